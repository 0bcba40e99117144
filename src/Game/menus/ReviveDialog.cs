using Engine;
using Game.BattleUI;

namespace Game.Menus;

/// <summary>The battle scene's revive dialogue holder: references only; the dialogue players see is the Lua layer's.</summary>
public class ReviveDialog : Behaviour
{
    public Text? timeText;
    public Text? coinCountText;
    public CustomButton? adReviveButton;
    public CustomButton? coinRevievButton;
    public CustomButton? diamondButton;
    public CustomButton? closeButton;
}
