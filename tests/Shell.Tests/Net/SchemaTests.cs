/*
 * Checks how a comma-separated RPC schema text becomes the static method and structure tables, and
 * how calls are packed, decoded, pooled and refused according to them. A typical test calls Load,
 * which builds an RpcDump and fills MethodDefine and StructDefine, looks a method up, and compares
 * bytes written out by hand with what packing or decoding gives. Later tests reload or sync the
 * schema and check that a failed load leaves the earlier tables in force. The tables, the pools
 * and the override hooks are static, so state outlives a single test: calls are handed back to
 * their pools and Dispose resets the hooks.
 */
using System.Numerics;
using System.Text;
using TestSupport;

namespace Shell.Tests.Net;

/// <summary>
/// The shared collection name stops xUnit from running these tests in parallel with others of the
/// same collection, which matters because each load replaces static tables that the other tests
/// read.
/// </summary>
[Collection("RpcSchema")]
public class SchemaTests : IDisposable
{
    /// <summary>
    /// The header gives version 7, two methods and one structure. Each block then starts with its
    /// own line, whose last number says how many argument or field lines follow: Svr,M1,1001,2 is
    /// an uplink method with id 1001 and two arguments, Cli marks a downlink method, and 21,S1,2 is
    /// structure 21 with two fields. A third part on an argument line, as in c,array,21, names the
    /// element structure.
    /// </summary>
    internal const string Example = "7,2,1\nSvr,M1,1001,2\na,string\nb,bytes\nCli,M2,2001,1\nc,array,21\n21,S1,2\nx,int\ny,uint16\n";

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder and
    /// sees no schema file written by another.
    /// </summary>
    readonly TempDir _dir = new("rpcschema");
    string DumpPath => _dir.File("hot/Dump.txt");

    /// <summary>
    /// Runs after a test whether it passed or failed. The two hooks are static, so one left set
    /// would change where the next test's RpcDump takes its schema from, or whether a sync writes
    /// its file.
    /// </summary>
    public void Dispose()
    {
        RpcDump.builtInDumpSource = null;
        NetEnvironment.ExamineOverride = null;
        _dir.Dispose();
    }

