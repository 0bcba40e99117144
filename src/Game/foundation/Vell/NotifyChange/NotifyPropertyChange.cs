namespace Vell.NotifyChange;

/// <summary>Arguments of a property notification; a changing handler may set <see cref="Cancel"/>.</summary>
public class PropertyChangeEventArgs : EventArgs
{
    public PropertyChangeEventArgs(string propertyName) => PropertyName = propertyName;

    public string PropertyName { get; }

    public bool Cancel { get; set; }

    public object? OriginalValue { get; set; }

    public object? NewValue { get; set; }
}

/// <summary>Runs before a property changes; the result is ignored (set <see cref="PropertyChangeEventArgs.Cancel"/> instead).</summary>
public delegate bool PropertyChangingEventHandler(object sender, PropertyChangeEventArgs e);

/// <summary>Runs after a property changed.</summary>
public delegate void PropertyChangedEventHandler(object sender, PropertyChangeEventArgs e);

/// <summary>
/// An object that announces property changes before (cancellable) and after they happen.
/// Notifications can be suspended per property name, or for every property with "All" or "Any".
/// Its own <see cref="Me_PropertyChanging"/> and <see cref="Me_PropertyChanged"/> are subscribed
/// first, so derived classes react by overriding them.
/// </summary>
public class NotifyPropertyChange : IDisposable
{
    /// <summary>Names that suspend every property at once (any letter case).</summary>
    public static string[] EventSuspendAnyProperty = { "All", "Any" };

    private bool disposedValue;

    /// <summary>Property names whose changing notification is suspended.</summary>
    public List<string> __EventSuspend_PropertyChanging { get; } = new();

    public event PropertyChangingEventHandler? PropertyChanging;

    /// <summary>Property names whose changed notification is suspended.</summary>
    public List<string> __EventSuspend_PropertyChanged = new();

    public event PropertyChangedEventHandler? PropertyChanged;

    public NotifyPropertyChange()
    {
        PropertyChanging += Me_PropertyChanging;
        PropertyChanged += Me_PropertyChanged;
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposedValue) return;
        if (disposing)
        {
            PropertyChanging -= Me_PropertyChanging;
            PropertyChanged -= Me_PropertyChanged;
        }
        disposedValue = true;
    }

    public virtual void Me_PropertyChanged(object me, PropertyChangeEventArgs e)
    {
    }

    public virtual bool Me_PropertyChanging(object me, PropertyChangeEventArgs e) => false;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public void EventSuspend_PropertyChanging(string propertyName, bool Resume = false) =>
        Suspend(__EventSuspend_PropertyChanging, propertyName, Resume);

    public void EventSuspend_PropertyChanged(string propertyName, bool Resume = false) =>
        Suspend(__EventSuspend_PropertyChanged, propertyName, Resume);

    internal static void Suspend(List<string> list, string propertyName, bool resume)
    {
        if (resume) list.Remove(propertyName);
        else if (!list.Contains(propertyName)) list.Add(propertyName);
    }

    /// <summary>Whether a suspension list covers the name: the exact name, or "All" / "Any" in any case.</summary>
    public static bool EventSuspendList_Contains(List<string> lst, string propertyName)
    {
        foreach (var s in lst)
        {
            if (string.Equals(s, propertyName, StringComparison.Ordinal)) return true;
            foreach (var any in EventSuspendAnyProperty)
                if (string.Equals(s, any, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>True when a handler cancelled the change.</summary>
    public virtual bool OnPropertyChanging(string propertyName, object? originalValue, object? newValue) =>
        FirePropertyChanging(propertyName, originalValue, newValue);

    public virtual bool FirePropertyChanging(string propertyName, object? originalValue, object? newValue)
    {
        var handlers = PropertyChanging;
        if (handlers == null || EventSuspendList_Contains(__EventSuspend_PropertyChanging, propertyName)) return false;
        var e = new PropertyChangeEventArgs(propertyName) { OriginalValue = originalValue, NewValue = newValue };
        handlers(this, e);
        return e.Cancel;
    }

    public virtual void OnPropertyChanged(string propertyName, object? originalValue, object? newValue) =>
        FirePropertyChanged(propertyName, originalValue, newValue);

    public virtual void FirePropertyChanged(string propertyName, object? originalValue, object? newValue)
    {
        var handlers = PropertyChanged;
        if (handlers == null || EventSuspendList_Contains(__EventSuspend_PropertyChanged, propertyName)) return;
        handlers(this, new PropertyChangeEventArgs(propertyName) { OriginalValue = originalValue, NewValue = newValue });
    }
}
