/*
 * Checks the limits of the script environment: which libraries, modules, compiled chunks and type
 * members a script cannot get at, and that ordinary Lua still works within them. Most tests run a
 * snippet through `DoString` or `Eval` and look at the status and message that `pcall` or `load`
 * gives back. Files a script may load come from the in-memory dictionaries of the base class.
 */
using Engine;

namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class SandboxTests : LuaTestBase
{
    /// <summary>
    /// The names are spliced in as expressions, so `os` and `package` must still be tables or the
    /// dotted cases would raise an error. The `package.loaded` cases matter because `require`
    /// answers from that table, even when the global of the same name is gone.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("debug")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.getenv")]
    [InlineData("os.tmpname")]
    [InlineData("os.setlocale")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("package.loaded.io")]
    [InlineData("package.loaded.debug")]
    [InlineData("package.loaded.luanet")]
    [InlineData("luanet")]
    [InlineData("import")]
    public void The_state_offers_no_files_programs_environment_native_code_or_interpreter_internals(string name) =>
        Assert.Equal("nil", Eval($"return type({name})"));

    [Theory]
    [InlineData("io")]
    [InlineData("debug")]
    [InlineData("/etc/hostname")]
    [InlineData("..")]
    public void Require_finds_neither_the_removed_libraries_nor_files_outside_the_game(string module)
    {
        // Long brackets keep the module name literal, with no escapes to handle. `pcall` gives the
        // success flag first and the error message second.
        var result = Lua.LuaState_!.DoString($"return pcall(require, [[{module}]])", "test");

        Assert.Equal(false, result[0]);
        Assert.Contains($"module '{module}' not found", result[1] as string);
    }

    /// <summary>
    /// A refusal comes in two shapes: `load` returns nil and a message, `pcall` returns false and a
    /// message. Taking two values `a, b` fits both, and so does the check for null or false.
    /// </summary>
    [Theory]
    [InlineData("load(string.dump(function() return 1 end))")]
    [InlineData("load(string.dump(function() return 1 end), 'x', 'b')")]
    [InlineData("load(string.dump(function() return 1 end), 'x', 'bt', {})")]
    [InlineData("pcall(require, 'Compiled')")]
    public void Precompiled_chunks_are_refused_in_every_form(string call)
    {
        // Only the `require` case reads this file. A dump starts with an ASCII signature, which
        // survives the trip through a .NET string and UTF-8, so the loader still sees a binary
        // chunk.
        BundleFiles["Compiled"] = Eval("return string.dump(function() return 1 end)") as string ?? throw new InvalidOperationException();

        var result = Lua.LuaState_!.DoString($"local a, b = {call}; return a, b", "test");

        Assert.True(result[0] is null or false, $"{call} gave {result[0]}");
        Assert.Contains("binary chunk", result[1] as string);
    }

    [Fact]
    public void A_precompiled_entry_file_is_refused()
    {
        // Entry files come from the resource source under "Lua/" plus the name plus ".lua", a
        // different route from `require`. `Ran` staying nil proves that no part of the chunk ran.
        ResourceFiles["Lua/Compiled.lua"] = Eval("return string.dump(function() Ran = true end)") as string ?? throw new InvalidOperationException();

        var e = Assert.Throws<Game.LuaBridge.LuaCallException>(() => Lua.RunLuaFile("Compiled"));

        Assert.Contains("binary chunk", e.Message);
        Assert.Null(Eval("return Ran"));
    }

    /// <summary>
    /// Each snippet runs inside `pcall` with `go` and its type object `t` in reach. The last case
    /// calls the metatable's `__index` function directly, to show that going round the normal
    /// lookup gives no more.
    /// </summary>
    [Theory]
    [InlineData("return t.Assembly")]
    [InlineData("return t.FullName")]
    [InlineData("return t:GetMethods()")]
    [InlineData("return t:GetMethod('Find')")]
    [InlineData("t.Name = 'x'")]
    [InlineData("return Exception('x'):GetType().Assembly")]
    [InlineData("return GameObject.Assembly")]
    [InlineData("return GameObject.UnderlyingSystemType")]
    [InlineData("return getmetatable(go).__index(t, 'Assembly')")]
    public void Registered_objects_and_classes_expose_no_reflection(string code)
    {
        var result = Lua.LuaState_!.DoString($"local go = GameObject('probe') local t = go:GetType() return pcall(function() {code} end)", "test");

        // Passes when the snippet raised an error, returned nothing, or returned nil; a real value
        // in second place fails.
        Assert.True(result[0] is false || result.Length < 2 || result[1] is null, $"{code} gave {(result.Length > 1 ? result[1] : null)}");
    }

    /// <summary>
    /// Although its members are hidden, the type object must still work as an argument: C# receives
    /// the real type, and `tostring` still names it.
    /// </summary>
    [Fact]
    public void A_type_that_GetType_answers_still_adds_and_finds_components()
    {
        Assert.Equal(true, Eval("""
            local go = GameObject("holder")
            local kind = AudioSource():GetType()
            local added = go:AddComponent(kind)
            return added ~= nil and go:GetComponent(kind) == added and tostring(kind):find("AudioSource") ~= nil
            """));
    }

    [Fact]
    public void Text_chunks_and_the_libraries_the_scripts_use_still_work()
    {
        Assert.Equal(3L, Eval("return load('return 1 + 2')()"));
        // An environment given to load, nil included, is the chunk's environment.
        Assert.Equal(7L, Eval("return load('return x', 'c', 't', { x = 7 })()"));
        // Passing nil explicitly differs from leaving the argument out: the chunk then has no
        // environment, so looking up `x` raises and `pcall` gives false.
        Assert.Equal(false, Eval("return (pcall(load('return x', 'c', 't', nil)))"));
        // `load` joins the pieces that the function returns, "return " and "4", and stops at the
        // nil of the third call.
        Assert.Equal(4L, Eval("local n = 0 ; return load(function() n = n + 1 ; return ({ 'return ', '4' })[n] end)()"));
        Assert.Equal("number", Eval("return type(os.time() + os.clock() + os.time({ year = 2020, month = 1, day = 1 }))"));
        Assert.Equal("string", Eval("return type(os.date('%Y'))"));
        Assert.Equal("ok", Eval("return string.format('%s', table.concat({ 'o', 'k' }))"));
        Assert.Equal("table", Eval("return type(getmetatable('').__index)"));
        // Four results plus the leading success flag make 5, so the wrapper loses none.
        Assert.Equal(5L, Eval("return select('#', pcall(function() return 1, 2, 3, 4 end))"));
        // Level 0 keeps the file position out of the message, so the handler receives exactly
        // "boom".
        Assert.Equal("boom", Eval("return select(2, xpcall(function() error('boom', 0) end, function(m) return m end))"));
        Assert.Equal(true, Eval("local co = coroutine.create(function(a) coroutine.yield(a) end) return select(2, coroutine.resume(co, true))"));
        BundleFiles["Mod"] = "return { v = 9 }";
        Assert.Equal(9L, Eval("return require('Mod').v"));
        Assert.Equal("table", Eval("return type(require('os'))"));
        // `require('os')` must give the reduced library too, not a full copy kept elsewhere.
        Assert.Null(Eval("return require('os').remove"));
    }
}
