/*
 * Checks how TableJson turns JSON rows into protobuf messages and how TableBuilder picks the rows
 * of built-in copies. Text goes through Parse, which looks up the table in TableCatalog and passes
 * along the file name that errors must open with. Refusals are compared by message text, so
 * rewording a message breaks these tests. Accepted rows are serialized and read back by the
 * generated classes, which ties the builder's output to what the game decodes. The built-in tests
 * feed ReadBuiltIn from the small tables that Tables makes.
 */
using ContentBuilder;
using Game.Data;
using Google.Protobuf;

namespace Game.Tests.Content;

/// <summary>The builder's reading of tables in text form: what it refuses, how it names the place, what it writes.</summary>
public sealed class TableJsonTests
{
    /// <summary>
    /// The third argument only names the source in messages; nothing is read from disk. An unknown
    /// table would fail in the catalog lookup, before the JSON is looked at.
    /// </summary>
    private static IMessage Parse(string table, string json) => TableJson.Parse(TableCatalog.Get(table), json, table + ".json");

    /// <summary>
    /// Assert.Throws accepts exactly ContentException, so a JSON or number-format exception that
    /// escapes the parser unwrapped fails the test.
    /// </summary>
    private static string Refusal(string table, string json) => Assert.Throws<ContentException>(() => Parse(table, json)).Message;

    /// <summary>
    /// Rows are counted from 0, and the key is added in brackets once it could be read. A key that
    /// is missing or of the wrong type leaves plain "row 0:", as the MissionID 5 and "no key" cases
    /// show.
    /// </summary>
    [Theory]
    // unknown field names, also a near miss in letter case
    [InlineData("CatSkill", """[{"Id": 1, "Attack": 5}]""", "row 0 (Id 1)", "unknown field \"Attack\"")]
    [InlineData("CatSkill", """[{"Id": 1}, {"Id": 2, "attackValue": 5}]""", "row 1 (Id 2)", "unknown field \"attackValue\"")]
    // wrong types
    [InlineData("CatSkill", """[{"Id": 2, "AttackValue": "12"}]""", "row 0 (Id 2)", "field \"AttackValue\": must be a whole number", "the text \"12\"")]
    [InlineData("CatSkill", """[{"Id": 2, "AttackValue": 1.5}]""", "row 0 (Id 2)", "field \"AttackValue\"", "the number 1.5")]
    [InlineData("CatSkill", """[{"Id": 2, "AttackValue": 3000000000}]""", "field \"AttackValue\"", "from -2147483648 to 2147483647")]
    [InlineData("CatSkill", """[{"Id": 2, "Name": 7}]""", "row 0 (Id 2)", "field \"Name\": must be a text, not the number 7")]
    [InlineData("CatSkill", """[{"Id": 2, "DamageRadius": 1e39}]""", "field \"DamageRadius\"", "single-precision")]
    [InlineData("CatSkill", """[{"Id": 2, "Buff": null}]""", "field \"Buff\"", "not null")]
    [InlineData("Monster", """[{"Id": 3, "InterruptAttack": 1}]""", "row 0 (Id 3)", "field \"InterruptAttack\": must be true or false")]
    [InlineData("BattleBrushEnemy", """[{"Id": 4, "MoveParams": 3}]""", "row 0 (Id 4)", "field \"MoveParams\" must be an array of numbers")]
    [InlineData("BattleBrushEnemy", """[{"Id": 4, "MoveParams": [1, "x"]}]""", "field \"MoveParams\" element 1: must be a number", "the text \"x\"")]
    [InlineData("MissionInfo", """[{"MissionID": 5}]""", "row 0:", "field \"MissionID\": must be a text")]
    // keys: repeated, missing; fields given twice
    [InlineData("CatSkill", """[{"Id": 1}, {"Id": 2}, {"Id": 1, "Name": "again"}]""", "row 2 (Id 1)", "key Id 1 is already used by row 0")]
    [InlineData("MissionInfo", """[{"MissionID": "M"}, {"MissionID": "M"}]""", "row 1 (MissionID \"M\")", "already used by row 0")]
    [InlineData("CatSkill", """[{"Name": "no key"}]""", "row 0:", "has no key field \"Id\"")]
    [InlineData("CatSkill", """[{"Id": 1, "Name": "a", "Name": "b"}]""", "row 0 (Id 1)", "field \"Name\" is given twice")]
    // the shape of the file
    [InlineData("CatSkill", """{"Id": 1}""", "must hold a JSON array of rows")]
    [InlineData("CatSkill", """[{"Id": 1}, 7]""", "row 1: must be a JSON object")]
    [InlineData("CatSkill", "[\n{\"Id\" 1}]", "not valid JSON (line 2)")]
    public void RefusesRowsNamingTheFileTheRowAndTheField(string table, string json, params string[] fragments)
    {
        var message = Refusal(table, json);
        Assert.StartsWith(table + ".json: ", message);
        // Fragments are looked for one by one, in no particular order, so a case pins only the
        // parts of the message it lists.
        foreach (var fragment in fragments) Assert.Contains(fragment, message);
    }

