/*
 * Checks how the game data component loads its lists, answers lookups, counts shop items and
 * changes language. Most tests wake a component through Loaded and then vary the preferences, the
 * record in fileHandler or the texts before asking again. The order matters: texts are read on
 * loading, whereas the shop counts take the stored levels when they are calculated. Several tests
 * also check that a failed load leaves earlier contents in place.
 */
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Tests.Data;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. These tests need
/// that, since they share the static instance, text source and preferences.
/// </summary>
[Collection("Game")]
public sealed class GameDataTests : GameDataTestBase
{
    [Fact]
    public void WakingLoadsTheThreeListsAndTheRecordOnceWhileTheInstanceLives()
    {
        var data = Loaded();
        Assert.Equal("First", data.GetMissionsText(1)!["title"]);
        Assert.Equal("Resume", data.GetMenuData("Pause")!["resume"]);
        Assert.Equal(2, data.GetMissions(1)!["Boss Number"]);
        Assert.Equal(500.5f, data.GetBoss(2)!["health"]);
        Assert.Equal(7, data.GetEnemy("BEE")!["CatDropID"]);
        Assert.NotNull(data.GetShop());
        // The fixture gives 100 health plus 10 a level, so 110 is the health at level one.
        Assert.Equal(110, data.fileHandler!.PlayerHealth);
        Assert.Equal(1, LogCount(LogLevel.Warning, "初始化gameData数据"));

        // The text is changed before the second component wakes, so a repeated load would show.
        // The second component stays empty and the log count stays at one.
        Texts[GameData.GameDataName] = Fixtures.PList("<key>changed</key><true/>");
        var second = new GameObject("Second").AddComponent<GameData>();
        Assert.Same(data, GameData.instance);
        Assert.Null(second.mainValueMap);
        Assert.Equal(1, LogCount(LogLevel.Warning, "初始化gameData数据"));

        // Destroying the holder frees the instance, so the third component loads and sees the
        // changed text.
        EngineObject.DestroyImmediate(data.GameObject);
        var third = new GameObject("Third").AddComponent<GameData>();
        Assert.Same(third, GameData.instance);
        Assert.True(third.GetMain()!.ContainsKey("changed"));
    }

    [Fact]
    public void AFailedLoadLeavesNoInstanceAndInitNewKeepsWhatWasLoaded()
    {
        // The other two lists are valid here, yet all three fields below stay null: one unreadable
        // list makes the whole load count for nothing.
        Texts[GameData.GameMenusName] = "<plist><dict><key>x</key><date/></dict></plist>";
        var broken = new GameObject("Broken").AddComponent<GameData>();
        Assert.Null(GameData.instance);
        Assert.Null(broken.mainValueMap);
        Assert.Null(broken.textValueMap);
        Assert.Null(broken.fileHandler);
        Assert.Contains(LogTexts(LogLevel.Error), t => t.Contains("Unsupported"));

        Texts[GameData.GameMenusName] = Fixtures.PList("");
        var data = Loaded();
        var main = data.mainValueMap;
        var record = data.fileHandler;
        // With one of the three lists missing, InitNew returns false and keeps the very same map
        // and record objects, not equal copies.
        Texts.Remove(GameData.GameDataTextName);
        Assert.False(data.InitNew());
        Assert.Same(main, data.mainValueMap);
        Assert.Same(record, data.fileHandler);
        Assert.Same(data, GameData.instance);
    }

    [Fact]
    public void LookupsThatMissAnswerNothingWithoutThrowing()
    {
        var data = Loaded();
        // Mission 2 exists but is a string, while mission 99 has no entry; both give null.
        Assert.Null(data.GetMissions(2));
        Assert.Null(data.GetMissions(99));
        Assert.Null(data.GetBoss(1));
        Assert.Null(data.GetEnemy("NOPE"));
        Assert.Null(data.GetEnemy(null!));
        Assert.Null(data.GetTextData("nothing"));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("MissionData/Mission99"));

