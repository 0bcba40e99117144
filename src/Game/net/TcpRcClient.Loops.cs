using System.Net.Sockets;
using Engine;

namespace Game.Net;

/// <summary>
/// The four loops of a connection, each under its own handle and all on the main loop: login until the
/// scripts report acceptance, queued sends once logged in, reads into <see cref="ReceiveData"/>, and the
/// heartbeat that keeps a quiet line alive and finds a lost one. Every write goes through <see cref="DoSend"/>
/// and every read is made under <see cref="SrLock"/>.
/// </summary>
public sealed partial class TcpRcClient
{
    private byte[] readBuffer = [];

    /// <summary>Clears the login and starts the login loop under a new handle.</summary>
    public void StartLogin()
    {
        Logined = false;
        CTS_Login = new CancellationTokenSource();
        LoginLoop(CTS_Login.Token).Forget("TcpRcClient login loop");
    }

    public void StartSend()
    {
        CTS_Send = new CancellationTokenSource();
        SendLoop(CTS_Send.Token).Forget("TcpRcClient send loop");
    }

    public void StartReceive()
    {
        CTS_Receive = new CancellationTokenSource();
        ReceiveLoop(CTS_Receive.Token).Forget("TcpRcClient receive loop");
    }

    internal void StartHeartBeat()
    {
        CTS_HeartBeat = new CancellationTokenSource();
        HeartBeatLoop(CTS_HeartBeat.Token).Forget("TcpRcClient heartbeat loop");
    }

    /// <summary>Appends a built frame to the send queue.</summary>
    public void SendEnqueue(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        SendData.Enqueue(data);
    }

    /// <summary>
    /// Writes the bytes at once when a connected, writable socket exists: (true, null) on success, (false, the
    /// error) when the write failed, (false, null) when there was nothing to write to.
    /// </summary>
    public (bool Success, Exception? Error) DoSend(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (SrLock)
        {
            try
            {
                var socket = Client;
                if (socket == null || !socket.Connected) return (false, null);
                var stream = socket.GetStream();
                if (!stream.CanWrite) return (false, null);
                stream.Write(data);
                stream.Flush();
                LastActiveTime = NetClock.Current.Now;
                return (true, null);
            }
            catch (Exception e)
            {
                return (false, e);
            }
        }
    }

    private async Task LoginLoop(CancellationToken token)
    {
        await MainLoopHop.Continue();
        while (!Logined)
        {
            try
            {
                var frame = LoginDataProvider?.Invoke();
                if (frame is { Length: > 0 })
                {
                    DoSend(frame);
                    Log.Info("TcpRcClient:已发起登录请求。");
                }
            }
            catch (Exception e)
            {
                Log.Error($"TcpRcClient: the login frame could not be sent ({e.GetType().Name}: {e.Message})");
            }
            try
            {
                await Frames.Delay(Interval_Login, token);
            }
            catch (OperationCanceledException)
            {
            }
            if (token.IsCancellationRequested)
            {
                Log.Warning("TcpRcClient:登录协程终止");
                return;
            }
        }
    }

    private async Task SendLoop(CancellationToken token)
    {
        await MainLoopHop.Continue();
        try
        {
            while (true)
            {
                try
                {
                    await Frames.WaitUntil(() => Logined && !SendData.IsEmpty, token);
                }
                catch (OperationCanceledException)
                {
                }
                if (token.IsCancellationRequested)
                {
                    Log.Warning("TcpRcClient:发送数据协程终止");
                    return;
                }
                if (!SendData.TryPeek(out var frame)) return;
                if (DoSend(frame).Success)
                {
                    SendData.TryDequeue(out _);
                    continue;
                }
                SendError?.Invoke(frame);
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error($"TcpRcClient: the send loop stopped ({e.GetType().Name}: {e.Message})");
        }
    }

    private async Task ReceiveLoop(CancellationToken token)
    {
        await MainLoopHop.Continue();
        while (true)
        {
            try
            {
                await Frames.WaitUntil(HasBytesToRead, token);
            }
            catch (OperationCanceledException)
            {
            }
            if (token.IsCancellationRequested)
            {
                Log.Warning("TcpRcClient:接收数据协程终止");
                return;
            }
            try
            {
                ReadOnce();
            }
            catch (Exception)
            {
                // A failed read is tried again next frame; a lost line is the heartbeat's to find.
            }
        }
    }

    private bool HasBytesToRead()
    {
        try
        {
            var socket = Client;
            return socket != null && socket.Connected && socket.Available > 0;
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException or InvalidOperationException)
        {
            return false;
        }
    }

    private void ReadOnce()
    {
        lock (SrLock)
        {
            var socket = Client;
            if (socket == null) return;
            var stream = socket.GetStream();
            if (!stream.CanRead) return;
            var most = Math.Max(1, Math.Min(ReceiveBufferSize, Math.Max(1, socket.Available)));
            if (readBuffer.Length < most) readBuffer = new byte[most];
            var read = stream.Read(readBuffer, 0, most);
            if (read <= 0) return;
            LastActiveTime = NetClock.Current.Now;
            ReceiveData.Enqueue(readBuffer.AsSpan(0, read).ToArray());
        }
    }

    private async Task HeartBeatLoop(CancellationToken token)
    {
        await MainLoopHop.Continue();
        while (true)
        {
            var due = NetClock.Current.Elapsed + TimeSpan.FromSeconds(Interval_HeartBeat);
            try
            {
                await Frames.WaitUntil(() => NetClock.Current.Elapsed >= due, token);
            }
            catch (OperationCanceledException)
            {
            }
            if (token.IsCancellationRequested)
            {
                Log.Warning("TcpRcClient:心跳检测协程终止");
                return;
            }
            try
            {
                CheckHeartBeat(due);
            }
            catch (Exception e)
            {
                Log.Error($"TcpRcClient: a heartbeat check failed ({e.GetType().Name}: {e.Message})");
            }
        }
    }

    // The idle limit is judged at the moment the check was due: a check that runs a frame late must not count
    // that frame as idle time, or traffic just after one check would end in a loss at the next, while every
    // heartbeat write succeeds.
    private void CheckHeartBeat(TimeSpan due)
    {
        var now = NetClock.Current.Elapsed;
        if (IsSocketConnected() && lastActiveElapsed + TimeSpan.FromSeconds(Timeout_Idle) >= due)
        {
            if (lastActiveElapsed + TimeSpan.FromSeconds(Interval_HeartBeat) < now)
            {
                var frame = HeartBeatDataProvider?.Invoke();
                if (frame is { Length: > 0 }) DoSend(frame);
            }
            return;
        }
        Logined = false;
        var again = Runtime_ReConnectOnHeartBeat;
        Log.Warning("TcpRcClient:心跳检测:已断线。断线重连" + (again ? "已" : "未") + "开启，因此" + (again ? string.Empty : "不") + "发起重连。");
        if (again) StartUnlimitedSeries();
    }
}
