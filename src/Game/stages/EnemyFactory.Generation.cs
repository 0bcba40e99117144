using System.Globalization;
using Game.BattleUI;
using Game.Data;
using Game.Enemies;

namespace Game.Stages;

// The spawn burst and the generation step: what one brush spawns, by the brush's enemy name, with the boss set-up
// of the boss brushes and the chain column of the chain brushes. A name the battle has no template for yields no
// enemy: that step spawns nothing (logged once per name) and the burst and the queue go on.
public partial class EnemyFactory
{
    /// <summary>Side placement: this far beside the player, at up to this height (design units).</summary>
    public const float SideDistance = 1500f;
    public const float SideHeight = 1000f;

    /// <summary>A turret comes this far ahead of the player, plus up to the spread (design units).</summary>
    public const float TurretAhead = 1200f;
    public const float TurretSpread = 1000f;

    /// <summary>The enemy balloon starts at this x (design units).</summary>
    public const float BalloonEnemyX = -1000f;

    /// <summary>The boundary spider's post (design units, a world x once converted) and its sides, drawn from 1 to 2.</summary>
    public const float BoundarySpiderPost = 1000f;
    public const int BoundarySpiderSideMin = 1;
    public const int BoundarySpiderSideMax = 2;

    /// <summary>The entry banner of the mafia boss comes this many seconds after it.</summary>
    public const float MafiaEntryDelay = 0.1f;

    /// <summary>The mafia boss widens both play-field boundaries by this factor.</summary>
    public const float MafiaBoundaryFactor = 10f;

    /// <summary>The time scale the goddess boss slows the battle to (it restores the speed itself).</summary>
    public const float MeowthenaTimeScale = 0.1f;

    /// <summary>The text data and dictionary of the boss entry texts.</summary>
    public const string EntryTextData = "Dialogues";
    public const string EntryTextKeys = "Keys";

    /// <summary>Template names the boss brushes spawn under another name than their brush names.</summary>
    public const string MafiaTemplate = "TOMAS";
    public const string RaroriTemplate = "RARORIMAXIMUS";
    public const string MeowthenaTemplate = "MEWOTHENA";
    public const string DragonManagerTemplate = "DRAGONMANAGER";
    public const string BoundarySpidersTemplate = "BOUNDARYSPIDERS";

    /// <summary>The brush and template name of the bullet tower.</summary>
    public const string BulletTowerName = "BULLETTOWER";

    /// <summary>The brush name of the second bug bot, which spawns the template of <see cref="Globals.BUG_BOT2"/>.</summary>
    public const string BugBot2BrushName = "BUTBOT2";

    /// <summary>Names spawned at <c>DistanceToActor</c> world units from the player at a random angle.</summary>
    public static readonly IReadOnlySet<string> AroundPlayerNames = new HashSet<string>(StringComparer.Ordinal)
    {
        Globals.BEE, Globals.BEEFAST, Globals.BEESLOW, Globals.BEENORMAL, Globals.BEENORMALSLOW, Globals.BEENORMALFAST,
        Globals.BEEHARDSLOW, Globals.BULLETFAST, Globals.BULLETSLOW, Globals.BOMBSLOW, Globals.LASERATT, Globals.THUNDERATT,
        Globals.TEST_ENEMY, Globals.TEST_ENEMY01, Globals.TEST_ENEMY02, Globals.TEST_ENEMY03, Globals.TEST_ENEMY04,
        Globals.ENEMY001, Globals.ENEMY002, Globals.ENEMY004, Globals.ENEMY005, Globals.ENEMY006, Globals.ENEMY007,
        Globals.ENEMY008, Globals.ENEMY009, Globals.ENEMY010, Globals.ENEMY015, Globals.ENEMY016, Globals.ENEMY018,
        Globals.ENEMY019, Globals.ENEMY020, Globals.ENEMY023, Globals.ENEMY027, Globals.ENEMY028, Globals.ENEMY029,
        Globals.ENEMY030,
    };

