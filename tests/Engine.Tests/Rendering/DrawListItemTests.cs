using System.Numerics;
using System.Text;

namespace Engine.Tests.Rendering;

/// <summary>
/// Each item of the frame's list holds what its own drawing wrote, whatever its place held in an earlier list, and
/// its renderer's sorting beside it, for every camera and however long the list grows.
/// </summary>
[Collection("Engine")]
public sealed class DrawListItemTests : RenderTest
{
    public override void Dispose()
    {
        RenderPipeline.SplitWalk = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(300, 0, false)]
    [InlineData(900, 0, false)]
    [InlineData(900, 0, true)]
    [InlineData(900, 1100, true)]
    [InlineData(1600, 0, true)]
    public void Every_pass_entry_takes_its_renderers_sorting_and_counts_its_items_from_its_first(int count, int reserved, bool split)
    {
        // Sprites of one item and tiled ones of several, some in sorting groups, seen by two cameras, in lists that
        // grow past the frame's first room (or past the room reserved) and shrink again.
        RenderPipeline.SplitWalk = split;
        if (reserved > 0) RenderPipeline.Frame.Reserve(4 * reserved, 6 * reserved, reserved);
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 12f);
        var side = MakeCamera(new Vector3(2, 1, -10), orthographic: true, size: 9f);
        side.GameObject.Tag = "Untagged";
        side.Depth = 1;
        var random = new Random(count + reserved);
        var groups = new List<Transform>();
        for (var g = 0; g < 3; g++)
        {
            var group = new GameObject("group " + g).AddComponent<SortingGroup>();
            group.SortingOrder = 2 * g - 2;
            group.Transform.Position = new Vector3(g, -g, g - 1);
            groups.Add(group.Transform);
        }
        var sprites = MixedSprites(count, random, orderSpread: 3, tiledEvery: 5, groupedEvery: 7, groups);
        for (var f = 0; f < 3; f++)
        {
            // The last frame draws a third of the crowd: the list shrinks below the room the first ones took.
            for (var i = 0; i < sprites.Count; i++)
            {
                sprites[i].Transform.LocalPosition = new Vector3(random.Next(-30, 31) * 0.5f, random.Next(-20, 21) * 0.5f, random.Next(-2, 3));
                sprites[i].Enabled = f < 2 || i % 3 == 0;
            }
            RenderPipeline.BuildFrame();
            var frame = RenderPipeline.Frame;
            Assert.Equal(2, frame.PassCount);
            Assert.InRange(frame.Commands.Length, f < 2 ? count : count / 3, int.MaxValue);
            var entries = new Dictionary<int, SortItem>();
            for (var p = 0; p < frame.PassCount; p++)
            {
                var pass = frame.Pass(p);
                Assert.InRange(pass.Count, 1, int.MaxValue);
                for (var i = 0; i < pass.Count; i++)
                {
                    var entry = pass.ItemAt(i);
                    var index = entry.Command;
                    var r = frame.Commands[index].Renderer;
                    var first = index;
                    while (first > 0 && ReferenceEquals(frame.Commands[first - 1].Renderer, r)) first--;
                    var group = r.Transform.Parent?.GameObject.GetComponent<SortingGroup>();
                    ref readonly var s = ref frame.sortings[index];
                    var what = $"frame {f + 1}, pass {p}, item {index} of {r.Name}";
                    Assert.True(s.LayerValue == SortingLayers.ValueOf(r.SortingLayerID) && s.Order == r.SortingOrder, what);
                    Assert.True(s.GroupId == (group?.GetInstanceID() ?? 0) && s.GroupOrder == (group?.SortingOrder ?? r.SortingOrder), what);
                    Assert.True(s.SortPoint == r.SortPoint && s.GroupSortPoint == (group?.Transform.Position ?? r.SortPoint), what);
                    Assert.True(entry.SubIndex == index - first && entry.RendererId == r.GetInstanceID(), what);
                    Assert.True(entry.GroupOrder == s.GroupOrder && entry.GroupId == s.GroupId && entry.Order == (group != null ? s.Order : 0), what);
                    // Both cameras look along the same axis: an item's entry is the same in each.
                    if (!entries.TryAdd(index, entry)) Assert.True(entries[index].Equals(entry), what + ": the passes' entries differ");
                }
            }
        }
    }

    [Theory]
    [InlineData("look", "quad")]
    [InlineData("look", "text")]
    [InlineData("text", "triangles")]
    [InlineData("triangles", "text")]
    [InlineData("text", "look")]
    [InlineData("quad", "look")]
    public void An_item_in_a_place_an_item_of_another_kind_held_is_as_on_a_new_list(string before, string after)
    {
        var reused = DrawnOver(before, after);
        Runtime.Reset();
        var fresh = DrawnOver(null, after);
        Assert.Equal(fresh, reused);
    }

    // The items of a renderer drawing "after" in the first place of the list, once one drawing "before" held it.
    private static string DrawnOver(string? before, string after)
    {
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 6f);
        var label = new GameObject("label").AddComponent<WorldText>();
        label.Text = "seven";
        label.Enabled = false;
        var go = new GameObject("kinds");
        go.Transform.Position = new Vector3(0.5f, -0.25f, 0f);
        var kinds = go.AddComponent<Kinds>();
        kinds.Label = label;
        kinds.Texture = Checker(4, 4);
        if (before != null)
        {
            kinds.Kind = before;
            RenderPipeline.BuildFrame();
        }
        kinds.Kind = after;
        RenderPipeline.BuildFrame();
        var sb = new StringBuilder();
        foreach (var c in RenderPipeline.Frame.Commands)
            sb.Append(c.Kind).Append(' ').Append(c.Renderer.Name).Append(' ').Append(c.Texture != null).Append(' ').Append(c.Material?.Name)
                .Append(' ').Append(c.Text?.Name).Append(' ').Append(c.Look?.Name).Append(' ').Append(c.Matrix).Append(' ').Append(c.Tint)
                .Append(' ').Append(c.FirstVertex).Append('+').Append(c.VertexCount).Append(' ').Append(c.FirstIndex).Append('+').Append(c.IndexCount)
                .Append(' ').Append(c.VerticesPending).Append(c.IndicesPending).Append('\n');
        return sb.ToString();
    }

    // Draws one item of the kind it is set to, with a matrix and a tint of its own for the kinds that keep them.
    private sealed class Kinds : Renderer
    {
        public string Kind = "quad";
        public WorldText Label = null!;
        public Texture Texture = null!;

        protected internal override bool TryGetWorldBounds(out Bounds bounds)
        {
            bounds = new Bounds(Transform.Position, Vector3.One);
            return true;
        }

        protected internal override void Emit(DrawEmitter e)
        {
            var m = Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(Transform.Position);
            var tint = new Color(0.5f, 0.75f, 1f, 0.25f);
            switch (Kind)
            {
                case "look":
                    e.AddLook(Looks.Default, null, m, tint);
                    break;
                case "text":
                    e.AddText(Label, m, tint);
                    break;
                case "triangles":
                    var v = e.AddTriangles(Texture, null, 3, 3, out var idx);
                    for (var i = 0; i < 3; i++)
                    {
                        v[i] = new DrawVertex(new Vector3(i, i * i, 0f), new Vector2(i * 0.5f, 0f), new Color32(9, 8, 7, 255));
                        idx[i] = i;
                    }
                    break;
                default:
                    e.AddQuad(null, null, m, -Vector2.One, Vector2.One, Vector2.Zero, Vector2.One, new Color32(255, 128, 0, 255));
                    break;
            }
        }
    }
}
