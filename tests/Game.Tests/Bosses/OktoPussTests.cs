/*
 * Drives the octopus boss through a real mission and checks its hit rule, state changes, attacks
 * and death. Most tests call StartFight, which leaves the boss in a started battle with the
 * collision pass off, so damage comes from explicit TakeHit calls. InPhase then forces a phase,
 * after which a test either calls a boss routine directly or steps time with Frames and Seconds.
 * Results are read from the boss, its state machine, the shared pools and the captured logs.
 * Globals, Shared and Gm are static, so the tests sit in one xunit collection and do not run in
 * parallel with each other.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The octopus boss on the sample skeleton in its test-bed boss mission: hit rule, states, attacks, death.</summary>
[Collection("Game")]
public sealed class OktoPussTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private const int OktoMission = 5701;

    public OktoPussTests(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    // The mission started through the outer game, its story clicked through, the collision pass off.
    private OktoPuss StartFight()
    {
        // The order matters: the battle has to exist before its overlay is left, and the three
        // story clicks come before the collision pass is stopped. The boss is fetched last, and a
        // missing one throws here rather than as a null reference inside a test.
        GoToBattle(OktoMission);
        LeaveOverlay();
        ClickThroughStory(3);
        StopCollisionPass();
        return EngineObject.FindObjectOfType<OktoPuss>() ?? throw new InvalidOperationException("no octopus");
    }

    private static double Max(OktoPuss okto) => okto.stats.maxHealth.Value;

    /// <summary>
    /// Gives null when the machine has no current state; otherwise the name compares directly with
    /// nameof of a state class.
    /// </summary>
    private static string? StateName(OktoPuss okto) => okto.stateMachine!.GetState()?.GetStateType();

    // Puts the boss into a hurtable state of a phase, at a health that keeps that phase's own threshold unmet.
    private static void InPhase(OktoPuss okto, int phase, double healthShare)
    {
        var m = okto.stateMachine!;
        switch (phase)
        {
            case 0: m.EnterState<OktoStateIdleGround>(); break;
            case 1: m.EnterState<OktoStateIdlePhase2>(); break;
            case 2: m.EnterState<OktoStateAttackPhase3>(); break;
            default: m.EnterState<OktoStateAttackPhase4>(); break;
        }
        // These fields are written after EnterState, so whatever the entered state sets for phase,
        // health or blocking is overwritten by the values the test needs.
        okto.currentState = phase;
        okto.stats.health = Max(okto) * healthShare;
        okto.allowDamageBlock = false;
        okto.damageBlockedInTime = 0;
    }

    private static void KeepPlayerAlive()
    {
        // Refilled before each frame in the long fights, so the boss's attacks cannot end the
        // battle before the observed sequence is complete.
        var s = Gm.player!.Stats;
        s.health = s.maxHealth.Value;
    }

    [Fact]
    public void A_hit_while_blocking_changes_nothing_however_large()
    {
        var okto = StartFight();
        InPhase(okto, 0, 1);
        okto.allowDamageBlock = true;
        // A non-zero accumulator shows that a blocked hit neither adds its 20 nor resets the
        // count.
        okto.damageBlockedInTime = 7;
        Assert.False(okto.TakeHit(1e9));
        Assert.Equal(Max(okto), okto.stats.health);
        Assert.Equal(7, okto.damageBlockedInTime);
        Assert.Equal(0, okto.currentState);
    }

    // The accumulator is set 20 short of share × M plus delta, so one hit of no damage reaches the threshold
    // exactly (delta 0: not over it) or just passes it.
    [Theory]
    [InlineData(0, 0.035, 0.0, 1.0, false)]
    [InlineData(0, 0.035, 1.0, 1.0, true)]
    [InlineData(1, 0.10, 0.0, 0.7, false)]
    [InlineData(1, 0.10, 1.0, 0.7, true)]
    [InlineData(2, 0.05, 0.0, 0.4, false)]
    [InlineData(2, 0.05, 1.0, 0.4, true)]
    [InlineData(3, 10.0, 1.0, 0.3, false)]
    public void Each_hit_adds_20_and_the_phase_rule_fires_just_over_its_share(int phase, double share, double delta, double health, bool fires)
    {
        var okto = StartFight();
        InPhase(okto, phase, health);
        var before = StateName(okto);
        // With a maximum of 1000 and a share of 0.035 the threshold is 35. Delta 0 starts at 15
        // and the hit brings it to exactly 35, which does not fire; delta 1 starts at 16, reaches
        // 36 and fires.
        var start = share * Max(okto) - OktoPuss.HIT_ACCUMULATION + delta;
        okto.damageBlockedInTime = start;
        Assert.False(okto.TakeHit(0));
        // Firing resets the accumulator to 0; otherwise it keeps the start plus 20. Six decimals
        // absorb the rounding of the double arithmetic.
        Assert.Equal(fires ? 0 : start + OktoPuss.HIT_ACCUMULATION, okto.damageBlockedInTime, 6);
        // Firing changes the state in the first two phases. In the third it costs a tentacle pair
        // and the state stays, and in the fourth even ten times the maximum health triggers
        // nothing.
        var expected = (phase, fires) switch
        {
            (0, true) => nameof(OktoStateBlock),
            (1, true) => nameof(OktoStateBlockPhase2),
            _ => before,
        };
        Assert.Equal(expected, StateName(okto));
        Assert.Equal(phase == 2 && fires ? 1 : 0, okto.destroyTentacleState);
        Assert.Equal(phase, okto.currentState);
    }

    [Fact]
    public void One_hit_from_full_health_to_below_half_blocks_then_enters_both_phases_and_leaves_phase_2()
    {
        var okto = StartFight();
        InPhase(okto, 0, 1);
        var changes = 0;
        // The callback counts phase changes through the same event the boss raises, so a phase
        // skipped or announced twice shows up in the count.
        Observer.RegisterCustomEvent(new GameObject("PhaseProbe"), OktoPuss.CHANGE_BOSS_STATE_EVENT, () => changes++);
        // The hit leaves 45% health. No frame runs before the assertions, so the block and both
        // phase entries happen inside this one TakeHit call.
        Assert.False(okto.TakeHit(0.55 * Max(okto)));
        Assert.Equal(2, changes);
        Assert.Equal(2, okto.currentState);
        Assert.Equal(nameof(OktoStateEntryPhase3), StateName(okto));
        Assert.Equal(0, okto.damageBlockedInTime);
        // The block came first and was left at once; the third phase's entry blocks again.
        Assert.NotNull(okto.stateMachine!.FindState<OktoStateBlock>()!.okto);
        Assert.NotNull(okto.stateMachine.FindState<OktoStateEntryPhase2>()!.okto);
        Assert.True(okto.allowDamageBlock);
    }

    [Fact]
    public void The_fourth_tentacle_pair_starts_the_fourth_phase_at_any_health()
    {
        var okto = StartFight();
        InPhase(okto, 2, 1);
        // Three pairs are already gone, so the next firing of the third-phase rule takes the
        // fourth.
        okto.destroyTentacleState = 3;
        var changes = 0;
        Observer.RegisterCustomEvent(new GameObject("PhaseProbe"), OktoPuss.CHANGE_BOSS_STATE_EVENT, () => changes++);
        // 6% of the maximum exceeds the 5% share in a single hit. Health falls just to 94%, so the
        // change to the fourth phase must come from the tentacle count and not from health.
        okto.TakeHit(0.06 * Max(okto));
        Assert.Equal(4, okto.destroyTentacleState);
        Assert.Equal(3, okto.currentState);
        Assert.Equal(1, changes);
        Assert.Equal(nameof(OktoStateEntryPhase4), StateName(okto));
        Assert.True(okto.stats.health > 0.9 * Max(okto));
        // The skeleton runs at 0.35 × 4 + 0.75 until the fourth phase's entry sets it back.
        Assert.Equal(1f, okto.SkeletonTimeScale);
    }

    [Fact]
    public void Two_walk_conditions_met_in_one_update_enter_the_walk_once()
    {
        var okto = StartFight();
        var p = Gm.player!.Transform.Position;
        // Five units apart and with a fresh timer, neither walk condition is met, so the first
        // frame has to leave the boss idle.
        okto.Transform.Position = new Vector3(p.X + 5f, okto.Transform.Position.Y, 0f);
        okto.stateMachine!.EnterState<OktoStateIdleGround>();
        Frames();
        Assert.Equal(nameof(OktoStateIdleGround), StateName(okto));
        var idle = okto.stateMachine.FindState<OktoStateIdleGround>()!;
        // Ten times the run time makes the timer condition true, and the 30 units set next make
        // the distance condition true, both for the same update.
        idle.currentTime = 10f * idle.timeToRun;
        okto.Transform.Position = new Vector3(p.X + 30f, okto.Transform.Position.Y, 0f);
        var walks = 0;
        // The walk plays this animation, so each entry raises one Start event. If both conditions
        // entered the walk, the count would be 2 while the final state name would look the same.
        okto.Skeleton!.AnimationState!.Start += e => walks += e.Animation.Name == "attack phase4" ? 1 : 0;
        Frames();
        Assert.Equal(nameof(OktoStateWalkGround), StateName(okto));
        Assert.Equal(1, walks);
    }

    [Fact]
    public void The_second_phase_idle_strikes_first_after_its_entry_dashes_after_the_others_and_shoots_after_a_dash()
    {
        var okto = StartFight();
        InPhase(okto, 0, 1);
        okto.stateMachine!.EnterState<OktoStateEntryPhase2>();
        okto.currentState = 1;
        // Holds each state name once per change, seeded with the entry state so that the first
        // idle has a predecessor. A state that re-enters itself, or is left within the same frame,
        // does not appear.
        var seen = new List<string> { nameof(OktoStateEntryPhase2) };
        for (var i = 0; i < 30 * 40; i++)
        {
            KeepPlayerAlive();
            Frames();
            var name = StateName(okto)!;
            if (name != seen[^1]) seen.Add(name);
        }
        var follows = new HashSet<(string, string)>();
        // The bounds leave out the first and last names, because an idle can be judged only with a
        // state on both sides of it.
        for (var i = 1; i + 1 < seen.Count; i++)
        {
            if (seen[i] != nameof(OktoStateIdlePhase2)) continue;
            var (from, to) = (seen[i - 1], seen[i + 1]);
            follows.Add((from, to));
            if (from == nameof(OktoStateEntryPhase2)) Assert.Equal(nameof(OktoStateTentacleAttack), to);
            else if (from == nameof(OktoStateWalkPhase2)) Assert.Contains(to, new[] { nameof(OktoStateSummonJellyFish), nameof(OktoStateDoubleRocket) });
            else Assert.Equal(nameof(OktoStateWalkPhase2), to);
        }
        // The loop above passes trivially if an idle never occurs, so these checks require that
        // the run really covered the strike, the dash and a ranged attack.
        Assert.Contains((nameof(OktoStateEntryPhase2), nameof(OktoStateTentacleAttack)), follows);
        Assert.Contains((nameof(OktoStateTentacleAttack), nameof(OktoStateWalkPhase2)), follows);
        Assert.Contains(follows, f => f.Item1 == nameof(OktoStateWalkPhase2));
        Assert.Contains(follows, f => f.Item1 is nameof(OktoStateSummonJellyFish) or nameof(OktoStateDoubleRocket));
    }

    [Theory]
    [InlineData(0f, nameof(OktoStateIdlePhase2))]
    [InlineData(-0.01f, nameof(OktoStateTentacleAttack))]
    public void After_a_ranged_attack_the_strike_comes_only_closer_than_the_melee_distance(float offset, string expected)
    {
        var okto = StartFight();
        okto.stateMachine!.EnterState<OktoStateSummonJellyFish>();
        // A time far past the end of the attack makes the next update choose the follow-up state
        // at once.
        okto.stateMachine.FindState<OktoStateSummonJellyFish>()!.currentTime = 100f;
        okto.Transform.Position = new Vector3(0f, 1f, 0f);
        // Both stand at the same height, so their distance is the melee distance plus the offset.
        // At exactly that distance the boss idles; 0.01 closer it strikes.
        Gm.player!.Transform.Position = new Vector3(OktoConst.MELEE_ATTACK_DISTANCE + offset, 1f, 0f);
        // Updating the machine alone keeps the positions as set. A whole frame could move either
        // side and spoil the boundary case.
        okto.stateMachine.UpdateWithDeltaTime();
        Assert.Equal(expected, StateName(okto));
    }

    [Fact]
    public void The_fourth_phase_attack_restarts_itself_every_T_and_never_leaves()
    {
        var okto = StartFight();
        okto.stateMachine!.EnterState<OktoStateAttackPhase4>();
        var attack = okto.stateMachine.FindState<OktoStateAttackPhase4>()!;
        // One round lasts as long as its two animations together, so changing either one in the
        // skeleton moves the restart time as well.
        Assert.Equal(okto.AnimationDuration("attack phase3c2") + okto.AnimationDuration("attack phase3b"), attack.timeToRun);
        Assert.Equal(OktoConst.PHASE_4_BOUNDARY_DISTANCE, okto.boundaryDistance);
        // Counts entries by the log line each one writes. The prefix must match that text letter
        // for letter, including its spelling.
        int Entries() => Logs.Count(l => l.Text.StartsWith("enetered", StringComparison.Ordinal));
        Assert.Equal(1, Entries());
        // Runs two rounds plus half a second at 30 frames a second: the first entry and two
        // restarts make the three entries expected below, and the third round is still running.
        for (var i = 0; i < (int)MathF.Ceiling(30f * (2f * attack.timeToRun + 0.5f)); i++)
        {
            KeepPlayerAlive();
            Frames();
            Assert.Equal(nameof(OktoStateAttackPhase4), StateName(okto));
        }
        Assert.Equal(3, Entries());
        Assert.False(okto.allowDamageBlock);
    }

    [Fact]
    public void The_fourth_phase_barrage_runs_90_steps_over_4_45_seconds_and_takes_what_the_pool_gives()
    {
        var okto = StartFight();
        // The phase index alone sets the barrage's length; the ground states fire no barrage of their own.
        okto.currentState = 3;
        var pool = Shared.enemyHomingMissilePool;
        // Guards the test's own premise: every missile has to start free, or the count at the end
        // would include some the barrage did not fire.
        Assert.True(pool.Count >= 40);
        Assert.All(pool, m => Assert.False(m.isInUse));
        okto.HandleEvent("MissileAttack", 0);
        // Slightly longer than the 4.45 seconds of the barrage, so the last step has run before
        // the count.
        Seconds(4.6f);
        // 90 steps, but only as many missiles as the pool holds.
        Assert.Equal(Math.Min(90, pool.Count), pool.Count(m => m.isInUse));
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_a_large_pool_the_fourth_phase_barrage_fires_its_last_missile_at_4_45_seconds()
    {
        var okto = StartFight();
        // The phase index alone sets the barrage's length; the ground states fire no barrage of their own.
        okto.currentState = 3;
        var pool = Shared.enemyHomingMissilePool;
        var template = pool[0];
        // The pool is grown past 90 so that the number of steps, not the pool size, limits the
        // barrage. Each copy is marked free, whatever the template's flag was.
        while (pool.Count < 100)
        {
            var copy = EngineObject.Instantiate(template.GameObject).GetComponent<HomingMissile>()!;
            copy.isInUse = false;
            pool.Add(copy);
        }
        okto.HandleEvent("MissileAttack", 0);
        Seconds(4.3f);
        var early = pool.Count(m => m.isInUse);
        // 90 shots have 89 gaps, so 4.45 seconds gives 0.05 seconds a gap. At 4.3 seconds about 87
        // have fired; the range leaves room for frame rounding but excludes a finished barrage.
        Assert.InRange(early, 80, 89);
        Seconds(0.3f);
        Assert.Equal(90, pool.Count(m => m.isInUse));
    }

    /// <summary>
    /// Each lost pair removes two pinchers from the low end, so the first one left is 2 × pairs +
    /// 1. No pair lost gives pinchers 1 to 8, three give 7 and 8, and four give 9, an empty range
    /// with no shots.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 7)]
    [InlineData(4, 9)]
    public void The_third_phase_volley_fires_from_the_pinchers_still_on(int pairsLost, int firstPincher)
    {
        var okto = StartFight();
        InPhase(okto, 2, 0.4);
        okto.destroyTentacleState = pairsLost;
        // New bullets are appended to the in-use list, so skipping the old count leaves exactly
        // this volley, in firing order.
        var inFlight = Shared.enemyBulletInUse.Count;
        var skeleton = okto.Skeleton!;
        // The bone positions are read before the shot and with no frame between, so the bullets
        // can be compared with the pose they were fired from.
        var expected = Enumerable.Range(firstPincher, 9 - firstPincher)
            .Select(i => skeleton.GetBoneWorldPosition("Pincher" + i)).ToList();
        okto.Phase3Attack();
        var fired = Shared.enemyBulletInUse.Skip(inFlight).ToList();
        Assert.Equal(expected.Count, fired.Count);
        Assert.Equal(fired, okto.reboundBullet);
        for (var i = 0; i < fired.Count; i++)
        {
            Assert.Equal(expected[i].X, fired[i].Transform.Position.X, 3);
            Assert.Equal(expected[i].Y, fired[i].Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void A_third_phase_bullet_bounces_once_at_the_water_line_mirrored_in_y()
    {
        var okto = StartFight();
        InPhase(okto, 2, 0.4);
        okto.Phase3Attack();
        // A copy is needed because the boss removes each bullet from its list when it bounces.
        var fired = okto.reboundBullet.ToList();
        Assert.Equal(8, fired.Count);
        var angles = fired.Select(b => b.Transform.ZRotation).ToList();
        var line = Globals.LOWERBOUNDARY + Globals.DesignToWorld(OktoPuss.REBOUND_HEIGHT);
        Assert.All(fired, b => Assert.True(b.Transform.Position.Y >= line));
        // Allows at most 90 frames, three seconds, and stops early once all bullets have bounced.
        // If one never reaches the line, the list stays filled and the next assertion fails.
        for (var i = 0; i < 90 && okto.reboundBullet.Count > 0; i++) Frames();
        Assert.Empty(okto.reboundBullet);
        // Turning an angle a into 180 − a flips the vertical part and keeps the horizontal one:
        // 150 becomes 30. DeltaAngle makes the comparison independent of full turns.
        for (var i = 0; i < fired.Count; i++)
            Assert.Equal(0f, Mathx.DeltaAngle(180f - angles[i], fired[i].Transform.ZRotation), 3);
        var heights = fired.Select(b => b.Transform.Position.Y).ToList();
        Frames(5);
        // Rising five frames after the list emptied shows that the mirrored rotation really steers
        // the flight and that no second bounce sent a bullet down again.
        for (var i = 0; i < fired.Count; i++) Assert.True(fired[i].Transform.Position.Y > heights[i]);
    }

    [Fact]
    public void A_fan_skips_a_blade_still_in_flight_and_keeps_the_list_index_angles()
    {
        var okto = StartFight();
        // The negative root scale fixes the facing, which selects BladeStartRight as the first
        // angle of the fan.
        okto.SetRootScaleX(-OktoPuss.ROOT_SCALE);
        var blades = okto.bladeList;
        Assert.True(blades.Count >= 8);
        // Stands for a blade from an earlier fan that has not come back yet.
        blades[1].isInUse = true;
        okto.CreateBlades();
        var launched = Enumerable.Range(0, blades.Count).Where(k => k != 1 && blades[k].isInUse).ToList();
        // The fan covers indexes 0 to 6. The busy blade leaves a gap, and blade 7 is not taken in
        // its place.
        Assert.Equal([0, 2, 3, 4, 5, 6], launched);
        foreach (var k in launched)
        {
            // The angle follows the list index, not the launch order: blade 2 flies at the start
            // plus two steps although it is the second one launched.
            Assert.Equal(0f, Mathx.DeltaAngle(blades[k].Transform.ZRotation, OktoPuss.BladeStartRight + OktoPuss.BladeStep * k), 3);
            Assert.True(blades[k].meshRenderer!.Enabled);
        }
        // This blade was flagged by hand and not launched, so no flight will free it; without this
        // line the check on all blades would fail.
        blades[1].isInUse = false;
        Seconds(OktoPuss.BladeSeconds + 0.2f);
        Assert.All(blades, b => Assert.False(b.isInUse));
        Assert.All(launched, k => Assert.False(blades[k].meshRenderer!.Enabled));
        Assert.All(launched, k => Assert.Equal(Vector3.Zero, blades[k].Transform.LocalPosition));
    }

    [Fact]
    public void A_mine_spins_at_the_boss_facing_with_one_turn_running_so_the_tweens_stay_bounded()
    {
        var okto = StartFight();
        var pool = Shared.enemyMinePool;
        Assert.True(pool.Count >= 8);
        // Deploys as many mines as the pool holds, so every one must be taken and the tween count
        // below is measured under full load.
        foreach (var _ in pool) okto.DeployMine();
        Assert.All(pool, m => Assert.True(m.isInUse));
        Frames();
        var start = pool[0].Transform.ZRotation;
        var tweens = Tween.ActiveCount;
        Seconds(1f);
        var turned = Mathx.DeltaAngle(start, pool[0].Transform.ZRotation);
        // DeltaAngle returns the shorter way round, so this comparison works only while one
        // second's turn, ROOT_SCALE × 360 degrees, stays under 180.
        Assert.Equal(MathF.Sign(okto.GetRootScaleX()) * OktoPuss.ROOT_SCALE * 360f, turned, 0);
        Seconds(2f);
        // Two more seconds of spinning pass here. A new turn started on top of a running one would
        // push the count steadily past the margin of 40.
        Assert.InRange(Tween.ActiveCount, 0, tweens + 40);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_tentacle_strike_looks_its_pincher_up_every_frame_without_allocating()
    {
        var okto = StartFight();
        // The player is moved 1000 units away, so the measured call covers the bone lookup and the
        // distance test without a hit on the player.
        Gm.player!.Transform.Position = new Vector3(okto.Transform.Position.X - 1000f, okto.Transform.Position.Y, 0f);
        Assert.Equal(0, SteadyAllocation.Least(okto.TentacleAttackCollision));
        Assert.Equal("Pincher8", okto.bone?.Name);
    }

    [Fact]
    public void On_a_skeleton_without_its_bones_and_boxes_the_routines_log_once_do_nothing_and_the_boss_cannot_be_hit()
    {
        var okto = StartFight();
        // Has one bone and one animation and no boxes, so each routine below meets a missing bone.
        var bare = SkeletonData.FromJson("""{ "name": "bare", "bones": [ { "name": "root" } ], "animations": { "idle": { "duration": 1 } } }""", "bare.json")!;
        okto.Skeleton!.SkeletonData = bare;
        okto.Skeleton.Initialize(true);
        // The boss still holds the root bone of the replaced skeleton, so it is looked up again in
        // the new one.
        okto.root = okto.FindBone("root", "test");
        var bullets = Shared.enemyBulletPool.Count(b => b.isInUse);
        var missiles = Shared.enemyHomingMissilePool.Count(m => m.isInUse);
        // The second pass repeats every failed lookup, which is what proves that each missing bone
        // is logged once and not once per call.
        for (var i = 0; i < 2; i++)
        {
            okto.ShootPhase1();
            okto.Phase3Attack();
            okto.DoubleRocket();
            okto.ArmTracking();
            okto.TentacleAttackTracking();
            okto.TentacleAttackCollision();
            okto.HandleEvent("Explosion", 0);
        }
        Assert.Equal(bullets, Shared.enemyBulletPool.Count(b => b.isInUse));
        Assert.Equal(missiles, Shared.enemyHomingMissilePool.Count(m => m.isInUse));
        foreach (var bone in new[] { "Pointer1", "Pincher1", "claw1", "Right_Arm2", "Left_Arm2", "Tentacle_36", "Pincher8", "main" })
            Assert.Single(Logs, l => l.Text.Contains($"no bone \"{bone}\"", StringComparison.Ordinal));
        // A missing animation counts as zero seconds. Asking twice checks the single log line.
        Assert.Equal(0f, okto.AnimationDuration("entry2"));
        Assert.Equal(0f, okto.AnimationDuration("entry2"));
        Assert.Single(Logs, l => l.Text.Contains("no animation \"entry2\"", StringComparison.Ordinal));
        Frames();
        Assert.False(okto.CheckCollision(new Vector2(okto.Transform.Position.X, okto.Transform.Position.Y + 4f)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_event_of_value_1_plays_the_sound_named_after_it_and_a_missing_one_is_logged_once()
    {
        var okto = StartFight();
        // The a1 sound exists and must leave no log line, while Tentacle Squelch does not and may
        // leave one for its two calls. The call with value 0 must add none.
        okto.HandleEvent("a1", 1);
        okto.HandleEvent("Tentacle Squelch", 1);
        okto.HandleEvent("Tentacle Squelch", 1);
        okto.HandleEvent("Tentacle Squelch", 0);
        Assert.DoesNotContain(Logs, l => l.Text.Contains("\"a1\"", StringComparison.Ordinal) || l.Text.Contains("Sound : a1 ", StringComparison.Ordinal));
        Assert.Single(Logs, l => l.Text.Contains("Tentacle Squelch", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs, l => l.Text.Contains("%s", StringComparison.Ordinal));
    }

    [Fact]
    public void The_death_deals_the_area_damage_leaves_the_enemy_list_and_the_body_keeps_following()
    {
        var okto = StartFight();
        // The shadow is switched on first because its position is what later shows that the body
        // is still being followed.
        okto.SetShadowEnabled(true);
        okto.Destroy();
        Assert.Equal(OktoPuss.DEATH_AREA_DAMAGE, Globals.allDamage);
        Assert.DoesNotContain(okto, Shared.enemyList);
        Assert.Equal(nameof(OktoStateDeath), StateName(okto));
        // Read before any frame runs: death opens the left boundary to this extreme value, and the
        // next frame's boundary update brings it back to a finite one, as the end of the test
        // checks.
        Assert.Equal(-99999f, Globals.LEFTBOUNDARY);
        Assert.Equal(OktoConst.PHASE_4_BOUNDARY_DISTANCE, okto.boundaryDistance);
        Assert.False(okto.TakeHit(1e9));
        okto.Transform.Position += new Vector3(4f, 0f, 0f);
        Frames();
        Assert.True(EngineObject.IsAlive(okto));
        Assert.Equal(okto.Transform.Position.X, okto.shadow!.Transform.Position.X, 4);
        Assert.True(Globals.LEFTBOUNDARY > -99999f);
        Assert.True(Globals.RIGHTBOUNDARY < 99999f);
    }

    [Fact]
    public void The_sample_octopus_mission_rises_fights_all_four_phases_and_ends_in_victory()
    {
        GoToBattle(OktoMission);
        LeaveOverlay();
        var okto = EngineObject.FindObjectOfType<OktoPuss>()!;
        Assert.NotNull(okto);
        Assert.Equal(12, GameData.instance!.fileHandler!.currentEvent);
        // The entry runs at five times its speed from under the water line.
        Assert.Equal(nameof(OktoStateEntry), StateName(okto));
        Assert.Equal(okto.AnimationDuration("entry2") / 5f, okto.stateMachine!.FindState<OktoStateEntry>()!.timeToRun, 5);
        Assert.Equal(5f, okto.SkeletonTimeScale);
        Assert.True(okto.GetPosY() < Globals.LOWERBOUNDARY - 1f);

        Assert.Equal(3, ClickThroughStory(3));
        Assert.True(Globals.gameplayStarted);

        var phases = new HashSet<int>();
        var states = new HashSet<string>();
        var highest = float.MinValue;
        var jellies = new HashSet<JellyFish>();
        var bladesFlew = false;
        var max = Max(okto);
        // Stops at victory or after 5,400 frames, 180 seconds, so a stuck fight fails with the
        // message below instead of running on.
        for (var i = 0; i < 30 * 180 && !Globals.isMissionComplete; i++)
        {
            KeepPlayerAlive();
            Frames();
            phases.Add(okto.currentState);
            states.Add(StateName(okto)!);
            highest = MathF.Max(highest, okto.GetPosY());
            // Jellyfish can vanish between frames, so each one seen is collected in a set, which
            // also avoids counting it twice.
            jellies.UnionWith(EngineObject.FindObjectsOfType<JellyFish>());
            bladesFlew |= okto.bladeList.Any(b => b.isInUse);
            if (i % 10 != 0 || okto.isDestroyed || okto.allowDamageBlock) continue;
            // A killing hit is handed to the physics manager by the test, since TakeHit just
            // reports it. The flag is set first so that no later frame hits or destroys the boss
            // again.
            if (okto.TakeHit(0.02 * max) && !okto.isDestroyed)
            {
                okto.isDestroyed = true;
                Gm.physicsManager!.DestroyEnemy(okto);
            }
        }
        Assert.True(Globals.isMissionComplete, $"phases {string.Join(",", phases)} states {string.Join(",", states)} hp {okto.stats.health} pairs {okto.destroyTentacleState} player {Gm.player!.Stats.health}");
        Assert.Equal([0, 1, 2, 3], phases.Order());
        Assert.Equal(4, okto.destroyTentacleState);
        Assert.Contains(nameof(OktoStateSummonJellyFishSwarm), states);
        Assert.Contains(nameof(OktoStateAttackPhase4), states);
        Assert.True(jellies.Count >= OktoPuss.NUMBER_OF_JELLY_SWARM, $"{jellies.Count} jellyfish");
        Assert.True(bladesFlew);
        Assert.True(highest > Globals.LOWERBOUNDARY);
        Assert.Equal(nameof(OktoStateDeath), StateName(okto));
        // Either animation is accepted, because victory may be declared while the defeat is still
        // playing or after it.
        Assert.Contains(okto.Skeleton!.GetCurrent(OktoConst.TRACK_MAIN)!.Animation.Name, new[] { "idle5", "defeat3" });
        Assert.False(Gm.player!.canHit);
        // The area damage takes the summoned jellyfish with the boss.
        Frames(3);
        Assert.DoesNotContain(Shared.enemyList, e => e is JellyFish && !e.isDestroyed);
        Assert.Empty(Errors);
    }
}
