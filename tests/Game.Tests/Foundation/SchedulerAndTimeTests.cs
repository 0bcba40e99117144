/*
 * Checks the Scheduler's named actions and the TimeManager's control of the global time scale.
 * Both work on static state, as does Globals.game_speed, so everything is reset before and after
 * each test.
 */
using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class SchedulerAndTimeTests : IDisposable
{
    public SchedulerAndTimeTests() => FoundationReset.All();

    public void Dispose() => FoundationReset.All();

    [Fact]
    public void UnSchedule_removes_every_entry_of_the_name_and_keeps_the_order()
    {
        var calls = new List<string>();
        Scheduler.CallScheduledActions();
        Scheduler.Schedule("a", () => calls.Add("a1"));
        Scheduler.Schedule("b", () => calls.Add("b"));
        Scheduler.Schedule("a", () => calls.Add("a2"));
        Scheduler.Schedule("c", () => calls.Add("c"));
        // "A" matches nothing because names are compared with regard to case. "a" then removes
        // both of its entries, although "b" stands between them.
        Scheduler.UnSchedule("A");
        Scheduler.UnSchedule("a");

        Scheduler.CallScheduledActions();

        Assert.Equal(new[] { "b", "c" }, calls);
    }

    [Fact]
    public void Changing_the_list_from_one_of_its_actions_stops_the_walk_with_an_error()
    {
        // Scheduling from inside an action alters the list being walked, and the resulting
        // exception reaches the caller.
        Scheduler.Schedule("grow", () => Scheduler.Schedule("more", () => { }));
        Scheduler.Schedule("second", () => { });
        Assert.Throws<InvalidOperationException>(Scheduler.CallScheduledActions);
    }

    /// <summary>
    /// Requests of 1 or more become the speed setting of 1.5, so 7 gives 1.5 too. Smaller ones pass
    /// unchanged, even 0.99, and negative ones become 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.5f)]
    [InlineData(7f, 1.5f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.99f, 0.99f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0f)]
    public void SetTimescale_clamps_and_maps_one_to_the_speed_setting(float requested, float expected)
    {
        Globals.game_speed = 1.5f;
        var tm = new GameObject("battle").AddComponent<TimeManager>();
        tm.SetTimescale(requested);
        Assert.Equal(expected, Time.TimeScale);
        Assert.Equal(expected, tm.TimeScale());
    }

    [Fact]
    public void ResetTimescale_restores_the_speed_setting()
    {
        Globals.game_speed = 2f;
        var tm = new GameObject("battle").AddComponent<TimeManager>();
        tm.SetTimescale(0.1f);
        tm.ResetTimescale();
        Assert.Equal(2f, Time.TimeScale);
    }
}
