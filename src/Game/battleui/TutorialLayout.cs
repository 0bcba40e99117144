/*
 * Assembles the controls tutorial's scene objects in code and stores the main ones in fields of
 * the ControlsTutorialManager passed in. Build is the entry point and calls BuildBubble for the
 * speech bubble; the constants above them hold looks, layers, positions and sizes. The hints, the
 * skip button and the effects start inactive, while the overlay and the bubble's panel start
 * active but invisible, through zero alpha or scale. No state is kept here, so a second Build
 * would create a second set and overwrite the references.
 */
using System.Numerics;
using Engine;

namespace Game.BattleUI;

/// <summary>
/// The controls tutorial's objects in the battle scene: the dark layer over the battle, the speech bubble (the
/// speaking character beside a panel of two pictures and a text), the fire-button and special-ability hints, the
/// tutorial's own skip button, and the three appearance effects of the introduced sidekicks.
/// </summary>
public static class TutorialLayout
{
    public const string OverlayLook = "white";
    public const string OverlayLayer = "Foreground";
    /// <summary>In front of everything else drawn in the world; the canvas stays above it.</summary>
    public const int OverlayOrder = 100;
    public const float OverlayDistance = 1f;

    public const string PortraitSkeleton = "tutorial_portrait";
    public const string PortraitAnimation = "talk";
    public const string BubbleLook = "tutorial_bubble";
    public const string BubbleTailLook = "tutorial_bubble_tail";
    public const string EffectSkeleton = "sidekick_spawn_effect";
    public const string EffectLayer = "Player";
    public const string ShoulderLook = "button_glow";

    public static readonly Vector2 BubblePosition = new(-60f, 170f);
    public static readonly Vector2 PanelSize = new(560f, 150f);
    /// <summary>
    /// With offsets taken centre to centre, the panel's left edge lies at 110 - 280 = -170 from the
    /// root, exactly where the character's right edge lies (-250 + 80). Changing one of these sizes
    /// or offsets alone opens a gap or an overlap.
    /// </summary>
    public static readonly Vector2 PanelOffset = new(110f, 0f);
    public static readonly Vector2 TailSize = new(50f, 50f);
    /// <summary>
    /// Relative to the panel, not the root. The panel's left edge is at -280, so the tail spans
    /// -315 to -265 and overlaps the body by 15 units.
    /// </summary>
    public static readonly Vector2 TailOffset = new(-290f, -20f);
    public static readonly Vector2 LabelSize = new(520f, 130f);
    public static readonly Vector2 CharacterOffset = new(-250f, -10f);
    public static readonly Vector2 CharacterSize = new(160f, 160f);
    public const int TextSize = 26;
    public static readonly Color TextColour = new(0.12f, 0.12f, 0.2f, 1f);

    public static readonly Vector2 FireButtonPosition = new(520f, -250f);
    public static readonly Vector2 FireButtonSize = new(110f, 110f);
    public static readonly Vector2 SkipPosition = new(580f, 180f);
    public static readonly Vector2 SkipSize = new(160f, 60f);
    public static readonly Vector2 SpecialHintPosition = new(400f, -290f);
    public static readonly Vector2 SpecialHintSize = new(80f, 80f);

