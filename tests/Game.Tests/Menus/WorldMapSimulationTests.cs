using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Scenes;
using Game.Tests.Content;
using Game.Tests.Player;
using Game.Tests.Results;

namespace Game.Tests.Menus;

/// <summary>
/// The world map on the built content with the sample Lua: into mission 1's battle from its flag and panel, a
/// won battle back to the map through the result screen, and on to the next mission's flag.
/// </summary>
[Collection("Game")]
public sealed class WorldMapSimulationTests : ResultScreenTestBase, IClassFixture<BuiltTables>
{
    private readonly SoundRecorder sounds = new();

    public WorldMapSimulationTests(BuiltTables content) : base(content)
    {
        Engine.Screen.SetSize(1280, 720);
        MainMenuSceneBuilder.Register();
        Audio.SetDevice(sounds);
        Preferences.SetInt("firstLaunch", 0);
        var go = new GameObject(GameData.GameDataName);
        go.AddComponent<GameData>();
        EngineObject.DontDestroyOnLoad(go);
    }

    private static WorldMapController Map => EngineObject.FindObjectOfType<WorldMapController>() ?? throw new InvalidOperationException("no world map");

    private static FileHandler Record => GameData.instance!.fileHandler!;

    /// <summary>Clicks the flag where the map camera shows it.</summary>
    private static void ClickFlag(MissionButtonController flag)
    {
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        var screen = Camera.Main!.WorldToScreenPoint(flag.Transform.Position);
        input.MovePointer(new Vector2(screen.X, screen.Y));
        Frames(2);
        input.Click(new Vector2(screen.X, screen.Y));
        Frames(3);
    }

    private void WinAndWaitForButtons()
    {
        LeaveOverlay();
        Screen.openUnlockScreens = null;
        Gm.GameOver();
        for (var i = 0; i < 300 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
        Seconds(5f);
        for (var i = 0; i < 360 && Screen.disableMenu; i++) Frames();
        Assert.False(Screen.disableMenu);
    }

    /// <summary>The outer game's data of the player, sent as with a battle of stage 5 but without loading it.</summary>
    private const string SendPlayerData = """
        local PlayerData = require("PlayerData")
        local loadout = PlayerData.Loadout(5)
        local bridge = LuaBattleBridge.Instance
        bridge:LuaSendcurrentSideKick(PlayerData.currentSidekick, PlayerData.OwnedSidekickList())
        bridge:LuaSendData(PlayerData.maxStage, 5, PlayerData.aircraftSkin, loadout.mainGun, PlayerData.AttributeJson(),
          loadout.rearGun, PlayerData.SidekickList(loadout), PlayerData.totalMoney, PlayerData.EquipBuffText(),
          PlayerData.isFirstBattle, PlayerData.hadBuyADFree)
        """;

    [Fact]
    public void From_the_HQ_into_mission_1_by_its_flag_back_to_the_map_with_flag_2_open_and_on_to_flag_2()
    {
        Lua(SendPlayerData);
        Assert.Equal(5, LuaBattleBridge.Instance.StageID);
        // The title's start (not part of this build yet) loads the map by name.
        SceneManager.LoadScene(MainMenuSceneBuilder.SceneName);
        Frames(2);
        Seconds(1f);
        var map = Map;
        Assert.True(Globals.onHQController);
        Assert.Equal(-12f, Camera.Main!.Transform.Position.X, 3);
        Assert.Equal(1, Record.currentMission);

        // Flag 1 under the pointer: its panel opens for mission 1.
        ClickFlag(map.buttonArray[0]);
        var panel = map.sideMenuMobileObj!;
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.Equal("任务1", panel.missionNumber!.Content);
        Seconds(0.3f);
        Assert.True(panel.IsOpen());

        // Play: the fade, then the battle of mission 1 as a training mission, prepared without a Lua send.
        panel.playButton!.Submit();
        Seconds(0.4f);
        Frames(2);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.NotNull(GameManager.instance);
        Assert.Equal(GameType.Training, Globals.gameType);
        Assert.Equal(1, LuaBattleBridge.Instance.StageID);
        Assert.Contains(Logs, l => l.Text.StartsWith("RecordMissionStart: the record's mission 1 differs from the stage 5", StringComparison.Ordinal));
        Assert.Equal(1, Globals.g_currentStageData!.Id);
        Assert.Equal(1, Gm.Progress.currentMission);

        // A won battle; the result screen's map button leads back to the map, where flag 2 is open.
        WinAndWaitForButtons();
        Assert.True(Preferences.GetInt(FileHandler.MissionStarsKey(1), 0) >= 1);
        Screen.hqButton!.Submit();
        Frames(3);
        Assert.Equal(MainMenuSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Seconds(1f);
        map = Map;
        Assert.Equal(1, Record.missionsCompleted);
        Assert.True(map.buttonArray[1].flagObj!.ActiveSelf);
        Assert.True(map.buttonArray[1].GetComponent<Collider2D>()!.Enabled);
        Assert.False(map.buttonArray[2].flagObj!.ActiveSelf);
        Assert.True(map.buttonArray[0].starObjects[0]!.ActiveSelf);
        Assert.Equal(2, Record.currentMission);

        // Flag 2 into its battle, won; "next mission" lands on flag 3 and drops it.
        ClickFlag(map.buttonArray[1]);
        Seconds(0.3f);
        map.sideMenuMobileObj!.playButton!.Submit();
        Seconds(0.4f);
        Frames(2);
        Assert.Equal(2, LuaBattleBridge.Instance.StageID);
        // The first battle's end is not carried into this one.
        Assert.False(LuaBattleBridge.Instance.GameOverMovileIsShow || LuaBattleBridge.Instance.stopSendSkill);
        WinAndWaitForButtons();
        Assert.Equal(1, Gm.Progress.missionUnlock);
        Screen.NextMission();
        Frames(3);
        Assert.Equal(MainMenuSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        map = Map;
        Assert.Equal(2, Record.missionsCompleted);
        var cloth = map.buttonArray[2].flagObj!;
        Assert.False(cloth.ActiveSelf);
        Seconds(2f);
        Assert.True(cloth.ActiveSelf);
        Assert.Equal(0, Record.missionUnlock);
        // 5 s after the landing the record's current mission (the one just won) gets its flag's press.
        Seconds(3.5f);
        Assert.True(map.sideMenuMobileObj!.GameObject.ActiveSelf);
        Assert.Equal(2, Record.currentMission);
        Assert.Equal(2, map.currentSelected + 1);
        Assert.True(!Errors.Any(), string.Join(" | ", Errors));
    }
}
