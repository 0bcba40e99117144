using System.Numerics;

namespace Engine;

public enum BodyType2D
{
    /// <summary>Moved by its velocity, gravity and forces.</summary>
    Dynamic,

    /// <summary>Moved by its velocity only (no gravity, no forces).</summary>
    Kinematic,

    /// <summary>Never moves.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>Applied over the next step (scaled by its time).</summary>
    Force,

    /// <summary>Changes the velocity at once.</summary>
    Impulse,
}

/// <summary>
/// A 2D body that moves its object by its velocity and turns it by its angular velocity (degrees per
/// second) every frame, before the frame steps. There is no contact solver: bodies pass through each other.
/// </summary>
public sealed class PhysicsBody2D : Behaviour, ISwapRemoveEntry
{
    // The values a body at rest is left out of the pass by (see Physics2D.Simulate): setting them wakes it.
    private BodyType2D bodyType = BodyType2D.Dynamic;
    private float gravityScale = 1f;
    private Vector2 velocity;
    private float angularVelocity;

    public BodyType2D BodyType
    {
        get => bodyType;
        set
        {
            bodyType = value;
            Wake();
        }
    }

    /// <summary>Multiplies <see cref="Physics2D.Gravity"/> for a dynamic body.</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            gravityScale = value;
            if (value != 0f) Wake();
        }
    }

    /// <summary>When set, the body never turns.</summary>
    public bool FreezeRotation;

    public Vector2 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            if (!IsPositiveZero(value)) Wake();
        }
    }

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity
    {
        get => angularVelocity;
        set
        {
            angularVelocity = value;
            if (!IsPositiveZero(value)) Wake();
        }
    }

    /// <summary>Linear damping per second (dynamic bodies).</summary>
    public float Drag;

    /// <summary>Angular damping per second (dynamic bodies).</summary>
    public float AngularDrag;

    public float Mass = 1f;

    [CloneSkip] internal int registryIndex = -1;
    [CloneSkip] private Vector2 force;
    [CloneSkip] private float torque;
    [CloneSkip] private Vector2? pendingPosition;
    [CloneSkip] private float? pendingRotation;

    int ISwapRemoveEntry.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    public bool IsKinematic
    {
        get => BodyType == BodyType2D.Kinematic;
        set => BodyType = value ? BodyType2D.Kinematic : BodyType2D.Dynamic;
    }

    /// <summary>World x, y of the object.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Transform.ZRotation;
        set => Transform.ZRotation = value;
    }

    protected internal override void OnEnable() => Physics2D.Register(this);

    protected internal override void OnDisable() => Physics2D.Unregister(this);

    public void AddForce(Vector2 f, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != BodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Velocity += f / SafeMass;
        else
        {
            force += f;
            Wake();
        }
    }

    /// <summary>Torque in degrees per second squared per unit mass.</summary>
    public void AddTorque(float t, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != BodyType2D.Dynamic || FreezeRotation) return;
        if (mode == ForceMode2D.Impulse) AngularVelocity += t / SafeMass;
        else
        {
            torque += t;
            Wake();
        }
    }

    /// <summary>Moves the body to a world point at the next step.</summary>
    public void MovePosition(Vector2 position)
    {
        pendingPosition = position;
        Wake();
    }

    /// <summary>Turns the body to a world angle (degrees) at the next step.</summary>
    public void MoveRotation(float degrees)
    {
        pendingRotation = degrees;
        Wake();
    }

    private float SafeMass => Mass > 0f ? Mass : 1f;

    private static bool IsPositiveZero(float value) => BitConverter.SingleToUInt32Bits(value) == 0u;

    private static bool IsPositiveZero(Vector2 value) => (BitConverter.SingleToUInt32Bits(value.X) | BitConverter.SingleToUInt32Bits(value.Y)) == 0u;

    // Whatever may give a body at rest something to do steps it again from the next pass.
    private void Wake()
    {
        if (registryIndex >= 0) Physics2D.SetResting(registryIndex, false);
    }

    // A step that ends with the body at rest is followed by steps that change nothing, while nothing wakes it and
    // the frame's step is finite under a finite gravity (Physics2D.Simulate tells those): a static body only clears
    // its force and torque, which are clear; any other, with nothing pending, its velocity and turn both plus zero
    // and, when dynamic, gravity scaled to zero, adds zeros of plus sign to plus zeros and scales them, and neither
    // moves nor turns its object. A zero of minus sign is left to the steps (a dynamic body's first makes it plus).
    private bool AtRest() =>
        bodyType == BodyType2D.Static ||
        (pendingPosition == null && pendingRotation == null && IsPositiveZero(velocity) && IsPositiveZero(angularVelocity) &&
         (bodyType != BodyType2D.Dynamic || gravityScale == 0f));

    /// <summary>Integrates one step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        Integrate(dt);
        if (registryIndex >= 0) Physics2D.SetResting(registryIndex, AtRest());
    }

    private void Integrate(float dt)
    {
        if (bodyType == BodyType2D.Static || !(dt > 0f))
        {
            force = Vector2.Zero;
            torque = 0f;
            return;
        }
        if (pendingPosition is { } p)
        {
            Position = p;
            pendingPosition = null;
        }
        if (pendingRotation is { } r)
        {
            if (!FreezeRotation) Rotation = r;
            pendingRotation = null;
        }
        if (bodyType == BodyType2D.Dynamic)
        {
            velocity += (Physics2D.Gravity * gravityScale + force / SafeMass) * dt;
            if (Drag > 0f) velocity *= 1f / (1f + Drag * dt);
            angularVelocity += torque / SafeMass * dt;
            if (AngularDrag > 0f) angularVelocity *= 1f / (1f + AngularDrag * dt);
        }
        force = Vector2.Zero;
        torque = 0f;
        if (velocity != Vector2.Zero)
        {
            // The object's place is read once: the new x, y and the z kept.
            var t = Transform;
            var at = t.Position;
            t.Position = new Vector3(new Vector2(at.X, at.Y) + velocity * dt, at.Z);
        }
        if (FreezeRotation) angularVelocity = 0f;
        else if (angularVelocity != 0f) Transform.Rotate(angularVelocity * dt);
    }
}

