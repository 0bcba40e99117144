using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Game.Desktop;

/// <summary>
/// A loopback game server for desktop runs without one: it restores the client's frames with the shared frame
/// constant, answers a login (module 1, action 1) with a login answer (action 2) carrying its time as 4-byte
/// little-endian Unix seconds, counts heartbeats (action 3) and logs every frame by module and action. Frames
/// it sends are plain, as a server's are. Connections are served side by side.
/// </summary>
public sealed class StubGameServer : IDisposable
{
    public const short LoginModule = 1;
    public const short ActionLogin = 1;
    public const short ActionLoginAnswer = 2;
    public const short ActionHeartBeat = 3;

    // The largest length value the client can reassemble; the server keeps to the same bound.
    private const int MaxLength = 8192;
    private const int BodyHeaderLength = 7;

    private readonly byte frameKey;
    private readonly Func<uint> clock;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task? loop;
    private readonly List<Task> connections = new();
    private readonly bool lockstep;
    private readonly List<Link> links = new();
    private readonly byte[] readBuffer = new byte[4096];
    private int heartbeats;
    private byte serial;

    /// <summary>
    /// Listens on 127.0.0.1 at a free port; <paramref name="clock"/> gives the server time (default: now). With
    /// <paramref name="lockstep"/> the server does nothing by itself: the frame loop calls <see cref="Settle"/>
    /// between frames, which takes every connection and frame the client sent in the frame before and answers
    /// it there, so a repeatable run sees the answers and the server's lines in the same frames every time.
    /// </summary>
    public StubGameServer(byte frameKey, Func<uint>? clock = null, bool lockstep = false)
    {
        this.frameKey = frameKey;
        this.clock = clock ?? (static () => (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        this.lockstep = lockstep;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        if (!lockstep) loop = Task.Run(AcceptLoop);
    }

    /// <summary>A connection served between frames: its socket and the bytes of a frame not yet complete.</summary>
    private sealed class Link(TcpClient client)
    {
        public readonly TcpClient Client = client;
        public readonly NetworkStream Stream = client.GetStream();
        public readonly List<byte> Pending = new();
    }

    public int Port { get; }

    /// <summary>Heartbeats received so far.</summary>
    public int HeartBeats => Volatile.Read(ref heartbeats);

    public void Dispose()
    {
        if (lockstep)
        {
            // What the client sent or closed before the program ended is still answered and logged.
            Settle();
            foreach (var link in links) Leave(link);
            links.Clear();
        }
        stop.Cancel();
        listener.Stop();
        try
        {
            loop?.Wait(2000);
            Task[] open;
            lock (connections) open = connections.ToArray();
            Task.WaitAll(open, 2000);
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }

    /// <summary>Restores a scrambled frame (length field included) in place: the last byte first, then downwards.</summary>
    public static void Restore(Span<byte> frame, byte key)
    {
        var n = frame.Length;
        if (n < 3) return;
        frame[n - 1] ^= key;
        for (var i = n - 2; i >= 2; i--) frame[i] ^= frame[i + 1];
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Log.Info("game server: a client connected");
            lock (connections) connections.Add(Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = new byte[2];
            try
            {
                while (true)
                {
                    await stream.ReadExactlyAsync(head, stop.Token);
                    var length = BinaryPrimitives.ReadUInt16LittleEndian(head);
                    if (length > MaxLength)
                    {
                        Log.Warning($"game server: a frame of length {length} is longer than {MaxLength}; the connection is closed");
                        return;
                    }
                    var frame = new byte[length + 2];
                    head.CopyTo(frame, 0);
                    await stream.ReadExactlyAsync(frame.AsMemory(2), stop.Token);
                    Process(frame, stream);
                }
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                Log.Info("game server: the client left");
            }
        }
    }

    // One whole frame (length field included): restored, logged and answered.
    private void Process(byte[] frame, NetworkStream stream)
    {
        var length = frame.Length - 2;
        Restore(frame, frameKey);
        if (length < BodyHeaderLength)
        {
            Log.Warning($"game server: a frame of length {length} has no module and action; dropped");
            return;
        }
        var module = BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(5));
        var action = BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(7));
        Log.Info($"game server: frame module {module} action {action} ({length - BodyHeaderLength} payload bytes)");
        Answer(stream, module, action);
    }

    private void Answer(NetworkStream stream, short module, short action)
    {
        if (module != LoginModule) return;
        if (action == ActionHeartBeat)
        {
            var count = Interlocked.Increment(ref heartbeats);
            Log.Info("game server: heartbeat " + count.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (action != ActionLogin) return;
        var time = clock();
        var answer = new byte[2 + BodyHeaderLength + 4];
        BinaryPrimitives.WriteUInt16LittleEndian(answer, BodyHeaderLength + 4);
        answer[2] = serial++;
        BinaryPrimitives.WriteInt16LittleEndian(answer.AsSpan(5), LoginModule);
        BinaryPrimitives.WriteInt16LittleEndian(answer.AsSpan(7), ActionLoginAnswer);
        BinaryPrimitives.WriteUInt32LittleEndian(answer.AsSpan(9), time);
        stream.Write(answer);
        Log.Info("game server: login accepted, server time " + time.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// In lockstep: takes the connections waiting, reads what every connection has received, answers each whole
    /// frame and lets closed connections go. A loopback write is in the peer's queue when it returns, so what the
    /// client wrote in the frame before is all here; a second look after a millisecond catches a late delivery.
    /// </summary>
    public void Settle()
    {
        if (!lockstep) return;
        for (var look = 0; look < 2; look++)
        {
            if (look > 0) Thread.Sleep(1);
            try
            {
                while (listener.Pending())
                {
                    links.Add(new Link(listener.AcceptTcpClient()));
                    Log.Info("game server: a client connected");
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            for (var i = 0; i < links.Count; i++)
            {
                if (Serve(links[i])) continue;
                Leave(links[i]);
                links.RemoveAt(i--);
            }
        }
    }

    // Reads what the connection holds and answers its whole frames; false once the client has gone.
    private bool Serve(Link link)
    {
        try
        {
            var socket = link.Client.Client;
            var gone = false;
            while (true)
            {
                var available = socket.Available;
                if (available == 0)
                {
                    // Readable with nothing to read: the client closed its end.
                    gone = socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
                    break;
                }
                var n = link.Stream.Read(readBuffer, 0, Math.Min(readBuffer.Length, available));
                if (n == 0)
                {
                    gone = true;
                    break;
                }
                for (var i = 0; i < n; i++) link.Pending.Add(readBuffer[i]);
            }
            while (link.Pending.Count >= 2)
            {
                var length = link.Pending[0] | (link.Pending[1] << 8);
                if (length > MaxLength)
                {
                    Log.Warning($"game server: a frame of length {length} is longer than {MaxLength}; the connection is closed");
                    return false;
                }
                if (link.Pending.Count < length + 2) break;
                var frame = link.Pending.GetRange(0, length + 2).ToArray();
                link.Pending.RemoveRange(0, length + 2);
                Process(frame, link.Stream);
            }
            return !gone;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    private static void Leave(Link link)
    {
        link.Client.Dispose();
        Log.Info("game server: the client left");
    }
}
