namespace Engine.Tests.Web;

/// <summary>Steps the headless frame loop the way the game would while waiting for background work.</summary>
internal static class TestLoop
{
    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after a generous bound (a hang, not a speed check).</summary>
    public static int StepUntil(Func<bool> condition, int maxFrames = 20_000)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            if (condition()) return frames;
            Runtime.Step();
            Thread.Sleep(1);
        }
        Assert.Fail("the condition did not come true");
        return -1;
    }

    /// <summary>Waits without stepping frames (for work that must not need the main loop).</summary>
    public static void WaitUntil(Func<bool> condition)
    {
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30)), "the condition did not come true");
    }

    public static void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) Runtime.Step();
    }
}
