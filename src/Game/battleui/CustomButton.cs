using Engine;

namespace Game.BattleUI;

/// <summary>The shared on/off button; its action runs on a click.</summary>
public class CustomButton : Behaviour
{
    /// <summary>What a click does; set by the screen that owns the button.</summary>
    public Action? action;

    /// <summary>True while the button is switched on.</summary>
    public bool isOn = true;

    /// <summary>Runs the action while the button is on and shown.</summary>
    public void Click()
    {
        if (isOn && GameObject.ActiveInHierarchy) action?.Invoke();
    }
}
