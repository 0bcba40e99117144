using System.Globalization;
using System.Text;
using Engine;

namespace Game.Foundation;

/// <summary>
/// Watches the enemies' shared pools of a battle: the most of each pool in use at once, a warning the first time a
/// pool has nothing left to hand out (the shot it was asked for is skipped), and one line at the battle's end with
/// the most in use of each pool. The pools' sizes are set from what the content needs at worst; this shows when it
/// needs more.
/// </summary>
public static class PoolWatch
{
    /// <summary>The pools watched, by the name the lines give them.</summary>
    public const string EnemyBullets = "enemyBullets";
    public const string WaterMissiles = "waterMissiles";
    public const string HomingMissiles = "homingMissiles";
    public const string Bombs = "bombs";
    public const string Mines = "mines";

    /// <summary>How the end-of-battle line starts.</summary>
    public const string EndLinePrefix = "pools in use at most:";

    private static readonly string[] Order = [EnemyBullets, WaterMissiles, HomingMissiles, Bombs, Mines];
    // Room for every pool from the start, so a battle's first take from a pool allocates nothing.
    private static readonly Dictionary<string, int> most = new(Order.Length);
    private static readonly HashSet<string> dry = new();
    private static bool ended;

    static PoolWatch() => ResetRegistry.Register(nameof(PoolWatch), BeginBattle);

    /// <summary>A new battle's pools: nothing seen yet.</summary>
    public static void BeginBattle()
    {
        most.Clear();
        dry.Clear();
        ended = false;
    }

    /// <summary>The most of <paramref name="pool"/> seen in use at once in this battle.</summary>
    public static int Most(string pool) => most.GetValueOrDefault(pool);

    /// <summary>Whether <paramref name="pool"/> has run dry in this battle.</summary>
    public static bool RanDry(string pool) => dry.Contains(pool);

    /// <summary>A take from <paramref name="pool"/> left <paramref name="inUse"/> of it in use.</summary>
    public static void Taken(string pool, int inUse)
    {
        if (inUse > most.GetValueOrDefault(pool)) most[pool] = inUse;
    }

    /// <summary>A take from <paramref name="pool"/> of <paramref name="size"/> found none free; warned once a battle.</summary>
    public static void Dry(string pool, int size)
    {
        Taken(pool, size);
        if (!dry.Add(pool)) return;
        Log.Warning($"pool {pool} ran dry: all {size.ToString(CultureInfo.InvariantCulture)} are in use; what asked for one fires nothing");
    }

    /// <summary>Counts the entries of a pool that are in use.</summary>
    public static int InUse<T>(List<T> pool, Func<T, bool> inUse) where T : class
    {
        var n = 0;
        for (var i = 0; i < pool.Count; i++)
        {
            var x = pool[i];
            if (x != null && inUse(x)) n++;
        }
        return n;
    }

    /// <summary>The end-of-battle line: the most in use of each pool, "name=count" in a fixed order.</summary>
    public static string EndLine()
    {
        var line = new StringBuilder(EndLinePrefix);
        foreach (var pool in Order)
            line.Append(' ').Append(pool).Append('=').Append(most.GetValueOrDefault(pool).ToString(CultureInfo.InvariantCulture));
        return line.ToString();
    }

    /// <summary>Logs the end-of-battle line, once a battle.</summary>
    public static void EndOfBattle()
    {
        if (ended) return;
        ended = true;
        Log.Info(EndLine());
    }
}
