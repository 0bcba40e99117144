using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Game.LuaBridge;
using Game.Net;
using Game.Startup;
using Game.Tests.LuaBridge;

namespace Game.Tests.Net;

/// <summary>A clock the test moves: monotonic time and wall time, both at will.</summary>
internal sealed class TestClock : NetClock
{
    public TimeSpan At { get; set; } = TimeSpan.FromHours(1);

    public DateTime Wall { get; set; } = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    public override TimeSpan Elapsed => At;

    public override DateTime Now => Wall;

    /// <summary>Moves both clocks on.</summary>
    public void Advance(TimeSpan by)
    {
        At += by;
        Wall += by;
    }
}

/// <summary>The server's side of frames: restoring what the client scrambled, building plain frames.</summary>
internal static class ServerFrames
{
    /// <summary>Restores a scrambled whole frame (length field included) with the constant.</summary>
    public static byte[] Restore(byte[] scrambled, byte key)
    {
        var frame = (byte[])scrambled.Clone();
        var n = frame.Length;
        frame[n - 1] ^= key;
        for (var i = n - 2; i >= 2; i--) frame[i] ^= frame[i + 1];
        return frame;
    }

    /// <summary>A plain frame as a server sends it.</summary>
    public static byte[] Plain(int module, int action, byte[]? payload = null, byte serial = 0)
    {
        payload ??= [];
        var frame = new byte[Network.HeaderLength + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)(payload.Length + 7));
        frame[2] = serial;
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(5), (ushort)module);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(7), (ushort)action);
        payload.CopyTo(frame, Network.HeaderLength);
        return frame;
    }

    /// <summary>Module and action of a whole restored frame, as signed 16-bit values.</summary>
    public static (short Module, short Action) Fields(byte[] frame) =>
        (BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(5)), BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(7)));
}

/// <summary>A game server on 127.0.0.1 at a free port, driven by the test thread.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> accepted = new();

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    /// <summary>Takes the next connection (the client's connect has completed, so it is waiting).</summary>
    public NetworkStream Accept()
    {
        var task = listener.AcceptTcpClientAsync();
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "no connection reached the server");
        var client = task.Result;
        accepted.Add(client);
        var stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        return stream;
    }

    /// <summary>Reads one whole frame and restores it.</summary>
    public static byte[] ReadFrame(NetworkStream stream, byte key)
    {
        var head = new byte[2];
        stream.ReadExactly(head);
        var frame = new byte[2 + BinaryPrimitives.ReadUInt16LittleEndian(head)];
        head.CopyTo(frame, 0);
        stream.ReadExactly(frame.AsSpan(2));
        return ServerFrames.Restore(frame, key);
    }

    /// <summary>Stops listening: later connects are refused.</summary>
    public void Stop() => listener.Stop();

    public void Dispose()
    {
        listener.Stop();
        foreach (var c in accepted) c.Dispose();
    }
}

/// <summary>
/// A fresh engine and Lua state, a fresh <see cref="Premier"/>, a driven network clock, serial 0 and a frame
/// constant of the test's own; a login module in Lua that records the connection events it is told about.
/// </summary>
public abstract class NetTestBase : LuaTestBase, IDisposable
{
    protected const byte Key = 0xA7;

    internal readonly TestClock Clock = new();

    protected NetTestBase()
    {
        Premier.ResetInstance();
        NetClock.Current = Clock;
        Helper.tPackageSerialNumber = 0;
        GameGlobal.frameKey = Key;
        Eval("""
            LoginModule = { calls = {}, loginPayload = 'login', heartbeat = true }
            local function note(name) LoginModule.calls[#LoginModule.calls + 1] = name; Helper.Log('LoginModule.' .. name) end
            function LoginModule.OnConnected() note('OnConnected') end
            function LoginModule.OnConnectError(e) note('OnConnectError') end
            function LoginModule.OnConnectTimeout() note('OnConnectTimeout') end
            function LoginModule.Provider_LoginData() return Network.BuildSendData(0, 0, 1, 1, LoginModule.loginPayload) end
            function LoginModule.Provider_HeartBeatData()
              if LoginModule.heartbeat then return Network.BuildSendData(0, 0, 1, 3) end
              return nil
            end
            Got = {}
            function OnNet(action, data) Got[#Got + 1] = { action = action, hex = (data:gsub('.', function(c) return string.format('%02x', c:byte()) end)) } end
            """);
    }

    protected static Premier Premier => Premier.Instance;

    protected static Network Net => Premier.Instance.GetNetwork();

    protected static TcpRcClient Client => Net.TcpRcClient;

    /// <summary>The connection events the login module was told about, in order.</summary>
    protected static string Calls => (string)Eval("return table.concat(LoginModule.calls, ',')")!;

    public new void Dispose()
    {
        Premier.ResetInstance();
        NetClock.Current = NetClock.Real;
        GameGlobal.Reset();
        Helper.tPackageSerialNumber = 0;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Steps frames until the condition holds; a bounded wait for the sockets, not a timing check.</summary>
    protected static void StepUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("the frames never reached: " + what);
            Runtime.Step();
            Thread.Sleep(1);
        }
    }

    protected static void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Step();
    }

    /// <summary>Connects the game's network to the server and takes the connection there.</summary>
    internal static NetworkStream ConnectTo(LoopbackServer server)
    {
        Net.SetIP("127.0.0.1");
        Net.SetPort(server.Port);
        Net.Connect();
        StepUntil(() => Calls.Contains("OnConnected", StringComparison.Ordinal), "OnConnected");
        return server.Accept();
    }

    /// <summary>The frames the Lua handler "OnNet" received: action and payload.</summary>
    protected static List<(long Action, byte[] Data)> Received()
    {
        var count = (long)Eval("return #Got")!;
        var list = new List<(long, byte[])>();
        for (var i = 1; i <= count; i++)
        {
            var action = (long)Eval($"return Got[{i}].action")!;
            var hex = (string)Eval($"return Got[{i}].hex")!;
            list.Add((action, Convert.FromHexString(hex)));
        }
        return list;
    }
}
