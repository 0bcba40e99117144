using Game.Presentation;

namespace Game.Enemies;

// The chasing aircraft: each a root that moves, a skeleton child that turns and carries the aiming point, its bullets'
// picture, its explosion and a health bar; their spawn names and the legacy spawner's order of them.
public static partial class EnemiesTemplates
{
    public const string DozerKey = "battle/enemies/Dozer";
    public const string HammerHeadKey = "battle/enemies/HammerHead";
    public const string TrackerKey = "battle/enemies/Tracker";
    public const string SkyRunnerKey = "battle/enemies/SkyRunner";
    public const string BlastorKey = "battle/enemies/Blastor";
    public const string FlyBeeKey = "battle/enemies/FlyBee";
    public const string ZulBlastorKey = "battle/enemies/Zul_Blastor";

    /// <summary>The spawn names: the Kaldorin of each type number (3 is left to the bosses), and the alternate-art launcher.</summary>
    public const string HammerHeadName = Globals.KALDORIN + "0";
    public const string DozerName = Globals.KALDORIN + "1";
    public const string TrackerName = Globals.KALDORIN + "2";
    public const string SkyRunnerName = Globals.KALDORIN + "4";
    public const string BlastorName = Globals.KALDORIN + "5";
    public const string FlyBeeName = Globals.KALDORIN + "6";
    public const string ZulBlastorName = "ZULBLASTOR";

    /// <summary>The legacy wave spawner's kinds by index: hammerhead, tracker, dozer, blastor, sky runner and the random extra.</summary>
    public static readonly string[] KaldorinKeys = [HammerHeadKey, TrackerKey, DozerKey, BlastorKey, SkyRunnerKey, FlyBeeKey];

    /// <summary>The skeletons of the chasers.</summary>
    public const string DozerSkeleton = "dozer";
    public const string HammerHeadSkeleton = "hammerhead";
    public const string TrackerSkeleton = "tracker";
    public const string SkyRunnerSkeleton = "skyrunner";
    public const string BlastorSkeleton = "blastor";
    public const string FlyBeeSkeleton = "flybee";
    public const string ZulBlastorSkeleton = "zulblastor";

    /// <summary>The looks of the chasers' bullets.</summary>
    public const string DozerBulletLook = "bullet_dozer";
    public const string ChaserBulletLook = "bullet_chaser";
    public const string BlastorBulletLook = "bullet_blastor";
    public const string BeeBulletLook = "bullet_bee";

    /// <summary>The chasers' explosion kinds.</summary>
    public const ExplosionType DozerExplosion = ExplosionType.ExplosionTypeAir1;
    public const ExplosionType ChaserExplosion = ExplosionType.ExplosionTypeAir1;
    public const ExplosionType ZulBlastorExplosion = ExplosionType.ExplosionTypeZulEnemy1;

    /// <summary>The size of the skeleton of the chasers whose set-up does not size it.</summary>
    public const float PointChaserSize = ChaserPlane.SCALE_FACTOR;

    private static void RegisterChasers()
    {
        Templates.RegisterFactory(DozerKey, () => Chaser<Dozer>(DozerName, DozerSkeleton, DozerBulletLook, DozerExplosion));
        Templates.RegisterFactory(HammerHeadKey, () => Chaser<HammerHead>(HammerHeadName, HammerHeadSkeleton, ChaserBulletLook, ChaserExplosion));
        Templates.RegisterFactory(TrackerKey, () => Chaser<Tracker>(TrackerName, TrackerSkeleton, ChaserBulletLook, ChaserExplosion));
        Templates.RegisterFactory(SkyRunnerKey, () => Chaser<SkyRunner>(SkyRunnerName, SkyRunnerSkeleton, ChaserBulletLook, ChaserExplosion));
        Templates.RegisterFactory(BlastorKey, () => Chaser<Blastor>(BlastorName, BlastorSkeleton, BlastorBulletLook, ChaserExplosion));
        Templates.RegisterFactory(FlyBeeKey, () => PointChaser<FlyBee>(FlyBeeName, FlyBeeSkeleton, BeeBulletLook, ChaserExplosion));
        Templates.RegisterFactory(ZulBlastorKey, () => PointChaser<Zul_Blastor>(ZulBlastorName, ZulBlastorSkeleton, BlastorBulletLook, ZulBlastorExplosion));
    }

    // A chaser: the root moves, the skeleton body turns and carries the aiming point; the bar hangs below it.
    private static GameObject Chaser<T>(string name, string skeletonName, string bulletLook, ExplosionType explosion) where T : ChaserEnemy, new()
    {
        var go = Templates.Create(name);
        var chaser = go.AddComponent<T>();
        var body = Templates.CreateChild(go, "Body");
        var skeleton = AddSkeleton(body, skeletonName);
        chaser.enemySprite = skeleton;
        chaser.enemyPoint = body.Transform;
        chaser.bulletSprite = Looks.GetSprite(bulletLook);
        chaser.explosionType = explosion;
        AddHealthBar(chaser);
        return go;
    }

    // A chaser on the shared chase step, whose set-up leaves the skeleton at the template's size.
    private static GameObject PointChaser<T>(string name, string skeletonName, string bulletLook, ExplosionType explosion) where T : ChaserEnemy, new()
    {
        var go = Chaser<T>(name, skeletonName, bulletLook, explosion);
        go.GetComponent<T>()!.enemyPoint!.LocalScale = new Vector3(PointChaserSize, PointChaserSize, 1f);
        return go;
    }
}
