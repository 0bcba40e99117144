/*
 * Fires the main gun's volleys on the battle scene and checks the bullets, energy, flashes and
 * landing areas they leave. A test arms the gun with a made-up Row or picks a real skill with
 * UpdateSkill, sets the heading and bonus stats, then starts the volley directly or through
 * SetShootMode. The first shots leave within that call, so they can be checked at once, while
 * Frames and Seconds bring on later waves, flight and landings. Row values for speed, time, scale
 * and radius are in ten-thousandths, so a scale of 12000 is 1.2.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The main gun's six volleys fired on the real battle scene: what they take, where they send it, what they cost.</summary>
[Collection("Game")]
public sealed class ShotPatternTests(BuiltTables content) : GunTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// A test starts with 1000, so the expected values read as 1000 less what the volley took.
    /// </summary>
    private static double Energy => Gm.player!.Stats.energy;

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    [Fact]
    public void The_machine_gun_fires_its_waves_a_frame_apart_for_one_volleys_energy_with_a_flash_for_each_of_the_first_four_of_a_wave()
    {
        var gun = Arm(Row(type: 1, count: 3, level: 3, speed: 150000, time: 10000, scale: 12000));
        // Two added bullets mean two more waves here, not wider ones: three waves of three
        // bullets.
        Gm.player!.Stats.addBulletNum = 2;
        Heading(30f);
        var flashes = gun.bulletFlash;
        Assert.Equal(WeaponsScenePart.MuzzleFlashCount, flashes.Length);
        var from = Muzzle;
        gun.StartRoutine(gun.IEShoot());
        // The first wave is out before StartRoutine returns. The one unit of energy is taken here,
        // and the total stays at 999 through the later waves.
        Assert.Equal((3, 3, 999.0), (InFlight.Count, flashes.Count(f => f.ActiveSelf), Energy));
        Assert.Equal([-1, -1, 1], flashes.Where(f => f.ActiveSelf).Select(f => f.GetComponent<SpriteRenderer>()!.SortingOrder));
        Frames();
        Assert.Equal((6, 6), (InFlight.Count, flashes.Count(f => f.ActiveSelf)));
        Frames();
        // The last wave finds only two flashes left.
        Assert.Equal((9, 8, 999.0), (InFlight.Count, flashes.Count(f => f.ActiveSelf), Energy));

        var b = InFlight[0];
        // The expected push-back and hit radius are given in design units and converted, while the
        // scale comes from the row.
        Assert.Equal((Bullet.BulletType.FrontMachineGun, true, true), (b.Type, b.isDestroyAfterCollision, b.canCheckIsCriticalHit));
        Assert.Equal(Globals.DesignToWorld(6.5f), b.PushBack, 5);
        Assert.Equal(Globals.DesignToWorld(85f), b.getRadiusEffect(), 5);
        Assert.Equal(1.2f, b.Transform.LocalScale.X, 5);
        Assert.Equal(30f, FlightAngle(b, from), 1);
        Assert.Same(SkillSprites.Get(gun.csvRow_CatSkill), b.GetSpriteRendererComponent()!.Sprite);

        // The flashes switch themselves off when their animation has played; shown again they play anew.
        Seconds(0.2f);
        Assert.DoesNotContain(flashes, f => f.ActiveSelf);
        // Without the bonus there is a single wave, so a frame later the count of flashes is still
        // three.
        Gm.player.Stats.addBulletNum = 0;
        gun.StartRoutine(gun.IEShoot());
        Assert.Equal(3, flashes.Count(f => f.ActiveSelf));
        Frames();
        Assert.Equal(3, flashes.Count(f => f.ActiveSelf));
    }

    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 6, 2)]
    public void The_fire_control_fires_a_one_wave_volley_at_once_without_a_routine_of_its_own_and_a_longer_one_in_a_routine(int addBulletNum, int bullets, int routines)
    {
        // A row of three bullets and no bonus makes one wave and only the firing loop's routine;
        // one added bullet makes two waves, six bullets and a second routine.
        var gun = Arm(Row(type: 1, count: 3));
        Gm.player!.Stats.addBulletNum = addBulletNum;
        Globals.unlockTapShoot = true;
        // Routines of the scene itself may be running already, so only the growth over this count
        // is compared.
        var before = Routines.Count;
        gun.SetShootMode(true);
        // The firing loop, and the volley's own routine only when a later wave waits.
        Assert.Equal((3, 3, 999.0, routines), (InFlight.Count, gun.bulletFlash.Count(f => f.ActiveSelf), Energy, Routines.Count - before));
        Frames();
        Assert.Equal((bullets, 999.0), (InFlight.Count, Energy));
        gun.SetShootMode(false);
    }

    [Fact]
    public void The_machine_gun_fires_nothing_without_energy_and_nothing_while_the_controls_are_held()
    {
        var gun = Arm(Row(type: 1, count: 2));
        Globals.resetControls = true;
        gun.StartRoutine(gun.IEShoot());
        // The full 1000 shows that a volley held back by resetControls is not charged for.
        Assert.Equal((0, 1000.0), (InFlight.Count, Energy));
        Globals.resetControls = false;
        // The controls are freed first, so that the missing energy is the only thing left to stop
        // the volley.
        Gm.player!.Stats.energy = 0;
        gun.StartRoutine(gun.IEShoot());
        Assert.Empty(InFlight);
    }

    [Fact]
    public void A_row_without_shots_fires_nothing_but_its_sound_and_a_row_without_a_sprite_fires_bullets_without_a_picture()
    {
        var gun = Arm(Row(type: 2, count: 0));
        // The volley still runs with a count of zero: no bullet leaves, but its sound is asked
        // for.
        gun.Shoot();
        Assert.Empty(InFlight);
        // The test build has no sound bundles: the volley's sound is asked for and plays as silence.
        Assert.Contains(Logs, l => l.Text.Contains($"audio clip '{Weapon.MultiCanonSound}' not found", StringComparison.Ordinal));

        var row = Row(type: 2, count: 2);
        // The sprite is looked up by the row's id, and 9999 has none. Two bullets are fired but
        // the message is logged once.
        row.Id = 9999;
        Arm(row).Shoot();
        Assert.Equal(2, InFlight.Count);
        Assert.All(InFlight, b => Assert.Null(b.GetSpriteRendererComponent()!.Sprite));
        Assert.Single(Logs, l => l.Text.Contains("has no sprite jn9999", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// An ultimate of -1 means the player has none, so balls end on a hit; 0 already counts as one
    /// and lets them pass through.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void The_multi_cannon_fans_its_balls_around_the_heading_and_they_pass_through_while_the_player_has_a_main_weapon_ultimate(int ultimate, bool endOnHit)
    {
        var gun = Gun;
        gun.UpdateSkill(1202);
        Gm.player!.Stats.mainWeaponUltimateSkills = ultimate;
        Heading(0f);
        gun.Shoot();
        var balls = InFlight;
        // The first ball follows the heading and the others step out in pairs of 10 degrees, right
        // then left. Rotations are read from 0 to 360, so -10 appears as 350.
        Assert.Equal([0f, 350f, 10f, 340f, 20f], balls.Select(b => MathF.Round(b.Transform.ZRotation, 3)));
        Assert.All(balls, b => Assert.Equal((Bullet.BulletType.FrontMultiCanon, endOnHit), (b.Type, b.isDestroyAfterCollision)));
        Assert.Equal(0, balls[4].GetSpriteRendererComponent()!.SortingOrder);
        Assert.Equal(Globals.DesignToWorld(9f), balls[0].PushBack, 5);
        Assert.Equal(1000.0 - 2, Energy);
        Assert.Equal(Helper.GetPlayerBulletRealDamage(24, 1.05f), balls[0].getDamage());
    }

    [Fact]
    public void In_mission_0_the_cannon_costs_nothing_and_fires_five_balls_at_level_2_mirrored_while_heading_left_with_the_shop_damage()
    {
        // Set before the gun is armed and fired, as mission 0 has its own cannon volley, with its
        // own count, sizes, damage and price.
        Progress.currentMission = 0;
        var gun = Arm(Row(type: 1, level: 2));
        gun.bulletDamageFromPlist = 10;
        gun.bulletMultiplierFromPlist = 1.5f;
        Gm.player!.Stats.attack = 20;
        Heading(180f);
        var from = Muzzle;
        gun.Shoot();
        var balls = InFlight;
        // One frame lets the balls leave the muzzle, so that their direction from it can be
        // measured.
        Frames();
        Assert.Equal([180f, 195f, 165f, 210f, 150f], balls.Select(b => FlightAngle(b, from)));
        // The attack of 20 × 1.5 plus 10 gives 40.
        Assert.All(balls, b => Assert.Equal(40.0, b.getDamage()));
        Assert.Equal([1f, 0.5f, 0.5f, 0.3f, 0.3f], balls.Select(b => MathF.Round(b.Transform.LocalScale.X, 3)));
        Assert.Equal(1000.0, Energy);

        // 550 + 100 × level design units in 0.3 s.
        Seconds(0.3f);
        Assert.Equal(Globals.DesignToWorld(750f), Vector3.Distance(balls[0].Transform.Position, from), 2);
    }

    /// <summary>
    /// The size depends on place, level and top level together: ball 0 gives 1.5 at level 3, 3 at
    /// level 1 when that is the top, and null at level 1 otherwise. Null is a result of its own,
    /// not a scale of zero.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, null)]
    [InlineData(1, 1, false, 0.5f)]
    [InlineData(3, 2, false, 0.3f)]
    [InlineData(0, 3, false, 1.5f)]
    [InlineData(1, 3, false, null)]
    [InlineData(3, 4, false, 1.3f)]
    [InlineData(4, 4, false, 0.65f)]
    [InlineData(4, 5, false, 1.5f)]
    [InlineData(4, 6, false, null)]
    [InlineData(2, 6, false, 1.5f)]
    [InlineData(0, 1, true, 3f)]
    [InlineData(1, 2, true, 0.5f)]
    public void The_mission_0_cannon_sizes_its_balls_by_place_and_level(int index, int level, bool top, float? scale) =>
        Assert.Equal(scale, Weapon.TutorialCanonScale(index, level, top));

    /// <summary>
    /// The top level adds its second split only from level 2 on: level 1 gives none even when it is
    /// the top.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(1, true, 0)]
    [InlineData(2, false, 1)]
    [InlineData(3, false, 1)]
    [InlineData(2, true, 2)]
    [InlineData(3, true, 2)]
    public void Plasma_balls_split_from_level_2_on_twice_at_the_top_level(int level, bool top, int splits) =>
        Assert.Equal(splits, Weapon.PlasmaSplits(level, top));

    [Fact]
    public void The_plasma_gun_pays_for_each_shot_and_sends_balls_that_split_at_the_top_level()
    {
        var gun = Gun;
        gun.UpdateSkill(1103);
        // One added bullet makes two shots at 3 energy each, hence the 6 taken below.
        Gm.player!.Stats.addBulletNum = 1;
        var from = Muzzle;
        gun.StartRoutine(gun.ShootSlowGuns());
        var balls = InFlight;
        Assert.Equal((2, 1000.0 - 6), (balls.Count, Energy));
        Assert.All(balls, b => Assert.Equal((Bullet.BulletType.FrontPlasma, 2, true), (b.Type, b.canSplitNum, b.isDestroyAfterCollision)));
        Assert.Equal(new Vector3(1.1f, 1.1f, 0f), balls[0].Transform.LocalScale);
        Frames();
        Assert.Equal(0f, FlightAngle(balls[0], from), 1);

        // With energy for one shot only, the second is skipped.
        Gm.player.Stats.energy = 3;
        gun.StartRoutine(gun.ShootSlowGuns());
        // The two balls from before are still flying, so three in all means one new one.
        Assert.Equal(3, InFlight.Count);
    }

    [Fact]
    public void Rockets_take_energy_at_every_try_but_leave_once_per_rocket_cool_down()
    {
        var gun = Gun;
        gun.UpdateSkill(1301);
        // The loop waits 2 s / (1 + 3) = 0.5 s; the rocket cool-down is the row's 2 s.
        LuaBattleBridge.Instance.SkillAttributePercentList[(int)Globals.UpgradeSkillAttibute.攻击速度] = 30000;
        var pool = Shared.playerMissilePool;
        var launches = new List<int>();
        var flying = new HashSet<PlayerMissile>();
        gun.SetShootMode(true);
        var rocket = Assert.Single(pool, m => m.isInUse);
        // The rocket's direct damage is zero; what it deals is in damageExplosionAttack.
        Assert.Equal((gun.csvRow_CatSkill, 2f, 0.0, Weapon.RocketRemoveSound), (rocket.skillData, rocket.boomRadius, rocket.damage, rocket.removeSoundID));
        Assert.Equal(Helper.GetPlayerBulletRealDamage(60, 1.5f), rocket.damageExplosionAttack);
        Assert.Equal((1000.0 - 4, 2f), (Energy, gun.rocketSkillCD));
        // 119 frames stop just short of 4 s. That covers eight tries, at 0 s to 3.5 s, and the
        // launches at 0 s and about 2 s, but not a third at 4 s.
        for (var frame = 0; frame < 119; frame++)
        {
            // A rocket counts as launched in the first frame it is in use without having been so
            // the frame before; the one already flying is recorded at frame 0.
            foreach (var m in pool.Where(m => m.isInUse && !flying.Contains(m))) launches.Add(frame);
            flying = pool.Where(m => m.isInUse).ToHashSet();
            Frames();
        }
        gun.SetShootMode(false);
        // Eight tries at 4 energy each, though only two of them sent a rocket.
        Assert.Equal(1000.0 - 8 * 4, Energy);
        Assert.Equal(2, launches.Count);
        Assert.True(launches[1] - launches[0] >= 60, string.Join(",", launches));
        Assert.DoesNotContain(rocket, Shared.playerMissilesInUse);
    }

    [Fact]
    public void An_empty_missile_pool_spends_the_energy_and_the_rocket_cool_down_without_a_rocket()
    {
        var gun = Gun;
        gun.UpdateSkill(1301);
        // Marking the whole pool as in use leaves no rocket to take.
        foreach (var m in Shared.playerMissilePool) m.isInUse = true;
        gun.StartRoutine(gun.ShootSlowGuns());
        Assert.Equal((1000.0 - 4, 2f), (Energy, gun.rocketSkillCD));
        Assert.Empty(Errors);
    }

    [Fact]
    public void One_flame_jet_leaves_at_once_and_a_fan_of_jets_within_a_fifth_of_a_second_all_passing_through()
    {
        var gun = Arm(Row(type: 6, count: 1, angle: 8, speed: 150000, time: 4000, scale: 12000));
        Heading(0f);
        gun.StartRoutine(gun.IEFlameThrower());
        Assert.Single(InFlight);
        Assert.Equal(1000.0, Energy);
        // The first jet lives 0.4 s, so this wait clears it before the fan is counted.
        Seconds(0.6f);

        gun.csvRow_CatSkill = Row(type: 6, count: 4, angle: 8, speed: 150000, time: 4000, scale: 12000);
        gun.StartRoutine(gun.IEFlameThrower());
        Seconds(0.21f);
        var jets = InFlight.Where(b => b.Type == Bullet.BulletType.FrontMultiCanon).ToList();
        Assert.Equal(4, jets.Count);
        // Four jets 8 degrees apart cannot lie evenly around the heading: they stand at -16, -8, 0
        // and 8, with the negative ones read as 344 and 352. They are sorted because the order of
        // leaving is not what is checked.
        Assert.Equal([0f, 8f, 344f, 352f], jets.Select(b => MathF.Round(b.Transform.ZRotation, 2)).Order());
        Assert.All(jets, b => Assert.Equal((false, new Vector3(1.2f)), (b.isDestroyAfterCollision, b.Transform.LocalScale)));
    }

    [Fact]
    public void A_sky_fire_shell_lands_two_units_short_of_the_nearest_enemy_or_its_range_ahead()
    {
        var from = new Vector3(1f, 2f, 0f);
        var ahead = Weapon.SkyFireEnd(from, 90f, 9f);
        Assert.Equal((1f, 11f, 0f), (MathF.Round(ahead.X, 4), ahead.Y, ahead.Z));
        // The enemy is 8 across and 6 up from the start, a distance of 10. Two units short of it
        // takes off 2 × 0.8 = 1.6 and 2 × 0.6 = 1.2, and the heading of 90 no longer matters.
        var enemy = Gm.SpawnEnemy(Globals.BUG_BOT, new Vector2(9f, 8f))!;
        Globals.nearestEnemy = enemy;
        var end = Weapon.SkyFireEnd(from, 90f, 9f);
        Assert.Equal(9f - 1.6f, end.X, 4);
        Assert.Equal(8f - 1.2f, end.Y, 4);
    }

    /// <summary>
    /// A nextLv of 0 marks the top level, which leaves the larger art.
    /// </summary>
    [Theory]
    [InlineData(2, "SkyBoom")]
    [InlineData(0, "SkyBoomMax")]
    public void Sky_fire_shells_fly_an_arc_a_tenth_of_a_second_apart_and_each_leaves_a_burning_area_where_it_lands(int nextLv, string art)
    {
        var row = Row(type: 25, count: 2, nextLv: nextLv, speed: 200000, time: 5000);
        // A radius of 1.5 and a burning time of 2 s, both checked on the area below.
        row.DamageRadius = 15000f;
        row.DamageTime = 20000;
        var gun = Arm(row);
        Heading(0f);
        var start = Gm.player!.Transform.Position;
        gun.StartRoutine(gun.IESkyFire());
        var shell = Assert.Single(InFlight);
        // The shell itself does no damage and is not ended by a hit; the damage belongs to the
        // area it leaves.
        Assert.Equal((Bullet.BulletType.Skyfire_new01, 0.0, false), (shell.Type, shell.getDamage(), shell.isDestroyAfterCollision));
        Assert.Same(gun.bulletSprites[Weapon.SkyFireSpriteIndex], shell.GetSpriteRendererComponent()!.Sprite);
        Frames();
        // Up along the arc, the art facing back along the path.
        var p = shell.Transform.Position;
        Assert.True(p.Y > start.Y + 0.5f && p.X > start.X, p.ToString());
        Assert.True(Vector3.Dot(shell.Transform.Right, p - start) < 0f);
        // Four frames make 0.13 s, just past the second shell's start at 0.1 s.
        Frames(3);
        Assert.Equal(2, InFlight.Count);

        // Now at about 0.53 s: the first shell has landed after its 0.5 s, while the second is
        // still in the air until 0.6 s.
        Seconds(0.4f);
        var area = Assert.Single(Shared.skyFireBoomPool);
        Assert.StartsWith(art, area._go!.Name, StringComparison.Ordinal);
        Assert.Equal(gun.skyBoomParent!.Transform, area._go.Transform.Parent);
        // Its range ahead (no enemy lives), where the shell was in its last frame of flight.
        var end = start + new Vector3(10f, 0f, 0f);
        Assert.True(Vector3.Distance(area._go.Transform.Position, end) < 1.5f, area._go.Transform.Position.ToString());
        Assert.Equal((Helper.GetPlayerBulletRealDamage(20, 1f), 2f, 1.5f, 1f), (area._damage, area._totleTime, area._skyFireRadius, area._injuryInterval));
        // The landed shell leaves the bullets in flight by the next frame, so one is run before
        // looking.
        Frames();
        Assert.DoesNotContain(shell, InFlight);
        Seconds(0.1f);
        Assert.Equal(2, Shared.skyFireBoomPool.Count);
    }
}
