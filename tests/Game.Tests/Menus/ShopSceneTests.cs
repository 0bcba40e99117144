/*
 * Loads the real shop scene, operates its controller, sidekick panel and popup directly, and reads
 * the outcome from component state, preferences, the progress record and the log. A test first
 * changes what the scene reads while it opens, such as Lua player data, the start screen or
 * mission rewards, then calls OpenShop and acts on the result. Controller, Panel, Popup and Slot
 * look up the live objects on each access, so they need an open scene. Calls into Lua are checked
 * by their info lines, and a purchase is answered later, when BattleManager.Update is stepped by
 * hand.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>The shop scene's screen switcher and its sidekick panel, on the real scene with the sample's Lua layer.</summary>
[Collection("Game")]
public sealed class ShopSceneTests(BuiltTables content) : ShopTestBase(content), IClassFixture<BuiltTables>
{
    private static LuaBattleBridge Bridge => LuaBattleBridge.Instance;

    /// <summary>
    /// The index is a zero-based slot, not a Lua id: in the tests below index 3 goes with equipment
    /// 404 and index 4 with 405.
    /// </summary>
    private static SidekickButton Slot(int i) => Panel.sidekickButtons[i];

    [Fact]
    public void Entering_opens_the_sidekick_screen_and_the_visit_reaches_the_record_when_the_scene_is_left()
    {
        // The field is static and has to be set before the load, because the scene picks its first
        // screen while it opens.
        MainMenuController.startScreen = MainScreenType.Sidekick;
        OpenShop(completed: 3, lastVisit: 1);
        var screens = Controller.mainScreens;
        Assert.Equal((0f, 1f), (Alpha(screens[0]), Alpha(screens[1])));
        Assert.Same(screens[1], Controller.currentScreen);
        // The preference takes the current count, 3, on entry, ahead of the record.
        Assert.Equal(3, Preferences.GetInt(MainMenuController.LastVisitKey, -1));
        // During the visit the record keeps the previous visit, which the panel compares with.
        Assert.Equal(1, Record.lastLevelVisitingShop);
        Assert.Same(Panel, Bridge.SidekicksPanel);
        Assert.Contains("OnLevelWasLoaded: \"Shop\"", Infos);

        Controller.LoadMainMenu();
        Assert.Contains("BattleManager.goToMain: 0", Infos);
        // The goToMain line is logged at once, but the scene change needs these frames to
        // complete.
        Frames(2);
        Assert.Equal(BootScene.SceneName, Active);
        Assert.Equal(3, Record.lastLevelVisitingShop);
        // Leaving clears the bridge's reference, so Lua does not hold on to the panel of a scene
        // that is gone.
        Assert.Null(Bridge.SidekicksPanel);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_change_before_the_swap_wins_and_the_equipment_screen_shows_the_sidekick_beside_the_plane()
    {
        OpenShop();
        var (shopScreen, sidekickScreen) = (Controller.mainScreens[0], Controller.mainScreens[1]);
        Controller.ChangeScreen(shopScreen);
        // The fade starts at once while the swap waits for it, which leaves a gap in which a
        // second change can replace the target.
        Assert.Equal(MainMenuController.FadeState, Controller.fadeScreenAnim!.GetCurrentStateInfo(0).Name);
        Assert.Equal(MainMenuController.FadeSpeed, Controller.fadeScreenAnim.GetFloat(MainMenuController.FadeSpeedParameter));
        Frames(5);
        Controller.ChangeScreen(sidekickScreen);
        // Checked on every frame, since a brief swap to the first target, undone later, would slip
        // past a single check at the end.
        for (var i = 0; i < 20; i++)
        {
            Frames();
            Assert.Equal(0f, Alpha(shopScreen));
        }
        Assert.Same(sidekickScreen, Controller.currentScreen);

        // To the equipment screen: the preview in view goes, the equipped one stands beside the plane.
        Controller.ChangeScreen(shopScreen);
        // 0.4 s is long enough for the fade to reach the swap.
        Seconds(0.4f);
        Assert.Same(shopScreen, Controller.currentScreen);
        var shop = Controller.shopMenu!;
        Assert.True(shop.player!.GameObject.ActiveSelf);
        var preview = Panel.besidePlaneSkeletons[Panel.selectedSidekick]!;
        Assert.True(preview.GameObject.ActiveSelf);
        var plane = shop.GetPlayerPosition;
        // The offsets are 2 * cos 20° = 1.879 and 2 * sin 20° = 0.684, so the preview stands 2
        // units from the plane, to its left and 20 degrees down.
        Assert.Equal(plane.X - 1.8793852f, preview.Transform.Position.X, 3);
        Assert.Equal(plane.Y - 0.6840403f, preview.Transform.Position.Y, 3);
        Assert.Equal(new Vector3(0.6f, 0.6f, 1f), preview.Transform.LocalScale);

        Controller.ChangeScreen(sidekickScreen);
        Seconds(0.4f);
        Assert.False(shop.player.GameObject.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SetScreenSize_on_a_1920_by_1080_canvas_scales_by_1_8()
    {
        OpenShop();
        // The ratios are 1080 / 600 = 1.8 and 1920 / 960 = 2. The smaller one is expected: at 2
        // the screen would be 1200 high and stick out of the canvas.
        var canvas = SceneKit.Place(Controller.canvasRect!, "WideCanvas", Vector2.Zero, new Vector2(1920f, 1080f));
        var screen = SceneKit.Place(canvas, "Screen", Vector2.Zero, new Vector2(960f, 600f));
        // SetScreenSize is given the screen alone, so the canvas to measure against has to be in
        // canvasRect first.
        Controller.canvasRect = canvas;
        Controller.SetScreenSize(screen);
        Assert.Equal(new Vector3(1.8f, 1.8f, 1f), screen.LocalScale);
    }

    [Fact]
    public void Nothing_equipped_shows_index_0_and_the_empty_card()
    {
        Player("PlayerData.currentSidekick = 0");
        OpenShop();
        // Index 0 is also the first sidekick, so the indexes alone do not show that nothing is
        // equipped; the null equipment does.
        Assert.Equal((0, 0, 0), (Panel.currentSidekick, Panel.selectedSidekick, Panel.CurrentGroupID));
        Assert.Null(Panel.CurrentEquipment);
        Assert.Same(Panel.noSidekickSprite, Panel.recruitImage!.Sprite);
    }

    [Fact]
    public void The_equipped_sidekick_of_Lua_is_in_view_with_its_card_and_an_unknown_one_equips_nothing()
    {
        // Id 405 resolves to index 4, and it must be in the Lua data before the panel opens and
        // reads it.
        Player("PlayerData.currentSidekick = 405");
        OpenShop(completed: 9, lastVisit: 9);
        Assert.Equal((4, 4), (Panel.currentSidekick, Panel.selectedSidekick));
        Assert.Same(Panel.sidekickCards[4], Panel.recruitImage!.Sprite);
        Assert.Equal(SidekickType.Zapper, Globals.sidekickType);

        // Equipment the table lacks: logged, nothing equipped.
        Bridge.CurrentSidekickID = 999;
        var panel = Panel;
        // The flag is cleared so that Init looks up the equipped id again instead of keeping index
        // 4.
        panel.isInitialized = false;
        panel.Init();
        Assert.Contains(Errors, e => e.Contains("999 id dont exist", StringComparison.Ordinal));
        Assert.Equal((0, null), (panel.selectedSidekick, panel.CurrentEquipment));
    }

    [Fact]
    public void A_slot_at_the_completed_count_is_open_and_one_above_is_locked_greyed_and_can_neither_come_into_view_nor_be_bought()
    {
        // With 2 missions done, unlock level 2 is open (2 <= 2) and level 3 is locked (3 > 2).
        OpenShop(completed: 2, lastVisit: 2);
        Assert.Equal(2, Slot(1).unlockLevel);
        Assert.Equal(3, Slot(2).unlockLevel);
        Assert.False(Slot(1).isLocked);
        Assert.True(Slot(2).isLocked);
        Assert.True(Slot(2).lockSkeleton!.GameObject.ActiveSelf);
        Assert.False(Slot(1).lockSkeleton!.GameObject.ActiveSelf);
        Assert.Same(Panel.greyscaleMaterial, Slot(2).button!.Image!.Material);
        Assert.Same(Panel.normalMaterial, Slot(1).button!.Image!.Material);

        // SetSidekick refuses a locked slot and leaves the view on 0; the open slot 1 is accepted,
        // and its button goes dead while it is in view.
        Panel.SetSidekick(2);
        Assert.Equal(0, Panel.currentSidekick);
        Panel.SetSidekick(1);
        Assert.Equal(1, Panel.currentSidekick);
        Assert.False(Slot(1).button!.Interactable);

        // A locked sidekick put in view (the equipped one may be): its buy button cannot be used.
        Panel.ChangeSidekick(2);
        Assert.False(Panel.coinsButton!.GetInteractable());
        // Called directly, past the disabled button: the purchase path has to refuse a locked
        // sidekick by itself.
        Panel.BuyTapped();
        Assert.False(Popup.GameObject.ActiveSelf);

        // A locked slot's action: the tip with its level.
        Panel.LockTip(2);
        // The tip is built under TipParent, so its text is found among the children. The 3 in it
        // is the unlock level of slot 2.
        var tip = Panel.TipParent!.GetComponentsInChildren<Text>().Select(t => t.Content).ToList();
        Assert.Contains("通关主线第3关后解锁", tip);
    }

    [Fact]
    public void A_slot_opened_since_the_last_visit_plays_its_opening_once()
    {
        // Slot 1 has unlock level 2, which lies above the last visit (1) and within the completed
        // count (2), so it counts as newly opened.
        OpenShop(completed: 2, lastVisit: 1);
        // The first entry has played it; the badge counts nothing more.
        var slot = Slot(1);
        Assert.True(slot.unlockAnimationShown);
        // The lock of an open slot stays active this once, because it is the skeleton that plays
        // the opening.
        Assert.True(slot.lockSkeleton!.GameObject.ActiveSelf);
        Assert.Equal(SidekicksPanel.UnlockAnimation, Playing(slot.lockSkeleton));
        Assert.Equal(0, Panel.CheckUnlockedSidekicks());
        Assert.False(Slot(0).unlockAnimationShown);

        // A second Init finds the opening already shown and hides the lock.
        Panel.Init();
        Assert.False(slot.lockSkeleton.GameObject.ActiveSelf);
    }

    [Fact]
    public void One_diamond_short_asks_for_the_recharge_and_yes_calls_goToMain_with_1()
    {
        // The price is 100 diamonds, so 99 is the largest balance that still falls short.
        Player("PlayerData.wallet.diamonds = 99");
        OpenShop();
        Panel.SetSidekick(3);
        Assert.Equal(3, Panel.currentSidekick);
        Assert.Equal("100", Panel.priceText!.Content);
        Assert.True(Panel.DiamondGo!.ActiveSelf);
        Assert.False(Panel.CoinGo!.ActiveSelf);
        Assert.Equal("99", Panel.diamondText!.Content);

        Panel.BuyTapped();
        Assert.Equal(SidekicksPanel.NoDiamondsText, Popup.message!.Content);
        Popup.yesButton!.defaultAction!();
        // Argument 1 goes with the recharge; leaving the shop normally passes 0.
        Assert.Contains("BattleManager.goToMain: 1", Infos);
        Assert.DoesNotContain(Infos, l => l.StartsWith("BattleManager.BuySidekick", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_answered_after_the_view_moved_equips_the_sidekick_bought()
    {
        OpenShop();
        Panel.SetSidekick(3);
        Panel.BuyTapped();
        Assert.Equal(("护盾喵", true), (Popup.main!.Content, Popup.yesButton!.GameObject.ActiveSelf));
        Popup.yesButton!.defaultAction!();
        Assert.Contains("BattleManager.BuySidekick: 1004", Infos);
        // The view moves away while the purchase is pending, so the answer has to equip the
        // remembered index 3 and not the one in view.
        Panel.SetSidekick(0);
        // The first update after the purchase gives no answer yet; the one after a further frame
        // does.
        Lua("BattleManager.Update()");
        Assert.DoesNotContain("BattleManager.BuySidekickSuccess", Infos);
        LuaFrame();
        Assert.Contains("BattleManager.BuySidekickSuccess", Infos);
        // selectedSidekick is the equipped index and currentSidekick the one in view, so the two
        // differ here.
        Assert.Equal(3, Panel.selectedSidekick);
        Assert.Equal(0, Panel.currentSidekick);
        Assert.Contains(10004, Bridge.AllHadBuyEquipmentID);
        Assert.Contains("BattleManager.OnClickEuip: 3", Infos);
        Assert.Equal(404, LuaInt("package.loaded.PlayerData.currentSidekick"));
        // The price of 100 leaves 20, and the label has to follow the Lua wallet.
        Assert.Equal((20L, "20"), (LuaInt("package.loaded.PlayerData.wallet.diamonds"), Panel.diamondText!.Content));
        Assert.Equal(3, Preferences.GetInt(SidekicksPanel.EquippedKey, -1));

        // An answer with no purchase waiting is logged and changes nothing.
        Bridge.BuySidekickSuccess();
        Assert.Contains(Warnings, w => w.Contains("no purchase is waiting", StringComparison.Ordinal));
        Assert.Equal(3, Panel.selectedSidekick);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Equipping_index_2_plays_select_and_then_loops_select2()
    {
        OpenShop(completed: 3, lastVisit: 3);
        Panel.SetSidekick(2);
        Panel.Equip();
        var preview = Panel.sidekickSkeletons[2]!;
        Assert.Equal("select", Playing(preview));
        // The follow-up is already queued behind "select" on track 0, so no later call has to
        // start it.
        Assert.Equal("select2", preview.AnimationState!.GetCurrent(0)!.Next!.Animation.Name);
        Assert.True(Panel.cardCloneButton!.ActiveSelf);
        // The extra 0.2 s carries playback past the end of "select" and into the queued loop.
        Seconds(preview.GetAnimationDuration("select") + 0.2f);
        Assert.Equal("select2", Playing(preview));
        Assert.True(preview.AnimationState.GetCurrent(0)!.Loop);
        Assert.Equal(SidekickType.Fixit, Globals.sidekickType);
    }

    /// <summary>
    /// FollowUpAnimation is a static mapping from index to name, so no scene is opened. Indexes 0
    /// and 5 share "idle", while 1 and 2 have loops of their own.
    /// </summary>
    [Theory]
    [InlineData(0, "idle")]
    [InlineData(1, "shoot")]
    [InlineData(2, "select2")]
    [InlineData(5, "idle")]
    public void Each_sidekick_follows_select_with_its_own_loop(int index, string loop) =>
        Assert.Equal(loop, SidekicksPanel.FollowUpAnimation(index));

    [Fact]
    public void A_sidekick_without_a_store_record_shows_no_price_cannot_be_bought_and_is_logged_once()
    {
        OpenShop(completed: 2, lastVisit: 2);
        // The store data is keyed by sidekick index here, and the record is removed after opening
        // so that the lookup fails on selection.
        Bridge.StoreData!.Remove(1);
        Panel.SetSidekick(1);
        // Going to 0 and back selects sidekick 1 twice, which would log the warning twice if it
        // were not remembered.
        Panel.SetSidekick(0);
        Panel.SetSidekick(1);
        Assert.Equal(string.Empty, Panel.priceText!.Content);
        Assert.False(Panel.coinsButton!.GetInteractable());
        Assert.False(Panel.CoinGo!.ActiveSelf || Panel.DiamondGo!.ActiveSelf);
        Panel.BuyTapped();
        Assert.False(Popup.GameObject.ActiveSelf);
        Assert.Single(Warnings, w => w.Contains("no store record for sidekick 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_naming_a_slot_the_panel_lacks_is_skipped_and_the_broke_message_is_a_plain_message()
    {
        // The rewards are changed before the shop opens, because the unlock levels are taken from
        // them. Mission 2 normally gives slot 1 its level of 2.
        var rewards = Game.Data.GameData.instance!.GetMissions(2)!.GetDict("Rewards")!;
        rewards["SideKick"] = 9;
        OpenShop(completed: 3, lastVisit: 3);
        Assert.Contains(Warnings, w => w.Contains("mission 2 rewards sidekick slot 9", StringComparison.Ordinal));
        // No reward names slot 1 any more, so its level is 0 and it is open from the start.
        Assert.Equal(0, Slot(1).unlockLevel);

        // The player's coins pay the price (2500) and fall short of the legacy price.
        Panel.buyAmount = 3000;
        // 2600 lies between 2500 and 3000, so the message can come from the buyAmount comparison
        // alone.
        Record.coins = 2600;
        Panel.SetSidekick(1);
        Panel.BuyTapped();
        Assert.False(Popup.okButton!.GameObject.ActiveSelf);
        Assert.False(Popup.textField!.GameObject.ActiveSelf);
        Assert.Equal(Game.Data.GameData.instance.GetMenuData(SidekicksPanel.MenuName)!.GetText(SidekicksPanel.BrokePopupKey), Popup.message!.Content);
    }

    [Fact]
    public void A_Lua_layer_without_the_shop_functions_gives_balances_0_and_skips_the_calls()
    {
        // The functions are removed before opening, so the balances read on entry already meet the
        // missing ones.
        Lua("BattleManager.GetMoney = nil BattleManager.GetDiamond = nil BattleManager.OnClickEuip = nil BattleManager.goToMain = nil");
        OpenShop();
        Assert.Equal((0, 0), (Panel.g_money, Panel.g_diamond));
        Panel.Equip();
        Controller.LoadMainMenu();
        Frames(2);
        // Without goToMain nothing loads another scene, and the shop stays active.
        Assert.Equal(ShopSceneBuilder.SceneName, Active);
        Assert.Empty(Errors);
    }
}
