using System.Runtime.CompilerServices;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// Fills the ports in foundation through which the floors below presentation play sounds and start effects:
/// <see cref="Sounds.Player"/> is the audio manager whenever there is one, and stage zooms are dynamic zooms.
/// </summary>
internal static class PresentationHooks
{
#pragma warning disable CA2255 // A battle part may play a sound or start a zoom before any presentation code has run.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Sounds.Register(static () => AudioManager.instance);
        BattleEffects.RegisterZoom(DynamicZoom.Create);
    }
}
