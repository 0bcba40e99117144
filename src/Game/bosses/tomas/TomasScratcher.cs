using System.Globalization;
using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The cat in a flying car with a gun arm, boss of event 5. It enters fast, aims its gun at the player and shoots,
/// and at fixed shares of its maximum health moves to new phases: it calls two jet-pack minions that fly in
/// formation and shoot in cycles, chases the player's height, retreats while the minions fight on their own, and
/// comes back for a last phase once no other enemy is left. The phases and hits are in TomasScratcher.Phases.cs,
/// the operations that nothing calls in TomasScratcher.Extras.cs.
/// </summary>
public partial class TomasScratcher : Enemy
{
    public enum MK_States
    {
        idle = 0,
        State1 = 1,
        State2 = 2,
        State3 = 3,
        State4 = 4,
        Aim1 = 5,
        Aim2 = 6,
        finalState = 7,
    }

    public const float ENEMYSCALE = 0.18f;
    public const string TWEEN_PREFIX = "TOM";

    /// <summary>Animations, events, bones and sounds.</summary>
    public const string ENTRY_ANIMATION = "entry";
    public const string IDLE_ANIMATION = "idle";
    public const string AIM_ANIMATION = "aimShoot";
    public const string CHANGE_ANIMATION = "changeState";
    public const string SHOOT_UP_ANIMATION = "shootUp1";
    public const string SHOOT_DOWN_ANIMATION = "shootDown1";
    public const string SHOOT_EVENT = "shoot";
    public const string JUMP_EVENT = "jump";
    public const string EXPLOSION_EVENT = "explosion";
    public const string CAR_BONE = "car";
    public const string GUN_ARM_BONE = "gunArm";
    public const string FIRE_BONE = "fire";
    public const string ROOT_BONE = "root";
    public const string INTRO_SOUND = "mafiaIntro";
    public const string SHOOT_SOUND = "spikyShoot";
    public const string TURBO_DEAD_EVENT = "TURBO_DEAD";
    public const string SPARKY_DEAD_EVENT = "SPARKY_DEAD";

    /// <summary>Entry: the fast animation's start and speed, the mixes, the place beside the player (design units), the first aim.</summary>
    public const float ENTRY_DELAY = 0.005f;
    public const float ENTRY_TIME_SCALE = 8f;
    public const float SHOOT_MIX = 0.3f;
    public const float ENTRY_AHEAD_DESIGN = 1500f;
    public const float ENTRY_HEIGHT_DESIGN = 500f;
    public const float AIM1_DELAY = 3f;
    public const float AIM_ANIMATION_DELAY = 2f;

    /// <summary>The jump: bounds around the boss and the rise (design units) and its time.</summary>
    public const float JUMP_LEFT_DESIGN = 2500f;
    public const float JUMP_RIGHT_DESIGN = 500f;
    public const float JUMP_RISE_DESIGN = 300f;
    public const float JUMP_SECONDS = 12f;

    /// <summary>The gun arm's aim offset (degrees) and the State2 height (design units).</summary>
    public const float GUN_ARM_OFFSET = 16f;
    public const float STATE2_HEIGHT_DESIGN = 700f;

    /// <summary>The aimed shot: rotation off the bone, scale, travel (design units), flight seconds, hit radius (world units).</summary>
    public const float SHOT_ROTATION_OFFSET = -80f;
    public const float SHOT_SCALE = 2f;
    public const float SHOT_TRAVEL_DESIGN = 4000f;
    public const float SHOT_SECONDS = 4f;
    public const float SHOT_RADIUS = 0.5f;

    // ---------------- fields ----------------

    public MK_States _currentState = MK_States.idle;

    /// <summary>Hits count only while set.</summary>
    public bool allowDamage;

    public bool isTurboDead;
    public bool isSparkyDead;
    public float chaseSpeed;
    public int soundCounter;
    public int enemyDirection = -1;
    public Bone? bone;
    public Bullet? bullet;
    public BoundingBoxTracker? boundingBox;
    public Sprite? bulletImage;
    public GameObject? orbTemplate;
    public AnimatedSkeleton? blast;
    public TomasMinnion? _turbo;
    public TomasMinnion? _sparky;

