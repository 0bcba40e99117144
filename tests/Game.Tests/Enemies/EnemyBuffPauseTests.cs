using Engine;
using Game.Enemies;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// An enemy with no timed buff leaves the after-frame walk until one starts. It is compared, frame by frame, with a
/// twin that keeps its after-frame step, while both are slowed and set burning; a kind with an after-frame step of
/// its own keeps it.
/// </summary>
[Collection("Game")]
public sealed class EnemyBuffPauseTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    // A kind whose after-frame step does more than the buffs'.
    private sealed class CountingEnemy : Enemy
    {
        public int lateSteps;

        protected override void LateUpdate()
        {
            base.LateUpdate();
            lateSteps++;
        }
    }

    // Frame:buff pairs; the last row burns both to death.
    [Theory]
    [InlineData(2000, "2:2001,20:2002,40:2001,41:2001,90:2601")]
    [InlineData(2000, "0:2602,70:2601,71:2601,100:2602,101:2002")]
    [InlineData(50, "5:2601,12:2002")]
    public void An_enemy_out_of_the_after_frame_walk_keeps_its_buffs_as_one_that_keeps_its_step(double health, string script)
    {
        var pair = new[] { Spawn(60f, 1f, health: health), Spawn(62f, 1f, health: health) };
        pair[1].keepsLateStep = true;
        var changes = script.Split(',').Select(s => s.Split(':')).ToDictionary(p => int.Parse(p[0]), p => int.Parse(p[1]));
        var pausedFrames = 0;
        for (var frame = 0; frame < 150; frame++)
        {
            if (changes.TryGetValue(frame, out var buff))
                foreach (var e in pair) e.ApplyBuff(buff);
            Frames();
            Assert.Equal(Look(pair[1]), Look(pair[0]));
            if (pair[0] != null && Runtime.LateUpdatesPaused(pair[0])) pausedFrames++;
        }
        Assert.InRange(pausedFrames, 1, 149);
    }

    [Fact]
    public void A_kind_with_an_after_frame_step_of_its_own_keeps_it_every_frame()
    {
        var e = new GameObject("counting").AddComponent<CountingEnemy>();
        Frames(10);
        Assert.Equal(10, e.lateSteps);
        Assert.False(Runtime.LateUpdatesPaused(e));
    }

    // What the buffs change: speed, health, the timers, the flame and the body's tint; "gone" once removed.
    private static string Look(Enemy e)
    {
        if (e == null) return "gone";
        var timers = e._buffTime is null ? "" : string.Join(" ", e._buffTime.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value:R}"));
        return $"speed {e.stats.speed:R}, health {e.stats.health:R}, destroyed {e.isDestroyed}, timers [{timers}], flame {e._flameObject?.ActiveSelf}, tint {BodyColor(e)}";
    }
}
