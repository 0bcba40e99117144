/*
 * Pins down how table files are decoded at the level of protobuf bytes: packed and unpacked lists,
 * absent fields, negative integers, unknown tags and damaged input. Each loading test puts a file
 * under a table name with Pb.Put and then calls GetItem on the matching scheme, whose first lookup
 * loads and indexes the table. Where the generated classes would not write the wanted bytes,
 * FileOfRow and Packed build them by hand.
 */
using Engine;
using Game.Data;
using Google.Protobuf;

namespace Game.Tests.Data;

[Collection("Game")]
public sealed class TableFormatTests : TableTestBase
{
    /// <summary>A table file of one row, the row's bytes written by hand.</summary>
    private static byte[] FileOfRow(Action<CodedOutputStream> writeRow, Action<CodedOutputStream>? writeTableExtra = null)
    {
        // The row goes to its own stream first because its length must precede it in the file.
        // Both writers buffer, so each needs a Flush before ToArray or the tail of the data would
        // be lost.
        var row = new MemoryStream();
        var rowOut = new CodedOutputStream(row);
        writeRow(rowOut);
        rowOut.Flush();

        var file = new MemoryStream();
        var fileOut = new CodedOutputStream(file);
        // Field 1 is the table's list of rows. A row under 128 bytes therefore costs two extra
        // bytes, one for the tag and one for the length.
        fileOut.WriteTag(1, WireFormat.WireType.LengthDelimited);
        fileOut.WriteBytes(ByteString.CopyFrom(row.ToArray()));
        writeTableExtra?.Invoke(fileOut);
        fileOut.Flush();
        return file.ToArray();
    }

    /// <summary>
    /// Writes a list as one tag, one length and the bare elements. As with a row, the body is
    /// buffered first to learn its length.
    /// </summary>
    private static void Packed(CodedOutputStream o, int tag, Action<CodedOutputStream> elements)
    {
        var body = new MemoryStream();
        var bodyOut = new CodedOutputStream(body);
        elements(bodyOut);
        bodyOut.Flush();
        o.WriteTag(tag, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(body.ToArray()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RepeatedNumbersReadTheSamePackedOrOnePerTag(bool packed)
    {
        Pb.Put("CatSkillBullet", FileOfRow(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(9);
            // The negative element matters in packed form: 3 and 1 take one byte each but -2 takes
            // ten, so the body is 12 bytes for three elements and its length is not the element
            // count.
            int[] times = [3, 1, -2];
            if (packed) Packed(o, 6, b => { foreach (var t in times) b.WriteInt32(t); });
            else
                foreach (var t in times)
                {
                    o.WriteTag(6, WireFormat.WireType.Varint);
                    o.WriteInt32(t);
                }
        }));
        Pb.Put("BattleBrushEnemy", FileOfRow(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(4);
            float[] moves = [3f, 0.5f];
            if (packed) Packed(o, 30, b => { foreach (var m in moves) b.WriteFloat(m); });
            else
                foreach (var m in moves)
                {
                    o.WriteTag(30, WireFormat.WireType.Fixed32);
                    o.WriteFloat(m);
                }
        }));

        Assert.Equal([3, 1, -2], CatSkillBulletScheme.Instance.GetItem(9).RotTimes);
        Assert.Equal([3f, 0.5f], BattleBrushEnemyScheme.Instance.GetItem(4).MoveParams);
    }

    [Fact]
    public void AbsentFieldsReadAsDefaultsAndPresenceIsKept()
    {
        Pb.Put("Creature", new Creature { Items = { new Creature.Types.Item { Id = 2 } } });
                // Name is set to the empty string on purpose: it reads the same as an unset text
                // field, but HasName must be true while HasDesc stays false.
                Pb.Put("CatMainStage", new CatMainStage { Items = { new CatMainStage.Types.Item { Id = 1, Name = "" } } });

        var creature = CreatureScheme.Instance.GetItem(2);
        Assert.Equal(0f, creature.Scale);
        Assert.False(creature.HasScale);
        Assert.Equal("", creature.Template);
        Assert.Equal("", creature.Prefab);
        Assert.False(creature.HasTemplate);

        var stage = CatMainStageScheme.Instance.GetItem(1);
        Assert.True(stage.HasName);
        Assert.False(stage.HasDesc);
        Assert.Empty(stage.DiffLevels);
        Assert.Empty(stage.Maps);
        Assert.Equal(0, stage.FrontType);
    }

    [Fact]
    public void NegativeIntegersUseTheTenByteFormAndReadBack()
    {
        var row = new EquipEffect.Types.Item { Id = 1, MeltingID = -1 };
        // Id takes a tag byte and a value byte, MeltingID one tag byte. Its -1 is sign-extended to
        // 64 bits and written seven bits per byte, which needs ten bytes.
        Assert.Equal(2 + 1 + 10, row.CalculateSize());
        Pb.Put("CatDrop", new CatDrop { Items = { new CatDrop.Types.Item { Id = -7, Limit = int.MinValue } } });
        Assert.Equal(int.MinValue, CatDropScheme.Instance.GetItem(-7).Limit);
    }

    [Fact]
    public void UnknownTagsAndMismatchedWireTypesAreKeptAsideWhileKnownFieldsKeepTheirValues()
    {
        // The row comes to 17 bytes: 2 for the id, 3 for tag 500, 2 for the number under tag 2, 8
        // for tag 501 and 2 for Type. With its 2-byte prefix and the 9-byte extra the file is 28
        // bytes, so the size check below expects 28 - 2 - 9 = 17.
        var bytes = FileOfRow(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(8);
            o.WriteTag(500, WireFormat.WireType.Varint);
            o.WriteInt32(77);
            o.WriteTag(2, WireFormat.WireType.Varint); // Name is text; a number under its tag is not the field
            o.WriteInt32(5);
            o.WriteTag(501, WireFormat.WireType.LengthDelimited);
            o.WriteString("later");
            o.WriteTag(3, WireFormat.WireType.Varint);
            o.WriteInt32(22);
        }, extra =>
        {
            extra.WriteTag(9, WireFormat.WireType.Fixed64);
            extra.WriteDouble(1.5);
        });
        Pb.Put("CatSkill", bytes);

        var row = CatSkillScheme.Instance.GetItem(8);
        Assert.Equal(22, row.Type);
        Assert.False(row.HasName);
        Assert.Equal("", row.Name);
        // What was set aside goes out again with the row.
        // File = row tag and one-byte length, the row, then the table's own unknown fixed64 (tag byte and 8 bytes).
        Assert.Equal(bytes.Length - 2 - 9, row.CalculateSize());
        Assert.Equal(1, LogCount(LogLevel.Info, "CatSkillpb succes"));
    }

