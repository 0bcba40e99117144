using System.Buffers.Binary;
using Engine;
using Game.LuaBridge;
using Game.Foundation;
using Game.Startup;

namespace Game.Net;

/// <summary>A handler of one message module: takes the action number and the payload of each of its frames.</summary>
public interface INetMessageHandler
{
    void Handle(int action, byte[] data);
}

/// <summary>
/// The network side's one object: owns the <see cref="Network"/>, hands received frames to the handler of
/// their module for about 10 ms a frame, and keeps the server clock with dates in the server's zone (UTC+8).
/// Start-up calls <see cref="Create"/> once, <see cref="ProcessNetMessage"/> as the last step of every frame
/// and <see cref="Destroy"/> at the end. Main loop only.
/// </summary>
public sealed class Premier
{
    static Premier() => ResetRegistry.Register(nameof(Premier), ResetInstance);

    /// <summary>Milliseconds of dispatch a call may spend (a frame in progress is never interrupted).</summary>
    public const int DispatchBudgetMs = 10;

    /// <summary>Offset of the server's zone from UTC.</summary>
    public static readonly TimeSpan ServerZoneOffset = TimeSpan.FromHours(8);

    // Frame bytes before the payload, without the length field: serial, src, dst, module, action.
    private const int FrameHeaderLength = 7;
    private const int ModuleOffset = 3;
    private const int ActionOffset = 5;

    private static readonly DateTime ServerEpoch = new DateTime(1970, 1, 1) + ServerZoneOffset;

    private static Premier? instance_;

    private readonly Network network_ = new();
    private readonly Dictionary<int, INetMessageHandler> handlers_ = new();
    private uint server_time_;
    private long sync_local_time_;
    // Monotonic reading at the last SetServerTime; null before the first one.
    private TimeSpan? syncElapsed;

    /// <summary>A dispatcher of its own; the game uses <see cref="Instance"/>.</summary>
    public Premier()
    {
    }

    /// <summary>The one dispatcher, made on first use.</summary>
    public static Premier Instance => instance_ ??= new Premier();

    public Network GetNetwork() => network_;

    /// <summary>
    /// The process-wide start: sprite-atlas requests of the renderer are answered by the resource reader,
    /// and the tween library is set up.
    /// </summary>
    public void Create()
    {
        Atlases.AtlasRequested -= OnRequestAtlas;
        Atlases.AtlasRequested += OnRequestAtlas;
        Atlases.AtlasRegistered -= OnAtlasRegistered;
        Atlases.AtlasRegistered += OnAtlasRegistered;
        _ = Tween.Capacity;
    }

    /// <summary>Closes the connection (the objects stay, so a later connect works), then stops the unpacker's worker.</summary>
    public void Destroy()
    {
        network_.Close();
        ZIPWrapper.Close();
    }

    /// <summary>Makes the Lua function of the global dotted name the handler of module <paramref name="id"/>.</summary>
    public void RegisterLuaModule(int id, string name) => SetHandler(id, new LuaModuleWrapper(name));

    /// <summary>Stores the handler of a module, replacing the one stored before.</summary>
    internal void SetHandler(int id, INetMessageHandler handler) => handlers_[id] = handler;

    /// <summary>
    /// Hands queued frames to their handlers while the connection is up, until none is left or more than
    /// <see cref="DispatchBudgetMs"/> have passed. A frame shorter than 7 bytes is dropped and ends the call;
    /// a failing handler is logged with its module and action, its frame dropped, and the call goes on.
    /// </summary>
    public void ProcessNetMessage()
    {
        try
        {
            if (!network_.IsConnected()) return;
            var clock = NetClock.Current;
            var start = clock.Elapsed;
            while (true)
            {
                var frame = network_.PopPacket();
                if (frame == null || frame.Length < FrameHeaderLength) return;
                var module = BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(ModuleOffset));
                var action = BinaryPrimitives.ReadInt16LittleEndian(frame.AsSpan(ActionOffset));
                var payload = frame.AsSpan(FrameHeaderLength).ToArray();
                try
                {
                    DispatchNetMessage(module, action, payload);
                }
                catch (Exception e)
                {
                    Log.Error($"Premier: the handler of module {module} action {action} failed; its frame is dropped ({Describe(e)})");
                }
                if ((clock.Elapsed - start).TotalMilliseconds > DispatchBudgetMs) return;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Premier.ProcessNetMessage");
        }
    }

