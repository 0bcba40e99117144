/*
 * Runs the aircraft's two laser skills in a real battle: the lock-on laser, whose beams each hold
 * one enemy, and the sector laser, whose triangles hurt what is inside them. Arm gives the gun a
 * skill row, a start call creates a LaserShooter, and after the muzzle glow the shooter makes its
 * beams from the enemies that SelectLaserTargets picks. Gun, enemy and beam point at each other
 * through the shooter lists, Enemy.laser and laserDamaging, so the tests check that all these
 * links are released when a beam ends. Timing is counted in frames of 1/30 s.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;
using Game.Tests.Player;
using Game.Weapons.ViewModel;
using Laser = Game.Weapons.ViewModel.Laser;

namespace Game.Tests.Weapons;

/// <summary>
/// The player lasers on the real battle scene of mission 1: the beams and shooters, the sector mesh, the target
/// selection and the main gun's lock-on and sector modes against enemies that stand still, the player at (0, 5)
/// standing still, critical hits off.
/// </summary>
/// <summary>An enemy whose hits fail.</summary>
public sealed class FailingEnemy : Enemy
{
    /// <summary>
    /// The exception arises inside the beam's damage step, which is how a test gets an error into a
    /// running laser task.
    /// </summary>
    public override bool TakeHit(double damage) => throw new InvalidOperationException("the hit fails");
}

[Collection("Game")]
public sealed class LaserTests : SidekickTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// The aircraft's fixed place. Enemies at Y 5 are straight to its right, so their X is also
    /// their distance.
    /// </summary>
    private static readonly Vector3 At = new(0f, 5f, 0f);

    /// <summary>
    /// Takes the place of the audio device and notes the names of the sounds that were started.
    /// </summary>
    private readonly SoundRecorder sounds = new();

    public LaserTests(BuiltTables content)
        : base(content)
    {
        Player.Transform.Position = At;
        // A critical hit would change the damage at random, and the lock-on test compares it with
        // an exact number.
        Player.Stats.criticalHitRate = 0f;
        Player.Stats.health = 1000;
        Player.Stats.attack = 100;
        // The battle was built without the look catalogue; the sector body takes its two textures from it now.
        Looks.LoadFolder(Path.Combine(content.ContentDir, "looks"));
        var image = Gun.SectorLaserTemplate!.GetComponent<SectorImage>()!;
        image.lowTexture = LookTextures.Get(SectorImage.LowIcon);
        image.hightTexture = LookTextures.Get(SectorImage.HightIcon);
        Audio.SetDevice(sounds);
        // A silent clip of 400 samples at 8000 a second, 0.05 s, under the name of the end sound,
        // so that playing it finds a clip and reaches the recorder.
        AudioClips.Register(AudioClip.Create(Weapon.LaserEndSound, new float[400], 1, 8000));
    }

    public override void Dispose()
    {
        // The audio device is shared by the whole program, so the recorder is taken off before the
        // battle is torn down.
        Audio.SetDevice(null);
        base.Dispose();
    }

    private static Weapon Gun => Player.weapon!;

    /// <summary>
    /// Lengths and times in a row are in ten thousandths: a radius of 5000 is half a unit and a
    /// time of 10000 one second.
    /// </summary>
    private static CatSkill.Types.Item Row(int type, int count = 2, float radius = 5000f, int angle = 0, int time = 10000,
        int nextLv = 0, int level = 1) => new()
    {
        Id = 1601, Type = type, AttackCount = count, DamageRadius = radius, AttackAngle = angle, AttackTime = time,
        NextLv = nextLv, Level = level, BulletScale = 10000, DamageCoe = 10000, AttackValue = 30, Cd = 10000,
    };

    private static Weapon Arm(CatSkill.Types.Item row)
    {
        var gun = Gun;
        gun.csvRow_CatSkill = row;
        // Setting the row alone isn't enough; the gun works with the numbers it copies from the
        // row here.
        gun.ReadRowNumbers();
        return gun;
    }

    // A frame, and the 0.75 s of the muzzle glow.
    private static void PastGlow() => Frames(1 + 23);


    [Theory]
    // Edge distance minus the aircraft's 1.75 against the range 20: exactly at it is in, a hair beyond is out.
    [InlineData(22f, 0.25f, true)]
    [InlineData(22.001f, 0.25f, false)]
    [InlineData(5f, 10f, true)]
    public void An_enemy_is_in_range_while_its_edge_minus_the_aircraft_radius_is_within_the_range(float x, float radius, bool chosen)
    {
        // On one line with the aircraft the sum is 22 − 0.25 − 1.75 = 20, just in range. With x =
        // 5 and a radius of 10 it is negative, which counts as in range too.
        var e = Enemy(x, 5f);
        e.enemyCollisionRadius = radius;
        var into = new List<Enemy>();
        Assert.Equal(20f, Gun.LaserRange());
        Gun.SelectLaserTargets(5, Gun.LaserRange(), into);
        Assert.Equal(chosen, into.Contains(e));
    }

    [Fact]
    public void Targets_come_nearest_first_equal_distances_in_list_order_without_held_destroyed_or_unchecked_enemies()
    {
        // Three units above and three below the aircraft's height make these two equally far,
        // √109, so only their order in the enemy list can decide.
        var above = Enemy(10f, 8f);
        var below = Enemy(10f, 2f);
        var near = Enemy(4f, 5f);
        // This enemy and the two after it are nearer than all the others, so they would head the
        // result if they weren't left out.
        var held = Enemy(2f, 5f);
        held.laserDamaging = true;
        var hidden = Enemy(3f, 5f);
        hidden.canCheckDistance = false;
        var dead = Enemy(1f, 5f);
        dead.isDestroyed = true;
        var into = new List<Enemy>();
        Gun.SelectLaserTargets(5, 20f, into);
        Assert.Equal(new Enemy[] { near, above, below }, into);
        // The same list again: the call replaces its earlier content, and a limit of 2 drops the
        // farthest.
        Gun.SelectLaserTargets(2, 20f, into);
        Assert.Equal(new Enemy[] { near, above }, into);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Choosing_targets_among_many_enemies_allocates_nothing()
    {
        for (var i = 0; i < 12; i++) Enemy(2f + i, 3f + i % 4);
        // Room for eight and one call ahead of the measured block mean that the list doesn't grow
        // while allocations are counted.
        var into = new List<Enemy>(8);
        Gun.SelectLaserTargets(5, 20f, into);
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 20; i++) Gun.SelectLaserTargets(5, 20f, into);
        }).AssertClean();
        Assert.Equal(5, into.Count);
    }

    [Fact]
    public void A_white_cats_gun_takes_the_white_cats_base_range()
    {
        // A global value, so it is put back in the finally block, also when a check fails, to keep
        // other tests from seeing 30.
        var was = Globals.whiteCatAssistDirection;
        try
        {
            Globals.whiteCatAssistDirection = 30f;
            Assert.Equal(20f, Gun.LaserRange());
            Player.isWhiteCatType = true;
            Assert.Equal(30f, Gun.LaserRange());
        }
        finally
        {
            Globals.whiteCatAssistDirection = was;
            Player.isWhiteCatType = false;
        }
    }

    /// <summary>
    /// The beam's width is radius / 10000, or 1 when the radius is zero or negative: 25000 gives
    /// 2.5. The sector's half width is angle / 2, so 3 gives 1.5, and an angle of 0 counts as 1 and
    /// gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 1f, 0.5f)]
    [InlineData(-5f, 3, 1f, 1.5f)]
    [InlineData(5000f, 1, 0.5f, 0.5f)]
    [InlineData(25000f, 4, 2.5f, 2f)]
    public void Beam_widths_and_sector_half_widths_come_from_the_row(float radius, int angle, float width, float halfWidth)
    {
        var row = Row(3, radius: radius, angle: angle);
        Assert.Equal(width, Weapon.LockOnLaserWidth(row));
        Assert.Equal(halfWidth, Weapon.SectorLaserHalfWidth(row));
    }

    [Fact]
    public void The_lock_on_laser_holds_one_beam_per_enemy_up_to_its_count_and_burns_by_damage_per_second()
    {
        var gun = Arm(Row(3, count: 2, radius: 5000f));
        var first = Enemy(6f, 5f);
        // The returned task runs on over the frames until the laser is stopped, so it is not
        // awaited here.
        _ = gun.StartSkill_Laser();
        Frames();
        var shooter = Assert.Single(gun.LaserShooters);
        Assert.True(shooter.LaserLight != null && shooter.LaserLight.ActiveSelf);
        // 23 frames are 0.77 s in all and still show the glow without a beam; two more frames
        // bring the first beam.
        Frames(22);
        Assert.Empty(shooter.Lasers);
        Frames(2);
        var beam = Assert.Single(shooter.Lasers);
        Assert.Same(first, beam.Enemy);
        // The beam marks its enemy and starts to burn in the frame after it was made.
        Frames();
        Assert.True(first.laserDamaging);
        Assert.Same(beam, first.laser);
        // The body reaches the enemy at the row's width; the impact sits on it.
        var body = beam.LaserMiddle!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(SpriteDrawMode.Sliced, body.DrawMode);
        // Drawn under the aircraft's own scale, the body is as long as the line to the enemy and as wide as the row says.
        var scale = beam.LaserMiddle.Transform.LossyScale;
        Assert.Equal(6f, body.Size.X * scale.X, 4);
        Assert.Equal(0.5f, body.Size.Y * scale.Y, 4);
        Assert.Equal(first.Transform.Position, beam.LaserEnd!.Transform.Position);
        Assert.Equal(1.25f, beam.LaserBegin!.Transform.LocalScale.Y, 5);

        // A frame of damage is the damage per second over 30.
        Hits.Clear();
        Frames();
        var hit = Assert.Single(Hits);
        Assert.Same(first, hit.Enemy);
        Assert.Equal(gun.defaultDamege / 30d, hit.Damage, 6);
        Assert.True(gun.defaultDamege > 0);

        // A second enemy gets the second beam in the next frame; the first is not chosen again.
        var second = Enemy(8f, 5f);
        Frames();
        Assert.Equal(2, shooter.Lasers.Count);
        Assert.Equal(new Enemy?[] { first, second }, shooter.Lasers.Select(l => l.Enemy));
        // Nearer than both held enemies, yet it gets nothing: the row allows two beams, and a beam
        // stays with its enemy until that enemy is gone.
        var third = Enemy(3f, 5f);
        Frames(3);
        Assert.Equal(2, shooter.Lasers.Count);
        Assert.False(third.laserDamaging);

        // A destroyed enemy's beam ends at the end of that frame and frees the place for the next.
        first.isDestroyed = true;
        Frames();
        Assert.DoesNotContain(shooter.Lasers, l => l.Enemy == first);
        Assert.False(first.laserDamaging);
        Assert.Null(first.laser);
        // The freed place is filled one frame later, not in the frame that ends the old beam.
        Frames();
        Assert.Contains(shooter.Lasers, l => l.Enemy == third);

        // Stopped: the shooter is torn down and leaves the list, the beams go.
        _ = gun.StopSkill_Laser(shooter.LaserSkillNo, false);
        Frames();
        Assert.Empty(gun.LaserShooters);
        Assert.Empty(shooter.Lasers);
        Assert.Null(shooter.LaserLight);
        Assert.False(second.laserDamaging || third.laserDamaging);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_beam_is_logged_and_stops_its_lock_on_shooter_whole()
    {
        var go = Templates.Create("FAILING");
        var failing = go.AddComponent<FailingEnemy>();
        // SpawnEnemy looks an enemy up by name, so the failing one has to be entered in the
        // battle's data first.
        Gm.enemyData = [.. Gm.enemyData, new GameManager.EnemyData { name = "FAILING", enemy = failing }];
        var gun = Arm(Row(3, count: 2));
        var e = Gm.SpawnEnemy("FAILING", new Vector2(6f, 5f))!;
        e.Transform.Position = new Vector3(6f, 5f, 0f);
        var start = gun.StartSkill_Laser();
        PastGlow();
        Frames(3);
        Assert.Contains(Errors, l => l.StartsWith("Weapon.DoSkill_Laser", StringComparison.Ordinal) && l.Contains("the hit fails"));
        Assert.Empty(gun.LaserShooters);
        Assert.False(e.laserDamaging);
        // The error is caught and logged within the laser's task, so the task completes normally
        // and its caller sees no exception.
        Assert.True(start.IsCompleted && !start.IsFaulted);
    }

    [Fact]
    public void A_dead_aircraft_makes_no_beam_and_fires_again_once_revived()
    {
        var gun = Arm(Row(3, count: 2));
        var e = Enemy(6f, 5f);
        _ = gun.StartSkill_Laser();
        PastGlow();
        Frames();
        Assert.Single(gun.LaserShooters[0].Lasers);
        // Zero health ends the beams but not the shooter, which stays in the list. That is why
        // firing goes on after the revival without a new start call.
        Player.Stats.health = 0;
        Hits.Clear();
        Frames(5);
        var shooter = Assert.Single(gun.LaserShooters);
        Assert.Empty(shooter.Lasers);
        // At most the frame in which the health fell deals damage; nothing after it.
        Assert.True(Hits.Count <= 1);
        Assert.False(e.laserDamaging);
        Player.Stats.health = 500;
        Frames(2);
        Assert.Single(shooter.Lasers);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stopping_an_unknown_laser_still_plays_its_end_sound()
    {
        // No shooter has the number 9999. The second argument alone decides about the sound: two
        // calls with true give two sounds, and the later call with false leaves the count at 2.
        _ = Gun.StopSkill_Laser(9999, true);
        _ = Gun.StopSkill_SectorLaser(9999, true);
        Frames();
        Assert.Equal(2, sounds.Started.Count(n => n == Weapon.LaserEndSound));
        _ = Gun.StopSkill_Laser(9999, false);
        Frames();
        Assert.Equal(2, sounds.Started.Count(n => n == Weapon.LaserEndSound));
    }

    [Fact]
    public void A_sector_triangle_is_drawn_on_one_reused_mesh_with_the_texture_of_the_level()
    {
        var gun = Gun;
        var shooter = new LaserShooter();
        // Towards (5, 5) the direction is +X. The end piece lies 100 units beyond the target and
        // the start piece 0.1 in front of the aircraft, while the body stays hidden until
        // SetSectorLaser gives it a shape.
        var laser = (SectorLaser)shooter.EjectSectorLaser(gun, new Vector2(5f, 5f), 1)!;
        Assert.Same(laser, Assert.Single(shooter.Lasers));
        Assert.False(laser.LaserMiddle!.ActiveSelf);
        Assert.Equal(new Vector3(105f, 5f, 0f), laser.LaserEnd!.Transform.Position);
        Assert.Equal(new Vector3(0.1f, 5f, 0f), laser.LaserBegin!.Transform.Position);
        // The sector pieces stay in the world, not under the aircraft.
        Assert.Same(Player.Transform.Parent, laser.LaserMiddle.Transform.Parent);

        // Distance, half width, direction and level. The triangle is built along local +X, with
        // its tip at the origin and its far corners at (4, ±0.5); turning the body then points +X
        // along the direction.
        laser.SetSectorLaser(4f, 0.5f, new Vector2(4f, 0f), 0);
        var mesh = laser.LaserMiddle.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal("laser", mesh.Name);
        Assert.Equal(new[] { Vector3.Zero, new Vector3(4f, 0.5f, 0f), new Vector3(4f, -0.5f, 0f) }, mesh.VertexSpan.ToArray());
        Assert.Equal(new[] { new Vector2(0.1f, 0.5f), new Vector2(1f, 1f), new Vector2(1f, 0f) }, mesh.UvSpan.ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, mesh.TriangleSpan.ToArray());
        Assert.Equal("laser2036", laser.mat!.MainTexture!.Name);
        var right = laser.LaserMiddle.Transform.Right;
        Assert.Equal(1f, right.X, 5);
        Assert.Equal(0f, right.Y, 5);
        Assert.Contains(Logs, l => l.Level == LogLevel.Info && l.Text == "distance:4   width:0.5");

        // A second shape for the same beam: the vertices are rewritten in the existing mesh, which
        // still has three, and level 3 picks the other texture.
        laser.SetSectorLaser(6f, 1.5f, new Vector2(0f, 6f), 3);
        Assert.Same(mesh, laser.LaserMiddle.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new Vector3(6f, -1.5f, 0f), mesh.VertexSpan[2]);
        Assert.Equal("laser2031", laser.mat.MainTexture!.Name);
        Assert.Equal(1f, laser.LaserMiddle.Transform.Right.Y, 5);
        Assert.Contains(Logs, l => l.Text == "distance:6   width:1.5");
    }

    [Fact]
    public void A_sector_template_without_its_mesh_holder_makes_no_beam_and_names_the_template()
    {
        var gun = Gun;
        var broken = Templates.Create("BrokenSector");
        // An empty template lacks the component that carries the mesh. The shooter then returns
        // null and adds nothing to its beams, and the logged error quotes the template's name.
        gun.SectorLaserTemplate = broken;
        var shooter = new LaserShooter();
        Assert.Null(shooter.EjectSectorLaser(gun, new Vector2(5f, 5f), 1));
        Assert.Empty(shooter.Lasers);
        Assert.Contains(Errors, e => e.Contains("\"BrokenSector\""));
    }

    [Fact]
    public void A_sector_shot_lays_its_count_of_beams_hurts_inside_its_triangles_and_leaves_the_list_when_its_time_is_over()
    {
        // Three rounds, a 12-unit triangle 1.5 wide each side, one second of life.
        var gun = Arm(Row(24, count: 3, radius: 120000f, angle: 3, time: 10000, nextLv: 1702));
        var target = Enemy(6f, 5f);
        // Two enemies that no selection may choose: one inside the triangle, one beside it.
        var inside = Enemy(10f, 6f);
        var outside = Enemy(6f, 9f);
        // This only bars them from being chosen as targets; the triangle's damage still reaches
        // them.
        inside.canCheckDistance = outside.canCheckDistance = false;
        _ = gun.StartSkill_SectorLaser();
        Frames();
        var shooter = Assert.Single(gun.SectorLaserShooters);
        PastGlow();
        Assert.Equal(3, shooter.Lasers.Count);
        // With fewer enemies than beams, the one enemy gets every beam; none holds it.
        Assert.All(shooter.Lasers, l => Assert.Same(target, l.Enemy));
        Assert.False(target.laserDamaging);
        var body = shooter.Lasers[0].LaserMiddle!;
        Assert.True(body.ActiveSelf);
        Assert.Equal("laser2031", ((SectorLaser)shooter.Lasers[0]).mat!.MainTexture!.Name);
        Hits.Clear();
        Frames();
        Assert.Contains(Hits, h => h.Enemy == target);
        Assert.Contains(Hits, h => h.Enemy == inside);
        Assert.DoesNotContain(Hits, h => h.Enemy == outside);
        // One line for each of the three beams: the shape is set once when a beam is made, not
        // again in the damage frame.
        Assert.Equal(3, Logs.Count(l => l.Text == "distance:12   width:1.5"));

        Seconds(1.1f);
        Assert.Empty(shooter.Lasers);
        Assert.Null(shooter.LaserLight);
        Assert.Empty(gun.SectorLaserShooters);
        // A destroyed engine object compares equal to null although the variable still refers to
        // it, so this uses the operator and not Assert.Null, which looks at the reference.
        Assert.True(body == null);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_sector_shot_that_finds_no_enemy_is_torn_down_at_once()
    {
        // No enemy is placed. The shooter still goes through its glow, and only when the targets
        // are picked does it find none and remove itself.
        var gun = Arm(Row(24, count: 3, radius: 120000f, angle: 3));
        _ = gun.StartSkill_SectorLaser();
        Frames();
        var shooter = Assert.Single(gun.SectorLaserShooters);
        PastGlow();
        Assert.Empty(gun.SectorLaserShooters);
        Assert.Null(shooter.LaserLight);
        Assert.Null(shooter.LaserGlow);
    }

    [Fact]
    public void The_gun_destroyed_mid_wait_ends_every_laser_task_quietly()
    {
        var gun = Arm(Row(3, count: 2));
        Enemy(6f, 5f);
        var lockOn = gun.StartSkill_Laser();
        PastGlow();
        Frames();
        // Started while the lock-on beam is already burning, so three frames later one task is in
        // its damage loop and the other still waits for its glow when the gun is destroyed.
        var sector = gun.StartSkill_SectorLaser();
        Frames(3);
        EngineObject.Destroy(gun);
        Frames(3);
        Assert.True(lockOn.IsCompleted && sector.IsCompleted);
        Assert.False(lockOn.IsFaulted || sector.IsFaulted);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Shooters_are_numbered_in_creation_order_and_glows_at_their_limits_stay()
    {
        // The first shooter is expected to get 0, so none may be made in this test before these
        // three.
        Assert.Equal(new long[] { 0, 1, 2 }, new[] { new LaserShooter(), new LaserShooter(), new LaserShooter() }.Select(s => s.LaserSkillNo));
        var light = EngineObject.Instantiate(Gun.laserStartGlowTemplate!);
        light.SetActive(true);
        var glow = light.GetComponent<LaserStartGlow>()!;
        // Already at the size it would grow to, so growing has nothing left to do; the shrinking
        // case below starts at the smallest size in the same way.
        light.Transform.LocalScale = new Vector3(glow.maxScale, glow.maxScale, 1f);
        glow.AnimateGlow(true);
        Frames(3);
        Assert.Equal(new Vector3(glow.maxScale, glow.maxScale, 1f), light.Transform.LocalScale);
        light.Transform.LocalScale = new Vector3(glow.minScale, glow.minScale, 1f);
        glow.AnimateGlow(false);
        Frames(3);
        Assert.Equal(new Vector3(glow.minScale, glow.minScale, 1f), light.Transform.LocalScale);
        // From the smallest scale it grows to the largest within its duration.
        glow.AnimateGlow(true);
        // The extra 0.1 s, three frames, makes sure the last step of the growth has run.
        Seconds(glow.animationDuration + 0.1f);
        Assert.Equal(glow.maxScale, light.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_beam_made_towards_the_aircraft_itself_has_no_direction_and_a_destroyed_beam_frees_its_enemy()
    {
        var shooter = new LaserShooter();
        // Target and aircraft share a position, so the direction has no length. The start piece
        // then stays on the aircraft itself instead of getting an undefined position.
        var beam = shooter.EjectLaser(Gun, new Vector2(At.X, At.Y), 3);
        Assert.Equal(At, beam.LaserBegin!.Transform.Position);
        Assert.Equal(2.15f, beam.LaserBegin.Transform.LocalScale.Y, 5);
        Assert.Same(Player.Transform, beam.LaserMiddle!.Transform.Parent);
        var e = Enemy(6f, 5f);
        beam.Enemy = e;
        // Both directions of the link are set by hand, as a running laser would do, so that
        // Destroy has something to release.
        e.laser = beam;
        e.laserDamaging = true;
        beam.Destroy();
        // Destroying a beam twice must do no harm: the second call finds its pieces and its enemy
        // already let go.
        beam.Destroy();
        Assert.Null(e.laser);
        Assert.False(e.laserDamaging);
        Assert.Null(beam.LaserMiddle);
        shooter.Destroy();
        Assert.Empty(shooter.Lasers);
    }
}
