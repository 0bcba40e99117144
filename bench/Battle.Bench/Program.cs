using System.Diagnostics;
using System.Globalization;
using Battle.Bench;
using ContentBuilder;
using Engine;
using Game.Player;

// The crowded-battle bench: a battle of the sample content held at 300 enemies and 3,000 bullets with skills
// firing, headless, measured frame by frame; or, with --mission, a real mission's first 60 s of play. It prints
// figures; nothing fails on them, but a crowd that is not alive as asked or a battle that leaves play stops it.
// With --play, campaign missions are played to their end by a simple pilot with the aircraft able to die, one
// line each (the outcome, the time, the damage taken against the aircraft's health); it exits 3 when one is not
// winnable.
// Usage: Battle.Bench [--frames N] [--warmup N] [--enemies N] [--bullets N] [--seed N] [--content DIR]
//                     [--no-skills] [--no-enemy-fire] [--field N] [--scale]
//        Battle.Bench --mission N [--testbed] [--seed N] [--content DIR] [--compiles]
//        Battle.Bench --play N[-M] [--content DIR]

BenchOptions options;
try
{
    options = BenchArgs.Parse(args);
}
catch (BenchException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(BenchArgs.Usage);
    return 2;
}

Log.ConsoleLevel = LogLevel.Error;
string? built = null;
try
{
    var content = options.Content ?? BenchArgs.FindContent();
    built = BenchContent.Build(content, (options.Mission == null && options.Play == null) || options.Testbed);
    var mergedContent = Path.Combine(built, "content");
    if (options.Play is { } play)
    {
        var all = true;
        for (var m = play.From; m <= play.To; m++)
        {
            var outcome = CampaignPlay.PlayUntilWon(m, mergedContent, built);
            Console.WriteLine(outcome.Line());
            all &= outcome.Winnable;
        }
        return all ? 0 : 3;
    }
    if (options.Mission is { } mission)
    {
        var played = BenchRun.RunMission(options, mission, mergedContent, built);
        foreach (var line in played.Lines()) Console.WriteLine(line);
        return 0;
    }
    if (!options.Scale)
    {
        var result = BenchRun.Run(options, mergedContent, built);
        foreach (var line in result.Lines()) Console.WriteLine(line);
        if (result.Work is { } work) Console.WriteLine(work.Line());
        return 0;
    }
    BenchScale.Run(options, scaled => BenchRun.Run(scaled, mergedContent, built), Console.Out);
    return 0;
}
catch (BenchException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
finally
{
    CrowdedBattle.Stop();
    if (built != null)
    {
        try
        {
            Directory.Delete(built, true);
        }
        catch (IOException)
        {
        }
    }
}

namespace Battle.Bench
{
    /// <summary>The command line.</summary>
    public static class BenchArgs
    {
        public const string Usage =
            "usage: Battle.Bench [--frames N] [--warmup N] [--enemies N] [--bullets N] [--seed N] [--content DIR] [--no-skills] [--no-enemy-fire] [--field N] [--scale]\n" +
            "       Battle.Bench --mission N [--testbed] [--seed N] [--content DIR] [--compiles]\n" +
            "       Battle.Bench --play N[-M] [--content DIR]";

        /// <summary>The options of <paramref name="args"/>; a <see cref="BenchException"/> names an unknown flag or a bad value.</summary>
        public static BenchOptions Parse(string[] args)
        {
            var o = new BenchOptions();
            string? crowdFlag = null;
            for (var i = 0; i < args.Length; i++)
            {
                var arg = args[i];
                switch (arg)
                {
                    case "--frames": o = o with { Frames = Number(args, ref i, 1, 1_000_000) }; break;
                    case "--warmup": o = o with { Warmup = Number(args, ref i, 0, 1_000_000) }; break;
                    case "--enemies": o = o with { Enemies = Number(args, ref i, 0, 5000) }; break;
                    case "--bullets": o = o with { Bullets = Number(args, ref i, 0, 50_000) }; break;
                    case "--field": o = o with { FieldWidth = Number(args, ref i, BenchOptions.LeastFieldWidth, BenchOptions.MostFieldWidth) }; break;
                    case "--seed": o = o with { Seed = Number(args, ref i, int.MinValue, int.MaxValue) }; break;
                    case "--mission": o = o with { Mission = Number(args, ref i, 0, 99_999) }; break;
                    case "--play":
                        o = o with { Play = Missions(args, ref i) };
                        break;
                    case "--content":
                        if (i + 1 >= args.Length) throw new BenchException("--content needs a folder");
                        o = o with { Content = args[++i] };
                        break;
                    case "--no-skills": o = o with { Skills = false }; break;
                    case "--no-enemy-fire": o = o with { EnemyFire = false }; break;
                    case "--scale": o = o with { Scale = true }; break;
                    case "--testbed": o = o with { Testbed = true }; break;
                    case "--compiles": o = o with { Compiles = true }; break;
                    default: throw new BenchException($"unknown flag '{arg}'");
                }
                if (arg is "--frames" or "--warmup" or "--enemies" or "--bullets" or "--field" or "--no-skills" or "--no-enemy-fire" or "--scale") crowdFlag ??= arg;
            }
            if (o.Testbed && o.Mission == null) throw new BenchException("--testbed goes with --mission");
            if (o.Compiles && o.Mission == null) throw new BenchException("--compiles goes with --mission");
            if (o.Play != null && (o.Mission != null || crowdFlag != null)) throw new BenchException("--play goes alone (with --content); it tries its own pilots and seeds");
            if (o.Mission != null && crowdFlag != null) throw new BenchException($"{crowdFlag} is a flag of the crowd; a mission plays as it comes");
            if (o.Scale && o.FieldWidth > BenchScale.MostFieldWidth)
                throw new BenchException($"--scale doubles the field as well: --field takes at most {BenchScale.MostFieldWidth} with it");
            return o;
        }

        // "N" or "N-M": campaign missions from N to M.
        private static (int From, int To) Missions(string[] args, ref int i)
        {
            if (i + 1 >= args.Length) throw new BenchException("--play needs a mission or a range N-M");
            var text = args[++i];
            var parts = text.Split('-');
            if (parts.Length > 2 || !parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _)))
                throw new BenchException($"--play: '{text}' is neither a mission nor a range N-M");
            var from = int.Parse(parts[0], CultureInfo.InvariantCulture);
            var to = parts.Length == 2 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : from;
            if (from < 1 || to < from || to > 99_999) throw new BenchException($"--play: '{text}' is no range of missions from 1 up");
            return (from, to);
        }

        private static int Number(string[] args, ref int i, int min, int max)
        {
            var flag = args[i];
            if (i + 1 >= args.Length) throw new BenchException($"{flag} needs a number");
            var text = args[++i];
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
                throw new BenchException($"{flag}: '{text}' is not a whole number");
            if (v < min || v > max) throw new BenchException($"{flag}: {v} is outside {min}..{max}");
            return v;
        }

        /// <summary>The repository's content folder above the program.</summary>
        public static string FindContent()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new BenchException("no content folder was found above the program; give one with --content");
        }
    }

    /// <summary>The content as the battle reads it: tables, property lists and built-ins, built into a folder of its own.</summary>
    public static class BenchContent
    {
        /// <summary>
        /// Builds <paramref name="contentDir"/>, merged with its test bed unless <paramref name="testbed"/> is false;
        /// the folder it answers holds a copy of the content under "content".
        /// </summary>
        public static string Build(string contentDir, bool testbed = true)
        {
            if (!Directory.Exists(contentDir)) throw new BenchException($"the content folder {contentDir} does not exist");
            if (!Directory.Exists(Path.Combine(contentDir, "tables"))) throw new BenchException($"{contentDir} has no tables folder; it is not a content folder");
            var outDir = Directory.CreateTempSubdirectory("battle-bench-").FullName;
            try
            {
                var merged = Path.Combine(outDir, "content");
                if (testbed) TestbedMerge.Merge(contentDir, merged);
                else CopyWithoutTestbed(contentDir, merged);
                TableBuilder.Build(merged, outDir);
                PListContent.Build(merged, outDir);
                PlayFieldContent.CopyBuiltIns(merged, ContentLayout.ResourcesDir(outDir));
                return outDir;
            }
            catch (ContentException e)
            {
                Directory.Delete(outDir, true);
                throw new BenchException($"the content of {contentDir} does not build: {e.Message}");
            }
        }

        // The content alone: every file but the test bed's.
        private static void CopyWithoutTestbed(string contentDir, string merged)
        {
            var content = Path.GetFullPath(contentDir);
            foreach (var file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(content, file);
                var first = relative.Split(Path.DirectorySeparatorChar)[0];
                if (first == TestbedMerge.FolderName) continue;
                var target = Path.Combine(merged, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    /// <summary>The figures of one run.</summary>
    public sealed record BenchResult(BenchOptions Options, double MedianMs, double P95Ms, double CollisionMedianMs,
        double MeanBytes, long MaxBytes, double MeanBytesQuiet, long MaxBytesQuiet, int QuietFrames, (int, int, int) Collections, CrowdCounts Crowd, CrowdCounts CrowdMin, int SkillCasts)
    {
        /// <summary>In the mission mode: the frames played and, when play ended before the measured seconds, why.</summary>
        public string? Played { get; init; }

        public double MaxMs { get; init; }

        /// <summary>Bytes the measuring thread allocated over the whole window, the crowd's top-ups included.</summary>
        public long WindowBytes { get; init; }

        /// <summary>In the crowd mode: replacements the window took from the reserve, the reserve made before it, and those made in it when the reserve of their kind ran out.</summary>
        public (int Taken, int Ahead, int Made)? Replacements { get; init; }

        /// <summary>In the crowd mode: the work of an average measured frame.</summary>
        public FrameWork? Work { get; init; }

        /// <summary>The median of each step of the collision pass, in the pass's order.</summary>
        public double[] StepMediansMs { get; init; } = [];
        /// <summary>The frame's steps: medians, and the largest frame's own.</summary>
        public StepTimes? Steps { get; init; }

        /// <summary>With --compiles: the largest frames and what the runtime compiled in each.</summary>
        public IReadOnlyList<string> CompileLines { get; init; } = [];

        private string ReplacementsMade() => Replacements is not { } r ? ""
            : FormattableString.Invariant($"; replacements: {r.Taken + r.Made} in the window, {r.Taken} of them from the {r.Ahead} made before it, {r.Made} made during it{(r.Made == 0 ? "" : r.Ahead == 0 ? " (the warm-up was too short to judge a reserve)" : " (the reserve of their kinds ran out)")}");

        /// <summary>The medians of the collision pass's steps, named.</summary>
        public string CollisionSteps() => "collision steps, median ms: " + string.Join(", ", StepMediansMs.Select((ms, i) =>
            FormattableString.Invariant($"{PhysicsManager.StepNames[i]} {ms:0.000}")));

        public IEnumerable<string> Lines()
        {
            var o = Options;
            if (o.Mission is { } mission)
                yield return FormattableString.Invariant($"battle: mission {mission}{(o.Testbed ? " of the test bed" : "")} as it plays, seed {o.Seed}, the aircraft unable to die; {Played}");
            else
                yield return FormattableString.Invariant($"battle: mission {CrowdedBattle.CrowdMission}, seed {o.Seed}, {o.Warmup} warm-up and {o.Frames} measured frames; requested enemies {o.Enemies}, bullets {o.Bullets} ({o.PlayerBullets} player, {o.EnemyBullets} enemy, {BenchOptions.CancellingShare:P0} of the player's able to cancel enemy shots), skills {(o.Skills ? "on" : "off")}, enemy fire {(o.EnemyFire ? "on" : "off")}, field {o.FieldWidth} wide");
            yield return FormattableString.Invariant($"frame threads: {FrameWorkers.Threads} (the main thread and {FrameWorkers.WorkerCount} frame workers; GAME_FRAME_WORKERS sets the workers)");
            yield return FormattableString.Invariant($"median frame cost: {MedianMs:0.000} ms");
            yield return FormattableString.Invariant($"95th percentile frame cost: {P95Ms:0.000} ms");
            yield return FormattableString.Invariant($"largest frame cost: {MaxMs:0.000} ms");
            yield return FormattableString.Invariant($"collision pass median: {CollisionMedianMs:0.000} ms");
            if (StepMediansMs.Length > 0) yield return CollisionSteps();
            if (Steps != null)
            {
                yield return "frame steps, median ms: " + Steps.Medians();
                yield return "largest frame's steps, ms: " + Steps.Largest();
            }
            yield return FormattableString.Invariant($"bytes per frame: mean {MeanBytes:0}, largest {MaxBytes} (all frames)");
            yield return FormattableString.Invariant($"bytes per frame: mean {MeanBytesQuiet:0}, largest {MaxBytesQuiet} (frames with no spawn: {QuietFrames})");
            yield return FormattableString.Invariant($"gen0/gen1/gen2 collections: {Collections.Item1}/{Collections.Item2}/{Collections.Item3}; the window allocated {WindowBytes / 1e6:0.00} MB{(o.Mission == null ? ", top-ups included" : "")}");
            yield return FormattableString.Invariant($"live crowd, average: enemies {Crowd.Enemies:0.0}, player bullets {Crowd.PlayerBullets:0.0}, enemy bullets {Crowd.EnemyBullets:0.0}, missiles {Crowd.Missiles:0.0}, pickups {Crowd.Pickups:0.0}, skill objects {Crowd.SkillObjects:0.0}{ReplacementsMade()}");
            yield return FormattableString.Invariant($"live crowd, minimum: enemies {CrowdMin.Enemies:0}, player bullets {CrowdMin.PlayerBullets:0}, enemy bullets {CrowdMin.EnemyBullets:0}, bullets {CrowdMin.Bullets:0}, missiles {CrowdMin.Missiles:0}, pickups {CrowdMin.Pickups:0}, skill objects {CrowdMin.SkillObjects:0}");
            if (o.Mission == null) yield return FormattableString.Invariant($"skill casts: {SkillCasts}");
            // A real battle's load: what its first frames are spared, and what that costs before play.
            if (o.Mission != null)
                yield return FormattableString.Invariant($"code warm-up: {CodeWarmup.Prepared} methods compiled ahead in {CodeWarmup.Elapsed.TotalMilliseconds:0} ms, before play");
            foreach (var line in CompileLines) yield return line;
        }
    }

    /// <summary>Milliseconds of each step of the measured frames, read from the frame loop after each frame.</summary>
    public sealed class StepTimes(int frames)
    {
        private static readonly FramePhase[] Shown =
        [
            FramePhase.Start, FramePhase.Update, FramePhase.Routines, FramePhase.Tweens, FramePhase.LateUpdate,
            FramePhase.Render, FramePhase.EndOfFrame, FramePhase.Destroy,
        ];

        // Made at the window's length, so that no list grows between two measured frames.
        private readonly List<double>[] times = Shown.Select(_ => new List<double>(frames)).ToArray();
        private double largestMs = -1;
        private int count;
        private int largestAt;
        private readonly double[] largest = new double[Shown.Length];
        // Time the runtime spent compiling code on this thread in the largest frame (the bench's own code,
        // compiled between frames, is not the frame's).
        private double largestCompileMs;
        // The times the largest frame's thread lost its core during it.
        private CoreSwitches largestSwitches;

        /// <summary>The runtime's compile time on this thread so far, read just before and after a frame.</summary>
        public static TimeSpan CompileClock() => System.Runtime.JitInfo.GetCompilationTime(true);

        /// <summary>
        /// Reads the clocks read around every measured frame once: their first reads make what the first frame is
        /// not to be charged with.
        /// </summary>
        public static void ReadClocks()
        {
            CompileClock();
            CoreSwitches.Now();
        }

        public void Add(double frameMs, TimeSpan compiledBefore, TimeSpan compiledAfter, CoreSwitches switched)
        {
            count++;
            var compileMs = (compiledAfter - compiledBefore).TotalMilliseconds;
            var largestNow = frameMs > largestMs;
            if (largestNow)
            {
                largestMs = frameMs;
                largestAt = count;
                largestCompileMs = compileMs;
                largestSwitches = switched;
            }
            for (var i = 0; i < Shown.Length; i++)
            {
                var ms = Runtime.LastPhaseTicks(Shown[i]) * 1000.0 / Stopwatch.Frequency;
                times[i].Add(ms);
                if (largestNow) largest[i] = ms;
            }
        }

        public string Medians() => Join(i => BenchRun.Median(times[i]));

        public string Largest() => FormattableString.Invariant($"(measured frame {largestAt}) ") + Join(i => largest[i]) +
                                   FormattableString.Invariant($"; compiling code {largestCompileMs:0.000}") +
                                   (CoreSwitches.Known ? FormattableString.Invariant($"; off its core: taken {largestSwitches.Taken}, given up {largestSwitches.GivenUp}") : "");

        private static string Join(Func<int, double> ms) =>
            string.Join(", ", Shown.Select((p, i) => FormattableString.Invariant($"{p} {ms(i):0.000}")));
    }

    /// <summary>
    /// The work of an average frame: bullets that left flight in it (hits and ends of flight), enemies replaced
    /// (kills), renderers listed and draw commands made. Hits and kills grow faster than the crowd at a higher density.
    /// </summary>
    public sealed record FrameWork(double BulletsRetired, double EnemiesReplaced, double Renderers, double DrawCommands)
    {
        public string Line() => FormattableString.Invariant(
            $"work a frame, mean: bullets out of flight {BulletsRetired:0.0} (net of those fired in it), enemies replaced {EnemiesReplaced:0.00}, renderers {Renderers:0}, draw commands {DrawCommands:0}");
    }

    /// <summary>One measured run: the warm-up, then every frame timed and its allocations counted.</summary>
    public static class BenchRun
    {
        public static BenchResult Run(BenchOptions options, string contentDir, string builtDir)
        {
            var battle = new CrowdedBattle(options);
            battle.Start(contentDir, builtDir);
            try
            {
                var lateSpawns = 0;
                var lateFrom = Math.Max(1, options.Warmup / 2);
                for (var i = 0; i < options.Warmup; i++)
                {
                    battle.TopUp();
                    if (i >= lateFrom) lateSpawns += battle.SpawnedThisFrame;
                    Runtime.Step();
                    if (!battle.InPlay(out var why)) throw new BenchException($"warm-up frame {i + 1}: the battle left play ({why})");
                }
                // The replacements the window will want, judged by the warm-up's later half (its first frame fills the crowd).
                battle.Reserve(CrowdedBattle.ReserveFor(options.Frames, lateSpawns, options.Warmup - lateFrom, battle.Kinds.Count));
                var frame = new double[options.Frames];
                var collision = new double[options.Frames];
                var collisionSteps = new CollisionStepTimes(options.Frames);
                var bytes = new long[options.Frames];
                var quiet = new bool[options.Frames];
                var crowdSum = new CrowdCounts();
                var crowdMin = CrowdCounts.Largest;
                // The garbage of the set-up is not the window's to collect, nor the heap's gathering onto large pages
                // that follows the collection: the window measures play on the settled heap.
                GC.Collect();
                LargePages.WaitSettled(TimeSpan.FromSeconds(10));
                battle.BeginWindow();
                var g0 = GC.CollectionCount(0);
                var g1 = GC.CollectionCount(1);
                var g2 = GC.CollectionCount(2);
                var spawnedBefore = 0;
                var steps = new StepTimes(options.Frames);
                // The battle's own spawns (filler enemies, a stage's waves) count as spawns too: the look starts here.
                MissionBattle.Spawned();
                StepTimes.ReadClocks();
                var windowStart = AllocatedBytes();
                long retired = 0, renderers = 0, commands = 0;
                for (var i = 0; i < options.Frames; i++)
                {
                    battle.TopUp();
                    var spawned = battle.SpawnedThisFrame;
                    // The crowd the frame starts with: what the top-up holds alive for the collision pass to meet.
                    var c = battle.Count();
                    var shortOf = battle.ShortOf(c);
                    if (shortOf.Length > 0) throw new BenchException($"measured frame {i + 1}: the live crowd fell short: {shortOf}; no figures for a smaller crowd");
                    crowdSum += c;
                    crowdMin = CrowdCounts.Min(crowdMin, c);
                    var inFlight = CrowdedBattle.BulletsInFlight();
                    var allocated = AllocatedBytes();
                    var compiledBefore = StepTimes.CompileClock();
                    var switchesBefore = CoreSwitches.Now();
                    var started = Stopwatch.GetTimestamp();
                    Runtime.Step();
                    var ended = Stopwatch.GetTimestamp();
                    var switched = CoreSwitches.Now() - switchesBefore;
                    var compiledAfter = StepTimes.CompileClock();
                    bytes[i] = AllocatedBytes() - allocated;
                    retired += inFlight - CrowdedBattle.BulletsInFlight();
                    renderers += RenderPipeline.RendererCount;
                    commands += RenderPipeline.Frame.Commands.Length;
                    frame[i] = (ended - started) * 1000.0 / Stopwatch.Frequency;
                    collision[i] = PhysicsManager.LastStepTicks * 1000.0 / Stopwatch.Frequency;
                    collisionSteps.Add();
                    steps.Add(frame[i], compiledBefore, compiledAfter, switched);
                    spawned += MissionBattle.Spawned();
                    // A spawn's new enemy wakes in the frame after it too.
                    quiet[i] = spawned == 0 && spawnedBefore == 0;
                    spawnedBefore = spawned;
                    if (!battle.InPlay(out var why)) throw new BenchException($"measured frame {i + 1}: the battle left play ({why}); no figures for it");
                }
                var windowBytes = AllocatedBytes() - windowStart;
                var collections = (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
                if (!battle.PoolsHeld(out var poolReport)) throw new BenchException("a pool grew during the run: " + poolReport);
                var n = options.Frames;
                var quietBytes = bytes.Where((_, i) => quiet[i]).ToArray();
                return new BenchResult(options, Percentile(frame, 0.5), Percentile(frame, 0.95), Percentile(collision, 0.5),
                    bytes.Average(), bytes.Max(), quietBytes.Length > 0 ? quietBytes.Average() : 0, quietBytes.Length > 0 ? quietBytes.Max() : 0, quietBytes.Length,
                    collections, crowdSum.Over(n), crowdMin, battle.SkillCasts)
                {
                    MaxMs = frame.Max(), StepMediansMs = collisionSteps.Medians(), Steps = steps, WindowBytes = windowBytes,
                    Replacements = (battle.TakenInWindow, battle.ReservedAhead, battle.MadeInWindow),
                    Work = new FrameWork((double)retired / n, (double)(battle.TakenInWindow + battle.MadeInWindow) / n, (double)renderers / n, (double)commands / n),
                };
            }
            finally
            {
                MissionBattle.Stop();
            }
        }

        /// <summary>
        /// The mission mode: <paramref name="mission"/> played from its first frame of play for
        /// <see cref="BenchOptions.MissionSeconds"/>, every frame timed and its allocations counted; story lines are
        /// clicked between frames. Play that ends earlier ends the measuring, and the figures say so.
        /// </summary>
        public static BenchResult RunMission(BenchOptions options, int mission, string contentDir, string builtDir)
        {
            MissionBattle.Start(mission, options.Seed, contentDir, builtDir);
            try
            {
                var frames = (int)MathF.Round(BenchOptions.MissionSeconds / Time.HeadlessStep);
                var frame = new List<double>(frames);
                var collision = new List<double>(frames);
                var collisionSteps = new CollisionStepTimes(frames);
                var bytes = new List<long>(frames);
                var quiet = new List<bool>(frames);
                var crowdSum = new CrowdCounts();
                var crowdMin = CrowdCounts.Largest;
                var ended = "";
                MissionBattle.Spawned();
                var spawnedBefore = false;
                var steps = new StepTimes(frames);
                // Listening to the runtime's events sets up code of its own (and moves it to optimised code soon
                // after): that is done before the window, not in its first frames.
                using var compileLog = options.Compiles ? CompileLog.Start(frames) : null;
                // As in the crowd mode, the garbage of the set-up is not the window's to collect, nor the heap's
                // gathering after it.
                GC.Collect();
                LargePages.WaitSettled(TimeSpan.FromSeconds(10));
                var g0 = GC.CollectionCount(0);
                var g1 = GC.CollectionCount(1);
                var g2 = GC.CollectionCount(2);
                StepTimes.ReadClocks();
                var windowStart = AllocatedBytes();
                for (var i = 0; i < frames; i++)
                {
                    MissionBattle.ClickStory();
                    var c = CrowdedBattle.CountLive();
                    crowdSum += c;
                    crowdMin = CrowdCounts.Min(crowdMin, c);
                    var allocated = AllocatedBytes();
                    compileLog?.FrameStarts();
                    var compiledBefore = StepTimes.CompileClock();
                    var switchesBefore = CoreSwitches.Now();
                    var started = Stopwatch.GetTimestamp();
                    Runtime.Step();
                    var stopped = Stopwatch.GetTimestamp();
                    var switched = CoreSwitches.Now() - switchesBefore;
                    var compiledAfter = StepTimes.CompileClock();
                    compileLog?.FrameEnds();
                    bytes.Add(AllocatedBytes() - allocated);
                    frame.Add((stopped - started) * 1000.0 / Stopwatch.Frequency);
                    collision.Add(PhysicsManager.LastStepTicks * 1000.0 / Stopwatch.Frequency);
                    collisionSteps.Add();
                    steps.Add(frame[^1], compiledBefore, compiledAfter, switched);
                    var spawned = MissionBattle.Spawned() > 0;
                    quiet.Add(!spawned && !spawnedBefore);
                    spawnedBefore = spawned;
                    if (!MissionBattle.InPlay(out var why))
                    {
                        ended = $", then play ended ({why})";
                        break;
                    }
                }
                var windowBytes = AllocatedBytes() - windowStart;
                var collections = (GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2);
                var n = frame.Count;
                var quietBytes = bytes.Where((_, i) => quiet[i]).ToArray();
                var played = FormattableString.Invariant($"{n} frames ({n * Time.HeadlessStep:0.0} s) of play measured{ended}");
                return new BenchResult(options, Percentile([.. frame], 0.5), Percentile([.. frame], 0.95), Percentile([.. collision], 0.5),
                    bytes.Average(), bytes.Max(), quietBytes.Length > 0 ? quietBytes.Average() : 0, quietBytes.Length > 0 ? quietBytes.Max() : 0, quietBytes.Length,
                    collections, crowdSum.Over(n), crowdMin, 0)
                {
                    Played = played, MaxMs = frame.Max(), StepMediansMs = collisionSteps.Medians(), Steps = steps, WindowBytes = windowBytes,
                    CompileLines = compileLog?.Lines(frame) ?? [],
                };
            }
            finally
            {
                MissionBattle.Stop();
            }
        }

        // Each frame's time of every collision step, for their medians.
        private sealed class CollisionStepTimes(int frames)
        {
            private readonly List<double>[] times = PhysicsManager.StepNames.Select(_ => new List<double>(frames)).ToArray();

            public void Add()
            {
                var ticks = PhysicsManager.LastStepTicksBySteps;
                for (var s = 0; s < times.Length; s++) times[s].Add(ticks[s] * 1000.0 / Stopwatch.Frequency);
            }

            public double[] Medians() => times.Select(t => t.Count > 0 ? Percentile([.. t], 0.5) : 0).ToArray();
        }

        // The frame's worker threads count too: what a part allocates is the frame's.
        private static long AllocatedBytes() => GC.GetAllocatedBytesForCurrentThread() + FrameWorkers.WorkerAllocatedBytes;

        internal static double Median(List<double> values) => Percentile([.. values], 0.5);

        private static double Percentile(double[] values, double p)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            var index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
            return sorted[index];
        }
    }
}
