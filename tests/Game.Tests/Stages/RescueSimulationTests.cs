/*
 * Plays the sidekick, civilian and zapper rescues in their own stages and checks positions,
 * timers, collisions and the win. Tests hold the player at a chosen point for a time and then read
 * the timer, the animations and the mission state. A timer fills while the player is in reach, and
 * the sidekick cage's timer drains when the player is away. The zapper's cage has no such wait: it
 * opens when its generator is destroyed.
 */
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Stages;

/// <summary>
/// The rescue missions of the test bed played through the outer game: the caged rocket sidekick with its guards,
/// the three civilians and the caged zapper behind its generator and laser boundaries.
/// </summary>
[Collection("Game")]
public sealed class RescueSimulationTests(BuiltTables content) : RescueTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// A point far from the sidekick's cage, used to let its timer drain.
    /// </summary>
    private static readonly Vector2 Away = new(0f, 4f);

    /// <summary>
    /// The tests measure reach from the sprite's position, not from that of the cage's own
    /// transform.
    /// </summary>
    private static Vector2 CagePoint(CagedSideKick cage) => Xy(cage.enemySprite!.Transform.Position);

    [Fact]
    public void The_cage_stands_guarded_its_timer_drains_from_half_in_about_7_1_s_and_a_full_timer_rescues_in_that_frame()
    {
        Held(SideKickStage);
        var cage = Find<CagedSideKick>();
        Assert.Equal(Globals.MissionTypeSaveSideKick, Mm.missionType);
        Assert.Equal(new Vector2(W(5900f), Globals.LOWERBOUNDARY - 0.5f), Xy(cage.Transform.Position));
        Assert.Contains(cage, Shared.enemyList);
        foreach (var t in new[] { cage.turretLeft!, cage.turretRight! })
        {
            Assert.True(t.initialized);
            Assert.Null(t.Transform.Parent);
        }
        var sidekick = cage.sideKickSprite!;
        Assert.Same(cage.Transform, sidekick.Transform.Parent);
        Assert.False(sidekick.Enabled);
        Assert.Equal("menuIdle", sidekick.SideKickSkeleton!.GetCurrent(0)!.Animation.Name);

        // Draining 0.5 in about 7.1 s is roughly 0.07 a second, so about 0.007 is left after 7.0
        // s. Another 0.2 s would overshoot, and the timer must stop at exactly 0.
        cage.timer!.FillAmount = 0.5f;
        HoldAt(Away, 7.0f);
        Assert.InRange(cage.timer.FillAmount, 0.001f, 0.02f);
        HoldAt(Away, 0.2f);
        Assert.Equal(0f, cage.timer.FillAmount);
        // An empty timer does not win the mission, and the cage goes on waiting.
        Assert.False(Globals.isMissionComplete);

        // Left in its cage for a while, the sidekick stays there.
        HoldAt(Away, 12f);
        Assert.Same(cage.Transform, sidekick.Transform.Parent);
        Assert.Equal(CagedSideKick.SidekickPlace, sidekick.Transform.LocalPosition);

        // The player is still away, so it is the full timer alone that triggers the rescue, within
        // a single frame of 1/30 s.
        cage.timer.FillAmount = 1f;
        HoldAt(Away, 1f / 30f);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.False(cage.timer.GameObject.ActiveSelf);
        Assert.Null(sidekick.Transform.Parent);
        Assert.True(cage.powerUpEffect!.ActiveSelf);
        Assert.Equal("select", sidekick.SideKickSkeleton.GetCurrent(0)!.Animation.Name);
        Assert.Single(Shared.sidekicksList, s => s == sidekick);
        Assert.False(cage.scheduleUpdate);
        // The sidekick is freed at once but becomes active only after a short delay; the effect is
        // switched off later still.
        HoldAt(Away, 0.7f);
        Assert.True(sidekick.Enabled);
        Assert.True(sidekick.scheduleUpdate);
        HoldAt(Away, 1f);
        Assert.False(cage.powerUpEffect.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Hovering_at_the_cage_fills_its_timer_and_the_rescue_wins_the_battle()
    {
        Held(SideKickStage);
        var cage = Find<CagedSideKick>();
        // Just inside the reach (4.39 world units), above the cage.
        var near = CagePoint(cage) + new Vector2(0f, 4.2f);
        HoldAt(near, 1f);
        Assert.InRange(cage.timer!.FillAmount, 0.17f, 0.19f);
        // At about 0.18 a second the timer needs some 5.6 s to fill, so 6.5 s in all is enough
        // even at the low end of the range above.
        HoldAt(near, 5.5f);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.Equal(1, Mm.totalPoints);
        // Leaves time for the end of the battle to reach the Lua layer after the win.
        Seconds(10f);
        Assert.Contains("CloseSillView", LuaCalls);
    }

    [Fact]
    public void A_shot_4_world_units_from_the_cage_is_taken_and_harms_nothing_one_at_4_5_passes()
    {
        Held(SideKickStage);
        // Keeps the player out of reach, so the timer cannot complete the mission while the
        // bullets are tested.
        Gm.player!.Transform.Position = new Vector3(-100f, 5f, 0f);
        var cage = Find<CagedSideKick>();
        var at = CagePoint(cage);
        Assert.True(cage.CheckCollision(at + new Vector2(4f, 0f)));
        Assert.False(cage.CheckCollision(at + new Vector2(4.5f, 0f)));
        // The damage of 1e9 would destroy anything that takes damage, so a cage that survives
        // shows the bullet was absorbed without effect.
        var taken = PlayerBulletAt(at + new Vector2(0f, 4f), 1e9);
        var passing = PlayerBulletAt(at + new Vector2(0f, 4.5f), 1e9);
        Frames(2);
        Assert.True(taken.hasHit);
        Assert.False(passing.hasHit);
        Assert.False(cage.isDestroyed);
        Assert.True(IsAlive(cage));
        Assert.False(Globals.isMissionComplete);
    }

    [Fact]
    public void Three_civilians_stand_at_5500_7500_and_9500_and_each_rescue_is_a_point_until_the_third_wins()
    {
        Held(CivilianStage);
        var people = EngineObject.FindObjectsOfType<Civilian>().OrderBy(c => c.Transform.Position.X).ToList();
        Assert.Equal(new[] { W(5500f), W(7500f), W(9500f) }, people.Select(c => c.Transform.Position.X));
        Assert.All(people, c => Assert.Equal(Globals.LOWERBOUNDARY, c.Transform.Position.Y));
        Assert.All(people, c => Assert.Equal(Civilian.TimerColor, c.timerImage!.Color));
        Assert.Equal(3, Mm.placementCounter);
        Frames();
        var first = people[0];
        var centre = Xy(first.bounds.Center);
        Assert.True(first.CheckCollision(centre));
        // A civilian collides like an enemy but refuses the damage, whatever its size.
        Assert.False(first.TakeHit(1e9));
        // Beside the outline but within the player's radius of it, the timer fills; farther off it does not.
        HoldAt(centre + new Vector2(first.bounds.Extents.X + 2.5f, 0f), 1f);
        Assert.Equal(0f, first.timerImage!.FillAmount);
        HoldAt(centre + new Vector2(first.bounds.Extents.X + 1f, 0f), 2f);
        Assert.InRange(first.timerImage.FillAmount, 0.45f, 0.55f);
        for (var i = 0; i < 3; i++)
        {
            var c = people[i];
            // Slightly more than the 4 s a timer needs from empty; the first civilian starts half
            // filled and finishes sooner.
            HoldAt(Xy(c.bounds.Center), 4.2f);
            Assert.True(c.isComplete);
            Assert.Equal(Civilian.RescuedAnimation, c.enemySprite!.GetCurrent(0)!.Animation.Name);
            Assert.Equal(i + 1, Mm.totalPoints);
            Assert.Equal(i == 2, Globals.isMissionComplete);
        }
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Easy gives 0.3 times and Hard 1.5 times the Medium health of 25000.
    /// </summary>
    [Theory]
    [InlineData(GamePlayMode.Easy, 7500.0)]
    [InlineData(GamePlayMode.Medium, 25000.0)]
    [InlineData(GamePlayMode.Hard, 37500.0)]
    public void The_zapper_s_generator_has_its_mode_s_health(GamePlayMode mode, double health)
    {
        GoToBattleBehindOverlay(ZapperStage, mode: mode);
        LeaveOverlay();
        var cage = Find<CagedZapper>();
        Assert.Equal(health, cage.generator!.stats.maxHealth.Value, 3);
        Assert.Equal(cage.generator.stats.maxHealth.Value, cage.generator.stats.health);
        Assert.Null(cage.generator.Transform.Parent);
    }

    [Fact]
    public void The_zapper_rescue_raises_its_guards_at_the_trigger_and_the_generator_s_end_opens_the_cage_and_stops_the_lasers()
    {
        Held(ZapperStage);
        var cage = Find<CagedZapper>();
        Assert.Equal(CagedZapper.CageStates.Shielded, cage.currentState);
        Assert.Equal(new Vector2(W(4000f), -0.5f), Xy(cage.Transform.Position));
        Assert.Equal("locked", cage.sideKick!.SideKickSkeleton!.GetCurrent(0)!.Animation.Name);
        var boundaries = EngineObject.FindObjectsOfType<LaserBoundary>();
        Assert.Equal(new[] { W(2500f), W(5500f) }, boundaries.Select(b => b.Transform.Position.X).OrderBy(x => x));
        // The search includes inactive objects, since the guards sleep until the trigger fires.
        var turrets = EngineObject.FindObjectsOfType<FlyingTurret>(true);
        Assert.All(turrets, t => Assert.False(t.GameObject.ActiveSelf));
        var trigger = Find<LocationEvent>();
        Assert.Same(Mm.Transform, trigger.Transform.Parent);
        Assert.Equal(W(1000f), trigger.DistanceToActivate);

        // Moves the player into the trigger's reach, which must wake the guards, start both
        // boundaries and set the zoom.
        HoldAt(new Vector2(W(4000f), W(500f)), 2f);
        Assert.All(turrets, t => Assert.True(t.GameObject.ActiveSelf));
        Assert.All(boundaries, b => Assert.True(b.scheduleUpdate));
        Assert.Equal(W(1000f), Globals.zoomValueWhileGame);

        // The generator goes through the same kill step as a destroyed enemy, and the cage has two
        // frames to notice.
        Gm.physicsManager!.DestroyEnemy(cage.generator!);
        Frames(2);
        Assert.Equal(CagedZapper.CageStates.Unshielded, cage.currentState);
        Assert.Contains(Logs, l => l.Text == "Mission Complete");
        Assert.All(boundaries, b => Assert.False(b.scheduleUpdate));
        Assert.Null(cage.sideKick.Transform.Parent);
        Assert.Equal("end", cage.cage!.GetCurrent(0)!.Animation.Name);
        // Standing in a boundary's beam no longer hurts.
        var health = Gm.player!.Stats.health;
        // Three units above the boundary's origin is in the path of its beam, so unchanged health
        // after a second shows that the laser is off.
        HoldAt(Xy(boundaries[0].Transform.Position) + new Vector2(0f, 3f), 1f);
        Assert.Equal(health, Gm.player.Stats.health);
        // Together with the second spent in the beam, this outlasts the delay before the freed
        // sidekick becomes active.
        Seconds(0.7f);
        Assert.True(cage.sideKick.Enabled);
        Assert.True(cage.sideKick.scheduleUpdate);
    }
}
