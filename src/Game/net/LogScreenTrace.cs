using Engine;

namespace Game.Net;

/// <summary>
/// The screen trace: the queued rows drawn as overlay labels over the game, one text line a row, in the middle
/// five sixths of the screen with a margin of 20 px left and right. Errors and exceptions are red, warnings
/// yellow, information (and asserts) green. The screen shows the oldest rows of the queue; once it is full,
/// <see cref="Update"/> drops at most <see cref="DropsPerFrame"/> of them a frame, so new rows scroll in. Each row
/// has a dark copy drawn under it, one pixel down and right, so it reads on white clouds as on the dark sea.
/// </summary>
public sealed class LogScreenTrace : LogTrace
{
    public const int FontSize = 14;
    public const int RowHeight = 14;
    public const int Margin = 20;
    public const float ShownFraction = 0.8333333f;
    public const int DropsPerFrame = 7;
    public const float ShadowOffset = 1f;
    public static readonly Color ShadowColour = new(0f, 0f, 0f, 0.9f);

    /// <summary>The character texts are cut at into rows.</summary>
    public static readonly char[] SPLIT = ['\n'];

    private const string LuaExceptionPrefix = "LuaException";

    private readonly object gate = new();
    private readonly OverlayStyle[] m_StyleList = new OverlayStyle[5];
    private readonly OverlayStyle shadow = new(FontSize, ShadowColour);
    private Rect[] m_RectList = [];
    private int m_nRectCount;
    private readonly Queue<LogTraceNode> m_ShowList = new();

    public override LogTraceType Type => LogTraceType.Screen;

    /// <summary>The number of rows the screen holds.</summary>
    public int RowCount => m_nRectCount;

    /// <summary>The row rectangles, in pixels from the top-left corner of the screen.</summary>
    public IReadOnlyList<Rect> Rects => m_RectList;

    /// <summary>The queued rows, oldest first.</summary>
    public IReadOnlyList<LogTraceNode> Rows
    {
        get
        {
            lock (gate) return m_ShowList.ToList();
        }
    }

    public override bool Init()
    {
        var red = new OverlayStyle(FontSize, new Color(1f, 0f, 0f, 1f));
        var info = new OverlayStyle(FontSize, new Color(0f, 1f, 0f, 1f));
        m_StyleList[LogCenter.LevelError] = red;
        // Asserts have no colour of their own: they show as information.
        m_StyleList[LogCenter.LevelAssert] = info;
        m_StyleList[LogCenter.LevelWarning] = new OverlayStyle(FontSize, new Color(1f, 1f, 0f, 1f));
        m_StyleList[LogCenter.LevelInfo] = info;
        m_StyleList[LogCenter.LevelException] = new OverlayStyle(FontSize, new Color(1f, 0f, 0f, 1f));
        InitRects();
        return true;
    }

    /// <summary>Lays the rows out once for the screen's size now; a later resize does not move them.</summary>
    private void InitRects()
    {
        float h = Screen.Height;
        float w = Screen.Width;
        var count = Math.Max(0, (int)(h * ShownFraction / RowHeight));
        var top = (h - h * ShownFraction) / 2f;
        var rects = new Rect[count];
        for (var i = 0; i < count; i++) rects[i] = new Rect(Margin, top + RowHeight * i, w - 2 * Margin, RowHeight);
        m_RectList = rects;
        m_nRectCount = count;
    }

    /// <summary>Queues a row for each line of the text, then, for an exception that is not a Lua one, a row for each line of its stack trace.</summary>
    public override void AddLog(LogTraceNode node)
    {
        var lines = node.msg.Split(SPLIT);
        lock (gate)
        {
            foreach (var line in lines) m_ShowList.Enqueue(node with { msg = line });
            if (node.stackTrace is { Length: > 0 } stack && node.type == LogCenter.LevelException &&
                !node.msg.StartsWith(LuaExceptionPrefix, StringComparison.Ordinal))
            {
                foreach (var line in stack.Split(SPLIT)) m_ShowList.Enqueue(new LogTraceNode(node.type, line, null));
            }
        }
    }

    public override void Update()
    {
        lock (gate)
        {
            for (var i = 0; i < DropsPerFrame && m_ShowList.Count > m_nRectCount; i++) m_ShowList.Dequeue();
        }
    }

    public override void DrawOverlay()
    {
        lock (gate)
        {
            var k = 0;
            foreach (var node in m_ShowList)
            {
                if (k >= m_nRectCount) break;
                var style = node.type < m_StyleList.Length ? m_StyleList[node.type] : m_StyleList[LogCenter.LevelInfo];
                var r = m_RectList[k];
                OverlayGUI.Label(new Rect(r.X + ShadowOffset, r.Y + ShadowOffset, r.Width, r.Height), node.msg, shadow);
                OverlayGUI.Label(r, node.msg, style);
                k++;
            }
        }
    }

    public override void Release()
    {
        lock (gate) m_ShowList.Clear();
    }
}
