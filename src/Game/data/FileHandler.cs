using System.Globalization;
using System.Reflection;
using Engine;
using Game.Foundation;

namespace Game.Data;

/// <summary>
/// The player's progress record, kept in the preferences store: guns and their levels, planes, sidekicks,
/// coins, experience, mission progress, survival records, stats and key bindings. <see cref="ReadData"/>
/// fills it with defaults for missing keys, <see cref="SaveData"/> writes it whole, <see cref="EmptyData"/>
/// clears the stored progress. The store is local and nothing in it is signed or enciphered: the coins and
/// progress serve offline play only and are not proof of anything to a server or another player.
/// </summary>
public sealed class FileHandler
{
    static FileHandler() => ResetRegistry.Register(nameof(FileHandler), static () => PlayerLevel = 1);

    /// <summary>Missions whose star keys are seeded and cleared.</summary>
    public const int StarMissionCount = MissionStarRecord.MissionCount;

    public const string MissionStarsPrefix = MissionStarRecord.Prefix;

    /// <summary>The key prefix older builds wrote a victory's stars under; a reset deletes those too, so no old star comes back.</summary>
    public const string LegacyMissionStarPrefix = MissionStarRecord.LegacyPrefix;

    /// <summary>One value for the whole program; the older gun code scales bullet damage with it.</summary>
    public static int PlayerLevel = 1;

    public const string FRONTGUNTYPE = "FRONTGUNTYPE";
    public const string REARGUNTYPE = "REARGUNTYPE";
    public const string PLANETYPE = "PLANETYPE";

    public string _frontGunStr = "";
    public string _rearGunStr = "";
    public string _currentPlane = "";
    public string _firstSK;
    public string _secondSk;
    public string _thirdSK;
    public int TrainingLevel;
    public int TrainingPoints;
    public int playerLevel;
    public int playerXP;
    public int xpRequiredThisLevel;
    public int totalXP;
    public int totalKills;
    public int FrontGun;
    public int RearGun;
    public int RearGunLevel;
    public int sidekickSelected1;
    public int sidekickSelected2;
    public int sidekickSelected3;
    public int planeSelected;
    public int coins;
    public int logTotalCoins;
    public int machineGunLevel;
    public int multiCanonLevel;
    public int laserLevel;
    public int plasmaLevel;
    public int rocketLevel;
    public int backFireLevel;
    public int flameThrowerLevel;
    public int protonGunLevel;
    public int PlayerAttack;
    public int PlayerHealth;
    public int PlayerArmor;
    public int PlayerEnergy;
    public int PlayerShield;
    public float ShieldDamageFactor;
    public int GunKittyBought;
    public int MechanicBought;
    public int RocketeerBought;
    public int ZapperBought;
    public int SueBought;
    public int catswalkerBought;
    public int slotsUnlocked;
    public int keyCodeBoost;
    public int keyCodeReverse;
    public int keyCodeForward;
    public int keyCodeBackward;
    public int keyCodeSpecial;
    public int PowerUp;
    public int plane2Bought;
    public int plane3Bought;
    public int plane4Bought;
    public int plane5Bought;
    public int bossUnlocked;
    public int sideKickUnlocked;
    public int showSkUnlockAnimation;
    public int currentEvent;
    public string currentBossMonsterID = "";
    public int currentMission;
    public int missionsCompleted;
    public int missionUnlock;

    // A completed count won in this session that the record does not hold yet (it takes it as the map opens); the
    // store already has it, and no later save of the record writes a lower count over it.
    private int wonCompletedCount;
    public int totalKillsSurvivalMode;
    public int totalWavesSurvivalMode;
    public int maxTimeSurvivalMode;
    public int lastLevelVisitingShop;
    public int gamePadCodeDash;
    public int gamePadCodeDash2;
    public int gamePadCodeShoot;
    public int gamePadCodeShoot2;
    public int gamePadCodeSpecialAbility;
    public int dashTutorialTime;
    public bool isLeaderBoardInfoRetreived;
    public bool firstLaunch;

