using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

// The white-cat companion: an aircraft with the player's components (movement, the aircraft itself, a main gun and
// a rear gun, which switches itself off on a companion) whose visible body is a white cat. The white-cat skills
// take it from the battle's template list by its kind.
public static partial class PlayerTemplates
{
    public const string WhiteCatKey = "battle/player/WhiteCat";

    /// <summary>The companion's look and its place in front of the player's shots.</summary>
    public const string WhiteCatLook = "player_cat_white";
    public const int WhiteCatOrder = 2;

    /// <summary>The companion's tail (world units) and its flame picture's size, shown at the flame's scale 4.</summary>
    public static readonly Vector3 WhiteCatTail = new(-0.7f, -0.05f, 0f);
    public const float WhiteCatFlamePictureScale = 0.09f;

    private static void RegisterWhiteCat()
    {
        Templates.RegisterFactory(WhiteCatKey, WhiteCatTemplate);
        BattleTemplates.AddByKind(DefaultObjectType.WhiteCat, WhiteCatKey);
    }

    // The first child is the plane; its skin child "plane_default" is the body that turns and the gun's muzzle.
    private static GameObject WhiteCatTemplate()
    {
        var go = Templates.Create("WhiteCat");
        go.AddComponent<PlayerMovement>();
        var cat = go.AddComponent<PlayerController>();
        var gun = go.AddComponent<Weapon>();
        gun.player = cat;
        gun.bulletSprites = WeaponsTemplates.GunSpriteLooks.Select(static look => (Sprite?)Looks.GetSprite(look)).ToArray();
        // The companions' gun is a multi-cannon: it wears the cannon's ring.
        gun.multiCanonEffectTemplate = Templates.Get(WeaponsTemplates.MultiCanonEffectKey);
        go.AddComponent<SecondaryWeapon>().player = cat;

        var plane = Templates.CreateChild(go, "Plane");
        var body = Templates.CreateChild(plane, PlayerController.DefaultSkinName);
        var sprite = body.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(WhiteCatLook);
        sprite.SortingLayerName = PlayerScenePart.SortingLayer;
        sprite.SortingOrder = WhiteCatOrder;

        var boost = Templates.CreateChild(body, "BoostFlame");
        boost.Transform.LocalPosition = WhiteCatTail;
        var flame = Templates.CreateChild(boost, "Picture");
        var flameSprite = flame.AddComponent<SpriteRenderer>();
        flameSprite.Sprite = Looks.GetSprite(PlayerScenePart.BoostFlameLook);
        flameSprite.SortingLayerName = PlayerScenePart.SortingLayer;
        flameSprite.SortingOrder = WhiteCatOrder - 1;
        flame.Transform.LocalScale = new Vector3(WhiteCatFlamePictureScale, WhiteCatFlamePictureScale, 1f);
        cat.boostTransform = boost.Transform;
        return go;
    }
}
