using System.Globalization;
using Game.Data;
using Game.Player;

namespace Game.Stages;

/// <summary>
/// The one component of the battle scene that knows what the current mission asks for. <see cref="Init"/> reads
/// the mission's definition (the game data entry "Mission" followed by the mission number) and sets the play-field
/// boundaries; mission objects, the collision pass and the combo counter report progress through
/// <see cref="AddPoint"/> and <see cref="SetPoint"/>; the mission ends through <see cref="MissionComplete"/> or
/// <see cref="MissionFailed"/>. A mission without an entry, or without points, rewards or boundaries, is logged and
/// plays with the defaults: no points, the default rewards and no boundaries.
/// </summary>
public partial class MissionManager : Behaviour
{
    /// <summary>The required points and rewards of a mission whose entry has none.</summary>
    public const int DefaultRewardInCoins = 10;
    public const int DefaultRewardInXp = 10;

    /// <summary>The survival reward factor before a survival mission sets its own.</summary>
    public const float DefaultRewardMultiplier = 0.1f;

    /// <summary>The top of the play field when the mission gives none (world units, as they stand).</summary>
    public const float DefaultUpperBoundary = 11.687f;

    /// <summary>A left boundary above this, or a right one below the opposite, means none (design units).</summary>
    public const float NoBoundaryWithin = 300f;

    /// <summary>Where the play field ends when it has no boundary on a side (design units).</summary>
    public const float NoBoundary = 90_000_000f;

    /// <summary>What the first-launch battle always plays, whatever its entry says.</summary>
    public const string FirstLaunchText = "SAVE THE CIVILIANS";
    public const string FirstLaunchType = "MissionTypeLaserTower";
    public const float FirstLaunchLeft = 1000f;
    public const float FirstLaunchRight = 10000f;

    /// <summary>The player; set in the scene.</summary>
    public PlayerController? player;

    /// <summary>The mission timer label; set in the scene.</summary>
    public TimerHUD? tHud;

    public const string MissionTypeStages = "MissionTypeStages";

    /// <summary>The missions dictionary of the game data.</summary>
    public PList? MissionMap;

    /// <summary>x: the left play-field boundary, y: the right one, in world units, as read from the mission.</summary>
    public Vector2 _boundary;

    /// <summary>Seconds between power-up drops; 0 for none.</summary>
    public int _powerUp;

    /// <summary>Seconds before filler enemies start; 0 for none.</summary>
    public int _fillerEnemy;

    public string? missionType;
    public string? missionText;

    /// <summary>Never set here (stays 0); the battle controller compares it with the boss event.</summary>
    public int missionBossNumber;

    public int rewardInCoins = DefaultRewardInCoins;
    public int rewardInXp = DefaultRewardInXp;

    /// <summary>The number of the sidekick the mission unlocks; 0 for none.</summary>
    public int isUnlockSideKick;

    /// <summary>The current stage of a staged mission.</summary>
    public int stage = 1;

    public float rewardMultiplier = DefaultRewardMultiplier;
    public int _backgroundType = 1;

    /// <summary>Points that complete the mission (seconds in a timed mission, stages in a staged one).</summary>
    public int totalPointsRequired;
    public int totalPoints;

    /// <summary>Enemies that died by ramming the player.</summary>
    public int autoKillPoints;

    public bool isMissionFailed;

    /// <summary>The current stage asked for the left boundary to follow the player.</summary>
    public bool updateBoundary;

    /// <summary>How many hostages of a "Civilian" mission have placed themselves.</summary>
    public int placementCounter;

    /// <summary>How far, in world units, the left boundary keeps behind the player when it follows.</summary>
    public int _boundaryFollowDistance;

    /// <summary>A point of the play field that an enemy base publishes for the others.</summary>
    public Vector2 Location;

    /// <summary>The background kind of the battle.</summary>
    public int backgroundType => _backgroundType;

    /// <summary>Clears the boundary follow and the hostage count, then reads the mission.</summary>
    public void Init()
    {
        updateBoundary = false;
        placementCounter = 0;
        ResetEndOfMission();
        ListenForGameStart();
        RegisterSummaryFacts();
        StartNewMission();
    }

