using Game.Startup;
using System.Text;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

/// <summary>
/// A fresh engine and a fresh Lua state for each test, built-in resources in a temporary folder, the Lua files of
/// the "res" bundle (by resource path, "Lua/Main.lua") and of the "lua" bundle (by name) in memory, and the log
/// lines of the test.
/// </summary>
public abstract class LuaTestBase : IDisposable
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "lua-" + Guid.NewGuid().ToString("N"));
    protected readonly Dictionary<string, string> BundleFiles = new(StringComparer.Ordinal);
    protected readonly Dictionary<string, string> ResourceFiles = new(StringComparer.Ordinal);
    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    private readonly bool consoleWas;

    protected LuaTestBase()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
        consoleWas = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        Directory.CreateDirectory(Path.Combine(Folder, "resources"));
        BuiltinResources.Root = Path.Combine(Folder, "resources");
        LuaResLoader.BundleSource = name => BundleFiles.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        LuaResLoader.ResourceSource = path => ResourceFiles.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        Assert.True(Lua.Create());
    }

    protected static LuaManager Lua => LuaManager.Instance;

    public void Dispose()
    {
        ResetRegistry.ResetAll();
        HotResManager.Resource_ = HotResManager.Lua_ = null;
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs Lua and answers its first result.</summary>
    protected static object? Eval(string code) => Lua.LuaState_!.DoString(code, "test") is { Length: > 0 } r ? r[0] : null;

    protected bool Logged(LogLevel level, string part) => Logs.Any(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>The test's lines are no longer noted: with the console off, the log then has nobody to tell.</summary>
    protected void StopNotingLogs() => Log.MessageLogged -= OnLog;

    private void OnLog(LogLevel level, string text, string stack)
    {
        lock (Logs) Logs.Add((level, text));
    }
}