    /// <summary>Builds the tutorial's objects under the canvas root and in the world, and hands them to the tutorial.</summary>
    public static void Build(ControlsTutorialManager tutorial, Transform canvas)
    {
        var overlay = SceneKit.Sprite(null, "TutorialBlackOverlay", OverlayLook, Vector3.Zero, Vector3.One, OverlayLayer, OverlayOrder);
        // Black with zero alpha: the layer exists from the start but darkens nothing until its
        // alpha is raised.
        overlay.Color = new Color(0f, 0f, 0f, 0f);
        overlay.GameObject.AddComponent<ScreenFill>().Distance = OverlayDistance;
        tutorial.blackOverlay = overlay;

        tutorial.td = BuildBubble(canvas);

        var fire = SceneKit.Place(canvas, "TutorialFireButton", FireButtonPosition, FireButtonSize).GameObject;
        var fireButton = fire.AddComponent<CustomButton>();
        fireButton.mainImage = SceneKit.Fill(fire, ButtonPalette.Yellow);
        fireButton.defaultLabel = SceneKit.Caption(fire.Transform, "Label", string.Empty, TextSize, Vector2.Zero, FireButtonSize, Color.Black);
        // A second face for the button, as large as the button itself. It starts hidden, so at
        // first only the yellow fill and the label can show.
        var glyph = SceneKit.Place(fire.Transform, "ShoulderGlyph", Vector2.Zero, FireButtonSize).GameObject;
        glyph.AddComponent<Image>().Sprite = Looks.GetSprite(ShoulderLook);
        glyph.SetActive(false);
        fire.SetActive(false);
        tutorial.fireButton = fireButton;

        var skip = SceneKit.Place(canvas, "FTUESkipButton", SkipPosition, SkipSize).GameObject;
        var skipButton = skip.AddComponent<CustomButton>();
        skipButton.mainImage = SceneKit.Fill(skip, ButtonPalette.Green);
        skipButton.defaultLabel = SceneKit.Caption(skip.Transform, "Label", string.Empty, TextSize, Vector2.Zero, SkipSize, Color.White);
        skip.SetActive(false);
        tutorial.skipButton = skipButton;

        var special = SceneKit.Place(canvas, "SpecialAbilityButtonUp", SpecialHintPosition, SpecialHintSize).GameObject;
        var specialImage = special.AddComponent<Image>();
        specialImage.Sprite = Looks.GetSprite(ShoulderLook);
        // With raycasts off, the hint cannot take a touch meant for something beneath it.
        specialImage.RaycastTarget = false;
        special.SetActive(false);
        tutorial.specialAbilityButtonUp = special;

        // The length of the manager's array decides how many effects are made, so the array must
        // have its final size before Build runs; an empty one yields none.
        for (var i = 0; i < tutorial.sidekickSpawnEffect.Length; i++)
        {
            var effect = new GameObject("SidekickSpawnEffect" + i, true);
            var skeleton = effect.AddComponent<AnimatedSkeleton>();
            skeleton.DataName = EffectSkeleton;
            SkeletonRenderer.AddTo(effect).SortingLayerName = EffectLayer;
            effect.SetActive(false);
            tutorial.sidekickSpawnEffect[i] = skeleton;
        }
    }

    /// <summary>
    /// Puts the step logic (TutorialDialogue) and the tweening (TutorialDialoguePopup) on one root
    /// object and links them through tdp. The root stays active, because hiding works on its
    /// children: the panel by scale and alpha, the character by activation.
    /// </summary>
    private static TutorialDialogue BuildBubble(Transform canvas)
    {
        var root = SceneKit.Place(canvas, "TutorialDialogue", BubblePosition, PanelSize).GameObject;
        var dialogue = root.AddComponent<TutorialDialogue>();
        var popup = root.AddComponent<TutorialDialoguePopup>();

        // A child of the root and not of the panel, so the panel's pop and pulse do not scale the
        // speaker.
        var character = SceneKit.Place(root.Transform, "Character", CharacterOffset, CharacterSize).GameObject.AddComponent<UIAnimatedSkeleton>();
        character.DataName = PortraitSkeleton;
        character.InitialAnimation = PortraitAnimation;

        // Tail and text are children of this panel, so a single scale tween carries the whole
        // bubble.
        var panel = SceneKit.Place(root.Transform, "DialoguePopUp", PanelOffset, PanelSize);
        var tail = SceneKit.Place(panel, "Tail", TailOffset, TailSize).GameObject.AddComponent<Image>();
        tail.Sprite = Looks.GetSprite(BubbleTailLook);
        var body = panel.GameObject.AddComponent<Image>();
        body.Sprite = Looks.GetSprite(BubbleLook);
        // The bubble only talks: touches go through it to the controls.
        tail.RaycastTarget = body.RaycastTarget = false;
        var label = SceneKit.Caption(panel, "Text", string.Empty, TextSize, Vector2.Zero, LabelSize, TextColour);

        popup.dialoguePopUp = panel;
        // Alpha is tweened picture by picture, so both must be listed: FadeAll and SetHiddenNow
        // reach only the pictures in this array.
        popup.popUpImage = [body, tail];
        popup.textLabel = label;
        popup.character = character;
        // Has to follow the four assignments above. SetHiddenNow skips null fields, so if it ran
        // earlier the panel would stay visible at full scale.
        popup.SetHiddenNow();
        dialogue.tdp = popup;
        return dialogue;
    }
}
