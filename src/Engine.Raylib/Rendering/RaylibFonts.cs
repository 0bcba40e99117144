using RlFont = Raylib_cs.Font;
using RlFontType = Raylib_cs.FontType;
using RlImage = Raylib_cs.Image;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlTexture = Raylib_cs.Texture2D;
using RlTextureFilter = Raylib_cs.TextureFilter;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The glyphs of the engine's font chains on the device: each face of a chain is rasterised with
/// the characters the drawn texts asked for, packed into one picture, and packed again with the
/// larger set when new characters appear (the file is read once and each glyph rasterised once). Glyphs are rendered at <see cref="BaseSize"/> pixels
/// (the line box height) and scaled when drawn.
/// </summary>
internal sealed class RaylibFonts
{
    /// <summary>Pixel height of the line box glyph bitmaps are rendered at.</summary>
    public const int BaseSize = 64;

    private const int Gap = 2;

    /// <summary>One glyph's place in the face's picture and its offset from the line box's top-left corner, in pixels.</summary>
    internal readonly record struct Glyph(float OffsetX, float OffsetY, int X, int Y, int Width, int Height);

    internal sealed class LoadedFace
    {
        public RlTexture Texture;
        public bool Loaded;
        public int Version = int.MinValue;
        public readonly Dictionary<int, Glyph> Glyphs = new();

        /// <summary>Height of the face's ascender in its line box (0..1).</summary>
        public float AscentRatio;

        /// <summary>The font file, read once.</summary>
        public byte[]? File;

        /// <summary>Every glyph rasterised so far, by character: packing again takes them from here.</summary>
        public readonly Dictionary<int, GlyphBitmap> Bitmaps = new();
    }

    /// <summary>A rasterised glyph: offsets and size in pixels, its coverage a byte a pixel (null when empty).</summary>
    internal sealed record GlyphBitmap(int Value, float OffsetX, float OffsetY, int Width, int Height, byte[]? Coverage);

    private readonly Dictionary<FontFace, LoadedFace> faces = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> codepoints = new();
    private readonly List<int> newCodepoints = new();
    private readonly List<GlyphBitmap> packing = new();
    private Color32[] pixels = [];
    // Each glyph's place in the picture being packed (grown, never shrunk).
    private (int X, int Y)[] places = [];
    private RlFont builtIn;
    private bool builtInReady;
    private bool warnedBuiltIn;

    /// <summary>Rasterises what the font's faces were asked for since the last call (inside the drawing).</summary>
    public void Refresh(Font font)
    {
        for (var i = 0; i < font.Faces.Count; i++)
        {
            var face = font.Faces[i];
            if (!faces.TryGetValue(face, out var loaded))
            {
                loaded = new LoadedFace { AscentRatio = face.File.Ascender / face.HeightUnits };
                faces[face] = loaded;
                // Latin text is common enough to load with the first face at once.
                if (i == 0)
                    for (var c = 32; c < 127; c++) face.Request(c);
            }
            if (loaded.Version == face.RequestVersion) continue;
            Load(face, loaded);
        }
    }

    // Rasterises only the characters not seen before, then packs every requested glyph into a new picture.
    private unsafe void Load(FontFace face, LoadedFace loaded)
    {
        var version = face.RequestVersion;
        loaded.Version = version;
        face.GetRequested(codepoints);
        if (codepoints.Count == 0) return;
        if (loaded.File == null)
        {
            try
            {
                loaded.File = File.ReadAllBytes(face.Path);
            }
            catch (Exception e)
            {
                Log.WarningOnce("font-read:" + face.Path, $"font {face.Path} cannot be read ({e.Message}); its characters are not drawn");
                return;
            }
        }
        newCodepoints.Clear();
        foreach (var cp in codepoints)
            if (!loaded.Bitmaps.ContainsKey(cp)) newCodepoints.Add(cp);
        if (newCodepoints.Count > 0 && !Rasterise(face, loaded, newCodepoints)) return;
        packing.Clear();
        foreach (var cp in codepoints) packing.Add(loaded.Bitmaps[cp]);
        Pack(packing, loaded);
    }

