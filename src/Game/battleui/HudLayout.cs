/*
 * Builds the battle HUD's object tree in code and returns a PlayerHud whose references point into
 * it. Build makes the panel and its component, then passes both to five group methods, which
 * create their objects under the panel and store in the component's fields what the HUD must reach
 * later. Those groups share a few small helpers, and most rectangles come from Box, which pins a
 * fixed-size rectangle to an anchor at an offset. Nothing is remembered between calls, since the
 * static fields are read-only layout values, so a second Build makes a second panel and a second
 * ring.
 */
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The battle HUD as the battle canvas holds it, laid out on the canvas's reference size (1334 × 750) so it reads
/// at 1280 × 720: the level badge, XP bar, coin and silver counters (and the hidden diamond counter) top left; the
/// stage name, the progress bar with its text and the combo lights with their timer bar at the top; the pause
/// button and the auto-shoot switch top right; the special-ability charge ring with its glow label over the touch
/// special button; the dash prompt, the next-wave text and the notice in the middle. The panel waits at its hidden
/// x, left of the screen. The attack-range ring is a world sprite that follows the player.
/// </summary>
public static class HudLayout
{
    /// <summary>The panel's x while hidden: one reference width left of the screen.</summary>
    public const float HiddenX = -1334f;

    /// <summary>
    /// These sizes are where a caption starts, not a guarantee: Caption turns on best fit, so long
    /// content is drawn smaller, down to MinFitFont.
    /// </summary>
    public const int SmallFont = 20;
    public const int CounterFont = 24;
    public const int TitleFont = 28;
    public const int BigFont = 36;

    // Top left (from the top-left corner).
    public static readonly Vector2 BadgeAt = new(62f, -58f);
    /// <summary>
    /// Positions are centres, so half the size lies on either side: the badge covers x 22 to 102,
    /// and the XP bar, centred at 232 and 230 wide, starts at 117, clear of it.
    /// </summary>
    public const float BadgeSize = 80f;
    public static readonly Vector2 XpBarAt = new(232f, -40f);
    public static readonly Vector2 XpBarSize = new(230f, 22f);
    public const float CounterIconSize = 30f;
    /// <summary>
    /// This is the centre of the icon; Counter works out the label's place from it. The counters
    /// are 136 apart and one takes 130 (icon 30, gap 4, label 96), which leaves 6 between
    /// neighbours. Widening the icon or the label means moving these positions too.
    /// </summary>
    public static readonly Vector2 CoinAt = new(126f, -80f);
    public static readonly Vector2 YinBiAt = new(262f, -80f);
    public static readonly Vector2 DiamondAt = new(398f, -80f);
    public static readonly Vector2 CounterLabelSize = new(96f, 32f);

    // Top centre (from the top edge's middle).
    public static readonly Vector2 StageNameAt = new(0f, -26f);
    public static readonly Vector2 StageNameSize = new(640f, 40f);
    public static readonly Vector2 ProgressAt = new(0f, -64f);
    public static readonly Vector2 ProgressSize = new(420f, 26f);
    /// <summary>
    /// The progress bar ends at x 210 and this box starts at 270 - 50 = 220, so a wider bar needs
    /// this moved as well.
    /// </summary>
    public static readonly Vector2 SkillNumAt = new(270f, -64f);
    public static readonly Vector2 SkillNumSize = new(100f, 26f);
    public static readonly Vector2 ComboAt = new(0f, -104f);
    public const float ComboLightSize = 24f;
    public const float ComboLightSpacing = 30f;
    /// <summary>
    /// The lights reach down to y -116 (centre -104, half size 12) and this bar starts at -122, so
    /// larger lights soon touch it.
    /// </summary>
    public static readonly Vector2 ComboTimerAt = new(0f, -126f);
    public static readonly Vector2 ComboTimerSize = new(300f, 8f);

