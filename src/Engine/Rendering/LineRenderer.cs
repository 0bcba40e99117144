using System.Numerics;

namespace Engine;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once.</summary>
    Stretch,

    /// <summary>The texture repeats once per world unit of length.</summary>
    Tile,
}

/// <summary>Builds flat strips (in the x-y plane) along points, for lines and trails.</summary>
internal static class StripBuilder
{
    /// <summary>Emits a strip; <paramref name="at"/> gives point i's position, width and colour, in order from the start.</summary>
    public static void Emit(DrawEmitter e, Texture? texture, int count, Func<int, (Vector3 Position, float Width, Color Color)> at, LineTextureMode mode, bool loop)
    {
        if (count < 2) return;
        var segments = loop ? count : count - 1;
        var total = 0f;
        for (var i = 0; i < segments; i++) total += Vector3.Distance(at(i).Position, at((i + 1) % count).Position);
        var points = loop ? count + 1 : count;
        var v = e.AddTriangles(texture, null, points * 2, segments * 6, out var idx);
        var along = 0f;
        var prev = at(loop ? count - 1 : 0).Position;
        for (var i = 0; i < points; i++)
        {
            var pi = i % count;
            var (p, w, c) = at(pi);
            if (i > 0) along += Vector3.Distance(prev, p);
            var before = i > 0 || loop ? at((pi - 1 + count) % count).Position : p;
            var after = i < points - 1 || loop ? at((pi + 1) % count).Position : p;
            var n = Normal(before, p, after, out var miter);
            var half = w * 0.5f * miter;
            var u = mode == LineTextureMode.Tile ? along : total > 0f ? along / total : 0f;
            var col = c.ToBytes();
            v[i * 2] = new DrawVertex(p + new Vector3(n * half, 0f), new Vector2(u, 1f), col);
            v[i * 2 + 1] = new DrawVertex(p - new Vector3(n * half, 0f), new Vector2(u, 0f), col);
            prev = p;
        }
        for (var s = 0; s < segments; s++)
        {
            var a = s * 2;
            idx[s * 6] = a;
            idx[s * 6 + 1] = a + 1;
            idx[s * 6 + 2] = a + 3;
            idx[s * 6 + 3] = a;
            idx[s * 6 + 4] = a + 3;
            idx[s * 6 + 5] = a + 2;
        }
    }

    private static Vector2 Normal(Vector3 before, Vector3 p, Vector3 after, out float miter)
    {
        var d0 = Dir(p - before);
        var d1 = Dir(after - p);
        if (d0 == Vector2.Zero) d0 = d1;
        if (d1 == Vector2.Zero) d1 = d0;
        var n0 = new Vector2(-d0.Y, d0.X);
        var n1 = new Vector2(-d1.Y, d1.X);
        var n = n0 + n1;
        if (n.LengthSquared() < 1e-8f)
        {
            miter = 1f;
            return n1;
        }
        n = Vector2.Normalize(n);
        var cos = Vector2.Dot(n, n1);
        // Sharp corners would grow without end; cap the miter at twice the width.
        miter = cos > 0.5f ? 1f / cos : 2f;
        return n;
    }

    private static Vector2 Dir(Vector3 d)
    {
        var v = new Vector2(d.X, d.Y);
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector2.Zero;
    }

    public static bool Bounds(int count, Func<int, (Vector3 Position, float Width, Color Color)> at, out Bounds bounds)
    {
        bounds = default;
        if (count < 2) return false;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var w = 0f;
        for (var i = 0; i < count; i++)
        {
            var (p, width, _) = at(i);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
            w = MathF.Max(w, width);
        }
        var pad = new Vector3(w, w, 0f);
        bounds.SetMinMax(lo - pad, hi + pad);
        return true;
    }
}

