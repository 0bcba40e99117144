using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The phases of one frame, in order.</summary>
public enum FramePhase
{
    Input,
    Time,
    Start,
    Update,
    Routines,
    Tweens,
    LateUpdate,
    Render,
    EndOfFrame,
    Destroy,
    SceneLoad,
}

/// <summary>What the frame loop needs of a window (or of the headless runner).</summary>
public interface IFrameBackend
{
    /// <summary>Seconds since the previous frame; a fixed-step runner answers its step.</summary>
    float NextDeltaTime();

    /// <summary>Reads keyboard, mouse, pads and touches for this frame.</summary>
    void PollInput();

    /// <summary>Draws the frame.</summary>
    void Render();

    /// <summary>True once the window was asked to close.</summary>
    bool QuitRequested { get; }

    /// <summary>True when the backend paces with the wall clock.</summary>
    bool UsesWallClock { get; }
}

/// <summary>Runs frames without a window at a fixed 1/30 s step.</summary>
public sealed class HeadlessBackend : IFrameBackend
{
    public float Step { get; set; } = Time.HeadlessStep;

    public float NextDeltaTime() => Step;

    public void PollInput()
    {
    }

    public void Render()
    {
    }

    public bool QuitRequested => false;

    public bool UsesWallClock => false;
}

/// <summary>
/// The frame loop and the object lifecycle: input, time, starts, frame steps, routines, tweens,
/// after-frame steps, render, end-of-frame routines, deferred destroys, pending scene load.
/// </summary>
public static partial class Runtime
{
    // The behaviours that step every frame, in order of registering, as plain arrays walked up to their counts.
    // A battle steps thousands of behaviours: the frame list starts at that size, so that play does not grow it.
    private static readonly StepList updaters = new(4096);
    private static readonly StepList laters = new(1024);
    // Slots left empty by behaviours that stopped updating. The walks step over them; the lists are closed up only
    // once the holes are half of them, so a frame that switches off a few of thousands of behaviours does not move
    // (and touch) every behaviour after the first hole; stepping over an empty slot costs far less than a move.
    private static int updatersHoles;
    private static int latersHoles;
    private const int HoleShare = 2;
    private static readonly List<Behaviour> StartQueue = new();
    // Room for a busy frame's destroys, so that the first ones of a battle grow nothing.
    private static readonly List<EngineObject> DestroyQueue = new(64);
    private static readonly List<(EngineObject Target, double Due)> DelayedDestroys = new(32);
    private static readonly List<Action>[] PhaseHandlers = CreatePhaseLists();
    // Read when a behaviour is made (on any thread), so the lookup of a type's steps falls at its first making,
    // usually while its template is built, and not at its first start in play.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, byte> Overrides = new();

