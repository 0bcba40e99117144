using System.Collections;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Player;

// The play field's push-back, the water line, the dash routine and the push-back operations.
public partial class PlayerMovement
{
    /// <summary>Design units of the boundary margins: floor, first and second zone below the water, top zones, side zones.</summary>
    public const float FloorDepth = 20f;
    public const float WaterPushDepth = 50f;
    public const float DeepWaterDepth = 200f;
    public const float TopPushHeight = 50f;
    public const float TopLimitHeight = 100f;
    public const float SidePushDistance = 225f;
    public const float SideLimitDistance = 250f;

    /// <summary>The aircraft splashes within this many world units of the water line.</summary>
    public const float WaterMargin = 0.2f;

    /// <summary>The splash's force is the sinking speed over this many speed caps, at most <see cref="MaxSplashForce"/>.</summary>
    public const float SplashSpeeds = 1.5f;
    public const float MaxSplashForce = 1.2f;

    /// <summary>Seconds of the dash: the impulse, the coast until the aircraft can be hit again, the recovery.</summary>
    public const float DashImpulseTime = 0.1f;
    public const float DashCoastTime = 0.4f;
    public const float DashRecoverTime = 1f;
    public const float DashAnimationMix = 0.25f;

    private static float U(float designUnits) => Globals.DesignToWorld(designUnits);

    // Pushes the aircraft back toward the play field, and places it when it is far outside. All tests use the
    // position at the start; the new velocity is stored at the end. The right side uses the left side's clamps.
    private void CheckBoundaries()
    {
        var dt = Time.DeltaTime;
        var start = Transform.Position;
        var x = start.X;
        var y = start.Y;
        var vx = acceleration.X;
        var vy = acceleration.Y;
        var g = Globals.GRAVITY * 5f * dt;
        var low = Globals.LOWERBOUNDARY;
        var up = Globals.UPPERBOUNDARY;

        if (Globals.GROUND_ENABLED && y < low - U(FloorDepth))
        {
            SetHeight(low - U(FloorDepth));
            if (vy < 0f) vy *= 0.5f;
        }
        if (y < low - U(WaterPushDepth))
        {
            vy = Math.Clamp(vy, -U(10f), U(4.5f)) + g * 8f + U(1.1f) * dt * 60f;
            if (y < low - U(DeepWaterDepth)) vy = Math.Clamp(vy, -U(3f), U(6f)) + g * 10f + U(1.4f) * dt * 60f;
        }
        if (y > up + U(TopPushHeight))
        {
            var c = Math.Clamp(vy, -U(4.5f), U(10f));
            if (y > up + U(TopLimitHeight)) SetHeight(up + U(TopLimitHeight));
            vy = c - g * 8f - U(1.4f) * dt * 60f;
        }
        var left = Globals.LEFTBOUNDARY;
        if (x < left - U(SidePushDistance))
        {
            if (x < left - U(SideLimitDistance))
            {
                SetX(left - U(SideLimitDistance));
                vx = Math.Clamp(vx, -U(3f), U(6f)) + g * 60f + U(1.4f) * dt * 60f;
            }
            else vx = Math.Clamp(vx, -U(10f), U(4.5f)) + g * 8f + U(1.4f) * dt * 60f;
        }
        var right = Globals.RIGHTBOUNDARY;
        if (x > right + U(SidePushDistance))
        {
            if (x > right + U(SideLimitDistance))
            {
                SetX(right + U(SideLimitDistance));
                vx = Math.Clamp(vx, -U(3f), U(6f)) - g * 60f - U(1.4f) * dt * 60f;
            }
            else vx = Math.Clamp(vx, -U(10f), U(4.5f)) - g * 8f - U(1.4f) * dt * 60f;
        }
        acceleration = new Vector2(vx, vy);
    }

    private void SetHeight(float y)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    private void SetX(float x)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(x, p.Y, p.Z);
    }

    // One splash each time the sinking aircraft reaches the water line; it must rise above it for the next.
    private void CheckWater()
    {
        var low = Globals.LOWERBOUNDARY;
        if (Transform.Position.Y - WaterMargin <= low && !isInWater && acceleration.Y < 0f)
        {
            isInWater = true;
            var force = Math.Clamp(acceleration.Y / (-SplashSpeeds * maxSpeed), 0f, MaxSplashForce);
            var gm = GameManager.instance;
            if (gm != null) gm.HitWater(Transform.Position, force);
        }
        if (Transform.Position.Y - WaterMargin > low && isInWater) isInWater = false;
    }

    /// <summary>Whether <see cref="PlayerDash"/> would start the dash routine now.</summary>
    public bool CanStartDash => !Globals.resetControls && !Globals.lockPlayerMovementForTutorial && player != null && !player.isWhiteCatType;

    /// <summary>Starts the dash routine along the input, or along the heading without input.</summary>
    public void PlayerDash()
    {
        if (!CanStartDash) return;
        var input = SteeringInput();
        StartRoutine(PerformDash(input == Vector2.Zero ? playerDir : rotationDir));
    }

    // Impulse (0.1 s), coast (0.4 s) until the aircraft can be hit again, recovery (1 s); then the aircraft's pose
    // follows its gun and input and a new dash may begin.
    private IEnumerator PerformDash(float dir)
    {
        var p = player!;
        inDash = true;
        allowDash = false;
        p.canHit = false;
        p.SetPlayerAnimation(PlayerController.PlayerAnimation.Dash, DashAnimationMix);
        var r = dir * Mathx.Deg2Rad;
        acceleration = new Vector2(MathF.Cos(r), MathF.Sin(r)) * (dashSpeed * 0.5f);
        yield return new WaitSeconds(DashImpulseTime);
        inDash = false;
        yield return new WaitSeconds(DashCoastTime);
        p.canHit = true;
        var anim = p.IsShooting ? PlayerController.PlayerAnimation.Shoot
            : gotMovementInput ? PlayerController.PlayerAnimation.Flying : PlayerController.PlayerAnimation.Idle;
        p.SetPlayerAnimation(anim, DashAnimationMix);
        yield return new WaitSeconds(DashRecoverTime);
        if (p.IsShooting) p.SetState<PlayerShoot>();
        else if (gotMovementInput) p.SetState<PlayerFlying>();
        else p.SetState<PlayerIdle>();
        allowDash = true;
    }

    /// <summary>Pushes the aircraft against its heading (not in the tutorial); half as hard while it has input.</summary>
    public void PushBack(float intensity)
    {
        if (Globals.isGameInTutorialState) return;
        var direction = (playerDir + 180f) % 360f;
        var s = intensity / (60f * Time.DeltaTime);
        AddAcceleration(direction, gotMovementInput ? s * 0.5f : s);
    }

    /// <summary>Pushes the aircraft along <paramref name="dir"/>.</summary>
    public void KnockBack(float intensity, float dir) => AddAcceleration(dir, intensity);
}
