using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Weapons;

namespace Game.Presentation;

/// <summary>
/// One pooled piece of flying debris: a burning plane part (a wreck sprite with fire and a smoke trail) or a smoke
/// puff that shrinks away. It is thrown with a random velocity, falls under gravity above the water line, and below
/// it either vanishes (smoke) or bobs with a slowing drift until its lifetime ends. Velocities are design units per
/// 1/60 s; nothing moves or ages while the battle is paused.
/// </summary>
public class Gibs : Behaviour, IDebrisPiece
{
    /// <summary>Gravity, design units per (1/60 s)².</summary>
    public const float gravity = 0.2f;

    /// <summary>Below this distance under the water line (world units) a piece is in the water.</summary>
    public const float WaterDepth = 0.5f;

    /// <summary>The fastest sinking speed below water, and the fixed rise added every frame there.</summary>
    public const float MaxSinkSpeed = 2f;
    public const float BobRisePerFrame = 0.05f;

    /// <summary>Seconds a piece lives.</summary>
    public const float Lifetime = 5f;

    /// <summary>The renderer's uniform scale after a reset.</summary>
    public const float RestScale = 1.4f;

    /// <summary>The smoke puff stops after this many seconds and returns this many seconds later.</summary>
    public const float SmokeStopDelay = 1.5f;
    public const float SmokeEndDelay = 3f;

    /// <summary>Particle counts that pick a trail.</summary>
    public const int SmallTrailCount = 400;
    public const int MediumTrailCount = 600;
    public const int LargeTrailCount = 700;

    public bool isInUse;

    /// <summary>Draws the piece (on a child, so its own scale is the piece's size).</summary>
    public SpriteRenderer? renderer;

    /// <summary>The wreck sprites; entries 1 to 5 are used.</summary>
    public Sprite?[] mainSprite = new Sprite?[6];

    public Sprite? smokeSprite;

    /// <summary>The smoke puff's sprite.</summary>
    public Sprite? smokeSprite2;

    /// <summary>The fire of a plane part and the strobe of a smoke puff.</summary>
    public GameObject? fire;
    public GameObject? strobe;

    /// <summary>The trails by particle count: 400, 600 and 700.</summary>
    public GameObject? trail;
    public GameObject? trail600;
    public GameObject? trail700;

    /// <summary>The piece's velocity, design units per 1/60 s.</summary>
    public Vector2 _acceleration;

    public bool _belowWater;
    public int particleCount = 500;
    public int particleDecreaseVal = 18;
    public float force = 8f;
    public bool _onlyUp;
    public bool _isBodyPart;
    public float timeToLast = Lifetime;
    public bool scheduleUpdate;
    public bool generateParticles;

    // The fire's transform as last found, with the object it was found on (see FireTransform).
    private GameObject? keptFire;
    private Transform? keptFireTransform;

    // The two waits of the smoke puff's timed end, stepped every frame as a routine would be.
    private ProjectileWait stopWait;
    private ProjectileWait endWait;
    private float pendingEndDelay;

    // The trails get their particle buffers and the sprites their looks when the piece first wakes rather than
    // when each of them is first shown, so a battle whose debris pool has grown allocates nothing.
    protected override void Awake()
    {
        PrepareTrail(trail);
        PrepareTrail(trail600);
        PrepareTrail(trail700);
        for (var i = 0; i < mainSprite.Length; i++) _ = mainSprite[i]?.Look;
        _ = smokeSprite2?.Look;
    }

    /// <summary>
    /// Makes the trails' particle buffers while the piece waits in its pool, so that its first throw in play
    /// allocates nothing; nothing is emitted and no random number is drawn.
    /// </summary>
    public void ReserveTrails()
    {
        ReserveTrail(trail);
        ReserveTrail(trail600);
        ReserveTrail(trail700);
    }

    private static void ReserveTrail(GameObject? go) => (go != null ? go.GetComponent<ParticleSystem>() : null)?.Reserve();

    private static void PrepareTrail(GameObject? go)
    {
        var particles = go != null ? go.GetComponent<ParticleSystem>() : null;
        if (particles == null) return;
        particles.Emit(1);
        particles.CollectDrawItems();
        particles.Clear(false);
    }

    /// <summary>Marks the piece taken from the pool and launches it (see <see cref="CreateWithData"/>).</summary>
    public void Throw(int particleCount, float force, bool onlyUp, bool planePart)
    {
        isInUse = true;
        CreateWithData(particleCount, force, onlyUp, planePart);
    }

    /// <summary>Arms the piece and launches it: its size class, strength, direction rule and kind, and one trail by the size class.</summary>
    public void CreateWithData(int particleCount, float force, bool onlyUp, bool planePart)
    {
        this.particleCount = particleCount;
        this.force = force;
        _onlyUp = onlyUp;
        _isBodyPart = planePart;
        scheduleUpdate = false;
        _acceleration = Vector2.Zero;
        switch (particleCount)
        {
            case LargeTrailCount:
                Show(trail700);
                break;
            case MediumTrailCount:
                Show(trail600);
                break;
            case SmallTrailCount:
                Show(trail);
                break;
        }
        StopRoutines();
        Init();
    }

    /// <summary>Launches the piece with the data it holds.</summary>
    public void Create() => Init();

