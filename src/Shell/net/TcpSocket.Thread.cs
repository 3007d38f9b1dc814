using System.Net.Sockets;

namespace Shell.Net;

/// <summary>The socket thread: frames in, frames out, failures into error codes.</summary>
public partial class TcpSocket
{
    /// <summary>Calls taken from <see cref="waitSendList"/> and not yet sent, from <see cref="_sndHead"/> on (socket thread only).</summary>
    internal readonly List<RpcUplinkCall> snd_arr = new();
    int _sndHead;
    /// <summary>The connection number the socket thread last worked for.</summary>
    int _threadGen = -1;
    /// <summary>The send frame, packed and enciphered in place and reused for every call.</summary>
    UnsafeByteArray? _frame;

    void SocketThreadLoop()
    {
        while (!terminated)
        {
            TcpClient? client;
            int gen;
            lock (_connLock)
            {
                client = tcpClient;
                gen = _generation;
            }
            if (gen != _threadGen) NewGeneration(gen);
            try
            {
                if (client != null && IsClientConnected(client)) Round(client, gen);
                else Idle(gen);
            }
            catch (Exception e)
            {
                if (terminated) break;
                HandleFailure(e, gen);
            }
        }
        Logger.Warning("Sender Thread End");
    }

    /// <summary>
    /// A new connection (or none) begins: the read state of the old one is dropped, and its calls not yet
    /// sent go back to the queue behind the version checks waiting there, so that they still go first.
    /// </summary>
    void NewGeneration(int gen)
    {
        _threadGen = gen;
        headOffset = bodyOffset = packetBodyLen = 0;
        if (_sndHead >= snd_arr.Count)
        {
            snd_arr.Clear();
            _sndHead = 0;
            return;
        }
        lock (waitSendList)
        {
            int at = 0;
            while (at < waitSendList.Count && IsVersionCheck(waitSendList[at].methodID)) at++;
            waitSendList.InsertRange(at, snd_arr.Skip(_sndHead));
        }
        snd_arr.Clear();
        _sndHead = 0;
    }

    void Idle(int gen)
    {
        if (isConnectActionExecuted)
        {
            // The client says it is no longer connected without a failure of ours: the link is lost,
            // and Lua hears of it as an end of stream.
            Logger.Error("异常断开.  临时日志");
            Disconnect(gen, NetworkErrorCode.NEC_ReadHeadError, null);
        }
        _wake.WaitOne(RECV_PACKET_DELAY);
    }

    void Round(TcpClient client, int gen)
    {
        var stream = client.GetStream();
        var sock = client.Client;
        bool received = false;
        // Readable with nothing available is the end of the stream (or a failure): the read sees it.
        if (stream.CanRead && (sock.Available > 0 || sock.Poll(0, SelectMode.SelectRead)))
        {
            if (!DoRecv(stream, sock, gen)) return;
            received = true;
        }
        bool pending = false;
        if (stream.CanWrite && isConnectActionExecuted) pending = DoSend(client, sock);
        // Waiting on the socket instead of sleeping: data that arrives ends the wait at once.
        if (!received && !pending) sock.Poll(SEND_PACKET_DELAY * 1000, SelectMode.SelectRead);
    }

    /// <summary>Reads what is available into frames; false when the stream ended (the connection is then dropped with its code).</summary>
    bool DoRecv(NetworkStream stream, Socket sock, int gen)
    {
        while (true)
        {
            int len;
            if (headOffset == PACKERT_HEADER_LEN)
            {
                len = packetBodyLen;
            }
            else
            {
                int n = stream.Read(recvBuffer!, headOffset, PACKERT_HEADER_LEN - headOffset);
                if (n == 0) return Fail(gen, NetworkErrorCode.NEC_ReadHeadError);
                headOffset += n;
                if (headOffset < PACKERT_HEADER_LEN) return true;
                len = recvBuffer![0] | (recvBuffer[1] << 8);
                if (len == 0) return Fail(gen, NetworkErrorCode.NEC_ReadHeadError);
                if (len > BUFFER_LENGTH)
                {
                    recvBuffer = new byte[len];
                    BUFFER_LENGTH = len;
                }
                packetBodyLen = len;
            }
            if (bodyOffset < len)
            {
                int n = stream.Read(recvBuffer!, bodyOffset, len - bodyOffset);
                if (n == 0) return Fail(gen, NetworkErrorCode.NEC_ReadBodyError);
                bodyOffset += n;
                if (bodyOffset < len) return true;
            }
            headOffset = bodyOffset = 0;
            ParsePacket(len, gen);
            if (sock.Available == 0) return true;
        }
    }

