/*
 * Drives the battle bridge the way the scripts do: Lua source text is run in a real state, and its
 * effects are checked both from C# and from values the script returns. The base class fills the
 * tables before this constructor creates the Lua state, because ids sent by a script are checked
 * against those tables. A test defines SendBattle by running SendScript, calls it in a later
 * chunk, then inspects LuaBattleBridge.Instance, the singleton both sides share. Clean-up destroys
 * the Lua state before the shared engine clean-up runs.
 */
using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Tests.BattleBridge;

/// <summary>The battle bridge driven from a real Lua state through the classes registered for the scripts.</summary>
[Collection("Game")]
public sealed class LuaScriptBridgeTests : BridgeTestBase
{
    public LuaScriptBridgeTests()
    {
        LuaResLoader.ResetPlaces();
        LuaResLoader.BundleSource = _ => null;
        Assert.True(LuaManager.Instance.Create());
    }

    protected override void Cleanup()
    {
        // BridgeTestBase.Dispose calls this before its own base clean-up, so the Lua state goes
        // while the engine is still set up.
        LuaManager.Instance.Destroy();
        LuaResLoader.ResetPlaces();
    }

    /// <summary>
    /// Returns the chunk's return values in order, and nothing useful for a chunk without a return.
    /// Globals set by one call, such as SendBattle, stay visible to the next because the state is
    /// the same.
    /// </summary>
    private static object?[] Run(string code) => LuaManager.Instance.LuaState_!.DoString(code, "battle script");

    // The outer game's call, with the attribute record built in Lua and the lists as texts.
    private const string SendScript = """
        local bridge = LuaBattleBridge.Instance
        function SendBattle(attr, buffs, sidekicks, equipment)
          bridge:LuaSendData(12, 1, 201, equipment, attr, 102, sidekicks, 5000, buffs, false, true)
        end
        """;

