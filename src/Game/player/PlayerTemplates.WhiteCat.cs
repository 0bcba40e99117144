using Engine;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

// The white-cat companion's template: an aircraft controller in white-cat mode with its own main gun and the white
// cat's picture on its body.
public static partial class PlayerTemplates
{
    public const string WhiteCatKey = "battle/player/WhiteCat";

    /// <summary>The white cat's look and its drawing order on the player's layer.</summary>
    public const string WhiteCatLook = "WhiteCat";
    public const int WhiteCatOrder = 1;

    private static void RegisterWhiteCat()
    {
        Templates.RegisterFactory(WhiteCatKey, WhiteCatTemplate);
        BattleTemplates.AddByKind(DefaultObjectType.WhiteCat, WhiteCatKey);
    }

    private static GameObject WhiteCatTemplate()
    {
        var go = Templates.Create("WhiteCat");
        var cat = go.AddComponent<PlayerController>();
        cat.isWhiteCatType = true;
        // The body is the default skin child, which the controller takes as its skeleton node.
        var body = Templates.CreateChild(go, PlayerController.DefaultSkinName);
        var sprite = body.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(WhiteCatLook);
        sprite.SortingLayerName = PlayerScenePart.SortingLayer;
        sprite.SortingOrder = WhiteCatOrder;
        WeaponsScenePart.EquipGun(cat);
        return go;
    }
}
