using Battle.Bench;
using Engine;
using Game.Tests.Content;

namespace Game.Tests.Bench;

/// <summary>
/// The bench's campaign play on the real battle scene, the aircraft able to die: the first mission and the
/// mission that repeats its plan are both won by the first pilot, and the later one meets the same enemies with
/// more health. The sweep of the whole campaign runs in the bench (<c>--play 1-33</c>), not here.
/// </summary>
[Collection("Game")]
public sealed class CampaignPlayTests : IDisposable
{
    private readonly string built = BenchContent.Build(Path.Combine(OuterGameFiles.Root, "content"), testbed: false);
    private readonly bool consoleWas = Log.ConsoleEnabled;

    public CampaignPlayTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        CrowdedBattle.Stop();
        Log.ConsoleEnabled = consoleWas;
        Directory.Delete(built, true);
    }

    private MissionOutcome Play(int mission) =>
        CampaignPlay.Play(mission, 1, CampaignPlay.Styles[0], Path.Combine(built, "content"), built, maxSeconds: 90f);

    [Fact]
    public void Mission_10_is_won_against_the_enemies_of_mission_1_made_stronger()
    {
        var first = Play(1);
        var later = Play(10);
        Assert.True(first.Winnable, first.Line());
        Assert.True(later.Winnable, later.Line());
        Assert.Equal(110, later.MaxHealth);
        Assert.InRange(later.LowestHealth, 1, later.MaxHealth);
        // The same plan: as many enemies (give or take a kill at the end), each with more health.
        Assert.InRange(later.EnemiesMet, first.EnemiesMet - 3, first.EnemiesMet + 3);
        Assert.True(later.EnemyHealthMet / later.EnemiesMet > 1.1 * first.EnemyHealthMet / first.EnemiesMet, $"{first.Line()}\n{later.Line()}");
        Assert.Matches(@"^mission 10: won after [\d.]+ s, damage taken \d+ of 110 health \(\d+ %\), lowest health \d+ \(\d+ %\), enemies met \d+ with \d+ health; seed 1, pilot .+; winnable$", later.Line());
    }

    [Fact]
    public void A_down_ends_the_try_and_the_mission_counts_as_not_winnable()
    {
        // The dodging-free, close-in pilot in the staged mission is worn down before the end.
        var outcome = CampaignPlay.Play(3, 1, new PilotStyle(0.1f, 0.2f, 5f, 0f, 0f, 0f), Path.Combine(built, "content"), built, maxSeconds: 60f);
        Assert.Equal(CampaignPlay.Downed, outcome.Result);
        Assert.Equal(0, outcome.LowestHealth);
        Assert.False(outcome.Winnable);
        Assert.EndsWith("NOT winnable", outcome.Line());
    }
}
