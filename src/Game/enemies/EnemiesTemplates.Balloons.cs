using Game.Bosses;

namespace Game.Enemies;

// The balloons, the jellyfish the octopus boss sends up, and the minion that only templates carry: each a root that
// moves, a skeleton child that draws and carries the hit box, and a health bar.
public static partial class EnemiesTemplates
{
    public const string BalloonKey = "battle/enemies/Balloon";
    public const string BalloonEnemyKey = "battle/enemies/BalloonEnemy";
    public const string JellyFishKey = "battle/enemies/JellyFish";
    public const string MinionKey = "battle/enemies/MinionSideKick";

    /// <summary>The skeletons, the slot of their hit boxes and the looks of their bullets, bomb and flash.</summary>
    public const string BalloonSkeleton = "balloon";
    public const string BalloonEnemySkeleton = "balloonGunner";
    public const string JellyFishSkeleton = "jellyfish";
    public const string MinionSkeleton = "minion";
    public const string BalloonBoxSlot = "hitbox";
    public const string BalloonBombLook = "balloon_bomb";
    public const string BalloonBulletLook = "bullet_balloon";
    public const string JellyBulletLook = "bullet_jelly";
    public const string JellyBlastLook = "jellyfish_blast";
    public const string MinionBulletLook = "bullet_dozer";

    /// <summary>Where the bomb hangs under the bomb balloon and its size (world units).</summary>
    public static readonly Vector3 BalloonBombPlace = new(0.6f, -2.4f, 0f);
    public const float BalloonBombSize = 0.8f;

    /// <summary>The health bars hang this far below the balloons' centres (world units).</summary>
    public const float BalloonHealthBarDrop = 3f;

    /// <summary>The jellyfish's flash size before it grows, and its hit radius (world units).</summary>
    public const float JellyBlastSize = 1f;
    public const float JellyCollisionRadius = 1.2f;

    private static void RegisterBalloons()
    {
        Templates.RegisterFactory(BalloonKey, BalloonTemplate);
        Templates.RegisterFactory(BalloonEnemyKey, BalloonEnemyTemplate);
        Templates.RegisterFactory(JellyFishKey, JellyFishTemplate);
        Templates.RegisterFactory(MinionKey, MinionTemplate);
        BattleTemplates.AddEnemy(Globals.BALLOON, BalloonKey);
        BattleTemplates.AddEnemy(Globals.BALLOONENEMY, BalloonEnemyKey);
    }

    // A balloon: the skeleton child draws it and follows its hit box; the bar hangs below.
    private static (GameObject Root, T Enemy, BoundingBoxTracker Box) BalloonBody<T>(string name, string skeletonName) where T : Enemy, new()
    {
        var go = Templates.Create(name);
        var enemy = go.AddComponent<T>();
        var body = Templates.CreateChild(go, "Body");
        var skeleton = AddSkeleton(body, skeletonName);
        var box = body.AddComponent<BoundingBoxTracker>();
        box.Skeleton = skeleton;
        box.SlotName = BalloonBoxSlot;
        enemy.enemySprite = skeleton;
        enemy.enemyPoint = body.Transform;
        AddHealthBar(enemy).Transform.LocalPosition = new Vector3(0f, -BalloonHealthBarDrop, 0f);
        return (go, enemy, box);
    }

    private static GameObject BalloonTemplate()
    {
        var (go, balloon, box) = BalloonBody<Balloon>(Globals.BALLOON, BalloonSkeleton);
        balloon.boundingBox = box;
        var bomb = Templates.CreateChild(go, "Bomb");
        bomb.Transform.LocalPosition = BalloonBombPlace;
        bomb.Transform.LocalScale = new Vector3(BalloonBombSize, BalloonBombSize, 1f);
        var sprite = bomb.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(BalloonBombLook);
        sprite.SortingLayerName = PartsSortingLayer;
        bomb.SetActive(false);
        balloon.bomb = bomb;
        return go;
    }

    private static GameObject BalloonEnemyTemplate()
    {
        var (go, balloon, box) = BalloonBody<BalloonEnemy>(Globals.BALLOONENEMY, BalloonEnemySkeleton);
        balloon.boundingBox = box;
        balloon.bulletSprite = Looks.GetSprite(BalloonBulletLook);
        return go;
    }

    // The jellyfish with its hidden flash; the octopus boss instantiates it and runs its set-up.
    private static GameObject JellyFishTemplate()
    {
        var go = Templates.Create("JellyFish");
        var jelly = go.AddComponent<JellyFish>();
        var body = Templates.CreateChild(go, "Body");
        var skeleton = AddSkeleton(body, JellyFishSkeleton);
        jelly.enemySprite = skeleton;
        jelly.enemyPoint = go.Transform;
        jelly.enemyCollisionRadius = JellyCollisionRadius;
        jelly.bulletSprite = Looks.GetSprite(JellyBulletLook);
        var blast = Templates.CreateChild(go, "Blast");
        blast.Transform.LocalScale = new Vector3(JellyBlastSize, JellyBlastSize, 1f);
        var flash = blast.AddComponent<SpriteRenderer>();
        flash.Sprite = Looks.GetSprite(JellyBlastLook);
        flash.SortingLayerName = PartsSortingLayer;
        blast.SetActive(false);
        jelly.blast = blast;
        AddHealthBar(jelly);
        return go;
    }

    // The minion: nothing in a battle makes one; a template carries it for whoever sends it out.
    private static GameObject MinionTemplate()
    {
        var go = Templates.Create("MinionSideKick");
        var minion = go.AddComponent<MinionSideKick>();
        var body = Templates.CreateChild(go, "Body");
        var skeleton = AddSkeleton(body, MinionSkeleton);
        body.Transform.LocalScale = new Vector3(minion.scale, minion.scale, 1f);
        minion.sideKickSprite = skeleton;
        minion.bulletSprite = Looks.GetSprite(MinionBulletLook);
        return go;
    }
}
