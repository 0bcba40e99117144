using System.Globalization;
using Game.Data;
using Game.Enemies;

namespace Game.Bosses;

/// <summary>Where a boss takes its entry number from in a boss mission.</summary>
public enum BossEntrySource
{
    /// <summary>The mission record's "Boss Number"; the game type becomes Arena and the number the boss event.</summary>
    MissionRecord = 0,

    /// <summary>The mission record's "Boss Number", leaving the game type and the boss event as they are.</summary>
    MissionRecordOnly = 1,

    /// <summary>The boss event already set for the battle.</summary>
    CurrentEvent = 2,
}

/// <summary>How a boss class applies the shared stats rule.</summary>
public sealed record BossStatsOptions
{
    /// <summary>The entry read outside boss missions.</summary>
    public int DefaultEntry { get; init; }

    /// <summary>The mission type under which the mission chooses the entry.</summary>
    public string MissionType { get; init; } = Globals.MissionTypeBoss;

    public BossEntrySource Source { get; init; } = BossEntrySource.MissionRecord;

    /// <summary>Coins rounded to the nearest whole number (halves to the even one) rather than truncated.</summary>
    public bool RoundCoins { get; init; }

    /// <summary>New empty stats only: the class takes its numbers elsewhere.</summary>
    public bool EmptyStats { get; init; }

    /// <summary>The mission may lack a "Boss Number" (a staged mission): the default entry is read with a warning, not an error.</summary>
    public bool BossNumberOptional { get; init; }

    /// <summary>The default entry is read whatever the mission or the factory's level say; a boss mission still sets the boss event.</summary>
    public bool FixedEntry { get; init; }

    /// <summary>The rule as most bosses use it, with their default entry.</summary>
    public static BossStatsOptions Entry(int defaultEntry) => new() { DefaultEntry = defaultEntry };

    // The boss classes' own ways with the rule.
    public static readonly BossStatsOptions Spikey = new() { DefaultEntry = 1, Source = BossEntrySource.CurrentEvent };
    public static readonly BossStatsOptions Patches = new() { DefaultEntry = 2, Source = BossEntrySource.MissionRecordOnly };
    public static readonly BossStatsOptions SugarPuff = Entry(3);
    public static readonly BossStatsOptions BarkMeow = Entry(4);
    public static readonly BossStatsOptions TomasScratcher = Entry(5);
    public static readonly BossStatsOptions SpiderCat = Entry(7);
    public static readonly BossStatsOptions Sentinel = Entry(8);
    public static readonly BossStatsOptions Meowthena = new() { DefaultEntry = 11, MissionType = Globals.MissionTypeStages, RoundCoins = true, BossNumberOptional = true };
    public static readonly BossStatsOptions Zul_BarkMeow = new() { EmptyStats = true };
    public static readonly BossStatsOptions OktoPuss = new() { DefaultEntry = 12, FixedEntry = true };
}

/// <summary>
/// The stats every boss reads at its set-up: a numbered boss entry of the game data ("BossData", "boss" + n,
/// dictionary "Stats"), chosen by the class's default, by the boss mission, or by the enemy factory's level.
/// Values are read as 32-bit floats; a missing key or a value that is not a number is logged and leaves 0.
/// </summary>
public static class BossStats
{
    public const string StatsKey = "Stats";
    public const string ValueKey = "value";
    public const string BossNumberKey = "Boss Number";
    public const string PrizeKey = "CatDropID";

    /// <summary>The keys of the seven numbers every entry holds.</summary>
    public static readonly string[] StatKeys = ["moveSpeed", "health", "turnSpeed", "attack", "regen", "xp", "coins"];

