namespace Shell.Net;

/// <summary>
/// One complete schema: the method tables and the structure registry. A load builds a new one and
/// swaps it in under <see cref="SchemaLock"/> only when the whole text parsed, so the socket thread
/// never sees a half-filled table.
/// </summary>
internal sealed class RpcSchema
{
    /// <summary>Guards the method tables and the structure registry together; the socket thread holds it for one pack or one parse.</summary>
    internal static readonly object SchemaLock = new();

    static volatile RpcSchema s_current = new();

    internal static RpcSchema Current => s_current;

    internal readonly Dictionary<uint, MethodDefine> methods = new();
    internal readonly Dictionary<string, MethodDefine> methodNames = new(StringComparer.Ordinal);
    internal readonly Dictionary<uint, StructDefine> structs = new();

    internal void AddMethod(uint id, string name, MethodDefine define)
    {
        if (methods.ContainsKey(id)) throw new ArgumentException($"method id {id} defined twice", nameof(id));
        if (methodNames.ContainsKey(name)) throw new ArgumentException($"method name {name} defined twice", nameof(name));
        methods.Add(id, define);
        methodNames.Add(name, define);
    }

    internal void AddStruct(uint typeID, StructDefine define)
    {
        if (structs.ContainsKey(typeID))
        {
            Logger.Assert(false, "RpcStructDefine typeID conflict {0}", typeID);
            throw new ArgumentException($"RpcStructDefine typeID conflict {typeID}", nameof(typeID));
        }
        structs.Add(typeID, define);
    }

    /// <summary>
    /// Leaves out every method whose arguments reach, through structures and arrays of structures, a
    /// structure that is not registered (left out for a bad line, or never defined): it could be neither
    /// packed nor read, so it is treated as a method the schema does not know.
    /// </summary>
    internal void DropMethodsWithMissingStructures()
    {
        var unusable = UnusableStructures();
        List<MethodDefine>? dropped = null;
        foreach (var def in methods.Values)
        {
            if (FirstStructureIn(def.args, unusable) is not uint missing) continue;
            Logger.Assert(false, "RpcStructDefine not find {0}", unusable[missing]);
            Logger.Error("method {0} ({1}) is left out: it needs the structure {2}, which is not registered", def.name, def.id, unusable[missing]);
            (dropped ??= new()).Add(def);
        }
        if (dropped == null) return;
        foreach (var def in dropped)
        {
            methods.Remove(def.id);
            methodNames.Remove(def.name);
        }
    }

    /// <summary>
    /// Every structure id that cannot be coded, mapped to the unregistered structure behind it: the ids
    /// named but not registered, then, until nothing changes, the structures whose fields name one of them.
    /// </summary>
    Dictionary<uint, uint> UnusableStructures()
    {
        var unusable = new Dictionary<uint, uint>();
        foreach (var def in structs.Values)
            if (def.args != null)
                foreach (var a in def.args)
                    if (StructureOf(a) is uint id && !structs.ContainsKey(id)) unusable[id] = id;
        bool changed = unusable.Count > 0;
        while (changed)
        {
            changed = false;
            foreach (var def in structs.Values)
                if (!unusable.ContainsKey(def.typeID) && FirstStructureIn(def.args, unusable) is uint bad)
                {
                    unusable[def.typeID] = unusable[bad];
                    changed = true;
                }
        }
        return unusable;
    }

    /// <summary>The first structure named by <paramref name="args"/> that is missing from the registry or in <paramref name="unusable"/>.</summary>
    uint? FirstStructureIn(Arg[]? args, Dictionary<uint, uint> unusable)
    {
        if (args == null) return null;
        foreach (var a in args)
        {
            if (StructureOf(a) is not uint id) continue;
            if (!structs.ContainsKey(id)) { unusable.TryAdd(id, id); return id; }
            if (unusable.ContainsKey(id)) return id;
        }
        return null;
    }

    /// <summary>The structure an argument names: a structure's sub type, or an array's element type above the value types.</summary>
    static uint? StructureOf(Arg a) =>
        a.type == RpcValueType.RT_struct || (a.type == RpcValueType.RT_array && !ValueDefine.IsBaseValueType(a.subTypeID))
            ? a.subTypeID
            : null;

    /// <summary>Makes <paramref name="schema"/> the current one.</summary>
    internal static void Swap(RpcSchema schema)
    {
        lock (SchemaLock) s_current = schema;
    }
}
