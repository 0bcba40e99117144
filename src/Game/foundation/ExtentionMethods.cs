/*
 * Each coordinate setter reads the whole vector from the transform, builds a new one with the
 * changed parts and assigns it back, while the getters read the same properties. The local and
 * world groups follow one pattern and differ only in using LocalPosition or Position. Blinking is
 * the one timed job: DoBlink queues SetShown callbacks on a tween sequence and returns at once, so
 * the object's active state keeps changing after the call.
 */
using System.Numerics;
using Engine;

namespace Game.Foundation;

/// <summary>Transform and renderer helpers used by nearly every battle object. Setters of one coordinate keep the others.</summary>
public static partial class ExtentionMethods
{
    public static void SetLocalPosition(this Transform transform, float x, float y)
    {
        // Vector3 is a value type, so p is a copy; changing it alone would not move the transform,
        // hence the assignment of a new vector.
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(x, y, p.Z);
    }

    public static void SetLocalPositionX(this Transform transform, float x)
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void SetLocalPositionY(this Transform transform, float y)
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public static void SetLocalPositionZ(this Transform transform, float z)
    {
        var p = transform.LocalPosition;
        transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public static float GetLocalPositionX(this Transform transform) => transform.LocalPosition.X;

    public static float GetLocalPositionY(this Transform transform) => transform.LocalPosition.Y;

    public static float GetLocalPositionZ(this Transform transform) => transform.LocalPosition.Z;

    /// <summary>
    /// The z read back here is the world z, so under a moved parent the same x and y lead to a
    /// different place than with SetLocalPosition.
    /// </summary>
    public static void SetWorldPosition(this Transform transform, float x, float y)
    {
        var p = transform.Position;
        transform.Position = new Vector3(x, y, p.Z);
    }

    public static void SetWorldPositionX(this Transform transform, float x)
    {
        var p = transform.Position;
        transform.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void SetWorldPositionY(this Transform transform, float y)
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, y, p.Z);
    }

    public static void SetWorldPositionZ(this Transform transform, float z)
    {
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, z);
    }

    public static float GetWorldPositionX(this Transform transform) => transform.Position.X;

    public static float GetWorldPositionY(this Transform transform) => transform.Position.Y;

    public static float GetWorldPositionZ(this Transform transform) => transform.Position.Z;

    /// <summary>World rotation of that many degrees about z (no x or y rotation).</summary>
    public static void SetRotation(this Transform transform, float degrees) => transform.ZRotation = degrees;

    /// <summary>The world rotation's z angle in degrees, 0 to 360.</summary>
    public static float GetRotation(this Transform transform) => transform.ZRotation;

    /// <summary>
    /// Sets z as well, whereas SetScaleX and SetScaleY leave it as it was.
    /// </summary>
    public static void SetScale(this Transform transform, float v) => transform.LocalScale = new Vector3(v, v, v);

    public static void SetScaleX(this Transform transform, float x)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    public static void SetScaleY(this Transform transform, float y)
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(s.X, y, s.Z);
    }

    /// <summary>
    /// Averages each component: (2, 4) and (6, 10) give (4, 7).
    /// </summary>
    public static Vector2 GetMidPoint(Vector2 a, Vector2 b) => (a + b) / 2f;

    /// <summary>
    /// Blinks the object at once: hidden for half of <paramref name="duration"/>, shown for the other
    /// half, <paramref name="numberOfBlinks"/> times, ending shown.
    /// </summary>
    public static void DoBlink(this GameObject obj, float duration, int numberOfBlinks)
    {
        if (obj == null)
        {
            Log.Warning("DoBlink: no object to blink");
            return;
        }
        // The duration is that of one blink, not of the whole run: 1 s with 3 blinks gives halves
        // of 0.5 s and 3 s in total.
        var half = duration / 2f;
        // Hiding comes before the first interval, so it needs no wait. Killing the sequence during
        // a hidden half leaves the object inactive, because only the second callback shows it
        // again.
        Tween.Sequence()
            .AppendCallback(() => SetShown(obj, false))
            .AppendInterval(half)
            .AppendCallback(() => SetShown(obj, true))
            .AppendInterval(half)
            .SetLoops(numberOfBlinks)
            .SetTarget(obj);
    }

    private static void SetShown(GameObject obj, bool shown)
    {
        // Tested again here because the callbacks run after DoBlink made its own check.
        if (obj != null) obj.SetActive(shown);
    }
}
