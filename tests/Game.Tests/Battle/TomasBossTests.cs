/*
 * Walks one fight with Tomas through his states, from the first aim to the result screen. Shoot
 * pushes him on by damage, Fight lets time pass, and after each stretch the test checks the state
 * reached and the inherited count of state changes. The stretches build on each other: both
 * minions must die before he takes his last state, and he can only be shot down once damage is
 * allowed again.
 */
using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The test bed's boss stage of event 5 on the battle scene: Tomas aims, calls his minions, chases, retreats and comes back to fall.</summary>
[Collection("Game")]
public sealed class TomasBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const int Stage = 6203;

    /// <summary>
    /// Shoots on one frame in three until the condition holds or the time is up: 6 seconds give at
    /// most 180 frames and 60 shots. Running out of time raises no failure, so callers check the
    /// outcome themselves.
    /// </summary>
    private static void Shoot(Game.Enemies.Enemy target, double damage, float seconds, Func<bool> until)
    {
        for (var i = 0; i < (int)(seconds * 30f) && !until(); i++)
        {
            KeepPlayerSafe(null, 0f);
            if (i % 3 == 0) BossShots.At(target, damage);
            Frames();
        }
    }

    [Fact]
    public void The_factory_brings_Tomas_who_aims_calls_his_minions_retreats_and_comes_back_until_the_result_screen()
    {
        var boss = Assert.IsType<TomasScratcher>(StartBossStage(Stage));
        var max = boss.stats.maxHealth.Value;
        // Waits for the state and for allowDamage together, so that the shots of the next stretch
        // can count.
        Shoot(boss, max / 30, 6f, () => boss._currentState == TomasScratcher.MK_States.Aim1 && boss.allowDamage);
        Assert.Equal(TomasScratcher.MK_States.Aim1, boss._currentState);
        var shots = 0;
        Fight(boss, 3f, 0f, () => shots = Math.Max(shots, Shared.enemyBulletInUse.Count));
        Assert.True(shots > 0, "Tomas never fired");

        Shoot(boss, max / 30, 20f, () => boss._currentState != TomasScratcher.MK_States.Aim1);
        Assert.Equal(TomasScratcher.MK_States.idle, boss._currentState);
        Assert.Equal(1, bossStateChanges);
        // No shots are needed here: time alone takes him from idle to Aim2, and by then both
        // minions exist.
        Fight(boss, 3.2f, 0f);
        Assert.Equal(TomasScratcher.MK_States.Aim2, boss._currentState);
        var turbo = boss._turbo!;
        var sparky = boss._sparky!;
        Assert.Equal(TomasMinnion.MinionType.TURBO, turbo.type);
        Assert.Equal(TomasMinnion.MinionType.SPARKY, sparky.type);
        // Tomas and his two minions, with nobody else in the list.
        Assert.Equal(3, Shared.enemyList.Count);

        Shoot(boss, max / 30, 60f, () => boss._currentState == TomasScratcher.MK_States.State3);
        Assert.Equal(TomasScratcher.MK_States.State3, boss._currentState);
        Assert.Equal(4, bossStateChanges);
        Assert.Null(turbo.nodeToFollow);
        Assert.Null(sparky.nodeToFollow);
        Fight(boss, 4f, 0f);
        // The minions can be hit now, and State3 holds for as long as they live.
        Assert.True(turbo.isCheckCollision && sparky.isCheckCollision);
        Assert.Equal(TomasScratcher.MK_States.State3, boss._currentState);

        Shoot(turbo, max / 30, 30f, () => turbo.isDead);
        Shoot(sparky, max / 30, 30f, () => sparky.isDead);
        Assert.True(boss.isTurboDead && boss.isSparkyDead);
        Fight(boss, 0.5f, 0f);
        Assert.Equal(TomasScratcher.MK_States.State4, boss._currentState);
        // State4 begins with damage off, so the shoot-down has to wait until the next stretch has
        // turned it on.
        Assert.False(boss.allowDamage);
        Fight(boss, 3.2f, 0f);
        Assert.True(boss.allowDamage);

        ShootDown(boss, max / 30, 60f, 0f);
        // Still the four counted on reaching State3: neither State4 nor his death adds one.
        Assert.Equal(4, bossStateChanges);
        RunToResultScreen();
        Assert.Empty(Errors);
    }
}
