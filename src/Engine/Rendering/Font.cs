using System.Diagnostics;

namespace Engine;

/// <summary>One font file of a fallback chain, with the characters drawn from it so far.</summary>
public sealed class FontFace
{
    /// <summary>The characters a font's sets hold before they grow: more than a battle's texts show.</summary>
    internal const int CharactersKept = 512;

    // Made with room ahead, so a character that first appears in play (a score's new digit) grows nothing.
    private readonly HashSet<int> requested = new(CharactersKept);
    private readonly object gate = new();

    internal FontFace(TrueTypeFile file) => File = file;

    public TrueTypeFile File { get; }

    public string Path => File.Path;

    /// <summary>Grows whenever a new character is requested, so the backend knows to load more glyphs.</summary>
    public int RequestVersion { get; private set; }

    /// <summary>Height of the glyph box (ascender minus descender) in font units: the unit text sizes are given in.</summary>
    public float HeightUnits => File.Ascender - File.Descender;

    internal bool Request(int codepoint)
    {
        lock (gate)
        {
            if (!requested.Add(codepoint)) return false;
            RequestVersion++;
            return true;
        }
    }

    /// <summary>Copies the requested characters, sorted, into a list.</summary>
    public void GetRequested(List<int> into)
    {
        into.Clear();
        lock (gate) into.AddRange(requested);
        into.Sort();
    }

    internal void ClearRequests()
    {
        lock (gate)
        {
            requested.Clear();
            RequestVersion++;
        }
    }
}

/// <summary>
/// A font as a fallback chain of font files: each character is drawn from the first file that has
/// it (a Latin font first, then a Chinese one). Text sizes are line heights in world units (the
/// glyph box from the top of the tallest letters to the bottom of the lowest).
/// </summary>
public sealed class Font : EngineObject
{
    private readonly List<FontFace> faces = new();
    private readonly Dictionary<int, int> faceOf = new(FontFace.CharactersKept);

    /// <summary>A chain of font files; files that cannot be read are skipped with a warning.</summary>
    public Font(string name, IEnumerable<string> files)
    {
        Name = name;
        foreach (var f in files)
        {
            var file = TrueTypeFile.Load(f);
            if (file != null) faces.Add(new FontFace(file));
        }
    }

    /// <summary>Set on the system chain when it was found without a font for Chinese (and said so in one warning).</summary>
    internal bool NoChineseFace { get; set; }

    /// <summary>The system font chain (found through fontconfig).</summary>
    public static Font Default => FontLibrary.Default;

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>The face that draws a character: the first that has it; -1 when none has it.</summary>
    public int FaceFor(int codepoint)
    {
        lock (faceOf)
        {
            if (faceOf.TryGetValue(codepoint, out var f)) return f;
            f = -1;
            for (var i = 0; i < faces.Count; i++)
            {
                if (!faces[i].File.HasGlyph(codepoint)) continue;
                f = i;
                break;
            }
            faceOf[codepoint] = f;
            return f;
        }
    }

    public bool HasGlyph(int codepoint) => FaceFor(codepoint) >= 0;

    /// <summary>Marks a character as drawn so the backend loads its glyph; returns the face that draws it (the first face when none has it).</summary>
    public int Request(int codepoint)
    {
        if (faces.Count == 0) return -1;
        var f = FaceFor(codepoint);
        if (f < 0)
        {
            // Where the chain has said at start that no font covers Chinese, its characters add no line each.
            if (codepoint > ' ' && !(NoChineseFace && FontLibrary.IsChinese(codepoint)) && FirstMissing(codepoint))
                Log.WarningOnce($"glyph:{Name}:{codepoint}", $"no font of \"{Name}\" has U+{codepoint:X4}; drawing a box");
            f = 0;
        }
        faces[f].Request(codepoint);
        return f;
    }

    // The missing characters already said, so that a text laid out again every frame makes no warning's key for
    // them each time; forgotten with the log's own record of warnings said once.
    private readonly HashSet<int> missingSaid = new();
    private int missingSaidResets;

