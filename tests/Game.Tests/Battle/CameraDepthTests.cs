using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The battle camera's view distance under the brushes' camera depth, and shakes on top of it.</summary>
[Collection("Game")]
public sealed class CameraDepthTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public CameraDepthTests(BuiltTables content)
        : base(content)
    {
    }

    // Mission 1's brushes ask for depth 10, mission 3's first brush for 10 too; a boss mission has none.
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(3, 10f)]
    public void The_view_distance_is_the_brushs_depth_and_a_shake_comes_back_to_it(int mission, float depth)
    {
        GoToBattle(mission);
        LeaveOverlay();
        ClickThroughStory();
        Seconds(8);
        var camera = Gm.cameraMovement!.GetCamera()!;
        Assert.InRange(camera.Transform.Position.Z, -depth - 0.3f, -depth + 0.05f);

        Gm.cameraMovement.ShakeCamera(1f, 3);
        Seconds(0.05f);
        Assert.NotEqual(System.Numerics.Vector3.Zero, camera.Transform.LocalPosition);
        Seconds(1);
        Assert.Equal(System.Numerics.Vector3.Zero, camera.Transform.LocalPosition);
        Assert.InRange(camera.Transform.Position.Z, -depth - 0.3f, -depth + 0.05f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_boss_mission_without_brushes_keeps_the_zoom_values_distance()
    {
        GoToBattle(4);
        LeaveOverlay();
        ClickThroughStory();
        Seconds(8);
        var z = Gm.cameraMovement!.GetCamera()!.Transform.Position.Z;
        Assert.InRange(z, -(Globals.DesignToWorld(650f) + Globals.zoomValueWhileGame) - 0.3f, -(Globals.DesignToWorld(650f) + Globals.zoomValueWhileGame) + 0.05f);
    }
}
