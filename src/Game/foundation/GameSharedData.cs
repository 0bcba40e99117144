using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Presentation;
using Game.Scenes;
using Game.Weapons;

namespace Game.Foundation;

/// <summary>
/// The battle's shared data: the object pools, built once when the component wakes from the templates and sizes
/// set in the scene and never grown; the lists of objects in use; the live enemies, the sidekicks and the
/// components the controller stops at the end; the templates by kind; the area queries over the live enemies; and
/// the end of a player bullet that hit. A user takes the first pooled object that is not in use; when all are in
/// use, nothing is spawned.
/// </summary>
public partial class GameSharedData : Behaviour
{
    static GameSharedData() => ResetRegistry.Register(nameof(GameSharedData), static () => instance = null);

    private static GameSharedData? instance;

    /// <summary>The battle's shared data; the previous battle's (destroyed) one until the next one wakes.</summary>
    public static GameSharedData? Instance
    {
        get => instance;
        set => instance = value;
    }

    /// <summary>The state of the battle this shared data belongs to (the one <see cref="Globals"/> forwards to while it runs).</summary>
    public BattleState? battleState;

    public BulletPoolCreator bulletPoolProperties = new();
    public EnemyMissilePoolCreator enemyMissilePoolProperties = new();
    public int playerMissileLimit;
    public PlayerMissile? playerMissileTemplate;
    public GameObject? playerMissileContainer;
    public string enemyMissileLayer = "EnemyBullet";
    public string playerMissileLayer = "PlayerBullet";
    public CoinPoolCreator coinPoolProperties = new();

    public List<Coin> coinsPool = new();
    public List<Coin> coinsInUse = new();
    public List<Coin> extenCoinsInUse = new();
    public List<Bullet> playerBulletPool = new();
    public List<Bullet> playerBulletInUse = new();
    public List<Bullet> tempPlayerBulletInUse = new();
    public List<WaterMissile> enemyWaterMissilePool = new();
    public List<HomingMissile> enemyHomingMissilePool = new();
    public List<Mine> enemyMinePool = new();
    public List<Bomb> enemyBombPool = new();
    public List<EnemyMissile> enemyMissilesInUse = new();
    public List<Bullet> enemyBulletPool = new();
    public List<Bullet> enemyBulletInUse = new();
    public List<PlayerMissile> playerMissilePool = new();
    public List<PlayerMissile> playerMissilesInUse = new();
    public List<SkyFireStruct> skyFireBoomPool = new();
    public List<Sidekick> sidekicksList = new();

    public Explosions? explosions;
    public int explosionsLimit;
    public Explosion? explosionTemplate;
    public GameObject? explosionsContainer;
    public Zul_ExplosionAttack? zulExplosionAttackTemplate;
    public GameObject? zulExplosionAttackContainer;
    public int waterExplosionsLimit;
    public Explosion? waterExplosionTemplate;
    public int specialExplosionsLimit;
    public Explosion? specialExplosionTemplate;
    public int debrisPoolLimit;
    public Gibs? debrisTemplate;
    public Transform? debrisPoolContainer;

    public List<Explosion> explosionsList = new();
    public List<Explosion> waterExplosionsList = new();
    public List<Explosion> specialExplosionsList = new();
    public List<Gibs> debrisList = new();
    public List<Zul_ExplosionAttack> zulExplosionsAttackList = new();
    public List<Zul_ExplosionAttack> zulExplosionsAttackInUse = new();

    public EnemyFall? enemyFallTemplate;
    public Transform? enemyFallPoolContainer;
    public int enemyFallLimit;
    public List<EnemyFall> enemyFallList = new();

    public List<Enemy> enemyList = new();
    public List<Behaviour> allBattleScript = new();
    public List<List<Enemy>> ZumaEnemies = new();
    public List<List<Vector2>> ZumaPathsPosList = new();

