/*
 * Enters a rescue stage, reads the sidekicks fact out of the run summary line, frees the captive
 * by the call its kind needs, and checks that the fact then rises by exactly one.
 */
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>The run summary counts a caged sidekick only once it is freed.</summary>
[Collection("Game")]
public sealed class CagedSidekickSummaryTests(BuiltTables content) : RescueTestBase(content), IClassFixture<BuiltTables>
{
    private static string Sidekicks()
    {
        var fact = RunSummary.Line(1, 0).Split(' ').FirstOrDefault(f => f.StartsWith("sidekicks=", StringComparison.Ordinal));
        return fact ?? "sidekicks=none";
    }

    [Theory]
    [InlineData(SideKickStage)]
    [InlineData(ZapperStage)]
    public void A_caged_sidekick_joins_the_count_when_it_is_freed(int stage)
    {
        Held(stage);
        Frames(2);
        // The captive already holds an entry in the list, so one is taken off the non-null
        // entries.
        var flying = Shared.sidekicksList.Count(s => s != null) - 1;
        Assert.Equal($"sidekicks={flying}", Sidekicks());
        if (stage == SideKickStage) Find<CagedSideKick>().Rescue();
        else Find<CagedZapper>().Open();
        Frames(2);
        Assert.Equal($"sidekicks={flying + 1}", Sidekicks());
    }
}
