namespace Engine;

// Posing: the tracks' curves sampled at their entries' times and written into the skeleton's bones and slots.
public sealed partial class SkeletonAnimationState
{
    /// <summary>Poses the skeleton's bones and slot attachments from the tracks (world transforms are not updated).</summary>
    public void Apply(Skeleton skeleton)
    {
        if (!ReferenceEquals(skeleton.Data, Data))
        {
            Log.WarningOnce($"skeleton-apply:{Data.Name}", $"skeleton {Data.Name}: an animation state was applied to a skeleton of other data");
            return;
        }
        if (PoseKept(skeleton)) return;
        Pose(skeleton, true);
        KeepPose(skeleton);
    }

    /// <summary>Poses with the general blending path even for a track that blends nothing in (for comparing the two).</summary>
    internal void ApplyBlending(Skeleton skeleton)
    {
        keptClip = null;
        Pose(skeleton, false);
    }

    /// <summary>Poses in full every time, never keeping the pose already applied (for comparing the two).</summary>
    internal static bool AlwaysPose;

    // The last pose applied in full: one track with no blend in or out, its clip at a time, onto a skeleton whose
    // change count then stood here. Posing the same clip at the same time again writes every keyed value and
    // attachment over itself, so while nothing has touched the skeleton since, it would change nothing.
    private SkeletonClip? keptClip;
    private Skeleton? keptSkeleton;
    private int keptTime;
    private int keptChanges;

    private bool PoseKept(Skeleton skeleton)
    {
        if (keptClip is null || AlwaysPose || !ReferenceEquals(skeleton, keptSkeleton) || skeleton.changes != keptChanges) return false;
        var cur = OnlyPlain();
        return cur is not null && ReferenceEquals(cur.Animation, keptClip) && BitConverter.SingleToInt32Bits(cur.AnimationTime) == keptTime;
    }

    private void KeepPose(Skeleton skeleton)
    {
        var cur = OnlyPlain();
        keptClip = cur?.Animation;
        if (cur is null) return;
        keptSkeleton = skeleton;
        keptTime = BitConverter.SingleToInt32Bits(cur.AnimationTime);
        keptChanges = skeleton.changes;
    }

    // The one entry posing, when it is the only entry on any track, is not waiting out a delay, blends nothing in
    // and applies at full strength (a partial strength blends over the pose beneath, which a second pass moves on).
    private TrackEntry? OnlyPlain()
    {
        TrackEntry? only = null;
        var all = tracks;
        for (var i = 0; i < all.Length; i++)
        {
            var e = all[i];
            if (e is null) continue;
            if (only is not null) return null;
            only = e;
        }
        if (only is null || only.MixingFrom is not null || !(only.Alpha >= 1f) || (only.Delay > 0f && only.lastEventTime < 0f)) return null;
        return only;
    }

    private void Pose(Skeleton skeleton, bool shortcut)
    {
        for (var i = 0; i < tracks.Length; i++)
        {
            var cur = tracks[i];
            // An entry queued on an empty track is current at once but poses nothing until Update
            // has run its delay down to zero.
            if (cur == null || (cur.Delay > 0f && cur.lastEventTime < 0f)) continue;
            var time = cur.AnimationTime;
            if (shortcut && cur.MixingFrom == null) ApplySingle(skeleton, cur, time);
            else ApplyMixed(skeleton, cur);
            // Attachments can't be blended, so the current entry switches them at once, whatever
            // its mix or alpha.
            if (!cur.Animation.IsEmpty) ApplyAttachments(skeleton, cur.Animation.AttachmentArray, time);
        }
    }

    // A track that blends nothing in: each keyed channel takes its curve's value, over what lies beneath by the alpha.
    private static void ApplySingle(Skeleton skeleton, TrackEntry entry, float time)
    {
        var clip = entry.Animation;
        // With an alpha below 1, a channel listed twice would be blended twice, hence the unique
        // list.
        var channels = clip.UniqueChannels;
        if (channels.Length == 0) return;
        var curves = clip.UniqueCurves;
        var alpha = entry.Alpha;
        var blend = alpha < 1f;
        var m = blend ? Mathx.Clamp01(alpha) : 1f;
        for (var c = 0; c < channels.Length; c++)
        {
            var ch = channels[c];
            // The id packs bone and property: 16 is bone 2 (16 / 7), property 2 (16 % 7), which is
            // Y.
            var bone = skeleton.BoneAt(ch / SkeletonClip.ChannelsPerBone);
            var kind = (BoneChannel)(ch % SkeletonClip.ChannelsPerBone);
            var v = curves[c].Sample(time);
            if (blend) v = Blend(bone.GetChannel(kind), v, m, kind == BoneChannel.Rotation);
            bone.SetChannel(kind, v);
        }
    }

