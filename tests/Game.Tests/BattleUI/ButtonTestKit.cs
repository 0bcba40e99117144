/*
 * Gives each widget test a reset engine, a 1280 by 720 screen, scripted input and a record of the
 * log, and builds the small UI trees the tests work on. The constructor and Dispose bracket each
 * test with the same reset, since much of the state involved is static and would otherwise carry
 * over. Tests build boxes or buttons, feed Keys or send pointer events, advance with Frames, then
 * read the widgets or Problems.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Menus;
using Game.Tests.Foundation;

namespace Game.Tests.Widgets;

/// <summary>
/// A fresh engine with scripted input for each test of the shared widgets, the log lines of the test, and small
/// builders of buttons, focus nodes and menus.
/// </summary>
public abstract class WidgetTestBase : IDisposable
{
    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    protected readonly ScriptedInput Keys;

    protected WidgetTestBase()
    {
        // The reset comes before the log handler is attached, so lines it writes are not counted
        // as the test's own.
        FoundationReset.All();
        Screen.SetSize(1280, 720);
        Log.MessageLogged += OnLog;
        Keys = ScriptedInput.Install();
    }

    public virtual void Dispose()
    {
        // The log event is static: a handler left on it would keep this instance alive and
        // recording during later tests.
        Log.MessageLogged -= OnLog;
        Globals.isTouchDragging = false;
        Time.TimeScale = 1f;
        FoundationReset.All();
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogLevel level, string text, string stack) => Logs.Add((level, text));

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the log at the moment of the check.
    /// </summary>
    protected IEnumerable<string> Problems => Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);

    protected static void Frames(int n = 1) => FoundationReset.Frames(n);

    protected static string RepositoryFile(params string[] parts)
    {
        // Climbs from the test binaries' folder to the first one holding Game.slnx, so the result
        // does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine([dir.FullName, .. parts]);
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }

    protected static RectTransform Box(Transform? parent, string name, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        if (parent != null) rt.SetParent(parent, false);
        // Both anchors sit at the parent's centre, so the position is an offset from that centre
        // and SizeDelta is the full size rather than a margin.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>A flat button: a base, a face at rest height 0 and, when asked, its three labels.</summary>
    protected static CustomButton FlatButton(string name = "button", bool labels = true)
    {
        var root = Box(null, name, Vector2.Zero, new Vector2(240f, 80f));
        var under = Box(root, "base", new Vector2(0f, -8f), new Vector2(240f, 80f)).GameObject.AddComponent<Image>();
        // The labels below are children of the face, not of the root, so they move with it when it
        // is pressed.
        var face = Box(root, "face", Vector2.Zero, new Vector2(240f, 80f)).GameObject.AddComponent<Image>();
        var button = root.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        if (labels)
        {
            button.defaultLabel = Box(face.Transform, "on", Vector2.Zero, new Vector2(200f, 60f)).GameObject.AddComponent<Text>();
            button.btn_txt = Box(face.Transform, "text", Vector2.Zero, new Vector2(200f, 60f)).GameObject.AddComponent<Text>();
            button.offLabel = Box(face.Transform, "off", Vector2.Zero, new Vector2(200f, 60f)).GameObject.AddComponent<Text>();
        }
        return button;
    }

    protected static float FaceY(CustomButton button) => button.mainImage!.RectTransform.AnchoredPosition.Y;

    /// <summary>
    /// Calls the handlers on the target's own object directly, with no raycast, so neither canvas
    /// nor pointer position matters.
    /// </summary>
    protected static void Send<T>(Component target, EventFunction<T> what) where T : class, IEventSystemHandler =>
        ExecuteEvents.Execute(target.GameObject, new PointerEventData(EventSystem.Current), what);

    protected static bool CanBePressed
    {
        get => MissionButtonController.canBePressed;
        set => MissionButtonController.canBePressed = value;
    }
}
