using System.Numerics;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>The white-cat companions' formation: the place each slot flies to, and the share of the way it covers in a frame.</summary>
public sealed class WhiteCatTests
{
    private static readonly float U = Globals.DesignToWorld(120f);
    private static readonly float W = Globals.DesignToWorld(90f);

    // Slot, the white cat's number, the player's input x, the kept trailing x, whether white cats fly; the expected
    // x as the player's x + ku·u + c (or the kept x + c when kept is set), the expected y as the player's y + kw·w + dy.
    [Theory]
    [InlineData(0, 2, 1f, false, -4f, 0f, false, 0f, 0f)]   // moving right: behind by 4u (10 − 4.63 ≈ 5.37)
    [InlineData(0, 2, -1f, false, 4f, 0f, false, 0f, 0f)]   // moving left: ahead by 4u
    [InlineData(0, 2, 0f, false, 0f, 3f, true, 0f, 0f)]     // at rest: 3 past the kept x (≈ 8.37)
    [InlineData(-1, 0, -1f, true, 3f, 0f, false, 0f, 1f)]   // companion B, white cats fly: 3u, 1 above
    [InlineData(-1, 0, -1f, false, 2f, 0f, false, 0f, 1f)]  // companion B alone: 2u
    [InlineData(-1, 0, 1f, false, -2f, 0f, false, 0f, 1f)]
    [InlineData(-1, 0, 0f, true, 0f, 3f, true, 0f, 1f)]
    [InlineData(1, 3, 1f, false, 0f, 3f, false, 2f, 0f)]
    [InlineData(2, 3, 0f, false, 0f, 3f, false, -2f, 0f)]
    [InlineData(3, 3, 1f, false, 0f, 3f, false, 4f, 0f)]
    [InlineData(4, 3, -1f, false, 0f, 3f, false, -4f, 0f)]
    public void Each_slot_flies_to_its_place_beside_the_player(int slot, int number, float inputX, bool cats, float ku, float c, bool fromKept, float kw, float dy)
    {
        var player = new Vector3(10f, 2f, 0f);
        const float kept = 5.37f;
        var current = new Vector3(0f, -7f, 0.5f);
        var (target, temp) = PlayerController.WhiteCatTarget(slot, number, player, inputX, kept, cats, current);
        var x = (fromKept ? kept : player.X) + ku * U + c;
        Assert.Equal(x, target.X, 4);
        Assert.Equal(player.Y + kw * W + dy, target.Y, 4);
        Assert.Equal(0.5f, target.Z);
        // The trailing x is kept only while the player moves.
        Assert.Equal(slot <= 0 && inputX != 0f ? x : kept, temp, 4);
    }

    [Fact]
    public void Slot_zero_trails_the_moving_player_by_its_number_and_settles_3_ahead_when_it_stops()
    {
        var player = new Vector3(10f, 0f, 0f);
        var (moving, kept) = PlayerController.WhiteCatTarget(0, 2, player, 1f, 0f, false, Vector3.Zero);
        Assert.Equal(5.37f, moving.X, 2);
        var (rest, _) = PlayerController.WhiteCatTarget(0, 2, player, 0f, kept, false, moving);
        Assert.Equal(8.37f, rest.X, 2);
    }

    [Fact]
    public void Slots_from_five_fly_3_ahead_at_their_own_height()
    {
        var (target, _) = PlayerController.WhiteCatTarget(5, 6, new Vector3(1f, 2f, 0f), 1f, 0f, true, new Vector3(9f, -7f, 0f));
        Assert.Equal(new Vector3(4f, -7f, 0f), target);
    }

    [Theory]
    [InlineData(2f / 3f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1f / 30f, 0.05f)]
    [InlineData(0f, 0f)]
    public void A_frame_covers_frame_time_times_one_and_a_half_of_the_way_at_most_all(float dt, float share)
    {
        var from = new Vector3(0f, 0f, 0f);
        var to = new Vector3(4f, -2f, 0f);
        var at = PlayerController.WhiteCatStep(from, to, dt);
        Assert.Equal(4f * share, at.X, 4);
        Assert.Equal(-2f * share, at.Y, 4);
    }
}
