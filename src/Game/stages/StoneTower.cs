using System.Collections;
using System.Globalization;
using Game.BattleUI;
using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// The unshielded stone tower on the water line. Type 1 runs a 7.5 s cycle: nine electricity balls fan out around
/// its top, gather above it, a star of eight lightning beams aims at the player, then the balls burst. Type 2 fires
/// a ring of twelve electricity bullets every 1.75 s and raises three electric geysers on each side. Destroying it
/// completes a training stone-tower mission.
/// </summary>
public class StoneTower : WaterLineTower
{
    static StoneTower() => ResetRegistry.Register(nameof(StoneTower), static () => towerType = 1);

    public const string IdleAnimation = "Idle";
    public const string AttackAnimation = "Attack";
    public const string CycleAnimation = "Attack3";

    /// <summary>The tower stands here (design units).</summary>
    public const float PlaceX = 6000f;

    /// <summary>Stats: health by type, and the damage.</summary>
    public const double Type1Health = 25000;
    public const double Type2Health = 1250;
    public const double Damage = 50;

    /// <summary>The end: explosions, their scale, and the shake (design units converted; the count truncates to 0).</summary>
    public const int EndExplosions = 2;
    public const float EndExplosionScale = 2f;
    public const float ShakeStrengthDesign = 125f;
    public const float ShakeCountDesign = 15f;

    /// <summary>The type-1 cycle's waits (seconds).</summary>
    public const float CycleLead = 0.5f;
    public const float BallStagger = 0.05f;
    public const float GatherWait = 1f;
    public const float SoundWait = 0.75f;
    public const float BeamWait = 3f;

    /// <summary>Type 1 balls (design units unless said).</summary>
    public const int CycleBalls = 9;
    public const float FanStep = 0.15f;
    public const float BallMuzzle = 630f;
    public const float BallTravel = 2550f;
    public const float BallFlightSeconds = 4f;
    public const double BallDamage = 100;
    public const float BallLifetime = 5.5f;
    public const float BallRadius = 200f;
    public const float BallScale = 0.7f;
    public const string BallLayer = "Enemies";
    public const int BallOrder = 10;
    public const string BallState = "ElectricityBall";
    public const float GatherHeight = 800f;
    public const float GatherSeconds = 0.25f;
    public const float GatherScale = 3f;
    public const float GatherScaleSeconds = 0.5f;

    /// <summary>Type 1 beams: the number, where they aim from, the sweep.</summary>
    public const int CycleBeams = 8;
    public const float AimHeight = 200f;
    public const float BeamHeight = 800f;
    public const float SweepSeconds = 3f;
    public const float SweepAngle = 40f;

    /// <summary>The cycle's two sounds.</summary>
    public const string BeamSound = "LightningSpell10";
    public const string BallSound = "LightningSpell14";

    /// <summary>Type 2: the ring's call and period, bullets, and its numbers (design units unless said).</summary>
    public const string RingCall = "Shoot2";
    public const float RingPeriod = 1.75f;
    public const int RingBullets = 12;
    public const float RingStep = 30f;
    public const double RingDamage = 90;
    public const float RingTurnDesign = 2000f;
    public const float RingTurnSeconds = 5f;
    public const float RingRadius = 125f;
    public const float RingLifetime = 2f;
    public const float RingMuzzle = 400f;
    public const float RingSpreadDesign = 360f;
    public const float RingTravel = 1500f;
    public const float RingFlightSeconds = 2f;

    /// <summary>Type 2 geysers: they rise this long after the start, this far apart (design units), three per side.</summary>
    public const float GeyserDelay = 0.25f;
    public const float GeyserGap = 400f;
    public const int GeysersPerSide = 3;

    /// <summary>The type the next tower is made as; 1 until set.</summary>
    public static int towerType = 1;

    // ---------------- fields ----------------

    public float pattern1Angle;
    public GameObject? electricGeyserPrefab;
    public Sprite? electricBall;
    public Sprite? blueBlast;
    public AnimatorController? animatorController;
    public AnimatorController? blueBlastAnimatorController;
    public Material? bulletTrailMaterial;
    public List<GameObject> electricBallsArray = new();

    /// <summary>The type this tower was made as.</summary>
    public int type = 1;

    private static readonly AdditionalOnDestroy MissionStep = OnTowerRemoved;

    private Action? shoot2;

    /// <summary>Sets the type of the next tower to set up.</summary>
    public void StoneTowerType(int value) => towerType = value;

