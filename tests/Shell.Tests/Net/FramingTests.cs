/*
 * Sends hand-cut byte sequences from the peer and checks which calls or error codes Lua receives.
 * Script pairs a case name with the peer's action and the expected notes, and the theory plays it
 * on a fresh connection; a reset is handled apart because its error text varies. Other tests check
 * the peer's own cipher against a known vector, the order and enciphering of uplink calls, and the
 * refusal of impossible array counts. A frame is a two-byte little-endian length followed by a
 * body that starts with a four-byte id.
 */
using static Shell.Tests.Net.PeerCodec;

namespace Shell.Tests.Net;

/// <summary>How the connection cuts the byte stream into frames, over real loopback TCP, and what reaches Lua.</summary>
[Collection("RpcSchema")]
public sealed class FramingTests
{
    /// <summary>
    /// Has to equal the key a default NetWorld gives its connection, or the frames built here would
    /// decipher to nonsense.
    /// </summary>
    static readonly byte[] KeyBytes = System.Text.Encoding.UTF8.GetBytes("session-key-0123456789abcdefXYZ!");

    static byte[] EchoFrame(string text, int n) => Frame(Body(NetWorld.OnEcho, Str(text), I32(n)), KeyBytes);

    /// <summary>What the peer does, and the notes Lua's functions must make (in order).</summary>
    public static TheoryData<string> Cases => new()
    {
        "header one byte per read", "body over several reads", "several frames in one write", "5000-byte body",
        "length 0", "graceful close while idle", "close mid-body", "reset", "short body", "unknown id then a frame",
    };

