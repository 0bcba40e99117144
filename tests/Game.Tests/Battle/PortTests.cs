using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Net;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>The ports through which the lower floors call the higher ones: filled in a real battle, loud when empty.</summary>
[Collection("Game")]
public sealed class PortTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private static readonly Port[] Ports = [BattleDialogues.Port, MenuRequests.Port, ServerClock.Port, ChannelSdk.Port, BridgeCalls.Port];

    [Fact]
    public void A_battle_sent_by_the_outer_game_finds_every_port_filled_and_its_calls_reach_the_higher_floor()
    {
        GoToBattle(1);
        Frames(3);

        Assert.All(Ports, p => Assert.True(p.IsFilled, p.ToString()));
        // The bridge prepared the stage through its port.
        Assert.Equal(1, GameData.instance!.fileHandler!.currentMission);
        Assert.Equal(1, Globals.g_currentStageData!.Id);
        // The server clock and the channel SDK answer as net's own.
        Assert.Equal(Premier.Instance.GetServerTime(), ServerClock.GetServerTime());
        Assert.Equal((SDK.UUID, SDK.getNetWorkType(), SDK.isEmulator()), (ChannelSdk.UUID, ChannelSdk.getNetWorkType(), ChannelSdk.isEmulator()));
        // A button under the pointer holds the world map's mission flags, and lets them go.
        MenuRequests.SetMissionButtonsPressable(false);
        Assert.False(MissionButtonController.canBePressed);
        MenuRequests.SetMissionButtonsPressable(true);
        Assert.True(MissionButtonController.canBePressed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_empty_port_logs_an_error_line_and_gives_nothing()
    {
        var port = new Port<IMenuRequests>("TestPort");

        Assert.False(port.IsFilled);
        Assert.Null(port.Get());
        Assert.Equal(["TestPort: nothing fills this port; the call is skipped"], Errors);
        Assert.Throws<ArgumentNullException>(() => port.Fill(null!));
    }
}
