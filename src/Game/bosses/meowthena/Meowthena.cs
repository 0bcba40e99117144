using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The lightning goddess of boss event 11. She waits far ahead of the player, enters with her banner when the
/// player comes near and fights in three phases switched at 65 % and 35 % of her maximum health: she chases and
/// throws ball volleys, then holds the right edge with a sweeping beam, orb waves and a star of eight beams, then
/// drops electric mines and throws volleys. Her shield hovers beside her all the while. Phases are a field, the
/// attack cycles repeating named steps; every delay is bound to the boss and ends with it. The attacks are in
/// Meowthena.Attacks.cs.
/// </summary>
public partial class Meowthena : Enemy
{
    /// <summary>The chase's tunables.</summary>
    public const float THRUST_D = 0.35f;
    public const float SPEEDLIMIT_D = 6f;
    public const float DRAG_D = 0.99f;

    /// <summary>The phase thresholds, fractions of the maximum health.</summary>
    public const float PHASE_2_HEALTH = 0.65f;
    public const float PHASE_3_HEALTH = 0.35f;

    public enum ATTACK_PHASES
    {
        PHASE1 = 0,
        PHASE2 = 1,
        PHASE3 = 2,
    }

    /// <summary>The boss event she writes.</summary>
    public const int BOSS_EVENT = 11;

    /// <summary>The named steps.</summary>
    public const string ATTACK_PHASE1_STEP = nameof(AttackPhase1);
    public const string ATTACK_PHASE2_STEP = nameof(AttackPhase2);
    public const string ATTACK_PHASE3_STEP = nameof(AttackPhase3);
    public const string GENERATE_BALL_STEP = nameof(GenerateBall);
    public const string MOVE_BALLS_ROUTINE = nameof(MoveElectricBallsToPlayer);

    /// <summary>Animations, events and bones.</summary>
    public const string IDLE = "Idle";
    public const string ATTACK1 = "Attack1";
    public const string ATTACK4 = "Attack4";
    public const string ATTACK5 = "Attack5";
    public const string ATTACK6 = "Attack6";
    public const string ATTACK6B = "Attack6b";
    public const string CHARGE = "Charge";
    public const string DEATH = "Death";
    public const string LIGHTNING_STRIKE_EVENT = "LightningStrike";
    public const string SENTRY_EVENT = "Sentry";
    public const string ROOT_BONE = "root";
    public const string ATTACK_BONE = "Attack";
    public const string BANNER_ANIMATION = "bossEntry";

    /// <summary>Events she sends.</summary>
    public const string RAIN_EVENT = "START_BACKGROUND_RAIN";
    public const string DISABLE_ROTATION = "disable_rotation";
    public const string DISABLE_MOVEMENT = "disable_movement";
    public const string ENABLE_ROTATION = "enable_rotation";
    public const string ENABLE_MOVEMENT = "enable_movement";

    /// <summary>Set-up: the place ahead of the player and the right bound beyond it (design units), sizes, radii.</summary>
    public const float START_AHEAD = 5750f;
    public const float START_HEIGHT = 750f;
    public const float RIGHT_BOUND_BEYOND = 2500f;
    public const float SKELETON_SCALE = 0.8f;
    public const float STATS_COLLISION_RADIUS = 1f;
    public const float COLLISION_RADIUS = 0.5f;
    public static readonly Vector2 ShieldOffset = new(-200f, -40f);
    public const float SHIELD_SCALE = 0.85f;
    public const float SHIELD_START_DISTANCE = 250f;

    /// <summary>Shield placement: its rest distance and the strike's pull-back (design units), the easing rate.</summary>
    public const float SHIELD_REST = 50f;
    public const float SHIELD_STRIKE_BACK = 75f;
    public const float SHIELD_EASE = 10f;

    /// <summary>The entry: its reach (design units), the wait before the attacks, the volleys' period.</summary>
    public const float ENTRY_REACH = 1200f;
    public const float START_ATTACK_DELAY = 4.5f;
    public const float PHASE1_PERIOD = 6.5f;
    public const float PHASE3_PERIOD = 6.5f;
    public const float PHASE2_PERIOD = 13f;
    public const float ENTRY_ZOOM_SECONDS = 0.25f;
    public const float ENTRY_ZOOM = 900f;

