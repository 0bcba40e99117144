using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

/// <summary>
/// The bot swarm's templates: the controller that the boss factory makes under "BOTCONTROLLER", with its portal
/// (skeleton, body box, bar, blades, lightning strikes, lasers and warning strips), the formation skeleton and the
/// tiny bot. Each is built on first use.
/// </summary>
public static class SwarmTemplates
{
    public const string ControllerKey = "battle/bosses/BotController";
    public const string PortalKey = "battle/bosses/Portal";
    public const string FormationKey = "battle/bosses/BotFormation";
    public const string TinyBotKey = "battle/bosses/TinyBot";

    public const string PortalSkeleton = "portal";
    public const string FormationSkeleton = "botswarm";
    public const string TinyBotSkeleton = "tinybot";
    public const string StripLook = "lightning_alert";

    /// <summary>The portal's body box (world units, around its root) and how many of each part it carries.</summary>
    public static readonly Vector2 PortalBox = new(5.6f, 3.4f);
    public static readonly Vector2 PortalBoxOffset = new(0f, 1.2f);
    public const int Blades = 9;
    public const int LightningStrikes = 7;
    public const int Lasers = 10;
    public const int Strips = 10;
    public const float BladeHurtSize = 1.2f;
    /// <summary>A strip is one unit long along its holder's x (its holder is scaled 40 long) and thin.</summary>
    public const float StripWidth = 0.35f;

    /// <summary>A bot's hit radius before the formation sets it.</summary>
    public const float TinyBotRadius = 1f;
    /// <summary>The portal's hit circle for bullets: its centre on the body and its radius (world units).</summary>
    public static readonly Vector3 PortalHitPoint = new(0f, 1.2f, 0f);
    public const float PortalCollisionRadius = 2.6f;
    public const int PortalSortingOrder = 3;
    public const int BotSortingOrder = 6;

    public static void Register()
    {
        Templates.RegisterFactory(ControllerKey, ControllerTemplate);
        Templates.RegisterFactory(PortalKey, PortalTemplate);
        Templates.RegisterFactory(FormationKey, FormationTemplate);
        Templates.RegisterFactory(TinyBotKey, TinyBotTemplate);
        BattleTemplates.AddNamed(BossEvents.BotTemplate, ControllerKey);
    }

    private static GameObject ControllerTemplate()
    {
        var go = Templates.Create(BossEvents.BotTemplate);
        var controller = go.AddComponent<BotController>();
        controller.portalTemplate = SceneKit.Template<Portal>(PortalKey);
        controller.botparentTemplate = SceneKit.Template<AnimatedSkeleton>(FormationKey);
        controller.tinyBotsTemplate = SceneKit.Template<TinyBots>(TinyBotKey);
        return go;
    }

    private static GameObject FormationTemplate()
    {
        var go = Templates.Create("BotFormation");
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = FormationSkeleton;
        return go;
    }

    private static GameObject TinyBotTemplate()
    {
        var go = Templates.Create("TinyBot");
        var bot = go.AddComponent<TinyBots>();
        var skeleton = BossesTemplates.AddSkeleton(go, TinyBotSkeleton, BotSortingOrder);
        bot.enemySprite = skeleton;
        bot.enemyPoint = go.Transform;
        bot.enemyCollisionRadius = TinyBotRadius;
        bot.explosionType = ExplosionType.ExplosionTypeZulEnemy1;
        return go;
    }

    private static GameObject PortalTemplate()
    {
        var go = Templates.Create("Portal");
        var portal = go.AddComponent<Portal>();
        var skeleton = BossesTemplates.AddSkeleton(go, PortalSkeleton, PortalSortingOrder);
        portal.enemySprite = skeleton;
        BossesTemplates.AddHitPoint(portal, PortalHitPoint);
        portal.enemyCollisionRadius = PortalCollisionRadius;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = PortalBox;
        box.Offset = PortalBoxOffset;
        portal.boundsCollider = box;

        var blades = Templates.CreateChild(go, "Blades");
        portal.bladesContainer = blades.Transform;
        for (var i = 0; i < Blades; i++) portal.bladeList.Add(BossesTemplates.MakeBlade(blades, i, PortalSortingOrder + 1, BladeHurtSize));

        var lightning = Templates.CreateChild(go, "Lightning");
        portal.lightningContainer = lightning;
        portal.lightning = new LightningAttack?[LightningStrikes];
        for (var i = 0; i < LightningStrikes; i++)
            portal.lightning[i] = Templates.Instantiate(EnemiesTemplates.LightningAttackKey, lightning.Transform)?.GetComponent<LightningAttack>();

        var lasers = Templates.CreateChild(go, "Lasers");
        portal.lasersContainer = lasers.Transform;
        for (var i = 0; i < Lasers; i++) portal.lasers.Add(EnemiesTemplates.AddEnemyLaser(Templates.CreateChild(lasers, "Laser" + i)));
        for (var i = 0; i < Strips; i++)
        {
            var holder = Templates.CreateChild(lasers, "Strobe" + i);
            var strip = Templates.CreateChild(holder, "Strip");
            strip.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
            var sprite = strip.AddComponent<SpriteRenderer>();
            sprite.Sprite = Looks.GetSprite(StripLook);
            sprite.SortingLayerName = BossesTemplates.SortingLayer;
            strip.Transform.LocalScale = new Vector3(1f, StripWidth, 1f);
            holder.SetActive(false);
            portal.strobes.Add(sprite);
        }

        EnemiesTemplates.AddHealthBar(portal);
        return go;
    }
}
