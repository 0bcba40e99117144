using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using NLua;
using Vell.Net;

namespace Game.Net;

/// <summary>
/// HTTP requests for the scripts. The client path (<see cref="HttpGet(string)"/>, <see cref="HttpSend(string, LuaTable, LuaFunction)"/>,
/// <see cref="HttpPostJson"/>) sends through the shared client of <see cref="HttpClientor"/> with the pairs of a
/// Lua table as a query, a form or a JSON body; the web-request path (<see cref="AddWWWBasic"/>, <see cref="SendWWW(string, WebForm, LuaFunction)"/>,
/// <see cref="SendWWWHead(string, WebForm, LuaFunction)"/>) runs engine web requests as routines of the start-up
/// component. Asynchronous requests write their outcome into the Lua global table "WWWTableTemp" on the main loop
/// and call the script's callback with it.
/// </summary>
/// <remarks>
/// Only absolute http and https URLs are taken; another text raises a Lua error at the call, before anything is
/// sent. Every request has a time limit, <see cref="RequestTimeout"/> (10 s unless "GAME_HTTP_TIMEOUT" gives
/// other seconds). Header values of <see cref="AuthDic"/> and request bodies are never logged; certificate checks
/// are the platform's own.
/// </remarks>
public static partial class HttpRequestHelper
{
    static HttpRequestHelper() => ResetRegistry.Register(nameof(HttpRequestHelper), static () =>
    {
        AuthDic.Clear();
        RequestTimeout = TimeoutSetting();
    });

    public const string ResultTableName = "WWWTableTemp";
    public const string TableFailedText = "GetTable WWWTableTemp failed";
    public const string FailedTextPrefix = "faild ";
    public const string TimeoutVariable = "GAME_HTTP_TIMEOUT";
    public const double DefaultTimeoutSeconds = 10;

    private const string FormType = "application/x-www-form-urlencoded";
    private const string JsonType = "application/json";
    private const string PlainType = "text/plain";

    /// <summary>Headers that <see cref="SendWWWHead(string, WebForm, LuaFunction)"/> sets on its requests, by name.</summary>
    public static readonly Dictionary<string, string> AuthDic = new();

    /// <summary>How long any request of the helper may take before it fails.</summary>
    internal static TimeSpan RequestTimeout { get; set; } = TimeoutSetting();

    private enum Kind
    {
        Get,
        Form,
        Json,
    }

    /// <summary>GET of <paramref name="url"/>; waits for the answer and returns its body. A failure raises a Lua error.</summary>
    public static string HttpGet(string url) => HttpGet(url, null);

    /// <summary>GET of <paramref name="url"/> with the table's pairs as the query; waits for the answer (at most <see cref="RequestTimeout"/>).</summary>
    public static string HttpGet(string url, LuaTable? dict)
    {
        CheckUrl(url, nameof(HttpGet));
        var pairs = HttpPairs.From(dict, nameof(HttpGet));
        HttpClientor.Instance.CacheDisabled = true;
        var timeout = RequestTimeout;
        // Off the main loop's context, so the wait cannot hold up its own continuation.
        var outcome = Task.Run(() => TransferAsync(pairs.AppendTo(url), pairs, Kind.Get, true, timeout)).GetAwaiter().GetResult();
        if (outcome.Error.Length > 0) throw new HttpRequestException($"HttpRequestHelper.HttpGet: {outcome.Error}");
        return outcome.Text;
    }

    /// <summary>A GET with the table's pairs in the query; the outcome goes to "WWWTableTemp" and <paramref name="func"/>.</summary>
    public static void HttpSend(string url, LuaTable? dict, LuaFunction? func) => HttpSend(url, dict, func, "Get");

    /// <summary>
    /// A form POST of the table's pairs when <paramref name="method"/> is "POST" in any case, else a GET with them in
    /// the query; the outcome goes to "WWWTableTemp" and <paramref name="func"/> on the main loop.
    /// </summary>
    public static void HttpSend(string url, LuaTable? dict, LuaFunction? func, string? method)
    {
        CheckUrl(url, nameof(HttpSend));
        var pairs = HttpPairs.From(dict, nameof(HttpSend));
        var kind = string.Equals(method, "POST", StringComparison.OrdinalIgnoreCase) ? Kind.Form : Kind.Get;
        Start(nameof(HttpSend), kind == Kind.Form ? url : pairs.AppendTo(url), pairs, kind, func);
    }

    /// <summary>A POST of the table's pairs as one JSON object; the outcome goes to "WWWTableTemp" and <paramref name="func"/>.</summary>
    public static void HttpPostJson(string url, LuaTable? dict, LuaFunction? func)
    {
        CheckUrl(url, nameof(HttpPostJson));
        Start(nameof(HttpPostJson), url, HttpPairs.From(dict, nameof(HttpPostJson)), Kind.Json, func);
    }

