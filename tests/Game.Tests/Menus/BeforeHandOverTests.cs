/*
 * Checks how calls by name behave while LuaManager has no Lua state. The StatelessScenes flag
 * decides the outcome: when set, a call is skipped with an information line; when cleared, it is
 * logged as an error. Static state is reset on both sides of the test, and a log subscription
 * collects the lines to count.
 */
using Engine;
using Game.Foundation;
using Game.LuaBridge;
using Game.Tests.Foundation;

namespace Game.Tests.Menus;

/// <summary>Calls by name into the Lua layer in the scenes before the hand-over, where it has no state yet.</summary>
[Collection("Game")]
public sealed class BeforeHandOverTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> logs = new();

    public BeforeHandOverTests()
    {
        FoundationReset.All();
        Log.MessageLogged += OnLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        FoundationReset.All();
    }

    private void OnLog(LogLevel level, string text, string stack) => logs.Add((level, text));

    [Fact]
    public void Before_the_hand_over_each_name_is_skipped_with_one_information_line_and_after_it_a_missing_state_is_an_error()
    {
        var lua = LuaManager.Instance;
        Assert.Null(lua.LuaState_);
        lua.StatelessScenes = true;
        // Three rounds over two names make six calls, yet two lines are expected, so a name is
        // reported on its first call only.
        for (var i = 0; i < 3; i++)
        {
            lua.RunLuaFunction("SoundManager.HostPlayMusic", 5);
            GameManager.CallLua("BattleManager.StartBattle", 0);
        }
        Assert.DoesNotContain(logs, l => l.Level >= LogLevel.Error);
        Assert.Equal(2, logs.Count(l => l.Level == LogLevel.Info && l.Text.Contains("no Lua state before the hand-over", StringComparison.Ordinal)));

        lua.StatelessScenes = false;
        GameManager.CallLua("BattleManager.StartBattle", 0);
        lua.RunLuaFunction("SoundManager.HostPlayMusic", 5);
        Assert.Equal(2, logs.Count(l => l.Level >= LogLevel.Error));
    }
}
