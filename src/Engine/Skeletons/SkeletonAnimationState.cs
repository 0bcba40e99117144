namespace Engine;

/// <summary>
/// Plays animations of one skeleton on numbered tracks. Higher tracks apply over lower ones. Setting
/// an animation while another plays blends over the mix duration of the pair (or the default mix);
/// queued animations start after a delay or when the one before them ends. Events, starts, completes
/// and ends are delivered after each call that causes them, never in the middle of the state's work,
/// and events of an animation that is blending out are not delivered.
/// </summary>
public sealed partial class SkeletonAnimationState
{
    private enum NoticeKind : byte
    {
        Start,
        Event,
        Complete,
        End,
        Recycle,
    }

    private readonly struct Notice
    {
        public readonly NoticeKind Kind;
        public readonly TrackEntry Entry;
        public readonly SkeletonEvent? Event;

        public Notice(NoticeKind kind, TrackEntry entry, SkeletonEvent? e)
        {
            Kind = kind;
            Entry = entry;
            Event = e;
        }
    }

    private const int MaxChain = 8;

    private TrackEntry?[] tracks = new TrackEntry?[4];
    private readonly List<Notice> notices = new(16);
    // Spare entries made with the state: a track's current entry, the one it mixes from and a queued one each
    // come from them, so a skeleton's first animations after it is made allocate none.
    public const int SpareEntries = 3;
    private readonly Stack<TrackEntry> pool = new(2 * SpareEntries);
    private readonly Dictionary<(string From, string To), float> mixes = new();
    private readonly TrackEntry[] chain = new TrackEntry[MaxChain];
    private readonly int[] channelStamp;
    private int stamp;
    private bool draining;

    // The behaviour whose frame step is paused while no track holds an entry; the first entry set wakes it.
    internal SkeletonBehaviour? stepWaiter;

    public SkeletonAnimationState(SkeletonData data)
    {
        Data = data;
        DefaultMix = data.DefaultMix;
        channelStamp = new int[data.bones.Count * SkeletonClip.ChannelsPerBone];
        Reserve(SpareEntries);
    }

    public SkeletonData Data { get; }

    /// <summary>Speed of every track.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Mix duration when no pair is set here or in the data.</summary>
    public float DefaultMix { get; set; }

    public event TrackEntryHandler? Start;
    public event TrackEntryHandler? Complete;
    public event TrackEntryHandler? End;
    public event SkeletonEventHandler? Event;

    /// <summary>Number of track slots in use (the highest track index played + 1).</summary>
    public int TrackCount => tracks.Length;

    // ---- mixes ----

    public void SetMix(string from, string to, float duration) => mixes[(from, to)] = MathF.Max(0f, duration);

    public float GetMix(SkeletonClip from, SkeletonClip to)
    {
        if (mixes.TryGetValue((from.Name, to.Name), out var d)) return d;
        if (Data.mixes.TryGetValue((from.Name, to.Name), out d)) return d;
        return DefaultMix;
    }

    // ---- track control ----

    public TrackEntry? GetCurrent(int track) => (uint)track < (uint)tracks.Length ? tracks[track] : null;

    /// <summary>Plays an animation now on a track, replacing what plays there (blending by the mix). Null when the name is unknown.</summary>
    public TrackEntry? SetAnimation(int track, string name, bool loop)
    {
        var clip = Data.FindAnimation(name);
        if (clip == null)
        {
            Data.ReportMissing("animation", name);
            return null;
        }
        return SetAnimation(track, clip, loop);
    }

    public TrackEntry? SetAnimation(int track, SkeletonClip clip, bool loop)
    {
        if (!EnsureTrack(track)) return null;
        var cur = ReleaseUnplayed(track);
        var entry = NewEntry(track, clip, loop);
        entry.MixDuration = cur == null ? 0f : GetMix(cur.Animation, clip);
        SetCurrent(track, entry, cur);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues an animation after the last one of a track. A positive delay starts it when the entry
    /// before it has played that long; zero or less starts it when that entry ends (for a loop: its
    /// current pass), minus the mix duration, plus the delay. On an empty track it starts after the delay.
    /// </summary>
    public TrackEntry? AddAnimation(int track, string name, bool loop, float delay)
    {
        var clip = Data.FindAnimation(name);
        if (clip == null)
        {
            Data.ReportMissing("animation", name);
            return null;
        }
        return AddAnimation(track, clip, loop, delay);
    }

    public TrackEntry? AddAnimation(int track, SkeletonClip clip, bool loop, float delay) => Queue(track, clip, loop, delay, null);

    /// <summary>Blends the track out to nothing over <paramref name="mixDuration"/> seconds; the track is then cleared.</summary>
    public TrackEntry? SetEmptyAnimation(int track, float mixDuration)
    {
        if (!EnsureTrack(track)) return null;
        var cur = ReleaseUnplayed(track);
        if (cur == null) return null;
        var entry = NewEntry(track, SkeletonClip.Empty, false);
        entry.MixDuration = MathF.Max(0f, mixDuration);
        SetCurrent(track, entry, cur);
        Drain();
        return entry;
    }

    /// <summary>Queues a blend to nothing after the last entry of a track.</summary>
    public TrackEntry? AddEmptyAnimation(int track, float mixDuration, float delay) =>
        Queue(track, SkeletonClip.Empty, false, delay, MathF.Max(0f, mixDuration));

    public void SetEmptyAnimations(float mixDuration)
    {
        for (var i = 0; i < tracks.Length; i++)
            if (tracks[i] != null) SetEmptyAnimation(i, mixDuration);
    }

    /// <summary>Stops a track at once; its entries end.</summary>
    public void ClearTrack(int track)
    {
        if ((uint)track >= (uint)tracks.Length) return;
        var cur = tracks[track];
        if (cur == null) return;
        tracks[track] = null;
        RecycleQueue(cur.Next);
        cur.Next = null;
        EndChain(cur);
        Drain();
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Length; i++) ClearTrack(i);
    }