    private static List<Action>[] CreatePhaseLists()
    {
        var lists = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < lists.Length; i++) lists[i] = new List<Action>();
        return lists;
    }

    public static IFrameBackend Backend { get; private set; } = new HeadlessBackend();

    public static MainLoopContext Context { get; private set; } = new();

    public static FramePhase Phase { get; private set; } = FramePhase.SceneLoad;

    public static bool InFrame { get; private set; }

    /// <summary>Raised when the program is about to quit (after the last frame).</summary>
    public static event Action? Quitting;

    public static bool QuitRequested { get; private set; }

    private static bool initialized;

    private static readonly long[] PhaseTicksLast = new long[(int)FramePhase.SceneLoad + 1];
    private static long phaseStarted;

    /// <summary>Stopwatch ticks the last frame spent in a phase, from its start to the next phase's (the bench's breakdown).</summary>
    public static long LastPhaseTicks(FramePhase phase) => PhaseTicksLast[(int)phase];

    private static void EnterPhase(FramePhase phase)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (InFrame && phaseStarted != 0) PhaseTicksLast[(int)Phase] = now - phaseStarted;
        phaseStarted = now;
        Phase = phase;
    }

    /// <summary>Binds the loop to the calling thread and a backend.</summary>
    public static void Initialize(IFrameBackend? backend = null)
    {
        Backend = backend ?? new HeadlessBackend();
        Time.UseWallClock = Backend.UsesWallClock;
        LargePages.Start();
        Context.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(Context);
        if (!initialized)
        {
            TaskScheduler.UnobservedTaskException += (_, e) =>
            {
                Log.Exception(e.Exception, "unobserved task");
                e.SetObserved();
            };
            initialized = true;
        }
    }

    /// <summary>Adds work to a phase (tweens, reactive frame provider, UI, physics). Runs in order of adding.</summary>
    public static void AddPhaseHandler(FramePhase phase, Action handler) => PhaseHandlers[(int)phase].Add(handler);

    public static void RemovePhaseHandler(FramePhase phase, Action handler) => PhaseHandlers[(int)phase].Remove(handler);

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Runs frames until the window closes, <see cref="Quit"/> is called or the frame limit is reached.</summary>
    public static void Run(int maxFrames = -1, Action? afterFrame = null)
    {
        var frames = 0;
        while (!QuitRequested && !Backend.QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            Step();
            frames++;
            afterFrame?.Invoke();
        }
        NotifyQuitting();
    }

    public static void NotifyQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "quit handler");
        }
        Preferences.Flush();
    }

    /// <summary>Steps one frame.</summary>
    public static void Step()
    {
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
        InFrame = true;
        try
        {
            RunPhase(FramePhase.Input);
            try
            {
                Backend.PollInput();
            }
            catch (Exception e)
            {
                Log.Exception(e, "input");
            }

            EnterPhase(FramePhase.Time);
            Time.Advance(Backend.NextDeltaTime());
            RunHandlers(FramePhase.Time);

            RunPhase(FramePhase.Start);
            RunStarts();

            RunPhase(FramePhase.Update);
            RunUpdates();

            EnterPhase(FramePhase.Routines);
            Routines.Tick(false);
            Invokes.Tick();
            Frames.Tick(false);
            Context.Pump();
            RunHandlers(FramePhase.Routines);

            RunPhase(FramePhase.Tweens);

            RunPhase(FramePhase.LateUpdate);
            RunLateUpdates();

            RunPhase(FramePhase.Render);
            try
            {
                Backend.Render();
            }
            catch (Exception e)
            {
                Log.Exception(e, "render");
            }

            EnterPhase(FramePhase.EndOfFrame);
            Routines.Tick(true);
            Frames.Tick(true);
            Context.Pump();
            RunHandlers(FramePhase.EndOfFrame);

            RunPhase(FramePhase.Destroy);
            ProcessDestroys();

            RunPhase(FramePhase.SceneLoad);
            SceneManager.ProcessPending();
            LargePages.Start();
            EnterPhase(FramePhase.SceneLoad);
        }
        finally
        {
            phaseStarted = 0;
            InFrame = false;
        }
    }

    private static void RunPhase(FramePhase phase)
    {
        EnterPhase(phase);
        RunHandlers(phase);
    }

    private static void RunHandlers(FramePhase phase)
    {
        var list = PhaseHandlers[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{phase} handler");
            }
        }
    }

    // ---------------- lifecycle ----------------

    /// <summary>
    /// Whether the type has its own Update and LateUpdate, and which of the switching hooks it has its own of, as the
    /// flags a behaviour keeps.
    /// </summary>
    internal static byte OwnStepsOf(Type type)
    {
        if (Overrides.TryGetValue(type, out var own)) return own;
        own = (byte)(OwnStepsKnown | (Owns(type, nameof(Behaviour.Update)) ? OwnUpdate : 0) | (Owns(type, nameof(Behaviour.LateUpdate)) ? OwnLate : 0)
                     | (Owns(type, nameof(Behaviour.OnEnable)) ? OwnOnEnable : 0) | (Owns(type, nameof(Behaviour.OnDisable)) ? OwnOnDisable : 0));
        Overrides[type] = own;
        return own;
    }

    private static bool Owns(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    // Whether switching the behaviour on or off has a hook of its own to run: most pooled parts (a bullet, its
    // splash) switch on and off hundreds of times a frame, and many types leave one of the two hooks empty.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool HasOwn(Behaviour b, int hook) => (b.ownSteps & hook) != 0;

    // The hooks the runtime calls on a behaviour; each name is the method's.
    private enum HookKind : byte { Awake, OnEnable, Start, OnDisable, OnDestroy }

    // Calls one hook straight, with no delegate in between (hundreds of parts are switched on and off a frame); one
    // that throws is logged and the caller goes on.
    private static void Hook(Behaviour b, HookKind kind)
    {
        try
        {
            switch (kind)
            {
                case HookKind.Awake: b.Awake(); break;
                case HookKind.OnEnable: b.OnEnable(); break;
                case HookKind.Start: b.Start(); break;
                case HookKind.OnDisable: b.OnDisable(); break;
                default: b.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            LogHookFault(b, e, kind);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogHookFault(Behaviour b, Exception e, HookKind kind) =>
        Log.Exception(e, $"{b.Name}: {b.GetType().Name}.{kind}");

    // The part as a behaviour (null for other parts), by the flag its constructor set.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Behaviour? AsBehaviour(Component c) => c.isBehaviour ? Unsafe.As<Behaviour>(c) : null;

    internal static void OnComponentAdded(Component c)
    {
        if (AsBehaviour(c) is not { } b || !c.GameObject.activeInHierarchy) return;
        DoAwake(b);
        if (b.Enabled && !b.destroyed && b.GameObject.activeInHierarchy) DoEnable(b);
    }

    private static void DoAwake(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        Hook(b, HookKind.Awake);
    }

    private static void DoEnable(Behaviour b)
    {
        if (b.enabledCalled || b.destroyed) return;
        b.enabledCalled = true;
        if (HasOwn(b, OwnOnEnable)) Hook(b, HookKind.OnEnable);
        if (!b.enabledCalled) return;
        if (!b.started)
        {
            if (!b.startQueued)
            {
                b.startQueued = true;
                StartQueue.Add(b);
            }
        }
        else Register(b);
    }

    private static void DoDisable(Behaviour b)
    {
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        Unregister(b);
        if (HasOwn(b, OwnOnDisable)) Hook(b, HookKind.OnDisable);
        // Most behaviours switched off run no routine and wait on no call: the counts are asked here, with no call.
        if (b.routineCount != 0) Routines.StopAll(b);
        if (b.invokeCount != 0) Invokes.Cancel(b, null);
    }

    private const int OwnStepsKnown = 1, OwnUpdate = 2, OwnLate = 4, OwnOnEnable = 8, OwnOnDisable = 16;

    // The bytes of a part, its header included, that hold what switching it on or off reads first: whether it is a
    // behaviour, destroyed, enabled, awoken and enabled already, and of a transform the count of its children on.
    private const int LifecycleHead = 104;

    private static void Register(Behaviour b)
    {
        var own = b.ownSteps;
        var update = (own & OwnUpdate) != 0;
        var late = (own & OwnLate) != 0;
        if (update && b.updateKey == 0) b.updateKey = updaters.Add(b);
        if (late && b.lateKey == 0) b.lateKey = laters.Add(b);
    }

    private static void Unregister(Behaviour b)
    {
        if (b.updateKey != 0)
        {
            // One the walk has already passed has had its step this frame: it keeps that, should it come back.
            if (updaters.Remove(b.updateKey) <= updaters.Walked) b.lastUpdateFrame = Time.FrameCount;
            b.updateKey = 0;
            updatersHoles++;
        }
        if (b.lateKey != 0)
        {
            if (laters.Remove(b.lateKey) <= laters.Walked) b.lastLateFrame = Time.FrameCount;
            b.lateKey = 0;
            latersHoles++;
        }
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        if (!b.GameObject.activeInHierarchy) return;
        if (b.Enabled) DoEnable(b);
        else DoDisable(b);
    }

    /// <summary>Recomputes effective activity below <paramref name="go"/> and runs the hooks of what changed.</summary>
    internal static void RefreshActivity(GameObject go)
    {
        if (go.destroyed) return;
        var now = go.ComputeActiveInHierarchy();
        if (now == go.activeInHierarchy) return;
        go.activeInHierarchy = now;
        var comps = go.components;
        if (now)
        {
            // The parts' flags are asked for all at once rather than met one by one (a switch off mostly follows a
            // look ahead that asked for them already).
            if (comps.Count > 1)
                for (var i = 0; i < comps.Count; i++) CacheHint.FetchHead(comps[i], LifecycleHead);
            for (var i = 0; i < comps.Count; i++)
            {
                if (AsBehaviour(comps[i]) is not { } b || b.destroyed) continue;
                DoAwake(b);
                if (!go.activeInHierarchy) return;
                if (b.Enabled) DoEnable(b);
                if (!go.activeInHierarchy) return;
            }
        }
        else
        {
            for (var i = 0; i < comps.Count; i++)
                if (AsBehaviour(comps[i]) is { } b) DoDisable(b);
        }
        var t = go.Transform;
        // Children switched off stay off whatever their parent does: with none switched on there is nothing below.
        if (t.activeChildrenKnown && t.activeChildren == 0) return;
        var children = t.children;
        if (t.activeChildrenKnown)
        {
            WalkSwitchedOn(go, t, now);
            return;
        }
        // The children's transforms, then their objects, are asked for all at once rather than met one by one.
        if (children.Count > 1)
        {
            for (var i = 0; i < children.Count; i++) CacheHint.Fetch(children[i], 1);
            for (var i = 0; i < children.Count; i++) CacheHint.Fetch(children[i].GameObject, 2);
        }
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            RefreshActivity(child.GameObject);
            if (go.activeInHierarchy != now) return;
            // A hook took a child out of the list: the walk starts over, passing quickly over those already done.
            if (i >= children.Count || children[i] != child) i = -1;
        }
        // Counted after the walk, while the children are still in the cache; the children's SetActive keeps it up.
        if (t.activeChildrenKnown) return;
        var on = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i].GameObject.activeSelf) on++;
        t.activeChildren = on;
        t.activeChildrenKnown = true;
    }

    // Every switch of an object's own flag moves this on: a walk that counts on its children staying as they were
    // sees when one of its hooks switched something.
    internal static long activitySwitches;

    // The children's walk once the parent knows how many of them are switched on: the others are passed over, and
    // the walk ends at the last one switched on, unless a hook on the way switched an object or changed the children.
    private static void WalkSwitchedOn(GameObject go, Transform t, bool now)
    {
        var children = t.children;
        var left = t.activeChildren;
        var switches = activitySwitches;
        for (var i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            var child = ct.GameObject;
            var on = child.activeSelf;
            if (!on && !child.activeInHierarchy) continue;
            RefreshActivity(child);
            if (go.activeInHierarchy != now) return;
            if (on && --left == 0 && switches == activitySwitches && t.activeChildrenKnown) return;
            // A hook took a child out of the list: the walk starts over, to the end of the list this time.
            if (i >= children.Count || children[i] != ct)
            {
                i = -1;
                left = 0;
            }
        }
    }

    private static void RunStarts()
    {
        for (var i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            b.startQueued = false;
            if (b.destroyed || !b.enabledCalled || b.started) continue;
            b.started = true;
            Hook(b, HookKind.Start);
            if (b.enabledCalled && !b.destroyed) Register(b);
        }
        StartQueue.Clear();
    }

    /// <summary>Forgets every object, routine and handler (tests).</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        updaters.Clear();
        laters.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        DelayedDestroys.Clear();
        updatersHoles = latersHoles = 0;
        Routines.Reset();
        Invokes.Reset();
        Frames.Reset();
        Context.Clear();
        Templates.Reset();
        Layers.Reset();
        Time.Reset();
        QuitRequested = false;
        Quitting = null;
        Backend = new HeadlessBackend();
        ResetHandlers?.Invoke();
    }

    /// <summary>Modules with statics of their own (tweens, input, UI) reset themselves here.</summary>
    public static event Action? ResetHandlers;
}
