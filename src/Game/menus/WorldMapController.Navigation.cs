using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// Keyboard and gamepad on the world map: the control mode at wake, and the UI map's navigate, submit and cancel
/// turned into focus moves between the HQ's nodes, moves along the mission flags, presses and backing out.
/// </summary>
public partial class WorldMapController
{
    public const float SelectedFlagScale = 1.1f;

    private Action<InputActionContext>? navigateHandler, submitHandler, backHandler;

    /// <summary>The touch controls, unless the platform reports a joystick.</summary>
    private void SetControlMode()
    {
        Globals.mobileControls = true;
        if (Input.GetJoystickNames().Length > 0)
        {
            Globals.isJoystickConnected = true;
            Globals.mobileControls = false;
        }
        try
        {
            inputActions = new StandardUIActions();
        }
        catch (Exception e)
        {
            Log.Exception(e, "WorldMapController: the UI input map");
        }
        navigateHandler = OnNavigationButtonInput;
        submitHandler = OnSubmitButtonInput;
        backHandler = OnBackButtonInput;
    }

    private void Subscribe()
    {
        if (inputActions == null) return;
        inputActions.Navigate.Performed += navigateHandler!;
        inputActions.Submit.Performed += submitHandler!;
        inputActions.Cancel.Performed += backHandler!;
        inputActions.Navigate.Enable();
        inputActions.Submit.Enable();
        inputActions.Cancel.Enable();
    }

    private void Unsubscribe()
    {
        if (inputActions == null) return;
        inputActions.Navigate.Performed -= navigateHandler!;
        inputActions.Submit.Performed -= submitHandler!;
        inputActions.Cancel.Performed -= backHandler!;
        inputActions.Navigate.Disable();
        inputActions.Submit.Disable();
        inputActions.Cancel.Disable();
    }

    /// <summary>On the HQ the focus moves (up or down, then right or left); on the map the selection moves along the flags.</summary>
    public void OnNavigationButtonInput(InputActionContext context)
    {
        if (SettingsOpen()) return;
        var v = context.ReadValue<Vector2>();
        if (v == Vector2.Zero) return;
        if (Globals.onHQController)
        {
            if (v.Y > 0f) MoveToObjTop();
            else if (v.Y < 0f) MoveToObjBottom();
            if (v.X > 0f) MoveToObjRight();
            else if (v.X < 0f) MoveToObjLeft();
            return;
        }
        if (v.X > 0f) MoveToNextFlag();
        else if (v.X < 0f) MoveToPreviousFlag();
    }

    /// <summary>On the map: the panel's play, else the selected flag's press. On the HQ: the focused button's press.</summary>
    public void OnSubmitButtonInput(InputActionContext context)
    {
        // The settings window's own buttons take the pointer; the map behind it takes no key.
        if (SettingsOpen()) return;
        if (!Globals.onHQController)
        {
            if (sideMenuMobileObj != null && sideMenuMobileObj.IsOpen()) sideMenuMobileObj.OnPlayButtonCall();
            else if (currentSelected >= 0 && currentSelected < buttonArray.Count) buttonArray[currentSelected].buttonListener?.Invoke();
            else Log.Info($"WorldMapController: no flag at the selection {currentSelected}; the submit is ignored");
            return;
        }
        if (buttonSelected == null) return;
        if (buttonSelected.GetComponent<CustomButton>() is { } button) button.Submit();
        else if (buttonSelected.GetComponent<HQCustomButton>() is { } part) part.OnPointerRelease();
    }

    /// <summary>On the HQ the focus goes to the home button; on the map the panel closes, the HQ comes back or the island closes.</summary>
    public void OnBackButtonInput(InputActionContext context)
    {
        if (SettingsOpen())
        {
            mobileMenu!.settingsMenuObj!.Back();
            return;
        }
        if (Globals.onHQController)
        {
            // The node left keeps its hover.
            if (homeButton != null)
            {
                buttonSelected = homeButton.GetComponent<WorldMapNavController>();
                homeButton.OnMouseEnter();
            }
            return;
        }
        if (sideMenuMobileObj != null && sideMenuMobileObj.IsOpen()) sideMenuMobileObj.CloseButtonCall();
        else if (currentSelected < MainMapMissions) mobileMenu?.BackToHQCall();
        else mobileMenu?.MapButton?.defaultAction?.Invoke();
    }

