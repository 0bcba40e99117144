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
/// The first battle's controls tutorial on the real battle scene: the normal road from the overlay to the SpiderCat's
/// arrival with the reports the other parts send, the skip, the sidekick lesson's slow motion, the energy lesson and
/// the speech bubble's rules.
/// </summary>
[Collection("Game")]
public sealed class ControlsTutorialTests : BattleTestBase, IClassFixture<BuiltTables>
{
    private readonly Game.Tests.Player.SoundRecorder Sounds = new();

    public ControlsTutorialTests(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Audio.SetDevice(Sounds);
        AudioClips.Register(AudioClip.Create(ControlsTutorialManager.LevelUpSound, new float[400], 1, 8000));
    }

    public override void Dispose()
    {
        Audio.SetDevice(null);
        base.Dispose();
    }

    private static ControlsTutorialManager Tm => Gm.controlsTutorialManager!;
    private static TutorialDialogue Td => Tm.td!;
    private static TutorialDialoguePopup Tdp => Td.tdp!;
    private static string BubbleText => Tdp.textLabel!.Content;
    private static float W(float design) => Globals.DesignToWorld(design);
    private static string Text(string key, string table = "NewFTUE") => TutorialDialogue.MenuText(table, key);

    /// <summary>The tutorial's state names in the log, in order.</summary>
    private List<TutorialState> StateLog => Logs
        .Where(l => l.Level == LogLevel.Info && l.Text.Length > 0 && char.IsLetter(l.Text[0]) && Enum.TryParse<TutorialState>(l.Text, out _))
        .Select(l => Enum.Parse<TutorialState>(l.Text)).ToList();

    // Records how often events were sent.
    private readonly Dictionary<string, int> heard = new();
    private GameObject? listener;

    private void Listen(params string[] names)
    {
        listener ??= new GameObject("TestListener");
        foreach (var n in names)
        {
            heard[n] = 0;
            Observer.RegisterCustomEvent(listener, n, () => heard[n]++);
        }
    }

    /// <summary>The first battle up to play: the story clicked through and the overlay left.</summary>
    private void StartTutorial()
    {
        GoToBattle(0);
        ClickThroughStory(2);
        // The first step comes 0.1 s of game time after the set-up, behind the overlay.
        for (var i = 0; i < 90 && Tm.currentState != TutorialState.Movement; i++) Frames();
        LeaveOverlay();
        StopCollisionPass();
        Assert.Equal(TutorialState.Movement_Start, Tm.currentState);
    }

    private static LaserTower Tower => EngineObject.FindObjectsOfType<LaserTower>().Single();

    private static void ReachAndDestroyTower()
    {
        var tower = Tower;
        Gm.player!.Transform.Position = new Vector3(tower.Transform.Position.X - W(650f), 0f, 0f);
        Seconds(1.2f);
        Assert.Equal(TutorialState.Shooting, Tm.currentState);
        Gm.physicsManager!.DestroyEnemy(tower);
        Frames(2);
        Assert.Equal(TutorialState.Aim_Assist_Rotation, Tm.currentState);
    }

    private static void KillAll<T>() where T : Enemy
    {
        foreach (var e in EngineObject.FindObjectsOfType<T>().Where(e => !e.isDestroyed).ToList()) Gm.physicsManager!.DestroyEnemy(e);
        Frames(2);
    }

    // ---------------- the normal road ----------------

