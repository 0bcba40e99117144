using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// The battle's controls: which inputs are live and which control buttons show. It listens for
/// "enable_movement", "enable_rotation" and "DeActivate_Mobile_Touch_Controls" on the event bus.
/// </summary>
public class InputController : Behaviour
{
    public const string EnableMovementEvent = "enable_movement";
    public const string EnableRotationEvent = "enable_rotation";
    public const string DeactivateTouchEvent = "DeActivate_Mobile_Touch_Controls";

    /// <summary>The controls of the loaded battle scene.</summary>
    public static InputController? instance;

    public bool controlsActive = true;
    public bool movementEnabled;
    public bool rotationEnabled;
    public bool touchControlsActive = true;
    public bool mobileHudShown;
    public bool dashEnabled = true;

    /// <summary>The dash may be used at all (read by the aircraft's dash request).</summary>
    public bool dashUnlocked;
    public bool specialAbilityShown;
    public bool shootShown;
    public bool rightStickShown;
    public bool specialGlow;

    /// <summary>The on-screen pads and buttons; set in the scene.</summary>
    public GameObject? mobileControlsHud;

    protected override void Awake()
    {
        instance = this;
        Observer.RegisterCustomEvent(GameObject, EnableMovementEvent, () => movementEnabled = true);
        Observer.RegisterCustomEvent(GameObject, EnableRotationEvent, () => rotationEnabled = true);
        Observer.RegisterCustomEvent(GameObject, DeactivateTouchEvent, () => touchControlsActive = false);
    }

    protected override void OnDestroy()
    {
        Observer.UnregisterAllCustomEventsOnObject(GameObject);
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SetDash(bool val) => dashEnabled = val;

    /// <summary>Switches the controls off (a joystick takes over, or the battle ends).</summary>
    public void DeActivateControls()
    {
        controlsActive = false;
        movementEnabled = false;
        rotationEnabled = false;
    }

    /// <summary>Shows or hides the special-ability button.</summary>
    public void SetSpecialAbility(bool show) => specialAbilityShown = show;

    /// <summary>Shows or hides the shoot button; the right stick does the opposite.</summary>
    public void SetShoot(bool show)
    {
        shootShown = show;
        rightStickShown = !show;
    }

    /// <summary>The glow on the special-ability button.</summary>
    public void SetSpecialGlow(bool show) => specialGlow = show;

    public void HideMobileControlsHud()
    {
        mobileHudShown = false;
        if (mobileControlsHud != null) mobileControlsHud.SetActive(false);
    }

    public void ShowMobileControlsHud()
    {
        mobileHudShown = true;
        if (mobileControlsHud != null) mobileControlsHud.SetActive(true);
    }
}