    private bool EnsureTrack(int track)
    {
        if (track < 0)
        {
            Log.Warning($"skeleton {Data.Name}: track {track} is not valid");
            return false;
        }
        if (track >= tracks.Length) Array.Resize(ref tracks, track + 1);
        return true;
    }

    // A current entry that never played is dropped in favour of the one it was blending from.
    private TrackEntry? ReleaseUnplayed(int track)
    {
        var cur = tracks[track];
        if (cur == null) return null;
        RecycleQueue(cur.Next);
        cur.Next = null;
        if (cur.lastEventTime >= 0f) return cur;
        tracks[track] = cur.MixingFrom;
        cur.MixingFrom = null;
        Post(NoticeKind.End, cur);
        Post(NoticeKind.Recycle, cur);
        return tracks[track];
    }

    private TrackEntry? Queue(int track, SkeletonClip clip, bool loop, float delay, float? mixOverride)
    {
        if (!EnsureTrack(track)) return null;
        var last = tracks[track];
        if (last != null)
            while (last.Next != null) last = last.Next;
        var entry = NewEntry(track, clip, loop);
        if (last == null)
        {
            if (clip.IsEmpty)
            {
                Recycle(entry);
                return null;
            }
            entry.Delay = MathF.Max(0f, delay);
            SetCurrent(track, entry, null);
            Drain();
            return entry;
        }
        entry.MixDuration = mixOverride ?? GetMix(last.Animation, clip);
        if (delay <= 0f)
        {
            var d = last.Animation.Duration;
            if (d > 0f)
                delay += (last.Loop ? d * (1f + MathF.Floor(last.TrackTime / d)) : MathF.Max(d, last.TrackTime)) - entry.MixDuration;
            else
                delay = last.TrackTime;
        }
        entry.Delay = delay;
        last.Next = entry;
        Drain();
        return entry;
    }

    /// <summary>Spare track entries up to <paramref name="count"/>, made now: a pooled object's first animations in play make none.</summary>
    public void Reserve(int count) { while (pool.Count < count) pool.Push(new TrackEntry()); }

    private TrackEntry NewEntry(int track, SkeletonClip clip, bool loop)
    {
        var e = pool.Count > 0 ? pool.Pop() : new TrackEntry();
        e.Reset();
        e.TrackIndex = track;
        e.Animation = clip;
        e.Loop = loop;
        return e;
    }

    private void SetCurrent(int track, TrackEntry entry, TrackEntry? old)
    {
        stepWaiter?.WakeStep();
        tracks[track] = entry;
        entry.TrackIndex = track;
        entry.MixingFrom = null;
        entry.MixTime = 0f;
        if (old != null)
        {
            var blend = entry.MixDuration > 0f && !(old.Animation.IsEmpty && old.MixingFrom == null);
            if (blend)
            {
                entry.MixingFrom = old;
                TrimChain(entry);
            }
            else
            {
                EndChain(old);
            }
        }
        Post(NoticeKind.Start, entry);
    }

    // Keeps at most MaxChain entries blending on one track; the oldest end first.
    private void TrimChain(TrackEntry head)
    {
        var e = head;
        for (var depth = 1; e.MixingFrom != null; depth++)
        {
            if (depth == MaxChain)
            {
                var rest = e.MixingFrom;
                e.MixingFrom = null;
                EndChain(rest);
                return;
            }
            e = e.MixingFrom;
        }
    }

    private void EndChain(TrackEntry? e)
    {
        while (e != null)
        {
            var from = e.MixingFrom;
            e.MixingFrom = null;
            Post(NoticeKind.End, e);
            Post(NoticeKind.Recycle, e);
            e = from;
        }
    }

    private void RecycleQueue(TrackEntry? e)
    {
        while (e != null)
        {
            var next = e.Next;
            e.Next = null;
            Post(NoticeKind.Recycle, e);
            e = next;
        }
    }

    private void Recycle(TrackEntry e)
    {
        e.Reset();
        pool.Push(e);
    }

    /// <summary>True with no entry on any track and no callback waiting: a step then changes nothing.</summary>
    internal bool IsIdle
    {
        get
        {
            if (notices.Count != 0) return false;
            var all = tracks;
            for (var i = 0; i < all.Length; i++)
                if (all[i] != null) return false;
            return true;
        }
    }

