namespace Game.Net;

/// <summary>
/// The console trace: each error, warning and information entry on the console at its level (errors on the
/// error stream); assert and exception entries are not written. It writes to the console itself, not through
/// the engine log, so nothing it writes comes back to the log centre.
/// </summary>
public sealed class LogControlTrace : LogTrace
{
    private static readonly object Gate = new();

    public override LogTraceType Type => LogTraceType.Control;

    public override void AddLog(LogTraceNode node)
    {
        var (writer, prefix) = node.type switch
        {
            LogCenter.LevelError => (Console.Error, "[error] "),
            LogCenter.LevelWarning => (Console.Out, "[warn] "),
            LogCenter.LevelInfo => (Console.Out, "[info] "),
            _ => (null, null),
        };
        if (writer == null) return;
        lock (Gate) writer.WriteLine(prefix + node.msg);
    }
}
