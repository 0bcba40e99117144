using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// The game-server link as the scripts see it: builds and scrambles outgoing frames, sends them queued or at
/// once, reassembles incoming frames from the chunks the client reads and queues them for the dispatcher.
/// The connection side (address, connect, close, events) is in Network.Connection.cs.
/// </summary>
/// <remarks>
/// A frame is a 2-byte little-endian length (the bytes that follow), a serial byte, source and destination
/// bytes, a 16-bit module and a 16-bit action, then the payload. The scramble is framing compatibility with
/// the server, not protection: the link is plain TCP. Log lines name lengths, modules and actions, never
/// frame bytes or payloads. Main loop only.
/// </remarks>
public sealed partial class Network
{
    /// <summary>Largest whole outgoing frame the queued send accepts (length field included).</summary>
    public const int MAX_SEND_LEN = 4000;

    /// <summary>Size of the reassembly buffer: the largest incoming length value that can be reassembled.</summary>
    public const int MAX_RECV_LEN = 8192;

    /// <summary>Bytes of a frame before its payload (length field included).</summary>
    public const int HeaderLength = 9;

    // Bytes counted by the length field before the payload: serial, src, dst, module and action.
    private const int BodyHeaderLength = 7;
    private const int WaitingForLength = -2;
    private const int WaitingForHighByte = -1;

    internal readonly byte[] packet_buff_ = new byte[MAX_RECV_LEN];
    internal int cur_packet_len_;
    internal int cur_recv_len_ = WaitingForLength;

    /// <summary>Complete received frames without their length field, oldest first.</summary>
    public Queue<byte[]> messages_ { get; set; } = new();

    /// <summary>Handle of the unpacking loop.</summary>
    public CancellationTokenSource CTS_Receive { get; set; } = new();

    // ---------------- building ----------------

