/*
 * Creates the pause window's objects and stores them in the fields of a PauseMenu, which later
 * gives them their behaviour. Build runs once per PauseMenu and has to come before
 * PauseMenu.SetUp, because SetUp skips null fields and does its work a single time. Build lays out
 * the backdrop, then the window and its contents, and the private Button helper assembles each
 * CustomButton. No click action is attached here; SetUp adds those and writes the remaining
 * labels.
 */
using System.Numerics;
using Engine;

namespace Game.BattleUI;

/// <summary>
/// Builds the pause window under the battle's "PauseMenu" panel: the dimmed backdrop (a click on it resumes),
/// the window at scale 0 with its heading, the close button, the music and sound switches and the resume,
/// retry and headquarters buttons.
/// </summary>
public static class PauseMenuLayout
{
    public const string WindowLook = "popup_window";
    public const string FaceLook = "popup_button_face";
    public const string BaseLook = "popup_button_base";
    public const string Heading = "暂停";
    public const int HeadingFontSize = 44;
    public const int LabelFontSize = 30;
    public static readonly Vector2 WindowSize = new(620f, 560f);
    public static readonly Vector2 HeadingAt = new(0f, 230f);
    public static readonly Vector2 HeadingSize = new(560f, 60f);
    public static readonly Vector2 CloseAt = new(270f, 240f);
    public static readonly Vector2 CloseSize = new(64f, 64f);
    public static readonly Vector2 SwitchSize = new(140f, 56f);
    public static readonly Vector2 SwitchLabelSize = new(200f, 56f);
    public const float SwitchLabelX = -120f;
    public const float SwitchX = 120f;
    public const float MusicY = 140f;
    public const float SoundY = 70f;
    public static readonly Vector2 ButtonSize = new(300f, 64f);
    /// <summary>
    /// Indexed by Build as 0 resume, 1 retry, 2 headquarters. The step of 90 less the button height
    /// of 64 leaves a gap of 26.
    /// </summary>
    public static readonly float[] ButtonY = [-20f, -110f, -200f];
    /// <summary>
    /// Shifts the base 6 units down from a face of the same size, so a strip of it shows under the
    /// face.
    /// </summary>
    public static readonly Vector2 BaseOffset = new(0f, -6f);

    public static void Build(PauseMenu pause)
    {
        var root = pause.Transform;
        var fade = SceneKit.Stretch((RectTransform)root, "BgFade").GameObject.AddComponent<Image>();
        // Starts fully transparent because PauseMenu.Show activates the backdrop and fades it up
        // to FadeOpacity.
        fade.Color = new Color(0f, 0f, 0f, 0f);
        pause.bgFade = fade;
        pause.closeBtn = fade.GameObject.AddComponent<Button>();
        fade.GameObject.SetActive(false);

        var window = SceneKit.Place(root, "PauseMenuMobile", Vector2.Zero, WindowSize);
        window.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite(WindowLook);
        // Show scales the window from zero to one, and resuming scales it back to zero, so the
        // closed state matches this one.
        window.LocalScale = Vector3.Zero;
        pause.pauseMenuMobile = window.GameObject;
        SceneKit.Caption(window, "Heading", Heading, HeadingFontSize, HeadingAt, HeadingSize, Color.White);

        pause.closeButton = Button(window, "Btn_Close", CloseAt, CloseSize, "X", ButtonPalette.Red, false);
        // Read once, here: the switch captions stay empty if the game data is not there yet, as
        // SetUp does not write them again.
        SceneKit.Caption(window, "MusicLabel", MenuTexts.Get(MenuTexts.MainmenuTable, "music"), LabelFontSize, new Vector2(SwitchLabelX, MusicY), SwitchLabelSize, Color.White);
        pause.musicButton = Button(window, "Btn_Music", new Vector2(SwitchX, MusicY), SwitchSize, string.Empty, ButtonPalette.Green, true);
        SceneKit.Caption(window, "SoundLabel", MenuTexts.Get(MenuTexts.MainmenuTable, "sound"), LabelFontSize, new Vector2(SwitchLabelX, SoundY), SwitchLabelSize, Color.White);
        pause.soundButton = Button(window, "Btn_Sound", new Vector2(SwitchX, SoundY), SwitchSize, string.Empty, ButtonPalette.Green, true);
        pause.resumeButtonMobile = Button(window, "Btn_Resume", new Vector2(0f, ButtonY[0]), ButtonSize, string.Empty, ButtonPalette.Green, false);
        pause.retryButtonMobile = Button(window, "Btn_Retry", new Vector2(0f, ButtonY[1]), ButtonSize, string.Empty, ButtonPalette.Yellow, false);
        // SetUp gives this button its label and action only when a progress record exists with
        // missionsCompleted of 0 or more.
        pause.hqButtonMobile = Button(window, "Btn_HQ", new Vector2(0f, ButtonY[2]), ButtonSize, string.Empty, ButtonPalette.Blue, false);
    }

    private static CustomButton Button(RectTransform parent, string name, Vector2 at, Vector2 size, string label, Color colour, bool onOff)
    {
        var box = SceneKit.Place(parent, name, at, size);
        var under = SceneKit.Place(box, "Base", BaseOffset, size).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite(BaseLook);
        var face = SceneKit.Place(box, "Face", Vector2.Zero, size).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(FaceLook);
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        button.defaultLabel = SceneKit.Caption(face.Transform, "Label", label, LabelFontSize, Vector2.Zero, size, Color.White);
        // Only the switches get a second label; SetUp fills both with the "on" and "off" texts.
        if (onOff) button.offLabel = SceneKit.Caption(face.Transform, "OffLabel", string.Empty, LabelFontSize, Vector2.Zero, size, Color.White);
        button.SetButtonColor(colour);
        return button;
    }
}
