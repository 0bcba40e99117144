/*
 * Checks in what order renderers are drawn, which of them each camera draws, and how cameras
 * convert between screen, viewport and world. The sorting tests build a scene, call
 * RenderPipeline.BuildFrame and compare names from DrawOrder, since a change to the scene shows in
 * the passes only after the next build. The layer tests and the camera tests mostly ask
 * SortingLayers or the camera directly, without building a frame. Tests that depend on pixel sizes
 * set the screen size first.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class SortingTests : RenderTest
{
    [Fact]
    public void Layers_then_orders_then_depth_farther_first()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        MakeSprite("bulletFront", new Vector3(0, 0, 0), "EnemyBullet", -5);
        MakeSprite("playerHigh", new Vector3(0, 0, 0), "Player", 3);
        MakeSprite("playerLow", new Vector3(0, 0, 0), "Player", -2);
        // Order 100 does not lift it out of the rearmost layer, just as order -5 does not pull
        // bulletFront back from the foremost one.
        MakeSprite("mountain", new Vector3(0, 0, 50), "BgMountains", 100);
        MakeSprite("near", new Vector3(0, 0, 1), "Default", 0);
        // Same layer and order as near, so distance decides: 15 from the camera against 11, and
        // the farther one is drawn first.
        MakeSprite("far", new Vector3(0, 0, 5), "Default", 0);
        MakeSprite("props", new Vector3(0, 0, 0), "Props", 0);

        RenderPipeline.BuildFrame();

        Assert.Equal(1, RenderPipeline.Frame.PassCount);
        Assert.Same(cam, RenderPipeline.Frame.Pass(0).Camera);
        Assert.Equal(new[] { "mountain", "props", "far", "near", "playerLow", "playerHigh", "bulletFront" }, DrawOrder(RenderPipeline.Frame.Pass(0)));
    }

    [Fact]
    public void A_sorting_group_sorts_its_renderers_as_one_item()
    {
        MakeCamera(new Vector3(0, 0, -10));
        var group = new GameObject("group");
        var sg = group.AddComponent<SortingGroup>();
        // The group's layer places both children between Default and Player, although their own
        // layer is BgMountains. Their own orders, -1 and 0, still decide which of the two comes
        // first.
        sg.SortingLayerName = "Foreground";
        var inside = MakeSprite("inside", Vector3.Zero, "BgMountains", 0);
        inside.Transform.SetParent(group.Transform);
        var inside2 = MakeSprite("inside2", Vector3.Zero, "BgMountains", -1);
        inside2.Transform.SetParent(group.Transform);
        MakeSprite("player", Vector3.Zero, "Player");
        MakeSprite("default", Vector3.Zero, "Default", 500);

        RenderPipeline.BuildFrame();

        Assert.Equal(new[] { "default", "inside2", "inside", "player" }, DrawOrder(RenderPipeline.Frame.Pass(0)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    public void A_renderer_is_grouped_only_while_a_sorting_group_on_it_or_above_is_switched_on(int otherGroups)
    {
        // Other objects with groups of their own, up to more than a few, change nothing for this one.
        for (var i = 0; i < otherGroups; i++) new GameObject("other " + i).AddComponent<SortingGroup>().SortingOrder = 900;
        MakeCamera(new Vector3(0, 0, -10));
        var group = new GameObject("group");
        var first = group.AddComponent<SortingGroup>();
        first.SortingLayerName = "Foreground";
        var middle = new GameObject("middle");
        middle.Transform.SetParent(group.Transform);
        var inside = MakeSprite("inside", Vector3.Zero, "BgMountains", 0);
        inside.Transform.SetParent(middle.Transform);
        MakeSprite("player", Vector3.Zero, "Player");
        MakeSprite("default", Vector3.Zero, "Default", 500);
        // Grouped, the sprite sorts by the group's Foreground layer and lands after default;
        // alone, it sorts by its own BgMountains layer and comes first. The position of this one
        // name therefore tells which rule was used.
        string[] grouped = ["default", "inside", "player"], alone = ["inside", "default", "player"];
        string[] Drawn()
        {
            RenderPipeline.BuildFrame();
            return DrawOrder(RenderPipeline.Frame.Pass(0)).ToArray();
        }

        Assert.Equal(grouped, Drawn());
        first.Enabled = false;
        Assert.Equal(alone, Drawn());
        first.Enabled = true;
        Assert.Equal(grouped, Drawn());

        // A second group on the same object keeps it grouped while the first is off.
        var second = group.AddComponent<SortingGroup>();
        second.SortingLayerName = "Foreground";
        first.Enabled = false;
        Assert.Equal(grouped, Drawn());
        second.Enabled = false;
        Assert.Equal(alone, Drawn());

        // Taken out from under the group, then put back, then the group's object destroyed with the sprite moved out.
        first.Enabled = true;
        inside.Transform.SetParent(null);
        Assert.Equal(alone, Drawn());
        inside.Transform.SetParent(middle.Transform);
        Assert.Equal(grouped, Drawn());
        // Moved out first, so that the sprite outlives the group's object.
        inside.Transform.SetParent(null);
        EngineObject.DestroyImmediate(group);
        // Gives it a parent again, this time one without a group, so a grouping remembered from
        // the old parent would show.
        inside.Transform.SetParent(new GameObject("plain").Transform);
        Assert.Equal(alone, Drawn());
    }

    [Fact]
    public void Unknown_layer_is_reported_once_and_draws_on_default()
    {
        var a = MakeSprite("a", Vector3.Zero, "NoSuchLayer");
        var b = MakeSprite("b", Vector3.Zero, "NoSuchLayer");
        // An unknown name is not kept: the property reads back as the layer in use. Two sprites
        // ask for the same name, but only one warning is logged.
        Assert.Equal("Default", a.SortingLayerName);
        Assert.Equal("Default", b.SortingLayerName);
        Assert.Equal(1, Count(LogLevel.Warning, "NoSuchLayer"));
        Assert.True(SortingLayers.ValueOf("Player") > SortingLayers.ValueOf("Default"));
        Assert.True(SortingLayers.ValueOf("EnemyBullet") > SortingLayers.ValueOf("PlayerBullet"));
    }

    [Fact]
    public void A_name_asked_again_after_a_reset_gets_the_id_it_has_now()
    {
        var name = "Clouds";
        var before = SortingLayers.Add(name);
        Assert.Equal(before, SortingLayers.NameToId(name));

        SortingLayers.Reset();
        // After the reset the name is unknown and resolves to the default id, so an answer
        // remembered from before must be dropped.
        Assert.Equal(SortingLayers.DefaultId, SortingLayers.NameToId(name));
        // Takes the next place first, so that Clouds gets a different id than before. With the
        // same id, a stale answer would pass unnoticed.
        SortingLayers.Add("Haze");
        var now = SortingLayers.Add(name);

        Assert.NotEqual(before, now);
        Assert.Equal(now, SortingLayers.NameToId(name));
    }

    [Fact]
    public void Names_asked_in_turn_each_get_their_own_id()
    {
        // The last entry is a separate string object with the same characters as the first, so a
        // lookup that compared references alone would not match it.
        string[] names = ["Clouds", "Haze", "Rain", "Player", new string("Clouds".AsSpan())];
        // Evaluated in order: Clouds, Haze and Rain are added, Player exists already, and the copy
        // finds the Clouds just added. That makes five entries but four different ids.
        var ids = names.Select(n => SortingLayers.Exists(n) ? SortingLayers.NameToId(n) : SortingLayers.Add(n)).ToArray();
        Assert.Equal(ids.Length - 1, ids.Distinct().Count());

        Assert.Equal(ids[0], ids[^1]);
        // Two names in turn, then three, then a copy of a name beside the name itself.
        int[] order = [0, 1, 0, 1, 2, 0, 2, 1, 3, 2, 3, 4, 0, 4, 3, 4, 1];
        Assert.All(order, j => Assert.Equal(ids[j], SortingLayers.NameToId(names[j])));
    }

    [Fact]
    public void Names_asked_on_another_thread_while_the_main_thread_asks_others_get_their_own_ids()
    {
        string[] names = ["Clouds", "Haze", "Rain"];
        var ids = names.Select(SortingLayers.Add).ToArray();
        const int rounds = 400_000;
        // Written by the worker alone and read only after Join, so a plain int is enough. The main
        // thread keeps a count of its own.
        var workerWrong = 0;
        var done = false;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < rounds; i++)
            {
                var j = i % 3;
                if (SortingLayers.NameToId(names[j]) != ids[j]) workerWrong++;
            }
            // The volatile write pairs with the volatile read in the main loop, which might
            // otherwise never see the flag change.
            Volatile.Write(ref done, true);
        });
        worker.Start();
        // The main thread goes on turning its kept names over meanwhile.
        var mainWrong = 0;
        // Runs for at least the full number of rounds and on until the worker has finished, so the
        // worker never runs without the main thread asking too.
        for (var i = 0; !Volatile.Read(ref done) || i < rounds; i++)
        {
            // Visits the names as 0, 2, 1 while the worker goes 0, 1, 2, so the two threads keep
            // asking for different names.
            var j = (i * 2) % 3;
            if (SortingLayers.NameToId(names[j]) != ids[j]) mainWrong++;
        }
        worker.Join();
        Assert.Equal(0, workerWrong);
        Assert.Equal(0, mainWrong);
    }

    [Fact]
    public void Culling_mask_and_view_decide_what_a_camera_draws()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        var bg = MakeSprite("bg", Vector3.Zero);
        bg.GameObject.LayerName = "BackgroundLayer";
        MakeSprite("visible", Vector3.Zero);
        MakeSprite("offscreen", new Vector3(100, 0, 0));
        // The camera stands at z -10 and looks towards larger z, so this one is behind it.
        MakeSprite("behind", new Vector3(0, 0, -20));
        var disabled = MakeSprite("disabled", Vector3.Zero);
        disabled.Enabled = false;

        RenderPipeline.BuildFrame();
        // Sorted by name because both sprites tie on layer, order and depth; their order between
        // themselves is not under test.
        Assert.Equal(new[] { "bg", "visible" }, DrawOrder(RenderPipeline.Frame.Pass(0)).OrderBy(n => n));
        Assert.True(bg.IsVisible);

        cam.HideLayer("BackgroundLayer");
        RenderPipeline.BuildFrame();
        Assert.Equal(new[] { "visible" }, DrawOrder(RenderPipeline.Frame.Pass(0)));
        // IsVisible tells about the frame just built: it was true until a frame was built with the
        // layer hidden.
        Assert.False(bg.IsVisible);

        cam.ShowLayer("BackgroundLayer");
        RenderPipeline.BuildFrame();
        Assert.Contains("bg", DrawOrder(RenderPipeline.Frame.Pass(0)));
    }

    [Fact]
    public void Cameras_draw_by_depth_with_texture_targets_first_and_each_renderer_is_emitted_once()
    {
        var a = MakeCamera(new Vector3(0, 0, -10));
        a.Depth = 5;
        var b = MakeCamera(new Vector3(0, 0, -10));
        b.Depth = -1;
        var c = MakeCamera(new Vector3(0, 0, -10));
        // The highest depth would put this camera last; its texture target puts it first all the
        // same. The other two follow by depth, -1 before 5.
        c.Depth = 10;
        c.TargetTexture = new RenderTexture(64, 64);
        MakeSprite("s", Vector3.Zero);

        RenderPipeline.BuildFrame();

        var frame = RenderPipeline.Frame;
        Assert.Equal(new[] { c, b, a }, Enumerable.Range(0, frame.PassCount).Select(i => frame.Pass(i).Camera));
        Assert.Same(c.TargetTexture, frame.Pass(0).Target);
        // Three passes but one command: the passes refer to a shared list by index.
        Assert.Equal(1, frame.Commands.Length);
    }
}

[Collection("Engine")]
public sealed class CameraTests : RenderTest
{
    /// <summary>
    /// The columns are the projection, then world x and y, then the distance in front of the
    /// camera.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0f, 0f, 10f },
        { false, 3.5f, -2f, 10f },
        { false, -7f, 4f, 30f },
        { true, 2f, 1f, 10f },
        { true, -4f, -3f, 55f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_and_world_round_trip(bool orthographic, float x, float y, float z)
    {
        Screen.SetSize(1334, 750);
        var cam = MakeCamera(new Vector3(1f, 2f, -10f), orthographic);
        // The camera stands at z -10, so z is the distance from it, which the screen point must
        // carry in its Z. ScreenToWorldPoint needs that distance to find the way back.
        var world = new Vector3(x, y, z - 10f);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(z, screen.Z, 4);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
        var viewport = cam.WorldToViewportPoint(world);
        var again = cam.ViewportToWorldPoint(viewport);
        Assert.Equal(world.X, again.X, 3);
        Assert.Equal(world.Y, again.Y, 3);
    }

    [Fact]
    public void A_turned_camera_round_trips_and_its_centre_ray_runs_forward()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        // A turn about the view axis: it moves points on the screen but leaves the forward
        // direction at +Z, which is why the centre ray is still expected to have a Z of 1.
        cam.Transform.EulerAngles = new Vector3(0, 0, 30);
        var world = new Vector3(2f, 1f, 0f);
        var back = cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world));
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        var ray = cam.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0));
        Assert.Equal(1f, ray.Direction.Z, 4);
    }

    [Fact]
    public void Perspective_zooms_by_distance_and_gives_parallax()
    {
        Screen.SetSize(1334, 750);
        var cam = MakeCamera(new Vector3(0, 0, -10), fov: 60f);
        var rect = cam.VisibleRectAtDepth(0f);
        // Twice the distance times the tangent of half the field of view: 2 * 10 * tan 30°, about
        // 11.55 units high, and about 20.54 wide at 1334 by 750.
        var h = 2f * 10f * MathF.Tan(30f * Mathx.Deg2Rad);
        Assert.Equal(h, rect.Height, 3);
        Assert.Equal(h * 1334f / 750f, rect.Width, 3);
        Assert.Equal(0f, rect.Center.X, 4);
        // Twice as far away shows twice as much.
        Assert.Equal(2f * h, cam.VisibleRectAtDepth(10f).Height, 3);

        // Moving the camera sideways moves near objects across the screen faster than far ones.
        var near = cam.WorldToScreenPoint(new Vector3(0, 0, 0)).X;
        var far = cam.WorldToScreenPoint(new Vector3(0, 0, 40)).X;
        cam.Transform.Position = new Vector3(1, 0, -10);
        var nearShift = near - cam.WorldToScreenPoint(new Vector3(0, 0, 0)).X;
        var farShift = far - cam.WorldToScreenPoint(new Vector3(0, 0, 40)).X;
        // The distances are 10 and 50, so the near point should shift five times as far. Testing
        // for more than four leaves room for rounding.
        Assert.True(nearShift > 4f * farShift, $"near {nearShift} far {farShift}");
    }

    public static TheoryData<string> ChangesWithinAFrame => new()
    {
        "parent moved", "camera moved", "camera turned", "field of view", "orthographic", "orthographic size",
        "viewport", "screen size", "aspect", "depth",
    };

    [Theory]
    [MemberData(nameof(ChangesWithinAFrame))]
    public void The_visible_rectangle_follows_every_change_made_within_a_frame(string change)
    {
        Screen.SetSize(1334, 750);
        var rig = new GameObject("rig");
        rig.Transform.Position = new Vector3(2f, 1f, 0f);
        var cam = MakeCamera(new Vector3(0, 0, -10), fov: 60f);
        cam.Transform.SetParent(rig.Transform, true);
        // Gives an orthographic height of 6 against about 11.55 in perspective, so switching the
        // projection is sure to change the rectangle.
        cam.OrthographicSize = 3f;
        var depth = 0f;
        var before = cam.VisibleRectAtDepth(depth);
        // Asking again with nothing changed must give the same rectangle. It also means any
        // remembered answer is in place before the change.
        Assert.Equal(before, cam.VisibleRectAtDepth(depth));
        switch (change)
        {
            case "parent moved": rig.Transform.Position = new Vector3(5f, -1f, 0f); break;
            case "camera moved": cam.Transform.LocalPosition += new Vector3(0.5f, 0f, -2f); break;
            case "camera turned": cam.Transform.EulerAngles = new Vector3(0, 0, 20); break;
            case "field of view": cam.FieldOfView = 40f; break;
            case "orthographic": cam.Orthographic = true; break;
            // The projection is switched first and the rectangle read again, so the later
            // difference can come only from the size.
            case "orthographic size": cam.Orthographic = true; before = cam.VisibleRectAtDepth(depth); cam.OrthographicSize = 4f; break;
            case "viewport": cam.Rect = new Rect(0f, 0f, 0.5f, 1f); break;
            case "screen size": Screen.SetSize(800, 800); break;
            case "aspect": cam.Aspect = 1f; break;
            case "depth": depth = 25f; break;
        }
        var after = cam.VisibleRectAtDepth(depth);
        Assert.NotEqual(before, after);
        // A changed rectangle could still be a wrong one, so it is checked against the rectangle
        // for the distance measured now. In the depth case that is 25 - (-10) = 35.
        Assert.Equal(cam.VisibleRectAtDistance(depth - cam.Transform.Position.Z), after);
    }

    [Fact]
    public void Orthographic_view_is_the_same_at_every_depth_and_follows_viewport_and_target()
    {
        Screen.SetSize(800, 400);
        var cam = MakeCamera(new Vector3(3, 0, -10), orthographic: true, size: 3.2f);
        // The size is half the height, and the 800 by 400 screen makes the width twice the height:
        // 6.4 to each side of the camera's x of 3.
        Assert.Equal(Rect.MinMaxRect(3 - 6.4f, -3.2f, 3 + 6.4f, 3.2f), cam.VisibleRectAtDepth(0));
        Assert.Equal(cam.VisibleRectAtDepth(0), cam.VisibleRectAtDepth(50));
        Assert.Equal(new Vector3(400, 200, 10), cam.WorldToScreenPoint(new Vector3(3, 0, 0)));

        cam.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The right half of the screen, 400 by 400, so the aspect falls from 2 to 1.
        Assert.Equal(new Rect(400, 0, 400, 400), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect, 4);
        cam.TargetTexture = new RenderTexture(100, 50);
        // With a target set, the same viewport is measured on the 100 by 50 texture instead of the
        // screen.
        Assert.Equal(new Rect(50, 0, 50, 50), cam.PixelRect);
    }

    [Fact]
    public void Main_is_the_enabled_camera_tagged_main()
    {
        Assert.Null(Camera.Main);
        // Enabled but not tagged, so it never becomes Main, yet it is the one camera left in
        // AllCameras once the tagged one is switched off.
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var main = MakeCamera(Vector3.Zero);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Single(Camera.AllCameras, other);
    }

    [Fact]
    public void Bad_camera_values_are_refused_with_a_warning()
    {
        var cam = MakeCamera(Vector3.Zero, orthographic: true, size: 2f);
        cam.OrthographicSize = -1f;
        cam.Aspect = float.NaN;
        Assert.Equal(2f, cam.OrthographicSize);
        // One warning for the negative size and one for the NaN aspect; the size keeps its earlier
        // value of 2.
        Assert.Equal(2, Count(LogLevel.Warning, "ignored"));
    }
}
