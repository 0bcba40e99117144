/*
 * Exercises how background results travel to a main loop: work finishes elsewhere, its outcome is
 * queued on a MainLoopContext, and Pump hands it over on the calling thread. The state of
 * BackgroundWork is static, so each test first waits for it to be idle and restores Lockstep in a
 * finally block, even when an assertion fails.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class BackgroundWorkTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Covers a result and an exception together: both must already be queued when the wait reports
    /// idle, so a single pump completes both tasks.
    /// </summary>
    [Fact]
    public async Task Work_run_for_the_main_loop_is_queued_there_before_it_counts_as_done()
    {
        Assert.True(BackgroundWork.WaitUntilIdle(Limit), "background work of an earlier test is still running");
        var loop = new MainLoopContext();
        BackgroundWork.Lockstep = true;
        try
        {
            var answered = BackgroundWork.RunForMainLoop(() => 42, loop);
            var failed = BackgroundWork.RunForMainLoop<int>(() => throw new InvalidOperationException("refused"), loop);
            // Held until the wait, so neither is begun in the frame that asked.
            Assert.Equal(2, BackgroundWork.HeldCount);
            Assert.True(BackgroundWork.WaitUntilIdle(Limit));

            // Once nothing is in flight both outcomes wait in the loop's queue: its next pump hands them over.
            Assert.False(answered.IsCompleted);
            Assert.False(failed.IsCompleted);
            loop.Pump();
            Assert.True(answered.IsCompleted && failed.IsCompleted);
            // Both tasks are complete by now, so these awaits return without another pump.
            Assert.Equal(42, await answered);
            Assert.Equal("refused", (await Assert.ThrowsAsync<InvalidOperationException>(() => failed)).Message);
        }
        finally
        {
            BackgroundWork.Lockstep = false;
        }
    }

    /// <summary>
    /// Forces the works to finish in the reverse of their ticket order, then expects delivery by
    /// ticket: first, second.
    /// </summary>
    [Fact]
    public void Results_of_one_frame_reach_the_main_loop_in_the_order_their_work_started()
    {
        Assert.True(BackgroundWork.WaitUntilIdle(Limit), "background work of an earlier test is still running");
        var loop = new MainLoopContext();
        var order = new List<string>();
        using var secondHandedOver = new ManualResetEventSlim();
        BackgroundWork.Lockstep = true;
        try
        {
            // Tickets are drawn before either launch, which fixes the order whatever the threads
            // do.
            var first = BackgroundWork.NextTicket();
            var second = BackgroundWork.NextTicket();
            // One Started for each work, matched by the Finished at its end, which comes after
            // Deliver so that idle implies the result was handed over.
            BackgroundWork.Started();
            BackgroundWork.Started();
            // The first work hands its result over only after the second has handed over its own.
            BackgroundWork.Launch(() =>
            {
                secondHandedOver.Wait(Limit);
                BackgroundWork.Deliver(first, loop, _ => order.Add("first"), null);
                BackgroundWork.Finished();
                return Task.CompletedTask;
            });
            BackgroundWork.Launch(() =>
            {
                BackgroundWork.Deliver(second, loop, _ => order.Add("second"), null);
                // Set only after this work's own Deliver, which is what makes the first one late.
                secondHandedOver.Set();
                BackgroundWork.Finished();
                return Task.CompletedTask;
            });
            Assert.True(BackgroundWork.WaitUntilIdle(Limit));
            loop.Pump();
            Assert.Equal(["first", "second"], order);
        }
        finally
        {
            BackgroundWork.Lockstep = false;
        }

        // Without lockstep a result goes to its loop at once.
        BackgroundWork.Deliver(BackgroundWork.NextTicket(), loop, _ => order.Add("at once"), null);
        loop.Pump();
        // The list has lived through both phases, so only its last entry belongs to this delivery.
        Assert.Equal("at once", order[^1]);
    }
}
