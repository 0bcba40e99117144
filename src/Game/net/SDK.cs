using Engine;
using Game.Startup;

namespace Game.Net;

/// <summary>
/// The channel SDK component. This part answers the device questions of start-up: the network kind, the
/// free storage and whether the device is an emulator. Channel 0 (the desktop default) has no channel SDK.
/// </summary>
public sealed class SDK : Behaviour
{
    /// <summary>The SDK component that woke last and still lives.</summary>
    public static SDK? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The network kind: "WIFI" on channel 0; on channels 6 and 7 "WIFI" on a local network, "3g/4g" on a carrier network, the empty text without network.</summary>
    public static string getNetWorkType()
    {
        if (GameGlobal.Channel == 0) return "WIFI";
        return DeviceInfo.Reachability switch
        {
            NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
            NetworkReachability.ReachableViaCarrierDataNetwork => "3g/4g",
            _ => string.Empty,
        };
    }

    /// <summary>Free bytes of internal storage: the drive of the persistent data folder, as a 64-bit count.</summary>
    public static long getAvailableInternalMemorySize() => FreeBytes(AppPaths.PersistentFolder);

    /// <summary>Free bytes of external storage; the desktop has one storage, so the same answer as internal.</summary>
    public static long getAvailableExternalMemorySize() => FreeBytes(AppPaths.PersistentFolder);

    /// <summary>False on channel 0; on channels 6 and 7 true when the processor type starts with "x86".</summary>
    public static bool isEmulator()
    {
        if (GameGlobal.Channel == 0) return false;
        return DeviceInfo.ProcessorType.StartsWith("x86", StringComparison.OrdinalIgnoreCase);
    }

    // A 64-bit count: needs above 2 GiB must be comparable, or the storage check would wait for ever.
    private static long FreeBytes(string folder) => DeviceInfo.FreeStorageBytes(folder);
}
