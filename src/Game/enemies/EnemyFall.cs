using Engine;

namespace Game.Enemies;

/// <summary>A pooled falling wreck.</summary>
public class EnemyFall : Behaviour
{
    /// <summary>True while the wreck is taken.</summary>
    public bool isInUse;
}
