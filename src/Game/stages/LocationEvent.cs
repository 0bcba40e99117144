namespace Game.Stages;

/// <summary>
/// A one-shot trigger at a point of the play field: when the player comes nearer than
/// <see cref="DistanceToActivate"/> (in x and y; depth does not count) it sends its events in the order they were
/// added, runs its action and removes itself.
/// </summary>
public class LocationEvent : Behaviour
{
    /// <summary>The activation distance a new trigger gets, in design units.</summary>
    public const float DefaultDistance = 500f;

    /// <summary>The activation distance in world units.</summary>
    public float distance;

    /// <summary>Run once on arrival.</summary>
    public Action? mainFunc;

    /// <summary>The events sent on arrival, in the order they were added.</summary>
    public List<string> eventList = new();

    /// <summary>The trigger is armed.</summary>
    public bool scheduleUpdate;

    /// <summary>The activation distance in world units.</summary>
    public float DistanceToActivate
    {
        get => distance;
        set => distance = value;
    }

    /// <summary>
    /// A new object with a trigger at <paramref name="position"/> (world units) that runs <paramref name="func"/> on
    /// arrival; none, with an error line, without an action.
    /// </summary>
    public static LocationEvent? Create(Vector2 position, bool allowLocationPointer, Action? func)
    {
        if (func == null)
        {
            Log.Error($"LocationEvent.Create: a trigger at ({position.X}, {position.Y}) without an action is not created");
            return null;
        }
        var trigger = new GameObject("LocationEvent").AddComponent<LocationEvent>();
        trigger.mainFunc = func;
        trigger.Init(position, allowLocationPointer);
        return trigger;
    }

    /// <summary>Places and arms the trigger with the default activation distance; the pointer flag has no effect.</summary>
    public void Init(Vector2 position, bool allowLocationPointer)
    {
        DistanceToActivate = Globals.DesignToWorld(DefaultDistance);
        Transform.Position = new Vector3(position.X, position.Y, 0f);
        scheduleUpdate = true;
    }

    /// <summary>Adds an event to send on arrival.</summary>
    public void AddEvent(string name) => eventList.Add(name);

    protected override void Update()
    {
        if (!scheduleUpdate) return;
        var gm = GameManager.instance;
        var player = gm != null ? gm.player : null;
        if (player == null) return;
        var p = player.Transform.Position;
        var t = Transform.Position;
        if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(t.X, t.Y)) >= DistanceToActivate) return;
        try
        {
            for (var i = 0; i < eventList.Count; i++) Observer.DispatchCustomEvent(eventList[i]);
            mainFunc?.Invoke();
        }
        finally
        {
            // Fired once, even when a handler fails.
            scheduleUpdate = false;
            Destroy(GameObject);
        }
    }
}
