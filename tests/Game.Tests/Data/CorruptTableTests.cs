/*
 * Feeds damaged table bytes to the scheme loaders and checks that the damage stays within one
 * table. A lookup on a scheme's Instance sets off the load; a failed load leaves one error line
 * and no rows, while other tables still answer. The first test supplies bytes through the Pb fake,
 * the second through a real bundle in memory.
 */
using Engine;
using Game.Data;
using Game.Startup;
using Google.Protobuf;

namespace Game.Tests.Data;

/// <summary>A table file that cannot be read as its table: one error line that names it, and no rows.</summary>
[Collection("Game")]
public sealed class CorruptTableTests : TableTestBase
{
    /// <summary>
    /// The second item takes more than three bytes, so cutting three off the end leaves its length
    /// prefix promising more than remains. That is what the "truncated" case uses.
    /// </summary>
    private static byte[] GoodEquipment()
    {
        var table = new Equipment();
        table.Items.Add(new Equipment.Types.Item { Id = 1 });
        table.Items.Add(new Equipment.Types.Item { Id = 2, GoodsName = "gun" });
        return table.ToByteArray();
    }

    /// <summary>
    /// The third value is part of the protobuf library's own exception text, so a library update
    /// that rewords it would show up here.
    /// </summary>
    public static TheoryData<string, byte[], string> Corruptions => new()
    {
        { "garbage", "not a table at all, only words"u8.ToArray(), "invalid wire type" },
        { "truncated", GoodEquipment()[..^3], "ended unexpectedly" },
        { "bad varint", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], "malformed varint" },
        { "huge length", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x08, 0x01], "ended unexpectedly" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_table_is_named_once_its_rows_are_absent_and_the_other_tables_load(string kind, byte[] bytes, string why)
    {
        Pb.Put("Equipment", bytes);
        Pb.Put("Medicament", new Medicament { Items = { new Medicament.Types.Item { Id = 4 } } });

        // The first lookup meets the damaged bytes; the second one fails without another read or
        // another error line, as the checks at the end confirm.
        Assert.False(EquipmentScheme.Instance.TryGetItem(1, out _), kind);
        Assert.Throws<SchemeException>(() => EquipmentScheme.Instance.GetItem(2));
        Assert.Equal(4, MedicamentScheme.Instance.GetItem(4).Id);

        var line = Assert.Single(LogTexts(LogLevel.Error));
        Assert.StartsWith("Equipment.pb fail: EquipmentScheme could not load it from the pb bundle (", line, StringComparison.Ordinal);
        Assert.Contains(why, line, StringComparison.Ordinal);
        Assert.EndsWith("its rows are absent and its lookups fail until it is made anew", line, StringComparison.Ordinal);
        // One read for two lookups: the failure is remembered rather than retried.
        Assert.Equal(1, Pb.Reads("Equipment"));
    }

    /// <summary>
    /// Zero bytes are valid protobuf for a table without rows, so the parser alone would accept
    /// both files. The bundle's empty file must be reported all the same, while the empty built-in
    /// copy loads with success.
    /// </summary>
    [Fact]
    public void An_empty_file_of_the_pb_bundle_is_named_while_an_empty_built_in_copy_is_an_empty_table()
    {
        // With the source cleared, tables come from the bundle placed in Pb_ on the next line.
        HotResManager.PbSource = null;
        HotResManager.Pb_ = Bundle.LoadFromMemory(Game.Content.BundleArchive.Write(new Dictionary<string, byte[]>
        {
            ["Equipment.pb"] = [],
            ["Medicament.pb"] = new Medicament { Items = { new Medicament.Types.Item { Id = 4 } } }.ToByteArray(),
        }));
        Resources.Put("BattleEventInfo", []);
        try
        {
            Assert.False(EquipmentScheme.Instance.TryGetItem(1, out _));
            Assert.Equal(4, MedicamentScheme.Instance.GetItem(4).Id);
            Assert.True(BattleEventInfoScheme.Instance.Load(true));

            var line = Assert.Single(LogTexts(LogLevel.Error));
            Assert.StartsWith("Equipment.pb fail: EquipmentScheme could not load it from the pb bundle (InvalidDataException: the file Equipment.pb of the \"pb\" bundle is empty)", line, StringComparison.Ordinal);
        }
        finally
        {
            // Pb_ is static, so a bundle left here would feed the tests that run afterwards.
            HotResManager.Pb_ = null;
        }
    }
}
