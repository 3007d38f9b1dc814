using System.Runtime.InteropServices;

namespace Shell.Net;

/// <summary>One RPC method of the schema, and the process-wide method tables.</summary>
public sealed class MethodDefine
{
    /// <summary>Largest body (method id and arguments) that a 16-bit frame length can describe.</summary>
    public const int MaxFrameBody = ushort.MaxValue;

    public uint id;
    /// <summary>True for client-to-server methods.</summary>
    public bool isUplinkMethod;
    public string name;
    /// <summary>The arguments in declaration order; null for a method without arguments.</summary>
    public Arg[]? args;

    public MethodDefine(uint id, bool isUplinkMethod, string name, Arg[]? args = null)
    {
        this.id = id;
        this.isUplinkMethod = isUplinkMethod;
        this.name = name;
        this.args = args;
    }

    internal int ArgCount => args?.Length ?? 0;

    // ------------------------------------------------------------------ tables

    /// <summary>Guards the method tables and the structure registry; hold it around one pack or one parse on another thread.</summary>
    public static object SchemaLock => RpcSchema.SchemaLock;

    public static Dictionary<uint, MethodDefine> map => RpcSchema.Current.methods;
    public static Dictionary<string, MethodDefine> nameMap => RpcSchema.Current.methodNames;

    public static void AddMethodDefine(uint id, string name, MethodDefine define)
    {
        lock (RpcSchema.SchemaLock) RpcSchema.Current.AddMethod(id, name, define);
    }

    /// <summary>The definition of <paramref name="methodID"/>; an unknown id is logged and fails with <see cref="KeyNotFoundException"/>.</summary>
    public static MethodDefine GetMethodDefine(uint methodID)
    {
        if (RpcSchema.Current.methods.TryGetValue(methodID, out var def)) return def;
        Logger.Assert(false, "MethodDefine not find {0}", methodID);
        throw new KeyNotFoundException($"MethodDefine not find {methodID}");
    }

    /// <summary>The definition of <paramref name="methodID"/>, or null; logs nothing.</summary>
    public static MethodDefine? TryGet(uint methodID) =>
        RpcSchema.Current.methods.TryGetValue(methodID, out var def) ? def : null;

    public static MethodDefine? GetMethodDefineByName(string name)
    {
        if (name != null && RpcSchema.Current.methodNames.TryGetValue(name, out var def)) return def;
        Logger.Assert(false, "MethodDefine not find {0}", name);
        return null;
    }

