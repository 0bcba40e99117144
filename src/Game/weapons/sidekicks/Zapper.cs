using System.Collections;
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>One entry of a zapper's bolt pool: the line and the flash of one link, and whether the current chain uses them.</summary>
public struct ZapperObject
{
    public bool isInUse;
    public GameObject? zapline;
    public GameObject? zap;
}

/// <summary>
/// The chain-lightning sidekick: once started, every 0.1 s it throws a bolt at the first enemy within reach, which
/// jumps on to the next enemy within reach of it, and so on, until the chain limit, the enemies in reach or the
/// bolts run out. Each link shows a stretched line and a flash on the struck enemy; the chain is built outward and
/// struck from its far end back, each enemy taking the sidekick's damage once per chain.
/// </summary>
public class Zapper : Sidekick
{
    /// <summary>How far one link reaches, design units.</summary>
    public const float Reach = 500f;

    public const string ShootCall = "Shoot";
    public const float ShootInterval = 0.1f;

    public const string TurnOffZapRoutine = "TurnOffZap";
    public const float TurnOffZapSeconds = 0.05f;

    /// <summary>The chain limit without a monster row.</summary>
    public const double DefaultChainLimit = 6;

    /// <summary>The least chain limit a monster row may give: one enemy struck a chain.</summary>
    public const double MinChainLimit = 2;

    /// <summary>The flash's size on an enemy of scale 1, the line's thickness (world units) and the length of a line between two enemies at one point.</summary>
    public const float FlashScale = 0.75f;
    public const float LineThickness = 2f;
    public const float ZeroLength = 0.1f;

    /// <summary>The parent of the pooled lines and flashes.</summary>
    public Transform? zaplineContainer;

    /// <summary>One lightning line (an object with a sprite renderer) and one hit flash.</summary>
    public GameObject? zapLineTemplate;
    public GameObject? zapTemplate;

    /// <summary>The size of the bolt pool: at most this many links per chain.</summary>
    public int numberOfZaplines;

    public List<ZapperObject> zaplinesPool = new();

    /// <summary>Not read.</summary>
    public float playerAttack = 1f;

    /// <summary>Links tried in the current chain.</summary>
    public int attackCount;

    /// <summary>The chain limit: a link is made only while it stays above <see cref="attackCount"/>, so at most this − 1 enemies a chain.</summary>
    public double maxAttackCount = DefaultChainLimit;

