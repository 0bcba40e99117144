namespace Game.Foundation;

/// <summary>One state of a <see cref="StateMachine"/>; the machine keeps one instance per state class.</summary>
public abstract class State
{
    /// <summary>The machine that owns the state; set when the state is registered.</summary>
    public StateMachine? stateMachine;

    /// <summary>Runs when the state becomes current.</summary>
    public virtual void DidEnterWithPreviousState(State? previousState)
    {
    }

    /// <summary>Runs on every update of the machine while the state is current.</summary>
    public virtual void UpdateState()
    {
    }

    /// <summary>Whether the machine may move from this state to <paramref name="state"/> by <see cref="StateMachine.EnterState{T}"/>.</summary>
    public virtual bool IsValidNextState(State state) => false;

    /// <summary>Runs when the machine leaves this state.</summary>
    public virtual void WillExitWithNextState(State nextState)
    {
    }

    /// <summary>The state's kind, compared by <see cref="StateMachine.SetState{T}"/>; distinct within a machine.</summary>
    public virtual string GetStateType() => string.Empty;

    public StateMachine? GetStateMachine() => stateMachine;

    public void SetStateMachine(StateMachine? machine) => stateMachine = machine;
}

/// <summary>
/// Keeps the registered states by class name and the current one. <see cref="EnterState{T}"/> asks
/// the current state first; <see cref="SetState{T}"/> only refuses re-entering the same kind. On a
/// switch the old state's exit hook runs, then the new state's enter hook while the old one is still
/// current; on the very first switch the new state is current before its enter hook runs.
/// </summary>
public class StateMachine
{
    protected Dictionary<string, State>? states;
    protected State? currentState;

    // The same states by their class. A class's name is made again once a collection let go of what the runtime
    // keeps of the class, so finding a registered state by its class makes nothing.
    private Dictionary<Type, State>? byClass;

    public static StateMachine Create() => new();

    /// <summary>Registers a new T under its class name; a second registration of the name throws.</summary>
    public T AddState<T>() where T : State, new()
    {
        var state = new T();
        state.SetStateMachine(this);
        states ??= new Dictionary<string, State>();
        states.Add(typeof(T).Name, state);
        (byClass ??= new Dictionary<Type, State>()).Add(typeof(T), state);
        return state;
    }

    /// <summary>The state registered under T's class name when it is a T; null when there is none.</summary>
    public T? FindState<T>() where T : State
    {
        if (states == null) return null;
        if (byClass != null && byClass.TryGetValue(typeof(T), out var registered)) return (T)registered;
        return states.TryGetValue(typeof(T).Name, out var s) ? s as T : null;
    }

    public bool CanEnterState<T>() where T : State
    {
        if (currentState == null) return true;
        var next = FindState<T>();
        if (next == null) return false;
        return currentState.IsValidNextState(next);
    }

    /// <summary>The validated switch: the current state must accept the next one.</summary>
    public bool EnterState<T>() where T : State
    {
        var next = FindState<T>();
        if (next == null) return false;
        if (currentState != null && !currentState.IsValidNextState(next)) return false;
        Switch(next);
        return true;
    }

    /// <summary>The forced switch: refused only when the kind text equals the current one's ("NULL" without one) or T is not registered.</summary>
    public bool SetState<T>() where T : State
    {
        var next = FindState<T>();
        if (next == null) return false;
        var currentType = currentState != null ? currentState.GetStateType() : "NULL";
        if (string.Equals(currentType, next.GetStateType(), StringComparison.Ordinal)) return false;
        Switch(next);
        return true;
    }

    private void Switch(State next)
    {
        if (currentState != null)
        {
            currentState.WillExitWithNextState(next);
            next.DidEnterWithPreviousState(currentState);
            currentState = next;
            return;
        }
        currentState = next;
        next.DidEnterWithPreviousState(null);
    }

    public void UpdateWithDeltaTime() => currentState?.UpdateState();

    public State? GetState() => currentState;
}
