using System.Globalization;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>The player's templates: the floating hit number over the aircraft; and the aircraft's place on the run summary.</summary>
public static class PlayerTemplates
{
    public const string HitTextKey = "battle/player/HitText";

    /// <summary>Line height of the hit number in world units.</summary>
    public const float HitTextSize = 0.45f;
    public const int HitTextOrder = 50;

    /// <summary>The run summary's fact of the aircraft's place in a battle: "x,y" in world units.</summary>
    public const string AircraftFact = "aircraft";

    public static void Register()
    {
        Templates.RegisterFactory(HitTextKey, HitText);
        RunSummary.Register(AircraftFact, AircraftPlace);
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
