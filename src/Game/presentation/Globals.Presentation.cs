using System.Numerics;
using Engine;
using Game.Presentation;

namespace Game.Foundation;

// The static helpers that need the battle camera rig or the audio manager.
public static partial class Globals
{
    /// <summary>
    /// The horizontal world distance between the player and the left edge of the battle camera's view
    /// on the plane of depth 0. 0, with an error line, outside a battle or without a camera rig.
    /// </summary>
    public static float GetScreenHalfWidth()
    {
        var gm = GameManager.instance;
        var rig = gm != null ? gm.cameraMovement : null;
        var camera = rig != null ? rig.GetComponent<Camera>() ?? rig.GetComponentInChildren<Camera>() : null;
        if (gm == null || camera == null || gm.player == null)
        {
            Log.Error("GetScreenHalfWidth: no battle camera or player");
            return 0f;
        }
        var ray = camera.ScreenPointToRay(new Vector3(1f, 1f, 0f));
        if (ray.Direction.Z == 0f) return 0f;
        var point = ray.Origin + ray.Direction * (-ray.Origin.Z / ray.Direction.Z);
        return MathF.Abs(point.X - gm.player.Transform.Position.X);
    }

    /// <summary>True mutes the music, false lets it play again (the pause menu on resuming).</summary>
    public static void SetPauseSounds(bool pause) => AudioManager.instance?.SetMusicActive(pause);
}
