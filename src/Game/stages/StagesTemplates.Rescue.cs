/*
 * Builds the templates for the caged sidekicks, the civilian, the Tesla and the fat cat, and lets
 * the battle reach them by name. Register calls RegisterRescue, which only ties keys to builder
 * methods; a builder runs when its template is first needed. Each builder makes a root, adds the
 * gameplay component, then creates children through shared helpers such as Skeleton, Box, Tracker
 * and GeneratorChild and stores them in the component's fields. Effects, lines and zaps are
 * created up front but left inactive.
 */
using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

// The rescue targets, the Tesla and the fat cat. A caged sidekick is a copy of the sidekick's own template held in
// the cage with its component off until the rescue; a rescue timer is a filled image on a small world canvas.
public static partial class StagesTemplates
{
    /// <summary>
    /// A key joins a name to a builder: RegisterRescue binds the key to a method and the name to
    /// the key, so "FATCAT" leads through FatCatKey to FatCatTemplate.
    /// </summary>
    public const string CagedSideKickKey = "battle/stages/CagedSideKick";
    public const string CagedZapperKey = "battle/stages/CagedZapper";
    public const string CivilianKey = "battle/stages/Civilian";
    public const string TeslaKey = "battle/stages/Tesla";
    public const string FatCatKey = "battle/stages/FatCat";

    /// <summary>The names the battle controller spawns and instantiates them by.</summary>
    public const string CagedSideKickName = "CAGEDSIDEKICK";
    public const string CagedZapperName = "CAGEDZAPPER";
    public const string CivilianName = "CIVILIAN";
    public const string TeslaName = "TESLA";
    public const string FatCatName = "FATCAT";

    /// <summary>The skeletons.</summary>
    public const string CageSkeleton = "cage";
    public const string ZapperCageSkeleton = "zapperCage";
    public const string PowerUpSkeleton = "rescueGlow";
    public const string CivilianSkeleton = "civilian";
    public const string TeslaSkeleton = "tesla";
    public const string TeslaZapSkeleton = "teslaZap";
    public const string FatCatSkeleton = "fatCat";

    /// <summary>The hit-box slot of the fat cat, and the looks of the Tesla's lines and of the fat cat's bombs.</summary>
    public const string FatCatBoxSlot = "hitbox";
    public const string TeslaLineLook = "tesla_zap_line";
    public const string FatCatBombLook = "fatcat_bomb";

    /// <summary>The pools of the Tesla: lines and zaps.</summary>
    public const int TeslaLines = 12;
    public const int TeslaZaps = 12;

    /// <summary>The tint the Tesla's zaps draw with.</summary>
    public static readonly Color TeslaZapTint = new(0.55f, 0.85f, 1f, 1f);

    /// <summary>Places in world units: the cage's turrets, its timer and effect; the zapper cage's generator height.</summary>
    public static readonly Vector3[] CageTurretPlaces = [new(-7f, 0.5f, 0f), new(7f, 0.5f, 0f)];
    public static readonly Vector3 CageTimerPlace = new(0f, 5.2f, 0f);
    public static readonly Vector3 CageEffectPlace = new(0f, 2.04f, 0f);
    public static readonly Vector3 ZapperGeneratorPlace = new(0f, 0.5f, 0f);
    public static readonly Vector3 ZapperEffectPlace = new(0f, 7.6f, 0f);
    public static readonly Vector3 CivilianTimerPlace = new(0f, 3.2f, 0f);
    public static readonly Vector2 CivilianSize = new(1.2f, 2.4f);
    public static readonly Vector2 CivilianCentre = new(0f, 1.2f);
    public const float TimerSize = 1.4f;
    public const float EffectSize = 3f;
    /// <summary>
    /// Lies between BodyOrder (-10) and GeneratorOrder (-5) on the same layer, so the zapper cage
    /// draws behind its generator, while the power-up glow at FireOrder (5) draws over both.
    /// </summary>
    public const int RescueOrder = -6;
    /// <summary>
    /// Lines draw at 20 and zaps at 21, above the tower at -10.
    /// </summary>
    public const int ZapOrder = 20;

