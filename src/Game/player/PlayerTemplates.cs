using System.Globalization;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// The player side's battle templates: the pooled coin, the power-up, the floating hit number over the aircraft,
/// the critical-hit text and the drop models. Each is built on first use. Also the aircraft's place and the
/// battle's kills on the run summary.
/// </summary>
public static partial class PlayerTemplates
{
    public const string CoinKey = "battle/player/Coin";
    public const string PowerupKey = "battle/player/Powerup";
    public const string HitTextKey = "battle/player/HitText";
    public const string CriticalTextKey = "battle/player/CriticalText";

    /// <summary>Line height of the hit number in world units.</summary>
    public const float HitTextSize = 0.45f;
    public const int HitTextOrder = 50;

    /// <summary>Line height of the critical-hit text in world units, its colour and its place in front of the shots.</summary>
    public const float CriticalTextSize = 0.6f;
    public static readonly Color CriticalTextColor = new(1f, 0.82f, 0.2f, 1f);
    public const string CriticalTextLayer = "EnemyBullet";
    public const int CriticalTextOrder = 60;

    /// <summary>The run summary's fact of the aircraft's place in a battle: "x,y" in world units.</summary>
    public const string AircraftFact = "aircraft";

    /// <summary>The run summary's fact of the battle's counted kills.</summary>
    public const string KillsFact = "kills";

    /// <summary>Registers the templates, the coin's kind and the power-up's name in the battle's template lists, and the aircraft's fact.</summary>
    public static void Register()
    {
        Templates.RegisterFactory(CoinKey, () => PickupParts.Build("Coin", PickupParts.CoinSkeleton, "coin", 1f));
        Templates.RegisterFactory(HitTextKey, HitText);
        Templates.RegisterFactory(CriticalTextKey, CriticalTextTemplate);
        DropModels.Register();
        RegisterWhiteCat();
        BattleTemplates.AddByKind(DefaultObjectType.Coin, CoinKey);
        BattleTemplates.AddByKind(DefaultObjectType.CriticalText, CriticalTextKey);
        RegisterPowerUps();
        RunSummary.Register(AircraftFact, AircraftPlace);
        RegisterWhiteCat();
        RunSummary.Register(KillsFact, Kills);
    }

    private static string? Kills()
    {
        var gm = GameManager.instance;
        return gm == null ? null : gm.killsThisRun.ToString(CultureInfo.InvariantCulture);
    }

    private static GameObject CriticalTextTemplate()
    {
        var go = Templates.Create("CriticalText");
        var text = go.AddComponent<WorldText>();
        text.FontSize = CriticalTextSize;
        text.Color = CriticalTextColor;
        text.SortingLayerName = CriticalTextLayer;
        text.SortingOrder = CriticalTextOrder;
        // Each pooled copy gets its own room for the labels, so a hit of a new amount makes no text.
        text.ReserveCharacters(CriticalText.LabelRoom);
        go.AddComponent<CriticalText>().label = text;
        return go;
    }

    private static string? AircraftPlace()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.player == null) return null;
        var p = gm.player.Transform.Position;
        return string.Create(CultureInfo.InvariantCulture, $"{p.X:0.00},{p.Y:0.00}");
    }

    // The number sits under the aircraft object, whose scale it undoes so its size is in world units.
    private static GameObject HitText()
    {
        var go = Templates.Create("HitText");
        var inverse = PlayerScenePart.WorldUnitScale;
        go.Transform.LocalScale = new Vector3(inverse, inverse, 1f);
        var text = go.AddComponent<WorldText>();
        text.FontSize = HitTextSize;
        text.SortingLayerName = PlayerScenePart.SortingLayer;
        text.SortingOrder = HitTextOrder;
        return go;
    }
}
