using Engine;
using Game.Data;
using Google.Protobuf;

namespace Game.Tests.Data;

/// <summary>A table file that cannot be read as its table: one error line that names it, and no rows.</summary>
[Collection("Game")]
public sealed class CorruptTableTests : TableTestBase
{
    private static byte[] GoodEquipment()
    {
        var table = new Equipment();
        table.Items.Add(new Equipment.Types.Item { Id = 1 });
        table.Items.Add(new Equipment.Types.Item { Id = 2, GoodsName = "gun" });
        return table.ToByteArray();
    }

    public static TheoryData<string, byte[]> Corruptions => new()
    {
        { "garbage", "not a table at all, only words"u8.ToArray() },
        { "truncated", GoodEquipment()[..^3] },
        { "empty", [] },
        { "bad varint", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "huge length", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x08, 0x01] },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void Probe(string kind, byte[] bytes)
    {
        Pb.Put("Equipment", bytes);
        Exception? e = null;
        try { EquipmentScheme.Instance.GetItem(1); } catch (Exception x) { e = x; }
        File.AppendAllText("/tmp/i91/tables.txt", kind + " => " + e?.GetType().Name + ": " + e?.Message + "\n  " + string.Join("\n  ", Logs.Select(l => l.Level + " " + l.Text)) + "\n");
    }
}
