/*
 * Checks where an enemy's numbers come from and what changes them afterwards. SetEnemyLevel fills
 * stats and baseStats, from the brush row when the bridge holds an equipment ID and otherwise from
 * the older property list; difficulty and buffs then work on stats, while baseStats keeps the
 * unscaled values that a slow is worked out from. Random parts are checked by seeding the game's
 * source and replaying the same seed in a separate RandomSource, so the draws must come in the
 * same order. Timed buffs and burning advance only as the tests step the clock, and their
 * remaining times sit in _buffTime.
 */
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The level set-up, the difficulty scaling and the buffs with their timers and burning.</summary>
[Collection("Game")]
public sealed class EnemyStatsTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    private static BuffEffect.Types.Item Effect(int id) => BuffEffectScheme.Instance.GetItem(id);

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    [Fact]
    public void The_level_set_up_takes_the_brush_row_with_its_spread_when_the_Lua_layer_sent_equipment()
    {
        // A non-zero equipment ID is what sends SetEnemyLevel to the brush row.
        Bridge.EquipmentID = 5;
        var e = Spawn(30f, 1f);
        // Seeded after Spawn, so that random numbers drawn while spawning cannot shift the roll
        // that is replayed below.
        RandomSource.Seed(77);
        e.SetEnemyLevel(1, ChaserName, ChaserBrush);
        var row = BattleBrushEnemyScheme.Instance.GetItem(ChaserBrush);
        var roll = row.RollEnemyStats(new RandomSource(77));
        Assert.Same(row, e.monsterData);
        Assert.Equal(row.PrizeID, e.prizeID);
        foreach (var s in new[] { e.stats, e.baseStats })
        {
            Assert.Equal(roll.Health, s.health, 9);
            Assert.Equal(roll.Health, s.maxHealth.Value, 9);
            Assert.Equal(roll.BulletDamage, s.bulletDamage, 9);
            // The row stores speed in ten-thousandths: 35000 would give 3.5.
            Assert.Equal(row.MoveSpeed / 10000f, s.speed);
            Assert.Equal(roll.TurnSpeed, s.turnSpeed);
            // The brush's "Skill" is the missile damage: × (1 + 1) × 0.5 at level 1.
            Assert.Equal(row.Skill, s.missileDamage, 9);
            Assert.Equal(0.05f, s.attackSpeed, 6);
        }
        // Guards against a roll that returns the plain row value, which would let the checks above
        // pass without any spread.
        Assert.NotEqual(row.Hp, e.stats.health);
        // The column names do not match their use here: PhysicsDefense fills the shooting
        // distance, CriticalStrike the skill chance, and AttackRate, in thousandths, the time
        // between state checks.
        Assert.Equal(row.PhysicsDefense, e.stats.distanceToShoot);
        Assert.Equal(row.CriticalStrike, e.skillShootProbability);
        Assert.Equal(row.AttackRate / 1000f, e.checkStateTime);
    }

    [Theory]
    [InlineData(GameType.Training, 0, 1f, 1)]
    [InlineData(GameType.Survival, 2, 1f, 61)]
    [InlineData(GameType.Training, 0, 2f, 1)]
    public void The_older_level_set_up_takes_value_multiplier_and_random_from_the_property_list(GameType type, int waveLevel, float speedMultiplier, int level)
    {
        Globals.gameType = type;
        Globals.survivalModeEnemyLevel = waveLevel;
        Globals.enemySpeedMultiplier = speedMultiplier;
        var e = Spawn(30f, 1f);
        RandomSource.Seed(5);
        e.SetEnemyLevel(1, ChaserName, ChaserBrush);
        // The four draws below must stay in the order health, attack, speed, turn. Each takes the
        // next value of the sequence, so swapping two lines would compare the wrong numbers.
        var r = new RandomSource(5);
        var health = 50.0 + 10.0 * level + r.Value * 20.0;
        var attack = 6.0 + 1.0 * level + r.Value * 2.0;
        // The speed multiplier scales only the random part. At level 1 the fixed part is 3.6, so a
        // multiplier of 2 widens the range from 3.6–4.6 to 3.6–5.6.
        var speed = 3.5 + (double)0.1f * level + r.Value * 1.0 * speedMultiplier;
        var turn = 2.0 + (double)0.05f * level + r.Value * (double)0.5f;
        Assert.Equal(health, e.stats.health, 4);
        Assert.Equal(health, e.baseStats.maxHealth.Value, 4);
        Assert.Equal(attack, e.stats.bulletDamage, 4);
        Assert.Equal(speed, e.baseStats.speed, 4);
        Assert.Equal(turn, e.stats.turnSpeed, 4);
        Assert.Equal(Globals.DesignToWorld(9500f), e.stats.distanceToShoot);
        // This path reads no brush row, so none is kept.
        Assert.Null(e.monsterData);
    }

    [Fact]
    public void A_missing_brush_row_ends_the_set_up_and_a_missing_stat_keeps_its_value_both_logged()
    {
        Bridge.EquipmentID = 5;
        Globals.gameModeType = GamePlayMode.Hard;
        var e = Spawn(30f, 1f, health: 100);
        // With no such row the set-up stops before touching the stats, so the spawn health of 100
        // remains.
        e.SetEnemyLevel(1, ChaserName, 99999);
        Assert.Equal(100, e.stats.health);
        Assert.Null(e.monsterData);
        Assert.Contains(Logs, l => l.Text.Contains(e.Name) && l.Text.Contains("99999") && l.Text.Contains(BuffScheme.MissingKey));

        Bridge.EquipmentID = 0;
        Globals.gameModeType = GamePlayMode.Medium;
        GameData.instance!.GetEnemy(ChaserName)!.GetDict("Stats")!.Remove("attack");
        // A recognisable value set beforehand, to show that a missing "attack" entry leaves the
        // stat alone while the others are still filled.
        e.stats.bulletDamage = 7;
        e.SetEnemyLevel(1, ChaserName, ChaserBrush);
        Assert.Equal(7, e.stats.bulletDamage);
        // Level 1 gives 50 + 10 plus up to 20 at random.
        Assert.InRange(e.stats.health, 60, 80);
        Assert.Contains(Logs, l => l.Text.Contains("\"attack\""));

        e.SetEnemyLevel(1, "NOSUCHENEMY", 0);
        Assert.Contains(Logs, l => l.Text.Contains("NOSUCHENEMY"));
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }

    // Every call ends with the Lua-set buff (+15 % attack here), so the bullet damage takes it once per call.
    [Theory]
    [InlineData(1, 1, GamePlayMode.Easy, 1, 0.5f, 1)]
    [InlineData(3, 3, GamePlayMode.Easy, 3, 1.2f, 1)]
    [InlineData(1, 1, GamePlayMode.Medium, 1, 1f, 1)]
    [InlineData(1, 1, GamePlayMode.Hard, 1, 2f, 1)]
    [InlineData(0, 1, GamePlayMode.Easy, 3, 0.275f, 1)]
    [InlineData(25, 1, GamePlayMode.Easy, 1, 0.5f, 2)]
    [InlineData(1, -1, GamePlayMode.Hard, 1, 2f, 1)]
    public void Difficulty_scales_damage_and_health_by_the_play_mode_and_the_stage_and_again_on_every_event(
        int mission, int stage, GamePlayMode mode, int playerLevel, float factor, int calls)
    {
        Bridge.EquipmentID = 5;
        Bridge.curEnemyBuffEffect = Effect(3);
        Progress.currentMission = mission;
        // A negative stage stands for having no stage row; the scaling must then log that and
        // still apply the play mode's factor.
        Globals.g_currentStageData = stage < 0 ? null : CatMainStageScheme.Instance.GetItem(stage);
        Globals.gameModeType = mode;
        Gm.player!.baseStats.level = playerLevel;
        var e = Spawn(30f, 1f);
        RandomSource.Seed(9);
        e.SetEnemyLevel(1, ChaserName, ChaserBrush);
        var row = BattleBrushEnemyScheme.Instance.GetItem(ChaserBrush);
        var roll = row.RollEnemyStats(new RandomSource(9));
        // The factor compounds with each scaling call: 0.5 applied twice leaves 0.25 of the rolled
        // health.
        var scale = Math.Pow(factor, calls);
        Assert.Equal(roll.Health * scale, e.stats.health, 4);
        Assert.Equal(roll.Health * scale, e.stats.maxHealth.Value, 4);
        // Bullet damage takes the buff along with each scaling, so two calls at 0.5 give 0.25 ×
        // 1.3225, about 0.33 of the roll.
        Assert.Equal(roll.BulletDamage * scale * Math.Pow(1.15, calls), e.stats.bulletDamage, 4);
        Assert.Equal(row.Skill * scale, e.stats.missileDamage, 4);
        // The base values stay unscaled.
        Assert.Equal(roll.Health, e.baseStats.health, 9);
        if (stage < 0) Assert.Contains(Logs, l => l.Text.Contains("no current stage row"));

        // The event scales the current values once more, not from the base: 0.25 of the roll
        // becomes 0.125.
        Observer.DispatchCustomEvent(Enemy.SET_DIFFICULTY_EVENT);
        Assert.Equal(roll.Health * scale * factor, e.stats.health, 4);
    }

    /// <summary>
    /// A negative againAfter means the buff is applied once. A negative lastsAfterLast means the
    /// change stays for good, zero that it is gone after the next frame, and a positive value is
    /// the seconds it holds, counted from the last application.
    /// </summary>
    [Theory]
    [InlineData(ShortSlowBuff, -1f, 0.6f, 0f)]
    [InlineData(SlowBuff, -1f, 0.6f, 1f)]
    [InlineData(SlowBuff, 0.5f, 0.6f, 1f)]
    [InlineData(0, -1f, 0.6f, 0f)]
    [InlineData(BoostBuff, 0.5f, 1.44f, -1f)]
    public void Buffs_change_the_speed_a_slow_for_its_whole_seconds_from_the_base_and_a_boost_for_good(
        int buffId, float againAfter, float factor, float lastsAfterLast)
    {
        // ID 0 names no row; the buff then comes from the effect that the bridge holds.
        if (buffId == 0) Bridge.curEnemyBuffEffect = Effect(4);
        var e = Spawn(60f, 1f, speed: 4f);
        e.ApplyBuff(buffId);
        if (againAfter >= 0f)
        {
            Seconds(againAfter);
            e.ApplyBuff(buffId);
        }
        // A repeated slow is taken from the base speed and does not stack, so 4 stays at 2.4. A
        // repeated boost does stack: 1.2 × 1.2 = 1.44 gives 5.76.
        Assert.Equal(4f * factor, e.stats.speed, 4);
        var slow = factor < 1f;
        Assert.Equal(slow ? Color.Blue : Color.White, BodyColor(e));
        if (lastsAfterLast < 0f)
        {
            Seconds(3f);
            Assert.Equal(4f * factor, e.stats.speed, 4);
            return;
        }
        if (lastsAfterLast > 0f)
        {
            // Looks 0.1 s before and 0.1 s after the expected end. For the slow repeated at 0.5 s
            // this also shows that the second application restarts the full second.
            Seconds(lastsAfterLast - 0.1f);
            Assert.Equal(4f * factor, e.stats.speed, 4);
            Assert.Equal(Color.Blue, BodyColor(e));
            Seconds(0.2f);
        }
        else Frames();
        Assert.Equal(4f, e.stats.speed);
        Assert.Equal(Color.White, BodyColor(e));
        Assert.Empty(e._buffTime!);
    }

    [Theory]
    [InlineData(1, "maxHealth", 1.05)]
    [InlineData(3, "bulletDamage", 1.15)]
    [InlineData(8, "bulletSpeed", 1.3)]
    [InlineData(10, "attackDistance", 1.25)]
    public void The_other_effects_multiply_their_stat_and_are_never_undone(int effectId, string stat, double factor)
    {
        Bridge.curEnemyBuffEffect = Effect(effectId);
        var e = Spawn(60f, 1f, health: 200);
        // Below the maximum on purpose, so that the refill by the max health effect can be seen.
        e.stats.health = 50;
        e.stats.bulletDamage = 10;
        e.stats.bulletSpeed = 8;
        e.stats.attackDistance = 2;
        double Read() => stat switch
        {
            "maxHealth" => e.stats.maxHealth.Value,
            "bulletDamage" => e.stats.bulletDamage,
            "bulletSpeed" => e.stats.bulletSpeed,
            _ => e.stats.attackDistance,
        };
        var before = Read();
        e.ApplyBuff(0);
        Seconds(1f);
        Assert.Equal(before * factor, Read(), 4);
        // Raising the maximum also fills the health up to it: from 50 to 200 × 1.05 = 210.
        if (stat == "maxHealth") Assert.Equal(200 * factor, e.stats.health, 4);
    }

    [Fact]
    public void A_burning_ticks_after_each_interval_shows_its_flame_and_a_killing_tick_goes_through_the_kill_step_once()
    {
        var e = Spawn(60f, 1f, health: 50);
        // Set before the buff, because the flame is placed at this offset as a child of the enemy.
        e.offset = new System.Numerics.Vector2(0.3f, 0.5f);
        var kills = Gm.killsThisRun;
        e.ApplyBuff(BurnBuff);
        var flame = e._flameObject!;
        Assert.True(flame.ActiveSelf);
        Assert.Same(e.Transform, flame.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(0.3f, 0.5f, 0f), flame.Transform.LocalPosition);
        // The first tick comes only after a full interval, so nothing is lost yet at 0.9 s.
        Seconds(0.9f);
        Assert.Equal(50, e.stats.health);
        Seconds(0.2f);
        Assert.Equal(20, e.stats.health);
        Assert.False(e.isDestroyed);
        // The second tick takes 30 from the remaining 20 and kills.
        Seconds(1f);
        Assert.True(e == null);
        Assert.DoesNotContain(e, Shared.enemyList);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        // One more interval passes to show that no further tick hits the dead enemy: the kill and
        // the sound count once.
        Seconds(1f);
        Assert.Equal(1, DeathSounds());
    }

    [Fact]
    public void A_burning_tick_below_one_second_hits_every_step_and_the_flame_goes_out_with_the_buff()
    {
        var e = Spawn(60f, 1f, health: 1000);
        e.ApplyBuff(FastBurnBuff);
        Frames(3);
        // Three steps, three hits of 10: an interval this short hits on each step.
        Assert.Equal(970, e.stats.health);
        Seconds(2.2f);
        var left = e.stats.health;
        // About 60 hits in all, counting the first three, with a margin of two either way, so 380
        // to 420 health is left.
        Assert.InRange(left, 1000 - 10 * 62, 1000 - 10 * 58);
        Assert.False(e._flameObject!.ActiveSelf);
        Seconds(1f);
        Assert.Equal(left, e.stats.health);
    }

    [Fact]
    public void A_burning_handed_over_by_Lua_lasts_to_the_next_step_and_never_looks_up_a_buff_row()
    {
        // Set before the level set-up, which ends by applying the bridge's effect; no ApplyBuff
        // call is needed here.
        Bridge.curEnemyBuffEffect = Effect(5);
        Bridge.EquipmentID = 5;
        var e = Spawn(60f, 1f, health: 100);
        e.SetEnemyLevel(1, ChaserName, ChaserBrush);
        Assert.True(e._flameObject!.ActiveSelf);
        // Held with no time left, so the next step removes it and puts the flame out.
        Assert.Equal(0f, e._buffTime![5]);
        Frames();
        Assert.Empty(e._buffTime);
        Assert.False(e._flameObject.ActiveSelf);
        Assert.DoesNotContain(Errors, t => t.Contains("Exception") || t.Contains(BuffScheme.MissingKey));
    }

    [Fact]
    public void An_unknown_buff_is_logged_with_the_enemy_and_changes_nothing()
    {
        var e = Spawn(60f, 1f, speed: 4f);
        e.ApplyBuff(424242);
        Assert.Equal(4f, e.stats.speed);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains(e.Name) && l.Text.Contains("424242") && l.Text.Contains(BuffScheme.MissingKey));
        // Removing a buff the enemy does not hold is only logged, with the ID added to the fixed
        // warning text.
        e.RemoveBuff(424242);
        Assert.Contains(Logs, l => l.Text == Enemy.RemoveBuffWarning + 424242);
    }

    // The buff's timers are made when the enemy wakes: a freshly spawned enemy's first slow makes no table.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_fresh_enemys_first_timed_buff_makes_no_table()
    {
        // An earlier enemy goes through the same buff first, so that one-time allocations are not
        // charged to the measured runs.
        var warm = Spawn(60f, 1f, speed: 4f);
        Frames();
        warm.ApplyBuff(SlowBuff);
        // Each run slows an enemy of its own, freshly spawned.
        AllocationRuns.Fresh(() =>
        {
            var e = Spawn(62f, 1f, speed: 4f);
            // Lets the new enemy's first frame pass before the reading, so only ApplyBuff lies
            // between the two byte counts. The asserts come after the second reading because they
            // may allocate themselves.
            Frames();
            var before = GC.GetAllocatedBytesForCurrentThread();
            e.ApplyBuff(SlowBuff);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(4f * 0.6f, e.stats.speed, 4);
            Assert.Single(e._buffTime!);
            return bytes;
        }).AssertClean();
    }
}
