using System.Buffers.Binary;
using SharpCompress.Compressors.LZMA;

namespace Game.Content;

/// <summary>
/// The layout of a packed file: a whole file compressed with LZMA in the LZMA-alone layout (5 property bytes,
/// the unpacked size as a 64-bit little-endian integer, -1 when unknown and the stream carries an end marker,
/// then the stream). The builder packs with <see cref="Pack"/>; the game's unpacker reads with
/// <see cref="StatedSize"/> and <see cref="OpenUnpacking"/>.
/// </summary>
public static class LzmaAlone
{
    /// <summary>Bytes of the header: the properties and the stated size.</summary>
    public const int HeaderSize = 13;

    private const int PropertiesSize = 5;

    /// <summary>Packs bytes with the encoder's defaults (the length in the header, no end marker).</summary>
    public static byte[] Pack(byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        using var body = new MemoryStream();
        byte[] properties;
        using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(), false, body))
        {
            encoder.Write(plain, 0, plain.Length);
            properties = encoder.Properties;
        }
        var result = new byte[HeaderSize + body.Length];
        properties.AsSpan(0, PropertiesSize).CopyTo(result);
        BinaryPrimitives.WriteInt64LittleEndian(result.AsSpan(PropertiesSize, 8), plain.LongLength);
        body.GetBuffer().AsSpan(0, (int)body.Length).CopyTo(result.AsSpan(HeaderSize));
        return result;
    }

    /// <summary>The unpacked size the header of <paramref name="packed"/> states (at least <see cref="HeaderSize"/> bytes).</summary>
    public static long StatedSize(byte[] packed)
    {
        ArgumentNullException.ThrowIfNull(packed);
        return BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(PropertiesSize, 8));
    }

    /// <summary>
    /// The unpacked bytes of <paramref name="packed"/> (at least <see cref="HeaderSize"/> bytes) as a stream.
    /// Reading past the end of the packed bytes throws <see cref="EndOfStreamException"/>: the file was cut short.
    /// </summary>
    public static Stream OpenUnpacking(byte[] packed)
    {
        ArgumentNullException.ThrowIfNull(packed);
        var input = new PackedInput(packed, HeaderSize);
        return LzmaStream.Create(packed.AsSpan(0, PropertiesSize).ToArray(), input, packed.Length - HeaderSize, -1, false);
    }

    /// <summary>The packed stream after the header; asking for bytes past its end means the file was cut short.</summary>
    private sealed class PackedInput : Stream
    {
        private readonly byte[] data;
        private readonly int start;
        private int position;

        public PackedInput(byte[] data, int start)
        {
            this.data = data;
            this.start = start;
            position = start;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => data.Length - start;

        public override long Position
        {
            get => position - start;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            if (buffer.Length == 0) return 0;
            var left = data.Length - position;
            if (left <= 0) throw new EndOfStreamException();
            var n = Math.Min(left, buffer.Length);
            data.AsSpan(position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override int ReadByte() => position < data.Length ? data[position++] : throw new EndOfStreamException();

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