    // Asks for the notices' list and the tracks' array, a step ahead of reading them.
    internal void FetchTracksAhead()
    {
        CacheHint.Fetch(notices, 1);
        CacheHint.Fetch(tracks, 1);
    }

    // Asks for the tracks' entries, a step ahead of reading them.
    internal void FetchEntries()
    {
        var all = tracks;
        for (var i = 0; i < all.Length; i++) CacheHint.Fetch(all[i], 2);
    }

    // ---- time ----

    /// <summary>Advances every track by <paramref name="delta"/> seconds, starts queued entries, finishes mixes and delivers callbacks.</summary>
    public void Update(float delta)
    {
        if (!(delta >= 0f)) delta = 0f;
        delta *= TimeScale;
        for (var i = 0; i < tracks.Length; i++)
        {
            var cur = tracks[i];
            if (cur == null) continue;
            var remaining = delta;
            if (cur.Delay > 0f && cur.lastEventTime < 0f)
            {
                cur.Delay -= remaining;
                if (cur.Delay > 0f) continue;
                remaining = -cur.Delay;
                cur.Delay = 0f;
            }
            while (true)
            {
                var next = cur.Next;
                var d = remaining * cur.TimeScale;
                if (next != null && cur.TrackTime + d >= next.Delay)
                {
                    var used = MathF.Max(0f, next.Delay - cur.TrackTime);
                    Advance(cur, used, true);
                    if (cur.TimeScale > 0f) remaining = MathF.Max(0f, remaining - used / cur.TimeScale);
                    cur.Next = null;
                    next.Delay = 0f;
                    SetCurrent(i, next, cur);
                    cur = next;
                    continue;
                }
                Advance(cur, d, true);
                break;
            }
            UpdateMixing(cur, remaining);
            if (cur.Animation.IsEmpty && cur.MixingFrom == null && cur.Next == null)
            {
                tracks[i] = null;
                EndChain(cur);
            }
        }
        Drain();
    }

    private void UpdateMixing(TrackEntry to, float delta)
    {
        var from = to.MixingFrom;
        if (from == null) return;
        UpdateMixing(from, delta);
        Advance(from, delta * from.TimeScale, false);
        to.MixTime += delta;
        if (to.MixTime < to.MixDuration) return;
        to.MixingFrom = null;
        EndChain(from);
    }

    // Moves an entry's track time on and posts its events and completions in the time passed.
    private void Advance(TrackEntry entry, float d, bool events)
    {
        var from = entry.lastEventTime;
        entry.AdvanceRaw(d);
        var to = entry.TrackTime;
        entry.lastEventTime = to;
        var clip = entry.Animation;
        if (clip.IsEmpty) return;
        var duration = clip.Duration;
        events &= clip.EventArray.Length > 0;
        if (!entry.Loop || duration <= 0f)
        {
            if (events) PostEvents(entry, clip.EventArray, from, MathF.Min(to, duration));
            if (from < duration && to >= duration) Post(NoticeKind.Complete, entry);
            return;
        }
        var first = from < 0f ? 0 : (int)MathF.Floor(from / duration);
        var last = (int)MathF.Floor(to / duration);
        if (last - first > 64) first = last - 64;
        for (var j = first; j <= last; j++)
        {
            var start = j * duration;
            if (events) PostEvents(entry, clip.EventArray, from - start, to - start);
            var end = start + duration;
            if (from < end && end <= to) Post(NoticeKind.Complete, entry);
        }
    }

    private void PostEvents(TrackEntry entry, SkeletonEvent[] events, float after, float upTo)
    {
        for (var i = 0; i < events.Length; i++)
        {
            var t = events[i].Time;
            if (t > upTo) break;
            if (t > after) notices.Add(new Notice(NoticeKind.Event, entry, events[i]));
        }
    }

    // ---- callbacks ----

    private void Post(NoticeKind kind, TrackEntry entry) => notices.Add(new Notice(kind, entry, null));

    private void Drain()
    {
        if (draining || notices.Count == 0) return;
        draining = true;
        try
        {
            for (var i = 0; i < notices.Count; i++)
            {
                var n = notices[i];
                try
                {
                    switch (n.Kind)
                    {
                        case NoticeKind.Start:
                            n.Entry.RaiseStart();
                            Start?.Invoke(n.Entry);
                            break;
                        case NoticeKind.Event:
                            n.Entry.RaiseEvent(n.Event!);
                            Event?.Invoke(n.Entry, n.Event!);
                            break;
                        case NoticeKind.Complete:
                            n.Entry.RaiseComplete();
                            Complete?.Invoke(n.Entry);
                            break;
                        case NoticeKind.End:
                            n.Entry.RaiseEnd();
                            End?.Invoke(n.Entry);
                            break;
                        case NoticeKind.Recycle:
                            Recycle(n.Entry);
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"skeleton {Data.Name}: {n.Kind} callback of {n.Entry.Animation.Name}");
                }
            }
        }
        finally
        {
            notices.Clear();
            draining = false;
        }
    }
}