    [Fact]
    public void The_first_battle_teaches_every_step_in_order_and_hands_over_to_the_spidercats_fight()
    {
        StartTutorial();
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
        var practice = EngineObject.FindObjectsOfType<Tracker>().ToList();
        Assert.Equal(10, practice.Count);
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
        var kills = Gm.killsThisRun;
        KillAll<Tracker>();
        Assert.Equal(kills + 10, Gm.killsThisRun);
        Assert.Equal(TutorialState.Aim_Assist_Settings, Tm.currentState);

        Seconds(2.2f);
        Assert.Equal(Text("autoAimSettings"), BubbleText);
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
        Assert.False(Globals.isTutorial);
        Seconds(4.2f);
        Assert.Equal(Text("sidekicks"), BubbleText);
        Assert.Equal([typeof(GunKitty), typeof(Rocketeer), typeof(Lyrrel)], Globals.sideKickList.Select(s => s.GetType()));
        Assert.All(Tm.sidekickSpawnEffect, e => Assert.True(e!.GameObject.ActiveSelf));
        Assert.Same(Globals.sideKickList[0].Transform, Tm.sidekickSpawnEffect[0]!.Transform.Parent);
        Seconds(3.2f);
        Assert.True(Globals.unlockTapShoot && !Globals.lockTapAndHoldShoot);
        // The factory now sends its bees; shot down as they come, they do not bring the SpiderCat into the lessons.
        for (var i = 0; i < 9; i++)
        {
            KillAll<Bee>();
            Seconds(1f);
        }
        Assert.Empty(EngineObject.FindObjectsOfType<SpiderCat>());

        Assert.Equal(TutorialState.Start_Fight, Tm.currentState);
        Assert.Equal(Text("startFight"), BubbleText);
        for (var i = 0; i < 11; i++)
        {
            KillAll<Bee>();
            Seconds(1f);
        }
        Seconds(0.3f);
        Assert.Equal(TutorialState.Enter_Special_Ability_Mode, Tm.currentState);
        Assert.Empty(EngineObject.FindObjectsOfType<SpiderCat>());
        Assert.False(Globals.canProceedInEnemyFactory || Globals.canDropCoins);

        // A full special charge, then the special used.
        Gm.playerHud!.UpdateSpecialBar(100f);
        Frames(1);
        Assert.Equal(TutorialState.Activate_Special_Ability_Mode, Tm.currentState);
        Assert.Equal(Text("specialAbility"), BubbleText);
        Seconds(1.2f);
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
        Assert.True(story > 0, "the SpiderCat's mid-battle story was not shown");
        // The factory framed the tutorial's SpiderCat.
        Assert.Equal(Globals.DesignToWorld(BossEvents.FtueZoomValueOnBoss), Globals.zoomValueOnBoss, 4);
        Assert.Equal(TutorialState.Exit_Berserk_Mode, Tm.currentState);
        FightTheSpiderCatToTheClosing();
        Assert.DoesNotContain(Errors, e => e.Contains("ControlsTutorialManager", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    private static string Story(string phase, int line) =>
        GameData.instance!.GetTextData(Globals.DIALOGUES)!.GetDict("Event0")!.GetDict(phase)!.GetDict("DialogueInfo" + line)!.GetText("Dialogue")!;

    /// <summary>
    /// The tutorial SpiderCat's fight and the end of the first battle: one tripod however often the brushes pass, the
    /// first hit below 80 % leads to its laser and the second mid-battle story, its defeat, then the skip key ends the
    /// battle: the death-sequence controls throw the aircraft up, time slows, the sky figure grows and charges, and its
    /// white screen leads into the story video.
    /// </summary>
    private void FightTheSpiderCatToTheClosing()
    {
        Listen(SpiderCat.HIDE_SPECIAL_HUD_EVENT, PlayerDeathControls.InitEvent, PlayerDeathControls.FocusEvent, PlayerDeathControls.WhiteScreenEvent);
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        Frames(2);
        var boss = Assert.Single(EngineObject.FindObjectsOfType<SpiderCat>());
        Assert.True(boss.isFtueBoss);
        var p = Gm.player!;
        var max = boss.stats.maxHealth.Value;
        // The brushes keep passing while the tripod stands: it stays the only one.
        var lines = new List<string>();
        void Play(float seconds, Func<bool>? done = null)
        {
            for (var f = 0; f < seconds * 30f && done?.Invoke() != true; f++)
            {
                p.canHit = false;
                var box = EngineObject.FindObjectsOfType<Dialogue>().FirstOrDefault(d => d.dialogueShowing);
                if (box != null)
                {
                    lines.Add(box.dialogueConfig.battleString);
                    input.Click(Vector2.Zero);
                    Frames(3);
                    f += 2;
                    continue;
                }
                if (f % 30 == 0) KillAll<Bee>();
                Frames();
            }
        }
        Play(6f);
        Assert.Single(EngineObject.FindObjectsOfType<SpiderCat>());
        lines.Clear();

        // The player's health follows the tripod's; the first hit below 80 % starts its way to the laser.
        boss.TakeHit(max * 0.25);
        Assert.Equal(p.Stats.maxHealth.Value * 0.75, p.Stats.health, 3);
        // The story pauses the battle while it shows: the wide laser comes 6.95 s of play after the hit.
        Play(20f, () => boss.laser!.GetLaserScale().Y == SpiderCat.FtueLaserScale.Y);
        Assert.Equal(SpiderCat.TripodStates.Laser2, boss.currentState);
        Assert.Equal(SpiderCat.FtueLaserScale.Y, boss.laser!.GetLaserScale().Y);
        Assert.Equal([Story("MidBattle2", 1), Story("MidBattle2", 2)], lines);
        Assert.Single(EngineObject.FindObjectsOfType<SpiderCat>());

        // Its defeat: the special HUD goes a second later; the battle goes on until the player ends it.
        boss.TakeHit(boss.stats.health + 1.0);
        Gm.physicsManager!.DestroyEnemy(boss);
        Seconds(1.2f);
        Assert.Equal(1, heard[SpiderCat.HIDE_SPECIAL_HUD_EVENT]);
        // No second tripod follows once the field is clear.
        Play(8f);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<SpiderCat>(), c => !c.isDestroyed);
        Assert.Equal(GameSceneBuilder.SceneName, SceneManager.ActiveScene.Name);
        Assert.Equal(0, heard[PlayerDeathControls.InitEvent]);

        // The skip key ends the first battle: the death-sequence controls and the sky show.
        var katStar = Gm.backgroundController!.katStar!;
        Assert.True(katStar.GameObject.ActiveSelf);
        input.Tap(Key.M);
        Frames(2);
        Assert.True(Globals.introComplete && Globals.skipFTUX);
        Assert.Equal(1, heard[PlayerDeathControls.InitEvent]);
        Assert.Single(Logs, l => l.Text == PlayerDeathControls.StartedLine);
        Assert.True(Gm.deathControls!.scheduleUpdate);
        Assert.True(Globals.RIGHTBOUNDARY >= Globals.DesignToWorld(PlayerDeathControls.OpenBoundary));
        Assert.False(InputController.instance!.Enabled);
        var y = p.Transform.Position.Y;
        Seconds(2f);
        Assert.Equal(PlayerDeathControls.SlowTimeScale, Engine.Time.TimeScale, 3);
        Assert.Equal(8f, katStar.Transform.LocalScale.X, 3);
        Assert.True(p.Transform.Position.Y > y, "the aircraft was not thrown up");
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
        input.Tap(Key.M);
        Frames(2);
        Assert.Equal(TutorialState.SkipTutorial, Tm.currentState);
        Assert.False(Globals.isGameInTutorialState || Globals.isTutorial);
        Assert.Equal(1, heard[ControlsTutorialManager.DestroyTowerEvent]);
        Assert.Equal(1, heard[ControlsTutorialManager.TutorialCompleteEvent]);
        Assert.Empty(EngineObject.FindObjectsOfType<LaserTower>());
        Assert.Equal(TutorialDialogueState.None, Td.currentState);
        Assert.Equal(3, Shared.sidekicksList.Count);
        Seconds(7.2f);
        Assert.Equal(W(900f), Globals.zoomValueWhileGame, 4);
        Assert.True(PlayUntilSpiderCat() > 0);
        FightTheSpiderCatToTheClosing();
        Assert.Empty(Errors);
    }

    // ---------------- the skip ----------------

    public enum SkipAt
    {
        BeforeTower,
        AfterTower,
        DuringSidekickSlowMotion,
        AfterSidekicks,
    }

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
            Tm.ChangeState(TutorialState.SpawnSidekicks);
            Frames(1);
        }
        if (at == SkipAt.AfterSidekicks)
        {
            Tm.ChangeState(TutorialState.SpawnSidekicks);
            Seconds(3f);
            Assert.True(Globals.ftuxSidekicksSpawned);
        }
        var sidekicksBefore = Shared.sidekicksList.Count;
        Globals.LEFTBOUNDARY = -1f;
        Globals.RIGHTBOUNDARY = 1f;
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
        for (var i = 0; i < 90 && Tm.currentState != TutorialState.Movement; i++) Frames();
        LeaveOverlay();
        Seconds(1.5f);
        Assert.False(Tm.skipButton!.GameObject.ActiveSelf);
        // The joystick text follows the touch text at once.
        Assert.Equal(TutorialDialogueState.Movement_Start, Td.currentState);
        Assert.Equal(Text("controllerMove", "Tutorial"), BubbleText);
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
        Seconds(0.3f);
        Assert.IsType<GunKitty>(Assert.Single(Globals.sideKickList));
        Assert.Equal(1, Sounds.Count(ControlsTutorialManager.LevelUpSound));
        // Lyrrel at 0.75 s: 2.5 s real; the bounds then close round the player.
        Seconds(0.9f);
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
        Td.HideDialogue();
        Observer.DispatchCustomEvent(ControlsTutorialManager.GunCoolDownEvent);
        Frames(1);
        Assert.Equal(0f, Engine.Time.TimeScale);
        Assert.False(Td.canCallAttention || Globals.unlockTapShoot);
        Assert.True(Gm.player!.isTutorialGunCooldownUpdate);
        Seconds(0.4f);
        Assert.Equal(Text("shootingEnergy"), BubbleText);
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
        Seconds(1.2f);
        Assert.Equal(TutorialDialogueState.Movement_Start, Td.currentState);
        Observer.DispatchCustomEvent(ControlsTutorialManager.GunCoolDownEvent);
        Frames(1);
        Assert.Equal(TutorialDialogueState.None, Td.currentState);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
        Seconds(0.55f);
        Assert.Equal(0f, Engine.Time.TimeScale);
        // 3 s of real time frozen, then 2.75 s more of game time.
        Seconds(3.1f);
        Assert.Equal(1f, Engine.Time.TimeScale, 3);
        Assert.Equal(Text("shootingEnergy"), BubbleText);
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
        Globals.canProceedInEnemyFactory = true;
        Tm.ChangeState(TutorialState.Enter_Berserk_Mode);
        Assert.Equal(TutorialState.Enter_Berserk_Mode, Tm.currentState);
        Assert.Equal(Text("startFight"), BubbleText);
        Assert.True(Globals.canProceedInEnemyFactory);

        Tm.ChangeState(TutorialState.Spawn_Mafia_Kitty);
        Tm.ChangeState(TutorialState.Start_Fight);
        Tm.ChangeState(TutorialState.Spawn_Mafia_Kitty);
        Assert.Equal(1, heard[ControlsTutorialManager.MafiaKittyEvent]);
        // 7 s of game time, at the berserk lesson's 0.7.
        Seconds(10.3f);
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
        var flags = (Globals.canBerserk, Globals.isFTUETutorial, Globals.disableShooting, Engine.Time.TimeScale);
        Tm.ChangeState((TutorialState)value);
        Assert.Equal((TutorialState)value, Tm.currentState);
        Assert.Contains(Logs, l => l.Text == ((TutorialState)value).ToString());
        Seconds(1f);
        Assert.Equal(flags, (Globals.canBerserk, Globals.isFTUETutorial, Globals.disableShooting, Engine.Time.TimeScale));
    }

    [Fact]
    public void A_missing_practice_enemy_template_skips_those_spawns_with_one_line()
    {
        StartTutorial();
        foreach (var e in Gm.enemyData.Where(e => e.name == ControlsTutorialManager.PracticeEnemyKey)) e.enemy = null;
        ReachAndDestroyTower();
        Seconds(19f);
        Assert.Empty(EngineObject.FindObjectsOfType<Tracker>());
        Assert.Single(Logs, l => l.Text.Contains("\"KALDORIN2\" template", StringComparison.Ordinal));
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
