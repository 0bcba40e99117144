using System.Runtime.CompilerServices;
using Game.Foundation;

namespace Game.Menus;

/// <summary>Fills the port through which the battle's screens reach the menus: the shop request and the mission flags' hold.</summary>
internal static class MenuHooks
{
#pragma warning disable CA2255 // An end screen or a button may ask before any menu code has run.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => MenuRequests.Port.Fill(new Requests());

    private sealed class Requests : IMenuRequests
    {
        public void RequestShop(bool planesTab) => MainMenuController.RequestShop(planesTab ? Shop.TabType.Planes : null);

        public void SetMissionButtonsPressable(bool pressable) => MissionButtonController.canBePressed = pressable;
    }
}
