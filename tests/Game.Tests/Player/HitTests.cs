/*
 * Sends hits to the aircraft through GotHit and Knockback and checks what they cost, what they
 * show and how a lethal one ends. A lethal hit either opens the Lua revive dialog and pauses the
 * battle, or leads straight to the death state. The constructor replaces the Lua dialog function
 * with one that records its calls, so Asked tells whether and with which mode the dialog was
 * requested. Two tests swap that function out again to cover a missing and a failing dialog.
 */
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;

namespace Game.Tests.Player;

/// <summary>The aircraft's hits: the reduction and its floor, the dropped hits, the revive dialog's hand-off and the death.</summary>
[Collection("Game")]
public sealed class HitTests : PlayerTestBase
{
    /// <summary>
    /// Runs before each test, since xUnit creates a new instance for each case, so the recorded
    /// calls start empty. Asked joins them with semicolons.
    /// </summary>
    public HitTests()
    {
        LuaManager.Instance.LuaState_!.DoString("""
            BattleManager.asked = {}
            function BattleManager.OpenReviveDialog(mode) BattleManager.asked[#BattleManager.asked + 1] = tostring(mode) end
            function Asked() return table.concat(BattleManager.asked, ";") end
            """, "revive dialog");
    }

    private static string Asked => LuaManager.Instance.LuaState_!.DoString("return Asked()", "test")[0] as string ?? string.Empty;

    /// <summary>
    /// Takes the last number found under the aircraft, or null when no hit number was shown.
    /// </summary>
    private static WorldText? HitNumber(PlayerController p) => p.GetComponentsInChildren<WorldText>().LastOrDefault();

