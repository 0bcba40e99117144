/*
 * Plays one boss battle from spawn to result screen on the helpers of PhaseBossBattleBase, whose
 * order matters: StartBossStage registers the probe behind bossStateChanges, Fight watches the
 * boss attack, and ShootDown deals the damage that brings the phase change and the death
 * RunToResultScreen waits on.
 */
using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The test bed's boss stage of event 2 on the battle scene: Patches spawned by the factory sails, fires, turns to level 2 and sinks.</summary>
[Collection("Game")]
public sealed class PatchesBossTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    public const int Stage = 6101;

    [Fact]
    public void The_factory_brings_Patches_which_sails_fires_missiles_and_mines_announces_level_2_once_and_sinks_into_the_result_screen()
    {
        var ship = Assert.IsType<Patches>(StartBossStage(Stage));
        Assert.True(ship.isBoss);
        Assert.Equal(Globals.LOWERBOUNDARY, ship.Transform.Position.Y);
        var missiles = 0;
        var mines = 0;
        var guns = 0;
        // Peaks are kept because projectiles leave the in-use lists again, so a single count after
        // the 8 seconds could miss them.
        Fight(ship, 8f, 0f, () =>
        {
            guns = Math.Max(guns, Shared.enemyBulletInUse.Count);
            missiles = Math.Max(missiles, Shared.enemyMissilesInUse.OfType<Game.Enemies.HomingMissile>().Count());
            mines = Math.Max(mines, Shared.enemyMissilesInUse.OfType<Game.Enemies.Mine>().Count());
        });
        Assert.True(guns > 0 && missiles > 0 && mines > 0, $"guns {guns}, missiles {missiles}, mines {mines}");
        Assert.True(ship.allowCannonRotation);
        Assert.Equal(0, bossStateChanges);
        // One bullet at most every three frames, each a fortieth of maximum health: 40 full hits
        // take about 120 frames, 4 of the 60 seconds allowed.
        var most = ShootDown(ship, ship.stats.maxHealth.Value / 40, 60f, 0f);
        Assert.Equal(1, bossStateChanges);
        Assert.True(ship._bossPhase2);
        // ShootDown samples explosions only once the boss is dead, so hits during the fight do not
        // count.
        Assert.True(most >= 10, $"{most} explosions");
        RunToResultScreen();
        Assert.Empty(Errors);
    }
}
