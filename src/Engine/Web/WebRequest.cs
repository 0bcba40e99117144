using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: refused or lost connection, a body cut short, a timeout, a file that cannot be read.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or above.</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be stored (a refused or failed file write).</summary>
    DataProcessingError,

    Aborted,
}

/// <summary>
/// One HTTP or file request: GET, HEAD, POST, PUT, request headers, the answer's status, headers and body,
/// progress, abort and timeouts. The transfer runs on a worker thread; its results are read from the main
/// loop, either by polling <see cref="IsDone"/>, by yielding the request from a routine or by awaiting it
/// (the continuation comes back on the main loop). "file://" URLs are read through the same type.
/// </summary>
/// <remarks>
/// No HTTP request waits without end: unless it has a <see cref="Timeout"/> of its own, it fails as a
/// connection error when the connection and the answer's headers take longer than
/// <see cref="DefaultAnswerTimeout"/>, or when its body brings no byte for <see cref="DefaultStallTimeout"/>.
/// Both are read from the environment ("GAME_WEB_ANSWER_TIMEOUT", "GAME_WEB_STALL_TIMEOUT", in seconds).
/// </remarks>
public sealed partial class WebRequest : IYieldInstruction, IDisposable
{
    private const int BufferSize = 64 * 1024;

    /// <summary>Seconds for the connection and the answer's headers when nothing else is set.</summary>
    public const double BuiltInAnswerTimeout = 15;

    /// <summary>Seconds a body may bring no byte when nothing else is set.</summary>
    public const double BuiltInStallTimeout = 30;

    public const string AnswerTimeoutVariable = "GAME_WEB_ANSWER_TIMEOUT";
    public const string StallTimeoutVariable = "GAME_WEB_STALL_TIMEOUT";

    private static double answerTimeout = TimeoutSetting(AnswerTimeoutVariable, BuiltInAnswerTimeout);
    private static double stallTimeout = TimeoutSetting(StallTimeoutVariable, BuiltInStallTimeout);

