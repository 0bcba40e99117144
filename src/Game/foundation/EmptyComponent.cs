using Engine;

namespace Game.Foundation;

/// <summary>A component without behaviour; it hosts waiting routines and tasks of other objects.</summary>
public class EmptyComponent : Behaviour
{
}
