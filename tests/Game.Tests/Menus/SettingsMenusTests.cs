/*
 * Tests the settings window with its general and accessibility panels, the video pop-up, the
 * progress reset and the options list of the title. Open and Options prepare game data and a
 * recording audio device before they build the window or load the title scene, and both wait until
 * the opening motion is over. The tests then press buttons and compare three places that must
 * agree: the switch itself, the flag in Globals and the value in Preferences. Clicks are counted
 * from the sounds that reached the recorder, and music starts from the recorded Lua calls.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Menus;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Presentation;

namespace Game.Tests.Menus;

/// <summary>The settings window with its two panels, the video pop-up, the reset, and the title's options list.</summary>
[Collection("Game")]
public sealed class SettingsMenusTests(BuiltTables content) : MenusTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Stands in for the sound device and keeps the names of the clips that were started, so a
    /// sound that is muted or refused leaves no trace here.
    /// </summary>
    private readonly AudioRecorder device = new();

    // An audio manager whose menu sounds reach a recorder, so the clicks can be counted.
    private void Audio()
    {
        Engine.Audio.SetDevice(device);
        new GameObject("Listener").AddComponent<AudioListener>();
        // Registers a clip of 800 samples at 8000 Hz, which is 0.1 s of silence, under the same
        // name as the sound. That is why the recorder can be searched by sound name.
        AudioManager.SoundEffect Entry(string name)
        {
            var clip = AudioClip.Create(name, new float[800], 1, 8000)!;
            AudioClips.Register(clip);
            return new AudioManager.SoundEffect { name = name, clipName = name };
        }
        AudioScenePart.Build(false, [Entry("click"), Entry("popUp"), Entry("whoosh2"), Entry("introVideoPart1")]);
        Frames();
    }

    /// <summary>
    /// Counted anew on each read and growing through the whole test, so tests compare it with an
    /// earlier reading and not with a fixed number.
    /// </summary>
    private int Clicks => device.Started.Count(n => n == "click");

    private MainSettingsMenu Open()
    {
        MakeGameData();
        Audio();
        // The looks are loaded by hand because these tests open the window without passing through
        // the boot scene.
        BootScene.LoadBuiltinLooks();
        var canvas = MenuCanvas.Build("SettingsCamera", Color.Black);
        var menu = SettingsLayout.Build(canvas);
        menu.Init();
        // Eight frames let the opening animation finish; the first test relies on the window being
        // at full scale by then.
        Frames(8);
        return menu;
    }

    private static SettingsAccessiblityMenu Accessibility(MainSettingsMenu m)
    {
        m.EnableAccessibilitySettingsMenu();
        // The panel gets one frame after its tab is opened, before its rows are read.
        Frames(1);
        return m.ss!;
    }

    [Fact]
    public void The_general_switches_start_on_on_an_empty_store_as_the_title_options_and_sound_off_then_on_is_audible_again()
    {
        var menu = Open();
        Assert.Equal(Vector3.One, menu.Transform.LocalScale);
        Assert.True(menu.blur!.ActiveSelf);
        var general = menu.lb!;
        Assert.True(general.musicButton!.isOn);
        Assert.True(general.soundButton!.isOn);
        Assert.Equal(("音乐", "重置进度"), (general.musiclbl!.Content, general.resetProgressLabel!.Content));

        general.musicButton.Submit();
        Assert.False(general.musicButton.isOn || Globals.AllowBgMusic);
        // The fallback passed to GetInt is the opposite of the expected value, so a key that was
        // never stored fails the check.
        Assert.Equal(0, Preferences.GetInt(SettingsGeneralMenu.MusicStateKey, 1));
        general.musicButton.Submit();
        Assert.True(general.musicButton.isOn && Globals.AllowBgMusic);
        Assert.Equal(1, Preferences.GetInt(SettingsGeneralMenu.MusicStateKey, 0));
        Assert.EndsWith("music 7009", LuaCalls);

        general.soundButton.Submit();
        Assert.Equal(0, Preferences.GetInt(SettingsGeneralMenu.SoundStateKey, 1));
        general.soundButton.Submit();
        Assert.True(general.soundButton.isOn && Globals.AllowMusic);
        Assert.Equal(1, Preferences.GetInt(SettingsGeneralMenu.SoundStateKey, 0));
        // Counting starts only now, so the clicks of the switches themselves do not matter. One
        // more click at the device shows that the sound is audible again and not merely flagged as
        // on.
        var clicks = Clicks;
        MenuTexts.Play(MenuTexts.ClickSound);
        Assert.Equal(clicks + 1, Clicks);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_open_tab_plays_no_click_and_the_other_tab_swaps_the_panels()
    {
        var menu = Open();
        var clicks = Clicks;
        // The general tab is already open after Open, so choosing it again must do nothing that
        // can be heard.
        menu.EnableGeneralSettingsMenu();
        Assert.Equal(clicks, Clicks);
        menu.EnableAccessibilitySettingsMenu();
        Assert.Equal(clicks + 1, Clicks);
        Assert.True(menu.ss!.GameObject.ActiveSelf);
        Assert.False(menu.lb!.GameObject.ActiveSelf);
        // The chosen tab is drawn above by moving its button under the front parent, while the
        // other button goes under the back one and its label is dimmed.
        Assert.Same(menu.front, menu.accessibilitySettingButton!.Transform.Parent);
        Assert.Same(menu.back, menu.generalSettingsButton!.Transform.Parent);
        Assert.Equal(menu.deactive, menu.generalButtonlabel!.Color);
    }

    /// <summary>
    /// 30 is the first count that unlocks the video; 29 is the last that does not.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void The_third_video_opens_at_30_completed_missions(int done, bool open)
    {
        var menu = Open();
        // Set before the pop-up opens, since that is when the lock is decided from the record.
        Record.missionsCompleted = done;
        menu.lb!.videosButton!.Submit();
        Frames(10);
        var videos = menu.lb.videoPopUp!;
        Assert.True(videos.GameObject.ActiveSelf);
        Assert.Equal(open, videos.video3Button!.GetInteractable());
        Assert.Equal(!open, videos.video3Lock!.ActiveSelf);
        Logs.Clear();
        // Pressed through the pointer handlers, so the locked button has to refuse a real press:
        // the player stays closed and no music is requested.
        videos.video3Button.OnMouseDown();
        videos.video3Button.OnMouseUp();
        Seconds(0.2f);
        Assert.Equal(open, videos.videoPlayer!.ActiveSelf);
        Assert.Equal(open ? 1 : 0, LuaCalls.Split(';').Count(c => c == "music 7007"));
    }

    [Fact]
    public void The_story_animations_events_close_the_player_and_show_the_transitions()
    {
        var menu = Open();
        menu.lb!.videosButton!.Submit();
        Frames(10);
        var videos = menu.lb.videoPopUp!;
        videos.video1Button!.Submit();
        videos.video1Button.Submit();
        Assert.True(videos.videoPlayer!.ActiveSelf);
        Assert.Contains("introVideoPart1", device.Started);
        // Starts the story on track 0 without looping, so the waits below are measured from here.
        // The explosion shows by 2.2 s, the electric transition by 4.2 s, and the player is closed
        // by 6.4 s.
        videos.introVideo!.SetAnimation(0, SettingsLayout.StoryAnimation, false);
        Seconds(2.2f);
        Assert.True(videos.explosionTransition!.ActiveSelf);
        Seconds(2f);
        Assert.True(videos.electricTransition!.ActiveSelf);
        Seconds(2.2f);
        Assert.False(videos.videoPlayer.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_reset_leaves_only_firstLaunch_loads_the_splash_and_the_splash_does_not_bring_the_progress_back()
    {
        // Must come before the reset, because confirming it loads the splash scene.
        SplashScene.Register();
        var menu = Open();
        // Progress is put in the store as well as in memory, together with a setting, so the test
        // can tell whether the reset clears both and whether anything is written back later.
        Record.coins = 123456;
        Record.missionsCompleted = 12;
        Record.SaveData(true);
        Preferences.SetInt("MusicState", 1);
        Globals.introComplete = true;
        menu.lb!.resetButton!.Submit();
        Frames(10);
        var popUp = menu.lb.popUp!;
        Assert.Equal("所有进度都将丢失，\n确定要重置吗？", popUp.message!.Content);
        Assert.Equal("返回", popUp.main!.Content);
        popUp.yesButton!.Submit();
        var store = (MemoryPreferencesStore)Preferences.Store;
        // Compared straight after the press, before the splash can run. The whole key list is
        // checked, so the stored MusicState has to be gone as well.
        Assert.Equal(["firstLaunch"], store.Keys);
        Assert.Equal(1, Preferences.GetInt("firstLaunch", 0));
        Assert.False(Globals.introComplete);
        Frames(3);
        // The splash leads the first launch again and saves the record: the old coins and missions stay gone.
        Frames(5);
        Assert.NotEqual(123456, Preferences.GetInt("coins", 0));
        Assert.NotEqual(123456, Record.coins);
        // The fallback is the old value 12, so this passes only when a new record with 0 missions
        // has been saved. For the coins it is enough that they differ from the old amount.
        Assert.Equal(0, Preferences.GetInt("missionsCompleted", 12));
        Assert.Equal(0, Record.missionsCompleted);
        Assert.Equal(VideoScene.SceneName, Active);
    }

    [Fact]
    public void A_closed_panel_ignores_its_reset_and_video_buttons()
    {
        var menu = Open();
        // Disabling only tints the panel and makes it ignore presses. The buttons still receive
        // Submit, so the refusal must come from the panel's own handling.
        menu.lb!.SetEnabledNode(false);
        Assert.Equal(SettingsGeneralMenu.DisabledTint, menu.lb.mainButton!.Color);
        menu.lb.resetButton!.Submit();
        menu.lb.videosButton!.Submit();
        Frames(10);
        Assert.False(menu.lb.popUp!.IsOpen());
        Assert.False(menu.lb.videoPopUp!.GameObject.ActiveSelf);
    }

    // ---------------- accessibility ----------------

    [Fact]
    public void The_accessibility_rows_start_off_switch_their_flags_at_once_and_the_greyed_rows_ignore_presses()
    {
        var menu = Open();
        var a = Accessibility(menu);
        // The four rows that work. Unlike music and sound, they start off when nothing is stored.
        CustomButton[] working = [a.screenShakeButton!, a.aimAssistButton!, a.staticDpadButton!, a.notificationsButton!];
        Assert.All(working, b => Assert.False(b.isOn));
        Assert.Equal("屏幕震动", a.screenShakeLabel!.Content);

        a.screenShakeButton!.Submit();
        Assert.True(Globals.screenShakeEnabled);
        a.screenShakeButton.Submit();
        Assert.False(Globals.screenShakeEnabled);
        // 9 is neither on nor off, so a missing key cannot pass as a stored 0.
        Assert.Equal(0, Preferences.GetInt(SettingsAccessiblityMenu.ScreenShakeKey, 9));
        a.aimAssistButton!.Submit();
        Assert.True(Globals.isAssistMode);
        Assert.Equal(1, Preferences.GetInt("isAssistMode", 0));

        CustomButton[] greyed = [a.reducedExplosionsButton!, a.hightContrastButton!, a.colorBlindButton!, a.hapticFeedbackButton!, a.increasedFontSizeButton!, a.infiniteGunEnergyButton!];
        var clicks = Clicks;
        // Tries both the pointer handlers and Submit, because a greyed row has to refuse either
        // way in, without changing its switch or playing a click.
        foreach (var b in greyed)
        {
            var was = b.isOn;
            b.OnMouseDown();
            b.OnMouseUp();
            b.Submit();
            Assert.Equal(was, b.isOn);
            Assert.False(b.GetInteractable());
        }
        Assert.Equal(clicks, Clicks);
        Assert.Equal(SettingsAccessiblityMenu.GreyedLabel, a.colorBlindLabel!.Color);
    }

    [Fact]
    public void Declining_the_block_question_keeps_notifications_on()
    {
        // Stored before Open, so the row finds notifications on when it is set up.
        Preferences.SetInt(SettingsAccessiblityMenu.NotificationsKey, 1);
        var menu = Open();
        var a = Accessibility(menu);
        Assert.True(a.notificationsButton!.isOn);
        // Switching off only raises the question. The switch and the stored value change when it
        // is answered with yes, so after no both are still on.
        a.notificationsButton.Submit();
        Frames(10);
        Assert.True(a.popUp!.IsOpen());
        Assert.Equal("已关闭通知，\n可随时在设置中重新开启。", a.popUp.message!.Content);
        a.popUp.noButton!.Submit();
        Frames(10);
        Assert.Equal(1, Preferences.GetInt(SettingsAccessiblityMenu.NotificationsKey, 0));
        Assert.True(a.notificationsButton.isOn);
        a.notificationsButton.Submit();
        Frames(10);
        a.popUp.yesButton!.Submit();
        // Checked without stepping a frame: the yes action stores the new value itself and does
        // not wait for the pop-up to close.
        Assert.Equal(0, Preferences.GetInt(SettingsAccessiblityMenu.NotificationsKey, 1));
        Assert.False(a.notificationsButton.isOn);
    }

    // ---------------- the title's options list ----------------

    private OptionsMenu Options()
    {
        MakeGameData();
        Audio();
        TitleScene.Register();
        // The options list belongs to the title scene, so that scene is loaded and given two
        // frames before the menu is searched for.
        SceneManager.LoadScene(TitleScene.SceneName);
        Frames(2);
        var options = EngineObject.FindObjectOfType<OptionsMenu>()!;
        options.InitOptionsMenu();
        // Long enough for the entries to slide in, so positions read by the tests are at rest.
        Seconds(2f);
        return options;
    }

    [Fact]
    public void The_options_show_both_switches_on_rebuild_nine_entries_and_Escape_slides_them_out_on_time()
    {
        var options = Options();
        Assert.Equal(("开", "开"), (options.musicButtonStateLabel!.Content, options.soundButtonStateLabel!.Content));
        Assert.Equal(9, options.buttonsList.Count);
        // The exit entry is the last of the nine, at index 8.
        Assert.Equal(8, options.exitIndex);
        Assert.Equal(-550f, options.backButton!.rectTransform!.AnchoredPosition.Y, 1);
        options.musicButton!.CallMainFunc();
        Assert.Equal("关", options.musicButtonStateLabel.Content);
        Assert.Equal(0, Preferences.GetInt(OptionsMenu.MusicStateKey, 1));
        options.musicButton.CallMainFunc();
        Assert.EndsWith("music 7008", LuaCalls);

        options.InitOptionsMenu();
        Seconds(2f);
        // Building the list a second time must replace the entries; adding to them would give 18.
        Assert.Equal(9, options.buttonsList.Count);

        var heard = 0;
        // Registered only after the rebuild, so the count covers the single Escape below.
        Observer.RegisterCustomEvent(options.GameObject, OptionsMenu.BackEvent, () => heard++);
        var input = ScriptedInput.Install();
        input.Tap(Key.Escape);
        Frames(3);
        Assert.False(options.isEnabled);
        var lastStart = options.backButton.rectTransform.AnchoredPosition.Y;
        // The last (ninth) entry waits 9 x 0.03 s = 0.27 s from the release of the key (a frame or two ago).
        Seconds(0.17f);
        // The last entry is still waiting for its turn while the first has already left its place,
        // which shows that the entries leave one after another.
        Assert.Equal(lastStart, options.backButton.rectTransform.AnchoredPosition.Y);
        Assert.NotEqual(-250f, options.upButton!.rectTransform!.AnchoredPosition.Y);
        Seconds(0.14f);
        Assert.True(options.backButton.rectTransform.AnchoredPosition.Y > lastStart);
        // The back event is held until the last entry has slid out. It has not fired while that
        // entry is moving, and 0.2 s later it has fired exactly once.
        Assert.Equal(0, heard);
        Seconds(0.2f);
        Assert.Equal(1, heard);
        Assert.Equal(OptionsMenu.OptionsToMenu, options.menuAnimation!.AnimationState!.GetCurrent(0)!.Animation.Name);
        Assert.Empty(Errors);
    }
}
