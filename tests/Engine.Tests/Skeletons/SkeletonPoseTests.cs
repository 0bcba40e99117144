/*
 * Checks a skeleton from its bones up to the components that show it: world placement, animation
 * over values set by the game, path constraints, draw items, templates, bounding boxes, allocation
 * and the handling of missing names. Tests either build a bare Skeleton from the fixture's data
 * and call UpdateWorldTransform themselves, or put a component on a GameObject and let
 * Runtime.Step or a direct call bring the pose up to date. Local values set on a bone reach its
 * children only after such an update. The expected numbers come from the fixture's small rig,
 * whose arm sits at x 1, turned 90 degrees, with the hand 2 along it.
 */
using System.Numerics;

namespace Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class SkeletonPoseTests
{
    private readonly SkeletonData data;

    /// <summary>
    /// Runs before each test. Without ResetOnce, a message logged once by an earlier test would
    /// stay silent here and the tests that count log lines would come up short.
    /// </summary>
    public SkeletonPoseTests()
    {
        Runtime.Reset();
        Log.ResetOnce();
        data = SkeletonFixture.Load();
    }

    /// <summary>
    /// The tolerance is a distance between points, not a limit per axis; it absorbs the rounding of
    /// sines, cosines and matrix products.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    // object position, object scale, flip: world position of "hand" (arm at x 1 turned 90°, hand 2 along the arm)
    [InlineData(0f, 0f, 1f, false, 1f, 2f)]
    [InlineData(10f, 5f, 2f, false, 12f, 9f)]
    [InlineData(0f, 0f, 1f, true, -1f, 2f)]
    public void Bone_world_positions_follow_the_parent_chain_and_the_object(float ox, float oy, float scale, bool flip, float hx, float hy)
    {
        // In the second case the hand's (1, 2) in the skeleton is doubled and moved by (10, 5): 10
        // + 2 * 1 = 12 and 5 + 2 * 2 = 9.
        var go = new GameObject("rig");
        go.Transform.Position = new Vector3(ox, oy, 0f);
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var skel = go.AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        skel.FlipX = flip;
        skel.Skeleton!.UpdateWorldTransform();

        Near(new Vector3(hx, hy, 0f), skel.GetBoneWorldPosition("hand"));
        // The flip mirrors x only, and the hand's x axis points straight up, so its world rotation
        // is 90 in the flipped case too.
        Assert.Equal(90f, skel.FindBone("hand")!.WorldRotationX, 3);
        Assert.Equal(flip ? -1f : 1f, MathF.Sign(skel.Skeleton.ScaleX));
    }

    [Fact]
    public void Game_set_bone_values_move_children_once_world_transforms_update()
    {
        var sk = new Skeleton(data);
        var arm = sk.FindBone("arm")!;
        var hand = sk.FindBone("hand")!;
        arm.Rotation = 0f;
        arm.ScaleX = 0.5f;
        sk.UpdateWorldTransform();
        // With the arm flat and its x scale halved, the hand's 2 along the arm counts as 1: 1 + 2
        // * 0.5 = 2.
        Assert.Equal(new Vector2(2f, 0f), hand.WorldPosition);
        Assert.Equal(0f, hand.WorldRotationX, 3);

        arm.Rotation = 45f;
        sk.UpdateWorldTransform();
        // The arm's own angle is taken as measured from its parent, not added to its present turn:
        // 45 gives 45, not 90. The root is not turned here, so local and world angles agree.
        Assert.Equal(45f, arm.LocalToWorldRotation(arm.Rotation), 3);
        Assert.Equal(30f, arm.WorldToLocalRotation(30f), 3);
        Assert.Equal(45f, arm.WorldToLocalRotationX, 3);
        // The hand hangs under a turned arm with uneven scale, so the round trip needs a true
        // matrix inverse; undoing rotation and position alone would not bring the point back.
        var back = hand.WorldToLocal(hand.LocalToWorld(new Vector2(0.3f, -0.2f)));
        Assert.True(Vector2.Distance(new Vector2(0.3f, -0.2f), back) < 1e-5f);
    }

