using Engine;
using Game.Foundation;

namespace Game.Presentation;

/// <summary>
/// The presentation's battle templates: the pooled explosions, water splashes, special and damaging explosions,
/// and the debris burst. Each is built on first use.
/// </summary>
public static class PresentationTemplates
{
    public const string ExplosionKey = "battle/presentation/Explosion";
    public const string WaterSplashKey = "battle/presentation/WaterSplash";
    public const string SpecialExplosionKey = "battle/presentation/SpecialExplosion";
    public const string DamagingExplosionKey = "battle/presentation/DamagingExplosion";
    public const string DebrisKey = "battle/presentation/Debris";

    /// <summary>The most debris pieces one burst keeps alive.</summary>
    public const int DebrisMaxPieces = 600;

    /// <summary>Seconds a debris piece lives.</summary>
    public const float DebrisLifetime = 1.2f;

    public const float DebrisPieceSize = 0.15f;

    private const float ExplosionSize = 1.2f;
    private const float WaterSplashSize = 1f;
    private const float SpecialExplosionSize = 1f;
    private const float DamagingExplosionSize = 1.5f;

    /// <summary>Registers the templates and the debris kind in the battle's template list.</summary>
    public static void Register()
    {
        Templates.RegisterFactory(ExplosionKey, () => ExplosionTemplate<Explosion>("Explosion", "explosion", ExplosionSize));
        Templates.RegisterFactory(WaterSplashKey, () => ExplosionTemplate<Explosion>("Splash", "splash", WaterSplashSize));
        Templates.RegisterFactory(SpecialExplosionKey, () => ExplosionTemplate<Explosion>("ExplosionSpecial", "explosion_small", SpecialExplosionSize));
        Templates.RegisterFactory(DamagingExplosionKey, () => ExplosionTemplate<Zul_ExplosionAttack>("ExplosionDamaging", "explosion", DamagingExplosionSize));
        Templates.RegisterFactory(DebrisKey, DebrisTemplate);
        BattleTemplates.AddByKind(DefaultObjectType.Debris, DebrisKey);
    }

    private static GameObject ExplosionTemplate<T>(string name, string look, float size) where T : Explosion, new()
    {
        var explosion = SceneKit.SpriteTemplate<T>(name, look, size);
        explosion.explosionRenderer = explosion.GetComponent<SpriteRenderer>();
        return explosion.GameObject;
    }

    private static GameObject DebrisTemplate()
    {
        var go = Templates.Create("Debris");
        var particles = go.AddComponent<ParticleSystem>();
        particles.Look = "smoke_puff";
        particles.Loop = false;
        particles.PlayOnAwake = false;
        particles.EmissionRate = 0f;
        particles.StartLifetime = DebrisLifetime;
        particles.StartSize = DebrisPieceSize;
        particles.GravityModifier = 1f;
        particles.MaxParticles = DebrisMaxPieces;
        go.AddComponent<ParticleSystemRenderer>();
        go.AddComponent<Gibs>().particles = particles;
        return go;
    }
}