    /// <summary>The numbered art bosses: spawned by name with the boss set-up, beside the player.</summary>
    public static readonly IReadOnlySet<string> ArtBossNames = new HashSet<string>(StringComparer.Ordinal)
    {
        Globals.ENEMY011, Globals.ENEMY012, Globals.ENEMY013, Globals.ENEMY014, Globals.ENEMY017, Globals.ENEMY021, Globals.ENEMY022,
    };

    /// <summary>The camera values and entry text of a boss brush (zooms in design units; null leaves a value as it is).</summary>
    public readonly record struct BossSetup(float ZoomSeconds, float ZoomOnBoss, float? ZoomValue, float? MaxZoom, bool StaysOnScreen, string? EntryKey);

    /// <summary>The boss set-up of each boss name (applied only with <c>BossCG</c> "TRUE").</summary>
    public static readonly IReadOnlyDictionary<string, BossSetup> BossSetups = new Dictionary<string, BossSetup>(StringComparer.Ordinal)
    {
        [Globals.SPIKY] = new(0.35f, 300f, 500f, null, true, "res/Enemy/enemy3"),
        [Globals.SUGARPUFF] = new(0.65f, 300f, 600f, 1300f, false, "res/Enemy/bomber"),
        [Globals.DREVIKKORVATH] = new(0.45f, 450f, null, null, true, "res/Enemy/ship2"),
        [Globals.BARKMEOW] = new(0.5f, 300f, 200f, 1200f, true, "res/Enemy/vaderboss"),
        [Globals.MAFIAKITTY] = new(1f, 350f, 850f, null, true, "res/Enemy/mafiaBoss"),
        [Globals.RARORI] = new(0.5f, 600f, 1000f, null, true, "res/Enemy/captain"),
        [Globals.SPIDERCAT] = new(0.3f, 800f, 1300f, null, false, "res/Enemy/tripodBoss"),
        [Globals.SENTINEL] = new(0.5f, 700f, 300f, 1000f, true, "res/Enemy/sentinel"),
        [Globals.MEOWTHENA] = new(1.1f, 600f, 600f, 1200f, false, null),
        [ArtBossKey] = new(0.5f, 300f, 200f, 1200f, true, "res/Enemy/vaderboss"),
    };

    // The key of the shared set-up of the numbered art bosses in BossSetups.
    private const string ArtBossKey = "ENEMY0xx";

    /// <summary>
    /// One burst of <paramref name="size"/> generation steps of <paramref name="brush"/>, then the queue. In survival
    /// each step takes the brush the queue stands at now, while the wave has enemies left to generate.
    /// </summary>
    public void SpawnBurst(BattleBrushEnemy.Types.Item brush, int size)
    {
        var survival = Globals.gameType == GameType.Survival;
        for (var i = 0; i < size; i++)
        {
            if (!survival)
            {
                GenerateEnemy(brush);
                continue;
            }
            if (enemiesGeneratedInCurrentWave >= Globals.totalEnemiesInCurrentWave) continue;
            var current = BrushAtQueue();
            if (current != null) GenerateEnemy(current);
        }
        CheckQueue();
    }

    // The brush the queue stands at: "Enemy" + (_eCount + 1). Past the last brush a repeating list wraps to
    // "Enemy1" as the queue does; a non-repeating one has none.
    private BattleBrushEnemy.Types.Item? BrushAtQueue()
    {
        if (_eInfo == null || _eInfo.Count == 0) return null;
        if (_eCount + 1 > (uint)_eInfo.Count)
        {
            if (!_repeatable) return null;
            WrapRepeatingList();
        }
        var key = QueueKey(_eCount + 1);
        if (_eInfo.TryGetValue(key, out var brush)) return brush;
        Report("queue." + key, $"EnemyFactory: the brush list of \"{missionKey}\" has no \"{key}\"; that step spawns nothing");
        return null;
    }

