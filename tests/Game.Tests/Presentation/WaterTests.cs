/*
 * Tests one water strip at a time, without a battle around it. Strip builds a strip with known
 * settings and usually runs one frame to start it; a test then hits it, writes to it or changes a
 * setting, steps frames and reads the columns, the mesh, the texture or the collected log. The
 * ground switch and the lower boundary are global and decide whether and where a strip lies, so
 * the constructor fixes them and Dispose puts them back. The rest test runs two equal strips side
 * by side and compares them through Look, which the battle twin test uses too.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Foundation;

namespace Game.Tests.Presentation;

/// <summary>A water strip on its own: the spring step, the mesh and its colours, hits, bad settings and the test driver.</summary>
[Collection("Game")]
public sealed class WaterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so these two keep the values from
    /// before the reset and the writes there.
    /// </summary>
    private readonly float lowerBoundary = Globals.LOWERBOUNDARY;
    private readonly bool ground = Globals.GROUND_ENABLED;
    private readonly List<(LogLevel Level, string Text)> logs = new();

    public WaterTests()
    {
        FoundationReset.All();
        Globals.GROUND_ENABLED = false;
        // With the height offset of 0.5 set in Strip this puts the resting surface at -3 + 0.5 =
        // -2.5.
        Globals.LOWERBOUNDARY = -3f;
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting the messages of later tests.
        Log.MessageLogged -= OnLog;
        Globals.LOWERBOUNDARY = lowerBoundary;
        Globals.GROUND_ENABLED = ground;
        FoundationReset.All();
    }

    private void OnLog(LogLevel level, string text, string stack) => logs.Add((level, text));

    private static readonly Color Top = Color.FromBytes(200, 100, 50, 128);
    private static readonly Color Bottom = Color.FromBytes(10, 20, 30, 255);

    /// <summary>
    /// The default five columns over a length of 8 lie 2 apart, at -4, -2, 0, 2 and 4 from the
    /// strip's x, so column 2 is the middle one that a hit at zero strikes.
    /// </summary>
    private static Water Strip(int springs = 5, float tension = 0.03f, float dampening = 0.06f, float spread = 0.03f, int textureSize = 4, bool start = true)
    {
        var go = new GameObject("Strip");
        go.Transform.Position = new Vector3(0f, 0f, 2f);
        var water = go.AddComponent<Water>();
        water.waterMat = new Material();
        water.texture = new Texture2D(textureSize, textureSize);
        water.sortingLayerName = "Props";
        water.sortingOrder = -1;
        water.numberOfSprings = springs;
        water.maxForce = 0.5f;
        water.tension = tension;
        water.dampening = dampening;
        water.spread = spread;
        water.waterLengthX = 8f;
        water.bottomPosition = -10f;
        water.targetHeightOffset = 0.5f;
        water.Color1 = Top;
        water.Color2 = Bottom;
        // The settings have to be in place before this frame, which starts the strip and builds
        // its columns and mesh. Tests that act before the start pass false and run the frame
        // themselves.
        if (start) FoundationReset.Frames(1);
        return water;
    }

    private static void Still(Water w)
    {
        // Fields not named here, the speed among them, fall back to zero, so the column has
        // neither a deviation nor a motion left.
        for (var j = 0; j < w.springs.Length; j++) w.springs[j] = new WaterColumn { targetheight = w.targetHeight, height = w.targetHeight };
    }

    private static float Deviation(Water w, int column) => MathF.Abs(w.springs[column].height - w.targetHeight);

    [Fact]
    public void The_strip_draws_two_vertices_a_column_on_a_fourfold_stretched_child_with_its_gradient_baked_once()
    {
        var water = Strip(springs: 3);
        Assert.Equal(-2.5f, water.targetHeight);
        var child = water.Transform.Find(Water.MeshObjectName)!;
        Assert.Equal(new Vector3(4f, 1f, 1f), child.LocalScale);
        Assert.Same(water.mesh, child.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(water.waterMat, child.GetComponent<MeshRenderer>()!.SharedMaterial);
        var group = child.GetComponent<SortingGroup>()!;
        Assert.Equal(("Props", -1), (group.SortingLayerName, group.SortingOrder));

        var mesh = water.mesh!;
        // Three columns over a length of 8 stand at x -4, 0 and 4, each giving its surface vertex
        // first and its bottom vertex second.
        Assert.Equal(
            new[] { new Vector3(-4f, -2.5f, 2f), new Vector3(-4f, -10f, 2f), new Vector3(0f, -2.5f, 2f), new Vector3(0f, -10f, 2f), new Vector3(4f, -2.5f, 2f), new Vector3(4f, -10f, 2f) },
            mesh.Vertices);
        // Each gap between two columns takes two triangles: three columns leave two gaps, so 2 * 6
        // = 12 indices.
        Assert.Equal(new[] { 0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5 }, mesh.Triangles);
        // The u value is the vertex's x divided by the length, -4 / 8 = -0.5 at the left end; v is
        // 1 at the surface and 0 at the bottom.
        Assert.Equal(
            new[] { new Vector2(-0.5f, 1f), new Vector2(-0.5f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0f) },
            mesh.Uv);

        var texture = water.texture!;
        Assert.True(water.assignUVs);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Same(texture, water.waterMat!.GetTexture("_MainTex"));
        // Row y of the four holds the blend at y / 3, from the bottom colour in row 0 to the top
        // colour in row 3.
        for (var x = 0; x < 4; x++)
        {
            Assert.Equal(Bottom.ToBytes(), texture.GetPixel(x, 0).ToBytes());
            Assert.Equal(Top.ToBytes(), texture.GetPixel(x, 3).ToBytes());
            Assert.Equal(Color.Lerp(Bottom, Top, 1f / 3f).ToBytes(), texture.GetPixel(x, 1).ToBytes());
        }

        // Colours written after the first draw change nothing.
        var pixels = texture.GetPixels32();
        water.Color1 = Color.Red;
        water.Color2 = Color.Green;
        FoundationReset.Frames(3);
        Assert.Equal(pixels, texture.GetPixels32());
    }

    /// <summary>
    /// The strip's own transform counts, not the child's fourfold stretch. Columns are 2 apart, so
    /// 1.1 lies past the midpoint at 1 and goes to column 3, and 8 on a strip at 10 is -2 from its
    /// middle, column 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2)]
    [InlineData(0f, 1.1f, 3)]
    [InlineData(0f, 1000f, 4)]
    [InlineData(0f, -1000f, 0)]
    [InlineData(0f, 6000f, 0)]
    [InlineData(10f, 8f, 1)]
    public void A_hit_kicks_the_column_nearest_in_x_through_the_strips_transform(float stripX, float hitX, int column)
    {
        var water = Strip();
        water.Transform.Position = new Vector3(stripX, 0f, 2f);
        // Force 1 times the maxForce of 0.5 gives a speed of -0.5, downwards. No frame runs before
        // the check, so the step has not yet altered it.
        water.HitWater(new Vector3(hitX, -3f, 0f), 1f);
        for (var j = 0; j < water.springs.Length; j++)
            Assert.Equal(j == column ? -0.5f : 0f, water.springs[j].speed);
    }

    [Fact]
    public void A_second_hit_on_a_column_replaces_the_speed_of_the_first()
    {
        var water = Strip();
        water.HitWater(Vector3.Zero, 1f);
        water.HitWater(Vector3.Zero, 0.2f);
        // The second hit alone gives 0.2 * 0.5 = 0.1 downwards; added to the first it would be
        // 0.6.
        Assert.Equal(-0.1f, water.springs[2].speed, 6);
    }

    [Fact]
    public void Without_spread_a_hit_moves_only_its_column_and_without_dampening_it_rings_for_ever()
    {
        var water = Strip(dampening: 0f, spread: 0f);
        water.HitWater(Vector3.Zero, 1f);
        var early = 0f;
        var late = 0f;
        for (var f = 0; f < 900; f++)
        {
            FoundationReset.Frames(1);
            for (var j = 0; j < 5; j++)
                if (j != 2) Assert.Equal(water.targetHeight, water.springs[j].height);
            // The highest deviation of the first 60 frames is set against that of the last 60. A
            // ratio near 1 means that the swing neither dies away nor builds up.
            if (f < 60) early = MathF.Max(early, Deviation(water, 2));
            if (f >= 840) late = MathF.Max(late, Deviation(water, 2));
        }
        Assert.True(early > 1f);
        Assert.InRange(late / early, 0.9f, 1.1f);
    }

    [Fact]
    public void With_the_scene_constants_a_hit_spreads_and_rings_out_in_about_two_seconds()
    {
        var water = PresentationScenePart.BuildWater("Front", 0f, 0f, "Foreground", 0, Top, Bottom);
        // The strip must have started before the hit, since a hit on an unstarted strip is lost.
        FoundationReset.Frames(1);
        water.HitWater(Vector3.Zero, 1f);
        var peak = 0f;
        var last = 0;
        for (var f = 1; f <= 120; f++)
        {
            FoundationReset.Frames(1);
            var deviation = 0f;
            for (var j = 0; j < water.springs.Length; j++) deviation = MathF.Max(deviation, Deviation(water, j));
            peak = MathF.Max(peak, deviation);
            // Ends as the last frame on which some column was still more than a twentieth of the
            // peak away from rest: with a peak of 0.4, more than 0.02.
            if (deviation > 0.05f * peak) last = f;
        }
        Assert.InRange(peak, 0.2f, 0.8f);
        Assert.InRange(last, 40, 75);
    }

    [Fact]
    public void With_the_ground_on_a_strip_switches_itself_off_and_takes_no_hits()
    {
        // Set before the strip is built, because the strip decides on its first frame whether to
        // switch itself off.
        Globals.GROUND_ENABLED = true;
        var water = Strip();
        Assert.False(water.Enabled);
        Assert.Null(water.mesh);
        Assert.Null(water.Transform.Find(Water.MeshObjectName));
        water.HitWater(Vector3.Zero, 1f);
        // The column array is empty rather than null, and the hit must neither throw nor fill it.
        Assert.Empty(water.springs);
    }

    [Fact]
    public void Bad_settings_and_hits_are_reported_and_lose_nothing()
    {
        // Too few springs: no mesh, one error, hits ignored.
        var lone = Strip(springs: 1);
        lone.HitWater(Vector3.Zero, 1f);
        // Two more frames give the strip the chance to report again; the check below allows one
        // error only.
        FoundationReset.Frames(2);
        Assert.Null(lone.mesh);
        Assert.False(lone.Enabled);
        Assert.Single(logs, l => l.Level == LogLevel.Error && l.Text.Contains("1 springs", StringComparison.Ordinal));

        // A texture one pixel wide: a warning, and the strip still ripples.
        var narrow = Strip(textureSize: 1);
        Assert.Contains(logs, l => l.Level == LogLevel.Warning && l.Text.Contains("1 pixels wide", StringComparison.Ordinal));
        narrow.HitWater(Vector3.Zero, 1f);
        FoundationReset.Frames(1);
        Assert.True(Deviation(narrow, 2) > 0f);

        // A hit before the strip has started, and a hit of no number: nothing.
        var fresh = Strip(start: false);
        // This hit is dropped, not kept for later: once the strip has started, its columns have no
        // speed.
        fresh.HitWater(Vector3.Zero, 1f);
        FoundationReset.Frames(1);
        Assert.All(fresh.springs, s => Assert.Equal(0f, s.speed));
        // A NaN place or an infinite force must leave the speeds alone, as one such value in a
        // column would pass on to its neighbours through the spread.
        fresh.HitWater(new Vector3(float.NaN, 0f, 0f), 1f);
        fresh.HitWater(Vector3.Zero, float.PositiveInfinity);
        Assert.All(fresh.springs, s => Assert.True(float.IsFinite(s.speed) && s.speed == 0f));
    }

    [Fact]
    public void The_test_driver_colours_its_strip_and_hits_it_on_a_mouse_release_once_every_three_seconds()
    {
        var input = ScriptedInput.Install();
        // Left unstarted so that the driver is there before the first frame and its colours arrive
        // before the gradient is baked.
        var water = Strip(start: false);
        var driver = water.GameObject.AddComponent<WaterTest>();
        driver.water = water;
        FoundationReset.Frames(1);
        Assert.Equal(WaterTest.TopColour.ToBytes(), water.texture!.GetPixel(0, 3).ToBytes());

        input.Click(new Vector2(10f, 10f));
        FoundationReset.Frames(3);
        Assert.True(driver.wait);
        Assert.Contains(water.springs, s => s.height != water.targetHeight);

        // A release while waiting does nothing; once the 3 s are over the next one hits again.
        Still(water);
        input.Click(new Vector2(10f, 10f));
        FoundationReset.Frames(3);
        Assert.All(water.springs, s => Assert.Equal(water.targetHeight, s.height));
        // With the two rounds of three frames before, 94 frames have passed since the first click,
        // enough for the wait to run out.
        FoundationReset.Frames(88);
        Assert.False(driver.wait);
        input.Click(new Vector2(10f, 10f));
        FoundationReset.Frames(3);
        Assert.True(driver.wait);
        Assert.Contains(water.springs, s => s.height != water.targetHeight);
    }
    public enum AtRest
    {
        /// <summary>
        /// Has no case in Change: the strip stays at rest throughout and serves as the plain
        /// comparison.
        /// </summary>
        Nothing,
        Hit,
        ColumnWritten,
        TensionChanged,
        StripMoved,
        MeshWritten,
        ColoursRedone,
    }

    // A strip at rest leaves its step out: compared, frame by frame, with a twin that steps every frame, while
    // something the step reads changes under it at rest, and again after both are stilled by hand. (A ringing strip
    // comes to no exact rest: its last bits go on moving.)
    [Theory]
    [InlineData(AtRest.Nothing)]
    [InlineData(AtRest.Hit)]
    [InlineData(AtRest.ColumnWritten)]
    [InlineData(AtRest.TensionChanged)]
    [InlineData(AtRest.StripMoved)]
    [InlineData(AtRest.MeshWritten)]
    [InlineData(AtRest.ColoursRedone)]
    public void A_strip_at_rest_leaves_its_step_out_as_long_as_the_step_would_change_nothing(AtRest change)
    {
        // Building the second strip runs a frame for the first one too, so its counter may already
        // have moved; hence the count is taken from "before" on.
        var pair = new[] { Strip(springs: 7), Strip(springs: 7) };
        pair[1].keepsFullStep = true;
        var leftOut = new int[400];
        var before = pair[0].stepsLeftOut;
        for (var frame = 0; frame < leftOut.Length; frame++)
        {
            // Changes are made before the frame runs, so that same frame must already notice them
            // and take the step.
            if (frame == 3 || frame == 150 || frame == 305)
                foreach (var w in pair) Change(w, change, frame);
            if (frame == 300)
                foreach (var w in pair) Still(w);
            FoundationReset.Frames(1);
            Assert.Equal(Look(pair[1]), Look(pair[0]));
            // The counter is a running total, so the difference between two entries is the number
            // of steps left out in between.
            leftOut[frame] = pair[0].stepsLeftOut;
        }
        Assert.Equal(0, pair[1].stepsLeftOut);
        // At rest from the start, and again once stilled: the frame after the one that found nothing to change on.
        Assert.Equal(before + 3, leftOut[2]);
        // Frames 301 to 304 are all left out; frame 300 itself may still need its step after the
        // stilling.
        Assert.Equal(4, leftOut[304] - leftOut[300]);
        // The column raised at frame 3 stays up without moving, so frames 5 to 149, 145 in all,
        // are left out although the strip is not level.
        if (change == AtRest.TensionChanged) Assert.Equal(145, leftOut[149] - leftOut[4]);
    }

    private static void Change(Water w, AtRest change, int frame)
    {
        switch (change)
        {
            case AtRest.Hit:
                // Seven columns over a length of 8 stand about 1.33 apart: x 1 strikes column 4,
                // at 1.33, and x -3 strikes column 1, at -2.67.
                w.HitWater(new Vector3(frame == 3 ? 1f : -3f, 0f, 0f), 0.7f);
                break;
            case AtRest.ColumnWritten:
                // The two end columns are used, which have a neighbour on one side only.
                w.springs[frame == 3 ? 0 : 6].height += 0.25f;
                break;
            case AtRest.TensionChanged:
                // Without tension or spread a raised column stays raised: at rest, until the tension comes back.
                if (frame == 150)
                {
                    w.tension = 0.5f;
                    break;
                }
                w.tension = 0f;
                w.spread = 0f;
                w.springs[2].height += 0.25f;
                break;
            case AtRest.StripMoved:
                // The write at frame 305 repeats the position of frame 150, so it covers a write
                // that moves nothing.
                w.Transform.Position = new Vector3(1f, 0f, frame == 3 ? 3f : -1f);
                break;
            case AtRest.MeshWritten:
                // Zeroes every vertex behind the strip's back, so a strip that looked only at its
                // columns would leave the broken mesh standing.
                w.mesh!.SetVertices(new Vector3[w.mesh.VertexCount]);
                if (frame == 305) w.mesh.SetTriangles([0, 1, 2]);
                break;
            case AtRest.ColoursRedone:
                w.Color1 = frame == 3 ? Color.Red : Color.Green;
                // Writing the colours alone changes nothing after the first draw; clearing this
                // flag is what makes the strip bake its gradient again.
                w.assignUVs = false;
                break;
        }
    }

    /// <summary>Everything a strip's step leaves behind, bit for bit: the columns, the spreads, the mesh and its gradient.</summary>
    internal static string Look(Water w)
    {
        // The strip must have started, as a strip without a mesh cannot be read here.
        var mesh = w.mesh!;
        var b = mesh.Bounds;
        // Raw bytes are stricter than comparing floats: 0 and -0 count as different, so the
        // smallest drift between twins shows. A strip without a texture adds an empty last part.
        return string.Join("|",
            Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(w.springs.AsSpan())),
            Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(w.lDeltas.AsSpan())),
            Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(w.rDeltas.AsSpan())),
            Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.VertexSpan)),
            Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.TriangleSpan)),
            Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.UvSpan)),
            $"{b.Center.X:R} {b.Center.Y:R} {b.Center.Z:R} {b.Extents.X:R} {b.Extents.Y:R} {b.Extents.Z:R}",
            w.texture is { } t ? Convert.ToHexString(System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.GetPixels32().AsSpan())) : "");
    }
}
