using Engine;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

/// <summary>The player's aircraft in battle (the white-cat companions are aircraft too).</summary>
public class PlayerController : Behaviour
{
    /// <summary>The aircraft's stats.</summary>
    public Attributes Stats = new();

    /// <summary>The main gun; may be missing.</summary>
    public Weapon? weapon;

    /// <summary>The movement part; may be missing.</summary>
    public PlayerMovement? playerMovement;

    /// <summary>True while the automatic fire runs.</summary>
    public bool IsShooting { get; protected set; }

    /// <summary>Stops the automatic fire.</summary>
    public virtual void EndShooting() => IsShooting = false;

    /// <summary>Starts the aircraft's death.</summary>
    public virtual void ChangePlayerDeath()
    {
    }

    /// <summary>The player's level-up of the property-list progression.</summary>
    public virtual void LevelUp()
    {
    }

    /// <summary>Recomputes the stats touched by an in-battle attribute upgrade of type <paramref name="id"/>.</summary>
    public virtual void SetUpgradeSkillAttributeHealth(int id, int count, int percent)
    {
    }
}
