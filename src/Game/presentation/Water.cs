using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>One spring column of a water strip (world units; the speed is per frame).</summary>
public struct WaterColumn
{
    /// <summary>The rest height.</summary>
    public float targetheight;

    public float height;

    public float speed;

    /// <summary>One fixed step of the spring: pulled toward the rest height, slowed by the dampening.</summary>
    public void Update(float dampening, float tension)
    {
        speed += (targetheight - height) * tension - speed * dampening;
        height += speed;
    }
}

/// <summary>
/// One strip of sea drawn as a generated mesh whose top edge is a row of spring columns. A hit kicks the
/// column nearest to it; the kick spreads to the neighbours and rings out. The springs step once per frame (not
/// by the frame time); the mesh is rebuilt in place every frame, its texture coordinates and the top-to-bottom
/// colour gradient are done at the first draw only. With the ground background on, the strip switches itself off.
/// </summary>
public class Water : Behaviour
{
    /// <summary>Name of the child that carries the mesh.</summary>
    public const string MeshObjectName = "WaterMesh";

    /// <summary>The mesh child's x scale: the strip looks this many times as wide as its length.</summary>
    public const float MeshStretchX = 4f;

    /// <summary>Spread passes per frame.</summary>
    public const int SpreadPasses = 8;

    /// <summary>A hit farther than this (world units, in x) from every column kicks column 0.</summary>
    public const float HitSearchDistance = 5000f;

    /// <summary>Material of the mesh; receives the gradient texture. Set in the scene.</summary>
    public Material? waterMat;

    /// <summary>Square texture that receives the gradient (its width is used for both sides). Set in the scene.</summary>
    public Texture2D? texture;

    public string sortingLayerName = SortingLayers.DefaultName;
    public int sortingOrder;

    /// <summary>Number of columns (at least 2 for a mesh).</summary>
    public int numberOfSprings;

    /// <summary>Downward speed of a full-strength hit (world units per frame).</summary>
    public float maxForce;

    /// <summary>Spring constants.</summary>
    public float dampening;
    public float tension;
    public float spread;

    /// <summary>Length of the strip in the mesh's own units.</summary>
    public float waterLengthX;

    /// <summary>Y of the strip's bottom edge.</summary>
    public float bottomPosition;

    /// <summary>Rest height above <see cref="Globals.LOWERBOUNDARY"/>.</summary>
    public float targetHeightOffset;

    /// <summary>Top and bottom colour of the gradient; written through <see cref="Color1"/> and <see cref="Color2"/>.</summary>
    public Color color1 = Color.White;
    public Color color2 = Color.White;

    /// <summary>The rest height in use.</summary>
    public float targetHeight;

    /// <summary>Texture coordinates and colours are done.</summary>
    public bool assignUVs;

    /// <summary>The columns, left to right.</summary>
    public WaterColumn[] springs = [];

    /// <summary>The generated mesh; null until the strip has started.</summary>
    public Mesh? mesh;

    /// <summary>Per-pass spread amounts.</summary>
    public float[] lDeltas = [];
    public float[] rDeltas = [];

    // The mesh's arrays, filled in place every frame.
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector2[] uvs = [];

    /// <summary>The top colour; takes effect at the first draw only.</summary>
    public Color Color1
    {
        set => color1 = value;
    }

    /// <summary>The bottom colour; takes effect at the first draw only.</summary>
    public Color Color2
    {
        set => color2 = value;
    }

    protected override void Start()
    {
        if (Globals.GROUND_ENABLED)
        {
            Enabled = false;
            return;
        }
        var n = numberOfSprings;
        if (n < 2)
        {
            Log.Error($"Water \"{Name}\": {n} springs are too few for a strip (2 at least); it draws nothing and takes no hits");
            Enabled = false;
            return;
        }
        targetHeight = Globals.LOWERBOUNDARY + targetHeightOffset;
        assignUVs = false;
        resting = false;
        springs = new WaterColumn[n];
        for (var i = 0; i < n; i++) springs[i] = new WaterColumn { targetheight = targetHeight, height = targetHeight };
        lDeltas = new float[n];
        rDeltas = new float[n];
        vertices = new Vector3[2 * n];
        uvs = new Vector2[2 * n];
        triangles = new int[6 * (n - 1)];
        for (var j = 1; j < n; j++)
        {
            var t = 6 * (j - 1);
            triangles[t] = 2 * j - 2;
            triangles[t + 1] = 2 * j;
            triangles[t + 2] = 2 * j - 1;
            triangles[t + 3] = 2 * j - 1;
            triangles[t + 4] = 2 * j;
            triangles[t + 5] = 2 * j + 1;
        }

        mesh = new Mesh { Name = MeshObjectName };
        var child = new GameObject(MeshObjectName) { Layer = GameObject.Layer };
        child.Transform.SetParent(Transform, false);
        child.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = child.AddComponent<MeshRenderer>();
        if (waterMat != null) renderer.SharedMaterial = waterMat;
        var group = child.AddComponent<SortingGroup>();
        group.SortingLayerName = sortingLayerName;
        group.SortingOrder = sortingOrder;
        child.Transform.LocalScale = new Vector3(MeshStretchX, 1f, 1f);
    }

