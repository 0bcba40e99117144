using System.Globalization;
using Game.Enemies;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The four-phase octopus boss. It rises at the water line, walks and dashes after the player, blocks damage in
/// bursts, loses its four tentacle pairs one by one under fire and ends in a jellyfish-swarm phase. The fight is
/// played by the states on <see cref="OktoPussStateMachine"/> (OktoStates.cs); its weapons fire on the skeleton's
/// animation events (OktoPuss.Attacks.cs). This file holds the body: set-up, stats, the per-frame step, the hit
/// rule that drives the phases, the loss of tentacle pairs and the death, after which the body stays and keeps
/// its step.
/// </summary>
public partial class OktoPuss : Enemy
{
    public const float ENEMY_SCALE = 2.0f;

    /// <summary>The magnitude of the root bone's x scale; its sign is the facing (negative faces right).</summary>
    public const float ROOT_SCALE = 0.34f;

    public const int NUMBER_OF_JELLY_SWARM = 15;

    public const string TWEEN_PREFIX = "okto";
    public const string SCHEDULER_PREFIX = "oktoS";
    public const string CHANGE_BOSS_STATE_EVENT = "ChangeBossState";
    public const string ROOT_BONE = "root";
    public const string MAIN_BONE = "main";

    /// <summary>The boss entry the octopus reads; its health is divided by <see cref="HEALTH_DIVISOR"/>.</summary>
    public const int BOSS_ENTRY = 12;
    public const float HEALTH_DIVISOR = 3f;
    public const float BULLET_SPEED = 6.5f;
    public static readonly Vector2 FLAME_OFFSET = new(0f, 3f);

    /// <summary>The arena's half width (world units) from creation.</summary>
    public const float START_BOUNDARY_DISTANCE = 19f;

    /// <summary>Where it appears: ahead of the player and under the water line (design units).</summary>
    public const float SPAWN_AHEAD = 1400f;
    public const float SPAWN_DEPTH = 60f;

    /// <summary>The mixes between the walk and the ground idle (s).</summary>
    public const float WALK_MIX = 0.08f;

    /// <summary>The bubble emitters: multipliers and the height of the first and the step to the next (design units).</summary>
    public const float BUBBLE_MULTIPLIER = 2f;
    public const float BUBBLE_HEIGHT = 200f;
    public const float BUBBLE_STEP = 100f;

    /// <summary>The hit rule: what each hit adds besides its damage, the share of maximum health per phase rule, the phase thresholds.</summary>
    public const double HIT_ACCUMULATION = 20;
    public const double BLOCK_SHARE_PHASE_0 = 0.035;
    public const double BLOCK_SHARE_PHASE_1 = 0.10;
    public const double TENTACLE_SHARE_PHASE_2 = 0.05;
    public const double PHASE_2_HEALTH = 0.8;
    public const double PHASE_3_HEALTH = 0.5;

    /// <summary>The loss of a tentacle pair: time scale 0.35 × n + 0.75, explosions at the pinchers and at the body.</summary>
    public const float TENTACLE_TIME_SCALE_STEP = 0.35f;
    public const float TENTACLE_TIME_SCALE_BASE = 0.75f;
    public const int TENTACLE_PAIRS = 4;
    public const float PINCHER_EXPLOSION_SCALE = 5f;
    public const float BOSS_EXPLOSION_SCALE = 0.5f;

    /// <summary>The death's area damage.</summary>
    public const float DEATH_AREA_DAMAGE = 200000f;

    /// <summary>The shadow (design units): depth under the water line, the body height it starts from, the height per size step; its size range.</summary>
    public const float SHADOW_DEPTH = 35f;
    public const float SHADOW_BASE_HEIGHT = 61f;
    public const float SHADOW_HEIGHT_STEP = 100f;
    public const float SHADOW_MIN = 12f;
    public const float SHADOW_MAX = 18f;
    public const float SHADOW_WIDTH = 1.5f;
    public const float SHADOW_HEIGHT = 0.25f;
    public const float SHADOW_ALPHA = 0.1f;

