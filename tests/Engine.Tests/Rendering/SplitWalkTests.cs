/*
 * Compares, as text, what the render pipeline draws for the same scene under different static
 * switches. The private play methods reset the runtime, set the switches, build a scene from fixed
 * numbers, step it and write RenderPipeline.Frame out after each step; most tests play a scene
 * twice and compare the strings frame by frame. Two equal but empty or unmoving runs would prove
 * nothing, so the tests also check that frames differ or that passes are well filled. The switches
 * and the runtime are static, so the plays must run one after another; sharing an xUnit collection
 * keeps these tests from running beside others of that collection.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests.Rendering;

/// <summary>
/// The camera's walk shared by the frame workers builds the very draw list the one-thread walk builds: the same
/// commands with the same contents, the same items in the same order, frame after frame while objects move, switch
/// off, come and go, and when a renderer's own box or drawing changes what the shared walk had read ahead.
/// </summary>
[Collection("Engine")]
public sealed class SplitWalkTests : RenderTest
{
    /// <summary>
    /// Only the main camera's mask leaves this layer out; the side camera's mask is not touched, so
    /// the two cameras can see different sets of renderers in one frame.
    /// </summary>
    private const string HiddenLayer = "SplitHidden";

    /// <summary>
    /// Names the looks split_a and split_b, which the plays load before any skeleton uses this
    /// data. The arm is offset and turned, so the front slot's place depends on its bone and not
    /// just on the object's position.
    /// </summary>
    private const string Rig = """
    {
      "name": "split_rig",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 30 } ],
      "slots": [
        { "name": "back", "bone": "root", "attachment": "a" },
        { "name": "front", "bone": "arm", "attachment": "b" }
      ],
      "skins": { "default": { "back": { "a": { "look": "split_a" } }, "front": { "b": { "look": "split_b", "width": 2, "height": 1 } } } }
    }
    """;

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single braces of the JSON
    /// stand as they are.
    /// </summary>
    private static string LookJson(string name, string fill) => $$"""
        { "looks": { "{{name}}": { "size": [1, 1], "shapes": [ { "type": "rect", "center": [0, 0], "size": [1, 1], "fill": "{{fill}}" } ] } } }
        """;

    public override void Dispose()
    {
        // Both switches are static and would outlive the test. xUnit also disposes the class when
        // an assertion throws, so a failed test does not leave its setting to the next one.
        RenderPipeline.SplitWalk = null;
        ParticleSystemRenderer.BoxEveryItem = false;
        base.Dispose();
    }

    // A crowd of every kind of renderer, on and off screen, some on a layer the main camera hides, some under moving
    // parents and sorting groups; each frame some move, switch off or on, change picture, layer or tint, are
    // destroyed or made. Gives the frames' draw lists written out.
    private static List<string> PlayCrowd(bool split, int frames)
    {
        Runtime.Reset();
        RenderPipeline.SplitWalk = split;
        Looks.Load(LookJson("split_a", "#FF0000"), "split_a.json");
        Looks.Load(LookJson("split_b", "#00FF00"), "split_b.json");
        SkeletonLibrary.LoadJson(Rig, "split_rig.json");
        var main = MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 8);
        // A mask with every bit set but the hidden layer's: the shift makes that one bit and the
        // complement turns it round.
        main.CullingMask = ~(1 << Layers.GetOrDefine(HiddenLayer));
        var side = MakeCamera(new Vector3(3, 1, -20));
        side.GameObject.Tag = "Untagged";
        side.Depth = 1;
        var texture = Checker(8, 8);
        var picture = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f, new Vector4(2, 2, 2, 2));
        // The fixed seed gives both runs the same numbers only while they ask for them in the same
        // order. A call to rnd that depended on the split argument would shift everything after it
        // and make the runs differ for no fault of the walk.
        var rnd = new RandomSource(11);
        var parents = new List<Transform>();
        for (var g = 0; g < 12; g++)
        {
            var holder = new GameObject("holder" + g);
            holder.Transform.Position = new Vector3(rnd.Range(-20f, 20f), rnd.Range(-10f, 10f), 0f);
            // Holders 0, 3, 6 and 9 are mirrored, while 0, 4 and 8 get a sorting group below;
            // holder 0 is therefore both.
            holder.Transform.LocalScale = new Vector3(g % 3 == 0 ? -1f : 1f, 1f, 1f);
            if (g % 4 == 0) holder.AddComponent<SortingGroup>().SortingOrder = g;
            parents.Add(holder.Transform);
        }
        var sprites = new List<SpriteRenderer>();
        var made = 0;
        // Takes its traits from a running number that goes on counting when sprites are made
        // between frames, so late ones follow the same pattern. Number 77, for example, divides by
        // 7 and 11: it goes under holder 77 % 12 = 5 and is sliced, with sorting order 77 % 5 = 2
        // and no picture, as 77 % 3 is 2.
        SpriteRenderer Make()
        {
            var i = made++;
            var sr = MakeSprite("s" + i, new Vector3(rnd.Range(-25f, 25f), rnd.Range(-14f, 14f), rnd.Range(0f, 3f)), "Default", i % 5,
                i % 3 == 0 ? picture : null);
            if (i % 7 == 0) sr.Transform.SetParent(parents[i % parents.Count], false);
            if (i % 11 == 0)
            {
                sr.DrawMode = SpriteDrawMode.Sliced;
                sr.Size = new Vector2(2f, 1f);
            }
            if (i % 13 == 0) sr.GameObject.LayerName = HiddenLayer;
            if (i % 17 == 0) sr.FlipX = true;
            // Entries are added here and never taken out, so a place in the list stays the same
            // sprite's even after it is destroyed.
            sprites.Add(sr);
            return sr;
        }
        for (var i = 0; i < 1500; i++) Make();
        for (var i = 0; i < 24; i++)
        {
            var go = new GameObject("rig" + i);
            // The object is off while it gets its components, so the data name is already set when
            // it is switched on. The particle objects below are built in the same way for their
            // bursts.
            go.SetActive(false);
            go.Transform.Position = new Vector3(rnd.Range(-12f, 12f), rnd.Range(-8f, 8f), 0f);
            go.AddComponent<AnimatedSkeleton>().DataName = "split_rig";
            go.AddComponent<SkeletonRenderer>();
            if (i % 5 == 0) go.LayerName = HiddenLayer;
            go.SetActive(true);
        }
        for (var i = 0; i < 8; i++)
        {
            var go = new GameObject("fx" + i);
            go.SetActive(false);
            go.Transform.Position = new Vector3(rnd.Range(-10f, 10f), rnd.Range(-6f, 6f), 0f);
            var ps = go.AddComponent<ParticleSystem>();
            // No steady emission: the six particles come from the burst at time zero, and with no
            // start speed and a long life they give the system a steady picture that other changes
            // can be told from.
            ps.EmissionRate = 0f;
            ps.Bursts = [new ParticleBurst(0f, 6)];
            ps.StartSpeed = 0f;
            ps.StartLifetime = 100f;
            go.AddComponent<ParticleSystemRenderer>();
            go.SetActive(true);
        }
        for (var i = 0; i < 6; i++)
        {
            var text = new GameObject("text" + i).AddComponent<WorldText>();
            text.Text = "x" + i;
            text.Transform.Position = new Vector3(rnd.Range(-10f, 10f), rnd.Range(-6f, 6f), 0f);
        }

        var lists = new List<string>();
        for (var f = 0; f < frames; f++)
        {
            for (var k = 0; k < 200; k++)
            {
                // The upper bound must be left out of the range for this to be a valid index, so
                // the draw below gives 0 to 9: one turn in ten for each numbered case and six in
                // ten for a move, about 120 moves out of 200 turns.
                var sr = sprites[rnd.Range(0, sprites.Count)];
                // Destroyed sprites stay in the list, so a turn can land on one. It is skipped
                // before the second number is drawn, which happens alike in both runs.
                if (sr == null) continue;
                switch (rnd.Range(0, 10))
                {
                    case 0:
                        sr.Enabled = !sr.Enabled;
                        break;
                    case 1:
                        // Swaps between the bordered picture and the default look, so the sprite
                        // goes over from a texture to a look or back. A sprite that was made
                        // without a picture gets one on its first turn.
                        sr.Sprite = sr.Sprite == picture ? Sprite.FromLook(Looks.Default) : picture;
                        break;
                    case 2:
                        // Toggles against layer 0: a sprite on any other layer comes back to 0,
                        // where the main camera sees it again.
                        sr.GameObject.Layer = sr.GameObject.Layer == 0 ? Layers.GetOrDefine(HiddenLayer) : 0;
                        break;
                    case 3:
                        sr.Color = new Color(rnd.Value, 1f, 1f, 1f);
                        break;
                    default:
                        sr.Transform.Position += new Vector3(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f), 0f);
                        break;
                }
            }
            for (var k = 0; k < 10; k++)
            {
                var at = rnd.Range(0, sprites.Count);
                // The drawn place may hold a sprite that is already gone; then nothing is
                // destroyed but one is still made. Eight frames add 80 entries, taking the list
                // from 1500 to 1580.
                if (sprites[at] != null) EngineObject.Destroy(sprites[at].GameObject);
                Make();
            }
            // Moving the holders also moves the sprites parented to them, though nothing was set
            // on those sprites themselves. It comes before the step so that the frame has to take
            // it in.
            foreach (var p in parents) p.Position += new Vector3(rnd.Range(-2f, 2f), rnd.Range(-1f, 1f), 0f);
            Runtime.Step();
            // Written out at once, because the pipeline's frame is a single static that the next
            // step and the next run draw into or replace; the text stays for the comparison.
            lists.Add(Written(RenderPipeline.Frame));
        }
        return lists;
    }

    // Every pass's items in drawing order, each with its command's contents, then the frame's vertices and indices.
    private static string Written(RenderFrame frame)
    {
        var sb = new StringBuilder();
        for (var p = 0; p < frame.PassCount; p++)
        {
            var pass = frame.Pass(p);
            sb.Append("pass ").Append(pass.Camera.Name).Append(' ').Append(pass.Count).Append('\n');
            for (var i = 0; i < pass.Count; i++)
            {
                // Goes from the place in drawing order to the command's index, which also finds
                // its sorting entry. The index itself is written, so two runs must agree on how
                // commands are numbered and not only on what they hold.
                var index = pass.CommandAt(i);
                ref readonly var c = ref frame.Commands[index];
                ref readonly var s = ref frame.sortings[index];
                // The group is written only as present or absent, so runs that number their groups
                // differently still compare equal. A missing texture or look adds nothing to the
                // line.
                sb.Append(index).Append(' ').Append(c.Renderer.Name).Append(' ').Append(c.Kind).Append(' ').Append(c.Texture?.Name)
                    .Append(' ').Append(c.Look?.Name).Append(' ').Append(c.Matrix).Append(' ').Append(c.Tint).Append(' ')
                    .Append(c.FirstVertex).Append('+').Append(c.VertexCount).Append(' ').Append(c.FirstIndex).Append('+').Append(c.IndexCount)
                    .Append(' ').Append(s.LayerValue).Append('/').Append(s.Order).Append('/').Append(s.GroupId != 0)
                    .Append('/').Append(s.GroupOrder).Append(' ').Append(s.SortPoint).Append(' ').Append(pass.ItemAt(i).SubIndex).Append('\n');
            }
        }
        // The vertex and index ranges in the lines above mean something only against these
        // buffers, so the buffers are compared too.
        foreach (var v in frame.Vertices) sb.Append(v.Position).Append(v.Uv).Append(v.Color).Append(';');
        sb.Append('\n');
        foreach (var i in frame.Indices) sb.Append(i).Append(',');
        return sb.ToString();
    }

    [Fact]
    public void A_crowd_draws_the_same_list_frame_by_frame_with_the_walk_shared_or_not()
    {
        // The walk on one thread goes first, so after both runs the static frame is the last one
        // of the shared walk; the count at the end reads that one.
        const int frames = 8;
        var alone = PlayCrowd(split: false, frames);
        var shared = PlayCrowd(split: true, frames);
        Assert.Equal(frames, shared.Count);
        for (var f = 0; f < frames; f++) Assert.True(alone[f] == shared[f], $"frame {f + 1} differs");
        // This and the next check keep the test from passing on two runs that are equal because
        // they drew nothing.
        Assert.Contains("\n", alone[0]);
        Assert.True(RenderPipeline.Frame.Pass(0).Count > 300, "the main camera sees a good part of the crowd");
    }

    /// <summary>
    /// The back slot starts with "a"; "c" waits in the skin and differs in both look and offset, so
    /// a swap changes picture and place. The plain rig has no offset on "a", so changing over to
    /// its data shows as well.
    /// </summary>
    private const string ShiftingRig = """
    {
      "name": "split_shifting",
      "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 1, "rotation": 30 } ],
      "slots": [
        { "name": "back", "bone": "root", "attachment": "a" },
        { "name": "front", "bone": "arm", "attachment": "b" }
      ],
      "skins": { "default": {
        "back": { "a": { "look": "split_a", "x": 0.25 }, "c": { "look": "split_c", "x": 0.5 } },
        "front": { "b": { "look": "split_b", "width": 2, "height": 1 } } } }
    }
    """;

    // Rigs and particle systems among more sprites than one run holds, seen by two cameras; after the first frame
    // every other rig (or system) takes the change. Gives each frame's draw lists and which renderers were seen.
    private static List<string> PlayShifting(bool split, string change)
    {
        Runtime.Reset();
        RenderPipeline.SplitWalk = split;
        Looks.Load(LookJson("split_a", "#FF0000"), "split_a.json");
        Looks.Load(LookJson("split_b", "#00FF00"), "split_b.json");
        Looks.Load(LookJson("split_c", "#0000FF"), "split_c.json");
        SkeletonLibrary.LoadJson(ShiftingRig, "split_shifting.json");
        SkeletonLibrary.LoadJson(Rig, "split_rig.json");
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 8);
        var side = MakeCamera(new Vector3(3, 1, -20));
        side.GameObject.Tag = "Untagged";
        side.Depth = 1;
        var renderers = new List<Renderer>();
        var rigs = new List<AnimatedSkeleton>();
        var systems = new List<ParticleSystem>();
        for (var i = 0; i < 900; i++)
        {
            renderers.Add(MakeSprite("s" + i, new Vector3(i % 30 - 15, i / 30 % 20 - 10, 0)));
            // Thirty rigs come of 900 sprites here, and ten particle systems below at 45, 135 and
            // so on up to 855, so they lie spread through the order of creation.
            if (i % 30 == 0)
            {
                var rig = new GameObject("rig" + i);
                rig.SetActive(false);
                rig.Transform.Position = new Vector3(i % 17 - 8, i / 60 - 7, 0);
                var skeleton = rig.AddComponent<AnimatedSkeleton>();
                skeleton.DataName = "split_shifting";
                renderers.Add(rig.AddComponent<SkeletonRenderer>());
                rig.SetActive(true);
                rigs.Add(skeleton);
            }
            if (i % 90 == 45)
            {
                var fx = new GameObject("fx" + i);
                fx.SetActive(false);
                fx.Transform.Position = new Vector3(i % 13 - 6, i / 90 - 5, 0);
                var ps = fx.AddComponent<ParticleSystem>();
                ps.EmissionRate = 0f;
                ps.Bursts = [new ParticleBurst(0f, 4)];
                ps.StartSpeed = 0f;
                ps.StartLifetime = 100f;
                renderers.Add(fx.AddComponent<ParticleSystemRenderer>());
                fx.SetActive(true);
                systems.Add(ps);
            }
        }
        var lists = new List<string>();
        for (var f = 0; f < 3; f++)
        {
            // The first frame stays as it was for comparison, the change falls between the first
            // and the second, and the third shows whether anything stale is left over.
            if (f == 1)
            {
                // Steps by two, so 15 of the 30 rigs change and their neighbours show that the
                // rest is left alone.
                for (var k = 0; k < rigs.Count; k += 2)
                {
                    var skeleton = rigs[k];
                    // Has no default because two of the changes are not about rigs and are handled
                    // after the loop. A misspelt name would do nothing here; the test's check that
                    // the first two frames differ is there to catch it.
                    switch (change)
                    {
                        case "attachment swapped":
                            skeleton.SetAttachment("back", "c");
                            break;
                        case "attachments cleared":
                            skeleton.SetAttachment("back", null);
                            skeleton.SetAttachment("front", null);
                            break;
                        case "faded out":
                            skeleton.Color = new Color(1f, 1f, 1f, 0f);
                            break;
                        case "other data":
                            skeleton.SkeletonData = SkeletonLibrary.Get("split_rig");
                            break;
                    }
                }
                for (var k = 0; k < systems.Count; k += 2)
                    if (change == "particles cleared") systems[k].Clear();
                // Loads the same look name again in another colour. Unlike the other changes it
                // reaches all the rigs, since the front slot of each one shows split_b.
                if (change == "looks reloaded") Looks.Load(LookJson("split_b", "#FFFF00"), "split_b2.json");
            }
            Runtime.Step();
            // One digit per renderer in order of creation, 1 for seen. It sits beside the draw
            // list because a renderer's visibility could go wrong while the drawing is still
            // right.
            lists.Add(Written(RenderPipeline.Frame) + "\nseen " + string.Concat(renderers.Select(r => r.IsVisible ? '1' : '0')));
        }
        return lists;
    }

    [Theory]
    [InlineData("attachment swapped")]
    [InlineData("attachments cleared")]
    [InlineData("faded out")]
    [InlineData("other data")]
    [InlineData("particles cleared")]
    [InlineData("looks reloaded")]
    public void Rigs_and_particles_that_change_what_they_show_are_drawn_and_seen_as_by_the_walk_on_one_thread(string change)
    {
        var alone = PlayShifting(split: false, change);
        var shared = PlayShifting(split: true, change);
        // Makes sure the change really shows; without it, a change with no effect would pass as
        // equal.
        Assert.NotEqual(alone[0], alone[1]);
        for (var f = 0; f < alone.Count; f++) Assert.True(alone[f] == shared[f], $"frame {f + 1} differs");
    }

    // Particle systems among more sprites than one run holds, seen by two cameras: in local space (some under turned
    // and mirrored parents) and in the world, moving across the main camera's edge, some never seen, some emptied.
    // Gives each frame's draw lists and which renderers were seen.
    private static List<string> PlayParticles(bool split, bool everyItem)
    {
        Runtime.Reset();
        RenderPipeline.SplitWalk = split;
        ParticleSystemRenderer.BoxEveryItem = everyItem;
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 8);
        var side = MakeCamera(new Vector3(3, 1, -20));
        side.GameObject.Tag = "Untagged";
        side.Depth = 1;
        var renderers = new List<Renderer>();
        var systems = new List<ParticleSystem>();
        for (var i = 0; i < 900; i++)
        {
            renderers.Add(MakeSprite("s" + i, new Vector3(i % 30 - 15, i / 30 % 20 - 10, 0)));
            // Only 15, 45, 75 and so on get past this, which gives 30 systems. The number k is
            // read before the system is added, so it runs from 0 to 29 and matches the place in
            // the list.
            if (i % 30 != 15) continue;
            var k = systems.Count;
            var holder = new GameObject("holder" + i);
            // Even systems start at x from -14 to 14, odd ones far to the right from 41 to 69. The
            // loop below moves even ones by 2 and odd ones by -4 a frame, so in eight frames
            // number 1 goes from 41 to 9 and comes into view, while number 29 ends at 37.
            holder.Transform.Position = new Vector3(k % 2 == 0 ? -14f + k : 40f + k, k % 5 - 2f, 0f);
            holder.Transform.ZRotation = k * 25f;
            holder.Transform.LocalScale = new Vector3(k % 3 == 0 ? -1.5f : 0.75f, 1f, 1f);
            var fx = new GameObject("fx" + i);
            fx.SetActive(false);
            fx.Transform.SetParent(holder.Transform, false);
            var ps = fx.AddComponent<ParticleSystem>();
            // A fixed seed for each system, different from its neighbours', gives the same
            // particles in both runs.
            ps.Seed = 5 + k;
            ps.EmissionRate = 40f;
            ps.StartSpeed = new ParticleRange(1f, 6f);
            ps.StartSize = new ParticleRange(0.1f, 0.7f);
            ps.StartLifetime = new ParticleRange(0.2f, 1.5f);
            ps.GravityModifier = k % 4 == 0 ? 0.5f : 0f;
            // Goes by the same parity as the start place: even systems simulate in the world and
            // odd ones in local space. Gravity is set for multiples of four, so only world systems
            // have it.
            ps.SimulationSpace = k % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            ps.MaxParticles = 30;
            renderers.Add(fx.AddComponent<ParticleSystemRenderer>());
            fx.SetActive(true);
            systems.Add(ps);
        }
        var lists = new List<string>();
        for (var f = 0; f < 8; f++)
        {
            for (var k = 0; k < systems.Count; k++) systems[k].Transform.Parent!.Position += new Vector3(k % 2 == 0 ? 2f : -4f, 0f, 0f);
            // System 3 is odd, so it is local, and its holder is mirrored. It is emptied once,
            // after the fifth move, and its emission goes on, so both an empty box and a refilled
            // one can come up.
            if (f == 4) systems[3].Clear();
            Runtime.Step();
            lists.Add(Written(RenderPipeline.Frame) + "\nseen " + string.Concat(renderers.Select(r => r.IsVisible ? '1' : '0')));
        }
        ParticleSystemRenderer.BoxEveryItem = false;
        return lists;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Particles_boxed_without_making_their_items_draw_and_are_seen_as_when_every_box_makes_them(bool split)
    {
        // Both runs use the same kind of walk; what differs is whether boxes are made from every
        // item. The theory repeats this with the walk shared and not shared.
        var every = PlayParticles(split, everyItem: true);
        var shortcut = PlayParticles(split, everyItem: false);
        Assert.NotEqual(every[0], every[1]);
        for (var f = 0; f < every.Count; f++) Assert.True(every[f] == shortcut[f], $"frame {f + 1} differs");
    }

    /// <summary>
    /// At 300 wide, a look centred on x = 100 reaches from -50 to 250 and so crosses the main
    /// camera's view, though its sprite stands far outside it.
    /// </summary>
    private static string WideLook(string name) => $$"""
        { "looks": { "{{name}}": { "size": [300, 1], "shapes": [ { "type": "rect", "center": [0, 0], "size": [300, 1], "fill": "#0000FF" } ] } } }
        """;

    // A renderer that, the first time its box is asked for or it is drawn, does what it is handed.
    private sealed class Meddler : Renderer
    {
        public Action? OnBox;
        public Action? OnDraw;

        protected internal override bool TryGetWorldBounds(out Bounds bounds)
        {
            // The action is taken out before it runs, so it happens once and cannot start itself
            // again if it leads to another request for the box.
            var act = OnBox;
            OnBox = null;
            act?.Invoke();
            // Worked out after the action, so the box already tells of anything the action did to
            // this object.
            bounds = new Bounds(Transform.Position, Vector3.One);
            return true;
        }

        protected internal override void Emit(DrawEmitter e)
        {
            var act = OnDraw;
            OnDraw = null;
            act?.Invoke();
            // The identity matrix puts the quad around the origin whatever the transform says,
            // with no texture or look.
            e.AddQuad(null, null, Matrix4x4.Identity, -Vector2.One, Vector2.One, Vector2.Zero, Vector2.One, new Color32(255, 255, 255, 255));
        }
    }

    // The meddler first, then more seen sprites than one batch draws, then the ones it changes, then a few more.
    private static List<string> PlayMeddled(bool split, string change, bool inDrawing)
    {
        Runtime.Reset();
        RenderPipeline.SplitWalk = split;
        var main = MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 8);
        main.CullingMask = ~(1 << Layers.GetOrDefine(HiddenLayer));
        // Made before the sprites, so that its action comes while they are still ahead in the
        // walk, when a shared walk may already have read them.
        var meddler = new GameObject("meddler").AddComponent<Meddler>();
        for (var i = 0; i < 300; i++) MakeSprite("v" + i, new Vector3(i % 20 - 10, i / 20 - 7, 0));
        // Drawn as the default look until a look of its name comes.
        var far = MakeSprite("far", new Vector3(100, 0, 0), sprite: Looks.GetSprite("split_late"));
        // Starts in view, as far starts out of it, so a change can take a sprite away or bring one
        // in. The forty sprites after them keep the changed ones from being the last of the crowd.
        var near = MakeSprite("near", new Vector3(1, 1, 0));
        for (var i = 0; i < 40; i++) MakeSprite("w" + i, new Vector3(i % 10 - 5, 3, 1));
        // Only builds the action; the meddler runs it later, in the middle of the walk. An unknown
        // name throws here at once instead of playing a scene in which nothing changes.
        Action act = change switch
        {
            "move in" => () => far.Transform.Position = new Vector3(2, 2, 0),
            "move out" => () => near.Transform.Position = new Vector3(-100, 0, 0),
            "switch off" => () => near.Enabled = false,
            "hide by layer" => () => near.GameObject.LayerName = HiddenLayer,
            "widen" => () =>
            {
                far.DrawMode = SpriteDrawMode.Sliced;
                far.Size = new Vector2(300f, 1f);
            },
            "add" => () => MakeSprite("added", new Vector3(0, 2, 0)),
            "new looks" => () => Looks.Load(WideLook("split_late"), "split_late.json"),
            _ => throw new ArgumentException(change),
        };
        var lists = new List<string>();
        for (var f = 0; f < 2; f++)
        {
            if (f == 1)
            {
                // Set after the first frame, so that frame is drawn without any meddling and the
                // action runs within the second.
                if (inDrawing) meddler.OnDraw = act;
                else meddler.OnBox = act;
            }
            Runtime.Step();
            lists.Add(Written(RenderPipeline.Frame));
        }
        return lists;
    }

    [Fact]
    public void A_renderer_of_another_kind_is_asked_and_drawn_only_once_the_workers_are_done()
    {
        Runtime.Reset();
        RenderPipeline.SplitWalk = true;
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 8);
        var meddler = new GameObject("meddler").AddComponent<Meddler>();
        for (var i = 0; i < 600; i++) MakeSprite("v" + i, new Vector3(i % 20 - 10, i / 40 - 7, 0));
        var inHand = new List<bool>();
        // Notes whether the workers are running at the moment of the call. Each handler fires
        // once, so the expected list of two values also shows that the renderer was both asked for
        // its box and drawn.
        meddler.OnBox = () => inHand.Add(FrameWorkers.RunInHand);
        meddler.OnDraw = () => inHand.Add(FrameWorkers.RunInHand);
        Runtime.Step();
        Assert.Equal([false, false], inHand);
        // The flag follows the renderers that are switched on: it is false while the meddler is
        // enabled, true once it is disabled, and false again when it returns.
        Assert.False(RenderSlots.AllKeepToThemselves);
        meddler.Enabled = false;
        Assert.True(RenderSlots.AllKeepToThemselves);
        meddler.Enabled = true;
        Assert.False(RenderSlots.AllKeepToThemselves);
        // The flag is read only after another step, by which time the destroyed renderer must have
        // left the table.
        EngineObject.Destroy(meddler.GameObject);
        Runtime.Step();
        Assert.True(RenderSlots.AllKeepToThemselves);
    }

    [Theory]
    [InlineData("move in", false)]
    [InlineData("move in", true)]
    [InlineData("move out", true)]
    [InlineData("switch off", false)]
    [InlineData("switch off", true)]
    [InlineData("hide by layer", true)]
    [InlineData("widen", true)]
    [InlineData("add", false)]
    [InlineData("add", true)]
    [InlineData("new looks", true)]
    public void A_change_made_by_a_renderer_during_the_walk_shows_as_in_the_walk_on_one_thread(string change, bool inDrawing)
    {
        var alone = PlayMeddled(split: false, change, inDrawing);
        var shared = PlayMeddled(split: true, change, inDrawing);
        Assert.NotEqual(alone[0], alone[1]);
        Assert.True(alone[1] == shared[1], "the frame of the change differs");
        // The frame before the change must match as well; otherwise a difference in the second
        // could come from the scene and not from the change.
        Assert.Equal(alone[0], shared[0]);
    }

    // Sprites seen by two cameras; after the first frame one that was drawn is switched off and on again (to the end
    // of the table), then another is switched off, so the first takes its place. With a meddler (listed after the
    // first batch) this is done while it is drawn for the first camera, so the second camera reuses what the first
    // drew of a renderer that left the table, came back and moved meanwhile. Gives the frames' draw lists and which
    // renderers were seen, read after each frame and again after the switching between frames.
    private static List<string> PlayReshuffled(bool split, bool meddled)
    {
        Runtime.Reset();
        RenderPipeline.SplitWalk = split;
        MakeCamera(new Vector3(0, 0, -10), orthographic: true, size: 8);
        var side = MakeCamera(new Vector3(3, 1, -20));
        side.GameObject.Tag = "Untagged";
        side.Depth = 1;
        var renderers = new List<Renderer>();
        for (var i = 0; i < 300; i++) renderers.Add(MakeSprite("s" + i, new Vector3(i % 20 - 10, i / 20 % 14 - 7, 0)));
        var meddler = meddled ? new GameObject("meddler").AddComponent<Meddler>() : null;
        if (meddler is not null) renderers.Add(meddler);
        for (var i = 300; i < 400; i++) renderers.Add(MakeSprite("s" + i, new Vector3(i % 20 - 10, i / 20 % 14 - 7, 0)));
        // Both were made before the meddler, at places 10 and 20, so the first camera has drawn
        // them by the time the meddler is drawn.
        var (off, back) = (renderers[10], renderers[20]);
        // The order matters: back has to be the last in the table when off leaves, or another
        // renderer would fill the gap and the case would not be tried.
        void Reshuffle()
        {
            back.Enabled = false;
            back.Enabled = true;
            off.Enabled = false;
        }
        string Seen() => "\nseen " + string.Concat(renderers.Select(r => r.IsVisible ? '1' : '0'));
        var lists = new List<string>();
        for (var f = 0; f < 3; f++)
        {
            if (f == 1)
            {
                if (meddler is not null) meddler.OnDraw = Reshuffle;
                else Reshuffle();
                // Read before the next step, so the list holds four texts: the first frame, this
                // one, then the second and third frames. With a meddler the switching is only
                // armed at this point and has not yet happened.
                lists.Add(Seen());
            }
            Runtime.Step();
            var frame = RenderPipeline.Frame;
            lists.Add(Written(frame) + Seen());
            // Each renderer drew its one item once, whichever cameras saw it.
            var drawn = new HashSet<Renderer>();
            // Add returns false for a renderer already in the set, so a second command from the
            // same one fails here. Passes may still share a command, which is why the set for each
            // pass below is a new one.
            foreach (var c in frame.Commands) Assert.True(drawn.Add(c.Renderer), $"{c.Renderer.Name} drawn twice in frame {f + 1}");
            for (var p = 0; p < frame.PassCount; p++)
            {
                var pass = frame.Pass(p);
                var inPass = new HashSet<Renderer>();
                for (var i = 0; i < pass.Count; i++) Assert.True(inPass.Add(frame.Commands[pass.CommandAt(i)].Renderer), "an item twice in a pass");
                Assert.True(inPass.Count > 100, "the camera sees a good part of the crowd");
                // The last camera draws after every change: only what is switched on, the moved sprite among it.
                if (p != frame.PassCount - 1) continue;
                // Asked of the last pass only: in the meddled frame the first camera has already
                // drawn the sprite that is then switched off, so its pass rightly still holds it.
                Assert.All(inPass, r => Assert.True(r.Enabled, $"{r.Name} is switched off"));
                Assert.Contains(back, inPass);
            }
            // Seen means drawn by some camera in this frame, even for a sprite switched off after
            // its drawing; a renderer that no camera drew must say it was not seen.
            Assert.All(renderers, r => Assert.Equal(drawn.Contains(r), r.IsVisible));
        }
        return lists;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Renderers_that_move_or_leave_the_table_keep_what_the_frame_drew_of_them(bool meddled)
    {
        var alone = PlayReshuffled(split: false, meddled);
        var shared = PlayReshuffled(split: true, meddled);
        Assert.Equal(alone.Count, shared.Count);
        for (var f = 0; f < alone.Count; f++) Assert.True(alone[f] == shared[f], $"list {f + 1} differs");
        // Switched off after it was drawn, the sprite still tells it was seen in that frame.
        Assert.EndsWith("1", alone[1].Split(' ')[1][..11]);
    }
}
