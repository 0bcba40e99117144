/*
 * Spawns an enemy under each of three brush names and sets its level from that brush's number,
 * checking the exact class, a positive maximum health and that no error was logged.
 */
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>Every enemy name the campaign's brushes give spawns an enemy.</summary>
[Collection("Game")]
public sealed class CampaignBrushEnemyTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    [Theory]
    [InlineData(Globals.BEEFAST, 103, typeof(Bee))]
    [InlineData(Globals.BEENORMAL, 201, typeof(Bee))]
    [InlineData(Globals.BULLETFAST, 304, typeof(Dozer))]
    public void The_names_of_the_campaigns_brushes_spawn_their_kind_levelled_from_its_brush(string name, int brush, Type kind)
    {
        var e = Gm.SpawnEnemy(name);
        Assert.NotNull(e);
        Assert.IsType(kind, e);
        e!.SetEnemyLevel(1, name, brush);
        Assert.True(e.stats.maxHealth.Value > 0);
        // The brush number must come back as the Id of the enemy's monster data.
        Assert.Equal(brush, e.monsterData!.Id);
        Assert.Empty(Errors);
    }
}