    /// <summary>Blade contact: the squared reach (converted from design units as it stands) and the damage.</summary>
    public const float BLADE_REACH_SQ = 10000f;
    public const double BLADE_DAMAGE = 22;

    /// <summary>The rate (converted from design units as it stands, per second) at which the arena follows the body.</summary>
    public const float BOUNDARY_FOLLOW_RATE = 2f;

    /// <summary>A third-phase bullet bounces once below this height over the water line (design units).</summary>
    public const float REBOUND_HEIGHT = 100f;

    // ---------------- fields ----------------

    public Sprite? bulletSprite;
    public Sprite? bulletSpritePhase3;
    public Sprite? mineSprite;
    public Sprite? missileSprite;
    public Sprite? rocketSprite;

    /// <summary>The ground shadow under the body.</summary>
    public SpriteRenderer? shadow;

    /// <summary>Entries 0 and 1 are used.</summary>
    public BubbleCreator?[] bubbleCreator = [];

    /// <summary>The point the bubble emitters follow.</summary>
    public Transform? followTransform;

    /// <summary>Holder of the bubble emitters, detached from the body at set-up.</summary>
    public Transform? bubbleContainer;

    /// <summary>The jellyfish the boss summons.</summary>
    public JellyFish? jellyFish;

    /// <summary>Holder of the blades, detached from the body at set-up so that they fly in world space.</summary>
    public Transform? bladeContainer;

    public List<Blade> bladeList = new();

    /// <summary>Third-phase bullets that still have to bounce at the lower boundary.</summary>
    public List<Bullet> reboundBullet = new();

    /// <summary>Its current collider is the boss's hit area.</summary>
    public BoundingBoxTracker? boundingBox;

    /// <summary>Base firing angle in degrees of pincher i at index i − 1.</summary>
    public float[] pincherRotation = new float[8];

    /// <summary>The bone last looked up by a routine.</summary>
    public Bone? bone;

    /// <summary>The bone "root"; the sign of its x scale is the facing.</summary>
    public Bone? root;

    /// <summary>Phase index: 0 ground, 1 second, 2 third, 3 fourth.</summary>
    public int currentState;

    /// <summary>Tentacle pairs destroyed, 0 to 4.</summary>
    public int destroyTentacleState;

    /// <summary>While true every hit is ignored.</summary>
    public bool allowDamageBlock;

    /// <summary>The damage accumulator of the block and tentacle rules.</summary>
    public double damageBlockedInTime;

    /// <summary>The shadow is shown and placed every frame.</summary>
    public bool allowShadow;

    /// <summary>Half width (world units) of the arena that follows the body.</summary>
    public float boundaryDistance = START_BOUNDARY_DISTANCE;

    public OktoPussStateMachine? stateMachine;

    private SkeletonEventHandler? onSkeletonEvent;

    // ---------------- accessors ----------------

    public bool BlockDamage
    {
        set => allowDamageBlock = value;
    }

    public float BoundryDistance
    {
        set => boundaryDistance = value;
    }

    public SpriteRenderer? Shadow => shadow;

    public void SetShadowEnabled(bool value)
    {
        if (shadow != null) shadow.GameObject.SetActive(value);
        allowShadow = value;
    }

    public void SetRootScaleX(float x)
    {
        if (root != null) root.ScaleX = x;
    }

    public float GetRootScaleX() => root?.ScaleX ?? ROOT_SCALE;

    public OktoPussStateMachine? GetStateMachine() => stateMachine;

    public float GetPosX() => Skeleton != null ? Skeleton.GetBoneWorldPosition(MAIN_BONE).X : Transform.Position.X;

    public float GetPosY() => Skeleton != null ? Skeleton.GetBoneWorldPosition(MAIN_BONE).Y : Transform.Position.Y;

    /// <summary>The boss's skeleton.</summary>
    public AnimatedSkeleton? Skeleton => enemySprite;

