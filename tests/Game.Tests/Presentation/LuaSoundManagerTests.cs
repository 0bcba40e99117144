/*
 * Drives the Lua SoundManager by clip id and checks what comes out: the voices that reach the
 * recording audio device, the manager's own counters read back with Eval, and the log lines. The
 * constructor loads the scripts, runs Main and enters the package's files in HotResManager, so
 * that ids resolve to built clips, and Dispose clears that registry again. Playback tests call a
 * manager function, step the runtime, then read the recorder. Allocation tests take the recorder
 * out, walk each path once to warm it, then count bytes and finally check the request counter, to
 * prove that the measured calls really ran.
 */
using Game.Content;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Xml.Linq;
using ContentBuilder;
using Engine;
using Game.Startup;
using Game.Tests.Content;
using Game.Tests.LuaBridge;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Presentation;

/// <summary>The sample outer game's sound manager playing the shipped clips for the ids the library sends.</summary>
[Collection("Game")]
public sealed class LuaSoundManagerTests : LuaTestBase, IDisposable
{
    private readonly AudioRecorder device = new();

    public LuaSoundManagerTests()
    {
        // The scripts must be in BundleFiles before Main runs, since Main is loaded from there by
        // name.
        foreach (var (name, text) in OuterGameFiles.Scripts()) BundleFiles[name] = text;
        Lua.RunLuaFile("Main");
        var package = Packages.V1;
        AppPaths.PackagedFolder = package.PackagedDir;
        // Each file named in the package's version list is entered as a streaming asset of version
        // 1. Without these entries a clip's bundle is not listed, and reading it finds nothing.
        foreach (var file in XDocument.Load(Path.Combine(package.PackagedDir, PackageFormat.VersionListName)).Root!.Elements("file"))
        {
            var name = (string)file.Attribute("name")!;
            HotResManager.items_[name] = new HotResManager.Item { name = name, path = HotResManager.ePath.ePath_StreamingAssets, ver = 1 };
        }
        Audio.SetDevice(device);
        new GameObject("Listener").AddComponent<AudioListener>();
    }