    /// <summary>The game data whose player and shop entries this record reads; none means the live instance.</summary>
    private readonly GameData? owner;

    private static readonly FieldInfo[] RecordFields = typeof(FileHandler)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(f => !f.IsInitOnly).ToArray();

    // Item keys of the gun and plane levels, and the field names SaveData writes them under.
    private static readonly string[] GunItemKeys =
        [Globals.kMachineGun, Globals.kMultiCannon, Globals.kLaser, Globals.kPlasmaCannon, Globals.kRocket, Globals.kFlameThrower, Globals.kProtonCannon, Globals.kBackFire];

    private static readonly string[] GunFieldKeys =
        ["machineGunLevel", "multiCanonLevel", "laserLevel", "plasmaLevel", "rocketLevel", "flameThrowerLevel", "protonGunLevel", "backFireLevel"];

    private static readonly string[] PlaneItemKeys = [Globals.kplane2, Globals.kplane3, Globals.kplane4, Globals.kplane5];

    private static readonly string[] PlaneFieldKeys = ["plane2Bought", "plane3Bought", "plane4Bought", "plane5Bought"];

    private static readonly string[] SidekickBoughtKeys = ["GunKittyBought", "MechanicBought", "RocketeerBought", "ZapperBought", "SueBought", "catswalkerBought"];

    private static readonly string[] KeyboardKeys = ["keyCodeBoost", "keyCodeReverse", "keyCodeSpecial", "keyCodeForward", "keyCodeBackward"];

    private static readonly string[] MovementKeys = ["DRAG", "TURN_SPEED", "TURN_SPEED_WHILE_BOOST", "THRUST", "SPEEDLIMIT"];

    /// <summary>Records and settings the reset keeps: a shop picture name (it comes from the downloadable game data) that matches one is not deleted.</summary>
    private static readonly HashSet<string> KeptKeys = new(StringComparer.Ordinal)
    {
        "totalKillsSurvivalMode", "totalWavesSurvivalMode", "maxTimeSurvivalMode", "dashTutorialTime", "controllerSetting",
        "DashTutorial", "DashTutorial2", "gamePadCodeDash", "gamePadCodeDash2", "gamePadCodeShoot", "gamePadCodeShoot2",
        "gamePadCodeSpecialAbility", "gunkitty", "rocketeer", "mechanic", "suicidekitty", "zapper", "catwalker",
        GameData.CurrentLanguageKey, "SYSTEM_MOBILE_VIBATE", "SYSTEM_MOVE_BUFF", "Category3", "ShowScreenLogTrace",
    };

    public FileHandler()
        : this(null)
    {
    }

    internal FileHandler(GameData? owner)
    {
        this.owner = owner;
        _firstSK = "1sk";
        _secondSk = "2sk";
        _thirdSK = "3sk";
        lastLevelVisitingShop = 1;
    }

    private PList? MainData => (owner ?? GameData.instance)?.mainValueMap;

    /// <summary>
    /// Fills the record from the store (defaults for missing keys), seeds the keys the menus expect, derives
    /// health, attack and the shield factor from the game data and sets the controller and movement globals.
    /// Everything is read first and taken over at once, so a failure leaves the record as it was. No flush.
    /// </summary>
    public void ReadData()
    {
        var next = (FileHandler)MemberwiseClone();
        next.ReadFromStore();
        var tunables = ReadTunables(out var controllerSetting);
        next.DeriveStats(MainData);

        SeedStore(next);
        foreach (var field in RecordFields) field.SetValue(this, field.GetValue(next));
        Globals.controllerSetting = controllerSetting;
        Globals.DRAG = tunables[0];
        Globals.TURN_SPEED = tunables[1];
        Globals.TURN_SPEED_WHILE_BOOST = tunables[2];
        Globals.THRUST = tunables[3];
        Globals.SPEEDLIMIT = tunables[4];
    }

