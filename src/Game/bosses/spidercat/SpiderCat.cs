using System.Collections;
using Game.Data;
using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The tripod boss: a three-legged walker with two guns on its body and a laser in its head. It fights in seven
/// phases switched at fractions of its health and by a repeating check on its minions; it jumps after a player
/// who gets far away, steps back from one steeply above or below it, and twice leaves the field while its spiders
/// fight. In the first battle it runs as the tutorial form. Attacks and minions are in SpiderCat.Attacks.cs, hits,
/// phases and the tutorial form in SpiderCat.Phases.cs.
/// </summary>
public partial class SpiderCat : Enemy
{
    public enum TripodStates
    {
        Shoot1 = 0,
        Shoot2 = 1,
        Spider1 = 2,
        Laser1 = 3,
        Spider2 = 4,
        Laser2 = 5,
        Final = 6,
    }

    /// <summary>Animations.</summary>
    public const string ENTRY = "entry";
    public const string ENTRY2 = "entry2";
    public const string SHOOT_LVL1 = "shootLvl1";
    public const string SHOOT_LVL2 = "shootLvl2";
    public const string STEP_BACK = "stepBack";
    public const string IDLE_LASER = "idleLaser";
    public const string LASER_SHOOT = "laserShoot";
    public const string LVL2 = "lvl2";
    public const string LVL3 = "lvl3";
    public const string JUMP = "jump";
    public const string IDLE = "idle";
    public const string LITTLE_LASER_ON = "littleLaserOn";
    public const string LASER_MODE = "laserMode";
    public const string DEATH2 = "death2";

    /// <summary>Animation events.</summary>
    public const string LAND_EVENT = "land";
    public const string SHOOT1_EVENT = "shoot1";
    public const string SHOOT2_EVENT = "shoot2";
    public const string EXPLOSION_EVENT = "explosion";
    public const string LASER_ON_EVENT = "laserOn";
    public const string STEP_END_EVENT = "stepEnd";

    /// <summary>Bones and slots.</summary>
    public const string GUN1_BONE = "gun1";
    public const string GUN2_BONE = "gun2";
    public const string GUNBB1_BONE = "gunBB1";
    public const string GUNBB2_BONE = "gunBB2";
    public const string LASER_ON_BONE = "laserOn";
    public const string HEAD_BONE = "head";
    public const string ROOT_BONE = "root";
    public static readonly string[] SplashBones = ["15", "8", "4", "12"];
    public static readonly float[] SplashScales = [3.5f, 3f, 3f, 2f];
    public const string GUN_SLOT = "gun";
    public const string GUN2_SLOT = "gun2";
    public const string HEAD_SLOT = "head";

    /// <summary>Sounds.</summary>
    public const string INTRO_SOUND = "SpiderCatIntro";
    public const string JUMP_SOUND = "SpiderCatJump";
    public const string BULLET_SOUND = "spiderCatBullet2";

    /// <summary>The named repeating check: its first delay and period.</summary>
    public const string CHECK_RE_ENTRIES_STEP = nameof(CheckReEntries);
    public const float CHECK_FIRST = 5f;
    public const float CHECK_PERIOD = 3f;

    /// <summary>Play-field bounds of the fight and of the tutorial form (design units).</summary>
    public const float FIELD_BOUND = 10000f;
    public const float FTUE_FIELD_BOUND = 90000000f;
    public const float FTUE_HEALTH_FACTOR = 0.2f;

    /// <summary>Placement (design units): its height, the side distance from the player and the margin from a bound.</summary>
    public const float HEIGHT = 525f;
    public const float SIDE = 800f;
    public const float BOUND_MARGIN = 600f;
    public const float HEALTH_BAR_HEIGHT = -50f;
    public const float BULLET_SPEED = 6.5f;

    /// <summary>The jump: its reach (design units) and the time in the air.</summary>
    public const float JUMP_DISTANCE = 2000f;
    public const float AIR_SECONDS = 2f;

    /// <summary>The step back: its angle window, the room it needs, its length (design units) and time.</summary>
    public const float STEP_ANGLE_LOW = 300f;
    public const float STEP_ANGLE_HIGH = 410f;
    public const float STEP_ROOM = 1500f;
    public const float STEP_LENGTH = 1400f;
    public const float STEP_SECONDS = 0.45f;

