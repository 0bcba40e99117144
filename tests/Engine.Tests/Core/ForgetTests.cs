namespace Engine.Tests.Core;

/// <summary>A task run without being awaited: its failure is logged, and the caller's context is told of no operation.</summary>
[Collection("Engine")]
public sealed class ForgetTests
{
    /// <summary>A context that counts the operations it is told of and runs what is posted when asked.</summary>
    private sealed class CountingContext : SynchronizationContext
    {
        private readonly Queue<(SendOrPostCallback Callback, object? State)> posted = new();

        public int Started { get; private set; }

        public override void OperationStarted() => Started++;

        public override void Post(SendOrPostCallback d, object? state) => posted.Enqueue((d, state));

        public void RunPosted()
        {
            while (posted.TryDequeue(out var item)) item.Callback(item.State);
        }
    }

    [Fact]
    public void A_forgotten_task_starts_no_operation_on_the_callers_context_and_its_failure_is_logged_there()
    {
        var was = SynchronizationContext.Current;
        var context = new CountingContext();
        var logged = new List<string>();
        void OnLog(LogLevel level, string text, string stack) => logged.Add(text);
        Log.MessageLogged += OnLog;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            // A context that waits for its operations (a test runner's) would wait for this one for ever.
            new TaskCompletionSource().Task.Forget();
            var failing = new TaskCompletionSource();
            failing.Task.Forget("the transfer");
            Assert.Equal(0, context.Started);

            failing.SetException(new InvalidOperationException("boom"));
            context.RunPosted();
            Assert.Contains(logged, l => l.Contains("the transfer", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(was);
            Log.MessageLogged -= OnLog;
        }
    }
}
