using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The river fight's templates: the manager that the boss factory makes under "DRAGONMANAGER", carrying both
/// dragons (skeleton, nine hit boxes, bar, flame thrower, fireball picture), the entry flourish and the holders of
/// the river flames and the smoke; and the river flame, the smoke puff and the flame thrower. Each is built on first use.
/// </summary>
public static class DragonTemplates
{
    public const string ManagerKey = "battle/bosses/DragonManager";
    public const string RiverFlameKey = "battle/bosses/RiverFlame";
    public const string SmokeKey = "battle/bosses/DragonSmoke";
    public const string FlameThrowerKey = "battle/bosses/DragonFlameThrower";

    public const string DragonSkeleton = "dragon";
    public const string EntrySkeleton = "dragonEntry";
    public const string RiverFlameSkeleton = "riverFlame";
    public const string FireballLook = "fireball";
    public const string SmokeLook = "smoke_puff";
    public const string FlameThrowerLook = "flame_jet";

    public const int DragonSortingOrder = 4;
    public const int EntrySortingOrder = 8;
    public const int FlameSortingOrder = 9;

    /// <summary>The body hangs this far below the dragon's placed point (world units), as its skeleton draws it.</summary>
    public const float BodyDrop = 4f;

    /// <summary>The dragon's hit circle for bullets (world units, around the body's middle).</summary>
    public static readonly Vector3 HitPoint = new(0f, 0.4f - BodyDrop, 0f);
    public const float CollisionRadius = 2.8f;

    /// <summary>The nine hit boxes (centre on the body and size, world units), in the order top, 1 to 7, lower.</summary>
    public static readonly (Vector2 Centre, Vector2 Size)[] HitBoxes =
    [
        (new Vector2(-2.2f, 2.0f), new Vector2(1.6f, 1.2f)),
        (new Vector2(-1.4f, 1.2f), new Vector2(1.2f, 1.2f)),
        (new Vector2(-0.6f, 0.6f), new Vector2(1.4f, 1.4f)),
        (new Vector2(0.4f, 0.4f), new Vector2(1.6f, 1.6f)),
        (new Vector2(1.4f, 0.3f), new Vector2(1.4f, 1.4f)),
        (new Vector2(0.0f, 1.6f), new Vector2(2.4f, 1.0f)),
        (new Vector2(2.3f, 0.0f), new Vector2(1.2f, 1.0f)),
        (new Vector2(3.1f, -0.3f), new Vector2(1.0f, 0.8f)),
        (new Vector2(0.2f, -0.6f), new Vector2(2.6f, 0.8f)),
    ];

    /// <summary>The flame thrower's blast: its state's length and the art's scale.</summary>
    public const float FlameStateSeconds = 0.6f;
    public const float FlameArtScale = 1f;

    public static void Register()
    {
        Templates.RegisterFactory(ManagerKey, ManagerTemplate);
        Templates.RegisterFactory(RiverFlameKey, RiverFlameTemplate);
        Templates.RegisterFactory(SmokeKey, SmokeTemplate);
        Templates.RegisterFactory(FlameThrowerKey, FlameThrowerTemplate);
        BattleTemplates.AddNamed(BossEvents.DragonTemplate, ManagerKey);
    }

    private static GameObject ManagerTemplate()
    {
        var go = Templates.Create(BossEvents.DragonTemplate);
        var manager = go.AddComponent<DragonManager>();
        manager.bulletSprite = Looks.GetSprite(FireballLook);
        manager.smokeTrail = Templates.Get(SmokeKey);
        manager._flameAnim = SceneKit.Template<AnimatedSkeleton>(RiverFlameKey);
        manager.flameParent = Templates.CreateChild(go, "Flames");
        manager.smokeParent = Templates.CreateChild(go, "Smoke");

        var entry = Templates.CreateChild(go, "Entry");
        var entrySkeleton = BossesTemplates.AddSkeleton(entry, EntrySkeleton, EntrySortingOrder);
        entry.SetActive(false);
        manager._entryAnimation = entrySkeleton;

        manager._dragon1 = MakeDragon(go, "Dragon1", DragonManager.FIRST_SKIN);
        manager._dragon2 = MakeDragon(go, "Dragon2", Dragon.DEFAULT_SKIN);
        return go;
    }

    // A dragon, hidden until the manager calls it.
    private static Dragon MakeDragon(GameObject holder, string name, string skin)
    {
        var go = Templates.CreateChild(holder, name);
        var dragon = go.AddComponent<Dragon>();
        dragon._skinName = skin;
        dragon.explosionType = ExplosionType.ExplosionTypeBoss;
        var skeleton = BossesTemplates.AddSkeleton(go, DragonSkeleton, DragonSortingOrder);
        skeleton.InitialSkin = skin;
        dragon.enemySprite = skeleton;
        BossesTemplates.AddHitPoint(dragon, HitPoint);
        dragon.enemyCollisionRadius = CollisionRadius;

        var boxes = new Collider2D[HitBoxes.Length];
        for (var i = 0; i < HitBoxes.Length; i++)
        {
            var child = Templates.CreateChild(go, "Coll" + i);
            child.Transform.LocalPosition = new Vector3(HitBoxes[i].Centre.X, HitBoxes[i].Centre.Y - BodyDrop, 0f);
            var box = child.AddComponent<BoxCollider2D>();
            box.Size = HitBoxes[i].Size;
            box.IsTrigger = true;
            boxes[i] = box;
        }
        dragon.topColl = boxes[0];
        dragon.coll1 = boxes[1];
        dragon.coll2 = boxes[2];
        dragon.coll3 = boxes[3];
        dragon.coll4 = boxes[4];
        dragon.coll5 = boxes[5];
        dragon.coll6 = boxes[6];
        dragon.coll7 = boxes[7];
        dragon.lowerColl = boxes[8];

        dragon.flameThrowerTemplate = Templates.Get(FlameThrowerKey);
        dragon.bulletSprite = Looks.GetSprite(FireballLook);
        EnemiesTemplates.AddHealthBar(dragon);
        go.SetActive(false);
        return dragon;
    }

    private static GameObject RiverFlameTemplate()
    {
        var go = Templates.Create("RiverFlame");
        BossesTemplates.AddSkeleton(go, RiverFlameSkeleton, FlameSortingOrder);
        return go;
    }

    private static GameObject SmokeTemplate()
    {
        var go = Templates.Create("DragonSmoke");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(SmokeLook);
        sprite.SortingLayerName = BossesTemplates.SortingLayer;
        return go;
    }

    // The blast: a holder whose first child carries the picture and the animator with the state "flame4".
    private static GameObject FlameThrowerTemplate()
    {
        var go = Templates.Create("DragonFlameThrower");
        var art = Templates.CreateChild(go, "Flame");
        var sprite = art.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(FlameThrowerLook);
        sprite.SortingLayerName = BossesTemplates.SortingLayer;
        sprite.SortingOrder = FlameSortingOrder;
        art.Transform.LocalScale = new Vector3(FlameArtScale, FlameArtScale, 1f);
        var controller = new AnimatorController("DragonFlameThrower");
        controller.AddState(Dragon.FLAME_STATE, FlameStateSeconds, loop: true);
        art.AddComponent<Animator>().Controller = controller;
        return go;
    }
}
