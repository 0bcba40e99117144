/*
 * Drives the BarkMeow boss through single calls and timed frames and checks its laser cycle,
 * rocket volleys, gun, stats and the Zul_BarkMeow variant. Most tests spawn a craft at (0, 5), put
 * the player to its left at the same height, set the fields that choose a branch and then call
 * ChangeAnimation or Shoot. Fields are set after the spawn, because spawning fills the stats,
 * whereas mission data and equipment are set before it. Timings assume 30 frames a second, so an
 * event may be seen up to one frame late.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>BarkMeow's 8-second cycle, its volleys and guns, its stats in a boss mission, and the alternate-art craft's laser.</summary>
[Collection("Game")]
public sealed class BarkMeowTests(BuiltTables content) : PhaseBossTestBase(content), IClassFixture<BuiltTables>
{
    private static float D(float design) => Globals.DesignToWorld(design);

    /// <summary>
    /// With the craft at height 5 and the player put at the same height, the distance between them
    /// is just the difference in x.
    /// </summary>
    private BarkMeow NewCraft()
    {
        var c = Spawn<BarkMeow>(Globals.BARKMEOW);
        c.Transform.Position = new Vector3(0f, 5f, 0f);
        return c;
    }

    /// <summary>
    /// Charging goes before a due volley: in row one a volley is due at 0.7 health, but the laser
    /// is off and the player near, so the craft charges. At 0.2 health two volleys are allowed in
    /// all, one per step, so a count of 0 becomes 1, 1 becomes 2, and 2 stays. At 0.9 none is due.
    /// </summary>
    [Theory]
    // health share, volleys so far, player down, player distance (design units), laser firing
    //   → charging, volleys after, per-frame step on
    [InlineData(0.7, 0, false, 600f, false, true, 0, true)]
    [InlineData(0.7, 0, false, 600f, true, false, 1, false)]
    [InlineData(0.2, 0, false, 600f, true, false, 1, false)]
    [InlineData(0.2, 1, false, 600f, true, false, 2, false)]
    [InlineData(0.2, 2, false, 600f, true, false, 2, true)]
    [InlineData(0.9, 0, true, 600f, false, false, 0, true)]
    [InlineData(0.9, 0, false, 1300f, false, false, 0, true)]
    [InlineData(0.7, 0, false, 1300f, false, false, 1, false)]
    public void The_cycle_step_charges_near_and_otherwise_turns_the_laser_off_with_a_due_volley(double share, int volleys, bool playerDown, float distance,
        bool firing, bool charging, int volleysAfter, bool stepping)
    {
        var c = NewCraft();
        var changes = 0;
        // Counts the phase change events; one is expected for each volley started and none for a
        // plain step.
        Observer.RegisterCustomEvent(new GameObject("probe"), PhaseBoss.ChangeBossStateEvent, () => changes++);
        PutPlayer(new Vector2(-D(distance), 5f));
        if (playerDown) Gm.player!.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEAD;
        c.stats.health = c.stats.maxHealth.Value * share;
        c.crazyRocketState = volleys;
        c.isLaserActivated = firing;
        c.chargingLaser = false;
        c.ChangeAnimation();
        Assert.Equal((charging, volleysAfter, stepping), (c.chargingLaser, c.crazyRocketState, c.scheduleUpdate));
        // Holds for the charging rows too: charging starts the shoot animation but does not yet
        // switch the laser on.
        Assert.False(c.isLaserActivated);
        Assert.Equal(volleysAfter - volleys, changes);
        if (charging) Assert.Equal(BarkMeow.LASER_SHOOT_ANIMATION, c.enemySprite!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    public void A_volley_fires_30_rockets_from_1_0_to_3_9_s_and_its_pause_ends_after_3_5_s()
    {
        var c = NewCraft();
        PutPlayer(new Vector2(-D(600f), 5f));
        // A firing laser keeps the step from charging at this distance, so it takes the branch
        // that turns the laser off and starts the volley due at half health.
        c.stats.health = c.stats.maxHealth.Value * 0.5;
        c.isLaserActivated = true;
        var start = Time.Elapsed;
        c.ChangeAnimation();
        Assert.False(c.scheduleUpdate);
        var times = new List<float>();
        var resumed = -1f;
        // 150 frames are 5 seconds, enough to see the last rocket at 3.9 s and to notice any
        // beyond the thirtieth.
        for (var i = 0; i < 30 * 5; i++)
        {
            Frames();
            // Each rocket is counted and handed back, so the pool never runs dry.
            foreach (var m in Shared.enemyMissilesInUse.OfType<HomingMissile>().ToList())
            {
                times.Add(Time.Elapsed - start);
                Assert.Equal(c.stats.bulletDamage * 3, m.damage);
                Shared.enemyMissilesInUse.Remove(m);
                m.isInUse = false;
            }
            // The value -1 means not yet resumed, so just the first frame with the step back on is
            // kept.
            if (resumed < 0f && c.scheduleUpdate) resumed = Time.Elapsed - start;
        }
        Assert.Equal(30, times.Count);
        // Thirty rockets from 1.0 to 3.9 s leave 29 gaps of 0.1 s. The upper bounds allow one
        // frame of delay and the 0.001 covers float rounding. The craft resumes at 3.5 s, while
        // rockets are still leaving.
        Assert.InRange(times[0], 1.0f - 0.001f, 1.0f + 1f / 30f + 0.001f);
        Assert.InRange(times[^1], 3.9f - 0.001f, 3.9f + 1f / 30f + 0.001f);
        Assert.InRange(resumed, 3.5f - 0.001f, 3.5f + 1f / 30f + 0.001f);
    }

    [Fact]
    public void A_craft_killed_during_a_volley_fires_none_of_the_remaining_rockets()
    {
        var c = NewCraft();
        PutPlayer(new Vector2(-D(600f), 5f));
        c.stats.health = c.stats.maxHealth.Value * 0.5;
        c.isLaserActivated = true;
        c.ChangeAnimation();
        Seconds(1.5f);
        var fired = Shared.enemyMissilesInUse.OfType<HomingMissile>().Count();
        // At 1.5 s the rockets due from 1.0 to 1.5 s number six; the range leaves room for frame
        // timing but proves that the volley was under way.
        Assert.InRange(fired, 1, 7);
        Assert.True(c.TakeHit(1e9));
        Gm.physicsManager!.DestroyEnemy(c);
        Seconds(3f);
        // An upper bound is used so that rockets leaving the list in the meantime do not fail the
        // test.
        Assert.True(Shared.enemyMissilesInUse.OfType<HomingMissile>().Count() <= fired);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(135f)]
    [InlineData(250f)]
    public void A_gun_bullet_heads_2_degrees_anticlockwise_of_the_aim(float aim)
    {
        var c = NewCraft();
        c.scheduleUpdate = false;
        // The sprite's rotation is half a turn from the direction of fire, hence the added 180.
        c.enemySprite!.Transform.ZRotation = aim + 180f;
        c.allowShooting = true;
        var before = Shared.enemyBulletInUse.Count;
        c.Shoot(true);
        var b = Assert.Single(Fired(before));
        Assert.Equal(c.stats.bulletDamage, b.getDamage());
        var from = b.Transform.Position;
        Frames(3);
        var d = b.Transform.Position - from;
        var heading = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        // Brings the difference into -180 to 180, since Atan2 may return an angle a full turn
        // away. For aim 250 the bullet's heading of 252 comes back as -108: -108 - 250 - 2 = -360,
        // whose remainder is 0, and (0 + 540) % 360 - 180 = 0.
        var off = ((heading - aim - 2f) % 360f + 540f) % 360f - 180f;
        Assert.InRange(off, -0.05f, 0.05f);
        // 2500 design units in 2 s.
        Assert.Equal(D(2500f) / 2f * 3f / 30f, new Vector2(d.X, d.Y).Length(), 2);
    }

    [Fact]
    public void In_a_boss_mission_with_boss_number_104_the_base_stats_come_from_entry_104_and_the_stats_from_entry_4()
    {
        var bosses = GameData.instance!.GetMain()!.GetDict(Globals.BOSS_DATA)!;
        var entry104 = PList.FromText("""
            <plist version="1.0"><dict><key>Stats</key><dict>
              <key>moveSpeed</key><dict><key>value</key><real>3</real></dict>
              <key>health</key><dict><key>value</key><real>99999</real></dict>
              <key>turnSpeed</key><dict><key>value</key><real>1</real></dict>
              <key>attack</key><dict><key>value</key><real>77</real></dict>
              <key>regen</key><dict><key>value</key><real>0</real></dict>
              <key>xp</key><dict><key>value</key><real>1</real></dict>
              <key>coins</key><dict><key>value</key><real>1</real></dict>
            </dict></dict></plist>
            """);
        // The entry, the mission type and the boss number must be in place before NewCraft,
        // because the stats are read during the spawn. The values 99999 and 77 make it visible
        // which entry a number came from.
        bosses["boss104"] = entry104;
        Gm.missionManager!.missionType = Globals.MissionTypeBoss;
        var progress = GameData.instance.fileHandler!;
        GameData.instance.GetMissions(progress.currentMission)!["Boss Number"] = "104";
        var c = NewCraft();
        var four = bosses.GetDict("boss4")!.GetDict("Stats")!;
        four.GetDict("health")!.TryGetFloat("value", out var health4);
        Assert.True(c.isBoss);
        Assert.Equal(99999, c.baseStats.health);
        Assert.Equal(77, c.baseStats.bulletDamage);
        Assert.Equal(health4, c.stats.health);
        Assert.Equal(health4, c.stats.maxHealth.Value);
        Assert.NotEqual(77, c.stats.bulletDamage);
        Assert.Equal(104, progress.currentEvent);
    }

    /// <summary>
    /// The roll passes when it is at most the chance: 5000 against 5000 turns the laser on, 5001
    /// does not. Being out of range blocks even a roll of 0.
    /// </summary>
    [Theory]
    // roll, chance, distance squared against the range → laser on
    [InlineData(5000, 5000, 0.5f, true)]
    [InlineData(5001, 5000, 0.5f, false)]
    [InlineData(0, 5000, 1.5f, false)]
    public void The_alternate_art_craft_turns_its_laser_on_by_roll_and_range_and_keeps_it_on(int roll, double chance, float rangeShare, bool on)
    {
        // The outer game sent equipment: the brush row's numbers apply.
        Game.LuaBridge.LuaBattleBridge.Instance.EquipmentID = 5;
        var z = Assert.IsType<Zul_BarkMeow>(EnemySpawning.SpawnLevelled(Gm, BossesTemplates.ZulBarkMeowName));
        Assert.NotNull(z.monsterData);
        Assert.True(z.stats.bulletDamage > 0);
        z.InitSkill();
        // Its laser hurts by the row's bullet damage a second.
        Assert.Equal(z.stats.bulletDamage, z.laser!._damage);
        z.scheduleUpdate = false;
        z.Transform.Position = new Vector3(0f, 5f, 0f);
        z.skillShootProbability = chance;
        // The range is compared with the squared distance, so the root is taken here: a share of
        // 0.5 puts the squared distance at half the range.
        var range = z.stats.distanceToShoot;
        PutPlayer(new Vector2(-MathF.Sqrt(range * rangeShare), 5f));
        Frames(1);
        z.Decide(roll);
        Assert.Equal(on, z.isLaserActivated);
        Assert.Equal(on, z.laser!.isActive);
        if (!on) return;
        // The beam's right axis runs from the player to the craft.
        Assert.InRange(MathF.Abs(z.laser.Transform.ZRotation % 360f), -0.01f, 0.01f);
        PutPlayer(new Vector2(50f, 5f));
        // The roll of 9999 is over the chance of 5000 and would not turn the laser on, so it is
        // still active because Decide leaves a running laser alone.
        z.Decide(9999);
        Assert.True(z.laser.isActive);
    }
}
