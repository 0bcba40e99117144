using System.Text.Json;
using ContentBuilder;
using Engine;
using Game.Content;
using Game.Scenes;
using Game.Startup;

namespace Game.Desktop;

/// <summary>
/// The desktop start of the game: the built content (rebuilt from the content folder when it is missing or
/// older than its sources), a loopback update host serving the built update-host folder, the update base
/// pointed at it, and the splash, which leads to the boot scene. So every run takes the real hot-update path without a network. When the
/// channel file names no game server, a loopback stub game server of the program's own stands in for it.
/// </summary>
public sealed class DesktopBoot : IDisposable
{
    public const string BuiltFolder = "content-out";
    public const string TestbedBuiltFolder = "content-out-testbed";
    public const string StampFile = "build.stamp";

    private readonly UpdateHostServer server;
    private readonly StubGameServer? gameServer;

    private DesktopBoot(UpdateHostServer server, StubGameServer? gameServer, string packaged)
    {
        this.server = server;
        this.gameServer = gameServer;
        PackagedDir = packaged;
    }

    /// <summary>The packaged folder in use.</summary>
    public string PackagedDir { get; }

    /// <summary>The update host's address.</summary>
    public string Origin => server.Origin;

    /// <summary>
    /// Finds or builds the content, starts the update host and loads the boot scene; null with a message for
    /// the user when there is no content to run.
    /// </summary>
    public static DesktopBoot? Start(DesktopOptions options, out string error)
    {
        error = string.Empty;
        // The battle's code compiles while the content is found or built and the first screens show.
        GameSceneBuilder.PrepareCodeAhead();
        GameGlobal.startStage = options.Mission ?? -1;
        Game.Scenes.TitleScene.DebugBuild = options.Debug;
        if (!FindOrBuildContent(options, out var packaged, out var host, out error)) return null;

        var server = new UpdateHostServer(host);
        AppPaths.PackagedFolder = packaged;
        GameGlobal.CdnUrlOverride = server.Origin + "/" + Packager.HotPath + "/";
        GameGlobal.noticeUrl = GameGlobal.CdnUrlOverride + Packager.NoticeFile;
        GameGlobal.VersionHost2 = "127.0.0.1:" + server.Port;
        GameGlobal.VersionHost3 = "localhost:" + server.Port;
        WebRequest.UseHandler(SameOriginRedirectHandler.CreateDefault());
        // The desktop installs no packages: the installer logs the request and declines.
        JavaBridge.DefineStatic(Bootstrap.InstallerClass, "InstallApk", static args =>
        {
            Log.Info($"desktop: a new package is at {(args.Length > 0 ? args[0] : "?")}; the desktop build installs no packages");
            return false;
        });
        Console.WriteLine($"update host: {server.Origin}/ serving {host}");
        DesktopSdkHost.Start(options, server);
        var gameServer = StartGameServer(packaged);

        ScreenFitting.OnGameInit();
        BootScene.Register();
        GameSceneBuilder.Register();
        ShopSceneBuilder.Register();
        MainMenuSceneBuilder.Register();
        // The splash runs first and hands over to the boot scene (at once with --mission).
        SplashScene.Register();
        SceneManager.LoadScene(SplashScene.SceneName);
        return new DesktopBoot(server, gameServer, packaged);
    }

    /// <summary>Between two frames of a repeatable run: the stub game server answers what the client sent.</summary>
    public void SettleGameServer() => gameServer?.Settle();