        // Made with new and not through AddComponent, so nothing has been loaded and the methods
        // must cope with empty fields.
        var unloaded = new GameData();
        Assert.Null(unloaded.GetShop());
        Assert.Equal(0, unloaded.CalculateShopItemsToBeUnlocked());
    }

    [Fact]
    public void AffordableUpgradesNeedMoreCoinsThanTheNextPriceAndALevelBelowFive()
    {
        var data = Loaded();
        // Stored after the read: WARMACHINE 1 (next 200), the other front guns 0 (next 100), TheRedDevil 5.
        Preferences.SetInt("LASER", 5);
        // The next level of BACKFIRE would be 5, but the fixture gives it L1 alone. It is left out
        // of the counts and a warning names the missing price.
        Preferences.SetInt("BACKFIRE", 4);
        // A price equal to the coins does not count: 100 coins against a price of 100 gives 0, and
        // 101 gives 3.
        Assert.Equal(0, data.CalculateItemsAvailableInShop(100));
        // Above 100: LOOSECANNON, DEATOMIZER, ROCKET. Above 150: also INCINERATOR and PROTONSHIELD. BACKFIRE has no L5.
        Assert.Equal(3, data.CalculateItemsAvailableInShop(101));
        Assert.Equal(5, data.CalculateItemsAvailableInShop(151));
        // WARMACHINE joins here, as its next price is 200: 5 + 1 = 6.
        Assert.Equal(6, data.CalculateItemsAvailableInShop(201));
        // Above 250 the four planes after the first join.
        Assert.Equal(10, data.CalculateItemsAvailableInShop(251));
        // The getter takes no coins and repeats the count from the last calculation.
        Assert.Equal(10, data.GetItemsAvailableInShop());
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("price L5"));
    }

    [Fact]
    public void SidekicksCountWhenUnlockedNotBoughtAndCheaperThanTheCoins()
    {
        var data = Loaded();
        // Two unlocked means the first two in list order, gunkitty at 50 and rocketeer at 60.
        data.fileHandler!.sideKickUnlocked = 2;
        Preferences.SetInt("gunkitty", 2);
        Assert.Equal(1, data.CalculateItemsAvailebleInSideKickShop(51));
        // A stored 1 marks gunkitty as bought, while the 2 above did not. That leaves rocketeer,
        // which needs more than 60 coins.
        Preferences.SetInt("gunkitty", 1);
        Assert.Equal(0, data.CalculateItemsAvailebleInSideKickShop(60));
        Assert.Equal(1, data.CalculateItemsAvailebleInSideKickShop(61));
        // The third sidekick, at 70, becomes eligible; with gunkitty bought, two remain however
        // many coins there are.
        data.fileHandler.sideKickUnlocked = 3;
        Assert.Equal(2, data.CalculateItemsAvailebleInSideKickShop(1000));
        Assert.Equal(2, data.GetItemsAvailableInSideKickShop());
    }

    [Theory]
    // Unlock levels of categories 1 to 3: 0,2,3,4,5 | 1,1,9 | 0,3,9,9,9.
    [InlineData(1, 3, 3, 1)]
    [InlineData(0, 9, 11, 7)]
    [InlineData(3, 3, 0, 0)]
    public void NewlyUnlockedItemsLieAfterTheLastShopVisit(int lastVisit, int completed, int upTo, int below)
    {
        var data = Loaded();
        data.fileHandler!.lastLevelVisitingShop = lastVisit;
        data.fileHandler.missionsCompleted = completed;
        // Both counts need an unlock level above the last visit. The first admits levels up to the
        // completed missions, the second only those below. For visit 1 and completed 3, levels 2,
        // 3 and 3 give 3 against 1.
        Assert.Equal(upTo, data.CalculateShopItemsToBeUnlocked());
        Assert.Equal(below, data.CalculateSkItemsToBeUnlocked());
        Assert.Equal(upTo, data._numberOfShopItemTobeUnlocked);
        Assert.Equal(below, data._numberOfSkItemTobeUnlocked);
    }

    [Fact]
    public void ShopWalksSkipItemsThatLackTheirNumbers()
    {
        // Total claims a million items but two exist. Gun1 has a real where an integer is needed,
        // so Gun2 alone counts as unlocked; neither has a price, so no amount of coins makes one
        // affordable.
        Texts[GameData.GameDataName] = Fixtures.PList(
            "<key>PlayerData</key><dict/><key>ShopData</key><dict><key>Category1</key><dict><key>Total</key><integer>1000000</integer>" +
            "<key>Gun1</key><dict><key>UnlockLevel</key><real>1</real></dict><key>Gun2</key><dict><key>UnlockLevel</key><integer>1</integer></dict></dict></dict>");
        var data = Loaded();
        data.fileHandler!.missionsCompleted = 5;
        Assert.Equal(1, data.CalculateShopItemsToBeUnlocked());
        Assert.Equal(0, data.CalculateItemsAvailableInShop(int.MaxValue));
    }

    [Fact]
    public void SetLanguageReloadsTheMainListAndTakesItsFonts()
    {
        var data = Loaded();
        var before = data.mainValueMap;
        data.SetLanguage("fr");
        Assert.NotSame(before, data.mainValueMap);
        Assert.Equal("fr", data._currentLangugeCode);
        Assert.Equal("fr", Preferences.GetString(GameData.CurrentLanguageKey, ""));
        Assert.Equal(("fonts/a.ttf", "fonts/b.fnt", "fonts/c.fnt"), (Globals.GAME_FONT, Globals.GAME_BM_FONT, Globals.HEADING_BM_FONT));
        Assert.Equal("", data.GetStringFromLanguageCode("fr"));

        // This text is not XML, so the reload fails and the old map stays, but the language code
        // still changes to the new one.
        Texts[GameData.GameDataName] = "broken";
        var kept = data.mainValueMap;
        data.SetLanguage("de");
        Assert.Same(kept, data.mainValueMap);
        Assert.Equal("de", data._currentLangugeCode);
    }
}
