using System.Runtime.CompilerServices;
using R3;

namespace Engine;

/// <summary>
/// Wires R3 to the frame loop when the engine assembly loads: our frame provider and game-time provider
/// become R3's defaults, both advance in the routine phase, and errors R3 cannot hand to an observer go
/// to the log. A reset of the runtime (tests) drops every timer, frame item and broker subscription.
/// </summary>
internal static class ReactiveSetup
{
    private static bool installed;

#pragma warning disable CA2255 // The engine must drive R3 before any game code subscribes; nothing else can do it earlier.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        if (installed) return;
        installed = true;
        ObservableSystem.DefaultFrameProvider = EngineFrameProvider.Instance;
        ObservableSystem.DefaultTimeProvider = GameTimeProvider.Scaled;
        ObservableSystem.RegisterUnhandledExceptionHandler(Report);
        Runtime.AddPhaseHandler(FramePhase.Routines, Tick);
        Runtime.ResetHandlers += Reset;
    }

    internal static void Report(Exception e) => Log.Exception(e, "reactive");

    private static void Tick()
    {
        GameTimeProvider.Scaled.Tick();
        GameTimeProvider.Unscaled.Tick();
        EngineFrameProvider.Instance.Tick();
    }

    private static void Reset()
    {
        GameTimeProvider.Scaled.Reset();
        GameTimeProvider.Unscaled.Reset();
        EngineFrameProvider.Instance.Reset();
        MessageBroker.Default.Clear();
        // A test may have swapped the defaults; put ours back.
        ObservableSystem.DefaultFrameProvider = EngineFrameProvider.Instance;
        ObservableSystem.DefaultTimeProvider = GameTimeProvider.Scaled;
        ObservableSystem.RegisterUnhandledExceptionHandler(Report);
    }
}
