using System.Globalization;
using System.Net;
using System.Text;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Net;

/// <summary>One line of a log trace.</summary>
public readonly record struct LogTraceEntry(LogLevel Level, string Text, DateTime Time);

/// <summary>
/// The log centre: every line of the engine log reaches the one open trace, which is the screen overlay,
/// the HTML file "Log.html" in the persistent folder (written by a background thread) or the console.
/// Lines may come from any thread; each trace takes them under its own lock.
/// </summary>
public static class LogCenter
{
    static LogCenter() => ResetRegistry.Register(nameof(LogCenter), Release, ResetRegistry.Phase.StopWork);

    public const int TraceScreen = 0;
    public const int TraceFile = 1;
    public const int TraceConsole = 2;

    private static readonly object Gate = new();
    private static LogTrace? trace;
    private static bool subscribed;

    /// <summary>Subscribes the centre to the engine log (once; later calls change nothing).</summary>
    public static void Create()
    {
        lock (Gate)
        {
            if (subscribed) return;
            subscribed = true;
        }
        Log.MessageLogged += OnMessage;
        Helper.TestLogToggle = static () =>
        {
            if (IsOpen()) Close();
            else OpenTrace(TraceScreen);
        };
    }

    /// <summary>
    /// Opens a trace of kind <paramref name="type"/> (0 screen, 1 file, 2 console) in place of the open one.
    /// False for another kind, and false with an error line when the trace cannot start.
    /// </summary>
    public static bool OpenTrace(int type)
    {
        LogTrace? opened = type switch
        {
            TraceScreen => new ScreenLogTrace(),
            TraceFile => new FileLogTrace(),
            TraceConsole => new ConsoleLogTrace(),
            _ => null,
        };
        if (opened == null) return false;
        if (!opened.Init())
        {
            opened.Release();
            Log.Error("LogCenter::OpenTrace init error, type=" + KindName(type));
            return false;
        }
        LogTrace? old;
        lock (Gate)
        {
            old = trace;
            trace = opened;
        }
        old?.Release();
        return true;
    }

    public static bool IsOpen()
    {
        lock (Gate) return trace != null;
    }

    /// <summary>The open trace (tests and the overlay drawer); null when none is open.</summary>
    public static LogTrace? OpenedTrace
    {
        get
        {
            lock (Gate) return trace;
        }
    }

    /// <summary>Releases the open trace, when there is one.</summary>
    public static void Close()
    {
        LogTrace? old;
        lock (Gate)
        {
            old = trace;
            trace = null;
        }
        old?.Release();
    }

    /// <summary>The frame's update for the open trace.</summary>
    public static void Update() => OpenedTrace?.Update();

    /// <summary>Lets the open trace draw itself in the overlay pass.</summary>
    public static void OnGUI() => OpenedTrace?.OnGUI();

    /// <summary>Unsubscribes from the engine log and releases the open trace.</summary>
    public static void Release()
    {
        bool was;
        lock (Gate)
        {
            was = subscribed;
            subscribed = false;
        }
        if (was) Log.MessageLogged -= OnMessage;
        Close();
    }

    /// <summary>An error line: written to the engine log, and through it to the open trace.</summary>
    public static void LogError(string msg) => Log.Error(msg ?? string.Empty);

    public static string KindName(int type) => type switch
    {
        TraceScreen => "Screen",
        TraceFile => "File",
        TraceConsole => "Console",
        _ => type.ToString(CultureInfo.InvariantCulture),
    };

    private static void OnMessage(LogLevel level, string text, string stack)
    {
        var open = OpenedTrace;
        if (open == null) return;
        var line = level == LogLevel.Exception && stack.Length > 0 ? text + "\n" + stack : text;
        open.Add(new LogTraceEntry(level, line, DateTime.Now));
    }
}

/// <summary>A destination of the log centre.</summary>
public abstract class LogTrace
{
    /// <summary>Starts the trace; false when it cannot.</summary>
    public abstract bool Init();

    /// <summary>Takes one line; called from any thread.</summary>
    public abstract void Add(LogTraceEntry entry);

    public virtual void Update()
    {
    }

    public virtual void OnGUI()
    {
    }

    /// <summary>Stops the trace and lets go of what it holds.</summary>
    public abstract void Release();

    protected static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>
/// The screen trace: the last lines as overlay labels at the top left of the window, errors in red and
/// warnings in yellow, drawn in every overlay pass.
/// </summary>
public sealed class ScreenLogTrace : LogTrace
{
    /// <summary>How many lines the overlay keeps.</summary>
    public const int MaxLines = 12;

    private const int LineHeight = 18;
    private static readonly OverlayStyle InfoStyle = new(14, new Color(0.9f, 0.9f, 0.9f));
    private static readonly OverlayStyle WarningStyle = new(14, new Color(1f, 0.86f, 0.3f));
    private static readonly OverlayStyle ErrorStyle = new(14, new Color(1f, 0.35f, 0.35f));

