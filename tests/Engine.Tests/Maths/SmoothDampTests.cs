/*
 * Drives Mathx.SmoothDamp step by step, as a frame loop would, for floats and for 2D and 3D
 * vectors. Each call returns the next position and updates the velocity passed by ref, so both
 * must be fed into the following call. The tests check that motion settles on the target without
 * passing it, even with coarse steps or a fast start, and that the speed limit and a zero time
 * step are kept.
 */
using System.Numerics;

namespace Engine.Tests.Maths;

public class SmoothDampTests
{
    [Theory]
    [InlineData(1f / 60f, 0f)]
    [InlineData(1f / 30f, 0f)]
    [InlineData(1f / 30f, 80f)]
    [InlineData(0.5f, 80f)]
    [InlineData(2f, 0f)]
    public void Float_ConvergesWithoutOvershoot(float dt, float startVelocity)
    {
        float current = 0f, velocity = startVelocity;
        for (var i = 0; i < 600; i++)
        {
            var next = Mathx.SmoothDamp(current, 10f, ref velocity, 0.3f, float.PositiveInfinity, dt);
            // Checked at every step, because an overshoot that later swings back would still pass
            // the final comparison.
            Assert.True(next <= 10f, $"overshot to {next} at step {i}");
            current = next;
        }
        Assert.Equal(10f, current, 3);
        Assert.Equal(0f, velocity, 2);
    }

    [Fact]
    public void Float_MaxSpeedLimitsEachStep()
    {
        float current = 0f, velocity = 0f;
        const float dt = 1f / 30f;
        for (var i = 0; i < 300; i++)
        {
            var next = Mathx.SmoothDamp(current, 100f, ref velocity, 0.2f, 5f, dt);
            // One step may cover at most 5 / 30 = 0.167 units, plus 1% for rounding. In 300 steps
            // that is about 50 units, so the target at 100 stays out of reach and the limit is
            // tested throughout.
            Assert.InRange(next - current, 0f, 5f * dt * 1.01f);
            current = next;
        }
    }

    [Fact]
    public void ZeroDeltaTime_ChangesNothing()
    {
        var v = 3f;
        Assert.Equal(1f, Mathx.SmoothDamp(1f, 5f, ref v, 0.3f, 0f));
        Assert.Equal(3f, v);
        var v2 = Vector2.One;
        Assert.Equal(Vector2.Zero, Mathx.SmoothDamp(Vector2.Zero, Vector2.One, ref v2, 0.3f, 0f));
        Assert.Equal(Vector2.One, v2);
    }

    [Theory]
    [InlineData(1f / 30f, 0f)]
    [InlineData(1f / 30f, 120f)]
    [InlineData(0.5f, 120f)]
    public void Vectors_ConvergeAlongTheLineWithoutPassingTarget(float dt, float startSpeed)
    {
        var target3 = new Vector3(4f, -3f, 12f);
        var target2 = new Vector2(-6f, 8f);
        var dir3 = Vector3.Normalize(target3);
        var dir2 = Vector2.Normalize(target2);
        var current3 = Vector3.Zero;
        var current2 = Vector2.Zero;
        // Already moving fast towards the target: an unguarded spring would fly past it.
        var velocity3 = dir3 * startSpeed;
        var velocity2 = dir2 * startSpeed;
        for (var i = 0; i < 600; i++)
        {
            current3 = Mathx.SmoothDamp(current3, target3, ref velocity3, 0.3f, float.PositiveInfinity, dt);
            current2 = Mathx.SmoothDamp(current2, target2, ref velocity2, 0.3f, float.PositiveInfinity, dt);
            // The dot product is the signed distance beyond the target along the line of travel:
            // negative before it, positive once passed.
            Assert.True(Vector3.Dot(current3 - target3, dir3) <= 1e-4f, $"3D passed the target at step {i}");
            Assert.True(Vector2.Dot(current2 - target2, dir2) <= 1e-4f, $"2D passed the target at step {i}");
        }
        Assert.True(Vector3.Distance(current3, target3) < 1e-3f);
        Assert.True(Vector2.Distance(current2, target2) < 1e-3f);
    }
}
