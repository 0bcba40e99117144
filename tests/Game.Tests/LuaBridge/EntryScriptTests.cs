/*
 * Runs a small start-up script through the bridge in both directions. Main.lua loads a helper
 * module and defines global functions, C# takes handles to two of them and calls others by name,
 * and the script calls back into Helper. The handles are taken only after RunLuaFile, because
 * running the script defines the functions, and they are released before Lua.Destroy.
 */
using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

/// <summary>The start-up's use of the bridge: an entry script, its per-frame function and its callbacks.</summary>
[Collection("Game")]
public sealed class EntryScriptTests : LuaTestBase
{
    [Fact]
    public void TheEntryScriptRunsCallsIntoHelperAndIsCalledBack()
    {
        // Both files must be in place before RunLuaFile, since the script's first line requires
        // "logic.util", stored under "logic/util".
        ResourceFiles["Lua/Main.lua"] = """
            local util = require "logic.util"
            frames, started = 0, false
            function Main_Update() frames = frames + 1 end
            function Main_OnGameStart()
              started = true
              signature = util.sign("player-1")
              Helper.LogFormat("game start {0} {1}", Helper.GetHostVer(), bit.band(0xff, 0x0f))
              Helper.ZoneChannel = 0
            end
            function Main_OnDownloadFinish(result, kind, pack, name) last = table.concat({ result, kind, pack, name }, ",") end
            function Main_State() return (started and "started" or "idle") .. ":" .. frames .. ":" .. tostring(signature) end
            """;
        BundleFiles["logic/util"] = """
            local util = {}
            function util.sign(text) return Helper.getMD5Str(text):sub(1, 8) end
            return util
            """;

        Lua.RunLuaFile("Main");
        var update = Lua.GetFunction("Main_Update")!;
        var downloaded = Lua.GetFunction("Main_OnDownloadFinish")!;
        Lua.RunLuaFunction("Main_OnGameStart");
        var driver = new GameObject("Boot").AddComponent<UpdateDriver>();
        driver.Update_ = update;
        for (var i = 0; i < 3; i++) Runtime.Step();
        downloaded.Call(1, "lua", 2, "ui_shop");

        Assert.Equal("started:3:" + Helper.getMD5Str("player-1")[..8], Lua.InvokeLuaFunction<string>("Main_State"));
        Assert.Equal("1,lua,2,ui_shop", Eval("return last"));
        // The 15 is 0xff and 0x0f combined by bit.band.
        Assert.True(Logged(LogLevel.Info, "game start 101 15"));
        // An empty stack shows that the calls left no values behind, which would pile up with a
        // call per frame.
        Assert.Equal(0, Lua.LuaState_!.State.GetTop());

        update.Release();
        downloaded.Release();
        Lua.Destroy();
        Assert.False(update.IsAlive);
    }

    private sealed class UpdateDriver : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it; frames before that call nothing.
        /// </summary>
        public LuaFunctionHandle? Update_;

        protected internal override void Update() => Update_?.Call();
    }
}
