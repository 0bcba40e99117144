using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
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
    public int Mission { get; init; } = 1;
    public string? Content { get; init; }
    public bool Skills { get; init; } = true;
    public bool EnemyFire { get; init; } = true;
    public bool Scale { get; init; }

    /// <summary>The share of the bullets that are the enemies' when their fire is on; the rest are the player's.</summary>
    public const float EnemyBulletShare = 0.2f;

    /// <summary>The share of the player's bullets that may cancel enemy shots.</summary>
    public const float CancellingShare = 0.1f;

    public int EnemyBullets => EnemyFire ? (int)(Bullets * EnemyBulletShare) : 0;

    public int PlayerBullets => Bullets - EnemyBullets;
}

/// <summary>The averages of the crowd over the measured frames.</summary>
public readonly record struct CrowdCounts(double Enemies, double PlayerBullets, double EnemyBullets, double Missiles, double Pickups, double SkillObjects);

/// <summary>
/// A crowded battle on the headless engine and the sample content: the sample outer game sends its battle, the
/// scene loads with raised pools, the overlay is left, and every frame the crowd is topped up — enemies spawned by
/// name over the play field (their health raised so kills come as a trickle), player bullets across the field,
/// enemy bullets at the aircraft, and the skills of the sample's equipment cast on their cool-downs. The aircraft
/// cannot die and fires by itself; pickups from kills are collected as in a real battle.
/// </summary>
public sealed class CrowdedBattle
{
    /// <summary>The enemies' health: enough that the automatic fire takes a while over each.</summary>
    public const double EnemyHealth = 4000;

    /// <summary>Where the crowd is spread around the aircraft (world units).</summary>
    public const float FieldHalfWidth = 45f;
    public const float FieldTop = 16f;
    public const float FieldBottom = -1f;

    /// <summary>Player bullets cross the field in this many seconds; enemy bullets fly at the aircraft as long.</summary>
    public const float BulletSeconds = 2.5f;
    public const float BulletTravel = 40f;

    /// <summary>Seconds between two casts of the same skill when its row gives no cool-down.</summary>
    public const float DefaultSkillInterval = 4f;

    private readonly BenchOptions options;
    private readonly RandomSource random;
    private readonly List<string> kinds = new();
    private readonly List<(int Id, float Interval)> skills = new();
    private readonly List<float> skillTimers = new();
    private int poolCheckPlayer;
    private int poolCheckEnemy;

    public CrowdedBattle(BenchOptions options)
    {
        this.options = options;
        random = new RandomSource(options.Seed + 17);
    }

    /// <summary>The enemy names spawned, in turn.</summary>
    public IReadOnlyList<string> Kinds => kinds;

    /// <summary>The skills cast, with their intervals.</summary>
    public IReadOnlyList<(int Id, float Interval)> Skills => skills;

    /// <summary>Enemies spawned by the bench this frame (0 on a frame without a spawn).</summary>
    public int SpawnedThisFrame { get; private set; }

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
        ResetRegistry.ResetAll();
        Runtime.Initialize(new HeadlessBackend());
        RandomSource.Seed(options.Seed);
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

        Pools = new PoolsScenePart.PoolSizes
        {
            PlayerBullets = Math.Max(PoolsScenePart.PlayerBulletPoolSize, options.PlayerBullets + options.PlayerBullets / 5),
            EnemyBullets = Math.Max(PoolsScenePart.EnemyBulletPoolSize, options.EnemyBullets * 2 + options.Enemies),
            PlayerMissiles = Math.Max(PoolsScenePart.PlayerMissilePoolSize, 64),
            Explosions = Math.Max(PoolsScenePart.ExplosionPoolSize, 120),
        };
        PoolsScenePart.Sizes = Pools;
        Globals.DONTDIE = true;

