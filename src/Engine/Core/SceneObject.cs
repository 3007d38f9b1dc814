using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A named node of the scene: an own active flag, a layer, a transform with ordered children and a list of
/// components. Objects made with <see cref="CreateTemplate"/> live outside the scene (never active, never
/// found) and are meant to be cloned.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    /// <summary>Counts every component added, replaced or destroyed anywhere (caches of what an object holds compare it).</summary>
    internal static int ComponentsRevision;
    internal Transform transform;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool isTemplateRoot;
    internal bool keepAcrossScenes;
    internal EngineLoop world;
    int layer;

    /// <summary>
    /// Makes transforms for <see cref="CreateUI"/>: set by the UI module to create its rect transform.
    /// </summary>
    public static Func<Transform>? UITransformFactory { get; set; }

    public SceneObject(string name) : this(name, null, null, false) { }

    /// <summary>An object whose transform comes from <paramref name="transformFactory"/> (for example a rect transform).</summary>
    public SceneObject(string name, Func<Transform>? transformFactory) : this(name, transformFactory, null, false) { }

    /// <summary>An object made directly under <paramref name="parent"/>, so nothing runs before it is in place.</summary>
    public SceneObject(string name, Transform? parent, Func<Transform>? transformFactory = null) : this(name, transformFactory, parent, false) { }

    SceneObject(string name, Func<Transform>? transformFactory, Transform? parent, bool template)
    {
        Name = name;
        world = parent != null ? parent.SceneObject.world : EngineLoop.Current;
        var t = transformFactory?.Invoke() ?? new Transform();
        if (t.owner != null) throw new InvalidOperationException("The transform factory returned a transform that is already in use.");
        transform = t;
        t.owner = this;
        t.awakeCalled = true;
        components.Add(t);
        if (parent != null)
        {
            if (!IsAlive(parent) || parent.SceneObject.destroying) throw new ArgumentException("The parent is destroyed or being destroyed.", nameof(parent));
            t.parent = parent;
            parent.children.Add(t);
            Transform.HierarchyRevision++;
            activeInHierarchy = parent.SceneObject.activeInHierarchy;
            parent.NotifyChildrenChanged();
        }
        else if (template)
        {
            isTemplateRoot = true;
        }
        else
        {
            world.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    /// <summary>An object whose transform is a rect transform (UI).</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var f = UITransformFactory ?? throw new InvalidOperationException("No UI transform factory is registered (SceneObject.UITransformFactory).");
        return new SceneObject(name, f, parent, false);
    }

    /// <summary>An object outside the scene: it never becomes active and is only used as a template to clone.</summary>
    public static SceneObject CreateTemplate(string name, Func<Transform>? transformFactory = null) => new(name, transformFactory, null, true);

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsTemplate => Root().isTemplateRoot;
    public Transform Transform => transform;

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            layer = value;
        }
    }

    /// <summary>Sets the layer of this object and of every descendant, active or not.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var c in transform.children) c.SceneObject.SetLayerRecursively(value);
    }

    public void SetActive(bool value)
    {
        if (destroyed) return;
        if (activeSelf == value) return;
        activeSelf = value;
        UpdateActiveState();
    }

    SceneObject Root()
    {
        var t = transform;
        while (t.parent != null) t = t.parent;
        return t.SceneObject;
    }

    internal override EngineLoop World => world;

    /// <summary>Moves a subtree that is not in the scene (a template part) into <paramref name="target"/>.</summary>
    internal void AdoptWorld(EngineLoop target)
    {
        world = target;
        foreach (var ch in transform.children) ch.SceneObject.AdoptWorld(target);
    }

    internal bool ComputeActive()
    {
        if (!activeSelf || destroying) return false;
        var p = transform.parent;
        if (p == null) return !isTemplateRoot;
        return p.SceneObject.activeInHierarchy;
    }

    /// <summary>Brings the cached active-in-hierarchy flags of this subtree in line and sends the callbacks.</summary>
    internal void UpdateActiveState()
    {
        bool should = ComputeActive();
        if (should == activeInHierarchy) return;
        var changed = new List<SceneObject>();
        CollectChange(this, should, changed);
        if (should)
        {
            foreach (var o in changed) o.RunActivation();
        }
        else
        {
            foreach (var o in changed) o.RunDeactivation();
        }
    }

    static void CollectChange(SceneObject o, bool nowActive, List<SceneObject> changed)
    {
        bool target = nowActive && o.activeSelf && !o.destroying;
        if (o.activeInHierarchy == target) return;
        o.activeInHierarchy = target;
        changed.Add(o);
        foreach (var c in o.transform.children) CollectChange(c.SceneObject, target, changed);
    }

    /// <summary>True while this object's components are created and enabled because the object became active.</summary>
    internal bool activating;

    void RunActivation()
    {
        var snapshot = components.ToArray();
        activating = true;
        try
        {
            foreach (var c in snapshot)
            {
                if (!activeInHierarchy || destroyed) return;
                if (c.destroyed || c.destroying) continue;
                RunCreateAndEnable(c);
            }
        }
        finally { activating = false; }
    }

    internal void RunCreateAndEnable(Component c)
    {
        if (!c.awakeCalled)
        {
            c.awakeCalled = true;
            if (c is Behaviour ab) EngineLoop.Invoke(ab, EngineLoop.Callback.Awake);
        }
        if (c is Behaviour b && b.enabled && !b.enabledCalled && activeInHierarchy && !b.destroyed && !b.destroying)
            b.EnableInternal();
    }

    void RunDeactivation()
    {
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
        {
            if (c is not Behaviour b || b.destroyed) continue;
            b.StopAllTasks();
            if (b.enabledCalled && !activeInHierarchy) b.DisableInternal();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AddComponentInstance((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponentInstance(Component c)
    {
        if (destroyed || destroying) throw new InvalidOperationException($"Cannot add a component to '{Name}': the object is destroyed.");
        if (c is Transform t) return ReplaceTransform(t);
        c.owner = this;
        components.Add(c);
        ComponentsRevision++;
        if (activeInHierarchy) RunCreateAndEnable(c);
        return c;
    }

    // A plain transform may be swapped for a subclass (a rect transform); the hierarchy moves over.
    Transform ReplaceTransform(Transform t)
    {
        if (transform.GetType() != typeof(Transform) || t.GetType() == typeof(Transform))
            throw new InvalidOperationException($"'{Name}' already has a {transform.GetType().Name}.");
        var old = transform;
        t.owner = this;
        t.awakeCalled = true;
        t.parent = old.parent;
        if (old.parent != null) old.parent.children[old.parent.children.IndexOf(old)] = t;
        foreach (var ch in old.children) { ch.parent = t; t.children.Add(ch); }
        old.children.Clear();
        Transform.HierarchyRevision++;
        t.CopyLocalFrom(old);
        components[0] = t;
        ComponentsRevision++;
        transform = t;
        old.owner = null;
        old.destroyed = true;
        t.MarkDirty();
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T r && !list[i].destroyed) return r;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T r && !c.destroyed) results.Add(r);
    }

    /// <summary>Depth first, self first; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in transform.children)
        {
            var r = ch.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(includeInactive, r);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(this, includeInactive, results);
    }

    static void CollectInChildren<T>(SceneObject o, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return;
        foreach (var c in o.components)
            if (c is T r && !c.destroyed) results.Add(r);
        foreach (var ch in o.transform.children) CollectInChildren(ch.SceneObject, includeInactive, results);
    }

    /// <summary>Self first, then up the parents; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy) continue;
            var r = o.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    // ---- find ----

    /// <summary>
    /// Finds an active object by name ("Canvas") or by path ("UI/Canvas"; a leading '/' anchors the path at a
    /// root object). Returns null when there is none.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool anchored = path[0] == '/';
        var segs = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segs.Length == 0) return null;
        var roots = EngineLoop.Current.roots;
        // roots first, then deeper objects
        for (int i = 0; i < roots.Count; i++)
        {
            var r = MatchFrom(roots[i], segs);
            if (r != null) return r;
        }
        if (anchored) return null;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = FindDeep(roots[i], segs);
            if (r != null) return r;
        }
        return null;
    }

    static SceneObject? FindDeep(SceneObject o, string[] segs)
    {
        if (!o.activeInHierarchy) return null;
        foreach (var ch in o.transform.children)
        {
            var co = ch.SceneObject;
            var r = MatchFrom(co, segs) ?? FindDeep(co, segs);
            if (r != null) return r;
        }
        return null;
    }

    static SceneObject? MatchFrom(SceneObject o, string[] segs)
    {
        if (!o.activeInHierarchy || o.destroyed || o.Name != segs[0]) return null;
        var cur = o;
        for (int i = 1; i < segs.Length; i++)
        {
            SceneObject? next = null;
            foreach (var ch in cur.transform.children)
            {
                var co = ch.SceneObject;
                if (co.activeInHierarchy && !co.destroyed && co.Name == segs[i]) { next = co; break; }
            }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    // ---- messages ----

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> messageMethods = new();

    /// <summary>
    /// Calls the method named <paramref name="method"/> (taking one string, or nothing) on every component of
    /// this object that has one. An exception in a receiver is logged; the other receivers still get the call.
    /// </summary>
    public void SendMessage(string method, string arg)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (destroyed) return;
        bool received = false;
        foreach (var c in components.ToArray())
        {
            if (c.destroyed) continue;
            var m = messageMethods.GetOrAdd((c.GetType(), method), static k => FindMessageMethod(k.Item1, k.Item2));
            if (m == null) continue;
            received = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? [arg] : null); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        if (!received) EngineLog.Error($"SendMessage {method} has no receiver on '{Name}'.");
    }

    /// <summary>Finds the active object named <paramref name="objectName"/> and sends it the message; false when it is missing.</summary>
    public static bool SendMessageTo(string objectName, string method, string arg)
    {
        var o = Find(objectName);
        if (o == null)
        {
            EngineLog.Error($"SendMessage {method}: no object named '{objectName}'.");
            return false;
        }
        o.SendMessage(method, arg);
        return true;
    }

    static MethodInfo? FindMessageMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var one = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, [typeof(string)], null);
            if (one != null) return one;
            var none = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (none != null) return none;
        }
        return null;
    }

    // ---- clone ----

    /// <summary>
    /// Deep clone of <paramref name="template"/> and its subtree with their components. References between
    /// objects and components inside the tree point into the clone; the clone's root is named "name(Clone)".
    /// </summary>
    public static SceneObject Clone(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
        => CloneBuilder.Clone(template, parent, worldPositionStays);

    internal static SceneObject CreateDetachedCopy(SceneObject src, Transform t)
    {
        var o = new SceneObject(src.Name, () => t, null, true)
        {
            activeSelf = src.activeSelf,
            layer = src.layer,
        };
        return o;
    }

    // ---- destroy ----

    internal override void DestroyNow()
    {
        if (destroyed || destroying) return;
        var subtree = new List<SceneObject>();
        CollectSubtree(this, subtree);
        foreach (var o in subtree) o.destroying = true;
        // disable pass: every enabled behaviour of the subtree, parents first
        foreach (var o in subtree)
        {
            bool wasActive = o.activeInHierarchy;
            o.activeInHierarchy = false;
            foreach (var c in o.components.ToArray())
            {
                if (c is not Behaviour b || b.destroyed) continue;
                b.StopAllTasks();
                if (wasActive && b.enabledCalled) b.DisableInternal();
            }
        }
        // destroy pass: only components whose creation ran get the destroy callback
        foreach (var o in subtree)
        {
            foreach (var c in o.components.ToArray())
            {
                if (c.destroyed) continue;
                c.destroying = true;
                if (c is Behaviour b)
                {
                    if (b.enabledCalled) b.DisableInternal();
                    b.StopAllTasks();
                    if (c.awakeCalled) EngineLoop.Invoke(b, EngineLoop.Callback.Destroy);
                }
            }
        }
        var p = transform.parent;
        if (p != null)
        {
            p.children.Remove(transform);
            Transform.HierarchyRevision++;
            transform.parent = null;
        }
        else if (!isTemplateRoot)
        {
            world.RemoveRoot(this);
        }
        foreach (var o in subtree)
        {
            o.destroyed = true;
            foreach (var c in o.components)
            {
                if (c.destroyed) continue;
                c.destroyed = true;
                try { c.InvokeRelease(); } catch (Exception e) { EngineLog.Exception(e); }
            }
        }
        if (p != null && !p.destroying) p.NotifyChildrenChanged();
    }

    static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.transform.children) CollectSubtree(ch.SceneObject, into);
    }

}
