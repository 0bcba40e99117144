/*
 * Checks how the loader turns a module name into a stored name and which place answers first: the
 * development folder, the resource bundle or the Lua bundle. Some tests serve files from the
 * ResourceFiles and BundleFiles dictionaries; others call ResetPlaces and give HotResManager
 * bundles that OpenBundle builds in memory. PutLoose writes files on disk, which count only after
 * DevelopmentFolder is set. Files are asked for through require, through RunLuaFile or from the
 * loader itself, because a miss shows differently in each: a Lua error, a LuaCallException or
 * null.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class LoaderTests : LuaTestBase
{
    /// <summary>
    /// A path below the test's folder that does not exist until PutLoose or a test creates it.
    /// </summary>
    private string Loose => Path.Combine(Folder, "loose");

    private void PutLoose(string relativePath, string text)
    {
        var path = Path.Combine(Loose, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>An open bundle of text entries, as the resource reader holds "res" and "lua" after start-up.</summary>
    private static Bundle OpenBundle(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The zip directory is written when the archive is disposed, so the inner using must end
        // before ToArray. The last argument, true, leaves the memory stream open after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, text) in entries)
            {
                // An archive in create mode allows one open entry at a time, so the stream has to
                // close before the next turn of the loop.
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return Bundle.LoadFromMemory(memory.ToArray())!;
    }

    [Fact]
    public void RequireTurnsDotsIntoFoldersAndAsksThePlacesInOrder()
    {
        PutLoose("ui/shop.lua", "return 'loose'");
        BundleFiles["ui/shop"] = "return 'bundle'";
        // The same module has a different key in each place: the resource key has a "Lua/" prefix
        // and the extension, the bundle key is the bare name with slashes.
        ResourceFiles["Lua/ui/shop.lua"] = "return 'resource'";
        BundleFiles["ui/only"] = "return 'bundle only'";

        Assert.Equal("resource", Eval("return require 'ui.shop'"));
        Assert.Equal("bundle only", Eval("return require 'ui.only'"));

        LuaResLoader.DevelopmentFolder = Loose;
        // require keeps its result in package.loaded. Without clearing the entry it would return
        // the earlier "resource" and not ask the loader again.
        Assert.Equal("loose", Eval("package.loaded['ui.shop'] = nil return require 'ui.shop'"));

        LuaResLoader.DevelopmentFolder = null;
        ResourceFiles.Clear();
        Assert.Equal("bundle", Eval("package.loaded['ui.shop'] = nil return require 'ui.shop'"));
    }

    [Theory]
    // development folder set, and the file in it / in the res bundle / in the lua bundle: the place that answers
    [InlineData(true, true, true, true, "loose")]
    [InlineData(true, false, true, true, "res")]
    [InlineData(true, false, false, true, "lua")]
    [InlineData(false, true, true, true, "res")]
    [InlineData(false, true, true, false, "res")]
    [InlineData(false, true, false, true, "lua")]
    [InlineData(false, true, false, false, null)]
    public void The_places_answer_in_order_development_folder_res_bundle_lua_bundle(bool development, bool loose, bool inRes, bool inLua, string? expected)
    {
        // The resource reader's own bundles, read through the loader's normal places.
        LuaResLoader.ResetPlaces();
        // Written even when the development folder is not set, so those rows also show that a file
        // on disk is passed over.
        if (loose) PutLoose("logic/Fight.lua", "return 'loose'");
        // The resource bundle stores names in lower case under a fixed folder with ".lua.bytes" at
        // the end, while the Lua bundle keeps the name's own case and has no extension. A bundle
        // that should miss still holds another entry, so the search runs in an open bundle.
        HotResManager.Resource_ = OpenBundle(inRes ? [("assets/temp/res/lua/logic/fight.lua.bytes", "return 'res'")] : [("assets/temp/res/other.txt", "x")]);
        HotResManager.Lua_ = OpenBundle(inLua ? [("logic/Fight", "return 'lua'")] : [("Other", "return 0")]);
        if (development) LuaResLoader.DevelopmentFolder = Loose;

        if (expected == null)
        {
            // RunLuaFile takes the name with slashes and require takes it with dots. Both must
            // fail when no place has the file, and require's message gives the form with slashes.
            Assert.Throws<LuaCallException>(() => Lua.RunLuaFile("logic/Fight"));
            Assert.Contains("no Lua file 'logic/Fight' in the loader's places", Assert.ThrowsAny<Exception>(() => Eval("return require 'logic.Fight'")).Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(expected, Eval("return require 'logic.Fight'"));
        }
        // A miss in a bundle is no warning: every place but the last misses now and then.
        Assert.DoesNotContain(Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void LooseFilesAreNotReadWithoutTheDevelopmentSetting()
    {
        PutLoose("Main.lua", "return 1");
        // The file is on disk, so null can only mean that the folder was not asked.
        Assert.Null(LuaResLoader.Instance!.ReadFile("Main"));
        Assert.DoesNotContain(LuaResLoader.Instance.Places, p => p.Place == "development folder");
        // The file-system searchers of require are gone too.
        Assert.Equal("", Eval("return package.path .. package.cpath"));
        Assert.Equal(2L, Eval("return #package.searchers"));
    }

    /// <summary>
    /// A name with or without ".lua" leads to the same entry, and capitals are lowered. The names
    /// built in the last two checks, such as "Main.luax" or "Main.lua.lua", must not be trimmed
    /// until they fit.
    /// </summary>
    [Theory]
    [InlineData("Main", "assets/temp/res/lua/main.lua.bytes")]
    [InlineData("Main.lua", "assets/temp/res/lua/main.lua.bytes")]
    [InlineData("sub/Deep", "assets/temp/res/lua/sub/deep.lua.bytes")]
    public void TheResourcePlaceAppendsTheExtensionOnce(string name, string stored)
    {
        LuaResLoader.ResetPlaces();
        HotResManager.Resource_ = OpenBundle((stored, "x = 1"));
        Assert.Equal("x = 1", Encoding.UTF8.GetString(LuaResLoader.Instance!.ReadResourceFile(name)!));
        Assert.Null(LuaResLoader.Instance.ReadResourceFile(name + "x"));
        Assert.Null(LuaResLoader.Instance.ReadResourceFile(name + ".lua.lua"));
    }

    [Fact]
    public void AFileOnlyInTheBundleIsFoundUnderItsNameAsPassed()
    {
        // The Lua bundle is asked for the name just as it was passed, so the entry "Main.lua" does
        // not answer to "Main".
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
        // This file really exists one level above the loose folder, so "../outside" would be found
        // if the name were simply joined to the path. Null therefore shows a refusal and not a
        // missing file.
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

        // The file is found but does not compile. The error must still carry its name, as that is
        // what leads a script author to the right file.
        BundleFiles["Broken"] = "local = = 1";
        var broken = Assert.Throws<LuaCallException>(() => Lua.RunLuaFile("Broken"));
        Assert.Contains("Broken", broken.LuaMessage);

        var required = Assert.ThrowsAny<Exception>(() => Eval("require 'no.such.module'"));
        Assert.Contains("no/such/module", required.Message);

        // A module that is found but broken has to read differently from one that is missing:
        // "error loading module" and not the loader's "no Lua file" text.
        BundleFiles["bad/mod"] = "return +";
        var compile = Assert.ThrowsAny<Exception>(() => Eval("require 'bad.mod'"));
        Assert.Contains("error loading module 'bad/mod'", compile.Message);
    }

    [Fact]
    public void AFailingPlaceIsLoggedAndTheNextPlaceAsked()
    {
        // A place that throws is not the same as a place without the file: it leaves a warning,
        // where a plain miss logs nothing, and the search still goes on to the bundle.
        LuaResLoader.ResourceSource = _ => throw new KeyNotFoundException("no such asset");
        BundleFiles["Main"] = "return 5";
        Assert.NotNull(LuaResLoader.Instance!.ReadFile("Main"));
        Assert.True(Logged(LogLevel.Warning, "res bundle failed"));
    }
}
