/*
 * Checks how buff effects, heals and revive answers change the aircraft, its log and the calls
 * made to the outer game's Lua. The constructor fills the effect and buff tables, replaces Lua
 * functions with ones that note their calls, and links an aircraft to a game manager and a skill
 * manager. Tests then call the attribute manager or the bridge and compare stats, the list of
 * active effects, warnings and noted calls. xunit builds the class anew for each test and theory
 * case, so changes to the aircraft do not add up between them, while the static game manager is
 * cleared in Cleanup.
 */
using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Weapons;

namespace Game.Tests.Player;

/// <summary>
/// Buffs on the aircraft through the attribute manager, heals, the timed restore, and the revive answer on the
/// headless clock. Effect rows 9101 to 9125 cover every code the player reads; buffs 2300201 to 2300203 are a five-slot
/// buff, a buff without effects and one that names a missing effect.
/// </summary>
[Collection("Game")]
public sealed class AttributeManagerTests : PlayerTestBase
{
    private readonly PlayerController player;

    public AttributeManagerTests()
    {
        // The arguments are id, code, mode and amount. For several codes mode 1 adds a plain
        // amount and mode 2 a share in ten-thousandths, but code 18 scales mode 1 as well: 5000
        // adds 0.5 to the speed.
        Pb.Put("BuffEffect", new BuffEffect
        {
            Items =
            {
                Effect(9101, 1, 1, 100), Effect(9102, 1, 1, 200), Effect(9103, 1, 2, 1000), Effect(9104, 24, 1, 5),
                Effect(9105, 18, 1, 5000), Effect(9106, 18, 2, 5000), Effect(9107, 16, 1, 30), Effect(9108, 16, 2, 30),
                Effect(9109, 29, 1, 3), Effect(9110, 29, 1, 0), Effect(9111, 29, 1, -2), Effect(9112, 25, 1, 5000),
                Effect(9113, 25, 2, 5000), Effect(9114, 30, 2, 5000), Effect(9115, 17, 2, 2000), Effect(9116, 26, 1, 2500),
                Effect(9117, 26, 2, 5000), Effect(9118, 23, 2, 2000), Effect(9119, 27, 1, 2), Effect(9120, 32, 1, 0),
                Effect(9121, 33, 1, 7), Effect(9122, 28, 1, 0), Effect(9123, 99, 1, 50), Effect(9124, 3, 1, 50),
                Effect(9125, 26, 1, 1000),
            },
        });
        Pb.Put("Buff", new Buff
        {
            Items =
            {
                new Buff.Types.Item { Id = 2300201, EffectID1 = 9107, EffectID2 = 9105, EffectID3 = 9101, EffectID4 = 9119, EffectID5 = 9118 },
                new Buff.Types.Item { Id = 2300202 },
                new Buff.Types.Item { Id = 2300203, EffectID1 = 9101, EffectID2 = 9999, EffectID3 = 9105 },
            },
        });
        // The Lua functions are replaced by recorders. Calls joins the notes with semicolons in
        // call order, which lets a test compare the whole sequence as one string.
        LuaManager.Instance.LuaState_!.DoString("""
            BattleManager.calls = {}
            BattleBuffModule = {}
            local function note(s) BattleManager.calls[#BattleManager.calls + 1] = s end
            function BattleManager.UpgradeSkillToMax(id, main) note("max " .. tostring(id) .. " " .. tostring(main)) end
            function BattleBuffModule.AddPlayerInitBuff(id) note("init " .. tostring(id)) end
            function Calls() return table.concat(BattleManager.calls, ";") end
            """, "buff outer game");
        player = Aircraft();
        var gm = SceneKit.Inactive("GameManager").AddComponent<GameManager>();
        gm.player = player;
        GameManager.instance = gm;
        // The id 10 comes back in the noted calls, as "max 10 false".
        player.weapon!.UpdateSkill(10);
        new GameObject("skills").AddComponent<BattleSkillManager>()._weapon = player.weapon;
        // Health starts 100 below the maximum of 500, so a heal has room to show and a cap to
        // meet. The three speed fields start equal at 4, and regen at 4 gives the stacking case 4
        // + 5 + 5 = 14.
        player.Stats.health = 400;
        player.defaultSpeed = player.tempSaveSpeed = player.Stats.speed = 4f;
        player.baseStats.regen = 4;
    }