    /// <summary>Loads <paramref name="text"/> as the built-in schema (no hot-update file).</summary>
    internal static RpcDump Load(string text)
    {
        // The source is only needed while the constructor runs, so it is set just before and
        // cleared in the finally block, even when the constructor throws. The random folder name
        // makes sure that no schema file is found, which leaves the built-in text as the one to
        // load.
        RpcDump.builtInDumpSource = () => Encoding.UTF8.GetBytes(text);
        try { return new RpcDump(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid().ToString("N"), "Dump.txt")); }
        finally { RpcDump.builtInDumpSource = null; }
    }

    /// <summary>
    /// Takes the call from the pool, so the caller has to release it. Only the id and the arguments
    /// are filled in; the name is set later by packing. Nothing is checked against the schema here,
    /// which lets tests build calls that do not fit their method.
    /// </summary>
    static RpcUplinkCall Call(uint id, params RpcValue[] args)
    {
        var c = RpcUplinkCall.rpcPool.Get();
        c.methodID = id;
        c.args.AddRange(args);
        return c;
    }

    [Fact]
    public void TheExampleSchemaRegistersItsMethodsAndStructure()
    {
        var dump = Load(Example);
        Assert.Equal(7u, dump.Version);
        // Constructing a dump also publishes it as the current instance, next to filling the
        // static tables.
        Assert.Same(dump, RpcDump.instance);
        var m1 = MethodDefine.GetMethodDefine(1001);
        Assert.True(m1.isUplinkMethod);
        Assert.Equal("M1", m1.name);
        Assert.Equal(new[] { (RpcValueType.RT_string, "a"), (RpcValueType.RT_bytes, "b") }, m1.args!.Select(a => (a.type, a.name)));
        var m2 = MethodDefine.GetMethodDefineByName("M2")!;
        Assert.False(m2.isUplinkMethod);
        Assert.Equal(2001u, m2.id);
        Assert.Equal((RpcValueType.RT_array, (ushort)21), (m2.args![0].type, m2.args[0].subTypeID));
        var s1 = StructDefine.GetStructDefine(21);
        Assert.Equal("S1", s1.name);
        Assert.Equal(new[] { "x", "y" }, s1.args!.Select(a => a.name));
        Assert.Equal(2, MethodDefine.map.Count);
        Assert.True(MethodDefine.HasMethod(2001));
        // HasMethod answers false for an unknown id without throwing, unlike GetMethodDefine.
        Assert.False(MethodDefine.HasMethod(5));
    }

    [Fact]
    public void PlainFramesAreByteExact()
    {
        Load(Example + "");
        var m1 = MethodDefine.GetMethodDefine(1001);
        var call = Call(1001, RpcValue.FromString("ab"), RpcValue.FromBytes([1, 2]));
        var frame = m1.PackCallForSend(call);
        // The first two bytes are the little-endian length of what follows, not counting
        // themselves: 0C is 12, made of 4 bytes of id (E9 03 00 00 is 1001), 2 + 2 for the string
        // "ab" and 2 + 2 for the byte block.
        Assert.Equal("0C 00 E9 03 00 00 02 00 61 62 02 00 01 02", Hex.Of(frame.Bytes));
        // The position is left at the end of the frame, so a caller can use either value as the
        // number of bytes to send.
        Assert.Equal(frame.Length, frame.Position);
        Assert.Equal("M1", call.name);
        RpcUplinkCall.rpcPool.Release(call);

        Load("1,1,0\nSvr,M3,5,0\n");
        var m3 = MethodDefine.GetMethodDefineByName("M3")!;
        // A method declared with zero arguments has null for args, not an empty array, so code
        // that walks the arguments has to allow for it.
        Assert.Null(m3.args);
        var empty = Call(5);
        Assert.Equal("04 00 05 00 00 00", Hex.Of(m3.PackCallForSend(empty).Bytes));
        // packing into a kept buffer gives the same bytes
        var kept = new UnsafeByteArray(2);
        m3.PackCallForSend(empty, kept);
        m3.PackCallForSend(empty, kept);
        Assert.Equal("04 00 05 00 00 00", Hex.Of(kept.Bytes));
        RpcUplinkCall.rpcPool.Release(empty);
    }

    [Fact]
    public void EncipheredFrameIsTheLengthThenRc4OfIdAndArguments()
    {
        Load(Example);
        var key = Encoding.UTF8.GetBytes("Key");
        var call = Call(1001, RpcValue.FromString("ab"), RpcValue.FromBytes([1, 2]));
        var frame = MethodDefine.GetMethodDefine(1001).PackCallForCryptoSend(call, key);
        var bytes = frame.Bytes;
        // The length stays readable in an enciphered frame, so a receiver can find the end of the
        // frame before deciphering it. The cipher starts at the third byte.
        Assert.Equal("0C 00", Hex.Of(bytes.AsSpan(0, 2)));
        // RC4 is its own inverse with a fresh state.
        var body = Crypto.Decrypt_RC4(key, bytes[2..]);
        Assert.Equal("E9 03 00 00 02 00 61 62 02 00 01 02", Hex.Of(body));
        // Guards against a cipher step that does nothing, which the round trip alone might not
        // show if both directions left the bytes alone.
        Assert.NotEqual(Hex.Of(body), Hex.Of(bytes[2..]));
        // RC4 with the key "Key" worked out independently of the code under test.
        Assert.Equal("0C 00 02 9C 77 81 B5 34 AB 10 A5 19 4B 2A", Hex.Of(bytes));
        Assert.Equal(frame.Length, frame.Position);
        RpcUplinkCall.rpcPool.Release(call);
    }

    [Fact]
    public void ACallThatDoesNotMatchItsMethodIsRefused()
    {
        Load(Example);
        using var log = new LogCapture();
        var m1 = MethodDefine.GetMethodDefine(1001);
        var shortCall = Call(1001, RpcValue.FromString("ab"));
        // One argument where M1 declares two. The count is compared with the schema before a frame
        // is returned, and the mismatch is logged with the method's name as well as thrown.
        Assert.Throws<RpcValueException>(() => m1.PackCallForSend(shortCall));
        Assert.True(log.Has("param count not match M1"));
        var longCall = Call(1001, RpcValue.FromString("ab"), RpcValue.FromBytes([]), RpcValue.FromInt(1));
        // The enciphered path must make the same count check, here with one argument too many.
        Assert.Throws<RpcValueException>(() => m1.PackCallForCryptoSend(longCall, [1]));

        // a frame body beyond 65535 bytes cannot carry its length
        var big = Call(1001, RpcValue.FromString(new string('x', 65535)), RpcValue.FromBytes(new byte[10]));
        Assert.Throws<RpcValueException>(() => m1.PackCallForSend(big));
        foreach (var c in new[] { shortCall, longCall, big }) RpcUplinkCall.rpcPool.Release(c);
    }

    [Fact]
    public void DownlinkCallIsReadInDeclarationOrderAndCopiedOut()
    {
        Load(Example);
        var m2 = MethodDefine.GetMethodDefine(2001);
        // D1 07 00 00 is the id 2001 and 02 00 the element count. Each element then takes 6 bytes,
        // an int and a uint16: (1, 2), then FF FF FF FF and 09 00 for (-1, 9). Reading the fields
        // in another order would give other numbers.
        var storage = Hex.Bytes("D1 07 00 00 02 00 01 00 00 00 02 00 FF FF FF FF 09 00");
        var packet = new UnsafeByteArray(4);
        packet.SetData(storage, storage.Length, 0);
        // The id has to be read first: it selects the method, and GenerateRpcCall expects the
        // packet to stand on the first argument.
        Assert.Equal(2001u, packet.ReadUInt());
        var call = m2.GenerateRpcCall(packet);
        Assert.Equal(storage.Length, packet.Position);
        // Overwrites the received bytes after decoding and before the values are read. A call that
        // still pointed into the packet's storage would now show EE bytes instead of its values.
        Array.Fill(storage, (byte)0xEE);
        Assert.Equal((2001u, "M2"), (call.methodID, call.name));
        var items = call.args[0].AsList();
        Assert.Equal(new[] { (1L, 2L), (-1L, 9L) },
            items.Select(i => (i.AsDownlinkStruct().args[0].AsInt64(), i.AsDownlinkStruct().args[1].AsInt64())));
        RpcDownlinkCall.rpcPool.Release(call);
    }

    [Fact]
    public void ARecycledCallReusesItsStructuresAndCarriesNoStaleValues()
    {
        // Puts a string inside a structure inside an array, with another string after it, so that
        // a leftover from an earlier call could show up at either level.
        Load("1,1,1\nCli,D,9,2\nlist,array,30\ntail,string\n30,P,2\nn,string\nv,int\n");
        var def = MethodDefine.GetMethodDefine(9);
        // The bytes given to Parse hold arguments only, without a method id, so decoding starts at
        // position 0.
        RpcDownlinkCall Parse(string hex) => def.GenerateRpcCall(new UnsafeByteArray(Hex.Bytes(hex)));
        string Show(RpcDownlinkCall c) => string.Join(";", c.args[0].AsList().Select(v =>
            v.AsDownlinkStruct().args[0].AsString() + "=" + v.AsDownlinkStruct().args[1].AsInt64())) + "|" + c.args[1].AsString();

        // two elements {"ab", 1}, {"c", 2}, tail "xyz"
        var first = Parse("02 00 02 00 61 62 01 00 00 00 01 00 63 02 00 00 00 03 00 78 79 7A");
        Assert.Equal("ab=1;c=2|xyz", Show(first));
        // The structure references are collected into a list before the release, because the call
        // may not be read once it is back in the pool.
        var structs = first.args[0].AsList().Select(v => v.AsDownlinkStruct()).ToList();
        RpcDownlinkCall.rpcPool.Release(first);

        // One element, "q" and 7, then an empty tail. It is shorter than the first call in both
        // places, so a second element or the old "xyz" would appear in the output if the recycled
        // call kept them.
        var second = Parse("01 00 01 00 71 07 00 00 00 00 00");
        Assert.Same(first, second);
        Assert.Equal("q=7|", Show(second));
        // The structure object must come from those the first call used, which shows that the
        // call's structures are recycled along with it.
        Assert.Contains(second.args[0].AsList()[0].AsDownlinkStruct(), structs);
        RpcDownlinkCall.rpcPool.Release(second);
    }

    /// <summary>
    /// Structure 40 has only fields of fixed width, 55 bytes in all: 1 + 1 + 1 + 2 + 2 + 4 + 4 + 4
    /// + 8 + 8 + 8 + 12. Structure 41 holds a string and a list, so its size varies. Both are used
    /// as array elements and as a single argument, so one recycled call can change between the two
    /// kinds.
    /// </summary>
    const string FixedAndMixed =
        "1,3,2\n" +
        "Svr,Up,8,1\nq,array,40\n" +
        "Cli,Fixed,9,2\nq,array,40\none,struct,40\n" +
        "Cli,Mixed,10,2\np,array,41\nq,struct,41\n" +
        "40,Q,12\na,bool\nb,int8\nc,uint8\nd,int16\ne,uint16\nf,int\ng,uint\nh,float\ni,double\nj,int64\nk,float2\nl,float3\n" +
        "41,P,2\nn,string\nl,array,6\n";

    /// <summary>
    /// Fills the twelve fields in the order in which structure 40 declares them, since values are
    /// matched to fields by position. The seed makes each structure different and keeps several
    /// values near the ends of their ranges: seed 1 gives -1, 201, -29999 and 65001 for the small
    /// integers. Seeds above 55 would not fit the uint8 field. The caller owns the pooled
    /// structure.
    /// </summary>
    static RpcUplinkStruct FixedQ(int seed)
    {
        var s = RpcUplinkStruct.structPool.Get();
        s.args.Add(RpcValue.FromBool(seed % 2 == 1));
        s.args.Add(RpcValue.FromInteger(RpcValueType.RT_int8, -seed));
        s.args.Add(RpcValue.FromInteger(RpcValueType.RT_uint8, 200 + seed));
        s.args.Add(RpcValue.FromInteger(RpcValueType.RT_int16, -30000 + seed));
        s.args.Add(RpcValue.FromInteger(RpcValueType.RT_uint16, 65000 + seed));
        s.args.Add(RpcValue.FromInt(int.MinValue + seed));
        s.args.Add(RpcValue.FromUInt(uint.MaxValue - (uint)seed));
        s.args.Add(RpcValue.FromFloat(-1.5f * seed));
        s.args.Add(RpcValue.FromDouble(Math.PI * seed));
        s.args.Add(RpcValue.FromInt64(long.MinValue + seed));
        s.args.Add(RpcValue.FromVector2(new Vector2(seed, -seed)));
        s.args.Add(RpcValue.FromVector3(new Vector3(0.25f * seed, float.NegativeInfinity, seed + 1)));
        return s;
    }

    /// <summary>
    /// Renders values and types together, so a recycled slot with the right number but an old type
    /// still differs from the expected text. The invariant culture keeps the decimal point the same
    /// on each machine.
    /// </summary>
    static string ShowQ(RpcDownlinkStruct s)
    {
        var v = s.args;
        Assert.Equal(12, v.Count);
        return FormattableString.Invariant(
            $"{v[0].AsBool()} {v[1].AsInt64()} {v[2].AsInt64()} {v[3].AsInt64()} {v[4].AsInt64()} {v[5].AsInt64()} {v[6].AsInt64()} ") +
            FormattableString.Invariant($"{v[7].AsFloat()} {v[8].AsDouble():R} {v[9].AsInt64()} {v[10].AsVector2()} {v[11].AsVector3()} ") +
            string.Join(",", v.Select(x => x.Type));
    }

    /// <summary>
    /// Gets the expected text without any packing: the uplink values are copied into a downlink
    /// structure and rendered by the same ShowQ as the decoded ones, so a difference can only come
    /// from packing or decoding.
    /// </summary>
    static string ExpectedQ(int seed)
    {
        var up = FixedQ(seed);
        var down = RpcDownlinkStruct.structPool.Get();
        down.args.AddRange(up.args);
        string shown = ShowQ(down);
        // Both structures hold the same values at this point. The downlink list is emptied first,
        // so that only the uplink structure goes back to its pool with them.
        down.args.Clear();
        RpcDownlinkStruct.structPool.Release(down);
        RpcUplinkStruct.structPool.Release(up);
        return shown;
    }

    [Fact]
    public void StructuresOfFixedWidthFieldsDecodeEveryTypeAndReusedSlotsCarryNothingStale()
    {
        Load(FixedAndMixed);
        // packed by the uplink method: 2 elements, then the single structure behind them as the second argument
        var items = RpcListPool.Get();
        items.Add(RpcValue.FromStruct(FixedQ(1)));
        items.Add(RpcValue.FromStruct(FixedQ(2)));
        var up = Call(8, RpcValue.FromList(items));
        var frame = MethodDefine.GetMethodDefine(8).PackCallForSend(up).Bytes;
        RpcUplinkCall.rpcPool.Release(up);
        var q = new UnsafeByteArray(Hex.Bytes("03 00 00 00"));
        var single = FixedQ(3);
        var one = new UnsafeByteArray(64);
        // A structure packs as its bare fields, with no count or length before them, so these 55
        // bytes can be joined directly behind the array as the next argument.
        StructDefine.GetStructDefine(40).Pack(one, single);
        RpcUplinkStruct.structPool.Release(single);
        // Drops the first 6 bytes of the frame, 2 of length and 4 of id, because GenerateRpcCall
        // wants the arguments only. What is left is the 2-byte element count and two elements,
        // followed by the single structure.
        byte[] body = [.. frame[6..], .. one.Bytes];
        Assert.Equal(2 + 2 * 55 + 55, body.Length);

        // a call that held texts and lists in its structures comes back from the pool for the fixed one
        var mixed = MethodDefine.GetMethodDefine(10).GenerateRpcCall(new UnsafeByteArray(Hex.Bytes(
            "03 00 01 00 61 01 00 05 00 00 00 00 00 00 00 01 00 62 00 00 02 00 63 63 02 00 06 00 00 00 07 00 00 00")));
        Assert.Equal("a  b ", string.Concat(mixed.args[0].AsList().Select(v => v.AsDownlinkStruct().args[0].AsString() + " ")));
        RpcDownlinkCall.rpcPool.Release(mixed);

        var call = MethodDefine.GetMethodDefine(9).GenerateRpcCall(new UnsafeByteArray(body));
        // Both methods draw from one pool, so the call that just held strings and lists now holds
        // fixed-width structures. Without this check the comparisons below might be made on a
        // fresh object and prove nothing about reuse.
        Assert.Same(mixed, call);
        var list = call.args[0].AsList();
        Assert.Equal(new[] { ExpectedQ(1), ExpectedQ(2) }, list.Select(v => ShowQ(v.AsDownlinkStruct())));
        Assert.Equal(ExpectedQ(3), ShowQ(call.args[1].AsDownlinkStruct()));
        // the same bytes read outside any call
        var plain = ValueDefine.Unpack(RpcValueType.RT_array, new UnsafeByteArray(body), 40);
        Assert.Equal(new[] { ExpectedQ(1), ExpectedQ(2) }, plain.AsList().Select(v => ShowQ(v.AsDownlinkStruct())));
        // No call holds this value, so releasing a call would not return its list and structures.
        // It has to be released by itself.
        ValueRelease.Release(plain);

        // and the mixed call after the fixed one, in the same slots
        RpcDownlinkCall.rpcPool.Release(call);
        var again = MethodDefine.GetMethodDefine(10).GenerateRpcCall(new UnsafeByteArray(Hex.Bytes("01 00 01 00 7A 01 00 09 00 00 00 00 00 00 00")));
        var p = again.args[0].AsList()[0].AsDownlinkStruct();
        Assert.Equal("z", p.args[0].AsString());
        Assert.Equal([9L], p.args[1].AsList().Select(v => v.AsInt64()));
        // The second argument is ("", []) in the bytes. The same slot held a full fixed-width
        // structure before, and "cc" with two numbers before that, so anything not overwritten
        // would show here.
        Assert.Equal(("", 0), (again.args[1].AsDownlinkStruct().args[0].AsString(), again.args[1].AsDownlinkStruct().args[1].AsList().Count));
        RpcDownlinkCall.rpcPool.Release(again);
    }

    [Fact]
    public void AShortFixedWidthStructureFailsAndLeavesThePositionAtItsStart()
    {
        Load(FixedAndMixed);
        // two elements announced, one and a half there
        var data = new byte[2 + 55 + 30];
        data[0] = 2;
        var packet = new UnsafeByteArray(data);
        Assert.Throws<ArgumentOutOfRangeException>(() => MethodDefine.GetMethodDefine(9).GenerateRpcCall(packet));
        var single = new UnsafeByteArray(new byte[54]);
        Assert.Throws<ArgumentOutOfRangeException>(() => ValueDefine.Unpack(RpcValueType.RT_struct, single, 40));
        // With 54 of 55 bytes the structure is refused as a whole: the position stays at 0 instead
        // of stopping after the fields that would have fit.
        Assert.Equal(0, single.Position);
    }

    [Fact]
    public void ACallWithMoreStructuresThanItsArenaKeepsStillDecodesAndRecycles()
    {
        Load("1,1,1\nCli,D,9,1\nlist,array,30\n30,P,1\nv,uint8\n");
        var def = MethodDefine.GetMethodDefine(9);
        var body = new byte[2 + 6000];
        // Little-endian 0x1770, which is 6000. Each element is one byte, the low byte of its
        // index, so an element read from the wrong place is likely to show a different value.
        body[0] = 0x70; body[1] = 0x17; // 6000 elements
        for (int i = 0; i < 6000; i++) body[2 + i] = (byte)i;
        // The first round may build new objects, while the later rounds get recycled ones, so
        // overflow has to work both when a call is fresh and when it has already overflowed once.
        for (int round = 0; round < 3; round++)
        {
            var call = def.GenerateRpcCall(new UnsafeByteArray(body));
            var list = call.args[0].AsList();
            Assert.Equal(6000, list.Count);
            // Steps of 997 sample the whole list, and as 997 is no multiple of 256, neighbouring
            // samples have different expected bytes. Element 5999 is checked apart because the
            // steps end at 5982.
            for (int i = 0; i < 6000; i += 997) Assert.Equal((long)(byte)i, list[i].AsDownlinkStruct().args[0].AsInt64());
            Assert.Equal(5999 & 0xFF, list[5999].AsDownlinkStruct().args[0].AsInt64());
            RpcDownlinkCall.rpcPool.Release(call);
        }
    }

    [Fact]
    public void StructuresPastTheArenaNeverHandTheCallsListsToTheSharedPool()
    {
        // 4100 elements fill the arena; the structure argument after them and its list come past it.
        Load("1,2,2\nCli,D,9,2\nlist,array,30\nt,struct,31\nSvr,U,8,2\nlist,array,30\nt,struct,31\n" +
             "30,P,1\nv,uint8\n31,T,1\nnums,array,6\n");
        // 04 10 is 0x1004, or 4100 elements. The bytes added after them are the second argument: a
        // list count of 1 and the int 7.
        var body = new List<byte> { 0x04, 0x10 };
        for (int i = 0; i < 4100; i++) body.Add((byte)i);
        body.AddRange(Hex.Bytes("01 00 07 00 00 00"));
        var down = MethodDefine.GetMethodDefine(9).GenerateRpcCall(new UnsafeByteArray(body.ToArray()));
        var nums = down.args[1].AsDownlinkStruct().args[0].AsList();
        Assert.Equal(7L, nums[0].AsInt64());
        RpcDownlinkCall.rpcPool.Release(down);
        // If releasing the call had also put its list into the shared pool, this request could
        // receive the same object, and two owners would then write to one list.
        var shared = RpcListPool.Get();
        Assert.NotSame(nums, shared);
        RpcListPool.Return(shared);

        // Repeats the check for calls built from Lua tables. The cast to object makes the result
        // an object array, so the sequence constructor is chosen; the inner tables use named
        // fields, with doubles as numbers.
        var items = new FakeTable(Enumerable.Range(0, 4100).Select(i => (object?)new FakeTable(("v", (double)(i & 0xFF)))).ToArray());
        var t = new FakeTable(("nums", new FakeTable(7.0)));
        var up = MethodDefine.GetMethodDefine(8).GenerateRpcCallByLua([items, t]);
        var upNums = up.args[1].AsUplinkStruct().args[0].AsList();
        RpcUplinkCall.rpcPool.Release(up);
        shared = RpcListPool.Get();
        Assert.NotSame(upNums, shared);
        RpcListPool.Return(shared);
    }

    /// <summary>A Lua table stand-in: a sequence, or named fields.</summary>
    internal sealed class FakeTable : IRpcLuaTable
    {
        readonly object?[] _seq = [];
        readonly Dictionary<string, object?> _fields = new();
        public FakeTable(params object?[] seq) => _seq = seq;
        public FakeTable(params (string name, object? value)[] fields) { foreach (var (n, v) in fields) _fields[n] = v; }
        public int SequenceLength => _seq.Length;
        /// <summary>
        /// Lua sequences count from 1, so index 1 is the first element of the array and
        /// SequenceLength the last valid index.
        /// </summary>
        public object? GetIndex(int index) => _seq[index - 1];
        /// <summary>
        /// A name that was never set gives null, the way a missing field in a Lua table reads as
        /// nil.
        /// </summary>
        public object? GetField(string name) => _fields.GetValueOrDefault(name);
        public object? GetFieldBytes(string name) => _fields.GetValueOrDefault(name);
        public void Release() { }
        /// <summary>
        /// Changes the table after construction and returns it. This is needed to build a table
        /// that contains itself, which a constructor argument cannot express.
        /// </summary>
        public FakeTable Set(string name, object? value) { _fields[name] = value; return this; }
    }

    [Fact]
    public void ValuesNestedPastTheLimitAreRefusedInsteadOfExhaustingTheStack()
    {
        // Structure 30 holds a list of structures 30, so the schema sets no bound on depth and the
        // data alone decides how deep decoding goes.
        Load("1,2,1\nCli,D,9,1\nt,struct,30\nSvr,U,8,1\nt,struct,30\n30,N,1\nkids,array,30\n");
        var def = MethodDefine.GetMethodDefine(9);
        // A chain of n nodes: the argument and each node's list count one level each.
        byte[] Chain(int n)
        {
            var b = new byte[2 * n];
            for (int i = 0; i < n - 1; i++) b[2 * i] = 1;
            return b;
        }
        int Depth(RpcDownlinkCall c)
        {
            int d = 1;
            // Follows the first child until a list is empty and counts the nodes in a loop, so
            // measuring a deep value does not itself need a deep stack.
            for (var s = c.args[0].AsDownlinkStruct(); s.args[0].AsList().Count > 0; s = s.args[0].AsList()[0].AsDownlinkStruct()) d++;
            return d;
        }
        // The argument takes one level and each node's list another, so n nodes reach n + 1
        // levels. MaxNesting - 1 nodes is therefore the longest chain that is accepted, and one
        // more must be refused.
        int limit = ValueDefine.MaxNesting - 1;
        var ok = def.GenerateRpcCall(new UnsafeByteArray(Chain(limit)));
        Assert.Equal(limit, Depth(ok));
        RpcDownlinkCall.rpcPool.Release(ok);
        foreach (int n in new[] { limit + 1, 30000 })
        {
            var e = Assert.Throws<RpcValueException>(() => def.GenerateRpcCall(new UnsafeByteArray(Chain(n))));
            Assert.Contains("nested deeper than", e.Message);
        }
        // the count starts afresh after a refusal
        var again = def.GenerateRpcCall(new UnsafeByteArray(Chain(limit)));
        RpcDownlinkCall.rpcPool.Release(again);

        // a table that holds itself
        var node = new FakeTable(("kids", null));
        // The list in kids holds the node it belongs to, so walking it would never end. Only the
        // depth limit stops the conversion.
        node.Set("kids", new FakeTable(node));
        var up = MethodDefine.GetMethodDefine(8);
        Assert.Contains("nested deeper than", Assert.Throws<RpcValueException>(() => up.GenerateRpcCallByLua([node])).Message);
        // An explicit empty array selects the sequence constructor and gives a list with no
        // elements, so the chain ends after one node and packs as the count 00 00.
        var leaf = new FakeTable(("kids", new FakeTable(Array.Empty<object?>())));
        var call = up.GenerateRpcCallByLua([leaf]);
        Assert.Equal("06 00 08 00 00 00 00 00", Hex.Of(up.PackCallForSend(call).Bytes));
        RpcUplinkCall.rpcPool.Release(call);
    }

    [Fact]
    public void AShortDownlinkBodyFailsAndTheCallGoesBackToThePool()
    {
        Load("1,1,0\nCli,D,9,3\na,int\nb,string\nc,int\n");
        var def = MethodDefine.GetMethodDefine(9);
        // The int 1 and the string "a" are complete, but only 2 of the 4 bytes of c are there.
        // Decoding therefore fails after the call has been taken from the pool and partly filled.
        var packet = new UnsafeByteArray(Hex.Bytes("01 00 00 00 01 00 61 02 00"));
        int inactive = RpcDownlinkCall.rpcPool.countInactive;
        Assert.Throws<ArgumentOutOfRangeException>(() => def.GenerateRpcCall(packet));
        // If an idle call was taken, returning it brings the count back to where it was. If the
        // pool was empty, a new call was made and its return raises the count, hence at least and
        // not equal.
        Assert.True(RpcDownlinkCall.rpcPool.countInactive >= inactive);
    }

    [Theory]
    [InlineData("string", false)]
    [InlineData("bytes", true)]
    [InlineData("udbytes", true)]
    public void OnlyAShortByteBlockLogsTheShortfallAsReadingItDoes(string type, bool logged)
    {
        Load($"1,1,0\nCli,D,9,1\nb,{type}\n");
        using var log = new LogCapture();
        // The prefix announces 5 bytes and one is there. The numbers in the log line agree with
        // that: 2 is the position behind the prefix, 5 the bytes wanted and 3 the size of the
        // packet.
        var packet = new UnsafeByteArray(Hex.Bytes("05 00 61"));
        Assert.Throws<ArgumentOutOfRangeException>(() => MethodDefine.GetMethodDefine(9).GenerateRpcCall(packet));
        Assert.Equal(logged, log.Has("bytes left not enough 2 5 3"));
        // The failed read also gives back the two bytes of the length prefix, for each of the
        // three types.
        Assert.Equal(0, packet.Position);
    }

    [Fact]
    public void TablesRefuseDuplicatesAndClear()
    {
        Load(Example);
        var m1 = MethodDefine.GetMethodDefine(1001);
        Assert.Throws<ArgumentException>(() => MethodDefine.AddMethodDefine(1001, "Other", m1));
        // Id 9 is free and only the name clashes, so ids and names must each be unique.
        Assert.Throws<ArgumentException>(() => MethodDefine.AddMethodDefine(9, "M1", m1));
        using (var log = new LogCapture())
        {
            Assert.Throws<ArgumentException>(() => StructDefine.AddStructDefine(21, new StructDefine(21, "Again")));
            Assert.True(log.Has("RpcStructDefine typeID conflict 21"));
        }
        // Id 9 can be added now, which shows that the refused attempt above, with the name already
        // taken, left no entry under that id.
        MethodDefine.AddMethodDefine(9, "M9", new MethodDefine(9, true, "M9"));
        Assert.Same(MethodDefine.GetMethodDefine(9), MethodDefine.GetMethodDefineByName("M9"));
        MethodDefine.Clear();
        StructDefine.Clear();
        Assert.Empty(MethodDefine.map);
        Assert.Empty(MethodDefine.nameMap);
        Assert.Empty(StructDefine.map);
    }

    [Fact]
    public void UnknownIdsAndNamesAreLogged()
    {
        Load(Example);
        using var log = new LogCapture();
        Assert.Throws<KeyNotFoundException>(() => MethodDefine.GetMethodDefine(4242));
        Assert.True(log.Has("MethodDefine not find 4242"));
        // The three lookups differ on a miss: by id throws and logs, by name returns null and
        // logs, and TryGet returns null. Callers have to pick the one whose failure they handle.
        Assert.Null(MethodDefine.GetMethodDefineByName("Nope"));
        Assert.True(log.Has("MethodDefine not find Nope"));
        Assert.Null(MethodDefine.TryGet(4242));
    }

    /// <summary>
    /// Each row is the example text in another form and must load the same schema. In the stray cr
    /// row the carriage return sits inside the word string, so trimming line ends would not be
    /// enough.
    /// </summary>
    public static TheoryData<string, string> TextForms() => new()
    {
        { "crlf", Example.Replace("\n", "\r\n") },
        { "blank lines", "\n\n" + Example.Replace("\n", "\n\n") },
        { "stray cr", Example.Replace("a,string", "a,str\ring") },
        { "bom in file", "\uFEFF" + Example },
    };

    [Theory]
    [MemberData(nameof(TextForms))]
    public void LineEndsBlankLinesAndByteOrderMarkAreTolerated(string name, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DumpPath)!);
        // For the last row the encoder writes a byte-order mark of its own before the one already
        // in the text, so the file starts with two of them.
        File.WriteAllText(DumpPath, text, new UTF8Encoding(name == "bom in file"));
        var dump = new RpcDump(DumpPath);
        Assert.Equal(7u, dump.Version);
        Assert.Equal(RpcValueType.RT_string, MethodDefine.GetMethodDefine(1001).args![0].type);
        Assert.Equal(2, StructDefine.GetStructDefine(21).args!.Length);
    }

    [Fact]
    public void TheLastLineWithoutALineBreakIsLost()
    {
        using var log = new LogCapture();
        // the structure's last field line is lost, so the text runs out
        var dump = Load("3,2,1\nSvr,M1,1001,2\na,string\nb,bytes\nCli,M2,2001,1\nc,array,21\n21,S1,2\nx,int\ny,uint16");
        Assert.Equal(0u, dump.Version);
        Assert.Empty(MethodDefine.map);
        Assert.True(log.Has("InitDump error "));

        // a lost line that was not needed costs nothing
        Load("3,1,0\nSvr,M3,5,0\ntrailing");
        Assert.True(MethodDefine.HasMethod(5));
    }

    [Fact]
    public void BuiltInTypeBlocksAreCheckedButNotRegistered()
    {
        using var log = new LogCapture();
        // A block whose name is a built-in type is only compared with the number of that type. 6
        // belongs to int, so the first block agrees in silence and the second, which gives 6 to
        // uint, is logged. Neither ends up in the structure table.
        Load("2,0,2\n6,int,0\n6,uint,0\n");
        Assert.Equal(1, log.Count("base type error"));
        Assert.True(log.Has("base type error 6,uint,0"));
        Assert.Empty(StructDefine.map);
    }

    /// <summary>
    /// These rows break the text as a whole, so nothing of it may be loaded, in contrast to the
    /// single bad lines in BadLines. The last two rows combine both: x,long alone would cost only
    /// its block, but the block then runs past the end of the text, or a later id is not a number,
    /// and the entire load fails.
    /// </summary>
    [Theory]
    [InlineData("duplicate id", "5,2,0\nSvr,A,1,0\nSvr,B,1,0\n", "InitDump error ")]
    [InlineData("duplicate name", "5,2,0\nSvr,A,1,0\nSvr,A,2,0\n", "InitDump error ")]
    [InlineData("duplicate struct", "5,0,2\n30,S,0\n30,T,0\n", "RpcStructDefine typeID conflict 30")]
    [InlineData("bad number", "5,1,0\nSvr,A,x1,0\n", "InitDump error ")]
    [InlineData("short header", "5,1\nSvr,A,1,0\n", "RpcDump Head Error ")]
    [InlineData("too few lines", "5,2,0\nSvr,A,1,0\n", "InitDump error ")]
    [InlineData("sub type too large", "5,1,0\nSvr,A,1,1\nx,struct,70000\n", "InitDump error ")]
    [InlineData("huge argument count", "5,1,0\nSvr,A,1,2000000000\nx,int\n", "InitDump error ")]
    [InlineData("huge field count", "5,0,1\n30,S,2147483647\nx,int\n", "InitDump error ")]
    [InlineData("bad line, block past the text", "5,1,0\nSvr,A,1,3\nx,long\ny,int\n", "InitDump error ")]
    [InlineData("bad line, then a bad number", "5,2,0\nSvr,A,1,1\nx,long\nSvr,B,x2,0\n", "InitDump error ")]
    public void ABrokenTextKeepsThePreviousSchema(string name, string text, string logged)
    {
        var dump = Load(Example);
        using var log = new LogCapture();
        // Replaces the text of a dump that has already loaded Example and parses again, so there
        // is a previous schema to lose.
        dump.dumpData = Encoding.UTF8.GetBytes(text);
        Assert.False(dump.InitDump(), name);
        Assert.True(log.Has(logged), string.Join("\n", log.Lines));
        Assert.Equal(7u, dump.Version);
        Assert.True(MethodDefine.HasMethod(1001));
        Assert.True(StructDefine.map.ContainsKey(21));
        // Several rows contain a valid block with id 1 before the error. It must not be left in
        // the table, so a load has to be complete before it takes effect.
        Assert.False(MethodDefine.HasMethod(1));
    }

    /// <summary>
    /// Blocks 1 to 6: methods A (uplink) and B (downlink) of plain values, C (downlink) with an array of
    /// the structure 21, D (uplink) with the structure 22, which holds a 21; structures 21 and 22.
    /// A row breaks one line; the blocks it does not reach must load as written.
    /// </summary>
    const string SixBlocks =
        "4,4,2\n" +
        "Svr,A,1,2\nx,int\ny,string\n" +
        "Cli,B,2,1\nz,uint16\n" +
        "Cli,C,3,2\nw,array,21\nv,int\n" +
        "Svr,D,4,1\nd,struct,22\n" +
        "21,S,2\nq,int\nr,float\n" +
        "22,T,2\ns,struct,21\nt,int\n";

    /// <summary>
    /// Dropping a block reaches further than its own line. With q broken, structure 21 is lost, and
    /// so are method C, which lists it, and method D, which needs it through 22. That leaves
    /// methods 1 and 2. Structure 22 itself stays in the table, although one of its fields refers
    /// to 21.
    /// </summary>
    public static TheoryData<string, string, string, uint[], uint[]> BadLines() => new()
    {
        // name, text, logged, method ids left, structure ids left
        { "unknown type", SixBlocks.Replace("x,int\n", "x,long\n"), "MethodDefine Error long", [2, 3, 4], [21, 22] },
        { "missing sub type", SixBlocks.Replace("w,array,21", "w,array"), "MethodDefine Error array", [1, 2, 4], [21, 22] },
        { "sub type line of one field", SixBlocks.Replace("z,uint16", "z"), "MethodDefine Error ", [1, 3, 4], [21, 22] },
        { "unknown field type", SixBlocks.Replace("q,int", "q,quux"), "SelfDefineType Error q", [1, 2], [22] },
        { "struct field without sub type", SixBlocks.Replace("s,struct,21", "s,struct"), "SelfDefineType Error s", [1, 2, 3], [21] },
        { "structure never defined", SixBlocks.Replace("w,array,21", "w,array,99"), "RpcStructDefine not find 99", [1, 2, 4], [21, 22] },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLineLeavesOutItsBlockAndWhatNeedsItAndLoadsTheRest(
        string name, string text, string logged, uint[] methods, uint[] structs)
    {
        // Loads the intact text first, so the tables hold all four methods. A block left out by
        // the second load must then really disappear and not survive from the first.
        Load(SixBlocks);
        Assert.Equal(new uint[] { 1, 2, 3, 4 }, MethodDefine.map.Keys.Order());

        using var log = new LogCapture();
        var dump = Load(text);
        Assert.Equal(4u, dump.Version);
        Assert.True(log.Has(logged), name + ":\n" + string.Join("\n", log.Lines));
        Assert.Equal(methods, MethodDefine.map.Keys.Order());
        // The id table and the name table have to agree. A method dropped from only one of them
        // could still be reached through the other.
        Assert.Equal(methods, MethodDefine.nameMap.Values.Select(m => m.id).Order());
        Assert.Equal(structs, StructDefine.map.Keys.Order());
        // the blocks after the bad one read as written
        if (MethodDefine.TryGet(3) is { } c) Assert.Equal(new[] { "w", "v" }, c.args!.Select(a => a.name));
        // Checked only where the row keeps the block, since the rows drop different ones. The
        // field names show that parsing found its place again after the bad line.
        if (StructDefine.map.TryGetValue(22, out var t)) Assert.Equal(new[] { "s", "t" }, t.args!.Select(a => a.name));
        if (MethodDefine.TryGet(2) is { } b) Assert.Equal(RpcValueType.RT_uint16, b.args![0].type);
    }

    [Fact]
    public void AMethodLeftOutIsUnknownBothWays()
    {
        // C needs the structure 21, whose field line is bad
        Load(SixBlocks.Replace("q,int", "q,quux"));
        using var log = new LogCapture();
        // Would be a well-formed call of C, with id 3, an empty list and the int 5. The lookup by
        // id fails before any argument is read.
        var packet = new UnsafeByteArray(Hex.Bytes("03 00 00 00 00 00 05 00 00 00"));
        Assert.Throws<KeyNotFoundException>(() => MethodDefine.GetMethodDefine(packet.ReadUInt()));
        Assert.True(log.Has("MethodDefine not find 3"));
        Assert.False(MethodDefine.HasMethod(3));
        // D needs 22, which holds a 21
        Assert.Null(MethodDefine.GetMethodDefineByName("D"));
        Assert.True(log.Has("MethodDefine not find D"));

        // the methods that remain decode and pack as before
        var down = new UnsafeByteArray(Hex.Bytes("02 00 00 00 2A 00"));
        var call = MethodDefine.GetMethodDefine(down.ReadUInt()).GenerateRpcCall(down);
        Assert.Equal(42, call.args[0].AsInt64());
        RpcDownlinkCall.rpcPool.Release(call);
        var up = Call(1, RpcValue.FromInt(1), RpcValue.FromString("a"));
        // 0B is 11: 4 bytes of id, 4 of the int and 3 of the string "a" with its prefix.
        Assert.Equal("0B 00 01 00 00 00 01 00 00 00 01 00 61", Hex.Of(MethodDefine.GetMethodDefineByName("A")!.PackCallForSend(up).Bytes));
        RpcUplinkCall.rpcPool.Release(up);
    }

    [Fact]
    public void AMissingOrUnreadableFileFallsBackToTheBuiltInSchema()
    {
        RpcDump.builtInDumpSource = () => Encoding.UTF8.GetBytes(Example);
        Directory.CreateDirectory(Path.GetDirectoryName(DumpPath)!);
        // First the file exists but cannot be parsed, then it is deleted. Both cases must end at
        // the built-in text with version 7.
        File.WriteAllText(DumpPath, "broken");
        Assert.Equal(7u, new RpcDump(DumpPath).Version);
        File.Delete(DumpPath);
        Assert.Equal(7u, new RpcDump(DumpPath).Version);

        RpcDump.builtInDumpSource = () => [];
        // With neither a file nor a built-in text, the constructor leaves version 0 and empties
        // the tables that the dumps above had filled.
        var none = new RpcDump(DumpPath);
        Assert.Equal(0u, none.Version);
        Assert.Empty(MethodDefine.map);
        Assert.Empty(StructDefine.map);
    }

    [Fact]
    public void SyncCollectsChunksWritesTheFileAndSwapsTheSchema()
    {
        var dump = Load("1,1,0\nSvr,Old,77,0\n");
        // Load points the dump at a folder that does not exist, so the path is moved into the
        // test's own folder before a sync may write there.
        dump.saveDumpPath = DumpPath;
        using var log = new LogCapture();
        // The character outside ASCII takes 3 bytes in UTF-8 but counts as one in text.Length. It
        // separates the two measures: the logged sync length is in characters, while the file is
        // compared byte by byte.
        string text = Example.Replace("M1", "M中");
        int third = text.Length / 3;
        // Flag 1 starts the text, 2 continues it and 3 ends it, and each successful step returns
        // its own flag. Until the last one the old schema stays in use, so method 77 is still
        // known after two chunks.
        Assert.Equal(1, dump.SyncRpcInfo(text[..third], 1));
        Assert.Equal(2, dump.SyncRpcInfo(text[third..(2 * third)], 2));
        Assert.True(MethodDefine.HasMethod(77));
        Assert.Equal(3, dump.SyncRpcInfo(text[(2 * third)..], 3));
        Assert.Equal(7u, dump.Version);
        Assert.False(MethodDefine.HasMethod(77));
        Assert.NotNull(MethodDefine.GetMethodDefineByName("M中"));
        Assert.False(dump.isDumpInitEnd);
        // The collected text and the chunk counter are reset once the sync is complete, so the
        // next sync starts from nothing.
        Assert.Equal(("", 0), (dump._rpc_info, dump.rpc_sync_count_));

        var written = File.ReadAllBytes(DumpPath);
        Assert.Equal(Encoding.UTF8.GetBytes(text), written); // UTF-8, no byte-order mark
        Assert.True(log.Has($"Dump重新同步完毕，同步长度{text.Length},同步次数3 位置{DumpPath}"));
        Assert.True(log.Has("rpc 版本号不同，重新同步rpc版本！"));
        Assert.False(File.Exists(DumpPath + ".tmp"));

        // the next start reads the written file
        RpcDump.builtInDumpSource = () => Encoding.UTF8.GetBytes("1,0,0\n");
        Assert.Equal(7u, new RpcDump(DumpPath).Version);
    }

    [Fact]
    public void SyncInExaminationModeLoadsButWritesNothing()
    {
        var dump = new RpcDump(DumpPath);
        // In this mode the received schema takes effect in memory but is not saved. The chunks are
        // uneven on purpose: a single character, then an empty one, then the rest.
        NetEnvironment.ExamineOverride = () => true;
        Assert.Equal(1, dump.SyncRpcInfo(Example[..1], 1));
        Assert.Equal(2, dump.SyncRpcInfo("", 2));
        Assert.Equal(3, dump.SyncRpcInfo(Example[1..], 3));
        Assert.Equal(7u, dump.Version);
        Assert.True(MethodDefine.HasMethod(1001));
        Assert.False(File.Exists(DumpPath));
    }

    [Fact]
    public void SyncOfABCIsTheTextABC()
    {
        var dump = new RpcDump(DumpPath);
        string text = Example;
        dump.SyncRpcInfo(text[..3], 1);
        // The cuts ignore line ends: the first chunk is "7,2" and the second ",1", a line break
        // and "Svr,". Chunks must be joined as they are, with nothing put between them.
        dump.SyncRpcInfo(text[3..10], 2);
        Assert.Equal(text[..10], dump._rpc_info);
        Assert.Equal(2, dump.rpc_sync_count_);
        Assert.Equal(3, dump.SyncRpcInfo(text[10..], 3));
        Assert.Equal(text, File.ReadAllText(DumpPath));
    }

    [Fact]
    public void ABrokenSyncKeepsTheOldSchemaAndWritesNothing()
    {
        var dump = Load(Example);
        dump.saveDumpPath = DumpPath;
        // Flag 0 sets isDumpInitEnd, which gives the later check something to observe: a failed
        // sync must leave it set, while a successful one clears it.
        dump.SyncRpcInfo("", 0);
        using var log = new LogCapture();
        dump.SyncRpcInfo("8,1,0\nSvr,New,5,1\n", 1);
        // The last chunk supplies the argument line that the block of New announces, but 70000
        // does not fit a 16-bit sub type. The result is 0 instead of the flag 3 that a completed
        // sync returns.
        Assert.Equal(0, dump.SyncRpcInfo("x,struct,70000\n", 3));
        Assert.True(log.Has("Dump重新同步完毕, 解析错误"));
        Assert.False(File.Exists(DumpPath));
        Assert.Equal(7u, dump.Version);
        Assert.True(MethodDefine.HasMethod(1001));
        Assert.False(MethodDefine.HasMethod(5));
        Assert.True(dump.isDumpInitEnd);
        // the next complete text goes through and waits for Lua's confirmation again
        dump.SyncRpcInfo(Example, 1);
        // Goes from the first chunk straight to the last, so a middle chunk is optional, and an
        // empty last chunk simply ends the text.
        Assert.Equal(3, dump.SyncRpcInfo("", 3));
        Assert.False(dump.isDumpInitEnd);
    }

    public static TheoryData<string> BlockedWrites() => new() { "temporary file", "schema file" };

    [Theory]
    [MemberData(nameof(BlockedWrites))]
    public void AFailedWriteFailsTheSyncAndKeepsTheOldSchemaAndFile(string blocked)
    {
        var dump = Load(Example);
        dump.saveDumpPath = DumpPath;
        Directory.CreateDirectory(Path.GetDirectoryName(DumpPath)!);
        // a folder (with something in it) where the file must go makes the write or the move fail
        string blocker = blocked == "temporary file" ? DumpPath + ".tmp" : DumpPath;
        Directory.CreateDirectory(Path.Combine(blocker, "inside"));
        if (blocked == "temporary file") File.WriteAllText(DumpPath, Example);
        dump.SyncRpcInfo("", 0);
        using var log = new LogCapture();

        dump.SyncRpcInfo("8,1,0\nSvr,New,5,0\n", 1);
        // Unlike a text that cannot be parsed, a failed write reaches the caller as an exception.
        // Which of the two types it is depends on the platform, so the test catches their common
        // base and then checks for either.
        var failure = Assert.ThrowsAny<SystemException>(() => dump.SyncRpcInfo("", 3));
        Assert.True(failure is IOException or UnauthorizedAccessException, failure.ToString());
        // The file is written before the new schema takes effect. In the other order a failed
        // write would leave memory on version 8 while the disk still held the old text.
        Assert.Equal(7u, dump.Version);
        Assert.True(MethodDefine.HasMethod(1001));
        Assert.False(MethodDefine.HasMethod(5));
        Assert.True(dump.isDumpInitEnd);
        Assert.False(log.Has("Dump重新同步完毕"));
        Assert.False(log.Has("ClearDump"));
        if (blocked == "temporary file") Assert.Equal(Example, File.ReadAllText(DumpPath));
        else
        {
            Assert.True(Directory.Exists(Path.Combine(DumpPath, "inside")));
            // When the move fails, the temporary file that was already written must be removed
            // again.
            Assert.False(File.Exists(DumpPath + ".tmp"));
        }
    }

    [Fact]
    public void FlagsOutsideTheSteps()
    {
        var dump = Load(Example);
        using var log = new LogCapture();
        Assert.Equal(-1, dump.SyncRpcInfo("bad", -1));
        Assert.True(log.Has("RpcDump version invalid!!! msg = bad flag = -1"));
        Assert.True(log.Has("Dump版本号错误"));
        Assert.False(dump.isDumpInitEnd);
        Assert.Equal(0, dump.SyncRpcInfo("", 0));
        Assert.True(dump.isDumpInitEnd);
        // A flag with no step of its own is returned unchanged and its text is not collected, so
        // it cannot end up in a later sync.
        Assert.Equal(9, dump.SyncRpcInfo("x", 9));
        Assert.Equal("", dump._rpc_info);
        // An unknown type name gives RT_MAX and a log line, not an exception, so callers have to
        // test for that value. A trailing carriage return, as in the next check, does not make a
        // name unknown.
        Assert.Equal(RpcValueType.RT_MAX, dump.GetRpcValueTypeByName("nope"));
        Assert.Equal(RpcValueType.RT_udbytes, dump.GetRpcValueTypeByName("udbytes\r"));
        Assert.True(log.Has("rpcDump.typeMap not find nope"));
    }

    [Fact]
    public void PackingAndParsingOnAnotherThreadNeverSeeAHalfLoadedSchema()
    {
        var dump = Load(Example);
        // Differs from Example in its version and one extra method, while M1, M2 and S1 stay the
        // same. The worker can therefore expect the same bytes and values whichever schema is
        // loaded.
        string other = Example.Replace("7,2,1", "8,3,1").Replace("21,S1,2", "Cli,Extra,3000,0\n21,S1,2");
        var packet = Hex.Bytes("D1 07 00 00 01 00 05 00 00 00 06 00");
        int done = 0;
        Exception? failure = null;
        var socket = new Thread(() =>
        {
            try
            {
                var frame = new UnsafeByteArray(64);
                var read = new UnsafeByteArray(4);
                while (Volatile.Read(ref done) == 0)
                {
                    // The lock spans the lookup, the packing and the parsing together. If it were
                    // released between finding a method and using it, a reload could change the
                    // structure table in between. The main thread calls InitDump without taking
                    // the lock here.
                    lock (MethodDefine.SchemaLock)
                    {
                        var up = RpcUplinkCall.rpcPool.Get();
                        up.methodID = 1001;
                        up.args.Add(RpcValue.FromString("ab"));
                        up.args.Add(RpcValue.FromBytes([1, 2]));
                        MethodDefine.GetMethodDefine(1001).PackCallForSend(up, frame);
                        RpcUplinkCall.rpcPool.Release(up);
                        if (Hex.Of(frame.Bytes) != "0C 00 E9 03 00 00 02 00 61 62 02 00 01 02") throw new Exception(Hex.Of(frame.Bytes));

                        read.SetData(packet, packet.Length, 0);
                        var def = MethodDefine.GetMethodDefine(read.ReadUInt());
                        var down = def.GenerateRpcCall(read);
                        var st = down.args[0].AsList()[0].AsDownlinkStruct();
                        if (st.args[0].AsInt64() != 5 || st.args[1].AsInt64() != 6) throw new Exception("bad parse");
                        RpcDownlinkCall.rpcPool.Release(down);
                    }
                }
            }
            catch (Exception e) { failure = e; }
        });
        socket.Start();
        // Switches between two valid schemas, with a broken text after each, while the worker
        // runs. The loop ends early once the worker has failed.
        for (int i = 0; i < 300 && failure == null; i++)
        {
            dump.dumpData = Encoding.UTF8.GetBytes(i % 2 == 0 ? other : Example);
            Assert.True(dump.InitDump());
            // a broken text in between changes nothing
            dump.dumpData = Encoding.UTF8.GetBytes("9,1,0\nSvr,X,x1,0\n");
            Assert.False(dump.InitDump());
        }
        // The volatile write pairs with the volatile read in the worker's loop, so the worker is
        // sure to see it and stop. The join has a time limit, so a deadlock fails the test instead
        // of hanging it, and failure is read only after the thread has ended.
        Volatile.Write(ref done, 1);
        Assert.True(socket.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);
    }
}
