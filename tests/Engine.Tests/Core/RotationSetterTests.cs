/*
 * Checks the world rotation setter of a transform against the same conversion written out in full.
 * The theory hangs a child under a chain of parents taken from Chains, writes each of Values to
 * the child's world rotation and compares the local rotation this leaves with the expected one,
 * bit by bit. Engine state is shared, so the runtime is reset before and after each case.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// Setting a world rotation under parents that do not turn leaves the local rotation the full conversion leaves,
/// to the bit: under turned parents, parents turned by negative zeros and chains of several levels alike.
/// </summary>
[Collection("Engine")]
public sealed class RotationSetterTests : IDisposable
{
    public RotationSetterTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The zero quaternion divides zero by zero when normalized and gives NaN. (2, 0, 0, 0) is not
    /// of unit length, so a setter that skipped normalizing would show. 3e38 squared overflows a
    /// single, which makes the length infinite.
    /// </summary>
    private static readonly Quaternion[] Values =
    {
        Quaternion.Identity,
        new(-0f, 0f, 0f, 1f),
        new(0f, -0f, -0f, -1f),
        new(0f, 0f, 0f, 0f),
        new(2f, 0f, 0f, 0f),
        new(float.Epsilon, -float.Epsilon, 0f, 1f),
        new(0f, 0f, float.NaN, 1f),
        new(0f, float.PositiveInfinity, 0f, 1f),
        new(3e38f, -3e38f, 1e-30f, 0.5f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.25f),
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, -2f, 0.5f)), -2.5f),
    };

    /// <summary>
    /// Float equality holds 0 and -0 equal and NaN unequal to itself; the hex patterns tell
    /// 00000000 from 80000000 and let identical NaNs match.
    /// </summary>
    private static string Bits(Quaternion q) =>
        $"{BitConverter.SingleToUInt32Bits(q.X):X8} {BitConverter.SingleToUInt32Bits(q.Y):X8} " +
        $"{BitConverter.SingleToUInt32Bits(q.Z):X8} {BitConverter.SingleToUInt32Bits(q.W):X8}";

    // The chain above the child, topmost first, each level's local rotation as set.
    public static TheoryData<string, Quaternion[]> Chains => new()
    {
        { "one plain parent", new[] { Quaternion.Identity } },
        { "three plain levels", new[] { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity } },
        { "a parent turned by a negative zero", new[] { new Quaternion(0f, 0f, -0f, 1f) } },
        { "a plain parent under one turned by a negative zero", new[] { new Quaternion(-0f, 0f, 0f, 1f), Quaternion.Identity } },
        { "a turned top above plain levels", new[] { Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.75f), Quaternion.Identity, Quaternion.Identity } },
        { "a turned parent", new[] { Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.5f) } },
        { "a parent turned half way round", new[] { new Quaternion(0f, 0f, 0f, -1f) } },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void TheLocalRotationLeftIsTheFullConversions(string chain, Quaternion[] levels)
    {
        Transform? above = null;
        foreach (var level in levels)
        {
            var t = new GameObject("level").Transform;
            if (above != null) t.SetParent(above, false);
            t.LocalRotation = level;
            above = t;
        }
        var child = new GameObject("child").Transform;
        child.SetParent(above!, false);
        foreach (var value in Values)
        {
            // Only the parent's world rotation and the new value enter here, so what the previous
            // value left in the child does not matter.
            var expected = Quaternion.Normalize(Quaternion.Inverse(above!.Rotation) * value);
            child.Rotation = value;
            Assert.True(Bits(expected) == Bits(child.LocalRotation), $"{chain}, {value}: {Bits(expected)} vs {Bits(child.LocalRotation)}");
        }
    }
}
