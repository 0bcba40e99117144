using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Presentation;
using Game.Scenes;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>The start of a battle sent by the Lua outer game, up to play, and its frame steps.</summary>
[Collection("Game")]
public sealed class BattleStartTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private readonly BuiltTables content = content;

    [Fact]
    public void A_battle_sent_by_the_outer_game_starts_when_the_overlay_closes()
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        var seen = new List<(bool Scheduled, bool Factory)>();
        GoToBattleBehindOverlay(1, "2001||2005");
        Observer.RegisterCustomEvent(new GameObject("probe"), "GAMESTART", () => seen.Add((Gm.scheduleUpdate, Gm.eFactory != null)));
        Frames(5);

        Assert.False(Gm.scheduleUpdate);
        Assert.False(Globals.gameplayStarted);
        Assert.Equal("music 5501", LuaCalls);
        LeaveOverlay();

        // "GAMESTART" goes out before the start builds the factory and the mission; the mission manager notes it.
        Assert.Equal([(false, false)], seen);
        Assert.True(Gm.missionManager!.GameStartSeen);
        Assert.Equal("Kill", Gm.missionManager.missionType);
        Assert.Equal("music 5501;StartBattle 0", LuaCalls);
        Assert.True(Gm.scheduleUpdate);
        Assert.True(Globals.gameplayStarted);
        Assert.True(Gm.playerHud!.isInitialised);
        Assert.NotNull(Gm.eFactory);
        Assert.Same(Gm.Transform, Gm.eFactory!.Transform.Parent);
        var sidekicks = Gm.levelSidekick!;
        Assert.Equal(["SK_GUNKITTY", "SK_ZAPPER"], sidekicks.Select(s => s.monsterNew!.Id));
        Assert.Equal([35.5, 28.0], sidekicks.Select(s => s.damage));
        Assert.IsType<GunKitty>(sidekicks[0]);
        Assert.IsType<Zapper>(sidekicks[1]);
        // Started: the gun kitty idles in its firing loop, the zapper's chain timer runs.
        Assert.Equal(Sidekick.IdleAnimationName, sidekicks[0].sidekickSkeleton!.GetCurrent(0)!.Animation.Name);
        Assert.True(sidekicks[1].IsInvoking(Zapper.ShootCall));
        Assert.Equal(sidekicks, Shared.sidekicksList);
        Assert.False(Globals.resetControls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_frame_and_after_frame_steps_run_only_while_the_battle_is_scheduled()
    {
        var afterFrames = 0;
        Scheduler.Schedule("count", () => afterFrames++);
        GoToBattleBehindOverlay(1);
        Globals.thrust = true;
        Frames(3);
        Assert.Equal(0, afterFrames);
        Assert.True(Globals.thrust);

        LeaveOverlay();
        Frames(4);
        Assert.Equal(5, afterFrames);

        // While the controls are held, thrust and fire are forced off every frame.
        Globals.resetControls = true;
        Globals.thrust = Globals.allowShoot = true;
        Frames();
        Assert.False(Globals.thrust || Globals.allowShoot);
    }

    [Fact]
    public void The_first_launch_battle_runs_its_tutorial_instead_of_the_outer_games_battle()
    {
        GoToBattle(0, "2001");
        Assert.Null(Gm.levelSidekick);
        Assert.Equal(Track.gamePlayMusic, AudioManager.instance!.lastPlayedTrack);
        Assert.Equal(0.25f, AudioManager.instance!.musicSource!.Volume);
        Assert.True(Globals.isTutorial && Globals.isGameInTutorialState && Globals.isAssistMode);
        Assert.Equal(1, Preferences.GetInt(GameManager.AssistModeKey));
        Assert.Equal(TutorialState.None, Gm.controlsTutorialManager!.currentState);
        // The story's lines stand the battle still until they are clicked through.
        Frames(3);
        Assert.Equal(TutorialState.None, Gm.controlsTutorialManager.currentState);
        // The overlay is up meanwhile; the clicks on the lines are the lines' alone.
        Assert.Equal(2, ClickThroughStory(2));
        Frames(3);
        Assert.Equal(TutorialState.Movement, Gm.controlsTutorialManager.currentState);
        LeaveOverlay();
        Assert.Equal(string.Empty, LuaCalls);
        Assert.Equal(TutorialState.Movement_Start, Gm.controlsTutorialManager.currentState);
        Assert.Empty(Shared.sidekicksList);
    }

    [Theory]
    // A boss that reads its stats from the mission sets the event back to the mission's "Boss Number", so event 8
    // (the Sentinel) is flown on its own boss stage.
    [InlineData(1, 1, false, true)]
    [InlineData(4, 7, true, false)]
    [InlineData(SentinelBossTests.Stage, 8, true, false)]
    [InlineData(4, 11, true, true)]
    [InlineData(4, 13, true, true)]
    [InlineData(4, 0, true, true)]
    [InlineData(4, -3, true, true)]
    public void A_boss_battle_of_an_early_event_waits_for_its_story_to_start_play(int stage, int bossEvent, bool bossMode, bool playsAtOnce)
    {
        GoToBattleBehindOverlay(stage);
        Assert.Equal(bossMode ? GameType.Arena : GameType.Training, Globals.gameType);
        Assert.Equal(bossMode, Globals.isBossMode);
        GameData.instance!.fileHandler!.currentEvent = bossEvent;
        LeaveOverlay();

        Assert.True(Gm.scheduleUpdate);
        Assert.Equal(playsAtOnce, Globals.gameplayStarted);
        Assert.Equal(bossMode, FindObjectOf<Game.Bosses.BossFactory>() != null);
        if (playsAtOnce) return;
        // Play starts when the story's start arrives, d seconds of game time after the spawn (the dip at a tenth of
        // the speed stretches it to some 6 s), or at the end of its lines: a boss whose stats rule reads this
        // mission's "Boss Number" makes that the event, whose story then plays.
        Frames(5);
        Assert.False(Globals.gameplayStarted);
        ClickThroughStory();
        Assert.True(Globals.gameplayStarted);
    }

    [Fact]
    public void Power_ups_come_three_times_at_the_missions_interval_and_the_filler_enemies_keep_coming()
    {
        // Mission 1: a power-up every 20 s, filler enemies from 15 s on (the factory is off: its kills would
        // complete the mission, and a completed mission brings no more fillers).
        GoToBattle(1);
        Gm.eFactory?.SetEnabled(false);
        Frames(1);
        // A power-up falls for 20 s and goes, so the ones that come are noted as they come.
        var made = new HashSet<Game.Player.Powerup>();
        Assert.Equal(0, Made(made));
        Seconds(19.9f);
        Assert.Equal(0, Made(made));
        Seconds(0.2f);
        Assert.Equal(1, Made(made));
        // The bots end themselves within 12 s, so the ones that come are noted as they come.
        var fillers = new HashSet<Enemy>();
        for (var i = 0; i < 40 * 30; i++)
        {
            Frames();
            fillers.UnionWith(Shared.enemyList.Where(e => e._isFiller));
            Made(made);
        }
        Assert.Equal(3, Made(made));
        for (var i = 0; i < 40 * 30; i++)
        {
            Frames();
            Made(made);
        }
        Assert.Equal(3, made.Count);
        Assert.NotEmpty(fillers);
        Assert.All(fillers, e => Assert.Equal(Globals.BUG_BOT, e.Name));
    }

    [Fact]
    public void Without_the_enemies_switch_of_the_older_code_the_filler_loop_never_starts()
    {
        Configuration.ENEMIES = false;
        GoToBattle(1);
        var made = new HashSet<Game.Player.Powerup>();
        for (var i = 0; i < 60 * 30; i++)
        {
            Frames();
            Made(made);
        }
        Assert.DoesNotContain(Shared.enemyList, e => e._isFiller);
        Assert.Equal(3, made.Count);
    }

    [Theory]
    [InlineData(5, 0.0)]
    [InlineData(10, 0.15)]
    public void Filler_runs_spawn_the_stronger_bot_only_above_level_five(int level, double expectedShare)
    {
        GoToBattle(1);
        GameData.instance!.fileHandler!.playerLevel = level;
        for (var i = 0; i < 400; i++) Gm.SpawnFillerEnemies(1000f);
        var bots = Shared.enemyList.Where(e => e._isFiller).ToList();
        var runsWithStronger = bots.Count(e => e.Name == Globals.BUG_BOT2);
        Assert.True(bots.Count > 0);
        if (expectedShare == 0) Assert.Equal(0, runsWithStronger);
        else Assert.InRange(runsWithStronger, 10, 60);
        Assert.All(bots.OfType<BugBot>(), b => Assert.Equal(2.0 * 1 + 3, b.stats.maxHealth.Value, 3));
    }

    [Fact]
    public void A_missing_or_failing_Lua_battle_callback_is_logged_and_the_battle_still_starts()
    {
        Lua("BattleManager.StartBattle = nil");
        GoToBattle(1);
        LeaveOverlay();
        Assert.Contains(Errors, e => e.Contains(GameManager.LuaStartBattle));
        Assert.True(Globals.gameplayStarted);

        Lua("function BattleManager.StartBattle() error('boom') end");
        Logs.Clear();
        Lua("GoToBattle(1, '')");
        Frames(2);
        LeaveOverlay();
        Assert.Contains(Errors, e => e.Contains(GameManager.LuaStartBattle) && e.Contains("boom"));
        Assert.True(Globals.gameplayStarted);
    }

    [Fact]
    public void A_battle_the_outer_game_never_sent_starts_with_logged_errors_and_can_still_be_lost()
    {
        SceneManager.LoadScene(GameSceneBuilder.SceneName);
        Frames(2);
        LeaveOverlay();
        Assert.Contains(Errors, e => e.Contains("sent no battle data"));
        Assert.True(Gm.scheduleUpdate);
        Assert.True(LuaBattleBridge.Instance.EquipmentID == 0 && Gm.audioListener!.Enabled);

        Gm.player!.ChangePlayerDeath();
        Seconds(2f);
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
        Assert.False(Gm.scheduleUpdate);
    }

    [Fact]
    public void A_mission_without_a_definition_plays_as_an_empty_mission()
    {
        GoToBattle(1);
        GameData.instance!.fileHandler!.currentMission = 99;
        SceneManager.LoadScene(GameSceneBuilder.SceneName);
        Frames(2);
        Assert.Contains(Errors, e => e.Contains("\"Mission99\" (mission 99) has no definition"));
        LeaveOverlay();
        // The enemy factory spawns the brushes of the stage row that was sent (stage 1), not of the mission definition.
        Gm.eFactory!.SetEnabled(false);
        Seconds(30f);
        Assert.Equal(0, Count("Powerup"));
        Assert.Empty(Shared.enemyList);
        Gm.player!.ChangePlayerDeath();
        Seconds(2f);
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
    }

    [Fact]
    public void The_audio_listener_is_on_only_without_main_equipment()
    {
        GoToBattle(1);
        Assert.True(Gm.audioListener!.Enabled);
        Lua("LuaBattleBridge.Instance:LuaSendData(5, 1, 0, 101, '{}', 0, '', 0, '', false, false)");
        SceneManager.LoadScene(GameSceneBuilder.SceneName);
        Frames(2);
        Assert.False(Gm.audioListener!.Enabled);
    }

    private static T? FindObjectOf<T>() where T : class => EngineObject.FindObjectOfType<T>();

    // Notes the power-ups in play among those made so far; answers how many were made.
    private static int Made(HashSet<Game.Player.Powerup> made)
    {
        made.UnionWith(EngineObject.FindObjectsOfType<Game.Player.Powerup>());
        return made.Count;
    }

    private static int Count(string name) =>
        SceneManager.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Count(t => t.Name == name);
}