    /// <summary>
    /// One generation step of <paramref name="brush"/>: nothing while the live enemies fill its on-screen limit (and
    /// the factory is enabled); otherwise the solo-boss flag, the brush level for the step, the wave count, the spawn
    /// by the brush's enemy name, the level set-up, reward and skills of an ordinary enemy, the brush's step count
    /// (passed after <c>Count</c> × the player's enemy-count factor steps) and the boss flag by the brush type.
    /// </summary>
    public void GenerateEnemy(BattleBrushEnemy.Types.Item brush)
    {
        ArgumentNullException.ThrowIfNull(brush);
        if (LiveEnemyCount >= brush.CountOnScreen && _isEnabled) return;
        if (brush.IsBossSolo) isBoosSoloMode = true;
        Globals.boosLevel = brush.Level;
        if (Globals.gameType == GameType.Survival) enemiesGeneratedInCurrentWave += 1;
        var enemy = SpawnByName(brush, out var produced);
        if (produced && enemy != null)
        {
            enemy.SetEnemyLevel(1, brush.EnemyName, brush.Id);
            if (disableReward > 1 && enemy.stats != null)
            {
                enemy.stats.xp = 0;
                enemy.stats.coinAwarded = 0;
            }
            enemy.InitSkill();
        }
        _interEnemyCount += 1;
        if (EnemyCountFactor * brush.Count <= _interEnemyCount)
        {
            _interEnemyCount = 0;
            _eCount += 1;
        }
        Globals.boosLevel = 0;
        if (produced && enemy != null) enemy.isBoss = brush.IsBoss;
    }

