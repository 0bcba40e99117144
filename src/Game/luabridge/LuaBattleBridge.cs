using System.Globalization;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.ViewModel;

namespace Game.LuaBridge;

/// <summary>
/// Where the Lua layer leaves the data of the coming battle and where the battle picks it up; it also holds the
/// battle's running counters and answers the Lua layer's control calls and report requests. The battle data is
/// sent before the battle scene loads, so the bridge's object is kept across scene loads.
/// Every call checks its input before it changes anything: a bad call logs an error naming the call and leaves
/// the data of the previous good call in place.
/// </summary>
public sealed partial class LuaBattleBridge : Singleton<LuaBattleBridge>
{
    static LuaBattleBridge() => ResetRegistry.Register(nameof(LuaBattleBridge) + ".UnknownStage", static () => UnknownStage = null);

    /// <summary>The last stage the outer game asked for that the stage table lacks, for the program's exit code; none before.</summary>
    public static int? UnknownStage { get; private set; }

    /// <summary>Equipment buff pieces are separated by this; a piece is key ";" value.</summary>
    public const char BuffPieceSeparator = '|';
    public const char BuffKeyValueSeparator = ';';
    public const char SidekickSeparator = '|';
    public const char OwnedIdSeparator = ',';

    /// <summary>Sidekick shop entries are keyed by item id minus this.</summary>
    public const int StoreItemIdBase = 1001;

    public bool IsFighting { get; set; }
    public string SentStr_BeginState { get; set; } = string.Empty;

    public int StageID;
    public int AircraftSkinID;
    public int EquipmentID;
    public int SecondEquipmentID;
    public string[]? SidekickEquipmentIDs;
    public int BattleAddCoin;
    public bool stopSendSkill;
    public bool canCollected;
    public int curReviveNum;
    public bool GameOverMovileIsShow;
    /// <summary>Dropped goods: item id to count, in the order the items first dropped.</summary>
    public OrderedDictionary<int, int> GameDropGoodsData = new();
    public int CurrentSidekickID;
    public List<int> AllBuySideKickID = new() { 1, 2, 3, 4, 5, 6 };
    public List<int> AllHadBuyEquipmentID = new();
    public Dictionary<int, SidekickStoreData>? StoreData;
    public ISidekickPanel? SidekicksPanel;
    public PlayerFieldsByActor AllPlayerAttribute2 = new();
    public Dictionary<int, float> AllPlayerAttribute = new();
    public Dictionary<int, float> AllEquipmentBuff = new();
    public bool OpenReviveDialog;
    public PhysicsManager? curPhysicsManager;
    public BuffEffect.Types.Item? curEnemyBuffEffect;
    public bool isFirstBattle;
    public double AllSkillDamagerCount;
    /// <summary>Damage by skill type, in the order the types first dealt damage.</summary>
    public OrderedDictionary<int, double> SkillTypeToDamageMap = new(SkillDamageRoom);

    // Room for the damage kinds a battle reports, so that a kind's first hit in play makes no room; clearing the
    // map for the next battle keeps it.
    private const int SkillDamageRoom = 32;
    /// <summary>Buff descriptions by id, in the order the ids were first described.</summary>
    public OrderedDictionary<int, string> BuffDesMap = new();
    public int totalDiamond;
    public GameOverMobile? gameOver;
    public bool HadBuyADFree;
    public Dictionary<int, int> SkillAttributeCountList = new();
    public Dictionary<int, int> SkillAttributePercentList = new();
    public int totalYinBi;

    protected override void InitializeSingleton()
    {
        // One bridge for the whole run: a second one (a scene that carries its own) would hide what Lua sent.
        var current = TryGetInstance;
        if (current != null && !ReferenceEquals(current, this))
        {
            Log.Warning($"LuaBattleBridge: a second bridge on \"{GameObject.Name}\" is removed; the bridge on \"{current.GameObject.Name}\" stays");
            Destroy(this);
            return;
        }
        base.InitializeSingleton();
        DontDestroyOnLoad(GameObject);
    }

    // ---- data in ----

