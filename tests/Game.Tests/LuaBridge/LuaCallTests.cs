/*
 * Checks calls from C# into Lua by function name: how arguments and results cross, what a missing
 * function or a raised error does, and when cached handles die. The constructor loads small Lua
 * functions into the fresh state that the base class creates. Those built on the local `note`
 * append their arguments to the Lua global `calls`, and the tests read that table back through
 * `Call` or `Eval`. The others return values or raise an error, so their effect is seen in C#, in
 * the log or in the Lua stack height.
 */
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other. These tests need
/// that, because the Lua manager, the engine runtime and the log hook are reached through static
/// members.
/// </summary>
[Collection("Game")]
public sealed class LuaCallTests : LuaTestBase
{
    public LuaCallTests()
    {
        // `table.pack` stores the argument count in `n`, so nil arguments still count. `math.type`
        // tells an integer from a float, which a plain comparison of 3 with 3.0 in Lua would not.
        Lua.RunLuaStatement("""
            calls = {}
            local function note(...) calls[#calls + 1] = table.pack(...) end
            BattleManager = { StartBattle = function(t) note("StartBattle", t, math.type(t)) end }
            function Args(...) note(...) end
            function Twice(n) return n * 2 end
            function Half(x) return x / 2 end
            function Echo(v) return v end
            function Many() return 1, 2, 3 end
            function Boom() error("kaput") end
            function Nums() return 7.9 end
            """);
    }

    /// <summary>
    /// Answers argument `a` of recorded call `i`, both counted from 1. The `and` makes a call that
    /// never happened give null instead of an index error, which the test of released handles
    /// relies on.
    /// </summary>
    private static object? Call(int i, int a) => Eval($"return calls[{i}] and calls[{i}][{a}]");

    [Fact]
    public void ADottedNameCallsTheFieldOfTheGlobalTable()
    {
        Lua.RunLuaFunction("BattleManager.StartBattle", 3);
        Assert.Equal("StartBattle", Call(1, 1));
        Assert.Equal(3L, Call(1, 2));
        Assert.Equal("integer", Call(1, 3));
    }

    /// <summary>
    /// Call n below becomes `calls[n]`, so the order of these lines is tied to the indexes in the
    /// asserts; a new form belongs at the end.
    /// </summary>
    [Fact]
    public void EveryArgumentFormArrivesInOrder()
    {
        var go = new GameObject("Boat");
        Lua.RunLuaFunction("Args");
        Lua.RunLuaFunction("Args", true);
        Lua.RunLuaFunction("Args", 1.5f);
        Lua.RunLuaFunction("Args", "text");
        Lua.RunLuaFunction("Args", 4, false);
        Lua.RunLuaFunction("Args", 2.5f, go);
        // Byte 0 would cut a C string short and 200 alone is not valid UTF-8, so this argument
        // arrives whole only if the bytes are passed raw with their length. The assert reads them
        // inside Lua, so no conversion back to a .NET string can blur the result.
        Lua.RunLuaFunction("Args", "a", new byte[] { 0, 200, 65 });
        Lua.RunLuaFunction("Args", 1, 2, true);
        Lua.RunLuaFunction("Args", 1, "pack", 9);
        // The type arguments are written out because C# cannot infer a type from a bare null. The
        // leading nil must keep its place: `n` is 3 and "y" stays third.
        Lua.RunLuaFunction<string?, string, string>("Args", null, "x", "y");

        Assert.Equal(0L, Eval("return calls[1].n"));
        Assert.Equal(true, Call(2, 1));
        Assert.Equal(1.5, Call(3, 1));
        Assert.Equal("text", Call(4, 1));
        Assert.Equal(false, Call(5, 2));
        Assert.Same(go, Call(6, 2));
        Assert.Equal("0,200,65", Eval("local s = calls[7][2] return table.concat({ s:byte(1, -1) }, ',')"));
        Assert.Equal(true, Call(8, 3));
        Assert.Equal("pack", Call(9, 2));
        Assert.Equal(3L, Eval("return calls[10].n"));
        Assert.Null(Call(10, 1));
        Assert.Equal("y", Call(10, 3));
    }

