using R3;

namespace Engine;

/// <summary>
/// R3's frame provider driven by our frame loop: registered work items run once a frame in the routine
/// phase (after the frame steps, before tweens). Frame-based operators (every frame, frame delays and
/// intervals) therefore follow our frames. Items registered while the items run start the next frame.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    public static EngineFrameProvider Instance { get; } = new();

    private readonly object gate = new();
    private readonly List<IFrameRunnerWorkItem> pending = new();
    private readonly List<IFrameRunnerWorkItem?> items = new(64);

    private EngineFrameProvider()
    {
    }

    public override long GetFrameCount() => Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (gate) pending.Add(callback);
    }

    /// <summary>Work items currently registered (pending ones included).</summary>
    public int RegisteredCount
    {
        get
        {
            lock (gate)
            {
                var n = pending.Count;
                foreach (var item in items)
                    if (item != null) n++;
                return n;
            }
        }
    }

    internal void Tick()
    {
        lock (gate)
        {
            if (pending.Count > 0)
            {
                items.AddRange(pending);
                pending.Clear();
            }
        }
        if (items.Count == 0) return;
        long frame = Time.FrameCount;
        var holes = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            bool keep;
            try
            {
                keep = item.MoveNext(frame);
            }
            catch (Exception e)
            {
                keep = false;
                ReactiveSetup.Report(e);
            }
            if (keep) continue;
            items[i] = null;
            holes = true;
        }
        if (holes) items.RemoveAll(static x => x == null);
    }

    internal void Reset()
    {
        lock (gate) pending.Clear();
        items.Clear();
    }
}
