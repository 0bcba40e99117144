using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

/// <summary>Puts the engine and every registered game static back to a fresh state.</summary>
internal static class FoundationReset
{
    public static void All()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
    }

    /// <summary>Steps whole frames of the headless runner (1/30 s each).</summary>
    public static void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.Step();
    }
}
