using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>Every enemy name the campaign's bee brushes give spawns an enemy.</summary>
[Collection("Game")]
public sealed class CampaignBrushEnemyTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    [Theory]
    [InlineData(Globals.BEEFAST, 103)]
    [InlineData(Globals.BEENORMAL, 201)]
    public void The_bee_names_of_the_campaigns_brushes_spawn_a_bee_levelled_from_its_brush(string name, int brush)
    {
        var e = Gm.SpawnEnemy(name);
        var bee = Assert.IsType<Bee>(e);
        bee.SetEnemyLevel(1, name, brush);
        Assert.True(bee.stats.maxHealth.Value > 0);
        Assert.Equal(brush, bee.monsterData!.Id);
        Assert.Empty(Errors);
    }
}