    // A track blending in from older entries: every channel any of them keys, once, oldest entry first.
    private void ApplyMixed(Skeleton skeleton, TrackEntry cur)
    {
        var n = 0;
        // Index 0 is the current entry and n - 1 the oldest.
        for (var e = cur; e != null && n < MaxChain; e = e.MixingFrom) chain[n++] = e;
        // A new stamp makes all earlier marks stale without clearing the array. Before the counter
        // can overflow, the marks go back to 0 and stamping restarts at 1.
        if (++stamp == int.MaxValue)
        {
            Array.Clear(channelStamp);
            stamp = 1;
        }
        for (var k = 0; k < n; k++)
        {
            var channels = chain[k].Animation.Channels;
            for (var c = 0; c < channels.Length; c++)
            {
                var ch = channels[c];
                // ApplyChannel already combines the whole chain; a second call would take its own
                // result as the base.
                if (channelStamp[ch] == stamp) continue;
                channelStamp[ch] = stamp;
                ApplyChannel(skeleton, ch, n, cur.Alpha);
            }
        }
        // Drops the references, as entries return to the pool and are reused.
        Array.Clear(chain, 0, n);
    }

    private void ApplyChannel(Skeleton skeleton, int ch, int n, float alpha)
    {
        var bone = skeleton.BoneAt(ch / SkeletonClip.ChannelsPerBone);
        var kind = (BoneChannel)(ch % SkeletonClip.ChannelsPerBone);
        var angle = kind == BoneChannel.Rotation;
        var baseValue = bone.GetChannel(kind);
        var v = baseValue;
        var keyed = false;
        for (var k = n - 1; k >= 0; k--)
        {
            var curve = chain[k].Animation.CurveOf(ch);
            // The oldest entry has nothing under it to mix with, so its value counts in full.
            if (k == n - 1)
            {
                if (curve == null) continue;
                v = curve.Sample(chain[k].AnimationTime);
                keyed = true;
                continue;
            }
            var m = chain[k].MixAlpha;
            if (curve != null)
            {
                var own = curve.Sample(chain[k].AnimationTime);
                v = Blend(keyed ? v : baseValue, own, m, angle);
                keyed = true;
            }
            else if (keyed)
            {
                // An older entry keys this channel and this one doesn't, so the value fades to the
                // setup pose: from 40 with setup 10 and m 0.5, it becomes 25.
                v = Blend(v, Setup(bone.Data, kind), m, angle);
            }
        }
        if (!keyed) return;
        // Alpha weighs the finished mix against the value the bone held before this track.
        if (alpha < 1f) v = Blend(baseValue, v, Mathx.Clamp01(alpha), angle);
        bone.SetChannel(kind, v);
    }

    private static float Blend(float a, float b, float t, bool angle)
    {
        // Returns b itself, free of the rounding that a + (b - a) can bring.
        if (t >= 1f) return b;
        return angle ? a + Mathx.DeltaAngle(a, b) * t : a + (b - a) * t;
    }

    private static void ApplyAttachments(Skeleton skeleton, AttachmentKeys[] keys, float time)
    {
        if (keys.Length == 0) return;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i].KeyAt(time);
            // Before its first key the slot keeps what it shows.
            if (k < 0) continue;
            var slot = skeleton.SlotAt(keys[i].SlotIndex);
            var name = keys[i].Names[k];
            if (name == null)
            {
                slot.Attachment = null;
                continue;
            }
            if (slot.Attachment != null && slot.Attachment.Name == name) continue;
            var a = skeleton.GetAttachment(slot.Data.Index, name);
            // An unknown name is reported and the slot's present attachment stays.
            if (a == null)
            {
                skeleton.Data.ReportMissing($"attachment in slot {slot.Name}", name);
                continue;
            }
            slot.Attachment = a;
        }
    }

    private static float Setup(BoneData b, BoneChannel c) => c switch
    {
        BoneChannel.Rotation => b.Rotation,
        BoneChannel.X => b.X,
        BoneChannel.Y => b.Y,
        BoneChannel.ScaleX => b.ScaleX,
        BoneChannel.ScaleY => b.ScaleY,
        BoneChannel.ShearX => b.ShearX,
        _ => b.ShearY,
    };
}
