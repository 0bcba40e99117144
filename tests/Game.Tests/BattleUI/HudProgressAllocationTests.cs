using Game.Tests.Battle;
using Game.Tests.Content;

namespace Game.Tests.Hud;

/// <summary>The HUD's half-second progress update allocates nothing but the texts it shows when the points change.</summary>
[Collection("Game")]
public sealed class HudProgressAllocationTests(BuiltTables content) : BattleTestBase(content, OuterGame + """

        function BattleManager.GameProgress(p) BattleManager.progress = p end
        """), IClassFixture<BuiltTables>
{
    // A string's size on the heap: its header and length, the characters and their end, rounded up to 8 bytes.
    private static long SizeOf(string? s) => s == null || s.Length == 0 ? 0 : (IntPtr.Size * 2 + 4 + 2 * (s.Length + 1) + 7) & ~7L;

    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(0)]
    [InlineData(7)]
    public void Changing_points_cost_only_the_shown_texts_and_steady_points_cost_nothing(int autoPoints)
    {
        GoToBattle(1);
        var hud = Gm.playerHud!;
        var mission = Gm.missionManager!;
        mission.autoKillPoints = autoPoints;
        Assert.Equal(0, SteadyAllocation.Least(hud.UpdateProgress));

        // The digits of the points grow by at most one over the window, so every call's texts are at most the last's.
        const int calls = 10;
        var bytes = SteadyAllocation.Least(() =>
        {
            mission.totalPoints++;
            hud.UpdateProgress();
        }, frames: calls);
        var texts = calls * (SizeOf(hud.progressLabel!.Content) + SizeOf(hud.SkillNumLabel?.Content));
        Assert.True(bytes <= texts, $"{bytes} bytes for texts of {texts}");
    }
}
