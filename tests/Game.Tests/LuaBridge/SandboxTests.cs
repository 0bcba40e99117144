namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class SandboxTests : LuaTestBase
{
    [Theory]
    [InlineData("os.execute")]
    [InlineData("os.exit")]
    [InlineData("io.popen")]
    [InlineData("package.loadlib")]
    public void TheStateOffersNoWayToRunProgramsOrNativeCode(string name) => Assert.Equal("nil", Eval($"return type({name})"));

    [Theory]
    [InlineData("load(string.dump(function() return 1 end))")]
    [InlineData("load(string.dump(function() return 1 end), 'x', 'b')")]
    [InlineData("load(string.dump(function() return 1 end), 'x', 'bt', {})")]
    [InlineData("loadfile(path, 'b')")]
    [InlineData("pcall(dofile, path)")]
    public void PrecompiledChunksAreRefusedInEveryForm(string call)
    {
        var path = Path.Combine(Folder, "compiled.luac");
        Eval($"local f = io.open([[{path}]], 'wb'); f:write(string.dump(function() return 1 end)); f:close()");

        var result = Lua.LuaState_!.DoString($"local path = [[{path}]]; local a, b = {call}; return a, b", "test");

        Assert.True(result[0] is null or false, $"{call} gave {result[0]}");
        Assert.Contains("binary chunk", result[1] as string);
    }

    [Fact]
    public void TextChunksAndTheLibrariesTheScriptsUseStillWork()
    {
        Assert.Equal(3L, Eval("return load('return 1 + 2')()"));
        // An environment given to load, nil included, is the chunk's environment.
        Assert.Equal(7L, Eval("return load('return x', 'c', 't', { x = 7 })()"));
        Assert.Equal(false, Eval("return (pcall(load('return x', 'c', 't', nil)))"));
        Assert.Equal(4L, Eval("local n = 0 ; return load(function() n = n + 1 ; return ({ 'return ', '4' })[n] end)()"));
        var path = Path.Combine(Folder, "text.lua");
        File.WriteAllText(path, "return 5, 6");
        Assert.Equal(5L, Eval($"return dofile([[{path}]])"));
        Assert.Equal(6L, Eval($"return select(2, loadfile([[{path}]])())"));
        Assert.Equal("number", Eval("return type(os.time() + os.clock())"));
        Assert.Equal("string", Eval("return type(os.date('%Y'))"));
        Assert.Equal("ok", Eval("return string.format('%s', table.concat({ 'o', 'k' }))"));
        BundleFiles["Mod"] = "return { v = 9 }";
        Assert.Equal(9L, Eval("return require('Mod').v"));
    }
}
