namespace Engine;

/// <summary>The animated properties of a bone, each a scalar channel of its own.</summary>
public enum BoneChannel
{
    Rotation,
    X,
    Y,
    ScaleX,
    ScaleY,
    ShearX,
    ShearY,
}

/// <summary>Keys of one scalar channel: linear between keys unless a key is stepped (held until the next).</summary>
public sealed class KeyCurve
{
    internal KeyCurve(float[] times, float[] values, bool[] stepped)
    {
        Times = times;
        Values = values;
        Stepped = stepped;
    }

    public float[] Times { get; }
    public float[] Values { get; }
    public bool[] Stepped { get; }

    public float Sample(float time)
    {
        var times = Times;
        var n = times.Length;
        if (time <= times[0]) return Values[0];
        if (time >= times[n - 1]) return Values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        if (Stepped[lo]) return Values[lo];
        var span = times[hi] - times[lo];
        var t = span > 0f ? (time - times[lo]) / span : 1f;
        return Values[lo] + (Values[hi] - Values[lo]) * t;
    }
}

/// <summary>Attachment switches of one slot: from each key's time on, the slot shows the named attachment (null: nothing).</summary>
public sealed class AttachmentKeys
{
    internal AttachmentKeys(int slotIndex, float[] times, string?[] names)
    {
        SlotIndex = slotIndex;
        Times = times;
        Names = names;
    }

    public int SlotIndex { get; }
    public float[] Times { get; }
    public string?[] Names { get; }

    /// <summary>The key in force at a time, or -1 before the first key.</summary>
    public int KeyAt(float time)
    {
        var k = -1;
        for (var i = 0; i < Times.Length && Times[i] <= time; i++) k = i;
        return k;
    }
}

/// <summary>A named skeleton animation: its duration, bone keys, attachment switches and events.</summary>
public sealed class SkeletonClip
{
    public const int ChannelsPerBone = 7;

    internal static readonly SkeletonClip Empty = new("<empty>", 0f, 0, Array.Empty<(int, KeyCurve)>(), Array.Empty<AttachmentKeys>(), Array.Empty<SkeletonEvent>());

    private readonly int[] curveOfChannel;

    internal SkeletonClip(string name, float duration, int boneCount, (int Channel, KeyCurve Curve)[] curves, AttachmentKeys[] attachments, SkeletonEvent[] events)
    {
        Name = name;
        Duration = duration;
        Channels = new int[curves.Length];
        Curves = new KeyCurve[curves.Length];
        curveOfChannel = new int[boneCount * ChannelsPerBone];
        Array.Fill(curveOfChannel, -1);
        for (var i = 0; i < curves.Length; i++)
        {
            Channels[i] = curves[i].Channel;
            Curves[i] = curves[i].Curve;
            curveOfChannel[curves[i].Channel] = i;
        }
        AttachmentArray = attachments;
        EventArray = events;
        var unique = new List<int>(curves.Length);
        foreach (var ch in Channels)
            if (!unique.Contains(ch)) unique.Add(ch);
        UniqueChannels = unique.ToArray();
        UniqueCurves = new KeyCurve[UniqueChannels.Length];
        for (var i = 0; i < UniqueChannels.Length; i++) UniqueCurves[i] = Curves[curveOfChannel[UniqueChannels[i]]];
    }

    public string Name { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; }

    /// <summary>Channel id (bone index × 7 + <see cref="BoneChannel"/>) of each curve.</summary>
    internal int[] Channels { get; }

    internal KeyCurve[] Curves { get; }

    /// <summary>Each keyed channel once, in the order of <see cref="Channels"/>, with the curve that keys it.</summary>
    internal int[] UniqueChannels { get; }

    internal KeyCurve[] UniqueCurves { get; }

    public IReadOnlyList<AttachmentKeys> Attachments => AttachmentArray;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<SkeletonEvent> Events => EventArray;

    internal AttachmentKeys[] AttachmentArray { get; }

    internal SkeletonEvent[] EventArray { get; }

    internal bool IsEmpty => ReferenceEquals(this, Empty);

    /// <summary>The curve keying a channel, or null.</summary>
    internal KeyCurve? CurveOf(int channel) =>
        (uint)channel < (uint)curveOfChannel.Length && curveOfChannel[channel] >= 0 ? Curves[curveOfChannel[channel]] : null;

    /// <summary>Whether the animation keys a bone channel.</summary>
    public bool Keys(int boneIndex, BoneChannel channel) => CurveOf(boneIndex * ChannelsPerBone + (int)channel) != null;

    public override string ToString() => Name;
}
