using System.Globalization;
using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The tentacled sentinel eye of boss event 8. It hovers a fixed distance ahead of the player and lashes out with
/// six tentacles; once beams have worn the tentacles off it releases a swarm of bomber bots and then fires a great
/// beam in cycles that speed up below 35 % of its maximum health. Its phases are the values of
/// <see cref="SentinelStates"/>, advanced by one step (<see cref="ChangeStates"/>) that reschedules itself under the
/// boss's scheduler id. The state table is in Sentinel.States.cs, the tentacles in Sentinel.Tentacles.cs and the
/// laser droids, which no state change reaches, in Sentinel.Droids.cs.
/// </summary>
public partial class Sentinel : Enemy
{
    public enum SentinelStates
    {
        Normal = 0,
        SpawnBugBombers = 1,
        SpawnBugLaser = 2,
        AttackLaser = 3,
        idle = 4,
        idle2 = 5,
        AttackLaser2 = 6,
        Dead = 7,
    }

    public const int NUMBER_OF_BOMBER_DROIDS = 50;
    public const int NUMBER_OF_LASER_DROIDS = 17;
    public const int PATTERN_RUN_LIMIT = 8;
    public const int NUMBER_OF_TENTICLES = 6;

    public const string TWEEN_PREFIX = "SEN";
    public const string SCHEDULER_PREFIX = "SENS";

    /// <summary>Animations, events, bones and sounds.</summary>
    public const string IDLE_ANIMATION = "idle";
    public const string IDLE2_ANIMATION = "idle2";
    public const string ATTACK_ANIMATION = "attack1";
    public const string LASER_IDLE_ANIMATION = "laserIdle";
    public const string LASER_START_ANIMATION = "laserAttackStart";
    public const string LASER_ATTACK_ANIMATION = "laserAttack";
    public const string START_ATTACK_EVENT = "startAttack";
    public const string END_ATTACK_EVENT = "endAttack";
    public const string LASER_ON_EVENT = "laserOn";
    public const string LASER_BONE = "laserAttack";
    public const string INTRO_SOUND = "SentinelIntro";
    public const string ATTACK_SOUND = "sentinelAttack";

    /// <summary>The named repeating step that releases the bombers.</summary>
    public const string SPAWN_BOMBERS_STEP = nameof(SpawnBombers);

    /// <summary>Follow: the offset from the player (design units) and the rates per second at the start.</summary>
    public static readonly Vector2 StartDisplacement = new(1100f, -150f);
    public static readonly Vector2 StartDisplacementSpeed = new(1f, 2f);

    /// <summary>Placement at the start beside the player (design units).</summary>
    public const float ENTRY_AHEAD_DESIGN = 1200f;
    public const float ENTRY_HEIGHT_DESIGN = 500f;

    /// <summary>Cross-fades between the idle and lash animations.</summary>
    public const float MIX_IDLE_TO_IDLE2 = 0.25f;
    public const float MIX_LASH = 0.05f;

    /// <summary>The survival bounds (design units), the first step's delay, the floor under the water line and the boss position's rise (design units).</summary>
    public const float SURVIVAL_BOUND_DESIGN = 90000000f;
    public const float FIRST_STEP_DELAY = 5f;
    public const float FLOOR_BELOW_WATER_DESIGN = 100f;
    public const float BOSS_POSITION_RISE_DESIGN = 150f;

    /// <summary>The great beam: scale, rotation, damage divisor.</summary>
    public static readonly Vector2 BeamScale = new(40f, 8f);
    public const float BEAM_ROTATION = 180f;
    public const double BEAM_DAMAGE_DIVISOR = 5;

    /// <summary>Health share below which the fast beam cycle takes over.</summary>
    public const double FAST_CYCLE_HEALTH = 0.35;

    /// <summary>Death: explosion offset (world units) and scale.</summary>
    public const float DEATH_OFFSET = 0.025f;
    public const float DEATH_SCALE = 2f;

    // ---------------- fields ----------------

    /// <summary>The laser droids: first group at 0–16, second at 17–33.</summary>
    public List<BugBot> laserDroidArray = new();

    public int bombersCount;

    /// <summary>The offset from the player the boss follows (world units).</summary>
    public Vector2 displacement;

    /// <summary>Follow rates per second.</summary>
    public Vector2 displacementSpeed;

    /// <summary>One damage box per tentacle, in tentacle order.</summary>
    public BoundingBoxTracker?[] attackBoundingBox = new BoundingBoxTracker?[NUMBER_OF_TENTICLES];

    /// <summary>The face's box, the hit area once the tentacles are gone.</summary>
    public BoundingBoxTracker? faceBoundingBox;

