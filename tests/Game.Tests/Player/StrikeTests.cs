using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// The collision pass's screen-wide strikes on the battle scene: a pending damage to every enemy (at once, or 0.75 s
/// later when asked for after the strike step), its removal of the enemy missiles, the skill's full-screen strike
/// by brush row type, and the clearing of enemy shots with a spent missile at the head of the list.
/// </summary>
[Collection("Game")]
public sealed class StrikeTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    [Theory]
    [InlineData(5f, 0.0)]
    [InlineData(5.5f, 5.5)]
    [InlineData(50f, 50.0)]
    public void A_pending_damage_above_5_strikes_every_enemy_in_the_same_frame_and_is_taken_back(float damage, double dealt)
    {
        var a = Spawn(40f, 4f);
        var b = Spawn(-40f, 8f);
        Globals.allDamage = damage;
        Frames();
        Assert.Equal((100 - dealt, 100 - dealt), (a.stats.health, b.stats.health));
        Assert.Equal(dealt > 0 ? 0f : damage, Globals.allDamage);
        // Nothing follows: the late strike 0.75 s on carries the 0 pending then.
        Seconds(1f);
        Assert.Equal((100 - dealt, 100 - dealt), (a.stats.health, b.stats.health));
    }

    [Fact]
    public void A_strike_removes_each_destructible_missile_a_fifth_of_a_second_later_and_sweeps_again_after_three_quarters()
    {
        var first = Missile(new Vector3(30f, 0f, 0f));
        var sturdy = Missile(new Vector3(34f, 0f, 0f));
        sturdy.isDestructable = false;
        var ended = 0;
        first.endFunc = () => ended++;
        Globals.allDamage = 50f;
        Frames();
        Assert.Contains(first, Shared.enemyMissilesInUse);
        Seconds(0.2f);
        Frames();
        Assert.DoesNotContain(first, Shared.enemyMissilesInUse);
        Assert.True(ended >= 1);
        // A missile that comes after the strike is taken by the sweep 0.75 s after it.
        var late = Missile(new Vector3(38f, 0f, 0f));
        Seconds(0.4f);
        Assert.Contains(late, Shared.enemyMissilesInUse);
        Seconds(0.4f);
        Assert.DoesNotContain(late, Shared.enemyMissilesInUse);
        Assert.Contains(sturdy, Shared.enemyMissilesInUse);
    }

    [Fact]
    public void A_strike_asked_for_after_the_strike_step_comes_three_quarters_of_a_second_later_without_an_immediate_one()
    {
        var e = Spawn(40f, 4f, health: 6000);
        // A companion's volley in the target step (after the strike step) asks for the strike, as a kill there would.
        var (_, gun) = Companion(40f, 6f);
        var asked = false;
        gun.onPress = () =>
        {
            if (asked) return;
            asked = true;
            Globals.allDamage = 7000f;
        };
        Seconds(0.5f);
        Assert.True(asked);
        Assert.Equal(0f, Globals.allDamage);
        Assert.Equal(6000, e.stats.health, 6);
        Seconds(0.75f);
        Assert.True(e.isDestroyed);
    }

    [Fact]
    public void The_skill_strike_kills_row_type_0_outright_and_takes_2_percent_from_the_others_then_clears_the_shots()
    {
        var outright = Spawn(40f, 4f, health: 1000);
        outright.monsterData = new BattleBrushEnemy.Types.Item { Type = 0 };
        var boss = Spawn(44f, 4f, health: 1000);
        boss.monsterData = new BattleBrushEnemy.Types.Item { Type = 3 };
        var rowless = Spawn(48f, 4f, health: 500);
        rowless.monsterData = null;
        var missile = Missile(new Vector3(30f, 0f, 0f));
        var shot = EnemyBullet(new Vector3(30f, 8f, 0f));
        var kills = Gm.killsThisRun;
        Globals.skillallDamage = true;
        Frames();
        Assert.False(Globals.skillallDamage);
        Assert.True(outright.isDestroyed);
        Assert.Equal(1000, outright.stats.health, 6);
        Assert.Equal(kills + 1, Gm.killsThisRun);
        Assert.Equal((980.0, 490.0), (boss.stats.health, rowless.stats.health));
        Assert.DoesNotContain(missile, Shared.enemyMissilesInUse);
        Assert.DoesNotContain(shot, Shared.enemyBulletInUse);
    }

    [Fact]
    public void Clearing_the_shots_passes_over_a_spent_missile_at_the_head_and_clears_the_rest_three_quarters_of_a_second_later()
    {
        var spent = Missile(new Vector3(30f, 0f, 0f));
        spent.hasHit = true;
        var behind = Missile(new Vector3(34f, 0f, 0f));
        var shots = new[] { EnemyBullet(new Vector3(30f, 8f, 0f)), EnemyBullet(new Vector3(32f, 8f, 0f)) };
        Globals.isClearAllButtle = true;
        Frames();
        Assert.False(Globals.isClearAllButtle);
        Seconds(0.6f);
        Assert.Contains(behind, Shared.enemyMissilesInUse);
        Seconds(0.2f);
        Assert.DoesNotContain(behind, Shared.enemyMissilesInUse);
        Assert.All(shots, s => Assert.DoesNotContain(s, Shared.enemyBulletInUse));
        // The spent one is left to its own removal.
        Assert.Contains(spent, Shared.enemyMissilesInUse);
    }
}
