/*
 * Tests the ship boss Patches at two levels. The static rules NextSpeed and LaunchAngle are
 * checked as plain tables, while the other tests spawn a ship, place the player, and step frames
 * or send skeleton events by hand. Shots are found by noting the size of the shared in-use list
 * and reading what was added after it. Sounds go to a recorder set as the audio device in the
 * constructor, so each test starts with an empty record.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Game.Tests.Player;

namespace Game.Tests.Bosses;

/// <summary>Patches' speed rule, sailing and turning, its gun, missiles, mines and second level.</summary>
[Collection("Game")]
public sealed class PatchesTests : PhaseBossTestBase, IClassFixture<BuiltTables>
{
    private readonly SoundRecorder sounds = new();

    public PatchesTests(BuiltTables content)
        : base(content)
    {
        Audio.SetDevice(sounds);
        // The gun sound needs a registered clip before it can start. 400 samples at 8000 a second
        // make a silent clip of 0.05 seconds.
        AudioClips.Register(AudioClip.Create(Patches.GUN_SOUND, new float[400], 1, 8000));
    }

    private static float D(float design) => Globals.DesignToWorld(design);

    private Patches NewShip() => Spawn<Patches>(Globals.DREVIKKORVATH);

    /// <summary>
    /// Beyond 1400 units the speed gains 0.3, is raised to at least 4 and capped at the limit: 2
    /// becomes 4, and 10 stays 10. Up to 1400 it loses 0.5 but keeps to the floor, so 2.7 becomes
    /// 2.5. The near case is also capped at 20, which wins even over a floor of 30.
    /// </summary>
    [Theory]
    // speed, dx (design units), floor, speed limit → next speed
    [InlineData(10f, 1500f, 2.5f, 10f, 10f)]
    [InlineData(2f, -1500f, 2.5f, 10f, 4f)]
    [InlineData(5f, 1401f, 2.5f, 10f, 5.3f)]
    [InlineData(5f, 0f, 2.5f, 10f, 4.5f)]
    [InlineData(2.7f, 1400f, 2.5f, 10f, 2.5f)]
    [InlineData(25f, -200f, 2.5f, 10f, 20f)]
    [InlineData(7f, 100f, 30f, 10f, 20f)]
    public void The_speed_falls_to_the_floor_near_the_player_and_rises_within_4_and_the_limit_far_away(float speed, float dx, float floor, float limit, float next)
    {
        Globals.SPEEDLIMIT = limit;
        Assert.Equal(next, Patches.NextSpeed(speed, D(dx), floor), 4);
    }

    [Fact]
    public void The_floor_is_entry_2s_move_speed_and_without_it_the_ships_own_speed_with_one_line()
    {
        var ship = NewShip();
        Assert.Equal(2.5f, ship.SpeedFloor());
        // With the entry gone, the five frames and the direct call all fall back to the ship's own
        // speed, yet just one line may be logged.
        GameData.instance!.GetBoss(2)!.GetDict(BossStats.StatsKey)!.Remove("moveSpeed");
        Frames(5);
        Assert.Equal(ship.baseStats.speed, ship.SpeedFloor());
        Assert.Single(Logs, l => l.Text.Contains("has no \"moveSpeed\""));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The angle is taken from 0 to 360 and then clamped, to 90–180 when sailing left and 0–90 when
    /// sailing right. So a player at lower right, 315 degrees, gives 90 and not 0 when the ship
    /// sails right.
    /// </summary>
    [Theory]
    // player relative to the ship, sailing left → launch angle
    [InlineData(-5f, 5f, true, 135f)]
    [InlineData(5f, 5f, true, 90f)]
    [InlineData(-5f, -5f, true, 180f)]
    [InlineData(5f, 5f, false, 45f)]
    [InlineData(-5f, 5f, false, 90f)]
    [InlineData(5f, -5f, false, 90f)]
    [InlineData(0f, 0f, false, 0f)]
    public void The_launch_angle_is_clamped_by_the_sailing_direction(float dx, float dy, bool left, float angle)
    {
        Assert.Equal(angle, Patches.LaunchAngle(Vector3.Zero, new Vector3(dx, dy, 0f), left), 3);
    }

    [Fact]
    public void Sailing_right_before_the_first_missile_holds_its_x_until_the_player_is_1500_behind()
    {
        var ship = NewShip();
        ship.enemySprite!.SetAnimation(0, "idle", true);
        var x = ship.Transform.Position.X;
        PutPlayer(new Vector2(x + D(1600f), 3f));
        Frames(2);
        Assert.False(ship.movingLeft);
        Assert.Equal(-1f, ship.enemySprite.FindBone(Patches.ROOT_BONE)!.ScaleX);
        var held = ship.Transform.Position.X;
        // 1000 units behind is short of the 1500 needed for a turn, so the ship neither turns nor
        // moves, although its speed stays above zero.
        PutPlayer(new Vector2(held - D(1000f), 3f));
        Frames(10);
        Assert.Equal(held, ship.Transform.Position.X);
        Assert.True(ship.stats.speed > 0f);
        // The first launch sets allowCannonRotation, and that is what releases the held position
        // in the frames that follow.
        ship.ShootMissile();
        Assert.True(ship.allowCannonRotation);
        Frames(2);
        Assert.True(ship.Transform.Position.X > held);
        PutPlayer(new Vector2(ship.Transform.Position.X - D(1600f), 3f));
        Frames(1);
        Assert.True(ship.movingLeft);
    }

    [Fact]
    public void The_gun_sounds_on_every_second_event_and_level_2_adds_the_second_gun_once_with_one_announcement()
    {
        var ship = NewShip();
        var changes = 0;
        Observer.RegisterCustomEvent(new GameObject("probe"), PhaseBoss.ChangeBossStateEvent, () => changes++);
        Frames(2);
        var before = Shared.enemyBulletInUse.Count;
        // The handler is called directly with no sender, so four events give exactly four shots
        // but two sounds.
        for (var i = 0; i < 4; i++) ship.HandleSkeletonEvent(null!, Event(Patches.SHOOT_EVENT));
        Assert.Equal(2, sounds.Started.Count(s => s == Patches.GUN_SOUND));
        var shots = Fired(before).ToList();
        Assert.Equal(4, shots.Count);
        Assert.All(shots, b => Assert.Equal(ship.stats.bulletDamage * 2, b.getDamage()));
        // Just under half health, which starts the second level within the next frames.
        ship.stats.health = ship.stats.maxHealth.Value * 0.49;
        Frames(3);
        Assert.True(ship._bossPhase2);
        Assert.Equal(1, changes);
        Assert.Equal(Patches.LEVEL2_ANIMATION, ship.enemySprite!.GetCurrent(0)!.Animation.Name);
        before = Shared.enemyBulletInUse.Count;
        ship.HandleSkeletonEvent(null!, Event(Patches.SHOOT_EVENT));
        // One event now fires two bullets, the first gun at twice the bullet damage and the second
        // at one and a half times.
        Assert.Equal([ship.stats.bulletDamage * 2, ship.stats.bulletDamage * 1.5], Fired(before).Select(b => b.getDamage()));
        // A further drop must not announce the level again, so the count stays at 1.
        ship.stats.health = ship.stats.maxHealth.Value * 0.2;
        Frames(3);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Missiles_grow_faster_and_keener_with_each_launch_and_mines_carry_a_fifth_of_the_missile_damage()
    {
        var ship = NewShip();
        Assert.Equal(ship.stats.bulletDamage * 5, ship.stats.missileDamage);
        var launched = new List<HomingMissile>();
        for (var i = 0; i < 3; i++)
        {
            ship.ShootMissile();
            // Launched missiles are appended to the in-use list, so the last homing missile is the
            // one just fired.
            launched.Add(Shared.enemyMissilesInUse.OfType<HomingMissile>().Last());
        }
        // Each launch adds 0.1 to the speed and 0.05 to the homing factor, starting from 20 and
        // 3.5. Rounding removes the float error of the repeated additions.
        Assert.Equal([20f, 20.1f, 20.2f], launched.Select(m => MathF.Round(m._speed, 3)));
        Assert.Equal([3.5f, 3.55f, 3.6f], launched.Select(m => MathF.Round(m.homingMultiplier, 3)));
        Assert.All(launched, m => Assert.Equal(ship.stats.missileDamage, m.damage));
        ship.ShootMine();
        var mine = Shared.enemyMissilesInUse.OfType<Mine>().Last();
        Assert.Equal(ship.stats.missileDamage / 5, mine.damage);
    }

    [Fact]
    public void Empty_pools_skip_the_shots_and_a_ship_in_mission_0_writes_no_boss_position()
    {
        var ship = NewShip();
        // Marking every pooled object as used leaves nothing to take, so each event must end
        // without a shot or an error.
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        foreach (var m in Shared.enemyHomingMissilePool) m.isInUse = true;
        foreach (var m in Shared.enemyMinePool) m.isInUse = true;
        var missiles = Shared.enemyMissilesInUse.Count;
        var bullets = Shared.enemyBulletInUse.Count;
        foreach (var name in new[] { Patches.SHOOT_EVENT, Patches.MISSILE_EVENT, Patches.MINE_EVENT })
            ship.HandleSkeletonEvent(null!, Event(name));
        Assert.Equal((bullets, missiles), (Shared.enemyBulletInUse.Count, Shared.enemyMissilesInUse.Count));
        // A launch that found no missile must not release the cannon either.
        Assert.False(ship.allowCannonRotation);
        GameData.instance!.fileHandler!.currentMission = 0;
        // Cleared after the spawn, so a non-zero value can come only from the frames that follow.
        Globals.bossPosition = Vector3.Zero;
        Frames(3);
        Assert.Equal(Vector3.Zero, Globals.bossPosition);
        GameData.instance.fileHandler.currentMission = 1;
        Frames(1);
        Assert.NotEqual(Vector3.Zero, Globals.bossPosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Point_hits_land_inside_the_hull_bounds_only()
    {
        var ship = NewShip();
        Frames(2);
        var c = ship.collider!.Bounds.Center;
        Assert.True(ship.CheckCollision(new Vector2(c.X, c.Y)));
        // Five units above the centre is outside the hull, while the centre itself must count as a
        // hit.
        Assert.False(ship.CheckCollision(new Vector2(c.X, c.Y + 5f)));
    }
}
