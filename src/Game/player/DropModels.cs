using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>
/// The models of dropped items, registered under their resource paths in the drop-model folder "diaoluo", each a
/// pickup (<see cref="Coin"/>) with a look of its own. A model path comes from table text that an update may
/// change, so it is only ever resolved inside that folder: a path that leaves it, climbs with "..", or names no
/// registered model gives the goods box, with one warning per path.
/// </summary>
public static class DropModels
{
    /// <summary>The drop-model folder.</summary>
    public const string Folder = "diaoluo/";

    /// <summary>The goods box, the model of items with ids of 1000 and above and of every unknown path.</summary>
    public const string GoodsBox = Folder + "Box1";

    /// <summary>The longest path a warning quotes in full.</summary>
    public const int QuotedLength = 80;

    /// <summary>
    /// The models: name in the folder, the skeleton of an animated look (else a plain sprite), the look, and the
    /// look's scale. The drop step sets the pickup's own scale from the model row, so the look sits on the pickup's
    /// `coin` child with its scale.
    /// </summary>
    public static readonly (string Name, string? Skeleton, string Look, float Size)[] Models =
    [
        ("Box1", PickupParts.GoodsBoxSkeleton, "drop_box", 1f),
        ("Coin", PickupParts.CoinSkeleton, "coin", 1.2f),
        ("CoinBig", PickupParts.CoinSkeleton, "coin", 1.2f),
        ("Diamond", null, "diamond", 1.2f),
        ("Repair", null, "drop_repair", 1f),
        ("Magnet", null, "drop_magnet", 1f),
        ("Blast", null, "drop_blast", 1f),
        ("Orb", null, "drop_orb", 1f),
        ("SkillChip", null, "drop_chip", 1f),
        ("Silver", null, "drop_silver", 1f),
        ("Chest", null, "drop_chest", 1f),
    ];

    /// <summary>Registers every model under its path; each is built on first use.</summary>
    public static void Register()
    {
        foreach (var (name, skeleton, look, size) in Models)
            Templates.RegisterFactory(Folder + name, () => PickupParts.Build("Drop" + name, skeleton, look, size));
    }

    /// <summary>The registered model path that <paramref name="path"/> names inside the folder, else the goods box.</summary>
    public static string Resolve(string? path)
    {
        if (IsModelPath(path)) return path!;
        var shown = path ?? string.Empty;
        if (shown.Length > QuotedLength) shown = shown[..QuotedLength] + "…";
        Log.WarningOnce("DropModels." + (path ?? string.Empty),
            $"DropModels: \"{shown}\" is not a drop model under \"{Folder}\"; the goods box is used");
        return GoodsBox;
    }

    /// <summary>
    /// The model paths the loaded drop table can make pickups of, as the drop step resolves its items: an item with a
    /// model of its own through its creature row (an unknown or bad path gives the goods box), any other item the
    /// goods box. Items or creatures the tables lack are passed over; the drop step reports them when they drop.
    /// </summary>
    public static HashSet<string> Dropped()
    {
        var models = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in Game.Data.CatDropScheme.Instance.LoadedRows())
        {
            foreach (var entry in row.Entries)
            {
                if (entry.Count < 1 || !Game.Data.MedicamentScheme.Instance.TryGetItem(entry.ItemId, out var item)) continue;
                if (!item.HasOwnModel)
                {
                    models.Add(GoodsBox);
                    continue;
                }
                if (!Game.Data.CreatureScheme.Instance.TryGetItem(item.CreatureID, out var creature)) continue;
                models.Add(IsModelPath(creature.Template) ? creature.Template : GoodsBox);
            }
        }
        return models;
    }

    /// <summary>Whether the path names a registered model directly inside the folder.</summary>
    public static bool IsModelPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith(Folder, StringComparison.Ordinal)) return false;
        var name = path.AsSpan(Folder.Length);
        if (name.Length == 0 || name.IndexOfAny('/', '\\') >= 0 || name.Contains("..", StringComparison.Ordinal)) return false;
        return Templates.Contains(path);
    }
}
