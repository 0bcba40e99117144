/*
 * Tests the Helper functions and components that act on a scene: followers, picking, pooled model
 * hooks, ground adjustment, tints and sprite textures. Objects are built in code, and results are
 * read from transforms, materials, the log or a Lua global. LuaResourceHooks.Install fills the
 * delegates on HotResManager, so tests that go through them install them first. The main camera
 * and the terrain are static fields of Helper and are cleared before and after each test.
 */
using System.Numerics;
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Tests.LuaHelpers;

[Collection("Game")]
public sealed class SceneHelperTests : Tests.LuaBridge.LuaTestBase, IDisposable
{
    public SceneHelperTests()
    {
        Helper.mainCam = null;
        Helper.tTerrainGeometry_ = null;
    }

    /// <summary>
    /// This hides the base method instead of overriding it. Because the class lists IDisposable
    /// again, a call through the interface lands here, so the base clean-up has to be called
    /// explicitly.
    /// </summary>
    public new void Dispose()
    {
        Helper.mainCam = null;
        Helper.tTerrainGeometry_ = null;
        HotResManager.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The follower knows just its target; a test passes the second object to SetPosOffset itself.
    /// </summary>
    private static (AttachComp Attach, Transform Target, Transform Sub) Follower()
    {
        var target = new GameObject("target").Transform;
        var sub = new GameObject("sub").Transform;
        var attach = new GameObject("follower").AddComponent<AttachComp>();
        attach.attachTarget = target;
        return (attach, target, sub);
    }

    [Fact]
    public void A_follower_keeps_the_second_objects_height_until_it_moves_more_than_half_a_unit()
    {
        var (attach, target, sub) = Follower();
        target.Position = new Vector3(2f, 1f, 0f);
        sub.Position = new Vector3(0f, 4f, 0f);
        attach.SetPosOffset(true, new Vector3(1f, 0f, 0f), sub);
        // Target (2, 1, 0) plus offset (1, 0, 0) gives (3, 1, 0), and the second object's height 4
        // replaces the 1. The position is applied within the call, before any frame.
        Assert.Equal(new Vector3(3f, 4f, 0f), attach.Transform.Position);

        // 4.4 is 0.4 away from the height in use and is ignored; 4.6 is 0.6 away and is taken
        // over.
        sub.Position = new Vector3(0f, 4.4f, 0f);
        Runtime.Step();
        Assert.Equal(new Vector3(3f, 4f, 0f), attach.Transform.Position);
        sub.Position = new Vector3(0f, 4.6f, 0f);
        Runtime.Step();
        Assert.Equal(4.6f, attach.Transform.Position.Y, 4);

        target.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        target.LocalScale = new Vector3(2f, 2f, 1f);
        // With a relative offset, the target's quarter turn about Z swings (1, 0, 0) round to the
        // Y axis, so X falls back to the target's own 2.
        attach.relativeOffset = attach.useRotation = attach.useScale = true;
        attach.ForceUpdate();
        Assert.Equal(2f, attach.Transform.Position.X, 4);
        Assert.Equal(90f, attach.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), attach.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_target_nothing_moves_and_a_billboard_faces_like_the_camera()
    {
        var (attach, target, sub) = Follower();
        attach.attachTarget = null;
        target.Position = new Vector3(5f, 5f, 5f);
        attach.SetPosOffset(true, Vector3.One, sub);
        Runtime.Step();
        Assert.Equal(Vector3.Zero, attach.Transform.Position);
        // Without a target the call is dropped as a whole, flag included. That is why the follower
        // lands exactly on the target further down, with no offset.
        Assert.False(attach.useOffset);

        attach.attachTarget = target;
        attach.isBillboard = true;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.LocalEulerAngles = new Vector3(20f, 30f, 0f);
        Helper.mainCam = cam;
        Runtime.Step();
        Assert.Equal(target.Position, attach.Transform.Position);
        // Forward and up together fix the whole orientation, so a billboard with the right
        // direction but the wrong roll would fail.
        Assert.True(Vector3.Distance(cam.Transform.Forward, attach.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Transform.Up, attach.Transform.Up) < 1e-4f);
        var flat = Vector3.Transform(Vector3.UnitZ, Helper.CalcCamearRotation());
        // The camera rotation from Helper keeps its sideways axis level, which means no roll,
        // while still looking along the camera's forward.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, Helper.CalcCamearRotation()).Y, 4);
        Assert.True(Vector3.Dot(flat, cam.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void A_pick_takes_over_the_models_box_and_reports_its_id_to_lua()
    {
        // The click ends in this global Lua function, so it has to exist before OnClick runs.
        Eval("picked = nil AIModule = { OnPick = function(uid) picked = uid end }");
        var holder = new GameObject("npc");
        holder.AddComponent<LuaDataComp>().UID = "npc-7";
        var pick = holder.AddComponent<PickComp>();
        var model = new GameObject("model");
        var part = new GameObject("part");
        part.Transform.SetParent(model.Transform);
        // The box sits on an inactive child, so the search must go below the model's root and
        // include inactive objects.
        part.SetActive(false);
        var box = part.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(2f, 3f, 1f);

        LuaResourceHooks.Install();
        HotResManager.RegisterPickedCreature!(model, holder);

        var own = holder.GetComponent<BoxCollider>()!;
        // The holder gets its own box with the same centre and size, set as a trigger, and the
        // model's box is switched off so that the two do not both respond.
        Assert.Equal((new Vector3(0f, 1f, 0f), new Vector3(2f, 3f, 1f), true), (own.Center, own.Size, own.IsTrigger));
        Assert.False(box.Enabled);
        pick.OnClick();
        Assert.Equal("npc-7", Eval("return picked"));
        pick.Reset();
        Assert.Equal("", pick.m_uidSelf);

        // A model without a box is reported at info level and does not throw.
        pick.AddPick(new GameObject("no-box"));
        Assert.True(Logged(LogLevel.Info, "AddPick 找不到点击判定框BoxCollider  name=no-box"));
    }

    [Fact]
    public void Pooled_models_lose_their_attachment_through_the_hooks()
    {
        LuaResourceHooks.Install();
        var model = new GameObject("cat");
        var attach = model.AddComponent<AttachComp>();
        attach.attachTarget = new GameObject("old").Transform;
        HotResManager.ReturnPooledModel!("Model/Cat", model);
        var taken = HotResManager.TakePooledModel!("Model/Cat");
        Assert.Same(model, taken);
        // Preparing a taken model clears its old target and disables the follower, so a reused
        // model does not trail after what it was attached to before.
        HotResManager.PreparePooledModel!(taken!);
        Assert.Null(attach.attachTarget);
        Assert.False(attach.Enabled);
        // The single pooled instance is already out, so a second take finds nothing.
        Assert.Null(HotResManager.TakePooledModel("Model/Cat"));
    }

    [Fact]
    public void Ground_adjustment_answers_false_with_a_zero_point_without_terrain_or_walkable_ground()
    {
        Assert.False(Helper.GetAdjustPosition(new Vector3(1f, 50f, 2f), out var p));
        Assert.Equal(Vector3.Zero, p);
        Assert.True(Logged(LogLevel.Warning, "Helper.GetAdjustPosition no TerrainGeometry"));
        var terrain = new GameObject("terrain");
        // The collider is given no mesh, so there is terrain but no ground to hit. This failure is
        // logged as an error with the requested point, while missing terrain is just a warning.
        terrain.AddComponent<MeshCollider>();
        Helper.tTerrainGeometry_ = terrain;
        Assert.False(Helper.GetAdjustPosition(new Vector3(1f, 50f, 2f), out p, 0.5f));
        Assert.Equal(Vector3.Zero, p);
        Assert.True(Logged(LogLevel.Error, "AdjustPosition failed (1, 50, 2)"));
    }

    [Fact]
    public void Tints_and_render_queues_reach_the_active_renderers()
    {
        var root = new GameObject("model");
        var mesh = root.AddComponent<MeshRenderer>();
        var sprite = new GameObject("flag").AddComponent<SpriteRenderer>();
        sprite.Transform.SetParent(root.Transform);
        var hidden = new GameObject("hidden").AddComponent<MeshRenderer>();
        hidden.Transform.SetParent(root.Transform);
        hidden.GameObject.SetActive(false);
        // Fetched before the tint so that the check below can show that the colour went to the
        // renderer's own material and not to the shared one.
        var shared = mesh.SharedMaterial;

        Helper.SetModelColor(root, 1f, 0f, 0f, 0.5f);
        Helper.SetObjectRenderQueue(root, 2450);
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), mesh.Material.Color);
        // The tint passes over the sprite renderer and the inactive mesh, whereas the render queue
        // is set on both active renderers.
        Assert.NotEqual(new Color(1f, 0f, 0f, 0.5f), sprite.Material.Color);
        Assert.NotEqual(new Color(1f, 0f, 0f, 0.5f), hidden.Material.Color);
        Assert.Equal((2450, 2450), (mesh.Material.RenderQueue, sprite.Material.RenderQueue));
        if (shared != null) Assert.NotEqual(new Color(1f, 0f, 0f, 0.5f), shared.Color);
        Helper.SetModelColor(null, 1, 1, 1, 1);

        // InitTerrain takes no argument, so the root is given this name before the call; the
        // sorting layer then reaches the root and its child.
        root.Name = "CJ";
        Helper.InitTerrain();
        Assert.Equal(("Terrain", "Terrain"), (mesh.SortingLayerName, sprite.SortingLayerName));
    }

    [Fact]
    public void A_sprite_texture_is_shared_when_it_spans_the_width_and_copied_otherwise()
    {
        var tex = new Texture2D(8, 4);
        // Each pixel gets a colour of its own, so a copy that is shifted or flipped would not
        // match.
        for (var y = 0; y < 4; y++)
        for (var x = 0; x < 8; x++)
            tex.SetPixel(x, y, new Color(x / 8f, y / 4f, 0f, 1f));
        var whole = Sprite.Create(tex, new Rect(0f, 0f, 8f, 4f), new Vector2(0.5f, 0.5f));
        Assert.Same(tex, Helper.GetTextureFromSprite(whole));
        var part = Sprite.Create(tex, new Rect(2f, 1f, 3f, 2f), new Vector2(0.5f, 0.5f));
        var copy = Helper.GetTextureFromSprite(part)!;
        Assert.NotSame(tex, copy);
        Assert.Equal((3, 2), (copy.Width, copy.Height));
        // The part starts at (2, 1), so pixel (2, 1) of the copy corresponds to (4, 2) in the
        // source.
        Assert.Equal(tex.GetPixel(4, 2), copy.GetPixel(2, 1));
    }
}
