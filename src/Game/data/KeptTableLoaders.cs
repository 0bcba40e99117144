using Engine;
using Game.Foundation;

namespace Game.Data;

/// <summary>
/// The table loaders kept across scene loads that have loaded. The first-launch scenes run before the update
/// and read their tables from the built-in copies; at the hand-over those loaders are dropped, so the battles
/// that follow load the full tables of the "pb" bundle anew.
/// </summary>
public static class KeptTableLoaders
{
    private static readonly List<Behaviour> Loaded = new();

    static KeptTableLoaders() => ResetRegistry.Register(nameof(KeptTableLoaders), static () => Loaded.Clear());

    internal static void Add(Behaviour loader)
    {
        if (!Loaded.Contains(loader)) Loaded.Add(loader);
    }

    /// <summary>Destroys every kept loader that has loaded; the next lookup of each makes it anew.</summary>
    public static int DropAll()
    {
        var dropped = 0;
        foreach (var loader in Loaded)
        {
            if (!EngineObject.IsAlive(loader)) continue;
            EngineObject.Destroy(loader.GameObject);
            dropped++;
        }
        Loaded.Clear();
        return dropped;
    }
}
