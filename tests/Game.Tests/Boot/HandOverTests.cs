/*
 * Checks the work of each frame once start-up has handed over to Lua. A loopback server sends one
 * packet, which must travel through the network object and the frame step to a handler registered
 * from Lua; then frames and size changes are counted. A second boot after a restart shows which
 * preference survives.
 */
using Engine;
using Game.Net;
using Game.LuaBridge;
using Game.Startup;
using Game.Tests.Net;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class HandOverTests : BootTestBase
{
    /// <summary>
    /// Gives the first result of the Lua chunk, or null if it returns nothing. Lua integers arrive
    /// as long, hence the 0L and 1L in the comparisons.
    /// </summary>
    private static object? Eval(string code) => LuaManager.Instance.LuaState_!.DoString(code, "test") is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void AfterTheHandOverEachFrameRunsLuaDispatchesThePacketsAndNoticesASizeChangeOnce()
    {
        // Must be set before the boot, which chooses the log trace by it.
        Prefs.SetInt(Bootstrap.ShowScreenLogTraceKey, 1);
        Serve(BuiltPackages.V1);
        var boot = Boot(BuiltPackages.V1);
        var firstTime = Prefs.GetString(Bootstrap.FirstGameTimeKey, string.Empty);
        Assert.Matches("^[0-9]{17,}$", firstTime);
        Assert.IsType<LogScreenTrace>(LogCenter.OpenedTrace);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.NotNull(GameObject.Find("SDKManager")?.GetComponent<SDKManager>());
        Assert.False(boot.isLateZipping);

        // A frame of module 7 from a game server reaches its Lua handler through the frame step's dispatch.
        using var server = new LoopbackServer();
        LuaManager.Instance.RunLuaStatement("HandOver = { got = {} } function HandOver.OnNet(action) table.insert(HandOver.got, action) end");
        Premier.Instance.RegisterLuaModule(7, "HandOver.OnNet");
        var network = Premier.Instance.GetNetwork();
        network.SetIP("127.0.0.1");
        network.SetPort(server.Port);
        network.Connect();
        StepUntil(network.IsConnected);
        server.Accept().Write(ServerFrames.Plain(7, 3));
        StepUntil(() => Eval("return #HandOver.got") is > 0L);

        var frames = LuaNumber("Main.frames");
        Engine.Screen.SetSize(1024, 600);
        StepFrames(3);
        // The same size again is no change: the six frames must yield one log line, while
        // Main.frames still grows by 6.
        Engine.Screen.SetSize(1024, 600);
        StepFrames(3);

        Assert.Equal((1L, 3L), (Eval("return #HandOver.got"), Eval("return HandOver.got[1]")));
        Assert.Equal(frames + 6, LuaNumber("Main.frames"));
        lock (Logs) Assert.Single(Logs, l => l.Text == "Main_OnScreenSizeChanged");

        Restart();
        Serve(BuiltPackages.V1);
        Boot(BuiltPackages.V1);
        // The first boot's time is kept, so a later start must not overwrite it.
        Assert.Equal(firstTime, Prefs.GetString(Bootstrap.FirstGameTimeKey, string.Empty));
    }
}
