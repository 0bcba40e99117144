using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The look catalogue: names of sprites, atlas entries and skeleton attachments mapped to
/// procedural looks, read from JSON files of the content pack. A name resolves exactly, then
/// through the aliases (exact, then ignoring case, then the longest matching "prefix*" pattern);
/// an unknown name gives the visible default look and one warning. Pictures registered with
/// <see cref="RegisterImage"/> (PNG files of a bundle) are drawn instead of the look of that name.
/// </summary>
/// <remarks>
/// File layout: <c>{"looks": {name: {"size": [w, h], "shapes": [shape, ...]}}, "aliases": {name: look},
/// "atlases": {atlas: {entry: look} or [look, ...]}}</c>. Shapes have a "type" of polygon
/// ("points"), circle ("center", "radius"), ellipse ("center", "radii", "rotation"), rect ("center",
/// "size", "corner", "rotation"), star ("center", "points", "outer", "inner", "rotation") or line
/// ("points", "width", "closed"); filled shapes take "fill" (a "#RRGGBB[AA]" colour, or
/// {"linear": [from, to], "angle": degrees} or {"radial": [inner, outer]}) and an optional
/// "outline" colour with "width". Coordinates are world units around the look's centre.
/// </remarks>
public static class Looks
{
    private static readonly Dictionary<string, Look> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Look> ByNameIgnoreCase = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, string> Aliases = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> AliasesIgnoreCase = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<(string Prefix, string Target)> Patterns = new();
    private static readonly Dictionary<string, Look> Resolved = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> SpriteCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, (Texture2D Texture, float PixelsPerUnit)> Images = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Pixels per world unit of sprites made from looks.</summary>
    public const float LookPixelsPerUnit = 100f;

    /// <summary>The stand-in of unknown names: a magenta tile crossed in dark grey.</summary>
    public static Look Default { get; } = BuildDefault();

    /// <summary>A soft white dot one unit across (particles without a look).</summary>
    public static Look Dot { get; } = BuildDot();

    public static int Count => ByName.Count;

    /// <summary>Grows with every change of the catalogue, so holders of resolved looks know to look again.</summary>
    internal static int Version { get; private set; }

    public static IEnumerable<string> Names => ByName.Keys;

