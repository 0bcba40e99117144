/*
 * Puts frames straight into the network's receive queue and calls Premier.ProcessNetMessage to see
 * which handler gets them and how many go per call. Handlers are C# objects set with SetHandler or
 * Lua functions registered by name with RegisterLuaModule. Frames are delivered only over a live
 * link, so ConnectTo has to come before the call that should dispatch. The time tests move Clock
 * by hand, where Wall is the device time and Advance drives the elapsed time.
 */
using Engine;
using Game.Net;

namespace Game.Tests.Net;

/// <summary>The per-frame dispatch of received frames to module handlers, and the server clock.</summary>
[Collection("Game")]
public sealed class DispatcherTests : NetTestBase
{
    /// <summary>
    /// Adapts a lambda to INetMessageHandler, so a test can count, throw or move the clock inside
    /// Handle.
    /// </summary>
    private sealed class Handler(Action<int, byte[]> handle) : INetMessageHandler
    {
        public void Handle(int action, byte[] data) => handle(action, data);
    }

    [Fact]
    public void A_call_stops_after_the_budget_so_3_ms_handlers_go_four_at_a_time()
    {
        using var server = new LoopbackServer();
        ConnectTo(server);
        var handled = 0;
        Premier.SetHandler(5, new Handler((_, _) =>
        {
            handled++;
            // The elapsed time after the handlers is 3, 6, 9 and 12 ms, so a fourth still starts
            // at 9 and none starts at 12.
            Clock.Advance(TimeSpan.FromMilliseconds(3));
        }));
        for (var i = 0; i < 100; i++) Queue(5, i);

        Premier.ProcessNetMessage();
        Assert.Equal(4, handled);
        Premier.ProcessNetMessage();
        Assert.Equal(8, handled);
        Assert.Equal(92, Net.GetRecvMsgLength());
    }

