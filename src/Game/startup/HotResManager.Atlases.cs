using System.Numerics;
using System.Text.Json;
using Engine;

namespace Game.Startup;

/// <summary>
/// The index of a sprite atlas bundle: the entry "&lt;name&gt;.json" of the bundle "atlas_&lt;name&gt;" (the
/// name lower-cased). It names every sprite of the atlas and what draws it:
/// <code>
/// { "sprites": {
///     "jn1001": "bullet_skill",                       a look of the look catalogue
///     "coin":   { "look": "coin" },                   the same, written out
///     "badge":  { "image": "badge.png",               a PNG entry of the same bundle,
///                 "rect": [0, 0, 64, 64],             optionally a pixel rectangle of it (x, y, width, height; default all),
///                 "pivot": [0.5, 0.5],                the pivot in fractions of the rectangle (default the middle)
///                 "pixelsPerUnit": 100 } } }          and its scale (default 100)
/// </code>
/// Comments and trailing commas are allowed. A sprite entry that cannot be used is logged with the file and the
/// sprite and left out; the rest of the atlas loads.
/// </summary>
public sealed class AtlasIndex
{
    /// <summary>One sprite of the index: a look, or a picture of a PNG entry.</summary>
    public sealed record Entry(string Name, string? Look, string? Image, Rect? Rect, Vector2 Pivot, float PixelsPerUnit);

    private Atlas? built;

    private AtlasIndex(string fileName, List<Entry> entries)
    {
        FileName = fileName;
        Entries = entries;
    }

    /// <summary>The entry the index was read from (for messages).</summary>
    public string FileName { get; }

    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>Reads an index; null with an error line naming the file when it is not an index at all.</summary>
    public static AtlasIndex? Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"atlas file {fileName}: not JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}");
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"atlas file {fileName}: must be an object with \"sprites\", an object of sprite name to look or picture");
                return null;
            }
            var entries = new List<Entry>();
            foreach (var sprite in sprites.EnumerateObject())
            {
                try
                {
                    entries.Add(ReadEntry(sprite.Name, sprite.Value));
                }
                catch (FormatException e)
                {
                    Log.Error($"atlas file {fileName}: sprite \"{sprite.Name}\": {e.Message}");
                }
            }
            return new AtlasIndex(fileName, entries);
        }
    }

    private static Entry ReadEntry(string name, JsonElement e)
    {
        if (name.Length == 0) throw new FormatException("a sprite needs a name");
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() is { Length: > 0 } look ? new Entry(name, look, null, null, new Vector2(0.5f), Looks.LookPixelsPerUnit) : throw new FormatException("an empty look name");
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("must name a look, or be an object with \"look\" or \"image\"");
        var hasLook = e.TryGetProperty("look", out var lookValue);
        var hasImage = e.TryGetProperty("image", out var imageValue);
        if (hasLook == hasImage) throw new FormatException("needs either \"look\" or \"image\"");
        if (hasLook)
            return lookValue.ValueKind == JsonValueKind.String && lookValue.GetString() is { Length: > 0 } look
                ? new Entry(name, look, null, null, new Vector2(0.5f), Looks.LookPixelsPerUnit)
                : throw new FormatException("\"look\" must be a look name");
        if (imageValue.ValueKind != JsonValueKind.String || imageValue.GetString() is not { Length: > 0 } image) throw new FormatException("\"image\" must be the name of a PNG entry");
        Rect? rect = null;
        if (e.TryGetProperty("rect", out var r))
        {
            var v = Numbers(r, 4, "rect");
            if (v[2] <= 0f || v[3] <= 0f || v[0] < 0f || v[1] < 0f) throw new FormatException("\"rect\" needs x, y of 0 or more and a width and height above 0");
            rect = new Rect(v[0], v[1], v[2], v[3]);
        }
        var pivot = e.TryGetProperty("pivot", out var p) ? Numbers(p, 2, "pivot") : [0.5f, 0.5f];
        var ppu = Looks.LookPixelsPerUnit;
        if (e.TryGetProperty("pixelsPerUnit", out var scale))
        {
            ppu = scale.ValueKind == JsonValueKind.Number ? scale.GetSingle() : float.NaN;
            if (!float.IsFinite(ppu) || ppu <= 0f) throw new FormatException("\"pixelsPerUnit\" must be a number above 0");
        }
        return new Entry(name, null, image, rect, new Vector2(pivot[0], pivot[1]), ppu);
    }

    private static float[] Numbers(JsonElement e, int count, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
            throw new FormatException($"\"{what}\" must be {count} numbers");
        var values = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (values.Any(v => !float.IsFinite(v))) throw new FormatException($"\"{what}\" must be finite");
        return values;
    }

    /// <summary>
    /// The atlas of this index, made on first use: look sprites from the look catalogue, pictures from the PNG
    /// entries of <paramref name="bundle"/>. A picture the bundle lacks or cannot decode is logged and left out.
    /// </summary>
    public Atlas ToAtlas(string atlasName, Bundle bundle)
    {
        if (built != null && !built.IsDestroyed) return built;
        var atlas = new Atlas(atlasName);
        foreach (var entry in Entries)
        {
            if (entry.Look != null)
            {
                atlas.Add(entry.Name, Looks.GetSprite(entry.Look));
                continue;
            }
            var texture = bundle.Contains(entry.Image!) ? bundle.Load<Texture2D>(entry.Image!) : null;
            if (texture == null)
            {
                Log.Error($"atlas file {FileName}: sprite \"{entry.Name}\": the picture {entry.Image} is not in {bundle.Name} or cannot be read");
                continue;
            }
            var rect = entry.Rect ?? new Rect(0, 0, texture.Width, texture.Height);
            if (rect.XMax > texture.Width || rect.YMax > texture.Height)
            {
                Log.Error($"atlas file {FileName}: sprite \"{entry.Name}\": the rectangle lies outside the {texture.Width}x{texture.Height} picture {entry.Image}");
                continue;
            }
            var sprite = Sprite.Create(texture, rect, entry.Pivot, entry.PixelsPerUnit);
            sprite.Name = entry.Name;
            atlas.Add(entry.Name, sprite);
        }
        built = atlas;
        return atlas;
    }
}

/// <summary>Sprite atlases: bundles "atlas_&lt;name&gt;" holding the index "&lt;name&gt;.json" and any PNG entries it names.</summary>
public static partial class HotResManager
{
    /// <summary>The extension of an atlas index entry.</summary>
    public const string AtlasIndexExtension = ".json";

    private static AtlasIndex? DecodeAtlasIndex(string name, byte[] bytes) =>
        AtlasIndex.Parse(new TextAsset(name, bytes).Text, name + AtlasIndexExtension);

    /// <summary>A sprite atlas ("Bullet" opens atlas_bullet and reads its index bullet.json); null when there is none.</summary>
    public static Atlas? ReadAtlas(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            Log.Error("HotResManager ReadAtlas fileName == null");
            return null;
        }
        if (NamesFor(AssetKind.Atlas, fileName) is not var (abname, asset)) return null;
        if (!items_.TryGetValue(abname, out var item)) return null;
        var bundle = item.ab ?? GetAssetBundle(abname);
        var entry = asset + AtlasIndexExtension;
        if (bundle == null || !bundle.Contains(entry)) return null;
        return bundle.Load<AtlasIndex>(entry)?.ToAtlas(asset, bundle);
    }
}
