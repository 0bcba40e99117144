/*
 * Checks how R3 streams are tied to the engine: intervals and timers run on game time, frame
 * streams follow Runtime.Step, subscriptions can end with their owner, and a broker passes
 * messages by type. Tests move time forward with Steps, where thirty steps make one second, and
 * then compare counts or frame numbers. TimerCount on the scaled provider shows whether finished
 * or disposed streams leave a timer behind.
 */
using Engine.Tests.Tweening;
using R3;

namespace Engine.Tests.Reactive;

[Collection("Engine")]
public sealed class ReactiveTests : TweenTestBase
{
    /// <summary>
    /// Has no behaviour of its own; it only supplies a lifetime for subscriptions to be bound to.
    /// </summary>
    private sealed class Owner : Behaviour
    {
    }

    [Fact]
    public void Intervals_run_on_game_time_and_pause_at_time_scale_zero()
    {
        var game = 0;
        var plain = 0;
        var real = 0;
        using var a = GameObservable.Interval(0.1f).Subscribe(_ => game++);
        // R3's own Interval, called without a time provider, must follow scaled game time just
        // like the GameObservable one.
        using var b = Observable.Interval(TimeSpan.FromSeconds(0.1)).Subscribe(_ => plain++);
        using var c = GameObservable.Interval(0.1f, unscaled: true).Subscribe(_ => real++);
        Steps(30);
        // An interval of 0.1 seconds is three steps, so 30 steps give 10 ticks. The paused 30
        // steps add 10 to the unscaled counter only, and three more steps add one to all three.
        Assert.Equal((10, 10, 10), (game, plain, real));
        Time.TimeScale = 0f;
        Steps(30);
        Assert.Equal((10, 10, 20), (game, plain, real));
        Time.TimeScale = 1f;
        Steps(3);
        Assert.Equal((11, 11, 21), (game, plain, real));
        a.Dispose();
        Steps(3);
        Assert.Equal(11, game);
        // Disposing the first interval removes its timer. The plain one remains, and the unscaled
        // one is not counted by this provider.
        Assert.Equal(1, GameTimeProvider.Scaled.TimerCount);
    }

    [Fact]
    public void A_one_shot_timer_fires_once_after_its_game_time()
    {
        var firedAt = new List<int>();
        GameObservable.Timer(0.5f).Subscribe(_ => firedAt.Add(Time.FrameCount));
        Steps(40);
        // 0.5 seconds at thirty steps a second is frame 15. The other 25 steps show that it does
        // not repeat, and the timer is gone without a Dispose.
        Assert.Equal(new[] { 15 }, firedAt);
        Assert.Equal(0, GameTimeProvider.Scaled.TimerCount);
    }

    [Fact]
    public void Frame_streams_follow_the_main_loop()
    {
        var frames = new List<long>();
        using var every = Observable.EveryUpdate().Subscribe(_ => frames.Add(Time.FrameCount));
        var later = -1;
        Observable.TimerFrame(3).Subscribe(_ => later = Time.FrameCount);
        Steps(4);
        Assert.Equal(new long[] { 1, 2, 3, 4 }, frames);
        Assert.Equal(Time.FrameCount, ObservableSystem.DefaultFrameProvider.GetFrameCount());
        Assert.Equal(3, later);
    }

    [Fact]
    public void Owner_bound_subscriptions_end_when_the_owner_is_destroyed()
    {
        var owner = new GameObject("owner").AddComponent<Owner>();
        var subject = new Subject<int>();
        var got = new List<int>();
        var untilGot = new List<int>();
        var completed = false;
        var ticks = 0;
        // The three bindings differ at the end: DisposeWith just stops, TakeUntilDestroyed also
        // completes the stream, and the interval with an owner gives up its timer.
        subject.Subscribe(got.Add).DisposeWith(owner);
        subject.TakeUntilDestroyed(owner).Subscribe(untilGot.Add, _ => completed = true);
        GameObservable.Interval(0.1f, owner).Subscribe(_ => ticks++);
        subject.OnNext(1);
        Steps(3);
        EngineObject.Destroy(owner.GameObject);
        // Destroy takes effect during the next step, so 2 is still delivered here while 3, sent
        // after that step, is not.
        subject.OnNext(2);
        Steps(1);
        subject.OnNext(3);
        Steps(30);
        Assert.Equal(new[] { 1, 2 }, got);
        Assert.Equal(new[] { 1, 2 }, untilGot);
        Assert.True(completed);
        // Three steps before the destruction are 0.1 seconds, hence one tick; the second would
        // have needed three more.
        Assert.Equal(1, ticks);
        Assert.Equal(0, GameTimeProvider.Scaled.TimerCount);

        var late = new List<int>();
        // Binding to an owner that is already destroyed ends the subscription at once, without an
        // error.
        subject.Subscribe(late.Add).DisposeWith(owner);
        subject.OnNext(4);
        Assert.Empty(late);
        Assert.Equal(0, Logs.Problems);
    }

    private class Hit
    {
        public int Damage;
    }

    private sealed class CriticalHit : Hit
    {
    }

