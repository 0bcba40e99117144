/*
 * Plays the first battle on the real scene from the overlay to the story video, once through the
 * lessons and once by the skip key. Both tests begin with StartTutorial, then go through
 * PlayUntilSpiderCat, which stops as soon as a boss factory exists, and
 * FightTheSpiderCatToTheClosing, which needs that factory and ends in the video scene. They share
 * global state (Globals, Gm, the time scale, the log) and the event counts in heard. Waits add up
 * from one step to the next, so changing one shifts the moment of the checks after it.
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
/// The first battle's normal road from the overlay through the lessons and the SpiderCat's tutorial fight to the
/// closing, and the key M at the first bubble.
/// </summary>
[Collection("Game")]
public sealed class ControlsTutorialTests : ControlsTutorialTestBase, IClassFixture<BuiltTables>
{
    public ControlsTutorialTests(BuiltTables content)
        : base(content)
    {
    }

    // ---------------- the normal road ----------------

    [Fact]
    public void The_first_battle_teaches_every_step_in_order_and_hands_over_to_the_spidercats_fight()
    {
        StartTutorial();
        // Listen sets its counters to zero, so the counts asserted below start here and leave out
        // anything sent while StartTutorial ran.
        Listen(ControlsTutorialManager.TutorialCompleteEvent, ControlsTutorialManager.DestroyTowerEvent);
        Assert.True(Globals.isGameInTutorialState && Globals.isFTUETutorial && Globals.disableShooting);
        Assert.False(Globals.canBerserk || Globals.allowSidekickShoot || Globals.canDropOrbs);
        // The overlay darkens in real time and the bubble pops in after 1 s.
        Seconds(0.3f);
        Assert.Equal(ControlsTutorialManager.OverlayAlpha, Tm.blackOverlay!.Color.A, 3);
        Assert.True(Tm.skipButton!.GameObject.ActiveSelf);
        Assert.Equal(Text("skipButton", "Tutorial"), Tm.skipButton.defaultLabel!.Content);
        Seconds(1f);
        Assert.Equal(TutorialDialogueState.Movement_Start, Td.currentState);
        Assert.Equal(Text("blueStick"), BubbleText);
        Seconds(1.5f);
        Assert.Equal(1f, Tdp.PanelScale, 2);
        Assert.True(Tdp.character!.GameObject.ActiveInHierarchy && Tdp.character.IsValid, $"portrait {Tdp.character.GameObject.ActiveInHierarchy} {Tdp.character.IsValid} {Tdp.character.Transform.Position} {((RectTransform)Tdp.character.Transform).SizeDelta}");

        ReachAndDestroyTower();
        // Killing the tower moves the lessons on without sending this event; in the other test the
        // skip key sends it once.
        Assert.Equal(0, heard[ControlsTutorialManager.DestroyTowerEvent]);
        Seconds(1.2f);
        Assert.Equal(Text("congrats"), BubbleText);
        Assert.Equal(TutorialDialogueState.Building_Destroyed, Td.currentState);
        Seconds(6f);
        Assert.Equal(TutorialDialogueState.None, Td.currentState);
        Seconds(1.5f);
        Assert.Equal(Text("autoAim"), BubbleText);
        Assert.False(Globals.canRegenerateHealth);
        // Ten practice planes 0.75 s apart from 3 s later, at a quarter of a plain one's health.
        Seconds(3f + 6.9f);
        // Ten planes have nine gaps, 9 x 0.75 = 6.75 s, so a wait of 6.9 s after the first leaves
        // 0.15 s for the tenth.
        var practice = EngineObject.FindObjectsOfType<Tracker>().ToList();
        Assert.Equal(10, practice.Count);
        // A tracker spawned outside the lesson and initialised by hand gives the unscaled figures
        // to compare with. It comes after the list is taken, so it is not among the ten.
        var plain = (Tracker)Gm.SpawnEnemy(ControlsTutorialManager.PracticeEnemyKey)!;
        plain.Init();
        Assert.All(practice, t =>
        {
            Assert.Equal(plain.stats.health * 0.25, t.stats.maxHealth.Value, 6);
            Assert.Equal(t.stats.maxHealth.Value, t.stats.health);
            Assert.Equal(plain.stats.bulletDamage * 2.5, t.stats.bulletDamage, 6);
        });
        Gm.physicsManager!.DestroyEnemy(plain);
        Frames(2);
        // Read only after the reference plane is gone, so the ten kills counted below are the
        // practice planes alone.
        var kills = Gm.killsThisRun;
        KillAll<Tracker>();
        Assert.Equal(kills + 10, Gm.killsThisRun);
        Assert.Equal(TutorialState.Aim_Assist_Settings, Tm.currentState);

        Seconds(2.2f);
        Assert.Equal(Text("autoAimSettings"), BubbleText);
        // Kept from before the Health_Regen step, which multiplies the value by 5; the same number
        // must be back once the sidekicks come.
        var regen = Gm.player!.Stats.regen;
        Seconds(5f);
        Assert.Equal(TutorialState.Health_Regen, Tm.currentState);
        Assert.Equal(regen * 5, Gm.player.Stats.regen, 6);
        Seconds(1.7f);
        Assert.Equal(Text("health"), BubbleText);
        Seconds(2f);
        // Regeneration done: the sidekicks come in slow motion, the figure shows in the sky.
        Assert.Equal(TutorialState.SpawnSidekicks, Tm.currentState);
        Assert.Equal(regen, Gm.player.Stats.regen, 6);
        Assert.Equal(1, heard[ControlsTutorialManager.TutorialCompleteEvent]);
        Assert.True(Gm.backgroundController!.katStar!.GameObject.ActiveSelf);
        // isTutorial is off from here on, while isGameInTutorialState and isFTUETutorial are
        // checked off only after the berserk step.
        Assert.False(Globals.isTutorial);
        Seconds(4.2f);
        Assert.Equal(Text("sidekicks"), BubbleText);
        // The order counts as well as the types: spawn effect 0 must hang on the sidekick at index
        // 0.
        Assert.Equal([typeof(GunKitty), typeof(Rocketeer), typeof(Lyrrel)], Globals.sideKickList.Select(s => s.GetType()));
        Assert.All(Tm.sidekickSpawnEffect, e => Assert.True(e!.GameObject.ActiveSelf));
        Assert.Same(Globals.sideKickList[0].Transform, Tm.sidekickSpawnEffect[0]!.Transform.Parent);
        Seconds(3.2f);
        Assert.True(Globals.unlockTapShoot && !Globals.lockTapAndHoldShoot);
        // The factory now sends its bees; shot down as they come, they do not bring the SpiderCat into the lessons.
        for (var i = 0; i < 9; i++)
        {
            // Each round lasts one second plus the two frames KillAll plays, so at 30 frames a
            // second nine rounds take about 9.6 s.
            KillAll<Bee>();
            Seconds(1f);
        }
        Assert.Empty(EngineObject.FindObjectsOfType<SpiderCat>());

        Assert.Equal(TutorialState.Start_Fight, Tm.currentState);
        Assert.Equal(Text("startFight"), BubbleText);
        for (var i = 0; i < 11; i++)
        {
            // Eleven rounds of about 1.07 s and the 0.3 s after them make roughly 12 s before the
            // special ability step is expected.
            KillAll<Bee>();
            Seconds(1f);
        }
        Seconds(0.3f);
        Assert.Equal(TutorialState.Enter_Special_Ability_Mode, Tm.currentState);
        Assert.Empty(EngineObject.FindObjectsOfType<SpiderCat>());
        // The factory is still held back here; canProceedInEnemyFactory turns true only once
        // berserk mode has been entered.
        Assert.False(Globals.canProceedInEnemyFactory || Globals.canDropCoins);

        // A full special charge, then the special used.
        Gm.playerHud!.UpdateSpecialBar(100f);
        Frames(1);
        Assert.Equal(TutorialState.Activate_Special_Ability_Mode, Tm.currentState);
        Assert.Equal(Text("specialAbility"), BubbleText);
        Seconds(1.2f);
        // By now the slow motion has reached its full depth; using the special must put the scale
        // back to 1 within one frame.
        Assert.Equal(0.6f, Engine.Time.TimeScale, 3);
        var rear = Gm.player.secondaryWeapon!;
        rear.rearGunTimerVal = 100f;
        rear.ActivateSpecialAbility();
        Frames(1);
        Assert.Equal(TutorialState.Exit_Special_Ability_Mode, Tm.currentState);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
        Seconds(6.2f);
        Assert.Equal(TutorialState.Pre_Berserk_Mode, Tm.currentState);
        Assert.Equal(Text("berserkMode"), BubbleText);
        // Single fails on none and on two, so the step must bring exactly one balloon. Its kill is
        // what leads to Enter_Berserk_Mode.
        var balloon = EngineObject.FindObjectsOfType<BalloonEnemy>().Single();
        Assert.Equal(13, balloon.stats.coinAwarded);
        Assert.Equal(balloon.stats.maxHealth.Value, balloon.stats.health);
        Assert.Equal(W(700f), Globals.zoomValueWhileGame, 4);

        KillAll<BalloonEnemy>();
        Assert.Equal(TutorialState.Enter_Berserk_Mode, Tm.currentState);
        Assert.Equal(Text("collectOrbs"), BubbleText);
        Assert.True(Globals.canBerserk);
        Seconds(1.2f);
        Assert.Equal(0.7f, Engine.Time.TimeScale, 3);
        // Berserk is entered directly instead of by collecting orbs. The next frame must close the
        // tutorial: its flags go off, the factory is released and time runs at full speed.
        Gm.player.EnterBerzerkMode();
        Frames(1);
        Assert.Equal(TutorialState.Exit_Berserk_Mode, Tm.currentState);
        Assert.False(Globals.isGameInTutorialState || Globals.isFTUETutorial || Globals.canDropOrbs);
        Assert.True(Globals.canProceedInEnemyFactory);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);

        // The end of the pre-battle story starts play once already, before the first step's timer and the overlay.
        Assert.Equal(
        [
            TutorialState.Movement_Start, TutorialState.Movement, TutorialState.Movement_Start, TutorialState.Shooting, TutorialState.Aim_Assist_Rotation,
            TutorialState.Aim_Assist_Settings, TutorialState.Health_Regen, TutorialState.Health_Regen_Complete,
            TutorialState.SpawnSidekicks, TutorialState.Start_Fight, TutorialState.Enter_Special_Ability_Mode,
            TutorialState.Activate_Special_Ability_Mode, TutorialState.Exit_Special_Ability_Mode, TutorialState.Pre_Berserk_Mode,
            TutorialState.Enter_Berserk_Mode, TutorialState.Exit_Berserk_Mode,
        ], StateLog);

        // The factory goes on: its brushes call the mid-battle story, then the SpiderCat through the boss factory.
        var story = PlayUntilSpiderCat();
        // The count is of clicks made before the boss factory appeared, so zero means that no
        // dialogue came up on the way.
        Assert.True(story > 0, "the SpiderCat's mid-battle story was not shown");
        // The factory framed the tutorial's SpiderCat.
        Assert.Equal(Globals.DesignToWorld(BossEvents.FtueZoomValueOnBoss), Globals.zoomValueOnBoss, 4);
        // The tutorial's state stays where the lessons left it; the brushes and the boss come from
        // the factory, not from a further step.
        Assert.Equal(TutorialState.Exit_Berserk_Mode, Tm.currentState);
        FightTheSpiderCatToTheClosing();
        // Checked before the general list, so that an error naming the tutorial manager fails on
        // its own line.
        Assert.DoesNotContain(Errors, e => e.Contains("ControlsTutorialManager", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Expects the boss factory to exist already and the tripod to be unhurt, since the hits below
    /// are reckoned from full health. Both tests use it, so its checks must hold after the lessons
    /// and after a skip.
    /// </summary>
    private void FightTheSpiderCatToTheClosing()
    {
        Listen(SpiderCat.HIDE_SPECIAL_HUD_EVENT, PlayerDeathControls.InitEvent, PlayerDeathControls.FocusEvent, PlayerDeathControls.WhiteScreenEvent);
        // A scripted input already in place is used again; a new one is installed only when the
        // source is of another kind.
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        Frames(2);
        // The caller returned on the frame the factory appeared; two frames later its one boss
        // must be there.
        var boss = Assert.Single(EngineObject.FindObjectsOfType<SpiderCat>());
        Assert.True(boss.isFtueBoss);
        var p = Gm.player!;
        var max = boss.stats.maxHealth.Value;
        // The brushes keep passing while the tripod stands: it stays the only one.
        var lines = new List<string>();
        // Plays up to the given seconds at 30 frames each and stops early when done is true.
        // Running out of time is no failure here, so the checks after a call must tell the two
        // apart.
        void Play(float seconds, Func<bool>? done = null)
        {
            for (var f = 0; f < seconds * 30f && done?.Invoke() != true; f++)
            {
                // Turned off before each frame, because a stray hit would spoil the comparison of
                // the player's health with the tripod's.
                p.canHit = false;
                var box = EngineObject.FindObjectsOfType<Dialogue>().FirstOrDefault(d => d.dialogueShowing);
                if (box != null)
                {
                    // Noted before the click, which moves the dialogue on.
                    lines.Add(box.dialogueConfig.battleString);
                    input.Click(Vector2.Zero);
                    Frames(3);
                    // A click plays three frames: the loop's own step counts one and this adds the
                    // other two, which keeps the time limit true.
                    f += 2;
                    continue;
                }
                // KillAll plays two frames that f does not count: Play(6f) without a dialogue runs
                // 180 frames and 6 x 2 more.
                if (f % 30 == 0) KillAll<Bee>();
                Frames();
            }
        }
        Play(6f);
        Assert.Single(EngineObject.FindObjectsOfType<SpiderCat>());
        // Lines clicked during the first six seconds are dropped, so the list compared below holds
        // only what follows the hit.
        lines.Clear();

        // The player's health follows the tripod's; the first hit below 80 % starts its way to the laser.
        boss.TakeHit(max * 0.25);
        // A quarter off takes the tripod from 100 % to 75 %, below the 80 % mark, and the player
        // must stand at 75 % too.
        Assert.Equal(p.Stats.maxHealth.Value * 0.75, p.Stats.health, 3);
        // The story pauses the battle while it shows: the wide laser comes 6.95 s of play after the hit.
        Play(20f, () => boss.laser!.GetLaserScale().Y == SpiderCat.FtueLaserScale.Y);
        Assert.Equal(SpiderCat.TripodStates.Laser2, boss.currentState);
        // Repeats the stop condition of Play, since Play also returns when its 20 s run out.
        Assert.Equal(SpiderCat.FtueLaserScale.Y, boss.laser!.GetLaserScale().Y);
        Assert.Equal([Story("MidBattle2", 1), Story("MidBattle2", 2)], lines);
        Assert.Single(EngineObject.FindObjectsOfType<SpiderCat>());

        // Its defeat: the special HUD goes a second later, and its closing lines lead into the closing sequence with
        // the death-sequence controls and the sky; no result screen opens.
        boss.TakeHit(boss.stats.health + 1.0);
        // The hit takes one more than the health left, and the kill step is called by hand because
        // StartTutorial stopped the collision pass.
        Gm.physicsManager!.DestroyEnemy(boss);
        Seconds(1.2f);
        Assert.Equal(1, heard[SpiderCat.HIDE_SPECIAL_HUD_EVENT]);
        var katStar = Gm.backgroundController!.katStar!;
        Assert.True(katStar.GameObject.ActiveSelf);
        Play(8f, () => heard[PlayerDeathControls.InitEvent] > 0);
        // No second tripod follows once the field is clear.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<SpiderCat>(), c => !c.isDestroyed);
        // The closing plays on the battle's own scene; the change to the video comes only after
        // the white screen.
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.False(Game.LuaBridge.LuaBattleBridge.Instance.GameOverMovileIsShow);
        Assert.True(Globals.introComplete);
        // The skip button outside the tutorial sets both flags. Here introComplete is set alone,
        // after the M key as well.
        Assert.False(Globals.skipFTUX);
        Assert.Equal(1, heard[PlayerDeathControls.InitEvent]);
        Assert.Single(Logs, l => l.Text == PlayerDeathControls.StartedLine);
        Assert.True(Gm.deathControls!.scheduleUpdate);
        Assert.True(Globals.RIGHTBOUNDARY >= Globals.DesignToWorld(PlayerDeathControls.OpenBoundary));
        Assert.False(InputController.instance!.Enabled);
        // Taken before the wait, to show that the aircraft rises during it.
        var y = p.Transform.Position.Y;
        Seconds(2f);
        Assert.Equal(PlayerDeathControls.SlowTimeScale, Engine.Time.TimeScale, 3);
        Assert.Equal(8f, katStar.Transform.LocalScale.X, 3);
        Assert.True(p.Transform.Position.Y > y, "the aircraft was not thrown up");
        // At most 360 frames, counted as frames and not as game time, which runs slowed here.
        for (var i = 0; i < 30 * 12 && heard[PlayerDeathControls.WhiteScreenEvent] == 0; i++) Frames();
        Assert.Equal(1, heard[PlayerDeathControls.FocusEvent]);
        Assert.Equal(1, heard[PlayerDeathControls.WhiteScreenEvent]);
        Assert.Equal(BackgroundController.KatStarCharge, katStar.GetCurrent(0)!.Animation.Name);
        Seconds(1.2f);
        Assert.Equal(VideoScene.SceneName, SceneManager.ActiveScene.Name);
    }

    /// <summary>Plays on, clearing the small enemies and clicking the story, until the boss factory has been made; the story lines clicked.</summary>
    private static int PlayUntilSpiderCat()
    {
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        var clicked = 0;
        // Gives up after 3600 rounds, two minutes of single frames. A click round counts once
        // although it plays three frames.
        for (var i = 0; i < 30 * 120 && !EngineObject.FindObjectsOfType<BossFactory>().Any(); i++)
        {
            if (EngineObject.FindObjectsOfType<Dialogue>().Any(d => d.dialogueShowing))
            {
                input.Click(Vector2.Zero);
                clicked++;
                Frames(3);
                continue;
            }
            if (i % 30 == 0) KillAll<Bee>();
            Frames();
        }
        // Tells a factory that was found from a loop that ran out.
        Assert.True(EngineObject.FindObjectsOfType<BossFactory>().Any(), "the SpiderCat's boss factory was never made");
        return clicked;
    }

    [Fact]
    public void The_key_M_at_the_first_bubble_skips_to_the_spidercat()
    {
        StartTutorial();
        Listen(ControlsTutorialManager.TutorialCompleteEvent, ControlsTutorialManager.DestroyTowerEvent);
        Seconds(1.5f);
        Assert.Equal(Text("blueStick"), BubbleText);
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        // Pressed while the first bubble is up, so none of the later lessons has run.
        input.Tap(Key.M);
        Frames(2);
        Assert.Equal(TutorialState.SkipTutorial, Tm.currentState);
        Assert.False(Globals.isGameInTutorialState || Globals.isTutorial);
        // The skip sends both events itself, and the tower goes without a call to DestroyEnemy
        // from the test.
        Assert.Equal(1, heard[ControlsTutorialManager.DestroyTowerEvent]);
        Assert.Equal(1, heard[ControlsTutorialManager.TutorialCompleteEvent]);
        Assert.Empty(EngineObject.FindObjectsOfType<LaserTower>());
        Assert.Equal(TutorialDialogueState.None, Td.currentState);
        // The three sidekicks must join although their lesson was never played.
        Assert.Equal(3, Shared.sidekicksList.Count);
        Seconds(7.2f);
        // The zoom settles at 900 design units after a skip; on the normal road it is 700 at the
        // balloon.
        Assert.Equal(W(900f), Globals.zoomValueWhileGame, 4);
        Assert.True(PlayUntilSpiderCat() > 0);
        FightTheSpiderCatToTheClosing();
        Assert.Empty(Errors);
    }
}
