using System.Numerics;

namespace Engine;

/// <summary>
/// The shared, read-only description of one skeleton: bones, slots, skins, path constraints, events
/// and animations. Loaded from a JSON descriptor (<see cref="FromJson"/>, format in FORMAT.md beside
/// this file) and shared by every skeleton instance built from it. It is an engine asset, so template
/// copies keep pointing at the same data.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    internal readonly List<BoneData> bones = new();
    internal readonly List<SlotData> slots = new();
    internal readonly List<Skin> skins = new();
    internal readonly List<PathConstraintData> paths = new();
    internal readonly List<SkeletonClip> animations = new();
    internal readonly Dictionary<string, EventData> events = new(StringComparer.Ordinal);
    internal readonly Dictionary<(string From, string To), float> mixes = new();
    private readonly HashSet<(string Kind, string Name)> reportedMissing = new();

    public SkeletonData(string name) => Name = name;

    /// <summary>The file the data was read from (for messages), or empty.</summary>
    public string FileName { get; internal set; } = string.Empty;

    public IReadOnlyList<BoneData> Bones => bones;

    public IReadOnlyList<SlotData> Slots => slots;

    public IReadOnlyList<Skin> Skins => skins;

    public IReadOnlyList<PathConstraintData> PathConstraints => paths;

    public IReadOnlyList<SkeletonClip> Animations => animations;

    public IReadOnlyCollection<EventData> Events => events.Values;

    /// <summary>The skin every lookup falls back to; always present.</summary>
    public Skin DefaultSkin { get; internal set; } = new("default");

    /// <summary>Mix duration used when no pair is given.</summary>
    public float DefaultMix { get; set; }

    /// <summary>Mix durations by animation name pair, as the descriptor gave them.</summary>
    public IReadOnlyDictionary<(string From, string To), float> Mixes => mixes;

    public BoneData? FindBone(string name)
    {
        foreach (var b in bones)
            if (b.Name == name) return b;
        return null;
    }

    // Bone indices by name, made once for the data and shared by every skeleton built from it (a skeleton's bones
    // are indexed as the data's). The first bone of a name wins, as a search from the front finds it. Made again
    // should bones have been added since (only while the data is being read); a new table replaces the old one
    // whole, so a reader on another thread never sees one being filled.
    private BoneIndex? boneIndex;

    internal sealed class BoneIndex
    {
        public readonly int Count;
        public readonly Dictionary<string, int> ByName;

        public BoneIndex(List<BoneData> bones)
        {
            Count = bones.Count;
            ByName = new Dictionary<string, int>(Count, StringComparer.Ordinal);
            for (var i = 0; i < bones.Count; i++) ByName.TryAdd(bones[i].Name, i);
        }
    }

    /// <summary>The index of the first bone of a name through the shared table, or -1 (also for null).</summary>
    internal int IndexedBone(string? name)
    {
        if (name is null) return -1;
        return IndexBones().ByName.TryGetValue(name, out var i) ? i : -1;
    }

    // The table for the bones as they are now, made here if there is none for them yet. A skeleton built from the
    // data makes it then, so a look-up in play finds it made.
    internal BoneIndex IndexBones()
    {
        var index = Volatile.Read(ref boneIndex);
        if (index is null || index.Count != bones.Count)
        {
            index = new BoneIndex(bones);
            Volatile.Write(ref boneIndex, index);
        }
        return index;
    }

    public int FindBoneIndex(string name)
    {
        for (var i = 0; i < bones.Count; i++)
            if (bones[i].Name == name) return i;
        return -1;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (var s in slots)
            if (s.Name == name) return s;
        return null;
    }

    public int FindSlotIndex(string name)
    {
        for (var i = 0; i < slots.Count; i++)
            if (slots[i].Name == name) return i;
        return -1;
    }

    public Skin? FindSkin(string name)
    {
        foreach (var s in skins)
            if (s.Name == name) return s;
        return null;
    }

    public PathConstraintData? FindPathConstraint(string name)
    {
        foreach (var p in paths)
            if (p.Name == name) return p;
        return null;
    }

    /// <summary>The animation with exactly this name (letter case counts), or null.</summary>
    public SkeletonClip? FindAnimation(string? name)
    {
        if (name is null) return null;
        foreach (var a in animations)
            if (a.Name == name) return a;
        return null;
    }

    /// <summary>True when an animation has exactly this name.</summary>
    public bool HasAnimation(string? name) => FindAnimation(name) != null;

    /// <summary>The duration of a named animation in seconds, or 0 (with a warning once) when it is missing.</summary>
    public float GetAnimationDuration(string name)
    {
        var clip = FindAnimation(name);
        if (clip != null) return clip.Duration;
        ReportMissing("animation", name);
        return 0f;
    }

    public EventData? FindEvent(string name) => events.GetValueOrDefault(name);

    /// <summary>Logs a missing name once per skeleton data and name, without allocating on repeats.</summary>
    internal void ReportMissing(string kind, string? name)
    {
        var key = name ?? string.Empty;
        lock (reportedMissing)
        {
            if (!reportedMissing.Add((kind, key))) return;
        }
        Log.Warning($"skeleton {Name}: no {kind} named \"{key}\"");
    }

    /// <summary>Reads a JSON descriptor. Broken entries are reported (file and entry) and skipped; null when the file is unusable.</summary>
    public static SkeletonData? FromJson(string json, string fileName) => SkeletonJson.Read(json, fileName);
}

/// <summary>Setup pose of one bone. Bones are listed parents first.</summary>
public sealed class BoneData
{
    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;
    public float ShearX { get; internal set; }
    public float ShearY { get; internal set; }
    public float Length { get; internal set; }
}

