using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Scenes;
using Game.BattleUI;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>
/// The HQ on the real world map with the sample Lua: its shop part opens the shop scene on the shop screen, and
/// its survival part the survival scene, whose play starts a survival battle of the sample's survival stage. The map
/// reads no table; the equipment table is read only when the sidekicks screen opens.
/// </summary>
[Collection("Game")]
public sealed class HQSimulationTests : ShopTestBase, IClassFixture<BuiltTables>
{
    public HQSimulationTests(BuiltTables content) : base(content)
    {
        MainMenuSceneBuilder.Register();
        Preferences.SetInt("firstLaunch", 0);
    }

    private static HQMenuController Hq => EngineObject.FindObjectOfType<HQMenuController>() ?? throw new InvalidOperationException("no HQ");

    private void OpenMap(int completed)
    {
        Record.missionsCompleted = completed;
        Record.currentMission = Math.Min(completed + 1, 33);
        SceneManager.LoadScene(MainMenuSceneBuilder.SceneName);
        Frames(2);
        Seconds(1f);
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
    }

    /// <summary>Points at the part where the map camera shows it, then clicks it.</summary>
    private static void ClickPart(HQCustomButton part)
    {
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        var screen = Camera.Main!.WorldToScreenPoint(part.Transform.Position);
        var at = new Vector2(screen.X, screen.Y);
        input.MovePointer(at);
        Frames(2);
        input.Click(at);
        Frames(3);
    }

    [Fact]
    public void The_shop_part_opens_the_shop_screen_and_the_survival_part_the_survival_scene_whose_play_starts_a_survival_battle()
    {
        OpenMap(7);
        MainMenuController.startScreen = MainScreenType.Sidekick;
        ClickPart(Hq.shopButton!);
        Assert.Equal(ShopSceneBuilder.SceneName, Active);
        Assert.Equal(MainScreenType.Shop, MainMenuController.startScreen);

        OpenMap(7);
        Globals.gameType = GameType.Training;
        ClickPart(Hq.surviveButton!);
        Assert.Equal(SurvivalSceneBuilder.SceneName, Active);
        Assert.Equal(GameType.Survival, Globals.gameType);
        Assert.Contains("OnLevelWasLoaded: \"Survival\"", Infos);
        Assert.Contains("SoundManager.HostPlayMusic: 7014", Infos);
        // The screen leaves the record's progress and mission as the map left them until play.
        Assert.Equal(7, Record.missionsCompleted);
        Assert.Equal(8, Record.currentMission);

        var menu = EngineObject.FindObjectOfType<SurvivalMenu>()!;
        Assert.False(menu.locked);
        Assert.True(menu.playButton!.GameObject.ActiveInHierarchy);
        // The play button under the pointer, as a player presses it.
        PressUi((RectTransform)menu.playButton.Transform);
        Assert.Equal(GameSceneBuilder.SceneName, Active);
        Assert.Equal(GameType.Survival, Globals.gameType);
        Assert.Equal(SurvivalMenu.SurvivalStage(), LuaBattleBridge.Instance.StageID);
        Assert.Equal(5, Record.currentMission);
        LeaveOverlay();
        Frames(3);
        Assert.Contains("BattleManager.StartBattle: 3", Infos);
        Assert.Empty(Errors);
    }

    /// <summary>Presses a screen-space button where the player sees it.</summary>
    private static void PressUi(RectTransform rect)
    {
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var screen = RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
        input.MovePointer(screen);
        Frames(2);
        input.Click(screen);
        Frames(3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sidekicks_and_shop_parts_open_their_screens_and_the_screens_back_button_returns_to_the_map(bool shopPart)
    {
        OpenMap(3);
        ClickPart(shopPart ? Hq.shopButton! : Hq.sidekicksButton!);
        Assert.Equal(ShopSceneBuilder.SceneName, Active);
        Seconds(1f);
        var controller = MainMenuController.instance!;
        var screen = controller.currentScreen!;
        Assert.Equal(shopPart, screen.GetComponent<Shop>() != null);
        Assert.Equal(!shopPart, screen.GetComponent<SidekicksPanel>() != null);

        var back = screen.GetComponentsInChildren<CustomButton>().Single(b => b.GameObject.Name == "Btn_Back");
        PressUi((RectTransform)back.Transform);
        Frames(3);
        Assert.Equal(MainMenuSceneBuilder.SceneName, Active);
        Assert.Contains("BattleManager.goToMain: 0", Infos);
        Assert.Empty(Errors);
    }

    // The tables read so far, in reading order.
    private List<string> TablesRead() =>
        Logs.Where(l => l.Text.EndsWith("pb succes", StringComparison.Ordinal)).Select(l => l.Text[..^"pb succes".Length]).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_map_reads_no_table_and_the_sidekicks_screen_reads_the_equipment_table_naming_a_corrupt_one(bool corrupt)
    {
        var original = Game.Startup.HotResManager.PbSource;
        if (corrupt) Game.Startup.HotResManager.PbSource = name => name == "Equipment" ? [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x08] : original(name);
        OpenMap(3);
        Assert.Empty(TablesRead());
        Assert.Empty(Errors);

        ClickPart(Hq.sidekicksButton!);
        Seconds(1f);

        Assert.NotNull(MainMenuController.instance!.currentScreen!.GetComponent<SidekicksPanel>());
        if (!corrupt)
        {
            Assert.Equal(["Equipment"], TablesRead());
            Assert.Empty(Errors);
            return;
        }
        // Named once, where it is read; what needed its rows says so, and the screen works on without them.
        Assert.Empty(TablesRead());
        var errors = Errors.ToList();
        Assert.StartsWith("Equipment.pb fail: EquipmentScheme could not load it from the pb bundle (InvalidProtocolBufferException: ", errors[0], StringComparison.Ordinal);
        Assert.Single(errors, e => e.Contains(".pb fail", StringComparison.Ordinal));
        Assert.All(errors.Skip(1), e => Assert.Contains("is not in the Equipment table", e, StringComparison.Ordinal));
    }
}
