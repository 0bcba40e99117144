/*
 * Holds the Lua scripts of the content pack and the C# library against each other, so that a name
 * used on one side exists on the other. OuterGameFiles finds the repository and reads the scripts;
 * the compile tests need only their text and a bare Lua state. OuterGameScriptTests hands the
 * scripts to the loader and runs Main in its constructor, which xUnit repeats for each test case.
 * Several theories take their cases from regex searches of the sources, so new calls are covered
 * without editing a list. What the scripts did is mostly read from their return values and from
 * Logs.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Game.LuaBridge;
using Game.Tests.LuaBridge;
using Game.ViewModel;
using KeraLua;

namespace Game.Tests.Content;

/// <summary>Where the outer game's scripts and the library's sources are in the repository.</summary>
internal static class OuterGameFiles
{
    /// <summary>
    /// Found once, when the class is first used; a failed search therefore reaches the tests as a
    /// type initialisation error.
    /// </summary>
    public static string Root { get; } = FindRoot();

    /// <summary>
    /// Module names are paths below this folder with forward slashes and no extension, so
    /// UI/Shop.lua would be "UI/Shop".
    /// </summary>
    public static string LuaFolder => Path.Combine(Root, "content", "lua");

    /// <summary>Every Lua file of the content pack, by its module name ("Main", "BattleManager").</summary>
    public static IReadOnlyDictionary<string, string> Scripts() =>
        Directory.GetFiles(LuaFolder, "*.lua", SearchOption.AllDirectories)
            .ToDictionary(f => Path.ChangeExtension(Path.GetRelativePath(LuaFolder, f), null).Replace('\\', '/'), File.ReadAllText, StringComparer.Ordinal);

    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest one holding Game.slnx, so the
    /// depth of the build output doesn't matter, but the binaries must lie inside the repository.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Game.slnx above " + AppContext.BaseDirectory);
    }
}

/// <summary>Every script of the content pack compiles as the game's loader compiles it (text chunks only).</summary>
public sealed class OuterGameCompileTests
{
    [Fact]
    public void Every_Lua_script_of_the_content_pack_compiles()
    {
        var scripts = OuterGameFiles.Scripts();
        // Guards against an empty script folder, with which the loop would have nothing to compile
        // and the test would pass.
        Assert.Contains("Main", scripts.Keys);
        var failures = new List<string>();
        using var state = new KeraLua.Lua();
        foreach (var (name, text) in scripts)
        {
            // LoadBuffer compiles without running. Mode "t" refuses binary chunks, and the "@"
            // makes Lua report the name as a source file in its messages. On failure the message
            // lies on top of the stack, at -1.
            if (state.LoadBuffer(Encoding.UTF8.GetBytes(text), "@" + name, "t") != LuaStatus.OK)
                failures.Add(state.ToString(-1, false));
            // Either the compiled chunk or the error message is left on the stack, so it is
            // emptied before the next script.
            state.SetTop(0);
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Every_module_the_scripts_require_is_a_script_of_the_pack()
    {
        // The search reads plain text: a double-quoted name after require counts, with or without
        // a parenthesis. Dots become slashes before the lookup, so "A.B" must exist as the script
        // "A/B".
        var scripts = OuterGameFiles.Scripts();
        var missing = scripts
            .SelectMany(s => Regex.Matches(s.Value, @"require\s*\(?\s*""([^""]+)""").Select(m => (File: s.Key, Module: m.Groups[1].Value)))
            .Where(r => !scripts.ContainsKey(r.Module.Replace('.', '/')))
            .Select(r => $"{r.File} requires {r.Module}")
            .ToList();
        Assert.Empty(missing);
    }
}

/// <summary>The outer game loaded through the game's own Lua state and loader.</summary>
[Collection("Game")]
public sealed class OuterGameScriptTests : LuaTestBase
{
    // Names the library calls into Lua, as they appear in its sources, and the one its buff step will call.
    private static readonly Regex CalledName = new(@"""(Main_\w+|OnLevelWasLoaded|(?:BattleManager|BattleBuffModule|SoundManager|AIModule|LoginModule|HelperL|AdvertisementManager)\.\w+)""");

    /// <summary>
    /// The scripts must be in BundleFiles before Main runs, because the modules it requires are
    /// looked up there.
    /// </summary>
    public OuterGameScriptTests()
    {
        foreach (var (name, text) in OuterGameFiles.Scripts()) BundleFiles[name] = text;
        Lua.RunLuaFile("Main");
    }

    public static IEnumerable<object[]> NamesTheLibraryCalls()
    {
        // The set drops repeated names and keeps the cases in a stable order. One name is put in
        // by hand, as the search need not find it.
        var names = new SortedSet<string>(StringComparer.Ordinal) { "BattleBuffModule.AddPlayerInitBuff" };
        foreach (var file in Directory.GetFiles(Path.Combine(OuterGameFiles.Root, "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj is skipped so that only the library's own sources supply
            // names.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            // Group 1 is the name without its quotes, ready to be looked up in Lua.
            foreach (Match m in CalledName.Matches(File.ReadAllText(file))) names.Add(m.Groups[1].Value);
        }
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(NamesTheLibraryCalls))]
    public void The_outer_game_defines_every_function_the_library_calls(string name)
    {
        // The function is fetched but not called, so this proves only that it exists; Release then
        // gives the Lua reference back.
        var function = Lua.GetFunction(name);
        Assert.True(function != null, $"the outer game has no function {name}");
        function.Release();
    }

    /// <summary>The functions the library calls on the player's road, which Road.lua gathers.</summary>
    public static readonly string[] RoadHandOvers =
    [
        "Main_OnGameStart", "OnLevelWasLoaded", "SoundManager.HostPlayMusic", "BattleManager.OpenPauseView",
        "BattleManager.BattleEnd", "BattleManager.BattleEndAndNextMission", "BattleManager.goToMain",
        "BattleManager.GetDiamond", "BattleManager.OnClickEuip", "BattleManager.BuySidekick",
        "BattleManager.SendPreparedBattle",
    ];

    public static IEnumerable<object[]> RoadHandOverNames() => RoadHandOvers.Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(RoadHandOverNames))]
    public void Each_hand_over_of_the_road_is_defined_once_in_the_road_module_and_logs_its_call(string name)
    {
        var scripts = OuterGameFiles.Scripts();
        // Anchored to the start of a line, so calls and indented definitions don't match; Escape
        // keeps the dot in a name literal.
        var definition = new Regex(@"^function\s+" + Regex.Escape(name) + @"\s*\(", RegexOptions.Multiline);
        Assert.Equal(["Road"], scripts.Where(s => definition.IsMatch(s.Value)).Select(s => s.Key));
        var road = scripts["Road"];
        // The body runs from the definition to the first "end" at the start of a line. Ends of
        // inner blocks must stay indented, or the slice stops early and the log call may fall
        // outside it.
        var body = road[definition.Match(road).Index..];
        body = body[..body.IndexOf("\nend", StringComparison.Ordinal)];
        // The start's line keeps the bare version that start-up checks look for.
        var note = name == "Main_OnGameStart" ? "Helper.Log(\"Main_OnGameStart: \"" : $"CallLog.Note(\"{name}\"";
        Assert.Contains(note, body, StringComparison.Ordinal);
        // The Lua list is joined with commas to cross into C# as one string, then split so that
        // whole names are compared.
        Assert.Contains(name, (Eval("return table.concat(require('Road').HandOvers, ',')") as string)!.Split(','));
        Assert.True(NamesTheLibraryCalls().Any(n => (string)n[0] == name), $"the library does not call {name}");
    }

    [Fact]
    public void The_wallet_answers_its_balances_and_logs_each_call()
    {
        // Lua integers arrive as long, hence the L suffix: a boxed int of the same value would not
        // be equal.
        Assert.Equal(3000L, Eval("return BattleManager.GetMoney()"));
        Assert.Equal(120L, Eval("return BattleManager.GetDiamond()"));
        // TakeLast leaves out whatever was logged while Main was loading.
        Assert.Equal(["BattleManager.GetMoney", "BattleManager.GetDiamond"], Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).TakeLast(2));
    }

    public static IEnumerable<object[]> HelperMembersTheScriptsCall() =>
        OuterGameFiles.Scripts().Values
            .SelectMany(text => Regex.Matches(text, @"\bHelper\.(\w+)").Select(m => m.Groups[1].Value))
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(HelperMembersTheScriptsCall))]
    public void Every_helper_member_the_outer_game_calls_is_offered_to_it(string name)
    {
        // The name must pass on both sides: as a public static member in C#, and as a non-nil
        // value seen from Lua.
        Assert.NotEmpty(typeof(Helper).GetMember(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static));
        Assert.Equal(true, Eval($"return Helper.{name} ~= nil"));
    }

    [Fact]
    public void The_pack_wrappers_need_the_boot_object_and_say_so()
    {
        // No boot object is set in this test, so the wrapper's C# error has to come back through
        // Lua with its text intact.
        var e = Assert.Throws<LuaCallException>(() => Lua.RunLuaStatement("Main.LogPackStatus(0)"));
        Assert.Contains("Helper.GetDownloadPackStatus: the boot object with its boot component is not set yet", e.LuaMessage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("SoundManager.HostPlayMusic", 5501, "SoundManager.HostPlayMusic: 5501")]
    [InlineData("AIModule.OnPick", 42, "AIModule.OnPick: 42")]
    [InlineData("BattleBuffModule.AddPlayerInitBuff", 1000003, "BattleBuffModule.AddPlayerInitBuff: 1000003")]
    public void Each_call_is_logged_with_its_arguments(string name, int argument, string line)
    {
        Lua.RunLuaFunction(name, argument);
        // A second call without arguments shows the other form of the line: the bare name with no
        // colon.
        Lua.RunLuaFunction("Main_ButtonCommonFunc");
        Assert.Equal([line, "Main_ButtonCommonFunc"], Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).TakeLast(2));
    }

    [Fact]
    public void A_progress_report_is_logged_when_it_changed_and_a_new_battle_logs_its_first_report()
    {
        // The values 0.0, 0.25 and 0.5 are sent two, three and one times but give one line each.
        // StartBattle makes the script forget the last value, so the same 0.5 is logged again as
        // the fourth line.
        foreach (var p in new[] { 0.0, 0.0, 0.25, 0.25, 0.25, 0.5 }) Lua.RunLuaFunction("BattleManager.GameProgress", p);
        Lua.RunLuaFunction("BattleManager.StartBattle", 0);
        Lua.RunLuaFunction("BattleManager.GameProgress", 0.5);
        Assert.Equal(["BattleManager.GameProgress: 0.0", "BattleManager.GameProgress: 0.25", "BattleManager.GameProgress: 0.5", "BattleManager.GameProgress: 0.5"],
            Logs.Where(l => l.Text.StartsWith("BattleManager.GameProgress", StringComparison.Ordinal)).Select(l => l.Text));
        Assert.Equal(0.5, Eval("return BattleManager.progress"));
    }

    [Fact]
    public void The_player_record_travels_in_the_forms_the_battle_bridge_reads()
    {
        // The library's own parsers read the text here, so a change of format on either side
        // fails; their reason becomes the assertion message.
        var json = Eval("return require('PlayerData').AttributeJson()") as string;
        Assert.True(PlayerFieldsByActor.TryParse(json, out var record, out var why), why);
        Assert.Equal((110f, 12f, 10000f, 1f, 300f), (record!.HP, record.PhysicsAttack, record.MoveSpeed, record.level, record.maxEXP));

        var buffs = Eval("return require('PlayerData').EquipBuffText()") as string;
        Assert.True(LuaBattleBridge.TryParseEquipBuff(buffs, out var entries, out why), why);
        Assert.Equal([new KeyValuePair<int, float>(12, 1500f), new KeyValuePair<int, float>(14, 1000f)], entries);

        // The two lists use different separators: bars between the sidekicks taken along, commas
        // between those owned.
        Assert.Equal("2001|2005", Eval("return require('PlayerData').SidekickList()"));
        Assert.Equal("401,405", Eval("return require('PlayerData').OwnedSidekickList()"));
    }

    [Fact]
    public void Each_sample_mission_takes_two_or_three_sidekicks_and_every_sidekick_flies_in_one()
    {
        // One list for each of missions 1 to 6, so lists[0] belongs to mission 1. Together they
        // must cover the item ids 2001 to 2006.
        var lists = Enumerable.Range(1, 6).Select(m => (string)Eval($"return require('PlayerData').SidekickList(require('PlayerData').Loadout({m}))")!).ToList();
        Assert.All(lists, l => Assert.InRange(l.Split('|').Length, 2, 3));
        Assert.Equal(["2001", "2002", "2003", "2004", "2005", "2006"], lists.SelectMany(l => l.Split('|')).Distinct().Order(StringComparer.Ordinal));
        Assert.Equal("2001|2005", lists[0]);
    }

    [Fact]
    public void A_mission_without_a_loadout_of_its_own_takes_the_default_one_and_says_so_and_the_test_beds_come_with_their_module()
    {
        // Mission 7 is the first past the six samples and so falls back to the default loadout.
        Assert.Equal(201L, Eval("return require('PlayerData').Loadout(7).mainGun"));
        Assert.True(Logged(LogLevel.Info, "PlayerData: mission 7 has no loadout of its own; the default loadout is taken"));
        Assert.Equal("2001|2005", Eval("return require('PlayerData').SidekickList(require('PlayerData').Loadout(7))"));

        // Where the test bed's module is in the build, its missions fly their own guns.
        Lua.LuaState_!.DoString("package.loaded['PlayerData'] = nil", "test");
        // PlayerData was just dropped from package.loaded, so the next require runs it again and
        // can pick up this module; the cached copy would still answer without it. Entries are
        // keyed by mission number.
        BundleFiles["TestbedLoadouts"] = "return { [2503] = { mainGun = 204, rearGun = 301, sidekickItems = { 2001 }, skills = {} } }";
        Assert.Equal(204L, Eval("return require('PlayerData').Loadout(2503).mainGun"));
        Assert.Equal("2001", Eval("return require('PlayerData').SidekickList(require('PlayerData').Loadout(2503))"));
    }

    [Fact]
    public void In_a_battle_the_loadouts_skills_are_cast_each_time_their_interval_has_passed_until_the_battle_ends()
    {
        // Five steps of 0.5 make 2.5, so the skill with interval 1 comes due twice, at 1.0 and
        // 2.0. The battle fields are set directly, without going through StartBattle.
        Lua.LuaState_!.DoString("""
            BattleManager.inBattle = true
            BattleManager.loadout = { skills = { { id = 3001, interval = 1 }, { id = 3101, interval = 0 } } }
            BattleManager.skillTimers = {}
            for i = 1, 5 do BattleManager.CastSkills(0.5) end
            """, "test");
        // No battle skills run here: each cast is dropped with its line, which counts the casts.
        Assert.Equal(2, Logs.Count(l => l.Text.Contains("skill 3001 is dropped", StringComparison.Ordinal)));
        // An interval of 0 means the skill isn't cast by the timer, rather than at every step.
        Assert.DoesNotContain(Logs, l => l.Text.Contains("skill 3101", StringComparison.Ordinal));

        // Once the result screen has told the outer game the battle ended, nothing more is cast.
        Lua.LuaState_!.DoString("BattleManager.End() for i = 1, 5 do BattleManager.CastSkills(0.5) end", "test");
        // The count covers the whole log, so staying at 2 after another 2.5 of steps shows that
        // End stopped the casting.
        Assert.Equal(2, Logs.Count(l => l.Text.Contains("skill 3001 is dropped", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Members are passed as a list of pairs because a Lua table with string keys has no fixed
    /// order. The last value holds a real quote and a line break, and both must come out escaped.
    /// </summary>
    [Theory]
    [InlineData("return require('Json').Object({ { 'a', 1 }, { 'b', 0.5 }, { 'c', true }, { 'd', 'x\"\\n' } })", "{\"a\":1,\"b\":0.5,\"c\":true,\"d\":\"x\\\"\\n\"}")]
    [InlineData("return require('Json').Object({})", "{}")]
    public void The_json_writer_keeps_member_order_and_escapes_texts(string code, string expected) =>
        Assert.Equal(expected, Eval(code));

    [Fact]
    public void The_json_writer_refuses_values_without_a_json_form()
    {
        // In Lua 0/0 is NaN, which JSON cannot express, so the writer must raise an error instead
        // of writing it.
        var e = Assert.ThrowsAny<Exception>(() => Eval("return require('Json').Object({ { 'a', 0/0 } })"));
        Assert.Contains("has no JSON form", e.Message, StringComparison.Ordinal);
    }
}
