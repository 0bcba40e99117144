using System.Reflection;

namespace Engine;

// A warm-up started well before the code is needed (at the program's start, while it builds its content and
// shows its first screens), so that the battle's load does not wait for all of it.
public static partial class CodeWarmup
{
    // The warm-ups started ahead and not ended yet, by assembly.
    private static readonly Dictionary<Assembly, Task> Ahead = new();

    /// <summary>
    /// Starts warming the assemblies of <paramref name="assemblies"/> not warmed or being warmed, on threads of its
    /// own and leaving a core to the others; a later <see cref="Prepare"/> of one of them waits for it to end. Its
    /// threads are not the thread pool's: the program's own work on the pool (its requests, its loading) goes on
    /// meanwhile as without it.
    /// </summary>
    public static void PrepareAhead(params Assembly[] assemblies)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var mine = new List<Assembly>();
        lock (Gate)
        {
            foreach (var assembly in assemblies)
            {
                if (Done.Contains(assembly) || Ahead.ContainsKey(assembly) || mine.Contains(assembly)) continue;
                Ahead[assembly] = ended.Task;
                mine.Add(assembly);
            }
        }
        if (mine.Count == 0) return;
        var workers = Math.Max(1, Environment.ProcessorCount - 1);
        var thread = new Thread(() =>
        {
            try
            {
                PrepareNow(mine, workers);
            }
            catch (Exception e)
            {
                // What was not compiled ahead is compiled on its first call, as without a warm-up.
                Log.Exception(e, "code warm-up");
            }
            finally
            {
                lock (Gate)
                    foreach (var assembly in mine)
                        Ahead.Remove(assembly);
                ended.SetResult();
            }
        }) { IsBackground = true, Name = "code warm-up" };
        thread.Start();
    }

    private static void WaitForAhead(IEnumerable<Assembly> assemblies)
    {
        var pending = new List<Task>();
        lock (Gate)
            foreach (var assembly in assemblies)
                if (Ahead.TryGetValue(assembly, out var task) && !pending.Contains(task)) pending.Add(task);
        if (pending.Count > 0) Task.WaitAll(pending);
    }

    // The types shared out among threads of the warm-up's own, each taking the next type not taken.
    private static int PrepareOnOwnThreads(Type[] types, Walked walked, int workers)
    {
        var next = -1;
        var count = 0;
        var threads = new Thread[Math.Min(workers, Math.Max(1, types.Length))];
        for (var t = 0; t < threads.Length; t++)
        {
            threads[t] = new Thread(() =>
            {
                var local = 0;
                for (var i = Interlocked.Increment(ref next); i < types.Length; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        local += PrepareType(types[i], walked);
                    }
                    catch (Exception)
                    {
                        // A type the runtime will not list or compile this way is left to its first calls.
                    }
                }
                Interlocked.Add(ref count, local);
            }) { IsBackground = true, Name = "code warm-up" };
            threads[t].Start();
        }
        foreach (var thread in threads) thread.Join();
        return count;
    }
}