    /// <summary>Reads every *.json file of a folder (sorted by name). Missing folder: a warning.</summary>
    public static int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            Log.Warning($"look folder {folder} does not exist; every look draws as the default");
            return 0;
        }
        var loaded = 0;
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e)
            {
                Log.Error($"{file}: cannot be read ({e.Message})");
                continue;
            }
            loaded += Load(text, Path.GetFileName(file));
        }
        return loaded;
    }

    /// <summary>Reads one catalogue text; a broken entry is reported with the file and entry name and skipped. Returns the looks read.</summary>
    public static int Load(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Log.Error($"{fileName}: not valid JSON ({e.Message}); no looks read from it");
            return 0;
        }
        var count = 0;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"{fileName}: the catalogue must be a JSON object");
                return 0;
            }
            if (root.TryGetProperty("looks", out var looks))
            {
                if (looks.ValueKind != JsonValueKind.Object) Log.Error($"{fileName}: \"looks\" must be an object");
                else
                {
                    foreach (var entry in looks.EnumerateObject())
                    {
                        try
                        {
                            var look = ParseLook(entry.Name, entry.Value);
                            Add(look);
                            count++;
                        }
                        catch (LookFormatException e)
                        {
                            Log.Error($"{fileName}: look \"{entry.Name}\": {e.Message}");
                        }
                    }
                }
            }
            if (root.TryGetProperty("aliases", out var aliases) && aliases.ValueKind == JsonValueKind.Object)
            {
                foreach (var a in aliases.EnumerateObject())
                {
                    if (a.Value.ValueKind != JsonValueKind.String)
                    {
                        Log.Error($"{fileName}: alias \"{a.Name}\": the target must be a look name");
                        continue;
                    }
                    AddAlias(a.Name, a.Value.GetString()!);
                }
            }
            if (root.TryGetProperty("atlases", out var atlases) && atlases.ValueKind == JsonValueKind.Object)
            {
                foreach (var a in atlases.EnumerateObject())
                {
                    try
                    {
                        Atlases.Register(ParseAtlas(a.Name, a.Value));
                    }
                    catch (LookFormatException e)
                    {
                        Log.Error($"{fileName}: atlas \"{a.Name}\": {e.Message}");
                    }
                }
            }
        }
        return count;
    }

    /// <summary>Adds or replaces a look.</summary>
    public static void Add(Look look)
    {
        ByName[look.Name] = look;
        ByNameIgnoreCase[look.Name] = look;
        Resolved.Clear();
        Version++;
    }

    /// <summary>Lets <paramref name="name"/> draw as <paramref name="target"/>; a name ending in "*" matches every name with that prefix.</summary>
    public static void AddAlias(string name, string target)
    {
        if (name.EndsWith('*'))
        {
            var prefix = name[..^1];
            Patterns.RemoveAll(p => p.Prefix == prefix);
            Patterns.Add((prefix, target));
            Patterns.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        }
        else
        {
            Aliases[name] = target;
            AliasesIgnoreCase[name] = target;
        }
        Resolved.Clear();
        Version++;
    }

    /// <summary>True when the name resolves to a catalogue look (directly or through an alias).</summary>
    public static bool Contains(string? name) => name != null && TryResolve(name, out _);

    /// <summary>The look of a name without the default and without a warning.</summary>
    public static bool TryGet(string? name, out Look look)
    {
        if (name != null && TryResolve(name, out look)) return true;
        look = Default;
        return false;
    }

    /// <summary>The look of a name; an unknown name gives <see cref="Default"/> and one warning per name.</summary>
    public static Look Get(string? name)
    {
        if (name != null && Resolved.TryGetValue(name, out var cached)) return cached;
        if (name != null && TryResolve(name, out var look))
        {
            Resolved[name] = look;
            return look;
        }
        Log.WarningOnce("look:" + name, $"no look named \"{name}\"; drawing the default shape");
        if (name != null) Resolved[name] = Default;
        return Default;
    }

    private static bool TryResolve(string name, out Look look)
    {
        if (ByName.TryGetValue(name, out look!)) return true;
        if (Aliases.TryGetValue(name, out var target) && ByName.TryGetValue(target, out look!)) return true;
        if (ByNameIgnoreCase.TryGetValue(name, out look!)) return true;
        if (AliasesIgnoreCase.TryGetValue(name, out target) && ByNameIgnoreCase.TryGetValue(target, out look!)) return true;
        foreach (var (prefix, t) in Patterns)
        {
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && ByNameIgnoreCase.TryGetValue(t, out look!)) return true;
        }
        look = Default;
        return false;
    }

    /// <summary>Registers a picture (a PNG of a bundle) that is drawn instead of the look of that name.</summary>
    public static void RegisterImage(string name, Texture2D texture, float pixelsPerUnit = LookPixelsPerUnit)
    {
        if (string.IsNullOrEmpty(name) || texture is null) return;
        Images[name] = (texture, pixelsPerUnit > 0f ? pixelsPerUnit : LookPixelsPerUnit);
        SpriteCache.Remove(name);
    }

    public static bool HasImage(string name) => Images.ContainsKey(name);

    /// <summary>
    /// The sprite of a name, shared by every caller: the registered picture when there is one, else
    /// the look (the default look, with one warning, for an unknown name).
    /// </summary>
    public static Sprite GetSprite(string name)
    {
        if (SpriteCache.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        if (Images.TryGetValue(name, out var img) && !img.Texture.IsDestroyed)
        {
            var t = img.Texture;
            s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), img.PixelsPerUnit);
        }
        else s = Sprite.FromLookName(name);
        s.Name = name;
        SpriteCache[name] = s;
        return s;
    }

    internal static void Reset()
    {
        ByName.Clear();
        ByNameIgnoreCase.Clear();
        Aliases.Clear();
        AliasesIgnoreCase.Clear();
        Patterns.Clear();
        Resolved.Clear();
        SpriteCache.Clear();
        Images.Clear();
        Version++;
    }

    // ---------------- parsing ----------------

    private sealed class LookFormatException : Exception
    {
        public LookFormatException(string message) : base(message)
        {
        }
    }

    private static Look ParseLook(string name, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LookFormatException("an entry must be an object");
        var size = e.TryGetProperty("size", out var sz) ? Vec(sz, "size") : Vector2.Zero;
        if (size.X < 0f || size.Y < 0f) throw new LookFormatException("size must not be negative");
        if (!e.TryGetProperty("shapes", out var shapes) || shapes.ValueKind != JsonValueKind.Array || shapes.GetArrayLength() == 0)
            throw new LookFormatException("\"shapes\" must be a non-empty array");
        var b = new LookBuilder();
        var i = 0;
        foreach (var shape in shapes.EnumerateArray())
        {
            try
            {
                AddShape(b, shape);
            }
            catch (LookFormatException ex)
            {
                throw new LookFormatException($"shape {i}: {ex.Message}");
            }
            i++;
        }
        return b.Build(name, size);
    }

    private static void AddShape(LookBuilder b, JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Object) throw new LookFormatException("a shape must be an object");
        var type = Str(s, "type");
        List<Vector2> outline;
        switch (type)
        {
            case "polygon":
                outline = Points(s, "points", 3);
                break;
            case "circle":
                outline = LookBuilder.Ellipse(Vec(Req(s, "center"), "center"), new Vector2(Positive(s, "radius")), 0f);
                break;
            case "ellipse":
                outline = LookBuilder.Ellipse(Vec(Req(s, "center"), "center"), Vec(Req(s, "radii"), "radii"), Num(s, "rotation", 0f));
                break;
            case "rect":
                outline = LookBuilder.RoundedRect(Vec(Req(s, "center"), "center"), Vec(Req(s, "size"), "size"), Num(s, "corner", 0f), Num(s, "rotation", 0f));
                break;
            case "star":
                var n = (int)Num(s, "points", 5f);
                if (n < 2) throw new LookFormatException("a star needs at least 2 points");
                outline = LookBuilder.Star(Vec(Req(s, "center"), "center"), n, Positive(s, "outer"), Positive(s, "inner"), Num(s, "rotation", 0f));
                break;
            case "line":
                var pts = Points(s, "points", 2);
                b.Stroke(pts, Positive(s, "width"), Colour(Req(s, "color"), "color"), s.TryGetProperty("closed", out var closed) && closed.ValueKind == JsonValueKind.True);
                return;
            default:
                throw new LookFormatException($"unknown shape type \"{type}\"");
        }
        var hasFill = s.TryGetProperty("fill", out var fill);
        var hasOutline = s.TryGetProperty("outline", out var line);
        if (!hasFill && !hasOutline) throw new LookFormatException($"a {type} needs a \"fill\" or an \"outline\"");
        if (hasFill && !b.Polygon(outline, Fill(fill))) throw new LookFormatException($"the {type} has no area");
        if (hasOutline) b.Stroke(outline, Num(s, "width", 0.04f), Colour(line, "outline"), closed: true);
    }

    private static Atlas ParseAtlas(string name, JsonElement e)
    {
        var atlas = new Atlas(name);
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String) throw new LookFormatException("entries must be look names");
                    var look = item.GetString()!;
                    atlas.Add(look, Sprite.FromLookName(look));
                }
                break;
            case JsonValueKind.Object:
                foreach (var entry in e.EnumerateObject())
                {
                    if (entry.Value.ValueKind != JsonValueKind.String) throw new LookFormatException($"entry \"{entry.Name}\" must name a look");
                    atlas.Add(entry.Name, Sprite.FromLookName(entry.Value.GetString()!));
                }
                break;
            default:
                throw new LookFormatException("an atlas is an object of entry: look or an array of look names");
        }
        return atlas;
    }

    private static JsonElement Req(JsonElement s, string key) =>
        s.TryGetProperty(key, out var v) ? v : throw new LookFormatException($"missing \"{key}\"");

    private static string Str(JsonElement s, string key)
    {
        var v = Req(s, key);
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new LookFormatException($"\"{key}\" must be text");
    }

    private static float Num(JsonElement s, string key, float fallback)
    {
        if (!s.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new LookFormatException($"\"{key}\" must be a number");
        var f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new LookFormatException($"\"{key}\" must be finite");
    }

    private static float Positive(JsonElement s, string key)
    {
        if (!s.TryGetProperty(key, out _)) throw new LookFormatException($"missing \"{key}\"");
        var f = Num(s, key, 0f);
        return f > 0f ? f : throw new LookFormatException($"\"{key}\" must be above 0");
    }

    private static Vector2 Vec(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2
            || v[0].ValueKind != JsonValueKind.Number || v[1].ValueKind != JsonValueKind.Number)
            throw new LookFormatException($"\"{what}\" must be [x, y]");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    private static List<Vector2> Points(JsonElement s, string key, int min)
    {
        var v = Req(s, key);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min) throw new LookFormatException($"\"{key}\" needs at least {min} points");
        var list = new List<Vector2>(v.GetArrayLength());
        foreach (var p in v.EnumerateArray()) list.Add(Vec(p, key));
        return list;
    }

    private static LookFill Fill(JsonElement f)
    {
        if (f.ValueKind == JsonValueKind.String) return new LookFill(Colour(f, "fill"));
        if (f.ValueKind != JsonValueKind.Object) throw new LookFormatException("\"fill\" must be a colour or a gradient");
        if (f.TryGetProperty("linear", out var lin)) return new LookFill(LookFillKind.Linear, Pair(lin, 0), Pair(lin, 1), Num(f, "angle", 90f));
        if (f.TryGetProperty("radial", out var rad)) return new LookFill(LookFillKind.Radial, Pair(rad, 0), Pair(rad, 1), 0f);
        throw new LookFormatException("a gradient fill needs \"linear\" or \"radial\"");
    }

    private static Color32 Pair(JsonElement arr, int i)
    {
        if (arr.ValueKind != JsonValueKind.Array || arr.GetArrayLength() != 2) throw new LookFormatException("a gradient needs two colours");
        return Colour(arr[i], "gradient");
    }

    private static Color32 Colour(JsonElement v, string what)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHtml(v.GetString(), out var c)) return c.ToBytes();
        throw new LookFormatException($"\"{what}\" must be a colour \"#RRGGBB\" or \"#RRGGBBAA\" (got {v.GetRawText()})");
    }

    private static Look BuildDot()
    {
        var b = new LookBuilder();
        b.Polygon(LookBuilder.Ellipse(Vector2.Zero, new Vector2(0.5f), 0f, 20), new LookFill(LookFillKind.Radial, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 0), 0f));
        return b.Build("(dot)", new Vector2(1f, 1f));
    }

    private static Look BuildDefault()
    {
        var b = new LookBuilder();
        var box = LookBuilder.RoundedRect(Vector2.Zero, new Vector2(1f, 1f), 0f, 0f);
        b.Polygon(box, new LookFill(new Color32(255, 0, 255, 255)));
        b.Stroke(box, 0.08f, new Color32(40, 40, 40, 255), closed: true);
        b.Stroke(new[] { new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f) }, 0.08f, new Color32(40, 40, 40, 255), closed: false);
        b.Stroke(new[] { new Vector2(-0.5f, 0.5f), new Vector2(0.5f, -0.5f) }, 0.08f, new Color32(40, 40, 40, 255), closed: false);
        return b.Build("(default)", new Vector2(1f, 1f), isDefault: true);
    }
}
