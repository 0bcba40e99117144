/*
 * Runs bug bots in a live battle scene and checks steering, stats, contact, being shot down, laser
 * droids and ring bursts, stepping the scene frame by frame. A test spawns a bot through the game
 * manager, moves it where it is needed, then lets frames pass or calls the bot directly. Waits are
 * tested from both sides: just before the time nothing has happened, just after it has. Where
 * exact behaviour matters, a second bot, wait or flight done the plain way serves as reference and
 * is compared in each frame. Shared static switches are set back in finally blocks, because later
 * tests would see them.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>The bug bots on the battle scene of mission 1 with the collision pass off: steering, filler stats, contact, death, droids and the ring burst.</summary>
[Collection("Game")]
public sealed class BugBotTests : CraftTestBase, IClassFixture<BuiltTables>
{
    private const float Dt = 1f / 30f;
    /// <summary>
    /// Design units in one world unit: a length in design units is divided by it, so 1500 becomes
    /// about 14.47.
    /// </summary>
    private const float Design = 103.632965f;

    public BugBotTests(BuiltTables content)
        : base(content)
    {
        // With the pass off, bots are hurt only by the TakeHit calls made here, and contact with
        // the player comes from the bot's own update.
        StopCollisionPass();
        var s = Gm.player!.Stats;
        // Reduction and regeneration are zeroed so that a hit costs exactly what it carries: 7
        // damage must lower health by 7, with nothing regained in the frames between.
        s.damageReductionPoint = 0;
        s.damageReduction = 0;
        s.regen = 0;
    }

    /// <summary>
    /// Contact distances are measured from the drawn body, not from the player's own transform, so
    /// bots meant to touch are placed by an offset from this point.
    /// </summary>
    private static Vector2 Skin => Flat(Gm.player!.skeletonAnimationTran!.Position);

    /// <summary>
    /// The position is set after the spawn and so replaces whatever place the spawn chose. BugBot2
    /// comes through here too, and callers cast the result.
    /// </summary>
    private static BugBot Bot(string name, Vector2 at)
    {
        var bot = (BugBot)Gm.SpawnEnemy(name)!;
        bot.Transform.Position = new Vector3(at, 0f);
        return bot;
    }

    // Counts the named event from now on; read it through counters.
    private void Count(string eventName)
    {
        // Both lambdas capture this one variable, so the reader stored below sees events that
        // arrive later. Counting the same name again starts a new count at zero and replaces the
        // reader.
        var n = 0;
        Observer.RegisterCustomEvent(new GameObject("probe " + eventName), eventName, () => n++);
        counters[eventName] = () => n;
    }

    private readonly Dictionary<string, Func<int>> counters = new();

    [Theory]
    // Heading 0, target straight left: no turn, the bot flies left.
    [InlineData(0f, -10f, 0f, 10f, 0f)]
    // Heading 0, target below: the angle of (bot − target) is 90, one step is dt × 2 × 10 degrees.
    [InlineData(0f, 0f, -10f, 10f, 2f * 10f / 30f)]
    // Heading 80, target below with a turn factor of 200: the step (13.3) is longer than the 10 degrees left and stops on 90.
    [InlineData(80f, 0f, -10f, 200f, 90f)]
    // Heading 10, target to the right (angle 180): the shorter way is upward.
    [InlineData(10f, 10f, 0f, 10f, 10f + 2f * 10f / 30f)]
    public void Steering_turns_by_at_most_dt_times_turn_speed_times_k_speeds_up_and_flies_against_the_heading(float heading, float dx, float dy, float k, float expected)
    {
        // The bot stands at (0, 5) and dx, dy are offsets from it, so the first case aims at (-10,
        // 5). The angle is taken from target to bot, which is why a target on the left is angle 0
        // and one on the right is 180.
        var bot = Bot(Globals.BUG_BOT, new Vector2(0f, 5f));
        bot.scheduleUpdate = false;
        bot.rotationAngle = heading;
        bot.stats.speed = 6f;
        bot.stats.turnSpeed = 2f;
        bot.Steer(new Vector2(dx, 5f + dy), k, 0.6f, Dt);
        Assert.Equal(expected, bot.rotationAngle, 3);
        Assert.Equal(expected, bot.enemySprite!.Transform.ZRotation, 3);
        // One step adds 0.005 to the speed, and the move below already uses the raised value.
        Assert.Equal(6.005f, bot.stats.speed, 4);
        var z = expected * MathF.PI / 180f;
        // The move is minus the heading's direction, times dt, speed and the factor 0.6. At
        // heading 0 that is -(1/30) × 6.005 × 0.6, about -0.12 in x and nothing in y.
        Assert.Equal(-Dt * MathF.Cos(z) * 6.005f * 0.6f, bot.Transform.Position.X, 4);
        Assert.Equal(5f - Dt * MathF.Sin(z) * 6.005f * 0.6f, bot.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(0, 3.0, 5.0)]
    [InlineData(1, 5.0, 8.0)]
    [InlineData(5, 13.0, 20.0)]
    public void Restat_gives_the_filler_stats_of_the_mission_1500_design_units_beside_the_player_at_the_bots_height(int mission, double health, double damage)
    {
        // The mission must be set before Restat reads it. The expected values rise evenly: health
        // is 3 + 2 × mission and damage 5 + 3 × mission, so mission 5 gives 13 and 20.
        GameData.instance!.fileHandler!.currentMission = mission;
        var bot = Bot(Globals.BUG_BOT, new Vector2(3f, 2.5f));
        // The spawned bot carries 350 health until Restat replaces it; other tests here skip
        // Restat and count on the 350.
        Assert.Equal(350.0, bot.stats.health);
        bot.Restat();
        Assert.Equal((health, health, damage, 4.0), (bot.stats.health, bot.stats.maxHealth.Value, bot.stats.bulletDamage, bot.stats.missileDamage));
        Assert.Equal((5f, 3.3333333f, 0.0, 0), (bot.stats.speed, bot.stats.turnSpeed, bot.stats.xp, bot.stats.coinAwarded));
        // The distance is compared without its sign because the bot may land on either side of the
        // player.
        Assert.Equal(1500f / Design, MathF.Abs(bot.Transform.Position.X - Gm.player!.Transform.Position.X), 3);
        Assert.Equal(2.5f, bot.Transform.Position.Y);
    }

    [Fact]
    public void A_bot_detonates_on_a_flying_player_only_credits_the_kill_hits_the_player_and_is_removed_half_a_second_later()
    {
        Count("Heal");
        PutPlayer(0f, 3f);
        Frames();
        // A player that is not flying is not hit: the bot flies on.
        Gm.player!.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_BEFORECHUTE;
        // Well within reach of the body, so only the player's mode can keep the bot from
        // detonating in the next frame.
        var bot = Bot(Globals.BUG_BOT, Skin + new Vector2(0.5f, 0f));
        bot.SetBulletDamage(7);
        var kills = Gm.killsThisRun;
        var health = Gm.player.Stats.health;
        Frames();
        Assert.True(bot.scheduleUpdate);
        Assert.Equal(kills, Gm.killsThisRun);
        Gm.player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        // The bot has flown for a frame, so it is put back, now at 0.9, before the frame in which
        // it must detonate.
        bot.Transform.Position = new Vector3(Skin + new Vector2(0.9f, 0f), 0f);
        Frames();
        Assert.False(bot.scheduleUpdate);
        Assert.False(bot.enemySprite!.GameObject.ActiveSelf);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.Equal(Gm.killsThisRun, Gm.playerHud!.survivalCurPoint);
        Assert.Equal(health - 7, Gm.player.Stats.health, 3);
        Assert.Equal(1, counters["Heal"]());
        // Shots on a detonated bot change nothing.
        Assert.False(bot.TakeHit(1e6));
        // 0.4 s and then 0.2 s more straddle the half second: the detonated bot stays in the enemy
        // list at first, hidden and no longer updating, and is destroyed by 0.6 s.
        Seconds(0.4f);
        Assert.Contains(bot, Shared.enemyList);
        Seconds(0.2f);
        Assert.DoesNotContain(bot, Shared.enemyList);
        Assert.False(EngineObject.IsAlive(bot));
        // The kill was credited at the detonation, so the removal must not count it again.
        Assert.Equal(kills + 1, Gm.killsThisRun);
    }

    [Fact]
    public void A_kill_that_completes_a_survival_wave_sends_newWave_one_second_later_and_a_bot_without_kill_points_credits_nothing()
    {
        Count(BugBot.NEW_WAVE_EVENT);
        PutPlayer(0f, 3f);
        Frames();
        var quiet = Bot(Globals.BUG_BOT, Skin + new Vector2(0.3f, 0f));
        // The bot still detonates on contact; only the credit is withheld, both for this run and
        // in the saved total.
        quiet._allowKillPoint = false;
        var kills = Gm.killsThisRun;
        var total = GameData.instance!.fileHandler!.totalKills;
        Frames();
        Assert.False(quiet.scheduleUpdate);
        Assert.Equal((kills, total), (Gm.killsThisRun, GameData.instance.fileHandler.totalKills));

        Globals.gameType = GameType.Survival;
        Globals.enemiesTillLastWave = 2;
        // The two wave numbers add up to kills + 1, so the next credited kill completes the wave.
        // With 0 kills so far they are 2 and -1, and the first kill reaches their sum of 1.
        // Completing it moves enemiesTillLastWave up to the kill count.
        Globals.totalEnemiesInCurrentWave = kills + 1 - 2;
        Bot(Globals.BUG_BOT, Skin + new Vector2(0.3f, 0f));
        Frames();
        Assert.Equal((kills + 1, total + 1, kills + 1), (Gm.killsThisRun, GameData.instance.fileHandler.totalKills, Globals.enemiesTillLastWave));
        // The event is due one second after the kill: none at 0.9 s, exactly one at 1.1 s.
        Seconds(0.9f);
        Assert.Equal(0, counters[BugBot.NEW_WAVE_EVENT]());
        Seconds(0.2f);
        Assert.Equal(1, counters[BugBot.NEW_WAVE_EVENT]());
    }

    // Outside a run of bullet hits every hit starts the flash over; inside one, a further hit of the same frame
    // only sets the colour again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Repeated_hits_flash_a_bot_every_frame_as_a_flash_made_anew_for_each_hit(bool inHitRun)
    {
        // The two bots get the same hits, one through TakeHit and the other through a flash built
        // by hand, and their colours must match after each frame. Neither updates, so they stay
        // far from the player.
        PutPlayer(0f, 3f);
        var hit = Bot(Globals.BUG_BOT, new Vector2(40f, 8f));
        var reference = Bot(Globals.BUG_BOT, new Vector2(44f, 8f));
        hit.scheduleUpdate = reference.scheduleUpdate = false;
        static Material Body(Enemy e) => e.enemySprite!.GetComponent<Renderer>()!.Material;
        // With one shared material the two bots would match whatever TakeHit did.
        Assert.NotSame(Body(hit), Body(reference));
        // Hits in a row, inside a running flash, just after one ended, twice in one frame, and after a colour tween
        // of another kind that the next hit must stop.
        int[] hitFrames = [0, 1, 2, 3, 5, 6, 12, 13, 40, 41, 80, 95, 96, 100, 205, 209];
        // These frames get three hits, but only inside a hit run, where hits after the first take
        // the shorter way. All hits together come to at most 23 of the 350 health, so the bot is
        // never shot down.
        int[] threeHitFrames = [2, 96, 209];
        var colours = new HashSet<Color>();
        for (var frame = 0; frame <= 240; frame++)
        {
            // This tween would turn the body blue for a second; the hit two frames later, at 205,
            // must stop it, or it would go on fighting the flash.
            if (frame == 203)
                foreach (var e in new Enemy[] { hit, reference })
                    Tween.ToColor(Body(e), static x => x.Color, static (x, c) => x.Color = c, Color.Blue, 1f);
            // The run is opened and closed within one frame, before time moves on, so the first
            // hit of the next frame starts the flash over.
            if (inHitRun) Enemy.BeginHitRun();
            if (Array.IndexOf(hitFrames, frame) >= 0)
                for (var i = 0; i < (frame == 41 ? 2 : Array.IndexOf(threeHitFrames, frame) >= 0 && inHitRun ? 3 : 1); i++)
                {
                    Assert.False(hit.TakeHit(1));
                    var m = Body(reference);
                    // The old tween is killed before the colour is set; left running, it would
                    // overwrite the red on the next update.
                    Tween.KillTarget(m);
                    m.Color = Color.Red;
                    Tween.ToColor(m, static x => x.Color, static (x, c) => x.Color = c, Color.White, Enemy.HIT_FLASH_SECONDS);
                }
            if (inHitRun) Enemy.EndHitRun();
            Frames();
            var colour = Body(hit).Color;
            Assert.True(Body(reference).Color == colour, $"frame {frame}: body {colour}, expected {Body(reference).Color}");
            colours.Add(colour);
        }
        // Guards against an empty pass: if no flash ran, both bodies would keep one colour and
        // still agree.
        Assert.True(colours.Count > 5, $"{colours.Count} colours");
        // The last hit is at frame 209, and by the end of frame 240 its flash must have run out to
        // white.
        Assert.Equal(Color.White, Body(hit).Color);
    }

    [Fact]
    public void A_bot_shot_below_zero_plays_destroy_after_the_last_hit_fast_credits_the_kill_from_its_event_and_leaves_the_list()
    {
        PutPlayer(0f, 3f);
        var bot = Bot(Globals.BUG_BOT, new Vector2(40f, 8f));
        var kills = Gm.killsThisRun;
        // 349 of 350 leaves 1, so the bot is not yet doomed; the 2 that follow take it to -1.
        Assert.False(bot.TakeHit(349));
        Assert.False(bot.isBotDestroyed);
        Assert.False(bot.TakeHit(2));
        Assert.True(bot.isBotDestroyed);
        Assert.Equal(5f, bot.enemySprite!.TimeScale);
        Seconds(0.2f);
        // A later hit starts the wait over.
        Assert.False(bot.TakeHit(1));
        // Now 0.4 s after the dooming hit, past its 0.3 s wait, but only 0.2 s after the later
        // one, so the bot must still be alive. The next 0.15 s takes it past the restarted wait.
        Seconds(0.2f);
        Assert.False(bot.isDead);
        Seconds(0.15f);
        Assert.True(bot.isDead);
        Assert.Equal(BugBot.DESTROY_ANIMATION, bot.enemySprite.GetCurrent(0)!.Animation.Name);
        // At death the bot leaves the enemy list and isBotDestroyed is cleared, while the kill is
        // still uncredited: that comes from an event in the destroy animation, checked 0.2 s
        // later.
        Assert.DoesNotContain(bot, Shared.enemyList);
        Assert.False(bot.isBotDestroyed);
        Assert.Equal(kills, Gm.killsThisRun);
        Seconds(0.2f);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.False(bot.scheduleUpdate);
        Seconds(1.1f);
        Assert.False(EngineObject.IsAlive(bot));
        Assert.Empty(Errors);
    }

    // A doomed bot hit again dies 0.3 s after that hit, in the frame a wait made anew at it ends, however far its
    // wait had run, and whatever else waits under the bot's ids goes.
    [Theory]
    [InlineData(new[] { 1 }, false)]
    [InlineData(new[] { 3, 4, 8 }, false)]
    [InlineData(new[] { 0, 0, 8 }, true)]
    [InlineData(new[] { 8, 16 }, true)]
    public void A_doomed_bot_hit_again_dies_when_a_wait_made_anew_at_the_last_hit_ends(int[] hitFrames, bool otherWaits)
    {
        PutPlayer(0f, 3f);
        var bot = Bot(Globals.BUG_BOT, new Vector2(40f, 8f));
        bot.scheduleUpdate = false;
        // One more than the 350 health, so the bot is doomed before the first frame and its first
        // wait is already running when the loop begins. A wait of 0.3 s is nine frames, so a hit
        // at frame 8 comes just before it would end.
        Assert.False(bot.TakeHit(351));
        Assert.True(bot.isBotDestroyed);
        var strays = 0;
        var referenceEnd = -1;
        var deathFrame = -1;
        for (var frame = 0; frame < 60 && deathFrame < 0; frame++)
        {
            if (otherWaits && frame == hitFrames[0])
            {
                // One stray callback goes under each of the bot's two ids, ahead of the hit in the
                // same frame. That hit must kill both before their 0.1 s is up, so strays stays at
                // 0.
                Tween.Sequence().AppendInterval(0.1f).AppendCallback(() => strays++).SetId(bot.schedulerId);
                Tween.Sequence().AppendInterval(0.1f).AppendCallback(() => strays++).SetId(bot.tweenId);
            }
            for (var k = 0; k < hitFrames.Length; k++)
            {
                // A frame listed twice gives two hits in that frame, as in 0, 0, 8.
                if (hitFrames[k] != frame) continue;
                Assert.False(bot.isDead);
                Assert.False(bot.TakeHit(1));
                // The callback runs frames later, when the shared loop variable has moved on, so
                // the hit's frame is copied here.
                var madeAt = frame;
                // Only the newest reference wait may live; otherwise an earlier one would end
                // first and report too soon.
                Tween.Kill("reference death wait");
                Tween.Sequence().AppendInterval(BugBot.SHOT_DOWN_SECONDS).AppendCallback(() => referenceEnd = madeAt).SetId("reference death wait");
            }
            var endBefore = referenceEnd;
            Frames();
            if (bot.isDead) deathFrame = frame;
            // referenceEnd changes only in the frame where the reference wait ends, so the bot
            // must be dead after that very frame and after no earlier one.
            Assert.True(bot.isDead == (referenceEnd != endBefore), $"frame {frame}: dead {bot.isDead}, reference ended {referenceEnd != endBefore}");
        }
        // The wait that ended belongs to the last hit. If the bot never died within 60 frames, the
        // check on deathFrame would fail, since it would still be -1.
        Assert.Equal(hitFrames[^1], referenceEnd);
        Assert.True(deathFrame > hitFrames[^1]);
        Assert.Equal(0, strays);
        Assert.Equal(BugBot.DESTROY_ANIMATION, bot.enemySprite!.GetCurrent(0)!.Animation.Name);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Hits_that_flash_and_shoot_down_a_crowd_of_bots_allocate_nothing_once_a_crowd_has_gone()
    {
        PutPlayer(0f, 3f);
        long HitCrowd()
        {
            var bots = Enumerable.Range(0, 12).Select(i => Bot(Globals.BUG_BOT, new Vector2(60f + i, 8f))).ToArray();
            Seconds(0.1f);
            // Measuring starts after the spawn and a few settling frames, so only the TakeHit
            // calls are counted, and only on this thread.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The first hits flash, the later ones take the bots below zero and start their shot-down wait over.
            for (var n = 0; n < 4; n++)
                foreach (var b in bots) Assert.False(b.TakeHit(120));
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(bots, b => Assert.True(b.isBotDestroyed));
            // The crowd must be gone before the next one, so that what it used is free to be taken
            // again.
            Seconds(2f);
            Assert.All(bots, b => Assert.False(EngineObject.IsAlive(b)));
            return bytes;
        }
        // The first crowd's bytes are ignored: it pays for whatever is made once and then reused.
        HitCrowd();
        AllocationRuns.Fresh(HitCrowd).AssertClean();
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Bots_that_detonate_allocate_nothing_once_a_crowd_has_gone()
    {
        PutPlayer(0f, 3f);
        Frames();
        Gm.player!.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;
        // The aircraft cannot die, as in the crowd bench: its hit is not part of the detonation.
        Globals.DONTDIE = true;
        long DetonateCrowd()
        {
            var bots = Enumerable.Range(0, 12).Select(i => Bot(Globals.BUG_BOT, new Vector2(60f + i, 8f))).ToArray();
            foreach (var b in bots) b.SetBulletDamage(1);
            Seconds(0.1f);
            var before = GC.GetAllocatedBytesForCurrentThread();
            // The bots stand 60 units out, far from contact, so Detonate is called directly and
            // the measured span holds nothing else.
            foreach (var b in bots) b.Detonate();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.All(bots, b => Assert.False(b.scheduleUpdate));
            Seconds(1f);
            Assert.All(bots, b => Assert.False(EngineObject.IsAlive(b)));
            return bytes;
        }
        try
        {
            // The first crowds fill the explosion and blast pools.
            DetonateCrowd();
            DetonateCrowd();
            AllocationRuns.Fresh(DetonateCrowd).AssertClean();
        }
        finally
        {
            // The switch is static and would leave the player unable to die in later tests.
            Globals.DONTDIE = false;
        }
    }

    [Fact]
    public void A_droid_sticks_to_a_near_post_ignores_damage_takes_a_tenth_of_its_damage_as_beam_damage_and_laserOn_switches_the_beam_on()
    {
        PutPlayer(0f, 3f);
        Frames();
        var px = Gm.player!.Transform.Position.X;
        var droid = (BugBot)Gm.SpawnEnemy(Globals.BUG_BOT, null, true)!;
        // With the player at x 0 the droid starts about 0.87 units (90 design units) short of its
        // post, near enough to stick in the first frame.
        droid.Transform.Position = new Vector3(px + 5f, 6f, 0f);
        droid.InitAsLaserDroids(new Vector2(5f + 90f / Design, 6f), true);
        Assert.Null(droid.healthBar);
        Assert.Equal((20f, 20f, 0.01f), (droid.stats.speed, droid.stats.turnSpeed, droid.enemyCollisionRadius));
        // A droid carries this flag from its set-up although it is alive, and hits do not lower
        // its health. The flag alone therefore does not mean that a bot is about to die.
        Assert.True(droid.isBotDestroyed);
        Frames();
        Assert.True(droid.isStuck);
        Assert.False(droid.TakeHit(1e6));
        Assert.Equal(350.0, droid.stats.health);
        droid.SetBulletDamage(40);
        Assert.Equal(4.0, droid.laserObj!._damage);
        Assert.False(droid.laserObj.GameObject.ActiveSelf);
        droid.TurnOnLaserFor(1f, 0f);
        // The beam asked for one second is on at 0.7 s and off again by 3.2 s, and the droid
        // outlives it.
        Seconds(0.7f);
        Assert.True(droid.laserObj.isActive);
        Assert.True(droid.laserObj.GameObject.ActiveSelf);
        Seconds(2.5f);
        Assert.False(droid.laserObj.GameObject.ActiveSelf);
        Assert.Contains(droid, Shared.enemyList);
    }

    // A droid turns its beam to 180° every frame, and a beam's bone already at the angle is left alone. A droid flown
    // so and one flown with every turn set must pose their beams alike in every frame: hidden, loading, firing, off.
    [Fact]
    public void A_droid_beam_left_at_its_angle_poses_and_hurts_as_one_turned_every_frame()
    {
        PutPlayer(0f, 3f);
        Frames();
        var flights = new List<string>[2];
        for (var run = 0; run < 2; run++)
        {
            // Run 0 flies with the turn skipped when the bone is already at the angle; run 1
            // forces each turn and is the reference.
            Laser.TurnEveryTime = run == 1;
            try
            {
                flights[run] = FlyDroid();
            }
            finally
            {
                Laser.TurnEveryTime = false;
            }
        }
        // Without a frame that shows the beam, two flights with it hidden throughout could agree
        // and prove little.
        Assert.Contains(flights[0], line => line.StartsWith("on", StringComparison.Ordinal));
        Assert.Equal(flights[1], flights[0]);
    }

    // Every frame of a droid's flight to its post, its beam on for a second: the beam shown or not, the player's loss
    // and every bone of the beam's skeleton (its local turn and world transform, to the bit).
    private static List<string> FlyDroid()
    {
        var player = Gm.player!;
        var droid = (BugBot)Gm.SpawnEnemy(Globals.BUG_BOT, null, true)!;
        droid.Transform.Position = new Vector3(player.Transform.Position.X + 5f, 3.5f, 0f);
        droid.InitAsLaserDroids(new Vector2(5f + 90f / Design, 3.5f), true);
        droid.SetBulletDamage(40);
        droid.TurnOnLaserFor(1f, 0.2f);
        var beam = droid.laserObj!;
        var flight = new List<string>();
        // 120 frames are four seconds, enough for the 0.2 s delay, the beam's loading, its second
        // of fire and its switching off.
        for (var f = 0; f < 120; f++)
        {
            var health = player.Stats.health;
            // The player is put back before each frame, so drifting cannot make the two flights
            // differ.
            PutPlayer(0f, 3f);
            Frames();
            var line = new System.Text.StringBuilder(beam.GameObject.ActiveSelf ? "on" : "off");
            // Numbers are written as their raw bits, so even the smallest difference shows and no
            // rounding hides it.
            line.Append(' ').Append(BitConverter.DoubleToInt64Bits(health - player.Stats.health));
            foreach (var b in beam.GetLaser()!.Skeleton!.Bones)
                foreach (var v in new[] { b.Rotation, b.A, b.B, b.C, b.D, b.WorldX, b.WorldY })
                    line.Append(' ').Append(BitConverter.SingleToInt32Bits(v));
            flight.Add(line.ToString());
        }
        // The second flight happens in the same battle, so this droid and its beam must be gone
        // before it starts.
        droid.Destroy();
        Frames();
        return flight;
    }

    [Fact]
    public void A_laser_droid_without_a_beam_part_logs_once_and_holds_its_post()
    {
        var droid = (BugBot)Gm.SpawnEnemy(Globals.BUG_BOT, null, true)!;
        // Both the object and the reference to it go, leaving the droid as if it had been built
        // without a beam.
        EngineObject.DestroyImmediate(droid.laserObj!.GameObject);
        droid.laserObj = null;
        droid.InitAsLaserDroids(new Vector2(2f, 5f), false);
        droid.SetBulletDamage(40);
        Seconds(1f);
        // The set-up, the damage call and a second of updates all meet the missing beam, yet only
        // one line may be logged.
        Assert.Single(Logs, l => l.Text.Contains("without a beam part"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A copy, not the live list: tests keep one from before a burst and subtract it afterwards to
    /// find the new bullets.
    /// </summary>
    private static List<Game.Weapons.Bullet> RingBullets => Shared.enemyBulletInUse.ToList();

    [Fact]
    public void The_ring_bot_bursts_six_bullets_where_it_exploded_half_a_second_after_it_detonates_and_when_it_is_shot_down()
    {
        var far = new Vector2(60f, 8f);
        // The type is checked by spawn name first: two names give the ring bot and one the plain
        // bot.
        Assert.IsType<BugBot2>(Gm.SpawnEnemy(EnemiesTemplates.BugBot2BrushName, far));
        Assert.IsType<BugBot2>(Gm.SpawnEnemy(Globals.BUG_BOT2, far));
        Assert.IsType<BugBot>(Gm.SpawnEnemy(Globals.BUG_BOT, far));
        PutPlayer(0f, 3f);
        Frames();
        var bot = (BugBot2)Bot(Globals.BUG_BOT2, Skin + new Vector2(0.3f, 0f));
        bot.SetBulletDamage(12);
        var before = RingBullets;
        Frames();
        Assert.False(bot.scheduleUpdate);
        // The place is noted at the detonation, since the bullets must appear there half a second
        // later.
        var at = Flat(bot.Transform.Position);
        Seconds(0.4f);
        Assert.Equal(before.Count, RingBullets.Count);
        Seconds(0.15f);
        var ring = RingBullets.Except(before).ToList();
        Assert.Equal(6, ring.Count);
        Assert.All(ring, b => Assert.InRange(Vector2.Distance(Flat(b.Transform.Position), at), 0f, 1f));
        // Each ring bullet carries half of the bot's bullet damage: 12 gives 6.
        Assert.All(ring, b => Assert.Equal(6.0, b.getDamage()));
        // Bullets 60 degrees apart leave the same remainder after division by 60. Adding 60 and
        // dividing again brings negative angles into range: -10 and 50 both give 50.
        Assert.All(ring, b => Assert.Equal(((ring[0].Transform.ZRotation % 60f) + 60f) % 60f, ((b.Transform.ZRotation % 60f) + 60f) % 60f, 2));

        var shot = (BugBot2)Bot(Globals.BUG_BOT2, new Vector2(40f, 8f));
        before = RingBullets;
        shot.TakeHit(1e6);
        // Long enough for the shot-down wait, the destroy animation and the removal; the burst
        // must have come by then as well.
        Seconds(1.6f);
        Assert.False(EngineObject.IsAlive(shot));
        Assert.Equal(6, RingBullets.Except(before).Count());
    }

    [Fact]
    public void A_ring_bot_that_finds_the_pool_empty_still_leaves_the_battle()
    {
        // All but two bullets are marked as taken, so the ring gets two of its six and then finds
        // the pool empty. The bot must still be removed, with no error logged.
        foreach (var b in Shared.enemyBulletPool.Take(Shared.enemyBulletPool.Count - 2)) b.isInUse = true;
        var bot = (BugBot2)Bot(Globals.BUG_BOT2, new Vector2(40f, 8f));
        var before = RingBullets;
        bot.TakeHit(1e6);
        Seconds(1.6f);
        Assert.Equal(2, RingBullets.Except(before).Count());
        Assert.DoesNotContain(bot, Shared.enemyList);
        Assert.False(EngineObject.IsAlive(bot));
        Assert.Empty(Errors);
    }
}
