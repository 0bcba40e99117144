/*
 * Runs the content builder's command line and its property-list checks on a temporary content
 * folder, then compares exit codes, messages and written files. A test first puts JSON tables or
 * plist bodies below `Content`. It then calls `Run`, which hands `Content` and `Out` to
 * `Program.Run` with captured writers, or calls `PListContent` directly and reads the exception's
 * message. xUnit builds a new instance for each case, so each has its own root, which `Dispose`
 * deletes. The constructor makes only the root, so `Out` exists only if the builder created it.
 */
using ContentBuilder;

namespace Game.Tests.Content;

/// <summary>The builder over folders and its command line: what it writes where, and what it refuses.</summary>
public sealed class BuilderFolderTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("content-builder-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    private string Content => Path.Combine(root, "content");

    private string Out => Path.Combine(root, "out");

    /// <summary>
    /// Creates the folder on demand and replaces a file of the same name, so a test can fill the
    /// tables with empty arrays and then overwrite one.
    /// </summary>
    private void Table(string name, string json)
    {
        Directory.CreateDirectory(ContentLayout.TablesDir(Content));
        File.WriteAllText(Path.Combine(ContentLayout.TablesDir(Content), name), json);
    }

    /// <summary>
    /// Takes the name without its extension, unlike `Table`, and only the elements inside the top
    /// dictionary, which `Doc` wraps.
    /// </summary>
    private void PList(string name, string body)
    {
        Directory.CreateDirectory(ContentLayout.PListDir(Content));
        File.WriteAllText(Path.Combine(ContentLayout.PListDir(Content), name + ".plist"), Doc(body));
    }

    private static string Doc(string body) => "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\"><dict>" + body + "</dict></plist>";

    private int Run(string command, out string output, out string error)
    {
        using var o = new StringWriter();
        using var e = new StringWriter();
        var code = Program.Run([command, Content, Out], o, e);
        output = o.ToString();
        error = e.ToString();
        return code;
    }

    [Fact]
    public void WritesTheTableFilesAndTheBuiltInCopiesWhereTheReadersLook()
    {
        // A table without a file is refused, so each gets an empty array before the rows that
        // matter are written.
        foreach (var schema in TableCatalog.All) Table(schema.Name + ".json", "[]");
        Table("MissionInfo.json", """[{"MissionID": "Mission0", "EnemyInfoes": [1]}, {"MissionID": "Mission1"}]""");
        // Names one of the two missions, so `pb` must hold two rows and the built-in copy one.
        Table("builtin.json", """{ "MissionInfo": ["Mission0"] }""");

        Assert.Equal(Program.Built, Run("tables", out var output, out var error));
        Assert.Equal("", error);
        // The 30 is the size of the table catalog; adding a table there changes this text.
        Assert.Contains("30 table files and 1 built-in copies", output);
        // Both sides are sorted because a directory listing promises no order; a missing file and
        // an extra one both fail.
        Assert.Equal(TableCatalog.All.Select(s => s.Name + ".pb").Order(), Directory.GetFiles(ContentLayout.PbDir(Out)).Select(Path.GetFileName).Order());
        Assert.Equal(2, Game.Data.MissionInfo.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(Out, "pb", "MissionInfo.pb"))).Items.Count);
        var copy = Game.Data.MissionInfo.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(Out, "resources", "MissionInfo.pb")));
        Assert.Equal("Mission0", Assert.Single(copy.Items).MissionID);
        // A protobuf message without rows serializes to no bytes, so an empty table still gets a
        // file, of length 0.
        Assert.Equal(0, new FileInfo(Path.Combine(Out, "pb", "Sound.pb")).Length);
    }

    [Theory]
    [InlineData("Sounds.json", "[]", "tables/Sounds.json: \"Sounds\" is not a table of the table list")]
    [InlineData("Sound.json", """[{"Id": 1, "Volume": "loud"}]""", "tables/Sound.json: row 0 (Id 1): field \"Volume\"")]
    [InlineData(null, null, "tables/GameScene.json: missing")]
    public void TheTablesCommandRefusesBadContentWithExitCodeOneAndWritesNothing(string? file, string? json, string message)
    {
        // Made for the case without a file too, so that the refusal concerns a missing table and
        // not a missing folder.
        Directory.CreateDirectory(ContentLayout.TablesDir(Content));
        if (file != null)
        {
            // `Sounds.json` then stands as an extra beside the complete set, while `Sound.json`
            // replaces the empty one.
            foreach (var schema in TableCatalog.All) Table(schema.Name + ".json", "[]");
            Table(file, json!);
        }

        Assert.Equal(Program.Refused, Run("tables", out _, out var error));
        Assert.Contains(message, error);
        // Nothing before the run creates this folder, so its absence shows that the content was
        // refused before any output.
        Assert.False(Directory.Exists(Out));
    }

    [Theory]
    [InlineData("")]
    [InlineData("bundle a b")]
    [InlineData("tables a")]
    [InlineData("tables a b c")]
    public void AWrongCommandLineShowsTheUsage(string commandLine)
    {
        // Dropping empty entries turns "" into no arguments at all. The other cases are an unknown
        // command with two folders, one folder too few and one too many.
        using var e = new StringWriter();
        Assert.Equal(Program.Usage, Program.Run(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, e));
        Assert.Contains("usage: ContentBuilder tables|plists|data", e.ToString());
    }

    [Fact]
    public void ThePropertyListsAreCopiedUnchangedIntoTheBuiltInResources()
    {
        // The XML comment and the Chinese text in these bodies would show a copy that was parsed
        // and written anew.
        PList("GameData", "<key>UIFONT</key><dict><key>GAME_FONT</key><string>f.ttf</string></dict>");
        PList("GameDataText", "<!-- texts --><key>MissionData</key><dict/>");
        PList("GameMenus", "<key>Mainmenu</key><dict><key>yes</key><string>是</string></dict>");

        Assert.Equal(Program.Built, Run("plists", out _, out _));
        foreach (var name in PListContent.Names)
            Assert.Equal(File.ReadAllText(Path.Combine(ContentLayout.PListDir(Content), name + ".plist")),
                File.ReadAllText(Path.Combine(Out, "resources", name + ".plist")));
    }

    [Theory]
    [InlineData("<key>a</key><integer>1</integer><key>a</key><integer>2</integer>", "the top dictionary repeats the key \"a\"")]
    [InlineData("<key>Shop</key><dict><key>Gun1</key><dict><key>L1</key><integer>1</integer><key>L1</key><integer>1</integer></dict></dict>", "\"Shop/Gun1\" repeats the key \"L1\"")]
    [InlineData("<key>list</key><array><dict><string>k</string><integer>1</integer></dict></array>", "<string> stands where the key of \"list[0]\" belongs")]
    [InlineData("<key>when</key><date>2020-01-01</date>", "Unsupported")]
    [InlineData("<key>n</key><integer>seven</integer>", "\"seven\" is not a 32-bit integer")]
    [InlineData("<key>odd</key>", "key \"odd\" has no value element")]
    public void PropertyListsTheGameCouldMisreadAreRefused(string body, string fragment)
    {
        // The message must name both the file and the place inside it, such as `Shop/Gun1` for a
        // nested dictionary or `list[0]` for an array element.
        var message = Assert.Throws<ContentException>(() => PListContent.Check(Doc(body), "plist/GameData.plist")).Message;
        Assert.Contains("plist/GameData.plist", message);
        Assert.Contains(fragment, message);
    }

    [Fact]
    public void AMissingOrUnknownPropertyListIsRefused()
    {
        PList("GameData", "");
        PList("GameDataText", "");
        Assert.Contains("plist/GameMenus.plist: missing", Assert.Throws<ContentException>(() => PListContent.Read(ContentLayout.PListDir(Content))).Message);

        // Completes the set, so the unknown `GameMenu` is the only thing left to refuse.
        PList("GameMenus", "");
        PList("GameMenu", "");
        Assert.Contains("\"GameMenu\" is not a property list of the game", Assert.Throws<ContentException>(() => PListContent.Read(ContentLayout.PListDir(Content))).Message);
    }
}
