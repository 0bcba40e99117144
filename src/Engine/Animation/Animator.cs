namespace Engine;

/// <summary>The state a layer of an animator is in.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Speed = speed;
    }

    internal AnimatorState? State { get; }

    public string Name => State?.Name ?? string.Empty;

    public string ClipName => State?.ClipName ?? string.Empty;

    /// <summary>Clip length in seconds.</summary>
    public float Length => State?.Length ?? 0f;

    public bool Loop => State?.Loop ?? false;

    /// <summary>Passes through the clip: the whole part counts loops, 1 is the end of the first pass.</summary>
    public float NormalizedTime { get; }

    /// <summary>Effective speed: animator speed × state speed.</summary>
    public float Speed { get; }

    public bool IsName(string name) => State != null && State.Name == name;
}

/// <summary>A clip playing on a layer.</summary>
public readonly struct AnimatorClipInfo
{
    public AnimatorClipInfo(string clipName, float length, float weight)
    {
        ClipName = clipName;
        Length = length;
        Weight = weight;
    }

    public string ClipName { get; }
    public float Length { get; }
    public float Weight { get; }
}

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/>: each layer is in one state whose normalised
/// time runs at animator speed × state speed / clip length; transitions move between states when their
/// parameter conditions hold. <see cref="Play"/> switches at once; the entered state's hooks and
/// <see cref="StateEntered"/> run at the animator's next step, so they never run inside the caller.
/// Unknown states and parameters log once and change nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? controller;

    private float speed = 1f;
    private bool useUnscaledTime;

    /// <summary>Speed of every layer.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            CatchUp();
            speed = value;
        }
    }

    /// <summary>Advance by unscaled time.</summary>
    public bool UseUnscaledTime
    {
        get => useUnscaledTime;
        set
        {
            CatchUp();
            useUnscaledTime = value;
        }
    }

    /// <summary>
    /// Start over each time the animator is enabled again: every layer back in its default state at time 0 and the
    /// parameters at their defaults, as a one-shot effect that is shown anew expects. Off by default: the states
    /// then carry on where they were.
    /// </summary>
    public bool ResetOnEnable;

    [CloneSkip] private LayerState[] layers = Array.Empty<LayerState>();
    [CloneSkip] private Dictionary<string, ParameterValue>? parameters;
    [CloneSkip] private AnimatorController? bound;
    [CloneSkip] private HashSet<(string Kind, string Name)>? reported;
    [CloneSkip] private bool resetPending;
    // The last frame whose step the layers' times hold while the animator is paused (-1: it steps every frame).
    [CloneSkip] private int steppedThrough = -1;

    // Kept in the array itself, so that a step reads the animator's layers without a further object each.
    private struct LayerState
    {
        public AnimatorLayer Layer;
        public AnimatorState? State;
        public float NormalizedTime;
        public bool EnterPending;
    }

    private sealed class ParameterValue
    {
        public AnimatorParameterType Type;
        public float Value;
    }

    /// <summary>Raised when a layer enters a state (after the state's hooks).</summary>
    public event Action<Animator, AnimatorStateInfo, int>? StateEntered;

    /// <summary>The controller played; setting one (or null) starts over in the default states.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            Unpause();
            controller = value;
            bound = null;
            resetPending = false;
            layers = Array.Empty<LayerState>();
            parameters = null;
        }
    }

    public bool HasController => controller is not null && controller;

    public int LayerCount => Bind() ? layers.Length : 0;

    /// <summary>Binds the controller now, as the first play would, so that a pooled object's first play makes nothing; false without one.</summary>
    public bool Prepare() => Bind();

    private bool Bind()
    {
        CatchUp();
        if (!HasController) return false;
        if (ReferenceEquals(bound, controller) && !resetPending) return true;
        Unpause();
        if (ReferenceEquals(bound, controller) && TryStartOver()) return true;
        resetPending = false;
        bound = controller!;
        layers = new LayerState[bound.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            var l = bound.Layers[i];
            var def = l.DefaultState == null ? null : l.FindState(l.DefaultState);
            layers[i] = new LayerState { Layer = l, State = def, NormalizedTime = 0f, EnterPending = def != null };
        }
        parameters = new Dictionary<string, ParameterValue>(StringComparer.Ordinal);
        foreach (var p in bound.Parameters) parameters[p.Name] = new ParameterValue { Type = p.Type, Value = p.DefaultValue };
        return true;
    }

    // Every layer back in its default state at time 0 and the parameters at their defaults, as a new binding has
    // them; false (nothing changed) when the controller's layers or parameters are no longer those bound.
    private bool TryStartOver()
    {
        if (layers.Length != bound!.Layers.Count || parameters!.Count != bound.Parameters.Count) return false;
        foreach (var p in bound.Parameters)
            if (!parameters.ContainsKey(p.Name)) return false;
        resetPending = false;
        for (var i = 0; i < layers.Length; i++)
        {
            var l = bound!.Layers[i];
            var def = l.DefaultState == null ? null : l.FindState(l.DefaultState);
            ref var state = ref layers[i];
            state.Layer = l;
            state.State = def;
            state.NormalizedTime = 0f;
            state.EnterPending = def != null;
        }
        foreach (var p in bound!.Parameters)
        {
            var value = parameters![p.Name];
            value.Type = p.Type;
            value.Value = p.DefaultValue;
        }
        return true;
    }

    /// <summary>
    /// Asks for what a play reads first (the animator and the states of its layers), so that they load while the
    /// caller does other work. Changes nothing.
    /// </summary>
    public void FetchForPlay()
    {
        CacheHint.Fetch(this, 2);
        CacheHint.Fetch(layers, 1);
    }

    // Logs each problem once; the message is only built the first time.
    private void Report(string kind, string name, string detail = "")
    {
        reported ??= new HashSet<(string Kind, string Name)>();
        if (!reported.Add((kind, name))) return;
        var message = kind switch
        {
            "no-controller" => $"no controller (asked for \"{detail}\")",
            "state" => $"no state \"{name}\"{detail}",
            "type" => $"parameter \"{name}\" is a {detail}",
            "param" => $"no parameter \"{name}\"",
            _ => $"transition to missing state \"{name}\"",
        };
        Log.Warning($"{Name}: animator: {message}");
    }

    // ---- states ----

    /// <summary>
    /// Switches a layer (-1: the first layer that has the state) to a state at a normalised time.
    /// Without a time, a state already playing keeps its time and another starts from 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!Bind())
        {
            Report("no-controller", "", stateName);
            return;
        }
        var (index, state) = Find(stateName, layer);
        if (state == null)
        {
            Report("state", stateName, layer >= 0 ? $" on layer {layer}" : string.Empty);
            return;
        }
        ref var l = ref layers[index];
        if (ReferenceEquals(l.State, state))
        {
            if (!float.IsNegativeInfinity(normalizedTime)) l.NormalizedTime = normalizedTime;
            // A one-shot effect played again leaves the walk at once: it holds every step the walk has given it.
            PauseIfOnlyCountingTime(Runtime.LastWalkedFrame(this));
            return;
        }
        Exit(ref l, index);
        l.State = state;
        l.NormalizedTime = float.IsNegativeInfinity(normalizedTime) ? 0f : normalizedTime;
        l.EnterPending = true;
        Unpause();
    }

    private (int Index, AnimatorState? State) Find(string stateName, int layer)
    {
        if (layer >= 0)
            return layer < layers.Length ? (layer, layers[layer].Layer.FindState(stateName)) : (layer, null);
        for (var i = 0; i < layers.Length; i++)
        {
            var s = layers[i].Layer.FindState(stateName);
            if (s != null) return (i, s);
        }
        return (-1, null);
    }

    public bool HasState(int layer, string stateName) =>
        Bind() && layer >= 0 && layer < layers.Length && layers[layer].Layer.FindState(stateName) != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!Bind() || layer < 0 || layer >= layers.Length) return default;
        ref var l = ref layers[layer];
        return new AnimatorStateInfo(l.State, l.NormalizedTime, Speed * (l.State?.Speed ?? 1f));
    }

    /// <summary>Name of the clip playing on a layer, or empty.</summary>
    public string GetCurrentClipName(int layer = 0) => GetCurrentStateInfo(layer).ClipName;

    /// <summary>Length in seconds of the clip playing on a layer, or 0.</summary>
    public float GetCurrentClipLength(int layer = 0) => GetCurrentStateInfo(layer).Length;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the clips playing on a layer; returns the count.</summary>
    public int GetCurrentClips(int layer, List<AnimatorClipInfo> results)
    {
        results.Clear();
        var info = GetCurrentStateInfo(layer);
        if (info.State != null) results.Add(new AnimatorClipInfo(info.ClipName, info.Length, 1f));
        return results.Count;
    }

    // ---- parameters ----

    private ParameterValue? Param(string name, AnimatorParameterType type)
    {
        if (!Bind())
        {
            Report("no-controller", "", name);
            return null;
        }
        if (parameters!.TryGetValue(name, out var p))
        {
            var boolLike = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            var ok = boolLike ? p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger : p.Type == type;
            if (ok) return p;
            Report("type", name, p.Type.ToString());
            return null;
        }
        Report("param", name);
        return null;
    }

    public void SetBool(string name, bool value)
    {
        var p = Param(name, AnimatorParameterType.Bool);
        if (p != null) p.Value = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        var p = Param(name, AnimatorParameterType.Bool);
        return p != null && p.Value != 0f;
    }

    public void SetInteger(string name, int value)
    {
        var p = Param(name, AnimatorParameterType.Int);
        if (p != null) p.Value = value;
    }

    public int GetInteger(string name) => (int)(Param(name, AnimatorParameterType.Int)?.Value ?? 0f);

    public void SetFloat(string name, float value)
    {
        var p = Param(name, AnimatorParameterType.Float);
        if (p != null) p.Value = value;
    }

    public float GetFloat(string name) => Param(name, AnimatorParameterType.Float)?.Value ?? 0f;

    public void SetTrigger(string name)
    {
        var p = Param(name, AnimatorParameterType.Trigger);
        if (p != null) p.Value = 1f;
    }

    public void ResetTrigger(string name)
    {
        var p = Param(name, AnimatorParameterType.Trigger);
        if (p != null) p.Value = 0f;
    }

    // ---- stepping ----

    // The start over is done at the next use, in the states and parameters already made, so that an effect shown
    // again and again allocates nothing for it.
    protected internal override void OnEnable()
    {
        if (!ResetOnEnable || bound is null) return;
        resetPending = true;
    }

    /// <summary>Asks into the cache the layers' states, which switching the animator off reads to count paused steps. Changes nothing.</summary>
    public void FetchLayers() => CacheHint.Fetch(layers, 2);

    /// <summary>
    /// Asks into the cache the animator from its head through the frame its steps were counted to, every line that
    /// touches as it happens to lie: what switching it off reads first. Changes nothing.
    /// </summary>
    public void FetchForSwitchOff() => CacheHint.FetchThrough(this, ref steppedThrough);

    protected internal override void OnDisable()
    {
        // Off the walk its steps stop: the paused ones up to now are counted first.
        CatchUp();
        steppedThrough = -1;
    }

    protected internal override void Update()
    {
        Step(useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        PauseIfOnlyCountingTime(Time.FrameCount);
    }

    private void PauseIfOnlyCountingTime(int steppedThroughFrame)
    {
        if (OnlyCountsTime() && Runtime.PauseUpdates(this, Time.FrameCount + Time.PastFrames / 2)) steppedThrough = steppedThroughFrame;
    }

    // Every layer's step does nothing but move its time on: no enter is due, and its state has no hooks and no
    // transitions. Such an animator leaves the update walk, and the steps it misses are counted when it is next
    // used (or at the latest when the walk wakes it), from the deltas those frames had, so its times stay the same
    // to the bit.
    private bool OnlyCountsTime()
    {
        if (!ReferenceEquals(bound, controller) || resetPending || !HasController) return false;
        for (var i = 0; i < layers.Length; i++)
        {
            ref var l = ref layers[i];
            var s = l.State;
            if (s == null) continue;
            if (l.EnterPending || s.Hooks.Count != 0 || s.Transitions.Count != 0 || l.Layer.AnyStateTransitions.Count != 0) return false;
        }
        return true;
    }

    // Counts the steps the walk passed over while the animator was paused, up to the first frame the clock no longer
    // keeps. A layer's time depends on its own steps alone, so each layer takes all its steps in turn, with its
    // speed and length read once: the same sums, in the same order, as a step a frame.
    private void CatchUp()
    {
        if (steppedThrough < 0) return;
        var through = Runtime.LastWalkedFrame(this);
        if (HasController)
            for (var i = 0; i < layers.Length; i++)
                if (layers[i].State is { } s) MoveOnThrough(ref layers[i], s, steppedThrough + 1, through);
        if (through > steppedThrough) steppedThrough = through;
    }

    private void MoveOnThrough(ref LayerState l, AnimatorState s, int first, int last)
    {
        var speed = this.speed * s.Speed;
        var length = s.Length;
        var unscaled = useUnscaledTime;
        var time = l.NormalizedTime;
        for (var f = first; f <= last; f++)
        {
            if (!Time.TryPastDelta(f, unscaled, out var delta)) break;
            time += length > 0f ? delta * speed / length : (delta * speed > 0f ? 1f : 0f);
        }
        l.NormalizedTime = time;
    }

    // Back on the update walk from its next visit; the steps missed are counted first.
    private void Unpause()
    {
        if (steppedThrough < 0) return;
        CatchUp();
        steppedThrough = -1;
        Runtime.ResumeUpdates(this);
    }

    private float MoveOn(ref LayerState l, AnimatorState s, float delta)
    {
        var speed = this.speed * s.Speed;
        l.NormalizedTime += s.Length > 0f ? delta * speed / s.Length : (delta * speed > 0f ? 1f : 0f);
        return speed;
    }

    /// <summary>Runs pending enter hooks, advances every layer by <paramref name="delta"/> seconds and takes at most one transition per layer.</summary>
    public void Step(float delta)
    {
        Unpause();
        if (!Bind()) return;
        for (var i = 0; i < layers.Length; i++)
        {
            ref var l = ref layers[i];
            if (l.EnterPending) Enter(ref l, i);
            var s = l.State;
            if (s == null) continue;
            var speed = MoveOn(ref l, s, delta);
            var info = new AnimatorStateInfo(s, l.NormalizedTime, speed);
            for (var h = 0; h < s.Hooks.Count; h++) Safe(s.Hooks[h], 1, info, i);
            var t = Choose(l.Layer.AnyStateTransitions, ref l, s) ?? Choose(s.Transitions, ref l, s);
            if (t == null) continue;
            var dest = l.Layer.FindState(t.Destination);
            if (dest == null)
            {
                Report("dest", t.Destination);
                continue;
            }
            Consume(t);
            Exit(ref l, i);
            l.State = dest;
            l.NormalizedTime = 0f;
            Enter(ref l, i);
        }
    }

    private AnimatorTransition? Choose(List<AnimatorTransition> transitions, ref LayerState l, AnimatorState current)
    {
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (ReferenceEquals(transitions, l.Layer.AnyStateTransitions) && t.Destination == current.Name) continue;
            if (t.HasExitTime && l.NormalizedTime < t.ExitTime) continue;
            if (t.Conditions.Count == 0 && !t.HasExitTime) continue;
            if (Holds(t)) return t;
        }
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!parameters!.TryGetValue(c.Parameter, out var p)) return false;
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => p.Value != 0f,
                AnimatorConditionMode.IfNot => p.Value == 0f,
                AnimatorConditionMode.Greater => p.Value > c.Threshold,
                AnimatorConditionMode.Less => p.Value < c.Threshold,
                AnimatorConditionMode.Equals => p.Value == c.Threshold,
                _ => p.Value != c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (parameters!.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger) p.Value = 0f;
    }

    private void Enter(ref LayerState l, int index)
    {
        l.EnterPending = false;
        var s = l.State;
        if (s == null) return;
        var info = new AnimatorStateInfo(s, l.NormalizedTime, Speed * s.Speed);
        for (var h = 0; h < s.Hooks.Count; h++) Safe(s.Hooks[h], 0, info, index);
        try
        {
            StateEntered?.Invoke(this, info, index);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Name}: state-enter handler of {s.Name}");
        }
    }

    private void Exit(ref LayerState l, int index)
    {
        var s = l.State;
        if (s == null || l.EnterPending) return;
        var info = new AnimatorStateInfo(s, l.NormalizedTime, Speed * s.Speed);
        for (var h = 0; h < s.Hooks.Count; h++) Safe(s.Hooks[h], 2, info, index);
    }

    private void Safe(AnimatorStateHook hook, int which, AnimatorStateInfo info, int layer)
    {
        try
        {
            if (which == 0) hook.OnStateEnter(this, info, layer);
            else if (which == 1) hook.OnStateUpdate(this, info, layer);
            else hook.OnStateExit(this, info, layer);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{Name}: animator hook {hook.GetType().Name} of {info.Name}");
        }
    }
}
