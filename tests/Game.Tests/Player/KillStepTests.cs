/*
 * Checks what follows when an enemy dies: what drops, what is counted, what explodes and whether a
 * wave, lesson or battle ends. A test of a kill sets the mode in Globals, Gm or Progress and calls
 * Kill, which spawns an enemy and hands it to Pass.DestroyEnemy. The outcome is read from shared
 * state such as Pickups, Logs and the kill counters. Much of it is there as soon as Kill returns,
 * but removal from the enemy list waits for the next frame and the wave event for a second.
 */
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Tests.Content;

namespace Game.Tests.Player;

/// <summary>
/// The kill step on the battle scene of mission 1: drops by drop row with the 300-pickup cap, sounds, orbs and
/// models; the stage's extra drop; the death explosions; the counts, the mission point and the end of a survival
/// wave; a boss; the first-launch tutorial's orbs and the controls tutorial's tenth kill; and the drops that fail
/// or name a model outside the drop folder, after which the kill still runs to its end.
/// </summary>
[Collection("Game")]
public sealed class KillStepTests(BuiltTables content) : CollisionPassTestBase(content), IClassFixture<BuiltTables>
{
    /// <summary>
    /// The tables also go to the base constructor; this reference serves the check of the sample
    /// items at the end, which reads the rows directly.
    /// </summary>
    private readonly BuiltTables tables = content;

    private static readonly Vector3 At = new(40f, 5f, 0f);

    private static FileHandler Progress => GameData.instance!.fileHandler!;

    // A test chaser at the drop point, marked and passed to the kill step.
    private static Enemy Kill(int prize = 0, Action<Enemy>? setUp = null)
    {
        // setUp runs before the enemy is passed on, so the step sees changes to its rank, stats or
        // flags. No frame runs in here, so asserts right after Kill see the state before the next
        // frame.
        var e = Spawn(At.X, At.Y);
        e.prizeID = prize;
        setUp?.Invoke(e);
        e.isDestroyed = true;
        Pass.DestroyEnemy(e);
        return e;
    }

    private List<string> Warnings => Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    [Fact]
    public void A_kill_without_a_drop_id_leaves_nothing_and_counts_once_with_its_mission_point()
    {
        var kills = Gm.killsThisRun;
        var total = Progress.totalKills;
        var points = Gm.missionManager!.totalPoints;
        var e = Kill();
        Assert.Empty(Pickups);
        Assert.Equal((kills + 1, total + 1, points + 1), (Gm.killsThisRun, Progress.totalKills, Gm.missionManager.totalPoints));
        Assert.Equal(Gm.killsThisRun, Gm.playerHud!.survivalCurPoint);
        // The dead enemy stays in the list until the next frame, so code that reads the list right
        // after a kill still meets it.
        Assert.Contains(e, Shared.enemyList);
        Frames();
        Assert.DoesNotContain(e, Shared.enemyList);

        // An enemy that gives no kill point still dies, but counts nothing.
        Kill(setUp: x => x._allowKillPoint = false);
        Assert.Equal((kills + 1, points + 1), (Gm.killsThisRun, Gm.missionManager.totalPoints));
    }

    /// <summary>
    /// A drop may fill up what is left of 300 and no more: 299 in play leaves room for 1 of 3
    /// coins. With 297, three coins fill it and the rest of the two rolls adds nothing.
    /// </summary>
    [Theory]
    [InlineData(ThreeCoins, 0, 3)]
    [InlineData(ThreeCoins, 299, 1)]
    [InlineData(ThreeCoins, 300, 0)]
    [InlineData(TwoRollsOfCoins, 297, 3)]
    [InlineData(TwoRollsOfCoins, 299, 1)]
    public void No_pickup_is_made_while_300_are_in_play_and_the_cap_ends_the_whole_drop(int prize, int inPlay, int made)
    {
        // One coin added many times is enough, since the cap depends on the length of the list.
        var filler = Shared.coinsPool[0];
        for (var i = 0; i < inPlay; i++) Pickups.Add(filler);
        Kill(prize);
        Assert.Equal(inPlay + made, Pickups.Count);
    }

