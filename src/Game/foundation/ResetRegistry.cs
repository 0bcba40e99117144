using Engine;

namespace Game.Foundation;

/// <summary>
/// Puts the game's statics back to the state of a fresh program. Every class whose statics outlive a battle or a
/// run registers its reset here once, in its static constructor, so a class that was never touched needs none.
/// The game itself never calls <see cref="ResetAll"/>: a new battle sees what the last one left, as the design
/// keeps it (the sidekick numbering, the settings, the menu flags). Tests call it so that each starts like the first.
/// </summary>
public static class ResetRegistry
{
    private static readonly List<(string Name, Action Reset)> Resets = new();

    /// <summary>The names of the registered resets, in the order they were registered.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Resets) return Resets.Select(r => r.Name).ToList();
        }
    }

    /// <summary>Registers a reset under a name; a second registration under the same name is ignored.</summary>
    public static void Register(string name, Action reset)
    {
        lock (Resets)
        {
            if (Resets.Exists(r => r.Name == name)) return;
            Resets.Add((name, reset));
        }
    }

    /// <summary>
    /// Runs every registered reset in registration order, then resets the engine (<see cref="Runtime.Reset"/>).
    /// The engine is left uninitialised; a test that runs frames initialises it again.
    /// </summary>
    public static void ResetAll()
    {
        (string Name, Action Reset)[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var (_, reset) in resets) reset();
        Runtime.Reset();
    }
}
