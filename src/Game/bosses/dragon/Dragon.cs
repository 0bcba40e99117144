using Game.Enemies;

namespace Game.Bosses;

/// <summary>
/// One of the two sister dragons of the river fight (boss event 9). It holds a post at one end of the river, fires
/// fireballs as its looping attack animation raises events, throws fireballs into the sky on the manager's
/// shoot-up, bursts at a close player and changes posts when the player flies past. In kill mode (its sister dead)
/// it leaves its post and chases the player through <see cref="DragonStateMachine"/>, its head turned to the
/// player. This file holds the set-up, the entries and the per-frame step; Dragon.Attacks.cs the shots and posts.
/// </summary>
public partial class Dragon : Enemy
{
    public enum DragonPosition
    {
        LEFT = 0,
        RIGHT = 1,
    }

    /// <summary>Tween id of both dragons' repeating steps.</summary>
    public const string SCHEDULAR_ID = "DragonSchedular";

    /// <summary>The entry read outside boss missions.</summary>
    public const int BOSS_ENTRY = 9;

    public const string DEFAULT_SKIN = "dragonBlue";
    public const string HUD_TEMPLATE = "BossHud";
    public const string HUD_SKIN = "Dedaded1";

    // Animations, bones and events of the dragon skeleton.
    public const string FLY_UP = "flyUp";
    public const string IDLE = "idle";
    public const string FIRE_WATER = "fireWater";
    public const string ATTACK = "attack";
    public const string ATTACK_AIM = "attackAim";
    public const string FLY = "fly";
    public const string SHOOT_UP = "shootUp";
    public const string DEDADED_ATTACK = "dedadedAttack";
    public const string DEATH = "death";
    public const string IDLE_STOP = "idleStop";
    public const string FIRE_BONE = "fire";
    public const string DEDADED_BONE = "dedadedAttack";
    public const string MOUTH_BONE = "mouthTop";
    public const string ROOT_BONE = "root";
    public const string DEATH_FIRE_BONE = "dragonFire";
    public const string DEATH_FIRE_BONE2 = "dragonFire2";
    public const string EVENT_SHOOT_UP = "shootUp";
    public const string EVENT_SHOOT_DOWN = "shootDown";
    public const string EVENT_SHOOT_SKY = "shootSky";
    public const string EVENT_SHOOT_AIM = "shootAim";
    public const string EVENT_FIRE_WATER = "fireWater";
    public const string EVENT_START_FIRE = "startFire";
    public const string EVENT_DRAGON_ATTACK = "dragonAttack";
    public const string EVENT_DEDADED_ATTACK = "dedadedAttack";
    public const string SOUND_START_FIRE = "startFire";
    public const string SOUND_DRAGON_ATTACK = "dragonAttack";
    public const float START_FIRE_VOLUME = 0.5f;

    /// <summary>Where the dragon appears: ahead of the player, at an absolute height (design units).</summary>
    public const float SPAWN_AHEAD = 1200f;
    public const float SPAWN_HEIGHT = 600f;

    /// <summary>Seconds between two bounds refreshes (and post checks) and between two close-attack checks.</summary>
    public const float BOUNDS_INTERVAL = 1f;
    public const float CLOSE_ATTACK_INTERVAL = 3f;

    /// <summary>The health-bar tidy-up: its height under the dragon (design units) and its scale ratio.</summary>
    public const float HEALTH_BAR_Y = -200f;
    public const float HEALTH_BAR_SCALE_RATIO = 2f;

    /// <summary>The point test: the reach from the dragon (design units).</summary>
    public const float POINT_REACH = 400f;

    /// <summary>Seconds until a dead dragon hides; how many "idle" loops follow a shoot-up.</summary>
    public const float DEATH_HIDE_DELAY = 1f;
    public const int SHOOT_UP_IDLES = 5;

    /// <summary>The head aim's easing rate (per second).</summary>
    public const float HEAD_AIM_RATE = 3f;

    // ---------------- fields ----------------

    public DragonPosition _dragonPosition = DragonPosition.RIGHT;
    public Bone? _bone;
    public Bounds _bounds1, bounds2, bounds3, bounds4, bounds5, bounds6, bounds7, bounds8, bounds9;
    public StateMachine? _dragonStateMachine;
    public Sprite? bulletSprite;
    public Collider2D? topColl, coll1, coll2, coll3, coll4, coll5, coll6, coll7, lowerColl;
    public Animator? flameThrowerAnimator;
    public GameObject? dedadedAttackBullet;
    public GameObject? flameThrowerTemplate;
    public string _skinName = DEFAULT_SKIN;
    public Vector2 _initialPosition;
    public bool _killMode;
    public bool _allowChangeLocations;
    public bool _isDead;

