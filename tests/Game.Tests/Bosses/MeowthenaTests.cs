/*
 * Spawns the boss and checks her shield, entry, attack phases, beam, mines and lightning by moving
 * the player to chosen distances and stepping time. Many tests skip her normal course: they clear
 * createEntry, switch off the shield's own strike and set the attack phase by hand, so that one
 * attack can be watched alone. EnteredBoss takes the real entry instead, for tests of the phase
 * changes that depend on its first volley. Results come from the boss's and the shield's counters
 * and flags, the player's health and the shared bullet lists.
 */
using System.Numerics;
using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>The goddess's shield (fade, strike, rest, the global strike), her entry, phase guards, beam hit, mines and star.</summary>
[Collection("Game")]
public sealed class MeowthenaTests(BuiltTables content) : PhaseBossTestBase(content), IClassFixture<BuiltTables>
{
    private static float D(float design) => Globals.DesignToWorld(design);

    private static Meowthena NewBoss() => Spawn<Meowthena>(MeowthenaTemplates.SpawnName);

    private static double Health => Gm.player!.Stats.health;

    // The boss left where she stands, her shield held where the test puts it.
    private static MeowthenaShield StillShield(Meowthena boss, Vector2 at)
    {
        boss.scheduleUpdate = false;
        var shield = boss.meowthenaShield!;
        shield.Transform.Position = new Vector3(at, 0f);
        return shield;
    }

    [Fact]
    public void The_shield_turns_opaque_and_translucent_once_each_as_the_player_crosses_1593()
    {
        var boss = NewBoss();
        var shield = StillShield(boss, new Vector2(0f, 5f));
        // The constant is a squared distance in world units, so its root, about 15.4, is the real
        // bound. Multiplied by 103.632965 it gives the 1593 design units of the test's name.
        var bound = MathF.Sqrt(MeowthenaShield.FadeBoundSquared);
        Assert.Equal(1593f, bound * 103.632965f, 0);
        var toggles = 0;
        var was = shield.isFaded;
        // The shield stands at x 0 and the player at the same height, so dx is the distance
        // itself. The state is compared after every frame, so a flicker would be counted even if
        // the shield ended up right.
        void Watch(float dx, int frames)
        {
            PutPlayer(new Vector2(dx, 5f));
            for (var i = 0; i < frames; i++)
            {
                Frames();
                if (shield.isFaded != was) toggles++;
                was = shield.isFaded;
            }
        }
        Watch(bound + 0.05f, 10);
        Assert.True(shield.isFaded);
        Assert.Equal(MeowthenaShield.FADED_ALPHA, shield.Alpha, 3);
        Watch(bound - 0.05f, 10);
        Assert.False(shield.isFaded);
        Assert.Equal(1f, shield.Alpha, 3);
        Watch(bound - 1f, 10);
        Watch(bound + 0.05f, 10);
        Watch(bound + 5f, 10);
        // The three changes are out, in, and out again. Moving further in or further out on the
        // same side must add none.
        Assert.Equal(3, toggles);
        // After the boss's death the shield keeps its alpha.
        shield.isActivate = false;
        // This distance made the active shield opaque above, so staying faded shows that
        // isActivate stops the change.
        Watch(bound - 1f, 10);
        Assert.True(shield.isFaded);
        Assert.Equal(MeowthenaShield.FADED_ALPHA, shield.Alpha, 3);
    }