    /// <summary>
    /// The method named by UTF-8 bytes (a Lua string in place), found without making a string; null when
    /// none is, with nothing logged (the caller looks the name up again by <see cref="GetMethodDefineByName"/>).
    /// </summary>
    internal static MethodDefine? FindByUtf8Name(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxStackName) return null;
        // UTF-16 never needs more units than the UTF-8 has bytes.
        Span<char> chars = stackalloc char[utf8.Length];
        if (System.Text.Unicode.Utf8.ToUtf16(utf8, chars, out _, out int written) != System.Buffers.OperationStatus.Done) return null;
        var byChars = RpcSchema.Current.methodNames.GetAlternateLookup<ReadOnlySpan<char>>();
        return byChars.TryGetValue(chars[..written], out var def) ? def : null;
    }

    const int MaxStackName = 128;

    public static bool HasMethod(uint methodID) => RpcSchema.Current.methods.ContainsKey(methodID);

    public static void Clear()
    {
        lock (RpcSchema.SchemaLock)
        {
            RpcSchema.Current.methods.Clear();
            RpcSchema.Current.methodNames.Clear();
        }
    }

    // ------------------------------------------------------------------ calls

    /// <summary>
    /// A pooled uplink call with one converted value per declared argument. A value that cannot be
    /// converted fails the whole call (<see cref="RpcValueException"/>) and nothing is kept.
    /// </summary>
    public RpcUplinkCall GenerateRpcCallByLua(IReadOnlyList<object?> luaValues)
    {
        ArgumentNullException.ThrowIfNull(luaValues);
        int n = ArgCount;
        if (luaValues.Count != n)
            throw new RpcValueException($"{name} declares {n} arguments, got {luaValues.Count}");
        var source = new ReadLuaValues(luaValues);
        return GenerateRpcCall(ref source);
    }

    /// <summary>
    /// As <see cref="GenerateRpcCallByLua"/>, for the arguments on a Lua stack from <paramref name="firstIndex"/>
    /// on (one per declared argument): numbers, booleans and strings are read from the stack in place.
    /// </summary>
    internal RpcUplinkCall GenerateRpcCallByLuaStack(LuaBinding.LuaState lua, IntPtr L, int firstIndex)
    {
        var source = new LuaStackValues(lua, L, firstIndex);
        return GenerateRpcCall(ref source);
    }

    RpcUplinkCall GenerateRpcCall<TSource>(ref TSource source) where TSource : struct, ILuaArgumentSource
    {
        int n = ArgCount;
        var call = RpcUplinkCall.rpcPool.Get();
        call.methodID = id;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = args![i];
                try
                {
                    call.args.Add(source.Convert(i, a, call));
                }
                catch (RpcValueException e)
                {
                    throw new RpcValueException($"{name} argument {i + 1} ({a.name}): {e.Message}");
                }
            }
        }
        catch
        {
            RpcUplinkCall.rpcPool.Release(call);
            throw;
        }
        return call;
    }

    /// <summary>
    /// A pooled downlink call read from <paramref name="data"/> at its position, one value per declared
    /// argument. A short or undecodable body fails and the call goes back to its pool.
    /// </summary>
    public RpcDownlinkCall GenerateRpcCall(UnsafeByteArray data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var call = RpcDownlinkCall.rpcPool.Get();
        call.methodID = id;
        try
        {
            UnpackArgs(data, call);
        }
        catch
        {
            RpcDownlinkCall.rpcPool.Release(call);
            throw;
        }
        return call;
    }

    void UnpackArgs(UnsafeByteArray data, RpcDownlinkCall call)
    {
        lock (RpcSchema.SchemaLock)
        {
            int n = ArgCount;
            for (int i = 0; i < n; i++)
            {
                var a = args![i];
                call.args.Add(ValueDefine.Unpack(a.type, data, a.subTypeID, call));
            }
        }
    }

    /// <summary>A new buffer holding the plain uplink frame: 16-bit length, 32-bit method id, the arguments.</summary>
    public UnsafeByteArray PackCallForSend(RpcUplinkCall call)
    {
        var frame = new UnsafeByteArray(512);
        PackCallForSend(call, frame);
        return frame;
    }

    /// <summary>
    /// Writes the plain uplink frame into <paramref name="frame"/> from its start (the buffer is reset);
    /// the position is left at the frame's end.
    /// </summary>
    public void PackCallForSend(RpcUplinkCall call, UnsafeByteArray frame)
    {
        CheckCount(call);
        frame.Reset();
        frame.WriteUShort(0);
        frame.WriteUInt(call.methodID);
        PackArgs(call, frame);
        int body = frame.Position - 2;
        if (body > MaxFrameBody)
            throw new RpcValueException($"{name}: frame body of {body} bytes does not fit a 16-bit length");
        frame.PatchUShort(0, (ushort)body);
    }

    /// <summary>
    /// A new buffer holding the enciphered uplink frame: the 16-bit length of the enciphered body, then
    /// RC4 (fresh state) of the method id and arguments. RC4 with a reused key protects nothing against
    /// an observer; it is kept because the server speaks it.
    /// </summary>
    public UnsafeByteArray PackCallForCryptoSend(RpcUplinkCall call, byte[] socketKey)
    {
        ArgumentNullException.ThrowIfNull(socketKey);
        CheckCount(call);
        var plain = new UnsafeByteArray(512);
        plain.WriteUInt(call.methodID);
        PackArgs(call, plain);
        if (plain.Length > MaxFrameBody)
            throw new RpcValueException($"{name}: frame body of {plain.Length} bytes does not fit a 16-bit length");
        byte[] enciphered = Crypto.Encrypt_RC4(socketKey, plain.Bytes);
        var frame = new UnsafeByteArray(512);
        frame.WriteBytes(enciphered);
        return frame;
    }

    void CheckCount(RpcUplinkCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (call.args.Count != ArgCount)
        {
            Logger.Assert(false, "param count not match " + name);
            throw new RpcValueException($"param count not match {name}: declared {ArgCount}, call holds {call.args.Count}");
        }
    }

    void PackArgs(RpcUplinkCall call, UnsafeByteArray frame)
    {
        lock (RpcSchema.SchemaLock)
        {
            int n = ArgCount;
            var values = CollectionsMarshal.AsSpan(call.args);
            for (int i = 0; i < n; i++)
            {
                var a = args![i];
                ValueDefine.Pack(frame, a.type, in values[i], a.subTypeID);
            }
        }
    }

    public override string ToString() => $"{id}:{name}";
}
