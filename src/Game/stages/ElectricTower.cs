using System.Globalization;
using Game.BattleUI;
using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// The unshielded electric tower on the water line. Type 1 fires every 8 s a lightning beam from high above it (on
/// its first seven attacks) and two fans of electricity balls, one each way; type 2 fires every 6 s a slow homing
/// missile dressed with orbs and a mine that bursts in a blue and a plasma blast, and raises two super geysers
/// beside itself. Destroying it completes a training electric-tower mission.
/// </summary>
public class ElectricTower : WaterLineTower
{
    static ElectricTower() => ResetRegistry.Register(nameof(ElectricTower), static () => TowerType = 1);

    public const string TweenPrefix = "ElectricTower";
    public const string SchedulerPrefix = "ElectricTowerS";

    public const string IdleAnimation = "Idle";
    public const string AttackAnimation = "Attack";

    /// <summary>The tower stands this far right of the origin (design units).</summary>
    public const float PlaceX = 5000f;

    /// <summary>Stats: health by type and damage per training level.</summary>
    public const double Type1Health = 25000;
    public const double Type2Health = 35000;
    public const double DamagePerLevel = 50;

    /// <summary>The camera shake of its end.</summary>
    public const float ShakeIntensity = 1.25f;
    public const int Shakes = 15;

    /// <summary>Seconds between two attacks of each type.</summary>
    public const float Type1Period = 8f;
    public const float Type2Period = 6f;

    /// <summary>Type 1: beams on the first attacks, each for 3 s from 2500 design units above the tower, straight down.</summary>
    public const int BeamAttacks = 7;
    public const float BeamSeconds = 3f;
    public const float BeamHeight = 2500f;
    public const float BeamAngle = 90f;

    /// <summary>Type 1: volleys per fan, seconds between them, the stagger and the heights of one volley (design units).</summary>
    public const int Volleys = 5;
    public const float VolleyInterval = 0.75f;
    public const float VolleyStagger = 225f;
    public static readonly float[] VolleyHeights = [-675f, -225f, 225f, 675f, 1125f, 1575f];
    public const float FanTravel = 4800f;

    /// <summary>Type 1 balls: damage, lifetime, hit radius (design units), scale, flight, growth and swing.</summary>
    public const double BallDamage = 100;
    public const float BallLifetime = 5.5f;
    public const float BallRadius = 180f;
    public const float BallScale = 0.8f;
    public const float BallFlightSeconds = 8f;
    public const float BallGrowScale = 1.7f;
    public const float BallGrowSeconds = 4f;
    public const float BallSwing = 180f;
    public const float BallSwingSeconds = 1f;

    /// <summary>Type 2 missile: homing time, lifetime, damage, speed, turn factor, muzzle and hit radius (design units), scale.</summary>
    public const float MissileHoming = 100f;
    public const float MissileLifetime = 100f;
    public const double MissileDamage = 300;
    public const float MissileSpeed = 5.5f;
    public const float MissileTurn = 3.5f;
    public const float MissileMuzzle = 200f;
    public const float MissileRadius = 150f;
    public const float MissileScale = 2f;

    /// <summary>The decorations: child counts that admit each, their spins (degrees per second) and the mine's scale.</summary>
    public const int OrbsDefaultBelow = 2;
    public const int OrbsAdditiveBelow = 3;
    public const int MineBelow = 4;
    public const float OrbSpin = 800f;
    public const float MineScale = 1.5f;

    /// <summary>The blast step: the blue blast's animation and time, the plasma's animation, scales and times.</summary>
    public const string BlueBlastState = "BlueBlastAnim";
    public const float BlueBlastSeconds = 0.27f;
    public const string PlasmaAnimation = "plasmaBlast";
    public const float PlasmaStartScale = 15f;
    public const float PlasmaEndScale = 2f;
    public const float PlasmaFadeSeconds = 0.3f;
    public const float PlasmaShrinkSeconds = 0.2f;
    public const float PlasmaHoldSeconds = 0.1f;

    /// <summary>Type 2: the geysers rise this long after the start, this far to either side (design units).</summary>
    public const float GeyserDelay = 0.5f;
    public const float GeyserGap = 600f;

    /// <summary>The type the next tower is made as; 1 until set.</summary>
    public static int TowerType = 1;

    // ---------------- fields ----------------

    /// <summary>The picture of the type-1 balls and of the type-2 missile.</summary>
    public Sprite? missileSprite;

    public SuperGeyser? geyserLeft;
    public SuperGeyser? geyserRight;

