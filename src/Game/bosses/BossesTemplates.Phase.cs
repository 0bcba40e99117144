using Game.Enemies;

namespace Game.Bosses;

// The phase bosses' templates: Spikey, Patches and BarkMeow (with its alternate-art form), each a root that
// moves, a skeleton child as its body and hit point, the pictures of its shots, its effects and a health bar.
public static partial class BossesTemplates
{
    public const string SpikeyKey = "battle/bosses/Spikey";

    /// <summary>Spikey's skeletons and looks.</summary>
    public const string SpikeySkeleton = "spikey";
    public const string SpikeyTurretSkeleton = "spikeyTurret";
    public const string SpikeyBulletLook = "bullet_spikey";
    public const string SpikeyChargeBulletLook = "bullet_spikey_charge";
    public const string SpikeyChargeLook = "boss_spikey_charge";
    public const string SpikeyFlashLook = "boss_spikey_flash";

    /// <summary>Where the cannon, its charge glow (the muzzle) and the flash sit on Spikey's body (skeleton units), and the glow's size.</summary>
    public static readonly Vector3 SpikeyTurretPlace = new(3.4f, 0f, 0f);
    public static readonly Vector3 SpikeyMuzzlePlace = new(5.6f, 0f, 0f);
    public const float SpikeyChargeSize = 2.6f;
    public const float SpikeyFlashSize = 3f;

    /// <summary>How long the charge glow and the muzzle flash show, like the effects they stand for.</summary>
    public const float SpikeyChargeSeconds = 0.7f;
    public const float SpikeyFlashSeconds = 0.2f;

    public const string PatchesKey = "battle/bosses/Patches";

    /// <summary>Patches' skeletons and looks, its size, its hull box (centre above the water line and size, world units), hit radius and bar height.</summary>
    public const string PatchesSkeleton = "patches";
    public const string PatchesWakeSkeleton = "patchesWake";
    public const string PatchesBulletLook = "bullet_patches";
    public const string PatchesMissileLook = "missile_patches";
    public const float PatchesSize = 0.5f;
    public static readonly Vector2 PatchesHullCentre = new(0f, 0.9f);
    public static readonly Vector2 PatchesHullSize = new(7.4f, 2.2f);
    public const float PatchesCollisionRadius = 2.4f;
    public const float PatchesBarHeight = 3.4f;

    public const string BarkMeowKey = "battle/bosses/BarkMeow";
    public const string ZulBarkMeowKey = "battle/bosses/Zul_BarkMeow";

    /// <summary>The spawn name of the alternate-art gunship, which the enemy factory's table rows use.</summary>
    public const string ZulBarkMeowName = "ZUL_BARKMEOW";

    /// <summary>BarkMeow's skeleton and looks.</summary>
    public const string BarkMeowSkeleton = "barkmeow";
    public const string BarkMeowBulletLook = "bullet_barkmeow";
    public const string BarkMeowRocketLook = "rocket_barkmeow";
    public const string BarkMeowBoostLook = "boss_barkmeow_boost";
    public const string BarkMeowExhaustLook = "boss_barkmeow_exhaust";
    public const string BarkMeowBodyLook = "boss_barkmeow_body";

    /// <summary>BarkMeow's parts on its body (world units): the two beam muzzles at the nose, the boost flame and the burning flame at the tail.</summary>
    public static readonly Vector3 BarkMeowMuzzleRight = new(-2.3f, 0.1f, 0f);
    public static readonly Vector3 BarkMeowMuzzleLeft = new(-2.3f, -0.1f, 0f);
    public static readonly Vector3 BarkMeowBoostPlace = new(2.6f, 0f, 0f);
    public const float BarkMeowBoostSize = 1.6f;
    public static readonly Vector3 BarkMeowFlamePlace = new(0.6f, 0.2f, 0f);
    public const float BarkMeowFlameSize = 1.2f;
    public const float BarkMeowBarHeight = 1.8f;

    /// <summary>The exhaust trail: particles a second, their size and lifetime (world units, seconds).</summary>
    public const float ExhaustRate = 30f;
    public const float ExhaustSize = 0.5f;
    public const float ExhaustLifetime = 0.6f;

    /// <summary>The alternate art: the body's tint and size.</summary>
    public static readonly Color ZulBarkMeowTint = new(0.55f, 1f, 0.8f, 1f);
    public const float ZulBarkMeowSize = 4.8f;

    /// <summary>The sorting layer of the bosses' pictures.</summary>
    public const string BossSortingLayer = EnemiesTemplates.PartsSortingLayer;

