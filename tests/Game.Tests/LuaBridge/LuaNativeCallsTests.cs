/*
 * Checks the functions that scripts call on Bridge, and Lua.RunLuaFunction, which calls script
 * functions by name from C#. The constructor adds a recording audio device and a few Lua globals
 * to the fresh state from the base class, and the tests run script text against them. Results are
 * read from the call's return value, the recorder's voices or the noted log lines; sounds are read
 * after a Runtime.Step. The allocation tests define their script functions first and measure
 * afterwards, so that compiling the script is not counted.
 */
using Engine;
using Game.LuaBridge;
using Game.Tests.Presentation;

namespace Game.Tests.LuaBridge;

/// <summary>The bridge's own functions for the scripts' frequent calls, and calls by name, which allocate nothing.</summary>
[Collection("Game")]
public sealed class LuaNativeCallsTests : LuaTestBase
{
    private readonly AudioRecorder device = new();

    public LuaNativeCallsTests()
    {
        // Must run here, after the base constructor has reset and started the engine.
        Audio.SetDevice(device);
        new GameObject("Listener").AddComponent<AudioListener>();
        Lua.LuaState_!["clip"] = AudioClip.Create("beep", new float[4000], 1, 8000);
        Lua.LuaState_!["source"] = new GameObject("Speaker").AddComponent<AudioSource>();
        // One coroutine serves all calls to AliveInCoroutine: the first passes v as its parameter,
        // and each later one resumes the yield with a new v.
        Eval("""
            gone = GameObject("Gone")
            other = Vector3(1, 2, 3)
            function Alive(v) return Bridge.IsAlive(v) end
            local co = coroutine.wrap(function(v) while true do v = coroutine.yield(Bridge.IsAlive(v)) end end)
            function AliveInCoroutine(v) return co(v) end
            """);
        // Lua keeps its reference, so gone is not nil afterwards but a handle to a destroyed
        // object.
        EngineObject.DestroyImmediate((GameObject)Eval("return gone")!);
    }