    // Top right (from the top-right corner).
    public static readonly Vector2 PauseAt = new(-58f, -56f);
    public const float PauseSize = 72f;
    public static readonly Vector2 AutoShootAt = new(-170f, -48f);
    public static readonly Vector2 AutoShootSize = new(100f, 50f);
    public static readonly Vector2 AutoShootLabelAt = new(-170f, -90f);

    // Bottom right (from the bottom-right corner), round the touch special button.
    public static readonly Vector2 SpecialAt = new(-200f, 400f);
    public const float SpecialSize = 150f;
    public const float DesktopSpecialSize = 120f;
    /// <summary>
    /// The label is 64 high, so its lower edge is at 468 while the ring's top is at 475: the two
    /// overlap by 7.
    /// </summary>
    public static readonly Vector2 SpecialLabelAt = new(-200f, 500f);
    public static readonly Vector2 SpecialLabelSize = new(240f, 64f);

    // Middle (from the centre).
    public static readonly Vector2 DashAt = new(0f, -150f);
    public static readonly Vector2 DashSize = new(420f, 110f);
    /// <summary>
    /// The dash positions are offsets from the container's centre, not from the screen's. The key
    /// covers x -165 to -55 and the label starts at 70 - 120 = -50, just right of it.
    /// </summary>
    public static readonly Vector2 DashKeyAt = new(-110f, 0f);
    public static readonly Vector2 DashKeySize = new(110f, 55f);
    public const float DashConsoleSize = 70f;
    public static readonly Vector2 DashGlyphAt = new(-180f, 0f);
    public const float DashGlyphSize = 44f;
    public static readonly Vector2 DashLabelAt = new(70f, 0f);
    public static readonly Vector2 DashLabelSize = new(240f, 60f);
    public static readonly Vector2 NextWaveAt = new(0f, 150f);
    public static readonly Vector2 NextWaveSize = new(520f, 100f);
    public static readonly Vector2 NoticeAt = new(0f, 210f);
    public static readonly Vector2 NoticeSize = new(560f, 56f);

    /// <summary>The ring's sorting: behind the aircraft.</summary>
    public const string RingLayer = "Player";
    public const int RingOrder = -30;

    public static readonly Color LabelColour = Color.White;
    public static readonly Color GoldColour = new(1f, 0.88f, 0.35f, 1f);

    /// <summary>The dark ring round the HUD's light texts, so that they read on the white clouds as on the dark sea.</summary>
    public static readonly Color OutlineColour = new(0.04f, 0.07f, 0.14f, 0.9f);

    /// <summary>
    /// Anchors are fractions of the parent, with y growing upwards, so 1 is the top edge. That is
    /// why offsets from the top have a negative y and offsets from the right a negative x.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopMiddle = new(0.5f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>Builds the HUD panel under <paramref name="root"/> and returns its component.</summary>
    public static PlayerHud Build(Transform root)
    {
        var panel = SceneKit.Panel(root, "PlayerHud", true);
        ((RectTransform)panel.Transform).AnchoredPosition = new Vector2(HiddenX, 0f);
        // Added before the groups run, because they write into its fields and bind its click
        // methods as listeners.
        var hud = panel.AddComponent<PlayerHud>();
        hud.hudRoot = panel;
        var rt = (RectTransform)panel.Transform;
        TopLeftGroup(rt, hud);
        TopGroup(rt, hud);
        TopRightGroup(rt, hud);
        SpecialGroup(rt, hud);
        MiddleGroup(rt, hud);
        // The parent is null, so the ring is not part of the panel: neither the panel's hidden x
        // nor switching the panel off affects it. The component's field is the link kept to it.
        var ring = SceneKit.Sprite(null, "AttackCircle", "hud_attack_ring", Vector3.Zero, Vector3.One, RingLayer, RingOrder);
        hud.attackCircle = ring.Transform;
        return hud;
    }