    protected override void Update()
    {
        if (mesh == null) return;
        if (!keepsFullStep && StillAsLeft())
        {
            stepsLeftOut++;
            return;
        }
        var n = springs.Length;
        Array.Copy(springs, EnsureRestColumns(n), n);
        if (keepsFullStep) StepSpringsLongWay();
        else StepSprings(springs.AsSpan(), lDeltas.AsSpan(0, n), rDeltas.AsSpan(0, n));
        DrawWater();
        restInputs = Inputs();
        restBounds = mesh.Bounds;
        resting = AsBytes(springs).SequenceEqual(AsBytes(restColumns.AsSpan(0, n)));
    }

    // The springs' step: each column's own spring, then the spread passes. A pass takes the spreads from the
    // heights it starts with; every column then takes its left neighbour's push first and its right neighbour's
    // second, in speed and in height.
    private void StepSprings(Span<WaterColumn> s, Span<float> left, Span<float> right)
    {
        var n = s.Length;
        for (var i = 0; i < n; i++) s[i].Update(dampening, tension);
        if (n < 2) return;
        var last = n - 1;
        for (var pass = 0; pass < SpreadPasses; pass++)
        {
            for (var j = 1; j < n; j++)
            {
                var a = s[j].height;
                var b = s[j - 1].height;
                left[j] = spread * (a - b);
                right[j - 1] = spread * (b - a);
            }
            s[0].speed += left[1];
            s[0].height += left[1];
            for (var k = 1; k < last; k++)
            {
                ref var c = ref s[k];
                var fromLeft = right[k - 1];
                var fromRight = left[k + 1];
                c.speed = c.speed + fromLeft + fromRight;
                c.height = c.height + fromLeft + fromRight;
            }
            s[last].speed += right[last - 1];
            s[last].height += right[last - 1];
        }
    }

    // The same step, neighbour by neighbour in one sweep (the twin that takes the long way).
    private void StepSpringsLongWay()
    {
        var n = springs.Length;
        for (var i = 0; i < n; i++) springs[i].Update(dampening, tension);
        for (var pass = 0; pass < SpreadPasses; pass++)
        {
            for (var j = 0; j < n; j++)
            {
                if (j > 0)
                {
                    lDeltas[j] = spread * (springs[j].height - springs[j - 1].height);
                    springs[j - 1].speed += lDeltas[j];
                }
                if (j < n - 1)
                {
                    rDeltas[j] = spread * (springs[j].height - springs[j + 1].height);
                    springs[j + 1].speed += rDeltas[j];
                }
            }
            for (var j = 0; j < n; j++)
            {
                if (j > 0) springs[j - 1].height += lDeltas[j];
                if (j < n - 1) springs[j + 1].height += rDeltas[j];
            }
        }
    }

    // A step that left every column as it found it would leave them so again, and draw the same mesh: while the
    // columns, the mesh and everything else the step reads are as that step left them, it is left out.
    private bool StillAsLeft() =>
        resting && assignUVs && restInputs.Same(Inputs()) && AsBytes(springs).SequenceEqual(AsBytes(restColumns.AsSpan(0, springs.Length))) &&
        MemoryMarshal.AsBytes(mesh!.VertexSpan).SequenceEqual(MemoryMarshal.AsBytes(vertices.AsSpan())) &&
        mesh.TriangleSpan.SequenceEqual(triangles) && mesh.Bounds.Equals(restBounds);

    private WaterColumn[] EnsureRestColumns(int n)
    {
        if (restColumns.Length != n) restColumns = new WaterColumn[n];
        return restColumns;
    }

    private StepInputs Inputs() => new(springs, mesh, lDeltas, rDeltas, Bits(dampening), Bits(tension), Bits(spread),
        Bits(waterLengthX), Bits(bottomPosition), Bits(Transform.Position.Z));

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static ReadOnlySpan<byte> AsBytes(ReadOnlySpan<WaterColumn> columns) => MemoryMarshal.AsBytes(columns);

