using System.Numerics;

namespace Engine;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple,

    /// <summary>Stretched to <see cref="SpriteRenderer.Size"/>, keeping the borders unstretched (a look is stretched whole).</summary>
    Sliced,

    /// <summary>Repeated at its own size across <see cref="SpriteRenderer.Size"/>.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite (a texture rectangle or a look) at the object, tinted by <see cref="Color"/>,
/// mirrored by flips or negative scale, simple or sliced or tiled to a size in world units.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private const int MaxTiles = 4096;

    // Looks from this many vertices (clouds, water, backgrounds) keep their world vertices from frame to frame
    // while they stand still; smaller ones cost little to transform and would only add buffers.
    internal const int CachedLookVertices = 128;

    private Sprite? sprite;
    private Color color = Color.White;
    private SpriteDrawMode drawMode;
    private Vector2 size;
    private bool flipX;
    private bool flipY;

    // The drawn rectangle in the object's space, kept until the sprite, the mode, the size, a flip or the looks change.
    // Declared before the look cache, so that the bounds read it from the lines that hold the sprite and the size.
    [CloneSkip] private bool localRectKnown;
    [CloneSkip] private int localRectLooks;
    [CloneSkip] private Vector2 localMin;
    [CloneSkip] private Vector2 localMax;
    [CloneSkip] private LookVertexCache lookCache;
    private bool holdsStillRoom;

    /// <summary>The picture; null draws nothing.</summary>
    public Sprite? Sprite
    {
        get => sprite is not null && sprite.IsDestroyed ? null : sprite;
        set
        {
            // The rectangle is made from the picture's size and pivot, which a picture keeps for good (a look's, for
            // as long as the looks stay as they are, which the kept rectangle checks): the picture it has already,
            // handed in again (a pooled bullet reset to its own), leaves it known.
            if (!ReferenceEquals(sprite, value)) localRectKnown = false;
            sprite = value;
            RenderSlots.Republish(this);
            if (holdsStillRoom && IsActiveAndEnabled) HoldStillRoom();
        }
    }

    /// <summary>
    /// Holds the buffer for the look's still vertices from the time the renderer is switched on until it goes away,
    /// rather than taking one the first time it stands still and giving it back when switched off: for markers that
    /// come with each enemy and wait at the screen's edge, so a crowd's markers take their room as the enemies come.
    /// </summary>
    public bool HoldsStillRoom
    {
        get => holdsStillRoom;
        set
        {
            holdsStillRoom = value;
            if (value && IsActiveAndEnabled) HoldStillRoom();
        }
    }

    private void HoldStillRoom()
    {
        if (Sprite?.KnownLook is { } look && look.VertexCount >= CachedLookVertices) lookCache.Hold(look.VertexCount);
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>
    /// Asks into the cache the renderer from its head through its colour, every line that touches as it happens to lie:
    /// what putting its look back and switching it on or off read and write. Changes nothing.
    /// </summary>
    public void FetchThroughColor() => CacheHint.FetchThrough(this, ref color);

    /// <summary>Shortcut to the colour's alpha.</summary>
    public float Alpha
    {
        get => color.A;
        set => color.A = value;
    }

    public bool FlipX
    {
        get => flipX;
        set
        {
            flipX = value;
            LocalRectChanged();
        }
    }

    public bool FlipY
    {
        get => flipY;
        set
        {
            flipY = value;
            LocalRectChanged();
        }
    }

    public SpriteDrawMode DrawMode
    {
        get => drawMode;
        set
        {
            // Switching to a sized mode starts from the sprite's own size.
            if (value != SpriteDrawMode.Simple && drawMode == SpriteDrawMode.Simple && size == Vector2.Zero && Sprite is { } s) size = s.Size;
            drawMode = value;
            LocalRectChanged();
        }
    }

    /// <summary>Drawn size in world units (before the object's scale) in sliced and tiled modes; the sprite's size in simple mode.</summary>
    public Vector2 Size
    {
        get => drawMode == SpriteDrawMode.Simple ? Sprite?.Size ?? Vector2.Zero : size;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"{Name}: sprite size {value} ignored");
                return;
            }
            size = Vector2.Max(value, Vector2.Zero);
            LocalRectChanged();
        }
    }

    // A picture changed by an animation every few frames, a flip or a size: the walk's slot gets the new rectangle
    // at once, so the next box is still worked out from the slot alone.
    private void LocalRectChanged()
    {
        localRectKnown = false;
        RenderSlots.Republish(this);
    }

    /// <summary>Hands the render walk what this sprite's world box is made from; false when it draws nothing.</summary>
    internal bool Publish(ref RenderSlots.Slot slot)
    {
        var s = Sprite;
        if (s == null) return false;
        KnowLocalRect();
        slot.Sprite = s;
        slot.Transform = Transform;
        slot.LocalMin = localMin;
        slot.LocalMax = localMax;
        slot.LooksVersion = localRectLooks;
        return true;
    }

    private void KnowLocalRect()
    {
        if (localRectKnown && localRectLooks == Looks.Version) return;
        GetLocalRect(out localMin, out localMax);
        localRectLooks = Looks.Version;
        localRectKnown = true;
    }

    /// <summary>The drawn rectangle in the object's space (pivot at the origin), flips applied.</summary>
    public void GetLocalRect(out Vector2 min, out Vector2 max)
    {
        var s = Sprite;
        if (s == null)
        {
            min = max = Vector2.Zero;
            return;
        }
        var drawn = drawMode == SpriteDrawMode.Simple ? s.Size : size;
        min = -s.Pivot * drawn;
        max = min + drawn;
        if (FlipX) (min.X, max.X) = (-max.X, -min.X);
        if (FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
    }

    /// <summary>The drawn rectangle in the object's space as a box.</summary>
    public Bounds LocalBounds
    {
        get
        {
            GetLocalRect(out var min, out var max);
            var b = default(Bounds);
            b.SetMinMax(new Vector3(min, 0f), new Vector3(max, 0f));
            return b;
        }
    }

    protected internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        var s = Sprite;
        if (s == null)
        {
            bounds = default;
            return false;
        }
        KnowLocalRect();
        // The matrix stays kept in the transform, so the drawing that follows gets it again without working it out.
        RenderMath.TransformRect(RenderMath.LocalToWorld(Transform), localMin, localMax, out bounds);
        return true;
    }

    protected internal override void Emit(DrawEmitter e)
    {
        var s = Sprite;
        if (s == null) return;
        var world = RenderMath.LocalToWorld(Transform);
        if (FlipX || FlipY) world = Matrix4x4.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f, 1f) * world;
        var look = s.Look;
        if (look != null)
        {
            EmitLook(e, s, look, world);
            return;
        }
        var tint = color.ToBytes();
        var tex = s.Texture!;
        switch (drawMode)
        {
            case SpriteDrawMode.Sliced:
                EmitSliced(e, s, tex, world, tint);
                break;
            case SpriteDrawMode.Tiled:
                EmitTiled(e, s, tex, world, tint);
                break;
            default:
                var min = -s.PivotPixels / s.PixelsPerUnit;
                UvOf(s, tex, out var uvMin, out var uvMax);
                e.AddQuad(tex, null, world, min, min + s.Size, uvMin, uvMax, tint);
                break;
        }
    }

    /// <summary>
    /// Makes the one item a sprite drawn whole as a small look adds, as <see cref="Emit"/> would add it now, reading
    /// only (the frame workers make it ahead of the drawing); false for any other sprite, which draws itself.
    /// </summary>
    internal bool TryMakeItem(ref DrawCommand c, ref DrawEmitter.ItemSorting sorting) => TryMakeItem(ref c, ref sorting, RenderMath.LocalToWorld(Transform));

    /// <summary>As <see cref="TryMakeItem(ref DrawCommand, ref DrawEmitter.ItemSorting)"/>, given the transform's world matrix as it is now.</summary>
    internal bool TryMakeItem(ref DrawCommand c, ref DrawEmitter.ItemSorting sorting, in Matrix4x4 transformWorld)
    {
        if (drawMode != SpriteDrawMode.Simple) return false;
        var look = Sprite?.LookAsKept;
        if (look is null || look.VertexCount >= CachedLookVertices || DrawMaterialIfMade is not { } material) return false;
        var world = transformWorld;
        if (FlipX || FlipY) world = Matrix4x4.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f, 1f) * world;
        DrawEmitter.MakeLookItem(ref c, ref sorting, this, material, look, world, color);
        return true;
    }

    // A pooled copy coming out of its pool hands the walk its rectangle at once.
    protected internal override void OnEnable()
    {
        base.OnEnable();
        RenderSlots.Republish(this);
        if (holdsStillRoom) HoldStillRoom();
    }

    // A renderer switched off (a pooled copy going back to its pool, a marker hiding) gives its kept vertices back
    // for the next still look, unless it holds its room; it keeps them again once it stands still after it comes back.
    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (holdsStillRoom) lookCache.Forget();
        else lookCache.Release();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        lookCache.Release();
    }

    private void EmitLook(DrawEmitter e, Sprite s, Look look, Matrix4x4 world)
    {
        if (drawMode == SpriteDrawMode.Simple)
        {
            // Looks of a few hundred vertices (clouds, water, backgrounds, bars) mostly stand still.
            if (look.VertexCount >= CachedLookVertices) e.AddLook(look, null, world, color, ref lookCache);
            else e.AddLook(look, null, world, color);
            return;
        }
        var min = -s.Pivot * size;
        if (drawMode == SpriteDrawMode.Sliced)
        {
            var scale = SafeDiv(size, look.Size);
            var centre = min + size * 0.5f;
            e.AddLook(look, null, Matrix4x4.CreateScale(scale.X, scale.Y, 1f) * Matrix4x4.CreateTranslation(centre.X, centre.Y, 0f) * world, color);
            return;
        }
        // Tiled looks repeat whole, squeezed a little so a whole number of them fills the size.
        var nx = Math.Max(1, (int)MathF.Round(size.X / look.Size.X));
        var ny = Math.Max(1, (int)MathF.Round(size.Y / look.Size.Y));
        if (nx * ny > MaxTiles) (nx, ny) = (Math.Min(nx, 64), Math.Min(ny, 64));
        var tile = new Vector2(size.X / nx, size.Y / ny);
        var tileScale = SafeDiv(tile, look.Size);
        for (var y = 0; y < ny; y++)
        {
            for (var x = 0; x < nx; x++)
            {
                var c = min + tile * new Vector2(x + 0.5f, y + 0.5f);
                e.AddLook(look, null, Matrix4x4.CreateScale(tileScale.X, tileScale.Y, 1f) * Matrix4x4.CreateTranslation(c.X, c.Y, 0f) * world, color);
            }
        }
    }

    private void EmitSliced(DrawEmitter e, Sprite s, Texture2D tex, Matrix4x4 world, Color32 tint)
    {
        var ppu = s.PixelsPerUnit;
        var r = s.Rect;
        var border = s.Border;
        // Border widths in world units, shrunk together when the size is smaller than both borders.
        float l = border.X / ppu, b = border.Y / ppu, rr = border.Z / ppu, t = border.W / ppu;
        var fx = l + rr > size.X && l + rr > 0f ? size.X / (l + rr) : 1f;
        var fy = b + t > size.Y && b + t > 0f ? size.Y / (b + t) : 1f;
        l *= fx;
        rr *= fx;
        b *= fy;
        t *= fy;
        var min = -s.Pivot * size;
        Span<float> xs = stackalloc float[] { min.X, min.X + l, min.X + size.X - rr, min.X + size.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + b, min.Y + size.Y - t, min.Y + size.Y };
        float tw = tex.Width, th = tex.Height;
        Span<float> us = stackalloc float[] { r.X / tw, (r.X + border.X) / tw, (r.XMax - border.Z) / tw, r.XMax / tw };
        Span<float> vs = stackalloc float[] { r.Y / th, (r.Y + border.Y) / th, (r.YMax - border.W) / th, r.YMax / th };
        var v = e.AddTriangles(tex, null, 16, 54, out var idx);
        for (var j = 0; j < 4; j++)
            for (var i = 0; i < 4; i++)
                v[j * 4 + i] = new DrawVertex(Vector3.Transform(new Vector3(xs[i], ys[j], 0f), world), new Vector2(us[i], vs[j]), tint);
        var k = 0;
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var a = j * 4 + i;
                idx[k++] = a;
                idx[k++] = a + 1;
                idx[k++] = a + 5;
                idx[k++] = a;
                idx[k++] = a + 5;
                idx[k++] = a + 4;
            }
        }
    }

    private void EmitTiled(DrawEmitter e, Sprite s, Texture2D tex, Matrix4x4 world, Color32 tint)
    {
        var tile = s.Size;
        if (tile.X <= 0f || tile.Y <= 0f) return;
        var nx = (int)MathF.Ceiling(size.X / tile.X - 1e-4f);
        var ny = (int)MathF.Ceiling(size.Y / tile.Y - 1e-4f);
        if (nx <= 0 || ny <= 0) return;
        if (nx * ny > MaxTiles)
        {
            Log.WarningOnce("tiles:" + GetInstanceID(), $"{Name}: tiling {nx}x{ny} sprites is too many; drawing {MaxTiles} at most");
            ny = Math.Max(1, MaxTiles / nx);
            nx = Math.Min(nx, MaxTiles);
        }
        UvOf(s, tex, out var uvMin, out var uvMax);
        var min = -s.Pivot * size;
        for (var y = 0; y < ny; y++)
        {
            for (var x = 0; x < nx; x++)
            {
                var a = min + tile * new Vector2(x, y);
                var b = Vector2.Min(a + tile, min + size);
                // A cut tile shows the matching part of the picture.
                var frac = (b - a) / tile;
                var uvB = uvMin + (uvMax - uvMin) * frac;
                e.AddQuad(tex, null, world, a, b, uvMin, uvB, tint);
            }
        }
    }

    private static void UvOf(Sprite s, Texture2D tex, out Vector2 uvMin, out Vector2 uvMax)
    {
        var r = s.Rect;
        uvMin = new Vector2(r.X / tex.Width, r.Y / tex.Height);
        uvMax = new Vector2(r.XMax / tex.Width, r.YMax / tex.Height);
    }

    private static Vector2 SafeDiv(Vector2 a, Vector2 b) => new(b.X != 0f ? a.X / b.X : 1f, b.Y != 0f ? a.Y / b.Y : 1f);
}

