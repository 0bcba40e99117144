using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

/// <summary>Puts the engine and the foundation's shared lists back to a fresh state.</summary>
internal static class FoundationReset
{
    public static void All()
    {
        Runtime.Reset();
        Runtime.Initialize();
        Observer.UnregisterAllCustomEvents();
        Scheduler.scheduledActions.Clear();
        Globals.game_speed = 1f;
        Log.ResetOnce();
    }

    /// <summary>Steps whole frames of the headless runner (1/30 s each).</summary>
    public static void Frames(int count)
    {
        for (var i = 0; i < count; i++) Runtime.Step();
    }
}
