/*
 * Drives the controls tutorial through its skip and its later lessons, mostly by forcing states on
 * the manager or dispatching its events, then checks the flags, bubble text, sounds and time scale
 * that result. StartTutorial brings a test to the running tutorial; the joystick test does its own
 * start because the joystick must be connected before the first step. Waits count real seconds,
 * while many lessons run in game time, so slow motion and freezes decide how long each wait has to
 * be.
 */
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
/// The tutorial's skip, joystick mode, the sidekick and energy lessons, repeated reports, bad values and a missing
/// practice template.
/// </summary>
[Collection("Game")]
public sealed class ControlsTutorialLessonTests : ControlsTutorialTestBase, IClassFixture<BuiltTables>
{
    public ControlsTutorialLessonTests(BuiltTables content)
        : base(content)
    {
    }

    // ---------------- the skip ----------------

    public enum SkipAt
    {
        BeforeTower,
        AfterTower,
        DuringSidekickSlowMotion,
        AfterSidekicks,
    }

    /// <summary>
    /// Each row gives the moment of the skip, whether the skip itself must raise the tower event,
    /// and whether it must still bring the sidekicks.
    /// </summary>
    [Theory]
    [InlineData(SkipAt.BeforeTower, true, true)]
    [InlineData(SkipAt.AfterTower, false, true)]
    [InlineData(SkipAt.DuringSidekickSlowMotion, false, true)]
    [InlineData(SkipAt.AfterSidekicks, false, false)]
    public void The_skip_takes_down_a_standing_tower_and_brings_the_sidekicks_once(SkipAt at, bool towerEvent, bool sidekicksSpawned)
    {
        StartTutorial();
        if (at != SkipAt.BeforeTower) ReachAndDestroyTower();
        if (at == SkipAt.DuringSidekickSlowMotion)
        {
            // One frame starts the slow motion but spawns nobody, so the skip still has to deliver
            // all three.
            Tm.ChangeState(TutorialState.SpawnSidekicks);
            Frames(1);
        }
        if (at == SkipAt.AfterSidekicks)
        {
            Tm.ChangeState(TutorialState.SpawnSidekicks);
            // 3 s at a time scale of 0.3 is 0.9 s of game time: past the last spawn at 0.75 s, but
            // before the lesson ends at 1.2 s.
            Seconds(3f);
            Assert.True(Globals.ftuxSidekicksSpawned);
        }
        var sidekicksBefore = Shared.sidekicksList.Count;
        // Marker values: a skip that spawns the sidekicks replaces them with bounds round the
        // player, and one that does not must leave them alone.
        Globals.LEFTBOUNDARY = -1f;
        Globals.RIGHTBOUNDARY = 1f;
        // Listening starts only now, so events raised while the tower was destroyed above are not
        // counted against the skip.
        Listen(ControlsTutorialManager.TutorialCompleteEvent, ControlsTutorialManager.DestroyTowerEvent);
        Gm.SkipButtonCall();
        Frames(1);
        Assert.Equal(TutorialState.SkipTutorial, Tm.currentState);
        Assert.Equal(towerEvent ? 1 : 0, heard[ControlsTutorialManager.DestroyTowerEvent]);
        Assert.Equal(sidekicksSpawned ? 1 : 0, heard[ControlsTutorialManager.TutorialCompleteEvent]);
        Assert.True(Globals.canBerserk && Globals.canProceedInEnemyFactory && Globals.allowSidekickShoot);
        Assert.Equal(1, Gm.player!.Stats.consumption);
        var x = Gm.player.Transform.Position.X;
        if (sidekicksSpawned)
        {
            // Looks only at those added by the skip; the comparison also fixes their order.
            var added = Shared.sidekicksList.Skip(sidekicksBefore).Select(s => s.GetType()).ToList();
            Assert.Equal([typeof(GunKitty), typeof(Lyrrel), typeof(Rocketeer)], added);
            Assert.Equal(x - W(1300f), Globals.LEFTBOUNDARY, 3);
            Assert.Equal(x + W(1300f), Globals.RIGHTBOUNDARY, 3);
        }
        else
        {
            Assert.Equal(sidekicksBefore, Shared.sidekicksList.Count);
            Assert.Equal(-1f, Globals.LEFTBOUNDARY);
            Assert.Equal(1f, Globals.RIGHTBOUNDARY);
        }
        // Over: further steps are ignored.
        Tm.ChangeState(TutorialState.Health_Regen);
        Assert.Equal(TutorialState.SkipTutorial, Tm.currentState);
    }

