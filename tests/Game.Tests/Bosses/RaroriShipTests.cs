/*
 * Plays the ship boss fight in its real mission and checks its damage phases, captain, hull test,
 * speed, projectiles and walker. Most tests begin with StartFight, which returns the live ship;
 * ToLastPhase carries on from there when the walker is needed. A test then writes health, speed,
 * positions or counters directly, calls one boss method or lets time pass with Frames and Seconds,
 * and reads the outcome from the ship and the static lists in Shared. Since that state is static,
 * the class belongs to the Game collection, whose tests xUnit runs one after another. The last
 * test plays the whole mission frame by frame.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Bosses;

/// <summary>The ship boss, its captain and its walker on the sample skeletons in their test-bed boss mission.</summary>
[Collection("Game")]
public sealed class RaroriShipTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const int ShipMission = 5901;

    /// <summary>
    /// xUnit creates a new instance for each test, so the skeletons are loaded again before each
    /// one and are in place before the test body goes to battle.
    /// </summary>
    public RaroriShipTests(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    // The mission started through the outer game, its story clicked through, the collision pass off.
    private RaroriShip StartFight()
    {
        // The order matters: the mission has to be loaded before there is an overlay to leave or a
        // story to click through, and the ship is looked up only once the battle is running.
        GoToBattle(ShipMission);
        LeaveOverlay();
        ClickThroughStory(3);
        StopCollisionPass();
        return EngineObject.FindObjectOfType<RaroriShip>() ?? throw new InvalidOperationException("no ship");
    }

    /// <summary>
    /// Tests give health and hits as shares of this value, so they hold whatever maximum the
    /// content tables set.
    /// </summary>
    private static double Max(RaroriShip ship) => ship.stats.maxHealth.Value;

    /// <summary>
    /// Refills the player to its maximum. The long fight calls it before each frame, so damage
    /// cannot add up over thousands of frames.
    /// </summary>
    private static void KeepPlayerAlive()
    {
        var s = Gm.player!.Stats;
        s.health = s.maxHealth.Value;
    }

    // Down to the last phase in two hits; the walker starts at the end of the second hit's frame.
    private static RaroriMaximus ToLastPhase(RaroriShip ship)
    {
        // Health is written directly, then 0.5 − 0.3 leaves 20 percent. One hit advances a single
        // phase however deep it cuts, so a second hit of 1 is needed to reach the last.
        ship.stats.health = 0.5 * Max(ship);
        ship.TakeHit(0.3 * Max(ship));
        ship.TakeHit(1);
        Frames();
        return ship.rarori!;
    }

    // A player bullet of the pool, shown at a point and listed in flight.
    private static Bullet PlayerBulletAt(Vector3 at)
    {
        // Both the flag and the list are checked, so a bullet is never listed twice. First throws
        // when no bullet is free, which fails the test at once.
        var bullet = Shared.playerBulletPool.First(b => !b.isInUse && !Shared.playerBulletInUse.Contains(b));
        bullet.isInUse = true;
        bullet.isRemovable = true;
        bullet.GameObject.SetActive(true);
        bullet.Transform.Position = at;
        // Add appends, so bullets from successive calls stand in call order; the test of the
        // walker's first bullet relies on that.
        Shared.playerBulletInUse.Add(bullet);
        return bullet;
    }

    /// <summary>
    /// Death needs health below zero, and TakeHit returns true only for the killing hit. A hit
    /// equal to the health leaves 0 and returns false; the next 0.5 leaves −0.5 and returns true.
    /// </summary>
    [Fact]
    public void Health_exactly_0_survives_and_the_next_positive_hit_kills_and_empties_the_enemy_list()
    {
        var ship = StartFight();
        // Set by hand so that reading false after the kill shows that the death itself cleared it.
        Globals.isBossMode = true;
        Assert.False(ship.TakeHit(ship.stats.health));
        Assert.Equal(0, ship.stats.health);
        Assert.Contains(ship, Shared.enemyList);
        Assert.True(ship.TakeHit(0.5));
        Assert.False(Globals.isBossMode);
        Assert.Empty(Shared.enemyList);
        Assert.Equal(Vector3.Zero, Globals.bossPosition);
        Assert.False(ship.takeDamage);
        // With takeDamage off the hit is ignored: health stays at −0.5 instead of falling to
        // −100.5.
        Assert.False(ship.TakeHit(100));
        Assert.Equal(-0.5, ship.stats.health);
    }

    /// <summary>
    /// Checks that a hit never skips a phase. 0.85 − 0.65 leaves 20 percent, yet the ship stops at
    /// State2, and only the next hit, of 1, brings State3.
    /// </summary>
    [Fact]
    public void A_hit_from_85_to_20_percent_reaches_the_second_phase_only_and_the_next_hit_the_last_with_the_walker_a_frame_later()
    {
        var ship = StartFight();
        var changes = 0;
        // The probe object only carries the listener. The counter shows one event per phase
        // change: 1 after the first hit, 2 after the second and still 2 after a third.
        Observer.RegisterCustomEvent(new GameObject("PhaseProbe"), RaroriShip.CHANGE_BOSS_STATE_EVENT, () => changes++);
        ship.stats.health = 0.85 * Max(ship);
        Assert.False(ship.TakeHit(0.65 * Max(ship)));
        Assert.Equal((RaroriShip.ShipStates.State2, 1, CapStateIdle.TYPE), (ship.currentState, changes, ship.CaptainStateType()));
        var captain = ship.captain!;
        Assert.Equal("captain/cape2", captain.FindSlot(RaroriShip.CAPE_SLOT)!.Attachment!.Name);
        // A whole frame passes in the second phase to show that the walker does not start there.
        Frames();
        Assert.False(ship.rarori!.initialized);

        Assert.False(ship.TakeHit(1));
        Assert.Equal((RaroriShip.ShipStates.State3, 2), (ship.currentState, changes));
        Assert.Equal("captain/cape", captain.FindSlot(RaroriShip.CAPE_SLOT)!.Attachment!.Name);
        Assert.Equal("captain/helmet", captain.FindSlot(RaroriShip.HELMET_SLOT)!.Attachment!.Name);
        // The walker starts at the end of this frame, not before.
        Assert.False(ship.rarori.initialized);
        Frames();
        Assert.True(ship.rarori.initialized);
        // The started walker is no target of its own: it is not destructable and its collision
        // radius is zero.
        Assert.False(ship.rarori.isDestructable);
        Assert.Equal(0f, ship.rarori.enemyCollisionRadius);
        Assert.False(ship.TakeHit(1));
        Assert.Equal(2, changes);
    }

    /// <summary>
    /// ChangeCaptainStates acts only when the captain is idle. It picks an attack and also brings
    /// the captain back to idle about 2 s later.
    /// </summary>
    [Fact]
    public void A_captain_change_due_while_red_or_blue_does_nothing_and_an_idle_captain_attacks_for_2_s()
    {
        var ship = StartFight();
        ship.stats.health = 0.7 * Max(ship);
        // A hit of 0 lowers no health but makes the ship react to the 70 percent just written.
        ship.TakeHit(0);
        var machine = ship.shipStateMachine!;
        Assert.True(machine.SetState<CapStateRed>());
        ship.ChangeCaptainStates();
        Assert.Equal(CapStateRed.TYPE, ship.CaptainStateType());
        machine.SetState<CapStateBlue>();
        ship.ChangeCaptainStates();
        // 2.5 s is longer than an attack lasts, yet blue stays: a state set straight on the
        // machine gets no timed return to idle.
        Seconds(2.5f);
        Assert.Equal(CapStateBlue.TYPE, ship.CaptainStateType());

        machine.SetState<CapStateIdle>();
        ship.ChangeCaptainStates();
        // Either colour is accepted, so the test does not depend on which attack is picked.
        Assert.Contains(ship.CaptainStateType(), new[] { CapStateRed.TYPE, CapStateBlue.TYPE });
        var attack = ship.captain!.GetCurrent(0)!.Animation.Name;
        Assert.Contains(attack, new[] { RaroriShip.RED_SHOOT, RaroriShip.BLUE_SHOOT });
        Seconds(2.1f);
        Assert.Equal(CapStateIdle.TYPE, ship.CaptainStateType());
        Assert.Null(machine.FindState<CapStateDeath>()!.ship);
    }

    [Fact]
    public void The_point_test_needs_a_squared_distance_below_15_and_a_hull_box_refreshed_every_0_3_s()
    {
        var ship = StartFight();
        // The boxes must refresh even with scheduleUpdate off, and the ship has to stay at its new
        // place while the test waits.
        ship.scheduleUpdate = false;
        var p = ship.Transform.Position;
        ship.Transform.Position = p + new Vector3(2f, 0f, 0f);
        // Read from the live collider after the move. The ship's own boundsBottom is a stored copy
        // that catches up at the next refresh, so the 0.35 s wait covers one 0.3 s interval.
        var centre = ship.bottomCollider!.Bounds.Center;
        Seconds(0.35f);
        Assert.Equal(centre.X, ship.boundsBottom.Center.X, 4);
        Assert.Equal(ship.topCollider!.Bounds.Center.X, ship.boundsTop.Center.X, 4);
        var at = ship.Transform.Position;
        // The squared distance here is 1 + 0.25 = 1.25, well below 15, and the point lies in a
        // hull box.
        Assert.True(ship.CheckCollision(new Vector2(at.X + 1f, at.Y + 0.5f)));
        // Inside the hull's box, but the squared distance is 17.64.
        Assert.False(ship.CheckCollision(new Vector2(at.X + 4.2f, at.Y)));
        // Near the ship but in neither box.
        Assert.False(ship.CheckCollision(new Vector2(at.X - 3f, at.Y + 2.5f)));
    }

    /// <summary>
    /// The limit itself counts as near, because only a distance greater than 1400 design units
    /// speeds the ship up. From a speed of 8, one call gives 8 − 0.5 = 7.5 when near, or 8 + 0.3 =
    /// 8.3 with the animation at double rate when beyond.
    /// </summary>
    [Theory]
    [InlineData(0f, 7.5f, 1f)]
    [InlineData(0.001f, 8.3f, 2f)]
    [InlineData(-0.001f, 7.5f, 1f)]
    public void At_exactly_1400_design_units_the_ship_slows_down_and_just_beyond_speeds_up(float beyond, float speed, float timeScale)
    {
        var ship = StartFight();
        // With the player at x = 0, the ship's x is the horizontal distance; both signs are tried
        // because the side must not matter.
        Gm.player!.Transform.Position = new Vector3(0f, 1f, 0f);
        foreach (var side in new[] { 1f, -1f })
        {
            ship.Transform.Position = new Vector3(side * (Globals.DesignToWorld(1400f) + beyond), ship.Transform.Position.Y, 0f);
            // Reset on each pass, since SpeedControl changes the speed step by step from its
            // current value.
            ship.stats.speed = 8f;
            ship.SpeedControl();
            Assert.Equal(speed, ship.stats.speed, 4);
            Assert.Equal(timeScale, ship.enemySprite!.TimeScale);
        }
    }

    /// <summary>
    /// Near the player the speed is kept between the floor from boss entry 7 and 20; far away it is
    /// kept between 4 and Globals.SPEEDLIMIT. The 4 is the floor itself, not a distance below the
    /// limit.
    /// </summary>
    [Fact]
    public void The_speed_floor_near_the_player_follows_boss_entry_7_and_far_away_it_is_4_under_the_speed_limit()
    {
        var ship = StartFight();
        var entry7 = GameData.instance!.GetBoss(7)!.GetDict("Stats")!.GetDict("moveSpeed")!;
        Assert.Equal(4.5f, RaroriShip.NearSpeedFloor());
        // Editing the loaded entry after the fight has begun shows that the floor is read at each
        // call. The speed of 3 is then raised to 6.25, where the earlier floor would have given
        // 4.5.
        entry7["value"] = 6.25f;
        Gm.player!.Transform.Position = new Vector3(0f, 1f, 0f);
        ship.Transform.Position = new Vector3(2f, ship.Transform.Position.Y, 0f);
        ship.stats.speed = 3f;
        ship.SpeedControl();
        Assert.Equal(6.25f, ship.stats.speed);
        ship.stats.speed = 40f;
        ship.SpeedControl();
        Assert.Equal(20f, ship.stats.speed);

        // At 30 units the ship is on the far side of the limit: a speed of 1 is lifted to 4, and
        // 50 is cut to the speed limit.
        ship.Transform.Position = new Vector3(30f, ship.Transform.Position.Y, 0f);
        ship.stats.speed = 1f;
        ship.SpeedControl();
        Assert.Equal(4f, ship.stats.speed);
        ship.stats.speed = 50f;
        ship.SpeedControl();
        Assert.Equal(Globals.SPEEDLIMIT, ship.stats.speed);
    }

    /// <summary>
    /// Each archer needs a free pool bullet. With two left, the third archer shoots nothing and
    /// raises no error.
    /// </summary>
    [Fact]
    public void Two_free_bullets_and_three_archers_give_two_arrows()
    {
        var ship = StartFight();
        Assert.Equal(3, ship.archersList.Count);
        // ToList is needed because the next loop changes isInUse, which a lazy query would read
        // again. The order is the pool's, so the two bullets left free are the ones ShootArrow
        // must take.
        var free = Shared.enemyBulletPool.Where(b => !b.isInUse).ToList();
        foreach (var b in free.Skip(2)) b.isInUse = true;
        var before = Shared.enemyBulletInUse.Count;
        ship.ShootArrow();
        Assert.Equal(before + 2, Shared.enemyBulletInUse.Count);
        var arrows = free.Take(2).ToList();
        foreach (var arrow in arrows)
        {
            Assert.True(arrow.isInUse);
            // An arrow deals ten times the ship's bullet damage.
            Assert.Equal(ship.stats.bulletDamage * 10, arrow.getDamage());
            Assert.Equal((1f, 2.5f), (arrow.getRadiusEffect(), arrow.Transform.LocalScale.X));
            Assert.Same(ship.arrowSprite, arrow.spriteRenderer!.Sprite);
            Assert.True(arrow.Transform.GetChild(3).GameObject.ActiveSelf);
        }
        Assert.DoesNotContain(Shared.enemyBulletPool, b => !b.isInUse);
    }

    /// <summary>
    /// A blade's rotation comes from its place in the list, (index − 1) × 85 degrees: index 0 gives
    /// −85, index 1 gives 0, index 2 gives 85 and index 3 gives 170. Each attack launches the first
    /// three blades that are free.
    /// </summary>
    [Fact]
    public void With_five_free_blades_a_red_attack_launches_the_first_three_at_their_list_index_rotations()
    {
        var ship = StartFight();
        Assert.Equal(5, ship.bladeList.Count);
        ship.stats.health = 0.7 * Max(ship);
        ship.TakeHit(0);
        // The throw waits for an animation event, so the loop below steps frame by frame and gives
        // up after 30 frames instead of hanging.
        ship.shipStateMachine!.SetState<CapStateRed>();
        // The captain's "redShoot" animation raises the event that throws them.
        for (var i = 0; i < 30 && !ship.bladeList[0].isInUse; i++) Frames();
        Assert.Equal([true, true, true, false, false], ship.bladeList.Select(b => b.isInUse));
        // Rotations read back in 0..360: −85, 0 and +85.
        Assert.Equal([275f, 0f, 85f], ship.bladeList.Take(3).Select(b => b.Transform.ZRotation));
        // After their 3 s flight they rest again; a blade still flying keeps its index in the next fan.
        Seconds(3.2f);
        Assert.DoesNotContain(ship.bladeList, b => b.isInUse);
        // Marks blade 1 as flying, so the next fan takes 0, 2 and 3. Blade 3 must get its own 170
        // degrees, not the angle of the third blade launched.
        ship.bladeList[1].isInUse = true;
        ship.CreateBlades();
        Assert.Equal([true, true, true, true, false], ship.bladeList.Select(b => b.isInUse));
        Assert.Equal(170f, ship.bladeList[3].Transform.ZRotation);
    }

    /// <summary>
    /// The player stands on the blade both times and only isInUse differs, so the flag alone
    /// decides whether the blade hurts.
    /// </summary>
    [Fact]
    public void A_resting_blade_hurts_nobody_and_a_flying_blade_on_the_player_hurts_it_by_15()
    {
        var ship = StartFight();
        var player = Gm.player!;
        var blade = ship.bladeList[0];
        player.Transform.Position = blade.Transform.Position;
        var health = player.Stats.health;
        ship.CheckPlayerCollisions();
        Assert.Equal(health, player.Stats.health);

        blade.isInUse = true;
        ship.CheckPlayerCollisions();
        Assert.Equal(health - 15, player.Stats.health);
    }

    [Fact]
    public void The_lightning_index_wraps_after_seven_and_within_a_shorter_list()
    {
        var ship = StartFight();
        // Seven calls take the index from 0 through 6 and back to 0, so the eighth leaves it at 1.
        for (var i = 0; i < 8; i++) ship.CreateLightning();
        Assert.Equal(1, ship.lightningCount);
        // With three strikes the wrap comes earlier: from index 2 the next value is 0, which keeps
        // the index inside the list.
        ship.lightning = ship.lightning.Take(3).ToArray();
        ship.lightningCount = 2;
        ship.CreateLightning();
        Assert.Equal(0, ship.lightningCount);
        // An empty list must not throw. Two calls leave a single log entry, so the message is not
        // repeated at each strike.
        ship.lightning = [];
        ship.CreateLightning();
        ship.CreateLightning();
        Assert.Single(Logs, l => l.Text.Contains("no lightning strikes", StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_last_phase_with_the_captain_idle_and_no_bullet_near_the_captain_shows_and_the_walker_hides_each_frame()
    {
        var ship = StartFight();
        var walker = ToLastPhase(ship);
        // A player bullet near the walker would bring it out, so none may be in flight while the
        // idle case is checked.
        Shared.playerBulletInUse.Clear();
        for (var i = 0; i < 10; i++)
        {
            Frames();
            Assert.Equal(CapStateIdle.TYPE, ship.CaptainStateType());
            Assert.True(ship.captain!.GameObject.ActiveSelf);
            Assert.False(walker.GameObject.ActiveSelf);
            Assert.Equal(new Vector3(0f, 0f, -1f), walker.Transform.LocalPosition);
        }
        // While the captain attacks the walker follows it, hidden and not swatting.
        ship.shipStateMachine!.SetState<CapStateBlue>();
        // One frame is enough for the ship to apply the new captain state to the walker.
        Frames();
        Assert.False(walker.GameObject.ActiveSelf);
        Assert.False(walker.allowDefelection);
        Assert.Equal(ship.captain!.Transform.Position.X, walker.Transform.Position.X, 4);
    }

    /// <summary>
    /// The walker jumps onto the bullet it takes and turns towards it: scale 1 for a bullet to its
    /// right, −1 for one to its left. Further bullets wait until waitCheckBetweenAttack falls
    /// again.
    /// </summary>
    [Fact]
    public void The_walker_takes_only_the_first_bullet_in_list_order_and_ignores_bullets_during_its_swing()
    {
        var ship = StartFight();
        var walker = ToLastPhase(ship);
        // The ship hides the walker while the captain is idle, so the test shows it and calls
        // FindBullets itself.
        walker.GameObject.SetActive(true);
        var at = walker.Transform.Position;
        var first = PlayerBulletAt(at + new Vector3(0.5f, 0.5f, 0f));
        var second = PlayerBulletAt(at + new Vector3(-0.5f, -0.2f, 0f));
        walker.FindBullets();
        Assert.Equal((first.Transform.Position.X, first.Transform.Position.Y), (walker.Transform.Position.X, walker.Transform.Position.Y));
        Assert.Equal(1f, walker.Transform.LocalScale.X);
        Assert.True(walker.waitCheckBetweenAttack);
        Assert.Equal(RaroriMaximus.States.attack1, walker.currentState);
        // The taken bullet is looked for only after a frame has passed, as its removal from the
        // list need not be finished when FindBullets returns.
        Frames();
        Assert.DoesNotContain(first, Shared.playerBulletInUse);
        Assert.Contains(second, Shared.playerBulletInUse);
        // The swing lasts 0.12 s: within it the bullet stays.
        walker.FindBullets();
        Assert.Contains(second, Shared.playerBulletInUse);
        Assert.Equal(RaroriMaximus.States.attack1, walker.currentState);
        // With the frame above this makes five frames, about 0.17 s, which is past the 0.12 s
        // swing.
        Frames(4);
        Assert.False(walker.waitCheckBetweenAttack);
        walker.FindBullets();
        Assert.Equal(RaroriMaximus.States.attack2, walker.currentState);
        Assert.Equal(-1f, walker.Transform.LocalScale.X);
        Frames();
        Assert.DoesNotContain(second, Shared.playerBulletInUse);
    }

    /// <summary>
    /// FindBullets raises followCounter first and then compares it. From 59 it becomes 60, which is
    /// not above 60, so attack3 stays. From 60 it becomes 61: without a bullet the state returns to
    /// idle and the counter to 0, while with a bullet the swing goes on to attack4 and the counter
    /// stays at 61.
    /// </summary>
    [Theory]
    [InlineData(59, true, RaroriMaximus.States.attack3)]
    [InlineData(60, true, RaroriMaximus.States.idle)]
    [InlineData(60, false, RaroriMaximus.States.attack4)]
    public void Above_60_calls_the_sequence_restarts_only_on_a_call_that_takes_no_bullet(int counter, bool noBullet, RaroriMaximus.States after)
    {
        var ship = StartFight();
        var walker = ToLastPhase(ship);
        walker.GameObject.SetActive(true);
        Shared.playerBulletInUse.Clear();
        walker.currentState = RaroriMaximus.States.attack3;
        walker.followCounter = counter;
        // Placed exactly on the walker, so this call is sure to have a bullet within reach.
        if (!noBullet) PlayerBulletAt(walker.Transform.Position);
        walker.FindBullets();
        Assert.Equal(after, walker.currentState);
        Assert.Equal(after == RaroriMaximus.States.idle ? 0 : counter + 1, walker.followCounter);
    }

    /// <summary>
    /// Eight swings run through the states in turn over three animations. The ninth goes back to
    /// the attack2 state, not to attack1, so attack2 plays twice running.
    /// </summary>
    [Fact]
    public void Counting_from_idle_the_eighth_and_ninth_swings_both_play_attack2()
    {
        var ship = StartFight();
        var walker = ToLastPhase(ship);
        walker.GameObject.SetActive(true);
        var played = new List<string>();
        for (var i = 0; i < 9; i++)
        {
            walker.ManageState();
            played.Add(walker.enemySprite!.GetCurrent(0)!.Animation.Name);
            // Ends the swing but leaves currentState alone, so the next ManageState carries on the
            // sequence.
            walker.IdleAnimation();
        }
        Assert.Equal(["attack1", "attack2", "attack3", "attack1", "attack2", "attack3", "attack1", "attack2", "attack2"], played);
        Assert.Equal(RaroriMaximus.States.attack2, walker.currentState);
        // From rest, ManageState must neither change the state nor start a swing.
        walker.currentState = RaroriMaximus.States.rest;
        walker.ManageState();
        Assert.Equal(RaroriMaximus.States.rest, walker.currentState);
        Assert.False(walker.waitCheckBetweenAttack);
    }

    /// <summary>
    /// Plays the mission to victory and gathers what happened on the way, then checks it all at the
    /// end. It repeats the steps of StartFight because it also asserts between them.
    /// </summary>
    [Fact]
    public void The_sample_ship_mission_patrols_shoots_fights_all_three_phases_and_ends_in_victory()
    {
        GoToBattle(ShipMission);
        LeaveOverlay();
        var ship = EngineObject.FindObjectOfType<RaroriShip>()!;
        Assert.NotNull(ship);
        Assert.Equal(6, GameData.instance!.fileHandler!.currentEvent);
        Assert.Equal("Maximus", EngineObject.FindObjectOfType<Game.Bosses.BossHud>()!._skinName);
        Assert.Equal(3, ClickThroughStory(3));
        Assert.True(Globals.gameplayStarted);
        StopCollisionPass();

        var max = Max(ship);
        // Pool bullets are used again, so this set counts different bullet objects and can be
        // smaller than the number of shots.
        var arrows = new HashSet<Bullet>();
        var turns = 0;
        var wasLeft = ship.movingLeft;
        var sides = new HashSet<int>();
        var captainStates = new HashSet<string>();
        var bladesFlew = false;
        var strikes = false;
        var swats = 0;
        var swinging = false;
        Bullet? bait = null;
        var phases = new HashSet<RaroriShip.ShipStates>();
        // At 30 frames a second this allows 120 s of battle; a fight that never ends leaves the
        // loop and fails the first assertion below.
        for (var i = 0; i < 30 * 120 && !Globals.isMissionComplete; i++)
        {
            KeepPlayerAlive();
            Frames();
            phases.Add(ship.currentState);
            if (ship.movingLeft != wasLeft) turns++;
            wasLeft = ship.movingLeft;
            // Sign gives 0 when the ship is exactly above the player; those entries are filtered
            // out before the check for both sides.
            sides.Add(Math.Sign(ship.Transform.Position.X - Gm.player!.Transform.Position.X));
            foreach (var b in Shared.enemyBulletInUse)
                if (b.spriteRenderer != null && ReferenceEquals(b.spriteRenderer.Sprite, ship.arrowSprite)) arrows.Add(b);
            captainStates.Add(ship.CaptainStateType());
            bladesFlew |= ship.bladeList.Any(b => b.isInUse);
            strikes |= ship.lightning.Any(l => l!.allowDmg);
            var walker = ship.rarori!;
            // Counts only the frame in which the flag rises, so a swing lasting several frames is
            // one swat.
            if (walker.waitCheckBetweenAttack && !swinging) swats++;
            swinging = walker.waitCheckBetweenAttack;
            // In the last phase a player bullet now and then flies past the walker's home.
            if (walker.initialized && i % 15 == 0 && (bait == null || !Shared.playerBulletInUse.Contains(bait)))
                bait = PlayerBulletAt(walker.Transform.parent!.Position + new Vector3(0.3f, 0.2f, 0f));
            if (i % 10 != 0 || ship.isDestroyed || !ship.takeDamage) continue;
            // A hit lands every tenth frame. The smaller share stretches the second phase, which
            // gives the captain time to use both attacks.
            var share = ship.currentState == RaroriShip.ShipStates.State2 ? 0.004 : 0.01;
            if (ship.TakeHit(share * max) && !ship.isDestroyed)
            {
                // With the collision pass off, the loop itself hands the dead ship to
                // DestroyEnemy. The flag is set first and stops further hits at the check above.
                ship.isDestroyed = true;
                Gm.physicsManager!.DestroyEnemy(ship);
            }
        }
        Assert.True(Globals.isMissionComplete, $"phases {string.Join(",", phases)} hp {ship.stats.health} swats {swats}");
        Assert.Equal([RaroriShip.ShipStates.State1, RaroriShip.ShipStates.State2, RaroriShip.ShipStates.State3], phases.Order());
        Assert.True(turns >= 2, $"{turns} turns");
        Assert.Equal([-1, 1], sides.Where(s => s != 0).Order());
        Assert.True(arrows.Count >= 6, $"{arrows.Count} arrows");
        Assert.Contains(CapStateRed.TYPE, captainStates);
        Assert.Contains(CapStateBlue.TYPE, captainStates);
        Assert.True(bladesFlew);
        Assert.True(strikes);
        Assert.True(swats >= 3, $"{swats} swats");
        Assert.Equal("captain/cape", ship.captain!.FindSlot(RaroriShip.CAPE_SLOT)!.Attachment!.Name);
        Assert.All(ship.extraArchersList, a => Assert.True(a.GameObject.ActiveSelf));
        Assert.True(ship.flameAnimBig!.GameObject.ActiveSelf && ship.flameAnimSmall!.GameObject.ActiveSelf);
        Assert.False(Gm.player!.canHit);
        // The ship object is gone only after the engine has run on for a moment, so its end is
        // checked after two more frames.
        Frames(2);
        Assert.False(EngineObject.IsAlive(ship));
        Assert.Empty(Errors);
    }
}
