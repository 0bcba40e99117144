using Engine.Tests.Core;

namespace Engine.Tests.Skeletons;

/// <summary>
/// A skeleton with no animation on any track and no callback waiting takes a short frame step. It is compared,
/// bone by bone and track by track every frame, with a twin that takes the full step (it has a listener), while
/// game code moves bones, starts, queues and clears animations on both, with and without path constraints.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonIdleStepTests
{
    internal const string Chain = """
    {
      "name": "chain",
      "bones": [
        { "name": "root" },
        { "name": "arm", "parent": "root", "x": 1, "rotation": 90 },
        { "name": "hand", "parent": "arm", "x": 2, "rotation": -30 }
      ],
      "slots": [ { "name": "body", "bone": "hand" } ],
      "animations": {
        "wave": { "duration": 0.5, "bones": { "hand": { "rotate": [ [0, 0], [0.5, 60] ] } }, "events": [ { "time": 0.2, "name": "fire" } ] }
      },
      "events": { "fire": {} }
    }
    """;

    public SkeletonIdleStepTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
    }

    // Frame:change pairs: a bone moved by game code, an animation set, queued after a delay or cleared.
    [Theory]
    [InlineData(false, "3:bone,6:bone,10:set,30:clear,33:bone,40:queue,60:clear,61:bone")]
    [InlineData(true, "3:bone,6:bone,10:set,30:clear,33:bone,40:queue,60:clear,61:bone")]
    [InlineData(false, "0:queue,2:bone,20:clear,21:set-once,45:bone,50:flip")]
    [InlineData(true, "0:queue,2:bone,20:clear,21:set-once,45:bone,50:flip")]
    public void An_idle_skeleton_steps_as_one_taking_the_full_step(bool withPaths, string script)
    {
        var data = withPaths ? SkeletonFixture.Load() : SkeletonData.FromJson(Chain, "chain.json")!;
        var clip = withPaths ? "shoot" : "wave";
        var bone = withPaths ? "hand" : "arm";
        var shortStep = Make(data);
        var fullStep = Make(data);
        var calls = new List<string>[] { [], [] };
        var pair = new[] { shortStep, fullStep };
        for (var i = 0; i < 2; i++)
        {
            var n = i;
            pair[i].AnimationState!.Event += (e, ev) => calls[n].Add($"event {ev.Data.Name} at {Time.FrameCount}");
            pair[i].AnimationState!.Complete += e => calls[n].Add($"complete {e.Animation.Name} at {Time.FrameCount}");
            pair[i].AnimationState!.End += e => calls[n].Add($"end {e.Animation.Name} at {Time.FrameCount}");
        }
        // A listener between posing and the world pass: the full step every frame.
        fullStep.UpdateLocal += _ => { };
        // What a step after theirs reads of both, between the frame steps and the after-frame steps.
        var midFrame = new List<string>[] { [], [] };
        new GameObject("reader").AddComponent<Recorder>().OnUpdate = _ =>
        {
            midFrame[0].Add(Look(shortStep));
            midFrame[1].Add(Look(fullStep));
        };
        var changes = script.Split(',').Select(s => s.Split(':')).ToDictionary(p => int.Parse(p[0]), p => p[1]);
        for (var frame = 0; frame < 70; frame++)
        {
            if (changes.TryGetValue(frame, out var change))
            {
                foreach (var sk in pair)
                {
                    switch (change)
                    {
                        case "bone":
                            sk.FindBone(bone)!.Rotation = frame * 3.5f;
                            break;
                        case "set":
                            sk.SetAnimation(0, clip, true);
                            break;
                        case "set-once":
                            sk.SetAnimation(1, clip, false);
                            break;
                        case "queue":
                            sk.AddAnimation(0, clip, false, 0.3f);
                            break;
                        case "clear":
                            sk.AnimationState!.ClearTracks();
                            break;
                        case "flip":
                            sk.FlipX = true;
                            break;
                    }
                }
            }
            Runtime.Step();
            Assert.Equal(Look(fullStep), Look(shortStep));
        }
        Assert.Equal(midFrame[1], midFrame[0]);
        Assert.Equal(calls[1], calls[0]);
        Assert.NotEmpty(calls[0]);
    }

    internal static AnimatedSkeleton Make(SkeletonData data)
    {
        var sk = new GameObject("rig").AddComponent<AnimatedSkeleton>();
        sk.SkeletonData = data;
        return sk;
    }

    // Every bone's local values and world transform, every slot's attachment, and every track's entry and times.
    internal static string Look(AnimatedSkeleton sk)
    {
        var s = sk.Skeleton!;
        var lines = s.Bones.Select(b => $"{b.Name}: {b.X:R} {b.Y:R} {b.Rotation:R} {b.ScaleX:R} {b.ScaleY:R} / {b.A:R} {b.B:R} {b.C:R} {b.D:R} {b.WorldX:R} {b.WorldY:R}").ToList();
        foreach (var slot in s.DrawOrderSlots) lines.Add($"{slot.Name}: {slot.Attachment?.Name ?? "none"}");
        var state = sk.AnimationState!;
        for (var i = 0; i < state.TrackCount; i++)
        {
            var t = state.GetCurrent(i);
            lines.Add(t == null ? $"track {i}: none" : $"track {i}: {t.Animation.Name} at {t.TrackTime:R}, delay {t.Delay:R}, next {t.Next?.Animation.Name ?? "none"}");
        }
        return string.Join("\n", lines);
    }
}
