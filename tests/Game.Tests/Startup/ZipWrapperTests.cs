/*
 * Checks unpacking of LZMA-alone data to a file, on the calling thread. Samples are packed by the
 * in-process encoder, or by the system's xz where present, then unpacked and compared byte for
 * byte. Spoiled input and a wrong digest must return false, log an error, keep the previous output
 * file and leave no ".part" file behind.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Engine;
using Game.Content;
using Game.Startup;

namespace Game.Tests.Startup;

[Collection("Game")]
public sealed class ZipWrapperTests : StartupTestBase
{
    private static byte[] Sample(int length, int seed)
    {
        // Compressible but not trivial: words from a small alphabet with random breaks.
        var random = new Random(seed);
        var bytes = new byte[length];
        // About one byte in six is a space and the others are letters from a to e. A fixed seed
        // yields the same bytes again, so a failure can be repeated.
        for (var i = 0; i < length; i++) bytes[i] = (byte)(random.Next(6) == 0 ? ' ' : 'a' + random.Next(5));
        return bytes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData(65536)]
    [InlineData(300_001)]
    public void PackedBytesUnpackToTheSameBytes(int length)
    {
        var plain = Sample(length, length);
        var packed = LzmaAlone.Pack(plain);
        // The 13-byte header holds one properties byte, four bytes of dictionary size and, from
        // offset 5, the unpacked size as a little-endian 64-bit number.
        Assert.Equal(plain.LongLength, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        var outFile = Path.Combine(Persistent, "sub", "out.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(outFile)!);
        File.WriteAllText(outFile, "an older copy that is replaced");

        Assert.True(ZIPWrapper.DecompressFileLZMABytes(packed, outFile));
        Assert.Equal(plain, File.ReadAllBytes(outFile));
        Assert.False(File.Exists(outFile + ".part"));
    }

    [Fact]
    public void AStatedSizeBelowTheStreamGivesExactlyThatManyBytes()
    {
        var plain = Sample(50_000, 7);
        var packed = LzmaAlone.Pack(plain);
        // The header now claims 1234 of the 50,000 bytes. Decoding stops there, and the unread
        // rest of the stream is no error.
        BinaryPrimitives.WriteInt64LittleEndian(packed.AsSpan(5, 8), 1234);
        var outFile = Path.Combine(Persistent, "short.bin");
        Assert.True(ZIPWrapper.DecompressFileLZMABytes(packed, outFile));
        Assert.Equal(plain.AsSpan(0, 1234).ToArray(), File.ReadAllBytes(outFile));
    }

    [Fact]
    public void AFileWithUnknownSizeAndAnEndMarkerFromTheSystemToolUnpacks()
    {
        var xz = new[] { "/usr/bin/xz", "/bin/xz" }.FirstOrDefault(File.Exists);
        // Without the tool the test returns early and passes without checking anything.
        if (xz == null) return; // the tool is optional; the in-process encoder covers the rest
        var plain = Sample(20_000, 3);
        var input = Path.Combine(Persistent, "plain.txt");
        File.WriteAllBytes(input, plain);
        // The -k switch keeps the input, -f overwrites an existing result, and the tool writes
        // beside the input with ".lzma" appended.
        var run = Process.Start(new ProcessStartInfo(xz, $"--format=lzma -k -f \"{input}\"") { UseShellExecute = false })!;
        run.WaitForExit();
        var packed = File.ReadAllBytes(input + ".lzma");
        // A size of -1, all bits set, means unknown, so the decoder has to find the end by the
        // marker in the stream.
        Assert.Equal(-1L, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));

        var outFile = Path.Combine(Persistent, "fromxz.txt");
        Assert.True(ZIPWrapper.DecompressFileLZMABytes(packed, outFile));
        Assert.Equal(plain, File.ReadAllBytes(outFile));
    }

    /// <summary>
    /// Each function spoils a good packed file in one way. The byte flips start at index 20, so the
    /// 13-byte header stays valid and the fault lies in the stream. The size case claims 10,000,000
    /// bytes where the stream yields 40,000.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadFiles => new()
    {
        { "truncated to half", p => p[..(p.Length / 2)] },
        { "truncated by one byte", p => p[..^1] },
        { "header only", p => p[..13] },
        { "shorter than the header", p => p[..7] },
        { "stream bytes flipped", p => { var c = (byte[])p.Clone(); for (var i = 20; i < c.Length; i += 3) c[i] ^= 0x5A; return c; } },
        { "bad properties", p => { var c = (byte[])p.Clone(); c[0] = 0xFF; return c; } },
        { "size larger than the stream", p => { var c = (byte[])p.Clone(); BinaryPrimitives.WriteInt64LittleEndian(c.AsSpan(5, 8), 10_000_000); return c; } },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileFailsAndLeavesTheOldCopyAlone(string what, Func<byte[], byte[]> spoil)
    {
        var packed = spoil(LzmaAlone.Pack(Sample(40_000, 11)));
        var outFile = Path.Combine(Persistent, "bad.bin");
        File.WriteAllText(outFile, "old copy");

        Assert.False(ZIPWrapper.DecompressFileLZMABytes(packed, outFile), what);
        // The old text survives, so a failed decode must not write straight over the output file.
        Assert.Equal("old copy", File.ReadAllText(outFile));
        Assert.False(File.Exists(outFile + ".part"), what);
        Assert.Contains(LogTexts(LogLevel.Error), t => t.StartsWith("DecompressFileLZMABytes " + outFile + " failed", StringComparison.Ordinal));
    }

    [Fact]
    public void UnpackedBytesReplaceTheOldCopyOnlyWhenTheyMatchTheirDigest()
    {
        var plain = Sample(30_000, 5);
        var packed = LzmaAlone.Pack(plain);
        var outFile = Path.Combine(Persistent, "checked.bin");
        File.WriteAllText(outFile, "old copy");

        // The packed data is sound here, so only the digest comparison can refuse it.
        Assert.False(ZIPWrapper.DecompressFileLZMABytes(packed, outFile, new string('0', 32)));
        Assert.Equal("old copy", File.ReadAllText(outFile));
        Assert.False(File.Exists(outFile + ".part"));
        Assert.Contains(LogTexts(LogLevel.Error), t => t.Contains("do not match their digest", StringComparison.Ordinal));

        // The digest is the MD5 of the unpacked bytes, not of the packed ones, in lower-case hex.
        Assert.True(ZIPWrapper.DecompressFileLZMABytes(packed, outFile, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(plain))));
        Assert.Equal(plain, File.ReadAllBytes(outFile));
    }
}