    /// <summary>Re-reads only the equipment: front gun, gun and plane names, gun and plane levels, sidekick slots and the chosen plane.</summary>
    public void ReadGuns()
    {
        FrontGun = Preferences.GetInt("FrontGun", 0);
        _frontGunStr = Preferences.GetString(FRONTGUNTYPE, Globals.kMachineGun);
        _rearGunStr = Preferences.GetString(REARGUNTYPE, "none");
        _currentPlane = Preferences.GetString(PLANETYPE, Globals.kplane1);
        ReadGunLevels();
        if (machineGunLevel == 0) Preferences.SetInt(Globals.kMachineGun, 1);
        sidekickSelected1 = Preferences.GetInt("sidekickSelected1", 11);
        sidekickSelected2 = Preferences.GetInt("sidekickSelected2", 11);
        sidekickSelected3 = Preferences.GetInt("sidekickSelected3", 11);
        planeSelected = Preferences.GetInt("planeSelected", 18);
        ReadPlaneLevels();
    }

    /// <summary>Writes every stored field and flushes once. <paramref name="onlineSave"/> changes nothing: the save is always local.</summary>
    public void SaveData(bool onlineSave = false)
    {
        Preferences.SetString(FRONTGUNTYPE, _frontGunStr ?? "");
        Preferences.SetString(REARGUNTYPE, _rearGunStr ?? "");
        Preferences.SetString(PLANETYPE, _currentPlane ?? "");
        Preferences.SetFloat("ShieldDamageFactor", ShieldDamageFactor);
        Preferences.SetInt("playerLevel", playerLevel);
        Preferences.SetInt("playerXP", playerXP);
        Preferences.SetInt("totalXP", totalXP);
        Preferences.SetInt("FrontGun", FrontGun);
        Preferences.SetInt("machineGunLevel", machineGunLevel);
        Preferences.SetInt("multiCanonLevel", multiCanonLevel);
        Preferences.SetInt("laserLevel", laserLevel);
        Preferences.SetInt("plasmaLevel", plasmaLevel);
        Preferences.SetInt("rocketLevel", rocketLevel);
        Preferences.SetInt("RearGun", RearGun);
        Preferences.SetInt("flameThrowerLevel", flameThrowerLevel);
        Preferences.SetInt("protonGunLevel", protonGunLevel);
        Preferences.SetInt("backFireLevel", backFireLevel);
        Preferences.SetInt("sidekickSelected1", sidekickSelected1);
        Preferences.SetInt("sidekickSelected2", sidekickSelected2);
        Preferences.SetInt("sidekickSelected3", sidekickSelected3);
        Preferences.SetInt("planeSelected", planeSelected);
        Preferences.SetInt("coins", coins);
        Preferences.SetInt("logTotalCoins", logTotalCoins);
        Preferences.SetInt("GunKittyBought", GunKittyBought);
        Preferences.SetInt("MechanicBought", MechanicBought);
        Preferences.SetInt("RocketeerBought", RocketeerBought);
        Preferences.SetInt("ZapperBought", ZapperBought);
        Preferences.SetInt("SueBought", SueBought);
        Preferences.SetInt("catswalkerBought", catswalkerBought);
        Preferences.SetInt("plane2Bought", plane2Bought);
        Preferences.SetInt("plane3Bought", plane3Bought);
        Preferences.SetInt("plane4Bought", plane4Bought);
        Preferences.SetInt("plane5Bought", plane5Bought);
        Preferences.SetInt("currentEvent", currentEvent);
        Preferences.SetInt("currentMission", currentMission);
        Preferences.SetInt("missionsCompleted", Math.Max(missionsCompleted, wonCompletedCount));
        Preferences.SetInt("missionUnlock", missionUnlock);
        Preferences.SetInt("TrainingLevel", TrainingLevel);
        Preferences.SetInt("TrainingPoints", TrainingPoints);
        Preferences.SetInt("lastLevelVisitingShop", lastLevelVisitingShop);
        Preferences.SetInt("PlayerAttack", PlayerAttack);
        Preferences.SetInt("PlayerArmor", PlayerArmor);
        Preferences.SetInt("PlayerHealth", PlayerHealth);
        Preferences.SetInt("PlayerEnergy", PlayerEnergy);
        Preferences.SetInt("PlayerShield", PlayerShield);
        Preferences.SetInt("bossUnlocked", bossUnlocked);
        Preferences.SetInt("sideKickUnlocked", sideKickUnlocked);
        Preferences.SetInt("slotsUnlocked", slotsUnlocked);
        Preferences.SetInt("totalKills", totalKills);
        Preferences.SetInt("totalKillsSurvivalMode", totalKillsSurvivalMode);
        Preferences.SetInt("totalWavesSurvivalMode", totalWavesSurvivalMode);
        Preferences.SetInt("maxTimeSurvivalMode", maxTimeSurvivalMode);
        Preferences.SetInt("dashTutorialTime", dashTutorialTime);
        Preferences.Save();
    }