    [Fact]
    public void The_broker_delivers_by_exact_type_until_a_subscription_is_disposed()
    {
        var broker = MessageBroker.Default;
        // Nobody is subscribed yet, and the broker does not keep messages for later, so damage 1
        // appears in no list.
        broker.Publish(new Hit { Damage = 1 });
        var first = new List<int>();
        var second = new List<int>();
        var words = new List<string>();
        var crits = 0;
        using var a = broker.Receive<Hit>().Subscribe(h => first.Add(h.Damage));
        var b = broker.Receive<Hit>().Subscribe(h => second.Add(h.Damage));
        using var c = broker.Receive<string>().Subscribe(words.Add);
        using var d = broker.Receive<CriticalHit>().Subscribe(_ => crits++);
        broker.Publish(new Hit { Damage = 2 });
        broker.Publish("boss");
        // The type argument decides, not the object's own class. Here it is inferred as
        // CriticalHit, so Hit subscribers get nothing; the next line names Hit, so the same class
        // reaches them and crits stays at 1.
        broker.Publish(new CriticalHit { Damage = 9 });
        broker.Publish<Hit>(new CriticalHit { Damage = 3 });
        b.Dispose();
        broker.Publish(new Hit { Damage = 4 });
        Assert.Equal(new[] { 2, 3, 4 }, first);
        Assert.Equal(new[] { 2, 3 }, second);
        Assert.Equal(new[] { "boss" }, words);
        Assert.Equal(1, crits);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_others_still_get_the_message()
    {
        var got = 0;
        // Subscribed first, so its exception comes before the good handler's turn. It stays
        // subscribed after throwing, which is why two messages give two logged exceptions.
        using var bad = MessageBroker.Default.Receive<int>().Subscribe(_ => throw new InvalidOperationException("bad handler"));
        using var good = MessageBroker.Default.Receive<int>().Subscribe(_ => got++);
        MessageBroker.Default.Publish(1);
        MessageBroker.Default.Publish(2);
        Assert.Equal(2, got);
        Assert.Equal(2, Logs.Count(LogLevel.Exception));
    }

    [Fact]
    public void A_reset_ends_broker_subscriptions_and_timers()
    {
        var got = 0;
        var ended = false;
        // The second callback runs on completion, so ended shows that Reset completes the stream
        // and does not merely drop the subscriber.
        MessageBroker.Default.Receive<int>().Subscribe(_ => got++, _ => ended = true);
        GameObservable.Interval(0.1f).Subscribe(_ => got++);
        Runtime.Reset();
        MessageBroker.Default.Publish(1);
        Steps(10);
        Assert.Equal(0, got);
        Assert.True(ended);
        Assert.Equal(0, GameTimeProvider.Scaled.TimerCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Throttle_first_lets_a_click_through_then_drops_clicks_for_its_time(bool unscaled)
    {
        var clicks = new Subject<Unit>();
        var passed = new List<int>();
        using var sub = clicks.ThrottleFirst(0.5f, unscaled).Subscribe(_ => passed.Add(Time.FrameCount));
        var clickFrames = new HashSet<int> { 1, 2, 10, 15, 16, 20 };
        for (var frame = 1; frame <= 30; frame++)
        {
            // The step comes before the click, so Time.FrameCount equals the loop's frame when the
            // click is sent.
            Runtime.Step();
            if (clickFrames.Contains(frame)) clicks.OnNext(Unit.Default);
        }
        // The click at frame 1 closes the throttle for 0.5 seconds, or 15 frames. Those at 2, 10
        // and 15 are dropped, 16 passes and closes it again, and 20 is dropped.
        Assert.Equal(new[] { 1, 16 }, passed);

        // While the game is paused only the unscaled throttle opens again.
        passed.Clear();
        // Lets the window opened at frame 16 run out before the pause, so both variants start
        // open.
        Steps(30);
        Time.TimeScale = 0f;
        clicks.OnNext(Unit.Default);
        Steps(30);
        clicks.OnNext(Unit.Default);
        // The first paused click passes in both cases. Thirty steps later only the unscaled window
        // has ended, giving 2 against 1.
        Assert.Equal(unscaled ? 2 : 1, passed.Count);
    }

    [Fact]
    public void A_reactive_property_gives_the_current_value_then_distinct_changes()
    {
        var hp = new ReactiveProperty<int>(10);
        var seen = new List<int>();
        using var sub = hp.Subscribe(seen.Add);
        hp.Value = 10;
        hp.Value = 7;
        Assert.Equal(new[] { 10, 7 }, seen);

        // The tween writes an int on its way from 7 to 0 over 30 steps, so many writes repeat the
        // current value; only real changes may reach seen.
        Tween.To(() => hp.Value, v => hp.Value = v, 0, 1f).SetEase(Ease.Linear);
        Steps(30);
        Assert.Equal(0, hp.Value);
        Assert.Equal(new[] { 10, 7, 6, 5, 4, 3, 2, 1, 0 }, seen);

        var late = new List<int>();
        using var lateSub = hp.Where(v => v >= 0).Subscribe(late.Add);
        // A late subscriber gets the current value alone, not the history.
        Assert.Equal(new[] { 0 }, late);
    }
}
