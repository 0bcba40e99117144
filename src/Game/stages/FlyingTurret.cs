using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// A hovering gun. A mission gives it a point, hides it with <see cref="Disable"/>, and on "activateTurret" it flies
/// to that point. Its skeleton's "changeAnim" events switch it between "idle", in which its gun turns toward the
/// player, and "shoot", in which the gun holds its angle and the "shoot" events fire fireballs from its muzzle.
/// </summary>
public class FlyingTurret : MissionGun
{
    public enum FlyingTurretState
    {
        idle = 0,
        shoot = 1,
    }

    public const string SchedulerPrefix = "FTS";
    public const string TweenPrefix = "FT";

    public const string IdleAnimation = "idle";
    public const string ShootAnimation = "shoot";
    public const string EndAnimation = "end";
    public const string GunBone = "gun";
    public const string MuzzleBone = "gunShoot";

    /// <summary>It starts this far to one side of the player, at a height up to the spread above the base (design units).</summary>
    public const float StartSide = 1800f;
    public const float StartHeightSpread = 500f;
    public const float StartHeightBase = 50f;

    /// <summary>Its bar's height (design units) and where the bar hangs under the skeleton (design units).</summary>
    public const float BarStartY = -50f;
    public const float BarOffsetX = -10f;
    public const float BarOffsetY = -100f;

    /// <summary>Hidden, it waits this high (design units); the flight to its point takes this long (seconds).</summary>
    public const float HiddenY = 3000f;
    public const float FlightSeconds = 1.5f;

    /// <summary>How fast the gun turns (share of the remaining angle per second).</summary>
    public const float GunTurnRate = 6.5f;

    /// <summary>The shot: world hit radius in design units, lifetime, travel (design units) and the angle offsets.</summary>
    public const float ShotRadiusDesign = 120f;
    public const float ShotLifetime = 2f;
    public const float ShotTravel = 10000f;
    public const float ShotAngleOffset = -120f + 25f;
    public const Bullet.BulletType ShotKind = Bullet.BulletType.EnemyBulletFireball;

    /// <summary>Hit radius (world units) and bullet damage.</summary>
    public const float HitRadius = 2f;
    public const double BulletDamage = 150;

    // ---------------- fields ----------------

    /// <summary>Where it flies when activated (world units).</summary>
    public Vector2 pointToMove;

    public FlyingTurretState currentState;
    public Bone? gunBone;
    public Bone? shootGun;
    public Sprite? gunBulletSprite;

    public void SetPointToMove(Vector2 point) => pointToMove = point;

