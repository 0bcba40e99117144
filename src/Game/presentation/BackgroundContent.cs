/*
 * Turns the JSON background file into a table indexed by background type. Load parses the file and
 * hands each record to Read, which fills one collection through the helpers for props, layers,
 * templates and typed values. A helper that meets a bad value throws a FormatException, which
 * travels up to Load, where the record is logged and the loop goes on. The template helpers share
 * the Templates registry: they register a factory under a key made from the kind and the look, and
 * a later request with that key reuses it. Slots without a good record stay null, so callers must
 * expect null entries.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Presentation;

/// <summary>
/// Reads the background collections of the content ("backgrounds/backgrounds.json" of the built-in resources)
/// into the controller's table by type, making the object templates from their looks and skeletons once. A bad
/// record is logged with the file and the record, and its type is left to fall back to the Day background.
/// </summary>
public static class BackgroundContent
{
    public const string Folder = "backgrounds";
    public const string FileName = "backgrounds.json";
    /// <summary>
    /// One more than the highest BackgroundType value (FTUE = 14). A new type needs this raised
    /// too, or Load rejects its records as out of range.
    /// </summary>
    public const int TypeCount = 15;

    /// <summary>Template keys: "battle/presentation/Background/&lt;kind&gt;/&lt;name&gt;".</summary>
    public const string KeyPrefix = "battle/presentation/Background/";

    /// <summary>How a template of the collections is drawn: sprite layer and order, or a skeleton's.</summary>
    public readonly record struct Kind(string Name, string Layer, int Order, bool BaseOnGround, bool Skeleton);

    /// <summary>
    /// The one kind with BaseOnGround set, which makes LookTemplate raise the sprite by BaseRaise
    /// of its height.
    /// </summary>
    public static readonly Kind PropKind = new("Prop", BackgroundController.FarLayer, 0, true, false);
    public static readonly Kind CloudKind = new("Cloud", BackgroundController.NearLayer, 0, false, false);
    /// <summary>
    /// The orders of the FarLayer kinds form one scale and must be changed together: sky -30,
    /// second sky -29, godray -25, moon -20, cathead -19, prop 0, water top 5, lightning 8.
    /// </summary>
    public static readonly Kind SkyKind = new("Sky", BackgroundController.FarLayer, -30, false, false);
    public static readonly Kind Sky2Kind = new("Sky2", BackgroundController.FarLayer, -29, false, false);
    public static readonly Kind MoonKind = new("Moon", BackgroundController.FarLayer, -20, false, false);
    public static readonly Kind CatheadKind = new("Cathead", BackgroundController.FarLayer, -19, false, false);
    public static readonly Kind WaterTopKind = new("WaterTop", BackgroundController.FarLayer, 5, false, false);
    public static readonly Kind TopCloudKind = new("TopCloud", BackgroundController.NearLayer, 60, false, false);
    public static readonly Kind GodrayKind = new("Godray", BackgroundController.FarLayer, -25, false, false);
    public static readonly Kind OverlayKind = new("Overlay", BackgroundController.NearLayer, 95, false, false);
    public static readonly Kind LightningKind = new("Lightning", BackgroundController.FarLayer, 8, false, true);
    public static readonly Kind SmokeKind = new("Smoke", BackgroundController.SmokeLayer, 12, false, true);

    /// <summary>The smoke's drifting loop.</summary>
    public const string SmokeAnimation = "animation";

    /// <summary>A prop stands on its base: its sprite is raised by this share of its height (a little sinks into the sea).</summary>
    public const float BaseRaise = 0.45f;

    /// <summary>The water top's height below the far sea line, and its own depth (the far plane of the collections).</summary>
    public const float WaterTopHeight = 24f;

    /// <summary>The top cloud band's own depth.</summary>
    public const float TopCloudDepth = 6f;

    /// <summary>The top cloud band's scale: each tile at least as wide as the view at its depth.</summary>
    public static readonly Vector2 TopCloudScale = new(4f, 2.5f);

    /// <summary>Reads the collections of the file; a missing or unreadable file gives none (every type then draws the fallback).</summary>
    public static BackgroundCollection?[] Load(string path, Vector3 waterTopEnd)
    {
        // Indexed by the record's type, not by its place in the file; every slot starts as null.
        var table = new BackgroundCollection?[TypeCount];
        if (!File.Exists(path))
        {
            Log.Error($"{FileName}: {path} is missing; the battle has no background collections");
            return table;
        }
        JsonNode? root;
        try
        {
            // An empty file throws a JsonException and ends in the catch below, while a file
            // holding just the word null parses to a null root, which the next check handles.
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"{FileName}: not readable JSON ({e.Message}); the battle has no background collections");
            return table;
        }
        // The pattern fails alike for a null root, a missing field and a value that is not a list.
        if (root?["collections"] is not JsonArray records)
        {
            Log.Error($"{FileName}: no \"collections\" list; the battle has no background collections");
            return table;
        }
        for (var i = 0; i < records.Count; i++)
        {
            // The cast gives null instead of throwing, so a label exists before the try block and
            // the catch can use it. A third record without a name is logged as "#2".
            var record = records[i] as JsonObject;
            var label = record?["name"]?.ToString() ?? $"#{i}";
            try
            {
                if (record == null) throw new FormatException("not an object");
                // The fallback of -1 makes a record without a type fail the range check below.
                var type = Int(record, "type", -1);
                if (type < 0 || type >= TypeCount) throw new FormatException($"type {type} is not a background type (0 to {TypeCount - 1})");
                // The slot is written after Read has returned, so a record that throws leaves it
                // as it was. When two good records share a type, the later one replaces the
                // earlier.
                table[type] = Read(record, label, waterTopEnd);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or JsonException)
            {
                // The loop continues from here, so the other records are still read. Exceptions
                // outside the filter above leave Load.
                Log.Error($"{FileName}: record \"{label}\" is broken ({e.Message}); its type draws the Day background");
            }
        }
        return table;
    }

    /// <summary>
    /// Builds one collection from its record. Absent fields get defaults, but a single malformed
    /// value throws and discards the whole collection; templates registered before that point stay
    /// registered.
    /// </summary>
    private static BackgroundCollection Read(JsonObject r, string name, Vector3 waterTopEnd)
    {
        // Read ahead of the initializer because three values use it: the far depth itself, the
        // fallback for skyZPosition and the water top's depth. With neither field in the record,
        // all of them are waterTopEnd.Z.
        var zFar = Float(r, "zFarPosition", waterTopEnd.Z);
        var c = new BackgroundCollection
        {
            name = name,
            props = Props(r["props"], PropKind),
            clouds = Props(r["clouds"], CloudKind),
            backgroundPropLayers = Layers(r["backgroundPropLayers"]),
            bgSkyTemplate = SpriteTemplate(r, "bgSkyTemplate", SkyKind),
            bg2Template = SpriteTemplate(r, "bg2Template", Sky2Kind),
            topCloudTemplate = SpriteTemplate(r, "topCloudTemplate", TopCloudKind, new Vector3(0f, 0f, TopCloudDepth), TopCloudScale),
            godrayTemplate = SpriteTemplate(r, "godrayTemplate", GodrayKind),
            horizonTemplate = Bool(r, "horizon") ? Templates.Get(HorizonMarkerKey()) : null,
            lightningTemplate = SkeletonTemplate(r, "lightningTemplate", LightningKind),
            moonTemplate = SpriteTemplate(r, "moonTemplate", MoonKind),
            smokeTemplate = SkeletonTemplate(r, "smokeTemplate", SmokeKind, SmokeAnimation),
            catheadTemplate = SpriteTemplate(r, "catheadTemplate", CatheadKind),
            blueNormalTemplate = SpriteTemplate(r, "blueNormalTemplate", OverlayKind),
            darkEffectTemplate = SpriteTemplate(r, "darkEffectTemplate", OverlayKind),
            propColor = Colour(r, "propColor"),
            cloudColor = Colour(r, "cloudColor"),
            farCloudColor = Colour(r, "farCloudColor"),
            minZ = Float(r, "minZ", 0f),
            maxZ = Float(r, "maxZ", 0f),
            xDistanceFromCam = Float(r, "xDistanceFromCam", 0f),
            yNearPropPosition = Float(r, "yNearPropPosition", 0f),
            yFarPropPosition = Float(r, "yFarPropPosition", 0f),
            zFarPosition = zFar,
            skyZPosition = Float(r, "skyZPosition", zFar),
            numberOfNearProps = Int(r, "numberOfNearProps", 0),
            numberOfFarProps = Int(r, "numberOfFarProps", 0),
            numberOfNearClouds = Int(r, "numberOfNearClouds", 0),
            numberOfFarClouds = Int(r, "numberOfFarClouds", 0),
            numberOfGodrays = Int(r, "numberOfGodrays", 0),
            allowTopCloud = Bool(r, "allowTopCloud"),
            allowSmoke = Bool(r, "allowSmoke"),
        };
        // Handled after the initializer because the scale depends on the height of the loaded
        // sprite.
        if (r["waterTopTemplate"]?.ToString() is { Length: > 0 } top)
        {
            c.waterTopSprite = Looks.GetSprite(top);
            var h = c.waterTopSprite.Size.Y;
            // Stretches the sprite to WaterTopHeight and places it half that height below
            // waterTopEnd.Y. With an end of 10 and a sprite 6 high, y is 10 - 12 = -2 and the
            // scale is 24 / 6 = 4. The lower bound on the height keeps a sprite of zero height
            // from causing a division by zero.
            c.waterTopTemplate = SpriteTemplate(r, "waterTopTemplate", WaterTopKind,
                new Vector3(0f, waterTopEnd.Y - WaterTopHeight / 2f, zFar), new Vector2(1f, WaterTopHeight / MathF.Max(h, 1e-4f)));
        }
        // Equal bounds pass, and so does a record with neither field, since both then are 0.
        if (c.maxZ < c.minZ) throw new FormatException($"maxZ {c.maxZ} is below minZ {c.minZ}");
        return c;
    }

    /// <summary>
    /// Reads the props or the clouds, depending on the kind, which also supplies the word for the
    /// error messages. An entry must name a template; its scales default to 1, its heights to 0 and
    /// its row flags to false.
    /// </summary>
    private static Prop[] Props(JsonNode? node, Kind kind)
    {
        // A missing list is allowed and means no entries, whereas a value of another type is an
        // error.
        if (node == null) return [];
        if (node is not JsonArray list) throw new FormatException($"{kind.Name.ToLowerInvariant()}s is not a list");
        var props = new Prop[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i] as JsonObject ?? throw new FormatException($"entry {i} of the {kind.Name.ToLowerInvariant()}s is not an object");
            props[i] = new Prop
            {
                template = LookTemplate(Need(p, "template"), kind),
                minScale = Float(p, "minScale", 1f),
                maxScale = Float(p, "maxScale", 1f),
                farScale = Float(p, "farScale", 1f),
                minNearY = Float(p, "minNearY", 0f),
                maxNearY = Float(p, "maxNearY", 0f),
                minFarY = Float(p, "minFarY", 0f),
                maxFarY = Float(p, "maxFarY", 0f),
                isFarProp = Bool(p, "isFarProp"),
                isNearProp = Bool(p, "isNearProp"),
            };
        }
        return props;
    }

    /// <summary>
    /// Reads the prop rows in file order. The list of rows may be missing, but a row must have a
    /// layerProps list, though an empty one passes. numberOfProps is read on its own and is not
    /// compared with the length of that list.
    /// </summary>
    private static BackgroundPropLayer[] Layers(JsonNode? node)
    {
        if (node == null) return [];
        if (node is not JsonArray list) throw new FormatException("backgroundPropLayers is not a list");
        var layers = new BackgroundPropLayer[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var l = list[i] as JsonObject ?? throw new FormatException($"prop layer {i} is not an object");
            var entries = l["layerProps"] as JsonArray ?? throw new FormatException($"prop layer {i} has no layerProps list");
            // ToArray runs the Select at once, so a bad entry throws here, within Load's try
            // block, and not later when the array is used. Entries use PropKind, so a look that
            // also occurs in the props list shares its template.
            layers[i] = new BackgroundPropLayer
            {
                orderInLayerA = Int(l, "orderInLayerA", 0),
                orderInLayerB = Int(l, "orderInLayerB", 0),
                numberOfProps = Int(l, "numberOfProps", 0),
                layerYPosition = Float(l, "layerYPosition", 0f),
                layerZPosition = Float(l, "layerZPosition", 0f),
                layerProps = entries.Select((e, k) => e is JsonObject o
                    ? new BackgroundProp { template = LookTemplate(Need(o, "template"), PropKind), scale = Float(o, "scale", 1f) }
                    : throw new FormatException($"entry {k} of prop layer {i} is not an object")).ToArray(),
            };
        }
        return layers;
    }

    // ---------------- templates ----------------

    /// <summary>A template of a look: a root whose first child draws the look (raised onto its base for props).</summary>
    public static GameObject LookTemplate(string look, Kind kind)
    {
        // Kind and look together identify the template, so one look used as both a prop and a
        // cloud gets two, with their own layer and height.
        var key = KeyPrefix + kind.Name + "/" + look;
        if (!Templates.Contains(key))
            Templates.RegisterFactory(key, () =>
            {
                var root = Templates.Create(kind.Name + ":" + look);
                // The sprite sits on a child so that the raise below stays separate from the
                // root's own position; code that places the root leaves the raise intact.
                var child = Templates.CreateChild(root, "Sprite");
                var sprite = child.AddComponent<SpriteRenderer>();
                sprite.Sprite = Looks.GetSprite(look);
                sprite.SortingLayerName = kind.Layer;
                sprite.SortingOrder = kind.Order;
                // A sprite 2 high is raised by 2 * 0.45 = 0.9. If its pivot is at the centre, 0.1
                // of it stays below the root.
                if (kind.BaseOnGround) child.Transform.LocalPosition = new Vector3(0f, sprite.Sprite.Size.Y * BaseRaise, 0f);
                return root;
            });
        return Templates.Get(key)!;
    }

    /// <summary>
    /// Makes a template that draws on its root, with the position and scale stored in it. A missing
    /// or empty field gives null, meaning that the collection lacks this piece.
    /// </summary>
    private static GameObject? SpriteTemplate(JsonObject r, string field, Kind kind, Vector3? at = null, Vector2? scale = null)
    {
        if (r[field]?.ToString() is not { Length: > 0 } look) return null;
        var p = at ?? Vector3.Zero;
        var s = scale ?? Vector2.One;
        // Position and scale are part of the key because collections may use one look at different
        // depths; without them the first registration would serve both. A look "a" of MoonKind at
        // the defaults ends in "Moon/a@0,0,0,1,1". The invariant round-trip format keeps the key
        // exact and the same under any culture.
        var key = KeyPrefix + kind.Name + "/" + look + "@" + string.Join(",", new[] { p.X, p.Y, p.Z, s.X, s.Y }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));
        if (!Templates.Contains(key))
            Templates.RegisterFactory(key, () =>
            {
                var root = Templates.Create(kind.Name + ":" + look);
                var sprite = root.AddComponent<SpriteRenderer>();
                sprite.Sprite = Looks.GetSprite(look);
                sprite.SortingLayerName = kind.Layer;
                sprite.SortingOrder = kind.Order;
                root.Transform.LocalPosition = p;
                root.Transform.LocalScale = new Vector3(s.X, s.Y, 1f);
                return root;
            });
        return Templates.Get(key);
    }

    /// <summary>
    /// Works as SpriteTemplate does, but for a named skeleton, with null for a missing or empty
    /// field.
    /// </summary>
    private static GameObject? SkeletonTemplate(JsonObject r, string field, Kind kind, string initialAnimation = "")
    {
        if (r[field]?.ToString() is not { Length: > 0 } name) return null;
        // The initial animation is not in the key, so calls with the same kind and name must pass
        // the same animation. Read keeps to this by using one animation per skeleton kind.
        var key = KeyPrefix + kind.Name + "/" + name;
        if (!Templates.Contains(key))
            Templates.RegisterFactory(key, () =>
            {
                var root = Templates.Create(kind.Name + ":" + name);
                var skeleton = root.AddComponent<AnimatedSkeleton>();
                skeleton.DataName = name;
                skeleton.InitialAnimation = initialAnimation;
                var renderer = root.AddComponent<SkeletonRenderer>();
                renderer.SortingLayerName = kind.Layer;
                renderer.SortingOrder = kind.Order;
                return root;
            });
        return Templates.Get(key);
    }

    /// <summary>The collections name a horizon by a switch; the controller draws its own horizon template.</summary>
    private static string HorizonMarkerKey()
    {
        // One fixed key for an empty object, so collections with the horizon switch on ask for the
        // same marker.
        const string key = KeyPrefix + "HorizonMarker";
        if (!Templates.Contains(key)) Templates.RegisterFactory(key, () => Templates.Create("HorizonMarker"));
        return key;
    }

    // ---------------- values ----------------

    private static string Need(JsonObject o, string field) =>
        o[field]?.ToString() is { Length: > 0 } s ? s : throw new FormatException($"an entry has no \"{field}\"");

    /// <summary>
    /// A missing field or a JSON null gives the fallback; other values must be JSON numbers, so
    /// "1.5" in quotes throws. The number is read as a double and then narrowed.
    /// </summary>
    private static float Float(JsonObject o, string field, float fallback) =>
        o[field] is null ? fallback : o[field] is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d
            : throw new FormatException($"\"{field}\" is not a number");

    /// <summary>
    /// Follows the same rule as Float, but 3.5 or a number beyond the range of int throws instead
    /// of being rounded or cut.
    /// </summary>
    private static int Int(JsonObject o, string field, int fallback) =>
        o[field] is null ? fallback : o[field] is JsonValue v && v.TryGetValue<int>(out var i) ? i
            : throw new FormatException($"\"{field}\" is not a whole number");

    /// <summary>
    /// Missing means false. The number 1 and the quoted word "true" both throw, as no conversion is
    /// tried.
    /// </summary>
    private static bool Bool(JsonObject o, string field) =>
        o[field] is null ? false : o[field] is JsonValue v && v.TryGetValue<bool>(out var b) ? b
            : throw new FormatException($"\"{field}\" is not true or false");

    /// <summary>
    /// A missing colour is white, the same default as in BackgroundCollection. An empty string does
    /// not count as missing and goes to the parser.
    /// </summary>
    private static Color Colour(JsonObject o, string field)
    {
        if (o[field] is null) return Color.White;
        return Color.TryParseHtml(o[field]!.ToString(), out var c) ? c : throw new FormatException($"\"{field}\" is not a colour (#RRGGBB or #RRGGBBAA)");
    }
}
