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
    public BodyType2D BodyType = BodyType2D.Dynamic;

    /// <summary>Multiplies <see cref="Physics2D.Gravity"/> for a dynamic body.</summary>
    public float GravityScale = 1f;

    /// <summary>When set, the body never turns.</summary>
    public bool FreezeRotation;

    public Vector2 Velocity;

    /// <summary>Degrees per second about z.</summary>
    public float AngularVelocity;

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
        else force += f;
    }

    /// <summary>Torque in degrees per second squared per unit mass.</summary>
    public void AddTorque(float t, ForceMode2D mode = ForceMode2D.Force)
    {
        if (BodyType != BodyType2D.Dynamic || FreezeRotation) return;
        if (mode == ForceMode2D.Impulse) AngularVelocity += t / SafeMass;
        else torque += t;
    }

    /// <summary>Moves the body to a world point at the next step.</summary>
    public void MovePosition(Vector2 position) => pendingPosition = position;

    /// <summary>Turns the body to a world angle (degrees) at the next step.</summary>
    public void MoveRotation(float degrees) => pendingRotation = degrees;

    private float SafeMass => Mass > 0f ? Mass : 1f;

    /// <summary>Integrates one step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (BodyType == BodyType2D.Static || !(dt > 0f))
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
        if (BodyType == BodyType2D.Dynamic)
        {
            Velocity += (Physics2D.Gravity * GravityScale + force / SafeMass) * dt;
            if (Drag > 0f) Velocity *= 1f / (1f + Drag * dt);
            AngularVelocity += torque / SafeMass * dt;
            if (AngularDrag > 0f) AngularVelocity *= 1f / (1f + AngularDrag * dt);
        }
        force = Vector2.Zero;
        torque = 0f;
        if (Velocity != Vector2.Zero) Position += Velocity * dt;
        if (FreezeRotation) AngularVelocity = 0f;
        else if (AngularVelocity != 0f) Transform.Rotate(AngularVelocity * dt);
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
        Bodies.Add(b);
    }

    internal static void Unregister(PhysicsBody2D b) => Bodies.Remove(b);

    private static void FrameStep()
    {
        if (AutoSimulation) Simulate(Time.DeltaTime);
    }

    /// <summary>Steps every enabled body on an active object by <paramref name="dt"/> seconds.</summary>
    public static void Simulate(float dt)
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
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
        Gravity = new Vector2(0f, -9.81f);
        QueriesHitTriggers = true;
        AutoSimulation = true;
    }
}
