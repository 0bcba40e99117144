using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Net;

/// <summary>A request as the loopback web server read it: method, target (path and query), headers and body.</summary>
internal sealed record WebCall(string Method, string Target, Dictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string Path => Target.Split('?')[0];

    public string Query => Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : string.Empty;

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 at a free port, one request per connection, answering with what its handler
/// returns (status and text). Status <see cref="Held"/> holds the answer back until <see cref="Release"/> (then
/// answered with 200), for requests that must outlast their time limit.
/// </summary>
internal sealed class HttpLoopback : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<WebCall, (int Status, string Body)> handler;
    private readonly CancellationTokenSource stop = new();

    public HttpLoopback(Func<WebCall, (int Status, string Body)>? handler = null)
    {
        this.handler = handler ?? (static _ => (200, "ok"));
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Off the main loop's context, which only runs while frames are stepped.
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public ConcurrentQueue<WebCall> Calls { get; } = new();

    /// <summary>The status of an answer held back until <see cref="Release"/>.</summary>
    public const int Held = 0;

    /// <summary>Answers held back wait for this.</summary>
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string Url(string target) => $"http://127.0.0.1:{Port}{target}";

    /// <summary>A port nothing listens on.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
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
                var call = await Read(stream);
                if (call == null) return;
                Calls.Enqueue(call);
                var (status, body) = handler(call);
                if (status == Held)
                {
                    await Release.Task.WaitAsync(stop.Token);
                    status = 200;
                }
                var bytes = Encoding.UTF8.GetBytes(body);
                var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {bytes.Length}\r\nContent-Type: text/plain; charset=utf-8\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop.Token);
                if (call.Method != "HEAD") await stream.WriteAsync(bytes, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception)
            {
                // The client went away (a time limit); nothing to answer.
            }
        }
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private static async Task<WebCall?> Read(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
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
        if (headers.TryGetValue("Content-Length", out var length) && int.Parse(length) > 0)
        {
            body = new byte[int.Parse(length)];
            await stream.ReadExactlyAsync(body);
        }
        return new WebCall(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        Release.TrySetResult();
        stop.Cancel();
        listener.Stop();
    }
}
