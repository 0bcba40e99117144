/*
 * Builds the result panel's object tree in code and hands its parts to the GameOverMobile screen
 * through that screen's fields. Build is the entry point: it makes the panels, counters, XP bar,
 * chest, reward lists, templates and button row in turn, using small private helpers for the
 * repeated shapes, and ends by putting an animator on the mission panel. Parts that wait for the
 * outcome start inactive or at alpha 0, and showing them is left to the screen. The button row's
 * container is instead switched on by the Reveal hook when the animator enters its fade-in state.
 */
using System.Numerics;
using Engine;

namespace Game.BattleUI;

/// <summary>
/// The result screen's mission layout under the "GameOverMobile" panel: titles, kill and coin counters, the XP
/// bar, the chest, the reward lists with their entry and coin templates, and the bottom buttons whose container
/// the panel's "FadeIn" state reveals. The boss layout's panels exist but stay hidden.
/// </summary>
public static class ResultScreenLayout
{
    public const string ChestSkeleton = "chest";
    public const string XpBackgroundSkeleton = "xpbar_bg";
    /// <summary>
    /// The default state has no hook, so the button row stays hidden until the fade-in trigger is
    /// set.
    /// </summary>
    public const string IdleState = "Idle";

    // Places on the 1334 × 750 canvas, from its centre.
    public static readonly Vector2 TitleAt = new(0f, 300f), TitleSize = new(520f, 84f);
    public static readonly Vector2 ChallengeAt = new(0f, 245f), WideLine = new(900f, 40f);
    public static readonly Vector2 KillsAt = new(0f, 195f), CoinsAt = new(0f, 148f), RowSize = new(420f, 44f);
    public static readonly Vector2 XpAt = new(0f, 92f), XpSize = new(520f, 34f);
    public static readonly Vector2 ChestAt = new(0f, -20f), ChestButtonSize = new(200f, 170f);
    // The loss lines stand one above the other over the button row; a win lowers the row by 128 under its rewards.
    public static readonly Vector2 DescAt = new(0f, 45f), ProgressAt = new(0f, 0f), FailDescAt = new(0f, -40f), FailTipAt = new(0f, -90f);
    /// <summary>
    /// A win's list spans -250 to -140 and would cover buttons at -246 to -174, hence the lowered
    /// row. A loss's list ends at -172, 2 above the buttons' top, so there the row can stay where
    /// it is.
    /// </summary>
    public static readonly Vector2 RewardsAt = new(0f, -195f), FailRewardsAt = new(0f, -117f), ListSize = new(760f, 110f);
    /// <summary>
    /// Seven buttons of 150 with six gaps of 16 take 1146 of the row's 1200. Lowered by 128, the
    /// row's centre is at -338 and a button 72 high reaches down to -374, just inside the canvas
    /// edge at -375; a taller button or a larger shift would leave the screen.
    /// </summary>
    public static readonly Vector2 ButtonsAt = new(0f, -210f), ButtonsSize = new(1200f, 96f), ButtonSize = new(150f, 72f);
    /// <summary>
    /// The 70 icon leaves a margin of 13 on each side of the 96 frame.
    /// </summary>
    public static readonly Vector2 EntrySize = new(96f, 96f), EntryIconSize = new(70f, 70f), EntryCountAt = new(0f, -34f);
    public static readonly Vector2 FlyingCoinSize = new(36f, 36f);
    public const float ButtonSpacing = 16f;
    /// <summary>
    /// Close to nothing but not zero; the chest has to be scaled up as well as activated before it
    /// can be seen.
    /// </summary>
    public const float ChestStartScale = 0.01f;
    public const int TitleFont = 52, TextFont = 28, SmallFont = 22, ButtonFont = 24;
    public static readonly Color LostTitle = new(0.55f, 0.12f, 0.12f, 0.9f), WonTitle = new(0.85f, 0.6f, 0.1f, 0.9f);
    /// <summary>
    /// XpBar takes only the red, green and blue from these two and starts both at alpha 0.
    /// </summary>
    public static readonly Color SliderBack = new(0.1f, 0.1f, 0.15f, 0.9f), SliderFill = new(0.35f, 0.8f, 1f, 1f);

