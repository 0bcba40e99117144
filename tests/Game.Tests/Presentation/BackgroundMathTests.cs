using System.Numerics;
using Engine;
using Game.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The background's placement and recycling rules, as numbers.</summary>
public sealed class BackgroundMathTests
{
    [Theory]
    // depth, camera depth, field of view, aspect, visible width
    [InlineData(0f, -10f, 60f, 1f, 11.547f)]
    [InlineData(25f, -10f, 60f, 16f / 9f, 71.848f)]
    [InlineData(40f, -10f, 90f, 1f, 100f)]
    [InlineData(-10f, -10f, 60f, 2f, 0f)]
    public void The_visible_width_grows_with_the_distance_from_the_camera(float z, float camZ, float fov, float aspect, float width) =>
        Assert.Equal(width, BackgroundController.VisibleWidth(z, camZ, fov, aspect), 2);

    [Theory]
    // depth, expected height on the slope from (y 2 at z 3) to (y -7 at z 25), scale between 0.5 at z 5 and 1.5 at z 15
    [InlineData(3f, 2f, 0.3f)]
    [InlineData(25f, -7f, 2.5f)]
    [InlineData(14f, -2.5f, 1.4f)]
    [InlineData(5f, 1.1818f, 0.5f)]
    [InlineData(15f, -2.9091f, 1.5f)]
    public void Near_props_stand_on_the_sloping_sea_and_grow_with_depth(float z, float y, float scale)
    {
        Assert.Equal(y, BackgroundController.NearPropY(z, new Vector3(0f, 2f, 3f), new Vector3(0f, -7f, 25f)), 3);
        Assert.Equal(scale, BackgroundController.NearPropScale(z, 5f, 15f, 0.5f, 1.5f), 3);
    }

    [Fact]
    public void Step_ranges_of_props_clouds_and_layers()
    {
        Assert.Equal((2.5f, 20f), BackgroundController.PropStep(40f, 8));
        Assert.Equal((10f, 20f), BackgroundController.CloudStep(40f, 0f, 2));
        Assert.Equal((10f, 40f), BackgroundController.FarCloudStep(40f, 0f, 2));
        Assert.Equal((5f, 15f), BackgroundController.LayerStep(20f, 15f, 1));
        // The last cloud of a row and the last prop of a layer divide by a zero remainder: no throw, no finite step.
        Assert.False(float.IsFinite(BackgroundController.CloudStep(40f, 10f, 0).Max));
        Assert.False(float.IsFinite(BackgroundController.FarCloudStep(40f, 10f, 0).Min));
        Assert.False(float.IsFinite(BackgroundController.LayerStep(20f, 10f, 0).Max));
    }

    [Theory]
    // x, camera x, half width, span D (props), width B, new x
    [InlineData(-45f, 0f, 36f, 40f, 4f, 40f)]   // 81 behind the right edge: just past it
    [InlineData(-43f, 0f, 36f, 40f, 4f, -43f)]  // 79: stays
    [InlineData(45f, 0f, 36f, 40f, 4f, -40f)]   // far ahead of the left edge: just before it
    [InlineData(0f, 0f, 36f, 40f, 4f, 0f)]
    public void Props_past_twice_the_span_jump_to_the_far_side_of_the_view(float x, float c, float h, float d, float b, float expected) =>
        Assert.Equal(expected, BackgroundController.RecycledPropX(x, c, h, d, b));

    [Theory]
    [InlineData(-72f, 36f, 36f, 72f, 144f)]   // two widths behind: three ahead
    [InlineData(-71f, 36f, 36f, 72f, -71f)]
    [InlineData(144f, 0f, 36f, 72f, -72f)]
    public void A_tile_two_widths_behind_jumps_three_widths_ahead(float x, float c, float h, float b, float expected) =>
        Assert.Equal(expected, BackgroundController.RecycledTileX(x, c, h, b));

    [Fact]
    public void Three_tiles_always_cover_the_view_on_a_long_flight_both_ways()
    {
        const float b = 72f, h = 36f;
        var tiles = new[] { -b, 0f, b };
        var c = 0f;
        for (var step = 0; step < 400; step++)
        {
            c += step < 200 ? 20f : -20f;
            for (var i = 0; i < tiles.Length; i++) tiles[i] = BackgroundController.RecycledTileX(tiles[i], c, h, b);
            var sorted = tiles.Order().ToArray();
            Assert.True(sorted[0] - b / 2f <= c - h && sorted[2] + b / 2f >= c + h, $"tiles {string.Join(",", sorted)} leave the view at {c}");
            Assert.Equal(b, sorted[1] - sorted[0], 3);
            Assert.Equal(b, sorted[2] - sorted[1], 3);
        }
    }

    [Theory]
    [InlineData(-100f, 0f, 40f, 30f)]  // far behind: three quarters of a width beyond the camera
    [InlineData(100f, 0f, 40f, -30f)]
    [InlineData(-50f, 0f, 40f, -50f)]
    public void A_smoke_piece_jumps_three_quarters_of_a_width_beyond_the_camera(float x, float c, float w, float expected) =>
        Assert.Equal(expected, BackgroundController.RecycledSmokeX(x, c, w));

    [Theory]
    [InlineData(0f, 30, 30f)]
    [InlineData(0.5f, 12, 12f)]
    [InlineData(-0.01f, 12, -12f)]
    public void A_bolt_tilts_with_the_side_of_its_offset_and_at_zero_turns_positive(float u, int degrees, float tilt) =>
        Assert.Equal(tilt, BackgroundController.BoltTilt(u, degrees));

    [Fact]
    public void Water_colours_by_type()
    {
        var day = BackgroundController.WaterColours(1, false)!.Value;
        Assert.Equal(Color.FromBytes(70, 235, 221, 200), day.FrontTop);
        Assert.Equal(Color.FromBytes(165, 255, 255, 255), day.BackTop);
        Assert.Equal(BackgroundController.WaterColours(2, false), BackgroundController.WaterColours(7, true));
        Assert.Equal(Color.FromBytes(181, 34, 27, 255), BackgroundController.WaterColours(6, false)!.Value.BackBottom);
        Assert.Equal(Color.FromBytes(52, 51, 85, 255), BackgroundController.WaterColours(14, true)!.Value.BackBottom);
        // Types 0 and 11, and 14 outside the first battle, keep the strips' colours.
        Assert.Null(BackgroundController.WaterColours(0, true));
        Assert.Null(BackgroundController.WaterColours(11, false));
        Assert.Null(BackgroundController.WaterColours(14, false));
    }

    [Fact]
    public void Waterfall_tiles_place_their_last_rock_on_the_tile()
    {
        Assert.All(new[] { 0, 1, 2 }, t => Assert.Equal(2300f, BackgroundController.RocksOfTile(t)[^1].X));
        Assert.Equal(BackgroundController.RocksOfTile(0), BackgroundController.RocksOfTile(2));
        Assert.Equal(1.4f, BackgroundController.RocksOfTile(1)[2].WaterScale);
    }
}
