using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>The player's templates: the floating hit number over the aircraft.</summary>
public static class PlayerTemplates
{
    public const string HitTextKey = "battle/player/HitText";

    /// <summary>Line height of the hit number in world units.</summary>
    public const float HitTextSize = 0.45f;
    public const int HitTextOrder = 50;

    public static void Register() => Templates.RegisterFactory(HitTextKey, HitText);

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
