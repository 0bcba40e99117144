using System.Numerics;
using Engine;
using R3;

namespace X;

// Helpers on UI objects: throttled clicks, canvas-group fades, text bound to a stream, rectangle
// coordinates and waiting for a UI event.
public static partial class Extension
{
    /// <summary>
    /// Runs <paramref name="clickAction"/> on a click of the button and drops the clicks of the next
    /// <paramref name="duration"/> seconds; the first click after that runs it again. The window is counted in
    /// real time, so a paused game (time scale 0) does not hold it open. Ends when the button is destroyed.
    /// </summary>
    public static void ClickThrottle(this Button btn, Action clickAction, float duration = 1.5f)
    {
        ArgumentNullException.ThrowIfNull(btn);
        ArgumentNullException.ThrowIfNull(clickAction);
        var click = btn.OnClick;
        Observable.FromEvent(h => click.AddListener(h), h => click.RemoveListener(h))
            .ThrottleFirst(duration, unscaled: true)
            .Subscribe(clickAction, static (_, action) => action())
            .DisposeWith(btn);
    }

    /// <summary>Fades the group's opacity from its current value to <paramref name="endValue"/> over <paramref name="seconds"/>, with the default ease.</summary>
    public static void DoFade(this CanvasGroup cg, float endValue, float seconds)
    {
        ArgumentNullException.ThrowIfNull(cg);
        cg.TweenFade(endValue, seconds);
    }

    /// <summary>Shows every string the stream pushes in the label, for as long as the returned subscription lives.</summary>
    public static IDisposable SubscribeToText(this Observable<string> source, Text text)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(text);
        return source.Subscribe(text, static (s, t) => t.Content = s);
    }

    /// <summary>Shows the text form of every value the stream pushes in the label; a missing value is an error of the stream.</summary>
    public static IDisposable SubscribeToText<T>(this Observable<T> source, Text text)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(text);
        return source.Subscribe(text, static (value, t) =>
        {
            if (value is null) throw new ArgumentNullException(nameof(value), "SubscribeToText: the stream pushed no value");
            t.Content = value.ToString() ?? string.Empty;
        });
    }

    /// <summary>Sets the y of the anchored position, keeping x and z.</summary>
    public static void SetY(this RectTransform a, float y)
    {
        ArgumentNullException.ThrowIfNull(a);
        var p = a.AnchoredPosition3D;
        a.AnchoredPosition3D = new Vector3(p.X, y, p.Z);
    }

    /// <summary>The world position of the centre of the rectangle (its centre at z 0 in the element's space).</summary>
    public static Vector3 GetRectCenterPosition(this RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.WorldCenter;
    }

    /// <summary>
    /// Completes the next time <paramref name="e"/> fires (it listens once). When the token is cancelled first
    /// it completes quietly and stops listening.
    /// </summary>
    public static Task OnAnimationProgressAsync(this UIEvent e, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (cancellationToken.IsCancellationRequested) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        CancellationTokenRegistration registration = default;
        Action? once = null;
        once = () =>
        {
            e.RemoveListener(once!);
            registration.Dispose();
            done.TrySetResult();
        };
        e.AddListener(once);
        registration = cancellationToken.Register(() =>
        {
            e.RemoveListener(once);
            done.TrySetResult();
        });
        return done.Task;
    }
}
