/*
 * Pins down the numeric behaviour of the easing curves, random draws, planar geometry and small
 * helpers through worked values, edge inputs and sampled points. The easing, helper and plain
 * geometry tests call static functions and compare results, so their order does not matter. The
 * random tests replace the seed of a shared static source, and the beam tests build live game
 * objects. Both therefore join the "Game" collection and put the shared state back in Dispose. The
 * largest test builds parent chains from text and checks a cheap reject against the exact beam
 * test.
 */
using System.Numerics;
using Engine;
using Vell;
using Vell.Extension;
using Vell.Utils;
using VellMath;
using Game.Foundation;

namespace Game.Tests.Foundation;

public sealed class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added curve is tested at both ends without a change here.
    /// MemberData needs each case wrapped in an object array.
    /// </summary>
    public static IEnumerable<object[]> AllCurves() => Enum.GetValues<EaseType>().Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_runs_from_zero_to_one(EaseType type)
    {
        // Compared to 5 decimals, so a tiny rounding residue passes. The curves that must hit
        // their ends exactly are listed in Guarded_ends_are_exact.
        Assert.Equal(0f, Easer.Evaluate(type, 0f), 5);
        Assert.Equal(1f, Easer.Evaluate(type, 1f), 5);
    }

    /// <summary>
    /// An exponential never reaches zero by itself, so these ends need explicit cases in the
    /// evaluator. The comparison has no tolerance, and a result such as 0.001 or 0.9999999 fails.
    /// </summary>
    [Theory]
    [InlineData(EaseType.InExpo, 0f, 0f)]
    [InlineData(EaseType.OutExpo, 1f, 1f)]
    [InlineData(EaseType.InOutExpo, 0f, 0f)]
    [InlineData(EaseType.InOutExpo, 1f, 1f)]
    [InlineData(EaseType.InElastic, 0f, 0f)]
    [InlineData(EaseType.InElastic, 1f, 1f)]
    [InlineData(EaseType.OutElastic, 0f, 0f)]
    [InlineData(EaseType.OutElastic, 1f, 1f)]
    [InlineData(EaseType.InOutElastic, 0f, 0f)]
    [InlineData(EaseType.InOutElastic, 1f, 1f)]
    public void Guarded_ends_are_exact(EaseType type, float x, float expected)
    {
        Assert.Equal(expected, Easer.Evaluate(type, x));
    }

    /// <summary>
    /// InOutBack is sampled at 0.5 and just below it to show that its halves meet. InOutQuad at
    /// 0.25 gives 2 * 0.25 * 0.25 = 0.125. The two Back rows mirror each other: 1 - (-0.0876975) =
    /// 1.0876975, so one overshoots above 1 and the other dips below 0.
    /// </summary>
    [Theory]
    [InlineData(EaseType.InOutBack, 0.5f, 0.5f)]
    [InlineData(EaseType.InOutBack, 0.49999f, 0.5f)]
    [InlineData(EaseType.InOutBounce, 0.5f, 0.5f)]
    [InlineData(EaseType.InOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.OutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.InBack, 0.5f, -0.0876975f)]
    public void Middle_values(EaseType type, float x, float expected)
    {
        Assert.Equal(expected, Easer.Evaluate(type, x), 3);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(31)]
    [InlineData(0)]
    public void Unknown_types_and_linear_return_the_input(int type)
    {
        // -1 and 31 lie on either side of the highest pinned number, 30, and must fall through
        // without throwing.
        Assert.Equal(0.37f, Easer.Evaluate((EaseType)type, 0.37f));
        // An input above 1 comes back as it is, so this path must not clamp.
        Assert.Equal(1.7f, Easer.Evaluate((EaseType)type, 1.7f));
    }

    [Fact]
    public void Enumeration_numbers_are_fixed()
    {
        // InOutBack comes before InBack and OutBack. Sorting the members into a tidier order would
        // change the curve that a cast number selects, as the casts above do.
        Assert.Equal(22, (int)EaseType.InOutBack);
        Assert.Equal(23, (int)EaseType.InBack);
        Assert.Equal(24, (int)EaseType.OutBack);
        Assert.Equal(30, (int)EaseType.InOutElastic);
        Assert.Equal(31, Enum.GetValues<EaseType>().Length);
    }

    [Theory]
    [InlineData(1f / 2.75f)]
    [InlineData(2f / 2.75f)]
    [InlineData(2.5f / 2.75f)]
    public void OutBounce_is_continuous_at_its_joints(float x)
    {
        // Samples 0.0001 either side of the joint and compares after rounding to 2 decimals. The
        // slope's own small change passes, while a jump of more than a hundredth between two arcs
        // fails.
        const float h = 1e-4f;
        Assert.Equal(Easer.Evaluate(EaseType.OutBounce, x - h), Easer.Evaluate(EaseType.OutBounce, x + h), 2);
    }
}

