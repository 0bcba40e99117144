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
        // Live objects only: every measured frame holds at least 95 % of the request.
        Assert.InRange(result.CrowdMin.Enemies, 28.5, 30);
        Assert.InRange(result.CrowdMin.Bullets, 285, 330);
        Assert.InRange(result.Crowd.Enemies, result.CrowdMin.Enemies, 30);
        Assert.True(result.CrowdMin.EnemyBullets >= 0.95 * options.EnemyBullets, $"live enemy bullets fell to {result.CrowdMin.EnemyBullets}");
        Assert.True(result.SkillCasts > 0, "no skill was cast");
        // Each step of the collision pass has its median, in the pass's order.
        Assert.Contains(result.Lines(), l => l.StartsWith("collision steps, median ms: player bullets ", StringComparison.Ordinal) && l.Contains(", late requests "));
        Assert.Equal(15, result.Lines().Count());
        Assert.Contains(result.Lines(), l => l.StartsWith("frame threads: ", StringComparison.Ordinal));
        Assert.Contains(result.Lines(), l => l.StartsWith("live crowd, minimum: enemies ", StringComparison.Ordinal));
        // The frame's steps, each timed: medians, and the largest frame's with its number.
        Assert.Contains(result.Lines(), l => l.StartsWith("frame steps, median ms: Start ", StringComparison.Ordinal) && l.Contains(", Render ") && l.Contains(", Destroy "));
        Assert.Contains(result.Lines(), l => l.StartsWith("largest frame's steps, ms: (measured frame ", StringComparison.Ordinal) && l.Contains(", Update "));
    }

    [Fact]
    public void A_power_up_dropped_in_a_mission_counts_as_a_spawn_once()
    {
        MissionBattle.Start(1, 1, Path.Combine(built, "content"), built);
        try
        {
            MissionBattle.Spawned();
            Game.Foundation.GameManager.instance!.GeneratePowerUp();
            Assert.Equal(1, MissionBattle.Spawned());
            Assert.Equal(0, MissionBattle.Spawned());
        }
        finally
        {
            MissionBattle.Stop();
        }
    }

    [Theory]
    [InlineData(new string[0], 90)]
    [InlineData(new[] { "--field", "180" }, 180)]
    public void The_crowd_comes_in_over_the_field_s_width_around_the_aircraft(string[] args, int width)
    {
        var options = BenchArgs.Parse(args) with { Enemies = 200, Bullets = 0, Skills = false };
        Assert.Equal(width, options.FieldWidth);
        var battle = new CrowdedBattle(options);
        battle.Start(Path.Combine(built, "content"), built);
        battle.TopUp();
        // Where the top-up put them, before any of them has flown.
        var gm = Game.Foundation.GameManager.instance!;
        var x = gm.player!.Transform.Position.X;
        var from = Game.Foundation.GameSharedData.Instance!.enemyList.Select(e => e.Transform.Position.X - x).ToList();
        // The mission's own first enemies come in too, where it puts them.
        Assert.InRange(from.Count(d => d >= -width / 2f && d <= width / 2f), 200, from.Count);
        // Spread over the whole width: a fifth of a field as wide holds about a fifth of them, never all.
        Assert.InRange(from.Count(d => d > width * 0.3f), 20, 60);
    }

    [Fact]
    public void The_crowd_has_no_kind_that_marks_itself_a_boss_and_the_battle_stays_in_play()
    {
        var battle = new CrowdedBattle(new BenchOptions { Enemies = 10, Bullets = 0, Skills = false });
        battle.Start(Path.Combine(built, "content"), built);
        Assert.NotEmpty(battle.Kinds);
        // These chaser members are bosses only once their set-up has run; a ram kills them and ends the battle.
        Assert.DoesNotContain("ENEMY011", battle.Kinds);
        Assert.DoesNotContain("ENEMY013", battle.Kinds);
        for (var i = 0; i < 120; i++)
        {
            battle.TopUp();
            Runtime.Step();
            Assert.True(battle.InPlay(out var why), $"frame {i}: {why}");
        }
        var data = Game.Foundation.GameSharedData.Instance!;
        Assert.All(data.enemyList, e => Assert.False(e.isBoss, e.Name));
        Assert.Equal(10, battle.Count().Enemies);
    }

    [Fact]
    public void Parked_replacements_sleep_until_the_top_up_brings_them_into_play_as_new_enemies()
    {
        var battle = new CrowdedBattle(new BenchOptions { Enemies = 10, Bullets = 0, Skills = false });
        battle.Start(Path.Combine(built, "content"), built);
        battle.Reserve(10);
        Assert.Equal(10 * battle.Kinds.Count, battle.ReservedAhead);
        var data = Game.Foundation.GameSharedData.Instance!;
        Runtime.Step();
        // Parked copies neither wake nor join the battle's lists.
        var parked = battle.Parked.ToHashSet();
        Assert.All(parked, e => Assert.False(e.GameObject.ActiveInHierarchy || e.initialized, e.Name));
        Assert.DoesNotContain(data.enemyList, parked.Contains);
        Assert.DoesNotContain(data.allBattleScript, b => b is Game.Enemies.Enemy e && parked.Contains(e));

        battle.BeginWindow();
        battle.TopUp();
        Assert.Equal(10, battle.SpawnedThisFrame);
        Assert.Equal((10, 0), (battle.TakenInWindow, battle.MadeInWindow));
        Assert.Equal(10 * battle.Kinds.Count - 10, battle.Parked.Count());
        // Each is a new enemy at the top of the scene, set up, listed and at the crowd's full health.
        var brought = data.enemyList.Where(parked.Contains).ToList();
        var gm = Game.Foundation.GameManager.instance!;
        var names = battle.Kinds.Select(k => Game.Enemies.EnemySpawning.TemplateOf(gm, k)!.Name).ToHashSet();
        Assert.Equal(10, brought.Count);
        Assert.All(brought, e =>
        {
            Assert.Null(e.Transform.Parent);
            Assert.True(e.GameObject.ActiveInHierarchy && e.initialized, e.Name);
            Assert.Equal(CrowdedBattle.EnemyHealth, e.stats.health);
            Assert.Contains(e.Name, names);
        });
        Runtime.Step();
        Assert.Equal(10, battle.Count().Enemies);
    }

    [Fact]
    public void The_server_clock_follows_the_frames_during_a_run_and_the_machine_s_clock_after_it()
    {
        var battle = new CrowdedBattle(new BenchOptions { Enemies = 10, Bullets = 0, Skills = false });
        battle.Start(Path.Combine(built, "content"), built);
        // A piercing bullet's hit interval reads this clock: on the frames' time two runs of a crowd meet the same hits.
        for (var i = 0; i < 45; i++) Runtime.Step();
        var framesNow = Game.Net.NetClock.FrameClockStart + TimeSpan.FromSeconds(Time.RealtimeSinceStartup);
        Assert.Equal((uint)(framesNow.Ticks / TimeSpan.TicksPerSecond), Game.Foundation.ServerClock.GetServerTime());
        CrowdedBattle.Stop();
        Assert.Same(Game.Net.NetClock.Real, Game.Net.NetClock.Current);
    }

    [Fact]
    public void A_window_the_reserve_covers_collects_no_garbage()
    {
        var options = new BenchOptions { Enemies = 30, Bullets = 300, Frames = 120, Warmup = 30 };
        var result = BenchRun.Run(options, Path.Combine(built, "content"), built);
        var (taken, ahead, made) = result.Replacements!.Value;
        Assert.True(taken > 0, "no replacement came from the reserve");
        Assert.Equal(0, made);
        Assert.Equal((0, 0, 0), result.Collections);
        Assert.Contains(result.Lines(), l => l.EndsWith($"; replacements: {taken} in the window, {taken} of them from the {ahead} made before it, 0 made during it", StringComparison.Ordinal));
    }

    [Theory]
    // 150 replacements over 150 warm-up frames, 1,800 to come among 16 kinds: 112.5 each, half as many again and 20.
    [InlineData(1800, 150, 150, 16, 189)]
    [InlineData(1800, 0, 150, 16, 20)]
    // No warm-up frame after the first to judge by: nothing is made ahead.
    [InlineData(1800, 300, 0, 16, 0)]
    // A very long window is held to the most the reserve makes.
    [InlineData(1_000_000, 150, 150, 16, CrowdedBattle.MostReserved / 16)]
    public void The_reserve_follows_the_warm_up_s_rate_with_room_and_a_ceiling(int frames, int spawns, int overFrames, int kinds, int perKind) =>
        Assert.Equal(perKind, CrowdedBattle.ReserveFor(frames, spawns, overFrames, kinds));

    [Theory]
    // The pairs weigh by their medians: a busier spell (the second pair) counts as much as its frames cost.
    [InlineData(new[] { 4.0, 9.2, 5.0, 12.5 }, "x2.41 the single crowd's median (pairs: x2.30, x2.50)")]
    // A pair whose doubled crowd was not measured is left out of the factor.
    [InlineData(new[] { 4.0, 9.0, 5.0, 0.0 }, "x2.25 the single crowd's median (pairs: x2.25)")]
    public void Twice_the_crowd_is_judged_over_the_pairs_of_the_single_and_the_doubled_crowd(double[] medians, string ends)
    {
        var pairs = medians.Chunk(2).Select(p => (p[0], p[1])).ToList();
        Assert.EndsWith(ends, BenchScale.Growth(pairs), StringComparison.Ordinal);
    }

    [Fact]
    public void Twice_the_crowd_s_work_is_judged_over_the_pairs_and_a_kind_of_work_the_single_crowd_lacks_says_so()
    {
        // Sums over the pairs, as the cost's factor: (300 + 360) / (100 + 120) = x3.00 and (8 + 8) / (2 + 3) = x3.20.
        var pairs = new List<(FrameWork, FrameWork)>
        {
            (new FrameWork(100, 2, 4000, 2000), new FrameWork(300, 8, 8000, 3000)),
            (new FrameWork(120, 3, 4000, 2000), new FrameWork(360, 8, 8000, 3400)),
        };
        Assert.Equal("scale: twice the crowd's work a frame in the same field against the single crowd's: bullets out of flight x3.00, enemies replaced x3.20, renderers x2.00, draw commands x1.60",
            BenchScale.WorkGrowth(pairs));
        Assert.EndsWith("enemies replaced none in the single crowd, renderers x2.00, draw commands x1.50",
            BenchScale.WorkGrowth([(new FrameWork(100, 0, 4000, 2000), new FrameWork(300, 4, 8000, 3000))]), StringComparison.Ordinal);
        Assert.Equal("scale: no pair of the single crowd's and twice the crowd's work in the same field was counted", BenchScale.WorkGrowth([]));
    }

    [Fact]
    public void Each_doubled_crowd_is_judged_against_the_single_crowd_of_its_pair_in_the_same_field_and_over_twice_the_field()
    {
        // The single crowd costs 1 ms, then 2 ms; twice the crowd 2.5 times that in the same field and twice that
        // over twice the field. Its work: bullets out of flight follow the cost, renderers the crowd and draw
        // commands the field.
        var runs = new List<(int Enemies, int Bullets, int Field)>();
        var single = 0.0;
        BenchResult Measured(BenchOptions o)
        {
            runs.Add((o.Enemies, o.Bullets, o.FieldWidth));
            var ms = o.Enemies switch { 75 => 0.25, 150 => 0.5, 300 => ++single, _ => (o.FieldWidth == 90 ? 2.5 : 2.0) * single };
            return new BenchResult(o, ms, 0, 0, 0, 0, 0, 0, 0, (0, 0, 0), default, default, 0) { Work = new FrameWork(ms * 100, 1, o.Enemies, o.FieldWidth) };
        }
        var output = new StringWriter();
        BenchScale.Run(new BenchOptions(), Measured, output);
        // The smaller crowds once, then the single crowd with both doubled crowds after it, pair after pair.
        Assert.Equal([(75, 750, 90), (150, 1500, 90), (300, 3000, 90), (600, 6000, 90), (600, 6000, 180), (300, 3000, 90), (600, 6000, 90), (600, 6000, 180)], runs);
        var lines = output.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("scale: enemies 600, bullets 6000, field 180 wide, median 4.000 ms, collision 0.000 ms, bytes per frame 0", lines);
        Assert.Equal([
            "scale: twice the crowd in the same field costs x2.50 the single crowd's median (pairs: x2.50, x2.50)",
            "scale: twice the crowd's work a frame in the same field against the single crowd's: bullets out of flight x2.50, enemies replaced x1.00, renderers x2.00, draw commands x1.00",
            "scale: twice the crowd over twice the field (the same density) costs x2.00 the single crowd's median (pairs: x2.00, x2.00)",
            "scale: twice the crowd's work a frame over twice the field (the same density) against the single crowd's: bullets out of flight x2.00, enemies replaced x1.00, renderers x2.00, draw commands x2.00",
        ], lines[^4..]);
        Assert.Equal("scale: no pair of the single crowd and twice the crowd in the same field was measured", BenchScale.Growth([(4.0, 0.0)]));
    }

    [Theory]
    [InlineData("--fog")]
    [InlineData("--frames", "x")]
    [InlineData("--enemies", "-3")]
    [InlineData("--frames")]
    [InlineData("--testbed")]
    [InlineData("--mission", "7", "--enemies", "30")]
    [InlineData("--mission", "7", "--scale")]
    [InlineData("--field", "5")]
    [InlineData("--field", "wide")]
    [InlineData("--mission", "7", "--field", "180")]
    [InlineData("--scale", "--field", "600")]
    [InlineData("--play")]
    [InlineData("--play", "x")]
    [InlineData("--play", "0")]
    [InlineData("--play", "12-10")]
    [InlineData("--play", "10-12-14")]
    [InlineData("--play", "10", "--mission", "3")]
    [InlineData("--play", "10", "--enemies", "30")]
    [InlineData("--compiles")]
    [InlineData("--compiles", "--frames", "30")]
    public void Bad_flags_are_refused_with_their_reason(params string[] args) =>
        Assert.Throws<BenchException>(() => BenchArgs.Parse(args));

    [Fact]
    public void A_mission_plays_as_it_comes_and_its_figures_say_how_long()
    {
        var options = BenchArgs.Parse(["--mission", "1"]);
        var result = BenchRun.RunMission(options, 1, Path.Combine(built, "content"), built);
        var lines = result.Lines().ToList();
        // Mission 1 is won by its kills within the minute: the measuring ends with play and says why.
        Assert.Matches(@"^battle: mission 1 as it plays, seed 1, the aircraft unable to die; \d+ frames \([\d.]+ s\) of play measured(, then play ended \(the mission completed\))?$", lines[0]);
        Assert.True(result.Crowd.Enemies > 0, "no enemy flew");
        Assert.DoesNotContain(lines, l => l.StartsWith("skill casts", StringComparison.Ordinal));
        Assert.Throws<BenchException>(() => BenchRun.RunMission(options, 99_998, Path.Combine(built, "content"), built));
    }

    [Fact]
    public void Asked_for_the_compiles_a_mission_lists_its_largest_frames_with_what_they_compiled()
    {
        var options = BenchArgs.Parse(["--mission", "1", "--compiles"]);
        var result = BenchRun.RunMission(options, 1, Path.Combine(built, "content"), built);
        var listed = result.Lines().Where(l => l.StartsWith("compiled in measured frame ", StringComparison.Ordinal)).ToList();
        Assert.Equal(CompileLog.FramesListed, listed.Count);
        Assert.All(listed, l => Assert.Matches(@"^compiled in measured frame \d+ \([\d.]+ ms\): \d+ methods$", l));
        // Largest first.
        var ms = listed.Select(l => double.Parse(l.Split('(', ')')[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(ms.OrderByDescending(x => x), ms);
        // Each method listed with what compiling it cost, then the other threads' compiles over the window (the
        // background moves of hot code to optimised code), by when they were done.
        Assert.All(result.Lines().Where(l => l.StartsWith("  ", StringComparison.Ordinal)), l => Assert.Matches(@"^  [a-z, ]+ \([\d.]+ ms\): .+$", l));
        Assert.Single(result.Lines(), l => System.Text.RegularExpressions.Regex.IsMatch(l,
            @"^compiled on other threads in the window \(\d+ ms\): \d+ methods in \d+ ms( \(.+\); half by measured frame \d+, the last in \d+)?$"));
        Assert.Contains(result.Lines(), l => l.StartsWith("code warm-up: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_content_folder_is_refused() =>
        Assert.Throws<BenchException>(() => BenchContent.Build(Path.Combine(built, "nowhere")));
}
