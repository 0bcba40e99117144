/*
 * Drives the pause window of a loaded battle and checks what opening, resuming, retrying, leaving
 * and toggling sound do to the rest of the game. Each test starts from Battle, which loads the
 * scene and hands back the still hidden window; the test then calls Show, steps frames for the
 * animation and presses buttons. Results are read from shared state: the time scale, Globals, the
 * Record, Preferences, the log and the active scene. While the window is open the game clock
 * stands still, so the tests wait in frames.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The battle's pause window on the real battle scene of the sample content.</summary>
[Collection("Game")]
public sealed class PauseMenuTests(BuiltTables content) : MenusTestBase(content), IClassFixture<BuiltTables>
{
    private PauseMenu Battle(int missionsCompleted)
    {
        // Existing game data is kept; it is made only when there is none.
        if (Game.Data.GameData.instance == null) MakeGameData();
        GoToBattle(1);
        Seconds(1f);
        // The battle reads the record at its start; the window reads it when it first opens.
        Record.missionsCompleted = missionsCompleted;
        var pause = Gm.pauseMenu!;
        Assert.False(pause.GameObject.ActiveSelf);
        return pause;
    }

    /// <summary>
    /// The boundary lies between -1 and 0: a record of -1 counts as the tutorial and gives five
    /// buttons, while 0 and 7 both give six.
    /// </summary>
    [Theory]
    [InlineData(-1, 5)]
    [InlineData(0, 6)]
    [InlineData(7, 6)]
    public void The_window_holds_five_buttons_in_the_tutorial_and_six_after_it(int missionsCompleted, int buttons)
    {
        var pause = Battle(missionsCompleted);
        pause.Show();
        Frames(1);
        Assert.Equal(buttons, pause.buttonListMobile.Count);
        // The first five entries are the same in both cases, so the extra button after the
        // tutorial comes last. Index 1, used below, is therefore the music button.
        Assert.Equal([pause.closeButton!, pause.musicButton!, pause.soundButton!, pause.resumeButtonMobile!, pause.retryButtonMobile!],
            pause.buttonListMobile.Take(5));
        Assert.Equal("继续", pause.resumeButtonMobile!.defaultLabel!.Content);
        Assert.Equal("重试", pause.retryButtonMobile!.defaultLabel!.Content);
        // An empty store shows both switches on, as the music and the sounds play.
        Assert.True(pause.musicButton!.isOn && pause.soundButton!.isOn);
        Assert.True(Globals.resetControls);
        pause.UpdateSelectedButton();
        Assert.True(pause.soundButton!.isAttentive || pause.buttonListMobile[1].seq.IsActive);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Show_scales_in_and_fades_at_time_scale_0_does_not_stack_and_resume_lets_the_battle_go_on()
    {
        var pause = Battle(3);
        pause.Show();
        Assert.Equal(0f, Time.TimeScale);
        // Taken after Show has set the time scale to 0. The clock must still read the same after
        // six frames, so the scale-in and the fade cannot depend on scaled time.
        var started = Time.Elapsed;
        Frames(6);
        Assert.Equal(Vector3.One, pause.pauseMenuMobile!.Transform.LocalScale);
        Assert.Equal(PauseMenu.FadeOpacity, pause.bgFade!.Color.A, 3);
        Assert.Equal(started, Time.Elapsed);
        Assert.Equal(1, pause.selectedPosition);

        // A second request while open changes nothing.
        pause.selectedPosition = 4;
        pause.Show();
        Frames(2);
        // Opening selects position 1, so a 4 that survives the second Show proves that the
        // selection was not set up again.
        Assert.Equal(4, pause.selectedPosition);
        Assert.Equal(1, Logs.Count(l => l.Text == "PauseMenu: already open"));

        pause.resumeButtonMobile!.Submit();
        // Submit hands the controls back at once, while hiding the window is only checked after
        // its closing frames.
        Assert.False(Globals.resetControls);
        Frames(6);
        Assert.False(pause.GameObject.ActiveSelf);
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Frames(10);
        Assert.True(Time.Elapsed > started);

        // A later pause opens again, without a second set-up.
        pause.Show();
        Frames(6);
        Assert.True(pause.GameObject.ActiveSelf);
        // The first Show turns this flag on, as the button test checks. It stays off here because
        // reopening skips the set-up, which is also why the list still has 6 entries and not 12.
        Assert.False(Globals.resetControls);
        Assert.Equal(6, pause.buttonListMobile.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Retry_reloads_the_battle_scene_with_the_time_scale_restored()
    {
        var pause = Battle(3);
        var first = Gm;
        pause.Show();
        Frames(4);
        pause.retryButtonMobile!.Submit();
        // Checked before any frame runs: the time scale has to be back before the scene loads, or
        // the new battle would start frozen.
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Frames(3);
        Assert.Equal(SceneIndexes.GameScene, SceneManager.ActiveSceneIndex);
        // The scene index is the same before and after a retry, so only a different GameManager
        // instance proves that the scene was loaded anew.
        Assert.NotSame(first, GameManager.instance);
        Assert.Contains(Logs, l => l.Text == $"PauseMenu: loading build index {SceneIndexes.GameScene}");
    }

    [Theory]
    [InlineData(true, SceneIndexes.MainMenu)]
    [InlineData(false, SceneIndexes.Shop)]
    public void Headquarters_and_shop_leave_by_build_index_after_saving(bool headquarters, int index)
    {
        MainMenuSceneBuilder.Register();
        // An empty scene is enough here, since only its build index is checked. The guard avoids
        // registering the name twice.
        if (!SceneManager.IsRegistered("Shop")) SceneManager.Register("Shop", _ => { }, SceneIndexes.Shop);
        var pause = Battle(3);
        pause.Show();
        Frames(4);
        Record.coins = 4321;
        if (headquarters) pause.hqButtonMobile!.Submit();
        else pause.ShopButtonCallBack();
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        // The coins were changed only in memory, so finding 4321 in the store before the next
        // frame shows that leaving saves first.
        Assert.Equal(4321, Preferences.GetInt("coins", 0));
        Frames(3);
        Assert.Equal(index, SceneManager.ActiveSceneIndex);
    }

    [Fact]
    public void The_music_and_sound_switches_store_their_state_and_sound_comes_back()
    {
        var pause = Battle(3);
        pause.Show();
        Frames(4);
        pause.musicButton!.Submit();
        Assert.False(pause.musicButton.isOn || Globals.AllowBgMusic);
        // The fallback is the opposite of the expected value, here and in the checks below, so a
        // key that was never written fails the test.
        Assert.Equal(0, Preferences.GetInt(PauseMenu.MusicStateKey, 1));
        pause.musicButton.Submit();
        Assert.True(pause.musicButton.isOn && Globals.AllowBgMusic);
        Assert.Equal(1, Preferences.GetInt(PauseMenu.MusicStateKey, 0));
        // Switching the music back on must also start a track again through Lua, not just set the
        // flag.
        Assert.EndsWith("music 7009", LuaCalls);
        pause.soundButton!.Submit();
        Assert.Equal(0, Preferences.GetInt(PauseMenu.SoundStateKey, 1));
        pause.soundButton.Submit();
        Assert.True(pause.soundButton.isOn && Globals.AllowMusic);
        Assert.Equal(1, Preferences.GetInt(PauseMenu.SoundStateKey, 0));
        Assert.Empty(Errors);
    }
}
