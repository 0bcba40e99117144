/*
 * Runs an animation state that may keep its last pose beside a twin posed in full, and fails at
 * the first frame where bones or attachments differ. Each case builds two pairs of state and
 * skeleton and feeds both the same script and time steps for 100 frames. The order within a frame
 * is fixed: Act makes changes, Update moves time, Apply poses, Act runs again for after-pose
 * changes, the world pass follows and Same compares. The static AlwaysPose flag makes the
 * difference, raised just around the full twin's Apply. Callbacks go into one list per twin,
 * compared at the end.
 */
namespace Engine.Tests.Skeletons;

/// <summary>
/// An animation state keeps the pose it applied last while its one track would pose the same clip at the same time
/// over a skeleton nothing has touched since. A twin posed in full every frame gets the same updates and the same
/// changes from outside; every bone's local and world values, to the bit, and every slot's attachment must match.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonKeptPoseTests : IDisposable
{
    /// <summary>
    /// The clips key different parts, so a change of clip can leave traces of the one before: land
    /// keys body and the wing slot, dive keys root and tip, still has a single key on tip. The
    /// event of land sits at 0.4, its very end, so one step can bring both the event and the
    /// completion.
    /// </summary>
    private const string Json = """
    {
      "name": "lander",
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "x": 0.5, "rotation": 170 },
        { "name": "wing", "parent": "body", "x": 1, "scaleX": 0.8, "shearY": 3 },
        { "name": "tip", "parent": "wing", "x": 0.7 }
      ],
      "slots": [ { "name": "wing", "bone": "wing", "attachment": "up" }, { "name": "tail", "bone": "body", "attachment": "t" } ],
      "skins": {
        "default": { "wing": { "up": { "look": "w_up" }, "down": { "look": "w_down" } }, "tail": { "t": { "look": "tail" } } },
        "red": { "wing": { "up": { "look": "w_up_red" }, "down": { "look": "w_down_red" } } }
      },
      "events": { "touch": {} },
      "animations": {
        "land": {
          "duration": 0.4,
          "bones": { "body": { "rotate": [ [0, 170], [0.4, 100] ], "translate": [ [0, 0.5, 0], [0.2, 0.6, 0.1, "step"], [0.4, 0.4, -0.2] ] } },
          "slots": { "wing": { "attachment": [ [0, "up"], [0.3, "down"] ] } },
          "events": [ { "time": 0.4, "name": "touch" } ]
        },
        "flap": {
          "duration": 0.7,
          "bones": { "wing": { "rotate": [ [0, 0], [0.35, 40], [0.7, 0] ], "scale": [ [0, 0.8, 1], [0.7, 0.8, 1] ] } },
          "slots": { "wing": { "attachment": [ [0, "up"], [0.35, "down"] ] } }
        },
        "still": { "duration": 0.5, "bones": { "tip": { "rotate": [ [0, 12.5] ] } } },
        "dive": { "duration": 1.1, "bones": { "root": { "translate": [ [0, 0, 0], [1.1, 2, -3] ] }, "tip": { "rotate": [ [0, 5] ] } } }
      }
    }
    """;

    public SkeletonKeptPoseTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
    }

    /// <summary>
    /// AlwaysPose is static, so without this a throw inside the full twin's Apply would leave it
    /// raised for later tests.
    /// </summary>
    public void Dispose() => SkeletonAnimationState.AlwaysPose = false;

    // What happens to both twins at a frame, before the update; a negative frame -n: every frame from n on, between
    // the pose and the world pass (where a listener of the pose would move bones).
    private static void Act(string script, int frame, SkeletonAnimationState state, Skeleton sk, bool afterPose)
    {
        foreach (var part in script.Split(','))
        {
            var (at, what) = (int.Parse(part[..part.IndexOf(':')]), part[(part.IndexOf(':') + 1)..]);
            // Before the pose a part runs on its own frame; after the pose only negative parts
            // run. With -20:nudge, the first call skips it because no frame equals -20, and the
            // second runs it from frame 20 to 99. Zero has no negative, so an after-pose change
            // can start at frame 1 at the earliest.
            if (afterPose ? !(at < 0 && frame >= -at) : at != frame) continue;
            switch (what)
            {
                case "land": state.SetAnimation(0, "land", false); break;
                case "land-loop": state.SetAnimation(0, "land", true); break;
                case "flap": state.SetAnimation(0, "flap", true); break;
                case "still": state.SetAnimation(0, "still", true); break;
                case "dive": state.SetAnimation(0, "dive", false); break;
                case "mix": state.SetMix("land", "dive", 0.25f); break;
                case "queue": state.AddAnimation(0, "land", false, 0f); break;
                case "queue-late": state.AddAnimation(0, "still", true, 0.3f); break;
                case "wait": state.AddAnimation(0, "still", true, 0.1f); break;
                case "empty": state.SetEmptyAnimation(0, 0.2f); break;
                case "clear": state.ClearTrack(0); break;
                case "top": state.SetAnimation(1, "still", true); break;
                case "top-clear": state.ClearTrack(1); break;
                case "top-stop": state.GetCurrent(1)!.TimeScale = 0f; break;
                case "dive-at": state.SetAnimation(0, "dive", false)!.TrackTime = 0.4f; break;
                case "stop": state.TimeScale = 0f; break;
                case "go": state.TimeScale = 1f; break;
                case "half": state.GetCurrent(0)!.Alpha = 0.5f; break;
                case "full": state.GetCurrent(0)!.Alpha = 1f; break;
                case "bone": sk.FindBone("body")!.Rotation = 33f + frame; break;
                // Adds to the value it finds, so a pose kept by mistake shows up: posing land in
                // full writes body's rotation afresh, while a kept pose would let it drift by 1
                // more each frame.
                case "nudge": sk.FindBone("body")!.Rotation += 1f; break;
                case "bone-same": sk.FindBone("body")!.Rotation = sk.FindBone("body")!.Rotation; break;
                case "tip": sk.FindBone("tip")!.Rotation = 2f * frame; break;
                case "attach": sk.SetAttachment("wing", "up"); break;
                case "attach-off": sk.FindSlot("wing")!.Attachment = null; break;
                case "skin": sk.SetSkin("red"); break;
                case "skin-off": sk.SetSkin(null); break;
                case "setup": sk.SetToSetupPose(); break;
                case "slots-setup": sk.SetSlotsToSetupPose(); break;
                case "move": sk.X = 0.25f * frame; break;
                // A misspelt word fails the test, though only once its frame is reached, since
                // parts for other frames are skipped above.
                default: throw new ArgumentException(what);
            }
        }
    }

    [Theory]
    [InlineData("held end", "0:land")]
    [InlineData("one key held", "0:still")]
    [InlineData("stopped clock", "0:flap,20:stop,45:go,60:stop")]
    [InlineData("bone moved from outside after the end", "0:land,30:bone,31:bone-same,50:tip")]
    [InlineData("bone moved every frame after the pose", "0:land,-20:nudge")]
    [InlineData("attachment set from outside", "0:land,30:attach,50:attach-off")]
    [InlineData("skin changed", "0:land,30:skin,50:attach,70:skin-off")]
    [InlineData("setup pose and placement", "0:land,30:setup,40:slots-setup,50:move")]
    [InlineData("track changed mid-way", "0:land,30:dive,60:land,61:land")]
    [InlineData("other clip at the same time", "0:land,29:stop,30:dive-at,40:go")]
    [InlineData("blend in and out", "0:mix,1:land,30:dive,35:land,70:empty")]
    [InlineData("queued after the end", "0:land,30:queue,31:queue-late")]
    [InlineData("second track", "0:land,30:top,50:top-clear,55:tip")]
    [InlineData("second track held over a moving one", "0:flap,30:top,31:top-stop,50:top-clear")]
    [InlineData("part strength", "0:land,30:half,31:bone,50:full")]
    [InlineData("cleared and set again", "0:land,30:clear,31:tip,40:land")]
    [InlineData("delayed start on an empty track", "0:land,30:clear,31:wait")]
    [InlineData("loop at a boundary", "0:land-loop,20:stop,40:go")]
    public void Kept_pose_matches_a_full_pose_every_frame(string name, string script)
    {
        _ = name;
        // Both skeletons share this one data object, because Same compares attachments by
        // reference and separate loads need not give the same objects.
        var data = SkeletonData.FromJson(Json, "lander.json")!;
        var kept = (state: new SkeletonAnimationState(data), sk: new Skeleton(data));
        var full = (state: new SkeletonAnimationState(data), sk: new Skeleton(data));
        var calls = new List<string>[] { [], [] };
        Listen(kept.state, calls[0]);
        Listen(full.state, calls[1]);
        // The seed is the length of the case name, so a run repeats exactly, but renaming a case
        // can change its steps. Names of equal length, such as "one key held" and "skin changed"
        // with 12, get the same steps.
        var random = new Random(name.Length);
        for (var frame = 0; frame < 100; frame++)
        {
            // Zero steps and steps that land on the clip's end and its event now and then; a zero step before every
            // eighth frame and a step of exactly a queued delay on it.
            var r = random.Next(6);
            // The conditions are tried in order, so a drawn 0 beats the 0.1 of every eighth frame.
            // In the delayed start case the clip is queued with a delay of 0.1 at frame 31, where
            // 31 % 8 is 7 and the step is 0; frame 32 then steps 0.1, just the delay, unless r is
            // 0.
            var dt = frame % 8 == 7 || r == 0 ? 0f : frame % 8 == 0 || r == 1 ? 0.1f : (float)random.NextDouble() * 0.06f;
            foreach (var (state, sk) in new[] { kept, full })
            {
                Act(script, frame, state, sk, false);
                state.Update(dt);
                SkeletonAnimationState.AlwaysPose = ReferenceEquals(state, full.state);
                state.Apply(sk);
                SkeletonAnimationState.AlwaysPose = false;
                Act(script, frame, state, sk, true);
                sk.UpdateWorldTransform();
            }
            Same(full.sk, kept.sk, $"{name}, frame {frame}");
        }
        Assert.Equal(calls[1], calls[0]);
    }

    /// <summary>
    /// The notes carry the kind of callback and the clip but no frame, so the final comparison
    /// checks their order and number.
    /// </summary>
    private static void Listen(SkeletonAnimationState state, List<string> calls)
    {
        state.Start += e => calls.Add($"start {e.Animation.Name}");
        state.Event += (e, ev) => calls.Add($"event {ev.Data.Name} of {e.Animation.Name}");
        state.Complete += e => calls.Add($"complete {e.Animation.Name}");
        state.End += e => calls.Add($"end {e.Animation.Name}");
    }

    /// <summary>
    /// Slots are paired by index, which works because both skeletons come from the same data. Two
    /// null attachments count as equal, as after attach-off.
    /// </summary>
    private static void Same(Skeleton expected, Skeleton actual, string where)
    {
        SkeletonPoseShortcutTests.SameBones(expected, actual, where);
        for (var s = 0; s < expected.Slots.Count; s++)
            Assert.True(ReferenceEquals(expected.Slots[s].Attachment, actual.Slots[s].Attachment),
                $"{where}, slot {expected.Slots[s].Name}: expected {expected.Slots[s].Attachment?.Name}, got {actual.Slots[s].Attachment?.Name}");
    }
}
