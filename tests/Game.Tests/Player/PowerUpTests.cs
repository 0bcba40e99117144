/*
 * Runs the timed power-ups frame by frame on the aircraft of a quiet battle and compares what they
 * fire, and when, with the kind table. A test typically grants a kind through Collected with a
 * chosen draw, then steps frames while holding the aircraft still, and reads the running counters
 * ShotsFired and MissileCalls, whose change from one frame to the next marks a shot. Times are
 * measured from Time.Elapsed at the grant, with a small margin because shots and ends fall on
 * frames. A few tests call the pure parts directly: the draw, the barrel scales, the orbit and the
 * side clamp.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;
using Game.Weapons;
using K = Game.Player.PlayerPowerUp.kPowerUp;

namespace Game.Tests.Player;

/// <summary>
/// The timed power-ups on the aircraft of a quiet battle: the draw, the kind table's kinds and timings, the shot
/// loops of the volley, the ring and the proton balls, the cannon's damage, a second pickup, the menu texts, and the
/// falling power-up's placement.
/// </summary>
[Collection("Game")]
public sealed class PowerUpTests(BuiltTables content) : PowerUpTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The largest draw here, 2147483646, leaves 14 when divided by 16; 16 leaves 0 and 21 leaves
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(2147483646, K.PowerUpProtonCannon)]
    [InlineData(16, K.PowerUpMechanic)]
    [InlineData(21, K.PowerUpLaser)]
    public void A_draw_grants_the_kind_of_its_remainder_by_16(int draw, K kind) =>
        Assert.Equal(kind, PlayerPowerUp.KindOfDraw(draw));

    // Kind, the current kind it sets, its shot interval and its duration.
    [Theory]
    [InlineData(0, K.PowerUpNoGun, 0.5f, 10f)]
    [InlineData(4, K.PowerUpNoGun, 0.5f, 10f)]
    [InlineData(5, K.PowerUpLaser, 0.5f, 10f)]
    [InlineData(6, K.PowerUpMulticanon, 0.14f, 10f)]
    [InlineData(8, K.PowerupPlasma, 0.75f, 10f)]
    [InlineData(9, K.PowerupFrontRocket, 1f, 10f)]
    [InlineData(11, K.PowerUpCrazyRockets2, 0.5f, 1f)]
    [InlineData(12, K.PowerUpBackFire, 0.5f, 10f)]
    [InlineData(13, K.PowerUpFlameThrower, 0.75f, 10f)]
    [InlineData(15, K.PowerUpPlasmaBarrage, 0.5f, 3f)]
    public void Each_kind_sets_its_current_kind_shoots_on_its_interval_and_ends_after_its_duration(int draw, K current, float interval, float duration)
    {
        // The sidekick rows, 0 and 4, leave the current kind at PowerUpNoGun, so their run is seen
        // only through isPowerupCollect.
        StartQuietBattle();
        var shots = new List<float>();
        var start = Time.Elapsed;
        // Rockets are counted in MissileCalls and bullets in ShotsFired, so the sum serves every
        // row with one loop.
        var fired = PowerUps.ShotsFired + PowerUps.MissileCalls;
        Assert.NotEqual(string.Empty, PowerUps.Collected(draw));
        Assert.Equal(current, PlayerPowerUp.CurrentKind);
        Assert.Equal((interval, duration), (PlayerPowerUp.KindTable[draw].ShotInterval, PlayerPowerUp.KindTable[draw].Duration));
        var ended = -1f;
        while (Time.Elapsed - start < duration + 0.2f)
        {
            // Held again before each frame, so that the aircraft cannot drift or turn during the
            // run.
            Hold(new Vector2(0f, 4f), 0f);
            Frames();
            var now = PowerUps.ShotsFired + PowerUps.MissileCalls;
            // Only the first shots are kept, as the interval is judged from the first two. Several
            // shots in one frame make one entry.
            if (now != fired && shots.Count < 4) shots.Add(Time.Elapsed - start);
            fired = now;
            if (ended < 0f && !PowerUps.isPowerupCollect) ended = Time.Elapsed - start;
        }
        Assert.InRange(ended, duration - 0.05f, duration + 0.05f);
        Assert.Equal(K.PowerUpNoGun, PlayerPowerUp.CurrentKind);
        // Sidekick kinds and the laser add nothing to either counter, so there is no interval to
        // measure.
        if (current == K.PowerUpNoGun || current == K.PowerUpLaser)
        {
            Assert.Empty(shots);
            return;
        }
        Assert.InRange(shots[0], interval - 0.05f, interval + 0.05f);
        // The rocket volley is left out here: its duration of 1 s is not more than twice its
        // interval of 0.5 s, and its second entry is the next rocket 0.05 s later, not the next
        // volley.
        if (shots.Count > 1 && duration > 2 * interval) Assert.InRange(shots[1] - shots[0], interval - 0.05f, interval + 0.05f);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    public void The_rocket_volley_launches_30_rockets_from_half_a_second_past_the_end_at_one_second(int draw)
    {
        StartQuietBattle();
        var start = Time.Elapsed;
        var calls = new List<float>();
        var before = PowerUps.MissileCalls;
        PowerUps.Collected(draw);
        var endedAt = -1f;
        // Runs past the latest launch possible, at 2.45 s, so a launch too many would be counted
        // as well.
        while (Time.Elapsed - start < 2.7f)
        {
            Hold(new Vector2(0f, 4f), 0f);
            Frames();
            // Adds one time per launch, so two launches served in the same frame both count.
            for (var c = before; c < PowerUps.MissileCalls; c++) calls.Add(Time.Elapsed - start);
            before = PowerUps.MissileCalls;
            if (endedAt < 0f && !PowerUps.isPowerupCollect) endedAt = Time.Elapsed - start;
        }
        // The first volley is planned at 0.5 s; a second one falls on the end at 1 s whichever timer is served first.
        Assert.InRange(endedAt, 0.95f, 1.05f);
        Assert.True(calls.Count is 30 or 60, $"{calls.Count} launches");
        Assert.InRange(calls[0], 0.45f, 0.55f);
        // Launch i of a volley runs i × 0.05 s after it: the first volley's last at 1.95 s, the second's at 2.45 s.
        Assert.InRange(calls[^1], calls.Count == 30 ? 1.9f : 2.4f, calls.Count == 30 ? 2.0f : 2.5f);
        // Launches 0 to 9 of the first volley run from 0.5 s to 0.95 s. The limit of 0.99 s keeps
        // out launch 10 and the start of a second volley, both due at 1 s.
        Assert.Equal(10, calls.Count(t => t < 0.99f));
        // Launches already planned outlive the power-up, so the end must not cancel them.
        Assert.Contains(calls, t => t > endedAt + 0.5f);
        // The pool's missiles fly; launches that find none do nothing.
        Assert.InRange(Shared.playerMissilesInUse.Count, 1, Shared.playerMissilePool.Count);
        // The damage follows the player level, 5 + 12 = 17, and not the attack.
        Assert.All(Shared.playerMissilesInUse, m => Assert.Equal(Level + 12, m.damage));
    }

    [Fact]
    public void The_plasma_ring_fires_six_shots_every_half_second_until_its_end_at_three_seconds()
    {
        StartQuietBattle();
        var start = Time.Elapsed;
        var rings = new List<float>();
        var fired = PowerUps.ShotsFired;
        PowerUps.Collected(15);
        List<Bullet>? first = null;
        while (Time.Elapsed - start < 3.5f)
        {
            Hold(new Vector2(0f, 4f), 0f);
            Frames();
            if (PowerUps.ShotsFired != fired)
            {
                Assert.Equal(6, PowerUps.ShotsFired - fired);
                rings.Add(Time.Elapsed - start);
                // New bullets are appended to the list in use, so right after a ring its last six
                // are that ring. They are taken in the same frame, before later rings follow.
                first ??= Shared.playerBulletInUse.TakeLast(6).ToList();
            }
            fired = PowerUps.ShotsFired;
        }
        var expected = new[] { 0.5f, 1f, 1.5f, 2f, 2.5f };
        // A sixth ring is due at 3 s, together with the end, and may fire or not depending on
        // which timer comes first; the five before it are certain.
        Assert.InRange(rings.Count, 5, 6);
        for (var i = 0; i < expected.Length; i++) Assert.InRange(rings[i], expected[i] - 0.05f, expected[i] + 0.05f);
        // At player level 5 the damage is 5 × 0.1 + 5 = 5.5.
        Assert.All(first!, b => Assert.Equal((Bullet.BulletType.FrontPlasma, Level * 0.1 + 5), (b.Type, b.getDamage())));
    }

    [Fact]
    public void Proton_balls_come_one_a_second_up_to_three_and_a_freed_slot_is_filled_again()
    {
        StartQuietBattle();
        var start = Time.Elapsed;
        PowerUps.Collected(14);
        var counts = new List<(float, int)>();
        // Steps to a time counted from the grant, not from the last call, so the checks keep their
        // distance of 0.05 s after each whole second.
        void Until(float t)
        {
            while (Time.Elapsed - start < t)
            {
                Hold(new Vector2(0f, 4f), 0f);
                Frames();
            }
        }
        Until(1.05f);
        Assert.Equal(1, PowerUps.numberOfProtonBullets);
        Until(2.05f);
        Assert.Equal(2, PowerUps.numberOfProtonBullets);
        Until(3.05f);
        Assert.Equal(3, PowerUps.numberOfProtonBullets);
        // Kept to tell later whether the slots still hold the very same bullets, not merely three
        // of them.
        var balls = PowerUps.protonBulletSlots.Select(s => s.bullet!).ToArray();
        Assert.All(balls, b => Assert.Equal((Bullet.BulletType.ProtonCanon, (double)Attack), (b.Type, b.getDamage())));
        // Each ball circles 100 design units from the aircraft.
        Assert.All(balls, b => Assert.Equal(Design(100f), Vector2.Distance(Flat(b.Transform.Position), new Vector2(0f, 4f)), 2));
        // The tick at 4 s finds the three slots taken and must neither add a ball nor replace one.
        Until(4.05f);
        Assert.Equal(3, PowerUps.numberOfProtonBullets);
        Assert.Equal(balls, PowerUps.protonBulletSlots.Select(s => s.bullet!));

        // The middle ball hits: its slot frees at once and it is counted back once, also after its reset.
        Shared.RemovePlayerBullet(balls[1]);
        Assert.False(PowerUps.protonBulletSlots[1].isOccupied);
        Frames(2);
        Assert.Equal(2, PowerUps.numberOfProtonBullets);
        // The tick at 5 s is the first with a free slot since the removal, so it fills slot 1 and
        // the count returns to 3.
        Until(5.05f);
        Assert.Equal(3, PowerUps.numberOfProtonBullets);
        Assert.True(PowerUps.protonBulletSlots[1].isOccupied);
        Assert.NotNull(PowerUps.protonBulletSlots[1].bullet);

        // The end takes every ball back.
        Until(10.1f);
        Assert.Equal(0, PowerUps.numberOfProtonBullets);
        Assert.All(PowerUps.protonBulletSlots, s => Assert.Null(s.bullet));
    }

    [Fact]
    public void The_proton_orbit_turns_every_slot_360_degrees_a_second()
    {
        StartQuietBattle();
        var p = PowerUps;
        Assert.Equal(new[] { 0f, 120f, 240f }, p.protonBulletSlots.Select(s => s.angle));
        // A quarter of a second is a turn of 90 degrees. No slot reaches 360 here, so the angles
        // compare without wrapping.
        p.OrbitProtonBalls(0.25f);
        Assert.Equal(new[] { 90f, 210f, 330f }, p.protonBulletSlots.Select(s => s.angle));
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(1, 0)]
    public void The_five_way_cannon_deals_half_the_player_level(int level, double damage)
    {
        StartQuietBattle();
        // Set after StartQuietBattle, which writes the level back to 5, and before the grant. Half
        // the level is a whole number rounded down: 5 gives 2 and 1 gives 0.
        Progress.playerLevel = level;
        Progress.multiCanonLevel = 5;
        PowerUps.Collected(6);
        var before = PowerUps.ShotsFired;
        // Stops at the first volley, due after 0.14 s, so that the difference in ShotsFired is a
        // single volley of five.
        for (var i = 0; i < 6 && PowerUps.ShotsFired == before; i++)
        {
            Hold(new Vector2(0f, 4f), 0f);
            Frames();
        }
        Assert.Equal(5, PowerUps.ShotsFired - before);
        var shots = Shared.playerBulletInUse.TakeLast(5).ToList();
        Assert.All(shots, b => Assert.Equal((Bullet.BulletType.FrontMultiCanon, damage), (b.Type, b.getDamage())));
        // The scales come in firing order, barrel 0 first, and are those of cannon level 5, where
        // all five barrels have one.
        Assert.Equal(new[] { 3f, 1.25f, 1.25f, 1f, 1f }, shots.Select(b => b.Transform.LocalScale.X));
    }

    /// <summary>
    /// Null means the barrel has no scale at that level. The middle one is not simply the first to
    /// open: barrel 0 has none at level 2, where barrel 1 already has 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2, null)]
    [InlineData(0, 3, 1.5f)]
    [InlineData(0, 5, 3f)]
    [InlineData(1, 0, null)]
    [InlineData(1, 2, 0.5f)]
    [InlineData(2, 3, 1f)]
    [InlineData(1, 4, 1.25f)]
    [InlineData(3, 1, null)]
    [InlineData(3, 3, 0.3f)]
    [InlineData(4, 4, 0.65f)]
    [InlineData(4, 5, 1f)]
    public void The_cannon_scales_its_barrels_by_cannon_level(int barrel, int level, float? scale) =>
        Assert.Equal(scale, PlayerPowerUp.MultiCanonScale(barrel, level));

    [Fact]
    public void A_pickup_while_one_runs_grants_nothing_and_the_shots_stop_without_flight()
    {
        StartQuietBattle();
        // The returned text is how a caller tells a grant from a refusal: the second call gives an
        // empty one, and the kind that was running stays.
        Assert.Equal("五管机枪", PowerUps.Collected(7));
        Assert.Equal(string.Empty, PowerUps.Collected(5));
        Assert.Equal(K.PowerupMachineGun, PlayerPowerUp.CurrentKind);
        Frames(6);
        var fired = PowerUps.ShotsFired;
        // Shots must have been fired before flight ends, or the unchanged count below would prove
        // nothing.
        Assert.True(fired >= 5);
        Assert.Contains(PowerUps.bulletFlash, f => f.ActiveSelf);
        // Not flying: the loop runs on and fires nothing.
        Aircraft.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        Frames(10);
        Assert.Equal(fired, PowerUps.ShotsFired);
        Aircraft.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
    }

    [Fact]
    public void A_menu_without_the_kind_gives_an_empty_text_and_a_warning_and_the_power_up_still_ends()
    {
        StartQuietBattle();
        var menu = Game.Data.GameData.instance!.GetMenuData(PlayerPowerUp.MenuName)!;
        // The removed row is kept and put back at the end, because the menu belongs to the
        // GameData instance and not to this test.
        Assert.True(menu.Remove("PowerupPlasma", out var kept));
        Assert.Equal(string.Empty, PowerUps.Collected(8));
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("\"PowerupPlasma\""));
        // The missing row costs only the text: the kind still runs and ends on its usual timer
        // after 10 s.
        Assert.True(PowerUps.isPowerupCollect);
        Seconds(10.2f);
        Assert.False(PowerUps.isPowerupCollect);
        Assert.Equal(K.PowerUpNoGun, PlayerPowerUp.CurrentKind);
        menu["PowerupPlasma"] = kept;
    }

    [Fact]
    public void A_sidekick_power_up_brings_its_sidekick_for_ten_seconds_then_sends_it_up_and_away()
    {
        StartQuietBattle();
        var before = Shared.sidekicksList.Count;
        var numbered = Globals.numberOfSideKicks;
        Assert.Equal("机械师支援", PowerUps.Collected(0));
        // Gives the new sidekick time to enter the list; the last Mechanic in it is then taken as
        // the one this grant brought.
        Frames(2);
        var mechanic = Shared.sidekicksList.OfType<Mechanic>().LastOrDefault();
        Assert.NotNull(mechanic);
        Assert.Equal(numbered + 1, Globals.numberOfSideKicks);
        // Half a second past the end of the 10 s the sidekick is still there but already climbing.
        // The count of sidekicks is checked only once it is gone.
        Seconds(10.5f);
        Assert.True(mechanic!.Transform.Position.Y > 6f);
        Seconds(2f);
        Assert.True(mechanic == null || !mechanic.GameObject.ActiveInHierarchy);
        Assert.Equal(numbered, Globals.numberOfSideKicks);
        _ = before;
    }

    [Theory]
    [InlineData(-60f, -50f + 200f / 103.632965f)]
    [InlineData(70f, 50f - 200f / 103.632965f)]
    [InlineData(10f, 10f)]
    public void A_power_up_drawn_beyond_a_side_bound_starts_200_design_units_inside_it(float x, float expected)
    {
        // 200 design units are about 1.93 world units, so −60 starts at about −48.07 and 70 at
        // about 48.07, while 10 lies within the bounds and is kept.
        Globals.LEFTBOUNDARY = -50f;
        Globals.RIGHTBOUNDARY = 50f;
        Assert.Equal(expected, Powerup.ClampToSides(x), 4);
    }

    /// <summary>
    /// Drops the depth, so that distances are measured in the plane of flight.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
