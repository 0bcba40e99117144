/*
 * Plays battle stages frame by frame with the helpers of BattleTestBase and judges what reaches
 * the screen from DrawnFrame captures, using live components to find objects and to explain
 * failures. A test enters a stage with GoToBattle, gets past the story or an open menu where the
 * case needs play, lets frames or seconds pass, and then captures. A capture is a snapshot of the
 * last stepped frame, so a change made after it needs more frames and a new capture before it can
 * be seen. All tests but the one with the lost target set Globals.DONTDIE before entering, and
 * each ends by requiring that no error was logged.
 */
using Engine;
using Game.BattleUI;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Pictures;

/// <summary>What the battle screen shows over play: the story faces, the markers, the HUD's texts, no stray cover.</summary>
[Collection("Game")]
public sealed class BattleScreenPictureTests : BattleTestBase, IClassFixture<BuiltTables>
{
    // The looks and skeletons of the content, as the boot scene loads them.
    public BattleScreenPictureTests(BuiltTables content) : base(content)
    {
        // xUnit builds a new instance of the class for each test case, so both loads run again
        // before each one.
        Looks.LoadFolder(Path.Combine(content.ContentDir, Game.Scenes.BootScene.LooksFolder));
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
    }

    /// <summary>
    /// Single throws on no popup as well as on two, so reading this also checks that exactly one
    /// exists.
    /// </summary>
    private static DialoguePopup Popup => EngineObject.FindObjectsOfType<DialoguePopup>().Single();

    /// <summary>
    /// A popup may lack some of the five rectangles; those are dropped here, so callers can pass
    /// each result straight to a DrawnFrame query. The last Select changes no value, it only turns
    /// the nullable type into a plain one.
    /// </summary>
    private static IEnumerable<RectTransform> Faces(DialoguePopup p) =>
        new[] { p.enemyDialogueRect, p.playerDialogueRect, p.merlinDialogueRect, p.sidekickDialogueRect, p.rocketeerDialogueRect }
            .Where(r => r != null).Select(r => r!);

    [Theory]
    [InlineData(4)]
    [InlineData(5701)]
    public void A_spoken_line_shows_its_whole_face_and_after_the_story_no_face_is_on_screen(int stage)
    {
        Globals.DONTDIE = true;
        GoToBattle(stage);
        // The first line up, its face slid in.
        Dialogue? box = null;
        // The wait is by condition, not by a fixed time: it ends on the first frame with a line
        // showing, or after 300 tries with box still null, which the NotNull check then reports.
        for (var i = 0; i < 300 && box == null; i++)
        {
            Frames();
            box = EngineObject.FindObjectsOfType<Dialogue>().FirstOrDefault(d => d.dialogueShowing);
        }
        Assert.NotNull(box);
        Seconds(1f);
        var popup = Popup;
        var speaking = popup.currentRect;
        Assert.NotNull(speaking);
        var frame = DrawnFrame.Capture();
        // The share is taken over the sample points inside the screen. For a single item that
        // fills its rectangle that is 12 by 12 = 144 points, so 7 may be hidden (137/144 = 0.951)
        // but not 8 (0.944).
        Assert.True(frame.VisibleShare(speaking!) > 0.95f, frame.Describe(i => i.Object != null && i.Object.Transform.IsChildOf(speaking!)));
        // OnScreen ignores alpha and whatever lies on top, so a silent face that is merely faded
        // or covered still fails; it has to be outside the screen or not drawn.
        foreach (var other in Faces(popup).Where(f => f != speaking))
            Assert.False(frame.OnScreen(other), $"{other.GameObject.Name} shows while {speaking!.GameObject.Name} speaks");

        ClickThroughStory();
        Seconds(1.5f);
        // The first capture still holds the speaking face, so the check after the story needs a
        // new one. The popup reference is kept from before, so the same faces are checked.
        frame = DrawnFrame.Capture();
        foreach (var face in Faces(popup))
            Assert.False(frame.OnScreen(face), frame.Describe(i => i.Object != null && i.Object.Transform.IsChildOf(face)));
        Assert.Empty(Errors);
    }