    public TemplateProperties[] templateConfig = [];
    public Dictionary<DefaultObjectType, GameObject>? TemplateMap;

    // The frame-loop hook that runs the end-of-frame resets.
    private Action? endOfFrame;

    // Kinds the template list lacks, reported once each.
    private readonly HashSet<DefaultObjectType> missingKinds = new();

    // Scratch of the sector query.
    private readonly Vector3[] sectorCorners = new Vector3[3];

    protected override void Awake()
    {
        endOfFrame ??= ResetPendingProjectiles;
        Runtime.AddPhaseHandler(FramePhase.EndOfFrame, endOfFrame);
        Init();
    }

    protected override void OnDestroy()
    {
        if (endOfFrame != null) Runtime.RemovePhaseHandler(FramePhase.EndOfFrame, endOfFrame);
        pendingBulletResets.Clear();
        pendingMissileResets.Clear();
    }

    /// <summary>Becomes the battle's instance and fills the pools.</summary>
    public void Init()
    {
        Instance = this;
        PoolWatch.BeginBattle();
        coinsPool = coinPoolProperties.GetCoinPool();
        playerBulletPool = bulletPoolProperties.GetBulletPool(true);
        enemyBulletPool = bulletPoolProperties.GetBulletPool();
        EnemyShots.Prepare(enemyBulletPool);
        enemyWaterMissilePool = enemyMissilePoolProperties.GetWaterMissilePool(enemyMissileLayer);
        enemyHomingMissilePool = enemyMissilePoolProperties.GetHomingMissilePool(enemyMissileLayer);
        enemyMinePool = enemyMissilePoolProperties.GetMinePool(enemyMissileLayer);
        enemyBombPool = enemyMissilePoolProperties.GetBombPool(enemyMissileLayer);
        CreateExplosionsPool();
        CreatePlayerMissilePool();
        CreateWaterExplosionsPool();
        CreateSpecialExplosionsPool();
        CreateDebrisPool();
        CreateZulExplosionsAttackPool();
    }

    // ---- pools ----

    /// <summary>The explosions: made where the template lies, then put under the container; each reset.</summary>
    public void CreateExplosionsPool()
    {
        if (!HasTemplate(explosionTemplate, explosionsLimit, "explosion")) return;
        for (var i = 0; i < explosionsLimit; i++)
        {
            var e = PoolCopy(explosionTemplate!, explosionsContainer != null ? explosionsContainer.Transform : null, false);
            explosionsList.Add(e);
            e.Reset();
            e.PrepareLook();
        }
    }

    /// <summary>The player missiles: made under the container with the template's local placement; each reset.</summary>
    public void CreatePlayerMissilePool()
    {
        if (!HasTemplate(playerMissileTemplate, playerMissileLimit, "player missile")) return;
        for (var i = 0; i < playerMissileLimit; i++)
        {
            var m = PoolCopy(playerMissileTemplate!, playerMissileContainer != null ? playerMissileContainer.Transform : null, true, keepLocalPlacement: true);
            playerMissilePool.Add(m);
            m.PrepareCallbacks();
            m.ResetMissile();
        }
    }

    public void CreateWaterExplosionsPool() =>
        FillExplosions(waterExplosionsList, waterExplosionTemplate, waterExplosionsLimit, "water explosion");

    public void CreateSpecialExplosionsPool() =>
        FillExplosions(specialExplosionsList, specialExplosionTemplate, specialExplosionsLimit, "special explosion");

    /// <summary>The debris pieces are taken through the template list; this pool stays empty.</summary>
    public void CreateDebrisPool()
    {
    }

    /// <summary>The damaging explosions, as many as the explosions: made where the template lies, then put under their container; each reset.</summary>
    public void CreateZulExplosionsAttackPool()
    {
        if (!HasTemplate(zulExplosionAttackTemplate, explosionsLimit, "damaging explosion")) return;
        for (var i = 0; i < explosionsLimit; i++)
        {
            var z = PoolCopy(zulExplosionAttackTemplate!, zulExplosionAttackContainer != null ? zulExplosionAttackContainer.Transform : null, false);
            zulExplosionsAttackList.Add(z);
            z.Reset();
        }
    }

