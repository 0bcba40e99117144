using Game.BattleUI;
using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// The laser tower on the water line, guarded by a generator: shielded and untouchable while the generator stands,
/// open for good (bar, open outline, orange marker, hits through the enemy base) from the first frame after its
/// death. In the first-launch battle it is open from the start, gives no kill point and drives two steps of the
/// controls tutorial. Its destruction completes "MissionTypeLaserTower" and "EnemyLaserBase" missions. The beam of
/// its art hurts nobody: its "shoot" and "shootOff" events are received and ignored.
/// </summary>
public class LaserTower : Enemy
{
    public enum LaserTowerType
    {
        Shielded = 0,
        Unshielded = 1,
    }

    public const string TweenPrefix = "LT";
    public const string SchedulerPrefix = "LTS";

    public const string ShieldAnimation = "idleShield";
    public const string OpenAnimation = "idle";
    public const string ShootEventName = "shoot";
    public const string ShootOffEventName = "shootOff";

    /// <summary>Sent by the controls tutorial when it is skipped before the tower has gone.</summary>
    public const string SkipTutorialEvent = "Destroy_Tower_On_Skip_Tutorial";

    /// <summary>The in-battle zoom value (design units), and how much lower it is in the first battle.</summary>
    public const float ZoomValue = 500f;
    public const float TutorialZoomDrop = 300f;

    /// <summary>The first battle's tutorial moves on once the player is this close (design units), one second later.</summary>
    public const float TutorialTriggerDistance = 700f;
    public const float TutorialTriggerDelay = 1f;

    /// <summary>The marker kind the tutorial trigger turns off.</summary>
    public const int MISSION_AHEAD = 0;

    /// <summary>In a staged mission the generator waits far away, then comes beside the placed tower (design units, seconds).</summary>
    public const float StagedGeneratorAway = 800000f;
    public const float StagedGeneratorDelay = 1.5f;

    /// <summary>The beam's reach either side of the tower (design units).</summary>
    public const float BeamHalfWidth = 450f;

    public const float Scale = 2.5f;
    public const float Speed = 3.5f;
    public const float TurnSpeed = 0.5f;
    public const double Health = 10000;
    public const double BulletDamage = 3;
    public const double MissileDamagePerLevel = 50;
    public const float BulletSpeed = 7f;
    public const int Coins = 25;

    // ---------------- fields ----------------

    /// <summary>The outlines of the shielded and of the open tower.</summary>
    public BoundingBoxTracker? colliderShield;
    public BoundingBoxTracker? colliderShieldOff;

    /// <summary>The fire shown below 40 % health (inactive at first).</summary>
    public GameObject? flames;

    public LaserTowerType _currentState;
    public bool onFire;
    public Generator? generator;

    /// <summary>The outline in use.</summary>
    public BoundingBoxTracker? bounds;

    public PlayerPing? missionPing;

    private static readonly AdditionalOnDestroy MissionStep = OnTowerRemoved;

    private Action? makeMarkers;
    private Action? tutorialStep;
    private Action? destroyOnSkip;
    private Action? placeGenerator;
    private SkeletonListener? listener;

    // A tutorial step is waiting for its second; no second one starts meanwhile.
    private bool tutorialStepPending;

    /// <summary>The set-up, once; in the first battle open at once at exactly 3000 design units.</summary>
    public override void Init()
    {
        if (initialized) return;
        tweenId = MissionBuildings.Id(TweenPrefix, this);
        schedulerId = MissionBuildings.Id(SchedulerPrefix, this);
        base.Init();
        var tutorial = MissionBuildings.IsFirstLaunch;
        Globals.SetZoomValueWhileGame(Globals.DesignToWorld(ZoomValue));
        _currentState = LaserTowerType.Shielded;
        if (tutorial)
        {
            Globals.SetZoomValueWhileGame(Globals.zoomValueWhileGame - Globals.DesignToWorld(TutorialZoomDrop));
            _allowKillPoint = false;
            _currentState = LaserTowerType.Unshielded;
            makeMarkers ??= MakeMarkers;
            MissionBuildings.MarkersAhead();
            Tween.Sequence().AppendInterval(MissionBuildings.MarkerDelay).AppendCallback(makeMarkers).SetId(tweenId);
        }
        Globals.numberOfEnemies++;
        CancelRelocate();
        isBoss = false;
        InitStats();
        if (enemySprite != null) enemySprite.SetAnimation(0, ShieldAnimation, true);
        Transform.Position = MissionBuildings.FirstPlace(tutorial);
        destroyOnSkip ??= Destroy;
        Observer.RegisterCustomEvent(GameObject, SkipTutorialEvent, destroyOnSkip);
        explosionType = MissionBuildings.BuildingExplosion;
        jsonScale = Scale;
        if (!tutorial && generator != null)
        {
            generator.GameObject.SetActive(true);
            generator.Init();
        }
        else if (tutorial) _currentState = LaserTowerType.Unshielded;
        else Log.Warning($"LaserTower {Name}: there is no generator; the tower stays shielded");
        var mm = GameManager.instance?.missionManager;
        if (mm != null && mm.missionType == Globals.MissionTypeStages && generator != null) StageGenerator();
        scheduleUpdate = true;
        ListenToSkeleton();
        additionalOnDestroy += MissionStep;
        if (colliderShield != null) colliderShield.GameObject.SetActive(true);
        bounds = _currentState == LaserTowerType.Unshielded ? colliderShieldOff : colliderShield;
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
        return NewStats(new KindStats(Speed: Speed + random.Value, TurnSpeed: TurnSpeed + random.Value, Health: Health, BulletDamage: BulletDamage, MissileDamage: MissionBuildings.TrainingLevel * MissileDamagePerLevel, BulletSpeed: BulletSpeed, Coins: Coins, Xp: Health / 2));
    }

