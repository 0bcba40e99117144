using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Net;
using Game.Player;
using Game.Scenes;
using Game.Startup;
using Game.Weapons;

namespace Battle.Bench;

/// <summary>What the bench runs: the crowd it holds and how long it measures.</summary>
public sealed record BenchOptions
{
    public int Frames { get; init; } = 1800;
    public int Warmup { get; init; } = 300;
    public int Enemies { get; init; } = 300;
    public int Bullets { get; init; } = 3000;
    public int Seed { get; init; } = 1;
    /// <summary>A mission played as it comes instead of the crowd (the second mode), from the test bed when <see cref="Testbed"/>.</summary>
    public int? Mission { get; init; }
    public bool Testbed { get; init; }
    /// <summary>In the mission mode: list what the runtime compiled in the largest frames.</summary>
    public bool Compiles { get; init; }
    /// <summary>Campaign missions played to their end by the pilot (the third mode), from and to.</summary>
    public (int From, int To)? Play { get; init; }

    /// <summary>Seconds of a mission's play measured in the second mode.</summary>
    public const float MissionSeconds = 60f;
    public string? Content { get; init; }
    public bool Skills { get; init; } = true;
    public bool EnemyFire { get; init; } = true;
    public bool Scale { get; init; }
    /// <summary>The width of the field the crowd is spread over around the aircraft (world units).</summary>
    public int FieldWidth { get; init; } = DefaultFieldWidth;
    public const int DefaultFieldWidth = 90;
    /// <summary>The widths --field takes.</summary>
    public const int LeastFieldWidth = 10;
    public const int MostFieldWidth = 1000;

    /// <summary>The share of the bullets that are the enemies' when their fire is on; the rest are the player's.</summary>
    public const float EnemyBulletShare = 0.2f;

    /// <summary>The share of the player's bullets that may cancel enemy shots.</summary>
    public const float CancellingShare = 0.1f;

    public int EnemyBullets => EnemyFire ? (int)(Bullets * EnemyBulletShare) : 0;

    public int PlayerBullets => Bullets - EnemyBullets;
}

/// <summary>Live objects of the crowd: one frame's counts, or their averages or minimums over the measured frames.</summary>
public readonly record struct CrowdCounts(double Enemies, double PlayerBullets, double EnemyBullets, double Missiles, double Pickups, double SkillObjects)
{
    public double Bullets => PlayerBullets + EnemyBullets;

    public static CrowdCounts Min(CrowdCounts a, CrowdCounts b) => new(Math.Min(a.Enemies, b.Enemies), Math.Min(a.PlayerBullets, b.PlayerBullets),
        Math.Min(a.EnemyBullets, b.EnemyBullets), Math.Min(a.Missiles, b.Missiles), Math.Min(a.Pickups, b.Pickups), Math.Min(a.SkillObjects, b.SkillObjects));

    public static CrowdCounts operator +(CrowdCounts a, CrowdCounts b) => new(a.Enemies + b.Enemies, a.PlayerBullets + b.PlayerBullets,
        a.EnemyBullets + b.EnemyBullets, a.Missiles + b.Missiles, a.Pickups + b.Pickups, a.SkillObjects + b.SkillObjects);

    public CrowdCounts Over(int frames) => new(Enemies / frames, PlayerBullets / frames, EnemyBullets / frames, Missiles / frames, Pickups / frames, SkillObjects / frames);

    public static readonly CrowdCounts Largest = new(double.MaxValue, double.MaxValue, double.MaxValue, double.MaxValue, double.MaxValue, double.MaxValue);
}

