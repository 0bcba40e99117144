/*
 * Steps the engine frame by frame to check helpers that act over time: time scale changes,
 * blinking and screen shake. It also covers attributes, message publishing, animators and
 * skeletons. Frame counts assume 30 frames a second, and most samples are taken a few frames to
 * either side of the expected moment, so they tolerate a small shift. Globals, tweens and the time
 * scale are static, hence the "Game" collection and the reset around each test.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using R3;
using X;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class TimedHelperTests : IDisposable
{
    public TimedHelperTests() => FoundationReset.All();

    public void Dispose()
    {
        // One test turns this static switch on, so it is put back before anything else runs.
        Globals.screenShakeEnabled = false;
        FoundationReset.All();
    }

    /// <summary>
    /// Steps one frame after adding the component and then confirms the scheduler name, because a
    /// test looks up the pending tween by it.
    /// </summary>
    private static TimeManager StartedTimeManager()
    {
        var tm = new GameObject("battle").AddComponent<TimeManager>();
        FoundationReset.Frames(1);
        Assert.Equal("TimeManagerScheduler", tm.schedulerID);
        return tm;
    }

    [Fact]
    public void SetResetWithDelay_waits_its_reset_at_the_scale_it_set()
    {
        var tm = StartedTimeManager();
        // The 0.2 s wait takes 6 frames and the reset comes 300 frames later, near frame 306. The
        // samples at frames 8, 293 and 313 fall around those two moments.
        tm.SetResetWithDelay(0.2f, 0.1f, 1f);
        Assert.True(Tween.IsTweening("TimeManagerScheduler"));

        FoundationReset.Frames(8);
        Assert.Equal(0.1f, Time.TimeScale);

        // One second of game time at 0.1 is ten seconds, 300 frames, of real time.
        FoundationReset.Frames(285);
        Assert.Equal(0.1f, Time.TimeScale);
        FoundationReset.Frames(20);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Delayed_reset_is_held_by_a_time_scale_of_zero()
    {
        var tm = StartedTimeManager();
        // A value other than 1 shows that the reset returns to game_speed and not to a fixed
        // scale.
        Globals.game_speed = 1.5f;
        tm.SetTimescale(0f);
        tm.ResetTimescaleWithDelay(0.5f);
        FoundationReset.Frames(100);
        Assert.Equal(0f, Time.TimeScale);

        // The 100 frames at scale zero used up none of the 0.5 s. Even at half speed that needs
        // only about 30 frames, so 40 are enough.
        tm.SetTimescale(0.5f);
        FoundationReset.Frames(40);
        Assert.Equal(1.5f, Time.TimeScale);
    }

    [Fact]
    public void Delayed_set_maps_the_scale_when_its_time_comes()
    {
        var tm = StartedTimeManager();
        tm.SetTimescaleWithDelay(1f, 0.3f);
        // Changed after the call on purpose: the requested scale of 1 ends as 2, so game_speed is
        // read when the delay of 9 frames runs out, between the samples at 5 and 15.
        Globals.game_speed = 2f;
        FoundationReset.Frames(5);
        Assert.Equal(1f, Time.TimeScale);
        FoundationReset.Frames(10);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void DoBlink_hides_and_shows_and_ends_shown()
    {
        var go = new GameObject("blinker");
        // Samples at frames 3, 18 and 33 lie half a second apart and alternate, which fits one
        // hide and show per second. Three of them take about 90 frames, so the last sample at 123
        // is past the end.
        go.DoBlink(1f, 3);
        FoundationReset.Frames(3);
        Assert.False(go.ActiveSelf);
        FoundationReset.Frames(15);
        Assert.True(go.ActiveSelf);
        FoundationReset.Frames(15);
        Assert.False(go.ActiveSelf);
        FoundationReset.Frames(90);
        Assert.True(go.ActiveSelf);
        Assert.False(Tween.IsTweeningTarget(go));
    }

    [Fact]
    public void Shake_moves_only_while_switched_on_and_comes_back_to_the_plane()
    {
        var go = new GameObject("craft");
        // The z of 0.5 tells the two cases apart: a refused shake leaves it alone, a finished one
        // sets it to 0.
        go.Transform.Position = new Vector3(2f, 3f, 0.5f);

        Globals.screenShakeEnabled = false;
        Globals.ShakeScreenFunc(go, 10f, 0.1f);
        Assert.False(Tween.IsTweeningTarget(go.Transform));
        FoundationReset.Frames(10);
        Assert.Equal(new Vector3(2f, 3f, 0.5f), go.Transform.Position);

        Globals.screenShakeEnabled = true;
        Globals.ShakeScreenFunc(go, 10f, 0.1f);
        Assert.True(Tween.IsTweeningTarget(go.Transform));
        // The shake lasts 0.1 s, about 3 frames, so 10 frames see it finished.
        FoundationReset.Frames(10);
        Assert.False(Tween.IsTweeningTarget(go.Transform));
        var p = go.Transform.Position;
        Assert.Equal(2f, p.X, 4);
        Assert.Equal(3f, p.Y, 4);
        Assert.Equal(0f, p.Z);
    }

    [Fact]
    public void Attributes_start_from_their_defaults_and_notify_distinct_maximum_health()
    {
        var fresh = new Attributes();
        Assert.Equal(1.0, fresh.consumption);
        Assert.Equal(1, fresh.level);
        Assert.Equal(1f, fresh.attackDistance);
        Assert.Equal(0.0, fresh.maxHealth.Value);

        // All arguments differ, so two swapped parameters would show up in the comparisons below.
        var a = Attributes.Create(100, 80, 2f, 3, 4, 5, 6, 7f, 8f, 9f, 10);
        Assert.Equal((100.0, 80.0, 2f, 3.0, 4.0), (a.maxHealth.Value, a.health, a.speed, a.boostSpeed, a.armor));
        Assert.Equal((5.0, 6.0, 7f, 8f, 9f, 10.0), (a.bulletDamage, a.missileDamage, a.bulletSpeed, a.attackSpeed, a.turnSpeed, a.shield));
        Assert.Equal(1, a.level);

        var seen = new List<double>();
        // Subscribing delivers the current 100 at once. Setting 100 again and the second 120 are
        // dropped as repeats, which leaves two values.
        using var sub = a.maxHealth.Subscribe(seen.Add);
        a.maxHealth.Value = 100;
        a.maxHealth.Value = 120;
        a.maxHealth.Value = 120;
        Assert.Equal(new[] { 100.0, 120.0 }, seen);
    }

    /// <summary>
    /// Flag 2 is binary 10 with bit zero clear, so nothing arrives; flag 3 is binary 11 and
    /// delivers once.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    public void PublishMessage_reaches_synchronous_subscribers_only_with_bit_zero(int flag, int expected)
    {
        var row = new CatSkill.Types.Item { Type = 22 };
        var received = new List<GameEvent.SkillUp>();
        using var sub = MessageBroker.Default.Receive<GameEvent.SkillUp>().Subscribe(received.Add);

        GameEvent.Publisher.Instance.PublishMessage(new GameEvent.SkillUp { csvRow_CatSkill = row }, flag);

        Assert.Equal(expected, received.Count);
        if (expected > 0) Assert.Same(row, received[0].csvRow_CatSkill);
        Assert.Empty(GameEvent.Publisher.Instance.Disposables);
    }

    [Fact]
    public void PlayAnimator_plays_from_the_start_on_layer_zero_or_warns()
    {
        var controller = new AnimatorController("door");
        controller.AddState("Closed", 1f, loop: true);
        controller.AddState("Open", 2f);
        var go = new GameObject("door");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;

        go.PlayAnimator("Open");
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Open"));
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);

        var lines = new List<string>();
        void Capture(LogLevel level, string message, string stack)
        {
            if (level == LogLevel.Warning) lines.Add(message);
        }
        Log.MessageLogged += Capture;
        try
        {
            new GameObject("plain").PlayAnimator("Open");
        }
        finally
        {
            // The event is static, so the handler is detached even when the call throws; otherwise
            // it would stay attached during later tests.
            Log.MessageLogged -= Capture;
        }
        Assert.Contains(lines, l => l.EndsWith("plain doesn't contain Animator component.", StringComparison.Ordinal));
    }

    private const string SkeletonJson = """
    {
      "name": "banner",
      "bones": [ { "name": "root" } ],
      "animations": { "Show": { "duration": 1 } }
    }
    """;

    [Fact]
    public void PlaySkeleton_starts_an_exactly_named_animation_on_the_first_UI_skeleton()
    {
        // The data must be registered before Initialize, which looks it up by DataName.
        SkeletonLibrary.Register(SkeletonData.FromJson(SkeletonJson, "banner.json")!);
        var root = new GameObject("panel");
        Assert.Null(root.PlaySkeleton("Show", false));

        var child = new GameObject("banner");
        child.Transform.SetParent(root.Transform, false);
        var skel = child.AddComponent<UIAnimatedSkeleton>();
        skel.DataName = "banner";
        skel.Initialize();

        // Animation names are case-sensitive: "show" gives null and leaves track 0 empty.
        Assert.Null(root.PlaySkeleton("show", true));
        Assert.Null(skel.GetCurrent(0));
        var entry = root.PlaySkeleton("Show", true);
        Assert.NotNull(entry);
        Assert.Same(entry, skel.GetCurrent(0));
    }
}
