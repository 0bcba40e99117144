using System.Numerics;

namespace Game.Player;

// The flight values the camera and the dynamic zoom read: whether the aircraft is flying, its heading and its
// current movement acceleration.
public partial class PlayerController
{
    /// <summary>Flying (0) or one of the ways of not flying.</summary>
    public enum PLAYERMODE
    {
        PLAYER_MODE_FLYING = 0,
        PLAYER_MODE_DEATHDROP = 1,
        PLAYER_MODE_DEAD = 2,
        PLAYER_MODE_BEFORECHUTE = 3,
        PLAYER_MODE_ENDMISSION = 4,
    }

    /// <summary>Flying or not; anything other than flying counts as not flying.</summary>
    public PLAYERMODE Mode;

    /// <summary>The aircraft's heading in degrees.</summary>
    public float RotationInDegrees;

    /// <summary>The aircraft's current movement acceleration; x is positive while it moves right.</summary>
    public Vector2 Acceleration;
}

public partial class PlayerMovement
{
    /// <summary>Movement input arrived in this frame.</summary>
    public bool GotMovementInput;
}
