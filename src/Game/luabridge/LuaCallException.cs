namespace Game.LuaBridge;

/// <summary>
/// A Lua file or function that failed: a syntax or runtime error raised in Lua, a file that none of the
/// loader's places holds, or a call that left the Lua stack unbalanced. The message names the file or
/// function and carries the Lua message.
/// </summary>
public sealed class LuaCallException : Exception
{
    public LuaCallException(string target, string luaMessage, string? traceback = null, Exception? inner = null)
        : base($"{target}: {luaMessage}", inner)
    {
        Target = target;
        LuaMessage = luaMessage;
        LuaTraceback = traceback ?? string.Empty;
    }

    /// <summary>The dotted function name, file name or chunk name that failed.</summary>
    public string Target { get; }

    /// <summary>The message as Lua raised it.</summary>
    public string LuaMessage { get; }

    /// <summary>The Lua stack at the point of the error (empty when unknown).</summary>
    public string LuaTraceback { get; }
}
