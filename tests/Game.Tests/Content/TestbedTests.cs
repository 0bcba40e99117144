/*
 * Compares a package built with the test bed against one built without it, then tries merges on
 * altered copies of the content. The package checks open the pb and lua archives and the plist
 * files of the built packages. The merge checks use ContentWith to copy the content into a
 * temporary folder and put one test bed file there, then call TestbedMerge directly or through the
 * package command. The copies keep the real content untouched, and Dispose removes them.
 */
using System.IO.Compression;
using ContentBuilder;
using Game.Data;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Content;

/// <summary>The test bed laid over the content: found in test builds, absent from the shipped package, and refused where it collides.</summary>
[Collection("Game")]
public sealed class TestbedTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so theory cases do not share this folder and
    /// the fixed names below it cannot clash.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("testbed-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// The packaged "pb" file is a zip archive despite having no extension, with one entry per
    /// table. The stream must be parsed before the archive is disposed, which the using
    /// declarations ensure.
    /// </summary>
    private static CatMainStage PackagedStages(PackageResult package)
    {
        using var pb = ZipFile.OpenRead(Path.Combine(package.PackagedDir, "pb"));
        using var stream = pb.GetEntry("CatMainStage.pb")!.Open();
        return CatMainStage.Parser.ParseFrom(stream);
    }

    private static string PackagedList(PackageResult package, string name) =>
        File.ReadAllText(Path.Combine(package.PackagedDir, "resources", name + ".plist"));

    [Fact]
    public void TheTestbedMissionIsInTestBuildsAndNotInThePackageThatShips()
    {
        var shipped = Packages.Get("shipped", o => o with { Testbed = false }, null);
        // Must list exactly the stages the test bed adds. The count comparisons below rely on its
        // length, so a stage added to the test bed but not here fails them even though the loop
        // passes.
        int[] testbedStages = [1501, 2501, 2502, 2503, 2504, 2505, 3301, 3501, 3502, 3503, 3701, 3702, 3801, 4001, 4101, 4201, 4202, 5201, 5301, 5302, 5401, 5402, 5403, 5404, 5501, 5502, 5601, 5602, 5603, 5604, 5701, 5801, 5901, 6001, 6101, 6201, 6202, 6203, 6301, 6302, 10018];
        foreach (var id in testbedStages)
        {
            Assert.Contains(PackagedStages(Packages.V1).Items, s => s.Id == id);
            Assert.DoesNotContain(PackagedStages(shipped).Items, s => s.Id == id);
            foreach (var list in new[] { "GameData", "GameDataText" })
            {
                Assert.Contains($"<key>Mission{id}</key>", PackagedList(Packages.V1, list), StringComparison.Ordinal);
                // Looks for the bare name rather than the key element, so a mention inside another
                // value of the shipped list fails too.
                Assert.DoesNotContain($"Mission{id}", PackagedList(shipped, list), StringComparison.Ordinal);
            }
        }
        // The difference in size catches what the loop cannot: extra test bed rows that are not
        // listed, or campaign rows lost in the merge.
        Assert.Equal(PackagedStages(shipped).Items.Count + testbedStages.Length, PackagedStages(Packages.V1).Items.Count);
        // The campaign's own entries are all still there.
        foreach (var list in new[] { "GameData", "GameDataText" })
            Assert.Contains("<key>Mission1</key>", PackagedList(Packages.V1, list), StringComparison.Ordinal);
        // The same size check for the MissionData dictionary of GameData, counted on the parsed
        // plist instead of by text search.
        Assert.Equal(
            PList.FromText(PackagedList(shipped, "GameData"), "shipped").GetDict("MissionData")!.Count + testbedStages.Length,
            PList.FromText(PackagedList(Packages.V1, "GameData"), "test build").GetDict("MissionData")!.Count);
        // The test bed's loadouts come as a Lua file of their own.
        using var testLua = ZipFile.OpenRead(Path.Combine(Packages.V1.PackagedDir, "lua"));
        using var shippedLua = ZipFile.OpenRead(Path.Combine(shipped.PackagedDir, "lua"));
        // Matches by prefix, so the ending of the entry name is left open.
        Assert.Contains(testLua.Entries, e => e.Name.StartsWith("TestbedLoadouts", StringComparison.Ordinal));
        Assert.DoesNotContain(shippedLua.Entries, e => e.Name.StartsWith("TestbedLoadouts", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies the whole content and then writes the file into the copy's test bed folder, replacing
    /// one of the same name. The target is always "content" under root, so a test should call it
    /// once.
    /// </summary>
    private string ContentWith(string file, string text)
    {
        var content = Path.Combine(root, "content");
        Packages.CopyTree(Packages.Source, content);
        var path = Path.Combine(TestbedMerge.DirOf(content), file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return content;
    }

    private const string PListHead = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\">\n<dict>\n";

    [Theory]
    [InlineData("tables/CatMainStage.json", """[{ "Id": 1, "Maps": ["Mission1"] }]""",
        "testbed/tables/CatMainStage.json: row 0 (Id 1) collides with tables/CatMainStage.json row 1: both name Id 1")]
    [InlineData("tables/Sound.json", """[{ "Id": 1701 }, { "Id": 1701 }]""",
        "testbed/tables/Sound.json: row 1 (Id 1701): key Id 1701 is already used by row 0")]
    [InlineData("plist/GameData.plist", PListHead + "<key>MissionData</key>\n<dict>\n<key>Mission1</key>\n<dict>\n<key>Points</key>\n<integer>3</integer>\n</dict>\n</dict>\n</dict>\n</plist>",
        "testbed/plist/GameData.plist: \"MissionData/Mission1/Points\" at line 8 collides with plist/GameData.plist at line 70")]
    [InlineData("plist/GameDataText.plist", PListHead + "<key>MissionData</key>\n<dict>\n<key>Mission1701</key>\n<dict/>\n<key>Mission1701</key>\n<dict/>\n</dict>\n</dict>\n</plist>",
        "testbed/plist/GameDataText.plist: \"MissionData/Mission1701\" is named twice, at line 6 and line 8")]
    [InlineData("lua/Main.lua", "print(1)", "testbed/lua/Main.lua: the content already has lua/Main.lua")]
    [InlineData("tables/Mission.json", "[]", "testbed/tables/Mission.json: \"Mission\" is not a table of the table list")]
    public void ATestbedThatCollidesOrNamesARowTwiceIsRefusedNamingBoth(string file, string text, string message)
    {
        var content = ContentWith(file, text);
        var merged = Path.Combine(root, "merged");
        // The direct call shows that the merge itself refuses; the command below repeats the
        // refusal on the same content with a separate output folder.
        var e = Assert.Throws<ContentException>(() => TestbedMerge.Merge(content, merged));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);

        // The package command refuses it too, with exit code 1 and the same reason.
        var error = new StringWriter();
        Assert.Equal(Program.Refused, Program.Run(["package", content, Path.Combine(root, "out"), "--testbed"], TextWriter.Null, error));
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        // Without the switch the test bed is not read at all.
        Assert.Equal(Program.Built, Program.Run(["package", content, Path.Combine(root, "out2")], TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Covers the two ways of adding without a collision: a file the content does not have, and a
    /// new dictionary inside a plist it does have.
    /// </summary>
    [Fact]
    public void AddedFilesAndNewDictionariesLandInTheMergedCopyOnly()
    {
        var content = ContentWith("plist/GameMenus.plist", PListHead + "<key>TestbedMenu</key>\n<dict>\n<key>title</key>\n<string>试验</string>\n</dict>\n</dict>\n</plist>");
        var extra = Path.Combine(TestbedMerge.DirOf(content), "lua", "Extra.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(extra)!);
        File.WriteAllText(extra, "return 1");
        var merged = Path.Combine(root, "merged");
        TestbedMerge.Merge(content, merged);
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(merged, "lua", "Extra.lua")));
        // The test bed folder itself must not travel into the merged copy, or its files would be
        // present twice.
        Assert.False(Directory.Exists(Path.Combine(merged, TestbedMerge.FolderName)));
        var menus = PList.FromText(File.ReadAllText(Path.Combine(merged, "plist", "GameMenus.plist")), "merged");
        Assert.Equal("试验", menus.GetDict("TestbedMenu")!.GetText("title"));
        // Merging writes only to the target: the source plist must not have gained the new menu.
        Assert.DoesNotContain("TestbedMenu", File.ReadAllText(Path.Combine(content, "plist", "GameMenus.plist")), StringComparison.Ordinal);
    }
}