    void ParsePacket(int len, int gen)
    {
        var data = recvBuffer!;
        var key = _socketPwdBytes;
        // Deciphered in place: the body is read from the buffer once and copied out by the decoder.
        if (key != null) Crypto.RC4InPlace(key, data.AsSpan(0, len));
        if (packetBytes == null) packetBytes = new UnsafeByteArray(data, len);
        else packetBytes.SetData(data, len, 0);
        uint id = packetBytes.ReadUInt();
        var def = MethodDefine.TryGet(id);
        if (def == null || def.isUplinkMethod)
        {
            Logger.Error("Can't find downlink method ufid={0}, fid={1}", id, unchecked((int)id));
            return;
        }
        var call = def.GenerateRpcCall(packetBytes);
        // A frame of a connection that Lua has already dropped is not delivered.
        if (Volatile.Read(ref _generation) != gen) RpcDownlinkCall.rpcPool.Release(call);
        else LuaRpcCall.DownlinkCall(call);
    }

    /// <summary>Sends the queued calls; true while a frame is only partly sent.</summary>
    bool DoSend(TcpClient client, Socket sock)
    {
        if (sendBuffer != null && sendedCount < sendSize)
        {
            DoSendAction(sock);
            if (sendedCount < sendSize) return true;
        }
        sendBuffer = null;
        sendSize = sendedCount = 0;
        lock (waitSendList)
        {
            if (waitSendList.Count > 0)
            {
                snd_arr.AddRange(waitSendList);
                waitSendList.Clear();
            }
        }
        while (_sndHead < snd_arr.Count && !terminated && IsClientConnected(client))
        {
            var call = snd_arr[_sndHead];
            snd_arr[_sndHead++] = null!;
            if (_sndHead == snd_arr.Count)
            {
                snd_arr.Clear();
                _sndHead = 0;
            }
            if (!PackForSend(call)) continue;
            DoSendAction(sock);
            if (sendedCount < sendSize) return true;
        }
        return false;
    }

    /// <summary>Packs a call into the send frame and releases it; false (logged) for a call that cannot be packed.</summary>
    bool PackForSend(RpcUplinkCall call)
    {
        uint id = call.methodID;
        var frame = _frame ??= new UnsafeByteArray(512);
        try
        {
            var def = MethodDefine.TryGet(id);
            if (def == null)
            {
                Logger.Error("TcpSocket: no method {0} to send", id);
                return false;
            }
            def.PackCallForSend(call, frame);
        }
        catch (Exception e) when (e is RpcValueException or KeyNotFoundException or InvalidCastException)
        {
            Logger.Error("TcpSocket: call {0} cannot be packed and is dropped: {1}", id, e.Message);
            return false;
        }
        finally
        {
            RpcUplinkCall.rpcPool.Release(call);
        }
        var key = _socketPwdBytes;
        // The same bytes as the enciphered pack: length of the body, then RC4 of id and arguments.
        if (key != null && !IsVersionCheck(id)) Crypto.RC4InPlace(key, frame.RawBuffer.AsSpan(PACKERT_HEADER_LEN, frame.Length - PACKERT_HEADER_LEN));
        sendBuffer = frame.RawBuffer;
        sendSize = frame.Length;
        sendedCount = 0;
        return true;
    }

    void DoSendAction(Socket sock)
    {
        sendedCount += sock.Send(sendBuffer!, sendedCount, sendSize - sendedCount, SocketFlags.None);
    }

    bool Fail(int gen, NetworkErrorCode code)
    {
        Disconnect(gen, code, null);
        return false;
    }

    /// <summary>A failure in a round of the current connection: logged, coded for Lua, and the link dropped.</summary>
    void HandleFailure(Exception e, int gen)
    {
        lock (_connLock)
            // The connection the round worked on was closed meanwhile (Lua's own disconnect): not a failure.
            if (gen != _generation) return;
        NetworkErrorCode code;
        string info;
        switch (e)
        {
            case SocketException:
                Logger.Error(" net stream failed! error = " + e);
                code = NetworkErrorCode.NEC_SocketException;
                info = CLanguageMgr.GetString("套接字异常:") + e.Message;
                break;
            case IOException:
                Logger.Error("IOException error = " + e);
                code = NetworkErrorCode.NEC_IOException;
                info = CLanguageMgr.GetString("IO异常:") + e.Message;
                if (e.InnerException != null)
                {
                    Logger.Error("Inner error" + e.InnerException);
                    code = NetworkErrorCode.NEC_SocketException;
                    info += "\nInner Error: \n" + e.InnerException.Message;
                }
                break;
            case ArgumentNullException:
                Logger.Error("buffer为null:" + e);
                code = NetworkErrorCode.NEC_ArgumentNullException;
                info = CLanguageMgr.GetString("buffer为null:") + e.Message;
                break;
            case ArgumentOutOfRangeException:
                Logger.Error("ArgumentOutOfRangeException:" + e);
                code = NetworkErrorCode.NEC_ArgumentOutOfRangeException;
                info = "ArgumentOutOfRangeException:" + e.Message;
                break;
            case ObjectDisposedException:
                Logger.Error(" 流关闭 = " + e);
                code = NetworkErrorCode.NEC_ObjectDisposedException;
                info = CLanguageMgr.GetString("流关闭:") + e.Message;
                break;
            default:
                Logger.Error("未知异常:" + e);
                code = NetworkErrorCode.NEC_Unknown;
                info = CLanguageMgr.GetString("未知异常:") + e.Message;
                break;
        }
        Disconnect(gen, code, info);
    }
}
