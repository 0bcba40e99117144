/*
 * Creates the objects of the settings window in code and hands them to the menu components that
 * drive them. Build makes the window and tabs first, then one question pop-up shared by both
 * panels, then the general and the accessibility panel. BuildVideos and BuildLanguages place their
 * pop-ups directly under the canvas, beside the window. The buttons made here come from Button,
 * and the panels' rows share one grid through RowAt and RowLabel. Nothing built is remembered
 * here: the caller gets the MainSettingsMenu, and a second call to Build makes a second set of
 * objects.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;

namespace Game.Menus;

/// <summary>
/// Builds the settings window under a canvas, inactive: the two tabs, the general panel with its switches and
/// buttons, the accessibility panel's ten rows, the video pop-up (stories, lock, transitions) and the language
/// pop-up, with a pop-up for the questions. The world map opens it with <see cref="MainSettingsMenu.Init"/>.
/// </summary>
public static class SettingsLayout
{
    public const string FaceLook = "popup_button_face";
    public const string BaseLook = "popup_button_base";
    public const string WindowLook = "popup_window";
    public const string TabFaceLook = "settings_tab_face";
    public const string TabBaseLook = "settings_tab_base";
    public const string IntroSkeleton = "story_intro";
    public const string OutroSkeleton = "story_outro";
    public const string LockSkeleton = "video_lock";
    public const string StoryAnimation = "animation";
    public const string LockAnimation = "idle";
    public const int FontSize = 26;
    public static readonly Vector2 WindowSize = new(900f, 600f);
    public static readonly Vector2 TabSize = new(220f, 60f);
    /// <summary>
    /// Positions count from the window's centre. The window's top edge is at 600 / 2 = 300, so a
    /// tab centre at 330 lies half a tab height above it; the two tabs sit 240 apart and are 220
    /// wide, which leaves a gap of 20.
    /// </summary>
    public static readonly Vector2 GeneralTabAt = new(-120f, 330f);
    public static readonly Vector2 AccessibilityTabAt = new(120f, 330f);
    public static readonly Vector2 RowLabelSize = new(360f, 44f);
    public static readonly Vector2 SwitchSize = new(120f, 44f);
    public const float RowLabelX = -140f;
    public const float SwitchX = 170f;
    public const float FirstRowY = 230f;
    /// <summary>
    /// Rows are 44 high, so a step of 48 leaves 4 between them. The last accessibility row, index
    /// 9, lies at 230 - 9 x 48 = -202, still above the window's lower edge at -300.
    /// </summary>
    public const float RowGap = 48f;
    public static readonly Vector2 PopUpSize = new(700f, 460f);
    public static readonly Vector2 VideoButtonSize = new(180f, 120f);
    /// <summary>
    /// One entry for each button of the loop in BuildVideos, which would run past the end of a
    /// shorter array. With a width of 180, steps of 220 leave 40 between buttons.
    /// </summary>
    public static readonly float[] VideoButtonX = [-220f, 0f, 220f];
    /// <summary>
    /// Shared by the video and language pop-ups: 30 in from the right and top edges of PopUpSize,
    /// whose halves are 350 and 230.
    /// </summary>
    public static readonly Vector2 CloseAt = new(320f, 200f);
    /// <summary>
    /// Gives (430, 280). Static fields are initialised in the order they are written, so this must
    /// stay below WindowSize; above it, the size would still read as zero and the result would be
    /// (-20, -20).
    /// </summary>
    public static readonly Vector2 WindowCloseAt = new(WindowSize.X / 2f - 20f, WindowSize.Y / 2f - 20f);
    public static readonly Vector2 CloseSize = new(56f, 56f);
    public static readonly Vector2 StorySize = new(960f, 540f);
    /// <summary>
    /// Each entry serves as the button's caption, as part of its object name and as the value given
    /// to LanguagesMenu.Bind, so changing an entry changes all three.
    /// </summary>
    public static readonly string[] Languages = ["zh", "en"];

    /// <summary>
    /// Builds everything under the canvas and returns the menu with its window switched off. The
    /// root is switched off last, after the panels have been filled and linked to the menu.
    /// </summary>
    public static MainSettingsMenu Build(Transform canvas)
    {
        var root = SceneKit.Panel(canvas, "SettingsMenu", true);
        var blur = SceneKit.Panel(root.Transform, "Blur", false);
        SceneKit.Fill(blur, new Color(0f, 0f, 0f, 0.6f));
        var window = SceneKit.Place(root.Transform, "Window", Vector2.Zero, WindowSize);
        window.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite(WindowLook);
        // Two layers of the window's full size hold the tabs: the general tab starts in Front and
        // the accessibility tab in Back, and the menu receives both layers.
        var back = SceneKit.Place(window, "Back", Vector2.Zero, WindowSize);
        var front = SceneKit.Place(window, "Front", Vector2.Zero, WindowSize);

        var menu = root.AddComponent<MainSettingsMenu>();
        menu.blur = blur;
        menu.front = front;
        menu.back = back;
        var generalTab = Tab(front, "GeneralTab", GeneralTabAt);
        var accessibilityTab = Tab(back, "AccessibilityTab", AccessibilityTabAt);
        // The tabs only call the menu, which decides what to show; no panel is switched from here
        // after the build.
        generalTab.defaultAction = menu.EnableGeneralSettingsMenu;
        accessibilityTab.defaultAction = menu.EnableAccessibilitySettingsMenu;
        menu.generalSettingsButton = generalTab.GameObject;
        menu.accessibilitySettingButton = accessibilityTab.GameObject;
        // Button assigns both pictures on every call, which is why the null-forgiving marks hold.
        // Each array lists the face first and the base second.
        menu.generalButtonImage = [generalTab.mainImage!, generalTab.baseImage!];
        menu.accessibilitButtonImage = [accessibilityTab.mainImage!, accessibilityTab.baseImage!];
        menu.generalButtonlabel = generalTab.defaultLabel;
        menu.accessibilityButtonlabel = accessibilityTab.defaultLabel;
        // The general panel shows first: its tab in full colour, the other one dimmed.
        menu.active = Color.White;
        menu.PaintTabs(generalTab, accessibilityTab);
        // The window's close, on its top right corner over the frame.
        var close = Button(window, "CloseButton", WindowCloseAt, CloseSize, "X", false);
        close.SetButtonColor(ButtonPalette.Red);
        close.defaultAction = menu.ClosePopUp;
        menu.closeButton = close;

        // One pop-up serves the questions of both panels. It hangs under the canvas instead of the
        // window, so switching off the root does not switch it off.
        var popUp = PopUpLayout.Build(canvas, null);

        // The general panel.
        var generalObject = SceneKit.Panel(window, "GeneralPanel", false);
        var general = generalObject.AddComponent<SettingsGeneralMenu>();
        general.popUp = popUp;
        // The panel receives the caption and face of its tab, which lie outside the panel's own
        // object and so do not vanish with it.
        general.lbl = generalTab.defaultLabel;
        general.mainButton = generalTab.mainImage;
        // The row number ties a label to its control: both take their height from it, so the two
        // calls of a row must use the same number.
        general.musiclbl = RowLabel(generalObject.Transform, "MusicLabel", 0);
        general.musicButton = Switch(generalObject.Transform, "MusicButton", 0);
        general.soundlbl = RowLabel(generalObject.Transform, "SoundLabel", 1);
        general.soundButton = Switch(generalObject.Transform, "SoundButton", 1);
        general.resetProgressLabel = RowLabel(generalObject.Transform, "ResetLabel", 2);
        general.resetButton = Button(generalObject.Transform, "ResetButton", RowAt(2), SwitchSize, "!", false);
        general.videosButton = Button(generalObject.Transform, "VideosButton", RowAt(3), SwitchSize, "▶", false);
        general.languageButton = Button(generalObject.Transform, "LanguageButton", RowAt(4), SwitchSize, "A", false);
        general.supportButton = Button(generalObject.Transform, "SupportButton", RowAt(5), SwitchSize, "?", false);
        // These three labels are not handed to the panel, so their texts are written here once;
        // the music, sound and reset labels start empty and are passed on as fields.
        MenuTexts.Write(RowLabel(generalObject.Transform, "VideosLabel", 3), MenuTexts.SettingsTable, "videos");
        MenuTexts.Write(RowLabel(generalObject.Transform, "LanguageLabel", 4), MenuTexts.SettingsTable, "language");
        MenuTexts.Write(RowLabel(generalObject.Transform, "SupportLabel", 5), MenuTexts.SettingsTable, "support");
        general.videoPopUp = BuildVideos(canvas);
        general.languagePopUp = BuildLanguages(canvas);
        menu.lb = general;
        // Switched on only now, when its labels, buttons and pop-ups are all assigned.
        generalObject.SetActive(true);

        // The accessibility panel.
        var accessObject = SceneKit.Panel(window, "AccessibilityPanel", false);
        var access = accessObject.AddComponent<SettingsAccessiblityMenu>();
        access.popUp = popUp;
        // This is the caption on the tab, so the panel's Init writes its heading there and not
        // inside the panel.
        access.lbl = accessibilityTab.defaultLabel;
        // Each line below fills a label and its switch with the same row number, 0 to 9. Rows 0 to
        // 3 are the working ones; rows 4 to 9 are those the panel greys out.
        var t = accessObject.Transform;
        (access.screenShakeLabel, access.screenShakeButton) = (RowLabel(t, "ScreenShake", 0), Switch(t, "ScreenShakeButton", 0));
        (access.aimAssistLabel, access.aimAssistButton) = (RowLabel(t, "AimAssist", 1), Switch(t, "AimAssistButton", 1));
        (access.staticDpadLabel, access.staticDpadButton) = (RowLabel(t, "StaticDpads", 2), Switch(t, "StaticDpadsButton", 2));
        (access.notificationsLabel, access.notificationsButton) = (RowLabel(t, "Notifications", 3), Switch(t, "NotificationsButton", 3));
        (access.reducedExplosionsLabel, access.reducedExplosionsButton) = (RowLabel(t, "ReducedExplosions", 4), Switch(t, "ReducedExplosionsButton", 4));
        (access.hightContrastLabel, access.hightContrastButton) = (RowLabel(t, "HighContrast", 5), Switch(t, "HighContrastButton", 5));
        (access.colorBlindLabel, access.colorBlindButton) = (RowLabel(t, "ColorBlind", 6), Switch(t, "ColorBlindButton", 6));
        (access.hapticFeedbackLabel, access.hapticFeedbackButton) = (RowLabel(t, "HapticFeedback", 7), Switch(t, "HapticFeedbackButton", 7));
        (access.increasedFontSizeLabel, access.increasedFontSizeButton) = (RowLabel(t, "IncreasedFontSize", 8), Switch(t, "IncreasedFontSizeButton", 8));
        (access.infiniteGunEnergyLabel, access.infiniteGunEnergyButton) = (RowLabel(t, "InfiniteGunEnergy", 9), Switch(t, "InfiniteGunEnergyButton", 9));
        menu.ss = access;
        // Hidden (and not yet set up) until its tab is chosen.

        root.SetActive(false);
        return menu;
    }

    // A tab: a dark face, so that its caption reads both in full colour and dimmed.
    private static CustomButton Tab(Transform parent, string name, Vector2 at)
    {
        // Starts as an ordinary button with an empty caption and no off label; only the two
        // pictures are then exchanged for the tab looks.
        var tab = Button(parent, name, at, TabSize, string.Empty, false);
        tab.mainImage!.Sprite = Looks.GetSprite(TabFaceLook);
        tab.baseImage!.Sprite = Looks.GetSprite(TabBaseLook);
        return tab;
    }

    /// <summary>
    /// The centre of a row's control; y grows upwards, so later rows lie lower. Row 2 gives (170,
    /// 230 - 96) = (170, 134), and RowLabel uses the same height at its own x.
    /// </summary>
    private static Vector2 RowAt(int row) => new(SwitchX, FirstRowY - row * RowGap);

    private static Text RowLabel(Transform parent, string name, int row) =>
        SceneKit.Caption(parent, name, string.Empty, FontSize, new Vector2(RowLabelX, FirstRowY - row * RowGap), RowLabelSize, Color.White);

    private static CustomButton Switch(Transform parent, string name, int row) => Button(parent, name, RowAt(row), SwitchSize, string.Empty, true);

    /// <summary>A face-and-base button with a label (and an off label for switches).</summary>
    public static CustomButton Button(Transform parent, string name, Vector2 at, Vector2 size, string label, bool onOff)
    {
        var box = SceneKit.Place(parent, name, at, size);
        // The base has the face's size but sits 6 lower, so a strip of it shows beneath the face.
        // It is created before the face, as the lower of the two pictures.
        var under = SceneKit.Place(box, "Base", new Vector2(0f, -6f), size).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite(BaseLook);
        var face = SceneKit.Place(box, "Face", Vector2.Zero, size).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(FaceLook);
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        // Both labels are children of the face and share its centre and size, so they would
        // overlap if shown together; the switch state decides which one is seen.
        button.defaultLabel = SceneKit.Caption(face.Transform, "Label", label, FontSize, Vector2.Zero, size, Color.White);
        // Without onOff the field is left unassigned, and the button has only its default label.
        if (onOff) button.offLabel = SceneKit.Caption(face.Transform, "OffLabel", string.Empty, FontSize, Vector2.Zero, size, Color.White);
        // Blue is the starting colour; a caller wanting another sets it afterwards, as Build does
        // with red for the window's close.
        button.SetButtonColor(ButtonPalette.Blue);
        return button;
    }

    private static VideoMenu BuildVideos(Transform canvas)
    {
        var root = SceneKit.Place(canvas, "VideoPopUp", Vector2.Zero, PopUpSize).GameObject;
        root.AddComponent<Image>().Sprite = Looks.GetSprite(WindowLook);
        var videos = root.AddComponent<VideoMenu>();
        // The loop, the tuple below it and the lock all rely on exactly three buttons, numbered
        // from 1 in name and caption: index 2 becomes Video3.
        var buttons = new CustomButton[3];
        for (var i = 0; i < 3; i++)
            buttons[i] = Button(root.Transform, "Video" + (i + 1), new Vector2(VideoButtonX[i], 0f), VideoButtonSize, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        (videos.video1Button, videos.video2Button, videos.video3Button) = (buttons[0], buttons[1], buttons[2]);
        videos.closeButton = Button(root.Transform, "Close", CloseAt, CloseSize, "X", false);
        // A child of the third button and of the same size, so it covers that button and moves
        // with it. It starts hidden, and the menu gets the object to switch through video3Lock.
        var lockObject = SceneKit.Place(buttons[2].Transform, "Lock", Vector2.Zero, VideoButtonSize).GameObject;
        var lockSkeleton = lockObject.AddComponent<UIAnimatedSkeleton>();
        lockSkeleton.DataName = LockSkeleton;
        lockSkeleton.InitialAnimation = LockAnimation;
        lockObject.SetActive(false);
        videos.video3Lock = lockObject;

        // The player is a sibling of the pop-up under the canvas, not its child, so either can be
        // shown without the other. Its black fill lies behind the stories.
        var player = SceneKit.Panel(canvas, "VideoPlayer", false);
        SceneKit.Fill(player, Color.Black);
        videos.videoPlayer = player;
        videos.introVideo = Story(player.Transform, "IntroVideo", IntroSkeleton);
        videos.outroVideo = Story(player.Transform, "OutroVideo", OutroSkeleton);
        // Only the intro is left switched on inside the player, so that the two stories, which
        // share place and size, do not show over each other.
        videos.outroVideo.GameObject.SetActive(false);
        videos.explosionTransition = Flash(player.Transform, "ExplosionTransition", new Color(1f, 0.85f, 0.6f, 0.8f));
        videos.electricTransition = Flash(player.Transform, "ElectricTransition", new Color(0.4f, 0.7f, 1f, 0.6f));
        // The pop-up hangs under the canvas, so switching off the settings root would not hide it;
        // it has to be switched off by itself.
        root.SetActive(false);
        return videos;
    }

    private static SkeletonBehaviour Story(Transform parent, string name, string skeleton)
    {
        var go = SceneKit.Place(parent, name, Vector2.Zero, StorySize).GameObject;
        var story = go.AddComponent<UIAnimatedSkeleton>();
        story.DataName = skeleton;
        story.InitialAnimation = StoryAnimation;
        // A story runs through once instead of repeating, unlike a looping background animation.
        story.InitialLoop = false;
        return story;
    }

    private static GameObject Flash(Transform parent, string name, Color colour)
    {
        var go = SceneKit.Panel(parent, name, false);
        // The flash covers its parent with a translucent colour; with the raycast target off it
        // does not catch the pointer, which reaches what lies beneath.
        SceneKit.Fill(go, colour).RaycastTarget = false;
        return go;
    }

    private static LanguagesMenu BuildLanguages(Transform canvas)
    {
        var root = SceneKit.Place(canvas, "LanguagePopUp", Vector2.Zero, PopUpSize).GameObject;
        root.AddComponent<Image>().Sprite = Looks.GetSprite(WindowLook);
        var languages = root.AddComponent<LanguagesMenu>();
        languages.closeButton = Button(root.Transform, "Close", CloseAt, CloseSize, "X", false);
        // Sized from Languages and filled in the same order, so index i means the same language in
        // both arrays.
        languages.languageButton = new CustomButton[Languages.Length];
        for (var i = 0; i < Languages.Length; i++)
        {
            // Buttons step down by 80 from y = 60, so the two entries sit at 60 and -20. A fourth
            // would still fit at -180, but a fifth at -260 would fall below the pop-up's lower
            // edge at -230.
            var button = Button(root.Transform, "Language_" + Languages[i], new Vector2(0f, 60f - i * 80f), TabSize, Languages[i], false);
            LanguagesMenu.Bind(button, Languages[i]);
            languages.languageButton[i] = button;
        }
        root.SetActive(false);
        return languages;
    }
}
