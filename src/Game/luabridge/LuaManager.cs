using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Game.Foundation;
using KeraLua;
using NLua.Exceptions;
using NativeState = KeraLua.Lua;
using NativeFunction = KeraLua.LuaFunction;

namespace Game.LuaBridge;

/// <summary>
/// Owns the one Lua state of the run: creates it with the bridge's file loader and registered classes, runs
/// Lua files and statements, and calls Lua functions by dotted name ("BattleManager.StartBattle" is the field
/// StartBattle of the global table BattleManager) with up to three arguments, with or without one result.
/// A missing function is skipped with a warning that names it; an error raised in Lua reaches the caller as a
/// <see cref="LuaCallException"/> carrying the Lua message. Main thread only.
/// </summary>
/// <remarks>
/// Values cross as Lua values: int and long as integers, float and double as numbers, bool, text, byte arrays
/// as Lua strings of those bytes, other objects through the binding layer. A result converts back the same
/// way; a result of another kind gives the default of the asked type.
/// </remarks>
public sealed partial class LuaManager
{
    static LuaManager() => ResetRegistry.Register(nameof(LuaManager), static () =>
    {
        instance_?.Destroy();
        if (instance_ == null) return;
        instance_.StatelessScenes = false;
        instance_.InstructionBudget = LuaGuard.BudgetSetting();
        instance_.MemoryLimit = LuaGuard.MemorySetting();
    }, ResetRegistry.Phase.StopWork);

    private const string TracebackKey = "game.lua.traceback";
    private const string OnLevelWasLoaded = "OnLevelWasLoaded";

    private static LuaManager? instance_;

    // Kept in a static field so the native side can always call it.
    private static readonly NativeFunction ReadModuleFunction = ReadModule;

    private readonly ConcurrentQueue<(NLua.Lua State, int Reference)> dropped = new();
    private LuaFunctionHandle? m_OnSceneLoadedFunc;
    private int lookupRef;
    private int onErrorRef;
    private LuaGuard? guard;

    private LuaManager()
    {
    }

    /// <summary>The single instance, made on first use.</summary>
    public static LuaManager Instance => instance_ ??= new LuaManager();

    /// <summary>The state; null before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public NLua.Lua? LuaState_ { get; private set; }

    /// <summary>
    /// The Lua instructions one call from the game may run before it is stopped ("GAME_LUA_BUDGET", in millions;
    /// about 0.3 s of work by default). Read by <see cref="Create"/>.
    /// </summary>
    public long InstructionBudget { get; set; } = LuaGuard.BudgetSetting();

    /// <summary>The bytes the state may hold ("GAME_LUA_MEMORY_MB"; 256 MB by default). Read by <see cref="Create"/>.</summary>
    public long MemoryLimit { get; set; } = LuaGuard.MemorySetting();

    /// <summary>The bytes the state holds now; 0 without a state.</summary>
    public long MemoryUsed => guard?.Used ?? 0;

    /// <summary>The most bytes the state has held since it was made; 0 without a state.</summary>
    public long MemoryPeak => guard?.Peak ?? 0;

    /// <summary>
    /// Makes and starts the state: the loader, the standard libraries, the registered classes, the bridge's own
    /// functions (<see cref="LuaNativeCalls"/>), the protobuf and bit modules, and the stubs of the native calls
    /// every call makes (<see cref="LuaCallStubs"/>). A second call while a state exists keeps that state. Always answers true.
    /// </summary>
    public bool Create()
    {
        if (LuaState_ != null)
        {
            Log.Warning("LuaManager.Create: a Lua state exists already and is kept");
            return true;
        }
        _ = new LuaResLoader();
        var lua = new NLua.Lua();
        try
        {
            var state = lua.State;
            guard = LuaGuard.Attach(state, InstructionBudget, MemoryLimit);
            // Lua strings hold UTF-8 text (the binding layer's default would be ASCII).
            state.Encoding = Encoding.UTF8;
            StartBridge(state);
            LuaSandbox.Apply(state, guard.StopMarkRef);
            LuaRegistration.Register(lua);
            LuaNativeCalls.Register(state);
            OpenModule(state, "pb", LuaScripts.Pb);
            OpenModule(state, "bit", LuaScripts.Bit);
            state.SetTop(0);
            LuaCallStubs.Build(state);
        }
        catch
        {
            lua.Dispose();
            guard?.Dispose();
            guard = null;
            throw;
        }
        LuaState_ = lua;
        SceneManager.SceneLoaded += OnSceneGone;
        return true;
    }

