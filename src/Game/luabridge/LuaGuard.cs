using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using KeraLua;
using NativeState = KeraLua.Lua;

namespace Game.LuaBridge;

/// <summary>
/// Keeps the Lua state from hanging the game or eating the machine's memory. A count hook takes an
/// instruction budget from every call the game makes into Lua and stops the call with a Lua error when the
/// budget is spent; Lua code that runs outside those calls (a script's delegate that the engine invokes)
/// shares one budget per frame. The state's allocator keeps its memory under a limit: while a call runs, an
/// allocation past the limit fails as Lua's "not enough memory"; outside calls nothing is refused (the game's
/// own pushes run unprotected), but the hook stops Lua code that runs while the state is over its limit.
/// The hook and the allocator allocate nothing on the managed heap.
/// </summary>
internal sealed class LuaGuard : IDisposable
{
    /// <summary>The environment setting of the instruction budget, in millions of Lua instructions per call.</summary>
    public const string BudgetVariable = "GAME_LUA_BUDGET";

    /// <summary>The environment setting of the memory limit, in megabytes.</summary>
    public const string MemoryVariable = "GAME_LUA_MEMORY_MB";

    /// <summary>About 0.3 s of plain Lua work (a loop, arithmetic, table writes) on the development machine.</summary>
    public const long DefaultBudget = 30_000_000;

    public const long DefaultMemoryLimit = 256L << 20;

    /// <summary>Instructions between two runs of the hook.</summary>
    public const int HookInterval = 10_000;

    // Kept in static fields so the native side can always call them.
    private static readonly LuaHookFunction HookFunction = Hook;
    private static readonly LuaAlloc AllocFunction = Allocate;
    private static readonly LuaFunction StillStoppedFunction = StillStopped;

    private static LuaGuard? active;

    private readonly long budget;
    private readonly long limit;
    private readonly NativeState main;
    private readonly int stopRef;
    private GCHandle self;
    private bool stopMarked;
    private int depth;
    private long left;
    private long looseFrame = -1;
    private long used;
    private bool overBudget;

    private LuaGuard(NativeState main, long budget, long limit)
    {
        this.main = main;
        this.budget = Math.Max(budget, HookInterval);
        this.limit = limit;
        main.NewTable();
        stopRef = main.Ref(LuaRegistry.Index);
        self = GCHandle.Alloc(this);
    }

    /// <summary>
    /// The registry reference of the table whose first entry holds the message of a stop until the stopped call
    /// has ended; the sandbox's protected-call functions raise it again, so a script cannot catch its own stop.
    /// </summary>
    public int StopMarkRef => stopRef;

    /// <summary>
    /// Pushes the function that answers whether the stop marked in the stop table still holds: a stop of the
    /// Lua code outside the bridge's calls holds only for the rest of its frame.
    /// </summary>
    public static void PushStillStopped(NativeState state) => state.PushCFunction(StillStoppedFunction);

    /// <summary>The instruction budget of one call.</summary>
    public long Budget => budget;

    /// <summary>The memory limit of the state in bytes.</summary>
    public long Limit => limit;

    /// <summary>The bytes the state holds now.</summary>
    public long Used => used;

    /// <summary>The most bytes the state has held.</summary>
    public long Peak { get; private set; }

    /// <summary>Puts the hook and the allocator on a new state; the guard stays the active one until disposed.</summary>
    public static LuaGuard Attach(NativeState state, long budget, long limit)
    {
        var guard = new LuaGuard(state, budget, limit);
        // The state's blocks so far came from the C library's allocator, which the new one also uses.
        guard.used = state.GarbageCollector(LuaGC.Count, 0) * 1024L + state.GarbageCollector(LuaGC.Countb, 0);
        guard.Peak = guard.used;
        var ud = GCHandle.ToIntPtr(guard.self);
        state.SetAllocFunction(AllocFunction, ref ud);
        state.SetHook(HookFunction, LuaHookMask.Count, HookInterval);
        active = guard;
        return guard;
    }

    /// <summary>The budget of the environment setting, or the default when it is unset or not a positive number.</summary>
    public static long BudgetSetting() =>
        (long)(Setting(BudgetVariable, DefaultBudget / 1_000_000d, "millions of instructions") * 1_000_000);

