/*
 * Starts boss stage 4, checks the Spikey that the factory built, lets it fight while sampling its
 * bullets and its charge, then shoots it down and runs on to the result screen. The samples come
 * from a callback during the fight, so they must be taken before the shooting starts.
 */
using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The boss stage of event 1 on the battle scene: Spikey spawned by the factory fights and dies.</summary>
[Collection("Game")]
public sealed class SpikeyBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    private const float Gap = 6f;

    [Fact]
    public void The_factory_brings_Spikey_which_chases_fires_and_charges_then_dies_into_a_boss_explosion_and_the_result_screen()
    {
        var boss = Assert.IsType<Spikey>(StartBossStage(4));
        Assert.True(boss.isBoss);
        Assert.Null(boss.monsterData);
        Assert.True(boss.enemySprite!.IsValid);
        Assert.NotNull(boss.leftTurretBone);
        Assert.NotNull(boss.turret!.AnimationState);
        var start = boss.Transform.Position;
        var fired = 0;
        var charged = false;
        Fight(boss, 12f, Gap, () =>
        {
            // The peak is kept, because the number of bullets in use can fall again before the
            // fight ends.
            fired = Math.Max(fired, Shared.enemyBulletInUse.Count);
            charged |= boss._charge;
        });
        Assert.True(fired > 0, "Spikey never fired");
        Assert.True(charged, "Spikey never charged");
        Assert.NotEqual(start, boss.Transform.Position);
        Assert.Equal(boss.Transform.Position, Globals.bossPosition);
        // Each shot carries a fortieth of the full health, so the boss is worn down over many
        // hits; the result is the largest number of explosions seen.
        var most = ShootDown(boss, boss.stats.maxHealth.Value / 40, 60f, Gap);
        Assert.True(most >= 10, $"{most} explosions");
        RunToResultScreen();
        Assert.Empty(Errors);
    }
}
