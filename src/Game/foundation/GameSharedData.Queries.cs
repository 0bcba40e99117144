using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Weapons;

namespace Game.Foundation;

// The area queries over the live enemies: rings, beams, sectors and the triangle tests they rest on.
public partial class GameSharedData
{

    /// <summary>The live enemies, in list order, whose edge lies between the two distances from the point.</summary>
    public List<Enemy> GetEnemiesTouchRing(Vector2 point, float minRadius, float maxRadius)
    {
        var result = new List<Enemy>();
        GetEnemiesTouchRing(point, minRadius, maxRadius, result);
        return result;
    }

    /// <summary>As the ring query, into <paramref name="result"/> (cleared first); answers the count.</summary>
    public int GetEnemiesTouchRing(Vector2 point, float minRadius, float maxRadius, List<Enemy> result)
    {
        result.Clear();
        for (var i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e == null || e.isDestroyed) continue;
            var p = e.Transform.Position;
            var edge = Vector2.Distance(point, new Vector2(p.X, p.Y)) - e.enemyCollisionRadius;
            if (edge >= minRadius && edge <= maxRadius) result.Add(e);
        }
        return result.Count;
    }

    /// <summary>The live enemies, in list order, that a beam from the transform along its x, <paramref name="lenght"/> long and <paramref name="width"/> wide, touches.</summary>
    public List<Enemy> GetEnemiesTouchLaser(Transform transform, float lenght, float width)
    {
        var result = new List<Enemy>();
        GetEnemiesTouchLaser(transform, lenght, width, result);
        return result;
    }

    /// <summary>As the beam query, into <paramref name="result"/> (cleared first); answers the count.</summary>
    public int GetEnemiesTouchLaser(Transform transform, float lenght, float width, List<Enemy> result)
    {
        result.Clear();
        if (transform == null) return 0;
        for (var i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e == null || e.isDestroyed || !e.canCheckDistance) continue;
            var p = e.Transform.Position;
            if (Vell.Extension.Ext_Geometry.LaserToCircleIntersect2D(transform, lenght, width, new Vector2(p.X, p.Y), e.enemyCollisionRadius))
                result.Add(e);
        }
        return result.Count;
    }

    /// <summary>The live enemies, in list order, whose position lies in the sector beam's triangle (the first three vertices of its mesh, in world space).</summary>
    public List<Enemy> GetEnemiesTouchLaser(Transform sectorLaser)
    {
        var result = new List<Enemy>();
        GetEnemiesTouchLaser(sectorLaser, result);
        return result;
    }

    /// <summary>As the sector query, into <paramref name="result"/> (cleared first); answers the count. Destroyed enemies are not hit again.</summary>
    public int GetEnemiesTouchLaser(Transform sectorLaser, List<Enemy> result)
    {
        result.Clear();
        if (sectorLaser == null) return 0;
        var filter = sectorLaser.GetComponent<MeshFilter>();
        var mesh = filter != null ? filter.SharedMesh : null;
        if (mesh == null) return 0;
        var vertices = mesh.VertexSpan;
        if (vertices.Length < 3)
        {
            Log.WarningOnce("GameSharedData.sector." + sectorLaser.GetInstanceID(), $"GameSharedData: the sector beam \"{sectorLaser.Name}\" has fewer than three vertices; it hits nothing");
            return 0;
        }
        for (var k = 0; k < 3; k++) sectorCorners[k] = sectorLaser.TransformPoint(vertices[k]);
        for (var i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e == null || e.isDestroyed) continue;
            if (IsINTriangle(e.Transform.Position, sectorCorners[0], sectorCorners[1], sectorCorners[2])) result.Add(e);
        }
        return result.Count;
    }

    /// <summary>Whether the point's x and y lie in the triangle's x and y (edges included).</summary>
    public static bool IsINTriangle(Vector3 point, Vector3 v0, Vector3 v1, Vector3 v2) =>
        pointInTriangle(v0.X, v0.Y, v1.X, v1.Y, v2.X, v2.Y, point.X, point.Y);

    /// <summary>
    /// The barycentric test of a point (x, y) against the triangle of three corners; edges count as inside. A
    /// degenerate triangle (corners on one line) holds no point.
    /// </summary>
    public static bool pointInTriangle(float x1, float y1, float x2, float y2, float x3, float y3, float x, float y)
    {
        var d = (x1 - x3) * (y2 - y3) + (x3 - x2) * (y1 - y3);
        if (d == 0f || !float.IsFinite(d)) return false;
        var a = ((y2 - y3) * (x - x3) + (x3 - x2) * (y - y3)) / d;
        var b = ((y3 - y1) * (x - x3) + (x1 - x3) * (y - y3)) / d;
        var c = 1f - a - b;
        return a >= 0f && a <= 1f && b >= 0f && b <= 1f && c >= 0f && c <= 1f;
    }
}
