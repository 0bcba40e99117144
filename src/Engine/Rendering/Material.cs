using System.Numerics;

namespace Engine;

/// <summary>What a shader does with a material when drawing.</summary>
public enum ShaderKind
{
    /// <summary>Texture times vertex colour times material colour.</summary>
    Sprite,

    /// <summary>As <see cref="Sprite"/>, blended toward grey by "_EffectAmount" or "_GrayscaleAmount".</summary>
    Greyscale,

    /// <summary>The screen blur: pass 0 downsamples, passes 1 and 2 (or 3 and 4) blur vertically and horizontally by "_Parameter".x texels.</summary>
    Blur,
}

/// <summary>A built-in shader, found by name.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> BuiltIn = new(StringComparer.OrdinalIgnoreCase);

    public static readonly Shader SpriteDefault = Define("Sprites/Default", ShaderKind.Sprite, 1);
    public static readonly Shader Greyscale = Define("Engine/Greyscale", ShaderKind.Greyscale, 1);
    public static readonly Shader Blur = Define("Engine/Blur", ShaderKind.Blur, 5);

    private Shader(string name, ShaderKind kind, int passCount)
    {
        Name = name;
        Kind = kind;
        PassCount = passCount;
    }

    public ShaderKind Kind { get; }

    public int PassCount { get; }

    private static Shader Define(string name, ShaderKind kind, int passes)
    {
        var s = new Shader(name, kind, passes);
        BuiltIn[name] = s;
        return s;
    }

    /// <summary>The shader of a name ("Sprites/Default", "Engine/Greyscale", "Engine/Blur"), or null with a one-time warning.</summary>
    public static Shader? Find(string name)
    {
        if (name != null && BuiltIn.TryGetValue(name, out var s)) return s;
        Log.WarningOnce("shader:" + name, $"no shader named \"{name}\"");
        return null;
    }
}

/// <summary>
/// How a renderer draws: a shader, a colour, a main texture with offset and scale, and named float,
/// colour, vector and texture properties. A renderer's <c>Material</c> is its own copy; its
/// <c>SharedMaterial</c> is the one shared with others.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexName = "_MainTex";
    public const string ColorName = "_Color";
    public const string EffectAmountName = "_EffectAmount";
    public const string GrayscaleAmountName = "_GrayscaleAmount";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 Offset, Vector2 Scale)> textureTransforms = new(StringComparer.Ordinal);
    private Shader shader;
    private float greyscale;

    // The main colour lives outside the property table: tweens and drawing read and write it every frame.
    private Vector4 color;
    private bool colorSet;

    public Material(Shader? shader = null)
    {
        this.shader = shader ?? Shader.SpriteDefault;
        Name = this.shader.Name;
    }

    /// <summary>A copy of another material (its shader and every property).</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        CopyPropertiesFromMaterial(source);
    }

    private static Material? defaultSprite;

    /// <summary>The material renderers use when none is set.</summary>
    public static Material DefaultSprite => defaultSprite ??= new Material(Shader.SpriteDefault) { Name = "Sprites-Default" };

    /// <summary>The default sprite material if it has been made (null before).</summary>
    internal static Material? DefaultSpriteIfMade => defaultSprite;

    public Shader Shader
    {
        get => shader;
        set => shader = value ?? Shader.SpriteDefault;
    }

    /// <summary>Order among materials (kept for callers; 2D drawing sorts by sorting layer and order).</summary>
    public int RenderQueue { get; set; } = 3000;

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexName);
        set => SetTexture(MainTexName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexName);
        set => SetTextureOffset(MainTexName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexName);
        set => SetTextureScale(MainTexName, value);
    }

    /// <summary>How grey the drawing is, 0 (full colour) to 1: the larger of "_EffectAmount" and "_GrayscaleAmount" on a greyscale shader.</summary>
    public float GreyscaleAmount => shader.Kind == ShaderKind.Greyscale ? greyscale : 0f;

    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name) || name is ColorName or MainTexName;

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        if (name is EffectAmountName or GrayscaleAmountName)
        {
            floats.TryGetValue(EffectAmountName, out var a);
            floats.TryGetValue(GrayscaleAmountName, out var b);
            greyscale = Mathx.Clamp01(MathF.Max(a, b));
        }
    }

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value)
    {
        if (IsColorName(name))
        {
            color = value;
            colorSet = true;
        }
        else vectors[name] = value;
    }

    public Vector4 GetVector(string name)
    {
        if (IsColorName(name)) return colorSet ? color : Vector4.Zero;
        return vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    }

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public Color GetColor(string name)
    {
        if (IsColorName(name)) return colorSet ? new Color(color.X, color.Y, color.Z, color.W) : Color.White;
        if (vectors.TryGetValue(name, out var v)) return new Color(v.X, v.Y, v.Z, v.W);
        return Color.Clear;
    }

    private static bool IsColorName(string name) => ReferenceEquals(name, ColorName) || name == ColorName;

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Texture? GetTexture(string name)
    {
        if (!textures.TryGetValue(name, out var t)) return null;
        return t is not null && t.IsDestroyed ? null : t;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var current = textureTransforms.TryGetValue(name, out var tt) ? tt : (Vector2.Zero, Vector2.One);
        textureTransforms[name] = (offset, current.Item2);
    }

    public Vector2 GetTextureOffset(string name) => textureTransforms.TryGetValue(name, out var tt) ? tt.Offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var current = textureTransforms.TryGetValue(name, out var tt) ? tt : (Vector2.Zero, Vector2.One);
        textureTransforms[name] = (current.Item1, scale);
    }

    public Vector2 GetTextureScale(string name) => textureTransforms.TryGetValue(name, out var tt) ? tt.Scale : Vector2.One;

    public void CopyPropertiesFromMaterial(Material source)
    {
        floats.Clear();
        vectors.Clear();
        textures.Clear();
        textureTransforms.Clear();
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        color = source.color;
        colorSet = source.colorSet;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.textureTransforms) textureTransforms[kv.Key] = kv.Value;
        greyscale = source.greyscale;
        RenderQueue = source.RenderQueue;
    }
}
