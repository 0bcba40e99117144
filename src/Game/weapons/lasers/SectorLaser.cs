using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Weapons.ViewModel;

/// <summary>
/// The sector form of a beam: its body is one flat triangle opening from the muzzle to a far edge, textured by the
/// skill's level. The enemies inside the triangle are the ones it hurts (the sector query reads the body's mesh).
/// </summary>
public sealed class SectorLaser : Laser
{
    /// <summary>The name of the body's mesh.</summary>
    public const string MeshName = "laser";

    /// <summary>The body's mesh holder, its renderer's own material and its texture lookup, taken on first use.</summary>
    public MeshFilter? mFilter;
    public Material? mat;
    public SectorImage? sImage;

    private static readonly Vector2[] Uvs = [new(0.1f, 0.5f), new(1f, 1f), new(1f, 0f)];
    private static readonly int[] Triangle = [0, 1, 2];
    private readonly Vector3[] vertices = new Vector3[3];

    /// <summary>Sets the texture for <paramref name="nextLevel"/> and draws the triangle pointing along <paramref name="end"/>.</summary>
    public void SetSectorLaser(float distance, float width, Vector2 end, int nextLevel)
    {
        var body = LaserMiddle;
        if (body == null) return;
        if (mFilter == null) mFilter = body.GetComponent<MeshFilter>();
        if (mat == null)
        {
            var renderer = body.GetComponent<MeshRenderer>();
            if (renderer != null) mat = renderer.Material;
        }
        if (sImage == null) sImage = body.GetComponent<SectorImage>();
        if (sImage != null)
        {
            sImage.Init();
            if (mat != null) mat.MainTexture = sImage.GetLaserIcon(nextLevel);
        }
        DrawHalfCycle(distance, width, end);
    }

    /// <summary>Rebuilds the triangle (reusing the body's mesh) and turns the body along <paramref name="direct"/>.</summary>
    public void DrawHalfCycle(float distance, float width, Vector2 direct)
    {
        var body = LaserMiddle;
        if (body == null) return;
        // The filter's own mesh: a mesh shared with the template is copied first, so the template stays as it is.
        var mesh = mFilter != null ? mFilter.Mesh : null;
        mesh ??= new Mesh();
        mesh.Clear();
        mesh.Name = MeshName;
        Log.Info("distance:" + distance.ToString(CultureInfo.InvariantCulture) + "   width:" + width.ToString(CultureInfo.InvariantCulture));
        vertices[0] = Vector3.Zero;
        vertices[1] = new Vector3(distance, width, 0f);
        vertices[2] = new Vector3(distance, -width, 0f);
        mesh.SetVertices(vertices.AsSpan());
        mesh.SetUVs(Uvs);
        mesh.SetTriangles(Triangle);
        mesh.RecalculateBounds();
        if (mFilter != null) mFilter.Mesh = mesh;
        var renderer = body.GetComponent<MeshRenderer>();
        if (renderer != null && mat != null) renderer.Material = mat;
        var length = direct.Length();
        var dir = length > LaserShooter.MinDirectionLength ? direct / length : Vector2.Zero;
        body.Transform.Right = new Vector3(dir, 0f);
    }
}
