using System.Collections;
using Game.BattleUI;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The shielded bullet tower on the water line. While its generator stands it ignores every hit and does not open;
/// from the first frame after the generator's death it opens for good: it takes three times each hit, shows the
/// orange marker, and fires a double spiral of bullets on every "shoot" event of its skeleton. Destroying it
/// completes a training "MissionTypeBulletTower" mission.
/// </summary>
public class BulletTower : Enemy
{
    public enum BulletTowerType
    {
        Shielded = 0,
        unshielded = 1,
    }

    public const string TweenPrefix = "BulletTower";
    public const string SchedulerPrefix = "BTSchedules";

    /// <summary>The skeleton's animations and the event that starts a burst.</summary>
    public const string ShieldAnimation = "idleBulletShield";
    public const string ShootAnimation = "idleBulletShoot";
    public const string FireAnimation = "idle";
    public const string ShootEventName = "shoot";

    /// <summary>A burst: this many pairs, this far apart in time (seconds), each pair turned this much (degrees).</summary>
    public const int BurstPairs = 30;
    public const float BurstInterval = 0.08f;
    public const float SpiralStep = 11f;

    /// <summary>Bullets start this far above the tower and fly this far (design units); their hit radius.</summary>
    public const float MuzzleHeight = 900f;
    public const float BulletTravel = 5000f;
    public const float BulletRadius = 1f;

    /// <summary>The shot's sound and how far above the tower it plays (world units).</summary>
    public const string ShootSound = "spiderCatBullet2";
    public const float ShootSoundHeight = 8.73f;

    /// <summary>Each hit on the open tower costs this many times its damage.</summary>
    public const double HitMultiple = 3;

    /// <summary>The cached box is refreshed this often (seconds).</summary>
    public const float BoundsRefresh = 1f;

    /// <summary>The fire's place under the tower (design units) and its scale.</summary>
    public const float FireDrop = 50f;
    public const float FireScale = 3f;

    /// <summary>Size and stats.</summary>
    public const float Scale = 2.5f;
    public const float Speed = 10f;
    public const float TurnSpeed = 0.5f;
    public const double Health = 10000;
    public const double BulletDamage = 100;
    public const double MissileDamagePerLevel = 50;
    public const float BulletFlightSeconds = 20f;
    public const int Coins = 25;

    // ---------------- fields ----------------

    /// <summary>The picture of the tower's bullets.</summary>
    public Sprite? creepyBullet;

    /// <summary>The outlines of the shielded and of the open tower.</summary>
    public Collider2D? shieldCollider;
    public Collider2D? towerCollider;

    /// <summary>The generator that guards the tower.</summary>
    public Generator? generator;

    /// <summary>The fire shown when the open tower falls below 40 % health (inactive at first).</summary>
    public AnimatedSkeleton? flameSkeletonAnimation;

    public Collider2D? currentCollider;
    public PlayerPing? missionPing;
    public BulletTowerType currentState;

    /// <summary>The cached box of <see cref="currentCollider"/>.</summary>
    public Bounds bounds;

    /// <summary>The angle of the spiral's next pair (degrees); it grows across bursts.</summary>
    public float Pattern1Angle;

    public bool onFire;

    // One mission step for every bullet tower.
    private static readonly AdditionalOnDestroy MissionStep = OnTowerRemoved;

    private Action? shoot;
    private Action? updateBounds;
    private Action? hideBar;
    private SkeletonListener? shots;

