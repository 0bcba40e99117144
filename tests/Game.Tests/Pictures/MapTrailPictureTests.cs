using System.Numerics;
using Engine;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Menus;

namespace Game.Tests.Pictures;

/// <summary>The world map after 30 missions: a trail of small dots joins every completed flag, with no missing-bone warning.</summary>
[Collection("Game")]
public sealed class MapTrailPictureTests : WorldMapTestBase, IClassFixture<BuiltTables>
{
    public MapTrailPictureTests(BuiltTables content) : base(content) => PictureContent.LoadArt(content);

    [Fact]
    public void Thirty_completed_missions_show_small_dots_between_each_pair_of_flags_and_the_trail_warns_of_nothing()
    {
        var map = OpenMap(completed: 30, current: 30);
        Seconds(4.2f);
        Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("no bone named", StringComparison.Ordinal));

        var trail = map.mapTrail!;
        for (var mission = 1; mission <= 30; mission++)
            Assert.Contains(trail.dots, d => d.Name == MapTrailController.DotBone(mission, 1));

        // Over the middle of the map: the flags of missions 9 to 14 and the dots between them.
        map.worldScrollLayer!.GetScrollView()!.JumpToTarget(new Vector3(1f, -0.3f, map.mapCamera!.Transform.Position.Z), 0f);
        Seconds(1f);
        var frame = DrawnFrame.Capture();
        var flag = map.buttonArray[10];
        Assert.True(frame.Visible(flag.flagObj!), frame.Describe(i => i.Object?.Name == "11"));
        var flagHeight = frame.Of(flag.flagObj!).Max(i => i.DrawnRect.Height);
        var shown = trail.dots.Where(d => d.Name.StartsWith("mission_10_", StringComparison.Ordinal) || d.Name.StartsWith("mission_11_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shown);
        // (the set-up and the HQ landing each lay the trail, so a dot may lie twice in one place: one copy shows)
        foreach (var copies in shown.GroupBy(d => d.Name))
        {
            var dot = copies.Last();
            Assert.True(frame.Visible(dot), dot.Name + "\n" + frame.Describe(i => i.Object?.Name == dot.Name));
            var size = frame.Of(dot).Max(i => i.DrawnRect.Width);
            // A dot is a small mark on the way, well under a flag's height, and it leaves the flags in view.
            Assert.True(size < flagHeight / 3f, $"{dot.Name}: {size:0.0} px across, the flag {flagHeight:0.0} px high");
        }
    }
}
