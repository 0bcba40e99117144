using System.Net.Http.Headers;
using Game.Foundation;

namespace Vell.Net;

/// <summary>
/// The holder of the HTTP client shared by the scripts' client-path requests. <see cref="CacheDisabled"/> asks
/// every request for an uncached answer: the "Cache-Control: no-cache" header goes on each request as it is built
/// (<see cref="NewRequest"/>), never on the shared client's defaults, which other requests read at the same time.
/// </summary>
public sealed class HttpClientor
{
    private static readonly Lazy<HttpClientor> instance = new(static () => new HttpClientor(), LazyThreadSafetyMode.ExecutionAndPublication);

    static HttpClientor() => ResetRegistry.Register(nameof(HttpClientor), static () =>
    {
        if (instance.IsValueCreated) instance.Value.CacheDisabled_m = false;
    });

    private readonly object gate = new();
    private HttpClient? client;

    public bool CacheDisabled_m;

    private HttpClientor()
    {
    }

    /// <summary>The one holder, made on first use from any thread.</summary>
    public static HttpClientor Instance => instance.Value;

    /// <summary>The shared client with the platform's defaults, made on first use. Each request sets its own time limit.</summary>
    public HttpClient Client
    {
        get
        {
            lock (gate) return client ??= new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    /// <summary>Whether requests ask for an uncached answer; false at creation.</summary>
    public bool CacheDisabled
    {
        get => Volatile.Read(ref CacheDisabled_m);
        set => Volatile.Write(ref CacheDisabled_m, value);
    }

    public void Init()
    {
    }

    /// <summary>A request of the client path, with "Cache-Control: no-cache" when <paramref name="noCache"/> is set.</summary>
    public static HttpRequestMessage NewRequest(HttpMethod method, string url, bool noCache)
    {
        var request = new HttpRequestMessage(method, url);
        if (noCache) request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        return request;
    }
}
