/*
 * Checks the Mathx quaternion helpers and the world angles of Transform against each other and
 * against System.Numerics. Euler angles are degrees, applied about z, then x, then y, and read
 * back wrapped into one positive turn. Because different angles and quaternions can describe the
 * same turn, the tests compare wrapped differences, rotated vectors or the rotation itself, not
 * raw components. The exception is the last test, which demands bit-for-bit equality between two
 * ways of getting z.
 */
using System.Numerics;

namespace Engine.Tests.Maths;

public class RotationTests
{
    /// <summary>
    /// Builds the reference rotation with the platform's own method, which takes radians, so the
    /// expected values do not depend on the Mathx conversions under test.
    /// </summary>
    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * Mathx.Deg2Rad);

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the absolute dot product is compared
    /// with 1.
    /// </summary>
    private static void AssertSameRotation(Quaternion a, Quaternion b) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))) > 0.99999f, $"{a} vs {b}");

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(179.5f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(-45f)]
    [InlineData(359f)]
    [InlineData(725f)]
    public void ZOnly_RoundTripsToTheWrappedAngle(float z)
    {
        var q = Mathx.EulerToQuaternion(new Vector3(0f, 0f, z));
        AssertSameRotation(Mathx.QuaternionFromZ(z), q);
        var e = Mathx.QuaternionToEuler(q);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Y, 3);
        // The input comes back wrapped, 725 as 5 and -45 as 315, so only the wrapped difference
        // can be zero.
        Assert.Equal(0f, Mathx.DeltaAngle(z, e.Z), 3);
        Assert.InRange(e.Z, 0f, 359.99999f);
    }

    [Fact]
    public void ZRotation_TurnsRightIntoUp()
    {
        AssertClose(Vector3.UnitY, Mathx.Rotate(Mathx.QuaternionFromZ(90f), Vector3.UnitX));
        AssertClose(-Vector3.UnitY, Mathx.Rotate(Mathx.EulerToQuaternion(new Vector3(0f, 0f, -90f)), Vector3.UnitX));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 100f, 200f)]
    [InlineData(80f, 10f, 350f)]
    [InlineData(0f, 0f, 0f)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z)
    {
        var q = Mathx.EulerToQuaternion(new Vector3(x, y, z));
        var v = new Vector3(0.3f, -1.1f, 2.4f);
        // The innermost call runs first: z, then x, then y, each about a fixed axis. Swapping any
        // two changes the result for the tilted rows.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Axis(Vector3.UnitZ, z)), Axis(Vector3.UnitX, x)), Axis(Vector3.UnitY, y));
        AssertClose(stepwise, Mathx.Rotate(q, v));
    }

    /// <summary>
    /// The x angles stay short of 90 either way, where each rotation has one set of angles to
    /// return. At 90 the y and z turns merge, which the next test covers.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 100f, 200f)]
    [InlineData(80f, 10f, 350f)]
    [InlineData(-89f, 270f, 5f)]
    [InlineData(10f, -30f, 123.4f)]
    public void Mixed_RoundTripAwayFromTheSingularity(float x, float y, float z)
    {
        var e = Mathx.QuaternionToEuler(Mathx.EulerToQuaternion(new Vector3(x, y, z)));
        Assert.Equal(0f, Mathx.DeltaAngle(x, e.X), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(y, e.Y), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(z, e.Z), 2);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.99999f);
    }

    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 50f)]
    [InlineData(-90f, 0f, 40f)]
    [InlineData(270f, 200f, 10f)]
    public void AtTheSingularity_TheSameRotationComesBack(float x, float y, float z)
    {
        // With x at 90 or -90 (270 is the same), y and z turn about the same line and cannot be
        // told apart. The conversion reports z as exactly 0 and puts the whole turn into y: (90,
        // 30, 50) is the same rotation as (90, -20, 0). So rotations are compared, not angles.
        var q = Mathx.EulerToQuaternion(new Vector3(x, y, z));
        var e = Mathx.QuaternionToEuler(q);
        AssertSameRotation(q, Mathx.EulerToQuaternion(e));
        Assert.Equal(0f, e.Z);
    }

    /// <summary>
    /// Lengths differ between the vectors, so only directions are compared. In the second row they
    /// are opposite: their cross product is zero and gives no axis, and any perpendicular one will
    /// do, so the test checks where the vector lands and not which quaternion was chosen.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, -5f)]
    [InlineData(1f, 2f, 3f, -2f, 0.5f, 1f)]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    public void FromToRotation_TurnsFromOntoTo(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        var q = Mathx.FromToRotation(from, to);
        AssertClose(Vector3.Normalize(to), Vector3.Normalize(Mathx.Rotate(q, from)));
        Assert.Equal(1f, q.Length(), 4);
    }

    /// <summary>
    /// A zero vector has no direction to turn from, so the answer is no turn at all, not NaN.
    /// </summary>
    [Fact]
    public void FromToRotation_ZeroVectorGivesIdentity() =>
        Assert.Equal(Quaternion.Identity, Mathx.FromToRotation(Vector3.Zero, Vector3.UnitX));

    [Fact]
    public void The_world_z_rotation_alone_is_the_same_float_as_the_z_of_the_world_euler_angles()
    {
        var random = new RandomSource(5);
        var root = new GameObject("root").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(root, false);
        // Plain turns about z, tilts of every kind, the straight-up and straight-down cases, a zero-size quaternion
        // and a zero scale.
        for (var i = 0; i < 4000; i++)
        {
            // Four cases in rotation: pure z, any tilt, x at exactly 90 or -90, and tilts of under
            // a degree.
            var euler = (i % 4) switch
            {
                0 => new Vector3(0f, 0f, random.Range(-720f, 720f)),
                1 => new Vector3(random.Range(-360f, 360f), random.Range(-360f, 360f), random.Range(-360f, 360f)),
                2 => new Vector3(random.Value < 0.5f ? 90f : -90f, random.Range(-360f, 360f), random.Range(-360f, 360f)),
                _ => new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-360f, 360f)),
            };
            // On every third pass the parent has no tilt; together with the pure z case, every
            // twelfth pass leaves both objects turned about z alone.
            root.LocalEulerAngles = new Vector3(i % 3 == 0 ? 0f : random.Range(-90f, 90f), 0f, random.Range(-360f, 360f));
            root.LocalScale = i % 50 == 0 ? new Vector3(0f, 1f, 1f) : Vector3.One;
            child.LocalEulerAngles = euler;
            // Comparing bits allows no tolerance and even tells 0 from -0, so the z-only route has
            // to round exactly as the full conversion does. A change to either one's arithmetic
            // can break this.
            foreach (var t in new[] { root, child })
                Assert.Equal(BitConverter.SingleToInt32Bits(t.EulerAngles.Z), BitConverter.SingleToInt32Bits(t.ZRotation));
        }
        // The default quaternion is all zeros, which is not a rotation and not the identity; both
        // routes must still agree on it.
        Assert.Equal(Mathx.QuaternionToEuler(default).Z, Mathx.QuaternionToEulerZ(default));
        var nan = new Quaternion(float.NaN, 0f, 0f, 1f);
        // NaN never equals itself under ==, so the results are compared as bits.
        Assert.Equal(BitConverter.SingleToInt32Bits(Mathx.QuaternionToEuler(nan).Z), BitConverter.SingleToInt32Bits(Mathx.QuaternionToEulerZ(nan)));
    }
}
