using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The test bed's boss stage of event 8 on the battle scene: the Sentinel lashes, loses its tentacles to a beam, looses its bombers and fires its great beam to the end.</summary>
[Collection("Game")]
public sealed class SentinelBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const int Stage = 6202;

    private static Vector2 At(Enemy e) => new(e.Transform.Position.X, e.Transform.Position.Y);

    [Fact]
    public void The_factory_brings_the_Sentinel_which_lashes_loses_its_tentacles_looses_its_bombers_fires_its_beam_and_falls()
    {
        var boss = Assert.IsType<Sentinel>(StartBossStage(Stage));
        var lashes = 0;
        Fight(boss, 7f, 0f, () => { if (boss.tentAttack) lashes++; });
        Assert.InRange(lashes, 5, 7);
        Assert.Equal(Sentinel.SentinelStates.Normal, boss.enemyState);

        // A beam over the eye wears the tentacles down, four probes a frame; the sixth refills the health.
        boss.stats.health = boss.stats.maxHealth.Value / 2;
        for (var i = 0; i < 30 * 10 && boss.tentDestroyed < Sentinel.NUMBER_OF_TENTICLES; i++)
        {
            for (var k = 0; k < 4; k++) boss.CheckCollision(At(boss));
            KeepPlayerSafe(null, 0f);
            Frames();
        }
        Assert.Equal(Sentinel.NUMBER_OF_TENTICLES, boss.tentDestroyed);
        Assert.Equal(boss.stats.maxHealth.Value, boss.stats.health);
        Assert.Equal(1, bossStateChanges);

        // The bombers, shot once they are clear of the boss; never more than 16 enemies alive.
        var most = 0;
        var sawBomber = false;
        for (var i = 0; i < 30 * 60 && !(boss.bombersCount == 0 && boss.enemyState == Sentinel.SentinelStates.AttackLaser); i++)
        {
            KeepPlayerSafe(null, 0f);
            foreach (var bot in Shared.enemyList.OfType<BugBot>().ToList())
            {
                sawBomber = true;
                if (Vector2.Distance(At(bot), At(boss)) > 5f) BossShots.At(bot, 400);
            }
            most = Math.Max(most, Shared.enemyList.Count);
            Frames();
        }
        Assert.True(sawBomber);
        Assert.Equal(2, bossStateChanges);
        Assert.InRange(most, 2, 16);
        Assert.Equal(0, boss.bombersCount);

        var beamOn = false;
        Fight(boss, 10f, 0f, () => beamOn |= boss.laserObj!.isActive);
        Assert.True(beamOn, "the great beam never fired");
        Assert.Contains(boss.enemyState, new[] { Sentinel.SentinelStates.idle, Sentinel.SentinelStates.AttackLaser });

        var max = boss.stats.maxHealth.Value;
        for (var i = 0; i < 30 * 40 && !boss.InFastCycle; i++)
        {
            KeepPlayerSafe(null, 0f);
            if (i % 3 == 0) BossShots.At(boss, max / 30);
            Frames();
        }
        Assert.True(boss.InFastCycle);
        Assert.Equal(3, bossStateChanges);
        Fight(boss, 3f, 0f);
        Assert.True(Globals.bossShouldStayOnScreen);

        ShootDown(boss, max / 30, 60f, 0f);
        Assert.Equal(3, bossStateChanges);
        RunToResultScreen();
        Assert.Empty(Errors);
    }
}
