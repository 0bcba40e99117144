/*
 * Selects the piece set that Explosions.Spawn makes for a request; a value with no case there
 * spawns nothing and is warned about once.
 */
namespace Game.Presentation;

/// <summary>The explosion kinds that enemies, missiles and bosses carry.</summary>
public enum ExplosionType
{
    ExplosionTypeAboveWater = 0,
    ExplosionTypeAir1 = 1,
    ExplosionTypeAir2 = 2,
    ExplosionTypePlayer = 3,
    ExplosionTypeUnderWater = 4,
    ExplosionTypeBuildingWithoutWater = 5,
    ExplosionTypeBuilding = 6,
    ExplosionTypeBuildingMission = 7,
    /// <summary>
    /// Uses fixed piece counts and spread, ignoring the request's own.
    /// </summary>
    ExplosionTypeBoss = 8,
    ExplosionTypeEnemyFall = 9,
    ExplosionTypeShip = 10,
    ExplosionTypeAoe = 11,
    ExplosionTypeRandom = 12,
    ExplosionTypeZulEnemy1 = 13,
    ExplosionTypeZulEnemy2 = 14,
    ExplosionTypeZulEnemy3 = 15,
    /// <summary>
    /// Spawn returns for this kind without spawning or warning.
    /// </summary>
    ZulExplosionAttack = 16,
}
