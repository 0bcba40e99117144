/*
 * Drives battles to each of their ends (won, lost, skipped, tutorial over) and checks what is
 * paid, saved and shown. A test enters a mission with GoToBattle, usually leaves the overlay, and
 * then triggers an ending, either through a real kill in WinBattle or by calling the battle
 * controller or the player directly. It then advances game time with Frames or Seconds and reads
 * the outcome from the controller, the Lua bridge and the preferences. Globals, preferences and
 * the bridge are static state, so the class joins the "Game" collection, whose tests xUnit does
 * not run in parallel with one another.
 */
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Menus;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>Victory payouts, the victory sequence and its stars, the defeat countdown and the clearing of a battle.</summary>
[Collection("Game")]
public sealed class EndOfBattleTests(BuiltTables content) : BattleTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>Starts a battle and kills a boss through the collision pass's kill step.</summary>
    private void WinBattle(int stage, GamePlayMode mode)
    {
        GoToBattle(stage, mode: mode);
        LeaveOverlay();
        ClickThroughStory();
        // A boss mission's factory brought its boss; elsewhere a standing target plays the boss.
        Enemy boss = EngineObject.FindObjectOfType<Game.Bosses.BossFactory>()?.boss ?? StandingTarget.Spawn();
        // Set for both kinds of target, so that the kill below counts as a boss's and ends the
        // battle.
        boss.isBoss = true;
        // The hit only has to report that it was deadly; the kill itself, with its count and the
        // victory, comes from DestroyEnemy.
        Assert.True(boss.TakeHit(1e9));
        Gm.physicsManager!.DestroyEnemy(boss);
    }

    // Mission 1 (Training) rewards 100 coins, mission 5 (Survival) 50, mission 4 (Arena) 300.
    [Theory]
    [InlineData(1, GamePlayMode.Easy, 50, 1.0f)]
    [InlineData(1, GamePlayMode.Medium, 100, 1.0f)]
    [InlineData(1, GamePlayMode.Hard, 200, 1.0f)]
    [InlineData(5, GamePlayMode.Easy, 50, 2.6f)]
    [InlineData(5, GamePlayMode.Hard, 50, 2.6f)]
    [InlineData(4, GamePlayMode.Hard, 0, 5.6f)]
    public void A_victory_pays_by_game_type_and_difficulty_and_ends_in_the_end_screen(int stage, GamePlayMode mode, int coins, float sequenceAfter)
    {
        // The kill completes the mission at once, while coins, end screen and stars come later.
        // The checks right below therefore run before any time passes.
        WinBattle(stage, mode);
        Assert.True(Globals.isMissionComplete);
        Assert.False(Gm.player!.canHit);
        Assert.Equal(1, Gm.killsThisRun);
        Assert.Equal(15000, Gm.player!.Stats.absorb);

        // The victory sequence starts after the game type's delay: the player's absorb jumps to 100000 then. A boss
        // battle's closing story (two lines) stands the battle still until it is clicked through.
        Seconds(sequenceAfter - 0.1f);
        if (stage == 4) Assert.Equal(2, ClickThroughStory(2));
        Assert.Equal(15000, Gm.player.Stats.absorb);
        // Steps across the delay. For mission 5 with 2.6 s, the check above is made at 2.5 s and
        // the one below at 2.7 s, which holds the sequence's start to a window of 0.2 s.
        Seconds(0.2f);
        Assert.Equal(100000, Gm.player.Stats.absorb);
        Assert.Equal(coins, Gm.coinsThisRun);
        Assert.Contains("CloseSillView", LuaCalls);

        Seconds(4f);
        var bridge = LuaBattleBridge.Instance;
        Assert.True(bridge.GameOverMovileIsShow && bridge.stopSendSkill);
        Assert.True(Gm.gameOverMenu!.isBossDefeated);
        Assert.Equal(coins, Gm.gameOverMenu.totalCoinsCount);
        Assert.Equal(1, Gm.gameOverMenu.totalKillsCount);
        Assert.True(bridge.gameOver!.isWin);
        Assert.False(Gm.player.GameObject.ActiveSelf);
        // The stars follow the difficulty's enum value plus one, so Medium saves 2.
        Assert.Equal((int)mode + 1, Preferences.GetInt(FileHandler.MissionStarsKey(stage)));
        Assert.False(Preferences.HasKey(MissionStarRecord.LegacyKey(stage)));
        Assert.Equal(stage, Preferences.GetInt(MissionStarRecord.ShowUnlockNumberKey));
    }

    // What the deciding kill starts (the victory's sequence, the callbacks of its tween, the zoom out) was made with
    // the battle, and a line nobody gets is not made: the start allocates nothing.
    [Theory]
    [Trait("Kind", "Allocation")]
    [InlineData(1)]
    [InlineData(4)]
    public void A_victorys_start_allocates_nothing(int stage)
    {
        AllocationRuns.Fresh(() =>
        {
            GoToBattle(stage);
            LeaveOverlay();
            ClickThroughStory();
            // Mission 4 starts with its boss mode on, and GameOver completes nothing while it is.
            // Without this line the run would measure a call that ends no battle.
            Globals.isBossMode = false;
            StopNotingLogs();
            // Read only after the load and the story, so that the difference holds GameOver's own
            // allocations on this thread and nothing of the set-up.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Gm.GameOver();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Proves that the measured call really won the battle, since a call that did nothing
            // would also report 0 bytes.
            Assert.True(Globals.isMissionComplete);
            return bytes;
        }).AssertClean("the victory's start allocated");
    }

    [Fact]
    public void A_boss_battle_pays_nothing_while_its_boss_mode_is_on_and_a_dungeon_never_ends()
    {
        GoToBattle(4);
        LeaveOverlay();
        Assert.True(Globals.isBossMode);
        Gm.GameOver();
        // Longer than the arena's 5.6 s delay before its sequence, so a victory that had merely
        // been put off would show by now.
        Seconds(7f);
        Assert.False(Globals.isMissionComplete);
        Assert.False(LuaBattleBridge.Instance.GameOverMovileIsShow);

        // With boss mode off again, the game type is what is left to keep GameOver from ending the
        // battle.
        Globals.gameType = GameType.Dungeon;
        Globals.isBossMode = false;
        Gm.GameOver();
        Seconds(12f);
        Assert.False(Globals.isMissionComplete);
        Assert.False(LuaBattleBridge.Instance.GameOverMovileIsShow);
    }

    [Fact]
    public void The_victory_sequence_collects_the_coins_lifts_a_weak_player_and_flies_off()
    {
        GoToBattle(1);
        LeaveOverlay();
        // The coin is switched on and listed in use by hand, which gives the sequence something to
        // collect without waiting for a drop.
        var coin = Shared.GetTemplateByType(DefaultObjectType.Coin)!.GetComponent<Game.Player.Coin>()!;
        coin.GameObject.SetActive(true);
        Shared.coinsInUse.Add(coin);
        Gm.player!.Stats.health = 0.2 * Gm.player.Stats.maxHealth.Value;
        // Kept before the call, because the sequence moves the right boundary and the later check
        // needs the old value.
        var right = Globals.RIGHTBOUNDARY;

        // Starts the sequence directly, without the game type's delay. The checks below then fall
        // at 0.2, 1.2, 2.0, 3.6 and 3.9 s after this call.
        Gm.MissionCompleteCall();
        // A player at 20 % of maximum health is lifted to 40 %; with a maximum of 100, 20 becomes
        // 40.
        Assert.Equal(0.4 * Gm.player.Stats.maxHealth.Value, Gm.player.Stats.health, 6);
        Assert.True(Globals.resetControls);
        Seconds(0.2f);
        Assert.Empty(Shared.coinsInUse);
        Assert.False(coin.GameObject.ActiveSelf);
        Seconds(1f);
        Assert.Equal(right + Globals.DesignToWorld(2000f), Globals.RIGHTBOUNDARY, 3);
        Assert.Equal(3f, Gm.player.Transform.Position.Y, 3);
        Seconds(0.8f);
        Assert.True(Gm.player.dashSmall!.ActiveSelf);
        Assert.Equal(Globals.DesignToWorld(500000f), Globals.RIGHTBOUNDARY, 1);
        Assert.True(Gm.player.GameObject.ActiveSelf);
        Seconds(1.6f);
        // At 3.6 s the transition already covers the end while the aircraft is still there; it is
        // switched off only by 3.9 s.
        Assert.True(Gm.levelCompleteEnergyTransition!.ActiveSelf);
        Assert.True(Gm.player.GameObject.ActiveSelf);
        Seconds(0.3f);
        Assert.False(Gm.player.GameObject.ActiveSelf);
        Assert.True(Gm.cameraMovement!.shakesStarted > 0);
    }

    [Fact]
    public void A_victorys_stars_never_lower_the_best_and_carry_over_a_count_saved_under_the_old_key()
    {
        GoToBattle(1, mode: GamePlayMode.Medium);
        var key = FileHandler.MissionStarsKey(1);

        // Medium earns 2 stars, which do not beat the saved 3, so the count stays and no unlock is
        // announced.
        Preferences.SetInt(key, 3);
        Gm.ManageStars();
        Assert.Equal(3, Preferences.GetInt(key));
        Assert.False(Preferences.HasKey(MissionStarRecord.ShowUnlockKey));

        // Now the 2 stars beat the saved 1, so the count rises and the unlock mark is set.
        Preferences.SetInt(key, 1);
        Gm.ManageStars();
        Assert.Equal(2, Preferences.GetInt(key));
        Assert.Equal(1, Preferences.GetInt(MissionStarRecord.ShowUnlockKey));

        // A count an older build saved under "MissionStar1" is kept when it is better, and the old key goes.
        Preferences.DeleteKey(MissionStarRecord.ShowUnlockKey);
        // The old key's 3 beats both the saved 2 and this run's 2. Only the carried-over count
        // raises the best, so the unlock mark, deleted just above, must not come back.
        Preferences.SetInt(MissionStarRecord.LegacyKey(1), 3);
        Gm.ManageStars();
        Assert.Equal(3, Preferences.GetInt(key));
        Assert.False(Preferences.HasKey(MissionStarRecord.LegacyKey(1)));
        Assert.False(Preferences.HasKey(MissionStarRecord.ShowUnlockKey));

        // The world map's mission button reads the same key, also after an older build's save.
        Preferences.SetInt(MissionStarRecord.LegacyKey(2), 2);
        var button = new GameObject("button").AddComponent<MissionButtonController>();
        button.missionNumber = 2;
        button.SetMissionStars();
        Assert.Equal(2, button.stars);
        Assert.Equal(2, Preferences.GetInt(FileHandler.MissionStarsKey(2)));
    }

    [Fact]
    public void The_battle_controller_carries_old_star_counts_over_when_it_wakes()
    {
        // Saved before GoToBattle, since the carry-over happens as the controller wakes. Mission 3
        // has only an old count and takes its 2; mission 4 keeps its 3 over the old 1. Neither is
        // the mission being played.
        Preferences.SetInt(MissionStarRecord.LegacyKey(3), 2);
        Preferences.SetInt(FileHandler.MissionStarsKey(4), 3);
        Preferences.SetInt(MissionStarRecord.LegacyKey(4), 1);
        GoToBattle(1);
        Assert.Equal(2, Preferences.GetInt(FileHandler.MissionStarsKey(3)));
        Assert.Equal(3, Preferences.GetInt(FileHandler.MissionStarsKey(4)));
        Assert.False(Preferences.HasKey(MissionStarRecord.LegacyKey(3)) || Preferences.HasKey(MissionStarRecord.LegacyKey(4)));
    }

    [Theory]
    [InlineData(1f, 25)]
    [InlineData(0.5f, 50)]
    public void The_defeat_countdown_runs_out_on_its_frame_and_the_end_screen_follows(float timeScale, int frames)
    {
        GoToBattle(1);
        LeaveOverlay();
        var bullet = Shared.enemyBulletPool[0];
        bullet.GameObject.SetActive(true);
        var enemy = Gm.SpawnEnemy(Globals.BUG_BOT)!;
        // One death is enough to start the defeat. The second call comes while it is under way and
        // must leave the ring full and the countdown at its usual length.
        Gm.player!.ChangePlayerDeath();
        Gm.player.ChangePlayerDeath();
        Assert.True(Gm.failSequencePlayed && Gm.runTimerUpdate);
        Assert.True(Gm.levelfailIris!.ActiveSelf);
        Assert.Equal(1f, Gm.endTimer!.FillAmount);
        Time.TimeScale = timeScale;

        // The countdown runs on scaled time, so half speed needs 50 frames instead of 25. One
        // frame before the end an even drain would leave 1/25 = 0.04 or 1/50 = 0.02 of the ring,
        // both inside the range below.
        Frames(frames - 1);
        Assert.True(Gm.scheduleUpdate);
        Assert.InRange(Gm.endTimer.FillAmount, 0.01f, 0.05f);
        Frames(1);
        Assert.False(Gm.scheduleUpdate || Gm.runTimerUpdate);
        Assert.True(Gm.levelfailExplosionTransition!.ActiveSelf);
        Assert.False(LuaBattleBridge.Instance.GameOverMovileIsShow);

        // Divided by the time scale to give the same 0.25 s of game time in both cases; at half
        // speed that is a wait of 0.5 s.
        Seconds(0.25f / timeScale);
        var bridge = LuaBattleBridge.Instance;
        Assert.True(bridge.GameOverMovileIsShow);
        Assert.False(bridge.gameOver!.isWin);
        Assert.False(Gm.gameOverMenu!.isBossDefeated);
        Assert.False(Gm.levelfailIris.ActiveSelf);
        Assert.Contains("pause", LuaCalls);
        // The end screen switched the battle off.
        Assert.False(Gm.player.GameObject.ActiveSelf);
        Assert.False(enemy.GameObject.ActiveSelf);
        Assert.False(bullet.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_scene_without_the_countdown_ring_still_ends_the_lost_battle()
    {
        GoToBattle(1);
        LeaveOverlay();
        // Removed before the death, so the defeat starts with no ring to drain. The 1.5 s below
        // outlast the usual countdown and closing, about 1.1 s together.
        Gm.endTimer = null;
        Gm.player!.ChangePlayerDeath();
        Seconds(1.5f);
        Assert.Contains(Errors, e => e.Contains("countdown ring"));
        Assert.True(LuaBattleBridge.Instance.GameOverMovileIsShow);
    }

    [Fact]
    public void Skipping_outside_the_tutorial_ends_the_intro_and_clears_the_enemies_two_seconds_later()
    {
        GoToBattle(1);
        LeaveOverlay();
        var enemies = new[] { Gm.SpawnEnemy(Globals.BUG_BOT)!, Gm.SpawnEnemy(Globals.BUG_BOT2)! };
        // Saved after the battle has loaded, so the level 4 found in the file handler below shows
        // that the skip reads the preferences again.
        Preferences.SetInt("machineGunLevel", 4);

        Gm.SkipButtonCall();
        // A second press must not disturb the first: the enemies still stand at 1.9 s and are gone
        // by 2.1 s.
        Gm.SkipButtonCall();
        Assert.True(Globals.skipFTUX && Globals.introComplete);
        Assert.False(Gm.eFactory!.isEnabled);
        Assert.Equal(4, GameData.instance!.fileHandler!.machineGunLevel);
        Seconds(1.9f);
        Assert.All(enemies, e => Assert.True(e != null));
        Seconds(0.2f);
        // The array still holds both references, so the comparison is true only through the
        // engine's own ==, under which a destroyed object equals null. Assert.Null would look at
        // the reference and fail.
        Assert.All(enemies, e => Assert.True(e == null));
        Assert.Empty(Shared.enemyList);
    }

    [Fact]
    public void The_tutorials_skip_button_without_assist_mode_does_nothing_and_with_it_skips_the_tutorial()
    {
        GoToBattle(0);
        // Both presses are made in the same battle with no time passing between them, so assist
        // mode is the only difference.
        Globals.isAssistMode = false;
        Gm.SkipButtonCall();
        Assert.Equal(Game.Foundation.TutorialState.None, Gm.controlsTutorialManager!.currentState);
        Assert.False(Globals.skipFTUX);
        Globals.isAssistMode = true;
        Gm.SkipButtonCall();
        Assert.Equal(Game.Foundation.TutorialState.SkipTutorial, Gm.controlsTutorialManager.currentState);
    }

    [Fact]
    public void The_tutorials_end_stops_the_battle_and_shows_its_closing()
    {
        GoToBattle(0);
        LeaveOverlay();
        Gm.FtueEnd();
        // The battle's own update stops and the death controls' update takes over, with the
        // player's input switched off.
        Assert.False(Gm.scheduleUpdate);
        Assert.True(Gm.deathControls!.scheduleUpdate);
        Assert.False(Game.Player.InputController.instance!.Enabled);
        // The HUD slides back out to its hidden place in 0.1 s.
        Frames(4);
        var hud = (RectTransform)Gm.playerHud!.Transform;
        Assert.Equal(Gm.playerHud.initialX, hud.AnchoredPosition.X, 2);
        // Shows that the place the HUD returned to really lies far to the left; the comparison
        // above alone would also hold for a HUD that starts in view.
        Assert.True(Gm.playerHud.initialX < -1000f);
    }
}
