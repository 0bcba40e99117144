using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>A boss against the aircraft's touch, and the end of a boss battle whatever killed the boss.</summary>
[Collection("Game")]
public sealed class BossContactAndEndTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    /// <summary>Holds the aircraft on the boss's point for <paramref name="seconds"/>, hittable.</summary>
    private static void Touch(Spikey boss, float seconds)
    {
        for (var i = 0; i < (int)(seconds * 30f); i++)
        {
            if (boss.isDestroyed) return;
            Gm.player!.canHit = true;
            Gm.player.Transform.Position = boss.enemyPoint!.Position with { Z = 0f };
            Frames();
        }
    }

    [Fact]
    public void Mission_4s_Spikey_survives_the_aircrafts_touch_hits_it_about_once_a_second_and_its_death_ends_the_mission_won()
    {
        var boss = Assert.IsType<Spikey>(StartBossStage(4));
        var p = Gm.player!;
        p.Stats.maxHealth.Value = 1e7;
        p.Stats.health = 1e7;
        boss.stats.bulletDamage = 1000;
        Touch(boss, 2.5f);
        Assert.False(boss.isDestroyed, "the boss died of the touch");
        Assert.True(Globals.isBossMode);
        Assert.Equal(0, Gm.killsThisRun);
        // Three touch hits (at 0, 1 and 2 s) of three times the bullet damage, and maybe a few gun bullets; a hit
        // every frame would cost some 75 of them.
        var lost = 1e7 - p.Stats.health;
        Assert.InRange(lost, 2 * 3000 * 0.5, 3 * 3000 + 6 * 1000);

        ShootDown(boss, boss.stats.maxHealth.Value / 20, 30f, 6f);
        RunToResultScreen();
        Assert.Equal(1, Gm.killsThisRun);
        Assert.True(LuaBattleBridge.Instance.gameOver!.isWin);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_boss_marked_dead_by_a_kill_that_took_no_hit_still_ends_the_boss_battle_won()
    {
        var boss = StartBossStage(4);
        Assert.True(Globals.isBossMode);
        boss.isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(boss);
        Assert.False(Globals.isBossMode);
        RunToResultScreen();
        Assert.True(LuaBattleBridge.Instance.gameOver!.isWin);
    }
}