    private static void TopLeftGroup(RectTransform root, PlayerHud hud)
    {
        var badge = Picture(root, "LevelBadge", "hud_level_badge", TopLeft, BadgeAt, new Vector2(BadgeSize, BadgeSize));
        hud.levelLabel = Caption(badge.RectTransform, "LevelLabel", "1", TitleFont, Vector2.Zero, new Vector2(BadgeSize, BadgeSize), GoldColour);
        var xpBack = Picture(root, "XpBar", "hud_bar_back", TopLeft, XpBarAt, XpBarSize);
        hud.xpBarFill = Fill(xpBack.RectTransform, "XpFill", "hud_xp_fill");
        hud.coinsLabel = Counter(root, "Coins", "coin", CoinAt).Label;
        hud.yinbiLabel = Counter(root, "YinBi", "hud_yinbi", YinBiAt).Label;
        // The icon is kept along with the label because they are siblings under the panel, so
        // hiding this counter takes two references. Both are left active here.
        var diamond = Counter(root, "Diamonds", "diamond", DiamondAt);
        hud.diamondImg = diamond.Icon;
        hud.diamondLabel = diamond.Label;
    }

    private static void TopGroup(RectTransform root, PlayerHud hud)
    {
        hud.LevelText = Caption(Box(root, "StageName", TopMiddle, StageNameAt, StageNameSize), string.Empty, TitleFont, LabelColour);
        var bar = Picture(root, "ProgressBar", "hud_bar_back", TopMiddle, ProgressAt, ProgressSize);
        hud.progressBarRect = bar.RectTransform;
        var fill = Fill(bar.RectTransform, "ProgressFill", "hud_progress_fill");
        fill.FillAmount = 0f;
        // The slider only displays progress: it is not interactable, so the player cannot drag it.
        // The HUD's progressBarFill field holds this slider, not the fill image.
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;
        hud.progressBarFill = slider;
        hud.progressLabel = Caption(SceneKit.Stretch(bar.RectTransform, "ProgressLabel"), string.Empty, SmallFont, LabelColour);
        hud.SkillNumLabel = Caption(Box(root, "SkillNum", TopMiddle, SkillNumAt, SkillNumSize), string.Empty, SmallFont, LabelColour, TextAnchor.MiddleLeft);

        // Centres the row on ComboAt: n lights span (n - 1) gaps, and half of that lies to the
        // left. Five lights, for example, would give -4 * 30 / 2 = -60 and offsets -60, -30, 0,
        // 30, 60. The spacing is a float, so an even count keeps its half step.
        var first = -(PlayerHud.ComboLightCount - 1) * ComboLightSpacing / 2f;
        for (var i = 0; i < PlayerHud.ComboLightCount; i++)
        {
            var at = ComboAt + new Vector2(first + i * ComboLightSpacing, 0f);
            // Object names count from 1 while comboAnims is indexed from 0, so "ComboLight1" is
            // comboAnims[0]. That array must already exist with at least ComboLightCount slots.
            var light = Picture(root, "ComboLight" + (i + 1), ComboLights.OffLook, TopMiddle, at, new Vector2(ComboLightSize, ComboLightSize));
            var animator = light.GameObject.AddComponent<Animator>();
            animator.Controller = ComboLights.Controller;
            hud.comboAnims[i] = animator;
        }
        var timerBack = Picture(root, "ComboTimer", "hud_bar_back", TopMiddle, ComboTimerAt, ComboTimerSize);
        var timer = Fill(timerBack.RectTransform, "ComboTimerFill", "hud_combo_timer");
        // The combo manager lives on the timer bar's background object, so destroying that bar
        // removes the manager too.
        var combo = timerBack.GameObject.AddComponent<ComboManager>();
        combo.timer = timer;
        hud.comboManagerObj = combo;
    }