    /// <summary>The head laser: damage a second, its size, the sweep's rate (a frame's share at 60 frames) and bounds.</summary>
    public const double LASER_DAMAGE = 5;
    public static readonly Vector2 LaserScale = new(55f, 2f);
    public static readonly Vector2 FtueLaserScale = new(55f, 8f);
    public const float HEAD_SWEEP_RATE = 0.5f * 60f;
    public const float HEAD_SWEEP_LIMIT = 70f;

    /// <summary>The hit circle of the single-point test (design units).</summary>
    public const float HIT_RADIUS = 400f;

    /// <summary>The landing: the camera shake.</summary>
    public const float LAND_SHAKE = 2f;
    public const int LAND_SHAKES = 10;

    // ---------------- fields ----------------

    public Sprite? creepyBulletSprite;
    public new Laser? laser;
    public bool isInAir;
    public bool isFtueBoss;
    public bool allowShoot;
    public int numberOfFires;
    public float Pattern1Angle;
    public bool checkDistance = true;
    public bool checkBelow = true;
    public bool laserOn;
    public bool laserMovingDown = true;
    public TweenSequence gun1Sequence, gun2Sequence, headSequence;
    public TripodStates currentState = TripodStates.Shoot1;
    public Vector2 AdditionalPosition;
    public Transform? playerTransform;
    public float armPosX, armPosY;
    public bool tutorialFirstDialogueShown, tutorialSecondDialogueShown;

    /// <summary>Jumps, step backs and landings so far (the tests read them).</summary>
    public int jumps, stepBacks, landings;

