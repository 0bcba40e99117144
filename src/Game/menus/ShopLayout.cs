/*
 * Assembles the shop scene in a fixed order: background, inactive controller, the two screens,
 * fade and pop-up. Each screen is built under an inactive root and switched on when its parts are
 * wired, while the controller object wakes last, when both screens and the pop-up are known to it.
 * The equipment screen's content comes from ShopEquipmentLayout, and the sidekick screen is built
 * here around a SidekicksPanel that receives references to its widgets. The buttons between the
 * screens are not part of Build; LinkScreens adds them from the Parts it returns. Sizes and
 * positions are shared constants, some of which the equipment screen uses too.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;

namespace Game.Menus;

/// <summary>
/// Builds the screens of the shop scene under its canvas: the equipment screen (index 0) and the sidekick screen
/// (index 1) with the sidekick panel, the full-screen fade, the pop-up and the controller that switches them.
/// The sidekick screen is laid out for 960 x 600 and scaled to the canvas by the panel.
/// </summary>
public static class ShopLayout
{
    public const string BackgroundLook = "shop_background";
    public const string PanelLook = "shop_panel";
    public const string SlotLook = "shop_slot";
    public const string CardLook = "shop_card";
    public const string EmptyCardLook = "shop_card_empty";
    public const string CoinLook = "shop_coin";
    public const string DiamondLook = "shop_diamond";
    public const string TipLook = "shop_tip";
    public const string FadeLook = "shop_fade";
    public const string LockSkeleton = "unlock_lock";

    /// <summary>The width of the lock skeleton's body, in its own units.</summary>
    public const float LockSkeletonWidth = 160f;
    public const string CardEffectSkeleton = "shop_card_effect";
    public const string LockIdleAnimation = "idle";

    /// <summary>The preview skeleton of each sidekick index (its look has the same name).</summary>
    public static readonly string[] SidekickSkeletons =
        ["sidekick_gunkitty", "sidekick_rocketeer", "sidekick_mechanic", "sidekick_lyrrel", "sidekick_zapper", "sidekick_catnobi"];

    public const string EquipLabel = "装备";
    public const string BuyLabel = "购买";
    public const string BackLabel = "返回";
    public const string ToShopLabel = "装备商店";
    public const string ToSidekicksLabel = "僚机";
    public const string SidekickTitle = "僚机";
    public const string ShopTitle = "装备商店";

    public static readonly Color Background = Color.FromBytes(16, 38, 74);
    /// <summary>
    /// Given to both the shop and the sidekick panel as the size of the one background they share,
    /// so both must work from the same numbers.
    /// </summary>
    public static readonly Vector2 BackgroundPixels = new(1280f, 720f);
    /// <summary>
    /// The area both screens are laid out in. Places count from its middle, so x runs from -480 to
    /// 480 and y from -300 to 300.
    /// </summary>
    public static readonly Vector2 ScreenSize = new(960f, 600f);

    public static readonly Vector2 TitleAt = new(0f, 262f);
    public static readonly Vector2 TitleSize = new(400f, 60f);
    public const int TitleFont = 44;
    public const int LabelFont = 28;
    public const int SmallFont = 22;

    public static readonly Vector2 SlotSize = new(110f, 110f);
    public const float SlotRowY = 170f;
    /// <summary>
    /// Step between slot middles; slots are 110 wide, which leaves 20 units between them.
    /// </summary>
    public const float SlotGap = 130f;
    public static readonly Vector2 LockSize = new(70f, 70f);

    public static readonly Vector2 CardAt = new(-250f, -60f);
    public static readonly Vector2 CardSize = new(280f, 320f);
    public static readonly Vector2 CardPictureSize = new(230f, 160f);
    public static readonly Vector2 RecruitAt = new(-420f, 262f);
    public static readonly Vector2 RecruitSize = new(80f, 80f);
    public static readonly Vector2 CloneButtonSize = new(120f, 40f);
    public static readonly Vector2 CloneButtonAt = new(0f, -130f);

    public static readonly Vector2 PreviewAt = new(180f, 20f);
    public static readonly Vector2 PreviewSize = new(260f, 180f);
    public static readonly Vector2 DescriptionAt = new(180f, -90f);
    public static readonly Vector2 DescriptionSize = new(480f, 60f);
    public static readonly Vector2 PriceIconAt = new(120f, -150f);
    public static readonly Vector2 PriceIconSize = new(40f, 40f);
    public static readonly Vector2 PriceAt = new(200f, -150f);
    public static readonly Vector2 PriceSize = new(140f, 44f);
    public static readonly Vector2 ActionAt = new(180f, -230f);
    public static readonly Vector2 ButtonSize = new(200f, 64f);
    /// <summary>
    /// Shifts a button's base 6 units below its face, so that its lower edge shows. The equipment
    /// screen's buttons use it as well.
    /// </summary>
    public static readonly Vector2 BaseOffset = new(0f, -6f);

    public static readonly Vector2 CoinsIconAt = new(250f, 262f);
    public static readonly Vector2 CoinsAt = new(320f, 262f);
    public static readonly Vector2 DiamondIconAt = new(390f, 262f);
    public static readonly Vector2 DiamondAt = new(445f, 262f);
    public static readonly Vector2 BalanceSize = new(100f, 40f);
    public static readonly Vector2 BalanceIconSize = new(36f, 36f);

    public static readonly Vector2 BackAt = new(-390f, -262f);
    public static readonly Vector2 SwitchAt = new(390f, -262f);
    public static readonly Vector2 SmallButtonSize = new(160f, 56f);

    public static readonly Vector2 TipAt = new(0f, 80f);
    public static readonly Vector2 TipSize = new(400f, 60f);
    public static readonly Vector2 PlanePreviewSize = new(240f, 160f);

    /// <summary>The fade's one state and how long it takes at speed 1.</summary>
    public const float FadeLength = 1f;

    /// <summary>
    /// What callers need after the build. LinkScreens takes the controller and both screens from
    /// it.
    /// </summary>
    public sealed record Parts(MainMenuController Controller, SidekicksPanel Panel, Shop Shop, MainMenuScreen ShopScreen, MainMenuScreen SidekickScreen);

    /// <summary>Builds the screens under <paramref name="canvas"/> with <paramref name="camera"/> as the scene's camera.</summary>
    public static Parts Build(RectTransform canvas, Camera? camera)
    {
        // Placed first so that the screens, the fade and the pop-up, which are added to the canvas
        // later, are drawn over it.
        var background = SceneKit.Stretch(canvas, "Background").GameObject.AddComponent<Image>();
        background.Sprite = Looks.GetSprite(BackgroundLook);
        background.RaycastTarget = false;

        // Kept inactive until the end of Build, so that the controller does not start before its
        // screens, fade and pop-up are assigned. The screen builders may already store references
        // in it and bind its methods to buttons.
        var controllerObject = SceneKit.Inactive("MainMenuController");
        var controller = controllerObject.AddComponent<MainMenuController>();
        controller.Mycamera = camera;
        controller.canvasRect = canvas;

        // Both builders need the controller object but not its finished state. The shop comes
        // first and the sidekick panel second, and they are introduced to each other only
        // afterwards, further down.
        var (shopScreen, shop) = BuildShopScreen(canvas, controller);
        var (sidekickScreen, panel) = BuildSidekickScreen(canvas, controller, background);
        sidekickScreen.GameObject.Transform.SetParent(canvas, false);

        // Added after both screens so that it covers them. The pop-up is built later still and so
        // lies above the fade.
        var fade = SceneKit.Stretch(canvas, "Fade").GameObject;
        var fadeImage = fade.AddComponent<Image>();
        fadeImage.Sprite = Looks.GetSprite(FadeLook);
        // Starts fully transparent, and raycasts are off, so that a stretched image over the whole
        // canvas neither hides the screens nor takes their clicks.
        fadeImage.Color = new Color(0f, 0f, 0f, 0f);
        fadeImage.RaycastTarget = false;
        var fadeAnimator = fade.AddComponent<Animator>();
        fadeAnimator.Controller = FadeController();

        controller.fadeScreenAnim = fadeAnimator;
        controller.shopMenu = shop;
        controller.sidekicksMenu = panel;
        // The order sets the screen indexes: 0 is the equipment screen and 1 the sidekick screen.
        controller.mainScreens = [shopScreen, sidekickScreen];
        controller.popup = PopUpLayout.Build(canvas, null);
        // The shop's root is already active at this point, so shopBG and sidekicksPanel arrive
        // after its activation; code that runs on waking cannot count on them.
        shop.shopBG = (RectTransform)background.Transform;
        shop.sidekicksPanel = panel;
        // Last step: the controller wakes with all the references above in place, so new ones
        // belong before this line.
        controllerObject.SetActive(true);
        return new Parts(controller, panel, shop, shopScreen, sidekickScreen);
    }

    /// <summary>The fade's controller: one state "Fade" and the float "Speed".</summary>
    // The sidekick shown beside the plane preview of the equipment screen: a world skeleton, as the plane is, seen by
    // the preview's camera.
    private static SkeletonBehaviour BesidePlane(string name)
    {
        // Has no parent and is given no position here, and it starts inactive, so it must be
        // placed and switched on before the preview camera can show it. It uses the plane's
        // sorting layer, and AnimatedSkeleton instead of the UI variant, because it lives in the
        // world and not on the canvas.
        var go = new GameObject("BesidePlane_" + name);
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = name;
        skeleton.InitialAnimation = SidekicksPanel.MenuIdleAnimation;
        SkeletonRenderer.AddTo(go).SortingLayerName = PlayerShop.DefaultLayer;
        go.SetActive(false);
        return skeleton;
    }

    /// <summary>
    /// State and parameter names come from MainMenuController's constants, so both sides stay in
    /// step. The speed parameter starts at 1, at which the state takes FadeLength.
    /// </summary>
    public static AnimatorController FadeController()
    {
        var c = new AnimatorController("ShopFade");
        c.BaseLayer.AddState(MainMenuController.FadeState, FadeLength);
        c.Parameters.Add(new AnimatorParameter(MainMenuController.FadeSpeedParameter, AnimatorParameterType.Float, 1f));
        return c;
    }

    /// <summary>The card animators' controller: "Main" (the default) and "Default".</summary>
    public static AnimatorController CardController(string name)
    {
        // Both states get FadeLength as their length, so changing that constant for the fade also
        // changes the timing of the card, the card push and the previews, which each get a
        // controller from here.
        var c = new AnimatorController(name);
        c.BaseLayer.AddState(SidekicksPanel.AnimatorMainState, FadeLength);
        c.BaseLayer.AddState(SidekicksPanel.AnimatorDefaultState, FadeLength);
        return c;
    }

    private static GameObject Screen(RectTransform canvas, string name)
    {
        var root = SceneKit.Stretch(canvas, name).GameObject;
        // Switched off before any component is added. Each screen builder turns the root on again
        // once its content is complete, so a new builder using this helper has to do the same.
        root.SetActive(false);
        root.AddComponent<CanvasGroup>();
        return root;
    }

    /// <summary>
    /// Lays down the frame and title, lets ShopEquipmentLayout fill the rest, and adds the back
    /// button. The root goes through as the home of the shop's components, the area as the parent
    /// of what is drawn.
    /// </summary>
    private static (MainMenuScreen, Shop) BuildShopScreen(RectTransform canvas, MainMenuController controller)
    {
        var root = Screen(canvas, "ShopScreen");
        var area = SceneKit.Place(root.Transform, "ShopArea", Vector2.Zero, ScreenSize);
        var frame = SceneKit.Stretch(area, "Frame").GameObject.AddComponent<Image>();
        frame.Sprite = Looks.GetSprite(PanelLook);
        frame.RaycastTarget = false;
        SceneKit.Caption(area, "Title", ShopTitle, TitleFont, TitleAt, TitleSize, Color.White);
        var parts = ShopEquipmentLayout.Build(canvas, controller, root, area);
        Button(area, "Btn_Back", BackAt, SmallButtonSize, BackLabel, ButtonPalette.Red).defaultAction = controller.LoadMainMenu;
        // Activation waits until the equipment layout has wired the shop.
        root.SetActive(true);
        // The equipment area is handed to the controller for sizing, whereas the sidekick area
        // goes to its panel as sidekickScreenRect.
        controller.SetScreenSize(area);
        return (parts.Screen, parts.Shop);
    }

    /// <summary>
    /// Creates the widgets from back to front and stores them in the panel's fields, which is how
    /// the panel reaches them. The background comes in from Build because it belongs to the canvas
    /// and not to this screen.
    /// </summary>
    private static (MainMenuScreen, SidekicksPanel) BuildSidekickScreen(RectTransform canvas, MainMenuController controller, Image background)
    {
        var root = Screen(canvas, "SidekickScreen");
        var area = SceneKit.Place(root.Transform, "SidekickArea", Vector2.Zero, ScreenSize);
        var panelLook = SceneKit.Stretch(area, "Frame").GameObject.AddComponent<Image>();
        panelLook.Sprite = Looks.GetSprite(PanelLook);
        panelLook.RaycastTarget = false;
        SceneKit.Caption(area, "Title", SidekickTitle, TitleFont, TitleAt, TitleSize, Color.White);

        var panel = root.AddComponent<SidekicksPanel>();
        panel.background = background;
        panel.bgSize = BackgroundPixels;
        panel.sidekickScreenRect = area;
        panel.normalMaterial = null;
        // A material made for this panel alone, so its effect amount can be set without touching
        // others that use the same shader.
        panel.greyscaleMaterial = new Material(Shader.Greyscale);
        panel.greyscaleMaterial.SetFloat(Material.EffectAmountName, 1f);

        // The card with its effect, the clone shown after an equip, and the recruit card.
        var card = SceneKit.Place(area, "Card", CardAt, CardSize);
        var cardFrame = card.GameObject.AddComponent<Image>();
        cardFrame.Sprite = Looks.GetSprite(CardLook);
        cardFrame.RaycastTarget = false;
        // Neither picture gets a sprite here, as Picture is called without a look. They stay
        // without one until it is set from outside this builder.
        panel.cardImage = Picture(card, "CardPicture", Vector2.Zero, CardPictureSize);
        panel.cardCloneImage = Picture(card, "CardClone", Vector2.Zero, CardPictureSize);
        // The clones show what was equipped under the card's own animation; they stay out of sight here.
        panel.cardCloneImage.Enabled = false;
        panel.cardAnimator = card.GameObject.AddComponent<Animator>();
        panel.cardAnimator.Controller = CardController("SidekickCard");
        // An empty object over the card that carries a second animator, so the push can play
        // independently of the card's own animation.
        var push = SceneKit.Place(card, "CardPush", Vector2.Zero, CardSize).GameObject;
        panel.cardPushAnimator = push.AddComponent<Animator>();
        panel.cardPushAnimator.Controller = CardController("SidekickCardPush");
        var effect = SceneKit.Place(card, "CardEffect", Vector2.Zero, CardSize).GameObject.AddComponent<UIAnimatedSkeleton>();
        effect.DataName = CardEffectSkeleton;
        panel.cardEffectSkeleton = effect;
        var clone = SceneKit.Place(card, "CardCloneButton", CloneButtonAt, CloneButtonSize).GameObject;
        SceneKit.Caption(clone.Transform, "Label", EquipLabel, SmallFont, Vector2.Zero, CloneButtonSize, ButtonPalette.Yellow);
        // Hidden copy of the equip button. It is only a caption without a button component, so it
        // cannot be clicked even when shown.
        clone.SetActive(false);
        panel.cardCloneButton = clone;
        var recruit = SceneKit.Place(area, "Recruit", RecruitAt, RecruitSize);
        panel.recruitImage = Picture(recruit, "RecruitPicture", Vector2.Zero, RecruitSize);
        panel.recruitCloneImage = Picture(recruit, "RecruitClone", Vector2.Zero, RecruitSize);
        panel.recruitCloneImage.Enabled = false;
        panel.noSidekickSprite = Looks.GetSprite(EmptyCardLook);

        // The previews: a skeleton each, scaled from its own units to the preview area.
        var previews = SceneKit.Place(area, "Previews", PreviewAt, PreviewSize);
        panel.sideKicksAnimator = previews.GameObject.AddComponent<Animator>();
        panel.sideKicksAnimator.Controller = CardController("SidekickPreviews");
        // Reads SidekickSkeletons by slot index, so SlotCount must not exceed the six names there;
        // one more would run past the end of the array.
        for (var i = 0; i < SidekicksPanel.SlotCount; i++)
        {
            var name = SidekickSkeletons[i];
            // The rectangle is divided by PreviewScale and then scaled by it on the next line, so
            // it still covers 260 x 180 on the screen while the skeleton inside is drawn in its
            // own units.
            var preview = SceneKit.Place(previews, "Preview_" + name, Vector2.Zero, PreviewSize / SidekicksPanel.PreviewScale).GameObject;
            preview.Transform.LocalScale = new Vector3(SidekicksPanel.PreviewScale, SidekicksPanel.PreviewScale, 1f);
            var skeleton = preview.AddComponent<UIAnimatedSkeleton>();
            skeleton.DataName = name;
            skeleton.InitialAnimation = SidekicksPanel.MenuIdleAnimation;
            // All previews lie on the same spot, so they start hidden and are meant to be shown
            // one at a time.
            preview.SetActive(false);
            // Preview, card picture and skeleton beside the plane share the index i with the slot
            // built below, so one sidekick number is enough to reach all of them.
            panel.sidekickSkeletons[i] = skeleton;
            panel.sidekickCards[i] = Looks.GetSprite(name);
            panel.besidePlaneSkeletons[i] = BesidePlane(name);
        }

        // The slots.
        var slots = new SidekickButton[SidekicksPanel.SlotCount];
        var navs = new NavigationButton[SidekicksPanel.SlotCount];
        for (var i = 0; i < slots.Length; i++)
        {
            // Centres the row for any number of slots. With six, (i - 2.5) * 130 gives -325, -195,
            // -65, 65, 195 and 325.
            var at = new Vector2((i - (slots.Length - 1) / 2f) * SlotGap, SlotRowY);
            var box = SceneKit.Place(area, "Slot" + (i + 1), at, SlotSize);
            var image = box.GameObject.AddComponent<Image>();
            image.Sprite = Looks.GetSprite(SlotLook);
            // The picture fills 80 percent of the slot, 88 of 110 units, so that the slot's edge
            // stays visible around it. Its raycasts are off, so clicks reach the slot's button.
            Picture(box, "Look", Vector2.Zero, SlotSize * 0.8f).Sprite = Looks.GetSprite(SidekickSkeletons[i]);
            var button = box.GameObject.AddComponent<Button>();
            button.TargetGraphic = image;
            // A copy for the listener, which runs long after the loop: capturing i itself would
            // make each slot use the final count, which is out of range.
            var index = i;
            button.OnClick.AddListener(() =>
            {
                // The lock is checked at the moment of the click, so a slot unlocked later works
                // without a new listener. It also reads the array through the panel, which is
                // assigned only after this loop.
                if (panel.sidekickButtons[index].isLocked) panel.LockTip(index);
                else panel.SetSidekick(index);
            });
            navs[i] = box.GameObject.AddComponent<NavigationButton>();
            var lockObject = SceneKit.Place(box, "Lock", Vector2.Zero, LockSize).GameObject;
            var lockSkeleton = lockObject.AddComponent<UIAnimatedSkeleton>();
            lockSkeleton.DataName = LockSkeleton;
            lockSkeleton.InitialAnimation = LockIdleAnimation;
            // The lock skeleton is drawn at its own size; it is fitted to the slot's lock.
            lockObject.Transform.LocalScale = new Vector3(LockSize.X / LockSkeletonWidth, LockSize.X / LockSkeletonWidth, 1f);
            // The slot's button and lock are kept as a pair under its index. The scale set above
            // is 70 / 160 = 0.4375 in both directions, so the lock keeps its proportions.
            slots[i] = new SidekickButton { button = button, lockSkeleton = lockSkeleton };
        }
        // A second loop, because a slot's right neighbour does not exist yet while the slots are
        // being made.
        for (var i = 0; i < navs.Length; i++)
        {
            // Closes the row into a ring. Adding the length before subtracting 1 keeps the index
            // from going negative: with six slots, slot 0 goes left to (0 + 6 - 1) % 6 = 5, and
            // slot 5 goes right to 0.
            navs[i].onLeftSelect = navs[(i + navs.Length - 1) % navs.Length];
            navs[i].onRightSelect = navs[(i + 1) % navs.Length];
        }
        panel.sidekickButtons = slots;

        // Description, price, balances and the two action buttons.
        panel.descriptionText = SceneKit.Caption(area, "Description", string.Empty, SmallFont, DescriptionAt, DescriptionSize, Color.White);
        // Coin and diamond stand on the same place, so only the one for the current price's
        // currency should be active.
        panel.CoinGo = Picture(area, "PriceCoin", PriceIconAt, PriceIconSize, CoinLook).GameObject;
        panel.DiamondGo = Picture(area, "PriceDiamond", PriceIconAt, PriceIconSize, DiamondLook).GameObject;
        panel.priceText = SceneKit.Caption(area, "Price", string.Empty, LabelFont, PriceAt, PriceSize, ButtonPalette.Yellow);
        Picture(area, "CoinsIcon", CoinsIconAt, BalanceIconSize, CoinLook);
        panel.coinsText = SceneKit.Caption(area, "Coins", "0", LabelFont, CoinsAt, BalanceSize, Color.White);
        Picture(area, "DiamondIcon", DiamondIconAt, BalanceIconSize, DiamondLook);
        panel.diamondText = SceneKit.Caption(area, "Diamonds", "0", LabelFont, DiamondAt, BalanceSize, Color.White);
        // Equip and buy share ActionAt too and would cover each other if both were shown. The
        // panel holds both references to choose between them.
        panel.normalButton = Button(area, "Btn_Equip", ActionAt, ButtonSize, EquipLabel, ButtonPalette.Green);
        panel.coinsButton = Button(area, "Btn_Buy", ActionAt, ButtonSize, BuyLabel, ButtonPalette.Yellow);
        panel.coinsButton.greyScaleShader = Shader.Greyscale;

        // The floating tip.
        var tipParent = SceneKit.Place(area, "Tips", TipAt, TipSize);
        // A template rather than a tip to show directly: it stays inactive, and the panel gets it
        // together with the parent under which tips belong.
        var tip = SceneKit.Place(tipParent, "Tip", Vector2.Zero, TipSize).GameObject;
        tip.AddComponent<Image>().Sprite = Looks.GetSprite(TipLook);
        SceneKit.Caption(tip.Transform, "Text", string.Empty, SmallFont, Vector2.Zero, TipSize, Color.White);
        tip.SetActive(false);
        panel.TipTemplate = tip;
        panel.TipParent = tipParent;

        var back = Button(area, "Btn_Back", BackAt, SmallButtonSize, BackLabel, ButtonPalette.Red);
        back.defaultAction = controller.LoadMainMenu;
        var screen = root.AddComponent<MainMenuScreen>();
        // Activated after the panel has all its fields, so that it does not wake with half of them
        // missing.
        root.SetActive(true);
        return (screen, panel);
    }

    /// <summary>Adds the button that takes the sidekick screen to the equipment screen and back.</summary>
    public static void LinkScreens(Parts parts)
    {
        // Finds the areas by the names given in the two screen builders, so renaming one there
        // means renaming it here. Build does not call this method; it must run after Build, and
        // once, because each call adds another pair of buttons.
        var toShop = Button((RectTransform)parts.SidekickScreen.Transform.Find("SidekickArea")!, "Btn_ToShop", SwitchAt, SmallButtonSize, ToShopLabel, ButtonPalette.Blue);
        // Both buttons go through the controller's ChangeScreen instead of switching the objects
        // on and off themselves, so the change of screen stays in one place.
        toShop.defaultAction = () => parts.Controller.ChangeScreen(parts.ShopScreen);
        var toSidekicks = Button((RectTransform)parts.ShopScreen.Transform.Find("ShopArea")!, "Btn_ToSidekicks", SwitchAt, SmallButtonSize, ToSidekicksLabel, ButtonPalette.Blue);
        toSidekicks.defaultAction = () => parts.Controller.ChangeScreen(parts.SidekickScreen);
    }

    /// <summary>
    /// Without a look the sprite is left unset, for pictures whose content is assigned later.
    /// Raycasts are off, so an image placed over a button does not block it.
    /// </summary>
    private static Image Picture(Transform parent, string name, Vector2 at, Vector2 size, string? look = null)
    {
        var image = SceneKit.Place(parent, name, at, size).GameObject.AddComponent<Image>();
        if (look != null) image.Sprite = Looks.GetSprite(look);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Builds the base first and the face second, so that the face is drawn over it. The place
    /// belongs to the outer box, which also carries the CustomButton, so moving or hiding that one
    /// object takes the whole button along.
    /// </summary>
    private static CustomButton Button(RectTransform parent, string name, Vector2 at, Vector2 size, string label, Color colour)
    {
        var box = SceneKit.Place(parent, name, at, size);
        var under = SceneKit.Place(box, "Base", BaseOffset, size).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite(PopUpLayout.ButtonBaseLook);
        var face = SceneKit.Place(box, "Face", Vector2.Zero, size).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(PopUpLayout.ButtonFaceLook);
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        button.defaultLabel = SceneKit.Caption(face.Transform, "Label", label, LabelFont, Vector2.Zero, size, Color.White);
        // Must follow the assignment of both images, since the button can only colour what it
        // already holds.
        button.SetButtonColor(colour);
        return button;
    }
}
