/*
 * Builds the surroundings in which the game data tests run without touching real preferences or
 * files. The base class constructor installs a counting in-memory preference store and a text
 * source that looks names up in a dictionary, then fills that dictionary with three property
 * lists. A test may change those texts or the preferences first and then call Loaded, which
 * creates the component that reads them. Dispose puts a new memory store in place before the base
 * class cleans up. The fixture builders nest: items go into categories, and categories into the
 * whole list.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>A memory store that counts flushes and can refuse nothing; what the record wrote stays readable.</summary>
public sealed class CountingStore : IPreferencesStore
{
    private readonly MemoryPreferencesStore inner = new();

    /// <summary>
    /// Rises by one with each Save call; writes alone leave it unchanged, so a test can tell
    /// storing a value from flushing it.
    /// </summary>
    public int Saves { get; private set; }

    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public void SetString(string key, string value) => inner.SetString(key, value);

    public bool HasKey(string key) => inner.HasKey(key);

    public void DeleteKey(string key) => inner.DeleteKey(key);

    public void DeleteAll() => inner.DeleteAll();

    public void Save() => Saves++;
}

/// <summary>Fresh preferences and in-memory property lists for each test.</summary>
public abstract class GameDataTestBase : TableTestBase, IDisposable
{
    protected readonly CountingStore Store = new();
    /// <summary>
    /// The text source looks a name up here at the moment of loading, so an entry changed after
    /// construction is seen by the next load. A name without an entry gives null, which stands for
    /// a list that does not exist.
    /// </summary>
    protected readonly Dictionary<string, string> Texts = new();
    protected GameDataTestBase()
    {
        Preferences.UseStore(Store);
        GameData.TextSource = name => Texts.GetValueOrDefault(name);
        Texts[GameData.GameDataName] = Fixtures.GameData();
        Texts[GameData.GameDataTextName] = Fixtures.PList("<key>MissionData</key><dict><key>Mission1</key><dict><key>title</key><string>First</string></dict></dict>");
        Texts[GameData.GameMenusName] = Fixtures.PList("<key>Pause</key><dict><key>resume</key><string>Resume</string></dict>");
    }

    /// <summary>
    /// Because the class names IDisposable again, a call through that interface lands here and not
    /// on the hidden base method. The base method must therefore be called explicitly, or its
    /// cleanup would be skipped.
    /// </summary>
    public new void Dispose()
    {
        Preferences.UseStore(new MemoryPreferencesStore());
        base.Dispose();
    }

    /// <summary>A live game data component that has loaded the fixtures.</summary>
    protected GameData Loaded()
    {
        // Loading happens inside AddComponent, so the texts and preferences must be ready before
        // this call. The check below fails if the load failed or if an earlier instance still
        // holds the place.
        var data = new GameObject("GameData").AddComponent<GameData>();
        Assert.Same(data, GameData.instance);
        return data;
    }
}

/// <summary>Small property-list texts.</summary>
public static class Fixtures
{
    public static string PList(string dictBody) =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\"><dict>" + dictBody + "</dict></plist>";

    private static string Item(string name, int unlock, string image, params int[] prices)
    {
        // Prices are numbered from L1: 100 and 200 become L1 = 100 and L2 = 200. An item given one
        // price has no L2 to L5.
        var p = string.Concat(prices.Select((v, i) => $"<key>L{i + 1}</key><integer>{v}</integer>"));
        return $"<dict><key>Name</key><string>{name}</string><key>Price</key><dict>{p}</dict>" +
               $"<key>UnlockLevel</key><integer>{unlock}</integer><key>ImagePath</key><string>{image}</string></dict>";
    }

    /// <summary>
    /// Total is taken from the number of items, and the keys run from Gun1 upwards without gaps.
    /// </summary>
    private static string Category(params string[] items) =>
        $"<dict><key>Total</key><integer>{items.Length}</integer>" +
        string.Concat(items.Select((it, i) => $"<key>Gun{i + 1}</key>{it}")) + "</dict>";

    /// <summary>
    /// "GameData" with player stats (health 100 + 10 a level, attack 20 + 5 a level, shield factor 3), one
    /// mission, one boss, one enemy, fonts and a shop: front guns priced 100 a level step, rear guns, planes,
    /// and three sidekicks whose pictures are "sk1.png", "sk2.png", "sk3.png".
    /// </summary>
    public static string GameData(string? stats = null, string? sidekicks = null)
    {
        // A caller that passes its own stats or sidekicks replaces that whole block; nothing is
        // merged with the default.
        stats ??= "<key>health</key><dict><key>value</key><integer>100</integer><key>multiplier</key><integer>10</integer></dict>" +
                  "<key>attack</key><dict><key>value</key><integer>20</integer><key>multiplier</key><integer>5</integer></dict>" +
                  "<key>shieldDamageFactor</key><integer>3</integer>";
        sidekicks ??= Category(Item("gunkitty", 0, "sk1.png", 50), Item("rocketeer", 0, "sk2.png", 60), Item("mechanic", 0, "sk3.png", 70));
        var front = Category(
            Item("WARMACHINE", 0, "g1", 100, 200, 300, 400, 500),
            Item("LOOSECANNON", 2, "g2", 100, 200, 300, 400, 500),
            Item("LASER", 3, "g3", 100, 200, 300, 400, 500),
            Item("DEATOMIZER", 4, "g4", 100, 200, 300, 400, 500),
            Item("ROCKET", 5, "g5", 100, 200, 300, 400, 500));
        var rear = Category(Item("INCINERATOR", 1, "r1", 150), Item("PROTONSHIELD", 1, "r2", 150), Item("BACKFIRE", 9, "r3", 150));
        var planes = Category(
            Item("TheRedDevil", 0, "p1", 10, 10, 10, 10, 10),
            Item("TheSuperSonic", 3, "p2", 250),
            Item("BubbleWrap", 9, "p3", 250),
            Item("Gravatron", 9, "p4", 250),
            Item("Shadowblitz", 9, "p5", 250));
        // Mission2 is deliberately a string and not a dictionary, boss2 is the one boss, and
        // Category4 is absent, so lookups can meet a wrong kind as well as a missing key.
        return PList(
            $"<key>PlayerData</key><dict><key>Stats</key><dict>{stats}</dict></dict>" +
            "<key>MissionData</key><dict><key>Mission1</key><dict><key>Boss Number</key><integer>2</integer></dict><key>Mission2</key><string>not a dict</string></dict>" +
            "<key>BossData</key><dict><key>boss2</key><dict><key>health</key><real>500.5</real></dict></dict>" +
            "<key>EnemyData</key><dict><key>BEE</key><dict><key>CatDropID</key><integer>7</integer></dict></dict>" +
            "<key>UIFONT</key><dict><key>GAME_FONT</key><string>fonts/a.ttf</string><key>GAME_BM_FONT</key><string>fonts/b.fnt</string><key>HEADING_BM_FONT</key><string>fonts/c.fnt</string></dict>" +
            $"<key>ShopData</key><dict><key>Category1</key>{front}<key>Category2</key>{rear}<key>Category3</key>{planes}<key>Category5</key>{sidekicks}</dict>");
    }
}
