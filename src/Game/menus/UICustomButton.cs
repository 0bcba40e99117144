namespace Game.Menus;

/// <summary>
/// The screens' on/off button with a plain text label: hover, press and release looks, an optional skeletal
/// face, a grey look while it cannot be used and the repeating attention bounce, all as the shared
/// <see cref="Game.BattleUI.CustomButton"/> has them. Nothing in the program gives it actions; a scene that holds
/// it gets its pointer feedback.
/// </summary>
public class UICustomButton : Game.BattleUI.CustomButton
{
}