/// <summary>
/// The 2D world: registered colliders and bodies, gravity, the per-frame body step (first thing of the
/// frame-step phase) and overlap queries filtered by a layer mask.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    private static readonly SwapRemoveList<Collider2D> Colliders = new(256);
    private static readonly SwapRemoveList<PhysicsBody2D> Bodies = new(64);

    // By the bodies' places: whether the body there ended its last step at rest (see PhysicsBody2D.AtRest).
    private static bool[] resting = new bool[64];

    /// <summary>Set, every body is stepped, at rest or not (the tests' way to compare the pass with and without its shortcut).</summary>
    internal static bool StepBodiesAtRest;
    private static bool hooked;

    static Physics2D() => Runtime.ResetHandlers += Reset;

    public static Vector2 Gravity = new(0f, -9.81f);

    /// <summary>Whether queries report trigger colliders.</summary>
    public static bool QueriesHitTriggers = true;

    /// <summary>Whether bodies are stepped by the frame loop.</summary>
    public static bool AutoSimulation = true;

    public static int ColliderCount => Colliders.Count;

    public static int BodyCount => Bodies.Count;

    internal static void Register(Collider2D c) => Colliders.Add(c);

    internal static void Unregister(Collider2D c) => Colliders.Remove(c);

    internal static void Register(PhysicsBody2D b)
    {
        if (!hooked)
        {
            hooked = true;
            Runtime.AddPhaseHandler(FramePhase.Update, FrameStep);
        }
        if (b.registryIndex >= 0) return;
        Bodies.Add(b);
        var at = b.registryIndex;
        if (at >= resting.Length) Array.Resize(ref resting, resting.Length * 2);
        resting[at] = false;
    }

    internal static void Unregister(PhysicsBody2D b)
    {
        // The last body moves into the gap, its flag with it.
        var at = b.registryIndex;
        var last = Bodies.Count - 1;
        if (at < 0 || at > last || !ReferenceEquals(Bodies[at], b)) return;
        resting[at] = resting[last];
        resting[last] = false;
        Bodies.Remove(b);
    }

    internal static void SetResting(int at, bool atRest) => resting[at] = atRest;

    /// <summary>Whether the next pass leaves the body out as at rest (false for one not listed).</summary>
    internal static bool PassesOver(PhysicsBody2D b) => b.registryIndex >= 0 && resting[b.registryIndex];

    private static void FrameStep()
    {
        if (AutoSimulation) Simulate(Time.DeltaTime);
    }

    /// <summary>Steps every enabled body on an active object by <paramref name="dt"/> seconds.</summary>
    public static void Simulate(float dt)
    {
        // A body at rest is passed over, unread, when its step would change nothing: for a finite step under a
        // finite gravity (an endless step turns a plus zero into no number, and so would an endless gravity scaled by 0).
        var passRest = dt <= float.MaxValue && float.IsFinite(Gravity.X) && float.IsFinite(Gravity.Y) && !StepBodiesAtRest;
        for (var i = 0; i < Bodies.Count; i++)
        {
            if (passRest && resting[i]) continue;
            var b = Bodies[i];
            try
            {
                b.Step(dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.Name}: body step");
            }
        }
    }

    private static bool Passes(Collider2D c, int layerMask) =>
        (layerMask & (1 << c.GameObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    /// <summary>The first collider under a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (Passes(c, layerMask) && c.OverlapPoint(point)) return c;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider under a point; returns the count.</summary>
    public static int OverlapPoint(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (Passes(c, layerMask) && c.OverlapPoint(point)) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Every collider under a point, in a new array.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        OverlapPoint(point, list, layerMask);
        return list.ToArray();
    }

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = AllLayers)
    {
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (Passes(c, layerMask) && c.OverlapCircle(center, radius)) return c;
        }
        return null;
    }

    public static int OverlapCircle(Vector2 center, float radius, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (Passes(c, layerMask) && c.OverlapCircle(center, radius)) results.Add(c);
        }
        return results.Count;
    }

    public static Collider2D[] OverlapCircleAll(Vector2 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        OverlapCircle(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>
    /// Picking: every collider under a world point, nearest the camera (lowest z) first, triggers
    /// included. Pointer events on world objects are dispatched from this list.
    /// </summary>
    public static int GetCollidersAtPoint(Vector2 point, List<Collider2D> results, int layerMask = AllLayers)
    {
        results.Clear();
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) != 0 && c.OverlapPoint(point)) results.Add(c);
        }
        if (results.Count > 1) results.Sort(DepthOrder.Instance);
        return results.Count;
    }

    private sealed class DepthOrder : IComparer<Collider2D>
    {
        public static readonly DepthOrder Instance = new();

        public int Compare(Collider2D? a, Collider2D? b) => a!.Transform.Position.Z.CompareTo(b!.Transform.Position.Z);
    }

    internal static void Reset()
    {
        Colliders.Clear();
        Bodies.Clear();
        Array.Clear(resting);
        StepBodiesAtRest = false;
        Gravity = new Vector2(0f, -9.81f);
        QueriesHitTriggers = true;
        AutoSimulation = true;
    }
}
