/*
 * Resets the static runtime before and after every test case, since xUnit builds and disposes one
 * instance per case, so tweens left running by one test can't reach the next.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>Fresh runtime per test, a log recorder and frame stepping at the headless 1/30 s.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected const float Frame = Time.HeadlessStep;

    protected readonly LogRecorder Logs;

    protected TweenTestBase()
    {
        Runtime.Reset();
        Logs = new LogRecorder();
    }

    public virtual void Dispose()
    {
        // The recorder is released before the reset, the reverse of the order in the constructor.
        Logs.Dispose();
        Runtime.Reset();
    }

    protected static void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Step();
    }

    protected static Transform NewTransform(string name = "t", Vector3 position = default)
    {
        var t = new GameObject(name).Transform;
        t.Position = position;
        return t;
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the distance between the points, not each component by itself.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
