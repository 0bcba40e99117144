using System.Buffers.Binary;
using System.Net.Sockets;
using Engine;
using Game.Desktop;

namespace Game.Tests.Desktop;

/// <summary>
/// The desktop's stub game server in lockstep (a seeded run): it takes connections and frames only between frames,
/// when the frame loop settles it, so the answers and its lines land in the same frames on every run.
/// </summary>
[Collection("Game")]
public sealed class StubGameServerTests : IDisposable
{
    private const byte Key = 0x5A;
    private readonly List<string> lines = new();

    public StubGameServerTests() => Log.MessageLogged += Note;

    public void Dispose() => Log.MessageLogged -= Note;

    private void Note(LogLevel level, string text, string stack)
    {
        if (text.StartsWith("game server:", StringComparison.Ordinal)) lock (lines) lines.Add(text);
    }

    private List<string> Lines()
    {
        lock (lines) return lines.ToList();
    }

    // A client frame of module 1 with the action and no payload, scrambled as the client sends it.
    private static byte[] Frame(short action)
    {
        var plain = new byte[2 + 7];
        BinaryPrimitives.WriteUInt16LittleEndian(plain, 7);
        BinaryPrimitives.WriteInt16LittleEndian(plain.AsSpan(5), StubGameServer.LoginModule);
        BinaryPrimitives.WriteInt16LittleEndian(plain.AsSpan(7), action);
        var sent = (byte[])plain.Clone();
        for (var i = 2; i < plain.Length - 1; i++) sent[i] = (byte)(plain[i] ^ plain[i + 1]);
        sent[^1] = (byte)(plain[^1] ^ Key);
        return sent;
    }

    [Fact]
    public void In_lockstep_the_stub_answers_only_when_settled_and_logs_in_the_order_of_the_frames()
    {
        using var stub = new StubGameServer(Key, static () => 1767225600u, lockstep: true);
        using var client = new TcpClient();
        client.Connect("127.0.0.1", stub.Port);
        var stream = client.GetStream();
        stream.Write(Frame(StubGameServer.ActionLogin));

        // Left to itself the stub neither takes the connection nor answers.
        Thread.Sleep(100);
        Assert.Equal(0, client.Available);
        Assert.Empty(Lines());

        stub.Settle();
        Assert.Equal(["game server: a client connected", "game server: frame module 1 action 1 (0 payload bytes)",
            "game server: login accepted, server time 1767225600"], Lines());
        // The answer is in the client's queue as the settle returns: 2 + 7 + 4 bytes with the time.
        Assert.Equal(13, client.Available);
        var answer = new byte[13];
        stream.ReadExactly(answer);
        Assert.Equal(1767225600u, BinaryPrimitives.ReadUInt32LittleEndian(answer.AsSpan(9)));

        stream.Write(Frame(StubGameServer.ActionHeartBeat));
        client.Close();
        stub.Settle();
        Assert.Equal(["game server: frame module 1 action 3 (0 payload bytes)", "game server: heartbeat 1", "game server: the client left"], Lines()[3..]);
        Assert.Equal(1, stub.HeartBeats);
    }
}
