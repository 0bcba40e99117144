using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The battle's explosion and effect templates: the main explosion, the water splash, the special flash and the
/// damaging explosion (each carrying the explosion skeleton), the three Zul_ explosions of the template list, the
/// debris piece, and the two hit effects of the skill explosion; with the sizes of the explosion pools.
/// </summary>
public static partial class PresentationTemplates
{
    public const string ExplosionKey = "battle/presentation/Explosion";
    public const string WaterSplashKey = "battle/presentation/WaterSplash";
    public const string SpecialExplosionKey = "battle/presentation/SpecialExplosion";
    public const string DamagingExplosionKey = "battle/presentation/DamagingExplosion";
    public const string DebrisKey = "battle/presentation/Debris";

    /// <summary>The Zul_ explosions of the template list (kinds 21 to 23).</summary>
    public static readonly string[] ZulExplosionKeys =
        ["battle/presentation/ZulExplosion1", "battle/presentation/ZulExplosion2", "battle/presentation/ZulExplosion3"];

    /// <summary>The hit effects the model bundle "model_bullet" names, by the file of their model path.</summary>
    public const string HuanHitKey = "battle/presentation/JS_huan_Nv01_skill01_hit";
    public const string JianHitKey = "battle/presentation/JS_jian_Nv01_skill3";

    /// <summary>Pool sizes for a crowded battle: main explosions (also the damaging ones), splashes and flashes.</summary>
    public const int ExplosionPoolSize = 60;
    public const int WaterSplashPoolSize = 20;
    public const int SpecialExplosionPoolSize = 20;

    /// <summary>The skeleton every explosion template carries.</summary>
    public const string ExplosionSkeleton = "explosion";

    /// <summary>The animation the controller's water splash plays.</summary>
    public const string DefaultSplashAnimation = "bg1";

    /// <summary>Sorting: explosions and debris in front of the enemies, splashes on the sea.</summary>
    public const string EffectsLayer = "Enemies";
    public const string SplashLayer = "Foreground";
    public const int DebrisTrailOrder = 39;
    public const int DebrisOrder = 40;
    public const int ExplosionOrder = 50;
    public const int DamagingExplosionOrder = 55;
    public const int ZulExplosionOrder = 55;
    public const int SpecialExplosionOrder = 60;
    public const int HitEffectOrder = 65;
    public const int SplashOrder = 5;

    /// <summary>The wreck looks of a plane part (entries 1 to 5 of the piece's sprites) and the smoke puff.</summary>
    public static readonly string[] WreckLooks = ["wreck_wing", "wreck_tail", "wreck_fuselage", "wreck_propeller", "wreck_panel"];
    public const string SmokeLook = "smoke_puff";

    /// <summary>The colours of the three Zul_ explosions and of the two hit effects.</summary>
    private static readonly (Color Inner, Color Outer)[] ZulColours =
    [
        (new Color(1f, 0.85f, 1f, 1f), new Color(0.7f, 0.2f, 1f, 0.8f)),
        (new Color(0.9f, 1f, 0.8f, 1f), new Color(0.2f, 0.9f, 0.3f, 0.8f)),
        (new Color(0.85f, 1f, 1f, 1f), new Color(0.1f, 0.7f, 1f, 0.8f)),
    ];

