using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Battle;

/// <summary>The start of a battle sent by the Lua outer game, up to play.</summary>
[Collection("Game")]
public sealed class BattleStartTests(BuiltContent content) : BattleTestBase(content), IClassFixture<BuiltContent>
{
    [Fact]
    public void A_battle_sent_by_the_outer_game_starts_when_the_overlay_closes()
    {
        var gameStarts = new List<bool>();
        GoToBattle(1, "2001||2005");
        Observer.RegisterCustomEvent(new GameObject("probe"), "GAMESTART", () => gameStarts.Add(Gm.scheduleUpdate));

        Assert.False(Gm.scheduleUpdate);
        Assert.False(Globals.gameplayStarted);
        Assert.Equal("music 5501", LuaCalls);
        LeaveOverlay();

        Assert.Equal([false], gameStarts);
        Assert.Equal("music 5501;StartBattle 0", LuaCalls);
        Assert.True(Gm.scheduleUpdate);
        Assert.True(Globals.gameplayStarted);
        Assert.NotNull(Gm.eFactory);
        Assert.Equal(2, Gm.levelSidekick!.Count);
        Assert.IsType<Zul_Zapper>(Gm.levelSidekick[1]);
        Assert.All(Gm.levelSidekick, s => Assert.True(s.isStarted));
        Assert.Empty(Errors);
    }
}
