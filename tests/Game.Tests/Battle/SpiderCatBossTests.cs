using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The test bed's boss stage of event 7 on the battle scene: the factory's SpiderCat walks its seven phases in
/// order while scripted bullets hit it and the test clears its minion waves, and dies into the result screen.
/// </summary>
[Collection("Game")]
public sealed class SpiderCatBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const int Stage = 6301;
    private static readonly float Gap = Globals.DesignToWorld(700f);

    [Fact]
    public void The_factory_brings_the_tripod_which_walks_its_seven_phases_with_minion_waves_cleared_and_ends_in_the_result_screen()
    {
        var boss = Assert.IsType<SpiderCat>(StartBossStage(Stage));
        Assert.True(boss.isBoss && boss.isTripodBoss && !boss.isFtueBoss);
        Assert.True(boss.enemySprite!.IsValid);
        var fired = 0;
        Fight(boss, 5f, Gap, () => fired = Math.Max(fired, Shared.enemyBulletInUse.Count));
        Assert.True(fired > 0 && boss.pairsFired > 0, "the tripod never fired");

        var minions = 0;
        var laserSeen = false;
        var frames = 0;
        for (; frames < 30 * 240 && !boss.isDestroyed; frames++)
        {
            KeepPlayerSafe(boss, Gap);
            if (frames % 4 == 0) Hit(boss, boss.stats.maxHealth.Value / 60);
            laserSeen |= boss.laserOn;
            // The test clears every minion wave a few seconds after it comes.
            if (frames % 90 == 0)
                foreach (var e in Shared.enemyList.ToList())
                {
                    if (e == boss || e.isDestroyed) continue;
                    minions++;
                    Gm.physicsManager!.DestroyEnemy(e);
                }
            Frames();
        }
        Assert.True(boss.isDestroyed, $"the tripod is still alive in {boss.currentState} after {frames / 30} s");
        Assert.Equal([SpiderCat.TripodStates.Shoot2, SpiderCat.TripodStates.Spider1, SpiderCat.TripodStates.Laser1,
            SpiderCat.TripodStates.Spider2, SpiderCat.TripodStates.Laser2, SpiderCat.TripodStates.Final], boss.phaseLog);
        // Four in the first wave, two laser spiders, four gun spiders and two boundary spiders.
        Assert.True(minions >= 12, $"{minions} minions");
        Assert.True(laserSeen, "the head laser never swept");
        Assert.Equal(5, bossStateChanges);
        RunToResultScreen();
        Assert.Empty(Errors);
    }

    // A player bullet of the damage put on the tripod's aim point.
    private static void Hit(Enemy boss, double damage)
    {
        var b = Shared.playerBulletPool.FirstOrDefault(x => !x.isInUse && !x.GameObject.ActiveSelf);
        if (b == null || boss.enemyPoint == null) return;
        b.isInUse = true;
        b.GameObject.SetActive(true);
        b.Transform.Position = boss.enemyPoint.Position with { Z = 0f };
        b.setDamage(damage);
        b.isDestroyAfterCollision = true;
        Shared.playerBulletInUse.Add(b);
    }
}
