using Engine;
using KeraLua;
using NativeState = KeraLua.Lua;

namespace Game.LuaBridge;

/// <summary>
/// The guarded calls: every protected call into Lua runs under the instruction budget and the memory limit of
/// <see cref="LuaGuard"/>. A call stopped by either, or by a stack overflow, fails with a message that says so;
/// a function stopped three times in a row is not called again, which is logged once.
/// </summary>
public sealed partial class LuaManager
{
    /// <summary>Stopped calls in a row after which a function is no longer called.</summary>
    public const int StopsBeforeRetirement = 3;

    private readonly Dictionary<string, int> stopsInARow = new(StringComparer.Ordinal);
    // Retired functions, each with whether its retirement was logged.
    private readonly Dictionary<string, bool> retired = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether the function of this name was stopped too often in a row and is no longer called; the first call
    /// skipped for it says so.
    /// </summary>
    public bool IsRetired(string name)
    {
        if (retired.Count == 0 || !retired.TryGetValue(name, out var told)) return false;
        if (!told)
        {
            retired[name] = true;
            Log.Error($"Lua function {name} was stopped {StopsBeforeRetirement} times in a row and is no longer called; the game goes on without it");
        }
        return true;
    }

    private LuaStatus GuardedCall(NativeState state, int arguments, int results, int handler, out bool overBudget)
    {
        var g = guard;
        if (g == null)
        {
            overBudget = false;
            return state.PCall(arguments, results, handler);
        }
        var saved = g.Enter();
        try
        {
            return state.PCall(arguments, results, handler);
        }
        finally
        {
            overBudget = g.Exit(saved);
        }
    }

    private void Succeeded(string name)
    {
        if (stopsInARow.Count > 0) stopsInARow.Remove(name);
    }

    private LuaCallException Stopped(NLua.Lua lua, string name, int top, LuaStatus status, bool overBudget, bool counts)
    {
        var state = lua.State;
        var stopped = overBudget || status == LuaStatus.ErrMem || IsStackOverflow(state);
        var failure = status == LuaStatus.ErrMem
            ? new LuaCallException(name, $"stopped: over the Lua state's memory limit of {MemoryLimitText()}")
            : Failure(lua, name, top);
        state.SetTop(top);
        if (status == LuaStatus.ErrMem) state.GarbageCollector(LuaGC.Collect, 0);
        if (counts && stopped) CountStop(name);
        else if (counts) Succeeded(name);
        return failure;
    }

    private static bool IsStackOverflow(NativeState state) =>
        state.Type(-1) == LuaType.String && (state.ToString(-1, false) ?? string.Empty).Contains("stack overflow", StringComparison.Ordinal);

    private void CountStop(string name)
    {
        stopsInARow.TryGetValue(name, out var stops);
        stops++;
        if (stops < StopsBeforeRetirement)
        {
            stopsInARow[name] = stops;
            return;
        }
        stopsInARow.Remove(name);
        retired.TryAdd(name, false);
    }

    private string MemoryLimitText() => $"{(guard?.Limit ?? MemoryLimit) / (1024d * 1024d):0.##} MB";
}
