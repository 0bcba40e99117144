/*
 * Exercises the bridge's calls around a running battle: reports, pause and speed, exit, revive,
 * skills, upgrades and levels. Tests that need a battle get a bare one from Battle(), built from a
 * game manager, an end menu and a player that counts its deaths and level-ups; the others use the
 * bridge alone. Much of the state is static, such as the time scale and the battle speed, so tests
 * set a telling value before the call and compare it afterwards. Refused calls are recognised by
 * their log entries and by values left as they were.
 */
using System.Globalization;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.Player;

namespace Game.Tests.BattleBridge;

/// <summary>An aircraft that counts its deaths.</summary>
public sealed class CountingPlayer : PlayerController
{
    public int Deaths;
    public int LevelUps;

    /// <summary>
    /// Does not call the base, so a death is only counted, none of its usual work runs and the
    /// player stays usable for further calls.
    /// </summary>
    public override void ChangePlayerDeath() => Deaths++;

    public override void LevelUp() => LevelUps++;
}

[Collection("Game")]
public sealed class BattleBridgeControlTests : BridgeTestBase
{
    /// <summary>
    /// Builds the battle without loading a scene. The 17 kills are a recognisable number for the
    /// exit report to return.
    /// </summary>
    private (GameManager Gm, CountingPlayer Player) Battle()
    {
        var go = new GameObject("battle");
        var gm = go.AddComponent<GameManager>();
        gm.player = new GameObject("player").AddComponent<CountingPlayer>();
        gm.gameOverMenu = go.AddComponent<GameOverMenuManager>();
        gm.gameOverMenu.totalKillsCount = 17;
        return (gm, (CountingPlayer)gm.player);
    }

