/*
 * Numbers battle kinds, difficulties and loadout choices explicitly, so reordering the members
 * does not change their values.
 */
namespace Game.Foundation;

/// <summary>Kind of the coming or running battle.</summary>
public enum GameType
{
    Training = 0,
    Arena = 1,
    Dungeon = 2,
    Survival = 3,
}

/// <summary>Difficulty of a battle.</summary>
public enum GamePlayMode
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}

public enum FrontGunType
{
    MachineGun = 0,
    MultiCanon = 1,
    Plasma = 3,
    Rocket = 4,
    /// <summary>
    /// Laser is 2 although it stands last, so Enum.GetValues returns it before Plasma, which is 3.
    /// </summary>
    Laser = 2,
}

public enum RearGunType
{
    FlameThrower = 0,
    ProtonCanon = 1,
    RearBackFire = 2,
}

public enum PlaneType
{
    TheRedDevil = 0,
    SuperSonic = 1,
    BubbleWrap = 2,
    Gravatron = 3,
    ShadowBlitz = 4,
}

public enum SidekickType
{
    GunKitty = 0,
    Rockem = 1,
    Fixit = 2,
    Lyrrel = 3,
    Zapper = 4,
    Katlando = 5,
}