    /// <summary>The memory limit of the environment setting, or the default.</summary>
    public static long MemorySetting() => (long)(Setting(MemoryVariable, DefaultMemoryLimit >> 20, "megabytes") * (1 << 20));

    /// <summary>
    /// Starts a call: the outermost one gets a fresh budget and the memory limit holds until <see cref="Exit"/>.
    /// Answers what <see cref="Exit"/> puts back.
    /// </summary>
    public long Enter()
    {
        var saved = left;
        if (depth++ == 0)
        {
            left = budget;
            ClearStopMark(main);
        }
        overBudget = false;
        return saved;
    }

    /// <summary>Ends a call; answers whether the hook stopped it.</summary>
    public bool Exit(long saved)
    {
        var stopped = overBudget;
        overBudget = false;
        if (--depth == 0)
        {
            left = saved;
            ClearStopMark(main);
        }
        return stopped;
    }

    /// <summary>The state is closed: the guard lets go of itself.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(active, this)) active = null;
        if (self.IsAllocated) self.Free();
    }

    private static double Setting(string variable, double fallback, string unit)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) && value > 0 && value < 1e6)
            return value;
        Log.Warning($"{variable}: \"{text}\" is not a number of {unit} above 0; {fallback} is used");
        return fallback;
    }

    private static void Hook(IntPtr luaState, IntPtr ar)
    {
        var guard = active;
        if (guard == null) return;
        if (guard.depth == 0 && guard.looseFrame != Time.FrameCount)
        {
            guard.looseFrame = Time.FrameCount;
            guard.left = guard.budget;
            if (guard.stopMarked) guard.ClearStopMark(NativeState.FromIntPtr(luaState));
        }
        guard.left -= HookInterval;
        var overMemory = guard.depth == 0 && guard.used > guard.limit;
        if (guard.left > 0 && !overMemory) return;
        guard.overBudget = !overMemory;
        var state = NativeState.FromIntPtr(luaState);
        var message = overMemory
            ? $"stopped: the Lua state holds more than its memory limit of {guard.limit / (1024d * 1024d):0.##} MB"
            : $"stopped: over its budget of {guard.budget / 1_000_000d:0.##} million Lua instructions";
        state.RawGetInteger(LuaRegistry.Index, guard.stopRef);
        state.PushString(message);
        state.RawSetInteger(-2, 1);
        state.Pop(1);
        guard.stopMarked = true;
        if (guard.depth == 0) guard.looseFrame = Time.FrameCount;
        state.PushString(message);
        state.Error();
    }

    private static int StillStopped(IntPtr luaState)
    {
        var guard = active;
        var holds = guard != null && guard.stopMarked && (guard.depth > 0 || guard.looseFrame == Time.FrameCount);
        NativeState.FromIntPtr(luaState).PushBoolean(holds);
        return 1;
    }

    private void ClearStopMark(NativeState state)
    {
        if (!stopMarked) return;
        stopMarked = false;
        state.RawGetInteger(LuaRegistry.Index, stopRef);
        state.PushNil();
        state.RawSetInteger(-2, 1);
        state.Pop(1);
    }

    private static IntPtr Allocate(IntPtr ud, IntPtr ptr, UIntPtr osize, UIntPtr nsize)
    {
        var guard = (LuaGuard)GCHandle.FromIntPtr(ud).Target!;
        var old = ptr == IntPtr.Zero ? 0L : (long)osize;
        unsafe
        {
            if (nsize == 0)
            {
                if (ptr != IntPtr.Zero) NativeMemory.Free((void*)ptr);
                guard.used -= old;
                return IntPtr.Zero;
            }
            var grow = (long)nsize - old;
            // Lua counts on a block that shrinks never failing.
            if (grow > 0 && guard.depth > 0 && guard.used + grow > guard.limit) return IntPtr.Zero;
            var block = (IntPtr)NativeMemory.Realloc((void*)ptr, nsize);
            if (block == IntPtr.Zero) return IntPtr.Zero;
            guard.used += grow;
            if (guard.used > guard.Peak) guard.Peak = guard.used;
            return block;
        }
    }
}
