using System.Globalization;
using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The pink candy bomber of boss event 3. It patrols left and right high above the field and drops bombs; every
/// eighth bomb can be shot down, and when the battle's all-enemy damage clears it, it bursts (into a fan of bullets
/// near the water) and its blast hurts the boss when it goes off close by. At 45 % of its health it raises a shield,
/// rises out of reach, fires ten homing missiles that cannot be shot down, comes back and fights on faster.
/// The attacks are in SugarPuff.Attacks.cs, the phase change and the death in SugarPuff.Phases.cs.
/// </summary>
public partial class SugarPuff : Enemy
{
    public enum STATES
    {
        STATE1 = 0,
        STATE2 = 1,
        STATE3 = 2,
    }

    /// <summary>Animations, bones and sounds.</summary>
    public const string FLYING_ANIMATION = "flying";
    public const string FLYING2_ANIMATION = "flying2";
    public const string DEFEAT_ANIMATION = "defeatTalk2";
    public const string ROOT_BONE = "root";
    public const string INTRO_SOUND = "spIntro";
    public const string BOMB_SOUND = "spShoot";
    public const string BURST_SOUND = "spiderCatBullet2";

    /// <summary>The named steps.</summary>
    public const string SHOOT_STEP = nameof(Shoot);
    public const string RESET_BOUNDARY_STEP = nameof(ResetBoundary);

    /// <summary>Missile damage is this many times the bullet damage; the hit radius (world units).</summary>
    public const double MISSILE_DAMAGE_FACTOR = 5;
    public const float COLLISION_RADIUS = 2f;

    /// <summary>
    /// Placement: left of the player and above the upper bound, both in design units. (Taken as 2 world units the
    /// height put the patrol at the top edge of the fight's view, behind the HUD, with its wings out of sight.)
    /// </summary>
    public const float ENTRY_LEFT_DESIGN = 140f;
    public const float ENTRY_ABOVE_BOUND_DESIGN = 2f;

    /// <summary>Patrol turning points and play-field bounds around the start (design units); the margin of the later ones (world units).</summary>
    public const float PATROL_HALF_DESIGN = 1250f;
    public const float BOUNDS_HALF_DESIGN = 1050f;
    public const float PATROL_MARGIN = 2f;

    /// <summary>Patrol speed factor (world units per unit of speed and second).</summary>
    public const float PATROL_FACTOR = 0.6f;

    /// <summary>Bombs: first drop, periods in the first and third phase, the bound reset's delay (seconds).</summary>
    public const float FIRST_BOMB_DELAY = 1.5f;
    public const float BOMB_PERIOD = 0.35f;
    public const float BOMB_PERIOD_FAST = 0.2f;
    public const float RESET_BOUNDARY_DELAY = 2f;

    /// <summary>Every this many-th bomb can be shot down.</summary>
    public const int SUGAR_BOMBS = 8;

    /// <summary>Contact: the damage per frame of overlap.</summary>
    public const double CONTACT_DAMAGE = 1.5;

    /// <summary>Phase change at this share of the maximum health (reached or passed).</summary>
    public const double PHASE_HEALTH = 0.45;

    // ---------------- fields ----------------

    /// <summary>Blast-direction effect shown when a blast goes off close to the boss.</summary>
    public GameObject? dash;

    /// <summary>Look of the ordinary bombs and of the homing missiles.</summary>
    public Sprite? bombSprite;

    /// <summary>Look of the burst bullets.</summary>
    public Sprite? bulletSprite;

    /// <summary>Flame of the defeat routine.</summary>
    public GameObject? flameObj;

    public bool movingLeft;
    public float originalSpeed;
    public int bombCount;

    /// <summary>Bombs paused while set.</summary>
    public bool _bmode;

    public int sugarBombs = SUGAR_BOMBS;
    public Bullet? bullet;
    public Bomb? newBomb;
    public STATES _currentState = STATES.STATE1;

    /// <summary>Patrol turning points (world units).</summary>
    public float xMin;
    public float xMax;

