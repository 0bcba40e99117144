/*
 * Checks the rear gun's start-up, charging, rounds and special ability on a running battle scene.
 * The constructor enters a battle before each test, then Equip writes the stats and the equipment
 * id and starts the player's existing SecondaryWeapon again. A test either lets the gun's timer
 * fire while Seconds and Frames advance the game, or stops it with SetShootMode(false) and calls
 * InitRearWeapons or ActivateSpecialAbility itself, so that counts are exact. The equipment rows,
 * the current mission and Globals outlive a single start-up, so the tests that change a row or the
 * mission restore it in a finally block.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The rear gun and its special ability on the real battle scene, started again with each sample equipment.</summary>
[Collection("Game")]
public sealed class RearGunTests : BattleTestBase, IClassFixture<BuiltTables>
{
    /// <summary>
    /// Ids of sample equipment rows. Equip sends one as SecondEquipmentID, and start-up takes the
    /// gun type and skill numbers from the row it names.
    /// </summary>
    public const int BackFire = 301, Flame = 302, HeavyBackFire = 303, Proton = 304;

    public RearGunTests(BuiltTables content)
        : base(content)
    {
        GoToBattle(1);
        LeaveOverlay();
        // In auto-shoot mode the HUD releases a full special by itself; here the tests release it.
        Globals.autoShootMode = false;
    }

    /// <summary>
    /// Looked up on each use and valid only once the constructor has entered the battle.
    /// </summary>
    private static PlayerController Player => Gm.player!;

    private static SecondaryWeapon Rear => Player.secondaryWeapon!;

    /// <summary>
    /// Stats and id must be written before StartUp, which works out the charge per round and the
    /// number of places from them. With the defaults and a row of CalcLevel 2, a round charges 10 ×
    /// 2 = 20. StartUp also starts the round timer when the equipment allows it, so a test that
    /// wants to fire by hand must stop it afterwards.
    /// </summary>
    private static SecondaryWeapon Equip(int id, float rearGunCD = 10f, int addBulletNum = 0)
    {
        Player.Stats.rearGunCD = rearGunCD;
        Player.Stats.addBulletNum = addBulletNum;
        LuaBattleBridge.Instance.SecondEquipmentID = id;
        Rear.StartUp();
        return Rear;
    }

    /// <summary>
    /// Heading in the XY plane in degrees, from -180 to 180. Straight back may come out as either
    /// 180 or -180 depending on the sign of a tiny Y, so callers compare the absolute value.
    /// </summary>
    private static float Angle(Vector3 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    [Fact]
    public void A_charge_of_20_a_round_reaches_100_with_the_fifth_round_6_s_after_start_up_and_130_is_spent_whole()
    {
        var rear = Equip(Proton, rearGunCD: 10f);
        // Rear-gun cool-down 10 times CalcLevel 2 gives the 20 added by each round.
        Assert.Equal((20f, true, 7), (rear.rearGunCDFromPlist, rear.equipped, rear.gunType));
        // The first round comes 2 s after start-up and the next ones a second apart, so the checks
        // sit just before and after a round: 0 at 1.95 s, 20 at 2.05 s, 80 at 5.9 s after four
        // rounds, 100 at 6 s.
        Seconds(1.95f);
        Assert.Equal(0f, rear.rearGunTimerVal);
        Seconds(0.1f);
        Assert.Equal(20f, rear.rearGunTimerVal);
        Seconds(3.85f);
        Assert.Equal(80f, rear.rearGunTimerVal);
        Seconds(0.1f);
        Assert.Equal(100f, rear.rearGunTimerVal);
        Assert.Equal(100f, Player.playerHud!.specialBarValue);

        rear.rearGunTimerVal = 130f;
        // Refused while the aircraft drops dead: the charge is kept.
        Player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP;
        rear.ActivateSpecialAbility();
        Assert.Equal((130f, false), (rear.rearGunTimerVal, rear.specialAbilityActive));
        Player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        // The release takes the whole charge, leaving 0 and not the 30 above the threshold.
        rear.ActivateSpecialAbility();
        Assert.Equal((0f, true, true), (rear.rearGunTimerVal, rear.specialAbilityActive, Globals.isClearAllButtle));
        Assert.Equal(0f, Player.playerHud.specialBarValue);
        // Refused while one runs, and below 100.
        rear.rearGunTimerVal = 150f;
        rear.ActivateSpecialAbility();
        Assert.Equal(150f, rear.rearGunTimerVal);
        // Long enough for the running special to end, so that the next refusal can only come from
        // the charge. The charge is set to 99 right before the call because the timer is still
        // firing rounds that would lift it past 100.
        Seconds(2.6f);
        Assert.False(rear.specialAbilityActive);
        rear.rearGunTimerVal = 99f;
        rear.ActivateSpecialAbility();
        Assert.Equal((99f, false), (rear.rearGunTimerVal, rear.specialAbilityActive));
    }

    [Fact]
    public void Each_start_adds_a_timer_and_a_stop_ends_them_all()
    {
        // A round here charges 5 × 2 = 10, so the four rounds of two timers by 3.05 s make 40.
        // Start-up gave the first timer and SetShootMode(true) adds the second without replacing
        // it.
        var rear = Equip(Proton, rearGunCD: 5f);
        rear.SetShootMode(true);
        Assert.Equal(2, rear.RunningTimers);
        Seconds(3.05f);
        // Two timers: two rounds at 2 s and two at 3 s.
        Assert.Equal(40f, rear.rearGunTimerVal);
        rear.SetShootMode(false);
        Assert.Equal(0, rear.RunningTimers);
        // Two more seconds would bring further rounds if a timer had survived the stop.
        Seconds(2f);
        Assert.Equal(40f, rear.rearGunTimerVal);
    }

    [Fact]
    public void Calc_level_0_never_charges_and_says_so_once_naming_the_equipment()
    {
        var row = EquipmentScheme.Instance.GetItem(Proton);
        var level = row.CalcLevel;
        try
        {
            // The row is shared by everything that reads the equipment table, so it is changed
            // before start-up and put back in the finally block. The charge per round becomes 10 ×
            // 0 = 0.
            row.CalcLevel = 0;
            var rear = Equip(Proton);
            // Covers the rounds at 2 s and 3 s, so the single log line also shows that the message
            // is not repeated with each round.
            Seconds(3.1f);
            Assert.Equal((0f, true), (rear.rearGunTimerVal, rear.equipped));
            Assert.Single(Logs, l => l.Text.Contains("equipment 304 has CalcLevel 0", StringComparison.Ordinal));
        }
        finally
        {
            row.CalcLevel = level;
        }
    }

    /// <summary>
    /// A failed lookup leaves the gun unequipped with no timer, so nothing charges later. The error
    /// must carry the id, and start-up must return without throwing.
    /// </summary>
    [Fact]
    public void An_unknown_equipment_is_an_error_naming_it_and_the_battle_goes_on_without_a_rear_gun()
    {
        var rear = Equip(9999);
        Assert.False(rear.equipped);
        Assert.Contains(Errors, e => e.Contains("equipment 9999", StringComparison.Ordinal));
        Seconds(3f);
        Assert.Equal(0f, rear.rearGunTimerVal);
        Assert.Equal(0, rear.RunningTimers);
    }

    [Fact]
    public void Seven_proton_places_fill_one_ball_a_round_orbit_and_a_ball_that_hits_frees_its_place()
    {
        var rear = Equip(Proton, addBulletNum: 4);
        // The spacing is 360 / 7 cut to whole degrees, 51, and then multiplied by the place's
        // index. The last place is at 306, which leaves a slightly wider gap of 54 degrees before
        // the first.
        Assert.Equal([0f, 51f, 102f, 153f, 204f, 255f, 306f], rear.protonBulletSlots.Select(s => s.angle));
        // With the timer stopped, only the direct calls below fire rounds, one ball each.
        rear.SetShootMode(false);
        for (var i = 1; i <= 7; i++)
        {
            rear.InitRearWeapons();
            Assert.Equal(i, rear.protonBulletSlots.Count(s => s.isOccupied));
        }
        var charge = rear.rearGunTimerVal;
        rear.InitRearWeapons();
        Assert.Equal(7, rear.protonBulletSlots.Count(s => s.isOccupied));
        // A full ring still charges.
        Assert.True(rear.rearGunTimerVal > charge);
        var ball = rear.protonBulletSlots[2].bullet!;
        Assert.Equal((Bullet.BulletType.ProtonCanon, true, true), (ball.Type, ball.canCollionWithNormalEnemyBullet, Shared.playerBulletInUse.Contains(ball)));

        // AttackRadius 25000 orbits at 2 world units (the fraction dropped).
        Frames();
        var p = Player.Transform.Position;
        Assert.Equal(2f, Vector3.Distance(ball.Transform.Position, new Vector3(p.X, p.Y, 0f)), 3);

        // A place is freed when a ball marked as having hit is removed. As the ring was full, this
        // is the only gap, so the next round has to refill this same place.
        ball.hasHit = true;
        Shared.RemovePlayerBullet(ball);
        Assert.False(rear.protonBulletSlots[2].isOccupied);
        Frames(2);
        rear.InitRearWeapons();
        Assert.True(rear.protonBulletSlots[2].isOccupied);
    }

    [Fact]
    public void The_orbit_radius_drops_its_fraction_and_a_row_without_a_count_starts_with_no_places()
    {
        var rear = Equip(Proton);
        rear.SetShootMode(false);
        // The skill is cloned so that the new radius stays out of the shared table row. 15000
        // stands for 1.5 world units, which drops to 1.
        rear._primarySkill = rear._primarySkill!.Clone();
        rear._primarySkill.AttackRadius = 15000;
        rear.InitRearWeapons();
        Frames();
        var ball = rear.protonBulletSlots[0].bullet!;
        var p = Player.Transform.Position;
        Assert.Equal(1f, Vector3.Distance(ball.Transform.Position, new Vector3(p.X, p.Y, 0f)), 3);

        // The flame row counts 1; one bullet less leaves no places and no error.
        var flame = Equip(Flame, addBulletNum: -1);
        Assert.Equal((0, 6), (flame._protonNum, flame.gunType));
        Assert.Empty(flame.protonBulletSlots);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Three_back_fire_shots_start_behind_the_aircraft_and_fly_straight_back_in_parallel()
    {
        var rear = Equip(BackFire, addBulletNum: 1);
        rear.SetShootMode(false);
        // Fixes the heading so that straight behind the aircraft is 180 degrees in the checks
        // below.
        Player.playerMovement!.playerDir = 0f;
        // Bullets already in flight are remembered, so that only this round's shots are examined.
        var before = Shared.playerBulletInUse.ToHashSet();
        rear.InitRearWeapons();
        var shots = Shared.playerBulletInUse.Where(b => !before.Contains(b)).ToList();
        Assert.Equal(3, shots.Count);
        var c = Player.Transform.Position;
        var offsets = shots.Select(b => b.Transform.Position - new Vector3(c.X, c.Y, 0f)).ToList();
        // The first shot starts 80 design units straight behind. The other two start 60 units
        // away, 10 degrees off that line, and the opposite signs of Y put one on each side.
        Assert.Equal(Globals.DesignToWorld(80f), offsets[0].Length(), 3);
        Assert.Equal(180f, MathF.Abs(Angle(offsets[0])), 2);
        Assert.Equal(Globals.DesignToWorld(60f), offsets[1].Length(), 3);
        Assert.Equal(170f, MathF.Abs(Angle(offsets[1])), 2);
        Assert.Equal(170f, MathF.Abs(Angle(offsets[2])), 2);
        Assert.NotEqual(MathF.Sign(offsets[1].Y), MathF.Sign(offsets[2].Y));
        Assert.All(shots, b => Assert.True(b.isFlipped && b.isInUse));
        var starts = shots.Select(b => b.Transform.Position).ToList();
        Frames(3);
        for (var i = 0; i < 3; i++)
        {
            // Measured from each shot's own start, so equal headings of 180 degrees mean that the
            // shots do not spread, although their starting places do.
            var d = shots[i].Transform.Position - starts[i];
            Assert.Equal(180f, MathF.Abs(Angle(d)), 1);
        }
    }

    [Fact]
    public void The_wing_missiles_leave_from_half_a_second_50_ms_apart_and_the_special_runs_2_s()
    {
        var rear = Equip(BackFire);
        rear.SetShootMode(false);
        Assert.Equal(6, rear._secondarySkill!.AttackCount);
        rear.rearGunTimerVal = 100f;
        var before = Shared.playerMissilesInUse.Count;
        rear.ActivateSpecialAbility();
        Assert.True(rear.specialAbilityActive);
        // Six missiles leave between 0.5 s and 0.5 + 5 × 0.05 = 0.75 s. None is out at 0.45 s, one
        // or two at 0.55 s depending on the frame, and all six at 0.85 s.
        Seconds(0.45f);
        Assert.Equal(before, Shared.playerMissilesInUse.Count);
        Seconds(0.1f);
        Assert.InRange(Shared.playerMissilesInUse.Count - before, 1, 2);
        Seconds(0.3f);
        Assert.Equal(before + 6, Shared.playerMissilesInUse.Count);
        Assert.All(Shared.playerMissilesInUse.Skip(before), m => Assert.True(m.isSpecialTracking && m.isInUse));
        // Brings the time to 1.95 s, just short of the special's end; the next step passes 2 s.
        Seconds(1.1f);
        Assert.True(rear.specialAbilityActive);
        Seconds(0.1f);
        Assert.False(rear.specialAbilityActive);
    }

    // Each wing missile starts homing 0.1 to 0.2 s after it leaves, by the missile's own kept step: once the first
    // release has warmed up, the frames in which a release's missiles leave and start homing make nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_wing_missiles_leaving_and_starting_to_home_allocate_nothing_once_warm()
    {
        Gm.eFactory?.SetEnabled(false);
        var rear = Equip(BackFire);
        rear.SetShootMode(false);
        var least = long.MaxValue;
        for (var w = 0; w < 4; w++)
        {
            // A new release is refused while the last one runs, so this waits for it, giving up
            // after 300 frames.
            for (var f = 0; f < 30 * 10 && rear.specialAbilityActive; f++) Frames();
            Assert.False(rear.specialAbilityActive);
            // The last release's missiles have gone.
            Seconds(3f);
            var before = Shared.playerMissilesInUse.Count;
            rear.rearGunTimerVal = 100f;
            rear.ActivateSpecialAbility();
            // Stops short of the first missile at 0.5 s, which keeps what the release itself
            // allocates out of the measurement.
            Seconds(0.4f);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            // The six leave from 0.5 s, 50 ms apart, and each starts homing 0.1 to 0.2 s after it leaves.
            Seconds(0.8f);
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            // The first release is left out as warm-up. Taking the least of the others drops
            // one-off allocations, while one made by every release would still show.
            if (w > 0) least = Math.Min(least, bytes);
            Assert.Equal(6, Shared.playerMissilesInUse.Skip(before).Count(m => m.isSpecialTracking));
        }
        Assert.Equal(0, least);
    }

    [Fact]
    public void The_back_fire_burst_fires_its_shots_from_0_75_s_40_ms_apart_and_runs_4_s()
    {
        // The extra count of -5 lowers this gun's level to 3, and the burst fires that many shots.
        var rear = Equip(HeavyBackFire, addBulletNum: -5);
        rear.SetShootMode(false);
        Assert.Equal(3, rear.backFireLevel);
        rear.rearGunTimerVal = 100f;
        var before = Shared.playerBulletInUse.ToHashSet();
        rear.ActivateSpecialAbility();
        int Fired() => Shared.playerBulletInUse.Count(b => !before.Contains(b));
        Seconds(0.7f);
        Assert.Equal(0, Fired());
        // Frames of 1/30 s: 0.75, 0.79 and 0.83 s all fall within the next four frames.
        Frames(4);
        Assert.Equal(3, Fired());
        // From about 0.83 s this reaches 3.93 s, still inside the special; the next step goes past
        // 4 s.
        Seconds(3.1f);
        Assert.True(rear.specialAbilityActive);
        Seconds(0.2f);
        Assert.False(rear.specialAbilityActive);
    }

    // The first battle always wears the proton shield, whatever rear gun the outer game names.
    [Theory]
    [InlineData(0)]
    [InlineData(Flame)]
    [InlineData(BackFire)]
    public void In_the_first_battle_the_proton_shield_waits_for_its_event_takes_the_shops_numbers_and_its_special_hits_everything(int sentId)
    {
        var files = GameData.instance!.fileHandler!;
        var mission = files.currentMission;
        try
        {
            // Mission 0 is what makes start-up ignore the id sent, so it must be set before Equip.
            files.currentMission = 0;
            Player.Stats.attack = 10;
            var rear = Equip(sentId);
            Assert.Equal((1, true, 1), (rear.gunType, rear.equipped, rear.gunLevel));
            Assert.Equal([0f, 120f, 240f], rear.protonBulletSlots.Select(s => s.angle));
            // Start-up equips the shield without a timer, so no charge can build up until the
            // event arrives.
            Assert.Equal(0, rear.RunningTimers);
            Assert.True(rear.rearGunCDFromPlist > 0f);
            Seconds(3f);
            Assert.Equal(0f, rear.rearGunTimerVal);

            // Each "start_rear_shoot" adds a timer: two give two rounds a second.
            Observer.DispatchCustomEvent(SecondaryWeapon.StartRearShootEvent);
            Observer.DispatchCustomEvent(SecondaryWeapon.StartRearShootEvent);
            Assert.Equal(2, rear.RunningTimers);
            // Each timer fires its first round at 2 s, so two timers have filled two of the three
            // places.
            Seconds(2.05f);
            Assert.Equal(2, rear.protonBulletSlots.Count(s => s.isOccupied));
            Assert.Equal(10 * rear.bulletMultiplierFromPlist + rear.bulletDamageFromPlist, rear.defaultDamege, 6);
            var ball = rear.protonBulletSlots[0].bullet!;
            Assert.Equal(Bullet.BulletType.ProtonCanon, ball.Type);
            var p = Player.Transform.Position;
            Frames();
            p = Player.Transform.Position;
            // The shield orbits at 100 design units. The aircraft's position is read after the
            // frame because the ball moves with it.
            Assert.Equal(Globals.DesignToWorld(100f), Vector3.Distance(ball.Transform.Position, new Vector3(p.X, p.Y, 0f)), 3);

            rear.rearGunTimerVal = 100f;
            // Cleared first, so that finding it true afterwards shows the release set it.
            Globals.specialAbilityUsedInTutorial = false;
            rear.ActivateSpecialAbility();
            Assert.Equal((50f, true, true), (Globals.allDamage, rear.specialAbilityActive, Globals.specialAbilityUsedInTutorial));
        }
        finally
        {
            files.currentMission = mission;
            Globals.allDamage = 0f;
        }
    }
}
