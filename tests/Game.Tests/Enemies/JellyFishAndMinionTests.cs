/*
 * Drives the jellyfish and the minion through whole frames of the battle and checks positions,
 * player health and the enemy bullets in flight after measured times. Each test starts the battle
 * on the kill stage, spawns what it needs, pins the player and steps time with the base class's
 * helpers. The bullets come from one shared pool, so tests either count by damage, wait for
 * earlier bullets to end, or take a count beforehand. The minion tests share a helper that gives
 * the minion a motionless leader, which leaves facing and aiming as the changes to observe.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The jellyfish's rise, sting and ring burst, and the minion's facing, gun aim and shots.</summary>
[Collection("Game")]
public sealed class JellyFishAndMinionTests(BuiltTables content) : BalloonTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The start point is random, so thirty spawns are sampled. Together the checks place it on the
    /// upper half of a circle round the boundary point under x 40: the distance equals r, and y
    /// stays at or above the boundary.
    /// </summary>
    [Fact]
    public void A_jellyfish_rises_within_1800_design_units_of_its_x_and_never_below_the_lower_boundary()
    {
        Start(KillStage);
        var r = 1800f / Design;
        for (var i = 0; i < 30; i++)
        {
            var j = SpawnJelly(40f);
            var p = j.Transform.Position;
            Assert.InRange(p.X, 40f - r - 1e-3f, 40f + r + 1e-3f);
            Assert.InRange(p.Y, Globals.LOWERBOUNDARY, Globals.LOWERBOUNDARY + r + 1e-3f);
            Assert.Equal(r * r, (p.X - 40f) * (p.X - 40f) + (p.Y - Globals.LOWERBOUNDARY) * (p.Y - Globals.LOWERBOUNDARY), 1);
            var idle = j.enemySprite!.GetCurrent(0)!;
            Assert.Equal((JellyFish.IDLE_ANIMATION, true), (idle.Animation.Name, idle.Loop));
            EngineObject.Destroy(j.GameObject);
        }
    }

    /// <summary>
    /// The sting needs a squared distance strictly under 2.5. At offset (1.5, 0.49) it is 2.25 +
    /// 0.2401 = 2.4901, so moving 0.01 closer is what sets it off.
    /// </summary>
    [Fact]
    public void No_sting_at_a_squared_distance_of_exactly_2_5_a_sting_closer_and_six_bullets_of_30_half_a_second_later()
    {
        Start(KillStage);
        var at = new Vector2(0f, 2f);
        HoldPlayer(at);
        var j = SpawnJelly(0f);
        j.stats.speed = 0f;
        // 1.5² + 0.5² is 2.5 exactly.
        j.Transform.Position = new Vector3(at + new Vector2(1.5f, 0.5f), 0f);
        var health = Health;
        // Several frames at the exact limit, so that a sting merely delayed by a frame would show
        // as lost health.
        Hold(at, 0.2f);
        Assert.Equal(health, Health);
        Assert.True(j.scheduleUpdate);
        j.Transform.Position = new Vector3(at + new Vector2(1.5f, 0.49f), 0f);
        Hold(at, 1f / 30f);
        Assert.Equal(health - 150, Health);
        Assert.False(j.scheduleUpdate);
        Assert.Null(j.blast);
        Assert.Equal(0, Flying(30));
        // About 0.43 s after the sting it must still live; the next 0.15 s passes the half-second
        // mark, where it bursts and goes.
        Hold(at, 0.4f);
        Assert.True(EngineObject.IsAlive(j));
        Hold(at, 0.15f);
        Assert.False(EngineObject.IsAlive(j));
        Assert.Equal(6, Flying(30));
        Assert.All(Shared.enemyBulletInUse.Where(b => b.getDamage() == 30), b =>
        {
            Assert.Equal(Game.Weapons.Bullet.BulletType.EnemyBulletBlueExplosion, b.Type);
            Assert.Equal(0.3f, b.PushBack);
            Assert.Equal(6.5f, b.duration);
            Assert.Equal(100f / Design, b.getRadiusEffect(), 4);
        });
    }

    [Fact]
    public void Shot_down_it_bursts_once_even_when_shot_in_the_half_second_after_its_sting()
    {
        Start(KillStage);
        // With the player out of reach of hits, ring bullets cannot be used up on the player
        // before they are counted.
        Gm.player!.canHit = false;
        var at = new Vector2(0f, 2f);
        var shot = SpawnJelly(30f);
        shot.stats.speed = 0f;
        Hold(at, 0.1f);
        ShootAt(new Vector2(shot.Transform.Position.X, shot.Transform.Position.Y), 1e6);
        Hold(at, 0.1f);
        Assert.False(EngineObject.IsAlive(shot));
        Assert.Equal(6, Flying(30));
        // Ring bullets last 6.5 s, so after 7 s none is left and the later count of six belongs to
        // the second jellyfish alone.
        Hold(at, 7f);
        Assert.Equal(0, Flying(30));

        // The sting needs a player who can be hit, so this is switched on just for it and off
        // again before the burst.
        Gm.player.canHit = true;
        var stinger = SpawnJelly(0f);
        stinger.stats.speed = 0f;
        stinger.Transform.Position = new Vector3(PlayerPoint, 0f);
        Hold(at, 0.1f);
        Assert.False(stinger.scheduleUpdate);
        // The ring is counted in flight, not on the player.
        Gm.player.canHit = false;
        ShootAt(new Vector2(stinger.Transform.Position.X, stinger.Transform.Position.Y), 1e6);
        Hold(at, 0.1f);
        Assert.False(EngineObject.IsAlive(stinger));
        // This wait runs past the time at which the delayed burst would come. A second ring would
        // make twelve bullets.
        Hold(at, 1f);
        Assert.Equal(6, Flying(30));
    }

    [Fact]
    public void A_ring_that_finds_the_pool_empty_still_removes_the_jellyfish()
    {
        Start(KillStage);
        var j = SpawnJelly(30f);
        Frames();
        // Marking the pooled bullets as taken leaves the ring nothing to fire, while removal from
        // the enemy list must still go through.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        j.Destroy();
        Frames();
        Assert.False(EngineObject.IsAlive(j));
        Assert.DoesNotContain(j, Shared.enemyList);
        foreach (var b in Shared.enemyBulletPool) b.isInUse = false;
        Assert.Empty(Errors);
    }

    // A minion set up and trailing a still enemy placed so that the minion's trail point is where it stands.
    private static (MinionSideKick Minion, Bone Gun1, Bone Gun2) Minion(Vector2 at)
    {
        var m = Templates.Instantiate(EnemiesTemplates.MinionKey)!.GetComponent<MinionSideKick>()!;
        m.Init();
        m.Transform.Position = new Vector3(at, 0f);
        var leader = SpawnJelly(0f);
        // A leader that moved would carry the trail point with it and make the minion move too.
        leader.scheduleUpdate = false;
        // Facing z 0 the trail point is 100 design units times cos(−90 rad) behind the leader, level with it.
        leader.Transform.Position = new Vector3(at.X + 100f / Design * MathF.Cos(-90f), at.Y, 0f);
        m.SetFollowMode(leader);
        return (m, m.gun1!, m.gun2!);
    }

    /// <summary>
    /// The angles fit 90° minus the aim's elevation, less 5 for the first gun and plus 20 for the
    /// second. Aiming 45° down gives 130 and 155, 45° up 40 and 65, level 85 and 110. Facing left
    /// changes the sign of the scale and not the angles.
    /// </summary>
    [Theory]
    [InlineData(3f, -3f, 0.22f, 130f, 155f)]
    [InlineData(3f, 3f, 0.22f, 40f, 65f)]
    [InlineData(-3f, -3f, -0.22f, 130f, 155f)]
    [InlineData(-3f, 0f, -0.22f, 85f, 110f)]
    public void The_minion_faces_the_player_by_x_and_aims_both_guns_by_its_facing(float dx, float dy, float scaleX, float gun1, float gun2)
    {
        Start(KillStage);
        var (m, g1, g2) = Minion(new Vector2(0f, 4f));
        // One frame to face; then the player is put along (dx, dy) from each gun in turn.
        HoldPlayer(new Vector2(dx * 10f, 4f + dy));
        Frames();
        Assert.Equal(scaleX, m.sideKickSprite!.Transform.LocalScale.X, 4);
        foreach (var (bone, name, expected) in new[] { (g1, MinionSideKick.GUN1_BONE, gun1), (g2, MinionSideKick.GUN2_BONE, gun2) })
        {
            // The bone's position is read again before each frame, so a gun that shifts as the
            // skeleton moves is still aimed along (dx, dy).
            for (var i = 0; i < 3; i++)
            {
                var p = m.sideKickSprite.GetBoneWorldPosition(name);
                HoldPlayer(new Vector2(p.X + dx, p.Y + dy));
                Frames();
            }
            Assert.Equal(expected, bone.Rotation, 0);
        }
    }

    [Fact]
    public void The_minion_fires_one_bullet_per_gun_at_the_player_only_while_sidekick_shots_are_on_and_stands_still_without_a_leader()
    {
        Start(KillStage);
        Gm.player!.canHit = false;
        HoldPlayer(new Vector2(20f, 4f));
        var (m, _, _) = Minion(new Vector2(0f, 4f));
        Frames();
        var before = Shared.enemyBulletInUse.Count;
        Globals.allowSidekickShoot = false;
        m.Shoot();
        Assert.Equal(before, Shared.enemyBulletInUse.Count);
        Globals.allowSidekickShoot = true;
        m.Shoot();
        // New bullets are read from the end of the in-use list, so this relies on firing adding to
        // the end.
        var shots = Shared.enemyBulletInUse.Skip(before).ToList();
        Assert.Equal(2, shots.Count);
        Assert.All(shots, b =>
        {
            Assert.Equal(12.0, b.getDamage());
            Assert.Equal(7f, b.duration);
            Assert.True(b.Transform.Right.X > 0.99f);
        });

        m.SetFollowMode(null);
        var still = m.Transform.Position;
        Frames(5);
        Assert.Equal(still, m.Transform.Position);
        Assert.Empty(Errors);
    }
}