    [Fact]
    public void In_joystick_mode_there_is_no_skip_button_and_M_does_nothing()
    {
        GoToBattle(0);
        Globals.isJoystickConnected = true;
        ClickThroughStory(2);
        // Waits up to 3 s for the movement step, before the overlay is left.
        for (var i = 0; i < 90 && Tm.currentState != TutorialState.Movement; i++) Frames();
        LeaveOverlay();
        Seconds(1.5f);
        Assert.False(Tm.skipButton!.GameObject.ActiveSelf);
        // The joystick text follows the touch text at once.
        Assert.Equal(TutorialDialogueState.Movement_Start, Td.currentState);
        Assert.Equal(Text("controllerMove", "Tutorial"), BubbleText);
        // Reuses a scripted input that is already installed, and installs one only when there is
        // none.
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        input.Tap(Key.M);
        Frames(2);
        Assert.Equal(TutorialState.Movement_Start, Tm.currentState);
        Assert.True(Globals.isGameInTutorialState);
    }

    // ---------------- the sidekick lesson, the energy lesson, repeats ----------------

    [Fact]
    public void The_sidekick_lesson_runs_in_game_time_stretched_by_its_slow_motion()
    {
        StartTutorial();
        Tm.ChangeState(TutorialState.SpawnSidekicks);
        Frames(1);
        Assert.Equal(0.3f, Engine.Time.TimeScale, 3);
        Assert.Empty(Globals.sideKickList);
        // GunKitty at 0.45 s of game time: 1.5 s of real time at 0.3.
        Seconds(1.35f);
        Assert.Empty(Globals.sideKickList);
        // About 1.68 s real so far, or 0.5 s of game time: after the first spawn and before the
        // next at 0.75 s.
        Seconds(0.3f);
        Assert.IsType<GunKitty>(Assert.Single(Globals.sideKickList));
        Assert.Equal(1, Sounds.Count(ControlsTutorialManager.LevelUpSound));
        // Lyrrel at 0.75 s: 2.5 s real; the bounds then close round the player.
        Seconds(0.9f);
        // About 2.58 s real is 0.775 s of game time, just past the second spawn time, and the
        // third sidekick is there as well.
        Assert.Equal(3, Globals.sideKickList.Count);
        Assert.True(Globals.ftuxSidekicksSpawned);
        Assert.Equal(Gm.player!.Transform.Position.X + W(1300f), Globals.RIGHTBOUNDARY, 1);
        Assert.Equal(0.3f, Engine.Time.TimeScale, 3);
        // 1.2 s: normal speed and the bubble.
        Seconds(1.6f);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
        Assert.Equal(Text("sidekicks"), BubbleText);
    }

    [Fact]
    public void The_energy_lesson_without_a_bubble_text_starts_at_once_and_stops_the_pulses_for_good()
    {
        StartTutorial();
        // An empty bubble selects the immediate path: the freeze is there one frame after the
        // event, with no old text to hide or bring back.
        Td.HideDialogue();
        Observer.DispatchCustomEvent(ControlsTutorialManager.GunCoolDownEvent);
        Frames(1);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.False(Td.canCallAttention || Globals.unlockTapShoot);
        Assert.True(Gm.player!.isTutorialGunCooldownUpdate);
        // The text appears while the time scale is 0, so its delay cannot be running in game time.
        Seconds(0.4f);
        Assert.Equal(Text("shootingEnergy"), BubbleText);
        // The energy text is shown without a dialogue state of its own.
        Assert.Equal(TutorialDialogueState.None, Td.currentState);
        Seconds(2.7f);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
        Seconds(0.6f);
        Assert.True(Globals.unlockTapShoot);
        // No text pulses from now on.
        Td.ShowDialogueWithState(TutorialDialogueState.Health_Regen);
        Seconds(11f);
        Assert.False(Tdp.IsPulsing);
    }

    [Fact]
    public void The_energy_lesson_over_a_bubble_hides_it_and_the_old_text_returns_after_3_25_s_of_game_time()
    {
        StartTutorial();
        // Lets the movement text come up first, which makes the lesson take its delayed path.
        Seconds(1.2f);
        Assert.Equal(TutorialDialogueState.Movement_Start, Td.currentState);
        Observer.DispatchCustomEvent(ControlsTutorialManager.GunCoolDownEvent);
        Frames(1);
        Assert.Equal(TutorialDialogueState.None, Td.currentState);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
        // The freeze comes about 0.5 s after the event; together with the 2.75 s after it, that
        // makes the 3.25 s of game time.
        Seconds(0.55f);
        Assert.Equal(0f, Engine.Time.TimeScale);
        // 3 s of real time frozen, then 2.75 s more of game time.
        Seconds(3.1f);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
        Assert.Equal(Text("shootingEnergy"), BubbleText);
        // About 6.2 s real since the event. The old text is due at 0.5 + 3 + 2.75 = 6.25 s, so it
        // is still hidden here and back after the next 0.4 s.
        Seconds(2.5f);
        Assert.Equal(TutorialDialogueState.None, Td.currentState);
        Seconds(0.4f);
        Assert.Equal(TutorialDialogueState.Movement_Start, Td.currentState);
        Assert.Equal(Text("blueStick"), BubbleText);
        Seconds(11f);
        Assert.False(Tdp.IsPulsing);
    }

