/*
 * Wraps one input action set so that callers reach its actions through typed members instead of
 * name lookups. The constructor parses a definition, then resolves the map and its actions once
 * and keeps them for the life of the wrapper. Members of the outer class mostly forward to the
 * whole set, while the nested struct works on the single map and on the receiver of its notices.
 * That receiver is stored in the wrapper, so struct values taken from the same wrapper share it.
 * PlayerMovement creates a wrapper in Awake, enables just the Movement action in OnEnable and
 * disposes the wrapper in OnDestroy.
 */
using System.Collections;
using Engine;

namespace Game.Player;

/// <summary>
/// A typed wrapper over a live action set built from <see cref="Definition"/>: the map "Player" with Movement,
/// Shoot, Dash, SpecialAbility and Aim. Each instance owns its set, so two instances never share enabled state.
/// </summary>
public sealed partial class PlayerInputActions : IEnumerable<InputAction>, IDisposable
{
    public const string MapName = "Player";
    public const string KeyboardSchemeName = "Keyboard";

    private readonly InputActionMap m_Player;
    /// <summary>
    /// The receiver now hooked up, or null; SetCallbacks needs it to detach the old handlers.
    /// </summary>
    private IPlayerActions? m_PlayerActionsCallbackInterface;
    private readonly InputAction m_Player_Movement;
    private readonly InputAction m_Player_Shoot;
    private readonly InputAction m_Player_Dash;
    private readonly InputAction m_Player_SpecialAbility;
    private readonly InputAction m_Player_Aim;
    /// <summary>
    /// -1 means not looked up yet; KeyboardScheme replaces it with the index it finds.
    /// </summary>
    private int m_KeyboardSchemeIndex = -1;

    public PlayerInputActions()
        : this(Definition)
    {
    }

    /// <summary>Builds the wrapper over another definition text; one without the map or one of its actions throws.</summary>
    public PlayerInputActions(string definition)
    {
        // The set must exist before the lookups, which go from set to map to action. Asking each
        // lookup to throw is what justifies the null-forgiving marks, so the fields can be used
        // without null checks.
        asset = InputActionSet.FromJson(definition);
        m_Player = asset.FindActionMap(MapName, throwIfNotFound: true)!;
        m_Player_Movement = m_Player.FindAction("Movement", throwIfNotFound: true)!;
        m_Player_Shoot = m_Player.FindAction("Shoot", throwIfNotFound: true)!;
        m_Player_Dash = m_Player.FindAction("Dash", throwIfNotFound: true)!;
        m_Player_SpecialAbility = m_Player.FindAction("SpecialAbility", throwIfNotFound: true)!;
        m_Player_Aim = m_Player.FindAction("Aim", throwIfNotFound: true)!;
    }

    /// <summary>The live action set, owned by this wrapper.</summary>
    public InputActionSet asset { get; }

    public void Dispose() => asset.Dispose();

    public InputBinding? bindingMask
    {
        get => asset.BindingMask;
        set => asset.BindingMask = value;
    }

    public IReadOnlyList<InputDeviceKind>? devices
    {
        get => asset.Devices;
        set => asset.Devices = value;
    }

    public IReadOnlyList<InputControlScheme> controlSchemes => asset.ControlSchemes;

    public bool Contains(InputAction action) => asset.Contains(action);

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Acts on the whole set, whereas PlayerActions.Enable acts on its one map.
    /// </summary>
    public void Enable() => asset.Enable();

    public void Disable() => asset.Disable();

    public IReadOnlyList<InputBinding> bindings => asset.Bindings;

    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>
    /// The parameter hides the property of the same name, so the search uses the argument and
    /// leaves the set's mask alone.
    /// </summary>
    public int FindBinding(InputBinding bindingMask, out InputAction? action) => asset.FindBinding(bindingMask, out action);

    /// <summary>
    /// A new value on each read, yet it only holds a reference to this wrapper, so nothing is lost
    /// by not keeping it.
    /// </summary>
    public PlayerActions Player => new(this);

    /// <summary>The control scheme "Keyboard"; its index is looked up on first use.</summary>
    public InputControlScheme KeyboardScheme
    {
        get
        {
            if (m_KeyboardSchemeIndex == -1) m_KeyboardSchemeIndex = asset.FindControlSchemeIndex(KeyboardSchemeName);
            return asset.ControlSchemes[m_KeyboardSchemeIndex];
        }
    }

    /// <summary>The map "Player" of one wrapper.</summary>
    public readonly struct PlayerActions
    {
        /// <summary>
        /// Null in a default struct value, whose members then throw; obtain the struct from the
        /// Player property.
        /// </summary>
        private readonly PlayerInputActions m_Wrapper;

        public PlayerActions(PlayerInputActions wrapper) => m_Wrapper = wrapper;

        public InputAction Movement => m_Wrapper.m_Player_Movement;

        public InputAction Shoot => m_Wrapper.m_Player_Shoot;

        public InputAction Dash => m_Wrapper.m_Player_Dash;

        public InputAction SpecialAbility => m_Wrapper.m_Player_SpecialAbility;

        public InputAction Aim => m_Wrapper.m_Player_Aim;

        public InputActionMap Get() => m_Wrapper.m_Player;

        public void Enable() => Get().Enable();

        public void Disable() => Get().Disable();

        public bool enabled => Get().Enabled;

        public static implicit operator InputActionMap(PlayerActions set) => set.Get();

        /// <summary>Moves the started, performed and canceled notices of every action from the old receiver to <paramref name="instance"/>.</summary>
        public void SetCallbacks(IPlayerActions? instance)
        {
            // Detaching comes first, so passing the same receiver twice still leaves each handler
            // attached once, not twice.
            var old = m_Wrapper.m_PlayerActionsCallbackInterface;
            if (old != null)
            {
                Unhook(Movement, old.OnMovement);
                Unhook(Shoot, old.OnShoot);
                Unhook(Dash, old.OnDash);
                Unhook(SpecialAbility, old.OnSpecialAbility);
                Unhook(Aim, old.OnAim);
            }
            // Stored before the null check so that null also clears the field and detaches the
            // receiver for good.
            m_Wrapper.m_PlayerActionsCallbackInterface = instance;
            if (instance == null) return;
            Hook(Movement, instance.OnMovement);
            Hook(Shoot, instance.OnShoot);
            Hook(Dash, instance.OnDash);
            Hook(SpecialAbility, instance.OnSpecialAbility);
            Hook(Aim, instance.OnAim);
        }

        /// <summary>
        /// One handler serves all three phases, so a receiver must tell them apart itself.
        /// </summary>
        private static void Hook(InputAction action, Action<InputActionContext> handler)
        {
            action.Started += handler;
            action.Performed += handler;
            action.Canceled += handler;
        }

        /// <summary>
        /// Removal works with a freshly made delegate because delegates compare by target and
        /// method.
        /// </summary>
        private static void Unhook(InputAction action, Action<InputActionContext> handler)
        {
            action.Started -= handler;
            action.Performed -= handler;
            action.Canceled -= handler;
        }
    }

    /// <summary>A receiver of every action of the map "Player".</summary>
    public interface IPlayerActions
    {
        void OnMovement(InputActionContext context);

        void OnShoot(InputActionContext context);

        void OnDash(InputActionContext context);

        void OnSpecialAbility(InputActionContext context);

        void OnAim(InputActionContext context);
    }
}
