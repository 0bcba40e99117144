using System.Collections;
using System.Globalization;
using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The ship boss of boss event 6: it sails along the water line and patrols back and forth past the player. A row
/// of archers shoots arrows; below 80 % health the captain on the top deck alternates red blade fans and blue
/// lightning through <see cref="ShipStateMachine"/>; below 30 % the captain changes cape and helmet, extra archers
/// and flames show and the walker <see cref="RaroriMaximus"/> swats the player's bullets while the captain idles.
/// This file holds the set-up and the per-frame step; hits and attacks are in RaroriShip.Attacks.cs.
/// </summary>
public partial class RaroriShip : Enemy
{
    /// <summary>The fight's phases: full health, below 80 %, below 30 %; the fourth is never used.</summary>
    public enum ShipStates
    {
        State1 = 0,
        State2 = 1,
        State3 = 2,
        State4 = 3,
    }

    // ---------------- fields ----------------

    /// <summary>The picture every arrow gets.</summary>
    public Sprite? arrowSprite;

    /// <summary>The walker, a child object, inactive until the last phase.</summary>
    public RaroriMaximus? rarori;

    public AnimatedSkeleton? shipTop;

    /// <summary>The captain; its animation events drive the red and blue attacks.</summary>
    public AnimatedSkeleton? captain;

    public AnimatedSkeleton? flameAnimBig;
    public AnimatedSkeleton? flameAnimSmall;

    /// <summary>The strikes of the blue attack, used in turn.</summary>
    public LightningAttack?[] lightning = [];

    /// <summary>Holders of the strikes and of the blades; detached at set-up so they stay where they are put.</summary>
    public Transform? lightningContainer;
    public Transform? bladeContainer;

    public List<Blade> bladeList = new();
    public List<AnimatedSkeleton> archersList = new();

    /// <summary>Archers that show at low health; they run and never shoot.</summary>
    public List<AnimatedSkeleton> extraArchersList = new();

    public Collider2D? topCollider;
    public Collider2D? bottomCollider;

    /// <summary>The next strike, 0 to 6.</summary>
    public int lightningCount;

    public Bone? bone;
    public Bone? bone2;

    /// <summary>Copies of the two colliders' bounds, refreshed every 0.3 s.</summary>
    public Bounds boundsTop;
    public Bounds boundsBottom;

    public Bounds bladeBound;

    public ShipStateMachine? shipStateMachine;

    public ShipStates currentState = ShipStates.State1;

    /// <summary>Patrol direction; the ship starts moving right.</summary>
    public bool movingLeft;

    /// <summary>The low-health extras have shown.</summary>
    public bool lowHealth;

    /// <summary>Skips the speed control and the captain and walker swap; no step of the ship sets it.</summary>
    public bool isDead;

    // ---------------- constants ----------------

    public const string TWEEN_PREFIX = "Rarori";
    public const string SCHEDULER_PREFIX = "RaroriS";
    public const string CHANGE_BOSS_STATE_EVENT = "ChangeBossState";

    /// <summary>The boss entry read outside boss missions, and the entry whose speed is the floor near the player.</summary>
    public const int BOSS_ENTRY = 6;
    public const int NEAR_SPEED_ENTRY = 7;
    public const float BULLET_SPEED = 3f;

    /// <summary>The point test's threshold, compared with a squared distance.</summary>
    public const float COLLISION_RADIUS = 15f;

    /// <summary>Where the ship appears (world units from the player and the water line).</summary>
    public const float SPAWN_AHEAD = 5f;
    public const float SPAWN_DEPTH = 0.5f;

    public const string MOVING = "moving";
    public const string ARCHER_SHOOT = "shoot";
    public const string ARCHER_RUN = "run";
    public const string ARCHER_SHOOT_EVENT = "archer1Shoot";
    public const string RED_SHOOT = "redShoot";
    public const string BLUE_SHOOT = "blueShoot";
    public const string RIGHT_ARM = "rightArm";
    public const string LEFT_ARM = "leftArm";
    public const string ARROW_BONE = "arrow";

    /// <summary>The archers' random place along the deck, and the extra archers' around their spots (world units).</summary>
    public const float ARCHER_SPREAD = 3f;
    public const float EXTRA_ARCHER_SPREAD = 0.3f;

