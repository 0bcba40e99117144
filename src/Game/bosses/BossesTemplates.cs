using Game.Enemies;

namespace Game.Bosses;

/// <summary>
/// The bosses' templates and the spawn names under which the battle controller makes them: the octopus ("OKTO")
/// with its skeleton, hit box, shadow, bubbles, blades and the jellyfish it summons. Each template is built on
/// first use.
/// </summary>
public static partial class BossesTemplates
{
    public const string OktoKey = "battle/bosses/OktoPuss";
    /// <summary>The jellyfish the octopus summons: the enemies' own template.</summary>
    public const string OktoJellyFishKey = EnemiesTemplates.JellyFishKey;

    public const string SortingLayer = "Enemies";
    public const string OktoSkeleton = "okto";
    public const string OktoHitSlot = "hitbox";
    public const string BladeSkeleton = "okto_blade";

    /// <summary>The octopus's looks.</summary>
    public const string SonicLook = "okto_sonic";
    public const string PincherBulletLook = "okto_pincher_bullet";
    public const string MineLook = "mine_enemy";
    public const string MissileLook = "missile_homing";
    public const string RocketLook = "okto_rocket";
    public const string ShadowLook = "okto_shadow";
    public const string BubbleLook = "bubble";

    /// <summary>The octopus's hit circle (for bullets): its centre on the body (world units) and radius.</summary>
    public static readonly Vector3 OktoHitPoint = new(0f, 4.8f, 0f);
    public const float OktoCollisionRadius = 3.2f;
    public const int OktoSortingOrder = 5;

    /// <summary>Where the bubbles rise from (world units, on the body).</summary>
    public static readonly Vector3 BubblePoint = new(0f, 1.5f, 0f);
    public const int BubblesPerEmitter = 6;
    public const int BubbleEmitters = 2;
    public const string BubbleSchedulerId = "OktoBubbles";

    /// <summary>The blades: how many the holder has, and the side of each one's hurt box (world units).</summary>
    public const int BladeCount = 8;
    public const float BladeHurtSize = 1.2f;

    /// <summary>Base angles of pinchers 1 to 8 (0 fires straight down, positive toward +x).</summary>
    public static readonly float[] PincherAngles = [-60f, -42f, -26f, -10f, 10f, 26f, 42f, 60f];

    /// <summary>Every boss template of the folder and the names the battle controller makes them under.</summary>
    public static void Register()
    {
        Templates.RegisterFactory(OktoKey, OktoTemplate);
        BattleTemplates.AddEnemy(BossEvents.OktoKey, OktoKey);
        RegisterShip();
        SwarmTemplates.Register();
        DragonTemplates.Register();
        RegisterPhase();
        MeowthenaTemplates.Register();
        SpiderCatTemplates.Register();
    }

    private static GameObject OktoTemplate()
    {
        var go = Templates.Create(BossEvents.OktoKey);
        var okto = go.AddComponent<OktoPuss>();
        okto.explosionType = ExplosionType.ExplosionTypeBoss;

        var body = Templates.CreateChild(go, "Body");
        body.Transform.LocalScale = new Vector3(OktoPuss.ENEMY_SCALE, OktoPuss.ENEMY_SCALE, 1f);
        var skeleton = AddSkeleton(body, OktoSkeleton, OktoSortingOrder);
        var box = body.AddComponent<BoundingBoxTracker>();
        box.Skeleton = skeleton;
        box.SlotName = OktoHitSlot;
        okto.enemySprite = skeleton;
        okto.boundingBox = box;
        AddHitPoint(okto, OktoHitPoint);
        okto.enemyCollisionRadius = OktoCollisionRadius;

        okto.bulletSprite = Looks.GetSprite(SonicLook);
        okto.bulletSpritePhase3 = Looks.GetSprite(PincherBulletLook);
        okto.mineSprite = Looks.GetSprite(MineLook);
        okto.missileSprite = Looks.GetSprite(MissileLook);
        okto.rocketSprite = Looks.GetSprite(RocketLook);

        var shadow = Templates.CreateChild(go, "Shadow");
        var shadowSprite = shadow.AddComponent<SpriteRenderer>();
        shadowSprite.Sprite = Looks.GetSprite(ShadowLook);
        shadowSprite.SortingLayerName = SortingLayer;
        okto.shadow = shadowSprite;

        var follow = Templates.CreateChild(go, "BubblePoint");
        follow.Transform.LocalPosition = BubblePoint;
        okto.followTransform = follow.Transform;
        var bubbles = Templates.CreateChild(go, "Bubbles");
        okto.bubbleContainer = bubbles.Transform;
        okto.bubbleCreator = new BubbleCreator?[BubbleEmitters];
        for (var k = 0; k < BubbleEmitters; k++) okto.bubbleCreator[k] = Emitter(bubbles, k);

        okto.jellyFish = SceneKit.Template<JellyFish>(OktoJellyFishKey);

        var blades = Templates.CreateChild(go, "Blades");
        okto.bladeContainer = blades.Transform;
        for (var i = 0; i < BladeCount; i++) okto.bladeList.Add(MakeBlade(blades, i));
        okto.pincherRotation = (float[])PincherAngles.Clone();

        EnemiesTemplates.AddHealthBar(okto);
        return go;
    }

    // A bubble emitter with its own hidden bubbles, each a turning holder with the bubble picture as its child.
    private static BubbleCreator Emitter(GameObject holder, int index)
    {
        var go = Templates.CreateChild(holder, "Emitter" + index);
        var emitter = go.AddComponent<BubbleCreator>();
        emitter.bubbleContainer = go.Transform;
        emitter.schedulerId = BubbleSchedulerId;
        emitter.bubbles = new GameObject?[BubblesPerEmitter];
        for (var i = 0; i < BubblesPerEmitter; i++)
        {
            var bubble = Templates.CreateChild(go, "OktoBubble" + index + "_" + i);
            var picture = Templates.CreateChild(bubble, "Picture");
            var sprite = picture.AddComponent<SpriteRenderer>();
            sprite.Sprite = Looks.GetSprite(BubbleLook);
            sprite.SortingLayerName = SortingLayer;
            bubble.SetActive(false);
            emitter.bubbles[i] = bubble;
        }
        return emitter;
    }

    // An octopus or ship blade, drawn just above the octopus.
    private static Blade MakeBlade(GameObject holder, int index) => MakeBlade(holder, index, OktoSortingOrder + 1, BladeHurtSize);

    /// <summary>A blade: hidden until thrown, its own spinning skeleton and its square hurt box.</summary>
    internal static Blade MakeBlade(GameObject holder, int index, int sortingOrder, float hurtSize)
    {
        var go = Templates.CreateChild(holder, "Blade" + index);
        var blade = go.AddComponent<Blade>();
        var skeleton = AddSkeleton(go, BladeSkeleton, sortingOrder);
        var renderer = go.GetComponent<SkeletonRenderer>()!;
        renderer.Enabled = false;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(hurtSize, hurtSize);
        blade.skeletonAnimation = skeleton;
        blade.meshRenderer = renderer;
        blade.boundingBox = box;
        go.SetActive(false);
        return blade;
    }
}
