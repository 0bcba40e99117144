using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Runtime.ExceptionServices;
using Engine;

namespace Game.Net;

/// <summary>
/// The one TCP connection to the game server: connects in series of timed attempts, restarts its receive,
/// send, heartbeat and login loops (TcpRcClient.Loops.cs) after every successful connection, and raises
/// its connection events. Only the connect-and-wait of an attempt runs on a worker thread; everything else,
/// every event included, runs on the main loop.
/// </summary>
public sealed partial class TcpRcClient
{
    public const int DefaultReceiveBufferSize = 16 * 1024 * 1024;

    private static readonly Func<TcpClient, string, int, TimeSpan, bool> RealConnector = ConnectAndWait;

    private DateTime lastActiveTime = DateTime.MinValue;
    private TimeSpan lastActiveElapsed = TimeSpan.MinValue;
    private bool reConnectOnHeartBeat;
    // The limit in force before the heartbeat's unlimited series; null while no such series runs.
    private int? limitBeforeHeartBeatSeries;

    /// <summary>Host name or address of the server (set by <see cref="Connect"/>).</summary>
    public string? ServerIP { get; private set; }

    public int ServerPort { get; private set; }

    /// <summary>The socket of the latest attempt; null before the first one and after a close.</summary>
    public TcpClient? Client { get; private set; }

    /// <summary>A series ends when the attempt count passes it; negative: no limit.</summary>
    public int MaxTryConnectTimes { get; set; } = 3;

    /// <summary>Attempts made in the current series.</summary>
    public int TryConnectTimes { get; set; }

    /// <summary>Seconds an attempt may take.</summary>
    public int Timeout_Connect { get; set; } = 5;

    /// <summary>Raised when a series runs out of attempts.</summary>
    public event Action? ConnectTimeout;

    /// <summary>Raised for each attempt that fails with an error.</summary>
    public event Action<Exception>? ConnectError;

    /// <summary>Raised after a successful connection, once the loops run and the first login frame is written.</summary>
    public event Action? Connected;

    public CancellationTokenSource CTS_Connect { get; set; } = new();

    /// <summary>
    /// Local time of the last successful write or non-empty read. The idle test reads a monotonic copy, so a
    /// change of the device clock neither fakes nor hides a loss; setting it moves that copy alike.
    /// </summary>
    public DateTime LastActiveTime
    {
        get => lastActiveTime;
        set
        {
            var clock = NetClock.Current;
            lastActiveTime = value;
            lastActiveElapsed = clock.Elapsed - (clock.Now - value);
        }
    }

    /// <summary>Seconds between login attempts.</summary>
    public int Interval_Login { get; set; } = 5;

    /// <summary>Set by the scripts when the server accepted the login; queued frames go out only then.</summary>
    public bool Logined { get; set; }

    /// <summary>Source of the login frame.</summary>
    public Func<byte[]?>? LoginDataProvider { get; set; }

    public CancellationTokenSource CTS_Login { get; set; } = new();

    /// <summary>Built frames waiting for the send loop.</summary>
    public ConcurrentQueue<byte[]> SendData { get; } = new();

    /// <summary>Raised with a queued frame whose write failed; the frame stays first in the queue.</summary>
    public event Action<byte[]>? SendError;

    /// <summary>Serialises every read from and write to the socket's stream.</summary>
    public object SrLock { get; set; } = new();

    public CancellationTokenSource CTS_Send { get; set; } = new();

    /// <summary>Most bytes one read takes.</summary>
    public int ReceiveBufferSize { get; set; } = DefaultReceiveBufferSize;

    /// <summary>Received chunks waiting for the unpacking loop of <see cref="Network"/>.</summary>
    public ConcurrentQueue<byte[]> ReceiveData { get; } = new();

    public CancellationTokenSource CTS_Receive { get; set; } = new();

    /// <summary>Seconds between heartbeat checks.</summary>
    public int Interval_HeartBeat { get; set; } = 10;

    /// <summary>Seconds without traffic after which the connection counts as lost.</summary>
    public int Timeout_Idle { get; set; } = 20;

    /// <summary>Source of the heartbeat frame.</summary>
    public Func<byte[]?>? HeartBeatDataProvider { get; set; }

    /// <summary>Whether a loss found by the heartbeat starts a new series; setting it also sets the run-time copy.</summary>
    public bool ReConnectOnHeartBeat
    {
        get => reConnectOnHeartBeat;
        set
        {
            reConnectOnHeartBeat = value;
            Runtime_ReConnectOnHeartBeat = value;
        }
    }

    public CancellationTokenSource CTS_HeartBeat { get; set; } = new();

    /// <summary>Run-time copy of <see cref="ReConnectOnHeartBeat"/>: cleared by every attempt, set again by a connection.</summary>
    internal bool Runtime_ReConnectOnHeartBeat { get; private set; }

    /// <summary>
    /// The connect-and-wait of one attempt, run on a worker thread: connects the socket to host and port within
    /// the time given; true when connected, false when the time ran out, an exception for a failure.
    /// Real sockets unless a test replaces it.
    /// </summary>
    internal Func<TcpClient, string, int, TimeSpan, bool> Connector { get; set; } = RealConnector;

    /// <summary>Starts a new connection series to the address; a running series ends at its next step.</summary>
    public void Connect(string Server, int Port)
    {
        ServerIP = Server;
        ServerPort = Port;
        TryConnectTimes = 0;
        RestoreLimit();
        CTS_Connect.Cancel();
        CTS_Connect = new CancellationTokenSource();
        StartConnect(CTS_Connect.Token);
    }

