/*
 * Checks how skeletons, particle systems and atlases feed the render pipeline. The drawing tests
 * build a camera and objects, step the runtime, and then read RenderPipeline.Frame, picking out
 * the commands of one renderer and following them to their vertices. Expected positions are worked
 * out by hand or from the component's own draw items. The atlas test instead covers the request
 * and reply that supply an atlas on first use.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class AdapterTests : RenderTest
{
    /// <summary>
    /// The slots are listed back to front. Slot "front" hangs on a bone one unit to the right and
    /// asks for 2 x 1, though its look is 1 x 1, so both offset and stretching show in the
    /// vertices.
    /// </summary>
    private const string Skeleton = """
    {
      "name": "two_parts",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1 } ],
      "slots": [ { "name": "back", "bone": "root", "attachment": "a" }, { "name": "front", "bone": "arm", "attachment": "b" } ],
      "skins": { "default": { "back": { "a": { "look": "part_a" } }, "front": { "b": { "look": "part_b", "width": 2, "height": 1 } } } }
    }
    """;

    [Fact]
    public void A_skeleton_draws_its_slots_in_draw_order_on_its_renderer_layer()
    {
        Looks.Load("""
        { "looks": {
          "part_a": { "size": [1, 1], "shapes": [ { "type": "rect", "center": [0, 0], "size": [1, 1], "fill": "#FF0000" } ] },
          "part_b": { "size": [1, 1], "shapes": [ { "type": "rect", "center": [0, 0], "size": [1, 1], "fill": "#00FF00" } ] } } }
        """, "parts.json");
        SkeletonLibrary.LoadJson(Skeleton, "two_parts.json");
        MakeCamera(new Vector3(0, 0, -10));
        var go = new GameObject("boss");
        // Kept inactive until data name and layer are set, so the components first become active
        // fully configured.
        go.SetActive(false);
        go.Transform.Position = new Vector3(2, 0, 0);
        go.AddComponent<AnimatedSkeleton>().DataName = "two_parts";
        var sr = go.AddComponent<SkeletonRenderer>();
        sr.SortingLayerName = "Enemies";
        go.SetActive(true);
        // Order 1000 in the Player layer still draws before the boss: the layer is compared first
        // and the order counts only within it.
        MakeSprite("player", Vector3.Zero, "Player", 1000);
        Runtime.Step();

        var frame = RenderPipeline.Frame;
        Assert.Equal(new[] { "player", "boss" }, DrawOrder(frame.Pass(0)));
        // A pass holds indexes into the frame's shared command list, so CommandAt has to be
        // resolved before filtering by renderer. The pass order is kept, which makes items[0] the
        // back slot.
        var items = Enumerable.Range(0, frame.Pass(0).Count).Select(i => frame.Commands[frame.Pass(0).CommandAt(i)]).Where(c => c.Renderer == sr).ToList();
        Assert.Equal(2, items.Count);
        Assert.Equal(new Color32(255, 0, 0, 255), frame.Vertices[items[0].FirstVertex].Color);
        Assert.Equal(new Color32(0, 255, 0, 255), frame.Vertices[items[1].FirstVertex].Color);
        // The arm bone sits one unit right of the object; its look is stretched to 2 x 1.
        var xs = frame.Vertices.Slice(items[1].FirstVertex, items[1].VertexCount).ToArray().Select(v => v.Position.X).ToList();
        // The object at x = 2 plus the bone's offset of 1 puts the centre at 3, and half the width
        // of 2 reaches from 2 to 4.
        Assert.Equal(2f, xs.Min(), 3);
        Assert.Equal(4f, xs.Max(), 3);
        Assert.Equal(4f, sr.Bounds.Max.X, 3);
    }

    /// <summary>
    /// The object stays inactive while setUp runs, so a burst at time 0 cannot go off with default
    /// settings.
    /// </summary>
    private static (GameObject Go, ParticleSystem System, ParticleSystemRenderer Renderer) MakeParticles(Action<ParticleSystem> setUp)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setUp(ps);
        var pr = go.AddComponent<ParticleSystemRenderer>();
        go.SetActive(true);
        return (go, ps, pr);
    }

    [Fact]
    public void Particles_draw_each_living_particle_sized_and_tinted()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var (_, _, pr) = MakeParticles(ps =>
        {
            ps.EmissionRate = 0f;
            // With no steady emission this burst is the only source, so exactly five particles
            // live; zero speed keeps them in place.
            ps.Bursts = new[] { new ParticleBurst(0f, 5) };
            ps.StartSpeed = 0f;
            ps.StartSize = 0.5f;
            ps.StartColor = new Color(1f, 0f, 0f, 1f);
        });
        Runtime.Step();
        Runtime.Step();

        var frame = RenderPipeline.Frame;
        Assert.Equal(5, frame.Commands.ToArray().Count(c => c.Renderer == pr));
        var first = frame.Commands.ToArray().First(c => c.Renderer == pr);
        var v = frame.Vertices.Slice(first.FirstVertex, first.VertexCount).ToArray();
        Assert.Equal(0.5f, v.Max(p => p.Position.X) - v.Min(p => p.Position.X), 2);
        // The start colour has no green, so any green in a vertex would mean that the tint was not
        // applied.
        Assert.All(v, p => Assert.Equal(0, p.Color.G));
        Assert.Empty(Logged.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void Particles_drawn_in_a_frame_are_the_living_particles_of_that_frame()
    {
        MakeCamera(new Vector3(0, 0, -10));
        // Two cameras view the same particles, and the count below is taken over the whole frame,
        // so a second set of commands for the second camera would fail the test.
        var second = MakeCamera(new Vector3(1, 0, -10));
        second.Depth = 1;
        var (go, ps, pr) = MakeParticles(ps =>
        {
            ps.EmissionRate = 30f;
            ps.Bursts = new[] { new ParticleBurst(0f, 6) };
            ps.StartSpeed = 2f;
            ps.StartSize = 0.3f;
            ps.StartRotation = 40f;
            ps.SimulationSpace = ParticleSimulationSpace.Local;
        });
        for (var f = 0; f < 8; f++)
        {
            // The object moves and turns before every step. In local space the particles go with
            // it, so drawing from last frame's transform or particle list would miss the expected
            // positions.
            go.Transform.Position = new Vector3(0.2f * f, -0.1f * f, 0);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f * f);
            Runtime.Step();
            var frame = RenderPipeline.Frame;
            var drawn = frame.Commands.ToArray().Where(c => c.Renderer == pr).ToArray();
            // Collected again after the step as the reference. Items are paired with commands by
            // index, so their order has to agree as well as their number.
            var fresh = ps.CollectDrawItems().ToArray();
            Assert.True(fresh.Length == drawn.Length, $"frame {f}: drew {drawn.Length} particles, {fresh.Length} live");
            for (var i = 0; i < fresh.Length; i++)
            {
                var look = Looks.Dot;
                // Scales the look so that its longer side equals the particle's size: a 2 x 1 look
                // at size 0.3 gives k = 0.15. The lower bound avoids division by zero for an empty
                // look.
                var k = fresh[i].Size / MathF.Max(1e-6f, MathF.Max(look.Size.X, look.Size.Y));
                // Vectors are multiplied from the left here, so this scales, then rotates, then
                // moves. Another order would swing the particle around the origin.
                var m = Matrix4x4.CreateScale(k, k, 1f) * Matrix4x4.CreateRotationZ(fresh[i].Rotation * Mathx.Deg2Rad) * Matrix4x4.CreateTranslation(fresh[i].Position);
                var v = frame.Vertices.Slice(drawn[i].FirstVertex, drawn[i].VertexCount);
                for (var j = 0; j < v.Length; j++)
                {
                    var expected = Vector3.Transform(new Vector3(look.PositionArray[j], 0f), m);
                    // Compares floats exactly, so the matrix above has to be built with the same
                    // operations in the same order as the renderer's; an equivalent formula could
                    // differ in the last bit.
                    Assert.True(expected == v[j].Position, $"frame {f}: particle {i} vertex {j} at {v[j].Position}, expected {expected}");
                }
            }
        }
    }

    [Fact]
    public void An_unloaded_atlas_is_asked_for_once_answered_and_registered()
    {
        var asked = new List<string>();
        // Answers within the event itself, so Get can return the atlas from the same call. A null
        // reply means that there is none.
        Atlases.AtlasRequested += (tag, reply) =>
        {
            asked.Add(tag);
            var a = new Atlas(tag);
            a.Add("jn1001", Sprite.FromLook(Looks.Default));
            reply(tag == "Bullet" ? a : null);
        };
        Assert.NotNull(Atlases.Get("Bullet")!.GetSprite("jn1001"));
        Assert.NotNull(Atlases.Get("Bullet"));
        Assert.Null(Atlases.Get("Nothing"));
        // The second Get for "Bullet" finds the registered atlas and raises no request, so the tag
        // is listed once.
        Assert.Equal(new[] { "Bullet", "Nothing" }, asked);
        Assert.Equal(1, Count(LogLevel.Warning, "no atlas \"Nothing\""));
    }
}
