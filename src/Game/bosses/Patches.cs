using System.Collections;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The grey warship of boss event 2. It sails the water line, shuttling past the player, speeds up when far and
/// slows down when near, aims its cannon at the player once its first missile is away, and fires its gun, homing
/// missiles and mines on its animations' events. Below half of its maximum health it switches once to a second
/// level that fires a second gun with every gun event. Point hits land inside its hull's bounds.
/// </summary>
public class Patches : Enemy
{
    /// <summary>Animations, events and bones.</summary>
    public const string ENTRY_ANIMATION = "entry";
    public const string SHOOT_ANIMATION = "shoot";
    public const string LEVEL2_ANIMATION = "level2";
    public const string SHOOT2_ANIMATION = "shoot2";
    public const string DEATH_START_ANIMATION = "deathStart";
    public const string DEATH_ANIMATION = "death";
    public const string SHOOT_EVENT = "shoot";
    public const string MISSILE_EVENT = "missile";
    public const string MINE_EVENT = "mine";
    public const string GUN_BONE = "gun";
    public const string GUN2_BONE = "gun2";
    public const string MISSILE_BONE = "missile";
    public const string MINE_BONE = "mine";
    public const string CANNON_BONE = "cannon";
    public const string ROOT_BONE = "root";

    /// <summary>Sounds.</summary>
    public const string GUN_SOUND = "trigger";
    public const string MISSILE_SOUND = "explosion";
    public const string MISSILE_FLIGHT_SOUND = "flying";

    /// <summary>The boss entry whose "moveSpeed" is the speed floor near the player, and the mission that marks the ship.</summary>
    public const int SPEED_FLOOR_ENTRY = 2;
    public const int MARKED_MISSION = 23;

    /// <summary>Missile damage is this many times the bullet damage.</summary>
    public const double MISSILE_DAMAGE_FACTOR = 5;

    /// <summary>Placement ahead of the player (design units): the distance and the random spread.</summary>
    public const float ENTRY_AHEAD_DESIGN = 1000f;
    public const float ENTRY_SPREAD_DESIGN = 200f;

    /// <summary>The speed rule: the near band (design units), the steps per frame, the floor far away and the cap near.</summary>
    public const float NEAR_BAND_DESIGN = 1400f;
    public const float SPEED_UP = 0.3f;
    public const float SLOW_DOWN = 0.5f;
    public const float FAR_MIN_SPEED = 4f;
    public const float NEAR_MAX_SPEED = 20f;

    /// <summary>Sailing: design units per unit of speed and second, and how far past the player (design units) it turns.</summary>
    public const float SAIL_DESIGN = 60f;
    public const float TURN_DESIGN = 1500f;

    /// <summary>The cannon's turn rate (degrees per second) and its resting aim.</summary>
    public const float CANNON_TURN_RATE = 40f;
    public const float START_AIM = 270f;

    /// <summary>Level 2 below this share of the maximum health.</summary>
    public const double LEVEL2_HEALTH = 0.5;

    /// <summary>The boss position stands this high above the ship (design units).</summary>
    public const float BOSS_POSITION_RISE_DESIGN = 125f;

    /// <summary>The gun: damage factor, scale, hit radius (design units), lifetime, flight seconds and travel (design units).</summary>
    public const double GUN_DAMAGE = 2;
    public const float GUN_SCALE = 2f;
    public const float GUN_RADIUS_DESIGN = 125f;
    public const float GUN_LIFETIME = 1f;
    public const float GUN_SECONDS = 2f;
    public const float GUN_TRAVEL_DESIGN = 2000f;

    /// <summary>The second gun of level 2.</summary>
    public const double GUN2_DAMAGE = 1.5;
    public const float GUN2_SCALE = 1f;
    public const float GUN2_RADIUS_DESIGN = 90f;
    public const float GUN2_LIFETIME = 3f;
    public const float GUN2_SECONDS = 3f;
    public const float GUN2_TRAVEL_DESIGN = 3000f;

    /// <summary>Missiles: the first one's speed and homing factor, the growth per launch, the hit value (design units).</summary>
    public const float FIRST_MISSILE_SPEED = 20f;
    public const float FIRST_MISSILE_TURN = 3.5f;
    public const float MISSILE_SPEED_STEP = 0.1f;
    public const float MISSILE_TURN_STEP = 0.05f;
    public const float MISSILE_RADIUS_DESIGN = 90f;

