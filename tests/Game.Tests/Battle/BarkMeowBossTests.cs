using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The test bed's boss stage of event 4 on the battle scene: BarkMeow spawned by the factory fires its guns, its laser and two rocket volleys, and dies.</summary>
[Collection("Game")]
public sealed class BarkMeowBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const int Stage = 5201;
    private const float Gap = 6f;

    [Fact]
    public void The_factory_brings_BarkMeow_whose_laser_and_two_volleys_come_before_it_dies_into_the_result_screen()
    {
        var craft = Assert.IsType<BarkMeow>(StartBossStage(Stage));
        Assert.True(craft.isBoss);
        Assert.Null(craft.monsterData);
        var fired = 0;
        var lasered = false;
        Fight(craft, 10f, Gap, () =>
        {
            fired = Math.Max(fired, Shared.enemyBulletInUse.Count);
            lasered |= craft.isLaserActivated;
        });
        Assert.True(fired > 0, "BarkMeow never fired");
        Assert.True(lasered, "BarkMeow never fired its laser");
        var rockets = 0;
        // Down to 60 %: the next laser-off step brings volley 1; down to 20 %: a later one volley 2.
        foreach (var share in new[] { 0.6, 0.2 })
        {
            craft.stats.health = craft.stats.maxHealth.Value * share;
            var before = bossStateChanges;
            for (var i = 0; i < 30 * 20 && bossStateChanges == before; i++)
            {
                KeepPlayerSafe(craft, Gap);
                Frames();
            }
            Assert.Equal(before + 1, bossStateChanges);
            Fight(craft, 4.5f, Gap, () => rockets = Math.Max(rockets, Shared.enemyMissilesInUse.OfType<HomingMissile>().Count()));
        }
        Assert.Equal(2, craft.crazyRocketState);
        // A volley of 30 flies whole when the pool holds as many; from a smaller pool the rest are skipped.
        Assert.Equal(Math.Min(Game.Bosses.BarkMeowCraft.VOLLEY_ROCKETS, Shared.enemyHomingMissilePool.Count), rockets);
        var most = ShootDown(craft, craft.stats.maxHealth.Value / 40, 60f, Gap);
        Assert.True(most >= 10, $"{most} explosions");
        RunToResultScreen();
        Assert.Empty(Errors);
    }
}
