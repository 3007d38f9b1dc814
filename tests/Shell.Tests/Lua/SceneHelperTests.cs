/*
 * Calls the scene helpers from Lua: searching by name, listing components, null checks, transform
 * setters and getters, finders, layers and enums. The constructor builds one small tree under a
 * root, partly inactive, and hands its transform to Lua together with a path function that names
 * an object by its ancestors. Tests that move or destroy things make their own objects, so the
 * shared tree keeps its shape for the checks. Dispose destroys the root before it closes the
 * world.
 */
namespace Shell.Tests.Lua;

/// <summary>The scene-object and transform helpers, called from real Lua.</summary>
[Collection(EngineWorldCollection.Name)]
public sealed class SceneHelperTests : IDisposable
{
    readonly LuaWorld _w = new();
    readonly SceneObject _root = SceneObject.CreateUI("root");

    public SceneHelperTests()
    {
        // root ─ a (inactive) ─ a1 ─ a2 ─ target ; root ─ target ; root ─ label (UILabel) ─ plain
        var a = Child(_root, "a");
        // This "target" carries an Image, while the later one directly under the root has none.
        // That lets the search and the component list be told apart.
        Child(Child(Child(a, "a1"), "a2"), "target").AddComponent<Image>();
        // Switching off "a" makes the whole branch beneath it inactive in the hierarchy, deep
        // target included.
        a.SetActive(false);
        Child(_root, "target");
        var label = Child(_root, "label");
        label.AddComponent<UILabel>();
        Child(label, "plain");
        _root.AddComponent<Image>();
        _w.Lua.SetGlobal("root", _root.Transform);
        // Climbs the parents and inserts each name at the front, so the result reads from the top
        // down, as in "root/a/a1". A nil transform gives the text "nil".
        _w.Run(@"function path(t)
                if t == nil then return 'nil' end
                local names = {}
                while t ~= nil do table.insert(names, 1, t.Name) t = t.Parent end
                return table.concat(names, '/')
            end");
    }

    static SceneObject Child(SceneObject parent, string name) => SceneObject.CreateUI(name, parent.Transform);

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_root);
        _w.Dispose();
    }

    /// <summary>
    /// Two objects share the name "target", so the full path is needed to see which one was found.
    /// </summary>
    [Theory]
    [InlineData("root", "root")]
    [InlineData("target", "root/a/a1/a2/target")]   // deep in an earlier child beats a later direct child
    [InlineData("a2", "root/a/a1/a2")]              // inactive objects are searched
    [InlineData("Target", "nil")]                   // exact, case-sensitive
    [InlineData("missing", "nil")]
    public void FindChildWithNameIsDepthFirstFromTheObjectItself(string name, string expected)
    {
        _w.Lua.SetGlobal("name", name);
        Assert.Equal(expected, _w.Run("return path(ToLuaUtils.FindChildWithName(root, name))"));
    }

    [Fact]
    public void GetChildrenGoWithComponentListsSelfFirstAndInactiveObjects()
    {
        // The result is a .NET list, indexed from 0 to Count - 1 unlike a Lua table. The root has
        // an Image itself and comes first.
        Assert.Equal("root target", _w.Run(@"local list = ToLuaUtils.GetChildrenGoWithComponent(root, typeof(Image))
            local names = {}
            for i = 0, list.Count - 1 do names[#names + 1] = list[i].Name end
            return table.concat(names, ' ')"));
        // No match gives an empty list rather than nil, so a script can read Count without a
        // check.
        Assert.Equal(0.0, _w.Run("return ToLuaUtils.GetChildrenGoWithComponent(root, typeof(Button)).Count"));
    }

    [Fact]
    public void ObjNotNullIsFalseForNoneAndDestroyedObjectsOnly()
    {
        var doomed = Child(_root, "doomed").AddComponent<Image>();
        _w.Lua.SetGlobal("doomed", doomed);
        // Fetched while the component is still alive: only the component is destroyed, and its
        // scene object must still count as not null.
        _w.Run("doomedGo = doomed.SceneObject");
        EngineObject.DestroyImmediate(doomed);
        // In order: nil and the destroyed Image are false; the surviving object, a plain table,
        // the root and the number 0 are true. The final false belongs to IsNull, asked about a
        // living transform.
        Assert.Equal("false false true true true true false", _w.Run(@"local r = {}
            r[#r + 1] = tostring(ToLuaUtils.ObjNotNull(nil))
            r[#r + 1] = tostring(ToLuaUtils.ObjNotNull(doomed))
            r[#r + 1] = tostring(ToLuaUtils.ObjNotNull(doomedGo))
            r[#r + 1] = tostring(ToLuaUtils.ObjNotNull({}))
            r[#r + 1] = tostring(ToLuaUtils.ObjNotNull(root))
            r[#r + 1] = tostring(ToLuaUtils.ObjNotNull(0))
            r[#r + 1] = tostring(IsNull(root))
            return table.concat(r, ' ')"));
    }

    /// <summary>
    /// The object sits under a parent at (10, 10, 0), which separates local from world values:
    /// world (5, 6, 7) is local (-5, -4, 7). ResetTransform clears the scale only when its flag is
    /// true. Angles and directions are rounded to whole numbers in the script, because the rotation
    /// maths leaves small errors.
    /// </summary>
    [Theory]
    [InlineData("ToLuaUtils.SetLocalPosition(t, 1, 2, 3) return ToLuaUtils.GetLocalPosition(t)", "1 2 3")]
    [InlineData("ToLuaUtils.SetPosition(t, 5, 6, 7) return ToLuaUtils.GetLocalPosition(t)", "-5 -4 7")]
    [InlineData("ToLuaUtils.SetPosition(t, 5, 6, 7) return ToLuaUtils.GetPosition(t)", "5 6 7")]
    [InlineData("ToLuaUtils.SetScaleXYZ(t, 1, 3, 1) ToLuaUtils.SetScaleX(t, 2) return t.LocalScale.x, t.LocalScale.y, t.LocalScale.z", "2 3 1")]
    [InlineData("ToLuaUtils.SetScaleXYZ(t, 1, 3, 1) ToLuaUtils.SetScaleY(t, 4) return ToLuaUtils.GetScaleX(t), ToLuaUtils.GetScaleY(t)", "1 4")]
    [InlineData("ToLuaUtils.SetScale(t, 0.5) return t.LocalScale.x, t.LocalScale.y, t.LocalScale.z", "0.5 0.5 0.5")]
    [InlineData("ToLuaUtils.SetScale(t, 2) ToLuaUtils.SetLocalPosition(t, 1, 1, 1) ToLuaUtils.ResetTransform(t, false) return t.LocalScale.x, ToLuaUtils.GetLocalPosition(t)", "2 0 0 0")]
    [InlineData("ToLuaUtils.SetScale(t, 2) ToLuaUtils.ResetTransform(t, true) return t.LocalScale.x, t.LocalScale.y", "1 1")]
    [InlineData("ToLuaUtils.SetRotationZ(t, 90) local e = t.LocalEulerAngles return math.floor(e.x + 0.5), math.floor(e.y + 0.5), math.floor(e.z + 0.5)", "0 0 90")]
    [InlineData("ToLuaUtils.SetForward(t, 1, 0, 0) local x, y, z = ToLuaUtils.GetForward(t) return math.floor(x + 0.5), math.floor(y + 0.5), math.floor(z + 0.5)", "1 0 0")]
    public void TransformSettersAndGetters(string code, string expected)
    {
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 10, 0);
        var t = new SceneObject("t", parent.Transform).Transform;
        _w.Lua.SetGlobal("t", t);
        // The inner function lets a case return several values; the table collects them, and each
        // is turned into text and joined with spaces.
        Assert.Equal(expected, _w.Run("local r = { (function() " + code + " end)() } for i, v in ipairs(r) do r[i] = tostring(v) end return table.concat(r, ' ')"));
        EngineObject.DestroyImmediate(parent);
    }

    [Fact]
    public void ANoneOrDestroyedTransformIsALuaError()
    {
        var gone = new SceneObject("gone");
        _w.Lua.SetGlobal("gone", gone.Transform);
        EngineObject.DestroyImmediate(gone);
        // tostring uses only its first argument, so the error message that pcall also returns is
        // dropped and just "false" remains.
        Assert.Equal("false false", _w.Run(@"return tostring(pcall(ToLuaUtils.SetLocalPosition, nil, 1, 2, 3)) .. ' ' ..
            tostring(pcall(ToLuaUtils.GetLocalPosition, gone))"));
    }

    /// <summary>
    /// Paths are relative to the root and go through inactive objects. An object that exists but
    /// lacks the wanted component gives nil, just like a path that leads nowhere.
    /// </summary>
    [Theory]
    [InlineData("return root:FindGameObject('a/a1').Name", "a1")]
    [InlineData("return tostring(root:FindGameObject('a/none'))", "nil")]
    [InlineData("return root:FindLabel('label').Name", "label")]
    [InlineData("return tostring(root:FindLabel('label/plain'))", "nil")]
    [InlineData("return root:FindImage('a/a1/a2/target').Name", "target")]
    [InlineData("return tostring(root:FindButton('label'))", "nil")]
    [InlineData("return root:FindComponent('label', typeof(UILabel)).Name", "label")]
    [InlineData("return ToLuaExtensions.FindLabel(root, 'label').Name", "label")]
    public void FindersAreMethodsOfTheTransform(string code, string expected)
        => Assert.Equal(expected, _w.Run(code));

    [Fact]
    public void HierarchyLayersComponentsAndEnums()
    {
        // An object counts as its own child, but a parent is not a child of its child. The
        // recursive SetLayer reaches the grandchild with 5, and the second call without recursion
        // sets the root to 0. Int2Enum keeps 99 although TextAnchor may not name it, and
        // AddMissingComponent must return the Image it already added instead of a second one.
        Assert.Equal("true true false 5 5 0 99 4 true", _w.Run(@"
            local go = root.SceneObject
            local child = ToLuaUtils.NewChildGameObject(go)
            local r = {}
            r[#r + 1] = tostring(ToLuaUtils.IsChildOfGameObject(go, child))
            r[#r + 1] = tostring(ToLuaUtils.IsChildOfGameObject(go, go))
            r[#r + 1] = tostring(ToLuaUtils.IsChildOfGameObject(child, go))
            local deep = ToLuaUtils.NewChildTransform(child.Transform)
            ToLuaUtils.SetLayer(go, 5, true)
            r[#r + 1] = tostring(deep.SceneObject.Layer)
            r[#r + 1] = tostring(go.Layer)
            ToLuaUtils.SetLayer(go, 0, false)
            r[#r + 1] = tostring(go.Layer)
            r[#r + 1] = tostring(ToLuaUtils.Int2Enum(typeof(TextAnchor), 99))
            r[#r + 1] = tostring(ToLuaUtils.Int2Enum(typeof(TextAnchor), 4))
            local img = ToLuaUtils.AddMissingComponent(child, typeof(Image))
            r[#r + 1] = tostring(ToLuaUtils.AddMissingComponent(child, typeof(Image)) == img)
            return table.concat(r, ' ')"));
    }
}
