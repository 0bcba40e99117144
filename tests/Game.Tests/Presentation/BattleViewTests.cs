/*
 * Checks how the battle camera rig and DynamicZoom behave while real battle frames run. Each test
 * enters a battle with GoToBattle and LeaveOverlay, sets up the player or a target, steps frames
 * and reads the outcome. Requests and results largely travel through the shared Globals:
 * zoomInForSec is taken up and cleared by the rig, while a DynamicZoom writes zoomValueWhileGame
 * and bossPosition. The order matters, because DynamicZoom.Create reads zoomValueWhileGame as its
 * base, so tests set the base first and the current value afterwards.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;
using Google.Protobuf;

namespace Game.Tests.Presentation;

/// <summary>The camera rig over a real battle, and the dynamic zoom of a watched target.</summary>
[Collection("Game")]
public sealed class BattleViewTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private static CameraMovement Rig => Gm.cameraMovement!;

    [Fact]
    public void A_player_flying_right_for_ten_seconds_stays_in_the_middle_of_the_view_and_zoom_and_shake_requests_are_served()
    {
        // Every shake goes through.
        var original = HotResManager.PbSource;
        // Wraps the table source before the battle starts: tables other than ConstValue pass
        // through untouched, and that one is parsed, changed in a single row and serialized again.
        // Single throws if the row is missing or doubled.
        HotResManager.PbSource = name =>
        {
            var bytes = original(name);
            if (!name.StartsWith("ConstValue", StringComparison.Ordinal)) return bytes;
            var table = ConstValue.Parser.ParseFrom(bytes);
            table.Items.Single(r => r.Id == ConstValueScheme.CameraShakeChanceId).Value = 10000;
            return table.ToByteArray();
        };
        GoToBattle(1);
        LeaveOverlay();
        // The enemy factory moves the camera child to its brushes' depth; this test watches the rig alone.
        Gm.eFactory!.SetEnabled(false);
        var player = Gm.player!;
        var camera = Rig.GetCamera()!;
        var startX = player.Transform.Position.X;
        // The test flies the aircraft by hand, so its own movement is switched off.
        player.playerMovement!.Enabled = false;
        player.playerMovement.gotMovementInput = true;
        player.playerMovement!.acceleration = new Vector2(0.3f, 0f);
        for (var frame = 0; frame < 300; frame++)
        {
            player.Transform.Position += new Vector3(4f * Time.DeltaTime, 0f, 0f);
            Frames();
            var seen = camera.WorldToViewportPoint(player.Transform.Position);
            Assert.InRange(seen.X, 0.25f, 0.75f);
            Assert.InRange(seen.Y, 0.25f, 0.75f);
            Assert.InRange(Rig.Transform.Position.Z, CameraMovement.DepthMin, CameraMovement.DepthMax);
        }
        // 300 frames of 1/30 s at 4 units a second make 40 units; 39 leaves room for rounding
        // while still proving the aircraft really left its starting place.
        Assert.True(player.Transform.Position.X - startX > 39f);
        // Drawn back by the acceleration: farther than the plain zoom value asks.
        Assert.True(Rig.Transform.Position.Z < -Globals.DesignToWorld(650f) - Globals.zoomValueWhileGame);

        Globals.zoomInForSec = 0.5f;
        Frames();
        Assert.Equal(0f, Globals.zoomInForSec);
        Assert.True(Rig.zoomIn);

        // The shake counter is compared with its earlier value, so shakes begun before this point
        // do not matter. The shake shows in the camera child's local position, apart from the
        // rig's own movement.
        var shakes = Rig.shakesStarted;
        Gm.ShakeCamera(0.5f, 3);
        Frames();
        Assert.Equal(shakes + 1, Rig.shakesStarted);
        Assert.NotEqual(Vector3.Zero, camera.Transform.LocalPosition);
        Seconds(1f);
        Assert.Equal(Vector3.Zero, camera.Transform.LocalPosition);
    }

    [Fact]
    public void The_camera_holds_still_without_its_player()
    {
        GoToBattle(1);
        LeaveOverlay();
        Rig.player = null;
        // The pending request is a second witness beside the position: a rig that still ran its
        // update would clear it to zero, even if it happened not to move.
        Globals.zoomInForSec = 1f;
        var place = Rig.Transform.Position;
        Frames(5);
        Assert.Equal(place, Rig.Transform.Position);
        Assert.Equal(1f, Globals.zoomInForSec);

        // The second case is a destroyed player rather than a null reference. The request is zero
        // during the frame that completes the destruction, so nothing can take it up before the
        // check starts.
        Rig.player = Gm.player;
        Globals.zoomInForSec = 0f;
        EngineObject.Destroy(Gm.player!.GameObject);
        Frames();
        Globals.zoomInForSec = 1f;
        place = Rig.Transform.Position;
        Frames(5);
        Assert.Equal(place, Rig.Transform.Position);
        Assert.Equal(1f, Globals.zoomInForSec);
    }

    /// <summary>
    /// The base is 4, so magnitude 0.5 puts the floor at 2. Near the target, a start of 4 falls by
    /// 2/30 to about 3.933, but 1.6 is already under the floor and stays. Away from it, 3.2 rises
    /// to about 3.267, but 4 is already the base and stays. With magnitude 1.5 the base moves
    /// neither way.
    /// </summary>
    public static TheoryData<float, bool, float, int> ZoomCases => new()
    {
        // magnitude, player near the target, start zoom (share of the base), direction of the change
        { 0.5f, true, 1f, -1 },
        { 0.5f, false, 0.8f, 1 },
        { 0.5f, true, 0.4f, 0 },
        { 0.5f, false, 1f, 0 },
        { 1.5f, true, 1f, 0 },
        { 1.5f, false, 1f, 0 },
    };

    [Theory]
    [MemberData(nameof(ZoomCases))]
    public void A_dynamic_zoom_lowers_the_zoom_near_its_target_raises_it_away_leaves_it_between_and_publishes_the_target(
        float magnitude, bool near, float start, int direction)
    {
        GoToBattle(1);
        LeaveOverlay();
        var player = Gm.player!;
        var target = new GameObject("Tower").Transform;
        target.Position = new Vector3(player.Transform.Position.X + (near ? 3f : 20f), -1f, 0f);
        // Create captures this value as the base in _gameZoomFactor, so it has to be set first;
        // the later assignment then changes only the current zoom and leaves the base at 4.
        Globals.zoomValueWhileGame = 4f;
        var zoom = DynamicZoom.Create(target, magnitude, 2f, 5f);
        Assert.Equal((4f, magnitude, 2f, 5f), (zoom._gameZoomFactor, zoom.Magnitude, zoom.Speed, zoom.Distance));
        Assert.Same(player, zoom.player);
        Globals.zoomValueWhileGame = 4f * start;
        Frames();
        Assert.Equal(target.Position, Globals.bossPosition);
        Assert.Equal(4f * start + direction * 2f * Time.DeltaTime, Globals.zoomValueWhileGame, 5);
    }

    [Fact]
    public void A_zoom_started_through_the_battle_effects_is_a_dynamic_zoom_made_as_by_its_own_maker()
    {
        GoToBattle(1);
        LeaveOverlay();
        var target = new GameObject("Tower").Transform;
        Globals.zoomValueWhileGame = 4f;
        var zoom = Assert.IsType<DynamicZoom>(BattleEffects.WatchZoom(target, 0.5f, 2f, 5f));
        Assert.Equal((4f, 0.5f, 2f, 5f, target), (zoom._gameZoomFactor, zoom.Magnitude, zoom.Speed, zoom.Distance, zoom.targetTransform));
        Assert.Same(Gm.player, zoom.player);
        zoom.SetAllowMissionPing(true);
        Assert.True(zoom._allowMissionPing);
    }

    [Fact]
    public void A_dynamic_zoom_does_nothing_while_the_player_is_not_flying_or_once_its_target_is_gone_and_counts_pings_while_away()
    {
        GoToBattle(1);
        LeaveOverlay();
        var player = Gm.player!;
        var target = new GameObject("Cage").Transform;
        target.Position = new Vector3(player.Transform.Position.X + 20f, 2f, 0f);
        Globals.zoomValueWhileGame = 4f;
        var zoom = DynamicZoom.Create(target, 0.5f, 2f, 5f);
        zoom.SetAllowMissionPing(true);
        // Both values are chosen to betray any activity: a running zoom would raise 3 toward the
        // base of 4 and overwrite the zeroed bossPosition.
        Globals.zoomValueWhileGame = 3f;
        Globals.bossPosition = Vector3.Zero;

        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP;
        Frames(3);
        Assert.Equal((3f, Vector3.Zero, 0f), (Globals.zoomValueWhileGame, Globals.bossPosition, zoom._missionPingCounter));

        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        // At 2 units a second the climb from 3 to 4 takes about half a second, so the rest of the
        // run shows that the zoom stays there. The ping counter restarts after 15 s, which leaves
        // it near 0.5.
        Seconds(15.5f);
        // Away from the target: the counter passed 15 s and wrapped.
        Assert.InRange(zoom._missionPingCounter, 0f, 1f);
        // Raised back to the base, overshooting it by at most one frame's step.
        Assert.InRange(Globals.zoomValueWhileGame, 4f, 4f + 2f / 30f + 1e-4f);

        EngineObject.Destroy(target.GameObject);
        Frames();
        // The values are reset only after the frame in which the target goes away, so that frame's
        // own writes cannot be mistaken for later ones.
        Globals.bossPosition = Vector3.Zero;
        Globals.zoomValueWhileGame = 3f;
        Frames(3);
        Assert.Equal((3f, Vector3.Zero), (Globals.zoomValueWhileGame, Globals.bossPosition));
    }
}
