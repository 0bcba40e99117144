using Engine;

namespace Game.Enemies;

/// <summary>The base of the pooled enemy missiles, mines and bombs.</summary>
public class EnemyMissile : Behaviour
{
    /// <summary>The missile's sprite; its sorting layer and order come from the pool.</summary>
    public SpriteRenderer? missileSprite;

    /// <summary>True while the missile is taken from its pool.</summary>
    public bool isInUse;
}

/// <summary>A missile that rises out of the water.</summary>
public class WaterMissile : EnemyMissile
{
}

/// <summary>A missile that follows the player.</summary>
public class HomingMissile : EnemyMissile
{
}

/// <summary>A floating mine.</summary>
public class Mine : EnemyMissile
{
}

/// <summary>A dropped bomb.</summary>
public class Bomb : EnemyMissile
{
}