    public static void Register()
    {
        Templates.RegisterFactory(ExplosionKey, () => ExplosionTemplate<Explosion>("Explosion", EffectsLayer, ExplosionOrder, string.Empty));
        Templates.RegisterFactory(WaterSplashKey, () => ExplosionTemplate<Explosion>("Splash", SplashLayer, SplashOrder, DefaultSplashAnimation));
        Templates.RegisterFactory(SpecialExplosionKey, () => ExplosionTemplate<Explosion>("ExplosionSpecial", EffectsLayer, SpecialExplosionOrder, Explosions.SpecialFlash));
        Templates.RegisterFactory(DamagingExplosionKey, () => ExplosionTemplate<Zul_ExplosionAttack>("ExplosionDamaging", EffectsLayer, DamagingExplosionOrder, string.Empty));
        Templates.RegisterFactory(DebrisKey, DebrisTemplate);
        for (var i = 0; i < ZulExplosionKeys.Length; i++)
        {
            var index = i;
            Templates.RegisterFactory(ZulExplosionKeys[i], () => ZulTemplate(index));
        }
        Templates.RegisterFactory(HuanHitKey, () => HitEffect("JS_huan_Nv01_skill01_hit", "hit_spark_gold", new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.55f, 0.1f, 0.9f)));
        Templates.RegisterFactory(JianHitKey, () => HitEffect("JS_jian_Nv01_skill3", "hit_spark_blue", new Color(0.9f, 1f, 1f, 1f), new Color(0.2f, 0.6f, 1f, 0.9f)));
        BattleTemplates.AddByKind(DefaultObjectType.Debris, DebrisKey);
        RegisterScriptEffects();
    }

    /// <summary>
    /// The battle's template list with the Zul_ explosions at entries 21 to 23 (their kinds); a shorter list is filled
    /// up with empty entries, and the other entries keep their places.
    /// </summary>
    public static TemplateProperties[] PlaceZulExplosions(TemplateProperties[] config)
    {
        var first = (int)DefaultObjectType.ExplosionTypeZulEnemy1;
        var list = new TemplateProperties[Math.Max(config.Length, first + ZulExplosionKeys.Length)];
        for (var i = 0; i < list.Length; i++)
            list[i] = i < config.Length && config[i] != null ? config[i] : new TemplateProperties { Type = (DefaultObjectType)i };
        for (var k = 0; k < ZulExplosionKeys.Length; k++)
            list[first + k] = new TemplateProperties { Type = (DefaultObjectType)(first + k), template = Templates.Get(ZulExplosionKeys[k]) };
        return list;
    }

    private static GameObject ExplosionTemplate<T>(string name, string layer, int order, string playAnimation) where T : Explosion, new()
    {
        var go = Templates.Create(name);
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = ExplosionSkeleton;
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
        var explosion = go.AddComponent<T>();
        explosion.skeletonAnimation = skeleton;
        explosion.explosionRenderer = renderer;
        explosion.defaultOrderInLayer = order;
        explosion.playAnimation = playAnimation;
        return go;
    }

    // A burst of sparks in the Zul_ colours with a puff of smoke, both played when the explosion is shown.
    private static GameObject ZulTemplate(int index)
    {
        var go = Templates.Create("ZulExplosion" + (index + 1));
        var (inner, outer) = ZulColours[index];
        Burst(go, "zul_spark_" + (index + 1), 28, new ParticleRange(2f, 5f), new ParticleRange(0.15f, 0.4f), inner, outer, ZulExplosionOrder);
        var smoke = Templates.CreateChild(go, "Smoke");
        Burst(smoke, SmokeLook, 6, new ParticleRange(0.3f, 0.8f), new ParticleRange(0.5f, 0.9f), new Color(0.35f, 0.3f, 0.35f, 0.7f), new Color(0.2f, 0.2f, 0.2f, 0.5f), ZulExplosionOrder - 1);
        go.AddComponent<Zul_Explosion>();
        return go;
    }

    // A hit effect: a ring of sparks that plays when shown, in local space so it takes the effect's scale and place.
    private static GameObject HitEffect(string name, string look, Color inner, Color outer)
    {
        var go = Templates.Create(name);
        Burst(go, look, 36, new ParticleRange(3f, 6f), new ParticleRange(0.2f, 0.5f), inner, outer, HitEffectOrder);
        go.AddComponent<EffectUnit>();
        return go;
    }

    private static void Burst(GameObject go, string look, int count, ParticleRange speed, ParticleRange size, Color inner, Color outer, int order)
    {
        var particles = go.AddComponent<ParticleSystem>();
        particles.Look = look;
        particles.Loop = false;
        particles.PlayOnAwake = true;
        particles.Duration = 1f;
        particles.EmissionRate = 0f;
        particles.Bursts = [new ParticleBurst(0f, count)];
        particles.StartLifetime = new ParticleRange(0.4f, 0.9f);
        particles.StartSpeed = speed;
        particles.StartSize = size;
        particles.StartRotation = new ParticleRange(0f, 360f);
        particles.StartColor = new ParticleColorRange(inner, outer);
        particles.SimulationSpace = ParticleSimulationSpace.Local;
        particles.MaxParticles = count;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.SortingLayerName = EffectsLayer;
        renderer.SortingOrder = order;
    }

    // A debris piece: its sprite on a child, the fire and strobe children and the three smoke trails, all hidden.
    private static GameObject DebrisTemplate()
    {
        var go = Templates.Create("Debris");
        var gibs = go.AddComponent<Gibs>();
        var sprite = Templates.CreateChild(go, "Sprite");
        sprite.Transform.LocalScale = new Vector3(Gibs.RestScale, Gibs.RestScale, Gibs.RestScale);
        var renderer = sprite.AddComponent<SpriteRenderer>();
        renderer.SortingLayerName = EffectsLayer;
        renderer.SortingOrder = DebrisOrder;
        gibs.renderer = renderer;
        var sprites = new Sprite?[WreckLooks.Length + 1];
        for (var i = 0; i < WreckLooks.Length; i++) sprites[i + 1] = Looks.GetSprite(WreckLooks[i]);
        gibs.mainSprite = sprites;
        gibs.smokeSprite = gibs.smokeSprite2 = Looks.GetSprite(SmokeLook);
        gibs.fire = Part(go, "Fire", "debris_fire", new Vector3(0f, -0.15f, 0f), 0.5f, DebrisOrder + 1);
        gibs.strobe = Part(go, "Strobe", "debris_strobe", Vector3.Zero, 0.6f, DebrisOrder + 2);
        gibs.trail = Trail(go, "Trail", "debris_trail_small", 30f, 0.25f, 0.6f);
        gibs.trail600 = Trail(go, "Trail600", "debris_trail_medium", 40f, 0.35f, 0.8f);
        gibs.trail700 = Trail(go, "Trail700", "debris_trail_large", 50f, 0.45f, 1f);
        return go;
    }

    private static GameObject Part(GameObject parent, string name, string look, Vector3 at, float size, int order)
    {
        var go = Templates.CreateChild(parent, name);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(size, size, 1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = EffectsLayer;
        sprite.SortingOrder = order;
        go.SetActive(false);
        return go;
    }

    // Smoke that the piece leaves behind it in the world while it flies.
    private static GameObject Trail(GameObject parent, string name, string look, float rate, float size, float lifetime)
    {
        var go = Templates.CreateChild(parent, name);
        var particles = go.AddComponent<ParticleSystem>();
        particles.Look = look;
        particles.Loop = true;
        particles.PlayOnAwake = true;
        particles.EmissionRate = rate;
        particles.StartLifetime = new ParticleRange(lifetime * 0.7f, lifetime);
        particles.StartSpeed = new ParticleRange(0.05f, 0.3f);
        particles.StartSize = new ParticleRange(size * 0.7f, size);
        particles.StartRotation = new ParticleRange(0f, 360f);
        particles.StartColor = new ParticleColorRange(new Color(1f, 1f, 1f, 0.9f), new Color(0.8f, 0.8f, 0.8f, 0.6f));
        particles.SimulationSpace = ParticleSimulationSpace.World;
        particles.MaxParticles = (int)MathF.Ceiling(rate * lifetime) + 4;
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        renderer.SortingLayerName = EffectsLayer;
        renderer.SortingOrder = DebrisTrailOrder;
        go.SetActive(false);
        return go;
    }
}
