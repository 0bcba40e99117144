/*
 * Loads the title scene and checks it in two ways: by the items drawn in captured frames, and by
 * the name of the animation on the skeleton's track 0. Both tests start from OpenTitle, which
 * supplies the static game data and audio when absent, marks the run as a first one and loads the
 * scene. They then step the clock and read the result, so each capture or track read holds just
 * for the moment it was taken. Both finish by requiring an empty error list.
 */
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Menus;

namespace Game.Tests.Pictures;

/// <summary>The title shows its animation: the title skeleton's logo and aircraft are drawn, and they move.</summary>
[Collection("Game")]
public sealed class TitlePictureTests : MenusTestBase, IClassFixture<BuiltTables>
{
    public TitlePictureTests(BuiltTables content) : base(content) => PictureContent.LoadArt(content);

    private static UIAnimatedSkeleton OpenTitle()
    {
        // These instances are static and may already exist from earlier work in the process, so
        // each is built only when null.
        if (Game.Data.GameData.instance == null) MakeGameData();
        if (AudioManager.instance == null) AudioScenePart.Build(false);
        // Must be set before the load: the title then starts with its drop-in instead of the
        // entry.
        Configuration.FIRSTTIME = true;
        TitleScene.Register();
        SceneManager.LoadScene(TitleScene.SceneName);
        Frames(2);
        Assert.Equal(TitleScene.SceneName, Active);
        return EngineObject.FindObjectOfType<MainMenu>()!.titleAnimation as UIAnimatedSkeleton ?? throw new InvalidOperationException("no title animation");
    }

    /// <summary>
    /// Frame items of the title are narrowed to those whose source is the skeleton itself. Single
    /// throws when the look is absent or drawn twice, so a missing part fails here.
    /// </summary>
    private static DrawnItem Part(DrawnFrame frame, UIAnimatedSkeleton title, string look) =>
        frame.Of(title).Single(i => ReferenceEquals(i.Source, title) && i.Look == look);

    [Fact]
    public void After_its_entry_the_title_skeleton_draws_logo_and_aircraft_that_move_over_the_next_second()
    {
        var title = OpenTitle();
        Seconds(2f);
        var first = DrawnFrame.Capture();
        Assert.True(first.Visible(title), first.Describe(i => i.Pass != DrawnPass.World));
        foreach (var look in new[] { "title_logo", "title_plane" })
        {
            var item = Part(first, title, look);
            Assert.True(item.Alpha > 0.5f && first.Screen.Overlaps(item.DrawnRect), item.ToString());
        }
        // Nothing else stands in for the logo or the aircraft.
        Assert.DoesNotContain(first.Items, i => !ReferenceEquals(i.Source, title) && i.Look is "title_logo" or "title_plane");
        // The game's name sits on the logo.
        var name = first.TextItems(Application.ProductName).Single();
        Assert.True(Part(first, title, "title_logo").DrawnRect.Contains(name.DrawnRect.Center));

        // Over the next second (a quarter second apart) the idle bob moves both, and the name with the logo.
        var logo = new List<float> { Part(first, title, "title_logo").DrawnRect.Center.Y };
        var plane = new List<float> { Part(first, title, "title_plane").DrawnRect.Center.Y };
        var names = new List<float> { name.DrawnRect.Center.Y };
        // With the first capture this gives five samples per list, kept in step so that index k
        // means the same moment in each.
        for (var k = 0; k < 4; k++)
        {
            Seconds(0.25f);
            var frame = DrawnFrame.Capture();
            logo.Add(Part(frame, title, "title_logo").DrawnRect.Center.Y);
            plane.Add(Part(frame, title, "title_plane").DrawnRect.Center.Y);
            names.Add(frame.TextItems(Application.ProductName).Single().DrawnRect.Center.Y);
        }
        Assert.True(logo.Max() - logo.Min() > 1f && plane.Max() - plane.Min() > 1f, $"logo at {string.Join(", ", logo)}; aircraft at {string.Join(", ", plane)}");
        // Precision 0 rounds both offsets to whole units, so 3.2 and 3.4 agree while 3.4 and 3.6
        // do not.
        for (var k = 0; k < logo.Count; k++) Assert.Equal(logo[k] - logo[0], names[k] - names[0], 0);
        Assert.Empty(Errors);
    }

    private static string? Playing(UIAnimatedSkeleton title) => title.AnimationState!.GetCurrent(0)?.Animation.Name;

    [Fact]
    public void The_first_title_plays_its_drop_in_then_the_entry_then_loops_idle_and_a_later_title_starts_at_the_entry()
    {
        var title = OpenTitle();
        var drop = title.GetAnimationDuration(MainMenu.BeforeEntry);
        var entry = title.GetAnimationDuration(MainMenu.Entry);
        Assert.Equal(MainMenu.BeforeEntry, Playing(title));
        // The checks fall 0.2 seconds before the drop-in ends, then halfway through the entry,
        // then about half an entry length into the idle, clear of the switching moments.
        Seconds(drop - 0.2f);
        Assert.Equal(MainMenu.BeforeEntry, Playing(title));
        Seconds(0.2f + entry / 2f);
        Assert.Equal(MainMenu.Entry, Playing(title));
        Seconds(entry);
        Assert.Equal(MainMenu.Idle, Playing(title));
        Assert.True(title.AnimationState!.GetCurrent(0)!.Loop);
        Seconds(3f * title.GetAnimationDuration(MainMenu.Idle));
        Assert.Equal(MainMenu.Idle, Playing(title));

        // The next title of the same run starts at the entry.
        SceneManager.LoadScene(TitleScene.SceneName);
        Frames(2);
        // The reload builds a new menu, so the skeleton must be looked up again. FIRSTTIME is not
        // set again, and the entry plays at once.
        title = (UIAnimatedSkeleton)EngineObject.FindObjectOfType<MainMenu>()!.titleAnimation!;
        Assert.Equal(MainMenu.Entry, Playing(title));
        Seconds(entry + 0.2f);
        Assert.Equal(MainMenu.Idle, Playing(title));
        Assert.Empty(Errors);
    }
}