    private static void TopRightGroup(RectTransform root, PlayerHud hud)
    {
        var pause = Picture(root, "PauseButton", "hud_pause", TopRight, PauseAt, new Vector2(PauseSize, PauseSize));
        pause.GameObject.AddComponent<Button>().OnClick.AddListener(hud.ClickPauseGame);
        hud.pauseButton = pause.GameObject;
        // Starts with the off look; both sprites are stored below so that the HUD can swap them
        // without looking them up.
        var auto = Picture(root, "AutoShootSwitch", "hud_auto_off", TopRight, AutoShootAt, AutoShootSize);
        auto.GameObject.AddComponent<Button>().OnClick.AddListener(hud.ClickSwitchAutoShoot);
        hud.switchAutoShootButton = auto.GameObject;
        hud.autoShootOnSprite = Looks.GetSprite("hud_auto_on");
        hud.autoShootOffSprite = Looks.GetSprite("hud_auto_off");
        Caption(Box(root, "AutoShootLabel", TopRight, AutoShootLabelAt, new Vector2(AutoShootSize.X + 40f, 30f)), "自动射击", SmallFont, LabelColour);
    }

    private static void SpecialGroup(RectTransform root, PlayerHud hud)
    {
        var size = new Vector2(SpecialSize, SpecialSize);
        var back = Picture(root, "SpecialAbility", "hud_special", BottomRight, SpecialAt, size);
        // The ring lies over the touch special button, so it must not take pointer hits or it
        // would block presses meant for the button. Fill turns them off for the charge image as
        // well.
        back.RaycastTarget = false;
        var fill = Fill(back.RectTransform, "SpecialFill", "hud_special_fill");
        // Fill sets a horizontal method, so the radial settings have to come after that call. The
        // ring starts empty.
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0f;
        hud.specialButtonFill = fill;

        var desktop = Box(back.RectTransform, "DesktopSpecialAbility", Middle, Vector2.Zero, new Vector2(DesktopSpecialSize, DesktopSpecialSize));
        var face = Picture(desktop, "Face", "button_special", Middle, Vector2.Zero, new Vector2(DesktopSpecialSize, DesktopSpecialSize));
        var button = desktop.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        // The game manager, player and weapon are looked up at press time, since they may be
        // absent when the HUD is built. If any of them is missing, the press does nothing.
        button.defaultAction = static () =>
        {
            var gm = GameManager.instance;
            if (gm != null && gm.player != null && gm.player.secondaryWeapon != null) gm.player.secondaryWeapon.ActivateSpecialAbility();
        };
        desktop.GameObject.SetActive(false);
        hud.desktopSpecialAbility = button;

        var label = Picture(root, "SpecialLabel", "hud_special_glow", BottomRight, SpecialLabelAt, SpecialLabelSize);
        label.RaycastTarget = false;
        // The text is a child of the glow image, so switching the image's object off or on carries
        // both. The label itself hangs from the panel, not from the ring.
        Caption(SceneKit.Stretch(label.RectTransform, "Text"), "必杀技就绪！", CounterFont, GoldColour);
        label.GameObject.SetActive(false);
        hud.specialLabel = label.GameObject;
    }

    private static void MiddleGroup(RectTransform root, PlayerHud hud)
    {
        var dash = Box(root, "DashButtonContainer", Middle, DashAt, DashSize);
        hud.dashButtonDesktop = Picture(dash, "DashButtonDesktop", "hud_dash_key", Middle, DashKeyAt, DashKeySize);
        // Shares its position with the desktop key, as an alternative to it. Button returns its
        // objects inactive, so activating the container alone shows the desktop key and the label;
        // the console button and glyph need activating separately.
        hud.dashButtonConsole = Button(dash, "DashButtonConsole", "hud_dash_console", DashKeyAt, DashConsoleSize);
        hud.dashButtonConsoleGlyph = Button(dash, "DashButtonConsoleGlyph", "hud_dash_glyph", DashGlyphAt, DashGlyphSize);
        hud.dashLabel = Caption(Box(dash, "DashLabel", Middle, DashLabelAt, DashLabelSize), string.Empty, BigFont, GoldColour);
        dash.GameObject.SetActive(false);
        hud.dashButtonContainer = dash.GameObject;

        // Left active with empty text, unlike the dash prompt and the notice, so setting its
        // content is enough to show it.
        hud.nextWaveTimerLabel = Caption(Box(root, "NextWaveTimer", Middle, NextWaveAt, NextWaveSize), string.Empty, BigFont, LabelColour);

        // The anchor holds the place on the screen and the notice sits at zero inside it, so the
        // notice can be moved with (0, 0) as its resting point. Only the inner object is switched
        // off.
        var anchor = Box(root, "NoticeAnchor", Middle, NoticeAt, NoticeSize);
        var notice = Box(anchor, "Notice", Middle, Vector2.Zero, NoticeSize);
        var bg = notice.GameObject.AddComponent<Image>();
        bg.Sprite = Looks.GetSprite("hud_notice_bg");
        bg.RaycastTarget = false;
        hud.noticeBg = bg;
        hud.noticText = Caption(SceneKit.Stretch(notice, "Text"), string.Empty, CounterFont, LabelColour);
        notice.GameObject.SetActive(false);
        hud.notice = notice;
    }

