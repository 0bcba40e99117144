using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Boot;
using Packages = Game.Tests.Boot.BuiltPackages;

namespace Game.Tests.Content;

/// <summary>
/// The whole start of the game on the sample content: the boot scene against the loopback update host, the
/// hand-over to the outer game, its battle data through the bridge, and the first mission's battle scene.
/// </summary>
[Collection("Game")]
public sealed class BootToBattleTests : BootTestBase
{
    private IEnumerable<string> Errors()
    {
        lock (Logs) return Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text).ToList();
    }

    [Fact]
    public void A_fresh_start_boots_through_the_update_into_the_first_missions_battle_which_starts_and_runs()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        var boot = Boot(Packages.V1);

        // The hand-over put the content's looks and the resource reader's model pool in place.
        Assert.True(Looks.Contains("sky_day") && Looks.Contains("player_cat"));
        Assert.NotNull(HotResManager.TakePooledModel);
        Assert.NotNull(HotResManager.RegisterPickedCreature);

        // The outer game sent the player's battle before the battle scene loaded.
        var bridge = LuaBattleBridge.Instance;
        Assert.Equal((1, 101, 201, 301), (bridge.StageID, bridge.AircraftSkinID, bridge.EquipmentID, bridge.SecondEquipmentID));
        Assert.Equal(["2001", "2005"], bridge.SidekickEquipmentIDs!);
        Assert.Equal(401, bridge.CurrentSidekickID);
        Assert.Equal([10001, 10005], bridge.AllHadBuyEquipmentID);
        Assert.Equal((110f, 1f), (bridge.AllPlayerAttribute2.HP, bridge.AllPlayerAttribute2.level));
        Assert.Equal(1500f, bridge.AllEquipmentBuff[12]);
        Assert.Equal(1, GameData.instance!.fileHandler!.currentMission);
        Assert.Equal(110, GameData.instance.fileHandler.PlayerHealth);
        Assert.Equal(GameType.Training, Globals.gameType);

        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 30);
        var gm = GameManager.instance!;
        Assert.False(boot.IsLoadingScreenShowing);
        Assert.Equal("Main Camera", Camera.Main?.GameObject.Name);
        Assert.Same(Camera.Main, Helper.mainCam);
        Assert.Equal(true, LuaGlobal("BattleManager.inBattle"));

        // The battle sets itself up, asks for its music and, a regular mission, leaves the pre-battle overlay
        // by itself with the Easy difficulty: play starts without a key.
        StepFrames(3);
        Assert.Equal(5501d, LuaNumber("SoundManager.music"));
        Assert.False(gm.utilityMenu!.isOpen);
        Assert.True(gm.utilityMenu.isExit);
        Assert.Equal(0, Preferences.GetInt(BattleUI.UtilityMenu.GamePlayModeKey, -1));
        Assert.True(gm.scheduleUpdate && Globals.gameplayStarted);
        Assert.Equal((0d, 1d), (LuaNumber("BattleManager.gameType"), LuaNumber("BattleManager.started")));

        // The HUD reports the mission's progress to the outer game within a second of play.
        StepFrames(30);
        lock (Logs) Assert.Contains(Logs, l => l.Text == "BattleManager.GameProgress: 0.0");

        // It runs: game time passes, the outer game's frame step keeps being called.
        var frames = LuaNumber("Main.frames");
        var started = Time.Elapsed;
        StepFrames(60);
        Assert.True(Time.Elapsed - started > 1.9f);
        Assert.Equal(frames + 60, LuaNumber("Main.frames"));
        Assert.Same(gm, GameManager.instance);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_hud_pause_button_holds_the_battle_in_its_pause_window_until_resume()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        Boot(Packages.V1);
        StepUntil(() => GameManager.instance != null && Globals.gameplayStarted, 40);
        var gm = GameManager.instance!;
        var hud = gm.playerHud!;
        StepFrames(20);

        hud.pauseButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(0f, Time.TimeScale);
        var pause = gm.pauseMenu!;
        Assert.True(pause.GameObject.ActiveSelf);
        Assert.Same(pause.GameObject, GameObject.Find("Canvas/PauseMenu"));
        var started = Time.Elapsed;
        StepFrames(30);
        Assert.Equal(started, Time.Elapsed);
        Assert.Equal(Vector3.One, pause.pauseMenuMobile!.Transform.LocalScale);
        // A second press of the HUD's button while the window is open changes nothing.
        hud.pauseButton!.GetComponent<Button>()!.OnClick.Invoke();
        StepFrames(2);
        Assert.True(pause.GameObject.ActiveSelf);

        pause.resumeButtonMobile!.Submit();
        StepFrames(6);
        Assert.False(pause.GameObject.ActiveSelf);
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        StepFrames(2);
        Assert.True(Time.Elapsed > started);
        lock (Logs) Assert.Equal(2, Logs.Count(l => l.Text == "BattleManager.OpenPauseView: \"0|0|0\""));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Escape_in_the_first_launch_battle_only_asks_whether_to_quit()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        GameGlobal.startStage = 0;
        var boot = Boot(Packages.V1);
        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 30);
        var gm = GameManager.instance!;
        Assert.True(gm.IsFirstLaunchBattle);
        // The tutorial mission waits behind its overlay, slowed to a tenth: the tutorial's first step comes after
        // 0.1 s of game time; Space then leaves the overlay.
        StepFrames(33);
        Assert.True(gm.utilityMenu!.isOpen);
        var input = ScriptedInput.Install();
        // The first battle's story: a click on each line as its box has risen (the clicks stay with the lines).
        var clicks = 0;
        for (var i = 0; i < 600 && (clicks < 2 || BattleUI.Dialogue.AnyUp); i++)
        {
            if (EngineObject.FindObjectsOfType<BattleUI.Dialogue>().Any(d => d.dialogueShowing))
            {
                input.Click(System.Numerics.Vector2.Zero);
                clicks++;
            }
            StepFrames(3);
        }
        StepFrames(6);
        input.Tap(Key.Space);
        StepFrames(2);
        Assert.True(Globals.gameplayStarted && Globals.isTutorial && Globals.isAssistMode);
        var tutorial = gm.controlsTutorialManager!;
        Assert.Equal(Game.Foundation.TutorialState.Movement_Start, tutorial.currentState);

        input.Tap(Key.Escape);
        StepFrames(4);
        // The boot component asks; the tutorial goes on (its own skip button is the way out).
        Assert.True(boot.IsQuitAsked);
        Assert.Equal(Game.Foundation.TutorialState.Movement_Start, tutorial.currentState);
        Assert.True(Globals.isTutorial);
        Assert.False(Globals.skipFTUX);
        Assert.Same(gm, GameManager.instance);
    }

    [Fact]
    public void A_start_stage_from_the_command_line_replaces_the_outer_games_first_stage()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        GameGlobal.startStage = 3;
        Boot(Packages.V1);
        Assert.Equal(3, LuaBattleBridge.Instance.StageID);
        StepUntil(() => GameManager.instance != null && SceneManager.ActiveScene.Name == GameSceneBuilder.SceneName, 30);
        Assert.Equal(3, GameData.instance!.fileHandler!.currentMission);
    }

    [Fact]
    public void A_start_stage_the_stage_table_lacks_is_refused_in_one_line_and_named_for_the_exit_code()
    {
        GameSceneBuilder.Register();
        Serve(Packages.V1);
        GameGlobal.startStage = 999999;
        var boot = Boot(Packages.V1);
        StepFrames(5);
        Assert.Equal("LuaBattleBridge.LuaSendData: stage 999999 is not in the stage table; the battle data is unchanged", Assert.Single(Errors()));
        Assert.Equal(999999, LuaBattleBridge.UnknownStage);
        Assert.True(boot.IsLoadingScreenShowing);
        Assert.Null(GameManager.instance);
    }

    [Fact]
    public void A_property_list_in_a_text_bundle_of_the_update_wins_over_the_packaged_one()
    {
        var plist = File.ReadAllText(Path.Combine(Packages.Source, "plist", "GameData.plist"));
        var health = "<key>health</key>\n      <dict>\n        <key>value</key>\n        <integer>100</integer>";
        Assert.Contains(health, plist, StringComparison.Ordinal);
        var updated = Packages.Get("plist-update", o => o with
        {
            ExtraBundles = new Dictionary<string, IReadOnlyDictionary<string, byte[]>>
            {
                ["txt_gamedata.txt"] = new Dictionary<string, byte[]>
                {
                    ["gamedata.txt"] = System.Text.Encoding.UTF8.GetBytes(plist.Replace(health, health.Replace("100", "200", StringComparison.Ordinal), StringComparison.Ordinal)),
                },
            },
        }, null);
        GameSceneBuilder.Register();
        Serve(updated);
        Boot(Packages.V1);

        // Level 1: the list's value plus one multiplier of 10.
        Assert.Equal(210, GameData.instance!.fileHandler!.PlayerHealth);
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("refused-skin", true, "aircraft skin 999 is not in the Equipment table")]
    [InlineData(null, false, "this build has no scene GameScene")]
    public void A_battle_that_cannot_go_leaves_the_player_on_the_loading_screen_with_the_reason(string? build, bool sceneRegistered, string reason)
    {
        var content = build == null
            ? Packages.V1
            : Packages.Get(build, null, dir =>
            {
                var player = Path.Combine(dir, "lua", "PlayerData.lua");
                File.WriteAllText(player, File.ReadAllText(player).Replace("aircraftSkin = 101", "aircraftSkin = 999", StringComparison.Ordinal));
            });
        if (sceneRegistered) GameSceneBuilder.Register();
        Serve(content);
        var boot = Boot(content);
        StepFrames(5);

        Assert.Contains(Errors(), e => e.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(BootScene.SceneName, SceneManager.ActiveScene.Name);
        Assert.True(boot.IsLoadingScreenShowing);
        Assert.Equal("UIRoot", Camera.Main?.GameObject.Name);
        Assert.Null(GameManager.instance);
        Assert.Equal(false, LuaGlobal("BattleManager.inBattle"));
    }
}
