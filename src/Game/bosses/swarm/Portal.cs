using System.Collections;
using System.Globalization;
using Game.Data;
using Game.Enemies;

namespace Game.Bosses;

/// <summary>The portal's attack phases.</summary>
public enum PortalStates
{
    CUTUES_FORM_L = 0,
    CUTUES_FORM_F = 1,
    SPIDER_LASER = 2,
    SPIDER_BULLET = 3,
    SENTINEL_BOTS = 4,
    FIREBALL_1 = 5,
    FIREBALL_2 = 6,
    LASER = 7,
    DEAD = 8,
}

/// <summary>
/// The boss of event 10. While the bot swarm runs it is scenery the bots come out of: out of the enemy list and
/// invulnerable. Once started it fights in fixed phases (blades and lightning, bombers, fireballs, spiders,
/// lasers) that change at 85 % and 30 % of its health and when its minions are thinned out; two boundary spiders
/// close the field around it once the player comes near. Its death wins the fight; the body stays.
/// </summary>
public partial class Portal : Enemy
{
    public const int TOTAL_NUMBER_OF_BOMBERS = 20;
    public const float ATTACK_DELAY = 2.0f;
    public const string tweenID = "Portal";
    public const string schedulerID = "PortalSchedules";
    public const string BoundarySpidersID = "BoundarySpiders";

    public const int DEFAULT_ENTRY = 9;
    public const string LIGHTS_BONE = "lights";
    public const string FIRE_BONE = "fire";

    /// <summary>Where it emerges: ahead of the player and under the lower boundary (design units).</summary>
    public const float SPAWN_AHEAD = 500f;
    public const float SPAWN_DEPTH = 50f;

    /// <summary>The hit rule: twelve times the damage; the phase limits.</summary>
    public const double HIT_FACTOR = 12;
    public const double BOMBERS_BELOW = 0.85;
    public const double SPIDERS_BELOW = 0.30;
    public const double BLADES_WITH_LASERS_BELOW = 0.1;

    /// <summary>The death's area damage that takes the minions with the portal.</summary>
    public const float DEATH_AREA_DAMAGE = 7000f;

    // ---------------- fields ----------------

    public Collider2D? boundsCollider;
    public Sprite? bulletEnemySprite;
    public Transform? bladesContainer;
    public Transform? lasersContainer;
    public List<Blade> bladeList = new();
    public LightningAttack?[] lightning = [];
    public List<Laser> lasers = new();
    public List<SpriteRenderer> strobes = new();
    public GameObject? lightningContainer;
    public Vector2 PortalMid;
    public Bounds bounds;
    public Bone? _bone;
    public PortalStates _currentState;
    public List<AnimatedSkeleton> bladeArray = new();
    public int _bombersCount;
    public int lightningCount;
    public bool isInvulnerable = true;
    public TweenSequence checkForSpiderLaser;
    public TweenSequence spawnBombers;
    public TweenSequence checkToActivateBoundary;

    private SkeletonEventHandler? onEvent;
    private bool started;

    // The health bar a hit showed, hidden by the kept callback when the hit's show time is up: a hit makes no closure.
    private HealthBar? shownBar;
    private Action? hideShownBar;

    // The lightning run's strike, made once at creation rather than for each strike of every run.
    private Action? createLightning;

    // The boundary checks' start and their step, made at the creation rather than in the fight.
    private Action? startBoundaryChecks, checkBoundary;

    // The phase step and the spider phase's checks (their start and their step), made at the creation too: a hit
    // that changes the phase makes no callback.
    private Action? changeState, startSpiderLaserChecks, spiderLaserCheck;

    private static float D(float design) => Globals.DesignToWorld(design);

    /// <summary>Damage a in boss event 10, else b.</summary>
    public static double ByEvent(double a, double b) => BotController.ByEvent(a, b);

    public AnimatedSkeleton? Skeleton => enemySprite;

    private static List<Enemy> Enemies => GameSharedData.Instance?.enemyList ?? [];

    // ---------------- set-up ----------------

