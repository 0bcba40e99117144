/*
 * Holds the shortcuts in `RenderMath` to the exact bits of the plain matrix product. One test
 * feeds `TimesIdentity` random matrices; the other compares `LocalToWorld` with `FullProduct` for
 * a leaf under two parents, and again after the root moves. Values come from `Pick`, which favours
 * signed zeros and extreme sizes, and results are compared through `Bits`.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Tests.Rendering;

/// <summary>World matrices that pass over parents at the origin equal the full product to the bit.</summary>
[Collection("Engine")]
public sealed class WorldMatrixTests : RenderTest
{
    /// <summary>
    /// Both zeros are here because multiplying by the identity can change the sign of a zero, so
    /// returning the matrix untouched would not give the same bits.
    /// </summary>
    private static readonly float[] Palette = { 0f, -0f, 1f, -1f, 0.5f, -3.25f, 1e-30f, -7e12f, float.Epsilon, -float.Epsilon };

    /// <summary>
    /// Ten of fourteen draws take a palette value; the other four give a number from -100 up to
    /// 100.
    /// </summary>
    private static float Pick(Random random)
    {
        var n = random.Next(Palette.Length + 4);
        return n < Palette.Length ? Palette[n] : (float)(random.NextDouble() * 200 - 100);
    }

    /// <summary>
    /// Compares raw bits as text because float equality takes 0 and -0 as equal, and NaN as unequal
    /// to itself.
    /// </summary>
    private static string Bits(Matrix4x4 m) => string.Join(" ", MemoryMarshal.Cast<Matrix4x4, uint>(new[] { m }).ToArray().Select(b => b.ToString("X8")));

    private static Matrix4x4 FullProduct(Transform t)
    {
        // Every level's pose worked out afresh and multiplied in, nothing kept or passed over.
        var m = RenderMath.Local(t);
        // Parents are multiplied in on the right, from the nearest up to the root.
        for (var p = t.Parent; p != null; p = p.Parent) m *= RenderMath.Local(p);
        return m;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Times_identity_gives_the_product_to_the_bit(int seed)
    {
        var random = new Random(seed);
        var specials = new[] { float.PositiveInfinity, float.NegativeInfinity, float.NaN };
        for (var n = 0; n < 20000; n++)
        {
            var m = default(Matrix4x4);
            // The span covers the matrix's own sixteen fields, row by row, so writing to it
            // changes `m`.
            var entries = MemoryMarshal.CreateSpan(ref m.M11, 16);
            for (var i = 0; i < 16; i++) entries[i] = Pick(random);
            // Rows all of negative sign, and now and then an entry that is not finite.
            if (random.Next(4) == 0)
            {
                // The signs in a row decide its zeros. In (-0, 1, 1, 1) the first sum has +0 terms
                // and gives +0, while in (-0, -1, -1, -1) all terms are -0 and it stays -0.
                var row = random.Next(4);
                for (var j = 0; j < 4; j++) entries[row * 4 + j] = -MathF.Abs(entries[row * 4 + j]);
            }
            // Infinity times zero is NaN, so one such entry spreads along its row in the full
            // product.
            if (random.Next(10) == 0) entries[random.Next(16)] = specials[random.Next(specials.Length)];
            var expected = m * Matrix4x4.Identity;
            Assert.True(Bits(expected) == Bits(RenderMath.TimesIdentity(m)), $"matrix {Bits(m)}");
        }
    }

    [Theory]
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(0f, 0f, 1f, true)]
    [InlineData(0f, 0f, -1f, false)]
    [InlineData(0f, 1f, 1f, false)]
    public void A_chain_through_parents_that_stand_at_the_origin_gives_the_full_product(float parentX, float parentAngle, float parentScale, bool negativeZeroX)
    {
        // -0 passes a comparison with 0 but has other bits, so a parent placed there may still
        // affect the signs of zeros.
        if (negativeZeroX) parentX = -0f;
        var random = new Random(7);
        var root = new GameObject("root");
        var pool = new GameObject("pool");
        pool.Transform.SetParent(root.Transform, false);
        pool.Transform.LocalPosition = new Vector3(parentX, 0f, 0f);
        pool.Transform.LocalEulerAngles = new Vector3(0f, 0f, parentAngle);
        pool.Transform.LocalScale = new Vector3(parentScale, 1f, 1f);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(pool.Transform, false);
        var t = leaf.Transform;
        for (var n = 0; n < 2000; n++)
        {
            t.LocalPosition = new Vector3(Pick(random), Pick(random), random.Next(3) == 0 ? -0f : 0f);
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(random.NextDouble() * 14 - 7));
            // Mirrored and zero scales bring more negative zeros into the leaf's matrix.
            t.LocalScale = new Vector3(random.Next(2) == 0 ? -1f : 0.5f, random.Next(5) == 0 ? 0f : 1f, 1f);
            var expected = FullProduct(t);
            Assert.True(Bits(expected) == Bits(RenderMath.LocalToWorld(t)), $"pose {t.LocalPosition} {t.LocalRotation} {t.LocalScale}");
        }

        // A parent that starts to move is no longer passed over.
        root.Transform.LocalPosition = new Vector3(2f, -1f, 0f);
        Assert.True(Bits(FullProduct(t)) == Bits(RenderMath.LocalToWorld(t)), "root moved");
        // The leaf's pose is the same in both checks, so only noticing the root's change can give
        // the right matrix.
        root.Transform.LocalPosition = Vector3.Zero;
        Assert.True(Bits(FullProduct(t)) == Bits(RenderMath.LocalToWorld(t)), "root back at the origin");
    }
}
