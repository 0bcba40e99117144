/*
 * Checks which UI graphics a screen point hits and in what order, and that drawing follows the
 * same canvas sorting and clipping. The constructor builds one scene of overlapping overlay
 * canvases, and xUnit makes a new instance for each test, so a test can change that scene without
 * disturbing the others. Tests alter a property and read the hit names, front first, through the
 * inherited HitNames; those that inspect UIDrawList.Current step a frame first, because the frame
 * builds that list. HoleFilter stands in as a custom raycast filter.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>A panel with rectangular holes that let pointer rays through.</summary>
public sealed class HoleFilter : Behaviour, ICanvasRaycastFilter
{
    public readonly List<Rect> Holes = new();

    /// <summary>
    /// Refuses the point at the first hole that contains it, so overlapping holes are harmless and
    /// an empty list accepts everything. Holes are compared with the raw screen point, so they are
    /// given in screen pixels, not in the graphic's own space.
    /// </summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        foreach (var h in Holes)
            if (h.Contains(screenPoint)) return false;
        return true;
    }
}

/// <summary>
/// Shares the "Engine" collection so that xUnit does not run it in parallel with the other classes
/// there, which reset and step the same static Runtime.
/// </summary>
[Collection("Engine")]
public sealed class RaycastTests : UIFixture
{
    private readonly Canvas low;
    private readonly Canvas mid;
    private readonly Canvas popup;
    private readonly Image back;
    private readonly Image front;
    private readonly Image innerImg;
    private readonly Image popupImg;
    private readonly Image midImg;

    public RaycastTests()
    {
        // The boxes overlap around (190, 190): on both axes front spans 100 to 300, innerImg 150
        // to 350, midImg 170 to 270 and popupImg 180 to 230, all above the 800 x 600 back. The
        // test points are picked from these spans.
        low = OverlayCanvas("Low", 0);
        back = ImageBox(low.Transform, "back", 0, 0, 800, 600);
        front = ImageBox(low.Transform, "front", 100, 100, 200, 200);
        var inner = Box(low.Transform, "inner", 150, 150, 200, 200);
        // Without OverrideSorting this nested canvas stays in Low's order, so innerImg ranks by
        // its place in the hierarchy, after front.
        inner.AddComponent<Canvas>();
        inner.AddComponent<GraphicRaycaster>();
        innerImg = ImageBox(inner.Transform, "innerImg", 0, 0, 200, 200);
        var pop = Box(low.Transform, "popup", 0, 0, 800, 600);
        popup = pop.AddComponent<Canvas>();
        // Overriding lifts the popup out of Low's order: its 5 beats Mid's 2 although its parent
        // canvas is at 0.
        popup.OverrideSorting = true;
        popup.SortingOrder = 5;
        pop.AddComponent<GraphicRaycaster>();
        popupImg = ImageBox(pop.Transform, "popupImg", 180, 180, 50, 50);
        mid = OverlayCanvas("Mid", 2);
        midImg = ImageBox(mid.Transform, "midImg", 170, 170, 100, 100);
    }

    [Fact]
    public void Hits_come_front_first_across_sorting_orders_nested_canvases_and_siblings()
    {
        Assert.Equal(new[] { "popupImg", "midImg", "innerImg", "front", "back" }, HitNames(new Vector2(190, 190)));
        // 240 is past popupImg's edge at 230 but short of midImg's at 270, so just the popup drops
        // out.
        Assert.Equal(new[] { "midImg", "innerImg", "front", "back" }, HitNames(new Vector2(240, 240)));
        Assert.Equal(new[] { "back" }, HitNames(new Vector2(700, 50)));
        Assert.Empty(HitNames(new Vector2(900, 50)));

        // Raising the lower canvas above the other brings all of its graphics in front.
        low.SortingOrder = 3;
        Assert.Equal(new[] { "popupImg", "innerImg", "front", "back", "midImg" }, HitNames(new Vector2(190, 190)));
    }

    [Fact]
    public void Canvas_groups_ray_targets_filters_and_switched_off_casters_let_rays_through()
    {
        // innerImg is not a child of front, so front's group leaves it hittable.
        front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        midImg.RaycastTarget = false;
        Assert.Equal(new[] { "popupImg", "innerImg", "back" }, HitNames(new Vector2(190, 190)));

        // A group that ignores its parents decides alone; a canvas that overrides sorting ends the walk up.
        low.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var own = innerImg.GameObject.AddComponent<CanvasGroup>();
        // innerImg keeps catching rays although Low's group now blocks none; back has no group of
        // its own and is lost.
        own.IgnoreParentGroups = true;
        Assert.Equal(new[] { "popupImg", "innerImg" }, HitNames(new Vector2(190, 190)));
        own.BlocksRaycasts = false;
        Assert.Equal(new[] { "popupImg" }, HitNames(new Vector2(190, 190)));

        EngineObject.Destroy(low.GameObject.GetComponent<CanvasGroup>());
        EngineObject.Destroy(own);
        // The step lets both destroyed groups go, so that back and innerImg can be hit again
        // below.
        Frames();
        var holes = back.GameObject.AddComponent<HoleFilter>();
        holes.Holes.Add(new Rect(600, 0, 100, 100));
        Assert.Equal(new[] { "back" }, HitNames(new Vector2(550, 50)));
        Assert.Empty(HitNames(new Vector2(650, 50)));

        popup.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Equal(new[] { "innerImg", "back" }, HitNames(new Vector2(190, 190)));
        innerImg.GameObject.SetActive(false);
        Assert.Equal(new[] { "back" }, HitNames(new Vector2(190, 190)));
    }

    [Fact]
    public void A_mask_cuts_hits_and_drawing_to_its_rectangle()
    {
        var viewport = Box(mid.Transform, "viewport", 400, 400, 100, 100);
        viewport.AddComponent<RectMask2D>();
        // The image spans x 350 to 600 while the viewport shows 400 to 500. The points at 380 and
        // 520 are therefore inside the image and outside the mask.
        ImageBox(viewport.Transform, "wide", -50, 0, 300, 50);
        Assert.Equal("wide", HitNames(new Vector2(450, 420))[0]);
        Assert.DoesNotContain("wide", HitNames(new Vector2(380, 420)));
        Assert.DoesNotContain("wide", HitNames(new Vector2(520, 420)));

        Frames();
        var list = UIDrawList.Current;
        var drawn = list.Commands.ToArray().Single(c => c.Graphic.Name == "wide");
        Assert.True(drawn.Clipped);
        Assert.Equal(new Rect(400, 400, 100, 100), drawn.Clip);
        var unclipped = list.Commands.ToArray().Single(c => c.Graphic.Name == "midImg");
        Assert.False(unclipped.Clipped);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_with_graphics_in_hierarchy_order_and_group_alpha()
    {
        low.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        front.Color = new Color(1f, 0f, 0f, 1f);
        Frames();
        var list = UIDrawList.Current;
        var passes = Enumerable.Range(0, list.PassCount).Select(i => list.Pass(i).Canvas.Name).ToArray();
        Assert.Equal(new[] { "Low", "Mid", "popup" }, passes);
        var lowPass = list.Pass(0);
        // A pass owns a contiguous run of commands. Low's run includes innerImg, since its nested
        // canvas gets no pass of its own.
        var names = list.Commands.Slice(lowPass.FirstCommand, lowPass.CommandCount).ToArray().Select(c => c.Graphic.Name);
        Assert.Equal(new[] { "back", "front", "innerImg" }, names);
        var red = list.Commands.ToArray().Single(c => c.Graphic == front);
        var v = list.Vertices[red.FirstVertex];
        // Half of 255 is 127.5, which rounds up to an alpha of 128; the group leaves red at full
        // strength.
        Assert.Equal(new Color32(255, 0, 0, 128), v.Color);
        // Overlay positions are screen pixels.
        var xs = list.Vertices.Slice(red.FirstVertex, red.VertexCount).ToArray().Select(p => p.Position.X).ToArray();
        Assert.Equal(100f, xs.Min(), 3);
        Assert.Equal(300f, xs.Max(), 3);
    }

    [Fact]
    public void Camera_and_world_canvases_are_hit_through_their_camera_behind_the_overlays()
    {
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camCanvasGo = new GameObject("camera canvas", true);
        var camCanvas = camCanvasGo.AddComponent<Canvas>();
        camCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        camCanvas.WorldCamera = cam;
        camCanvas.PlaneDistance = 5f;
        camCanvasGo.AddComponent<GraphicRaycaster>();
        ImageBox(camCanvas.Transform, "camImg", 520, 360, 200, 120);
        var worldGo = new GameObject("world canvas", true);
        var worldCanvas = worldGo.AddComponent<Canvas>();
        worldCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        worldGo.AddComponent<GraphicRaycaster>();
        var worldRt = (RectTransform)worldGo.Transform;
        worldRt.SizeDelta = new Vector2(2f, 2f);
        // The 2 x 2 world canvas spans x 1 to 3 and y 0 to 2, so (2.5, 1.5) falls inside it and
        // (1.5, -0.5) just below.
        worldRt.Position = new Vector3(2f, 1f, 0f);
        var worldImg = new GameObject("worldImg", true);
        worldImg.Transform.SetParent(worldRt, false);
        worldImg.AddComponent<Image>();
        ((RectTransform)worldImg.Transform).SizeDelta = new Vector2(2f, 2f);

        // The camera canvas fills the camera's view at its distance, in screen-sized units.
        Assert.Equal(new Vector2(ScreenW, ScreenH), camCanvas.Size);
        // The camera stands at z = -10 and looks along +z, so a plane distance of 5 puts the
        // canvas at z = -5.
        Assert.Equal(new Vector3(0f, 0f, -5f), camCanvas.Transform.Position);
        // The overlays stay in front of both.
        Assert.Equal(new[] { "back", "camImg" }, HitNames(new Vector2(650, 450)));
        var worldPoint = RectTransformUtility.WorldToScreenPoint(cam, new Vector3(2.5f, 1.5f, 0f));
        Assert.Equal(new[] { "back", "camImg", "worldImg" }, HitNames(worldPoint));
        Assert.Equal(new[] { "back" }, HitNames(RectTransformUtility.WorldToScreenPoint(cam, new Vector3(1.5f, -0.5f, 0f))));
        // Nearer the camera comes first among the canvases it sees.
        camCanvas.PlaneDistance = 15f;
        // The camera canvas is now 15 units away and the world canvas still 10, so their order
        // flips. The camera is orthographic, so camImg covers the same pixels as before.
        Assert.Equal(new[] { "back", "worldImg", "camImg" }, HitNames(worldPoint));
    }
}