    /// <summary>A mine's damage is the missile damage over this.</summary>
    public const double MINE_DAMAGE_DIVISOR = 5;

    /// <summary>Death: the explosion's scale and spread (design units); the routine nothing starts waits this long.</summary>
    public const float DEATH_SCALE = 0.5f;
    public const float DEATH_SPREAD_DESIGN = 150f;
    public const float LATE_EXPLOSION_DELAY = 5f;
    public const float LATE_EXPLOSION_OFFSET_DESIGN = 25f;
    public const float LATE_EXPLOSION_SCALE = 2f;

    private const float Deg = MathF.PI / 180f;

    // ---------------- fields ----------------

    /// <summary>The hull's hit area; its bounds are the point test.</summary>
    public Collider2D? collider;

    /// <summary>The wake shown while speeding up; mirrored with the ship.</summary>
    public AnimatedSkeleton? boost;

    public Sprite? bulletSprite;
    public Sprite? missileSprite;

    public Bone? gunBone;
    public Bone? missileBone;
    public Bone? cannonBone;

    public Bounds bounds;

    public bool _bossPhase2;
    public float _missileSpeed = FIRST_MISSILE_SPEED;
    public float _missileTurnSpeed = FIRST_MISSILE_TURN;
    public int fireCount;
    public bool movingLeft = true;
    public bool allowCannonRotation;
    public Bullet? bullet;

    /// <summary>The cannon's aim in degrees clockwise from straight up.</summary>
    public float targetAngle;

