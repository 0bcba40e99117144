using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Tests.Boot;

/// <summary>
/// Entry scripts whose per-frame function never ends, recurses without end or allocates without end, booted on a
/// copy of the sample content: each call is stopped with a line that names the function, the third stop in a row
/// retires the function, and the frames go on.
/// </summary>
[Collection("Game")]
public sealed class RunawayScriptTests : BootTestBase
{
    public static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Game.Tests", "LuaBridge", "Fixtures", name + ".lua");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException($"the fixture script {name} was not found");
    }

    [Theory]
    [InlineData("RunawayLoop", "Main_Update: stopped: over its budget of 30 million Lua instructions")]
    [InlineData("CaughtLoop", "Main_Update: stopped: over its budget of 30 million Lua instructions")]
    [InlineData("RunawayRecursion", "stack overflow")]
    [InlineData("RunawayAllocation", "Main_Update: stopped: over the Lua state's memory limit of 256 MB")]
    public void A_runaway_per_frame_function_is_stopped_three_times_then_no_longer_called_and_the_frames_go_on(string fixture, string line)
    {
        var package = BuiltPackages.Get("runaway-" + fixture, null,
            content => File.Copy(Fixture(fixture), Path.Combine(content, "lua", "Main.lua"), true));
        Serve(package);
        var boot = Boot(package);
        var frame = Time.FrameCount;

        StepFrames(20);

        Assert.Equal(frame + 20, Time.FrameCount);
        Assert.Equal(LuaManager.StopsBeforeRetirement, LuaNumber("Main.frames"));
        List<string> errors;
        lock (Logs) errors = Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(LuaManager.StopsBeforeRetirement, errors.Count(e => e.StartsWith("Main_Update: ", StringComparison.Ordinal) && e.Contains(line, StringComparison.Ordinal)));
        Assert.Equal(LuaManager.StopsBeforeRetirement + 1, errors.Count);
        Assert.Equal("Lua function Main_Update was stopped 3 times in a row and is no longer called; the game goes on without it", errors[^1]);
        Assert.True(LuaManager.Instance.MemoryPeak < 300L << 20, $"the Lua state held {LuaManager.Instance.MemoryPeak >> 20} MB");
        Assert.True(boot.loading_over);
        // The state still answers the game's other calls.
        LuaManager.Instance.RunLuaStatement("Main.after = 1");
        Assert.Equal(1d, LuaNumber("Main.after"));
    }
}