/// <summary>Setup state of one slot: the bone it rides on, its colour and its default attachment.</summary>
public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public Color Color { get; internal set; } = Color.White;
    public string? AttachmentName { get; internal set; }
}

/// <summary>A named set of attachments per slot. Lookups fall back to the data's default skin.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> attachments = new();

    public Skin(string name) => Name = name;

    public string Name { get; }

    public Attachment? GetAttachment(int slotIndex, string name) =>
        attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    public void SetAttachment(int slotIndex, Attachment attachment) => attachments[(slotIndex, attachment.Name)] = attachment;

    public IEnumerable<(int SlotIndex, Attachment Attachment)> Entries
    {
        get
        {
            foreach (var (key, value) in attachments) yield return (key.Slot, value);
        }
    }
}

/// <summary>What a slot can show.</summary>
public abstract class Attachment
{
    protected Attachment(string name) => Name = name;

    public string Name { get; }
}

/// <summary>A picture: a look of the art catalogue placed in the slot's bone space.</summary>
public sealed class LookAttachment : Attachment
{
    public LookAttachment(string name, string look) : base(name) => Look = look;

    /// <summary>Name in the look catalogue.</summary>
    public string Look { get; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;

    /// <summary>Size of the look in bone units (0 means the look's own size).</summary>
    public float Width { get; init; }
    public float Height { get; init; }
    public Color Color { get; init; } = Color.White;

    private Matrix3x2 local;
    private bool localMade;

    /// <summary>The attachment's own placement in its bone (scale, then rotation, then offset), worked out once.</summary>
    internal ref readonly Matrix3x2 Local
    {
        get
        {
            if (!localMade)
            {
                local = Matrix3x2.CreateScale(ScaleX, ScaleY) * Matrix3x2.CreateRotation(Rotation * Mathx.Deg2Rad) * Matrix3x2.CreateTranslation(X, Y);
                localMade = true;
            }
            return ref local;
        }
    }
}

/// <summary>A hit polygon in the slot's bone space: x, y pairs.</summary>
public sealed class BoundingBoxAttachment : Attachment
{
    public BoundingBoxAttachment(string name, float[] vertices) : base(name) => Vertices = vertices;

    public float[] Vertices { get; }

    public int VertexCount => Vertices.Length / 2;
}

/// <summary>A polyline (optionally closed) in the slot's bone space, walked by fraction of its length.</summary>
public sealed class PathAttachment : Attachment
{
    private readonly float[] cumulative;

    public PathAttachment(string name, float[] vertices, bool closed) : base(name)
    {
        Vertices = vertices;
        Closed = closed;
        var n = vertices.Length / 2;
        var segments = closed ? n : n - 1;
        cumulative = new float[Math.Max(0, segments) + 1];
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % n;
            var dx = vertices[j * 2] - vertices[i * 2];
            var dy = vertices[j * 2 + 1] - vertices[i * 2 + 1];
            cumulative[i + 1] = cumulative[i] + MathF.Sqrt(dx * dx + dy * dy);
        }
    }

    public float[] Vertices { get; }

    public bool Closed { get; }

    /// <summary>Length in bone units.</summary>
    public float Length => cumulative[^1];

    /// <summary>
    /// The point at <paramref name="fraction"/> of the length (clamped to 0..1 on an open path,
    /// wrapped on a closed one) and the direction of travel in degrees, in bone space.
    /// </summary>
    public void PointAt(float fraction, out float x, out float y, out float tangentDegrees)
    {
        var n = Vertices.Length / 2;
        x = y = tangentDegrees = 0f;
        if (n == 0) return;
        if (n == 1 || Length <= 0f)
        {
            x = Vertices[0];
            y = Vertices[1];
            return;
        }
        fraction = Closed ? Mathx.Repeat(fraction, 1f) : Mathx.Clamp01(fraction);
        var d = fraction * Length;
        var segments = cumulative.Length - 1;
        var s = 0;
        while (s < segments - 1 && cumulative[s + 1] < d) s++;
        var i = s;
        var j = (s + 1) % n;
        var segLength = cumulative[s + 1] - cumulative[s];
        var t = segLength > 0f ? (d - cumulative[s]) / segLength : 0f;
        float ax = Vertices[i * 2], ay = Vertices[i * 2 + 1], bx = Vertices[j * 2], by = Vertices[j * 2 + 1];
        x = ax + (bx - ax) * t;
        y = ay + (by - ay) * t;
        tangentDegrees = MathF.Atan2(by - ay, bx - ax) * Mathx.Rad2Deg;
    }
}

/// <summary>Bones placed along the path attachment of a slot, at a fraction of its length.</summary>
public sealed class PathConstraintData
{
    internal PathConstraintData(string name, SlotData target, BoneData[] bones)
    {
        Name = name;
        Target = target;
        Bones = bones;
    }

    public string Name { get; }
    public SlotData Target { get; }
    public IReadOnlyList<BoneData> Bones { get; }

    /// <summary>Setup position as a fraction of the path length.</summary>
    public float Position { get; internal set; }

    /// <summary>Extra fraction between one constrained bone and the next.</summary>
    public float Spacing { get; internal set; }

    /// <summary>Whether the bones also turn to the path's direction.</summary>
    public bool Rotate { get; internal set; }
}

/// <summary>A named event with default values.</summary>
public sealed class EventData
{
    public EventData(string name) => Name = name;

    public string Name { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = string.Empty;
}

/// <summary>One keyed event of an animation; the same instance is handed to every listener each time it fires.</summary>
public sealed class SkeletonEvent
{
    internal SkeletonEvent(EventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data;
        Time = time;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public EventData Data { get; }
    public string Name => Data.Name;

    /// <summary>Time of the key within the animation, in seconds.</summary>
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }

    public override string ToString() => Name;
}
