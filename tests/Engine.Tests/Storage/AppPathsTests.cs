/*
 * Checks how AppPaths picks its folders: defaults under the home folder give way to environment
 * variables, and those to values set on the properties. The environment and AppPaths are
 * process-wide, so the constructor saves the variables and points HOME into a temp folder, and
 * Dispose puts everything back. Sharing the "Engine" collection keeps xUnit from running these
 * tests in parallel with others in it that would see the changed state.
 */
namespace Engine.Tests.Storage;

[Collection("Engine")]
public sealed class AppPathsTests : IDisposable
{
    /// <summary>
    /// A test may only change variables listed here, since the save and the restore both walk this
    /// list.
    /// </summary>
    private static readonly string[] Variables = { "GAME_PERSISTENT_DIR", "GAME_CACHE_DIR", "XDG_DATA_HOME", "XDG_CACHE_HOME", "HOME" };

    /// <summary>
    /// A null value records that the variable was not set; passing null back on restore removes it
    /// again.
    /// </summary>
    private readonly Dictionary<string, string?> savedEnv = new();
    private readonly TempFolder temp = new();

    public AppPathsTests()
    {
        // Must run before the first change below, or the test values would be saved as the old
        // ones.
        foreach (var v in Variables) savedEnv[v] = Environment.GetEnvironmentVariable(v);
        // Every default below resolves inside the temp folder, never the real home.
        Environment.SetEnvironmentVariable("HOME", temp.File("home"));
        Environment.SetEnvironmentVariable("GAME_PERSISTENT_DIR", null);
        Environment.SetEnvironmentVariable("GAME_CACHE_DIR", null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", null);
        AppPaths.Reset();
    }

    public void Dispose()
    {
        foreach (var (k, v) in savedEnv) Environment.SetEnvironmentVariable(k, v);
        AppPaths.Reset();
        temp.Dispose();
    }

    [Fact]
    public void Defaults_FollowHomeAndXdg_AndAreCreated()
    {
        var home = temp.File("home");
        Assert.Equal(Path.Combine(home, ".local", "share", "CatPilot"), AppPaths.PersistentFolder);
        Assert.Equal(Path.Combine(home, ".cache", "CatPilot"), AppPaths.CacheFolder);
        Assert.True(Directory.Exists(AppPaths.PersistentFolder));
        Assert.True(Directory.Exists(AppPaths.CacheFolder));
        Assert.Equal(Path.Combine(AppPaths.PersistentFolder, "prefs.json"), AppPaths.PreferencesFile);

        // The next read follows the new variable without a Reset, so an environment change takes
        // effect at once.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.File("data"));
        // A relative XDG path is not used: the cache folder stays at the default under home.
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", "relative/ignored");
        Assert.Equal(Path.Combine(temp.File("data"), "CatPilot"), AppPaths.PersistentFolder);
        Assert.Equal(Path.Combine(home, ".cache", "CatPilot"), AppPaths.CacheFolder);

        AppPaths.AppName = "Other";
        Assert.Equal(Path.Combine(temp.File("data"), "Other"), AppPaths.PersistentFolder);
        // A name with path separators is refused and the previous name stays.
        AppPaths.AppName = "../bad/name";
        Assert.Equal("Other", AppPaths.AppName);
    }

    [Fact]
    public void Overrides_EnvironmentThenPropertyThenReset()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", temp.File("data"));
        Environment.SetEnvironmentVariable("GAME_PERSISTENT_DIR", temp.File("env-persist"));
        Environment.SetEnvironmentVariable("GAME_CACHE_DIR", temp.File("env-cache"));
        // The variable names the folder itself: no app name is appended, unlike under
        // XDG_DATA_HOME, which is also set here and loses.
        Assert.Equal(temp.File("env-persist"), AppPaths.PersistentFolder);
        Assert.Equal(temp.File("env-cache"), AppPaths.CacheFolder);
        Assert.True(Directory.Exists(temp.File("env-persist")));

        AppPaths.PersistentFolder = temp.File("prop");
        AppPaths.TemporaryFolder = temp.File("tmp");
        Assert.Equal(temp.File("prop"), AppPaths.PersistentFolder);
        Assert.Equal(Path.Combine(temp.File("prop"), "prefs.json"), AppPaths.PreferencesFile);
        Assert.Equal(temp.File("tmp"), AppPaths.TemporaryFolder);
        Assert.True(Directory.Exists(temp.File("tmp")));

        // Null takes the property override away, so the environment variable decides again.
        AppPaths.PersistentFolder = null;
        Assert.Equal(temp.File("env-persist"), AppPaths.PersistentFolder);

        AppPaths.PersistentFolder = temp.File("prop");
        AppPaths.Reset();
        Assert.Equal(temp.File("env-persist"), AppPaths.PersistentFolder);
    }

    [Fact]
    public void PackagedFolder_DefaultsNextToTheProgramAndTakesRelativePaths()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content-built"), AppPaths.PackagedFolder);
        AppPaths.PackagedFolder = "some/content";
        Assert.Equal(Path.GetFullPath("some/content"), AppPaths.PackagedFolder);
        // Unlike the writable folders, reading this one does not create it.
        Assert.False(Directory.Exists(AppPaths.PackagedFolder));
        AppPaths.Reset();
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content-built"), AppPaths.PackagedFolder);
    }
}
