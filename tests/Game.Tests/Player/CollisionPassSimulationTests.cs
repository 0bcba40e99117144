using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// The collision pass in a battle of mission 1 sent by the sample outer game with its loadout (the machine gun):
/// filler bots spawned by key come into the attack range, the aircraft fires by itself, its pooled bullets kill
/// them through the kill step with the counts, the mission point and the drops where they died; a chasing plane's
/// bullets hit the aircraft; and a boss killed by the gun ends the battle.
/// </summary>
[Collection("Game")]
public sealed class CollisionPassSimulationTests(BuiltTables content) : BattleTestBase(content, outerGame: null), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    private void EnterBattle()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        LuaResLoader.DevelopmentFolder = Path.Combine(content.ContentDir, "lua");
        Lua("require('BattleManager')");
        Lua("BattleManager.EnterBattle(1)");
        Frames(2);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        // The mission's sidekicks hold their fire, so every bullet in flight is the aircraft's.
        Globals.allowSidekickShoot = false;
    }

    private static PlayerController Aircraft => Gm.player!;

    // A point on the aircraft's line of fire, this far ahead of its muzzle.
    private static Vector2 Ahead(float distance)
    {
        var muzzle = Aircraft.weapon!.playerSkeletonTran!.Position;
        var r = Aircraft.RotationInDegrees * MathF.PI / 180f;
        return new Vector2(muzzle.X + MathF.Cos(r) * distance, muzzle.Y + MathF.Sin(r) * distance);
    }

    private static void StepUntil(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds * 30 && !done(); i++) Frames();
        Assert.True(done(), $"not within {seconds} s");
    }

    [Fact]
    public void Bots_in_range_are_shot_down_by_the_automatic_fire_a_plane_shoots_back_and_a_boss_kill_ends_the_battle()
    {
        EnterBattle();
        var kills = Gm.killsThisRun;
        var points = Gm.missionManager!.totalPoints;

        // Out of range, nothing fires; brought into range on the line of fire, the aircraft starts firing by itself.
        Enemy bot = Game.Tests.Battle.StandingTarget.Spawn(Ahead(30f));
        bot.prizeID = 8;
        Seconds(1f);
        Assert.False(Aircraft.IsShooting);
        Assert.Empty(Shared.playerBulletInUse);
        var at = Ahead(8f);
        bot.Transform.Position = new Vector3(at, 0f);
        StepUntil(() => Aircraft.IsShooting, 1f);
        StepUntil(() => bot == null || bot.isDestroyed, 5f);
        Assert.Equal((kills + 1, points + 1), (Gm.killsThisRun, Gm.missionManager.totalPoints));
        Assert.NotEmpty(Shared.coinsInUse);
        // The pickups start where the bot died and pop out from there, by at most 3.3 units in a group below 20.
        Assert.All(Shared.coinsInUse, c =>
        {
            var p = c.Transform.Position;
            Assert.InRange(Vector2.Distance(at, new Vector2(p.X, p.Y)), 0f, 3.31f);
            Assert.False(c.IsCollected());
        });
        // With no target left the fire stops.
        StepUntil(() => !Aircraft.IsShooting, 0.5f);

        // A chasing plane spawned by its key beside the aircraft fires at it; its bullets hit through the pass.
        var health = Aircraft.Stats.health;
        var plane = EnemySpawning.SpawnLevelled(Gm, EnemiesTemplates.DozerName)!;
        StepUntil(() => Aircraft.Stats.health < health || plane == null, 20f);
        Assert.True(Aircraft.Stats.health < health);
        if (plane != null) Gm.physicsManager!.DestroyEnemy(plane);
        Seconds(0.5f);

        // A boss on the line of fire, shot down by the gun, ends the battle.
        Enemy boss = Game.Tests.Battle.StandingTarget.Spawn(Ahead(8f));
        boss.isBoss = true;
        StepUntil(() => boss == null || boss.isDestroyed, 5f);
        Assert.Contains(Logs, l => l.Text == KillStep.BossOverLine);
        Assert.True(Globals.isMissionComplete);
        Assert.False(Aircraft.canHit);
        Assert.Empty(Errors);
    }
}
