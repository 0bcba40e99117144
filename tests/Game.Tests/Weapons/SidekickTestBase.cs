using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Player;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Tests.Enemies;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>An enemy that notes every hit it takes, in order, into the list it is given.</summary>
public sealed class HitRecorder : Enemy
{
    public List<(HitRecorder Enemy, double Damage)>? hits;

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        stats = new Attributes { health = 1000 };
        stats.maxHealth.Value = 1000;
        baseStats = new Attributes();
    }

    public override bool TakeHit(double damage)
    {
        hits?.Add((this, damage));
        return base.TakeHit(damage);
    }
}

/// <summary>
/// The battle of mission 1 on the sample content with the sample skeletons, no sidekicks of the outer game's, the
/// overlay left and the enemy factory off; the sidekick templates of the chosen art set; an enemy "HITS" that notes
/// its hits; the player standing still (its movement off) with heading 0.
/// </summary>
public abstract class SidekickTestBase : BattleTestBase
{
    public const string RecorderName = "HITS";

    protected readonly List<(HitRecorder Enemy, double Damage)> Hits = new();

    private readonly string skeletons;

    protected SidekickTestBase(BuiltTables content, SidekickArtSet set = SidekickArtSet.Plain)
        : base(content)
    {
        skeletons = Path.Combine(content.ContentDir, "skeletons");
        SkeletonLibrary.LoadDirectory(skeletons);
        WeaponsScenePart.SidekickSet = set;
        GoToBattle(1);
        LeaveOverlay();
        // The tests put the aim point and the enemies themselves, as the collision pass's target search would.
        StopCollisionPass();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Gm.enemyData = [.. Gm.enemyData, new GameManager.EnemyData { name = RecorderName, enemy = RecorderTemplate() }];
        Movement.Enabled = false;
        Movement.playerDir = 0f;
    }

    /// <summary>A test may replace a skeleton; the shipped ones are put back for the next.</summary>
    public override void Dispose()
    {
        SkeletonLibrary.LoadDirectory(skeletons);
        base.Dispose();
    }

    private static Enemy RecorderTemplate() => EnemyTestBase.FighterTemplate<HitRecorder>(RecorderName);

    protected static PlayerController Player => Gm.player!;

    protected static PlayerMovement Movement => Player.GetComponent<PlayerMovement>()!;

    protected static Vector3 PlayerAt => Player.Transform.Position;

    /// <summary>A sidekick from the template of <paramref name="type"/>, set up by its first frame.</summary>
    protected static T Make<T>(SidekickType type, Action<T>? before = null) where T : Sidekick
    {
        var s = (T)Gm.SpawnSidekick((int)type)!;
        before?.Invoke(s);
        Frames();
        return s;
    }

    /// <summary>A hit-noting enemy at a point.</summary>
    protected HitRecorder Enemy(float x, float y)
    {
        var e = (HitRecorder)Gm.SpawnEnemy(RecorderName, new Vector2(x, y))!;
        e.hits = Hits;
        return e;
    }

    /// <summary>A test chaser standing at a point.</summary>
    protected static TestChaser Chaser(float x, float y, double health = 100)
    {
        Gm.enemyData = Gm.enemyData.Any(d => d.name == EnemyTestBase.ChaserName && d.enemy is TestChaser)
            ? Gm.enemyData
            : [new GameManager.EnemyData { name = EnemyTestBase.ChaserName, enemy = EnemyTestBase.ChaserTemplate() }, .. Gm.enemyData];
        var e = (TestChaser)Gm.SpawnEnemy(EnemyTestBase.ChaserName, new Vector2(x, y))!;
        e.chase = false;
        e.stats.health = e.baseStats.health = health;
        e.stats.maxHealth.Value = e.baseStats.maxHealth.Value = health;
        return e;
    }

    /// <summary>An enemy bullet in flight at a point.</summary>
    protected static Bullet EnemyBullet(Vector3 at, double damage = 12, float rotation = 0f)
    {
        var b = Shared.enemyBulletPool.First(x => !x.isInUse);
        b.isInUse = true;
        b.GameObject.SetActive(true);
        b.Transform.Position = at;
        b.Transform.ZRotation = rotation;
        b.setDamage(damage);
        Shared.enemyBulletInUse.Add(b);
        return b;
    }

    /// <summary>The bullets in flight that sidekicks launched since <paramref name="before"/> was taken.</summary>
    protected static List<Bullet> NewBullets(ICollection<Bullet> before) => Shared.playerBulletInUse.Where(b => !before.Contains(b)).ToList();

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Fails unless the two points lie within <paramref name="tolerance"/> of each other.</summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>The current animation on track 0 of a sidekick's art.</summary>
    protected static string? Playing(Sidekick s) => s.sidekickSkeleton!.GetCurrent(0)?.Animation.Name;
}
