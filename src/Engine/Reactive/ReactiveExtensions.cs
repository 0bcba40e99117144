using R3;

namespace Engine;

/// <summary>
/// Glue between R3 and the engine. R3's own operators do the work; R3's <c>ReactiveProperty&lt;T&gt;</c>
/// is the notifying property (a subscriber gets the current value at once, then each distinct change).
/// </summary>
public static class ReactiveExtensions
{
    /// <summary>Disposes <paramref name="disposable"/> when <paramref name="owner"/> is destroyed (at once if it already is).</summary>
    public static T DisposeWith<T>(this T disposable, Behaviour? owner) where T : IDisposable
    {
        if (owner is null || owner.IsDestroyed)
        {
            if (owner is null) Log.Warning("DisposeWith: no owner; the subscription is disposed at once");
            disposable.Dispose();
            return disposable;
        }
        owner.DestroyCancellationToken.Register(static d => ((IDisposable)d!).Dispose(), disposable);
        return disposable;
    }

    /// <summary>Completes the stream when <paramref name="owner"/> is destroyed.</summary>
    public static Observable<T> TakeUntilDestroyed<T>(this Observable<T> source, Behaviour? owner)
    {
        if (owner is null)
        {
            Log.Warning("TakeUntilDestroyed: no owner; the stream completes at once");
            return Observable.Empty<T>();
        }
        return source.TakeUntil(owner.DestroyCancellationToken);
    }

    /// <summary>
    /// Lets a value through, then drops the values of the next <paramref name="seconds"/> of game time (or
    /// unscaled time): the guard against double clicks.
    /// </summary>
    public static Observable<T> ThrottleFirst<T>(this Observable<T> source, float seconds, bool unscaled = false) =>
        source.ThrottleFirst(GameObservable.Seconds(seconds), unscaled ? GameTimeProvider.Unscaled : GameTimeProvider.Scaled);
}

/// <summary>Timers on the frame clock.</summary>
public static class GameObservable
{
    internal static TimeSpan Seconds(float seconds)
    {
        if (seconds >= 0f && !float.IsInfinity(seconds)) return TimeSpan.FromSeconds(seconds);
        Log.Warning($"{seconds} s is not a usable time span; 0 is used");
        return TimeSpan.Zero;
    }

    private static GameTimeProvider Clock(bool unscaled) => unscaled ? GameTimeProvider.Unscaled : GameTimeProvider.Scaled;

    /// <summary>Ticks every <paramref name="seconds"/> of game time (paused while the time scale is 0).</summary>
    public static Observable<Unit> Interval(float seconds, bool unscaled = false, CancellationToken cancellationToken = default) =>
        Observable.Interval(Seconds(seconds), Clock(unscaled), cancellationToken);

    /// <summary>Ticks every <paramref name="seconds"/> until <paramref name="owner"/> is destroyed.</summary>
    public static Observable<Unit> Interval(float seconds, Behaviour owner, bool unscaled = false) =>
        Observable.Interval(Seconds(seconds), Clock(unscaled)).TakeUntilDestroyed(owner);

    /// <summary>Ticks once after <paramref name="seconds"/>, then completes.</summary>
    public static Observable<Unit> Timer(float seconds, bool unscaled = false, CancellationToken cancellationToken = default) =>
        Observable.Timer(Seconds(seconds), Clock(unscaled), cancellationToken);
}