    /// <summary>The banner: its size against the boss's, its place (design units), speed and timings.</summary>
    public const float BANNER_SCALE = 0.4f;
    public static readonly Vector2 BannerPlace = new(10f, 10f);
    public const float BANNER_TIME_SCALE = 6f;
    public const float BANNER_HOLD = 0.5f;
    public const float BANNER_SHRINK = 0.1f;

    /// <summary>The move to the right edge in the second phase: its margin (design units) and timings.</summary>
    public const float EDGE_MARGIN = 120f;
    public const float EDGE_MOVE_SECONDS = 2f;
    public const float EDGE_TURN_DELAY = 2.5f;
    public const float PHASE2_START_DELAY = 1f;

    /// <summary>The chase (design units and velocity units).</summary>
    public const float BOOST_DISTANCE = 10000f;
    public const float NEAR_DISTANCE = 9500f;
    public const float VELOCITY_UNIT = 60f;
    public const float FAR_THRUST_SHARE = 0.25f;
    public const float FAR_LIMIT = 14f;
    public const float LIMIT_PULL = 0.4f;
    public const float COAST_DIVISOR = 3f;
    public const float LOW_HEIGHT = 200f;
    public const float TOP_MARGIN = 100f;
    public const float SIDE_MARGIN = 50f;

    // ---------------- fields ----------------

    public float shieldDistance;
    public Vector2 enemyAcceleration;
    public bool BoostOn;
    public bool startAttacking;
    public bool isThunderAttackActive;
    public bool createEntry = true;
    public bool isPhase2AttackActive;
    public float Pattern1Angle;
    public (int Min, int Max) randomDirection = (-1, 1);
    public List<GameObject> _electricMines = new();
    public List<Bullet> electricBallArray = new();
    public ATTACK_PHASES _currentAttackPhase = ATTACK_PHASES.PHASE1;
    public Bone? bone;
    public AnimatedSkeleton? bossEntry;
    public ThunderAttack?[] thunderAttack = [];
    public GameObject? electricMineLight;
    public GameObject? electricMineNew;
    public GameObject? mineExplosion;
    public AnimatorController? bulletAnimatorController;
    public AnimatorController? meowthenaOrbController;
    public AnimatorController? electricMineNewController;
    public Sprite? electricMineNewSprite;
    public Sprite? electricBallSprite;
    public MeowthenaShield? meowthenaShield;
    public PlayerPing? missionPing;

    /// <summary>How many times each attack step and event ran (the tests and the desktop summary read them).</summary>
    public int phase1Attacks, phase2Attacks, phase3Attacks, lightningStars, mineEvents, mineHits;