    // The enemies the chain passes through while its far part is built: each is marked before the chain goes on
    // from it and unmarked before it is struck, so a chain never comes back to an enemy already in it. The mark is
    // the sidekick's own and leaves the enemies' object tags alone. A chain marks at most one enemy a bolt: the
    // pool's set-up makes room for them all.
    private readonly HashSet<Enemy> chainMarks = new(ReferenceEqualityComparer.Instance);

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        attackCount = 0;
        SetUpArt();
        SetStartingPosition();
        CreatePool();
    }

    /// <summary>The plain zapper's pose and size at set-up: "menuIdle" and the uniform scale.</summary>
    protected virtual void SetUpArt()
    {
        SetAnimation(MenuIdleAnimation, true);
        ApplyScale();
    }

    /// <summary>A new pool of <see cref="numberOfZaplines"/> hidden lines and flashes under the container; none without their templates.</summary>
    public void CreatePool()
    {
        zaplinesPool = new List<ZapperObject>();
        chainMarks.EnsureCapacity(numberOfZaplines);
        if (numberOfZaplines > 0 && (zapLineTemplate == null || zapTemplate == null))
        {
            Log.WarningOnce("Zapper.notemplates." + GetType().Name, $"{GetType().Name} \"{Name}\": no line or flash template; its chains are empty");
            return;
        }
        for (var i = 0; i < numberOfZaplines; i++)
        {
            var line = Pooled(zapLineTemplate!);
            var flash = Pooled(zapTemplate!);
            zaplinesPool.Add(new ZapperObject { isInUse = false, zapline = line, zap = flash });
        }
    }

    private GameObject Pooled(GameObject template)
    {
        var go = Instantiate(template, zaplineContainer, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.SetActive(false);
        return go;
    }

    /// <summary>The plain zapper idles; both kinds throw a chain every 0.1 s of game time from 0.1 s on.</summary>
    public override void StartSidekick()
    {
        StartArt();
        CancelInvoke(ShootCall);
        InvokeRepeating(ShootCall, Shoot, ShootInterval, ShootInterval);
    }

    protected virtual void StartArt() => SetAnimation(IdleAnimationName, true);

    protected override void Update() => SidekicksUpdate();

    /// <summary>
    /// One chain: the last chain's lines and flashes go first (on every tick, so none is left on screen while
    /// firing is not allowed), then, while sidekicks may attack, a new chain from the sidekick's position.
    /// </summary>
    public void Shoot()
    {
        for (var i = 0; i < zaplinesPool.Count; i++)
        {
            var entry = zaplinesPool[i];
            if (entry.zapline != null) entry.zapline.SetActive(false);
            if (entry.zap != null) entry.zap.SetActive(false);
            entry.isInUse = false;
            zaplinesPool[i] = entry;
        }
        if (!SidekickShots.Allowed) return;
        attackCount = 0;
        StopRoutine(TurnOffZapRoutine);
        var p = Transform.Position;
        Attack(new Vector2(p.X, p.Y), true);
    }

    /// <summary>
    /// One link from <paramref name="start"/> and, through recursion, the rest of the chain: the first enemy of the
    /// live list within reach that is not in the chain yet, while the chain limit allows; its line and flash; the
    /// chain beyond it; then its strike.
    /// </summary>
    public void Attack(Vector2 start, bool drawLine)
    {
        attackCount++;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var target = FindTarget(data.enemyList, start);
        if (target == null) return;
        var slot = FreeSlot();
        if (slot < 0) return;
        var entry = zaplinesPool[slot];
        var tp = target.Transform.Position;
        var end = new Vector2(tp.X, tp.Y);
        if (drawLine)
        {
            entry.isInUse = true;
            zaplinesPool[slot] = entry;
            if (entry.zapline != null) LayLine(entry.zapline, start, end);
        }
        chainMarks.Add(target);
        if (entry.zap != null) ShowFlash(entry.zap, target);
        Attack(end, true);
        chainMarks.Remove(target);
        Strike(target);
    }

    // The first enemy of the list that the link reaches; the walk stops there, whatever happens next.
    private Enemy? FindTarget(List<Enemy> enemies, Vector2 start)
    {
        var reach = LinkReach;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null) continue;
            var p = e.Transform.Position;
            if (Vector2.Distance(start, new Vector2(p.X, p.Y)) < reach && maxAttackCount > attackCount && !chainMarks.Contains(e)) return e;
        }
        return null;
    }

    private int FreeSlot()
    {
        for (var i = 0; i < zaplinesPool.Count; i++)
            if (!zaplinesPool[i].isInUse) return i;
        return -1;
    }

    /// <summary>How far one link reaches, world units.</summary>
    protected virtual float LinkReach => Globals.DesignToWorld(Reach);

    /// <summary>What one struck enemy takes.</summary>
    protected virtual double StrikeDamage => damage;

    // The line from start to end: shown at their midpoint, turned along them and stretched between them.
    private void LayLine(GameObject line, Vector2 start, Vector2 end)
    {
        line.SetActive(true);
        var mid = ExtentionMethods.GetMidPoint(start, end);
        line.Transform.Position = new Vector3(mid, 0f);
        line.Transform.ZRotation = SidekickShots.AngleOf(end - start);
        var length = Vector2.Distance(start, end);
        if (length == 0f) length = ZeroLength;
        ScaleLine(line, length);
    }

    /// <summary>
    /// Stretches the line to <paramref name="length"/> world units and <see cref="LineThickness"/> thick, from its
    /// sprite's size and the scale of its topmost parent (an unscaled container between them assumed).
    /// </summary>
    protected virtual void ScaleLine(GameObject line, float length)
    {
        var size = LineSpriteSize(line);
        var root = line.Transform.RootLocalScale;
        var s = line.Transform.LocalScale;
        line.Transform.LocalScale = new Vector3(Stretch(length, root.X, size.X), Stretch(LineThickness, root.Y, size.Y), s.Z);
    }

    /// <summary>The local scale that makes a sprite of <paramref name="size"/> world units span <paramref name="span"/> under a parent scale.</summary>
    protected static float Stretch(float span, float parentScale, float size)
    {
        var d = parentScale * size;
        return d == 0f || !float.IsFinite(d) ? span : span / d;
    }

    /// <summary>The size in world units of the line's sprite; 1 × 1 (said once) when it has none.</summary>
    protected Vector2 LineSpriteSize(GameObject line)
    {
        var renderer = line.GetComponent<SpriteRenderer>();
        var size = renderer != null && renderer.Sprite != null ? renderer.Sprite.Size : Vector2.Zero;
        if (size.X > 0f && size.Y > 0f) return size;
        Log.WarningOnce("Zapper.nolinesprite." + GetType().Name, $"{GetType().Name} \"{Name}\": the zap line has no sprite with a size; it is scaled as if it were 1 × 1");
        return Vector2.One;
    }

    // The flash on the struck enemy, at a size that does not grow with the enemy's own scale.
    private static void ShowFlash(GameObject flash, Enemy target)
    {
        flash.Transform.Position = target.Transform.Position;
        var e = target.Transform.LocalScale.X;
        var s = e == 0f ? FlashScale : FlashScale / e;
        flash.Transform.LocalScale = new Vector3(s, s, 1f);
        flash.SetActive(true);
    }

    private void Strike(Enemy target)
    {
        Strikes++;
        if (!target.TakeHit(StrikeDamage) || target.isDestroyed) return;
        target.isDestroyed = true;
        var gm = GameManager.instance;
        var physics = gm != null ? gm.physicsManager : null;
        if (physics != null)
        {
            physics.DestroyEnemy(target);
            return;
        }
        Log.WarningOnce("Zapper.nophysics", "Zapper: the battle has no collision pass; a zapped enemy is removed without its kill step");
        target.Destroy();
    }

    /// <summary>Waits 0.05 s, then hides the object (nothing starts it; <see cref="Shoot"/> stops a running one).</summary>
    public IEnumerator TurnOffZap(GameObject obj)
    {
        yield return Wait.Seconds(TurnOffZapSeconds);
        if (obj != null) obj.SetActive(false);
    }

    /// <summary>
    /// With a monster row, the chain limit becomes the row's <c>DamageAdd</c>. A row that leaves the limit below
    /// <see cref="MinChainLimit"/> (one without the column gives 0) would make a chain that strikes nobody: it is
    /// named in a warning and the chain strikes one enemy.
    /// </summary>
    public void SetMonsterData()
    {
        if (monsterNew == null) return;
        var limit = monsterNew.DamageAdd;
        if (!(limit >= MinChainLimit))
        {
            Log.Warning($"{GetType().Name}: monster row \"{monsterNew.Id}\" gives the chain limit {limit.ToString(System.Globalization.CultureInfo.InvariantCulture)} (DamageAdd), which strikes no enemy; the chain strikes one");
            limit = MinChainLimit;
        }
        maxAttackCount = limit;
    }
}
