using Battle.Bench;

namespace Game.Tests.Bench;

// The bench's count of the times a frame's thread left its core: the thread's own waits count, and only its own.
public sealed class CoreSwitchesTests
{
    [Fact]
    public void A_thread_counts_its_own_waits_and_not_another_threads()
    {
        if (!CoreSwitches.Known) return;
        var before = CoreSwitches.Now();
        for (var i = 0; i < 5; i++) Thread.Sleep(1);
        var slept = CoreSwitches.Now() - before;
        Assert.InRange(slept.GivenUp, 5, 50);

        // Another thread's twenty sleeps are its own: this one only waits for it to end.
        before = CoreSwitches.Now();
        var other = new Thread(() =>
        {
            for (var i = 0; i < 20; i++) Thread.Sleep(1);
        });
        other.Start();
        other.Join();
        var joined = CoreSwitches.Now() - before;
        Assert.InRange(joined.GivenUp, 0, 10);
    }
}
