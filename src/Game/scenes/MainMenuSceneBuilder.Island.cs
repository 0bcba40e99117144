using System.Numerics;
using Engine;
using Game.Menus;

namespace Game.Scenes;

/// <summary>
/// The world map's second island: its skeleton under the map (placed on the "Atlantis" bone by the controller), the
/// collider that opens its view, its material, and the four corner clouds of the island view on the screen canvas.
/// </summary>
public static partial class MainMenuSceneBuilder
{
    public record Island(AnimatedSkeleton Skeleton, Material Material, Image CloudBL, Image CloudBR, Image CloudTL, Image CloudTR)
    {
        public void Wire(WorldMapController controller)
        {
            controller.islandSkeleton = Skeleton;
            controller.islandMat = [Material];
            controller.cloudBL = CloudBL;
            controller.cloudBR = CloudBR;
            controller.cloudTL = CloudTL;
            controller.cloudTR = CloudTR;
        }
    }

    public const string IslandSkeleton = "newIsland";
    public const string CornerCloudLook = "map_corner_cloud";

    /// <summary>Above the map, below the flags.</summary>
    public const int IslandOrder = 2;
    public static readonly Vector2 IslandColliderSize = new(14f, 6f);
    public static readonly Vector2 CornerCloudSize = new(600f, 600f);

    /// <summary>How far outside its corner a cloud's centre sits: at scale 1 it just touches the screen.</summary>
    public const float CornerCloudOut = 200f;

    private static Island BuildIsland(Transform world, RectTransform canvas)
    {
        var skeleton = Skeleton(world, "NewIsland", IslandSkeleton);
        skeleton.GetComponent<SkeletonRenderer>()!.SortingOrder = IslandOrder;
        var collider = skeleton.GameObject.AddComponent<BoxCollider2D>();
        collider.Size = IslandColliderSize;
        skeleton.GameObject.AddComponent<Game.Menus.EventHandler>();
        var material = new Material(Shader.SpriteDefault) { Name = "NewIsland" };

        var clouds = SceneKit.Panel(canvas, "IslandClouds", true);
        return new Island(skeleton, material,
            CornerCloud(clouds.Transform, "CloudBL", new Vector2(0f, 0f), new Vector2(-1f, -1f)),
            CornerCloud(clouds.Transform, "CloudBR", new Vector2(1f, 0f), new Vector2(1f, -1f)),
            CornerCloud(clouds.Transform, "CloudTL", new Vector2(0f, 1f), new Vector2(-1f, 1f)),
            CornerCloud(clouds.Transform, "CloudTR", new Vector2(1f, 1f), new Vector2(1f, 1f)));
    }

    private static Image CornerCloud(Transform parent, string name, Vector2 corner, Vector2 outwards)
    {
        var rt = (RectTransform)new GameObject(name, true).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = corner;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = CornerCloudSize;
        rt.AnchoredPosition = outwards * CornerCloudOut;
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Looks.GetSprite(CornerCloudLook);
        image.RaycastTarget = false;
        return image;
    }
}