    /// <summary>The time limit of the environment's "GAME_HTTP_TIMEOUT" (seconds above 0), else 10 s.</summary>
    internal static TimeSpan TimeoutSetting()
    {
        var text = Environment.GetEnvironmentVariable(TimeoutVariable);
        if (string.IsNullOrWhiteSpace(text)) return TimeSpan.FromSeconds(DefaultTimeoutSeconds);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds) && seconds > 0 && seconds < 86400)
            return TimeSpan.FromSeconds(seconds);
        Log.Warning($"{TimeoutVariable}: \"{text}\" is not a number of seconds above 0; {DefaultTimeoutSeconds} s is used");
        return TimeSpan.FromSeconds(DefaultTimeoutSeconds);
    }

    private static void CheckUrl(string? url, string member)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return;
        throw new ArgumentException($"HttpRequestHelper.{member}: \"{url}\" is not an absolute http or https URL");
    }

    // The task of one asynchronous client-path request; the caller does not wait for it.
    private static void Start(string member, string url, HttpPairs pairs, Kind kind, LuaFunction? func)
    {
        var lua = LuaManager.Instance.LuaState_;
        if (lua == null) return;
        var table = ResultTable(lua);
        if (table == null)
        {
            Log.Error(TableFailedText);
            return;
        }
        var callback = LuaManager.Instance.Hold(func, $"HttpRequestHelper.{member} callback");
        var clientor = HttpClientor.Instance;
        clientor.CacheDisabled = true;
        var job = new ClientJob(member, lua, table, callback, Runtime.Context);
        var timeout = RequestTimeout;
        // Counted as background work until its answer is handed over, so a lockstep run takes it in the next frame,
        // in the order the requests were sent.
        var ticket = BackgroundWork.NextTicket();
        BackgroundWork.Started();
        BackgroundWork.Launch(async () =>
        {
            try
            {
                job.Outcome = await TransferAsync(url, pairs, kind, true, timeout).ConfigureAwait(false);
                BackgroundWork.Deliver(ticket, job.Context, static state => ((ClientJob)state!).Finish(), job);
            }
            finally
            {
                BackgroundWork.Finished();
            }
        });
    }

    private static async Task<(string Text, string Error)> TransferAsync(string url, HttpPairs pairs, Kind kind, bool noCache, TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            using var request = HttpClientor.NewRequest(kind == Kind.Get ? HttpMethod.Get : HttpMethod.Post, url, noCache);
            if (kind == Kind.Form)
            {
                var joined = pairs.Join();
                request.Content = joined.Length > 0 ? Body(Encoding.UTF8.GetBytes(joined), FormType) : Body([], PlainType);
            }
            else if (kind == Kind.Json)
            {
                request.Content = pairs.WrittenCount > 0 ? Body(pairs.ToJson(), JsonType) : Body([], PlainType);
            }
            using var response = await HttpClientor.Instance.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (string.Empty, $"Response status code does not indicate success: {(int)response.StatusCode} ({response.ReasonPhrase}).");
            var text = await response.Content.ReadAsStringAsync(limit.Token).ConfigureAwait(false);
            return (text, string.Empty);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return (string.Empty, $"no answer within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
        }
        catch (Exception e)
        {
            return (string.Empty, Describe(e));
        }
    }

    private static ByteArrayContent Body(byte[] bytes, string type)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(type) { CharSet = "utf-8" };
        return content;
    }

    private static string Describe(Exception e)
    {
        var message = string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message;
        for (var inner = e.InnerException; inner != null; inner = inner.InnerException)
            if (!string.IsNullOrEmpty(inner.Message) && !message.Contains(inner.Message, StringComparison.Ordinal)) message += " (" + inner.Message + ")";
        return message;
    }

    /// <summary>The global table "WWWTableTemp", made in "_G" when there is none; null when the global holds something else or cannot be set.</summary>
    private static LuaTable? ResultTable(NLua.Lua lua)
    {
        try
        {
            switch (lua[ResultTableName])
            {
                case LuaTable table:
                    return table;
                case null:
                    lua.NewTable(ResultTableName);
                    return lua.GetTable(ResultTableName);
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is NLua.Exceptions.LuaException or InvalidCastException)
        {
            return null;
        }
    }

    /// <summary>An asynchronous client-path request on its way: where its outcome goes.</summary>
    private sealed class ClientJob(string member, NLua.Lua lua, LuaTable table, LuaFunctionHandle? callback, SynchronizationContext context)
    {
        public SynchronizationContext Context { get; } = context;

        public (string Text, string Error) Outcome { get; set; }

        // On the main loop: the table, then the callback with it.
        public void Finish()
        {
            try
            {
                // A state made after the request started knows nothing of it.
                if (!ReferenceEquals(LuaManager.Instance.LuaState_, lua)) return;
                var (text, error) = Outcome;
                table["isDone"] = error.Length == 0;
                if (error.Length == 0)
                {
                    table["text"] = text;
                    table["error"] = null;
                }
                else table["error"] = error;
                callback?.Call(table);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"HttpRequestHelper.{member}");
            }
            finally
            {
                callback?.Release();
                if (ReferenceEquals(LuaManager.Instance.LuaState_, lua)) table.Dispose();
            }
        }
    }
}
