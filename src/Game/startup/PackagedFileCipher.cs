using System.Text;

namespace Game.Startup;

/// <summary>
/// The scrambling of packaged files. While <see cref="GameGlobal.needMix"/> is set, the packaging step
/// adds key byte i (modulo the key length) to unit i of every packaged file: to each byte of binary files,
/// and to each 16-bit character of text files (the version lists and the file-name map), which are then
/// stored as UTF-8. Reading subtracts the same. With the switch clear, files pass unchanged.
/// The key comes from <see cref="GameGlobal"/>; it is never written to the log.
/// </summary>
public static class PackagedFileCipher
{
    /// <summary>Unscrambles a packaged file's body; null stays null.</summary>
    public static byte[]? Decode(byte[]? body, bool isText)
    {
        if (body == null) return null;
        if (!GameGlobal.needMix) return body;
        return Decode(body, GameGlobal.KeySpan, isText);
    }

    /// <summary>Unscrambles with the given key (not empty), whatever <see cref="GameGlobal.needMix"/> says.</summary>
    public static byte[] Decode(byte[] body, ReadOnlySpan<byte> key, bool isText)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (key.IsEmpty) throw new ArgumentException("the key is empty", nameof(key));
        return isText ? ShiftText(body, key, -1) : ShiftBytes(body, key, -1);
    }

    /// <summary>
    /// Scrambles a file for the package (the packaging step), whatever <see cref="GameGlobal.needMix"/> says.
    /// A text whose scrambled form would not survive UTF-8 (a character shifted into the surrogate range) is
    /// refused with an <see cref="InvalidDataException"/>, because reading it back would not give the text.
    /// </summary>
    public static byte[] Encode(byte[] plain, bool isText)
    {
        ArgumentNullException.ThrowIfNull(plain);
        if (!isText) return ShiftBytes(plain, GameGlobal.KeySpan, +1);
        var text = Encoding.UTF8.GetString(plain);
        var chars = text.ToCharArray();
        var key = GameGlobal.KeySpan;
        for (var i = 0; i < chars.Length; i++)
        {
            var shifted = (char)(chars[i] + key[i % key.Length]);
            if (char.IsSurrogate(shifted))
                throw new InvalidDataException($"character {i} of the text cannot be scrambled without loss");
            chars[i] = shifted;
        }
        return Encoding.UTF8.GetBytes(chars);
    }

    private static byte[] ShiftBytes(byte[] body, ReadOnlySpan<byte> key, int sign)
    {
        var result = new byte[body.Length];
        for (var i = 0; i < body.Length; i++) result[i] = (byte)(body[i] + sign * key[i % key.Length]);
        return result;
    }

    private static byte[] ShiftText(byte[] body, ReadOnlySpan<byte> key, int sign)
    {
        var chars = Encoding.UTF8.GetString(body).ToCharArray();
        for (var i = 0; i < chars.Length; i++) chars[i] = (char)(chars[i] + sign * key[i % key.Length]);
        return Encoding.UTF8.GetBytes(chars);
    }
}
