using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Bosses;

/// <summary>Boss missions on the battle scene: the factory, the story before the fight and the start of play.</summary>
[Collection("Game")]
public sealed class BossBattleTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    [Fact]
    public void The_boss_mission_of_event_1_plays_its_story_clicked_through_and_then_starts_play_once()
    {
        GoToBattle(4);
        LeaveOverlay();
        Assert.False(Globals.gameplayStarted);
        Assert.Contains(Logs, l => l.Text.Contains("no boss template \"SPIKY\""));
        var popup = EngineObject.FindObjectOfType<DialoguePopup>()!;
        Assert.NotNull(popup);
        Assert.Equal(2, ClickThroughStory());
        Assert.True(Globals.gameplayStarted);
        Assert.Equal(1, LuaCalls.Split(';').Count(c => c == "StartBattle 1"));
        Assert.DoesNotContain(Errors, e => !e.Contains("SPIKY"));
    }
}