    /// <summary>Registers the phase bosses' templates and their spawn names.</summary>
    private static void RegisterPhase()
    {
        Templates.RegisterFactory(SpikeyKey, SpikeyTemplate);
        BattleTemplates.AddEnemy(Globals.SPIKY, SpikeyKey);
        Templates.RegisterFactory(PatchesKey, PatchesTemplate);
        BattleTemplates.AddEnemy(Globals.DREVIKKORVATH, PatchesKey);
        Templates.RegisterFactory(BarkMeowKey, BarkMeowTemplate);
        BattleTemplates.AddEnemy(Globals.BARKMEOW, BarkMeowKey);
        Templates.RegisterFactory(ZulBarkMeowKey, ZulBarkMeowTemplate);
        BattleTemplates.AddEnemy(ZulBarkMeowName, ZulBarkMeowKey);
        RegisterSugarPuff();
        RegisterSentinel();
        RegisterTomas();
    }

    // A root of the boss's class with a skeleton child as its body and hit point, and a health bar.
    private static T BossRoot<T>(string name, string skeletonName) where T : Enemy, new()
    {
        var go = Templates.Create(name);
        var boss = go.AddComponent<T>();
        var body = Templates.CreateChild(go, "Body");
        boss.enemySprite = AddSkeleton(body, skeletonName);
        boss.enemyPoint = body.Transform;
        EnemiesTemplates.AddHealthBar(boss);
        return boss;
    }

    /// <summary>A skeleton of the named data on <paramref name="go"/>, drawn on the bosses' layer at <paramref name="order"/>.</summary>
    internal static AnimatedSkeleton AddSkeleton(GameObject go, string skeletonName, int order = 0) =>
        EnemiesTemplates.AddSkeleton(go, skeletonName, order, BossSortingLayer);

    /// <summary>A "HitPoint" child of the boss's object at <paramref name="at"/> (local), made the boss's aiming point.</summary>
    internal static void AddHitPoint(Enemy boss, Vector3 at)
    {
        var hit = Templates.CreateChild(boss.GameObject, "HitPoint");
        hit.Transform.LocalPosition = at;
        boss.enemyPoint = hit.Transform;
    }

    private static GameObject SpriteChild(GameObject parent, string name, string look, Vector3 place, float size, int order, bool active)
    {
        var go = Templates.CreateChild(parent, name);
        go.Transform.LocalPosition = place;
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = BossSortingLayer;
        sprite.SortingOrder = order;
        go.SetActive(active);
        return go;
    }

    // Spikey: its body, the cannon in front of it with the charge glow at the muzzle and the flash, and the bar.
    private static GameObject SpikeyTemplate()
    {
        var spikey = BossRoot<Spikey>(Globals.SPIKY, SpikeySkeleton);
        var body = spikey.enemySprite!.GameObject;
        spikey.bulletSprite = Looks.GetSprite(SpikeyBulletLook);
        spikey.chargeShotSprite = Looks.GetSprite(SpikeyChargeBulletLook);
        var turret = Templates.CreateChild(body, "Turret");
        turret.Transform.LocalPosition = SpikeyTurretPlace;
        spikey.turret = AddSkeleton(turret, SpikeyTurretSkeleton, -1);
        spikey.turret.InitialAnimation = "idle";
        spikey.chargeAnimationObject = SpriteChild(body, "ChargeAnimation", SpikeyChargeLook, SpikeyMuzzlePlace, SpikeyChargeSize, 2, false);
        spikey.chargeAnimationObject.AddComponent<EffectLifetime>().seconds = SpikeyChargeSeconds;
        spikey.bulletFlash = SpriteChild(body, "BulletFlash", SpikeyFlashLook, SpikeyMuzzlePlace, SpikeyFlashSize, 3, false);
        spikey.bulletFlash.AddComponent<EffectLifetime>().seconds = SpikeyFlashSeconds;
        return spikey.GameObject;
    }

    // Patches: the ship's skeleton, the wake under it mirrored to its stern, the hull box it is hit in (a trigger) with
    // its hit point at the hull's centre, and its bar above the deck.
    private static GameObject PatchesTemplate()
    {
        var ship = BossRoot<Patches>(Globals.DREVIKKORVATH, PatchesSkeleton);
        var body = ship.enemySprite!.GameObject;
        body.Transform.LocalScale = new Vector3(PatchesSize, PatchesSize, 1f);
        ship.bulletSprite = Looks.GetSprite(PatchesBulletLook);
        ship.missileSprite = Looks.GetSprite(PatchesMissileLook);
        var wake = Templates.CreateChild(body, "Boost");
        wake.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        ship.boost = AddSkeleton(wake, PatchesWakeSkeleton, -1);
        ship.boost.InitialAnimation = "idle";
        wake.SetActive(false);
        var hull = Templates.CreateChild(ship.GameObject, "Hull");
        hull.Transform.LocalPosition = new Vector3(PatchesHullCentre, 0f);
        var box = hull.AddComponent<BoxCollider2D>();
        box.Size = PatchesHullSize;
        box.IsTrigger = true;
        ship.collider = box;
        ship.enemyPoint = hull.Transform;
        ship.enemyCollisionRadius = PatchesCollisionRadius;
        ship.healthBar!.Transform.LocalPosition = new Vector3(0f, PatchesBarHeight, 0f);
        return ship.GameObject;
    }

