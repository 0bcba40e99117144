/*
 * Wins a battle, waits for the result screen and checks in one captured frame that the chest is
 * drawn by its skeleton component and by nothing else. Art and skeletons are loaded in the
 * constructor, before the battle starts.
 */
using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Tests.Results;

namespace Game.Tests.Pictures;

/// <summary>The result screen of a won battle shows its chest as the chest skeleton draws it, with no picture standing in.</summary>
[Collection("Game")]
public sealed class ResultChestPictureTests : ResultScreenTestBase, IClassFixture<BuiltTables>
{
    private const string ChestLook = "drop_chest";

    public ResultChestPictureTests(BuiltTables content) : base(content) => PictureContent.LoadArt(content);

    [Fact]
    public void The_won_battle_shows_the_chest_skeleton_on_the_result_screen_and_nothing_else_draws_the_chest()
    {
        EnterBattle(1, GamePlayMode.Medium);
        Screen.openUnlockScreens = null;
        Gm.GameOver();
        // Gives up after 240 rounds, so a screen that never comes cannot hang the run.
        for (var i = 0; i < 240 && !LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Frames();
        Seconds(2.1f);
        // The cast is a check too: a chest of another component type throws here.
        var chest = (UIAnimatedSkeleton)Screen.chest!;
        Assert.True(chest.GameObject.ActiveInHierarchy);

        var frame = DrawnFrame.Capture();
        Assert.True(frame.Visible(chest), frame.Describe(i => i.Pass != DrawnPass.World));
        Assert.Contains(frame.Of(chest), i => ReferenceEquals(i.Source, chest) && i.Look == ChestLook && frame.OnScreen(chest));
        // Compares by source, so a second object drawing the same look fails even where it lies
        // exactly over the skeleton.
        Assert.DoesNotContain(frame.Items, i => i.Look == ChestLook && !ReferenceEquals(i.Source, chest));
        Assert.Empty(Errors);
    }
}
