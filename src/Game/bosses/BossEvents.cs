namespace Game.Bosses;

/// <summary>How the factory brings in an event's boss.</summary>
public enum BossSpawnKind
{
    /// <summary>An enemy spawned by key through the battle controller.</summary>
    Enemy = 0,

    /// <summary>A named template of the battle controller that runs its own fight.</summary>
    Template = 1,
}

/// <summary>The entry banner's text key and layout (offset in world units).</summary>
public sealed record BossBanner(string Key, float Scale, Vector2 Offset, float FontMultiplier, float DisappearDelayMultiplier)
{
    /// <summary>Seconds after the spawn at which a sequence without owner passes the banner; null: at once.</summary>
    public float? Delay { get; init; }
}

/// <summary>
/// One boss event: the spawn, the camera values (world units; null leaves a value untouched), the time dip's
/// reset delay r, the delay d of "SpawnStartingDialogues", the banner, the music, the difficulty pair and the
/// bar skin, with the event's own extras.
/// </summary>
public sealed record BossEventEntry
{
    public required int Event { get; init; }
    public required BossSpawnKind Kind { get; init; }

    /// <summary>The spawn key of the enemy or the name of the template.</summary>
    public required string Key { get; init; }

    /// <summary>The boss class the spawn must yield; another class counts as no boss.</summary>
    public string? BossClass { get; init; }

    /// <summary>Where the boss is placed (world units), from the player's position; null: the boss places itself.</summary>
    public Func<Vector2, Vector2>? Position { get; init; }

    public float? ZoomToBossForSec { get; init; }
    public float? ZoomValueOnBoss { get; init; }
    public float? ZoomValueWhileGame { get; init; }
    public float? MaxCameraZoom { get; init; }
    public bool? BossShouldStayOnScreen { get; init; }

    /// <summary>The time dip's reset delay; null: no dip (the scale drops to 0.1 at once).</summary>
    public float? ResetDelay { get; init; }

    /// <summary>The delay of "SpawnStartingDialogues"; null: not sent.</summary>
    public float? DialogueDelay { get; init; }

    public BossBanner? Banner { get; init; }
    public int MusicId { get; init; } = BossEvents.DefaultMusic;

    /// <summary>The difficulty pair (easy, hard); null: not scaled.</summary>
    public (float Easy, float Hard)? Difficulty { get; init; }

    /// <summary>The boss bar skin; null: no bar.</summary>
    public string? BarSkin { get; init; }

    /// <summary>A sound played right after the spawn.</summary>
    public string? IntroSound { get; init; }

    /// <summary>The upper play-field bound set before the spawn (world units).</summary>
    public float? UpperBoundaryBeforeSpawn { get; init; }

    /// <summary>The horizontal bounds multiplied by this after the spawn.</summary>
    public float? HorizontalBoundaryFactor { get; init; }

    /// <summary>Camera, bounds, music and difficulty come before the time dip (otherwise after the banner).</summary>
    public bool SetUpBeforeDip { get; init; }

    /// <summary>The difficulty alone comes before the time dip.</summary>
    public bool DifficultyBeforeDip { get; init; }

    /// <summary>The factory opens the pre-battle conversation right after the time dip (base event only).</summary>
    public bool PreBattleDialogue { get; init; }
}

/// <summary>The boss events 1 to 12 (event 100 + n is event n); event 11's boss comes from the enemy factory.</summary>
public static class BossEvents
{
    public const int DefaultMusic = 7000;
    public const int EventOffset = 100;
    public const int FirstEvent = 1;
    public const int LastEvent = 12;
    public const int EnemyFactoryEvent = 11;

    /// <summary>The time dip: after this delay the scale drops to <see cref="DipScale"/>.</summary>
    public const float DipDelay = 0.05f;
    public const float DipScale = 0.1f;

    public const float EasyDifficulty = 0.275f;
    public const float HardDifficulty = 2f;

    public const string SpikeyKey = "SPIKY";
    public const string PatchesKey = "DREVIKKORVATH";
    public const string SugarPuffKey = "SUGARPUFF";
    public const string BarkMeowKey = "BARKMEOW";
    public const string TomasKey = "TOMAS";
    public const string RaroriKey = "RARORIMAXIMUS";
    public const string SpiderCatKey = "SPIDERCAT";
    public const string SentinelKey = "SENTINEL";
    public const string DragonTemplate = "DRAGONMANAGER";
    public const string BotTemplate = "BOTCONTROLLER";
    public const string OktoKey = "OKTO";

