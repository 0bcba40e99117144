using Game.Presentation;

namespace Game.Enemies;

// The alternate-art chasers: a root that the chase step moves and an aiming point carrying the picture, which turns
// to the player at set-up; their bullets' picture, explosion and health bar; and their spawn names.
public static partial class EnemiesTemplates
{
    public const string ZulDozerKey = "battle/enemies/Zul_Dozer";
    public const string ZulHammerHeadKey = "battle/enemies/Zul_HammerHead";
    public const string ZulCagedSideKickKey = "battle/enemies/Zul_CagedSideKick";
    public const string ZulBomberKittyKey = "battle/enemies/Zul_BomberKitty";
    public const string ZulPatchesKey = "battle/enemies/Zul_Patches";
    public const string ZulDeathWingKey = "battle/enemies/Zul_DeathWing";

    /// <summary>The looks of the alternate-art chasers (drawn nose up: the aiming point's up axis) and of their two bullets.</summary>
    public const string ZulDozerLook = "enemy_zul_dozer";
    public const string ZulHammerHeadLook = "enemy_zul_hammerhead";
    public const string ZulCagedSideKickLook = "enemy_zul_cagedsidekick";
    public const string ZulBomberKittyLook = "enemy_zul_bomberkitty";
    public const string ZulPatchesLook = "enemy_zul_patches";
    public const string ZulDeathWingLook = "enemy_zul_deathwing";
    public const string ZulBulletLook = "bullet_zul";
    public const string ZulHeavyBulletLook = "bullet_zul_heavy";

    /// <summary>The sorting order of the alternate-art pictures in the enemies' layer.</summary>
    public const int ZulSortingOrder = 5;

    /// <summary>The spawn names of the alternate-art chasers and their template keys (the launcher is listed twice).</summary>
    public static readonly (string Name, string Key)[] ZulChasers =
    [
        (Globals.ENEMY001, ZulDozerKey),
        (Globals.ENEMY002, ZulHammerHeadKey),
        (Globals.ENEMY004, ZulCagedSideKickKey),
        (Globals.ENEMY005, ZulBlastorKey),
        (Globals.ENEMY011, ZulBomberKittyKey),
        (Globals.ENEMY012, ZulPatchesKey),
        (Globals.ENEMY013, ZulDeathWingKey),
    ];

    private static void RegisterZulChasers()
    {
        Templates.RegisterFactory(ZulDozerKey, () => ZulChaserTemplate<Zul_Dozer>(Globals.ENEMY001, ZulDozerLook, ZulBulletLook, ExplosionType.ExplosionTypeAir1));
        Templates.RegisterFactory(ZulHammerHeadKey, () => ZulChaserTemplate<Zul_HammerHead>(Globals.ENEMY002, ZulHammerHeadLook, ZulBulletLook, ExplosionType.ExplosionTypeAir1));
        Templates.RegisterFactory(ZulCagedSideKickKey, () => ZulChaserTemplate<Zul_CagedSideKick>(Globals.ENEMY004, ZulCagedSideKickLook, ZulHeavyBulletLook, ExplosionType.ExplosionTypeZulEnemy2));
        Templates.RegisterFactory(ZulBomberKittyKey, () => ZulChaserTemplate<Zul_BomberKitty>(Globals.ENEMY011, ZulBomberKittyLook, ZulHeavyBulletLook, ExplosionType.ExplosionTypeBoss));
        // The patchwork boss's template names another kind; its set-up puts its own in place.
        Templates.RegisterFactory(ZulPatchesKey, () => ZulChaserTemplate<Zul_Patches>(Globals.ENEMY012, ZulPatchesLook, ZulHeavyBulletLook, ExplosionType.ExplosionTypeBoss));
        Templates.RegisterFactory(ZulDeathWingKey, () => ZulChaserTemplate<Zul_DeathWing>(Globals.ENEMY013, ZulDeathWingLook, ZulHeavyBulletLook, ExplosionType.ExplosionTypeZulEnemy3));
        foreach (var (name, key) in ZulChasers) BattleTemplates.AddEnemy(name, key);
    }

    private static GameObject ZulChaserTemplate<T>(string name, string look, string bulletLook, ExplosionType explosion) where T : ZulChaser, new()
    {
        var go = Templates.Create(name);
        var chaser = go.AddComponent<T>();
        var point = Templates.CreateChild(go, "Point");
        var picture = point.AddComponent<SpriteRenderer>();
        picture.Sprite = Looks.GetSprite(look);
        picture.SortingLayerName = PartsSortingLayer;
        picture.SortingOrder = ZulSortingOrder;
        chaser.enemyPoint = point.Transform;
        chaser.bulletSprite = Looks.GetSprite(bulletLook);
        chaser.explosionType = explosion;
        AddHealthBar(chaser);
        return go;
    }
}
