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
    /// The models: name in the folder, look, and the look's scale. The drop step sets the pickup's own scale from
    /// the model row, so the look sits on a child with its scale.
    /// </summary>
    public static readonly (string Name, string Look, float Size)[] Models =
    [
        ("Box1", "drop_box", 1f),
        ("Coin", "coin", 1.2f),
        ("CoinBig", "coin", 1.2f),
        ("Diamond", "diamond", 1.2f),
        ("Repair", "drop_repair", 1f),
        ("Magnet", "drop_magnet", 1f),
        ("Blast", "drop_blast", 1f),
        ("Orb", "drop_orb", 1f),
        ("SkillChip", "drop_chip", 1f),
        ("Silver", "drop_silver", 1f),
        ("Chest", "drop_chest", 1f),
    ];

    /// <summary>The sorting layer and order of the models' looks.</summary>
    public const string SortingLayer = "Player";
    public const int SortingOrder = -5;

    /// <summary>Registers every model under its path; each is built on first use.</summary>
    public static void Register()
    {
        foreach (var (name, look, size) in Models)
            Templates.RegisterFactory(Folder + name, () => Model(name, look, size));
    }

    private static GameObject Model(string name, string look, float size)
    {
        var go = Templates.Create("Drop" + name);
        go.AddComponent<Coin>().isRemovable = true;
        var picture = Templates.CreateChild(go, "Look");
        picture.Transform.LocalScale = new Vector3(size, size, 1f);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = SortingLayer;
        sprite.SortingOrder = SortingOrder;
        return go;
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

    /// <summary>Whether the path names a registered model directly inside the folder.</summary>
    public static bool IsModelPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || !path.StartsWith(Folder, StringComparison.Ordinal)) return false;
        var name = path.AsSpan(Folder.Length);
        if (name.Length == 0 || name.IndexOfAny('/', '\\') >= 0 || name.Contains("..", StringComparison.Ordinal)) return false;
        return Templates.Contains(path);
    }
}
