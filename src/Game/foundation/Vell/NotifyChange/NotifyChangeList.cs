using System.Collections;
using System.ComponentModel;
using Vell.Utils;

namespace Vell.NotifyChange;

/// <summary>One item of a list change: its index (-1 until known) and its value.</summary>
public class ListItemChanged<T>
{
    public int Index = -1;
    public T Value = default!;

    public ListItemChanged()
    {
    }

    public ListItemChanged(int index, T value)
    {
        Index = index;
        Value = value;
    }
}

/// <summary>
/// Arguments of a list change. A changing handler may cancel it, and for additions may edit
/// <see cref="Inserted"/>: the items added are taken from it after the changing notification.
/// </summary>
public class NotifyChangeListEventArgs<T> : EventArgs
{
    public NotifyChangeListEventArgs(NotifyChangeList<T> list) => List = list;

    public NotifyChangeList<T> List { get; }

    public ListChangedType ChangeType { get; set; }

    public bool Cancel { get; set; }

    public List<ListItemChanged<T>> Deleted { get; } = new();

    public List<ListItemChanged<T>> Inserted { get; } = new();
}

/// <summary>Runs before a list change; the result is ignored (set <see cref="NotifyChangeListEventArgs{T}.Cancel"/> instead).</summary>
public delegate bool ListChangingEventHandler<T>(NotifyChangeListEventArgs<T> e);

public delegate void ListChangedEventHandler<T>(NotifyChangeListEventArgs<T> e);

/// <summary>
/// A list that announces every insertion, removal and replacement, before (cancellable) and after.
/// It wraps its storage, so every way of changing it, also through <see cref="IList{T}"/>, notifies.
/// </summary>
public class NotifyChangeList<T> : IList<T>, IReadOnlyList<T>
{
    private readonly List<T> items = new();

    public NotifyChangeList()
    {
    }

    public NotifyChangeList(IEnumerable<T> collection) => items.AddRange(collection);

    public event ListChangingEventHandler<T>? ListChanging;

    public event ListChangedEventHandler<T>? ListChanged;

    public int Count => items.Count;

    bool ICollection<T>.IsReadOnly => false;

    public T this[int index]
    {
        get => items[index];
        set
        {
            var old = items[index];
            if (Util.IsEquals(old, value)) return;
            var e = NewArgs(ListChangedType.ItemChanged);
            e.Deleted.Add(new ListItemChanged<T>(index, old));
            e.Inserted.Add(new ListItemChanged<T>(index, value));
            if (OnListChanging(e)) return;
            items[index] = value;
            OnListChanged(e);
        }
    }

    /// <summary>Removes every item; notifies also when the list is empty.</summary>
    public void Clear()
    {
        var e = NewArgs(ListChangedType.Reset);
        for (var i = 0; i < items.Count; i++) e.Deleted.Add(new ListItemChanged<T>(i, items[i]));
        if (OnListChanging(e)) return;
        items.Clear();
        OnListChanged(e);
    }

    public void Add(T item) => AddRange(new[] { item });

    public void AddRange(IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var e = NewArgs(ListChangedType.ItemAdded);
        foreach (var item in collection) e.Inserted.Add(new ListItemChanged<T>(-1, item));
        if (e.Inserted.Count == 0) return;
        if (OnListChanging(e)) return;
        foreach (var entry in e.Inserted)
        {
            entry.Index = items.Count;
            items.Add(entry.Value);
        }
        OnListChanged(e);
    }

    public void Insert(int index, T item) => InsertRange(index, new[] { item });

    public void InsertRange(int index, IEnumerable<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);
        if (index < 0 || index > items.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var e = NewArgs(ListChangedType.ItemAdded);
        foreach (var item in collection) e.Inserted.Add(new ListItemChanged<T>(-1, item));
        if (e.Inserted.Count == 0) return;
        if (OnListChanging(e)) return;
        var at = index;
        foreach (var entry in e.Inserted)
        {
            entry.Index = at;
            items.Insert(at, entry.Value);
            at++;
        }
        OnListChanged(e);
    }

    /// <summary>Removes the first equal item; true when one was found, also when a handler cancelled the removal.</summary>
    public bool Remove(T item)
    {
        var index = items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    /// <summary>Removes every matching item; returns how many matched, also when a handler cancelled the removal.</summary>
    public int RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var e = NewArgs(ListChangedType.ItemDeleted);
        for (var i = 0; i < items.Count; i++)
            if (match(items[i])) e.Deleted.Add(new ListItemChanged<T>(i, items[i]));
        if (e.Deleted.Count == 0) return 0;
        if (!OnListChanging(e))
        {
            for (var i = e.Deleted.Count - 1; i >= 0; i--) items.RemoveAt(e.Deleted[i].Index);
            OnListChanged(e);
        }
        return e.Deleted.Count;
    }

    public void RemoveAt(int index) => RemoveRange(index, 1);

    /// <summary>Removes up to <paramref name="count"/> items from <paramref name="index"/>; nothing when count &lt;= 0 or the index is past the end.</summary>
    public void RemoveRange(int index, int count)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (count <= 0 || index >= items.Count) return;
        var e = NewArgs(ListChangedType.ItemDeleted);
        for (var i = index; i < index + count && i < items.Count; i++) e.Deleted.Add(new ListItemChanged<T>(i, items[i]));
        if (OnListChanging(e)) return;
        for (var i = e.Deleted.Count - 1; i >= 0; i--) items.RemoveAt(e.Deleted[i].Index);
        OnListChanged(e);
    }

    /// <summary>True when the change is cancelled.</summary>
    public virtual bool OnListChanging(NotifyChangeListEventArgs<T> e) => FireListChanging(e);

    public virtual void OnListChanged(NotifyChangeListEventArgs<T> e) => FireListChanged(e);

    public bool FireListChanging(NotifyChangeListEventArgs<T> e)
    {
        var handlers = ListChanging;
        if (handlers == null) return false;
        handlers(e);
        return e.Cancel;
    }

    public void FireListChanged(NotifyChangeListEventArgs<T> e) => ListChanged?.Invoke(e);

    public int IndexOf(T item) => items.IndexOf(item);

    public bool Contains(T item) => items.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    private NotifyChangeListEventArgs<T> NewArgs(ListChangedType type) => new(this) { ChangeType = type };
}
