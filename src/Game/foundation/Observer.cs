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
    public static void RegisterCustomEvent(GameObject obj, string eventName, Action action)
    {
        NoteListed();
        eventsList.Add(new eventParam { obj = obj, eventName = eventName, action = action });
        listedCount++;
        if (eventName != null) listedNames.Add(eventName);
        // An owner gone already makes an entry the next walk removes.
        if (obj == null) aliveAt = -1;
    }

    /// <summary>Makes every dispatch walk the whole list, as if nothing were known of it (a test's switch).</summary>
    internal static bool WalkEveryDispatch;

    // Most dispatches in a battle send a name nobody listens to, while every enemy has an entry of its own: the
    // walk would only find every owner alive. What the last walk that met every entry alive leaves known saves
    // it: while no object has been destroyed since (aliveAt), and the list has changed only through these
    // methods (listedCount), every owner is still alive; a name not among those ever registered since the list
    // was last emptied (listedNames) has no entry, so the walk would neither run nor remove anything.
    private static long aliveAt = -1;
    private static int listedCount;
    private static readonly HashSet<string> listedNames = new(StringComparer.Ordinal);
    // Moves on with every entry taken out of the list by an unregister or a clear: a walk during which that happened
    // may have passed an entry over unseen.
    private static long removals;

    // Entries put in or taken out of the list by others than these methods: the names are read again from it.
    private static void NoteListed()
    {
        if (eventsList.Count == listedCount) return;
        aliveAt = -1;
        listedNames.Clear();
        for (var i = 0; i < eventsList.Count; i++)
            if (eventsList[i].eventName is { } name) listedNames.Add(name);
        listedCount = eventsList.Count;
    }

    /// <summary>Runs every action registered under the name (case-sensitive), removing dead owners on the way.</summary>
    public static void DispatchCustomEvent(string eventName)
    {
        NoteListed();
        var destroys = EngineObject.Destroys;
        if (destroys == aliveAt && !WalkEveryDispatch && (eventName == null || !listedNames.Contains(eventName))) return;
        var removalsBefore = removals;
        for (var i = 0; i < eventsList.Count; i++)
        {
            var entry = eventsList[i];
            if (entry.obj == null)
            {
                eventsList.RemoveAt(i);
                listedCount--;
                i--;
                continue;
            }
            if (string.Equals(entry.eventName, eventName, StringComparison.Ordinal) && entry.action != null) entry.action();
        }
        // Every entry was met, alive, when no entry left the list but the dead ones this walk took out (an object
        // destroyed while the actions ran moves the count past the one noted).
        if (removals == removalsBefore && eventsList.Count == listedCount) aliveAt = destroys;
    }

    /// <summary>Removes every registration of this very owner under this name.</summary>
    public static void UnregisterCustomEvent(GameObject obj, string eventName) =>
        RemoveWhere(e => ReferenceEquals(e.obj, obj) && string.Equals(e.eventName, eventName, StringComparison.Ordinal));

    public static void UnregisterAllCustomEventsWithName(string eventName) =>
        RemoveWhere(e => string.Equals(e.eventName, eventName, StringComparison.Ordinal));

    public static void UnregisterAllCustomEventsOnObject(GameObject obj) => RemoveWhere(e => ReferenceEquals(e.obj, obj));

    public static void UnregisterAllCustomEvents()
    {
        removals += eventsList.Count;
        eventsList.Clear();
        listedCount = 0;
        listedNames.Clear();
    }

    private static void RemoveWhere(Func<eventParam, bool> match)
    {
        NoteListed();
        for (var i = 0; i < eventsList.Count; i++)
        {
            if (!match(eventsList[i])) continue;
            eventsList.RemoveAt(i);
            listedCount--;
            removals++;
            i--;
        }
    }
}