    private readonly object gate = new();
    private readonly LogTraceEntry[] ring = new LogTraceEntry[MaxLines];
    private readonly LogTraceEntry[] drawn = new LogTraceEntry[MaxLines];
    private int first;
    private int count;

    /// <summary>The lines the overlay shows, oldest first.</summary>
    public IReadOnlyList<LogTraceEntry> Lines
    {
        get
        {
            lock (gate)
            {
                var list = new List<LogTraceEntry>(count);
                for (var i = 0; i < count; i++) list.Add(ring[(first + i) % MaxLines]);
                return list;
            }
        }
    }

    public override bool Init() => true;

    public override void Add(LogTraceEntry entry)
    {
        lock (gate)
        {
            if (count < MaxLines) ring[(first + count++) % MaxLines] = entry;
            else
            {
                ring[first] = entry;
                first = (first + 1) % MaxLines;
            }
        }
    }

    public override void OnGUI()
    {
        int n;
        lock (gate)
        {
            n = count;
            for (var i = 0; i < n; i++) drawn[i] = ring[(first + i) % MaxLines];
        }
        var width = Math.Max(100, Screen.Width - 16);
        for (var i = 0; i < n; i++)
        {
            var e = drawn[i];
            var style = e.Level switch
            {
                LogLevel.Info => InfoStyle,
                LogLevel.Warning => WarningStyle,
                _ => ErrorStyle,
            };
            OverlayGUI.Label(new Rect(8, 8 + i * LineHeight, width, LineHeight), e.Text, style);
        }
    }

    public override void Release()
    {
        lock (gate) count = 0;
    }
}

/// <summary>
/// The file trace: an HTML page "Log.html" in the persistent folder, replaced at each opening; a background
/// thread appends the lines that come, so logging never waits for the disk.
/// </summary>
public sealed class FileLogTrace : LogTrace
{
    public const string FileName = "Log.html";

    private readonly object gate = new();
    private readonly Queue<LogTraceEntry> pending = new();
    private readonly AutoResetEvent wake = new(false);
    private StreamWriter? writer;
    private Thread? thread;
    private volatile bool stopping;

    /// <summary>The file written.</summary>
    public string Path { get; } = System.IO.Path.Combine(AppPaths.PersistentFolder, FileName);

    public override bool Init()
    {
        try
        {
            writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            writer.WriteLine("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Log</title><style>");
            writer.WriteLine(".info{color:#222}.warning{color:#a60}.error{color:#c00}p{margin:0;font-family:monospace;white-space:pre-wrap}");
            writer.WriteLine("</style></head><body>");
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer?.Dispose();
            writer = null;
            return false;
        }
        thread = new Thread(Run) { IsBackground = true, Name = "log file" };
        thread.Start();
        return true;
    }

    public override void Add(LogTraceEntry entry)
    {
        lock (gate)
        {
            if (stopping) return;
            pending.Enqueue(entry);
        }
        wake.Set();
    }

    private void Run()
    {
        var batch = new List<LogTraceEntry>();
        while (true)
        {
            wake.WaitOne(500);
            bool stop;
            lock (gate)
            {
                batch.AddRange(pending);
                pending.Clear();
                stop = stopping;
            }
            WriteBatch(batch);
            batch.Clear();
            if (stop) return;
        }
    }

    private void WriteBatch(List<LogTraceEntry> batch)
    {
        if (writer == null || batch.Count == 0) return;
        try
        {
            foreach (var e in batch)
            {
                writer.Write("<p class=\"");
                writer.Write(LevelName(e.Level));
                writer.Write("\">");
                writer.Write(e.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                writer.Write(' ');
                writer.Write(WebUtility.HtmlEncode(e.Text));
                writer.WriteLine("</p>");
            }
            writer.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A full disk loses log lines, never the game; the console still has them.
            Console.Error.WriteLine("log file: " + e.Message);
        }
    }

    public override void Release()
    {
        lock (gate) stopping = true;
        wake.Set();
        thread?.Join(2000);
        thread = null;
        try
        {
            writer?.WriteLine("</body></html>");
            writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Console.Error.WriteLine("log file: " + e.Message);
        }
        writer = null;
    }
}

/// <summary>The console trace: each line on the standard output with its level.</summary>
public sealed class ConsoleLogTrace : LogTrace
{
    private readonly object gate = new();

    public override bool Init() => true;

    public override void Add(LogTraceEntry entry)
    {
        lock (gate) Console.Out.WriteLine("[" + LevelName(entry.Level) + "] " + entry.Text);
    }

    public override void Release()
    {
    }
}