/// <summary>Keeps the object's sprite covering the main camera's view (a full-screen fade layer), at a fixed distance in front of it.</summary>
public sealed class ScreenFill : Behaviour
{
    /// <summary>Distance in front of the camera in world units.</summary>
    public float Distance { get; set; } = 1f;

    /// <summary>The camera to cover; the main camera when null.</summary>
    public Camera? Camera { get; set; }

    protected internal override void LateUpdate() => Fit();

    /// <summary>Places and sizes the sprite now.</summary>
    public void Fit()
    {
        var cam = Camera is { } c && c ? c : Engine.Camera.Main;
        var sr = GetComponent<SpriteRenderer>();
        if (cam == null || sr == null || sr.Sprite == null) return;
        var view = cam.View;
        var rect = view.VisibleRectAtDistance(Distance);
        Transform.Position = view.CameraToWorld(new Vector3(0f, 0f, Distance));
        Transform.Rotation = cam.Transform.Rotation;
        if (sr.DrawMode == SpriteDrawMode.Simple) sr.DrawMode = SpriteDrawMode.Sliced;
        var ls = Transform.LossyScale;
        sr.Size = new Vector2(rect.Width / MathF.Max(1e-6f, MathF.Abs(ls.X)), rect.Height / MathF.Max(1e-6f, MathF.Abs(ls.Y))) * 1.02f;
    }
}
