using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;

namespace Game.Tests.Results;

/// <summary>
/// What a battle pays reaches the store file as the result screen opens, added to what earlier sessions saved:
/// the store is a real file, seeded as an earlier session left it, and read back from disk while the program
/// still runs (as a kill at that moment would leave it).
/// </summary>
[Collection("Game")]
public sealed class PayoutSaveTests : ResultScreenTestBase, IClassFixture<BuiltTables>
{
    private readonly string folder = Directory.CreateTempSubdirectory("payout-").FullName;

    public PayoutSaveTests(BuiltTables content)
        : base(content)
    {
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(folder, true);
    }

    private string StoreFile => Path.Combine(folder, "prefs.json");

    /// <summary>A store as an earlier session saved it: coins, the missions done, a star, XP and the survival records.</summary>
    private void UseEarlierStore(int missionsCompleted = 6)
    {
        var earlier = new FilePreferencesStore(StoreFile);
        earlier.SetInt("firstLaunch", 0);
        earlier.SetInt("coins", 40);
        earlier.SetInt("logTotalCoins", 40);
        earlier.SetInt("missionsCompleted", missionsCompleted);
        earlier.SetInt("currentMission", 6);
        earlier.SetInt(FileHandler.MissionStarsKey(6), 1);
        earlier.SetInt("playerXP", 25);
        earlier.SetInt("totalKillsSurvivalMode", 17);
        earlier.SetInt("GunKittyBought", 1);
        earlier.Save();
        Preferences.UseStore(new FilePreferencesStore(StoreFile));
    }

    private int OnDisk(string key) => new FilePreferencesStore(StoreFile).GetInt(key, -1);

    [Fact]
    public void A_won_mission_adds_its_payout_to_the_saved_coins_on_disk_as_the_result_screen_opens_and_lowers_no_saved_count()
    {
        UseEarlierStore();
        EnterBattle(6);
        Assert.Equal(40, Progress.coins);
        Assert.Equal(6, Progress.missionsCompleted);
        var reward = Gm.missionManager!.rewardInCoins;
        Assert.True(reward > 0);

        // The volcano's countdown wins the mission; the victory runs and the result screen opens.
        for (var i = 0; i < 40 * 30 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow, "the result screen did not open");
        Assert.False(Screen.missionSequencePlayed);

        Assert.Equal(40 + reward, OnDisk("coins"));
        Assert.Equal(40 + reward, OnDisk("logTotalCoins"));
        Assert.Equal(6, OnDisk("missionsCompleted"));
        Assert.Equal(2, OnDisk(FileHandler.MissionStarsKey(6)));
        // The mission's XP is added to the 25 saved before (the outer game sends level 1 with 0 XP).
        Assert.InRange(Screen.xpReceivedFromMission, 1, 300 - 25);
        Assert.Equal((1, 25 + Screen.xpReceivedFromMission), (Progress.playerLevel, Progress.playerXP));
        Assert.Equal((Progress.playerLevel, Progress.playerXP), (OnDisk("playerLevel"), OnDisk("playerXP")));
        Assert.Equal((17, 1), (OnDisk("totalKillsSurvivalMode"), OnDisk("GunKittyBought")));

        // The chest shows what was paid and pays nothing twice; the label counts up to the balance.
        Seconds(3f);
        Assert.True(Screen.missionSequencePlayed);
        Seconds(5f);
        Assert.Equal(40 + reward, Progress.coins);
        Assert.Equal(40 + reward, OnDisk("coins"));
        Assert.Equal((40 + reward).ToString(System.Globalization.CultureInfo.InvariantCulture), Screen.coinsLabel!.Content);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(1, 25, 300)]
    [InlineData(3, 100, 700)]
    public void The_outer_games_lower_level_and_experience_do_not_lower_the_record(int savedLevel, int savedXp, int required)
    {
        UseEarlierStore();
        Preferences.SetInt("playerLevel", savedLevel);
        Preferences.SetInt("playerXP", savedXp);
        Preferences.Save();
        EnterBattle(6);
        Frames(30);
        Assert.NotNull(Gm.player);

        // The sent level 1 with 0 XP is behind: the saved pair stays, with the requirement of its level.
        Assert.Equal((savedLevel, savedXp, required), (Progress.playerLevel, Progress.playerXP, Progress.xpRequiredThisLevel));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_first_win_s_completed_count_is_on_disk_as_the_map_opens()
    {
        Game.Scenes.MainMenuSceneBuilder.Register();
        UseEarlierStore(missionsCompleted: 5);
        EnterBattle(6);
        for (var i = 0; i < 40 * 30 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow, "the result screen did not open");
        Assert.Equal(5, OnDisk("missionsCompleted"));
        Screen.openUnlockScreens = null;
        Seconds(5f);
        Screen.hqButton!.Submit();
        Assert.Equal(6, OnDisk("missionsCompleted"));
        Frames(3);
        Assert.Equal(Game.Scenes.MainMenuSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(6, OnDisk("missionsCompleted"));
    }

    [Fact]
    public void The_outer_games_lower_completed_count_does_not_lower_the_record()
    {
        UseEarlierStore();
        Lua("require('PlayerData').maxStage = 0");
        Lua("BattleManager.SendBattleData(1)");
        var record = GameData.instance!.fileHandler!;
        Assert.Equal((6, 40), (record.missionsCompleted, record.coins));
        Lua("BattleManager.SendBattleData(1)");
        LuaBattleBridge.Instance.LuaSendData(9, 1, 0, 0, "{}", 0, "", 0, "", false, false);
        Assert.Equal(9, record.missionsCompleted);
    }
}
