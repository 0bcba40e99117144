using Engine;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The slow motion of a boss's entry ends, and it lasts its time in real seconds.</summary>
[Collection("Game")]
public sealed class BossTimeScaleTests(BuiltTables content) : PhaseBossBattleBase(content), IClassFixture<BuiltTables>
{
    // Frames (1/30 s of real time each) from the first slowed frame until the speed is back; -1 when it never is.
    private static int SlowFrames(Func<bool> started, int waitFrames, int limit)
    {
        for (var i = 0; i < waitFrames && !started(); i++)
        {
            Gm.player!.canHit = false;
            Frames();
        }
        Assert.True(started(), "the slow motion never began");
        for (var i = 0; i < limit; i++)
        {
            Gm.player!.canHit = false;
            if (Time.TimeScale >= 1f) return i;
            Frames();
        }
        return -1;
    }

    [Fact]
    public void The_lightning_goddess_brush_slows_the_game_for_its_zoom_and_the_speed_comes_back()
    {
        GoToBattle(MeowthenaBossTests.Stage);
        LeaveOverlay();
        var frames = SlowFrames(() => Time.TimeScale < 0.5f, 30 * 5, 30 * 20);
        Assert.InRange(frames, 1, (int)(30 * 1.1f) + 3);
        Assert.NotNull(Shared.enemyList.OfType<Meowthena>().FirstOrDefault());
        Seconds(3f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(" timeScale=1", RunSummary.Line(1, 0), StringComparison.Ordinal);
    }

    [Fact]
    public void The_dragon_fights_time_dip_lasts_its_1_1_seconds_in_real_time()
    {
        GoToBattle(6001);
        LeaveOverlay();
        var frames = SlowFrames(() => Time.TimeScale < 0.5f, 30 * 10, 30 * 20);
        Assert.InRange(frames, 1, (int)(30 * DragonManager.TIME_RESTORE_DELAY) + 3);
    }
}
