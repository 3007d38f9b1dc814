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

    /// <summary>Makes <paramref name="schema"/> the current one.</summary>
    internal static void Swap(RpcSchema schema)
    {
        lock (SchemaLock) s_current = schema;
    }
}
