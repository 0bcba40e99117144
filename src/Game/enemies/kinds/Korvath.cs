using System.Collections;
using Game.Data;
using Game.Player;
using Game.Presentation;

namespace Game.Enemies;

/// <summary>
/// The patrol gun ship on the water line. It sails back and forth up to 9 units past the player, fires a burst
/// from its two guns on each "shoot" event of its shooting animation (played every 6 s) and launches a homing
/// missile every 3 s. Point hits land only inside its hull box; its radius fits the hull. A kill scores a point in
/// a "KillShips" mission while the player flies.
/// </summary>
[StepsOnlyWhenScheduled]
public class Korvath : Enemy
{
    /// <summary>Placement: this far ahead of the player plus up to the spread (world units).</summary>
    public const float ENTRY_AHEAD = 15f;
    public const float ENTRY_SPREAD = 2f;

    /// <summary>Default stats; the bullet and missile damage scale with the training level.</summary>
    public const float SPEED = 4f;
    public const float TURN_SPEED = 0.5f;
    public const double HEALTH = 1200;
    public const double MISSILE_DAMAGE_PER_TRAINING_LEVEL = 10;
    public const float BULLET_SPEED = 7f;
    public const int COINS = 20;

    /// <summary>Patrol: world units per second per unit of speed, and how far past the player (world units) it turns.</summary>
    public const float SAIL_FACTOR = 0.6f;
    public const float TURN_DISTANCE = 9f;

    /// <summary>Seconds between two copies of the hull's bounds.</summary>
    public const float BOUNDS_REFRESH = 0.3f;

    /// <summary>Animations, the gun event and the gun bones.</summary>
    public const string ENTRY_ANIMATION = "ship1";
    public const string IDLE_ANIMATION = "idleone";
    public const string SHOOT_ANIMATION = "shoot";
    public const string SHOOT_EVENT = "shoot";
    public const string GUN_BONE = "gunBurst";
    public const string GUN_BONE_2 = "gunBurst2";

    /// <summary>The repeating calls and their periods (first call after one period).</summary>
    public const string CHANGE_ANIMATION_CALL = nameof(ChangeAnimation);
    public const string LAUNCH_MISSILE_CALL = nameof(LaunchMissile);
    public const float CHANGE_ANIMATION_PERIOD = 6f;
    public const float LAUNCH_MISSILE_PERIOD = 3f;

    /// <summary>A burst bullet's travel (design units), seconds and hit radius.</summary>
    public const float BULLET_TRAVEL_DESIGN = 1000f;
    public const float BULLET_SECONDS = 3f;
    public const float BULLET_RADIUS = 1f;

    private const float Deg = MathF.PI / 180f;

    // ---------------- fields ----------------

    /// <summary>The hull outline, set in the template.</summary>
    public Collider2D? boundingBox;

    /// <summary>A copy of the hull's bounds, refreshed every 0.3 s; point hits test it.</summary>
    public Bounds bounds;

    /// <summary>The picture of its bullets.</summary>
    public Sprite? bulletSprite;

    /// <summary>The gun bone of the current bullet.</summary>
    public Bone? gun;

    /// <summary>Direction of travel; false at spawn.</summary>
    public bool movingLeft;

    /// <summary>The skeleton is mirrored (x scale −1).</summary>
    public bool flipX;

    private bool boundsCopied;
    private bool pointScored;
    private SkeletonEventHandler? onEvent;