    /// <summary>
    /// The instance is static and would otherwise reach the next test with this test's aircraft.
    /// </summary>
    protected override void Cleanup() => GameManager.instance = null;

    private static BuffEffect.Types.Item Effect(int id, int code, int mode, int amount) =>
        new() { Id = id, Param1 = code, Param2 = mode, Param3 = amount };

    private static PlayerAttributeManager Manager => PlayerAttributeManager.Instance;

    /// <summary>
    /// Returns an empty string when nothing was noted, because joining an empty Lua table gives
    /// one.
    /// </summary>
    private static string LuaCalls => LuaManager.Instance.LuaState_!.DoString("return Calls()", "test")[0] as string ?? string.Empty;

    private List<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    /// <summary>
    /// Gives the theory one way to read stats of different types as double. An unknown name throws,
    /// so a misspelt case fails instead of comparing with a default. The name raisedToMax is no
    /// field: it counts the noted calls that begin with "max ".
    /// </summary>
    private double Stat(string name) => name switch
    {
        "maxHealth" => player.Stats.maxHealth.Value,
        "health" => player.Stats.health,
        "regen" => player.Stats.regen,
        "speed" => player.Stats.speed,
        "tempSaveSpeed" => player.tempSaveSpeed,
        "addDamage" => player.Stats.addDamage,
        "damageReduction" => player.Stats.damageReduction,
        "attackScope" => player.Stats.attackScope,
        "attackSpeedPecent" => player.Stats.attackSpeedPecent,
        "addBulletNum" => player.Stats.addBulletNum,
        "halfHealthAddDamage" => player.Stats.halfHealthAddDamage,
        "enemyCountMulte" => player.enemyCountMulte,
        "enemyScreenCountMulte" => player.enemyScreenCountMulte,
        "raisedToMax" => LuaCalls.Split(';', StringSplitOptions.RemoveEmptyEntries).Count(c => c.StartsWith("max ", StringComparison.Ordinal)),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// A row with the same code and mode replaces the earlier one for maximum health: 9101 then
    /// 9102 gives 500 + 200 = 700 with one row listed. Different modes combine, as (500 + 100) ×
    /// 1.1 = 660 with two rows. Code 24 stacks instead, and code 30 halves twice, 500 to 250 to
    /// 125. For addDamage the second mode overwrites the value, 0.003 instead of 30, though both
    /// rows stay listed. The unknown code 99 changes no health but is still listed.
    /// </summary>
    [Theory]
    [InlineData("9101,9101", "maxHealth", 600.0, 1)]
    [InlineData("9101,9102", "maxHealth", 700.0, 1)]
    [InlineData("9101,9103", "maxHealth", 660.0, 2)]
    [InlineData("9104,9104", "regen", 14.0, 2)]
    [InlineData("9105", "speed", 4.5, 1)]
    [InlineData("9105", "tempSaveSpeed", 4.5, 1)]
    [InlineData("9106", "speed", 6.0, 1)]
    [InlineData("9107", "addDamage", 30.0, 1)]
    [InlineData("9108", "addDamage", 0.003, 1)]
    [InlineData("9107,9108", "addDamage", 0.003, 2)]
    [InlineData("9115", "damageReduction", 0.2, 1)]
    [InlineData("9116", "attackScope", 1.25, 1)]
    [InlineData("9117", "attackScope", 1.5, 1)]
    [InlineData("9118", "attackSpeedPecent", 2000.0, 1)]
    [InlineData("9119", "addBulletNum", 2.0, 1)]
    [InlineData("9112", "health", 400.0, 1)]
    [InlineData("9113", "health", 500.0, 1)]
    [InlineData("9109", "raisedToMax", 3.0, 1)]
    [InlineData("9110", "raisedToMax", 0.0, 1)]
    [InlineData("9111", "raisedToMax", 0.0, 1)]
    [InlineData("9122", "raisedToMax", 1.0, 1)]
    [InlineData("9114,9114", "maxHealth", 125.0, 2)]
    [InlineData("9114,9114", "health", 125.0, 2)]
    [InlineData("9114", "halfHealthAddDamage", 1.5, 1)]
    [InlineData("9120", "enemyCountMulte", 2.0, 1)]
    [InlineData("9121", "enemyScreenCountMulte", 2.0, 1)]
    [InlineData("9123", "maxHealth", 500.0, 1)]
    [InlineData("9124,9124", "health", 400.0, 2)]
    public void Each_effect_code_changes_its_stat_and_the_list_keeps_or_replaces_rows(string effects, string stat, double expected, int listed)
    {
        var ids = effects.Split(',').Select(int.Parse).ToList();
        // Applied in the order written, which matters where a later row replaces or overwrites an
        // earlier one.
        foreach (var id in ids) Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(id));
        Assert.Equal(expected, Stat(stat), 5);
        Assert.Equal(listed, player.BuffEffects.Count);
        // Whether the row was added or took another's place, the last one applied must be the last
        // in the list, and the same object as in the table.
        Assert.Same(BuffEffectScheme.Instance.GetItem(ids[^1]), player.BuffEffects[^1]);
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_effects_log_their_values_as_the_outer_game_reads_them_with_float_results_widened()
    {
        // Reads the table once before the log is cleared, so anything logged by a first read stays
        // out of the comparison.
        BuffEffectScheme.Instance.GetItem(9107);
        Logs.Clear();
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9107));
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9106));
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9125));
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9118));
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9119));
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9121));
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9114));
        Manager.ApplyBuffEffect(BuffEffectScheme.Instance.GetItem(9109));
        // Effect 9114 has cut the maximum to 250 and health with it, so a heal of 1000 leaves 250
        // and the last warning repeats that value.
        Manager.AddPlayerHp(1000);
        Assert.Equal(
        [
            "玩家的增加前:0", "玩家的伤害增加:30",
            "玩家的增加前:4", "玩家的基础速度:6",
            "玩家的增加前:1", "玩家的伤害范围半径:" + ((double)1.1f).ToString(CultureInfo.InvariantCulture),
            "玩家增加攻击速度:2000", "buff玩家子弹增加2", "同屏怪物数量翻倍7",
            "生命降低50%攻击力提高百分比0.5", "当前血量250",
            "随机多个技能升级到满级",
            "玩家的当前生命:250",
        ], Warnings);
        // Pins the widened form: 1 + 1000 / 10000 is held as a float, and turning it into a double
        // shows its rounding error.
        Assert.Equal("1.100000023841858", ((double)1.1f).ToString(CultureInfo.InvariantCulture));
        // Amount 3 makes three picks, and with id 10 as the one skill here they all fall on it.
        Assert.Equal("max 10 false;max 10 false;max 10 false", LuaCalls);
    }

    [Fact]
    public void A_buff_applies_its_five_slots_in_order_and_an_initial_buff_tells_the_outer_game()
    {
        Manager.UpgradeBuff(2300201, true);
        // The ids are not in ascending order, so this shows slot order and not a sort.
        Assert.Equal([9107, 9105, 9101, 9119, 9118], player.BuffEffects.Select(r => r.Id));
        Assert.Equal((30.0, 4.5f, 600.0, 2, 2000f),
            (player.Stats.addDamage, player.Stats.speed, player.Stats.maxHealth.Value, player.Stats.addBulletNum, player.Stats.attackSpeedPecent));

        // A buff without effects changes nothing and, as an initial buff, is still reported.
        Manager.UpgradeBuff(2300202, true);
        // The same buff with false must not be reported, so three calls leave two "init" notes.
        Manager.UpgradeBuff(2300202, false);
        Assert.Equal(5, player.BuffEffects.Count);
        Assert.Equal("init 2300201;init 2300202", LuaCalls);
    }

    [Theory]
    [InlineData(2300203, "effect 9999")]
    [InlineData(2300300, "buff 2300300")]
    public void A_buff_the_tables_lack_is_logged_and_applies_nothing_even_through_the_bridge(int buffId, string named)
    {
        // Buff 2300203 names the valid 9101 before the missing 9999, yet maximum health stays 500:
        // the effects are looked up before any is applied. The direct call and the bridge call log
        // one error each, which makes the two counted below, and neither reports an initial buff.
        Manager.UpgradeBuff(buffId, true);
        Bridge.UpgradeBuff(buffId);
        Assert.Empty(player.BuffEffects);
        Assert.Equal((500.0, 4f), (player.Stats.maxHealth.Value, player.Stats.speed));
        Assert.Empty(LuaCalls);
        var errors = Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.True(errors.All(e => e.Contains(named, StringComparison.Ordinal)), string.Join(" | ", errors));
    }

    [Fact]
    public void Heals_stop_at_the_maximum_and_the_timed_restore_runs_only_when_a_caller_sets_it()
    {
        Manager.AddPlayerHp(1e9);
        Assert.Equal(500.0, player.Stats.health);
        // NaN compares false with everything and could slip past a cap, so health must be
        // unchanged by it.
        Manager.AddPlayerHp(double.NaN);
        Assert.Equal(500.0, player.Stats.health);
        Assert.EndsWith("500/500", HealthReports, StringComparison.Ordinal);
        Assert.Equal("0,0,0", Manager.GetPlayerEndData());

        // With ordinary regeneration off, only the timed restore could move health. The first 30
        // frames show that it does nothing until its time is set.
        Globals.canRegenerateHealth = false;
        player.Stats.health = 100;
        Frames(30);
        Assert.Equal(100.0, player.Stats.health);
        // Each step heals 30 / 30 = 1, so 30 steps bring 100 to 130, and one more step through
        // rounding gives 131. The 40 frames outlast the time, which shows that the healing stops.
        Manager._restoreLifeTime = 1f;
        Manager._restoreLifeValuePerSecond = 30f;
        Frames(40);
        // 30 steps of a thirtieth of a second: the last takes the time to 0 or just below and is not trimmed.
        Assert.InRange(player.Stats.health, 129.0, 131.1);
        Assert.True(Manager._restoreLifeTime <= 0f);
    }

    [Fact]
    public void A_revive_fills_health_and_energy_keeps_the_player_unhittable_for_three_seconds_and_resumes_at_game_speed()
    {
        // A speed other than 1 tells a return to game speed apart from a plain reset to 1.
        Globals.game_speed = 1.5f;
        // The collision pass would take the strike request below in its next frame.
        EngineObject.FindObjectOfType<PhysicsManager>()!.Enabled = false;
        // Sets up an aircraft waiting for the answer: health below zero, no energy, dialog open,
        // time stopped. Answer 1 accepts the revive and 0 refuses it.
        player.Stats.health = -20;
        player.Stats.energy = 0;
        Bridge.OpenReviveDialog = true;
        player.canHit = false;
        Time.TimeScale = 0f;

        Bridge.RevivePlayerResult(1);
        Assert.Equal((false, 1, 500.0, player.Stats.maxEnergy), (Bridge.OpenReviveDialog, Bridge.curReviveNum, player.Stats.health, player.Stats.energy));
        Assert.Equal(1.5f, Time.TimeScale);
        Assert.EndsWith("1.000 500/500", HealthReports, StringComparison.Ordinal);
        Assert.Equal("Idle", player.State);

        // A repeated or late answer finds no dialog open and changes nothing.
        player.Stats.health = 10;
        // With health at 10, a second revive would show as 500 and a count of 2, and a late
        // refusal as the state Death.
        Bridge.RevivePlayerResult(1);
        Bridge.RevivePlayerResult(0);
        Assert.Equal((1, 10.0, "Idle"), (Bridge.curReviveNum, player.Stats.health, player.State));

        // Three seconds of game time at speed 1.5: 60 frames of a thirtieth of a second.
        Frames(59);
        // After 59 frames 59 / 30 × 1.5 = 2.95 seconds of game time have passed; two more frames
        // make it 3.05.
        Assert.False(player.canHit);
        Frames(2);
        Assert.True(player.canHit);
        // The screen flash asked for its strike on every enemy after its second of unscaled time.
        Assert.True(Globals.skillallDamage);
    }

    [Fact]
    public void A_refusal_marks_the_revives_used_up_and_starts_the_death()
    {
        player.Stats.health = 0;
        Bridge.OpenReviveDialog = true;
        Time.TimeScale = 0f;
        Bridge.RevivePlayerResult(0);
        // The count jumps to the refused value instead of rising by one, and time runs again so
        // the death can play out.
        Assert.Equal((PlayerAttributeManager.RefusedReviveNum, false, 1f), (Bridge.curReviveNum, Bridge.OpenReviveDialog, Time.TimeScale));
        Assert.Equal(("Death", PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION), (player.State, player.Mode));
    }
}
