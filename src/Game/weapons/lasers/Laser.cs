using Engine;
using Game.Enemies;

namespace Game.Weapons.ViewModel;

/// <summary>
/// One player beam: the start piece at the muzzle, the body, and the impact piece at the far end, with the enemy it is
/// aimed at and the source that ends its watch. The beam owns its three objects and destroys them.
/// </summary>
public class Laser
{
    /// <summary>The start piece at the muzzle (made from the gun's impact template).</summary>
    public GameObject? LaserBegin;

    /// <summary>The body (the beam template, or the sector template for a sector beam).</summary>
    public GameObject? LaserMiddle;

    /// <summary>The impact piece at the far end (made from the gun's impact template).</summary>
    public GameObject? LaserEnd;

    /// <summary>The enemy the beam is aimed at; none until the weapon sets it.</summary>
    public Enemy? Enemy;

    /// <summary>Cancelled by the weapon to end the beam's watch and timers.</summary>
    public CancellationTokenSource cts_Watch = new();

    /// <summary>Shows or hides the three objects.</summary>
    public void SetActive(bool active)
    {
        if (LaserBegin != null) LaserBegin.SetActive(active);
        if (LaserMiddle != null) LaserMiddle.SetActive(active);
        if (LaserEnd != null) LaserEnd.SetActive(active);
    }

    /// <summary>Frees the enemy for new selections and destroys the objects that still exist; a second call is harmless.</summary>
    public void Destroy()
    {
        if (Enemy != null)
        {
            Enemy.laser = null;
            Enemy.laserDamaging = false;
        }
        if (LaserBegin != null) EngineObject.Destroy(LaserBegin);
        if (LaserMiddle != null) EngineObject.Destroy(LaserMiddle);
        if (LaserEnd != null) EngineObject.Destroy(LaserEnd);
        LaserBegin = LaserMiddle = LaserEnd = null;
    }
}
