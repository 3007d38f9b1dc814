using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>A user-defined structure of the schema: its fields in declaration order.</summary>
public sealed class StructDefine
{
    public uint typeID;
    public string name;
    /// <summary>The fields; null for a structure without fields.</summary>
    public Arg[]? args;

    int _minWireSize = -1;
    // Worked out on first use; published by one reference write, so either thread may be first.
    FixedLayout? _fixedLayout;

    /// <summary>Where each field of a structure made only of fixed-width fields lies, and the structure's width (0: not such a structure).</summary>
    sealed class FixedLayout(int size, FixedLayout.Field[] fields)
    {
        internal readonly record struct Field(RpcValueType Type, int Offset);

        internal readonly int Size = size;
        internal readonly Field[] Fields = fields;
    }

    public StructDefine(uint typeID, string name, Arg[]? args = null)
    {
        this.typeID = typeID;
        this.name = name;
        this.args = args;
    }

    /// <summary>The structure registry of the current schema.</summary>
    public static Dictionary<uint, StructDefine> map => RpcSchema.Current.structs;

    public static void AddStructDefine(uint typeID, StructDefine define)
    {
        lock (RpcSchema.SchemaLock) RpcSchema.Current.AddStruct(typeID, define);
    }

    public static StructDefine GetStructDefine(uint typeID)
    {
        if (RpcSchema.Current.structs.TryGetValue(typeID, out var def)) return def;
        Logger.Assert(false, "RpcStructDefine not find {0}", typeID);
        throw new KeyNotFoundException($"RpcStructDefine not find {typeID}");
    }

    public static void Clear()
    {
        lock (RpcSchema.SchemaLock) RpcSchema.Current.structs.Clear();
    }

    internal int FieldCount => args?.Length ?? 0;

    /// <summary>The fewest bytes a value of this structure takes on the wire.</summary>
    internal int MinWireSize
    {
        get
        {
            if (_minWireSize >= 0) return _minWireSize;
            // A structure that reaches itself through its fields counts 0 for the repeat.
            _minWireSize = 0;
            int n = 0;
            if (args != null)
                foreach (var a in args)
                    n += ValueDefine.MinWireSize(a.type, a.subTypeID);
            return _minWireSize = n;
        }
    }

