using Engine;

namespace Game.Foundation;

// Opacity of sprites, UI images and skeletons, and reading a render texture back into a texture.
public static partial class ExtentionMethods
{
    /// <summary>Sets the sprite's colour alpha to <paramref name="opacity"/> / 255 (opacity 0 to 255).</summary>
    public static void SetOpacity(this SpriteRenderer sprite, float opacity)
    {
        if (sprite == null)
        {
            Log.Warning("SetOpacity: no sprite renderer");
            return;
        }
        sprite.Color = sprite.Color.WithAlpha(opacity / 255f);
    }

    /// <summary>Sets the image's colour alpha to <paramref name="opacity"/> / 255 (opacity 0 to 255).</summary>
    public static void SetOpacity(this Image image, float opacity)
    {
        if (image == null)
        {
            Log.Warning("SetOpacity: no image");
            return;
        }
        image.Color = image.Color.WithAlpha(opacity / 255f);
    }

    /// <summary>Sets the alpha of the skeleton renderer's material colour to <paramref name="value"/> (0 to 1).</summary>
    public static void SetOpacity(this AnimatedSkeleton skeleton, float value)
    {
        if (RendererOf(skeleton, "SetOpacity") is not { } renderer) return;
        var material = renderer.Material;
        material.Color = material.Color.WithAlpha(value);
    }

    /// <summary>
    /// Fades the alpha of the skeleton renderer's material to <paramref name="value"/> (0 to 1) over
    /// <paramref name="duration"/> seconds, linearly. <paramref name="easeDuration"/> is handed to the ease
    /// as its amplitude, which the linear ease does not use.
    /// </summary>
    public static void DOFade(this AnimatedSkeleton skeleton, float value, float duration, float easeDuration = 0f)
    {
        if (RendererOf(skeleton, "DOFade") is not { } renderer) return;
        Tween.Fade(renderer.Material, static m => m.Color, static (m, c) => m.Color = c, value, duration)
            .SetEase(Ease.Linear, easeDuration);
    }

    // The renderer's own material is used (made from the shared one on first use), so fading one
    // skeleton leaves the others that share its material alone.
    private static SkeletonRenderer? RendererOf(AnimatedSkeleton skeleton, string what)
    {
        if (skeleton == null)
        {
            Log.Warning(what + ": no skeleton");
            return null;
        }
        var renderer = skeleton.GetComponent<SkeletonRenderer>();
        if (renderer == null) Log.Warning($"{what}: {skeleton.Name} has no skeleton renderer");
        return renderer;
    }

    /// <summary>
    /// A new 24-bit RGB texture of the render texture's size holding its pixels. The render texture is the
    /// active target while it is read; the previous target is restored afterwards.
    /// </summary>
    public static Texture2D? ToTexture2D(this RenderTexture rTex)
    {
        if (rTex == null)
        {
            Log.Warning("ToTexture2D: no render texture");
            return null;
        }
        var previous = RenderTexture.Active;
        RenderTexture.Active = rTex;
        try
        {
            return Graphics.ToTexture2D(rTex);
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }
}
