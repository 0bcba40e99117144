/*
 * Checks the transform's point conversions, which may pass over simple parents, against slow
 * reference versions that convert every level. The random tests give a parent chain new poses in
 * each round and hand the leaf to CheckConversions, which compares points converted both ways, the
 * position read and written, and MoveBy. Further tests go through signed zeros one by one and
 * through a chain cut by a destroyed parent. Results are compared as bit patterns, and the random
 * tests count how often the simple poses came up.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>Point conversions that pass over parents at the origin or only moved equal the full conversion to the bit.</summary>
[Collection("Engine")]
public sealed class TransformPointTests : IDisposable
{
    /// <summary>
    /// Holds both zeros, the smallest subnormals and values near the top of the single range, where
    /// 3e38 + 3e38 overflows to infinity.
    /// </summary>
    private static readonly float[] Palette =
    {
        0f, -0f, 1f, -1f, 0.5f, -3.25f, 1e-30f, -7e12f, 3e38f, -3e38f, float.Epsilon, -float.Epsilon,
    };

    private static readonly float[] NotFinite = { float.PositiveInfinity, float.NegativeInfinity, float.NaN };

    /// <summary>
    /// Transforms live in shared engine state, so each case starts and ends with a reset.
    /// </summary>
    public TransformPointTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// With 12 palette entries n runs from 0 to 17: 0 to 11 take the palette, 12 takes a value that
    /// is not finite, and 13 to 17 draw evenly from -100 up to 100.
    /// </summary>
    private static float Pick(Random random)
    {
        var n = random.Next(Palette.Length + 6);
        if (n < Palette.Length) return Palette[n];
        if (n == Palette.Length) return NotFinite[random.Next(NotFinite.Length)];
        return (float)(random.NextDouble() * 200 - 100);
    }

    private static Vector3 PickPoint(Random random) => new(Pick(random), Pick(random), Pick(random));

    /// <summary>
    /// Text of the raw bits, so that a zero of the wrong sign fails and a NaN can equal itself.
    /// </summary>
    private static string Bits(Vector3 v) =>
        $"{BitConverter.SingleToUInt32Bits(v.X):X8} {BitConverter.SingleToUInt32Bits(v.Y):X8} {BitConverter.SingleToUInt32Bits(v.Z):X8}";

    // Every level converted by the full formula, nothing passed over; a destroyed parent ends the chain.
    private static Vector3 FullToWorld(Transform? t, Vector3 p)
    {
        // Only parents are asked whether they are alive. The transform the walk starts from is
        // converted even if it has been destroyed.
        for (; t is not null; t = EngineObject.IsAlive(t.Parent) ? t.Parent : null)
            p = Transform.ToParent(p, t.LocalPosition, t.LocalRotation, t.LocalScale);
        return p;
    }

    /// <summary>
    /// Recurses to the topmost live parent first and converts on the way back down. The keep value
    /// goes to the starting level alone; the levels above get zero.
    /// </summary>
    private static Vector3 FullFromWorld(Transform t, Vector3 p, Vector3 keep)
    {
        var above = !EngineObject.IsAlive(t.Parent) ? p : FullFromWorld(t.Parent, p, Vector3.Zero);
        return Transform.FromParent(above, t.LocalPosition, t.LocalRotation, t.LocalScale, keep);
    }

    // Mostly the exact origin; otherwise a pose the conversions must not pass over, some of them close to it.
    private static void Pose(Transform t, Random random)
    {
        // Clears what the previous round left, so that at most one part of the pose differs from
        // the origin.
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        // Values 3 to 7 match no case, so five of eight poses stay at the origin.
        switch (random.Next(8))
        {
            case 0:
                t.LocalPosition = new Vector3(random.Next(2) == 0 ? -0f : 2.5f, 0f, 0f);
                break;
            case 1:
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)(random.NextDouble() * 14 - 7));
                break;
            case 2:
                t.LocalScale = new Vector3(random.Next(2) == 0 ? -1f : 0f, 1f, 0.5f);
                break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Conversions_through_parents_at_the_origin_equal_the_full_conversion(int seed)
    {
        // A fixed seed repeats the same poses and points, so a failing round can be run again.
        var random = new Random(seed);
        var root = new GameObject("root").Transform;
        var pool = new GameObject("pool").Transform;
        pool.SetParent(root, false);
        var leaf = new GameObject("leaf").Transform;
        leaf.SetParent(pool, false);
        var passedOver = 0;
        for (var n = 0; n < 20000; n++)
        {
            Pose(root, random);
            Pose(pool, random);
            // Counted before the checks, for rounds where both parents stand at the origin.
            if (root.HasIdentityPose() && pool.HasIdentityPose()) passedOver++;
            CheckConversions(leaf, random);
        }
        // Both parents stay at the origin in about 25 of 64 rounds, some 7800 of 20000. The lower
        // bound keeps the test from passing when the case it is about hardly came up.
        Assert.True(passedOver > 5000, $"only {passedOver} chains stood at the origin");
    }

    // Every conversion through the leaf's parent chain, and the leaf's position read and written, against the full
    // conversion, for a picked point and a picked local position.
    private static void CheckConversions(Transform leaf, Random random)
    {
        var local = PickPoint(random);
        leaf.LocalPosition = local;
        var p = PickPoint(random);
        // Gathered up front, because the leaf's local position is overwritten further down.
        var context = $"point {Bits(p)}, local {Bits(local)}";
        for (var t = leaf.Parent; t is not null; t = t.Parent)
            context += $", {t.Name} {Bits(t.LocalPosition)} {t.LocalRotation} {t.LocalScale}";
        var parent = leaf.Parent!;

        Assert.True(Bits(FullToWorld(parent, p)) == Bits(parent.TransformPoint(p)), "to world: " + context);
        Assert.True(Bits(FullFromWorld(parent, p, Vector3.Zero)) == Bits(parent.InverseTransformPoint(p)), "from world: " + context);
        Assert.True(Bits(FullToWorld(parent, local)) == Bits(leaf.Position), "position read: " + context);
        // Worked out before the write, with the leaf's present local position as the value to
        // keep.
        var expected = FullFromWorld(parent, p, local);
        leaf.Position = p;
        Assert.True(Bits(expected) == Bits(leaf.LocalPosition), "position written: " + context);

        // Moved by an offset: the world position read, the offset added and the sum written, each the full way.
        var offset = PickPoint(random);
        // The write above moved the leaf; without this the move would not start from the local
        // position that the expectation uses.
        leaf.LocalPosition = local;
        // Adding the offset straight to the local position could round differently from going to
        // world space and back, so the reference takes the whole way.
        var moved = FullFromWorld(parent, FullToWorld(parent, local) + offset, local);
        leaf.MoveBy(offset);
        Assert.True(Bits(moved) == Bits(leaf.LocalPosition), $"moved by {Bits(offset)}: " + context);
    }

    // Mostly only moved, by any position (signed zeros, huge, tiny, not finite); otherwise at the origin, or turned
    // or scaled by a hair, or turned by the identity with negative zeros or a negative w, which the conversions must not pass over.
    private static void PoseMoved(Transform t, Random random)
    {
        t.LocalPosition = PickPoint(random);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        // Values 4 to 9 match no case, so six of ten poses are only moved.
        switch (random.Next(10))
        {
            case 0:
                t.LocalPosition = Vector3.Zero;
                break;
            case 1:
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1e-3f);
                break;
            case 2:
                // A w of -1 is the same turn as the identity but has other bits, and so do zeros
                // with a minus sign.
                t.LocalRotation = random.Next(3) == 0 ? new Quaternion(0f, 0f, 0f, -1f) : new Quaternion(-0f, -0f, random.Next(2) == 0 ? -0f : 0f, 1f);
                break;
            case 3:
                // 1.0000001f is stored as the next single above 1, the smallest scaling up there
                // is. It goes on one axis at a time, so a test for plain scale that missed an axis
                // would be found out.
                var s = random.Next(2) == 0 ? 1.0000001f : -1f;
                t.LocalScale = random.Next(3) switch { 0 => new Vector3(s, 1f, 1f), 1 => new Vector3(1f, s, 1f), _ => new Vector3(1f, 1f, s) };
                break;
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    public void Conversions_through_moved_only_parents_equal_the_full_conversion(int seed, int levels)
    {
        var random = new Random(seed);
        var chain = new Transform[levels];
        for (var i = 0; i < levels; i++)
        {
            chain[i] = new GameObject("level" + i).Transform;
            if (i > 0) chain[i].SetParent(chain[i - 1], false);
        }
        var leaf = new GameObject("leaf").Transform;
        leaf.SetParent(chain[^1], false);
        var movedOnly = 0;
        for (var n = 0; n < 20000; n++)
        {
            foreach (var t in chain) PoseMoved(t, random);
            // A chain counts only if each level is moved and none stands at the origin, which is
            // the other test's case.
            if (Array.TrueForAll(chain, static t => t.IsMovedOnly() && !t.HasIdentityPose())) movedOnly++;
            CheckConversions(leaf, random);
        }
        // The bound falls with depth as the chance does: 5000, 2500 and 625 for 1, 2 and 4 levels,
        // where 0.6 to the power of the level count leads one to expect about 12000, 7200 and
        // 2600.
        Assert.True(movedOnly > 20000 / (2 << levels), $"only {movedOnly} chains were only moved");
    }

    /// <summary>
    /// Four values on three axes make 64 points, each tried both ways through a single object
    /// without a parent.
    /// </summary>
    [Fact]
    public void Every_pattern_of_signed_zeros_comes_back_as_the_full_conversion_gives_it()
    {
        var pool = new GameObject("pool").Transform;
        var values = new[] { 0f, -0f, 2f, -2f };
        foreach (var x in values)
        foreach (var y in values)
        foreach (var z in values)
        {
            var p = new Vector3(x, y, z);
            Assert.True(Bits(FullFromWorld(pool, p, Vector3.Zero)) == Bits(pool.InverseTransformPoint(p)), $"from {Bits(p)}");
            Assert.True(Bits(FullToWorld(pool, p)) == Bits(pool.TransformPoint(p)), $"to {Bits(p)}");
            // Calls the sign-based helper directly, so it is checked whichever path
            // InverseTransformPoint takes.
            var full = Transform.FromParent(p, Vector3.Zero, Quaternion.Identity, Vector3.One, Vector3.Zero);
            Assert.True(Bits(full) == Bits(Transform.FromOriginBySigns(p)), $"by signs {Bits(p)}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_parent_ends_the_chain_as_the_full_conversion_does(bool poolAtOrigin)
    {
        // The pool is destroyed with the leaf under it, and leaves the root: the leaf's chain ends at the pool.
        var root = new GameObject("root").Transform;
        // Away from the origin, so that a conversion wrongly carried on to the root would give
        // other bits.
        root.LocalPosition = new Vector3(3f, -2f, 0f);
        var pool = new GameObject("pool").Transform;
        pool.SetParent(root, false);
        var leaf = new GameObject("leaf").Transform;
        leaf.SetParent(pool, false);
        // A pool away from the origin shows whether its own pose is used. It plays no part when
        // the conversion starts at the leaf, but counts when it starts at the pool.
        if (!poolAtOrigin) pool.LocalScale = new Vector3(2f, 2f, 1f);
        EngineObject.DestroyImmediate(pool.GameObject);
        Assert.False(EngineObject.IsAlive(pool));
        var p = new Vector3(1.5f, -0f, 0f);
        Assert.True(Bits(FullToWorld(leaf, p)) == Bits(leaf.TransformPoint(p)), "to world");
        Assert.True(Bits(FullFromWorld(leaf, p, Vector3.Zero)) == Bits(leaf.InverseTransformPoint(p)), "from world");
        Assert.True(Bits(FullToWorld(pool, p)) == Bits(pool.TransformPoint(p)), "to world from the pool");
        leaf.LocalPosition = new Vector3(-0f, 2f, 0.25f);
        // MoveBy is held to a conversion that starts at the destroyed pool, so the pool's pose
        // still applies while the root's does not.
        var moved = FullFromWorld(pool, FullToWorld(pool, leaf.LocalPosition) + p, leaf.LocalPosition);
        leaf.MoveBy(p);
        Assert.True(Bits(moved) == Bits(leaf.LocalPosition), "moved under the destroyed pool");
    }
}
