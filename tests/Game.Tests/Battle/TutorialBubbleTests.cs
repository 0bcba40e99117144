using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Enemies;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Scenes;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;


namespace Game.Tests.Battle;

/// <summary>
/// The tutorial's speech bubble: the steps without a bubble, a show with the tutorial off, values without a text and
/// the attention pulse.
/// </summary>
[Collection("Game")]
public sealed class TutorialBubbleTests : ControlsTutorialTestBase, IClassFixture<BuiltTables>
{
    public TutorialBubbleTests(BuiltTables content)
        : base(content)
    {
    }

    // ---------------- the missing bubble ----------------

    [Fact]
    public void Without_a_speech_bubble_the_steps_run_their_other_work_and_timers_with_one_line()
    {
        StartTutorial();
        // A second tutorial on a scene without its bubble takes over.
        var bare = new GameObject("BareTutorial").AddComponent<ControlsTutorialManager>();
        bare.blackOverlay = Tm.blackOverlay;
        bare.Init();
        Gm.controlsTutorialManager = bare;
        bare.ChangeState(TutorialState.Movement_Start);
        Seconds(1.2f);
        ReachAndDestroyTower();
        Seconds(19f);
        Assert.Equal(10, EngineObject.FindObjectsOfType<Tracker>().Count());
        KillAll<Tracker>();
        Assert.Equal(TutorialState.Aim_Assist_Settings, bare.currentState);
        Seconds(7.2f);
        Assert.Equal(TutorialState.Health_Regen, bare.currentState);
        Assert.Single(Logs, l => l.Text.Contains("no speech bubble; the steps go on", StringComparison.Ordinal));
        Assert.Single(Logs, l => l.Text.Contains("no speech bubble in the scene", StringComparison.Ordinal));
    }

    // ---------------- the speech bubble ----------------

    [Fact]
    public void A_show_with_the_tutorial_off_keeps_the_old_state_and_values_without_a_text_show_nothing()
    {
        StartTutorial();
        Td.ShowDialogueWithState(TutorialDialogueState.Health_Regen);
        Globals.isGameInTutorialState = false;
        Td.ShowDialogueWithState(TutorialDialogueState.Start_Fight);
        Assert.Equal(TutorialDialogueState.Health_Regen, Td.currentState);
        Assert.Equal(Text("health"), BubbleText);
        Globals.isGameInTutorialState = true;
        foreach (var v in new[] { 0, 12, 40 })
        {
            Td.ShowDialogueWithState((TutorialDialogueState)v);
            Assert.Equal((TutorialDialogueState)v, Td.currentState);
            Assert.Equal(Text("health"), BubbleText);
        }
        // Shown and hidden on real time, also while the battle is frozen.
        Gm.timeManager!.SetTimescale(0f);
        Td.ShowDialogueWithState(TutorialDialogueState.Start_Fight);
        Seconds(1.5f);
        Assert.Equal(1f, Tdp.PanelScale, 2);
        Td.HideDialogue();
        Seconds(0.5f);
        Assert.Equal(0f, Tdp.PanelScale, 2);
        Assert.False(Tdp.character!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(TutorialDialogueState.Health_Regen, true, true)]
    [InlineData(TutorialDialogueState.Aim_Assist_Rotation, true, false)]
    [InlineData(TutorialDialogueState.Start_Fight, false, false)]
    public void A_text_still_shown_10_s_later_pulses_unless_it_is_the_auto_aim_text_or_attention_is_off(TutorialDialogueState state, bool attention, bool pulses)
    {
        StartTutorial();
        Seconds(1.2f);
        Td.ShowDialogueWithState(state);
        Td.canCallAttention = attention;
        Seconds(9.8f);
        Assert.False(Tdp.IsPulsing);
        Seconds(1.4f);
        Assert.Equal(pulses, Tdp.IsPulsing);
        if (!pulses) return;
        // The next show ends the loop; a hide stops nothing pending, but the changed state stops the older timer.
        Td.ShowDialogueWithState(TutorialDialogueState.Start_Fight);
        Assert.False(Tdp.IsPulsing);
        Td.HideDialogue();
        Seconds(11f);
        Assert.False(Tdp.IsPulsing);
    }
}
