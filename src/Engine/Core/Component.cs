using System.Collections;

namespace Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component : EngineObject
{
    [CloneSkip] private GameObject? gameObject;

    // The owner's transform, kept so that hot paths reach it without reading the owner first; the owner forgets it
    // when it replaces its transform.
    [CloneSkip] private Transform? transform;

    // Set once by the behaviour's constructor: the lifecycle walks tell behaviours from other parts by this flag
    // rather than by a type test, which walks the class chain of every part they meet.
    [CloneSkip] internal readonly bool isBehaviour;

    // What the layout does with a part of this type, found out once from the type (0: not yet); see LayoutRoles.
    [CloneSkip] internal byte layoutRole;

    protected Component()
    {
    }

    private protected Component(bool isBehaviour) => this.isBehaviour = isBehaviour;

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        transform = null;
    }

    internal void ForgetTransform() => transform = null;

    public GameObject GameObject => gameObject ?? NotAttached();

    // Out of line, as the transform's keeping is: the getter is then small enough to be inlined where it is read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => transform ?? KeepTransform();

    // Out of line, so that the getter stays small enough to be inlined where it is read.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private Transform KeepTransform() => transform = GameObject.Transform;

    public override string Name
    {
        get => gameObject?.Name ?? string.Empty;
        set { if (gameObject != null) gameObject.Name = value; }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    public T GetOrAddComponent<T>() where T : Component, new() => GameObject.GetOrAddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
}

/// <summary>
/// A component with an enabled flag, lifecycle hooks, routines and named delayed calls.
/// Hooks: <see cref="Awake"/> when the object is first effectively active, <see cref="OnEnable"/>
/// each time it becomes enabled and active, <see cref="Start"/> once before its first frame step,
/// <see cref="Update"/> every frame, <see cref="LateUpdate"/> after every frame,
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    [CloneSkip] internal bool awoken;
    [CloneSkip] internal bool enabledCalled;
    [CloneSkip] internal bool started;
    [CloneSkip] internal bool startQueued;
    // Keys to the behaviour's slots in the update and after-frame walks (0: not listed).
    [CloneSkip] internal int updateKey;
    [CloneSkip] internal int lateKey;
    // Whether the type has its own Update and LateUpdate, OnEnable and OnDisable, looked up when the behaviour is made
    // (every behaviour is made through the constructor below, so registration and switching read it as set).
    [CloneSkip] internal byte ownSteps;
    [CloneSkip] internal int lastUpdateFrame = -1;
    [CloneSkip] internal int lastLateFrame = -1;
    [CloneSkip] internal int routineCount;
    // Delayed and repeating calls of this behaviour not yet done, so that cancelling none walks nothing.
    [CloneSkip] internal int invokeCount;
    [CloneSkip] internal CancellationTokenSource? destroyCts;

    protected Behaviour() : base(isBehaviour: true)
    {
        ownSteps = Runtime.OwnStepsOf(GetType());
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (destroyed) return;
            Runtime.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an effectively active object.</summary>
    public bool IsActiveAndEnabled => enabled && enabledCalled;

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    /// <summary>Cancelled when this component is destroyed.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            destroyCts ??= new CancellationTokenSource();
            if (destroyed) destroyCts.Cancel();
            return destroyCts.Token;
        }
    }

    // ---- routines ----

    /// <summary>Runs the routine now up to its first wait; it then resumes from the frame loop.</summary>
    public Routine? StartRoutine(IEnumerator routine) => Routines.Start(this, routine, null);

    /// <summary>Starts a named routine; a routine already running under that name is stopped first.</summary>
    public Routine? StartRoutine(string name, IEnumerator routine)
    {
        Routines.StopByName(this, name);
        return Routines.Start(this, routine, name);
    }

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does, for callers that keep no reference to it:
    /// its object is reused by a later start once it has ended, so a routine started often makes none each time.
    /// </summary>
    public RoutineHandle StartPooledRoutine(IEnumerator routine) => Routines.StartPooled(this, routine);

    /// <summary>
    /// Makes <paramref name="count"/> more pooled routines ahead of time, for owners that will run that many more at
    /// once: their starts then make none.
    /// </summary>
    public static void ReservePooledRoutines(int count) => Routines.ReservePooled(count);

    /// <summary>Starts a named pooled routine; a routine already running under that name is stopped first.</summary>
    public RoutineHandle StartPooledRoutine(string name, IEnumerator routine)
    {
        Routines.StopByName(this, name);
        return Routines.StartPooled(this, routine, name);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopRoutine(string name) => Routines.StopByName(this, name);

    public void StopAllRoutines() => Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => Routines.IsRunning(this, name);

    // ---- named delayed calls (scaled time) ----

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string name, Action action, float delay) => Invokes.Add(this, name, action, delay, -1f);

    /// <summary>Calls after <paramref name="firstDelay"/>, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, float firstDelay, float period) =>
        Invokes.Add(this, name, action, firstDelay, period <= 0f ? 0.0001f : period);

    public void CancelInvoke(string name) => Invokes.Cancel(this, name);

    public void CancelInvoke() => Invokes.Cancel(this, null);

    public bool IsInvoking(string name) => Invokes.IsPending(this, name);

    public bool IsInvoking() => Invokes.IsPending(this, null);
}
