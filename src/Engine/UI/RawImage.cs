using System.Numerics;

namespace Engine;

/// <summary>A whole texture (or a render texture) on a canvas, the part shown given by <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Rect uvRect = new(0f, 0f, 1f, 1f);

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value)) return;
            texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v from the bottom).</summary>
    public Rect UvRect
    {
        get => uvRect;
        set
        {
            if (uvRect == value) return;
            uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => texture != null && !texture.IsDestroyed ? texture : null;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public void SetNativeSize()
    {
        var t = MainTexture;
        if (t == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(t.Width * MathF.Abs(uvRect.Width), t.Height * MathF.Abs(uvRect.Height));
    }

    protected override void OnPopulateMesh(UIMesh target)
    {
        var r = RectTransform.Rect;
        target.AddQuad(r.Min, r.Max, new Vector2(uvRect.X, uvRect.Y), new Vector2(uvRect.X + uvRect.Width, uvRect.Y + uvRect.Height), new Color32(255, 255, 255, 255));
    }
}