    [Fact]
    public void A_player_inside_the_strike_bound_is_struck_for_100_once_every_1_7_s_even_with_the_shield_inactive()
    {
        var boss = NewBoss();
        var shield = StillShield(boss, new Vector2(0f, 5f));
        shield.isActivate = false;
        Gm.player!.canHit = true;
        // 370 design units lie inside the strike bound, and the 395 used at the end lie just
        // outside it.
        PutPlayer(new Vector2(D(370f), 5f));
        var before = Health;
        Frames();
        Assert.Equal(1, shield.strikes);
        Assert.Equal(100, before - Health, 3);
        Assert.True(shield.isAttacking);
        Seconds(0.25f);
        // The strike ends well before the rest does: after 0.25 s isAttacking is already false
        // while canAttack still blocks the next one.
        Assert.False(shield.isAttacking);
        Assert.False(shield.canAttack);
        // 1.6 s after the strike it still rests; by 1.8 s it has struck again.
        Frames(40);
        Assert.Equal(1, shield.strikes);
        Frames(6);
        Assert.Equal(2, shield.strikes);
        // Just outside the bound nothing strikes.
        PutPlayer(new Vector2(D(395f), 5f));
        Seconds(4f);
        Assert.Equal(2, shield.strikes);
    }

    [Fact]
    public void One_stuck_player_event_strikes_every_live_shield()
    {
        var a = StillShield(NewBoss(), new Vector2(0f, 5f));
        // The shields stand 40 world units apart and the player is beside the first, so the second
        // cannot have struck because of its own distance.
        var b = StillShield(NewBoss(), new Vector2(40f, 5f));
        PutPlayer(new Vector2(0.5f, 5f));
        Frames();
        Assert.Equal((1, 1), (a.strikes, b.strikes));
        Assert.True(a.isAttacking && !a.canAttack);
        // The far shield struck without starting a strike of its own: it may still start one.
        Assert.True(b.canAttack);
    }

    [Fact]
    public void She_waits_ahead_enters_within_1200_and_starts_attacking_4_5_s_later()
    {
        PutPlayer(new Vector2(0f, 5f));
        var boss = NewBoss();
        var at = boss.Transform.Position;
        Assert.Equal((D(5750f), D(750f)), (at.X, at.Y));
        Assert.Equal(at.X + D(2500f), Globals.RIGHTBOUNDARY, 3);
        Assert.Equal(11, Game.Data.GameData.instance!.fileHandler!.currentEvent);
        Assert.True(boss.enemySprite!.FindBone(Meowthena.ROOT_BONE)!.ScaleX < 0f);
        boss.meowthenaShield!.canAttack = false;
        // 1210 and 1190 lie on either side of the 1200 limit. The player is level with the boss,
        // so the distance is purely horizontal.
        PutPlayer(new Vector2(at.X - D(1210f), at.Y));
        Frames(10);
        Assert.True(boss.createEntry);
        PutPlayer(new Vector2(at.X - D(1190f), at.Y));
        Frames();
        Assert.False(boss.createEntry);
        Assert.Equal(1, boss.phase1Attacks);
        Assert.True(Globals.isBossMode);
        Assert.Equal(D(900f), Globals.zoomValueWhileGame, 4);
        Assert.True(boss.bossEntry!.GameObject.ActiveSelf);
        // 4.4 s and then 0.2 s more put the start of the attacks on either side of 4.5 s.
        Seconds(4.4f);
        Assert.False(boss.startAttacking);
        Assert.False(boss.bossEntry.GameObject.ActiveSelf);
        Seconds(0.2f);
        Assert.True(boss.startAttacking);
        Seconds(2f);
        Assert.Equal(2, boss.phase1Attacks);
    }

    // Her entry, with the shield kept from striking and the player far enough that the chase does not reach it.
    private Meowthena EnteredBoss()
    {
        PutPlayer(new Vector2(0f, 5f));
        var boss = NewBoss();
        boss.meowthenaShield!.canAttack = false;
        var at = boss.Transform.Position;
        PutPlayer(new Vector2(at.X - D(1100f), at.Y));
        Frames();
        Assert.False(boss.createEntry);
        // The entry has already been triggered from 1100, so moving 40 world units away, well
        // beyond 1200 design units, does not undo it.
        PutPlayer(new Vector2(at.X - 40f, at.Y));
        return boss;
    }

