using System.Globalization;

namespace Engine.Tests.Particles;

/// <summary>
/// What the particle tests' scripts share: a script of "frame:action" pairs, and the actions on a system that every
/// script knows.
/// </summary>
internal static class ParticleScript
{
    /// <summary>The script's actions by the frame they come before.</summary>
    public static Dictionary<int, string> Read(string script) =>
        script.Split(',').Select(a => a.Split(':')).ToDictionary(a => int.Parse(a[0], CultureInfo.InvariantCulture), a => a[1]);

    /// <summary>
    /// Does <paramref name="action"/> when it is one every script knows ("emit" emits <paramref name="emitted"/>);
    /// false for one the test does itself.
    /// </summary>
    public static bool TryDo(ParticleSystem ps, string action, int emitted)
    {
        switch (action)
        {
            case "play": ps.Play(); return true;
            case "stop": ps.Stop(); return true;
            case "stop-clear": ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear); return true;
            case "pause": ps.Pause(); return true;
            case "emit": ps.Emit(emitted); return true;
            case "clear": ps.Clear(); return true;
            case "restart": ps.Restart(); return true;
            default: return false;
        }
    }
}
