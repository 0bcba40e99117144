using Engine;

namespace Game.Foundation;

/// <summary>
/// Copies of one template, made inactive. A take returns the first copy that is not active in the
/// scene; when every copy is in use the pool grows by one. Deactivating a copy gives it back.
/// </summary>
public class ObjectPool : Behaviour
{
    public GameObject? template;
    /// <summary>The copies a pool made at its first take starts with.</summary>
    public const int DefaultSize = 20;

    public int poolSize = DefaultSize;
    public bool canGrow = true;
    public List<GameObject> copies = new();

    /// <summary>Takes the template and makes the first <see cref="poolSize"/> copies.</summary>
    public void Fill(GameObject source)
    {
        template = source;
        HoldInactive(source, () =>
        {
            for (var i = 0; i < poolSize; i++) MakeCopy(source);
        });
    }

    /// <summary>The first free copy, or a new one when all are in use (null when the pool may not grow or has no template).</summary>
    public GameObject? GetPooledObject()
    {
        for (var i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            if (copy == null)
            {
                // Destroyed by someone else: forget it.
                copies.RemoveAt(i);
                i--;
                continue;
            }
            if (!copy.ActiveInHierarchy) return copy;
        }
        if (!canGrow) return null;
        if (template == null)
        {
            Log.Error($"pool {Name}: its template is gone; no copy can be made");
            return null;
        }
        return Grow(template);
    }

    // Apart from the take, so that a take from a pool with a free copy allocates nothing.
    private GameObject Grow(GameObject source)
    {
        GameObject? made = null;
        HoldInactive(source, () => made = MakeCopy(source));
        return made!;
    }

    private GameObject MakeCopy(GameObject source)
    {
        var copy = Instantiate(source, Transform, false);
        copy.Name = source.Name + copies.Count;
        copy.GetComponent<Game.Player.Coin>()?.ReserveLook();
        copy.GetComponent<Game.Presentation.Gibs>()?.ReserveTrails();
        copy.GetComponent<Game.Weapons.Bullet>()?.PrepareForPlay();
        copy.GetComponent<Game.Presentation.Zul_Explosion>()?.ReserveEffect();
        copies.Add(copy);
        return copy;
    }

    // Copies take the template's own activity, so it is held inactive while they are made.
    private static void HoldInactive(GameObject source, Action make)
    {
        var wasActive = source.ActiveSelf;
        if (wasActive) source.SetActive(false);
        try
        {
            make();
        }
        finally
        {
            if (wasActive) source.SetActive(true);
        }
    }
}

/// <summary>Pools of template copies keyed by resource path or template name.</summary>
public class ObjectPoolManager : Singleton<ObjectPoolManager>
{
    public Dictionary<string, ObjectPool> AllObjectPool = new();

    /// <summary>The next free copy of a template; the pool is keyed by the template's name (templates of one name share it).</summary>
    public GameObject? GetItemFromPooler(GameObject template)
    {
        if (template == null)
        {
            Log.Error("GetItemFromPooler: no template given");
            return null;
        }
        if (!AllObjectPool.TryGetValue(template.Name, out var pool) || pool == null)
        {
            pool = MakePool(template.Name, template, Transform);
            AllObjectPool[template.Name] = pool;
        }
        return pool.GetPooledObject();
    }

    /// <summary>
    /// The next free copy of the template registered under a resource path; the pool is keyed by the path and made on
    /// first use. Nothing, with an error line, for a path the template registry does not know.
    /// </summary>
    public GameObject? GetItemFromPooler(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("GetItemFromPooler: no resource path given");
            return null;
        }
        if (!AllObjectPool.TryGetValue(path, out var pool) || pool == null)
        {
            if (!Templates.TryGet(path, out var template))
            {
                Log.Error($"GetItemFromPooler: no template is registered under \"{path}\"");
                return null;
            }
            pool = MakePool(path, template, Transform);
            AllObjectPool[path] = pool;
        }
        return pool.GetPooledObject();
    }

    /// <summary>
    /// Makes the pool of a template ahead of its first take, at a battle's load, so that the first take does not
    /// copy the template <see cref="ObjectPool.poolSize"/> times in play; nothing when the pool exists. The pool is
    /// the one the first take would have made: same key, same copies, with <paramref name="size"/> of them made now
    /// for a kind that is known to need more than the first take's in play (copies a take would add one by one later).
    /// </summary>
    public void Prepare(GameObject? template, int size = ObjectPool.DefaultSize)
    {
        if (template == null) return;
        if (AllObjectPool.TryGetValue(template.Name, out var pool) && pool != null) return;
        AllObjectPool[template.Name] = MakePool(template.Name, template, Transform, size);
    }

    /// <summary>The same for the template registered under a resource path; a path the registry does not know is skipped with a warning.</summary>
    public void Prepare(string path, int size = ObjectPool.DefaultSize)
    {
        if (AllObjectPool.TryGetValue(path, out var pool) && pool != null) return;
        if (!Templates.TryGet(path, out var template))
        {
            Log.Warning($"ObjectPoolManager.Prepare: no template is registered under \"{path}\"; its pool is made on first use");
            return;
        }
        AllObjectPool[path] = MakePool(path, template, Transform, size);
    }

    private static ObjectPool MakePool(string key, GameObject template, Transform? parent, int size = ObjectPool.DefaultSize)
    {
        var go = new GameObject(key);
        if (parent != null) go.Transform.SetParent(parent, false);
        var pool = go.AddComponent<ObjectPool>();
        pool.poolSize = size;
        pool.Fill(template);
        return pool;
    }
}
