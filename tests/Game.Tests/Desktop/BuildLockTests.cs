/*
 * Checks the lock between builders by acquiring the same path twice in one process, once with no
 * waiting time and once with a waiter on another task.
 */
using Game.Desktop;

namespace Game.Tests.Desktop;

/// <summary>Runs side by side build a content folder one at a time.</summary>
public sealed class BuildLockTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("build-lock-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_held_lock_keeps_a_second_builder_out_until_it_is_let_go()
    {
        var path = Path.Combine(dir, "content-out.lock");
        using (var first = BuildLock.Acquire(path, TimeSpan.Zero))
        {
            Assert.NotNull(first);
            // With a zero timeout a taken lock yields null at once instead of an exception.
            Assert.Null(BuildLock.Acquire(path, TimeSpan.Zero));
        }
        using var again = BuildLock.Acquire(path, TimeSpan.Zero);
        Assert.NotNull(again);
    }

    [Fact]
    public async Task A_waiting_builder_gets_the_lock_once_the_holder_lets_it_go()
    {
        var path = Path.Combine(dir, "content-out.lock");
        var first = BuildLock.Acquire(path, TimeSpan.Zero)!;
        var waiter = Task.Run(() => BuildLock.Acquire(path, TimeSpan.FromMinutes(1)));
        // The pause gives the task time to start and meet the held lock; without it the next check
        // could pass before any attempt was made.
        await Task.Delay(300);
        Assert.False(waiter.IsCompleted);
        first.Dispose();
        using var second = await waiter;
        Assert.NotNull(second);
    }
}
