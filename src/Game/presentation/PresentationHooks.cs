using System.Runtime.CompilerServices;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>Hands presentation's zoom watcher to the effects that the stages start through foundation.</summary>
internal static class PresentationHooks
{
#pragma warning disable CA2255 // A stage may start a zoom before any presentation code has run, so the maker is set at load.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => BattleEffects.RegisterZoom(DynamicZoom.Create);
}
