namespace Engine;

/// <summary>
/// A handler that listens to one animation state at a time: listening to another first leaves the one before, and
/// <see cref="Stop"/> leaves it, for an owner that is put away and brought back.
/// </summary>
public sealed class SkeletonListener(SkeletonEventHandler handler)
{
    /// <summary>The state listened to, or none.</summary>
    public SkeletonAnimationState? Listened { get; private set; }

    public void ListenTo(SkeletonAnimationState state)
    {
        if (Listened == state) return;
        Stop();
        state.Event += handler;
        Listened = state;
    }

    public void Stop()
    {
        if (Listened != null) Listened.Event -= handler;
        Listened = null;
    }
}

public static class SkeletonEventHooks
{
    /// <summary>Routes the skeleton's events to the handler; a handler that already listens is not added a second time.</summary>
    public static void Listen(this SkeletonAnimationState state, SkeletonEventHandler handler)
    {
        state.Event -= handler;
        state.Event += handler;
    }
}
