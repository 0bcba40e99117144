using KeraLua;
using NativeState = KeraLua.Lua;

namespace Game.LuaBridge;

/// <summary>
/// Narrows the standard libraries of a new state to what the outer game's scripts use, so that a faulty or
/// hostile script reaches only the game: no files (<c>io</c>, <c>dofile</c>, <c>loadfile</c>,
/// <c>package.searchpath</c>), of <c>os</c> only the clock and the date, no <c>debug</c> library, no native
/// libraries, and only text chunks for <c>load</c>: precompiled chunks are never loaded, since a crafted one can
/// break the interpreter itself. <c>require</c> finds only the built-in modules and the game's own Lua files (the
/// bridge's searcher). The metatables of the game's objects are hidden from <c>getmetatable</c>, and the
/// protected-call functions raise a stop of the call's budget again, so a script cannot catch its own stop.
/// </summary>
internal static class LuaSandbox
{
    private const string Script = """
        local stopMark, stillStopped = ...
        local select, error, type, pairs, rawload, rawgetmetatable = select, error, type, pairs, load, getmetatable
        local rawpcall, rawxpcall, resume = pcall, xpcall, coroutine.resume

        local keep = { time = os.time, clock = os.clock, date = os.date }
        for name in pairs(os) do os[name] = nil end
        for name, f in pairs(keep) do os[name] = f end
        io, debug, dofile, loadfile = nil, nil, nil, nil
        package.loaded.io, package.loaded.debug = nil, nil
        package.loadlib, package.searchpath = nil, nil

        -- The environment argument keeps its meaning when given, nil included.
        function load(chunk, chunkname, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
          return rawload(chunk, chunkname, "t")
        end

        function getmetatable(value)
          if type(value) == "userdata" then return nil end
          return rawgetmetatable(value)
        end

        local function again(...)
          local why = stopMark[1]
          if why ~= nil and stillStopped() then error(why, 0) end
          return ...
        end
        function pcall(...) return again(rawpcall(...)) end
        function xpcall(...) return again(rawxpcall(...)) end
        coroutine.resume = function(...) return again(resume(...)) end
        """;

    /// <summary>
    /// Applies the narrowing to <paramref name="state"/>; <paramref name="stopMarkRef"/> is the guard's table of
    /// the current stop, which the protected-call functions consult. A state it cannot be applied to is not used.
    /// </summary>
    public static void Apply(NativeState state, int stopMarkRef)
    {
        if (state.LoadString(Script, "=sandbox") != LuaStatus.OK)
            throw new InvalidOperationException("Lua sandbox failed: " + state.ToString(-1, false));
        state.RawGetInteger(LuaRegistry.Index, stopMarkRef);
        LuaGuard.PushStillStopped(state);
        if (state.PCall(2, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Lua sandbox failed: " + state.ToString(-1, false));
    }
}