    // BarkMeow: its body skeleton, the beam with its two muzzles at the nose, the boost flame and the burning flame at
    // the tail, the exhaust trail and the bar.
    private static GameObject BarkMeowTemplate()
    {
        var craft = BossRoot<BarkMeow>(Globals.BARKMEOW, BarkMeowSkeleton);
        var body = craft.enemySprite!.GameObject;
        CraftParts(craft, body);
        craft.laserPosRight = Templates.CreateChild(body, "LaserPosRight").Transform;
        craft.laserPosRight.LocalPosition = BarkMeowMuzzleRight;
        craft.laserPosLeft = Templates.CreateChild(body, "LaserPosLeft").Transform;
        craft.laserPosLeft.LocalPosition = BarkMeowMuzzleLeft;
        craft.flame = SpriteChild(body, "Flame", EnemiesTemplates.FlameLook, BarkMeowFlamePlace, BarkMeowFlameSize, 4, false);
        craft.healthBar!.Transform.LocalPosition = new Vector3(0f, -BarkMeowBarHeight, 0f);
        return craft.GameObject;
    }

    // The alternate art: a tinted picture as its body and aim point (no skeleton), the beam at its centre, the boost,
    // the trail and the bar.
    private static GameObject ZulBarkMeowTemplate()
    {
        var go = Templates.Create(ZulBarkMeowName);
        var craft = go.AddComponent<Zul_BarkMeow>();
        var body = SpriteChild(go, "Body", BarkMeowBodyLook, Vector3.Zero, ZulBarkMeowSize, 0, true);
        var picture = body.GetComponent<SpriteRenderer>()!;
        picture.Color = ZulBarkMeowTint;
        body.Transform.LocalScale = new Vector3(-ZulBarkMeowSize, ZulBarkMeowSize, 1f);
        craft.enemyPoint = body.Transform;
        craft.explosionType = Foundation.ExplosionType.ExplosionTypeZulEnemy1;
        EnemiesTemplates.AddHealthBar(craft);
        CraftParts(craft, go);
        craft.healthBar!.Transform.LocalPosition = new Vector3(0f, -BarkMeowBarHeight, 0f);
        return go;
    }

    // The parts both crafts carry: the shots' looks, the beam (drawn back along its right axis), the boost and the trail.
    private static void CraftParts(BarkMeowCraft craft, GameObject body)
    {
        craft.bulletSprite = Looks.GetSprite(BarkMeowBulletLook);
        craft.missileSprite = Looks.GetSprite(BarkMeowRocketLook);
        var holder = Templates.CreateChild(body, "Laser");
        var beam = Templates.CreateChild(holder, "Beam");
        beam.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var skeleton = AddSkeleton(beam, EnemiesTemplates.EnemyLaserSkeleton, EnemiesTemplates.EnemyLaserSortingOrder);
        var tracker = beam.AddComponent<BoundingBoxTracker>();
        tracker.Skeleton = skeleton;
        tracker.SlotName = EnemiesTemplates.EnemyLaserBoxSlot;
        var laser = holder.AddComponent<Laser>();
        laser.laser = skeleton;
        laser.boundingBoxfollower = tracker;
        craft.laser = laser;
        var boost = SpriteChild(body, "Boost", BarkMeowBoostLook, BarkMeowBoostPlace, BarkMeowBoostSize, -1, false);
        boost.Transform.LocalScale = new Vector3(-BarkMeowBoostSize, BarkMeowBoostSize, 1f);
        craft.boost = boost;
        var trail = Templates.CreateChild(body, "Trail");
        var particles = trail.AddComponent<ParticleSystem>();
        particles.Look = BarkMeowExhaustLook;
        particles.Loop = true;
        particles.PlayOnAwake = false;
        particles.EmissionRate = ExhaustRate;
        particles.StartLifetime = new ParticleRange(ExhaustLifetime * 0.7f, ExhaustLifetime);
        particles.StartSpeed = new ParticleRange(0.05f, 0.3f);
        particles.StartSize = new ParticleRange(ExhaustSize * 0.7f, ExhaustSize);
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.MaxParticles = (int)MathF.Ceiling(ExhaustRate * ExhaustLifetime) + 4;
        var trailRenderer = trail.AddComponent<ParticleSystemRenderer>();
        trailRenderer.SortingLayerName = BossSortingLayer;
        trailRenderer.SortingOrder = -2;
        craft.trail = particles;
    }
}
