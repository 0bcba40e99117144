/*
 * Wires the equipment screen in one pass, so that its components find their references when the
 * screen root is switched on. Build starts at the template registry, since the preview looks its
 * bullet and effect templates up there. It then makes the preview plane, whose PlayerShop goes to
 * both the shop and the menu controller, and adds the stat labels, tabs, panels and pop-outs.
 * Tabs, panels and badges share one index from 0 to 3, which also selects the shop category that
 * names the items. The caller hands in an inactive root and activates it after Build returns.
 * ShopPanelFade then keeps each panel's opacity in step with its canvas group.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;

namespace Game.Menus;

/// <summary>
/// Builds the equipment screen: four tabs with badges, the item lists of the gun and plane tabs, the coin counter,
/// the info pop-outs, and the preview plane, which flies in the world beside the menus and is filmed by a camera of
/// its own onto a picture on the screen.
/// </summary>
public static class ShopEquipmentLayout
{
    public const string TabLook = "shop_tab";
    public const string BadgeLook = "shop_badge";
    public const string ItemLook = "shop_item";
    public const string TickLook = "shop_tick";
    public const string ArrowLook = "shop_arrow";
    public const string PlaneSkeleton = "player_plane";
    public const string UpgradeSkeleton = "shop_upgrade";
    public const int PoolSize = 40;

    /// <summary>
    /// Indexed by tab, like PanelTitles and ItemCounts, so the three arrays must keep the same
    /// order and four entries: the loops in Build run from 0 to 3 and read them without a length
    /// check.
    /// </summary>
    public static readonly string[] TabLabels = ["主炮", "副炮", "战机", "僚机"];
    public static readonly string[] PanelTitles = ["主炮", "副炮", "战机", "僚机"];
    /// <summary>
    /// Rows built per tab. The last tab gets none, so its panel is an empty container. Each row
    /// looks up Gun1, Gun2 and so on in the tab's shop category, so raising a count also calls for
    /// a matching entry there, or the row shows a key instead of a title.
    /// </summary>
    public static readonly int[] ItemCounts = [5, 3, 5, 0];

    public static readonly Vector2 TabSize = new(110f, 50f);
    public const float TabRowY = 200f;
    /// <summary>
    /// Middle of the first tab; TabGap is the step from one middle to the next. The four tabs stand
    /// at x = -420, -302, -184 and -66, and with a width of 110 that leaves 8 units between
    /// neighbours.
    /// </summary>
    public const float TabStartX = -420f;
    public const float TabGap = 118f;
    public static readonly Vector2 BadgeSize = new(30f, 30f);
    public static readonly Vector2 BadgeAt = new(48f, 22f);
    public static readonly Vector2 PanelAt = new(-250f, -50f);
    public static readonly Vector2 PanelSize = new(440f, 380f);
    public static readonly Vector2 ItemSize = new(420f, 62f);
    /// <summary>
    /// Height of the first row's middle inside the panel. Five rows fall at 150, 80, 10, -60 and
    /// -130, and the last one ends at -161, inside the panel's half height of 190. A sixth would
    /// stand at -200 and stick out, so more rows need a smaller ItemGap or a taller panel.
    /// </summary>
    public const float ItemTopY = 150f;
    public const float ItemGap = 70f;
    public static readonly Vector2 ActionAt = new(240f, -190f);
    public static readonly Vector2 ActionButtonSize = new(120f, 48f);
    /// <summary>
    /// Step between the middles of the three action buttons, which are 120 wide, so 10 units stay
    /// free between them. The action area's width is three of these steps, 390.
    /// </summary>
    public const float ActionGap = 130f;
    public static readonly Vector2 PreviewAt = new(240f, 40f);
    public static readonly Vector2 PreviewSize = new(440f, 240f);
    public const float LockLookSize = 44f;
    public static readonly Vector2 CoinsAt = new(380f, 262f);
    public static readonly Vector2 CoinsIconAt = new(310f, 262f);
    public static readonly Vector2 PanelTitleAt = new(-390f, 262f);
    public static readonly Vector2 PanelTitleSize = new(160f, 60f);
    public static readonly Vector2 InfoSize = new(300f, 60f);
    public static readonly Vector2 StatAt = new(240f, -95f);
    public static readonly Vector2 StatSize = new(100f, 30f);

    /// <summary>
    /// Where the preview flies in the world (far from what the scene's own camera sees) and how its camera films it:
    /// the plane left of the middle, so that the equipped sidekick 2 units to its lower left is in the picture too.
    /// </summary>
    public static readonly Vector3 PreviewWorld = new(40f, 0f, 0f);
    public static readonly Vector3 PreviewCameraOffset = new(2f, 0f, -10f);
    public const float PreviewCameraSize = 2.6f;
    /// <summary>
    /// Twice the 440 x 240 of PreviewSize in both directions. Keep the two in the same proportion,
    /// because the texture is stretched over the picture's rectangle and the plane would look
    /// squashed otherwise.
    /// </summary>
    public const int PreviewTextureWidth = 880;
    public const int PreviewTextureHeight = 480;
    /// <summary>
    /// Turns skeleton units into world units: 100 units of the plane or glow skeleton become 1 unit
    /// in front of the preview camera.
    /// </summary>
    public const float PlaneScale = 0.01f;

    public sealed record Parts(Shop Shop, MainMenuScreen Screen, PlayerShop Player);

    /// <summary>
    /// Expects an inactive root, and an area that lies under it: the components are added and wired
    /// here, and ShopLayout activates the root afterwards. The canvas is passed on to the shop,
    /// while everything drawn is placed under the area.
    /// </summary>
    public static Parts Build(RectTransform canvas, MainMenuController controller, GameObject root, RectTransform area)
    {
        // Has to come before BuildPreview, which fetches its bullet, effect and laser templates by
        // the ShopTemplates keys.
        ShopTemplates.Register();
        var shop = root.AddComponent<Shop>();
        shop.canvasRect = canvas;
        shop.shopScreenRect = area;
        shop.bgSize = ShopLayout.BackgroundPixels;
        shop.panelTexts = PanelTitles;
        shop.panelText = SceneKit.Caption(area, "PanelTitle", PanelTitles[0], ShopLayout.LabelFont, PanelTitleAt, PanelTitleSize, Color.White);
        Info(Picture(area, "CoinsIcon", CoinsIconAt, ShopLayout.BalanceIconSize, ShopLayout.CoinLook), "coinsInfo");
        shop.coinsText = SceneKit.Caption(area, "Coins", "0", ShopLayout.LabelFont, CoinsAt, ShopLayout.BalanceSize, Color.White);

        // One PlayerShop serves both the shop and the controller, so what either of them does to
        // the plane shows in the same preview picture.
        var player = BuildPreview(area, controller);
        shop.player = player;
        controller.player = player;
        BuildStats(area, controller);

        for (var t = 0; t < 4; t++)
        {
            var at = new Vector2(TabStartX + TabGap * t, TabRowY);
            var tab = Button(area, "Tab" + t, at, TabSize, TabLabels[t], ButtonPalette.Blue);
            // A canvas with its own sorting lets a tab be ordered apart from its siblings. The
            // raycaster added next belongs to that canvas and gives the tab its pointer hits.
            tab.GameObject.AddComponent<Canvas>().OverrideSorting = true;
            tab.GameObject.AddComponent<GraphicRaycaster>();
            tab.GameObject.AddComponent<NavigationButton>();
            // Copied because a lambda captures the variable and not its value: with t itself, each
            // tab would call ChangeTab(4) once the loop has ended.
            var index = t;
            tab.defaultAction = () => shop.ChangeTab(index);
            shop.tabs[t] = tab;
            var badge = Picture(tab.Transform, "Badge", BadgeAt, BadgeSize, BadgeLook).GameObject;
            shop.notificationTexts[t] = SceneKit.Caption(badge.Transform, "Count", "0", ShopLayout.SmallFont, Vector2.Zero, BadgeSize, Color.White);
            // Badges start hidden. Both the badge object and its count text are kept in the shop
            // under the tab's index, so the count can be changed while the badge is out of sight.
            badge.SetActive(false);
            shop.notificationObjects[t] = badge;
        }
        // Reads the component added in the loop above, so it must stay after it.
        shop.defaultNavButton = shop.tabs[0]!.GetComponent<NavigationButton>();

        for (var t = 0; t < 4; t++)
        {
            var panelRect = SceneKit.Place(area, "Panel" + t, PanelAt, PanelSize);
            var panelObject = panelRect.GameObject;
            // The panel is kept inactive while its menu, animator, fade and buttons are added, and
            // is switched on once they are wired. After that its visibility comes from the canvas
            // group's opacity and not from the active flag.
            panelObject.SetActive(false);
            var menu = panelObject.AddComponent<Menu>();
            menu.canvasGroup = panelObject.AddComponent<CanvasGroup>();
            menu.myAnim = panelObject.AddComponent<Animator>();
            menu.myAnim.Controller = MenuController();
            panelObject.AddComponent<ShopPanelFade>().group = menu.canvasGroup;
            var container = SceneKit.Place(panelRect, "Buttons", Vector2.Zero, PanelSize);
            var panel = panelObject.AddComponent<ShopPanel>();
            panel.shop = shop;
            // Tabs 0, 1 and 2 keep their own index; tab 3 is held at 2 and so shares the planes'
            // index, although its panel has no rows.
            panel.panelIndex = Math.Min(t, 2);
            panel.buttonsContainer = container;
            for (var i = 0; i < ItemCounts[t]; i++) BuildItem(container, t, i);
            panelObject.SetActive(true);
            shop.shopmenus[t] = menu;
            // The shop gets direct references to the panels of tabs 1 and 2, besides the menus it
            // holds for all four. Reordering the tabs means changing these two numbers as well.
            if (t == 1) shop.rearGunsPanel = panel;
            if (t == 2) shop.planesPanel = panel;
        }

        // The arrow button has no action on this screen: it is kept for the shop tutorial's lock, out of sight.
        shop.arrowButton = Button(area, "Btn_Arrow", new Vector2(-250f, -262f), ShopLayout.SmallButtonSize, "▶", ButtonPalette.Yellow);
        shop.arrowButton.GameObject.AddComponent<NavigationButton>();
        shop.arrowButton.GameObject.SetActive(false);
        (shop.planeInfoDialogue, shop.planeInfoText) = Info(area, "PlaneInfo");
        (shop.lockInfoDialogue, shop.lockInfoText) = Info(area, "LockInfo");
        var screen = root.AddComponent<MainMenuScreen>();
        return new Parts(shop, screen, player);
    }

    /// <summary>
    /// Builds two unparented world objects, the camera and the plane's root, and joins them to the
    /// screen through a render texture: the camera draws into it and the RawImage shows it. Moving
    /// PreviewWorld moves both together, since the camera's position is that point plus
    /// PreviewCameraOffset.
    /// </summary>
    private static PlayerShop BuildPreview(RectTransform area, MainMenuController controller)
    {
        var texture = new RenderTexture(PreviewTextureWidth, PreviewTextureHeight) { Name = "ShopPreview" };
        var cameraObject = new GameObject("ShopPreviewCamera");
        cameraObject.Transform.Position = PreviewWorld + PreviewCameraOffset;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = PreviewCameraSize;
        camera.BackgroundColor = new Color(0.06f, 0.15f, 0.29f, 1f);
        // A camera with a lower depth renders earlier, so the picture is drawn before a camera at
        // depth 0 shows the screen that uses it.
        camera.Depth = -1f;
        camera.TargetTexture = texture;
        var picture = SceneKit.Place(area, "PlanePreview", PreviewAt, PreviewSize).GameObject.AddComponent<RawImage>();
        picture.Texture = texture;
        picture.RaycastTarget = false;

        var root = new GameObject("PlayerShop");
        // Inactive until the end of the method, so that PlayerShop does not wake up before its
        // templates, parents and pool size are set.
        root.SetActive(false);
        root.Transform.Position = PreviewWorld;
        var planeObject = new GameObject("Plane");
        planeObject.Transform.SetParent(root.Transform, false);
        planeObject.Transform.LocalScale = new Vector3(PlaneScale, PlaneScale, 1f);
        var plane = planeObject.AddComponent<AnimatedSkeleton>();
        plane.DataName = PlaneSkeleton;
        plane.InitialSkin = "playerPlane1";
        plane.InitialAnimation = "flying1";
        SkeletonRenderer.AddTo(planeObject).SortingLayerName = PlayerShop.DefaultLayer;

        var glowObject = new GameObject("UpgradeGlow");
        glowObject.Transform.SetParent(root.Transform, false);
        glowObject.Transform.LocalScale = new Vector3(PlaneScale, PlaneScale, 1f);
        var glow = glowObject.AddComponent<AnimatedSkeleton>();
        glow.DataName = UpgradeSkeleton;
        var glowRenderer = SkeletonRenderer.AddTo(glowObject);
        glowRenderer.SortingLayerName = PlayerShop.DefaultLayer;
        // Order 8 on the same sorting layer as the plane, so that the glow is drawn over it.
        glowRenderer.SortingOrder = 8;

        var player = root.AddComponent<PlayerShop>();
        player.upgradeEffectSkeleton = glow;
        player.maxBullets = PoolSize;
        // The bullets' container has no parent, unlike the flashes and effect parents below, so
        // bullets in it do not follow the plane when the root moves.
        player.bulletsContainer = new GameObject("ShopPreviewBullets").Transform;
        // Both steps may give null: a key without a template leaves the bullet template null
        // instead of failing here.
        player.playerBulletTemplate = Templates.Get(ShopTemplates.BulletKey)?.GetComponent<Weapons.Bullet>();
        player.bulletSprites = ShopTemplates.BulletSprites();
        player.plasmaAnimatorController = new AnimatorController("PreviewPlasma");
        player.plasmaAnimatorController.AddState("Main", 0.3f, loop: true);
        var flashes = new GameObject("Flashes");
        flashes.Transform.SetParent(root.Transform, false);
        for (var i = 0; i < 4; i++)
        {
            var flash = SceneKit.Sprite(flashes.Transform, "Flash" + i, "muzzle_flash", Vector3.Zero, Vector3.One, PlayerShop.DefaultLayer, 4);
            flash.GameObject.AddComponent<ShopFlashHide>();
        }
        player.bulletFlashParent = flashes.Transform;
        player.plasmaEffectParent = Child(root, "PlasmaParent", new Vector3(1.1f, -0.1f, 0f));
        player.laserParent = Child(root, "LaserParent", new Vector3(1.2f, 0f, 0f));
        player.multiCanonEffectTemplate = Templates.Get(ShopTemplates.MultiCanonEffectKey);
        player.plasmaEffectTemplate = Templates.Get(ShopTemplates.PlasmaEffectKey);
        player.rocketEffectTemplate = Templates.Get(ShopTemplates.RocketEffectKey);
        player.flameThrowerEffectTemplate = Templates.Get(ShopTemplates.FlameFlashKey);
        player.flameThrowerTemplate = Templates.Get(ShopTemplates.FlameThrowerKey);
        player.backfireEffectTemplate = Templates.Get(ShopTemplates.BackFireEffectKey);
        player.laserTemplate = Templates.Get(ShopTemplates.LaserKey);
        player.laserImpactTemplate = Templates.Get(ShopTemplates.LaserImpactKey);
        root.SetActive(true);
        return player;
    }

    /// <summary>
    /// Makes an empty mount point at a place given relative to the parent. PlasmaParent at (1.1,
    /// -0.1, 0) under the root at (40, 0, 0) ends up at (41.1, -0.1, 0) in the world.
    /// </summary>
    private static Transform Child(GameObject parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    private static void BuildStats(RectTransform area, MainMenuController controller)
    {
        var labels = new Text[4];
        for (var i = 0; i < 4; i++)
        {
            // Subtracting 1.5 centres four labels on StatAt: the offsets are -150, -50, 50 and
            // 150, which gives x = 90, 190, 290 and 390.
            labels[i] = SceneKit.Caption(area, "PlaneStat" + (i + 1), "0", ShopLayout.SmallFont, StatAt + new Vector2((i - 1.5f) * StatSize.X, 0f), StatSize, Color.White);
            // The label itself must take pointer hits, as its InfoItem sits on the same object.
            // Label i is paired with StatInfoKeys[i], so the keys must stay in the order of the
            // four stat fields set below.
            labels[i].RaycastTarget = true;
            labels[i].GameObject.AddComponent<InfoItem>().itemString = StatInfoKeys[i];
        }
        controller.planeStat1Text = labels[0];
        controller.planeStat2Text = labels[1];
        controller.planeStat3Text = labels[2];
        controller.planeStat4Text = labels[3];
    }

    /// <summary>
    /// Builds one row and hands each of its parts to the row's ShopButton, which keeps the
    /// references. The index is counted from 0 within the tab and sets the row's height, its
    /// buttonIndex and the shop entry its title is read from.
    /// </summary>
    private static void BuildItem(RectTransform container, int tab, int index)
    {
        var y = ItemTopY - ItemGap * index;
        var box = SceneKit.Place(container, "Item" + index, new Vector2(0f, y), ItemSize);
        var go = box.GameObject;
        var face = go.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(ItemLook);
        var button = go.AddComponent<ShopButton>();
        button.buttonIndex = index;
        var anim = go.AddComponent<Animator>();
        // A new controller for each row, so nothing set on one row's controller reaches another
        // row.
        var controller = new AnimatorController("ShopItem");
        controller.AddState(ShopButton.ContractState, 0.2f);
        controller.AddState("Expand", 0.2f);
        controller.AddParameter(ShopButton.ExpandParameter, AnimatorParameterType.Bool);
        anim.Controller = controller;
        var click = go.AddComponent<Button>();
        click.TargetGraphic = face;
        click.OnClick.AddListener(button.ButtonTapped);
        var itemNav = go.AddComponent<NavigationButton>();
        itemNav.onPointerEnter.AddSceneListener(button.MouseOver);
        itemNav.onPointerExit.AddSceneListener(button.MouseExit);

        var name = ItemName(tab, index);
        // Title and attributes cover the same rectangle of the row, so only one of them should be
        // visible at a time. A row starts with its title, and the attributes are switched off
        // below once they are filled.
        var mainLabel = SceneKit.Place(box, "MainLabel", Vector2.Zero, ItemSize).GameObject;
        button.titleLabel = SceneKit.Caption(mainLabel.Transform, "Title", name, ShopLayout.LabelFont, new Vector2(-60f, 0f), new Vector2(260f, 40f), Color.White);
        button.mainLabel = mainLabel;
        var attributes = SceneKit.Place(box, "Attributes", Vector2.Zero, ItemSize).GameObject;
        button.damageobject = SceneKit.Place(attributes.Transform, "Damage", new Vector2(-120f, 0f), new Vector2(150f, 40f)).GameObject;
        button.damageLabel = SceneKit.Caption(button.damageobject.Transform, "Label", string.Empty, ShopLayout.SmallFont, Vector2.Zero, new Vector2(150f, 40f), Color.White);
        button.bulletsObject = SceneKit.Place(attributes.Transform, "Bullets", new Vector2(40f, 0f), new Vector2(150f, 40f)).GameObject;
        button.bulletsLabel = SceneKit.Caption(button.bulletsObject.Transform, "Label", string.Empty, ShopLayout.SmallFont, Vector2.Zero, new Vector2(150f, 40f), Color.White);
        attributes.SetActive(false);
        button.attributes = attributes;
        // The tick stands at the same point as the lock below, (150, 0), so the two would overlap
        // if both were shown.
        button.tick = Picture(box, "Tick", new Vector2(150f, 0f), new Vector2(36f, 36f), TickLook).GameObject;
        button.arrow = Picture(box, "Arrow", new Vector2(190f, 0f), new Vector2(24f, 24f), ArrowLook).GameObject;
        // The lock skeleton is drawn at its own size, so the lock is scaled down to its place and what it holds is
        // laid out in the lock's own units.
        const float k = LockLookSize / ShopLayout.LockSkeletonWidth;
        // Here k is 44 / 160 = 0.275. The box is made 44 / 0.275 = 160 units wide, and the scale
        // set on the next line brings it back to 44 on the screen.
        var lockObject = SceneKit.Place(box, "Lock", new Vector2(150f, 0f), new Vector2(LockLookSize / k, LockLookSize / k)).GameObject;
        lockObject.Transform.LocalScale = new Vector3(k, k, 1f);
        // A clear area over the lock shows the unlocking mission when pointed at.
        var lockLook = Picture(lockObject.Transform, "LockLook", Vector2.Zero, new Vector2(LockLookSize / k, LockLookSize / k), "unlock_lock_body");
        // The colour is fully transparent but the image still takes pointer hits, which Picture
        // turns off by default. Its InfoItem is given the row's button instead of a text key.
        lockLook.Color = Color.Clear;
        lockLook.RaycastTarget = true;
        lockLook.GameObject.AddComponent<InfoItem>().shopButton = button;
        var lockSkeleton = lockObject.AddComponent<UIAnimatedSkeleton>();
        lockSkeleton.DataName = ShopLayout.LockSkeleton;
        lockSkeleton.InitialAnimation = ShopLayout.LockIdleAnimation;
        button.lockSkeleton = lockSkeleton;
        // Font, offset and size are divided by k because the parent's scale shrinks them again:
        // font 22 becomes 80 here and is seen as 22, and the box of 160 x 87.3 is seen as 44 x 24.
        button.lockLabel = SceneKit.Caption(lockObject.Transform, "Mission", string.Empty, (int)MathF.Round(ShopLayout.SmallFont / k), new Vector2(0f, -18f / k), new Vector2(44f / k, 24f / k), Color.White);

        // The action area stands under the preview, whichever item opened it.
        var actions = SceneKit.Place(box, "Actions", ActionAt - PanelAt - new Vector2(0f, y), new Vector2(3 * ActionGap, ActionButtonSize.Y)).GameObject;
        // The area's position cancels the panel's and the row's offsets. For the first row, y is
        // 150 and the local place is (490, -290); adding the row's (0, 150) and the panel's (-250,
        // -50) gives (240, -190), which is ActionAt. The other rows reach the same point.
        button.normalButton = Button((RectTransform)actions.Transform, "Btn_Equip", new Vector2(-ActionGap, 0f), ActionButtonSize, ShopButton.EquipCaption, ButtonPalette.Green);
        button.normalCaption = button.normalButton.defaultLabel;
        button.coinButton = Button((RectTransform)actions.Transform, "Btn_Coin", Vector2.Zero, ActionButtonSize, ShopButton.BuyCaption, ButtonPalette.Yellow);
        button.coinCaption = button.coinButton.defaultLabel;
        if (button.coinCaption != null) button.coinCaption.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        // The price hangs on the button's face, 12 units below its middle, while the caption was
        // raised by 10, so that both fit in a height of 48. The face is never null here because
        // the Button helper has just set it.
        button.priceLabel = SceneKit.Caption(button.coinButton.mainImage!.Transform, "Price", "0", ShopLayout.SmallFont, new Vector2(0f, -12f), ActionButtonSize, ButtonPalette.Yellow);
        button.circleButton = Button((RectTransform)actions.Transform, "Btn_Sell", new Vector2(ActionGap, 0f), ActionButtonSize, "-1", ButtonPalette.Purple);
        foreach (var b in new[] { button.normalButton, button.coinButton, button.circleButton }) b.GameObject.AddComponent<NavigationButton>();
        // Each row has its own action area and they all lie on the same spot, so they start hidden
        // and no more than one should be shown.
        actions.SetActive(false);
        button.buttonsConatiner = actions;
    }

    /// <summary>The item's title: its "Label" text; a row without one shows its key, with one warning.</summary>
    private static string ItemName(int tab, int index)
    {
        // Shop data counts from 1: tab 0, index 2 reads Category1, Gun3. Each step passes null on,
        // so missing game data, a missing category or a missing entry all lead to the fallback
        // below.
        var entry = GameData.instance?.GetShop()?.GetDict("Category" + (tab + 1))?.GetDict("Gun" + (index + 1));
        if (entry?.GetText("Label") is { Length: > 0 } label) return label;
        // The key is the entry's Name if it has one that is not empty, and otherwise the entry's
        // own key, such as Gun3. The title is therefore never empty.
        var key = entry?.GetText("Name") is { Length: > 0 } name ? name : "Gun" + (index + 1);
        Log.Warning($"ShopEquipmentLayout: shop Category{tab + 1} Gun{index + 1} has no Label; the item shows its key {key}");
        return key;
    }

    /// <summary>The "ShopScene" texts shown over the four plane stat labels.</summary>
    public static readonly string[] StatInfoKeys = ["levelInfo", "attackInfo", "healthInfo", "energyInfo"];

    /// <summary>
    /// Makes an existing picture answer to the pointer. Picture switches raycasts off, so they have
    /// to be turned on again here for the InfoItem to be reached.
    /// </summary>
    private static void Info(Image image, string key)
    {
        image.RaycastTarget = true;
        image.GameObject.AddComponent<InfoItem>().itemString = key;
    }

    /// <summary>
    /// Builds a hidden pop-out and returns the box with its text, so that the shop can fill the
    /// text and show the box. It is placed in the middle of the area, and nothing here moves it to
    /// an item.
    /// </summary>
    private static (GameObject, Text) Info(RectTransform area, string name)
    {
        var box = SceneKit.Place(area, name, Vector2.Zero, InfoSize);
        box.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite(ShopLayout.TipLook);
        var text = SceneKit.Caption(box, "Text", string.Empty, ShopLayout.SmallFont, Vector2.Zero, InfoSize, Color.White);
        box.GameObject.SetActive(false);
        return (box.GameObject, text);
    }

    /// <summary>
    /// Returns a new controller on each call, so the four panels do not share one. The state and
    /// parameter names come from Menu, which sits on the same object as the animator.
    /// </summary>
    private static AnimatorController MenuController()
    {
        var c = new AnimatorController("ShopTabPanel");
        c.AddState(Menu.OpenState, 0.2f);
        c.AddState(Menu.CloseState, 0.2f);
        c.AddParameter(Menu.OpenParameter, AnimatorParameterType.Bool);
        return c;
    }

    /// <summary>
    /// Raycasts are off so that a decoration does not take the pointer from the button beneath it;
    /// callers that need hits turn them on afterwards.
    /// </summary>
    private static Image Picture(Transform parent, string name, Vector2 at, Vector2 size, string look)
    {
        var image = SceneKit.Place(parent, name, at, size).GameObject.AddComponent<Image>();
        image.Sprite = Looks.GetSprite(look);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Differs from the helper of the same name in ShopLayout in its label font, SmallFont instead
    /// of LabelFont. The label hangs on the face, so it moves with it, and the colour is applied
    /// last, when both images are assigned.
    /// </summary>
    private static CustomButton Button(RectTransform parent, string name, Vector2 at, Vector2 size, string label, Color colour)
    {
        var box = SceneKit.Place(parent, name, at, size);
        var under = SceneKit.Place(box, "Base", ShopLayout.BaseOffset, size).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite(PopUpLayout.ButtonBaseLook);
        var face = SceneKit.Place(box, "Face", Vector2.Zero, size).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(PopUpLayout.ButtonFaceLook);
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        button.defaultLabel = SceneKit.Caption(face.Transform, "Label", label, ShopLayout.SmallFont, Vector2.Zero, size, Color.White);
        button.SetButtonColor(colour);
        return button;
    }
}

/// <summary>A tab panel shows while its menu is open: the canvas group's opacity follows whether it reacts.</summary>
public sealed class ShopPanelFade : Behaviour
{
    public CanvasGroup? group;

    /// <summary>
    /// Copies the state in LateUpdate, after the frame's Update calls, so a change made there is
    /// seen in the same frame. Opacity jumps between 0 and 1 without values in between, and one
    /// written elsewhere is overwritten on the next pass.
    /// </summary>
    protected override void LateUpdate()
    {
        if (group != null) group.Alpha = group.Interactable ? 1f : 0f;
    }
}
