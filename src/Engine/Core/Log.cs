using System.Text;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The one log of the program. Every line goes to the subscribers (later the game's log centre)
/// and to the console sink; the console sink writes straight to the terminal and never feeds back
/// into <see cref="MessageLogged"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> OnceKeys = new();

    /// <summary>What a secret is replaced with in every line.</summary>
    public const string RedactedText = "***";

    /// <summary>Values shorter than this are not taken as secrets (replacing them would garble every line).</summary>
    public const int MinSecretLength = 4;

    /// <summary>How many secrets are kept besides those kept for the run; the oldest goes first.</summary>
    public const int MaxSecrets = 64;

    private static readonly List<string> SecretsByAge = new();
    private static readonly List<string> KeptSecrets = new();

    // The secrets longest first, so a secret that holds another is replaced whole; swapped as a whole.
    private static volatile string[] secrets = [];

    // The subscribers as one delegate, and its invocation list kept beside it, swapped as a whole on every change, so
    // a line walks them without making a list. Adding and removing are the delegate's own.
    private static Action<LogLevel, string, string>? handler;
    private static volatile Action<LogLevel, string, string>[] subscribers = [];

    /// <summary>Raised for every line: level, message text, stack text (empty when none).</summary>
    public static event Action<LogLevel, string, string>? MessageLogged
    {
        add
        {
            lock (Gate) Subscribe(handler + value);
        }
        remove
        {
            lock (Gate) Subscribe(handler - value);
        }
    }

    private static void Subscribe(Action<LogLevel, string, string>? now)
    {
        handler = now;
        subscribers = now == null ? [] : [.. now.GetInvocationList().Cast<Action<LogLevel, string, string>>()];
    }

    /// <summary>Whether lines are echoed to the console.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest level the console echoes.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogLevel.Error, message, string.Empty);

    public static void Exception(Exception exception, string? context = null)
    {
        var text = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Exception, text, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes a warning only the first time this key is seen (missing art, missing clips).</summary>
    public static void WarningOnce(string key, string message) => WarningOnce(key, message, reserved: false);

    /// <summary>As <see cref="WarningOnce(string, string)"/>; a <paramref name="reserved"/> key takes room made for it by <see cref="ReserveOnce"/>.</summary>
    public static void WarningOnce(string key, string message, bool reserved)
    {
        lock (Gate)
        {
            if (!OnceKeys.Add(key)) return;
            if (reserved && onceReserved > 0) onceReserved--;
        }
        Warning(message);
    }

    /// <summary>
    /// Makes room for <paramref name="count"/> more keys of <see cref="WarningOnce(string, string)"/> than those
    /// promised so far, for warnings whose texts were made ahead: said as reserved, they add their keys to room
    /// already there.
    /// </summary>
    public static void ReserveOnce(int count)
    {
        lock (Gate)
        {
            onceReserved += count;
            OnceKeys.EnsureCapacity(OnceKeys.Count + onceReserved);
        }
    }

    // Keys room was made for and not yet added.
    private static int onceReserved;

    /// <summary>Forgets the keys of <see cref="WarningOnce"/> (tests).</summary>
    public static void ResetOnce()
    {
        lock (Gate)
        {
            OnceKeys.Clear();
            OnceResets++;
        }
    }

    /// <summary>Moves on at every <see cref="ResetOnce"/>: a caller that keeps its own record of what it said may forget it then.</summary>
    internal static int OnceResets { get; private set; }

    /// <summary>
    /// Adds a value that no line may show (a login token, an app key): from now on it is replaced by
    /// <see cref="RedactedText"/> in every message and stack before subscribers and the console see them.
    /// Beyond <see cref="MaxSecrets"/> the oldest goes first, unless it was added to be kept for the run.
    /// </summary>
    public static void AddSecret(string? value, bool keep = false)
    {
        if (string.IsNullOrEmpty(value) || value.Length < MinSecretLength) return;
        lock (Gate)
        {
            if (KeptSecrets.Contains(value)) return;
            if (keep) SecretsByAge.Remove(value);
            else if (SecretsByAge.Contains(value)) return;
            (keep ? KeptSecrets : SecretsByAge).Add(value);
            if (SecretsByAge.Count > MaxSecrets) SecretsByAge.RemoveAt(0);
            secrets = KeptSecrets.Concat(SecretsByAge).OrderByDescending(static s => s.Length).ToArray();
        }
    }

    /// <summary>Forgets every secret (tests).</summary>
    public static void ForgetSecrets()
    {
        lock (Gate)
        {
            SecretsByAge.Clear();
            KeptSecrets.Clear();
            secrets = [];
        }
    }

    /// <summary>The text with every secret replaced.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var list = secrets;
        foreach (var secret in list)
            if (text.Contains(secret, StringComparison.Ordinal)) text = text.Replace(secret, RedactedText, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Whether a line of the level reaches anyone, a subscriber or the console: a line nobody gets need not be made.</summary>
    public static bool Heard(LogLevel level) => subscribers.Length > 0 || (ConsoleEnabled && level >= ConsoleLevel);

    public static void Write(LogLevel level, string message, string stack)
    {
        if (secrets.Length > 0)
        {
            message = Redact(message);
            stack = Redact(stack);
        }
        var handlers = subscribers;
        if (handlers.Length > 0)
        {
            foreach (var d in handlers)
            {
                try
                {
                    d(level, message, stack);
                }
                catch (System.Exception e)
                {
                    // A failing subscriber must not silence the others or recurse into the log.
                    WriteConsole(LogLevel.Error, $"log subscriber failed: {e.Message}", string.Empty);
                }
            }
        }
        if (ConsoleEnabled && level >= ConsoleLevel) WriteConsole(level, message, stack);
    }

    private static void WriteConsole(LogLevel level, string message, string stack)
    {
        var sb = new StringBuilder();
        sb.Append(level switch
        {
            LogLevel.Info => "[info] ",
            LogLevel.Warning => "[warn] ",
            LogLevel.Error => "[error] ",
            _ => "[exception] ",
        });
        sb.Append(message);
        if (stack.Length > 0) sb.Append('\n').Append(stack);
        lock (Gate)
        {
            var writer = level >= LogLevel.Error ? Console.Error : Console.Out;
            writer.WriteLine(sb.ToString());
        }
    }
}
