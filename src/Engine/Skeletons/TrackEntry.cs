namespace Engine;

public delegate void TrackEntryHandler(TrackEntry entry);

public delegate void SkeletonEventHandler(TrackEntry entry, SkeletonEvent e);

/// <summary>
/// One animation playing (or queued) on a track. Entries are recycled after their End callback has
/// run, so do not keep one past its End.
/// </summary>
public sealed class TrackEntry
{
    internal float lastEventTime = -1f;

    internal TrackEntry()
    {
    }

    public SkeletonClip Animation { get; internal set; } = SkeletonClip.Empty;

    public int TrackIndex { get; internal set; }

    public bool Loop { get; set; }

    /// <summary>Speed of this entry, multiplied with the state's and the skeleton's.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>How strongly the entry overrides the pose beneath it (lower tracks, game values), 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>
    /// For a queued entry: the track time of the entry before it at which it starts. For the first entry
    /// of an empty track: seconds left before it starts playing.
    /// </summary>
    public float Delay { get; internal set; }

    /// <summary>Seconds this entry has played (scaled by its time scale). Setting it skips events in between.</summary>
    public float TrackTime
    {
        get => trackTime;
        set
        {
            trackTime = value;
            if (lastEventTime >= 0f) lastEventTime = value;
        }
    }

    private float trackTime;

    /// <summary>Seconds over which this entry blends in from the one it replaced.</summary>
    public float MixDuration { get; set; }

    public float MixTime { get; internal set; }

    /// <summary>The entry this one is blending in from, or null.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    /// <summary>The entry queued after this one, or null.</summary>
    public TrackEntry? Next { get; internal set; }

    public bool IsEmptyAnimation => Animation.IsEmpty;

    public float AnimationEnd => Animation.Duration;

    /// <summary>Time within the animation: wrapped for a loop, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Animation.Duration;
            if (Loop && d > 0f) return Mathx.Repeat(trackTime, d);
            return MathF.Min(trackTime, d);
        }
    }

    /// <summary>True once the track time has reached the animation's duration (for a loop: its first pass).</summary>
    public bool IsComplete => trackTime >= Animation.Duration;

    internal float MixAlpha => MixDuration > 0f ? Mathx.Clamp01(MixTime / MixDuration) : 1f;

    public event TrackEntryHandler? Start;
    public event TrackEntryHandler? Complete;
    public event TrackEntryHandler? End;
    public event SkeletonEventHandler? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);

    internal void AdvanceRaw(float d) => trackTime += d;

    internal void Reset()
    {
        Animation = SkeletonClip.Empty;
        TrackIndex = 0;
        Loop = false;
        TimeScale = 1f;
        Alpha = 1f;
        Delay = 0f;
        trackTime = 0f;
        lastEventTime = -1f;
        MixDuration = 0f;
        MixTime = 0f;
        MixingFrom = null;
        Next = null;
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    public override string ToString() => Animation.Name;
}
