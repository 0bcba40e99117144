using Engine;
using Game.Foundation;

namespace Game.Data;

/// <summary>One survival wave of a mission: the kills that end it and the coins it pays.</summary>
public struct WaveInfoStruct
{
    public int EnemyCount;
    public int RewardCoins;
}

/// <summary>One stage of a mission's stage chain.</summary>
public struct StageInfoStruct
{
    /// <summary>The mission type whose objects the stage builds.</summary>
    public string Mission;

    /// <summary>Design units ahead of the player where the first mission object goes.</summary>
    public int SpawnDistance;

    /// <summary>Design units from that object to the stage's right boundary.</summary>
    public int BoundaryDistance;

    /// <summary>-1 keeps the left boundary as it is; otherwise the following distance in world units (0 switches following off).</summary>
    public int AllowBoundaryFollow;

    /// <summary>The stage strikes every live enemy when it begins.</summary>
    public bool DestroyAll;

    /// <summary>-1 keeps the brushes; otherwise the brush set that replaces them.</summary>
    public int EnemyInfoID;
}

public sealed partial class CatMainStage
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>Stage kinds that change battle rules.</summary>
            public const int ChallengeStage = 2;
            public const int LevelScaledStage = 3;
            public const int LevelScaledStage2 = 4;
            public const int FailureRewardStage = 7;

            /// <summary>The mission number whose stage row offers random buffs.</summary>
            public const int RandomBuffMission = 99999;

            /// <summary>Challenge stage: skill upgrades at the start, a chance of the extra prize after a win.</summary>
            public bool IsChallenge => FrontType == ChallengeStage;

            /// <summary>Level-scaled stage: no difficulty choice, Easy scaled by the player's base level, no regeneration or revive.</summary>
            public bool IsLevelScaled => FrontType is LevelScaledStage or LevelScaledStage2;

            /// <summary>A lost battle lists the failure rewards instead of the failure tip.</summary>
            public bool ListsFailureRewards => FrontType == FailureRewardStage;

            /// <summary>True when the stage makes a survival battle: "ChapMonster" is "1" in any mission but 0.</summary>
            public bool MakesSurvival(int missionNumber) => missionNumber != 0 && ChapMonster == "1";

            /// <summary>
            /// The mission key of the difficulty: entry 0 of "Maps" when it has fewer than two entries, else the
            /// entry at the difficulty (entry 0 when there is none). Null, logged, when "Maps" is empty.
            /// </summary>
            public string? GetMissionKey(GamePlayMode mode)
            {
                if (Maps.Count == 0)
                {
                    Log.Warning($"CatMainStage {Id}: no mission key in \"Maps\"");
                    return null;
                }
                if (Maps.Count < 2) return Maps[0];
                var i = (int)mode;
                if (i >= 0 && i < Maps.Count) return Maps[i];
                Log.Warning($"CatMainStage {Id}: \"Maps\" has no entry for {mode}; entry 0 is used");
                return Maps[0];
            }

            /// <summary>The Easy and Hard coefficients (entries 0 and 2 of "DiffLevels"); false, logged, when there are fewer than three.</summary>
            public bool TryGetDifficultyLevels(out float easy, out float hard)
            {
                if (DiffLevels.Count < 3)
                {
                    Log.WarningOnce($"CatMainStage.DiffLevels.{Id}", $"CatMainStage {Id}: \"DiffLevels\" has {DiffLevels.Count} entries, 3 needed; the enemies' own coefficients apply");
                    easy = hard = 0f;
                    return false;
                }
                easy = DiffLevels[0];
                hard = DiffLevels[2];
                return true;
            }

            /// <summary>
            /// The game speed for the script's speed control: the "DiffLevels" entry at <paramref name="index"/>, entry 0
            /// for any index outside the list (negative ones too). False when the list is empty: the speed stays.
            /// </summary>
            public bool TryGetGameSpeed(int index, out float speed)
            {
                if (DiffLevels.Count == 0)
                {
                    speed = 0f;
                    return false;
                }
                speed = index >= 0 && index < DiffLevels.Count ? DiffLevels[index] : DiffLevels[0];
                return true;
            }

            /// <summary>The prize of a won battle: "FirstPrize" for the stage's first, else the "PrizeIDs" entry of the difficulty (0, logged, when missing).</summary>
            public int GetPrizeId(bool isFirstBattle, GamePlayMode mode)
            {
                if (isFirstBattle) return FirstPrize;
                return EntryAt(PrizeIDs, mode, "PrizeIDs");
            }

            /// <summary>The extra prize of a won challenge stage at the difficulty; 0 means none.</summary>
            public int GetPrizeLoopId(GamePlayMode mode) => EntryAt(PrizeLoopIds, mode, "PrizeLoopIds");

            /// <summary>"GeneralDrop" split at ";": one drop id text per difficulty.</summary>
            public string[] SplitGeneralDrop() => GeneralDrop.Split(';');

            /// <summary>
            /// The random buffs of the random-buff mission: "FightSkill" holds the player's candidate buff ids, "|",
            /// then the enemies', each list separated by ";". False when the text is empty or lacks the second list.
            /// </summary>
            public bool TryGetFightSkills(out List<int> playerBuffIds, out List<int> enemyBuffIds)
            {
                playerBuffIds = new List<int>();
                enemyBuffIds = new List<int>();
                if (string.IsNullOrEmpty(FightSkill)) return false;
                var lists = FightSkill.Split('|');
                if (lists.Length < 2)
                {
                    Log.Warning($"CatMainStage {Id}: \"FightSkill\" \"{FightSkill}\" has no enemy list");
                    return false;
                }
                playerBuffIds = RecordText.IntList(lists[0], $"CatMainStage {Id} FightSkill");
                enemyBuffIds = RecordText.IntList(lists[1], $"CatMainStage {Id} FightSkill");
                return playerBuffIds.Count > 0 && enemyBuffIds.Count > 0;
            }

            private int EntryAt(IList<int> list, GamePlayMode mode, string field)
            {
                var i = (int)mode;
                if (i >= 0 && i < list.Count) return list[i];
                Log.WarningOnce($"CatMainStage.{field}.{Id}.{i}", $"CatMainStage {Id}: \"{field}\" has no entry for {mode}; 0 is used");
                return 0;
            }
        }
    }
}