    /// <summary>
    /// Returns the action without running it, so the theory can connect and prepare the link first.
    /// A new case needs its name both in Cases and here.
    /// </summary>
    static (Action<GamePeer> act, string[] expected) Script(string name)
    {
        var echo = EchoFrame("hi", 7);
        switch (name)
        {
            // The echo frame is 14 bytes: 2 of length, then 4 of id, 2 + 2 of text and 4 of int.
            // This case cuts it into 1, 1 and 12.
            case "header one byte per read":
                return (p => p.Send(echo[..1], echo[1..2], echo[2..]), ["OnEcho hi 7"]);
            // The first piece holds the header and two body bytes, so the body needs four reads of
            // 2, 3, 2 and 5 bytes.
            case "body over several reads":
                return (p => p.Send(echo[..4], echo[4..7], echo[7..9], echo[9..]), ["OnEcho hi 7"]);
            case "several frames in one write":
                return (p => p.Send([.. EchoFrame("a", 1), .. EchoFrame("b", 2), .. EchoFrame("c", 3)]), ["OnEcho a 1", "OnEcho b 2", "OnEcho c 3"]);
            // 4 bytes of id, 2 of block length and 4994 of data make a body of exactly 5000, more
            // than the initial 4096-byte buffer.
            case "5000-byte body":
                return (p => p.Send(Frame(Body(NetWorld.OnBlob, Block(new byte[4994])), KeyBytes)), ["OnBlob #4994"]);
            // A zero length is reported with the same code as a link closed between frames.
            case "length 0":
                return (p => p.Send([0, 0]), ["error 2 nil"]);
            case "graceful close while idle":
                return (p => p.Close(), ["error 2 nil"]);
            // Five bytes are the header and 3 of the 12 body bytes; the pause lets them be read
            // before the close, which gives code 3 and not 2.
            case "close mid-body":
                return (p => { p.Send(echo[..5]); Thread.Sleep(30); p.Close(); }, ["error 3 nil"]);
            case "short body":
                // The frame is whole, but the body lacks the int its method declares.
                return (p => p.Send(Frame(Body(NetWorld.OnEcho, Str("hi")), KeyBytes)), ["error 5 ArgumentOutOfRangeException:"]);
            // Two frames that match no downlink method are skipped without losing the link, so the
            // good frame after them still arrives.
            case "unknown id then a frame":
                return (p => p.Send([.. Frame(Body(9999, I32(1)), KeyBytes), .. Frame(Body(NetWorld.Echo, Str("x"), I32(1)), KeyBytes), .. echo]), ["OnEcho hi 7"]);
            default:
                throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FramesReachLuaWholeAndEachFailureReachesItOnceWithItsCode(string name)
    {
        using var w = new NetWorld();
        w.ConnectToPeer();
        // Script has no entry for this case and would throw, so it is checked and finished here.
        if (name == "reset")
        {
            w.Peer.Abort();
            var got = w.WaitGot(1);
            var note = Assert.Single(got);
            // A reset is an I/O failure carrying the socket failure (8), or an I/O failure alone (6).
            Assert.True(note.StartsWith("error 8 IO异常:", StringComparison.Ordinal) && note.Contains("\nInner Error: \n", StringComparison.Ordinal)
                || note.StartsWith("error 8 套接字异常:", StringComparison.Ordinal) || note.StartsWith("error 6 IO异常:", StringComparison.Ordinal), note);
            Assert.False(w.Socket.isConnected);
            return;
        }
        if (name == "graceful close while idle")
        {
            // The link has carried a frame and is idle when the server closes it.
            w.Peer.Send(EchoFrame("first", 1));
            Assert.Equal(["OnEcho first 1"], w.WaitGot(1));
        }
        var (act, expected) = Script(name);
        act(w.Peer);
        var notes = w.WaitGot(expected.Length);
        // A few more frames: nothing further may arrive (an error is handed over once).
        for (int i = 0; i < 5; i++) { w.Frame(); Thread.Sleep(2); }
        notes.AddRange(w.Got());
        // On a wrong count the message shows the notes and the log, which tell more than two
        // numbers would.
        Assert.True(expected.Length == notes.Count, string.Join("\n", notes.Concat(w.Log.Lines)));
        // Only the beginning is compared, because error notes go on with exception text.
        for (int i = 0; i < expected.Length; i++) Assert.StartsWith(expected[i], notes[i], StringComparison.Ordinal);
        // An error can only be the last expected note, and it must leave the socket disconnected;
        // otherwise the link has to survive.
        bool fails = expected[^1].StartsWith("error", StringComparison.Ordinal);
        Assert.Equal(!fails, w.Socket.isConnected);
        if (name == "5000-byte body")
        {
            // The buffer grows to the size of the body, not to the next multiple of 4096.
            Assert.Equal(5000, w.Socket.BUFFER_LENGTH);
            Assert.Equal(5000, w.Socket.recvBuffer!.Length);
        }
        if (name == "unknown id then a frame")
        {
            Assert.Equal(1, w.Log.Count("Can't find downlink method ufid=9999, fid=9999"));
            // An uplink method's id is not a downlink either.
            Assert.Equal(1, w.Log.Count($"Can't find downlink method ufid={NetWorld.Echo}, fid={NetWorld.Echo}"));
        }
    }

    /// <summary>
    /// The peer enciphers with its own RC4, so a published vector ties it to the standard and not
    /// merely to the client's version.
    /// </summary>
    [Fact]
    public void ThePeerCodecSpeaksStandardRC4()
    {
        Assert.Equal("BB F3 16 E8 D9 40 AF 0A D3", Hex.Of(Rc4("Key"u8.ToArray(), "Plaintext"u8.ToArray())));
    }

    [Fact]
    public void WithAKeyVersionChecksGoPlainAndOtherCallsEncipheredAndTheKeyIsNeverLogged()
    {
        using var w = new NetWorld();
        w.ConnectToPeer();
        w.Run("Protocol.UplinkCall('Echo', 'hello', 5) Protocol.UplinkCall('SvrCheckRpcVersion', 3)");
        var frames = w.Peer.WaitFrames(2);
        Assert.Equal(2, frames.Count);
        // The version check overtakes the call still waiting, and travels plain.
        Assert.Equal(VersionCheck, frames[0].Id);
        // The id 0xF0000001 in little-endian order, then the version 3, both readable despite the
        // key.
        Assert.Equal("01 00 00 F0 03 00 00 00", Hex.Of(frames[0].Raw));
        Assert.Equal(NetWorld.Echo, frames[1].Id);
        Assert.True(frames[1].CameEnciphered);
        // CameEnciphered only records what the peer expected; a raw id unlike Echo's shows that
        // the bytes really were changed.
        Assert.NotEqual(NetWorld.Echo, IdOf(frames[1].Raw));
        Assert.Equal("hello", frames[1].Text(4));
        // The int follows 4 bytes of id, 2 of length and the 5 letters of 'hello'.
        Assert.Equal(5, frames[1].Int(4 + 2 + 5));
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("session-key", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second case uses struct elements of two ints: 60,000 of them would need 480,000 bytes,
    /// and only two follow.
    /// </summary>
    [Theory]
    [InlineData("Cli,OnList,2100,1\nitems,array,6\n", 0)]
    [InlineData("Cli,OnList,2100,1\nitems,array,21\n21,Pair,2\nx,int\ny,int\n", 1)]
    public void AnArrayCountTheRemainingBytesCannotHoldIsRefusedWithCode5BeforeAnyElementIsMade(string method, int types)
    {
        using var w = new NetWorld();
        SchemaTests.Load($"4,1,{types}\n" + method);
        w.ConnectToPeer();
        // The pool is shared and may already hold structs from other tests, so the total is
        // compared before and after.
        int structs = RpcDownlinkStruct.structPool.countAll;
        // A count of 60,000, then two bytes.
        w.Peer.Send(Frame(Body(2100, U16(60000), [1, 2]), KeyBytes));
        var note = Assert.Single(w.WaitGot(1));
        Assert.StartsWith("error 5 ArgumentOutOfRangeException:", note, StringComparison.Ordinal);
        Assert.Equal(structs, RpcDownlinkStruct.structPool.countAll);
    }
}
