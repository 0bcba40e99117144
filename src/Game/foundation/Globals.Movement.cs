using System.Numerics;

namespace Game.Foundation;

// The movement tunables of the player's aircraft and the enemies, and the play-field bounds: written by the progress
// reader (data), player movement, the background (presentation), the mission manager, the factories and bosses.
// The values live in BattleState, with a line on the writers of each; these names forward to the running battle's.
public static partial class Globals
{
    public static float SPEEDLIMIT { get => S.SPEEDLIMIT; set => S.SPEEDLIMIT = value; }
    public static float DASH_DISTANCE { get => S.DASH_DISTANCE; set => S.DASH_DISTANCE = value; }
    public static float GRAVITY { get => S.GRAVITY; set => S.GRAVITY = value; }
    public static float DRAG { get => S.DRAG; set => S.DRAG = value; }
    public static float TURN_SPEED { get => S.TURN_SPEED; set => S.TURN_SPEED = value; }
    public static float TURN_SPEED_WHILE_BOOST { get => S.TURN_SPEED_WHILE_BOOST; set => S.TURN_SPEED_WHILE_BOOST = value; }
    public static float THRUST { get => S.THRUST; set => S.THRUST = value; }
    public static float enemySpeedMultiplier { get => S.enemySpeedMultiplier; set => S.enemySpeedMultiplier = value; }
    public static float enemyTurnSpeedMultiplier { get => S.enemyTurnSpeedMultiplier; set => S.enemyTurnSpeedMultiplier = value; }
    public static float playerAssistDirection { get => S.playerAssistDirection; set => S.playerAssistDirection = value; }
    public static float whiteCatAssistDirection { get => S.whiteCatAssistDirection; set => S.whiteCatAssistDirection = value; }
    public static bool openMoveBuff { get => S.openMoveBuff; set => S.openMoveBuff = value; }
    public static bool thrust { get => S.thrust; set => S.thrust = value; }
    public static bool antiThrust { get => S.antiThrust; set => S.antiThrust = value; }
    public static Vector2 movementValues { get => S.movementValues; set => S.movementValues = value; }

    public static float LOWERBOUNDARY { get => S.LOWERBOUNDARY; set => S.LOWERBOUNDARY = value; }
    public static float UPPERBOUNDARY { get => S.UPPERBOUNDARY; set => S.UPPERBOUNDARY = value; }
    public static float LEFTBOUNDARY { get => S.LEFTBOUNDARY; set => S.LEFTBOUNDARY = value; }
    public static float RIGHTBOUNDARY { get => S.RIGHTBOUNDARY; set => S.RIGHTBOUNDARY = value; }
    public static bool GROUND_ENABLED { get => S.GROUND_ENABLED; set => S.GROUND_ENABLED = value; }
}
