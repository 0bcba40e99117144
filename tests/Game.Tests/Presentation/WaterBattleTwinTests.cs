using System.Numerics;
using Engine;
using Game.Presentation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>
/// The battle's water strips, which leave their step out at rest and spread their ripples column by column, are
/// compared frame by frame with twins that take the full step neighbour by neighbour every frame and meet the same
/// hits, through a real battle.
/// </summary>
[Collection("Game")]
public sealed class WaterBattleTwinTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public WaterBattleTwinTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-7.5f, 0.35f)]
    public void The_battles_strips_ripple_and_rest_as_twins_that_take_the_full_step_every_frame(float hitX, float force)
    {
        var strips = Gm.waters;
        Assert.NotEmpty(strips);
        var twins = strips.Select(Twin).ToArray();
        Frames();
        for (var i = 0; i < strips.Length; i++) Array.Copy(strips[i].springs, twins[i].springs, strips[i].springs.Length);
        // The battle's hits reach the twins too.
        Gm.waters = [.. strips, .. twins];
        var leftOut = strips.Sum(s => s.stepsLeftOut);
        for (var frame = 0; frame < 600; frame++)
        {
            if (frame % 150 == 20) Gm.HitWater(new Vector3(hitX + frame / 100f, -3f, 0f), force);
            // Stilled by hand, as nothing else brings a ringing strip to an exact rest.
            if (frame == 400)
                foreach (var w in Gm.waters)
                    for (var j = 0; j < w.springs.Length; j++) w.springs[j] = new WaterColumn { targetheight = w.targetHeight, height = w.targetHeight };
            Frames();
            for (var i = 0; i < strips.Length; i++) Assert.Equal(WaterTests.Look(twins[i]), WaterTests.Look(strips[i]));
        }
        Assert.True(strips.Sum(s => s.stepsLeftOut) > leftOut);
        Assert.All(twins, t => Assert.Equal(0, t.stepsLeftOut));
        Assert.Empty(Errors);
    }

    // A strip with the same settings as the battle's, started on the next frame.
    private static Water Twin(Water real)
    {
        var go = new GameObject(real.Name + " twin");
        // Beside the real one, so that it moves with it.
        go.Transform.SetParent(real.Transform.Parent, false);
        go.Transform.LocalPosition = real.Transform.LocalPosition;
        var t = go.AddComponent<Water>();
        t.keepsFullStep = true;
        t.waterMat = new Material();
        t.texture = real.texture is { } tex ? new Texture2D(tex.Width, tex.Height) : null;
        t.sortingLayerName = real.sortingLayerName;
        t.sortingOrder = real.sortingOrder;
        t.numberOfSprings = real.numberOfSprings;
        t.maxForce = real.maxForce;
        t.dampening = real.dampening;
        t.tension = real.tension;
        t.spread = real.spread;
        t.waterLengthX = real.waterLengthX;
        t.bottomPosition = real.bottomPosition;
        t.targetHeightOffset = real.targetHeightOffset;
        t.color1 = real.color1;
        t.color2 = real.color2;
        return t;
    }
}
