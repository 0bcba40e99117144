/*
 * Runs Lua code that loops, recurses or allocates without end and checks that the bridge stops the
 * call with an error while the state remains usable. xUnit creates the class anew for each test,
 * so the constructor gives every one a new state with a small budget and limit and the Spin
 * functions loaded. The tests then call these through the bridge's different entry points and
 * afterwards run Spin.Sum or a similar call to show that the state still works. Others cover the
 * retirement of functions, the budget per frame, allocations and the environment settings.
 */
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

/// <summary>The instruction budget and the memory limit of the calls into Lua, on the real state.</summary>
[Collection("Game")]
public sealed class LuaBudgetTests : LuaTestBase
{
    /// <summary>
    /// Small values let the endless scripts fail quickly. The expected messages quote them as "2
    /// million" and "48 MB", so they have to be changed together.
    /// </summary>
    private const long SmallBudget = 2_000_000;
    private const long SmallLimit = 48L << 20;

    public LuaBudgetTests()
    {
        // The budget and the limit are set while no state exists, so the one made by Create runs
        // under them from its first instruction.
        Lua.Destroy();
        Lua.InstructionBudget = SmallBudget;
        Lua.MemoryLimit = SmallLimit;
        Assert.True(Lua.Create());
        // Spin.Deep adds 1 to the result of its own call, which prevents a tail call and makes
        // each level take stack. Spin.Caught tries to swallow the stop with pcall, xpcall and a
        // coroutine, and starts again each time. Spin.Hoard keeps strings of 1 MB in a table so
        // that they cannot be collected, and appends the count to make each one different.
        // Spin.Huge asks for 1 GB in a single piece.
        Lua.RunLuaStatement("""
            Spin = {}
            function Spin.Forever() while true do end end
            function Spin.Value() while true do end return 1 end
            function Spin.Deep(n) return 1 + Spin.Deep(n + 1) end
            function Spin.Caught()
              while true do
                pcall(function() while true do end end)
                xpcall(function() while true do end end, function(m) return m end)
                coroutine.resume(coroutine.create(function() while true do end end))
              end
            end
            function Spin.Hoard() local t = {} while true do t[#t + 1] = string.rep("x", 1 << 20) .. #t end end
            function Spin.Huge() return #string.rep("x", 1 << 30) end
            function Spin.Sum(n) local s = 0 for i = 1, n do s = s + i end return s end
            function Spin.Safe() return pcall(error, "plain") end
            """);
    }

    /// <summary>
    /// The text is what the error must begin with: the function's name, "LuaState" for a bare
    /// statement, or the label given to Hold. The delegates run only inside the test, after the
    /// constructor has made the state.
    /// </summary>
    public static TheoryData<string, Action> CallsOfEveryKind => new()
    {
        { "Spin.Forever", static () => Lua.RunLuaFunction("Spin.Forever") },
        { "Spin.Value", static () => Lua.InvokeLuaFunction<int>("Spin.Value") },
        { "Spin.Forever", static () => Lua.GetFunction("Spin.Forever")!.Call(1, "a", 2, "b") },
        { "Spin.Caught", static () => Lua.RunLuaFunction("Spin.Caught") },
        { "LuaState", static () => Lua.RunLuaStatement("while true do end") },
        { "a callback", static () => Lua.Hold((NLua.LuaFunction)Lua.LuaState_!.DoString("return Spin.Forever")[0], "a callback")!.Call() },
    };

    [Theory]
    [MemberData(nameof(CallsOfEveryKind))]
    public void Every_kind_of_call_is_stopped_at_its_budget_even_when_the_script_catches_errors(string target, Action call)
    {
        var e = Assert.Throws<LuaCallException>(call);

        Assert.Equal($"{target}: stopped: over its budget of 2 million Lua instructions", e.Message);
        // The state goes on: the next call has a whole budget, and its protected calls catch errors again.
        Assert.Equal(5_000_050_000L, Lua.InvokeLuaFunction<long, int>("Spin.Sum", 100_000));
        // pcall reports a caught error as false, so false is the good result: catching works again
        // after a stop that could not be caught.
        Assert.True(Lua.InvokeLuaFunction<bool>("Spin.Safe") == false);
        Assert.Equal(0, Lua.LuaState_!.State.GetTop());
    }

    [Fact]
    public void A_stack_overflow_and_an_allocation_past_the_limit_fail_the_call_and_the_state_stays_under_its_limit()
    {
        // A stack of Lua's deepest calls takes more than this state's limit: the memory limit stops it first.
        Assert.Contains("Spin.Deep: stopped: over the Lua state's memory limit", Assert.Throws<LuaCallException>(() => Lua.RunLuaFunction("Spin.Deep", 1)).Message);
        // Spin.Hoard reaches the limit in many steps and Spin.Huge with a single request; both
        // must end in the same message.
        foreach (var name in new[] { "Spin.Hoard", "Spin.Huge" })
        {
            var e = Assert.Throws<LuaCallException>(() => Lua.InvokeLuaFunction<int>(name));
            Assert.Equal($"{name}: stopped: over the Lua state's memory limit of 48 MB", e.Message);
        }

        // The peak shows that memory did not pass the limit even for a moment. The figure after
        // it, under 8 MB, shows that the hoarded strings were released once the call had failed.
        Assert.True(Lua.MemoryPeak <= SmallLimit, $"peak {Lua.MemoryPeak}");
        Assert.True(Lua.MemoryUsed < 8L << 20, $"the state still holds {Lua.MemoryUsed} bytes");
        Assert.Equal(55L, Lua.InvokeLuaFunction<long, int>("Spin.Sum", 10));
    }

