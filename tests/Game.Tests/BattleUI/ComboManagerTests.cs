using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Hud;

/// <summary>The HUD's kill combo on the battle scene: its drain per frame, the loss of a step, the ten-kill block and "Multiplier" missions.</summary>
[Collection("Game")]
public sealed class ComboManagerTests(BuiltTables content) : HudBattleTestBase(content), IClassFixture<BuiltTables>
{
    private static ComboManager Combo => Hud.comboManagerObj!;

    // Frames until the combo drops below its value now (at most a limit).
    private static int FramesUntilDrop(int limit = 400)
    {
        var start = Combo.killComboCounter;
        for (var n = 1; n <= limit; n++)
        {
            Frames();
            if (Combo.killComboCounter < start) return n;
        }
        return -1;
    }

    private static void Kills(int n)
    {
        for (var i = 0; i < n; i++) Combo.AddKill();
    }

    [Theory]
    // combo, frames a full bar lasts (written for 60 frames a second; the window in seconds is max(4 - 0.2 combo, 1.5)),
    // frames a second the battle runs at
    [InlineData(1, 228, 30)]
    [InlineData(1, 228, 60)]
    [InlineData(1, 228, 144)]
    [InlineData(9, 132, 20)]
    [InlineData(9, 132, 30)]
    [InlineData(9, 132, 120)]
    public void A_full_bar_lasts_its_window_in_frames_whatever_the_frame_rate(int combo, int frames, int frameRate)
    {
        GoToBattle(1);
        ((HeadlessBackend)Runtime.Backend).Step = 1f / frameRate;
        Kills(combo);
        Assert.Equal(1f, Combo.Fill);
        Assert.InRange(FramesUntilDrop(), frames - 1, frames + 1);
        Assert.Equal(combo - 1, Combo.killComboCounter);
        Assert.Equal(ComboManager.RefillAfterLoss, Combo.Fill, 3);
        Assert.Equal(1.5f, ComboManager.Window(13));
    }

    [Fact]
    public void After_a_loss_the_bar_restarts_at_three_quarters_sends_combo_end_and_at_zero_stays_full()
    {
        GoToBattle(1);
        var ends = Count(ComboManager.EVENT_COMBO);
        Kills(2);
        Assert.InRange(FramesUntilDrop(), 215, 217);
        Assert.Equal(1, ends());
        // Combo 1 from three quarters: 0.75 of its 228 frames.
        Assert.InRange(FramesUntilDrop(), 170, 172);
        Assert.Equal(2, ends());
        Assert.Equal(0, Combo.killComboCounter);
        Frames(300);
        Assert.Equal(0, Combo.killComboCounter);
        Assert.Equal(1f, Combo.Fill);
        // The lights count every kill since their reset; the combo's losses do not take them back.
        Assert.Equal(2, Hud.comboLevel);
    }

    [Fact]
    public void The_tenth_kill_lights_the_last_light_then_blocks_kills_for_ten_seconds_and_combo_end_reopens_them()
    {
        GoToBattle(1);
        var ends = Count(ComboManager.EVENT_COMBO);
        Kills(10);
        Assert.Equal(0, Combo.killComboCounter);
        Assert.False(Combo.allowIncrease);
        Assert.True(Hud.comboAnims[9]!.GetCurrentStateInfo(0).IsName(ComboLights.MainState));
        Assert.True(Gm.player!.IsInBerzerk);

        Seconds(9.9f);
        Kills(3);
        Assert.Equal(0, Combo.killComboCounter);
        Assert.Equal(0, ends());
        Seconds(0.2f);
        Assert.Equal(1, ends());
        Assert.True(Combo.allowIncrease);
        Kills(1);
        Assert.Equal(1, Combo.killComboCounter);
    }

    // The block's end is a callback made with the combo: the battle's first tenth kill makes nothing (the lights,
    // which count on past the combo's losses, are put back as after a lit row, so the kill lights only the first).
    [Fact]
    [Trait("Kind", "Allocation")]
    public void The_battles_first_tenth_kill_allocates_nothing()
    {
        AllocationRuns.Fresh(() =>
        {
            GoToBattle(1);
            Kills(9);
            Hud.comboLevel = 0;
            StopNotingLogs();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Combo.AddKill();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(Combo.allowIncrease);
            return bytes;
        }).AssertClean("the tenth kill allocated");
    }

    // The tenth light sends the aircraft berserk, whose end is a callback kept by the aircraft: once the mode has
    // run, a row of ten lights makes nothing.
    [Fact]
    [Trait("Kind", "Allocation")]
    public void A_row_of_ten_lights_after_the_first_allocates_nothing()
    {
        GoToBattle(1);
        var player = Gm.player!;
        player.Stats.rageModeTime = 0.5f;
        StopNotingLogs();
        long Row()
        {
            Hud.UpdateComboBar(9);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Hud.AddComboPoint();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(player.IsInBerzerk);
            Seconds(0.6f);
            Assert.False(player.IsInBerzerk);
            return bytes;
        }
        Row();
        Row();
        AllocationRuns.Fresh(Row).AssertClean("the tenth light allocated");
    }

    [Fact]
    public void In_the_first_launch_tutorial_an_empty_bar_keeps_the_combo_and_restarts_at_three_quarters()
    {
        GoToBattle(1);
        Globals.isFTUETutorial = true;
        var ends = Count(ComboManager.EVENT_COMBO);
        Kills(1);
        Frames(229);
        Assert.Equal(1, Combo.killComboCounter);
        Assert.InRange(Combo.Fill, 0.74f, 0.75f);
        Assert.Equal(0, ends());
    }

    [Fact]
    public void In_a_multiplier_mission_the_points_follow_the_combo_up_and_down()
    {
        GoToBattle(1);
        var mission = Gm.missionManager!;
        mission.missionType = ComboManager.MultiplierMission;
        mission.totalPointsRequired = 50;
        Kills(3);
        Assert.Equal(3, mission.totalPoints);
        FramesUntilDrop();
        Assert.Equal(2, mission.totalPoints);

        // Reaching the requirement exactly completes the mission; a complete mission takes no more points.
        mission.totalPointsRequired = 4;
        Kills(2);
        Assert.True(Globals.isMissionComplete);
        Assert.Equal(4, mission.totalPoints);
        FramesUntilDrop();
        Assert.Equal(4, mission.totalPoints);
    }
}
