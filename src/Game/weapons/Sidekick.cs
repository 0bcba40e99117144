using Engine;

namespace Game.Weapons;

/// <summary>A helper craft that flies and fights beside the player.</summary>
public class Sidekick : Behaviour
{
}
