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
    private readonly Task loop;
    private readonly List<Task> connections = new();
    private int heartbeats;
    private byte serial;

    /// <summary>Listens on 127.0.0.1 at a free port; <paramref name="clock"/> gives the server time (default: now).</summary>
    public StubGameServer(byte frameKey, Func<uint>? clock = null)
    {
        this.frameKey = frameKey;
        this.clock = clock ?? (static () => (uint)DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Heartbeats received so far.</summary>
    public int HeartBeats => Volatile.Read(ref heartbeats);

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(2000);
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
                    Restore(frame, frameKey);
                    if (length < BodyHeaderLength)
                    {
                        Log.Warning($"game server: a frame of length {length} has no module and action; dropped");
                        continue;
                    }
                    var module = BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(5));
                    var action = BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(7));
                    Log.Info($"game server: frame module {module} action {action} ({length - BodyHeaderLength} payload bytes)");
                    await Answer(stream, module, action);
                }
            }
            catch (Exception e) when (e is EndOfStreamException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                Log.Info("game server: the client left");
            }
        }
    }

    private async Task Answer(NetworkStream stream, short module, short action)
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
        await stream.WriteAsync(answer, stop.Token);
        Log.Info("game server: login accepted, server time " + time.ToString(CultureInfo.InvariantCulture));
    }
}
