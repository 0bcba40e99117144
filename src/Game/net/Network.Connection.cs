using Engine;
using Game.LuaBridge;

namespace Game.Net;

/// <summary>
/// The connection side of <see cref="Network"/>: the server address, connect and close, and the client's
/// events turned into calls of the scripts' login module, which also supplies the login and heartbeat frames.
/// </summary>
public sealed partial class Network
{
    public const string OnConnectedFunction = "LoginModule.OnConnected";
    public const string OnConnectErrorFunction = "LoginModule.OnConnectError";
    public const string OnConnectTimeoutFunction = "LoginModule.OnConnectTimeout";
    public const string LoginDataFunction = "LoginModule.Provider_LoginData";
    public const string HeartBeatDataFunction = "LoginModule.Provider_HeartBeatData";
    public const string OnConnectCloseFunction = "Main_OnConnectClose";

    /// <summary>Makes the client with three connection series of attempts, its frame providers and its events.</summary>
    public Network()
    {
        TcpRcClient = new TcpRcClient { MaxTryConnectTimes = 3 };
        TcpRcClient.LoginDataProvider = static () => FrameFromLua(LoginDataFunction);
        TcpRcClient.HeartBeatDataProvider = static () => FrameFromLua(HeartBeatDataFunction);
        TcpRcClient.Connected += OnConnected;
        TcpRcClient.ConnectTimeout += OnConnectTimeout;
        TcpRcClient.ConnectError += OnConnectError;
    }

    /// <summary>The client that holds the socket and runs the loops.</summary>
    public TcpRcClient TcpRcClient { get; }

    /// <summary>Host name or address of the game server for the next <see cref="Connect"/>.</summary>
    public string? ServerIP { get; set; }

    public int ServerPort { get; set; }

    public void SetIP(string? ip) => ServerIP = ip;

    public void SetPort(int port) => ServerPort = port;

    /// <summary>Starts a connection series to the stored address; an empty address or port 0 only warns.</summary>
    public void Connect()
    {
        if (string.IsNullOrEmpty(ServerIP) || ServerPort == 0)
        {
            Engine.Log.Warning(string.Format("无法连接:服务器地址和端口不正确:{0}:{1}", ServerIP, ServerPort));
            return;
        }
        Engine.Log.Info(string.Format("开始连接服务器：IP[{0}] PORT[{1}] Zone[{2}]", ServerIP, ServerPort, Helper.tZoneID_));
        try
        {
            TcpRcClient.Connect(ServerIP, ServerPort);
        }
        catch (Exception e)
        {
            Engine.Log.Error("连接服务器时异常:" + e.Message);
        }
    }

    /// <summary>
    /// Stops the unpacking loop, the client's loops and its connection series, closes the socket, clears the
    /// login and resets the reassembly. The send queue, the received bytes and the frame queue stay.
    /// </summary>
    public void Close() => CloseLink(keepWatch: false);

    /// <summary>Closes the connection, then tells the scripts ("Main_OnConnectClose").</summary>
    public void OnConnectClose()
    {
        Close();
        CallLua(OnConnectCloseFunction, null);
    }

    /// <summary>
    /// Closes a link the client gave up itself (its incoming bytes could not be read) and tells the scripts. The
    /// heartbeat goes on, so the next check finds the link lost and reconnects it as it reconnects a lost one.
    /// </summary>
    internal void DropConnection()
    {
        CloseLink(keepWatch: true);
        CallLua(OnConnectCloseFunction, null);
    }

    private void CloseLink(bool keepWatch)
    {
        Engine.Log.Info("Network:开始关闭网络连接");
        try
        {
            CTS_Receive.Cancel();
            TcpRcClient.StopTransfer();
            if (!keepWatch)
            {
                TcpRcClient.CTS_HeartBeat.Cancel();
                TcpRcClient.StopSeries();
            }
            TcpRcClient.CloseSocket();
            TcpRcClient.Logined = false;
        }
        catch (Exception e)
        {
            Engine.Log.Error("Network:关闭网络连接时异常:\n" + e.Message);
        }
        finally
        {
            ResetReassembly();
        }
    }

    /// <summary>Whether the current socket is connected; false when there is none.</summary>
    public bool IsConnected() => TcpRcClient.IsSocketConnected();

    public void Log(object? message) => Helper.Log(message);

    public void LogFormat(string format, params object?[] args) => Helper.LogFormat(format, args);

    public void LogWarning(object? message) => Helper.LogWarning(message);

    public void LogError(object? message) => Helper.LogError(message);

    // ---------------- the client's events ----------------

    // A new connection: nothing of a frame cut off by an earlier loss may join its bytes.
    private void OnConnected()
    {
        Engine.Log.Info("Network:重启接收数据任务");
        ResetReassembly();
        StartUnpacking();
        CallLua(OnConnectedFunction, null);
    }

    private void OnConnectError(Exception error)
    {
        // Without a game server the game plays offline: a warning, not a fault of the program.
        Engine.Log.Warning("连接错误,已停止该次连接:\n" + error.Message);
        CallLua(OnConnectErrorFunction, error);
    }

    private void OnConnectTimeout() => CallLua(OnConnectTimeoutFunction, null);

    // A script's failure is its own: it is logged and goes no further than this call.
    private static void CallLua(string name, object? argument)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            if (argument == null) lua.RunLuaFunction(name);
            else lua.RunLuaFunction(name, argument);
        }
        catch (LuaCallException e)
        {
            Engine.Log.Error($"{name} failed: {e.Message}");
        }
    }

    // The frame a provider function answers; nothing when it is missing, fails or answers something other than bytes.
    private static byte[]? FrameFromLua(string name)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return null;
        try
        {
            return lua.InvokeLuaFunction<byte[]>(name);
        }
        catch (LuaCallException e)
        {
            Engine.Log.Error($"{name} failed: {e.Message}");
            return null;
        }
    }
}