    /// <summary>
    /// Conversion is lenient and does not throw: 7.9 asked as int is cut to 7, the number 21 asked
    /// as string gives "21", text that is no number gives 0, and a boolean asked as string gives
    /// null. Of several results the first counts, so `Many` gives 1.
    /// </summary>
    [Fact]
    public void ResultsConvertToTheAskedType()
    {
        Assert.Equal(42, Lua.InvokeLuaFunction<int, int>("Twice", 21));
        Assert.Equal(7, Lua.InvokeLuaFunction<int>("Nums"));
        Assert.Equal(1.25f, Lua.InvokeLuaFunction<float, float>("Half", 2.5f));
        Assert.Equal("hi", Lua.InvokeLuaFunction<string, string>("Echo", "hi"));
        Assert.Equal("21", Lua.InvokeLuaFunction<string, int>("Echo", 21));
        Assert.Equal(new byte[] { 1, 0, 255 }, Lua.InvokeLuaFunction<byte[], byte[]>("Echo", new byte[] { 1, 0, 255 }));
        Assert.Equal(0, Lua.InvokeLuaFunction<int, string>("Echo", "not a number"));
        Assert.Null(Lua.InvokeLuaFunction<string, bool>("Echo", true));
        Assert.Equal(1, Lua.InvokeLuaFunction<int>("Many"));
    }

    /// <summary>
    /// Three ways to miss: the table `Nobody` is absent, the field `Missing` is absent, and `calls`
    /// exists but is a table, not a function. The caller gets the default of the asked type, 0 or
    /// null, and nothing is recorded.
    /// </summary>
    [Fact]
    public void AMissingFunctionIsSkippedWithALogLineThatNamesIt()
    {
        Lua.RunLuaFunction("Nobody.StartBattle", 3);
        Lua.RunLuaFunction("BattleManager.Missing");
        Lua.RunLuaFunction("calls");
        Assert.Equal(0, Lua.InvokeLuaFunction<int>("NoSuchFunction"));
        Assert.Null(Lua.InvokeLuaFunction<string, int>("NoSuchText", 1));

        Assert.True(Logged(LogLevel.Warning, "Nobody.StartBattle"));
        Assert.True(Logged(LogLevel.Warning, "BattleManager.Missing"));
        Assert.True(Logged(LogLevel.Warning, "NoSuchText"));
        Assert.Equal(0L, Eval("return #calls"));
    }

    [Fact]
    public void AnErrorRaisedInLuaReachesTheCallerWithTheLuaMessage()
    {
        var e = Assert.Throws<LuaCallException>(() => Lua.RunLuaFunction("Boom"));
        Assert.Equal("Boom", e.Target);
        Assert.Contains("kaput", e.LuaMessage);
        Assert.Contains("Boom", e.LuaTraceback);

        // A chunk that does not compile has no function name to report, so `Target` holds
        // "LuaState" instead.
        var syntax = Assert.Throws<LuaCallException>(() => Lua.RunLuaStatement("this is not lua"));
        Assert.Equal("LuaState", syntax.Target);

        // The state is usable afterwards and the stack is balanced.
        Assert.Equal(4, Lua.InvokeLuaFunction<int, int>("Twice", 2));
        // The failed calls must leave nothing on the Lua stack; leftovers would pile up with each
        // error.
        Assert.Equal(0, Lua.LuaState_!.State.GetTop());
    }

    /// <summary>
    /// `Many` pushes three values that nobody takes, so the call itself has to drop them.
    /// </summary>
    [Fact]
    public void ResultsThatAreNotUsedLeaveTheStackEmpty()
    {
        Lua.RunLuaFunction("Many");
        Lua.RunLuaFunction("Twice", 1);
        Assert.Equal(0, Lua.LuaState_!.State.GetTop());
    }