    // The pending start of the second phase's attack cycle; cancelled when the third phase begins.
    private TweenSequence phase2Start;
    private SkeletonEventHandler? onEvent;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        _electricMines = new List<GameObject>();
        electricBallArray = new List<Bullet>();
        base.Init();
        InitStats();
        isBoss = true;
        SetEvent(BOSS_EVENT);
        var marker = GameManager.InstantiateTemplate(Dozer.PING_TEMPLATE);
        missionPing = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (missionPing != null) missionPing.Init(Transform, true, PlayerPing.Type.Yellow);
        else Log.WarningOnce("Meowthena.noping", $"Meowthena: the battle has no \"{Dozer.PING_TEMPLATE}\" marker template; she has no marker");
        SetAnimationMix();
        InitializeEnemyParameters();
    }

    /// <summary>
    /// The boss stats rule with entry 11: in a "MissionTypeStages" mission the game becomes Arena and the mission's
    /// "Boss Number" chooses the entry (such a mission may have none: entry 11 with a logged line); coins rounded
    /// half to even; relocation off; hit radius 1.
    /// </summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.Meowthena);
        allowRelocate = false;
        enemyCollisionRadius = STATS_COLLISION_RADIUS;
    }

    /// <summary>The cross-fades into and out of idle; the first phase.</summary>
    public void SetAnimationMix()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null)
        {
            state.SetMix(ATTACK1, IDLE, 0.1f);
            state.SetMix(ATTACK5, IDLE, 0.3f);
            state.SetMix(ATTACK6B, IDLE, 0.1f);
            state.SetMix(ATTACK4, IDLE, 0.3f);
            state.SetMix(ATTACK6, IDLE, 0.35f);
            state.SetMix(IDLE, ATTACK6, 0.1f);
        }
        _currentAttackPhase = ATTACK_PHASES.PHASE1;
    }

    /// <summary>Idle, the hit radius, the place far ahead with the right bound beyond it, size, the shield, the facing, the events.</summary>
    public void InitializeEnemyParameters()
    {
        enemySprite?.SetAnimation(0, IDLE, true);
        enemyCollisionRadius = COLLISION_RADIUS;
        var px = player != null ? player.Transform.Position.X : 0f;
        Transform.Position = new Vector3(px + D(START_AHEAD), D(START_HEIGHT), 0f);
        Globals.RIGHTBOUNDARY = Transform.Position.X + D(RIGHT_BOUND_BEYOND);
        if (enemySprite != null) enemySprite.Transform.SetScale(SKELETON_SCALE);
        SetEvent(BOSS_EVENT);
        scheduleUpdate = true;
        shieldDistance = D(SHIELD_START_DISTANCE);
        if (meowthenaShield != null)
        {
            meowthenaShield.SetParentEnemy(GameObject);
            var b = Transform.Position;
            meowthenaShield.Transform.Position = new Vector3(b.X + D(ShieldOffset.X), b.Y + D(ShieldOffset.Y), 0f);
            meowthenaShield.Transform.SetScale(SHIELD_SCALE);
        }
        else Log.WarningOnce("Meowthena.noshield", "Meowthena: she has no shield");
        bone = PhaseBoss.FindBone(enemySprite, ROOT_BONE, nameof(Meowthena));
        if (bone != null) bone.ScaleX = -bone.ScaleX;
        onEvent ??= HandleSkeletonAnimation;
        if (!PhaseBoss.Subscribe(enemySprite, onEvent))
            Log.WarningOnce("Meowthena.noskeleton", "Meowthena: she has no skeleton; her beams, orbs, stars and mines never come");
    }

    /// <summary>Multiplies the player's maximum and current health by 10 (for scene data to bind; nothing calls it).</summary>
    public void SetPlayerHealth()
    {
        var p = GameManager.instance?.player;
        if (p == null) return;
        p.Stats.maxHealth.Value *= 10;
        p.Stats.health *= 10;
    }

    private static void SetEvent(int n)
    {
        var progress = GameData.instance?.fileHandler;
        if (progress != null) progress.currentEvent = n;
    }

    // ---------------- the frame ----------------

    protected override void Update()
    {
        if (!initialized || !scheduleUpdate || isDestroyed || stats == null) return;
        UpdateShield();
        if (startAttacking && _currentAttackPhase == ATTACK_PHASES.PHASE1) BoostLogic();
        bone = PhaseBoss.FindBone(enemySprite, ROOT_BONE, nameof(Meowthena));
        ChangeWeaponDirection();
        CheckEntry();
        CheckPhases();
        if (_currentAttackPhase == ATTACK_PHASES.PHASE3 && stats.health > 0) CheckMineContact();
    }

    /// <summary>The shield on the line from the player through the boss, eased toward its rest or strike distance.</summary>
    public void UpdateShield()
    {
        if (meowthenaShield == null || player == null) return;
        var b = Transform.Position;
        var p = player.Transform.Position;
        var angle = Globals.CalcAngle(p, b);
        var a = (angle + 90f) * Deg;
        var u = new Vector2(MathF.Sin(a), MathF.Cos(a));
        var target = meowthenaShield.isAttacking
            ? D(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(b.X, b.Y)) - SHIELD_STRIKE_BACK)
            : D(SHIELD_REST);
        shieldDistance += (target - shieldDistance) * Math.Clamp(Time.DeltaTime * SHIELD_EASE, 0f, 1f);
        meowthenaShield.Transform.Position = new Vector3(b.X + shieldDistance * u.X, b.Y + shieldDistance * u.Y, meowthenaShield.Transform.Position.Z);
        meowthenaShield.Transform.ZRotation = 90f - angle;
    }

    /// <summary>The facing in the first phase: toward the player, unless a volley is in its first 3 s.</summary>
    public void ChangeWeaponDirection()
    {
        if (isThunderAttackActive || bone == null || player == null) return;
        if (_currentAttackPhase != ATTACK_PHASES.PHASE1) return;
        var left = player.Transform.Position.X < Transform.Position.X;
        if (left && bone.ScaleX > 0f) bone.ScaleX = -bone.ScaleX;
        else if (!left && bone.ScaleX < 0f) bone.ScaleX = -bone.ScaleX;
    }

    private void CheckEntry()
    {
        if (player == null || startAttacking || !createEntry) return;
        var p = player.Transform.Position;
        var b = Transform.Position;
        if (!(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(b.X, b.Y)) < D(ENTRY_REACH))) return;
        createEntry = false;
        CreateMeowthenaEntry();
        After(START_ATTACK_DELAY, () => startAttacking = true);
        InvokeRepeating(ATTACK_PHASE1_STEP, AttackPhase1, 0f, PHASE1_PERIOD);
    }

    private void CheckPhases()
    {
        var max = stats.maxHealth.Value;
        if (_currentAttackPhase == ATTACK_PHASES.PHASE1 && stats.health <= max * PHASE_2_HEALTH && !isThunderAttackActive)
            EnterPhase2();
        if (_currentAttackPhase == ATTACK_PHASES.PHASE2 && stats.health <= max * PHASE_3_HEALTH && !isPhase2AttackActive)
            EnterPhase3();
    }

    private void EnterPhase2()
    {
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        enemySprite?.SetAnimation(0, IDLE, true);
        CancelInvoke(ATTACK_PHASE1_STEP);
        _currentAttackPhase = ATTACK_PHASES.PHASE2;
        var to = new Vector3(Globals.RIGHTBOUNDARY - D(EDGE_MARGIN), (Globals.UPPERBOUNDARY + Globals.LOWERBOUNDARY) * 0.5f, Transform.Position.Z);
        Transform.TweenMove(to, EDGE_MOVE_SECONDS);
        if (bone != null) bone.ScaleX = MathF.Abs(bone.ScaleX);
        phase2Start = Tween.Sequence()
            .AppendInterval(EDGE_TURN_DELAY).AppendCallback(() =>
            {
                var root = PhaseBoss.FindBone(enemySprite, ROOT_BONE, nameof(Meowthena));
                if (root != null) root.ScaleX = -root.ScaleX;
            })
            .AppendInterval(PHASE2_START_DELAY).AppendCallback(() => InvokeRepeating(ATTACK_PHASE2_STEP, AttackPhase2, 0f, PHASE2_PERIOD))
            .SetTarget(this);
    }

    private void EnterPhase3()
    {
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        enemySprite?.SetAnimation(0, IDLE, true);
        _currentAttackPhase = ATTACK_PHASES.PHASE3;
        // A third phase that begins before the second's cycle started must not let that cycle start beside its own.
        phase2Start.Kill();
        CancelInvoke(ATTACK_PHASE2_STEP);
        InvokeRepeating(ATTACK_PHASE3_STEP, AttackPhase3, 0f, PHASE3_PERIOD);
    }

    /// <summary>
    /// The chase: on while the boss is farther than about 9.8 world units and no volley is in its first 3 s; the
    /// velocity gains toward the player (gently when far, with a pull back inside ±6 when near) or coasts down;
    /// then the bounds.
    /// </summary>
    public void BoostLogic()
    {
        if (player == null) return;
        var p = player.Transform.Position;
        var pos = Transform.Position;
        BoostOn = Vector2.DistanceSquared(new Vector2(pos.X, pos.Y), new Vector2(p.X, p.Y)) > D(BOOST_DISTANCE) && !isThunderAttackActive;
        var step = Time.DeltaTime * D(VELOCITY_UNIT);
        pos = new Vector3(pos.X + enemyAcceleration.X * step, pos.Y + enemyAcceleration.Y * step, pos.Z);
        Transform.Position = pos;
        if (BoostOn)
        {
            var a = (Globals.CalcAngle(pos, p) + 90f) * Deg;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            if (Vector2.DistanceSquared(new Vector2(pos.X, pos.Y), new Vector2(p.X, p.Y)) > D(NEAR_DISTANCE))
            {
                enemyAcceleration.X = Math.Clamp(enemyAcceleration.X + THRUST_D * FAR_THRUST_SHARE * dir.X, -FAR_LIMIT, FAR_LIMIT);
                enemyAcceleration.Y = Math.Clamp(enemyAcceleration.Y + THRUST_D * FAR_THRUST_SHARE * dir.Y, -FAR_LIMIT, FAR_LIMIT);
            }
            else
            {
                enemyAcceleration.X = Pull(enemyAcceleration.X + THRUST_D * dir.X);
                enemyAcceleration.Y = Pull(enemyAcceleration.Y + THRUST_D * dir.Y);
            }
        }
        else enemyAcceleration = enemyAcceleration * DRAG_D / COAST_DIVISOR;

        var x = pos.X;
        var y = pos.Y;
        if (y < D(LOW_HEIGHT)) y = D(LOW_HEIGHT);
        if (y > Globals.UPPERBOUNDARY - D(TOP_MARGIN)) y = Globals.UPPERBOUNDARY - D(TOP_MARGIN);
        if (x < Globals.LEFTBOUNDARY)
        {
            x = Globals.LEFTBOUNDARY + D(SIDE_MARGIN);
            y = Globals.UPPERBOUNDARY - D(TOP_MARGIN);
        }
        if (x > Globals.RIGHTBOUNDARY)
        {
            x = Globals.RIGHTBOUNDARY - D(SIDE_MARGIN);
            y = Globals.UPPERBOUNDARY - D(TOP_MARGIN);
        }
        Transform.Position = new Vector3(x, y, pos.Z);
    }

    private static float Pull(float v) => v > SPEEDLIMIT_D ? v - LIMIT_PULL : v < -SPEEDLIMIT_D ? v + LIMIT_PULL : v;

    /// <summary>The entry: the rain event, the sound, the boss values and the banner.</summary>
    public void CreateMeowthenaEntry()
    {
        Observer.DispatchCustomEvent(RAIN_EVENT);
        enemySprite?.AddAnimation(0, IDLE, true);
        PhaseBoss.Sound(AudioType.Enemy, SWEEP_SOUND);
        SetBossValues();
        InitBossEntry();
    }

    public void SetBossValues()
    {
        Globals.bossPosition = Transform.Position;
        Globals.zoomToBossForSec = ENTRY_ZOOM_SECONDS;
        Globals.isBossMode = true;
        allowRelocate = false;
        Globals.SetZoomValueWhileGame(D(ENTRY_ZOOM));
    }

    /// <summary>The banner: shown at its place, "bossEntry" at six times its speed, shrunk away after 0.5 s.</summary>
    public void InitBossEntry()
    {
        if (bossEntry == null) return;
        var banner = bossEntry;
        banner.GameObject.SetActive(false);
        var own = MathF.Abs(Transform.LocalScale.Y) > 1e-6f ? Transform.LocalScale.Y : 1f;
        banner.Transform.SetScale(BANNER_SCALE / own);
        banner.Transform.Position = new Vector3(D(BannerPlace.X), D(BannerPlace.Y), 0f);
        banner.SetAnimation(0, BANNER_ANIMATION, false);
        banner.TimeScale = BANNER_TIME_SCALE;
        banner.GameObject.SetActive(true);
        After(BANNER_HOLD, () =>
        {
            if (!IsAlive(banner)) return;
            banner.Transform.TweenScale(0f, BANNER_SHRINK).OnComplete(() =>
            {
                if (IsAlive(banner)) banner.GameObject.SetActive(false);
            });
        });
    }

    // ---------------- death ----------------

    /// <summary>The base removal, the bounds, her mission point, the death animation and blast; shield, mines and balls end.</summary>
    public override void Destroy()
    {
        base.Destroy();
        Globals.ResetBoundary();
        var gm = GameManager.instance;
        if (gm != null && gm.missionManager != null && gm.missionManager.missionType == Globals.MissionTypeStages
            && gm.player != null && gm.player.Mode == Player.PlayerController.PLAYERMODE.PLAYER_MODE_FLYING)
            gm.missionManager.AddPoint();
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        enemySprite?.SetAnimation(0, DEATH, false);
        if (meowthenaShield != null) meowthenaShield.isActivate = false;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, Transform.Position, 1, DEATH_EXPLOSION_SCALE, DEATH_EXPLOSION_SPREAD);
        _electricMines.Clear();
        // A ball goes back to the pool (a ball merely switched off would stay marked in use).
        foreach (var ball in electricBallArray)
            if (IsAlive(ball) && ball.GameObject.ActiveSelf) ball.ResetBullet();
        electricBallArray.Clear();
    }

    public const float DEATH_EXPLOSION_SCALE = 0.5f;
    public const float DEATH_EXPLOSION_SPREAD = 150f;

    // ---------------- helpers ----------------

    private const float Deg = MathF.PI / 180f;

    private static float D(float design) => Globals.DesignToWorld(design);

    /// <summary>A delay bound to the boss: it ends with her.</summary>
    private TweenSequence After(float seconds, Action action) =>
        Tween.Sequence().AppendInterval(seconds).AppendCallback(action).SetTarget(this);
}
