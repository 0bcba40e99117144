using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Player;

namespace Game.Stages;

/// <summary>
/// The current mission's definition, read from the game data entry "Mission" followed by the mission number,
/// and the mission's progress. A mission without an entry logs an error and plays as an empty mission: no type,
/// no points, no rewards, no filler enemies and no power-ups.
/// </summary>
public partial class MissionManager : Behaviour
{
    /// <summary>The mission read by <see cref="Init"/>.</summary>
    public int missionNumber;

    public string missionType = string.Empty;
    public int totalPointsRequired;
    public int currentPoints;
    public int rewardInCoins;
    public int rewardInXp;
    public int rewardSidekick;
    public Vector3 boundary;
    public int powerUpInterval;
    public int fillerEnemyTime;
    public int backgroundType = 1;
    public int missionBossNumber;
    public float rewardMultiplier = 1f;

    /// <summary>Enemies that rammed the player in this battle.</summary>
    public int autoKillPoints;

    /// <summary>The enemy factory and mission type the mission objects were built for.</summary>
    public Stages.EnemyFactory? factory;
    public string? pickedMissionType;

    /// <summary>True once "GAMESTART" reached the mission after its objects were built.</summary>
    public bool missionStarted;

    private Action? onGameStart;

    /// <summary>Reads the current mission's definition.</summary>
    public void Init()
    {
        var data = GameData.instance;
        missionNumber = data?.fileHandler?.currentMission ?? 0;
        missionType = string.Empty;
        totalPointsRequired = currentPoints = rewardInCoins = rewardInXp = rewardSidekick = 0;
        powerUpInterval = fillerEnemyTime = missionBossNumber = 0;
        boundary = Vector3.Zero;
        backgroundType = 1;
        rewardMultiplier = 1f;
        var mission = data?.GetMissions(missionNumber);
        if (mission == null)
        {
            Log.Error($"MissionManager.Init: mission {missionNumber} has no definition in the game data; it plays without points, rewards, filler enemies or power-ups");
            return;
        }
        missionType = mission.GetText("Type") ?? string.Empty;
        totalPointsRequired = IntOf(mission, "Points");
        var rewards = mission.GetDict("Rewards");
        if (rewards != null)
        {
            rewardInCoins = IntOf(rewards, "Coins");
            rewardInXp = IntOf(rewards, "Xp");
            rewardSidekick = IntOf(rewards, "SideKick");
        }
        var b = mission.GetDict("boundary");
        if (b != null) boundary = new Vector3(FloatOf(b, "x"), FloatOf(b, "y"), FloatOf(b, "z"));
        powerUpInterval = IntOf(mission, "PowerUp");
        fillerEnemyTime = IntOf(mission, "FillerEnemies");
        if (mission.TryGetInt("Background", out var bg)) backgroundType = bg;
        missionBossNumber = IntOf(mission, "Boss Number");
        if (Globals.gameType == GameType.Survival && mission.TryGetFloat("rewardMultiplier", out var m)) rewardMultiplier = m;
    }

    /// <summary>The mission's filler-enemy time in whole seconds; 0 means none.</summary>
    public int GetFillerEnemy() => fillerEnemyTime;

    /// <summary>The mission's power-up interval in whole seconds; 0 means none.</summary>
    public int GetSpawnPowerUp() => powerUpInterval;

    /// <summary>Builds the mission's objects for its type and listens for "GAMESTART".</summary>
    public void PickMission(Stages.EnemyFactory? enemyFactory, string type)
    {
        factory = enemyFactory;
        pickedMissionType = type;
        onGameStart ??= OnGameStart;
        Observer.UnregisterCustomEvent(GameObject, "GAMESTART");
        Observer.RegisterCustomEvent(GameObject, "GAMESTART", onGameStart);
    }

    private void OnGameStart() => missionStarted = true;

    /// <summary>
    /// Marks the mission complete: logs "Mission Complete", sets the completion flag and fills the points, unless
    /// achievements are off, the player is not in mode 0, or the mission is already complete or failed.
    /// </summary>
    public void MissionComplete()
    {
        if (!Globals.AllowAchievements) return;
        var gm = GameManager.instance;
        PlayerController? player = gm != null ? gm.player : null;
        if (player != null && player.Stats.mode != 0) return;
        if (Globals.isMissionComplete || Globals.isMissionFailed) return;
        Log.Info("Mission Complete");
        Globals.isMissionComplete = true;
        currentPoints = totalPointsRequired;
    }

    private static int IntOf(PList dict, string key)
    {
        if (dict.TryGetInt(key, out var v)) return v;
        if (dict.TryGetFloat(key, out var f) && float.IsFinite(f)) return (int)f;
        return 0;
    }

    private static float FloatOf(PList dict, string key) => dict.TryGetFloat(key, out var f) ? f : 0f;
}
