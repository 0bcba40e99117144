using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A host that is slow on purpose: it takes every connection and reads the request, then either says
/// nothing at all (no body given) or sends one body a few bytes at a time with a pause between the pieces.
/// It runs on its own threads, so it never waits on the frame loop.
/// </summary>
internal sealed class SlowServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public SlowServer(byte[]? body, int piece = 1, TimeSpan pause = default)
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/slow";
        _ = Task.Run(async () =>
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
                _ = Task.Run(() => Serve(client, body, piece, pause));
            }
        });
    }

    public string Url { get; }

    private async Task Serve(TcpClient client, byte[]? body, int piece, TimeSpan pause)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
                {
                    if (await stream.ReadAsync(one, stop.Token) == 0) return;
                    head.Add(one[0]);
                }
                if (body == null)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
                for (var i = 0; i < body.Length; i += piece)
                {
                    await stream.WriteAsync(body.AsMemory(i, Math.Min(piece, body.Length - i)), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    await Task.Delay(pause, stop.Token);
                }
            }
            catch (Exception)
            {
                // Stopped, or the client went away.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