    /// <summary>The bug-bot template of the bombers and the laser droids.</summary>
    public BugBot? bomber;

    /// <summary>The great beam.</summary>
    public Laser? laserObj;

    /// <summary>"laserAttack", the beam's anchor.</summary>
    public Bone? bone;

    public bool allowFollowY = true;
    public int tentDestroyed;
    public SentinelStates enemyState = SentinelStates.Normal;
    public int _numberOfPatternsLoaded;
    public float[] hpTentArray = new float[NUMBER_OF_TENTICLES];

    /// <summary>The tentacles' damage window is open.</summary>
    public bool tentAttack;

    private Action? spawnBombers;
    private Action? changeStates;
    private SkeletonEventHandler? onEvent;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        SetInstanceIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        base.Init();
        isSentinelBoss = true;
        InitVariables();
        InitStats();
        CreateSprites();
        allowRelocate = false;
        if (Globals.gameType == GameType.Survival)
        {
            Globals.LEFTBOUNDARY = Globals.DesignToWorld(-SURVIVAL_BOUND_DESIGN);
            Globals.RIGHTBOUNDARY = Globals.DesignToWorld(SURVIVAL_BOUND_DESIGN);
        }
        Globals.bossShouldStayOnScreen = true;
        if (laserObj != null)
        {
            laserObj.Init();
            laserObj.setAllowSound = true;
            laserObj.SetIsActive(false);
            laserObj.SetLaserScale(BeamScale.X, BeamScale.Y);
            laserObj.SetLaserRotation(BEAM_ROTATION);
            laserObj.setDamage = stats.bulletDamage / BEAM_DAMAGE_DIVISOR;
        }
        else Log.Warning($"Sentinel {Name}: the template has no beam; the great beam never fires");
        explosionType = ExplosionType.ExplosionTypeAir1;
        scheduleUpdate = true;
        After(FIRST_STEP_DELAY, ChangeStatesStep);
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
        onEvent ??= HandleSkeletonEvent;
        if (!PhaseBoss.Subscribe(enemySprite, onEvent))
            Log.WarningOnce("Sentinel.noskeleton", $"Sentinel {Name}: there is no skeleton; its lash and beam events never come");
    }

    /// <summary>State <see cref="SentinelStates.Normal"/>, the follow values, no tentacle lost, 50 bombers.</summary>
    public void InitVariables()
    {
        enemyState = SentinelStates.Normal;
        displacement = new Vector2(Globals.DesignToWorld(StartDisplacement.X), Globals.DesignToWorld(StartDisplacement.Y));
        displacementSpeed = StartDisplacementSpeed;
        tentDestroyed = 0;
        bombersCount = NUMBER_OF_BOMBER_DROIDS;
    }

    /// <summary>The boss stats rule (entry 8 by default); each tentacle 333.</summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.Sentinel);
        for (var i = 0; i < NUMBER_OF_TENTICLES; i++) hpTentArray[i] = TENTACLE_HEALTH;
    }

    /// <summary>Placed ahead of the player; the cross-fades; "idle" once, then "idle2" looping.</summary>
    public void CreateSprites()
    {
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        Transform.Position = new Vector3(px + Globals.DesignToWorld(ENTRY_AHEAD_DESIGN), Globals.DesignToWorld(ENTRY_HEIGHT_DESIGN), 0f);
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state == null) return;
        state.SetMix(IDLE_ANIMATION, IDLE2_ANIMATION, MIX_IDLE_TO_IDLE2);
        state.SetMix(IDLE2_ANIMATION, ATTACK_ANIMATION, MIX_LASH);
        state.SetMix(ATTACK_ANIMATION, IDLE2_ANIMATION, MIX_LASH);
        enemySprite!.SetAnimation(0, IDLE_ANIMATION, false);
        enemySprite.AddAnimation(0, IDLE2_ANIMATION, true);
    }

    /// <summary>"startAttack" stops the vertical follow, "endAttack" gives it back, "laserOn" turns the beam on.</summary>
    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        switch (e.Name)
        {
            case START_ATTACK_EVENT:
                allowFollowY = false;
                break;
            case END_ATTACK_EVENT:
                allowFollowY = true;
                break;
            case LASER_ON_EVENT:
                laserObj?.SetIsActive(true);
                break;
        }
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!scheduleUpdate || isDestroyed || stats == null) return;
        var dt = Time.DeltaTime;
        var p = Transform.Position;
        var player3 = player != null ? player.Transform.Position : p;
        var x = p.X + displacementSpeed.X * dt * (player3.X + displacement.X - p.X);
        var y = p.Y;
        if (allowFollowY) y += displacementSpeed.Y * dt * (displacement.Y + player3.Y - p.Y);
        var floor = Globals.LOWERBOUNDARY - Globals.DesignToWorld(FLOOR_BELOW_WATER_DESIGN);
        if (y < floor) y = floor;
        Transform.Position = new Vector3(x, y, p.Z);
        Globals.bossPosition = new Vector3(x, y + Globals.DesignToWorld(BOSS_POSITION_RISE_DESIGN), 0f);
        if (enemyState == SentinelStates.Normal && tentDestroyed <= NUMBER_OF_TENTICLES - 1 && tentAttack) LashPlayer();
        if (enemyState == SentinelStates.idle && stats.health < stats.maxHealth.Value * FAST_CYCLE_HEALTH) EnterFastCycle();
        PlaceBeam();
    }

    // The fast beam cycle takes over: one announcement, the pending steps dropped, the next step at once, the beam off.
    private void EnterFastCycle()
    {
        enemyState = SentinelStates.idle2;
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        KillSteps();
        ChangeStates();
        laserObj?.SetIsActive(false);
    }

    private void PlaceBeam()
    {
        bone = PhaseBoss.FindBone(enemySprite, LASER_BONE, nameof(Sentinel));
        if (bone == null || laserObj == null || enemySprite == null) return;
        laserObj.Transform.Position = bone.GetWorldPosition(enemySprite.Transform) with { Z = 0f };
    }

    /// <summary>The fast beam cycle has taken over.</summary>
    public bool InFastCycle => enemyState is SentinelStates.idle2 or SentinelStates.AttackLaser2;

    // ---------------- bombers ----------------

    /// <summary>
    /// The repeating release: nothing while more than 15 enemies live; otherwise one bomber at the boss, its kill
    /// not counted, with the boss's bullet damage. When all are out and only the boss is left the repetition stops
    /// and the beam cycle follows 1.4 s later, unless the fast cycle has already taken over (one chain of steps).
    /// </summary>
    public void SpawnBombers()
    {
        if (isDestroyed) return;
        var data = GameSharedData.Instance;
        var alive = data != null ? data.enemyList.Count : 0;
        if (alive > MAX_ENEMIES_FOR_BOMBERS) return;
        if (bombersCount > 0)
        {
            var bot = NewBot();
            if (bot == null) return;
            bot.Init();
            bot._allowKillPoint = false;
            bot.SetBulletDamage(stats.bulletDamage);
            bombersCount--;
            return;
        }
        if (alive > 1) return;
        CancelInvoke(SPAWN_BOMBERS_STEP);
        if (!InFastCycle) After(BOMBERS_END_DELAY, ChangeStatesStep);
    }

    // A new bug bot from the bomber template at the boss; none (logged once) without a template.
    private BugBot? NewBot(string? name = null)
    {
        if (bomber == null)
        {
            Log.WarningOnce("Sentinel.nobomber", $"Sentinel {Name}: the template has no bomber; no bot is released");
            return null;
        }
        var bot = EngineObject.Instantiate(bomber.GameObject).GetComponent<BugBot>()!;
        if (name != null) bot.GameObject.Name = name;
        bot.GameObject.SetActive(true);
        bot.Transform.Position = Transform.Position with { Z = 0f };
        return bot;
    }

    private void StartBombers(float first, float period)
    {
        spawnBombers ??= SpawnBombers;
        CancelInvoke(SPAWN_BOMBERS_STEP);
        InvokeRepeating(SPAWN_BOMBERS_STEP, spawnBombers, first, period);
    }

    // ---------------- death ----------------

    /// <summary>The beam off and hidden, the boss explosion, the base removal, the zoom and the bounds reset.</summary>
    public override void Destroy()
    {
        enemyState = SentinelStates.Dead;
        if (laserObj != null)
        {
            laserObj.SetIsActive(false);
            laserObj.GameObject.SetActive(false);
        }
        var p = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, new Vector3(p.X + DEATH_OFFSET, p.Y + DEATH_OFFSET, 0f), 1, DEATH_SCALE);
        base.Destroy();
        Globals.ResetZoomValue();
        Globals.ResetBoundary();
    }

    // ---------------- tagged steps ----------------

    // A step after a delay, under the boss's scheduler id (killed with the boss's other tagged steps).
    private void After(float seconds, Action step) =>
        Tween.Sequence().AppendInterval(seconds).AppendCallback(step).SetId(schedulerId);

    /// <summary>Kills every pending tagged step of the boss.</summary>
    public void KillSteps()
    {
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
    }

    private Action ChangeStatesStep => changeStates ??= ChangeStates;
}
