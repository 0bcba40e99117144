using Game.Data;
using Game.Enemies;
using Game.Foundation;

namespace Game.Tests.Content;

/// <summary>
/// The second half of the sample campaign (missions 10 to 33 repeat the plans of missions 1 to 9) rises step by
/// step: the factor the enemies' health and damage take at Easy (the difficulty a campaign battle starts at) and at
/// Hard, the stage's gold, and its prizes; and each mission is harder than the first-half mission whose plan it plays.
/// </summary>
[Collection("Game")]
public sealed class CampaignRiseTests(BuiltTables content) : IClassFixture<BuiltTables>
{
    private const int FirstRising = 10;
    private const int LastMission = 33;

    /// <summary>The smallest rise of the enemies' factor from one mission to the next.</summary>
    private const float FactorStep = 0.01f;

    /// <summary>The sample player's base level (the Easy factor of a level-scaled stage is multiplied by it).</summary>
    private const float PlayerLevel = 1f;

    private Dictionary<int, CatMainStage.Types.Item> Stages => content.Table<CatMainStage>("CatMainStage").Items.ToDictionary(s => s.Id);

    /// <summary>
    /// The factor the battle gives a mission's enemies at <paramref name="mode"/>: the stage's coefficient, taken a
    /// second time by the brush enemies of the mission that scales them twice when its plan has brushes.
    /// </summary>
    private float EnemyFactor(CatMainStage.Types.Item stage, GamePlayMode mode)
    {
        var factor = StageRules.DifficultyCoefficient(stage, stage.Id, mode, Enemy.DIFFICULTY_EASY, Enemy.DIFFICULTY_HARD, PlayerLevel);
        var plans = content.Table<MissionInfo>("MissionInfo").Items.ToDictionary(m => m.MissionID);
        if (stage.Id == Enemy.DOUBLE_SCALED_MISSION && plans[stage.GetMissionKey(mode)!].HasBrushes)
            factor *= StageRules.DifficultyCoefficient(stage, stage.Id, mode, Enemy.DOUBLE_SCALED_EASY, Enemy.DIFFICULTY_HARD, PlayerLevel);
        return factor;
    }

    [Theory]
    [InlineData(GamePlayMode.Easy)]
    [InlineData(GamePlayMode.Hard)]
    public void The_enemies_grow_stronger_from_mission_to_mission_and_beyond_the_mission_whose_plan_they_repeat(GamePlayMode mode)
    {
        var stages = Stages;
        var problems = new List<string>();
        for (var n = FirstRising; n <= LastMission; n++)
        {
            var f = EnemyFactor(stages[n], mode);
            var before = EnemyFactor(stages[n - 1], mode);
            if (n > FirstRising && f < before + FactorStep - 1e-4f) problems.Add($"mission {n}: {f:0.###} after {before:0.###}");
            // The first-half missions that play the same plan at this difficulty.
            var key = stages[n].GetMissionKey(mode);
            foreach (var original in stages.Values.Where(s => s.Id is > 0 and < FirstRising && s.GetMissionKey(mode) == key))
                if (f <= EnemyFactor(original, mode)) problems.Add($"mission {n}: {f:0.###}, not above mission {original.Id} ({EnemyFactor(original, mode):0.###}) of the same plan {key}");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Gold_and_every_prize_rise_from_mission_to_mission()
    {
        var stages = Stages;
        var prizes = content.Table<PrizeTable>("PrizeTable").Items.ToDictionary(p => p.Id);
        var problems = new List<string>();
        for (var n = FirstRising + 1; n <= LastMission; n++)
        {
            var (now, before) = (stages[n], stages[n - 1]);
            if (now.MaxGold <= before.MaxGold) problems.Add($"mission {n}: gold {now.MaxGold} after {before.MaxGold}");
            var slots = new[] { ("first clear", now.FirstPrize, before.FirstPrize) }
                .Concat(new[] { GamePlayMode.Easy, GamePlayMode.Medium, GamePlayMode.Hard }
                    .Select(m => (m.ToString(), now.GetPrizeId(false, m), before.GetPrizeId(false, m))));
            foreach (var (slot, id, previous) in slots)
            {
                var goods = Goods(prizes[id]);
                var earlier = Goods(prizes[previous]);
                // The same goods as the mission before, none fewer, and more of them in all.
                if (!goods.Keys.ToHashSet().SetEquals(earlier.Keys) || goods.Any(g => g.Value < earlier[g.Key]) || goods.Values.Sum() <= earlier.Values.Sum())
                    problems.Add($"mission {n} {slot}: prize {id} ({Text(goods)}) after prize {previous} ({Text(earlier)})");
            }
        }
        Assert.Empty(problems);
    }

    private static Dictionary<int, int> Goods(PrizeTable.Types.Item prize)
    {
        var goods = new Dictionary<int, int>();
        for (var k = 1; k <= PrizeTable.Types.Item.GoodsFieldCount; k++)
        {
            var text = prize.GetGoods(k);
            if (text.Length == 0) continue;
            var f = text.Split(';');
            goods[int.Parse(f[0])] = int.Parse(f[1]);
        }
        return goods;
    }

    private static string Text(Dictionary<int, int> goods) => string.Join(", ", goods.Select(g => $"{g.Key}×{g.Value}"));
}