    [Fact]
    public void A_stack_overflow_is_an_error_of_its_call()
    {
        // The small limit would stop the recursion before Lua's own stack check does, so this test
        // needs a state with the default limit. The new state has no Spin table, hence the
        // separate Deep function.
        Lua.Destroy();
        Lua.MemoryLimit = LuaGuard.DefaultMemoryLimit;
        Lua.Create();
        Lua.RunLuaStatement("function Deep(n) return 1 + Deep(n + 1) end");

        var e = Assert.Throws<LuaCallException>(() => Lua.RunLuaFunction("Deep", 1));

        Assert.Equal("Deep", e.Target);
        Assert.EndsWith("stack overflow", e.LuaMessage);
        Assert.Equal(0, Lua.LuaState_!.State.GetTop());
    }

    [Fact]
    public void Only_three_stops_in_a_row_retire_a_function_and_its_retirement_is_said_once()
    {
        Lua.RunLuaStatement("calls = 0 function Flaky(spin) calls = calls + 1 if spin then while true do end end end");
        var flaky = Lua.GetFunction("Flaky")!;
        // Two stops, a good call, two stops, a good call: four stops in total but never three in a
        // row, because a call that finishes sets the count back.
        foreach (var spin in new[] { true, true, false, true, true, false })
        {
            if (spin) Assert.Throws<LuaCallException>(() => flaky.Call(true));
            else flaky.Call(false);
        }
        Assert.False(Lua.IsRetired("Flaky"));

        for (var i = 0; i < 3; i++) Assert.Throws<LuaCallException>(() => flaky.Call(true));
        // Once retired, the function is skipped without an exception, whether it is called through
        // the object held or by name. The counter therefore stays at 9: six calls in the first
        // loop and three in the second.
        flaky.Call(false);
        Lua.RunLuaFunction("Flaky", false);

        Assert.True(Lua.IsRetired("Flaky"));
        Assert.Equal(9L, Eval("return calls"));
        Assert.Single(Logs, l => l.Text.StartsWith("Lua function Flaky was stopped 3 times in a row", StringComparison.Ordinal));
        // A script error is not a stop, and other functions are still called.
        Assert.Equal(55L, Lua.InvokeLuaFunction<long, int>("Spin.Sum", 10));
    }

    [Fact]
    public void Lua_that_runs_outside_the_bridge_calls_shares_a_budget_per_frame()
    {
        // This goes straight to the state and not through a bridge call, so the stop arrives as
        // NLua's own exception and not as a LuaCallException.
        var e = Assert.Throws<NLua.Exceptions.LuaScriptException>(() => Lua.LuaState_!.DoString("while true do end", "loose"));

        Assert.Contains("stopped: over its budget of 2 million Lua instructions", e.Message);
        // Moves on to the next frame, which has a whole budget again; the loop above has used up
        // the one before.
        Runtime.Step();
        Assert.Equal(true, Eval("return (pcall(error, 'x')) == false"));
    }

    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_guarded_call_that_runs_the_hook_allocates_nothing()
    {
        var sum = Lua.GetFunction("Spin.Sum")!;
        // These rounds take care of one-time costs such as compiling, so that the measured run
        // shows only what a call allocates regularly.
        for (var i = 0; i < 20; i++) sum.Call(200_000);

        AllocationRuns.Of(() =>
        {
            for (var i = 0; i < 20; i++) sum.Call(200_000);
        }).AssertClean();
    }

    /// <summary>
    /// The budget is given in millions of instructions and the memory in megabytes, and fractions
    /// are allowed: 0.5 gives 500,000 instructions and 1.5 gives 3 &lt;&lt; 19 = 1,572,864 bytes.
    /// Unset variables give the defaults without a warning; text that is no number, or a negative
    /// one, gives the defaults with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, null, 30_000_000L, 256L << 20, false)]
    [InlineData("50", "64", 50_000_000L, 64L << 20, false)]
    [InlineData("0.5", "1.5", 500_000L, 3L << 19, false)]
    [InlineData("lots", "-3", 30_000_000L, 256L << 20, true)]
    public void The_budget_and_the_limit_are_settings(string? budget, string? memory, long expectedBudget, long expectedLimit, bool warned)
    {
        // Environment variables belong to the whole process, so the old values are kept and put
        // back. Setting one to null removes it, which is how the first row tests the unset case.
        var (oldBudget, oldMemory) = (Environment.GetEnvironmentVariable(LuaGuard.BudgetVariable), Environment.GetEnvironmentVariable(LuaGuard.MemoryVariable));
        try
        {
            Environment.SetEnvironmentVariable(LuaGuard.BudgetVariable, budget);
            Environment.SetEnvironmentVariable(LuaGuard.MemoryVariable, memory);
            Assert.Equal((expectedBudget, expectedLimit), (LuaGuard.BudgetSetting(), LuaGuard.MemorySetting()));
            Assert.Equal(warned, Logs.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("GAME_LUA_", StringComparison.Ordinal)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(LuaGuard.BudgetVariable, oldBudget);
            Environment.SetEnvironmentVariable(LuaGuard.MemoryVariable, oldMemory);
        }
    }
}