    // Re-implemented so the resource registry is put back after the base has ended the run.
    public new void Dispose()
    {
        // The class names IDisposable again, so a call through the interface lands here and not in
        // the base. The registry and the paths are static and would otherwise carry this package
        // over into the next test.
        HotResManager.Reset();
        AppPaths.Reset();
        base.Dispose();
    }

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step();
    }

    // Thirty frames to warm up, then windows of thirty more until one allocates nothing; answers the frames played.
    private static int AssertAllocatesNothingOnceWarm(Action frame)
    {
        var windows = AllocationRuns.Steady(frame);
        windows.AssertClean();
        // With two windows noted this gives 30 + 60 = 90 frames. Callers multiply it by their
        // requests a frame, so the count has to be exact.
        return 30 + 30 * windows.Count;
    }

    [Fact]
    public void Music_ids_play_their_tracks_on_the_managers_own_source_and_pause()
    {
        Lua.RunLuaFunction("SoundManager.HostPlayMusic", 5501);
        Step();
        var battle = Assert.Single(device.Voices);
        Assert.Equal(("gameplaymusic", true, 0.6f), (battle.Clip.Name, battle.Loop, battle.Volume));

        Lua.RunLuaFunction("SoundManager.HostPauseMusic");
        Assert.True(battle.Paused);
        Assert.Equal(true, Eval("return SoundManager.musicPaused"));

        // The defeat music plays once, in place of the paused one; the source stays the same.
        var source = Eval("return SoundManager.MusicSource()");
        Lua.RunLuaFunction("SoundManager.HostPlayMusic", 7004);
        Step();
        Assert.True(battle.Stopped);
        // The newest voice is the last in the list; the tuple shows that the defeat track, unlike
        // the battle track, does not loop.
        Assert.Equal(("bossloose", false), (device.Voices[^1].Clip.Name, device.Voices[^1].Loop));
        Assert.Same(source, Eval("return SoundManager.MusicSource()"));
        // The dot in the prefix picks out the call lines only: the manager's warnings begin with
        // "SoundManager:" instead.
        Assert.Equal(["SoundManager.HostPlayMusic: 5501", "SoundManager.HostPauseMusic", "SoundManager.HostPlayMusic: 7004"],
            Logs.Where(l => l.Level == LogLevel.Info && l.Text.StartsWith("SoundManager.", StringComparison.Ordinal)).Select(l => l.Text));
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Sound_ids_play_once_and_an_unknown_id_only_warns()
    {
        Lua.RunLuaFunction("SoundManager.HostPlaySound", 7100);
        Lua.RunLuaFunction("SoundManager.HostPlaySound", 1019);
        Lua.RunLuaFunction("SoundManager.HostPlaySound", 4242);
        Lua.RunLuaFunction("SoundManager.HostPlayMusic", 4243);
        Step();
        Assert.Equal(["enemy_death", "coin_burst"], device.Started);
        Assert.All(device.Voices, v => Assert.Equal((false, 0.8f), (v.Loop, v.Volume)));
        Assert.Equal(3d, Convert.ToDouble(Eval("return SoundManager.sounds"), CultureInfo.InvariantCulture));
        Assert.Equal(["SoundManager: no sound for sound id 4242", "SoundManager: no music for sound id 4243"],
            Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void A_sound_asked_for_again_plays_and_counts_but_is_logged_the_first_time_only()
    {
        foreach (var id in new[] { 6026, 6026, 7100, 6026, 7100 }) Lua.RunLuaFunction("SoundManager.HostPlaySound", id);
        // The sixth request passes two more arguments; it still has to play and count like the
        // others, and add no log line.
        Lua.RunLuaFunction("SoundManager.HostPlaySound", 6026, 0, true);
        Step();
        Assert.Equal(["skill_strike", "skill_strike", "enemy_death", "skill_strike", "enemy_death", "skill_strike"], device.Started);
        Assert.Equal(6d, Convert.ToDouble(Eval("return SoundManager.sounds"), CultureInfo.InvariantCulture));
        // No level filter here, so a repeated call line at any level would fail the test. Six
        // requests leave two lines, one for each id, in the order first asked.
        Assert.Equal(["SoundManager.HostPlaySound: 6026", "SoundManager.HostPlaySound: 7100"],
            Logs.Where(l => l.Text.StartsWith("SoundManager.", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_sound_asked_for_on_every_hit_allocates_nothing_once_it_has_played()
    {
        // The recorder notes every start, and its own growth would be measured along with the
        // manager's work.
        Audio.SetDevice(null);
        void Frame()
        {
            for (var i = 0; i < 4; i++) Lua.RunLuaFunction("SoundManager.HostPlaySound", 6026, 0, true);
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 7100);
            Step();
        }
        var frames = AssertAllocatesNothingOnceWarm(Frame);
        // Four requests for 6026 and one for 7100 make five a frame, so 60 frames must leave the
        // counter at 300.
        Assert.Equal(5d * frames, Convert.ToDouble(Eval("return SoundManager.sounds"), CultureInfo.InvariantCulture));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void An_unknown_id_and_a_missing_clip_warn_once_count_each_time_and_then_allocate_nothing()
    {
        Audio.SetDevice(null);
        // This row exists but names a clip that no bundle holds, so 4998 gets past the id lookup
        // and fails at the read, while 4242 fails at the lookup itself.
        Eval("SoundManager.soundRows[4998] = { file = \"no_such_clip\", volume = 1 }");
        // Asked twice before the frames begin: the second request must not warn again, and neither
        // may show in the sound counter checked below.
        Lua.RunLuaFunction("SoundManager.HostPlayMusic", 4243);
        Lua.RunLuaFunction("SoundManager.HostPlayMusic", 4243);
        void Frame()
        {
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 4242);
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 4998);
            Step();
        }
        var frames = AssertAllocatesNothingOnceWarm(Frame);
        Assert.Equal(2d * frames, Convert.ToDouble(Eval("return SoundManager.sounds"), CultureInfo.InvariantCulture));
        Assert.Equal(["SoundManager: no music for sound id 4243", "SoundManager: no sound for sound id 4242", "SoundManager: the clip no_such_clip of sound id 4998 is missing"],
            Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }

    // A sound's first request reads its clip, or warns of a clip the bundles lack or of an unknown id. Past what the
    // resource reader itself allocates for the read and the text of the clip's name, that costs nothing: no call
    // through the binding layer, no line for a warning nobody gets.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_sounds_first_request_allocates_no_more_than_reading_its_clip()
    {
        Audio.SetDevice(null);
        // Ids 4990 to 4993 each get a missing clip of their own. The warm-up uses up 4993, which
        // leaves 4990, 4991 and 4992 never asked for when measuring starts.
        Eval("""
            for i = 0, 3 do SoundManager.soundRows[4990 + i] = { file = "no_such_clip_" .. i, volume = 1 } end
            """);
        // Every path once before: the manager's own source, a clip read, a missing clip, an unknown id.
        foreach (var id in new[] { 6026, 4993, 4983 }) Lua.RunLuaFunction("SoundManager.HostPlaySound", id);
        StopNotingLogs();
        // The counter belongs to the current thread, so work on other threads does not disturb the
        // reading.
        long Bytes(Action work)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The size of a .NET string: two pointers of object overhead, a four-byte length, two
        // bytes a character with the closing null, rounded up to eight. For the 11 letters of
        // "enemy_death" on 64 bits that is 16 + 4 + 24 = 44, so 48.
        static long Text(string s) => (IntPtr.Size * 2 + 4 + 2 * (s.Length + 1) + 7) & ~7L;
        var run = 0;
        var reads = long.MaxValue;
        // The lowest of three readings is taken, so that a cost paid only on the first read does
        // not widen the allowance.
        for (var i = 0; i < 3; i++) reads = Math.Min(reads, Bytes(() => { HotResManager.ReadSound("enemy_death"); HotResManager.ReadSound("no_such_clip_0"); }));
        var allowed = reads + Text("enemy_death") + Text("no_such_clip_0");
        var runs = AllocationRuns.Fresh(() => Bytes(() =>
        {
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 7100);
            // The lambda reads run at each call, so every measured run asks for ids not used
            // before. The clip names differ only in their digit and therefore weigh the same as
            // "no_such_clip_0".
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 4990 + run);
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 4980 + run);
        }), allowed, anew: () =>
        {
            run++;
            // The played clip has only one id, so it is made new again by dropping its cached clip
            // and its mark as already logged.
            Eval("SoundManager.soundRows[7100].clip = nil SoundManager.soundsLogged[7100] = nil");
        });
        runs.AssertClean("the requests allocated");
        // Three warm-up requests and three in each run; the direct ReadSound calls go past the
        // manager and do not count.
        Assert.Equal(3d + 3 * runs.Count, Convert.ToDouble(Eval("return SoundManager.sounds"), CultureInfo.InvariantCulture));
    }

    // With the sound bundles' names taken in at a battle's load, a sound's first request in the battle makes neither
    // its name nor its bundle's: it costs nothing once its bundle is open. A sound the load did not take in is read
    // as before.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_prepared_sounds_first_request_allocates_nothing()
    {
        Audio.SetDevice(null);
        // Playing 7100 here opens its bundle, so the measured runs do not pay for that.
        foreach (var id in new[] { 6026, 7100 }) Lua.RunLuaFunction("SoundManager.HostPlaySound", id);
        StopNotingLogs();
        HotResManager.PrepareSoundNames();
        Assert.Equal(("sound_enemy_death", "enemy_death"), HotResManager.NamesFor(HotResManager.AssetKind.Sound, "enemy_death"));
        // The lookup ignores case and answers with the lower-case names.
        Assert.Equal(("sound_enemy_death", "enemy_death"), HotResManager.NamesFor(HotResManager.AssetKind.Sound, "Enemy_Death"));
        var runs = AllocationRuns.Fresh(() =>
        {
            // Clearing the row comes before the first reading, because running a piece of Lua text
            // allocates on its own account.
            Eval("SoundManager.soundRows[7100].clip = nil SoundManager.soundsLogged[7100] = nil");
            var before = GC.GetAllocatedBytesForCurrentThread();
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 7100);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        runs.AssertClean("the first request allocated");
        Assert.Equal(2d + runs.Count, Convert.ToDouble(Eval("return SoundManager.sounds"), CultureInfo.InvariantCulture));
    }

    // A clip whose bundle the list lacks, in any case: its first request finds nothing, as the read would, without
    // making the clip's name or its bundle's.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData("no_such_clip")]
    [InlineData("No_Such_Clip")]
    public void An_unlisted_clips_first_request_allocates_nothing(string file)
    {
        Audio.SetDevice(null);
        Eval($"SoundManager.soundRows[4997] = {{ file = \"{file}\", volume = 1 }}");
        // The first request walks the warning path once, before anything is measured.
        Lua.RunLuaFunction("SoundManager.HostPlaySound", 4997);
        StopNotingLogs();
        HotResManager.PrepareSoundNames();
        Assert.Null(HotResManager.ReadSound(file));
        var runs = AllocationRuns.Fresh(() =>
        {
            // Both marks are cleared, or the later runs would take the short way of a clip already
            // known to be missing.
            Eval("SoundManager.soundRows[4997].missing = nil SoundManager.soundsLogged[4997] = nil");
            var before = GC.GetAllocatedBytesForCurrentThread();
            Lua.RunLuaFunction("SoundManager.HostPlaySound", 4997);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        runs.AssertClean("the first request allocated");
        // The mark was cleared before the last run, so finding it set shows that this run did look
        // for the clip and found none.
        Assert.Equal(true, Eval("return SoundManager.soundRows[4997].missing"));
        Assert.Equal(1d + runs.Count, Convert.ToDouble(Eval("return SoundManager.sounds"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_managers_rows_are_the_Sound_tables_and_cover_every_id_the_library_sends()
    {
        var table = File.ReadAllText(Path.Combine(OuterGameFiles.Root, "content", "tables", "Sound.json"));
        using var doc = JsonDocument.Parse(table, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var rows = doc.RootElement.EnumerateArray().ToDictionary(r => r.GetProperty("Id").GetInt32(), r => (r.GetProperty("File").GetString()!, r.GetProperty("Volume").GetSingle()));
        // Both Lua tables are flattened into one string of "id=file=volume" entries, such as
        // "7100=enemy_death=0.8", so a single Eval brings everything over. A file name must
        // therefore hold neither "=" nor ";".
        var lua = (string)Eval("""
            local out = {}
            for _, kind in ipairs({ "musicRows", "soundRows" }) do
              for id, row in pairs(SoundManager[kind]) do out[#out + 1] = id .. "=" .. row.file .. "=" .. row.volume end
            end
            return table.concat(out, ";")
            """)!;
        // ToDictionary throws on a repeated key, so an id present in both the music and the sound
        // rows fails here.
        var mapped = lua.Split(';').Select(s => s.Split('=')).ToDictionary(p => int.Parse(p[0], CultureInfo.InvariantCulture), p => (p[1], float.Parse(p[2], CultureInfo.InvariantCulture)));
        // The check runs one way: each script row must match the table, while the table may hold
        // rows that the script lacks.
        foreach (var (id, row) in mapped) Assert.Equal(rows[id], row);
        int[] sent = [5501, 7000, 7001, 7002, 7003, 7004, 7006, 7013, 1017, 1019, 5005, 5006, 5008, 5009, 7100];
        Assert.Empty(sent.Except(mapped.Keys));
    }
}
