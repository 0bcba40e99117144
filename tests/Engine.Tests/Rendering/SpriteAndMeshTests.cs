/*
 * Tests the geometry that sprites and meshes hand to the frame, and which renderers share or own
 * their mesh and material. Bounds are read straight from the renderer, while vertices, texture
 * coordinates and colours are read from the commands of a frame, so those tests need a camera and
 * a call to BuildFrame first. Expected numbers follow from pixel size, pixels per unit, pivot and
 * scale. The mesh tests also cover refused triangles and the copies made for one object.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class SpriteTests : RenderTest
{
    // Texture sprite 200x100 pixels at 100 per unit (2 x 1 units), pivot at the left quarter.
    private static Sprite Wide() => Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.25f, 0.5f), 100f, new Vector4(20, 10, 20, 10));

    public static TheoryData<SpriteDrawMode, float, float, bool, bool, float, float, float, float> BoundsCases => new()
    {
        // mode, size w/h, flipX, flipY, expected min x/y, max x/y (object at the origin, scale (2, 1))
        { SpriteDrawMode.Simple, 0, 0, false, false, -1f, -0.5f, 3f, 0.5f },
        { SpriteDrawMode.Simple, 0, 0, true, false, -3f, -0.5f, 1f, 0.5f },
        { SpriteDrawMode.Sliced, 4, 0.5f, false, false, -2f, -0.25f, 6f, 0.25f },
        { SpriteDrawMode.Tiled, 3, 2, false, true, -1.5f, -1f, 4.5f, 1f },
        { SpriteDrawMode.Sliced, 4, 0.5f, true, true, -6f, -0.25f, 2f, 0.25f },
    };

    /// <summary>
    /// With the pivot at a quarter, the 2 unit wide sprite spans -0.5 to 1.5, and scale 2 makes
    /// that -1 to 3. Flipping x mirrors it about the pivot, to -3 to 1. A sliced width of 4 spans
    /// -1 to 3, or -2 to 6 after scaling. Flipping y changes no bounds here, as the pivot is at mid
    /// height.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Bounds_follow_draw_mode_size_flips_and_scale(SpriteDrawMode mode, float w, float h, bool flipX, bool flipY,
        float minX, float minY, float maxX, float maxY)
    {
        var sr = MakeSprite("s", Vector3.Zero, sprite: Wide());
        sr.Transform.LocalScale = new Vector3(2, 1, 1);
        sr.DrawMode = mode;
        // Simple mode takes its size from the sprite, and its rows in the table hold zeros that
        // must not be applied.
        if (mode != SpriteDrawMode.Simple) sr.Size = new Vector2(w, h);
        sr.FlipX = flipX;
        sr.FlipY = flipY;
        var b = sr.Bounds;
        Assert.Equal(new Vector3(minX, minY, 0), b.Min);
        Assert.Equal(new Vector3(maxX, maxY, 0), b.Max);
    }

    [Fact]
    public void Bounds_read_before_a_change_follow_it()
    {
        // One renderer changed a step at a time, its bounds read before each step, against a new one set up alike.
        var sr = MakeSprite("s", Vector3.Zero, sprite: Wide());
        sr.Transform.LocalScale = new Vector3(2, 1, 1);
        // This sprite is 2 by 2 units with a pivot off centre on both axes. Flipping y therefore
        // moves its bounds, which it can't do with the wide sprite.
        var square = Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), new Vector2(0.1f, 0.9f), 50f);
        var steps = new (string Name, Action Change)[]
        {
            ("flip x", () => sr.FlipX = true),
            ("flip y", () => sr.FlipY = true),
            ("sliced", () => sr.DrawMode = SpriteDrawMode.Sliced),
            ("sized", () => sr.Size = new Vector2(4, 0.5f)),
            ("unflip x", () => sr.FlipX = false),
            ("tiled", () => sr.DrawMode = SpriteDrawMode.Tiled),
            ("other sprite", () => sr.Sprite = square),
            ("simple", () => sr.DrawMode = SpriteDrawMode.Simple),
            ("unflip y", () => sr.FlipY = false),
        };
        foreach (var (name, change) in steps)
        {
            // The value is thrown away. Reading it makes sure that bounds worked out before the
            // change exist and could wrongly be returned after it.
            _ = sr.Bounds;
            change();
            var fresh = MakeSprite("fresh", Vector3.Zero, sprite: sr.Sprite);
            fresh.Transform.LocalScale = new Vector3(2, 1, 1);
            fresh.DrawMode = sr.DrawMode;
            // The new renderer must receive the same settings as the changed one, so a step that
            // touches another property also needs a line here.
            if (sr.DrawMode != SpriteDrawMode.Simple) fresh.Size = sr.Size;
            fresh.FlipX = sr.FlipX;
            fresh.FlipY = sr.FlipY;
            Assert.True(fresh.Bounds.Min == sr.Bounds.Min && fresh.Bounds.Max == sr.Bounds.Max, $"{name}: {sr.Bounds.Min}..{sr.Bounds.Max}, set up afresh {fresh.Bounds.Min}..{fresh.Bounds.Max}");
        }
    }

    [Fact]
    public void Negative_scale_mirrors_like_a_flip()
    {
        var sr = MakeSprite("s", new Vector3(10, 0, 0), sprite: Wide());
        sr.Transform.LocalScale = new Vector3(-1, 1, 1);
        // The unscaled span of -0.5 to 1.5 becomes -1.5 to 0.5 under scale -1, and the object's x
        // of 10 moves it to 8.5 to 10.5. Min stays below Max although the scale is negative.
        Assert.Equal(new Vector3(8.5f, -0.5f, 0), sr.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0), sr.Bounds.Max);
    }

    [Fact]
    public void Pixel_size_and_units_give_the_drawn_thickness()
    {
        var s = Wide();
        Assert.Equal(new Vector2(2, 1), s.Size);
        Assert.Equal(100f, s.Rect.Height);
        Assert.Equal(100f, s.PixelsPerUnit);
        var look = Sprite.FromLook(Looks.Default, 50f);
        // A look has no pixels of its own, so the rectangle follows from units times pixels per
        // unit: 1 unit at 50 gives 50, and the size stays 1.
        Assert.Equal(new Rect(0, 0, 50, 50), look.Rect);
        Assert.Equal(new Vector2(1, 1), look.Size);
    }

    [Fact]
    public void Sliced_keeps_borders_and_shrinks_them_when_the_size_is_smaller()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var sr = MakeSprite("s", Vector3.Zero, sprite: Wide());
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = new Vector2(4f, 0.1f);
        RenderPipeline.BuildFrame();
        var frame = RenderPipeline.Frame;
        var c = frame.Commands[0];
        // Slicing cuts the sprite into three columns and three rows. That takes a grid of 4 by 4
        // vertices and nine quads of six indices, which makes 54.
        Assert.Equal(16, c.VertexCount);
        Assert.Equal(54, c.IndexCount);
        var v = frame.Vertices.Slice(c.FirstVertex, 16);
        // Columns: borders of 0.2 units at both ends; rows: borders 0.1 + 0.1 squeezed into 0.1.
        Assert.Equal(new[] { -1f, -0.8f, 2.8f, 3f }, new[] { v[0].Position.X, v[1].Position.X, v[2].Position.X, v[3].Position.X });
        // Vertices run row by row, four to a row, so steps of four climb the left edge. Both
        // borders are halved to 0.05, the middle row has no height, and its two edges meet at 0.
        Assert.Equal(new[] { -0.05f, 0f, 0f, 0.05f }, new[] { v[0].Position.Y, v[4].Position.Y, v[8].Position.Y, v[12].Position.Y }, new FloatEq());
        // Texture coordinates keep the border's share of the picture, 20 of 200 pixels or 0.1,
        // however the drawn size changes.
        Assert.Equal(new[] { 0f, 0.1f, 0.9f, 1f }, new[] { v[0].Uv.X, v[1].Uv.X, v[2].Uv.X, v[3].Uv.X }, new FloatEq());
    }

    [Fact]
    public void Tiled_cuts_the_last_tile_and_its_picture()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var sr = MakeSprite("s", Vector3.Zero, sprite: Sprite.Create(new Texture2D(100, 100), new Rect(0, 0, 100, 100), Vector2.Zero));
        sr.DrawMode = SpriteDrawMode.Tiled;
        sr.Size = new Vector2(2.5f, 1f);
        RenderPipeline.BuildFrame();
        var frame = RenderPipeline.Frame;
        // A tile is 1 unit wide, so a width of 2.5 takes two whole tiles and a half one, with a
        // command for each.
        Assert.Equal(3, frame.Commands.Length);
        var last = frame.Commands[2];
        var v = frame.Vertices.Slice(last.FirstVertex, 4);
        Assert.Equal(2.5f, v[1].Position.X, 4);
        // The last tile runs from 2 to 2.5, so its picture stops at half its width and isn't
        // squeezed into the space.
        Assert.Equal(0.5f, v[1].Uv.X, 4);
    }

    [Fact]
    public void Sprite_colour_tints_the_look_and_null_sprite_draws_nothing()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var sr = MakeSprite("s", Vector3.Zero);
        sr.Color = new Color(1f, 1f, 1f, 0.5f);
        var empty = MakeSprite("empty", Vector3.Zero);
        // The sprite is cleared here because MakeSprite replaces a null argument with the default
        // look.
        empty.Sprite = null;
        RenderPipeline.BuildFrame();
        var frame = RenderPipeline.Frame;
        Assert.Single(frame.Commands.ToArray());
        // Alpha 0.5 of 255 is 127.5, which is stored as 128.
        Assert.All(frame.Vertices.ToArray(), v => Assert.Equal(128, v.Color.A));
        Assert.False(empty.IsVisible);
    }

    private sealed class FloatEq : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;

        /// <summary>
        /// Floats within the tolerance count as equal and must have equal hashes, so one constant
        /// serves for all of them.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}

[Collection("Engine")]
public sealed class MeshTests : RenderTest
{
    [Fact]
    public void A_generated_mesh_reads_back_and_draws_through_its_object()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var go = new GameObject("laser");
        go.Transform.Position = new Vector3(1, 0, 0);
        go.Transform.ZRotation = 90f;
        var filter = go.AddComponent<MeshFilter>();
        var mr = go.AddComponent<MeshRenderer>();
        Assert.Null(filter.Mesh);
        var mesh = new Mesh { Name = "laser" };
        mesh.Vertices = new[] { Vector3.Zero, new Vector3(4, 0.5f, 0), new Vector3(4, -0.5f, 0) };
        mesh.Uv = new[] { new Vector2(0.1f, 0.5f), new Vector2(1, 1), new Vector2(1, 0) };
        mesh.Triangles = new[] { 0, 1, 2 };
        filter.Mesh = mesh;

        Assert.Equal(new[] { Vector3.Zero, new Vector3(4, 0.5f, 0), new Vector3(4, -0.5f, 0) }, filter.Mesh!.Vertices);
        Assert.Equal(new[] { 0, 1, 2 }, filter.Mesh.Triangles);
        Assert.Equal(new Vector2(1, 0), filter.Mesh.Uv[2]);
        // The mesh's bounds are in its own space, so the object's position and turn don't enter: x
        // from 0 to 4 and y from -0.5 to 0.5 give the centre (2, 0).
        Assert.Equal(new Vector3(2, 0, 0), mesh.Bounds.Center);

        var tex = new Texture2D(4, 4);
        mr.Material.MainTexture = tex;
        RenderPipeline.BuildFrame();
        var c = RenderPipeline.Frame.Commands[0];
        Assert.Same(tex, c.Texture);
        // Turning (4, 0.5) by 90 degrees gives (-0.5, 4), and the object's x of 1 moves it to
        // (0.5, 4).
        var tip = RenderPipeline.Frame.Vertices[c.FirstVertex + 1].Position;
        Assert.Equal(0.5f, tip.X, 4);
        Assert.Equal(4f, tip.Y, 4);

        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
        RenderPipeline.BuildFrame();
        // A mesh without triangles adds no command, although its renderer is still enabled.
        Assert.Equal(0, RenderPipeline.Frame.Commands.Length);
    }

    [Fact]
    public void Bad_triangles_are_refused_and_copies_of_a_template_get_their_own_mesh()
    {
        var mesh = new Mesh { Name = "m" };
        mesh.Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        mesh.Triangles = new[] { 0, 1, 2 };
        // Index 5 points past the three vertices, and the next list has two indices, which is no
        // whole triangle. Each is refused with an error, and the earlier triangles stay.
        mesh.Triangles = new[] { 0, 1, 5 };
        mesh.Triangles = new[] { 0, 1 };
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        Assert.Equal(2, Count(LogLevel.Error, "mesh m"));

        var template = Templates.Create("body");
        template.AddComponent<MeshFilter>().SharedMesh = mesh;
        var a = EngineObject.Instantiate(template).GetComponent<MeshFilter>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshFilter>()!;
        // The shared mesh is compared before Mesh is read below, since reading Mesh is what gives
        // an object its own copy.
        Assert.Same(a.SharedMesh, b.SharedMesh);
        // The write goes to the copy belonging to a, so neither b nor the mesh set on the template
        // changes.
        a.Mesh!.Vertices = new[] { Vector3.One, Vector3.One, Vector3.One };
        Assert.Equal(Vector3.UnitX, b.Mesh!.Vertices[1]);
        Assert.Equal(Vector3.UnitX, mesh.Vertices[1]);
    }

    [Fact]
    public void Material_of_a_renderer_is_its_own_copy()
    {
        var shared = new Material(Shader.Greyscale) { Name = "grey" };
        var a = MakeSprite("a", Vector3.Zero);
        var b = MakeSprite("b", Vector3.Zero);
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer a copy of its own, so the write doesn't reach the
        // shared one, which still reads 0.
        a.Material.SetFloat("_EffectAmount", 1f);
        Assert.Equal(1f, a.Material.GreyscaleAmount);
        Assert.Equal(0f, shared.GreyscaleAmount);
        Assert.Same(shared, b.SharedMaterial);
        // This name and _EffectAmount both set the value that GreyscaleAmount reads. The write
        // shows through b because b still holds the shared object itself.
        shared.SetFloat("_GrayscaleAmount", 0.25f);
        Assert.Equal(0.25f, b.SharedMaterial!.GreyscaleAmount);
        Assert.Equal(0f, new Material().GreyscaleAmount);
    }
}
