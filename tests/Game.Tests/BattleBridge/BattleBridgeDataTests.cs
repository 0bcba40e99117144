/*
 * Checks how the bridge takes in the data for a battle: the buff text, the player's attributes as
 * JSON, equipment, sidekicks, store entries and the stage. SendGood from the base makes a valid
 * call, and many tests send it first so that a later call has something to replace or to leave
 * untouched. The rule behind the refusal tests is all or nothing: a call with one bad part logs
 * one error and changes none of the stored values checked here. The last tests cover the bridge's
 * life across scene loads and the choice of game type.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.ViewModel;

namespace Game.Tests.BattleBridge;

[Collection("Game")]
public sealed class BattleBridgeDataTests : BridgeTestBase
{
    /// <summary>
    /// Pieces are divided by a bar, key and value by a semicolon. A value of nil reads as 0, empty
    /// pieces are skipped and a third field is ignored.
    /// </summary>
    [Theory]
    [InlineData("4;500|6;nil|", "4=500,6=0")]
    [InlineData("4;500|4;700", "4=700")]
    [InlineData("", "")]
    [InlineData("||", "")]
    [InlineData("9;-3|2;10000000000", "9=-3,2=1E+10")]
    [InlineData("5;1;extra", "5=1")]
    public void Equipment_buff_text_is_read_piece_by_piece(string text, string expected)
    {
        Assert.True(LuaBattleBridge.TryParseEquipBuff(text, out var entries, out var error), error);
        var map = new Dictionary<int, float>();
        // Storing by key lets the later entry win: 4;500|4;700 ends as 700.
        foreach (var (k, v) in entries) map[k] = v;
        Assert.Equal(expected, string.Join(",", map.Select(e => $"{e.Key}={e.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}")));
    }

    /// <summary>
    /// One bad piece refuses the whole text, even after a good one, as in the last case, whose key
    /// is too large for an int. Values must be whole numbers, so 1.5 is refused.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("x;5")]
    [InlineData("4;abc")]
    [InlineData("4;1.5")]
    [InlineData("4;")]
    [InlineData("4;500|99999999999;1")]
    public void Malformed_buff_pieces_are_refused(string text) =>
        Assert.False(LuaBattleBridge.TryParseEquipBuff(text, out _, out _));

    [Fact]
    public void A_good_call_stores_the_battle_and_prepares_the_stage()
    {
        // Time is stopped first, so that the scale of 1 at the end proves the call started it
        // again.
        Time.TimeScale = 0f;
        SendGood();
        var b = Bridge;
        Assert.Equal((1, 201, 101, 102), (b.StageID, b.AircraftSkinID, b.EquipmentID, b.SecondEquipmentID));
        Assert.Equal(new[] { "3001", "3002", "" }, b.SidekickEquipmentIDs);
        Assert.Equal(1200f, b.AllPlayerAttribute2.HP);
        Assert.Equal(0f, b.AllPlayerAttribute2.Attack);
        Assert.Equal(12, FileHandler.PlayerLevel);
        Assert.Equal(new Dictionary<int, float> { [4] = 500f, [6] = 0f }, b.AllEquipmentBuff);
        Assert.True(b.isFirstBattle && b.HadBuyADFree && b.canCollected);
        Assert.Equal(12, GameData.instance!.fileHandler!.missionsCompleted);
        Assert.Equal(1, GameData.instance.fileHandler.currentMission);
        Assert.Equal("Stage one", Globals.g_currentStageName);
        Assert.Equal(new[] { "5", "6" }, Globals.g_currentStageDrops);
        Assert.Equal(GameType.Training, Globals.gameType);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Halves go to the even neighbour, 12.5 to 12 and 13.5 to 14, and a level too large for an int
    /// ends at the largest int instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12)]
    [InlineData(13.5f, 14)]
    [InlineData(1e12f, int.MaxValue)]
    public void The_level_is_rounded_half_to_even(float level, int expected)
    {
        Bridge.LuaSendData(0, 2, 0, 0, $"{{\"level\":{level.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}}", 0, "", 0, "", false, false);
        Assert.Equal(expected, FileHandler.PlayerLevel);
    }

    [Fact]
    public void A_new_battle_starts_without_the_previous_battles_buffs_and_reports()
    {
        // Fills the stores the second call has to empty; without that, buffs, damage or drops of
        // one battle would show up in the next one's reports.
        SendGood("4;500|7;9");
        Bridge.AddSkillDamageCount(3, 10);
        Bridge.AddBuffDes(1, "a", "b", "c");
        Bridge.GameDropGoodsData[5] = 2;
        Bridge.UpgrageSkillAttribute(1, 2, 3, 40);
        Bridge.totalDiamond = 9;
        Globals.isManualExit = true;

        SendGood("6;1");

        var b = Bridge;
        Assert.Equal(new Dictionary<int, float> { [6] = 1f }, b.AllEquipmentBuff);
        Assert.Equal("0|", b.LuaGetAllDamageCount());
        Assert.Equal("", b.LuaGetAllBuffDes());
        // With no drops the report is "0", whereas the buff report is an empty text.
        Assert.Equal("0", b.GetDropGoodsStr());
        Assert.Equal((0, 0, 0, 0), (b.GetSkillAttributeCount(1), b.GetSkillAttributePercent(1), b.totalYinBi, b.totalDiamond));
        Assert.False(Globals.isManualExit);
    }

    /// <summary>
    /// Each row holds the attributes, the buff text and the sidekick list, in that order, with just
    /// one of them bad, so a failure points at one check.
    /// </summary>
    public static TheoryData<string, object[]> BadCalls => new()
    {
        { "not JSON", ["{HP:1", "", "3001"] },
        { "JSON array", ["[1,2]", "", "3001"] },
        { "text number", ["{\"HP\":\"12\"}", "", "3001"] },
        { "null number", ["{\"HP\":null}", "", "3001"] },
        { "no JSON", [null!, "", "3001"] },
        { "non-number buff", [GoodAttributes, "4;five", "3001"] },
        { "buff without value", [GoodAttributes, "4;500|8", "3001"] },
        { "sidekick text", [GoodAttributes, "", "3001|cat"] },
        { "unknown sidekick", [GoodAttributes, "", "3001|4040"] },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_logs_and_keeps_the_previous_battle(string why, object[] args)
    {
        SendGood();
        // Kept to compare by reference: even an equal but newly built record would show that the
        // bad call had stored something.
        var before = Bridge.AllPlayerAttribute2;
        Logs.Clear();

        // Stage and equipment differ from those of the good call, so a partly stored call would
        // show in the checks below.
        Bridge.LuaSendData(3, 2, 0, 102, (string)args[0], 0, (string)args[2], 0, (string)args[1], false, false);

        Assert.True(ErrorCount == 1, why);
        Assert.Contains("LuaBattleBridge.LuaSendData", Logs.Single(l => l.Level == LogLevel.Error).Text);
        Assert.Same(before, Bridge.AllPlayerAttribute2);
        Assert.Equal((1, 101), (Bridge.StageID, Bridge.EquipmentID));
        Assert.Equal(new Dictionary<int, float> { [4] = 500f, [6] = 0f }, Bridge.AllEquipmentBuff);
        Assert.Equal(12, GameData.instance!.fileHandler!.missionsCompleted);
    }

    /// <summary>
    /// Each row spoils one id and leaves the others valid; the offset of 999 asks for stage 1001.
    /// </summary>
    [Theory]
    [InlineData(999, 0, 0)]
    [InlineData(0, 999, 0)]
    [InlineData(0, 0, 999)]
    public void Unknown_equipment_or_stage_is_refused(int equipment, int second, int stageOffset)
    {
        SendGood();
        Logs.Clear();
        Bridge.LuaSendData(3, 2 + stageOffset, 0, equipment, "{}", second, "", 0, "", false, false);
        Assert.Equal(1, ErrorCount);
        Assert.Equal(1, Bridge.StageID);
    }

    [Fact]
    public void Attribute_members_map_to_the_record_by_exact_name()
    {
        // The lower-case hp is not taken for HP, which stays 0. Negative numbers and exponents are
        // read, but 1e60 does not fit a float and refuses the whole text.
        Assert.True(PlayerFieldsByActor.TryParse("{\"HP_Final\":3,\"hp\":9,\"maxEXP\":-2.5,\"curEXP\":1e3}", out var r, out _));
        Assert.Equal((3f, 0f, -2.5f, 1000f), (r!.HP_Final, r.HP, r.maxEXP, r.curEXP));
        Assert.Equal(33, PlayerFieldsByActor.FieldNames.Count);
        Assert.False(PlayerFieldsByActor.TryParse("{\"HP\":1e60}", out _, out _));
    }

    [Fact]
    public void Owned_sidekick_groups_come_from_the_equipment_table()
    {
        // The owned ids 101 and 102 are turned into their groups 901 and 902; the trailing comma
        // adds nothing.
        Bridge.LuaSendcurrentSideKick(5, "101,102,");
        Assert.Equal(5, Bridge.CurrentSidekickID);
        Assert.Equal(new[] { 901, 902 }, Bridge.AllHadBuyEquipmentID);

        Bridge.LuaSendcurrentSideKick(6, "");
        Assert.Equal(6, Bridge.CurrentSidekickID);
        Assert.Empty(Bridge.AllHadBuyEquipmentID);

        Bridge.LuaSendcurrentSideKick(5, "101");
        Logs.Clear();
        // Id 102 is good in both calls, but the unknown 7777 and the text x each refuse the whole
        // call, so sidekick 5 and group 901 remain.
        Bridge.LuaSendcurrentSideKick(7, "102,7777");
        Bridge.LuaSendcurrentSideKick(8, "102,x");
        Assert.Equal(2, ErrorCount);
        Assert.Equal(5, Bridge.CurrentSidekickID);
        Assert.Equal(new[] { 901 }, Bridge.AllHadBuyEquipmentID);
    }

    [Fact]
    public void The_first_store_entry_of_an_item_wins()
    {
        Bridge.LuaSendStoreData(1001, 50, 1);
        Bridge.LuaSendStoreData(1001, 80, 2);
        Bridge.LuaSendStoreData(1003, 70, 1);
        Assert.Equal(2, Bridge.StoreData!.Count);
        Assert.Equal((1001, 50, 1), (Bridge.StoreData[0].itemID, Bridge.StoreData[0].price, Bridge.StoreData[0].priceType));
        // Found under 2 although only two entries are kept: the keys have a gap where the repeated
        // item was sent, so counting up to Count would miss it.
        Assert.Equal(1003, Bridge.StoreData[2].itemID);
    }

    [Fact]
    public void The_bridge_and_its_data_outlive_a_scene_load_and_a_second_bridge_is_removed()
    {
        // The loaded scene brings a bridge of its own. That component must go while its game
        // object stays, and the first bridge remains the instance with its data.
        SceneManager.Register("Battle", _ => new GameObject("scene-bridge").AddComponent<LuaBattleBridge>());
        SendGood();
        var bridge = Bridge;
        SceneManager.LoadScene("Battle");
        Runtime.Step();
        Runtime.Step();
        Assert.Equal("Battle", SceneManager.ActiveScene.Name);
        Assert.True(bridge);
        Assert.Same(bridge, LuaBattleBridge.Instance);
        Assert.Equal(101, LuaBattleBridge.Instance.EquipmentID);
        Assert.Empty(GameObject.Find("scene-bridge")!.GetComponents<LuaBattleBridge>());
    }

    [Fact]
    public void A_survival_stage_and_a_boss_mission_set_the_game_type()
    {
        // Mission 7 is marked as a boss too, yet its stage gives Survival, so the survival stage
        // takes precedence. Mission 2 becomes Arena, and its boss number 4 ends up as the current
        // event.
        Texts[GameData.GameDataName] = Tests.Data.Fixtures.PList(
            "<key>MissionData</key><dict><key>Mission2</key><dict><key>Type</key><string>Boss</string><key>Boss Number</key><string>4</string></dict>" +
            "<key>Mission7</key><dict><key>Type</key><string>Boss</string></dict></dict>");
        Bridge.LuaSendData(0, 7, 0, 0, "{}", 0, "", 0, "", false, false);
        Assert.Equal(GameType.Survival, Globals.gameType);
        Bridge.LuaSendData(0, 2, 0, 0, "{}", 0, "", 0, "", false, false);
        Assert.Equal(GameType.Arena, Globals.gameType);
        Assert.Equal(4, GameData.instance!.fileHandler!.currentEvent);
        Assert.Equal(new[] { "" }, Globals.g_currentStageDrops);
    }
}
