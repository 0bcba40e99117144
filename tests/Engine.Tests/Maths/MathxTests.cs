/*
 * Pins down the scalar, angle and 2D vector helpers of Mathx, mostly as tables of inputs and
 * expected results. Angles are in degrees and positive turns run counterclockwise. The rows
 * concentrate on edges: wrapping past 360, exact half turns, out-of-range factors, zero lengths
 * and equal ends.
 */
using System.Numerics;

namespace Engine.Tests.Maths;

public class MathxTests
{
    /// <summary>
    /// The result lies above -180 and up to 180, so an exact half turn is +180 in both directions.
    /// From -720 to 45 is 765, which wraps to 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(0f, 270f, -90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(30f, 30f, 0f)]
    public void DeltaAngle_TakesTheShortWay(float current, float target, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 4);

    /// <summary>
    /// A step that would pass the target returns the target as given: 350 towards 10 by 30 gives
    /// 10, not 370.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 90f, 90f, 90f)]
    public void MoveTowardsAngle_StepsAcrossTheWrap(float current, float target, float maxDelta, float expected) =>
        Assert.Equal(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 4);

    /// <summary>
    /// The result is not wrapped: 350 plus half of the 20 degree short way is 360, not 0. Factors 2
    /// and -1 clamp to the ends.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    [InlineData(0f, 90f, -1f, 0f)]
    public void LerpAngle_ShortWayAndClampedT(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 4);

    [Theory]
    [InlineData(-1f, 360f, 359f)]
    [InlineData(725f, 360f, 5f)]
    [InlineData(360f, 360f, 0f)]
    [InlineData(-1e-8f, 360f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void Repeat_WrapsIntoRange(float t, float length, float expected)
    {
        var r = Mathx.Repeat(t, length);
        Assert.Equal(expected, r, 4);
        // The result must stay strictly below the length. For -1e-8, adding 360 rounds to exactly
        // 360 in float, so that case has to come back as 0. A zero length gives 0.
        Assert.True(length <= 0f || r < length);
    }

    /// <summary>
    /// One full cycle is twice the length: with length 2, 2.5 is on the way back at 4 - 2.5 = 1.5,
    /// and 5 is 1 into the next cycle.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-0.5f, 2f, 0.5f)]
    public void PingPong_Bounces(float t, float length, float expected) =>
        Assert.Equal(expected, Mathx.PingPong(t, length), 4);

    /// <summary>
    /// Reversed ends work, as (15 - 20) / (10 - 20) = 0.5, and equal ends give 0 instead of
    /// dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 15f, 0.5f)]
    [InlineData(20f, 10f, 15f, 0.5f)]
    [InlineData(10f, 20f, 30f, 1f)]
    [InlineData(10f, 20f, 0f, 0f)]
    [InlineData(10f, 10f, 5f, 0f)]
    public void InverseLerp_ClampsAndHandlesEqualEnds(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Mathx.InverseLerp(a, b, v), 5);

    [Fact]
    public void Scalars_ClampLerpSignApproximately()
    {
        // Zero counts as positive here, unlike MathF.Sign, which returns 0.
        Assert.Equal(1f, Mathx.Sign(0f));
        Assert.Equal(1f, Mathx.Sign(-0f));
        Assert.Equal(-1f, Mathx.Sign(-0.001f));
        Assert.Equal(10f, Mathx.Lerp(0f, 10f, 3f));
        Assert.Equal(30f, Mathx.LerpUnclamped(0f, 10f, 3f));
        Assert.Equal(0f, Mathx.Clamp01(-2f));
        Assert.Equal(3, Mathx.Clamp(7, -3, 3));
        Assert.True(Mathx.Approximately(1f, 1f + 1e-7f));
        // The tolerance grows with the values: a gap of 0.5 passes at a million, while 0.00001
        // fails next to zero.
        Assert.True(Mathx.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathx.Approximately(0f, 1e-5f));
        Assert.Equal(2f, Mathx.MoveTowards(0f, 2f, 5f));
        Assert.Equal(-1f, Mathx.MoveTowards(0f, -2f, 1f));
    }

    [Fact]
    public void MoveTowards_VectorsStopAtTarget()
    {
        // The target is 5 away, so a step of 1 covers a fifth of it: (0.6, 0.8).
        var step = Mathx.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), 1f);
        Assert.Equal(0.6f, step.X, 5);
        Assert.Equal(0.8f, step.Y, 5);
        Assert.Equal(new Vector2(3f, 4f), Mathx.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), 10f));
        Assert.Equal(new Vector3(1f, 2f, 2f), Mathx.MoveTowards(Vector3.Zero, new Vector3(1f, 2f, 2f), 3f));
        Assert.Equal(1f, Mathx.MoveTowards(Vector3.Zero, new Vector3(1f, 2f, 2f), 1f).Length(), 5);
    }

    /// <summary>
    /// Length does not affect the angle, opposite vectors give +180, and a zero vector gives 0
    /// instead of NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(0f, 2f, 1f, 1f, -45f)]
    [InlineData(1f, 1f, 3f, 3f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    public void Angles_Between2DVectors(float fx, float fy, float tx, float ty, float signed)
    {
        var from = new Vector2(fx, fy);
        var to = new Vector2(tx, ty);
        Assert.Equal(signed, Mathx.SignedAngle(from, to), 3);
        Assert.Equal(MathF.Abs(signed), Mathx.Angle(from, to), 3);
    }

    [Fact]
    public void Rotate2D_IsCounterClockwise()
    {
        var r = Mathx.Rotate(new Vector2(2f, 0f), 90f);
        Assert.Equal(0f, r.X, 5);
        Assert.Equal(2f, r.Y, 5);
        var back = Mathx.Rotate(Mathx.Rotate(new Vector2(0.3f, -1.7f), 33f), -33f);
        Assert.Equal(0.3f, back.X, 5);
        Assert.Equal(-1.7f, back.Y, 5);
    }
}