    private SkeletonEventHandler? onEvent;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        InitStats();
        Globals.LEFTBOUNDARY = -D(FIELD_BOUND);
        Globals.RIGHTBOUNDARY = D(FIELD_BOUND);
        if ((GameData.instance?.fileHandler?.currentMission ?? -1) == 0)
        {
            isFtueBoss = true;
            stats.maxHealth.Value *= FTUE_HEALTH_FACTOR;
            stats.health *= FTUE_HEALTH_FACTOR;
            Globals.LEFTBOUNDARY = -D(FTUE_FIELD_BOUND);
            Globals.RIGHTBOUNDARY = D(FTUE_FIELD_BOUND);
        }
        allowRelocate = false;
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
        isTripodBoss = true;
        checkDistance = true;
        checkBelow = true;
        allowShoot = true;
        PlayThenLoop(ENTRY2, SHOOT_LVL1);
        var px = player != null ? player.Transform.Position.X : 0f;
        var x = BesidePlayer(px, player != null && player.GetPlaneScale() > 0f);
        Transform.Position = new Vector3(x, D(HEIGHT), 0f);
        InitMixes();
        InitLaser();
        playerTransform = player != null ? player.Transform : null;
        Globals.bossPosition = Body.Position;
        if (healthBar != null)
        {
            var hb = healthBar.Transform.Position;
            healthBar.Transform.Position = new Vector3(hb.X, D(HEALTH_BAR_HEIGHT), hb.Z);
            healthBar.SetDisplayHealth(1f);
            healthBar.GameObject.SetActive(true);
        }
        onEvent ??= SCEventHandler;
        if (!PhaseBoss.Subscribe(enemySprite, onEvent))
            Log.WarningOnce("SpiderCat.noskeleton", "SpiderCat: it has no skeleton; its guns, laser and landings never come");
        armPosX = Transform.Position.X;
        armPosY = Transform.Position.Y;
        scheduleUpdate = true;
    }

    /// <summary>The boss stats rule with entry 7; the bullet speed is 6.5.</summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.SpiderCat);
        stats.bulletSpeed = BULLET_SPEED;
        baseStats.bulletSpeed = BULLET_SPEED;
    }

    public void InitMixes()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state == null) return;
        state.SetMix(SHOOT_LVL1, STEP_BACK, 0.1f);
        state.SetMix(STEP_BACK, SHOOT_LVL1, 0.1f);
        state.SetMix(SHOOT_LVL2, STEP_BACK, 0.1f);
        state.SetMix(STEP_BACK, SHOOT_LVL2, 0.1f);
        state.SetMix(STEP_BACK, IDLE_LASER, 0.1f);
        state.SetMix(SHOOT_LVL1, LVL2, 0.2f);
        state.SetMix(ENTRY2, SHOOT_LVL1, 0.2f);
        state.SetMix(ENTRY, SHOOT_LVL1, 0.05f);
        state.SetMix(ENTRY, SHOOT_LVL2, 0.05f);
        state.SetMix(ENTRY, IDLE, 0.05f);
        state.SetMix(STEP_BACK, IDLE, 0.1f);
        state.SetMix(LITTLE_LASER_ON, STEP_BACK, 0.1f);
        state.SetMix(STEP_BACK, STEP_BACK, 0.1f);
        state.SetMix(IDLE_LASER, LASER_SHOOT, 0.1f);
    }

    /// <summary>The head laser: 5 a second, (55, 2), sounding, not shrinking, off.</summary>
    public void InitLaser()
    {
        if (laser == null)
        {
            Log.WarningOnce("SpiderCat.nolaser", "SpiderCat: it has no head laser; its laser phases only walk");
            laserOn = false;
            return;
        }
        laser.Init();
        laser.setDamage = LASER_DAMAGE;
        laser.SetLaserScale(LaserScale.X, LaserScale.Y);
        laser.setAllowSound = true;
        laser.SetAllowShrink(false);
        laser.SetIsActive(false);
        laserOn = false;
    }

    // ---------------- animation events ----------------

    public void SCEventHandler(TrackEntry trackEntry, SkeletonEvent e)
    {
        if (isDestroyed) return;
        var name = e.Name;
        if (name == LAND_EVENT)
        {
            GameManager.instance?.ShakeCamera(LAND_SHAKE, LAND_SHAKES);
            for (var i = 0; i < SplashBones.Length; i++)
            {
                var b = PhaseBoss.FindBone(enemySprite, SplashBones[i], nameof(SpiderCat));
                if (b != null && enemySprite != null) GameManager.instance?.SpawnSplash(b.GetWorldPosition(enemySprite.Transform), SplashScales[i]);
            }
        }
        if (name == SHOOT1_EVENT)
        {
            allowShoot = true;
            Shoot();
        }
        if (name == SHOOT2_EVENT)
        {
            allowShoot = true;
            Shoot2();
        }
        if (name == EXPLOSION_EVENT) Explosion();
        if (name == LASER_ON_EVENT)
        {
            laserOn = true;
            laser?.SetIsActive(true);
        }
        if (name == STEP_END_EVENT)
        {
            if (currentState == TripodStates.Shoot1)
            {
                enemySprite?.SetAnimation(0, SHOOT_LVL1, true);
                checkBelow = true;
            }
            else if (currentState == TripodStates.Shoot2)
            {
                enemySprite?.SetAnimation(0, SHOOT_LVL2, true);
                checkBelow = true;
            }
        }
    }

    protected override void OnDisable()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null && onEvent != null) state.Event -= onEvent;
        base.OnDisable();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (initialized && onEvent != null) PhaseBoss.Subscribe(enemySprite, onEvent);
    }

    // ---------------- the frame ----------------

    protected override void Update()
    {
        if (!initialized || !scheduleUpdate || isDestroyed || stats == null) return;
        if (isFtueBoss && healthBar != null) healthBar.GameObject.SetActive(false);
        var b = Transform.Position;
        if (healthBar != null)
        {
            var hb = healthBar.Transform.Position;
            healthBar.Transform.Position = new Vector3(b.X, hb.Y, hb.Z);
        }
        Globals.bossPosition = new Vector3(b.X + AdditionalPosition.X, b.Y + AdditionalPosition.Y, 0f);
        var p = playerTransform != null ? playerTransform.Position : b;
        if (checkDistance && checkBelow && MathF.Abs(p.X - b.X) > D(JUMP_DISTANCE) && currentState != TripodStates.Laser2)
        {
            checkDistance = false;
            Jump();
        }
        if (checkBelow && checkDistance && currentState != TripodStates.Laser2 && currentState != TripodStates.Final) StepBackTest(p);
        if (laserOn) LaserStep();
    }

    private void StepBackTest(Vector3 p)
    {
        var b = Transform.Position;
        if (Facing != 1f)
        {
            var a = Globals.CalcAngle(b, p);
            if (!AngleTest(a) || !(b.X > Globals.LEFTBOUNDARY + D(STEP_ROOM))) return;
            StepBackBy(-D(STEP_LENGTH));
        }
        else
        {
            var a = Globals.CalcAngle(p, b);
            if (!AngleTest(a) || !(b.X < Globals.RIGHTBOUNDARY - D(STEP_ROOM))) return;
            StepBackBy(D(STEP_LENGTH));
        }
    }

    /// <summary>The step-back angle test: the direction lies above +60° or below −50° (300 and 410 themselves do not pass).</summary>
    public static bool AngleTest(float a) => a < STEP_ANGLE_LOW || a > STEP_ANGLE_HIGH;

    private void StepBackBy(float dx)
    {
        StepBack();
        Transform.TweenMoveX(Transform.Position.X + dx, STEP_SECONDS).OnComplete(ShootAnimation);
        checkBelow = false;
    }

    // The laser at the head's muzzle, the head sweeping ±70° at 30° a second, the beam turned against it.
    private void LaserStep()
    {
        if (laser == null || enemySprite == null) return;
        if (!laser.GameObject.ActiveSelf) laser.SetIsActive(true);
        var muzzle = PhaseBoss.FindBone(enemySprite, LASER_ON_BONE, nameof(SpiderCat));
        if (muzzle != null)
        {
            var w = muzzle.GetWorldPosition(enemySprite.Transform);
            laser.Transform.Position = new Vector3(w.X, w.Y, laser.Transform.Position.Z);
            armPosX = w.X;
            armPosY = w.Y;
        }
        var head = PhaseBoss.FindBone(enemySprite, HEAD_BONE, nameof(SpiderCat));
        if (head == null) return;
        var step = Time.DeltaTime * HEAD_SWEEP_RATE;
        if (laserMovingDown)
        {
            head.Rotation += step;
            if (head.Rotation > HEAD_SWEEP_LIMIT) laserMovingDown = false;
        }
        else
        {
            head.Rotation -= step;
            if (head.Rotation < -HEAD_SWEEP_LIMIT) laserMovingDown = true;
        }
        laser.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -head.Rotation * Deg);
    }

    // ---------------- moves ----------------

    /// <summary>Into the air for 2 s: laser off, "jump", the bar hidden, no hits and no shooting until it lands.</summary>
    public void Jump()
    {
        jumps++;
        laser?.SetIsActive(false);
        laserOn = false;
        checkDistance = false;
        enemySprite?.SetAnimation(0, JUMP, false);
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        After(AIR_SECONDS, Land);
        allowShoot = false;
        PhaseBoss.Sound(AudioType.Enemy, JUMP_SOUND);
        isInAir = true;
        canCheckDistance = false;
    }

    /// <summary>Down beside the player (ahead of a player moving right, else behind), with the phase's animations.</summary>
    public void Land()
    {
        if (isDestroyed) return;
        landings++;
        isInAir = false;
        canCheckDistance = true;
        checkDistance = true;
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, ENTRY, false);
            QueuePhaseLoop();
        }
        var px = playerTransform != null ? playerTransform.Position.X : Transform.Position.X;
        var moving = player != null ? player.Acceleration.X : 0f;
        var x = BesidePlayer(px, moving > 0f, currentState == TripodStates.Laser2 && !isFtueBoss);
        Transform.Position = new Vector3(x, Transform.Position.Y, Transform.Position.Z);
    }

    // Faces right and stands SIDE ahead of px, or left and SIDE behind it (from the left edge when pinned), kept
    // BOUND_MARGIN inside the arena.
    private float BesidePlayer(float px, bool right, bool pinLeft = false)
    {
        float x;
        if (right)
        {
            Facing = 1f;
            x = px + D(SIDE);
            if (x > Globals.RIGHTBOUNDARY - D(BOUND_MARGIN)) x = Globals.RIGHTBOUNDARY - D(BOUND_MARGIN);
            return x;
        }
        Facing = -1f;
        x = pinLeft ? Globals.LEFTBOUNDARY : px - D(SIDE);
        if (x < Globals.LEFTBOUNDARY + D(BOUND_MARGIN)) x = Globals.LEFTBOUNDARY + D(BOUND_MARGIN);
        return x;
    }

    // After "entry" or "stepBack": the phase's loop (laser phases first "idleLaser"), and the step-back test again.
    private void QueuePhaseLoop()
    {
        if (enemySprite == null) return;
        switch (currentState)
        {
            case TripodStates.Shoot1:
                enemySprite.AddAnimation(0, SHOOT_LVL1, true);
                checkBelow = true;
                break;
            case TripodStates.Shoot2:
                enemySprite.AddAnimation(0, SHOOT_LVL2, true);
                checkBelow = true;
                break;
            case TripodStates.Laser1 or TripodStates.Laser2:
                enemySprite.AddAnimation(0, IDLE_LASER, false);
                enemySprite.AddAnimation(0, LASER_SHOOT, true);
                checkBelow = true;
                break;
        }
    }

    /// <summary>"stepBack" once, then the phase's loop; no shooting until the next gun event.</summary>
    public void StepBack()
    {
        stepBacks++;
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, STEP_BACK, false);
            QueuePhaseLoop();
        }
        allowShoot = false;
    }

    public void ShootAnimation() => checkBelow = true;

    // ---------------- death ----------------

    /// <summary>The frame steps and laser off, "death2", the boss explosion, the base removal, the zoom and bounds reset.</summary>
    public override void Destroy()
    {
        scheduleUpdate = false;
        laser?.SetIsActive(false);
        checkDistance = false;
        laserOn = false;
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        enemySprite?.SetAnimation(0, DEATH2, false);
        var b = Transform.Position;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeBoss, new Vector3(b.X + DEATH_OFFSET, b.Y + DEATH_OFFSET, 0f), 1, DEATH_SCALE);
        base.Destroy();
        Globals.ResetZoomValue();
        Globals.ResetBoundary();
    }

    public const float DEATH_OFFSET = 0.025f;
    public const float DEATH_SCALE = 2f;

    // ---------------- hit test and accessors ----------------

    /// <summary>False in the minion phases; otherwise within 400 of the boss's position.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        if (currentState is TripodStates.Spider1 or TripodStates.Spider2) return false;
        var b = Transform.Position;
        return Vector2.Distance(new Vector2(b.X, b.Y), point) < D(HIT_RADIUS);
    }

    public float GetPosX()
    {
        if (currentState is TripodStates.Laser2 or TripodStates.Final) armPosX = Transform.Position.X + RootOffset().X;
        return armPosX;
    }

    public float GetPosY()
    {
        if (currentState is TripodStates.Laser2 or TripodStates.Final) armPosY = Transform.Position.Y + RootOffset().Y;
        return armPosY;
    }

    private Vector2 RootOffset()
    {
        var root = PhaseBoss.FindBone(enemySprite, ROOT_BONE, nameof(SpiderCat));
        if (root == null || enemySprite == null) return Vector2.Zero;
        var w = root.GetWorldPosition(enemySprite.Transform) - Transform.Position;
        return new Vector2(w.X, w.Y);
    }

    /// <summary>Waits for the end of the frame, then leaves the live enemy list.</summary>
    public IEnumerator RemoveSelf()
    {
        yield return Wait.EndOfFrame;
        GameSharedData.Instance?.enemyList.Remove(this);
    }

    /// <summary>The skeleton's horizontal scale: 1 faces left (the boss right of the player), −1 faces right.</summary>
    public float Facing
    {
        get => Body.LocalScale.X >= 0f ? 1f : -1f;
        set
        {
            var s = Body.LocalScale;
            Body.LocalScale = new Vector3(MathF.Abs(s.X) * value, s.Y, s.Z);
        }
    }

    /// <summary>The skeleton's transform, or the boss's own without one.</summary>
    protected Transform Body => enemySprite != null ? enemySprite.Transform : Transform;

    private const float Deg = MathF.PI / 180f;

    private static float D(float design) => Globals.DesignToWorld(design);

    /// <summary>A delay bound to the boss: it ends with it.</summary>
    private TweenSequence After(float seconds, Action action) =>
        Tween.Sequence().AppendInterval(seconds).AppendCallback(action).SetTarget(this);
}