    /// <summary>The buttons: name, label and field, in their order in the row.</summary>
    public static readonly (string Name, string Label)[] Buttons =
    [
        ("RetryButton", "再来一次"), ("EquipmentButton", "装备"), ("AirPlaneButton", "飞机"), ("ShopButton", "商店"),
        ("HqButton", "地图"), ("ADButton", "双倍奖励"), ("NextButton", "下一关"),
    ];

    /// <summary>Builds the layout on <paramref name="mobile"/> and sets the screen's references.</summary>
    public static void Build(GameObject mobile, GameOverMobile screen)
    {
        var root = mobile.Transform;
        var menu = SceneKit.Panel(root, "MissionMenu", true);
        screen.missionMenu = menu;
        screen.bossMenu = SceneKit.Panel(root, "BossMenu", false);
        screen.bossLoseMenu = SceneKit.Panel(root, "BossLoseMenu", false);
        var m = menu.Transform;

        // The first title is for a loss, the second for a win. They share one place and both start
        // inactive, so only one should be switched on at a time.
        screen.title_bg_01 = Title(m, "title_bg_01", "挑战失败", LostTitle);
        screen.title_bg_02 = Title(m, "title_bg_02", "挑战成功", WonTitle);
        screen.challengDes = Line(m, "ChallengDes", ChallengeAt, WideLine, SmallFont);
        // Hidden by alpha, not by deactivating: the object is left active, and its text shows once
        // the alpha is raised.
        screen.challengDes.Color = new Color(1f, 1f, 1f, 0f);

        var kills = SceneKit.Place(m, "Kills", KillsAt, RowSize);
        SceneKit.Caption(kills, "Caption", "击落", TextFont, new Vector2(-120f, 0f), new Vector2(160f, 44f), Color.White);
        screen.killsLabel = SceneKit.Caption(kills, "Value", string.Empty, TextFont, new Vector2(60f, 0f), new Vector2(200f, 44f), Color.White);
        var coins = SceneKit.Place(m, "Coins", CoinsAt, RowSize);
        var coinIcon = SceneKit.Place(coins, "Icon", new Vector2(-120f, 0f), FlyingCoinSize).GameObject.AddComponent<Image>();
        coinIcon.Sprite = Looks.GetSprite("coin");
        screen.coinsLabel = SceneKit.Caption(coins, "Value", string.Empty, TextFont, new Vector2(60f, 0f), new Vector2(200f, 44f), Color.White);

        screen.xpbar = XpBar(m);

        screen.descLabel = Line(m, "Desc", DescAt, WideLine, TextFont);
        screen.progressLabel = Line(m, "Progress", ProgressAt, WideLine, SmallFont);
        // The stage text of a loss sits under the loss title, so it shows with it.
        screen.faildDesLabel = Line(screen.title_bg_01.Transform, "FaildDes", FailDescAt, WideLine, SmallFont);
        // The field holds the object and not its Text, so the fixed hint below is written through
        // GetComponent, which finds the Text that Line has just made on that object.
        screen.Txt_FaildTip = Line(m, "Txt_FaildTip", FailTipAt, WideLine, SmallFont).GameObject;
        ((Text)screen.Txt_FaildTip.GetComponent<Text>()!).Content = "提示：升级飞机和装备可以提高战斗力";

        var chestObject = SceneKit.Place(m, "Chest", ChestAt, ChestButtonSize).GameObject;
        var chest = chestObject.AddComponent<UIAnimatedSkeleton>();
        chest.DataName = ChestSkeleton;
        chest.InitialAnimation = GameOverMobile.ChestIdleAnimation;
        chestObject.Transform.LocalScale = new Vector3(ChestStartScale, ChestStartScale, 1f);
        chestObject.SetActive(false);
        screen.chest = chest;
        // The button is a sibling of the chest, not a child, so the chest's tiny starting scale
        // does not shrink the area that can be pressed. Its Image is fully transparent and only
        // gives the button a surface to hit. Chest and button are activated separately.
        var chestButton = SceneKit.Place(m, "ChestButton", ChestAt, ChestButtonSize);
        chestButton.GameObject.AddComponent<Image>().Color = new Color(1f, 1f, 1f, 0f);
        chestButton.GameObject.AddComponent<CustomButton>().defaultAction = screen.ChestButtonCall;
        chestButton.GameObject.SetActive(false);
        screen.chestButton = chestButton.GameObject;

        screen.itemContent = SceneKit.Place(m, "ItemContent", RewardsAt, ListSize);
        // The loss list has its own higher place and starts inactive; the win list above is left
        // as Place makes it.
        screen.itemContent2 = SceneKit.Place(m, "ItemContent2", FailRewardsAt, ListSize);
        screen.itemContent2.GameObject.SetActive(false);

        // Both templates hang under the panel's root, outside the mission menu and the lists, and
        // are inactive so that the patterns themselves do not show.
        screen.item = EntryTemplate(root);
        var coinItem = SceneKit.Place(root, "CoinItem", Vector2.Zero, FlyingCoinSize).GameObject;
        var coinImage = coinItem.AddComponent<Image>();
        coinImage.Sprite = Looks.GetSprite("coin");
        // Coins may pass over buttons, so their picture must not catch presses meant for what lies
        // beneath.
        coinImage.RaycastTarget = false;
        coinItem.SetActive(false);
        screen.coinItem = coinItem;

        // A button shows only when both this container and the button's own object are active. The
        // animator opens the container; each button is switched on by itself.
        var container = SceneKit.Place(root, "BottomButtonsContainer", ButtonsAt, ButtonsSize);
        var row = SceneKit.Place(container, "LayoutGroup", Vector2.Zero, ButtonsSize);
        // The group places the buttons, so the zero position Button gives them does not matter.
        // With forced expansion off, spare width is not shared out and the buttons stay together
        // in the middle.
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = ButtonSpacing;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        // The lookups below use the names in Buttons: renaming an entry in one place only throws
        // KeyNotFoundException here, and a duplicate name would leave the first button of that
        // name without a reference.
        var made = new Dictionary<string, CustomButton>();
        foreach (var (name, label) in Buttons) made[name] = Button(row, name, label);
        screen.retryButton = made["RetryButton"];
        screen.equipmentButton = made["EquipmentButton"];
        screen.airPlaneButton = made["AirPlaneButton"];
        screen.shopButton = made["ShopButton"];
        screen.hqButton = made["HqButton"];
        screen.ADButton = made["ADButton"];
        screen.nextButton = made["NextButton"];
        screen.nextButton.GameObject.SetActive(false);
        // As a child of the next button the tip can show only with it. Its centre is 56 up and it
        // is 36 high, so its lower edge is at 38, 2 above the button's top edge at 36.
        var tip = SceneKit.Place(screen.nextButton.Transform, "ChallengTip", new Vector2(0f, 56f), new Vector2(120f, 36f));
        tip.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite("icon_goods");
        SceneKit.Caption(tip, "KeyNum", "1/0", SmallFont, new Vector2(30f, 0f), new Vector2(80f, 36f), Color.White);
        tip.GameObject.SetActive(false);
        container.GameObject.SetActive(false);
        screen.buttonsContainer = container.GameObject;

        // The panel's "FadeIn" state reveals the buttons.
        var controller = new AnimatorController("ResultPanel");
        // One constant names the trigger, the state and the transition's condition, so the three
        // cannot drift apart.
        controller.AddParameter(GameOverMobile.PanelFadeInTrigger, AnimatorParameterType.Trigger);
        controller.AddState(IdleState, 1f, loop: true);
        controller.AddState(GameOverMobile.PanelFadeInTrigger, 0.5f).AddHook(new Reveal(container.GameObject));
        controller.BaseLayer.DefaultState = IdleState;
        // Starting from any state, the transition needs only the trigger, whatever state the panel
        // is in.
        controller.BaseLayer.AddAnyStateTransition(GameOverMobile.PanelFadeInTrigger).When(GameOverMobile.PanelFadeInTrigger, AnimatorConditionMode.If);
        // The animator sits on the mission menu while the buttons lie outside it; this works
        // because the hook holds the container itself and does not look it up below the animator.
        var animator = menu.AddComponent<Animator>();
        animator.Controller = controller;
        screen.objectContainer = animator;
    }