    [Fact]
    public void Unkeyed_game_values_survive_animation_while_keyed_ones_are_overwritten()
    {
        var go = new GameObject("rig");
        var skel = go.AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        skel.SetAnimation(0, "shoot", true); // keys arm rotation 0
        var root = skel.FindBone("root")!;
        var arm = skel.FindBone("arm")!;
        // "shoot" has no key for the root's scale, so this value must come through the step to the
        // bit, while the arm's 30 gives way to the keyed 0.
        root.ScaleX = -0.34f;
        arm.Rotation = 30f;
        Runtime.Step();
        Assert.Equal(-0.34f, root.ScaleX);
        Assert.Equal(0f, arm.Rotation);
    }

    [Fact]
    public void Path_constraint_places_its_bone_at_a_fraction_of_the_path()
    {
        var go = new GameObject("bar");
        go.Transform.Position = new Vector3(1f, 1f, 0f);
        var skel = go.AddComponent<UIAnimatedSkeleton>();
        skel.SkeletonData = data;
        Assert.True(skel.SetPathPosition("healthBarPath", 0.5f));
        skel.Skeleton!.UpdateWorldTransform();
        // The object stands at (1, 1), so the halfway point is 2 along the path's x and the end,
        // checked below, is 4.
        Near(new Vector3(3f, 1f, 0f), skel.GetBoneWorldPosition("fill"));

        skel.SetPathPosition("healthBarPath", 2f); // open paths clamp
        skel.Skeleton.UpdateWorldTransform();
        Near(new Vector3(5f, 1f, 0f), skel.GetBoneWorldPosition("fill"));
        Assert.True(skel.IsUI);
    }

    [Fact]
    public void Draw_items_give_looks_in_order_with_world_placement_and_tint()
    {
        var go = new GameObject("rig");
        go.Transform.Position = new Vector3(10f, 0f, 2f);
        var skel = go.AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        skel.Color = new Color(1f, 1f, 1f, 0.5f);

        var item = Assert.Single(skel.CollectDrawItems().ToArray());
        Assert.Equal("rig_body", item.Look);
        // Mapping the origin reads the matrix's translation: the object's x of 10 plus 0.5 for the
        // attachment's place in the skeleton.
        Assert.Equal(new Vector2(10.5f, 0f), Vector2.Transform(Vector2.Zero, item.World));
        Assert.Equal(2f, item.Z);
        // The slot's colour is multiplied by the component's, so the slot's alpha of 128 / 255 is
        // halved by the tint.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f * (128 / 255f)), item.Color);
        Assert.Equal((2f, 1f), (item.Width, item.Height));

        Assert.True(skel.SetSkin("blue"));
        Assert.Equal("rig_body_blue", skel.CollectDrawItems()[0].Look);
        // A fully clear tint leaves nothing to see, so no item is given at all rather than one
        // with zero alpha.
        skel.Color = Color.Clear;
        Assert.Equal(0, skel.CollectDrawItems().Length);
    }

