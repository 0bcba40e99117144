using System.Collections;
using Game.BattleUI;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The unshielded building with two cannons: from 3 s after its set-up, every 3 s each enabled cannon fires three
/// water missiles 0.5 s apart, the left one to the left and the right one to the right. Destroying it completes a
/// training "EnemyBuilding" mission or adds a point in an "EnemyBase" one (never in the first-launch battle). Its
/// set-up is its own <see cref="Init"/>, which its creators call; the base's virtual set-up runs only the base's.
/// </summary>
public class ControlTower : Enemy
{
    public const string SchedulerPrefix = "CTS";
    public const string TweenPrefix = "CT";

    /// <summary>The named repeating calls of the cannons, their first run and their period (seconds).</summary>
    public const string ShootLeftCall = "ShootLeft";
    public const string ShootRightCall = "ShootRight";
    public const float FirstShot = 3f;
    public const float ShotPeriod = 3f;

    /// <summary>The cannon bones and the bone that keeps its size on screen.</summary>
    public const string LeftCannonBone = "cannon2";
    public const string RightCannonBone = "cannon1";
    public const string KeepSizeBone = "bone21";
    public const float KeepSizeScale = 0.9f;

    /// <summary>A burst: this many missiles, this far apart (seconds); the first one's speed and the step between them.</summary>
    public const int BurstMissiles = 3;
    public const float MissileInterval = 0.5f;
    public const float MissileSpeed = 1f;
    public const float MissileSpeedStep = 0.5f;
    public const double MissileDamage = 35;
    public const float MissileRadiusDesign = 90f;
    public const float MissileTurn = -90f;
    public const float MissileTurnSeconds = 5f;
    public const float RightHeading = 180f;

    /// <summary>The tower stands this far right of the player (design units).</summary>
    public const float PlaceAhead = 5000f;

    /// <summary>The camera's shake at the tower's end.</summary>
    public const float ShakeIntensity = 1f;
    public const int Shakes = 5;

    public const float DefaultScale = 1.4f;
    public const float Speed = 3.5f;
    public const float TurnSpeed = 0.5f;
    public const double Health = 1500;
    public const double DamagePerLevel = 50;
    public const float BulletSpeed = 100f;
    public const int Coins = 25;

    // ---------------- fields ----------------

    /// <summary>The outline of the point test.</summary>
    public BoundingBoxTracker? boundingBox;

    /// <summary>The fire shown below 40 % health (inactive at first).</summary>
    public GameObject? flame;

    public bool onFire;

    /// <summary>The scale of the tower's art, copied into <see cref="Enemy.jsonScale"/>.</summary>
    public float enemyScale = DefaultScale;

    /// <summary>Whether each cannon fires; read when its burst starts.</summary>
    public bool allowLeftCannon = true;
    public bool allowRightCannon = true;

    /// <summary>The bone of the cannon firing now.</summary>
    public Bone? cannon;

    public bool isInitialized;
    public PlayerPing? missionPing;

    private static readonly AdditionalOnDestroy MissionStep = OnTowerRemoved;

    private Action? shootLeft;
    private Action? shootRight;
    private Action? makeMarkers;

    /// <summary>The tower's own set-up, once: stats, place ahead of the player, markers, cannons and mission step.</summary>
    public new void Init()
    {
        if (isInitialized) return;
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        isInitialized = true;
        base.Init();
        allowRelocate = false;
        CancelRelocate();
        isBoss = false;
        InitStats();
        jsonScale = enemyScale;
        var px = player != null ? player.Transform.Position.X : 0f;
        Transform.Position = new Vector3(px + Globals.DesignToWorld(PlaceAhead), Globals.LOWERBOUNDARY, 0f);
        makeMarkers ??= MakeMarkers;
        MissionBuildings.MarkersAhead();
        Tween.Sequence().AppendInterval(MissionBuildings.MarkerDelay).AppendCallback(makeMarkers).SetId(schedulerId);
        explosionType = MissionBuildings.BuildingExplosion;
        shootLeft ??= ShootLeft;
        shootRight ??= ShootRight;
        InvokeRepeating(ShootLeftCall, shootLeft, FirstShot, ShotPeriod);
        InvokeRepeating(ShootRightCall, shootRight, FirstShot, ShotPeriod);
        additionalOnDestroy += MissionStep;
        MissionBuildings.RequireBone(enemySprite, LeftCannonBone, nameof(ControlTower));
        MissionBuildings.RequireBone(enemySprite, RightCannonBone, nameof(ControlTower));
    }

