using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Enemies;

/// <summary>
/// The battle of mission 1 as in <see cref="EnemyTestBase"/>, with the sample skeletons loaded as the boot scene
/// loads them, and helpers for the chasing plane ("KALDORIN1", brush 2701), the little spider ("ENEMY006", brush
/// 2702), the water missiles and a player put where a test wants it.
/// </summary>
public abstract class CraftTestBase : EnemyTestBase
{
    public const int DozerBrush = 2701;
    public const int SpiderBrush = 2702;

    protected CraftTestBase(BuiltTables content)
        : base(content)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Bridge.EquipmentID = 5;
    }

    protected static Vector2 PlayerAt
    {
        get
        {
            var p = Gm.player!.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Puts the player at a point of the play field.</summary>
    protected static void PutPlayer(float x, float y) => Gm.player!.Transform.Position = new Vector3(x, y, 0f);

    /// <summary>A chasing plane spawned by its name, put at a point, and levelled from its sample brush row unless told not to.</summary>
    protected static Dozer SpawnDozer(float x, float y, bool level = true)
    {
        var d = (Dozer)Gm.SpawnEnemy(EnemiesTemplates.DozerName)!;
        d.Transform.Position = new Vector3(x, y, 0f);
        if (level) d.SetEnemyLevel(1, EnemiesTemplates.DozerName, DozerBrush);
        return d;
    }

    /// <summary>A little spider spawned by its name and levelled from its sample brush row unless told not to.</summary>
    protected static Zul_LittleSpiders SpawnSpider(bool level = true)
    {
        var s = (Zul_LittleSpiders)Gm.SpawnEnemy(EnemiesTemplates.LittleSpidersName)!;
        if (level) s.SetEnemyLevel(1, EnemiesTemplates.LittleSpidersName, SpiderBrush);
        return s;
    }

    /// <summary>The enemy bullets in flight.</summary>
    protected static List<Bullet> Flying => Shared.enemyBulletInUse;

    /// <summary>The explosions of the shared pool (every kind but the water ones) that are showing.</summary>
    protected static int ExplosionsShowing => AllExplosions.Count(e => e.IsInUse);

    /// <summary>Every pooled explosion of the battle: the main, splash and special pools and the template pool's.</summary>
    protected static IEnumerable<Game.Presentation.Explosion> AllExplosions =>
        Shared.explosionsList.Concat(Shared.waterExplosionsList).Concat(Shared.specialExplosionsList)
            .Concat(ObjectPoolManager.Instance.GetComponentsInChildren<Game.Presentation.Explosion>(true)).Distinct();

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
