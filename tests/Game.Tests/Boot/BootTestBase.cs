using System.Collections.Concurrent;
using System.Text;
using ContentBuilder;
using Engine;
using Game.LuaBridge;
using Game.Net;
using Game.Scenes;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>
/// Content built once per run with the real packaging step from the repository's content folder and its test
/// bed: "v1" is what the package ships (with the test bed's missions); variants are update hosts built from edited copies with the same signing key.
/// </summary>
public static class BuiltContent
{
    private static readonly ConcurrentDictionary<string, Lazy<PackageResult>> Builds = new();
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "boot-content-" + Environment.ProcessId);

    static BuiltContent() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    };

    /// <summary>The repository's content folder.</summary>
    public static string Source { get; } = FindSource();

    /// <summary>The shipped package: every file version 1, pack 0, stored plain.</summary>
    public static PackageResult V1 => Get("v1", null, null);

    /// <summary>The signing key of every build.</summary>
    public static string KeyFile => SigningKeys.DevelopmentKeyPath(Path.Combine(Root, "v1"));

    /// <summary>
    /// A build named <paramref name="name"/>: a copy of the content changed by <paramref name="edit"/>, packaged
    /// with <paramref name="options"/> (content and output folders and the key are filled in).
    /// </summary>
    public static PackageResult Get(string name, Func<PackageOptions, PackageOptions>? options, Action<string>? edit) =>
        Builds.GetOrAdd(name, n => new Lazy<PackageResult>(() => Build(n, options, edit))).Value;

    /// <summary>The update host of the next version: a new entry script (version 2), "res" version 2 packed, and a
    /// text bundle the package does not have; two download bases.</summary>
    public static PackageResult V2 => Get("v2", null, null);

    private static PackageResult Build(string name, Func<PackageOptions, PackageOptions>? options, Action<string>? edit)
    {
        if (name != "v1") _ = V1;
        var content = Source;
        if (edit != null || name == "v2")
        {
            content = Path.Combine(Root, name + "-content");
            CopyTree(Source, content);
            if (name == "v2") EditV2(content);
            edit?.Invoke(content);
        }
        var o = new PackageOptions
        {
            ContentDir = content,
            OutDir = Path.Combine(Root, name),
            SigningKeyFile = name == "v1" ? null : KeyFile,
            // The tests run on the campaign with the test bed's missions.
            Testbed = true,
        };
        if (name == "v2") o = V2Options(o);
        if (options != null) o = options(o);
        var result = Packager.Build(o);
        // The second base of a build is a copy of the host folder below "mirror/".
        if (o.Bases.Count > 1 && o.Bases[1] == MirrorBase)
        {
            foreach (var file in Directory.GetFiles(result.HostFilesDir))
            {
                Directory.CreateDirectory(Path.Combine(result.HostFilesDir, "mirror"));
                File.Copy(file, Path.Combine(result.HostFilesDir, "mirror", Path.GetFileName(file)));
            }
        }
        return result;
    }

    public const string MirrorBase = "./mirror/";

    public const string NotesBundle = "txt_notes.txt";

    /// <summary>The changes of the next version, for builds that start from it.</summary>
    public static void EditV2(string content)
    {
        var main = Path.Combine(content, "lua", "Main.lua");
        File.AppendAllText(main, "\nMain.version = 2\n");
    }

    public static PackageOptions V2Options(PackageOptions o) => o with
    {
        Bases = ["./", MirrorBase],
        Files = new Dictionary<string, FileRule> { ["lua"] = new(2), ["res"] = new(2, 0, 1), [NotesBundle] = new(1) },
        ExtraBundles = new Dictionary<string, IReadOnlyDictionary<string, byte[]>>
        {
            [NotesBundle] = new Dictionary<string, byte[]> { ["notes.txt"] = Encoding.UTF8.GetBytes("notes of version 2") },
        },
    };

    /// <summary>
    /// The remote list of <paramref name="host"/> changed by <paramref name="edit"/> (given its "root"), with a
    /// signature by the build key, as an update host that changed its list would serve them.
    /// </summary>
    public static (byte[] List, byte[] Signature) SignedList(PackageResult host, Action<System.Xml.Linq.XElement> edit)
    {
        var doc = System.Xml.Linq.XDocument.Load(Path.Combine(host.HostFilesDir, Packager.VersionListName));
        edit(doc.Root!);
        var bytes = Encoding.UTF8.GetBytes(doc.Root!.ToString());
        var sig = Encoding.ASCII.GetBytes(Packager.Sign(bytes, new PackageOptions { ContentDir = Source, OutDir = host.HostDir, SigningKeyFile = KeyFile }));
        return (bytes, sig);
    }

    /// <summary>An answer of the list or its signature from <paramref name="signed"/>, null for any other path.</summary>
    public static HostResponse? ServeList(HostRequest r, (byte[] List, byte[] Signature) signed) =>
        r.Path.EndsWith("/" + Packager.VersionListName, StringComparison.Ordinal) ? new HostResponse(200, signed.List)
        : r.Path.EndsWith("/" + Packager.VersionListName + ContentSignature.SignatureSuffix, StringComparison.Ordinal) ? new HostResponse(200, signed.Signature)
        : null;

    private static string FindSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, Packager.ChannelFile))) return candidate;
        }
        throw new InvalidOperationException("the repository's content folder was not found");
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}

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
        BootScene.HasFadeLogo = true;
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
        GameGlobal.CdnUrlOverride = server.Origin + "/" + Packager.HotPath + "/";
        GameGlobal.VersionHost2 = "127.0.0.1:" + server.Port;
        GameGlobal.VersionHost3 = "127.0.0.1:" + server.Port;
    }

    /// <summary>The path of a file of the host folder ("lua") on the first base, and on the second.</summary>
    protected static string HostPath(string file) => "/" + Packager.HotPath + "/" + file;

    protected static string MirrorPath(string file) => "/" + Packager.HotPath + "/mirror/" + file;

    private static void TearDown()
    {
        LuaManager.Instance.Destroy();
        LogCenter.Release();
        Premier.ResetInstance();
        ZIPWrapper.Reset();
        HotResManager.Reset();
        GameGlobal.Reset();
        Bootstrap.ResetStatics();
        SDK.ResetStatics();
        Helper.mainLogicObj = null;
        Helper.isEditor = false;
        Runtime.Reset();
    }

    private void ResetProcess()
    {
        TearDown();
        Runtime.Initialize();
        Log.ResetOnce();
        AppPaths.PersistentFolder = Persistent;
        Preferences.UseStore(Prefs);
        LuaResLoader.ResetPlaces();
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
