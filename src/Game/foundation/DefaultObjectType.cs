using Engine;

namespace Game.Foundation;

/// <summary>The kinds of object the battle's template list holds.</summary>
public enum DefaultObjectType
{
    Bullet = 0,
    Boomerang = 1,
    Coin = 2,
    IceBall = 3,
    IceBullet = 4,
    FireWell = 5,
    Zapline = 6,
    Zapper = 7,
    ZaplineMax = 8,
    UAV = 9,
    BoomerangEffect = 10,
    WhiteCat = 11,
    BoomerangMax = 12,
    Hammer = 13,
    HammerMax = 14,
    LighthningTemplate = 15,
    FlameTemplate = 16,
    LaserLine = 17,
    Debris = 18,
    CriticalText = 19,
    AddCoinText = 20,
    ExplosionTypeZulEnemy1 = 21,
    ExplosionTypeZulEnemy2 = 22,
    ExplosionTypeZulEnemy3 = 23,
    ZulExplosionAttack = 24,
}

/// <summary>One entry of the battle's template list: a kind and the template pooled for it.</summary>
[Serializable]
public class TemplateProperties
{
    public DefaultObjectType Type;
    public GameObject? template;
}
