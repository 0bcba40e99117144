/*
 * Checks where FollowCameraObject puts its object relative to the main camera. The constructor
 * clears the shared engine state and makes a tagged camera at (3, 2, -10); Follower then builds
 * the object under test, and FoundationReset.Frames runs the frames in which it moves.
 */
using System.Numerics;
using Engine;
using Game.Presentation;
using Game.Tests.Foundation;

namespace Game.Tests.Presentation;

/// <summary>Objects held at an offset from the main camera, at once or smoothly, at a fixed depth.</summary>
[Collection("Game")]
public sealed class FollowCameraObjectTests : IDisposable
{
    private readonly Transform camera;

    public FollowCameraObjectTests()
    {
        FoundationReset.All();
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.AddComponent<Camera>();
        camera = go.Transform;
        camera.Position = new Vector3(3f, 2f, -10f);
    }

    public void Dispose() => FoundationReset.All();

    /// <summary>
    /// The offset (1, -1) and depth 40 are the same for all tests, so with the camera at its first
    /// position the target is (4, 1, 40).
    /// </summary>
    private static FollowCameraObject Follower(Vector3 start, float speed, bool followX, bool followY)
    {
        var go = new GameObject("Sky");
        go.Transform.Position = start;
        var follower = go.AddComponent<FollowCameraObject>();
        follower.Init(1f, -1f, 40f, speed, followX, followY);
        return follower;
    }

    [Fact]
    public void At_speed_0_a_follower_sits_at_the_camera_plus_its_offset_every_frame()
    {
        var follower = Follower(new Vector3(-5f, 7f, 0f), 0f, true, true);
        Assert.Same(camera, follower.mainCameraTransform);
        for (var i = 0; i < 5; i++)
        {
            // The camera moves before the frame is run, and its Z changes as well, which must not
            // disturb the fixed depth.
            camera.Position += new Vector3(0.7f, -0.2f, 0.1f);
            FoundationReset.Frames(1);
            var p = follower.Transform.Position;
            Assert.Equal(camera.Position.X + 1f, p.X, 5);
            Assert.Equal(camera.Position.Y - 1f, p.Y, 5);
            Assert.Equal(40f, p.Z);
        }
    }

    [Fact]
    public void At_speed_10_and_30_frames_a_second_a_follower_covers_a_third_of_the_gap_each_frame()
    {
        var follower = Follower(Vector3.Zero, 10f, true, true);
        FoundationReset.Frames(1);
        var p = follower.Transform.Position;
        // Speed 10 times 1/30 s gives the third. X goes from 0 to 1.333, then covers a third of
        // the remaining 2.667 to reach 2.222; the depth is approached in the same way.
        Assert.Equal(4f / 3f, p.X, 4);
        Assert.Equal(1f / 3f, p.Y, 4);
        Assert.Equal(40f / 3f, p.Z, 4);
        FoundationReset.Frames(1);
        Assert.Equal(4f / 3f + (4f - 4f / 3f) / 3f, follower.Transform.Position.X, 4);
    }

    [Fact]
    public void A_follower_of_x_only_keeps_its_own_height_but_is_held_at_its_depth()
    {
        var follower = Follower(new Vector3(0f, 5f, 0f), 0f, true, false);
        FoundationReset.Frames(1);
        Assert.Equal(new Vector3(4f, 5f, 40f), follower.Transform.Position);
    }
}
