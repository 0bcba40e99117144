using System.Numerics;

namespace Engine;

/// <summary>A start value: one constant, or a random value between two constants drawn per particle.</summary>
public struct ParticleRange
{
    public float Min;
    public float Max;
    public bool Random;

    public ParticleRange(float constant)
    {
        Min = Max = constant;
        Random = false;
    }

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
        Random = true;
    }

    /// <summary>The constant (for a random range, its upper end).</summary>
    public readonly float Constant => Max;

    public readonly float Evaluate(RandomSource random) => Random ? random.Range(Min, Max) : Max;

    public static implicit operator ParticleRange(float constant) => new(constant);

    public override readonly string ToString() => Random ? $"{Min}..{Max}" : Max.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A start colour: one constant, or a random blend between two colours drawn per particle.</summary>
public struct ParticleColorRange
{
    public Color Min;
    public Color Max;
    public bool Random;

    public ParticleColorRange(Color constant)
    {
        Min = Max = constant;
        Random = false;
    }

    public ParticleColorRange(Color a, Color b)
    {
        Min = a;
        Max = b;
        Random = true;
    }

    public readonly Color Constant => Max;

    public readonly Color Evaluate(RandomSource random) => Random ? Color.LerpUnclamped(Min, Max, random.Value) : Max;

    public static implicit operator ParticleColorRange(Color constant) => new(constant);
}

/// <summary>Particles emitted at once at a time of the cycle, optionally repeated.</summary>
public struct ParticleBurst
{
    public float Time;
    public int Count;

    /// <summary>How many times the burst fires per cycle (at least 1).</summary>
    public int Cycles;

    /// <summary>Seconds between repeats.</summary>
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the object's space and move with it.</summary>
    Local,

    /// <summary>Particles are left in the world where they were emitted.</summary>
    World,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the living ones play out.</summary>
    StopEmitting,

    /// <summary>No new particles and the living ones vanish.</summary>
    StopEmittingAndClear,
}

/// <summary>One living particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float Rotation;
    public Color Color;
    public float Age;
    public float Lifetime;

    public readonly float RemainingLifetime => Lifetime - Age;
}

/// <summary>What a drawer needs of one particle, in world space.</summary>
public readonly struct ParticleDrawItem
{
    public ParticleDrawItem(string look, Vector3 position, float size, float rotation, Color color)
    {
        Look = look;
        Position = position;
        Size = size;
        Rotation = rotation;
        Color = color;
    }

    public string Look { get; }
    public Vector3 Position { get; }
    public float Size { get; }

    /// <summary>Degrees about z.</summary>
    public float Rotation { get; }
    public Color Color { get; }
}

