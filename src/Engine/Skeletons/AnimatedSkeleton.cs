using System.Numerics;

namespace Engine;

/// <summary>What a drawer needs of one visible slot: the look, where it goes and how it is tinted.</summary>
public readonly struct SkeletonDrawItem
{
    public SkeletonDrawItem(string look, Matrix3x2 world, float z, Color color, float width, float height, int drawOrder, Slot slot)
    {
        Look = look;
        World = world;
        Z = z;
        Color = color;
        Width = width;
        Height = height;
        DrawOrder = drawOrder;
        Slot = slot;
    }

    /// <summary>Name in the look catalogue.</summary>
    public string Look { get; }

    /// <summary>Maps the look's own space (centred on its origin) to world x, y.</summary>
    public Matrix3x2 World { get; }

    /// <summary>World depth of the skeleton's object.</summary>
    public float Z { get; }

    /// <summary>Skeleton colour × slot colour × attachment colour.</summary>
    public Color Color { get; }

    /// <summary>Size of the look in its own space; 0 means the look's natural size.</summary>
    public float Width { get; }
    public float Height { get; }

    /// <summary>Position in the skeleton's draw order (0 is drawn first).</summary>
    public int DrawOrder { get; }

    public Slot Slot { get; }
}

/// <summary>
/// A component that shows and animates a skeleton. The settings fields are copied with templates; the
/// posed skeleton and its animation state are built on first use (from <see cref="SkeletonData"/>, or by
/// <see cref="DataName"/> from <see cref="SkeletonLibrary"/>). Every frame step advances the animation
/// state, applies it and updates the world transforms; the after-frame step updates the world
/// transforms again so bone changes made by game code during the frame are drawn and hit-tested.
/// Missing data, animation, bone or slot names log once and give null or do nothing.
/// </summary>
public abstract class SkeletonBehaviour : Behaviour
{
    private SkeletonData? data;
    private Color color = Color.White;

    /// <summary>Name in <see cref="SkeletonLibrary"/>, used when <see cref="SkeletonData"/> is not set.</summary>
    public string DataName = string.Empty;

    /// <summary>Skin applied when the skeleton is built.</summary>
    public string InitialSkin = string.Empty;

    /// <summary>Animation set on track 0 when the skeleton is built (empty: none).</summary>
    public string InitialAnimation = string.Empty;

    public bool InitialLoop = true;

    /// <summary>Speed of this skeleton's animations.</summary>
    public float TimeScale = 1f;

    /// <summary>Advance by unscaled time (menus that run while the game is paused).</summary>
    public bool UseUnscaledTime;

    [CloneSkip] private Skeleton? skeleton;
    [CloneSkip] private SkeletonAnimationState? state;
    [CloneSkip] private bool initTried;
    [CloneSkip] private SkeletonDrawItem[] drawItems = Array.Empty<SkeletonDrawItem>();
    [CloneSkip] private readonly Dictionary<EngineObject, EngineObject> materialOverrides = new();

    [CloneSkip] private Action<SkeletonBehaviour>? updateLocal;
    [CloneSkip] private Action<SkeletonBehaviour>? updateWorld;

    /// <summary>Raised after the animation state has been applied and before world transforms are computed.</summary>
    public event Action<SkeletonBehaviour>? UpdateLocal
    {
        add
        {
            updateLocal += value;
            WakeStep();
        }
        remove => updateLocal -= value;
    }

    /// <summary>Raised after the world transforms of the frame step are computed.</summary>
    public event Action<SkeletonBehaviour>? UpdateWorld
    {
        add
        {
            updateWorld += value;
            WakeStep();
        }
        remove => updateWorld -= value;
    }

    public SkeletonData? SkeletonData
    {
        get => data ?? (DataName.Length > 0 ? SkeletonLibrary.Get(DataName) : null);
        set
        {
            if (ReferenceEquals(data, value)) return;
            data = value;
            WakeStep();
            skeleton = null;
            state = null;
            initTried = false;
        }
    }

    /// <summary>False when there is no data to build from.</summary>
    public bool IsValid => Skeleton != null;

    /// <summary>The skeleton if it is built, without building it.</summary>
    internal Skeleton? BuiltSkeleton => skeleton;

    public Skeleton? Skeleton
    {
        get
        {
            EnsureInitialized();
            return skeleton;
        }
    }

    public SkeletonAnimationState? AnimationState
    {
        get
        {
            EnsureInitialized();
            return state;
        }
    }