    [Fact]
    public void Reports_use_the_invariant_culture_whatever_the_device_culture()
    {
        // The culture belongs to the thread and would leak into later tests, hence the restore in
        // the finally block.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1850.5 with a comma, which the report also uses between id and amount,
            // so a slip would change the text visibly.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var b = Bridge;
            Assert.Equal("0|", b.LuaGetAllDamageCount());
            b.AddSkillDamageCount(3, 1500);
            b.AddSkillDamageCount(7, 250.5);
            b.AddSkillDamageCount(3, 100);
            b.AddSkillDamageCount(9, double.NaN);
            // Skill 3 adds up to 1500 + 100 = 1600 and the total to 1850.5; the NaN for skill 9
            // changes neither the total nor the list.
            Assert.Equal("1850.5|3,1600;7,250.5;", b.LuaGetAllDamageCount());
            // As a double this sum is slightly above 0.3, yet the report must show plain 0.3.
            b.AddSkillDamageCount(1, 0.1 + 0.2);
            Assert.StartsWith("1850.8|", b.LuaGetAllDamageCount());
            Assert.EndsWith(";1,0.3;", b.LuaGetAllDamageCount());

            b.GameDropGoodsData[1002] = 2;
            b.GameDropGoodsData[3] = 1;
            // Drops keep the order in which they were added, not the order of their ids.
            Assert.Equal("1002,2;3,1;", b.GetDropGoodsStr());

            b.AddBuffDes(5, "a", "b", "c");
            b.AddBuffDes(2, "x", "1,5", "2,5");
            // A repeated id replaces its texts but keeps its place, so 5 still comes before 2.
            b.AddBuffDes(5, "a", "b", "d");
            Assert.Equal("5;a,b,d|2;x,1,5,2,5|", b.LuaGetAllBuffDes());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Exactly 1 means resume and gives the battle speed; 0.999 is passed on as it is, and -3
    /// becomes 0. NaN and negative infinity are ignored, which leaves the 0.25 set beforehand.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f, 1.5f)]
    [InlineData(0.999f, 1.5f, 0.999f)]
    [InlineData(0f, 1.5f, 0f)]
    [InlineData(-3f, 1f, 0f)]
    [InlineData(float.NaN, 1f, 0.25f)]
    [InlineData(float.NegativeInfinity, 1f, 0.25f)]
    public void Pause_and_resume_map_one_to_the_battle_speed_and_never_go_below_zero(float value, float speed, float expected)
    {
        Time.TimeScale = 0.25f;
        Globals.game_speed = speed;
        Bridge.PauseOrResumeBattle(value);
        Assert.Equal(expected, Time.TimeScale);
    }

    /// <summary>
    /// Index 1 gives the speed 2. An index of -1, which no list can hold, falls back to 1.5 rather
    /// than failing. The returned speed, the global one and the time scale must agree.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(5, 1.5f)]
    [InlineData(-1, 1.5f)]
    public void Speed_steps_come_from_the_stage_row(int index, float expected)
    {
        Globals.g_currentStageData = CatMainStageScheme.Instance.GetItem(1);
        Assert.Equal(expected, Bridge.AddSpeed(index));
        Assert.Equal(expected, Globals.game_speed);
        Assert.Equal(expected, Time.TimeScale);
    }

    /// <summary>
    /// The stage's value is kept as given in game_speed, but the time scale stops at 0: -0.5 is
    /// stored as -0.5 and runs as 0. Choosing index 1 afterwards gets the battle moving again at 2.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_stage_speed_of_zero_or_below_is_taken_and_pauses_the_battle(float speed)
    {
        Pb.Put("CatMainStage", new CatMainStage { Items = { new CatMainStage.Types.Item { Id = 9, DiffLevels = { speed, 2f } } } });
        Globals.g_currentStageData = CatMainStageScheme.Instance.GetItem(9);
        Assert.Equal(speed, Bridge.AddSpeed(0));
        Assert.Equal(speed, Globals.game_speed);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(2f, Bridge.AddSpeed(1));
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void A_stage_speed_that_is_no_number_is_refused_with_a_warning()
    {
        Globals.game_speed = 1.25f;
        Pb.Put("CatMainStage", new CatMainStage { Items = { new CatMainStage.Types.Item { Id = 9, DiffLevels = { float.NaN, float.PositiveInfinity } } } });
        Globals.g_currentStageData = CatMainStageScheme.Instance.GetItem(9);
        // Both entries, NaN and infinity, give back the old 1.25, and each call leaves one
        // warning.
        Assert.Equal(1.25f, Bridge.AddSpeed(0));
        Assert.Equal(1.25f, Bridge.AddSpeed(1));
        Assert.Equal(1.25f, Globals.game_speed);
        Assert.Equal(2, Logs.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("is no number", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stage_without_speeds_keeps_the_speed()
    {
        Globals.game_speed = 1.25f;
        // Called before this test sets a stage row, then again with row 2; neither changes the
        // speed.
        Assert.Equal(1.25f, Bridge.AddSpeed(0));
        Globals.g_currentStageData = CatMainStageScheme.Instance.GetItem(2);
        Assert.Equal(1.25f, Bridge.AddSpeed(3));
    }

    [Fact]
    public void A_manual_exit_kills_the_player_once_and_later_calls_only_report()
    {
        // Without a battle the answer is 0, and the single kill is not used up: the first call
        // with a battle still causes it.
        Assert.Equal(0, Bridge.GetAllKillNum());
        var (_, player) = Battle();

        // Asking for the kills is itself the exit: the first call sets isManualExit and kills the
        // player, while the second finds the exit done and only reports.
        Assert.Equal(17, Bridge.GetAllKillNum());
        Assert.Equal(17, Bridge.GetAllKillNum());
        Assert.True(Globals.isManualExit);
        Assert.Equal(1, player.Deaths);

        // The next battle's data re-arms it; an end screen already shown disarms it again.
        SendGood();
        Bridge.GameOverMovileIsShow = true;
        Assert.Equal(17, Bridge.GetAllKillNum());
        Assert.Equal(1, player.Deaths);
    }

    [Fact]
    public void A_revive_answer_counts_only_while_the_dialog_is_open()
    {
        var (_, player) = Battle();
        player.Stats.maxHealth.Value = 300;
        player.Stats.health = 5;
        Time.TimeScale = 0f;

        // The dialog is closed, so the answer changes nothing: no revive counted, health still 5,
        // time still stopped.
        Bridge.RevivePlayerResult(1);
        Assert.Equal((0, 5.0, 0f), (Bridge.curReviveNum, player.Stats.health, Time.TimeScale));

        Bridge.OpenReviveDialog = true;
        Bridge.RevivePlayerResult(1);
        // An accepted revive fills the health to its maximum, restarts time and closes the dialog,
        // which is why the same answer sent again below has no effect.
        Assert.Equal((1, 300.0, 1f, false), (Bridge.curReviveNum, player.Stats.health, Time.TimeScale, Bridge.OpenReviveDialog));

        player.Stats.health = 0;
        Bridge.RevivePlayerResult(1);
        Assert.Equal((1, 0.0), (Bridge.curReviveNum, player.Stats.health));

        Bridge.OpenReviveDialog = true;
        Bridge.RevivePlayerResult(0);
        // A refusal sets the revive count to its largest value and lets the player die.
        Assert.Equal((int.MaxValue, 1), (Bridge.curReviveNum, player.Deaths));
    }

    [Fact]
    public void Skill_calls_stop_once_the_end_screen_has_shown_and_reset_rearms_them()
    {
        Battle();
        var skills = new GameObject("skills").AddComponent<Game.Weapons.BattleSkillManager>();
        Bridge.stopSendSkill = true;
        // Cleared after the setup, so that the empty log speaks for the skill call alone.
        Logs.Clear();
        Bridge.LuaControlPlayerCallSkill(10);
        Assert.Empty(Logs);
        Bridge.ResetAllBattleData();
        Assert.False(Bridge.stopSendSkill);
        Assert.True(skills);
    }

    /// <summary>
    /// Ids up to 999999 are looked up as skills, larger ones as buffs. The two ids on either side
    /// of the one buff row are unknown, so each logs an error and the weapon keeps skill 10.
    /// </summary>
    [Fact]
    public void Upgrades_split_at_999999_and_unknown_ids_log_an_error()
    {
        var (_, player) = Battle();
        player.weapon = player.GameObject.AddComponent<Game.Weapons.Weapon>();
        Pb.Put("Buff", new Buff { Items = { new Buff.Types.Item { Id = 1000000 } } });

        Bridge.UpgradeBuff(10);
        Assert.Equal(10, player.weapon.csvRow_CatSkill!.Id);
        Bridge.UpgradeBuff(1000000);
        Assert.Equal(0, ErrorCount);
        Bridge.UpgradeBuff(999999);
        Bridge.UpgradeBuff(1000001);
        Assert.Equal(2, ErrorCount);
        Assert.Equal(10, player.weapon.csvRow_CatSkill!.Id);
    }

    [Fact]
    public void Level_and_xp_reach_the_battle_controller()
    {
        var (gm, player) = Battle();
        Bridge.LuaSendLevelAndExp(3, 12);
        Assert.Equal((3, 70f, 12f, 1), (gm._curPlayerLevelID, gm._curMaxExp, gm._curExp, player.LevelUps));
        // The same level again updates only the experience. Level 9 below is unknown: it logs an
        // error and leaves level 3 in place.
        Bridge.LuaSendLevelAndExp(3, 15);
        Assert.Equal((15f, 1), (gm._curExp, player.LevelUps));
        Bridge.LuaSendLevelAndExp(9, 1);
        Assert.Equal(1, ErrorCount);
        Assert.Equal(3, gm._curPlayerLevelID);
    }

    [Fact]
    public void Skill_attribute_upgrades_are_kept_by_type()
    {
        Bridge.UpgrageSkillAttribute(4, 2, 1500, 33);
        Bridge.UpgrageSkillAttribute(4, 3, 2000, 30);
        // The second call replaces the first instead of adding to it: 3 and not 5, 2000 and not
        // 3500, 30 and not 63. Types never upgraded read as 0.
        Assert.Equal((3, 2000, 30, 0, 0), (Bridge.GetSkillAttributeCount(4), Bridge.GetSkillAttributePercent(4), Bridge.totalYinBi,
            Bridge.GetSkillAttributeCount(1), Bridge.GetSkillAttributePercent(5)));
    }

    [Fact]
    public void Calls_that_need_a_registered_screen_log_instead_of_failing()
    {
        Bridge.BuySidekickSuccess();
        Bridge.GetDoubleRewardByAD(1);
        Bridge.ShowAutoUpgradeTip("x");
        Bridge.LuaControlPlayerCallSkill(10);
        Bridge.FireSkillUp(4444);
        // Five calls without their screens leave four warnings and one error, and none throws.
        Assert.Equal(4, Logs.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("LuaBattleBridge.", StringComparison.Ordinal)));
        Assert.Equal(1, ErrorCount);
        Assert.False(Bridge.GetEnmeyEnterScope());
    }
}
