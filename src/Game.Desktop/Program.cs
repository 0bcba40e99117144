using Engine;
using Engine.Raylib;
using Game.Desktop;
using Game.Net;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine("run with --help for the list of options");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.CheckImage is not null) return CheckImage(options.CheckImage);
if (options.CheckBackground is not null)
{
    var found = Game.Presentation.BackgroundPictureCheck.Check(options.CheckBackground, out var backgroundReport);
    Console.WriteLine(backgroundReport);
    return found != null ? 0 : 1;
}
if (options.CheckBossBar is not null)
{
    var shown = Game.BattleUI.BossBarPictureCheck.Check(options.CheckBossBar, out var bossBarReport);
    Console.WriteLine(bossBarReport);
    return shown ? 0 : 1;
}
if (options.CheckTitle is not null)
{
    var moving = Game.Menus.TitlePictureCheck.Check(options.CheckTitle, out var titleReport);
    Console.WriteLine(titleReport);
    return moving ? 0 : 1;
}
if (!options.Headless && !DisplayCheck.Available())
{
    Console.Error.WriteLine(DisplayCheck.NoDisplayLine);
    return 1;
}

DesktopOptions.Current = options;
RunReport.Begin();
// Ctrl+C ends the run after the current frame, so the summary line is still printed.
Console.CancelKeyPress += static (_, e) =>
{
    e.Cancel = true;
    Runtime.Quit();
};
// The log centre is released on every way out, so an open log file holds the lines logged just before it.
AppDomain.CurrentDomain.ProcessExit += static (_, _) => LogCenter.Release();
AppDomain.CurrentDomain.UnhandledException += static (_, _) => LogCenter.Release();
int code;
try
{
    code = options.Headless ? RunHeadless(options) : RunWindow(options);
}
catch (Exception e)
{
    // The frame loop itself failed: the failure is logged (and reaches the open trace) before the program ends.
    Log.Exception(e, "main loop");
    code = 1;
}
finally
{
    LogCenter.Release();
}
// The outer game refused the stage of --mission (its line says why): the run fails.
if (code == 0 && options.Mission is { } asked && Game.LuaBridge.LuaBattleBridge.UnknownStage == asked) code = 1;
Console.WriteLine(RunReport.End());
return code;

static int RunHeadless(DesktopOptions options)
{
    if (options.Screenshot is not null)
        Console.WriteLine($"screenshots need the window; --screenshot {options.Screenshot} is ignored with --headless");
    Runtime.Initialize(new HeadlessBackend());
    Screen.SetSize(options.WindowWidth, options.WindowHeight);
    AudioOut.Start(options);
    RunReport.StartDrive(options);
    SeededRun.Begin(options);
    using var boot = StartScene(out var failed);
    if (failed) return 1;
    // Steps stay fixed, but the frames keep pace with the clock, so downloads and the server's answers
    // arrive within as many frames as in the window. A seeded run waits for them instead and runs unpaced.
    var clock = System.Diagnostics.Stopwatch.StartNew();
    var frame = 0;
    Runtime.Run(options.Frames, () =>
    {
        frame++;
        RunReport.AfterFrame();
        if (SeededRun.On)
        {
            SeededRun.AfterFrame(boot);
            return;
        }
        var ahead = frame * Time.HeadlessStep - clock.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    });
    AudioOut.Finish();
    return 0;
}

