using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;
using Game.Foundation;
using Game.Startup;

namespace Game.Data;

/// <summary>
/// The static game data of the older menus, the first-launch battle and the enemy and boss stats: the
/// property lists "GameData", "GameDataText" and "GameMenus" as nested dictionaries, and the holder of the
/// progress record <see cref="fileHandler"/>. The first component to wake (while no live one exists)
/// loads everything and becomes <see cref="instance"/>; a load that fails leaves no instance behind.
/// Lookups that miss log a warning once and answer null.
/// </summary>
public sealed class GameData : Behaviour
{
    static GameData() => ResetRegistry.Register(nameof(GameData), static () =>
    {
        instance = null;
        ResetTextSource();
    });

    public const string GameDataName = "GameData";
    public const string GameDataTextName = "GameDataText";
    public const string GameMenusName = "GameMenus";

    /// <summary>File ending of the loose property-list files of the default source.</summary>
    public const string PListFileExtension = ".plist";

    /// <summary>The preference under which <see cref="SetLanguage"/> keeps the chosen code.</summary>
    public const string CurrentLanguageKey = "currentLanguage";

    private static readonly Func<string, string?> DefaultTextSource = ReadLooseText;
    private static Func<string, string?> textSource = DefaultTextSource;

    /// <summary>The live game data component.</summary>
    public static GameData? instance;

    public PList? mainValueMap;
    public PList? menuValueMap;
    public PList? textValueMap;
    public int _currentGameSlot = 1;
    public int _totalGameSlots = 1;
    public int _numberOfItemsAvailableInShop;
    public int _numberOfItemsAvailableInSideKickShop;
    public int _numberOfShopItemTobeUnlocked;
    public int _numberOfSkItemTobeUnlocked;
    public string _currentLangugeCode = "";

    /// <summary>The progress record, made and read by <see cref="InitNew"/>.</summary>
    public FileHandler? fileHandler;

    // Shop items that the affordable count walks, by category, numbered from 1.
    private static readonly (string Category, string[] Keys)[] UpgradeItems =
    [
        ("Category1", [Globals.kMachineGun, Globals.kMultiCannon, Globals.kLaser, Globals.kPlasmaCannon, Globals.kRocket]),
        ("Category2", [Globals.kFlameThrower, Globals.kProtonCannon, Globals.kBackFire]),
        ("Category3", [Globals.kplane1, Globals.kplane2, Globals.kplane3, Globals.kplane4, Globals.kplane5]),
    ];

    /// <summary>The keys under which the sidekick shop finds each sidekick bought (items 1 to 6 of "Category5").</summary>
    public static readonly string[] SidekickShopKeys = ["gunkitty", "rocketeer", "mechanic", "suicidekitty", "zapper", "catwalker"];

    /// <summary>
    /// Gives the text of a property list by name, or null when there is none. The start-up chain installs the
    /// reader of the text bundles and the built-in resources; until then loose files
    /// "&lt;name&gt;.plist" are read from the "res" folder, then the "resources" folder, of
    /// <see cref="HotResManager.PackagedFolder"/>. Null restores that default.
    /// </summary>
    [AllowNull]
    public static Func<string, string?> TextSource
    {
        get => textSource;
        set => textSource = value ?? DefaultTextSource;
    }

