/*
 * Turns a font file's bytes into lookup arrays that answer which glyph a character has and how
 * wide it is. Load reads the file and hands the bytes to Parse, which finds the needed tables,
 * copies out the metrics and flattens one character map into ranges, so the file bytes aren't
 * kept. GlyphIndex then searches those ranges, and AdvanceEm uses its result as an index into the
 * advances. Parse reports bad data by throwing, while Load turns such failures into a logged
 * warning and null.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The parts of a TrueType or OpenType font file that text layout needs: which characters it has
/// (the character map) and how far each one advances (horizontal metrics), plus the vertical
/// metrics. Collections (.ttc) are not read.
/// </summary>
public sealed class TrueTypeFile
{
    // Character map as sorted ranges: [start, end] maps to glyph (start delta or per-character table).
    private readonly uint[] rangeStart;
    private readonly uint[] rangeEnd;
    private readonly int[] rangeDelta;
    /// <summary>
    /// Tells GlyphIndex how to use the range: -1 adds the delta to the character, int.MaxValue
    /// takes the delta as the range's first glyph, and other values are the index in glyphArray of
    /// the range's first entry.
    /// </summary>
    private readonly int[] rangeOffset;
    private readonly ushort[] glyphArray;
    private readonly ushort[] advances;

    /// <summary>
    /// The four range arrays run in parallel, one entry per range, and are kept as passed in,
    /// without a copy.
    /// </summary>
    private TrueTypeFile(string path, int unitsPerEm, int ascender, int descender, int lineGap, uint[] starts, uint[] ends,
        int[] deltas, int[] offsets, ushort[] glyphs, ushort[] advances)
    {
        Path = path;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        rangeStart = starts;
        rangeEnd = ends;
        rangeDelta = deltas;
        rangeOffset = offsets;
        glyphArray = glyphs;
        this.advances = advances;
    }

    public string Path { get; }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline in font units.</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>The glyph of a character, 0 when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        var cp = (uint)codepoint;
        // The binary search relies on ranges that ascend and don't overlap; Parse adds them in
        // file order and doesn't sort them.
        int lo = 0, hi = rangeStart.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (cp < rangeStart[mid]) hi = mid - 1;
            else if (cp > rangeEnd[mid]) lo = mid + 1;
            else
            {
                int g;
                // The sum wraps at 16 bits, so a negative delta works: character 67 with delta -29
                // gives glyph 38.
                if (rangeOffset[mid] < 0) g = (int)((cp + (uint)rangeDelta[mid]) & 0xFFFF);
                else if (rangeOffset[mid] == int.MaxValue) g = (int)(rangeDelta[mid] + (cp - rangeStart[mid]));
                else
                {
                    // Glyph 0 means missing and must stay 0, so the delta is added to nonzero
                    // entries alone.
                    var at = rangeOffset[mid] + (int)(cp - rangeStart[mid]);
                    if (at < 0 || at >= glyphArray.Length) return 0;
                    g = glyphArray[at];
                    if (g != 0) g = (g + rangeDelta[mid]) & 0xFFFF;
                }
                return g;
            }
        }
        return 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a character in ems (the missing-glyph advance for a character the font lacks).</summary>
    public float AdvanceEm(int codepoint)
    {
        var g = GlyphIndex(codepoint);
        if (advances.Length == 0) return 0.5f;
        // A font may list fewer advances than glyphs, and later glyphs share the last one: with 3
        // advances, glyph 10 uses the third.
        var a = g < advances.Length ? advances[g] : advances[^1];
        return (float)a / UnitsPerEm;
    }

    /// <summary>Reads a font file; null with a logged reason when it cannot be used.</summary>
    public static TrueTypeFile? Load(string path)
    {
        if (path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"font {path} is a collection, which cannot be drawn; skipped");
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Log.Warning($"font {path} cannot be read ({e.Message})");
            return null;
        }
        try
        {
            return Parse(path, data);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Log.Warning($"font {path} is not a usable TrueType/OpenType file ({e.Message})");
            return null;
        }
    }

    internal static TrueTypeFile Parse(string path, ReadOnlySpan<byte> d)
    {
        var tag = U32(d, 0);
        if (tag == 0x74746366) throw new InvalidDataException("font collections are not supported");
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) throw new InvalidDataException("unknown font signature");
        var numTables = U16(d, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            var t = U32(d, rec);
            // An offset of 2^31 or more turns negative in the cast and is then treated as a
            // missing table.
            var off = (int)U32(d, rec + 8);
            switch (t)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("missing head, hhea, hmtx or cmap table");
        var unitsPerEm = U16(d, head + 18);
        // AdvanceEm divides by this value.
        if (unitsPerEm == 0) throw new InvalidDataException("units per em is 0");
        var ascender = (short)U16(d, hhea + 4);
        var descender = (short)U16(d, hhea + 6);
        var lineGap = (short)U16(d, hhea + 8);
        var numMetrics = U16(d, hhea + 34);
        var adv = new ushort[numMetrics];
        // Each metric takes 4 bytes, the advance and then a side bearing, which is skipped.
        for (var i = 0; i < numMetrics; i++) adv[i] = U16(d, hmtx + i * 4);

        // Prefer a full Unicode map (format 12), else the basic plane (format 4).
        var subtables = U16(d, cmap + 2);
        int best12 = -1, best4 = -1;
        for (var i = 0; i < subtables; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            var off = cmap + (int)U32(d, rec + 4);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            var format = U16(d, off);
            // The first subtable of each format wins; later ones are ignored.
            if (format == 12 && best12 < 0) best12 = off;
            if (format == 4 && best4 < 0) best4 = off;
        }
        var starts = new List<uint>();
        var ends = new List<uint>();
        var deltas = new List<int>();
        var offsets = new List<int>();
        var glyphs = new List<ushort>();
        if (best12 >= 0)
        {
            var groups = (int)U32(d, best12 + 12);
            for (var g = 0; g < groups; g++)
            {
                var rec = best12 + 16 + g * 12;
                starts.Add(U32(d, rec));
                ends.Add(U32(d, rec + 4));
                // Holds the group's first glyph, not a difference: a group starting at 0x1F600
                // with glyph 500 gives 502 for 0x1F602.
                deltas.Add((int)U32(d, rec + 8));
                offsets.Add(int.MaxValue);
            }
        }
        else if (best4 >= 0)
        {
            var segX2 = U16(d, best4 + 6);
            var segs = segX2 / 2;
            var endsAt = best4 + 14;
            // The extra 2 skips a padding word after the end codes. With segX2 of 8, counted from
            // the subtable, ends lie at 14, starts at 24, deltas at 32 and range offsets at 40.
            var startsAt = endsAt + segX2 + 2;
            var deltasAt = startsAt + segX2;
            var rangesAt = deltasAt + segX2;
            for (var s = 0; s < segs; s++)
            {
                var end = U16(d, endsAt + s * 2);
                var start = U16(d, startsAt + s * 2);
                var delta = (short)U16(d, deltasAt + s * 2);
                var rangeOff = U16(d, rangesAt + s * 2);
                // The map closes with a segment at 0xFFFF that holds no real character.
                if (start == 0xFFFF) continue;
                starts.Add(start);
                ends.Add(end);
                deltas.Add(delta);
                if (rangeOff == 0) offsets.Add(-1);
                else
                {
                    // Copy this segment's glyph ids so lookups need no file bytes.
                    var baseAddr = rangesAt + s * 2 + rangeOff;
                    // Taken before the ids are added, so it points at this segment's first one.
                    // The file counts its range offset from the position of the offset word
                    // itself, hence the base address above.
                    offsets.Add(glyphs.Count);
                    for (var c = start; c <= end; c++)
                    {
                        var at = baseAddr + (c - start) * 2;
                        // An id beyond the end of the file becomes 0, a missing glyph, so the rest
                        // of the font still loads.
                        glyphs.Add(at + 1 < d.Length ? U16(d, at) : (ushort)0);
                        // The counter is a ushort and would wrap to 0 after 0xFFFF, so a segment
                        // ending there would never finish.
                        if (c == 0xFFFF) break;
                    }
                }
            }
        }
        else throw new InvalidDataException("no Unicode character map");
        return new TrueTypeFile(path, unitsPerEm, ascender, descender, lineGap, starts.ToArray(), ends.ToArray(), deltas.ToArray(),
            offsets.ToArray(), glyphs.ToArray(), adv);
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
