/*
 * Checks culling by building frames of sprites placed about the view's edges and comparing what
 * pass 0 draws with an expected answer. The random test takes that answer from each sprite's
 * Bounds and the camera's View through AssertDrawnAsTheBoxesSay, while the single-sprite test
 * lists it step by step. Both keep the same objects through several builds, so anything remembered
 * from one frame is put to the test in the next. A scene change must come before
 * RenderPipeline.BuildFrame, and Drawn must come after it, since Drawn reads the frame last built.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>
/// A camera draws exactly the renderers whose own world box it may see: the walk that passes over sprites out of
/// sight without their world matrix, and the rectangles it keeps for sprites between frames, must never leave out
/// one that the box shows, nor draw one it does not.
/// </summary>
[Collection("Engine")]
public sealed class CullingTests : RenderTest
{
    /// <summary>
    /// Follows each item of pass 0 to its command and on to that command's renderer. A set is
    /// enough, as a renderer with several items in the pass still counts once.
    /// </summary>
    private static HashSet<Renderer> Drawn()
    {
        var frame = RenderPipeline.Frame;
        var pass = frame.Pass(0);
        var drawn = new HashSet<Renderer>();
        for (var i = 0; i < pass.Count; i++) drawn.Add(frame.Commands[pass.CommandAt(i)].Renderer);
        return drawn;
    }

    private static void AssertDrawnAsTheBoxesSay(Camera camera, IEnumerable<SpriteRenderer> sprites, string step)
    {
        RenderPipeline.BuildFrame();
        var drawn = Drawn();
        var view = camera.View;
        // Has to end at one or more: with every sprite out of view, each comparison would hold
        // while showing nothing about sprites that must be drawn.
        var seen = 0;
        foreach (var sr in sprites)
        {
            // A sprite with no picture is expected to be left out wherever its box lies.
            var expected = sr.Sprite != null && view.MayBeVisible(sr.Bounds);
            Assert.True(expected == drawn.Contains(sr), $"{step}: {sr.Name} at {sr.Transform.Position}, box {sr.Bounds}: expected drawn {expected}");
            if (expected) seen++;
        }
        // The poses spread across the view's edges: some are seen, some are not.
        Assert.InRange(seen, 1, drawn.Count);
    }

    /// <summary>
    /// NextDouble lies from 0 up to 1, so the result starts at lo and spreads evenly towards hi:
    /// 0.75 between -16 and 16 gives 8.
    /// </summary>
    private static float Between(Random rnd, float lo, float hi) => lo + (float)rnd.NextDouble() * (hi - lo);

    /// <summary>
    /// Takes its numbers from rnd in a fixed order, so a seed gives the same scene on each run.
    /// Adding or reordering a draw changes every later pose of that seed.
    /// </summary>
    private static void Pose(Random rnd, Transform t)
    {
        t.LocalPosition = new Vector3(Between(rnd, -16, 16), Between(rnd, -11, 11), Between(rnd, -3, 3));
        t.LocalRotation = rnd.Next(4) == 0
            ? Quaternion.CreateFromYawPitchRoll(Between(rnd, -1, 1), Between(rnd, -1, 1), Between(rnd, -3, 3))
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Between(rnd, -3, 3));
        // Scales run through negative values, so some sprites are mirrored or nearly flat. Their
        // boxes must still come out with the right edges.
        t.LocalScale = new Vector3(Between(rnd, -3, 3), Between(rnd, -3, 3), rnd.Next(2) == 0 ? 1f : Between(rnd, -2, 2));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void Sprites_at_the_edges_of_the_view_are_drawn_exactly_when_their_box_is_seen(bool orthographic, int seed)
    {
        var camera = MakeCamera(new Vector3(0.5f, -0.25f, -10), orthographic, size: 6f);
        var rnd = new Random(seed);
        var battle = new GameObject("battle");
        var pool = new GameObject("pool");
        pool.Transform.SetParent(battle.Transform, false);
        var moved = new GameObject("moved pool");
        moved.Transform.SetParent(battle.Transform, false);
        var sprites = new List<SpriteRenderer>();
        // The remainder of i by 6 picks the parent. Sprites 2 and 8 go to the pool, 14 rides on 8,
        // 20 on 14, and so on, so a moved sprite also carries those hanging from it. The parent at
        // i - 6 is already in the list when it is needed.
        for (var i = 0; i < 600; i++)
        {
            var sr = MakeSprite("sprite " + i, Vector3.Zero);
            // Most under parents at the origin (pooled copies), some under a parent that moves, some at the root.
            // Some ride on another sprite (a splash on its bullet), and one chain runs three sprites deep.
            var parent = (i % 6) switch
            {
                0 => null,
                1 => moved.Transform,
                2 when i > 12 => sprites[i - 6].Transform,
                _ => pool.Transform,
            };
            if (parent != null) sr.Transform.SetParent(parent, false);
            Pose(rnd, sr.Transform);
            if (i % 5 == 0)
            {
                sr.DrawMode = SpriteDrawMode.Sliced;
                sr.Size = new Vector2(Between(rnd, 0.1f, 4), Between(rnd, 0.1f, 4));
            }
            sr.FlipX = i % 7 == 0;
            sprites.Add(sr);
        }
        AssertDrawnAsTheBoxesSay(camera, sprites, "first frame");
        for (var f = 0; f < 4; f++)
        {
            // About half of the sprites keep their local pose, so a rectangle kept from the last
            // frame is used beside ones that must be worked out again.
            foreach (var sr in sprites)
                if (rnd.Next(2) == 0) Pose(rnd, sr.Transform);
            // Moves the children without touching their own transforms, so their boxes must follow
            // a change made higher up.
            moved.Transform.LocalPosition = new Vector3(Between(rnd, -4, 4), Between(rnd, -4, 4), 0);
            moved.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Between(rnd, -1, 1));
            // The pool too leaves the origin for a frame, then comes back.
            pool.Transform.LocalPosition = f == 2 ? new Vector3(3, -2, 0) : Vector3.Zero;
            AssertDrawnAsTheBoxesSay(camera, sprites, $"frame {f + 2}");
        }
    }

    [Fact]
    public void A_sprite_just_out_of_view_is_drawn_once_a_change_of_its_rectangle_brings_it_in()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 5f);
        var pool = new GameObject("pool");
        var sr = MakeSprite("edge", Vector3.Zero);
        sr.Transform.SetParent(pool.Transform, false);
        var edge = 5f * camera.View.Aspect;
        var half = sr.Sprite!.Size.X / 2;
        // Puts the left side of the centred sprite 0.5 past the right edge of the view, so a small
        // change of width or place decides whether it is drawn.
        sr.Transform.LocalPosition = new Vector3(edge + half + 0.5f, 0, 0);
        var bigger = Sprite.FromLook(Looks.Default);
        // Each step starts from the state the one before it left, so their order matters. With a
        // width of half * 2 + 1.2 the sprite reaches half + 0.6 to the left of its centre, which
        // is 0.1 inside the edge; with a width of 0.1 it stays 0.45 + half outside.
        var changes = new (string Step, Action Change, bool Drawn)[]
        {
            ("out of view", () => { }, false),
            ("sliced wider", () => { sr.DrawMode = SpriteDrawMode.Sliced; sr.Size = new Vector2(sr.Sprite!.Size.X * 4, 1); }, true),
            ("narrower again", () => sr.Size = new Vector2(0.1f, 1), false),
            ("wide enough to reach in", () => sr.Size = new Vector2(half * 2 + 1.2f, 1), true),
            ("back to its own size", () => sr.DrawMode = SpriteDrawMode.Simple, false),
            ("scaled up", () => sr.Transform.LocalScale = new Vector3(3, 1, 1), true),
            ("picture taken away", () => { sr.Transform.LocalScale = Vector3.One; sr.Sprite = null; }, false),
            ("another picture, pool moved towards the view", () => { sr.Sprite = bigger; pool.Transform.Position = new Vector3(-1, 0, 0); }, true),
            ("switched off, pool back", () => { sr.GameObject.SetActive(false); pool.Transform.Position = Vector3.Zero; }, false),
            ("widened while off, then switched on", () => { sr.DrawMode = SpriteDrawMode.Sliced; sr.Size = new Vector2(half * 2 + 1.2f, 1); sr.GameObject.SetActive(true); }, true),
            ("narrowed, then its copy made", () => { sr.Size = new Vector2(0.1f, 1); _ = EngineObject.Instantiate(sr.GameObject); }, false),
        };
        foreach (var (step, change, drawn) in changes)
        {
            // The change is made before the build, and only sr itself is looked for, so the copy
            // made in the last step has no say in the result.
            change();
            RenderPipeline.BuildFrame();
            Assert.True(drawn == Drawn().Contains(sr), $"{step}: drawn should be {drawn}, box {sr.Bounds}");
        }
    }
}