    protected override void Awake()
    {
        if (IsAlive(instance)) return;
        Log.Warning("初始化gameData数据");
        if (InitNew()) instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Loads the three property lists and makes and reads a new progress record. All or nothing: when a list
    /// cannot be loaded the error is logged, false is returned, and the dictionaries and record stay as they were.
    /// </summary>
    public bool InitNew()
    {
        PList main, text, menus;
        try
        {
            main = new PList(GameDataName);
            text = new PList(GameDataTextName);
            menus = new PList(GameMenusName);
        }
        catch (PListException e)
        {
            Log.Error($"GameData.InitNew: {e.Message}; the game data is left as it was");
            return false;
        }
        var handler = new FileHandler(this);
        mainValueMap = main;
        textValueMap = text;
        menuValueMap = menus;
        handler.ReadData();
        fileHandler = handler;
        return true;
    }

    public PList? GetMain() => mainValueMap;

    public PList? GetMissions() => Lookup(mainValueMap, GameDataName, Globals.MISSION_DATA);

    public PList? GetMissions(int missionNumber) =>
        Lookup(mainValueMap, GameDataName, Globals.MISSION_DATA, "Mission" + Number(missionNumber));

    public PList? GetMissionsText(int missionNumber) =>
        Lookup(textValueMap, GameDataTextName, Globals.MISSION_DATA, "Mission" + Number(missionNumber));

    public PList? GetBoss(int bossNumber) => Lookup(mainValueMap, GameDataName, Globals.BOSS_DATA, "boss" + Number(bossNumber));

    public PList? GetEnemy(string type) => Lookup(mainValueMap, GameDataName, "EnemyData", type);

    public PList? GetShop() => Lookup(mainValueMap, GameDataName, Globals.SHOP_DATA);

    public PList? GetPlayerData() => Lookup(mainValueMap, GameDataName, "PlayerData");

    public PList? GetMenuData(string name) => Lookup(menuValueMap, GameMenusName, name);

    public PList? GetTextData(string name) => Lookup(textValueMap, GameDataTextName, name);

    /// <summary>Counts the front guns, rear guns and planes whose next level costs less than <paramref name="coins"/>.</summary>
    public int CalculateItemsAvailableInShop(int coins)
    {
        var count = 0;
        foreach (var (category, keys) in UpgradeItems)
        {
            for (var i = 0; i < keys.Length; i++)
            {
                var level = Preferences.GetInt(keys[i], 0);
                if (level > 4) continue;
                if (TryGetPrice(category, i + 1, level + 1, out var price) && price < coins) count++;
            }
        }
        _numberOfItemsAvailableInShop = count;
        return count;
    }

    public int GetItemsAvailableInShop() => _numberOfItemsAvailableInShop;

    /// <summary>Counts the unlocked, not yet bought sidekicks that cost less than <paramref name="coins"/>.</summary>
    public int CalculateItemsAvailebleInSideKickShop(int coins)
    {
        var count = 0;
        var unlocked = fileHandler?.sideKickUnlocked ?? 0;
        for (var i = 1; i <= SidekickShopKeys.Length && i <= unlocked; i++)
        {
            if (Preferences.GetInt(SidekickShopKeys[i - 1], 0) == 1) continue;
            if (TryGetPrice("Category5", i, 1, out var price) && price < coins) count++;
        }
        _numberOfItemsAvailableInSideKickShop = count;
        return count;
    }

    public int GetItemsAvailableInSideKickShop() => _numberOfItemsAvailableInSideKickShop;

    /// <summary>Counts the shop items unlocked since the last shop visit, up to and including the missions completed.</summary>
    public int CalculateShopItemsToBeUnlocked() => _numberOfShopItemTobeUnlocked = CountUnlocks(true);

    /// <summary>As <see cref="CalculateShopItemsToBeUnlocked"/>, but an item unlocked by the last completed mission does not count.</summary>
    public int CalculateSkItemsToBeUnlocked() => _numberOfSkItemTobeUnlocked = CountUnlocks(false);

    /// <summary>Keeps the language code, reloads "GameData" and takes the fonts of its "UIFONT" entry.</summary>
    public void SetLanguage(string languageCode)
    {
        languageCode ??= "";
        Preferences.SetString(CurrentLanguageKey, languageCode);
        try
        {
            mainValueMap = new PList(GameDataName);
        }
        catch (PListException e)
        {
            Log.Error($"GameData.SetLanguage: {e.Message}; the loaded game data is kept");
        }
        _currentLangugeCode = languageCode;
        var fonts = mainValueMap?.GetDict("UIFONT");
        if (fonts == null)
        {
            Log.Warning("GameData.SetLanguage: no \"UIFONT\" dictionary; the fonts are kept");
            return;
        }
        Globals.GAME_FONT = FontOr(fonts, "GAME_FONT", Globals.GAME_FONT);
        Globals.GAME_BM_FONT = FontOr(fonts, "GAME_BM_FONT", Globals.GAME_BM_FONT);
        Globals.HEADING_BM_FONT = FontOr(fonts, "HEADING_BM_FONT", Globals.HEADING_BM_FONT);
    }

    public string GetStringFromLanguageCode(string languageCode) => "";

    /// <summary>Nothing to set up beyond the waking load.</summary>
    public void Init()
    {
    }

    // ---- helpers ----

    /// <summary>Back to the default source (tests).</summary>
    public static void ResetTextSource() => textSource = DefaultTextSource;

    internal static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string FontOr(PList fonts, string key, string current)
    {
        var font = fonts.GetText(key);
        if (font != null) return font;
        Log.Warning($"GameData.SetLanguage: \"UIFONT\" has no text \"{key}\"; kept {current}");
        return current;
    }

    /// <summary>
    /// Walks nested dictionaries. A missing key, or a step on the way that is not a dictionary, logs once and
    /// gives null; a last entry that is there but is no dictionary gives null silently.
    /// </summary>
    // The path is a span so a lookup makes no array (the HUD asks for its texts every half second).
    private static PList? Lookup(PList? root, string listName, params ReadOnlySpan<string> path)
    {
        if (root == null)
        {
            Log.WarningOnce("GameData.unloaded." + listName, $"GameData: {listName} is not loaded; lookups answer nothing");
            return null;
        }
        var node = root;
        for (var i = 0; i < path.Length; i++)
        {
            var key = path[i];
            if (key == null || !node.TryGetValue(key, out var value))
            {
                var where = string.Join("/", path[..(i + 1)]);
                Log.WarningOnce("GameData.missing." + listName + "/" + where, $"GameData: {listName} has no entry {where}");
                return null;
            }
            if (value is not PList next)
            {
                if (i < path.Length - 1)
                {
                    var where = string.Join("/", path[..(i + 1)]);
                    Log.WarningOnce("GameData.kind." + listName + "/" + where, $"GameData: {listName} entry {where} is not a dictionary");
                }
                return null;
            }
            node = next;
        }
        return node;
    }

    /// <summary>The shop item "Gun&lt;n&gt;" of a category, or null (logged).</summary>
    internal PList? ShopItem(string category, int item)
    {
        var cat = GetShop()?.GetDict(category);
        if (cat == null)
        {
            Log.WarningOnce("GameData.shop." + category, $"GameData: the shop has no dictionary {category}");
            return null;
        }
        var entry = cat.GetDict("Gun" + Number(item));
        if (entry == null) Log.WarningOnce($"GameData.shop.{category}.{item}", $"GameData: shop {category} has no item Gun{item}");
        return entry;
    }

    /// <summary>The integer "Total" of a shop category, no more than the entries the category holds; 0 when absent (logged).</summary>
    internal int ShopTotal(string category)
    {
        var cat = GetShop()?.GetDict(category);
        if (cat == null || !cat.TryGetInt("Total", out var total))
        {
            Log.WarningOnce("GameData.total." + category, $"GameData: shop {category} has no integer \"Total\"; it counts as empty");
            return 0;
        }
        return Math.Clamp(total, 0, cat.Count);
    }

    private bool TryGetPrice(string category, int item, int level, out int price)
    {
        price = 0;
        var prices = ShopItem(category, item)?.GetDict("Price");
        if (prices != null && prices.TryGetInt("L" + Number(level), out price)) return true;
        Log.WarningOnce($"GameData.price.{category}.{item}.{level}", $"GameData: shop {category} item Gun{item} has no integer price L{level}; it is not counted");
        return false;
    }

    private int CountUnlocks(bool includeLastCompleted)
    {
        var fh = fileHandler;
        if (fh == null) return 0;
        var last = fh.lastLevelVisitingShop;
        var completed = fh.missionsCompleted;
        var count = 0;
        for (var c = 1; c <= 3; c++)
        {
            var category = "Category" + Number(c);
            var total = ShopTotal(category);
            for (var i = 1; i <= total; i++)
            {
                var item = ShopItem(category, i);
                if (item == null) continue;
                if (!item.TryGetInt("UnlockLevel", out var unlock))
                {
                    Log.WarningOnce($"GameData.unlock.{category}.{i}", $"GameData: shop {category} item Gun{i} has no integer \"UnlockLevel\"; it is not counted");
                    continue;
                }
                if (last < unlock && (includeLastCompleted ? unlock <= completed : unlock < completed)) count++;
            }
        }
        return count;
    }

    private static string? ReadLooseText(string name)
    {
        // Names are fixed list names; anything that could leave the folder is refused.
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"property list name {name} is not a plain name", nameof(name));
        foreach (var folder in new[] { "res", HotResManager.ResourcesFolderName })
        {
            var path = Path.Combine(HotResManager.PackagedFolder, folder, name + PListFileExtension);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }
}
