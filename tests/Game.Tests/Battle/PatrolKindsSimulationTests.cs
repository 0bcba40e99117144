using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The test bed's "KillShips" battle (stage 4001) with the sample's looks and skeletons, the overlay left and the
/// enemy factory off: the boost planes, the patrol ship, the bee and the bomber, each spawned by its name and
/// levelled from its brush row as the factory does, attack the player through the real collision pass; the
/// player's own guns hold their fire so every kind lives to attack.
/// </summary>
[Collection("Game")]
public sealed class PatrolKindsSimulationTests : BattleTestBase, IClassFixture<BuiltTables>
{
    public const int Stage = 4001;

    public PatrolKindsSimulationTests(BuiltTables content)
        : base(content)
    {
        Looks.LoadFolder(Path.Combine(content.ContentDir, BootScene.LooksFolder));
        HotResManager.LoadBuiltinSkeletons();
        GoToBattle(Stage);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        LuaBattleBridge.Instance.EquipmentID = 5;
        // The player's guns hold their fire: no automatic fire at enemies in range, and no fire control held.
        Globals.autoShootMode = false;
        Gm.player!.EndShooting();
        var stats = Gm.player.Stats;
        stats.damageReductionPoint = 0;
        stats.damageReduction = 0;
        stats.regen = 0;
    }

    private static Vector3 Skin => Gm.player!.skeletonAnimationTran!.Position;

    // Puts the player's drawn body at a point.
    private static void PutSkin(Vector2 at)
    {
        var p = Gm.player!;
        var offset = Skin - p.Transform.Position;
        p.Transform.Position = new Vector3(at.X - offset.X, at.Y - offset.Y, 0f);
    }

    private static Enemy SpawnLevelled(string name, int brush)
    {
        var e = Gm.SpawnEnemy(name)!;
        e.SetEnemyLevel(1, name, brush);
        return e;
    }

    [Theory]
    [InlineData(Globals.DEATHBIRD, 4001, typeof(DeathBird))]
    [InlineData(Globals.DEATHWING, 4002, typeof(DeathWing))]
    [InlineData(Globals.KORVATH, 4003, typeof(Korvath))]
    [InlineData(Globals.BEE, 4004, typeof(Bee))]
    [InlineData(Globals.BOMBERKITTY, 4005, typeof(BomberKitty))]
    public void Each_kind_spawned_by_its_name_and_levelled_from_its_brush_attacks_the_player(string name, int brush, Type kind)
    {
        Assert.Equal("KillShips", Gm.missionManager!.missionType);
        PutSkin(new Vector2(0f, 3f));
        var e = SpawnLevelled(name, brush);
        Assert.IsType(kind, e);
        Assert.True(e.enemySprite!.IsValid, $"{name} has no skeleton");
        Assert.Same(BattleBrushEnemyScheme.Instance.GetItem(brush), e.monsterData);
        Assert.Contains(e, Shared.enemyList);
        var start = Gm.player!.Stats.health;
        for (var i = 0; i < 30 * 40 && Gm.player.Stats.health >= start; i++)
        {
            // The player waits at one point; under the bomber it waits below the last bomb dropped.
            var bomb = e is BomberKitty ? Shared.enemyMissilesInUse.OfType<Bomb>().LastOrDefault(b => b.isCollidable) : null;
            PutSkin(bomb != null ? new Vector2(bomb.Transform.Position.X, bomb.Transform.Position.Y - 0.3f) : new Vector2(0f, 3f));
            Frames();
        }
        Assert.True(Gm.player.Stats.health < start, $"{name} never hurt the player");
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_bee_and_a_ship_killed_through_the_kill_step_count_their_kills_and_the_ship_its_KillShips_point()
    {
        Assert.Equal(GameType.Training, Globals.gameType);
        PutSkin(new Vector2(0f, 3f));
        var bee = SpawnLevelled(Globals.BEE, 4004);
        var ship = SpawnLevelled(Globals.KORVATH, 4003);
        bee.Transform.Position = new Vector3(20f, 8f, 0f);
        Frames(3);
        var mm = Gm.missionManager!;
        var kills = Gm.killsThisRun;
        var points = mm.totalPoints;
        foreach (var e in new[] { bee, ship })
        {
            e.isDestroyed = true;
            Gm.physicsManager!.DestroyEnemy(e);
        }
        Frames(3);
        Assert.Equal(kills + 2, Gm.killsThisRun);
        Assert.Equal(points + 1, mm.totalPoints);
        Assert.DoesNotContain(bee, Shared.enemyList);
        Assert.DoesNotContain(ship, Shared.enemyList);
        Assert.True(bee == null && ship == null);
        Assert.Empty(Errors);
    }
}