    /// <summary>
    /// Stores the data of the coming battle and prepares its mission. Nothing changes unless the attribute JSON,
    /// the equipment buff text, the sidekick list, the equipment ids and the stage all check out.
    /// <paramref name="totalMoney"/> is accepted and not used.
    /// </summary>
    public void LuaSendData(int maxStage, int stageID, int AircraftSkin, int equipmentID, string playerAttribute, int secondID,
        string sidekickIDListString, int totalMoney, string allEquipBuff, bool isFirst, bool hadBuyADFree)
    {
        const string call = "LuaBattleBridge.LuaSendData";
        if (!PlayerFieldsByActor.TryParse(playerAttribute, out var attributes, out var why))
        {
            Log.Error($"{call}: the player attributes are refused ({why}); the battle data is unchanged");
            return;
        }
        if (!TryParseEquipBuff(allEquipBuff, out var buffs, out why))
        {
            Log.Error($"{call}: the equipment buffs \"{allEquipBuff}\" are refused ({why}); the battle data is unchanged");
            return;
        }
        var sidekicks = (sidekickIDListString ?? string.Empty).Split(SidekickSeparator);
        if (!CheckSidekicks(sidekicks, out why) || !CheckEquipment(AircraftSkin, "aircraft skin", out why) ||
            !CheckEquipment(equipmentID, "main equipment", out why) || !CheckEquipment(secondID, "second equipment", out why))
        {
            Log.Error($"{call}: {why}; the battle data is unchanged");
            return;
        }
        if (!CatMainStageScheme.Instance.TryGetItem(stageID, out _))
        {
            Log.Error($"{call}: stage {Invariant(stageID)} is not in the stage table; the battle data is unchanged");
            UnknownStage = stageID;
            return;
        }
        if (!IsAlive(GameData.instance))
        {
            var added = GameObject.AddComponent<GameData>();
            if (!ReferenceEquals(GameData.instance, added)) Destroy(added);
        }
        var progress = GameData.instance != null ? GameData.instance.fileHandler : null;
        if (progress == null)
        {
            Log.Error($"{call}: the game data cannot be loaded, so there is no progress record; the battle data is unchanged");
            return;
        }

        // The record holds the balance and the completed count read from the store; a battle adds to them and
        // the outer game's count never lowers them.
        if (maxStage > progress.missionsCompleted) progress.missionsCompleted = maxStage;
        StageID = stageID;
        AircraftSkinID = AircraftSkin;
        EquipmentID = equipmentID;
        SecondEquipmentID = secondID;
        SidekickEquipmentIDs = sidekicks;
        HadBuyADFree = hadBuyADFree;
        isFirstBattle = isFirst;
        Globals.game_speed = 1f;
        totalDiamond = 0;
        AllPlayerAttribute2 = attributes!;
        // Each battle gets the buffs of its own equipment only.
        AllEquipmentBuff.Clear();
        foreach (var (key, value) in buffs) AllEquipmentBuff[key] = value;
        FileHandler.PlayerLevel = RoundToInt(AllPlayerAttribute2.level);
        BridgeCalls.Port.Get()?.SetMissionsData(stageID);
        ResetAllBattleData();
        GameOverMovileIsShow = false;
        AllSkillDamagerCount = 0;
        SkillTypeToDamageMap.Clear();
        BuffDesMap.Clear();
        Globals.isBossMode = false;
        SkillAttributeCountList.Clear();
        SkillAttributePercentList.Clear();
        totalYinBi = 0;
        Globals.isManualExit = false;
    }

