/*
 * Drives the menu bar through its buttons, its public calls and the observer's events, then reads
 * the global flags, the active button list and the sounds played. Listen counts named events on an
 * object that outlives scene loads, so a test can open the map again and still hear them. The
 * take-off test depends on timing: each wait is chosen to fall inside or after the one-second
 * lock. The other tests cover showing and hiding the back button, the way home and what the first
 * visit stores.
 */
using Engine;
using Game.Foundation;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The world map's menu bar on the built scene: the view changes and their lock, its button events, home and the first visit.</summary>
[Collection("Game")]
public sealed class WorldMapMenuBarTests : WorldMapTestBase, IClassFixture<BuiltTables>
{
    private readonly Dictionary<string, int> heard = new();
    private GameObject? listener;

    public WorldMapMenuBarTests(BuiltTables content) : base(content)
    {
        // A short silent clip, 400 samples at 8000 Hz or 0.05 s, registered before a map opens so
        // that the bar's sound can be found by name and counted.
        AudioClips.Register(AudioClip.Create("whoosh81", new float[400], 1, 8000));
    }

    /// <summary>
    /// Looks the bar up on each use, so after the map is opened again it gives the new map's bar.
    /// </summary>
    private static MapMenuMobileController Bar => Map.mobileMenu!;

    /// <summary>Counts the named events from now on; the listener survives the map's loads.</summary>
    private void Listen(params string[] names)
    {
        // One listener object serves all calls in a test. Its handlers hang on it, so it must not
        // be destroyed with the scene.
        if (listener == null)
        {
            listener = new GameObject("Listener");
            EngineObject.DontDestroyOnLoad(listener);
        }
        foreach (var name in names)
        {
            // Setting the count to 0 first also creates the entry that the handler increments and
            // that the asserts read when nothing was heard.
            heard[name] = 0;
            Observer.RegisterCustomEvent(listener, name, () => heard[name]++);
        }
    }

