/*
 * Checks the rules that turn raw table rows into game values: drops, waves and stages, difficulty,
 * buffs, skill cooldowns, levels, enemy spawns and prizes. Many tests build a row in memory and
 * call its methods directly. Those that need a lookup first put a table under its file name, and
 * the scheme reads it on first use. Random results are fixed by passing in the rolls, the draw or
 * a seeded source. Bad or missing fields are mostly expected to be skipped or replaced by a
 * default, often with a warning.
 */
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Tests.Data;

[Collection("Game")]
public sealed class RowRuleTests : TableTestBase
{
    /// <summary>
    /// Goods holds entries divided by | with four fields divided by semicolons. The last three are
    /// the item, its count and its threshold; the first may be any text. Id 9 is what the lookup
    /// test asks for later.
    /// </summary>
    private static CatDrop.Types.Item Drop(string goods, int limit = 1) => new() { Id = 9, Goods = goods, Limit = limit };

    [Theory]
    [InlineData(0, new[] { 101, 101, 101 })]
    [InlineData(4999, new[] { 101, 101, 101 })]
    [InlineData(5000, new[] { 102 })]
    [InlineData(7999, new[] { 102 })]
    [InlineData(8000, new int[0])]
    [InlineData(9999, new int[0])]
    public void ARollTakesTheFirstEntryWhoseThresholdIsAboveIt(int roll, int[] expected)
    {
        // The threshold itself is excluded. With 5000 and 8000, a roll of 4999 takes the first
        // entry, 5000 to 7999 take the second, and 8000 and above take nothing.
        var items = new List<int>();
        Drop("0;101;3;5000|0;102;1;8000").ApplyRolls([roll], 0, items);
        Assert.Equal(expected, items);
    }

    [Fact]
    public void RollsAreIndependentLaterLowerThresholdsAreNeverTakenAndTheCapEndsTheDrop()
    {
        var items = new List<int>();
        var row = Drop("0;101;3;5000|0;102;1;8000", 2);
        // The result counts the items added, not the rolls: two rolls of three items give 6.
        Assert.Equal(6, row.ApplyRolls([10, 20], 0, items));
        Assert.Equal(Enumerable.Repeat(101, 6), items);

        items.Clear();
        // Entries are tried in written order. The roll 100 lies below both thresholds but still
        // takes the first, so a later entry with a lower threshold cannot be reached.
        Assert.Equal(6, Drop("x;101;3;5000|x;102;1;4000").ApplyRolls([4500, 100], 0, items));
        Assert.Equal(Enumerable.Repeat(101, 6), items);

        items.Clear();
        // The second argument is the number already dropped, with a cap at 300. Starting from 299,
        // one item of the three fits and the rest of the drop ends there.
        Assert.Equal(1, row.ApplyRolls([0, 0], 299, items));
        Assert.Equal([101], items);
        Assert.Equal(0, row.ApplyRolls([0], 300, items));
    }

    [Fact]
    public void TheRowDrawsItsLimitOfRollsAndZeroMakesNothing()
    {
        var items = new List<int>();
        Assert.Equal(0, Drop("0;101;1;10000", 0).Roll(new RandomSource(1), 0, items));
        Assert.Equal(5, Drop("0;101;1;10000", 5).Roll(new RandomSource(1), 0, items));
        // The large negative start keeps the cap on items out of the way. Each roll yields one
        // item, so the result shows that the number of rolls is held to MaxRolls even for a huge
        // limit.
        Assert.Equal(DropRules.MaxRolls, Drop("0;101;1;10000", int.MaxValue).Roll(new RandomSource(1), -100000, items));
    }

    [Theory]
    [InlineData("")]
    [InlineData("|")]
    [InlineData("0;101;3")]
    [InlineData("0;abc;3;5000")]
    [InlineData("0;101;three;5000")]
    [InlineData("0;101;3;")]
    public void EntriesThatCannotBeReadAreLeftOut(string bad)
    {
        // The bad entry comes first, so the test also shows that reading carries on to the good
        // entry after it.
        var row = Drop(bad + "|0;102;2;10000");
        Assert.Equal([new DropEntry(102, 2, 10000)], row.Entries);
        var items = new List<int>();
        row.ApplyRolls([0], 0, items);
        Assert.Equal([102, 102], items);
    }