/// <summary>Difficulty and drop rules that read the current stage row.</summary>
public static class StageRules
{
    /// <summary>The mission key of the first-launch tutorial battle, read from the built-in resources.</summary>
    public const string TutorialMissionKey = "Mission0";

    /// <summary>
    /// The factor an enemy's health, bullet damage and missile damage take at set-up. Outside mission 0 the stage's
    /// "DiffLevels" replace the enemy's own Easy and Hard coefficients (when the stage has three). Easy gives the
    /// Easy coefficient, times the player's base level on a level-scaled stage; Hard the Hard one; Medium 1.
    /// </summary>
    public static float DifficultyCoefficient(CatMainStage.Types.Item? stage, int missionNumber, GamePlayMode mode,
        float easy, float hard, float playerBaseLevel)
    {
        if (missionNumber != 0 && stage != null && stage.TryGetDifficultyLevels(out var e, out var h))
        {
            easy = e;
            hard = h;
        }
        return mode switch
        {
            GamePlayMode.Easy => stage != null && stage.IsLevelScaled ? easy * playerBaseLevel : easy,
            GamePlayMode.Hard => hard,
            _ => 1f,
        };
    }

    /// <summary>The stage's extra drop id at the difficulty from its split "GeneralDrop"; 0 (none) when the entry is missing or not a number.</summary>
    public static int StageDropId(string[]? drops, GamePlayMode mode)
    {
        var i = (int)mode;
        if (drops == null || i < 0 || i >= drops.Length) return 0;
        if (RecordText.TryInt(drops[i], out var id)) return id;
        Log.WarningOnce("StageRules.drop." + drops[i], $"StageRules: stage drop \"{drops[i]}\" is not a whole number; no extra drop");
        return 0;
    }
}

public sealed partial class MissionInfo
{
    public static partial class Types
    {
        public sealed partial class Item
        {
            /// <summary>The brushes run in a cycle (exactly "TRUE").</summary>
            public bool Repeats => RepeatEnemies == "TRUE";

            /// <summary>False when the brush list is empty or starts with -1.</summary>
            public bool HasBrushes => EnemyInfoes.Count > 0 && EnemyInfoes[0] != -1;

            /// <summary>
            /// The survival waves by key ("Wave1", "Wave2", ...) from records "key;EnemyCount;RewardCoins". None for "-1".
            /// Records with missing or non-numeric fields are skipped with a warning.
            /// </summary>
            public Dictionary<string, WaveInfoStruct> ParseWaveInfo()
            {
                var waves = ParseWaveRecords(WaveInfo, $"MissionInfo {MissionID} WaveInfo");
                if (waves.Count > 0 && !waves.ContainsKey("Wave1")) Log.Warning($"MissionInfo {MissionID}: WaveInfo has no record \"Wave1\"");
                return waves;
            }

            /// <summary>The wave records of a text as <see cref="ParseWaveInfo"/> reads them; <paramref name="what"/> names the text in warnings.</summary>
            public static Dictionary<string, WaveInfoStruct> ParseWaveRecords(string? text, string what) =>
                RecordText.Parse(text, 3, what, static (string[] f, out WaveInfoStruct w) =>
                {
                    w = default;
                    if (!RecordText.TryInt(f[1], out w.EnemyCount) || !RecordText.TryInt(f[2], out w.RewardCoins)) return false;
                    return true;
                });

            /// <summary>
            /// The stage chain by key ("Stage1", ...) from records
            /// "key;Mission;SpawnDistance;BoundaryDistance;AllowBoundaryFollow;DestroyAll;EnemyInfoID". None for "-1".
            /// </summary>
            public Dictionary<string, StageInfoStruct> ParseStageInfo() => ParseStageRecords(StageID, $"MissionInfo {MissionID} StageID");

            /// <summary>The stage records of a text as <see cref="ParseStageInfo"/> reads them; <paramref name="what"/> names the text in warnings.</summary>
            public static Dictionary<string, StageInfoStruct> ParseStageRecords(string? text, string what) =>
                RecordText.Parse(text, 7, what, static (string[] f, out StageInfoStruct s) =>
                {
                    s = new StageInfoStruct { Mission = f[1], DestroyAll = f[5] == "TRUE" };
                    return RecordText.TryInt(f[2], out s.SpawnDistance) && RecordText.TryInt(f[3], out s.BoundaryDistance)
                        && RecordText.TryInt(f[4], out s.AllowBoundaryFollow) && RecordText.TryInt(f[6], out s.EnemyInfoID);
                });
        }
    }
}
