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
}
