using KeraLua;
using NativeState = KeraLua.Lua;

namespace Game.LuaBridge;

/// <summary>
/// Narrows the standard libraries of a new state to what the outer game's scripts use: no running of
/// programs or native libraries (<c>os.execute</c>, <c>io.popen</c>, <c>package.loadlib</c>), no ending the
/// process from a script (<c>os.exit</c>), and only text chunks for <c>load</c>, <c>loadfile</c> and
/// <c>dofile</c>: precompiled chunks are never loaded, since a crafted one can break the interpreter itself.
/// </summary>
internal static class LuaSandbox
{
    private const string Script = """
        local select, error, rawload, rawloadfile = select, error, load, loadfile

        os.execute, os.exit, io.popen, package.loadlib = nil, nil, nil, nil

        -- The environment argument keeps its meaning when given, nil included.
        function load(chunk, chunkname, mode, ...)
          if select("#", ...) > 0 then return rawload(chunk, chunkname, "t", (...)) end
          return rawload(chunk, chunkname, "t")
        end

        function loadfile(filename, mode, ...)
          if select("#", ...) > 0 then return rawloadfile(filename, "t", (...)) end
          return rawloadfile(filename, "t")
        end

        function dofile(filename)
          local chunk, why = rawloadfile(filename, "t")
          if not chunk then error(why, 2) end
          return chunk()
        end
        """;

    /// <summary>Applies the narrowing to <paramref name="state"/>; a state it cannot be applied to is not used.</summary>
    public static void Apply(NativeState state)
    {
        if (state.LoadString(Script, "=sandbox") != LuaStatus.OK || state.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException("Lua sandbox failed: " + state.ToString(-1, false));
    }
}
