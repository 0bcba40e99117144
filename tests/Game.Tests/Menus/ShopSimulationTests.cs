using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>From a won first mission through the result screen into the shop, a purchase with the Lua wallet, and back.</summary>
[Collection("Game")]
public sealed class ShopSimulationTests(BuiltTables content) : ShopTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void Mission_1_won_leads_through_the_shop_button_into_the_shop_where_a_purchase_is_equipped_and_goToMain_returns()
    {
        // The player comes from a menu scene.
        SceneManager.LoadScene(SceneIndexes.GameStart);
        Frames(2);
        Assert.Contains("OnLevelWasLoaded: \"GameStart\"", Infos);

        Lua("BattleManager.EnterBattle(1)");
        Frames(2);
        LeaveOverlay();
        Assert.Equal(GameSceneBuilder.SceneName, Active);
        Gm.GameOver();
        for (var i = 0; i < 300 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) LuaFrame();
        var screen = Gm.gameOverMenu!.gameOverMobile!;
        Assert.True(screen.isWin);
        for (var i = 0; i < 300 && !screen.buttonsContainer!.ActiveSelf; i++) LuaFrame();
        Seconds(4f);
        // Mission 1 counts as completed from here (the outer game keeps the campaign's progress).
        Record.missionsCompleted = 1;
        Record.lastLevelVisitingShop = 0;
        Record.SaveData();

        // The shop button's action (the won layout keeps the button itself hidden until five missions are done).
        screen.shopButton!.defaultAction!();
        Assert.Contains(Infos, l => l.StartsWith("BattleManager.BattleEnd: 1, ", StringComparison.Ordinal) && l.EndsWith(", 3", StringComparison.Ordinal));
        Frames(2);
        Assert.Equal(ShopSceneBuilder.SceneName, Active);
        Assert.Contains("OnLevelWasLoaded: \"Shop\"", Infos);
        Assert.Same(Controller.mainScreens[1], Controller.currentScreen);
        Assert.Equal(1f, Alpha(Controller.mainScreens[1]));
        Assert.Equal(6, LuaBattleBridge.Instance.StoreData!.Count);
        Assert.Equal(0, Panel.selectedSidekick);

        // The sidekick of the tutorial's reward is open and not owned: bought with diamonds, answered a frame later.
        Panel.SetSidekick(3);
        Assert.True(Panel.coinsButton!.GameObject.ActiveSelf && Panel.coinsButton.GetInteractable());
        Panel.coinsButton.Submit();
        Popup.yesButton!.defaultAction!();
        Assert.Contains("BattleManager.BuySidekick: 1004", Infos);
        LuaFrame();
        LuaFrame();
        Assert.Equal(3, Panel.selectedSidekick);
        Assert.Equal(SidekickType.Lyrrel, Globals.sidekickType);
        Assert.Equal(404L, LuaInt("package.loaded.PlayerData.currentSidekick"));
        Assert.Equal("20", Panel.diamondText!.Content);

        // Equipping the first one again through its equip button.
        Panel.SetSidekick(0);
        Assert.True(Panel.normalButton!.GameObject.ActiveSelf);
        Panel.normalButton.Submit();
        Assert.Contains("BattleManager.OnClickEuip: 0", Infos);

        Controller.LoadMainMenu();
        Assert.Contains("BattleManager.goToMain: 0", Infos);
        Frames(2);
        Assert.Equal(BootScene.SceneName, Active);
        // The visit reaches the record although every equip saved the record with the previous visit in it.
        Assert.Equal(1, Record.lastLevelVisitingShop);
        Assert.Empty(Errors);
    }
}