    [Theory]
    // The object's own pose, then its parent's and grandparent's: at the origin, turned and scaled, a negative zero,
    // and a scale so large that the points stop being finite.
    [InlineData(10f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 30f, 2f)]
    [InlineData(3f, -2f, 45f, 0.5f, -0f, 0f, 0f, 1f, -20f, -1.5f)]
    [InlineData(1f, 1f, 10f, -1f, 2f, 3f, 60f, 2f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 3e38f, 0f, 0f, 0f, 3e38f, 15f, 1f)]
    public void Items_are_placed_as_the_transform_maps_points_to_the_bit(float x, float y, float angle, float scale,
        float parentX, float parentY, float parentAngle, float parentScale, float rootAngle, float rootScale)
    {
        // The chain is root, parent, rig, each set by local values, so the expected placement has
        // to run through all three transforms.
        var root = new GameObject("root");
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rootAngle * Mathx.Deg2Rad);
        root.Transform.LocalScale = new Vector3(rootScale, rootScale, 1f);
        var parent = new GameObject("parent");
        parent.Transform.SetParent(root.Transform, false);
        parent.Transform.LocalPosition = new Vector3(parentX, parentY, 0f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, parentAngle * Mathx.Deg2Rad);
        parent.Transform.LocalScale = new Vector3(parentScale, parentScale, 1f);
        var go = new GameObject("rig");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(x, y, 0.5f);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathx.Deg2Rad);
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var skel = go.AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        skel.Skeleton!.UpdateWorldTransform();

        var t = go.Transform;
        // The object's 2D matrix is read off by mapping the origin and the two unit points; taking
        // the origin away leaves the images of the x and y axes.
        var o = t.TransformPoint(Vector3.Zero);
        var ax = t.TransformPoint(Vector3.UnitX) - o;
        var ay = t.TransformPoint(Vector3.UnitY) - o;
        // Matrix3x2 works on row vectors: the first row is where the x axis goes, the second the y
        // axis, the third the translation.
        var objectMatrix = new Matrix3x2(ax.X, ax.Y, ay.X, ay.Y, o.X, o.Y);
        var items = skel.CollectDrawItems().ToArray();
        // Without this, an empty list would pass the loop below unchecked.
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            var b = item.Slot.Bone;
            // With row vectors the leftmost matrix acts first: attachment, then bone, then object.
            // The bone goes in as A, C, B, D because A and C are the image of its x axis. The
            // order of the products also decides the rounding, which a comparison to the bit can
            // see.
            var expected = ((LookAttachment)item.Slot.Attachment!).Local * new Matrix3x2(b.A, b.C, b.B, b.D, b.WorldX, b.WorldY) * objectMatrix;
            // In the last case 3e38 * 3e38 overflows float, so infinities and NaNs can turn up;
            // bits compare those, and a negative zero, exactly.
            Assert.Equal(Bits(expected), Bits(item.World));
            Assert.Equal(BitConverter.SingleToUInt32Bits(o.Z), BitConverter.SingleToUInt32Bits(item.Z));
        }
    }

    private static uint[] Bits(Matrix3x2 m) =>
        [.. new[] { m.M11, m.M12, m.M21, m.M22, m.M31, m.M32 }.Select(BitConverter.SingleToUInt32Bits)];

    [Fact]
    public void Template_copies_build_their_own_skeleton_from_the_shared_data()
    {
        // The template names its data instead of holding it, so the data has to be in the library
        // by the time the copies look it up.
        SkeletonLibrary.Register(data);
        var template = Templates.Create("Rig");
        var skel = template.AddComponent<AnimatedSkeleton>();
        skel.DataName = "rig";
        skel.InitialAnimation = "walk";
        skel.InitialSkin = "blue";
        Templates.Register("Rig", template);

        var a = Templates.Instantiate("Rig")!.GetComponent<AnimatedSkeleton>()!;
        var b = Templates.Instantiate("Rig")!.GetComponent<AnimatedSkeleton>()!;
        Assert.NotSame(a.Skeleton, b.Skeleton);
        Assert.Same(a.SkeletonData, b.SkeletonData);
        // No step has run yet: the initial animation and skin must already be in place when
        // Instantiate returns.
        Assert.Equal("walk", a.GetCurrent(0)!.Animation.Name);
        Assert.Equal("rig_body_blue", ((LookAttachment)a.FindSlot("body")!.Attachment!).Look);
    }

    // ---- bounding boxes ----

    private (AnimatedSkeleton Skel, BoundingBoxTracker Box) SpawnWithBox(bool onChild)
    {
        var go = new GameObject("rig");
        go.Transform.Position = new Vector3(10f, 0f, 0f);
        var skel = go.AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        var holder = go;
        // The child's offset and uneven scale are there to be ignored: the box belongs to the
        // skeleton's bone, so both kinds of holder must give the same box.
        if (onChild)
        {
            holder = new GameObject("hitArea");
            holder.Transform.SetParent(go.Transform, false);
            holder.Transform.LocalPosition = new Vector3(3f, -2f, 0f);
            holder.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        }
        var box = holder.AddComponent<BoundingBoxTracker>();
        box.SlotName = "hit";
        return (skel, box);
    }

    /// <summary>
    /// The points bracket a box around (11, 0), which is the object's 10 plus the arm's 1: its
    /// right edge lies between 11 and 11.6, its top between 0.4 and 0.6.
    /// </summary>
    [Theory]
    [InlineData(false, 11f, 0.4f, true)]
    [InlineData(false, 11.6f, 0f, false)]
    [InlineData(false, 10.6f, -0.45f, true)]
    [InlineData(true, 11f, 0.4f, true)]
    [InlineData(true, 11f, 0.6f, false)]
    [InlineData(true, 9.4f, 0f, false)]
    public void The_current_box_follows_the_bone_it_rides_on(bool onChild, float x, float y, bool inside)
    {
        var (_, box) = SpawnWithBox(onChild);
        var collider = box.CurrentCollider;
        Assert.NotNull(collider);
        Assert.Equal(inside, collider!.OverlapPoint(new Vector2(x, y)));
        // Bounds can be held to the same answer because a quarter turn keeps the box's sides along
        // the axes; at another angle the bounds would reach past the polygon.
        Assert.Equal(inside, collider.Bounds.Contains(new Vector3(x, y, 0f)));
        Assert.Equal(inside, box.ContainsPoint(new Vector2(x, y)));
    }

    [Fact]
    public void The_box_moves_with_the_pose_and_vanishes_when_the_slot_shows_none()
    {
        var (skel, box) = SpawnWithBox(false);
        skel.GameObject.Layer = Layers.GetOrDefine("Enemies");
        // The object's 10 plus the arm's new 3 puts the box around 13, and the old place at 11
        // must be empty.
        skel.FindBone("arm")!.X = 3f;
        Runtime.Step(); // the after-frame step updates world transforms and the polygon
        Assert.True(box.ContainsPoint(new Vector2(13f, 0f)));
        Assert.False(box.ContainsPoint(new Vector2(11f, 0f)));
        // The masked query finds the collider only if it carries the layer given to the object
        // after the tracker was added.
        Assert.Same(box.CurrentCollider, Physics2D.OverlapPoint(new Vector2(13f, 0f), Layers.Mask("Enemies")));

        skel.SetAnimation(0, "hide", false); // clears the slot from 1 s on
        // The counts fit a step of 1/30 s: 29 steps reach about 0.97 s and 31 about 1.03 s.
        // Nothing is checked at step 30, where the summed time could round to either side of 1 s.
        for (var i = 0; i < 29; i++) Runtime.Step();
        Assert.NotNull(box.CurrentCollider);
        for (var i = 0; i < 2; i++) Runtime.Step();
        Assert.Null(box.CurrentCollider);
        Assert.False(box.ContainsPoint(new Vector2(13f, 0f)));
        // No mask this time: the collider must be gone from physics as a whole, not just from the
        // tracker.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(13f, 0f)));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Animating_posing_boxes_and_draw_data_allocate_nothing_in_steady_state()
    {
        var (skel, box) = SpawnWithBox(true);
        var events = 0;
        skel.AnimationState!.Event += (_, _) => events++;
        skel.SetAnimation(0, "walk", true);
        skel.SetAnimation(1, "hide", true);
        // Refresh comes after Step so that the polygon is taken from the new pose. Calling the
        // parts directly keeps the rest of the runtime's frame out of the count.
        void Frame()
        {
            skel.Step(1 / 30f);
            box.Refresh();
            skel.CollectDrawItems();
            box.ContainsPoint(new Vector2(11f, 0f));
        }
        // The warm-up covers 3 s of animation and the counted run 10 s, so lists and caches can
        // grow to size before counting starts.
        AllocationRuns.Steady(Frame, warmup: 90, frames: 300).AssertClean();
        // Guards against a hollow pass: a skeleton that was not playing would allocate nothing
        // either.
        Assert.True(events > 10);
    }

    [Fact]
    public void A_bone_found_by_name_is_the_instances_own_and_names_match_exactly()
    {
        var first = new Skeleton(data);
        var second = new Skeleton(data);
        for (var i = 0; i < data.Bones.Count; i++)
        {
            var name = data.Bones[i].Name;
            Assert.Same(first.Bones[i], first.FindBone(name));
            Assert.Same(second.Bones[i], second.FindBone(name));
            // The added space makes the name differ even if it has no lower-case letters to
            // change.
            Assert.Null(first.FindBone(name.ToUpperInvariant() + " "));
        }
    }

    // The bone table by name comes with the first skeleton built from new data, so a walker's first look-up of
    // its bone in play makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_new_skeletons_first_bone_look_up_allocates_nothing()
    {
        AllocationRuns.Fresh(() =>
        {
            var sk = new Skeleton(SkeletonFixture.Load());
            // The name is read before the first byte count and the assert comes after the second,
            // so only FindBone lies between them. The counter is per thread, so work on other
            // threads does not disturb it.
            var name = sk.Data.Bones[^1].Name;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var bone = sk.FindBone(name);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(sk.Bones[^1], bone);
            return bytes;
        }).AssertClean();
    }

    // ---- missing names ----

    [Fact]
    public void Missing_names_log_once_each_and_give_null_or_do_nothing()
    {
        // Has to be listening before the first look-up, since each message comes only once.
        using var log = new SkeletonFixture.LogCapture();
        var go = new GameObject("rig");
        var skel = go.AddComponent<AnimatedSkeleton>();
        skel.SkeletonData = data;
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(skel.FindBone("nose"));
            Assert.Null(skel.FindSlot("tail"));
            Assert.Null(skel.SetAnimation(0, "dance", true));
            Assert.Null(skel.AddAnimation(1, "dance", true));
            Assert.False(skel.SetAttachment("body", "hat"));
            Assert.False(skel.SetSkin("gold"));
            Assert.Equal(0f, skel.GetAnimationDuration("dance"));
            Assert.False(skel.HasAnimation("Walk"));
            // With no such bone, the object's own position is the answer.
            Assert.Equal(go.Transform.Position, skel.GetBoneWorldPosition("nose"));
            Runtime.Step();
        }
        // One line each for "nose", "tail", "dance", "hat" and "gold", although several calls
        // share a name and three rounds run. HasAnimation only asks, so "Walk" adds no line.
        Assert.Equal(5, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Contains("rig", l));
        Assert.Contains(log.Lines, l => l.Contains("\"dance\""));
        // Null is a valid attachment, not a missing name: it empties the slot and counts as
        // success.
        Assert.True(skel.SetAttachment("body", null));
        Assert.Null(skel.FindSlot("body")!.Attachment);
    }

    [Fact]
    public void A_skeleton_without_data_logs_once_and_steps_quietly()
    {
        using var log = new SkeletonFixture.LogCapture();
        var skel = new GameObject("empty").AddComponent<AnimatedSkeleton>();
        skel.DataName = "nothing-here";
        // Repeated steps, and the SetAnimation call after them, must not add to the two lines
        // counted at the end.
        for (var i = 0; i < 5; i++) Runtime.Step();
        Assert.False(skel.IsValid);
        Assert.Null(skel.SetAnimation(0, "walk", true));
        Assert.Equal(0, skel.CollectDrawItems().Length);
        Assert.Equal(2, log.Lines.Count); // the library's missing name and the component's missing data
    }
}
