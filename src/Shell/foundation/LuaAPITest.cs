using System.Text;
using LuaBinding;

namespace Shell.Foundation;

/// <summary>
/// Lets Lua exercise the server-call path without a server: built-in test frames go through the
/// decoding of server calls and reach Lua as received calls would, and a client call can be packed
/// and logged instead of sent. The test data fits the development game server's schema: the frame is
/// a login answer (method 2001: ok, player id, name), the byte block a call of method 57235468.
/// </summary>
[LuaExport]
public static class LuaAPITest
{
    public const uint BytesTestMethod = 57235468;
    public const uint TestFrameMethod = 2001;
    public const int TestFrameLength = 97;

    static readonly byte[] s_testFrame = BuildTestFrame();
    static readonly byte[] s_bytesTestArgs = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, 0x2A];

    /// <summary>Flag word (checked), method id, then ok = true, player id 1000 and an 82-character name.</summary>
    static byte[] BuildTestFrame()
    {
        var b = new ByteArray(TestFrameLength);
        b.WriteUInt((97u % 255u << 24) | 97u);
        b.WriteUInt(TestFrameMethod);
        b.WriteBool(true);
        b.WriteInt(1000);
        b.WriteString(new string('t', 82));
        return b.Bytes;
    }

    internal static ReadOnlySpan<byte> TestFrame => s_testFrame;
    internal static ReadOnlySpan<byte> BytesTestArgs => s_bytesTestArgs;

    /// <summary>Processes the built-in test frame.</summary>
    public static void Reciver()
    {
        var data = (byte[])s_testFrame.Clone();
        Process(new UnsafeByteArray(data, data.Length));
    }

    /// <summary>Builds a frame around the built-in argument block and processes it (its flag word always fails the check).</summary>
    public static void BytesTest()
    {
        var b = new UnsafeByteArray(512);
        b.WriteUInt(0);
        b.WriteUInt(BytesTestMethod);
        b.WriteBytes(s_bytesTestArgs);
        int end = b.Position;
        b.Position = 0;
        b.WriteUInt((uint)(ushort)(end - 2));
        b.Position = 0;
        Process(b);
    }

    static void Process(UnsafeByteArray data)
    {
        uint flag = data.ReadUInt();
        Logger.Assert(flag >> 24 == (flag & 0xFFFFFF) % 255, "flag error");
        uint id = data.ReadUInt();
        if (!MethodDefine.HasMethod(id))
        {
            Logger.Error("Can't find downlink method ufid={0}, fid={1}", id, unchecked((int)id));
            return;
        }
        var call = MethodDefine.GetMethodDefine(id).GenerateRpcCall(data);
        LuaRpcCall.DownlinkCall(call);
    }

    /// <summary>
    /// Packs <paramref name="call"/> as for sending and logs the frame instead of sending it; the call goes
    /// back to its pool. Only the development identity logs, and only the length and the method id: the
    /// arguments (a login's token among them) stay out of the log.
    /// </summary>
    public static void FakeSendToServer(MethodDefine define, RpcUplinkCall call)
    {
        ArgumentNullException.ThrowIfNull(define);
        ArgumentNullException.ThrowIfNull(call);
        try
        {
            var frame = new UnsafeByteArray(512);
            try { define.PackCallForSend(call, frame); }
            catch (RpcValueException e) { Logger.Error("FakeSendToServer {0}: {1}", define.name, e.Message); }
            if (Application.IsEditor) Logger.Warning(MaskedDump(frame));
        }
        finally
        {
            RpcUplinkCall.rpcPool.Release(call);
        }
    }

    /// <summary>The dump text of the frame's length field and method id; the argument bytes are counted, not shown.</summary>
    internal static string MaskedDump(UnsafeByteArray frame)
    {
        int shown = Math.Min(frame.Position, 6);
        var head = new ByteArray(shown);
        var all = frame.Bytes;
        head.CopyData(all, 0, shown);
        var sb = new StringBuilder(head.DumpToString());
        sb.Append(" + ").Append((frame.Position - shown).ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" argument bytes (masked)");
        return sb.ToString();
    }
}