    /// <summary>Hands one frame's payload to the handler of its module; an unknown module is warned about and dropped.</summary>
    public void DispatchNetMessage(short module, int action, byte[] data)
    {
        if (handlers_.TryGetValue(module, out var handler))
        {
            handler.Handle(action, data);
            return;
        }
        Helper.LogWarning("DispatchNetMessage unknown module " + module + " " + action);
    }

    // ---------------- server clock ----------------

    /// <summary>The server's time now, in Unix seconds; the local clock then counts on from it.</summary>
    public void SetServerTime(uint time)
    {
        var clock = NetClock.Current;
        server_time_ = time;
        sync_local_time_ = clock.Now.Ticks;
        syncElapsed = clock.Elapsed;
    }

    /// <summary>
    /// The last time set plus the whole seconds since, counted on the monotonic clock so that a change of the
    /// device clock does not shift it (wrapping at 32 bits). Before the first set: the local clock's whole
    /// seconds since the year 1, cut to 32 bits, which still counts seconds.
    /// </summary>
    public uint GetServerTime()
    {
        var clock = NetClock.Current;
        if (syncElapsed is not { } synced) return unchecked((uint)(clock.Now.Ticks / TimeSpan.TicksPerSecond));
        var seconds = (clock.Elapsed - synced).Ticks / TimeSpan.TicksPerSecond;
        return unchecked(server_time_ + (uint)seconds);
    }

    /// <summary>The wall time in the server's zone (UTC+8) of a Unix time, whatever the device's zone.</summary>
    public DateTime GetDateTime(uint time) => ServerEpoch.AddSeconds(time);

    /// <summary>Whether both times fall on one calendar day in the server's zone.</summary>
    public bool IsSameDay(uint time1, uint time2) => GetDateTime(time1).Date == GetDateTime(time2).Date;

    /// <summary>Whole days from the server-zone date of the first time to that of the second (negative when earlier).</summary>
    public int CalcApartDay(uint time1, uint time2) => (GetDateTime(time2).Date - GetDateTime(time1).Date).Days;

    /// <summary>Nothing to close: the game shows no waiting tips of its own.</summary>
    public void CloseWaitingTips()
    {
    }

    /// <summary>Quits the application.</summary>
    internal bool ExitGameConfirm()
    {
        Application.Quit();
        return true;
    }

    /// <summary>Forgets the dispatcher after closing its connection (tests).</summary>
    internal static void ResetInstance()
    {
        instance_?.network_.Close();
        instance_ = null;
    }

    // A sprite asks for an atlas that is not loaded: the resource reader's atlas bundle of that tag answers.
    private static void OnRequestAtlas(string tag, Action<Atlas?> callback) => callback(HotResManager.ReadAtlas<Atlas>(tag));

    private static void OnAtlasRegistered(Atlas spriteAtlas) => Log.Info("atlas registered: " + spriteAtlas.Name);

    private static string Describe(Exception e) => e is LuaCallException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    /// <summary>A Lua function, looked up once by name, as a module handler.</summary>
    private sealed class LuaModuleWrapper : INetMessageHandler
    {
        private readonly string name;
        private readonly LuaFunctionHandle? f;

        public LuaModuleWrapper(string name)
        {
            this.name = name;
            f = LuaManager.Instance.LuaState_ == null ? null : LuaManager.Instance.GetFunction(name);
        }

        public void Handle(int action, byte[] data)
        {
            if (f == null) throw new InvalidOperationException($"no Lua function {name} was found when the module was registered");
            f.Call(action, data);
        }
    }
}