    private static unsafe bool Rasterise(FontFace face, LoadedFace loaded, List<int> cps)
    {
        var data = loaded.File!;
        var count = cps.Count;
        var wanted = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(cps);
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = wanted)
            glyphs = Rl.LoadFontData(d, data.Length, BaseSize, c, count, RlFontType.Default);
        if (glyphs == null)
        {
            Log.WarningOnce("font-load:" + face.Path, $"font {face.Path} could not be rasterised; its characters are not drawn");
            return false;
        }
        try
        {
            for (var i = 0; i < count; i++)
            {
                var g = glyphs[i];
                var img = g.Image;
                byte[]? coverage = null;
                if (img.Data != null && img.Width > 0 && img.Height > 0)
                {
                    coverage = new byte[img.Width * img.Height];
                    new ReadOnlySpan<byte>(img.Data, coverage.Length).CopyTo(coverage);
                }
                loaded.Bitmaps[cps[i]] = new GlyphBitmap(g.Value, g.OffsetX, g.OffsetY, img.Width, img.Height, coverage);
            }
        }
        finally
        {
            Rl.UnloadFontData(glyphs, count);
        }
        return true;
    }

    // Shelf packing into a picture wide enough for a square-ish layout; white pixels, coverage in alpha.
    private unsafe void Pack(List<GlyphBitmap> glyphs, LoadedFace loaded)
    {
        var count = glyphs.Count;
        long area = 0;
        var widest = 1;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Width + Gap) * (glyphs[i].Height + Gap);
            widest = Math.Max(widest, glyphs[i].Width + Gap * 2);
        }
        var width = 64;
        while (width < widest || (long)width * width < area * 2) width *= 2;
        int x = Gap, y = Gap, shelf = 0;
        if (places.Length < count) places = new (int X, int Y)[Math.Max(count, places.Length * 2)];
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i];
            if (x + img.Width + Gap > width)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            places[i] = (x, y);
            x += img.Width + Gap;
            shelf = Math.Max(shelf, img.Height);
        }
        var height = 64;
        while (height < y + shelf + Gap) height *= 2;
        // One picture buffer kept for every packing: it only grows.
        var size = width * height;
        if (pixels.Length < size) pixels = new Color32[size];
        else Array.Clear(pixels, 0, size);
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i];
            if (img.Coverage is not { } src) continue;
            var (px, py) = places[i];
            for (var row = 0; row < img.Height; row++)
                for (var col = 0; col < img.Width; col++)
                    pixels[(py + row) * width + px + col] = new Color32(255, 255, 255, src[row * img.Width + col]);
        }
        RlTexture texture;
        fixed (Color32* p = pixels)
        {
            var image = new RlImage { Data = p, Width = width, Height = height, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(texture, RlTextureFilter.Bilinear);
        if (loaded.Loaded) Rl.UnloadTexture(loaded.Texture);
        loaded.Texture = texture;
        loaded.Loaded = true;
        loaded.Glyphs.Clear();
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            loaded.Glyphs[g.Value] = new Glyph(g.OffsetX, g.OffsetY, places[i].X, places[i].Y, g.Width, g.Height);
        }
    }

    /// <summary>The loaded face that draws a glyph, or null.</summary>
    public LoadedFace? Face(Font font, int faceIndex)
    {
        if (faceIndex < 0 || faceIndex >= font.Faces.Count) return null;
        return faces.TryGetValue(font.Faces[faceIndex], out var f) && f.Loaded ? f : null;
    }

    /// <summary>The window library's own font, for chains without any face.</summary>
    public RlFont BuiltIn
    {
        get
        {
            if (!builtInReady)
            {
                builtIn = Rl.GetFontDefault();
                builtInReady = true;
            }
            if (!warnedBuiltIn)
            {
                warnedBuiltIn = true;
                Log.Warning("text is drawn with the built-in font (no font file found); Chinese characters will not show");
            }
            return builtIn;
        }
    }

    public void Clear()
    {
        foreach (var f in faces.Values)
            if (f.Loaded) Rl.UnloadTexture(f.Texture);
        faces.Clear();
    }
}