    /// <summary>Pooled effects and decorations (template children).</summary>
    public GameObject[] blueBlast = [];
    public GameObject[] plasmaBlast = [];
    public GameObject[] orbsDefault = [];
    public GameObject[] orbsAdditive = [];
    public GameObject[] electricMine = [];

    /// <summary>Beams used so far.</summary>
    public int thunderAttackCount;

    /// <summary>The type this tower was made as.</summary>
    public int towerType = 1;

    private static readonly AdditionalOnDestroy MissionStep = OnTowerRemoved;

    private Action? start;
    private Action? shoot;
    private Action? shoot3;
    private Action? raiseGeysers;

    /// <summary>Makes the tower as type 1 and sets it up.</summary>
    public void CreateAsType1()
    {
        TowerType = 1;
        Init();
    }

    /// <summary>Makes the tower as type 2 and sets it up.</summary>
    public void CreateAsType2()
    {
        TowerType = 2;
        Init();
    }

    /// <summary>Sets the tower up with the current class-wide type.</summary>
    public void Create() => Init();

    /// <summary>The set-up, once: stats, place, markers, and the start of its attack at the next tween update.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        towerType = TowerType;
        Transform.Position = new Vector3(Globals.DesignToWorld(PlaceX), Globals.LOWERBOUNDARY, 0f);
        if (enemySprite != null) enemySprite.SetAnimation(0, IdleAnimation, true);
        SetUpTower(false, MissionStep);
        scheduleUpdate = true;
        posX = Transform.Position.X;
        posY = Transform.Position.Y;
        start ??= StartAttack;
        Tween.Sequence().AppendCallback(start).SetId(schedulerId);
    }

    /// <summary>Fresh current and base stats by type.</summary>
    public override void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private Attributes NewStats() => TowerStats(towerType == 2 ? Type2Health : Type1Health, MissionBuildings.TrainingLevel * DamagePerLevel);

    // The start step: the attack loop of the type, and for type 2 the geysers half a second later.
    private void StartAttack()
    {
        posX = Transform.Position.X;
        posY = Transform.Position.Y;
        if (towerType == 2)
        {
            shoot3 ??= Shoot3;
            Tween.Sequence().AppendCallback(shoot3).AppendInterval(Type2Period).SetLoops(-1).SetId(schedulerId);
            raiseGeysers ??= RaiseGeysers;
            Tween.Sequence().AppendInterval(GeyserDelay).AppendCallback(raiseGeysers).SetId(tweenId);
            return;
        }
        shoot ??= Shoot;
        Tween.Sequence().AppendCallback(shoot).AppendInterval(Type1Period).SetLoops(-1).SetId(schedulerId);
    }

    private void RaiseGeysers()
    {
        RaiseGeyser(geyserLeft, -1f);
        RaiseGeyser(geyserRight, 1f);
    }

    // Switched on, detached, started, then put beside the tower.
    private void RaiseGeyser(SuperGeyser? geyser, float side)
    {
        if (geyser == null)
        {
            Log.WarningOnce("ElectricTower.nogeyser", $"ElectricTower {Name}: a super geyser is missing; that side stays empty");
            return;
        }
        geyser.GameObject.SetActive(true);
        geyser.Transform.SetParent(null);
        geyser.Create();
        geyser.Transform.SetWorldPositionX(Transform.Position.X + side * Globals.DesignToWorld(GeyserGap));
    }

    /// <summary>Type 1: the attack animation, a beam on the first seven attacks, and two fans of five volleys.</summary>
    public void Shoot()
    {
        PlayAttack();
        if (thunderAttackCount < BeamAttacks)
        {
            if (thunderAttackCount < thunderAttack.Length && thunderAttack[thunderAttackCount] != null)
            {
                var beam = thunderAttack[thunderAttackCount];
                beam.GameObject.SetActive(true);
                beam.CreateWithTime(BeamSeconds);
                beam._lightningNumber = 0;
                beam.SetLaserRotation(BeamAngle);
                beam.SetLaserPosition(Transform.Position.X, Transform.Position.Y + Globals.DesignToWorld(BeamHeight));
            }
            else Log.WarningOnce("ElectricTower.beams", $"ElectricTower {Name}: it has {thunderAttack.Length.ToString(CultureInfo.InvariantCulture)} beams of {BeamAttacks.ToString(CultureInfo.InvariantCulture)}; the attacks past them have none");
            thunderAttackCount++;
            Log.Info($"thunderAttackCount: {thunderAttackCount.ToString(CultureInfo.InvariantCulture)}");
        }
        Fan(Globals.DesignToWorld(FanTravel));
        Fan(-Globals.DesignToWorld(FanTravel));
    }

    // Five volleys 0.75 s apart; every second volley sits 225 design units higher.
    private void Fan(float travel)
    {
        var v = 1;
        Tween.Sequence().AppendInterval(VolleyInterval).AppendCallback(() =>
        {
            var c = v % 2 == 0 ? VolleyStagger : 0f;
            for (var i = 0; i < VolleyHeights.Length; i++) GenerateElectricBall(Globals.DesignToWorld(c + VolleyHeights[i]), travel);
            v++;
        }).SetLoops(Volleys).SetId(schedulerId);
    }

    /// <summary>
    /// One ball at <paramref name="ySpawnPosition"/> above the tower, flying <paramref name="xFinalPosition"/>
    /// sideways over 8 s; its lifetime of 5.5 s ends it first.
    /// </summary>
    public void GenerateElectricBall(float ySpawnPosition, float xFinalPosition)
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.SetSpriteFrame(missileSprite);
        b.setDamage(BallDamage);
        b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
        b.duration = BallLifetime;
        b.setRadiusEffectSquared(Globals.DesignToWorld(BallRadius));
        b.Transform.LocalScale = new Vector3(BallScale, BallScale, BallScale);
        b.Transform.Position = new Vector3(posX, posY + ySpawnPosition, 0f);
        b.PlayBulletAnim(BallFlightSeconds, new Vector2(xFinalPosition, b.Transform.Position.Y), false, null, null, Ease.Linear);
        Tween.Sequence().Append(b.Transform.TweenScale(BallGrowScale, BallGrowSeconds)).SetId(b.tweenId);
        Tween.Sequence()
            .Append(b.Transform.TweenRotateZBy(BallSwing, BallSwingSeconds))
            .Append(b.Transform.TweenRotateZBy(-BallSwing, BallSwingSeconds))
            .SetLoops(-1).SetId(b.tweenId);
        b.SetBulletChild(BulletChild.LightningBall);
        for (var i = 0; i < b.bulletChildren.Length; i++)
        {
            var child = b.bulletChildren[i];
            if (child.childType == BulletChild.LightningBall && child.child != null) child.child.Transform.LocalScale = Vector3.One;
        }
        var data = GameSharedData.Instance;
        if (data != null) data.enemyBulletInUse.Add(b);
    }

    /// <summary>Type 2: one slow homing missile, dressed by its child count; its end bursts in the blast step.</summary>
    public void Shoot3()
    {
        PlayAttack();
        var data = GameSharedData.Instance;
        if (data == null) return;
        var m = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
        if (m == null) return;
        m.CreateWithHomingDuration(MissileHoming);
        m.DisableBoost();
        m.duration = MissileLifetime;
        if (m.missileSprite != null) m.missileSprite.Sprite = missileSprite;
        m.SetDamage(MissileDamage);
        m.SetSpeed(MissileSpeed);
        m.homingMultiplier = MissileTurn;
        m._doExplodeOnWater = false;
        var at = enemySprite != null ? enemySprite.Transform.Position : Transform.Position;
        m.Transform.Position = new Vector3(at.X, at.Y + Globals.DesignToWorld(MissileMuzzle), 0f);
        data.enemyMissilesInUse.Add(m);
        m.radiusSQ = Globals.DesignToWorld(MissileRadius);
        m.RemoveAfterDuration();
        m.isDestructable = false;
        m.Transform.LocalScale = new Vector3(MissileScale, MissileScale, MissileScale);
        var dress = m.GetComponent<ElectricMissileDress>() ?? m.AddComponent<ElectricMissileDress>();
        dress.Arm(this, m);
        m.endFunc = dress.Blast;
        Dress(m, dress);
    }

    // The orbs and the mine, hung by the missile's child count.
    private void Dress(HomingMissile m, ElectricMissileDress dress)
    {
        if (m.Transform.ChildCount <= OrbsDefaultBelow)
        {
            var orb = FirstInactive(orbsDefault);
            if (orb == null) return;
            Hang(orb, m, 1f, dress);
            Spin(orb, OrbSpin);
        }
        if (m.Transform.ChildCount <= OrbsAdditiveBelow)
        {
            var orb = FirstInactive(orbsAdditive);
            if (orb == null) return;
            Hang(orb, m, 1f, dress);
            Spin(orb, -OrbSpin);
        }
        if (m.Transform.ChildCount <= MineBelow)
        {
            var mine = FirstInactive(electricMine);
            if (mine == null) return;
            Hang(mine, m, MineScale, dress);
        }
    }

    private static void Hang(GameObject o, HomingMissile m, float scale, ElectricMissileDress dress)
    {
        o.SetActive(true);
        o.Transform.SetParent(m.Transform, false);
        o.Transform.LocalScale = new Vector3(scale, scale, scale);
        o.Transform.LocalPosition = Vector3.Zero;
        dress.worn.Add(o);
    }

    private void Spin(GameObject o, float degreesPerSecond) =>
        Tween.Sequence().Append(o.Transform.TweenLocalRotateZBy(degreesPerSecond, 1f).SetEase(Ease.Linear)).SetLoops(-1).SetId(tweenId);

    /// <summary>The blast step at <paramref name="at"/>: a blue blast for 0.27 s, then a fading, shrinking plasma blast.</summary>
    public void BlastAt(Vector3 at)
    {
        var blue = FirstInactive(blueBlast);
        if (blue == null) return;
        blue.Transform.Position = at;
        blue.SetActive(true);
        var animator = blue.GetComponent<Animator>();
        if (animator != null) animator.Play(BlueBlastState, 0, 0f);
        Tween.Sequence().AppendInterval(BlueBlastSeconds).AppendCallback(() => { if (IsAlive(blue)) blue.SetActive(false); }).SetId(schedulerId);

        var plasma = FirstInactive(plasmaBlast);
        if (plasma == null) return;
        var skeleton = plasma.GetComponent<AnimatedSkeleton>();
        if (skeleton != null) skeleton.Color = Color.White;
        plasma.Transform.Position = at;
        plasma.Transform.SetScale(PlasmaStartScale);
        plasma.SetActive(true);
        if (skeleton != null)
        {
            skeleton.SetAnimation(0, PlasmaAnimation, true);
            Tween.Fade(skeleton, static s => s.Color, static (s, c) => s.Color = c, 0f, PlasmaFadeSeconds).SetId(tweenId);
        }
        Tween.Sequence()
            .Append(plasma.Transform.TweenScale(PlasmaEndScale, PlasmaShrinkSeconds))
            .AppendInterval(PlasmaHoldSeconds)
            .AppendCallback(() => { if (IsAlive(plasma)) plasma.SetActive(false); })
            .SetId(tweenId);
    }

    /// <summary>Gives a decoration back to the tower: off and under the tower again.</summary>
    public void TakeBack(GameObject o)
    {
        if (!IsAlive(o)) return;
        o.SetActive(false);
        if (IsAlive(this)) o.Transform.SetParent(Transform, false);
        else EngineObject.Destroy(o);
    }

    /// <summary>A camera shake, the building sound, then the enemy base's end.</summary>
    public override void Destroy()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(ShakeIntensity, Shakes);
        MissionBuildings.PlayDestroySound();
        base.Destroy();
    }

    public void Shoot2()
    {
    }

    public void UpdateBounds()
    {
    }

    protected override void Update()
    {
    }

    private void PlayAttack()
    {
        PlayThenLoop(AttackAnimation, IdleAnimation);
    }

    private static GameObject? FirstInactive(GameObject[] pool)
    {
        for (var i = 0; i < pool.Length; i++)
            if (pool[i] != null && IsAlive(pool[i]) && !pool[i].ActiveSelf) return pool[i];
        return null;
    }

    // Destroying the tower completes a training electric-tower mission.
    private static void OnTowerRemoved() => CompleteTrainingMission(Globals.MissionTypeElectricTower, Globals.MissionTypeElectricTower2);
}

