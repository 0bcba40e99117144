using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// Routes the button actions of the aircraft's own input set to the aircraft: Shoot starts and ends the main gun,
/// Dash asks for a dash and SpecialAbility fires the rear gun's special. The map is live only while the component
/// is enabled.
/// </summary>
public class PlayerInput : Behaviour
{
    public PlayerController? player;
    public PlayerInputActions? playerInputActions;

    private Action<InputActionContext>? startShooting;
    private Action<InputActionContext>? endShooting;
    private Action<InputActionContext>? performDash;
    private Action<InputActionContext>? activateSpecialAbility;
    private bool pointerSteers = true;

    protected override void Awake()
    {
        player = GetComponent<PlayerController>();
        playerInputActions = new PlayerInputActions();
        startShooting = StartShooting;
        endShooting = EndShooting;
        performDash = PerformDash;
        activateSpecialAbility = ActivateSpecialAbility;
    }

    protected override void OnEnable()
    {
        if (playerInputActions == null) return;
        var map = playerInputActions.Player;
        map.Enable();
        map.Shoot.Performed += startShooting;
        map.Shoot.Canceled += endShooting;
        map.Dash.Performed += performDash;
        map.SpecialAbility.Performed += activateSpecialAbility;
    }

    protected override void OnDisable()
    {
        if (playerInputActions == null) return;
        var map = playerInputActions.Player;
        map.Shoot.Performed -= startShooting;
        map.Shoot.Canceled -= endShooting;
        map.Dash.Performed -= performDash;
        map.SpecialAbility.Performed -= activateSpecialAbility;
        map.Disable();
        Input.GamepadMenuKeys = true;
        Cursor.Visible = true;
    }

    protected override void OnDestroy() => playerInputActions?.Dispose();

    // While the battle is in play the pad flies the aircraft, and its buttons stand for no menu key (East dashes and
    // must not back out of the battle); paused, at a dialog and once the mission has ended they drive the menus.
    // The cursor hides in play once a key or the pad steers, and shows again when the mouse moves or clicks.
    protected override void Update()
    {
        var inPlay = InPlay;
        Input.GamepadMenuKeys = !inPlay;
        if (!inPlay) pointerSteers = true;
        else if (Input.MouseDelta != Vector2.Zero || Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Right))
            pointerSteers = true;
        else if (KeysOrPadSteer()) pointerSteers = false;
        Cursor.Visible = pointerSteers;
    }

    private bool KeysOrPadSteer()
    {
        if (playerInputActions != null && playerInputActions.Player.Movement.ReadValue<Vector2>() != Vector2.Zero) return true;
        var pad = Gamepad.Current;
        return pad != null && (pad.LeftStick != Vector2.Zero || pad.RightStick != Vector2.Zero || pad.Dpad != Vector2.Zero);
    }

    /// <summary>The battle runs: play has started, the time is not stopped and the mission has neither been won nor lost.</summary>
    public static bool InPlay =>
        Globals.gameplayStarted && Time.TimeScale > 0f && !Globals.isMissionComplete && !Globals.isMissionFailed;

    /// <summary>Shooting from the actions is dropped with a game controller outside the assist scheme, and in auto-shoot mode.</summary>
    public static bool ShootingIgnored => (Globals.isJoystickConnected && !Globals.isAssistMode) || Globals.autoShootMode;

    private void StartShooting(InputActionContext context)
    {
        if (ShootingIgnored || player == null) return;
        player.StartShooting();
    }

    private void EndShooting(InputActionContext context)
    {
        if (ShootingIgnored || player == null) return;
        player.EndShooting();
    }

    private void PerformDash(InputActionContext context)
    {
        if (player != null) player.PerformDash();
    }

    private void ActivateSpecialAbility(InputActionContext context)
    {
        if (player != null && player.secondaryWeapon != null) player.secondaryWeapon.ActivateSpecialAbility();
    }
}
