using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>
/// Facts about the device. Each is read from the machine where Linux tells it (/sys and /proc) and is a fixed
/// answer otherwise, so the game behaves the same on any desktop.
/// </summary>
public static class DeviceInfo
{
    /// <summary>The battery level when the machine has none or does not say.</summary>
    public const float FixedBatteryPercent = 100f;

    /// <summary>Free memory when the machine does not say: 4 GiB.</summary>
    public const long FixedAvailableMemoryBytes = 4L << 30;

    /// <summary>Free storage when the drive cannot be asked: 16 GiB.</summary>
    public const long FixedFreeStorageBytes = 16L << 30;

    /// <summary>Storage size when the drive cannot be asked: 64 GiB.</summary>
    public const long FixedTotalStorageBytes = 64L << 30;

    private static string systemRoot = "/";

    static DeviceInfo() => Runtime.ResetHandlers += () =>
    {
        systemRoot = "/";
        ProcessorTypeOverride = null;
    };

    /// <summary>The folder under which "sys" and "proc" are read (tests point it at a fake tree).</summary>
    internal static string SystemRoot
    {
        get => systemRoot;
        set => systemRoot = string.IsNullOrEmpty(value) ? "/" : value;
    }

    /// <summary>
    /// Replaces the processor text. The simulated publisher SDK sets a phone-like text here, because the game
    /// treats a processor text starting with "x86" as an emulator.
    /// </summary>
    public static string? ProcessorTypeOverride { get; set; }

    private static string Sys(string relative) => Path.Combine(systemRoot, relative);

    private static string? ReadLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Battery charge in per cent: the first battery under /sys/class/power_supply, else 100.</summary>
    public static float BatteryPercent
    {
        get
        {
            try
            {
                var folder = Sys("sys/class/power_supply");
                if (!Directory.Exists(folder)) return FixedBatteryPercent;
                foreach (var supply in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
                {
                    if (!string.Equals(ReadLine(Path.Combine(supply, "type")), "Battery", StringComparison.OrdinalIgnoreCase)) continue;
                    if (float.TryParse(ReadLine(Path.Combine(supply, "capacity")), NumberStyles.Float, CultureInfo.InvariantCulture, out var capacity))
                        return Math.Clamp(capacity, 0f, 100f);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return FixedBatteryPercent;
        }
    }

    /// <summary>Memory available to programs in bytes ("MemAvailable" of /proc/meminfo), else 4 GiB.</summary>
    public static long AvailableMemoryBytes
    {
        get
        {
            try
            {
                var path = Sys("proc/meminfo");
                if (!File.Exists(path)) return FixedAvailableMemoryBytes;
                foreach (var line in File.ReadLines(path))
                {
                    if (!line.StartsWith("MemAvailable:", StringComparison.Ordinal)) continue;
                    var parts = line["MemAvailable:".Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kib))
                        return kib * 1024L;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return FixedAvailableMemoryBytes;
        }
    }

    /// <summary>Free bytes of the drive holding <paramref name="folder"/> (the persistent folder by default), else 16 GiB.</summary>
    public static long FreeStorageBytes(string? folder = null)
    {
        try
        {
            var path = Path.GetFullPath(string.IsNullOrEmpty(folder) ? AppPaths.PersistentFolder : folder);
            while (!Directory.Exists(path))
            {
                var parent = Path.GetDirectoryName(path);
                if (string.IsNullOrEmpty(parent)) return FixedFreeStorageBytes;
                path = parent;
            }
            return new DriveInfo(path).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FixedFreeStorageBytes;
        }
    }

    /// <summary>Total bytes of the drive holding <paramref name="folder"/> (the persistent folder by default), else 64 GiB.</summary>
    public static long TotalStorageBytes(string? folder = null) => Drive(folder)?.TotalSize ?? FixedTotalStorageBytes;

    private static DriveInfo? Drive(string? folder)
    {
        try
        {
            var path = Path.GetFullPath(string.IsNullOrEmpty(folder) ? AppPaths.PersistentFolder : folder);
            while (!Directory.Exists(path))
            {
                var parent = Path.GetDirectoryName(path);
                if (string.IsNullOrEmpty(parent)) return null;
                path = parent;
            }
            var drive = new DriveInfo(path);
            _ = drive.TotalSize;
            return drive;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Network reachability from the interfaces under /sys/class/net: an interface that is up and carries a
    /// link counts; mobile-broadband and point-to-point links are carrier data, the rest local network. A
    /// machine without that folder answers local network.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            try
            {
                var folder = Sys("sys/class/net");
                if (!Directory.Exists(folder)) return NetworkReachability.ReachableViaLocalAreaNetwork;
                var carrier = false;
                foreach (var link in Directory.GetDirectories(folder))
                {
                    var name = Path.GetFileName(link);
                    if (name == "lo") continue;
                    var state = ReadLine(Path.Combine(link, "operstate"));
                    var up = state == "up" || (state == "unknown" && ReadLine(Path.Combine(link, "carrier")) == "1");
                    if (!up) continue;
                    if (IsCarrierLink(name)) carrier = true;
                    else return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
                return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }

    private static bool IsCarrierLink(string name) =>
        name.StartsWith("wwan", StringComparison.Ordinal) || name.StartsWith("ppp", StringComparison.Ordinal) ||
        name.StartsWith("rmnet", StringComparison.Ordinal) || name.StartsWith("ccmni", StringComparison.Ordinal);

    /// <summary>The machine's name.</summary>
    public static string DeviceName
    {
        get
        {
            try
            {
                var name = Environment.MachineName;
                return string.IsNullOrWhiteSpace(name) ? "desktop" : name;
            }
            catch (InvalidOperationException)
            {
                return "desktop";
            }
        }
    }

    /// <summary>The machine's product name from the firmware tables, else "Desktop".</summary>
    public static string DeviceModel
    {
        get
        {
            var model = ReadLine(Sys("sys/devices/virtual/dmi/id/product_name"));
            return string.IsNullOrWhiteSpace(model) ? "Desktop" : model;
        }
    }

    /// <summary>The processor's model name (the override when set), else the architecture's name.</summary>
    public static string ProcessorType
    {
        get
        {
            if (!string.IsNullOrEmpty(ProcessorTypeOverride)) return ProcessorTypeOverride;
            try
            {
                var path = Sys("proc/cpuinfo");
                if (File.Exists(path))
                {
                    foreach (var line in File.ReadLines(path))
                    {
                        var colon = line.IndexOf(':');
                        if (colon < 0) continue;
                        var key = line[..colon].Trim();
                        if (key != "model name" && key != "Hardware") continue;
                        var value = line[(colon + 1)..].Trim();
                        if (value.Length > 0) return value;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return RuntimeInformation.ProcessArchitecture.ToString();
        }
    }

    /// <summary>A new random 128-bit id as 32 lower-case hexadecimal digits.</summary>
    public static string NewInstallId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