    // What the step reads besides the columns' values, the numbers by their bits.
    private readonly record struct StepInputs(WaterColumn[] Springs, Mesh? Mesh, float[] Left, float[] Right,
        int Dampening, int Tension, int Spread, int Length, int Bottom, int Z)
    {
        public bool Same(in StepInputs o) =>
            ReferenceEquals(Springs, o.Springs) && ReferenceEquals(Mesh, o.Mesh) && ReferenceEquals(Left, o.Left) &&
            ReferenceEquals(Right, o.Right) && Dampening == o.Dampening && Tension == o.Tension && Spread == o.Spread &&
            Length == o.Length && Bottom == o.Bottom && Z == o.Z;
    }

    // The columns as the last step found them, and whether it left them so.
    private WaterColumn[] restColumns = [];
    private bool resting;
    private StepInputs restInputs;
    private Bounds restBounds;

    /// <summary>The frames whose step was left out, as it would have changed nothing.</summary>
    internal int stepsLeftOut;

    // Takes the full step every frame, neighbour by neighbour (the twin that takes the long way).
    internal bool keepsFullStep;

    // The strip's vertices (a top and a bottom one per column) and triangles, in place; the first draw also
    // gives the texture coordinates (u from -0.5 to 0.5, v 1 on top) and bakes the colours.
    private void DrawWater()
    {
        if (mesh == null) return;
        var n = springs.Length;
        var length = waterLengthX;
        var step = length / (n - 1);
        var z = Transform.Position.Z;
        for (var j = 0; j < n; j++)
        {
            var x = step * j - length / 2f;
            vertices[2 * j] = new Vector3(x, springs[j].height, z);
            vertices[2 * j + 1] = new Vector3(x, bottomPosition, z);
        }
        mesh.SetVertices(vertices);
        // The triangles never change after the start: they are checked and copied only when the mesh lacks them.
        if (!mesh.TriangleSpan.SequenceEqual(triangles)) mesh.SetTriangles(triangles);
        if (assignUVs) return;
        for (var j = 0; j < n; j++)
        {
            var u = length != 0f ? (step * j - length / 2f) / length : 0f;
            uvs[2 * j] = new Vector2(u, 1f);
            uvs[2 * j + 1] = new Vector2(u, 0f);
        }
        mesh.SetUVs(uvs);
        assignUVs = true;
        ApplyColor();
    }

    // The gradient from the bottom colour (row 0) to the top colour, baked into the texture and set on the material.
    private void ApplyColor()
    {
        var w = texture != null ? texture.Width : 0;
        if (texture == null || w < 2)
        {
            Log.Warning($"Water \"{Name}\": the gradient texture is {(texture == null ? "missing" : $"{w} pixels wide")} (2 at least); the strip keeps its material's look");
            return;
        }
        texture.WrapMode = TextureWrapMode.Clamp;
        for (var j = 0; j < w; j++)
        {
            var c = Color.Lerp(color2, color1, j / (float)(w - 1));
            for (var i = 0; i < w; i++) texture.SetPixel(i, j, c);
        }
        texture.Apply();
        if (waterMat != null) waterMat.SetTexture(Material.MainTexName, texture);
    }

    /// <summary>
    /// Kicks the column nearest in x to <paramref name="position"/> (columns taken through this object's transform)
    /// down with <paramref name="forceFactor"/> times the full force; the kick replaces the column's speed. Nothing
    /// with the ground on or before the strip has drawn.
    /// </summary>
    public void HitWater(Vector3 position, float forceFactor)
    {
        if (Globals.GROUND_ENABLED || mesh == null) return;
        var top = mesh.VertexSpan;
        if (top.Length == 0) return;
        if (!float.IsFinite(position.X) || !float.IsFinite(forceFactor))
        {
            Log.WarningOnce("Water.HitWater." + GetInstanceID(), $"Water \"{Name}\": a hit at x {position.X} with force {forceFactor} is ignored");
            return;
        }
        var best = HitSearchDistance;
        var column = 0;
        for (var v = 0; v < top.Length; v += 2)
        {
            var p = Transform.TransformPoint(top[v]);
            var d = MathF.Abs(position.X - p.X);
            if (d < best)
            {
                best = d;
                column = v / 2;
            }
        }
        Splash(column, -(maxForce * forceFactor));
    }

    private void Splash(int index, float speed)
    {
        if (index >= 0 && index < springs.Length) springs[index].speed = speed;
    }
}