    /// <summary>Tint of the whole skeleton.</summary>
    public Color Color
    {
        get => skeleton?.Color ?? color;
        set
        {
            color = value;
            var s = Skeleton;
            if (s != null) s.Color = value;
        }
    }

    /// <summary>Mirrors the skeleton horizontally.</summary>
    public bool FlipX
    {
        get => Skeleton?.FlipX ?? false;
        set
        {
            var s = Skeleton;
            if (s != null) s.FlipX = value;
        }
    }

    /// <summary>(Re)builds the skeleton and its animation state from the data; with overwrite, even when built already.</summary>
    public void Initialize(bool overwrite = false)
    {
        if (skeleton != null && !overwrite) return;
        initTried = true;
        // A new skeleton: the after-frame step of the old one may be paused.
        if (skeleton is not null) skeleton.lateWaiter = null;
        Runtime.ResumeLateUpdates(this);
        WakeStep();
        skeleton = null;
        state = null;
        var d = SkeletonData;
        data ??= d;
        if (d == null)
        {
            Log.WarningOnce($"skeleton-nodata:{GetInstanceID()}", $"{Name}: {GetType().Name} has no skeleton data{(DataName.Length > 0 ? $" (\"{DataName}\")" : string.Empty)}");
            return;
        }
        skeleton = new Skeleton(d) { Color = color };
        state = new SkeletonAnimationState(d);
        if (InitialSkin.Length > 0) skeleton.SetSkin(InitialSkin);
        if (InitialAnimation.Length > 0) state.SetAnimation(0, InitialAnimation, InitialLoop);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        // Room for every slot's draw item now, here and in the renderer on the same object, so the first drawing
        // in play makes none.
        var slots = skeleton.DrawOrderSlots.Length;
        if (drawItems.Length < slots) drawItems = new SkeletonDrawItem[slots];
        if (!IsUI) GetComponent<SkeletonRenderer>()?.MakeRoomFor(slots);
    }

    private void EnsureInitialized()
    {
        if (skeleton == null && !initTried) Initialize();
    }

    /// <summary>
    /// Builds the skeleton now when its data is at hand (as waking would) and keeps <paramref name="count"/> spare
    /// track entries, so a pooled copy's first animations in play make none; without data, nothing (false).
    /// </summary>
    public bool ReserveTrackEntries(int count)
    {
        if (skeleton == null && (data != null || (DataName.Length > 0 && SkeletonLibrary.Contains(DataName)))) Initialize();
        state?.Reserve(count);
        return state != null;
    }

    // Builders usually add the component first and give it data afterwards, so waking without data is quiet.
    protected internal override void Awake()
    {
        if (skeleton == null && (data != null || (DataName.Length > 0 && SkeletonLibrary.Contains(DataName)))) Initialize();
    }

    protected internal override void Update()
    {
        var dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * TimeScale;
        Step(dt);
    }

    // Once its world pass is done, a skeleton without path constraints leaves the after-frame walk until a bone or
    // the skeleton's own placement changes again: the pass would find nothing to do till then.
    protected internal override void LateUpdate()
    {
        var sk = skeleton;
        if (sk is null) return;
        sk.UpdateWorldTransform();
        if (sk.HasPaths || keepsLateStep || !Runtime.PauseLateUpdates(this)) return;
        sk.lateWaiter = this;
    }

    // Keeps the after-frame step every frame (the twin that takes the long way).
    [CloneSkip] internal bool keepsLateStep;

    /// <summary>Advances, applies and poses the skeleton by <paramref name="delta"/> seconds (the frame step calls this).</summary>
    public void Step(float delta)
    {
        EnsureInitialized();
        if (skeleton == null || state == null) return;
        FetchNextSteps();
        // With no animation on any track and no callback waiting, advancing and posing change nothing, and no
        // one listens in between: only bones that game code moved are worked out again, as the full step does.
        if (state.IsIdle && updateLocal == null && updateWorld == null)
        {
            skeleton.UpdateWorldTransform();
            // Without path constraints the step then has nothing to do until a bone or the placement changes, an
            // animation is set or someone listens: it leaves the update walk meanwhile, keeping its place.
            if (!skeleton.HasPaths && !keepsUpdateStep && Runtime.InOwnStep(this) && Runtime.PauseUpdatesUntilResumed(this))
            {
                skeleton.stepWaiter = this;
                state.stepWaiter = this;
            }
            return;
        }
        // The bones are asked for here: the tracks' advance below leaves them time to arrive.
        skeleton.FetchBones();
        // The posing below ends with the world pass: it leaves a paused after-frame step paused.
        var sk = skeleton;
        sk.posing = true;
        try
        {
            state.Update(delta);
            state.Apply(sk);
            updateLocal?.Invoke(this);
            sk.UpdateWorldTransform();
        }
        finally
        {
            sk.posing = false;
            if (sk.passDue) sk.WakeLateStep();
        }
        updateWorld?.Invoke(this);
    }

