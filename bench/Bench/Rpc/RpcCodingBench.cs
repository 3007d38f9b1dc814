using System.Globalization;
using System.Text;
using Bench.Rpc.Proto;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Shell.Net;

namespace Bench.Rpc;

/// <summary>
/// Packing and unpacking one typical call (an int, a 32-character text, 16 structures of three fields)
/// with the RPC coder, against protobuf encoding and decoding the same content.
/// dotnet run -c Release --project bench/Bench -- --filter '*RpcCodingBench*'
/// Packing and unpacking draw on warm pools and allocate nothing (but the text, when it is asked for as a
/// string); protobuf allocates its message objects. The set-up checks that both sides decode the same values.
/// Rpc_ConvertAndPack reads its values through a dictionary-backed table stand-in, whose lookups dominate it.
/// Protobuf is the baseline of each category: a ratio below 1 is the RPC coder being faster.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RpcCodingBench
{
    const string Schema =
        "1,2,1\n" +
        "Svr,Typical,100,3\nid,int\ntext,string\nitems,array,21\n" +
        "Cli,TypicalDown,101,3\nid,int\ntext,string\nitems,array,21\n" +
        "21,Item,3\nx,int\ny,uint16\nz,float\n";

    const string Text = "abcdefghijklmnopqrstuvwxyz012345"; // 32 characters

    MethodDefine _up = null!;
    MethodDefine _down = null!;
    readonly UnsafeByteArray _frame = new(512);
    readonly UnsafeByteArray _packet = new(4);
    byte[] _downBody = null!;
    RpcUplinkCall _prebuilt = null!;

    readonly byte[] _protoBuffer = new byte[512];
    TypicalCall _protoPrebuilt = null!;
    byte[] _protoBytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        RpcDump.builtInDumpSource = () => Encoding.UTF8.GetBytes(Schema);
        _ = new RpcDump(Path.Combine(Path.GetTempPath(), "rpcbench-none", "Dump.txt"));
        _up = MethodDefine.GetMethodDefine(100);
        _down = MethodDefine.GetMethodDefine(101);

        _prebuilt = BuildCall();
        _up.PackCallForSend(_prebuilt, _frame);
        // The downlink body: the same arguments behind the downlink id.
        var body = _frame.Bytes[2..];
        BitConverter.TryWriteBytes(body.AsSpan(0, 4), 101u);
        _downBody = body;

        SetupLuaValues();
        _protoPrebuilt = BuildMessage();
        _protoBytes = _protoPrebuilt.ToByteArray();
        CheckBothDecodeTheSameValues();
    }

    /// <summary>Both decoders must hand back the same values, or the ratio compares different work.</summary>
    void CheckBothDecodeTheSameValues()
    {
        _packet.SetData(_downBody, _downBody.Length, 0);
        var call = MethodDefine.GetMethodDefine(_packet.ReadUInt()).GenerateRpcCall(_packet);
        var rpc = new List<string> { call.args[0].AsInt64().ToString(CultureInfo.InvariantCulture), call.args[1].AsString() };
        foreach (var item in call.args[2].AsList())
        {
            var f = item.AsDownlinkStruct().args;
            rpc.Add(string.Create(CultureInfo.InvariantCulture, $"{f[0].AsInt64()} {f[1].AsInt64()} {f[2].AsFloat():R}"));
        }
        RpcDownlinkCall.rpcPool.Release(call);

        var m = TypicalCall.Parser.ParseFrom(_protoBytes);
        var proto = new List<string> { m.Id.ToString(CultureInfo.InvariantCulture), m.Text };
        foreach (var it in m.Items) proto.Add(string.Create(CultureInfo.InvariantCulture, $"{it.X} {it.Y} {it.Z:R}"));

        if (rpc.Count != 18 || !rpc.SequenceEqual(proto))
            throw new InvalidOperationException("the RPC and protobuf messages decode to different values:\n" +
                string.Join(" | ", rpc) + "\n" + string.Join(" | ", proto));
        if (Rpc_UnpackWithString() != Protobuf_Decode() || Rpc_Unpack() != Protobuf_Decode())
            throw new InvalidOperationException("the RPC and protobuf decoding benchmarks read different sums");
    }

    RpcUplinkCall BuildCall()
    {
        var call = RpcUplinkCall.rpcPool.Get();
        call.methodID = 100;
        call.args.Add(RpcValue.FromInt(123456));
        call.args.Add(RpcValue.FromString(Text));
        var items = RpcListPool.Get();
        for (int i = 0; i < 16; i++)
        {
            var s = RpcUplinkStruct.structPool.Get();
            s.args.Add(RpcValue.FromInt(i * 1000));
            s.args.Add(RpcValue.FromInteger(RpcValueType.RT_uint16, i));
            s.args.Add(RpcValue.FromFloat(i * 0.5f));
            items.Add(RpcValue.FromStruct(s));
        }
        call.args.Add(RpcValue.FromList(items));
        return call;
    }

    static TypicalCall BuildMessage()
    {
        var m = new TypicalCall { Id = 123456, Text = Text };
        for (int i = 0; i < 16; i++) m.Items.Add(new Item { X = i * 1000, Y = (uint)i, Z = i * 0.5f });
        return m;
    }

    // ---- encoding an already built call

    [Benchmark, BenchmarkCategory("Encode")]
    public int Rpc_Pack()
    {
        _up.PackCallForSend(_prebuilt, _frame);
        return _frame.Length;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int Protobuf_Encode()
    {
        var span = _protoBuffer.AsSpan(0, _protoPrebuilt.CalculateSize());
        _protoPrebuilt.WriteTo(span);
        return span.Length;
    }

    // ---- building the call from Lua-delivered values and encoding it

    /// <summary>Converts the values as Lua hands them over (numbers as doubles, tables) and packs the call.</summary>
    [Benchmark, BenchmarkCategory("BuildAndEncode")]
    public int Rpc_ConvertAndPack()
    {
        var call = _up.GenerateRpcCallByLua(_luaValues);
        _up.PackCallForSend(call, _frame);
        RpcUplinkCall.rpcPool.Release(call);
        return _frame.Length;
    }

    object?[] _luaValues = null!;

    /// <summary>Stands in for a Lua table handle: a sequence part and named fields.</summary>
    sealed class FakeTable : IRpcLuaTable
    {
        public object?[] Items = [];
        public Dictionary<string, object?> Fields = new();
        public int SequenceLength => Items.Length;
        public object? GetIndex(int index) => Items[index - 1];
        public object? GetField(string name) => Fields.TryGetValue(name, out var v) ? v : null;
        public object? GetFieldBytes(string name) => GetField(name);
        public void Release() { }
    }

    void SetupLuaValues()
    {
        var items = new FakeTable { Items = new object?[16] };
        for (int i = 0; i < 16; i++)
            items.Items[i] = new FakeTable { Fields = { ["x"] = (double)(i * 1000), ["y"] = (double)i, ["z"] = i * 0.5 } };
        _luaValues = [123456.0, Text, items];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("BuildAndEncode")]
    public int Protobuf_BuildAndEncode()
    {
        var m = BuildMessage();
        var span = _protoBuffer.AsSpan(0, m.CalculateSize());
        m.WriteTo(span);
        return span.Length;
    }

    // ---- decoding, and reading every value

    [Benchmark, BenchmarkCategory("Decode")]
    public long Rpc_Unpack() => UnpackAndRead(textAsString: false);

    /// <summary>As <see cref="Rpc_Unpack"/>, but the text is also made a .NET string, as protobuf does.</summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public long Rpc_UnpackWithString() => UnpackAndRead(textAsString: true);

    long UnpackAndRead(bool textAsString)
    {
        _packet.SetData(_downBody, _downBody.Length, 0);
        var def = MethodDefine.GetMethodDefine(_packet.ReadUInt());
        var call = def.GenerateRpcCall(_packet);
        long sum = call.args[0].AsInt64() + (textAsString ? call.args[1].AsString().Length : call.args[1].GetSpan().Length);
        var items = call.args[2].AsList();
        for (int i = 0; i < items.Count; i++)
        {
            var f = items[i].AsDownlinkStruct().args;
            sum += f[0].AsInt64() + f[1].AsInt64() + (long)f[2].AsFloat();
        }
        RpcDownlinkCall.rpcPool.Release(call);
        return sum;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public long Protobuf_Decode()
    {
        var m = TypicalCall.Parser.ParseFrom(_protoBytes);
        long sum = m.Id + m.Text.Length;
        foreach (var it in m.Items) sum += it.X + it.Y + (long)it.Z;
        return sum;
    }
}
