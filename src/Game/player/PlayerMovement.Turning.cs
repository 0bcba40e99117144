using Engine;
using Game.Foundation;

namespace Game.Player;

// Turning the aircraft's heading: set at once or one frame's turn toward a heading, and the switch for turning
// toward the aim input.
public partial class PlayerMovement
{
    /// <summary>Degrees a second of one unit of turn speed.</summary>
    public const float TurnRate = 500f;

    /// <summary>Added to the aircraft's turn factor.</summary>
    public const float TurnFactorBase = 0.5f;

    /// <summary>Turning toward the pointer or the aim-assist target is allowed.</summary>
    public bool enableRotation = true;

    /// <summary>The turn factor of the selected aircraft.</summary>
    public float turnSpeedFromPList;

    /// <summary>Allows or stops turning toward the aim input.</summary>
    public void SetSeeMouse(bool val) => enableRotation = val;

    /// <summary>Turns the heading toward <paramref name="dir"/> by one frame's turn (toward 0 while the controls are held).</summary>
    public void RotatePlayer(float dir)
    {
        var player = Aircraft;
        if (player == null || player.isWhiteCatType || TurningHeld(player)) return;
        var target = Globals.resetControls ? 0f : dir;
        var step = Time.DeltaTime * TurnRate * player.Stats.turnSpeed * (turnSpeedFromPList + TurnFactorBase);
        playerDir = MoveAngleTowards(playerDir, target, step);
        TurnPlane(player);
    }

    /// <summary>Sets the heading at once (0 while the controls are held).</summary>
    public void SetPlayerRotation(float dir)
    {
        var player = Aircraft;
        if (player == null || TurningHeld(player)) return;
        playerDir = Globals.resetControls ? 0f : dir;
        TurnPlane(player);
    }

    /// <summary>
    /// Moves an angle toward another by at most <paramref name="step"/> the shorter way round, never past it; the
    /// result is in [0, 360).
    /// </summary>
    public static float MoveAngleTowards(float current, float target, float step)
    {
        if (current == target) return current;
        var a = MathF.Abs(target - current);
        var b = 360f - a;
        var s = (target >= current && a <= b) || (target < current && a > b) ? 1f : -1f;
        var shorter = MathF.Min(a, b);
        var move = s * step;
        if (MathF.Abs(move) > shorter) move = s * shorter;
        var result = (current + move) % 360f;
        return result < 0f ? result + 360f : result;
    }

    private PlayerController? Aircraft => GetComponent<PlayerController>();

    private static bool TurningHeld(PlayerController p) =>
        p.Mode is PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP or PlayerController.PLAYERMODE.PLAYER_MODE_BEFORECHUTE;

    private void TurnPlane(PlayerController player)
    {
        if (player.planeTransform != null) player.planeTransform.SetRotation(playerDir);
    }
}