    /// <summary>Cancels the login, receive and send loops; the heartbeat and a running series go on.</summary>
    public void StopTransfer()
    {
        CTS_Login.Cancel();
        CTS_Receive.Cancel();
        CTS_Send.Cancel();
    }

    /// <summary>Runs a series of attempts under the given handle.</summary>
    internal void StartConnect(CancellationToken token) => RunSeries(token).Forget("TcpRcClient connection series");

    /// <summary>Ends a running series: an attempt that completes afterwards closes its socket and raises nothing.</summary>
    internal void StopSeries()
    {
        CTS_Connect.Cancel();
        RestoreLimit();
    }

    /// <summary>Closes the current socket, if any.</summary>
    internal void CloseSocket()
    {
        var socket = Client;
        Client = null;
        socket?.Close();
    }

    internal bool IsSocketConnected()
    {
        try
        {
            return Client?.Connected ?? false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    private async Task RunSeries(CancellationToken token)
    {
        while (true)
        {
            await MainLoopHop.Continue();
            if (token.IsCancellationRequested) return;
            Runtime_ReConnectOnHeartBeat = false;
            if (MaxTryConnectTimes >= 0 && TryConnectTimes > MaxTryConnectTimes)
            {
                Raise(ConnectTimeout, nameof(ConnectTimeout));
                return;
            }
            TryConnectTimes++;
            var socket = NewSocket();
            Log.Info($"第 {TryConnectTimes} 次连接, 允许的最大重连次数: {MaxTryConnectTimes}");
            var (host, port, connector) = (ServerIP ?? string.Empty, ServerPort, Connector);
            var timeout = TimeSpan.FromSeconds(Math.Clamp(Timeout_Connect, 0, int.MaxValue / 1000));
            // The outcome is queued on the main loop before the attempt counts as done, so a lockstep run takes it in
            // the next frame however late the attempt's thread gets to hand it over.
            var (connected, error) = await BackgroundWork.RunForMainLoop(() => Attempt(connector, socket, host, port, timeout), Runtime.Context);
            await MainLoopHop.Continue();
            if (token.IsCancellationRequested)
            {
                socket.Close();
                return;
            }
            if (error != null)
            {
                var raise = ConnectError;
                try
                {
                    raise?.Invoke(error);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "TcpRcClient: a ConnectError handler failed");
                }
            }
            if (connected)
            {
                OnAttemptConnected();
                return;
            }
            Log.Info("TcpRcClient:单次连接失败或超时。发起重连。");
        }
    }

    // Each attempt has a socket of its own; the one it replaces is of no further use.
    private TcpClient NewSocket()
    {
        // Frames are small and each write is flushed to go out now, not to wait for the peer's acknowledgement.
        var socket = new TcpClient { NoDelay = true };
        var old = Client;
        Client = socket;
        old?.Close();
        return socket;
    }

    // Worker thread: nothing here touches more than the attempt's own socket.
    private static (bool Connected, Exception? Error) Attempt(Func<TcpClient, string, int, TimeSpan, bool> connector, TcpClient socket, string host, int port, TimeSpan timeout)
    {
        try
        {
            if (connector(socket, host, port, timeout)) return (true, null);
            socket.Close();
            return (false, null);
        }
        catch (Exception e)
        {
            socket.Close();
            return (false, e is AggregateException { InnerException: { } inner } ? inner : e);
        }
    }

    private static bool ConnectAndWait(TcpClient socket, string host, int port, TimeSpan timeout)
    {
        var connecting = socket.ConnectAsync(host, port);
        bool done;
        try
        {
            done = connecting.Wait(timeout);
        }
        catch (AggregateException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        if (done) return true;
        socket.Close();
        // The abandoned connect ends in an error of its own later; it is of no interest.
        connecting.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
        return false;
    }

    private void OnAttemptConnected()
    {
        Log.Info("TcpRcClient:连接成功。仅为通知，无需处理。");
        TryConnectTimes = 0;
        RestoreLimit();
        LastActiveTime = NetClock.Current.Now;
        // Bytes still queued from an earlier connection cannot belong to a frame of this one.
        while (ReceiveData.TryDequeue(out _))
        {
        }
        Log.Info("TcpRcClient:重启接收任务");
        CTS_Receive.Cancel();
        StartReceive();
        Log.Info("TcpRcClient:重启发送任务");
        CTS_Send.Cancel();
        StartSend();
        Runtime_ReConnectOnHeartBeat = ReConnectOnHeartBeat;
        Log.Info("TcpRcClient:重启心跳检测");
        CTS_HeartBeat.Cancel();
        StartHeartBeat();
        Log.Info("TcpRcClient:重启登录。将不停的尝试登录，直至成功后方可收发其它数据。仅为通知，无需处理。");
        CTS_Login.Cancel();
        StartLogin();
        Raise(Connected, nameof(Connected));
    }

    // The heartbeat's unlimited series starts with the limit at -1 and gives the earlier limit back when it ends.
    private void StartUnlimitedSeries()
    {
        limitBeforeHeartBeatSeries ??= MaxTryConnectTimes;
        MaxTryConnectTimes = -1;
        CTS_Connect.Cancel();
        CTS_Connect = new CancellationTokenSource();
        StartConnect(CTS_Connect.Token);
    }

    private void RestoreLimit()
    {
        if (limitBeforeHeartBeatSeries is not { } limit) return;
        limitBeforeHeartBeatSeries = null;
        // A limit the scripts set meanwhile stays.
        if (MaxTryConnectTimes == -1) MaxTryConnectTimes = limit;
    }

    private static void Raise(Action? handlers, string name)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"TcpRcClient: a {name} handler failed");
        }
    }
}
