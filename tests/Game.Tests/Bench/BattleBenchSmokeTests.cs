using Battle.Bench;
using Engine;
using Game.Tests.Content;

namespace Game.Tests.Bench;

/// <summary>
/// The crowded-battle bench's set-up on a small crowd for a few dozen frames: the crowd reaches its counts, skills
/// are cast and the pools keep their sizes. No timing or allocation figure is asserted.
/// </summary>
[Collection("Game")]
public sealed class BattleBenchSmokeTests : IDisposable
{
    private readonly string built = BenchContent.Build(Path.Combine(OuterGameFiles.Root, "content"));
    private readonly bool consoleWas = Log.ConsoleEnabled;

    public BattleBenchSmokeTests() => Log.ConsoleEnabled = false;

    public void Dispose()
    {
        CrowdedBattle.Stop();
        Log.ConsoleEnabled = consoleWas;
        Directory.Delete(built, true);
    }

    [Fact]
    public void A_small_crowd_reaches_its_counts_casts_its_skills_and_keeps_its_pools()
    {
        var options = new BenchOptions { Enemies = 30, Bullets = 300, Frames = 60, Warmup = 10 };
        var result = BenchRun.Run(options, Path.Combine(built, "content"), built);
        Assert.InRange(result.Crowd.Enemies, 27, 30);
        Assert.InRange(result.Crowd.PlayerBullets + result.Crowd.EnemyBullets, 270, 330);
        Assert.True(result.SkillCasts > 0, "no skill was cast");
        Assert.Equal(9, result.Lines().Count());
    }

    [Theory]
    [InlineData("--fog")]
    [InlineData("--frames", "x")]
    [InlineData("--enemies", "-3")]
    [InlineData("--frames")]
    public void Bad_flags_are_refused_with_their_reason(params string[] args) =>
        Assert.Throws<BenchException>(() => BenchArgs.Parse(args));

    [Fact]
    public void A_missing_content_folder_is_refused() =>
        Assert.Throws<BenchException>(() => BenchContent.Build(Path.Combine(built, "nowhere")));
}