    /// <summary>
    /// Passes the builders as methods, so no object is created here. A new template needs both a
    /// factory and an entry in the enemy or the named list to be reachable by name.
    /// </summary>
    private static void RegisterRescue()
    {
        Templates.RegisterFactory(CagedSideKickKey, CagedSideKickTemplate);
        Templates.RegisterFactory(CagedZapperKey, CagedZapperTemplate);
        Templates.RegisterFactory(CivilianKey, CivilianTemplate);
        Templates.RegisterFactory(TeslaKey, TeslaTemplate);
        Templates.RegisterFactory(FatCatKey, FatCatTemplate);
        BattleTemplates.AddEnemy(CagedSideKickName, CagedSideKickKey);
        BattleTemplates.AddEnemy(CivilianName, CivilianKey);
        BattleTemplates.AddEnemy(FatCatName, FatCatKey);
        BattleTemplates.AddNamed(CagedZapperName, CagedZapperKey);
        BattleTemplates.AddNamed(TeslaName, TeslaKey);
        RescueMissions.Register();
        StagedMissions.Register();
    }

    private static GameObject CagedSideKickTemplate()
    {
        var go = Templates.Create(CagedSideKickName);
        var cage = go.AddComponent<CagedSideKick>();
        var skeleton = Skeleton(go, "Cage", CageSkeleton, RescueOrder);
        cage.enemySprite = skeleton;
        // The skeleton's own transform serves as the enemy point, where the towers use a separate
        // raised child; moving the skeleton therefore moves the point too.
        cage.enemyPoint = skeleton.Transform;
        cage.sideKickSprite = CagedSidekick<Rocketeer>(go, SidekickType.Rockem);
        var left = Child<Turret>(go, TurretKey);
        var right = Child<Turret>(go, TurretKey);
        // A missing turret is tolerated: it is not placed, and its field stays null.
        if (left != null) left.Transform.LocalPosition = CageTurretPlaces[0];
        if (right != null) right.Transform.LocalPosition = CageTurretPlaces[1];
        cage.turretLeft = left;
        cage.turretRight = right;
        cage.timer = Timer(go, CageTimerPlace);
        var effect = Skeleton(go, "PowerUp", PowerUpSkeleton, FireOrder);
        effect.InitialAnimation = "powerUp";
        effect.Transform.LocalPosition = CageEffectPlace;
        effect.Transform.LocalScale = new Vector3(EffectSize, EffectSize, 1f);
        // Animation, place and scale are already set, so activating the object is enough to show
        // the glow.
        effect.GameObject.SetActive(false);
        cage.powerUpEffect = effect.GameObject;
        return go;
    }

    private static GameObject CagedZapperTemplate()
    {
        var go = Templates.Create(CagedZapperName);
        var cage = go.AddComponent<CagedZapper>();
        cage.cage = Skeleton(go, "Cage", ZapperCageSkeleton, RescueOrder);
        cage.cage.InitialAnimation = "idle";
        cage.sideKick = CagedSidekick<Zapper>(go, SidekickType.Zapper);
        var generator = GeneratorChild(go, true);
        // GeneratorChild has just placed the generator aside by GeneratorGap; this overwrites that
        // place, so it must follow the call. The art then sits at height 0.5 + 1.1 = 1.6 and the
        // health bar at 0.5 - 0.1 = 0.4.
        generator.Transform.LocalPosition = ZapperGeneratorPlace;
        cage.generator = generator;
        var effect = Skeleton(go, "PowerUp", PowerUpSkeleton, FireOrder);
        effect.Transform.LocalPosition = ZapperEffectPlace;
        effect.Transform.LocalScale = new Vector3(EffectSize, EffectSize, 1f);
        effect.GameObject.SetActive(false);
        cage.powerUpEffect = effect;
        return go;
    }

    private static GameObject CivilianTemplate()
    {
        var go = Templates.Create(CivilianName);
        var person = go.AddComponent<Civilian>();
        var skeleton = Skeleton(go, "Body", CivilianSkeleton, RescueOrder);
        person.enemySprite = skeleton;
        // The trigger box is 2.4 high around a centre at 1.2, so it spans 0 to 2.4; change size
        // and centre together to keep its foot on the root.
        person.boundsCollider = Box(go, "Bounds", CivilianSize, CivilianCentre);
        person.timerImage = Timer(go, CivilianTimerPlace);
        return go;
    }

