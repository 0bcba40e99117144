using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// The player's body point that every enemy reads each frame is kept between reads: it must follow every change
/// of the body, of anything above it and of which transform is the body, and hold nothing of a battle before.
/// </summary>
[Collection("Game")]
public sealed class PlayerBodyPointTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    public enum Change
    {
        RootMoved,
        RootTurned,
        RootScaled,
        BodyMoved,
        BodyUnderAMovedHolder,
        BodyReplaced,
        BodyGone,
        HolderDestroyed,
    }

    [Theory]
    [InlineData(Change.RootMoved)]
    [InlineData(Change.RootTurned)]
    [InlineData(Change.RootScaled)]
    [InlineData(Change.BodyMoved)]
    [InlineData(Change.BodyUnderAMovedHolder)]
    [InlineData(Change.BodyReplaced)]
    [InlineData(Change.BodyGone)]
    [InlineData(Change.HolderDestroyed)]
    public void The_kept_point_follows_every_change_of_the_body_and_what_is_above_it(Change change)
    {
        StopCollisionPass();
        var player = Gm.player!;
        PutPlayer(2f, 3f);
        var body = player.skeletonAnimationTran;
        Assert.NotNull(body);
        Assert.NotSame(player.Transform, body);
        body.LocalPosition = new Vector3(0.5f, 0.25f, 0f);
        // The root above a holder, so that a change above the root is one more level up.
        var holder = new GameObject("Holder").Transform;
        player.Transform.SetParent(holder, true);
        Assert.Equal(Fresh(player), PlayerBodyPoint.Of(player));

        switch (change)
        {
            case Change.RootMoved:
                PutPlayer(-4f, 7f);
                break;
            case Change.RootTurned:
                player.Transform.ZRotation = 90f;
                break;
            case Change.RootScaled:
                player.Transform.LocalScale = new Vector3(2f, 3f, 1f);
                break;
            case Change.BodyMoved:
                body.LocalPosition = new Vector3(-1f, 2f, 0f);
                break;
            case Change.BodyUnderAMovedHolder:
                holder.Position = new Vector3(10f, -5f, 0f);
                break;
            case Change.BodyReplaced:
                var other = new GameObject("OtherBody").Transform;
                other.SetParent(player.Transform, false);
                other.LocalPosition = new Vector3(3f, 1f, 0f);
                player.skeletonAnimationTran = other;
                break;
            case Change.BodyGone:
                player.skeletonAnimationTran = null;
                break;
            case Change.HolderDestroyed:
                holder.Position = new Vector3(6f, 6f, 0f);
                Assert.Equal(Fresh(player), PlayerBodyPoint.Of(player));
                player.Transform.SetParent(null, true);
                EngineObject.DestroyImmediate(holder.GameObject);
                break;
        }

        var expected = Fresh(player);
        Assert.Equal(expected, PlayerBodyPoint.Of(player));
        Assert.Equal(expected, PlayerBodyPoint.Of(player));
        Assert.Empty(Errors);
    }

    // The point as the transforms give it now.
    private static Vector2 Fresh(Game.Player.PlayerController p)
    {
        var t = p.skeletonAnimationTran != null ? p.skeletonAnimationTran : p.Transform;
        var v = t.Position;
        return new Vector2(v.X, v.Y);
    }
}
