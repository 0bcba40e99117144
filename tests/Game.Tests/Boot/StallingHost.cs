using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Game.Tests.Boot;

/// <summary>
/// A host that takes every connection and reads the request, then says nothing at all, or (with
/// <see cref="SendBefore"/>) sends the headers of a long body and a few bytes of it and then nothing more.
/// It holds each connection until it is disposed and runs on its own threads, never on the frame loop.
/// </summary>
public sealed class StallingHost : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private int requests;

    public StallingHost()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Origin => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Body bytes sent before the stall; null: not even the headers are sent.</summary>
    public int? SendBefore { get; init; }

    /// <summary>Requests read so far.</summary>
    public int Requests => Volatile.Read(ref requests);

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
            _ = Task.Run(() => Hold(client));
        }
    }

    private async Task Hold(TcpClient client)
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
                Interlocked.Increment(ref requests);
                if (SendBefore is { } sent)
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n"), stop.Token);
                    await stream.WriteAsync(new byte[sent], stop.Token);
                    await stream.FlushAsync(stop.Token);
                }
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (Exception)
            {
                // Stopped, or the client gave up.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