    // The spawn of one step by the brush's enemy name; produced marks the enemies that get the level set-up.
    private Enemy? SpawnByName(BattleBrushEnemy.Types.Item b, out bool produced)
    {
        produced = true;
        var name = b.EnemyName;
        Enemy? e;
        switch (name)
        {
            case Globals.KALDORIN:
                return Spawn(b, b.SpawnKey);
            case Globals.BOMBERKITTY or Globals.KORVATH or Globals.BALLOON or Globals.DEATHWING or Globals.DEATHBIRD:
                return Spawn(b, name);
            case Globals.BALLOONENEMY:
                e = Spawn(b, name);
                e?.Transform.SetWorldPositionX(Globals.DesignToWorld(BalloonEnemyX));
                return e;
        }
        if (b.MovesInChains) return ChainColumn(b);
        if (AroundPlayerNames.Contains(name))
        {
            e = Spawn(b, name);
            if (e != null)
            {
                var angle = RandomSource.Shared.Range(0, 361) * Mathx.Deg2Rad;
                var p = PlayerPosition;
                e.Transform.SetWorldPosition(p.X + b.DistanceToActor * MathF.Cos(angle), p.Y + b.DistanceToActor * MathF.Sin(angle));
            }
            return e;
        }
        if (ArtBossNames.Contains(name))
        {
            e = Spawn(b, name);
            if (e == null) return null;
            BossSetUp(b, e, ArtBossKey);
            PlaceBeside(e);
            return e;
        }
        switch (name)
        {
            case Globals.TURRET:
                e = Spawn(b, name);
                e?.Transform.SetWorldPositionX(PlayerPosition.X + Globals.DesignToWorld(TurretAhead + RandomSource.Shared.Value * TurretSpread));
                return e;
            case Globals.FLYING_TURRETS:
                return Spawn(b, name);
            case Globals.SPIDER_CONSTANT_LASER:
                e = Spawn(b, BoundarySpidersTemplate, dontInitialize: true);
                if (e is BoundarySpiders spider)
                    spider.CreateWithPosition(Globals.DesignToWorld(BoundarySpiderPost), RandomSource.Shared.Range(BoundarySpiderSideMin, BoundarySpiderSideMax + 1));
                else if (e != null) WrongKind(b, BoundarySpidersTemplate, e, nameof(BoundarySpiders));
                return e;
            case Globals.SPIDER_LASER:
                e = Spawn(b, Globals.SPIDER_BULLET, dontInitialize: true);
                if (e is LittleSpiders laserSpider)
                {
                    laserSpider.CreateWithType(LittleSpiders.SpiderType.LASER);
                    laserSpider.isBoss = false;
                }
                else if (e != null) WrongKind(b, Globals.SPIDER_BULLET, e, nameof(LittleSpiders));
                return e;
            case Globals.SPIDER_BULLET:
                e = Spawn(b, Globals.SPIDER_BULLET, dontInitialize: true);
                if (e is LittleSpiders gunSpider) gunSpider.CreateWithType(LittleSpiders.SpiderType.GUN);
                else if (e != null) WrongKind(b, Globals.SPIDER_BULLET, e, nameof(LittleSpiders));
                return e;
            case Globals.BUG_BOT:
                e = Spawn(b, name);
                if (e == null) return null;
                e._allowKillPoint = true;
                PlaceBeside(e);
                return e;
            case BugBot2BrushName:
                e = Spawn(b, Globals.BUG_BOT2);
                if (e == null) return null;
                if (Globals.gameType != GameType.Survival) e._allowKillPoint = false;
                PlaceBeside(e);
                return e;
            case BulletTowerName:
                return Spawn(b, name);
            case StagesTemplates.StoneTowerName:
                e = Spawn(b, name, dontInitialize: true);
                if (e is StoneTower stone)
                {
                    stone.StoneTowerType(1);
                    stone.Init();
                }
                else if (e != null) WrongKind(b, name, e, nameof(StoneTower));
                return e;
            case StagesTemplates.ElectricTowerName:
                e = Spawn(b, name, dontInitialize: true);
                if (e is ElectricTower electric) electric.CreateAsType1();
                else if (e != null) WrongKind(b, name, e, nameof(ElectricTower));
                return e;
        }
        produced = false;
        switch (name)
        {
            case Globals.SPIKY or Globals.BARKMEOW:
                e = Spawn(b, name);
                if (e == null) return null;
                BossSetUp(b, e, name);
                PlaceBeside(e);
                return e;
            case Globals.SUGARPUFF:
                e = Spawn(b, name);
                if (e == null) return null;
                if (e.healthBar != null) e.healthBar.GameObject.SetActive(true);
                AddMarker(e);
                BossSetUp(b, e, name);
                return e;
            case Globals.DREVIKKORVATH or Globals.SENTINEL:
                e = Spawn(b, name);
                if (e != null) BossSetUp(b, e, name);
                return e;
            case Globals.MAFIAKITTY:
                e = Spawn(b, MafiaTemplate);
                if (e == null) return null;
                AddMarker(e);
                BossSetUp(b, e, name);
                return e;
            case Globals.RARORI:
                e = Spawn(b, RaroriTemplate);
                if (e != null) BossSetUp(b, e, name);
                return e;
            case Globals.SPIDERCAT:
                if (CurrentMission == 0) return null;
                e = Spawn(b, name);
                if (e != null) BossSetUp(b, e, name);
                return e;
            case Globals.DRAGONSISTERS:
                if (GameManager.InstantiateTemplate(DragonManagerTemplate) == null)
                    Log.WarningOnce("EnemyFactory.nospawn." + DragonManagerTemplate, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\": the battle has no template \"{DragonManagerTemplate}\"; the step spawns nothing");
                return null;
            case Globals.MEOWTHENA:
                e = Spawn(b, MeowthenaTemplate);
                if (e != null) BossSetUp(b, e, name);
                return e;
        }
        Log.WarningOnce("EnemyFactory.unknown." + name, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\" field \"EnemyName\" \"{name}\" is no name the factory spawns; its steps spawn nothing");
        return null;
    }

    // A spawn by template name through the battle controller; none (logged once per name) when it has no such template.
    private static Enemy? Spawn(BattleBrushEnemy.Types.Item b, string templateName, bool dontInitialize = false)
    {
        var gm = GameManager.instance;
        var e = gm != null ? gm.SpawnEnemy(templateName, null, dontInitialize) : null;
        if (e == null)
            Log.WarningOnce("EnemyFactory.nospawn." + templateName, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\" asks for \"{templateName}\", which the battle has no enemy template for; its steps spawn nothing");
        return e;
    }