    public void CreateEnemyFallPool()
    {
        if (!HasTemplate(enemyFallTemplate, enemyFallLimit, "falling wreck")) return;
        for (var i = 0; i < enemyFallLimit; i++) enemyFallList.Add(PoolCopy(enemyFallTemplate!, enemyFallPoolContainer, true));
    }

    private void FillExplosions(List<Explosion> list, Explosion? template, int limit, string what)
    {
        if (!HasTemplate(template, limit, what)) return;
        var parent = explosionsContainer != null ? explosionsContainer.Transform : null;
        for (var i = 0; i < limit; i++)
        {
            var e = PoolCopy(template!, parent, true);
            list.Add(e);
            e.Reset();
            e.PrepareLook();
        }
    }

    private static bool HasTemplate(EngineObject? template, int limit, string what)
    {
        if (template != null || limit <= 0) return template != null;
        Log.Error($"GameSharedData: the {what} pool has no template; there are none");
        return false;
    }

    /// <summary>
    /// One inactive copy of a template for a pool, at the world origin without rotation: made under the parent,
    /// or made where the template lies and then put under the parent keeping its world pose. Copies are made while
    /// the template is held inactive, so they wake only when first taken.
    /// </summary>
    internal static T PoolCopy<T>(T template, Transform? parent, bool underParent, bool keepLocalPlacement = false) where T : Component
    {
        var source = template.GameObject;
        var wasActive = source.ActiveSelf;
        if (wasActive) source.SetActive(false);
        T copy;
        try
        {
            if (underParent)
            {
                copy = Instantiate(template, parent, false);
                if (!keepLocalPlacement)
                {
                    copy.Transform.Position = Vector3.Zero;
                    copy.Transform.Rotation = Quaternion.Identity;
                }
            }
            else
            {
                copy = Instantiate(template);
                if (parent != null) copy.Transform.SetParent(parent, true);
            }
        }
        finally
        {
            if (wasActive) source.SetActive(true);
        }
        return copy;
    }

    // ---- templates by kind ----

    /// <summary>
    /// An inactive pooled copy of the template listed for a kind (the caller places and activates it); none, with an
    /// error line, when the template list has no such kind.
    /// </summary>
    public GameObject? GetTemplateByType(DefaultObjectType type)
    {
        TemplateMap ??= new Dictionary<DefaultObjectType, GameObject>();
        if (!TemplateMap.TryGetValue(type, out var template))
        {
            for (var i = 0; i < templateConfig.Length; i++)
            {
                var entry = templateConfig[i];
                if (entry != null && entry.Type == type && entry.template != null) TemplateMap.TryAdd(type, entry.template);
            }
            if (!TemplateMap.TryGetValue(type, out template))
            {
                if (missingKinds.Add(type)) Log.Error($"GameSharedData.GetTemplateByType: the template list has no {type}; nothing is made");
                return null;
            }
        }
        return ObjectPoolManager.Instance.GetItemFromPooler(template);
    }

    /// <summary>A pooled object of a kind prepared as a bullet: removable, on the player's or the enemies' bullet layer.</summary>
    public GameObject? GetBulletTemplate(DefaultObjectType type, bool isPlayer = true)
    {
        var go = GetTemplateByType(type);
        if (go == null) return null;
        var bullet = go.GetComponent<Bullet>();
        if (bullet != null)
        {
            bullet.isRemovable = true;
            bullet.layerName = isPlayer ? "PlayerBullet" : "EnemyBullet";
        }
        return go;
    }

    // ---- lists ----

    public void RemoveCoinsFromList(Coin coin)
    {
        coinsInUse.Remove(coin);
        extenCoinsInUse.Remove(coin);
    }

