using System.Numerics;

namespace Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine parts: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only a part of the sprite is shown, by <see cref="Image.FillAmount"/>, <see cref="Image.FillMethod"/> and <see cref="Image.FillOrigin"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A quarter turn about a corner (origin: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    Radial90,

    /// <summary>A half turn about the middle of an edge (origin: 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,

    /// <summary>A full turn about the centre, starting toward an edge (origin: 0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>Fill origins of <see cref="FillMethod.Horizontal"/>.</summary>
public enum OriginHorizontal
{
    Left,
    Right,
}

/// <summary>Fill origins of <see cref="FillMethod.Vertical"/>.</summary>
public enum OriginVertical
{
    Bottom,
    Top,
}

/// <summary>
/// A sprite on a canvas (a picture, or a look of the art catalogue), tinted by its colour. Without a sprite it
/// is a plain rectangle of its colour. Simple images can keep the sprite's shape (<see cref="PreserveAspect"/>);
/// sliced images keep the borders; filled images show a part, as progress bars and cool-down dials do.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? sprite;
    private Sprite? overrideSprite;
    private ImageType type;
    private bool preserveAspect;
    private bool fillCenter = true;
    private FillMethod fillMethod = FillMethod.Radial360;
    private float fillAmount = 1f;
    private bool fillClockwise = true;
    private int fillOrigin;
    [CloneSkip] private Look? builtLook;
    [CloneSkip] private float builtPixelsPerUnit;

    [ThreadStatic] private static PolygonClipper? clipper;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            if (sprite is null) ReserveFor(value);
            sprite = value;
            SetVerticesDirty();
        }
    }

    // A look's shape is made as the image gets its first sprite (when the screen is built), so an image first shown
    // in play makes nothing for it; sprites changed later (an animation's frames) are made when drawn, as before, so
    // an image that is never drawn makes nothing for them.
    private void ReserveFor(Sprite? s)
    {
        if (s?.KnownLook is { } look) ReserveShape(look.VertexCount, look.IndexArray.Length);
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => overrideSprite ?? sprite;
        set
        {
            if (ReferenceEquals(overrideSprite, value)) return;
            overrideSprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The sprite drawn: the override when set, else the sprite (null when destroyed).</summary>
    public Sprite? ActiveSprite
    {
        get
        {
            var s = overrideSprite ?? sprite;
            return s != null && !s.IsDestroyed ? s : null;
        }
    }

    public ImageType Type
    {
        get => type;
        set
        {
            type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Simple and filled images keep the sprite's width-to-height ratio inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            preserveAspect = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter
    {
        get => fillCenter;
        set
        {
            fillCenter = value;
            SetVerticesDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set
        {
            fillMethod = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part shown by a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var v = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
            if (v == fillAmount) return;
            fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Radial fills turn clockwise when set.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set
        {
            fillClockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Where the fill starts; the meaning depends on <see cref="FillMethod"/> (0..1 for linear fills, 0..3 for radial ones).</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set
        {
            fillOrigin = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => ActiveSprite?.Texture;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            var s = ActiveSprite;
            var spritePpu = s?.PixelsPerUnit ?? 100f;
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / reference;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (the anchors close on the lower-left one).</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var ppu = PixelsPerUnit;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size / ppu;
    }

    // ---------------- layout ----------------

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    public float PreferredWidth => PreferredSize(0);

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => PreferredSize(1);

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    private float PreferredSize(int axis)
    {
        var s = ActiveSprite;
        if (s == null) return 0f;
        var ppu = PixelsPerUnit;
        if (type == ImageType.Sliced)
        {
            var b = s.Border;
            return (axis == 0 ? b.X + b.Z : b.Y + b.W) / ppu;
        }
        var size = s.Rect.Size;
        return (axis == 0 ? size.X : size.Y) / ppu;
    }

    // ---------------- shape ----------------

    protected override bool NeedsRebuild()
    {
        var s = ActiveSprite;
        var look = s?.Look;
        return !ReferenceEquals(look, builtLook) || (s != null && type == ImageType.Sliced && PixelsPerUnit != builtPixelsPerUnit);
    }

    protected override void OnPopulateMesh(UIMesh target)
    {
        var s = ActiveSprite;
        builtLook = s?.Look;
        builtPixelsPerUnit = s != null ? PixelsPerUnit : 0f;
        var rect = RectTransform.Rect;
        var white = new Color32(255, 255, 255, 255);
        if (type == ImageType.Sliced && s != null && s.Border != Vector4.Zero)
        {
            Sliced(target, s, rect);
            return;
        }
        if (preserveAspect && s != null) rect = Fit(rect, s.Rect.Size, RectTransform.Pivot);
        if (type == ImageType.Filled)
        {
            ReserveForFill(s);
            if (fillAmount <= 0f) return;
            if (fillAmount < 1f)
            {
                Filled(target, s, rect);
                return;
            }
        }
        if (s?.Look is { } look)
        {
            AddLook(target, look, rect);
            return;
        }
        GetUv(s, out var uvMin, out var uvMax);
        target.AddQuad(rect.Min, rect.Max, uvMin, uvMax, white);
    }

    private static void GetUv(Sprite? s, out Vector2 uvMin, out Vector2 uvMax)
    {
        uvMin = Vector2.Zero;
        uvMax = Vector2.One;
        if (s?.Texture is not { } tex || tex.Width <= 0 || tex.Height <= 0) return;
        var r = s.Rect;
        var size = new Vector2(tex.Width, tex.Height);
        uvMin = r.Min / size;
        uvMax = r.Max / size;
    }

    private static Rect Fit(Rect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0f || spriteSize.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f) return rect;
        var spriteRatio = spriteSize.X / spriteSize.Y;
        var rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    // Look vertices are centred on the look's origin in look units; (0,0)..(1,1) spans the look's box.
    private static Vector2 Normalized(Look look, Vector2 p) => new(p.X / look.Size.X + 0.5f, p.Y / look.Size.Y + 0.5f);

    private static void AddLook(UIMesh target, Look look, Rect rect)
    {
        var positions = look.PositionArray;
        var colors = look.ColorArray;
        var first = target.vertexCount;
        for (var i = 0; i < positions.Length; i++)
            target.AddVertex(rect.Min + Normalized(look, positions[i]) * rect.Size, Vector2.Zero, colors[i]);
        var idx = look.IndexArray;
        for (var i = 0; i + 2 < idx.Length; i += 3) target.AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
    }

    private void Sliced(UIMesh target, Sprite s, Rect rect)
    {
        var ppu = PixelsPerUnit;
        var borderPixels = s.Border;
        var border = borderPixels / ppu;
        // Borders larger than the rectangle shrink together.
        var bx = border.X + border.Z;
        var by = border.Y + border.W;
        if (bx > rect.Width && bx > 0f)
        {
            var k = rect.Width / bx;
            border.X *= k;
            border.Z *= k;
        }
        if (by > rect.Height && by > 0f)
        {
            var k = rect.Height / by;
            border.Y *= k;
            border.W *= k;
        }
        var pixelSize = s.Rect.Size;
        if (s.Look is { } look)
        {
            // Each vertex is moved by the nine-part mapping of its place in the look's box.
            var frac = new Vector4(Safe(borderPixels.X, pixelSize.X), Safe(borderPixels.Y, pixelSize.Y), Safe(borderPixels.Z, pixelSize.X), Safe(borderPixels.W, pixelSize.Y));
            var positions = look.PositionArray;
            var colors = look.ColorArray;
            var first = target.vertexCount;
            for (var i = 0; i < positions.Length; i++)
            {
                var n = Normalized(look, positions[i]);
                var x = SliceMap(n.X, frac.X, frac.Z, rect.XMin, rect.XMax, border.X, border.Z);
                var y = SliceMap(n.Y, frac.Y, frac.W, rect.YMin, rect.YMax, border.Y, border.W);
                target.AddVertex(new Vector2(x, y), Vector2.Zero, colors[i]);
            }
            var idx = look.IndexArray;
            for (var i = 0; i + 2 < idx.Length; i += 3) target.AddTriangle(first + idx[i], first + idx[i + 1], first + idx[i + 2]);
            return;
        }
        GetUv(s, out var uvMin, out var uvMax);
        var uvSize = uvMax - uvMin;
        Span<float> xs = [rect.XMin, rect.XMin + border.X, rect.XMax - border.Z, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y, rect.YMax - border.W, rect.YMax];
        Span<float> us =
        [
            uvMin.X, uvMin.X + uvSize.X * Safe(borderPixels.X, pixelSize.X), uvMax.X - uvSize.X * Safe(borderPixels.Z, pixelSize.X), uvMax.X,
        ];
        Span<float> vs =
        [
            uvMin.Y, uvMin.Y + uvSize.Y * Safe(borderPixels.Y, pixelSize.Y), uvMax.Y - uvSize.Y * Safe(borderPixels.W, pixelSize.Y), uvMax.Y,
        ];
        var white = new Color32(255, 255, 255, 255);
        for (var yi = 0; yi < 3; yi++)
        {
            for (var xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !fillCenter) continue;
                if (xs[xi + 1] - xs[xi] <= 0f || ys[yi + 1] - ys[yi] <= 0f) continue;
                target.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1]), white);
            }
        }
    }

    private static float Safe(float a, float b) => b > 0f ? a / b : 0f;

    // Maps a place 0..1 across the sprite to the rectangle: the start border to its size, the end border to
    // its size, the rest stretched between.
    private static float SliceMap(float n, float startFrac, float endFrac, float min, float max, float startSize, float endSize)
    {
        if (startFrac > 0f && n < startFrac) return min + n / startFrac * startSize;
        if (endFrac > 0f && n > 1f - endFrac) return max - (1f - n) / endFrac * endSize;
        var middle = 1f - startFrac - endFrac;
        var t = middle > 0f ? (n - startFrac) / middle : 0.5f;
        return min + startSize + t * (max - min - startSize - endSize);
    }

    // ---------------- fills ----------------

    private void Filled(UIMesh target, Sprite? s, Rect rect)
    {
        var clip = clipper ??= new PolygonClipper();
        if (s?.Look is { } look)
        {
            var positions = look.PositionArray;
            var colors = look.ColorArray;
            var idx = look.IndexArray;
            Span<ClipVertex> tri = stackalloc ClipVertex[3];
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var v = idx[i + k];
                    tri[k] = new ClipVertex(Normalized(look, positions[v]), Vector2.Zero, ClipVertex.ToVector(colors[v]));
                }
                CutAndEmit(target, clip, tri, rect);
            }
            return;
        }
        GetUv(s, out var uvMin, out var uvMax);
        var white = ClipVertex.ToVector(new Color32(255, 255, 255, 255));
        Span<ClipVertex> quad =
        [
            new ClipVertex(new Vector2(0f, 0f), uvMin, white),
            new ClipVertex(new Vector2(0f, 1f), new Vector2(uvMin.X, uvMax.Y), white),
            new ClipVertex(new Vector2(1f, 1f), uvMax, white),
            new ClipVertex(new Vector2(1f, 0f), new Vector2(uvMax.X, uvMin.Y), white),
        ];
        CutAndEmit(target, clip, quad, rect);
    }

    // The most a fill can give: every piece (a triangle of the look, or the quad) cut into two wedges, each by two
    // lines, so a piece of n corners gives two fans of at most n + 2 corners. Reserved on the first build (with the
    // cutter), a fill that grows later allocates nothing.
    private void ReserveForFill(Sprite? s)
    {
        clipper ??= new PolygonClipper();
        var (pieces, corners) = s?.Look is { } look ? (look.IndexArray.Length / 3, 3) : (1, 4);
        ReserveShape(pieces * 2 * (corners + 2), pieces * 2 * corners * 3);
    }

    private void CutAndEmit(UIMesh target, PolygonClipper clip, ReadOnlySpan<ClipVertex> polygon, Rect rect)
    {
        var amount = fillAmount;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                clip.Begin(polygon);
                if (fillOrigin == (int)OriginHorizontal.Right) clip.Cut(new Vector2(1f - amount, 0f), Vector2.UnitX);
                else clip.Cut(new Vector2(amount, 0f), -Vector2.UnitX);
                clip.Emit(target, rect.Min, rect.Size);
                return;
            case FillMethod.Vertical:
                clip.Begin(polygon);
                if (fillOrigin == (int)OriginVertical.Top) clip.Cut(new Vector2(0f, 1f - amount), Vector2.UnitY);
                else clip.Cut(new Vector2(0f, amount), -Vector2.UnitY);
                clip.Emit(target, rect.Min, rect.Size);
                return;
        }
        RadialWedge(out var centre, out var from, out var range);
        var sweep = range * amount;
        // Clockwise fills run from the far end of the range back toward its start.
        var start = fillClockwise ? from + range - sweep : from;
        if (fillMethod == FillMethod.Radial360)
        {
            start = fillClockwise ? from - sweep : from;
        }
        // Wedges wider than a half turn are cut as two.
        if (sweep > MathF.PI)
        {
            Wedge(target, clip, polygon, rect, centre, start, MathF.PI);
            Wedge(target, clip, polygon, rect, centre, start + MathF.PI, sweep - MathF.PI);
        }
        else Wedge(target, clip, polygon, rect, centre, start, sweep);
    }

    // The centre of the turn (in the unit square), the angle of the counter-clockwise start of its range and the range.
    private void RadialWedge(out Vector2 centre, out float from, out float range)
    {
        var origin = ((fillOrigin % 4) + 4) % 4;
        const float Quarter = MathF.PI * 0.5f;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
                // Corners: bottom-left, top-left, top-right, bottom-right.
                centre = origin switch { 0 => new Vector2(0f, 0f), 1 => new Vector2(0f, 1f), 2 => new Vector2(1f, 1f), _ => new Vector2(1f, 0f) };
                from = origin switch { 0 => 0f, 1 => -Quarter, 2 => 2f * Quarter, _ => Quarter };
                range = Quarter;
                return;
            case FillMethod.Radial180:
                // Edges: bottom, left, top, right.
                centre = origin switch { 0 => new Vector2(0.5f, 0f), 1 => new Vector2(0f, 0.5f), 2 => new Vector2(0.5f, 1f), _ => new Vector2(1f, 0.5f) };
                from = origin switch { 0 => 0f, 1 => -Quarter, 2 => 2f * Quarter, _ => Quarter };
                range = 2f * Quarter;
                return;
            default:
                // Starts pointing at the edge: bottom, right, top, left.
                centre = new Vector2(0.5f, 0.5f);
                from = origin switch { 0 => -Quarter, 1 => 0f, 2 => Quarter, _ => 2f * Quarter };
                range = 4f * Quarter;
                return;
        }
    }

    // Keeps the part of the polygon between the angles start and start + sweep (counter-clockwise, sweep at most a half turn).
    private static void Wedge(UIMesh target, PolygonClipper clip, ReadOnlySpan<ClipVertex> polygon, Rect rect, Vector2 centre, float start, float sweep)
    {
        if (sweep <= 0f) return;
        var a = new Vector2(MathF.Cos(start), MathF.Sin(start));
        var b = new Vector2(MathF.Cos(start + sweep), MathF.Sin(start + sweep));
        clip.Begin(polygon);
        // Left of the start ray, right of the end ray.
        clip.Cut(centre, new Vector2(-a.Y, a.X));
        clip.Cut(centre, new Vector2(b.Y, -b.X));
        clip.Emit(target, rect.Min, rect.Size);
    }
}
