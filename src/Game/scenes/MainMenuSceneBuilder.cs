/*
 * Registers the world map scene and assembles it when the scene manager calls Build. Build works
 * from the back forward: looks and audio, canvas and camera, the world objects, the island, then
 * the screens. The world map controller is created on an inactive object, so its references can be
 * filled in before it wakes; the menu bar is wired before the HQ, which links its focus nodes to
 * the bar's home button. Skeleton and FitLook are the helpers for placing skeletons and stretching
 * backdrops.
 */
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Menus;
using Game.Presentation;

namespace Game.Scenes;

/// <summary>
/// The world map scene "MainMenu" (build index 2): the map camera with its drag scroller, the sea, the map and
/// trail skeletons, the flag templates, the pointer and marker, and on the screen canvas the mission panel, the
/// cloud wipe and the black screens; the world map controller wakes last.
/// </summary>
public static partial class MainMenuSceneBuilder
{
    public const string SceneName = SceneIndexes.MainMenuName;
    public const string MapSkeleton = "worldMap";
    public const string TrailSkeleton = "mapTrail";
    public const string PointerSkeleton = "mapPointer";
    public const string WipeSkeleton = "cloudWipe";
    public const string SeaLook = "map_sea";
    public const string WaterLook = "map_water";
    public const string DotLook = "map_dot";
    public const string MarkerLook = "map_marker";
    public static readonly Color Background = Color.FromBytes(14, 79, 134);
    /// <summary>
    /// Same x and y as HQPosition, so the map opens centred on the HQ; x also equals XMin, the left
    /// end of the scroll range. Move these together.
    /// </summary>
    public static readonly Vector3 StartCamera = new(-12f, -1.8f, SwipeScrollerWorldSpace.CameraZ);
    public const float XMin = -12f, XMax = 20f;
    /// <summary>
    /// SeaX is the middle of the scroll range, (-12 + 20) / 2 = 4. A width of 60 then covers x -26
    /// to 34, which leaves 14 units beyond the camera's centre at either end of the scroll.
    /// </summary>
    public const float SeaWidth = 60f, SeaHeight = 24f, SeaX = 4f;
    public const float DotScale = 0.12f;
    public const float MarkerSize = 0.5f;

    /// <summary>Registers the flag templates and the scene at its index from the scene table.</summary>
    public static void Register()
    {
        // Has to happen before the scene is built, since Build fetches the mission button
        // templates by key. Only the scene registration below is guarded against a second call
        // here.
        WorldMapTemplates.Register();
        if (!SceneManager.IsRegistered(SceneName)) SceneManager.Register(SceneName, Build, SceneIndexes.MainMenu);
        SurvivalSceneBuilder.Register();
    }

