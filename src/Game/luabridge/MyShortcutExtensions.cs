using Engine;

namespace Game.LuaBridge;

/// <summary>
/// Shortcuts the scripts call as methods of the objects they extend: the rectangle transform of an object or
/// component, listeners on event triggers, and button listeners that also report every click to the Lua
/// global "Main_ButtonCommonFunc".
/// </summary>
public static class MyShortcutExtensions
{
    /// <summary>The Lua global told of every click of a button wired with <see cref="AddListenerEx"/>.</summary>
    public const string ButtonCommonFuncName = "Main_ButtonCommonFunc";

    /// <summary>The object's transform when it is a rectangle transform; null for a plain transform.</summary>
    public static RectTransform? GetRectTransform(this GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Transform as RectTransform;
    }

    /// <summary>The component's transform when it is a rectangle transform; null for a plain transform.</summary>
    public static RectTransform? GetRectTransform(this Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Transform as RectTransform;
    }

    /// <summary>Adds <paramref name="action"/> to the trigger's first entry of that event type, appending an entry when there is none.</summary>
    public static void AddListener(this EventTrigger eventTrigger, EventTriggerType triggerType, Action<BaseEventData> action)
    {
        ArgumentNullException.ThrowIfNull(eventTrigger);
        var entry = FindEntry(eventTrigger, triggerType);
        if (entry == null)
        {
            entry = new EventTriggerEntry { EventId = triggerType };
            eventTrigger.Triggers.Add(entry);
        }
        entry.Callback.AddListener(action);
    }

    /// <summary>Removes every action of the trigger's first entry of that event type; the entry stays.</summary>
    public static void ClearListener(this EventTrigger eventTrigger, EventTriggerType triggerType)
    {
        ArgumentNullException.ThrowIfNull(eventTrigger);
        FindEntry(eventTrigger, triggerType)?.Callback.RemoveAllListeners();
    }

    private static EventTriggerEntry? FindEntry(EventTrigger trigger, EventTriggerType type)
    {
        foreach (var entry in trigger.Triggers)
        {
            if (entry != null && entry.EventId == type) return entry;
        }
        return null;
    }

    /// <summary>
    /// Adds <paramref name="call"/> to a button's click event and after it the report to "Main_ButtonCommonFunc";
    /// every call adds its own report, so a button wired twice reports each click twice.
    /// </summary>
    public static void AddListenerEx(this UIEvent clickEvent, Action call)
    {
        ArgumentNullException.ThrowIfNull(clickEvent);
        clickEvent.AddListener(call);
        clickEvent.AddListener(DoButtonCommonFunc);
    }

    /// <summary>Calls the Lua global "Main_ButtonCommonFunc" without arguments, when the scripts define it.</summary>
    public static void DoButtonCommonFunc() => Helper.GetLuaFunction(ButtonCommonFuncName)?.Call();
}
