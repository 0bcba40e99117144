using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>Moves the player's aircraft.</summary>
public partial class PlayerMovement : Behaviour
{
    /// <summary>A new dash may begin.</summary>
    public bool allowDash = true;

    /// <summary>The aircraft's heading in degrees.</summary>
    public float playerDir;

    /// <summary>The heading of this frame's movement input (0 without input).</summary>
    public float rotationDir;

    /// <summary>The aircraft's velocity in world units.</summary>
    public Vector2 acceleration;

    /// <summary>The movement input was not zero this frame.</summary>
    public bool gotMovementInput;

    /// <summary>The aim-assist direction in degrees; -1 while no enemy is in aim-assist range.</summary>
    public float assistDirAngle = -1f;

    public bool GotMovementInput => gotMovementInput;

    public Vector2 GetAcceleration() => acceleration;
}
