/*
 * Checks how RPC values cross between Lua and their packed bytes, in both directions, against a
 * real LuaJIT state. The constructor loads a schema and registers C# functions that the Lua
 * snippets call by name; the packing ones return hex text, so an expectation reads as a byte
 * string. Packing is tried along two paths, through values first read into objects and straight
 * from the Lua stack, with the same rows for both. The schema and the call pools are process-wide,
 * hence the RpcSchema collection, and a test must leave the Lua stack empty.
 */
using LuaBinding;
using LuaApi = LuaBinding.Native.Lua;

namespace Shell.Tests.Net;

/// <summary>Conversions between RPC values and a real LuaJIT state.</summary>
[Collection("RpcSchema")]
public sealed class LuaConversionTests : IDisposable
{
    /// <summary>
    /// The first line gives the version, the number of methods (M1, Up, Down) and the number of
    /// structures (30, 31, 32). An entry's last number counts the argument or field lines under it,
    /// 13 for Down, so a line added there means raising that count too. Node holds an array of
    /// Node, which lets a Lua table nest without end.
    /// </summary>
    const string Schema =
        "3,3,3\n" +
        "Svr,M1,1001,2\na,string\nb,bytes\n" +
        "Svr,Up,1002,4\nn,int64\ns,S30\nlist,array,30\nv,float3\n" +
        "Cli,Down,2002,13\nb,bytes\nu,udbytes\nok,bool\ni8,int8\nu16,uint16\nd,double\nf,float\n" +
        "big,int64\nneg,int64\ntext,string\nv2,float2\nlist,array,31\nnums,array,6\n" +
        "30,S30,3\nid,int\nraw,bytes\nname,string\n" +
        "31,S31,2\nid,uint\nsub,struct,30\n" +
        "32,Node,1\nkids,array,32\n";

    readonly LuaState _lua = new();

    public LuaConversionTests()
    {
        // Turns the argument line s,S30 of Up into the type, name and subtype form s,struct,30.
        // Only that line matches, because the S30 declaration has a 0 before its comma.
        SchemaTests.Load(Schema.Replace("s,S30", "s,struct,30"));
        _lua.RegisterFunction("rpc_pack", Pack);
        _lua.RegisterFunction("rpc_pack_stack", PackFromStack);
        _lua.RegisterFunction("rpc_uplink", Uplink);
        _lua.RegisterFunction("rpc_down", Down);
        _lua.Bind<ByteArray>();
        _lua.Bind<UnsafeByteArray>();
    }

    public void Dispose()
    {
        // A C# call that leaves a value on the stack fails its test here. The check needs the live
        // state, so it comes before Dispose.
        Assert.Equal(0, _lua.Top);
        _lua.Dispose();
    }

    // rpc_pack(typeName, subType, value) -> hex of the packed value
    static int Pack(LuaState s, IntPtr L)
    {
        var type = RpcDump.instance!.GetRpcValueTypeByName(LuaApi.lua_tostring(L, 1)!);
        var sub = (ushort)LuaApi.lua_tonumber(L, 2);
        // Conversion takes two steps: ReadLuaValue turns stack slot 3 into an object, with the RPC
        // type guiding how it is read, and Lua2Value turns that object into an RpcValue, or throws
        // when it does not fit.
        var v = ValueDefine.Lua2Value(type, ValueDefine.ReadLuaValue(s, L, 3, type), sub);
        var b = new UnsafeByteArray(16);
        ValueDefine.Pack(b, type, v, sub);
        // Gives back pooled structures held by the value, so it must follow Pack, which still
        // reads them.
        ValueUplinkRelease.Release(v);
        LuaApi.lua_pushstring(L, Hex.Of(b.Bytes));
        return 1;
    }

    // rpc_pack_stack(typeName, subType, value): as rpc_pack, through a one-argument call read from the stack in place
    static int PackFromStack(LuaState s, IntPtr L)
    {
        var type = RpcDump.instance!.GetRpcValueTypeByName(LuaApi.lua_tostring(L, 1)!);
        var sub = (ushort)LuaApi.lua_tonumber(L, 2);
        // A throwaway method with one argument of the wanted type. Its names probe and v turn up
        // in the error text that the failure test expects.
        var def = new MethodDefine(9999, true, "probe", [new Arg(type, "v", sub)]);
        var call = def.GenerateRpcCallByLuaStack(s, L, 3);
        try
        {
            // the frame's length and method id come first
            LuaApi.lua_pushstring(L, Hex.Of(def.PackCallForSend(call).Bytes.AsSpan(6).ToArray()));
        }
        finally
        {
            RpcUplinkCall.rpcPool.Release(call);
        }
        return 1;
    }

