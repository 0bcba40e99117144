using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Stages;
using Game.Tests.Content;

namespace Game.Tests.Stages;

/// <summary>
/// The sample's survival stage 5 (ten waves, the first four of 8, 12, 16 and 20 paying 50, 80, 120 and 160 coins; bees and bug bots)
/// on the real battle scene, with a standing test enemy under the bee's name. The kill step's "newWave" is sent by
/// the test.
/// </summary>
[Collection("Game")]
public sealed class EnemyFactorySurvivalTests(BuiltTables content) : FactoryTestBase(content), IClassFixture<BuiltTables>
{
    private const int SurvivalStage = 5;

    // The waves of the sample's survival stage.
    private const int Waves = 10;

    private void StartSurvival()
    {
        StartBattle(SurvivalStage);
        // The bonus balloons of the sample fly only where a test adds their stand-in.
        Gm.enemyData = [.. Gm.enemyData.Where(e => e.name != Globals.BALLOON)];
        AddTestEnemy(Globals.BEE);
        Assert.Equal(GameType.Survival, Globals.gameType);
    }

    private static int Coins => GameData.instance!.fileHandler!.coins;

    private static void NewWave() => Observer.DispatchCustomEvent(EnemyFactory.NewWaveEvent);

    [Fact]
    public void Survival_waves_pay_their_coins_start_the_next_wave_after_one_and_a_half_seconds_and_keep_the_HUD_counts()
    {
        // Bees of 3 steps (bursts of 2) without an on-screen limit, so that the wave's count is what stops them.
        FixtureRows(Brush(501, 1, Globals.BEE, b =>
        {
            b.Count = 3;
            b.BrushNum = 2;
            b.CountOnScreen = 40;
        }), Brush(502, 2, Globals.BUG_BOT, b =>
        {
            b.Count = 3;
            b.CountOnScreen = 40;
        }));
        StartSurvival();
        var hud = Gm.playerHud!;
        Assert.Equal((8, 0, Waves - 1, 8), (hud.survivalTotalPoint, hud.survivalCurPoint, hud.survivalResidueWave, Globals.totalEnemiesInCurrentWave));
        Assert.Same(Factory._wInfo, hud.wInfo);
        Assert.Equal((1, 50), (Globals.survivalModeWaveCounter, hud.wInfo!["Wave1"].RewardCoins));
        // The survival start stops the player's shooting and tells the outer game after 0.8 s.
        Run(0.9f);
        Assert.Contains("upgrade false", LuaCalls.Split(';'));

        Run(12f);
        // Each step reads the brush the queue stands at: the burst that passes the bees spawns a bot with its second step.
        var names = Seen.Where(s => !s.Enemy._isFiller).Select(s => s.Enemy.Name).ToList();
        Assert.Equal([Globals.BEE, Globals.BEE, Globals.BEE, Globals.BUG_BOT, Globals.BUG_BOT, Globals.BUG_BOT, Globals.BEE, Globals.BEE], names);
        Assert.Equal(8, Factory.enemiesGeneratedInCurrentWave);
        Assert.True(Factory.HasPendingChain);

        var coins = Coins;
        NewWave();
        Assert.Equal((2, coins + 50), (Globals.survivalModeWaveCounter, Coins));
        Run(1.4f);
        Assert.DoesNotContain(Logs, l => l.Text == "Globals.survivalModeWaveCounter = 2");
        Run(0.2f);
        Assert.Contains(Logs, l => l.Level == LogLevel.Info && l.Text == "Globals.survivalModeWaveCounter = 2");
        Assert.Equal((20, 8, Waves - 2, 12), (hud.survivalTotalPoint, hud.survivalCurPoint, hud.survivalResidueWave, Globals.totalEnemiesInCurrentWave));
        Run(12f);
        // The mission's filler bots come after 25 s; they are not the factory's.
        Assert.Equal(20, Seen.Count(s => !s.Enemy._isFiller));
        Assert.Equal(12, Factory.enemiesGeneratedInCurrentWave);

        NewWave();
        // Besides the waves' rewards the HUD counted its 100 coins in over the second after the first new wave.
        Assert.Equal((3, coins + 130 + PlayerHud.NewWaveCoins), (Globals.survivalModeWaveCounter, Coins));
        Run(1.6f);
        Assert.Contains(Logs, l => l.Text == "Globals.survivalModeWaveCounter = 3");
        Assert.Equal((36, 20, Waves - 3), (hud.survivalTotalPoint, hud.survivalCurPoint, hud.survivalResidueWave));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_next_wave_of_a_factory_switched_off_starts_no_brush_chain()
    {
        FixtureRows(Brush(501, 1, Globals.BEE, b =>
        {
            b.Count = 3;
            b.CountOnScreen = 40;
        }));
        StartSurvival();
        Run(12f);
        Factory.SetEnabled(false);
        var seen = Seen.Count(s => !s.Enemy._isFiller);
        NewWave();
        Run(6f);
        Assert.Equal(2, Globals.survivalModeWaveCounter);
        Assert.Equal(seen, Seen.Count(s => !s.Enemy._isFiller));
        Assert.Equal(0, Factory.enemiesGeneratedInCurrentWave);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(10000, 2)]
    [InlineData(0, 0)]
    public void The_bonus_balloons_of_wave_2_come_by_their_chance_and_hover_for_their_stop_time(int prob, int balloons)
    {
        FixtureBonus(new MonsterGold.Types.Item { MissionID = "Mission5", Wave = 2, MonsterNew = "BALLOON", Level = 503, Number = 2, Prob = prob, StopTime = 4999 });
        StartSurvival();
        AddTestEnemy(Globals.BALLOON);
        Factory.SetEnabled(false);
        NewWave();
        Run(1.6f);
        var came = SeenNamed(Globals.BALLOON);
        Assert.Equal(balloons, came.Count);
        foreach (var b in came)
        {
            Assert.Equal(4f, b.timeOfStopMode);
            Assert.True(b.startMove);
            Assert.Equal(Globals.DesignToWorld(2000f), MathF.Abs(b.Transform.Position.X - PlayerAt.X), 2);
            // Levelled from the brush row the bonus row names.
            Assert.Equal(503, b.monsterData!.Id);
        }
        // No bonus at the next wave.
        NewWave();
        Run(1.6f);
        Assert.Equal(balloons, SeenNamed(Globals.BALLOON).Count);
    }

    [Fact]
    public void Without_its_kind_the_bonus_balloon_spawns_nothing_and_says_so_once()
    {
        FixtureBonus(new MonsterGold.Types.Item { MissionID = "Mission5", Wave = 2, MonsterNew = "BALLOON", Level = 503, Number = 2, Prob = 10000, StopTime = 4000 });
        StartSurvival();
        NewWave();
        Run(1.6f);
        Assert.Empty(SeenNamed(Globals.BALLOON));
        Assert.Single(Lines(LogLevel.Warning), t => t.Contains("\"BALLOON\""));
        Assert.Contains(Logs, l => l.Text == "Globals.survivalModeWaveCounter = 2");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void After_the_last_wave_the_factory_waits_for_an_empty_field_and_ends_only_a_player_without_health(float health, bool flies)
    {
        StartSurvival();
        Factory.SetEnabled(false);
        var bot = Gm.SpawnEnemy(Globals.BUG_BOT, new System.Numerics.Vector2(40f, 5f))!;
        ParkBots();
        // Waves 2 to the last start and are switched off again before their first spawn.
        for (var i = 0; i < Waves - 1; i++)
        {
            NewWave();
            Run(1.6f);
            Factory.SetEnabled(false);
        }
        NewWave();
        Run(1.6f);
        Assert.Equal(Waves + 1, Globals.survivalModeWaveCounter);
        Assert.Contains(Logs, l => l.Text == "Globals.survivalModeWaveCounter = " + (Waves + 1));
        Assert.Equal(0, Globals.totalEnemiesInCurrentWave);
        Gm.player!.Stats.health = health;
        Run(2f);
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith(EnemyFactory.EndHealthLog, StringComparison.Ordinal));
        bot.isDestroyed = true;
        Gm.physicsManager!.DestroyEnemy(bot);
        Run(0.6f);
        Assert.Single(Logs, l => l.Text == EnemyFactory.EndHealthLog + health.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(flies, Gm.player.Mode == PlayerController.PLAYERMODE.PLAYER_MODE_FLYING);
        // A player who lives through the last wave wins the run: it ends on the result screen with its records stored.
        Assert.Equal(flies, Globals.isMissionComplete);
        Assert.Equal(flies ? 1 : 0, Logs.Count(l => l.Text == EnemyFactory.SurvivedLog));
        if (!flies) return;
        Globals.timerForSurvival = 95.5f;
        for (var i = 0; i < 300 && !Game.LuaBridge.LuaBattleBridge.Instance.GameOverMovileIsShow; i++) Run(1f / 30f);
        Assert.True(Game.LuaBridge.LuaBattleBridge.Instance.GameOverMovileIsShow);
        Assert.True(Gm.gameOverMenu!.gameOverMobile!.isWin);
        Assert.Equal(Waves + 1, Preferences.GetInt(GameOverMenuManager.WavesRecordKey, 0));
        Assert.Equal(95, Preferences.GetInt(GameOverMenuManager.TimeRecordKey, 0));
        Assert.True(Preferences.HasKey("totalKillsSurvivalMode"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_survival_step_past_the_last_brush_takes_the_first_of_a_repeating_list_and_skips_for_another(bool repeating, int spawned)
    {
        StartSurvival();
        Factory.SetEnabled(false);
        Factory._repeatable = repeating;
        Factory._eCount = 2;
        Factory._interEnemyCount = 0;
        Factory.SpawnBurst(Factory._eInfo!["Enemy2"], 1);
        Assert.Equal(spawned, Shared.enemyList.Count(e => e.Name == Globals.BEE));
        if (repeating) Assert.Equal(0u, Factory._eCount);
        Assert.Empty(Errors);
    }
}
