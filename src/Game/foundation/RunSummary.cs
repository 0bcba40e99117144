using System.Text;
using Engine;

namespace Game.Foundation;

/// <summary>
/// The one line a run of the program ends with: frames run, the active scene, the error lines logged and then
/// every registered fact as "key=value", in the order the keys were first registered. Subsystems add their facts
/// here (<see cref="Register"/>) instead of editing the program; a fact that has nothing to say returns null and
/// is left out. The battle's own facts are built in: "battle" (none, waiting or started) and, in a battle,
/// "outcome" (win, loss or running).
/// </summary>
public static class RunSummary
{
    /// <summary>How the line starts.</summary>
    public const string Prefix = "run summary:";

    private static readonly List<(string Key, Func<string?> Fact)> Facts = new();

    static RunSummary()
    {
        Register("battle", BattleFact);
        Register("outcome", OutcomeFact);
    }

    /// <summary>Adds a fact under <paramref name="key"/>, or replaces the fact of that key where it stands.</summary>
    public static void Register(string key, Func<string?> fact)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        ArgumentNullException.ThrowIfNull(fact);
        lock (Facts)
        {
            var at = Facts.FindIndex(f => f.Key == key);
            if (at >= 0) Facts[at] = (key, fact);
            else Facts.Add((key, fact));
        }
    }

    /// <summary>Takes a fact off the line; false when no fact had that key.</summary>
    public static bool Unregister(string key)
    {
        lock (Facts) return Facts.RemoveAll(f => f.Key == key) > 0;
    }

    /// <summary>The keys on the line after the three fixed ones, in order.</summary>
    public static IReadOnlyList<string> Keys
    {
        get
        {
            lock (Facts) return Facts.Select(f => f.Key).ToList();
        }
    }

    /// <summary>The summary line of a run of <paramref name="frames"/> frames that logged <paramref name="errorLines"/> error lines.</summary>
    public static string Line(int frames, int errorLines)
    {
        var line = new StringBuilder(Prefix);
        Append(line, "frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Append(line, "scene", SceneManager.ActiveScene.Name);
        Append(line, "errors", errorLines.ToString(System.Globalization.CultureInfo.InvariantCulture));
        List<(string Key, Func<string?> Fact)> facts;
        lock (Facts) facts = Facts.ToList();
        foreach (var (key, fact) in facts)
        {
            string? value;
            try
            {
                value = fact();
            }
            catch (Exception e)
            {
                // A broken fact spoils only its own entry.
                Log.Warning($"run summary: the fact \"{key}\" failed: {e.Message}");
                value = "?";
            }
            if (value != null) Append(line, key, value);
        }
        return line.ToString();
    }

    private static void Append(StringBuilder line, string key, string value)
    {
        line.Append(' ').Append(key).Append('=');
        if (value.Length == 0)
        {
            line.Append('-');
            return;
        }
        // One token per fact, so the line splits on spaces.
        foreach (var c in value) line.Append(char.IsWhiteSpace(c) ? '_' : c);
    }

    private static string BattleFact()
    {
        if (GameManager.instance == null) return "none";
        return Globals.gameplayStarted ? "started" : "waiting";
    }

    private static string? OutcomeFact()
    {
        var gm = GameManager.instance;
        if (gm == null) return null;
        if (Globals.isMissionComplete) return "win";
        return gm.failSequencePlayed ? "loss" : "running";
    }
}
