/*
 * Drives the client through whole connection series and compares the script callbacks, joined by
 * commas in Calls, with the expected sequence. Connect starts a series, and Step or StepUntil
 * moves it on. Client.Connector is the replaceable connect step: it may throw (an error), return
 * false (no answer in time) or connect and return true. MaxTryConnectTimes counts the retries
 * after the first attempt, so a limit of 3 gives four attempts, and OnConnectTimeout ends a series
 * that has used them up.
 */
using System.Net.Sockets;
using Engine;
using Game.Net;

namespace Game.Tests.Net;

/// <summary>Connection series: attempts, their limit, their failures, and a close that cuts one short.</summary>
[Collection("Game")]
public sealed class ConnectionTests : NetTestBase
{
    private const string FourErrorsThenTimeout = "OnConnectError,OnConnectError,OnConnectError,OnConnectError,OnConnectTimeout";

    [Fact]
    public void A_refused_port_gives_four_errors_then_one_timeout_and_nothing_after()
    {
        // Opening and disposing a server yields a port that nothing listens on any more, so
        // connecting to it is refused.
        var server = new LoopbackServer();
        server.Dispose();
        Assert.False(Net.IsConnected());

        Net.SetIP("127.0.0.1");
        Net.SetPort(server.Port);
        Net.Connect();
        StepUntil(() => Calls.EndsWith("OnConnectTimeout", StringComparison.Ordinal), "OnConnectTimeout");
        // Thirty more steps give a stray fifth attempt or second timeout the chance to show before
        // Calls is compared.
        Step(30);

        Assert.Equal(FourErrorsThenTimeout, Calls);
        Assert.Equal(4, Client.TryConnectTimes);
        Assert.Contains(Logs, l => l.Text == "第 4 次连接, 允许的最大重连次数: 3");
        Assert.Equal(4, Logs.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("连接错误,已停止该次连接:\n", StringComparison.Ordinal)));
        Assert.DoesNotContain(Logs, l => l.Text == "第 5 次连接, 允许的最大重连次数: 3");
    }

    [Theory]
    [InlineData("a host that does not resolve", true)]
    [InlineData("a port the socket refuses at once", false)]
    public void A_failure_before_the_wait_is_that_attempts_error(string what, bool throughTheSeam)
    {
        Client.MaxTryConnectTimes = 1;
        // The fake throws the error of a failed name lookup, so no DNS query is needed. The other
        // row keeps the normal connector and gives it port 70000, above the highest valid port,
        // 65535.
        if (throughTheSeam) Client.Connector = (_, _, _, _) => throw new SocketException((int)SocketError.HostNotFound);
        Client.Connect(throughTheSeam ? "nowhere.invalid" : "127.0.0.1", throughTheSeam ? 4000 : 70000);
        StepUntil(() => Calls.EndsWith("OnConnectTimeout", StringComparison.Ordinal), what);
        Assert.Equal("OnConnectError,OnConnectError,OnConnectTimeout", Calls);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_every_attempt_without_an_error()
    {
        var waits = new List<TimeSpan>();
        Client.Connector = (_, _, _, timeout) =>
        {
            lock (waits) waits.Add(timeout);
            // False brings no OnConnectError, unlike a throw. It returns at once, so the four
            // waits of 5 seconds are recorded but not spent.
            return false;
        };
        Net.SetIP("127.0.0.1");
        Net.SetPort(9);
        Net.Connect();
        StepUntil(() => Calls.Length > 0, "OnConnectTimeout");

        Assert.Equal("OnConnectTimeout", Calls);
        Assert.Equal(Enumerable.Repeat(TimeSpan.FromSeconds(5), 4), waits);
        Assert.Equal(4, Logs.Count(l => l.Text == "TcpRcClient:单次连接失败或超时。发起重连。"));
    }

    [Fact]
    public void A_limit_of_0_allows_one_attempt_and_minus_1_goes_on_until_one_connects()
    {
        using var server = new LoopbackServer();
        var attempts = 0;
        Client.Connector = (_, _, _, _) => throw new SocketException((int)SocketError.ConnectionRefused);
        Client.MaxTryConnectTimes = 0;
        Client.Connect("127.0.0.1", server.Port);
        StepUntil(() => Calls.EndsWith("OnConnectTimeout", StringComparison.Ordinal), "OnConnectTimeout");
        Assert.Equal("OnConnectError,OnConnectTimeout", Calls);

        // Empties the recorded callbacks, so the second series is compared without those of the
        // first.
        Eval("LoginModule.calls = {}");
        var real = Client.Connector;
        Client.Connector = (socket, host, port, timeout) =>
        {
            // Attempts 1 to 11 are refused and the 12th connects, which gives eleven errors and
            // then OnConnected.
            if (Interlocked.Increment(ref attempts) < 12) throw new SocketException((int)SocketError.ConnectionRefused);
            socket.Connect(host, port);
            return true;
        };
        Client.MaxTryConnectTimes = -1;
        Client.Connect("127.0.0.1", server.Port);
        StepUntil(() => Calls.EndsWith("OnConnected", StringComparison.Ordinal), "OnConnected");

        Assert.Equal(string.Join(",", Enumerable.Repeat("OnConnectError", 11).Append("OnConnected")), Calls);
        // Success resets the counter, while a failed series leaves it at its last attempt, such as
        // 4 for the refused port.
        Assert.Equal(0, Client.TryConnectTimes);
        Assert.True(Logs.FindIndex(l => l.Text == "TcpRcClient:已发起登录请求。") < Logs.FindIndex(l => l.Text == "LoginModule.OnConnected"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_during_a_held_attempt_leaves_no_loops_and_no_event_and_a_later_connect_works(bool attemptConnects)
    {
        using var server = new LoopbackServer();
        // Holds the attempt inside the connector until after Close. The second event tells the
        // test that the connector has ended, so the checks do not run ahead of the late result.
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        TcpClient? held = null;
        Client.Connector = (socket, host, port, _) =>
        {
            held = socket;
            try
            {
                release.Wait();
                if (!attemptConnects) throw new SocketException((int)SocketError.TimedOut);
                socket.Connect(host, port);
                return true;
            }
            finally
            {
                // Set in finally so that the throwing row signals too; otherwise the wait below
                // would run out.
                finished.Set();
            }
        };
        Net.SetIP("127.0.0.1");
        Net.SetPort(server.Port);
        Net.Connect();
        // The attempt must be under way before Close and be released after it, or its result would
        // not meet a closed link.
        Step(3);
        Net.Close();
        release.Set();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));
        Step(10);

        Assert.Equal(string.Empty, Calls);
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("TcpRcClient:重启", StringComparison.Ordinal));
        Assert.False(Net.IsConnected());
        // In the true row the socket did connect after Close, so this shows that the late
        // connection was shut.
        Assert.False(held!.Connected);

        // A plain connector takes over, since the held one would throw again in the false row.
        Client.Connector = (socket, host, port, _) =>
        {
            socket.Connect(host, port);
            return true;
        };
        ConnectTo(server);
        Assert.Equal("OnConnected", Calls);
    }

    [Fact]
    public void An_empty_address_only_warns()
    {
        // The first call has no address, the second an address but port 0. Both are turned away
        // before an attempt starts.
        Net.Connect();
        Net.SetIP("127.0.0.1");
        Net.Connect();
        Step(3);
        Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("无法连接:服务器地址和端口不正确:", StringComparison.Ordinal)));
        Assert.Contains(Logs, l => l.Text == "无法连接:服务器地址和端口不正确:127.0.0.1:0");
        Assert.Equal(0, Client.TryConnectTimes);
        Assert.Equal(string.Empty, Calls);
    }
}
