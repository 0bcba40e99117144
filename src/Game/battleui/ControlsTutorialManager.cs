using Engine;

namespace Game.BattleUI;

/// <summary>Steps of the first battle's controls tutorial.</summary>
public enum TutorialState
{
    None = 0,
    Movement = 1,
    Movement_Start = 2,
    Shooting = 4,
    Aim_Assist_Rotation = 5,
    Aim_Assist_Settings = 6,
    Activate_Special_Ability_Mode = 12,
    Exit_Special_Ability_Mode = 13,
    Enter_Berserk_Mode = 15,
    Exit_Berserk_Mode = 16,
    SkipTutorial = 20,
}

/// <summary>The first battle's controls tutorial.</summary>
public class ControlsTutorialManager : Behaviour
{
    /// <summary>The step the tutorial is in.</summary>
    public TutorialState state;

    /// <summary>True once the tutorial has been set up.</summary>
    public bool isInitialised;

    /// <summary>Set by the laser tower of the first battle when it is destroyed.</summary>
    public bool isLaserTowerDestroyed;

    /// <summary>Whether the joystick fire button and the movement controls are shown, with their hint texts.</summary>
    public bool joystickFireButtonShown;
    public string joystickFireButtonText = string.Empty;
    public bool movementControlsShown;
    public string movementControlsText = string.Empty;

    public virtual void Init() => isInitialised = true;

    public virtual void ChangeState(TutorialState next) => state = next;

    public virtual void SetJoystickFirebutton(bool show, string text)
    {
        joystickFireButtonShown = show;
        joystickFireButtonText = text ?? string.Empty;
    }

    public virtual void SetMovementControls(bool show, string text)
    {
        movementControlsShown = show;
        movementControlsText = text ?? string.Empty;
    }
}