    [Fact]
    public void Unknown_modules_short_frames_and_failing_handlers_are_dropped_and_the_rest_dispatched()
    {
        using var server = new LoopbackServer();
        ConnectTo(server);
        Eval("function Bad() error('bad handler') end");
        Premier.RegisterLuaModule(2, "OnNet");
        // Module 3 raises a Lua error, module 4 names a function that does not exist, and module 6
        // throws in C#. Module 9, used below, has no handler.
        Premier.RegisterLuaModule(3, "Bad");
        Premier.RegisterLuaModule(4, "Nobody.Home");
        var thrown = 0;
        Premier.SetHandler(6, new Handler((_, _) => throw new InvalidOperationException("handler " + ++thrown)));

        Queue(9, 2);
        Queue(3, 10);
        Queue(4, 11);
        Queue(6, 12);
        // A zero byte and bytes that are not valid UTF-8 must arrive unchanged, so the payload
        // cannot pass through a text conversion.
        Queue(2, 13, [0xC4, 0x00, 0xFF]);
        // Without its length field a frame has at least 7 bytes: serial, src and dst with one
        // each, module and action with two each. Six is one too few.
        Net.PushPacket([1, 2, 3, 4, 5, 6], 6);
        Queue(2, 14);
        Premier.ProcessNetMessage();

        var (gotAction, gotData) = Assert.Single(Received());
        Assert.Equal(13L, gotAction);
        Assert.Equal([0xC4, 0x00, 0xFF], gotData);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text == "DispatchNetMessage unknown module 9 2");
        foreach (var (module, action) in new[] { (3, 10), (4, 11), (6, 12) })
            Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.Contains($"module {module} action {action}", StringComparison.Ordinal));
        Assert.Contains(Logs, l => l.Text.Contains("bad handler", StringComparison.Ordinal));

        // The short frame ended the call; the frame after it waits for the next one.
        Assert.Equal(1, Net.GetRecvMsgLength());
        Premier.ProcessNetMessage();
        Assert.Equal([13L, 14L], Received().Select(r => r.Action));
    }

    [Fact]
    public void Nothing_is_dispatched_while_the_link_is_down_and_a_second_registration_replaces_the_first()
    {
        Eval("Other = {} function Other.OnNet(action) Other.seen = action end");
        Premier.RegisterLuaModule(2, "OnNet");
        Premier.RegisterLuaModule(2, "Other.OnNet");
        // Queued before the link exists, the frame has to wait in the queue and be delivered after
        // ConnectTo.
        Queue(2, 21);
        Premier.ProcessNetMessage();
        Assert.Equal(1, Net.GetRecvMsgLength());

        using var server = new LoopbackServer();
        ConnectTo(server);
        Premier.ProcessNetMessage();
        Assert.Equal(21L, Eval("return Other.seen"));
        Assert.Empty(Received());
    }

    [Fact]
    public void The_server_day_starts_at_16_UTC()
    {
        // Second 0 reads as 08:00, so server dates run 8 hours ahead of UTC and 16:00 UTC is
        // midnight there.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), Premier.GetDateTime(0));
        var change = (uint)new DateTimeOffset(2026, 3, 1, 16, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Assert.Equal(new DateTime(2026, 3, 2), Premier.GetDateTime(change));

        Assert.False(Premier.IsSameDay(change - 1, change));
        // The result is the second argument's day minus the first's. It counts midnights crossed
        // and not spans of 24 hours: one second across the change gives 1, 23 hours within a day
        // give 0.
        Assert.Equal(1, Premier.CalcApartDay(change - 1, change));
        Assert.Equal(-1, Premier.CalcApartDay(change, change - 1));
        Assert.True(Premier.IsSameDay(change, change + 23 * 3600));
        Assert.Equal(0, Premier.CalcApartDay(change, change + 23 * 3600));
        Assert.Equal(30, Premier.CalcApartDay(change, change + 30 * 86400 + 3600));
    }

    [Fact]
    public void The_server_time_counts_whole_seconds_on_the_monotonic_clock()
    {
        // Before a server time is set, the wall clock's seconds since year 1 are used. That is
        // over 60 billion, too large for uint, so the cast keeps the low 32 bits.
        Assert.Equal((uint)(Clock.Wall.Ticks / TimeSpan.TicksPerSecond), Premier.GetServerTime());

        const uint t = 1_780_000_000;
        Premier.SetServerTime(t);
        Assert.Equal(t, Premier.GetServerTime());
        Clock.Advance(TimeSpan.FromSeconds(5.9));
        Assert.Equal(t + 5, Premier.GetServerTime());

        // The device clock is moved back an hour, then forward a day: the server time goes on as before.
        Clock.Wall -= TimeSpan.FromHours(1);
        Assert.Equal(t + 5, Premier.GetServerTime());
        Clock.Wall += TimeSpan.FromDays(1);
        // 5.9 + 0.2 = 6.1 seconds since the set, so the fraction cut off by the earlier reads is
        // not lost.
        Clock.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(t + 6, Premier.GetServerTime());

        Premier.SetServerTime(uint.MaxValue);
        Clock.Advance(TimeSpan.FromSeconds(2));
        // One second after uint.MaxValue the count wraps to 0, and the next gives 1.
        Assert.Equal(1u, Premier.GetServerTime());
    }

    [Fact]
    public void Destroy_closes_the_link_and_a_later_connect_works()
    {
        using var server = new LoopbackServer();
        ConnectTo(server);
        Premier.Destroy();
        Assert.False(Net.IsConnected());
        // Destroy keeps the same Network object, so Net still refers to the one in use.
        Assert.Same(Net, Premier.Instance.GetNetwork());

        Eval("LoginModule.calls = {}");
        ConnectTo(server);
        Assert.True(Net.IsConnected());
    }

    // A received frame (without its length field) as the unpacker queues it.
    private static void Queue(int module, int action, byte[]? payload = null)
    {
        // The slice drops the two length bytes, since the queue holds bodies only. SplitPackage is
        // bypassed, so a frame can be queued without a link.
        var wire = ServerFrames.Plain(module, action, payload);
        Net.PushPacket(wire[2..], wire.Length - 2);
    }
}
