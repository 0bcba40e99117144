using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

public enum TextureFormat
{
    RGBA32,
    ARGB32,
    RGB24,
    Alpha8,
}

/// <summary>Base of every picture the renderers can draw: a size, a filter and a wrap mode.</summary>
public abstract class Texture : EngineObject
{
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Clamp;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            if (filterMode == value) return;
            filterMode = value;
            SettingsVersion++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            if (wrapMode == value) return;
            wrapMode = value;
            SettingsVersion++;
        }
    }

    /// <summary>Grows when the filter or wrap mode changes, so the device can re-apply them.</summary>
    internal int SettingsVersion { get; private set; }

    /// <summary>Grows whenever the pixels change, so the device knows when to upload them again.</summary>
    internal int ContentVersion { get; set; }
}

/// <summary>
/// A picture in memory: pixels with row 0 at the bottom, made from pixels or decoded from PNG or
/// JPEG bytes. Pixel writes take effect on screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] pixels;
    private int width;
    private int height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        Format = format;
        pixels = new Color32[this.width * this.height];
        Name = string.Empty;
    }

    public override int Width => width;

    public override int Height => height;

    public TextureFormat Format { get; private set; }

    /// <summary>The pixels as stored, row 0 at the bottom (read only; write through the setters).</summary>
    public ReadOnlySpan<Color32> Pixels => pixels;

    internal Color32[] RawPixels => pixels;

    public Color GetPixel(int x, int y)
    {
        if (!Wrap(ref x, ref y)) return Color.Clear;
        return pixels[y * width + x];
    }

    /// <summary>The bilinearly filtered colour at texture coordinates (0..1, v from the bottom), wrapped by the wrap mode.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * width - 0.5f;
        var fy = v * height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        pixels[y * width + x] = color.ToBytes();
    }

    public Color[] GetPixels()
    {
        var result = new Color[pixels.Length];
        for (var i = 0; i < pixels.Length; i++) result[i] = pixels[i];
        return result;
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    /// <summary>Replaces every pixel; an array of the wrong length is refused with a warning.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != pixels.Length)
        {
            Log.Warning($"texture {Name}: {colors.Length} pixels given for a {width}x{height} texture; ignored");
            return;
        }
        for (var i = 0; i < pixels.Length; i++) pixels[i] = colors[i].ToBytes();
    }

    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != pixels.Length)
        {
            Log.Warning($"texture {Name}: {colors.Length} pixels given for a {width}x{height} texture; ignored");
            return;
        }
        colors.CopyTo(pixels);
    }

    /// <summary>Makes the pixel changes visible to the drawing device.</summary>
    public void Apply() => ContentVersion++;

    /// <summary>Changes the size; the pixels become transparent.</summary>
    public bool Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth < 1 || newHeight < 1) return false;
        width = newWidth;
        height = newHeight;
        pixels = new Color32[width * height];
        ContentVersion++;
        return true;
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture (size and pixels replaced, applied at once).
    /// False, with the texture unchanged, when the bytes are not a picture.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (data == null || data.Length == 0) return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Log.Warning($"texture {Name}: the bytes are not a readable picture ({e.Message})");
            return false;
        }
        width = image.Width;
        height = image.Height;
        pixels = new Color32[width * height];
        var src = image.Data;
        // Decoded rows run top to bottom; ours run bottom to top.
        for (var y = 0; y < height; y++)
        {
            var row = (height - 1 - y) * width * 4;
            var dst = y * width;
            for (var x = 0; x < width; x++)
            {
                var s = row + x * 4;
                pixels[dst + x] = new Color32(src[s], src[s + 1], src[s + 2], src[s + 3]);
            }
        }
        Format = TextureFormat.RGBA32;
        ContentVersion++;
        return true;
    }

    /// <summary>A new texture decoded from PNG or JPEG bytes, or null.</summary>
    public static Texture2D? FromImage(byte[]? data, string name = "")
    {
        var t = new Texture2D(1, 1) { Name = name };
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>The texture as PNG bytes (8-bit RGBA).</summary>
    public byte[] EncodeToPNG() => PngWriter.Encode(pixels, width, height);

    private bool Wrap(ref int x, ref int y)
    {
        switch (WrapMode)
        {
            case TextureWrapMode.Repeat:
                x = ((x % width) + width) % width;
                y = ((y % height) + height) % height;
                return true;
            case TextureWrapMode.Mirror:
                x = Mirror(x, width);
                y = Mirror(y, height);
                return true;
            default:
                x = Math.Clamp(x, 0, width - 1);
                y = Math.Clamp(y, 0, height - 1);
                return true;
        }
    }

    private static int Mirror(int v, int size)
    {
        var period = size * 2;
        v = ((v % period) + period) % period;
        return v < size ? v : period - 1 - v;
    }
}

/// <summary>Writes 8-bit RGBA PNG files (rows stored bottom-up in memory are written top-down).</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        using var output = new MemoryStream();
        output.Write(stackalloc byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                var row = new byte[width * 4 + 1];
                for (var y = height - 1; y >= 0; y--)
                {
                    row[0] = 0;
                    for (var x = 0; x < width; x++)
                    {
                        var c = pixels[y * width + x];
                        var o = 1 + x * 4;
                        row[o] = c.R;
                        row[o + 1] = c.G;
                        row[o + 2] = c.B;
                        row[o + 3] = c.A;
                    }
                    z.Write(row);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        Span<byte> typeBytes = stackalloc byte[4];
        for (var i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
