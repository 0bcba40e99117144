/*
 * Turns the readings of an action's bindings into a value, a phase and started, performed and
 * canceled notices. Enable settles which entries are active and how controls already held are
 * treated; after that, Evaluate reads the entries, stores value and press state, and steps the
 * phase by action type. Value and button actions follow the strongest entry found by Measure,
 * while pass-through actions compare each entry with its own last reading. BindingEntry does the
 * reading and merges composite parts into one vector. Listeners may disable the action during a
 * step, so evaluation checks Enabled before going on after a notice.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

public enum InputActionType
{
    /// <summary>Follows the most actuated bound control: started and performed when it leaves rest, performed on each change, canceled at rest.</summary>
    Value,

    /// <summary>Started when actuated, performed at the press point, canceled on release.</summary>
    Button,

    /// <summary>Performed on every change of any bound control, rest included; no started or canceled while enabled.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    /// <summary>
    /// Lasts only while canceled listeners run; Cancel then moves on to Waiting, and Disable to
    /// Disabled.
    /// </summary>
    Canceled,
}

/// <summary>What a started, performed or canceled listener receives.</summary>
public readonly struct InputActionContext
{
    /// <summary>
    /// Holds both value kinds: a float action keeps its number in X with Y at 0, and ReadValue
    /// converts on demand.
    /// </summary>
    private readonly Vector2 value;

    internal InputActionContext(InputAction action, InputActionPhase phase, Vector2 value, string controlPath, float time)
    {
        Action = action;
        Phase = phase;
        this.value = value;
        ControlPath = controlPath;
        Time = time;
    }

    public InputAction Action { get; }

    public InputActionPhase Phase { get; }

    public bool Started => Phase == InputActionPhase.Started;

    public bool Performed => Phase == InputActionPhase.Performed;

    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>Path of the binding that drove the action ("" when none, as on a cancel by disabling).</summary>
    public string ControlPath { get; }

    /// <summary>Unscaled seconds since start when the notice was raised.</summary>
    public float Time { get; }

    /// <summary>The value at the time of the notice: <see cref="Vector2"/> for two-axis actions, float otherwise.</summary>
    public T ReadValue<T>() where T : struct => Action.Convert<T>(value);

    /// <summary>Whether the value is past the press point.</summary>
    public bool ReadValueAsButton() => Action.MagnitudeOf(value) >= InputAction.PressPoint;
}

/// <summary>
/// An action of an action map: its bindings, phase, value and started/performed/canceled notices.
/// Actions are updated in the input phase of each frame while enabled.
/// </summary>
public sealed class InputAction
{
    /// <summary>Actuation at which a button counts as pressed; it counts as released again at <see cref="ReleasePoint"/>.</summary>
    public const float PressPoint = 0.5f;

    /// <summary>
    /// Works out to 0.375, so a button pressed at 0.5 stays pressed at 0.4 and does not flicker
    /// when a reading hovers near the press point.
    /// </summary>
    public const float ReleasePoint = PressPoint * 0.75f;

    private readonly HandlerList<InputActionContext> started;
    private readonly HandlerList<InputActionContext> performed;
    private readonly HandlerList<InputActionContext> canceled;
    private readonly List<InputBinding> bindings = new();
    private readonly List<BindingEntry> entries = new();
    private InputBinding? bindingMask;
    private Vector2 value;
    private float magnitude;
    /// <summary>
    /// Kept when the controls return to rest, so that a cancel notice can still name the binding
    /// that last drove the action.
    /// </summary>
    private string driver = string.Empty;
    private bool pressed;
    /// <summary>
    /// Set by Enable when a control is already held; Evaluate then ignores the action until a
    /// measurement of exactly 0 clears it.
    /// </summary>
    private bool blockedUntilRelease;
    private bool readMismatchLogged;
    /// <summary>
    /// These three stamps hold the Input.UpdateCount of the latest event and are compared with the
    /// current count, so nothing has to clear them each frame. Disabling leaves them alone, so an
    /// action performed and then disabled in one frame still reports the perform.
    /// </summary>
    private int pressedUpdate = -1;
    private int releasedUpdate = -1;
    private int performedUpdate = -1;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expectedControlType, bool initialStateCheck, bool valueIsVector)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        InitialStateCheck = initialStateCheck;
        ValueIsVector = valueIsVector;
        var label = $"{map.Name}/{name}";
        started = new HandlerList<InputActionContext>($"{label} started handler");
        performed = new HandlerList<InputActionContext>($"{label} performed handler");
        canceled = new HandlerList<InputActionContext>($"{label} canceled handler");
    }

    public string Name { get; }

    public string Id { get; }

    public InputActionType Type { get; }

    public string ExpectedControlType { get; }

    /// <summary>Controls already actuated when the action is enabled drive it at once (otherwise they must be released first).</summary>
    public bool InitialStateCheck { get; }

    /// <summary>Whether the value is two-axis (<see cref="Vector2"/>) rather than a float.</summary>
    public bool ValueIsVector { get; private set; }

    public InputActionMap Map { get; }

    /// <summary>The bindings in definition order, composites followed by their parts.</summary>
    public IReadOnlyList<InputBinding> Bindings => bindings;

    public bool Enabled { get; private set; }

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    /// <summary>True while started or performed.</summary>
    public bool InProgress => Phase is InputActionPhase.Started or InputActionPhase.Performed;

    /// <summary>Keeps only the bindings that match (together with the map's and the set's masks).</summary>
    public InputBinding? BindingMask
    {
        get => bindingMask;
        // A new mask shows in the value at the next Evaluate: if it shuts out the only held
        // binding of a running value or button action, the measurement drops to 0 and the action
        // cancels.
        set
        {
            bindingMask = value;
            RefreshActive();
        }
    }

    public event Action<InputActionContext> Started
    {
        add => started.Add(value);
        remove => started.Remove(value);
    }

    public event Action<InputActionContext> Performed
    {
        add => performed.Add(value);
        remove => performed.Remove(value);
    }

    public event Action<InputActionContext> Canceled
    {
        add => canceled.Add(value);
        remove => canceled.Remove(value);
    }

    public override string ToString() => $"{Map.Name}/{Name}";

    // ---------------- queries ----------------

    public T ReadValue<T>() where T : struct => Convert<T>(value);

    /// <summary>Held past the press point (with the release point as hysteresis).</summary>
    public bool IsPressed() => pressed;

    public bool WasPressedThisFrame() => pressedUpdate == Input.UpdateCount;

    public bool WasReleasedThisFrame() => releasedUpdate == Input.UpdateCount;

    public bool WasPerformedThisFrame() => performedUpdate == Input.UpdateCount;

    /// <summary>Performed at least once in this frame.</summary>
    public bool Triggered => WasPerformedThisFrame();

    // ---------------- enable ----------------

    public void Enable()
    {
        // A repeated call must not reset the phase and value of an action that is already running.
        if (Enabled) return;
        if (Map.Set.IsDisposed)
        {
            Log.Warning($"input action {this} belongs to a disposed action set; it stays disabled");
            return;
        }
        Enabled = true;
        Phase = InputActionPhase.Waiting;
        value = Vector2.Zero;
        magnitude = 0f;
        pressed = false;
        // Has to come before the readings below, because inactive entries are skipped by Measure
        // and count as zero for pass-through.
        RefreshActive();
        blockedUntilRelease = false;
        // Pass-through takes the present readings as its baseline and does not consult
        // InitialStateCheck: a control held at 0.8 stays silent until its reading differs from
        // 0.8.
        if (Type == InputActionType.PassThrough)
        {
            // Only changes from here on count.
            foreach (var e in entries) e.Last = e.Active ? e.Read() : Vector2.Zero;
        }
        else if (!InitialStateCheck)
        {
            // Only the magnitude matters here; anything above 0 means some active control is held
            // and has to be let go first.
            Measure(out _, out var m, out _);
            blockedUntilRelease = m > 0f;
        }
        // The map recounts its enabled actions from their Enabled flags, so this call must follow
        // the change of the flag.
        Map.OnActionEnabledChanged();
        InputActionSystem.Register(this);
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        InputActionSystem.Unregister(this);
        // Must be worked out before the value is cleared. A pass-through action stays in Performed
        // after its first notice even at rest, so its magnitude tells whether there is anything to
        // cancel.
        var wasRunning = InProgress && (Type != InputActionType.PassThrough || magnitude > 0f);
        value = Vector2.Zero;
        magnitude = 0f;
        // Clears the press without stamping releasedUpdate, so a press ended by disabling is not
        // reported by WasReleasedThisFrame.
        pressed = false;
        if (wasRunning)
        {
            Phase = InputActionPhase.Canceled;
            Raise(canceled, InputActionPhase.Canceled);
        }
        Phase = InputActionPhase.Disabled;
        Map.OnActionEnabledChanged();
    }

    /// <summary>Drops the action out of the update without notices (resets between tests).</summary>
    internal void ForceDisable()
    {
        // With the flag down, Evaluate returns at once; unlike Disable, this neither raises
        // canceled nor calls Unregister.
        Enabled = false;
        Phase = InputActionPhase.Disabled;
        value = Vector2.Zero;
        magnitude = 0f;
        pressed = false;
        Map.OnActionEnabledChanged();
    }

    // ---------------- building ----------------

    internal void AddBinding(InputBinding binding) => bindings.Add(binding);

    internal void AddEntry(BindingEntry entry) => entries.Add(entry);

    /// <summary>An action that expects no particular control takes the value kind of its first usable binding.</summary>
    internal void DecideValueKindFromBindings()
    {
        foreach (var e in entries)
        {
            // A single binding without a control is passed over, while a composite counts even if
            // none of its parts has one, and is two-axis. If no entry qualifies, the kind given to
            // the constructor stays.
            if (!e.IsComposite && !e.HasControl) continue;
            ValueIsVector = e.IsVector;
            return;
        }
    }

    internal void RefreshActive()
    {
        var devices = Map.Set.Devices;
        foreach (var e in entries) e.RefreshActive(this, devices);
    }

    /// <summary>
    /// The action, map and set masks must all match; a null mask lets every binding through.
    /// </summary>
    internal bool PassesMasks(InputBinding binding)
    {
        if (bindingMask != null && !binding.Matches(bindingMask)) return false;
        if (Map.BindingMask != null && !binding.Matches(Map.BindingMask)) return false;
        var setMask = Map.Set.BindingMask;
        return setMask == null || binding.Matches(setMask);
    }

    // ---------------- update ----------------

    internal void Evaluate()
    {
        if (!Enabled) return;
        if (Type == InputActionType.PassThrough)
        {
            EvaluatePassThrough();
            return;
        }
        Measure(out var v, out var m, out var path);
        if (blockedUntilRelease)
        {
            if (m > 0f) return;
            blockedUntilRelease = false;
        }
        // Saved before the overwrite so that StepValue can tell a change from a steady hold.
        var before = value;
        value = v;
        magnitude = m;
        if (m > 0f) driver = path;
        // Value, driver and press state are brought up to date before the step, since listeners
        // raised from it may query the action.
        UpdatePress(m);
        if (Type == InputActionType.Value) StepValue(before, m);
        else StepButton(m);
    }

    /// <summary>
    /// Readings of 0.3, 0.3, 0.6 and 0 from rest give started and performed together, then nothing,
    /// then performed, then canceled.
    /// </summary>
    private void StepValue(Vector2 before, float m)
    {
        var running = InProgress;
        if (!running && m > 0f)
        {
            Phase = InputActionPhase.Started;
            Raise(started, InputActionPhase.Started);
            // A started listener may have disabled the action; going on would put a disabled
            // action into Performed.
            if (!Enabled) return;
            Phase = InputActionPhase.Performed;
            performedUpdate = Input.UpdateCount;
            Raise(performed, InputActionPhase.Performed);
        }
        else if (running && m > 0f)
        {
            // Compares the whole vector rather than its length, so a stick turned at constant
            // deflection still performs.
            if (value == before) return;
            performedUpdate = Input.UpdateCount;
            Raise(performed, InputActionPhase.Performed);
        }
        else if (running)
        {
            Cancel();
        }
    }

    /// <summary>
    /// Readings of 0.2, 0.6, 0.4 and 0.375 from rest give started, performed, nothing, then
    /// canceled.
    /// </summary>
    private void StepButton(float m)
    {
        switch (Phase)
        {
            case InputActionPhase.Waiting:
                if (m <= 0f) return;
                Phase = InputActionPhase.Started;
                Raise(started, InputActionPhase.Started);
                // A press that jumps from 0 to 1 passes this check and raises started and
                // performed in the same evaluation.
                if (!Enabled || m < PressPoint) return;
                Phase = InputActionPhase.Performed;
                performedUpdate = Input.UpdateCount;
                Raise(performed, InputActionPhase.Performed);
                return;
            // A light touch that never reaches the press point ends here at 0, with a cancel and
            // no perform; readings in between raise nothing.
            case InputActionPhase.Started:
                if (m >= PressPoint)
                {
                    Phase = InputActionPhase.Performed;
                    performedUpdate = Input.UpdateCount;
                    Raise(performed, InputActionPhase.Performed);
                }
                else if (m <= 0f) Cancel();
                return;
            // No further performed notices come while the button is held, however its reading
            // varies above the release point.
            case InputActionPhase.Performed:
                if (m <= ReleasePoint) Cancel();
                return;
        }
    }

    private void Cancel()
    {
        Phase = InputActionPhase.Canceled;
        Raise(canceled, InputActionPhase.Canceled);
        // If a canceled listener disabled the action, Disable has already set the phase to
        // Disabled, which must not be overwritten.
        if (Enabled) Phase = InputActionPhase.Waiting;
    }

    /// <summary>
    /// Each changed entry raises its own notice, so one call can perform several times; the value
    /// left behind is that of the last changed entry.
    /// </summary>
    private void EvaluatePassThrough()
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // An inactive entry counts as zero, so masking out a held binding yields one last
            // notice at rest.
            var v = e.Active ? e.Read() : Vector2.Zero;
            if (v == e.Last) continue;
            // Stored before the notice, so the same reading is not reported again on the next
            // call.
            e.Last = v;
            // Fits the entry to the action's kind: a float entry fills X of a two-axis action, and
            // a two-axis entry gives a float action its length, so (0.6, 0.8) becomes 1.
            value = ValueIsVector ? (e.IsVector ? v : new Vector2(v.X, 0f)) : new Vector2(e.IsVector ? v.Length() : v.X, 0f);
            magnitude = MagnitudeOf(value);
            driver = e.Path;
            UpdatePress(magnitude);
            Phase = InputActionPhase.Performed;
            performedUpdate = Input.UpdateCount;
            Raise(performed, InputActionPhase.Performed);
            if (!Enabled) return;
        }
    }

    /// <summary>The value of the most actuated active binding (the first one wins a tie).</summary>
    private void Measure(out Vector2 best, out float bestMagnitude, out string path)
    {
        best = Vector2.Zero;
        bestMagnitude = 0f;
        path = string.Empty;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Active) continue;
            var v = e.Read();
            var m = e.IsVector ? v.Length() : Math.Abs(v.X);
            // The strict comparison lets the earlier entry win a tie and leaves out zero readings,
            // so at rest the results stay zero and the path empty.
            if (m <= bestMagnitude) continue;
            bestMagnitude = m;
            // The sign survives for float entries: -0.7 beats 0.5 by magnitude and is stored as
            // -0.7.
            best = ValueIsVector ? (e.IsVector ? v : new Vector2(v.X, 0f)) : new Vector2(e.IsVector ? m : v.X, 0f);
            path = e.Path;
        }
    }

    /// <summary>
    /// Runs for all action types and does not look at Phase, so value and pass-through actions
    /// answer IsPressed too. Readings between the two points change nothing.
    /// </summary>
    private void UpdatePress(float m)
    {
        if (!pressed && m >= PressPoint)
        {
            pressed = true;
            pressedUpdate = Input.UpdateCount;
        }
        else if (pressed && m <= ReleasePoint)
        {
            pressed = false;
            releasedUpdate = Input.UpdateCount;
        }
    }

    private void Raise(HandlerList<InputActionContext> list, InputActionPhase phase)
    {
        if (list.Count == 0) return;
        // A button cancels at or below 0.375, so the stored value may still be 0.3 at that moment;
        // listeners get zero in the context regardless.
        var v = phase == InputActionPhase.Canceled ? Vector2.Zero : value;
        list.Invoke(new InputActionContext(this, phase, v, driver, Time.UnscaledElapsed));
    }

    internal float MagnitudeOf(Vector2 v) => ValueIsVector ? v.Length() : Math.Abs(v.X);

    internal T Convert<T>(Vector2 v) where T : struct
    {
        if (typeof(T) == typeof(Vector2))
        {
            // Reinterprets the bits without boxing, which is valid only because the type test has
            // shown that T is Vector2; the float branch relies on the same guard.
            if (ValueIsVector) return Unsafe.As<Vector2, T>(ref v);
        }
        else if (typeof(T) == typeof(float))
        {
            if (!ValueIsVector)
            {
                var f = v.X;
                return Unsafe.As<float, T>(ref f);
            }
        }
        // Reached when T does not fit the action's kind, int and bool included. The warning is
        // logged once per action, but each such read returns the default.
        if (!readMismatchLogged)
        {
            readMismatchLogged = true;
            Log.Warning($"input action {this} gives {(ValueIsVector ? "Vector2" : "float")} values; reading it as {typeof(T).Name} answers the default");
        }
        return default;
    }
}

/// <summary>A compiled binding of an action: one control, or a composite over its parts.</summary>
internal sealed class BindingEntry
{
    public InputBinding Binding = null!;
    public string Path = string.Empty;
    public bool IsComposite;
    public CompositeMode Mode;
    public bool HasControl;
    public InputControl Control;
    public readonly List<CompositePart> Parts = new();
    public bool Active;
    /// <summary>
    /// Reading last seen by a pass-through action, set by Enable and compared in
    /// EvaluatePassThrough; Measure does not use it.
    /// </summary>
    public Vector2 Last;

    public bool IsVector => IsComposite || Control.IsVector;

    public void RefreshActive(InputAction action, IReadOnlyList<InputDeviceKind>? devices)
    {
        if (!IsComposite)
        {
            Active = HasControl && action.PassesMasks(Binding) && DeviceAllowed(Control.Device, devices);
            return;
        }
        // A composite is active as soon as one part is. Masks and devices are tested against each
        // part's own binding and control, not the composite's binding.
        Active = false;
        foreach (var part in Parts)
        {
            part.Active = part.HasControl && action.PassesMasks(part.Binding) && DeviceAllowed(part.Control.Device, devices);
            Active |= part.Active;
        }
    }

    private static bool DeviceAllowed(InputDeviceKind device, IReadOnlyList<InputDeviceKind>? devices)
    {
        // A null list admits every device, whereas an empty list admits none.
        if (devices == null) return true;
        for (var i = 0; i < devices.Count; i++)
            if (devices[i] == device) return true;
        return false;
    }

    public Vector2 Read()
    {
        if (!IsComposite) return Control.Read();
        float up = 0f, down = 0f, left = 0f, right = 0f;
        for (var i = 0; i < Parts.Count; i++)
        {
            var part = Parts[i];
            if (!part.Active) continue;
            // Parts contribute only their X, and a negative reading counts as 0, so a part cannot
            // push against its own direction.
            var amount = Math.Max(0f, part.Control.Read().X);
            // The digital modes turn each part into 0 or 1 at the press point: 0.49 gives 0 and
            // 0.5 gives 1.
            if (Mode != CompositeMode.Analog) amount = amount >= InputAction.PressPoint ? 1f : 0f;
            switch (part.Direction)
            {
                // Parts sharing a direction do not add up; the strongest one counts, so two keys
                // for up still give 1.
                case InputControl.Up: up = Math.Max(up, amount); break;
                case InputControl.Down: down = Math.Max(down, amount); break;
                case InputControl.Left: left = Math.Max(left, amount); break;
                // Any direction other than up, down or left lands here and counts as right.
                default: right = Math.Max(right, amount); break;
            }
        }
        // Opposite directions cancel out: left and right both at 1 give an X of 0. Up is positive
        // Y.
        var v = new Vector2(right - left, up - down);
        // Brings a diagonal (1, 1) down to about (0.71, 0.71), the same length as a straight
        // press. The zero test is needed because normalizing a zero vector yields NaN.
        if (Mode == CompositeMode.DigitalNormalized && v != Vector2.Zero) v = Vector2.Normalize(v);
        return v;
    }
}

internal sealed class CompositePart
{
    public InputBinding Binding = null!;
    public int Direction;
    public bool HasControl;
    public InputControl Control;
    public bool Active;
}

internal enum CompositeMode
{
    DigitalNormalized = 0,
    /// <summary>
    /// Keeps diagonals at (1, 1), so they are about 1.41 long.
    /// </summary>
    Digital = 1,
    /// <summary>
    /// Passes part amounts through without threshold or normalizing, so right at 0.8 with up at 0.6
    /// reads (0.8, 0.6).
    /// </summary>
    Analog = 2,
}