/// <summary>
/// A crowded battle on the headless engine and the sample content: the sample outer game sends its battle, the
/// scene loads with raised pools, the overlay is left, and every frame the crowd is topped up — enemies spawned by
/// name over the play field (their health raised so kills come as a trickle), player bullets across the field,
/// enemy bullets at the aircraft, and the skills of the sample's equipment cast on their cool-downs. The aircraft
/// cannot die and fires by itself; pickups from kills are collected as in a real battle. Kinds that mark themselves
/// as bosses are left out, so no death in the crowd ends the battle.
/// </summary>
public sealed class CrowdedBattle
{
    /// <summary>The enemies' health: enough that the automatic fire takes a while over each.</summary>
    public const double EnemyHealth = 4000;

    /// <summary>The height of the field the crowd is spread over around the aircraft (world units); its width is the options'.</summary>
    public const float FieldTop = 16f;
    public const float FieldBottom = -1f;

    /// <summary>Player bullets cross the field in this many seconds; enemy bullets fly at the aircraft as long.</summary>
    public const float BulletSeconds = 2.5f;
    public const float BulletTravel = 40f;

    /// <summary>Seconds between two casts of the same skill when its row gives no cool-down.</summary>
    public const float DefaultSkillInterval = 4f;

    private readonly BenchOptions options;
    private readonly RandomSource random;
    private readonly float fieldHalfWidth;
    // Replacements made ahead, one queue a kind (in the order of kinds).
    private readonly List<Queue<Enemy>> reserve = new();
    // The switched-off holders of the reserve, one a kind, so that each holds its copies in its queue's order and the
    // next one out is always its first child.
    private readonly List<GameObject> parking = new();
    private bool measuring;
    private readonly List<string> kinds = new();
    private readonly List<(int Id, float Interval)> skills = new();
    private readonly List<float> skillTimers = new();
    private GameManager? battleController;
    private int poolCheckPlayer;

    public CrowdedBattle(BenchOptions options)
    {
        this.options = options;
        random = new RandomSource(options.Seed + 17);
        fieldHalfWidth = options.FieldWidth / 2f;
    }

    /// <summary>The enemy names spawned, in turn.</summary>
    public IReadOnlyList<string> Kinds => kinds;

    /// <summary>The skills cast, with their intervals.</summary>
    public IReadOnlyList<(int Id, float Interval)> Skills => skills;

    /// <summary>Enemies spawned by the bench this frame (0 on a frame without a spawn).</summary>
    public int SpawnedThisFrame { get; private set; }

    /// <summary>Replacements made ahead of the measured window; those the window brought in; those made in it when the reserve of their kind ran out.</summary>
    public int ReservedAhead { get; private set; }
    public int TakenInWindow { get; private set; }
    public int MadeInWindow { get; private set; }

    /// <summary>The replacements still parked in the reserve.</summary>
    public IEnumerable<Enemy> Parked => reserve.SelectMany(q => q);

    /// <summary>Skill casts sent so far.</summary>
    public int SkillCasts { get; private set; }

    /// <summary>The pool sizes the battle was built with.</summary>
    public PoolsScenePart.PoolSizes Pools { get; private set; } = new();

    private static GameManager Gm => GameManager.instance ?? throw new BenchException("the battle scene has no battle controller");

    private static GameSharedData Shared => GameSharedData.Instance ?? throw new BenchException("the battle scene has no shared battle data");