    [Fact]
    public void ADropIdBelowOneReadsNoRowAndAnUnknownOneDropsNothing()
    {
        Pb.Put("CatDrop", new CatDrop { Items = { Drop("0;101;1;10000") } });
        var items = new List<int>();
        Assert.Equal(0, DropRules.RollDrop(0, new RandomSource(3), 0, items));
        // The count is taken before any valid id is used, so it proves that id 0 returns without
        // loading the table.
        Assert.Equal(0, Pb.Reads("CatDrop"));
        Assert.Equal(0, DropRules.RollDrop(8, new RandomSource(3), 0, items));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("id dont exist:8"));
        Assert.Equal(1, DropRules.RollDrop(9, new RandomSource(3), 0, items));
    }

    [Fact]
    public void WaveRecordsAreFiledByKeyAndBadRecordsSkipped()
    {
        // Wave3 has a field that is no number, Wave4 too few fields and the second Wave1 a key
        // already used; these make the three warnings. The extra field of Wave2, the empty record
        // and the spaces around 7 pass without one.
        var row = new MissionInfo.Types.Item { MissionID = "M1", WaveInfo = "Wave1;10;50|Wave2;20;80;extra|Wave3;x;1|Wave4;5|Wave1;99;99||Wave5; 7 ;0" };
        var waves = row.ParseWaveInfo();
        Assert.Equal(["Wave1", "Wave2", "Wave5"], waves.Keys);
        // The first record with a key wins, so 99 and 99 are ignored.
        Assert.Equal((10, 50), (waves["Wave1"].EnemyCount, waves["Wave1"].RewardCoins));
        Assert.Equal((20, 80), (waves["Wave2"].EnemyCount, waves["Wave2"].RewardCoins));
        Assert.Equal(7, waves["Wave5"].EnemyCount);
        Assert.Equal(3, LogTexts(LogLevel.Warning).Count(t => t.Contains("M1 WaveInfo")));

        // Both -1 and an empty field mean that there are no waves.
        Assert.Empty(new MissionInfo.Types.Item { WaveInfo = "-1" }.ParseWaveInfo());
        Assert.Empty(new MissionInfo.Types.Item().ParseWaveInfo());
        // Records that do not include Wave1 bring a warning naming the mission.
        new MissionInfo.Types.Item { MissionID = "M2", WaveInfo = "Wave2;1;1" }.ParseWaveInfo();
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("M2") && t.Contains("Wave1"));
    }

    [Fact]
    public void StageRecordsCarryTheirSevenFields()
    {
        var row = new MissionInfo.Types.Item
        {
            MissionID = "M",
            StageID = "Stage1;EnemyBuilding;800;400;-1;TRUE;-1|Stage2;Kill;0;1200;6;true;12|Stage3;Kill;1;2;3;TRUE|Stage4;Kill;a;2;3;TRUE;1",
        };
        // Stage3 has six fields and Stage4 a letter where a number belongs, so both are dropped
        // while the stages before them are kept.
        var stages = row.ParseStageInfo();
        Assert.Equal(["Stage1", "Stage2"], stages.Keys);
        var s1 = stages["Stage1"];
        Assert.Equal(("EnemyBuilding", 800, 400, -1, true, -1), (s1.Mission, s1.SpawnDistance, s1.BoundaryDistance, s1.AllowBoundaryFollow, s1.DestroyAll, s1.EnemyInfoID));
        var s2 = stages["Stage2"];
        // Flags are matched exactly: Stage2 has true in small letters, which counts as false.
        Assert.Equal((6, false, 12), (s2.AllowBoundaryFollow, s2.DestroyAll, s2.EnemyInfoID));
        Assert.Empty(new MissionInfo.Types.Item { StageID = "-1" }.ParseStageInfo());
    }

    [Fact]
    public void MissionFlagsAreExact()
    {
        Assert.True(new MissionInfo.Types.Item { RepeatEnemies = "TRUE", EnemyInfoes = { 3 } }.Repeats);
        Assert.False(new MissionInfo.Types.Item { RepeatEnemies = "true" }.Repeats);
        // A -1 in first place means no brushes, even when a valid id follows it.
        Assert.False(new MissionInfo.Types.Item { EnemyInfoes = { -1, 4 } }.HasBrushes);
        Assert.False(new MissionInfo.Types.Item().HasBrushes);
        Assert.True(new MissionInfo.Types.Item { EnemyInfoes = { 4 } }.HasBrushes);
    }

    [Theory]
    [InlineData(GamePlayMode.Easy, 0, 1f, 0.5f)]
    [InlineData(GamePlayMode.Medium, 0, 1f, 1f)]
    [InlineData(GamePlayMode.Hard, 0, 1f, 2f)]
    [InlineData(GamePlayMode.Easy, 3, 4f, 2f)]
    [InlineData(GamePlayMode.Easy, 4, 4f, 2f)]
    [InlineData(GamePlayMode.Hard, 3, 4f, 2f)]
    public void TheStagesCoefficientsReplaceTheEnemysOutsideTheTutorial(GamePlayMode mode, int frontType, float baseLevel, float expected)
    {
        // The enemy's own coefficients are both 9, so using them by mistake would show at once.
        // Hard gives the last entry, 2, even at base level 4, and Medium gives 1, not the middle
        // entry 1.5. Easy with front type 3 or 4 gives 4 × 0.5 = 2.
        var stage = new CatMainStage.Types.Item { Id = 5, FrontType = frontType, DiffLevels = { 0.5f, 1.5f, 2f } };
        Assert.Equal(expected, StageRules.DifficultyCoefficient(stage, 5, mode, 9f, 9f, baseLevel));
    }

    [Fact]
    public void TheEnemysOwnCoefficientsApplyInTheTutorialWithoutAStageOrWithTooFewLevels()
    {
        var stage = new CatMainStage.Types.Item { Id = 5, DiffLevels = { 0.5f, 1.5f, 2f } };
        // A second argument of 0 stands for the tutorial, where the stage's levels are ignored.
        // The enemy's first coefficient then serves Easy and, as the next check shows, its second
        // serves Hard.
        Assert.Equal(0.8f, StageRules.DifficultyCoefficient(stage, 0, GamePlayMode.Easy, 0.8f, 1.2f, 1f));
        Assert.Equal(1.2f, StageRules.DifficultyCoefficient(null, 3, GamePlayMode.Hard, 0.8f, 1.2f, 1f));
        // Two levels are too few. The enemy's value is used in their place and the warning names
        // the row.
        var short_ = new CatMainStage.Types.Item { Id = 6, DiffLevels = { 0.5f, 1.5f } };
        Assert.Equal(1.2f, StageRules.DifficultyCoefficient(short_, 3, GamePlayMode.Hard, 0.8f, 1.2f, 1f));
        Assert.Contains(LogTexts(LogLevel.Warning), t => t.Contains("CatMainStage 6"));
    }

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(2, 2f)]
    [InlineData(3, 0.5f)]
    [InlineData(5, 0.5f)]
    [InlineData(-1, 0.5f)]
    [InlineData(int.MinValue, 0.5f)]
    public void TheGameSpeedIsTheEntryAtTheIndexOrEntryZeroOutsideTheList(int index, float expected)
    {
        // Index 3 is one past the last entry and falls back to entry 0, as negative indexes do.
        // The method returns false only when there are no entries, as checked at the end.
        var stage = new CatMainStage.Types.Item { DiffLevels = { 0.5f, 1.5f, 2f } };
        Assert.True(stage.TryGetGameSpeed(index, out var speed));
        Assert.Equal(expected, speed);
        Assert.False(new CatMainStage.Types.Item().TryGetGameSpeed(index, out _));
    }

    [Fact]
    public void StageKeysPrizesAndDropsFollowTheDifficulty()
    {
        var one = new CatMainStage.Types.Item { Maps = { "A" } };
        var three = new CatMainStage.Types.Item { Maps = { "A", "B", "C" }, FirstPrize = 70, PrizeIDs = { 1, 2, 3 }, PrizeLoopIds = { 0, 0, 9 }, GeneralDrop = "0;0;7" };
        // A single map serves every difficulty; with three maps the difficulty picks one, so
        // Medium gives B.
        Assert.Equal("A", one.GetMissionKey(GamePlayMode.Hard));
        Assert.Equal("B", three.GetMissionKey(GamePlayMode.Medium));
        Assert.Null(new CatMainStage.Types.Item().GetMissionKey(GamePlayMode.Easy));
        // The first prize is 70 whatever the difficulty. Later prizes and loop prizes are picked
        // by position: Easy first, Medium second, Hard third.
        Assert.Equal((70, 2, 0, 9), (three.GetPrizeId(true, GamePlayMode.Medium), three.GetPrizeId(false, GamePlayMode.Medium), three.GetPrizeLoopId(GamePlayMode.Easy), three.GetPrizeLoopId(GamePlayMode.Hard)));
        Assert.Equal(0, one.GetPrizeId(false, GamePlayMode.Hard));

        var drops = three.SplitGeneralDrop();
        Assert.Equal((0, 0, 7), (StageRules.StageDropId(drops, GamePlayMode.Easy), StageRules.StageDropId(drops, GamePlayMode.Medium), StageRules.StageDropId(drops, GamePlayMode.Hard)));
        // Text that is no number and a missing list both give 0, meaning no drop.
        Assert.Equal(0, StageRules.StageDropId(["x"], GamePlayMode.Easy));
        Assert.Equal(0, StageRules.StageDropId(null, GamePlayMode.Hard));

        Assert.True(new CatMainStage.Types.Item { ChapMonster = "1" }.MakesSurvival(4));
        Assert.False(new CatMainStage.Types.Item { ChapMonster = "1" }.MakesSurvival(0));
    }

    [Fact]
    public void FightSkillHoldsThePlayersListThenTheEnemies()
    {
        var stage = new CatMainStage.Types.Item { FightSkill = "1000001;1000002|2000001;x" };
        // The bar divides the player's ids from the enemies'. An unreadable id such as x is left
        // out alone, but a text without the bar makes the whole call fail.
        Assert.True(stage.TryGetFightSkills(out var player, out var enemy));
        Assert.Equal([1000001, 1000002], player);
        Assert.Equal([2000001], enemy);
        Assert.False(new CatMainStage.Types.Item().TryGetFightSkills(out _, out _));
        Assert.False(new CatMainStage.Types.Item { FightSkill = "1000001" }.TryGetFightSkills(out _, out _));
    }

    [Fact]
    public void FlatAndShareRowsOfHealthAndAttackReplaceTheirLikeWhileOtherCodesPileUp()
    {
        var applied = new List<BuffEffect.Types.Item>();
        BuffEffect.Types.Item Row(int id, int code, int mode, int amount) => new() { Id = id, Param1 = code, Param2 = mode, Param3 = amount };
        BuffRules.AddApplied(applied, Row(1, 1, 1, 500));
        BuffRules.AddApplied(applied, Row(2, 1, 2, 1000));
        BuffRules.AddApplied(applied, Row(3, 2, 1, 40));
        BuffRules.AddApplied(applied, Row(4, 24, 1, 5));
        BuffRules.AddApplied(applied, Row(5, 24, 1, 5));
        // Row 6 has the same code and mode as row 1, so it replaces that row and goes to the end.
        // Row 2 shares the code but not the mode and stays, while the two rows with code 24 stay
        // side by side.
        BuffRules.AddApplied(applied, Row(6, 1, 1, 500));
        Assert.Equal([2, 3, 4, 5, 6], applied.Select(r => r.Id));
        // Had row 1 remained, the flat amounts would add up to 1000.
        Assert.Equal(500, applied.Where(r => r.Param1 == 1 && r.Param2 == 1).Sum(r => r.Param3));
    }

    [Fact]
    public void AnEnemyBuffWithAnEmptyFirstSlotNamesNoEffectAndNeedsNoLookup()
    {
        Pb.Put("BuffEffect", new BuffEffect { Items = { new BuffEffect.Types.Item { Id = 7, Param1 = 18, Param3 = -3000, Param7 = 999 } } });
        // The effect sits in the second slot. The enemy lookup uses the first slot and can answer
        // null without opening the table, while the player's list still includes id 7.
        var empty = new Buff.Types.Item { Id = 1000001, EffectID2 = 7 };
        Assert.Null(empty.GetEnemyEffect());
        Assert.Equal(0, Pb.Reads("BuffEffect"));
        Assert.Equal([7], empty.PlayerEffectIds());

        var slow = new Buff.Types.Item { Id = 1000002, EffectID1 = 7, KeepTime = 1500, MaxTime = 999 };
        var effect = slow.GetEnemyEffect()!;
        // Fractions are stored in ten-thousandths: -3000 becomes -0.3. The interval of 999
        // milliseconds is cut to whole seconds and so gives 0.
        Assert.Equal((BuffEffectCode.Speed, -0.3f, 0), (effect.Code, effect.Fraction, effect.BurnIntervalSeconds));
        // Times are cut down, not rounded: 1500 ms gives 1 second and 999 ms gives 0.
        Assert.Equal((1, 0), (slow.SlowSeconds, slow.BurnSeconds));
        Assert.Null(new Buff.Types.Item { EffectID1 = 8 }.GetEnemyEffect());
        // The lowest buff id is 1000000 itself.
        Assert.True(BuffRules.IsBuffId(1000000));
        Assert.False(BuffRules.IsBuffId(999999));
    }

    [Fact]
    public void SkillRowsGiveTheirBuffCooldownAndReportKind()
    {
        var row = new CatSkill.Types.Item { Id = 1010, Type = 1, Cd = 20000, MinCD = 5000, Buff = "1000003" };
        Assert.True(row.TryGetBuffId(out var buff));
        Assert.Equal(1000003, buff);
        // The buff id is stored as text, so a word or an empty field gives false and not an
        // exception.
        Assert.False(new CatSkill.Types.Item { Buff = "ice" }.TryGetBuffId(out _));
        Assert.False(new CatSkill.Types.Item().TryGetBuffId(out _));
        Assert.Equal(19, row.DamageReportType);
        Assert.Equal(16, new CatSkill.Types.Item { Id = 5, Type = 16 }.DamageReportType);
        Assert.True(row.IsTopLevel);
        Assert.Equal(4112, CatSkill.Types.Item.WhiteCatBGunId(2));
        // Times are in ten-thousandths of a second, so Cd is 2 seconds and MinCD 0.5. Reductions
        // cannot push the result below MinCD, and a negative reduction cannot raise it above Cd.
        Assert.Equal(1f, row.MainGunCooldown(10000, 0f));
        Assert.Equal(0.5f, row.MainGunCooldown(30000, 10000f));
        Assert.Equal(2f, row.MainGunCooldown(-10000, 0f));
    }

    [Fact]
    public void ALevelRowTheTableLacksAddsNothingAndIsReportedOnce()
    {
        Pb.Put("CatsKillLevelUp", new CatsKillLevelUp
        {
            Items =
            {
                new CatsKillLevelUp.Types.Item { Id = 1, ExpSkill = 10 },
                new CatsKillLevelUp.Types.Item { Id = 3, ExpSkill = 30 },
            },
        });
        var scheme = CatsKillLevelUpScheme.Instance;
        // Level 2 has no row, so the sum is 10 + 30 = 40. The second call gives the same result
        // but must not repeat the warning.
        Assert.Equal(40f, scheme.SumExpSkill(3));
        Assert.Equal(40f, scheme.SumExpSkill(3));
        Assert.Equal(1, LogCount(LogLevel.Warning, "CatsKillLevelUp: levels 1 to 3 have only 2 rows; the missing ones add nothing"));
        // The sum tolerates the gap, but asking for the missing row directly still throws.
        Assert.Throws<SchemeException>(() => scheme.GetItem(2));
    }

    [Fact]
    public void TheExperienceOfALevelIsTheSumOfTheLevelsFromOne()
    {
        Pb.Put("CatsKillLevelUp", new CatsKillLevelUp
        {
            Items =
            {
                new CatsKillLevelUp.Types.Item { Id = 0, ExpSkill = 1000 },
                new CatsKillLevelUp.Types.Item { Id = 1, ExpSkill = 10 },
                new CatsKillLevelUp.Types.Item { Id = 2, ExpSkill = 20 },
                new CatsKillLevelUp.Types.Item { Id = 3, ExpSkill = 30 },
                new CatsKillLevelUp.Types.Item { Id = 2, ExpSkill = 25 },
            },
        });
        var scheme = CatsKillLevelUpScheme.Instance;
        // Row 0 is never added; its 1000 would stand out. For id 2 the later row wins, so level 3
        // gives 10 + 25 + 30 = 65.
        Assert.Equal((0f, 10f, 65f), (scheme.SumExpSkill(0), scheme.SumExpSkill(1), scheme.SumExpSkill(3)));
        // Levels beyond the last row add nothing, and the call has to finish without stepping
        // through two billion of them.
        Assert.Equal(65f, scheme.SumExpSkill(int.MaxValue));
        Assert.Equal(1, Pb.Reads("CatsKillLevelUp"));
    }

    [Fact]
    public void BrushRowsGiveSpawnKeysDelaysAndStats()
    {
        var row = new BattleBrushEnemy.Types.Item
        {
            Id = 4, EnemyName = "KALDORIN", Type = 3, DelayTime = "1.5", Count = 5, BossSolo = "TRUE",
            Hp = 1000, PhysicsAttack = 50, MoveSpeed = 25000, TurnSpeed = 10000, AttackRate = 1500, PrizeID = 7, MoveType = 2, MoveParams = { 3, 2, 4, 6 },
        };
        // The type is joined to the name for this enemy, whereas BEE with the same type keeps its
        // plain name in the last check.
        Assert.Equal(("KALDORIN3", true, true, false), (row.SpawnKey, row.IsBoss, row.IsBossSolo, row.HasBossZoom));
        Assert.True(row.TryGetDelaySeconds(out var delay));
        Assert.Equal(1.5f, delay);
        Assert.False(new BattleBrushEnemy.Types.Item { DelayTime = "soon" }.TryGetDelaySeconds(out _));
        // A negative delay is refused just like text that is no number.
        Assert.False(new BattleBrushEnemy.Types.Item { DelayTime = "-1" }.TryGetDelaySeconds(out _));
        // The row's count is multiplied by the argument: 5 × 2 = 10.
        Assert.Equal(10, row.SpawnsPerPass(2));
        Assert.True(row.TryGetChainCount(out var chains));
        Assert.Equal(3, chains);
        // The row has four move parameters; an index past them gives 0 instead of throwing.
        Assert.Equal(0f, row.MoveParam(9));

        // The fixed seed makes the 50 draws repeatable. Health 1000 and turn speed 10000, read as
        // 1, may each vary by a tenth either way.
        var random = new RandomSource(42);
        for (var i = 0; i < 50; i++)
        {
            var s = row.RollEnemyStats(random);
            Assert.InRange(s.Health, 900, 1100);
            Assert.InRange(s.TurnSpeed, 0.9f, 1.1f);
            // These fields do not vary. Speed is in ten-thousandths, so 25000 gives 2.5, while the
            // attack rate is in thousandths, so 1500 gives 1.5.
            Assert.Equal((2.5f, 1.5f, 7), (s.Speed, s.ShootingInterval, s.PrizeId));
        }
        // Structures take the health exactly as the row has it, without the random spread.
        Assert.Equal(1000, row.StructureStats().Health);
        Assert.Equal("BEE", new BattleBrushEnemy.Types.Item { EnemyName = "BEE", Type = 3 }.SpawnKey);
    }

    [Fact]
    public void BrushListsFileByQueueNameAndSkipUnknownIdsAndRepeatedNames()
    {
        Pb.Put("BattleBrushEnemy", new BattleBrushEnemy
        {
            Items =
            {
                new BattleBrushEnemy.Types.Item { Id = 1, EnemyNumber = "Enemy1" },
                new BattleBrushEnemy.Types.Item { Id = 2, EnemyNumber = "Enemy2" },
                new BattleBrushEnemy.Types.Item { Id = 3, EnemyNumber = "Enemy1" },
            },
        });
        // Id 99 has no row and row 3 repeats the queue name of row 1, which makes two warnings.
        // The first row filed under a name stays.
        var filed = BattleBrushes.FileList([2, 1, 99, 3], false);
        Assert.Equal((2, 1), (filed["Enemy2"].Id, filed["Enemy1"].Id));
        Assert.Equal(2, filed.Count);
        // A list that starts with -1 counts as empty, so the valid id 1 behind it is not filed.
        Assert.Empty(BattleBrushes.FileList([-1, 1], false));
        Assert.Equal(2, LogTexts(LogLevel.Warning).Count(t => t.StartsWith("BattleBrushes")));
    }

    [Theory]
    [InlineData(3, 3, 10000, 1, 0.9999f, true)]
    [InlineData(3, 3, 5000, 1, 0.5f, true)]
    [InlineData(3, 3, 5000, 1, 0.5001f, false)]
    [InlineData(1, 1, 10000, 1, 0f, false)]
    [InlineData(3, 4, 10000, 1, 0f, false)]
    [InlineData(3, 3, 10000, 0, 0f, false)]
    public void SurvivalBonusComesInItsWaveByChance(int wave, int counter, int prob, int number, float draw, bool expected)
    {
        // The wave must equal the counter, the number must be above zero, and wave 1 brings
        // nothing. The chance includes its limit: 5000 of 10000 allows a draw of 0.5 but not
        // 0.5001.
        var row = new MonsterGold.Types.Item { Wave = wave, Prob = prob, Number = number, StopTime = 2999 };
        Assert.Equal(expected, row.BringsBonus(counter, draw));
        // Milliseconds are cut to whole seconds, so 2999 gives 2.
        Assert.Equal(2, row.HoverSeconds);
    }

    [Fact]
    public void ConstantsSidekicksAndPrizesReadTheirFields()
    {
        Pb.Put("ConstValue", new ConstValue { Items = { new ConstValue.Types.Item { Id = 128, Value = 0 } } });
        Assert.True(ConstValueScheme.Instance.AllowsCameraShake(0));
        Assert.False(ConstValueScheme.Instance.AllowsCameraShake(1));

        // The text M7 in HCtips is the key that leads from this row to its row in the monster
        // table, so both must be present for the lookup to succeed.
        Pb.Put("Medicament", new Medicament { Items = { new Medicament.Types.Item { Id = 50, GroupID = 903, HCtips = "M7" } } });
        Pb.Put("MonsterNew", new MonsterNew { Items = { new MonsterNew.Types.Item { Id = "M7", PhysicsAttack = 35.5 } } });
        Assert.True(MonsterNewScheme.Instance.TryGetSidekickRows("50", out var item, out var monster));
        Assert.Equal((2, 35.5, true), (item.SidekickIndex, monster.PhysicsAttack, item.HasOwnModel));
        // An empty text, a word and an id without a row all return false, so the caller need not
        // check the text first.
        Assert.False(MonsterNewScheme.Instance.TryGetSidekickRows("", out _, out _));
        Assert.False(MonsterNewScheme.Instance.TryGetSidekickRows("fifty", out _, out _));
        Assert.False(MonsterNewScheme.Instance.TryGetSidekickRows("51", out _, out _));

        var prize = new PrizeTable.Types.Item { Id = 1, Goods40 = "last", PrizeIDs = "p" };
        // An unset column and a column number past 40 both read as empty text, never null.
        Assert.Equal(("last", "", ""), (prize.GetGoods(40), prize.GetGoods(1), prize.GetGoods(41)));
    }
}