    FixedLayout Fixed
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _fixedLayout ?? WorkOutFixedLayout();
    }

    FixedLayout WorkOutFixedLayout()
    {
        int size = 0;
        var fields = new FixedLayout.Field[args?.Length ?? 0];
        for (int i = 0; i < fields.Length; i++)
        {
            int w = FixedWidthValues.WidthOf(args![i].type);
            if (w == 0) { size = 0; break; }
            fields[i] = new FixedLayout.Field(args[i].type, size);
            size += w;
        }
        return _fixedLayout = new FixedLayout(size, size == 0 ? [] : fields);
    }

    /// <summary>Reads the fields of a fixed-width structure from <paramref name="at"/>, whose bytes are known to be there.</summary>
    static void ReadFixed(FixedLayout layout, ref byte at, RpcDownlinkStruct s)
    {
        var fields = layout.Fields;
        var list = s.args;
        if (list.Count != fields.Length) CollectionsMarshal.SetCount(list, fields.Length);
        // The list now holds exactly one slot per field.
        ref RpcValue slot = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list));
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            FixedWidthValues.Read(f.Type, ref Unsafe.Add(ref at, f.Offset), ref Unsafe.Add(ref slot, i));
        }
    }

    /// <summary>
    /// Fills <paramref name="items"/> with structures of <paramref name="owner"/>'s arena read one after
    /// another; a fixed-width structure's elements are checked against the data length once for all.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void UnpackElements(UnsafeByteArray data, Span<RpcValue> items, RpcValueStore owner)
    {
        var layout = Fixed;
        int size = layout.Size;
        if (size == 0)
        {
            for (int i = 0; i < items.Length; i++) items[i] = RpcValue.FromStruct(Unpack(data, owner));
            return;
        }
        ref byte at = ref data.TakeRef(checked(size * items.Length));
        for (int i = 0; i < items.Length; i++)
        {
            var s = owner.TakeDownlinkStruct();
            ReadFixed(layout, ref Unsafe.Add(ref at, i * size), s);
            items[i] = RpcValue.FromStruct(s);
        }
    }

    public void Pack(UnsafeByteArray data, RpcUplinkStruct rpcStruct)
    {
        ArgumentNullException.ThrowIfNull(rpcStruct);
        int n = FieldCount;
        if (rpcStruct.args.Count != n)
            throw new RpcValueException($"structure {name} has {n} fields, the value holds {rpcStruct.args.Count}");
        var values = CollectionsMarshal.AsSpan(rpcStruct.args);
        for (int i = 0; i < n; i++)
        {
            var a = args![i];
            ValueDefine.Pack(data, a.type, in values[i], a.subTypeID);
        }
    }

    public RpcDownlinkStruct Unpack(UnsafeByteArray data)
    {
        var s = RpcDownlinkStruct.structPool.Get();
        try
        {
            UnpackFields(data, s, s);
        }
        catch
        {
            RpcDownlinkStruct.structPool.Release(s);
            throw;
        }
        return s;
    }

    /// <summary>Unpacks into a structure taken from <paramref name="owner"/>'s spares; texts go to the owner's byte space.</summary>
    internal RpcDownlinkStruct Unpack(UnsafeByteArray data, RpcValueStore owner)
    {
        var s = owner.TakeDownlinkStruct();
        UnpackFields(data, s, owner);
        return s;
    }

    void UnpackFields(UnsafeByteArray data, RpcDownlinkStruct s, RpcValueStore owner)
    {
        var layout = Fixed;
        if (layout.Size > 0)
        {
            ReadFixed(layout, ref data.TakeRef(layout.Size), s);
            return;
        }
        var fields = args;
        // Filled in place (a structure of a call's arena may still hold its previous use's values).
        CollectionsMarshal.SetCount(s.args, fields?.Length ?? 0);
        if (fields == null) return;
        var values = CollectionsMarshal.AsSpan(s.args);
        for (int i = 0; i < fields.Length && i < values.Length; i++)
        {
            var a = fields[i];
            values[i] = ValueDefine.Unpack(a.type, data, a.subTypeID, owner);
        }
    }

    /// <summary>Converts the fields of a Lua table; a missing entry converts like nil. The table handle is released.</summary>
    public RpcUplinkStruct Lua2Value(object? value) => Lua2Value(value, null);

    internal RpcUplinkStruct Lua2Value(object? value, RpcValueStore? owner)
    {
        if (LuaTableView.From(value) is not IRpcLuaTable table)
            throw new RpcValueException($"structure {name} needs a table, got {(value == null ? "nil" : value.GetType().Name)}");
        var s = owner != null ? owner.TakeUplinkStruct() : RpcUplinkStruct.structPool.Get();
        try
        {
            int n = FieldCount;
            for (int i = 0; i < n; i++)
            {
                var a = args![i];
                object? entry = a.type == RpcValueType.RT_bytes || a.type == RpcValueType.RT_udbytes
                    ? table.GetFieldBytes(a.name)
                    : table.GetField(a.name);
                s.args.Add(ValueDefine.Lua2Value(a.type, entry, a.subTypeID, owner ?? s));
            }
        }
        catch (RpcValueException e)
        {
            if (owner == null) RpcUplinkStruct.structPool.Release(s);
            throw new RpcValueException($"{name}: {e.Message}");
        }
        catch
        {
            if (owner == null) RpcUplinkStruct.structPool.Release(s);
            throw;
        }
        finally
        {
            table.Release();
        }
        return s;
    }

    /// <summary>Pushes a new table with one entry per field, keyed by the field name.</summary>
    public void Push2Lua(LuaBinding.LuaState lua, RpcDownlinkStruct rpcStruct) => Push2Lua(lua, lua.L, rpcStruct);

    public void Push2Lua(LuaBinding.LuaState lua, IntPtr L, RpcDownlinkStruct rpcStruct)
    {
        ArgumentNullException.ThrowIfNull(rpcStruct);
        int n = FieldCount;
        ValueDefine.EnsureStack(L, 4);
        LuaBinding.Native.Lua.lua_createtable(L, 0, n);
        for (int i = 0; i < n && i < rpcStruct.args.Count; i++)
        {
            var a = args![i];
            LuaBinding.Native.Lua.lua_pushbytes(L, a.NameUtf8);
            ValueDefine.Push2Lua(lua, L, a.type, rpcStruct.args[i], a.subTypeID);
            LuaBinding.Native.Lua.lua_rawset(L, -3);
        }
    }

    public override string ToString() => $"{typeID}:{name}";
}