    /// <summary>
    /// Starts the program's battle side on <paramref name="builtDir"/> (tables, lists and built-ins as the content
    /// builder writes them, the content sources under <paramref name="contentDir"/>), sends the mission through the
    /// sample outer game and leaves the overlay. Throws <see cref="BenchException"/> naming what is wrong.
    /// </summary>
    public void Start(string contentDir, string builtDir)
    {
        Pools = new PoolsScenePart.PoolSizes
        {
            PlayerBullets = Math.Max(PoolsScenePart.PlayerBulletPoolSize, options.PlayerBullets + options.PlayerBullets / 5),
            EnemyBullets = Math.Max(PoolsScenePart.EnemyBulletPoolSize, options.EnemyBullets * 2 + options.Enemies),
            PlayerMissiles = Math.Max(PoolsScenePart.PlayerMissilePoolSize, 64),
            Explosions = Math.Max(PoolsScenePart.ExplosionPoolSize, 120),
            // Kills come about one a frame at 300 enemies; a kill throws up to three pieces, each flying 5 s.
            Debris = Math.Max(ObjectPool.DefaultSize, options.Enemies),
            // Each critical hit shows its text for half a second: 2,400 player bullets keep about 55 up at once.
            CriticalTexts = Math.Max(ObjectPool.DefaultSize, options.PlayerBullets / 20),
        };
        var gm = Enter(CrowdMission, options.Seed, contentDir, builtDir, Pools);
        battleController = gm;
        if (!Globals.gameplayStarted) throw new BenchException($"mission {CrowdMission}: play did not start");
        // The crowd is held steady: the mission never completes and its own factory stays out of the way.
        if (gm.missionManager != null) gm.missionManager.totalPointsRequired = int.MaxValue;
        gm.eFactory?.SetEnabled(false);

        ChooseKinds(gm);
        if (options.Skills) FindSkills(contentDir);
    }

    /// <summary>The mission whose battle holds the crowd.</summary>
    public const int CrowdMission = 1;

    /// <summary>
    /// Starts the engine headless and the program's battle side on <paramref name="builtDir"/>, with the aircraft
    /// unable to die, sends <paramref name="mission"/> through the sample outer game and leaves its pre-battle
    /// overlay; answers the battle controller. Pools of <paramref name="pools"/> sizes, or the scene's own. With
    /// <paramref name="undying"/> false the aircraft takes its hits as in a real battle.
    /// </summary>
    public static GameManager Enter(int mission, int seed, string contentDir, string builtDir, PoolsScenePart.PoolSizes? pools, bool undying = true)
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize(new HeadlessBackend());
        RandomSource.Seed(seed);
        // The server clock (a piercing bullet's hit interval, skill cool-downs) follows the frames, as in a seeded
        // run, so that two runs of one crowd meet the same hits however fast the machine steps them.
        NetClock.UseFrameClock();
        Preferences.UseStore(new MemoryPreferencesStore());
        HotResManager.PackagedFolder = builtDir;
        BuiltinResources.Root = Path.Combine(builtDir, BuiltinResources.FolderName);
        Looks.LoadFolder(Path.Combine(contentDir, "looks"));
        SkeletonLibrary.LoadDirectory(Path.Combine(contentDir, "skeletons"));
        var lua = Path.Combine(contentDir, "lua");
        LuaResLoader.BundleSource = name =>
        {
            var file = Path.Combine(lua, name.Replace('.', '/') + ".lua");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        };
        if (!LuaManager.Instance.Create()) throw new BenchException("the Lua state could not be created");
        LuaManager.Instance.RunLuaFile("Main");
        GameSceneBuilder.Register();

        if (pools != null) PoolsScenePart.Sizes = pools;
        Globals.DONTDIE = undying;

