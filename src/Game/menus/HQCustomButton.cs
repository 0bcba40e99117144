using Engine;
using Game.Foundation;

namespace Game.Menus;

/// <summary>
/// One clickable part of the HQ building: a world-space button that forwards pointer release, enter and exit to
/// the actions the HQ sets, while the HQ is in view, no panel is up and the map is not being dragged. The world
/// map's keyboard and gamepad navigation calls the same three handlers.
/// </summary>
public class HQCustomButton : Behaviour, IMouseUpAsButtonHandler, IMouseEnterHandler, IMouseExitHandler
{
    public Action? onClick;
    public Action? onEnter;
    public Action? onExit;

    /// <summary>1 leaderboard, 2 shop, 3 sidekicks, 4 survival.</summary>
    public int tag;

    private static bool Blocked => !Globals.onMainHQ || Globals.isMouseOverUI || Globals.isTouchDragging;

    /// <summary>Pointer released over the part, or the navigation's submit on it.</summary>
    public void OnPointerRelease()
    {
        if (Blocked) return;
        onClick?.Invoke();
    }

    public void OnPointerEnter()
    {
        if (Blocked) return;
        onEnter?.Invoke();
    }

    public void OnPointerExit()
    {
        if (Blocked) return;
        onExit?.Invoke();
    }

    void IMouseUpAsButtonHandler.OnMouseUpAsButton() => OnPointerRelease();
    void IMouseEnterHandler.OnMouseEnter() => OnPointerEnter();
    void IMouseExitHandler.OnMouseExit() => OnPointerExit();
}
