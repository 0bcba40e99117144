using System.Net;
using Engine;

namespace Game.Startup;

/// <summary>
/// The HTTP handler the program's web requests go through: it follows redirects of GET and HEAD requests
/// only while they stay on the scheme, host and port the request was sent to, so a download from the update
/// host cannot be led elsewhere. A redirect that leaves is answered as it came (a failed request) and logged.
/// </summary>
public sealed class SameOriginRedirectHandler : DelegatingHandler
{
    public const int MaxRedirects = 5;

    public SameOriginRedirectHandler(HttpMessageHandler inner)
        : base(inner)
    {
    }

    /// <summary>The handler over a socket handler that follows no redirects on its own.</summary>
    public static SameOriginRedirectHandler CreateDefault() => new(new SocketsHttpHandler { AllowAutoRedirect = false });

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var current = request;
        for (var hops = 0; IsRedirect(response.StatusCode) && response.Headers.Location is { } location; hops++)
        {
            if (current.Method != HttpMethod.Get && current.Method != HttpMethod.Head) return response;
            var from = current.RequestUri!;
            var to = location.IsAbsoluteUri ? location : new Uri(from, location);
            if (hops >= MaxRedirects)
            {
                Log.Warning($"web request {request.RequestUri}: more than {MaxRedirects} redirects; not followed");
                return response;
            }
            if (!SameOrigin(from, to))
            {
                Log.Warning($"web request {from}: redirect to {to} leaves {from.Scheme}://{from.Authority}; not followed");
                return response;
            }
            var next = new HttpRequestMessage(current.Method, to);
            foreach (var header in current.Headers) next.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Dispose();
            if (!ReferenceEquals(current, request)) current.Dispose();
            current = next;
            response = await base.SendAsync(next, cancellationToken).ConfigureAwait(false);
        }
        return response;
    }

    /// <summary>Whether two addresses share scheme, host and port.</summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase)
        && a.Port == b.Port;

    private static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
