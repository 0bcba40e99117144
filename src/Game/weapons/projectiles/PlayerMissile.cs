using System.Collections;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;

namespace Game.Weapons;

/// <summary>
/// The pooled missile of the player's side (rear gun, wing missiles, rocket volleys, rocket sidekicks, the missile
/// power-up). A shooter takes a free one, places it, sets its damage and timing and calls <see cref="Init"/>: it then
/// flies straight at its heading, optionally steering toward its target point, or, with a skill row, jumps along one
/// arc to the target point and explodes there. It returns to its pool at the end of the frame of its reset.
/// </summary>
public class PlayerMissile : Behaviour
{
    /// <summary>Values a reset gives back (a shooter that sets none gets these).</summary>
    public const float DefaultInitSpeed = 60f;
    public const float DefaultSurvivalTime = 20f;
    public const float DefaultBoomRadius = 1f;

    /// <summary>The straight step: the speed cap and the factor from speed to world units per second.</summary>
    public const float MaxSpeed = 500f;
    public const float SpeedToWorld = 0.15f;

    /// <summary>The steering: at most this many degrees per 1/60 s.</summary>
    public const float TurnDegreesPerTick = 6f;
    public const float TicksPerSecond = 60f;

    /// <summary>The heading's random offset from the player's: a whole number of degrees in [min, max).</summary>
    public const int HeadingOffsetMin = 1;
    public const int HeadingOffsetMax = 60;

    /// <summary>The scale a launched missile flies at.</summary>
    public const float FlyingScale = 1.25f;

    /// <summary>The arc without a skill row: jump height (world units) and seconds.</summary>
    public const float DefaultJumpPower = 21f;
    public const float DefaultJumpSeconds = 2f;

    /// <summary>The arc's explosion: scale and spread.</summary>
    public const float ExplosionScale = 1.5f;
    public const float ExplosionSpread = 1.5f;

    /// <summary>How far <see cref="SpecialTracking"/> looks for an enemy (world units).</summary>
    public const float TrackingRange = 10f;

    /// <summary>The wait before steering starts after <see cref="SpecialInit"/>, and before removal after homing stops.</summary>
    public const float DelayTrackingSeconds = 0.005f;
    public const float RemoveAfterHomingSeconds = 0.1f;

    public float myAngle;
    public double damage;
    public double damageExplosionAttack;
    public bool isHoming;

    /// <summary>Taken from the pool; set by the shooter, cleared by the reset and by the arc's explosion.</summary>
    public bool isInUse;

    public float initSpeed = DefaultInitSpeed;
    public float curSpeed;
    public float acceleration;

    /// <summary>The target point: the arc's end and the steering target.</summary>
    public Vector2 enemyPosition;

    /// <summary>The straight flight is running.</summary>
    public bool scheduleUpdate;

    public bool isParabolaMove;
    public Vector3 lastPos;
    public Enemy? trackingTarget;

    /// <summary>Sound the collision pass asks the Lua layer for when the missile is removed after a hit (0: none).</summary>
    public int removeSoundID;

    /// <summary>With a skill row at <see cref="Init"/> the missile flies the arc.</summary>
    public CatSkill.Types.Item? skillData;

    public bool reactToWater = true;
    public bool isTracking = true;
    public bool isDestroyAfterCollision;
    public float boomRadius = DefaultBoomRadius;
    public bool canCheckIsCriticalHit;
    public bool isSpecialTracking;
    public SpriteRenderer? spriteRenderer;
    public float SurvivalTime = DefaultSurvivalTime;

    // MissileSchedule: the lifetime, then homing off, then a short wait before the removal.
    private ProjectileWait scheduleWait;
    private bool scheduleHomingStopped;
    private ProjectileWait delayTrackingWait;
    private Action? jumpCompleted;
    internal bool resetQueued;

    /// <summary>
    /// Starts the missile: its target is the nearest enemy (or, for an arc with no enemy, a point ahead), its heading
    /// the player's plus 1 to 59 degrees, it shows at its flying scale, homes, starts its lifetime and flies at its
    /// initial speed; with a skill row it jumps along its arc.
    /// </summary>
    public void Init()
    {
        var player = GameManager.instance != null ? GameManager.instance.player : null;
        var playerHeading = player != null ? PlayerHeading(player) : 0f;
        enemyPosition = Globals.nearestEnemy != null ? Globals.nearestAliveEnemy : Vector2.Zero;
        if (Globals.nearestEnemy == null && skillData != null) enemyPosition = PointAhead(player, playerHeading, skillData);
        removeSoundID = 0;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        var heading = playerHeading + RandomSource.Shared.Range(HeadingOffsetMin, HeadingOffsetMax);
        Transform.ZRotation = heading;
        myAngle = heading;
        Transform.LocalScale = Vector3.One;
        Transform.LocalScale = new Vector3(FlyingScale, FlyingScale, 1f);
        GameObject.SetActive(true);
        isHoming = true;
        scheduleUpdate = true;
        StartMissileSchedule();
        isDestroyAfterCollision = true;
        curSpeed = initSpeed;
        if (skillData != null) ParabolaMove();
    }

