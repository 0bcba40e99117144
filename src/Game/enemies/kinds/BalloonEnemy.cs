using Game.BattleUI;
using Game.Data;
using Game.Presentation;
using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// The gunner balloon: it hangs behind the player, turns its arm toward the player and fires a short fan of five
/// bullets on every "shoot" event of its looped "gunShoot" animation. In the training mission "KillBalloons" its
/// destruction wins the mission. Shots hit the box of its skeleton's current bounding-box attachment.
/// </summary>
[StepsOnlyWhenScheduled]
public class BalloonEnemy : BalloonBase
{
    /// <summary>Tween id prefixes.</summary>
    public const string TWEEN_PREFIX = "BE";
    public const string SCHEDULER_PREFIX = "BES";

    /// <summary>Stats: speed and turn speed before their random part, health per training level, bullet speed, coins.</summary>
    public const float SPEED = 2f;
    public const float TURN_SPEED = 0.5f;
    public const double HEALTH_PER_TRAINING_LEVEL = 500;
    public const float BULLET_SPEED = 7f;
    public const double MISSILE_DAMAGE_PER_TRAINING_LEVEL = 10;
    public const int COINS = 15;

    /// <summary>The radius of the contact and area tests (world units).</summary>
    public const float COLLISION_RADIUS = 2f;

    /// <summary>Its height and where it starts beside the player in a mission and in the first-launch battle (design units).</summary>
    public const float START_Y = 300f;
    public const float START_BEHIND_IN_MISSION = -2000f;
    public const float START_AHEAD_IN_TUTORIAL = 700f;

    /// <summary>How far either side of its offset from the player it may drift before it follows (design units).</summary>
    public const float FOLLOW_SLACK = 400f;

    /// <summary>In "KillBalloons" while points are missing: the damage factor and the markers' delay.</summary>
    public const double KILL_MISSION_DAMAGE_FACTOR = 5;
    public const float MARKER_DELAY = 1f;

    /// <summary>The fan: bullets, scale, the first heading off the gun and the step, lifetime, hit radius, travel (design units) and time.</summary>
    public const int FAN_BULLETS = 5;
    public const float BULLET_SCALE = 1.5f;
    public const float FAN_FIRST = -120f;
    public const float FAN_STEP = 15f;
    public const float BULLET_LIFETIME = 0.25f;
    public const float BULLET_LIFETIME_RANDOM = 0.25f;
    public const float BULLET_RADIUS = 1f;
    public const float BULLET_TRAVEL = 2500f;
    public const float BULLET_SECONDS = 2f;

    /// <summary>Animation, event and bone names.</summary>
    public const string GUN_SHOOT_ANIMATION = "gunShoot";
    public const string SHOOT_EVENT = "shoot";
    public const string MUZZLE_BONE = "gunShoot";
    public const string ARM_BONE = "hand";
    public const string HEAD_BONE = "head";
    public const string GUN_BONE = "gun";

    // ---------------- fields ----------------

    /// <summary>The picture of its bullets.</summary>
    public Sprite? bulletSprite;

    /// <summary>The muzzle ("gunShoot"), the arm ("hand"), the head and the gun.</summary>
    public Bone? _bone;
    public Bone? _arm;
    public Bone? _head;
    public Bone? _gun;

    /// <summary>The bullet being launched.</summary>
    public Bullet? bullet;

    private SkeletonEventHandler? onSkeletonEvent;