    /// <summary>Writes the keyboard and gamepad bindings and flushes.</summary>
    public void SaveKeys()
    {
        Preferences.SetInt("keyCodeBoost", keyCodeBoost);
        Preferences.SetInt("keyCodeReverse", keyCodeReverse);
        Preferences.SetInt("keyCodeSpecial", keyCodeSpecial);
        Preferences.SetInt("keyCodeForward", keyCodeForward);
        Preferences.SetInt("keyCodeBackward", keyCodeBackward);
        Preferences.SetInt("gamePadCodeDash", gamePadCodeDash);
        Preferences.SetInt("gamePadCodeDash2", gamePadCodeDash2);
        Preferences.SetInt("gamePadCodeShoot", gamePadCodeShoot);
        Preferences.SetInt("gamePadCodeShoot2", gamePadCodeShoot2);
        Preferences.SetInt("gamePadCodeSpecialAbility", gamePadCodeSpecialAbility);
        Preferences.Save();
    }

    /// <summary>
    /// Saves at once a completed count the outer game credits at a win, while the record keeps the count the battle
    /// started with (the result screen tells a first win by it). A count not above the record's or one saved before
    /// changes nothing.
    /// </summary>
    public void SaveWonCompletedCount(int count)
    {
        if (count <= missionsCompleted || count <= wonCompletedCount) return;
        wonCompletedCount = count;
        Preferences.SetInt("missionsCompleted", count);
        Preferences.Save();
    }

    /// <summary>
    /// Deletes the stored progress and flushes once; the record's fields stay as they are (callers follow with
    /// <see cref="ReadData"/> and <see cref="SaveData"/>). The full key list is settled before the first delete,
    /// so a shop entry without its picture name only skips that one key. Survival records, the dash tutorial
    /// counter, gamepad bindings, the controller setting and the sidekick shop keys are kept.
    /// </summary>
    public void EmptyData()
    {
        var keys = ResetKeys();
        wonCompletedCount = 0;
        foreach (var key in keys)
        {
            Preferences.DeleteKey(key);
            if (key == Globals.kMachineGun || key == Globals.kplane1) Preferences.SetInt(key, 1);
        }
        Preferences.Save();
    }

    /// <summary>Has no platform behind it on the desktop.</summary>
    public void UnlockAchievement(string achName)
    {
    }

    /// <summary>Has no platform behind it on the desktop.</summary>
    public void ResetSteamData()
    {
    }

    /// <summary>The experience needed to pass the current level after a reset: (playerLevel − 1)² × 100 + 300.</summary>
    public void ResetXpRequiredThisLevel()
    {
        var l = (long)playerLevel - 1;
        xpRequiredThisLevel = (int)Math.Min(int.MaxValue, l * l * 100 + 300);
    }

    /// <summary>
    /// Adds a battle's experience and raises the level by at most one when it passes the requirement. The new
    /// level's row of the player-level table is looked up first: without it the level stays. A requirement of 0
    /// or less (a row without "LevelExp") never levels up, so a bad row cannot raise the level every battle.
    /// </summary>
    /// <returns>True when the level rose.</returns>
    public bool AddXpAndLevelUp(int xp)
    {
        playerXP = Saturate((long)playerXP + xp);
        if (xpRequiredThisLevel <= 0 || playerXP <= xpRequiredThisLevel) return false;
        var nextLevel = playerLevel == int.MaxValue ? playerLevel : playerLevel + 1;
        if (nextLevel == playerLevel || !PlayerBasePropScheme.Instance.TryGetItem(nextLevel, out var row))
        {
            Log.Warning($"FileHandler: no player-level row {nextLevel}; the level stays {playerLevel}");
            return false;
        }
        playerXP -= xpRequiredThisLevel;
        playerLevel = nextLevel;
        xpRequiredThisLevel = row.LevelExp;
        return true;
    }

