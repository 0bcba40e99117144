using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Enemies;

/// <summary>
/// The battle of mission 1 on the sample content: a chasing plane and a little spider spawned by their names and
/// levelled from their sample brush rows, and a water missile launched through the launchers' shared step.
/// </summary>
[Collection("Game")]
public sealed class CraftSimulationTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void A_chasing_plane_turns_to_the_player_fires_pairs_on_its_gun_events_and_dies_over_three_frame_ends()
    {
        PutPlayer(0f, 2f);
        var d = (Dozer)Gm.SpawnEnemy(EnemiesTemplates.DozerName)!;
        d.SetEnemyLevel(1, EnemiesTemplates.DozerName, DozerBrush);
        var row = BattleBrushEnemyScheme.Instance.GetItem(DozerBrush);
        Assert.Same(row, d.monsterData);
        Assert.Equal((4f, 900f, 1f, 6000.0), (d.stats.speed, d.stats.distanceToShoot, d.checkStateTime, d.skillShootProbability));
        // Set up 1800 design units beside the player.
        Assert.Equal(1800f / 103.632965f, MathF.Abs(d.Transform.Position.X - PlayerAt.X), 3);
        Assert.Contains(d, Shared.enemyList);
        // It was turned toward the player before it was put beside it, so its nose points well away from the player.
        Assert.True(Math.Abs(DeltaAngle(d.enemySprite!.Transform.ZRotation, BearingToPlayer(d))) > 45f);

        // It turns toward the player and starts firing once the player is in its nose cone and range.
        var frames = 0;
        while (!d.allowShooting && frames++ < 600)
        {
            PutPlayer(0f, 2f);
            Frames();
        }
        Assert.True(d.allowShooting);
        Assert.Equal(Dozer.SHOOT_ANIMATION, d.enemySprite.GetCurrent(0)!.Animation.Name);
        Assert.InRange(Math.Abs(DeltaAngle(d.enemySprite.Transform.ZRotation, BearingToPlayer(d))), 0f, 20f);

        // One pass of the firing loop fires both guns twice; the bullets fly along the nose, toward the player.
        var seen = new HashSet<Bullet>(Flying);
        var left = 0;
        var right = 0;
        var shots = new List<(Bullet Bullet, Vector2 From)>();
        for (var i = 0; i < 24 && d.allowShooting; i++)
        {
            PutPlayer(0f, 2f);
            Frames();
            foreach (var b in Flying.Where(b => seen.Add(b)))
            {
                var z = d.enemySprite.Transform.ZRotation;
                var from = Flat(b.Transform.Position);
                // Seen after its frame, a bullet has moved a step along the nose from its muzzle: the nearer muzzle is its gun.
                if (Vector2.Distance(from, Muzzle(d, z, 45f)) < Vector2.Distance(from, Muzzle(d, z, 135f))) left++;
                else right++;
                shots.Add((b, from));
            }
        }
        Assert.True(d.allowShooting);
        Assert.Equal((2, 2), (left, right));
        Frames(5);
        foreach (var (b, from) in shots)
        {
            Assert.Contains(b, Flying);
            var moved = Flat(b.Transform.Position) - from;
            var aim = PlayerAt - from;
            Assert.True(moved.Length() > 0.5f);
            Assert.InRange(MathF.Acos(Vector2.Dot(moved, aim) / moved.Length() / aim.Length()) * 180f / MathF.PI, 0f, 25f);
        }

        // Killed through the kill step: debris at the first frame end, the base destruction at the second, the removal at the third.
        var kills = Gm.killsThisRun;
        Gm.physicsManager!.DestroyEnemy(d);
        Assert.True(d.isDestroyed);
        Frames();
        Assert.Contains(d, Shared.enemyList);
        Assert.Equal(0, DeathSounds());
        Frames();
        Assert.Contains(d, Shared.enemyList);
        Assert.Equal(1, DeathSounds());
        Frames();
        Assert.DoesNotContain(d, Shared.enemyList);
        Assert.True(d == null);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }

    [Fact]
    public void A_little_spider_starts_on_the_water_chases_the_player_and_fires_single_aimed_bullets()
    {
        PutPlayer(0f, 3f);
        // The bullets fly through the player: their hits are the collision pass's, not under test here.
        Gm.player!.canHit = false;
        var s = SpawnSpider();
        Assert.Equal(-2.87f, s.Transform.Position.Y, 4);
        Assert.InRange(s.Transform.Position.X, -200f / 103.632965f, 200f / 103.632965f);
        Assert.Equal((3f, 400f, 1.5f, 5000.0), (s.stats.speed, s.stats.distanceToShoot, s.checkStateTime, s.skillShootProbability));
        var startX = s.Transform.Position.X;

        // The player keeps ahead of the slowed spider, inside its range and out of its reach.
        var px = startX + 12f;
        var slowed = s.stats.speed * (1f - s.reducePercent / 100f);
        var fired = new List<(float Radius, float Lifetime, float AimError)>();
        var seen = new HashSet<Bullet>();
        var justFired = new List<(Bullet Bullet, Vector2 From, Vector2 Target)>();
        for (var i = 0; i < 30 * 12; i++)
        {
            px += slowed / 30f;
            PutPlayer(px, 3f);
            Frames();
            // A bullet fired in the previous frame has moved along its aim since.
            foreach (var (b, from, target) in justFired)
            {
                var moved = Flat(b.Transform.Position) - from;
                var aim = target - from;
                fired.Add((b.getRadiusEffect(), b.duration, MathF.Acos(Vector2.Dot(moved, aim) / moved.Length() / aim.Length()) * 180f / MathF.PI));
            }
            justFired.Clear();
            var fresh = Flying.Where(b => seen.Add(b)).ToList();
            Assert.True(fresh.Count <= 1);
            foreach (var b in fresh) justFired.Add((b, Flat(b.Transform.Position), PlayerAt));
        }
        Assert.False(s.isDestroyed);
        // It heads for the player through its body, slowed once near the player.
        Assert.True(s.isReduceSpeed);
        var toPlayer = Vector2.Normalize(PlayerAt - Flat(s.Transform.Position));
        Assert.Equal(toPlayer.X * s.stats.speed, s.rigid!.Velocity.X, 3);
        Assert.True(s.Transform.Position.X > startX + 10f);
        Assert.True(s.Transform.Position.Y > -2.87f);
        Assert.InRange(fired.Count, 3, 8);
        Assert.All(fired, f =>
        {
            Assert.Equal((5f, 6.5f), (f.Radius, f.Lifetime));
            Assert.InRange(f.AimError, 0f, 1f);
        });
        Assert.DoesNotContain(Errors, t => t.Contains("Exception"));
    }

    [Fact]
    public void A_water_missile_from_the_shared_launch_rises_climbs_to_attack_after_five_seconds_and_is_back_in_its_pool_by_twelve()
    {
        var at = new Vector3(2f, Globals.LOWERBOUNDARY + 0.5f, 0f);
        var m = WaterMissile.Launch(at, 270f, 0f, 90f, 5f, skipHit: true)!;
        Assert.Same(Shared.enemyWaterMissilePool[0], m);
        Assert.True(m.isInUse);
        Assert.Contains(m, Shared.enemyMissilesInUse);
        Assert.Equal(10, m.GetDamage());
        Frames(15);
        Assert.True(m.Transform.Position.Y > at.Y + 0.5f);
        Seconds(4.4f);
        Assert.False(m.attackMode);
        Assert.False(m.boost!.ActiveSelf);
        Assert.Same(m.defaultSprite, m.missileSprite!.Sprite);
        Seconds(0.2f);
        Assert.True(m.attackMode);
        Assert.True(m.boost.ActiveSelf);
        Assert.Same(m.activatedSprite, m.missileSprite.Sprite);
        Assert.Equal(90f, m.Transform.ZRotation, 1);
        var y = m.Transform.Position.Y;
        Frames();
        Assert.True(m.Transform.Position.Y > y);
        var explosions = ExplosionsShowing;
        Seconds(7f);
        Assert.False(m.isInUse);
        Assert.False(m.GameObject.ActiveSelf);
        Assert.DoesNotContain(m, Shared.enemyMissilesInUse);
        Assert.Equal(explosions, ExplosionsShowing);
        Assert.Same(m, WaterMissile.Launch(at, 270f, 0f, 90f, 5f, skipHit: true));
    }

    private static Vector2 Muzzle(Dozer d, float z, float gun)
    {
        var s = Flat(d.enemySprite!.Transform.Position);
        var a = (z - gun) * MathF.PI / 180f;
        return s + 35f / 103.632965f * new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    private static float BearingToPlayer(Dozer d)
    {
        var toPlayer = PlayerAt - Flat(d.enemySprite!.Transform.Position);
        return MathF.Atan2(toPlayer.Y, toPlayer.X) * 180f / MathF.PI;
    }

    private static float DeltaAngle(float a, float b) => ((b - a) % 360f + 540f) % 360f - 180f;
}
