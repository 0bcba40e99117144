/*
 * Runs the client's network loops against a real loopback socket, with each test acting as both
 * the game and the server. ConnectTo returns the server's end of the line; the test then steps
 * frames so that the loops advance, and reads what arrived there. Two kinds of time are in play:
 * the login interval passes with stepped frames, while the idle time of the line follows the test
 * clock, which stands still until a test advances it. Received frames are only queued by stepping
 * and reach the Lua handlers through Premier.ProcessNetMessage. With the default login provider,
 * ConnectTo leaves one login frame unread, so a test that expects silence must read it first.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Engine;
using Game.LuaBridge;
using Game.Net;

namespace Game.Tests.Net;

/// <summary>The login, send, receive and heartbeat loops against a server on the loopback interface.</summary>
[Collection("Game")]
public sealed class LoopTests : NetTestBase
{
    // Game time of one login interval and a little more, in frames of the headless runner.
    private const int LoginIntervalFrames = 5 * 30 + 10;

    [Fact]
    public void The_login_goes_out_first_and_queued_frames_follow_in_order_once_it_is_accepted()
    {
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        Assert.True(Logs.FindIndex(l => l.Text == "TcpRcClient:已发起登录请求。") < Logs.FindIndex(l => l.Text == "LoginModule.OnConnected"));
        AssertFrame(LoopbackServer.ReadFrame(stream, Key), 1, 1, "login");

        // Being connected is not enough to send: the three frames stay in SendData through a whole
        // login interval, and the only thing that reaches the server is the repeated login.
        for (var i = 1; i <= 3; i++) Assert.True(Net.Send(0, 0, 2, i, [(byte)i]));
        Step(LoginIntervalFrames);
        Assert.Equal(3, Client.SendData.Count);
        AssertFrame(LoopbackServer.ReadFrame(stream, Key), 1, 1, "login");

        // Setting the flag by hand takes the place of the server's answer. It lets the queue go
        // and ends the login loop, so the three frames must come out in the order they were
        // queued, with no login between them.
        Client.Logined = true;
        StepUntil(() => Client.SendData.IsEmpty, "the queue sent");
        for (var i = 1; i <= 3; i++) AssertFrame(LoopbackServer.ReadFrame(stream, Key), 2, i, ((char)i).ToString());

        // The login loop has ended: no further login frame.
        Step(LoginIntervalFrames);
        Assert.False(stream.DataAvailable);
    }

    /// <summary>
    /// The first four bodies return something that holds no bytes and must pass without the script
    /// error in the log. The last one raises, which must be logged and still not end the login
    /// loop.
    /// </summary>
    [Theory]
    [InlineData("return nil", false)]
    [InlineData("return 42", false)]
    [InlineData("return {}", false)]
    [InlineData("return ''", false)]
    [InlineData("error('no login today')", true)]
    public void A_login_provider_that_gives_no_bytes_writes_nothing_and_the_loop_still_waits(string body, bool logged)
    {
        Eval($"function LoginModule.Provider_LoginData() {body} end");
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        Assert.DoesNotContain(Logs, l => l.Text == "TcpRcClient:已发起登录请求。");
        Assert.Equal(logged, Logs.Any(l => l.Level == LogLevel.Error && l.Text.Contains("no login today", StringComparison.Ordinal)));

        // The provider is called again for each attempt, so replacing it in the running Lua state
        // is enough. Ten frames fall short of the next attempt; the 160 that follow reach it.
        Eval("function LoginModule.Provider_LoginData() return Network.BuildSendData(0, 0, 1, 1, 'late') end");
        Step(10);
        Assert.False(stream.DataAvailable);
        Step(LoginIntervalFrames);
        AssertFrame(LoopbackServer.ReadFrame(stream, Key), 1, 1, "late");
    }

    [Fact]
    public void Bytes_one_at_a_time_and_many_frames_in_one_write_reach_the_Lua_handler_exactly()
    {
        Premier.RegisterLuaModule(2, "OnNet");
        Eval("Wide = {} function Wide.OnNet(action) Wide.action = action end function Never() NeverHit = true end");
        // Module and action travel as 16 bits and are read back signed: 40000 - 65536 = -25536,
        // and action 50000 arrives as -15536. The handler registered under 40000 must therefore
        // stay untouched.
        Premier.RegisterLuaModule(-25536, "Wide.OnNet");
        Premier.RegisterLuaModule(40000, "Never");
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        var socket = Client.Client!;

        byte[][] frames = [ServerFrames.Plain(2, 1, Encoding.UTF8.GetBytes("one")), ServerFrames.Plain(2, 2), ServerFrames.Plain(2, 3, [0, 255, 0])];
        // One byte per step cuts the stream inside the length field, the header and the payload
        // alike. The three frames are 12 + 9 + 12 = 33 bytes, so 33 frames are stepped here.
        foreach (var b in frames.SelectMany(f => f))
        {
            stream.WriteByte(b);
            // Each byte is read on its own: the test waits until it is there, then steps the frame that reads it.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (socket.Available == 0 && DateTime.UtcNow < deadline) Thread.Yield();
            Runtime.Step();
        }
        // The opposite case, several frames in one write. The range gives actions 4 to 8, each
        // with as many zero bytes as its action number, so the expected payload can be worked out
        // from the action alone.
        var many = Enumerable.Range(4, 5).SelectMany(i => ServerFrames.Plain(2, i, new byte[i])).ToArray();
        stream.Write([.. many, .. ServerFrames.Plain(40000, 50000, [9])]);
        StepUntil(() =>
        {
            Premier.ProcessNetMessage();
            return Received().Count == 8 && Eval("return Wide.action") != null;
        }, "eight frames for module 2 and one for module -25536");

        var got = Received();
        Assert.Equal([1L, 2, 3, 4, 5, 6, 7, 8], got.Select(g => g.Action));
        Assert.Equal(Encoding.UTF8.GetBytes("one"), got[0].Data);
        Assert.Empty(got[1].Data);
        Assert.Equal([0, 255, 0], got[2].Data);
        Assert.All(got.Skip(3), g => Assert.Equal(new byte[g.Action], g.Data));
        Assert.Equal(-15536L, Eval("return Wide.action"));
        Assert.Null(Eval("return NeverHit"));
    }

    [Fact]
    public void A_silent_server_gets_heartbeats_at_the_checks_and_the_line_is_never_lost_while_writes_succeed()
    {
        Premier.RegisterLuaModule(2, "OnNet");
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        // Takes the login frame off the stream, so that data seen in the loop below is a
        // heartbeat.
        LoopbackServer.ReadFrame(stream, Key);

        // The server answers the login a moment after the connection; the checks then run a frame late each.
        Clock.Advance(TimeSpan.FromMilliseconds(30));
        stream.Write(ServerFrames.Plain(2, 1));
        StepUntil(() =>
        {
            Premier.ProcessNetMessage();
            return Received().Count == 1;
        }, "the answer");
        Client.Logined = true;
        var heartbeats = 0;
        var late = TimeSpan.FromMilliseconds(20);
        for (var check = 1; check <= 8; check++)
        {
            // The answer came 30 ms after the connection, so the first advance is 10 s + 20 ms -
            // 30 ms = 9.99 s. That puts the first check at 10.02 s after the connection but only
            // 9.99 s after the last received data, just short of ten seconds of silence.
            Clock.Advance(TimeSpan.FromSeconds(10) + (check == 1 ? late - TimeSpan.FromMilliseconds(30) : late));
            Step(2);
            if (!stream.DataAvailable) continue;
            AssertFrame(LoopbackServer.ReadFrame(stream, Key), 1, 3, string.Empty);
            heartbeats++;
        }

        // Eight checks give seven heartbeats, because the first finds less than ten seconds of
        // silence. The run covers about 80 seconds without another byte from the server, far
        // beyond the point where a line without heartbeats is reported lost.
        Assert.Equal(7, heartbeats);
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("TcpRcClient:心跳检测:已断线", StringComparison.Ordinal));
        Assert.True(Client.Logined);
    }

    /// <summary>
    /// Six steps of 5 seconds move the clock by 30 seconds, yet the last received frame is never
    /// more than 5 seconds old when a check runs.
    /// </summary>
    [Fact]
    public void A_busy_line_gets_no_heartbeat()
    {
        Premier.RegisterLuaModule(2, "OnNet");
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        LoopbackServer.ReadFrame(stream, Key);
        for (var i = 1; i <= 6; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(5));
            stream.Write(ServerFrames.Plain(2, i));
            // ProcessNetMessage is not called here, so the received frames pile up and the count
            // equals the number sent so far.
            StepUntil(() => Client.ReceiveData.IsEmpty && Net.GetRecvMsgLength() == i, "frame " + i);
        }
        Assert.False(stream.DataAvailable);
    }

    [Fact]
    public void A_dropped_link_is_lost_after_the_idle_limit_and_the_heartbeat_reconnects_with_fresh_reassembly()
    {
        // Makes the heartbeat provider return nil. Successful heartbeat writes would keep the line
        // from being counted as lost.
        Eval("LoginModule.heartbeat = false");
        Premier.RegisterLuaModule(2, "OnNet");
        Client.ReConnectOnHeartBeat = true;
        using var server = new LoopbackServer();
        var first = ConnectTo(server);

        // Half a frame, then the link drops.
        first.Write(ServerFrames.Plain(2, 1, new byte[20])[..12]);
        // Of the 12 bytes sent, 2 are the length field, which the counter leaves out, hence 10.
        // The whole frame would have been 29 bytes, so 17 are still missing when the link drops.
        StepUntil(() => Net.cur_recv_len_ == 10, "the first half read");
        first.Socket.Close();
        // Silence of 10 and 20 seconds is tolerated; the third advance makes it 30 and brings the
        // reconnection.
        for (var check = 1; check <= 2; check++)
        {
            Clock.Advance(TimeSpan.FromSeconds(10));
            Step(2);
        }
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("TcpRcClient:心跳检测:已断线", StringComparison.Ordinal));
        Clock.Advance(TimeSpan.FromSeconds(10));
        StepUntil(() => Calls == "OnConnected,OnConnected", "the second connection");

        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text == "TcpRcClient:心跳检测:已断线。断线重连已开启，因此发起重连。");
        Assert.Contains(Logs, l => l.Text == "第 1 次连接, 允许的最大重连次数: -1");
        // The reconnection ran with a limit of -1, as the log line shows, and the value from
        // before it must be in force again afterwards.
        Assert.Equal(3, Client.MaxTryConnectTimes);
        SecondConnectionDeliversAFrame(server);

        // The earlier limit is back: a later connect to a stopped server ends in the timeout.
        server.Stop();
        Net.Close();
        Eval("LoginModule.calls = {}");
        Net.Connect();
        StepUntil(() => Calls.EndsWith("OnConnectTimeout", StringComparison.Ordinal), "OnConnectTimeout");
        // One first attempt and three retries make four errors before the timeout. The list of
        // calls was emptied above, so earlier events are not counted.
        Assert.Equal(4, Calls.Split(',').Count(c => c == "OnConnectError"));
    }

    [Fact]
    public void A_link_closed_for_an_oversized_frame_is_reconnected_at_the_next_heartbeat_check()
    {
        Eval("LoginModule.heartbeat = false closes = 0 function Main_OnConnectClose() closes = closes + 1 end");
        Premier.RegisterLuaModule(2, "OnNet");
        Client.ReConnectOnHeartBeat = true;
        using var server = new LoopbackServer();
        var first = ConnectTo(server);

        // The length field is little-endian: 0x01, 0x20 is 0x2001 = 8193, the length named in the
        // error. The three bytes after it are enough to trigger the close; the full body is never
        // sent.
        first.Write([0x01, 0x20, 1, 2, 3]);
        StepUntil(() => Eval("return closes") is 1L, "the close");
        Assert.False(Net.IsConnected());
        // One interval is enough here: a link that is already closed does not have to sit out the
        // 30 seconds of silence that a dropped one needs.
        Clock.Advance(TimeSpan.FromSeconds(10));
        StepUntil(() => Calls == "OnConnected,OnConnected", "the second connection");

        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.Contains("length 8193", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Text == "TcpRcClient:心跳检测:已断线。断线重连已开启，因此发起重连。");
        SecondConnectionDeliversAFrame(server);

        // A close the scripts ask for stays closed.
        Net.Close();
        for (var check = 0; check < 3; check++)
        {
            Clock.Advance(TimeSpan.FromSeconds(10));
            Step(2);
        }
        Assert.Equal("OnConnected,OnConnected", Calls);
        Assert.False(Net.IsConnected());
    }

    [Fact]
    public void A_lost_line_without_reconnection_warns_and_clears_the_login()
    {
        Eval("LoginModule.heartbeat = false");
        using var server = new LoopbackServer();
        ConnectTo(server);
        Client.Logined = true;
        // The silence grows to 10, 20, 30 and 40 seconds. The third and fourth checks each warn,
        // which makes two warnings and shows that the heartbeat loop goes on after the first.
        for (var check = 1; check <= 4; check++)
        {
            Clock.Advance(TimeSpan.FromSeconds(10));
            Step(2);
        }

        Assert.False(Client.Logined);
        Assert.Equal(2, Logs.Count(l => l.Text == "TcpRcClient:心跳检测:已断线。断线重连未开启，因此不发起重连。"));
        Assert.Equal("OnConnected", Calls);
    }

    [Fact]
    public void A_failed_queued_write_raises_SendError_once_and_keeps_the_frame_queued()
    {
        using var server = new LoopbackServer();
        ConnectTo(server);
        var errors = new List<byte[]>();
        Client.SendError += frame =>
        {
            errors.Add(frame);
            throw new InvalidOperationException("a SendError handler that fails");
        };
        Assert.True(Net.Send(0, 0, 2, 1));
        // Shutting down the sending side makes the next write fail while the socket object stays
        // open. It has to come before Logined is set, or the frame could go out first.
        Client.Client!.Client.Shutdown(SocketShutdown.Send);
        Client.Logined = true;
        Step(30);

        // Thirty frames bring a single event, so the write is not tried again. The queue still
        // holds the very same array that the handler was given.
        var frame = Assert.Single(errors);
        Assert.Same(frame, Assert.Single(Client.SendData));
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.StartsWith("TcpRcClient: the send loop stopped", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit applies to the whole frame: 3991 payload bytes and the 9-byte header make 4000,
    /// which is accepted, and one byte more is refused. SendImmediately has no such limit at these
    /// sizes and does not wait for the login.
    /// </summary>
    [Fact]
    public void The_queued_send_takes_3991_payload_bytes_and_refuses_3992_while_the_immediate_send_writes_both()
    {
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        LoopbackServer.ReadFrame(stream, Key);
        var serial = Helper.tPackageSerialNumber;

        Assert.True(Net.Send(0, 0, 2, 1, new byte[3991]));
        Assert.False(Net.Send(0, 0, 2, 2, new byte[3992]));
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text == "failed to send socket data! reason:net message is too long!!");
        // The refused frame uses up a serial number too. The cast lets the sum wrap as the byte
        // counter does.
        Assert.Equal((byte)(serial + 2), Helper.tPackageSerialNumber);
        Assert.Equal(4000, Assert.Single(Client.SendData).Length);

        Assert.True(Net.SendImmediately(0, 0, 2, 3, new byte[3991]));
        Assert.True(Net.SendImmediately(Network.BuildSendData(0, 0, 2, 4, new byte[3992])));
        Assert.Equal(4000, LoopbackServer.ReadFrame(stream, Key).Length);
        Assert.Equal(4001, LoopbackServer.ReadFrame(stream, Key).Length);

        Client.Logined = true;
        StepUntil(() => Client.SendData.IsEmpty, "the queued frame sent");
        // The queued frame was sent first but arrives last, since it had to wait for Logined.
        Assert.Equal((2, 1), ServerFrames.Fields(LoopbackServer.ReadFrame(stream, Key)));
    }

    [Fact]
    public void Close_stops_every_loop_and_keeps_the_queues()
    {
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        Assert.True(Net.Send(0, 0, 2, 1));
        Net.Close();
        Step(3);

        foreach (var line in new[] { "登录协程终止", "发送数据协程终止", "接收数据协程终止", "心跳检测协程终止" })
            Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text == "TcpRcClient:" + line);
        Assert.False(Net.IsConnected());
        Assert.False(Client.Logined);
        Assert.Single(Client.SendData);
        LoopbackServer.ReadFrame(stream, Key);
        // With the login frame read, a result of 0 means the end of the stream: the client closed
        // its side, and the frame still queued was not written.
        Assert.Equal(0, stream.Read(new byte[1]));
    }

    [Fact]
    public void A_failure_while_a_chunk_is_unpacked_closes_the_link_and_tells_the_scripts()
    {
        Eval("closes = 0 function Main_OnConnectClose() closes = closes + 1 end");
        using var server = new LoopbackServer();
        var stream = ConnectTo(server);
        // Without its message queue the unpacking throws, which forces the failure path for a
        // frame that is itself well formed.
        Net.messages_ = null!;
        stream.Write(ServerFrames.Plain(2, 1));
        StepUntil(() => Eval("return closes") is 1L, "the close");

        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.Contains("could not be unpacked", StringComparison.Ordinal));
        Assert.False(Net.IsConnected());
        // The counter is back at its value for no bytes held; 12 bytes would bring it from -2 to
        // 10.
        Assert.Equal(-2, Net.cur_recv_len_);
        Net.messages_ = new Queue<byte[]>();
    }

    // The reconnected link reads a frame whole: nothing of the first connection is left in the reassembly.
    private void SecondConnectionDeliversAFrame(LoopbackServer server)
    {
        // Call this once the client has reconnected, with module 2 bound to OnNet and nothing
        // received yet. The frame is 12 bytes long, so 17 bytes still owed to a half-read frame
        // would swallow it and the wait would fail.
        var second = server.Accept();
        second.Write(ServerFrames.Plain(2, 7, [1, 2, 3]));
        StepUntil(() =>
        {
            Premier.ProcessNetMessage();
            return Received().Count == 1;
        }, "the frame of the second connection");
        Assert.Equal(7L, Received()[0].Action);
        Assert.Equal([1, 2, 3], Received()[0].Data);
    }

    private static void AssertFrame(byte[] frame, int module, int action, string payload)
    {
        Assert.Equal(((short)module, (short)action), ServerFrames.Fields(frame));
        // Latin-1 maps each byte to one character of the same value, so payloads that are not
        // text, such as the byte 1, can be compared as strings too.
        Assert.Equal(payload, Encoding.Latin1.GetString(frame, Network.HeaderLength, frame.Length - Network.HeaderLength));
        Assert.Equal(frame.Length - 2, BinaryPrimitives.ReadUInt16LittleEndian(frame));
    }
}
