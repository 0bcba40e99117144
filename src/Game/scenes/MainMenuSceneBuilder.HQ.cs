using Game.BattleUI;
using System.Numerics;
using Engine;
using Game.Menus;

namespace Game.Scenes;

/// <summary>
/// The HQ building at the map's left end: its skeleton, the four clickable parts with their pointer colliders and
/// focus nodes, the world-space labels, the animator that dims the building while the mission map is in view,
/// and the HQ menu that wires them.
/// </summary>
public static partial class MainMenuSceneBuilder
{
    public record HeadQuarters(HQMenuController Menu, AnimatedSkeleton Building, HQCustomButton LeaderBoard, HQCustomButton Shop,
        HQCustomButton Sidekicks, HQCustomButton Survival, WorldMapNavController DefaultNode);

    public const string HQSkeleton = "headQuarters";
    public static readonly Vector3 HQPosition = new(-12f, -1.8f, -0.5f);
    public const int HQSortingOrder = 2;
    public const int HQLabelSortingOrder = 8;
    public const float HQLabelSize = 0.34f;
    public const float HQTitleSize = 0.3f;
    public const string HQFadeController = "HQFade";
    public const string HQShownState = "Shown", HQDimmedState = "Dimmed";
    public const float HQFadeDuration = 0.25f;
    public static readonly Color HQDimmed = new(0.65f, 0.65f, 0.7f, 1f);

    // The parts in skeleton units around the HQ's root: centre and collider size of the board, the shop front, the
    // hangar and the tower, and where each label stands.
    public static readonly Vector2 LeaderBoardAt = new(1.2f, 1.35f), LeaderBoardSize = new(1f, 0.75f), LeaderBoardLabelAt = new(1.2f, 1.95f);
    public static readonly Vector2 ShopAt = new(0.15f, -1.15f), ShopSize = new(1.6f, 1f), ShopLabelAt = new(0.15f, -1.85f);
    public static readonly Vector2 SidekicksAt = new(-2.45f, -0.35f), SidekicksSize = new(2f, 1.3f), SidekicksLabelAt = new(-2.45f, 0.55f);
    public static readonly Vector2 SurvivalAt = new(2.35f, 0.35f), SurvivalSize = new(1.3f, 2.5f), SurvivalLabelAt = new(2.35f, 1.85f);
    public static readonly Vector2 HQTitleAt = new(0f, -0.45f);
    public const string HQTitleKey = "headQuarters";

