using Engine;

namespace Game.BattleUI;

/// <summary>
/// The hook on the animation state that completes a <see cref="CustomRectButton"/>'s click: entering the state
/// runs the click check of the first such button on the animator's object or below it.
/// </summary>
public sealed class CustomButtonStateManager : AnimatorStateHook
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        var button = animator.GetComponentInChildren<CustomRectButton>();
        if (button != null) button.CheckOnClick();
    }
}
