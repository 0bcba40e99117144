using System.Collections;
using System.Reflection;
using Engine;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// The reset registry between tests: after it a battle starts as in a fresh program, while between two battles
/// of one program the statics the game keeps (the play count, the sidekick numbering) carry on.
/// </summary>
[Collection("Game")]
public sealed class ResetRegistryTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    // Every writable static of the two holders, lists by their items.
    private static Dictionary<string, object?> HolderValues() =>
        new[] { typeof(Globals), typeof(Configuration) }
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .ToDictionary(f => f.DeclaringType!.Name + "." + f.Name, f => f.GetValue(null) is IList list ? string.Join(",", list.Cast<object>()) : f.GetValue(null));

    // What the statics decide at the start of a battle with two sidekicks.
    private (int PlayCount, string SidekickNumbers, bool Tutorial, string Calls, int Errors) StartBattle()
    {
        GoToBattle(1, "2001||2005");
        LeaveOverlay();
        Frames(5);
        var numbers = string.Join(",", Gm.levelSidekick!.Select(s => s.sidekickNumber));
        return (Globals.playCount, numbers, Globals.isTutorial, LuaCalls, Errors.Count());
    }

    [Fact]
    public void After_a_reset_a_battle_starts_as_in_a_fresh_program_and_between_battles_the_kept_statics_carry_on()
    {
        var fresh = HolderValues();
        Assert.Equal(["BattleTemplates"], ResetRegistry.Names.Where(n => n == "BattleTemplates"));

        var first = StartBattle();
        Assert.Equal((1, "1,2", false, "StartBattle 0;music 5501", 0), first);
        Assert.NotEqual(fresh, HolderValues());

        // A second battle of the same program: the play count and the sidekick numbers go on.
        var second = StartBattle();
        Assert.Equal((2, "3,4"), (second.PlayCount, second.SidekickNumbers));

        StartProgram();
        Assert.Equal(fresh, HolderValues());
        Assert.Null(GameManager.instance);
        Assert.Null(GameSharedData.Instance);
        Assert.Empty(Observer.eventsList);
        Assert.Empty(Scheduler.scheduledActions);
        Assert.Equal(first, StartBattle());
    }

    [Fact]
    public void Each_class_registers_its_reset_once_and_the_stopping_resets_run_before_the_forgetting_ones()
    {
        var order = new List<string>();
        ResetRegistry.Register("test forget", () => order.Add("forget"));
        ResetRegistry.Register("test forget", () => order.Add("forget again"));
        ResetRegistry.Register("test stop", () => order.Add("stop"), ResetRegistry.Phase.StopWork);
        ResetRegistry.ResetAll();
        Runtime.Initialize();
        Assert.Equal(["stop", "forget"], order);
        Assert.Single(ResetRegistry.Names, n => n == "test forget");
    }

    private static readonly Action NoReset = static () => { };

    // A class first met in the middle of a battle registers its reset from its static constructor, in that frame.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_class_first_met_in_play_registers_its_reset_without_allocating()
    {
        GoToBattle(1);
        LeaveOverlay();
        string[] names = ["test in play 1", "test in play 2", "test in play 3"];
        var registered = 0;
        AllocationRuns.Fresh(() =>
        {
            var name = names[registered++];
            var before = GC.GetAllocatedBytesForCurrentThread();
            ResetRegistry.Register(name, NoReset);
            ResetRegistry.Register(name, NoReset);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).AssertClean();
        Assert.All(names.Take(registered), n => Assert.Single(ResetRegistry.Names, r => r == n));
    }
}