[Collection("Game")]
public sealed class RandomNumTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so each one starts from the same sequence whatever ran
    /// before it.
    /// </summary>
    public RandomNumTests() => RandomSource.Seed(1234);

    /// <summary>
    /// Reseeds from the clock so that later tests do not inherit the fixed sequence.
    /// </summary>
    public void Dispose() => RandomSource.Seed(Environment.TickCount);

    [Fact]
    public void Default_float_and_double_bounds_give_finite_numbers_in_range()
    {
        for (var i = 0; i < 500; i++)
        {
            var f = RandomNum.RandomFloat();
            Assert.True(float.IsFinite(f) && f >= 0f, $"float draw {f}");
            var d = RandomNum.RandomDouble();
            Assert.True(double.IsFinite(d) && d >= 0.0, $"double draw {d}");
            // The width of this range, twice float.MaxValue, overflows to infinity. Computing
            // maximum minus minimum in float would spoil the draw.
            var wide = RandomNum.RandomFloat(-float.MaxValue, float.MaxValue);
            Assert.True(float.IsFinite(wide), $"wide float draw {wide}");
            var wideD = RandomNum.RandomDouble(-double.MaxValue);
            Assert.True(double.IsFinite(wideD), $"wide double draw {wideD}");
        }
    }

    [Fact]
    public void Fractions_fall_on_the_steps_of_the_base()
    {
        var seen = new HashSet<float>();
        for (var i = 0; i < 500; i++)
        {
            var v = RandomNum.RandomFloat(0f, 3f, 10000);
            // With base 10000 the range 0 to 3 has steps of 0.0003. Dividing by the step recovers
            // its index, and 9999 as the highest index means that 3 itself is not drawn.
            var k = (int)MathF.Round(v / 0.0003f);
            Assert.InRange(k, 0, 9999);
            // Exact equality, so the order of operations matters: multiply by the step index
            // first, then divide. Step 5000 gives 15000 / 10000 = 1.5.
            Assert.Equal(3f * k / 10000f, v);
            seen.Add(v);
        }
        // 500 draws over 10000 steps repeat about a dozen times on average, so 400 leaves ample
        // room yet catches a stuck or coarse source.
        Assert.True(seen.Count > 400);
        Assert.Equal(2.5m, RandomNum.RandomDecimal(2.5m, 2.5m));
    }

    [Fact]
    public void Integers_stay_below_the_exclusive_maximum()
    {
        // Equal bounds are accepted and give that bound, although an exclusive maximum leaves the
        // range empty.
        Assert.Equal(5, RandomNum.RandomInt(5, 5));
        for (var i = 0; i < 300; i++) Assert.InRange(RandomNum.RandomInt(-2, 3), -2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomNum.RandomInt(3, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => RandomNum.RandomFloat(0f, 1f, -1));
        // A base of zero is not rejected for floats: the division yields NaN. Decimal has no NaN,
        // so the same base throws there, and a negative base is refused as out of range.
        Assert.True(float.IsNaN(RandomNum.RandomFloat(0f, 1f, 0)));
        Assert.Throws<DivideByZeroException>(() => RandomNum.RandomDecimal(0m, 1m, 0));
    }
}

