using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>The two art sets of the sidekicks: the plain kinds that the battles fly, and the timer-fired Zul_ kinds.</summary>
public enum SidekickArtSet
{
    Plain = 0,
    Zul = 1,
}

// The sidekicks by sidekick index (item group − 901, the order of SidekickType) in both art sets, and the zap art:
// the chain-lightning sidekicks' line and the typed kinds Zapline, ZaplineMax and Zapper of the template list.
public static partial class WeaponsTemplates
{
    public const string ZaplineKey = "battle/weapons/Zapline";
    public const string ZaplineMaxKey = "battle/weapons/ZaplineMax";
    public const string ZapperKey = "battle/weapons/Zapper";
    public const string SidekickZaplineKey = "battle/weapons/SidekickZapline";

    /// <summary>The plain kinds' names by sidekick index; each wears the skeleton "sidekick_" + its lower-case name.</summary>
    public static readonly string[] SidekickNames = ["GunKitty", "Rocketeer", "Mechanic", "Lyrrel", "Zapper", "Catnobi"];

    /// <summary>The sidekick template keys by sidekick index, plain and Zul_.</summary>
    public static readonly string[] SidekickKeys = SidekickNames.Select(n => "battle/weapons/Sidekick" + n).ToArray();
    public static readonly string[] ZulSidekickKeys = SidekickNames.Select(n => "battle/weapons/SidekickZul_" + n).ToArray();

    /// <summary>The sidekicks' size (the plain kinds' <see cref="Sidekick.scale"/>, the Zul_ kinds' template scale).</summary>
    public const float SidekickScale = 0.5f;

    /// <summary>The bolts of a zapper: at most this many links a chain.</summary>
    public const int ZapperBolts = 6;

    /// <summary>Where the Zul_ guns fire from, on the art (local units of the sidekick).</summary>
    public static readonly Vector3 ZulGunPoint = new(0.8f, 0f, 0f);

    /// <summary>The tint that tells the Zul_ art set from the plain one.</summary>
    public static readonly Color ZulTint = new(0.7f, 1f, 0.75f, 1f);

    /// <summary>Seconds a typed zap line stays once it has stopped growing.</summary>
    public const float ZaplineHoldSeconds = 0.3f;

    // The repair particles and the catcher's streak.
    private const string RepairParticleLook = "repair_particle";
    private const int RepairBurst = 8;
    private const float RepairLifetime = 0.8f;
    private const float CatnobiTrailSeconds = 0.25f;
    private const float CatnobiTrailWidth = 0.3f;
    private static readonly Color CatnobiTrailColor = new(0.55f, 0.35f, 0.85f, 0.8f);

    /// <summary>The run summary's facts of the battle's sidekicks: how many there are, what they launched and struck.</summary>
    public const string SidekicksFact = "sidekicks";
    public const string SidekickShotsFact = "sidekickShots";
    public const string ZapsFact = "zaps";

    private static void RegisterSidekickTemplates()
    {
        RunSummary.Register(SidekicksFact, () => SidekickFact(static s => 1));
        RunSummary.Register(SidekickShotsFact, () => SidekickFact(static s => s.ShotsFired));
        RunSummary.Register(ZapsFact, () => SidekickFact(static s => s.Strikes));
        Templates.RegisterFactory(ZaplineKey, () => ZaplineTemplate("Zapline", "zap_line", true));
        Templates.RegisterFactory(ZaplineMaxKey, () => ZaplineTemplate("ZaplineMax", "zap_line_max", true));
        Templates.RegisterFactory(SidekickZaplineKey, () => ZaplineTemplate("SidekickZapline", "zap_line", false));
        Templates.RegisterFactory(ZapperKey, ZapFlashTemplate);
        BattleTemplates.AddByKind(DefaultObjectType.Zapline, ZaplineKey);
        BattleTemplates.AddByKind(DefaultObjectType.ZaplineMax, ZaplineMaxKey);
        BattleTemplates.AddByKind(DefaultObjectType.Zapper, ZapperKey);
        for (var i = 0; i < SidekickNames.Length; i++)
        {
            var index = i;
            Templates.RegisterFactory(SidekickKeys[i], () => PlainSidekickTemplate(index));
            Templates.RegisterFactory(ZulSidekickKeys[i], () => ZulSidekickTemplate(index));
        }
    }

