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
        // One walk finds the first free bullet and counts those in use for the pool's record (every listed bullet
        // in use, a destroyed one too). A crowd's pool is hundreds long and this runs on every shot, so the bullets
        // further on are fetched ahead. Once the free one is found, the count stops where the bullets left
        // could no longer lift the record above what it holds.
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pool);
        var most = PoolWatch.Most(PoolWatch.EnemyBullets);
        Bullet? free = null;
        var inUse = 0;
        for (var i = 0; i < items.Length; i++)
        {
            if (free is not null && inUse + (items.Length - i) + 1 <= most) break;
            if (i + FetchAhead < items.Length && items[i + FetchAhead] is { } ahead)
            {
                CacheHint.Fetch(ahead, 1);
                CacheHint.FetchAt(ref ahead.isInUse);
            }
            var b = items[i];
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

    // The walk reads one flag a bullet: many are asked for at once, well ahead of it.
    private const int FetchAhead = 24;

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
