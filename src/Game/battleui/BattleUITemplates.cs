using Game.Bosses;
using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The battle UI's templates: the boss bar (the battle controller's named template "BossHud", made under the HUD
/// canvas) and the built-in container "DialoguesTemplates" with the dialogue box and the story faces.
/// </summary>
public static class BattleUITemplates
{
    public const string BossHudKey = "battle/battleui/BossHud";
    public const string DialogueBoxKey = "battle/battleui/DialogueBox";
    public const string FaceKeyPrefix = "battle/battleui/Face";

    /// <summary>The boss bar's skeleton, its size on the canvas and where it sits from the top centre.</summary>
    public const string BossHudSkeleton = "BossHud";
    public const float BossHudScale = 90f;
    public static readonly Vector2 BossHudSize = new(540f, 70f);
    public static readonly Vector2 BossHudPlace = new(0f, -70f);
    public const float BossHudEntrySeconds = 0.4f;

    /// <summary>The dialogue box: size, laid-out place from the bottom centre, the heading and line label sizes.</summary>
    public static readonly Vector2 BoxSize = new(720f, 210f);
    public static readonly Vector2 BoxPlace = new(-150f, 150f);
    public static readonly Vector2 ArrowSize = new(60f, 60f);
    public const int HeadingFontSize = 30;
    public const int LineFontSize = 26;
    public static readonly Color HeadingColor = new(0.75f, 0.25f, 0.1f, 1f);
    public static readonly Color LineColor = new(0.1f, 0.1f, 0.15f, 1f);

    /// <summary>A face: its size and its shown place from the bottom-left corner.</summary>
    public static readonly Vector2 FaceSize = new(280f, 280f);
    public static readonly Vector2 FacePlace = new(160f, 170f);

    /// <summary>
    /// A face on the left stands this high (its centre, from the bottom) so that it clears the movement stick
    /// below it: the player drags the stick while a line is up.
    /// </summary>
    public static readonly float LeftFaceY = Game.Player.ControlsScenePart.MovementPadPosition.Y + Game.Player.ControlsScenePart.PadSize / 2f
        + FaceSize.Y / 2f;

    /// <summary>The fixed faces and the events whose opponents have a face of their own.</summary>
    public static readonly (string Name, string Look)[] Faces =
    [
        (DialoguePopup.PlayerFace, "face_player"),
        (DialoguePopup.MechanicFace, "face_mechanic"),
        (DialoguePopup.RocketeerFace, "face_rocketeer"),
        (DialoguePopup.MerlinFace, "face_merlin"),
        ("0", "face_0"),
        ("1", "face_1"),
        ("2", "face_2"),
        ("3", "face_3"),
        ("4", "face_4"),
        ("5", "face_5"),
        ("6", "face_6"),
        ("7", "face_7"),
        ("8", "face_8"),
        ("12", "face_12"),
    ];

    public static void Register()
    {
        Templates.RegisterFactory(BossHudKey, BossHudTemplate);
        Templates.RegisterFactory(DialogueBoxKey, DialogueBoxTemplate);
        foreach (var (name, look) in Faces) Templates.RegisterFactory(FaceKeyPrefix + name, () => FaceTemplate(name, look));
        BattleTemplates.AddNamed(BossFactoryNames.BossHud, BossHudKey);
        TemplatesContainer.Register(DialoguePopup.TemplatesName, DialoguesTemplates);
    }

    private static TemplatesContainer DialoguesTemplates()
    {
        var container = new TemplatesContainer();
        container.templates.Add(new TemplatesContainer.TemplateInfo(DialoguePopup.BoxTemplate, Templates.Get(DialogueBoxKey)));
        foreach (var (name, _) in Faces) container.templates.Add(new TemplatesContainer.TemplateInfo(name, Templates.Get(FaceKeyPrefix + name)));
        return container;
    }

    private static RectTransform Rect(GameObject go) => (RectTransform)go.Transform;

    private static GameObject BossHudTemplate()
    {
        var go = Templates.Create(BossFactoryNames.BossHud, rectTransform: true);
        var rt = Rect(go);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = BossHudSize;
        rt.AnchoredPosition = BossHudPlace;
        var main = Templates.CreateChild(go, "MainHud", rectTransform: true);
        main.Transform.LocalScale = new Vector3(BossHudScale, BossHudScale, 1f);
        var skeleton = main.AddComponent<UIAnimatedSkeleton>();
        skeleton.DataName = BossHudSkeleton;
        skeleton.UseUnscaledTime = true;
        var controller = new AnimatorController(BossFactoryNames.BossHud);
        controller.AddState(BossHud.EntryState, BossHudEntrySeconds);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        var hud = go.AddComponent<BossHud>();
        hud._mainHud = skeleton;
        hud.myAnim = animator;
        hud.restPlace = BossHudPlace;
        return go;
    }

    private static GameObject DialogueBoxTemplate()
    {
        var go = Templates.Create(DialoguePopup.BoxTemplate, rectTransform: true);
        var rt = Rect(go);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = BoxSize;
        rt.AnchoredPosition = BoxPlace;
        go.AddComponent<Image>().Sprite = Looks.GetSprite("dialogue_box");
        var arrow = Templates.CreateChild(go, "Arrow", rectTransform: true);
        var arrowRect = Rect(arrow);
        arrowRect.SizeDelta = ArrowSize;
        arrow.AddComponent<Image>().Sprite = Looks.GetSprite("dialogue_arrow");
        var heading = Label(go, "Heading", HeadingFontSize, HeadingColor, new Vector2(0f, 65f), new Vector2(660f, 44f));
        var line = Label(go, "Line", LineFontSize, LineColor, new Vector2(0f, -20f), new Vector2(660f, 120f));
        var box = go.AddComponent<Dialogue>();
        box.arrowRect = arrowRect;
        box.headingTMP = heading;
        box.dialogueTMP = line;
        return go;
    }

    private static Text Label(GameObject parent, string name, int size, Color colour, Vector2 position, Vector2 extent)
    {
        var child = Templates.CreateChild(parent, name, rectTransform: true);
        var rt = Rect(child);
        rt.SizeDelta = extent;
        rt.AnchoredPosition = position;
        var text = child.AddComponent<Text>();
        text.FontSize = size;
        text.Color = colour;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        return text;
    }

    private static GameObject FaceTemplate(string name, string look)
    {
        var go = Templates.Create(name, rectTransform: true);
        var rt = Rect(go);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = FaceSize;
        rt.AnchoredPosition = FacePlace;
        var image = go.AddComponent<Image>();
        image.Sprite = Looks.GetSprite(look);
        image.RaycastTarget = false;
        return go;
    }
}

/// <summary>Names the battle controller knows the battle UI's templates by.</summary>
public static class BossFactoryNames
{
    public const string BossHud = "BossHud";
}
