/*
 * Runs sidekicks on the battle scene and checks what they fire, heal or add to the player's stats.
 * A test makes a sidekick, sets the shared state it reads (the aim point in Globals, the mission
 * in GameData, the player's stats), calls StartSidekick, and then advances time by frames or
 * seconds. Shots are checked through the pools in Shared: a copy of the in-use bullets is taken
 * before firing, and the difference gives the new ones. Where exact shot counts or damage matter,
 * a test calls the shoot handler itself instead of waiting for the animation.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The gun, rocket, repair and music sidekicks on the battle scene.</summary>
[Collection("Game")]
public sealed class PlainSidekickTests(BuiltTables content) : SidekickTestBase(content), IClassFixture<BuiltTables>
{
    // A started gun kitty whose per-frame work runs, away from the player.
    private GunKitty StartedGunKitty()
    {
        // The odd damage of 35.5 lets a later check tell the sidekick's own damage from one worked
        // out from the player's attack.
        var k = Make<GunKitty>(SidekickType.GunKitty, g => g.damage = 35.5);
        k.StartSidekick();
        Seconds(0.5f);
        Assert.True(k.scheduleUpdate);
        return k;
    }

    // Puts the aim point (and an enemy, as the collision pass would see it) at an offset from the sidekick.
    private static void AimAt(Sidekick k, Vector2 offset)
    {
        // The offset is taken from where the sidekick stands now, so call this again for each new
        // aim. The aim point and the chaser share one spot, so both describe the same enemy.
        var at = Flat(k.Transform.Position) + offset;
        Globals.nearestAliveEnemy = at;
        Chaser(at.X, at.Y);
    }

    /// <summary>
    /// The reach is strict: at exactly 11 units the preset 30 degrees stays, while at 10.9 the
    /// angle turns to 90 for an enemy above and 270 for one below.
    /// </summary>
    [Fact]
    public void The_gun_kitty_follows_an_enemy_nearer_than_11_units_with_touch_controls_and_the_heading_without()
    {
        var k = StartedGunKitty();
        k.shootAngle = 30f;
        Globals.mobileControls = true;
        AimAt(k, new Vector2(0f, 11f));
        Frames();
        Assert.Equal(30f, k.shootAngle);

        AimAt(k, new Vector2(0f, 10.9f));
        Frames();
        Assert.Equal(90f, k.shootAngle, 1);
        AimAt(k, new Vector2(0f, -10.9f));
        Frames();
        Assert.Equal(270f, k.shootAngle, 1);

        // Without touch controls the heading counts, wherever the enemy within reach lies.
        Globals.mobileControls = false;
        // The enemy is still 10.9 units below, which would give 270, so an angle of 200 can only
        // come from the heading. Since 200 lies between 90 and 270, the sidekick is also mirrored.
        Movement.playerDir = 200f;
        Frames();
        Assert.Equal(200f, k.shootAngle);
        Assert.True(k.Transform.LocalScale.X < 0f);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both limits count as facing right: 90 and 270 keep a positive X scale, while 90.5 and 269.5
    /// turn it negative.
    /// </summary>
    [Theory]
    [InlineData(90f, false)]
    [InlineData(270f, false)]
    [InlineData(90.5f, true)]
    [InlineData(269.5f, true)]
    [InlineData(0f, false)]
    public void The_gun_kitty_faces_left_only_strictly_between_90_and_270(float angle, bool left)
    {
        var k = StartedGunKitty();
        // At 500 units the enemy is out of reach, so the next frame leaves the angle set below
        // untouched.
        Globals.nearestAliveEnemy = Flat(k.Transform.Position) + new Vector2(500f, 0f);
        k.shootAngle = angle;
        Frames();
        Assert.Equal((left ? -1 : 1) * WeaponsTemplates.SidekickScale, k.Transform.LocalScale.X);
    }

    /// <summary>
    /// An angle of 80 faces right and 100 faces left. The second bullet goes by the facing alone,
    /// half the attack plus 3 or plus 5; with an attack of 100 that is 53 or 55. The first uses the
    /// sidekick's own damage only when facing left in mission 1, and otherwise half the attack plus
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(80f, 1, "a+3", "a+3")]
    [InlineData(100f, 1, "own", "a+5")]
    [InlineData(80f, 0, "a+3", "a+3")]
    [InlineData(100f, 0, "a+3", "a+5")]
    public void Each_shoot_event_fires_two_bullets_whose_damage_goes_by_the_facing_and_the_mission(float angle, int mission, string first, string second)
    {
        var k = StartedGunKitty();
        Globals.nearestAliveEnemy = Flat(k.Transform.Position) + new Vector2(500f, 0f);
        k.shootAngle = angle;
        Frames();
        // The art's events stop before the snapshot is taken, so the bullets found afterwards come
        // from the single call below.
        Allow(false);
        GameData.instance!.fileHandler!.currentMission = mission;
        var attack = Player.Stats.attack;
        // A copy is needed because firing changes the live list.
        var before = Shared.playerBulletInUse.ToList();
        k.ShootEvent(null!, ShootEvent());
        var fired = NewBullets(before);

        double Damage(string what) => what switch { "own" => 35.5, "a+3" => attack * 0.5 + 3, _ => attack * 0.5 + 5 };
        Assert.Equal([Damage(first), Damage(second)], fired.Select(b => b.getDamage()));
        // Both bullets take the angle the sidekick was aiming at, whatever their damage.
        Assert.All(fired, b => Assert.Equal((Bullet.BulletType.FrontMachineGun, new Vector3(0.5f, 0.5f, 1f), angle), (b.Type, b.Transform.LocalScale, b.Transform.ZRotation)));
        Allow(true);
    }

    // Stops the art's own events, so that only the test's calls fire.
    private static void Allow(bool events)
    {
        // Sidekicks without a skeleton are skipped. Disabling the skeleton component silences the
        // animation but leaves the sidekick itself running.
        foreach (var s in Shared.sidekicksList)
            if (s.sidekickSkeleton != null) s.sidekickSkeleton.Enabled = events;
    }

    /// <summary>
    /// The event is read from the gun kitty's idle animation, and the rocketeer test passes the
    /// same one to its own handler.
    /// </summary>
    private static SkeletonEvent ShootEvent() =>
        SkeletonLibrary.Get("sidekick_gunkitty")!.FindAnimation(Sidekick.IdleAnimationName)!.Events.First(e => e.Name == Sidekick.ShootEventName);

    /// <summary>
    /// At 1250 design units a second, 5000 units take 4 s, which is longer than the pooled bullet's
    /// default duration. That field must still hold the default after the shot, or the next user of
    /// the bullet would inherit the longer life.
    /// </summary>
    [Fact]
    public void A_gun_kitty_bullet_flies_its_whole_four_seconds_and_leaves_the_pools_lifetime_as_it_was()
    {
        var k = Make<GunKitty>(SidekickType.GunKitty);
        Globals.nearestAliveEnemy = new Vector2(1000f, 0f);
        k.StartSidekick();
        var before = Shared.playerBulletInUse.ToList();
        while (NewBullets(before).Count == 0) Frames();
        var b = NewBullets(before)[0];
        var from = b.Transform.Position;
        Assert.Equal(Bullet.DefaultDuration, b.duration);
        // Past the bullet's own 3 s it is still in flight, near the end of its 5000 design units.
        Seconds(3.8f);
        Assert.True(b.isInUse && b.GameObject.ActiveSelf, "the bullet ended before its flight did");
        // After 3.8 s the bullet has covered about 4750 of 5000 design units, or 95 percent, so
        // the lower limit of 93 percent leaves a small margin. Dividing by 103.632965 turns design
        // units into world units, about 48.2 for the whole flight.
        Assert.InRange(Vector2.Distance(Flat(from), Flat(b.Transform.Position)), 5000f / 103.632965f * 0.93f, 5000f / 103.632965f);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_gun_kitty_fires_on_its_idle_loops_events_once_started_and_not_while_the_controls_are_held()
    {
        var k = Make<GunKitty>(SidekickType.GunKitty);
        Globals.nearestAliveEnemy = new Vector2(1000f, 0f);
        // A full second passes before the start, to show that the menu loop fires nothing.
        Seconds(1f);
        Assert.Equal(Sidekick.MenuIdleAnimation, Playing(k));
        Assert.Equal(0, k.ShotsFired);

        k.StartSidekick();
        Seconds(2f);
        // "idle" has a "shoot" event every 0.4 s, each two bullets.
        Assert.Equal(Sidekick.IdleAnimationName, Playing(k));
        // Two seconds hold about five events of two bullets, so ten shots; the range allows one
        // event more or less.
        Assert.InRange(k.ShotsFired, 8, 12);
        // A bullet just fired flies 1250 design units a second along the aim.
        var before = Shared.playerBulletInUse.ToList();
        while (NewBullets(before).Count == 0) Frames();
        var b = NewBullets(before)[0];
        var from = b.Transform.Position;
        Frames(30);
        Near(new Vector3(1250f / 103.632965f, 0f, 0f), b.Transform.Position - from, 1e-4f);

        // Holding the controls must stop the shots even though the sidekick stays started, so the
        // counter is compared over a second.
        Globals.resetControls = true;
        var shots = k.ShotsFired;
        Seconds(1f);
        Assert.Equal(shots, k.ShotsFired);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_gun_kitty_whose_art_lacks_its_gun_bones_and_idle_loop_says_so_once_fires_from_its_centre_and_still_circles()
    {
        // This replaces the gun kitty's skeleton with one that has a root bone and a menu loop
        // only. It must be loaded before the sidekick is made.
        SkeletonLibrary.LoadJson("""{ "name": "sidekick_gunkitty", "bones": [ { "name": "root" } ], "animations": { "menuIdle": { "duration": 1 } } }""", "sidekick_gunkitty.json");
        // Equal rest times of 1 s fix the moment the circling begins, so 1.2 s is enough to see
        // it.
        var k = Make<GunKitty>(SidekickType.GunKitty, g => g.minRestTime = g.maxRestTime = 1f);
        k.StartSidekick();
        // Starting and shooting twice gives each missing name a second chance to be reported,
        // which the count of exactly one warning would catch.
        k.StartSidekick();
        var before = Shared.playerBulletInUse.ToList();
        k.Shoot();
        k.Shoot();
        Assert.Equal(4, NewBullets(before).Count);
        // With no gun bones to start from, each bullet must appear at the sidekick's own position.
        Assert.All(NewBullets(before), b => Near(Flat(k.Transform.Position), Flat(b.Transform.Position), 1e-4f));
        Seconds(1.2f);
        Assert.True(k.isCircling.Value);
        var warnings = Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // The quotes are part of the search text, so only the whole name matches.
        foreach (var missing in new[] { "\"gun1\"", "\"gun2\"", "\"idle\"", "\"select\"" })
            Assert.True(warnings.Count(w => w.Contains(missing, StringComparison.Ordinal)) == 1, missing + ": " + string.Join(" / ", warnings.Where(w => w.Contains(missing, StringComparison.Ordinal))));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_rocketeer_launches_a_missile_a_shoot_event_from_a_pool_that_may_run_dry()
    {
        var r = Make<Rocketeer>(SidekickType.Rockem, s => s.damage = 60);
        r.StartSidekick();
        Assert.Equal(Sidekick.SelectAnimation, Playing(r));
        r.ShootEvent(null!, ShootEvent());
        var missile = Assert.Single(Shared.playerMissilesInUse);
        Assert.Equal((60d, true, 0f), (missile.damage, missile.isInUse, missile.Transform.Position.Z));
        Near(Flat(r.Transform.Position), Flat(missile.Transform.Position), 1e-4f);

        // Mission 0 switches the missile damage from the sidekick's own 60 to 3.5 times the
        // player's attack, as the last launch shows.
        GameData.instance!.fileHandler!.currentMission = 0;
        // With the whole pool marked as taken, Shoot must launch nothing and raise no error, so
        // the in-use list keeps its single missile.
        foreach (var m in Shared.playerMissilePool) m.isInUse = true;
        r.Shoot();
        Assert.Single(Shared.playerMissilesInUse);
        // Only the first pool entry stays taken, so the next shot has to search past it.
        foreach (var m in Shared.playerMissilePool.Skip(1)) m.isInUse = false;
        r.Shoot();
        Assert.Equal(Player.Stats.attack * 3.5, Shared.playerMissilesInUse[1].damage);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The heal of 250.7 counts as 250: 10 becomes 260, while 50 and 90 stop at the maximum of 100.
    /// At full health nothing is repaired and the idle loop keeps playing instead of the shoot
    /// animation.
    /// </summary>
    [Theory]
    [InlineData(50, 100, 250.7, 100)]
    [InlineData(90, 100, 250.7, 100)]
    [InlineData(10, 1000, 250.7, 260)]
    [InlineData(100, 100, 250.7, 100)]
    public void The_mechanic_repairs_the_whole_part_of_its_damage_up_to_the_maximum(double health, double max, double heal, double after)
    {
        // Regeneration is switched off so that the repair alone accounts for the change in health.
        Globals.canRegenerateHealth = false;
        var m = Make<Mechanic>(SidekickType.Fixit, s => s.damage = heal);
        Player.Stats.maxHealth.Value = max;
        Player.Stats.health = health;
        m.StartSidekick();
        Frames();
        Assert.Equal(after, Player.Stats.health);
        Assert.Equal(health < max ? Sidekick.ShootAnimation : Sidekick.IdleAnimationName, Playing(m));
    }

    /// <summary>
    /// The first repair comes on the first frame and the second between 2.9 and 3.1 s later.
    /// </summary>
    [Fact]
    public void The_mechanic_repairs_at_once_then_every_3_s_and_never_while_the_player_is_not_flying()
    {
        Globals.canRegenerateHealth = false;
        var m = Make<Mechanic>(SidekickType.Fixit, s => s.damage = 10);
        Player.Stats.maxHealth.Value = 1000;
        Player.Stats.health = 100;
        m.StartSidekick();
        Frames();
        Assert.Equal(110, Player.Stats.health);
        Seconds(2.9f);
        Assert.Equal(110, Player.Stats.health);
        Seconds(0.2f);
        Assert.Equal(120, Player.Stats.health);

        // Three more seconds pass the time of the third repair, so health staying at 120 shows
        // that the mode blocks it.
        Player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP;
        Seconds(3f);
        Assert.Equal(120, Player.Stats.health);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Before the test assigns a row the call leaves health at 200. With the row, an Hp of 2500
    /// puts health and maximum both at 250, and the attack grows by the full 7.
    /// </summary>
    [Fact]
    public void The_lyrrels_monster_row_raises_the_players_health_maximum_and_attack()
    {
        var l = Make<Lyrrel>(SidekickType.Lyrrel);
        l.StartSidekick();
        Assert.Equal(Sidekick.IdleAnimationName, Playing(l));
        var stats = Player.Stats;
        stats.health = 200;
        var attack = stats.attack;
        l.SetMonsterData();
        Assert.Equal(200, stats.health);
        l.monsterNew = new MonsterNew.Types.Item { Hp = 2500, PhysicsAttack = 7 };
        l.SetMonsterData();
        Assert.Equal((250d, 250d, attack + 7), (stats.health, stats.maxHealth.Value, stats.attack));
    }
}
