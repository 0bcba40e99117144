using Engine;

namespace Game.Foundation;

/// <summary>
/// Puts the game's statics back to the state of a fresh program. Every class whose statics outlive a battle or a
/// run registers its reset here once, in its static constructor, so a class that was never touched needs none.
/// The game itself never calls <see cref="ResetAll"/>: a new battle sees what the last one left, as the game
/// keeps it (the sidekick numbering, the settings, the menu flags). Tests call it so that each starts like the first.
/// </summary>
public static class ResetRegistry
{
    /// <summary>When a reset runs: what still works in the background stops before anything is forgotten.</summary>
    public enum Phase
    {
        /// <summary>Stops what runs: the Lua state, the log centre's trace, the unpacker's worker.</summary>
        StopWork = 0,

        /// <summary>Forgets state: single instances, registries, settings, switches.</summary>
        Forget = 1,
    }

    // Room for every class's reset: a class first met in play (a static constructor run mid-battle) registers
    // without growing the list.
    private const int ResetRoom = 128;

    private static readonly List<(string Name, Phase Phase, Action Reset)> Resets = new(ResetRoom);

    /// <summary>The names of the registered resets, in the order they were registered.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Resets) return Resets.Select(r => r.Name).ToList();
        }
    }

    /// <summary>Registers a reset under a name; a second registration under the same name is ignored.</summary>
    public static void Register(string name, Action reset, Phase phase = Phase.Forget)
    {
        lock (Resets)
        {
            for (var i = 0; i < Resets.Count; i++)
                if (Resets[i].Name == name) return;
            Resets.Add((name, phase, reset));
        }
    }

    /// <summary>
    /// Runs every registered reset, the <see cref="Phase.StopWork"/> ones first, each phase in registration order;
    /// then resets the engine (<see cref="Runtime.Reset"/>) and the log's once-only lines. The engine is left
    /// uninitialised: a test that runs frames initialises it again.
    /// </summary>
    public static void ResetAll()
    {
        (string Name, Phase Phase, Action Reset)[] resets;
        lock (Resets) resets = Resets.OrderBy(r => r.Phase).ToArray();
        foreach (var r in resets) r.Reset();
        Runtime.Reset();
        Log.ResetOnce();
    }
}
