using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Weapons;

// The main gun's art: the muzzle flash, the effects it attaches to the aircraft, the sky-fire areas, and the ice ball
// with its ice bullets (the typed kinds IceBall and IceBullet of the battle's template list).
public static partial class WeaponsTemplates
{
    public const string MuzzleFlashKey = "battle/weapons/MuzzleFlash";
    public const string MultiCanonEffectKey = "battle/weapons/MultiCanonEffect";
    public const string PlasmaEffectKey = "battle/weapons/PlasmaEffect";
    public const string RocketEffectKey = "battle/weapons/RocketEffect";
    public const string SkyBoomKey = "battle/weapons/SkyBoom";
    public const string SkyBoomMaxKey = "battle/weapons/SkyBoomMax";
    public const string IceBallKey = "battle/weapons/IceBall";
    public const string IceBulletKey = "battle/weapons/IceBullet";

    /// <summary>The looks of the gun's sprite list, by entry; entry 8 is the sky-fire shell.</summary>
    public static readonly string[] GunSpriteLooks =
    [
        "bullet_player", "cannon_ball", "plasma_ball", "missile_player", "flame_jet", "bullet_skill", "ice_bullet", "ice_ball",
        "skyfire_shell",
    ];

    /// <summary>The sorting layer of the art on the aircraft.</summary>
    public const string AircraftLayer = "Player";

    /// <summary>Seconds of the muzzle flash and of the plasma and rocket effects' state "Main".</summary>
    public const float MuzzleFlashSeconds = 0.1f;
    public const float PlasmaEffectSeconds = 0.3f;
    public const float RocketEffectSeconds = 0.25f;

    /// <summary>The burning areas' embers: seconds each lives and how many rise a second.</summary>
    public const float EmberSeconds = 0.7f;
    public const float SkyBoomEmberRate = 14f;
    public const float SkyBoomMaxEmberRate = 24f;

    private static readonly Color FireOrange = new(1f, 0.55f, 0.15f, 1f);

    /// <summary>The run summary's fact of the battle player's main gun: the projectiles it has launched.</summary>
    public const string ShotsFact = "shots";

    private static void RegisterGunTemplates()
    {
        RunSummary.Register(ShotsFact, ShotsFired);
        Templates.RegisterFactory(MuzzleFlashKey, MuzzleFlashTemplate);
        Templates.RegisterFactory(MultiCanonEffectKey, MultiCanonEffectTemplate);
        Templates.RegisterFactory(PlasmaEffectKey, PlasmaEffectTemplate);
        Templates.RegisterFactory(RocketEffectKey, RocketEffectTemplate);
        Templates.RegisterFactory(SkyBoomKey, () => SkyBoomTemplate("SkyBoom", "sky_boom", SkyBoomEmberRate));
        Templates.RegisterFactory(SkyBoomMaxKey, () => SkyBoomTemplate("SkyBoomMax", "sky_boom_max", SkyBoomMaxEmberRate));
        Templates.RegisterFactory(IceBallKey, () => PlainBullet("IceBall", "ice_ball"));
        Templates.RegisterFactory(IceBulletKey, () => PlainBullet("IceBullet", "ice_bullet"));
        BattleTemplates.AddByKind(DefaultObjectType.IceBall, IceBallKey);
        BattleTemplates.AddByKind(DefaultObjectType.IceBullet, IceBulletKey);
    }

    private static string? ShotsFired()
    {
        var gm = GameManager.instance;
        var gun = gm != null && gm.player != null ? gm.player.weapon : null;
        return gun != null ? gun.ShotsFired.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// The muzzle flash: a star that fades over its state "Main" and switches itself off at the end (an animation
    /// event); shown anew it starts over.
    /// </summary>
    private static GameObject MuzzleFlashTemplate()
    {
        var go = Templates.Create("MuzzleFlash");
        AircraftSprite(go, "muzzle_flash", 2);
        go.AddComponent<AnimEventAction>();
        var animator = FadingAnimator(go, MuzzleFlashSeconds);
        animator.Controller!.BaseLayer.States[0].AddHook(AnimEvent.DisableSelfAtEnd);
        animator.ResetOnEnable = true;
        return go;
    }

    /// <summary>The ring on the muzzle of a multi-cannon.</summary>
    private static GameObject MultiCanonEffectTemplate()
    {
        var go = Templates.Create("MultiCanonEffect");
        AircraftSprite(go, "multicanon_ring", 3);
        return go;
    }

    /// <summary>The plasma gun's muzzle glow: its first child holds the animator, whose "Main" flares and fades.</summary>
    private static GameObject PlasmaEffectTemplate()
    {
        var go = Templates.Create("PlasmaEffect");
        var glow = Templates.CreateChild(go, "Glow");
        AircraftSprite(glow, "plasma_glow", 3);
        FadingAnimator(glow, PlasmaEffectSeconds);
        return go;
    }

    /// <summary>The rocket launcher's flare behind the muzzle; its animator's "Main" flares and fades.</summary>
    private static GameObject RocketEffectTemplate()
    {
        var go = Templates.Create("RocketEffect");
        AircraftSprite(go, "rocket_flare", 3);
        FadingAnimator(go, RocketEffectSeconds);
        return go;
    }

    /// <summary>A burning area where a sky-fire shell landed: the fire and its rising embers.</summary>
    private static GameObject SkyBoomTemplate(string name, string look, float emberRate)
    {
        var go = Templates.Create(name);
        AddSprite(go, look, Color.White);
        var embers = Templates.CreateChild(go, "Embers");
        Particles(embers, "glow", FireOrange, EmberSeconds, emberRate, 0, playOnAwake: true);
        return go;
    }

    /// <summary>A bullet of its own kind with only a sprite (the ice ball and its ice bullets).</summary>
    private static GameObject PlainBullet(string name, string look)
    {
        var go = Templates.Create(name);
        var sprite = go.AddComponent<SpriteRenderer>();
        var picture = Looks.GetSprite(look);
        sprite.Sprite = picture;
        sprite.SortingLayerName = "PlayerBullet";
        var bullet = go.AddComponent<Bullet>();
        bullet.spriteRenderer = sprite;
        bullet.bulletSprite = picture;
        return go;
    }

    private static void AircraftSprite(GameObject go, string look, int order)
    {
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = AircraftLayer;
        sprite.SortingOrder = order;
    }

    // An animator whose one state "Main" fades the object's sprite out over its length.
    private static Animator FadingAnimator(GameObject go, float seconds)
    {
        var controller = new AnimatorController(go.Name);
        controller.AddState(Weapon.EffectState, seconds).AddHook(FadeOverState.Instance);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
