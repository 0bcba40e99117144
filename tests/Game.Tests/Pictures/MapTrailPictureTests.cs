/*
 * Opens the world map after 30 completed missions and checks what it draws: the dotted trail on
 * the main map, the flags of the island view and the second island seen from the main map. The
 * tests let the opening run for 4.2 seconds, move the view, wait again and only then capture a
 * frame. Art and skeletons are loaded in the constructor, before OpenMap builds the map.
 */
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
        // The first dot of a mission stands for its stretch of trail, so a stretch missing
        // anywhere from 1 to 30 is found by name.
        for (var mission = 1; mission <= 30; mission++)
            Assert.Contains(trail.dots, d => d.Name == MapTrailController.DotBone(mission, 1));

        // Over the middle of the map: the flags of missions 9 to 14 and the dots between them.
        map.worldScrollLayer!.GetScrollView()!.JumpToTarget(new Vector3(1f, -0.3f, map.mapCamera!.Transform.Position.Z), 0f);
        Seconds(1f);
        var frame = DrawnFrame.Capture();
        // The array counts from 0, so index 10 is the flag of mission 11.
        var flag = map.buttonArray[10];
        Assert.True(frame.Visible(flag.flagObj!), frame.Describe(i => i.Object?.Name == "11"));
        var flagHeight = frame.Of(flag).Max(i => i.DrawnRect.Height);
        // The underscore after the number ends it, so "mission_10_" cannot also match a longer
        // number such as 100.
        var shown = trail.dots.Where(d => d.Name.StartsWith("mission_10_", StringComparison.Ordinal) || d.Name.StartsWith("mission_11_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shown);
        // (the set-up and the HQ landing each lay the trail, so a dot may lie twice in one place: one copy shows)
        foreach (var copies in shown.GroupBy(d => d.Name))
        {
            // GroupBy keeps the order of the source, so Last is the copy that was added to the
            // list latest.
            var dot = copies.Last();
            Assert.True(frame.Visible(dot), dot.Name + "\n" + frame.Describe(i => i.Object?.Name == dot.Name));
            var size = frame.Of(dot).Max(i => i.DrawnRect.Width);
            // A dot is a small mark on the way, well under a flag's height, and it leaves the flags in view.
            Assert.True(size < flagHeight / 3f, $"{dot.Name}: {size:0.0} px across, the flag {flagHeight:0.0} px high");
        }
    }
    [Fact]
    public void The_island_view_after_30_missions_shows_the_poles_of_all_its_flags_and_the_cloth_of_the_next_mission_only()
    {
        // Set before the map opens, so that the map starts with the island already unlocked.
        Preferences.SetInt(WorldScrollLayerController.IslandUnlockedKey, 1);
        var map = OpenMap(completed: 30, current: 30);
        Seconds(4.2f);
        map.IslandTransitionEnter(0f, 0f);
        Seconds(1.5f);
        var frame = DrawnFrame.Capture();
        foreach (var flag in map.buttonArray.Where(f => f.missionNumber >= WorldMapController.IslandFirstMission))
        {
            var pole = flag.Transform.Find("Pole")!.GameObject;
            Assert.True(frame.Visible(pole), $"flag {flag.missionNumber}: its pole\n" + frame.Describe(i => i.Object == pole));
            // With 30 missions done, 31 is the next one: its cloth must be drawn, and that of the
            // other island flags must not.
            Assert.Equal(flag.missionNumber == 31, frame.Visible(flag.flagObj!));
        }
        // Keeps the loop above honest, as it would pass without checking anything if the filter
        // found no flags.
        Assert.Equal(3, map.buttonArray.Count(f => f.missionNumber >= WorldMapController.IslandFirstMission));
    }
    [Fact]
    public void The_second_island_shows_on_the_main_map_as_an_island_with_sea_round_it()
    {
        var map = OpenMap(completed: 30, current: 30);
        Seconds(4.2f);
        map.worldScrollLayer!.GetScrollView()!.JumpToTarget(new Vector3(1.4f, -2f, map.mapCamera!.Transform.Position.Z), 0f);
        Seconds(1f);
        var frame = DrawnFrame.Capture();
        // Single throws unless exactly one item has this look, so a missing or doubled island
        // fails here.
        var island = frame.Items.Single(i => i.Look == "map_new_island");
        Assert.True(frame.Visible(island.Object!), frame.Describe(i => i.Look == "map_new_island"));
        var r = island.DrawnRect;
        const float gap = 6f;
        // Four points, 6 px outside the middle of the left, right, lower and upper edges.
        foreach (var p in new[] { new Vector2(r.XMin - gap, r.Center.Y), new Vector2(r.XMax + gap, r.Center.Y), new Vector2(r.Center.X, r.YMin - gap), new Vector2(r.Center.X, r.YMax + gap) })
        {
            var c = frame.ColourAt(p, island.Order);
            // Sea means clearly blue: (0.1, 0.4, 0.7) passes, while a grey of (0.5, 0.5, 0.5)
            // fails on both conditions.
            Assert.True(c.B > c.R + 0.2f && c.B > c.G, $"at {p} beside the island the map shows {c}, not the sea");
        }
    }
}