    private bool SettingsOpen() => mobileMenu?.settingsMenuObj is { } settings && settings.IsOpen();

    public void MoveToObjTop() => MoveFocus(buttonSelected?.objectTop);

    public void MoveToObjBottom() => MoveFocus(buttonSelected?.objectBottom);

    public void MoveToObjLeft() => MoveFocus(buttonSelected?.objectLeft);

    public void MoveToObjRight() => MoveFocus(buttonSelected?.objectRight);

    private void MoveFocus(WorldMapNavController? next)
    {
        if (buttonSelected == null || next == null) return;
        ResetButtonState();
        buttonSelected = next;
        SetButtonState();
    }

    /// <summary>The next flag, up to the completed count; past index 29 the island opens.</summary>
    public void MoveToNextFlag()
    {
        var completed = Record?.missionsCompleted ?? 0;
        if (currentSelected >= completed) return;
        if (!HasFlag(currentSelected) || !HasFlag(currentSelected + 1))
        {
            Log.Info($"WorldMapController.MoveToNextFlag: no flag after the selection {currentSelected}; the selection stays");
            return;
        }
        SetFlagScale(currentSelected, 1f);
        currentSelected++;
        if (currentSelected > LastMainMapIndex) IslandTransitionEnter(0f, 0f);
        SelectFlag();
    }

    /// <summary>The previous flag; at index 29 or below the island-exit action runs (it also scrolls to the flag).</summary>
    public void MoveToPreviousFlag()
    {
        if (currentSelected <= 0) return;
        if (!HasFlag(currentSelected) || !HasFlag(currentSelected - 1))
        {
            Log.Info($"WorldMapController.MoveToPreviousFlag: no flag before the selection {currentSelected}; the selection stays");
            return;
        }
        SetFlagScale(currentSelected, 1f);
        currentSelected--;
        if (currentSelected <= LastMainMapIndex) mobileMenu?.MapButton?.defaultAction?.Invoke();
        SelectFlag();
    }

    private bool HasFlag(int index) => index >= 0 && index < buttonArray.Count;

    private void SetFlagScale(int index, float scale)
    {
        if (HasFlag(index)) buttonArray[index].Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>The flag at the selection grows a little and takes the pointer, 0.33 below it.</summary>
    private void SelectFlag()
    {
        if (!HasFlag(currentSelected)) return;
        var flag = buttonArray[currentSelected];
        flag.Transform.LocalScale = new Vector3(SelectedFlagScale, SelectedFlagScale, SelectedFlagScale);
        if (pointerObject == null) return;
        var p = flag.Transform.Position;
        var t = pointerObject.Transform;
        t.Position = new Vector3(p.X, p.Y - PointerBelow, 0f);
        t.SetParent(flag.Transform, true);
        t.LocalScale = new Vector3(PointerScale, PointerScale, PointerScale);
        pointerObject.GameObject.SetActive(true);
    }

    /// <summary>The hover leaves the focused node's button.</summary>
    public void ResetButtonState()
    {
        if (buttonSelected == null) return;
        if (buttonSelected.GetComponent<HQCustomButton>() is { } part) part.OnPointerExit();
        else if (buttonSelected.GetComponent<CustomButton>() is { } button) button.OnMouseExit();
    }

    /// <summary>The hover comes to the focused node's button.</summary>
    public void SetButtonState()
    {
        if (buttonSelected == null) return;
        if (buttonSelected.GetComponent<CustomButton>() is { } button) button.OnMouseEnter();
        else if (buttonSelected.GetComponent<HQCustomButton>() is { } part) part.OnPointerEnter();
    }

    /// <summary>The focus jumps to the node's default neighbour, which takes the hover.</summary>
    private void FocusDefaultNode()
    {
        if (buttonSelected?.objectDefault == null) return;
        buttonSelected = buttonSelected.objectDefault;
        SetButtonState();
    }
}
