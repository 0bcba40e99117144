using Engine;

namespace Game.BattleUI;

/// <summary>The end screen of a battle.</summary>
public class GameOverMobile : Behaviour
{
    /// <summary>The advert's result for the doubled reward.</summary>
    public virtual void ADGetDoubleCallback(bool succ)
    {
    }
}
