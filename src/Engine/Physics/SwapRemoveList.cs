namespace Engine;

/// <summary>An object that keeps its own place in a <see cref="SwapRemoveList{T}"/>; -1 while it is in none.</summary>
internal interface ISwapRemoveEntry
{
    int RegistryIndex { get; set; }
}

/// <summary>
/// The registry of the physics worlds: objects that each know their place in it, in no fixed order, so that adding
/// and removing cost the same however many there are (a removal moves the last entry into the gap). Iterated by index.
/// </summary>
internal sealed class SwapRemoveList<T>(int capacity) where T : class, ISwapRemoveEntry
{
    private readonly List<T> items = new(capacity);

    public int Count => items.Count;

    public T this[int index] => items[index];

    /// <summary>Adds the object unless it is in a list already.</summary>
    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = items.Count;
        items.Add(item);
    }

    /// <summary>Takes the object out when it is in this list.</summary>
    public void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= items.Count || !ReferenceEquals(items[i], item)) return;
        var last = items[^1];
        items[i] = last;
        last.RegistryIndex = i;
        items.RemoveAt(items.Count - 1);
        item.RegistryIndex = -1;
    }

    /// <summary>Empties the list; every object it held is in none again.</summary>
    public void Clear()
    {
        foreach (var item in items) item.RegistryIndex = -1;
        items.Clear();
    }
}
