using Engine;

namespace Game.Weapons;

public sealed partial class BattleSkillManager
{
    /// <summary>
    /// A body that waits on frame waits and goes on when they end, as an async method does at its awaits, but whose
    /// object is kept and run again: the wait's continuation is made once per object.
    /// </summary>
    private abstract class WaitingRun
    {
        private Frames.FrameWait.Awaiter awaiter;
        private readonly Action resume;

        protected WaitingRun() => resume = Resume;

        // Goes on in Resumed when the wait ends (at once when it has ended already, as an await does).
        protected void Await(Frames.FrameWait wait)
        {
            awaiter = wait.GetAwaiter();
            if (awaiter.IsCompleted) Resume();
            else awaiter.UnsafeOnCompleted(resume);
        }

        private void Resume()
        {
            var cancelled = false;
            try
            {
                cancelled = awaiter.GetCancelled();
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
            }
            awaiter = default;
            Resumed(cancelled);
        }

        /// <summary>The body after its wait: <paramref name="cancelled"/> when the wait's token was cancelled.</summary>
        protected abstract void Resumed(bool cancelled);
    }
}