    // Keeps the frame step every frame (the twin that takes the long way).
    [CloneSkip] internal bool keepsUpdateStep;

    // The skeleton that stepped after this one, and the one that stepped last: the update walk keeps its order from
    // frame to frame, so while one skeleton steps, parts of the next three are asked for, and each step finds its
    // first reads on their way.
    [CloneSkip] private SkeletonBehaviour? nextStepper;
    private static SkeletonBehaviour? lastStepper;

    private void FetchNextSteps()
    {
        var last = lastStepper;
        if (last is not null && !ReferenceEquals(last.nextStepper, this)) last.nextStepper = this;
        lastStepper = this;
        // Three stages, each a step ahead of the one before: the next skeleton's track entries, the tracks' array
        // and the bones' array of the one after it, and the state and skeleton of the third.
        var next = nextStepper;
        if (next is null) return;
        next.state?.FetchEntries();
        var second = next.nextStepper;
        if (second is null) return;
        second.state?.FetchTracksAhead();
        second.skeleton?.FetchBoneArray();
        var third = second.nextStepper;
        if (third is null) return;
        CacheHint.Fetch(third.state, 2);
        CacheHint.Fetch(third.skeleton, 2);
    }

    // Steps a skeleton paused while idle again from the update walk's next visit of its place.
    internal void WakeStep()
    {
        if (skeleton is not null) skeleton.stepWaiter = null;
        if (state is not null) state.stepWaiter = null;
        Runtime.ResumeUpdates(this);
    }

    // ---- shortcuts the game uses ----

