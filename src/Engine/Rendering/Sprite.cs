using System.Numerics;

namespace Engine;

/// <summary>
/// A picture to draw: a rectangle of a texture in pixels with a pivot and a pixels-per-unit scale,
/// or a procedural look (then its pixel size is the look's size times <see cref="PixelsPerUnit"/>).
/// Border widths in pixels (left, bottom, right, top) mark the parts that sliced drawing keeps unstretched.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Rect rect;
    private Vector2 pivot = new(0.5f, 0.5f);
    private float pixelsPerUnit = Looks.LookPixelsPerUnit;
    private string? lookName;
    private Look? look;
    private int lookVersion = -1;

    private Sprite()
    {
    }

    /// <summary>A sprite of a texture rectangle; <paramref name="pivot"/> is in fractions of the rectangle (0.5, 0.5 is the middle).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0f)
        {
            Log.Warning($"sprite of {texture?.Name}: pixels per unit {pixelsPerUnit} replaced by 100");
            pixelsPerUnit = 100f;
        }
        return new Sprite
        {
            Texture = texture,
            rect = rect,
            pivot = pivot,
            pixelsPerUnit = pixelsPerUnit,
            Border = Vector4.Max(border, Vector4.Zero),
            Name = texture?.Name ?? string.Empty,
        };
    }

    /// <summary>A sprite that draws a look.</summary>
    public static Sprite FromLook(Look look, float pixelsPerUnit = Looks.LookPixelsPerUnit) => new()
    {
        look = look,
        lookVersion = int.MaxValue,
        pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : Looks.LookPixelsPerUnit,
        Name = look.Name,
    };

    /// <summary>A sprite that draws the catalogue look of a name, resolved when drawn (so later catalogue files count).</summary>
    internal static Sprite FromLookName(string name) => new() { lookName = name, Name = name };

    /// <summary>The texture, or null for a look sprite.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The look drawn when there is no texture.</summary>
    public Look? Look
    {
        get
        {
            if (Texture != null) return null;
            if (lookName != null && lookVersion != Looks.Version)
            {
                look = Looks.Get(lookName);
                lookVersion = Looks.Version;
            }
            return look;
        }
    }

    /// <summary>The look <see cref="Look"/> gives, when it gives it without looking the name up again (null otherwise).</summary>
    internal Look? LookAsKept => Texture != null || (lookName != null && lookVersion != Looks.Version) ? null : look;

    /// <summary>
    /// The look drawn when it is known now: a name the catalogue lacks is not resolved (no warning, nothing kept),
    /// so asking ahead of drawing (to make room) changes nothing of what drawing says.
    /// </summary>
    internal Look? KnownLook
    {
        get
        {
            if (Texture != null) return null;
            if (lookName == null) return look;
            return Looks.TryGet(lookName, out var known) ? known : null;
        }
    }

    /// <summary>The rectangle in texture pixels (for a look: its size in pixels at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var l = Look;
            return l != null ? new Rect(0f, 0f, l.Size.X * pixelsPerUnit, l.Size.Y * pixelsPerUnit) : rect;
        }
    }

    public Rect TextureRect => Rect;

    public Vector2 Pivot => pivot;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => pivot * Rect.Size;

    public float PixelsPerUnit => pixelsPerUnit;

    /// <summary>Border widths in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; private set; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => Rect.Size / pixelsPerUnit;

    /// <summary>The sprite's box in its own space (the pivot at the origin).</summary>
    public Bounds Bounds
    {
        get
        {
            var size = Size;
            var centre = (new Vector2(0.5f) - pivot) * size;
            return new Bounds(new Vector3(centre, 0f), new Vector3(size, 0f));
        }
    }
}

/// <summary>A named set of sprites (the sprites of one packed picture, or named looks).</summary>
public sealed class Atlas : EngineObject
{
    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);

    public Atlas(string name) => Name = name;

    public int SpriteCount => sprites.Count;

    public IEnumerable<string> SpriteNames => sprites.Keys;

    /// <summary>Adds or replaces an entry.</summary>
    public void Add(string name, Sprite sprite)
    {
        if (string.IsNullOrEmpty(name) || sprite is null) return;
        sprites[name] = sprite;
    }

    /// <summary>The entry of a name, or null (reported once per atlas and name).</summary>
    public Sprite? GetSprite(string name)
    {
        if (name != null && sprites.TryGetValue(name, out var s) && !s.IsDestroyed) return s;
        var (key, warning) = MissingSpriteWarning(Name, name);
        Log.WarningOnce(key, warning);
        return null;
    }

    /// <summary>The key and the text of the warning <see cref="GetSprite"/> gives for a name an atlas lacks.</summary>
    public static (string Key, string Warning) MissingSpriteWarning(string atlas, string? name) =>
        ($"atlas:{atlas}:{name}", $"atlas \"{atlas}\" has no sprite \"{name}\"");

    public bool Contains(string name) => name != null && sprites.ContainsKey(name);

    /// <summary>Copies the sprites into an array (as many as fit) and returns how many there are.</summary>
    public int GetSprites(Sprite[] into)
    {
        var i = 0;
        foreach (var s in sprites.Values)
        {
            if (i < into.Length) into[i] = s;
            i++;
        }
        return i;
    }

    /// <summary>An atlas over one texture: entry name to pixel rectangle, pivots in the middle.</summary>
    public static Atlas FromTexture(string name, Texture2D texture, IEnumerable<KeyValuePair<string, Rect>> entries, float pixelsPerUnit = 100f)
    {
        var atlas = new Atlas(name);
        foreach (var (entry, rect) in entries)
            atlas.Add(entry, Sprite.Create(texture, rect, new Vector2(0.5f, 0.5f), pixelsPerUnit));
        return atlas;
    }
}

/// <summary>
/// The loaded atlases by tag. An atlas that is not loaded is asked for through
/// <see cref="AtlasRequested"/>; whoever answers (the game's resource reader) passes the atlas, or
/// null, to the reply, which registers it.
/// </summary>
public static class Atlases
{
    private static readonly Dictionary<string, Atlas> ByTag = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Raised for an atlas that is not loaded: the tag and the reply to call with it.</summary>
    public static event Action<string, Action<Atlas?>>? AtlasRequested;

    /// <summary>Raised after an atlas was registered.</summary>
    public static event Action<Atlas>? AtlasRegistered;

    public static void Register(Atlas atlas)
    {
        if (atlas is null || string.IsNullOrEmpty(atlas.Name)) return;
        ByTag[atlas.Name] = atlas;
        AtlasRegistered?.Invoke(atlas);
    }

    /// <summary>The atlas of a tag: a loaded one, else the one the request handlers answer at once; else null.</summary>
    public static Atlas? Get(string tag)
    {
        if (string.IsNullOrEmpty(tag)) return null;
        if (ByTag.TryGetValue(tag, out var a) && !a.IsDestroyed) return a;
        var handlers = AtlasRequested;
        if (handlers != null)
        {
            handlers(tag, reply =>
            {
                if (reply is not null && !reply.IsDestroyed)
                {
                    ByTag[tag] = reply;
                    AtlasRegistered?.Invoke(reply);
                }
            });
            if (ByTag.TryGetValue(tag, out a) && !a.IsDestroyed) return a;
        }
        Log.WarningOnce("atlas:" + tag, $"no atlas \"{tag}\" is loaded");
        return null;
    }

    public static bool IsLoaded(string tag) => ByTag.ContainsKey(tag);

    internal static void Reset()
    {
        ByTag.Clear();
        AtlasRequested = null;
        AtlasRegistered = null;
    }
}