public sealed class GeometryTests
{
    [Fact]
    public void RotateAround_follows_the_right_hand_rule()
    {
        // The point lies (1, 0, 0) from the centre. A quarter turn about +z makes that (0, 1, 0),
        // and adding the centre (1, 1, 0) gives (1, 2, 0).
        var p = Ext_Geometry.RotateAround(new Vector3(2f, 1f, 0f), new Vector3(1f, 1f, 0f), Vector3.UnitZ, 90f);
        Assert.Equal(1f, p.X, 5);
        Assert.Equal(2f, p.Y, 5);
        Assert.Equal(p, X.Extension.RotateAround(new Vector3(2f, 1f, 0f), new Vector3(1f, 1f, 0f), Vector3.UnitZ, 90f));
        // A zero axis has no direction, and normalizing it would give NaN. The point must come
        // back unchanged.
        Assert.Equal(new Vector3(3f, 4f, 5f), Ext_Geometry.RotateAround(new Vector3(3f, 4f, 5f), Vector3.Zero, Vector3.Zero, 45f));
    }

    /// <summary>
    /// The second row shows that z serves as the circle's second coordinate. Inside the circle the
    /// edge distance is 0, not negative; outside it is the rest, 10 - 2 = 8.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, 5f, 3f, 0f)]
    [InlineData(0f, 0f, 1f, 2f, 1f, 0f)]
    [InlineData(10f, 0f, 0f, 2f, 10f, 8f)]
    public void Point_to_circle_distances(float x, float y, float z, float radius, float toCentre, float toEdge)
    {
        var d = Ext_Geometry.CalcDistance2D_PointToCircle(new Vector3(x, y, z), Vector2.Zero, radius);
        Assert.Equal(toCentre, d.DistanceToCenter, 5);
        Assert.Equal(toEdge, d.DistanceToEdge, 5);
    }

    private static DistancePointToCircle D(float centre, float edge) => new() { DistanceToCenter = centre, DistanceToEdge = edge };

    [Fact]
    public void Ordering_puts_the_nearest_edge_first_and_falls_back_to_centres()
    {
        Assert.Equal(-1, D(5f, 1f).CompareTo(D(9f, 2f)));
        Assert.Equal(1, D(5f, 3f).CompareTo(D(1f, 2f)));
        // Both edge distances are 0, as for a point inside both circles, so the centre distances
        // decide.
        Assert.Equal(-1, D(2f, 0f).CompareTo(D(3f, 0f)));
        Assert.Equal(1, D(4f, 1f).CompareTo(D(3f, 1f)));
        Assert.Equal(0, D(4f, 1f).CompareTo(D(4f, 1f)));
    }

    /// <summary>
    /// The rectangle's far corner is at (2, 2). From (3, 0) the nearest point is (2, 0), at
    /// distance 1, and touching counts as a hit. From (3, 3) it is the corner, at about 1.41421,
    /// which lies between the last two radii.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.01f, true)]
    [InlineData(3f, 0f, 1f, true)]
    [InlineData(3f, 0f, 0.99f, false)]
    [InlineData(3f, 3f, 1.414f, false)]
    [InlineData(3f, 3f, 1.415f, true)]
    public void Rectangle_against_circle(float px, float py, float r, bool hit)
    {
        Assert.Equal(hit, Ext_Geometry.RectCircleIntersect2D(Vector2.Zero, new Vector2(2f, 2f), new Vector2(px, py), r));
    }

    [Collection("Game")]
    public sealed class Beam : IDisposable
    {
        /// <summary>
        /// Resets before and after each test, so objects left by another test cannot disturb this
        /// one, nor its own the next.
        /// </summary>
        public Beam() => FoundationReset.All();

        public void Dispose() => FoundationReset.All();

        [Fact]
        public void Beam_test_works_in_the_beam_frame_with_an_unscaled_radius()
        {
            var go = new GameObject("laser");
            go.Transform.Position = new Vector3(1f, 1f, 0f);
            go.Transform.ZRotation = 90f;
            go.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            var t = go.Transform;
            // Along the beam (world +y): local x from 0 to 10 covers world y from 1 to 21.
            Assert.True(Ext_Geometry.LaserToCircleIntersect2D(t, 10f, 1f, new Vector2(1f, 20f), 0.1f));
            // World y 22 is local x 10.5, half a unit past the end and beyond the radius of 0.1.
            Assert.False(Ext_Geometry.LaserToCircleIntersect2D(t, 10f, 1f, new Vector2(1f, 22f), 0.1f));
            // Sideways: half thickness 0.5 local is 1 world; 1.8 world off is 0.9 local, outside by 0.4.
            Assert.False(Ext_Geometry.LaserToCircleIntersect2D(t, 10f, 1f, new Vector2(-0.8f, 5f), 0.3f));
            // The gap is 0.4 local and the radius 0.5 is used as given. Dividing it by the scale
            // of 2 would leave 0.25, and the beam would miss.
            Assert.True(Ext_Geometry.LaserToCircleIntersect2D(t, 10f, 1f, new Vector2(-0.8f, 5f), 0.5f));
        }

