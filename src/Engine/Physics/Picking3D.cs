using System.Numerics;

namespace Engine;

/// <summary>What a 3D ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>A 3D shape used for picking objects of screens built in 3D (ray casts only).</summary>
public abstract class Collider : Behaviour, ISwapRemoveEntry
{
    public bool IsTrigger;

    [CloneSkip] internal int registryIndex = -1;

    int ISwapRemoveEntry.RegistryIndex { get => registryIndex; set => registryIndex = value; }

    protected internal override void OnEnable() => Physics.Register(this);

    protected internal override void OnDisable() => Physics.Unregister(this);

    /// <summary>Tests a world ray; <paramref name="direction"/> need not be normalised.</summary>
    public abstract bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-20f) return false;
        var dir = Vector3.Normalize(direction);
        var t = Transform;
        // Work in local space, where the box is axis aligned; distances are measured back in world space.
        var lo = t.InverseTransformPoint(origin);
        var lf = t.InverseTransformPoint(origin + dir);
        var ld = lf - lo;
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var normalAxis = -1;
        var normalSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            var d = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
            var bMin = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var bMax = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < bMin || o > bMax) return false;
                continue;
            }
            var t1 = (bMin - o) / d;
            var t2 = (bMax - o) / d;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                normalAxis = axis;
                normalSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // Parameters are in units of the world direction (one world unit per step of lf - lo).
        var tHit = tMin >= 0f ? tMin : tMax;
        if (tHit < 0f || tHit > maxDistance) return false;
        var localNormal = normalAxis switch
        {
            0 => new Vector3(normalSign, 0f, 0f),
            1 => new Vector3(0f, normalSign, 0f),
            2 => new Vector3(0f, 0f, normalSign),
            _ => -dir,
        };
        hit.Point = origin + dir * tHit;
        hit.Distance = tHit;
        hit.Normal = tMin >= 0f && normalAxis >= 0 ? Vector3.Normalize(t.TransformDirection(localNormal)) : -dir;
        hit.Collider = this;
        return true;
    }
}

/// <summary>
/// A collider standing for a mesh's surface. There are no 3D meshes to test against here, so it never
/// reports a hit; code that adjusts points onto a terrain keeps its points unchanged.
/// </summary>
public sealed class MeshCollider : Collider
{
    public override bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}

/// <summary>3D ray casts against the enabled colliders of active objects.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    private static readonly SwapRemoveList<Collider> Colliders = new(16);

    static Physics() => Runtime.ResetHandlers += Colliders.Clear;

    internal static void Register(Collider c) => Colliders.Add(c);

    internal static void Unregister(Collider c) => Colliders.Remove(c);

    /// <summary>The nearest hit along a ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (!c.Raycast(origin, direction, maxDistance, out var h)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit along a ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        results.Clear();
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if ((layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            if (c.Raycast(origin, direction, maxDistance, out var h)) results.Add(h);
        }
        if (results.Count > 1) results.Sort(NearestFirst.Instance);
        return results.Count;
    }

    private sealed class NearestFirst : IComparer<RaycastHit>
    {
        public static readonly NearestFirst Instance = new();

        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}

/// <summary>Result of a navigation-mesh sample.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public int Mask;
    public bool Hit;
}

/// <summary>
/// Navigation areas by name. No scene here carries a navigation mesh, so sampling never finds a point;
/// the area names are the standard three.
/// </summary>
public static class NavMesh
{
    private static readonly string[] AreaNames = { "Walkable", "Not Walkable", "Jump" };

    public const int AllAreas = ~0;

    /// <summary>The index of a named area, or -1.</summary>
    public static int GetAreaFromName(string name) => Array.IndexOf(AreaNames, name);

    /// <summary>Looks for the nearest navigation-mesh point within a distance; there is none, so false with an empty hit.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { Position = Vector3.Zero, Distance = float.PositiveInfinity, Mask = 0, Hit = false };
        return false;
    }
}
