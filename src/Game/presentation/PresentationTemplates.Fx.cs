using Engine;

namespace Game.Presentation;

// The sample's script effects: each a particle effect with an FxComp, named by a template key that the effect
// bundle "fx_<name>.tpl" of the content names in its "<name>.tpl".
public static partial class PresentationTemplates
{
    public const string SparkFxKey = "fx/spark";
    public const string TrailFxKey = "fx/trail";
    public const string RingFxKey = "fx/ring";

    /// <summary>Sorting of the script effects: over the battle's effects.</summary>
    public const int ScriptEffectOrder = 70;

    /// <summary>Seconds a spark lives; the trail and the ring live as long as their particles.</summary>
    public const float SparkLifeTime = 1.5f;

    private static void RegisterScriptEffects()
    {
        Templates.RegisterFactory(SparkFxKey, () => ScriptEffect("FxSpark", SparkLifeTime, fx => Burst(fx, "glow", 24,
            new ParticleRange(2f, 4f), new ParticleRange(0.15f, 0.35f), new Color(1f, 0.95f, 0.7f, 1f), new Color(1f, 0.6f, 0.2f, 0.8f), ScriptEffectOrder)));
        Templates.RegisterFactory(TrailFxKey, () => ScriptEffect("FxTrail", -1f, fx =>
        {
            var trail = Trail(fx, "Glow", "glow", 40f, 0.3f, 0.5f);
            trail.SetActive(true);
            var particles = trail.GetComponent<ParticleSystem>()!;
            particles.StartColor = new ParticleColorRange(new Color(0.7f, 0.9f, 1f, 1f), new Color(0.3f, 0.6f, 1f, 0.6f));
            trail.GetComponent<ParticleSystemRenderer>()!.SortingOrder = ScriptEffectOrder;
            fx.AddComponent<FollowEffectComp>();
        }));
        Templates.RegisterFactory(RingFxKey, () => ScriptEffect("FxRing", 0f, fx => Burst(fx, SmokeLook, 16,
            new ParticleRange(1.5f, 2f), new ParticleRange(0.4f, 0.6f), new Color(1f, 1f, 1f, 0.9f), new Color(0.7f, 0.7f, 0.8f, 0.6f), ScriptEffectOrder)));
    }

    private static GameObject ScriptEffect(string name, float lifeTime, Action<GameObject> particles)
    {
        var go = Templates.Create(name);
        particles(go);
        go.AddComponent<FxComp>().lifeTime = lifeTime;
        return go;
    }
}
