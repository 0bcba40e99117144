using Engine;
using Game.BattleUI;
using Game.Foundation;
using Game.Tests.Content;

namespace Game.Tests.Hud;

/// <summary>A HUD layer placed in the battle scene beside the HUD: its copy of the dash prompt, the hide reaction and its own combo.</summary>
[Collection("Game")]
public sealed class HudLayerTests(BuiltTables content) : HudBattleTestBase(content), IClassFixture<BuiltTables>
{
    private static HudLayer Layer()
    {
        var go = new GameObject("HudLayer", true);
        var layer = go.AddComponent<HudLayer>();
        layer.playerHud = Hud;
        layer.comboManagerObj = new GameObject("LayerCombo", true).AddComponent<ComboManager>();
        layer.dashButtonContainer = new GameObject("LayerDash", true);
        layer.dashButtonDesktop = new GameObject("LayerDashKey", true).AddComponent<Image>();
        layer.dashButtonDesktop.Transform.SetParent(layer.dashButtonContainer.Transform, false);
        layer.dashLabel = new GameObject("LayerDashLabel", true).AddComponent<Text>();
        layer.dashButtonContainer.SetActive(false);
        return layer;
    }

    [Fact]
    public void A_layer_beside_the_hud_runs_the_dash_prompt_a_second_time_hides_the_hud_and_counts_its_own_combo()
    {
        var input = ScriptedInput.Install();
        GoToBattle(2);
        var layer = Layer();
        Frames(1);
        Assert.StartsWith(HudLayer.SchedulerIdPrefix, layer.schedulerId, StringComparison.Ordinal);

        Shared.enemyList.Clear();
        Observer.DispatchCustomEvent(DashPrompt.DashTutorialEvent);
        Assert.True(layer.dashButtonContainer!.ActiveSelf && Hud.dashButtonContainer!.ActiveSelf);
        Assert.Equal("冲刺", layer.dashLabel!.Content);

        // A right-button release in mission 2 takes both prompts and their keyboard dash buttons away.
        input.PointerDown(MouseButton.Right);
        Frames(1);
        input.PointerUp(MouseButton.Right);
        Frames(1);
        Assert.False(layer.dashButtonContainer.ActiveSelf || layer.dashButtonDesktop!.GameObject.ActiveSelf);
        Assert.False(Hud.dashButtonContainer.ActiveSelf || Hud.dashButtonDesktop!.GameObject.ActiveSelf);

        layer.AddKillToComboManager();
        Assert.Equal(1, layer.getKillCombo());
        Assert.Equal(0, Hud.GetKillCombo());

        // The HUD's slide in carries no id, so the release did not stop it.
        Seconds(0.6f);
        Assert.Equal(0f, ((RectTransform)Hud.Transform).AnchoredPosition.X, 2);
        Observer.DispatchCustomEvent(PlayerHud.HidePlayerHudEvent);
        Seconds(0.2f);
        Assert.Equal(Hud.initialX, ((RectTransform)Hud.Transform).AnchoredPosition.X, 2);
    }
}