    /// <summary>
    /// The rows agree with damage × (1 − points / 10000 × (1 + factor)): 100 with 2000 and 0.5 is
    /// reduced by 0.3 and costs 70. With 5000 and 1.0 the reduction is complete, so the floor of 1
    /// applies. Negative, NaN and infinite damage also cost 1 point. The shown number is cut, not
    /// rounded: 30.7 appears as -30.
    /// </summary>
    [Theory]
    [InlineData(100.0, 2000.0, 0.5, 70.0, "-70")]
    [InlineData(100.0, 10000.0, 0.0, 1.0, "-1")]
    [InlineData(100.0, 5000.0, 1.0, 1.0, "-1")]
    [InlineData(100.0, 12000.0, 0.0, 1.0, "-1")]
    [InlineData(0.4, 0.0, 0.0, 1.0, "-1")]
    [InlineData(30.7, 0.0, 0.0, 30.7, "-30")]
    [InlineData(-20.0, 0.0, 0.0, 1.0, "-1")]
    [InlineData(double.NaN, 0.0, 0.0, 1.0, "-1")]
    [InlineData(double.PositiveInfinity, 0.0, 0.0, 1.0, "-1")]
    [InlineData(double.PositiveInfinity, 3000.0, 0.0, 1.0, "-1")]
    public void A_hit_is_reduced_by_the_reduction_stats_and_costs_at_least_one_point(double damage, double points, double factor, double loss, string shown)
    {
        var player = Aircraft();
        player.Stats.damageReductionPoint = points;
        player.Stats.damageReduction = factor;
        var before = player.Stats.health;

        player.GotHit(damage, false);
        Assert.Equal(before - loss, player.Stats.health, 9);
        var text = HitNumber(player)!;
        Assert.Equal((shown, new Color(1f, 0f, 0f, 1f)), (text.Text, text.Color));
        Assert.Equal(1, Sounds.Count(PlayerController.HitSound));
        Assert.EndsWith($"/{player.Stats.maxHealth.Value:f0}", HealthReports, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names the separate reasons for which a hit is ignored; the test below sets up exactly one
    /// per case.
    /// </summary>
    public enum Drop { TutorialLethal, NotFlying, DontDie, Berserk, CannotHit, Companion, DialogOpen }

    [Theory]
    [InlineData(Drop.TutorialLethal)]
    [InlineData(Drop.NotFlying)]
    [InlineData(Drop.DontDie)]
    [InlineData(Drop.Berserk)]
    [InlineData(Drop.CannotHit)]
    [InlineData(Drop.Companion)]
    [InlineData(Drop.DialogOpen)]
    public void A_dropped_hit_changes_nothing_and_shows_nothing(Drop why)
    {
        // Stage 0 is the tutorial battle, where a lethal hit is dropped without any further
        // setting, so that case is missing from the switch.
        var player = Aircraft(why == Drop.TutorialLethal ? 0 : 1);
        switch (why)
        {
            case Drop.NotFlying: player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_DEATHDROP; break;
            case Drop.DontDie: Globals.DONTDIE = true; break;
            case Drop.Berserk: player.isBerzerkMode = true; break;
            case Drop.CannotHit: player.canHit = false; break;
            case Drop.Companion: player.isWhiteCatType = true; break;
            case Drop.DialogOpen: Bridge.OpenReviveDialog = true; break;
        }
        // Five points more than the health makes the hit lethal, so a guard that failed would show
        // up as a death or a dialog request.
        var health = player.Stats.health;
        player.GotHit(health + 5, true);
        Assert.Equal(health, player.Stats.health);
        Assert.Null(HitNumber(player));
        Assert.Equal(0, Sounds.Count(PlayerController.HitSound));
        Assert.Equal("Idle", player.State);
        Assert.Empty(Asked);
    }

    [Fact]
    public void The_tutorial_takes_hits_that_leave_health_and_kills_only_once_the_intro_is_complete()
    {
        var player = Aircraft(0);
        var health = player.Stats.health;
        // This hit leaves one point and is therefore taken; the next one would leave zero and is
        // ignored while the intro is incomplete.
        player.GotHit(health - 1, true);
        Assert.Equal(1.0, player.Stats.health);
        player.GotHit(1, true);
        Assert.Equal(1.0, player.Stats.health);

        // The first-launch battle has no revive dialog: once the intro is complete, the lethal hit kills.
        Globals.introComplete = true;
        player.GotHit(1, true);
        Assert.Equal("Death", player.State);
        Assert.Empty(Asked);
    }

    [Fact]
    public void A_lethal_hit_in_a_mission_pauses_the_battle_for_the_revive_dialog_and_leaves_the_bar_unrefreshed()
    {
        var player = Aircraft();
        Globals.gameModeType = GamePlayMode.Hard;
        // Produces a report to compare with, because the lethal hit must not add another while the
        // dialog is pending.
        player.UpdateHealthBar(false);
        var reports = HealthReports;

        player.GotHit(player.Stats.health + 30, true);
        // The negative value stays as it is, since clamping to zero belongs to the bar refresh
        // that is skipped here.
        Assert.Equal(-30.0, player.Stats.health, 9);
        Assert.Equal(reports, HealthReports);
        // The stub received the game mode as its number, which is 2 for Hard.
        Assert.Equal("2", Asked);
        Assert.True(Bridge.OpenReviveDialog);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(player.canHit);
        Assert.Equal("Idle", player.State);

        // While the dialog is open further hits are dropped, even on a hittable aircraft.
        player.canHit = true;
        player.GotHit(10, true);
        Assert.Equal(-30.0, player.Stats.health, 9);
        Assert.Equal("2", Asked);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_lethal_hit_where_the_stage_has_no_revive_kills_at_once(int frontType)
    {
        // The stage has to be set before the hit, because its front type decides between the
        // dialog and an immediate death.
        Globals.g_currentStageData = new CatMainStage.Types.Item { Id = 1, FrontType = frontType };
        var player = Aircraft();
        // Damage equal to the remaining health already counts as lethal: zero is dead.
        player.GotHit(player.Stats.health, true);
        Assert.Equal(("Death", PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION), (player.State, player.Mode));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Asked);
        Assert.False(Bridge.OpenReviveDialog);
        Assert.EndsWith("0/500", HealthReports, StringComparison.Ordinal);

        // Dead, further hits are dropped; a second death plays its sound but does not enter the state again.
        var reports = HealthReports;
        player.GotHit(50, true);
        Assert.Equal((0.0, reports), (player.Stats.health, HealthReports));
        player.ChangePlayerDeath();
        // The boost sound serves as a counter of entries into the death state: it stays at 1 while
        // the death sound reaches 2.
        Assert.Equal((2, 1), (Sounds.Count("playerDeath"), Sounds.Count(PlayerController.BoostStartSound)));
    }

    [Fact]
    public void Without_the_Lua_revive_dialog_the_lethal_hit_kills_at_once_instead_of_pausing_for_ever()
    {
        // Removes the stub from the constructor, so there is nothing that could ever answer and
        // resume a paused battle.
        LuaManager.Instance.LuaState_!.DoString("BattleManager.OpenReviveDialog = nil", "test");
        var player = Aircraft();
        player.GotHit(1e9, true);
        Assert.Equal("Death", player.State);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Bridge.OpenReviveDialog);
        // The revive counter takes the value of a refusal, just as if the player had declined.
        Assert.Equal(PlayerAttributeManager.RefusedReviveNum, Bridge.curReviveNum);
        Assert.Contains(Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("has no BattleManager.OpenReviveDialog", StringComparison.Ordinal));
    }

    [Fact]
    public void A_revive_dialog_that_fails_to_open_kills_and_resumes_the_battle()
    {
        // Here the function exists but raises an error, so the pause must be undone and the
        // open-dialog flag cleared, and the error still has to reach the log.
        LuaManager.Instance.LuaState_!.DoString("function BattleManager.OpenReviveDialog() error('no dialog art') end", "test");
        var player = Aircraft();
        player.GotHit(1e9, true);
        Assert.Equal("Death", player.State);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Bridge.OpenReviveDialog);
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Text.Contains("no dialog art", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(-5f, 0.0)]
    [InlineData(float.NaN, 0.0)]
    [InlineData(10f, 10.0)]
    public void Knockback_forwards_only_a_positive_damage(float damage, double loss)
    {
        var player = Aircraft();
        var health = player.Stats.health;
        // The first two arguments have no influence on the loss checked here. Zero, negative and
        // NaN damage cause no hit at all, so the one-point floor of GotHit does not apply to them.
        player.Knockback(123f, 45f, damage);
        Assert.Equal(health - loss, player.Stats.health);
        Assert.Equal(loss > 0 ? 1 : 0, Sounds.Count(PlayerController.HitSound));

        // Once the mission has ended, even a positive damage is dropped.
        player.Mode = PlayerController.PLAYERMODE.PLAYER_MODE_ENDMISSION;
        player.Knockback(0f, 0f, 10f);
        Assert.Equal(health - loss, player.Stats.health);
    }
}