    public int CoinsFromListCount() => coinsInUse.Count;

    /// <summary>
    /// Makes the comparers the live lists find an item by when it leaves them (a battle's load): each is made once,
    /// at the first such removal otherwise, which falls in play.
    /// </summary>
    public static void PrepareListComparers()
    {
        _ = EqualityComparer<Enemy>.Default;
        _ = EqualityComparer<Bullet>.Default;
        _ = EqualityComparer<Coin>.Default;
        _ = EqualityComparer<PlayerMissile>.Default;
        _ = EqualityComparer<EnemyMissile>.Default;
        _ = EqualityComparer<Zul_ExplosionAttack>.Default;
    }

    // ---------------- The area queries over the live enemies: rings, beams, sectors and the triangle tests they rest on ----------------

    /// <summary>The live enemies, in list order, whose edge lies between the two distances from the point.</summary>
    public List<Enemy> GetEnemiesTouchRing(Vector2 point, float minRadius, float maxRadius)
    {
        var result = new List<Enemy>();
        GetEnemiesTouchRing(point, minRadius, maxRadius, result);
        return result;
    }

    /// <summary>As the ring query, into <paramref name="result"/> (cleared first); answers the count.</summary>
    public int GetEnemiesTouchRing(Vector2 point, float minRadius, float maxRadius, List<Enemy> result)
    {
        result.Clear();
        for (var i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e == null || e.isDestroyed) continue;
            var p = e.Transform.Position;
            var edge = Vector2.Distance(point, new Vector2(p.X, p.Y)) - e.enemyCollisionRadius;
            if (edge >= minRadius && edge <= maxRadius) result.Add(e);
        }
        return result.Count;
    }

    /// <summary>The live enemies, in list order, that a beam from the transform along its x, <paramref name="lenght"/> long and <paramref name="width"/> wide, touches.</summary>
    public List<Enemy> GetEnemiesTouchLaser(Transform transform, float lenght, float width)
    {
        var result = new List<Enemy>();
        GetEnemiesTouchLaser(transform, lenght, width, result);
        return result;
    }

    /// <summary>As the beam query, into <paramref name="result"/> (cleared first); answers the count.</summary>
    public int GetEnemiesTouchLaser(Transform transform, float lenght, float width, List<Enemy> result)
    {
        result.Clear();
        if (transform == null) return 0;
        var reach = Vell.Extension.Ext_Geometry.BeamReach.Of(transform, lenght, width);
        for (var i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e == null || e.isDestroyed || !e.canCheckDistance) continue;
            var p = e.Transform.Position;
            if (reach.Misses(new Vector2(p.X, p.Y), e.enemyCollisionRadius)) continue;
            if (Vell.Extension.Ext_Geometry.LaserToCircleIntersect2D(transform, lenght, width, new Vector2(p.X, p.Y), e.enemyCollisionRadius))
                result.Add(e);
        }
        return result.Count;
    }

    /// <summary>The live enemies, in list order, whose position lies in the sector beam's triangle (the first three vertices of its mesh, in world space).</summary>
    public List<Enemy> GetEnemiesTouchLaser(Transform sectorLaser)
    {
        var result = new List<Enemy>();
        GetEnemiesTouchLaser(sectorLaser, result);
        return result;
    }

    /// <summary>As the sector query, into <paramref name="result"/> (cleared first); answers the count. Destroyed enemies are not hit again.</summary>
    public int GetEnemiesTouchLaser(Transform sectorLaser, List<Enemy> result)
    {
        result.Clear();
        if (sectorLaser == null) return 0;
        var filter = sectorLaser.GetComponent<MeshFilter>();
        var mesh = filter != null ? filter.SharedMesh : null;
        if (mesh == null) return 0;
        var vertices = mesh.VertexSpan;
        if (vertices.Length < 3)
        {
            Log.WarningOnce("GameSharedData.sector." + sectorLaser.GetInstanceID(), $"GameSharedData: the sector beam \"{sectorLaser.Name}\" has fewer than three vertices; it hits nothing");
            return 0;
        }
        for (var k = 0; k < 3; k++) sectorCorners[k] = sectorLaser.TransformPoint(vertices[k]);
        for (var i = 0; i < enemyList.Count; i++)
        {
            var e = enemyList[i];
            if (e == null || e.isDestroyed) continue;
            if (IsINTriangle(e.Transform.Position, sectorCorners[0], sectorCorners[1], sectorCorners[2])) result.Add(e);
        }
        return result.Count;
    }

    /// <summary>Whether the point's x and y lie in the triangle's x and y (edges included).</summary>
    public static bool IsINTriangle(Vector3 point, Vector3 v0, Vector3 v1, Vector3 v2) =>
        pointInTriangle(v0.X, v0.Y, v1.X, v1.Y, v2.X, v2.Y, point.X, point.Y);

    /// <summary>
    /// The barycentric test of a point (x, y) against the triangle of three corners; edges count as inside. A
    /// degenerate triangle (corners on one line) holds no point.
    /// </summary>
    public static bool pointInTriangle(float x1, float y1, float x2, float y2, float x3, float y3, float x, float y)
    {
        var d = (x1 - x3) * (y2 - y3) + (x3 - x2) * (y1 - y3);
        if (d == 0f || !float.IsFinite(d)) return false;
        var a = ((y2 - y3) * (x - x3) + (x3 - x2) * (y - y3)) / d;
        var b = ((y3 - y1) * (x - x3) + (x1 - x3) * (y - y3)) / d;
        var c = 1f - a - b;
        return a >= 0f && a <= 1f && b >= 0f && b <= 1f && c >= 0f && c <= 1f;
    }

    // ---------------- The end of a player bullet that hit: its splash by kind, the rocket splash and the hammer hit ----------------

    /// <summary>The squared splash radius of a rocket at a rocket level.</summary>
    public static float RocketSplashRadiusSquared(int rocketLevel) => (rocketLevel * 1.25f + 0.5f) * 0.25f;

    /// <summary>Ends a player bullet that hit, by its type (the rocket with its splash damage).</summary>
    public void RemovePlayerBullet(Bullet bullet)
    {
        if (bullet == null) return;
        switch (bullet.Type)
        {
            case Bullet.BulletType.FrontMachineGun:
            case Bullet.BulletType.FrontMultiCanon:
                if (!bullet.hasHit) return;
                PlayHitSound("enemyBeingHit", bullet);
                bullet.RemoveWithSplash();
                return;
            case Bullet.BulletType.ProtonCanon:
                PlayHitSound("enemyHit", bullet);
                bullet.RemoveProtonBullet();
                return;
            case Bullet.BulletType.FrontRocket:
                RocketSplash(bullet);
                return;
            case Bullet.BulletType.FrontPlasma:
                PlayHitSound("enemyHit", bullet);
                bullet.RemovePlasmaBullet();
                return;
            case Bullet.BulletType.HammerBullet:
                HammerHit(bullet);
                return;
        }
    }

    /// <summary>
    /// The rocket's splash: the k-th enemy inside the radius takes 1/k of the damage, at most four are hit, and
    /// every kill starts the walk again from the start of the list (so a survivor inside is hit again).
    /// </summary>
    private void RocketSplash(Bullet bullet)
    {
        var level = GameData.instance?.fileHandler?.rocketLevel ?? 0;
        var radius2 = RocketSplashRadiusSquared(level);
        var at = bullet.Transform.Position;
        var damage = bullet.getDamage();
        bullet.HasHit();
        var physics = GameManager.instance != null ? GameManager.instance.physicsManager : null;
        var hits = 0;
        var walk = true;
        while (walk)
        {
            walk = false;
            for (var i = 0; i < enemyList.Count; i++)
            {
                var e = enemyList[i];
                if (e == null) continue;
                var p = e.Transform.Position;
                var dx = p.X - at.X;
                var dy = p.Y - at.Y;
                if (dx * dx + dy * dy >= radius2) continue;
                hits++;
                if (hits >= 5) return;
                if (!e.TakeHit(damage / hits)) continue;
                if (!e.isDestroyed)
                {
                    e.isDestroyed = true;
                    if (physics != null) physics.DestroyEnemy(e);
                    else Log.WarningOnce("GameSharedData.nophysics", "GameSharedData: no collision pass is set on the battle controller; a rocket kill is not counted");
                }
                walk = true;
                break;
            }
        }
    }

    /// <summary>How long the hammer's hit effect shows, in seconds.</summary>
    public const float HammerEffectSeconds = 0.5f;

    private void HammerHit(Bullet bullet)
    {
        var effect = GetTemplateByType(DefaultObjectType.BoomerangEffect);
        if (effect != null)
        {
            effect.Transform.LocalPosition = bullet.Transform.LocalPosition;
            // The effect hides itself after its time, without a timer made per hit.
            (effect.GetComponent<EffectHideTimer>() ?? effect.AddComponent<EffectHideTimer>()).ShowFor(HammerEffectSeconds);
        }
        bullet.ResetBullet();
    }

    private static void PlayHitSound(string name, Bullet bullet)
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.PlaySoundAt(name, bullet.Transform);
    }

    // ---- the bullets' and player missiles' resets at the end of the frame, and bullets leaving the lists in flight ----
    // Bullets and player missiles whose reset waits for the end of the frame.
    private readonly List<Bullet> pendingBulletResets = new(64);
    private readonly List<PlayerMissile> pendingMissileResets = new(16);
    // While the end-of-frame resets run, their bullets' removals from the lists wait to be made together.
    private readonly MarkedRemoval<Bullet> batchedRemovals = new();
    private bool batchingRemovals;

    /// <summary>Takes a bullet out of the player bullets in flight, or else out of the enemy bullets.</summary>
    public void RemoveFromList(Bullet bullet)
    {
        if (batchingRemovals)
        {
            // The end-of-frame resets take their bullets out of the lists together after they have all run.
            batchedRemovals.Ask(bullet);
            return;
        }
        if (!playerBulletInUse.Remove(bullet)) enemyBulletInUse.Remove(bullet);
    }

    /// <summary>Asks every enemy bullet in flight to reset; they leave the list at the end of the frame.</summary>
    public void ClearEnemyBullets()
    {
        for (var i = 0; i < enemyBulletInUse.Count; i++)
        {
            var b = enemyBulletInUse[i];
            if (b != null) b.ResetBullet();
        }
    }

    internal void QueueBulletReset(Bullet bullet) => pendingBulletResets.Add(bullet);

    internal void QueueMissileReset(PlayerMissile missile) => pendingMissileResets.Add(missile);

    private void ResetPendingProjectiles()
    {
        // A reset may queue nothing new, but walk by index in case one does.
        batchingRemovals = pendingBulletResets.Count > 0;
        try
        {
            for (var i = 0; i < pendingBulletResets.Count; i++)
            {
                Bullet.FetchResetsAhead(pendingBulletResets, i);
                var b = pendingBulletResets[i];
                if (b != null) b.ResetNow(pendingBulletResets, i);
            }
        }
        finally
        {
            batchingRemovals = false;
            batchedRemovals.RemoveFrom(playerBulletInUse, enemyBulletInUse);
        }
        pendingBulletResets.Clear();
        for (var i = 0; i < pendingMissileResets.Count; i++)
        {
            var m = pendingMissileResets[i];
            if (m != null) m.ResetNow();
        }
        pendingMissileResets.Clear();
    }
}