    private static float D(float design) => Globals.DesignToWorld(design);

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        SetInstanceIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        if (bladeContainer != null) bladeContainer.SetParent(null, true);
        InitStats();
        isBoss = true;
        allowRelocate = false;
        Globals.bossShouldStayOnScreen = true;
        isOktoBoss = true;
        var px = player != null ? player.Transform.Position.X : 0f;
        Transform.Position = new Vector3(px + D(SPAWN_AHEAD), Globals.LOWERBOUNDARY - D(SPAWN_DEPTH), 0f);
        SetMix("attack phase4", "idle3", WALK_MIX);
        SetMix("idle3", "attack phase4", WALK_MIX);
        SetShadowEnabled(false);
        InitEventListeners();
        root = FindBone(ROOT_BONE, nameof(Init));
        stateMachine = OktoPussStateMachine.Create(this);
        stateMachine.AddState<OktoStateEntry>();
        stateMachine.AddState<OktoStateIdleGround>();
        stateMachine.AddState<OktoStateWalkGround>();
        stateMachine.AddState<OktoStateEntryPhase2>();
        stateMachine.AddState<OktoStateIdlePhase2>();
        stateMachine.AddState<OktoStateWalkPhase2>();
        stateMachine.AddState<OktoStateBlock>();
        stateMachine.AddState<OktoStateBlockPhase2>();
        stateMachine.AddState<OktoStateSummonJellyFish>();
        stateMachine.AddState<OktoStateDoubleRocket>();
        stateMachine.AddState<OktoStateTentacleAttack>();
        stateMachine.AddState<OktoStateEntryPhase3>();
        stateMachine.AddState<OktoStateAttackPhase3>();
        stateMachine.AddState<OktoStateEntryPhase4>();
        stateMachine.AddState<OktoStateIdlePhase4>();
        stateMachine.AddState<OktoStateSummonJellyFishSwarm>();
        stateMachine.AddState<OktoStateAttackPhase4>();
        stateMachine.AddState<OktoStateDeath>();
        stateMachine.EnterState<OktoStateEntry>();
        if (bubbleContainer != null) bubbleContainer.SetParent(null, true);
        for (var k = 0; k < 2 && k < bubbleCreator.Length; k++)
        {
            var emitter = bubbleCreator[k];
            if (emitter == null) continue;
            emitter.SetFollowObject(followTransform);
            emitter.scaleMultiplier = BUBBLE_MULTIPLIER;
            emitter.distanceMultiplier = BUBBLE_MULTIPLIER;
            emitter.SpawnBubble();
            var p = emitter.Transform.LocalPosition;
            emitter.Transform.LocalPosition = new Vector3(p.X, D(BUBBLE_HEIGHT + BUBBLE_STEP * k), p.Z);
        }
        scheduleUpdate = true;
    }

    /// <summary>
    /// Boss entry 12 in any case (a boss mission still makes its "Boss Number" the boss event and the game type
    /// Arena), health divided by 3, bullet speed 6.5, the prize from "CatDropID".
    /// </summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.OktoPuss);
        offset = FLAME_OFFSET;
        foreach (var record in new[] { stats, baseStats })
        {
            record.health /= HEALTH_DIVISOR;
            record.bulletSpeed = BULLET_SPEED;
        }
        stats.maxHealth.Value = stats.health;
        baseStats.maxHealth.Value = stats.health;
    }

    // ---------------- per frame ----------------

    // For the whole life of the object, also after death: the state, the shadow, the blades, the arena, the bounces.
    protected override void Update()
    {
        if (!initialized) return;
        stateMachine?.UpdateWithDeltaTime();
        if (shadow != null && allowShadow) PlaceShadow(Transform.Position.Y);
        BladeContact();
        FollowWithArena(Time.DeltaTime);
        BulletReboundSeq();
    }

    /// <summary>The shadow at the water line under the body, larger the higher <paramref name="y"/> is, and faint.</summary>
    public void PlaceShadow(float y)
    {
        if (shadow == null) return;
        var x = Transform.Position.X;
        shadow.Transform.Position = new Vector3(x, Globals.LOWERBOUNDARY - D(SHADOW_DEPTH), 0f);
        var s = Math.Clamp((y - Globals.LOWERBOUNDARY - D(SHADOW_BASE_HEIGHT)) / D(SHADOW_HEIGHT_STEP) + SHADOW_MIN, SHADOW_MIN, SHADOW_MAX);
        shadow.Transform.LocalScale = new Vector3(SHADOW_WIDTH * s, SHADOW_HEIGHT * s, 0f);
        shadow.Color = new Color(1f, 1f, 1f, Math.Clamp(SHADOW_ALPHA * s / 255f, 0f, 1f));
    }

    private void BladeContact() => Blade.HitPlayer(bladeList, player, D(BLADE_REACH_SQ), BLADE_DAMAGE);

    private void FollowWithArena(float dt)
    {
        var x = Transform.Position.X;
        var r = D(BOUNDARY_FOLLOW_RATE);
        Globals.LEFTBOUNDARY += dt * (x - boundaryDistance - Globals.LEFTBOUNDARY) * r;
        Globals.RIGHTBOUNDARY += dt * (x + boundaryDistance - Globals.RIGHTBOUNDARY) * r;
    }

    // Each third-phase bullet bounces once when it comes down to the water line: mirrored in y and sent on anew.
    // A bullet that has gone back to its pool leaves the list unbounced, so a later shooter's bullet is never turned.
    private void BulletReboundSeq()
    {
        for (var i = 0; i < reboundBullet.Count;)
        {
            var bullet = reboundBullet[i];
            if (bullet == null || !bullet.isInUse)
            {
                reboundBullet.RemoveAt(i);
                continue;
            }
            if (!(bullet.Transform.Position.Y < Globals.LOWERBOUNDARY + D(REBOUND_HEIGHT)))
            {
                i++;
                continue;
            }
            var rotation = 180f - bullet.Transform.ZRotation;
            bullet.Transform.ZRotation = rotation;
            Tween.KillTarget(bullet.Transform);
            bullet.PlayBulletAnim(bullet.duration, Flight(rotation), false, null, null, Ease.Linear);
            reboundBullet.RemoveAt(i);
        }
    }

    // ---------------- hits ----------------

    /// <summary>The point lies inside the bounds of the bounding box's current collider; never without one.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        var collider = boundingBox != null ? boundingBox.CurrentCollider : null;
        if (collider == null) return false;
        var b = collider.Bounds;
        return point.X >= b.Min.X && point.X <= b.Max.X && point.Y >= b.Min.Y && point.Y <= b.Max.Y;
    }

    /// <summary>
    /// Nothing while blocking. Otherwise the accumulator takes the damage + 20 and the phase's rule may block or
    /// cost a tentacle pair; then the damage; then below 80 % the second phase and, in the same hit, below 50 %
    /// the third. The phase index moves on whether or not the machine took the state.
    /// </summary>
    public override bool TakeHit(double damage)
    {
        if (allowDamageBlock) return false;
        damageBlockedInTime += damage + HIT_ACCUMULATION;
        var max = stats != null ? stats.maxHealth.Value : 0;
        switch (currentState)
        {
            case 0 when damageBlockedInTime > BLOCK_SHARE_PHASE_0 * max:
                stateMachine?.EnterState<OktoStateBlock>();
                damageBlockedInTime = 0;
                break;
            case 1 when damageBlockedInTime > BLOCK_SHARE_PHASE_1 * max:
                stateMachine?.EnterState<OktoStateBlockPhase2>();
                damageBlockedInTime = 0;
                break;
            case 2 when damageBlockedInTime > TENTACLE_SHARE_PHASE_2 * max:
                DestroyTentacles();
                damageBlockedInTime = 0;
                break;
        }
        var killed = base.TakeHit(damage);
        if (stats == null) return killed;
        if (currentState == 0 && stats.health < PHASE_2_HEALTH * max)
        {
            stateMachine?.EnterState<OktoStateEntryPhase2>();
            damageBlockedInTime = 0;
            currentState = 1;
            Observer.DispatchCustomEvent(CHANGE_BOSS_STATE_EVENT);
        }
        if (currentState == 1 && stats.health < PHASE_3_HEALTH * max)
        {
            stateMachine?.EnterState<OktoStateEntryPhase3>();
            damageBlockedInTime = 0;
            currentState = 2;
            Observer.DispatchCustomEvent(CHANGE_BOSS_STATE_EVENT);
        }
        return killed;
    }

    /// <summary>One tentacle pair lost: a faster skeleton, the pair hidden, two explosions; the fourth starts the fourth phase.</summary>
    public void DestroyTentacles()
    {
        var n = ++destroyTentacleState;
        var skeleton = Skeleton;
        if (skeleton != null)
        {
            skeleton.TimeScale = TENTACLE_TIME_SCALE_STEP * n + TENTACLE_TIME_SCALE_BASE;
            SetAnimation(OktoConst.TRACK_TENTACLES, "tentacleOff" + n.ToString(CultureInfo.InvariantCulture), false);
        }
        var explosions = GameSharedData.Instance?.explosions;
        for (var i = 2 * n - 1; i <= 2 * n; i++)
        {
            var pincher = FindBone(PincherName(i), nameof(DestroyTentacles));
            if (pincher == null || skeleton == null || explosions == null) continue;
            explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeAir2, pincher.GetWorldPosition(skeleton.Transform), false, 1, PINCHER_EXPLOSION_SCALE, 0f);
        }
        if (n != TENTACLE_PAIRS) return;
        explosions?.GenerateParticlesAt(ExplosionType.ExplosionTypeBoss, Transform.Position, false, 1, BOSS_EXPLOSION_SCALE, 0f);
        stateMachine?.EnterState<OktoStateEntryPhase4>();
        currentState++;
        Observer.DispatchCustomEvent(CHANGE_BOSS_STATE_EVENT);
    }

    /// <summary>
    /// The death: the step gate off, the area damage that takes the summoned jellyfish with it, the death state,
    /// out of the enemy list, the arena open. The body is not removed: it stays, plays its death and keeps its step.
    /// </summary>
    public override void Destroy()
    {
        isDestroyed = true;
        scheduleUpdate = false;
        Globals.allDamage = DEATH_AREA_DAMAGE;
        stateMachine?.EnterState<OktoStateDeath>();
        GameSharedData.Instance?.enemyList.Remove(this);
        Globals.ResetBoundary();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
    }

    // ---------------- skeleton helpers ----------------

    // The pinchers' bone names, made once: the tentacle strike looks one up every frame it lasts.
    private static readonly string[] PincherNames = Enumerable.Range(0, 9).Select(i => "Pincher" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    internal static string PincherName(int i) =>
        (uint)i < (uint)PincherNames.Length ? PincherNames[i] : "Pincher" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>The named bone, kept in <see cref="bone"/>; a missing one is logged once and gives none.</summary>
    public Bone? FindBone(string name, string routine)
    {
        var skeleton = Skeleton;
        var found = skeleton != null ? skeleton.FindBone(name) : null;
        if (found == null)
            Log.WarningOnce("OktoPuss.bone:" + name, $"OktoPuss: the skeleton has no bone \"{name}\"; {routine} does nothing with it");
        bone = found;
        return found;
    }

    /// <summary>The duration of a skeleton animation; a missing one is logged once and lasts 0.</summary>
    public float AnimationDuration(string name)
    {
        var skeleton = Skeleton;
        if (skeleton != null && skeleton.HasAnimation(name)) return skeleton.GetAnimationDuration(name);
        Log.WarningOnce("OktoPuss.animation:" + name, $"OktoPuss: the skeleton has no animation \"{name}\"; it lasts 0");
        return 0f;
    }

    public void SetMix(string from, string to, float seconds) => Skeleton?.AnimationState?.SetMix(from, to, seconds);

    public TrackEntry? SetAnimation(int track, string name, bool loop) => Skeleton?.SetAnimation(track, name, loop);

    public TrackEntry? AddAnimation(int track, string name, bool loop) => Skeleton?.AddAnimation(track, name, loop);

    /// <summary>The skeleton's time scale (1 without a skeleton).</summary>
    public float SkeletonTimeScale
    {
        get => Skeleton?.TimeScale ?? 1f;
        set
        {
            if (Skeleton != null) Skeleton.TimeScale = value;
        }
    }
}