    /// <summary>Starts the missile with steering that begins a moment later.</summary>
    public void SpecialInit(Vector3 target)
    {
        enemyPosition = new Vector2(target.X, target.Y);
        isSpecialTracking = false;
        Init();
        delayTrackingWait.Start(DelayTrackingSeconds);
    }

    // The heading of the player's craft, 0..360 degrees.
    private static float PlayerHeading(PlayerController player) => player.Transform.ZRotation;

    // Without an enemy an arc ends ahead of the player, as far as the row's speed carries in its time.
    private static Vector2 PointAhead(PlayerController? player, float heading, CatSkill.Types.Item row)
    {
        if (player == null) return Vector2.Zero;
        var speed = player.Stats.bulletSpeedAddRate * row.AttackSpeed / 10000f;
        var distance = speed * (row.AttackTime / 10000f);
        var p = player.Transform.Position;
        var rad = heading * (MathF.PI / 180f);
        return new Vector2(p.X, p.Y) + distance * new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    /// <summary>Starts the arc: one jump to the target point, then the damaging explosion.</summary>
    public void ParabolaMove()
    {
        isParabolaMove = true;
        lastPos = Transform.Position;
        GameObject.SetActive(true);
        var power = DefaultJumpPower;
        var seconds = DefaultJumpSeconds;
        if (skillData != null)
        {
            power = skillData.AttackSpeed * 0.0001f;
            seconds = skillData.AttackTime * 0.0001f;
        }
        jumpCompleted ??= OnJumpCompleted;
        Transform.TweenJump(new Vector3(enemyPosition, 0f), power, 1, seconds).SetEase(Ease.Linear).OnComplete(jumpCompleted);
    }

    private void OnJumpCompleted()
    {
        ExplosionsAttack();
        isParabolaMove = false;
        GameObject.SetActive(false);
    }

    public void SetSpriteFrame(Sprite? sprite)
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
    }

    public void StartHoming() => isHoming = true;

    private Action? startHoming;

    /// <summary><see cref="StartHoming"/> as a callback, made once for the missile rather than for every launch.</summary>
    public Action StartHomingCall => startHoming ??= StartHoming;

    /// <summary>Makes the missile's timer callbacks with its pool, rather than at its first launch in play.</summary>
    public void PrepareCallbacks()
    {
        startHoming ??= StartHoming;
        jumpCompleted ??= OnJumpCompleted;
    }

    public void StopHoming() => isHoming = false;

