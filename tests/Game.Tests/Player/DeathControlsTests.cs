/*
 * Checks the closing of mission 0's battle, which Gm.FtueEnd() starts: the aircraft is thrown and
 * drifts, time slows, sound fades, a focus event goes out, and the sky figure's white screen leads
 * on to the story video scene. Each test gets its battle from StartTutorialBattle, sets the state
 * that decides the outcome, then calls FtueEnd and steps frames. Waits are measured on the
 * unscaled clock, because the closing changes the time scale and game time runs slower than the
 * frames. Whether the tutorial-complete event was dispatched beforehand decides if the figure is
 * shown, and so whether its white screen or the timeout carries the closing on.
 */
using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>The closing of the first-launch battle on the real battle scene of mission 0, with the shipped sky figure.</summary>
[Collection("Game")]
public sealed class DeathControlsTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// Skeletons are loaded before the battle is entered, and the aircraft is returned one frame
    /// after the zooms are destroyed. The sky figure is still hidden at this point.
    /// </summary>
    private PlayerController StartTutorialBattle()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(OuterGameFiles.Root, "content", "skeletons"));
        GoToBattle(0);
        LeaveOverlay();
        Assert.False(Globals.resetControls);
        // The first battle's laser tower brings a dynamic zoom; only the death controls move the zoom here.
        foreach (var zoom in EngineObject.FindObjectsOfType<DynamicZoom>()) EngineObject.Destroy(zoom.GameObject);
        Frames();
        return Gm.player!;
    }

    private static PlayerDeathControls Controls => Gm.deathControls!;

    /// <summary>
    /// Filters the log anew at each read, so a wait that polls it sees lines written since the last
    /// frame.
    /// </summary>
    private List<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    // Unscaled seconds until the first frame in which the condition holds.
    private static float UnscaledUntil(Func<bool> done, float limit)
    {
        // The condition is tested before the first frame, so one that already holds returns 0;
        // otherwise the result can overshoot the true moment by up to a frame.
        var start = Time.UnscaledElapsed;
        while (!done() && Time.UnscaledElapsed - start < limit) Frames();
        Assert.True(done(), "the awaited state was not reached");
        return Time.UnscaledElapsed - start;
    }

    /// <summary>
    /// Up high the heading decides: 90 to 270 inclusive throws left (150), anything else right
    /// (30). Near the lower boundary the facing decides instead, so heading 10 facing left gives
    /// 150 and heading 200 facing right gives 30.
    /// </summary>
    [Theory]
    [InlineData(89.9f, false, false, 30f)]
    [InlineData(90f, false, false, 150f)]
    [InlineData(270f, false, false, 150f)]
    [InlineData(270.1f, false, false, 30f)]
    [InlineData(0f, false, false, 30f)]
    [InlineData(10f, true, true, 150f)]
    [InlineData(200f, true, false, 30f)]
    public void The_aircraft_is_thrown_up_and_forward_by_the_way_it_faces(float heading, bool low, bool facingLeft, float thrown)
    {
        var player = StartTutorialBattle();
        var movement = player.playerMovement!;
        movement.playerDir = heading;
        var at = player.Transform.Position;
        // Low means 100 design units above the lower boundary; the other rows start at height 4. A
        // negative X scale is what makes the aircraft face left.
        player.Transform.Position = new Vector3(at.X, low ? Globals.LOWERBOUNDARY + Globals.DesignToWorld(100f) : 4f, at.Z);
        if (facingLeft) player.Transform.LocalScale = new Vector3(-0.21f, 0.21f, 1f);

        Gm.FtueEnd();
        Assert.Equal(thrown, movement.playerDir, 3);
        // The push has length 10 at 60 degrees to the horizontal: 10 × cos 60 = 5 and 10 × sin 60
        // = 8.66. A throw to the left only flips the sign of X.
        var side = thrown == 30f ? 1f : -1f;
        Assert.Equal(5f * side, Controls.acceleration.X, 3);
        Assert.Equal(8.66f, Controls.acceleration.Y, 2);
        Assert.True(Controls.scheduleUpdate);
        Assert.Equal(Globals.DesignToWorld(-10000f), Globals.LEFTBOUNDARY, 3);
        Assert.Equal(Globals.DesignToWorld(10000f), Globals.RIGHTBOUNDARY, 3);

        // It turns slowly level the way it was thrown, and drifts up and forward.
        Seconds(2f);
        // Level is 0 on the right and 180 on the left, so the heading falls from 30 but rises from
        // 150.
        var turned = movement.playerDir;
        Assert.True(side > 0 ? turned < 30f : turned > 150f, $"heading {turned}");
        Assert.True(side * (player.Transform.Position.X - at.X) > 0.5f);
        Assert.True(player.Transform.Position.Y > (low ? Globals.LOWERBOUNDARY : 4f) + 0.5f);
    }

    [Fact]
    public void Time_slows_to_three_quarters_while_the_focus_waits_two_and_a_half_unscaled_seconds_and_the_drift_follows_the_slow_time()
    {
        var player = StartTutorialBattle();
        var focused = -1f;
        var focusedAtGameTime = 0f;
        var marker = new GameObject("marker");
        // Both clocks are noted at the event: the unscaled one checks the wait, the scaled one the
        // drift.
        Observer.RegisterCustomEvent(marker, PlayerDeathControls.FocusEvent, () =>
        {
            focused = Time.UnscaledElapsed;
            focusedAtGameTime = Time.Elapsed;
        });
        var music = AudioManager.instance!.musicSource!;
        // Starts above zero so that the silence checked at the end shows a real fade.
        music.Volume = 0.25f;
        var startX = player.Transform.Position.X;
        var startReal = Time.UnscaledElapsed;
        var startGame = Time.Elapsed;

        Gm.FtueEnd();
        // At 30 frames a second, 15 frames land midway through the slowdown and 16 more just past
        // one second, where the scale has settled at 0.75.
        Frames(15);
        Assert.InRange(Time.TimeScale, 0.76f, 0.95f);
        Frames(16);
        Assert.Equal(0.75f, Time.TimeScale, 4);
        Assert.Equal(0f, Globals.g_SoundVolume);
        Seconds(0.3f);
        Assert.Equal(PlayerDeathControls.ZoomValue, Globals.zoomValueWhileGame, 4);

        UnscaledUntil(() => focused > 0f, 3f);
        Assert.InRange(focused - startReal, 2.45f, 2.55f);
        var gameTime = focusedAtGameTime - startGame;
        // An even fall from 1 to 0.75 over the first second gives 0.875, and the remaining 1.5 s
        // at 0.75 give 1.125: 2.0 s of game time in all. The drift is then about 3 × 2.0 = 6
        // units, against 7.5 by the unscaled wait.
        Assert.InRange(gameTime, 1.95f, 2.05f);
        // The drift moved by the slowed time, not by the unscaled wait.
        Assert.Equal(5f * 0.6f * gameTime, player.Transform.Position.X - startX, 1);
        Seconds(0.2f);
        Assert.Equal(0f, music.Volume);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_figures_white_screen_leads_into_the_story_video_only_once_the_intro_is_complete(bool introComplete)
    {
        StartTutorialBattle();
        var katStar = EngineObject.FindObjectOfType<BackgroundController>()!.katStar!;
        Assert.False(katStar.GameObject.ActiveSelf);
        Observer.DispatchCustomEvent(BackgroundController.TutorialCompleteEvent);
        Assert.True(katStar.GameObject.ActiveSelf);
        Globals.introComplete = introComplete;
        var whiteScreen = -1f;
        var marker = new GameObject("marker");
        Observer.RegisterCustomEvent(marker, PlayerDeathControls.WhiteScreenEvent, () => whiteScreen = Time.UnscaledElapsed);
        var start = Time.UnscaledElapsed;

        Gm.FtueEnd();
        // 1.5 s of the slowing game time.
        Seconds(2.2f);
        Assert.Equal(8f, katStar.Transform.LocalScale.X, 3);
        Assert.Equal(Globals.DesignToWorld(2000f), katStar.Transform.Position.Y, 2);

        // The charge of "animation4" at speed 0.6 and time scale 0.75 reaches its event about 5.8 s after the focus.
        UnscaledUntil(() => whiteScreen > 0f, 9f);
        // About 2.5 s to the focus plus 5.8 s of charge makes 8.3 s.
        Assert.InRange(whiteScreen - start, 8f, 8.6f);
        Assert.Equal(BackgroundController.KatStarCharge, katStar.GetCurrent(0)!.Animation.Name);
        // Brackets the scene change between 1.1 and 1.3 s after the white screen.
        Seconds(1.1f);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Seconds(0.2f);
        Assert.Equal(introComplete ? VideoScene.SceneName : GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(introComplete, Logs.Any(l => l.Text == VideoScene.LoadedLine));
        Assert.DoesNotContain(Warnings, w => w.Contains("no \"WhiteScreen\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_figures_white_screen_the_closing_goes_on_ten_unscaled_seconds_after_the_focus()
    {
        StartTutorialBattle();
        Globals.introComplete = true;
        // The tutorial never completed, so the figure stays hidden and never sends its event.
        Gm.FtueEnd();
        var waited = UnscaledUntil(() => Warnings.Any(w => w.Contains("no \"WhiteScreen\"", StringComparison.Ordinal)), 13f);
        // 2.5 s to the focus plus the ten-second wait.
        Assert.InRange(waited, 12.45f, 12.55f);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Seconds(1.3f);
        Assert.Equal(VideoScene.SceneName, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_build_without_the_video_scene_logs_it_and_the_closing_is_started_only_once()
    {
        StartTutorialBattle();
        // First throws if no index below 20 carries the video scene, so the test cannot replace
        // the wrong one.
        Globals.introComplete = true;
        // A scene registered at the video scene's build index takes its place.
        var index = Enumerable.Range(0, 20).First(i => SceneManager.NameOfIndex(i) == VideoScene.SceneName);
        SceneManager.Register("SomethingElse", _ => { }, index);
        Assert.False(SceneManager.IsRegistered(VideoScene.SceneName));

        Gm.FtueEnd();
        // FtueEnd has already started the closing, so this second start only has to log its
        // warning.
        Gm.deathControls!.Init();
        Assert.Contains(Warnings, w => w.Contains("already started", StringComparison.Ordinal));
        // Outlasts the whole timeout path, 12.5 s plus at most 1.3 s to the scene change, so the
        // failed load has happened and the battle scene must still be active.
        Seconds(15f);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.Contains(Errors, e => e.Contains("no scene VideoScene", StringComparison.Ordinal));
        Assert.True(Gm.player!.Transform.Position.Y > 5f);
    }
}
