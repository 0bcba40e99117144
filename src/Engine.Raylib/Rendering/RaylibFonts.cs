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
/// (the line box height) and scaled when drawn. Every table and buffer is made with room for a game's text when a
/// face is first seen, and glyph bitmaps stay in the rasteriser's own memory, so new characters in play allocate nothing.
/// </summary>
internal sealed class RaylibFonts
{
    /// <summary>Pixel height of the line box glyph bitmaps are rendered at.</summary>
    public const int BaseSize = 64;

    private const int Gap = 2;

    // Characters a face makes room for when it is first seen (the tables grow past it only in a very text-rich game).
    private const int ExpectedGlyphs = 2048;

    // The packing picture made at the first packing: room for a 1024x1024 glyph picture.
    private const int ExpectedPicture = 1024 * 1024;

    /// <summary>One glyph's place in the face's picture and its offset from the line box's top-left corner, in pixels.</summary>
    internal readonly record struct Glyph(float OffsetX, float OffsetY, int X, int Y, int Width, int Height);

    internal sealed class LoadedFace
    {
        public RlTexture Texture;
        public bool Loaded;
        public int Version = int.MinValue;
        public readonly Dictionary<int, Glyph> Glyphs = new(ExpectedGlyphs);

        /// <summary>Height of the face's ascender in its line box (0..1).</summary>
        public float AscentRatio;

        /// <summary>The font file, read once.</summary>
        public byte[]? File;

        /// <summary>Every glyph rasterised so far, by character: packing again takes them from here.</summary>
        public readonly Dictionary<int, GlyphBitmap> Bitmaps = new(ExpectedGlyphs);

        /// <summary>The rasteriser's glyph sets whose pictures the bitmaps point into, freed with the face.</summary>
        public readonly List<(nint Glyphs, int Count)> Sets = new(64);
    }

    /// <summary>
    /// A rasterised glyph: offsets and size in pixels, its coverage a byte a pixel in the rasteriser's memory (0 when
    /// empty).
    /// </summary>
    internal readonly record struct GlyphBitmap(int Value, float OffsetX, float OffsetY, int Width, int Height, nint Coverage);

    private readonly Dictionary<FontFace, LoadedFace> faces = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> codepoints = new(ExpectedGlyphs);
    private readonly List<int> newCodepoints = new(ExpectedGlyphs);
    private readonly List<GlyphBitmap> packing = new(ExpectedGlyphs);
    private Color32[] pixels = [];
    private int pictureWidth;
    private int pictureHeight;
    // Each glyph's place in the picture being packed (grown, never shrunk).
    private (int X, int Y)[] places = new (int X, int Y)[ExpectedGlyphs];
    private RlFont builtIn;
    private bool builtInReady;
    private bool warnedBuiltIn;

    /// <summary>Rasterises what the font's faces were asked for since the last call (inside the drawing).</summary>
    public void Refresh(Font font) => Refresh(font, true);

    /// <summary>The same; without <paramref name="upload"/> the glyph pictures are packed but not put on the device.</summary>
    internal void Refresh(Font font, bool upload)
    {
        for (var i = 0; i < font.Faces.Count; i++)
        {
            var face = font.Faces[i];
            if (!faces.TryGetValue(face, out var loaded))
            {
                loaded = new LoadedFace { AscentRatio = face.File.Ascender / face.HeightUnits, File = ReadFile(face) };
                faces[face] = loaded;
                // Latin text is common enough to load with the first face at once.
                if (i == 0)
                    for (var c = 32; c < 127; c++) face.Request(c);
            }
            if (loaded.Version == face.RequestVersion) continue;
            // Rasterises only the characters not seen before, then packs every requested glyph into a new picture.
            if (Prepare(face, loaded) && upload) Upload(loaded);
        }
    }