    private bool FirstMissing(int codepoint)
    {
        lock (missingSaid)
        {
            if (missingSaidResets != Log.OnceResets)
            {
                missingSaid.Clear();
                missingSaidResets = Log.OnceResets;
            }
            return missingSaid.Add(codepoint);
        }
    }

    /// <summary>Requests every character of a text (control characters are skipped).</summary>
    public void Request(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < ' ') continue;
            Request(cp);
        }
    }
}

/// <summary>
/// Finds the system fonts once: a Latin font (DejaVu Sans) and a font with Chinese glyphs, both
/// through fontconfig (fc-match, fc-list), skipping collections (.ttc), which cannot be drawn.
/// With no font found, text falls back to the backend's built-in font and one warning is written.
/// </summary>
public static class FontLibrary
{
    private static readonly object Gate = new();
    private static Font? defaultFont;
    private static string[]? overrideFiles;

    /// <summary>The Debian packages of the two fonts of the chain.</summary>
    public const string LatinPackage = "fonts-dejavu-core";
    public const string ChinesePackage = "fonts-droid-fallback";

    private const int LatinProbe = 'A';
    private const int ChineseProbe = '中';

    /// <summary>Well-known places, tried when fontconfig is missing.</summary>
    private static readonly string[] LatinFallbacks = { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" };
    private static readonly string[] ChineseFallbacks = { "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf" };

    /// <summary>The system chain, found on first use.</summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
            {
                if (defaultFont != null) return defaultFont;
                var files = overrideFiles ?? FindSystemFonts().ToArray();
                defaultFont = new Font("Default", files);
                if (defaultFont.Faces.Count == 0)
                {
                    Log.Warning("no usable font was found (install fonts-dejavu-core and fonts-droid-fallback); text uses the built-in font");
                    return defaultFont;
                }
                Log.Info("fonts: " + string.Join(", ", defaultFont.Faces.Select(f => Path.GetFileName(f.Path))));
                if (!defaultFont.HasGlyph(ChineseProbe))
                {
                    defaultFont.NoChineseFace = true;
                    Log.Warning($"no installed font has Chinese characters: install the package {ChinesePackage} " +
                        $"(apt-get install {ChinesePackage}); until then Chinese text is drawn as boxes");
                }
                return defaultFont;
            }
        }
    }

    /// <summary>Uses these files as the default chain instead of searching (tests, a font shipped with the game).</summary>
    public static void UseFiles(params string[] files)
    {
        lock (Gate)
        {
            overrideFiles = files;
            defaultFont = null;
        }
    }

    /// <summary>Searches the system again on next use.</summary>
    public static void UseSystemFonts()
    {
        lock (Gate)
        {
            overrideFiles = null;
            defaultFont = null;
        }
    }

    /// <summary>The font files of the chain: a Latin one, then one with Chinese glyphs (either may be missing).</summary>
    public static List<string> FindSystemFonts() => FindSystemFonts(out _, out _);

    /// <summary>
    /// The packages to install for the scripts that no system font covers (none when the chain has a Latin and a
    /// Chinese font).
    /// </summary>
    public static List<string> MissingFontPackages()
    {
        FindSystemFonts(out var latin, out var chinese);
        var missing = new List<string>();
        if (latin == null) missing.Add(LatinPackage);
        if (chinese == null) missing.Add(ChinesePackage);
        return missing;
    }

    /// <summary>Characters of the Chinese blocks (the unified ideographs, their punctuation and full-width forms).</summary>
    public static bool IsChinese(int codepoint) =>
        codepoint is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    private static List<string> FindSystemFonts(out string? latin, out string? chinese)
    {
        var chain = new List<string>();
        latin = FirstUsable(Candidates(("fc-match", "-f %{file} \"DejaVu Sans\""), ("fc-match", "-f %{file} sans-serif")).Concat(LatinFallbacks), LatinProbe);
        if (latin != null) chain.Add(latin);
        chinese = FirstUsable(
            Candidates(("fc-list", ":charset=4e2d file"), ("fc-match", "-s -f %{file}\\n :lang=zh-cn")).Concat(ChineseFallbacks), ChineseProbe);
        if (chinese != null && chinese != latin) chain.Add(chinese);
        return chain;
    }

    private static string? FirstUsable(IEnumerable<string> files, int mustHave)
    {
        foreach (var f in files)
        {
            var path = f.Trim().TrimEnd(':').Trim();
            if (path.Length == 0 || !File.Exists(path)) continue;
            var ext = Path.GetExtension(path);
            if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) continue;
            TrueTypeFile? file;
            try
            {
                file = TrueTypeFile.Parse(path, File.ReadAllBytes(path));
            }
            catch (Exception)
            {
                continue;
            }
            if (file.HasGlyph(mustHave)) return path;
        }
        return null;
    }

    private static IEnumerable<string> Candidates(params (string Tool, string Args)[] queries)
    {
        foreach (var (tool, args) in queries)
        {
            foreach (var line in Run(tool, args)) yield return line;
        }
    }

    private static List<string> Run(string tool, string args)
    {
        var lines = new List<string>();
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, args)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return lines;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var l in output.Split('\n', StringSplitOptions.RemoveEmptyEntries)) lines.Add(l);
        }
        catch (Exception)
        {
            // fontconfig is not installed: the well-known paths are tried instead.
        }
        return lines;
    }

    /// <summary>Forgets the requested glyphs of the default chain (tests).</summary>
    internal static void ResetRequests()
    {
        lock (Gate)
        {
            if (defaultFont == null) return;
            foreach (var f in defaultFont.Faces) f.ClearRequests();
        }
    }
}

