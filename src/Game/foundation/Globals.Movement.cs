using System.Numerics;

namespace Game.Foundation;

// The movement tunables of the player's aircraft and the enemies, and the play-field bounds: written by the progress
// reader (data), player movement, the background (presentation), the mission manager, the factories and bosses.
public static partial class Globals
{
    // ---- movement tunables ----
    public static float SPEEDLIMIT = 10f; // progress reader (preference "SPEEDLIMIT")
    public static float DASH_DISTANCE = 150f; // nothing in the library changes it
    public static float GRAVITY = 0.005f; // nothing in the library changes it
    public static float DRAG = 0.955f; // progress reader (preference "DRAG")
    public static float TURN_SPEED = 180f; // progress reader (preference "TURN_SPEED")
    public static float TURN_SPEED_WHILE_BOOST = 250f; // progress reader (preference "TURN_SPEED_WHILE_BOOST")
    public static float THRUST = 0.45f; // progress reader (preference "THRUST")
    public static float enemySpeedMultiplier = 1f; // nothing changes it
    public static float enemyTurnSpeedMultiplier = 1f; // nothing changes it
    public static float playerAssistDirection = 20f; // nothing changes it
    public static float whiteCatAssistDirection = 20f; // nothing changes it
    public static bool openMoveBuff; // player movement
    public static bool thrust; // input; the battle controller clears it while the controls are released
    public static bool antiThrust; // input
    public static Vector2 movementValues; // camera follow (presentation); the controller sets it to zero

    // ---- play-field bounds (world units) and ground ----
    public static float LOWERBOUNDARY = -3.27f; // nothing changes it
    public static float UPPERBOUNDARY = 11.687f; // mission manager, boss factory
    public static float LEFTBOUNDARY = -50f; // factories, missions, bosses; ResetBoundary
    public static float RIGHTBOUNDARY = 50f; // factories, missions, bosses, the victory fly-out; ResetBoundary
    public static bool GROUND_ENABLED; // background (presentation)
}
