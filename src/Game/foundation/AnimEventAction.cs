using Engine;

namespace Game.Foundation;

/// <summary>Operations that the animation events of an effect call on its own object.</summary>
public class AnimEventAction : Behaviour
{
    /// <summary>Deactivates this component's own object (a one-shot effect whose animation has played).</summary>
    public void DisableSelf() => GameObject.SetActive(false);
}

/// <summary>
/// An animation event: on the frame the state plays past <see cref="At"/> (normalized time, 1 being its end), it
/// calls an operation of the <see cref="AnimEventAction"/> on the animator's object, once per play of the state.
/// </summary>
public sealed class AnimEvent : AnimatorStateHook
{
    /// <summary>The event at the end of the state that deactivates the object.</summary>
    public static readonly AnimEvent DisableSelfAtEnd = new(1f, static a => a.DisableSelf());

    private readonly Action<AnimEventAction> call;

    public AnimEvent(float at, Action<AnimEventAction> call)
    {
        At = at;
        this.call = call;
    }

    /// <summary>The normalized time of the event.</summary>
    public float At { get; }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer)
    {
        var delta = animator.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var before = state.Length > 0f ? state.NormalizedTime - delta * state.Speed / state.Length : 0f;
        if (state.NormalizedTime < At || before >= At) return;
        var target = animator.GetComponent<AnimEventAction>();
        if (target != null) call(target);
    }
}