    /// <summary>The set-up, once: stats, shield, place, marker, cached box, generator, mission step and burst handler.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        Globals.numberOfEnemies++;
        currentState = BulletTowerType.Shielded;
        allowRelocate = false;
        isBoss = false;
        InitStats();
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        if (enemySprite != null) enemySprite.SetAnimation(0, ShieldAnimation, true);
        Transform.Position = MissionBuildings.FirstPlace(false);
        currentCollider = shieldCollider;
        StartRoutine(NextFrameGetBounds());
        missionPing = MissionBuildings.Marker(Transform, false);
        if (missionPing != null) missionPing.SetPing(false);
        jsonScale = Scale;
        explosionType = MissionBuildings.BuildingExplosion;
        UpdateBounds();
        updateBounds ??= UpdateBounds;
        Tween.Sequence().AppendInterval(BoundsRefresh).AppendCallback(updateBounds).SetLoops(-1).SetId(schedulerId);
        if (generator != null)
        {
            generator.Init();
            var p = generator.Transform.Position;
            generator.Transform.Position = new Vector3(Transform.Position.X + Globals.DesignToWorld(MissionBuildings.GeneratorGap), Globals.LOWERBOUNDARY, p.Z);
        }
        else Log.Warning($"BulletTower {Name}: there is no generator; the tower stays shielded");
        scheduleUpdate = true;
        additionalOnDestroy += MissionStep;
        ListenForShots();
    }

    /// <summary>Fresh current and base stats; speed and turn rate go into the current stats only.</summary>
    public void InitStats()
    {
        stats = NewStats();
        stats.speed = Speed;
        stats.turnSpeed = TurnSpeed + RandomSource.Shared.Value;
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Health: Health, BulletDamage: BulletDamage, MissileDamage: MissionBuildings.TrainingLevel * MissileDamagePerLevel, BulletSpeed: BulletFlightSeconds, Coins: Coins, Xp: Health / 2));
    }

    /// <summary>Copies the box of the collider in use into <see cref="bounds"/>.</summary>
    public void UpdateBounds()
    {
        if (currentCollider != null) bounds = currentCollider.Bounds;
    }

    /// <summary>Waits a frame, then refreshes the cached box.</summary>
    public IEnumerator NextFrameGetBounds()
    {
        yield return null;
        UpdateBounds();
    }

    /// <summary>Each "shoot" event starts a burst of 30 pairs, 0.08 s apart; bursts may overlap.</summary>
    public void ShootEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name != ShootEventName) return;
        shoot ??= Shoot;
        Tween.Sequence().AppendCallback(shoot).AppendInterval(BurstInterval).SetLoops(BurstPairs).SetId(schedulerId);
    }

    /// <summary>
    /// One pair of bullets 180 degrees apart from above the tower, then the sound and the spiral's turn; a pool
    /// without a free bullet ends the call at once (a bullet already fired flies on).
    /// </summary>
    public void Shoot()
    {
        var at = Transform.Position;
        for (var i = 0; i < 2; i++)
        {
            var b = EnemyShots.TakeBullet();
            if (b == null) return;
            b.setDamage(stats.bulletDamage);
            b.SetSpriteFrame(creepyBullet);
            b.duration = stats.bulletSpeed;
            b.GameObject.SetActive(true);
            b.Transform.Position = new Vector3(at.X, at.Y + Globals.DesignToWorld(MuzzleHeight), 0f);
            b.Transform.ZRotation = Pattern1Angle + i * 180f;
            var a = b.Transform.ZRotation * MathF.PI / 180f;
            var travel = Globals.DesignToWorld(BulletTravel);
            b.PlayBulletAnim(stats.bulletSpeed, new Vector2(travel * MathF.Sin(a), travel * MathF.Cos(a)), false, null, null, Ease.Linear);
            EnemyShots.ListInFlight(b, BulletRadius);
        }
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.ThreeD, ShootSound, 1f, new Vector2(at.X, at.Y + ShootSoundHeight));
        Pattern1Angle += SpiralStep;
    }

    /// <summary>Nothing while shielded; open, three times the damage with the bar shown for 3 s. True when it kills.</summary>
    public override bool TakeHit(double damage)
    {
        if (currentState == BulletTowerType.Shielded) return false;
        stats.health -= HitMultiple * damage;
        if (healthBar != null)
        {
            healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
            healthBar.GameObject.SetActive(true);
            var id = healthBar.TweenID;
            Tween.Kill(id);
            hideBar ??= HideBar;
            Tween.Sequence().AppendInterval(HEALTH_BAR_SHOW_SECONDS).AppendCallback(hideBar).SetId(id);
        }
        return HealthGone();
    }

    /// <summary>The laser's point test on the cached box; the open tower catches fire at the first test below 40 %.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        if (currentState != BulletTowerType.Shielded && !onFire && MissionBuildings.BelowFireShare(this)) ShowFire();
        return bounds.Contains(new Vector3(point.X, point.Y, 0f));
    }

    /// <summary>The building sound, then the enemy base's end.</summary>
    public override void Destroy()
    {
        MissionBuildings.PlayDestroySound();
        base.Destroy();
    }

    // Opens for good from the first frame in which the generator is dead.
    protected override void Update()
    {
        if (!scheduleUpdate || currentState != BulletTowerType.Shielded || generator == null || !generator._isDead) return;
        if (enemySprite != null) enemySprite.SetAnimation(0, ShootAnimation, true);
        currentState = BulletTowerType.unshielded;
        currentCollider = towerCollider;
        UpdateBounds();
        if (missionPing != null) missionPing.SetPing(true);
        MissionBuildings.PaintOpen(missionPing);
    }

    protected override void OnDisable()
    {
        shots?.Stop();
    }

    private void ListenForShots()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        MissionBuildings.RequireEvent(enemySprite, ShootEventName, nameof(BulletTower));
        if (state == null) return;
        (shots ??= new SkeletonListener(ShootEvent)).ListenTo(state);
    }

    private void HideBar()
    {
        if (healthBar != null) healthBar.GameObject.SetActive(false);
    }

    private void ShowFire()
    {
        onFire = true;
        var fire = flameSkeletonAnimation;
        if (fire == null) return;
        fire.GameObject.SetActive(true);
        fire.Transform.LocalPosition = new Vector3(0f, -Globals.DesignToWorld(FireDrop), 0f);
        fire.Transform.LocalScale = new Vector3(FireScale, FireScale, FireScale);
        fire.SetAnimation(0, FireAnimation, true);
        MissionBuildings.FireBurst(fire.Transform.Position);
    }

    // Destroying the tower completes a training bullet-tower mission.
    private static void OnTowerRemoved()
    {
        var mm = GameManager.instance?.missionManager;
        if (mm == null || Globals.gameType != GameType.Training) return;
        if (mm.missionType == Globals.MissionTypeBulletTower) mm.MissionComplete();
    }
}
