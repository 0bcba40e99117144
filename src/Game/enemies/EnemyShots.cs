using Game.Weapons;

namespace Game.Enemies;

/// <summary>The steps that enemy guns share: taking a pooled bullet, aiming with a small jitter, listing the shot.</summary>
public static class EnemyShots
{
    /// <summary>Aims at or below this distance (world units) have no direction.</summary>
    public const float NO_AIM = 1e-5f;

    /// <summary>
    /// The first enemy bullet of the pool that is not in use, marked in use; none when every one is in flight (the
    /// shot is skipped).
    /// </summary>
    public static Bullet? TakeBullet()
    {
        var data = GameSharedData.Instance;
        if (data == null) return null;
        var pool = data.enemyBulletPool;
        Slots.Follow(pool);
        if (!Slots.Usable) return WalkForBullet(pool);
        var free = Slots.FirstFree();
        if (free is null)
        {
            PoolWatch.Dry(PoolWatch.EnemyBullets, pool.Count);
            return null;
        }
        free.isInUse = true;
        PoolWatch.Taken(PoolWatch.EnemyBullets, Slots.InUse);
        return free;
    }

    /// <summary>
    /// Reads the enemies' pool into the record of its free bullets now, as the battle's pools are made, so that the
    /// battle's first enemy shot allocates nothing; a later take reads the pool again only when it has changed.
    /// </summary>
    public static void Prepare(List<Bullet> pool) => Slots.Follow(pool);

    // The record of the pool's free bullets that the takes read.
    private static readonly EnemyBulletSlots Slots = new();

    static EnemyShots() => ResetRegistry.Register(nameof(EnemyShots), Slots.Forget);

    // The same take over a pool that lists a bullet twice: one walk finds the first free bullet and counts those in
    // use for the pool's record (every listed bullet in use, a destroyed one too).
    private static Bullet? WalkForBullet(List<Bullet> pool)
    {
        Bullet? free = null;
        var inUse = 0;
        foreach (var b in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pool))
        {
            if (b is null) continue;
            if (b.isInUse) inUse++;
            else if (free is null && EngineObject.IsAlive(b)) free = b;
        }
        if (free is null)
        {
            PoolWatch.Dry(PoolWatch.EnemyBullets, pool.Count);
            return null;
        }
        free.isInUse = true;
        PoolWatch.Taken(PoolWatch.EnemyBullets, inUse + 1);
        return free;
    }

    /// <summary>
    /// The unit direction from <paramref name="from"/> to <paramref name="to"/> moved by (cos a° / divisor,
    /// cos b° / divisor) with two fresh rolls a, b in 0..1; the zero vector when that is <see cref="NO_AIM"/> or less long.
    /// </summary>
    public static Vector2 AimWithJitter(Vector2 from, Vector2 to, float divisor)
    {
        var random = RandomSource.Shared;
        var a = random.Value;
        var b = random.Value;
        var d = to - from + new Vector2(MathF.Cos(a * Deg) / divisor, MathF.Cos(b * Deg) / divisor);
        var length = d.Length();
        return length > NO_AIM ? d / length : Vector2.Zero;
    }

    /// <summary>Lists a fired bullet among the enemy bullets in flight and gives it its hit radius.</summary>
    public static void ListInFlight(Bullet bullet, float radius)
    {
        var data = GameSharedData.Instance;
        if (data != null) data.enemyBulletInUse.Add(bullet);
        bullet.setRadiusEffectSquared(radius);
    }

    /// <summary>The angle in degrees between two directions; 0 when either has no length.</summary>
    public static float AngleBetween(Vector2 a, Vector2 b)
    {
        var lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f)) / Deg;
    }

    private const float Deg = MathF.PI / 180f;
}
