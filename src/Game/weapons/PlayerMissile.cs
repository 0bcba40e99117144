using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>A pooled missile of the player's rear gun.</summary>
public class PlayerMissile : Behaviour
{
    /// <summary>True while the missile is taken from its pool.</summary>
    public bool isInUse;

    /// <summary>The missile's damage.</summary>
    public double damage;

    /// <summary>Returns the missile to its idle, inactive pooled state.</summary>
    public void ResetMissile()
    {
        isInUse = false;
        Transform.KillTweens();
        var data = GameSharedData.Instance;
        if (data != null) data.playerMissilesInUse.Remove(this);
        GameObject.SetActive(false);
    }
}