static int RunWindow(DesktopOptions options)
{
    using var window = new RaylibBackend(new RaylibWindowOptions
    {
        Title = Application.ProductName,
        Width = options.WindowWidth,
        Height = options.WindowHeight,
        // Frame times count the step alone: the program's own pacing below waits outside it.
        PaceFrames = !options.FrameTimes,
    });
    if (!window.Open())
    {
        Console.Error.WriteLine("error: the window could not be opened; use --headless to run without one");
        return 1;
    }
    var renderer = RaylibRenderer.Install(window);
    RaylibUIDrawer.Install(renderer);
    Runtime.Initialize(window);
    RunReport.StartDrive(options);
    SeededRun.Begin(options);
    using var boot = StartScene(out var failed);
    if (failed) return 1;
    // The window steps the game by the same fixed step as a headless run and keeps that pace with the clock
    // (a slow machine plays slower, never with longer steps).
    var paceClock = System.Diagnostics.Stopwatch.StartNew();

    var shot = options.Screenshot;
    var frames = options.Frames;
    var stepped = 0;
    // The series: pictures a step of the target rate's second apart, the last a step before the shot.
    var series = new Queue<(int Frame, string File)>();
    if (shot is not null && frames > 0)
    {
        var n = options.ScreenshotSeries;
        var step = Math.Max(1, Time.TargetFrameRate / Math.Max(1, n));
        for (var k = 1; k <= n; k++)
        {
            var at = frames - 1 - (n + 1 - k) * step;
            if (at >= 1) series.Enqueue((at, Game.Menus.TitlePictureCheck.SeriesFile(shot, k)));
        }
    }
    bool ShotTaken() => window.LastScreenshotFile is { } f && string.Equals(f, Path.GetFullPath(shot!), StringComparison.Ordinal);
    // The shot is taken in the frame that is drawn last.
    if (shot is not null && frames == 1) window.RequestScreenshot(shot);
    var frameTimes = options.FrameTimes ? new FrameTimes() : null;
    frameTimes?.Begin();
    Runtime.Run(frames, () =>
    {
        frameTimes?.StepEnded(renderer.DrawTimeLastFrame, renderer.AllocatedLastFrame);
        stepped++;
        RunReport.AfterFrame();
        SeededRun.AfterFrame(boot);
        var ahead = stepped * Time.HeadlessStep - paceClock.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        frameTimes?.Begin();
        if (shot is null || window.ScreenshotPending) return;
        if (series.Count > 0 && series.Peek().Frame <= stepped)
        {
            window.RequestScreenshot(series.Dequeue().File);
            return;
        }
        if (ShotTaken()) return;
        if (stepped == frames - 1 || RunReport.Drive?.ResultShotDue == true) window.RequestScreenshot(shot);
    });

    if (frameTimes != null) Console.WriteLine(frameTimes.Summary());
    if (shot is null) return 0;
    if (!ShotTaken())
    {
        // The window was closed before the last frame: draw the final state once more for the shot.
        if (!window.ScreenshotPending) window.RequestScreenshot(shot);
        window.Render();
    }
    if (!ShotTaken() || !File.Exists(window.LastScreenshotFile))
    {
        Console.Error.WriteLine($"error: the screenshot {shot} was not written");
        return 1;
    }
    if (options.Fixture is not (null or "water" or ShopFixture.Name or ShopEquipmentFixture.Name))
    {
        string report;
        var passed = options.Fixture switch
        {
            "ui" => UIFixture.Check(window.LastScreenshotFile, out report),
            "buttons" => ButtonsFixture.Check(window.LastScreenshotFile, out report),
            ExplosionsFixture.Name => ExplosionsFixture.Check(window.LastScreenshotFile, out report),
            BlurFixture.Name => BlurFixture.Check(window.LastScreenshotFile, out report),
            _ => RenderFixture.Check(window.LastScreenshotFile, renderer, out report),
        };
        Console.WriteLine(report);
        Console.WriteLine(passed ? $"{options.Fixture} fixture: every feature was drawn" : $"{options.Fixture} fixture: some features were not drawn");
        return passed ? 0 : 1;
    }
    return 0;
}

// A drawing fixture, or the game's boot scene against the program's own update host.
static DesktopBoot? StartScene(out bool failed)
{
    failed = false;
    if (DesktopOptions.Current.LogTrace is { } trace)
    {
        LogCenter.Create();
        if (!LogCenter.OpenTrace(trace)) Console.Error.WriteLine($"error: the {trace} log trace could not be opened");
    }
    if (DesktopOptions.Current.Fixture == "ui")
    {
        UIFixture.Register();
        SceneManager.LoadScene(UIFixture.SceneName);
        return null;
    }
    if (DesktopOptions.Current.Fixture == "buttons")
    {
        ButtonsFixture.Register();
        SceneManager.LoadScene(ButtonsFixture.SceneName);
        return null;
    }
    if (DesktopOptions.Current.Fixture == "water")
    {
        Game.Scenes.WaterFixtureScene.Register();
        SceneManager.LoadScene(Game.Scenes.WaterFixtureScene.SceneName);
        return null;
    }
    if (DesktopOptions.Current.Fixture == ExplosionsFixture.Name)
    {
        ExplosionsFixture.Register();
        SceneManager.LoadScene(ExplosionsFixture.SceneName);
        return null;
    }
    if (DesktopOptions.Current.Fixture == BlurFixture.Name)
    {
        BlurFixture.Register();
        SceneManager.LoadScene(BlurFixture.SceneName);
        return null;
    }
    if (DesktopOptions.Current.Fixture == ShopEquipmentFixture.Name)
    {
        ShopEquipmentFixture.Register();
        SceneManager.LoadScene(Game.Scenes.ShopSceneBuilder.SceneName);
        return null;
    }
    if (DesktopOptions.Current.Fixture == ShopFixture.Name)
    {
        ShopFixture.Register();
        SceneManager.LoadScene(Game.Scenes.ShopSceneBuilder.SceneName);
        return null;
    }
    if (DesktopOptions.Current.Fixture is not null)
    {
        RenderFixture.SampleLooksFolder = RenderFixture.FindLooksFolder();
        RenderFixture.Register();
        SceneManager.LoadScene(RenderFixture.SceneName);
        return null;
    }
    var boot = DesktopBoot.Start(DesktopOptions.Current, out var error);
    if (boot != null) return boot;
    // Logged as an error line, so the run's summary counts it as the exit code does.
    Log.Error(error);
    failed = true;
    return null;
}

static int CheckImage(string path)
{
    if (!RaylibImageCheck.TryCountColours(path, 2, out var colours, out var problem))
    {
        Console.Error.WriteLine($"check-image: {problem}");
        return 1;
    }
    if (colours < 2)
    {
        Console.Error.WriteLine($"check-image: {path} is one flat colour");
        return 1;
    }
    Console.WriteLine($"check-image: {path} has several colours");
    return 0;
}