    /// <summary>The preference key of a mission's stars.</summary>
    public static string MissionStarsKey(int mission) => MissionStarRecord.Key(mission);

    // ---- reading ----

    private void ReadFromStore()
    {
        totalKillsSurvivalMode = Preferences.GetInt("totalKillsSurvivalMode", 0);
        totalWavesSurvivalMode = Preferences.GetInt("totalWavesSurvivalMode", 0);
        maxTimeSurvivalMode = Preferences.GetInt("maxTimeSurvivalMode", 0);
        playerLevel = Preferences.GetInt("playerLevel", 1);
        playerXP = Preferences.GetInt("playerXP", 0);
        totalXP = Preferences.GetInt("totalXP", 0);
        lastLevelVisitingShop = Preferences.GetInt("lastLevelVisitingShop", 0);
        FrontGun = Preferences.GetInt("FrontGun", 0);
        _frontGunStr = Preferences.GetString(FRONTGUNTYPE, Globals.kMachineGun);
        RearGun = Preferences.GetInt("RearGun", 10);
        _rearGunStr = Preferences.GetString(REARGUNTYPE, "none");
        _currentPlane = Preferences.GetString(PLANETYPE, Globals.kplane1);
        ReadGunLevels();
        ReadPlaneLevels();
        sidekickSelected1 = Preferences.GetInt("sidekickSelected1", 11);
        sidekickSelected2 = Preferences.GetInt("sidekickSelected2", 11);
        sidekickSelected3 = Preferences.GetInt("sidekickSelected3", 11);
        planeSelected = Preferences.GetInt("planeSelected", 18);
        bossUnlocked = Preferences.GetInt("bossUnlocked", 0);
        sideKickUnlocked = Preferences.GetInt("sideKickUnlocked", 0);
        slotsUnlocked = Preferences.GetInt("slotsUnlocked", 1);
        GunKittyBought = Preferences.GetInt("GunKittyBought", 0);
        MechanicBought = Preferences.GetInt("MechanicBought", 0);
        RocketeerBought = Preferences.GetInt("RocketeerBought", 0);
        ZapperBought = Preferences.GetInt("ZapperBought", 0);
        SueBought = Preferences.GetInt("SueBought", 0);
        catswalkerBought = Preferences.GetInt("catswalkerBought", 0);
        coins = Preferences.GetInt("coins", 0);
        logTotalCoins = Preferences.GetInt("logTotalCoins", 0);
        currentEvent = Preferences.GetInt("currentEvent", 0);
        currentMission = Preferences.GetInt("currentMission", 1);
        missionsCompleted = Preferences.GetInt("missionsCompleted", 0);
        if (missionsCompleted < 0)
        {
            // A count below 0 would leave every flag of the map closed, mission 1's too.
            Log.Warning($"FileHandler.ReadData: the store's missionsCompleted {missionsCompleted.ToString(CultureInfo.InvariantCulture)} is below 0; it is read as 0");
            missionsCompleted = 0;
        }
        wonCompletedCount = 0;
        missionUnlock = Preferences.GetInt("missionUnlock", 0);
        TrainingLevel = Preferences.GetInt("TrainingLevel", 1);
        TrainingPoints = Preferences.GetInt("TrainingPoints", 0);
        PlayerEnergy = Preferences.GetInt("PlayerEnergy", 100);
        PlayerShield = Preferences.GetInt("PlayerShield", 100);
        totalKills = Preferences.GetInt("totalKills", 0);
        dashTutorialTime = Preferences.GetInt("dashTutorialTime", 0);
    }

