/*
 * Builds the boss and minion templates on demand. RegisterTomas gives both builder methods to
 * Templates as factories and links each enemy key to its template key through BattleTemplates, so
 * it has to run before either enemy is requested. Each builder gets its component, skeleton and
 * bar from BossRoot, then fills in the fields that the component reads in battle.
 */
using Game.Enemies;

namespace Game.Bosses;

// Tomas's templates: the boss with its car skeleton, its hit box, the bullet look, the explosive missile's aim
// marker and blast; the minion with its skeleton, hit box, jet-pack layer and bullet look. Each has a bar.
public static partial class BossesTemplates
{
    public const string TomasKey = "battle/bosses/TomasScratcher";
    public const string TomasMinionKey = "battle/bosses/TomasMinnion";

    public const string TomasSkeleton = "tomas";
    public const string TomasBlastSkeleton = "tomasBlast";
    public const string TomasMinionSkeleton = "tomasMinion";
    public const string TomasHitSlot = "hitbox";
    public const string TomasBulletLook = "bullet_tomas";
    public const string TomasOrbLook = "tomas_orb";
    public const string TomasJetPackLook = "tomas_jetpack_flame";

    /// <summary>Hit radii, the aim points (world units), the bars' drops, the jet pack's place and size.</summary>
    public const float TomasCollisionRadius = 2.2f;
    public static readonly Vector3 TomasHitPoint = new(0f, 0.4f, 0f);
    /// <summary>
    /// A positive distance that the builder negates: 1.6 puts the bar at local y -1.6, below the
    /// root.
    /// </summary>
    public const float TomasBarDrop = 1.6f;
    public const float TomasMinionCollisionRadius = 1f;
    public const float TomasMinionBarDrop = 1.2f;
    public static readonly Vector3 TomasJetPackPlace = new(0.35f, -0.75f, 0f);
    public const float TomasJetPackSize = 0.8f;

    public static void RegisterTomas()
    {
        Templates.RegisterFactory(TomasKey, TomasTemplate);
        BattleTemplates.AddEnemy(BossEvents.TomasKey, TomasKey);
        Templates.RegisterFactory(TomasMinionKey, TomasMinionTemplate);
        BattleTemplates.AddEnemy(TomasScratcher.MINION_KEY, TomasMinionKey);
    }

    private static GameObject TomasTemplate()
    {
        var boss = BossRoot<TomasScratcher>(BossEvents.TomasKey, TomasSkeleton);
        // The "!" checks nothing at run time, so BossRoot must already have set the skeleton.
        var skeleton = boss.enemySprite!;
        boss.boundingBox = BoxFollower(skeleton, TomasHitSlot);
        AddHitPoint(boss, TomasHitPoint);
        boss.enemyCollisionRadius = TomasCollisionRadius;
        boss.bulletImage = Looks.GetSprite(TomasBulletLook);
        boss.orbTemplate = SpriteChild(boss.GameObject, "Orb", TomasOrbLook, Vector3.Zero, 1f, 5, false);
        var blast = Templates.CreateChild(boss.GameObject, "Blast");
        boss.blast = AddSkeleton(blast, TomasBlastSkeleton, 6);
        // An instance starts with its blast hidden until the object is activated.
        blast.SetActive(false);
        boss.healthBar!.Transform.LocalPosition = new Vector3(0f, -TomasBarDrop, 0f);
        return boss.GameObject;
    }

    private static GameObject TomasMinionTemplate()
    {
        var minion = BossRoot<TomasMinnion>(TomasScratcher.MINION_KEY, TomasMinionSkeleton);
        var skeleton = minion.enemySprite!;
        // Only the starting skin, matching the default type TURBO (0); SetMinionType changes it
        // for SPARKY.
        skeleton.InitialSkin = TomasMinnion.TURBO_SKIN;
        // TomasMinnion.CheckCollision tests points against this tracker's current box and reports
        // no hit when there is none.
        minion.boundingBox = BoxFollower(skeleton, TomasHitSlot);
        // HandleBoost toggles this layer, and Face mirrors it through the sign of its x scale.
        minion.jetPackLayer = SpriteChild(skeleton.GameObject, "JetPack", TomasJetPackLook, TomasJetPackPlace, TomasJetPackSize, -1, true);
        minion.bulletImage = Looks.GetSprite(TomasBulletLook);
        minion.enemyCollisionRadius = TomasMinionCollisionRadius;
        minion.healthBar!.Transform.LocalPosition = new Vector3(0f, -TomasMinionBarDrop, 0f);
        return minion.GameObject;
    }
}