    /// <summary>The launch: shown and moving, its look, and a random throw.</summary>
    public void Init()
    {
        GameObject.SetActive(true);
        scheduleUpdate = true;
        generateParticles = true;
        var random = RandomSource.Shared;
        if (_isBodyPart)
        {
            if (renderer != null) renderer.Sprite = mainSprite.Length > 5 ? mainSprite[random.Range(1, 6)] : null;
            Show(fire);
            particleDecreaseVal = 12;
        }
        else if (renderer != null)
        {
            renderer.Sprite = smokeSprite2;
            var size = particleCount / 500f + 1f;
            renderer.Transform.LocalScale = new Vector3(size, size, size);
            renderer.Transform.TweenScale(0f, particleCount / 600f);
            Show(strobe);
        }
        else Show(strobe);
        _acceleration.X = random.Value < 0.5f ? force + random.Value * force : -force - random.Value * force;
        _acceleration.Y = random.Value < 0.6f || _onlyUp ? 2f * force + 2f * random.Value * force : random.Value * force - force;
        if (!_isBodyPart) ResetRoutine(SmokeStopDelay, SmokeEndDelay);
    }

    /// <summary>The smoke puff's timed end: it stops after <paramref name="startDelay"/> s and returns <paramref name="endDelay"/> s later.</summary>
    public void ResetRoutine(float startDelay, float endDelay)
    {
        endWait.Stop();
        stopWait.Start(startDelay);
        pendingEndDelay = endDelay;
    }

    /// <summary>Stops the particle systems of the three trails.</summary>
    public void DisableTrail()
    {
        StopTrail(trail);
        StopTrail(trail600);
        StopTrail(trail700);
    }

    /// <summary>Back to the pool: no timed steps, a full lifetime, still, hidden trails, at the origin, no sprite, resting scale, hidden.</summary>
    public void Reset()
    {
        StopRoutines();
        timeToLast = Lifetime;
        if (renderer != null) renderer.Transform.KillTweens();
        scheduleUpdate = false;
        isInUse = false;
        _belowWater = false;
        _isBodyPart = false;
        Hide(trail);
        Hide(trail600);
        Hide(trail700);
        Transform.Position = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
        if (renderer != null)
        {
            renderer.Sprite = null;
            renderer.Transform.LocalScale = new Vector3(RestScale, RestScale, RestScale);
        }
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (scheduleUpdate && Time.TimeScale > 0f) Step(Time.DeltaTime);
        StepRoutines();
    }

    // One frame of flight: gravity above the water line; the first frame below it ends a puff or puts out a part's
    // fire; later frames bob (sinking no faster than the limit, a fixed rise a frame, the drift easing off).
    private void Step(float dt)
    {
        var lower = Globals.LOWERBOUNDARY;
        var t = Transform;
        if (_isBodyPart && !_belowWater && FireTransform() is { } turned)
            turned.ZRotation = MathF.Atan2(_acceleration.Y, _acceleration.X) * Mathx.Rad2Deg + 90f;
        if (t.Position.Y > lower - WaterDepth)
        {
            _acceleration.Y += dt * -gravity * 60f;
        }
        else if (!_belowWater)
        {
            _belowWater = true;
            DisableTrail();
            if (!_isBodyPart)
            {
                Reset();
                return;
            }
            Hide(fire);
            Hide(strobe);
            return;
        }
        else
        {
            if (_acceleration.Y < -MaxSinkSpeed) _acceleration.Y = -MaxSinkSpeed;
            _acceleration.Y += BobRisePerFrame;
            var ease = dt * gravity * 60f;
            _acceleration.X += _acceleration.X > 0f ? -ease : ease;
        }
        var toWorld = dt * Globals.DesignToWorld(60f);
        var p = t.Position;
        t.Position = new Vector3(p.X + _acceleration.X * toWorld, p.Y + _acceleration.Y * toWorld, p.Z);
        timeToLast -= dt;
        if (timeToLast < 0f)
        {
            scheduleUpdate = false;
            Reset();
        }
    }

    // The fire's transform while it has one: the one kept while the fire is the object it was found on and it is
    // not destroyed (a transform is destroyed with its object, and when another replaces it), so that a flying
    // part's frame does not read the fire's object itself.
    private Transform? FireTransform()
    {
        if (ReferenceEquals(fire, keptFire) && keptFireTransform != null) return keptFireTransform;
        keptFire = fire;
        keptFireTransform = fire != null ? fire.Transform : null;
        return keptFireTransform;
    }

    private void StepRoutines()
    {
        if (stopWait.Step())
        {
            scheduleUpdate = false;
            generateParticles = false;
            endWait.Start(pendingEndDelay);
        }
        if (endWait.Step()) Reset();
    }

    private void StopRoutines()
    {
        stopWait.Stop();
        endWait.Stop();
    }

    // Deactivation stops every timed step of the piece.
    protected override void OnDisable() => StopRoutines();

    private static void Show(GameObject? go)
    {
        if (go != null) go.SetActive(true);
    }

    private static void Hide(GameObject? go)
    {
        if (go != null) go.SetActive(false);
    }

    private static void StopTrail(GameObject? go)
    {
        if (go == null) return;
        var particles = go.GetComponent<ParticleSystem>();
        if (particles != null) particles.Stop();
    }
}
