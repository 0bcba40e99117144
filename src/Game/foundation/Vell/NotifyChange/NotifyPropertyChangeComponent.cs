/*
 * Lets a component ask its listeners before a property changes and tell them afterwards; it stores
 * no property values and does not compare old with new. A setter calls OnPropertyChanging, gives
 * up on true, stores the value, then calls OnPropertyChanged. Both go through the Fire methods,
 * which consult the suspension lists on each call.
 */
using Engine;

namespace Vell.NotifyChange;

/// <summary>
/// The scene-component form of <see cref="NotifyPropertyChange"/>: the same suspension lists and
/// notifications, with the component as the sender. Its self handlers are unsubscribed when it is
/// destroyed.
/// </summary>
public class NotifyPropertyChangeComponent : Behaviour
{
    public List<string> __EventSuspend_PropertyChanging = new();

    public event PropertyChangingEventHandler? PropertyChanging;

    public List<string> __EventSuspend_PropertyChanged = new();

    public event PropertyChangedEventHandler? PropertyChanged;

    public NotifyPropertyChangeComponent()
    {
        // Subscribed in the constructor, so these run ahead of handlers added later; the delegates
        // bind to a derived class's overrides.
        PropertyChanging += Me_PropertyChanging;
        PropertyChanged += Me_PropertyChanged;
    }

    public virtual bool Me_PropertyChanging(object me, PropertyChangeEventArgs e) => false;

    public virtual void Me_PropertyChanged(object me, PropertyChangeEventArgs e)
    {
    }

    protected override void OnDestroy()
    {
        PropertyChanging -= Me_PropertyChanging;
        PropertyChanged -= Me_PropertyChanged;
    }

    /// <summary>
    /// Suspensions do not nest: a name is listed once, so one resume undoes repeated suspends.
    /// Resuming "Hp" while "All" is listed leaves "Hp" suspended.
    /// </summary>
    public void EventSuspend_PropertyChanging(string propertyName, bool Resume = false) =>
        NotifyPropertyChange.Suspend(__EventSuspend_PropertyChanging, propertyName, Resume);

    public void EventSuspend_PropertyChanged(string propertyName, bool Resume = false) =>
        NotifyPropertyChange.Suspend(__EventSuspend_PropertyChanged, propertyName, Resume);

    public static bool EventSuspendList_Contains(List<string> lst, string propertyName) =>
        NotifyPropertyChange.EventSuspendList_Contains(lst, propertyName);

    /// <summary>True when a handler cancelled the change.</summary>
    public virtual bool OnPropertyChanging<T>(string propertyName, T originalValue, T newValue) =>
        FirePropertyChanging(propertyName, originalValue, newValue);

    public virtual bool FirePropertyChanging<T>(string propertyName, T originalValue, T newValue)
    {
        var handlers = PropertyChanging;
        // False means go ahead, so suspending this notification skips the chance to cancel and
        // does not block the change.
        if (handlers == null || EventSuspendList_Contains(__EventSuspend_PropertyChanging, propertyName)) return false;
        var e = new PropertyChangeEventArgs(propertyName) { OriginalValue = originalValue, NewValue = newValue };
        // The handlers' bool results are dropped; they share one e, so a later handler can
        // overwrite an earlier one's Cancel.
        handlers(this, e);
        return e.Cancel;
    }

    public void OnPropertyChanged<T>(string propertyName, T originalValue, T newValue) =>
        FirePropertyChanged(propertyName, originalValue, newValue);

    public virtual void FirePropertyChanged<T>(string propertyName, T originalValue, T newValue)
    {
        var handlers = PropertyChanged;
        // Checks its own list, so suspending only the changing notification still lets this one
        // through.
        if (handlers == null || EventSuspendList_Contains(__EventSuspend_PropertyChanged, propertyName)) return;
        handlers(this, new PropertyChangeEventArgs(propertyName) { OriginalValue = originalValue, NewValue = newValue });
    }

    protected override void Start()
    {
    }
}