    private Action? shoot;
    private Action? resetBoundary;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId ??= "SP" + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        InitStats();
        Globals.isBossMode = true;
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        Transform.Position = new Vector3(px - Globals.DesignToWorld(ENTRY_LEFT_DESIGN), Globals.UPPERBOUNDARY + Globals.DesignToWorld(ENTRY_ABOVE_BOUND_DESIGN), 0f);
        Globals.bossPosition = Transform.Position;
        if (enemySprite != null) enemySprite.SetAnimation(0, FLYING_ANIMATION, true);
        else Log.WarningOnce("SugarPuff.noskeleton", $"SugarPuff {Name}: there is no skeleton; the boss flies unseen");
        scheduleUpdate = true;
        var x = Transform.Position.X;
        xMin = x - Globals.DesignToWorld(PATROL_HALF_DESIGN);
        xMax = x + Globals.DesignToWorld(PATROL_HALF_DESIGN);
        Globals.LEFTBOUNDARY = x - Globals.DesignToWorld(BOUNDS_HALF_DESIGN);
        Globals.RIGHTBOUNDARY = x + Globals.DesignToWorld(BOUNDS_HALF_DESIGN);
        shoot ??= Shoot;
        resetBoundary ??= ResetBoundary;
        InvokeRepeating(SHOOT_STEP, shoot, FIRST_BOMB_DELAY, BOMB_PERIOD);
        Globals.bossShouldStayOnScreen = false;
        Invoke(RESET_BOUNDARY_STEP, resetBoundary, RESET_BOUNDARY_DELAY);
    }

    /// <summary>The boss stats rule (entry 3 by default); missile damage five times the bullet damage; its radius and speed.</summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.SugarPuff);
        stats.missileDamage = stats.bulletDamage * MISSILE_DAMAGE_FACTOR;
        baseStats.missileDamage = baseStats.bulletDamage * MISSILE_DAMAGE_FACTOR;
        explosionType = ExplosionType.ExplosionTypeAir2;
        enemyCollisionRadius = COLLISION_RADIUS;
        originalSpeed = stats.speed;
        allowRelocate = false;
        isBoss = true;
    }

    /// <summary>Patrol turning points and play-field bounds around the player, a screen's half width either side.</summary>
    public void ResetBoundary()
    {
        var h = Globals.GetScreenHalfWidth();
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        xMin = px - h - PATROL_MARGIN;
        xMax = px + h + PATROL_MARGIN;
        Globals.LEFTBOUNDARY = px - h;
        Globals.RIGHTBOUNDARY = px + h;
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!scheduleUpdate || isDestroyed || stats == null) return;
        Patrol(Time.DeltaTime);
        Globals.bossPosition = Transform.Position;
        CheckContact();
    }

    private void Patrol(float dt)
    {
        var step = stats.speed * dt * PATROL_FACTOR;
        var p = Transform.Position;
        if (movingLeft)
        {
            Transform.Position = p with { X = p.X - step };
            if (Transform.Position.X < xMin)
            {
                movingLeft = false;
                SetFacing(1f);
            }
        }
        else
        {
            Transform.Position = p with { X = p.X + step };
            if (Transform.Position.X > xMax)
            {
                movingLeft = true;
                SetFacing(-1f);
            }
        }
    }

    /// <summary>
    /// The contact rule as the boss has always had it: the squared distance to the player's body below the plain
    /// sum of the two radii costs the player 1.5 with the hit sound, every frame of contact.
    /// </summary>
    public void CheckContact()
    {
        if (player == null || !player.canHit) return;
        var p = PlayerPoint(player);
        var b = Transform.Position;
        if (Vector2.DistanceSquared(p, new Vector2(b.X, b.Y)) < COLLISION_RADIUS + player.CollisionRadius)
            player.GotHit(CONTACT_DAMAGE, true);
    }

    /// <summary>The x scale of bone "root": 1 faces right, −1 left.</summary>
    public void SetFacing(float sign)
    {
        var root = PhaseBoss.FindBone(enemySprite, ROOT_BONE, nameof(SugarPuff));
        if (root != null) root.ScaleX = sign;
    }

    /// <summary>No effect: nothing registers it.</summary>
    public void HandleSkeletonEvent(TrackEntry trackEntry, SkeletonEvent e)
    {
    }

    /// <summary>No effect.</summary>
    public void OnExit()
    {
    }

    /// <summary>The skeleton's position, where its sounds play.</summary>
    protected Vector2 SkeletonAt()
    {
        var t = enemySprite != null ? enemySprite.Transform.Position : Transform.Position;
        return new Vector2(t.X, t.Y);
    }
}
