namespace Game.Enemies;

/// <summary>
/// What every spider kind shares: the little spiders' steps and attack types, the beam picture and the factor of
/// the starting health that a spawner may set before the set-up.
/// </summary>
public abstract class SpiderEnemy : Enemy
{
    public enum SpiderStates
    {
        Walk = 0,
        Shoot = 1,
        Idle = 2,
    }

    public enum SpiderType
    {
        LASER = 0,
        GUN = 1,
    }

    /// <summary>The beam picture (not the player's beam that the base class keeps under this name).</summary>
    public new GameObject? laser;

    /// <summary>Factor of the starting health; the walking spiders read it once at their set-up.</summary>
    public float healthMultiplier = 1f;

    /// <summary>The health bar moved to the height (design units) and hidden until the spider shows it.</summary>
    protected void HideHealthBarAt(float yDesign)
    {
        if (healthBar == null) return;
        healthBar.Transform.SetWorldPositionY(Globals.DesignToWorld(yDesign));
        healthBar.GameObject.SetActive(false);
    }
}
