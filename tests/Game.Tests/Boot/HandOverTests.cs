using Engine;
using Game.Net;
using Game.Startup;

namespace Game.Tests.Boot;

[Collection("Game")]
public sealed class HandOverTests : BootTestBase
{
    [Fact]
    public void AfterTheHandOverEachFrameRunsLuaDispatchesThePacketsAndNoticesASizeChangeOnce()
    {
        Prefs.SetInt(Bootstrap.ShowScreenLogTraceKey, 1);
        Serve(BuiltPackages.V1);
        var boot = Boot(BuiltPackages.V1);
        var firstTime = Prefs.GetString(Bootstrap.FirstGameTimeKey, string.Empty);
        Assert.Matches("^[0-9]{17,}$", firstTime);
        Assert.IsType<ScreenLogTrace>(LogCenter.OpenedTrace);
        Assert.Equal(30, Time.TargetFrameRate);
        Assert.True(Application.RunInBackground);
        Assert.NotNull(GameObject.Find("SDKManager")?.GetComponent<SDKManager>());
        Assert.False(boot.isLateZipping);

        var frames = LuaNumber("Main.frames");
        var got = new List<ushort>();
        Premier.Instance.RegisterHandler(7, (action, _) => got.Add(action));
        Premier.Instance.SetConnected(true);
        Premier.Instance.Enqueue(new NetPacket(7, 3, []));
        Engine.Screen.SetSize(1024, 600);
        StepFrames(3);
        Engine.Screen.SetSize(1024, 600);
        StepFrames(3);

        Assert.Equal([(ushort)3], got);
        Assert.Equal(frames + 6, LuaNumber("Main.frames"));
        lock (Logs) Assert.Single(Logs, l => l.Text == "Main_OnScreenSizeChanged");

        Restart();
        Serve(BuiltPackages.V1);
        Boot(BuiltPackages.V1);
        Assert.Equal(firstTime, Prefs.GetString(Bootstrap.FirstGameTimeKey, string.Empty));
    }
}
