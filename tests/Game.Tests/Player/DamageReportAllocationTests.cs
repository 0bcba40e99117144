using Game.LuaBridge;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// The damage the hits report by skill kind, in mission 1: on a program started anew, the first hit of each kind
/// in play finds its room in the report made with the bridge.
/// </summary>
[Collection("Game")]
public sealed class DamageReportAllocationTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    // The main gun's kinds, the slow guns', the flame thrower's, the sky fire's, the white-cat gun's.
    private static readonly int[] Kinds = [1, 4, 5, 6, PhysicsManager.SkyFireDamageKind, PhysicsManager.WhiteCatGunDamageKind, 25, 30];

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void The_first_hits_of_a_battles_damage_kinds_report_without_allocating(int kinds)
    {
        // A first battle makes the code ready; the program started anew makes a new bridge with its report.
        GoToBattle(1);
        var first = LuaBattleBridge.Instance;
        Report(first, kinds);
        StartProgram();
        GoToBattle(1);
        LeaveOverlay();
        var bridge = LuaBattleBridge.Instance;
        Assert.NotSame(first, bridge);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Report(bridge, kinds);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(kinds, bridge.SkillTypeToDamageMap.Count);
        Assert.Equal(10 + kinds - 1, bridge.SkillTypeToDamageMap[Kinds[kinds - 1]]);
    }

    private static void Report(LuaBattleBridge bridge, int kinds)
    {
        for (var i = 0; i < kinds; i++) bridge.AddSkillDamageCount(Kinds[i], 10 + i);
    }
}