    // rpc_uplink(name, ...) -> hex of the plain frame
    static int Uplink(LuaState s, IntPtr L)
    {
        var def = MethodDefine.GetMethodDefineByName(LuaApi.lua_tostring(L, 1)!)!;
        int n = LuaApi.lua_gettop(L) - 1;
        var values = new object?[n];
        // Value i sits in stack slot i + 2, after the 1-based index and the method name. The type
        // index is capped at the last parameter, so surplus Lua arguments take that parameter's
        // type instead of running past def.args.
        for (int i = 0; i < n; i++)
            values[i] = ValueDefine.ReadLuaValue(s, L, i + 2, def.args![Math.Min(i, def.args.Length - 1)].type);
        var call = def.GenerateRpcCallByLua(values);
        try
        {
            LuaApi.lua_pushstring(L, Hex.Of(def.PackCallForSend(call).Bytes));
        }
        finally
        {
            RpcUplinkCall.rpcPool.Release(call);
        }
        return 1;
    }

    // rpc_down(hex of a body after the method id) -> the values of a Down call
    static int Down(LuaState s, IntPtr L)
    {
        var def = MethodDefine.GetMethodDefine(2002);
        var call = def.GenerateRpcCall(new UnsafeByteArray(Hex.Bytes(LuaApi.lua_tostring(L, 1)!)));
        try
        {
            // One push per argument, in schema order, makes them the function's results; the count
            // returned below tells Lua how many to take.
            for (int i = 0; i < call.args.Count; i++) ValueDefine.Push2Lua(s, L, def.args![i].type, call.args[i], def.args[i].subTypeID);
            return call.args.Count;
        }
        finally
        {
            RpcDownlinkCall.rpcPool.Release(call);
        }
    }

    /// <summary>
    /// The invariant culture keeps numeric results the same on machines with another decimal
    /// separator.
    /// </summary>
    string Run(string code) => Convert.ToString(_lua.DoString(code), System.Globalization.CultureInfo.InvariantCulture)!;

