/*
 * Checks the contract of IPreferencesStore on the memory and file stores, then what the file store
 * adds: saving, reloading and recovery from damaged files. Changes stay in memory until Save, so
 * the tests reload by building a second FilePreferencesStore on the same path. A file that cannot
 * be read in full is renamed to a "prefs.json.corrupt-*" copy with one warning, and the store
 * starts empty. xUnit builds a new instance for each test case, so each has its own temp folder.
 */
namespace Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    /// <summary>
    /// The memory store ignores the folder; the file store starts without a file, so both kinds
    /// begin empty.
    /// </summary>
    private IPreferencesStore Make(string kind) =>
        kind == "memory" ? new MemoryPreferencesStore() : new FilePreferencesStore(temp.File("prefs.json"));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TypedValues_GetSetHasDelete(string kind)
    {
        var s = Make(kind);
        Assert.False(s.HasKey("level"));
        Assert.Equal(7, s.GetInt("level", 7));

        s.SetInt("level", 3);
        s.SetFloat("volume", 0.25f);
        s.SetString("name", "Ace");
        s.SetString("empty", "");
        Assert.Equal(3, s.GetInt("level", 0));
        Assert.Equal(0.25f, s.GetFloat("volume", 1f));
        Assert.Equal("Ace", s.GetString("name", "x"));
        Assert.True(s.HasKey("empty"));
        Assert.Equal("", s.GetString("empty", "x"));

        // A typed get of a key of another type gives the default.
        Assert.Equal(-1f, s.GetFloat("level", -1f));
        Assert.Equal("d", s.GetString("level", "d"));
        // A stored 0.25 is not rounded to an int; the type has to match exactly.
        Assert.Equal(-1, s.GetInt("volume", -1));
        Assert.Equal(-1, s.GetInt("name", -1));

        // Setting another type replaces the key.
        s.SetString("level", "high");
        Assert.Equal(0, s.GetInt("level", 0));
        Assert.Equal("high", s.GetString("level", ""));

        s.DeleteKey("level");
        // Deleting a missing key must not throw.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("level"));
        Assert.True(s.HasKey("name"));

        s.DeleteAll();
        Assert.False(s.HasKey("name"));
        Assert.False(s.HasKey("volume"));
        Assert.Equal(0.5f, s.GetFloat("volume", 0.5f));
    }

    [Fact]
    public void Save_IsAtomicAndAReloadReadsEveryType()
    {
        var path = temp.File("prefs.json");
        var s = new FilePreferencesStore(path);
        s.SetInt("coins", 12345);
        s.SetInt("neg", int.MinValue);
        s.SetFloat("volume", 0.8f);
        // Mixes what a JSON writer has to escape or encode: quotes, a newline, a backslash,
        // non-ASCII text and a character outside the 16-bit range.
        s.SetString("name", "猫 \"pilot\"\n\\ 🐱");
        Assert.False(File.Exists(path));

        s.Save();
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".tmp"));
        // Lists the whole folder, so a leftover under any other name would fail too.
        Assert.Single(Directory.GetFiles(temp.Path));

        var back = new FilePreferencesStore(path);
        Assert.Equal(12345, back.GetInt("coins", 0));
        Assert.Equal(int.MinValue, back.GetInt("neg", 0));
        Assert.Equal(0.8f, back.GetFloat("volume", 0f));
        Assert.Equal("猫 \"pilot\"\n\\ 🐱", back.GetString("name", ""));
        // The int type survives the reload: read as a float, "coins" gives the default and not
        // 12345.
        Assert.Equal(0f, back.GetFloat("coins", 0f));

        // A second save replaces the file; a stale temp file from an interrupted save is written over.
        File.WriteAllText(path + ".tmp", "half a file");
        back.DeleteKey("coins");
        back.Save();
        Assert.False(File.Exists(path + ".tmp"));
        Assert.False(new FilePreferencesStore(path).HasKey("coins"));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk_AndSaveCreatesMissingFolders()
    {
        var path = Path.Combine(temp.Path, "a", "b", "prefs.json");
        var s = new FilePreferencesStore(path);
        s.SetInt("x", 1);
        // A second store reads only the disk, where neither the file nor its folders exist yet;
        // that counts as empty, not as an error.
        Assert.False(new FilePreferencesStore(path).HasKey("x"));
        s.Save();
        Assert.Equal(1, new FilePreferencesStore(path).GetInt("x", 0));
    }

    /// <summary>
    /// The values cover the edges of the float range and fractions that need enough digits to come
    /// back exactly. 16777217 is 2^24 + 1, which a float cannot hold, so the literal is already
    /// 16777216 before the store sees it.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(1.17549435e-38f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.MinValue)]
    [InlineData(123456.789f)]
    [InlineData(16777217f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_RoundTripBitForBit(float value)
    {
        var path = temp.File("prefs.json");
        var s = new FilePreferencesStore(path);
        s.SetFloat("f", value);
        s.Save();
        // 42 is none of the test values, so a lost key cannot pass as a correct read.
        var back = new FilePreferencesStore(path).GetFloat("f", 42f);
        // NaN has many bit patterns, so only being NaN is checked. The others compare bits because
        // -0 and 0 are equal as floats.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(back));
        else Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    /// <summary>
    /// From broken JSON to well-formed JSON of the wrong shape: no "values", another format number,
    /// a fractional int, an unknown type. The last case has a valid "ok" before a bad entry, and
    /// the store must reject the whole file and not keep the part it had read.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"format\":1}")]
    [InlineData("{\"format\":2,\"values\":{}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1.5}}}")]
    [InlineData("{\"format\":1,\"values\":{\"a\":{\"type\":\"bool\",\"value\":true}}}")]
    [InlineData("{\"format\":1,\"values\":{\"ok\":{\"type\":\"int\",\"value\":1},\"a\":{\"type\":\"string\",\"value\":3}}}")]
    public void CorruptFile_IsMovedAsideAndTheStoreStartsEmpty(string content)
    {
        var path = temp.File("prefs.json");
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        var s = new FilePreferencesStore(path);

        Assert.False(s.HasKey("ok"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The path holds this test's unique folder name, so warnings logged by tests running at
        // the same time are not counted.
        Assert.Single(log.Find(LogLevel.Warning, path));

        // Saving afterwards writes a fresh file and leaves the damaged copy alone.
        s.SetInt("ok", 2);
        s.Save();
        Assert.Equal(2, new FilePreferencesStore(path).GetInt("ok", 0));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Builds file content that a C# string cannot carry: each character matching a Mark is
    /// replaced by its Raw bytes, and the rest become one byte each. "A#" with '#' mapped to two
    /// bytes gives three bytes. The text must be ASCII, since the cast keeps only the low eight
    /// bits, and a mark must not occur elsewhere in the text.
    /// </summary>
    private static byte[] Bytes(string ascii, params (char Mark, byte[] Raw)[] raw)
    {
        var bytes = new List<byte>();
        foreach (var c in ascii)
        {
            var hit = Array.FindIndex(raw, r => r.Mark == c);
            if (hit >= 0) bytes.AddRange(raw[hit].Raw);
            else bytes.Add((byte)c);
        }
        return bytes.ToArray();
    }

    /// <summary>
    /// A complete, valid file; the cases below spoil it by re-encoding or cutting it. Its keys are
    /// the ones the test then expects to be missing.
    /// </summary>
    private const string Good = "{\"format\":1,\"values\":{\"coins\":{\"type\":\"int\",\"value\":5},\"name\":{\"type\":\"string\",\"value\":\"Ace\"}}}";

    /// <summary>
    /// The first string only labels the case in a failed assert. "cut after a value" stops before
    /// the first '}', right after the 5 of "coins", so one value is already complete when the input
    /// ends; it must still not be loaded.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "a value that is not UTF-8", Bytes("{\"format\":1,\"values\":{\"name\":{\"type\":\"string\",\"value\":\"A#\"}}}", ('#', [0xC3, 0x28])) },
        { "a name that is not UTF-8", Bytes("{\"format\":1,\"values\":{\"#\":{\"type\":\"int\",\"value\":1}}}", ('#', [0xFF, 0xFE])) },
        { "a type that is not UTF-8", Bytes("{\"format\":1,\"values\":{\"a\":{\"type\":\"#\",\"value\":1}}}", ('#', [0xE2, 0x82])) },
        { "a lone surrogate escape", Bytes("{\"format\":1,\"values\":{\"a\":{\"type\":\"string\",\"value\":\"\\uD800\"}}}") },
        { "a name with a lone surrogate escape", Bytes("{\"format\":1,\"values\":{\"\\uDC00\":{\"type\":\"int\",\"value\":1}}}") },
        { "UTF-16 text", [0xFF, 0xFE, .. System.Text.Encoding.Unicode.GetBytes(Good)] },
        { "truncated", Bytes(Good[..(Good.Length / 2)]) },
        { "cut after a value", Bytes(Good[..Good.IndexOf('}')]) },
        { "values of the wrong shape", Bytes("{\"format\":1,\"values\":[1,2,3]}") },
        { "nested too deep", Bytes(new string('[', 5000)) },
        { "zero bytes", new byte[64] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFile_IsMovedAsideWithOneLogLineAndTheStoreStartsEmpty(string what, byte[] content)
    {
        var path = temp.File("prefs.json");
        File.WriteAllBytes(path, content);
        using var log = new LogCapture();

        var s = new FilePreferencesStore(path);

        Assert.False(s.HasKey("coins"), what);
        Assert.False(s.HasKey("name"), what);
        Assert.False(File.Exists(path), what);
        var aside = Assert.Single(Directory.GetFiles(temp.Path, "prefs.json.corrupt-*"));
        // Compared as bytes, since decoding these files as text could hide a changed byte.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(log.Find(LogLevel.Warning, path));
        s.SetInt("coins", 7);
        s.Save();
        Assert.Equal(7, new FilePreferencesStore(path).GetInt("coins", 0));
    }

    /// <summary>
    /// The two loads follow each other at once, so the second copy needs a name of its own or it
    /// would collide with the first.
    /// </summary>
    [Fact]
    public void CorruptTwiceInOneSecond_KeepsBothCopies()
    {
        var path = temp.File("prefs.json");
        File.WriteAllBytes(path, new byte[] { 0xFF, 0xFE, 0x00, 0x7B });
        _ = new FilePreferencesStore(path);
        File.WriteAllText(path, "{{");
        _ = new FilePreferencesStore(path);
        var copies = Directory.GetFiles(temp.Path, "prefs.json.corrupt-*");
        Assert.Equal(2, copies.Length);
        // Finding the second content among two files shows that neither copy replaced the other.
        Assert.Contains(copies, c => File.ReadAllText(c) == "{{");
    }

    [Fact]
    public void SaveFailure_IsLoggedAndKeepsTheValues()
    {
        // The parent "folder" is a regular file, so the save cannot create it.
        var blocker = temp.File("blocker");
        File.WriteAllText(blocker, "x");
        var path = Path.Combine(blocker, "prefs.json");
        using var log = new LogCapture();

        var s = new FilePreferencesStore(path);
        s.SetInt("x", 5);
        // Save reports the failure through the log and does not throw, so the test carries on and
        // finds the value still in memory.
        s.Save();

        Assert.Single(log.Find(LogLevel.Error, path));
        Assert.Equal(5, s.GetInt("x", 0));
        Assert.Equal("x", File.ReadAllText(blocker));
    }
}