        // Chains a beam may hang under, each level from the top down as "x, y, z turn, y turn, x scale, y scale", and
        // whether the chain stays square (no level turned under a stretched one).
        public static TheoryData<string, bool> Chains() => new()
        {
            { "0,0,0,0,1,1; -2,1,0,0,0.21,0.21; 0,0,178,0,1,1; 0.476,0.0166,0,0,4.7619,4.7619", true },
            { "3,2,0,0,0.6,0.6; 0.4,-0.2,37,0,1.6667,1.6667", true },
            { "-5,1.5,0,180,0.75,0.75; 1,0.5,-120,0,1.3333,1.3333; 0,0,15,0,1,1", true },
            { "120,-80,0,0,2.5,-2.5; -0.3,0.1,200,0,0.4,0.4", true },
            { "0.001,0,0,0,1,1", true },
            { "1,1,30,0,2,0.5; 0,0,45,0,1,1", false },
        };

        /// <summary>
        /// Builds one object per level, each under the one before, and returns the deepest. Each
        /// level needs six numbers; an empty text throws in the parse.
        /// </summary>
        private static Transform Chain(string text)
        {
            Transform? up = null;
            foreach (var level in text.Split(';', StringSplitOptions.TrimEntries))
            {
                // The invariant culture keeps "0.21" readable on machines that use a decimal
                // comma.
                var v = level.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                var t = new GameObject("level").Transform;
                if (up != null) t.SetParent(up, false);
                // The local values are set after parenting, so attaching the level cannot alter
                // them.
                t.LocalPosition = new Vector3(v[0], v[1], 0f);
                // The text gives the z turn before the y turn, hence index 3 ahead of index 2.
                t.LocalEulerAngles = new Vector3(0f, v[3], v[2]);
                t.LocalScale = new Vector3(v[4], v[5], 1f);
                up = t;
            }
            return up!;
        }

        [Theory]
        [MemberData(nameof(Chains))]
        public void The_quick_reject_passes_over_only_circles_the_beam_misses(string chain, bool square)
        {
            var t = Chain(chain);
            // A fixed seed makes a failing sample repeatable.
            var rng = new Random(5);
            var passed = 0;
            var far = 0;
            // Negative lengths and widths are included, so the bounds below are ordered with Min
            // and Max and the width is taken by magnitude.
            foreach (var (length, width) in new[] { (10f, 1f), (-4f, 0.3f), (7f, -2f) })
            {
                var reach = Ext_Geometry.BeamReach.Of(t, length, width);
                foreach (var radius in new[] { 0f, 0.25f, 1.5f, -0.5f })
                {
                    var r = Math.Abs(radius);
                    var lo = Math.Min(0f, length);
                    var hi = Math.Max(0f, length);
                    var half = Math.Abs(width) / 2f;
                    for (var k = 0; k < 800; k++)
                    {
                        // Local points on and just either side of the rim grown by the radius, then some anywhere.
                        var side = k % 5;
                        // The offset is at most 0.0005 and shrinks tenfold with each step of k %
                        // 4. As 4 and 5 share no factor, each side meets each size within 20
                        // samples.
                        var nudge = (float)((rng.NextDouble() - 0.5) * Math.Pow(10, -3 - k % 4));
                        // Runs from lo - r to hi + r. With length -4 and r 1.5 that is -5.5 to
                        // 1.5.
                        var along = lo - r + (float)rng.NextDouble() * (hi - lo + 2f * r);
                        var across = -half - r + (float)rng.NextDouble() * (2f * half + 2f * r);
                        var local = side switch
                        {
                            0 => new Vector3(along, half + r + nudge, 0f),
                            1 => new Vector3(along, -half - r + nudge, 0f),
                            2 => new Vector3(hi + r + nudge, across, 0f),
                            3 => new Vector3(lo - r + nudge, across, 0f),
                            _ => new Vector3((float)(rng.NextDouble() - 0.5) * 80f, (float)(rng.NextDouble() - 0.5) * 80f, 0f),
                        };
                        var w = t.TransformPoint(local);
                        var point = new Vector2(w.X, w.Y);
                        var misses = reach.Misses(point, radius);
                        // Checked one way only: a rejected circle must truly miss. A circle that
                        // is kept although it misses merely costs the exact test.
                        if (misses) Assert.False(Ext_Geometry.LaserToCircleIntersect2D(t, length, width, point, radius), $"{point} r {radius} len {length} w {width}");
                        if (side == 4 && (Math.Abs(local.X) > hi - lo + 25f || Math.Abs(local.Y) > half + 25f))
                        {
                            far++;
                            if (misses) passed++;
                        }
                    }
                }
            }
            // A square chain passes over every circle far from the beam.
            if (square) Assert.Equal(far, passed);
        }
    }
}