    // ---------------- parts ----------------

    private static (Image Icon, Text Label) Counter(RectTransform root, string name, string look, Vector2 at)
    {
        var icon = Picture(root, name + "Icon", look, TopLeft, at, new Vector2(CounterIconSize, CounterIconSize));
        icon.RaycastTarget = false;
        // Finds the label's centre: half the icon plus half the label, plus a gap of 4. For coins,
        // 126 + (30 + 96) / 2 + 4 = 193, so the label starts at 145, 4 past the icon's edge at
        // 141.
        var labelAt = at + new Vector2((CounterIconSize + CounterLabelSize.X) / 2f + 4f, 0f);
        var label = Caption(Box(root, name + "Label", TopLeft, labelAt, CounterLabelSize), "0", CounterFont, LabelColour, TextAnchor.MiddleLeft);
        return (icon, label);
    }

    private static CustomButton Button(RectTransform parent, string name, string look, Vector2 at, float size)
    {
        // The component sits on the outer box and the picture on a child, which mainImage points
        // to. The box is returned inactive, and no action is set here.
        var box = Box(parent, name, Middle, at, new Vector2(size, size));
        var face = Picture(box, "Face", look, Middle, Vector2.Zero, new Vector2(size, size));
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        box.GameObject.SetActive(false);
        return button;
    }

    // An image filling its parent, filled from the left unless told otherwise.
    private static Image Fill(RectTransform parent, string name, string look)
    {
        // Put on a stretched child so that the fill follows the size of its background. FillAmount
        // is not set here: callers that need an empty start set it to 0 themselves.
        var image = SceneKit.Stretch(parent, name).GameObject.AddComponent<Image>();
        image.Sprite = Looks.GetSprite(look);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// RaycastTarget is left as the image has it, because some pictures carry buttons; callers that
    /// must let presses through turn it off afterwards.
    /// </summary>
    private static Image Picture(RectTransform parent, string name, string look, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var image = Box(parent, name, anchor, at, size).GameObject.AddComponent<Image>();
        image.Sprite = Looks.GetSprite(look);
        return image;
    }

    /// <summary>The least size a HUD caption shrinks to.</summary>
    public const int MinFitFont = 8;

    private static Text Caption(RectTransform box, string content, int size, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = SceneKit.Caption(box.GameObject, content, size, colour, alignment);
        text.OutlineColor = OutlineColour;
        // A long name or a huge count shrinks to stay inside its box.
        text.ResizeTextForBestFit = true;
        text.MinFontSize = MinFitFont;
        return text;
    }

    /// <summary>
    /// Makes its own box centred on the parent's middle, so the position is an offset from there;
    /// the other overload writes into a box the caller has made.
    /// </summary>
    private static Text Caption(RectTransform parent, string name, string content, int size, Vector2 at, Vector2 boxSize, Color colour) =>
        Caption(Box(parent, name, Middle, at, boxSize), content, size, colour);

    // A box anchored at a corner (or the middle) of its parent, its centre at the position.
    internal static RectTransform Box(RectTransform parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var rt = SceneKit.Place(parent, name, at, size);
        // Equal anchors tie the box to one point, so it keeps its size when the parent's changes.
        // The position is measured from the anchors, so it is written after them, whatever Place
        // has set before.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = at;
        return rt;
    }
}
