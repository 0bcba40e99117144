/*
 * Changes a UI scene between frames and checks after each frame that the vertices in the current
 * draw list are those its graphics' meshes give when placed anew. AssertPlacedAsFresh does the
 * comparison, working out positions and colours itself from the mesh, the transform and the item's
 * tint. One test changes the graphics, their parent or their group; the other changes what is
 * drawn earlier, so that untouched graphics land elsewhere in the list or on ground another has
 * used. Frames must run between a change and its check, as the list is built by the frame.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// A graphic whose mesh, placement and colour did not change reuses the vertices it placed in the last UI list;
/// every change between frames must still show in the next list, exactly as placing the mesh afresh gives it.
/// </summary>
[Collection("Engine")]
public sealed class UIDrawCacheTests : UIFixture
{
    /// <summary>Every triangle item of the list just built, against its graphic's mesh placed afresh now.</summary>
    private static void AssertPlacedAsFresh(string step)
    {
        // Reads the list built by the last frame but the meshes and transforms as they are now, so
        // nothing may be changed between the frame and this call.
        var list = UIDrawList.Current;
        var checkedItems = 0;
        foreach (var c in list.Commands)
        {
            if (c.Kind != UIDrawKind.Triangles || c.Graphic is null || c.VertexCount == 0) continue;
            var mesh = c.Graphic.GetMesh();
            var m = RenderMath.LocalToWorld(c.Graphic.Transform);
            var placed = list.Vertices.Slice(c.FirstVertex, c.VertexCount);
            // Checked before the loop, which uses one index for both sets of vertices and would
            // otherwise run past a shorter mesh or miss the end of a longer one.
            Assert.True(mesh.VertexCount == placed.Length, $"{step}: {c.Graphic.Name} placed {placed.Length} vertices, its mesh has {mesh.VertexCount}");
            for (var k = 0; k < placed.Length; k++)
            {
                var v = mesh.Vertices[k];
                var position = Vector3.Transform(v.Position, m);
                var colour = c.Tint == Color.White ? v.Color : DrawEmitter.Multiply(v.Color, c.Tint);
                // Compares exactly, with no tolerance: reused vertices have to equal freshly
                // computed ones, not merely lie near them.
                Assert.True(position == placed[k].Position && colour == placed[k].Color && v.Uv == placed[k].Uv,
                    $"{step}: {c.Graphic.Name} vertex {k} is {placed[k].Position} {placed[k].Color}, afresh {position} {colour}");
            }
            // The list's indices are compared with the mesh's without adding FirstVertex, so they
            // must count from the item's own first vertex. Reuse at another place in the list
            // leaves them as they were.
            Assert.True(mesh.Indices.SequenceEqual(list.Indices.Slice(c.FirstIndex, c.IndexCount)), $"{step}: {c.Graphic.Name}'s indices differ from its mesh's");
            checkedItems++;
        }
        // Items of other kinds, without a graphic or without vertices are skipped, so a list with
        // nothing to compare would pass unnoticed without this count.
        Assert.True(checkedItems > 0, $"{step}: nothing drawn");
    }

    [Fact]
    public void Every_change_between_frames_is_placed_in_the_next_list()
    {
        var canvas = OverlayCanvas();
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var panel = Box(canvas.Transform, "panel", 100, 100, 300, 300);
        var dial = ImageBox(panel.Transform, "dial", 10, 10, 80, 80);
        dial.Type = ImageType.Filled;
        dial.FillAmount = 0.3f;
        var plain = ImageBox(panel.Transform, "plain", 120, 10, 40, 40);
        // The steps build on one another: a scale or fade set in one stays in force for those
        // after it. In the last one -0f equals 0f in a comparison although its bits differ, so the
        // check covers a placement where the two ways of comparing disagree.
        var steps = new (string Step, Action Change)[]
        {
            ("first frame", () => { }),
            ("unchanged", () => { }),
            ("graphic moved", () => ((RectTransform)plain.Transform).AnchoredPosition = new Vector2(130, 20)),
            ("parent scaled", () => panel.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f)),
            ("parent turned", () => panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f)),
            ("colour changed", () => plain.Color = new Color(1f, 0.5f, 0.25f, 1f)),
            ("colour back to white", () => plain.Color = Color.White),
            ("group faded", () => group.Alpha = 0.5f),
            ("fill grown", () => dial.FillAmount = 0.8f),
            ("rectangle resized", () => ((RectTransform)dial.Transform).SizeDelta = new Vector2(60, 90)),
            ("graphic switched off", () => plain.Enabled = false),
            ("graphic switched on and moved", () => { plain.Enabled = true; ((RectTransform)plain.Transform).AnchoredPosition = new Vector2(0, 200); }),
            ("negative zero in the placement", () => panel.Transform.LocalPosition = new Vector3(-0f, 0f, -0f)),
        };
        foreach (var (step, change) in steps)
        {
            change();
            Frames();
            AssertPlacedAsFresh(step);
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Graphics that themselves stay as they were, after a change to what is drawn before them: each comes at another
    /// place in the list, or at its old place after another graphic was written there in between.
    /// </summary>
    [Theory]
    [InlineData("earlier graphic off, then on again")]
    [InlineData("earlier graphic grows")]
    [InlineData("earlier graphic shrinks, then grows back")]
    [InlineData("graphic off for a frame, others moving in")]
    [InlineData("earlier canvas off, then on again")]
    [InlineData("earlier graphic draws fewer triangles over the same corners")]
    public void Unchanged_graphics_after_a_change_before_them_are_placed_afresh(string change)
    {
        // The sorting orders 0 and 1 put the second canvas after the first, so a change in the
        // first can shift where the second's graphic lies in the list.
        var first = OverlayCanvas("first", 0);
        var second = OverlayCanvas("second", 1);
        var dial = ImageBox(first.Transform, "dial", 10, 10, 80, 80);
        dial.Type = ImageType.Filled;
        dial.FillAmount = 0.3f;
        var corners = Box(first.Transform, "corners", 60, 100, 20, 20).AddComponent<Triangles>();
        // Stands after dial and corners, and has square and other behind it, so switching it off
        // for a frame lets later graphics move into its place before it returns.
        var plain = ImageBox(first.Transform, "plain", 120, 10, 40, 40);
        var square = ImageBox(first.Transform, "square", 200, 10, 30, 30);
        var other = ImageBox(second.Transform, "other", 300, 300, 50, 20);
        other.Color = new Color(0.5f, 1f, 0.5f, 1f);
        // The last arm serves the case of fewer triangles. Some changes are a single step and
        // others are undone in a second one, so a graphic may come back to a place that was
        // written over meanwhile.
        var steps = change switch
        {
            "earlier graphic off, then on again" => new Action[] { () => dial.Enabled = false, () => dial.Enabled = true },
            "earlier graphic grows" => [() => dial.FillAmount = 0.8f],
            "earlier graphic shrinks, then grows back" => [() => dial.FillAmount = 0.1f, () => dial.FillAmount = 0.3f],
            "graphic off for a frame, others moving in" => [() => plain.Enabled = false, () => plain.Enabled = true],
            "earlier canvas off, then on again" => [() => first.Enabled = false, () => first.Enabled = true],
            _ => [() => corners.Count = 1, () => corners.Count = 2],
        };
        Frames();
        AssertPlacedAsFresh("first frame");
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i]();
            Frames();
            AssertPlacedAsFresh($"{change}, step {i + 1}");
            // A second frame with no change checks the list again, since vertices placed at a new
            // position in the frame before may now be reused from there.
            Frames();
            AssertPlacedAsFresh($"{change}, step {i + 1}, a frame on");
        }
        Assert.Empty(Errors);
    }

    // A quad's four corners drawn as one triangle or two: its index count changes, its vertex count does not.
    private sealed class Triangles : Graphic
    {
        private int count = 2;

        public int Count
        {
            get => count;
            set
            {
                count = value;
                // The mesh depends on count, so it has to be marked for rebuilding. Without this
                // the next frame could go on with the old triangles.
                SetVerticesDirty();
            }
        }

        protected override void OnPopulateMesh(UIMesh target)
        {
            var r = RectTransform.Rect;
            var white = new Color32(255, 255, 255, 255);
            // The corners go bottom left, top left, top right, bottom right, and all four are
            // added whatever the count is.
            target.AddVertex(r.Min, Vector2.Zero, white);
            target.AddVertex(new Vector2(r.Min.X, r.Max.Y), Vector2.UnitY, white);
            target.AddVertex(r.Max, Vector2.One, white);
            target.AddVertex(new Vector2(r.Max.X, r.Min.Y), Vector2.UnitX, white);
            target.AddTriangle(0, 1, 2);
            // One triangle gives 3 indices and two give 6, both over 4 vertices, so a reuse check
            // that looked at the vertex count alone would miss the change.
            if (count > 1) target.AddTriangle(2, 3, 0);
        }
    }
}
