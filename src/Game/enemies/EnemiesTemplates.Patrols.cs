namespace Game.Enemies;

// The boost planes, the patrol ship, the bee and the bomber: each a root that moves, a skeleton child that turns or
// flips, the pictures of its shots, and a health bar; the ship also carries its hull box.
public static partial class EnemiesTemplates
{
    public const string DeathBirdKey = "battle/enemies/DeathBird";
    public const string DeathWingKey = "battle/enemies/DeathWing";
    public const string KorvathKey = "battle/enemies/Korvath";
    public const string BeeKey = "battle/enemies/Bee";
    public const string BomberKittyKey = "battle/enemies/BomberKitty";

    /// <summary>Their skeletons.</summary>
    public const string DeathBirdSkeleton = "deathbird";
    public const string DeathWingSkeleton = "deathwing";
    public const string KorvathSkeleton = "korvath";
    public const string BeeSkeleton = "bee";
    public const string BomberKittySkeleton = "bomberkitty";

    /// <summary>The looks of their shots and of the planes' engine flame.</summary>
    public const string DeathBirdBulletLook = "bullet_deathbird";
    public const string DeathWingRocketLook = "rocket_deathwing";
    public const string KorvathBulletLook = "bullet_korvath";
    public const string BoostFlameLook = "boost_flame";

    /// <summary>The planes' flame: its place behind the nose and its size, in the picture's units.</summary>
    public static readonly Vector3 BoostFlamePlace = new(-4.2f, 0f, 0f);
    public const float BoostFlameSize = 3.5f;

    /// <summary>The ship's picture size, its hull box (centre above the water line and size, world units) and where its bar hangs.</summary>
    public const float KorvathSize = 0.5f;
    public static readonly Vector2 KorvathHullCentre = new(0f, 0.8f);
    public static readonly Vector2 KorvathHullSize = new(5f, 1.6f);
    public const float KorvathBarHeight = 2.4f;

    /// <summary>The bee's picture size and its animation.</summary>
    public const float BeeSize = 0.3f;
    public const string BeeAnimation = "fly";
    public const float BeeCollisionRadius = 0.6f;

    /// <summary>The explosion kinds of the planes, the bee and the bomber (the ship sets its own).</summary>
    public const Foundation.ExplosionType PatrolExplosion = Foundation.ExplosionType.ExplosionTypeAir1;

    private static void RegisterPatrols()
    {
        Templates.RegisterFactory(DeathBirdKey, DeathBirdTemplate);
        Templates.RegisterFactory(DeathWingKey, DeathWingTemplate);
        Templates.RegisterFactory(KorvathKey, KorvathTemplate);
        Templates.RegisterFactory(BeeKey, BeeTemplate);
        Templates.RegisterFactory(BomberKittyKey, BomberKittyTemplate);
        BattleTemplates.AddEnemy(Globals.DEATHBIRD, DeathBirdKey);
        BattleTemplates.AddEnemy(Globals.DEATHWING, DeathWingKey);
        BattleTemplates.AddEnemy(Globals.KORVATH, KorvathKey);
        BattleTemplates.AddEnemy(Globals.BEE, BeeKey);
        // The fast and the normal bee of the campaign's brushes: the bee with the stats of their own entries.
        BattleTemplates.AddEnemy(Globals.BEEFAST, BeeKey);
        BattleTemplates.AddEnemy(Globals.BEENORMAL, BeeKey);
        BattleTemplates.AddEnemy(Globals.BOMBERKITTY, BomberKittyKey);
    }

    // A root of the kind with a skeleton child as its picture and hit point, and a health bar.
    private static T Patrol<T>(string name, string skeletonName, float size) where T : Enemy, new()
    {
        var go = Templates.Create(name);
        var enemy = go.AddComponent<T>();
        var body = Templates.CreateChild(go, "Body");
        body.Transform.LocalScale = new Vector3(size, size, size);
        var skeleton = AddSkeleton(body, skeletonName);
        enemy.enemySprite = skeleton;
        enemy.enemyPoint = body.Transform;
        enemy.explosionType = PatrolExplosion;
        AddHealthBar(enemy);
        return enemy;
    }

    // The engine flame behind a plane's nose, hidden until the plane boosts.
    private static GameObject BoostFlame(Enemy plane)
    {
        var flame = Templates.CreateChild(plane.enemySprite!.GameObject, "Boost");
        flame.Transform.LocalPosition = BoostFlamePlace;
        flame.Transform.LocalScale = new Vector3(BoostFlameSize, BoostFlameSize, 1f);
        var sprite = flame.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(BoostFlameLook);
        sprite.SortingLayerName = PartsSortingLayer;
        sprite.SortingOrder = -1;
        flame.SetActive(false);
        return flame;
    }

    private static GameObject DeathBirdTemplate()
    {
        var bird = Patrol<DeathBird>(Globals.DEATHBIRD, DeathBirdSkeleton, BoostFlight.ENEMYSCALE);
        bird.bulletSprite = Looks.GetSprite(DeathBirdBulletLook);
        bird.boost = BoostFlame(bird);
        return bird.GameObject;
    }

    private static GameObject DeathWingTemplate()
    {
        var wing = Patrol<DeathWing>(Globals.DEATHWING, DeathWingSkeleton, BoostFlight.ENEMYSCALE);
        wing.missileSprite = Looks.GetSprite(DeathWingRocketLook);
        wing.boost = BoostFlame(wing);
        return wing.GameObject;
    }

    // The ship: its picture, the hull box it is hit in (a trigger, so it pushes nothing), its hit point at the
    // hull's centre, and its bar above the deck.
    private static GameObject KorvathTemplate()
    {
        var ship = Patrol<Korvath>(Globals.KORVATH, KorvathSkeleton, KorvathSize);
        ship.bulletSprite = Looks.GetSprite(KorvathBulletLook);
        var hull = Templates.CreateChild(ship.GameObject, "Hull");
        hull.Transform.LocalPosition = new Vector3(KorvathHullCentre, 0f);
        var box = hull.AddComponent<BoxCollider2D>();
        box.Size = KorvathHullSize;
        box.IsTrigger = true;
        ship.boundingBox = box;
        ship.enemyPoint = hull.Transform;
        ship.healthBar!.Transform.LocalPosition = new Vector3(0f, KorvathBarHeight, 0f);
        return ship.GameObject;
    }

    private static GameObject BeeTemplate()
    {
        var bee = Patrol<Bee>(Globals.BEE, BeeSkeleton, BeeSize);
        bee.enemySprite!.InitialAnimation = BeeAnimation;
        bee.enemyCollisionRadius = BeeCollisionRadius;
        return bee.GameObject;
    }

    private static GameObject BomberKittyTemplate() =>
        Patrol<BomberKitty>(Globals.BOMBERKITTY, BomberKittySkeleton, BomberKitty.PLAIN_SCALE).GameObject;
}