    public TrackEntry? SetAnimation(int track, string name, bool loop) => AnimationState?.SetAnimation(track, name, loop);

    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay = 0f) => AnimationState?.AddAnimation(track, name, loop, delay);

    public TrackEntry? SetEmptyAnimation(int track, float mixDuration) => AnimationState?.SetEmptyAnimation(track, mixDuration);

    public TrackEntry? GetCurrent(int track) => AnimationState?.GetCurrent(track);

    public bool HasAnimation(string name) => SkeletonData?.HasAnimation(name) ?? false;

    public SkeletonClip? FindAnimation(string name) => SkeletonData?.FindAnimation(name);

    /// <summary>Duration of an animation in seconds; 0 when missing.</summary>
    public float GetAnimationDuration(string name) => SkeletonData?.GetAnimationDuration(name) ?? 0f;

    public bool SetSkin(string? skinName)
    {
        var s = Skeleton;
        if (s == null || !s.SetSkin(skinName)) return false;
        InitialSkin = skinName ?? string.Empty;
        return true;
    }

    public Bone? FindBone(string name) => Skeleton?.FindBone(name);

    public Slot? FindSlot(string name) => Skeleton?.FindSlot(name);

    /// <summary>Shows an attachment in a slot by name; null clears the slot.</summary>
    public bool SetAttachment(string slotName, string? attachmentName) => Skeleton?.SetAttachment(slotName, attachmentName) ?? false;

    /// <summary>A bone's origin in world space; this object's position when the bone is missing.</summary>
    public Vector3 GetBoneWorldPosition(string boneName)
    {
        var b = FindBone(boneName);
        return b == null ? Transform.Position : b.GetWorldPosition(Transform);
    }

    /// <summary>A bone's x-axis direction in world space about z, in degrees.</summary>
    public float GetBoneWorldRotation(string boneName) => GetBoneWorldRotation(FindBone(boneName));

    /// <summary>The same for a bone already found in this skeleton; this object's z rotation for null.</summary>
    public float GetBoneWorldRotation(Bone? b)
    {
        if (b == null) return Transform.ZRotation;
        var (s, c) = MathF.SinCos(b.WorldRotationX * Mathx.Deg2Rad);
        var o = Transform.TransformPoint(Vector3.Zero);
        var p = Transform.TransformPoint(new Vector3(c, s, 0f));
        return MathF.Atan2(p.Y - o.Y, p.X - o.X) * Mathx.Rad2Deg;
    }

    /// <summary>Sets the position of a named path constraint as a fraction of its path.</summary>
    public bool SetPathPosition(string pathName, float fraction)
    {
        var p = Skeleton?.FindPathConstraint(pathName);
        if (p == null) return false;
        p.Position = fraction;
        return true;
    }

    // ---- drawing ----

    /// <summary>Draws <paramref name="replacement"/> wherever <paramref name="original"/> would be drawn (null removes the override).</summary>
    public void SetMaterialOverride(EngineObject original, EngineObject? replacement)
    {
        if (original is null) return;
        if (replacement is null) materialOverrides.Remove(original);
        else materialOverrides[original] = replacement;
    }

    /// <summary>The material to draw in place of <paramref name="original"/>: its override, or itself.</summary>
    public EngineObject GetMaterialOverride(EngineObject original) =>
        materialOverrides.Count > 0 && materialOverrides.TryGetValue(original, out var r) ? r : original;

    public IReadOnlyDictionary<EngineObject, EngineObject> MaterialOverrides => materialOverrides;

    /// <summary>True for the variant drawn by UI canvases.</summary>
    public virtual bool IsUI => false;

    /// <summary>Asks into the cache what <see cref="CollectDrawItems"/> reads first: the skeleton, its draw order and the item list.</summary>
    internal void FetchForDrawItems()
    {
        var sk = skeleton;
        if (sk is null) return;
        CacheHint.Fetch(sk, 2);
        CacheHint.Fetch(sk.DrawOrderSlots, 1);
        CacheHint.Fetch(drawItems, 2);
    }

    /// <summary>
    /// The visible look attachments in draw order with world placement and final colour. The span
    /// stays valid until the next call; nothing is allocated once the buffer has grown to the slot count.
    /// </summary>
    public ReadOnlySpan<SkeletonDrawItem> CollectDrawItems()
    {
        var sk = Skeleton;
        if (sk == null) return ReadOnlySpan<SkeletonDrawItem>.Empty;
        var order = sk.DrawOrderSlots;
        if (drawItems.Length < order.Length) drawItems = new SkeletonDrawItem[order.Length];
        var o = Vector3.Zero;
        var ax = Vector3.UnitX;
        var ay = Vector3.UnitY;
        Transform.TransformPoints(ref o, ref ax, ref ay);
        ax -= o;
        ay -= o;
        var objectMatrix = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, o.X, o.Y);
        var n = 0;
        for (var i = 0; i < order.Length; i++)
        {
            var slot = order[i];
            if (slot.Attachment is not LookAttachment look) continue;
            var c = Multiply(Multiply(sk.Color, slot.Color), look.Color);
            if (c.A <= 0f) continue;
            var b = slot.Bone;
            var bone = new Matrix3x2(b.A, b.C, b.B, b.D, b.WorldX, b.WorldY);
            drawItems[n++] = new SkeletonDrawItem(look.Look, look.Local * bone * objectMatrix, o.Z, c, look.Width, look.Height, i, slot);
        }
        return new ReadOnlySpan<SkeletonDrawItem>(drawItems, 0, n);
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

/// <summary>A skeleton shown in the world.</summary>
public sealed class AnimatedSkeleton : SkeletonBehaviour
{
}

/// <summary>
/// A skeleton shown on a UI canvas; it animates like the world variant and is drawn by the canvas pass in
/// hierarchy order among the graphics, cut by the masks and faded by the canvas groups above it. With
/// <see cref="RaycastTarget"/> it catches pointer rays over its rectangle as a graphic does (a skeleton button's
/// face); otherwise rays pass through it to what lies under it.
/// </summary>
public sealed class UIAnimatedSkeleton : SkeletonBehaviour
{
    /// <summary>The drawing order within its canvas in the last drawn frame (higher is in front); -1 when not drawn.</summary>
    [CloneSkip] internal int depth = -1;

    public override bool IsUI => true;

    /// <summary>Whether the skeleton catches pointer rays over its rectangle.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>The drawing order within its canvas in the last drawn frame; -1 when it was not drawn.</summary>
    public int Depth => depth;

    protected internal override void OnDisable()
    {
        depth = -1;
        base.OnDisable();
    }
}
