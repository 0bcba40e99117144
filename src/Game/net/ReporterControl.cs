using Engine;

namespace Game.Net;

/// <summary>The log viewer's button on the loading screen: it opens the screen trace of the log centre.</summary>
public sealed class ReporterControl : Behaviour
{
    /// <summary>Shows the in-game log viewer (the screen trace), unless a trace is open already.</summary>
    public void OpenReproter()
    {
        if (LogCenter.IsOpen()) return;
        LogCenter.Create();
        LogCenter.OpenTrace(LogTraceType.Screen);
    }
}