        var entered = LuaManager.Instance.LuaState_!.DoString($"return BattleManager.EnterBattle({mission.ToString(CultureInfo.InvariantCulture)})", "bench");
        if (entered.Length == 0 || entered[0] is not true)
            throw new BenchException($"mission {mission}: the sample outer game did not send the battle (see the log above)");
        for (var i = 0; i < 3 && GameManager.instance == null; i++) Runtime.Step();
        var gm = Gm;
        if (gm.utilityMenu != null && gm.utilityMenu.isOpen) gm.utilityMenu.Leave();
        Runtime.Step();
        return gm;
    }

    // Enemies that fly and chase: the chaser family, the bots, the spiders, the planes; not bosses or buildings.
    private static bool IsCrowdFamily(Enemy e) => !e.isBoss && e is ChaserEnemy or BugBot or Zul_LittleSpiders;

    // A kind is judged on a spawned copy, after its own set-up has run (some members mark themselves as bosses
    // there, and a boss's death ends the battle): one copy of each candidate flies a frame; the kinds still
    // alive, in play and not bosses make the crowd, and the copies are removed (not killed) before the crowd comes.
    private void ChooseKinds(GameManager gm)
    {
        var probes = new List<(string Name, Enemy Enemy)>();
        foreach (var entry in gm.enemyData)
        {
            if (entry.enemy == null || entry.name == null || !IsCrowdFamily(entry.enemy)) continue;
            var e = Spawn(gm, entry.name);
            if (e == null) continue;
            if (e.isBoss || e.stats == null)
            {
                e.Destroy();
                continue;
            }
            probes.Add((entry.name, e));
        }
        Runtime.Step();
        if (!InPlay(out var why)) throw new BenchException($"the battle left play while the crowd's kinds were tried: {why}");
        foreach (var (name, e) in probes)
        {
            if (Live(e)) kinds.Add(name);
            if (e != null && !e.isDestroyed) e.Destroy();
        }
        Runtime.Step();
        if (kinds.Count == 0) throw new BenchException("the battle has no enemy kinds to spawn");
    }

    /// <summary>Whether the battle is still being played; otherwise why not.</summary>
    public bool InPlay(out string why) => InPlay(battleController, out why);

    /// <summary>Whether the battle of <paramref name="battleController"/> is still being played; otherwise why not.</summary>
    public static bool InPlay(GameManager? battleController, out string why)
    {
        var gm = GameManager.instance;
        why = "";
        if (gm == null || gm != battleController) why = "the battle controller is gone";
        else if (!Globals.gameplayStarted) why = "play stopped";
        else if (Globals.isMissionComplete) why = "the mission completed";
        else if (gm.player == null || !gm.player.GameObject.ActiveInHierarchy) why = "the aircraft was switched off";
        else if (gm.player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) why = $"the aircraft left flight ({gm.player.Mode})";
        return why.Length == 0;
    }

    private static bool Live(Enemy? e) => e != null && !e.isDestroyed && e.GameObject.ActiveInHierarchy;

    private static bool Live(Bullet? b) => b != null && b.isInUse && b.GameObject.ActiveInHierarchy;

    /// <summary>The battle skills' kinds in the skill table (the ones the outer game casts).</summary>
    public const int FirstBattleSkillType = 12;
    public const int LastBattleSkillType = 23;

    // The first level of every battle skill of the sample's skill table, with its cool-down.
    private void FindSkills(string contentDir)
    {
        var file = Path.Combine(contentDir, "tables", "CatSkill.json");
        if (!File.Exists(file)) throw new BenchException($"{file} does not exist; there are no skills to cast (run with --no-skills)");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var row in doc.RootElement.EnumerateArray())
        {
            var type = row.TryGetProperty("Type", out var t) ? t.GetInt32() : 0;
            var level = row.TryGetProperty("Level", out var l) ? l.GetInt32() : 0;
            if (type < FirstBattleSkillType || type > LastBattleSkillType || level != 1) continue;
            var cd = row.TryGetProperty("Cd", out var c) ? c.GetInt32() : 0;
            var interval = cd > 0 ? Globals.PerTenThousand(cd) : DefaultSkillInterval;
            skills.Add((row.GetProperty("Id").GetInt32(), MathF.Max(0.5f, interval)));
            skillTimers.Add(random.Value * interval);
        }
    }

    /// <summary>One frame's top-up before the frame runs: enemies, bullets and skill casts.</summary>
    public void TopUp()
    {
        var data = Shared;
        var gm = Gm;
        SpawnedThisFrame = 0;
        var alive = 0;
        foreach (var e in data.enemyList)
            if (Live(e)) alive++;
        for (var i = alive; i < options.Enemies; i++)
        {
            var e = Replacement(gm);
            if (e == null) break;
            SpawnedThisFrame++;
        }
        TopUpPlayerBullets(data);
        if (options.EnemyFire) TopUpEnemyBullets(data);
        if (options.Skills) CastSkills();
    }

    /// <summary>
    /// Makes <paramref name="perKind"/> replacements of every crowd kind ahead of time, as a mission loads what it
    /// will spawn: copies of their templates parked under an object switched off, so that none of them wakes. The
    /// top-up still draws each replacement's kind and place as it comes, then brings a parked copy of that kind into
    /// play where a new copy would come in, and the game's own set-up runs on it there.
    /// </summary>
    public void Reserve(int perKind)
    {
        var gm = Gm;
        for (var k = 0; k < kinds.Count; k++)
        {
            if (reserve.Count <= k) reserve.Add(new Queue<Enemy>(perKind));
            if (parking.Count <= k)
            {
                parking.Add(new GameObject($"Crowd reserve {kinds[k]}"));
                parking[k].SetActive(false);
            }
            var template = EnemySpawning.TemplateOf(gm, kinds[k]) ?? throw new BenchException($"the crowd kind {kinds[k]} has lost its template");
            for (var i = 0; i < perKind; i++) reserve[k].Enqueue(EngineObject.Instantiate(template, parking[k].Transform));
        }
        ReservedAhead += perKind * kinds.Count;
    }

    /// <summary>
    /// How many replacements of each of <paramref name="kindCount"/> kinds to make ahead for <paramref name="frames"/>
    /// frames, from <paramref name="spawns"/> made over <paramref name="overFrames"/> frames of the warm-up after its
    /// first (which fills the crowd), with room for a livelier spell; none without such frames, and never more than
    /// <see cref="MostReserved"/> in all.
    /// </summary>
    public static int ReserveFor(int frames, int spawns, int overFrames, int kindCount)
    {
        if (overFrames <= 0 || kindCount <= 0) return 0;
        var perKind = Math.Ceiling(spawns * (double)frames / overFrames / kindCount * ReserveRoom) + ReserveExtra;
        return (int)Math.Min(perKind, MostReserved / kindCount);
    }

    /// <summary>
    /// The reserve's room over the warm-up's rate, for a livelier window and for the kinds' luck of the draw: a
    /// share, and a few more of each kind.
    /// </summary>
    public const double ReserveRoom = 1.5;
    public const int ReserveExtra = 20;

    /// <summary>The most replacements made ahead (about 6 KB each asleep); a longer window makes the rest as it goes.</summary>
    public const int MostReserved = 40_000;

    /// <summary>From now on a replacement made because the reserve ran out is counted as made in the measured window.</summary>
    public void BeginWindow() => measuring = true;

    // The next replacement, of a kind drawn now: a parked copy of that kind brought into play, or a new copy when
    // the reserve has none of it left.
    private Enemy? Replacement(GameManager gm)
    {
        var k = random.Range(0, kinds.Count);
        if (k >= reserve.Count || !reserve[k].TryDequeue(out var parked))
        {
            if (measuring) MadeInWindow++;
            return Spawn(gm, kinds[k]);
        }
        if (measuring) TakenInWindow++;
        var at = Place();
        // Out from under the parking object to the scene's top, where a new copy goes: it wakes there.
        parked.Transform.SetParent(null, false);
        return Prepare(EnemySpawning.SetUp(parked, at, false));
    }

    private Vector2 Place()
    {
        var p = PlayerAt();
        return new Vector2(p.X + random.Range(-fieldHalfWidth, fieldHalfWidth), random.Range(FieldBottom, FieldTop));
    }

    private Enemy? Spawn(GameManager gm, string name) => Prepare(gm.SpawnEnemy(name, Place()));

    // The crowd's own figures on a new enemy: health to last a while, and the enemy's fire as asked.
    private Enemy? Prepare(Enemy? e)
    {
        if (e == null || e.stats == null) return e;
        e.stats.health = EnemyHealth;
        e.stats.maxHealth.Value = EnemyHealth;
        if (options.EnemyFire)
        {
            e.skillShootProbability = 10000;
            e.checkStateTime = 1.5f;
            e.stats.distanceToShoot = 400f;
            e.stats.attackDistance = 1f;
        }
        else e.stats.distanceToShoot = 0f;
        return e;
    }

    private void TopUpPlayerBullets(GameSharedData data)
    {
        var need = options.PlayerBullets - data.playerBulletInUse.Count;
        var pool = data.playerBulletPool;
        var p = PlayerAt();
        for (var n = 0; n < need && pool.Count > 0; n++)
        {
            var b = NextFree(pool, ref poolCheckPlayer);
            if (b == null) return;
            b.isInUse = true;
            b.GameObject.SetActive(true);
            b.SetBulletType(Bullet.BulletType.FrontMachineGun);
            b.setDamage(10);
            b.isRemovable = true;
            b.canCollionWithNormalEnemyBullet = random.Value < BenchOptions.CancellingShare;
            var a = random.Range(0f, MathF.PI * 2f);
            b.Transform.Position = new Vector3(p.X + random.Range(-fieldHalfWidth, fieldHalfWidth) * 0.5f, random.Range(FieldBottom, FieldTop), 0f);
            var offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * BulletTravel;
            b.Transform.ZRotation = a * 180f / MathF.PI;
            b.PlayBulletAnim(BulletSeconds, offset, false, null, null, Ease.Linear);
            data.playerBulletInUse.Add(b);
        }
    }

    private void TopUpEnemyBullets(GameSharedData data)
    {
        var need = options.EnemyBullets - data.enemyBulletInUse.Count;
        var p = PlayerAt();
        for (var n = 0; n < need; n++)
        {
            // The enemies' own shot: the first free pooled bullet, prepared as the battle's bullet template path
            // prepares one (removable, on the enemy bullet layer), launched and listed as a chaser's.
            var b = EnemyShots.TakeBullet();
            if (b == null) return;
            b.isRemovable = true;
            b.layerName = "EnemyBullet";
            b.setDamage(1);
            var from = new Vector2(p.X + random.Range(-fieldHalfWidth, fieldHalfWidth), random.Range(FieldBottom, FieldTop));
            b.Transform.Position = new Vector3(from, 0f);
            var d = p - from;
            var v = d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : Vector2.UnitX;
            b.Transform.Up = new Vector3(v, 0f);
            b.GameObject.SetActive(true);
            b.PlayBulletAnim(BulletSeconds, v * BulletTravel, false, null, null, Ease.Linear);
            EnemyShots.ListInFlight(b, 1f);
        }
    }

    // The next pooled bullet not in flight, walking the pool round from where the last search stopped.
    private static Bullet? NextFree(List<Bullet> pool, ref int start)
    {
        for (var k = 0; k < pool.Count; k++)
        {
            var i = (start + k) % pool.Count;
            var b = pool[i];
            if (b == null || b.isInUse) continue;
            start = i + 1;
            return b;
        }
        return null;
    }

    private void CastSkills()
    {
        var dt = Time.DeltaTime;
        var bridge = LuaBattleBridge.Instance;
        for (var i = 0; i < skills.Count; i++)
        {
            skillTimers[i] += dt;
            if (skillTimers[i] < skills[i].Interval) continue;
            skillTimers[i] -= skills[i].Interval;
            bridge.LuaControlPlayerCallSkill(skills[i].Id);
            SkillCasts++;
        }
    }

    /// <summary>The bullets listed in flight, the player's and the enemies'.</summary>
    public static int BulletsInFlight()
    {
        var data = Shared;
        return data.playerBulletInUse.Count + data.enemyBulletInUse.Count;
    }

    /// <summary>This frame's counts of the crowd.</summary>
    public CrowdCounts Count() => CountLive();

    /// <summary>This frame's live objects of the battle: enemies, bullets, missiles, pickups and skill objects.</summary>
    public static CrowdCounts CountLive()
    {
        var data = Shared;
        var enemies = 0;
        foreach (var e in data.enemyList)
            if (Live(e)) enemies++;
        var missiles = 0;
        foreach (var m in data.enemyMissilesInUse)
            if (m != null && m.GameObject.ActiveInHierarchy) missiles++;
        var playerMissiles = 0;
        foreach (var m in data.playerMissilesInUse)
            if (m != null && m.GameObject.ActiveInHierarchy) playerMissiles++;
        var pickups = 0;
        foreach (var c in data.coinsInUse)
            if (c != null && c.GameObject.ActiveInHierarchy) pickups++;
        foreach (var c in data.extenCoinsInUse)
            if (c != null && c.GameObject.ActiveInHierarchy) pickups++;
        var areas = 0;
        foreach (var a in data.skyFireBoomPool)
            if (a._go != null && a._go.ActiveInHierarchy) areas++;
        return new CrowdCounts(enemies, LiveBullets(data.playerBulletInUse), LiveBullets(data.enemyBulletInUse),
            missiles + playerMissiles, pickups, areas + playerMissiles);
    }

    private static int LiveBullets(List<Bullet> list)
    {
        var n = 0;
        foreach (var b in list)
            if (Live(b)) n++;
        return n;
    }

    /// <summary>
    /// Why this frame's live crowd falls short of the request (below <see cref="LiveShare"/> of its enemies or of
    /// its bullets); empty when it holds.
    /// </summary>
    public string ShortOf(CrowdCounts c)
    {
        if (c.Enemies < options.Enemies * LiveShare)
            return FormattableString.Invariant($"{c.Enemies:0} live enemies of the {options.Enemies} requested");
        if (c.Bullets < options.Bullets * LiveShare)
            return FormattableString.Invariant($"{c.Bullets:0} live bullets ({c.PlayerBullets:0} player, {c.EnemyBullets:0} enemy) of the {options.Bullets} requested");
        return "";
    }

    /// <summary>The share of the requested crowd that must be alive in every measured frame.</summary>
    public const double LiveShare = 0.95;

    /// <summary>Whether every pool still holds exactly what it was built with.</summary>
    public bool PoolsHeld(out string report)
    {
        var data = Shared;
        var problems = new List<string>();
        if (data.playerBulletPool.Count != Pools.PlayerBullets) problems.Add($"player bullets {data.playerBulletPool.Count} of {Pools.PlayerBullets}");
        if (data.enemyBulletPool.Count != Pools.EnemyBullets) problems.Add($"enemy bullets {data.enemyBulletPool.Count} of {Pools.EnemyBullets}");
        if (data.playerMissilePool.Count != Pools.PlayerMissiles) problems.Add($"player missiles {data.playerMissilePool.Count} of {Pools.PlayerMissiles}");
        var criticalTexts = CriticalTextCopies(data);
        if (criticalTexts != Pools.CriticalTexts) problems.Add($"critical texts {criticalTexts} of {Pools.CriticalTexts}");
        report = string.Join(", ", problems);
        return problems.Count == 0;
    }

    // The copies of the critical-hit text's pool, made at the battle's load.
    private static int CriticalTextCopies(GameSharedData data)
    {
        var entry = data.templateConfig.FirstOrDefault(static e => e != null && e.Type == DefaultObjectType.CriticalText && e.template != null);
        return entry != null && ObjectPoolManager.Instance.AllObjectPool.TryGetValue(entry.template!.Name, out var pool) ? pool.copies.Count : 0;
    }

    private static Vector2 PlayerAt()
    {
        var player = Gm.player;
        if (player == null) return Vector2.Zero;
        var p = player.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Ends the run: every registered static is put back.</summary>
    public static void Stop()
    {
        ResetRegistry.ResetAll();
        Globals.DONTDIE = false;
        NetClock.UseRealClock();
    }
}

/// <summary>A problem with the bench's input or set-up, reported with its message and a non-zero exit.</summary>
public sealed class BenchException(string message) : Exception(message);