    [Fact]
    public void The_energy_lesson_still_shows_its_text_after_the_tutorial_has_ended()
    {
        StartTutorial();
        Gm.SkipButtonCall();
        Frames(1);
        Assert.False(Globals.isGameInTutorialState);
        // The event is still answered once the tutorial flag is off, so ending the tutorial must
        // not drop this listener.
        Observer.DispatchCustomEvent(ControlsTutorialManager.GunCoolDownEvent);
        Seconds(0.4f);
        Assert.Equal(Text("shootingEnergy"), BubbleText);
        Seconds(3f);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
    }

    [Fact]
    public void Berserk_entered_again_only_records_and_the_mafia_kitty_comes_once_per_battle()
    {
        StartTutorial();
        Listen(ControlsTutorialManager.MafiaKittyEvent);
        Tm.ChangeState(TutorialState.Enter_Berserk_Mode);
        Assert.True(Globals.canBerserk);
        Assert.Equal(Text("collectOrbs"), BubbleText);
        Tm.ChangeState(TutorialState.Start_Fight);
        // Raised by hand so that a second berserk step that ran its actions again and cleared it
        // would be noticed.
        Globals.canProceedInEnemyFactory = true;
        Tm.ChangeState(TutorialState.Enter_Berserk_Mode);
        Assert.Equal(TutorialState.Enter_Berserk_Mode, Tm.currentState);
        Assert.Equal(Text("startFight"), BubbleText);
        Assert.True(Globals.canProceedInEnemyFactory);

        Tm.ChangeState(TutorialState.Spawn_Mafia_Kitty);
        // Another state in between makes the second kitty request a real change of state, so the
        // single event does not come from asking for the current state twice.
        Tm.ChangeState(TutorialState.Start_Fight);
        Tm.ChangeState(TutorialState.Spawn_Mafia_Kitty);
        Assert.Equal(1, heard[ControlsTutorialManager.MafiaKittyEvent]);
        // 7 s of game time, at the berserk lesson's 0.7.
        Seconds(10.3f);
        // 10.3 s at 0.7 is 7.21 s of game time, just past the 7 s.
        Assert.True(Globals.introComplete);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    [InlineData(21)]
    [InlineData(-3)]
    public void A_value_without_a_step_is_recorded_and_logged_only(int value)
    {
        StartTutorial();
        // Snapshot of what a step could change; tuples compare by value, and the second of waiting
        // also catches a delayed effect.
        var flags = (Globals.canBerserk, Globals.isFTUETutorial, Globals.disableShooting, Engine.Time.TimeScale);
        Tm.ChangeState((TutorialState)value);
        Assert.Equal((TutorialState)value, Tm.currentState);
        // For a value the enum does not name, ToString gives its digits, so the log line is then
        // the bare number.
        Assert.Contains(Logs, l => l.Text == ((TutorialState)value).ToString());
        Seconds(1f);
        Assert.Equal(flags, (Globals.canBerserk, Globals.isFTUETutorial, Globals.disableShooting, Engine.Time.TimeScale));
    }

    [Fact]
    public void A_missing_practice_enemy_template_skips_those_spawns_with_one_line()
    {
        StartTutorial();
        // Clears the template but keeps the entry, in each entry of that name, before the tower
        // falls and the practice spawns begin.
        foreach (var e in Gm.enemyData.Where(e => e.name == ControlsTutorialManager.PracticeEnemyKey)) e.enemy = null;
        ReachAndDestroyTower();
        Seconds(19f);
        // The practice enemies would be Tracker objects, so finding none means the spawns were
        // skipped; the single log line shows that the message is not repeated for each spawn.
        Assert.Empty(EngineObject.FindObjectsOfType<Tracker>());
        Assert.Single(Logs, l => l.Text.Contains("\"KALDORIN2\" template", StringComparison.Ordinal));
    }
}