    /// <summary>Fresh current and base stats.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        var random = RandomSource.Shared;
        var damage = MissionBuildings.TrainingLevel * DamagePerLevel;
        return NewStats(new KindStats(Speed: Speed + random.Value, TurnSpeed: TurnSpeed + random.Value, Health: Health, BulletDamage: damage, MissileDamage: damage, BulletSpeed: BulletSpeed, Coins: Coins, Xp: Health / 2));
    }

    /// <summary>Sizes the art; "bone21" keeps a scale of 0.9 on screen.</summary>
    public void SetScale(float scale)
    {
        enemyScale = scale;
        if (enemySprite == null) return;
        enemySprite.Transform.LocalScale = new Vector3(scale, scale, scale);
        var bone = enemySprite.FindBone(KeepSizeBone);
        if (bone == null)
        {
            MissionBuildings.RequireBone(enemySprite, KeepSizeBone, nameof(ControlTower));
            return;
        }
        bone.ScaleX = KeepSizeScale / scale;
        bone.ScaleY = KeepSizeScale / scale;
    }

    public void ShootLeft()
    {
        if (IsAlive(GameObject) && GameObject.ActiveInHierarchy) StartRoutine(ShootFromLeftCannon());
    }

    public void ShootRight()
    {
        if (IsAlive(GameObject) && GameObject.ActiveInHierarchy) StartRoutine(ShootFromRightCannon());
    }

    public IEnumerator ShootFromLeftCannon() => Burst(allowLeftCannon, LeftCannonBone, -1f, 0f);

    public IEnumerator ShootFromRightCannon() => Burst(allowRightCannon, RightCannonBone, 1f, RightHeading);

    /// <summary>The laser's point test on the outline; the tower catches fire at the first test below 40 %.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        if (!onFire && MissionBuildings.BelowFireShare(this))
        {
            if (flame != null) flame.SetActive(true);
            onFire = true;
            MissionBuildings.FireBurst(Transform.Position);
        }
        return MissionBuildings.InBox(boundingBox, point.X, point.Y);
    }

    /// <summary>The building sound and a camera shake, then the enemy base's end.</summary>
    public override void Destroy()
    {
        MissionBuildings.PlayDestroySound();
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(ShakeIntensity, Shakes);
        base.Destroy();
    }

    public void UpdateBound()
    {
    }

    protected override void Update()
    {
    }

    // Three missiles from one cannon, 0.5 s apart; the flag is read when the burst starts, a pool without a free
    // missile ends it.
    private IEnumerator Burst(bool allowed, string boneName, float side, float heading)
    {
        if (!allowed) yield break;
        for (var i = 0; i < BurstMissiles; i++)
        {
            cannon = enemySprite != null ? enemySprite.FindBone(boneName) : null;
            var at = enemySprite != null ? enemySprite.GetBoneWorldPosition(boneName) : Transform.Position;
            var m = WaterMissile.Launch(at, heading, side * (MissileSpeed + MissileSpeedStep * i), MissileTurn, MissileTurnSeconds, false);
            if (m == null) yield break;
            m.SetDamage(MissileDamage);
            m.radiusSQ = Globals.DesignToWorld(MissileRadiusDesign);
            m.Transform.LocalScale = new Vector3(1f, 1f, 0f);
            yield return Wait.Seconds(MissileInterval);
        }
    }

    private void MakeMarkers() => missionPing = MissionBuildings.MarkerPair(Transform);

    // Outside the first battle: an "EnemyBuilding" mission is complete, an "EnemyBase" one gains a point.
    private static void OnTowerRemoved()
    {
        var mm = GameManager.instance?.missionManager;
        if (mm == null || Globals.gameType != GameType.Training || MissionBuildings.IsFirstLaunch) return;
        if (mm.missionType == Globals.MissionTypeEnemyBuilding) mm.MissionComplete();
        if (mm.missionType == Globals.MissionTypeEnemyBase) mm.AddPoint();
    }
}
