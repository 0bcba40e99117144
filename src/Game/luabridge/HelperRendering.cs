using System.Globalization;
using System.Numerics;
using Engine;
using Game.Startup;

namespace Game.LuaBridge;

public static partial class Helper
{
    /// <summary>The object whose renderers <see cref="InitTerrain"/> puts on <see cref="TerrainSortingLayer"/>.</summary>
    public const string TerrainObjectName = "CJ";
    public const string TerrainSortingLayer = "Terrain";

    /// <summary>Resource folder of the fonts.</summary>
    public const string FontFolder = "Font/";

    private static readonly List<Renderer> RendererScratch = new();

    // ---------------- camera and ground ----------------

    /// <summary>The camera's facing without its roll (world up); the identity without a main camera.</summary>
    public static Quaternion CalcCamearRotation()
    {
        var cam = mainCam;
        return cam == null ? Quaternion.Identity : LookRotation(cam.Transform.Forward, Vector3.UnitY);
    }

    /// <summary>
    /// Drops <paramref name="curPos"/> onto the terrain's mesh collider (cast from 1000 units above) and takes the
    /// nearest walkable navigation point within <paramref name="maxDistance"/>. False with a zero point when there
    /// is no terrain or no such point.
    /// </summary>
    public static bool GetAdjustPosition(Vector3 curPos, out Vector3 result, float maxDistance = 10f)
    {
        result = Vector3.Zero;
        var terrain = tTerrainGeometry_;
        if (terrain == null)
        {
            Engine.Log.Warning("Helper.GetAdjustPosition no TerrainGeometry");
            return false;
        }
        var point = curPos;
        var ground = terrain.GetComponent<MeshCollider>();
        if (ground != null && ground.Raycast(new Vector3(curPos.X, curPos.Y + 1000f, curPos.Z), -Vector3.UnitY, float.PositiveInfinity, out var hit))
            point = hit.Point;
        if (NavMesh.SamplePosition(point, out var nav, maxDistance, GetWalkableLayer()))
        {
            result = nav.Position;
            return true;
        }
        LogError("AdjustPosition failed " + string.Create(CultureInfo.InvariantCulture, $"({point.X}, {point.Y}, {point.Z})"));
        return false;
    }

    // ---------------- renderers ----------------

    /// <summary>Tints the mesh renderers of the active parts of <paramref name="obj"/> (their own material copies).</summary>
    public static void SetModelColor(GameObject? obj, float r, float g, float b, float a) => TintMeshes(obj, new Color(r, g, b, a));

    /// <summary>As <see cref="SetModelColor"/> for the last material of each mesh renderer; a renderer here holds one.</summary>
    public static void SetModelColorEx(GameObject? obj, float r, float g, float b, float a) => TintMeshes(obj, new Color(r, g, b, a));

    /// <summary>Sets the render queue of the material of every renderer in the active parts of <paramref name="obj"/>.</summary>
    public static void SetObjectRenderQueue(GameObject? obj, int nRenderQueue)
    {
        if (obj == null) return;
        obj.GetComponentsInChildren(false, RendererScratch);
        foreach (var renderer in RendererScratch) renderer.Material.RenderQueue = nRenderQueue;
        RendererScratch.Clear();
    }

    /// <summary>Puts every renderer of the active object "CJ" on the sorting layer "Terrain".</summary>
    public static void InitTerrain()
    {
        var terrain = GameObject.Find(TerrainObjectName);
        if (terrain == null) return;
        terrain.GetComponentsInChildren(false, RendererScratch);
        foreach (var renderer in RendererScratch) renderer.SortingLayerName = TerrainSortingLayer;
        RendererScratch.Clear();
    }

    /// <summary>
    /// The sprite's texture when the sprite spans its whole width, else a new texture (owned by the caller) with a
    /// copy of the sprite's rectangle. None, with an error line, for a sprite drawn from a look without pixels.
    /// </summary>
    public static Texture2D? GetTextureFromSprite(Sprite? sp)
    {
        if (sp == null) return null;
        var tex = sp.Texture;
        if (tex == null)
        {
            Engine.Log.Error($"Helper.GetTextureFromSprite: sprite {sp.Name} has no pixels to copy");
            return null;
        }
        var rect = sp.Rect;
        if ((int)rect.Width == tex.Width) return tex;
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        var copy = new Texture2D(Math.Max(1, w), Math.Max(1, h)) { Name = sp.Name };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            copy.SetPixel(x, y, tex.GetPixel(x0 + x, y0 + y));
        copy.Apply();
        return copy;
    }

    private static void TintMeshes(GameObject? obj, Color color)
    {
        if (obj == null) return;
        obj.GetComponentsInChildren(false, RendererScratch);
        foreach (var renderer in RendererScratch)
            if (renderer is MeshRenderer) renderer.Material.Color = color;
        RendererScratch.Clear();
    }

    // ---------------- resources ----------------

    /// <summary>The object template <paramref name="pathName"/> of the resource bundle, or none.</summary>
    public static GameObject? LoadResourceObject(string pathName) => HotResManager.ReadResource<GameObject>(pathName);

    /// <summary>The font <paramref name="fontName"/> of the resource bundle's font folder, or none.</summary>
    public static Font? LoadResourceFont(string fontName) => HotResManager.ReadResource<Font>(FontFolder + fontName);
}
