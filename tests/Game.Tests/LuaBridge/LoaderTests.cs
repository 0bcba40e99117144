using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class LoaderTests : LuaTestBase
{
    private string Loose => Path.Combine(Folder, "loose");

    private void PutLoose(string relativePath, string text)
    {
        var path = Path.Combine(Loose, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void RequireTurnsDotsIntoFoldersAndAsksThePlacesInOrder()
    {
        PutLoose("ui/shop.lua", "return 'loose'");
        BundleFiles["ui/shop"] = "return 'bundle'";
        PutResource("Lua/ui/shop.lua.bytes", "return 'resource'");
        PutResource("Lua/ui/only.lua", "return 'resource only'");

        Assert.Equal("bundle", Eval("return require 'ui.shop'"));
        Assert.Equal("resource only", Eval("return require 'ui.only'"));

        LuaResLoader.DevelopmentFolder = Loose;
        Assert.Equal("loose", Eval("package.loaded['ui.shop'] = nil return require 'ui.shop'"));

        LuaResLoader.DevelopmentFolder = null;
        BundleFiles.Clear();
        Assert.Equal("resource", Eval("package.loaded['ui.shop'] = nil return require 'ui.shop'"));
    }

    [Fact]
    public void LooseFilesAreNotReadWithoutTheDevelopmentSetting()
    {
        PutLoose("Main.lua", "return 1");
        Assert.Null(LuaResLoader.Instance!.ReadFile("Main"));
        Assert.DoesNotContain(LuaResLoader.Instance.Places, p => p.Place == "development folder");
        // The file-system searchers of require are gone too.
        Assert.Equal("", Eval("return package.path .. package.cpath"));
        Assert.Equal(2L, Eval("return #package.searchers"));
    }

    [Theory]
    [InlineData("Main", "Lua/Main.lua")]
    [InlineData("Main.lua", "Lua/Main.lua")]
    [InlineData("sub/Deep", "Lua/sub/Deep.lua.bytes")]
    public void TheResourcePlaceAppendsTheExtensionOnce(string name, string stored)
    {
        PutResource(stored, "x = 1");
        Assert.NotNull(LuaResLoader.Instance!.ReadResourceFile(name));
        Assert.Null(LuaResLoader.Instance.ReadResourceFile(name + "x"));
    }

    [Fact]
    public void AFileOnlyInTheBundleIsFoundUnderItsNameAsPassed()
    {
        BundleFiles["Main.lua"] = "fromBundle = true";
        Lua.RunLuaFile("Main.lua");
        Assert.Equal(true, Eval("return fromBundle"));
        Assert.Throws<LuaCallException>(() => Lua.RunLuaFile("Main"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void LooseNamesThatLeaveTheFolderAreRefused(string name)
    {
        File.WriteAllText(Path.Combine(Folder, "outside.lua"), "return 1");
        LuaResLoader.DevelopmentFolder = Loose;
        Directory.CreateDirectory(Loose);
        Assert.Null(LuaResLoader.Instance!.ReadLooseFile(name));
    }

    [Fact]
    public void MissingAndBrokenFilesAreErrorsThatNameTheFile()
    {
        var missing = Assert.Throws<LuaCallException>(() => Lua.RunLuaFile("Nowhere"));
        Assert.Equal("Nowhere", missing.Target);

        BundleFiles["Broken"] = "local = = 1";
        var broken = Assert.Throws<LuaCallException>(() => Lua.RunLuaFile("Broken"));
        Assert.Contains("Broken", broken.LuaMessage);

        var required = Assert.ThrowsAny<Exception>(() => Eval("require 'no.such.module'"));
        Assert.Contains("no/such/module", required.Message);

        BundleFiles["bad/mod"] = "return +";
        var compile = Assert.ThrowsAny<Exception>(() => Eval("require 'bad.mod'"));
        Assert.Contains("error loading module 'bad/mod'", compile.Message);
    }

    [Fact]
    public void AFailingBundleReaderIsLoggedAndTheNextPlaceAsked()
    {
        LuaResLoader.BundleSource = _ => throw new KeyNotFoundException("no such asset");
        PutResource("Lua/Main.lua", "return 5");
        Assert.NotNull(LuaResLoader.Instance!.ReadFile("Main"));
        Assert.True(Logged(LogLevel.Warning, "lua bundle failed"));
    }
}