    private static GameObject TeslaTemplate()
    {
        var go = Templates.Create(TeslaName);
        var tesla = go.AddComponent<Tesla>();
        tesla.tesla = Skeleton(go, "Tower", TeslaSkeleton, BodyOrder);
        var lineLook = Looks.GetSprite(TeslaLineLook);
        tesla.zapline = new GameObject[TeslaLines];
        for (var i = 0; i < TeslaLines; i++)
        {
            var line = Templates.CreateChild(go, "Zapline" + i);
            var sprite = line.AddComponent<SpriteRenderer>();
            sprite.Sprite = lineLook;
            sprite.SortingLayerName = SortingLayer;
            sprite.SortingOrder = ZapOrder;
            line.SetActive(false);
            tesla.zapline[i] = line;
        }
        // The tinted material copies the plain one, then takes its own name and colour, leaving
        // the plain one unchanged. The zaps start on the plain material and share that one
        // instance, so recolouring it would affect them all.
        var original = new Material { Name = "teslaZap" };
        var tinted = new Material(original) { Name = "teslaZapTinted", Color = TeslaZapTint };
        tesla.zapperMatOriginal = original;
        tesla.zapperMat = tinted;
        tesla.zapper = new GameObject[TeslaZaps];
        for (var i = 0; i < TeslaZaps; i++)
        {
            var zap = Skeleton(go, "Zap" + i, TeslaZapSkeleton, ZapOrder + 1);
            zap.InitialAnimation = "idle";
            var renderer = zap.GetComponent<SkeletonRenderer>();
            if (renderer != null) renderer.SharedMaterial = original;
            zap.GameObject.SetActive(false);
            tesla.zapper[i] = zap.GameObject;
        }
        return go;
    }

    private static GameObject FatCatTemplate()
    {
        var go = Templates.Create(FatCatName);
        var cat = go.AddComponent<FatCat>();
        var skeleton = Skeleton(go, "Body", FatCatSkeleton, BodyOrder);
        skeleton.InitialAnimation = "idle";
        cat.enemySprite = skeleton;
        // Tracker hangs its object beside the body, under the skeleton's parent, so the skeleton
        // must already be a child of the root.
        cat.boundingBox = Tracker(skeleton, "BoundingBox", FatCatBoxSlot);
        cat.bulletSprite = Looks.GetSprite(FatCatBombLook);
        Bar(cat);
        return go;
    }

    // A copy of the sidekick's own template held in the cage, its component off until the rescue.
    private static T? CagedSidekick<T>(GameObject cage, SidekickType type) where T : Sidekick
    {
        // The enum value indexes SidekickKeys, so that array must follow the order of
        // SidekickType, and T must be the component the chosen template carries. The result is
        // null when there is no copy or it lacks T.
        var copy = Templates.Instantiate(WeaponsTemplates.SidekickKeys[(int)type], cage.Transform);
        var sidekick = copy != null ? copy.GetComponent<T>() : null;
        // Only the component is switched off; the copy's object is not deactivated, so it can
        // still be seen in the cage.
        if (sidekick != null) sidekick.Enabled = false;
        return sidekick;
    }

    // A rescue timer: a round filled image on a small world canvas above the target.
    private static Image Timer(GameObject parent, Vector3 at)
    {
        var go = Templates.CreateChild(parent, "TimerCanvas", rectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // The cast holds only because the child was created with rectTransform: true.
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = new Vector2(TimerSize, TimerSize);
        rect.LocalPosition = at;
        var imageGo = Templates.CreateChild(go, "Timer", rectTransform: true);
        ((RectTransform)imageGo.Transform).SizeDelta = new Vector2(TimerSize, TimerSize);
        var image = imageGo.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        // The dial starts empty; with the radial fill, 0.25 would show a quarter turn.
        image.FillAmount = 0f;
        return image;
    }
}
