/*
 * Plays whole battles to their end and follows the result screen along its timeline, with the
 * content's Lua scripts answering its calls. EnterBattle starts a stage, the battle is then won
 * through GameOver or lost through the player's death, and StepUntilShown stops on the frame in
 * which the screen opens. The waits after that add up from this moment, so changing one shifts
 * every later check of the same test. The Lua calls are verified by their log lines in Infos, and
 * the ways out by the scene or GameManager that follows.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;

namespace Game.Tests.Results;

/// <summary>Whole battles of the sample ending in the result screen, with the content's outer game answering it.</summary>
[Collection("Game")]
public sealed class ResultScreenSimulationTests(BuiltTables content) : ResultScreenTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Steps frame by frame, 30 to a second, and stops as soon as the flag is up. A fixed wait
    /// would overshoot and spoil the times measured from the opening; the limit turns a screen that
    /// never opens into a failed assertion.
    /// </summary>
    private static void StepUntilShown(float maxSeconds)
    {
        for (var i = 0; i < maxSeconds * 30 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
    }

    [Fact]
    public void Mission_1_won_opens_the_chest_pays_by_difficulty_and_the_map_button_leads_back_to_the_world_map()
    {
        // The map button at the end loads the main menu scene, which has to be registered by then.
        Game.Scenes.MainMenuSceneBuilder.Register();
        EnterBattle(1, GamePlayMode.Medium);
        // Kept so that the end of the test can prove that this battle's manager is gone.
        var firstBattle = Gm;
        Assert.Equal(GameType.Training, Globals.gameType);
        Gm.killsThisRun = 5;
        var coinsBefore = Progress.coins;
        // With the mission's 60 XP this makes 70 of 300, so no level-up disturbs the figures
        // below.
        Progress.playerXP = 10;
        Progress.xpRequiredThisLevel = 300;
        // The result screen on its own: the unlock reveals of this first win are left out here (see UnlockScreenTests).
        Screen.openUnlockScreens = null;

        Gm.GameOver();
        StepUntilShown(8f);
        var screen = Screen;
        var bridge = LuaBattleBridge.Instance;
        // The screen credited mission 1's Medium reward of 100 coins as it opened; the chest only shows it.
        Assert.Equal((100, 60), (screen.rewardCoins, screen.xpReceivedFromMission));
        // What the battle itself brought in, found by taking off the reward already credited. The
        // later totals are built on it.
        var battleCoins = bridge.BattleAddCoin - 100;
        Assert.True(bridge.stopSendSkill && bridge.gameOver == screen && screen.isWin);
        Assert.Contains("-------游戏结束-------", Infos);
        Assert.Contains("BattleManager.End", Infos);
        Assert.Contains("BattleManager.EndStage: true", Infos);
        Assert.Contains(Infos, l => l.StartsWith("BattleManager.SaveStageScore: ", StringComparison.Ordinal));
        Assert.True(screen.title_bg_02!.ActiveSelf);
        Assert.False(screen.title_bg_01!.ActiveSelf);

        // 0.8 s: the buttons and the chest are still hidden; the level label is black until the bar's first refresh.
        Seconds(0.8f);
        Assert.False(screen.buttonsContainer!.ActiveSelf || screen.chest!.GameObject.ActiveSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), screen.xpbar!.GetLabel()!.Color);
        Assert.Equal(string.Empty, screen.killsLabel!.Content);

        // 1.1 s: the panel's "FadeIn" revealed the buttons, the coins label shows the saved coins, the bar refreshes.
        Seconds(0.3f);
        Assert.True(screen.buttonsContainer.ActiveSelf);
        Assert.Equal(coinsBefore.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.coinsLabel!.Content);
        Assert.Equal(Color.White, screen.xpbar.GetLabel()!.Color);
        Assert.True(screen.xpbar.sequenceStarted);

        // 2.1 s: the chest is shown, not yet opened.
        Seconds(1.0f);
        Assert.True(screen.chest.GameObject.ActiveSelf);
        Assert.False(screen.missionSequencePlayed);

        // 2.4 s: the chest step paid mission 1's Medium reward of 100 coins and 60 XP, and the list shows prize 1003.
        Seconds(0.3f);
        Assert.True(screen.missionSequencePlayed && screen.hasChestDropped);
        Assert.Equal((100, 60), (screen.rewardCoins, screen.xpReceivedFromMission));
        // The same total as at the opening: the chest step must not credit the 100 coins a second
        // time.
        Assert.Equal(battleCoins + 100, bridge.BattleAddCoin);
        Assert.Equal((70, 1), (Progress.playerXP, Progress.missionUnlock));
        Assert.Equal(ResultScreenLayout.ChestSkeleton, screen.chest.DataName);
        Assert.Equal(GameOverMobile.ChestOpenAnimation, screen.chest.AnimationState!.GetCurrent(0)!.Animation.Name);
        // The consequence of the cleared openUnlockScreens above: the step is logged and passed
        // over, and the sequence goes on.
        Assert.Contains(Infos, l => l.Contains("no unlock screens", StringComparison.Ordinal));
        Assert.Contains("BattleManager.GetPrizeTableStr: 1003", Infos);
        Assert.Equal(["15", "1"], Counts(screen));
        // The fields are coins, XP, difficulty (2 for Medium), drops (0 for none) and kills.
        var expected = $"{battleCoins + 100}|60|2|0|5";
        Assert.Equal(expected, screen.endBattleParams);

        // 3.6 s: the kills have counted up and the coins flew; 4.6 s: the win buttons.
        Seconds(1.2f);
        Assert.Equal("5", screen.killsLabel.Content);
        Assert.InRange(screen.flyingCoinsLaunched, 20, 29);
        // The kills and coins are finished, but the map button has not yet taken its highlight
        // colour; that comes with the win buttons a second later.
        Assert.NotEqual(screen.hqButton!.YELLOW, screen.hqButton.mainImage!.Color);
        Seconds(1.0f);
        Assert.Equal(screen.hqButton.YELLOW, screen.hqButton.mainImage.Color);
        Assert.Equal((coinsBefore + 100).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.coinsLabel.Content);
        // The saved coins have grown by the reward, and the label, which showed the old amount at
        // 1.1 s, has caught up.
        Assert.Equal(coinsBefore + 100, Progress.coins);
        Assert.True(screen.ADButton!.GameObject.ActiveSelf && screen.hqButton.GameObject.ActiveSelf);
        Assert.False(screen.retryButton!.GameObject.ActiveSelf || screen.equipmentButton!.GameObject.ActiveSelf);
        Assert.Contains("BattleManager.BattleEndShowBtn: 1", Infos);
        Assert.Equal("1/2", screen.keyNum!.Content);

        // The map button: the outer game hears the result and goes back to the world map.
        screen.hqButton.Submit();
        // The last argument is the destination, 0 for the map. It is the reason why this win does
        // not lead into stage 2.
        Assert.Contains($"BattleManager.BattleEnd: 1, \"{expected}\", 0", Infos);
        Assert.DoesNotContain("BattleManager.EnterBattle: 2", Infos);
        Frames(3);
        Assert.NotSame(firstBattle, GameManager.instance);
        Assert.Equal(Game.Scenes.MainMenuSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_lost_battle_shows_the_loss_buttons_1_5_s_after_the_screen_opens()
    {
        EnterBattle(1);
        Gm.killsThisRun = 2;
        Gm.player!.ChangePlayerDeath();
        Gm.player.ChangePlayerDeath();
        StepUntilShown(5f);
        var screen = Screen;
        Assert.False(screen.isWin);
        Assert.True(screen.title_bg_01!.ActiveSelf);
        Assert.Equal(GameOverMobile.LostDescription, screen.descLabel!.Content);
        Assert.Equal(Globals.g_currentStageData!.Desc2, screen.faildDesLabel!.Content);

        // This wait and the next stop on either side of the 1.5 s mark, at 1.4 s and 1.6 s. The
        // result string is null until the buttons are laid out.
        Seconds(1.4f);
        Assert.Null(screen.endBattleParams);
        Assert.False(screen.retryButton!.GameObject.ActiveSelf);
        Seconds(0.2f);
        // A loss without drops runs no chest step, so coins and XP stay 0, followed by Medium's 2,
        // no drops and 2 kills.
        Assert.Equal("0|0|2|0|2", screen.endBattleParams);
        Assert.True(screen.retryButton.GameObject.ActiveSelf && screen.equipmentButton!.GameObject.ActiveSelf && screen.airPlaneButton!.GameObject.ActiveSelf);
        Assert.True(screen.hqButton!.GameObject.ActiveSelf && screen.buttonsContainer!.ActiveSelf);
        Assert.False(screen.ADButton!.GameObject.ActiveSelf || screen.chest!.GameObject.ActiveSelf || screen.missionSequencePlayed);
        Assert.False(screen.disableMenu);

        // Retry: the outer game enters the same stage again.
        screen.retryButton.Submit();
        // The first argument is 0 for the same stage again, and the retry adds it once more as the
        // last field of the string.
        Assert.Contains("BattleManager.BattleEndAndNextMission: 0, \"0|0|2|0|2|0\"", Infos);
        // One entry comes from the start of this test, the second from the retry.
        Assert.Equal(2, Infos.Count(l => l == "BattleManager.EnterBattle: 1"));
        // Read right after the press, while the lost battle is still in place; the new one has
        // replaced it 3 s later.
        var lost = GameManager.instance;
        Seconds(3f);
        Assert.NotSame(lost, GameManager.instance);
        // The flag has to drop with the new battle, or its result screen would count as shown from
        // the start.
        Assert.False(LuaBattleBridge.Instance.GameOverMovileIsShow);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The tab is null for the equipment button, which stands for the shop's FrontGuns tab. Stages
    /// 1 and 3 are both used because the kind of stage decides whether a retry is offered.
    /// </summary>
    [Theory]
    [InlineData(1, false, null)]
    [InlineData(3, false, null)]
    [InlineData(3, true, Game.Menus.Shop.TabType.Planes)]
    [InlineData(1, true, Game.Menus.Shop.TabType.Planes)]
    public void After_a_loss_the_plane_and_equipment_buttons_open_the_shops_equipment_screen_and_no_battle(int stage, bool plane, Game.Menus.Shop.TabType? tab)
    {
        // Both scenes must be registered before the button is pressed, as leaving the battle loads
        // a scene by way of the outer game.
        Game.Scenes.ShopSceneBuilder.Register();
        Game.Scenes.MainMenuSceneBuilder.Register();
        EnterBattle(stage);
        Gm.player!.ChangePlayerDeath();
        Gm.player.ChangePlayerDeath();
        StepUntilShown(5f);
        var screen = Screen;
        Seconds(1.6f);
        // The buttons a loss gives: retry unless the stage is of kind 3 or 4.
        Assert.Equal(Globals.g_currentStageData!.FrontType is not (3 or 4), screen.retryButton!.GameObject.ActiveSelf);
        Assert.True(screen.equipmentButton!.GameObject.ActiveSelf && screen.airPlaneButton!.GameObject.ActiveSelf && screen.hqButton!.GameObject.ActiveSelf);
        (plane ? screen.airPlaneButton : screen.equipmentButton).Submit();
        Seconds(1f);
        // Leaving for the shop must not start the following stage in passing.
        Assert.DoesNotContain(Infos, l => l.StartsWith("BattleManager.EnterBattle: " + (stage + 1)));
        Assert.Equal(Game.Scenes.ShopSceneBuilder.SceneName, Engine.SceneManager.ActiveScene.Name);
        var shopScreen = Engine.EngineObject.FindObjectOfType<Game.Menus.Shop>()!;
        Assert.True(shopScreen.GameObject.ActiveInHierarchy);
        Assert.Equal(tab ?? Game.Menus.Shop.TabType.FrontGuns, shopScreen.currentTab);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Mission_3_lost_shows_its_stage_text_not_a_victory_line_and_the_battle_stays_stopped_behind_the_screen()
    {
        EnterBattle(3);
        // Lets the battle run for a while before the player dies, so that enemies have had time to
        // appear.
        Seconds(6f);
        Gm.player!.ChangePlayerDeath();
        Gm.player.ChangePlayerDeath();
        StepUntilShown(5f);
        var screen = Screen;
        Assert.False(screen.isWin);
        Assert.Equal(Globals.g_currentStageData!.Desc2, screen.faildDesLabel!.Content);
        // The text opens with the Chinese for "goal", which tells the stage's aim from a line
        // about victory.
        Assert.StartsWith("目标：", screen.faildDesLabel.Content);
        Seconds(0.5f);
        // Taken as a reference: if the battle went on behind the screen, the kills would rise
        // during the 4 s below.
        var kills = Gm.killsThisRun;
        // Collects each enemy that is still active, whether it moves or not.
        var moving = Engine.EngineObject.FindObjectsOfType<Game.Enemies.Enemy>().Where(e => e.GameObject.ActiveInHierarchy).ToList();
        Assert.Empty(moving);
        Seconds(4f);
        Assert.Equal(kills, Gm.killsThisRun);
        var alive = Engine.EngineObject.FindObjectsOfType<Game.Enemies.Enemy>().Where(e => e.GameObject.ActiveInHierarchy).Select(e => e.GameObject.Name).ToList();
        // Uses a joined list of names as the message, so a failure tells which enemies remained or
        // were spawned late.
        Assert.True(alive.Count == 0, "still in play behind the result screen: " + string.Join(", ", alive));
        Assert.Empty(Errors);
    }
}
