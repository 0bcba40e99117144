/*
 * Checks that values kept between frames never outlive a change to the scene, and that a built
 * frame holds on to its own. The matrix tests compare RenderMath.LocalToWorld with a result worked
 * out anew, after first reading it so that there is something to go stale. The drawing tests
 * change the scene, call RenderPipeline.BuildFrame and read vertices or draw order from
 * RenderPipeline.Frame, which tells nothing of a change until the next build. The last two tests
 * stand apart: one measures the memory a reserved frame takes while filling, the other compares
 * PointMap with the library's transform.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>The draw list's kept world matrices and sorting-group lookups follow every change between frames.</summary>
[Collection("Engine")]
public sealed class DrawListCacheTests : RenderTest
{
    /// <summary>
    /// The reference for every matrix check here: it must not draw on kept matrices, or a stale one
    /// would be compared with itself.
    /// </summary>
    private static Matrix4x4 Fresh(Transform t) => RenderMath.LocalToWorldUncached(t);

    /// <summary>
    /// Compares with plain equality and no tolerance, so the kept matrix has to come from the same
    /// arithmetic as the fresh one, not merely lie close to it.
    /// </summary>
    private static void AssertMatches(Transform t, string step)
    {
        var kept = RenderMath.LocalToWorld(t);
        Assert.True(kept == Fresh(t), $"{step}: kept {kept} but the chain gives {Fresh(t)}");
    }

    [Fact]
    public void Kept_world_matrix_follows_every_change_up_the_chain()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        var other = new GameObject("other");
        mid.Transform.SetParent(root.Transform, false);
        leaf.Transform.SetParent(mid.Transform, false);
        // Moved and turned, so that hanging mid under it changes the chain in a way a matrix left
        // over from the old parent would not show.
        other.Transform.Position = new Vector3(-4, 2, 0);
        other.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        // The leaf keeps this transform throughout. The root's is read through root.Transform in
        // each change instead, because one step replaces it.
        var t = leaf.Transform;
        AssertMatches(t, "start");

        // The steps build on each other. After the root is scaled by (-2, 0.5, 1), the world
        // position and rotation that follow are set beneath a mirrored, uneven parent, and the
        // last step moves the root through the transform that replaced the first one.
        var changes = new (string Step, Action Change)[]
        {
            ("root moved", () => root.Transform.LocalPosition = new Vector3(3, 1, 0)),
            ("mid turned", () => mid.Transform.LocalEulerAngles = new Vector3(0, 0, 45)),
            ("mid rotation set", () => mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)),
            ("root scaled", () => root.Transform.LocalScale = new Vector3(-2, 0.5f, 1)),
            ("leaf world position set", () => t.Position = new Vector3(7, -3, 1)),
            ("mid world rotation set", () => mid.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f)),
            ("mid moved under another parent", () => mid.Transform.SetParent(other.Transform, true)),
            ("mid parent changed without keeping the pose", () => mid.Transform.SetParent(root.Transform, false)),
            ("leaf taken to the root", () => t.SetParent(null, true)),
            ("leaf put back", () => t.SetParent(mid.Transform, false)),
            ("root's transform replaced", () => root.AddComponent<RectTransform>()),
            ("root moved after the replacement", () => root.Transform.LocalPosition = new Vector3(-1, 5, 2)),
        };
        foreach (var (step, change) in changes)
        {
            // Keep the matrices before each change, so the change must be seen through the kept ones.
            _ = RenderMath.LocalToWorld(t);
            // The middle matrix is kept as well, so a change at the root has two kept levels to
            // reach, and a stale middle one would spoil the leaf built on it.
            _ = RenderMath.LocalToWorld(mid.Transform);
            change();
            AssertMatches(t, step);
            AssertMatches(mid.Transform, step);
        }
    }

    [Fact]
    public void A_copy_and_its_template_keep_their_own_matrices()
    {
        var template = new GameObject("template");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        template.Transform.LocalScale = new Vector3(2, 2, 1);
        // Gives the template's child a kept matrix before the copy is made, which the copy must
        // not take over as its own. Its place is x = 2 here: 1 in its parent, doubled by the
        // parent's scale.
        _ = RenderMath.LocalToWorld(child.Transform);

        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var copy = EngineObject.Instantiate(template, parent.Transform);
        var copyChild = copy.Transform.GetChild(0);
        AssertMatches(copyChild, "copy");
        AssertMatches(child.Transform, "template");
        // Makes sure the two places really differ, as the checks above would prove little if both
        // children shared one matrix.
        Assert.NotEqual(RenderMath.LocalToWorld(child.Transform), RenderMath.LocalToWorld(copyChild));
        // Moves an object two levels above the child, after the child's matrix was read and kept.
        parent.Transform.Position = new Vector3(-10, 0, 0);
        AssertMatches(copyChild, "copy's parent moved");
    }

    [Fact]
    public void A_moved_parent_moves_what_is_drawn_in_the_next_frame()
    {
        // The view is large enough for the sprite to stay in it after the move; a culled sprite
        // would make FirstVertex throw.
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 20);
        var holder = new GameObject("holder");
        var sr = MakeSprite("drawn", Vector3.Zero);
        sr.Transform.SetParent(holder.Transform, false);
        RenderPipeline.BuildFrame();
        var first = FirstVertex(sr);
        // A second build with nothing changed must give the same vertex, so the difference found
        // later comes from the move alone.
        RenderPipeline.BuildFrame();
        Assert.Equal(first, FirstVertex(sr));
        holder.Transform.Position = new Vector3(2, 3, 0);
        RenderPipeline.BuildFrame();
        // The holder is neither turned nor scaled, so its own offset is added to the vertex
        // unchanged.
        Assert.Equal(first + new Vector3(2, 3, 0), FirstVertex(sr));
    }

    // A look's vertices and indices are written when the list is read, so what the scene does after the build must
    // not reach them: they are the build's, whether read at once or after the object moved and changed colour.
    [Fact]
    public void A_built_frame_keeps_its_look_vertices_whenever_they_are_read()
    {
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 20);
        var sr = MakeSprite("drawn", new Vector3(1, 2, 0));
        sr.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        sr.Color = new Color(1f, 0.5f, 0.25f, 0.8f);
        RenderPipeline.BuildFrame();
        // The arrays are copied out straight after the build and serve as the expected result for
        // the late read.
        var atOnce = Drawn(sr, RenderPipeline.Frame);

        // Builds the unchanged scene again. This frame's vertices are left unread until the sprite
        // has moved and changed colour.
        RenderPipeline.BuildFrame();
        var frame = RenderPipeline.Frame;
        // Single also requires that the sprite has exactly one command, without which the
        // comparison of its indices would cover only part of it.
        var c = frame.Commands.ToArray().Single(x => ReferenceEquals(x.Renderer, sr));
        // Takes the indices by the item's own route before any vertex of this frame is read, so
        // they must not depend on the vertices having been asked for first.
        var ownIndices = frame.ItemIndices(c).ToArray();
        sr.Transform.Position = new Vector3(-4, 3, 0);
        sr.Color = Color.Red;
        var late = Drawn(sr, frame);
        Assert.Equal(atOnce.Vertices, late.Vertices);
        Assert.Equal(atOnce.Indices, late.Indices);
        Assert.Equal(atOnce.Indices, ownIndices);

        // Shows that the changes were real: the next build takes up both the new place and the new
        // colour.
        RenderPipeline.BuildFrame();
        var next = Drawn(sr, RenderPipeline.Frame);
        Assert.NotEqual(atOnce.Vertices[0].Position, next.Vertices[0].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), next.Vertices[0].Color);
    }

    /// <summary>
    /// Copies the vertices and indices of the renderer's first command out of the frame, so they
    /// can still be compared after later builds. A renderer without a command throws, which tells a
    /// culled sprite from one drawn wrongly.
    /// </summary>
    private static (DrawVertex[] Vertices, int[] Indices) Drawn(Renderer r, RenderFrame frame)
    {
        foreach (var c in frame.Commands)
            if (ReferenceEquals(c.Renderer, r))
                return (frame.Vertices.Slice(c.FirstVertex, c.VertexCount).ToArray(), frame.Indices.Slice(c.FirstIndex, c.IndexCount).ToArray());
        throw new InvalidOperationException($"{r.Name} was not drawn");
    }

    /// <summary>
    /// Reads the frame last built, so a change to the scene shows here only after another
    /// BuildFrame.
    /// </summary>
    private static Vector3 FirstVertex(Renderer r)
    {
        var frame = RenderPipeline.Frame;
        foreach (var c in frame.Commands)
            if (ReferenceEquals(c.Renderer, r)) return frame.Vertices[c.FirstVertex].Position;
        throw new InvalidOperationException($"{r.Name} was not drawn");
    }

    [Fact]
    public void Sorting_group_lookup_follows_enabling_activity_parents_and_copies()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var group = new GameObject("group");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(group.Transform);
        var sg = group.AddComponent<SortingGroup>();
        sg.SortingLayerName = "Foreground";
        var inside = MakeSprite("inside", Vector3.Zero, "BgMountains", 0);
        inside.Transform.SetParent(mid.Transform);
        MakeSprite("default", Vector3.Zero, "Default", 500);
        // By its own layer the inner sprite comes before the default one. Under the group, the
        // group's Foreground layer decides instead and puts it after, so the order alone tells
        // whether the group was found.
        string[] grouped = ["default", "inside"], loose = ["inside", "default"];

        // Builds first, so each call sees the scene as it stands, and compares the whole list of
        // names: a sprite missing or drawn twice fails as well as a wrong order.
        void Expect(string[] order, string step)
        {
            RenderPipeline.BuildFrame();
            var drawn = DrawOrder(RenderPipeline.Frame.Pass(0)).Where(n => n != "inside (copy)").ToArray();
            Assert.True(order.SequenceEqual(drawn), $"{step}: drawn {string.Join(", ", drawn)}");
        }

        Expect(grouped, "grouped");
        sg.Enabled = false;
        Expect(loose, "group disabled");
        sg.Enabled = true;
        Expect(grouped, "group enabled again");
        inside.Transform.SetParent(null);
        Expect(loose, "renderer taken out");
        inside.Transform.SetParent(mid.Transform);
        Expect(grouped, "renderer put back");
        // The group gets a new parent that goes off and on with no build in between, so the lookup
        // must be right after the round trip though no frame saw the middle state.
        var outer = new GameObject("outer");
        group.Transform.SetParent(outer.Transform);
        outer.SetActive(false);
        outer.SetActive(true);
        Expect(grouped, "group's parent switched off and on");
        DestroyNow(sg);
        Expect(loose, "group destroyed");

        var template = new GameObject("template");
        template.AddComponent<SortingGroup>().SortingLayerName = "Foreground";
        var t = MakeSprite("inside (copy)", Vector3.Zero, "BgMountains", 0);
        t.Transform.SetParent(template.Transform);
        // The copy is made while the template still lives, and the template is then destroyed.
        // Both inner sprites bear the same name, so only after the step does that name stand for
        // the copy's alone.
        var copy = EngineObject.Instantiate(template);
        EngineObject.Destroy(template);
        Runtime.Step();
        RenderPipeline.BuildFrame();
        var all = DrawOrder(RenderPipeline.Frame.Pass(0));
        // IndexOf gives -1 for a name that was not drawn, so a lost copy fails here too.
        Assert.True(all.IndexOf("inside (copy)") > all.IndexOf("default"), $"the copy's renderer sorts with its own group: {string.Join(", ", all)}");
        Assert.NotNull(copy);
    }

    /// <summary>
    /// The step after Destroy lets the removal take effect before the caller builds its next frame.
    /// </summary>
    private static void DestroyNow(Component c)
    {
        EngineObject.Destroy(c);
        Runtime.Step();
    }

    // A battle makes room for its largest frame when it loads: a frame of that size then grows no buffer, in
    // vertices, indices, items or the items of each camera's pass.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_frame_reserved_ahead_fills_to_that_size_without_growing()
    {
        // Past what a new list holds in vertices, indices, items and each pass's items.
        const int quads = 3000;
        // Splits the quads evenly over two passes, so the number must be even for the totals to
        // match. With 3000, each pass gets 1500 items, and the frame 12000 vertices and 18000
        // indices. Clear comes first, so the counts start again from nothing.
        static void Fill(RenderFrame frame, int quads)
        {
            frame.Clear();
            for (var camera = 0; camera < 2; camera++)
            {
                var pass = frame.NextPass();
                for (var i = 0; i < quads / 2; i++)
                {
                    frame.ReserveVertices(4, out _);
                    frame.ReserveIndices(6, out _);
                    frame.NextCommand();
                    pass.Next().Command = i;
                }
            }
        }
        // Each run fills a frame of its own, made anew.
        AllocationRuns.Fresh(() =>
        {
            var frame = new RenderFrame();
            // The cameras' passes are made in the first frames, before the battle's play.
            frame.NextPass();
            frame.Reserve(quads * 4, quads * 6, quads);
            // A small fill before measuring, with 50 items a pass, takes the second pass and runs
            // the code once, so the cost of first use stays out of the count.
            Fill(frame, 100);
            // The counter belongs to the current thread, so work on other threads does not disturb
            // it. The difference is taken before the asserts, whose own allocations would
            // otherwise be counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Fill(frame, quads);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(quads * 4, frame.Vertices.Length);
            Assert.Equal(quads, frame.Commands.Length);
            return bytes;
        }).AssertClean();
    }

    // Vertices of looks and quads are mapped with rows loaded once a run; every bit must match the library's own
    // mapping, or pictures and sort depths would drift between this build and the last.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Mapped_points_match_the_library_transform_to_the_bit(int seed)
    {
        var rng = new Random(seed);
        // Spreads values over many sizes: the exponent runs from -4 to 4, so a number lies within
        // 0.00005 of zero at the smallest and within 5000 at the largest. Mixed sizes bring out
        // differences in rounding.
        float R() => (float)((rng.NextDouble() - 0.5) * Math.Pow(10, rng.Next(-4, 5)));
        for (var k = 0; k < 20000; k++)
        {
            var m = new Matrix4x4(R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R(), R());
            // Every seventh matrix is a scale, turn and move such as a sprite could have, instead
            // of sixteen unrelated numbers.
            if (k % 7 == 0) m = Matrix4x4.CreateScale(R(), R(), 1f) * Matrix4x4.CreateRotationZ(R()) * Matrix4x4.CreateTranslation(R(), R(), R());
            var p = new Vector2(R(), k % 5 == 0 ? 0f : R());
            var expected = Vector3.Transform(new Vector3(p.X, p.Y, 0f), m);
            var got = new PointMap(m).Apply(p);
            // Compares bit patterns because == takes 0 and -0 as equal and would let such a
            // difference pass.
            Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(got.X)
                && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(got.Y)
                && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(got.Z),
                $"{p} by {m}: {expected} expected, {got} mapped");
        }
    }
}