    /// <summary>Event 3's upper bound (world units), event 5's widening of the horizontal bounds.</summary>
    public const float SugarPuffUpperBoundary = 4.687f;
    public const float TomasBoundaryFactor = 10f;

    /// <summary>The tutorial SpiderCat: where it stands (world units), its camera, dip, delay, banner, zoom and track volume.</summary>
    public static readonly Vector2 FtueSpiderCatPosition = new(7f, 6f);
    public const float FtueZoomToBossForSec = 0.3f;
    public const float FtueZoomValueOnBoss = 800f;
    public const float FtueResetDelay = 0.3f;
    public const float FtueDialogueDelay = 0.7f;
    public const float FtueZoomValueWhileGame = 1300f;
    public const float FtueArenaVolume = 0.25f;
    public static readonly BossBanner FtueBanner = new("res/Enemy/tripodBoss", 6f, new Vector2(0f, D(-300f)), 3f, 1f);
    public const string FtueBarSkin = "SpiderCat";

    private static float D(float design) => Globals.DesignToWorld(design);

    private static readonly BossEventEntry[] Entries =
    [
        new()
        {
            Event = 1, Kind = BossSpawnKind.Enemy, Key = SpikeyKey, BossClass = "Spikey",
            ZoomToBossForSec = 0.35f, ZoomValueOnBoss = D(300f), ZoomValueWhileGame = D(500f), BossShouldStayOnScreen = true,
            ResetDelay = 0.3f, DialogueDelay = 0.7f, Banner = new("res/Enemy/enemy3", 0.5f, Vector2.Zero, 0.6f, 1f),
            MusicId = 7000, Difficulty = (0.5f, 2f), BarSkin = "Spiky", PreBattleDialogue = true,
        },
        new()
        {
            Event = 2, Kind = BossSpawnKind.Enemy, Key = PatchesKey, BossClass = "Patches",
            ZoomToBossForSec = 0.45f, ZoomValueOnBoss = D(450f), BossShouldStayOnScreen = true, IntroSound = "korvathIntro",
            ResetDelay = 0.5f, DialogueDelay = 0.7f, Banner = new("res/Enemy/ship2", 0.8f, new Vector2(0f, D(100f)), 0.8f, 0.65f),
            MusicId = 7006, Difficulty = (EasyDifficulty, HardDifficulty), BarSkin = "Korvath", PreBattleDialogue = true,
        },
        new()
        {
            Event = 3, Kind = BossSpawnKind.Enemy, Key = SugarPuffKey, BossClass = "SugarPuff",
            ZoomToBossForSec = 0.65f, ZoomValueOnBoss = D(300f), ZoomValueWhileGame = D(600f), MaxCameraZoom = D(1300f),
            UpperBoundaryBeforeSpawn = SugarPuffUpperBoundary,
            ResetDelay = 0.5f, DialogueDelay = 0.7f, Banner = new("res/Enemy/bomber", 0.65f, Vector2.Zero, 0.65f, 1f),
            MusicId = 7013, Difficulty = (EasyDifficulty, HardDifficulty), BarSkin = "SugarPuff", PreBattleDialogue = true,
        },
        new()
        {
            Event = 4, Kind = BossSpawnKind.Enemy, Key = BarkMeowKey, BossClass = "BarkMeow",
            Position = p => new Vector2(p.X + D(1000f), Globals.LOWERBOUNDARY + D(200f)),
            ZoomToBossForSec = 0.5f, ZoomValueOnBoss = D(300f), ZoomValueWhileGame = D(200f), MaxCameraZoom = D(1200f), BossShouldStayOnScreen = true,
            ResetDelay = 0.5f, DialogueDelay = 0.7f, Banner = new("res/Enemy/vaderboss", 0.65f, Vector2.Zero, 1f, 0.85f),
            MusicId = 7001, Difficulty = (EasyDifficulty, HardDifficulty), BarSkin = "BarkMeow", PreBattleDialogue = true,
        },
        new()
        {
            Event = 5, Kind = BossSpawnKind.Enemy, Key = TomasKey, BossClass = "TomasScratcher",
            Position = p => new Vector2(p.X + D(1500f), D(200f)),
            ZoomToBossForSec = 1.0f, ZoomValueOnBoss = D(350f), ZoomValueWhileGame = D(850f), BossShouldStayOnScreen = true,
            HorizontalBoundaryFactor = TomasBoundaryFactor, SetUpBeforeDip = true,
            ResetDelay = 0.65f, DialogueDelay = 1.5f, Banner = new("res/Enemy/mafiaBoss", 0.65f, Vector2.Zero, 1f, 1f) { Delay = 0.1f },
            MusicId = 7000, Difficulty = (EasyDifficulty, HardDifficulty), PreBattleDialogue = true,
        },
        new()
        {
            Event = 6, Kind = BossSpawnKind.Enemy, Key = RaroriKey, BossClass = "RaroriShip",
            Position = _ => new Vector2(7f, Globals.LOWERBOUNDARY - 0.6f),
            ZoomToBossForSec = 0.5f, ZoomValueOnBoss = D(600f), ZoomValueWhileGame = D(1000f), BossShouldStayOnScreen = true,
            ResetDelay = 0.5f, DialogueDelay = 0.7f, Banner = new("res/Enemy/captain", 1.6f, new Vector2(0f, 2f), 1.3f, 0.8f),
            MusicId = 7000, Difficulty = (EasyDifficulty, HardDifficulty), BarSkin = "Maximus", PreBattleDialogue = true,
        },
        new()
        {
            Event = 7, Kind = BossSpawnKind.Enemy, Key = SpiderCatKey, BossClass = "SpiderCat",
            ZoomToBossForSec = 0.5f, ZoomValueOnBoss = D(1200f), ZoomValueWhileGame = D(900f),
            ResetDelay = 0.5f, DialogueDelay = 1.0f, Banner = new("res/Enemy/tripodBoss", 2f, new Vector2(0f, D(-300f)), 2f, 1f) { Delay = 0.05f },
            MusicId = 7000, Difficulty = (EasyDifficulty, HardDifficulty), BarSkin = "SpiderCat", PreBattleDialogue = true,
        },
        new()
        {
            Event = 8, Kind = BossSpawnKind.Enemy, Key = SentinelKey, BossClass = "Sentinel",
            ZoomToBossForSec = 0.5f, ZoomValueOnBoss = D(700f), ZoomValueWhileGame = D(300f), MaxCameraZoom = D(1000f), BossShouldStayOnScreen = true,
            ResetDelay = 0.5f, DialogueDelay = 0.7f, Banner = new("res/Enemy/sentinel", 1.3f, new Vector2(0f, 0.8f), 1.2f, 1f),
            MusicId = 7000, Difficulty = (EasyDifficulty, HardDifficulty), PreBattleDialogue = true,
        },
        new()
        {
            Event = 9, Kind = BossSpawnKind.Template, Key = DragonTemplate,
            ZoomToBossForSec = 1.1f, ZoomValueOnBoss = D(600f), ZoomValueWhileGame = D(600f), MaxCameraZoom = D(1200f),
            MusicId = 7000,
        },
        new()
        {
            Event = 10, Kind = BossSpawnKind.Template, Key = BotTemplate,
            ZoomToBossForSec = 0.35f, ZoomValueOnBoss = D(600f), ZoomValueWhileGame = D(800f),
            ResetDelay = 0.35f, DialogueDelay = 0.7f, MusicId = 7000, PreBattleDialogue = true,
        },
        new()
        {
            Event = 12, Kind = BossSpawnKind.Enemy, Key = OktoKey, BossClass = "OktoPuss",
            ZoomToBossForSec = 0.6f, ZoomValueOnBoss = D(800f), ZoomValueWhileGame = D(500f), BossShouldStayOnScreen = true,
            ResetDelay = 0.6f, DialogueDelay = 0.8f, Banner = new("res/Enemy/Okto-puss", 1f, new Vector2(0f, 2.5f), 2f, 1f),
            MusicId = 7000, Difficulty = (EasyDifficulty, HardDifficulty), DifficultyBeforeDip = true, PreBattleDialogue = true,
        },
    ];

    /// <summary>Every entry, event 1 to 12 without 11.</summary>
    public static IReadOnlyList<BossEventEntry> All => Entries;

    /// <summary>The entry of a boss event (n and 100 + n alike); null for 11, 111 and any event without a boss.</summary>
    public static BossEventEntry? For(int bossEvent)
    {
        var n = bossEvent > EventOffset ? bossEvent - EventOffset : bossEvent;
        if (n < FirstEvent || n > LastEvent || n == EnemyFactoryEvent) return null;
        foreach (var e in Entries)
            if (e.Event == n) return e;
        return null;
    }

    /// <summary>True for events 1 to 12 (not 101 to 112).</summary>
    public static bool IsBaseEvent(int bossEvent) => bossEvent is >= FirstEvent and <= LastEvent;
}
