using Engine;
using Game.LuaBridge;

namespace Game.Tests.LuaBridge;

/// <summary>The <see cref="Helper"/> members that hand resources and layouts to the scripts, called from Lua.</summary>
[Collection("Game")]
public sealed class HelperApiTests : LuaTestBase
{
    [Fact]
    public void A_byte_buffer_reaches_Lua_as_a_string_of_exactly_its_bytes()
    {
        Lua.LuaState_!["raw"] = new byte[] { 0, 255, 65, 10, 0xE4 };
        Lua.LuaState_["empty"] = Array.Empty<byte>();
        Assert.Equal("string,5,0,255,65,10,228", Eval("local s = Helper.GetLuaByteBuffer(raw) return table.concat({ type(s), #s, s:byte(1, -1) }, ',')"));
        Assert.Equal("string,0", Eval("local s = Helper.GetLuaByteBuffer(empty) return type(s) .. ',' .. #s"));

        Assert.Equal("nil,nil", Eval("return tostring(Helper.GetLuaByteBuffer(nil)) .. ',' .. tostring(Helper.GetLuaByteBuffer('text'))"));
        Assert.True(Logged(LogLevel.Warning, "Helper.GetLuaByteBuffer: bytes must be a byte array, not nil"));
        Assert.True(Logged(LogLevel.Warning, "Helper.GetLuaByteBuffer: bytes must be a byte array, not the text \"text\""));
        Assert.Equal(0, Lua.LuaState_.State.GetTop());
    }
}
