/*
 * Checks the login script of the content pack from connection to accepted login, and the reading
 * of game server and frame constant from the channel file. The constructor replaces the recording
 * LoginModule of the base class with the pack's own, so these tests follow events through the log
 * and not through Calls or ConnectTo, which need the recorder. The login tests use a loopback
 * server and stepped frames; the channel-file tests call GameGlobal directly and need no
 * connection.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Engine;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Net;

/// <summary>The content pack's login module against a server on the loopback interface, and the channel-file settings it reads.</summary>
[Collection("Game")]
public sealed class SampleLoginTests : NetTestBase
{
    public SampleLoginTests()
    {
        // The scripts must be in BundleFiles before require looks for the module. The base
        // constructor has already defined its own LoginModule, which is cleared first so that it
        // can't be mistaken for the pack's.
        foreach (var (name, text) in OuterGameFiles.Scripts()) BundleFiles[name] = text;
        Eval("LoginModule = nil require('LoginModule')");
    }

    [Fact]
    public void The_sample_logs_in_sets_the_server_clock_and_lets_queued_frames_go()
    {
        using var server = new LoopbackServer();
        Eval($"LoginModule.Connect('127.0.0.1', {server.Port})");
        StepUntil(() => Logs.Any(l => l.Text == "LoginModule.OnConnected"), "LoginModule.OnConnected");
        var stream = server.Accept();
        var login = LoopbackServer.ReadFrame(stream, Key);
        Assert.Equal(((short)1, (short)1), ServerFrames.Fields(login));
        Assert.Equal("desktop", Encoding.UTF8.GetString(login, 9, login.Length - 9));
        Assert.True(Client.ReConnectOnHeartBeat);
        Assert.True(Net.Send(0, 0, 2, 5));

        // An answer without a server time is not a login; the real one is.
        stream.Write(ServerFrames.Plain(1, 2, [1, 2]));
        const uint time = 1_780_123_456;
        var answer = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(answer, time);
        stream.Write(ServerFrames.Plain(1, 2, answer));
        // Both answers travel on one stream and are handled in order, so once the second is logged
        // the warning about the first must be there as well.
        StepUntil(() =>
        {
            Premier.ProcessNetMessage();
            return Logs.Any(l => l.Text == "LoginModule: login accepted, server time " + time);
        }, "the login answer");

        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text == "LoginModule: a login answer of 2 bytes has no server time; ignored");
        Assert.True(Client.Logined);
        Assert.Equal(time, Premier.GetServerTime());
        StepUntil(() => Client.SendData.IsEmpty, "the queued frame sent");
        Assert.Equal(((short)2, (short)5), ServerFrames.Fields(LoopbackServer.ReadFrame(stream, Key)));

        // BuildSendData returns bytes that are already scrambled, so they are restored before
        // reading. Nine bytes are the header alone: a heartbeat has no payload.
        var heartbeat = ServerFrames.Restore((byte[])Eval("return LoginModule.Provider_HeartBeatData()")!, Key);
        Assert.Equal((9, ((short)1, (short)3)), (heartbeat.Length, ServerFrames.Fields(heartbeat)));
    }

    [Fact]
    public void The_connection_events_are_logged_under_their_names()
    {
        // Opening and disposing a server gives a port number where nothing listens any more, so
        // the connection is refused.
        var server = new LoopbackServer();
        server.Dispose();
        // With no retries allowed, the first error leads straight to the timeout event.
        Client.MaxTryConnectTimes = 0;
        Eval($"LoginModule.Connect('127.0.0.1', {server.Port})");
        StepUntil(() => Logs.Any(l => l.Text == "LoginModule.OnConnectTimeout"), "LoginModule.OnConnectTimeout");
        Assert.Contains(Logs, l => l.Text.StartsWith("LoginModule.OnConnectError: \"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"gameServerIP":" 10.0.0.5 ","gameServerPort":7000,"frameKey":200}""", true, "10.0.0.5", 7000, 200)]
    [InlineData("""{"gameServerPort":"7001","frameKey":"3"}""", true, "", 7001, 3)]
    [InlineData("""{}""", true, "", 0, 0)]
    [InlineData("""{"gameServerIP":"h","gameServerPort":70000}""", false, "", 0, 0)]
    [InlineData("""{"gameServerIP":"h","frameKey":9999}""", false, "", 0, 0)]
    [InlineData("""{"frameKey":-1}""", false, "", 0, 0)]
    public void The_channel_file_gives_the_game_server_and_the_frame_constant(string keys, bool ok, string ip, int port, int key)
    {
        // Clears the frame constant that the base constructor set; the rows that expect 0 depend
        // on it.
        GameGlobal.Reset();
        // Drops the opening brace of the row and joins the rest to the required keys. The empty
        // row leaves a comma before the closing brace, which must be accepted.
        var file = """{"channelStr":"None","cdnUrl":"http://c/","versionFileName":"v","isOpenConsole":"0","dllVersionFileName":"d","curPackageName":"p",""" + keys[1..];

        Assert.Equal(ok, GameGlobal.ApplyChannelFile(file));
        // A refused file changes none of the three values: the row with port 70000 also has a
        // usable address, and that is not taken either.
        Assert.Equal((ip, port, (byte)key), (GameGlobal.gameServerIP, GameGlobal.gameServerPort, GameGlobal.frameKey));
        Assert.Equal(!ok, Logs.Any(l => l.Level == LogLevel.Error));
        // The constant is never written to the log.
        Assert.DoesNotContain(Logs, l => l.Text.Contains("9999", StringComparison.Ordinal));

        // The override wins over the address and port of an accepted file, even where the file
        // names none.
        GameGlobal.GameServerOverride = ("127.0.0.1", 5);
        GameGlobal.ApplyChannelFile(file);
        if (ok) Assert.Equal(("127.0.0.1", 5), (GameGlobal.gameServerIP, GameGlobal.gameServerPort));
    }

    [Fact]
    public void The_shipped_channel_file_names_no_game_server_and_a_frame_constant()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(OuterGameFiles.Root, "content", "CurChannel")));
        // The fault text is passed as the assertion message, so a failure shows what was wrong
        // with the file.
        Assert.True(GameGlobal.TryReadGameServer(doc.RootElement, out var ip, out var port, out _, out var fault), fault);
        Assert.Equal((string.Empty, 0), (ip, port));
        Assert.True(doc.RootElement.TryGetProperty("frameKey", out _));
    }
}