    /// <summary>Builds the HQ under <paramref name="parent"/>; its survival part is the map's first focus node.</summary>
    internal static HeadQuarters BuildHeadQuarters(Transform parent, WorldMapController controller)
    {
        var root = new GameObject("HQ");
        root.Transform.SetParent(parent, false);
        root.Transform.LocalPosition = HQPosition;

        var building = Skeleton(root.Transform, "MainHQ", HQSkeleton);
        SkeletonRenderer.AddTo(building.GameObject).SortingOrder = HQSortingOrder;
        var fade = building.GameObject.AddComponent<Animator>();
        fade.Controller = FadeController(building);

        var menu = root.AddComponent<HQMenuController>();
        menu.mainHQ = building;
        menu.mainHQMat = fade;
        menu.leaderBoardButton = Part(root.Transform, "LeaderBoard", LeaderBoardAt, LeaderBoardSize);
        menu.shopButton = Part(root.Transform, "Shop", ShopAt, ShopSize);
        menu.sidekicksButton = Part(root.Transform, "Sidekicks", SidekicksAt, SidekicksSize);
        menu.surviveButton = Part(root.Transform, "Survival", SurvivalAt, SurvivalSize);
        menu.leaderBoardLabel = Label(root.Transform, "LeaderBoardLabel", LeaderBoardLabelAt, HQLabelSize);
        menu.shopLabel = Label(root.Transform, "ShopLabel", ShopLabelAt, HQLabelSize);
        menu.sidekicksLabel = Label(root.Transform, "SidekicksLabel", SidekicksLabelAt, HQLabelSize);
        menu.survivalLabel = Label(root.Transform, "SurvivalLabel", SurvivalLabelAt, HQLabelSize);
        menu.tempLabel = Label(root.Transform, "TitleLabel", HQTitleAt, HQTitleSize);
        menu.tempLabel.Text = MenuTexts.Get(MenuTexts.MapTable, HQTitleKey);

        // The focus graph: hangar left, shop in front, tower right, the board above; the tower is the default.
        var board = Node(menu.leaderBoardButton);
        var shop = Node(menu.shopButton);
        var kicks = Node(menu.sidekicksButton);
        var tower = Node(menu.surviveButton);
        Link(board, top: null, bottom: shop, left: kicks, right: tower, tower);
        Link(shop, top: board, bottom: null, left: kicks, right: tower, tower);
        Link(kicks, top: board, bottom: shop, left: null, right: shop, tower);
        Link(tower, top: board, bottom: shop, left: shop, right: null, tower);
        controller.buttonSelected ??= tower;
        // The bar's home and settings buttons above the HQ lead down into the hangar and land on the tower; the
        // board leads up to home (Cancel always goes home).
        if (controller.homeButton != null && controller.homeButton.GetComponent<WorldMapNavController>() is { } home)
        {
            home.objectBottom = kicks;
            home.objectRight = board;
            home.objectDefault = tower;
            board.objectTop = home;
            if (home.objectLeft is { } settings)
            {
                settings.objectBottom = kicks;
                settings.objectDefault = tower;
            }
        }

        return new HeadQuarters(menu, building, menu.leaderBoardButton, menu.shopButton, menu.sidekicksButton, menu.surviveButton, tower);
    }

    private static HQCustomButton Part(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(at, 0f);
        go.AddComponent<BoxCollider2D>().Size = size;
        go.AddComponent<WorldMapNavController>();
        return go.AddComponent<HQCustomButton>();
    }

    private static WorldText Label(Transform parent, string name, Vector2 at, float size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(at, -0.1f);
        var text = go.AddComponent<WorldText>();
        text.FontSize = size;
        text.Color = HQMenuController.Normal;
        text.SortingOrder = HQLabelSortingOrder;
        return text;
    }

    private static WorldMapNavController Node(HQCustomButton part) => part.GetComponent<WorldMapNavController>()!;

    private static void Link(WorldMapNavController node, WorldMapNavController? top, WorldMapNavController? bottom,
        WorldMapNavController? left, WorldMapNavController? right, WorldMapNavController fallback)
    {
        node.objectTop = top;
        node.objectBottom = bottom;
        node.objectLeft = left;
        node.objectRight = right;
        node.objectDefault = fallback;
    }

    /// <summary>"Fade" 1 dims the building, 0 shows it: two states whose entry eases the skeleton's colour.</summary>
    private static AnimatorController FadeController(AnimatedSkeleton building)
    {
        var c = new AnimatorController(HQFadeController);
        c.Parameters.Add(new AnimatorParameter(HQMenuController.FadeParameter, AnimatorParameterType.Int, 0f));
        c.BaseLayer.AddState(HQShownState, HQFadeDuration, true).AddHook(new TintOnEnter(building, Color.White))
            .AddTransition(HQDimmedState).When(HQMenuController.FadeParameter, AnimatorConditionMode.Equals, 1f);
        c.BaseLayer.AddState(HQDimmedState, HQFadeDuration, true).AddHook(new TintOnEnter(building, HQDimmed))
            .AddTransition(HQShownState).When(HQMenuController.FadeParameter, AnimatorConditionMode.Equals, 0f);
        c.BaseLayer.DefaultState = HQShownState;
        return c;
    }

    private sealed class TintOnEnter(AnimatedSkeleton skeleton, Color colour) : AnimatorStateHook
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            if (!EngineObject.IsAlive(skeleton)) return;
            Tween.ToColor(skeleton, static s => s.Color, static (s, c) => s.Color = c, colour, HQFadeDuration).SetTarget(skeleton);
        }
    }
}