    /// <summary>Reads the current mission's definition and sets the play-field boundaries from it.</summary>
    public void StartNewMission()
    {
        var data = GameData.instance;
        var number = data != null && data.fileHandler != null ? data.fileHandler.currentMission : 0;
        var key = "Mission" + number.ToString(CultureInfo.InvariantCulture);
        MissionMap = data != null ? data.GetMissions() : null;
        var mission = MissionMap?.GetDict(key);
        if (mission == null)
            Log.Error($"MissionManager: \"{key}\" (mission {number.ToString(CultureInfo.InvariantCulture)}) has no definition in the game data; it plays with 0 points, the default rewards and no boundaries");
        var missing = new List<string>();

        missionType = mission?.GetText("Type");
        missionText = data?.GetTextData(Globals.MISSION_DATA)?.GetDict(key)?.GetText("Text");
        totalPointsRequired = Int(mission, "Points", 0, missing);
        var rewards = mission?.GetDict("Rewards");
        if (mission != null && rewards == null) missing.Add("Rewards (default rewards)");
        rewardInCoins = Int(rewards, "Coins", DefaultRewardInCoins, rewards != null ? missing : null);
        rewardInXp = Int(rewards, "Xp", DefaultRewardInXp, rewards != null ? missing : null);
        isUnlockSideKick = Int(rewards, "SideKick", 0, rewards != null ? missing : null);
        var boundary = mission?.GetDict("boundary");
        if (mission != null && boundary == null) missing.Add("boundary (no boundaries)");
        _boundary = new Vector2(Globals.DesignToWorld(Float(boundary, "x", missing)), Globals.DesignToWorld(Float(boundary, "y", missing)));
        stage = 1;
        _powerUp = Int(mission, "PowerUp", 0, missing);
        _fillerEnemy = Int(mission, "FillerEnemies", 0, missing);
        _backgroundType = Int(mission, "Background", 1, missing);
        if (Globals.gameType == GameType.Survival)
            rewardMultiplier = mission != null && mission.TryGetFloat("rewardMultiplier", out var m) ? m : 1f;
        if (missing.Count > 0)
            Log.Warning($"MissionManager: \"{key}\" lacks {string.Join(", ", missing)}; the defaults stand in");

        if (number == 0)
        {
            totalPointsRequired = 1;
            missionText = FirstLaunchText;
            missionType = FirstLaunchType;
            _boundary = new Vector2(Globals.DesignToWorld(FirstLaunchLeft), Globals.DesignToWorld(FirstLaunchRight));
        }
        Globals.UPPERBOUNDARY = boundary != null && boundary.TryGetFloat("z", out var z) ? Globals.DesignToWorld(z) : DefaultUpperBoundary;
        Globals.LEFTBOUNDARY = _boundary.X;
        Globals.RIGHTBOUNDARY = _boundary.Y;
        placementCounter = 0;
        if (Globals.LEFTBOUNDARY > Globals.DesignToWorld(-NoBoundaryWithin)) Globals.LEFTBOUNDARY = Globals.DesignToWorld(-NoBoundary);
        if (Globals.RIGHTBOUNDARY < Globals.DesignToWorld(NoBoundaryWithin)) Globals.RIGHTBOUNDARY = Globals.DesignToWorld(NoBoundary);
        totalPoints = 0;
        Globals.isMissionComplete = false;
        isMissionFailed = false;
        Globals.crateOnBoard = false;
        if (missionType == Globals.MissionTypeBoss) ReadBossEvent(mission!, key, data);
    }

    // A boss mission is an arena battle of the boss event its entry names.
    private static void ReadBossEvent(PList mission, string key, GameData? data)
    {
        Globals.gameType = GameType.Arena;
        var progress = data?.fileHandler;
        if (mission.TryGetInt("Boss Number", out var bossEvent) ||
            int.TryParse(mission.GetText("Boss Number"), NumberStyles.Integer, CultureInfo.InvariantCulture, out bossEvent))
        {
            if (progress != null) progress.currentEvent = bossEvent;
            return;
        }
        Log.Error($"MissionManager: the boss mission \"{key}\" has no integer \"Boss Number\"; the boss event stays {(progress?.currentEvent ?? 0).ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The play-field boundaries as read from the mission: x left, y right, in world units.</summary>
    public Vector2 GetBoundary() => _boundary;

    /// <summary>The mission's filler-enemy time in whole seconds; 0 means none.</summary>
    public int GetFillerEnemy() => _fillerEnemy;

    /// <summary>The mission's power-up interval in whole seconds; 0 means none.</summary>
    public int GetSpawnPowerUp() => _powerUp;

    // An integer entry; a missing one (noted when a list is given) gives the fallback.
    private static int Int(PList? dict, string key, int fallback, List<string>? missing)
    {
        if (dict == null) return fallback;
        if (dict.TryGetInt(key, out var v)) return v;
        if (dict.TryGetFloat(key, out var f) && float.IsFinite(f)) return (int)f;
        missing?.Add($"{key} ({fallback.ToString(CultureInfo.InvariantCulture)})");
        return fallback;
    }

    private static float Float(PList? dict, string key, List<string> missing)
    {
        if (dict == null) return 0f;
        if (dict.TryGetFloat(key, out var f) && float.IsFinite(f)) return f;
        missing.Add($"boundary/{key} (none)");
        return 0f;
    }
}
