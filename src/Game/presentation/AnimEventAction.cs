using Engine;

namespace Game.Presentation;

/// <summary>Lets an animation event hide the object it sits on.</summary>
public class AnimEventAction : Behaviour
{
    public void DisableSelf() => GameObject.SetActive(false);
}
