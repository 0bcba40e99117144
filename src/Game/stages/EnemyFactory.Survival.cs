using System.Globalization;
using Game.Data;
using Game.Enemies;

namespace Game.Stages;

// Survival waves: the kill step sends "newWave" when a wave's last enemy dies; the factory pays the wave, and
// 1.5 s later starts the next one with a timer chain of its own beside those already running, and its bonus
// balloons. After the last wave it waits for an empty field and then ends the run: a player without health goes
// into its death, one who has survived every wave wins the battle.
public partial class EnemyFactory
{
    /// <summary>The event the kill step sends when the last enemy of a survival wave dies.</summary>
    public const string NewWaveEvent = "newWave";

    /// <summary>Seconds between the end of a wave and the start of the next.</summary>
    public const float NextWaveDelay = 1.5f;

    /// <summary>Seconds between two looks for an empty field after the last wave.</summary>
    public const float EndCheckRetry = 0.5f;

    /// <summary>The log line of every wave start, followed by the wave number.</summary>
    public const string WaveCounterLog = "Globals.survivalModeWaveCounter = ";

    /// <summary>The log line after the last wave, followed by the player's health.</summary>
    public const string EndHealthLog = "生存模式结束的时候玩家的血量";

    /// <summary>The log line when the player has survived the last wave.</summary>
    public const string SurvivedLog = "EnemyFactory: every survival wave is over and the player lives; the run is won";

    /// <summary>The name the survival bonus spawns.</summary>
    public const string BonusEnemyName = Globals.BALLOON;

    /// <summary>The survival wave key of wave <paramref name="n"/>.</summary>
    public static string WaveKey(int n) => "Wave" + n.ToString(CultureInfo.InvariantCulture);

    private Action? nextWave;
    private Action? checkCanEndGame;

    // "newWave": the wave that just ended pays its coins, the counter moves on, and the next wave starts 1.5 s later.
    private void OnNewWave()
    {
        var w = Globals.survivalModeWaveCounter;
        Globals.survivalModeWaveCounter += 1;
        if (_wInfo != null && _wInfo.TryGetValue(WaveKey(w), out var ended))
        {
            var progress = GameData.instance?.fileHandler;
            if (progress != null) progress.coins += ended.RewardCoins;
        }
        else Log.Error($"EnemyFactory: \"{missionKey}\" has no wave record \"{WaveKey(w)}\"; the wave that ended pays no coins");
        nextWave ??= NextWave;
        ScheduleFunction(NextWaveDelay, nextWave);
    }

    /// <summary>
    /// The next survival wave: its enemy count, the HUD's counts, a timer chain of its own from the brush the queue
    /// stands at, and its bonus monsters. Without a record for the new wave the battle goes on to its end check.
    /// </summary>
    public void NextWave()
    {
        Globals.totalEnemiesInCurrentWave = 0;
        var counter = Globals.survivalModeWaveCounter;
        var key = WaveKey(counter);
        Log.Info(WaveCounterLog + counter.ToString(CultureInfo.InvariantCulture));
        if (_wInfo == null || _wInfo.Count == 0)
        {
            Log.Error($"EnemyFactory: \"{missionKey}\" has no wave records; no survival wave starts");
            return;
        }
        if (!_wInfo.TryGetValue(key, out var wave))
        {
            CheckCanEndGame();
            return;
        }
        Globals.totalEnemiesInCurrentWave = wave.EnemyCount;
        Hud?.NextSurvivalWave(wave.EnemyCount);
        enemiesGeneratedInCurrentWave = 0;
        // A factory switched off starts no brush chain for the wave.
        var brush = _isEnabled ? BrushAtQueue() : null;
        if (brush != null) SetTimerOnGeneration(brush);
        SpawnBonus(counter);
    }

    // The bonus balloons of the wave, by the mission's bonus row and its chance.
    private void SpawnBonus(int counter)
    {
        var bonus = extendMonster;
        if (bonus == null || !bonus.BringsBonus(counter, RandomSource.Shared.Value)) return;
        var gm = GameManager.instance;
        if (gm == null) return;
        for (var i = 0; i < bonus.Number; i++)
        {
            var e = gm.SpawnEnemy(BonusEnemyName);
            if (e == null)
            {
                Log.WarningOnce("EnemyFactory.nospawn." + BonusEnemyName, $"EnemyFactory: the survival bonus of \"{missionKey}\" asks for \"{BonusEnemyName}\", which the battle has no enemy template for; no bonus comes");
                return;
            }
            e.SetEnemyLevel(1, BonusEnemyName, bonus.Level);
            e.timeOfStopMode = bonus.HoverSeconds;
            e.StartTimeOfStopMode();
        }
    }

    /// <summary>
    /// After the last survival wave: looks again every 0.5 s until no enemy is alive, then logs the player's health
    /// and, when it is 0 or less, sends the player into its death; otherwise the battle is won.
    /// </summary>
    public void CheckCanEndGame()
    {
        if (LiveEnemyCount > 0)
        {
            checkCanEndGame ??= CheckCanEndGame;
            ScheduleFunction(EndCheckRetry, checkCanEndGame);
            return;
        }
        var gm = GameManager.instance;
        var player = gm != null ? gm.player : null;
        if (player == null)
        {
            Log.Warning("EnemyFactory: the survival battle has no player to end");
            return;
        }
        var health = player.Stats.health;
        Log.Info(EndHealthLog + health.ToString(CultureInfo.InvariantCulture));
        if (health <= 0)
        {
            player.ChangePlayerDeath();
            return;
        }
        // Nothing more comes: the run ends as a win rather than leaving the player over an empty sea.
        Log.Info(SurvivedLog);
        gm!.GameOver();
    }
}