        var entered = LuaManager.Instance.LuaState_!.DoString($"return BattleManager.EnterBattle({options.Mission.ToString(CultureInfo.InvariantCulture)})", "bench");
        if (entered.Length == 0 || entered[0] is not true)
            throw new BenchException($"mission {options.Mission}: the sample outer game did not send the battle (see the log above)");
        for (var i = 0; i < 3 && GameManager.instance == null; i++) Runtime.Step();
        var gm = Gm;
        if (gm.utilityMenu != null && gm.utilityMenu.isOpen) gm.utilityMenu.Leave();
        Runtime.Step();
        if (!Globals.gameplayStarted) throw new BenchException($"mission {options.Mission}: play did not start");
        // The crowd is held steady: the mission never completes and its own factory stays out of the way.
        if (gm.missionManager != null) gm.missionManager.totalPointsRequired = int.MaxValue;
        gm.eFactory?.SetEnabled(false);

        foreach (var e in gm.enemyData)
            if (e.enemy != null && e.name != null && IsCrowdKind(e.enemy)) kinds.Add(e.name);
        if (kinds.Count == 0) throw new BenchException("the battle has no enemy kinds to spawn");
        if (options.Skills) FindSkills(contentDir);
    }

    // Enemies that fly and chase: the chaser family, the bots, the spiders, the planes; not bosses or buildings.
    private static bool IsCrowdKind(Enemy e) => !e.isBoss && e is ChaserEnemy or BugBot or Zul_LittleSpiders;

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
            if (e != null && !e.isDestroyed) alive++;
        for (var i = alive; i < options.Enemies; i++)
        {
            var e = Spawn(gm);
            if (e == null) break;
            SpawnedThisFrame++;
        }
        TopUpPlayerBullets(data);
        if (options.EnemyFire) TopUpEnemyBullets(data);
        if (options.Skills) CastSkills();
    }

    private Enemy? Spawn(GameManager gm)
    {
        var name = kinds[random.Range(0, kinds.Count)];
        var p = PlayerAt();
        var at = new Vector2(p.X + random.Range(-FieldHalfWidth, FieldHalfWidth), random.Range(FieldBottom, FieldTop));
        var e = gm.SpawnEnemy(name, at);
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
            b.Transform.Position = new Vector3(p.X + random.Range(-FieldHalfWidth, FieldHalfWidth) * 0.5f, random.Range(FieldBottom, FieldTop), 0f);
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
            var b = NextFree(data.enemyBulletPool, ref poolCheckEnemy);
            if (b == null) return;
            b.isInUse = true;
            b.setDamage(1);
            var from = new Vector2(p.X + random.Range(-FieldHalfWidth, FieldHalfWidth), random.Range(FieldBottom, FieldTop));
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

    /// <summary>This frame's counts of the crowd.</summary>
    public CrowdCounts Count()
    {
        var data = Shared;
        var enemies = 0;
        foreach (var e in data.enemyList)
            if (e != null && !e.isDestroyed) enemies++;
        var skillObjects = data.skyFireBoomPool.Count + data.playerMissilesInUse.Count;
        return new CrowdCounts(enemies, data.playerBulletInUse.Count, data.enemyBulletInUse.Count,
            data.enemyMissilesInUse.Count + data.playerMissilesInUse.Count, data.coinsInUse.Count + data.extenCoinsInUse.Count, skillObjects);
    }

    /// <summary>Whether every pool still holds exactly what it was built with.</summary>
    public bool PoolsHeld(out string report)
    {
        var data = Shared;
        var problems = new List<string>();
        if (data.playerBulletPool.Count != Pools.PlayerBullets) problems.Add($"player bullets {data.playerBulletPool.Count} of {Pools.PlayerBullets}");
        if (data.enemyBulletPool.Count != Pools.EnemyBullets) problems.Add($"enemy bullets {data.enemyBulletPool.Count} of {Pools.EnemyBullets}");
        if (data.playerMissilePool.Count != Pools.PlayerMissiles) problems.Add($"player missiles {data.playerMissilePool.Count} of {Pools.PlayerMissiles}");
        report = string.Join(", ", problems);
        return problems.Count == 0;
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
    }
}

/// <summary>A problem with the bench's input or set-up, reported with its message and a non-zero exit.</summary>
public sealed class BenchException(string message) : Exception(message);
