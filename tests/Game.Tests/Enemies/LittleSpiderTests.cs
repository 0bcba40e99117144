/*
 * Checks the little spider by placing the player, spawning a spider and running the battle for set
 * times, then reading its fields and the enemy bullets in flight. Shooting passes through a timed
 * check: a random roll, then the squared distance to the player, then a free bullet from the
 * shared pool. The tests set the spider's fields after spawning so that one of these gates decides
 * the outcome while the others are open.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The little spider's set-up, its shooting check and its bullet on the battle scene.</summary>
[Collection("Game")]
public sealed class LittleSpiderTests(BuiltTables content) : CraftTestBase(content), IClassFixture<BuiltTables>
{
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Design units in one world unit: the 200 unit spread round the player's x comes to about 1.93
    /// in the world.
    /// </summary>
    private const float Design = 103.632965f;

    [Fact]
    public void Set_up_stands_it_idle_on_the_water_with_the_beam_hidden_the_impact_playing_and_the_bar_hidden()
    {
        PutPlayer(4f, 3f);
        var s = SpawnSpider(level: false);
        Assert.Equal((Zul_LittleSpiders.SpiderStates.Idle, Zul_LittleSpiders.SpiderType.LASER), (s.currentSpiderState, s.currentSpiderType));
        Assert.Equal((true, false), (s.isLittleSpider, s.allowRelocate));
        Assert.Equal((5f, 0.85f, 100.0, 100.0, 7f, 1.0), (s.stats.speed, s.stats.turnSpeed, s.stats.health, s.stats.maxHealth.Value, s.stats.bulletSpeed, s.stats.coinAwarded));
        Assert.InRange(s.Transform.Position.X, 4f - 200f / Design, 4f + 200f / Design);
        Assert.Equal(-2.87f, s.Transform.Position.Y, 4);
        Assert.False(s.laser!.ActiveSelf);
        Assert.Equal(90f, s.laser.Transform.ZRotation, 2);
        var impact = s.laserImpact!.GetCurrent(0)!;
        Assert.Equal((Zul_LittleSpiders.IMPACT_ANIMATION, true), (impact.Animation.Name, impact.Loop));
        Assert.Equal(64f / Design, s.laserImpact.Transform.Position.Y, 4);
        Assert.False(s.healthBar!.GameObject.ActiveSelf);
        Assert.Equal(-50f / Design, s.healthBar.Transform.Position.Y, 4);
        Assert.Equal(2500.0, Zul_LittleSpiders.LASER_LENGTH);
    }

    /// <summary>
    /// The range is compared with the squared distance and must be greater than it: 9 units give 81
    /// against 100 and fire, 10 units give exactly 100 and do not. A probability of -1 fails the
    /// roll.
    /// </summary>
    [Theory]
    [InlineData(10000, 9f, 1)]
    [InlineData(-1, 9f, 0)]
    [InlineData(10000, 10f, 0)]
    public void Every_check_that_passes_the_roll_with_the_player_in_range_fires_exactly_one_bullet(int probability, float distance, int shots)
    {
        PutPlayer(0f, 8f);
        var s = SpawnSpider(level: false);
        s.stats.speed = 0f;
        s.Transform.Position = new Vector3(0f, 8f - distance, 0f);
        s.stats.distanceToShoot = 100f;
        s.skillShootProbability = probability;
        // With a check every half second, 0.55 s holds one check and the following 0.5 s a second.
        s.checkStateTime = 0.5f;
        s.curCheckStateTime = 0f;
        // Two checks in a little more than a second; no firing phase carries over from one to the next.
        Seconds(0.55f);
        Assert.Equal(shots, Flying.Count);
        Assert.Equal(shots == 1, s.allowShooting);
        // The distance is measured only by a check that passed its roll.
        Assert.Equal(probability >= 0 ? distance * distance : 0f, s.totalDistanceSquared, 2);
        Seconds(0.5f);
        Assert.Equal(2 * shots, Flying.Count);
    }

    [Fact]
    public void A_bullet_travels_50_units_in_the_bullet_speed_and_ends_after_six_and_a_half_seconds()
    {
        // The player is level with the spider, so the shot flies flat and its y can be checked as
        // constant.
        PutPlayer(30f, -2.87f);
        // The bullet flies through the player: its hit is the collision pass's, not under test here.
        Gm.player!.canHit = false;
        var s = SpawnSpider(level: false);
        s.stats.speed = 0f;
        s.Transform.Position = new Vector3(0f, -2.87f, 0f);
        s.stats.bulletSpeed = 10f;
        s.stats.bulletDamage = 12;
        s.ShootGun();
        var b = s.bullet!;
        Assert.Contains(b, Flying);
        Assert.Equal((12.0, 5f, 6.5f), (b.getDamage(), b.getRadiusEffect(), b.duration));
        Assert.Same(s.bulletImage, b.spriteRenderer!.Sprite);
        // The right axis points back along the aim.
        Assert.True(b.Transform.Right.X < -0.999f);
        // Fifty units in 10 s is 5 units a second, so 5 s brings it to x 25.
        Seconds(5f);
        Assert.Equal(25f, b.Transform.Position.X, 1);
        Assert.Equal(-2.87f, b.Transform.Position.Y, 1);
        // At 6.4 s it is still in flight; the next 0.3 s passes its 6.5 s life.
        Seconds(1.4f);
        Assert.Contains(b, Flying);
        Seconds(0.3f);
        Assert.DoesNotContain(b, Flying);
        Assert.False(b.isInUse);
    }

    [Fact]
    public void A_check_without_a_free_bullet_fires_nothing_and_the_spider_goes_on()
    {
        PutPlayer(0f, 3f);
        var s = SpawnSpider(level: false);
        // A range this large leaves the empty pool as the reason that nothing is fired, and
        // allowShooting still shows that the check passed.
        s.stats.distanceToShoot = 10000f;
        s.checkStateTime = 0.1f;
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        var at = s.Transform.Position;
        Seconds(0.5f);
        Assert.Empty(Flying);
        Assert.True(s.allowShooting);
        Assert.Null(s.bullet);
        Assert.NotEqual(at, s.Transform.Position);
    }
}
