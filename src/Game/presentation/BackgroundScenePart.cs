using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The background's part of the battle scene: the "Background" object with its controller on "BackgroundLayer",
/// the collections of the content by type, the controller's own templates (horizon, rain sheet, dark overlay),
/// the "Waters" object that carries both water strips after the player, the first battle's sky figure with its
/// charge pieces, explosions and transition, and the fade layer. The caller sets the player.
/// </summary>
public static class BackgroundScenePart
{
    public sealed record Parts(BackgroundController Controller, SpriteRenderer Fade, Transform Sea);

    public const string ObjectName = "Background";
    public const string SeaName = "Waters";

    /// <summary>The far plane of the collections and the far sea line on it (the horizon).</summary>
    public const float FarDepth = 25f;
    public const float FarSeaLine = -7f;

    /// <summary>The horizon: its strips' looks and sortings, and how wide it is against the view at the far plane.</summary>
    public const string HorizonTopLook = "horizon_top";
    public const string HorizonBottomLook = "horizon_bottom";
    public const int HorizonTopOrder = -5;
    public const int HorizonBottomOrder = 6;
    public const float HorizonWidth = 400f;
    public const float HorizonTopHeight = 6f;
    public const float HorizonBottomHeight = 3f;

    public const string RainLook = "rain_sheet";
    public const string RainLayer = "Foreground";
    public const int RainOrder = 30;

    public const string DarkLook = "white";
    public static readonly Color DarkColour = new(0f, 0f, 0.05f, 0.55f);

    /// <summary>The sky figure's pieces: charge rays, blasts at the water line and the white transition.</summary>
    public const int ChargePieces = 10;
    public const string ChargeLook = "charge_radial";
    public const int SkyExplosions = 4;
    public const string SkyExplosionSkeleton = "explosion";
    public const string SkyExplosionLayer = "BgMountains";
    public const int SkyExplosionOrder = 9;
    public const string TransitionLook = "white";
    public const string TransitionLayer = "Foreground";
    public const int TransitionOrder = 40;

    public const string KatStarSkeleton = "katStar";
    public const string KatStarLayer = "BgMountains";
    public const int KatStarOrder = 2;

    public static Parts Build(Water front, Water back)
    {
        var background = new GameObject(ObjectName);
        var controller = background.AddComponent<BackgroundController>();
        var parent = background.Transform;
        var sea = new GameObject(SeaName);
        front.Transform.SetParent(sea.Transform, true);
        back.Transform.SetParent(sea.Transform, true);

        controller.scheduleUpdate = true;
        controller.layerName = GameManager.BackgroundLayer;
        controller.waterTransform = sea.Transform;
        controller.water = front;
        controller.waterBG = back;
        controller.waterTopStart = new Vector3(0f, Globals.LOWERBOUNDARY + PresentationScenePart.BackWaterRise, 2f * PresentationScenePart.BackWaterDepth);
        controller.waterTopEnd = new Vector3(0f, FarSeaLine, FarDepth);
        var path = Path.Combine(BuiltinResources.Root, BackgroundContent.Folder, BackgroundContent.FileName);
        controller.backgroundCollections = BackgroundContent.Load(path, controller.waterTopEnd);
        controller.horizonTemplate = HorizonTemplate();
        controller.rainTemplate = SpriteTemplate("Rain", RainLook, RainLayer, RainOrder, Color.White);
        controller.darkEffectTemplate = SpriteTemplate("DarkEffect", DarkLook, BackgroundController.NearLayer, BackgroundController.DarkEffectOrder, DarkColour);

        var katStar = KatStar(parent);
        controller.katStar = katStar;
        controller.chargeRadial = Enumerable.Range(0, ChargePieces).Select(i =>
        {
            var piece = SceneKit.Sprite(katStar.Transform, "chargeRadial" + i, ChargeLook, Vector3.Zero, Vector3.One, KatStarLayer, KatStarOrder + 1).GameObject;
            piece.SetActive(false);
            return (GameObject?)piece;
        }).ToArray();
        controller.explosions = Enumerable.Range(0, SkyExplosions).Select(i =>
        {
            var go = new GameObject("skyExplosion" + i);
            go.Transform.SetParent(parent, false);
            var skeleton = go.AddComponent<AnimatedSkeleton>();
            skeleton.DataName = SkyExplosionSkeleton;
            var renderer = go.AddComponent<SkeletonRenderer>();
            renderer.SortingLayerName = SkyExplosionLayer;
            renderer.SortingOrder = SkyExplosionOrder;
            go.SetActive(false);
            return (AnimatedSkeleton?)skeleton;
        }).ToArray();
        controller.ftueTransition = Transition();

        var fade = SceneKit.Sprite(null, "BackgroundFade", "white", new Vector3(0f, 2f, 1f), new Vector3(80f, 40f, 1f), "Foreground", 10);
        fade.Color = new Color(0f, 0f, 0f, 0f);
        background.SetLayer(GameManager.BackgroundLayer);
        return new Parts(controller, fade, sea.Transform);
    }

    // The figure waits hidden in the sky; the background shows it in the first battle.
    private static AnimatedSkeleton KatStar(Transform parent)
    {
        var go = new GameObject("katStar");
        go.Transform.SetParent(parent, false);
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = KatStarSkeleton;
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.SortingLayerName = KatStarLayer;
        renderer.SortingOrder = KatStarOrder;
        go.SetActive(false);
        return skeleton;
    }

    // The white screen of the first battle's end, on the camera.
    private static GameObject? Transition()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var sprite = SceneKit.Sprite(cam.Transform, "ftueTransition", TransitionLook, Vector3.Zero, new Vector3(4f, 3f, 1f), TransitionLayer, TransitionOrder);
        sprite.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        sprite.GameObject.SetActive(false);
        return sprite.GameObject;
    }

    // The horizon: a root whose first child's child draws the glow above the sea line and whose second child's child the haze below it.
    private static GameObject HorizonTemplate()
    {
        const string key = BackgroundContent.KeyPrefix + "Horizon";
        if (!Templates.Contains(key))
            Templates.RegisterFactory(key, () =>
            {
                var root = Templates.Create("Horizon");
                Strip(root, "Top", HorizonTopLook, HorizonTopHeight / 2f, HorizonTopHeight, HorizonTopOrder);
                Strip(root, "Bottom", HorizonBottomLook, -HorizonBottomHeight / 2f, HorizonBottomHeight, HorizonBottomOrder);
                return root;
            });
        return Templates.Get(key)!;
    }

    private static void Strip(GameObject root, string name, string look, float y, float height, int order)
    {
        var holder = Templates.CreateChild(root, name);
        var child = Templates.CreateChild(holder, "Sprite");
        var sprite = child.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = BackgroundController.FarLayer;
        sprite.SortingOrder = order;
        var size = sprite.Sprite.Size;
        child.Transform.LocalPosition = new Vector3(0f, y, 0f);
        child.Transform.LocalScale = new Vector3(HorizonWidth / MathF.Max(size.X, 1e-4f), height / MathF.Max(size.Y, 1e-4f), 1f);
    }

    private static GameObject SpriteTemplate(string name, string look, string layer, int order, Color colour)
    {
        var key = BackgroundContent.KeyPrefix + name;
        if (!Templates.Contains(key))
            Templates.RegisterFactory(key, () =>
            {
                var root = Templates.Create(name);
                var sprite = root.AddComponent<SpriteRenderer>();
                sprite.Sprite = Looks.GetSprite(look);
                sprite.SortingLayerName = layer;
                sprite.SortingOrder = order;
                sprite.Color = colour;
                return root;
            });
        return Templates.Get(key)!;
    }
}
