using System.Numerics;
using Engine;

namespace Game.Menus;

/// <summary>
/// The world map's flag templates: a root with the flag's press collider, its star pictures (hidden) and the flag
/// itself: its pole and the cloth object on it (carrying the flag skeleton's pennant), for an ordinary and a boss
/// mission.
/// </summary>
public static class WorldMapTemplates
{
    public const string MissionButtonKey = "menus/worldmap/missionButton";
    public const string MissionButtonBossKey = "menus/worldmap/missionButtonBoss";
    public const string FlagSkeleton = "mapFlag";
    public const string BossFlagSkeleton = "mapFlagBoss";
    public const string StarLook = "map_star";
    public const string PoleLook = "map_flag_pole";
    public static readonly Vector2 PoleSize = new(0.08f, 0.7f);
    public const float StarSize = 0.16f;
    public const float StarsY = 0.62f;
    public static readonly Vector2 ColliderSize = new(0.5f, 0.8f);
    public static readonly Vector2 ColliderOffset = new(0.05f, -0.05f);
    public const int FlagOrder = 3;
    public const int StarOrder = 4;

    public static void Register()
    {
        Templates.RegisterFactory(MissionButtonKey, () => Flag("missionButton", FlagSkeleton));
        Templates.RegisterFactory(MissionButtonBossKey, () => Flag("missionButtonBoss", BossFlagSkeleton));
    }

    private static GameObject Flag(string name, string skeletonName)
    {
        var root = Templates.Create(name);
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = ColliderSize;
        collider.Offset = ColliderOffset;
        var flag = root.AddComponent<MissionButtonController>();

        // The pole stands on every flag; a locked mission's flag hides only its cloth (the skeleton's pennant).
        var pole = Templates.CreateChild(root, "Pole");
        pole.Transform.LocalPosition = WorldMapController.ClothLocal;
        var poleSprite = pole.AddComponent<SpriteRenderer>();
        poleSprite.Sprite = Looks.GetSprite(PoleLook);
        var poleLook = poleSprite.Sprite?.Look?.Size ?? PoleSize;
        pole.Transform.LocalScale = new Vector3(PoleSize.X / MathF.Max(poleLook.X, 0.01f), PoleSize.Y / MathF.Max(poleLook.Y, 0.01f), 1f);
        poleSprite.SortingOrder = FlagOrder;

        var cloth = Templates.CreateChild(root, "Flag");
        var skeleton = cloth.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = skeletonName;
        skeleton.InitialAnimation = WorldMapController.FlagIdle;
        cloth.AddComponent<SkeletonRenderer>().SortingOrder = FlagOrder;
        flag.skeletonAnimation = skeleton;
        flag.flagObj = cloth;

        var stars = new GameObject?[3];
        for (var i = 0; i < stars.Length; i++)
        {
            var star = Templates.CreateChild(root, "Star" + i);
            star.Transform.LocalPosition = new Vector3(0f, StarsY, 0f);
            star.Transform.LocalScale = new Vector3(StarSize, StarSize, 1f);
            var sprite = star.AddComponent<SpriteRenderer>();
            sprite.Sprite = Looks.GetSprite(StarLook);
            sprite.SortingOrder = StarOrder;
            star.SetActive(false);
            stars[i] = star;
        }
        flag.starObjects = stars;
        return root;
    }
}
