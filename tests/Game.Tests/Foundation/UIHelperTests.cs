/*
 * Checks the UI helpers for opacity, pointer hits, click throttling, fades, text binding,
 * rectangles and awaited events. The constructor resets the engine, fixes the screen at 800 by 600
 * and then starts collecting log messages; Dispose detaches the collector before resetting again.
 * Tests that depend on time step frames at 30 a second.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using R3;
using X;

namespace Game.Tests.Foundation;

[Collection("Game")]
public sealed class UIHelperTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this list starts empty and holds only messages
    /// logged during that test.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> logs = new();

    public UIHelperTests()
    {
        FoundationReset.All();
        Screen.SetSize(800, 600);
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        // Log is static and would otherwise keep this finished instance alive and go on filling
        // its list.
        Log.MessageLogged -= OnLog;
        FoundationReset.All();
    }

    private void OnLog(LogLevel level, string text, string stack) => logs.Add((level, text));

    /// <summary>
    /// With anchors and pivot all at zero, the size delta is the plain size and x, y is the corner
    /// nearest the parent's origin. A box at 100, 100 of size 100 therefore covers 100 to 200 on
    /// both axes.
    /// </summary>
    private static RectTransform Box(Transform? parent, string name, float x, float y, float w, float h)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        if (parent != null) rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    [Theory]
    [InlineData(255f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(102f, 0.4f)]
    public void Image_opacity_is_out_of_255_and_keeps_the_tint(float opacity, float alpha)
    {
        var image = new GameObject("icon", true).AddComponent<Image>();
        image.Color = new Color(0.5f, 0.25f, 1f, 0.9f);
        // The new alpha replaces the old 0.9 and is not multiplied by it: 102 / 255 gives 0.4, not
        // 0.36.
        image.SetOpacity(opacity);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, alpha), image.Color);
    }

    [Fact]
    public void Pointer_over_UI_lists_every_element_under_the_point_front_first()
    {
        new GameObject("events").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        Box(canvas.Transform, "back", 0, 0, 800, 600).GameObject.AddComponent<Image>();
        Box(canvas.Transform, "front", 100, 100, 100, 100).GameObject.AddComponent<Image>();

        var names = (Vector2 at) => Globals.PointerOverUIObjects(at).Select(r => r.GameObject!.Name).ToList();
        // The first point lies in both boxes, the second only in the full-screen one, and x = 900
        // is beyond the 800 wide canvas. "front" was added last, so it is listed first.
        Assert.Equal(["front", "back"], names(new Vector2(150, 150)));
        Assert.Equal(["back"], names(new Vector2(500, 150)));
        Assert.Empty(names(new Vector2(900, 150)));
        // The calls return separate lists, so a result a caller keeps is not the object handed out
        // next.
        Assert.NotSame(Globals.PointerOverUIObjects(Vector2.Zero), Globals.PointerOverUIObjects(Vector2.Zero));
    }

    [Fact]
    public void Pointer_over_UI_without_an_event_system_is_empty()
    {
        Assert.Empty(Globals.PointerOverUIObjects(new Vector2(10, 10)));
        Assert.Contains(logs, l => l.Level == LogLevel.Warning && l.Text.Contains("event system", StringComparison.Ordinal));
    }

    [Fact]
    public void Click_throttle_drops_clicks_within_the_window_even_while_paused_and_ends_with_the_button()
    {
        var button = new GameObject("buy", true).AddComponent<Button>();
        var runs = 0;
        button.ClickThrottle(() => runs++);

        button.Press();
        // Frame 30 is 1 s after the first click and still inside the window; 18 more make 48
        // frames, or 1.6 s.
        FoundationReset.Frames(30);
        button.Press();
        Assert.Equal(1, runs);

        // 1.6 s after the first click the window is over; the paused game time does not hold it.
        Time.TimeScale = 0f;
        FoundationReset.Frames(18);
        button.Press();
        Assert.Equal(2, runs);
        // The click just accepted opened a new window, so this one is dropped.
        button.Press();
        Assert.Equal(2, runs);

        // Taken before the button is destroyed, so that its listeners can still be counted
        // afterwards.
        var click = button.OnClick;
        EngineObject.Destroy(button.GameObject);
        FoundationReset.Frames(1);
        Assert.Equal(0, click.ListenerCount);
    }

    [Fact]
    public void Canvas_group_fade_uses_the_default_ease()
    {
        var group = new GameObject("panel", true).AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        group.DoFade(0f, 1f);
        FoundationReset.Frames(15);
        // 15 of 30 frames is the halfway point, so the alpha has fallen by the eased value of 0.5.
        // Three decimals absorb the rounding of summed frame times.
        Assert.Equal(1f - Easing.Evaluate(Tween.DefaultEase, 0.5f), group.Alpha, 3);
        FoundationReset.Frames(20);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Text_follows_the_stream_while_subscribed()
    {
        var label = new GameObject("score", true).AddComponent<Text>();
        var texts = new Subject<string>();
        var subscription = texts.SubscribeToText(label);
        texts.OnNext("10");
        texts.OnNext("20");
        Assert.Equal("20", label.Content);
        subscription.Dispose();
        texts.OnNext("30");
        Assert.Equal("20", label.Content);

        var values = new Subject<object?>();
        using var typed = values.SubscribeToText(label);
        values.OnNext(42);
        Assert.Equal("42", label.Content);
        // A null makes the handler fail; the exception is logged, the label keeps its text and the
        // subscription survives, as the 7 below shows.
        values.OnNext(null);
        Assert.Equal("42", label.Content);
        Assert.Contains(logs, l => l.Level == LogLevel.Exception);
        values.OnNext(7);
        Assert.Equal("7", label.Content);
    }

    [Fact]
    public void Rect_helpers_set_the_anchored_y_and_find_the_world_centre()
    {
        var rt = Box(null, "panel", 0, 0, 100, 50);
        // Three different values show that SetY touches y alone.
        rt.AnchoredPosition3D = new Vector3(3f, 4f, 5f);
        rt.SetY(9f);
        Assert.Equal(new Vector3(3f, 9f, 5f), rt.AnchoredPosition3D);

        var parent = new GameObject("root").Transform;
        parent.Position = new Vector3(10f, 20f, 3f);
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        rt.SetParent(parent, false);
        rt.AnchoredPosition3D = Vector3.Zero;
        // The 100 by 50 box has its local centre at (50, 25). The parent's scale of 2 makes that
        // (100, 50), and its position adds (10, 20, 3).
        Assert.Equal(new Vector3(110f, 70f, 3f), rt.GetRectCenterPosition());
    }

    [Fact]
    public void Waiting_for_a_UI_event_completes_once_or_quietly_on_cancel()
    {
        var finished = new UIEvent();
        var wait = finished.OnAnimationProgressAsync(CancellationToken.None);
        Assert.False(wait.IsCompleted);
        finished.Invoke();
        Assert.True(wait.IsCompletedSuccessfully);
        // A second invocation finds no listener, since completing the wait removed it.
        finished.Invoke();
        Assert.Equal(0, finished.ListenerCount);

        using var cancel = new CancellationTokenSource();
        var cancelled = finished.OnAnimationProgressAsync(cancel.Token);
        cancel.Cancel();
        // Cancelling ends the task as successful, so code awaiting it continues without an
        // OperationCanceledException.
        Assert.True(cancelled.IsCompletedSuccessfully);
        Assert.Equal(0, finished.ListenerCount);

        // The token is already cancelled here, so the task comes back finished and no listener
        // stays behind.
        Assert.True(finished.OnAnimationProgressAsync(cancel.Token).IsCompletedSuccessfully);
        Assert.Equal(0, finished.ListenerCount);
    }
}