    public static TheoryData<string, byte[]> CorruptFiles()
    {
        var good = new CatSkill
        {
            Items = { new CatSkill.Types.Item { Id = 1, Name = "gun" }, new CatSkill.Types.Item { Id = 2, DamageRadius = 1.5f } },
        }.ToByteArray();
        // Byte 0x0A is field 1 with a length to follow, and 0x7F claims 127 bytes where two
        // remain. 0x0F is field 1 with wire type 7, which protobuf does not define, and 0x0C is
        // field 1 with the end-group type. Cases built on the good bytes keep at least the first
        // row whole, so a loader that kept partial results would be caught.
        return new TheoryData<string, byte[]>
        {
            { "cut in the last row", good[..^2] },
            { "cut inside a length prefix", [0x0A] },
            { "row longer than the file", [0x0A, 0x7F, 0x08, 0x01] },
            { "wire type 7", [.. good, 0x0F] },
            { "end of a group never opened", [.. good, 0x0C] },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void CorruptFileFailsWholeWithNoPartialTable(string what, byte[] bytes)
    {
        Pb.Put("CatSkill", bytes);

        var e = Assert.Throws<SchemeException>(() => CatSkillScheme.Instance.GetItem(1));
        Assert.Equal("CatSkill.pb fail", e.Message);
        Assert.IsType<InvalidProtocolBufferException>(e.InnerException);
        // The first row was whole, but nothing of a failed file is indexed.
        var later = Assert.Throws<SchemeException>(() => CatSkillScheme.Instance.GetItem(1));
        // The second lookup does not parse again: it reports a missing key and carries the first
        // exception as its cause, which is why only one error is logged.
        Assert.Equal("id dont exist", later.Message);
        Assert.Same(e, later.InnerException);
        Assert.Single(LogTexts(LogLevel.Error), t => t.StartsWith("CatSkill.pb fail", StringComparison.Ordinal));
        // The label only tells the cases apart in test output; this check gives the parameter a
        // use.
        Assert.True(what.Length > 0);
    }
}
