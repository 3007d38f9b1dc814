/*
 * Turns a scene object tree into plain data, and that data into bytes or back into live objects.
 * On the build side, Capture reads members by reflection into nodes and Serialize writes them out.
 * On loading, the codec's Decode parses the bytes into nodes, then Finish resolves asset names
 * against the bundle; Instantiate can then build any number of trees from the same nodes. Both
 * directions go through Find, so a member is stored and applied under the same rules. Look-ups by
 * type and name are cached in static dictionaries that all templates share.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// A serialized tree of scene objects and their components. It is an asset, not a live object:
/// <see cref="Instantiate"/> builds a fresh tree from it each time. Members saved are the public
/// settable fields and properties of plain types (numbers, text, vectors, colours, enums) and
/// references to assets by name, which are found in the template's bundle or its dependencies.
/// </summary>
public sealed class ObjectTemplate : BundleAsset
{
    // 2: whole numbers (ints and enums) are stored as 32-bit integers; 1 stored them as floats,
    // which rounds anything beyond 2^24. Version 1 payloads are still read.
    public const int FormatVersion = 2;

    public sealed class Node
    {
        public string Name = "";
        public bool Active = true;
        public int Layer;
        public bool UI;
        /// <summary>The transform's own members first (type name empty), then the components.</summary>
        public List<ComponentData> Components = new();
        public List<Node> Children = new();
    }

    public sealed class ComponentData
    {
        public string TypeName = "";
        /// <summary>
        /// Apply sets members in list order, so the order of capture is also the order in which
        /// setters run on a new instance.
        /// </summary>
        public List<(string Member, Value Value)> Members = new();
    }

    /// <summary>
    /// The numeric value of a kind is written as a byte, so reordering or inserting entries changes
    /// the meaning of stored templates. ReadNode takes Asset as the highest valid kind; one added
    /// after it needs that check moved too.
    /// </summary>
    public enum ValueKind : byte { Int, Float, Bool, String, Vector2, Vector3, Vector4, Quaternion, Color, Enum, Asset }

    /// <summary>
    /// Number carries the float-based kinds, Text a string or asset name. For whole numbers read
    /// Integer, since Number.X is a float copy: 16777217 becomes 16777216 there.
    /// </summary>
    public readonly record struct Value(ValueKind Kind, Vector4 Number, string? Text)
    {
        /// <summary>The resolved asset of an <see cref="ValueKind.Asset"/> value, once taken from a bundle.</summary>
        public object? Asset { get; init; }

        /// <summary>The exact value of an <see cref="ValueKind.Int"/> or <see cref="ValueKind.Enum"/> member.</summary>
        public int Integer { get; init; }

        internal static Value Whole(ValueKind kind, int i) => new(kind, new Vector4(i, 0, 0, 0), null) { Integer = i };
    }

    public ObjectTemplate(string name, Node root)
    {
        Name = name;
        // The node tree is kept by reference, not copied, so a change to it shows in later calls
        // to Serialize and Instantiate.
        Root = root;
    }

    public Node Root { get; }

    // ---- capture and write (build side) ----

    static readonly string[] s_transformMembers = ["LocalPosition", "LocalRotation", "LocalScale"];
    static readonly string[] s_rectMembers = ["AnchorMin", "AnchorMax", "Pivot", "SizeDelta", "AnchoredPosition"];

    /// <summary>Captures a live tree into a template (the build tool makes templates this way).</summary>
    public static ObjectTemplate Capture(SceneObject root, string? name = null) => new(name ?? root.Name, CaptureNode(root));

    static Node CaptureNode(SceneObject o)
    {
        // An object counts as UI when its transform is of a type other than plain Transform; this
        // decides both the extra members captured and how Build creates the object.
        var node = new Node { Name = o.Name, Active = o.ActiveSelf, Layer = o.Layer, UI = o.Transform.GetType() != typeof(Transform) };
        var t = new ComponentData();
        foreach (var m in s_transformMembers) AddMember(t, o.Transform, m);
        if (node.UI) foreach (var m in s_rectMembers) AddMember(t, o.Transform, m);
        // The transform entry keeps its empty type name and goes in first, so Build places the
        // object before it adds any component.
        node.Components.Add(t);
        foreach (var c in o.GetComponents<Component>())
        {
            // GetComponents can return the transform as well, which is already stored; a second
            // entry would make Build try to add it as a component.
            if (c is Transform) continue;
            var data = new ComponentData { TypeName = c.GetType().FullName! };
            // The hook must run before the members are read, or the stored form it writes would
            // miss this capture.
            if (c is ITemplateCallbacks cb) RunHook(cb, before: true);
            foreach (var member in Members(c.GetType())) AddMember(data, c, member.Name);
            node.Components.Add(data);
        }
        for (int i = 0; i < o.Transform.ChildCount; i++) node.Children.Add(CaptureNode(o.Transform.GetChild(i).SceneObject));
        return node;
    }

    // A component's own hook that fails is logged; the rest of the tree is stored or built all the same.
    static void RunHook(ITemplateCallbacks cb, bool before)
    {
        try
        {
            if (before) cb.OnBeforeStore();
            else cb.OnAfterRestore();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// Adds nothing when the member is not found or its value has no stored kind. Null is such a
    /// value, so a null string is left out and a new instance keeps whatever its constructor set.
    /// </summary>
    static void AddMember(ComponentData data, object target, string member)
    {
        var m = Find(target.GetType(), member);
        if (m == null) return;
        var v = ToValue(m.Get(target));
        if (v != null) data.Members.Add((member, v.Value));
    }

    /// <summary>
    /// Picks the kind by the value's runtime type, not the member's declared type. Types without a
    /// case, such as double, long or lists, give null and are not stored. References to scene
    /// objects and components are excluded as well, because an asset name could not find them
    /// again.
    /// </summary>
    static Value? ToValue(object? v) => v switch
    {
        int i => Value.Whole(ValueKind.Int, i),
        float f => new Value(ValueKind.Float, new Vector4(f, 0, 0, 0), null),
        bool b => new Value(ValueKind.Bool, new Vector4(b ? 1 : 0, 0, 0, 0), null),
        string s => new Value(ValueKind.String, default, s),
        Vector2 v2 => new Value(ValueKind.Vector2, new Vector4(v2, 0, 0), null),
        Vector3 v3 => new Value(ValueKind.Vector3, new Vector4(v3, 0), null),
        Vector4 v4 => new Value(ValueKind.Vector4, v4, null),
        Quaternion q => new Value(ValueKind.Quaternion, new Vector4(q.X, q.Y, q.Z, q.W), null),
        Color c => new Value(ValueKind.Color, c.ToVector4(), null),
        Enum e => Value.Whole(ValueKind.Enum, Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)),
        EngineObject eo when eo is not SceneObject and not Component => new Value(ValueKind.Asset, default, eo.Name),
        Sprite sp => new Value(ValueKind.Asset, default, sp.Name),
        Font f => new Value(ValueKind.Asset, default, f.Name),
        _ => null,
    };

    public byte[] Serialize()
    {
        var w = new DataWriter();
        w.WriteInt32(FormatVersion);
        WriteNode(w, Root);
        return w.ToArray();
    }

    public BundleAssetSource ToSource() => new(Name, AssetKind.ObjectTemplate, Serialize());

    static void WriteNode(DataWriter w, Node n)
    {
        w.WriteString(n.Name);
        // Bit 0 is active and bit 1 is UI, so an active UI node writes 3 and an inactive plain one
        // 0.
        w.WriteByte((byte)((n.Active ? 1 : 0) | (n.UI ? 2 : 0)));
        w.WriteInt32(n.Layer);
        w.WriteInt32(n.Components.Count);
        foreach (var c in n.Components)
        {
            w.WriteString(c.TypeName);
            w.WriteInt32(c.Members.Count);
            foreach (var (member, v) in c.Members)
            {
                w.WriteString(member);
                w.WriteByte((byte)v.Kind);
                // Text kinds write one string; the others write four 32-bit slots. A whole number
                // fills the first slot and pads the other three with zeros, which keeps the slot
                // count the same as in version 1. ReadNode must mirror any change here.
                if (v.Kind is ValueKind.String or ValueKind.Asset) w.WriteString(v.Text);
                else if (v.Kind is ValueKind.Int or ValueKind.Enum) { w.WriteInt32(v.Integer); w.WriteSingle(0); w.WriteSingle(0); w.WriteSingle(0); }
                else { w.WriteSingle(v.Number.X); w.WriteSingle(v.Number.Y); w.WriteSingle(v.Number.Z); w.WriteSingle(v.Number.W); }
            }
        }
        w.WriteInt32(n.Children.Count);
        foreach (var child in n.Children) WriteNode(w, child);
    }

    // ---- read (any thread) ----

    internal static Node Read(DataReader r)
    {
        int version = r.ReadInt32();
        // The version is written once, ahead of the root, and passed down the recursion because
        // nodes carry none of their own.
        if (version is < 1 or > FormatVersion) throw new BundleFormatException($"object template version {version} is not supported");
        return ReadNode(r, 0, version);
    }

    static Node ReadNode(DataReader r, int depth, int version)
    {
        // Bounds the recursion so that a damaged payload ends in a format exception, not a stack
        // overflow, which cannot be caught. The root has depth 0, so 257 levels are accepted.
        if (depth > 256) throw new BundleFormatException("object template is nested too deeply");
        var n = new Node { Name = r.ReadString() ?? "" };
        byte flags = r.ReadByte();
        n.Active = (flags & 1) != 0;
        n.UI = (flags & 2) != 0;
        n.Layer = r.ReadInt32();
        int count = r.ReadCount(8);
        for (int i = 0; i < count; i++)
        {
            var c = new ComponentData { TypeName = r.ReadString() ?? "" };
            int members = r.ReadCount(6);
            for (int k = 0; k < members; k++)
            {
                string member = r.ReadString() ?? "";
                var kind = (ValueKind)r.ReadByte();
                // A cast from byte to enum accepts any number, so the range is checked before the
                // kind decides how many bytes to read.
                if (kind > ValueKind.Asset) throw new BundleFormatException($"object template member {member} has an unknown kind");
                Value v;
                if (kind is ValueKind.String or ValueKind.Asset) v = new Value(kind, default, r.ReadString());
                else if (kind is ValueKind.Int or ValueKind.Enum)
                {
                    // Version 1 holds a float in this slot: 3 was stored as 3.0f and is cast back
                    // to 3.
                    int whole = version >= 2 ? r.ReadInt32() : (int)r.ReadSingle();
                    // The padding has to be consumed, or the next member's name would be read from
                    // the wrong position.
                    r.ReadSingle(); r.ReadSingle(); r.ReadSingle();
                    v = Value.Whole(kind, whole);
                }
                else v = new Value(kind, new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()), null);
                c.Members.Add((member, v));
            }
            n.Components.Add(c);
        }
        int children = r.ReadCount(14);
        for (int i = 0; i < children; i++) n.Children.Add(ReadNode(r, depth + 1, version));
        return n;
    }

    /// <summary>Resolves the asset references against a bundle and its dependencies (main thread).</summary>
    internal void ResolveAssets(AssetBundle bundle) => Resolve(Root, bundle);

    void Resolve(Node n, AssetBundle bundle)
    {
        foreach (var c in n.Components)
        {
            // The transform's entry and component types that cannot be found give null here, and
            // their asset values stay unresolved.
            var type = c.TypeName.Length == 0 ? null : FindType(c.TypeName);
            for (int i = 0; i < c.Members.Count; i++)
            {
                var (member, v) = c.Members[i];
                if (v.Kind != ValueKind.Asset || v.Text == null || type == null) continue;
                var m = Find(type, member);
                if (m == null) continue;
                // The member's declared type goes along with the name, so the bundle knows what
                // type of asset is wanted.
                var asset = bundle.ResolveReference(v.Text, m.Type);
                if (asset == null) EngineLog.Error($"object template '{Name}': {c.TypeName}.{member} refers to '{v.Text}', found in neither {bundle.Name} nor its dependencies");
                // Value is a struct, so the resolved copy must be written back into the list. A
                // failed look-up stores null, which Apply later assigns to the member.
                c.Members[i] = (member, v with { Asset = asset });
            }
        }
        foreach (var child in n.Children) Resolve(child, bundle);
    }

    // ---- instantiate (main thread) ----

    /// <summary>
    /// Builds a new tree. Every member is set before the tree becomes active, so creation callbacks
    /// see the saved values. A component type that no longer exists is reported and skipped.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        if (!IsAlive(this)) throw new InvalidOperationException($"object template '{Name}' is unloaded");
        var root = Build(Root, parent, isRoot: true);
        // The root's own state is set last, once all nodes, members and restore hooks are done;
        // this is the step that can make the tree active.
        root.SetActive(Root.Active);
        return root;
    }

    /// <summary>
    /// Creates one object, fills its components in stored order, then recurses into the children. A
    /// component's restore hook therefore runs before later components and child objects exist.
    /// </summary>
    SceneObject Build(Node n, Transform? parent, bool isRoot)
    {
        var o = n.UI ? SceneObject.CreateUI(n.Name, parent) : new SceneObject(n.Name, parent);
        // The root is switched off before anything is added, so descendants that set their own
        // flag during the build still sit under an inactive parent.
        if (isRoot) o.SetActive(false);
        o.Layer = n.Layer;
        foreach (var c in n.Components)
        {
            object target;
            if (c.TypeName.Length == 0) target = o.Transform;
            else
            {
                var type = FindType(c.TypeName);
                if (type == null)
                {
                    EngineLog.Error($"object template '{Name}': component type {c.TypeName} not found; skipped");
                    // Skips this component alone; the node's other components and its children are
                    // still built.
                    continue;
                }
                target = o.AddComponent(type);
            }
            foreach (var (member, v) in c.Members) Apply(target, member, v);
            if (target is ITemplateCallbacks cb) RunHook(cb, before: false);
        }
        foreach (var child in n.Children) Build(child, o.Transform, false);
        if (!isRoot) o.SetActive(n.Active);
        return o;
    }

    /// <summary>
    /// Sets one stored member on a live object. The class may have changed since the capture, so a
    /// member that is gone or has another type is passed over and keeps its current value.
    /// </summary>
    void Apply(object target, string member, Value v)
    {
        var m = Find(target.GetType(), member);
        if (m == null) return;
        object? value = v.Kind switch
        {
            ValueKind.Int => v.Integer,
            ValueKind.Float => v.Number.X,
            ValueKind.Bool => v.Number.X != 0,
            ValueKind.String => v.Text,
            ValueKind.Vector2 => new Vector2(v.Number.X, v.Number.Y),
            ValueKind.Vector3 => new Vector3(v.Number.X, v.Number.Y, v.Number.Z),
            ValueKind.Vector4 => v.Number,
            ValueKind.Quaternion => new Quaternion(v.Number.X, v.Number.Y, v.Number.Z, v.Number.W),
            ValueKind.Color => new Color(v.Number.X, v.Number.Y, v.Number.Z, v.Number.W),
            ValueKind.Enum => m.Type.IsEnum ? Enum.ToObject(m.Type, v.Integer) : null,
            ValueKind.Asset => v.Asset,
            _ => null,
        };
        // No conversion is made: a stored Int 5 is a boxed int and is not applied to a member that
        // is now a float.
        if (value != null && !m.Type.IsInstanceOfType(value)) return;
        // Null clears a reference-type member, but a value-type member keeps its value. This also
        // covers a stored enum whose member is now, say, an int.
        if (value == null && m.Type.IsValueType) return;
        // Reflection wraps an exception thrown by a property setter in TargetInvocationException,
        // so the inner one has the useful message. After logging, the remaining members are still
        // applied.
        try { m.Set(target, value); }
        catch (Exception e) when (e is TargetInvocationException or ArgumentException)
        {
            EngineLog.Error($"object template '{Name}': {target.GetType().Name}.{member} cannot be set: {(e.InnerException ?? e).Message}");
        }
    }

    // ---- member look-up, cached per type ----

    sealed record MemberAccess(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Concurrent because templates may be read and used on different threads. Misses are cached as
    /// null too, so a name that was not found is not searched for again.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MemberAccess?> s_members = new();
    static readonly ConcurrentDictionary<Type, MemberAccess[]> s_memberLists = new();
    static readonly ConcurrentDictionary<string, Type?> s_types = new();

    /// <summary>
    /// Searches the loaded assemblies by full name and takes the first concrete Component type. The
    /// name carries no assembly, so a class may move between assemblies but not change its
    /// namespace or name.
    /// </summary>
    static Type? FindType(string name) => s_types.GetOrAdd(name, n =>
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(n, false);
            if (t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        return null;
    });

    /// <summary>
    /// Tries a property first, then a field. A property needs a getter, a public setter and no
    /// index parameters; a field must not be readonly. Anything else is treated as absent, both in
    /// capture and when applying.
    /// </summary>
    static MemberAccess? Find(Type type, string name) => s_members.GetOrAdd((type, name), k =>
    {
        var p = k.Item1.GetProperty(k.Item2, BindingFlags.Public | BindingFlags.Instance);
        if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic)
            return new MemberAccess(p.Name, p.PropertyType, p.GetValue, p.SetValue);
        var f = k.Item1.GetField(k.Item2, BindingFlags.Public | BindingFlags.Instance);
        if (f != null && !f.IsInitOnly) return new MemberAccess(f.Name, f.FieldType, f.GetValue, f.SetValue);
        return null;
    });

    // The members a component's own classes declare (its engine base classes are not saved), plus Enabled.
    static MemberAccess[] Members(Type type) => s_memberLists.GetOrAdd(type, t =>
    {
        var list = new List<MemberAccess>();
        // Walks from the concrete class towards its bases and stops at the engine's own. Members
        // of a derived class come first, and the name check keeps an overridden property from
        // being listed again for its base.
        for (var c = t; c != null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
        {
            foreach (var p in c.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (Find(t, p.Name) is { } m && list.All(x => x.Name != m.Name)) list.Add(m);
            foreach (var f in c.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (Find(t, f.Name) is { } m && list.All(x => x.Name != m.Name)) list.Add(m);
        }
        // The walk stops before Behaviour, so Enabled is added by hand. Being last in the list, it
        // is applied after the component's other members.
        if (typeof(Behaviour).IsAssignableFrom(t) && Find(t, nameof(Behaviour.Enabled)) is { } en) list.Add(en);
        return list.ToArray();
    });
}

/// <summary>
/// Loads templates in two steps: Decode only parses bytes, without touching other assets, and
/// Finish resolves the asset names once the bundle is at hand, returning null if decoding gave no
/// template.
/// </summary>
internal sealed class ObjectTemplateCodec : AssetCodec
{
    public override object? Decode(BundleEntry e, ReadOnlyMemory<byte> p) => new ObjectTemplate(e.Name, ObjectTemplate.Read(new DataReader(p)));

    public override object? Finish(AssetBundle bundle, BundleEntry e, object? decoded)
    {
        if (decoded is not ObjectTemplate t) return null;
        t.ResolveAssets(bundle);
        return t;
    }
}
