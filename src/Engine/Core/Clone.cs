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

/// <summary>
/// Clones object trees. A component copy is made like a fresh component (its constructor and field
/// initialisers run), then takes the template's state field by field: values, strings and delegates as
/// they are; references to engine objects, remapped into the clone when they point into the tree; arrays
/// and lists copied (so the clone never writes into the template's); any other object the fresh component
/// made for itself (an event with its listeners, a cache) stays the clone's own, otherwise the reference is
/// shared. <see cref="Component.OnCloned"/> runs last for what this cannot know.
/// </summary>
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
            if (src is not Transform)
            {
                try { CopyFields(src, dst, ctx); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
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
            Component copy;
            try { copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!; }
            catch (MissingMethodException)
            {
                copy = c.CloneMemberwise();
                copy.ResetEngineStateForClone();
            }
            if (c is Behaviour sb && copy is Behaviour db) db.enabled = sb.enabled;
            copy.owner = dst;
            dst.components.Add(copy);
            SceneObject.ComponentsRevision++;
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

    static void CopyFields(Component src, Component dst, CloneContext ctx)
    {
        foreach (var f in FieldsOf(src.GetType()))
        {
            var v = f.GetValue(src);
            object? nv;
            switch (v)
            {
                case null: nv = null; break;
                case EngineObject eo: nv = ctx.map.TryGetValue(eo, out var m) ? m : eo; break;
                case string or Delegate: nv = v; break;
                case Array arr: nv = CopyArray(arr, ctx); break;
                case IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    nv = CopyList(list, ctx); break;
                default:
                    if (v.GetType().IsValueType) { nv = v; break; }
                    // an object the fresh component made for itself stays its own
                    nv = f.GetValue(dst) ?? v;
                    break;
            }
            f.SetValue(dst, nv);
        }
    }

    static object? Remap(object? item, CloneContext ctx)
        => item is EngineObject e && ctx.map.TryGetValue(e, out var m) ? m : item;

    static Array CopyArray(Array arr, CloneContext ctx)
    {
        var na = (Array)arr.Clone();
        if (!arr.GetType().GetElementType()!.IsValueType)
            for (int i = 0; i < na.Length; i++) na.SetValue(Remap(na.GetValue(i), ctx), i);
        return na;
    }

    static IList CopyList(IList list, CloneContext ctx)
    {
        var nl = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list) nl.Add(Remap(item, ctx));
        return nl;
    }

    // Instance fields declared below the engine's own component classes.
    static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });
}
