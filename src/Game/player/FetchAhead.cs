using Engine;
using Game.Enemies;
using Game.Weapons;

namespace Game.Player;

/// <summary>
/// Cache hints for the collision pass's walks, and the aim assist's, over long lists of objects that lie all over
/// the heap: the object a few places on is asked for, and its transform (whose reference lives in the object) half
/// as far on, so each object's first read does not wait on memory.
/// </summary>
internal static class FetchAhead
{
    /// <summary>How many places ahead an object is asked for; its transform comes at half that.</summary>
    public const int Distance = 16;

    /// <summary>Before reading <paramref name="bullets"/>[<paramref name="i"/>]: the bullet's head (and, with
    /// <paramref name="flags"/>, the flags the player-bullet step reads) and a nearer bullet's transform.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Bullets(List<Bullet> bullets, int i, bool flags)
    {
        var n = bullets.Count;
        if (i + Distance < n && bullets[i + Distance] is { } far)
        {
            CacheHint.Fetch(far, flags ? 2 : 1);
            if (flags)
            {
                CacheHint.FetchAt(ref far.skillData);
                CacheHint.FetchAt(ref far.canCollionWithNormalEnemyBullet);
            }
        }
        if (i + Distance / 2 < n && bullets[i + Distance / 2] is { } near && EngineObject.IsAlive(near)) CacheHint.Fetch(near.Transform, 3);
    }

    /// <summary>Before reading <paramref name="enemies"/>[<paramref name="i"/>]: the fields of an enemy a few places
    /// on that its hit point is kept in, and a nearer enemy's hit-point transform.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Enemies(List<Enemy> enemies, int i)
    {
        var n = enemies.Count;
        if (i + Distance < n && enemies[i + Distance] is { } far) far.FetchPassFields();
        if (i + Distance / 2 < n && enemies[i + Distance / 2] is { } near && near.enemyPoint is { } point) CacheHint.Fetch(point, 3);
    }

    /// <summary>Before the quick tests of the enemies a query handed back: the fields each test reads first, and the
    /// lines a hit on it reads, all asked for at once, so that their loads overlap instead of waiting one after the
    /// other.</summary>
    public static void Candidates(List<Enemy> enemies, List<int> near)
    {
        var n = enemies.Count;
        for (var k = 0; k < near.Count; k++)
            if (near[k] < n && enemies[near[k]] is { } e)
            {
                e.FetchPassFields();
                e.FetchHitLines();
            }
    }

    /// <summary>Before reading <paramref name="enemies"/>[<paramref name="i"/>] in the aircraft's aim assist: the
    /// enemy's health bar and offset fields a few places on, and a nearer enemy's health bar and transform.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void AssistEnemies(List<Enemy> enemies, int i)
    {
        var n = enemies.Count;
        if (i + Distance < n && enemies[i + Distance] is { } far)
        {
            CacheHint.Fetch(far, 1);
            CacheHint.FetchAt(ref far.healthBar);
            CacheHint.FetchAt(ref far.offset);
        }
        if (i + Distance / 2 < n && enemies[i + Distance / 2] is { } near && EngineObject.IsAlive(near))
        {
            CacheHint.Fetch(near.healthBar, 1);
            CacheHint.Fetch(near.Transform, 2);
        }
    }
}