    /// <summary>
    /// Good rows show that empty texts, an empty entry between two bars and equipment 0 are
    /// accepted. Each bad row spoils one argument only: cut-off JSON, an array for an object, text
    /// for a number, a buff value that is no number, then ids 9999 and 555, which the tables lack.
    /// </summary>
    public static TheoryData<string, string, string, int, bool> Inputs => new()
    {
        { "{\"HP\":1200,\"PhysicsAttack\":88.5,\"level\":7}", "4;500|6;nil|", "3001||3002", 101, true },
        { "{}", "", "", 0, true },
        { "{\"HP\":", "4;500", "3001", 101, false },
        { "[]", "4;500", "3001", 101, false },
        { "{\"HP\":\"many\"}", "4;500", "3001", 101, false },
        { "{\"HP\":1}", "4;lots", "3001", 101, false },
        { "{\"HP\":1}", "4;500", "3001|9999", 101, false },
        { "{\"HP\":1}", "4;500", "3001", 555, false },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Lua_sends_a_battle_and_bad_input_leaves_the_previous_one(string attr, string buffs, string sidekicks, int equipment, bool good)
    {
        // A valid battle with its own values (health 10, buff 9, sidekick 3002, equipment 102)
        // goes first, so a rejected second call can be told from one that cleared or half changed
        // the data.
        Run(SendScript);
        Run("SendBattle('{\"HP\":10}', '9;1', '3002', 102)");
        Logs.Clear();

        // The level-one long brackets carry quotes and square brackets unescaped. With plain
        // double brackets the row "[]" would close the Lua string too early and fail as a syntax
        // error instead of reaching the bridge.
        var call = string.Create(CultureInfo.InvariantCulture, $"SendBattle([=[{attr}]=], [=[{buffs}]=], [=[{sidekicks}]=], {equipment})");
        Run(call);

        var b = LuaBattleBridge.Instance;
        if (good)
        {
            Assert.Equal(0, ErrorCount);
            Assert.Equal(equipment, b.EquipmentID);
            // Empty entries are kept: "3001||3002" must give three items and "" must give one
            // empty item, just as Split does.
            Assert.Equal(sidekicks.Split('|'), b.SidekickEquipmentIDs);
            Assert.False(b.AllEquipmentBuff.ContainsKey(9));
        }
        else
        {
            Assert.Equal(1, ErrorCount);
            Assert.Contains("LuaBattleBridge.LuaSendData", Logs.Single(l => l.Level == LogLevel.Error).Text);
            // Equipment, attributes and buffs must all still be those of the first call, so a late
            // failure such as equipment 555 may not leave earlier arguments applied.
            Assert.Equal((102, 10f, 1f), (b.EquipmentID, b.AllPlayerAttribute2.HP, b.AllEquipmentBuff[9]));
            Assert.Equal(new[] { "3002" }, b.SidekickEquipmentIDs);
        }
    }

    [Fact]
    public void A_script_sends_a_full_battle_and_reads_the_reports_back()
    {
        // French writes decimals with a comma, so parsing "12.5" or printing 250.5 by the current
        // culture would show up here. The finally block restores the culture even when an
        // assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            Run(SendScript);
            Run("""
                SendBattle('{"HP":1200,"level":12.5,"DamageAdd":300}', '4;500|6;nil|', '3001|3002|', 101)
                local b = LuaBattleBridge.Instance
                b:LuaSendcurrentSideKick(3, '101,102')
                b:LuaSendStoreData(1002, 300, 1)
                b:UpgrageSkillAttribute(4, 2, 1500, 77)
                b:AddBuffDes(8, 'speed', '1.5', '2.5')
                speed = b:AddSpeed(1)
                """);
            var b = LuaBattleBridge.Instance;
            // What the battle does while it runs.
            b.AddSkillDamageCount(3, 1500);
            b.AddSkillDamageCount(7, 250.5);
            b.AddSkillDamageCount(3, 100);
            b.GameDropGoodsData[1002] = 2;
            b.GameDropGoodsData[3] = 1;

            var r = Run("""
                local b = LuaBattleBridge.Instance
                return b:LuaGetAllDamageCount(), b:GetDropGoodsStr(), b:LuaGetAllBuffDes(),
                  b:GetSkillAttributeCount(4), b:GetSkillAttributePercent(4), b.totalYinBi, speed,
                  b.AllPlayerAttribute2.HP, b.AllHadBuyEquipmentID.Count, b.SidekickEquipmentIDs.Length
                """);
            // The total comes first, 1500 + 250.5 + 100 = 1850.5, then one entry per skill with
            // its hits summed: skill 3 has 1500 + 100 = 1600.
            Assert.Equal("1850.5|3,1600;7,250.5;", r[0]);
            Assert.Equal("1002,2;3,1;", r[1]);
            Assert.Equal("8;speed,1.5,2.5|", r[2]);
            // Lua integers arrive as long, hence the L suffixes. The range 3..6 covers indexes 3,
            // 4 and 5.
            Assert.Equal(new object?[] { 2L, 1500L, 77L }, r[3..6]);
            // Stage 1 has the speeds 1.5 and 2, and AddSpeed(1) yields the second. The same value
            // must reach Globals.game_speed below.
            Assert.Equal(2.0, Convert.ToDouble(r[6], CultureInfo.InvariantCulture));
            Assert.Equal(1200.0, Convert.ToDouble(r[7], CultureInfo.InvariantCulture));
            // The list '101,102' gives two bought items, while "3001|3002|" gives three sidekick
            // entries because the closing bar leaves an empty one.
            Assert.Equal(new object?[] { 2L, 3L }, r[8..10]);
            Assert.Equal(12, FileHandler.PlayerLevel);
            Assert.Equal(2f, Globals.game_speed);
            Assert.Equal(0, ErrorCount);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Bad_calls_from_a_script_log_instead_of_raising()
    {
        Run("""
            local b = LuaBattleBridge.Instance
            b:PauseOrResumeBattle(-5)
            b:RevivePlayerResult(1)
            b:AddSpeed(-1)
            b:LuaSendcurrentSideKick(4, '')
            kills = b:GetAllKillNum()
            kills2 = b:GetAllKillNum()
            """);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0L, Convert.ToInt64(LuaManager.Instance.LuaState_!["kills2"], CultureInfo.InvariantCulture));
        // This id is set by the fourth call, so it also proves that the three odd calls before it
        // did not stop the script.
        Assert.Equal(4, LuaBattleBridge.Instance.CurrentSidekickID);
        Assert.Equal(0, ErrorCount);
    }
}