    // A sum over the battle's sidekicks but those still caged; none outside a battle or in a battle without sidekicks.
    private static string? SidekickFact(Func<Sidekick, int> of)
    {
        var data = GameSharedData.Instance;
        if (data == null || data.sidekicksList.Count == 0) return null;
        var sum = 0;
        foreach (var s in data.sidekicksList)
            if (s != null && !s.caged) sum += of(s);
        return sum.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The sidekick templates of an art set, by sidekick index.</summary>
    public static Sidekick[] SidekickTemplates(SidekickArtSet set) =>
        (set == SidekickArtSet.Zul ? ZulSidekickKeys : SidekickKeys).Select(SceneKit.Template<Sidekick>).ToArray();

    // A plain kind: the kind on the root, its skeleton on the child "Art", and what the kind needs besides.
    private static GameObject PlainSidekickTemplate(int index)
    {
        var name = SidekickNames[index];
        var go = Templates.Create(name);
        Sidekick sidekick = (SidekickType)index switch
        {
            SidekickType.GunKitty => go.AddComponent<GunKitty>(),
            SidekickType.Rockem => go.AddComponent<Rocketeer>(),
            SidekickType.Fixit => go.AddComponent<Mechanic>(),
            SidekickType.Lyrrel => go.AddComponent<Lyrrel>(),
            SidekickType.Zapper => go.AddComponent<Zapper>(),
            _ => go.AddComponent<CatnobiSidekick>(),
        };
        sidekick.scale = SidekickScale;
        var art = Templates.CreateChild(go, "Art");
        var skeleton = art.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = "sidekick_" + name.ToLowerInvariant();
        SkeletonRenderer.AddTo(art).SortingLayerName = AircraftLayer;
        sidekick.sidekickSkeleton = skeleton;
        sidekick.sidekickSkeletonTran = art.Transform;
        switch (sidekick)
        {
            case GunKitty gun:
                gun.bulletSprite = Looks.GetSprite(BulletLook);
                break;
            case Mechanic mechanic:
                mechanic.mechParticle = Particles(Templates.CreateChild(go, "RepairParticles"), RepairParticleLook, Color.White, RepairLifetime, 0f, RepairBurst, playOnAwake: false);
                break;
            case Zapper zapper:
                ArmZapper(zapper, go);
                break;
            case CatnobiSidekick catnobi:
                catnobi.trail = CatnobiTrail(go);
                break;
        }
        return go;
    }

    // A Zul_ kind: the kind on the root at the template's scale, tinted art on the child "Art", which is its gun point.
    private static GameObject ZulSidekickTemplate(int index)
    {
        var name = SidekickNames[index];
        var go = Templates.Create("Zul_" + name);
        Sidekick sidekick = (SidekickType)index switch
        {
            SidekickType.GunKitty => go.AddComponent<Zul_GunKitty>(),
            SidekickType.Rockem => go.AddComponent<Zul_Rocketeer>(),
            SidekickType.Fixit => go.AddComponent<Zul_Mechanic>(),
            SidekickType.Lyrrel => go.AddComponent<Zul_Lyrrel>(),
            SidekickType.Zapper => go.AddComponent<Zul_Zapper>(),
            _ => go.AddComponent<Zul_Katlando>(),
        };
        go.Transform.LocalScale = new Vector3(SidekickScale, SidekickScale, 1f);
        var art = Templates.CreateChild(go, "Art");
        art.Transform.LocalPosition = ZulGunPoint;
        var sprite = art.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite("sidekick_zul_" + name.ToLowerInvariant());
        sprite.Color = ZulTint;
        sprite.SortingLayerName = AircraftLayer;
        sidekick.sidekickSkeletonTran = art.Transform;
        if (sidekick is Zapper zapper) ArmZapper(zapper, go);
        return go;
    }

    // The zapper's bolts: an unscaled container under the sidekick, the line and the flash.
    private static void ArmZapper(Zapper zapper, GameObject go)
    {
        zapper.zaplineContainer = Templates.CreateChild(go, "Zaplines").Transform;
        zapper.zapLineTemplate = Templates.Get(SidekickZaplineKey);
        zapper.zapTemplate = Templates.Get(ZapperKey);
        zapper.numberOfZaplines = ZapperBolts;
    }

    private static TrailRenderer CatnobiTrail(GameObject go)
    {
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = CatnobiTrailSeconds;
        trail.StartWidth = CatnobiTrailWidth;
        trail.StartColor = CatnobiTrailColor;
        trail.EndColor = CatnobiTrailColor.WithAlpha(0f);
        trail.SortingLayerName = AircraftLayer;
        trail.Emitting = false;
        return trail;
    }

    // A zap line: its sprite, centred so that it can be laid at the middle of a link; the typed kinds hide
    // themselves once they have stopped growing.
    private static GameObject ZaplineTemplate(string name, string look, bool hidesItself)
    {
        var go = Templates.Create(name);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = "PlayerBullet";
        if (hidesItself) go.AddComponent<ZaplineDisplay>().holdSeconds = ZaplineHoldSeconds;
        return go;
    }

    private static GameObject ZapFlashTemplate()
    {
        var go = Templates.Create("Zapper");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite("zap_flash");
        sprite.SortingLayerName = "PlayerBullet";
        sprite.SortingOrder = 1;
        return go;
    }
}