    public void Dispose()
    {
        gameServer?.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The packaged and update-host folders of the content: those of --content, or the content folder of the source
    /// tree built into the program's own folder when that build is missing or stale; false with a message when
    /// there is none.
    /// </summary>
    public static bool FindOrBuildContent(DesktopOptions options, out string packaged, out string host, out string error)
    {
        error = string.Empty;
        if (options.ContentFolder is { } given)
        {
            (packaged, host) = Directory.Exists(Path.Combine(given, Packager.PackagedFolder))
                ? (Path.Combine(given, Packager.PackagedFolder), Path.Combine(given, Packager.HostFolder))
                : (given, Path.Combine(Path.GetDirectoryName(given) ?? given, Packager.HostFolder));
        }
        else
        {
            // A test-bed run builds into a folder of its own, so the default build never holds the test bed.
            var outDir = Path.Combine(AppContext.BaseDirectory, options.Testbed ? TestbedBuiltFolder : BuiltFolder);
            packaged = Path.Combine(outDir, Packager.PackagedFolder);
            host = Path.Combine(outDir, Packager.HostFolder);
            var source = FindContentSource();
            if (source != null && IsStale(source, outDir) && !BuildContent(source, outDir, options.Testbed, out error)) return false;
            else if (source == null && !Directory.Exists(packaged))
            {
                error = "no content folder was found above the program and no built content exists; use --content DIR";
                return false;
            }
        }
        if (!Directory.Exists(packaged) || !Directory.Exists(host))
        {
            error = $"the built content needs a packaged folder ({packaged}) and an update-host folder ({host})";
            return false;
        }

        return true;
    }

    /// <summary>How long a run waits for another run's build of the same content folder.</summary>
    public static readonly TimeSpan BuildWait = TimeSpan.FromMinutes(5);

    // Runs started side by side share the build folder: one builds while the others wait on its lock and then find
    // the build fresh.
    private static bool BuildContent(string source, string outDir, bool testbed, out string error)
    {
        error = string.Empty;
        using var gate = BuildLock.Acquire(outDir + ".lock", BuildWait);
        if (gate == null)
        {
            error = $"the content cannot be built: another run has held {outDir}.lock for {BuildWait.TotalMinutes} minutes";
            return false;
        }
        if (!IsStale(source, outDir)) return true;
        Console.WriteLine($"content: building {source} into {outDir}");
        try
        {
            var built = Packager.Build(new PackageOptions { ContentDir = source, OutDir = outDir, Testbed = testbed });
            Console.WriteLine($"content: {built.Files.Count} files, signed with {built.KeySource}");
            File.WriteAllText(Path.Combine(outDir, StampFile), DateTime.UtcNow.ToString("O"));
            return true;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            error = "the content cannot be built: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// Points the packaged folder at the built content for a fixture that reads the built-in resources (the sound
    /// table and the sound clips), building it as a run of the game would; an error line when there is none. A
    /// fixture reads no update, so its clips come from the packaged sound bundles, as before a first hand-over.
    /// </summary>
    public static void UseBuiltContentFor(string fixture)
    {
        if (FindOrBuildContent(DesktopOptions.Current, out var packaged, out _, out var error))
        {
            AppPaths.PackagedFolder = packaged;
            HotResManager.InstallPackagedSoundResolver();
        }
        else Log.Error($"{fixture} fixture: {error}");
    }

    // The packaged channel file's game server; when it names none, a stub of the program's own with its frame constant.
    private static StubGameServer? StartGameServer(string packaged)
    {
        GameGlobal.GameServerOverride = null;
        string ip;
        byte key;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(packaged, Packager.ChannelFile)));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !GameGlobal.TryReadGameServer(doc.RootElement, out ip, out _, out key, out _))
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // The boot reports what is wrong with the channel file.
            return null;
        }
        if (ip.Length > 0) return null;
        // A seeded run is served between frames, with the time of the run's own clock.
        var stub = DesktopOptions.Current.Seed != null
            ? new StubGameServer(key, static () => (uint)new DateTimeOffset(Game.Net.NetClock.Frames.UtcNow).ToUnixTimeSeconds(), lockstep: true)
            : new StubGameServer(key);
        GameGlobal.GameServerOverride = ("127.0.0.1", stub.Port);
        Console.WriteLine($"game server: a loopback stub at 127.0.0.1:{stub.Port}");
        return stub;
    }

    /// <summary>The content folder of the source tree above the program or the working folder, or null.</summary>
    public static string? FindContentSource()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, Packager.ChannelFile))) return candidate;
            }
        }
        return null;
    }

    /// <summary>Whether the built content is missing or older than a content file or the builder itself.</summary>
    public static bool IsStale(string source, string outDir)
    {
        var stamp = Path.Combine(outDir, StampFile);
        if (!File.Exists(stamp) || !Directory.Exists(Path.Combine(outDir, Packager.PackagedFolder)) || !Directory.Exists(Path.Combine(outDir, Packager.HostFolder)))
            return true;
        var built = File.GetLastWriteTimeUtc(stamp);
        var newest = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MinValue).Max();
        var builder = new[] { typeof(Packager).Assembly.Location, typeof(PackageFormat).Assembly.Location, typeof(Bootstrap).Assembly.Location }
            .Where(File.Exists).Select(File.GetLastWriteTimeUtc).DefaultIfEmpty(DateTime.MinValue).Max();
        return newest > built || builder > built;
    }
}
