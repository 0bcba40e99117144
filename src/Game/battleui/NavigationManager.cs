using Engine;

namespace Game.BattleUI;

/// <summary>Holds the focus node a screen starts from; the screen moves the focus there itself.</summary>
public class NavigationManager : Behaviour
{
    public NavigationButton? defaultButton;
}
