using Engine;

namespace Game.Foundation;

/// <summary>
/// The bus of named events without data. Actions are registered under a name and an owner object
/// and run at once, in registration order, when the name is sent. A registration dies with its
/// owner: the next dispatch that meets it removes it. Handlers may register, unregister and
/// dispatch from inside a dispatch: the walk goes by index and reads the list's length at every
/// step, so an entry appended during the walk runs in the same walk.
/// </summary>
public static class Observer
{
    static Observer() => ResetRegistry.Register(nameof(Observer), UnregisterAllCustomEvents);

    /// <summary>One registration.</summary>
    public sealed class eventParam
    {
        public GameObject? obj;
        public string eventName = string.Empty;
        public Action? action;
    }

    /// <summary>Every registration of the program, in registration order.</summary>
    public static List<eventParam> eventsList = new();

    /// <summary>Appends a registration; registering the same action twice runs it twice.</summary>
    public static void RegisterCustomEvent(GameObject obj, string eventName, Action action) =>
        eventsList.Add(new eventParam { obj = obj, eventName = eventName, action = action });

    /// <summary>Runs every action registered under the name (case-sensitive), removing dead owners on the way.</summary>
    public static void DispatchCustomEvent(string eventName)
    {
        for (var i = 0; i < eventsList.Count; i++)
        {
            var entry = eventsList[i];
            if (entry.obj == null)
            {
                eventsList.RemoveAt(i);
                i--;
                continue;
            }
            if (string.Equals(entry.eventName, eventName, StringComparison.Ordinal) && entry.action != null) entry.action();
        }
    }

    /// <summary>Removes every registration of this very owner under this name.</summary>
    public static void UnregisterCustomEvent(GameObject obj, string eventName) =>
        RemoveWhere(e => ReferenceEquals(e.obj, obj) && string.Equals(e.eventName, eventName, StringComparison.Ordinal));

    public static void UnregisterAllCustomEventsWithName(string eventName) =>
        RemoveWhere(e => string.Equals(e.eventName, eventName, StringComparison.Ordinal));

    public static void UnregisterAllCustomEventsOnObject(GameObject obj) => RemoveWhere(e => ReferenceEquals(e.obj, obj));

    public static void UnregisterAllCustomEvents() => eventsList.Clear();

    private static void RemoveWhere(Func<eventParam, bool> match)
    {
        for (var i = 0; i < eventsList.Count; i++)
        {
            if (!match(eventsList[i])) continue;
            eventsList.RemoveAt(i);
            i--;
        }
    }
}