    /// <summary>
    /// `PerFrameCaller` throws on each update. Two steps still give two frames, so the exception
    /// ends neither the loop nor the component's later updates, and the log holds both the function
    /// name and the Lua message.
    /// </summary>
    [Fact]
    public void AScriptErrorInAComponentIsLoggedAndTheFrameLoopGoesOn()
    {
        var caller = new GameObject("Caller").AddComponent<PerFrameCaller>();
        Runtime.Step();
        Runtime.Step();
        Assert.Equal(2, caller.Frames);
        Assert.True(Logged(LogLevel.Exception, "Boom: "));
        Assert.True(Logged(LogLevel.Exception, "kaput"));
    }

    [Fact]
    public void AWrongArgumentTypeFromAScriptIsAScriptError()
    {
        // The first call fixes the method the binding layer remembers; the bad second call must not end the program.
        Assert.Equal(1L, Eval("return Helper.GetBit(6, 1)"));
        // A table where a number belongs must surface as an exception with a message about invalid
        // arguments.
        var e = Assert.ThrowsAny<Exception>(() => Eval("return Helper.GetBit({}, 1)"));
        Assert.Contains("invalid", e.Message, StringComparison.OrdinalIgnoreCase);
        // The extra parentheses cut `pcall` to its first result, the success flag.
        Assert.Equal(false, Eval("return (pcall(Helper.GetStringLength, {}))"));
        // The same valid call as at the start: 6 is binary 110, so bit 1 counted from 0 is set. It
        // shows that the failed calls did not spoil the remembered method.
        Assert.Equal(1L, Eval("return Helper.GetBit(6, 1)"));
    }

    /// <summary>
    /// The handler is looked up on each load, not once. The first load finds none and warns, and
    /// the next two run the new function, so `loads` ends at 2.
    /// </summary>
    [Fact]
    public void SceneLoadedFindsAHandlerDefinedLater()
    {
        Lua.OnSceneLoaded();
        Assert.True(Logged(LogLevel.Warning, "OnLevelWasLoaded"));
        Lua.RunLuaStatement("loads = 0 function OnLevelWasLoaded() loads = loads + 1 end");
        Lua.OnSceneLoaded();
        Lua.OnSceneLoaded();
        Assert.Equal(2L, Eval("return loads"));
    }

    [Fact]
    public void CachedHandlesAreReusedAndReleasedWhenASceneGoesOrTheStateGoes()
    {
        var first = Helper.GetLuaFunction("BattleManager.StartBattle");
        Assert.NotNull(first);
        Assert.Same(first, Helper.GetLuaFunction("BattleManager.StartBattle"));
        first!.Call(5);
        Assert.Equal(5L, Call(1, 2));

        Assert.Null(Helper.GetLuaFunction("Nope.Nothing"));
        Assert.True(Logged(LogLevel.Error, "Helper.GetLuaFunction 目标函数找不到 Nope.Nothing"));

        // The scene change takes effect during the step. After it the handle is dead, and calling
        // it does nothing rather than raise, so `calls` still has one entry.
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        Runtime.Step();
        Assert.False(first.IsAlive);
        first.Call(6);
        Assert.Null(Call(2, 1));

        var second = Helper.GetLuaFunction("BattleManager.StartBattle");
        Assert.NotSame(first, second);
        Assert.True(second!.IsAlive);
        Lua.Destroy();
        Assert.False(second.IsAlive);
        Assert.Null(Lua.LuaState_);
        Assert.True(Logged(LogLevel.Info, "lua state dispose"));
        // A second destroy with no state left must pass quietly.
        Lua.Destroy();
    }

    /// <summary>
    /// `Twice(1)` would give 2, so the 0 shows that the default came back without a call.
    /// </summary>
    [Fact]
    public void CallsWithoutAStateAreSkippedWithAnError()
    {
        Lua.Destroy();
        Lua.RunLuaFunction("Twice", 1);
        Assert.Equal(0, Lua.InvokeLuaFunction<int, int>("Twice", 1));
        Assert.True(Logged(LogLevel.Error, "there is no Lua state"));
    }

    private sealed class PerFrameCaller : Behaviour
    {
        public int Frames;

        protected internal override void Update()
        {
            // Counts before the call that throws; after it, the line would never run and `Frames`
            // would stay 0.
            Frames++;
            LuaManager.Instance.RunLuaFunction("Boom");
        }
    }
}
