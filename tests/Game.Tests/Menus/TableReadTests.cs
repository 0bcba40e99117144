using System.Numerics;
using Engine;
using Game.Menus;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Menus;

/// <summary>
/// When the menus read their tables: the map reads none, and the equipment table is read only when the sidekicks
/// screen opens, which is where a corrupt one is named.
/// </summary>
[Collection("Game")]
public sealed class TableReadTests : ShopTestBase, IClassFixture<BuiltTables>
{
    public TableReadTests(BuiltTables content) : base(content)
    {
        MainMenuSceneBuilder.Register();
        Preferences.SetInt("firstLaunch", 0);
    }

    private List<string> TablesRead() =>
        Warnings.Where(w => w.EndsWith("pb succes", StringComparison.Ordinal)).Select(w => w[..^"pb succes".Length]).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_map_reads_no_table_and_the_sidekicks_screen_reads_the_equipment_table_naming_a_corrupt_one(bool corrupt)
    {
        var original = HotResManager.PbSource;
        if (corrupt) HotResManager.PbSource = name => name == "Equipment" ? [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0x08] : original(name);
        Record.missionsCompleted = 3;
        Record.currentMission = 4;
        SceneManager.LoadScene(MainMenuSceneBuilder.SceneName);
        Frames(2);
        Seconds(1f);
        Assert.Empty(TablesRead());
        Assert.Empty(Errors);

        var hq = EngineObject.FindObjectOfType<HQMenuController>()!;
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        var at = Camera.Main!.WorldToScreenPoint(hq.sidekicksButton!.Transform.Position);
        input.MovePointer(new Vector2(at.X, at.Y));
        Frames(2);
        input.Click(new Vector2(at.X, at.Y));
        Frames(3);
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