    private static void Build(Scene scene)
    {
        // The map skeleton and the sea look serve as a probe: if either is absent, the built-in
        // looks are loaded before anything below asks for them.
        if (!SkeletonLibrary.Contains(MapSkeleton) || !Looks.Contains(SeaLook)) BootScene.LoadBuiltinLooks();
        AudioScenePart.Build(waitForBundles: false);

        // Comes before Camera.Main is read, because the lines below take the main camera as
        // present without a null check.
        var canvas = MenuCanvas.Build("MapCamera", Background);
        var camera = Camera.Main!;
        camera.Transform.Position = StartCamera;
        camera.OrthographicSize = WorldMapController.StartZoom;
        var scroller = camera.GameObject.AddComponent<SwipeScrollerWorldSpace>();
        scroller.Camera = camera;
        scroller.xMin = XMin;
        scroller.xMax = XMax;
        scroller.yMin = WorldScrollLayerController.HqYMin;
        scroller.yMax = WorldScrollLayerController.HqYMax;

        var world = new GameObject("WorldMap");
        var sea = SceneKit.Sprite(world.Transform, "Sea", SeaLook, new Vector3(SeaX, 0f, 5f), Vector3.One, "Default", -20);
        FitLook(sea, SeaWidth, SeaHeight);
        var water = SceneKit.Sprite(world.Transform, "Water", WaterLook, new Vector3(SeaX, 0f, 4f), Vector3.One, "Default", -19);
        FitLook(water, SeaWidth, SeaHeight);
        // The holder stands exactly where the water does, and the water is reparented keeping its
        // world position, so nothing jumps. The layer controller gets the holder, whose scale
        // stays 1, while the stretch from FitLook remains on the water sprite.
        var waterHolder = new GameObject("WaterHolder");
        waterHolder.Transform.SetParent(world.Transform, false);
        waterHolder.Transform.LocalPosition = new Vector3(SeaX, 0f, 4f);
        water.Transform.SetParent(waterHolder.Transform, true);

        var map = Skeleton(world.Transform, "Map", MapSkeleton);
        var layer = world.AddComponent<WorldScrollLayerController>();
        layer.map = map;
        layer.water = waterHolder;
        layer.scrollView = scroller;

        var trailSkeleton = Skeleton(world.Transform, "Trail", TrailSkeleton);
        var trail = trailSkeleton.GameObject.AddComponent<MapTrailController>();
        trail.trail = trailSkeleton;
        var dot = SceneKit.Sprite(trailSkeleton.Transform, "Dot", DotLook, Vector3.Zero, new Vector3(DotScale, DotScale, 1f), "Default", 1);
        dot.GameObject.SetActive(false);
        trail.track = dot.GameObject;
        trail.trailObjMatBigIsland = new Material(Shader.SpriteDefault) { Name = "TrailBigIsland" };
        trail.trailObjMatSmallIsland = new Material(Shader.SpriteDefault) { Name = "TrailSmallIsland" };
        // The dot uses the very material instance the trail controller holds, so a change made
        // through the controller's field also shows on the dot.
        dot.SharedMaterial = trail.trailObjMatBigIsland;

        var island = BuildIsland(world.Transform, canvas);
        var pointer = Skeleton(world.Transform, "Pointer", PointerSkeleton);
        var marker = new GameObject("CurrentMissionKit");
        marker.Transform.SetParent(world.Transform, false);
        SceneKit.Sprite(marker.Transform, "Marker", MarkerLook, Vector3.Zero, new Vector3(MarkerSize, MarkerSize, 1f), "Default", 5);
        // The parent is scaled to zero to hide the marker, while the sprite below it keeps its own
        // 0.5; bringing the parent to 1 shows it at the intended size.
        marker.Transform.LocalScale = Vector3.Zero;

        var ui = BuildScreens(canvas);

        // The object stays inactive until the last line of Build, so the controller does not wake
        // with half its references empty. New references belong between here and that activation.
        var controllerObject = SceneKit.Inactive("WorldMapController");
        var controller = controllerObject.AddComponent<WorldMapController>();
        controller.mapCamera = camera;
        controller.worldScrollLayer = layer;
        controller.mapTrail = trail;
        island.Wire(controller);
        controller.pointerObject = pointer;
        controller.kitCurrentMission = marker;
        controller.missionButton = SceneKit.Template<MissionButtonController>(WorldMapTemplates.MissionButtonKey);
        controller.missionButtonBoss = SceneKit.Template<MissionButtonController>(WorldMapTemplates.MissionButtonBossKey);
        // Controller and sea must share one material. If the sea has none, a new one is assigned
        // to it and the same instance is passed on.
        controller.worldMapMat = sea.SharedMaterial ?? (sea.SharedMaterial = new Material(Shader.SpriteDefault) { Name = "WorldMap" });
        controller.sideMenuMobileObj = ui.Panel;
        controller.sideMenuObj = ui.DesktopPanel;
        controller.mobileMenu = ui.MapMenu;
        // Must run before BuildHeadQuarters, which reads homeButton to join the two focus graphs.
        // It also sets buttonSelected to the home node, so the HQ's "??=" leaves that choice in
        // place.
        WireMenuBar(controller, ui.MapMenu);
        controller.backFromIslandButton = ui.BackFromIsland;
        controller.blackScreen = ui.BlackScreen;
        controller.cloudTransition = ui.Wipe;
        BuildHeadQuarters(world.Transform, controller);
        controllerObject.SetActive(true);
    }

    /// <summary>
    /// Stretches a sprite to a given world size, each axis on its own, so proportions may change: a
    /// look of 10 by 8 fitted to 60 by 24 gets scale 6 by 3. Without a look the size counts as 1 by
    /// 1, and the 0.01 floor prevents division by zero.
    /// </summary>
    private static void FitLook(SpriteRenderer renderer, float width, float height)
    {
        var size = renderer.Sprite?.Look?.Size ?? Vector2.One;
        renderer.Transform.LocalScale = new Vector3(width / MathF.Max(size.X, 0.01f), height / MathF.Max(size.Y, 0.01f), 1f);
    }

    /// <summary>
    /// DataName is set before Initialize so that the skeleton is set up with its data. The renderer
    /// is added here too, and BuildIsland depends on that when it fetches it without a null check.
    /// </summary>
    internal static AnimatedSkeleton Skeleton(Transform parent, string name, string data)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = data;
        skeleton.Initialize();
        SkeletonRenderer.AddTo(go);
        return skeleton;
    }
}
