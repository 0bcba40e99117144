/*
 * Checks that a timed zoom-in overrides a running zoom to a boss and that the camera then returns
 * to the player. The test drives the camera only through the request fields in Globals and reads
 * the outcome from its flags and position.
 */
using System.Numerics;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The battle camera's timed zooms on the battle scene.</summary>
[Collection("Game")]
public sealed class CameraZoomTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void A_zoom_in_asked_for_during_a_zoom_to_a_boss_ends_it_and_the_camera_comes_back_to_the_player()
    {
        GoToBattle(1);
        LeaveOverlay();
        StopCollisionPass();
        var camera = Gm.cameraMovement!;
        var player = Gm.player!;
        player.canHit = false;
        // Puts the point 60 units away, far outside the final tolerance of 8, so a camera left
        // there would fail.
        Globals.bossPosition = new Vector3(player.Transform.Position.X + 60f, 8f, 0f);
        Globals.zoomToBossForSec = 3f;
        Seconds(1f);
        Assert.True(camera.isZoomToBoss);
        // Leaving an overlay, the victory and the tutorial ask for such a zoom-in.
        Globals.zoomInForSec = 1f;
        // One second into the 3 s boss zoom, so only the new request can have ended it.
        Seconds(1f);
        Assert.False(camera.isZoomToBoss);
        Seconds(6f);
        Assert.False(camera.isZoomToBoss);
        Assert.False(camera.zoomIn);
        Assert.InRange(camera.Transform.Position.X, player.Transform.Position.X - 8f, player.Transform.Position.X + 8f);
    }
}
