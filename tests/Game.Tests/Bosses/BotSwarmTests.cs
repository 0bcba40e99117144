/*
 * Plays the swarm boss fight frame by frame and checks its rules one at a time. One long test runs
 * the whole fight: the controller spawns bots through its formations, hands over to the portal
 * once the last bot is gone, and the portal goes through its phases to victory. The other tests
 * that need a fight take a held one from Held() and call single steps such as SpawnBot, PlaceBots
 * or TakeHit by hand; the portal ones mostly call Started first. Enemies, boundaries, progress and
 * the bullet pool are shared static state, so the order of setup, frames and assertions matters.
 * The allocation tests warm a path up first and then count bytes on objects not used before.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The bot swarm and the portal on the sample skeletons in their test-bed boss mission.</summary>
[Collection("Game")]
public sealed class BotSwarmTests(BuiltTables content) : SwarmTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Progress.currentEvent selects the damage table: the tests below expect the high values in
    /// event 10 and 1 in event 110.
    /// </summary>
    private static FileHandler Progress => GameData.instance!.fileHandler!;

    // Kills every bot through the collision pass's kill step, as shots would.
    private static void KillBots(Func<TinyBots, bool>? which = null)
    {
        // TakeHit only reports the death; the caller has to pass the dead enemy to DestroyEnemy. A
        // hit costs a bot ten times its damage, so 1e6 takes 1e7 health and must return true.
        foreach (var bot in Bots)
        {
            if (bot.isDestroyed || (which != null && !which(bot))) continue;
            Assert.True(bot.TakeHit(1e6));
            Gm.physicsManager!.DestroyEnemy(bot);
        }
    }

    /// <summary>
    /// Unlike KillBots this ignores what TakeHit returns, so DestroyEnemy runs even for an enemy
    /// that refused the damage. One already destroyed is left alone, so it is not destroyed twice.
    /// </summary>
    private static void Kill(Enemy e)
    {
        if (e.isDestroyed) return;
        e.TakeHit(1e9);
        Gm.physicsManager!.DestroyEnemy(e);
    }

    /// <summary>
    /// Runs the fight from the first bot to the completed mission. Both loops have a cap on their
    /// passes, so a fight that gets stuck ends in an assertion that prints the states or phases
    /// seen instead of hanging.
    /// </summary>
    [Fact]
    public void The_swarm_pours_out_in_formations_hands_over_to_the_portal_which_fights_its_phases_and_dies_in_victory()
    {
        var c = StartFight(immortal: true);
        var portal = c.portal!;
        KeepPlayerAlive();
        Assert.Equal(10, Progress.currentEvent);
        // The portal exists from the start but is not listed as an enemy, so its appearance in the
        // list can serve as the signal of the hand-over.
        Assert.DoesNotContain(portal, Shared.enemyList);
        var states = new List<string>();
        var attachedNearBone = false;
        var maxAlive = 0;
        // The swarm: bots are killed a few frames after they have joined their bones, until the hand-over.
        for (var i = 0; i < 30 * 80 && !Shared.enemyList.Contains(portal); i++)
        {
            Frames();
            KeepPlayerAlive();
            var type = c.CurrentStateType;
            // Records a state only when it differs from the last one and skips the empty name:
            // Idle, Idle, Hammer is kept as Idle, Hammer.
            if (type.Length > 0 && (states.Count == 0 || states[^1] != type)) states.Add(type);
            maxAlive = Math.Max(maxAlive, Bots.Count);
            // One sighting of an attached bot within 0.5 of its bone while the controller sticks
            // bots is enough, since the flag is never cleared. Depth is left out of the distance.
            foreach (var bot in Bots.Where(b => b.AttachToBone))
            {
                var bone = c._botParent!.GetBoneWorldPosition("bone" + bot.boneNumber);
                attachedNearBone |= c.stick && Vector2.Distance(new Vector2(bone.X, bone.Y), new Vector2(bot.Transform.Position.X, bot.Transform.Position.Y)) < 0.5f;
            }
            // Bots still on their way are spared so that they can reach a bone. The kills also
            // make room under the limit of live enemies, without which spawning would stall.
            if (i % 3 == 0) KillBots(b => b.AttachToBone);
        }
        Assert.True(Shared.enemyList.Contains(portal), $"no hand-over; {c.totalBots} bots, states {string.Join(",", states)}");
        // The total is compared before a spawn, so a count of 300 still lets one more bot out and
        // the swarm ends at 301.
        Assert.Equal(301, c.totalBots);
        Assert.False(c.scheduleUpdate);
        Assert.True(attachedNearBone);
        // The limit is tested in the same way: with 30 alive another bot may come, which makes 31
        // the highest count.
        Assert.InRange(maxAlive, 2, 31);
        Assert.True(states.Count > 4, $"formations {string.Join(",", states)}");
        // Bots are shot down as they come, so 100 have come before the first hammer ends: the tank follows it.
        Assert.Equal(["Idle", "Hammer", "Idle", "Tank"], states.Take(4));
        foreach (var formation in new[] { "Tank", "Wall", "Circle" }) Assert.Contains(formation, states);
        Assert.False(portal.isInvulnerable);
        Assert.Equal(PortalStates.CUTUES_FORM_L, portal._currentState);

        // The portal: the boundary spiders come as the player is near; hits move it through the phases.
        var phases = new List<PortalStates>();
        var max = portal.stats.maxHealth.Value;
        var lasersFired = false;
        for (var i = 0; i < 30 * 240 && !Globals.isMissionComplete; i++)
        {
            Frames();
            KeepPlayerAlive();
            if (phases.Count == 0 || phases[^1] != portal._currentState) phases.Add(portal._currentState);
            lasersFired |= portal.lasers.Any(l => l.isInUse);
            // Two phases end only when few enough enemies are left, so the bombers and small
            // spiders are cleared here or the portal would stay in them. The loop walks a copy
            // because killing changes the enemy list.
            foreach (var e in Shared.enemyList.ToList())
                if (e is BugBot || e is LittleSpiders) Kill(e);
            if (i % 15 != 0) continue;
            // No hits are given in SENTINEL_BOTS and SPIDER_LASER, which end by the number of
            // enemies. The condition on LASER belongs to that label alone and holds back the
            // killing hits until a laser has been seen in use.
            switch (portal._currentState)
            {
                case PortalStates.CUTUES_FORM_L or PortalStates.CUTUES_FORM_F:
                case PortalStates.FIREBALL_1 or PortalStates.FIREBALL_2:
                case PortalStates.LASER when lasersFired:
                    // The portal multiplies damage by HIT_FACTOR, so dividing by it makes each hit
                    // cost a tenth of the full health. From full health the second hit leaves
                    // about 0.8, below the 0.85 limit of the first phase.
                    if (portal.TakeHit(0.1 * max / Portal.HIT_FACTOR)) Gm.physicsManager!.DestroyEnemy(portal);
                    break;
            }
        }
        Assert.True(Globals.isMissionComplete, $"phases {string.Join(",", phases)} hp {portal.stats.health}/{max}");
        // The cute forms and FIREBALL_2 are filtered out and Distinct keeps first appearances, so
        // returning to a phase does not matter, only the order in which the main ones begin. DEAD
        // is not expected: the killing hit comes after the pass has recorded its phase, and the
        // loop then ends.
        Assert.Equal(
            [PortalStates.SENTINEL_BOTS, PortalStates.FIREBALL_1, PortalStates.SPIDER_LASER, PortalStates.LASER],
            phases.Where(p => p is not (PortalStates.CUTUES_FORM_L or PortalStates.CUTUES_FORM_F or PortalStates.FIREBALL_2)).Distinct());
        Assert.Equal(PortalStates.DEAD, portal._currentState);
        Assert.True(lasersFired);
        var walls = EngineObject.FindObjectsOfType<BoundarySpiders>();
        Assert.Equal(2, walls.Count);
        // isDestroyed is the game's own mark of a dead enemy; the engine object behind it still
        // exists after the victory.
        Assert.True(portal.isDestroyed);
        Assert.True(EngineObject.IsAlive(portal));
        Assert.Equal(Portal.DEATH_AREA_DAMAGE, Globals.allDamage);
        Assert.Empty(Errors);
    }

    // The fight started and then held still: no spawn timer, no formation step; the bots that came are gone.
    // A player that flies and can be hit, with no damage reduction and 1000 health.
    private static Game.Player.PlayerController Target()
    {
        var p = Gm.player!;
        p.Mode = Game.Player.PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        p.canHit = true;
        p.Stats.damageReductionPoint = 0;
        // Full and current health are set together, so the damage tests can read a loss directly
        // as 1000 minus the damage.
        p.Stats.maxHealth.Value = p.Stats.health = 1000;
        return p;
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(31, false)]
    public void A_bot_spawns_while_at_most_30_enemies_live_and_other_enemies_take_no_bone(int alive, bool spawns)
    {
        var c = Held();
        // Other enemies count toward the limit; the bone pass skips them.
        for (var k = 0; k < alive; k++) StandingTarget.Spawn(new Vector2(100f + k, 3f));
        var before = c.totalBots;
        c.SpawnBot();
        Assert.Equal(spawns ? 1 : 0, Bots.Count);
        Assert.Equal(before + (spawns ? 1 : 0), c.totalBots);
        // The bone pass runs with the new bot listed on bone 0, so bone 0 reads taken.
        if (spawns) Assert.Equal(1, Bots[0].GetBoneAssigned());
        // Lets the controller update by itself with standing targets in the enemy list, which must
        // not log an error for being something other than bots.
        c.scheduleUpdate = true;
        Frames(2);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Two conditions guard the hand-over: the total must be used up and the enemy list empty. The
    /// second SpawnBot meets just the first, so it neither spawns nor hands over; the third, after
    /// the last bot is gone, does the hand-over itself.
    /// </summary>
    [Fact]
    public void Bot_301_spawns_and_the_hand_over_waits_for_the_first_step_with_an_empty_list()
    {
        var c = Held();
        c.totalBots = (int)BotController.TOTAL_BOTS;
        c.SpawnBot();
        Assert.Equal(301, c.totalBots);
        var last = Assert.Single(Bots);
        c.SpawnBot();
        Assert.Equal(301, c.totalBots);
        Assert.DoesNotContain(c.portal!, Shared.enemyList);
        Kill(last);
        Frames();
        Assert.Empty(Shared.enemyList);
        c.SpawnBot();
        Assert.Contains(c.portal!, Shared.enemyList);
        Assert.False(c.scheduleUpdate);
        Assert.False(c.portal!.isInvulnerable);
        Assert.Empty(Bots);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Placing_the_bots_on_their_bones_allocates_nothing()
    {
        var c = Held();
        for (var k = 0; k < 20; k++) c.SpawnBot();
        Frames();
        var bots = Bots;
        foreach (var b in bots) b.AddToArray();
        Assert.Equal(20, bots.Count);
        // The first passes set each bot's colour animation and grow what that needs.
        for (var i = 0; i < 60; i++) c.PlaceBots(Time.HeadlessStep);
        // Clearing the radius gives proof that the measured passes did their work: PlaceBots has
        // to write BOT_RADIUS back to every bot, so a pass that returned early could not count as
        // free of allocations.
        foreach (var b in bots) b.enemyCollisionRadius = 0f;
        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 30; i++) c.PlaceBots(Time.HeadlessStep);
        }).AssertClean();
        Assert.All(bots, b => Assert.Equal(BotController.BOT_RADIUS, b.enemyCollisionRadius));
    }

    // The portal's strikes have their bolts built with the portal: a bolt that first comes out in play makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_portal_strike_s_first_bolt_allocates_nothing()
    {
        // One strike is for the warm-up and the rest for the measured runs, since a bolt can be
        // brought out for the first time only once.
        var strikes = Held().portal!.lightning.OfType<LightningAttack>().Select(s => s.lightning!).Take(1 + AllocationRuns.Most).ToArray();
        Assert.True(strikes.Length >= 2, $"{strikes.Length} strikes");
        var shown = 0;
        long BringOut()
        {
            var bolt = strikes[shown++];
            Assert.False(bolt.GameObject.ActiveInHierarchy);
            // The counter covers the current thread alone, so allocations made elsewhere in the
            // process do not disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            bolt.GameObject.SetActive(true);
            bolt.SetAnimation(0, LightningAttack.BOLT_ANIMATION, true);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The first bolt wakes the code paths; each run then measures another, out for the first time, as the strike
        // brings it out.
        BringOut();
        // Capping the runs at one less than the number of strikes keeps the index inside the
        // array, as the warm-up has used the first.
        AllocationRuns.Fresh(BringOut, most: strikes.Length - 1).AssertClean();
        Assert.All(strikes.Take(shown), b => Assert.Equal(LightningAttack.BOLT_ANIMATION, b.AnimationState!.GetCurrent(0)!.Animation.Name));
    }

    // A strike's first start makes nothing either: the callbacks of its timers are made with the portal too.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_portal_strike_s_first_start_allocates_nothing()
    {
        var strikes = Held().portal!.lightning.OfType<LightningAttack>().ToArray();
        const int warm = 3;
        Assert.True(strikes.Length >= warm + 2, $"{strikes.Length} strikes");
        // A few strikes played to their end first leave the tweens' pooled parts for those measured after.
        for (var i = 0; i < warm; i++) strikes[i].PlayLightningAnim();
        // The wait covers the delay, the bolt and half a second of margin, so the warm-up strikes
        // have ended and given back what they used before measuring begins.
        Seconds(LightningAttack.DEFAULT_ATTACK_DELAY + LightningAttack.BOLT_SECONDS + 0.5f);
        Assert.All(strikes.Take(warm), s => Assert.False(s.scheduleUpdate));
        var started = warm;
        long Start()
        {
            var strike = strikes[started++];
            Assert.False(strike.scheduleUpdate);
            var before = GC.GetAllocatedBytesForCurrentThread();
            strike.PlayLightningAnim();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The warm-up strikes are no longer fresh and are taken off the cap: with 7 strikes at
        // most 4 runs are measured.
        AllocationRuns.Fresh(Start, most: Math.Min(AllocationRuns.Most, strikes.Length - warm)).AssertClean();
        Assert.All(strikes.Skip(warm).Take(started - warm), s => Assert.True(s.scheduleUpdate && s.GameObject.ActiveSelf));
    }

    // An orb shows its aura, a skeleton of its own: pooled orbs have it built with the copy, so a first aura makes none.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_pooled_orb_s_first_aura_makes_nothing()
    {
        // Called for its effect on the object pools, from which the orbs are then taken; the fight
        // itself is not used.
        Held();
        // Takes the aura of inactive pooled copies that carry a Coin; OfType also drops the nulls
        // left by copies without one.
        var auras = ObjectPoolManager.Instance.AllObjectPool.Values.SelectMany(p => p.copies).Where(static c => !c.ActiveSelf)
            .Select(static c => c.GetComponent<Game.Player.Coin>()?.multiplier).OfType<AnimatedSkeleton>().Take(1 + AllocationRuns.Most).ToArray();
        Assert.True(auras.Length >= 2, $"{auras.Length} auras");
        var shown = 0;
        long Show()
        {
            var aura = auras[shown++];
            // The orb is activated before the first reading, so its own cost is left out, and the
            // aura under it can then really become active.
            aura.Transform.Parent!.GameObject.SetActive(true);
            var before = GC.GetAllocatedBytesForCurrentThread();
            aura.GameObject.SetActive(true);
            aura.SetAnimation(0, Game.Player.Coin.AuraAnimation, true);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Checked after the byte count is taken, so what the assertion allocates is not
            // charged to the aura.
            Assert.Equal(Game.Player.Coin.AuraAnimation, aura.AnimationState!.GetCurrent(0)!.Animation.Name);
            return bytes;
        }
        // The first one wakes the code paths; each run then measures another orb's first aura, as its look shows it.
        Show();
        AllocationRuns.Fresh(Show, most: auras.Length - 1).AssertClean();
    }

    // Four bots out of a held fight, given health for any number of hits.
    private List<TinyBots> LastingBots()
    {
        var c = Held();
        for (var k = 0; k < 4; k++) c.SpawnBot();
        Frames();
        var bots = Bots;
        // A hit of 1 costs 10 health, so no test here comes near killing a bot and ending its
        // flash early.
        foreach (var b in bots) b.stats!.health = 1e9;
        return bots;
    }

    // The controller's creation made room for a crowd of flashes running at once: the fight's first crowd of hits,
    // past the path's first run, makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_fights_first_crowd_of_red_flashes_allocates_nothing()
    {
        var bots = LastingBots();
        // One hit runs the path for the first time, and the 30 frames let its flash finish so that
        // it does not overlap the crowd.
        bots[0].TakeHit(1);
        Frames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // No frame passes between these hits, so all the flashes run at once. The remainder deals
        // them round the four bots: 0, 1, 2, 3, then 0 again.
        for (var i = 0; i < TinyBots.BotFlashesPrepared; i++) bots[i % bots.Count].TakeHit(1);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(bots, b => Assert.Equal(new Color(1f, 0f, 0f, 1f), b.enemySprite!.Color));
        Frames(30);
        Assert.All(bots, b => Assert.Equal(Color.White, b.enemySprite!.Color));
        Assert.Equal(0, bytes);
    }

    // Every hit flashes the bot red and back to white; the flash makes nothing once the first hits have run.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_hit_bots_red_flash_allocates_nothing()
    {
        var bots = LastingBots();
        for (var i = 0; i < 3; i++)
        {
            foreach (var b in bots) b.TakeHit(1);
            Frames(30);
        }
        // The run returns its own byte count, taken around the hits alone. The frames afterwards
        // bring every bot back to white, so the next run starts from the same state.
        AllocationRuns.Fresh(() =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in bots) b.TakeHit(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(bots, b => Assert.Equal(new Color(1f, 0f, 0f, 1f), b.enemySprite!.Color));
            Frames(30);
            Assert.All(bots, b => Assert.Equal(Color.White, b.enemySprite!.Color));
            return bytes;
        }).AssertClean();
    }

    [Fact]
    public void A_dead_bots_bone_goes_to_the_next_bot_as_the_lowest_free_one()
    {
        var c = Held();
        for (var k = 0; k < 4; k++) c.SpawnBot();
        Assert.Equal([1, 2, 3, 4], Bots.Select(b => b.GetBoneAssigned()));
        Kill(Bots.Single(b => b.GetBoneAssigned() == 2));
        Frames();
        c.SpawnBot();
        Assert.Equal(2, Bots[^1].GetBoneAssigned());
        // The replacement stands at the end of the list, so the bones read 1, 3, 4, 2 and are
        // sorted before comparing.
        Assert.Equal([1, 2, 3, 4], Bots.Select(b => b.GetBoneAssigned()).Order());
    }

    /// <summary>
    /// The total decides the pair: below 100 Hammer and Star alternate, from 100 Tank and Wall do,
    /// and from 199 Circle follows. With no previous formation Hammer comes first even at 250, and
    /// Circle follows itself whatever the total.
    /// </summary>
    [Theory]
    [InlineData("", 0, "Hammer")]
    [InlineData("", 250, "Hammer")]
    [InlineData("Hammer", 99, "Star")]
    [InlineData("Star", 99, "Hammer")]
    [InlineData("Hammer", 100, "Tank")]
    [InlineData("Star", 100, "Tank")]
    [InlineData("Tank", 198, "Wall")]
    [InlineData("Wall", 198, "Tank")]
    [InlineData("Tank", 199, "Circle")]
    [InlineData("Wall", 199, "Circle")]
    [InlineData("Circle", 0, "Circle")]
    public void Idle_picks_the_next_formation_by_the_last_one_and_the_bots_spawned(string previous, int total, string next)
    {
        var c = Held();
        var m = c._botStateMachine!;
        m.SetState<BotStateIdle>();
        var idle = m.FindState<BotStateIdle>()!;
        // Set after Idle has been entered, so that entering the state cannot replace the value of
        // the case.
        idle.previousState = previous;
        c.totalBots = total;
        idle.MoveToNextState();
        Assert.Equal(next, c.CurrentStateType);
    }

    /// <summary>
    /// The shear is a marker matched by value, not a range: 0.15 lies between the two marks and
    /// 0.1000001 just beside one, and both fall back to blue.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "red")]
    [InlineData(0.2f, "blur")]
    [InlineData(0.15f, "blue")]
    [InlineData(0f, "blue")]
    [InlineData(0.1000001f, "blue")]
    public void A_bones_x_shear_colours_its_bot(float shear, string colour) => Assert.Equal(colour, BotController.ColourFor(shear));

    [Theory]
    [InlineData(10, 20.0)]
    [InlineData(110, 1.0)]
    public void Contact_hurts_once_per_touching_bot_per_frame_20_in_event_10_else_1(int bossEvent, double perBot)
    {
        var c = Held();
        c.SpawnBot();
        c.SpawnBot();
        var p = Target();
        foreach (var bot in Bots) bot.Transform.Position = p.Transform.Position;
        var s = p.Stats;
        Progress.currentEvent = bossEvent;
        // Contact damage depends on this flag, which the formation's events switch together with
        // stick. With it off, two bots lying on the player cost nothing; with it on they cost 40
        // in event 10 and 2 in event 110.
        c._allowBotCollisionDamaage = false;
        c.CollisionDamage();
        Assert.Equal(1000, s.health);
        c.HandleFormationEvent(BotController.EVENT_DMG_ON);
        Assert.True(c.stick);
        c.CollisionDamage();
        Assert.Equal(1000 - 2 * perBot, s.health, 6);
        c.HandleFormationEvent(BotController.EVENT_DMG_OFF);
        Assert.False(c.stick || c._allowBotCollisionDamaage);
    }

    /// <summary>
    /// Death needs health below 0. From 25 a hit of 2.5 leaves exactly 0 and the bot lives, as it
    /// does after a hit of 0; a further 0.01 takes it to -0.1 and kills it.
    /// </summary>
    [Fact]
    public void A_bot_at_exactly_0_health_survives_and_each_hit_costs_ten_times_its_damage()
    {
        var c = Held();
        c.SpawnBot();
        var bot = Bots[0];
        Assert.Equal(TinyBots.HEALTH, bot.stats.maxHealth.Value);
        bot.stats.health = 25;
        Assert.False(bot.TakeHit(2.5));
        Assert.Equal(0, bot.stats.health);
        Assert.False(bot.TakeHit(0));
        Assert.True(bot.TakeHit(0.01));
        // The point test compares the squared distance with the radius itself.
        bot.enemyCollisionRadius = 4f;
        // With a radius of 4 the reach is therefore 2: an offset of 1.9 gives 3.61 and hits, 2.1
        // gives 4.41 and misses.
        var at = bot.enemySprite!.GetBoneWorldPosition(TinyBots.HIT_BONE);
        Assert.True(bot.CheckCollision(new Vector2(at.X + 1.9f, at.Y)));
        Assert.False(bot.CheckCollision(new Vector2(at.X + 2.1f, at.Y)));
    }

    [Theory]
    [InlineData(-49f, -50f, 50f, true)]
    [InlineData(49f, -50f, 50f, false)]
    public void The_wall_stands_1300_design_units_inside_a_near_boundary(float playerX, float left, float right, bool nearLeft)
    {
        Globals.LEFTBOUNDARY = left;
        Globals.RIGHTBOUNDARY = right;
        var inside = Globals.DesignToWorld(1300f);
        Assert.Equal(nearLeft ? left + inside : right - inside, BotStateWall.WallX(playerX), 4);
        // Near neither boundary the wall stands at the centre.
        Assert.Equal(0f, BotStateWall.WallX(0f));
        // The boundaries are static, so they are put back for the tests that follow.
        Globals.ResetBoundary();
    }

    [Fact]
    public void Before_the_start_the_portal_neither_counts_nor_hurts_and_it_can_be_hit_once_started()
    {
        var c = Held();
        var portal = c.portal!;
        var max = portal.stats.maxHealth.Value;
        Assert.DoesNotContain(portal, Shared.enemyList);
        Assert.False(portal.TakeHit(1e9));
        Assert.Equal(max, portal.stats.health);
        Started(c);
        Assert.Contains(portal, Shared.enemyList);
        Assert.False(portal.TakeHit(10));
        // The portal's factor shows here: a hit of 10 costs 120 health.
        Assert.Equal(max - 120, portal.stats.health);
    }

    [Fact]
    public void The_85_and_30_percent_limits_are_strict_and_a_hit_moves_one_phase()
    {
        var c = Held();
        var portal = Started(c);
        var max = portal.stats.maxHealth.Value;
        portal.stats.health = 0.85 * max;
        portal.TakeHit(0);
        Assert.Equal(PortalStates.CUTUES_FORM_L, portal._currentState);
        // Takes half the full health, from 0.85 to 0.35, which passes the first limit but not the
        // second.
        portal.TakeHit(0.5 * max / Portal.HIT_FACTOR);
        Assert.Equal(PortalStates.SENTINEL_BOTS, portal._currentState);
        Assert.False(portal.isInvulnerable);
        // The phase and health are set by hand to reach the second limit without playing the
        // bombers. At exactly 0.3 a hit of 0 changes nothing; the smallest real loss moves the
        // phase on.
        portal._currentState = PortalStates.FIREBALL_2;
        portal.stats.health = 0.3 * max;
        portal.TakeHit(0);
        Assert.Equal(PortalStates.FIREBALL_2, portal._currentState);
        portal.TakeHit(1e-6);
        Assert.Equal(PortalStates.SPIDER_LASER, portal._currentState);
        Assert.True(portal.isInvulnerable);
        // The spider phase takes no damage.
        var h = portal.stats.health;
        Assert.False(portal.TakeHit(1e9));
        Assert.Equal(h, portal.stats.health);
    }

    [Fact]
    public void The_bombers_end_with_at_most_4_enemies_left_and_the_spiders_with_at_most_3()
    {
        var c = Held();
        var portal = Started(c);
        portal._currentState = PortalStates.SENTINEL_BOTS;
        portal.SpawnBombers();
        var bomber = Assert.Single(Shared.enemyList.OfType<BugBot>());
        Assert.Equal(Portal.TOTAL_NUMBER_OF_BOMBERS - 1, portal._bombersCount);
        Assert.Equal(portal.PortalMid.X, bomber.Transform.Position.X, 3);
        // With no bombers left to send, SpawnBombers tests the enemy count instead. The portal
        // counts too: portal, bomber and three targets make 5 and the phase stays, and without the
        // bomber 4 are left and it ends.
        portal._bombersCount = 0;
        var others = Enumerable.Range(0, 3).Select(k => (Enemy)StandingTarget.Spawn(new Vector2(100f + k, 3f))).ToList();
        portal.SpawnBombers();
        Assert.Equal(PortalStates.SENTINEL_BOTS, portal._currentState);
        Shared.enemyList.Remove(bomber);
        portal.SpawnBombers();
        Assert.Equal(PortalStates.FIREBALL_1, portal._currentState);

        portal._currentState = PortalStates.SPIDER_LASER;
        portal.isInvulnerable = true;
        // The portal and three targets are one too many for the spider phase. Removing one leaves
        // 3, which starts LASER and makes the portal vulnerable again.
        Assert.Equal(4, Shared.enemyList.Count);
        portal.CheckForSpiderLaser();
        Assert.Equal(PortalStates.SPIDER_LASER, portal._currentState);
        Assert.True(portal.isInvulnerable);
        Shared.enemyList.Remove(others[0]);
        portal.CheckForSpiderLaser();
        Assert.Equal(PortalStates.LASER, portal._currentState);
        Assert.False(portal.isInvulnerable);
    }

    [Fact]
    public void The_lightning_strikes_go_0_to_6_and_wrap()
    {
        var c = Held();
        var portal = Started(c);
        var seen = new List<int>();
        // Nine calls go past the seven slots, so the wrap from 6 to 0 is seen; the index is read
        // before each call moves it on.
        for (var k = 0; k < 9; k++)
        {
            seen.Add(portal.lightningCount);
            portal.CreateLightning();
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 0, 1], seen);
        Assert.All(portal.lightning, l => Assert.NotNull(l));
    }

    [Fact]
    public void A_thrown_blade_flies_its_distance_and_comes_back_free_and_hidden()
    {
        var c = Held();
        var portal = Started(c);
        portal.CreateBlades();
        var thrown = portal.bladeList.Where(b => b.isInUse).ToList();
        Assert.Equal(3, thrown.Count);
        Assert.All(thrown, b => Assert.True(b.GameObject.ActiveSelf && b.meshRenderer!.Enabled));
        var start = thrown.Select(b => b.Transform.Position).ToList();
        Seconds(Portal.BLADE_SECONDS * 0.5f);
        // The middle blade (0 degrees) climbs straight up.
        Assert.True(thrown[1].Transform.Position.Y > start[1].Y + 1f);
        // Together the two waits exceed the flight by 0.2 seconds, so the blades have landed and
        // been reset to their parent's origin.
        Seconds(Portal.BLADE_SECONDS * 0.5f + 0.2f);
        Assert.All(thrown, b =>
        {
            Assert.False(b.isInUse);
            Assert.False(b.meshRenderer!.Enabled);
            Assert.False(b.GameObject.ActiveSelf);
            Assert.Equal(Vector3.Zero, b.Transform.LocalPosition);
            Assert.Equal(0f, b.Transform.ZRotation);
        });
    }

    [Theory]
    [InlineData(0.05, 6)]
    [InlineData(0.5, 0)]
    public void Below_10_percent_every_laser_attack_also_throws_blades_twice(double share, int blades)
    {
        var c = Held();
        var portal = Started(c);
        portal.stats.health = share * portal.stats.maxHealth.Value;
        portal.CreateLaser();
        Assert.Equal(10, portal.lasers.Count(l => l.isInUse));
        Seconds(2.6f);
        // Six blades are two throws of three, both still in flight at 2.6 seconds. The ten lasers
        // come out at either health and are all free again 3 seconds later.
        Assert.Equal(blades, portal.bladeList.Count(b => b.isInUse));
        Seconds(3f);
        Assert.Equal(0, portal.lasers.Count(l => l.isInUse));
    }

    [Theory]
    [InlineData(10, 200.0, 15.0)]
    [InlineData(110, 1.0, 1.0)]
    public void Event_10_damages_stand_against_1_and_each_volley_gets_its_flights_lifetime(int bossEvent, double fan, double blade)
    {
        var c = Held();
        var portal = Started(c);
        Progress.currentEvent = bossEvent;
        // Pooled bullets keep the duration of their last use, so a wrong one is planted here; a
        // volley that failed to set its own would show 0.2.
        foreach (var b in Shared.enemyBulletPool) b.duration = 0.2f;
        portal.ShootFireballAllDirections();
        var fired = Shared.enemyBulletPool.Where(b => b.isInUse).ToList();
        Assert.Equal(9, fired.Count);
        Assert.All(fired, b => Assert.Equal(fan, b.getDamage()));
        Assert.All(fired, b => Assert.Equal(Portal.FAN_SECONDS, b.duration));
        c.SpawnSlashForStar();
        // The fan's nine bullets are still in use, so they are taken out to leave the slash alone.
        var slash = Shared.enemyBulletPool.Where(b => b.isInUse).Except(fired).ToList();
        Assert.Equal(25, slash.Count);
        Assert.All(slash, b => Assert.Equal(BotController.SLASH_SECONDS, b.duration));
        Assert.All(slash, b => Assert.Equal(bossEvent == 10 ? 125 : 1, b.getDamage()));
        // Only a thrown blade hurts.
        var p = Target();
        // The blade is active and lies on the player but is not marked as thrown, so the first
        // check costs nothing; setting isInUse makes the same position hurt.
        var idle = portal.bladeList[0];
        idle.GameObject.SetActive(true);
        idle.Transform.Position = p.Transform.Position;
        portal.CheckPlayerCollisions();
        Assert.Equal(1000, p.Stats.health);
        idle.isInUse = true;
        portal.CheckPlayerCollisions();
        Assert.Equal(1000 - blade, p.Stats.health, 6);
    }

    [Fact]
    public void The_circle_shot_with_no_enemy_left_keeps_the_bullets_place_and_a_missing_bone_ends_the_pass()
    {
        var c = Held();
        Assert.Empty(Shared.enemyList);
        // The first free bullet of the pool is the one CircleShoot takes, so its place can be set
        // beforehand and compared afterwards.
        var bullet = Shared.enemyBulletPool.First(b => !b.isInUse);
        bullet.Transform.Position = new Vector3(7f, 2f, 0f);
        c.CircleShoot();
        Assert.True(bullet.isInUse);
        Assert.Equal(new Vector3(7f, 2f, 0f), bullet.Transform.Position);
        Assert.Equal(BotController.CIRCLE_SECONDS, bullet.duration);

        c.SpawnBot();
        c.SpawnBot();
        Frames(20);
        var bots = Bots;
        Assert.All(bots, b => Assert.True(b.AttachToBone));
        // Bone 99 does not exist and this bot comes first, so the pass stops before it reaches the
        // second bot, which keeps its place. Two passes leave a single log line, and it is not
        // logged as an error.
        bots[0].boneNumber = 99;
        var second = bots[1].Transform.Position;
        c.PlaceBots(0.1f);
        c.PlaceBots(0.1f);
        Assert.Equal(second, bots[1].Transform.Position);
        Assert.Single(Logs, l => l.Text.Contains("no bone \"bone99\""));
        Assert.Empty(Errors);
    }
}