    /// <summary>Seconds between bounds refreshes, between captain changes, and a captain attack's length.</summary>
    public const float BOUNDS_INTERVAL = 0.3f;
    public const float CAPTAIN_CHANGE_INTERVAL = 6f;
    public const float CAPTAIN_ATTACK_SECONDS = 2f;

    /// <summary>The speed control: the distance (design units) beyond which the ship speeds up, the steps and limits.</summary>
    public const float FAR_DISTANCE = 1400f;
    public const float SPEED_UP = 0.3f;
    public const float SLOW_DOWN = 0.5f;
    public const float FAR_MIN_SPEED = 4f;
    public const float NEAR_MAX_SPEED = 20f;
    public const float FAR_TIME_SCALE = 2f;

    /// <summary>The patrol turns this far past the player (design units); the step factor.</summary>
    public const float PATROL_DISTANCE = 1500f;
    public const float PATROL_FACTOR = 0.6f;

    /// <summary>The walker's depth in front of the ship.</summary>
    public const float WALKER_Z = -1f;

    /// <summary>The low-health extras: the surface explosion's scale, the flames' time scales.</summary>
    public const float LOW_HEALTH_SHARE = 0.3f;
    public const float EXTRA_EXPLOSION_SCALE = 3.5f;
    public const float BIG_FLAME_TIME_SCALE = 2.5f;
    public const float SMALL_FLAME_TIME_SCALE = 1f;

    /// <summary>The point the camera centres on, over the ship's skeleton (world units).</summary>
    public static readonly Vector3 BOSS_POSITION_OFFSET = new(0f, 0.15f, 0f);

    private SkeletonEventHandler? onCaptainEvent;
    private SkeletonEventHandler? onArcherEvent;
    private Action? updateBounds;