    /// <summary>Runs a Lua file found through the loader; a file no place holds is an error.</summary>
    public void RunLuaFile(string name)
    {
        var lua = StateFor("RunLuaFile", name);
        if (lua == null) return;
        var loader = LuaResLoader.Instance ?? new LuaResLoader();
        var bytes = loader.ReadFile(name) ?? throw new LuaCallException(name, "no Lua file of this name in the loader's places");
        RunChunk(lua, bytes, "@" + name, name);
    }

    /// <summary>Runs a text of Lua code under the chunk name "LuaState".</summary>
    public void RunLuaStatement(string luaStr)
    {
        var lua = StateFor("RunLuaStatement", "LuaState");
        if (lua == null) return;
        RunChunk(lua, Encoding.UTF8.GetBytes(luaStr ?? string.Empty), "LuaState", "LuaState");
    }

    public void RunLuaFunction(string name) => Run<NoArg, NoArg, NoArg>(name, 0, default, default, default);

    public void RunLuaFunction<T1>(string name, T1 t1) => Run<T1, NoArg, NoArg>(name, 1, t1, default, default);

    public void RunLuaFunction<T1, T2>(string name, T1 t1, T2 t2) => Run<T1, T2, NoArg>(name, 2, t1, t2, default);

    public void RunLuaFunction<T1, T2, T3>(string name, T1 t1, T2 t2, T3 t3) => Run(name, 3, t1, t2, t3);

    /// <summary>Calls the function and answers its first result as R; the default of R when it is missing.</summary>
    public R? InvokeLuaFunction<R>(string name)
    {
        var function = GetFunction(name);
        if (function == null) return default;
        try
        {
            return function.Invoke<R>();
        }
        finally
        {
            function.Release();
        }
    }

    public R? InvokeLuaFunction<R, T1>(string name, T1 t1)
    {
        var function = GetFunction(name);
        if (function == null) return default;
        try
        {
            return function.Invoke<R, T1>(t1);
        }
        finally
        {
            function.Release();
        }
    }

    /// <summary>
    /// Looks a function up by its dotted name. A miss is logged with the name and answers null. The caller owns
    /// the handle and releases it (callers that call every frame keep theirs).
    /// </summary>
    public LuaFunctionHandle? GetFunction(string name)
    {
        var lua = StateFor("GetFunction", name);
        if (lua == null) return null;
        var state = lua.State;
        var top = state.GetTop();
        if (!PushFunction(lua, name)) return null;
        var reference = state.Ref(LuaRegistry.Index);
        state.SetTop(top);
        return new LuaFunctionHandle(this, lua, reference, name!);
    }