    /// <summary>The set-up, once: stats, bar, markers, place, and the type's attack.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        type = towerType;
        electricBallsArray = new List<GameObject>();
        SetUpTower(true, MissionStep);
        InitializeEnemyParameters();
        StartRoutine(InitializeTowerType());
    }

    /// <summary>Fresh current and base stats by type.</summary>
    public override void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private Attributes NewStats() => TowerStats(type == 2 ? Type2Health : Type1Health, Damage);

    /// <summary>On the water line at 6000 design units, idle.</summary>
    public void InitializeEnemyParameters()
    {
        Transform.Position = new Vector3(Globals.DesignToWorld(PlaceX), Globals.LOWERBOUNDARY, 0f);
        if (enemySprite != null) enemySprite.SetAnimation(0, IdleAnimation, true);
    }

    /// <summary>Starts the type's attack: the cycle, or the ring call and, 0.25 s later, the geyser rows.</summary>
    public IEnumerator InitializeTowerType()
    {
        posX = Transform.Position.X;
        posY = Transform.Position.Y;
        if (type != 2)
        {
            StartRoutine(Shoot());
            yield break;
        }
        shoot2 ??= Shoot2;
        InvokeRepeating(RingCall, shoot2, 0f, RingPeriod);
        yield return Wait.Seconds(GeyserDelay);
        var x = Transform.Position.X;
        for (var k = 1; k <= GeysersPerSide; k++) InstantiateElectricGeyser(x - Globals.DesignToWorld(GeyserGap * k), 1);
        for (var k = 1; k <= GeysersPerSide; k++) InstantiateElectricGeyser(x + Globals.DesignToWorld(GeyserGap * k), 2);
    }

    /// <summary>One geyser as a child of the tower at <paramref name="x"/>.</summary>
    public void InstantiateElectricGeyser(float x, int geyserType)
    {
        if (electricGeyserPrefab == null)
        {
            Log.WarningOnce("StoneTower.nogeyser", $"StoneTower {Name}: there is no geyser template; the tower raises none");
            return;
        }
        var go = EngineObject.Instantiate(electricGeyserPrefab, Transform);
        go.SetActive(true);
        go.Transform.Position = new Vector3(x, go.Transform.Position.Y, 0f);
        var geyser = go.GetComponent<ElectricGeyser>();
        if (geyser == null)
        {
            Log.WarningOnce("StoneTower.geyserkind", $"StoneTower {Name}: the geyser template has no electric geyser");
            return;
        }
        if (geyserType == 1) geyser.CreateType1();
        else geyser.CreateType2();
    }

    /// <summary>The type-1 cycle of 7.5 s: balls, gathering, sound, the beam star, the burst; then anew.</summary>
    public IEnumerator Shoot()
    {
        PlayThenLoop(CycleAnimation, IdleAnimation);
        pattern1Angle = 0f;
        yield return Wait.Seconds(CycleLead);
        for (var i = 0; i < CycleBalls; i++)
        {
            yield return Wait.Seconds((i + 1) * BallStagger);
            GenerateElectrictyBall();
        }
        for (var i = 0; i < electricBallsArray.Count; i++)
        {
            var ball = electricBallsArray[i];
            if (!IsAlive(ball)) continue;
            ball.Transform.KillTweens();
            ball.Transform.TweenMove(new Vector3(posX, posY + Globals.DesignToWorld(GatherHeight), 0f), GatherSeconds);
            ball.Transform.TweenScale(GatherScale, GatherScaleSeconds);
        }
        yield return Wait.Seconds(GatherWait);
        Play(AudioType.Enemy, BeamSound);
        yield return Wait.Seconds(SoundWait);
        Beams();
        if (enemySprite != null) enemySprite.AddAnimation(0, IdleAnimation, true);
        yield return Wait.Seconds(BeamWait);
        BurstBalls();
        CallShootFunctionOnRepeat();
    }

    /// <summary>Starts the cycle anew.</summary>
    public void CallShootFunctionOnRepeat() => StartRoutine(Shoot());

    // Eight beams in a star around the aim at the player, each sweeping 40 degrees.
    private void Beams()
    {
        var target = player != null ? player.Transform.Position : Vector3.Zero;
        var a = Globals.CalcAngle(new Vector3(posX, posY + Globals.DesignToWorld(AimHeight), 0f), target);
        if (thunderAttack.Length < CycleBeams)
            Log.WarningOnce("StoneTower.beams", $"StoneTower {Name}: it has {thunderAttack.Length.ToString(CultureInfo.InvariantCulture)} beams of {CycleBeams.ToString(CultureInfo.InvariantCulture)}; the missing ones are skipped");
        for (var i = 0; i < CycleBeams && i < thunderAttack.Length; i++)
        {
            var beam = thunderAttack[i];
            if (beam == null) continue;
            beam.GameObject.SetActive(true);
            beam.Init();
            beam._lightningNumber = i;
            beam.SetLaserRotation(360f - a);
            beam.SetLaserPosition(posX, posY + Globals.DesignToWorld(BeamHeight));
            beam.RotateLightning(SweepSeconds, SweepAngle);
        }
    }

    // Every ball of the cycle that still flies bursts with its splash; the list is emptied in any case.
    private void BurstBalls()
    {
        for (var i = 0; i < electricBallsArray.Count; i++)
        {
            var ball = electricBallsArray[i];
            if (!IsAlive(ball) || !ball.ActiveSelf) continue;
            var b = ball.GetComponent<Bullet>();
            if (b != null) b.RemoveStoneTowerWithSplash(blueBlast, blueBlastAnimatorController);
        }
        electricBallsArray.Clear();
    }

    /// <summary>One ball of the cycle; none without a free pooled bullet. It has no lifetime of its own.</summary>
    public void GenerateElectrictyBall()
    {
        Play(AudioType.Explosion, BallSound);
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.SetSpriteFrame(electricBall);
        b.SetSortingLayer(BallLayer, BallOrder);
        var animator = AnimatorOf(b);
        animator.Controller = animatorController;
        PlayBallState(animator);
        b.setDamage(BallDamage);
        b.duration = BallLifetime;
        b.setRadiusEffectSquared(Globals.DesignToWorld(BallRadius));
        PlayBallState(animator);
        electricBallsArray.Add(b.GameObject);
        b.Transform.SetScale(BallScale);
        b.Transform.Position = new Vector3(posX, posY + Globals.DesignToWorld(BallMuzzle), 0f);
        b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
        b.GameObject.SetActive(true);
        var d = (pattern1Angle * 0.5f * 360f - 90f) * MathF.PI / 180f;
        var travel = Globals.DesignToWorld(BallTravel);
        b.Transform.TweenMoveBy(new Vector3(travel * MathF.Sin(d), travel * MathF.Cos(d), 0f), BallFlightSeconds);
        pattern1Angle += FanStep;
        var data = GameSharedData.Instance;
        if (data != null) data.enemyBulletInUse.Add(b);
    }

    /// <summary>One ring of twelve bullets around a random turn, each with its trail; a dry pool ends the ring.</summary>
    public void Shoot2()
    {
        PlayThenLoop(AttackAnimation, IdleAnimation);
        var r = RandomSource.Shared.Value;
        for (var i = 0; i < RingBullets; i++)
        {
            var b = EnemyShots.TakeBullet();
            if (b == null) return;
            b.SetSpriteFrame(electricBall);
            b.setDamage(RingDamage);
            b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
            var animator = AnimatorOf(b);
            animator.Controller = animatorController;
            PlayBallState(animator);
            b.Transform.TweenRotateZBy(Globals.DesignToWorld(RingTurnDesign), RingTurnSeconds);
            b.Transform.SetScale(1f);
            b.setRadiusEffectSquared(Globals.DesignToWorld(RingRadius));
            b.duration = RingLifetime;
            b.Transform.Position = new Vector3(posX, posY + Globals.DesignToWorld(RingMuzzle), 0f);
            var z = r * Globals.DesignToWorld(RingSpreadDesign) + RingStep * i;
            b.Transform.ZRotation = z;
            var zr = z * MathF.PI / 180f;
            var travel = Globals.DesignToWorld(RingTravel);
            b.PlayStoneTowerBulletAnim(RingFlightSeconds, new Vector2(travel * MathF.Sin(zr), travel * MathF.Cos(zr)), blueBlast, blueBlastAnimatorController, false, null, null);
            var data = GameSharedData.Instance;
            if (data != null) data.enemyBulletInUse.Add(b);
            var trail = b.GetTrailRenderer();
            if (trail != null)
            {
                trail.SharedMaterial = bulletTrailMaterial;
                trail.Transform.Position = b.Transform.Position;
                trail.GameObject.SetActive(true);
            }
        }
    }

    /// <summary>
    /// The enemy base's end, the ring call cancelled, two explosions, the shake, every ball of the cycle burst (they
    /// have no lifetime and would hold their pooled bullets for good), and the building sound.
    /// </summary>
    public override void Destroy()
    {
        base.Destroy();
        CancelInvoke();
        scheduleUpdate = false;
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(explosionType, Transform.Position, false, EndExplosions, EndExplosionScale, 0f);
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(Globals.DesignToWorld(ShakeStrengthDesign), (int)Globals.DesignToWorld(ShakeCountDesign));
        BurstBalls();
        MissionBuildings.PlayDestroySound();
    }

    protected override void Update()
    {
        posX = Transform.Position.X;
        posY = Transform.Position.Y;
    }

    private static Animator AnimatorOf(Bullet b) => b.GetComponent<Animator>() ?? b.AddComponent<Animator>();

    private static void PlayBallState(Animator animator)
    {
        if (animator.HasController && animator.HasState(0, BallState)) animator.Play(BallState, 0, 0f);
        else Log.WarningOnce("StoneTower.ballstate", $"StoneTower: the balls' animation has no \"{BallState}\"");
    }

    private static void Play(AudioType kind, string sound)
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(kind, sound, 1f);
    }

    // Destroying the tower completes a training stone-tower mission.
    private static void OnTowerRemoved() => CompleteTrainingMission(Globals.MissionTypeStoneTower, Globals.MissionTypeStoneTower2);
}
