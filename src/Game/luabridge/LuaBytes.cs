namespace Game.LuaBridge;

/// <summary>
/// A string for a Lua call given as the first <see cref="Length"/> bytes of a buffer (UTF-8): a text written into a
/// kept buffer reaches the script as the string it spells, without a string made for it.
/// </summary>
public readonly struct LuaBytes(byte[] buffer, int length)
{
    public int Length { get; } = length;

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);
}
