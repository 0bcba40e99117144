using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.BattleUI;

// The survival counts the enemy factory writes at the start of every wave, and what the HUD shows of a survival run.
public partial class PlayerHud
{
    /// <summary>Kills that end the current survival wave, counted from the start of the battle.</summary>
    public int survivalTotalPoint;

    /// <summary>Survival waves still to come after the current one.</summary>
    public int survivalResidueWave;

    /// <summary>The survival waves of the mission by key ("Wave1" ...).</summary>
    public Dictionary<string, WaveInfoStruct>? wInfo;

    /// <summary>The survival counts of a run's start: the first wave's kills, none counted yet, and the waves still to come.</summary>
    public void SetSurvivalWaves(int firstWaveKills, Dictionary<string, WaveInfoStruct> waves)
    {
        survivalTotalPoint = firstWaveKills;
        survivalCurPoint = 0;
        wInfo = waves;
        survivalResidueWave = waves.Count - 1;
    }

    /// <summary>The counts of the next survival wave: the last wave's end counts as reached, and the wave's kills are added.</summary>
    public void NextSurvivalWave(int waveKills)
    {
        survivalCurPoint = survivalTotalPoint;
        survivalTotalPoint += waveKills;
        survivalResidueWave -= 1;
    }

    /// <summary>The menu texts before the survival wave and the survived time.</summary>
    public const string WaveKey = "wave";
    public const string TimeKey = "time";

    private int shownWave = -1;
    private int shownWaves = -1;
    private int shownSeconds = -1;

    private static bool InSurvival => Globals.gameType == GameType.Survival;

    // The survived time runs while the run is in play: not before play starts, not after it ended, not while paused.
    private static void AdvanceSurvivalTime()
    {
        if (!InSurvival || !Globals.gameplayStarted || Globals.isMissionComplete || Globals.isMissionFailed) return;
        var gm = GameManager.instance;
        if (gm == null || gm.player == null || gm.player.Stats.health <= 0f) return;
        Globals.timerForSurvival += Engine.Time.DeltaTime;
    }

    // "波次 2/4  01:05": the wave under way of the mission's waves and the time survived; the bar fills with the
    // wave's kills. The text is made again only when a number changed.
    private void UpdateSurvivalProgress()
    {
        if (progressLabel == null) return;
        var waves = wInfo?.Count ?? 0;
        var wave = waves > 0 ? Math.Clamp(Globals.survivalModeWaveCounter, 1, waves) : Math.Max(1, Globals.survivalModeWaveCounter);
        var seconds = (int)MathF.Max(0f, Globals.timerForSurvival);
        if (wave != shownWave || waves != shownWaves || seconds != shownSeconds)
        {
            shownWave = wave;
            shownWaves = waves;
            shownSeconds = seconds;
            progressLabel.Content = SurvivalText(wave, waves, seconds);
            if (SkillNumLabel != null) SkillNumLabel.Content = string.Empty;
        }
        var inWave = Globals.totalEnemiesInCurrentWave;
        var gm = GameManager.instance;
        var killed = gm != null ? gm.killsThisRun - Globals.enemiesTillLastWave : 0;
        if (progressBarFill != null) progressBarFill.Value = inWave > 0 ? Math.Clamp((float)killed / inWave, 0f, 1f) : 0f;
        // The outer game still hears the mission's points over its requirement.
        var mission = Mission;
        var required = mission != null ? mission.totalPointsRequired : 0;
        ReportProgress(required != 0 ? (float)mission!.totalPoints / required : 0f);
    }

    /// <summary>The survival progress text: the wave of the waves (the wave alone when the count is unknown) and the time as minutes:seconds.</summary>
    public static string SurvivalText(int wave, int waves, int seconds)
    {
        var w = waves > 0 ? Number(wave) + "/" + Number(waves) : Number(wave);
        var time = (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
        return DashPrompt.MenuText(ProgressMenu, WaveKey) + " " + w + "  " + DashPrompt.MenuText(ProgressMenu, TimeKey) + " " + time;
    }
}