    // The markers that show now, with what they point at.
    private static List<PlayerPing> ShownMarkers() =>
        EngineObject.FindObjectsOfType<PlayerPing>().Where(p => p.IsShown && p.GameObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// Checks both halves of the marker's life in one run: at the right edge while the generator is
    /// out of view, then gone from the edge once the camera has reached it.
    /// </summary>
    [Fact]
    public void The_tower_marker_rides_the_right_edge_until_the_tower_comes_into_view_and_goes_with_it()
    {
        Globals.DONTDIE = true;
        GoToBattle(5301);
        ClickThroughStory();
        // The buildings make their markers a second after they stand.
        Seconds(1.5f);
        var tower = EngineObject.FindObjectsOfType<Game.Stages.BulletTower>().Single();
        var generator = tower.generator!;
        // No frame is stepped between this capture and the marker list below, so the drawn items
        // and the components' state describe the same moment.
        var frame = DrawnFrame.Capture();
        // The generator that opens the tower stands by it; its edge marker points the way.
        var edge = ShownMarkers().Where(p => p.isOnScreenEdge).ToList();
        Assert.True(edge.Count > 0, string.Join("\n", EngineObject.FindObjectsOfType<PlayerPing>().Select(p => $"{p.target?.GameObject.Name} edge {p.isOnScreenEdge} shown {p.IsShown} active {p.GameObject.ActiveInHierarchy} req {p.pingRequested} at {p.target?.Position} cam {Camera.Main!.VisibleRectAtDepth(0f)}")));
        foreach (var marker in edge)
        {
            Assert.True(frame.Visible(marker), frame.Describe(i => i.Object != null && i.Object.Transform.IsChildOf(marker.Transform)));
            // Of returns items in drawing order, so First is the marker's lowest drawn item, and
            // its rectangle stands for the marker's place.
            var r = frame.Of(marker).Select(i => i.DrawnRect).First();
            // The right end must lie in the last tenth of the width without passing it: on a
            // screen 1280 wide, above 1152 and at most 1280.
            Assert.True(r.XMax <= frame.Width && r.XMax > frame.Width * 0.9f, $"the marker stands at {r}");
            Assert.True(r.YMin >= 0f && r.YMax <= frame.Height, $"the marker stands at {r}");
        }
        // The loop above accepts edge markers for any target, so the generator's own marker has to
        // be asked for by name of its transform.
        Assert.Contains(edge, p => p.target == generator.Transform);

        // The camera over the tower: no edge marker is left for it or its generator.
        var camera = Camera.Main!;
        // The player is moved, not the camera, by the distance the camera lacks. With the camera
        // at 10 and the tower at 70 the player moves 60, keeping its offset from the camera, and
        // the loop below waits for the view to arrive.
        var shift = tower.Transform.Position.X - camera.Transform.Position.X;
        Gm.player!.Transform.Position += new System.Numerics.Vector3(shift, 0f, 0f);
        for (var i = 0; i < 120 && !camera.VisibleRectAtDepth(0f).Contains(new System.Numerics.Vector2(generator.Transform.Position.X, generator.Transform.Position.Y)); i++)
            Frames();
        // The loop stops as soon as the generator is in view; these frames let the markers react
        // to that view before they are read.
        Frames(2);
        Assert.DoesNotContain(ShownMarkers(), p => p.isOnScreenEdge && (p.target == generator.Transform || p.target == tower.Transform));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Covers NaN and infinity in turn on one marker, then a real position, so hiding must be
    /// reversible and the warning must not repeat.
    /// </summary>
    [Fact]
    public void A_marker_for_a_target_at_no_number_stays_hidden_with_one_warning()
    {
        GoToBattle(1);
        Seconds(0.5f);
        var target = new GameObject("lost target");
        var ping = GameManager.InstantiateTemplate("PlayerPing")!.GetComponent<PlayerPing>()!;
        ping.Init(target.Transform, true, PlayerPing.Type.Yellow);
        target.Transform.Position = new System.Numerics.Vector3(float.NaN, 0f, 0f);
        Frames(3);
        Assert.False(ping.IsShown);
        target.Transform.Position = new System.Numerics.Vector3(float.PositiveInfinity, 0f, 0f);
        Frames(3);
        Assert.False(ping.IsShown);
        // The count spans both bad positions and all six frames stepped on them, so a warning per
        // frame or per bad value would fail. The target's name picks the message out of the log.
        Assert.Single(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("lost target"));
        // Back at a place out of view, it shows.
        target.Transform.Position = Gm.player!.Transform.Position + new System.Numerics.Vector3(200f, 0f, 0f);
        Frames(2);
        Assert.True(ping.IsShown);
        Assert.Empty(Errors);
    }

    // Day, Rain and Dusk skies.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(9)]
    public void Every_HUD_text_reads_on_the_sky_a_few_seconds_into_play(int stage)
    {
        Globals.DONTDIE = true;
        GoToBattle(stage);
        if (Gm.utilityMenu!.isOpen) LeaveOverlay();
        ClickThroughStory();
        Seconds(3f);
        var hud = EngineObject.FindObjectsOfType<PlayerHud>().Single();
        var frame = DrawnFrame.Capture();
        // Empty, faded and off-screen texts are left out, since nobody could read them on any
        // background.
        var texts = frame.Of(hud).Where(i => i.Text is { Length: > 0 } && i.Alpha > DrawnFrame.SeenAlpha && i.DrawnRect.Overlaps(frame.Screen)).ToList();
        Assert.True(Globals.gameplayStarted);
        // These two checks keep the test from passing on an empty list: with no texts found, the
        // unread list would be empty too.
        Assert.Contains(texts, t => t.Object!.Name == "CoinsLabel");
        Assert.Contains(texts, t => t.Text == "自动射击");
        // A text passes with a contrast of 3:1 or with an outline, so whatever is listed here has
        // neither. Opaque white, for example, reaches 3:1 on a background luminance of 0.30 or
        // less: 1.05 / 0.35 = 3.
        var unread = texts.Where(t => !frame.TextLegible(t)).ToList();
        Assert.True(unread.Count == 0, string.Join("\n", unread.Select(t => $"{t} contrast {frame.Contrast(t):0.0}")));
        Assert.Empty(Errors);
    }

    // The boss story's dusk (during and after it) and two stages under the aircraft's range.
    [Theory]
    [InlineData(4, true)]
    [InlineData(4, false)]
    [InlineData(3501, false)]
    [InlineData(3801, false)]
    public void No_single_item_spreads_over_the_play_field_and_the_rays_stay_behind_the_scenery(int stage, bool inStory)
    {
        Globals.DONTDIE = true;
        GoToBattle(stage);
        if (inStory) Seconds(2f);
        else
        {
            if (Gm.utilityMenu!.isOpen) LeaveOverlay();
            ClickThroughStory();
            Seconds(3f);
        }
        var frame = DrawnFrame.Capture();
        // The sea's place in the drawing order divides the picture: items before it are backdrop
        // and may be broad, items after it lie over the play field and are measured below.
        var water = frame.Items.First(i => i.Object?.Name == "WaterMesh");
        var rays = frame.Items.Where(i => i.Look == "godray").ToList();
        Assert.All(rays, r => Assert.True(r.Order < water.Order, $"{r} is drawn over the sea ({water})"));
        // The attack-range ring is as wide as the aircraft's range, which reaches past the screen's edges.
        var ring = EngineObject.FindObjectsOfType<PlayerHud>().Single().attackCircle!.GameObject;
        // An item is reported only if it shows over more than half the screen both ways. On 1280
        // by 720 a strip of 1280 by 200 passes, while a patch of 700 by 400 fails.
        var spread = frame.Items.Where(i => i.Order > water.Order && i.Alpha > DrawnFrame.SeenAlpha && i.Object?.Name != "WaterMesh" && i.Object != ring)
            .Select(i => (Item: i, Spread: SeenSpread(frame, i)))
            .Where(t => t.Spread.Width > frame.Width / 2f && t.Spread.Height > frame.Height / 2f).ToList();
        Assert.True(spread.Count == 0, string.Join("\n", spread.Select(t => $"{t.Item} seen over {t.Spread}")));
        Assert.Empty(Errors);
    }

    // The box round the screen points where an item shows (painted, not hidden by anything opaque drawn later).
    private static Rect SeenSpread(DrawnFrame frame, DrawnItem item)
    {
        // Each point is the centre of a cell, 20 by 20 pixels on a 1280 by 720 screen. The box
        // joins centres, so an item filling that screen measures 1260 by 700, one cell less each
        // way.
        const int nx = 64, ny = 36;
        // The bounds start inside out, so the first point found replaces both. If no point shows
        // they stay that way, and the return gives an empty rectangle.
        var min = new System.Numerics.Vector2(float.MaxValue);
        var max = new System.Numerics.Vector2(float.MinValue);
        // Filtered once, before the loops, because up to 2304 points are tested against this list.
        var later = frame.Items.Where(o => o.Order > item.Order && o.Opaque).ToList();
        for (var y = 0; y < ny; y++)
        {
            for (var x = 0; x < nx; x++)
            {
                var p = new System.Numerics.Vector2((x + 0.5f) * frame.Width / nx, (y + 0.5f) * frame.Height / ny);
                if (!item.Contains(p) || later.Any(o => o.Contains(p))) continue;
                min = System.Numerics.Vector2.Min(min, p);
                max = System.Numerics.Vector2.Max(max, p);
            }
        }
        return min.X > max.X ? default : Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    // A staged mission (3), a kill mission (1) and survival (5), with more points than a stage asks.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_progress_shows_no_count_above_its_total_nor_over_zero(int stage)
    {
        Globals.DONTDIE = true;
        GoToBattle(stage);
        if (Gm.utilityMenu!.isOpen) LeaveOverlay();
        ClickThroughStory();
        Seconds(1f);
        var mission = Gm.missionManager!;
        // Puts the points eight past the goal, so a HUD that printed them raw would show a count
        // above its total.
        mission.totalPoints = mission.totalPointsRequired + 8;
        Seconds(1f);
        var hud = EngineObject.FindObjectsOfType<PlayerHud>().Single();
        var frame = DrawnFrame.Capture();
        foreach (var text in frame.Of(hud).Where(i => i.Text is { Length: > 0 } && i.Alpha > DrawnFrame.SeenAlpha).Select(i => i.Text!).Distinct())
        {
            // Texts without a count are skipped. "进度 3/3" gives 3 and 3 and passes; "11/3" or
            // "0/0" would fail.
            var m = System.Text.RegularExpressions.Regex.Match(text, @"(\d+)/(\d+)");
            if (!m.Success) continue;
            var (count, of) = (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
            Assert.True(of > 0 && count <= of, $"the HUD shows \"{text}\" (points {mission.totalPoints}, required {mission.totalPointsRequired})");
        }
        Assert.Empty(Errors);
    }

    // The HUD's progress texts as drawn.
    private static List<string> ProgressTexts()
    {
        // Takes its own capture, so the caller must step frames after a change first. Distinct
        // merges items that draw the same string, which lets callers expect exactly one entry.
        var hud = EngineObject.FindObjectsOfType<PlayerHud>().Single();
        var frame = DrawnFrame.Capture();
        return frame.Of(hud.progressLabel!).Where(i => i.Text is { Length: > 0 } && i.Alpha > DrawnFrame.SeenAlpha && i.DrawnRect.Overlaps(frame.Screen))
            .Select(i => i.Text!).Distinct().ToList();
    }

    /// <summary>
    /// Separates points from stages done: adding points must leave the count alone, and destroying
    /// the first stage's tower must raise it by one.
    /// </summary>
    [Fact]
    public void A_chain_of_stages_shows_the_stages_done_of_its_stages_whatever_points_come_between()
    {
        Globals.DONTDIE = true;
        GoToBattle(3);
        if (Gm.utilityMenu!.isOpen) LeaveOverlay();
        ClickThroughStory();
        Seconds(1f);
        var mission = Gm.missionManager!;
        // The totals in the expected texts below rest on this stage needing three.
        Assert.Equal(3, mission.totalPointsRequired);
        // Points from elsewhere while the first stage stands are no stage done.
        mission.totalPoints += 2;
        Seconds(1f);
        Assert.Equal(["进度 0/3"], ProgressTexts());
        Gm.physicsManager!.DestroyEnemy(EngineObject.FindObjectsOfType<Game.Stages.ControlTower>().Single());
        Seconds(1f);
        // The stage number runs one ahead of the stages done: it is 2 while the HUD reads 1/3.
        Assert.Equal(2, mission.stage);
        Assert.Equal(["进度 1/3"], ProgressTexts());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Survival_shows_its_wave_of_the_waves_and_the_time_survived_which_stops_while_paused()
    {
        Globals.DONTDIE = true;
        GoToBattle(5);
        if (Gm.utilityMenu!.isOpen) LeaveOverlay();
        ClickThroughStory();
        Assert.Equal(GameType.Survival, Globals.gameType);
        Seconds(3f);
        var waves = Gm.eFactory!._wInfo!.Count;
        Assert.True(waves >= 10, $"the sample's survival has {waves} waves");
        var text = Assert.Single(ProgressTexts());
        // Anchored at both ends, so the whole text must have this form, with two digits each for
        // minutes and seconds.
        var m = System.Text.RegularExpressions.Regex.Match(text, @"^波次 (\d+)/(\d+)  时间 (\d\d):(\d\d)$");
        Assert.True(m.Success, text);
        Assert.Equal((1, waves), (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value)));
        // "00:03" gives 0 * 60 + 3 = 3. The range of 1 to 4 below leaves room for whole seconds
        // and for frames stepped around the three-second wait.
        var seconds = int.Parse(m.Groups[3].Value) * 60 + int.Parse(m.Groups[4].Value);
        Assert.InRange(seconds, 1, 4);
        Assert.InRange(Globals.timerForSurvival, 1f, 4f);

        // Paused, the clock stands.
        var before = Globals.timerForSurvival;
        Engine.Time.TimeScale = 0f;
        Seconds(2f);
        // Exact equality is meant: not even one frame's time may be added while the scale is zero.
        Assert.Equal(before, Globals.timerForSurvival);
        Engine.Time.TimeScale = 1f;

        // The event is sent by hand, so the test need not play until the next wave; one event must
        // move the display from wave 1 to 2.
        Observer.DispatchCustomEvent(Game.Stages.EnemyFactory.NewWaveEvent);
        Seconds(2.5f);
        text = Assert.Single(ProgressTexts());
        // The fixed "00:0" holds because the survived time is still below ten seconds here: at
        // most about 4 before the pause, plus 2.5 after it.
        Assert.StartsWith($"波次 2/{waves}  时间 00:0", text);
        Assert.True(Globals.timerForSurvival > before + 2f);
        Assert.Empty(Errors);
    }

    // A text's box on the screen (an overlay canvas draws in screen pixels).
    private static Rect ScreenBox(Text text)
    {
        // Taking the least and greatest of the corners makes the result independent of their
        // order.
        var c = text.RectTransform.GetWorldCorners();
        return Rect.MinMaxRect(c.Min(p => p.X), c.Min(p => p.Y), c.Max(p => p.X), c.Max(p => p.Y));
    }

    [Fact]
    public void A_long_mission_name_and_a_huge_coin_count_stay_inside_their_boxes()
    {
        Globals.DONTDIE = true;
        GoToBattle(1);
        if (Gm.utilityMenu!.isOpen) LeaveOverlay();
        ClickThroughStory();
        Seconds(1f);
        var hud = EngineObject.FindObjectsOfType<PlayerHud>().Single();
        // The labels are overwritten directly with strings far longer than play would give, and
        // the frames below let them be laid out and drawn.
        hud.LevelText!.Content = "试验场 一段很长很长的任务名字，长得放不进标题的框里也不该跑出屏幕";
        hud.coinsLabel!.Content = "12345678901234567890";
        hud.progressLabel!.Content = "进度 123456789/987654321 进度 123456789/987654321";
        Frames(2);
        var frame = DrawnFrame.Capture();
        foreach (var text in new[] { hud.LevelText, hud.coinsLabel, hud.progressLabel })
        {
            var box = ScreenBox(text);
            // The outline rings the glyphs by its width.
            var slack = text.EffectiveOutlineWidth + 1f;
            // Every line is drawn: none is cut at the box's bottom.
            Assert.True(text.PreferredHeight <= box.Height + slack, $"{text.GameObject.Name}: {text.PreferredHeight:0} high in a box of {box.Height:0}, its last lines cut");
            var drawn = frame.Of(text).Where(i => i.Text is { Length: > 0 }).ToList();
            // Without this, a text that was not drawn at all would pass the loop below unchecked.
            Assert.NotEmpty(drawn);
            foreach (var item in drawn)
            {
                var r = item.DrawnRect;
                Assert.True(r.XMin >= box.XMin - slack && r.XMax <= box.XMax + slack && r.YMin >= box.YMin - slack && r.YMax <= box.YMax + slack,
                    $"{text.GameObject.Name}: {r} runs out of its box {box}");
                // The rectangle is upright, so two opposite corners inside the screen put all of
                // it inside.
                Assert.True(frame.Screen.Contains(new System.Numerics.Vector2(r.XMin, r.YMin)) && frame.Screen.Contains(new System.Numerics.Vector2(r.XMax, r.YMax)), $"{r} leaves the screen");
            }
        }
        Assert.Empty(Errors);
    }

    // The sky behind the mountains: at the start and after flying either way, every broad layer drawn there spans the
    // whole width (none ends inside the screen with a straight edge), and the sky reads the same left and right of the middle.
    [Theory]
    [InlineData(0f)]
    [InlineData(-60f)]
    [InlineData(40f)]
    public void The_sky_of_test_bed_5301_has_no_seam(float flight)
    {
        Globals.DONTDIE = true;
        GoToBattle(5301);
        ClickThroughStory();
        Seconds(1f);
        // The jump is instant; the two seconds after it give the camera and the sky's layers time
        // to follow.
        Gm.player!.Transform.Position += new System.Numerics.Vector3(flight, 0f, 0f);
        Seconds(2f);
        var frame = DrawnFrame.Capture();
        // Items drawn before the first mountain count as sky, both in the list below and in the
        // colours read at the end.
        var firstMountain = frame.Items.First(i => i.Look != null && i.Look.StartsWith("mountain", StringComparison.Ordinal)).Order;
        var sky = frame.Items.Where(i => i.Pass == DrawnPass.World && i.Order < firstMountain && i.Alpha > DrawnFrame.SeenAlpha).ToList();
        // At least one opaque layer must span the screen on all four sides, so the sky does not
        // rest on pieces laid next to each other.
        Assert.Contains(sky, i => i.Opaque && i.DrawnRect.XMin <= 0f && i.DrawnRect.XMax >= frame.Width && i.DrawnRect.YMin <= 0f && i.DrawnRect.YMax >= frame.Height);
        // Tilted pieces (the rays) are bands by their nature; the layers stand upright.
        var broad = sky.Where(i => i.Object != null && i.Object.Transform.ZRotation == 0f && i.DrawnRect.Width > frame.Width / 2f && i.DrawnRect.Height > frame.Height / 3f).ToList();
        Assert.All(broad, i => Assert.True(i.DrawnRect.XMin <= 0f && i.DrawnRect.XMax >= frame.Width, $"{i} ends inside the screen"));
        // Heights count from the bottom, so this is high in the sky: 576 of 720.
        var y = frame.Height * 0.8f;
        // ColourAt stops at the first mountain and uses one average colour per item, so the two
        // points can differ only if different items paint them, as on the two sides of a seam.
        var left = frame.ColourAt(new System.Numerics.Vector2(frame.Width * 0.45f, y), firstMountain);
        var right = frame.ColourAt(new System.Numerics.Vector2(frame.Width * 0.55f, y), firstMountain);
        // Luminances of 0.50 and 0.46 pass (0.55 / 0.51 = 1.08); 0.50 and 0.44 fail (0.55 / 0.49 =
        // 1.12).
        Assert.True(DrawnFrame.ContrastRatio(left, right) < 1.1f, $"left of the middle {left}, right {right}");
        Assert.Empty(Errors);
    }
}