    private SkeletonEventHandler? onEvent;
    private bool floorWarned;
    private bool pointScored;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        InitStats();
        InitValues();
    }

    /// <summary>The boss stats rule (entry 2 by default); the missile damage is five times the bullet damage.</summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.Patches);
        stats.missileDamage = stats.bulletDamage * MISSILE_DAMAGE_FACTOR;
        baseStats.missileDamage = baseStats.bulletDamage * MISSILE_DAMAGE_FACTOR;
    }

    /// <summary>"entry" then "shoot", the place on the water line ahead of the player, the cannon, the hull's bounds, the events, the marker in mission 23.</summary>
    public void InitValues()
    {
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, ENTRY_ANIMATION, false);
            enemySprite.AddAnimation(0, SHOOT_ANIMATION, true, 0f);
        }
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        var x = px + Globals.DesignToWorld(ENTRY_AHEAD_DESIGN) + RandomSource.Shared.Value * Globals.DesignToWorld(ENTRY_SPREAD_DESIGN);
        Transform.Position = new Vector3(x, Globals.LOWERBOUNDARY, 0f);
        explosionType = ExplosionType.ExplosionTypeShip;
        cannonBone = PhaseBoss.FindBone(enemySprite, CANNON_BONE, nameof(Patches));
        if (collider != null) collider.Enabled = true;
        else Log.WarningOnce("Patches.nocollider", $"Patches {Name}: the template has no hull collider; nothing hits it at a point");
        StartRoutine(CopyBoundsNextFrame());
        onEvent ??= HandleSkeletonEvent;
        if (!PhaseBoss.Subscribe(enemySprite, onEvent))
            Log.WarningOnce("Patches.noskeleton", $"Patches {Name}: the ship has no skeleton; it never fires");
        targetAngle = START_AIM;
        scheduleUpdate = true;
        if ((GameData.instance?.fileHandler?.currentMission ?? 0) == MARKED_MISSION)
        {
            var marker = GameManager.InstantiateTemplate(ChaserEnemy.PING_TEMPLATE);
            var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
            if (ping != null) ping.Init(Transform, false, PlayerPing.Type.Yellow);
            else Log.Warning($"Patches {Name}: there is no \"{ChaserEnemy.PING_TEMPLATE}\" template; the ship has no marker");
        }
    }

    private IEnumerator CopyBoundsNextFrame()
    {
        yield return null;
        if (collider != null) bounds = collider.Bounds;
    }

    // ---------------- hit test ----------------

    /// <summary>True when the hull's bounds hold the point.</summary>
    public override bool CheckCollision(Vector2 point) => bounds.Contains(new Vector3(point, 0f));

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null) return;
        if (collider != null) bounds = collider.Bounds;
        var p = Transform.Position;
        var px = player != null ? player.Transform.Position.X : p.X;
        var dx = p.X - px;
        stats.speed = NextSpeed(stats.speed, dx, SpeedFloor());
        if (boost != null) boost.GameObject.SetActive(IsFar(dx));
        var step = stats.speed * Time.DeltaTime * Globals.DesignToWorld(SAIL_DESIGN);
        var turn = Globals.DesignToWorld(TURN_DESIGN);
        if (movingLeft)
        {
            Transform.Position = p with { X = p.X - step };
            if (allowCannonRotation)
            {
                var aim = Aim();
                if (aim > 270f) SetCannon(Math.Clamp(aim, 270f, 360f), -1f);
            }
            if (dx < -turn || Transform.Position.X < Globals.LEFTBOUNDARY) Turn(false);
        }
        else
        {
            if (allowCannonRotation)
            {
                Transform.Position = p with { X = p.X + step };
                var aim = Aim();
                if (aim < 90f) SetCannon(Math.Clamp(aim, 0f, 90f), 1f);
            }
            if (dx > turn || Transform.Position.X > Globals.RIGHTBOUNDARY) Turn(true);
        }
        if (!isBoss) return;
        if ((GameData.instance?.fileHandler?.currentMission ?? 0) != 0)
        {
            var at = Transform.Position;
            Globals.bossPosition = new Vector3(at.X, at.Y + Globals.DesignToWorld(BOSS_POSITION_RISE_DESIGN), 0f);
        }
        if (!_bossPhase2 && stats.health < stats.maxHealth.Value * LEVEL2_HEALTH) EnterLevel2();
    }

    private static bool IsFar(float dx)
    {
        var band = Globals.DesignToWorld(NEAR_BAND_DESIGN);
        return dx < -band || dx > band;
    }

    /// <summary>
    /// The approach rule: more than 1400 design units from the player the speed rises by 0.3 within [4, the speed
    /// limit]; nearer it falls by 0.5 within [<paramref name="floor"/>, 20].
    /// </summary>
    public static float NextSpeed(float speed, float dx, float floor)
    {
        if (IsFar(dx)) return Math.Clamp(speed + SPEED_UP, FAR_MIN_SPEED, MathF.Max(FAR_MIN_SPEED, Globals.SPEEDLIMIT));
        return Math.Clamp(speed - SLOW_DOWN, MathF.Min(floor, NEAR_MAX_SPEED), NEAR_MAX_SPEED);
    }

    /// <summary>
    /// Boss entry 2's "moveSpeed"; without that entry or key the ship's own starting speed, logged once.
    /// </summary>
    public float SpeedFloor()
    {
        var stat = GameData.instance?.GetBoss(SPEED_FLOOR_ENTRY)?.GetDict(BossStats.StatsKey)?.GetDict("moveSpeed");
        if (stat != null && stat.TryGetFloat(BossStats.ValueKey, out var m)) return m;
        var own = baseStats != null ? baseStats.speed : 0f;
        if (!floorWarned)
        {
            floorWarned = true;
            Log.Warning($"Patches {Name}: boss entry \"boss{SPEED_FLOOR_ENTRY}\" has no \"moveSpeed\"; the ship's own speed {own} is its floor");
        }
        return own;
    }

    // The aim step: the cannon's aim moves toward the bearing of the player by 40° a second; stored either way.
    private float Aim()
    {
        var from = cannonBone != null && enemySprite != null ? cannonBone.GetWorldPosition(enemySprite.Transform) : Transform.Position;
        var to = player != null ? player.Transform.Position : from;
        targetAngle = Globals.MoveAngleTowards(targetAngle, Bearing(from, to), CANNON_TURN_RATE * Time.DeltaTime);
        return targetAngle;
    }

    /// <summary>The bearing from one point to another in degrees clockwise from straight up, in [0, 360); 90 when they coincide.</summary>
    public static float Bearing(Vector3 from, Vector3 to)
    {
        var dx = to.X - from.X;
        var dy = to.Y - from.Y;
        var ccw = dx == 0f && dy == 0f ? 0f : MathF.Atan2(dy, dx) / Deg;
        var b = 90f - ccw;
        b %= 360f;
        if (b < 0f) b += 360f;
        return b;
    }

    private void SetCannon(float aim, float sign)
    {
        targetAngle = aim;
        if (cannonBone != null) cannonBone.Rotation = sign * aim;
    }

    // Turns round: the ship mirrored, the wake mirrored the other way, the cannon straight.
    private void Turn(bool toLeft)
    {
        movingLeft = toLeft;
        var root = enemySprite != null ? enemySprite.FindBone(ROOT_BONE) : null;
        if (root != null) root.ScaleX = toLeft ? 1f : -1f;
        if (boost != null)
        {
            var s = boost.Transform.LocalScale;
            boost.Transform.LocalScale = s with { X = MathF.Abs(s.X) * (toLeft ? -1f : 1f) };
        }
        if (cannonBone != null) cannonBone.Rotation = 0f;
        targetAngle = 0f;
    }

    private void EnterLevel2()
    {
        Observer.DispatchCustomEvent(PhaseBoss.ChangeBossStateEvent);
        _bossPhase2 = true;
        if (enemySprite == null) return;
        enemySprite.SetAnimation(0, LEVEL2_ANIMATION, false);
        enemySprite.AddAnimation(0, SHOOT2_ANIMATION, true, 0f);
    }

    // ---------------- attacks ----------------

    /// <summary>"shoot" fires the gun (and the second gun in level 2), "missile" a missile, "mine" a mine.</summary>
    public void HandleSkeletonEvent(TrackEntry trackEntry, SkeletonEvent e)
    {
        if (isDestroyed) return;
        if (e.Name == SHOOT_EVENT) ShootGun();
        if (e.Name == MISSILE_EVENT) ShootMissile();
        if (e.Name == MINE_EVENT) ShootMine();
    }

    /// <summary>The gun; the sound on every second gun event; in level 2 the second gun as well.</summary>
    public void ShootGun()
    {
        fireCount++;
        if (fireCount % 2 == 0) PhaseBoss.Sound(AudioType.ThreeD, GUN_SOUND, 1f, SkeletonAt());
        Fire(GUN_BONE, stats.bulletDamage * GUN_DAMAGE, GUN_SCALE, GUN_RADIUS_DESIGN, GUN_LIFETIME, GUN_SECONDS, GUN_TRAVEL_DESIGN);
        if (_bossPhase2) Fire(GUN2_BONE, stats.bulletDamage * GUN2_DAMAGE, GUN2_SCALE, GUN2_RADIUS_DESIGN, GUN2_LIFETIME, GUN2_SECONDS, GUN2_TRAVEL_DESIGN);
    }

    // One bullet from the bone along its world rotation; it ends with a splash after its lifetime.
    private void Fire(string boneName, double damage, float scale, float radiusDesign, float lifetime, float seconds, float travelDesign)
    {
        var bone = PhaseBoss.FindBone(enemySprite, boneName, nameof(Patches));
        if (bone == null) return;
        var b = PhaseBoss.TakeBullet(damage, bulletSprite);
        if (b == null) return;
        bullet = b;
        gunBone = bone;
        var r = enemySprite!.GetBoneWorldRotation(boneName);
        b.Transform.Position = bone.GetWorldPosition(enemySprite.Transform) with { Z = 0f };
        b.Transform.LocalScale = new Vector3(scale, scale, 1f);
        b.Transform.ZRotation = r - 90f;
        b.GameObject.SetActive(true);
        b.duration = lifetime;
        var travel = Globals.DesignToWorld(travelDesign);
        b.PlayBulletAnim(seconds, new Vector2(MathF.Cos(r * Deg), MathF.Sin(r * Deg)) * travel, false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, Globals.DesignToWorld(radiusDesign));
    }

    /// <summary>A homing missile from the launcher at the launch angle; each launch makes the next faster and keener.</summary>
    public void ShootMissile()
    {
        var data = GameSharedData.Instance;
        var bone = PhaseBoss.FindBone(enemySprite, MISSILE_BONE, nameof(Patches));
        if (data == null || bone == null) return;
        var m = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
        if (m == null) return;
        allowCannonRotation = true;
        missileBone = bone;
        var at = bone.GetWorldPosition(enemySprite!.Transform) with { Z = 0f };
        var target = player != null ? player.Transform.Position : at;
        var angle = LaunchAngle(Transform.Position, target, movingLeft);
        m.Transform.Position = at;
        m.Transform.ZRotation = angle;
        m.Init();
        m.myAngle = angle;
        m.SetDamage(stats.missileDamage);
        m.SetSpeed(_missileSpeed);
        m.homingMultiplier = _missileTurnSpeed;
        if (m.missileSprite != null && missileSprite != null) m.missileSprite.Sprite = missileSprite;
        m.radiusSQ = Globals.DesignToWorld(MISSILE_RADIUS_DESIGN);
        data.enemyMissilesInUse.Add(m);
        _missileSpeed += MISSILE_SPEED_STEP;
        _missileTurnSpeed += MISSILE_TURN_STEP;
        PhaseBoss.Sound(AudioType.Explosion, MISSILE_SOUND);
        PhaseBoss.Sound(AudioType.ThreeD, MISSILE_FLIGHT_SOUND, 1f, new Vector2(at.X, at.Y));
        m.RemoveAfterDuration();
    }

    /// <summary>
    /// The launch angle: the counter-clockwise angle toward the player, raised to 90 sailing left and lowered to 90
    /// sailing right, then kept within [0, 180].
    /// </summary>
    public static float LaunchAngle(Vector3 ship, Vector3 player, bool sailingLeft)
    {
        var dx = player.X - ship.X;
        var dy = player.Y - ship.Y;
        var a = dx == 0f && dy == 0f ? 0f : MathF.Atan2(dy, dx) / Deg;
        if (a < 0f) a += 360f;
        if (a >= 360f) a -= 360f;
        if (sailingLeft && a < 90f) a = 90f;
        if (!sailingLeft && a > 90f) a = 90f;
        return Math.Clamp(a, 0f, 180f);
    }

    /// <summary>A mine dropped at the mine bone with a fifth of the missile damage.</summary>
    public void ShootMine()
    {
        var data = GameSharedData.Instance;
        var bone = PhaseBoss.FindBone(enemySprite, MINE_BONE, nameof(Patches));
        if (data == null || bone == null) return;
        var mine = EnemyMissile.TakeFromPool(data.enemyMinePool);
        if (mine == null) return;
        missileBone = bone;
        mine.Init();
        mine.Transform.Position = bone.GetWorldPosition(enemySprite!.Transform) with { Z = 0f };
        data.enemyMissilesInUse.Add(mine);
        mine.SetDamage(stats.missileDamage / MINE_DAMAGE_DIVISOR);
        mine.RemoveAfterDuration();
    }

    private Vector2 SkeletonAt()
    {
        var t = enemySprite != null ? enemySprite.Transform.Position : Transform.Position;
        return new Vector2(t.X, t.Y);
    }

    // ---------------- death ----------------

    /// <summary>A "KillShips" point when due, the bar and wake hidden, the sinking animations, the explosion, the base removal, the zoom and bounds reset.</summary>
    public override void Destroy()
    {
        ScoreKillShipsPoint(ref pointScored);
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        if (boost != null) boost.GameObject.SetActive(false);
        scheduleUpdate = false;
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, DEATH_START_ANIMATION, false);
            enemySprite.AddAnimation(0, DEATH_ANIMATION, false, 0f);
        }
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, Transform.Position, 1, DEATH_SCALE, Globals.DesignToWorld(DEATH_SPREAD_DESIGN));
        base.Destroy();
        Globals.ResetZoomValue();
        Globals.ResetBoundary();
    }

    /// <summary>At the end of the frame off the live list; 5 s later a large boss explosion beside the ship.</summary>
    public IEnumerator DestroyRoutine()
    {
        yield return Wait.EndOfFrame;
        GameSharedData.Instance?.enemyList.Remove(this);
        yield return Wait.Seconds(LATE_EXPLOSION_DELAY);
        var o = Globals.DesignToWorld(LATE_EXPLOSION_OFFSET_DESIGN);
        var at = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, new Vector3(at.X + o, at.Y + o, 0f), 1, LATE_EXPLOSION_SCALE);
    }
}
