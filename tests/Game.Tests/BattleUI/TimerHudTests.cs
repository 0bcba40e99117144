/*
 * Runs the battle scene's mission timer through stepped time and checks its value, its points, its
 * end events and when it hides. Each test loads battle 1, gives the timer a start value, starts it
 * and then steps frames or seconds. The first tick falls in the first frame after the start, and
 * the next ones follow a second apart.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Player;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Hud;

/// <summary>The mission timer on the battle scene: its tick, its points, its end step and its starts.</summary>
[Collection("Game")]
public sealed class TimerHudTests(BuiltTables content) : HudBattleTestBase(content), IClassFixture<BuiltTables>
{
    private static TimerHUD Timer => Gm.timerHUD!;

    /// <summary>
    /// Hands back counters, not numbers: the tests take them before the timer starts and call them
    /// later to read how often each end event came.
    /// </summary>
    private (Func<int> Lasers, Func<int> Generators) Ends() => (Count(TimerHUD.DeactiveLaserEvent), Count(TimerHUD.GeneratorDestroyedEvent));

    [Fact]
    public void Created_with_3_it_shows_2_1_0_a_second_apart_earns_three_points_ends_once_and_hides_3_s_later()
    {
        GoToBattle(1);
        var (lasers, generators) = Ends();
        var mission = Gm.missionManager!;
        // Each tick earns one point, so the goal is met only on the third; at two points the
        // mission is still open.
        mission.totalPointsRequired = 3;
        Timer.CreateWithTime(3);
        Assert.True(Timer.GameObject.ActiveSelf);
        Assert.False(Timer.gameLabel!.GameObject.ActiveSelf);
        Timer.StartTimer();
        Frames(1);
        Assert.Equal("2", Timer.gameLabel.Content);
        Assert.True(Timer.gameLabel.GameObject.ActiveSelf);
        // 0.9 s and then 0.2 s put the second tick, due one second after the first, between the
        // two checks.
        Seconds(0.9f);
        Assert.Equal("2", Timer.gameLabel.Content);
        Seconds(0.2f);
        Assert.Equal("1", Timer.gameLabel.Content);
        Assert.Equal(2, mission.totalPoints);
        Assert.False(Globals.isMissionComplete);
        Assert.Equal(0, lasers());
        Seconds(1f);
        Assert.Equal("0", Timer.gameLabel.Content);
        Assert.Equal(3, mission.totalPoints);
        Assert.Equal((1, 1), (lasers(), generators()));
        Assert.True(Globals.isMissionComplete);

        // The end step came about 0.1 s earlier, so 2.8 s stays just short of the 3 s wait and 0.3
        // s more passes it.
        Seconds(2.8f);
        Assert.True(Timer.GameObject.ActiveSelf);
        Seconds(0.3f);
        Assert.False(Timer.GameObject.ActiveSelf);
        Assert.Equal((1, 1), (lasers(), generators()));
        Assert.Equal(0, Timer.time);
    }

    [Fact]
    public void While_the_player_is_not_flying_the_value_stays_and_a_second_start_replaces_the_loop()
    {
        GoToBattle(1);
        Timer.CreateWithTime(10);
        Timer.StartTimer();
        Frames(1);
        Assert.Equal(9, Timer.time);
        Gm.player!.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEAD;
        Seconds(3f);
        Assert.Equal(9, Timer.time);
        Gm.player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_FLYING;

        // Started again, one loop ticks: one second a second.
        Timer.StartTimer();
        Timer.StartTimer();
        Frames(1);
        Assert.Equal(8, Timer.time);
        Seconds(2.05f);
        Assert.Equal(6, Timer.time);
        // Four ticks, from 10 down to 6, give four points; the pause and the restarts add none.
        Assert.Equal(4, Gm.missionManager!.totalPoints);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_timer_started_at_zero_or_below_ends_once_at_its_first_tick(int start)
    {
        GoToBattle(1);
        var (lasers, generators) = Ends();
        Timer.CreateWithTime(start);
        Timer.StartTimer();
        Seconds(3f);
        Assert.Equal(start, Timer.time);
        Assert.Equal((1, 1), (lasers(), generators()));
        Assert.True(Globals.isMissionComplete);
        Seconds(0.2f);
        Assert.False(Timer.GameObject.ActiveSelf);
    }

    [Fact]
    public void Counting_up_earns_nothing_and_never_ends()
    {
        GoToBattle(1);
        var (lasers, _) = Ends();
        Timer.CreateWithTime(0);
        Timer.StartWithForwardTimer();
        Seconds(2.05f);
        // Ticks at about 0, 1 and 2 s make 3 within 2.05 s.
        Assert.Equal(3, Timer.time);
        Assert.Equal("3", Timer.gameLabel!.Content);
        Assert.Equal(0, lasers());
        Assert.Equal(0, Gm.missionManager!.totalPoints);
    }
}
