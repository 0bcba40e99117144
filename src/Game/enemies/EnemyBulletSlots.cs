using System.Numerics;
using System.Runtime.InteropServices;
using Game.Foundation;
using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// Which bullets of the enemies' pool are free, one bit a listed bullet, and how many are in use. The bullets tell
/// it when their in-use flag changes, so a shot finds the first free bullet in pool order and the count in use
/// without visiting every bullet. It belongs to one list: when that list is another or its entries have changed,
/// it is read again from the bullets' flags. The list's own change counter tells a take that nothing was added,
/// removed or replaced since the last one, so a shot compares the entries only after the list was changed.
/// </summary>
internal sealed class EnemyBulletSlots
{
    private List<Bullet>? list;
    private Bullet?[] members = [];
    private ulong[] free = [];
    private int count;
    private int inUse;
    // The list's change counter when its entries were last known to be the members.
    private int listVersion;

    // A bullet listed twice cannot be given one slot: that pool is walked bullet by bullet instead.
    public bool Usable { get; private set; }

    /// <summary>The bullets in use among the listed ones (a destroyed one too).</summary>
    public int InUse => inUse;

    /// <summary>Makes this the record of <paramref name="pool"/> as its entries are now.</summary>
    public void Follow(List<Bullet> pool)
    {
        var items = CollectionsMarshal.AsSpan(pool);
        var version = ListVersion<Bullet>.Of(pool);
        if (ReferenceEquals(list, pool) && items.Length == count)
        {
            if (version == listVersion && ListVersion<Bullet>.Readable) return;
            if (SameMembers(items))
            {
                listVersion = version;
                return;
            }
        }
        Forget();
        list = pool;
        listVersion = version;
        count = items.Length;
        if (members.Length < count) members = new Bullet?[count];
        var words = (count + 63) >> 6;
        if (free.Length < words) free = new ulong[words];
        Usable = true;
        for (var i = 0; i < count; i++)
        {
            var b = items[i];
            members[i] = b;
            if (b is null) continue;
            if (ReferenceEquals(b.freeSlots, this))
            {
                Usable = false;
                continue;
            }
            b.freeSlots = this;
            b.freeSlot = i;
            if (b.isInUse) inUse++;
            else free[i >> 6] |= 1UL << i;
        }
        if (!Usable) Forget();
    }

    private bool SameMembers(ReadOnlySpan<Bullet> items)
    {
        var known = members.AsSpan(0, items.Length);
        for (var i = 0; i < items.Length; i++)
            if (!ReferenceEquals(items[i], known[i])) return false;
        return true;
    }

    /// <summary>The first free bullet that is not destroyed, in pool order; null when there is none.</summary>
    public Bullet? FirstFree()
    {
        var words = (count + 63) >> 6;
        for (var w = 0; w < words; w++)
        {
            var bits = free[w];
            while (bits != 0)
            {
                var b = members[(w << 6) + BitOperations.TrailingZeroCount(bits)]!;
                if (EngineObject.IsAlive(b)) return b;
                bits &= bits - 1;
            }
        }
        return null;
    }

    /// <summary>A listed bullet's in-use flag changed.</summary>
    public void Changed(Bullet b, bool nowInUse)
    {
        var slot = b.freeSlot;
        if ((uint)slot >= (uint)count || !ReferenceEquals(members[slot], b)) return;
        if (nowInUse)
        {
            free[slot >> 6] &= ~(1UL << slot);
            inUse++;
        }
        else
        {
            free[slot >> 6] |= 1UL << slot;
            inUse--;
        }
    }

    /// <summary>Lets go of the list and its bullets.</summary>
    public void Forget()
    {
        for (var i = 0; i < count; i++)
        {
            var b = members[i];
            if (b is not null && ReferenceEquals(b.freeSlots, this))
            {
                b.freeSlots = null;
                b.freeSlot = -1;
            }
            members[i] = null;
        }
        Array.Clear(free);
        list = null;
        count = 0;
        inUse = 0;
    }
}
