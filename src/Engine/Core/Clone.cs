using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Maps objects and components of a cloned tree to their copies.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> when it belongs to the cloned tree, else <paramref name="original"/> itself.</summary>
    public T? Map<T>(T? original) where T : EngineObject
        => original != null && map.TryGetValue(original, out var c) ? (T)c : original;
}

internal static class CloneBuilder
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!EngineObject.IsAlive(template)) throw new ArgumentException("The template is destroyed.", nameof(template));
        var ctx = new CloneContext();
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(template, ctx, pairs);
        root.Name = template.Name + "(Clone)";
        foreach (var (src, dst) in pairs)
        {
            RemapFields(dst, ctx);
            try { dst.OnCloned(src, ctx); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        // Bring the copy into the scene: creation and enable callbacks run here, parents first.
        root.Transform.SetParent(parent, worldPositionStays);
        return root;
    }

    static SceneObject CopyTree(SceneObject src, CloneContext ctx, List<(Component, Component)> pairs)
    {
        var t = (Transform)src.transform.CloneMemberwise();
        t.ResetEngineStateForClone();
        var dst = SceneObject.CreateDetachedCopy(src, t);
        ctx.map[src] = dst;
        ctx.map[src.transform] = t;
        pairs.Add((src.transform, t));
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed) continue;
            var copy = c.CloneMemberwise();
            copy.ResetEngineStateForClone();
            copy.owner = dst;
            dst.components.Add(copy);
            ctx.map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var ch in src.transform.children)
        {
            if (ch.destroyed) continue;
            var childCopy = CopyTree(ch.SceneObject, ctx, pairs);
            childCopy.isTemplateRoot = false;
            childCopy.transform.parent = t;
            t.children.Add(childCopy.transform);
        }
        return dst;
    }

    // Fields of engine-object type (and arrays and lists of them) that point into the tree are remapped;
    // arrays and lists of engine objects are copied so the clone does not share them with the template.
    static void RemapFields(Component dst, CloneContext ctx)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var v = f.GetValue(dst);
            switch (v)
            {
                case null: break;
                case EngineObject eo:
                    if (ctx.map.TryGetValue(eo, out var m)) f.SetValue(dst, m);
                    break;
                case Array arr when typeof(EngineObject).IsAssignableFrom(arr.GetType().GetElementType()):
                    var na = (Array)arr.Clone();
                    for (int i = 0; i < na.Length; i++)
                        if (na.GetValue(i) is EngineObject e && ctx.map.TryGetValue(e, out var me)) na.SetValue(me, i);
                    f.SetValue(dst, na);
                    break;
                case IList list when IsEngineObjectList(list.GetType()):
                    var nl = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list)
                        nl.Add(item is EngineObject e2 && ctx.map.TryGetValue(e2, out var me2) ? me2 : item);
                    f.SetValue(dst, nl);
                    break;
            }
        }
    }

    static bool IsEngineObjectList(Type t)
        => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]);

    static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(Transform) && k != typeof(EngineObject); k = k.BaseType)
        {
            if (k.Assembly == typeof(CloneBuilder).Assembly && (k == typeof(Transform))) break;
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                var ft = f.FieldType;
                if (typeof(EngineObject).IsAssignableFrom(ft) || ft.IsArray || typeof(IList).IsAssignableFrom(ft) || ft == typeof(object))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
