using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Stages;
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

    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_first_progress_report_after_the_start_of_play_makes_nothing()
    {
        GoToBattleBehindOverlay(1);
        var hud = Gm.playerHud!;
        Gm.utilityMenu!.Leave();
        for (var f = 0; f < 300 && !hud.isInitialised; f++) Frames(1);
        Assert.True(hud.isInitialised);
        Lua("BattleManager.progress = nil");
        var before = GC.GetAllocatedBytesForCurrentThread();
        hud.UpdateProgress();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The report reached the outer game.
        Assert.NotNull(Lua("return BattleManager.progress")[0]);
    }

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

    // Without automatic points only the progress line shows; its lines are made with the battle, so the points going
    // up to the requirement and past it (the line then stays at the requirement) make nothing. With automatic points
    // the points text beside it (own points over the automatic ones) is made together once as well.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(0)]
    [InlineData(3)]
    public void Points_going_up_to_the_requirement_and_past_it_make_no_text(int autoPoints)
    {
        GoToBattle(1);
        var hud = Gm.playerHud!;
        var mission = Gm.missionManager!;
        mission.autoKillPoints = autoPoints;
        var required = mission.totalPointsRequired;
        Assert.True(required > 1);
        var shown = new List<string>();
        var points = new List<string>();
        var runs = AllocationRuns.Fresh(() =>
        {
            shown.Clear();
            points.Clear();
            mission.totalPoints = 0;
            long bytes = 0;
            for (var p = 0; p < required + 3; p++)
            {
                mission.totalPoints++;
                var before = GC.GetAllocatedBytesForCurrentThread();
                hud.UpdateProgress();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                shown.Add(hud.progressLabel!.Content);
                points.Add(hud.SkillNumLabel!.Content);
            }
            return bytes;
        });
        runs.AssertClean("the points going up allocated");
        var label = DashPrompt.MenuText(PlayerHud.ProgressMenu, PlayerHud.ProgressKey);
        Assert.Equal(Enumerable.Range(1, required + 3).Select(p => $"{label} {Math.Min(p, required)}/{required}"), shown);
        Assert.Equal(Enumerable.Range(1, required + 3).Select(p => autoPoints > 0 ? $"{Math.Max(0, p - autoPoints)}/{autoPoints}" : ""), points);
    }

    // A requirement above the prepared lines, or none, still has the lines of its first points made at once: the
    // points going up through them make no text, and each line reads as it would made on its own. Past the prepared
    // lines the labels take the characters of their texts, so the points going up there make no text either.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(int.MaxValue, 0, 0)]
    [InlineData(PlayerHud.PreparedLinesMost + 1, 0, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MaxValue, PlayerHud.PreparedLinesMost + 5, 0)]
    [InlineData(int.MaxValue, PlayerHud.PreparedLinesMost + 5, 7)]
    [InlineData(0, PlayerHud.PreparedLinesMost + 5, 0)]
    public void Points_going_up_under_a_large_requirement_or_none_make_no_text(int required, int from, int autoPoints)
    {
        GoToBattle(1);
        var hud = Gm.playerHud!;
        var mission = Gm.missionManager!;
        mission.autoKillPoints = autoPoints;
        mission.totalPointsRequired = required;
        const int steps = 40;
        var shown = new List<string>(steps);
        var points = new List<string>(steps);
        AllocationRuns.Fresh(() =>
        {
            shown.Clear();
            points.Clear();
            mission.totalPoints = from;
            hud.UpdateProgress();
            long bytes = 0;
            for (var p = 0; p < steps; p++)
            {
                mission.totalPoints++;
                var before = GC.GetAllocatedBytesForCurrentThread();
                hud.UpdateProgress();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                shown.Add(hud.progressLabel!.Content);
                points.Add(hud.SkillNumLabel!.Content);
            }
            return bytes;
        }).AssertClean("the points going up allocated");
        var label = DashPrompt.MenuText(PlayerHud.ProgressMenu, PlayerHud.ProgressKey);
        Assert.Equal(Enumerable.Range(from + 1, steps).Select(p => required > 0 ? $"{label} {p}/{required}" : $"{label} {p}"), shown);
        Assert.Equal(Enumerable.Range(from + 1, steps).Select(p => autoPoints > 0 ? $"{p - autoPoints}/{autoPoints}" : ""), points);
    }

    // A boss battle's HUD starts without its first progress text: the lines of the progress loop's first turn were
    // made with the start of play all the same, for the requirement it has then.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_boss_battles_first_progress_turn_makes_no_text()
    {
        PlayerHud? hud = null;
        var required = 0;
        AllocationRuns.Fresh(() =>
        {
            GoToBattle(1);
            hud = Gm.playerHud!;
            hud.UpdateProgress();
            required = Gm.missionManager!.totalPointsRequired += 5;
            Globals.isBossMode = true;
            hud.Init();
            var before = GC.GetAllocatedBytesForCurrentThread();
            hud.UpdateProgress();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).AssertClean("the first progress turn allocated");
        var label = DashPrompt.MenuText(PlayerHud.ProgressMenu, PlayerHud.ProgressKey);
        Assert.Equal($"{label} 0/{required}", hud!.progressLabel!.Content);
    }

    // Automatic points first come in play: the points text beside the progress line then shows from characters,
    // so even its first showing makes no string; and it reads as before.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(5, 2)]
    [InlineData(5, 9)]
    [InlineData(PlayerHud.PreparedLinesMost + 5, 3)]
    public void Automatic_points_coming_in_play_make_no_text(int required, int autoPoints)
    {
        PlayerHud? hud = null;
        MissionManager? mission = null;
        AllocationRuns.Fresh(() =>
        {
            GoToBattle(1);
            hud = Gm.playerHud!;
            mission = Gm.missionManager!;
            mission.totalPointsRequired = required;
            mission.totalPoints = 1;
            hud.UpdateProgress();
            mission.totalPoints = 4;
            mission.autoKillPoints = autoPoints;
            var before = GC.GetAllocatedBytesForCurrentThread();
            hud.UpdateProgress();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }).AssertClean("the first automatic points allocated");
        Assert.Equal($"{Math.Max(0, 4 - autoPoints)}/{autoPoints}", hud!.SkillNumLabel!.Content);
        mission!.autoKillPoints = 0;
        hud.UpdateProgress();
        Assert.Equal("", hud.SkillNumLabel.Content);
    }

    // The coin, silver and diamond counters go up with every pickup: they show the new numbers and make no string.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_counters_going_up_make_no_text()
    {
        GoToBattle(1);
        var hud = Gm.playerHud!;
        var progress = GameData.instance!.fileHandler!;
        var bridge = LuaBattleBridge.Instance;
        progress.coins = 95;
        bridge.totalYinBi = 9;
        bridge.totalDiamond = 99_999;
        Assert.Equal(0, SteadyAllocation.Least(() =>
        {
            progress.coins++;
            bridge.totalYinBi++;
            bridge.totalDiamond++;
            hud.UpdateCoins();
            hud.UpdateYinBi();
            hud.UpdateDiamonds();
        }, warmup: 3, frames: 10));
        Assert.Equal(progress.coins.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.coinsLabel!.Content);
        Assert.Equal(bridge.totalYinBi.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.yinbiLabel!.Content);
        Assert.Equal(bridge.totalDiamond.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.diamondLabel!.Content);
        progress.coins = -12;
        hud.UpdateCoins();
        Assert.Equal("-12", hud.coinsLabel.Content);
    }

    // The special bar filling up (its ready label shown a moment later, the ready sound) and then spent: the calls
    // allocate nothing; the frames between them, which play the battle on, are not counted.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_special_bar_turning_ready_and_spent_allocates_nothing_and_shows_the_ready_label()
    {
        GoToBattle(1);
        var hud = Gm.playerHud!;
        Globals.autoShootMode = false;
        hud.canShowSpecialLabel = true;
        var label = hud.specialLabel!;
        var shown = 0;
        var least = long.MaxValue;
        for (var w = 0; w < 4; w++)
        {
            long bytes = 0;
            for (var i = 0; i < 3; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                hud.UpdateSpecialBar(100f);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Frames(10);
                if (label.ActiveSelf) shown++;
                before = GC.GetAllocatedBytesForCurrentThread();
                hud.UpdateSpecialBar(0f);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.False(label.ActiveSelf);
            }
            // The first window warms the calls' code and the sound up.
            if (w > 0) least = Math.Min(least, bytes);
        }
        Assert.Equal(0, least);
        Assert.Equal(12, shown);
    }
}