    private void ReadGunLevels()
    {
        machineGunLevel = Preferences.GetInt(Globals.kMachineGun, 1);
        multiCanonLevel = Preferences.GetInt(Globals.kMultiCannon, 0);
        laserLevel = Preferences.GetInt(Globals.kLaser, 0);
        plasmaLevel = Preferences.GetInt(Globals.kPlasmaCannon, 0);
        rocketLevel = Preferences.GetInt(Globals.kRocket, 0);
        flameThrowerLevel = Preferences.GetInt(Globals.kFlameThrower, 0);
        protonGunLevel = Preferences.GetInt(Globals.kProtonCannon, 0);
        backFireLevel = Preferences.GetInt(Globals.kBackFire, 0);
    }

    private void ReadPlaneLevels()
    {
        plane2Bought = Preferences.GetInt(Globals.kplane2, 0);
        plane3Bought = Preferences.GetInt(Globals.kplane3, 0);
        plane4Bought = Preferences.GetInt(Globals.kplane4, 0);
        plane5Bought = Preferences.GetInt(Globals.kplane5, 0);
    }

    private int[] GunLevels() => [machineGunLevel, multiCanonLevel, laserLevel, plasmaLevel, rocketLevel, flameThrowerLevel, protonGunLevel, backFireLevel];

    private int[] PlaneLevels() => [plane2Bought, plane3Bought, plane4Bought, plane5Bought];

    /// <summary>The controller setting and the five movement tunables; a stored value that is not finite keeps its default.</summary>
    private static float[] ReadTunables(out int controllerSetting)
    {
        controllerSetting = Preferences.GetInt("controllerSetting", 1);
        float[] defaults = [Globals.DRAG, 150f, 250f, 0.45f, 10f];
        var values = new float[MovementKeys.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var v = Preferences.GetFloat(MovementKeys[i], defaults[i]);
            if (!float.IsFinite(v))
            {
                Log.Warning($"FileHandler: stored {MovementKeys[i]} is {v}; {defaults[i]} is used");
                v = defaults[i];
            }
            values[i] = v;
        }
        return values;
    }

    /// <summary>
    /// Health and attack are the player entry's value plus the level times its multiplier, worked out in 64 bits,
    /// rounded through single precision and held to the 32-bit range. Without the entry they stay as they were.
    /// </summary>
    private void DeriveStats(PList? main)
    {
        var stats = main?.GetDict("PlayerData")?.GetDict("Stats");
        if (stats == null)
        {
            Log.Error("FileHandler.ReadData: the game data has no PlayerData/Stats; health, attack and shield factor stay as they were");
            return;
        }
        if (TryStat(stats, "health", out var health)) PlayerHealth = health;
        if (TryStat(stats, "attack", out var attack)) PlayerAttack = attack;
        if (stats.TryGetFloat("shieldDamageFactor", out var shield)) ShieldDamageFactor = shield;
        else Log.Error("FileHandler.ReadData: PlayerData/Stats has no number \"shieldDamageFactor\"; the shield factor stays as it was");
    }