    private static readonly object ClientGate = new();
    private static HttpClient? client;

    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly TaskCompletionSource<WebRequest> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource abortSource = new();
    private byte[]? body;
    private string? bodyType;
    private string? filePath;
    private bool fileAppend;
    private string? partialFile;
    private int sent;
    private int counted;
    private volatile bool done;
    private volatile bool aborted;
    private long received;
    private long expected = -1;
    private WebRequestResult result = WebRequestResult.InProgress;
    private long responseCode;
    private string? error;
    private byte[]? data;
    private string? text;
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);

    private static TimeProvider clock = TimeProvider.System;

    static WebRequest() => Runtime.ResetHandlers += () =>
    {
        UseHandler(null);
        ResetTimeouts();
        Clock = TimeProvider.System;
    };

    /// <summary>The clock the timeouts of requests sent from now on count on (the system's; tests put in their own).</summary>
    internal static TimeProvider Clock
    {
        get => Volatile.Read(ref clock);
        set => Volatile.Write(ref clock, value);
    }

    private WebRequest(string url, string method)
    {
        Url = url ?? string.Empty;
        Method = method;
    }

    /// <summary>
    /// Seconds an HTTP request without a <see cref="Timeout"/> of its own may wait for its connection and the
    /// answer's headers; 0 or less waits without limit. Read once from "GAME_WEB_ANSWER_TIMEOUT", else 15.
    /// </summary>
    public static double DefaultAnswerTimeout
    {
        get => Volatile.Read(ref answerTimeout);
        set => Volatile.Write(ref answerTimeout, value);
    }

    /// <summary>
    /// Seconds the body of an HTTP request without a <see cref="Timeout"/> of its own may bring no byte; 0 or
    /// less waits without limit. Read once from "GAME_WEB_STALL_TIMEOUT", else 30.
    /// </summary>
    public static double DefaultStallTimeout
    {
        get => Volatile.Read(ref stallTimeout);
        set => Volatile.Write(ref stallTimeout, value);
    }

    /// <summary>Back to the timeouts of the environment or the built-in ones (tests).</summary>
    public static void ResetTimeouts()
    {
        DefaultAnswerTimeout = TimeoutSetting(AnswerTimeoutVariable, BuiltInAnswerTimeout);
        DefaultStallTimeout = TimeoutSetting(StallTimeoutVariable, BuiltInStallTimeout);
    }

    private static double TimeoutSetting(string variable, double builtIn)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return builtIn;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds <= TimeSpan.MaxValue.TotalSeconds / 2)
            return seconds;
        Log.Warning($"{variable}: \"{text}\" is not a number of seconds; {builtIn} s is used");
        return builtIn;
    }

    /// <summary>The shared client behind every HTTP request (no client-wide timeout: each request keeps its own).</summary>
    public static HttpClient Client
    {
        get
        {
            lock (ClientGate) return client ??= MakeClient(null);
        }
    }

    /// <summary>Routes every later request through <paramref name="handler"/> (tests); null goes back to the network.</summary>
    public static void UseHandler(HttpMessageHandler? handler)
    {
        lock (ClientGate) client = handler == null ? null : MakeClient(handler);
    }

    private static HttpClient MakeClient(HttpMessageHandler? handler)
    {
        var c = handler == null ? new HttpClient(new SocketsHttpHandler()) : new HttpClient(handler, disposeHandler: false);
        c.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        return c;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of a URL-encoded form.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST") { body = form.Data, bodyType = WebForm.ContentType };

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { body = body ?? Array.Empty<byte>(), bodyType = contentType };

    public static WebRequest Post(string url, string body, string contentType) =>
        Post(url, Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "PUT") { body = body ?? Array.Empty<byte>(), bodyType = contentType };

    public static WebRequest Put(string url, string body, string contentType = "text/plain; charset=utf-8") =>
        Put(url, Encoding.UTF8.GetBytes(body ?? string.Empty), contentType);

    public string Url { get; }

    public string Method { get; }

    /// <summary>
    /// Seconds the whole request may take. 0 (the default) leaves it to <see cref="DefaultAnswerTimeout"/> and
    /// <see cref="DefaultStallTimeout"/>; a value above 0 replaces both.
    /// </summary>
    public int Timeout { get; set; }

    /// <summary>Sets a request header such as "Range" (before <see cref="Send"/>).</summary>
    public void SetRequestHeader(string name, string value)
    {
        if (sent != 0)
        {
            Log.Warning($"web request {Url}: header {name} set after sending; ignored");
            return;
        }
        if (string.IsNullOrWhiteSpace(name) || name.Any(static c => c <= ' ' || c >= 127 || c == ':'))
        {
            Log.Warning($"web request {Url}: header name \"{name}\" is not valid; ignored");
            return;
        }
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value ?? string.Empty));
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>
    /// Stores a successful answer's body in a file inside the persistent folder instead of memory. Without
    /// <paramref name="append"/> the file is replaced only once the whole body has arrived; with it the body
    /// is added to the end of the file as it arrives (so an interrupted download can be resumed).
    /// </summary>
    public void DownloadToFile(string path, bool append = false)
    {
        if (sent != 0)
        {
            Log.Warning($"web request {Url}: download file set after sending; ignored");
            return;
        }
        filePath = path;
        fileAppend = append;
    }

    public string? FilePath => filePath;

    /// <summary>Starts the transfer; the request itself is what callers wait on.</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref sent, 1) != 0)
        {
            Log.Warning($"web request {Url} was already sent");
            return this;
        }
        counted = 1;
        BackgroundWork.Started();
        BackgroundWork.Launch(RunAsync);
        return this;
    }

    /// <summary>Stops the transfer; the request ends as <see cref="WebRequestResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (done) return;
        aborted = true;
        if (sent == 0)
        {
            sent = 1;
            Finish(WebRequestResult.Aborted, 0, "Request aborted");
            return;
        }
        try
        {
            abortSource.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public bool IsSent => sent != 0;

    public bool IsDone => done;

    public WebRequestResult Result => done ? result : WebRequestResult.InProgress;

    public bool IsSuccess => done && result == WebRequestResult.Success;

    /// <summary>The HTTP status (200 for a file read); 0 when no answer came.</summary>
    public long ResponseCode => done ? responseCode : Volatile.Read(ref responseCode);

    /// <summary>What went wrong, or null.</summary>
    public string? Error => done ? error : null;

    /// <summary>The answer's headers (content headers such as "Content-Length" included), by case-insensitive name.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => done ? responseHeaders : EmptyHeaders;

    private static readonly Dictionary<string, string> EmptyHeaders = new();

    public string? GetResponseHeader(string name) => ResponseHeaders.TryGetValue(name, out var v) ? v : null;

    /// <summary>Body bytes received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref received);

    /// <summary>The body length the answer announced, or -1.</summary>
    public long ExpectedBytes => Interlocked.Read(ref expected);

    /// <summary>Fraction of the body received: 0 while unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (done) return 1f;
            var total = ExpectedBytes;
            return total > 0 ? Math.Min(1f, (float)((double)DownloadedBytes / total)) : 0f;
        }
    }

    /// <summary>The body kept in memory (null for a file download or before the end).</summary>
    public byte[]? Data => done ? data : null;

    /// <summary>The body as UTF-8 text (a leading byte-order mark dropped); empty when there is none.</summary>
    public string Text
    {
        get
        {
            if (!done || data == null) return string.Empty;
            return text ??= DecodeText(data);
        }
    }

    internal static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    bool IYieldInstruction.KeepWaiting => sent != 0 && !done;

    public Task<WebRequest> AsTask() => completion.Task;

    public TaskAwaiter<WebRequest> GetAwaiter() => completion.Task.GetAwaiter();

    /// <summary>Aborts a running transfer and lets go of the body.</summary>
    public void Dispose()
    {
        if (!done) Abort();
        data = null;
        text = null;
    }
}
