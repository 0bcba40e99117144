/*
 * Plays the bullet, laser and control towers on the battle scene frame by frame and checks health,
 * positions, sounds, logs and mission state. A test opens a stage, finds or spawns its tower, then
 * steps frames, 30 to a second, between an action and its assertion. InPlay holds the player and
 * stops the collision pass, so hits, point tests and kills come from the test's own calls. Kind,
 * with StageOf, TowerOf and GeneratorOf, lets one test body serve several towers. The battle state
 * is static and shared through Gm, Shared and Globals; tests of one xUnit collection do not run in
 * parallel, which keeps them from disturbing each other.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Stages;

/// <summary>The towers' rules on the real battle scene: the generator's guard, the fire, the spiral, the mission steps.</summary>
[Collection("Game")]
public sealed class TowerTests(BuiltTables content) : TowerTestBase(content), IClassFixture<BuiltTables>
{
    public enum Kind
    {
        Bullet,
        Laser,
        Control,
    }

    /// <summary>
    /// The control tower is the default arm, so a kind added to the enum without an arm here would
    /// quietly play the control tower's stage.
    /// </summary>
    private static int StageOf(Kind k) => k switch
    {
        Kind.Bullet => BulletTowerStage,
        Kind.Laser => LaserTowerStage,
        _ => ControlTowerStage,
    };

    /// <summary>
    /// Find uses Single, so this throws unless exactly one tower of that type is in the scene.
    /// </summary>
    private static Enemy TowerOf(Kind k) => k switch
    {
        Kind.Bullet => Find<BulletTower>(),
        Kind.Laser => Find<LaserTower>(),
        _ => Find<ControlTower>(),
    };

    /// <summary>
    /// Covers the two guarded towers; a control tower would fail the cast, so callers must leave
    /// that kind out.
    /// </summary>
    private static Generator GeneratorOf(Enemy tower) => tower is BulletTower b ? b.generator! : ((LaserTower)tower).generator!;

    // An angle in degrees within one turn.
    private static float Turn(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>
    /// A lazy query that reads the live list afresh at each enumeration. Bullets a test merely
    /// flags in the pool do not appear, because they are not in this list.
    /// </summary>
    private static IEnumerable<Bullet> TowerBullets => Shared.enemyBulletInUse.Where(b => b.isInUse);

    // ---------------- the generator's guard ----------------

    [Theory]
    [InlineData(Kind.Bullet)]
    [InlineData(Kind.Laser)]
    public void Hits_do_nothing_while_the_generator_stands_and_until_the_towers_next_step_after_its_death(Kind kind)
    {
        InPlay(StageOf(kind));
        var tower = TowerOf(kind);
        var full = tower.stats.health;
        // TakeHit also returns false further down for hits that do count, so the unchanged health,
        // not the return value, proves the guard.
        foreach (var damage in new[] { 1.0, 500.0, 1e9 }) Assert.False(tower.TakeHit(damage));
        Frames(5);
        Assert.Equal(full, tower.stats.health);
        Assert.False(tower.healthBar!.GameObject.ActiveSelf);

        // The generator counts as dead at once, but the tower opens in its own next step, so a hit
        // in the same frame must still do nothing.
        KillGenerator(GeneratorOf(tower));
        Assert.True(GeneratorOf(tower)._isDead);
        Assert.False(tower.TakeHit(100));
        Assert.Equal(full, tower.stats.health);

        Frames(1);
        Assert.False(tower.TakeHit(100));
        // The colour is read before another frame runs, while the flash of the hit is still on the
        // material.
        var material = tower.enemySprite!.GetComponent<Renderer>()!.Material!;
        if (kind == Kind.Bullet)
        {
            // Three times the damage, the bar up, and no flash.
            Assert.Equal(full - 300, tower.stats.health);
            Assert.Equal(Color.White, material.Color);
        }
        else
        {
            Assert.Equal(full - 100, tower.stats.health);
            Assert.Equal(Color.Red, material.Color);
        }
        Assert.True(tower.healthBar.GameObject.ActiveSelf);
        // The bar hides itself again: it is up right after the hit and must be gone 3.2 s (96
        // frames) later.
        Seconds(3.2f);
        Assert.False(tower.healthBar.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_generator_sounds_at_once_and_goes_a_fifth_of_a_second_later()
    {
        InPlay(BulletTowerStage);
        var generator = Find<BulletTower>().generator!;
        var enemies = Globals.numberOfEnemies;
        var heard = new List<string>();
        var probe = new GameObject("probe");
        // Registered before the kill, because the event is sent during the kill itself and a later
        // listener would miss it.
        Observer.RegisterCustomEvent(probe, Generator.DestroyedEvent, () => heard.Add(Generator.DestroyedEvent));
        KillGenerator(generator);
        Assert.Equal(1, Sounds.Count(MissionBuildings.DestroySound));
        Assert.Equal(enemies - 1, Globals.numberOfEnemies);
        Assert.Equal([Generator.DestroyedEvent], heard);
        Assert.True(generator.IsInvoking(Generator.DelayedDestroyCall));
        // Five frames are 0.17 s, short of the 0.2 s delay; the two after them bring it to 0.23 s,
        // past it.
        Frames(5);
        Assert.True(generator != null);
        Frames(2);
        // The variable still holds its reference; the engine's equality makes a destroyed object
        // compare equal to null.
        Assert.True(generator == null);
        // Still one sound: the delayed removal must not play it a second time.
        Assert.Equal(1, Sounds.Count(MissionBuildings.DestroySound));
    }

    // ---------------- fire ----------------

    [Theory]
    [InlineData(Kind.Bullet)]
    [InlineData(Kind.Laser)]
    [InlineData(Kind.Control)]
    public void The_fire_shows_at_the_first_point_test_below_40_percent_once_and_never_from_bullet_hits(Kind kind)
    {
        InPlay(StageOf(kind));
        var tower = TowerOf(kind);
        // The control tower has no generator; the other two need theirs dead and one step more
        // before the bullet hits below can count.
        if (kind != Kind.Control)
        {
            KillGenerator(GeneratorOf(tower));
            Frames(1);
        }
        // A function rather than a stored object, so each check looks the fire up again on the
        // tower.
        GameObject Fire() => tower switch
        {
            BulletTower b => b.flameSkeletonAnimation!.GameObject,
            LaserTower l => l.flames!,
            _ => ((ControlTower)tower).flame!,
        };
        // 41 % is just above the limit: the point test hits, yet the fire must stay dark.
        HealthShare(tower, 0.41);
        Assert.True(tower.CheckCollision(Inside(tower)));
        Assert.False(Fire().ActiveSelf);
        // Each hit asks for 1 % of the maximum. From 45 % the laser tower needs six or seven hits
        // to pass 39 %, the bullet tower, which loses three times as much, two or three; the cap
        // of ten keeps the loop finite.
        HealthShare(tower, 0.45);
        // Bullet hits bring it below 40 %, but only the point test lights the fire.
        for (var i = 0; i < 10 && tower.stats.health / tower.stats.maxHealth.Value >= 0.39; i++) tower.TakeHit(tower.stats.maxHealth.Value * 0.01);
        Assert.True(tower.stats.health / tower.stats.maxHealth.Value < 0.4);
        Frames(2);
        Assert.False(Fire().ActiveSelf);
        // The point lies far outside the tower and still lights the fire: running the test is what
        // counts, not hitting.
        tower.CheckCollision(new Vector2(-500f, -500f));
        Assert.True(Fire().ActiveSelf);
        // Switched off by hand, so that a second lighting by the next point test would show.
        Fire().SetActive(false);
        tower.CheckCollision(Inside(tower));
        Assert.False(Fire().ActiveSelf);
    }

    // ---------------- the spiral ----------------

    [Fact]
    public void One_shoot_event_fires_60_bullets_in_30_pairs_11_degrees_apart_and_the_next_burst_goes_on_turning()
    {
        InPlay(BulletTowerStage);
        var tower = Find<BulletTower>();
        KillGenerator(tower.generator!);
        Frames(1);
        var seen = new List<(Bullet Bullet, float Angle)>();
        // Bullets are known by reference and keep the angle of the frame they were first seen in.
        // A pooled bullet that came back and left again would not be counted twice.
        void Watch()
        {
            foreach (var b in TowerBullets)
                if (!seen.Exists(s => ReferenceEquals(s.Bullet, b))) seen.Add((b, b.Transform.ZRotation));
        }
        // The shooting loop sends "shoot" 0.5 s into each 3 s pass.
        for (var i = 0; i < 15; i++)
        {
            Frames();
            Watch();
        }
        // With the frame after the kill, 16 frames (0.53 s) have run: just past the shoot event at
        // 0.5 s, so one pair is out and the next is not.
        Assert.Equal(2, seen.Count);
        var start = tower.Transform.Position;
        // The first pair leaves 900 design units above the tower, the first bullet straight up.
        var p0 = seen[0].Bullet.Transform.Position;
        Assert.Equal(start.X, p0.X, 3);
        // The bullet may already have flown a little when it is first noted, so up to a hundredth
        // of W(5000) is allowed above the muzzle height.
        Assert.InRange(p0.Y - start.Y - W(900f), 0f, W(5000f) / 20f * 0.2f);
        // 75 more frames bring the total to about 3.03 s, enough for the whole burst but before
        // the next event at 3.5 s, so the 60 belong to one burst.
        for (var i = 0; i < 75; i++)
        {
            Frames();
            Watch();
        }
        Assert.Equal(60, seen.Count);
        for (var pair = 0; pair < 30; pair++)
        {
            // The two bullets of a pair point opposite ways. Pair 20 gives 220 and 220 + 180 =
            // 400, which Turn brings to 40, so both sides are compared within one turn.
            Assert.Equal(Turn(pair * 11f), Turn(seen[2 * pair].Angle), 3);
            Assert.Equal(Turn(pair * 11f + 180f), Turn(seen[2 * pair + 1].Angle), 3);
        }
        // The angle moves on by 11 after each pair and is not set back at the end of a burst, so
        // it stands at 330 here.
        Assert.Equal(30 * 11f, tower.Pattern1Angle, 3);
        Assert.Equal(30, Sounds.Count(BulletTower.ShootSound));
        Assert.All(seen, s => Assert.Equal(tower.stats.bulletDamage, s.Bullet._damage));

        // Reaches about 3.9 s, past the second event at 3.5 s. The new burst starts at the 330
        // left over, and its partner at 510, which is 150 within one turn.
        Seconds(0.9f);
        Watch();
        Assert.True(seen.Count > 60);
        Assert.Equal(330f, Turn(seen[60].Angle), 3);
        Assert.Equal(150f, Turn(seen[61].Angle), 3);
    }

    /// <summary>
    /// A shot needs two bullets. The angle and the sound follow only a complete pair, so a shot cut
    /// short leaves its half pair flying and the spiral where it was.
    /// </summary>
    [Fact]
    public void With_no_free_bullet_a_shot_ends_at_once_and_the_spiral_waits()
    {
        InPlay(BulletTowerStage);
        var tower = Find<BulletTower>();
        var pool = Shared.enemyBulletPool;
        // Leaves just the last bullet of the pool free: the pair's first bullet gets it and the
        // second finds none.
        for (var i = 0; i < pool.Count - 1; i++) pool[i].isInUse = true;
        tower.Shoot();
        Assert.Single(TowerBullets);
        Assert.Equal(0f, tower.Pattern1Angle);
        Assert.Equal(0, Sounds.Count(BulletTower.ShootSound));
        // Two free bullets make a whole pair possible, and the angle takes its one step from 0 to
        // 11.
        pool[0].isInUse = false;
        pool[1].isInUse = false;
        tower.Shoot();
        Assert.Equal(11f, tower.Pattern1Angle);
    }

    // ---------------- mission steps ----------------

    [Theory]
    // tower, mission type, game type, first-launch progress -> complete, points added, tutorial moved on
    [InlineData(Kind.Bullet, "MissionTypeBulletTower", GameType.Training, false, true, 0, false)]
    [InlineData(Kind.Bullet, "MissionTypeBulletTower", GameType.Arena, false, false, 0, false)]
    [InlineData(Kind.Bullet, "MissionTypeLaserTower", GameType.Training, false, false, 0, false)]
    [InlineData(Kind.Laser, "MissionTypeLaserTower", GameType.Training, false, true, 0, false)]
    [InlineData(Kind.Laser, "EnemyLaserBase", GameType.Training, false, true, 0, false)]
    [InlineData(Kind.Laser, "MissionTypeBulletTower", GameType.Training, false, false, 0, false)]
    [InlineData(Kind.Laser, "MissionTypeLaserTower", GameType.Training, true, false, 0, true)]
    [InlineData(Kind.Control, "EnemyBuilding", GameType.Training, false, true, 0, false)]
    [InlineData(Kind.Control, "EnemyBase", GameType.Training, false, false, 1, false)]
    [InlineData(Kind.Control, "EnemyBuilding", GameType.Training, true, false, 0, false)]
    [InlineData(Kind.Control, "EnemyBuilding", GameType.Arena, false, false, 0, false)]
    public void A_destroyed_tower_takes_its_mission_step_only_where_it_has_one(Kind kind, string type, GameType game, bool firstLaunch, bool complete, int points, bool tutorial)
    {
        InPlay(1);
        // Replaces the type of the stage that was opened, before the tower is spawned, so one
        // plain stage serves each row of the table.
        Mm.missionType = type;
        Enemy tower = kind switch
        {
            Kind.Bullet => Gm.SpawnEnemy(StagesTemplates.BulletTowerName)!,
            Kind.Laser => Gm.SpawnEnemy(StagesTemplates.LaserTowerName)!,
            _ => GameManager.InstantiateTemplate(StagesTemplates.ControlTowerName)!.GetComponent<ControlTower>()!,
        };
        // The control tower comes as a bare template copy, so the test runs its set-up, and
        // through its own type, since the base's virtual Init leaves it undone.
        if (tower is ControlTower c) c.Init();
        Globals.gameType = game;
        // Mission 0 in the saved progress is what makes this a first launch.
        if (firstLaunch) Game.Data.GameData.instance!.fileHandler!.currentMission = 0;
        // The first battle's tutorial takes steps only while it runs.
        Globals.isGameInTutorialState = firstLaunch;
        var before = Mm.totalPoints;
        Gm.physicsManager!.DestroyEnemy(tower);
        Frames(2);
        Assert.True(tower == null);
        Assert.Equal(complete, Globals.isMissionComplete);
        // Points are compared only where the mission goes on; the rows that complete it leave the
        // total unchecked.
        if (!complete) Assert.Equal(before + points, Mm.totalPoints);
        var tm = Gm.controlsTutorialManager!;
        Assert.Equal(tutorial, tm.isLaserTowerDestroyed);
        Assert.Equal(tutorial, tm.currentState == TutorialState.Aim_Assist_Rotation);
    }

    // ---------------- the first battle's tower ----------------

    [Fact]
    public void The_first_battles_tower_is_open_at_3000_units_without_kill_point_at_a_fifth_and_moves_the_tutorial_once()
    {
        GoToBattle(0);
        ClickThroughStory(2);
        LeaveOverlay();
        var tower = Find<LaserTower>();
        Assert.Equal(LaserTower.LaserTowerType.Unshielded, tower._currentState);
        Assert.Equal(W(3000f), tower.Transform.Position.X);
        Assert.False(tower._allowKillPoint);
        // The health is a fifth of the usual, both as maximum and as current value.
        Assert.Equal(LaserTower.Health * 0.2, tower.stats.maxHealth.Value, 6);
        Assert.Equal(tower.stats.maxHealth.Value, tower.stats.health);
        // An unshielded tower leaves its generator without set-up, so nothing has to be killed
        // before hits count.
        Assert.False(tower.generator!.initialized);
        Assert.Equal(W(200f), Globals.zoomValueWhileGame, 4);
        // Open at once: hits count.
        Assert.False(tower.TakeHit(10));
        Assert.Equal(tower.stats.maxHealth.Value - 10, tower.stats.health);

        var tm = Gm.controlsTutorialManager!;
        var player = Gm.player!;
        player.playerMovement!.Enabled = false;
        // The player will stand near enough to move the tutorial on, but the lock must hold it
        // back. The 1.5 s waited are longer than the 1 s the change takes.
        Globals.lockPlayerMovementForTutorial = true;
        player.Transform.Position = new Vector3(tower.Transform.Position.X - W(650f), 0f, 0f);
        Seconds(1.5f);
        Assert.NotEqual(TutorialState.Shooting, tm.currentState);

        Globals.lockPlayerMovementForTutorial = false;
        Frames(1);
        // Frame after frame within the distance: still one sequence waiting, and the change comes 1 s after the first.
        Frames(20);
        // Pause returns how many tweens it stopped, which serves as the count of waiting
        // sequences; a new one started each frame would give about 21. Play lets it run on.
        Assert.Equal(1, Tween.Pause(tower.tweenId!));
        Tween.Play(tower.tweenId!);
        Assert.NotEqual(TutorialState.Shooting, tm.currentState);
        // 21 frames (0.7 s) have run since the unlock; these 12 bring it to 1.1 s, past the delay
        // of 1 s.
        Seconds(0.4f);
        Assert.Equal(TutorialState.Shooting, tm.currentState);
        Assert.False(Tween.IsTweening(tower.tweenId!));
    }

    /// <summary>
    /// The kill count stays the same while the destroy sound and the tutorial's flag still come,
    /// which tells this way of going down from a kill.
    /// </summary>
    [Fact]
    public void Skipping_the_tutorial_takes_the_tower_down_without_the_kill_step()
    {
        GoToBattle(0);
        ClickThroughStory(2);
        LeaveOverlay();
        var tower = Find<LaserTower>();
        var kills = Gm.killsThisRun;
        Observer.DispatchCustomEvent(LaserTower.SkipTutorialEvent);
        Frames(2);
        Assert.True(tower == null);
        Assert.Equal(kills, Gm.killsThisRun);
        Assert.Equal(1, Sounds.Count(MissionBuildings.DestroySound));
        Assert.True(Gm.controlsTutorialManager!.isLaserTowerDestroyed);
    }

    /// <summary>
    /// The generator is placed by a delayed step after the spawn, which gives the stage time to
    /// move the tower first. It must still be far off at 1.4 s and in place at 1.6 s, 600 units
    /// beside the tower: 9000 + 600 = 9600.
    /// </summary>
    [Fact]
    public void In_a_staged_mission_the_laser_towers_generator_waits_out_of_reach_then_stands_beside_the_placed_tower()
    {
        InPlay(1);
        Mm.missionType = Globals.MissionTypeStages;
        var tower = (LaserTower)Gm.SpawnEnemy(StagesTemplates.LaserTowerName)!;
        var generator = tower.generator!;
        Assert.Equal(W(800000f), generator.Transform.Position.X, 0);
        tower.Transform.Position = new Vector3(W(9000f), Globals.LOWERBOUNDARY, 0f);
        Seconds(1.4f);
        Assert.True(generator.Transform.Position.X > W(700000f));
        Seconds(0.2f);
        Assert.Equal(W(9600f), generator.Transform.Position.X, 3);
    }

    /// <summary>
    /// The bone is drawn at its own scale times the skeleton's, so at a tower scale of 2 it must be
    /// 0.9 / 2 = 0.45.
    /// </summary>
    [Fact]
    public void The_control_towers_scale_keeps_its_radar_at_0_9_on_screen()
    {
        InPlay(ControlTowerStage);
        var tower = Find<ControlTower>();
        Assert.Equal(ControlTower.DefaultScale, tower.jsonScale);
        tower.SetScale(2f);
        Assert.Equal(new Vector3(2f), tower.enemySprite!.Transform.LocalScale);
        var radar = tower.enemySprite.FindBone(ControlTower.KeepSizeBone)!;
        Assert.Equal((0.45f, 0.45f), (radar.ScaleX, radar.ScaleY));
        Assert.Equal(2f, tower.enemyScale);
    }

    // ---------------- the control tower's cannons ----------------

    /// <summary>The missiles that leave in the next <paramref name="seconds"/>: the time since the start and their speed.</summary>
    private static List<(float At, float Velocity, float Heading)> Launches(float seconds)
    {
        // Filled first with the missiles already flying, so that only those launched from now on
        // are listed. A missile is listed once, even if the pool hands it out again within the
        // time.
        var seen = new HashSet<WaterMissile>();
        foreach (var m in Shared.enemyMissilesInUse.OfType<WaterMissile>()) seen.Add(m);
        var list = new List<(float, float, float)>();
        var start = Time.Elapsed;
        while (Time.Elapsed - start < seconds)
        {
            Frames();
            foreach (var m in Shared.enemyMissilesInUse.OfType<WaterMissile>())
                if (seen.Add(m)) list.Add((Time.Elapsed - start, m.horizontalVelocity, m.Transform.ZRotation));
        }
        return list;
    }

    [Fact]
    public void Each_cannon_fires_three_water_missiles_at_3_6_and_9_s_with_growing_speed()
    {
        InPlay(ControlTowerStage);
        var tower = Find<ControlTower>();
        // The last missile leaves at 9 + 2 * 0.5 = 10 s, so 10.3 s covers it with its tolerance
        // and ends before a fourth burst.
        var launches = Launches(10.3f);
        // The sign of the horizontal speed tells the cannons apart: the left one fires with
        // negative values.
        var left = launches.Where(l => l.Velocity < 0).ToList();
        var right = launches.Where(l => l.Velocity > 0).ToList();
        foreach (var side in new[] { left, right })
        {
            Assert.Equal(9, side.Count);
            // Bursts start 3 s apart and their missiles 0.5 s apart: the third missile of the
            // second burst is due at 6 + 1 = 7 s, give or take 0.1.
            for (var burst = 0; burst < 3; burst++)
                for (var i = 0; i < 3; i++)
                    Assert.InRange(side[burst * 3 + i].At, 3f * (burst + 1) + 0.5f * i - 0.1f, 3f * (burst + 1) + 0.5f * i + 0.1f);
        }
        // The speed grows by 0.5 from missile to missile and starts again at 1 with each burst.
        Assert.Equal([-1f, -1.5f, -2f, -1f, -1.5f, -2f, -1f, -1.5f, -2f], left.Select(l => l.Velocity));
        Assert.Equal([1f, 1.5f, 2f, 1f, 1.5f, 2f, 1f, 1.5f, 2f], right.Select(l => l.Velocity));
        var missile = Shared.enemyMissilesInUse.OfType<WaterMissile>().Last();
        Assert.Equal(ControlTower.MissileDamage, missile.damage);
        // The field holds the plain length of 90 design units here, not its square.
        Assert.Equal(W(90f), missile.radiusSQ);
        Assert.Equal(0f, missile.Transform.LocalScale.Z);
        Assert.True(tower.IsInvoking(ControlTower.ShootLeftCall) && tower.IsInvoking(ControlTower.ShootRightCall));
    }

    [Fact]
    public void A_tower_with_both_cannons_off_never_fires_but_still_wins_its_mission()
    {
        InPlay(ControlTowerStage);
        var tower = Find<ControlTower>();
        // Switched off after the set-up has run, so the flags must be obeyed when a burst is due.
        // The 7 s below take in the bursts of 3 and 6 s.
        tower.allowLeftCannon = false;
        tower.allowRightCannon = false;
        Assert.Empty(Launches(7f));
        tower.stats.health = -1;
        Gm.physicsManager!.DestroyEnemy(tower);
        Frames(2);
        Assert.True(Globals.isMissionComplete);
        Assert.Equal(1, Sounds.Count(MissionBuildings.DestroySound));
    }

    [Fact]
    public void With_no_free_water_missile_a_burst_ends()
    {
        InPlay(ControlTowerStage);
        var tower = Find<ControlTower>();
        // Flagged in the pool but not added to the in-use list, so Launches would still see a real
        // launch.
        foreach (var m in Shared.enemyWaterMissilePool) m.isInUse = true;
        Assert.Empty(Launches(4f));
        // The burst fails, but its repeating call stays scheduled, so the cannon can fire again
        // once missiles are free.
        Assert.True(tower != null && tower.IsInvoking(ControlTower.ShootLeftCall));
    }

    // ---------------- the markers ----------------

    // What the battle's first markers shown make in their first step on the screen (their pictures switched on), not
    // the markers' copies.
    private const long FirstShowing = 256;

    // The building whose two markers show a second after its set-up.
    private static Enemy MarkedOf(Kind k) => k == Kind.Bullet ? ((BulletTower)TowerOf(k)).generator! : TowerOf(k);

    /// <summary>
    /// Steps up to two seconds and measures the one frame in which both markers first show; copying
    /// them in that frame instead of at set-up would exceed the allowance.
    /// </summary>
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(Kind.Bullet)]
    [InlineData(Kind.Control)]
    public void A_buildings_markers_are_copied_at_its_set_up_so_the_frame_that_shows_them_makes_nothing(Kind kind)
    {
        var runs = AllocationRuns.Fresh(() =>
        {
            InPlay(StageOf(kind));
            var building = MarkedOf(kind);
            bool Shown() => EngineObject.FindObjectsOfType<PlayerPing>().Count(p => p.targetTransform == building.Transform) == 2;
            Assert.False(Shown());
            // -1 means not seen yet, so a reading of zero bytes still ends the loop and counts as
            // a result.
            long allocated = -1;
            for (var f = 0; f < 60 && allocated < 0; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frames();
                if (Shown()) allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.True(allocated >= 0, "no markers within two seconds");
            return allocated;
        }, allowed: FirstShowing);
        runs.AssertClean();
        Assert.Empty(Errors);
    }

    // ---------------- bad input ----------------

    [Fact]
    public void A_second_set_up_changes_nothing()
    {
        InPlay(BulletTowerStage);
        var bullet = Find<BulletTower>();
        var at = bullet.Transform.Position;
        var enemies = Globals.numberOfEnemies;
        // An odd value that a repeated set-up would overwrite with full health.
        bullet.stats.health = 5;
        bullet.Init();
        Assert.Equal((at, 5.0, enemies), (bullet.Transform.Position, bullet.stats.health, Globals.numberOfEnemies));
        var laser = Gm.SpawnEnemy(StagesTemplates.LaserTowerName)!;
        at = laser.Transform.Position;
        enemies = Globals.numberOfEnemies;
        laser.Init();
        Assert.Equal((at, enemies), (laser.Transform.Position, Globals.numberOfEnemies));
        var control = GameManager.InstantiateTemplate(StagesTemplates.ControlTowerName)!.GetComponent<ControlTower>()!;
        // The base's virtual set-up leaves the tower's own undone.
        ((Enemy)control).Init();
        Assert.False(control.isInitialized || control.IsInvoking(ControlTower.ShootLeftCall));
        control.Init();
        at = control.Transform.Position;
        // Moves the player, so that a second set-up placing the tower by the player's position
        // would show as a moved tower.
        Gm.player!.Transform.Position += new Vector3(10f, 0f, 0f);
        control.Init();
        Assert.Equal(at, control.Transform.Position);
    }

    [Fact]
    public void A_point_test_while_no_box_shows_is_a_miss()
    {
        InPlay(ControlTowerStage);
        var tower = Find<ControlTower>();
        // The same point hits while the box is there, so the later miss can only come from the
        // missing box.
        Assert.True(tower.CheckCollision(Inside(tower)));
        tower.enemySprite!.SetAttachment(StagesTemplates.ControlBoxSlot, null);
        // One frame lets the skeleton take up the emptied slot before the point is tested again.
        Frames();
        Assert.False(tower.CheckCollision(Inside(tower)));
    }

    [Fact]
    public void Skeletons_without_the_shoot_event_or_cannon_bones_log_once_and_their_towers_still_stand_and_fall()
    {
        InPlay(1);
        Mm.missionType = Globals.MissionTypeBulletTower;
        var towers = new List<Enemy>();
        // Two towers of each type, each on the other type's skeleton, so that a message logged per
        // tower would appear twice and fail the single-line checks.
        for (var i = 0; i < 2; i++)
        {
            var bullet = Instantiate<BulletTower>(StagesTemplates.BulletTowerKey, StagesTemplates.ControlTowerSkeleton);
            bullet.Init();
            var control = Instantiate<ControlTower>(StagesTemplates.ControlTowerKey, StagesTemplates.BulletTowerSkeleton);
            control.Init();
            towers.Add(bullet);
            towers.Add(control);
        }
        // Four seconds pass both the shoot event's time at 0.5 s and the cannons' first burst at 3
        // s, so the missing parts are really asked for.
        Seconds(4f);
        Assert.Single(Logs, l => l.Text.Contains("no \"shoot\" event"));
        Assert.Single(Logs, l => l.Text.Contains("no bone \"cannon2\""));
        Assert.Single(Logs, l => l.Text.Contains("no bone \"cannon1\""));
        foreach (var t in towers) Gm.physicsManager!.DestroyEnemy(t);
        Frames(2);
        Assert.All(towers, t => Assert.True(t == null));
        Assert.True(Globals.isMissionComplete);
    }

    /// <summary>
    /// Gives the copy another skeleton before its set-up runs; the caller must call Init
    /// afterwards, through the tower's own type. The name and the data are changed together so that
    /// they agree.
    /// </summary>
    private static T Instantiate<T>(string key, string skeleton) where T : Enemy
    {
        var copy = EngineObject.Instantiate(Templates.Get(key)!);
        var tower = copy.GetComponent<T>()!;
        tower.enemySprite!.DataName = skeleton;
        tower.enemySprite.SkeletonData = SkeletonLibrary.Get(skeleton);
        return tower;
    }

    [Theory]
    [InlineData("MissionTypeBulletTower", "BULLETTOWER")]
    [InlineData("MissionTypeLaserTower", "LASERTOWER")]
    [InlineData("EnemyBuilding", "ControlTower")]
    public void A_tower_the_battle_cannot_make_is_logged_with_its_mission_type(string type, string name)
    {
        GoToBattle(1);
        // The name is taken out of both lists, because some towers are spawned from the enemy data
        // and the control tower is copied from the templates; either way the lookup must fail.
        Gm.enemyData = Gm.enemyData.Where(e => e.name != name).ToArray();
        Gm.templates = Gm.templates.Where(e => e.name != name).ToArray();
        // The failure comes back as an empty result and one logged error naming the type and the
        // tower, not as an exception, and no tower is left in the scene.
        Assert.Empty(Mm.PickMission(Gm.eFactory, type));
        Assert.Single(Errors, e => e.Contains($"\"{type}\"") && e.Contains(name));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Enemy>(), e => e is BulletTower or LaserTower or ControlTower);
    }
}
