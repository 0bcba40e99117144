/*
 * Checks textures, blur, screen capture, trails and lines, and then the vertices and memory of
 * sprites drawn from looks. The drawing tests share one path: place a camera and renderers, call
 * BuildFrame, then read the commands and vertices of the static frame, which the next build
 * replaces. Look sprites that stand still may have their world vertices kept and copied, so those
 * tests work out each vertex again from look, transform and tint and compare. The allocation tests
 * count the bytes of the current thread around BuildFrame, after the warming or reserving that
 * each needs. Order matters throughout: set up, warm, change, measure, and only then check.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class TextureAndEffectTests : RenderTest
{
    [Fact]
    public void Pixels_round_trip_through_png_with_row_zero_at_the_bottom()
    {
        // Sides of different length and pixels in opposite corners make a flipped or swapped axis
        // show up. The half-clear blue checks that alpha survives as well.
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));
        t.Apply();
        var back = Texture2D.FromImage(t.EncodeToPNG());
        Assert.NotNull(back);
        Assert.Equal((3, 2), (back!.Width, back.Height));
        Assert.Equal(t.Pixels.ToArray(), back.Pixels.ToArray());
        // Bytes that are no image give false and a null array gives null; neither throws.
        Assert.False(new Texture2D(1, 1).LoadImage(new byte[] { 1, 2, 3 }));
        Assert.Null(Texture2D.FromImage(null));
    }

    [Fact]
    public void A_clamped_gradient_texture_reads_back()
    {
        var t = new Texture2D(4, 4) { WrapMode = TextureWrapMode.Clamp };
        var px = new Color[16];
        // The colour depends on the row alone: y / 3 gives 0 for the bottom row, pure blue, and 1
        // for the top row, pure white.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                px[y * 4 + x] = Color.Lerp(Color.Blue, Color.White, y / 3f);
        t.SetPixels(px);
        t.Apply();
        Assert.Equal(Color.Blue, t.GetPixel(1, 0));
        Assert.Equal(Color.White, t.GetPixel(1, 3));
        // Clamping takes (-5, 10) to the nearest pixel, (0, 3), which lies in the white row.
        Assert.Equal(Color.White, t.GetPixel(-5, 10));
        // Three colours cannot fill 16 pixels: the call warns with the count it was given and does
        // not throw.
        t.SetPixels(new Color[3]);
        Assert.Equal(1, Count(LogLevel.Warning, "3 pixels given"));
    }

    [Fact]
    public void Blur_downsamples_and_spreads_a_bright_pixel_without_changing_the_total()
    {
        // A 1334x750 frame at downsample 1 gives 667x375.
        Assert.Equal((667, 375), (1334 >> 1, 750 >> 1));
        var src = new Texture2D(16, 16);
        // The rest of the picture is black, so all the red in the result comes from the one white
        // pixel and the sum can be followed through the passes.
        src.SetPixels32(Enumerable.Repeat(new Color32(0, 0, 0, 255), 256).ToArray());
        src.SetPixel(8, 8, Color.White);
        src.Apply();
        var blur = new Material(Shader.Blur);
        var small = RenderTexture.GetTemporary(8, 8);
        // Halving the size averages blocks of 2 x 2, so the white pixel at (8, 8) becomes about
        // 255 / 4 = 63 at (4, 4).
        Graphics.Blit(src, small, blur, 0);
        // The blur's parameter has to be set before passes 1 and 2, which read the material as it
        // is when they run.
        blur.SetVector("_Parameter", new Vector4(1f, -1f, 0, 0));
        var t = RenderTexture.GetTemporary(8, 8);
        Graphics.Blit(small, t, blur, 1);
        var dest = RenderTexture.GetTemporary(8, 8);
        // The second blur pass takes the output of the first, so the spot is spread along both
        // axes; the pixels below and to the left of (4, 4) are checked for it.
        Graphics.Blit(t, dest, blur, 2);
        var result = Graphics.ToTexture2D(dest);
        var sum = result.Pixels.ToArray().Sum(p => p.R);
        var peak = result.Pixels.ToArray().Max(p => p.R);
        // Blurring moves light without adding any: the sum stays near 63, with 8 either way for
        // rounding to bytes in each pass.
        Assert.InRange(sum, 255 / 4 - 8, 255 / 4 + 8);
        Assert.True(peak < 255 / 4, "the bright spot is spread out");
        Assert.True(result.GetPixel(4, 3).R > 0 && result.GetPixel(3, 4).R > 0);
        RenderTexture.ReleaseTemporary(small);
        RenderTexture.ReleaseTemporary(t);
        // A new request for the same size must hand back one of the two just released, not a third
        // texture.
        Assert.Contains(RenderTexture.GetTemporary(8, 8), new[] { small, t });
    }

    [Fact]
    public void Capture_gives_the_screen_size_and_can_be_saved()
    {
        // The size is set before the capture, which takes its width and height from the screen.
        Screen.SetSize(64, 32);
        var cam = MakeCamera(Vector3.Zero);
        cam.BackgroundColor = new Color(0f, 1f, 0f, 1f);
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((64, 32), (shot.Width, shot.Height));
        // Nothing but the camera's background is in view, so the first pixel is plain opaque
        // green.
        Assert.Equal(new Color32(0, 255, 0, 255), shot.Pixels[0]);
        // The folder has a fresh name and does not exist yet, so saving has to create it. The
        // whole folder is deleted afterwards.
        var file = Path.Combine(Path.GetTempPath(), $"capture-{Guid.NewGuid():N}", "shot.png");
        try
        {
            Assert.True(ScreenCapture.CaptureScreenshot(file));
            Assert.Equal(64, Texture2D.FromImage(File.ReadAllBytes(file))!.Width);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }

    [Fact]
    public void Trail_records_moves_fades_old_points_stops_and_clears()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var go = new GameObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        // Points live one second, and a new one is laid only when the object is at least half a
        // unit from the last.
        trail.Time = 1f;
        trail.MinVertexDistance = 0.5f;
        trail.Record(0f);
        go.Transform.Position = new Vector3(0.2f, 0, 0);
        // The object has moved 0.2, less than 0.5, so no point is added.
        trail.Record(0.1f);
        Assert.Equal(1, trail.PositionCount);
        go.Transform.Position = new Vector3(1f, 0, 0);
        trail.Record(0.2f);
        go.Transform.Position = new Vector3(2f, 0, 0);
        // Both later moves are one unit long, so each adds a point. The oldest is 0.9 seconds old
        // and still there.
        trail.Record(0.9f);
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(Vector3.Zero, trail.GetPosition(0));

        // The first point is now 1.15 seconds old and goes. The one from 0.2 is 0.95 old and
        // becomes the first; the object has not moved, so none is added.
        trail.Record(1.15f);
        Assert.Equal(2, trail.PositionCount);
        Assert.Equal(new Vector3(1, 0, 0), trail.GetPosition(0));

        trail.Emitting = false;
        go.Transform.Position = new Vector3(5f, 0, 0);
        // With emitting off, a move of three units lays no point, while those already laid stay.
        trail.Record(1.2f);
        Assert.Equal(2, trail.PositionCount);
        RenderPipeline.BuildFrame();
        var c = RenderPipeline.Frame.Commands[0];
        // Each point gives two vertices, one on either side of the trail, so two points make four.
        Assert.Equal(4, c.VertexCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        RenderPipeline.BuildFrame();
        // A cleared trail leaves no empty command behind.
        Assert.Equal(0, RenderPipeline.Frame.Commands.Length);
    }

    [Fact]
    public void Line_width_and_colour_run_from_start_to_end()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0) });
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        RenderPipeline.BuildFrame();
        var c = RenderPipeline.Frame.Commands[0];
        var v = RenderPipeline.Frame.Vertices.Slice(c.FirstVertex, c.VertexCount);
        Assert.Equal(6, v.Length);
        // Vertices come in pairs, above and below each point, at half the width there. The width
        // grows from 0.2 through 0.4 to 0.6, giving 0.1 at the start, 0.2 in the middle and -0.3
        // for the last lower vertex.
        Assert.Equal(0.1f, v[0].Position.Y, 4);
        Assert.Equal(0.2f, v[2].Position.Y, 4);
        Assert.Equal(-0.3f, v[5].Position.Y, 4);
        Assert.Equal(new Color32(255, 0, 0, 255), v[0].Color);
        Assert.Equal(new Color32(0, 0, 255, 255), v[5].Color);
        // Three points make two segments, each of two triangles: 2 x 2 x 3 = 12 indices.
        Assert.Equal(12, c.IndexCount);
        // The line has three points, so index 7 is refused with a warning that names it, and the
        // line does not grow.
        line.SetPosition(7, Vector3.One);
        Assert.Equal(1, Count(LogLevel.Warning, "line point 7"));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Building_the_frame_allocates_nothing_in_steady_state()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var tex = new Texture2D(8, 8);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f);
        // A fixed seed puts the sprites in the same places on every run.
        var rnd = new RandomSource(7);
        for (var i = 0; i < 2000; i++)
        {
            // Layers, orders and pictures change at different steps (2, 7 and 3), so the sort and
            // the batches meet many mixtures and not one long run of equal sprites.
            var sr = MakeSprite("s" + i, new Vector3(rnd.Range(-8f, 8f), rnd.Range(-4f, 4f), rnd.Range(0f, 5f)), i % 2 == 0 ? "Enemies" : "Player", i % 7,
                i % 3 == 0 ? sprite : null);
            if (i % 5 == 0) sr.DrawMode = SpriteDrawMode.Sliced;
        }
        var text = new GameObject("t").AddComponent<WorldText>();
        text.Text = "1234";
        // The first frames let the buffers grow to the size of the scene; after that, building
        // must reuse them.
        for (var i = 0; i < 3; i++) RenderPipeline.BuildFrame();
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 10; i++) RenderPipeline.BuildFrame();
        }).AssertClean();
        // 2000 sprites and one text: the measured frames left nothing out, so the count of zero
        // bytes is for the full scene.
        Assert.Equal(2001, RenderPipeline.Frame.Pass(0).Count);
    }

    // A look drawn alike frame after frame has its world vertices copied; every change must still show.
    [Fact]
    public void A_still_look_sprite_draws_what_its_transform_tint_flip_and_look_give()
    {
        LoadKeptLooks();
        MakeCamera(new Vector3(0, 0, -10));
        var disc = Looks.Get("kept_disc");
        var star = Looks.Get("kept_star");
        // Guards the test itself: a look with fewer vertices than this limit would not have them
        // kept, and the checks below would pass without touching that path.
        Assert.True(disc.VertexCount >= SpriteRenderer.CachedLookVertices && star.VertexCount >= SpriteRenderer.CachedLookVertices);
        var parent = new GameObject("parent");
        var sr = MakeSprite("kept", new Vector3(1, 2, 0), sprite: Sprite.FromLook(disc));
        // The sprite hangs under a parent so that a change higher up, which leaves its own local
        // values alone, must be noticed too.
        sr.Transform.SetParent(parent.Transform, false);
        // Builds one frame and works out each vertex from the current state, with nothing
        // remembered, so kept vertices that are out of date fail here with the name of the step.
        void Check(string step)
        {
            RenderPipeline.BuildFrame();
            var frame = RenderPipeline.Frame;
            var c = frame.Commands[0];
            var look = sr.Sprite!.Look!;
            var world = RenderMath.LocalToWorld(sr.Transform);
            // With these row-vector matrices the left one acts first, so the flip mirrors the look
            // about its own origin before the sprite is placed.
            if (sr.FlipX) world = Matrix4x4.CreateScale(-1f, 1f, 1f) * world;
            Assert.Same(look, c.Look);
            Assert.Equal(look.VertexCount, c.VertexCount);
            for (var i = 0; i < look.VertexCount; i++)
            {
                var v = frame.Vertices[c.FirstVertex + i];
                var want = Vector3.Transform(new Vector3(look.Positions[i], 0f), world);
                Assert.True(Vector3.Distance(want, v.Position) < 1e-4f, $"{step}: vertex {i} at {v.Position}, expected {want}");
                // A white tint must leave the look's colours exactly as they are; any other one is
                // multiplied in the same way as the emitter does it.
                Assert.Equal(sr.Color == Color.White ? look.Colors[i] : DrawEmitter.Multiply(look.Colors[i], sr.Color), v.Color);
            }
        }
        // One frame is not enough: only when a sprite is drawn again unchanged can its kept
        // vertices be used.
        for (var i = 0; i < 3; i++) Check("still");
        sr.Transform.Position = new Vector3(-3, 1, 0);
        // Each change is followed by a second check with nothing changed: the first catches old
        // vertices still in use, the second catches wrong ones kept from the new state.
        Check("moved");
        Check("still after the move");
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        Check("parent turned");
        Check("still after the turn");
        sr.Color = new Color(1f, 0.5f, 0.25f, 0.5f);
        Check("tinted");
        Check("still tinted");
        sr.FlipX = true;
        Check("flipped");
        Check("still flipped");
        sr.Sprite = Sprite.FromLook(star);
        Check("other look");
        Check("still the other look");
        // The parent is still turned by 0.7, so the uneven scale also skews the sprite. A shortcut
        // that handled only moves and turns would fail here.
        parent.Transform.LocalScale = new Vector3(2f, 0.5f, 1f);
        Check("parent scaled");
    }

    // Still look sprites that themselves stay as they were, after a change to what is drawn before them: each comes
    // at another place in the frame's vertex list, or at its old place after another sprite was drawn there between.
    [Theory]
    [InlineData("earlier sprite takes a look of another size")]
    [InlineData("earlier sprite switched off, then on")]
    [InlineData("sprite left out for a frame, the next drawn in its room")]
    [InlineData("sprite off the camera's layers for a frame")]
    public void Still_look_sprites_after_a_change_before_them_draw_what_their_looks_give(string change)
    {
        LoadKeptLooks();
        var camera = MakeCamera(new Vector3(0, 0, -10));
        var disc = Looks.Get("kept_disc");
        var star = Looks.Get("kept_star");
        // The looks must differ in size, or swapping one for the other would not shift the
        // vertices of the sprites behind it.
        Assert.NotEqual(disc.VertexCount, star.VertexCount);
        var sprites = new[]
        {
            MakeSprite("first", new Vector3(-2, 1, 0), sprite: Sprite.FromLook(disc)),
            MakeSprite("second", new Vector3(0, -1, 0), sprite: Sprite.FromLook(disc)),
            MakeSprite("third", new Vector3(2, 1, 0), sprite: Sprite.FromLook(star)),
        };
        // First and second share a look. The tint tells them apart, so vertices copied from the
        // wrong one show in the colour as well.
        sprites[1].Color = new Color(0.5f, 1f, 0.5f, 1f);
        var first = sprites[0];
        // Each case is a list of changes to the first sprite or the camera, done one at a time.
        // The last one takes layer 5 out of the camera's mask, moves the sprite to that layer so
        // it drops out, then moves it back to layer 0.
        var steps = change switch
        {
            "earlier sprite takes a look of another size" => new Action[] { () => first.Sprite = Sprite.FromLook(star) },
            "earlier sprite switched off, then on" => [() => first.Enabled = false, () => first.Enabled = true],
            "sprite left out for a frame, the next drawn in its room" => [() => first.Sprite = null, () => first.Sprite = Sprite.FromLook(disc)],
            _ => [() => camera.CullingMask = ~(1 << 5), () => first.GameObject.Layer = 5, () => first.GameObject.Layer = 0],
        };
        void Check(string step)
        {
            RenderPipeline.BuildFrame();
            var frame = RenderPipeline.Frame;
            var drawn = 0;
            foreach (var c in frame.Commands)
            {
                // The sprite is taken from the command itself, since the number and order of those
                // drawn change from step to step.
                var sr = (SpriteRenderer)c.Renderer;
                var look = sr.Sprite!.Look!;
                var world = RenderMath.LocalToWorld(sr.Transform);
                Assert.Same(look, c.Look);
                for (var i = 0; i < look.VertexCount; i++)
                {
                    var v = frame.Vertices[c.FirstVertex + i];
                    var want = Vector3.Transform(new Vector3(look.Positions[i], 0f), world);
                    Assert.True(Vector3.Distance(want, v.Position) < 1e-4f, $"{step}: {sr.Name} vertex {i} at {v.Position}, expected {want}");
                    Assert.Equal(sr.Color == Color.White ? look.Colors[i] : DrawEmitter.Multiply(look.Colors[i], sr.Color), v.Color);
                }
                drawn++;
            }
            // Only the first sprite may be missing. Without this count, a frame that drew nothing
            // would pass the loop above.
            Assert.True(drawn >= 2, $"{step}: {drawn} drawn");
        }
        for (var i = 0; i < 3; i++) Check("still");
        for (var s = 0; s < steps.Length; s++)
        {
            steps[s]();
            // The first frame after a step sees the change, and the next two see sprites at rest
            // in their new places, where kept vertices may be used again.
            for (var i = 0; i < 3; i++) Check($"step {s + 1}, frame {i + 1}");
        }
    }

    // Looks big enough to keep their vertices: rows of discs and of stars.
    private static void LoadKeptLooks()
    {
        // Repeats a shape 12 times with X running from -1.1 to 1.1 in steps of 0.2. The invariant
        // culture keeps the decimal point a dot; a comma would break the JSON on some machines.
        string Row(string shape) => string.Join(",", Enumerable.Range(0, 12).Select(i => shape.Replace("X", (i * 0.2f - 1.1f).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var disc = Row("""{ "type": "circle", "center": [X, 0], "radius": 0.3, "fill": "#FF8000" }""");
        var star = Row("""{ "type": "star", "center": [X, 0.2], "points": 7, "outer": 0.3, "inner": 0.15, "fill": "#00FF80" }""");
        // In a raw string with two dollar signs, double braces insert a value and single ones are
        // plain text, which lets the JSON keep its own braces.
        Looks.Load($$"""{ "looks": { "kept_disc": { "size": [2, 2], "shapes": [{{disc}}] }, "kept_star": { "size": [2, 2], "shapes": [{{star}}] } } }""", "kept.json");
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Still_and_moving_look_sprites_build_their_frames_without_allocating()
    {
        MakeCamera(new Vector3(0, 0, -10));
        LoadKeptLooks();
        var disc = Sprite.FromLook(Looks.Get("kept_disc"));
        var sprites = new List<SpriteRenderer>();
        // Sets the sprites out in 10 rows of 20, x from -10 to 9 and y from -5 to 4.
        for (var i = 0; i < 200; i++) sprites.Add(MakeSprite("s" + i, new Vector3(i % 20 - 10, i / 20 - 5, 0), sprite: disc));
        // These frames are built with the sprites at rest, so the buffers for kept vertices exist
        // before counting begins.
        for (var i = 0; i < 3; i++) RenderPipeline.BuildFrame();
        AllocationRuns.Of(() =>
        {
            for (var f = 0; f < 10; f++)
            {
                // Half stand still, half move every frame.
                for (var i = 0; i < sprites.Count; i += 2) sprites[i].Transform.Position += new Vector3(0.01f, 0f, 0f);
                // The moving half must have its vertices worked out again each frame while the
                // other half can be copied, so both ways are measured together.
                RenderPipeline.BuildFrame();
            }
        }).AssertClean();
    }

    // A battle makes room for its still looks when it loads: scenery that first stands still in play makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Still_look_sprites_keep_their_vertices_in_room_made_ahead()
    {
        // Each run starts from a reset engine, which forgets the room made and the kept buffers.
        AllocationRuns.Fresh(() =>
        {
            Runtime.Reset();
            MakeCamera(new Vector3(0, 0, -10));
            LoadKeptLooks();
            var disc = Sprite.FromLook(Looks.Get("kept_disc"));
            // Room is asked for by vertices per look and number of sprites, and it matches the 40
            // made below. It has to come before counting starts, as no frame is built ahead of the
            // measured ones.
            RenderPipeline.ReserveStillLooks(disc.Look!.VertexCount, 40);
            for (var i = 0; i < 40; i++) MakeSprite("s" + i, new Vector3(i % 10 - 5, i / 10 - 2, 0), sprite: disc);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Three frames take the sprites from first drawn to standing still, so the moment at
            // which their vertices are first kept falls inside the count.
            for (var f = 0; f < 3; f++) RenderPipeline.BuildFrame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).AssertClean();
    }

    // Markers, debris and pooled missiles come and go all through a battle: a still look new to the screen (made
    // anew, or a pooled copy shown for the first time) takes the kept vertices of one gone, and draws its own.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [Trait("Kind", "Allocation")]
    public void Still_look_sprites_that_come_and_go_reuse_the_kept_vertices_of_those_gone(bool destroyed)
    {
        MakeCamera(new Vector3(0, 0, -10));
        LoadKeptLooks();
        var disc = Sprite.FromLook(Looks.Get("kept_disc"));
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < 100; i++) sprites.Add(MakeSprite("s" + i, new Vector3(i % 20 - 10, i / 20 - 5, 0), sprite: disc));
        // A pool's copies never shown yet.
        var pool = new Queue<SpriteRenderer>();
        for (var i = 0; i < 100; i++)
        {
            var copy = MakeSprite("p" + i, Vector3.Zero, sprite: disc);
            // Switched off before any frame is built, so these copies hold no kept vertices when
            // they are first shown.
            copy.GameObject.SetActive(false);
            pool.Enqueue(copy);
        }
        // Frames enough that the building steps run optimised, as they do in play.
        for (var i = 0; i < 60; i++) RenderPipeline.BuildFrame();
        // The first round warms the ways in and out; the next ones are measured, each a come and go of its own.
        var round = 0;
        // Replaces every fourth sprite, 25 of the 100, starting one further along each round so
        // that a different quarter goes. A pooled round takes 25 copies, so the queue of 100 lasts
        // for four rounds.
        long ComeAndGo()
        {
            for (var i = round % 4; i < sprites.Count; i += 4)
            {
                // Half a unit aside and at a depth that changes with the round, the newcomer
                // stands where the old sprite did not. Vertices left over from the one gone would
                // then be in the wrong place.
                var at = new Vector3(i % 20 - 10.5f, i / 20 - 5.5f, round);
                if (destroyed)
                {
                    // The old sprite goes before the new one is made, so its kept vertices can be
                    // free by the time the next frame looks for some.
                    EngineObject.DestroyImmediate(sprites[i].GameObject);
                    sprites[i] = MakeSprite("n" + i, at, sprite: disc);
                    continue;
                }
                sprites[i].GameObject.SetActive(false);
                sprites[i] = pool.Dequeue();
                // Placed while still switched off, so the copy is at its new position from its
                // first frame.
                sprites[i].Transform.Position = at;
                sprites[i].GameObject.SetActive(true);
            }
            round++;
            // Counting begins after the objects are made or swapped, whose own memory is not in
            // question; only the building of frames is measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 3; f++) RenderPipeline.BuildFrame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        ComeAndGo();
        AllocationRuns.Fresh(ComeAndGo).AssertClean();
        // Reusing the buffers is not enough: after the last round each sprite must still draw its
        // own vertices and not those of the one it replaced.
        DrawnWhereTheyStand(sprites, disc.Look!);
    }

    // Every sprite's drawn vertices are its look's, placed by its transform.
    private static void DrawnWhereTheyStand(List<SpriteRenderer> sprites, Look look)
    {
        var frame = RenderPipeline.Frame;
        foreach (var sr in sprites)
        {
            // The sprite's own index leads to its command, with no search through the frame.
            var c = frame.Commands[sr.firstCommand];
            var world = RenderMath.LocalToWorld(sr.Transform);
            // Every 17th vertex is enough to show a misplaced look and keeps the check short for
            // long lists.
            for (var v = 0; v < look.VertexCount; v += 17)
            {
                var want = Vector3.Transform(new Vector3(look.Positions[v], 0f), world);
                Assert.True(Vector3.Distance(want, frame.Vertices[c.FirstVertex + v].Position) < 1e-4f, $"{sr.Name}: vertex {v}");
            }
        }
    }

    // Markers come with each enemy and wait still at the screen's edge, a crowd of them at once: those that hold their
    // room take their buffers when they are switched on, so the frames in which they first stand still make nothing,
    // and one switched off and on again keeps its buffer.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void Still_look_markers_that_hold_their_room_take_it_when_switched_on()
    {
        // Each run starts from a reset engine (no kept buffers) with markers of its own, made anew.
        AllocationRuns.Fresh(() =>
        {
            Runtime.Reset();
            MakeCamera(new Vector3(0, 0, -10));
            LoadKeptLooks();
            var disc = Sprite.FromLook(Looks.Get("kept_disc"));
            var markers = new List<SpriteRenderer>();
            for (var i = 0; i < 60; i++)
            {
                var sr = MakeSprite("m" + i, new Vector3(i % 10 - 5, i / 10 - 3, 0), sprite: disc);
                // Set on each marker before it is switched off and on below, since switching on is
                // when a marker with this flag takes its buffer.
                sr.HoldsStillRoom = true;
                markers.Add(sr);
            }
            // They fly while the building steps warm up, then half are switched off and on again.
            for (var f = 0; f < 60; f++)
            {
                // Moving before each frame keeps the markers from standing still during the
                // warm-up, so that first happens in the measured frames.
                foreach (var sr in markers) sr.Transform.Position += new Vector3(0.01f, 0f, 0f);
                RenderPipeline.BuildFrame();
            }
            // The whole group goes off before any comes back, so many buffers are out of use at
            // once and each marker has to find its own again.
            for (var i = 0; i < markers.Count; i += 2) markers[i].GameObject.SetActive(false);
            for (var i = 0; i < markers.Count; i += 2) markers[i].GameObject.SetActive(true);

            // The switching is finished by now, so buffers taken there are outside the count and
            // the frames themselves must need none.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < 3; f++) RenderPipeline.BuildFrame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Checked after the bytes are worked out, so the check cannot add to them, and inside
            // the run, because the next one resets the engine.
            DrawnWhereTheyStand(markers, disc.Look!);
            return bytes;
        }).AssertClean();
    }
}
