/*
 * Provides an HTTP server that runs inside the test process, so web requests can be tested against
 * exact, scripted answers. The constructor opens the port and starts an accept loop; each
 * connection is then served by a task of its own, which reads one request, records it in Requests,
 * asks the handler for a reply and writes it out. The handler therefore runs on background threads
 * and may run for several connections at once. A reply can hold back part of its body until the
 * test completes Release, or end the connection early. Dispose cancels the shared token, which
 * ends the accept loop and any reply still waiting.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>A request as the loopback server read it.</summary>
internal sealed record ServerRequest(string Method, string Path, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>What the loopback server answers.</summary>
internal sealed class ServerReply
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>
    /// Names compare without case, so a handler that sets "content-length" in any spelling still
    /// replaces the computed one.
    /// </summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Sends this many body bytes, then waits for <see cref="Release"/> before the rest.</summary>
    public int? PauseAfter { get; init; }

    /// <summary>
    /// Continuations run asynchronously, so completing this from a test returns at once and does
    /// not run the server's remaining writes on the test's thread.
    /// </summary>
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Closes the connection after this many body bytes although Content-Length announced them all.</summary>
    public int? CutAfter { get; init; }

    public static ServerReply Text(string text, int status = 200, string reason = "OK") =>
        new() { Status = status, Reason = reason, Body = Encoding.UTF8.GetBytes(text) };
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with a free port, one connection per request. It serves what its
/// handler answers and can pause or cut a body, which a real server library does not let a test do.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port. The real number is known only after Start, which is
    /// why the constructor reads it there.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ServerRequest, ServerReply> handler;
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer(Func<ServerRequest, ServerReply> handler)
    {
        this.handler = handler;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Not awaited: the loop runs until Dispose. The listener has already started, so clients
        // can connect as soon as the constructor returns.
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>
    /// Filled by the connection tasks and read by the test, hence the concurrent queue. A request
    /// is added before its handler runs, so it is present by the time the client has an answer.
    /// </summary>
    public ConcurrentQueue<ServerRequest> Requests { get; } = new();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Binds a free port only to learn its number, then lets it go, so that a connection to it
        // is refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Serves byte ranges ("bytes=N-" and "bytes=N-M") of a payload, as a file server would.</summary>
    public static ServerReply Ranged(ServerRequest request, byte[] payload)
    {
        if (!request.Headers.TryGetValue("Range", out var range))
        {
            // A HEAD reply has no body, so the computed length would be 0. The explicit header
            // announces the size of the payload instead.
            var whole = new ServerReply { Body = request.Method == "HEAD" ? Array.Empty<byte>() : payload };
            whole.Headers["Content-Length"] = payload.Length.ToString();
            return whole;
        }
        // For 300 bytes, "bytes=100-" splits into "100" and an empty end, which becomes 299;
        // "bytes=0-9" gives 0 and 9. The end is inclusive in the header, hence the + 1 in the
        // slice below.
        var bounds = range["bytes=".Length..].Split('-');
        var start = int.Parse(bounds[0]);
        var end = bounds[1].Length > 0 ? int.Parse(bounds[1]) : payload.Length - 1;
        // A start equal to the length is already out of range: the last valid start for 300 bytes
        // is 299.
        if (start >= payload.Length) return new ServerReply { Status = 416, Reason = "Range Not Satisfiable" };
        var reply = new ServerReply { Status = 206, Reason = "Partial Content", Body = payload[start..(end + 1)] };
        reply.Headers["Content-Range"] = $"bytes {start}-{end}/{payload.Length}";
        return reply;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, and that is how
                // the loop ends.
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            // Not awaited, so a reply that is paused does not keep other connections waiting.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // The client closed before its headers were complete; such a connection is not
                // recorded in Requests.
                if (request == null) return;
                Requests.Enqueue(request);
                var reply = handler(request);
                var head = new StringBuilder();
                head.Append($"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
                // Written only when the handler gave no length of its own, so the header is not
                // sent twice.
                if (!reply.Headers.ContainsKey("Content-Length")) head.Append($"Content-Length: {reply.Body.Length}\r\n");
                foreach (var (k, v) in reply.Headers) head.Append($"{k}: {v}\r\n");
                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                if (request.Method == "HEAD") return;
                var body = reply.Body;
                // Checked before PauseAfter, so a reply with both set is cut and not paused. The
                // headers have already announced the full length, which lets the client notice
                // that bytes are missing.
                if (reply.CutAfter is { } cut)
                {
                    await stream.WriteAsync(body.AsMemory(0, cut), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    client.Client.Shutdown(SocketShutdown.Both);
                    return;
                }
                if (reply.PauseAfter is { } pause)
                {
                    await stream.WriteAsync(body.AsMemory(0, pause), stop.Token);
                    // The first part must leave before the wait, because tests watch for exactly
                    // these bytes to arrive.
                    await stream.FlushAsync(stop.Token);
                    // Ends when the test completes Release, or by cancellation when the server is
                    // disposed, so a forgotten release does not hold the task for ever.
                    await reply.Release.Task.WaitAsync(stop.Token);
                    await stream.WriteAsync(body.AsMemory(pause), stop.Token);
                }
                else await stream.WriteAsync(body, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away (an abort or a timeout); nothing to answer.
            }
        }
    }

    private static async Task<ServerRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Reads single bytes so that nothing beyond the blank line is consumed; what follows
            // belongs to the body, whose length is not known yet.
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        // A body is read only when its length is announced. If the client stops short,
        // ReadExactlyAsync throws, and Serve ends the connection without an answer.
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length) > 0)
        {
            body = new byte[int.Parse(length)];
            await stream.ReadExactlyAsync(body);
        }
        return new ServerRequest(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        // Wakes the pending accept and any paused or unfinished reply, since they wait on this
        // token.
        stop.Cancel();
        listener.Stop();
    }
}