    public Transform? orbTemplateParent;
    public GameObject? flameAnim;
    public GameObject? explosion;

    private SkeletonEventHandler? onEvent;

    // ---------------- set-up ----------------

    /// <summary>Once: the base set-up, the stats, the entry, damage off for 3 s, the skeleton's events and the minions' death events.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId ??= TWEEN_PREFIX + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        InitStats();
        isBoss = true;
        allowRelocate = false;
        scheduleUpdate = true;
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
        InitializeEnemyParameters();
        allowDamage = false;
        Later(AIM1_DELAY, () =>
        {
            ChangeStatesCall(MK_States.Aim1);
            allowDamage = true;
        });
        onEvent ??= HandleSkeletonAnimation;
        if (!PhaseBoss.Subscribe(enemySprite, onEvent))
            Log.WarningOnce("Tomas.noskeleton", $"TomasScratcher {Name}: there is no skeleton; it never shoots or jumps");
        Observer.RegisterCustomEvent(GameObject, TURBO_DEAD_EVENT, () => isTurboDead = true);
        Observer.RegisterCustomEvent(GameObject, SPARKY_DEAD_EVENT, () => isSparkyDead = true);
    }

    /// <summary>The boss stats rule, entry 5 by default.</summary>
    public void InitStats() => BossStats.Init(this, BossStatsOptions.TomasScratcher);

    /// <summary>"idle" queued, the fast "entry" just after, the shooting mixes, the place beside the player, phase idle.</summary>
    public void InitializeEnemyParameters()
    {
        enemySprite?.AddAnimation(0, IDLE_ANIMATION, true);
        Later(ENTRY_DELAY, () =>
        {
            if (enemySprite == null) return;
            enemySprite.TimeScale = ENTRY_TIME_SCALE;
            enemySprite.SetAnimation(0, ENTRY_ANIMATION, false);
        });
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null)
        {
            state.SetMix(IDLE_ANIMATION, SHOOT_UP_ANIMATION, SHOOT_MIX);
            state.SetMix(IDLE_ANIMATION, SHOOT_DOWN_ANIMATION, SHOOT_MIX);
            state.SetMix(SHOOT_UP_ANIMATION, IDLE_ANIMATION, SHOOT_MIX);
            state.SetMix(SHOOT_DOWN_ANIMATION, IDLE_ANIMATION, SHOOT_MIX);
        }
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        Transform.Position = new Vector3(px + Globals.DesignToWorld(ENTRY_AHEAD_DESIGN), Globals.DesignToWorld(ENTRY_HEIGHT_DESIGN), 0f);
        _currentState = MK_States.idle;
    }

    /// <summary>Sets the phase; <see cref="MK_States.Aim1"/> also loops "aimShoot" 2 s later.</summary>
    public void ChangeStatesCall(MK_States s)
    {
        _currentState = s;
        if (s == MK_States.Aim1) Later(AIM_ANIMATION_DELAY, () => enemySprite?.SetAnimation(0, AIM_ANIMATION, true));
    }

    /// <summary>"shoot" fires the gun; "jump" sets the bounds around the boss and jumps.</summary>
    public void HandleSkeletonAnimation(TrackEntry entry, SkeletonEvent e)
    {
        if (isDestroyed) return;
        switch (e.Name)
        {
            case SHOOT_EVENT:
                Shoot();
                break;
            case JUMP_EVENT:
                var x = Globals.bossPosition.X;
                Globals.LEFTBOUNDARY = x - Globals.DesignToWorld(JUMP_LEFT_DESIGN);
                Globals.RIGHTBOUNDARY = x + Globals.DesignToWorld(JUMP_RIGHT_DESIGN);
                Jump();
                break;
        }
    }

    /// <summary>Normal animation speed again, and a slow rise.</summary>
    public void Jump()
    {
        if (enemySprite != null) enemySprite.TimeScale = 1f;
        Transform.TweenMoveBy(new Vector3(0f, Globals.DesignToWorld(JUMP_RISE_DESIGN), 0f), JUMP_SECONDS).SetId(tweenId);
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!scheduleUpdate || isDestroyed || stats == null) return;
        var dt = Time.DeltaTime;
        if (isBoss && enemySprite != null && PhaseBoss.FindBone(enemySprite, CAR_BONE, nameof(TomasScratcher)) != null)
            Globals.bossPosition = enemySprite.GetBoneWorldPosition(CAR_BONE) with { Z = 0f };
        if (_currentState is MK_States.State1 or MK_States.State4 or MK_States.Aim1 or MK_States.Aim2) AimGunArm();
        var p = Transform.Position;
        var py = player != null ? player.Transform.Position.Y : p.Y;
        if (_currentState is MK_States.State1 or MK_States.State4)
            Transform.Position = p with { Y = p.Y + dt * (py - p.Y) * chaseSpeed };
        else if (_currentState == MK_States.State2)
            Transform.Position = p with { Y = p.Y + dt * (Globals.DesignToWorld(STATE2_HEIGHT_DESIGN) - p.Y) * chaseSpeed };
        else if (_currentState == MK_States.State3)
        {
            var data = GameSharedData.Instance;
            if (data != null && data.enemyList.Count == 1) EnterState4();
        }
    }

    /// <summary>The gun arm turned at the player: 180 − the angle from the player to the boss + 16 degrees.</summary>
    public void AimGunArm()
    {
        var arm = PhaseBoss.FindBone(enemySprite, GUN_ARM_BONE, nameof(TomasScratcher));
        if (arm == null || player == null) return;
        var a = Globals.CalcAngle(player.Transform.Position, Globals.bossPosition);
        arm.Rotation = 180f - a + GUN_ARM_OFFSET;
    }

    // ---------------- the aimed shot ----------------

    /// <summary>
    /// One bullet from the "fire" bone along its world rotation less 80°, 4000 design units in 4 s; the sound on
    /// every second shot. None when the pool has no free bullet.
    /// </summary>
    public void Shoot()
    {
        var fire = PhaseBoss.FindBone(enemySprite, FIRE_BONE, nameof(TomasScratcher));
        if (fire == null) return;
        var b = PhaseBoss.TakeBullet(stats.bulletDamage, bulletImage);
        if (b == null) return;
        bullet = b;
        bone = fire;
        var r = enemySprite!.GetBoneWorldRotation(FIRE_BONE) + SHOT_ROTATION_OFFSET;
        FireBullet(b, fire.GetWorldPosition(enemySprite.Transform), r, new Vector2(-MathF.Sin(r * Mathx.Deg2Rad), MathF.Cos(r * Mathx.Deg2Rad)), SHOT_RADIUS);
        if (soundCounter % 2 == 0) PhaseBoss.Sound(AudioType.Enemy, SHOOT_SOUND);
        soundCounter++;
    }

    /// <summary>A bullet placed and sent 4000 design units along the direction in 4 s, then listed in flight.</summary>
    public static void FireBullet(Bullet b, Vector3 at, float rotation, Vector2 direction, float radius)
    {
        b.Transform.Position = at with { Z = 0f };
        b.Transform.ZRotation = rotation;
        b.Transform.LocalScale = new Vector3(SHOT_SCALE, SHOT_SCALE, 1f);
        b.GameObject.SetActive(true);
        b.PlayBulletAnim(SHOT_SECONDS, direction * Globals.DesignToWorld(SHOT_TRAVEL_DESIGN), false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, radius);
    }

    // ---------------- hit test ----------------

    /// <summary>Within 1600 design units of the boss and inside the bounds of the body's current box; false without one.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        var box = boundingBox != null ? boundingBox.CurrentCollider : null;
        if (box == null) return false;
        var b = Transform.Position;
        return Vector2.Distance(point, new Vector2(b.X, b.Y)) < Globals.DesignToWorld(HIT_REACH_DESIGN) && box.Bounds.Contains(new Vector3(point, 0f));
    }

    /// <summary>Reach of the point test (design units).</summary>
    public const float HIT_REACH_DESIGN = 1600f;

    // A step after a delay that ends with the boss (a timer of its own object).
    private void Later(float seconds, Action step) => StartRoutine(Delayed(seconds, step));

    private static System.Collections.IEnumerator Delayed(float seconds, Action step)
    {
        yield return Wait.Seconds(seconds);
        step();
    }
}
