using System.Globalization;
using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// The battle's on-screen controls: the movement pad on the left, the aim pad on the right, the shoot, dash and
/// special-ability buttons, their glows and the tutorial hands. At battle start it decides whether the dash is
/// available; the named events of the event bus show, hide and animate the controls. Every animation is a scale
/// tween tagged <see cref="tweenId"/>, so <see cref="HideMobileControlsHud"/> can stop them all at once. Whether
/// the battle plays with the touch controls or a game controller is fixed when the overlay wakes.
/// </summary>
public partial class InputController : Behaviour
{
    /// <summary>Seconds of every pop-in and shrink.</summary>
    public const float ScaleTime = 0.5f;

    /// <summary>The rear-gun id of the saved progress that means no rear gun.</summary>
    public const int NoRearGun = 10;

    public const string TweenIdPrefix = "IC";

    /// <summary>The controls of the loaded battle scene.</summary>
    public static InputController? instance;

    static InputController() => ResetRegistry.Register(nameof(InputController), static () => instance = null);

    // Scene references.
    public FloatingJoystick? movementDpad;
    public GameObject? mobileControlsContainer;
    public GameObject? leftJoystickObj;
    public GameObject? rightJoystickObj;
    public UIAnimatedSkeleton? leftDpadTutorialHand;
    public UIAnimatedSkeleton? dashTutorialHand;
    public UIAnimatedSkeleton? rightDpadTutorialHand1;
    public GameObject? enemyTarget;
    public Image? dashButtonGlow;
    public Button? specialAbilityButtonMobile;
    public GameObject? specialAbilityButtonMobileGlow;
    public Button? specialAbilityButtonConsole;
    public Button? dashButton;
    public Button? shootButton;

    // State.
    public bool dashUnlocked;
    public bool rotationEnabled = true;
    public bool movementEnabled = true;
    public bool isJoystickEnabled = true;
    public bool isShooting;
    public string tweenId = string.Empty;

    // The tween id is there from the wake, for a battle that ends before the overlay started.
    protected override void Awake()
    {
        instance = this;
        tweenId = TweenId();
        FixControlMode();
    }

    protected override void Start()
    {
        RegisterEvents();
        tweenId = TweenId();
        ApplyDashGate();
    }

    private string TweenId() => TweenIdPrefix + GetInstanceID().ToString(CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        Observer.UnregisterAllCustomEventsOnObject(GameObject);
        if (tweenId.Length > 0) Tween.Kill(tweenId);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// The control mode of this battle: with a game controller connected the aircraft is flown with the controller
    /// or the keyboard and turns toward the pointer; without one the touch sticks (the mouse as the first finger)
    /// fly it.
    /// </summary>
    public static void FixControlMode()
    {
        Globals.isJoystickConnected = Input.IsGamepadConnected;
        Globals.mobileControls = !Globals.isJoystickConnected;
    }

    // The saved number of completed missions decides: none, no dash at all; one, the dash works from the keyboard
    // and controller while its button waits for the dash lesson; two or more, the button shows too.
    private void ApplyDashGate()
    {
        var completed = PlayerController.Progress?.missionsCompleted ?? 0;
        var movement = AircraftMovement;
        if (completed < 1)
        {
            if (movement != null) movement.allowDash = false;
            SetActive(dashButton, false);
            return;
        }
        dashUnlocked = true;
        if (completed == 1)
        {
            SetActive(dashButton, false);
            return;
        }
        if (movement != null) movement.allowDash = true;
        SetActive(dashButton, true);
    }

    private static PlayerMovement? AircraftMovement
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null && gm.player != null ? gm.player.playerMovement : null;
        }
    }

    // ---------------- operations ----------------

    public void SetDash(bool val) => SetActive(dashButton, val);

    /// <summary>The shoot button shown (and the aim pad hidden) for true, the reverse for false.</summary>
    public void SetShoot(bool val)
    {
        SetShootButton(val);
        SetActive(rightJoystickObj, !val);
    }

    /// <summary>Shows or hides the shoot button; in auto-shoot mode it stays hidden.</summary>
    public void SetShootButton(bool val) => SetActive(shootButton, val && !Globals.autoShootMode);

    /// <summary>Shows or hides the special-ability button of the controller or of the touch controls; nothing without a rear gun outside the tutorial battle.</summary>
    public void SetSpecialAbility(bool val)
    {
        var rearGun = PlayerController.Progress?.RearGun ?? NoRearGun;
        if (rearGun == NoRearGun && PlayerController.CurrentMission != 0) return;
        if (Globals.isJoystickConnected) SetActive(specialAbilityButtonConsole, val);
        else SetActive(specialAbilityButtonMobile, val);
    }

    public void SetSpecialGlow(bool val) => SetActive(specialAbilityButtonMobileGlow, val);

    public void SetJoyStickEnabled(bool val) => isJoystickEnabled = val;

    public FloatingJoystick? GetMovementDpad() => movementDpad;

    /// <summary>Has no effect: the controls stay as the scene and the events left them.</summary>
    public void ShowMobileControlsHud()
    {
    }

    public void ResetMovementDpad()
    {
    }

    public void DeActivateControls()
    {
    }

    public void ActivateControls()
    {
    }

    public void DisableControlsInstant()
    {
    }

    public void RemoveMovementJoystickHandTutorial()
    {
    }

    public void EnableMovementJoystickHandTutorial()
    {
    }

    public void DisableMovementJoystickHandTutorial()
    {
    }

    public void EnableFireButtonHandtutorial()
    {
    }

    public void DisableFireButtonHandTutorial()
    {
    }

    public bool CheckPlayerBoundaries() => true;

    public bool CanDash() => true;

    public void Init()
    {
    }

    public void RotationUpdate()
    {
    }

    public void MovementUpdate()
    {
    }

    public void createTutorialItems()
    {
    }

    public void ControllerInputCallBacks()
    {
    }

    private static void SetActive(Component? c, bool val)
    {
        if (c != null) c.GameObject.SetActive(val);
    }

    private static void SetActive(GameObject? go, bool val)
    {
        if (go != null) go.SetActive(val);
    }
}
