using System.Diagnostics;
using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.Net;

/// <summary>One packet received from the game server: its module, its action and the payload.</summary>
public readonly record struct NetPacket(ushort Module, ushort Action, byte[] Payload);

/// <summary>
/// The network dispatcher: received packets wait in a queue (filled by the connection's reader thread) and
/// are handed on the main loop to the handler registered for their module, for about 10 ms a frame.
/// </summary>
public sealed class Premier
{
    static Premier() => ResetRegistry.Register(nameof(Premier), ResetInstance);

    /// <summary>Milliseconds of dispatch a frame may spend.</summary>
    public const int DispatchBudgetMs = 10;

    private static Premier? instance;

    private readonly object gate = new();
    private readonly Queue<NetPacket> received = new();
    private readonly Dictionary<ushort, Action<ushort, byte[]>> handlers = new();
    private readonly Stopwatch clock = new();
    private volatile bool connected;

    private Premier()
    {
    }

    /// <summary>The one dispatcher, made when first read.</summary>
    public static Premier Instance => instance ??= new Premier();

    /// <summary>Whether a server connection is up; packets are dispatched only then.</summary>
    public bool IsConnected => connected;

    /// <summary>
    /// Prepares the process-wide services the dispatcher stands for before the first scene: the sprite-atlas
    /// requests of the renderer are answered by the resource reader, and the tween library is set up.
    /// </summary>
    public void Create()
    {
        Atlases.AtlasRequested -= OnAtlasRequested;
        Atlases.AtlasRequested += OnAtlasRequested;
        Atlases.AtlasRegistered -= OnAtlasRegistered;
        Atlases.AtlasRegistered += OnAtlasRegistered;
        _ = Tween.Capacity;
    }

    // A sprite asks for an atlas that is not loaded: the resource reader's atlas bundle of that tag answers.
    private static void OnAtlasRequested(string tag, Action<Atlas?> reply) => reply(HotResManager.ReadAtlas<Atlas>(tag));

    private static void OnAtlasRegistered(Atlas atlas) => Log.Info("atlas registered: " + atlas.Name);

    /// <summary>Marks the connection as up or down (the connection calls it); going down drops what is queued.</summary>
    public void SetConnected(bool up)
    {
        connected = up;
        if (up) return;
        lock (gate) received.Clear();
    }

    /// <summary>Queues a received packet; safe from any thread.</summary>
    public void Enqueue(NetPacket packet)
    {
        lock (gate) received.Enqueue(packet);
    }

    /// <summary>Packets waiting for dispatch.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate) return received.Count;
        }
    }

    /// <summary>Sets (or with null removes) the handler of a module: it receives the action and the payload.</summary>
    public void RegisterHandler(ushort module, Action<ushort, byte[]>? handler)
    {
        if (handler == null) handlers.Remove(module);
        else handlers[module] = handler;
    }

    /// <summary>Hands queued packets to their module's handlers for about 10 ms; nothing while not connected.</summary>
    public void ProcessNetMessage()
    {
        if (!connected) return;
        clock.Restart();
        while (clock.ElapsedMilliseconds < DispatchBudgetMs)
        {
            NetPacket packet;
            lock (gate)
            {
                if (!received.TryDequeue(out packet)) return;
            }
            if (!handlers.TryGetValue(packet.Module, out var handler))
            {
                Log.Warning($"net: no handler for module {packet.Module} (action {packet.Action}); packet dropped");
                continue;
            }
            try
            {
                handler(packet.Action, packet.Payload);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"net: handler of module {packet.Module} action {packet.Action}");
            }
        }
    }

    /// <summary>Takes the connection down and stops the unpacker's worker.</summary>
    public void Destroy()
    {
        SetConnected(false);
        ZIPWrapper.Close();
    }

    /// <summary>Forgets the dispatcher (tests).</summary>
    public static void ResetInstance() => instance = null;
}