    /// <summary>
    /// The current sidekick and the group ids of the owned equipment, given as equipment ids separated by ",".
    /// An empty text means nothing is owned; empty pieces are skipped. A piece that is not an integer or an id the
    /// Equipment table lacks refuses the call, and the sidekick and the owned list stay as they were.
    /// </summary>
    public void LuaSendcurrentSideKick(int currentSideKickID, string allBuyGroup)
    {
        const string call = "LuaBattleBridge.LuaSendcurrentSideKick";
        var groups = new List<int>();
        foreach (var raw in (allBuyGroup ?? string.Empty).Split(OwnedIdSeparator))
        {
            var piece = raw.Trim();
            if (piece.Length == 0) continue;
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                Log.Error($"{call}: \"{piece}\" in \"{allBuyGroup}\" is not an equipment id; the owned sidekicks are unchanged");
                return;
            }
            if (!EquipmentScheme.Instance.TryGetItem(id, out var row))
            {
                Log.Error($"{call}: equipment {Invariant(id)} is not in the Equipment table; the owned sidekicks are unchanged");
                return;
            }
            groups.Add(row.GroupID);
        }
        CurrentSidekickID = currentSideKickID;
        AllHadBuyEquipmentID ??= new List<int>();
        AllHadBuyEquipmentID.Clear();
        AllHadBuyEquipmentID.AddRange(groups);
    }

    /// <summary>One sidekick shop entry, kept under item id − 1001; the first entry for an item wins.</summary>
    public void LuaSendStoreData(int itemID, int price, int priceType)
    {
        StoreData ??= new Dictionary<int, SidekickStoreData>();
        StoreData.TryAdd(itemID - StoreItemIdBase, new SidekickStoreData(itemID, price, priceType));
    }

    /// <summary>Hands the in-battle level and XP to the battle controller.</summary>
    public void LuaSendLevelAndExp(int curLevel, int curExp)
    {
        var gm = GameManager.instance;
        if (gm == null)
        {
            Log.Warning("LuaBattleBridge.LuaSendLevelAndExp: no battle is running; the level and XP are dropped");
            return;
        }
        try
        {
            gm.AddXp(curLevel, curExp);
        }
        catch (SchemeException e)
        {
            Log.Error($"LuaBattleBridge.LuaSendLevelAndExp: level {Invariant(curLevel)} is refused ({e.Message})");
        }
    }

    /// <summary>The highest mission completed, into the progress record.</summary>
    public void LuaSendMissionsCompleted(int maxStage)
    {
        var progress = GameData.instance != null ? GameData.instance.fileHandler : null;
        if (progress == null)
        {
            Log.Error("LuaBattleBridge.LuaSendMissionsCompleted: there is no progress record; the value is dropped");
            return;
        }
        progress.missionsCompleted = maxStage;
    }

    /// <summary>The per-battle reset of the running counters and flags.</summary>
    public void ResetAllBattleData()
    {
        curEnemyBuffEffect = null;
        stopSendSkill = false;
        canCollected = true;
        curReviveNum = 0;
        OpenReviveDialog = false;
        BattleAddCoin = 0;
        GameOverMovileIsShow = false;
        totalDiamond = 0;
        GameDropGoodsData.Clear();
    }

    /// <summary>
    /// Reads an equipment buff text: pieces separated by "|" (empty pieces skipped), each a 32-bit integer key,
    /// ";" and a value that is "nil" (0) or a 64-bit integer, stored as the nearest float. A later piece with the
    /// same key wins.
    /// </summary>
    public static bool TryParseEquipBuff(string? text, out List<KeyValuePair<int, float>> entries, out string error)
    {
        entries = new List<KeyValuePair<int, float>>();
        error = string.Empty;
        if (string.IsNullOrEmpty(text)) return true;
        foreach (var piece in text.Split(BuffPieceSeparator))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split(BuffKeyValueSeparator);
            if (parts.Length < 2)
            {
                error = $"piece \"{piece}\" has no \";\"";
                return false;
            }
            if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var key))
            {
                error = $"key \"{parts[0]}\" is not an integer";
                return false;
            }
            float value;
            if (parts[1] == "nil") value = 0f;
            else if (long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) value = v;
            else
            {
                error = $"value \"{parts[1]}\" of key {Invariant(key)} is not an integer";
                return false;
            }
            entries.Add(new KeyValuePair<int, float>(key, value));
        }
        return true;
    }

    private static bool CheckSidekicks(string[] pieces, out string error)
    {
        foreach (var piece in pieces)
        {
            if (piece.Length == 0) continue;
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            {
                error = $"sidekick \"{piece}\" is not an item id";
                return false;
            }
            if (!MedicamentScheme.Instance.TryGetItem(id, out _))
            {
                error = $"sidekick item {Invariant(id)} is not in the Medicament table";
                return false;
            }
        }
        error = string.Empty;
        return true;
    }

    // 0 means no equipment of that kind.
    private static bool CheckEquipment(int id, string what, out string error)
    {
        if (id != 0 && !EquipmentScheme.Instance.TryGetItem(id, out _))
        {
            error = $"{what} {Invariant(id)} is not in the Equipment table";
            return false;
        }
        error = string.Empty;
        return true;
    }

    /// <summary>Nearest integer, a half to the even neighbour, held within the int range.</summary>
    public static int RoundToInt(float v)
    {
        var r = Math.Round((double)v, MidpointRounding.ToEven);
        if (r >= int.MaxValue) return int.MaxValue;
        if (r <= int.MinValue) return int.MinValue;
        return (int)r;
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