public sealed class SmallHelperTests
{
    [Fact]
    public void Hex_text_is_upper_case_without_separators()
    {
        Assert.Equal("0AFF", Cast.BytesToHexString(new byte[] { 0x0A, 0xFF }));
        Assert.Equal("0AFF", Cast.BytesToHexString(new List<byte> { 0x0A, 0xFF }));
        Assert.Equal(string.Empty, Cast.BytesToHexString(null));
    }

    [Fact]
    public void IsEquals_handles_missing_values_and_uses_the_first_values_equality()
    {
        Assert.True(Util.IsEquals(null, null));
        Assert.False(Util.IsEquals(null, 1));
        Assert.False(Util.IsEquals(1, null));
        Assert.True(Util.IsEquals(1.5, 1.5));
        // Int32.Equals accepts only another int, so equal numbers of different types do not match.
        Assert.False(Util.IsEquals(1, 1L));
        Assert.True(Util.IsEquals("ab", "a" + "b"));
    }

    [Fact]
    public void ExchangeValue_swaps()
    {
        Assert.Equal((2, 1), Util.ExchangeValue(1, 2));
        Assert.Equal(((byte)9, (byte)0), Util.ExchangeValue((byte)0, (byte)9));
        Assert.Equal((ulong.MaxValue, 0UL), Util.ExchangeValue(0UL, ulong.MaxValue));
    }

    [Fact]
    public void GetCallingMethod_names_the_callers_caller()
    {
        // The answer skips Middle, which makes the call, and names the method that called Middle.
        Assert.Equal(nameof(GetCallingMethod_names_the_callers_caller), Middle()?.Name);
    }

    /// <summary>
    /// If the JIT inlined this method its stack frame would vanish, and the helper would report a
    /// method one level too high.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static System.Reflection.MethodBase? Middle() => Util.GetCallingMethod();

    [Fact]
    public void Bytes8_reads_little_endian()
    {
        Bytes8 one = 1L;
        Assert.Equal(1, one.Byte1);
        // The OR is zero only when all seven upper bytes are zero.
        Assert.Equal(0, one.Byte2 | one.Byte3 | one.Byte4 | one.Byte5 | one.Byte6 | one.Byte7 | one.Byte8);

        Bytes8 d = 1.0;
        // 1.0 has the bits 0x3FF0000000000000, so the two highest bytes are 0x3F and 0xF0.
        Assert.Equal(0x3F, d.Byte8);
        Assert.Equal(0xF0, d.Byte7);
        Assert.Equal(0, d.Byte1 | d.Byte2 | d.Byte3 | d.Byte4 | d.Byte5 | d.Byte6);

        Bytes8 f = 1.5f;
        // A float is widened to double before it is stored; storing its four raw bytes would read
        // back as a different number here.
        Assert.Equal(1.5, (double)f);
        Assert.Equal(1.5f, (float)f);

        Bytes8 minus = -2L;
        Assert.Equal(-2L, (long)minus);
        Assert.True(minus == (Bytes8)(-2L));
        Assert.True(minus != one);
        // A boxed long is not equal, even though a long converts to Bytes8 in an assignment.
        Assert.False(minus.Equals((object)(-2L)));
        // The high half is folded into the low: -2 >> 32 is -1, and -2 ^ -1 is 1.
        Assert.Equal((int)(-2L ^ (-2L >> 32)), minus.GetHashCode());
    }
}
