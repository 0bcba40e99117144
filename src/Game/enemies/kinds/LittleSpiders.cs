namespace Game.Enemies;

/// <summary>
/// The little spider of the spider boss's family, with a laser or a gun. Spawned uninitialised by the name
/// "SPIDERBULLET" and set up through <see cref="CreateWithType"/>.
/// </summary>
public class LittleSpiders : Enemy
{
    public enum SpiderType
    {
        LASER = 0,
        GUN = 1,
    }

    /// <summary>The spider's weapon.</summary>
    public SpiderType currentSpiderType = SpiderType.LASER;

    /// <summary>Sets the spider's weapon and initialises it.</summary>
    public void CreateWithType(SpiderType type)
    {
        currentSpiderType = type;
        Init();
    }
}