    /// <summary>The set-up, once: stats, its place beside the player, its bones and events, its bar and its tags.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        scheduleUpdate = true;
        allowRelocate = false;
        CancelRelocate();
        allowFollow = true;
        enemyCollisionRadius = HitRadius;
        InitStats();
        enemySchedulerSpeed = 0f;
        InitializeEnemyAtStart();
        SetHealthBarInitialPosition();
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        tweenId = MissionBuildings.Id(TweenPrefix, this);
    }

    public void InitStats()
    {
        stats = Turret.NewStats(BulletDamage);
        baseStats = Turret.NewStats(BulletDamage);
    }

    public void InitializeEnemyAtStart()
    {
        var random = RandomSource.Shared;
        var px = player != null ? player.Transform.Position.X : 0f;
        var side = Globals.DesignToWorld(StartSide);
        var x = random.Value < 0.5f ? px - side : px + side;
        var y = Globals.DesignToWorld(StartHeightSpread * random.Value + StartHeightBase);
        Transform.Position = new Vector3(x, y, 0f);
        if (enemySprite != null) enemySprite.SetAnimation(0, IdleAnimation, false);
        gunBone = enemySprite != null ? enemySprite.FindBone(GunBone) : null;
        shootGun = enemySprite != null ? enemySprite.FindBone(MuzzleBone) : null;
        MissionBuildings.RequireBone(enemySprite, GunBone, nameof(FlyingTurret));
        MissionBuildings.RequireBone(enemySprite, MuzzleBone, nameof(FlyingTurret));
        currentState = FlyingTurretState.idle;
        ListenToSkeleton();
    }

    public void SetHealthBarInitialPosition()
    {
        if (healthBar != null)
        {
            var p = healthBar.Transform.Position;
            healthBar.Transform.Position = new Vector3(p.X, Globals.DesignToWorld(BarStartY), p.Z);
            healthBar.GameObject.SetActive(true);
        }
        scheduleUpdate = true;
    }

    /// <summary>"shoot" fires, "changeAnim" switches to the other animation.</summary>
    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e) => HandleGunEvent(entry, e);

    /// <summary>One fireball from the muzzle along the gun, shrinking at the end; none without a free bullet.</summary>
    public override void Shoot()
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.SetSpriteFrame(gunBulletSprite);
        b.setDamage(stats.bulletDamage);
        b.duration = ShotLifetime;
        b.bulletType = ShotKind;
        b.GameObject.SetActive(true);
        var at = enemySprite != null ? enemySprite.GetBoneWorldPosition(MuzzleBone) : Transform.Position;
        b.Transform.Position = new Vector3(at.X, at.Y, 0f);
        var gun = enemySprite != null ? enemySprite.GetBoneWorldRotation(GunBone) : Transform.ZRotation;
        b.Transform.ZRotation = gun + ShotAngleOffset;
        var z = b.Transform.ZRotation * MathF.PI / 180f;
        var travel = Globals.DesignToWorld(ShotTravel);
        b.PlayBulletAnim(stats.bulletSpeed, new Vector2(-travel * MathF.Sin(z), travel * MathF.Cos(z)), true, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, Globals.DesignToWorld(ShotRadiusDesign));
    }

    public override void ChangeAnimation()
    {
        if (currentState == FlyingTurretState.shoot)
        {
            if (enemySprite != null) enemySprite.SetAnimation(0, IdleAnimation, false);
            currentState = FlyingTurretState.idle;
        }
        else
        {
            if (enemySprite != null) enemySprite.SetAnimation(0, ShootAnimation, false);
            currentState = FlyingTurretState.shoot;
        }
    }

    /// <summary>Hidden above the screen, stopped, waiting for "activateTurret".</summary>
    public void Disable()
    {
        scheduleUpdate = false;
        GameObject.SetActive(false);
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, EndAnimation, false);
            enemySprite.Transform.Position = new Vector3(pointToMove.X, Globals.DesignToWorld(HiddenY), 0f);
        }
        WaitForActivation();
    }

    /// <summary>Shown again, idle, flying to its point.</summary>
    public override void Activate()
    {
        scheduleUpdate = true;
        GameObject.SetActive(true);
        if (enemySprite != null) enemySprite.SetAnimation(0, IdleAnimation, false);
        Tween.Sequence().Append(Transform.TweenMove(pointToMove, FlightSeconds).SetEase(Ease.Linear)).SetId(tweenId);
    }

    protected override void Update()
    {
        if (!scheduleUpdate || enemySprite == null) return;
        var s = enemySprite.Transform.Position;
        if (healthBar != null)
            healthBar.Transform.Position = new Vector3(s.X + Globals.DesignToWorld(BarOffsetX), s.Y + Globals.DesignToWorld(BarOffsetY), 0f);
        if (currentState != FlyingTurretState.idle || gunBone == null || player == null) return;
        var target = 180f - Globals.CalcAngle(player.Transform.Position, s);
        TurnGun(gunBone, target, Time.DeltaTime);
    }

    /// <summary>Turns the gun a share of the way to the target, first taking the short way round.</summary>
    public static void TurnGun(Bone gun, float target, float dt)
    {
        if (gun.Rotation - target > 180f) gun.Rotation -= 360f;
        else if (gun.Rotation - target < -180f) gun.Rotation += 360f;
        gun.Rotation += (target - gun.Rotation) * dt * GunTurnRate;
    }
}
