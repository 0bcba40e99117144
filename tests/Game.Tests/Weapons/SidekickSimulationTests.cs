using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Tests.Enemies;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The sidekicks the outer game sends with a battle (a gun kitty and a zapper, items "2001|2005") on the real battle
/// scene: made at set-up, started with the battle, circling the player and fighting the enemies spawned beside them.
/// </summary>
[Collection("Game")]
public sealed class SidekickSimulationTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    private static float AngleAbout(Vector3 p, Vector3 c) => MathF.Atan2(p.Y - c.Y, p.X - c.X) * 180f / MathF.PI;

    [Fact]
    public void The_outer_games_gun_kitty_and_zapper_start_with_the_battle_circle_the_player_and_hurt_the_enemies_beside_them()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        GoToBattleBehindOverlay(1, "2001|2005");
        Frames();
        var kicks = Gm.levelSidekick!;
        var gun = Assert.IsType<GunKitty>(kicks[0]);
        var zapper = Assert.IsType<Zapper>(kicks[1]);
        Assert.Equal((35.5, 28.0), (gun.damage, zapper.damage));
        Assert.Equal(kicks, Shared.sidekicksList);
        Assert.Equal(Sidekick.MenuIdleAnimation, gun.sidekickSkeleton!.GetCurrent(0)!.Animation.Name);
        Assert.False(zapper.IsInvoking(Zapper.ShootCall));

        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        // The test puts the aim point itself, as the collision pass's target search would, and only the sidekicks hurt.
        StopCollisionPass();
        Assert.True(zapper.IsInvoking(Zapper.ShootCall));
        Assert.Equal(Sidekick.IdleAnimationName, gun.sidekickSkeleton.GetCurrent(0)!.Animation.Name);

        // A chasing plane beside the zapper, and a craft standing below the gun kitty out of the lightning's reach,
        // which the collision pass would keep as the aim point.
        var nearZapper = (Dozer)Gm.SpawnEnemy(EnemiesTemplates.DozerName, Flat(zapper.Transform.Position) + new Vector2(0f, 2f))!;
        nearZapper.SetEnemyLevel(1, EnemiesTemplates.DozerName, 2701);
        Gm.enemyData = [new GameManager.EnemyData { name = EnemyTestBase.ChaserName, enemy = EnemyTestBase.ChaserTemplate() }, .. Gm.enemyData];
        var nearGun = (TestChaser)Gm.SpawnEnemy(EnemyTestBase.ChaserName, Flat(gun.Transform.Position) + new Vector2(0f, -8f))!;
        nearGun.chase = false;
        nearGun.stats.health = nearGun.stats.maxHealth.Value = 100;
        var zapperTarget = nearZapper.stats.health;
        var flying = new HashSet<Bullet>();
        var gunFired = 0;
        var towardGun = 0;
        var player = Gm.player!;
        var startAngles = kicks.Select(k => AngleAbout(k.Transform.Position, player.Transform.Position)).ToList();
        var circled = new bool[2];
        var wasInReach = false;
        for (var f = 0; f < 30 * 14; f++)
        {
            Globals.nearestAliveEnemy = Flat(nearGun.Transform.Position);
            // The gun kitty aims once its per-frame work runs, half a second after its set-up; the volleys of a frame
            // may go before its aim of that frame, so only those aimed in reach two frames running count.
            var nowInReach = gun.scheduleUpdate && Vector2.Distance(Flat(gun.Transform.Position), Globals.nearestAliveEnemy) < gun.maxDistance;
            var inReach = nowInReach && wasInReach;
            wasInReach = nowInReach;
            Frames();
            // Each bullet the gun kitty launched this frame: does it set off toward the plane?
            foreach (var b in Shared.playerBulletInUse)
            {
                if (flying.Contains(b) || b.spriteRenderer!.Sprite != gun.bulletSprite || !inReach) continue;
                gunFired++;
                var toEnemy = Vector2.Normalize(Flat(nearGun.Transform.Position - b.Transform.Position));
                var heading = b.Transform.ZRotation * MathF.PI / 180f;
                if (Vector2.Dot(toEnemy, new Vector2(MathF.Cos(heading), MathF.Sin(heading))) > 0.95f) towardGun++;
            }
            flying.Clear();
            flying.UnionWith(Shared.playerBulletInUse);
            for (var i = 0; i < 2; i++) circled[i] |= kicks[i].isCircling.Value;
        }

        // The lightning struck the plane until it was shot down, and never reached the craft below the gun kitty.
        Assert.False(IsAlive(nearZapper));
        Assert.Equal(1, Gm.killsThisRun);
        Assert.Equal(Math.Ceiling(zapperTarget / zapper.damage) + (zapperTarget % zapper.damage == 0 ? 1 : 0), zapper.Strikes);
        Assert.Equal(100, nearGun.stats.health);
        // Every volley fired while the craft was within the gun kitty's 11 units set off toward it.
        Assert.True(gunFired > 20 && towardGun == gunFired, $"{towardGun} of {gunFired} gun bullets set off toward the craft below the gun kitty");
        Assert.Equal([true, true], circled);
        var endAngles = kicks.Select(k => AngleAbout(k.Transform.Position, player.Transform.Position)).ToList();
        Assert.All(Enumerable.Range(0, 2), i => Assert.NotEqual(startAngles[i], endAngles[i], 1));
        Assert.Empty(Errors);
    }

    // A regular mission leaves its overlay in the frame it opens, so the battle starts the sidekicks in the frame
    // they were spawned. Mission 1's loadout (the gun kitty and the zapper), and the other kinds that set a pose.
    [Theory]
    [InlineData("2001|2005")]
    [InlineData("2002|2003|2004")]
    public void In_a_regular_mission_the_loadouts_sidekicks_are_set_up_before_the_start_and_the_fighters_fire_within_ten_seconds(string items)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        GoToBattle(1, items);
        Assert.True(Gm.utilityMenu!.isExit && Globals.gameplayStarted);
        var kicks = Gm.levelSidekick!;
        Assert.Equal(items.Split('|').Length, kicks.Count);
        // Each was set up once, before the start: registered once, and out of its menu pose.
        Assert.Equal(kicks, Shared.sidekicksList);
        Assert.All(kicks, k => Assert.True(k.isInitialized));
        Frames();
        Assert.All(kicks, k => Assert.NotEqual(Sidekick.MenuIdleAnimation, k.sidekickSkeleton!.GetCurrent(0)!.Animation.Name));
        Assert.Equal(kicks.Count, Shared.sidekicksList.Count);

        var fighters = kicks.Where(k => k is GunKitty or Rocketeer or Zapper).ToList();
        Assert.NotEmpty(fighters);
        for (var f = 0; f < 30 * 10 && fighters.Any(k => k.ShotsFired + k.Strikes == 0); f++) Frames();
        Assert.All(fighters, k => Assert.True(k.ShotsFired + k.Strikes > 0, $"{k.GetType().Name} did not fire in ten seconds of play"));
        Assert.Empty(Errors);
    }

    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
