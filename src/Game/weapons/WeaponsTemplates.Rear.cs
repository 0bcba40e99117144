using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

// The rear gun's art: the flame burst at the nozzle, the flame itself, the back-fire flash, the special's wings and
// the burst shown when a special starts; and the looks of the proton ball and the back-fire shot.
public static partial class WeaponsTemplates
{
    public const string FlameEffectKey = "battle/weapons/FlameThrowerEffect";
    public const string FlameKey = "battle/weapons/FlameThrower";
    public const string BackfireEffectKey = "battle/weapons/BackfireEffect";
    public const string SpecialWingsKey = "battle/weapons/SpecialWings";
    public const string PowerUpBurstKey = "battle/weapons/PowerUpBurst";

    /// <summary>The skeleton of the flame burst and of the special's burst.</summary>
    public const string RearGunSkeleton = "rear_gun";

    /// <summary>The rear gun's sprites: entry 0 the proton ball, entry 1 the back-fire shot.</summary>
    public static readonly string[] RearSpriteLooks = ["proton_ball", "backfire_shot"];

    public const string FlameLook = "flame_jet";
    public const string WingsLook = "special_wings";
    public const string BackfireFlashLook = "glow";

    /// <summary>The flame's two states (idle, firing), the flash's and the wings' state, with their lengths in seconds.</summary>
    public static readonly string[] FlameStates = ["flame1", "flame2"];
    public const float FlameStateSeconds = 0.3f;
    public const string MainState = "Main";
    public const float BackfireFlashSeconds = 0.2f;
    public const float WingsSeconds = 2f;

    private const float FlameArtScale = 0.5f;
    private const float FlashArtScale = 0.25f;
    private const int RearArtOrder = 3;

    private static void RegisterRearGunTemplates()
    {
        Templates.RegisterFactory(FlameEffectKey, () => SkeletonTemplate("FlameThrowerEffect"));
        Templates.RegisterFactory(PowerUpBurstKey, () => SkeletonTemplate("PowerUpBurst"));
        Templates.RegisterFactory(FlameKey, FlameTemplate);
        Templates.RegisterFactory(BackfireEffectKey, () => AnimatedSprite("BackfireEffect", BackfireFlashLook, FlashArtScale, MainState, BackfireFlashSeconds));
        Templates.RegisterFactory(SpecialWingsKey, () => AnimatedSprite("SpecialWings", WingsLook, 1f, MainState, WingsSeconds));
        BattleTemplates.AddByKind(DefaultObjectType.FlameTemplate, FlameKey);
    }

    private static GameObject SkeletonTemplate(string name)
    {
        var go = Templates.Create(name);
        var skeleton = go.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = RearGunSkeleton;
        var renderer = go.AddComponent<SkeletonRenderer>();
        renderer.SortingLayerName = "Player";
        renderer.SortingOrder = RearArtOrder;
        return go;
    }

    // The flame: a holder whose first child holds the art and the animation of its two states.
    private static GameObject FlameTemplate()
    {
        var go = Templates.Create("FlameThrower");
        var art = Templates.CreateChild(go, "Flame");
        var sprite = art.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(FlameLook);
        sprite.SortingLayerName = "Player";
        sprite.SortingOrder = RearArtOrder;
        art.Transform.LocalScale = new Vector3(FlameArtScale, FlameArtScale, 1f);
        var controller = new AnimatorController("FlameThrower");
        // The idle state has burnt out; the firing state flares and fades.
        foreach (var state in FlameStates) controller.AddState(state, FlameStateSeconds).AddHook(Game.Player.FadeOverState.Instance);
        art.AddComponent<Animator>().Controller = controller;
        return go;
    }

    private static GameObject AnimatedSprite(string name, string look, float scale, string state, float seconds)
    {
        var go = Templates.Create(name);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = "Player";
        sprite.SortingOrder = RearArtOrder;
        go.Transform.LocalScale = new Vector3(scale, scale, 1f);
        // The art shows at the start of its state and has faded away at its end.
        var controller = new AnimatorController(name);
        controller.AddState(state, seconds).AddHook(Game.Player.FadeOverState.Instance);
        go.AddComponent<Animator>().Controller = controller;
        return go;
    }
}
