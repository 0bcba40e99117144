/*
 * Creates the dialogue's object tree under a canvas and stores references to its parts in the
 * fields of a PopUp, which does the rest at run time. Build works from the outside in: root and
 * backdrop, window, texts, input field, then the button row, whose three buttons come from one
 * helper. The PopUp is added last because its fields point at the finished parts. Texts, visible
 * buttons and window size are left for PopUp to choose for each dialogue; only look, placement and
 * navigation are settled here.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Presentation;

namespace Game.Menus;

/// <summary>
/// Builds a scene's pop-up: a full-screen dimmed backdrop that catches the pointer, the window (sized by its
/// fitter after the message) with the title, the message, the input field and the row of yes, no and OK
/// buttons. The object waits inactive with its window at scale 0, as the pop-up expects.
/// </summary>
public static class PopUpLayout
{
    public const string BackdropLook = "popup_backdrop";
    public const string WindowLook = "popup_window";
    public const string ButtonFaceLook = "popup_button_face";
    public const string ButtonBaseLook = "popup_button_base";
    public const string OkLabel = "OK";

    public const int TitleFontSize = 40;
    public const int MessageFontSize = 30;
    public const int ButtonFontSize = 30;
    /// <summary>
    /// Also the window's starting size, which the fitter replaces on its first update.
    /// </summary>
    public static readonly Vector2 MessageSize = new(560f, 40f);
    public static readonly Vector2 TitleSize = new(560f, 56f);
    public static readonly Vector2 TitleOffset = new(0f, -18f);
    public static readonly Vector2 ButtonsOffset = new(0f, 26f);
    public static readonly Vector2 ButtonSize = new(180f, 64f);
    public const float ButtonGap = 30f;
    public static readonly Vector2 InputSize = new(420f, 56f);
    public static readonly Vector2 InputPosition = new(0f, 10f);
    /// <summary>
    /// Lowers the base by 6 units, so a strip of it shows beneath the face.
    /// </summary>
    public static readonly Vector2 BaseOffset = new(0f, -6f);

    /// <summary>The window's margin either side of the yes and no buttons.</summary>
    public const float ButtonsMargin = 30f;

    /// <summary>Builds the pop-up under <paramref name="canvas"/>; <paramref name="blur"/> may be absent (no backdrop blur).</summary>
    public static PopUp Build(Transform canvas, BlurHandlerCustom? blur)
    {
        var root = SceneKit.Panel(canvas, "PopUp", true);
        var backdrop = root.AddComponent<Image>();
        backdrop.Sprite = Looks.GetSprite(BackdropLook);

        var window = SceneKit.Place(root.Transform, "Window", Vector2.Zero, MessageSize);
        window.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite(WindowLook);
        var title = SceneKit.Caption(window, "Title", string.Empty, TitleFontSize, TitleOffset, TitleSize, Color.White);
        Anchor(title.RectTransform, new Vector2(0.5f, 1f), TitleOffset);
        var message = SceneKit.Caption(window, "Message", string.Empty, MessageFontSize, Vector2.Zero, MessageSize, Color.White);
        var fitter = window.GameObject.AddComponent<TextSizeFitter>();
        fitter.textUI = message;
        // 180 * 2 + 30 + 2 * 30 = 450. With the question's horizontal offset of 50, a message
        // narrower than 400 gets this width instead of its own.
        fitter.minWidth = ButtonSize.X * 2f + ButtonGap + 2f * ButtonsMargin;

        var fieldRect = SceneKit.Place(window, "InputField", InputPosition, InputSize);
        SceneKit.Fill(fieldRect.GameObject, Color.FromBytes(250, 250, 250));
        var field = fieldRect.GameObject.AddComponent<InputField>();
        field.TextComponent = SceneKit.Caption(fieldRect, "Text", string.Empty, MessageFontSize, Vector2.Zero, InputSize, Color.FromBytes(30, 30, 30));
        field.Placeholder = SceneKit.Caption(fieldRect, "Placeholder", string.Empty, MessageFontSize, Vector2.Zero, InputSize, Color.FromBytes(140, 140, 140));
        // PopUp activates the field for the input kind only and hides it again once the close
        // delay ends.
        fieldRect.GameObject.SetActive(false);

        var row = SceneKit.Place(window, "Buttons", ButtonsOffset, new Vector2(ButtonSize.X * 2f + ButtonGap, ButtonSize.Y));
        Anchor(row, new Vector2(0.5f, 0f), ButtonsOffset);
        // (180 + 30) / 2 = 105: centres 210 apart leave the 30 gap between two buttons 180 wide.
        var half = (ButtonSize.X + ButtonGap) / 2f;
        // The yes and no labels stay empty here; PopUp fills them from the menu data for each
        // question.
        var yes = Button(row, "Btn_Yes", new Vector2(-half, 0f), string.Empty, ButtonPalette.Green);
        var no = Button(row, "Btn_No", new Vector2(half, 0f), string.Empty, ButtonPalette.Red);
        // OK can sit in the middle of the same row because a set-up shows either it or the yes and
        // no pair.
        var ok = Button(row, "Btn_Ok", Vector2.Zero, OkLabel, ButtonPalette.Blue);
        var yesNav = yes.GameObject.AddComponent<NavigationButton>();
        var okNav = ok.GameObject.AddComponent<NavigationButton>();
        var noNav = no.GameObject.AddComponent<NavigationButton>();
        yesNav.onRightSelect = noNav;
        noNav.onLeftSelect = yesNav;

        var popUp = root.AddComponent<PopUp>();
        popUp.mainWindowContainer = window.GameObject;
        popUp.yesButton = yes;
        popUp.noButton = no;
        popUp.okButton = ok;
        popUp.yesNavButton = yesNav;
        popUp.okNavButton = okNav;
        popUp.main = title;
        popUp.message = message;
        popUp.textField = field;
        popUp.blurHandler = blur;
        popUp.sizeFitter = fitter;
        popUp.buttonsContainer = row.GameObject;
        // Also selects the opening: without a blur handler PopUp takes the shorter wait and the
        // elastic scale-up.
        popUp.BLUR_EFFECT = blur != null;
        // PopUp.IsOpen reads this scale, so it must be 0 before the first opening too.
        window.LocalScale = Vector3.Zero;
        root.SetActive(false);
        return popUp;
    }

    /// <summary>
    /// Pins a rectangle to one point of its parent, with the pivot on the same point. The title and
    /// the button row thus keep their distance from the window's top and bottom edges while the
    /// fitter resizes it.
    /// </summary>
    private static void Anchor(RectTransform rect, Vector2 anchor, Vector2 offset)
    {
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = anchor;
        rect.AnchoredPosition = offset;
    }

    /// <summary>
    /// Builds a button as a base with a face over it, and returns it inactive with no action set;
    /// PopUp shows it and assigns the action.
    /// </summary>
    private static CustomButton Button(RectTransform row, string name, Vector2 position, string label, Color colour)
    {
        var box = SceneKit.Place(row, name, position, ButtonSize);
        var under = SceneKit.Place(box, "Base", BaseOffset, ButtonSize).GameObject.AddComponent<Image>();
        under.Sprite = Looks.GetSprite(ButtonBaseLook);
        var face = SceneKit.Place(box, "Face", Vector2.Zero, ButtonSize).GameObject.AddComponent<Image>();
        face.Sprite = Looks.GetSprite(ButtonFaceLook);
        var button = box.GameObject.AddComponent<CustomButton>();
        button.mainImage = face;
        button.baseImage = under;
        // PopUp writes its texts to defaultLabel first, so this caption is the one that receives
        // the yes or no text.
        button.defaultLabel = SceneKit.Caption(face.Transform, "Label", label, ButtonFontSize, Vector2.Zero, ButtonSize, Color.White);
        button.SetButtonColor(colour);
        box.GameObject.SetActive(false);
        return button;
    }
}
