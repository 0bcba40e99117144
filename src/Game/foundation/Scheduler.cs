namespace Game.Foundation;

/// <summary>Named actions the battle controller runs once after every battle frame, in registration order.</summary>
public static class Scheduler
{
    static Scheduler() => ResetRegistry.Register(nameof(Scheduler), static () => scheduledActions.Clear());

    public struct scheduleParam
    {
        public string name;
        public Action? action;
    }

    public static List<scheduleParam> scheduledActions = new();

    /// <summary>Appends an action; no duplicate check.</summary>
    public static void Schedule(string name, Action action) => scheduledActions.Add(new scheduleParam { name = name, action = action });

    /// <summary>Removes every entry with this name (exact) and keeps the others in order.</summary>
    public static void UnSchedule(string name) =>
        scheduledActions.RemoveAll(p => string.Equals(p.name, name, StringComparison.Ordinal));

    /// <summary>
    /// Runs every action once, in order. An action must not schedule or unschedule meanwhile: the
    /// list's own iteration then stops with an error.
    /// </summary>
    public static void CallScheduledActions()
    {
        foreach (var p in scheduledActions) p.action?.Invoke();
    }
}
