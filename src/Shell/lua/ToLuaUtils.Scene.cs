using System.Numerics;
using LuaBinding;
using Shell.UI;

namespace Shell.Lua;

// Scene objects, the hierarchy and transform values: each saves Lua several crossings, or gives it
// out values and the engine's null test.
public static partial class ToLuaUtils
{
    /// <summary>Depth first, inactive included: <paramref name="trans"/> itself when its name matches, else the first match below.</summary>
    public static Transform? FindChildWithName(Transform trans, string name)
    {
        if (trans.Name == name) return trans;
        for (int i = 0; i < trans.ChildCount; i++)
        {
            var found = FindChildWithName(trans.GetChild(i), name);
            if (found != null && EngineObject.IsAlive(found)) return found;
        }
        return null;
    }

    /// <summary>Every object of the subtree, <paramref name="trans"/> first, depth first, inactive included, that carries a live <paramref name="type"/>.</summary>
    public static List<SceneObject> GetChildrenGoWithComponent(Transform trans, Type type)
    {
        var list = new List<SceneObject>();
        Collect(trans, type, list);
        return list;
    }

    static void Collect(Transform t, Type type, List<SceneObject> into)
    {
        var c = t.SceneObject.GetComponent(type);
        if (c != null && EngineObject.IsAlive(c)) into.Add(t.SceneObject);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), type, into);
    }

    public static void SetActive(SceneObject go, bool active) => CUITools.SetActive(go, active);

    public static void SetGoActive(Component c, bool active) => CUITools.SetActive(c.SceneObject, active);

    public static void ChildGameObject(SceneObject parent, SceneObject child) => CUITools.AddChild(parent, child);

    public static SceneObject NewChildGameObject(SceneObject parent) => CUITools.AddChild(parent);

    public static void ChildTransform(Transform parent, Transform child) => CUITools.AddChild(parent, child);

    public static Transform NewChildTransform(Transform parent) => CUITools.AddChild(parent);

    public static void SetLayer(SceneObject go, int layer, bool recursive) => CUITools.SetLayer(go, layer, recursive);

    public static bool IsChildOfGameObject(SceneObject parent, SceneObject child) => child.Transform.IsChildOf(parent.Transform);

    public static Component AddMissingComponent(SceneObject go, Type type)
    {
        var c = go.GetComponent(type);
        return c != null && EngineObject.IsAlive(c) ? c : go.AddComponent(type);
    }

    /// <summary>False for none and for a destroyed engine object; true for anything else.</summary>
    public static bool ObjNotNull(object? obj) => obj is EngineObject e ? EngineObject.IsAlive(e) : obj != null;

    /// <summary>The value of <paramref name="type"/> with the number <paramref name="v"/>, also one no member carries.</summary>
    public static object Int2Enum(Type type, int v) => Enum.ToObject(type, v);

    public static void SetLocalPosition(Transform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);

    public static void GetLocalPosition(Transform t, out float x, out float y, out float z)
    {
        var p = t.LocalPosition;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void SetPosition(Transform t, float x, float y, float z) => t.Position = new Vector3(x, y, z);

    public static void GetPosition(Transform t, out float x, out float y, out float z)
    {
        var p = t.Position;
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    public static void SetScale(Transform t, float scale) => t.LocalScale = new Vector3(scale, scale, scale);

    public static void SetScaleXYZ(Transform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    public static void SetScaleX(Transform t, float x) => t.LocalScale = t.LocalScale with { X = x };

    public static void SetScaleY(Transform t, float y) => t.LocalScale = t.LocalScale with { Y = y };

    public static float GetScaleX(Transform t) => t.LocalScale.X;

    public static float GetScaleY(Transform t) => t.LocalScale.Y;

    public static void SetRotationZ(Transform t, float z) => t.LocalEulerAngles = t.LocalEulerAngles with { Z = z };

    /// <summary>Turns <paramref name="t"/> so that its forward axis points along (x, y, z) in world space.</summary>
    public static void SetForward(Transform t, float x, float y, float z) => t.Rotation = Transform.LookRotation(new Vector3(x, y, z), Vector3.UnitY);

    public static void GetForward(Transform t, out float x, out float y, out float z)
    {
        var f = t.Forward;
        (x, y, z) = (f.X, f.Y, f.Z);
    }

    public static void ResetTransform(Transform t, bool resetScale)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalEulerAngles = Vector3.Zero;
        if (resetScale) t.LocalScale = Vector3.One;
    }
}
