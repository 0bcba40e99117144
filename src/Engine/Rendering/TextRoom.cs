namespace Engine;

/// <summary>
/// How a text component keeps what it shows: a string as set, or characters copied into room of its own (a counter
/// or a hit's number set every frame makes no string). The component holds the three fields, so a copy of it gets
/// its own room; these work on them.
/// </summary>
internal static class TextRoom
{
    /// <summary>The characters shown: the string's, or those in the room while no string was made.</summary>
    public static ReadOnlySpan<char> Shown(string? text, char[] chars, int count) =>
        text != null ? text.AsSpan() : chars.AsSpan(0, count);

    /// <summary>The string of what is shown, made from the room on the first read after characters were set.</summary>
    public static string Read(ref string? text, char[] chars, int count) => text ??= new string(chars, 0, count);

    /// <summary>Copies <paramref name="value"/> into the room (grown when short); false when it is what is shown already.</summary>
    public static bool Set(ref string? text, ref char[] chars, ref int count, ReadOnlySpan<char> value)
    {
        if (Shown(text, chars, count).SequenceEqual(value)) return false;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        count = value.Length;
        text = null;
        return true;
    }

    /// <summary>Makes room for <paramref name="length"/> characters now, keeping those held.</summary>
    public static void Reserve(ref char[] chars, int count, int length)
    {
        if (chars.Length >= length) return;
        var room = new char[length];
        chars.AsSpan(0, count).CopyTo(room);
        chars = room;
    }
}