    [Fact]
    public void A_second_take_off_within_the_lock_does_nothing_and_back_to_HQ_meanwhile_only_sends_the_HQ_event_and_its_sound()
    {
        OpenMap(completed: 5);
        Seconds(1f);
        Listen(WorldMapController.FocusMissionEvent, WorldScrollLayerController.EnableHq, WorldMapController.BackToMapEvent, MapMenuMobileController.ActivateHqEvent);
        var bar = Bar;
        Assert.True(bar.focusMissionButton!.GetInteractable());
        bar.focusMissionButton.Submit();
        Assert.True(Globals.onMap && Globals.disableScroll && Globals.mapMenuEnabledController);
        Assert.False(Globals.onHQController);
        Assert.Equal(1, heard[WorldMapController.FocusMissionEvent]);
        // The event is counted during the press itself, but the sound is checked only after frames
        // have run.
        Frames();
        Assert.Equal(1, Played("whoosh81"));

        // At 0.3 s the lock still holds, so the take-off call that follows must not send its event
        // again.
        Seconds(0.3f);
        bar.FocusButtonCall();
        Assert.Equal(1, heard[WorldMapController.FocusMissionEvent]);
        bar.BackToHQCall();
        Assert.Equal(1, heard[WorldScrollLayerController.EnableHq]);
        Assert.Equal(0, heard[WorldMapController.BackToMapEvent] + heard[MapMenuMobileController.ActivateHqEvent]);
        Frames();
        // The two plays are the first take-off and the early back-to-HQ; the refused take-off
        // added none.
        Assert.Equal(2, Played("whoosh81"));
        Assert.True(Globals.onMap);

        // The first timer ends the lock at 1 s; the second one, started by the early back-to-HQ, changes nothing more.
        Seconds(0.75f);
        // About 1.05 s after the take-off. The timer started at 0.3 s would end only at about 1.3
        // s, so the first one must have released the lock.
        Assert.False(Globals.disableScroll);
        bar.BackToHQCall();
        // The same call that sent no such event during the lock now sends it once and changes the
        // view.
        Assert.Equal(1, heard[WorldMapController.BackToMapEvent]);
        Assert.True(Globals.onHQController && Globals.hqMenuEnabledController && Globals.disableScroll);
        Assert.False(Globals.onMap);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_show_and_hide_events_act_only_on_a_change_and_keep_the_active_list()
    {
        OpenMap(completed: 5);
        var bar = Bar;
        var back = bar.backToMainHQButton!;
        Assert.False(back.GetInteractable());
        Assert.Equal(0f, back.mainImage!.Color.A);
        Assert.DoesNotContain(back, bar.activebuttonArray);

        Observer.DispatchCustomEvent(WorldScrollLayerController.ShowBackToHq);
        Seconds(0.3f);
        Assert.True(back.GetInteractable());
        Assert.Equal(1f, back.mainImage.Color.A, 3);
        Assert.Contains(back, bar.activebuttonArray);
        // The active list must hold exactly the interactable buttons, in the order of the full
        // array, since the two sequences are compared element by element.
        Assert.Equal(bar.buttonArray.Where(b => b.GetInteractable()), bar.activebuttonArray);

        // A show on a button already shown restarts no fade.
        back.mainImage.Color = back.mainImage.Color with { A = 0.5f };
        back.Transform.LocalScale = new System.Numerics.Vector3(0.7f);
        Observer.DispatchCustomEvent(WorldScrollLayerController.ShowBackToHq);
        Seconds(0.3f);
        Assert.Equal(0.5f, back.mainImage.Color.A, 3);
        Assert.Equal(0.7f, back.Transform.LocalScale.X, 3);

        Observer.DispatchCustomEvent(WorldScrollLayerController.HideBackToHq);
        Seconds(0.3f);
        Assert.False(back.GetInteractable());
        Assert.Equal(0f, back.Transform.LocalScale.X, 3);
        Assert.DoesNotContain(back, bar.activebuttonArray);
        Assert.False(bar.rays!.GameObject.ActiveSelf);

        // The settings button marks the pointer as over a panel and opens the settings window.
        bar.settingsButton!.Submit();
        Assert.True(Globals.isMouseOverUI);
        Assert.True(bar.settingsMenuObj!.GameObject.ActiveSelf);
        Seconds(0.3f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Home_turns_off_when_pressed_and_loads_build_index_1()
    {
        OpenMap(completed: 2);
        var home = Bar.homeButton!;
        Assert.True(home.GetInteractable());
        home.Submit();
        Assert.False(home.GetInteractable());
        // The load is not finished inside Submit, so frames must run before the active scene is
        // read.
        Frames(2);
        Assert.Equal(BootScene.SceneName, Active);
        Assert.Equal(BootScene.SceneName, SceneManager.NameOfIndex(SceneIndexes.GameStart));
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_first_visit_switches_screen_shake_on_takes_the_assist_mode_and_stores_that_it_ran(int storedAssist, bool assist)
    {
        if (storedAssist >= 0) Engine.Preferences.SetInt(MapMenuMobileController.AssistKey, storedAssist);
        OpenMap(completed: 1);
        Assert.False(Globals.screenShakeEnabled);
        // The flag is still off after opening; the first-visit step has run by 2.1 s and stores 0
        // under its key, where the fallback of 1 would show that it had not.
        Seconds(2.1f);
        Assert.Equal(0, Engine.Preferences.GetInt(WorldMapController.FirstTimeKey, 1));
        Assert.Equal(1, Engine.Preferences.GetInt(WorldMapController.ShakeKey, 0));
        Assert.True(Globals.screenShakeEnabled);
        Assert.Equal(assist, Globals.isAssistMode);

        // The next visit sends no first-visit event: screen shake now comes from the store at set-up.
        Globals.screenShakeEnabled = false;
        Listen(WorldMapController.FirstVisitEvent);
        OpenMap(completed: 1);
        Seconds(2.1f);
        Assert.Equal(0, heard[WorldMapController.FirstVisitEvent]);
        Assert.True(Globals.screenShakeEnabled);
    }
}