    private SkeletonEventHandler? onSkeletonEvent;
    private Action? updateBounds;
    private Action? checkDedadedAttack;

    private static float D(float design) => Globals.DesignToWorld(design);

    public bool IsDead
    {
        get => _isDead;
        set => _isDead = value;
    }

    public bool KillMode => _killMode;

    public void setAllowChangeLocations(bool value) => _allowChangeLocations = value;

    /// <summary>The dragon's state machine's current kind, or "".</summary>
    public string CurrentStateType => _dragonStateMachine?.GetState()?.GetStateType() ?? string.Empty;

    // ---------------- set-up ----------------

    /// <summary>
    /// Once: the enemy set-up, the state machine, the stats, no relocation, the bounds, the mixes, the placement,
    /// and the two repeating steps (bounds and posts every second, the close attack every 3 s).
    /// </summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        InitStateMachine();
        InitStats();
        allowRelocate = false;
        enemySchedulerSpeed = 0f;
        CopyBounds();
        SetAnimationMix();
        InitializeEnemyParams();
        updateBounds ??= UpdateBounds;
        checkDedadedAttack ??= CheckDedadedAttack;
        Tween.Sequence().AppendInterval(BOUNDS_INTERVAL).AppendCallback(updateBounds).SetId(SCHEDULAR_ID).SetLoops(-1);
        Tween.Sequence().AppendInterval(CLOSE_ATTACK_INTERVAL).AppendCallback(checkDedadedAttack).SetId(SCHEDULAR_ID).SetLoops(-1);
        scheduleUpdate = true;
    }

    /// <summary>A machine with the four states registered; none is entered.</summary>
    public void InitStateMachine()
    {
        var machine = DragonStateMachine.Create(this);
        machine.AddState<DragonStateIdle>();
        machine.AddState<DragonStateFly>();
        machine.AddState<DragonStateAttack>();
        machine.AddState<DragonStateDeath>();
        _dragonStateMachine = machine;
    }

    /// <summary>The boss entry's stats (entry 9 unless the boss mission or the factory's level says otherwise); no prize.</summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.Entry(BOSS_ENTRY));
        // The dragons drop no prize of their own.
        prizeID = 0;
    }

    public void SetAnimationMix()
    {
        var state = enemySprite?.AnimationState;
        if (state == null) return;
        state.SetMix(IDLE, FLY, 0.5f);
        state.SetMix(FLY, IDLE, 0.5f);
        state.SetMix(IDLE, ATTACK, 0.5f);
        state.SetMix(ATTACK, FLY, 0.5f);
        state.SetMix(FLY, ATTACK, 0.5f);
        state.SetMix(ATTACK, SHOOT_UP, 0.35f);
        state.SetMix(SHOOT_UP, IDLE, 0.5f);
        state.SetMix(FLY, ATTACK_AIM, 0.35f);
        state.SetMix(ATTACK_AIM, FLY, 0.35f);
        state.SetMix(ATTACK_AIM, ATTACK_AIM, 0.15f);
    }

    /// <summary>Placed ahead of the player at its height, the skin on, hidden, the flame thrower made, the events routed.</summary>
    public void InitializeEnemyParams()
    {
        var p = GameManager.instance?.player;
        var px = p != null ? p.Transform.Position.X : Transform.Position.X;
        Transform.Position = new Vector3(px + D(SPAWN_AHEAD), D(SPAWN_HEIGHT), 0f);
        _initialPosition = new Vector2(Transform.Position.X, Transform.Position.Y);
        CreateWithSkin(_skinName);
        ShowSkeleton(false);
        InstantiateFlameThrower();
        var state = enemySprite?.AnimationState;
        if (state == null) return;
        onSkeletonEvent ??= OnSkeletonEvent;
        state.Listen(onSkeletonEvent);
    }

    /// <summary>Puts the named skin on the skeleton; a skin the skeleton lacks is logged once and changes nothing.</summary>
    public void CreateWithSkin(string name)
    {
        if (enemySprite == null) return;
        if (!enemySprite.SetSkin(name)) Log.WarningOnce("Dragon.skin:" + name, $"Dragon {Name}: the skeleton has no skin \"{name}\"; the skin stays as it is");
    }

    public void InstantiateFlameThrower()
    {
        if (flameThrowerTemplate == null)
        {
            Log.WarningOnce("Dragon.noflame", $"Dragon {Name}: there is no flame-thrower template; the close attack shows no flame");
            return;
        }
        dedadedAttackBullet = EngineObject.Instantiate(flameThrowerTemplate);
        var first = dedadedAttackBullet.Transform.ChildCount > 0 ? dedadedAttackBullet.Transform.GetChild(0) : null;
        flameThrowerAnimator = first?.GameObject.GetComponent<Animator>();
        dedadedAttackBullet.SetActive(false);
    }

    // ---------------- entries ----------------

    /// <summary>The first dragon's entry: shown in its skin, flying up to the river fire and its attack loop, with the boss bar.</summary>
    public void EntryFly()
    {
        ShowSkeleton(true);
        CreateWithSkin(_skinName);
        if (enemySprite != null && HasAnimations(FLY_UP, IDLE, FIRE_WATER, ATTACK))
        {
            enemySprite.SetAnimation(0, FLY_UP, false);
            enemySprite.AddAnimation(0, IDLE, false);
            enemySprite.AddAnimation(0, FIRE_WATER, false);
            enemySprite.AddAnimation(0, IDLE, false);
            enemySprite.AddAnimation(0, ATTACK, true);
        }
        var hud = GameManager.InstantiateTemplate(HUD_TEMPLATE)?.GetComponent<BossHud>();
        if (hud == null) return;
        hud._enemy = this;
        hud.SetSkin(HUD_SKIN);
    }

    /// <summary>The second dragon's entry: shown, flying up to its attack loop.</summary>
    public void Entry()
    {
        ShowSkeleton(true);
        if (enemySprite == null || !HasAnimations(FLY_UP, IDLE, ATTACK)) return;
        enemySprite.SetAnimation(0, FLY_UP, false);
        enemySprite.AddAnimation(0, IDLE, false);
        enemySprite.AddAnimation(0, ATTACK, true);
    }

    /// <summary>The joint shoot-up: "shootUp" once, five idles, then the attack loop; not when dead or in kill mode.</summary>
    public void ShootUp()
    {
        if (_isDead || _killMode) return;
        TidyHealthBar();
        if (enemySprite == null || !HasAnimations(SHOOT_UP, IDLE, ATTACK)) return;
        enemySprite.SetAnimation(0, SHOOT_UP, false);
        for (var i = 0; i < SHOOT_UP_IDLES; i++) enemySprite.AddAnimation(0, IDLE, false);
        enemySprite.AddAnimation(0, ATTACK, true);
    }

    /// <summary>The survivor's chase: kill mode on, the machine flying, the bar tidied.</summary>
    public void EnterKillMode()
    {
        _killMode = true;
        if (_dragonStateMachine == null) InitStateMachine();
        _dragonStateMachine!.SetState<DragonStateFly>();
        TidyHealthBar();
    }

    // The health bar moved under the dragon, hidden and doubled in its scale ratio.
    private void TidyHealthBar()
    {
        if (healthBar == null) return;
        var t = healthBar.Transform;
        var lp = t.LocalPosition;
        t.LocalPosition = new Vector3(lp.X, D(HEALTH_BAR_Y), lp.Z);
        healthBar.GameObject.SetActive(false);
        healthBar.ScaleRatio = HEALTH_BAR_SCALE_RATIO;
    }

    // ---------------- tests and removal ----------------

    /// <summary>True when the point is within 400 design units of the dragon and inside one of its nine bounds.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        var p = Transform.Position;
        if (!(Vector2.Distance(new Vector2(p.X, p.Y), point) < D(POINT_REACH))) return false;
        var q = new Vector3(point, 0f);
        return _bounds1.Contains(q) || bounds2.Contains(q) || bounds3.Contains(q) || bounds4.Contains(q) || bounds5.Contains(q) ||
               bounds6.Contains(q) || bounds7.Contains(q) || bounds8.Contains(q) || bounds9.Contains(q);
    }

    /// <summary>
    /// The death: "death" once (the fire bones turned to match a right-facing dragon), "idleStop" queued, the machine
    /// in Death, hidden a second later. The object stays where it is, and its repeating steps go on.
    /// </summary>
    public override void Destroy()
    {
        if (enemySprite != null)
        {
            if (enemySprite.HasAnimation(DEATH)) enemySprite.SetAnimation(0, DEATH, false);
            else Log.WarningOnce("Dragon.anim:" + DEATH, $"Dragon {Name}: the skeleton has no animation \"{DEATH}\"");
            var root = enemySprite.FindBone(ROOT_BONE);
            if (root != null && root.ScaleX < 0f)
            {
                foreach (var name in new[] { DEATH_FIRE_BONE, DEATH_FIRE_BONE2 })
                {
                    var bone = enemySprite.FindBone(name);
                    if (bone != null) bone.ScaleX = -bone.ScaleX;
                }
            }
            if (enemySprite.HasAnimation(IDLE_STOP)) enemySprite.AddAnimation(0, IDLE_STOP, false);
        }
        _dragonStateMachine?.SetState<DragonStateDeath>();
        Tween.Sequence().AppendInterval(DEATH_HIDE_DELAY).AppendCallback(() =>
        {
            if (IsAlive(this)) ShowSkeleton(false);
        });
        _isDead = true;
    }

    protected override void OnDestroy()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null && onSkeletonEvent != null) state.Event -= onSkeletonEvent;
        // The sisters leave together with the battle scene; their repeating steps end with them.
        Tween.Kill(SCHEDULAR_ID);
        base.OnDestroy();
    }

    // ---------------- per frame ----------------

    protected override void Update()
    {
        if (!_killMode) return;
        _dragonStateMachine?.UpdateWithDeltaTime();
        AimHead(Time.DeltaTime);
    }

    // The head follows the player: the mouth bone eases toward the angle that points it at the player.
    private void AimHead(float dt)
    {
        var p = player != null ? player : GameManager.instance?.player;
        if (enemySprite == null || p == null) return;
        var mouth = enemySprite.FindBone(MOUTH_BONE);
        var root = enemySprite.FindBone(ROOT_BONE);
        if (mouth == null || root == null)
        {
            Log.WarningOnce("Dragon.headbones", $"Dragon {Name}: the skeleton has no bone \"{MOUTH_BONE}\" or \"{ROOT_BONE}\"; the head does not turn");
            return;
        }
        _bone = mouth;
        var d = Transform.Position;
        var a = Globals.CalcAngle(p.Transform.Position, new Vector3(d.X + mouth.X, d.Y + mouth.Y, 0f)) + 180f;
        var s = root.ScaleX;
        var r = mouth.Rotation;
        float target;
        if (s > 0f)
        {
            if (a + r > 180f) mouth.Rotation -= 360f;
            if (a + mouth.Rotation < -180f) mouth.Rotation += 360f;
            target = -a;
        }
        else
        {
            target = a + 180f;
            if (r - target > 180f) mouth.Rotation -= 360f;
            if (mouth.Rotation - target < -180f) mouth.Rotation += 360f;
        }
        mouth.Rotation += (target - mouth.Rotation) * dt * HEAD_AIM_RATE;
    }

    // ---------------- helpers ----------------

    /// <summary>Shows or hides the dragon's drawn skeleton.</summary>
    public void ShowSkeleton(bool show)
    {
        var renderer = GetComponent<SkeletonRenderer>();
        if (renderer != null) renderer.Enabled = show;
    }

    public bool SkeletonShown => GetComponent<SkeletonRenderer>() is { } r && r.Enabled;

    private bool HasAnimations(params string[] names)
    {
        if (enemySprite == null) return false;
        foreach (var name in names)
        {
            if (enemySprite.HasAnimation(name)) continue;
            Log.WarningOnce("Dragon.anim:" + name, $"Dragon {Name}: the skeleton has no animation \"{name}\"; that step does nothing");
            return false;
        }
        return true;
    }

    // The nine hit boxes' bounds, in the order top, 1 to 7, lower.
    private void CopyBounds()
    {
        _bounds1 = BoundsOf(topColl);
        bounds2 = BoundsOf(coll1);
        bounds3 = BoundsOf(coll2);
        bounds4 = BoundsOf(coll3);
        bounds5 = BoundsOf(coll4);
        bounds6 = BoundsOf(coll5);
        bounds7 = BoundsOf(coll6);
        bounds8 = BoundsOf(coll7);
        bounds9 = BoundsOf(lowerColl);
    }

    // A missing collider has empty bounds far away, which hold no point.
    private static Bounds BoundsOf(Collider2D? c) =>
        c != null && IsAlive(c) ? c.Bounds : new Bounds(new Vector3(float.MaxValue, float.MaxValue, 0f), Vector3.Zero);

    private void OnSkeletonEvent(TrackEntry entry, SkeletonEvent e) => HandleSkeletonEvent(e.Name);

    /// <summary>The dragon skeleton's events: the shots, the river fire, the sounds and the close attack.</summary>
    public void HandleSkeletonEvent(string name)
    {
        if (name == EVENT_SHOOT_UP) Shoot(true);
        if (name == EVENT_SHOOT_DOWN) Shoot(false);
        if (name == EVENT_SHOOT_SKY) ShootUpEvent();
        if (name == EVENT_SHOOT_AIM) ShootAtYou();
        if (name == EVENT_FIRE_WATER) Observer.DispatchCustomEvent(DragonManager.RIVER_FIRE_EVENT);
        if (name == EVENT_START_FIRE) Sounds.Player?.PlaySound(AudioType.Explosion, SOUND_START_FIRE, START_FIRE_VOLUME);
        if (name == EVENT_DRAGON_ATTACK)
        {
            var p = Transform.Position;
            Sounds.Player?.PlaySound(AudioType.ThreeD, SOUND_DRAGON_ATTACK, 1f, new Vector2(p.X, p.Y));
        }
        if (name == EVENT_DEDADED_ATTACK) DedadedAttack();
    }
}
