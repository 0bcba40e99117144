using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// One of Tomas's two jet-pack cats (TURBO or SPARKY). It flies in formation around the boss and shoots in cycles;
/// released in the boss's retreat, it chases the player's height on its own. It takes six times the damage, its
/// kill scores no kill point and its death is announced to the boss.
/// </summary>
public class TomasMinnion : Enemy
{
    public enum MinionType
    {
        TURBO = 0,
        SPARKY = 1,
    }

    public const float ENEMYSCALE = 0.18f;
    public const string TWEEN_PREFIX = "TMN";
    public static int enemyDeadCount;

    /// <summary>Skins, animations, events, bones and sounds.</summary>
    public const string TURBO_SKIN = "turbo";
    public const string SPARKY_SKIN = "sparky";
    public const string IDLE_ANIMATION = "idle";
    public const string SHOOT_ANIMATION = "shoot";
    public const string SHOOT_EVENT = "shoot";
    public const string IDLE_START_EVENT = "idleStart";
    public const string FIRE_BONE = "fire";
    public const string ROOT_BONE = "root";
    public const string SHOOT_SOUND = "spikyShoot";

    /// <summary>Set-up stats.</summary>
    public const float SPEED = 2f;
    public const double HEALTH = 5000;
    public const int COINS = 10;
    public const float TURN_SPEED = 2f;
    public const double XP = 50;
    public const double BULLET_DAMAGE = 20;
    public const double MISSILE_DAMAGE = 4;

    /// <summary>Placement at the set-up beside its node or the player (design units), and the mix between idle and shoot.</summary>
    public const float ENTRY_AHEAD_DESIGN = 1400f;
    public const float ENTRY_RISE_DESIGN = 50f;
    public const float SHOOT_MIX = 0.2f;

    /// <summary>Formation: the rate, the point beside the node and the circle's radius (design units), the start angle.</summary>
    public const float FORMATION_RATE = 2.2f;
    public const float FORMATION_RIGHT_DESIGN = 50f;
    public const float FORMATION_DOWN_DESIGN = 10f;
    public const float FORMATION_RADIUS_DESIGN = 150f;
    public const float DEFAULT_ANGLE = 90f;

    /// <summary>Released: the side offset from the player (world units), the vertical rate, the jet-pack's height limit (design units).</summary>
    public const float RELEASED_SIDE = 10f;
    public const float RELEASED_Y_RATE = 2.5f;
    public const float JETPACK_ABOVE_DESIGN = 100f;

    /// <summary>The shooting cycle's period; hits: damage factor, the bar's time up.</summary>
    public const float CYCLE_PERIOD = 2.5f;
    public const double DAMAGE_FACTOR = 6;
    public const float HEALTH_BAR_SECONDS = 3f;

    /// <summary>The shot's hit radius (world units).</summary>
    public const float SHOT_RADIUS = 1f;

    public const string TURBO_DEAD_EVENT = TomasScratcher.TURBO_DEAD_EVENT;
    public const string SPARKY_DEAD_EVENT = TomasScratcher.SPARKY_DEAD_EVENT;

    // ---------------- fields ----------------

    public MinionType type;

    /// <summary>The boss while in formation; none once released.</summary>
    public GameObject? nodeToFollow;

    public float angleOffset = DEFAULT_ANGLE;
    public Vector2 positionToFollow;
    public bool allowMovement = true;
    public bool isFlipped;
    public bool isDead;
    public bool isCheckCollision;
    public int soundCounter;
    public BoundingBoxTracker? boundingBox;
    public GameObject? jetPackLayer;
    public Sprite? bulletImage;
    public Bone? bone;

    /// <summary>The timer that hides the health bar.</summary>
    public TweenSequence healthBarSeq;

    public GameObject? boost1;
    public GameObject? boost2;
    public Bounds bounds;

