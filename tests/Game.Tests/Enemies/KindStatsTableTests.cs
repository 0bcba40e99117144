/*
 * Finds by reflection each method in the game assembly that returns an Attributes record and can
 * be called with known arguments, runs it on a fixed seed and compares the printed results with a
 * recorded table. The test asks for the rows; these are built by pairing the methods found with
 * the argument values on offer, calling each pairing once and printing the fields that differ from
 * a fresh record. Rows are compared as an ordered list, so a builder that is added, removed or
 * renamed fails the test just as a changed number does. Values that come from random draws hold
 * only while a builder makes the same draws in the same order.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Enemies;

/// <summary>
/// Every kind's starting stats, as its own stats builder makes them in the mission-1 battle on a fixed seed, against
/// the table recorded from the kinds' numbers: a change in how the records are built must leave every value.
/// </summary>
[Collection("Game")]
public sealed class KindStatsTableTests(BuiltTables content) : EnemyTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Both the shared random source and the one passed as an argument start from this number, the
    /// latter one higher. A different seed changes the rows whose values are drawn, such as the
    /// speeds with long fractions.
    /// </summary>
    private const int Seed = 4242;

    // Kind.Builder(arguments): every Attributes field that differs from a fresh record, in declaration order.
    private const string Expected = """
        TomasMinnion.NewStats(): maxHealth=5000 health=5000 speed=2 xp=50 bulletDamage=20 missileDamage=4 coinAwarded=10 turnSpeed=2
        Balloon.NewStats(): maxHealth=-600 health=-600 bulletDamage=1 missileDamage=10 bulletSpeed=7 coinAwarded=15
        BalloonEnemy.NewStats(): maxHealth=500 health=500 xp=500 bulletDamage=1 missileDamage=10 bulletSpeed=7 coinAwarded=15
        Blastor.StartingStats(): maxHealth=350 health=100 speed=5 xp=350 bulletDamage=9 bulletSpeed=5.5 coinAwarded=3 turnSpeed=2
        BomberKitty.NewStats(random,2): maxHealth=100 health=100 speed=4.9432263 xp=100 bulletDamage=300 missileDamage=300 bulletSpeed=7 coinAwarded=8 turnSpeed=1.2484093
        BoundarySpiders.NewStats(): maxHealth=3500 health=3500 speed=2 xp=50 bulletDamage=4 missileDamage=4 coinAwarded=10 turnSpeed=2
        BugBot.SetUpStats(3): maxHealth=350 health=350 xp=50 bulletDamage=1 missileDamage=4 turnSpeed=1.5
        DeathBird.NewStats(): maxHealth=100 health=100 speed=2 xp=50 bulletDamage=7 missileDamage=4 attackSpeed=1 coinAwarded=10 turnSpeed=100
        DeathWing.NewStats(): maxHealth=1250 health=1250 speed=2 regen=1 xp=1250 bulletDamage=150 missileDamage=150 coinAwarded=25 turnSpeed=100
        Dozer.NewStats(): maxHealth=250 health=100 speed=4 xp=250 bulletDamage=4.5 bulletSpeed=5 coinAwarded=2 turnSpeed=2
        FlyBee.NewStats(): maxHealth=100 health=100 speed=5 xp=100 bulletDamage=4.5 bulletSpeed=7 coinAwarded=1 turnSpeed=0.85
        HammerHead.NewStats(): maxHealth=100 health=100 speed=5 xp=100 bulletDamage=4.5 bulletSpeed=7 coinAwarded=1 turnSpeed=0.85
        JellyFish.NewStats(): maxHealth=650 health=650 speed=5.5 xp=50 bulletDamage=150 missileDamage=4 turnSpeed=2
        Korvath.NewStats(random,2): maxHealth=1200 health=1200 speed=4.4432263 xp=1200 bulletDamage=2 missileDamage=20 bulletSpeed=7 coinAwarded=20 turnSpeed=1.2484093
        LittleSpiders.NewStats(): maxHealth=2500 health=2500 speed=2 xp=50 bulletDamage=40 missileDamage=4 coinAwarded=10 turnSpeed=2
        SkyRunner.NewStats(3): maxHealth=350 health=100 speed=10 xp=100 bulletDamage=13.5 bulletSpeed=5 coinAwarded=4 turnSpeed=3
        Tracker.NewStats(): maxHealth=150 health=100 speed=8.5 xp=100 bulletDamage=6.75 bulletSpeed=6 coinAwarded=2 turnSpeed=2
        ZulChaser.NewStats(Zul_BomberKitty.Values): maxHealth=250 health=100 speed=4 xp=250 bulletDamage=4.5 bulletSpeed=5 coinAwarded=2 turnSpeed=2
        ZulChaser.NewStats(Zul_CagedSideKick.Values): maxHealth=100 health=100 speed=5 xp=100 bulletDamage=4.5 bulletSpeed=7 coinAwarded=1 turnSpeed=0.85
        ZulChaser.NewStats(Zul_DeathWing.Values): maxHealth=100 health=100 speed=5 xp=100 bulletDamage=4.5 bulletSpeed=7 coinAwarded=1 turnSpeed=0.85
        ZulChaser.NewStats(Zul_Dozer.Values): maxHealth=250 health=100 speed=4 xp=250 bulletDamage=4.5 bulletSpeed=5 coinAwarded=2 turnSpeed=2
        ZulChaser.NewStats(Zul_HammerHead.Values): maxHealth=100 health=100 speed=5 xp=100 bulletDamage=4.5 bulletSpeed=7 coinAwarded=1 turnSpeed=0.85
        ZulChaser.NewStats(Zul_Patches.Values): maxHealth=250 health=100 speed=4 xp=250 bulletDamage=4.5 bulletSpeed=5 coinAwarded=2 turnSpeed=2
        Zul_LittleSpiders.NewStats(): maxHealth=100 health=100 speed=5 xp=100 bulletDamage=4.5 bulletSpeed=7 coinAwarded=1 turnSpeed=0.85
        Attributes.Create(40,40,3,40,40,40,40,3,3,3,40): armor=40 maxHealth=40 health=40 shield=40 speed=3 boostSpeed=40 bulletDamage=40 missileDamage=40 bulletSpeed=3 attackSpeed=3 turnSpeed=3
        BulletTower.NewStats(): maxHealth=10000 health=10000 xp=5000 bulletDamage=100 missileDamage=50 bulletSpeed=20 coinAwarded=25
        Civilian.NewStats(40): maxHealth=40 health=40
        ControlTower.NewStats(): maxHealth=1500 health=1500 speed=3.8725111 xp=750 bulletDamage=50 missileDamage=50 bulletSpeed=100 coinAwarded=25 turnSpeed=1.2671545
        ElectricTower.NewStats(): maxHealth=25000 health=25000 speed=3.8725111 xp=12500 bulletDamage=50 missileDamage=50 bulletSpeed=7 coinAwarded=25 turnSpeed=1.2671545
        FatCat.NewStats(2): maxHealth=8000 health=8000 speed=7.372511 bulletDamage=60 missileDamage=10 bulletSpeed=2 turnSpeed=1.2671545
        Generator.NewStats(): maxHealth=1000 health=1000 speed=3.8725111 xp=500 bulletSpeed=7 coinAwarded=5 turnSpeed=1.2671545
        LaserBoundary.NewStats(): maxHealth=25 health=25 speed=2 xp=50 bulletDamage=5 missileDamage=4 coinAwarded=10 turnSpeed=2
        LaserTower.NewStats(): maxHealth=10000 health=10000 speed=3.8725111 xp=5000 bulletDamage=3 missileDamage=50 bulletSpeed=7 coinAwarded=25 turnSpeed=1.2671545
        ShoreBases.NewStats(): maxHealth=700 health=700 speed=7.372511 xp=350 bulletDamage=1 missileDamage=10 bulletSpeed=7 coinAwarded=15 turnSpeed=1.2671545
        StoneTower.NewStats(): maxHealth=25000 health=25000 speed=3.8725111 xp=12500 bulletDamage=50 missileDamage=50 bulletSpeed=7 coinAwarded=25 turnSpeed=1.2671545
        SuperGeyser.NewStats(): maxHealth=25 health=25 speed=2 xp=50 bulletDamage=4 missileDamage=4 coinAwarded=10 turnSpeed=2
        Turret.NewStats(40): maxHealth=2400 health=2400 speed=1.872511 xp=2400 bulletDamage=40 missileDamage=140 bulletSpeed=2.5 coinAwarded=15 turnSpeed=1.2671545
        """;

    [Fact]
    public void Every_kind_builds_the_same_starting_stats()
    {
        var actual = Table();
        // Trimming the entries also drops a carriage return, so the table compares equal whichever
        // line endings the source was saved with.
        var expected = Expected.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Keeps the comparison from passing on a table that was emptied or cut short together with
        // the search.
        Assert.True(expected.Length > 30, $"the table holds {expected.Length} rows");
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Makes one row per builder and argument combination. Sorting uses the full type name but the
    /// label prints the short one, so the alphabet starts again where the namespace changes:
    /// TomasMinnion stands before Balloon.
    /// </summary>
    private static List<string> Table()
    {
        var rows = new List<string>();
        var game = typeof(Enemy).Assembly;
        // Open generic types cannot be invoked and are left out. DeclaredOnly lists an inherited
        // builder once, under the type that declares it, and IsSpecialName drops property getters.
        // An instance method needs a concrete Component type, because an object must be made to
        // call it on. A method with a parameter for which no value is known is passed over
        // silently.
        var builders = game.GetTypes()
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(m => m.ReturnType == typeof(Attributes) && !m.IsSpecialName
                    && (m.IsStatic || (t.IsSubclassOf(typeof(Component)) && !t.IsAbstract))
                    && m.GetParameters().All(p => Argument(p.ParameterType, game).Any()))
                .Select(m => (Type: t, Method: m)))
            .OrderBy(b => b.Type.FullName, StringComparer.Ordinal).ThenBy(b => b.Method.Name, StringComparer.Ordinal);
        foreach (var (type, method) in builders)
        {
            var choices = method.GetParameters().Select(p => Argument(p.ParameterType, game).ToList()).ToList();
            // A method without parameters yields one empty combination, so it is still called
            // once.
            foreach (var args in Combinations(choices))
            {
                object? target = null;
                // A component is created through its game object, as the engine attaches it,
                // rather than by a bare constructor call.
                if (!method.IsStatic) target = new GameObject(type.Name).AddComponent(type);
                // Seeding comes after the target is created and before each call, so neither
                // creation nor an earlier builder shifts the draws. That is why ControlTower,
                // Generator and StoneTower all show speed 3.8725111 and turnSpeed 1.2671545.
                RandomSource.Seed(Seed);
                var stats = (Attributes)method.Invoke(target, args.Select(a => a.Value).ToArray())!;
                var label = $"{type.Name}.{method.Name}({string.Join(",", args.Select(a => a.Label))})";
                rows.Add($"{label}: {Describe(stats)}");
            }
        }
        return rows;
    }

    /// <summary>
    /// Gives the values to try for a parameter type, each with the text used for it in the row
    /// label. An empty result means the type cannot be supplied, and the search then drops the
    /// method.
    /// </summary>
    private static IEnumerable<(string Label, object? Value)> Argument(Type type, Assembly game)
    {
        if (type == typeof(int)) return [("2", 2)];
        if (type == typeof(double)) return [("40", 40.0)];
        if (type == typeof(float)) return [("3", 3f)];
        // A new source is made on each request, so BomberKitty and Korvath both start from the
        // same state and both show turnSpeed 1.2484093.
        if (type == typeof(RandomSource)) return [("random", new RandomSource(Seed + 1))];
        // For other types the candidates are the public static readonly fields of exactly that
        // type. This is how ZulChaser.NewStats gets one row for each kind's Values field, and a
        // new field of that type adds a row.
        return game.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => f.FieldType == type && f.IsInitOnly)
                .Select(f => ($"{t.Name}.{f.Name}", f.GetValue(null))))
            .OrderBy(a => a.Item1, StringComparer.Ordinal);
    }

    private static IEnumerable<List<(string Label, object? Value)>> Combinations(List<List<(string Label, object? Value)>> choices)
    {
        // Starts from one empty list, not from nothing: with no lists to extend, the product below
        // would stay empty whatever the choices.
        IEnumerable<List<(string Label, object? Value)>> all = [[]];
        // Each step extends a copy of the prefix, so combinations never share a list. Choices [a]
        // and [b, c] become [a, b] and [a, c]; a parameter with no choices would leave no
        // combinations.
        foreach (var c in choices) all = all.SelectMany(prefix => c.Select(x => new List<(string, object?)>(prefix) { x }));
        return all;
    }

    /// <summary>
    /// Prints the fields whose values differ from a new record. A field absent from a row therefore
    /// has its default, which need not be zero.
    /// </summary>
    private static string Describe(Attributes a)
    {
        var fresh = new Attributes();
        var text = new StringBuilder();
        foreach (var f in typeof(Attributes).GetFields())
        {
            var value = f.GetValue(a);
            var initial = f.GetValue(fresh);
            // This field wraps its number in Value, so the numbers are taken out to be compared
            // and printed instead of the wrappers.
            if (f.Name == nameof(Attributes.maxHealth))
            {
                value = a.maxHealth.Value;
                initial = fresh.maxHealth.Value;
            }
            if (Equals(value, initial)) continue;
            // The invariant culture keeps 5.5 from being printed as 5,5 on a machine with another
            // locale.
            text.Append(f.Name).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(' ');
        }
        return text.ToString().TrimEnd();
    }
}
