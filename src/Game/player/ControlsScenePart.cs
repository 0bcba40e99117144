using System.Numerics;
using Engine;

namespace Game.Player;

/// <summary>What the battle scene needs of the on-screen controls.</summary>
public sealed record ControlsPart(InputController Input, FloatingJoystick MovementStick);

/// <summary>
/// Fills the battle canvas's mobile-controls panel: the floating movement pad on the left (the movement's stick),
/// the fixed aim pad on the right, the shoot, dash and special-ability buttons (touch and controller), their glows,
/// the three tutorial hands and the enemy marker, and hands them to the control overlay. The panel stays active;
/// the overlay shows and hides what is in it. The canvas gets a pointer ray caster and the scene an event system
/// when it has none, so the buttons take presses and the sticks can tell a touch on a button from one beside it.
/// Positions and sizes are canvas units; the left pad is placed from the bottom-left corner, the rest from the
/// bottom-right one.
/// </summary>
public static class ControlsScenePart
{
    public const float PadSize = 260f;
    public const float KnobSize = 110f;
    public static readonly Vector2 MovementPadPosition = new(230f, 220f);
    public static readonly Vector2 AimPadPosition = new(-230f, 220f);

    public const float ShootButtonSize = 170f;
    public static readonly Vector2 ShootButtonPosition = new(-200f, 190f);
    public const float DashButtonSize = 120f;
    public static readonly Vector2 DashButtonPosition = new(-420f, 120f);
    public const float SpecialButtonSize = 120f;
    public static readonly Vector2 SpecialButtonPosition = new(-200f, 400f);
    public const float ConsoleButtonSize = 90f;
    public static readonly Vector2 ConsoleButtonPosition = new(-360f, 330f);

    /// <summary>A glow is this much larger than its button.</summary>
    public const float GlowScale = 1.6f;

    /// <summary>The hands' size (the hand skeleton's units are canvas units) and where they sit on their controls.</summary>
    public const float HandScale = 1f;
    public static readonly Vector2 HandOffset = new(40f, -50f);

    public const float TargetSize = 120f;

    public const string HandSkeleton = "tutorial_hand";
    public const string HandAnimation = "tap";

    private static readonly Vector2 BottomLeft = Vector2.Zero;
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    public static ControlsPart Build(InputController input, GameObject container, PlayerController player)
    {
        EnsurePointerEvents(container);
        var root = (RectTransform)container.Transform;

        var movement = Stick(root, "MovementPad", JoyStickType.Left, floating: true, BottomLeft, MovementPadPosition);
        var aim = Stick(root, "AimPad", JoyStickType.Right, floating: false, BottomRight, AimPadPosition);

        var shoot = RoundButton(root, "ShootButton", "button_shoot", ShootButtonSize, ShootButtonPosition);
        var trigger = shoot.GameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => player.StartShooting());
        trigger.Add(EventTriggerType.PointerUp, _ => player.EndShooting());

        var dash = RoundButton(root, "DashButton", "button_dash", DashButtonSize, DashButtonPosition);
        dash.OnClick.AddListener(player.PerformDash);
        var dashGlow = Glow(dash.Transform, DashButtonSize);

        var special = RoundButton(root, "SpecialAbilityButton", "button_special", SpecialButtonSize, SpecialButtonPosition);
        special.OnClick.AddListener(() => ActivateSpecial(player));
        special.GameObject.SetActive(false);
        var specialGlow = Glow(special.Transform, SpecialButtonSize);
        var console = RoundButton(root, "SpecialAbilityButtonConsole", "button_special_console", ConsoleButtonSize, ConsoleButtonPosition);
        console.OnClick.AddListener(() => ActivateSpecial(player));
        console.GameObject.SetActive(false);

        input.movementDpad = movement;
        input.mobileControlsContainer = container;
        input.leftJoystickObj = movement.GameObject;
        input.rightJoystickObj = aim.GameObject;
        input.leftDpadTutorialHand = Hand(movement.Transform, "LeftDpadTutorialHand");
        input.dashTutorialHand = Hand(dash.Transform, "DashTutorialHand");
        input.rightDpadTutorialHand1 = Hand(aim.Transform, "RightDpadTutorialHand");
        input.enemyTarget = Target(root);
        input.dashButtonGlow = dashGlow.GetComponent<Image>();
        input.specialAbilityButtonMobile = special;
        input.specialAbilityButtonMobileGlow = specialGlow;
        input.specialAbilityButtonConsole = console;
        input.dashButton = dash;
        input.shootButton = shoot;
        if (player.playerMovement != null) player.playerMovement.virtualJoystick = movement;

        container.SetActive(true);
        return new ControlsPart(input, movement);
    }

    private static void ActivateSpecial(PlayerController player)
    {
        if (player.secondaryWeapon != null) player.secondaryWeapon.ActivateSpecialAbility();
    }

    private static void EnsurePointerEvents(GameObject container)
    {
        Canvas? canvas = null;
        for (var t = container.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) canvas = c;
        }
        if (canvas != null && canvas.GetComponent<GraphicRaycaster>() == null) canvas.GameObject.AddComponent<GraphicRaycaster>();
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    // A pad: its ring (the only part that catches rays, for a fixed stick) with the knob in the middle.
    private static FloatingJoystick Stick(RectTransform root, string name, JoyStickType type, bool floating, Vector2 anchor, Vector2 position)
    {
        var pad = Box(root, name, anchor, position, new Vector2(PadSize, PadSize));
        pad.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite("joystick_ring");
        pad.GameObject.AddComponent<CanvasGroup>();
        var knob = Box(pad, "Knob", Middle, Vector2.Zero, new Vector2(KnobSize, KnobSize));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Sprite = Looks.GetSprite("joystick_knob");
        knobImage.RaycastTarget = false;
        var stick = pad.GameObject.AddComponent<FloatingJoystick>();
        stick.type = type;
        stick.isFloating = floating;
        stick.parentRectTransform = root;
        stick.knobRectTransform = knob;
        return stick;
    }

    private static Button RoundButton(RectTransform root, string name, string look, float size, Vector2 position)
    {
        var rt = Box(root, name, BottomRight, position, new Vector2(size, size));
        rt.GameObject.AddComponent<Image>().Sprite = Looks.GetSprite(look);
        return rt.GameObject.AddComponent<Button>();
    }

    // A glow over its button, off until the HUD or the tutorial lights it.
    private static GameObject Glow(Transform button, float size)
    {
        var rt = Box((RectTransform)button, "Glow", Middle, Vector2.Zero, new Vector2(size * GlowScale, size * GlowScale));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Looks.GetSprite("button_glow");
        image.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static UIAnimatedSkeleton Hand(Transform control, string name)
    {
        var rt = Box((RectTransform)control, name, Middle, HandOffset, Vector2.Zero);
        rt.LocalScale = new Vector3(HandScale, HandScale, 1f);
        var hand = rt.GameObject.AddComponent<UIAnimatedSkeleton>();
        hand.DataName = HandSkeleton;
        hand.InitialAnimation = HandAnimation;
        rt.GameObject.SetActive(false);
        return hand;
    }

    private static GameObject Target(RectTransform root)
    {
        var rt = Box(root, "EnemyTarget", Middle, Vector2.Zero, new Vector2(TargetSize, TargetSize));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Looks.GetSprite("target_marker");
        image.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    // A box of the scene kit, anchored at a corner (or the middle) of its parent.
    private static RectTransform Box(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = SceneKit.Place(parent, name, position, size);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        return rt;
    }
}
