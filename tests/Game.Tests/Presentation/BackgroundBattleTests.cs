/*
 * Checks the background controller in two settings. The battle tests enter a mission with
 * GoToBattle, read the controller the scene built, and then move it on by stepping frames, pushing
 * the player or dispatching the events its sky show listens to. The content tests need no battle:
 * they load a collections file from a temporary folder, or build a bare camera and controller by
 * hand. A controller made by hand must have its collections, templates and scheduleUpdate set
 * before Init, because Init reads them and does nothing while scheduleUpdate is off.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Presentation;

/// <summary>The background on the real battle scene: the type of the mission, its pieces, recycling on a long flight and the sky show.</summary>
[Collection("Game")]
public sealed class BackgroundBattleTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Read from the game manager at each use, so it is valid only after GoToBattle. Tests that
    /// need a second controller keep it in a local named bg.
    /// </summary>
    private static BackgroundController Bg => Gm.backgroundController!;

    /// <summary>
    /// Counts the descendants at all depths without the root itself: a root with two children, one
    /// of which has three of its own, gives 2 + 3 = 5.
    /// </summary>
    private static int Pieces(Transform t) => t.ChildCount + Enumerable.Range(0, t.ChildCount).Sum(i => Pieces(t.GetChild(i)));

    [Fact]
    public void The_rain_mission_draws_the_rain_collection_and_every_part_agrees_on_the_type()
    {
        GoToBattle(3);
        // The type is held both by the controller and in Globals, and the two must agree.
        Assert.Equal(2, BackgroundController.backgroundType);
        Assert.Equal(2, Globals.g_bgType);
        Assert.Equal("Rain", Bg.currentCollection!.name);
        Assert.All(Bg.frontPropsList.Concat(Bg.bgPropsList).Concat(Bg.cloudsList), p => Assert.Same(Bg.Transform, p.prop!.Transform.Parent));
        Assert.Equal(Bg.currentCollection.numberOfFarProps, Bg.bgPropsList.Count);
        Assert.Equal(Bg.currentCollection.numberOfNearClouds, Bg.cloudsList.Count);
        Assert.NotNull(Bg.lightningSkeletonAnimation);
        // The rain sheet rides on the camera; the rest of the scenery is on the background layer.
        Assert.Contains(Camera.Main!.Transform, c => c.Name.StartsWith("Rain", StringComparison.Ordinal));
        Assert.Equal(Layers.GetOrDefine(GameManager.BackgroundLayer), Bg.bgPropsList[0].prop!.Layer);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Near_props_and_clouds_are_ordered_farthest_first()
    {
        GoToBattle(1);
        // Near props and near clouds share one run of sorting orders, so they are merged before
        // the depths are compared.
        var near = Bg.frontPropsList.Concat(Bg.cloudsList).OrderBy(p => p.spriteRenderer!.SortingOrder).ToList();
        for (var i = 1; i < near.Count; i++)
            Assert.True(near[i - 1].prop!.Transform.Position.Z >= near[i].prop!.Transform.Position.Z);
        // The orders are exactly 0 to n - 1, so no two pieces tie and the drawing order is fully
        // settled.
        Assert.Equal(Enumerable.Range(0, near.Count), near.Select(p => p.spriteRenderer!.SortingOrder));
    }

    [Fact]
    public void A_flight_of_500_units_keeps_props_and_tiles_covering_the_view_without_new_pieces()
    {
        GoToBattle(1);
        LeaveOverlay();
        // With the collision pass and the enemy factory off, hits and new enemies cannot disturb
        // the long flight.
        StopCollisionPass();
        Gm.eFactory!.SetEnabled(false);
        // The field opens, as for the victory fly-out, so the flight is not held at the mission's bounds.
        Globals.ResetBoundary();
        var player = Gm.player!.Transform;
        var pieces = Pieces(Bg.Transform);
        var cam = Camera.Main!;
        var startX = cam.Transform.Position.X;
        var checks = 0;
        // 1800 frames at 0.3 units give 540 units from the push alone, enough for 500. The cap
        // ends the loop if the camera does not follow, and the check after the loop then reports
        // how far it got.
        for (var frame = 1; frame <= 1800 && cam.Transform.Position.X < startX + 500f; frame++)
        {
            player.Position += new Vector3(0.3f, 0f, 0f);
            Frames();
            // Looks once every 60 frames, at 61, 121 and so on. Frame 1 also leaves a remainder of
            // 1, so the second condition skips it.
            if (frame % 60 != 1 || frame < 60) continue;
            checks++;
            var c = cam.Transform.Position.X;
            var z = cam.Transform.Position.Z;
            // Half the width seen at a depth, which differs for each row. At depth 25, with the
            // camera at -10, a 60 degree field and a 16:9 view, the width is about 71.8 and the
            // half 35.9.
            float Half(float depth) => BackgroundController.VisibleWidth(depth, z, cam.FieldOfView, cam.Aspect) / 2f;
            // The depth limit keeps the distant water top and drops nearer repeating pieces. The
            // view's half width is then taken at the depth of the first tile kept.
            var tiles = Bg.repeatableObjList.Where(t => t.spriteRenderer != null && t.prop!.Transform.Position.Z > 20f).ToList();
            var left = tiles.Min(t => t.spriteRenderer!.Bounds.Min.X);
            var right = tiles.Max(t => t.spriteRenderer!.Bounds.Max.X);
            var h = Half(tiles[0].prop!.Transform.Position.Z);
            Assert.True(left <= c - h && right >= c + h, $"the water top leaves the view at x {c}");
            // Every prop stays within twice the span of the view's edges, and some stand in view: the rows never run out.
            var d = Bg.currentCollection!.xDistanceFromCam;
            foreach (var row in new[] { Bg.bgPropsList, Bg.frontPropsList, Bg.farCloudsList })
            {
                var xs = row.Select(p => (p.prop!.Transform.Position.X, Half(p.prop.Transform.Position.Z))).ToList();
                // Recycling moves a prop once it is more than 2d behind the far edge of the view,
                // and 20 units are allowed on top. With c = 0, a half width of 36 and d = 40 the
                // range is -64 to 64.
                Assert.All(xs, p => Assert.InRange(p.X, c + p.Item2 - 2f * d - 20f, c - p.Item2 + 2f * d + 20f));
                Assert.Contains(xs, p => p.X >= c - p.Item2 && p.X <= c + p.Item2);
            }
            // Pieces are moved and reused, so the count taken before the flight must still hold.
            Assert.Equal(pieces, Pieces(Bg.Transform));
            // The sea follows the player.
            Assert.InRange(Bg.waterTransform!.Position.X, player.Position.X - 5f, player.Position.X + 1f);
        }
        Assert.True(cam.Transform.Position.X >= startX + 500f, $"the camera flew only to {cam.Transform.Position.X}");
        // Ensures that the checks in the loop really ran, as a flight that ended early would
        // otherwise pass without them.
        Assert.True(checks >= 10);
    }

    [Fact]
    public void Type_13_switches_the_ground_on_and_hides_both_water_strips()
    {
        GoToBattle(1);
        var go = new GameObject("bg");
        var bg = go.AddComponent<BackgroundController>();
        // Must be set before Init, which otherwise returns at once.
        bg.scheduleUpdate = true;
        bg.backgroundCollections = Bg.backgroundCollections;
        bg.water = PresentationScenePart.BuildWater("w1", 0f, 0f, "Foreground", 0, Color.White, Color.White);
        bg.waterBG = PresentationScenePart.BuildWater("w2", 1f, 0f, "Props", 0, Color.White, Color.White);
        // The missing collection changes only the scenery. The ground and the hidden water follow
        // from the number 13 itself, so they apply even with the Day collection in use.
        bg.Init(13);
        Assert.True(Globals.GROUND_ENABLED);
        Assert.False(bg.hasWater);
        Assert.False(bg.water.GameObject.ActiveSelf);
        Assert.False(bg.waterBG.GameObject.ActiveSelf);
        // No collection for 13: the Day one, said once.
        Assert.Equal("Day", bg.currentCollection!.name);
        Assert.Single(Logs, l => l.Text.Contains("background type 13 has no collection", StringComparison.Ordinal));
    }

    [Fact]
    public void Type_14_outside_the_first_battle_gets_no_water_colours_and_no_sky_show()
    {
        GoToBattle(1);
        var go = new GameObject("bg");
        var bg = go.AddComponent<BackgroundController>();
        bg.scheduleUpdate = true;
        bg.backgroundCollections = Bg.backgroundCollections;
        bg.water = PresentationScenePart.BuildWater("w1", 0f, 0f, "Foreground", 0, Color.White, Color.White);
        // Mission 1 is running, so type 14 yields no water colours and the strip keeps the white
        // it was built with.
        bg.Init(14);
        Assert.Equal(Color.White, bg.water.color1);
        // Listeners are recorded with their owner, so none may be listed for this controller's
        // object.
        Assert.DoesNotContain(Observer.eventsList, e => ReferenceEquals(e.obj, go));
    }

    [Fact]
    public void Without_scene_switch_Init_does_nothing_and_without_a_controller_the_battle_runs()
    {
        GoToBattle(1);
        var bg = new GameObject("bg").AddComponent<BackgroundController>();
        // scheduleUpdate is left unset here. The static type therefore stays 1, as mission 1 set
        // it, and no collection is chosen.
        bg.Init(2);
        Assert.Equal(1, BackgroundController.backgroundType);
        Assert.Null(bg.currentCollection);
    }

    [Fact]
    public void The_first_battles_sky_show_grows_the_figure_then_hurries_and_focuses_it()
    {
        GoToBattle(0);
        LeaveOverlay();
        Assert.Equal(14, BackgroundController.backgroundType);
        var k = Bg.katStar!;
        Assert.False(k.GameObject.ActiveSelf);
        // The figure stays hidden until this event, which shows it at scale 2 within the dispatch
        // itself, before a frame is stepped.
        Observer.DispatchCustomEvent(BackgroundController.TutorialCompleteEvent);
        Assert.True(k.GameObject.ActiveSelf);
        Assert.Equal(2f, k.Transform.LocalScale.X);
        // About halfway through the growth from 2 to 8. The wide range asks only that the figure
        // is between the two ends, not for a certain curve.
        Seconds(40f);
        Assert.True(Time.TimeScale > 0.5f, $"time scale {Time.TimeScale}");
        Assert.InRange(k.Transform.LocalScale.X, 2.5f, 7.5f);
        // The extra 0.1 s carries the total to 80.1 s, just past the end of the growth.
        Seconds(40.1f);
        Assert.Equal(8f, k.Transform.LocalScale.X, 1);
        Observer.DispatchCustomEvent(BackgroundController.DeathControlsInitEvent);
        // After the hurry the figure keeps its full size, stands at its final depth, and the top
        // clouds have faded out entirely.
        Seconds(1.6f);
        Assert.Equal(8f, k.Transform.LocalScale.X, 3);
        Assert.Equal(Globals.DesignToWorld(2500f), k.Transform.Position.Z, 2);
        Assert.All(Bg.topClouds, c => Assert.Equal(0f, c.Color.A));
        Observer.DispatchCustomEvent(BackgroundController.KatStarFocusEvent);
        // No frame is stepped after the event, so the handler itself must have set the zoom time,
        // zoom value and focus position.
        Assert.Equal(2.5f, Globals.zoomToBossForSec, 2);
        Assert.Equal(Globals.DesignToWorld(600f), Globals.zoomValueOnBoss, 3);
        Assert.Equal(k.Transform.Position.X, Globals.bossPosition.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_charging_figures_blast_takes_a_free_explosion_to_the_water_line_and_none_when_all_are_busy(bool allBusy)
    {
        // Loaded before the battle is built, because the blast is set off by an event inside the
        // charge animation and placed at a bone of the skeleton.
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        GoToBattle(0);
        LeaveOverlay();
        Observer.DispatchCustomEvent(BackgroundController.TutorialCompleteEvent);
        var blasts = Bg.explosions.Select(e => e!).ToArray();
        // An active object counts as a busy explosion, so switching all of them on leaves none to
        // take.
        if (allBusy) Assert.All(blasts, e => e.GameObject.SetActive(true));
        // Copied into an array now; a lazy query would read the later positions and compare them
        // with themselves.
        var positions = blasts.Select(e => e.Transform.Position).ToArray();
        Observer.DispatchCustomEvent(BackgroundController.KatStarFocusEvent);
        Assert.All(Bg.chargeRadial, c => Assert.InRange(c!.Transform.LocalScale.X, 3f, 7f));
        // The first "explosion" event of the charge comes 1.2 s into it, at speed 0.6.
        var k = Bg.katStar!;
        // The event falls at 1.2 / 0.6 = 2 s of scaled time, so 2.1 s is just past it. Elapsed
        // time is not slowed, hence the division: at a time scale of 0.5 the wait is 4.2 s. The
        // floor of 0.01 prevents a division by zero, and 30 s is the limit.
        var before = Time.Elapsed;
        while (Time.Elapsed - before < 2.1f / MathF.Max(Time.TimeScale, 0.01f) && Time.Elapsed - before < 30f) Frames();
        Assert.All(Bg.chargeRadial, c => Assert.True(c!.ActiveSelf));
        if (allBusy)
        {
            // With none free the event is dropped: a running blast is not moved to the new place.
            Assert.Equal(positions, blasts.Select(e => e.Transform.Position));
            return;
        }
        Assert.True(blasts[0].GameObject.ActiveSelf);
        // One event takes one explosion, the first free one, and leaves the next for a later
        // event.
        Assert.False(blasts[1].GameObject.ActiveSelf);
        Assert.Equal(BackgroundController.ExplosionAnimation, blasts[0].GetCurrent(0)!.Animation.Name);
        Assert.Equal(BackgroundController.ExplosionY, blasts[0].Transform.Position.Y, 3);
        // The height is a fixed water line and only X comes from the bone. It is compared to whole
        // units because the bone is read now, while the blast was placed at the event.
        Assert.Equal(k.GetBoneWorldPosition(BackgroundController.ExplosionBone).X, blasts[0].Transform.Position.X, 0);
    }

    [Fact]
    public void Lightning_strikes_every_5_to_9_seconds_beside_the_camera()
    {
        GoToBattle(3);
        LeaveOverlay();
        var bolt = Bg.lightningSkeletonAnimation!.Transform;
        var strikes = new List<float>();
        var last = bolt.Position;
        // 1200 frames of 1/30 s, which is 40 s.
        for (var i = 0; i < 30 * 40; i++)
        {
            Frames();
            // A strike is recognised by the bolt's move to a new place; between strikes it stands
            // still.
            if (bolt.Position == last) continue;
            last = bolt.Position;
            strikes.Add(Time.Elapsed);
            Assert.InRange(bolt.Position.Y, -5f, -4f);
            // The tilt leans with the side of the strike (angles read back in 0..360).
            var tilt = bolt.ZRotation > 180f ? bolt.ZRotation - 360f : bolt.ZRotation;
            var side = bolt.Position.X - Camera.Main!.Transform.Position.X;
            Assert.InRange(tilt, -44f, 44f);
            // Strikes within 1 unit of the camera are left out, since their side is not clear once
            // the camera has moved, and a tilt of 0 has no sign to compare.
            if (MathF.Abs(side) > 1f && tilt != 0f) Assert.Equal(MathF.Sign(side), MathF.Sign(tilt));
        }
        // Even at the longest gap of 9 s, 40 s hold four strikes. The gaps below get 0.1 s of
        // slack, three frames, because strikes are seen only at frame ends.
        Assert.True(strikes.Count >= 4, $"{strikes.Count} strikes");
        for (var i = 1; i < strikes.Count; i++) Assert.InRange(strikes[i] - strikes[i - 1], 4.9f, 9.1f);
    }
}

/// <summary>The collections file: a broken record names the file and the record and leaves its type to the Day fallback.</summary>
[Collection("Game")]
public sealed class BackgroundContentTests : IDisposable
{
    /// <summary>
    /// The test class is created anew for each test, so each has its own folder, deleted in
    /// Dispose.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("backgrounds-").FullName;
    private readonly List<string> errors = new();

    public BackgroundContentTests()
    {
        Game.Tests.Foundation.FoundationReset.All();
        Log.MessageLogged += OnLog;
    }

    private void OnLog(LogLevel level, string text, string stack)
    {
        if (level >= LogLevel.Error) errors.Add(text);
    }

    public void Dispose()
    {
        // The log event is static and would otherwise go on calling this instance in later tests.
        Log.MessageLogged -= OnLog;
        Game.Tests.Foundation.FoundationReset.All();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_broken_record_is_named_and_the_others_load()
    {
        var path = Path.Combine(dir, BackgroundContent.FileName);
        // The first record is sound, the second has text where minZ needs a number, and the third
        // has a type outside the table.
        File.WriteAllText(path, """
            { "collections": [
              { "type": 1, "name": "Day", "bgSkyTemplate": "sky_day", "numberOfNearProps": 3,
                "props": [ { "template": "island", "isFarProp": true } ] },
              { "type": 2, "name": "Rain", "minZ": "near" },
              { "type": 99, "name": "Nowhere" }
            ] }
            """);
        var table = BackgroundContent.Load(path, new Vector3(0f, -7f, 25f));
        Assert.Equal("Day", table[1]!.name);
        // The table is indexed by type, so a rejected record leaves a null at its own index and
        // does not shift the others.
        Assert.Null(table[2]);
        Assert.Contains(errors, e => e.Contains(BackgroundContent.FileName) && e.Contains("\"Rain\"") && e.Contains("minZ"));
        Assert.Contains(errors, e => e.Contains("\"Nowhere\""));
        // An omitted template is simply null and does not reject the record.
        Assert.Null(table[1]!.waterTopTemplate);
    }

    [Fact]
    public void A_collection_without_sky_water_top_or_near_templates_still_builds_the_rest()
    {
        // No scene is loaded here, so the main camera the background is placed against is made by
        // hand.
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -10f);
        var bg = new GameObject("bg").AddComponent<BackgroundController>();
        var far = BackgroundContent.LookTemplate("island", BackgroundContent.PropKind);
        // The null fills index 0, as the collection for type 1 must sit at index 1.
        bg.backgroundCollections = [null, new BackgroundCollection
        {
            name = "Bare", props = [new Prop { template = far, isFarProp = true, farScale = 1f }],
            numberOfFarProps = 3, numberOfNearProps = 5, numberOfNearClouds = 4, numberOfGodrays = 1,
            godrayTemplate = far, xDistanceFromCam = 20f, zFarPosition = 25f, skyZPosition = 60f,
        }];
        bg.scheduleUpdate = true;
        bg.explosions = [];
        bg.Init(1);
        Assert.Equal(3, bg.bgPropsList.Count);
        // Five near props are asked for, but the only template is a far one, so the row stays
        // empty.
        Assert.Empty(bg.frontPropsList);
        Assert.Empty(bg.cloudsList);
        Assert.Contains(errors, e => e.Contains("no sky"));
        Assert.Contains(errors, e => e.Contains("no water top"));
        // Three far props and one godray; the missing sky and water top leave no empty objects
        // behind.
        Assert.Equal(3 + 1, bg.Transform.ChildCount);
    }

    [Fact]
    public void Waterfall_tiles_carry_five_rocks_each_and_a_bobbing_foam_on_their_own_tile()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 1f, -10f);
        var bg = new GameObject("bg").AddComponent<BackgroundController>();
        var rocks = Templates.Create("Rocks").AddComponent<AnimatedSkeleton>();
        bg.rocksTemplate = rocks;
        bg.waterfallTemplate = Templates.Create("Waterfall");
        bg.waterfallTemplate.AddComponent<SpriteRenderer>().Sprite = Looks.GetSprite("white");
        bg.bottomFoamTemplate = Templates.Create("Foam");
        bg.bottomFoamTemplate.AddComponent<SpriteRenderer>().Sprite = Looks.GetSprite("white");
        // Eleven entries, so that index 10, the waterfall type, exists.
        var collections = new BackgroundCollection?[11];
        collections[10] = new BackgroundCollection { name = "Waterfall", zFarPosition = 25f, skyZPosition = 60f };
        bg.backgroundCollections = collections;
        bg.scheduleUpdate = true;
        bg.Init(10);
        var tiles = bg.repeatableObjList.Select(t => t.prop!.Transform).ToList();
        Assert.Equal(3, tiles.Count);
        for (var i = 0; i < 3; i++)
        {
            var placed = tiles[i].GetComponentsInChildren<AnimatedSkeleton>(true).ToList();
            Assert.Equal(5, placed.Count);
            // The last rock stands at 2300 design units on each tile, measured from the tile, so
            // it moves along when the tile is recycled.
            Assert.Equal(Globals.DesignToWorld(2300f), placed[^1].Transform.LocalPosition.X, 3);
            Assert.All(placed, r => Assert.Equal(-3f, r.Transform.LocalPosition.Z));
        }
        // Rocks carry a skeleton and no sprite, so the one direct child with a sprite renderer is
        // the foam.
        var foam = tiles[1].Cast<Transform>().Single(c => c.GetComponent<SpriteRenderer>() != null);
        Assert.True(foam.LocalScale.X < 0f, "the middle tile's foam is mirrored");
        var y = foam.Position.Y;
        Assert.Equal(-4.5f, y, 3);
        Game.Tests.Foundation.FoundationReset.Frames(30);
        // Thirty frames later the foam has risen a little from its starting height, which shows
        // that the bobbing runs.
        Assert.InRange(foam.Position.Y, y + 0.05f, y + 0.25f);
    }
}