    /// <summary>
    /// Each row pairs a Lua snippet with the bytes it must give, low byte first: 258 is 0x0102, so
    /// an int packs as 02 01 00 00. Halves round to the even neighbour, 2.5 to 2 and 3.5 to 4.
    /// Texts, byte blocks and arrays start with a 16-bit count, so nil as a string is 00 00. The LL
    /// literals reach int64 exactly, where a Lua number could not hold 2^53 + 1.
    /// </summary>
    public static TheoryData<string, string> Packs() => new()
    {
        { "return rpc_pack('int', 0, 258)", "02 01 00 00" },
        { "return rpc_pack('int', 0, 2.5)", "02 00 00 00" },
        { "return rpc_pack('int', 0, 3.5)", "04 00 00 00" },
        { "return rpc_pack('int', 0, nil)", "00 00 00 00" },
        { "return rpc_pack('int', 0, '-2')", "FE FF FF FF" },
        { "return rpc_pack('uint16', 0, 258)", "02 01" },
        { "return rpc_pack('bool', 0, 'True')", "01" },
        { "return rpc_pack('bool', 0, 0)", "00" },
        { "return rpc_pack('bool', 0, nil)", "00" },
        { "return rpc_pack('string', 0, nil)", "00 00" },
        { "return rpc_pack('string', 0, 12)", "02 00 31 32" },
        { "return rpc_pack('string', 0, 0.5)", "03 00 30 2E 35" },
        { "return rpc_pack('string', 0, '中')", "03 00 E4 B8 AD" },
        // a text that is not UTF-8 has its bad bytes replaced
        { "return rpc_pack('string', 0, '\\255a')", "04 00 EF BF BD 61" },
        { "return rpc_pack('bool', 0, true)", "01" },
        { "return rpc_pack('bool', 0, 2)", "01" },
        { "return rpc_pack('float', 0, 0.5)", "00 00 00 3F" },
        { "return rpc_pack('int8', 0, -128)", "80" },
        { "return rpc_pack('bytes', 0, '\\255\\0\\1')", "03 00 FF 00 01" },
        { "return rpc_pack('udbytes', 0, '\\128')", "01 00 80" },
        { "return rpc_pack('int64', 0, 9007199254740993LL)", "01 00 00 00 00 00 20 00" },
        { "return rpc_pack('int64', 0, -9223372036854775807LL - 1)", "00 00 00 00 00 00 00 80" },
        { "return rpc_pack('int64', 0, 2^53)", "00 00 00 00 00 00 20 00" },
        { "return rpc_pack('float2', 0, Vector2.New(1, 2))", "00 00 80 3F 00 00 00 40" },
        { "return rpc_pack('double', 0, '1.5')", "00 00 00 00 00 00 F8 3F" },
        { "return rpc_pack('array', 5, {1, 2})", "02 00 01 00 02 00" },
        { "return rpc_pack('array', 5, {})", "00 00" },
        // a structure whose table lacks the int field packs 0; bytes taken raw
        { "return rpc_pack('struct', 30, { raw = '\\1\\255', name = 'n' })", "00 00 00 00 02 00 01 FF 01 00 6E" },
        { "return rpc_pack('array', 30, { { id = 1, raw = '', name = '' }, { id = 2, raw = 'a', name = 'b' } })",
          "02 00 01 00 00 00 00 00 00 00 02 00 00 00 01 00 61 01 00 62" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void LuaValuesPackByteExact(string code, string hex)
    {
        Assert.Equal(hex, Run(code));
        // read from the stack in place, an uplink call gives the same bytes
        Assert.Equal(hex, Run(code.Replace("rpc_pack(", "rpc_pack_stack(", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row pairs a snippet with a part of its error message. Several sit just past a limit:
    /// 32767.5 rounds to 32768, one above the int16 maximum; 65536 is one more than a 16-bit count
    /// can hold; 2^63 is one above the int64 maximum. The last table contains itself, so only the
    /// depth limit ends the walk.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "rpc_pack('uint8', 0, 256)", "out of the range of RT_uint8" },
        { "rpc_pack('float', 0, 1e39)", "number 1e+39 is out of the range of RT_float" },
        { "rpc_pack('int16', 0, 32767.5)", "number 32767.5 is out of the range of RT_int16" },
        { "rpc_pack('bytes', 0, string.rep('x', 65536))", "byte block of 65536 bytes does not fit a 16-bit count" },
        { "rpc_pack('int', 0, 0/0)", "out of the range of RT_int" },
        { "rpc_pack('int64', 0, 2^63)", "out of the range of RT_int64" },
        { "rpc_pack('uint', 0, -1)", "out of the range of RT_uint" },
        { "rpc_pack('int', 0, '1.5')", "not a decimal integer" },
        { "rpc_pack('int', 0, {})", "cannot be converted to RT_int" },
        { "rpc_pack('bytes', 0, nil)", "nil cannot be converted to RT_bytes" },
        { "rpc_pack('bytes', 0, 5)", "cannot be converted to RT_bytes" },
        { "rpc_pack('float3', 0, 1)", "cannot be converted to RT_float3" },
        { "rpc_pack('array', 6, 'x')", "cannot be converted to RT_array" },
        { "rpc_pack('array', 1, {'a'})", "bytes is not support in array" },
        { "rpc_pack('array', 12, {{1}})", "array element type 12 is not supported" },
        { "rpc_pack('struct', 30, 7)", "structure S30 needs a table" },
        { "rpc_pack('struct', 30, { raw = true })", "S30: true cannot be converted to RT_bytes" },
        { "rpc_pack('string', 0, string.rep('x', 65536))", "does not fit a 16-bit count" },
        { "local t = {} for i = 1, 65536 do t[i] = true end rpc_pack('array', 2, t)", "array of 65536 elements does not fit" },
        { "rpc_pack('int48', 0, 1)", "can't find ValueType RT_int48" },
        { "local t = {} t.kids = { t } rpc_pack('struct', 32, t)", "nested deeper than 100" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void ValuesThatCannotBeCodedRaiseALuaError(string code, string message)
    {
        var e = Assert.Throws<LuaException>(() => _lua.DoString(code));
        Assert.Contains(message, e.Message);
        // The stack path must report the same cause and also name the argument, which the plain
        // path has no method definition to do.
        e = Assert.Throws<LuaException>(() => _lua.DoString(code.Replace("rpc_pack(", "rpc_pack_stack(", StringComparison.Ordinal)));
        Assert.Contains("probe argument 1 (v): ", e.Message);
        Assert.Contains(message, e.Message);
        // the state goes on working
        Assert.Equal("02 01", Run("return rpc_pack('uint16', 0, 258)"));
    }

    [Fact]
    public void AnUplinkCallFromLuaBuildsTheAgreedFrame()
    {
        // The length 0C 00 counts what follows it: 4 bytes of method id (1001 is 0x03E9), then 2 +
        // 2 for the text and 2 + 2 for the byte block, 12 in all.
        Assert.Equal("0C 00 E9 03 00 00 02 00 61 62 02 00 01 02", Run("return rpc_uplink('M1', 'ab', '\\1\\2')"));
        // int64 beyond 2^53, a structure, an array of structures and a vector, in one call
        string hex = Run("return rpc_uplink('Up', 9007199254740993LL, { id = 7, raw = '\\0', name = 'x' }, " +
                         "{ { id = -1, raw = '', name = '' } }, Vector3.New(1, 2, 3))");
        // 0x2C is 44: 4 for the id, 8 for the int64, 10 for the structure (4 + 3 + 3), 10 for the
        // array (a count of 2 bytes, then 4 + 2 + 2) and 12 for the three floats.
        Assert.Equal("2C 00 EA 03 00 00 " +
                     "01 00 00 00 00 00 20 00 " +
                     "07 00 00 00 01 00 00 01 00 78 " +
                     "01 00 FF FF FF FF 00 00 00 00 " +
                     "00 00 80 3F 00 00 00 40 00 00 40 40", hex);
        // a failing argument queues nothing and says which argument
        int before = RpcUplinkCall.rpcPool.countInactive;
        // 2^40 does not fit the int field id, so the failure arises inside the structure but is
        // reported against the argument that holds it.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("rpc_uplink('Up', 1, { id = 2^40 }, {}, Vector3.New(0, 0, 0))"));
        Assert.Contains("argument 2 (s)", e.Message);
        // A lower count would mean that the failed call was taken from the pool and not given
        // back.
        Assert.True(RpcUplinkCall.rpcPool.countInactive >= before);
    }

    [Fact]
    public void DownlinkValuesReachLuaWithTheirExactKinds()
    {
        string body =
            "03 00 FF 00 41 " +                  // b bytes
            "02 00 01 02 " +                     // u udbytes
            "01 " +                              // ok
            "FE " +                              // i8 -2
            "FF FF " +                           // u16 65535
            "00 00 00 00 00 00 F8 3F " +         // d 1.5
            "00 00 C0 BF " +                     // f -1.5
            "01 00 00 00 00 00 20 00 " +         // big 2^53 + 1
            "FE FF FF FF FF FF FF FF " +         // neg -2
            "03 00 E4 B8 AD " +                  // text
            "00 00 80 3F 00 00 00 40 " +         // v2 (1, 2)
            "01 00 05 00 00 00 09 00 00 00 02 00 61 62 01 00 7A " + // list [S31{5, S30{9, "ab", "z"}}]
            "02 00 07 00 00 00 F9 FF FF FF";     // nums [7, -7]
        // The function is global because a later chunk calls it. Here bytes must arrive as a Lua
        // string and udbytes as userdata. The large int64 must be cdata, since a double would lose
        // its last digit, while the small one is compared by value only.
        _lua.DoString("function check(b, u, ok, i8, u16, d, f, big, neg, text, v2, list, nums)\n" +
                      "  assert(type(b) == 'string' and #b == 3 and b:byte(1) == 255 and b:byte(2) == 0 and b:sub(3) == 'A', 'bytes')\n" +
                      "  assert(type(u) == 'userdata', 'udbytes is ' .. type(u))\n" +
                      "  assert(ok == true and i8 == -2 and u16 == 65535 and d == 1.5 and f == -1.5, 'numbers')\n" +
                      "  assert(type(big) == 'cdata' and big == 9007199254740993LL, 'int64 ' .. tostring(big))\n" +
                      "  assert(neg == -2, 'small int64 ' .. tostring(neg))\n" +
                      "  assert(text == '中', 'text')\n" +
                      "  assert(v2.x == 1 and v2.y == 2, 'vector')\n" +
                      "  assert(#list == 1 and list[1].id == 5 and list[1].sub.id == 9 and list[1].sub.raw == 'ab' and list[1].sub.name == 'z', 'structures')\n" +
                      "  assert(#nums == 2 and nums[1] == 7 and nums[2] == -7, 'int array')\n" +
                      "  return 'ok'\n" +
                      "end");
        // As the last argument, rpc_down passes on all its results, so the 13 values fill the
        // parameters of check in order.
        Assert.Equal("ok", Run($"return check(rpc_down('{body}'))"));
    }

    [Theory]
    [InlineData(RpcValueType.RT_int48, "can't find ValueType RT_int48")]
    [InlineData((RpcValueType)99, "can't find ValueType 99")]
    [InlineData(RpcValueType.RT_MAX, "can't find ValueType RT_MAX")]
    public void ATypeWithoutCodingPushesNilSoTheArgumentCountStays(RpcValueType type, string logged)
    {
        using var log = new LogCapture();
        ValueDefine.Push2Lua(_lua, type, RpcValue.FromInt(1), 0);
        Assert.Equal(1, _lua.Top);
        Assert.Equal(0, LuaApi.lua_type(_lua.L, -1)); // nil
        // The nil counts as a stack entry, so it has to be popped before Dispose checks for an
        // empty stack.
        LuaApi.lua_pop(_lua.L, 1);
        Assert.True(log.Has(logged));
    }

    [Fact]
    public void ByteBuffersWorkFromLua()
    {
        // The four writes take 4 + (2 + 2) + 1 + 8 = 17 bytes, more than the initial 4, so the
        // buffer has to grow. Position is set to 0 before reading, and the reads must repeat the
        // order of the writes. After them nothing is left, so ReadByte must fail.
        string code =
            "local b = UnsafeByteArray.New(4)\n" +
            "b:WriteInt(258) b:WriteString('ab') b:WriteBool(true) b:WriteDouble(1)\n" +
            "local len, cap = b.Length, b.Capacity\n" +
            "b.Position = 0\n" +
            "local i, s, t, d = b:ReadInt(), b:ReadString(), b:ReadBool(), b:ReadDouble()\n" +
            "local ok, err = pcall(function() return b:ReadByte() end)\n" +
            "b.Position = 6\n" +
            "return table.concat({ len, cap, i, s, tostring(t), d, tostring(ok), b:DumpToString() }, '|')";
        // With Position at 6 the dump shows the first six bytes: 2-1-0-0 for 258, then 2-0, the
        // length of the text.
        Assert.Equal("17|262|258|ab|true|1|false|length: 6 =>2-1-0-0-2-0", Run(code));
        Assert.Equal("3|1-2-3", Run("local a = ByteArray.New(8) a:WriteBytes('\\1\\2\\3') a.Position = 0 " +
                                    "local r = a:ReadBytes() return #r .. '|' .. r:byte(1) .. '-' .. r:byte(2) .. '-' .. r:byte(3)"));
    }

    [Fact]
    public void LuaDrivesASchemaResynchronisation()
    {
        using var dir = new TestSupport.TempDir("rpcsync");
        var dump = RpcDump.instance!;
        dump.saveDumpPath = dir.File("Dump.txt");
        _lua.Bind<RpcDump>();
        _lua.SetGlobal("dump", dump);
        // A quoted Lua string cannot span lines, so newlines go in as escapes that Lua turns back.
        string text = SchemaTests.Example.Replace("\n", "\\n");
        // The schema arrives in three pieces, characters 1 to 10, 11 to 20 and the rest, and each
        // call returns its piece number. The empty piece numbered 0 ends the transfer:
        // isDumpInitEnd is false before it and true after, and the version has gone from 3 to 7.
        string code =
            "local text = '" + text + "'\n" +
            "assert(dump.Version == 3)\n" +
            "local r1 = dump:SyncRpcInfo(text:sub(1, 10), 1)\n" +
            "local r2 = dump:SyncRpcInfo(text:sub(11, 20), 2)\n" +
            "local r3 = dump:SyncRpcInfo(text:sub(21), 3)\n" +
            "local before = dump.isDumpInitEnd\n" +
            "dump:SyncRpcInfo('', 0)\n" +
            "dump.isDumpSyncEnd = true\n" +
            "return table.concat({ r1, r2, r3, dump.Version, tostring(before), tostring(dump.isDumpInitEnd) }, ',')";
        Assert.Equal("1,2,3,7,false,true", Run(code));
        Assert.True(dump.isDumpSyncEnd);
        Assert.Equal(SchemaTests.Example, File.ReadAllText(dump.saveDumpPath));
        // The schema loaded by the constructor has no method 2001, so finding it shows that the
        // new table is in use.
        Assert.True(MethodDefine.HasMethod(2001));
    }
}
