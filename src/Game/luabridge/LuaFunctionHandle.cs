namespace Game.LuaBridge;

/// <summary>
/// A counted reference to a Lua function of the current state. It stays callable until it is released or
/// the state is destroyed; a handle that is neither released nor reachable any more is released on the main
/// thread at the next lookup. Calls raise <see cref="LuaCallException"/> for an error raised in Lua.
/// </summary>
public sealed class LuaFunctionHandle
{
    private readonly LuaManager owner;
    private readonly NLua.Lua state;
    private int reference;

    internal LuaFunctionHandle(LuaManager owner, NLua.Lua state, int reference, string name)
    {
        this.owner = owner;
        this.state = state;
        this.reference = reference;
        Name = name;
    }

    ~LuaFunctionHandle()
    {
        if (reference != 0) owner.QueueRelease(state, reference);
    }

    /// <summary>The dotted name the function was looked up by.</summary>
    public string Name { get; }

    /// <summary>True until released, and only while the state it belongs to is the manager's current one.</summary>
    public bool IsAlive => reference != 0 && owner.IsCurrent(state);

    /// <summary>Drops the reference; later calls do nothing. Releasing twice is harmless.</summary>
    public void Release()
    {
        if (reference == 0) return;
        if (owner.IsCurrent(state)) owner.ReleaseReference(state, reference);
        reference = 0;
        GC.SuppressFinalize(this);
    }

    public void Call() => Run<NoArg, NoArg, NoArg, NoArg>(0, default, default, default, default);

    public void Call<T1>(T1 t1) => Run<T1, NoArg, NoArg, NoArg>(1, t1, default, default, default);

    public void Call<T1, T2>(T1 t1, T2 t2) => Run<T1, T2, NoArg, NoArg>(2, t1, t2, default, default);

    public void Call<T1, T2, T3>(T1 t1, T2 t2, T3 t3) => Run<T1, T2, T3, NoArg>(3, t1, t2, t3, default);

    /// <summary>Four arguments, as the download report passes (result, type, pack, name).</summary>
    public void Call<T1, T2, T3, T4>(T1 t1, T2 t2, T3 t3, T4 t4) => Run(4, t1, t2, t3, t4);

    /// <summary>Calls the function and converts its first result; the default of R when the handle is dead.</summary>
    public R? Invoke<R>() => IsUsable() ? owner.Invoke<R, NoArg>(state, reference, Name, 0, default) : default;

    public R? Invoke<R, T1>(T1 t1) => IsUsable() ? owner.Invoke<R, T1>(state, reference, Name, 1, t1) : default;

    public override string ToString() => $"Lua function {Name}{(IsAlive ? string.Empty : " (released)")}";

    private void Run<T1, T2, T3, T4>(int count, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        if (IsUsable()) owner.Call(state, reference, Name, count, t1, t2, t3, t4);
    }

    private bool IsUsable()
    {
        if (IsAlive) return true;
        Engine.Log.Warning($"Lua function {Name} called after its handle was released; call skipped");
        return false;
    }
}

/// <summary>Fills unused argument slots of the generic call paths.</summary>
internal readonly struct NoArg;
