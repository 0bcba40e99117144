using Vell.Utils;

namespace Vell.NotifyChange;

/// <summary>The untyped part of a property cell: its name, its owner and its two suspension switches.</summary>
public class NotifyChangeProperty
{
    public NotifyChangeProperty(string propertyName, NotifyPropertyChange? instance)
    {
        PropertyName = propertyName;
        Instance = instance;
    }

    /// <summary>The owner whose property notifications the cell also raises; may be missing.</summary>
    public NotifyPropertyChange? Instance { get; }

    public string PropertyName { get; }

    /// <summary>While set, assignments are refused and raise nothing.</summary>
    public bool ChangingSuspend { get; set; }

    /// <summary>While set, assignments go ahead without changed notifications.</summary>
    public bool ChangedSuspend { get; set; }
}

/// <summary>Runs before a cell changes; true cancels the assignment.</summary>
public delegate bool PropertyValueChangingHandler<in T>(string propertyName, T originalValue, T newValue);

/// <summary>Runs after a cell changed.</summary>
public delegate void PropertyValueChangedHandler<in T>(string propertyName, T originalValue, T newValue);

/// <summary>
/// A typed property cell. An assignment of an equal value does nothing; otherwise the cell's
/// changing handlers and then the owner's may cancel it; after the store come the cell's changed
/// handlers and then the owner's.
/// </summary>
public class NotifyChangeProperty<T> : NotifyChangeProperty
{
    public NotifyChangeProperty(string propertyName, NotifyPropertyChange? instance) : base(propertyName, instance)
    {
    }

    public event PropertyValueChangingHandler<T>? Changing;

    public event PropertyValueChangedHandler<T>? Changed;

    /// <summary>The stored value.</summary>
    protected T Value_m = default!;

    public T Value
    {
        get => Value_m;
        set
        {
            var old = Value_m;
            if (Util.IsEquals(old, value)) return;
            if (OnChanging(old, value)) return;
            Value_m = value;
            OnChanged(old, value);
        }
    }

    public bool HasValue => Value is not null;

    /// <summary>True when the assignment is cancelled.</summary>
    public virtual bool OnChanging(T originalValue, T newValue) => FireChanging(originalValue, newValue);

    public virtual void OnChanged(T originalValue, T newValue) => FireChanged(originalValue, newValue);

    public virtual bool FireChanging(T originalValue, T newValue)
    {
        if (ChangingSuspend) return true;
        if (Instance != null && NotifyPropertyChange.EventSuspendList_Contains(Instance.__EventSuspend_PropertyChanging, PropertyName)) return true;
        var handlers = Changing;
        if (handlers != null && handlers(PropertyName, originalValue, newValue)) return true;
        return Instance != null && Instance.FirePropertyChanging(PropertyName, originalValue, newValue);
    }

    public virtual void FireChanged(T originalValue, T newValue)
    {
        if (ChangedSuspend) return;
        if (Instance != null && NotifyPropertyChange.EventSuspendList_Contains(Instance.__EventSuspend_PropertyChanged, PropertyName)) return;
        Changed?.Invoke(PropertyName, originalValue, newValue);
        Instance?.FirePropertyChanged(PropertyName, originalValue, newValue);
    }
}
