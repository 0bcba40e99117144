namespace Battle.Bench;

/// <summary>
/// The crowd at other sizes (--scale): what grows with the crowd and what grows faster. Twice the crowd is measured
/// two ways: in the same field, where it is twice as dense and meets four times as often, and over twice the field,
/// at the single crowd's density.
/// </summary>
public static class BenchScale
{
    /// <summary>How many times the single and the doubled crowds are measured, one right after the other.</summary>
    public const int Pairs = 2;

    /// <summary>One size measured: the crowd and the width of its field, as multiples of the options'.</summary>
    public readonly record struct Size(float Crowd, float Field);

    /// <summary>
    /// The sizes measured, in their order: the smaller crowds once, then the single crowd with both doubled crowds
    /// after it, so that a spell of a busier machine weighs on a pair's sizes alike rather than on one size alone.
    /// </summary>
    public static readonly Size[] Sizes =
        [new(0.25f, 1f), new(0.5f, 1f), .. Enumerable.Repeat(new Size[] { new(1f, 1f), new(2f, 1f), new(2f, 2f) }, Pairs).SelectMany(s => s)];

    /// <summary>The widest field the crowd may ask for with --scale, whose doubled field must stay within the flag's range.</summary>
    public const int MostFieldWidth = BenchOptions.MostFieldWidth / 2;

    private const string SameField = "in the same field";
    private const string SameDensity = "over twice the field (the same density)";

    /// <summary>The options of one size.</summary>
    public static BenchOptions Scaled(BenchOptions options, Size size) => options with
    {
        Enemies = (int)(options.Enemies * size.Crowd),
        Bullets = (int)(options.Bullets * size.Crowd),
        FieldWidth = (int)(options.FieldWidth * size.Field),
    };

    /// <summary>
    /// Runs every size through <paramref name="run"/> and writes its lines, then what each doubled crowd costs and
    /// does against the single crowd of its pair, measured just before both.
    /// </summary>
    public static void Run(BenchOptions options, Func<BenchOptions, BenchResult> run, TextWriter output)
    {
        var costs = new Dictionary<float, List<(double Single, double Twice)>> { [1f] = [], [2f] = [] };
        var work = new Dictionary<float, List<(FrameWork Single, FrameWork Twice)>> { [1f] = [], [2f] = [] };
        BenchResult? single = null;
        foreach (var size in Sizes)
        {
            var scaled = Scaled(options, size);
            var result = run(scaled);
            foreach (var line in Lines(scaled, result)) output.WriteLine(line);
            if (size.Crowd == 1f) single = result;
            else if (size.Crowd == 2f && single != null)
            {
                costs[size.Field].Add((single.MedianMs, result.MedianMs));
                if (single.Work != null && result.Work != null) work[size.Field].Add((single.Work, result.Work));
            }
        }
        output.WriteLine(Growth(costs[1f], SameField));
        output.WriteLine(WorkGrowth(work[1f], SameField));
        output.WriteLine(Growth(costs[2f], SameDensity));
        output.WriteLine(WorkGrowth(work[2f], SameDensity));
    }

    /// <summary>One size's lines: the frame, each step's share and the work behind it.</summary>
    public static IEnumerable<string> Lines(BenchOptions scaled, BenchResult result)
    {
        yield return FormattableString.Invariant(
            $"scale: enemies {scaled.Enemies}, bullets {scaled.Bullets}, field {scaled.FieldWidth} wide, median {result.MedianMs:0.000} ms, collision {result.CollisionMedianMs:0.000} ms, bytes per frame {result.MeanBytes:0}");
        if (result.Steps != null) yield return "  frame steps, median ms: " + result.Steps.Medians();
        if (result.StepMediansMs.Length > 0) yield return "  " + result.CollisionSteps();
        if (result.Work is { } work) yield return "  " + work.Line();
    }

    /// <summary>
    /// What twice the crowd (<paramref name="how"/>) costs against the single crowd: the sum of the doubled crowd's
    /// medians over the sum of the single crowd's, with each pair's own factor.
    /// </summary>
    public static string Growth(IReadOnlyList<(double Single, double Twice)> pairs, string how = SameField)
    {
        var whole = pairs.Where(p => p.Single > 0 && p.Twice > 0).ToList();
        if (whole.Count == 0) return $"scale: no pair of the single crowd and twice the crowd {how} was measured";
        var factor = whole.Sum(p => p.Twice) / whole.Sum(p => p.Single);
        var each = string.Join(", ", whole.Select(p => FormattableString.Invariant($"x{p.Twice / p.Single:0.00}")));
        return FormattableString.Invariant($"scale: twice the crowd {how} costs x{factor:0.00} the single crowd's median (pairs: {each})");
    }

    /// <summary>
    /// What twice the crowd (<paramref name="how"/>) does a frame against the single crowd: the sums of the doubled
    /// crowd's work over the sums of the single crowd's. In the same field, hits and kills grow with enemies times
    /// bullets, faster than the crowd, and so does the work they bring; this line shows by how much beside the
    /// cost's factor.
    /// </summary>
    public static string WorkGrowth(IReadOnlyList<(FrameWork Single, FrameWork Twice)> pairs, string how = SameField)
    {
        if (pairs.Count == 0) return $"scale: no pair of the single crowd's and twice the crowd's work {how} was counted";
        string Factor(Func<FrameWork, double> of)
        {
            var single = pairs.Sum(p => of(p.Single));
            return single > 0 ? FormattableString.Invariant($"x{pairs.Sum(p => of(p.Twice)) / single:0.00}") : "none in the single crowd";
        }
        return $"scale: twice the crowd's work a frame {how} against the single crowd's: bullets out of flight " + Factor(w => w.BulletsRetired)
            + ", enemies replaced " + Factor(w => w.EnemiesReplaced) + ", renderers " + Factor(w => w.Renderers)
            + ", draw commands " + Factor(w => w.DrawCommands);
    }
}