    private SkeletonEventHandler? onEvent;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId ??= TWEEN_PREFIX + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);
        allowRelocate = false;
        scheduleUpdate = true;
        _allowKillPoint = false;
        InitStats();
        InitializeEnemyParameters();
    }

    /// <summary>The fixed stats of a minion.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, Health: HEALTH, Coins: COINS, TurnSpeed: TURN_SPEED, Xp: XP, BulletDamage: BULLET_DAMAGE, MissileDamage: MISSILE_DAMAGE));
    }

    /// <summary>Beside its node (or the player), the events, the mixes, "idle" looping and the jet pack on.</summary>
    public void InitializeEnemyParameters()
    {
        var anchor = nodeToFollow != null ? nodeToFollow.Transform.Position
            : player != null ? player.Transform.Position : Transform.Position;
        Transform.Position = new Vector3(anchor.X + Globals.DesignToWorld(ENTRY_AHEAD_DESIGN), anchor.Y + Globals.DesignToWorld(ENTRY_RISE_DESIGN), 0f);
        onEvent ??= HandleSkeletonEvent;
        if (!PhaseBoss.Subscribe(enemySprite, onEvent))
            Log.WarningOnce("TomasMinnion.noskeleton", $"TomasMinnion {Name}: there is no skeleton; it never shoots");
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null)
        {
            state.SetMix(IDLE_ANIMATION, SHOOT_ANIMATION, SHOOT_MIX);
            state.SetMix(SHOOT_ANIMATION, IDLE_ANIMATION, SHOOT_MIX);
        }
        enemySprite?.SetAnimation(0, IDLE_ANIMATION, true);
        HandleBoost(true);
    }

    /// <summary>Shows or hides the jet-pack layer.</summary>
    public void HandleBoost(bool show)
    {
        if (jetPackLayer != null && jetPackLayer.ActiveSelf != show) jetPackLayer.SetActive(show);
    }

    public void SetMinionType(MinionType t)
    {
        type = t;
        enemySprite?.SetSkin(t == MinionType.SPARKY ? SPARKY_SKIN : TURBO_SKIN);
    }

    /// <summary>Bullet damage; maximum health and health.</summary>
    public void SetAttributeByLord(double damage, double health)
    {
        stats.bulletDamage = damage;
        stats.maxHealth.Value = health;
        stats.health = health;
    }

    public void SetNodeToFollow(GameObject? node) => nodeToFollow = node;

    /// <summary>Hides its health bar.</summary>
    public void CreateHealthbars()
    {
        if (healthBar != null) healthBar.GameObject.SetActive(false);
    }

    /// <summary>"shoot" fires; "idleStart" gives movement back.</summary>
    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (isDead || isDestroyed) return;
        if (e.Name == SHOOT_EVENT) Shoot();
        else if (e.Name == IDLE_START_EVENT) allowMovement = true;
    }

    // ---------------- attacks ----------------

    /// <summary>
    /// The endless cycle, every 2.5 s: movement held, "shoot" once, then two more and "idle" (the last looping).
    /// A new cycle replaces the one before.
    /// </summary>
    public void CycleShoot()
    {
        seq.Kill();
        seq = Tween.Sequence().AppendInterval(CYCLE_PERIOD).AppendCallback(ShootCycle);
        seq.SetLoops(-1, LoopMode.Yoyo).SetId(tweenId);
    }

    private void ShootCycle()
    {
        if (isDead || enemySprite == null) return;
        allowMovement = false;
        enemySprite.SetAnimation(0, SHOOT_ANIMATION, false);
        enemySprite.AddAnimation(0, SHOOT_ANIMATION, false);
        enemySprite.AddAnimation(0, SHOOT_ANIMATION, false);
        enemySprite.AddAnimation(0, IDLE_ANIMATION, true);
        enemySprite.AddAnimation(0, IDLE_ANIMATION, true);
    }

    /// <summary>One bullet from the "fire" bone along 90° less its world rotation; the sound on every second shot.</summary>
    public void Shoot()
    {
        var fire = PhaseBoss.FindBone(enemySprite, FIRE_BONE, nameof(TomasMinnion));
        if (fire == null) return;
        var b = PhaseBoss.TakeBullet(stats.bulletDamage, bulletImage);
        if (b == null) return;
        bone = fire;
        var r = 90f - enemySprite!.GetBoneWorldRotation(FIRE_BONE);
        var rad = r * Mathx.Deg2Rad;
        TomasScratcher.FireBullet(b, fire.GetWorldPosition(enemySprite.Transform), r, new Vector2(MathF.Sin(rad), MathF.Cos(rad)), SHOT_RADIUS);
        if (soundCounter % 2 == 0) PhaseBoss.Sound(AudioType.Enemy, SHOOT_SOUND);
        soundCounter++;
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (isDead || isDestroyed || stats == null) return;
        var dt = Time.DeltaTime;
        var p = Transform.Position;
        if (nodeToFollow != null && IsAlive(nodeToFollow))
        {
            var node = nodeToFollow.Transform;
            var np = node.Position;
            var a = (node.ZRotation - angleOffset) * Mathx.Deg2Rad;
            var r = Globals.DesignToWorld(FORMATION_RADIUS_DESIGN);
            var tx = np.X + Globals.DesignToWorld(FORMATION_RIGHT_DESIGN) + r * MathF.Sin(-a);
            var ty = np.Y - Globals.DesignToWorld(FORMATION_DOWN_DESIGN) - r * MathF.Cos(a);
            p = new Vector3(p.X + dt * FORMATION_RATE * (tx - p.X), p.Y + dt * FORMATION_RATE * (ty - p.Y), p.Z);
            Transform.Position = p;
        }
        else nodeToFollow = null;
        if (player == null) return;
        Face();
        var pp = player.Transform.Position;
        positionToFollow = new Vector2(pp.X + (type == MinionType.SPARKY ? RELEASED_SIDE : -RELEASED_SIDE), pp.Y);
        if (nodeToFollow != null || positionToFollow == Vector2.Zero) return;
        p = Transform.Position;
        var x = p.X + (positionToFollow.X - p.X) * dt;
        var y = p.Y;
        if (allowMovement)
        {
            y += (pp.Y - p.Y) * dt * RELEASED_Y_RATE;
            HandleBoost(y < pp.Y + Globals.DesignToWorld(JETPACK_ABOVE_DESIGN));
        }
        Transform.Position = new Vector3(x, y, p.Z);
    }

    // Right of the player it faces left (root x scale 1), left of it right (−1), with its jet pack.
    private void Face()
    {
        var right = Transform.Position.X > player!.Transform.Position.X;
        if (!(right && isFlipped) && !(!right && !isFlipped)) return;
        var s = right ? 1f : -1f;
        var root = PhaseBoss.FindBone(enemySprite, ROOT_BONE, nameof(TomasMinnion));
        if (root != null) root.ScaleX = s;
        if (jetPackLayer != null)
        {
            var js = jetPackLayer.Transform.LocalScale;
            jetPackLayer.Transform.LocalScale = js with { X = MathF.Abs(js.X) * s };
        }
        isFlipped = !right;
    }

    // ---------------- hits ----------------

    /// <summary>Only while hittable and alive: near it and inside its current box.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        if (!isCheckCollision || isDead) return false;
        var box = boundingBox != null ? boundingBox.CurrentCollider : null;
        if (box == null) return false;
        var at = Transform.Position;
        return Vector2.Distance(point, new Vector2(at.X, at.Y)) < Globals.DesignToWorld(TomasScratcher.HIT_REACH_DESIGN) && box.Bounds.Contains(new Vector3(point, 0f));
    }

    /// <summary>Six times the damage, the bar up for 3 s, the red flash; true once health is below 0.</summary>
    public override bool TakeHit(double damage)
    {
        if (isDead || isDestroyed || stats == null || healthBar == null) return false;
        stats.health -= DAMAGE_FACTOR * damage;
        healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
        healthBar.GameObject.SetActive(true);
        healthBarSeq.Kill();
        var bar = healthBar;
        healthBarSeq = Tween.Sequence().AppendInterval(HEALTH_BAR_SECONDS).AppendCallback(() => { if (IsAlive(bar)) bar.GameObject.SetActive(false); });
        healthBarSeq.SetId(tweenId);
        BlinkRed(SpriteMaterial());
        if (!(stats.health < 0)) return false;
        healthBarSeq.Kill();
        return true;
    }

    /// <summary>Its death announced to the boss, its cycle stopped, then the base removal (which also keeps the filler count).</summary>
    public override void Destroy()
    {
        if (!isDead) Observer.DispatchCustomEvent(type == MinionType.SPARKY ? SPARKY_DEAD_EVENT : TURBO_DEAD_EVENT);
        isDead = true;
        seq.Kill();
        base.Destroy();
    }
}
