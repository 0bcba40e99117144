using System.Numerics;
using System.Reflection;
using Game.Data;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The battle's state as an object: each battle the scene builds starts on a new one, with every field at its
/// initial value but those chosen before the battle or kept across battles, which come along.
/// </summary>
[Collection("Game")]
public sealed class BattleStateTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    private static readonly FieldInfo[] Fields = typeof(BattleState).GetFields(BindingFlags.Instance | BindingFlags.Public);

    private static bool IsCarried(FieldInfo f) => BattleState.CarriedFields.Contains(f);

    // A value of the field's type that differs from its initial one.
    private static object Other(FieldInfo f, object? initial) => initial switch
    {
        bool b => !b,
        int i => i + 7,
        uint u => u + 7,
        long l => l + 7,
        float x => x + 7.5f,
        Vector2 v => v + new Vector2(3f, -4f),
        Enum e => Enum.GetValues(e.GetType()).Cast<object>().First(v => !v.Equals(e)),
        _ when f.FieldType == typeof(string) => "changed",
        _ when f.FieldType == typeof(string[]) => new[] { "changed" },
        _ when f.FieldType == typeof(CatMainStage.Types.Item) => new CatMainStage.Types.Item { Name = "changed" },
        _ => throw new InvalidOperationException($"no other value for {f.Name} of {f.FieldType.Name}"),
    };

    private static Dictionary<string, object?> Values(BattleState state) =>
        Fields.ToDictionary(f => f.Name, f => f.GetValue(state) is string[] a ? string.Join(",", a) : f.GetValue(state));

    [Fact]
    public void The_next_battles_state_keeps_the_carried_fields_and_starts_every_other_one_at_its_initial_value()
    {
        var initial = new BattleState();
        var used = new BattleState();
        foreach (var f in Fields) f.SetValue(used, Other(f, f.GetValue(initial)));

        var next = Values(used.NextBattle());
        var usedValues = Values(used);
        var initialValues = Values(initial);

        Assert.Contains(BattleState.CarriedFields, f => f.Name == nameof(BattleState.numberOfSideKicks));
        Assert.DoesNotContain(BattleState.CarriedFields, f => f.Name == nameof(BattleState.numberOfEnemies));
        Assert.All(Fields, f => Assert.Equal(IsCarried(f) ? usedValues[f.Name] : initialValues[f.Name], next[f.Name]));
        // The globals forward to the running battle's state.
        BattleState.Current = used;
        Assert.Equal((used.gameType, used.LEFTBOUNDARY, used.introComplete), (Globals.gameType, Globals.LEFTBOUNDARY, Globals.introComplete));
        Globals.numberOfEnemies = 41;
        Assert.Equal(41, used.numberOfEnemies);
    }

    [Fact]
    public void A_second_battle_in_one_process_starts_with_every_battle_field_as_the_first_did()
    {
        var first = StartBattle();
        var firstStart = Values(first);
        Frames(1);
        LeaveOverlay();
        Frames(30);

        // Everything the battle writes itself is changed before the next one, from the same stage.
        foreach (var f in Fields.Where(f => !IsCarried(f))) f.SetValue(first, Other(f, f.GetValue(first)));
        Globals.DONTDIE = true;
        var second = StartBattle();

        Assert.NotSame(first, second);
        var secondStart = Values(second);
        Assert.All(Fields.Where(f => !IsCarried(f)), f => Assert.Equal(firstStart[f.Name], secondStart[f.Name]));
        Assert.Equal((first.playCount, true, first.gameType), (second.playCount, second.DONTDIE, second.gameType));
    }

    // Sends the battle of stage 1 and loads the battle scene; returns the state the scene was built with, before
    // the controller sets the battle up.
    private static BattleState StartBattle()
    {
        Lua("LuaBattleBridge.Instance:LuaSendData(5, 1, 0, 0, '{\"HP\":1200,\"level\":3}', 0, '', 0, '', false, false)");
        Lua("SceneManager.LoadScene('GameScene')");
        Frames(1);
        var state = BattleState.Current;
        Assert.Same(state, GameSharedData.Instance!.battleState);
        return state;
    }
}