    /// <summary>The skeleton's events: "shoot" and "shootOff" are received and ignored.</summary>
    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == ShootEventName) return;
        if (e.Name == ShootOffEventName) return;
    }

    /// <summary>The beam's damage test: the player within 450 design units either side is hit. Nothing calls it.</summary>
    public void Shoot()
    {
        if (player == null || !player.canHit) return;
        var x = Transform.Position.X;
        var reach = Globals.DesignToWorld(BeamHalfWidth);
        var px = player.Transform.Position.X;
        if (px > x - reach && px < x + reach) player.GotHit(stats.bulletDamage, false);
    }

    /// <summary>Open: the enemy base's hit; shielded: nothing.</summary>
    public override bool TakeHit(double damage) => _currentState == LaserTowerType.Unshielded && base.TakeHit(damage);

    /// <summary>The laser's point test on the outline in use; the open tower catches fire at the first test below 40 %.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        if (_currentState == LaserTowerType.Unshielded && !onFire && MissionBuildings.BelowFireShare(this))
        {
            onFire = true;
            if (flames != null)
            {
                flames.SetActive(true);
                MissionBuildings.FireBurst(flames.Transform.Position);
            }
        }
        return MissionBuildings.InBox(bounds, point.X, point.Y);
    }

    /// <summary>The building sound, then the enemy base's end.</summary>
    public override void Destroy()
    {
        MissionBuildings.PlayDestroySound();
        base.Destroy();
    }

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        StepTutorialTrigger();
        if (_currentState != LaserTowerType.Shielded || generator == null || !generator._isDead) return;
        if (healthBar != null) healthBar.GameObject.SetActive(true);
        if (enemySprite != null) enemySprite.SetAnimation(0, OpenAnimation, true);
        _currentState = LaserTowerType.Unshielded;
        if (colliderShieldOff != null) colliderShieldOff.GameObject.SetActive(true);
        bounds = colliderShieldOff;
        MakeMarkers();
        MissionBuildings.PaintOpen(missionPing);
        if (Globals.isTutorial && missionPing != null) missionPing.SetPing(false);
    }

    protected override void OnDisable()
    {
        listener?.Stop();
    }

    // Near the tower in the first battle, the tutorial moves to shooting a second later; one step waits at a time.
    private void StepTutorialTrigger()
    {
        if (!Globals.isTutorial || tutorialStepPending || player == null || Globals.lockPlayerMovementForTutorial) return;
        if (!(player.Transform.Position.X > Transform.Position.X - Globals.DesignToWorld(TutorialTriggerDistance))) return;
        var tutorialManager = GameManager.instance?.controlsTutorialManager;
        if (tutorialManager != null && tutorialManager.currentState == TutorialState.Shooting) return;
        tutorialStepPending = true;
        tutorialStep ??= TutorialStep;
        Tween.Sequence().AppendInterval(TutorialTriggerDelay).AppendCallback(tutorialStep).SetId(tweenId);
    }

    private void TutorialStep()
    {
        tutorialStepPending = false;
        SetAllowPing(false, MISSION_AHEAD);
        var tutorialManager = GameManager.instance?.controlsTutorialManager;
        if (tutorialManager != null) tutorialManager.ChangeState(TutorialState.Shooting);
    }

    // In a staged mission the generator waits out of reach until the stage has placed the tower.
    private void StageGenerator()
    {
        var g = generator!.Transform;
        g.Position = new Vector3(Globals.DesignToWorld(StagedGeneratorAway), g.Position.Y, g.Position.Z);
        placeGenerator ??= PlaceGenerator;
        Tween.Sequence().AppendInterval(StagedGeneratorDelay).AppendCallback(placeGenerator).SetId(generator.schedulerId);
    }

    private void PlaceGenerator()
    {
        if (generator == null) return;
        var g = generator.Transform;
        g.Position = new Vector3(Transform.Position.X + Globals.DesignToWorld(MissionBuildings.GeneratorGap), g.Position.Y, g.Position.Z);
    }

    private void ListenToSkeleton()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state == null) return;
        (listener ??= new SkeletonListener(HandleSkeletonEvent)).ListenTo(state);
    }

    private void MakeMarkers() => missionPing = MissionBuildings.MarkerPair(Transform);

    // Destroying the tower completes a training laser-tower mission (in the first battle: the tutorial's next step)
    // and a training laser-base mission.
    private static void OnTowerRemoved()
    {
        var gm = GameManager.instance;
        var mm = gm != null ? gm.missionManager : null;
        if (mm == null || Globals.gameType != GameType.Training) return;
        if (mm.missionType == Globals.MissionTypeLaserTower)
        {
            if (!MissionBuildings.IsFirstLaunch) mm.MissionComplete();
            else if (gm!.controlsTutorialManager != null)
            {
                gm.controlsTutorialManager.ChangeState(TutorialState.Aim_Assist_Rotation);
                gm.controlsTutorialManager.isLaserTowerDestroyed = true;
            }
        }
        if (mm.missionType == Globals.MissionTypeEnemyLaserBase) mm.MissionComplete();
    }
}