    private static float D(float design) => Globals.DesignToWorld(design);

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        SetInstanceIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        InitStateMachine();
        InitStats();
        CreateSprite();
        InitArchers();
        scheduleUpdate = true;
        lowHealth = false;
        if (bladeContainer != null) bladeContainer.SetParent(null, true);
        if (lightningContainer != null) lightningContainer.SetParent(null, true);
        for (var i = 0; i < lightning.Length; i++) lightning[i]?.PrepareBolt();
    }

    /// <summary>The captain's machine with its four states registered; none is entered.</summary>
    public void InitStateMachine()
    {
        shipStateMachine = ShipStateMachine.Create(this);
        shipStateMachine.AddState<CapStateIdle>();
        shipStateMachine.AddState<CapStateBlue>();
        shipStateMachine.AddState<CapStateRed>();
        shipStateMachine.AddState<CapStateDeath>();
    }

    /// <summary>Boss entry 6 (or the boss mission's, or the boss level's), bullet speed 3 in the current stats only.</summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.Entry(BOSS_ENTRY));
        stats.bulletSpeed = BULLET_SPEED;
    }

    /// <summary>Placement, the three skeletons moving, the bounds, the captain's events and the bounds refresh.</summary>
    public void CreateSprite()
    {
        allowRelocate = false;
        enemyCollisionRadius = COLLISION_RADIUS;
        var px = player != null ? player.Transform.Position.X : 0f;
        Transform.Position = new Vector3(px + SPAWN_AHEAD, Globals.LOWERBOUNDARY - SPAWN_DEPTH, 0f);
        explosionType = ExplosionType.ExplosionTypeShip;
        Play(shipTop, MOVING, "the top");
        Play(enemySprite, MOVING, "the hull");
        Play(captain, MOVING, "the captain");
        CopyBounds();
        var state = captain != null ? captain.AnimationState : null;
        if (state != null)
        {
            onCaptainEvent ??= OnCaptainEvent;
            state.Listen(onCaptainEvent);
        }
        else Log.Warning("RaroriShip: there is no captain skeleton; the captain never attacks");
        updateBounds ??= UpdateBounds;
        Schedule(updateBounds, BOUNDS_INTERVAL, -1, 0f);
    }

    /// <summary>Every archer shoots in a loop at a random place on the deck; the first one's events fire the volley.</summary>
    public void InitArchers()
    {
        var random = RandomSource.Shared;
        for (var i = 0; i < archersList.Count; i++)
        {
            var archer = archersList[i];
            if (archer == null) continue;
            archer.SetAnimation(0, ARCHER_SHOOT, true);
            archer.Transform.SetLocalPositionX(random.Range(-ARCHER_SPREAD, ARCHER_SPREAD));
        }
        var first = archersList.Count > 0 ? archersList[0] : null;
        var state = first != null ? first.AnimationState : null;
        if (state == null) return;
        onArcherEvent ??= OnArcherEvent;
        state.Listen(onArcherEvent);
    }

    private void OnArcherEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == ARCHER_SHOOT_EVENT) ShootArrow();
    }

    private static void Play(AnimatedSkeleton? skeleton, string animation, string what)
    {
        if (skeleton == null)
        {
            Log.WarningOnce("RaroriShip.skeleton." + what, $"RaroriShip: {what} has no skeleton; it does not move");
            return;
        }
        skeleton.SetAnimation(0, animation, true);
    }

    /// <summary>
    /// A routine on the ship's object: after <paramref name="delay"/> s it runs <paramref name="action"/> and waits
    /// <paramref name="interval"/> s, until it has run <paramref name="repeat"/> times (−1: for ever).
    /// </summary>
    public Routine? Schedule(Action? action, float interval, int repeat, float delay)
    {
        if (!IsActiveAndEnabled) return null;
        return StartRoutine(ScheduleRoutine(action, interval, repeat, delay));
    }

    private static IEnumerator ScheduleRoutine(Action? action, float interval, int repeat, float delay)
    {
        yield return new WaitSeconds(delay);
        var count = 0;
        while (repeat == -1 || count < repeat)
        {
            action?.Invoke();
            count++;
            if (repeat != -1 && count >= repeat) yield break;
            yield return new WaitSeconds(interval);
        }
    }

    /// <summary>The two hit boxes copied again from the colliders.</summary>
    public void UpdateBounds() => CopyBounds();

    private void CopyBounds()
    {
        if (topCollider != null) boundsTop = topCollider.Bounds;
        if (bottomCollider != null) boundsBottom = bottomCollider.Bounds;
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        AimArchers();
        CheckPlayerCollisions();
        if (!isDead) SpeedControl();
        Patrol(Time.DeltaTime);
        if (!isDead) CaptainAndWalker();
        LowHealthExtras();
        if (isBoss && enemySprite != null) Globals.bossPosition = enemySprite.Transform.Position + BOSS_POSITION_OFFSET;
    }

    private void AimArchers()
    {
        if (player == null) return;
        var p = player.Transform.Position;
        for (var i = 0; i < archersList.Count; i++)
        {
            var archer = archersList[i];
            if (archer == null || archer.Skeleton == null) continue;
            bone = FindBone(archer, RIGHT_ARM);
            bone2 = FindBone(archer, LEFT_ARM);
            var at = archer.Transform.Position;
            var a = Globals.CalcAngle(p, at);
            var left = p.X < at.X;
            archer.Skeleton.ScaleX = left ? -1f : 1f;
            var r = left ? a - 90f : 90f - a;
            if (bone != null) bone.Rotation = r;
            if (bone2 != null) bone2.Rotation = r + 180f;
        }
    }

    /// <summary>The speed control of one frame: faster far from the player, slower near it, with the hull's animation pace.</summary>
    public void SpeedControl()
    {
        if (stats == null) return;
        var d = Transform.Position.X - (player != null ? player.Transform.Position.X : 0f);
        var far = D(FAR_DISTANCE);
        if (d < -far || d > far)
        {
            stats.speed += SPEED_UP;
            stats.speed = stats.speed < FAR_MIN_SPEED ? FAR_MIN_SPEED : MathF.Min(stats.speed, Globals.SPEEDLIMIT);
            if (enemySprite != null) enemySprite.TimeScale = FAR_TIME_SCALE;
            return;
        }
        stats.speed -= SLOW_DOWN;
        var floor = NearSpeedFloor();
        stats.speed = stats.speed < floor ? floor : MathF.Min(stats.speed, NEAR_MAX_SPEED);
        if (enemySprite != null) enemySprite.TimeScale = 1f;
    }

    /// <summary>The speed floor near the player: boss entry 7's "moveSpeed" (0, logged once, when it has none).</summary>
    public static float NearSpeedFloor()
    {
        var entry = Game.Data.GameData.instance?.GetBoss(NEAR_SPEED_ENTRY)?.GetDict(BossStats.StatsKey);
        if (entry?.GetDict("moveSpeed") is { } speed && speed.TryGetFloat(BossStats.ValueKey, out var value)) return value;
        Log.WarningOnce("RaroriShip.floor", $"RaroriShip: boss entry {NEAR_SPEED_ENTRY} has no \"moveSpeed\"; the ship may stop near the player");
        return 0f;
    }

    private void Patrol(float dt)
    {
        var speed = stats != null ? stats.speed : 0f;
        var step = speed * dt * PATROL_FACTOR;
        var px = player != null ? player.Transform.Position.X : 0f;
        var p = Transform.Position;
        if (movingLeft)
        {
            p.X -= step;
            Transform.Position = p;
            if (p.X - px < -D(PATROL_DISTANCE)) movingLeft = false;
            return;
        }
        p.X += step;
        Transform.Position = p;
        if (p.X - px > D(PATROL_DISTANCE)) movingLeft = true;
    }

    private void CaptainAndWalker()
    {
        if (currentState != ShipStates.State3)
        {
            Show(captain, true);
            return;
        }
        var walker = rarori;
        if (CaptainStateType() == CapStateIdle.TYPE)
        {
            if (walker == null) return;
            walker.GameObject.SetActive(true);
            walker.allowDefelection = true;
            walker.RaroriUpdate();
            if (walker.waitCheckBetweenAttack)
            {
                Show(captain, false);
                return;
            }
            walker.Transform.LocalPosition = new Vector3(0f, 0f, WALKER_Z);
            walker.GameObject.SetActive(false);
            Show(captain, true);
            return;
        }
        if (walker != null && captain != null)
        {
            var c = captain.Transform.Position;
            walker.Transform.Position = new Vector3(c.X, c.Y, walker.Transform.Position.Z);
            walker.Transform.SetLocalPositionZ(WALKER_Z);
        }
        Show(captain, true);
        if (walker == null) return;
        walker.GameObject.SetActive(false);
        walker.allowDefelection = false;
    }

    /// <summary>The captain's current state type; the empty text before the first.</summary>
    public string CaptainStateType() => shipStateMachine?.GetState()?.GetStateType() ?? string.Empty;

    private static void Show(Behaviour? part, bool shown)
    {
        if (part != null && part.GameObject.ActiveSelf != shown) part.GameObject.SetActive(shown);
    }

    // Once, below 30 %: the extra archers run, each with a surface explosion at its place, and the flames burn.
    private void LowHealthExtras()
    {
        if (lowHealth || stats == null || !(stats.health < LOW_HEALTH_SHARE * stats.maxHealth.Value)) return;
        lowHealth = true;
        var random = RandomSource.Shared;
        var explosions = GameSharedData.Instance?.explosions;
        for (var i = 0; i < extraArchersList.Count; i++)
        {
            var archer = extraArchersList[i];
            if (archer == null) continue;
            archer.GameObject.SetActive(true);
            archer.SetAnimation(0, ARCHER_RUN, true);
            archer.Transform.SetLocalPositionX(random.Range(-EXTRA_ARCHER_SPREAD, EXTRA_ARCHER_SPREAD));
            explosions?.GenerateParticlesAt(ExplosionType.ExplosionTypeAboveWater, archer.Transform.Position, false, 1, EXTRA_EXPLOSION_SCALE, 0f);
        }
        if (flameAnimBig != null)
        {
            flameAnimBig.GameObject.SetActive(true);
            flameAnimBig.TimeScale = BIG_FLAME_TIME_SCALE;
        }
        if (flameAnimSmall != null)
        {
            flameAnimSmall.GameObject.SetActive(true);
            flameAnimSmall.TimeScale = SMALL_FLAME_TIME_SCALE;
        }
    }

    /// <summary>The named bone of a skeleton; a missing one is logged once and gives none.</summary>
    public static Bone? FindBone(AnimatedSkeleton skeleton, string name)
    {
        var found = skeleton.FindBone(name);
        if (found == null)
            Log.WarningOnce("RaroriShip.bone:" + skeleton.DataName + ":" + name, $"RaroriShip: the skeleton \"{skeleton.DataName}\" has no bone \"{name}\"; that step does nothing with it");
        return found;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        // The detached holders do not go with the ship's object.
        if (bladeContainer != null && IsAlive(bladeContainer.GameObject)) EngineObject.Destroy(bladeContainer.GameObject);
        if (lightningContainer != null && IsAlive(lightningContainer.GameObject)) EngineObject.Destroy(lightningContainer.GameObject);
    }
}