    /// <summary>
    /// New current and base stats, the boss flag, then the entry's numbers in both records (maximum health =
    /// health) and the prize id. Returns the entry number read (0 for empty stats).
    /// </summary>
    public static int Init(Enemy boss, BossStatsOptions options)
    {
        boss.stats = new Attributes();
        boss.baseStats = new Attributes();
        boss.isBoss = true;
        if (options.EmptyStats) return 0;

        var data = GameData.instance;
        var progress = data?.fileHandler;
        var n = options.DefaultEntry;
        var missionType = GameManager.instance?.missionManager?.missionType;
        if (missionType == options.MissionType)
        {
            if (options.Source == BossEntrySource.CurrentEvent) n = progress?.currentEvent ?? n;
            else
            {
                if (options.Source == BossEntrySource.MissionRecord) Globals.gameType = GameType.Arena;
                var mission = progress != null ? data?.GetMissions(progress.currentMission) : null;
                if (TryBossNumber(mission, out var number))
                {
                    n = number;
                    if (options.Source == BossEntrySource.MissionRecord && progress != null) progress.currentEvent = n;
                }
                else if (options.BossNumberOptional)
                    Log.Warning($"BossStats {boss.Name}: the mission {progress?.currentMission.ToString(CultureInfo.InvariantCulture) ?? "?"} has no integer \"{BossNumberKey}\"; the boss reads entry {n.ToString(CultureInfo.InvariantCulture)}");
                else
                    Log.Error($"BossStats {boss.Name}: the boss mission {progress?.currentMission.ToString(CultureInfo.InvariantCulture) ?? "?"} has no integer \"{BossNumberKey}\"; the boss reads entry {n.ToString(CultureInfo.InvariantCulture)}");
            }
        }
        var entryNumber = options.FixedEntry ? options.DefaultEntry : Globals.boosLevel != 0 ? Globals.boosLevel : n;
        var entry = data?.GetBoss(entryNumber);
        var stats = entry?.GetDict(StatsKey);
        if (stats == null)
        {
            Log.Error($"BossStats {boss.Name}: boss entry \"boss{entryNumber.ToString(CultureInfo.InvariantCulture)}\" has no \"{StatsKey}\"; the boss keeps empty stats");
            return entryNumber;
        }
        var speed = Read(boss, stats, entryNumber, "moveSpeed");
        var health = Read(boss, stats, entryNumber, "health");
        var turn = Read(boss, stats, entryNumber, "turnSpeed");
        var attack = Read(boss, stats, entryNumber, "attack");
        var regen = Read(boss, stats, entryNumber, "regen");
        var xp = Read(boss, stats, entryNumber, "xp");
        var coinsValue = Read(boss, stats, entryNumber, "coins");
        var coins = options.RoundCoins ? (int)MathF.Round(coinsValue, MidpointRounding.ToEven) : (int)coinsValue;
        foreach (var record in new[] { boss.stats, boss.baseStats })
        {
            record.speed = speed;
            record.health = health;
            record.turnSpeed = turn;
            record.bulletDamage = attack;
            record.regen = regen;
            record.xp = xp;
            record.coinAwarded = coins;
        }
        boss.stats.maxHealth.Value = boss.stats.health;
        boss.baseStats.maxHealth.Value = boss.stats.health;
        boss.prizeID = stats.GetDict(PrizeKey) is { } prize && prize.TryGetFloat(ValueKey, out var id) ? (int)id : 0;
        return entryNumber;
    }

    /// <summary>The mission record's "Boss Number", as an integer or as its text form.</summary>
    public static bool TryBossNumber(PList? mission, out int number)
    {
        number = 0;
        if (mission == null) return false;
        return mission.TryGetInt(BossNumberKey, out number) ||
               int.TryParse(mission.GetText(BossNumberKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    }

    private static float Read(Enemy boss, PList stats, int entry, string key)
    {
        if (stats.GetDict(key) is { } stat && stat.TryGetFloat(ValueKey, out var value)) return value;
        Log.Error($"BossStats {boss.Name}: boss entry \"boss{entry.ToString(CultureInfo.InvariantCulture)}\" has no number \"{key}\"; it reads 0");
        return 0f;
    }
}
