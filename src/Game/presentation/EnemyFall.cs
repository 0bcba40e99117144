using Engine;

namespace Game.Presentation;

/// <summary>A pooled falling wreck.</summary>
public class EnemyFall : Behaviour
{
    /// <summary>True while the wreck is taken.</summary>
    public bool isInUse;
}