    private sealed class Reveal(GameObject target) : AnimatorStateHook
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            // The controller keeps this reference even if the container is destroyed first, so
            // that is checked before use. The row appears as the state is entered, not when it
            // ends, and entering again changes nothing.
            if (!target.IsDestroyed) target.SetActive(true);
        }
    }

    private static GameObject Title(Transform parent, string name, string text, Color colour)
    {
        var box = SceneKit.Place(parent, name, TitleAt, TitleSize);
        box.GameObject.AddComponent<Image>().Color = colour;
        SceneKit.Caption(box, "Text", text, TitleFont, Vector2.Zero, TitleSize, Color.White);
        // Switching off the box hides its caption too, and for the loss title also the stage text
        // that Build adds under it.
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    private static Text Line(Transform parent, string name, Vector2 at, Vector2 size, int font) =>
        SceneKit.Caption(parent, name, string.Empty, font, at, size, Color.White);

    /// <summary>
    /// The bar's parts are not deactivated but start at alpha 0: skeleton, slider back, slider fill
    /// and level text. Showing the bar means raising all four, which is why each is kept in a field
    /// of the XPBar.
    /// </summary>
    private static XPBar XpBar(Transform parent)
    {
        var box = SceneKit.Place(parent, "XPBar", XpAt, XpSize);
        var bar = box.GameObject.AddComponent<XPBar>();
        var bg = SceneKit.Place(box, "Background", Vector2.Zero, Vector2.Zero).GameObject.AddComponent<UIAnimatedSkeleton>();
        bg.DataName = XpBackgroundSkeleton;
        bg.Color = new Color(1f, 1f, 1f, 0f);
        bar.xpBg = bg;
        // The slider spans -120 to 240 within the box, and the level text spans -260 to -120, so
        // the two meet without overlapping.
        var sliderBox = SceneKit.Place(box, "Slider", new Vector2(60f, 0f), new Vector2(360f, 18f));
        var back = sliderBox.GameObject.AddComponent<Image>();
        back.Color = SliderBack with { A = 0f };
        var fillArea = SceneKit.Stretch(sliderBox, "FillArea");
        var fill = SceneKit.Stretch(fillArea, "Fill");
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = SliderFill with { A = 0f };
        var slider = sliderBox.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        // The slider only displays progress; the player must not be able to drag it.
        slider.Interactable = false;
        bar.xpBar = slider;
        bar.xpSliderBg = back;
        bar.xpSliderFill = fillImage;
        bar.levelLabel = SceneKit.Caption(box, "Level", string.Empty, SmallFont, new Vector2(-190f, 0f), new Vector2(140f, 34f), new Color(1f, 1f, 1f, 0f));
        return bar;
    }

    private static GameObject EntryTemplate(Transform parent)
    {
        var box = SceneKit.Place(parent, "RewardItem", Vector2.Zero, EntrySize);
        box.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite("icon_frame_1");
        // The child names come from GameOverMobile's constants, so code there can find the icon
        // and the count by the same names; change them there, not here.
        SceneKit.Place(box, GameOverMobile.EntryIconChild, Vector2.Zero, EntryIconSize).GameObject.AddComponent<Image>().Sprite = Looks.GetSprite("icon_goods");
        SceneKit.Caption(box, GameOverMobile.EntryCountChild, string.Empty, SmallFont, EntryCountAt, new Vector2(96f, 30f), Color.White);
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    private static CustomButton Button(Transform parent, string name, string label)
    {
        var box = SceneKit.Place(parent, name, Vector2.Zero, ButtonSize);
        // The base is made before the face and sits 6 lower, so a strip of it shows under the face
        // like a raised key. The label hangs on the face and moves with it.
        var under = SceneKit.Place(box, "Base", new Vector2(0f, -6f), ButtonSize).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite("button_base_flat");
        var face = SceneKit.Place(box, "Face", Vector2.Zero, ButtonSize).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite("button_face_flat");
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        button.btn_txt = SceneKit.Caption(face.Transform, "Label", label, ButtonFont, Vector2.Zero, ButtonSize, Color.White);
        button.SetButtonColor(button.GREEN);
        box.GameObject.SetActive(false);
        return button;
    }
}
