/*
 * Plays one animation state over 400 uneven frames and poses two skeletons from it, one through
 * Apply and one through ApplyBlending, comparing them after each frame. The quick skeleton lives
 * through the whole run, so its world pass has earlier results to keep, and Fresh copies its local
 * values onto a new skeleton to check that pass. SameBones compares raw float bits, while slots
 * are compared by attachment instance. Order matters within a frame: the state moves on once, both
 * skeletons are posed from it, and only then are world transforms worked out.
 */
namespace Engine.Tests.Skeletons;

/// <summary>
/// The pose of a track that blends nothing in is taken by a shorter path than the general blend; both must give
/// the same bits, and the world pass that skips unchanged bones must match one worked out from scratch.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonPoseShortcutTests
{
    /// <summary>
    /// The keys hold the awkward cases: body turns from 170 to -175, which is 15 degrees across the
    /// half-turn seam but 345 the other way round, some keys hold their value by "step", and wing
    /// changes scale, shear and attachment as well.
    /// </summary>
    private const string Json = """
    {
      "name": "flyer",
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "x": 0.5, "rotation": 170 },
        { "name": "wing", "parent": "body", "x": 1, "scaleX": 0.8, "shearY": 3 },
        { "name": "tip", "parent": "wing", "x": 0.7 }
      ],
      "slots": [ { "name": "wing", "bone": "wing", "attachment": "up" } ],
      "skins": { "default": { "wing": { "up": { "look": "w_up" }, "down": { "look": "w_down" } } } },
      "animations": {
        "flap": {
          "duration": 0.7,
          "bones": {
            "body": { "rotate": [ [0, 170], [0.3, -175], [0.7, 170] ], "translate": [ [0, 0.5, 0], [0.2, 0.6, 0.1, "step"], [0.5, 0.4, -0.2], [0.7, 0.5, 0] ] },
            "wing": { "scale": [ [0, 0.8, 1], [0.35, 1.3, 0.9], [0.7, 0.8, 1] ], "shear": [ [0, 0, 3], [0.7, 4, 3] ] }
          },
          "slots": { "wing": { "attachment": [ [0, "up"], [0.35, "down"] ] } }
        },
        "still": { "duration": 0.5, "bones": { "tip": { "rotate": [ [0, 12.5] ] } } },
        "dive": {
          "duration": 1.1,
          "bones": { "root": { "translate": [ [0, 0, 0], [1.1, 2, -3] ] }, "wing": { "rotate": [ [0, 0], [0.4, 60, "step"], [1.1, -30] ] } }
        }
      }
    }
    """;

    public SkeletonPoseShortcutTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
    }

    /// <summary>
    /// The seed fixes the frame lengths, so a failing case plays back the same way. Alpha is taken
    /// below, at and above 1.
    /// </summary>
    [Theory]
    [InlineData(1, "flap", true, 1f)]
    [InlineData(2, "flap", false, 1f)]
    [InlineData(3, "flap", true, 0.35f)]
    [InlineData(4, "dive", false, 0.6f)]
    [InlineData(5, "dive", true, 1.5f)]
    [InlineData(6, "still", false, 1f)]
    public void Shortcut_pose_matches_the_general_blend_bit_for_bit(int seed, string name, bool loop, float alpha)
    {
        var data = SkeletonData.FromJson(Json, "flyer.json")!;
        var state = new SkeletonAnimationState(data);
        var quick = new Skeleton(data);
        var general = new Skeleton(data);
        var random = new Random(seed);
        state.SetAnimation(0, name, loop)!.Alpha = alpha;
        for (var frame = 0; frame < 400; frame++)
        {
            // True at frames 50, 147, 244 and 341: the even ones start "still" on track 1, the odd
            // ones put "dive" on track 0.
            if (frame % 97 == 50)
            {
                // A second track over the first, and now and then a blend to another animation on it.
                var e = frame % 2 == 0 ? state.SetAnimation(1, "still", true) : state.SetAnimation(0, "dive", loop);
                e!.Alpha = alpha;
            }
            // About one step in four has zero length, so the state's time stands still and the
            // world pass meets bones that did not change.
            state.Update(random.Next(4) == 0 ? 0f : (float)random.NextDouble() * 0.09f);
            state.Apply(quick);
            state.ApplyBlending(general);
            quick.UpdateWorldTransform();
            general.UpdateWorldTransform();
            SameBones(general, quick, $"frame {frame}");
            SameBones(Fresh(data, quick), quick, $"frame {frame}");
            for (var s = 0; s < quick.Slots.Count; s++)
                Assert.Same(general.Slots[s].Attachment, quick.Slots[s].Attachment);
        }
    }

    // A new skeleton given the same local values, its world transforms worked out once from nothing.
    private static Skeleton Fresh(SkeletonData data, Skeleton from)
    {
        var s = new Skeleton(data);
        for (var i = 0; i < from.Bones.Count; i++)
        {
            var b = from.Bones[i];
            var c = s.Bones[i];
            c.Rotation = b.Rotation;
            c.X = b.X;
            c.Y = b.Y;
            c.ScaleX = b.ScaleX;
            c.ScaleY = b.ScaleY;
            c.ShearX = b.ShearX;
            c.ShearY = b.ShearY;
        }
        s.UpdateWorldTransform();
        return s;
    }

    // Every bone's local and world values, to the bit.
    internal static void SameBones(Skeleton expected, Skeleton actual, string where)
    {
        for (var i = 0; i < expected.Bones.Count; i++)
        {
            var e = expected.Bones[i];
            var a = actual.Bones[i];
            float[] ev = [e.Rotation, e.X, e.Y, e.ScaleX, e.ScaleY, e.ShearX, e.ShearY, e.A, e.B, e.C, e.D, e.WorldX, e.WorldY];
            float[] av = [a.Rotation, a.X, a.Y, a.ScaleX, a.ScaleY, a.ShearX, a.ShearY, a.A, a.B, a.C, a.D, a.WorldX, a.WorldY];
            // Comparing bits tells 0 from -0 and lets a NaN match an identical NaN; float equality
            // does neither.
            for (var k = 0; k < ev.Length; k++)
                Assert.True(BitConverter.SingleToInt32Bits(ev[k]) == BitConverter.SingleToInt32Bits(av[k]),
                    $"{where}, bone {e.Name}, value {k}: expected {ev[k]:R}, got {av[k]:R}");
        }
    }
}