    [Fact]
    public void A_volley_in_its_first_3_s_delays_the_second_phase_until_it_ends()
    {
        var boss = EnteredBoss();
        Assert.True(boss.isThunderAttackActive);
        boss.stats.health = boss.stats.maxHealth.Value * 0.6;
        // The volley starts with the entry, so 2.8 s falls within its 3 s and 3.1 s falls after
        // it. The health is low enough from the start, and the volley alone holds the phase back.
        Seconds(2.8f);
        Assert.Equal(Meowthena.ATTACK_PHASES.PHASE1, boss._currentAttackPhase);
        Seconds(0.3f);
        Assert.Equal(Meowthena.ATTACK_PHASES.PHASE2, boss._currentAttackPhase);
    }

    [Theory]
    // health fraction at the switch to the second phase, seconds later it falls to 30 %
    [InlineData(0.35, 0f)]
    [InlineData(0.5, 1f)]
    [InlineData(0.5, 3.4f)]
    public void A_third_phase_within_3_5_s_of_the_second_cancels_the_second_phases_attack_cycle(double fraction, float later)
    {
        var boss = EnteredBoss();
        // Waits until the volley has ended, or it would delay the phase change looked for in the
        // next frame.
        Seconds(3.1f);
        Assert.False(boss.isThunderAttackActive);
        boss.stats.health = boss.stats.maxHealth.Value * fraction;
        Frames();
        // The check accepts either later phase, since the cases start from different health
        // fractions.
        Assert.NotEqual(Meowthena.ATTACK_PHASES.PHASE1, boss._currentAttackPhase);
        Seconds(later);
        boss.stats.health = boss.stats.maxHealth.Value * 0.3;
        Frames();
        Assert.Equal(Meowthena.ATTACK_PHASES.PHASE3, boss._currentAttackPhase);
        Assert.Equal(1, boss.phase3Attacks);
        Seconds(20f);
        // After 20 s a second-phase cycle that had survived would have attacked at least once,
        // while the third phase must have kept going.
        Assert.Equal(0, boss.phase2Attacks);
        Assert.True(boss.phase3Attacks >= 3);
    }

    [Fact]
    public void A_mine_is_harmless_before_0_8_s_and_after_3_5_s_and_costs_10_with_poison_in_between()
    {
        var boss = NewBoss();
        boss.createEntry = false;
        boss.meowthenaShield!.canAttack = false;
        boss._currentAttackPhase = Meowthena.ATTACK_PHASES.PHASE3;
        var p = Gm.player!;
        p.canHit = true;
        // Two mines 8 world units apart share one clock. The first meets the player at once and
        // goes off between 0.7 and 0.9 s; the second stays untouched until the player is moved
        // onto it at 3.7 s, past its 3.5 s.
        var here = new Vector2(0f, 4f);
        var there = new Vector2(8f, 4f);
        PutPlayer(here);
        boss.InstantiateElectricMines(here);
        boss.InstantiateElectricMines(there);
        var before = Health;
        Seconds(0.7f);
        Assert.Equal(0, boss.mineHits);
        Seconds(0.2f);
        Assert.Equal(1, boss.mineHits);
        Assert.Equal(10, before - Health, 3);
        Assert.True(p.poisonPlayer);
        Assert.Single(boss._electricMines);
        Seconds(2.8f);
        PutPlayer(there);
        Seconds(1f);
        Assert.Equal(1, boss.mineHits);
        Assert.Empty(boss._electricMines);
        // Counts active children, because a used mine may stay under the boss as an inactive
        // object.
        var mines = Enumerable.Range(0, boss.Transform.ChildCount).Select(boss.Transform.GetChild)
            .Count(c => c.GameObject.Name.StartsWith("ElectricMine", StringComparison.Ordinal) && c.GameObject.ActiveSelf);
        Assert.Equal(0, mines);
    }

