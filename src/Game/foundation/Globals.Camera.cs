using System.Numerics;

namespace Game.Foundation;

// The camera values: written by the battle controller, the camera rig (presentation), the factories, bosses and
// the controls tutorial, as each line says.
public static partial class Globals
{
    public static float zoomValueWhileGame = DesignToWorld(400f); // SetZoomValueWhileGame, ResetZoomValue, the dynamic zoom
    public static float zoomValueOnBoss = DesignToWorld(300f); // battle controller, boss factory
    public static float maxCameraZoom = 15f; // battle controller, factories
    public static float zoomToBossTimeScale = 0.1f; // camera rig, battle controller
    public static float zoomInForSec; // the defeat sequence (battle controller), power-ups
    public static float zoomToBossForSec; // battle controller, boss factory
    public static bool zoomOutCamera; // nothing reads it
    public static bool bossShouldStayOnScreen; // battle controller, factories, bosses
    public static float bossShouldStayOnScreenAdditionalBoundary; // battle controller, factories, bosses
    public static Vector3 bossPosition; // bosses, every step; the controller clears it
    public static bool updateCameraZValueForSidekicks; // controls tutorial
    public static bool focusOnPlayer = true; // battle controller, bosses, controls tutorial
    public static bool slowDownForBoss = true; // camera rig
    public static Vector2 averageBulletDistance; // camera follow (presentation), the collision pass's head-on step
}