    /// <summary>
    /// The set-up, once: ids, stats, relocation on, radius 2, the offset, its place beside the player playing
    /// "gunShoot", its bones and event, the markers by mission, the mission's stronger shots, and the mission's end.
    /// </summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        SetObjectIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        InitStats();
        allowRelocate = true;
        enemyCollisionRadius = COLLISION_RADIUS;
        balloonOffset = Globals.DesignToWorld(Balloon.OFFSET_BASE + Balloon.OFFSET_RANDOM * RandomSource.Shared.Value);
        var px = player != null ? player.Transform.Position.X : 0f;
        var dx = CurrentMission != 0 ? START_BEHIND_IN_MISSION : START_AHEAD_IN_TUTORIAL;
        Transform.Position = new Vector3(px + Globals.DesignToWorld(dx), Globals.DesignToWorld(START_Y), 0f);
        if (enemySprite != null) enemySprite.SetAnimation(0, GUN_SHOOT_ANIMATION, true);
        FindBones();
        scheduleUpdate = true;
        if (CurrentMission == 0) missionPing = BalloonParts.MakeMarkerPair(Transform, missionPing);
        if (!BalloonParts.InTrainingMission(Globals.MissionTypeKillBalloons))
        {
            missionPing = BalloonParts.MakeMarker(Transform, true) ?? missionPing;
        }
        else
        {
            explosionType = ExplosionType.ExplosionTypeBoss;
            var mm = BalloonParts.Mission!;
            if (mm.totalPointsRequired != mm.totalPoints)
            {
                MakeMarkersAfter(MARKER_DELAY);
                allowRelocate = false;
                stats.bulletDamage *= KILL_MISSION_DAMAGE_FACTOR;
            }
        }
        additionalOnDestroy += CompleteKillMission;
    }

    /// <summary>New stats records: health by the training level, experience its maximum health.</summary>
    public void InitStats() => SetStats(NewStats(), NewStats(), SPEED, TURN_SPEED);

    private static Attributes NewStats()
    {
        var level = GameData.instance?.fileHandler?.TrainingLevel ?? 1;
        var health = HEALTH_PER_TRAINING_LEVEL * level;
        return NewStats(new KindStats(Health: health, BulletSpeed: BULLET_SPEED, BulletDamage: level, MissileDamage: MISSILE_DAMAGE_PER_TRAINING_LEVEL * level, Coins: COINS, Xp: health));
    }

    private void FindBones()
    {
        if (enemySprite == null || enemySprite.Skeleton == null)
        {
            Log.WarningOnce("BalloonEnemy.noskeleton", $"BalloonEnemy {Name}: there is no skeleton; the balloon neither aims nor fires");
            return;
        }
        _bone = Bone(MUZZLE_BONE);
        _arm = Bone(ARM_BONE);
        _head = Bone(HEAD_BONE);
        _gun = Bone(GUN_BONE);
        var state = enemySprite.AnimationState;
        if (state == null) return;
        onSkeletonEvent ??= HandleAnimationEvent;
        state.Listen(onSkeletonEvent);
    }

    private Bone? Bone(string name)
    {
        var b = enemySprite!.FindBone(name);
        if (b == null) Log.WarningOnce("BalloonEnemy.nobone." + name, $"BalloonEnemy {Name}: the skeleton \"{enemySprite.DataName}\" has no bone \"{name}\"");
        return b;
    }

    private void CompleteKillMission()
    {
        if (!BalloonParts.InTrainingMission(Globals.MissionTypeKillBalloons)) return;
        BalloonParts.Mission!.MissionComplete();
    }

    /// <summary>The event "shoot" fires the fan.</summary>
    public void HandleAnimationEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == SHOOT_EVENT) Shoot();
    }

    /// <summary>
    /// Five bullets from the muzzle, 15 degrees apart about the gun's heading, each living a quarter to half a second
    /// of a two-second flight; the rest of the fan is skipped when the pool runs out.
    /// </summary>
    public void Shoot()
    {
        if (stats == null || enemySprite == null) return;
        var muzzle = _bone != null ? enemySprite.GetBoneWorldPosition(MUZZLE_BONE) : Transform.Position;
        var gun = _gun != null ? enemySprite.GetBoneWorldRotation(GUN_BONE) : Transform.ZRotation;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL);
        for (var i = 0; i < FAN_BULLETS; i++)
        {
            var b = EnemyShots.TakeBullet();
            if (b == null) return;
            bullet = b;
            b.setDamage(stats.bulletDamage);
            b.SetSpriteFrame(bulletSprite);
            b.Transform.SetScale(BULLET_SCALE);
            b.Transform.Position = new Vector3(muzzle.X, muzzle.Y, 0f);
            var z = gun + FAN_FIRST + FAN_STEP * i;
            b.Transform.ZRotation = z;
            b.duration = BULLET_LIFETIME + BULLET_LIFETIME_RANDOM * RandomSource.Shared.Value;
            var (s, c) = MathF.SinCos(z * Mathx.Deg2Rad);
            b.PlayBulletAnim(BULLET_SECONDS, new Vector2(-travel * s, travel * c), false, null, null, Ease.Linear);
            EnemyShots.ListInFlight(b, BULLET_RADIUS);
        }
    }

    /// <summary>The aim of the arm, the follow behind the player and the facing of the head and the arm.</summary>
    protected override void Update()
    {
        if (!initialized || !scheduleUpdate || player == null || stats == null) return;
        var target = BalloonParts.PlayerPoint(player);
        if (_arm != null && enemySprite != null)
        {
            var at = enemySprite.GetBoneWorldPosition(ARM_BONE);
            var phi = BalloonParts.SignedAngle(BalloonParts.RightOf(Transform), target - new Vector2(at.X, at.Y));
            _arm.Rotation = -BalloonParts.Positive(90f - phi);
        }
        var px = player.Transform.Position.X;
        var x = Transform.Position.X;
        var slack = Globals.DesignToWorld(FOLLOW_SLACK);
        var step = stats.speed * Time.DeltaTime;
        if (x < px + balloonOffset - slack) Transform.SetWorldPositionX(x + step);
        else if (x > px + balloonOffset + slack) Transform.SetWorldPositionX(x - step);
        var facing = target.X > Transform.Position.X ? 1f : -1f;
        if (_head != null) _head.ScaleY = facing;
        if (_arm != null) _arm.ScaleY = facing;
    }

    public override void Destroy() => base.Destroy();
}