/// <summary>
/// Rides on a pooled homing missile while it flies for an electric tower. However the flight ends (hit, blast or
/// timeout), the orbs and the mine hung on it go back to the tower, so a reused missile flies undressed; a flight
/// ended by a hit also bursts in the tower's blast step, which the missile's own end skips once its lifetime is armed.
/// </summary>
public sealed class ElectricMissileDress : Behaviour
{
    public readonly List<GameObject> worn = new();

    private ElectricTower? owner;
    private HomingMissile? missile;
    private bool blasted;

    /// <summary>Binds this flight to its tower.</summary>
    public void Arm(ElectricTower tower, HomingMissile m)
    {
        owner = tower;
        missile = m;
        blasted = false;
    }

    /// <summary>The missile's end action: the tower's blast step where the missile is.</summary>
    public void Blast()
    {
        if (blasted || missile == null) return;
        blasted = true;
        if (owner != null && IsAlive(owner)) owner.BlastAt(missile.Transform.Position);
    }

    protected override void OnDisable()
    {
        if (owner == null || missile == null) return;
        if (missile.hasHit) Blast();
        for (var i = 0; i < worn.Count; i++)
        {
            var o = worn[i];
            if (IsAlive(owner)) owner.TakeBack(o);
            else if (IsAlive(o)) EngineObject.Destroy(o);
        }
        worn.Clear();
        owner = null;
        missile = null;
    }
}
