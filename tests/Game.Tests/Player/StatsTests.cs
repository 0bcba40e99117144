/*
 * Checks how an aircraft's stats are built and later recomputed from the sent record, the property
 * lists, buff rows, skill upgrades and equipment buffs. Aircraft() runs the set-up, so records,
 * switches and list edits meant for it must be in place before that call; the recomputations and
 * LevelUp are then called on the finished player. Progress, Globals, Bridge and GameData are
 * shared state that the player code reads or writes. Percentages are mostly given per ten
 * thousand, so 5000 means half.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.ViewModel;

namespace Game.Tests.Player;

/// <summary>The stats set-up of a mission and of the first-launch battle, the recomputations and the level-up.</summary>
[Collection("Game")]
public sealed class StatsTests : PlayerTestBase
{
    /// <summary>
    /// Gives the dictionary held by GameData, so a test that edits it changes what the next set-up
    /// or level-up reads.
    /// </summary>
    private static PList PlayerStats => GameData.instance!.GetPlayerData()!.GetDict(PlayerController.StatsKey)!;

    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 and 3.5 gives 4, while 1e12 is beyond an
    /// int and is held at its maximum.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(1e12f, int.MaxValue)]
    public void A_mission_takes_the_sent_record_with_the_level_rounded_half_to_even(float level, int expected)
    {
        var record = Record("{\"HP\":500,\"AntiArmor\":100,\"MoveSpeed\":45000,\"Defense\":4,\"CriticalStrike\":12,\"DamageAdd\":7,\"curEXP\":30.5,\"maxEXP\":99.5}");
        record.level = level;
        var s = Aircraft(record: record).Stats;
        // Experience is rounded in the same way: 30.5 becomes 30 and 99.5 becomes 100.
        Assert.Equal((expected, 30, 100), (Progress.playerLevel, Progress.playerXP, Progress.xpRequiredThisLevel));
        // The sent speed is per ten thousand, so 45000 becomes 4.5. The field names do not match
        // the stats they fill: AntiArmor fills the energy tank, CriticalStrike the bullet damage
        // and Defense the regeneration.
        Assert.Equal((500.0, 500.0, 4.5f), (s.maxHealth.Value, s.health, s.speed));
        Assert.Equal((100.0, 100.0), (s.energy, s.maxEnergy));
        Assert.Equal((12.0, 7.0, 4.0), (s.bulletDamage, s.damageAddPoint, s.regen));
        Assert.Equal((1f, 1.0, 10f, -1, 1.0), (s.attackSpeed, s.consumption, s.rageModeTime, s.mainWeaponUltimateSkills, s.energyRegen));
        Assert.Equal(Array.Empty<string>(), LogTexts(LogLevel.Error));
    }

    [Fact]
    public void The_first_launch_battle_takes_the_property_lists_at_the_saved_level()
    {
        ((PList)PlayerStats["health"])["multiplier"] = 20;
        Progress.playerLevel = 3;
        var player = Aircraft(mission: 0);
        var s = player.Stats;
        Assert.Equal((160.0, 160.0), (s.maxHealth.Value, s.health));
        // The stat grows by its multiplier for each saved level: 20 + 5 x 3 = 35. The health of
        // 160 above fits the same form, 100 + 20 x 3.
        Assert.Equal(20 + 5f * 3, s.attack, 4);
        Assert.Equal((10.0, 0.0, 1f), (s.bulletDamage, s.maxEnergy, s.speed));
        Assert.Equal((1, 1), (Progress.playerXP, Progress.xpRequiredThisLevel));
        Assert.Equal(PlayerController.DefaultPlaneIndex, player.planeIndex);
    }

    [Fact]
    public void A_property_list_without_health_or_attack_gives_zeros_and_the_aircraft_still_flies()
    {
        PlayerStats.Remove("health");
        PlayerStats.Remove("attack");
        var player = Aircraft(mission: 0);
        Assert.Equal((0.0, 0.0), (player.Stats.maxHealth.Value, player.Stats.attack));
        Assert.Equal("Idle", player.State);
        Assert.Equal(2, LogTexts(LogLevel.Warning).Count(t => t.Contains("has no \"health\"") || t.Contains("has no \"attack\"")));
        // Zero maximum health must not end the flight by itself, so the mode is checked after some
        // frames have run.
        Frames(5);
        Assert.Equal(PlayerController.PLAYERMODE.PLAYER_MODE_FLYING, player.Mode);
    }

    [Fact]
    public void Unusable_sent_numbers_and_a_negative_tank_fall_back_to_zero_with_a_line_each()
    {
        var record = new PlayerFieldsByActor { HP = float.NaN, MoveSpeed = float.PositiveInfinity, AntiArmor = -50, level = float.NaN };
        var player = Aircraft(record: record);
        var s = player.Stats;
        // The level falls back to 0 too, which is behind the saved level 1, so the saved level stays.
        Assert.Equal((0.0, 0f, 0.0, 0.0, 1), (s.maxHealth.Value, s.speed, s.energy, s.maxEnergy, Progress.playerLevel));
        // The three errors are for HP, MoveSpeed and level, which are not finite. AntiArmor is a
        // finite number, so its negative value gets a warning instead and the tank becomes 0.
        Assert.Equal(3, LogTexts(LogLevel.Error).Count(t => t.Contains("sent attribute")));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("energy tank -50"));
        Frames(3);
        Assert.Equal("Idle", player.State);
    }

    /// <summary>
    /// The switches are read during set-up. With both on, the large health and armor win over the
    /// health of 1, yet regeneration is still 0.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1.0, 0.0)]
    [InlineData(false, true, 10000000.0, 10000.0)]
    [InlineData(true, true, 10000000.0, 10000.0)]
    public void The_test_switches_set_the_health_and_dont_die_wins(bool dieQuick, bool dontDie, double health, double armor)
    {
        Globals.DIEQUICK = dieQuick;
        Globals.DONTDIE = dontDie;
        var s = Aircraft().Stats;
        Assert.Equal((health, health, armor), (s.maxHealth.Value, s.health, s.armor));
        if (dieQuick) Assert.Equal(0.0, s.regen);
    }

    [Fact]
    public void Maximum_health_follows_the_buff_rows_and_the_upgrade_and_a_rise_raises_health()
    {
        var player = Aircraft();
        player.defaultMaxHealth = 1000;
        player.Stats.maxHealth.Value = 1000;
        player.Stats.health = 900;
        player.BuffEffects.AddItem(Effect(1, 1, 200));
        player.BuffEffects.AddItem(Effect(1, 2, 1000));
        Bridge.SkillAttributeCountList[2] = 0;
        Bridge.SkillAttributePercentList[2] = 500;

        // Flat amounts are added first, then the summed percentages apply: (1000 + 200) x (1 +
        // 0.10 + 0.05) = 1380. Health rises by the same 380, from 900 to 1280.
        Assert.Equal((1000.0, 1380.0), player.ReCalcMaxHP());
        Assert.Equal(1280.0, player.Stats.health);

        // A drop leaves health alone.
        Bridge.SkillAttributePercentList[2] = 0;
        player.ReCalcMaxHP();
        // Without the upgrade's 5 percent the maximum is 1200 x 1.10 = 1320. Health of 1280 still
        // fits under it and stays as it was.
        Assert.Equal((1320.0, 1280.0), (player.Stats.maxHealth.Value, player.Stats.health));
    }

    [Fact]
    public void Regeneration_takes_its_percent_from_the_maximum_and_follows_every_change_of_the_maximum()
    {
        var player = Aircraft();
        player.baseStats.regen = 5;
        player.Stats.maxHealth.Value = 1000;
        Bridge.SkillAttributeCountList[3] = 2;
        Bridge.SkillAttributePercentList[3] = 100;
        // Base 5, plus a flat 2, plus 1 percent of the maximum of 1000, gives 17.
        Assert.Equal(17.0, player.ReCalcRegen().After);

        // The battle's manager must know the player for a change of the maximum to reach
        // regeneration. The next assignment then gives 5 + 2 + 20 = 27 with no explicit
        // recomputation.
        var gm = new GameObject("battle").AddComponent<GameManager>();
        gm.player = player;
        player.Stats.maxHealth.Value = 2000;
        Assert.Equal(27.0, player.Stats.regen);
    }

    [Fact]
    public void Attribute_upgrades_recompute_their_stat_and_a_health_upgrade_waits_for_the_set_up()
    {
        var player = Aircraft();
        Bridge.SkillAttributeCountList[1] = 10;
        Bridge.SkillAttributePercentList[1] = 5000;
        player.defaultAttack = 20;
        player.SetUpgradeSkillAttributeHealth(1, 0, 0);
        // The count is added before the percentage: (20 + 10) x 1.5 = 45.
        Assert.Equal(45.0, player.Stats.attack);

        Bridge.SkillAttributeCountList[2] = 100;
        // A default maximum of 0 stands for a player not yet set up, so the upgrade leaves the 500
        // alone. Once the default is 500, the same call gives 600 and lifts health with it.
        player.defaultMaxHealth = 0;
        player.SetUpgradeSkillAttributeHealth(2, 0, 0);
        Assert.Equal(500.0, player.Stats.maxHealth.Value);
        player.defaultMaxHealth = 500;
        player.SetUpgradeSkillAttributeHealth(2, 0, 0);
        Assert.Equal((600.0, 600.0), (player.Stats.maxHealth.Value, player.Stats.health));
    }

    [Fact]
    public void The_instant_heal_takes_a_share_of_the_maximum_only_for_a_per_ten_thousand_row()
    {
        var player = Aircraft();
        player.Stats.health = 100;
        // Mode 1 heals nothing here. Mode 2 heals a share of the maximum of 500: 5000 adds 250,
        // and 9000 would add 450 to 350 but stops at the maximum.
        player.CalcRegenMoment(Effect(25, 1, 5000));
        Assert.Equal(100.0, player.Stats.health);
        player.CalcRegenMoment(Effect(25, 2, 5000));
        Assert.Equal(350.0, player.Stats.health);
        player.CalcRegenMoment(Effect(25, 2, 9000));
        Assert.Equal(500.0, player.Stats.health);
    }

    [Fact]
    public void Equipment_buffs_scale_the_stats_by_their_keys_when_applied()
    {
        var player = Aircraft();
        Bridge.AllEquipmentBuff[6] = 5000;
        Bridge.AllEquipmentBuff[8] = 30;
        Bridge.AllEquipmentBuff[19] = 7.9f;
        Bridge.AllEquipmentBuff[14] = 1000;
        player.ApplyEquipBuff();
        // Key 6 raises the energy tank of 100 by half, key 8 sets 30 added damage, and key 19
        // drops its fraction, so 7.9 gives 7. Key 14 adds a tenth to energy regeneration.
        Assert.Equal((150.0, 30.0, 7), (player.Stats.maxEnergy, player.Stats.damageAddPoint, player.Stats.mainWeaponUltimateSkills));
        Assert.Equal(1.1, player.Stats.energyRegen, 6);
        Assert.Equal(2, LogTexts(LogLevel.Warning).Count(t => t.StartsWith("改能量上限百分比 before:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_level_up_raises_the_saved_progression_and_the_stats_keep_their_health_share()
    {
        var player = Aircraft();
        Progress.playerLevel = 3;
        Progress.PlayerAttack = 40;
        Progress.PlayerArmor = 2;
        Progress.PlayerHealth = 200;
        player.Stats.health = 250;

        player.LevelUp();
        Assert.Equal((4, 0, 1200), (Progress.playerLevel, Progress.playerXP, Progress.xpRequiredThisLevel));
        Assert.Equal((45, 3, 214), (Progress.PlayerAttack, Progress.PlayerArmor, Progress.PlayerHealth));
        Assert.Equal((4, 45, 3, 214), (Preferences.GetInt("playerLevel"), Preferences.GetInt("PlayerAttack"), Preferences.GetInt("PlayerArmor"), Preferences.GetInt("PlayerHealth")));
        // Health was 250 of 500, so it stays at half of the new maximum: 107 of 214.
        Assert.Equal((45.0, 3.0, 214.0, 107.0), (player.Stats.attack, player.Stats.armor, player.Stats.maxHealth.Value, player.Stats.health));
        Assert.Equal(1, Sounds.Count("levelUp"));
        Assert.True(player.effectsSkeleton!.GameObject.ActiveSelf);
        Assert.Equal(PlayerController.LevelUpAnimation, player.effectsSkeleton.GetCurrent(0)!.Animation.Name);
        // The level-up effect hides itself when its time is over, so the clock has to run before
        // this check.
        Seconds(0.8f);
        Assert.False(player.effectsSkeleton.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("attack")]
    [InlineData("health")]
    public void A_level_up_without_a_multiplier_changes_nothing(string missing)
    {
        var player = Aircraft();
        Progress.playerLevel = 3;
        Progress.PlayerArmor = 2;
        ((PList)PlayerStats[missing]).Remove("multiplier");
        player.LevelUp();
        // Armor needs no multiplier, yet it stays at 2 as well: a missing entry must stop the
        // level-up before anything is written or saved.
        Assert.Equal((3, 2, 500.0), (Progress.playerLevel, Progress.PlayerArmor, player.Stats.maxHealth.Value));
        Assert.False(Preferences.HasKey("playerLevel"));
        Assert.Contains(LogTexts(LogLevel.Error), t => t.Contains("multiplier"));
    }

    [Fact]
    public void A_skin_the_equipment_table_lacks_is_logged_and_the_aircraft_wakes_on_the_default_skin()
    {
        var player = Aircraft(skin: 999);
        Assert.Contains(LogTexts(LogLevel.Error), t => t.Contains("aircraft skin 999"));
        Assert.Equal(PlayerController.DefaultSkinName, player.skeletonAnimationTran!.Name);
        Assert.Equal((PlayerController.DefaultPlaneIndex, 500.0), (player.planeIndex, player.Stats.maxHealth.Value));
        Assert.Equal("Idle", player.State);
    }

    /// <summary>
    /// Mode 1 makes the amount a flat number and mode 2 makes it a share per ten thousand; the code
    /// picks the stat, such as 1 for maximum health.
    /// </summary>
    private static BuffEffect.Types.Item Effect(int code, int mode, int amount) => new() { Param1 = code, Param2 = mode, Param3 = amount };
}
