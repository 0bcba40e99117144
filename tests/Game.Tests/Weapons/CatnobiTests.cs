/*
 * Exercises a sidekick that catches enemy bullets near the player and fires an answer for each.
 * Tests build it with Catcher, place bullets by their offset from the player with FromPlayer, and
 * run frames so that its search can act. A catch shows in the shared lists: the enemy bullet
 * leaves one and a new player bullet joins the other. Timing is counted in frames, 30 of them to
 * the second.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>The bullet catcher on the battle scene, with enemy bullets put near the player.</summary>
[Collection("Game")]
public sealed class CatnobiTests(BuiltTables content) : SidekickTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Sets the damage to 45, a value the answer can be recognised by. Without StartSidekick the
    /// catcher still searches, but stops by itself after a while.
    /// </summary>
    private static CatnobiSidekick Catcher(bool started = true)
    {
        var c = Make<CatnobiSidekick>(SidekickType.Katlando, s => s.damage = 45);
        if (started) c.StartSidekick();
        return c;
    }

    private static Vector3 FromPlayer(float dx, float dy) => PlayerAt + new Vector3(dx, dy, 0f);

    [Fact]
    public void The_first_enemy_bullet_within_304_design_units_of_the_player_is_caught_and_answered_back_along_its_line()
    {
        var c = Catcher();
        // At 103.632965 design units to a world unit, 304 is about 2.933, so 3.0 lies just outside
        // the range and 2.9 just inside.
        var outside = EnemyBullet(FromPlayer(3.0f, 0f));
        // An enemy bullet flying along its up direction, toward the player from the right: rotation 180 − 90.
        var near = EnemyBullet(FromPlayer(2.9f, 0f), 12, 90f);
        // A copy of the list, so that NewBullets can tell the answers from bullets already in
        // flight.
        var before = Shared.playerBulletInUse.ToList();
        Frames();

        // The catcher jumped onto the caught bullet, which is out of play; the other one flies on.
        Assert.DoesNotContain(near, Shared.enemyBulletInUse);
        Assert.Contains(outside, Shared.enemyBulletInUse);
        Near(Flat(FromPlayer(2.9f, 0f)), Flat(c.Transform.Position), 1e-3f);
        Assert.Equal("attack1", Playing(c));
        Assert.True(c.trail!.Emitting);
        var answer = Assert.Single(NewBullets(before));
        Assert.Equal((45d, Bullet.BulletType.FrontMachineGun), (answer.getDamage(), answer.Type));
        var from = answer.Transform.Position;
        Frames(30);
        // Back to the right, the way the bullet came, at 625 design units a second.
        Near(new Vector3(625f / 103.632965f, 0f, 0f), answer.Transform.Position - from, 1e-3f);
        Assert.False(c.trail.Emitting);
        Assert.Empty(Errors);
    }

    [Fact]
    public void It_catches_at_most_one_bullet_a_tenth_of_a_second_and_outside_missions_answers_with_twice_the_damage()
    {
        var c = Catcher();
        // With no mission running, the answer is 24 and the catcher's own 45 plays no part.
        GameData.instance!.fileHandler!.currentMission = 0;
        var first = EnemyBullet(FromPlayer(1f, 0f));
        var second = EnemyBullet(FromPlayer(-1f, 0f));
        var before = Shared.playerBulletInUse.ToList();
        Frames();
        Assert.Equal([24d], NewBullets(before).Select(b => b.getDamage()));
        Assert.True(c.waitCheckBetweenAttack);
        // Two frames are about 0.067 s, still within the wait of 0.1 s; the three after them bring
        // it to about 0.167 s, enough for the second catch.
        Frames(2);
        Assert.Contains(second, Shared.enemyBulletInUse);
        Assert.Single(NewBullets(before));
        Frames(3);
        Assert.Equal(2, NewBullets(before).Count);
        Assert.DoesNotContain(second, Shared.enemyBulletInUse);
        Assert.DoesNotContain(first, Shared.enemyBulletInUse);
    }

    [Fact]
    public void Eight_catches_play_the_cycle_twice_the_ninth_plays_attack2_and_a_lull_starts_it_again()
    {
        var c = Catcher();
        var played = new List<string?>();
        for (var i = 0; i < 9; i++)
        {
            EnemyBullet(FromPlayer(1f, 1f));
            Frames();
            played.Add(Playing(c));
            // Long enough for the wait between catches and the attack animation to end, yet far
            // too short to count as a lull.
            Seconds(0.15f);
            Assert.Equal(Sidekick.IdleAnimationName, Playing(c));
        }
        Assert.Equal(["attack1", "attack2", "attack3", "attack4", "attack1", "attack2", "attack3", "attack4", "attack2"], played);
        Assert.Equal(CatnobiState.Attack2, c.currentState);

        // More than 60 searches since the count was last cleared, then one that finds nothing: back to the start.
        Frames(62);
        Assert.Equal(CatnobiState.Idle, c.currentState);
        EnemyBullet(FromPlayer(1f, 1f));
        Frames();
        Assert.Equal("attack1", Playing(c));
    }

    [Fact]
    public void An_unstarted_catcher_stops_2_4_s_after_it_was_set_up_and_a_started_one_keeps_catching()
    {
        var powerUp = Catcher(started: false);
        var mission = Catcher(started: false);
        // Starts one catcher at 2 s, before the limit of 2.4 s, and checks both at 2.5 s, after
        // it.
        Seconds(2f);
        mission.StartSidekick();
        Seconds(0.5f);
        Assert.False(powerUp.scheduleMyUpdate);
        Assert.True(mission.scheduleMyUpdate);
        var bullet = EnemyBullet(FromPlayer(0.5f, 0f));
        Frames();
        Assert.DoesNotContain(bullet, Shared.enemyBulletInUse);
        Assert.Equal("attack1", Playing(mission));
        // The stopped catcher stays in its menu pose with a bullet in range, so the catch was the
        // started one's.
        Assert.Equal(Sidekick.MenuIdleAnimation, Playing(powerUp));
        Assert.Empty(Errors);
    }
}