    private bool TryStat(PList stats, string name, out int result)
    {
        result = 0;
        var stat = stats.GetDict(name);
        if (stat == null || !stat.TryGetInt("value", out var value) || !stat.TryGetInt("multiplier", out var multiplier))
        {
            Log.Error($"FileHandler.ReadData: PlayerData/Stats/{name} lacks the integers \"value\" and \"multiplier\"; it stays as it was");
            return false;
        }
        long sum = value + (long)playerLevel * multiplier;
        var rounded = Math.Round((double)(float)sum, MidpointRounding.ToEven);
        if (rounded > int.MaxValue || rounded < int.MinValue)
            Log.Warning($"FileHandler.ReadData: {name} {sum} is outside the 32-bit range and is held at its edge");
        result = (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
        return true;
    }

    /// <summary>The keys the menus expect once a record has been read, written back with what was read.</summary>
    private static void SeedStore(FileHandler read)
    {
        for (var n = 1; n <= StarMissionCount; n++)
        {
            var key = MissionStarsKey(n);
            if (Preferences.GetInt(key, 0) == 0) Preferences.SetInt(key, 0);
        }
        if (Preferences.GetInt("IsIslandUnlocked", 0) == 0) Preferences.SetInt("IsIslandUnlocked", 0);
        if (Preferences.GetInt("shopTutorial", 0) == 0) Preferences.SetInt("shopTutorial", 0);
        Preferences.SetString("slot1", Preferences.GetString("slot1", "0"));
        Preferences.SetInt("dashTutorialExecuted", Preferences.GetInt("dashTutorialExecuted", 0));
        var guns = read.GunLevels();
        for (var i = 0; i < GunItemKeys.Length; i++) Preferences.SetInt(GunItemKeys[i], guns[i]);
        Preferences.SetInt(Globals.kplane1, 5);
        var planes = read.PlaneLevels();
        for (var i = 0; i < PlaneItemKeys.Length; i++) Preferences.SetInt(PlaneItemKeys[i], planes[i]);
    }

    /// <summary>Every key the reset deletes, in deletion order.</summary>
    private List<string> ResetKeys()
    {
        var keys = new List<string>(160);
        for (var n = 1; n <= StarMissionCount; n++) keys.Add(MissionStarsKey(n));
        for (var n = 0; n <= StarMissionCount; n++) keys.Add(LegacyMissionStarPrefix + n.ToString(CultureInfo.InvariantCulture));
        keys.AddRange([
            "newIslandAnimationPlayed", "IsIslandUnlocked", "showBossUnlock", "sideKickUnlocked", "ShowMissionStarUnlock",
            "ShowMissionStarUnlockNumber", "currentEvent", "playerLevel", "playerXP", "totalXP", "currentMission",
            "missionsCompleted", "missionUnlock", "lastLevelVisitingShop", "TrainingLevel", "TrainingPoints", "totalKills",
            "bossUnlocked", "slotsUnlocked", "ItemsBought", "coins", "logTotalCoins",
            FRONTGUNTYPE, REARGUNTYPE, PLANETYPE, "FrontGun", "RearGun", "sidekickSelected1", "sidekickSelected2",
            "sidekickSelected3", "planeSelected",
        ]);
        keys.AddRange(GunItemKeys);
        keys.Add(Globals.kplane1);
        keys.AddRange(PlaneItemKeys);
        keys.AddRange(GunFieldKeys);
        keys.AddRange(PlaneFieldKeys);
        keys.AddRange(SidekickBoughtKeys);
        keys.AddRange(["PlayerAttack", "PlayerArmor", "PlayerHealth", "PlayerEnergy", "PlayerShield", "ShieldDamageFactor", "GRAVITY"]);
        keys.AddRange(MovementKeys);
        keys.AddRange(KeyboardKeys);
        keys.AddRange(["shopTutorial", "firstTimeOnUpdate", "dashTutorialExecuted", "slot1", "slot2", "slot3"]);
        AddSidekickPictureKeys(keys);
        return keys;
    }

    /// <summary>
    /// The picture names of the sidekick shop items, which the older shop also used as keys. An item without a
    /// name is skipped with a warning; a name that is a key the reset keeps is not deleted.
    /// </summary>
    private void AddSidekickPictureKeys(List<string> keys)
    {
        var data = owner ?? GameData.instance;
        if (data == null || data.mainValueMap == null)
        {
            Log.Warning("FileHandler.EmptyData: no game data; the sidekick picture keys are not deleted");
            return;
        }
        var total = data.ShopTotal("Category5");
        for (var i = 1; i <= total; i++)
        {
            var path = data.ShopItem("Category5", i)?.GetText("ImagePath");
            if (string.IsNullOrEmpty(path))
            {
                Log.Warning($"FileHandler.EmptyData: shop Category5 item Gun{i} has no \"ImagePath\"; its key is skipped");
                continue;
            }
            if (KeptKeys.Contains(path))
            {
                Log.Warning($"FileHandler.EmptyData: shop Category5 item Gun{i} names the kept key \"{path}\"; it is not deleted");
                continue;
            }
            keys.Add(path);
        }
    }

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