    /// <summary>
    /// The Vector3 row is true: a value that cannot be destroyed counts as alive. Plain Lua values,
    /// nil and the destroyed object do not.
    /// </summary>
    [Theory]
    [InlineData("source", true)]
    [InlineData("clip", true)]
    [InlineData("other", true)]
    [InlineData("gone", false)]
    [InlineData("nil", false)]
    [InlineData("42", false)]
    [InlineData("'text'", false)]
    [InlineData("{}", false)]
    public void IsAlive_tells_live_game_objects_from_the_rest_also_in_a_coroutine(string value, bool alive)
    {
        Assert.Equal(alive, Eval($"return Alive({value})"));
        // A coroutine has its own Lua stack, so the function must read its argument from the
        // calling state, not the main one.
        Assert.Equal(alive, Eval($"return AliveInCoroutine({value})"));
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void PlayOneShot_plays_the_clip_once_at_the_volume_given_or_1()
    {
        Eval("Bridge.PlayOneShot(source, clip, 0.25) Bridge.PlayOneShot(source, clip)");
        Runtime.Step();
        Assert.Equal([("beep", false, 0.25f), ("beep", false, 1f)], device.Voices.Select(v => (v.Clip.Name, v.Loop, v.Volume)));
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The rows cover a clip in the source's place, a missing source, a name instead of a clip, a
    /// volume that is not a number and a destroyed source.
    /// </summary>
    [Theory]
    [InlineData("clip, clip, 1")]
    [InlineData("nil, clip")]
    [InlineData("source, 'beep'")]
    [InlineData("source, clip, 'loud'")]
    [InlineData("gone, clip")]
    public void PlayOneShot_with_a_wrong_argument_plays_nothing_and_warns_once(string arguments)
    {
        // Called twice, so the single warning below shows that a repeated mistake does not fill
        // the log.
        Eval($"Bridge.PlayOneShot({arguments}) Bridge.PlayOneShot({arguments})");
        Runtime.Step();
        Assert.Empty(device.Voices);
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Bridge.PlayOneShot:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("'BattleManager.GameProgress: 0.5'", "BattleManager.GameProgress: 0.5")]
    [InlineData("42", "42")]
    [InlineData("true", "True")]
    [InlineData("nil", "Null")]
    [InlineData("", "Null")]
    public void Log_writes_the_line_Helper_Log_writes(string argument, string line)
    {
        // An empty argument calls Bridge.Log with nothing at all, while Helper.Log gets an
        // explicit nil; both must write "Null". The last two info lines are then one from each
        // function.
        Eval($"Bridge.Log({argument}) Helper.Log({(argument.Length == 0 ? "nil" : argument)})");
        Assert.Equal([line, line], Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).TakeLast(2));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void Calls_by_name_and_the_bridge_functions_allocate_nothing()
    {
        // Takes the recorder out, so that its own lists do not count as allocations.
        Audio.SetDevice(null);
        Eval("""
            calls = 0
            function Note(a, b, c) calls = calls + 1 end
            function Play(n) for i = 1, n do if Bridge.IsAlive(source) and Bridge.IsAlive(clip) then Bridge.PlayOneShot(source, clip, 0.5) end end end
            """);
        // Covers zero to three arguments of types int, bool, float, double and long, where boxing
        // or a parameter array would show up.
        void Frame()
        {
            Lua.RunLuaFunction("Note");
            Lua.RunLuaFunction("Note", 6026);
            Lua.RunLuaFunction("Note", 6026, 0);
            Lua.RunLuaFunction("Note", 6026, 0, true);
            Lua.RunLuaFunction("Note", 1.5f, 2.5, 7L);
            Lua.RunLuaFunction("Play", 5);
            Runtime.Step();
        }
        var frames = 0;
        Assert.Equal(0, SteadyAllocation.Least(() => { Frame(); frames++; }));
        // Proves that the calls really ran: Frame calls Note five times, and frames also counts
        // the warm-up rounds.
        Assert.Equal(frames * 5d, Convert.ToDouble(Eval("return calls"), System.Globalization.CultureInfo.InvariantCulture));
    }

    // A line from the scripts costs its text and nothing more: no copy of its bytes on the way, no list of the
    // log's subscribers.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_logged_line_from_the_scripts_allocates_only_its_text()
    {
        const string line = "BattleManager.GameProgress: 0.0421";
        Eval($"function Note() Bridge.Log('{line}') end");
        const int calls = 10;
        // Makes room beforehand, since growing the list of noted lines would count against the
        // call.
        Logs.Capacity = Logs.Count + 1000;
        var bytes = SteadyAllocation.Least(() => Lua.RunLuaFunction("Note"), frames: calls);
        // The size of a .NET string: two pointers, a 4-byte length and two bytes per character
        // with the terminator, rounded up to 8. For these 34 characters in a 64-bit process, 16 +
        // 4 + 70 = 90 becomes 96.
        var text = (IntPtr.Size * 2 + 4 + 2 * (line.Length + 1) + 7) & ~7L;
        // An upper bound, because a line whose text is reused may cost less.
        Assert.True(bytes <= calls * text, $"{bytes} bytes for {calls} lines of {text}");
        Assert.Equal(line, Logs[^1].Text);
    }

    // The text of a line is kept with the bytes it came from, so a line logged again as it was costs nothing; every
    // other line is logged as the script wrote it.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_line_the_scripts_log_again_as_it_was_is_not_made_again()
    {
        // Mixes a direct repeat, a changed line, a return to an earlier one and a long line whose
        // é takes two bytes in UTF-8, so text reused for the wrong bytes would show.
        Eval("""
            lines = { 'BattleManager.GameProgress: 0.25', 'BattleManager.GameProgress: 0.25', 'BattleManager.GameProgress: 0.5',
                      'BattleManager.GameProgress: 0.25', 'é ' .. string.rep('x', 300), 'é ' .. string.rep('x', 300) }
            function NoteAll() for i = 1, #lines do Bridge.Log(lines[i]) end end
            function NoteSame() Bridge.Log(lines[1]) end
            """);
        Lua.RunLuaFunction("NoteAll");
        var longLine = "é " + new string('x', 300);
        Assert.Equal(["BattleManager.GameProgress: 0.25", "BattleManager.GameProgress: 0.25", "BattleManager.GameProgress: 0.5",
            "BattleManager.GameProgress: 0.25", longLine, longLine], Logs.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).TakeLast(6));
        Logs.Capacity = Logs.Count + 1000;
        // The warm-up lets the text be made once, as the last line logged before was a different
        // one.
        Assert.Equal(0, SteadyAllocation.Least(() => Lua.RunLuaFunction("NoteSame"), warmup: 3, frames: 10));
        Assert.Equal("BattleManager.GameProgress: 0.25", Logs[^1].Text);
    }

    // A function's first call by its name costs nothing: the name reaches Lua from a kept buffer, and the table of
    // names called so far has room for a battle's names from the start.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_first_call_by_a_new_name_allocates_nothing()
    {
        var names = Enumerable.Range(0, 45).Select(i => $"FirstCall{i}").ToArray();
        Eval(string.Concat(names.Select(n => $"function {n}() end ")));
        // The first five calls warm up the path itself, leaving 40 names that have not been called
        // yet.
        for (var i = 0; i < 5; i++) Lua.RunLuaFunction(names[i]);
        // Measured directly, because a first call by a name cannot be repeated for a steady
        // reading.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 5; i < names.Length; i++) Lua.RunLuaFunction(names[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_line_from_the_scripts_that_nobody_gets_is_not_made()
    {
        // The counter makes each line different, so reuse of an earlier text cannot explain a
        // result of zero.
        Eval("n = 0 function Note() n = n + 1 Bridge.Log('BattleManager.GameProgress: ' .. n) end");
        StopNotingLogs();
        Assert.Equal(0, SteadyAllocation.Least(() => Lua.RunLuaFunction("Note"), warmup: 3, frames: 10));
    }

    [Fact]
    public void A_call_by_name_finds_the_function_the_name_holds_now()
    {
        Eval("seen = {} function Which(n) seen[#seen + 1] = 'first ' .. n end");
        Lua.RunLuaFunction("Which", 1);
        Eval("function Which(n) seen[#seen + 1] = 'second ' .. n end");
        Lua.RunLuaFunction("Which", 2);
        // With the name cleared, the next call must warn and return rather than throw, and must
        // not run the function held before.
        Eval("Which = nil");
        Lua.RunLuaFunction("Which", 3);
        Assert.Equal("first 1,second 2", Eval("return table.concat(seen, ',')"));
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text == "Lua function Which does not exist");
        // An empty stack shows that the calls, including the one that found no function, removed
        // what they pushed.
        Assert.Equal(0, Lua.LuaState_!.State.GetTop());
    }
}