/// <summary>A strip through a list of points, with widths and colours running from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = new Vector3[2];
    private int positionCount = 2;
    [CloneSkip] private Func<int, (Vector3, float, Color)>? pointAt;
    [CloneSkip] private Matrix4x4 frameMatrix;

    public LineRenderer() => pointAt = PointAt;

    public int PositionCount
    {
        get => positionCount;
        set
        {
            value = Math.Max(0, value);
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            positionCount = value;
        }
    }

    /// <summary>Points are world positions; when false they are in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public LineTextureMode TextureMode { get; set; }

    public void SetPosition(int index, Vector3 position)
    {
        if (index < 0 || index >= positionCount)
        {
            Log.Warning($"{Name}: line point {index} is outside the {positionCount} points");
            return;
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index) => index >= 0 && index < positionCount ? positions[index] : Vector3.Zero;

    /// <summary>Replaces the points (the count follows the span).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    public int GetPositions(Vector3[] into)
    {
        var n = Math.Min(into.Length, positionCount);
        Array.Copy(positions, into, n);
        return positionCount;
    }

    private (Vector3, float, Color) PointAt(int i)
    {
        var t = positionCount > 1 ? (float)i / (positionCount - 1) : 0f;
        var p = UseWorldSpace ? positions[i] : Vector3.Transform(positions[i], frameMatrix);
        return (p, Mathx.LerpUnclamped(StartWidth, EndWidth, t) * WidthMultiplier, Color.LerpUnclamped(StartColor, EndColor, t));
    }

    protected internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (!UseWorldSpace) frameMatrix = RenderMath.LocalToWorld(Transform);
        return StripBuilder.Bounds(positionCount, pointAt!, out bounds);
    }

    protected internal override void Emit(DrawEmitter e)
    {
        if (!UseWorldSpace) frameMatrix = RenderMath.LocalToWorld(Transform);
        StripBuilder.Emit(e, DrawMaterial.MainTexture, positionCount, pointAt!, TextureMode, Loop);
    }
}

/// <summary>
/// A fading strip behind a moving object: a point is recorded whenever the object has moved
/// <see cref="MinVertexDistance"/>, and points older than <see cref="Time"/> seconds (game time) drop
/// off. The newest end uses the start width and colour.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [CloneSkip] private Vector3[] points = new Vector3[64];
    [CloneSkip] private float[] times = new float[64];
    [CloneSkip] private int head;
    [CloneSkip] private int count;
    [CloneSkip] private Func<int, (Vector3, float, Color)>? pointAt;
    [CloneSkip] private Vector3 current;
    [CloneSkip] private int drawCount;

    public TrailRenderer() => pointAt = PointAt;

    /// <summary>Seconds a point lasts.</summary>
    public float Time { get; set; } = 5f;

    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 0f;

    public float WidthMultiplier { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 0f);

    public LineTextureMode TextureMode { get; set; }

    /// <summary>When false no new points are recorded; the existing ones still fade away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points (the object's current position is drawn in addition).</summary>
    public int PositionCount => count;

    /// <summary>A recorded point, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => index >= 0 && index < count ? points[(head + index) % points.Length] : Vector3.Zero;

    /// <summary>Forgets every recorded point.</summary>
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void LateUpdate() => Record(Engine.Time.Elapsed);

    internal void Record(float now)
    {
        // Age out old points.
        while (count > 0 && now - times[head] > Time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        current = Transform.Position;
        if (!Emitting) return;
        if (count > 0)
        {
            var last = points[(head + count - 1) % points.Length];
            if (Vector3.DistanceSquared(last, current) < MinVertexDistance * MinVertexDistance) return;
        }
        if (count == points.Length) Grow();
        var at = (head + count) % points.Length;
        points[at] = current;
        times[at] = now;
        count++;
    }

    private void Grow()
    {
        var n = points.Length * 2;
        var p = new Vector3[n];
        var t = new float[n];
        for (var i = 0; i < count; i++)
        {
            p[i] = points[(head + i) % points.Length];
            t[i] = times[(head + i) % points.Length];
        }
        points = p;
        times = t;
        head = 0;
    }

    // Point i from the oldest; the last point drawn is the object's current position while emitting.
    private (Vector3, float, Color) PointAt(int i)
    {
        var p = i < count ? points[(head + i) % points.Length] : current;
        var t = drawCount > 1 ? (float)i / (drawCount - 1) : 1f;
        return (p, Mathx.LerpUnclamped(EndWidth, StartWidth, t) * WidthMultiplier, Color.LerpUnclamped(EndColor, StartColor, t));
    }

    private void PrepareDraw()
    {
        var last = count > 0 ? points[(head + count - 1) % points.Length] : current;
        drawCount = count + (Emitting && count > 0 && last != current ? 1 : 0);
    }

    protected internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        PrepareDraw();
        return StripBuilder.Bounds(drawCount, pointAt!, out bounds);
    }

    protected internal override void Emit(DrawEmitter e)
    {
        PrepareDraw();
        StripBuilder.Emit(e, DrawMaterial.MainTexture, drawCount, pointAt!, TextureMode, loop: false);
    }
}