/// <summary>
/// Text measuring: advances and line metrics in units of the text size (a size of 1 is a line box
/// one world unit high). <see cref="Current"/> reads the font files' own metrics, which are the
/// glyphs the backend draws; <see cref="FixedAdvanceMetrics"/> stands in when no font file exists.
/// </summary>
public abstract class FontMetrics
{
    private static FontMetrics current = new FontFileMetrics();

    public static FontMetrics Current
    {
        get => current;
        set => current = value ?? new FontFileMetrics();
    }

    /// <summary>How far a character moves the pen.</summary>
    public abstract float Advance(Font font, int codepoint);

    /// <summary>Height above the baseline of the line box.</summary>
    public abstract float Ascent(Font font);

    /// <summary>Distance from one baseline to the next.</summary>
    public abstract float LineHeight(Font font);
}

/// <summary>Fixed advances: half the size for narrow characters, the whole size for wide (Chinese) ones.</summary>
public sealed class FixedAdvanceMetrics : FontMetrics
{
    public override float Advance(Font font, int codepoint) => IsWide(codepoint) ? 1f : codepoint == ' ' ? 0.3f : 0.55f;

    public override float Ascent(Font font) => 0.8f;

    public override float LineHeight(Font font) => 1.15f;

    /// <summary>East Asian wide ranges (CJK, kana, Hangul, full-width forms).</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>The metrics of the font files of the chain (fixed advances for characters no file has).</summary>
public sealed class FontFileMetrics : FontMetrics
{
    private static readonly FixedAdvanceMetrics Fixed = new();

    public override float Advance(Font font, int codepoint)
    {
        var f = font.FaceFor(codepoint);
        if (f < 0) return font.Faces.Count > 0 ? FaceAdvance(font.Faces[0], 0) : Fixed.Advance(font, codepoint);
        return FaceAdvance(font.Faces[f], codepoint);
    }

    private static float FaceAdvance(FontFace face, int codepoint) => face.File.AdvanceEm(codepoint) * face.File.UnitsPerEm / face.HeightUnits;

    public override float Ascent(Font font)
    {
        if (font.Faces.Count == 0) return Fixed.Ascent(font);
        var face = font.Faces[0];
        return face.File.Ascender / face.HeightUnits;
    }

    public override float LineHeight(Font font)
    {
        if (font.Faces.Count == 0) return Fixed.LineHeight(font);
        var face = font.Faces[0];
        return (face.HeightUnits + Math.Max(0, face.File.LineGap)) / face.HeightUnits;
    }
}