    private static void WrongKind(BattleBrushEnemy.Types.Item b, string templateName, Enemy e, string kind) =>
        Log.WarningOnce("EnemyFactory.kind." + templateName, $"EnemyFactory: brush {Invariant(b.Id)} \"{b.EnemyNumber}\": the template \"{templateName}\" makes a {e.GetType().Name}, not a {kind}; it is left uninitialised");

    // 1500 design units to a random side of the player, at a random height up to 1000 design units.
    private static void PlaceBeside(Enemy e)
    {
        var random = RandomSource.Shared;
        var p = PlayerPosition;
        var side = Globals.DesignToWorld(SideDistance);
        var x = random.Value < 0.5f ? p.X + side : p.X - side;
        e.Transform.SetWorldPosition(x, random.Value * Globals.DesignToWorld(SideHeight));
    }

    // A yellow marker on the screen's edge toward the enemy, when the battle has the marker template.
    private static void AddMarker(Enemy e)
    {
        var marker = GameManager.InstantiateTemplate(Dozer.PING_TEMPLATE);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping == null)
        {
            Log.WarningOnce("EnemyFactory.noping", $"EnemyFactory: the battle has no \"{Dozer.PING_TEMPLATE}\" marker template; the boss {e.Name} has no marker");
            return;
        }
        ping.Init(e.Transform, true, PlayerPing.Type.Yellow);
    }

    // The boss zoom and entry of a boss brush (only with BossCG "TRUE").
    private void BossSetUp(BattleBrushEnemy.Types.Item b, Enemy e, string setupKey)
    {
        if (!b.HasBossZoom || !BossSetups.TryGetValue(setupKey, out var s)) return;
        Globals.zoomToBossForSec = s.ZoomSeconds;
        Globals.zoomValueOnBoss = Globals.DesignToWorld(s.ZoomOnBoss);
        if (s.ZoomValue is { } zoom) Globals.SetZoomValueWhileGame(Globals.DesignToWorld(zoom));
        if (s.MaxZoom is { } max) Globals.maxCameraZoom = Globals.DesignToWorld(max);
        if (s.StaysOnScreen) Globals.bossShouldStayOnScreen = true;
        e.needResetZoom = true;
        if (b.EnemyName == Globals.MAFIAKITTY)
        {
            Globals.LEFTBOUNDARY *= MafiaBoundaryFactor;
            Globals.RIGHTBOUNDARY *= MafiaBoundaryFactor;
            var text = EntryText(s.EntryKey);
            RunAction(MafiaEntryDelay, () => CreateBossEntry(text, e, 1f, Vector2.Zero, 1f, 1f));
            return;
        }
        if (s.EntryKey == null)
        {
            var gm = GameManager.instance;
            if (gm != null && gm.timeManager != null)
            {
                // The slow motion lasts the zoom to the boss, in real time, and the speed comes back.
                gm.timeManager.SetTimescale(MeowthenaTimeScale);
                gm.timeManager.SetTimescaleAfterRealSeconds(1f, s.ZoomSeconds);
            }
            return;
        }
        CreateBossEntry(EntryText(s.EntryKey), e, 1f, Vector2.Zero, 1f, 1f);
    }

    private static string? EntryText(string? key) =>
        key == null ? null : GameData.instance?.GetTextData(EntryTextData)?.GetDict(EntryTextKeys)?.GetText(key);

    /// <summary>The boss entry banner; it shows nothing in this game.</summary>
    public void CreateBossEntry(string? str, Enemy? enemy, float scale, Vector2 positionOffset, float fontMultiplier, float disappearDelayMultiplier)
    {
    }

    // ---------------- helpers ----------------

    private static float EnemyCountFactor
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null && gm.player != null ? gm.player.enemyCountMulte : 1f;
        }
    }

    private static Vector2 PlayerPosition
    {
        get
        {
            var gm = GameManager.instance;
            if (gm == null || gm.player == null)
            {
                Log.WarningOnce("EnemyFactory.noplayer", "EnemyFactory: the battle has no player; enemies are placed around the origin");
                return Vector2.Zero;
            }
            var p = gm.player.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }
}
