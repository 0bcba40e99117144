namespace Battle.Bench;

/// <summary>The crowd at other sizes (--scale): what grows with the crowd and what grows faster.</summary>
public static class BenchScale
{
    /// <summary>How many times the single and the doubled crowd are measured, one right after the other.</summary>
    public const int Pairs = 2;

    /// <summary>The sizes measured, in their order: the smaller crowds once, then the pairs.</summary>
    public static readonly float[] Factors = [0.25f, 0.5f, .. Enumerable.Repeat(new[] { 1f, 2f }, Pairs).SelectMany(f => f)];

    /// <summary>One size's lines: the frame, each step's share and the work behind it.</summary>
    public static IEnumerable<string> Lines(BenchOptions scaled, BenchResult result)
    {
        yield return FormattableString.Invariant(
            $"scale: enemies {scaled.Enemies}, bullets {scaled.Bullets}, median {result.MedianMs:0.000} ms, collision {result.CollisionMedianMs:0.000} ms, bytes per frame {result.MeanBytes:0}");
        if (result.Steps != null) yield return "  frame steps, median ms: " + result.Steps.Medians();
        if (result.StepMediansMs.Length > 0) yield return "  " + result.CollisionSteps();
        if (result.Work is { } work) yield return "  " + work.Line();
    }

    /// <summary>
    /// What twice the crowd costs against the single crowd: the sum of the doubled crowd's medians over the sum
    /// of the single crowd's, with each pair's own factor.
    /// </summary>
    public static string Growth(IReadOnlyList<(double Single, double Twice)> pairs)
    {
        var whole = pairs.Where(p => p.Single > 0 && p.Twice > 0).ToList();
        if (whole.Count == 0) return "scale: no pair of the single and the doubled crowd was measured";
        var factor = whole.Sum(p => p.Twice) / whole.Sum(p => p.Single);
        var each = string.Join(", ", whole.Select(p => FormattableString.Invariant($"x{p.Twice / p.Single:0.00}")));
        return FormattableString.Invariant($"scale: twice the crowd costs x{factor:0.00} the single crowd's median (pairs: {each})");
    }

    /// <summary>
    /// What twice the crowd does a frame against the single crowd: the sums of the doubled crowd's work over the
    /// sums of the single crowd's. In the same field, hits and kills grow with enemies times bullets, faster than
    /// the crowd, and so does the work they bring; this line shows by how much beside the cost's factor.
    /// </summary>
    public static string WorkGrowth(IReadOnlyList<(FrameWork Single, FrameWork Twice)> pairs)
    {
        if (pairs.Count == 0) return "scale: no pair of the single and the doubled crowd's work was counted";
        string Factor(Func<FrameWork, double> of)
        {
            var single = pairs.Sum(p => of(p.Single));
            return single > 0 ? FormattableString.Invariant($"x{pairs.Sum(p => of(p.Twice)) / single:0.00}") : "none in the single crowd";
        }
        return "scale: twice the crowd's work a frame against the single crowd's: bullets out of flight " + Factor(w => w.BulletsRetired)
            + ", enemies replaced " + Factor(w => w.EnemiesReplaced) + ", renderers " + Factor(w => w.Renderers)
            + ", draw commands " + Factor(w => w.DrawCommands);
    }
}
