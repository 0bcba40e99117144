/*
 * Steps one scene through a series of changes and, after each frame, compares the vertices in the
 * UI draw list with vertices computed on the spot. A table holds the changes; each entry runs, a
 * frame builds the list, and AssertPlacedAsFresh recomputes each triangle item from its graphic's
 * mesh, transform and tint. The changes build on one another, so their order matters.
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
        var list = UIDrawList.Current;
        var checkedItems = 0;
        foreach (var c in list.Commands)
        {
            // Items of other kinds, without a graphic or without vertices have no mesh to compare
            // with.
            if (c.Kind != UIDrawKind.Triangles || c.Graphic is null || c.VertexCount == 0) continue;
            var mesh = c.Graphic.GetMesh();
            // Taken after the frame, so it matches the list only as long as nothing moves between
            // the step and this check.
            var m = RenderMath.LocalToWorld(c.Graphic.Transform);
            var placed = list.Vertices.Slice(c.FirstVertex, c.VertexCount);
            Assert.True(mesh.VertexCount == placed.Length, $"{step}: {c.Graphic.Name} placed {placed.Length} vertices, its mesh has {mesh.VertexCount}");
            for (var k = 0; k < placed.Length; k++)
            {
                var v = mesh.Vertices[k];
                var position = Vector3.Transform(v.Position, m);
                var colour = c.Tint == Color.White ? v.Color : DrawEmitter.Multiply(v.Color, c.Tint);
                // Compared exactly, without a tolerance: reused vertices must equal a fresh
                // placement, so the arithmetic here has to be the same as the list's.
                Assert.True(position == placed[k].Position && colour == placed[k].Color && v.Uv == placed[k].Uv,
                    $"{step}: {c.Graphic.Name} vertex {k} is {placed[k].Position} {placed[k].Color}, afresh {position} {colour}");
            }
            checkedItems++;
        }
        // Without this an empty list would pass, as the loop would have nothing to compare.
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
        // "unchanged" repeats the first frame so that reuse itself is checked. The dial stays on
        // while plain is switched off, so there is still something to compare. Negative zero
        // equals zero in a float comparison although its bits differ.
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
        // Failures inside a frame may be logged instead of thrown, so the log is checked as well.
        Assert.Empty(Errors);
    }
}