    /// <summary>Creation: stats, containers detached, lasers ready, the emergence at the water line, out of the enemy list.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        hideShownBar ??= HideShownBar;
        createLightning ??= CreateLightning;
        startBoundaryChecks ??= StartBoundaryChecks;
        checkBoundary ??= CheckToActivateBoundary;
        changeState ??= ChangeState;
        startSpiderLaserChecks ??= StartSpiderLaserChecks;
        spiderLaserCheck ??= CheckForSpiderLaser;
        allowRelocate = false;
        InitStats();
        _bombersCount = TOTAL_NUMBER_OF_BOMBERS;
        if (bladesContainer != null) bladesContainer.SetParent(null, true);
        if (lasersContainer != null) lasersContainer.SetParent(null, true);
        if (lightningContainer != null) lightningContainer.Transform.SetParent(null, true);
        for (var i = 0; i < lightning.Length; i++) lightning[i]?.PrepareBolt();
        InitLasers();
        scheduleUpdate = true;
        explosionType = ExplosionType.ExplosionTypeZulEnemy3;
        Skeleton?.SetAnimation(0, "emerge", false);
        Skeleton?.AddAnimation(0, "idle", true);
        var px = player != null ? player.Transform.Position.X : 0f;
        Transform.Position = new Vector3(px + D(SPAWN_AHEAD), Globals.LOWERBOUNDARY - D(SPAWN_DEPTH), Transform.Position.Z);
        _bone = FindBone(LIGHTS_BONE);
        if (Skeleton != null)
        {
            var b = Skeleton.GetBoneWorldPosition(LIGHTS_BONE);
            PortalMid = new Vector2(b.X, b.Y);
        }
        else PortalMid = new Vector2(Transform.Position.X, Transform.Position.Y);
        var state = Skeleton?.AnimationState;
        if (state != null)
        {
            onEvent ??= (_, e) => PortalEventHandler(e.Name);
            state.Listen(onEvent);
        }
        GameSharedData.Instance?.enemyList.Remove(this);
        if (healthBar != null) healthBar.GameObject.SetActive(false);
    }

    /// <summary>
    /// Boss entry 9, or in a boss mission its "Boss Number" (which also becomes the boss event, in an Arena game),
    /// or the enemy factory's level when one is set.
    /// </summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.Entry(DEFAULT_ENTRY));
        isBoss = true;
    }

    /// <summary>Every laser ready and off: 5 per second of contact in event 10 (else 1), 40 long, sound allowed.</summary>
    public void InitLasers()
    {
        foreach (var laser in lasers)
        {
            if (laser == null) continue;
            laser.Init();
            laser.setDamage = ByEvent(5, 1);
            laser.SetLaserScale(LASER_LENGTH, 1f);
            laser.setAllowSound = true;
            laser.SetAllowShrink(false);
            laser.SetIsActive(false);
        }
    }

    /// <summary>The portal turns into the fighting boss: in the enemy list, blades and lightning, the boundary watch.</summary>
    public void StartPortal()
    {
        if (started) return;
        started = true;
        GameSharedData.Instance?.enemyList.Add(this);
        StartRoutine(nameof(NextFrameGetBounds), NextFrameGetBounds());
        Skeleton?.SetAnimation(0, "talk", false);
        Skeleton?.AddAnimation(0, "idle", false);
        Skeleton?.AddAnimation(0, "idle", false);
        Tween.Sequence().AppendInterval(2f).AppendCallback(startBoundaryChecks ??= StartBoundaryChecks).SetId(schedulerID);
        _currentState = PortalStates.CUTUES_FORM_F;
        ChangeState();
        isBoss = true;
        isInvulnerable = false;
    }

    private void StartBoundaryChecks() =>
        checkToActivateBoundary = Tween.Sequence().AppendCallback(checkBoundary ??= CheckToActivateBoundary).AppendInterval(BOUNDARY_CHECK_INTERVAL).SetId(schedulerID).SetLoops(-1);

    /// <summary>Waits a frame, then caches the body's box.</summary>
    public IEnumerator NextFrameGetBounds()
    {
        yield return null;
        RefreshBounds();
    }

    private void RefreshBounds()
    {
        if (boundsCollider != null) bounds = boundsCollider.Bounds;
    }

    // ---------------- phases ----------------

    // Plays an attack animation, then idles, and runs the next phase step after the delay.
    private void PlayThenNext(string animation, float delay)
    {
        Skeleton?.SetAnimation(0, animation, false);
        Skeleton?.AddAnimation(0, "idle", true);
        Tween.Sequence().AppendInterval(delay).AppendCallback(changeState ??= ChangeState).SetId(tweenID);
    }

    /// <summary>Runs the step of the current phase.</summary>
    public void ChangeState()
    {
        if (!EngineObject.IsAlive(this)) return;
        switch (_currentState)
        {
            case PortalStates.CUTUES_FORM_L:
                _currentState = PortalStates.CUTUES_FORM_F;
                PlayThenNext("shootBlades", 2.5f);
                break;
            case PortalStates.CUTUES_FORM_F:
                _currentState = PortalStates.CUTUES_FORM_L;
                PlayThenNext("shootLightning", 3.5f);
                break;
            case PortalStates.SPIDER_LASER:
                SpawnSpider(LittleSpiders.SpiderType.LASER);
                SpawnSpider(LittleSpiders.SpiderType.LASER);
                SpawnSpider(LittleSpiders.SpiderType.GUN);
                SpawnSpider(LittleSpiders.SpiderType.GUN);
                break;
            case PortalStates.SENTINEL_BOTS:
                spawnBombers = Tween.Sequence().AppendInterval(0.2f).AppendCallback(SpawnBombers).SetId(schedulerID).SetLoops(-1);
                break;
            case PortalStates.FIREBALL_1:
                _currentState = PortalStates.FIREBALL_2;
                PlayThenNext("shootFireballs", 6f);
                Tween.Sequence().AppendInterval(5f).AppendCallback(() =>
                {
                    var rain = Tween.Sequence().SetId(tweenID);
                    for (var i = 0; i < SKY_FIREBALLS; i++) rain.AppendCallback(CreateSkyFireballs).AppendInterval(0.2f);
                }).SetId(tweenID);
                break;
            case PortalStates.FIREBALL_2:
                _currentState = PortalStates.FIREBALL_1;
                PlayThenNext("shootLightning", 3.5f);
                break;
            case PortalStates.LASER:
                PlayThenNext("shootLaser", 3.5f);
                break;
        }
    }

    private void SpawnSpider(LittleSpiders.SpiderType type)
    {
        var spawned = GameManager.instance?.SpawnEnemy(EnemiesTemplates.LittleSpidersBossName, null, true);
        if (spawned is not LittleSpiders spider)
        {
            if (spawned == null) Log.WarningOnce("Portal.nospider", "Portal: there is no \"LITTLESPIDERS\" enemy; the spider phase brings none");
            return;
        }
        spider.CreateWithType(type);
        spider.SetAttributeByLord(stats.bulletDamage, stats.maxHealth.Value);
    }

    /// <summary>The skeleton's events: the attacks of the current phase and the shake.</summary>
    public void PortalEventHandler(string name)
    {
        switch (name)
        {
            case "shootBlades":
                CreateBlades();
                break;
            case "shootLightning":
                if (_currentState == PortalStates.FIREBALL_1) ShootFireballAllDirections();
                else if (_currentState == PortalStates.CUTUES_FORM_L)
                {
                    var run = Tween.Sequence().SetId(schedulerID);
                    createLightning ??= CreateLightning;
                    for (var i = 0; i < LIGHTNING_RUN; i++) run.AppendCallback(createLightning).AppendInterval(0.15f);
                }
                break;
            case "shootFireballs":
                ShootFireballUp();
                break;
            case "shootLaser":
                CreateLaser();
                break;
            case "shake":
                GameManager.instance?.ShakeCamera(0.8f, 8);
                Sounds.Player?.PlaySound(AudioType.Explosion, "enemyBuildingDestroy", 1f);
                break;
        }
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        RefreshBounds();
        CheckPlayerCollisions();
    }

    // ---------------- hits ----------------

    /// <summary>
    /// Twelve times the damage unless invulnerable (the bar shows for 3 s); then at most one phase change: below
    /// 85 % from blades and lightning to the bombers, below 30 % from the fireballs to the spiders.
    /// </summary>
    private void HideShownBar()
    {
        if (EngineObject.IsAlive(shownBar)) shownBar.GameObject.SetActive(false);
    }

    public override bool TakeHit(double damage)
    {
        if (stats == null) return false;
        if (healthBar != null && !isInvulnerable)
        {
            stats.health -= HIT_FACTOR * damage;
            healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
            healthBar.GameObject.SetActive(true);
            var id = healthBar.TweenID;
            Tween.Kill(id);
            shownBar = healthBar;
            Tween.Sequence().AppendInterval(HEALTH_BAR_SHOW_SECONDS).AppendCallback(hideShownBar ??= HideShownBar).SetId(id);
        }
        var max = stats.maxHealth.Value;
        if ((_currentState == PortalStates.CUTUES_FORM_L || _currentState == PortalStates.CUTUES_FORM_F) && stats.health < BOMBERS_BELOW * max)
        {
            _currentState = PortalStates.SENTINEL_BOTS;
            Tween.Kill(tweenID);
            Tween.Sequence().AppendInterval(5f).AppendCallback(changeState ??= ChangeState).SetId(tweenID);
            Talk();
        }
        if ((_currentState == PortalStates.FIREBALL_1 || _currentState == PortalStates.FIREBALL_2) && stats.health < SPIDERS_BELOW * max)
        {
            _currentState = PortalStates.SPIDER_LASER;
            Tween.Kill(tweenID);
            Talk();
            isInvulnerable = true;
            Tween.Sequence().AppendInterval(2.5f).AppendCallback(changeState ??= ChangeState).SetId(tweenID);
            Tween.Sequence().AppendInterval(5f).AppendCallback(startSpiderLaserChecks ??= StartSpiderLaserChecks).SetId(tweenID);
        }
        return HealthGone();
    }

    private void StartSpiderLaserChecks() =>
        checkForSpiderLaser = Tween.Sequence().AppendCallback(spiderLaserCheck ??= CheckForSpiderLaser).AppendInterval(0.5f).SetId(schedulerID).SetLoops(-1);

    private void Talk()
    {
        Skeleton?.SetAnimation(0, "talk", false);
        Skeleton?.AddAnimation(0, "idle", true);
    }

    /// <summary>False once destroyed; else whether the point lies in the cached box.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        if (isDestroyed) return false;
        var min = bounds.Min;
        var max = bounds.Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <summary>The death: the area damage, the dead phase, everything hidden and stopped, the field open; the body stays.</summary>
    public override void Destroy()
    {
        Globals.allDamage = DEATH_AREA_DAMAGE;
        _currentState = PortalStates.DEAD;
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        if (lasersContainer != null) lasersContainer.GameObject.SetActive(false);
        if (bladesContainer != null) bladesContainer.GameObject.SetActive(false);
        isDestroyed = true;
        scheduleUpdate = false;
        Skeleton?.SetAnimation(0, "talk", false);
        Skeleton?.AddAnimation(0, "death", false);
        Tween.Kill(schedulerID);
        Tween.Kill(tweenID);
        Globals.ResetBoundary();
    }

    /// <summary>Empties the blade skeleton list.</summary>
    public void OnExit() => bladeArray.Clear();

    protected override void OnDisable()
    {
        base.OnDisable();
        var state = Skeleton?.AnimationState;
        if (state != null && onEvent != null) state.Event -= onEvent;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Tween.Kill(tweenID);
        Tween.Kill(schedulerID);
    }

    /// <summary>The named bone, kept in <see cref="_bone"/>; a missing one is logged once.</summary>
    public Bone? FindBone(string name)
    {
        var found = Skeleton?.FindBone(name);
        if (found == null) Log.WarningOnce("Portal.bone:" + name, $"Portal: the skeleton has no bone \"{name}\"; its place is the portal's own");
        _bone = found;
        return found;
    }

    private Vector3 BonePosition(string name)
    {
        FindBone(name);
        return Skeleton != null ? Skeleton.GetBoneWorldPosition(name) : Transform.Position;
    }
}
