/*
 * Checks how FileHandler moves player progress between Preferences, its own fields and Globals.
 * Loaded gives game data whose fileHandler has already read the store, so stored values and
 * fixture texts must be set before it is called. Changes to the fields reach the store only
 * through SaveData or SaveKeys, and EmptyData clears the store but not the fields. Health, attack
 * and the shield factor are worked out from the level and the plist's player stats. Store.Saves
 * counts flushes, which lets the tests tell a write from a flush.
 */
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Tests.Data;

[Collection("Game")]
public sealed class FileHandlerTests : GameDataTestBase
{
    /// <summary>
    /// The order matters: the test of the empty store expects 1 for the first key and 0 for the
    /// others.
    /// </summary>
    private static readonly string[] GunKeys = ["WARMACHINE", "LOOSECANNON", "LASER", "DEATOMIZER", "ROCKET", "INCINERATOR", "PROTONSHIELD", "BACKFIRE"];
    /// <summary>
    /// TheRedDevil is left out because its seeded value is 5, not 0, and it is checked by itself.
    /// </summary>
    private static readonly string[] PlaneKeys = ["TheSuperSonic", "BubbleWrap", "Gravatron", "Shadowblitz"];

    [Fact]
    public void ReadingAnEmptyStoreGivesTheDefaultsAndSeedsTheMenuKeysWithoutFlushing()
    {
        // Set away from the default on purpose, so that 150 below proves the read puts the default
        // back when no value is stored.
        Globals.TURN_SPEED = 180f;
        var fh = Loaded().fileHandler!;

        Assert.Equal((1, 0, 0, 0, 10), (fh.playerLevel, fh.playerXP, fh.totalXP, fh.FrontGun, fh.RearGun));
        Assert.Equal(("WARMACHINE", "none", "TheRedDevil"), (fh._frontGunStr, fh._rearGunStr, fh._currentPlane));
        Assert.Equal((1, 0, 0, 0), (fh.machineGunLevel, fh.multiCanonLevel, fh.protonGunLevel, fh.plane5Bought));
        Assert.Equal((11, 11, 11, 18, 1), (fh.sidekickSelected1, fh.sidekickSelected2, fh.sidekickSelected3, fh.planeSelected, fh.slotsUnlocked));
        Assert.Equal((1, 1, 0, 100, 100), (fh.currentMission, fh.TrainingLevel, fh.coins, fh.PlayerEnergy, fh.PlayerShield));
        Assert.Equal(0, fh.lastLevelVisitingShop);
        Assert.Equal(("1sk", "2sk", "3sk"), (fh._firstSK, fh._secondSk, fh._thirdSK));
        // Health fits 100 + 10 × level and attack 20 + 5 × level, here at level 1. At level 3 the
        // next test gets 130 and 35.
        Assert.Equal((110, 25, 3f), (fh.PlayerHealth, fh.PlayerAttack, fh.ShieldDamageFactor));
        Assert.Equal((150f, 250f, 0.45f, 10f, 1), (Globals.TURN_SPEED, Globals.TURN_SPEED_WHILE_BOOST, Globals.THRUST, Globals.SPEEDLIMIT, Globals.controllerSetting));

        // Exactly missions 1 to 37 are seeded; the check of 38 pins the upper end.
        for (var n = 1; n <= 37; n++) Assert.True(Preferences.HasKey("MissionStars" + n));
        Assert.False(Preferences.HasKey("MissionStars38"));
        Assert.Equal("0", Preferences.GetString("slot1", "?"));
        Assert.True(Preferences.HasKey("dashTutorialExecuted") && Preferences.HasKey("IsIslandUnlocked") && Preferences.HasKey("shopTutorial"));
        // The fallback of -1 separates a key seeded with 0 from a key that is absent.
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0], GunKeys.Select(k => Preferences.GetInt(k, -1)));
        Assert.Equal(5, Preferences.GetInt("TheRedDevil", -1));
        Assert.Equal([0, 0, 0, 0], PlaneKeys.Select(k => Preferences.GetInt(k, -1)));
        // Seeding only sets keys; loading must not cost a flush.
        Assert.Equal(0, Store.Saves);
    }

    [Fact]
    public void ReadingAFullStoreTakesEveryStoredValueAndSaveWritesThemBackUnderTheFieldNames()
    {
        Preferences.SetInt("playerLevel", 3);
        Preferences.SetInt("coins", 4242);
        Preferences.SetInt("MissionStars5", 2);
        Preferences.SetInt("LASER", 4);
        Preferences.SetInt("Gravatron", 2);
        // A stored value below 5 is raised on reading, so this 1 comes back as 5.
        Preferences.SetInt("TheRedDevil", 1);
        Preferences.SetString("REARGUNTYPE", "BACKFIRE");
        Preferences.SetString("slot1", "saved");
        Preferences.SetInt("lastLevelVisitingShop", 6);
        Preferences.SetInt("totalKillsSurvivalMode", 77);
        Preferences.SetFloat("SPEEDLIMIT", 12.5f);
        // A stored NaN must not reach Globals: DRAG is expected to keep the value it had before
        // the load.
        Preferences.SetFloat("DRAG", float.NaN);
        Preferences.SetInt("controllerSetting", 4);
        var before = Globals.DRAG;

        var fh = Loaded().fileHandler!;
        Assert.Equal((3, 4242, 4, 2, "BACKFIRE", 6, 77), (fh.playerLevel, fh.coins, fh.laserLevel, fh.plane4Bought, fh._rearGunStr, fh.lastLevelVisitingShop, fh.totalKillsSurvivalMode));
        Assert.Equal((130, 35), (fh.PlayerHealth, fh.PlayerAttack));
        // Seeding fills only absent keys, so stored stars and slots survive the read.
        Assert.Equal(2, Preferences.GetInt("MissionStars5", 0));
        Assert.Equal("saved", Preferences.GetString("slot1", ""));
        Assert.Equal(5, Preferences.GetInt("TheRedDevil", 0));
        Assert.Equal((12.5f, before, 4), (Globals.SPEEDLIMIT, Globals.DRAG, Globals.controllerSetting));

        fh.coins = 10;
        fh.PlayerArmor = 9;
        fh.SaveData(true);
        Assert.Equal(1, Store.Saves);
        // Saving uses field names, so the laser level read from LASER is written to laserLevel,
        // while LASER keeps its own value.
        Assert.Equal((10, 4, 2, 9), (Preferences.GetInt("coins", 0), Preferences.GetInt("laserLevel", 0), Preferences.GetInt("plane4Bought", 0), Preferences.GetInt("PlayerArmor", 0)));
        Assert.Equal(4, Preferences.GetInt("LASER", 0));
        Assert.Equal(3f, Preferences.GetFloat("ShieldDamageFactor", 0f));
        // SaveData leaves the key bindings out. SaveKeys writes them and flushes by itself, which
        // makes the second save.
        Assert.False(Preferences.HasKey("keyCodeBoost"));
        fh.keyCodeBoost = 32;
        fh.SaveKeys();
        Assert.Equal((32, 2), (Preferences.GetInt("keyCodeBoost", 0), Store.Saves));
    }

    [Fact]
    public void AResetDeletesTheProgressKeepsTheRecordsItMustAndFlushesOnce()
    {
        var data = Loaded();
        var fh = data.fileHandler!;
        fh.coins = 500;
        fh.playerLevel = 7;
        fh.PlayerArmor = 4;
        fh.totalKillsSurvivalMode = 12;
        fh.dashTutorialTime = 3;
        fh.gamePadCodeDash = 5;
        fh.SaveData();
        fh.SaveKeys();
        // These keys are set by hand to stand in for progress, pictures and settings; some must go
        // in the reset and others must stay.
        foreach (var key in new[] { "MissionStars3", "MissionStar2", "sk1.png", "sk3.png", "ItemsBought", "slot3", "GRAVITY", "controllerSetting", "gunkitty", "DashTutorial" })
            Preferences.SetInt(key, 1);
        // Taken after the setup, so only the flush of the reset itself is counted.
        var saves = Store.Saves;

        fh.EmptyData();
        Assert.Equal(saves + 1, Store.Saves);
        // The reset clears the store and leaves the fields alone; coins drops to 0 only at the
        // ReadData further down.
        Assert.Equal(500, fh.coins);
        foreach (var key in new[] { "coins", "playerLevel", "MissionStars3", "MissionStar2", "sk1.png", "sk3.png", "ItemsBought", "slot3", "GRAVITY", "machineGunLevel", "LASER", "keyCodeBoost", "PlayerArmor" })
            Assert.False(Preferences.HasKey(key), key);
        // Survival records, tutorial time, gamepad codes and the controller setting outlive a
        // reset. Note that gamePadCodeDash stays while keyCodeBoost goes.
        foreach (var key in new[] { "totalKillsSurvivalMode", "dashTutorialTime", "gamePadCodeDash", "controllerSetting", "gunkitty", "DashTutorial" })
            Assert.True(Preferences.HasKey(key), key);
        // The starting gun and plane are written back at once, so the store is never left without
        // them. The plane gets 1 here and rises to 5 at the next read.
        Assert.Equal((1, 1), (Preferences.GetInt("WARMACHINE", 0), Preferences.GetInt("TheRedDevil", 0)));

        fh.ReadData();
        fh.SaveData();
        // PlayerArmor stays 4 although its key was deleted: ReadData does not reset this field,
        // and SaveData then stores it again.
        Assert.Equal((0, 1, 12, 3, 4), (fh.coins, fh.playerLevel, fh.totalKillsSurvivalMode, fh.dashTutorialTime, fh.PlayerArmor));
        Assert.Equal((1, 5), (Preferences.GetInt("WARMACHINE", 0), Preferences.GetInt("TheRedDevil", 0)));
    }

    [Fact]
    public void AResetWithABrokenSidekickEntryStillDeletesEverythingElseAndNeverAKeptKey()
    {
        // The reset uses each sidekick's ImagePath as a key to delete. Gun2 has none, which must
        // give a warning and not stop the loop, and Gun3 names a survival record, which must be
        // kept even so.
        Texts[GameData.GameDataName] = Fixtures.GameData(sidekicks:
            "<dict><key>Total</key><integer>3</integer>" +
            "<key>Gun1</key><dict><key>ImagePath</key><string>sk1.png</string></dict>" +
            "<key>Gun2</key><dict><key>Name</key><string>no picture</string></dict>" +
            "<key>Gun3</key><dict><key>ImagePath</key><string>totalWavesSurvivalMode</string></dict></dict>");
        var fh = Loaded().fileHandler!;
        foreach (var key in new[] { "sk1.png", "slot1", "slot2", "dashTutorialExecuted", "coins", "totalWavesSurvivalMode" }) Preferences.SetInt(key, 1);

        fh.EmptyData();
        // The load did not flush, so this single save is the one made by the reset.
        Assert.Equal(1, Store.Saves);
        foreach (var key in new[] { "sk1.png", "slot1", "slot2", "dashTutorialExecuted", "coins" }) Assert.False(Preferences.HasKey(key), key);
        Assert.Equal(1, Preferences.GetInt("totalWavesSurvivalMode", 0));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("Gun2") && t.Contains("ImagePath"));
    }

    [Fact]
    public void ReadGunsRestoresAZeroMachineGunKeyButKeepsTheZeroInTheRecord()
    {
        // With an empty store the level falls back to 1 and the key is not created; ReadGuns
        // repairs a stored zero but does not seed.
        var fh = new FileHandler();
        fh.ReadGuns();
        Assert.Equal(1, fh.machineGunLevel);
        Assert.False(Preferences.HasKey("WARMACHINE"));

        Preferences.SetInt("WARMACHINE", 0);
        Preferences.SetInt("ROCKET", 3);
        Preferences.SetInt("TheRedDevil", 2);
        Preferences.SetString("PLANETYPE", "BubbleWrap");
        fh.ReadGuns();
        // The field takes the 0 that was stored while the key is corrected to 1, so the repair
        // shows only at the next read. TheRedDevil stays at 2, as ReadGuns does not raise it.
        Assert.Equal((0, 3, "BubbleWrap"), (fh.machineGunLevel, fh.rocketLevel, fh._currentPlane));
        Assert.Equal((1, 2), (Preferences.GetInt("WARMACHINE", -1), Preferences.GetInt("TheRedDevil", -1)));
    }

    /// <summary>
    /// Above 16777216 a float holds only even whole numbers. 16777216 + 1 is a tie and rounds to
    /// 16777216, while 16777216 + 3 lies between 16777218 and 16777220 and rounds to the latter.
    /// The last two cases leave the int range and must stop at its ends instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 3, 130)]
    [InlineData(16777216, 1, 1, 16777216)]
    [InlineData(16777216, 1, 3, 16777220)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue, int.MinValue)]
    public void HealthIsValuePlusLevelTimesMultiplierRoundedThroughSinglePrecisionWithoutOverflow(int value, int multiplier, int level, int expected)
    {
        // Stored before loading because the stats are worked out during the read, from the level
        // just read.
        Preferences.SetInt("playerLevel", level);
        Texts[GameData.GameDataName] = Fixtures.GameData(stats:
            $"<key>health</key><dict><key>value</key><integer>{value}</integer><key>multiplier</key><integer>{multiplier}</integer></dict>" +
            "<key>attack</key><dict><key>value</key><integer>0</integer><key>multiplier</key><integer>0</integer></dict>" +
            "<key>shieldDamageFactor</key><real>0.5</real>");
        var fh = Loaded().fileHandler!;
        Assert.Equal(expected, fh.PlayerHealth);
        Assert.Equal(0.5f, fh.ShieldDamageFactor);
    }

    [Fact]
    public void AReadWithoutPlayerStatsUpdatesTheRecordAndKeepsTheDerivedStats()
    {
        var data = Loaded();
        var fh = data.fileHandler!;
        Assert.Equal(110, fh.PlayerHealth);
        Preferences.SetInt("coins", 99);
        // Removing the stats from the loaded map must not stop the read: coins still changes to
        // 99, and the derived stats keep their last values.
        data.mainValueMap!.Remove("PlayerData");

        fh.ReadData();
        Assert.Equal((99, 110, 25, 3f), (fh.coins, fh.PlayerHealth, fh.PlayerAttack, fh.ShieldDamageFactor));
        Assert.Contains(LogTexts(LogLevel.Error), t => t.Contains("PlayerData/Stats"));

        // Stats that are present but incomplete, with no multiplier and no attack, change none of
        // the three values, so old and new stats are never mixed.
        var stats = Fixtures.GameData(stats: "<key>health</key><dict><key>value</key><real>1.5</real></dict>");
        data.mainValueMap = PList.FromText(stats);
        fh.ReadData();
        Assert.Equal((110, 25, 3f), (fh.PlayerHealth, fh.PlayerAttack, fh.ShieldDamageFactor));
    }

    [Fact]
    public void ALevelUpNeedsTheNewLevelsRowAndARequirementAboveZero()
    {
        // The requirement for a level is in the row with that level as Id. Row 2 applies once
        // level 2 is reached, and row 3 has no LevelExp, which reads as 0.
        Pb.Put("PlayerBaseProp", new PlayerBaseProp
        {
            Items =
            {
                new PlayerBaseProp.Types.Item { Id = 2, LevelExp = 500 },
                new PlayerBaseProp.Types.Item { Id = 3 },
            },
        });
        var fh = new FileHandler { playerLevel = 1 };
        fh.ResetXpRequiredThisLevel();
        // The table has no row 1, yet level 1 gets a requirement of 300.
        Assert.Equal(300, fh.xpRequiredThisLevel);

        // Reaching the requirement exactly is not enough. The next 250 make 550, which passes 300
        // and leaves 250 at level 2.
        Assert.False(fh.AddXpAndLevelUp(300));
        Assert.True(fh.AddXpAndLevelUp(250));
        Assert.Equal((2, 250, 500), (fh.playerLevel, fh.playerXP, fh.xpRequiredThisLevel));

        // Level 3's row has no requirement: the player reaches it, and no later battle raises the level again.
        Assert.True(fh.AddXpAndLevelUp(10000));
        // 250 + 10000 - 500 = 9750. The surplus is carried over, and one call raises the level by
        // one at most.
        Assert.Equal((3, 9750, 0), (fh.playerLevel, fh.playerXP, fh.xpRequiredThisLevel));
        Assert.False(fh.AddXpAndLevelUp(10000));
        Assert.Equal(3, fh.playerLevel);

        // No row for level 4: the level and the requirement stay, the experience is kept.
        fh.xpRequiredThisLevel = 100;
        // The experience is well past 100, so the missing row 4 is what holds the level back, and
        // the warning names it.
        Assert.False(fh.AddXpAndLevelUp(1));
        Assert.Equal((3, 100), (fh.playerLevel, fh.xpRequiredThisLevel));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("no player-level row 4"));

        // The sum would overflow an int; the experience stops at int.MaxValue instead of turning
        // negative.
        fh.playerXP = int.MaxValue - 1;
        Assert.False(fh.AddXpAndLevelUp(int.MaxValue));
        Assert.Equal(int.MaxValue, fh.playerXP);
    }
}
