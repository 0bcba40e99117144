using Engine;

namespace Game.Player;

/// <summary>Moves the player's aircraft.</summary>
public partial class PlayerMovement : Behaviour
{
    /// <summary>The aim-assist direction in degrees; -1 while no enemy is in aim-assist range.</summary>
    public float assistDirAngle = -1f;
}
