/*
 * Feeds the factory one brush at a time, with its own queue disabled in the constructor, and
 * checks the tower that each call adds to the shared enemy list.
 */
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>The enemy factory's brush rows of the two electric towers: both are set up as type 1.</summary>
[Collection("Game")]
public sealed class ElectricFactoryTests : FactoryTestBase, IClassFixture<BuiltTables>
{
    public ElectricFactoryTests(BuiltTables content)
        : base(content)
    {
        FixtureBrushes(false);
        StartBattle();
        Factory.SetEnabled(false);
    }

    /// <summary>
    /// Finds the new enemy by comparing the list with a snapshot taken before the call; null means
    /// nothing was added, and two or more new enemies make SingleOrDefault throw.
    /// </summary>
    private Enemy? Generate(BattleBrushEnemy.Types.Item brush)
    {
        var before = Shared.enemyList.ToHashSet();
        Factory.GenerateEnemy(brush);
        return Shared.enemyList.SingleOrDefault(e => !before.Contains(e));
    }

    [Fact]
    public void The_stone_and_electric_tower_brushes_set_up_type_1_towers()
    {
        // Both static types start at 2, so the 1 found on each tower cannot be a left-over value.
        StoneTower.towerType = 2;
        ElectricTower.TowerType = 2;
        var stone = Assert.IsType<StoneTower>(Generate(Brush(1, 1, StagesTemplates.StoneTowerName)));
        Assert.True(stone.initialized);
        Assert.Equal(1, stone.type);
        var electric = Assert.IsType<ElectricTower>(Generate(Brush(1, 1, StagesTemplates.ElectricTowerName)));
        Assert.True(electric.initialized);
        Assert.Equal(1, electric.towerType);
        Assert.Empty(Errors);
    }
}
