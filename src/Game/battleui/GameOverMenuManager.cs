using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// Takes over when a battle ends: records the survival records and the mission progress that belong to the game
/// type and opens the result screen with the kill count, the mission number and a boss flag.
/// </summary>
public class GameOverMenuManager : Behaviour
{
    /// <summary>The delay after which the end screen counts as shown.</summary>
    public const float EndScreenShownDelay = 1.5f;

    /// <summary>The length of the (empty) opening sequence of <see cref="Init"/>.</summary>
    public const float InitSequenceSeconds = 0.45f;

    /// <summary>The defeat music.</summary>
    public const int DefeatMusic = 7004;

    public const string KillsRecordKey = "totalKillsSurvivalMode";
    public const string WavesRecordKey = "totalWavesSurvivalMode";
    public const string TimeRecordKey = "maxTimeSurvivalMode";

    public List<MainMenuButton> menuArray = new();
    public int selectedButton;

    /// <summary>The result screen; every outcome ends in its <see cref="GameOverMobile.Show"/>.</summary>
    public GameOverMobile? gameOverMobile;

    /// <summary>The keyboard end screens; nothing in the battle opens them, a desktop binding may.</summary>
    public GameOverWinDesktop? gameOverWinDesktop;
    public GameOverLoseDesktop? gameOverLoseDesktop;

    public bool isEndScreenShown;
    public bool missionSequencePlayed;
    public int totalKillsCount;
    public int totalCoinsCount;
    public int currentMissionPlayed;
    public bool disableMenu;
    public bool hasChestDropped;
    public int xpReceivedFromMission;
    public int rewardCoins;
    public bool isBossDefeated;

    private static FileHandler? Progress => GameManager.instance?.Progress ?? GameData.instance?.fileHandler;

    /// <summary>Prepares a won battle's end: clears the result and the kills and captures the mission number.</summary>
    public void Init()
    {
        Globals.backFromGamePlay = true;
        disableMenu = false;
        Tween.Sequence().AppendInterval(InitSequenceSeconds).AppendCallback(() => { });
        isBossDefeated = false;
        totalKillsCount = 0;
        selectedButton = 0;
        NewSelection();
        currentMissionPlayed = Progress?.currentMission ?? 0;
    }

    /// <summary>Picks the end screen of the battle at once.</summary>
    public void GameOverSequence() => PickEndScreen();

    /// <summary>
    /// Picks the outcome by game type. A Dungeon battle, and an Arena battle won without its mission complete,
    /// open the result screen as it stands, writing no progress, so the game never stops at the end of a battle.
    /// </summary>
    public void PickEndScreen()
    {
        Tween.Sequence().AppendInterval(EndScreenShownDelay).AppendCallback(() => isEndScreenShown = true);
        switch (Globals.gameType)
        {
            case GameType.Arena:
                if (!isBossDefeated) BossGameOver();
                else if (Globals.isMissionComplete) BossWinWithMission();
                else OpenWithoutProgress();
                break;
            case GameType.Training:
                TrainingGameOver();
                break;
            case GameType.Survival:
                RecordSurvival();
                SurvivalGameOver();
                break;
            default:
                OpenWithoutProgress();
                break;
        }
    }

    private void OpenWithoutProgress()
    {
        Log.Info($"GameOverMenuManager: a {Globals.gameType} battle ended without progress to record; the result screen opens as it stands");
        Open(false);
    }

    /// <summary>The survival records: kills (always written), waves (only when beaten), time (kept in memory for the next save).</summary>
    public void RecordSurvival()
    {
        Globals.enemiesTillLastWave = 0;
        Globals.enemiesKilledInCurrentSession = totalKillsCount;
        var progress = Progress;
        if (progress == null) return;
        if (progress.totalKillsSurvivalMode < totalKillsCount) progress.totalKillsSurvivalMode = totalKillsCount;
        Preferences.SetInt(KillsRecordKey, progress.totalKillsSurvivalMode);
        if (progress.totalWavesSurvivalMode < Globals.survivalModeWaveCounter)
        {
            progress.totalWavesSurvivalMode = Globals.survivalModeWaveCounter;
            Preferences.SetInt(WavesRecordKey, progress.totalWavesSurvivalMode);
        }
        // The best time is stored at once too, so a run that ends in a loss keeps it even if the game closes on the screen.
        if (Globals.timerForSurvival > progress.maxTimeSurvivalMode)
        {
            progress.maxTimeSurvivalMode = (int)Globals.timerForSurvival;
            Preferences.SetInt(TimeRecordKey, progress.maxTimeSurvivalMode);
        }
    }

    /// <summary>A lost boss battle: no progress, the sound effects stop.</summary>
    public void BossGameOver()
    {
        AudioManager.instance?.StopAllSoundEffects();
        Open(true);
    }

    /// <summary>A won boss battle with its mission complete: the progress is saved.</summary>
    public void BossWinWithMission()
    {
        ApplyMissionRule();
        Progress?.SaveData(true);
        Open(true);
    }

    public void TrainingGameOver()
    {
        if (Globals.isMissionComplete)
        {
            ApplyMissionRule();
            Progress?.SaveData(true);
        }
        else
        {
            PlayDefeatMusic();
        }
        Open(false);
    }

    public void SurvivalGameOver()
    {
        if (Globals.isMissionComplete) Progress?.SaveData(true);
        else PlayDefeatMusic();
        Open(false);
    }

    /// <summary>A mission played beyond the completed count marks the next mission to unlock.</summary>
    public static void ApplyMissionRule()
    {
        var progress = GameManager.instance?.Progress ?? GameData.instance?.fileHandler;
        if (progress != null && progress.currentMission > progress.missionsCompleted) progress.missionUnlock = 1;
    }

    private static void PlayDefeatMusic()
    {
        var audio = AudioManager.instance;
        if (audio == null) return;
        audio.StopAllSoundEffects();
        audio.PlayMusic(DefeatMusic);
    }

    private void Open(bool boss)
    {
        if (gameOverMobile == null)
        {
            Log.Error("GameOverMenuManager: no result screen is set; the battle result is not shown");
            return;
        }
        gameOverMobile.Show(totalKillsCount, currentMissionPlayed, boss);
    }

    public void NewSelection() { }
    public void OnExit() { }
    public void OnKeyPressed() { }
    public void CleanUpVectors(List<Game.Enemies.Enemy> enemies) { }
    public void ResetValues() { }
    public void BossButtonCallback() { }
    public void InitMissionDisplayOnEndScreen() { }
    public void InitNewMissionDisplay() { }
    public void InitTrainingGameEnd() { }
    public void InitTrainingMissionCompleteMenu() { }
    public void InitTrainingMissionIncompleteMenu() { }
    public void InitMissionMenu() { }
    public void ChestButtonCallback() { }
}
