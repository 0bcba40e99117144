/*
 * Pins down how property-list text becomes dictionaries, lists and plain values, and which texts
 * are refused. Most tests pass a string straight to PList.FromText. The last two load by name
 * through the text source, first from the in-memory texts and then from folders on disk. A refusal
 * is expected to be a PListException for the whole text, and a failed Load must leave the earlier
 * contents as they were.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

[Collection("Game")]
public sealed class PListTests : GameDataTestBase
{
    [Fact]
    public void EveryValueKindIsReadAndALaterKeyWins()
    {
        // The key s appears twice, and the later value must replace the first without an error.
        // Leading zeros and spaces around a number are accepted: 07 reads as 7 and " -12 " as -12.
        var list = PList.FromText(Fixtures.PList(
            "<key>s</key><string>a<!-- note -->b</string>" +
            "<key>i</key><integer>07</integer>" +
            "<key>neg</key><integer> -12 </integer>" +
            "<key>r</key><real>0.5</real>" +
            "<key>e</key><real>1e3</real>" +
            "<key>t</key><true/><key>f</key><false/>" +
            "<key>d</key><dict><key>inner</key><dict><key>x</key><integer>1</integer></dict></dict>" +
            "<key>a</key><array><integer>1</integer><integer>2</integer><string>z</string><array><true/></array></array>" +
            "<key>s</key><string>later</string>"));

        Assert.Equal("later", list["s"]);
        Assert.Equal(7, list["i"]);
        Assert.Equal(-12, list["neg"]);
        // Reals are stored as float, not double, and code that unboxes the value depends on that
        // exact type.
        Assert.Equal(0.5f, Assert.IsType<float>(list["r"]));
        Assert.Equal(1000f, list["e"]);
        Assert.Equal(true, list["t"]);
        Assert.Equal(false, list["f"]);
        Assert.Equal(1, list.GetDict("d")!.GetDict("inner")!["x"]);
        // Arrays keep their order and may mix kinds, including further arrays.
        var array = Assert.IsType<List<object>>(list["a"]);
        Assert.Equal([1, 2, "z"], array.Take(3));
        Assert.Equal([true], Assert.IsType<List<object>>(array[3]));
    }

    [Fact]
    public void TypedLookupsTreatOtherKindsAsAbsentAndWidenIntegersToReals()
    {
        var list = PList.FromText(Fixtures.PList("<key>i</key><integer>3</integer><key>r</key><real>2.5</real><key>s</key><string>x</string>"));
        // Widening goes one way: the integer 3 can be read as 3.0, but the real 2.5 is not cut to
        // an integer. A value of another kind is treated like a missing key.
        Assert.True(list.TryGetFloat("i", out var widened));
        Assert.Equal(3f, widened);
        Assert.False(list.TryGetInt("r", out _));
        Assert.False(list.TryGetInt("missing", out _));
        Assert.Null(list.GetDict("s"));
        Assert.Null(list.GetText("i"));
    }

    /// <summary>
    /// One bad element is enough, even deep inside an array. 99999999999 is refused because it
    /// exceeds the int maximum of 2147483647, and 1,5 because a comma is no decimal point here.
    /// </summary>
    [Theory]
    [InlineData("<key>when</key><date>2020-01-01T00:00:00Z</date>", "Unsupported")]
    [InlineData("<key>deep</key><array><dict><key>d</key><data>AAAA</data></dict></array>", "Unsupported")]
    [InlineData("<key>n</key><integer>seven</integer>", "integer")]
    [InlineData("<key>n</key><integer>99999999999</integer>", "integer")]
    [InlineData("<key>n</key><real>1,5</real>", "real")]
    [InlineData("<key>lonely</key>", "no value")]
    public void BadElementsFailTheWholeText(string body, string reason)
    {
        var e = Assert.Throws<PListException>(() => PList.FromText(Fixtures.PList(body)));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The cases are a wrong root name, a plist holding an array, an unclosed element and an empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<root><dict/></root>")]
    [InlineData("<plist><array/></plist>")]
    [InlineData("<plist><dict>")]
    [InlineData("")]
    public void ADocumentWithoutAPlistDictFails(string text) =>
        Assert.Throws<PListException>(() => PList.FromText(text));

    [Fact]
    public void DocumentTypeDeclarationsAreRefusedSoNoEntityIsExpandedAndNoFileIsRead()
    {
        var secret = Path.Combine(Path.GetTempPath(), "plist-secret-" + Guid.NewGuid().ToString("N"));
        // The file really exists, so if the entity were resolved its text could be read and might
        // turn up in a message.
        File.WriteAllText(secret, "<string>leaked</string>");
        try
        {
            // The three texts declare an entity that points at the file, an entity built from ten
            // copies of another, and an external document type. Each must fail, the last one even
            // though its dictionary is empty and otherwise valid.
            string[] attacks =
            [
                $"<?xml version=\"1.0\"?><!DOCTYPE plist [<!ENTITY x SYSTEM \"file://{secret}\">]><plist><dict><key>k</key><string>&x;</string></dict></plist>",
                "<?xml version=\"1.0\"?><!DOCTYPE plist [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><plist><dict><key>k</key><string>&b;</string></dict></plist>",
                "<?xml version=\"1.0\"?><!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://127.0.0.1:1/PropertyList-1.0.dtd\"><plist><dict/></plist>",
            ];
            foreach (var text in attacks)
            {
                var e = Assert.Throws<PListException>(() => PList.FromText(text));
                Assert.DoesNotContain("leaked", e.Message);
            }
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [Fact]
    public void NestingDeeperThanTheLimitFailsInsteadOfExhaustingTheStack()
    {
        // Far beyond the limit, so a reader that recursed without counting could overflow the
        // stack. That would end the test process, as .NET cannot catch it.
        var depth = 10000;
        var text = "<plist><dict><key>k</key>" + string.Concat(Enumerable.Repeat("<array>", depth)) +
                   string.Concat(Enumerable.Repeat("</array>", depth)) + "</dict></plist>";
        var e = Assert.Throws<PListException>(() => PList.FromText(text));
        Assert.Contains("nested", e.Message);

        // The root dictionary with MaxDepth - 1 arrays inside it must still be readable.
        var ok = "<plist><dict><key>k</key>" + string.Concat(Enumerable.Repeat("<array>", PList.MaxDepth - 1)) +
                 string.Concat(Enumerable.Repeat("</array>", PList.MaxDepth - 1)) + "</dict></plist>";
        Assert.Single(PList.FromText(ok));
    }

    [Fact]
    public void LoadReplacesTheContentsOnlyWhenTheWholeListReads()
    {
        Texts["L"] = Fixtures.PList("<key>a</key><integer>1</integer>");
        var list = new PList("L");
        Assert.Equal(1, list["a"]);

        // The valid key b comes before the bad date. Keys staying at a alone shows that entries
        // are not added to the live list while reading is still under way.
        Texts["L"] = Fixtures.PList("<key>b</key><integer>2</integer><key>c</key><date>x</date>");
        Assert.Throws<PListException>(() => list.Load("L"));
        Assert.Equal(["a"], list.Keys);

        // A name the source does not know is reported as not found, and the earlier contents
        // survive this failure too.
        Texts.Remove("L");
        Assert.Contains("not found", Assert.Throws<PListException>(() => list.Load("L")).Message);
        Assert.Equal(["a"], list.Keys);
    }

    [Fact]
    public void TheDefaultSourceReadsTheResFolderBeforeTheBuiltInResources()
    {
        var folder = Path.Combine(Path.GetTempPath(), "plists-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "res"));
        Directory.CreateDirectory(Path.Combine(folder, "resources"));
        try
        {
            Game.Startup.HotResManager.PackagedFolder = folder;
            // The base class installed the in-memory source; this brings back the default one,
            // which reads below the folder set just above.
            GameData.ResetTextSource();
            File.WriteAllText(Path.Combine(folder, "resources", "GameData.plist"), Fixtures.PList("<key>from</key><string>built-in</string>"));
            Assert.Equal("built-in", new PList("GameData")["from"]);
            // Both folders now hold the same name with different values, so the answer shows which
            // one is tried first.
            File.WriteAllText(Path.Combine(folder, "res", "GameData.plist"), Fixtures.PList("<key>from</key><string>res</string>"));
            Assert.Equal("res", new PList("GameData")["from"]);
            Assert.Throws<PListException>(() => new PList("../GameData"));
            Assert.Throws<PListException>(() => new PList("Nothing"));
        }
        finally
        {
            // The packaged folder is static state, so it is reset even when a check fails, before
            // the folder itself is deleted.
            Game.Startup.HotResManager.ResetTableSources();
            Directory.Delete(folder, true);
        }
    }
}