    /// <summary>The set-up, once: on the water line ahead of the player, stats, the hull's bounds, "ship1" then "idleone", the marker, the gun event and the two repeating calls.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        var random = RandomSource.Shared;
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        Transform.Position = new Vector3(px + ENTRY_AHEAD + ENTRY_SPREAD * random.Value, Globals.LOWERBOUNDARY, 0f);
        var training = GameData.instance?.fileHandler?.TrainingLevel ?? 0;
        stats = NewStats(random, training);
        baseStats = NewStats(random, training);
        flipX = false;
        isBoss = false;
        if (boundingBox == null) Log.WarningOnce("Korvath.nohull", $"Korvath {Name}: the template has no hull collider; nothing hits it at a point");
        StartRoutine(CopyBoundsNextFrame());
        StartRoutine(RefreshBounds());
        scheduleUpdate = true;
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, ENTRY_ANIMATION, false);
            enemySprite.AddAnimation(0, IDLE_ANIMATION, true, 0f);
        }
        explosionType = ExplosionType.ExplosionTypeShip;
        PatrolKinds.AddRedMarker(Transform, nameof(Korvath));
        allowRelocate = false;
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null)
        {
            onEvent ??= HandleEvent;
            state.Listen(onEvent);
        }
        InvokeRepeating(CHANGE_ANIMATION_CALL, ChangeAnimation, CHANGE_ANIMATION_PERIOD, CHANGE_ANIMATION_PERIOD);
        InvokeRepeating(LAUNCH_MISSILE_CALL, LaunchMissile, LAUNCH_MISSILE_PERIOD, LAUNCH_MISSILE_PERIOD);
    }

    private static Attributes NewStats(RandomSource random, int training)
    {
        return NewStats(new KindStats(Speed: SPEED + random.Value, TurnSpeed: TURN_SPEED + random.Value, Health: HEALTH, BulletDamage: training, MissileDamage: MISSILE_DAMAGE_PER_TRAINING_LEVEL * training, BulletSpeed: BULLET_SPEED, Xp: HEALTH, Coins: COINS));
    }

    private IEnumerator CopyBoundsNextFrame()
    {
        yield return null;
        CopyBounds();
    }

    private IEnumerator RefreshBounds()
    {
        while (scheduleUpdate)
        {
            yield return Wait.Seconds(BOUNDS_REFRESH);
            CopyBounds();
        }
    }

    // The first copy also fits the hit radius to the hull: half its larger side.
    private void CopyBounds()
    {
        if (boundingBox == null) return;
        bounds = boundingBox.Bounds;
        if (boundsCopied) return;
        boundsCopied = true;
        var size = bounds.Size;
        enemyCollisionRadius = MathF.Max(size.X, size.Y) * 0.5f;
    }

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null) return;
        if (isBoss) Globals.bossPosition = Transform.Position;
        var p = Transform.Position;
        var step = stats.speed * Time.DeltaTime * SAIL_FACTOR;
        var x = movingLeft ? p.X - step : p.X + step;
        Transform.Position = new Vector3(x, Globals.LOWERBOUNDARY, p.Z);
        if (player == null) return;
        var px = player.Transform.Position.X;
        if (movingLeft && x < px - TURN_DISTANCE)
        {
            movingLeft = false;
            Flip();
        }
        else if (!movingLeft && x > px + TURN_DISTANCE)
        {
            movingLeft = true;
            Flip();
        }
    }

    private void Flip()
    {
        flipX = !flipX;
        var skeleton = enemySprite != null ? enemySprite.Skeleton : null;
        if (skeleton != null) skeleton.ScaleX = flipX ? -1f : 1f;
    }

    private void HandleEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == SHOOT_EVENT) Shoot();
    }

    /// <summary>One bullet from "gunBurst", then one from "gunBurst2".</summary>
    public void Shoot()
    {
        ShootFrom(GUN_BONE);
        ShootFrom(GUN_BONE_2);
    }

    // From the bone's world position, along the rotation of the bone's grandparent, 1000 design units in 3 s.
    private void ShootFrom(string boneName)
    {
        if (stats == null) return;
        var bone = enemySprite != null ? enemySprite.FindBone(boneName) : null;
        var aim = bone?.Parent?.Parent;
        if (bone == null || aim == null)
        {
            Log.WarningOnce("Korvath.nobone." + boneName, $"Korvath {Name}: the skeleton has no bone \"{boneName}\" under a parent and grandparent; that gun does not fire");
            return;
        }
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.setDamage(stats.bulletDamage);
        b.SetSpriteFrame(bulletSprite);
        gun = bone;
        b.Transform.Position = enemySprite!.GetBoneWorldPosition(boneName) with { Z = 0f };
        b.Transform.LocalScale = Vector3.One;
        var z = aim.Rotation - 90f;
        b.Transform.ZRotation = z;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL_DESIGN);
        var r = z * Deg;
        b.PlayBulletAnim(BULLET_SECONDS, new Vector2(-travel * MathF.Sin(r), travel * MathF.Cos(r)), false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, BULLET_RADIUS);
        b.GameObject.SetActive(true);
    }

    /// <summary>A homing missile from the ship toward the player, with whatever speed and turn factor the missile has.</summary>
    public void LaunchMissile()
    {
        if (stats == null) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var m = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
        if (m == null) return;
        m.Init();
        m.SetDamage(stats.missileDamage);
        var at = Transform.Position;
        var target = player != null ? player.Transform.Position : at;
        var a = MathF.Atan2(target.Y - at.Y, target.X - at.X) / Deg;
        data.enemyMissilesInUse.Add(m);
        m.Transform.Position = at;
        m.Transform.ZRotation = a;
        m.myAngle = a;
        m.RemoveAfterDuration();
    }

    /// <summary>"shoot" once (its events fire the bursts), then "idleone" looping.</summary>
    public void ChangeAnimation()
    {
        if (enemySprite == null) return;
        enemySprite.SetAnimation(0, SHOOT_ANIMATION, false);
        enemySprite.AddAnimation(0, IDLE_ANIMATION, true, 0f);
    }

    /// <summary>True when the hull's bounds hold the point.</summary>
    public override bool CheckCollision(Vector2 point) => boundingBox != null && bounds.Contains(new Vector3(point, 0f));

    /// <summary>A "KillShips" point while the player flies in a training or survival battle, then the base removal.</summary>
    public override void Destroy()
    {
        ScoreKillShipsPoint(ref pointScored);
        base.Destroy();
    }

    public void Create()
    {
    }

    public void CreateAsBoss()
    {
    }
}