    /// <summary>
    /// Covers the accepted forms: whole numbers in float and double fields, negative keys, a
    /// numeric text kept as text, comments and trailing commas.
    /// </summary>
    [Fact]
    public void WritesRowsAsTheGeneratedTablesDecodeThem()
    {
        var json = """
            // comments and trailing commas are allowed
            [
              { "Id": 7, "EnemyNumber": "Enemy1", "EventID": -1, "DelayTime": "1.5", "DistanceToActor": 12, "Hp": 1000.25,
                "MoveParams": [3, 0.5], },
              { "Id": -2 },
            ]
            """;
        // The detour through bytes matters: field numbers and wire types must agree with the
        // generated class, which comparing the parsed message alone would not show.
        var bytes = Parse("BattleBrushEnemy", json).ToByteArray();
        var table = BattleBrushEnemy.Parser.ParseFrom(bytes);

        Assert.Equal([7, -2], table.Items.Select(r => r.Id));
        var row = table.Items[0];
        Assert.Equal("Enemy1", row.EnemyNumber);
        Assert.Equal(-1, row.EventID);
        Assert.Equal("1.5", row.DelayTime);
        Assert.Equal(12f, row.DistanceToActor);
        Assert.Equal(1000.25, row.Hp);
        Assert.Equal([3f, 0.5f], row.MoveParams);
        // A field the row leaves out stays unset rather than being written as zero, so the
        // presence flags are false.
        Assert.False(row.HasCount);
        Assert.False(table.Items[1].HasEnemyNumber);
        Assert.Empty(table.Items[1].MoveParams);
    }

    [Fact]
    public void TheCatalogHoldsTheTableListAndTheSmeltRows()
    {
        // Compares order as well as content: the catalog follows the game's own table list, with
        // EquipSmelt added at the end. A table added to one side only fails here.
        Assert.Equal(HandlePBManager.CreateNameList().Append("EquipSmelt"), TableCatalog.All.Select(s => s.Name));
        Assert.Equal(["CatsKillLevelUp", "BattleEventInfo", "MissionInfo", "BattleBrushEnemy", "MonsterGold"], TableCatalog.All.Where(s => s.InBuiltInResources).Select(s => s.Name));
        Assert.Equal("MissionID", TableCatalog.Get("MissionInfo").Key.Name);
        Assert.Equal("AiId", TableCatalog.Get("Ai").Key.Name);
    }

    /// <summary>
    /// Sound is present but is not a built-in table, while BattleEventInfo is a built-in table left
    /// out here. The refusal cases below need both gaps to tell the two messages apart.
    /// </summary>
    private static Dictionary<string, IMessage> Tables() => new()
    {
        ["MissionInfo"] = Parse("MissionInfo", """[{"MissionID": "Mission0"}, {"MissionID": "Mission1"}]"""),
        ["BattleBrushEnemy"] = Parse("BattleBrushEnemy", """[{"Id": 1, "EnemyName": "A"}, {"Id": 2}, {"Id": 3, "EnemyName": "C"}]"""),
        ["Sound"] = Parse("Sound", """[{"Id": 1}]"""),
    };

    [Fact]
    public void BuiltInCopiesTakeTheNamedRowsInTableOrder()
    {
        // The keys are listed as 3, 1 but the rows come out as 1, 3: the list only selects, and
        // the table decides the order. Row 2 is not named and drops out.
        var copies = TableBuilder.ReadBuiltIn("""{ "BattleBrushEnemy": [3, 1], "MissionInfo": ["Mission0"] }""", "builtin.json", Tables());

        var brushes = BattleBrushEnemy.Parser.ParseFrom(copies["BattleBrushEnemy"].ToByteArray());
        Assert.Equal([1, 3], brushes.Items.Select(r => r.Id));
        Assert.Equal("C", brushes.Items[1].EnemyName);
        Assert.Equal(["Mission0"], MissionInfo.Parser.ParseFrom(copies["MissionInfo"].ToByteArray()).Items.Select(r => r.MissionID));
    }

    /// <summary>
    /// A key must exist, have the type of the table's key field and be listed once. The number 0
    /// for MissionInfo, whose key is a text, is refused for its type rather than reported as a
    /// missing row.
    /// </summary>
    [Theory]
    [InlineData("""{ "Sound": [1] }""", "\"Sound\" is not read from the built-in resources")]
    [InlineData("""{ "BattleEventInfo": [1] }""", "\"BattleEventInfo\" names rows of a table that has no file")]
    [InlineData("""{ "BattleBrushEnemy": [9] }""", "BattleBrushEnemy has no row with Id 9")]
    [InlineData("""{ "MissionInfo": ["Mission7"] }""", "MissionInfo has no row with MissionID \"Mission7\"")]
    [InlineData("""{ "MissionInfo": [0] }""", "the key 0 is not of the type of MissionID")]
    [InlineData("""{ "BattleBrushEnemy": [1, 1] }""", "the key 1 is given twice")]
    [InlineData("""{ "BattleBrushEnemy": 1 }""", "must list row keys in an array")]
    public void BuiltInListsNamingWhatTheLoadersCannotUseAreRefused(string json, string fragment)
    {
        var message = Assert.Throws<ContentException>(() => TableBuilder.ReadBuiltIn(json, "builtin.json", Tables())).Message;
        Assert.StartsWith("builtin.json: ", message);
        Assert.Contains(fragment, message);
    }
}
