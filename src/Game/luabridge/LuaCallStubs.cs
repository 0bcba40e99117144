using System.Reflection;
using KeraLua;
using NativeState = KeraLua.Lua;

namespace Game.LuaBridge;

/// <summary>
/// The runtime builds the marshalling stub of a native call the first time the call is made from code that does
/// not inline it, on the thread that makes it. For the calls every call into Lua makes (the stack top, room on the
/// stack, a registry read, the protected call, setting the top) that first time came, in some runs, in the middle
/// of a battle, in a sound's call: a frame slowed by the building, and 160 B for it. Each of those calls is made
/// once through its stub when the state is made, so the stubs are built then. Calls of one signature share one
/// stub, so one call of each signature is enough.
/// </summary>
internal static class LuaCallStubs
{
    private static MethodInfo?[]? calls;

    /// <summary>Makes the calls through their stubs on <paramref name="state"/>, leaving its stack as it was.</summary>
    public static void Build(NativeState state)
    {
        var c = calls ??= Find();
        var h = state.Handle;
        var top = state.GetTop();
        Invoke(c[0], h);
        Invoke(c[1], h, 1);
        Invoke(c[2], h, (int)LuaRegistry.Index, (long)LuaRegistryIndex.MainThread);
        state.SetTop(top);
        if (state.LoadString("return") == LuaStatus.OK) Invoke(c[3], h, 0, 0, 0, IntPtr.Zero, IntPtr.Zero);
        Invoke(c[4], h, top);
        state.SetTop(top);
    }

    // The binding's own declarations of the calls; a call it does not declare under that name is left out.
    private static MethodInfo?[] Find()
    {
        var native = typeof(NativeState).Assembly.GetType("KeraLua.NativeMethods");
        const BindingFlags any = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        return [.. new[] { "lua_gettop", "lua_checkstack", "lua_rawgeti", "lua_pcallk", "lua_settop" }.Select(n => native?.GetMethod(n, any))];
    }

    private static void Invoke(MethodInfo? call, params object[] arguments)
    {
        if (call == null || call.GetParameters().Length != arguments.Length) return;
        try
        {
            call.Invoke(null, arguments);
        }
        catch (ArgumentException)
        {
            // Declared with other parameter types than expected: that stub is left to be built on first use.
        }
    }
}
