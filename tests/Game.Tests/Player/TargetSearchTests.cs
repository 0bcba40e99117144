using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// The collision pass's target search and automatic fire on the battle scene: the attack range with its upgrade,
/// the first enemy in list order as the target, the fire timers of 0.4 s and 0.2 s in berserk mode, the stop in the
/// frame the last target leaves, a paused battle, and the companions' volleys.
/// </summary>
[Collection("Game")]
public sealed class TargetSearchTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    private static PlayerController Aircraft => Gm.player!;

    [Theory]
    [InlineData(0, 0, 20f)]
    [InlineData(4, 2500, 30f)]
    public void The_attack_range_is_the_assist_radius_widened_by_the_attack_distance_upgrade(int count, int percent, float range)
    {
        Bridge.SkillAttributeCountList[PhysicsManager.AttackDistanceUpgrade] = count;
        Bridge.SkillAttributePercentList[PhysicsManager.AttackDistanceUpgrade] = percent;
        Assert.Equal(range, PhysicsManager.AttackRange(), 4);
        var outside = Spawn(range + 0.2f, 4f);
        Frames();
        Assert.Equal(Vector2.Zero, Globals.nearestAliveEnemy);
        var inside = Spawn(-range + 0.2f, 4f);
        inside.offset = new Vector2(0f, 0.5f);
        Frames();
        Assert.Equal(new Vector2(-range + 0.2f, 4.5f), Globals.nearestAliveEnemy);
        Assert.NotEqual(outside.Transform.Position.X, Globals.nearestAliveEnemy.X);
    }

    [Fact]
    public void The_target_is_the_first_enemy_of_the_list_in_range_not_the_nearest_and_is_published_from_the_second_frame()
    {
        Globals.nearestAliveEnemy = Vector2.Zero;
        var farther = Spawn(15f, 4f);
        Spawn(2f, 4f);
        Frames();
        Assert.Equal(new Vector2(15f, 4f), Globals.nearestAliveEnemy);
        Assert.Null(Globals.nearestEnemy);
        Assert.True(Pass.TenDistanceHadEnemy);
        Frames();
        Assert.Same(farther, Globals.nearestEnemy);
    }

    [Theory]
    [InlineData(false, 0.4f)]
    [InlineData(true, 0.2f)]
    public void Fire_starts_once_the_timer_of_frames_with_a_target_reaches_the_interval_and_stops_in_the_frame_the_last_target_leaves(bool berserk, float interval)
    {
        Aircraft.isBerzerkMode = berserk;
        var e = Spawn(10f, 4f);
        var frames = 0;
        while (!Aircraft.IsShooting && frames < 60)
        {
            Frames();
            frames++;
        }
        // The timer counts a thirtieth of a second a frame; the start waits for it to reach the interval.
        Assert.InRange(frames, (int)MathF.Round(interval * 30f), (int)MathF.Round(interval * 30f) + 1);
        Assert.Equal(interval, Pass.checkAutoInterval);
        Assert.Equal(0f, Pass.curAutoInterval);

        e.Transform.Position = new Vector3(60f, 4f, 0f);
        Frames();
        Assert.False(Aircraft.IsShooting);
        Assert.Null(Globals.nearestEnemy);
        // The timer, full again, starts the fire in the first frame with a target.
        Seconds(1.5f);
        Assert.False(Aircraft.IsShooting);
        Pass.curAutoInterval = 1f;
        e.Transform.Position = new Vector3(10f, 4f, 0f);
        Frames();
        Assert.True(Aircraft.IsShooting);
    }

    [Fact]
    public void A_paused_battle_changes_nothing_and_no_energy_holds_the_aircrafts_fire()
    {
        var e = Spawn(10f, 4f);
        Seconds(1f);
        Assert.True(Aircraft.IsShooting);
        var target = Globals.nearestEnemy;
        Time.TimeScale = 0f;
        e.Transform.Position = new Vector3(60f, 4f, 0f);
        Frames(5);
        Assert.True(Aircraft.IsShooting);
        Assert.Same(target, Globals.nearestEnemy);
        Time.TimeScale = 1f;
        Frames();
        Assert.False(Aircraft.IsShooting);

        Aircraft.Stats.energyRegen = 0;
        Aircraft.Stats.energy = 0;
        e.Transform.Position = new Vector3(10f, 4f, 0f);
        Seconds(1f);
        Assert.False(Aircraft.IsShooting);
    }

    [Fact]
    public void A_companion_fires_one_volley_per_interval_at_the_last_enemy_in_its_range_and_waits_without_energy()
    {
        var (cat, gun) = Companion(40f, 4f);
        var first = Spawn(38f, 4f);
        var second = Spawn(44f, 4f);
        var last = Spawn(50f, 4f);
        Spawn(70f, 4f);
        first.Name = "first";
        second.Name = "second";
        last.Name = "last";
        // Thirteen frames take the timer past 0.4 s once.
        Frames(13);
        Assert.Equal(["start first", "end last"], gun.Calls);
        Assert.False(gun.isShooting);
        Assert.Same(last.Transform, cat.shootTarget);
        Frames(14);
        Assert.Equal(4, gun.Calls.Count);

        gun.Calls.Clear();
        var timer = Pass.curABAutoInterval;
        Aircraft.Stats.energyRegen = 0;
        Aircraft.Stats.energy = 0;
        Seconds(1f);
        Assert.Empty(gun.Calls);
        Assert.Equal(timer, Pass.curABAutoInterval);
        Globals.antoShootRestoredEnergying = true;
        Aircraft.Stats.energy = 100;
        Seconds(1f);
        Assert.Empty(gun.Calls);
    }
}