    /// <summary>The nearest enemy that distance tests may choose within 10 world units (the earlier of equals), or none.</summary>
    public Enemy? SpecialTracking()
    {
        var data = GameSharedData.Instance;
        if (data == null) return null;
        var p = Transform.Position;
        var from = new Vector2(p.X, p.Y);
        var best = TrackingRange;
        Enemy? found = null;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || !e.canCheckDistance) continue;
            var ep = e.Transform.Position;
            var d = Vector2.Distance(new Vector2(ep.X, ep.Y) + e.offset, from);
            if (d >= best) continue;
            best = d;
            found = e;
        }
        return found;
    }

    /// <summary>The arc's damaging explosion at the missile; the missile is then free again.</summary>
    public void ExplosionsAttack()
    {
        var data = GameSharedData.Instance;
        var explosions = data != null ? data.explosions : null;
        if (explosions != null)
            explosions.GenerateParticlesAt(ExplosionType.ZulExplosionAttack, Transform.Position, ExplosionScale, ExplosionSpread, damageExplosionAttack, skillData);
        else Log.WarningOnce("PlayerMissile.noexplosions", "PlayerMissile: the battle has no explosion spawner; an arc's explosion is lost");
        scheduleUpdate = false;
        Transform.Position = Vector3.Zero;
        Transform.Rotation = Quaternion.Identity;
        isInUse = false;
        skillData = null;
        canCheckIsCriticalHit = false;
    }

    /// <summary>Stops the lifetime and returns the missile.</summary>
    public void RemoveSelfNow()
    {
        StopMissileSchedule();
        ResetMissile();
    }

    /// <summary>Returns the missile to its pool at the end of the frame; a missile on its arc is left flying.</summary>
    public void ResetMissile()
    {
        if (isParabolaMove || resetQueued) return;
        resetQueued = true;
        var data = GameSharedData.Instance;
        if (data != null) data.QueueMissileReset(this);
        else if (GameObject.ActiveInHierarchy) StartRoutine(nameof(ResetValues), ResetValues());
        else ResetNow();
    }

    // Outside a battle the missile waits for the end of the frame by itself.
    private IEnumerator ResetValues()
    {
        yield return Wait.EndOfFrame;
        ResetNow();
    }

    /// <summary>The reset itself, run at the end of the frame.</summary>
    internal void ResetNow()
    {
        resetQueued = false;
        if (!IsAlive(this)) return;
        if (scheduleUpdate)
        {
            var data = GameSharedData.Instance;
            if (data != null) data.playerMissilesInUse.Remove(this);
            StopMissileSchedule();
            scheduleUpdate = false;
            Transform.Position = Vector3.Zero;
            Transform.Rotation = Quaternion.Identity;
            skillData = null;
            isInUse = false;
            canCheckIsCriticalHit = false;
        }
        // What one shooter set is not left for the next one that sets nothing.
        initSpeed = DefaultInitSpeed;
        SurvivalTime = DefaultSurvivalTime;
        acceleration = 0f;
        isSpecialTracking = false;
        boomRadius = DefaultBoomRadius;
        GameObject.SetActive(false);
    }

    public void CreateSmoke()
    {
        // The missile's smoke is its trail; nothing to start.
    }

    public void PlayExplosionAttack()
    {
        // The arc's explosion is set off by ExplosionsAttack.
    }

    /// <summary>The lifetime as a routine of its own: after the survival time homing stops, and 0.1 s later the missile goes.</summary>
    public IEnumerator MissileSpecialSchedule()
    {
        yield return Wait.Seconds(SurvivalTime);
        StopHoming();
        yield return Wait.Seconds(RemoveAfterHomingSeconds);
        RemoveSelfNow();
    }

    private void StartMissileSchedule()
    {
        scheduleHomingStopped = false;
        scheduleWait.Start(SurvivalTime);
    }

    private void StopMissileSchedule() => scheduleWait.Stop();

    // ---- the per-frame step ----

    protected override void Update()
    {
        if (isParabolaMove)
        {
            var p = Transform.Position;
            var step = p - lastPos;
            if (step.LengthSquared() > 0f) Transform.Right = step;
            lastPos = p;
        }
        else if (scheduleUpdate) FlyStraight(Time.DeltaTime);
        StepRoutines();
    }

    // One frame of the straight flight: the steering toward the fixed target point, then the step at the heading.
    private void FlyStraight(float dt)
    {
        var s = curSpeed;
        var a = acceleration;
        if (isSpecialTracking)
        {
            if (trackingTarget == null) trackingTarget = SpecialTracking();
            if (enemyPosition.LengthSquared() >= 1e-10f)
            {
                var p = Transform.Position;
                var to = enemyPosition - new Vector2(p.X, p.Y);
                var target = to.LengthSquared() > 0f ? MathF.Atan2(to.Y, to.X) * (180f / MathF.PI) : 0f;
                if (target < 0f) target += 360f;
                if (isHoming) myAngle = Globals.MoveAngleTowards(myAngle, target, dt * TicksPerSecond * TurnDegreesPerTick);
                Transform.ZRotation = myAngle;
            }
        }
        var length = MathF.Min(s + a * dt, MaxSpeed) * dt * SpeedToWorld;
        var rad = myAngle * (MathF.PI / 180f);
        Transform.Position += new Vector3(length * MathF.Cos(rad), length * MathF.Sin(rad), 0f);
    }

    private void StepRoutines()
    {
        if (delayTrackingWait.Step()) isSpecialTracking = true;
        if (!scheduleWait.Step()) return;
        if (!scheduleHomingStopped)
        {
            StopHoming();
            scheduleHomingStopped = true;
            scheduleWait.Start(RemoveAfterHomingSeconds);
            return;
        }
        RemoveSelfNow();
    }

    // Deactivation stops every routine of the missile.
    protected override void OnDisable()
    {
        scheduleWait.Stop();
        delayTrackingWait.Stop();
    }
}
