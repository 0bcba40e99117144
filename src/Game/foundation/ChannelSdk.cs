namespace Game.Foundation;

/// <summary>
/// What the boot and the Lua helpers ask of the channel SDK (net's SDK): the device's network and free storage,
/// the installation id, whether the device is an emulator, and opening a web page.
/// </summary>
public interface IChannelSdk
{
    /// <summary>The network kind ("WIFI", "3g/4g" or the empty text).</summary>
    string getNetWorkType();

    /// <summary>Free bytes of internal storage.</summary>
    long getAvailableInternalMemorySize();

    /// <summary>Free bytes of external storage.</summary>
    long getAvailableExternalMemorySize();

    /// <summary>The installation id.</summary>
    string UUID { get; }

    /// <summary>Whether the device counts as an emulator.</summary>
    bool isEmulator();

    /// <summary>Opens <paramref name="url"/> in the device's browser.</summary>
    void OpenUrl(string url);
}

/// <summary>
/// Where the floors below net reach the channel SDK; net fills <see cref="Port"/> when the library loads. Without a
/// fill each call logs an error line and answers the empty text, 0 or false.
/// </summary>
public static class ChannelSdk
{
    public static readonly Port<IChannelSdk> Port = new("ChannelSdk");

    public static string getNetWorkType() => Port.Get()?.getNetWorkType() ?? string.Empty;

    public static long getAvailableInternalMemorySize() => Port.Get()?.getAvailableInternalMemorySize() ?? 0L;

    public static long getAvailableExternalMemorySize() => Port.Get()?.getAvailableExternalMemorySize() ?? 0L;

    public static string UUID => Port.Get()?.UUID ?? string.Empty;

    public static bool isEmulator() => Port.Get()?.isEmulator() ?? false;

    public static void OpenUrl(string url) => Port.Get()?.OpenUrl(url);
}
