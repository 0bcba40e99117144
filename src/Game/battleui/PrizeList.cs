using System.Globalization;
using Engine;
using Game.Startup;

namespace Game.BattleUI;

/// <summary>
/// The reward lists' prize strings as the Lua layer gives them: entries separated by "|", each "count;icon;frame;
/// icon atlas;frame atlas" (further fields ignored). Entries with fewer than five fields, and counts that are not
/// whole numbers when they are to be doubled, are skipped with a log line.
/// </summary>
public static class PrizeList
{
    public const char EntrySeparator = '|';
    public const char FieldSeparator = ';';
    public const int FieldCount = 5;

    /// <summary>The prefix of an atlas bundle's name.</summary>
    public const string AtlasBundlePrefix = "atlas_";

    /// <summary>One entry of a prize string.</summary>
    public sealed record Entry(string Count, string Icon, string Frame, string IconAtlas, string FrameAtlas);

    /// <summary>The usable entries of a prize string, counts doubled when asked.</summary>
    public static List<Entry> Parse(string? prizes, bool doubleCounts)
    {
        var list = new List<Entry>();
        if (string.IsNullOrEmpty(prizes)) return list;
        foreach (var raw in prizes.Split(EntrySeparator))
        {
            if (raw.Length == 0) continue;
            var f = raw.Split(FieldSeparator);
            if (f.Length < FieldCount)
            {
                Log.Warning($"PrizeList: the entry \"{raw}\" has {f.Length} of {FieldCount} fields; it is left out");
                continue;
            }
            var count = f[0];
            if (doubleCounts)
            {
                if (!int.TryParse(count, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                {
                    Log.Warning($"PrizeList: the count \"{count}\" of \"{raw}\" is not a whole number and cannot be doubled; the entry is left out");
                    continue;
                }
                long doubled = 2L * n;
                if (doubled > int.MaxValue || doubled < int.MinValue)
                {
                    Log.Warning($"PrizeList: the count {count} of \"{raw}\" is too large to double; the entry is left out");
                    continue;
                }
                count = ((int)doubled).ToString(CultureInfo.InvariantCulture);
            }
            list.Add(new Entry(count, f[1], f[2], f[3], f[4]));
        }
        return list;
    }

    /// <summary>
    /// Whether an atlas name from a prize string may be opened: a plain name (no path separators, no "..") whose
    /// bundle the resource registry knows.
    /// </summary>
    public static bool IsKnownAtlas(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal))
            return false;
        return HotResManager.items_.ContainsKey(AtlasBundlePrefix + name.ToLowerInvariant());
    }

    /// <summary>A sprite of a prize string's atlas; null (the template's look stays) for an unsafe or unknown atlas or sprite.</summary>
    public static Sprite? ResolveSprite(string atlasName, string spriteName)
    {
        if (!IsKnownAtlas(atlasName))
        {
            Log.Warning($"PrizeList: the atlas \"{atlasName}\" is not a known atlas bundle; the sprite \"{spriteName}\" keeps the default look");
            return null;
        }
        var atlas = HotResManager.ReadAtlas(atlasName);
        var sprite = atlas?.GetSprite(spriteName);
        if (sprite == null) Log.Warning($"PrizeList: the atlas \"{atlasName}\" has no sprite \"{spriteName}\"; it keeps the default look");
        return sprite;
    }
}
