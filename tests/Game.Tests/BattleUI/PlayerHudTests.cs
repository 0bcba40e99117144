/*
 * Runs the battle HUD inside a live battle and checks both what it draws and what it changes in
 * the rest of the game. A test enters a stage, then acts on the HUD by a direct call, an Observer
 * event or a change of game state, lets simulated time pass with Frames and Seconds, and reads
 * labels, fills and animator states. Calls that leave for the outer game are read back from the
 * LuaCalls text, messages from Logs and Errors. Globals, Preferences, GameData.instance and
 * LuaBattleBridge.Instance are shared statics, so a test sets the values it relies on after
 * entering the battle.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Hud;

/// <summary>The battle HUD on the real battle scene: its start, the special charge, the combo lights, waves, pause, the switch and the dash lesson.</summary>
[Collection("Game")]
public sealed class PlayerHudTests(BuiltTables content) : HudBattleTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The HUD's root rectangle; the slide-in ends when its anchored X reaches 0.
    /// </summary>
    private static RectTransform Panel => (RectTransform)Hud.Transform;

    // The sample sounds are not built for these tests: a sound asked for shows as the source its entry took.
    private static bool ReadySoundPlayed
    {
        get => Game.Presentation.AudioManager.instance!.GetSoundEffect(PlayerHud.SpecialReadySound)!.source != null;
        // Writing false clears the entry's source, so a later true can only come from a sound
        // asked for after that moment. Clear it directly before the call under test.
        set => Game.Presentation.AudioManager.instance!.GetSoundEffect(PlayerHud.SpecialReadySound)!.source = value ? Game.Presentation.AudioManager.instance!.playerSource : null;
    }

    [Fact]
    public void A_regular_mission_plays_without_input_and_the_hud_slides_in_with_its_figures_and_reports_the_progress()
    {
        GoToBattle(1);
        Assert.True(Globals.gameplayStarted && Hud.isInitialised);
        // The HUD starts far to the left of its resting place, so the later X of 0 proves that it
        // really moved.
        Assert.True(Hud.initialX < -1000f);
        var progress = GameData.instance!.fileHandler!;
        Assert.Equal(progress.playerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), Hud.levelLabel!.Content);
        Assert.Equal("第一关 海湾巡逻", Hud.LevelText!.Content);
        Assert.True(Hud.pauseButton!.ActiveSelf && Hud.progressBarRect!.GameObject.ActiveSelf);
        Assert.False(Hud.diamondLabel!.GameObject.ActiveSelf || Hud.diamondImg!.GameObject.ActiveSelf);

        // The progress goes to the outer game from the first tween step on, then every half second.
        Frames(1);
        Assert.Contains("progress 0.0", LuaCalls);
        Assert.Equal("进度 0/12", Hud.progressLabel!.Content);
        Assert.Equal(string.Empty, Hud.SkillNumLabel!.Content);
        Seconds(0.6f);
        Assert.Equal(0f, Panel.AnchoredPosition.X, 2);
        // Three of the mission's 12 points make 3 / 12 = 0.25 for the label, the bar and the
        // report; the half second waited below reaches the next periodic report.
        Gm.missionManager!.totalPoints = 3;
        Seconds(0.5f);
        Assert.Equal("进度 3/12", Hud.progressLabel.Content);
        Assert.Equal(0.25f, Hud.progressBarFill!.Value, 3);
        Assert.Contains("progress 0.25", LuaCalls);
        // LuaCalls joins its calls with semicolons. About 1.1 s have run, enough for the first
        // report and the ones half a second and a second after it.
        Assert.True(LuaCalls.Split(';').Count(c => c.StartsWith("progress", StringComparison.Ordinal)) >= 3);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The two rows with 99 differ only in the state before: 99 neither starts the glow nor stops
    /// it. The rows with 150 and -5 check the clamping to 1 and 0, and NaN has to end as an empty,
    /// dark ring.
    /// </summary>
    [Theory]
    // charge, glowing before, fill shown, glowing after
    [InlineData(150f, false, 1f, true)]
    [InlineData(-5f, true, 0f, false)]
    [InlineData(99f, false, 0.99f, false)]
    [InlineData(99f, true, 0.99f, true)]
    [InlineData(float.NaN, true, 0f, false)]
    public void The_special_charge_shows_clamped_and_the_glow_starts_above_99_and_stops_below_it(float charge, bool glowing, float fill, bool glowingAfter)
    {
        GoToBattle(1);
        // Brings the HUD into the glowing state first; the label comes on with a delay, hence the
        // wait before it is checked.
        if (glowing)
        {
            Hud.UpdateSpecialBar(100f);
            Seconds(0.3f);
            Assert.True(Hud.specialLabel!.ActiveSelf);
        }
        // The charge of 100 above has already played the sound, so the mark must be cleared or the
        // check below would see the old one.
        ReadySoundPlayed = false;
        Hud.UpdateSpecialBar(charge);
        Seconds(0.3f);
        Assert.Equal(fill, Hud.specialButtonFill!.FillAmount, 3);
        // allowSpecialGlow is the inverse of the glow: true means that a glow may start, false
        // that one is running.
        Assert.Equal(!glowingAfter, Hud.allowSpecialGlow);
        // The sound belongs to the change from dark to glowing, so a charge that stays high must
        // not repeat it.
        Assert.Equal(glowingAfter && !glowing, ReadySoundPlayed);
        Assert.Equal(glowingAfter, Hud.specialLabel!.ActiveSelf);
    }

    [Fact]
    public void In_auto_shoot_mode_a_full_charge_fires_the_special_and_the_sound_and_the_label_still_follow()
    {
        GoToBattle(1);
        var rear = Gm.player!.secondaryWeapon!;
        rear.equipped = true;
        // The weapon's own charge has to be full as well: the special spends this timer, not the
        // number passed to the HUD.
        rear.rearGunTimerVal = 120f;
        Globals.autoShootMode = true;
        ReadySoundPlayed = false;
        Hud.UpdateSpecialBar(120f);
        // The special fires inside UpdateSpecialBar, so the timer and the ring are already 0 with
        // no frame stepped. The label still lags behind and is checked after the wait.
        Assert.Equal(0f, rear.rearGunTimerVal);
        Assert.Equal(0f, Hud.specialButtonFill!.FillAmount);
        Assert.False(Hud.specialLabel!.ActiveSelf);
        Seconds(0.3f);
        Assert.True(Hud.specialLabel.ActiveSelf);
        Assert.False(Hud.allowSpecialGlow);
        Assert.True(ReadySoundPlayed);
    }

    [Fact]
    public void The_rear_gun_fills_the_special_ring_round_by_round_and_a_full_charge_is_spent_by_the_special()
    {
        Lua("GoToBattleWithRearGun(1, 301)");
        Frames(2);
        var rear = Gm.player!.secondaryWeapon!;
        // Equipment 301: the aircraft's charge factor 1 times its level 2, one round a second after the first 2 s.
        Assert.True(rear.equipped);
        Assert.Equal(2f, rear.rearGunCDFromPlist);
        // Still inside the first 2 s together with the two frames above, so no round has been
        // added yet.
        Seconds(1.9f);
        Assert.Equal(0f, Hud.specialButtonFill!.FillAmount);
        // Brings the total to a little over 5 s, with rounds at 2, 3, 4 and 5 s. Four rounds of 2
        // give a charge of 8, which the ring shows as 8 / 100 = 0.08.
        Seconds(3.2f);
        Assert.Equal(4 * 2f, rear.rearGunTimerVal);
        Assert.Equal(0.08f, Hud.specialButtonFill.FillAmount, 3);

        // A charge of 8 is too little, so the call leaves it untouched; at 100 the same call
        // spends all of it and empties the ring.
        rear.ActivateSpecialAbility();
        Assert.Equal(8f, rear.rearGunTimerVal);
        rear.rearGunTimerVal = 100f;
        rear.ActivateSpecialAbility();
        Assert.Equal(0f, rear.rearGunTimerVal);
        Assert.Equal(0f, Hud.specialButtonFill.FillAmount);
    }

    [Fact]
    public void Kills_light_the_combo_lights_and_the_tenth_resets_them_into_berserk_mode_which_ignores_further_calls()
    {
        GoToBattle(1);
        // Each kill raises the combo by one, and the level equals the number of lights lit from
        // the left. The animators need the frame below to enter their new state.
        for (var i = 0; i < 3; i++) Hud.AddKillToComboManager();
        Assert.Equal(3, Hud.comboLevel);
        Assert.Equal(3, Hud.GetKillCombo());
        Frames(1);
        Assert.All(Hud.comboAnims.Take(3), a => Assert.True(a!.GetCurrentStateInfo(0).IsName(ComboLights.MainState)));
        Assert.All(Hud.comboAnims.Skip(3), a => Assert.True(a!.GetCurrentStateInfo(0).IsName(ComboLights.IdleState)));

        // Sets the combo straight to its full ten. The last light, the reset to 0 and berserk mode
        // all follow within this one call.
        Hud.UpdateComboBar(10);
        Assert.True(Hud.comboAnims[9]!.GetCurrentStateInfo(0).IsName(ComboLights.MainState));
        Assert.Equal(0, Hud.comboLevel);
        Assert.True(Gm.player!.IsInBerzerk);
        // The last light plays its pop and then every light goes dark.
        Seconds(0.5f);
        Assert.All(Hud.comboAnims, a => Assert.True(a!.GetCurrentStateInfo(0).IsName(ComboLights.IdleState)));

        // Berserk mode is still on here, so neither call may raise the level. The third light is
        // the one to check, since a level of 3 would have lit it.
        Hud.UpdateComboBar(3);
        Hud.AddComboPoint();
        Assert.Equal(0, Hud.comboLevel);
        Frames(1);
        Assert.True(Hud.comboAnims[2]!.GetCurrentStateInfo(0).IsName(ComboLights.IdleState));
    }

    [Fact]
    public void A_new_wave_counts_exactly_100_coins_in_over_a_second_and_asks_for_the_skill_choice_when_the_wave_table_has_it()
    {
        GoToBattle(1);
        var progress = GameData.instance!.fileHandler!;
        progress.coins = 35;
        Hud.UpdateCoins();
        Observer.DispatchCustomEvent(PlayerHud.NewWaveEvent);
        Seconds(0.5f);
        // Halfway through, some but not all of the 100 coins are in: from 35 + 1 = 36 to 35 + 99 =
        // 134. The label keeps the old figure until the count has ended.
        Assert.InRange(progress.coins, 36, 134);
        Assert.Equal("35", Hud.coinsLabel!.Content);
        // Coins paid while the count runs (a kill, the ended wave's reward) are kept, not written over.
        progress.coins += 7;
        // Passes the end of the one-second count, which adds its remaining coins to the current
        // amount: 35 + 100 + 7 = 142.
        Seconds(0.6f);
        Assert.Equal(142, progress.coins);
        Assert.Equal("142", Hud.coinsLabel.Content);
        // Without a row for the next wave the missing key is logged and no skill choice is
        // requested, yet the coins are still paid.
        Assert.Contains(Logs, l => l.Text == "_wInfo中不存在Wave2");
        Assert.DoesNotContain("upgrade", LuaCalls);

        // The enemy factory moved the wave counter on at the first wave's end; the HUD asks for the wave after it.
        var next = "Wave" + (Globals.survivalModeWaveCounter + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Replaces the wave table with one that holds just the coming wave, which is the condition
        // for the skill choice.
        Hud.wInfo = new Dictionary<string, WaveInfoStruct> { [next] = new() { EnemyCount = 5, RewardCoins = 10 } };
        Observer.DispatchCustomEvent(PlayerHud.NewWaveEvent);
        Seconds(1.1f);
        // The row's RewardCoins of 10 do not enter this sum: 142 + 100 = 242.
        Assert.Equal(242, progress.coins);
        Assert.Contains(Logs, l => l.Text == "请求打开");
        Assert.Contains("upgrade", LuaCalls);
    }

    [Fact]
    public void The_pause_button_stops_the_battle_and_hands_coins_points_and_automatic_points_to_the_pause_view()
    {
        GoToBattle(1);
        LuaBattleBridge.Instance.BattleAddCoin = 35;
        var mission = Gm.missionManager!;
        mission.totalPoints = 12;
        mission.autoKillPoints = 20;
        // Goes through the button's own click event, so the wiring of the button is tested along
        // with the pause.
        Hud.pauseButton!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(0f, Time.TimeScale);
        // The fields are coins, points without the automatic ones, and automatic points. The
        // middle one is 12 - 20 = -8 and is passed on without being clamped to 0.
        Assert.EndsWith("pause 35|-8|20", LuaCalls, StringComparison.Ordinal);
        LuaBattleBridge.Instance.PauseOrResumeBattle(1f);
        // Resuming returns to the chosen game speed, which need not be 1.
        Assert.Equal(Globals.game_speed, Time.TimeScale);
    }

    [Fact]
    public void The_tutorial_mission_hides_the_progress_bar_and_the_pause_button()
    {
        GoToBattle(0);
        LeaveOverlay();
        Assert.True(Hud.isInitialised);
        // These two are visible in a regular mission, so the stage alone decides; the HUD is
        // otherwise initialised as usual.
        Assert.False(Hud.progressBarRect!.GameObject.ActiveSelf);
        Assert.False(Hud.pauseButton!.ActiveSelf);
    }

    [Fact]
    public void The_auto_shoot_switch_stores_its_choice_and_switching_off_leaves_the_mode_off()
    {
        GoToBattle(1);
        var image = Hud.switchAutoShootButton!.GetComponent<Image>()!;
        // The mode is a static that entering the battle may have set from the saved choice, so the
        // test fixes its starting point.
        Globals.autoShootMode = false;
        Hud.ClickSwitchAutoShoot();
        Assert.True(Globals.autoShootMode);
        Assert.Equal(1, Preferences.GetInt(PlayerHud.AutoShootKey));
        Assert.Same(Hud.autoShootOnSprite, image.Sprite);
        // The manual shoot button is hidden while the mode is on and returns with the second
        // click. Flag, stored key, sprite and button must change together.
        Assert.False(InputController.instance!.shootButton!.GameObject.ActiveSelf);

        Hud.ClickSwitchAutoShoot();
        Assert.False(Globals.autoShootMode);
        Assert.Equal(0, Preferences.GetInt(PlayerHud.AutoShootKey));
        Assert.Same(Hud.autoShootOffSprite, image.Sprite);
        Assert.True(InputController.instance.shootButton.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_dash_lesson_without_an_enemy_shows_the_prompt_and_keeps_the_battle_speed()
    {
        GoToBattle(1);
        // With no enemy there is no distance to judge, and the lesson must then leave the time
        // scale alone.
        Shared.enemyList.Clear();
        Observer.DispatchCustomEvent(DashPrompt.DashTutorialEvent);
        Assert.True(Hud.dashButtonContainer!.ActiveSelf);
        Assert.Equal("冲刺", Hud.dashLabel!.Content);
        // The key is 1 while the lesson waits for its dash; performing the dash sets it back to 0.
        Assert.Equal(1, Preferences.GetInt(DashPrompt.DashTutorial2Key));
        Assert.True(InputController.instance!.dashButton!.GameObject.ActiveSelf);
        Assert.True(InputController.instance.dashButtonGlow!.GameObject.ActiveSelf);
        // Long enough for the eased slowdown to have finished, so one started by mistake would
        // show.
        Frames(5);
        Assert.Equal(Globals.game_speed, Time.TimeScale);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// At a distance of 20 the slowdown is eased in, at 2 it applies at once; both end at the same
    /// slow time scale.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(2f, false)]
    public void The_dash_lesson_slows_the_battle_eased_when_far_from_the_first_enemy_at_once_when_near_until_the_dash(float distance, bool eased)
    {
        GoToBattle(1);
        var p = Gm.player!.Transform.Position;
        // The distance is measured to the first enemy in the list, so the spawned one must be
        // alone in it.
        Shared.enemyList.Clear();
        Gm.SpawnEnemy(Globals.BUG_BOT, new Vector2(p.X + distance, p.Y));
        Observer.DispatchCustomEvent(DashPrompt.DashTutorialEvent);
        // Read before any frame has passed: an eased slowdown has not moved yet, an immediate one
        // is already complete.
        if (eased) Assert.Equal(Globals.game_speed, Time.TimeScale);
        else Assert.Equal(DashPrompt.SlowTimeScale, Time.TimeScale, 4);
        // The ease runs on unscaled time: a tenth of a second.
        Frames(4);
        Assert.Equal(DashPrompt.SlowTimeScale, Time.TimeScale, 4);
        // The dash ends the lesson's slowdown in the same call, with no frame needed to get the
        // speed back.
        Gm.player.PerformDash();
        Assert.Equal(0, Preferences.GetInt(DashPrompt.DashTutorial2Key));
        Assert.Equal(Globals.game_speed, Time.TimeScale);

        Observer.DispatchCustomEvent(DashPrompt.EndControllerDashTutorialEvent);
        Assert.False(Hud.dashButtonContainer!.ActiveSelf || Hud.dashLabel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_notice_stands_rises_and_goes_and_a_new_one_replaces_it()
    {
        GoToBattle(1);
        Hud.ShowAutoUpgradeView("获得了<color=#FFD700>金币</color>");
        Assert.True(Hud.notice!.GameObject.ActiveSelf);
        Seconds(1.4f);
        Hud.ShowAutoUpgradeView("第二条");
        Assert.Equal("第二条", Hud.noticText!.Content);
        // The first notice would have gone 1.1 s from now; the second stands 1.5 s, then rises for a second.
        Seconds(1.45f);
        Assert.True(Hud.notice.GameObject.ActiveSelf);
        Assert.Equal(0f, Hud.notice.LocalPosition.Y, 2);
        // Now 2.35 s into the second notice, 0.85 s into its one-second rise: well above the start
        // but not past NoticeRise. The last wait passes 2.5 s, when it is gone.
        Seconds(0.9f);
        Assert.InRange(Hud.notice.LocalPosition.Y, 50f, PlayerHud.NoticeRise);
        Seconds(0.3f);
        Assert.False(Hud.notice.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_ring_follows_the_player_at_the_attack_range_and_the_next_wave_counts_down()
    {
        GoToBattle(1);
        var ring = Hud.attackCircle!;
        Seconds(0.6f);
        // The ring's look is 100 pixels wide (atio 1): twice the base range of 20.
        Assert.Equal(1f, Hud.atio, 3);
        Assert.Equal(40f, ring.LocalScale.X, 2);
        // The added 5 lengthen the base range of 20 to 25, and 2000 stands for 20 percent, so the
        // factor is 1.2. The ring is twice the range wide: 1.2 * 25 * 2 = 60.
        LuaBattleBridge.Instance.SkillAttributeCountList[(int)Globals.UpgradeSkillAttibute.攻击距离] = 5;
        LuaBattleBridge.Instance.SkillAttributePercentList[(int)Globals.UpgradeSkillAttibute.攻击距离] = 2000;
        Hud.SetAttributeSkillAddDistance();
        Seconds(0.6f);
        Assert.Equal(1.2f * 25f * 2f, ring.LocalScale.X, 2);
        Assert.Equal(Gm.player!.Transform.Position.X, ring.Position.X, 3);

        Hud.UpdateNextWaveTimer();
        Assert.Equal("NEXT WAVE IN:\n00:03", Hud.nextWaveTimerLabel!.Content);
        // The extra 0.05 s steps safely past the second tick, so 3 has become 1; one more second
        // gives 0.
        Seconds(2.05f);
        Assert.Equal("NEXT WAVE IN:\n00:01", Hud.nextWaveTimerLabel.Content);
        Seconds(1f);
        Assert.Equal("NEXT WAVE IN:\n00:00", Hud.nextWaveTimerLabel.Content);
    }

    [Fact]
    public void A_hud_without_its_parts_or_a_player_and_a_level_needing_no_xp_skip_their_steps()
    {
        GoToBattle(1);
        // A requirement of 0 cannot be divided by; the HUD shows an empty bar for it.
        GameData.instance!.fileHandler!.xpRequiredThisLevel = 0;
        Hud.UpdateXpBar();
        Assert.Equal(0f, Hud.xpBarFill!.FillAmount);

        // A component with none of its labels, images or buttons assigned, so each call below must
        // cope with missing references.
        var bare = new GameObject("bare", true).AddComponent<PlayerHud>();
        var player = Gm.player;
        // The player is missing only while Init runs. It must be put back before time goes on,
        // since the real battle is still running.
        Gm.player = null;
        bare.Init();
        Gm.player = player;
        // One charge on each side of the glow threshold, so that both starting and stopping the
        // glow run without their parts.
        bare.UpdateSpecialBar(150f);
        bare.UpdateSpecialBar(0f);
        bare.UpdateComboBar(4);
        bare.UpdateProgress();
        bare.UpdateDiamonds();
        bare.ShowAutoUpgradeView("x");
        bare.UpdateNextWaveTimer();
        bare.SetAttributeSkillAddDistance();
        bare.ClickSwitchAutoShoot();
        bare.HideHud();
        Assert.Equal(0.1f, bare.atio);
        Observer.DispatchCustomEvent(DashPrompt.DashTutorialEvent);
        Observer.DispatchCustomEvent(DashPrompt.EndControllerDashTutorialEvent);
        // Gives delayed steps and tweens started above the time to run, so that their failures
        // would reach Errors too.
        Seconds(1f);
        Assert.Contains(Logs, l => l.Text.StartsWith("PlayerHud.Init: there is no player", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