    [Fact]
    public void Outside_missions_the_coins_and_orbs_are_not_capped()
    {
        // Outside a mission the award comes from the enemy's stats: coinAwarded 2 gives two coins
        // followed by one orb, even on top of 300 pickups, so the list ends at 303.
        Progress.currentMission = 0;
        Progress.missionsCompleted = 3;
        var filler = Shared.coinsPool[0];
        for (var i = 0; i < 300; i++) Pickups.Add(filler);
        Kill(setUp: e => e.stats.coinAwarded = 2);
        var made = Pickups.Skip(300).ToList();
        Assert.Equal(3, made.Count);
        Assert.Equal([false, false, true], made.Select(c => c._isOrb));
        Assert.All(made, c => Assert.Equal(new Vector3(At.X, At.Y, 0f), c.Transform.Position));
    }

    /// <summary>
    /// An entry with a count of n makes n pickups that share _totalNum = n and carry _numIndex 0 to
    /// n - 1. Orbs have the coins' sound number but their own model and scale, so the sound does
    /// not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(ThreeCoins, 3, 5005, false, "DropCoin", 0.8f)]
    [InlineData(OneLoot, 1, 5006, false, "DropChest", 1f)]
    [InlineData(TwoOrbs, 2, 5005, true, "DropOrb", 0.7f)]
    public void Each_pickup_of_an_entry_takes_its_item_sound_model_and_place_in_the_group(int prize, int count, int sound, bool orb, string model, float scale)
    {
        Kill(prize);
        Assert.Equal(count, Pickups.Count);
        for (var j = 0; j < count; j++)
        {
            var c = Pickups[j];
            Assert.StartsWith(model, c.Name, StringComparison.Ordinal);
            Assert.Equal((sound, orb, count, j, true), (c._soundID, c._isOrb, c._totalNum, c._numIndex, c.isCaculate));
            Assert.Same(Gm.player, c._player);
            Assert.Equal(c._goodID, c._medicamentData!.Id);
            Assert.Equal(new Vector3(At.X, At.Y, 0f), c.Transform.Position);
            Assert.Equal(new Vector3(scale, scale, scale), c.Transform.LocalScale);
            Assert.True(c.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Medium reads the second entry, index 1. A "0" there means no extra drop and no warning, and
    /// 2801 gives 3 pickups per kill. An array too short for the index, or an entry that is no
    /// number, drops nothing and warns once, not once per kill.
    /// </summary>
    [Theory]
    [InlineData(new[] { "0", "2801", "0" }, 3, false)]
    [InlineData(new[] { "0", "0", "2801" }, 0, false)]
    [InlineData(new[] { "0" }, 0, true)]
    [InlineData(new[] { "0", "x", "0" }, 0, true)]
    public void The_stages_extra_drop_at_the_difficulty_follows_the_enemys_own(string[] drops, int made, bool warned)
    {
        Globals.gameModeType = GamePlayMode.Medium;
        Globals.g_currentStageDrops = drops;
        Kill();
        Kill();
        Assert.Equal(2 * made, Pickups.Count);
        Assert.Equal(warned ? 1 : 0, Warnings.Count(w => w.Contains("extra drop", StringComparison.Ordinal)));
        Assert.Equal(2, Gm.killsThisRun);
    }

    /// <summary>
    /// The running routines are counted before a frame has passed, so the number is the one the
    /// kill itself started.
    /// </summary>
    [Theory]
    [InlineData(Enemy.MonsterType.normal, 1)]
    [InlineData(Enemy.MonsterType.select, 4)]
    [InlineData(Enemy.MonsterType.elit, 6)]
    [InlineData(Enemy.MonsterType.boss, 10)]
    public void The_death_explodes_by_rank(Enemy.MonsterType rank, int explosions)
    {
        Kill(setUp: e =>
        {
            e.monsterType = rank;
            e.explosionType = ExplosionType.ExplosionTypeAir1;
        });
        // One staggered piece of the enemy's kind each.
        Assert.Equal(explosions, Shared.explosions!.RunningRoutines);
    }

    [Fact]
    public void The_40th_kill_of_a_survival_wave_of_10_after_30_ends_the_wave_a_second_later()
    {
        Globals.gameType = GameType.Survival;
        Globals.totalEnemiesInCurrentWave = 10;
        Globals.enemiesTillLastWave = 30;
        // The wave ends at 30 + 10 = 40 counted kills. From 38, the first kill makes 39, the
        // second gives no point and must not end the wave, and the third reaches 40 and moves
        // enemiesTillLastWave up to 40.
        Gm.killsThisRun = 38;
        var waves = 0;
        var listener = new GameObject("WaveListener");
        Observer.RegisterCustomEvent(listener, KillStep.NewWaveEvent, () => waves++);
        Kill();
        Kill(setUp: e => e._allowKillPoint = false);
        Assert.Equal((39, 30), (Gm.killsThisRun, Globals.enemiesTillLastWave));
        Kill();
        Assert.Equal((40, 40, 40), (Gm.killsThisRun, Globals.enemiesTillLastWave, Gm.playerHud!.survivalCurPoint));
        Seconds(0.9f);
        Assert.Equal(0, waves);
        Seconds(0.2f);
        Assert.Equal(1, waves);
    }

    [Fact]
    public void A_boss_kill_logs_the_end_makes_the_player_unhittable_before_the_boss_leaves_and_wins_the_battle()
    {
        // No frame runs after the kill, so the asserts show the player already unhittable while
        // the boss is still in the enemy list.
        var boss = Kill(setUp: e => e.isBoss = true);
        Assert.Contains(Logs, l => l.Level == LogLevel.Info && l.Text == KillStep.BossOverLine);
        Assert.False(Gm.player!.canHit);
        Assert.Contains(boss, Shared.enemyList);
        Assert.True(Globals.isMissionComplete);
    }

    [Fact]
    public void In_the_first_launch_tutorial_a_kill_that_awards_coins_drops_20_orbs_and_enters_the_berserk_lesson()
    {
        Progress.currentMission = 0;
        Globals.isGameInTutorialState = true;
        Globals.isTutorial = false;
        Globals.isFTUETutorial = true;
        Globals.canDropCoins = false;
        Globals.canDropOrbs = true;
        // Only the award differs between the two kills. It acts as a switch here, not as an
        // amount: 1 gives 20 orbs, and the lesson changes along with them.
        Kill(setUp: e => e.stats.coinAwarded = 0);
        Assert.Empty(Pickups);
        Kill(setUp: e => e.stats.coinAwarded = 1);
        Assert.Equal(20, Pickups.Count);
        Assert.All(Pickups, c => Assert.True(c._isOrb));
        Assert.Equal(TutorialState.Enter_Berserk_Mode, Gm.controlsTutorialManager!.currentState);
    }

    [Fact]
    public void The_controls_tutorials_tenth_counted_kill_switches_shooting_off_and_moves_to_the_aim_assist_lesson()
    {
        Progress.currentMission = 0;
        Globals.isGameInTutorialState = true;
        Globals.isTutorial = true;
        Globals.allowShoot = true;
        // From 8, the first kill makes 9 and must leave shooting on; the second makes 10 and
        // triggers the change.
        Gm.killsThisRun = 8;
        Kill();
        Assert.True(Globals.allowShoot);
        Kill();
        Assert.Equal(10, Gm.killsThisRun);
        Assert.False(Globals.allowShoot);
        Assert.Equal(TutorialState.Aim_Assist_Settings, Gm.controlsTutorialManager!.currentState);
        // The tutorial drops nothing.
        Assert.Empty(Pickups);
    }

    [Theory]
    [InlineData(MissingDrop, "drop 2899")]
    [InlineData(MissingItem, "drop 2804, item 2899")]
    public void A_drop_that_fails_is_logged_once_with_its_ids_and_the_kill_still_explodes_counts_ends_a_boss_and_removes(int prize, string ids)
    {
        var kills = Gm.killsThisRun;
        // isBoss ends the battle but does not set the rank: the two kills start 2 explosion
        // pieces, not the 10 of the boss rank. The second kill repeats the failing drop to show
        // that its error is logged only once.
        var e = Kill(prize, x =>
        {
            x.isBoss = true;
            x.explosionType = ExplosionType.ExplosionTypeAir1;
        });
        Kill(prize, x => x.explosionType = ExplosionType.ExplosionTypeAir1);
        Assert.Single(Errors, t => t.Contains(ids, StringComparison.Ordinal));
        Assert.Empty(Pickups);
        Assert.Equal(kills + 2, Gm.killsThisRun);
        Assert.Equal(2, Shared.explosions!.RunningRoutines);
        Assert.True(Globals.isMissionComplete);
        Frames();
        Assert.DoesNotContain(e, Shared.enemyList);
    }

    /// <summary>
    /// Both paths end in a coin model, yet the pickup appears as the goods box. Two kills give two
    /// boxes but a single warning for the path.
    /// </summary>
    [Theory]
    [InlineData(HostileModel, "diaoluo/../battle/player/Coin")]
    [InlineData(RootedModel, "/diaoluo/Coin")]
    public void A_model_path_outside_the_drop_folder_gives_the_goods_box_with_one_warning(int prize, string path)
    {
        Kill(prize);
        Kill(prize);
        Assert.Equal(2, Pickups.Count);
        Assert.All(Pickups, c => Assert.StartsWith("DropBox1", c.Name, StringComparison.Ordinal));
        Assert.Single(Warnings, w => w.Contains($"\"{path}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Another folder, a subfolder, a backslash, an empty string or null falls back to the goods
    /// box rather than failing.
    /// </summary>
    [Theory]
    [InlineData("diaoluo/Coin", "diaoluo/Coin")]
    [InlineData("diaoluo/Nope", DropModels.GoodsBox)]
    [InlineData("diaoluo/sub/Coin", DropModels.GoodsBox)]
    [InlineData("diaoluo\\Coin", DropModels.GoodsBox)]
    [InlineData("battle/player/Coin", DropModels.GoodsBox)]
    [InlineData("", DropModels.GoodsBox)]
    [InlineData(null, DropModels.GoodsBox)]
    public void Model_paths_resolve_only_to_registered_models_directly_in_the_drop_folder(string? path, string resolved) =>
        Assert.Equal(resolved, DropModels.Resolve(path));

    [Fact]
    public void Every_item_of_the_sample_with_a_model_of_its_own_names_a_registered_drop_model()
    {
        // An item points to its model through CreatureID, and the Creature row holds the path in
        // Template. A CreatureID without a row makes the lookup throw and so fails the test.
        var models = tables.Table<Creature>("Creature").Items.ToDictionary(r => r.Id);
        var items = tables.Table<Medicament>("Medicament").Items.Where(i => i.HasOwnModel).ToList();
        // Assert.All passes on an empty list, so this line first makes sure that the sample holds
        // such items, among them one of the special kind.
        Assert.Contains(items, i => i.SubType == KillStep.SpecialItemKind);
        Assert.All(items, i => Assert.True(DropModels.IsModelPath(models[i.CreatureID].Template), $"item {i.Id}: {models[i.CreatureID].Template}"));
        Assert.True(DropModels.IsModelPath(DropModels.GoodsBox));
    }
}
