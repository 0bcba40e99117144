/*
 * Answers HTTP requests from a folder on the loopback interface. The constructor binds the
 * listener and starts an accept loop on the thread pool; each accepted connection gets a task of
 * its own, which reads one request head, records it, asks the intercept hook and then the folder
 * for an answer, writes it and closes. These tasks run side by side, so the request log is a
 * concurrent queue and the hook may be called from several threads at once. Dispose ends the
 * accept loop.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Content;

/// <summary>One request the update host received.</summary>
public sealed record HostRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers)
{
    /// <summary>
    /// For requests read from the network the lookup ignores case, because Parse builds the
    /// dictionary that way: "range" and "Range" find the same entry.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>An answer that replaces the served file (tests: tampered bodies, redirects, failures).</summary>
public sealed record HostResponse(int Status, byte[] Body, IReadOnlyDictionary<string, string>? Headers = null);

/// <summary>
/// A small HTTP/1.1 server on the loopback interface that serves a folder read-only: GET and HEAD, byte
/// ranges ("bytes=a-", "bytes=a-b", "bytes=-n"), one request per connection. Paths that could leave the
/// folder are refused. The program serves its update-host folder with it; tests also change answers through
/// <see cref="Intercept"/> and read <see cref="Requests"/>.
/// </summary>
public sealed class UpdateHostServer : IDisposable
{
    /// <summary>
    /// The whole request head, with its closing blank line, must fit in this many bytes;
    /// ReadRequest gives up on a longer one and the connection closes unanswered.
    /// </summary>
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly string root;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    /// <summary>Serves <paramref name="folder"/> on 127.0.0.1 at <paramref name="port"/> (0: any free port).</summary>
    public UpdateHostServer(string folder, int port = 0)
    {
        // Made absolute once, so a later change of the working directory does not move the served
        // folder and Resolve can compare full paths.
        root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"update-host folder {root} does not exist");
        listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        // Read after Start, because with port 0 the system picks the number only when the socket
        // is bound.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;".</summary>
    public string Origin => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Every request received, in order of arrival.</summary>
    public ConcurrentQueue<HostRequest> Requests { get; } = new();

    /// <summary>When set, may answer a request instead of the folder (null: serve the folder as usual).</summary>
    public Func<HostRequest, HostResponse?>? Intercept { get; set; }

    /// <summary>When set, "Range" headers are ignored and whole files are sent with status 200.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Requests for a path (with or without the leading "/").</summary>
    public int CountOf(string path)
    {
        // Parse stores paths decoded, with their leading "/" and without the query, so "a.txt"
        // also counts a request for "/a.txt?x=1". The comparison is exact and case-sensitive.
        var p = path.StartsWith('/') ? path : "/" + path;
        return Requests.Count(r => r.Path == p);
    }

    public void Dispose()
    {
        // Cancelling ends a pending accept, and stopping the listener closes the socket. The loop
        // then gets up to two seconds to finish before the token source it reads is disposed.
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancellation, a closed listener and a socket error all end the loop for good.
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a slow client does not hold up the next accept.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream).ConfigureAwait(false);
                // An unreadable request is closed without an answer and does not appear in
                // Requests.
                if (request == null) return;
                // Queued before the answer is written, so a client that has its response can
                // already find its request here.
                Requests.Enqueue(request);
                var response = Intercept?.Invoke(request) ?? Answer(request);
                await Write(stream, request, response).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private static async Task<HostRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[MaxHeaderBytes];
        var filled = 0;
        while (true)
        {
            // A head may arrive in pieces. Each read appends after the bytes already held and the
            // search covers all of them, so a blank line split over two reads is still found.
            var n = await stream.ReadAsync(buffer.AsMemory(filled)).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
            var end = IndexOfHeaderEnd(buffer, filled);
            if (end >= 0) return Parse(Encoding.ASCII.GetString(buffer, 0, end));
            if (filled == buffer.Length) return null;
        }
    }

    /// <summary>
    /// Returns the index where the CR LF CR LF begins, or -1: for "A\r\n\r\n" the match completes
    /// at i = 4 and the result is 1, so the head is just "A".
    /// </summary>
    private static int IndexOfHeaderEnd(byte[] b, int length)
    {
        for (var i = 3; i < length; i++)
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n') return i - 3;
        return -1;
    }

    private static HostRequest? Parse(string head)
    {
        var lines = head.Split("\r\n");
        // The request line must have exactly three parts: "GET /a.txt?x=1 HTTP/1.1" gives the path
        // "/a.txt" and the query "x=1".
        var parts = lines[0].Split(' ');
        if (parts.Length != 3) return null;
        var target = parts[1];
        var q = target.IndexOf('?');
        // The query is cut off before decoding, so an encoded "%3F" stays part of the path.
        // Decoding comes before Resolve, which therefore sees "%2e%2e" as "..".
        var path = WebUtility.UrlDecode(q < 0 ? target : target[..q]);
        var query = q < 0 ? string.Empty : target[(q + 1)..];
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            // Lines without a name before the colon are skipped; a repeated header keeps its last
            // value.
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        return new HostRequest(parts[0], path, query, headers);
    }

    private HostResponse Answer(HostRequest request)
    {
        if (request.Method is not ("GET" or "HEAD")) return Text(405, "method not allowed");
        var file = Resolve(request.Path);
        if (file == null || !File.Exists(file)) return Text(404, "not found");
        var bytes = File.ReadAllBytes(file);
        var range = IgnoreRange ? null : request.Header("Range");
        if (range == null) return new HostResponse(200, bytes);
        if (!TryRange(range, bytes.Length, out var start, out var end))
            return new HostResponse(416, [], new Dictionary<string, string> { ["Content-Range"] = $"bytes */{bytes.Length}" });
        // The range's end is inclusive and the slice's end is not, hence the + 1. Both casts fit
        // because the bounds lie within the array's length.
        return new HostResponse(206, bytes[(int)start..(int)(end + 1)],
            new Dictionary<string, string> { ["Content-Range"] = $"bytes {start}-{end}/{bytes.Length}" });
    }

    private string? Resolve(string path)
    {
        // The leading slashes must go, since Path.Combine drops the root when its second argument
        // is rooted.
        var relative = path.TrimStart('/');
        if (relative.Length == 0 || relative.Split('/').Any(s => s is "" or "." or "..") || relative.Contains('\\')) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The separator is part of the prefix so that a sibling folder whose name merely begins
        // with the root's name does not count as inside.
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Yields inclusive bounds. For a length of 10, "bytes=2-5" gives 2 to 5, "bytes=7-" and
    /// "bytes=-3" both give 7 to 9, "bytes=4-99" is cut to 4 to 9, and "bytes=10-" is refused.
    /// Lists of ranges are refused too. The bounds mean nothing when the result is false.
    /// </summary>
    private static bool TryRange(string header, long length, out long start, out long end)
    {
        start = 0;
        end = length - 1;
        var v = header.Trim();
        if (!v.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || v.Contains(',')) return false;
        var bounds = v[6..];
        var dash = bounds.IndexOf('-');
        if (dash < 0) return false;
        var a = bounds[..dash].Trim();
        var b = bounds[(dash + 1)..].Trim();
        if (a.Length == 0)
        {
            // NumberStyles.None accepts digits only. A suffix longer than the file selects the
            // whole file.
            if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix <= 0 || length == 0) return false;
            start = Math.Max(0, length - suffix);
            return true;
        }
        if (!long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= length) return false;
        if (b.Length == 0) return true;
        if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out var e) || e < start) return false;
        end = Math.Min(e, length - 1);
        return true;
    }

    private static HostResponse Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));

    private static async Task Write(NetworkStream stream, HostRequest request, HostResponse response)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(response.Status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason(response.Status)).Append("\r\n");
        // An answer may announce another length than it sends (tests of cut transfers).
        var length = response.Headers != null && response.Headers.TryGetValue("Content-Length", out var announced) ? announced : response.Body.Length.ToString(CultureInfo.InvariantCulture);
        head.Append("Content-Length: ").Append(length).Append("\r\n");
        head.Append("Content-Type: application/octet-stream\r\n");
        head.Append("Connection: close\r\n");
        // Content-Length was written above, with any announced value, so it is skipped here to
        // avoid sending it twice.
        if (response.Headers != null)
            foreach (var (name, value) in response.Headers)
                if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString())).ConfigureAwait(false);
        // HEAD takes the same path as GET and gets the same headers, length included, but no body.
        if (request.Method != "HEAD") await stream.WriteAsync(response.Body).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        404 => "Not Found",
        405 => "Method Not Allowed",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };
}
