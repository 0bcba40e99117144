using Engine;

namespace Game.Presentation;

/// <summary>What the battle scene holds of the effects part.</summary>
public sealed record EffectsPart(EffectMgr Effects);

/// <summary>Builds the effects part of the battle scene: the effect manager, whose object the shown effects sit under.</summary>
public static class EffectsScenePart
{
    public const string EffectManagerName = "EffectMgr";

    public static EffectsPart Build() => new(new GameObject(EffectManagerName).AddComponent<EffectMgr>());
}
