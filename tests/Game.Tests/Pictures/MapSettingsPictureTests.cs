/*
 * Opens the settings window on a world map with five completed missions and checks both its state
 * and its drawn picture. OpenSettings is the common start of the tests; from there they press
 * buttons with Submit and keys with Tap, let frames pass and capture a new DrawnFrame, since a
 * captured one shows only its own moment. Over holds the layering rule for the pop-ups. The
 * constructor loads the looks and installs the scripted input before a map is opened.
 */
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Menus;

namespace Game.Tests.Pictures;

/// <summary>
/// The world map's settings window: it closes by its button and by Escape, the map behind it takes no key while
/// it is open, and the pop-ups it opens are drawn over it.
/// </summary>
[Collection("Game")]
public sealed class MapSettingsPictureTests : WorldMapTestBase, IClassFixture<BuiltTables>
{
    private readonly ScriptedInput input;

    public MapSettingsPictureTests(BuiltTables content) : base(content)
    {
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        input = ScriptedInput.Install();
    }

    /// <summary>
    /// The two frames after the key give the code that reads input a chance to run, so callers can
    /// assert straight away.
    /// </summary>
    private void Tap(Key key)
    {
        input.Tap(key);
        Frames(2);
    }

    /// <summary>
    /// Leaves the map open with its settings window on top and returns the window, already asserted
    /// open, so a failure later on is not a failure to open.
    /// </summary>
    private static MainSettingsMenu OpenSettings()
    {
        var map = OpenMap(completed: 5);
        Seconds(2.2f);
        map.mobileMenu!.settingsButton!.Submit();
        Seconds(0.5f);
        var settings = map.mobileMenu.settingsMenuObj!;
        Assert.True(settings.IsOpen());
        return settings;
    }

    [Fact]
    public void The_window_shows_a_close_button_that_closes_it_and_Escape_closes_it_while_Return_reaches_nothing_behind()
    {
        var settings = OpenSettings();
        var frame = DrawnFrame.Capture();
        var close = settings.closeButton;
        Assert.NotNull(close);
        Assert.True(frame.Visible(close!.mainImage!), frame.Describe(i => i.Object?.Name == "CloseButton"));
        Assert.True(frame.OnScreen(close.mainImage!));
        Assert.True(frame.TextLegible("X"));

        close.Submit();
        Frames(2);
        Assert.False(settings.IsOpen());
        Assert.False(Globals.isMouseOverUI);
        // The music button stands for the window's contents: a window that reports itself closed
        // but is still drawn fails here.
        Assert.False(DrawnFrame.Capture().Visible(settings.lb!.musicButton!.mainImage!));

        // Opened again: Return presses nothing of the map (its focus is on the home button), Escape closes the window.
        Map.mobileMenu!.settingsButton!.Submit();
        Seconds(0.5f);
        Assert.True(settings.IsOpen());
        // Shows that Return would have a target: the map's focus is still on the home button, so
        // the unchanged scene and the open window below prove that the key was held back.
        Assert.Same(Map.homeButton, Map.buttonSelected?.GetComponent<Game.BattleUI.CustomButton>());
        Tap(Key.Return);
        Seconds(0.5f);
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
        Assert.True(settings.IsOpen());
        Tap(Key.Escape);
        Assert.False(settings.IsOpen());
        Assert.False(DrawnFrame.Capture().Visible(settings.lb!.musicButton!.mainImage!));
        Assert.Empty(Errors);
    }

    /// <summary>Everything <paramref name="top"/> draws comes after all the window draws, and lies over the window.</summary>
    private static void Over(DrawnFrame frame, Component top, Component window)
    {
        // Both lists come from the same frame, as orders are comparable only within one picture.
        var above = frame.Of(top);
        var below = frame.Of(window);
        Assert.NotEmpty(above);
        // The lowest order on top must exceed the highest below. If the window's items end at 40,
        // a pop-up starting at 41 passes, while one with a single item at 39 fails.
        Assert.True(above.Min(i => i.Order) > below.Max(i => i.Order), $"{top.GameObject.Name}:\n{frame.Describe(i => above.Contains(i) || below.Contains(i))}");
        // Order alone would also hold for a pop-up drawn beside the window, so at least one of its
        // items must have its centre inside the window's rectangle.
        var windowRect = below.First(i => i.Object?.Name == "Window").DrawnRect;
        Assert.Contains(above, i => windowRect.Contains(i.DrawnRect.Center));
    }