    // Looks a function up by its dotted name and leaves it on the stack; a miss is logged, leaves the stack as it
    // was and answers false.
    private bool PushFunction(NLua.Lua lua, string? name)
    {
        var state = lua.State;
        DropReleased(lua);
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, lookupRef);
        PushName(state, name ?? string.Empty);
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            var why = state.ToString(-1, false);
            state.SetTop(top);
            Log.Error($"Lua function {name}: lookup failed: {why}");
            return false;
        }
        if (state.Type(-1) != LuaType.Function)
        {
            state.SetTop(top);
            Log.Warning($"Lua function {name} does not exist");
            return false;
        }
        return true;
    }

    // The Lua strings of the names called so far, kept in the registry so that a call by name does not encode its
    // name again; past the cap a name is pushed as it comes.
    internal const int NameCacheCap = 512;
    // Room for a battle's names from the start, so that a name's first call grows no table.
    private readonly Dictionary<string, int> nameRefs = new(NameRefsRoom, StringComparer.Ordinal);
    private const int NameRefsRoom = 128;

    // A name's first call encodes it here rather than into a new array.
    private readonly byte[] nameBytes = new byte[256];

    private void PushName(NativeState state, string name)
    {
        if (nameRefs.TryGetValue(name, out var reference))
        {
            state.RawGetInteger(LuaRegistry.Index, reference);
            return;
        }
        if (state.Encoding.GetMaxByteCount(name.Length) <= nameBytes.Length)
            LuaNativeCalls.PushBytes(state, nameBytes.AsSpan(0, state.Encoding.GetBytes(name, nameBytes)));
        else state.PushString(name);
        if (nameRefs.Count >= NameCacheCap) return;
        state.PushCopy(-1);
        nameRefs[name] = state.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// A handle to a function a script has just passed in (a request's callback), to be called later on the main
    /// thread; null without a state or a function. The caller owns the handle and releases it.
    /// </summary>
    public LuaFunctionHandle? Hold(NLua.LuaFunction? function, string name)
    {
        var lua = LuaState_;
        if (lua == null || function == null) return null;
        var state = lua.State;
        var top = state.GetTop();
        lua.Push(function);
        if (state.Type(-1) != LuaType.Function)
        {
            state.SetTop(top);
            return null;
        }
        var reference = state.Ref(LuaRegistry.Index);
        state.SetTop(top);
        return new LuaFunctionHandle(this, lua, reference, name);
    }

    /// <summary>Called after every scene load: forgets the cached handles of the scene that went and calls "OnLevelWasLoaded".</summary>
    public void OnSceneLoaded()
    {
        if (LuaState_ == null) return;
        Helper.ReleaseLuaFunctions();
        if (m_OnSceneLoadedFunc is not { IsAlive: true }) m_OnSceneLoadedFunc = GetFunction(OnLevelWasLoaded);
        m_OnSceneLoadedFunc?.Call();
    }

    /// <summary>Disposes the state and every handle the bridge keeps; nothing when there is no state.</summary>
    public void Destroy()
    {
        var lua = LuaState_;
        if (lua == null) return;
        Log.Info("lua state dispose");
        SceneManager.SceneLoaded -= OnSceneGone;
        Helper.ReleaseLuaFunctions();
        m_OnSceneLoadedFunc?.Release();
        m_OnSceneLoadedFunc = null;
        LuaState_ = null;
        dropped.Clear();
        lua.Dispose();
        guard?.Dispose();
        guard = null;
        stopsInARow.Clear();
        retired.Clear();
        nameRefs.Clear();
    }

    internal bool IsCurrent(NLua.Lua lua) => LuaState_ != null && ReferenceEquals(lua, LuaState_);

    internal void ReleaseReference(NLua.Lua lua, int reference) => lua.State.Unref(LuaRegistry.Index, reference);

    // Finalizers run on their own thread: the reference is dropped on the main thread at the next lookup.
    internal void QueueRelease(NLua.Lua lua, int reference) => dropped.Enqueue((lua, reference));

    internal void Call<T1, T2, T3, T4>(NLua.Lua lua, int reference, string name, int count, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        if (IsRetired(name)) return;
        var state = lua.State;
        var top = state.GetTop();
        PushCall(lua, reference, count, t1, t2, t3, t4);
        Finish(lua, name, top, count);
    }

    // Runs the call laid out above top (the error handler, the function, its arguments), with no result.
    private void Finish(NLua.Lua lua, string name, int top, int count)
    {
        var state = lua.State;
        var status = GuardedCall(state, count, 0, top + 1, out var overBudget);
        if (status != LuaStatus.OK) throw Stopped(lua, name, top, status, overBudget, true);
        Succeeded(name);
        CheckTop(state, name, top + 1);
        state.SetTop(top);
    }

    internal R? Invoke<R, T1>(NLua.Lua lua, int reference, string name, int count, T1 t1)
    {
        if (IsRetired(name)) return default;
        var state = lua.State;
        var top = state.GetTop();
        PushCall<T1, NoArg, NoArg, NoArg>(lua, reference, count, t1, default, default, default);
        var status = GuardedCall(state, count, 1, top + 1, out var overBudget);
        if (status != LuaStatus.OK) throw Stopped(lua, name, top, status, overBudget, true);
        Succeeded(name);
        var result = Read<R>(lua);
        state.SetTop(top + 1);
        CheckTop(state, name, top + 1);
        state.SetTop(top);
        return result;
    }

    // A call by name looks the function up on every call (scripts may replace it) and calls it from the stack,
    // without a handle.
    private void Run<T1, T2, T3>(string name, int count, T1 t1, T2 t2, T3 t3)
    {
        var lua = StateFor("GetFunction", name);
        if (lua == null) return;
        var state = lua.State;
        var top = state.GetTop();
        if (!PushFunction(lua, name)) return;
        if (IsRetired(name))
        {
            state.SetTop(top);
            return;
        }
        if (!state.CheckStack(count + 4))
        {
            state.SetTop(top);
            throw new LuaCallException("Lua", "stack overflow");
        }
        state.RawGetInteger(LuaRegistry.Index, onErrorRef);
        state.Insert(-2);
        PushArguments<T1, T2, T3, NoArg>(lua, count, t1, t2, t3, default);
        Finish(lua, name, top, count);
    }

    private NLua.Lua? StateFor(string what, string? name)
    {
        if (LuaState_ != null) return LuaState_;
        if (!SkipWithoutState(name ?? what)) Log.Error($"LuaManager.{what} {name}: there is no Lua state");
        return null;
    }

    private readonly HashSet<string> skippedWithoutState = new(StringComparer.Ordinal);
    private bool statelessScenes;

    /// <summary>
    /// Whether the scenes running now come before the boot scene's hand-over (the first-launch splash, story
    /// video and tutorial battle), where there is no Lua state yet and calls by name are expected to find none.
    /// </summary>
    public bool StatelessScenes
    {
        get => statelessScenes;
        set
        {
            statelessScenes = value;
            skippedWithoutState.Clear();
        }
    }

    /// <summary>
    /// True when a call of <paramref name="name"/> without a Lua state is expected (see <see cref="StatelessScenes"/>):
    /// the first skip of each name is logged as information; false when the missing state is an error.
    /// </summary>
    public bool SkipWithoutState(string name)
    {
        if (!statelessScenes || LuaState_ != null) return false;
        if (skippedWithoutState.Add(name)) Log.Info($"LuaManager: no Lua state before the hand-over; {name} is skipped");
        return true;
    }

    private void StartBridge(NativeState state)
    {
        if (state.LoadString(LuaScripts.Bridge, "=bridge") != LuaStatus.OK || !CallStartChunk(state))
            throw new InvalidOperationException("Lua bridge start failed: " + state.ToString(-1, false));
        state.GetField(-1, "lookup");
        lookupRef = state.Ref(LuaRegistry.Index);
        state.GetField(-1, "onerror");
        onErrorRef = state.Ref(LuaRegistry.Index);
        state.Pop(1);
        LuaRegistration.GuardNativeCalls(state);
    }

    private static bool CallStartChunk(NativeState state)
    {
        state.PushCFunction(ReadModuleFunction);
        return state.PCall(1, 1, 0) == LuaStatus.OK;
    }

    private static void OpenModule(NativeState state, string name, string source)
    {
        if (state.LoadString(source, "=" + name) != LuaStatus.OK || state.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException($"Lua module {name} failed to open: {state.ToString(-1, false)}");
        state.GetGlobal("package");
        state.GetField(-1, "loaded");
        state.PushCopy(-3);
        state.SetField(-2, name);
        state.Pop(2);
        state.SetGlobal(name);
    }

    private void RunChunk(NLua.Lua lua, byte[] bytes, string chunkName, string target)
    {
        var state = lua.State;
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, onErrorRef);
        // Text chunks only: compiled chunks are never loaded.
        if (state.LoadBuffer(bytes, chunkName, "t") != LuaStatus.OK)
        {
            var why = state.ToString(-1, false);
            state.SetTop(top);
            throw new LuaCallException(target, why);
        }
        var status = GuardedCall(state, 0, 0, top + 1, out var overBudget);
        if (status != LuaStatus.OK) throw Stopped(lua, target, top, status, overBudget, false);
        CheckTop(state, target, top + 1);
        state.SetTop(top);
    }

    private void PushCall<T1, T2, T3, T4>(NLua.Lua lua, int reference, int count, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        var state = lua.State;
        if (!state.CheckStack(count + 4)) throw new LuaCallException("Lua", "stack overflow");
        state.RawGetInteger(LuaRegistry.Index, onErrorRef);
        state.RawGetInteger(LuaRegistry.Index, reference);
        PushArguments(lua, count, t1, t2, t3, t4);
    }

    private static void PushArguments<T1, T2, T3, T4>(NLua.Lua lua, int count, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        if (count > 0) Push(lua, t1);
        if (count > 1) Push(lua, t2);
        if (count > 2) Push(lua, t3);
        if (count > 3) Push(lua, t4);
    }

    private static void CheckTop(NativeState state, string name, int expected)
    {
        var top = state.GetTop();
        if (top == expected) return;
        state.SetTop(expected - 1);
        throw new LuaCallException(name, $"Lua stack top is {top - expected}");
    }

    private static LuaCallException Failure(NLua.Lua lua, string name, int top)
    {
        var state = lua.State;
        string message;
        Exception? inner = null;
        var type = state.Type(-1);
        if (type is LuaType.String or LuaType.Number)
        {
            message = state.ToString(-1, false);
        }
        else
        {
            var error = lua.Pop();
            switch (error)
            {
                case LuaScriptException { IsNetException: true } script when script.InnerException != null:
                    inner = script.InnerException;
                    message = $"{script.Source}{inner.GetType().Name}: {inner.Message}";
                    break;
                case Exception e:
                    inner = e;
                    message = e.Message;
                    break;
                default:
                    message = error?.ToString() ?? "error object is nil";
                    break;
            }
        }
        state.GetField(LuaRegistry.Index, TracebackKey);
        var traceback = state.Type(-1) == LuaType.String ? state.ToString(-1, false) : null;
        state.PushNil();
        state.SetField((int)LuaRegistry.Index, TracebackKey);
        state.SetTop(top);
        return new LuaCallException(name, message, traceback, inner);
    }

    private static void Push<T>(NLua.Lua lua, T value)
    {
        var state = lua.State;
        if (typeof(T) == typeof(int)) state.PushInteger(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) state.PushInteger(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(float)) state.PushNumber(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(double)) state.PushNumber(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(bool)) state.PushBoolean(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(LuaBytes)) LuaNativeCalls.PushBytes(state, Unsafe.As<T, LuaBytes>(ref value).Span);
        else if (value is null) state.PushNil();
        else if (value is string text) state.PushString(text);
        else if (value is byte[] bytes) state.PushBuffer(bytes);
        else lua.Push(value);
    }

    private static R? Read<R>(NLua.Lua lua)
    {
        var state = lua.State;
        var type = state.Type(-1);
        var number = type == LuaType.Number;
        if (typeof(R) == typeof(int))
        {
            var v = number ? state.IsInteger(-1) ? (int)state.ToInteger(-1) : (int)state.ToNumber(-1) : 0;
            return Unsafe.As<int, R>(ref v);
        }
        if (typeof(R) == typeof(long))
        {
            var v = number ? state.IsInteger(-1) ? state.ToInteger(-1) : (long)state.ToNumber(-1) : 0L;
            return Unsafe.As<long, R>(ref v);
        }
        if (typeof(R) == typeof(float))
        {
            var v = number ? (float)state.ToNumber(-1) : 0f;
            return Unsafe.As<float, R>(ref v);
        }
        if (typeof(R) == typeof(double))
        {
            var v = number ? state.ToNumber(-1) : 0d;
            return Unsafe.As<double, R>(ref v);
        }
        if (typeof(R) == typeof(bool))
        {
            var v = state.ToBoolean(-1);
            return Unsafe.As<bool, R>(ref v);
        }
        if (typeof(R) == typeof(string)) return type is LuaType.String or LuaType.Number ? (R)(object)state.ToString(-1, false) : default;
        if (typeof(R) == typeof(byte[]) && type == LuaType.String) return (R)(object)state.ToBuffer(-1, false);
        return lua.Pop() is R result ? result : default;
    }

    private void DropReleased(NLua.Lua lua)
    {
        while (dropped.TryDequeue(out var item))
        {
            if (ReferenceEquals(item.State, lua)) lua.State.Unref(LuaRegistry.Index, item.Reference);
        }
    }

    private static void OnSceneGone(Scene scene) => Helper.ReleaseLuaFunctions();

    /// <summary>
    /// The searcher of <c>require</c>: the module's dots become "/", the loader finds the file, and the text is
    /// compiled. Answers the chunk; nil and a reason when no place holds it; false and the compile error.
    /// Nothing may escape into the native caller, so every failure becomes a result.
    /// </summary>
    private static int ReadModule(IntPtr pointer)
    {
        var state = NativeState.FromIntPtr(pointer);
        var file = "?";
        try
        {
            file = (state.ToString(1, false) ?? string.Empty).Replace('.', '/');
            var loader = LuaResLoader.Instance;
            var bytes = loader?.ReadFile(file);
            if (bytes == null)
            {
                state.PushNil();
                state.PushString($"\n\tno Lua file '{file}' in the loader's places");
                return 2;
            }
            if (state.LoadBuffer(bytes, "@" + file, "t") == LuaStatus.OK) return 1;
            var why = state.ToString(-1, false);
            state.PushBoolean(false);
            state.PushString($"error loading module '{file}': {why}");
            return 2;
        }
        catch (Exception e)
        {
            state.PushBoolean(false);
            state.PushString($"error loading module '{file}': {e.Message}");
            return 2;
        }
    }
}
