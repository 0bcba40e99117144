using System.Reflection;
using Engine;
using Game.Data;
using Game.Desktop;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Desktop;

/// <summary>
/// The desktop program's test drive on the real boot: a scripted run goes from the loading screen through the
/// pre-battle overlay into play, and the summary line reports it.
/// </summary>
[Collection("Game")]
public sealed class TestDriveTests : BootTestBase, IDisposable
{
    private readonly Dictionary<FieldInfo, object?> globals = new();
    private readonly string scriptDir = Directory.CreateTempSubdirectory("drive-").FullName;

    public TestDriveTests()
    {
        foreach (var type in new[] { typeof(Globals), typeof(Configuration) })
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsLiteral && !f.IsInitOnly) globals[f] = f.GetValue(null);
        ResetBattleStatics();
    }

    public new void Dispose()
    {
        base.Dispose();
        foreach (var (f, v) in globals) f.SetValue(null, v);
        ResetBattleStatics();
        RunSummary.Unregister("spawned");
        Time.TimeScale = 1f;
        BackgroundWork.Lockstep = false;
        Directory.Delete(scriptDir, true);
    }

    private static void ResetBattleStatics()
    {
        GameData.instance = null;
        GameManager.instance = null;
        GameSharedData.Instance = null;
        Observer.UnregisterAllCustomEvents();
        Scheduler.scheduledActions.Clear();
    }

    private static readonly TimeSpan BackgroundWaitLimit = TimeSpan.FromSeconds(10);

    private DesktopOptions Options(params string[] args)
    {
        var script = Path.Combine(scriptDir, "drive.json");
        // Steer down-right for a while, with a click and a gamepad stick on the way; the drive adds the rest.
        File.WriteAllText(script, """
        [
          { "frame": 1, "keyDown": "D" },
          { "frame": 2, "mouseMove": [300, 200] },
          { "frame": 3, "buttonDown": "Left" },
          { "frame": 4, "buttonUp": "Left" },
          { "frame": 5, "leftStick": [0, -1] },
          { "frame": 200, "keyUp": "D" }
        ]
        """);
        return DesktopOptions.Parse(["--headless", "--input", script, .. args], out var error) ?? throw new InvalidOperationException(error);
    }

    // One run as the desktop program makes it: the drive installed before the boot scene, the summary at the end.
    // The downloads and file reads a frame starts are held until the frame is over and waited for before the next,
    // so they land in the same frames however loaded the machine is (pacing to the wall clock could not promise
    // that: a read could finish before the frame looked for it, or several frames late).
    private (List<string> Log, string Summary) Run(DesktopOptions options, int frames, int startStage = -1)
    {
        Restart();
        Game.Startup.GameGlobal.startStage = startStage;
        lock (Logs) Logs.Clear();
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        var drive = TestDrive.Install(options)!;
        AppPaths.PackagedFolder = Packages.V1.PackagedDir;
        BootScene.HasFadeLogo = false;
        BootScene.Register();
        SceneManager.LoadScene(BootScene.SceneName);
        BackgroundWork.Lockstep = true;
        for (var frame = 1; frame <= frames; frame++)
        {
            Runtime.Step();
            drive.AfterFrame();
            Assert.True(BackgroundWork.WaitUntilIdle(BackgroundWaitLimit), $"frame {frame}: background work still running after {BackgroundWaitLimit.TotalSeconds} s");
        }
        BackgroundWork.Lockstep = false;
        drive.Finish();
        List<string> lines;
        lock (Logs) lines = Logs.Select(l => l.Level + ": " + l.Text).ToList();
        var errors = lines.Count(l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
        var summary = RunSummary.Line(frames, errors);
        ResetBattleStatics();
        return (lines, summary);
    }

    [Fact]
    public void AScriptedHeadlessRunBootsIntoPlayAndItsSummarySaysSo()
    {
        var (log, summary) = Run(Options("--autostart", "--hold-fire", "--spawn", "KALDORIN2@0.5,NOSUCH@0.5,LATER@60", "--seed", "1"), 90);

        Assert.Contains(log, l => l == "Info: BattleManager.StartBattle: 0");
        Assert.Contains(log, l => l == "Info: test drive: holding the fire control (Space)");
        Assert.Contains(log, l => l == "Info: spawned KALDORIN2");
        // A key no enemy template is registered under spawns nothing, says so, and the run goes on.
        Assert.Contains(log, l => l.StartsWith("Warning: spawn NOSUCH@0.5: no enemy template \"NOSUCH\"", StringComparison.Ordinal));
        Assert.Contains(log, l => l == "Info: --spawn: LATER@60 not spawned: the run ended before their time");
        var line = System.Text.RegularExpressions.Regex.Match(summary,
            @"^run summary: frames=90 scene=GameScene errors=0 battle=started outcome=running shots=\d+ sidekicks=2 sidekickShots=\d+ zaps=\d+ aircraft=(-?\d+\.\d\d),(-?\d+\.\d\d) kills=\d+ (?:timeScale=1 spawned=1|spawned=1 timeScale=1) mission=running missionType=Kill$");
        // Each subsystem's facts stand in the order they were registered: the main gun's shots, the sidekicks, the aircraft, the kills, the spawns, the mission.
        Assert.True(line.Success, summary);
        // The script's D key (with the controller it connected) flew the aircraft right of its start at x = -2.
        Assert.True(float.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > -1f, summary);
    }

    [Fact]
    public void TheSameSeedAndScriptGiveTheSameLogTwice()
    {
        var options = Options("--autostart", "--hold-fire", "--seed", "7");
        // The update host's address changes from run to run; everything else must not.
        static List<string> Comparable(List<string> log) => log.Where(l => !l.Contains("127.0.0.1", StringComparison.Ordinal)).ToList();
        // A first run in the process does what is done once per process (finding the fonts, first-use lines).
        Run(options, 60);
        var first = Run(options, 60);
        var second = Run(options, 60);
        Assert.Contains("battle=started", first.Summary, StringComparison.Ordinal);
        Assert.Equal(Comparable(first.Log), Comparable(second.Log));
        Assert.Equal(first.Summary, second.Summary);
    }

    [Fact]
    public void AutostartClicksABossStagesStoryAwayOneLineAClickAndPlayStarts()
    {
        var (log, summary) = Run(Options("--autostart", "--seed", "1"), 300, startStage: 4);
        var clicks = log.Where(l => l.StartsWith("Info: test drive: a story line is waiting; clicking it", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Info: test drive: a story line is waiting; clicking it (1)", "Info: test drive: a story line is waiting; clicking it (2)"], clicks);
        Assert.True(log.IndexOf(clicks[^1]) < log.IndexOf("Info: test drive: play started"));
        Assert.Contains(" battle=started ", summary, StringComparison.Ordinal);
        Assert.Contains(" missionType=Boss", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutABattleTheBattleOptionsSayOnceThatTheyDidNothing()
    {
        // The boot scene alone: no battle scene is registered, so none comes.
        Restart();
        Serve(Packages.V1);
        var drive = TestDrive.Install(Options("--autostart", "--hold-fire", "--spawn", "KALDORIN2"))!;
        Boot(Packages.V1);
        for (var i = 0; i < 5; i++)
        {
            Runtime.Step();
            drive.AfterFrame();
        }
        drive.Finish();
        Assert.True(Logged(LogLevel.Info, "--autostart: no pre-battle overlay opened in this run; nothing was pressed"));
        Assert.True(Logged(LogLevel.Info, "--hold-fire: play did not start in this run"));
        Assert.True(Logged(LogLevel.Info, "--spawn: KALDORIN2 not spawned: play did not start in this run"));
        Assert.StartsWith("run summary: frames=5 scene=GameStart errors=", RunSummary.Line(5, 0), StringComparison.Ordinal);
        Assert.Contains(" battle=none spawned=0", RunSummary.Line(5, 0), StringComparison.Ordinal);
        Assert.DoesNotContain("outcome=", RunSummary.Line(5, 0), StringComparison.Ordinal);
    }
}