    // The font file, read when the face is first seen (a fallback face's first character often comes mid-play).
    private static byte[]? ReadFile(FontFace face)
    {
        try
        {
            return File.ReadAllBytes(face.Path);
        }
        catch (Exception e)
        {
            Log.WarningOnce("font-read:" + face.Path, $"font {face.Path} cannot be read ({e.Message}); its characters are not drawn");
            return null;
        }
    }

    /// <summary>
    /// Rasterises the face's new characters and packs every requested glyph into the packing picture and the face's
    /// glyph table; false when there is nothing to show (no character, or the file cannot be read or rasterised).
    /// </summary>
    internal bool Prepare(FontFace face, LoadedFace loaded)
    {
        var version = face.RequestVersion;
        loaded.Version = version;
        face.GetRequested(codepoints);
        if (codepoints.Count == 0 || loaded.File == null) return false;
        newCodepoints.Clear();
        foreach (var cp in codepoints)
            if (!loaded.Bitmaps.ContainsKey(cp)) newCodepoints.Add(cp);
        if (newCodepoints.Count > 0 && !Rasterise(face, loaded, newCodepoints)) return false;
        packing.Clear();
        foreach (var cp in codepoints) packing.Add(loaded.Bitmaps[cp]);
        Pack(packing, loaded);
        return true;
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
        // The set stays loaded: its pictures are the bitmaps' coverage until the face is freed.
        loaded.Sets.Add(((nint)glyphs, count));
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var img = g.Image;
            var coverage = img.Data != null && img.Width > 0 && img.Height > 0 ? (nint)img.Data : 0;
            loaded.Bitmaps[cps[i]] = new GlyphBitmap(g.Value, g.OffsetX, g.OffsetY, img.Width, img.Height, coverage);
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
        if (pixels.Length < size) pixels = new Color32[Math.Max(size, ExpectedPicture)];
        else Array.Clear(pixels, 0, size);
        pictureWidth = width;
        pictureHeight = height;
        for (var i = 0; i < count; i++)
        {
            var img = glyphs[i];
            if (img.Coverage == 0) continue;
            var src = (byte*)img.Coverage;
            var (px, py) = places[i];
            for (var row = 0; row < img.Height; row++)
                for (var col = 0; col < img.Width; col++)
                    pixels[(py + row) * width + px + col] = new Color32(255, 255, 255, src[row * img.Width + col]);
        }
        loaded.Glyphs.Clear();
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            loaded.Glyphs[g.Value] = new Glyph(g.OffsetX, g.OffsetY, places[i].X, places[i].Y, g.Width, g.Height);
        }
    }

    /// <summary>The packing picture's pixels (the last packing's rows, <see cref="PictureWidth"/> wide).</summary>
    internal ReadOnlySpan<Color32> Picture => pixels.AsSpan(0, pictureWidth * pictureHeight);

    internal int PictureWidth => pictureWidth;

    // Puts the packed picture on the device as the face's new glyph picture.
    private unsafe void Upload(LoadedFace loaded)
    {
        RlTexture texture;
        fixed (Color32* p = pixels)
        {
            var image = new RlImage { Data = p, Width = pictureWidth, Height = pictureHeight, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(texture, RlTextureFilter.Bilinear);
        if (loaded.Loaded) Rl.UnloadTexture(loaded.Texture);
        loaded.Texture = texture;
        loaded.Loaded = true;
    }

    /// <summary>What the cache holds of a face (loaded or not), or null when it never saw it.</summary>
    internal LoadedFace? Held(FontFace face) => faces.GetValueOrDefault(face);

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
        {
            if (f.Loaded) Rl.UnloadTexture(f.Texture);
            FreeSets(f);
        }
        faces.Clear();
    }

    /// <summary>Frees the rasteriser's glyph sets of a face (its bitmaps point into them).</summary>
    internal static unsafe void FreeSets(LoadedFace face)
    {
        foreach (var (glyphs, count) in face.Sets) Rl.UnloadFontData((Raylib_cs.GlyphInfo*)glyphs, count);
        face.Sets.Clear();
        face.Bitmaps.Clear();
    }
}
