using Engine;
using Game.Foundation;

namespace Game.Tests.Foundation;

/// <summary>The run's summary line and the seam through which subsystems add their facts to it.</summary>
[Collection("Game")]
public sealed class RunSummaryTests : IDisposable
{
    public RunSummaryTests() => GameManager.instance = null;

    public void Dispose()
    {
        foreach (var key in new[] { "kills", "boss", "broken" }) RunSummary.Unregister(key);
    }

    [Fact]
    public void FactsFollowTheFixedOnesInTheOrderTheyWereFirstRegistered()
    {
        var kills = 0;
        RunSummary.Register("kills", () => kills.ToString(System.Globalization.CultureInfo.InvariantCulture));
        RunSummary.Register("boss", () => null);
        RunSummary.Register("broken", () => throw new InvalidOperationException("no data"));
        kills = 3;
        // A second registration replaces the fact where it stands; words are joined so the line splits on spaces.
        RunSummary.Register("boss", () => "sea dragon");

        var line = RunSummary.Line(42, 1);
        Assert.StartsWith("run summary: frames=42 scene=", line, StringComparison.Ordinal);
        Assert.EndsWith(" errors=1 battle=none kills=3 boss=sea_dragon broken=?", line, StringComparison.Ordinal);
        Assert.True(RunSummary.Unregister("boss"));
        Assert.False(RunSummary.Unregister("boss"));
        Assert.DoesNotContain("boss=", RunSummary.Line(42, 1), StringComparison.Ordinal);
    }
}
