/*
 * Pins down the shared numeric helpers: unit conversion, boundaries, zoom and angle arithmetic.
 * The angle helpers do not agree on one range: some fold into -180 to 180, some into 0 to 360, and
 * one returns up to a turn more, so the boundary rows record which does what. Bounds and zoom are
 * static values and the rotation tests need engine objects, so everything is reset around each
 * test.
 */
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class GlobalsTests : IDisposable
{
    public GlobalsTests() => FoundationReset.All();

    public void Dispose() => FoundationReset.All();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(103.632965f, 1f)]
    [InlineData(400f, 3.8597758f)]
    [InlineData(300f, 2.8948317f)]
    [InlineData(1000f, 9.649439f)]
    [InlineData(1500f, 14.474159f)]
    [InlineData(-200f, -1.9298879f)]
    public void DesignToWorld_divides_by_the_design_unit(float design, float world)
    {
        // One world unit is 103.632965 design units, so 400 gives about 3.86. The conversion is
        // linear and keeps the sign.
        Assert.Equal(world, Globals.DesignToWorld(design), 6);
    }

    [Fact]
    public void PerTenThousand_agrees_in_all_three_overloads()
    {
        Assert.Equal(1f, Globals.PerTenThousand(10000));
        Assert.Equal(1f, Globals.PerTenThousand(10000f));
        Assert.Equal(1.0, Globals.PerTenThousand(10000.0));
        // The int overload has to divide as a float; whole-number division would turn 1 into 0.
        Assert.Equal(0.0001f, Globals.PerTenThousand(1));
        Assert.Equal(0.0001f, Globals.PerTenThousand(1f));
        Assert.Equal(0.0001, Globals.PerTenThousand(1.0), 12);
    }

    [Fact]
    public void ResetBoundary_opens_only_the_horizontal_bounds()
    {
        // The vertical bounds get values of their own, so that a reset touching them would show
        // up.
        Globals.UPPERBOUNDARY = 8f;
        Globals.LOWERBOUNDARY = -2f;
        Globals.ResetBoundary();
        Assert.Equal(-99999f, Globals.LEFTBOUNDARY);
        Assert.Equal(99999f, Globals.RIGHTBOUNDARY);
        Assert.Equal(8f, Globals.UPPERBOUNDARY);
        Assert.Equal(-2f, Globals.LOWERBOUNDARY);
        Globals.UPPERBOUNDARY = 11.687f;
        Globals.LOWERBOUNDARY = -3.27f;
        Globals.LEFTBOUNDARY = -50f;
        Globals.RIGHTBOUNDARY = 50f;
    }

    [Fact]
    public void Second_bug_bot_key_is_the_spelling_that_spawns()
    {
        Assert.Equal("BUGBOT2", Globals.BUG_BOT2);
        Assert.Equal("BUGBOT", Globals.BUG_BOT);
    }

    [Fact]
    public void Zoom_setters_store_and_restore_the_play_distance()
    {
        var lines = new List<string>();
        void Note(LogLevel level, string text, string stack) => lines.Add(text);
        // The log event is static, so the handler is removed in the finally block even when an
        // assertion fails.
        Log.MessageLogged += Note;
        try
        {
            Globals.SetZoomValueWhileGame(7f);
            Assert.Equal(7f, Globals.zoomValueWhileGame);
            // A caller that sets the zoom every frame logs only the change.
            Globals.SetZoomValueWhileGame(7f);
            Globals.ResetZoomValue();
            Assert.Equal(Globals.DesignToWorld(400f), Globals.zoomValueWhileGame);
            // The zoom is already back at its default, so this second reset logs nothing. That
            // leaves two lines for four calls.
            Globals.ResetZoomValue();
        }
        finally
        {
            Log.MessageLogged -= Note;
        }
        Assert.Equal(["这个是设置相机7", "这个是还原相机"], lines);
    }

    // ---- angle helpers ----

    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(350f, 10f, 50f, 10f)]
    [InlineData(0f, 180f, 10f, 10f)]
    [InlineData(180f, 0f, 10f, 170f)]
    [InlineData(720f, 720f, 5f, 720f)]
    [InlineData(5f, 355f, 20f, 355f)]
    [InlineData(-10f, 20f, 5f, 355f)]
    public void MoveAngleTowards_takes_the_shorter_way_without_overshoot(float current, float target, float step, float expected)
    {
        // From 350 to 10 is +20 the short way, so a step of 5 gives 355 and a step of 50 stops at
        // 10. Exactly half a turn apart, the angle moves directly towards the target number: up
        // from 0, down from 180. Results are folded into 0 to 360 (-10 plus 5 gives 355), except
        // that equal angles come back as they are, even 720.
        Assert.Equal(expected, Globals.MoveAngleTowards(current, target, step), 4);
    }

    [Theory]
    [InlineData(10f, 350f, 20f)]
    [InlineData(350f, 10f, -20f)]
    [InlineData(180f, 0f, -180f)]
    [InlineData(0f, 180f, -180f)]
    [InlineData(-170f, 170f, 20f)]
    public void GetAngleDifference_folds_once_into_a_half_open_turn(float a, float b, float expected)
    {
        // The result is a minus b, shifted by one turn at most: 10 - 350 = -340 becomes 20. The
        // range includes -180 but not 180, so both half-turn rows give -180.
        Assert.Equal(expected, Globals.getAngleDifference(a, b), 4);
    }

    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(180f, -180f)]
    [InlineData(179f, 179f)]
    [InlineData(-30f, -30f)]
    public void GetCurrentAngle_folds_the_world_rotation(float rotation, float expected)
    {
        var go = new GameObject("node");
        go.Transform.ZRotation = rotation;
        // Rotations from 180 upwards lose a full turn: 270 becomes -90 and 180 becomes -180, while
        // 179 stays.
        Assert.Equal(expected, Globals.getCurrentAngle(go), 3);
    }

    [Theory]
    [InlineData(1f, 0f, 360f)]
    [InlineData(0f, 1f, 270f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(0f, -1f, 450f)]
    public void CalcAngle_is_the_clockwise_heading_plus_a_turn(float x, float y, float expected)
    {
        // The value is 360 minus the usual counter-clockwise heading and is not folded: straight
        // down is a heading of -90 and so gives 450.
        Assert.Equal(expected, Globals.CalcAngle(Vector3.Zero, new Vector3(x, y, 0f)), 3);
    }

    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-7f, 3f, -1f)]
    [InlineData(7f, -3f, 1f)]
    public void Modulus_keeps_the_sign_of_the_dividend(float a, float b, float expected)
    {
        // The sign follows the dividend, as with the % operator: -7 by 3 is -1 and not 2, and the
        // divisor's sign has no effect.
        Assert.Equal(expected, Globals.Modulus(a, b), 5);
        Assert.Equal(expected, Globals.Modulus((double)a, b), 10);
    }

    [Fact]
    public void RotateNodeToPoint_faces_the_point_across_the_half_turn()
    {
        var go = new GameObject("node");
        go.Transform.Position = new Vector3(1f, 1f, 0f);
        go.Transform.ZRotation = 170f;
        Globals.RotateNodeToPoint(go, new Vector2(0f, 1f - 0.2f));
        // Heading from (1,1) to (0,0.8) is about -168.7 degrees, i.e. 191.3.
        Assert.Equal(191.31f, go.Transform.ZRotation, 1);
    }

    [Fact]
    public void RotateNodeToPointLerp_turns_at_most_speed_times_frame_time()
    {
        var go = new GameObject("node");
        go.Transform.ZRotation = 0f;
        // A frame has to run first so that the frame time is not zero. At 1/30 s, 90 degrees a
        // second allows 3 degrees a call.
        FoundationReset.Frames(1);
        var step = Time.DeltaTime * 90f;

        Globals.rotateNodeToPointLerp(90f, go, new Vector2(0f, 1f));
        Assert.Equal(step, go.Transform.ZRotation, 3);

        // The point below is at -90, so the node turns back by the same 3 degrees and lands on 0.
        Globals.rotateNodeToPointLerp(90f, go, new Vector2(0f, -1f));
        Assert.Equal(0f, go.Transform.ZRotation, 3);

        // 2000 degrees a second allows about 67 degrees in this frame, more than the 45 needed, so
        // the turn must stop at the target.
        Globals.rotateNodeToPointLerp(2000f, go, new Vector2(1f, 1f));
        Assert.Equal(45f, go.Transform.ZRotation, 3);
    }
}
