using System.Numerics;

namespace Engine;

/// <summary>
/// Scalar, angle and vector helpers over <see cref="System.Numerics"/>. Angles are in degrees unless a
/// name says otherwise. Euler angles are applied z first, then x, then y (z is the main axis of a 2D game).
/// </summary>
public static class Mathx
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    // ---- scalars ----

    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Interpolates with <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a != b ? Clamp01((value - a) / (b - a)) : 0f;

    /// <summary>Wraps <paramref name="t"/> into [0, length). Returns 0 for a length that is not positive.</summary>
    public static float Repeat(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        var r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length for tiny negative inputs.
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// <summary>Bounces <paramref name="t"/> back and forth between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        if (!(length > 0f)) return 0f;
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Equality with a tolerance relative to the magnitudes, for comparing computed floats.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>1 for zero and positive values, -1 for negative ones.</summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sqr = d.LengthSquared();
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    // ---- angles ----

    /// <summary>Shortest signed difference from current to target, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        var delta = Repeat(target - current, 360f);
        if (delta > 180f) delta -= 360f;
        return delta;
    }

    /// <summary>Like <see cref="MoveTowards(float,float,float)"/> but takes the short way round the circle.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        var delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta) return target;
        return MoveTowards(current, current + delta, maxDelta);
    }

    /// <summary>Interpolates angles the short way round, with t clamped to [0, 1].</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Unsigned angle between two 2D vectors in [0, 180]; 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to) => MathF.Abs(SignedAngle(from, to));

    /// <summary>Signed angle from one 2D vector to another in [-180, 180], counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-30f || to.LengthSquared() < 1e-30f) return 0f;
        var cross = from.X * to.Y - from.Y * to.X;
        var dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * Rad2Deg;
    }

    /// <summary>Rotates a 2D vector counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * Deg2Rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    // ---- smoothing ----

    /// <summary>
    /// Critically damped spring towards target. <paramref name="velocity"/> is carried between calls.
    /// Never overshoots the target; a non-positive delta time leaves everything unchanged.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime) =>
        Damp<float, FloatSpace>(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    // A 2D spring is the 3D one in the plane z = 0 (the zero third component changes no sum, length or product).
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var v = new Vector3(velocity, 0f);
        var output = Damp<Vector3, VectorSpace>(new Vector3(current, 0f), new Vector3(target, 0f), ref v, smoothTime, maxSpeed, deltaTime);
        velocity = new Vector2(v.X, v.Y);
        return new Vector2(output.X, output.Y);
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime) =>
        Damp<Vector3, VectorSpace>(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);

    // The one spring, over the arithmetic of a number or a vector.
    private static T Damp<T, TSpace>(T current, T target, ref T velocity, float smoothTime, float maxSpeed, float deltaTime)
        where T : struct
        where TSpace : IDampSpace<T>
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var exp = DampFactor(omega * deltaTime);
        var originalTarget = target;
        var change = TSpace.ClampLength(TSpace.Subtract(current, target), maxSpeed * smoothTime);
        target = TSpace.Subtract(current, change);
        var temp = TSpace.Scale(TSpace.Add(velocity, TSpace.Scale(change, omega)), deltaTime);
        velocity = TSpace.Scale(TSpace.Subtract(velocity, TSpace.Scale(temp, omega)), exp);
        var output = TSpace.Add(target, TSpace.Scale(TSpace.Add(change, temp), exp));
        if (TSpace.Overshot(originalTarget, current, output))
        {
            output = originalTarget;
            velocity = default;
        }
        return output;
    }

    // Polynomial approximation of exp(-x), accurate enough for frame-sized steps.
    private static float DampFactor(float x) => 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

    private interface IDampSpace<T>
    {
        static abstract T Add(T a, T b);

        static abstract T Subtract(T a, T b);

        static abstract T Scale(T a, float s);

        /// <summary>The value shortened to at most <paramref name="max"/> in length.</summary>
        static abstract T ClampLength(T v, float max);

        /// <summary>True when the output lies past the target, seen from where the step began.</summary>
        static abstract bool Overshot(T target, T current, T output);
    }

    private readonly struct FloatSpace : IDampSpace<float>
    {
        public static float Add(float a, float b) => a + b;

        public static float Subtract(float a, float b) => a - b;

        public static float Scale(float a, float s) => a * s;

        public static float ClampLength(float v, float max) => Clamp(v, -max, max);

        public static bool Overshot(float target, float current, float output) => target - current > 0f == output > target;
    }

    private readonly struct VectorSpace : IDampSpace<Vector3>
    {
        public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

        public static Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

        public static Vector3 Scale(Vector3 a, float s) => a * s;

        public static Vector3 ClampLength(Vector3 v, float max)
        {
            var sqr = v.LengthSquared();
            return sqr > max * max && sqr > 0f ? v * (max / MathF.Sqrt(sqr)) : v;
        }

        public static bool Overshot(Vector3 target, Vector3 current, Vector3 output) => Vector3.Dot(target - current, output - target) > 0f;
    }

    // ---- rotations ----

    /// <summary>Rotation of <paramref name="degrees"/> about the z axis (counter-clockwise seen from the camera).</summary>
    public static Quaternion QuaternionFromZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Deg2Rad);

    /// <summary>Rotation from Euler degrees, applied z first, then x, then y.</summary>
    public static Quaternion EulerToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion EulerToQuaternion(float x, float y, float z) => EulerToQuaternion(new Vector3(x, y, z));

    /// <summary>
    /// Euler degrees (z, then x, then y) of a rotation, each in [0, 360). At x = ±90 the z and y axes line up;
    /// the whole turn is then reported on y and z is 0.
    /// </summary>
    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        double w = q.W, x = q.X, y = q.Y, z = q.Z;
        var len = Math.Sqrt(w * w + x * x + y * y + z * z);
        if (!(len > 1e-12)) return Vector3.Zero;
        w /= len; x /= len; y /= len; z /= len;

        // Rotation matrix entries for R = Ry * Rx * Rz acting on column vectors.
        var m12 = 2.0 * (y * z - w * x);
        var sinX = Math.Clamp(-m12, -1.0, 1.0);
        double ax, ay, az;
        if (Math.Abs(sinX) < 0.9999995)
        {
            var m02 = 2.0 * (x * z + w * y);
            var m22 = 1.0 - 2.0 * (x * x + y * y);
            var m10 = 2.0 * (x * y + w * z);
            var m11 = 1.0 - 2.0 * (x * x + z * z);
            ax = Math.Asin(sinX);
            ay = Math.Atan2(m02, m22);
            az = Math.Atan2(m10, m11);
        }
        else
        {
            var m00 = 1.0 - 2.0 * (y * y + z * z);
            var m01 = 2.0 * (x * y - w * z);
            ax = sinX > 0 ? Math.PI / 2 : -Math.PI / 2;
            ay = sinX > 0 ? Math.Atan2(m01, m00) : Math.Atan2(-m01, m00);
            az = 0.0;
        }
        return new Vector3(WrapDegrees(ax), WrapDegrees(ay), WrapDegrees(az));
    }

    /// <summary>The z angle of <see cref="QuaternionToEuler"/> alone, worked out the same way (the same float).</summary>
    public static float QuaternionToEulerZ(Quaternion q)
    {
        double w = q.W, x = q.X, y = q.Y, z = q.Z;
        var len = Math.Sqrt(w * w + x * x + y * y + z * z);
        if (!(len > 1e-12)) return 0f;
        w /= len; x /= len; y /= len; z /= len;
        var sinX = Math.Clamp(-(2.0 * (y * z - w * x)), -1.0, 1.0);
        if (!(Math.Abs(sinX) < 0.9999995)) return WrapDegrees(0.0);
        var m10 = 2.0 * (x * y + w * z);
        var m11 = 1.0 - 2.0 * (x * x + z * z);
        return WrapDegrees(Math.Atan2(m10, m11));
    }

    private static float WrapDegrees(double radians)
    {
        var d = radians * (180.0 / Math.PI);
        d %= 360.0;
        if (d < 0) d += 360.0;
        var f = (float)d;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>; identity for a zero vector.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f) return Quaternion.Identity;
        var a = from / lf;
        var b = to / lt;
        var dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis at right angles to from.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }

    /// <summary>Applies a rotation to a vector.</summary>
    public static Vector3 Rotate(Quaternion rotation, Vector3 v) => Vector3.Transform(v, rotation);
}
