/*
 * Pins down the numbers behind the battle camera rig: its look-ahead, follow, depth, bounds, zooms
 * and shakes. StartBattle brings up a real battle with the enemy factory switched off, and each
 * test then places the rig or sets values in Globals. Some tests let whole frames run; others call
 * a single step such as CameraFollowNew or CheckBoundariesNew directly, so the expected position
 * can be worked out by hand from one known start. The rig itself carries follow, depth and bounds,
 * while shakes move only its camera child. Shake tests run a second random source with the same
 * seed to predict the offsets.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;
using Google.Protobuf;

namespace Game.Tests.Presentation;

/// <summary>The battle camera rig in the real battle scene: look-ahead, follow and depth, boss framing, bounds, zooms and shakes.</summary>
[Collection("Game")]
public sealed class CameraRigTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private static CameraMovement Rig => Gm.cameraMovement!;

    /// <summary>
    /// The rig's follow and depth steps use unscaled time, so expected values are built from this
    /// and hold even when the time scale is zero.
    /// </summary>
    private static float Dt => Time.UnscaledDeltaTime;

    private void StartBattle(int stage = 1)
    {
        GoToBattle(stage);
        LeaveOverlay();
        // The enemy factory moves the camera child to its brushes' depth; these tests watch the rig alone.
        Gm.eFactory!.SetEnabled(false);
    }

    [Fact]
    public void The_rig_carries_its_camera_on_its_first_child_and_the_scene_has_two_water_strips()
    {
        StartBattle();
        var camera = Rig.GetCamera()!;
        Assert.Same(Rig.Transform.GetChild(0), camera.Transform);
        Assert.Same(Camera.Main, camera);
        Assert.Equal((PresentationScenePart.RigName, PresentationScenePart.CameraName), (Rig.Name, camera.Name));
        Assert.Equal(60f, camera.FieldOfView);
        Assert.True(camera.FarClipPlane > 40f - Rig.Transform.Position.Z);
        Assert.NotNull(camera.GetComponent<AudioListener>());
        Assert.Same(Gm.player, Rig.player);
        Assert.Equal(new[] { PresentationScenePart.BackWaterName, PresentationScenePart.FrontWaterName }, Gm.waters.Select(w => w.Name).Order());
        Assert.All(Gm.waters, w => Assert.NotNull(w.mesh));
        Assert.Null(GameObject.Find("Sea"));
    }

    /// <summary>
    /// The last two numbers are the first call at which X and Y equal 200 exactly. The approach
    /// differs by axis, side and input: without input X needs 20 calls to come up from 0 but one to
    /// come down from 400, while Y needs one up and 40 down. With input X takes 7 calls down and Y
    /// takes 20 up.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 20, 1)]
    [InlineData(true, 400f, 0f, 7, 20)]
    [InlineData(false, 400f, 400f, 1, 40)]
    public void Look_ahead_settles_at_200_design_units_from_either_side(bool input, float x, float y, int framesForX, int framesForY)
    {
        StartBattle();
        Gm.player!.playerMovement!.gotMovementInput = input;
        Rig.movementValues = new Vector2(x, y);
        var settledX = -1;
        var settledY = -1;
        // Calls the limiter directly, with no frames between, so nothing else alters the values.
        // Sixty calls run past the slowest case of 40, which also proves that a settled value
        // stays at 200.
        for (var i = 1; i <= 60; i++)
        {
            Rig.LimitMovementValues();
            if (settledX < 0 && Rig.movementValues.X == 200f) settledX = i;
            if (settledY < 0 && Rig.movementValues.Y == 200f) settledY = i;
        }
        Assert.Equal((framesForX, framesForY), (settledX, settledY));
        Assert.Equal(new Vector2(200f, 200f), Rig.movementValues);
    }

    [Fact]
    public void The_follow_runs_on_unscaled_time_while_the_zoom_timer_waits_for_game_time()
    {
        StartBattle();
        var player = Gm.player!;
        player.Transform.Position = new Vector3(12f, 2f, 0f);
        // With game time stopped, one frame must still close 3 x 1/30, a tenth, of the gap to the
        // player at X = 12.
        Time.TimeScale = 0f;
        var before = Rig.Transform.Position.X;
        Frames();
        Assert.Equal(before + 3f * Dt * (12f - before), Rig.Transform.Position.X, 4);
        // The request is taken up although game time stands still, but its 0.2 s timer cannot run:
        // 60 frames later the zoom is still on. It ends only once the time scale is back at 1.
        Globals.zoomInForSec = 0.2f;
        Frames(60);
        Assert.True(Rig.zoomIn);
        Assert.Equal(12f, Rig.Transform.Position.X, 1);

        Time.TimeScale = 1f;
        Seconds(0.3f);
        Assert.False(Rig.zoomIn);
        Assert.True(Globals.slowDownForBoss);
    }

    /// <summary>
    /// Depths are negative, so the clamp limits how far back the rig goes: -14 in stage 0 and -20
    /// in stage 1. A target of -12 lies inside both limits and is used as it is.
    /// </summary>
    public static TheoryData<int, bool, float, float> DepthTargets => new()
    {
        // stage, boss framing (with a zoom to a boss, which leaves the target unclamped), computed target, target used
        { 0, false, -30f, -14f },
        { 1, false, -30f, -20f },
        { 1, false, -12f, -12f },
        { 0, false, -12f, -12f },
        { 1, true, -30f, -30f },
    };

    [Theory]
    [MemberData(nameof(DepthTargets))]
    public void The_depth_target_is_clamped_in_the_first_battle_and_in_the_others_but_not_under_boss_framing(int stage, bool framing, float computed, float used)
    {
        GoToBattle(stage);
        // A regular mission's start asked for a zoom-in of a thousandth of a second; it ends in the next frame.
        Frames();
        Globals.isTutorial = false;
        Gm.player!.playerMovement!.acceleration = Vector2.Zero;
        var gain = 1f;
        // Both branches turn the depth formula round so that the rig computes the row's value.
        // Boss framing uses the negated zoomValueOnBoss and moves ten times faster; the normal
        // path also subtracts 650 design units, which are therefore taken off zoomValueWhileGame
        // here.
        if (framing)
        {
            Gm.SpawnEnemy(Globals.BUG_BOT, new Vector2(30f, 3f))!.isBoss = true;
            Globals.bossShouldStayOnScreen = true;
            Globals.zoomValueOnBoss = -computed;
            Rig.ZoomToBoss(5f);
            gain = 10f;
        }
        else Globals.zoomValueWhileGame = -computed - Globals.DesignToWorld(650f);
        var start = Rig.Transform.Position;
        Rig.Transform.Position = new Vector3(start.X, start.Y, -10f);
        Rig.CameraFollowNew();
        // Recovers the target from the single step taken, which is gain x Dt x (target + 10). For
        // a target of -20 at gain 1 the rig moves from -10 to about -10.333, and dividing -0.333
        // by 1/30 gives back the 10 units.
        var target = -10f + (Rig.Transform.Position.Z + 10f) / (gain * Dt);
        Assert.Equal(used, target, 3);
        Assert.Equal(Rig.countZ, Rig.Transform.Position.Z);
    }

    /// <summary>
    /// The player's acceleration feeds the depth, so a NaN there makes the computed depth NaN.
    /// Since each step starts from the current depth, a stored NaN would spoil the following steps
    /// too; zero goes into both the transform and countZ.
    /// </summary>
    [Fact]
    public void A_depth_that_is_not_a_number_is_written_as_zero()
    {
        StartBattle();
        Gm.player!.playerMovement!.acceleration = new Vector2(float.NaN, 0f);
        Rig.CameraFollowNew();
        Assert.Equal(0f, Rig.Transform.Position.Z);
        Assert.Equal(0f, Rig.countZ);
    }

    [Fact]
    public void A_zoom_request_is_taken_up_once_and_the_zoom_to_a_boss_frames_the_boss_ten_times_faster_until_its_timer_ends()
    {
        StartBattle();
        Globals.zoomInForSec = 0.5f;
        Frames();
        Assert.Equal(0f, Globals.zoomInForSec);
        Assert.True(Rig.zoomIn);

        Globals.bossPosition = new Vector3(8f, 4f, 0f);
        Globals.zoomValueOnBoss = 5f;
        Globals.zoomToBossForSec = 1f;
        // At a scale of 1 the one-second timer lasts about 30 frames, which the frame count below
        // relies on. When the timer ends the value is found at 0.1.
        Globals.zoomToBossTimeScale = 1f;
        var frames = 0;
        var during = Rig.Transform.Position;
        do
        {
            var before = Rig.Transform.Position;
            Frames();
            frames++;
            Assert.Equal(0f, Globals.zoomToBossForSec);
            // The frame in which the timer ends is left out, because the framing formula no longer
            // applies to it; during keeps the last position reached under framing. The limit of
            // 100 frames stops the loop if the timer never ends.
            if (!Rig.isZoomToBoss) break;
            Assert.True(Rig.zoomIn);
            var after = during = Rig.Transform.Position;
            // Ten times the normal gain closes a third of the remaining depth gap per frame, and
            // the factor is capped at 1 so a long frame cannot overshoot.
            Assert.Equal(before.Z + MathF.Min(10f * Dt, 1f) * (-5f - before.Z), after.Z, 4);
            Assert.True(MathF.Abs(8f - after.X) <= MathF.Abs(8f - before.X) + 1e-4f);
        }
        while (frames < 100);
        // One second of game time: the request was not taken up again.
        Assert.InRange(frames, 30, 32);
        Assert.False(Rig.zoomIn);
        Assert.Equal(0.1f, Globals.zoomToBossTimeScale);
        Assert.Equal(8f, during.X, 1);
        Assert.Equal(4f, during.Y, 1);
    }

    [Fact]
    public void Under_boss_framing_each_boss_is_framed_in_turn_and_the_last_decides_and_an_empty_list_keeps_the_depth()
    {
        StartBattle();
        var player = Gm.player!;
        player.Transform.Position = new Vector3(0f, 0f, 0f);
        var first = Gm.SpawnEnemy(Globals.BUG_BOT, new Vector2(-30f, 0f))!;
        var second = Gm.SpawnEnemy(Globals.BUG_BOT, new Vector2(10f, 4f))!;
        first.isBoss = second.isBoss = true;
        Globals.bossShouldStayOnScreen = true;
        // Leaves room for the first boss's distance of 30, so that the zoom limit does not enter
        // the expected depth.
        Globals.maxCameraZoom = 100f;
        Rig.Transform.Position = new Vector3(1f, 1f, -10f);

        Rig.CameraFollowNew();
        // Each boss pulls the rig to the midpoint between player and boss, leaving only 1/60 of
        // the offset. From X = 0.9 the first boss gives about -14.735 and the second about 4.671,
        // close to its own midpoint of 5. That is why the last boss in the list decides.
        var h = Dt * 0.5f;
        // Depth toward the first boss's distance (30), then the second's (sqrt 116).
        var z = -10f + Dt * (-30f - -10f);
        z += Dt * (-MathF.Sqrt(116f) - z);
        var c = Rig.Transform.Position;
        Assert.Equal(z, c.Z, 4);
        // The follow step first moved the rig toward the player (at the origin, no look-ahead while focused on it).
        var followed = new Vector2(1f, 1f) * (1f - 3f * Dt);
        var afterFirst = new Vector2(-15f, 0f) + (followed - new Vector2(-15f, 0f)) * h;
        var afterSecond = new Vector2(5f, 2f) + (afterFirst - new Vector2(5f, 2f)) * h;
        Assert.Equal(afterSecond.X, c.X, 4);
        Assert.Equal(afterSecond.Y, c.Y, 4);
        Assert.True(Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(5f, 2f)) < 0.4f);

        Shared.enemyList.Clear();
        Rig.CameraFollowNew();
        Assert.Equal(c.Z, Rig.Transform.Position.Z);
    }

    /// <summary>
    /// The expected X is the full target, the player's position plus the zoom-in look-ahead times
    /// 1.35, since one capped step has to land on it exactly.
    /// </summary>
    [Fact]
    public void A_zoom_in_step_stops_at_its_target_instead_of_carrying_the_rig_past_it()
    {
        StartBattle();
        Gm.player!.Transform.Position = new Vector3(10f, 1f, 0f);
        Rig.Transform.Position = new Vector3(0f, 1f, -10f);
        Rig.ZoomInFunc(5f);
        Rig.CameraFollowNew();
        // 18 x 3 x 1/30 of the gap would be 1.8 gaps: the step covers the gap and no more.
        Assert.Equal(10f + Globals.DesignToWorld(CameraMovement.ZoomInLookAhead) * 1.35f, Rig.Transform.Position.X, 4);
    }

    [Fact]
    public void The_bounds_leave_the_rig_alone_during_a_zoom_and_the_boss_margin_grows_by_3_design_units_a_step_up_to_250()
    {
        StartBattle();
        Rig.ZoomInFunc(5f);
        Rig.Transform.Position = new Vector3(1000f, -100f, -10f);
        Rig.CheckBoundariesNew();
        Assert.Equal(new Vector3(1000f, -100f, -10f), Rig.Transform.Position);
        // The bounds are skipped while a zoom-in runs, so it has to be ended before the clamping
        // below can be observed.
        Rig.ZoomOut();

        Globals.bossShouldStayOnScreen = true;
        Globals.bossShouldStayOnScreenAdditionalBoundary = 0f;
        // The margin grows after it has been applied: step 0 still uses none, step 83 uses 249
        // design units, and from step 84 on the 250 limit holds. The rig is thrown far outside
        // each time, because only a clamped position reveals the current bound.
        for (var step = 0; step < 100; step++)
        {
            Rig.Transform.Position = new Vector3(1000f, 0f, -10f);
            Rig.CheckBoundariesNew();
            var margin = MathF.Min(step * Globals.DesignToWorld(3f), Globals.DesignToWorld(250f));
            Assert.Equal(Globals.RIGHTBOUNDARY - 10f + Globals.DesignToWorld(450f) + margin, Rig.Transform.Position.X, 3);
        }
        // The left bound mirrors the right one and shares its margin, which the loop has already
        // brought to the full 250.
        Rig.Transform.Position = new Vector3(-1000f, 0f, -10f);
        Rig.CheckBoundariesNew();
        Assert.Equal(Globals.LEFTBOUNDARY + 10f - Globals.DesignToWorld(450f) - Globals.DesignToWorld(250f), Rig.Transform.Position.X, 3);
    }

    [Fact]
    public void The_lower_bound_keeps_the_views_bottom_edge_below_the_water_line_and_a_rig_put_there_stays()
    {
        StartBattle();
        // Half the visible height at a distance of 10 with a 60 degree field of view: 10 x tan 30°
        // is about 5.77. Adding it turns a limit for the view's bottom edge into one for the rig's
        // centre.
        var halfHeight = 10f * MathF.Tan(30f * Mathx.Deg2Rad);
        var limit = Globals.LOWERBOUNDARY - Globals.DesignToWorld(100f) + halfHeight - 0.5f * Globals.zoomValueWhileGame;
        Rig.Transform.Position = new Vector3(0f, -100f, -10f);
        Rig.CheckBoundariesNew();
        Assert.Equal(limit, Rig.Transform.Position.Y, 4);
        // A second call must not move the rig again; a bound that shifted its own result would
        // make the camera creep from frame to frame.
        Rig.CheckBoundariesNew();
        Assert.Equal(limit, Rig.Transform.Position.Y, 4);
        // The water line is in view, close above the bottom edge.
        var bottom = Rig.Transform.Position.Y - halfHeight;
        Assert.InRange(Globals.LOWERBOUNDARY - bottom, 1f, 4f);

        Rig.Transform.Position = new Vector3(0f, 100f, -10f);
        Rig.CheckBoundariesNew();
        Assert.Equal(Globals.UPPERBOUNDARY - 10f + Globals.DesignToWorld(950f), Rig.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Counts below 1 still give one cycle, so 0 and -2 behave like 1.
    /// </summary>
    public static TheoryData<int, int> ShakeCycles => new()
    {
        // shakes asked, cycles run
        { 0, 1 },
        { 1, 1 },
        { -2, 1 },
        { 3, 3 },
    };

    [Theory]
    [MemberData(nameof(ShakeCycles))]
    public void A_shake_runs_its_cycles_each_a_third_weaker_on_the_camera_child_and_comes_back_to_rest(int shakes, int cycles)
    {
        StartBattle();
        var child = Rig.GetCamera()!.Transform;
        Rig.shakeRandom = new RandomSource(7);
        // Seeded like the rig's source, it yields the same numbers as long as both are drawn
        // equally often. The final comparison of the next values therefore proves that exactly two
        // draws were made per cycle.
        var replica = new RandomSource(7);
        // At a time scale of 0.3 a frame is 0.01 s of game time: each 0.03 s move ends on a frame.
        Time.TimeScale = 0.3f;
        var seen = new List<Vector3>();
        Rig.ShakeCamera(0.9f, shakes);
        // Forty frames give each cycle 0.4 s of game time, enough to finish and come to rest.
        for (var i = 0; i < 40 * cycles; i++)
        {
            Frames();
            seen.Add(child.LocalPosition);
        }
        var intensity = 0.9f;
        for (var k = 0; k < cycles; k++)
        {
            // The division comes before the cycle's offsets are drawn, so 0.9 is never used
            // itself: the cycles run at 0.6, 0.4 and about 0.267. A draw of 0.75 at 0.6 gives an
            // offset of 0.15. The child visits one point and then its mirror image, X being drawn
            // before Y.
            intensity /= 1.5f;
            var ox = replica.Value * intensity - intensity / 2f;
            var oy = replica.Value * intensity - intensity / 2f;
            Assert.Contains(seen, p => Vector3.Distance(p, new Vector3(ox, -oy, 0f)) < 1e-4f);
            Assert.Contains(seen, p => Vector3.Distance(p, new Vector3(-ox, oy, 0f)) < 1e-4f);
        }
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        Assert.Equal(Vector3.Zero, seen[^1]);
        // No further cycle drew its offsets.
        Assert.Equal(replica.Value, Rig.shakeRandom.Value);
    }

    [Fact]
    public void A_new_shake_cuts_the_running_one_where_it_stands_and_starts_from_there()
    {
        StartBattle();
        var child = Rig.GetCamera()!.Transform;
        Rig.shakeRandom = new RandomSource(11);
        var replica = new RandomSource(11);
        Time.TimeScale = 0.3f;
        Rig.ShakeCamera(0.9f, 3);
        Frames();
        var cut = child.LocalPosition;
        Assert.NotEqual(Vector3.Zero, cut);

        // Starting a shake must not snap the child back to rest, or the picture would jump; it
        // stays at the cut position until the next frame.
        Rig.ShakeCamera(0.6f, 1);
        Assert.Equal(cut, child.LocalPosition);
        // The cut shake drew its two offsets.
        _ = replica.Value;
        _ = replica.Value;
        var i = 0.6f / 1.5f;
        var ox = replica.Value * i - i / 2f;
        var oy = replica.Value * i - i / 2f;
        var seen = new List<Vector3>();
        for (var f = 0; f < 60; f++)
        {
            Frames();
            seen.Add(child.LocalPosition);
        }
        // The new offsets are measured from the rest position, not from where the old shake was
        // cut, so the child passes the plain point and still ends at zero.
        Assert.Contains(seen, p => Vector3.Distance(p, new Vector3(ox, -oy, 0f)) < 1e-4f);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
        // Equal next values show that the two cycles left over from the cut shake drew nothing.
        Assert.Equal(replica.Value, Rig.shakeRandom.Value);
    }
}