    [Fact]
    public void A_mine_that_meets_a_player_who_is_not_flying_goes_off_without_harm()
    {
        var boss = NewBoss();
        boss.createEntry = false;
        boss.meowthenaShield!.canAttack = false;
        boss._currentAttackPhase = Meowthena.ATTACK_PHASES.PHASE3;
        var p = Gm.player!;
        p.canHit = true;
        p.Mode = Game.Player.PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP;
        PutPlayer(new Vector2(0f, 4f));
        boss.InstantiateElectricMines(new Vector2(0f, 4f));
        var before = Health;
        Seconds(1f);
        // mineHits counts mines that go off on the player, not damage dealt, so it rises here
        // although health and poison stay unchanged.
        Assert.Equal(1, boss.mineHits);
        Assert.Equal(before, Health);
        Assert.False(p.poisonPlayer);
        Assert.Empty(Errors);
    }

    [Theory]
    // the player's x from the boss's (design units) → damage at 1 s
    [InlineData(-150f, 100)]
    [InlineData(-250f, 0)]
    public void One_second_into_the_sweeping_beam_a_player_right_of_x_minus_200_takes_100(float dx, int damage)
    {
        var boss = NewBoss();
        boss.createEntry = false;
        boss.meowthenaShield!.canAttack = false;
        boss._currentAttackPhase = Meowthena.ATTACK_PHASES.PHASE2;
        Gm.player!.canHit = true;
        var b = boss.Transform.Position;
        // The edge lies 200 design units left of the boss, so -150 is struck and -250 is missed.
        PutPlayer(new Vector2(b.X + D(dx), b.Y - 3f));
        var before = Health;
        boss.SweepingBeam();
        Seconds(0.9f);
        Assert.Equal(0, before - Health, 3);
        Seconds(0.2f);
        Assert.Equal(damage, before - Health, 1);
        // A further 3 s shows that the beam takes its 100 once and does not repeat it while the
        // player stays there.
        Seconds(3f);
        Assert.Equal(damage, before - Health, 1);
    }

    [Fact]
    public void A_mine_event_has_at_most_four_points_on_the_player_or_1500_left_and_below()
    {
        var boss = NewBoss();
        Globals.ResetBoundary();
        // The vertical bounds are set far apart so that a point 1500 design units below the player
        // still lies between them.
        Globals.UPPERBOUNDARY = 100f;
        Globals.LOWERBOUNDARY = -100f;
        PutPlayer(new Vector2(3f, 6f));
        var seen = new HashSet<Vector2>();
        for (var n = 0; n < 12; n++)
        {
            boss.ElectricMines();
            Assert.Equal(Meowthena.MINES, boss.lastMinePoints.Count);
            // Each point pairs one of two x values with one of two y values, so there are four
            // possible places and several mines may share one. The twelve events together must
            // show all four.
            Assert.True(boss.lastMinePoints.Distinct().Count() <= 4);
            seen.UnionWith(boss.lastMinePoints);
        }
        Assert.All(seen, q =>
        {
            Assert.Contains(q.X, new[] { 3f, 3f - D(1500f) });
            Assert.Contains(q.Y, new[] { 6f, 6f - D(1500f) });
        });
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void The_star_uses_the_beam_parts_there_are_with_one_line_and_an_empty_pool_skips_balls_and_orbs()
    {
        var boss = NewBoss();
        // With only five parts left the star is generated twice, so the single log line shows that
        // the shortage is reported once and not for each star.
        boss.thunderAttack = boss.thunderAttack.Take(5).ToArray();
        boss._currentAttackPhase = Meowthena.ATTACK_PHASES.PHASE3;
        boss.GenerateMultipleLightning();
        boss.GenerateMultipleLightning();
        Assert.Single(Logs, l => l.Text.Contains("beam parts"));
        Assert.Equal(2, boss.lightningStars);
        foreach (var b in Shared.enemyBulletPool) b.isInUse = true;
        var flying = Shared.enemyBulletInUse.Count;
        boss.GenerateBall();
        boss.GenerateElectricBall(0f);
        Assert.Empty(boss.electricBallArray);
        Assert.Equal(flying, Shared.enemyBulletInUse.Count);
        var routine = boss.MoveElectricBallsToPlayer();
        // With no electric balls the routine ends on its first step, without waiting a frame.
        Assert.False(routine.MoveNext());
        Assert.Empty(Errors);
    }
}
