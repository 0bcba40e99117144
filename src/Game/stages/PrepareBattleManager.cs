using System.Globalization;
using Game.Data;
using Game.LuaBridge;

namespace Game.Stages;

/// <summary>
/// Prepares the coming battle from the stage the Lua layer chose: stores the stage row, its drops and name,
/// the mission number and the game type where the battle scene finds them, resumes the battle speed and reads
/// the player's music and sound switches. It keeps no data of its own.
/// </summary>
public sealed class PrepareBattleManager : Singleton<PrepareBattleManager>
{
    public const string MusicOffPreference = "xmMusic";
    public const string SoundOffPreference = "xmSound";

    protected override void Awake()
    {
        base.Awake();
        Globals.mobileControls = true;
    }

    /// <summary>
    /// Stores the stage <paramref name="currentMission"/>. False, with an error line and nothing changed, when the
    /// stage table lacks the id or there is no progress record to take the mission number.
    /// </summary>
    public bool SetMissionsData(int currentMission)
    {
        if (!CatMainStageScheme.Instance.TryGetItem(currentMission, out var row))
        {
            Log.Error($"PrepareBattleManager.SetMissionsData: stage {currentMission.ToString(CultureInfo.InvariantCulture)} is not in the stage table; the battle is not prepared");
            return false;
        }
        var data = GameData.instance;
        var progress = data != null ? data.fileHandler : null;
        if (progress == null)
        {
            Log.Error("PrepareBattleManager.SetMissionsData: there is no progress record; the battle is not prepared");
            return false;
        }

        Globals.g_currentStageData = row;
        Globals.g_currentStageDrops = row.GeneralDrop.Split(';');
        Globals.g_currentStageName = row.Name;
        Globals.g_showDifficultyInUtilityMenu = true;
        LuaBattleBridge.Instance.PauseOrResumeBattle(1f);
        Globals.allowDialogueFromBoss = true;
        progress.currentMission = currentMission;

        var mission = data!.GetMissions(currentMission);
        var type = mission?.GetText("Type");
        if (row.ChapMonster == "1" && currentMission != 0)
        {
            Globals.gameType = GameType.Survival;
        }
        else if (type == "Boss")
        {
            Globals.gameType = GameType.Arena;
            // The number is written as integer text; a plain integer entry is taken as well.
            if (mission!.TryGetInt("Boss Number", out var bossNumber) ||
                int.TryParse(mission.GetText("Boss Number"), NumberStyles.Integer, CultureInfo.InvariantCulture, out bossNumber))
                progress.currentEvent = bossNumber;
            else
                Log.Error($"PrepareBattleManager.SetMissionsData: mission {currentMission.ToString(CultureInfo.InvariantCulture)} is a boss mission without a boss number; the boss event stays {progress.currentEvent.ToString(CultureInfo.InvariantCulture)}");
        }
        else
        {
            Globals.gameType = GameType.Training;
        }

        Globals.AllowBgMusic = Preferences.GetInt(MusicOffPreference, 0) == 0;
        Globals.AllowMusic = Preferences.GetInt(SoundOffPreference, 0) == 0;
        return true;
    }
}