    [Fact]
    public void The_reset_question_the_language_and_the_video_pop_ups_are_drawn_over_the_window_and_Escape_closes_the_top_one_first()
    {
        var settings = OpenSettings();
        var general = settings.lb!;

        general.resetButton!.Submit();
        Seconds(0.5f);
        var question = general.popUp!;
        var frame = DrawnFrame.Capture();
        Assert.True(question.IsOpen());
        Assert.True(frame.Visible(question.yesButton!.mainImage!), frame.Describe(i => i.Object?.Name == "Btn_Yes"));
        Over(frame, question, settings);
        // The question is in the interface's language, not in English.
        Assert.DoesNotContain("ALL PROGRESS", question.message!.Content);
        Assert.False(string.IsNullOrWhiteSpace(question.message.Content));
        // Only the first line is looked for, without its surrounding blanks: a message of two
        // lines is searched by the first alone.
        Assert.True(frame.TextLegible(question.message.Content.Split('\n')[0].Trim()));

        // One Escape may close one layer only: the question goes, the window stays.
        Tap(Key.Escape);
        Seconds(0.5f);
        Assert.False(question.GameObject.ActiveSelf);
        Assert.True(settings.IsOpen());

        // The two pop-ups differ in type and share the tuple's Behaviour type here. A round ends
        // with its pop-up closed and the window open, which is the state the next round starts
        // from.
        foreach (var (button, popUp) in new (Game.BattleUI.CustomButton, Behaviour)[]
                 { (general.languageButton!, general.languagePopUp!), (general.videosButton!, general.videoPopUp!) })
        {
            button.Submit();
            Seconds(0.5f);
            frame = DrawnFrame.Capture();
            var face = popUp.GetComponent<Image>()!;
            Assert.True(frame.Visible(face), $"{popUp.GameObject.Name}: " + frame.Describe(i => i.Object?.Name == popUp.GameObject.Name));
            Over(frame, popUp, settings);
            Tap(Key.Escape);
            Assert.False(popUp.GameObject.ActiveSelf);
            Assert.True(settings.IsOpen());
        }
        // With no pop-up left, the same key now reaches the window itself.
        Tap(Key.Escape);
        Assert.False(settings.IsOpen());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Both_tabs_read_in_Chinese_chosen_or_not_every_general_row_has_its_caption_and_a_greyed_row_shows_one_state()
    {
        var settings = OpenSettings();
        var frame = DrawnFrame.Capture();
        foreach (var caption in new[] { "通用", "辅助功能", "音乐", "音效", "重置进度", "视频回放", "语言", "帮助与支持" })
            Assert.True(frame.TextLegible(caption), caption + "\n" + frame.Describe(i => i.Text != null));
        // Guards against an English caption left beside the Chinese one.
        Assert.Empty(frame.TextItems("General"));

        settings.EnableAccessibilitySettingsMenu();
        Frames(2);
        frame = DrawnFrame.Capture();
        Assert.True(frame.TextLegible("通用") && frame.TextLegible("辅助功能"), frame.Describe(i => i.Text != null));
        var access = settings.ss!;
        foreach (var button in new[] { access.reducedExplosionsButton!, access.hightContrastButton!, access.colorBlindButton!,
                     access.hapticFeedbackButton!, access.increasedFontSizeButton!, access.infiniteGunEnergyButton! })
        {
            // Exactly one of the two state labels may be drawn: 0 would leave the row without a
            // state, 2 would print both texts.
            var shown = new[] { button.defaultLabel!, button.offLabel! }.Count(l => frame.Visible(l));
            Assert.True(shown == 1, $"{button.GameObject.Name}: {shown} state labels drawn");
            Assert.False(button.GetInteractable());
        }
        Assert.True(frame.TextLegible("屏幕震动"));
        Assert.Empty(Errors);
    }
}
