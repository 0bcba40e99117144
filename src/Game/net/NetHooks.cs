/*
 * Wires two ports at module load: the clock port gets a delegate and the SDK port an adapter
 * object, both reaching their targets only when called.
 */
using System.Runtime.CompilerServices;
using Game.Foundation;

namespace Game.Net;

/// <summary>Fills the ports through which the lower floors read the server clock and reach the channel SDK.</summary>
internal static class NetHooks
{
#pragma warning disable CA2255 // A weapon, a Lua helper or the boot may ask before any network code has run.
    /// <summary>
    /// The runtime runs this before other code in the module, so it must stay static, parameterless
    /// and non-generic.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        // Premier.Instance is looked up on each read, not during module load.
        ServerClock.Port.Fill(static () => Premier.Instance.GetServerTime());
        ChannelSdk.Port.Fill(new Channel());
    }

    /// <summary>
    /// Holds no state; each member forwards to the static SDK.
    /// </summary>
    private sealed class Channel : IChannelSdk
    {
        public string getNetWorkType() => SDK.getNetWorkType();

        public long getAvailableInternalMemorySize() => SDK.getAvailableInternalMemorySize();

        public long getAvailableExternalMemorySize() => SDK.getAvailableExternalMemorySize();

        public string UUID => SDK.UUID;

        public bool isEmulator() => SDK.isEmulator();

        public void OpenUrl(string url) => SDK.OpenUrl(url);
    }
}
