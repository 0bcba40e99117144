/*
 * Runs boss missions on the battle scene and checks the story popup, the BossFactory settings,
 * BossStats, the boss health bar and the player markers. GoToBattle loads a stage first; a test
 * then either plays on through frames and clicks, or changes the progress, mission or global
 * values and calls the factory, the stats reader or a template directly. Much of what is checked
 * lives in static Globals and in Time, so tests set those values before the call and some put them
 * back afterwards. Probe objects registered with Observer record when events are sent.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Presentation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>Boss missions on the battle scene: the factory, the stats rule, the bar, the markers and the story.</summary>
[Collection("Game")]
public sealed class BossBattleTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Looked up on each use, so it follows whichever GameData instance is current after a stage
    /// has loaded.
    /// </summary>
    private static FileHandler Progress => GameData.instance!.fileHandler!;

    [Theory]
    [InlineData(4, 2)]
    [InlineData(5201, 3)]
    public void Every_sample_boss_mission_plays_its_story_clicked_through_and_then_starts_play_once(int stage, int lines)
    {
        // Leaving the overlay is not enough to start play: the popup holds the battle until its
        // last line has been clicked away.
        GoToBattle(stage);
        LeaveOverlay();
        Assert.False(Globals.gameplayStarted);
        Assert.NotNull(EngineObject.FindObjectOfType<DialoguePopup>());
        var before = Time.Elapsed;
        Assert.Equal(lines, ClickThroughStory(lines));
        Assert.True(Globals.gameplayStarted);
        Assert.True(Time.Elapsed - before < 5f);
        // The recorded calls are split at semicolons and compared whole, so a second start of the
        // battle would be counted and fail the test.
        Assert.Equal(1, LuaCalls.Split(';').Count(c => c == "StartBattle 1"));
        // Each event's boss came from its template.
        Assert.NotNull(EngineObject.FindObjectOfType<BossFactory>()!.boss);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_event_4_story_shows_its_lines_in_order_with_faces_on_their_sides_while_time_stands_still()
    {
        GoToBattle(5201);
        LeaveOverlay();
        var popup = EngineObject.FindObjectOfType<DialoguePopup>()!;
        var box = popup.dialogueBoxDialogue!;
        var input = ScriptedInput.Install();
        var seen = new List<(string Path, float FaceAnchor, float FaceScale, bool ArrowMirrored, float BoxX)>();
        // The 600 frames are a ceiling that ends the loop if a line fails to appear; the path
        // comparison below then fails on the short list.
        for (var i = 0; i < 600 && seen.Count < 3; i++)
        {
            Frames();
            // Between two lines the box is hidden or moving, and sampling then would record a line
            // twice or half placed.
            if (!box.dialogueShowing) continue;
            Assert.Equal(0f, Time.TimeScale);
            var face = popup.currentRect!;
            seen.Add((popup.CurrentLine!.Value.Path, face.AnchorMin.X, face.LocalScale.X, box.arrowRect!.LocalScale.X < 0f, box.targetX));
            input.Click(Vector2.Zero);
            Frames(2);
            // The box is on its way down: time runs again only once it is out.
            Assert.Equal(0f, Time.TimeScale);
        }
        Assert.Equal([DialoguePopup.PlayerPath, "res/Enemy/vaderboss", DialoguePopup.MechanicPath], seen.Select(s => s.Path));
        // The player on the left; the opponent enters from the right edge unmirrored, the box at its laid-out x
        // with the arrow mirrored; the mechanic on the left unmirrored.
        Assert.Equal((0f, 1f, false), (seen[0].FaceAnchor, seen[0].FaceScale, seen[0].ArrowMirrored));
        Assert.Equal((1f, 1f, true), (seen[1].FaceAnchor, seen[1].FaceScale, seen[1].ArrowMirrored));
        Assert.Equal(box.initialPosition.X, seen[1].BoxX);
        // The player's line puts the box at the mirrored x, the opponent's at the laid-out x.
        Assert.Equal(-box.initialPosition.X, seen[0].BoxX);
        Assert.Equal((0f, 1f), (seen[2].FaceAnchor, seen[2].FaceScale));
        Frames(10);
        Assert.True(Globals.gameplayStarted);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Runs the factory for one event and returns the settings it leaves. The zoom seconds, boss
    /// zoom, maximum zoom and stay flag are first set to marker values, so a setting the factory
    /// does not touch reads as -1 or false. The while-game zoom and the two boundaries keep what
    /// the previous call left. Older popups are destroyed at once so that the count covers this
    /// call alone.
    /// </summary>
    private (float ZoomSec, float OnBoss, float WhileGame, float Max, bool Stay, float Upper, float Left, int Popups) FactoryFor(int bossEvent)
    {
        Progress.currentEvent = bossEvent;
        Globals.zoomToBossForSec = -1f;
        Globals.zoomValueOnBoss = -1f;
        Globals.maxCameraZoom = -1f;
        Globals.bossShouldStayOnScreen = false;
        foreach (var p in EngineObject.FindObjectsOfType<DialoguePopup>()) EngineObject.DestroyImmediate(p.GameObject);
        BossFactory.Create();
        return (Globals.zoomToBossForSec, Globals.zoomValueOnBoss, Globals.zoomValueWhileGame, Globals.maxCameraZoom, Globals.bossShouldStayOnScreen,
            Globals.UPPERBOUNDARY, Globals.LEFTBOUNDARY, EngineObject.FindObjectsOfType<DialoguePopup>().Count);
    }

    [Fact]
    public void Events_100_and_more_give_what_their_base_event_gives_and_event_9_and_0_and_11_stand_apart()
    {
        GoToBattle(1);
        // The event number is reduced by 100 from 100 upwards, so 104 gives the settings of 4.
        Assert.Equal(FactoryFor(4), FactoryFor(104));
        Assert.Equal(Globals.DesignToWorld(300f), FactoryFor(4).OnBoss, 4);
        var ten = FactoryFor(10);
        var hundredTen = FactoryFor(110);
        // The story is the one difference between 10 and 110: the base event opens a popup and the
        // raised one does not, so the popup count is levelled before the records are compared.
        Assert.Equal((1, 0), (ten.Popups, hundredTen.Popups));
        Assert.Equal(ten with { Popups = 0 }, hundredTen);

        // The dragon fight (a stand-in template) keeps the scale low until its entry restores it.
        var dragon = new GameObject(BossEvents.DragonTemplate);
        dragon.SetActive(false);
        // The template must be in the list before event 9 is created, because the factory looks it
        // up by name.
        Gm.templates = [.. Gm.templates, new GameManager.TemplateData { name = BossEvents.DragonTemplate, template = dragon }];
        FactoryFor(9);
        Assert.Equal(0.1f, Time.TimeScale, 4);
        // The slowed time scale is global and would otherwise carry over into the remaining
        // checks.
        Gm.timeManager!.ResetTimescale();

        var enemies = Shared.enemyList.Count;
        var untouched = FactoryFor(0);
        // Just the values that FactoryFor resets are compared; the others may still come from
        // event 9.
        Assert.Equal((-1f, -1f, -1f, false, 0), (untouched.ZoomSec, untouched.OnBoss, untouched.Max, untouched.Stay, untouched.Popups));
        // Numbers without a fight of their own, a negative one and 111 among them, open no story,
        // and the enemy count below shows that they spawn nothing either.
        foreach (var e in new[] { 11, 13, 99, 111, -5 }) Assert.Equal(0, FactoryFor(e).Popups);
        Assert.Equal(enemies, Shared.enemyList.Count);
    }

    [Fact]
    public void The_tutorial_SpiderCat_stands_at_7_6_with_the_arena_track_and_its_story_comes_0_7_s_of_game_time_later()
    {
        GoToBattle(1);
        Progress.currentMission = 0;
        Progress.currentEvent = 0;
        var factory = BossFactory.Create();
        // With mission and event both 0 the factory makes no boss itself; the tutorial's boss
        // comes from the explicit spawn below.
        Assert.Null(factory.boss);
        var sent = new List<float>();
        Observer.RegisterCustomEvent(new GameObject("probe"), DialoguePopup.StartingEvent, () => sent.Add(Time.Elapsed));
        var start = Time.Elapsed;
        factory.SpawnFtueSpiderCat();
        Assert.IsType<SpiderCat>(factory.boss);
        var at = factory.boss!.Transform.Position;
        Assert.Equal((7f, 6f), (at.X, at.Y));
        Assert.Equal(Track.arenaMusic, AudioManager.instance!.lastPlayedTrack);
        Assert.Equal(0.25f, AudioManager.instance!.musicSource!.Volume);
        Assert.Equal("SpiderCat", factory.bossHud!._skinName);
        // Six seconds go well past the expected 0.7, so a second event would also be caught by
        // Single.
        Seconds(6f);
        var s = Assert.Single(sent);
        // Both values are rounded to one decimal, which accepts a delay from about 0.65 to 0.75 s.
        Assert.Equal(0.7f, s - start, 1);
    }

    /// <summary>
    /// A numeric boss number in a Boss mission picks the entry and also becomes the current event:
    /// "103" reads boss103 and turns event 7 into 103. The text "abc" is not a number, so the
    /// default entry 3 is read and the event stays 7. An entry without stats gives zeros. Coins of
    /// 12.9 are cut to 12, not rounded.
    /// </summary>
    [Theory]
    // boosLevel, mission type, "Boss Number", entry read, event after, coins, health, prize
    [InlineData(3, "", "", 3, 7, 12, 1000.0, 0)]
    [InlineData(0, "Boss", "103", 103, 103, 12, 1000.0, 0)]
    [InlineData(0, "Boss", "abc", 3, 7, 12, 1000.0, 0)]
    [InlineData(0, "", "", 9, 7, 0, 0.0, 0)]
    public void A_boss_reads_its_entry_by_level_mission_or_default_into_both_records(int level, string missionType, string bossNumber,
        int entry, int eventAfter, int coins, double health, int prize)
    {
        GoToBattle(1);
        var bosses = GameData.instance!.GetMain()!.GetDict(Globals.BOSS_DATA)!;
        var stats = PList.FromText("""
            <plist version="1.0"><dict>
              <key>moveSpeed</key><dict><key>value</key><real>2.5</real></dict>
              <key>health</key><dict><key>value</key><real>1000</real></dict>
              <key>turnSpeed</key><dict><key>value</key><real>1.1</real></dict>
              <key>attack</key><dict><key>value</key><real>7</real></dict>
              <key>regen</key><dict><key>value</key><real>0</real></dict>
              <key>xp</key><dict><key>value</key><real>50</real></dict>
              <key>coins</key><dict><key>value</key><real>12.9</real></dict>
            </dict></plist>
            """);
        bosses["boss" + entry] = new PList { ["Stats"] = stats };
        // Must follow the line above: in the last row the entry is 9 as well, and the empty list
        // has to replace the filled one.
        bosses["boss9"] = new PList();
        Globals.boosLevel = level;
        Progress.currentEvent = 7;
        Gm.missionManager!.missionType = missionType;
        var mission = GameData.instance.GetMissions(Progress.currentMission)!;
        mission["Boss Number"] = bossNumber;
        var boss = new GameObject("boss").AddComponent<Enemy>();
        try
        {
            var read = BossStats.Init(boss, missionType == "" && level == 0 ? BossStatsOptions.Entry(9) : BossStatsOptions.SugarPuff);
            Assert.Equal(entry, read);
        }
        finally
        {
            // boosLevel is static and takes part in choosing the entry, so it is reset even when
            // the read or its check throws.
            Globals.boosLevel = 0;
        }
        Assert.True(boss.isBoss);
        Assert.Equal(eventAfter, Progress.currentEvent);
        foreach (var r in new[] { boss.stats, boss.baseStats })
            Assert.Equal((coins, health, health), (r.coinAwarded, r.health, r.maxHealth.Value));
        // For the empty entry the expected value is compared with itself, which leaves the turn
        // speed unchecked in that row.
        Assert.Equal((double)1.1f, health > 0 ? boss.stats.turnSpeed : 1.1f, 6);
        Assert.Equal(prize, boss.prizeID);
        if (missionType == "Boss") Assert.Equal(GameType.Arena, Globals.gameType);
    }

    [Fact]
    public void The_bar_follows_health_only_in_boss_mode_and_plays_its_change_once_per_phase_change()
    {
        // The skeleton data has to be loaded before the bar is created, since the test reads the
        // health path from its skeleton.
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        GoToBattle(1);
        var bar = GameManager.InstantiateTemplate("BossHud")!.GetComponent<BossHud>()!;
        var boss = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        bar._enemy = boss;
        bar.SetSkin("Spiky");
        Observer.DispatchCustomEvent(BossHud.InitEvent);
        // The event is sent twice to show that a repeated init leaves a working bar.
        Observer.DispatchCustomEvent(BossHud.InitEvent);
        var path = bar._mainHud!.Skeleton!.FindPathConstraint(BossHud.HealthBarPath)!;
        Globals.isBossMode = true;
        boss.stats.maxHealth.Value = 200;
        boss.stats.health = 100;
        Frames();
        // The path position is the share of health left: 100 of 200 gives 0.5. With boss mode off,
        // 50 of 200 would be 0.25, but the bar stays where it was.
        Assert.Equal(0.5f, path.Position, 3);
        Globals.isBossMode = false;
        boss.stats.health = 50;
        Frames();
        Assert.Equal(0.5f, path.Position, 3);

        Observer.DispatchCustomEvent(BossHud.ChangeStateEvent);
        var first = bar._mainHud.GetCurrent(BossHud.ChangeTrack)!;
        Observer.DispatchCustomEvent(BossHud.ChangeStateEvent);
        var second = bar._mainHud.GetCurrent(BossHud.ChangeTrack)!;
        // A new track entry proves that the second event restarted the change animation and did
        // not leave the first one running. Its name is the skin name followed by "Change".
        Assert.NotSame(first, second);
        Assert.Equal(("SpikyChange", false), (second.Animation.Name, second.Loop));
        var glow = bar._mainHud.GetCurrent(BossHud.GlowTrack)!;
        Assert.Equal(("Glow", true), (glow.Animation.Name, glow.Loop));

        // This bar has no enemy assigned, and init hides it.
        var lonely = GameManager.InstantiateTemplate("BossHud")!.GetComponent<BossHud>()!;
        Observer.DispatchCustomEvent(BossHud.InitEvent);
        Assert.False(lonely.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(PlayerPing.Type.Red, 1.3f, false)]
    [InlineData(PlayerPing.Type.Powerup, 1.2f, true)]
    [InlineData(PlayerPing.Type.Yellow, 1f, true)]
    public void A_marker_takes_its_kinds_size_and_stays_hidden(PlayerPing.Type type, float size, bool turns)
    {
        GoToBattle(1);
        var ping = GameManager.InstantiateTemplate("PlayerPing")!.GetComponent<PlayerPing>()!;
        // Read before Init, which may swap the picture; the yellow kind must still show this one
        // afterwards.
        var template = ping.image!.Sprite;
        ping.Init(Gm.player!.Transform, true, type);
        Assert.Equal((size, turns), (ping.Transform.LocalScale.X, ping._allowRotation));
        var picture = type switch { PlayerPing.Type.Red => ping.redSprite, PlayerPing.Type.Powerup => ping.powerupSprite, _ => template };
        Assert.Same(picture, ping.image.Sprite);
        // The marker is asked to show and given a frame to do so, yet it has to remain hidden.
        ping.SetPing(true);
        Frames();
        Assert.False(ping.IsShown);
    }
}
