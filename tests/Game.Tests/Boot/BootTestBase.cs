using ContentBuilder;
using Engine;
using Game.Content;
using Game.Foundation;
using Game.LuaBridge;
using Game.Scenes;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>
/// Boots the real boot scene headless against a loopback update host, with a throw-away persistent folder
/// and a preferences store that outlive a restart, as a device's would.
/// </summary>
public abstract class BootTestBase : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "boot-" + Guid.NewGuid().ToString("N"));
    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    protected readonly MemoryPreferencesStore Prefs = new();
    private readonly bool consoleWas;
    private UpdateHostServer? server;

    protected BootTestBase()
    {
        consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        Directory.CreateDirectory(Persistent);
        ResetProcess();
    }

    protected string Persistent => Path.Combine(Root, "persistent");

    protected UpdateHostServer Server => server ?? throw new InvalidOperationException("no update host is running");

    /// <summary>Every tips line of the boot component, in order.</summary>
    protected readonly List<string> Tips = new();

    /// <summary>Installer calls of the run: (path, package name).</summary>
    protected readonly List<(string Path, string Package)> Installs = new();

    /// <summary>Serves <paramref name="host"/>'s update-host folder and points the update base at it.</summary>
    protected UpdateHostServer Serve(PackageResult host)
    {
        server?.Dispose();
        server = new UpdateHostServer(host.HostDir);
        PointAtServer();
        return server;
    }

    /// <summary>Requests for a file of the host folder ("lua", "res.zip", "versionName"), on every base.</summary>
    protected int Fetches(string file) =>
        Server.Requests.Count(r => r.Path == HostPath(file) || r.Path == MirrorPath(file));

    /// <summary>Boots the scene with <paramref name="packaged"/> as the package; null when start-up never handed over.</summary>
    protected Bootstrap Boot(PackageResult packaged, bool untilHandOver = true, int maxFrames = 1500) =>
        Boot(packaged.PackagedDir, untilHandOver, maxFrames);

    /// <summary>Boots with the packaged folder <paramref name="packagedDir"/>.</summary>
    protected Bootstrap Boot(string packagedDir, bool untilHandOver = true, int maxFrames = 1500)
    {
        AppPaths.PackagedFolder = packagedDir;
        BootScene.HasFadeLogo = false;
        ScreenFitting.OnGameInit();
        BootScene.Register();
        SceneManager.LoadScene(BootScene.SceneName);
        Runtime.Step();
        // The boot object waits inactive for the logo; its tips are followed from its first one.
        var logic = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "MainLogic");
        logic.GetComponent<Bootstrap>()!.TipsShown += t =>
        {
            lock (Tips) Tips.Add(t);
        };
        StepUntil(() => Bootstrap.Current != null, 10);
        var boot = Bootstrap.Current!;
        if (untilHandOver) StepUntil(() => boot.loading_over, maxFrames);
        return boot;
    }

    /// <summary>Ends the run and starts a new process state; the persistent folder and the preferences stay.</summary>
    protected void Restart() => ResetProcess();

    protected static ScreenFitting Screen(Bootstrap boot) => boot.loadingUI ?? throw new InvalidOperationException("no loading screen");

    protected static object? LuaGlobal(string path) => LuaManager.Instance.LuaState_?[path];

    /// <summary>A Lua number as a double; null when absent.</summary>
    protected static double? LuaNumber(string path) => LuaGlobal(path) is { } v and (long or double or int) ? Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    protected void StepUntil(Func<bool> done, int maxFrames = 1500)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Runtime.Step();
            Thread.Sleep(2);
        }
        Assert.True(done(), "the awaited state was not reached; log: " + string.Join(" | ", LogsText()));
    }

    protected void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Step();
            Thread.Sleep(2);
        }
    }

    protected bool Logged(LogLevel level, string part)
    {
        lock (Logs) return Logs.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));
    }

    protected IEnumerable<string> LogsText()
    {
        lock (Logs) return Logs.Select(l => l.Level + ": " + l.Text).TakeLast(60).ToList();
    }

    public void Dispose()
    {
        TearDown();
        server?.Dispose();
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        AppPaths.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    private void PointAtServer()
    {
        if (server == null) return;
        GameGlobal.CdnUrlOverride = server.Origin + "/" + PackageFormat.HotPath + "/";
        GameGlobal.VersionHost2 = "127.0.0.1:" + server.Port;
        GameGlobal.VersionHost3 = "127.0.0.1:" + server.Port;
    }

    /// <summary>The path of a file of the host folder ("lua") on the first base, and on the second.</summary>
    protected static string HostPath(string file) => "/" + PackageFormat.HotPath + "/" + file;

    protected static string MirrorPath(string file) => "/" + PackageFormat.HotPath + "/mirror/" + file;

    private static void TearDown() => ResetRegistry.ResetAll();

    private void ResetProcess()
    {
        TearDown();
        Runtime.Initialize();
        AppPaths.PersistentFolder = Persistent;
        Preferences.UseStore(Prefs);
        WebRequest.UseHandler(SameOriginRedirectHandler.CreateDefault());
        JavaBridge.DefineStatic(Bootstrap.InstallerClass, "InstallApk", args =>
        {
            lock (Installs) Installs.Add((args[0] as string ?? string.Empty, args[1] as string ?? string.Empty));
            return false;
        });
        PointAtServer();
    }

    private void OnLog(LogLevel level, string text, string stack)
    {
        lock (Logs) Logs.Add((level, text));
    }
}
