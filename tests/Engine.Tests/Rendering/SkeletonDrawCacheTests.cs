/*
 * Checks that skeletons drawn from kept data match their slots read afresh, and that building
 * their frames allocates nothing once warmed up. MakeRig loads three looks and a two-slot rig;
 * each test then changes something, builds a frame and hands the result to AssertDrawnAsFresh,
 * which works out the expected vertices itself. The allocation tests build a few frames first so
 * that buffers reach their size, and only then measure.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// A skeleton's drawing reuses what its bounds found in the same build and keeps the looks its attachments name;
/// every change between frames must still show in the next frame's list, exactly as a fresh reading draws it.
/// </summary>
[Collection("Engine")]
public sealed class SkeletonDrawCacheTests : RenderTest
{
    /// <summary>
    /// Each slot shows one attachment, so a rig gives two draw items. The red skin redefines only
    /// back/a, pointing it at cache_c with an offset; the front slot has an entry in the default
    /// skin alone. The front colour is half transparent, so slot colour has to reach the vertices.
    /// </summary>
    private const string Rig = """
    {
      "name": "cache_rig",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 30 } ],
      "slots": [
        { "name": "back", "bone": "root", "attachment": "a" },
        { "name": "front", "bone": "arm", "attachment": "b", "color": "#FFFFFF80" }
      ],
      "skins": {
        "default": {
          "back": { "a": { "look": "cache_a" }, "c": { "look": "cache_c", "rotation": 45 } },
          "front": { "b": { "look": "cache_b", "width": 2, "height": 1 } }
        },
        "red": { "back": { "a": { "look": "cache_c", "x": 0.5 } } }
      }
    }
    """;

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces stay as JSON.
    /// The second shape has a fixed colour and radius, so looks differ through the rectangle's fill
    /// and size.
    /// </summary>
    private static string LookJson(string name, string fill, float size) => $$"""
        { "looks": { "{{name}}": { "size": [{{size}}, {{size}}], "shapes": [
          { "type": "rect", "center": [0, 0], "size": [{{size}}, {{size}}], "fill": "{{fill}}" },
          { "type": "circle", "center": [0.1, 0], "radius": 0.2, "fill": "#102030" } ] } } }
        """;

    private static (GameObject Go, AnimatedSkeleton Skeleton, SkeletonRenderer Renderer) MakeRig()
    {
        Looks.Load(LookJson("cache_a", "#FF0000", 1), "a.json");
        Looks.Load(LookJson("cache_b", "#00FF00", 1), "b.json");
        Looks.Load(LookJson("cache_c", "#0000FF", 0.5f), "c.json");
        SkeletonLibrary.LoadJson(Rig, "cache_rig.json");
        var go = new GameObject("rig");
        // Kept inactive while the components are added, so that DataName is already set when the
        // object becomes active.
        go.SetActive(false);
        go.Transform.Position = new Vector3(1, 2, 0);
        go.AddComponent<AnimatedSkeleton>().DataName = "cache_rig";
        var sr = go.AddComponent<SkeletonRenderer>();
        go.SetActive(true);
        return (go, go.GetComponent<AnimatedSkeleton>()!, sr);
    }

    /// <summary>A camera and rigs laid out in rows of ten, all in its view.</summary>
    private static List<AnimatedSkeleton> MakeRigsInView(int count)
    {
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 20);
        var rigs = new List<AnimatedSkeleton>();
        for (var i = 0; i < count; i++)
        {
            var (go, skeleton, _) = MakeRig();
            // Integer division gives the row: rig 0 stands at (-5, -2) and rig 49 at (4, 2), well
            // inside a view that reaches 20 units up and down.
            go.Transform.Position = new Vector3(i % 10 - 5, i / 10 - 2, 0);
            rigs.Add(skeleton);
        }
        return rigs;
    }

    /// <summary>The skeleton's items in the list just built, against its slots read afresh now.</summary>
    private static void AssertDrawnAsFresh(SkeletonBehaviour skeleton, SkeletonRenderer renderer, string step)
    {
        var frame = RenderPipeline.Frame;
        var drawn = new List<DrawCommand>();
        foreach (var c in frame.Commands)
            if (ReferenceEquals(c.Renderer, renderer)) drawn.Add(c);
        // A skeleton that is switched off must have no commands at all, so items left over from an
        // earlier frame fail the count below.
        var fresh = skeleton.IsActiveAndEnabled ? skeleton.CollectDrawItems().ToArray() : [];
        Assert.True(fresh.Length == drawn.Count, $"{step}: drew {drawn.Count} items, the slots give {fresh.Length}");
        for (var i = 0; i < fresh.Length; i++)
        {
            var look = Looks.Get(fresh[i].Look);
            Assert.True(ReferenceEquals(look, drawn[i].Look), $"{step}: item {i} drew {drawn[i].Look?.Name}, the slot names {fresh[i].Look}");
            // The matrix is worked out from the fresh item, not taken from the frame, so a stale
            // transform in the drawing shows up as a moved vertex.
            var m = SkeletonRenderer.LookToWorld(fresh[i], look);
            var vertices = frame.Vertices.Slice(drawn[i].FirstVertex, drawn[i].VertexCount);
            Assert.Equal(look.VertexCount, vertices.Length);
            for (var k = 0; k < vertices.Length; k++)
            {
                var p = look.PositionArray[k];
                var expected = Vector3.Transform(new Vector3(p.X, p.Y, 0f), m);
                // Compared exactly, without a tolerance: the drawing has to do the same arithmetic
                // as LookToWorld followed by Transform, and a reordered calculation could fail
                // here by a rounding step.
                Assert.True(expected == vertices[k].Position, $"{step}: item {i} vertex {k} at {vertices[k].Position}, expected {expected}");
                var colour = DrawEmitter.Multiply(look.ColorArray[k], fresh[i].Color);
                Assert.True(colour == vertices[k].Color, $"{step}: item {i} vertex {k} coloured {vertices[k].Color}, expected {colour}");
            }
        }
    }

    [Fact]
    public void Every_change_between_frames_is_drawn_in_the_next_frame()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var (go, skeleton, sr) = MakeRig();
        // The steps build on each other, so their order matters. The skin step puts the back slot
        // on a, which red maps to cache_c, the look that the next two steps replace and then
        // alias. The bone step updates the world transforms itself after setting the rotation.
        var changes = new (string Step, Action Change)[]
        {
            ("first frame", () => { }),
            ("unchanged", () => { }),
            ("object moved", () => go.Transform.Position = new Vector3(-1, 0.5f, 0)),
            ("arm bone turned", () => { skeleton.Skeleton!.FindBone("arm")!.Rotation = 75; skeleton.Skeleton.UpdateWorldTransform(); }),
            ("attachment changed", () => skeleton.Skeleton!.SetAttachment("back", "c")),
            ("attachment cleared", () => skeleton.Skeleton!.SetAttachment("front", null)),
            ("attachment shown again", () => skeleton.Skeleton!.SetAttachment("front", "b")),
            ("skin changed", () => { skeleton.Skeleton!.SetAttachment("back", "a"); skeleton.Skeleton.SetSkin("red"); }),
            ("look replaced in the catalogue", () => Looks.Load(LookJson("cache_c", "#FFFF00", 0.8f), "c2.json")),
            ("look name made an alias", () => Looks.AddAlias("cache_c", "cache_b")),
            ("skeleton tinted", () => skeleton.Color = new Color(0.5f, 1f, 0.25f, 0.75f)),
            ("skeleton switched off", () => skeleton.Enabled = false),
            ("skeleton switched on", () => skeleton.Enabled = true),
            ("object switched off", () => go.SetActive(false)),
            ("object switched on and moved", () => { go.SetActive(true); go.Transform.Position = new Vector3(2, -1, 0); }),
        };
        foreach (var (step, change) in changes)
        {
            change();
            // One frame for each change, so anything kept from the previous frame has a chance to
            // show through. The unchanged step covers plain reuse.
            RenderPipeline.BuildFrame();
            AssertDrawnAsFresh(skeleton, sr, step);
        }
    }

    [Fact]
    public void Sorting_changes_and_cameras_follow_between_frames()
    {
        var main = MakeCamera(new Vector3(0, 0, -10));
        var (go, skeleton, sr) = MakeRig();
        // Placed where the rig stands, with order 5 between the rig's first order and the 10 it is
        // given later, so only the sorting values decide who is in front.
        MakeSprite("sprite", new Vector3(1, 2, 0), "Default", 5);

        void Expect(string[] order, string step)
        {
            RenderPipeline.BuildFrame();
            Assert.True(order.SequenceEqual(DrawOrder(RenderPipeline.Frame.Pass(0))), $"{step}: drawn {string.Join(", ", DrawOrder(RenderPipeline.Frame.Pass(0)))}");
            // Skipped when nothing should be drawn: the skeleton is still active out of view, so
            // its slots would give two items against none in the frame.
            if (order.Contains("rig")) AssertDrawnAsFresh(skeleton, sr, step);
        }

        Expect(["rig", "sprite"], "below the sprite");
        sr.SortingOrder = 10;
        Expect(["sprite", "rig"], "order raised");
        // The order is still 10, yet the rig drops below the sprite, because the layer is compared
        // before the order.
        sr.SortingLayerName = "BgMountains";
        Expect(["rig", "sprite"], "layer changed");
        main.Transform.Position = new Vector3(500, 0, -10);
        Expect([], "camera moved away");
        main.Transform.Position = new Vector3(0, 0, -10);
        go.Transform.Position = new Vector3(0.5f, 1, 0);
        Expect(["rig", "sprite"], "camera back, rig moved");

        // A second camera that sees the rig draws the same items as the first.
        var second = MakeCamera(new Vector3(0.5f, 1, -10));
        second.Depth = 1;
        RenderPipeline.BuildFrame();
        var frame = RenderPipeline.Frame;
        Assert.Equal(2, frame.PassCount);
        Assert.Equal(frame.Pass(0).Count, frame.Pass(1).Count);
        // Commands are shared by the passes. If the second camera emitted its own copies, this
        // check would count four items for the rig instead of two.
        AssertDrawnAsFresh(skeleton, sr, "two cameras");
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Skeletons_build_their_frames_without_allocating()
    {
        var rigs = MakeRigsInView(50);
        var second = MakeCamera(new Vector3(0, 0, -10));
        second.Depth = 1;
        // Frames built before measuring let the buffers grow, so that growth is not counted.
        for (var i = 0; i < 3; i++) RenderPipeline.BuildFrame();
        AllocationRuns.Of(() =>
        {
            for (var f = 0; f < 10; f++)
            {
                // Some move, some switch attachments (the kept looks are looked up again), the rest stand still.
                for (var i = 0; i < rigs.Count; i += 3) rigs[i].Transform.Position += new Vector3(0.01f, 0f, 0f);
                // The attachment differs from the previous frame's every time: c on even frames, a
                // on odd ones. The run ends on a, so a repeated run starts with a change as well.
                for (var i = 1; i < rigs.Count; i += 3) rigs[i].Skeleton!.SetAttachment("back", f % 2 == 0 ? "c" : "a");
                RenderPipeline.BuildFrame();
            }
        }).AssertClean();
        // 50 rigs with two items each.
        Assert.Equal(100, RenderPipeline.Frame.Pass(0).Count);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Skeletons_that_show_more_attachments_later_draw_them_without_allocating()
    {
        // Each run starts from a reset engine with rigs of its own, made anew.
        AllocationRuns.Fresh(() =>
        {
            Runtime.Reset();
            var rigs = MakeRigsInView(20);
            // Hides one of the two slots before the first frame, so the warm-up frames only ever
            // hold 20 items.
            foreach (var r in rigs) r.Skeleton!.SetAttachment("front", null);
            for (var i = 0; i < 3; i++) RenderPipeline.BuildFrame();
            Assert.Equal(20, RenderPipeline.Frame.Pass(0).Count);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 6; f++)
            {
                // Shown on frames 0, 2, 3 and 5, hidden on 1 and 4. Frame 0 doubles the items
                // beyond anything drawn so far, and the last frame ends with them shown, which
                // gives the 40 below.
                foreach (var r in rigs) r.Skeleton!.SetAttachment("front", f % 3 == 1 ? null : "b");
                RenderPipeline.BuildFrame();
            }
            // Taken before the assertions, whose own allocations would otherwise be counted.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(40, RenderPipeline.Frame.Pass(0).Count);
            AssertDrawnAsFresh(rigs[0], rigs[0].GetComponent<SkeletonRenderer>()!, "shown later");
            return bytes;
        }).AssertClean();
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_skeletons_first_drawing_allocates_nothing_as_its_room_is_made_when_it_is_built()
    {
        // Each run starts from a reset engine: the rigs drawn so far give the frame its size, then as many rigs that
        // were built but never drawn take their place.
        AllocationRuns.Fresh(() =>
        {
            Runtime.Reset();
            var drawn = MakeRigsInView(20);
            var later = MakeRigsInView(20);
            // Switched off before any frame is built, so the measured frame is the first that
            // draws them.
            foreach (var r in later) r.Enabled = false;
            for (var i = 0; i < 3; i++) RenderPipeline.BuildFrame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The old rigs go off in the same frame as the new ones come on, so the frame holds 40
            // items as before and not 80. Any allocation then comes from the new rigs and not from
            // a larger frame.
            foreach (var r in drawn) r.Enabled = false;
            foreach (var r in later) r.Enabled = true;
            RenderPipeline.BuildFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(40, RenderPipeline.Frame.Pass(0).Count);
            AssertDrawnAsFresh(later[0], later[0].GetComponent<SkeletonRenderer>()!, "first drawing");
            return bytes;
        }).AssertClean();
    }
}