/// <summary>
/// A simple particle emitter. One cycle lasts <see cref="Duration"/> seconds (repeating when
/// <see cref="Loop"/> is set); particles are emitted at <see cref="EmissionRate"/> per second and by
/// bursts, leave in random directions within <see cref="ShapeArc"/> around <see cref="ShapeAngle"/>
/// (the object's local x axis is 0°) from a circle of <see cref="ShapeRadius"/>, and live for their
/// start lifetime. Play, stop, pause, clear, restart and the alive test act on the systems of child
/// objects too unless asked not to. Steady-state simulation allocates nothing.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnAwake = true;

    /// <summary>Seconds from play until the first emission.</summary>
    public float StartDelay;

    public ParticleRange StartLifetime = 5f;
    public ParticleRange StartSpeed = 5f;
    public ParticleRange StartSize = 1f;

    /// <summary>Degrees about z.</summary>
    public ParticleRange StartRotation = 0f;

    public ParticleColorRange StartColor = Color.White;

    /// <summary>Particles per second of the cycle.</summary>
    public float EmissionRate = 10f;

    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();

    public int MaxParticles = 1000;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Multiplier of the world gravity (0, -9.81).</summary>
    public float GravityModifier;

    /// <summary>Velocity added to every new particle, in simulation space.</summary>
    public Vector3 EmitterVelocity;

    public float ShapeRadius;

    /// <summary>Centre of the emission directions, degrees from the object's x axis.</summary>
    public float ShapeAngle = 90f;

    /// <summary>Spread of the emission directions, degrees (360: every direction).</summary>
    public float ShapeArc = 360f;

    public float SimulationSpeed = 1f;

    public bool UseUnscaledTime;

    /// <summary>Seed of the system's random source; 0 draws one from the shared source at first use.</summary>
    public int Seed;

    /// <summary>Look drawn for each particle.</summary>
    public string Look = string.Empty;

    [CloneSkip] private Particle[] particles = Array.Empty<Particle>();
    [CloneSkip] private int count;
    // Made with the system, so that it lies beside it in memory: an emission reads both.
    [CloneSkip] private readonly RandomSource random = new(0);
    [CloneSkip] private bool randomSeeded;
    [CloneSkip] private float time;
    [CloneSkip] private float delayLeft;
    [CloneSkip] private float emitCarry;
    [CloneSkip] private bool playing;
    [CloneSkip] private bool paused;
    [CloneSkip] private bool emitting;
    // Set while the update walk passes the system over: its step would change nothing (see Update).
    [CloneSkip] private bool stepsPaused;
    [CloneSkip] private ParticleDrawItem[] drawItems = Array.Empty<ParticleDrawItem>();
    [CloneSkip] private int drawItemCount;
    // Set once a particle was emitted with a zero of minus sign in its velocity, until no particle is left (see Age).
    [CloneSkip] private bool signedZeroVelocity;
    // The burst list last read, with its length (see EmitBursts).
    [CloneSkip] private ParticleBurst[]? burstsRead;
    [CloneSkip] private int burstCount;
    // The drawn box of a system in the world, as DrawBounds works it out from the particles, kept by the step and by
    // each emission since; cleared by whatever else changes the particles.
    [CloneSkip] private bool boxKept;
    [CloneSkip] private Vector3 boxLo;
    [CloneSkip] private Vector3 boxHi;

    /// <summary>Set, the drawn box is worked out from the particles every time it is asked for (the tests' way to compare with the kept one).</summary>
    internal static bool BoxFromParticles;

    /// <summary>Set, a pull of nothing is added to every velocity all the same (the tests' way to compare with the shortcut).</summary>
    internal static bool AddNoPull;

    private static readonly List<ParticleSystem> Scratch = new();

    public bool IsPlaying => playing && !paused;

    public bool IsPaused => paused;

    /// <summary>True while particles are still being emitted.</summary>
    public bool IsEmitting => playing && !paused && emitting;

    public bool IsStopped => !playing && !paused && count == 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => time;

    /// <summary>The living particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    // The system's own sequence, seeded at its first use (from the shared sequence when no seed is set).
    private RandomSource Random
    {
        get
        {
            if (!randomSeeded) Reseed(Seed != 0 ? Seed : RandomSource.Shared.Range(1, int.MaxValue), keepSeed: true);
            return random;
        }
    }

    /// <summary>Restarts the random sequence from a seed.</summary>
    public void Reseed(int seed) => Reseed(seed, keepSeed: false);

    private void Reseed(int seed, bool keepSeed)
    {
        if (!keepSeed) Seed = seed;
        random.Reseed(seed);
        randomSeeded = true;
    }

    /// <summary>
    /// Makes the particle and draw buffers at their full capacity without emitting or drawing a number: a pooled
    /// system whose first play comes later allocates nothing then.
    /// </summary>
    public void Reserve()
    {
        EnsureCapacity();
        if (drawItems.Length < particles.Length) drawItems = new ParticleDrawItem[particles.Length];
    }

    /// <summary>
    /// Sets a system switched off back to how a new copy of it starts: no particle, not playing, and its sequence
    /// seeded anew at its first use (from <paramref name="seed"/>, its template's, when set; else from the shared
    /// sequence then). Its buffers stay.
    /// </summary>
    public void StartAsNew(int seed)
    {
        if (GameObject.activeInHierarchy && Enabled) throw new InvalidOperationException("a particle system is set back as new only while switched off");
        Seed = seed;
        randomSeeded = false;
        count = 0;
        drawItemCount = 0;
        time = delayLeft = emitCarry = 0f;
        playing = paused = emitting = stepsPaused = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        // Off the walk's list now: listed again, it starts unpaused.
        stepsPaused = false;
        playing = paused = emitting = false;
        count = 0;
    }

    protected internal override void Update()
    {
        var dt = (UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime) * SimulationSpeed;
        Simulate(dt);
        // Paused, or stopped with no particle left, the step changes nothing until something plays, emits or
        // unpauses the system: the walk passes it over until then, keeping its place in the order.
        if (paused || (!playing && count == 0)) stepsPaused = Runtime.PauseUpdates(this, int.MaxValue);
    }

    // Whatever may give the step something to do steps the system again from the walk's next visit of its place.
    private void WakeSteps()
    {
        if (!stepsPaused) return;
        stepsPaused = false;
        Runtime.ResumeUpdates(this);
    }

    // ---- control ----

    private List<ParticleSystem> Systems(bool withChildren)
    {
        Scratch.Clear();
        if (withChildren) GameObject.GetComponentsInChildren(true, Scratch);
        else Scratch.Add(this);
        return Scratch;
    }

    /// <summary>Starts (from time 0 when stopped) or resumes (when paused).</summary>
    public void Play(bool withChildren = true)
    {
        var list = Systems(withChildren);
        for (var i = 0; i < list.Count; i++) list[i].PlayOne();
        Scratch.Clear();
    }

    private void PlayOne()
    {
        WakeSteps();
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing) return;
        playing = true;
        emitting = true;
        time = 0f;
        emitCarry = 0f;
        delayLeft = StartDelay;
        EnsureCapacity();
        // Bursts at time 0 fire on play.
        if (delayLeft <= 0f) EmitBursts(-1f, 0f);
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        var list = Systems(withChildren);
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            p.WakeSteps();
            p.playing = false;
            p.paused = false;
            p.emitting = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) p.count = 0;
        }
        Scratch.Clear();
    }

    /// <summary>Freezes emission and particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        var list = Systems(withChildren);
        for (var i = 0; i < list.Count; i++)
            if (list[i].playing || list[i].count > 0) list[i].paused = true;
        Scratch.Clear();
    }

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true)
    {
        var list = Systems(withChildren);
        for (var i = 0; i < list.Count; i++) list[i].count = 0;
        Scratch.Clear();
    }

    /// <summary>Clears and plays from time 0.</summary>
    public void Restart(bool withChildren = true)
    {
        var list = Systems(withChildren);
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            p.count = 0;
            p.playing = p.paused = false;
            p.PlayOne();
        }
        Scratch.Clear();
    }

    /// <summary>True while emitting or any particle lives (in this system or, when asked, a child's).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        var list = Systems(withChildren);
        var alive = false;
        for (var i = 0; i < list.Count && !alive; i++) alive = list[i].count > 0 || (list[i].playing && list[i].emitting);
        Scratch.Clear();
        return alive;
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int n)
    {
        WakeSteps();
        EnsureCapacity();
        for (var i = 0; i < n && count < particles.Length; i++) Spawn();
    }

    // ---- drawing ----

    /// <summary>Asks into the cache what <see cref="CollectDrawItems"/> reads and writes: the particles and the item list.</summary>
    internal void FetchForDrawItems()
    {
        CacheHint.Fetch(particles, LinesFor(count * System.Runtime.CompilerServices.Unsafe.SizeOf<Particle>()));
        CacheHint.Fetch(drawItems, LinesFor(count * System.Runtime.CompilerServices.Unsafe.SizeOf<ParticleDrawItem>()));
    }

    // The lines an array's first bytes take, its header included, up to a few: a larger system waits on the rest.
    private static int LinesFor(int bytes) => Math.Min(1 + (bytes + 16) / 64, 8);

    /// <summary>
    /// The living particles in world space with their look. The span stays valid until the next call;
    /// nothing is allocated once the buffer has grown to the particle capacity.
    /// </summary>
    public ReadOnlySpan<ParticleDrawItem> CollectDrawItems()
    {
        if (drawItems.Length < count) drawItems = new ParticleDrawItem[Math.Max(count, particles.Length)];
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        var t = Transform;
        var scale = local ? t.LossyScale : Vector3.One;
        var sizeScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var turn = local ? t.ZRotation : 0f;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = local ? t.TransformPoint(p.Position) : p.Position;
            drawItems[i] = new ParticleDrawItem(Look, pos, p.Size * sizeScale, p.Rotation + turn, p.Color);
        }
        drawItemCount = count;
        return new ReadOnlySpan<ParticleDrawItem>(drawItems, 0, count);
    }

    /// <summary>
    /// The corners of the box of the items <see cref="CollectDrawItems"/> would give now, each item widened by its
    /// size across, worked out as a drawer works it out from them but without writing the items; false with none.
    /// </summary>
    internal bool DrawBounds(out Vector3 lo, out Vector3 hi)
    {
        lo = new Vector3(float.MaxValue);
        hi = new Vector3(float.MinValue);
        if (count == 0) return false;
        var local = SimulationSpace == ParticleSimulationSpace.Local;
        if (!local && boxKept && !BoxFromParticles)
        {
            lo = boxLo;
            hi = boxHi;
            return true;
        }
        var t = Transform;
        var scale = local ? t.LossyScale : Vector3.One;
        var sizeScale = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var pos = local ? t.TransformPoint(p.Position) : p.Position;
            Widen(ref lo, ref hi, pos, p.Size * sizeScale);
        }
        return true;
    }

    /// <summary>The items the last <see cref="CollectDrawItems"/> gave, while nothing has changed since (the drawing of a frame whose bounds just read them).</summary>
    internal ReadOnlySpan<ParticleDrawItem> LastDrawItems => new(drawItems, 0, drawItemCount);
}
