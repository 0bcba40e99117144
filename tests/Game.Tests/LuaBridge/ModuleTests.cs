/*
 * Checks the Lua modules `bit` and `pb`, which scripts use for 32-bit arithmetic and for reading
 * protobuf messages. Most tests evaluate a single Lua expression and compare its value. The
 * decoding tests define a Lua function first and pass it a byte array from C#, so they also cover
 * the way raw bytes enter Lua.
 */
using Game.Data;
using Google.Protobuf;

namespace Game.Tests.LuaBridge;

[Collection("Game")]
public sealed class ModuleTests : LuaTestBase
{
    /// <summary>
    /// Inputs wrap modulo 2^32 and results are signed, so 0xffffffff gives -1. Shift counts wrap
    /// modulo 32: a shift by 40 is one by 8, and 1 becomes 256. For -256, which is 0xffffff00,
    /// `rshift` by 8 fills with zeros and gives 16777215, while `arshift` copies the sign and gives
    /// -1.
    /// </summary>
    [Theory]
    [InlineData("bit.tobit(0xffffffff)", -1L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2^40 + 1234)", 1234L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.bor(1, 2, 4, 8)", 15L)]
    [InlineData("bit.band(0x12345678, 0xff)", 0x78L)]
    [InlineData("bit.bxor(0xa5a5f0f0, 0xaa55ff00)", 0x0ff00ff0L)]
    [InlineData("bit.lshift(1, 40)", 256L)]
    [InlineData("bit.lshift(0x87654321, 12)", 0x54321000L)]
    [InlineData("bit.rshift(0x87654321, 12)", 0x00087654L)]
    [InlineData("bit.rshift(-256, 8)", 16777215L)]
    [InlineData("bit.arshift(0x87654321, 12)", -493996L)]
    [InlineData("bit.arshift(-256, 8)", -1L)]
    [InlineData("bit.rol(0x12345678, 12)", 0x45678123L)]
    [InlineData("bit.ror(0x12345678, 12)", 0x67812345L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("bit.lshift('3', 1)", 6L)]
    public void BitOperationsGiveSignedThirtyTwoBitResults(string expression, long expected) =>
        Assert.Equal(expected, Eval("return " + expression));

    /// <summary>
    /// The second argument is the number of digits, 8 if left out. A negative count asks for
    /// capitals, and a small one keeps the lowest digits, so 4 leaves "4321".
    /// </summary>
    [Theory]
    [InlineData("bit.tohex(1)", "00000001")]
    [InlineData("bit.tohex(-1)", "ffffffff")]
    [InlineData("bit.tohex(-1, -8)", "FFFFFFFF")]
    [InlineData("bit.tohex(0x87654321, 4)", "4321")]
    public void HexTexts(string expression, string expected) => Assert.Equal(expected, Eval("return " + expression));

    [Fact]
    public void BitModulesAreRequirableAndRejectNonNumbers()
    {
        Assert.Equal(true, Eval("return require('bit') == bit and require('pb') == pb"));
        // Text such as '3' passes as a number in the shift case above, but a table must raise an
        // error.
        var e = Assert.ThrowsAny<Exception>(() => Eval("return bit.band({}, 1)"));
        Assert.Contains("number expected", e.Message);
    }

    /// <summary>
    /// The decoder knows no schema: it gives field number, wire type and raw value, and the script
    /// chooses the conversion. The outer message holds the row as bytes, so `decode` runs twice. In
    /// the expected text "4:5=0.5" is field 4, wire type 5, value 0.5.
    /// </summary>
    [Fact]
    public void PbDecodesTheWireFormatOfARealTable()
    {
        var sound = new Sound { Items = { new Sound.Types.Item { Id = -3, File = "boom", Volume = 0.5f } } };
        Lua.RunLuaStatement("""
            function Describe(bytes)
              local outer = assert(pb.decode(bytes))
              local row = assert(pb.decode(outer[1].value))
              local out = {}
              for _, f in ipairs(row) do
                local v = f.value
                if f.no == 1 then v = pb.int32(v) elseif f.no == 4 then v = pb.float(v) end
                out[#out + 1] = f.no .. ":" .. f.wire .. "=" .. tostring(v)
              end
              return outer[1].no .. "/" .. outer[1].wire .. " " .. table.concat(out, " ")
            end
            """);
        Assert.Equal("1/2 1:0=-3 2:2=boom 4:5=0.5", Lua.InvokeLuaFunction<string, byte[]>("Describe", sound.ToByteArray()));
    }

    /// <summary>
    /// A tag byte is the field number times 8 plus the wire type. So 0x0B is field 1 with type 3,
    /// and 0x12 is field 2 with type 2, whose announced length of 5 is followed by a single byte.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x08 }, "truncated varint")]
    [InlineData(new byte[] { 0x12, 0x05, 0x61 }, "truncated length-delimited")]
    [InlineData(new byte[] { 0x0B }, "unsupported wire type 3")]
    [InlineData(new byte[] { 0x00, 0x01 }, "field number 0")]
    [InlineData(new byte[] { 0x0D, 0x01 }, "truncated fixed32")]
    public void MalformedBytesGiveNilAndAReason(byte[] bytes, string reason)
    {
        // `decode` reports bad input through a second result instead of raising, so `Try` joins
        // both results into one text.
        Lua.RunLuaStatement("function Try(b) local r, why = pb.decode(b) return tostring(r) .. ' ' .. tostring(why) end");
        Assert.Contains(reason, Lua.InvokeLuaFunction<string, byte[]>("Try", bytes));
    }

    /// <summary>
    /// Zigzag maps odd codes to negative numbers: 3 gives -2 and 4 gives 2. `pb.double` reads the
    /// integer's bits as an IEEE 754 double; exponent 0x3FD is 1021, and 1021 - 1023 = -2, so the
    /// value is 0.25.
    /// </summary>
    [Fact]
    public void PbNumberHelpers()
    {
        Assert.Equal(-2L, Eval("return pb.zigzag(3)"));
        Assert.Equal(2L, Eval("return pb.zigzag(4)"));
        Assert.Equal(0.25, Eval("return pb.double(0x3FD0000000000000)"));
    }
}
