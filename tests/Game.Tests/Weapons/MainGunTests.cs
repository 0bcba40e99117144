/*
 * Checks the main gun by pressing and releasing its trigger through SetShootMode, advancing
 * simulated frames and reading what is then in flight, along with the gun's own fields. Firing
 * tests arm the gun with a row made for the case, while tests of numbers and hand-over use rows
 * from the built tables. The gun also reads shared state such as the time scale, Globals, the Lua
 * bridge, the saved progress and the shop list, so a test must set these before the press or Init
 * that reads them. A press fires its first volley at once; later volleys need frames to pass.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The main gun's fire control, firing loop and cool-down, its numbers and its hand-over to the battle skills.</summary>
[Collection("Game")]
public sealed class MainGunTests(BuiltTables content) : GunTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Sets all three press conditions on each call, so nothing is left over from an earlier hold.
    /// Hold(false, false, false) is the state in which a press is accepted; locked is stored
    /// inverted, as unlockTapShoot.
    /// </summary>
    private static void Hold(bool pause, bool reset, bool locked)
    {
        Time.TimeScale = pause ? 0f : 1f;
        Globals.resetControls = reset;
        Globals.unlockTapShoot = !locked;
    }

    /// <summary>
    /// Both cool-down and bonuses count 10000 as one whole: 1 s, or +100%. The bonuses are added
    /// before dividing, so two of 10000 give 1 / (1 + 1 + 1) = 1/3 s. An upgrade of 30000 would
    /// give 1 / 4 = 0.25 s, which the 3000 floor lifts to 0.3 s.
    /// </summary>
    [Theory]
    [InlineData(10000, 2000, 0, 0f, 1f)]
    [InlineData(10000, 2000, 10000, 0f, 0.5f)]
    [InlineData(10000, 3000, 30000, 0f, 0.3f)]
    [InlineData(10000, 2000, 0, 10000f, 0.5f)]
    [InlineData(10000, 1000, 10000, 10000f, 1f / 3f)]
    [InlineData(0, 0, 0, 0f, 0f)]
    public void The_cool_down_is_the_rows_shortened_by_both_attack_speed_bonuses_never_below_its_floor(int cd, int minCd, int upgrade, float percent, float seconds)
    {
        var gun = Arm(Row(type: 2, cd: cd, minCd: minCd));
        LuaBattleBridge.Instance.SkillAttributePercentList[(int)Globals.UpgradeSkillAttibute.攻击速度] = upgrade;
        Gm.player!.Stats.attackSpeedPecent = percent;
        Assert.Equal(seconds, gun.CoolDown(), 5);
    }

    /// <summary>
    /// At 30 frames a second, 3 s with a 0.5 s cool-down give the press volley plus six more, so 7.
    /// A cool-down of zero still fires only once per frame: 1 + 30 = 31 in one second.
    /// </summary>
    [Theory]
    [InlineData(10000, 3, 4)]
    [InlineData(5000, 3, 7)]
    [InlineData(0, 1, 31)]
    public void Held_fire_volleys_once_at_the_press_and_then_once_per_cool_down_at_least_a_frame_apart(int cd, float seconds, int volleys)
    {
        var gun = Arm(Row(type: 2, cd: cd, energy: 0));
        gun.SetShootMode(true);
        // The press volley is already in flight before any frame has run, so it is counted here
        // and not in the loop.
        var seen = new HashSet<Bullet>(InFlight);
        var fired = seen.Count;
        for (var f = 0; f < (int)(seconds * 30); f++)
        {
            Frames();
            // A bullet back from its pool is a new shot: it left the list at the end of the frame it ended in.
            fired += InFlight.Count(b => !seen.Contains(b));
            seen = new HashSet<Bullet>(InFlight);
        }
        Assert.Equal(volleys, fired);
        gun.SetShootMode(false);
        Assert.False(gun.isShooting);
    }

    /// <summary>
    /// Each row raises a single condition, which shows that any one of them is enough to refuse a
    /// press.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void A_press_waits_for_a_running_battle_live_controls_and_unlocked_tapping_but_a_release_is_always_taken(bool pause, bool reset, bool locked)
    {
        var gun = Arm(Row(type: 2, cd: 5000, time: 5000, energy: 0));
        Hold(pause, reset, locked);
        gun.SetShootMode(true);
        Assert.False(gun.isShooting);
        Assert.Empty(InFlight);

        Hold(false, false, false);
        gun.SetShootMode(true);
        Assert.True(gun.isShooting);
        // A single bullet shows that the refused press was not kept to fire along with this one.
        Assert.Single(InFlight);

        // Let go while paused, held or locked: the gun stops, and after the hold no volley follows.
        Hold(pause, reset, locked);
        gun.SetShootMode(false);
        Assert.False(gun.isShooting);
        // Time has to run again before the wait, because with a time scale of zero no cool-down
        // would pass and an empty list would prove nothing.
        Hold(false, false, false);
        Seconds(1.5f);
        Assert.Empty(InFlight);
    }

    [Fact]
    public void A_disabled_gun_ignores_presses_and_releases_and_every_accepted_press_starts_one_more_firing_routine()
    {
        var gun = Arm(Row(type: 2, cd: 10000, time: 2000, energy: 0));
        gun.SetShootMode(true);
        gun.disableShooting = true;
        // This release is dropped, so the first routine is still running when the second press
        // comes.
        gun.SetShootMode(false);
        Assert.True(gun.isShooting);
        gun.disableShooting = false;

        // A second press while firing starts a second routine: two volleys at once, and one release stops both.
        gun.SetShootMode(true);
        Assert.Equal(2, InFlight.Count);
        gun.SetShootMode(false);
        // The wait is longer than the 1 s cool-down, so a routine that outlived the release would
        // have fired again within it.
        Seconds(1.2f);
        Assert.Empty(InFlight);
    }

    [Fact]
    public void The_sector_laser_fires_one_routine_and_once_released_takes_no_press_until_its_cool_down_has_passed()
    {
        var gun = Arm(Row(type: Weapon.SectorLaserType, cd: 10000));
        gun.SetShootMode(true);
        Assert.True(gun.isShooting && gun.ShootModeHandel != null && !gun.shootReading);
        gun.SetShootMode(true);
        // Kept in a local because the release clears ShootModeHandel, and the routine itself must
        // still be checked as finished.
        var first = gun.ShootModeHandel;
        Frames(3);
        gun.SetShootMode(false);
        Assert.True(first!.IsFinished);
        Assert.Equal((false, (Routine?)null), (gun.isShooting, gun.ShootModeHandel));

        Seconds(0.5f);
        gun.SetShootMode(true);
        Assert.Equal((false, (Routine?)null, false), (gun.isShooting, gun.ShootModeHandel, gun.shootReading));

        // Together the waits make 1.1 s, past the 1 s cool-down. Only 0.6 s of that follows the
        // refused press, so the refusal did not start the wait afresh.
        Seconds(0.6f);
        Assert.True(gun.shootReading);
        gun.SetShootMode(true);
        Assert.True(gun.isShooting && gun.ShootModeHandel is { IsFinished: false });
        // The shot's shooter joins the running sector lasers a frame later (the first shot's, without enemies, has gone).
        Frames();
        Assert.Single(gun.SectorLaserShooters);
    }

    [Fact]
    public void The_lock_on_laser_restarts_on_a_press_and_on_its_skill_up_and_a_release_leaves_it()
    {
        var gun = Arm(Row(type: Weapon.LockOnLaserType));
        gun.SetShootMode(true);
        gun.SetShootMode(false);
        Assert.Empty(InFlight);
        LuaBattleBridge.Instance.FireSkillUp(1001);
        // The press started one lock-on laser; it joins the running ones a frame later.
        Frames();
        // One entry after a press, a release and a skill-up: the release did not take the laser
        // away, and the skill-up did not add a second beside it.
        Assert.Single(gun.LaserShooters);
        Assert.Empty(Errors);
    }

    [Fact]
    public void In_a_mission_the_row_gives_the_numbers_and_the_players_own_gun_hands_its_parts_to_the_battle_skills_once_subscribed()
    {
        var gun = Gun;
        gun.UpdateSkill(1202);
        var row = gun.csvRow_CatSkill!;
        Assert.Equal((24, 1.05f, 2f, 10), (gun.bulletDamageFromPlist, gun.bulletMultiplierFromPlist, gun.energyCostFromPlist, gun._bulletAngle));
        Assert.Equal(Gm.player!.Stats.bulletSpeedAddRate * row.AttackSpeed, gun.realSkillSpeed);

        var skills = BattleSkillManager.Instance;
        Assert.Same(gun, skills._weapon);
        Assert.Same(Gm.player, skills.playerController);
        Assert.Same(gun.playerSkeletonTran, skills.playerSkeleton);
        // The sprite index for sky fire must be the last valid one in the array handed over.
        Assert.Equal(Weapon.SkyFireSpriteIndex + 1, skills.bulletSprites.Length);
        Assert.Same(gun.skyBoomMaxTemplate, skills._skyFireBoomMaxTemplate);

        // Set up again (as a white cat's gun is), the gun still hears each skill-up once.
        gun.Init();
        // Read after the second Init, so a doubled subscription would show as a rise of two.
        var heard = gun.SkillUpsHeard;
        LuaBattleBridge.Instance.FireSkillUp(1201);
        Assert.Equal(heard + 1, gun.SkillUpsHeard);
    }

    [Fact]
    public void A_white_cats_gun_never_takes_the_players_place_in_the_battle_skills()
    {
        var skills = BattleSkillManager.Instance;
        var cat = new GameObject("WhiteCat");
        // Kept inactive until the companion, its type and its row are set, so the components start
        // up with those in place.
        cat.SetActive(false);
        var companion = cat.AddComponent<PlayerController>();
        companion.isWhiteCatType = true;
        var catGun = cat.AddComponent<Weapon>();
        catGun.player = companion;
        catGun.csvRow_CatSkill = CatSkillScheme.Instance.GetItem(CatSkill.Types.Item.WhiteCatGunId);
        cat.SetActive(true);
        Frames();
        catGun.Init();
        Assert.Same(Gun, skills._weapon);
        Assert.Same(Gm.player, skills.playerController);
        // Shows that the cat's gun did read its row, so the unchanged battle skills are not merely
        // the result of a gun that never got set up.
        Assert.Equal(15, catGun.bulletDamageFromPlist);
    }

    /// <summary>
    /// The first two numbers feed a bullet's damage as attack times multiplier plus damage: with an
    /// attack of 100, row 1001 gives 100 × 1.2 + 8 = 128.
    /// </summary>
    [Theory]
    [InlineData(1001, 8, 1.2f, 2f)]
    [InlineData(1004, 18, 1.2f, 2f)]
    [InlineData(1101, 30, 1.8f, 4f)]
    [InlineData(1301, 0, 0f, 0f)]
    public void In_mission_0_the_shop_gun_named_after_the_rows_type_by_its_number_gives_damage_at_its_level_multiplier_and_energy(int skill, int damage, float multiplier, float energy)
    {
        Progress.currentMission = 0;
        var gun = Gun;
        gun.csvRow_CatSkill = CatSkillScheme.Instance.GetItem(skill);
        gun.Init();
        Assert.Equal((damage, multiplier, energy), (gun.bulletDamageFromPlist, gun.bulletMultiplierFromPlist, gun.energyCostFromPlist));
    }

    [Theory]
    [InlineData("Total")]
    [InlineData("Level")]
    public void In_mission_0_a_shop_list_without_its_total_or_with_a_level_that_is_no_number_leaves_the_numbers(string broken)
    {
        Progress.currentMission = 0;
        var guns = GameData.instance!.GetShop()!.GetDict("Category1")!;
        if (broken == "Total") guns.Remove("Total");
        else guns.GetDict("Gun2")!.GetDict("Stats")!.GetDict("stat1")!.GetDict("Level")!["L1"] = "eight";
        var gun = Gun;
        // A value other than zero tells numbers left alone apart from numbers reset to zero.
        gun.bulletDamageFromPlist = 7;
        gun.csvRow_CatSkill = CatSkillScheme.Instance.GetItem(1001);
        gun.Init();
        Assert.Equal((7, 0f), (gun.bulletDamageFromPlist, gun.bulletMultiplierFromPlist));

        // A row change reads the row's own numbers, in mission 0 too.
        gun.UpdateSkill(1002);
        Assert.Equal((26, 1.1f), (gun.bulletDamageFromPlist, gun.bulletMultiplierFromPlist));
    }

    [Fact]
    public void A_gun_whose_equipment_the_tables_lack_says_so_at_start_up_and_stays_silent()
    {
        // Set before the component is added, since the gun looks up its equipment as it starts up.
        LuaBattleBridge.Instance.EquipmentID = 999;
        var go = new GameObject("Gun");
        var gun = go.AddComponent<Weapon>();
        Frames();
        Assert.Contains(Errors, e => e.Contains("equipment 999", StringComparison.Ordinal));
        gun.SetShootMode(true);
        Frames(3);
        Assert.Null(gun.csvRow_CatSkill);
        // Three frames follow the press, yet the message appears once, so it is not repeated per
        // frame.
        Assert.Single(Logs, l => l.Text.Contains("the gun has no skill row", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.Level == LogLevel.Exception);
    }

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    // A press starts its firing loop on a loop and a routine object that an earlier press's run has given back.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_press_after_earlier_presses_and_releases_starts_its_firing_loop_without_allocating()
    {
        var gun = Arm(Row(type: 2, cd: 10000, time: 2000, energy: 0));
        // These rounds fill the pools that the measured press draws from. The 2.5 s pause outlasts
        // the 1 s cool-down, giving a released run time to end and return its objects.
        for (var i = 0; i < 3; i++)
        {
            gun.SetShootMode(true);
            Frames(2);
            gun.SetShootMode(false);
            Seconds(2.5f);
        }
        // Each run is one more press and release, the next press as far after it as the ones before were.
        AllocationRuns.Fresh(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            gun.SetShootMode(true);
            // The second reading comes straight after the press, so allocations by the assertions,
            // the release and the waiting stay out of the count.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(gun.isShooting);
            Assert.Single(InFlight);
            gun.SetShootMode(false);
            // With the 1 s between runs, this makes the same 2.5 s gap as in the rounds above.
            Seconds(1.5f);
            Assert.Empty(InFlight);
            return bytes;
        }, anew: () => Seconds(1f)).AssertClean();
    }
}
