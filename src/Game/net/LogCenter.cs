using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Net;

/// <summary>The kinds of trace the log centre can open.</summary>
public enum LogTraceType
{
    Base = -1,
    Screen = 0,
    File = 1,
    Control = 2,
    Max = 3,
}

/// <summary>One log entry on its way to a trace: the level (0 error, 1 assert, 2 warning, 3 information, 4 exception), the text and the stack trace.</summary>
public readonly record struct LogTraceNode(byte type, string msg, string? stackTrace);

/// <summary>
/// The log centre: every line of the engine log reaches the one open trace, which is the screen overlay, the
/// HTML file "Log.html" in the persistent folder (written by a thread of its own) or the console. With no trace
/// open, entries are dropped. Lines may come from any thread; each trace takes them under its own lock.
/// </summary>
public static class LogCenter
{
    static LogCenter() => ResetRegistry.Register(nameof(LogCenter), Release, ResetRegistry.Phase.StopWork);

    public const byte LevelError = 0;
    public const byte LevelAssert = 1;
    public const byte LevelWarning = 2;
    public const byte LevelInfo = 3;
    public const byte LevelException = 4;

    public const string InitErrorText = "LogCenter::OpenTrace init error, type=";

    private static readonly object Gate = new();
    private static LogTrace? m_CurTrace;
    private static volatile bool subscribed;

    /// <summary>Subscribes the centre to the engine log (once; later calls change nothing) and sets the Lua toggle.</summary>
    public static void Create()
    {
        lock (Gate)
        {
            if (subscribed) return;
            subscribed = true;
        }
        Engine.Log.MessageLogged += OnMessageLogged;
        // The sample's key: the screen trace it opens starts with the latest lines, not only those after it.
        Helper.TestLogToggle = static () =>
        {
            if (IsOpen()) Close();
            else if (OpenTrace(LogTraceType.Screen) && OpenedTrace is { } trace) LogHistory.ReplayInto(trace);
        };
    }

    /// <summary>
    /// Opens a trace of kind <paramref name="type"/> in place of the open one: the new trace starts first and the
    /// old one is released after. False for a kind other than screen, file and control, and false with an error
    /// line (the open trace staying) when the new trace cannot start.
    /// </summary>
    public static bool OpenTrace(LogTraceType type)
    {
        LogTrace? opened = type switch
        {
            LogTraceType.Screen => new LogScreenTrace(),
            LogTraceType.File => new LogFileTrace(),
            LogTraceType.Control => new LogControlTrace(),
            _ => null,
        };
        if (opened == null) return false;
        if (!opened.Init())
        {
            opened.Release();
            Engine.Log.Error(InitErrorText + type);
            return false;
        }
        LogTrace? old;
        lock (Gate)
        {
            old = m_CurTrace;
            m_CurTrace = opened;
        }
        old?.Release();
        return true;
    }

    /// <summary>The kind by its number (0 screen, 1 file, 2 control), as the scripts pass it.</summary>
    public static bool OpenTrace(int type) => OpenTrace((LogTraceType)type);

    public static bool IsOpen()
    {
        lock (Gate) return m_CurTrace != null;
    }

    /// <summary>The open trace; null when none is open.</summary>
    public static LogTrace? OpenedTrace
    {
        get
        {
            lock (Gate) return m_CurTrace;
        }
    }

    /// <summary>Releases the open trace, when there is one; the subscription stays.</summary>
    public static void Close()
    {
        LogTrace? old;
        lock (Gate)
        {
            old = m_CurTrace;
            m_CurTrace = null;
        }
        old?.Release();
    }

    /// <summary>The frame's update of the open trace.</summary>
    public static void Update() => OpenedTrace?.Update();

    /// <summary>Lets the open trace draw itself in the overlay pass.</summary>
    public static void DrawOverlay() => OpenedTrace?.DrawOverlay();

    /// <summary>Unsubscribes from the engine log and releases the open trace. Safe to call again and from any thread.</summary>
    public static void Release()
    {
        bool was;
        lock (Gate)
        {
            was = subscribed;
            subscribed = false;
        }
        if (was) Engine.Log.MessageLogged -= OnMessageLogged;
        Close();
    }

    /// <summary>The subscribed handler: hands the engine's line on with its level.</summary>
    public static void Log2(string msg, string? stackTrace, LogLevel type) => Push(LevelOf(type), msg, stackTrace);

    /// <summary>Gives an entry to the open trace (the level cut to 8 bits, secrets redacted); nothing when no trace is open.</summary>
    public static void Push(int type, string? msg, string? stackTrace)
    {
        var open = OpenedTrace;
        if (open == null && !subscribed) return;
        // Lines that come straight here, not through the engine log, are kept clear of secrets the same way.
        var node = new LogTraceNode((byte)type, Engine.Log.Redact(msg), string.IsNullOrEmpty(stackTrace) ? null : Engine.Log.Redact(stackTrace));
        if (subscribed) LogHistory.Add(node);
        open?.AddLog(node);
    }

    /// <summary>An information line straight to the open trace, not through the engine log.</summary>
    public static void Log(string? msg) => Push(LevelInfo, msg, null);

    public static void LogWarning(string? msg) => Push(LevelWarning, msg, null);

    public static void LogError(string? msg) => Push(LevelError, msg, null);

    /// <summary>The trace level of an engine log level.</summary>
    public static byte LevelOf(LogLevel level) => level switch
    {
        LogLevel.Error => LevelError,
        LogLevel.Warning => LevelWarning,
        LogLevel.Info => LevelInfo,
        _ => LevelException,
    };

    private static void OnMessageLogged(LogLevel level, string text, string stack) => Log2(text, stack, level);
}

/// <summary>A destination of the log centre; the base takes nothing and is always ready.</summary>
public class LogTrace
{
    public virtual LogTraceType Type => LogTraceType.Base;

    /// <summary>Prepares the trace; true when it is ready.</summary>
    public virtual bool Init() => true;

    /// <summary>Takes one entry; called from any thread.</summary>
    public virtual void AddLog(LogTraceNode node)
    {
    }

    /// <summary>Once a frame, on the main thread.</summary>
    public virtual void Update()
    {
    }

    /// <summary>In every overlay drawing pass.</summary>
    public virtual void DrawOverlay()
    {
    }

    /// <summary>Stops the trace and lets go of what it holds.</summary>
    public virtual void Release()
    {
    }
}
