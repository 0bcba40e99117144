using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A clean runtime on an 800 x 600 screen with scripted input, an event system and the test's log lines.</summary>
public abstract class UIFixture : IDisposable
{
    protected const int ScreenW = 800;
    protected const int ScreenH = 600;

    protected readonly ScriptedInput Script;
    protected readonly EventSystem Events;
    protected readonly List<(LogLevel Level, string Text)> Logged = new();

    protected UIFixture()
    {
        Runtime.Reset();
        Log.ResetOnce();
        Log.MessageLogged += Capture;
        Screen.SetSize(ScreenW, ScreenH);
        FontMetrics.Current = new FixedAdvanceMetrics();
        Script = ScriptedInput.Install();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        FontMetrics.Current = null!;
        Runtime.Reset();
    }

    private void Capture(LogLevel level, string text, string stack) => Logged.Add((level, text));

    protected IEnumerable<string> Errors => Logged.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    protected static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    /// <summary>A screen overlay canvas (800 x 600 units at scale 1) with a graphic ray caster.</summary>
    protected static Canvas OverlayCanvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name, true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child with a rect transform at a bottom-left position and size in its parent (anchors at the parent's bottom-left).</summary>
    protected static GameObject Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, true);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    protected static Image ImageBox(Transform parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent<Image>();

    protected List<string> HitNames(Vector2 screenPoint)
    {
        var data = new PointerEventData(Events) { Position = screenPoint };
        var hits = new List<RaycastResult>();
        Events.RaycastAll(data, hits);
        return hits.Select(h => h.GameObject!.Name).ToList();
    }

    /// <summary>Presses at a point in one frame and releases in the next.</summary>
    protected void Click(Vector2 at)
    {
        Script.MovePointer(at).PointerDown();
        Frames();
        Script.PointerUp();
        Frames();
    }
}