    /// <summary>
    /// Builds a frame of the fields and the payload (none: empty), takes one serial number and scrambles it.
    /// A payload that the signed 16-bit length cannot count raises an error; no serial is taken then.
    /// </summary>
    public static byte[] BuildSendData(int src, int dst, int md, int action, byte[]? data)
    {
        var payload = data ?? [];
        var length = payload.Length + BodyHeaderLength;
        if (length > short.MaxValue)
            throw new ArgumentException($"a frame payload of {payload.Length} bytes is longer than a frame can count", nameof(data));
        var frame = new byte[length + 2];
        BinaryPrimitives.WriteInt16LittleEndian(frame, (short)length);
        frame[2] = Helper.tPackageSerialNumber;
        unchecked
        {
            Helper.tPackageSerialNumber++;
        }
        frame[3] = (byte)src;
        frame[4] = (byte)dst;
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(5), (ushort)md);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(7), (ushort)action);
        payload.CopyTo(frame, HeaderLength);
        return encodeWP_(frame);
    }

    /// <summary>A frame without payload.</summary>
    public static byte[] BuildSendData(int src, int dst, int md, int action) => BuildSendData(src, dst, md, action, null);

    /// <summary>
    /// Scrambles a built frame in place and returns it: each byte from offset 2 on takes the XOR of the byte
    /// after it, the last one the frame constant; the length field stays as built.
    /// </summary>
    public static byte[] encodeWP_(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var n = buffer.Length;
        if (n < 3) return buffer;
        for (var i = 2; i <= n - 2; i++) buffer[i] ^= buffer[i + 1];
        buffer[n - 1] ^= GameGlobal.frameKey;
        return buffer;
    }

    /// <summary>The 4-byte little-endian length of the buffer followed by its gzip compression (for the scripts).</summary>
    public static byte[] compress(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        using var memory = new MemoryStream();
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, buffer.Length);
        memory.Write(head);
        using (var gzip = new GZipStream(memory, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(buffer);
        return memory.ToArray();
    }

    // ---------------- sending ----------------

    /// <summary>
    /// Queues a frame for the send loop; false when the socket is not connected (no serial is taken) or the
    /// frame is longer than <see cref="MAX_SEND_LEN"/> (the serial stays taken). Queued frames go out in order
    /// once the login is accepted.
    /// </summary>
    public bool Send(int src, int dst, int md, int action, byte[]? data)
    {
        if (!IsConnected()) return false;
        var frame = BuildSendData(src, dst, md, action, data);
        if (frame.Length > MAX_SEND_LEN)
        {
            Engine.Log.Error("failed to send socket data! reason:net message is too long!!");
            return false;
        }
        TcpRcClient.SendEnqueue(frame);
        return true;
    }

    public bool Send(int src, int dst, int md, int action) => Send(src, dst, md, action, null);

    /// <summary>Puts bytes that are already a built frame on the send queue as they are.</summary>
    public bool Send(byte[] data)
    {
        TcpRcClient.SendEnqueue(data);
        return true;
    }

    public bool SendFromLua(int src, int dst, int md, int action) => Send(src, dst, md, action, null);

    /// <summary>The queued send with the payload given as a Lua byte string.</summary>
    public bool SendFromLua(int src, int dst, int md, int action, byte[]? data) => Send(src, dst, md, action, data);

    /// <summary>Builds a frame (taking a serial; no limit, no connection test) and writes it at once.</summary>
    public bool SendImmediately(int src, int dst, int md, int action, byte[]? data) =>
        SendImmediately(BuildSendData(src, dst, md, action, data));

    /// <summary>Writes bytes that are already a built frame at once, past the send queue and the login.</summary>
    public bool SendImmediately(byte[] data)
    {
        var (ok, error) = TcpRcClient.DoSend(data);
        if (error != null) Engine.Log.Info("SendImmediately异常:" + error.Message);
        return ok;
    }

    // ---------------- receiving ----------------

    /// <summary>
    /// Feeds the first <paramref name="recv_len"/> bytes of a received chunk to the reassembler. A length field
    /// above <see cref="MAX_RECV_LEN"/> cannot be reassembled and the stream has no mark to resume from: it is
    /// logged, and the connection is dropped (<see cref="DropConnection"/>): the heartbeat reconnects it.
    /// </summary>
    public void SplitPackage(byte[] recv_buff, int recv_len)
    {
        ArgumentNullException.ThrowIfNull(recv_buff);
        var count = Math.Clamp(recv_len, 0, recv_buff.Length);
        var at = 0;
        while (at < count)
        {
            var left = count - at;
            if (cur_recv_len_ == WaitingForLength)
            {
                if (left == 1)
                {
                    cur_packet_len_ = recv_buff[at];
                    cur_recv_len_ = WaitingForHighByte;
                    return;
                }
                if (!LengthComplete(recv_buff[at] | recv_buff[at + 1] << 8)) return;
                at += 2;
                continue;
            }
            if (cur_recv_len_ == WaitingForHighByte)
            {
                if (!LengthComplete(cur_packet_len_ | recv_buff[at] << 8)) return;
                at++;
                continue;
            }
            var need = cur_packet_len_ - cur_recv_len_;
            var take = Math.Min(need, left);
            Buffer.BlockCopy(recv_buff, at, packet_buff_, cur_recv_len_, take);
            cur_recv_len_ += take;
            at += take;
            if (cur_recv_len_ == cur_packet_len_) CompleteFrame();
        }
    }

    /// <summary>Appends a copy of the first <paramref name="len"/> bytes of <paramref name="buff"/> to the frame queue.</summary>
    public void PushPacket(byte[] buff, int len)
    {
        ArgumentNullException.ThrowIfNull(buff);
        messages_.Enqueue(buff.AsSpan(0, Math.Clamp(len, 0, buff.Length)).ToArray());
    }

    /// <summary>The oldest complete frame, or null when none waits.</summary>
    public byte[]? PopPacket() => messages_.TryDequeue(out var frame) ? frame : null;

    public int GetRecvMsgLength() => messages_.Count;

    /// <summary>Forgets a frame being reassembled: the next byte starts a length field.</summary>
    internal void ResetReassembly()
    {
        cur_packet_len_ = 0;
        cur_recv_len_ = WaitingForLength;
    }

    // A length field is complete: a body follows, an empty frame is queued at once, a too-long one ends the link.
    private bool LengthComplete(int length)
    {
        if (length > MAX_RECV_LEN)
        {
            DropLink($"Network: an incoming frame of length {length} is longer than {MAX_RECV_LEN}; the connection is closed");
            return false;
        }
        cur_packet_len_ = length;
        cur_recv_len_ = 0;
        if (length == 0) CompleteFrame();
        return true;
    }

    private void CompleteFrame()
    {
        PushPacket(packet_buff_, cur_packet_len_);
        ResetReassembly();
    }

    // The framing is lost: nothing that follows on this connection can be read.
    private void DropLink(string why)
    {
        Engine.Log.Error(why);
        ResetReassembly();
        DropConnection();
    }

    // The unpacking loop: one received chunk a frame into the reassembler, until cancelled.
    private async Task Task_Receive(CancellationToken token)
    {
        await MainLoopHop.Continue();
        while (true)
        {
            try
            {
                await Frames.WaitUntil(() => !TcpRcClient.ReceiveData.IsEmpty, token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (token.IsCancellationRequested) return;
            if (!TcpRcClient.ReceiveData.TryDequeue(out var chunk)) continue;
            try
            {
                SplitPackage(chunk, chunk.Length);
            }
            catch (Exception e)
            {
                DropLink($"Network: a received chunk of {chunk.Length} bytes could not be unpacked ({e.GetType().Name}: {e.Message}); the connection is closed");
            }
        }
    }

    private void StartUnpacking()
    {
        CTS_Receive.Cancel();
        CTS_Receive = new CancellationTokenSource();
        Task_Receive(CTS_Receive.Token).Forget("Network unpacking loop");
    }
}
