/*
 * Builds the objects of the shop's weapon preview in code and registers their factories under
 * string keys. Register has to run before anything asks Templates for one of these keys. The
 * factories share a pattern: a sprite on the player shop's sorting layer, plus an animator whose
 * states carry little more than a name and a length. ShopEffectFlash turns that timing into
 * visibility, so starting a state is enough to flash an effect. ShopFlashHide does a similar job
 * by a countdown, for objects that are switched on and off whole.
 */
using System.Numerics;
using Engine;
using Game.Presentation;
using Game.Weapons;

namespace Game.Menus;

/// <summary>
/// The preview's templates: its bullet (first child the splash, second the back-fire sprite, third the proton
/// trail), the muzzle effects with their "Main" state, the flame thrower with "flame1" and "flame2", and the laser
/// beam with its scrolling texture and impact.
/// </summary>
public static class ShopTemplates
{
    public const string BulletKey = "shop/PreviewBullet";
    public const string MultiCanonEffectKey = "shop/MultiCanonEffect";
    public const string PlasmaEffectKey = "shop/PlasmaEffect";
    public const string RocketEffectKey = "shop/RocketEffect";
    public const string FlameFlashKey = "shop/FlameThrowerEffect";
    public const string FlameThrowerKey = "shop/FlameThrower";
    public const string BackFireEffectKey = "shop/BackFireEffect";
    public const string LaserKey = "shop/Laser";
    public const string LaserImpactKey = "shop/LaserImpact";

    public const float EffectSeconds = 0.2f;
    public const float FlameSeconds = 0.4f;
    public const float LaserScrollSpeed = 2f;
    public const float EffectLookScale = 0.25f;

    /// <summary>
    /// The order matters: BulletSprites returns its sprites in this order, and entry 0 is the look
    /// a new preview bullet starts with.
    /// </summary>
    public static readonly string[] BulletLooks = ["bullet_player", "plasma_ball", "missile_player", "proton_ball"];

    public static void Register()
    {
        Templates.RegisterFactory(BulletKey, Bullet);
        Templates.RegisterFactory(MultiCanonEffectKey, () => Effect("MultiCanonEffect", "multicanon_ring", false));
        Templates.RegisterFactory(PlasmaEffectKey, () => Effect("PlasmaEffect", "plasma_glow", true));
        Templates.RegisterFactory(RocketEffectKey, () => Effect("RocketEffect", "rocket_flare", false));
        Templates.RegisterFactory(FlameFlashKey, () => Effect("FlameThrowerEffect", "muzzle_flash", false));
        Templates.RegisterFactory(FlameThrowerKey, FlameThrower);
        Templates.RegisterFactory(BackFireEffectKey, () => Effect("BackFireEffect", "muzzle_flash", false));
        Templates.RegisterFactory(LaserKey, Laser);
        // The impact is built without an animator or a flash, so its sprite stays visible for as
        // long as the object is active.
        Templates.RegisterFactory(LaserImpactKey, () => Effect("LaserImpact", "laser_impact", false, keepShown: true));
    }

    /// <summary>
    /// Builds a new array on each call, with one sprite per entry of BulletLooks at the same index.
    /// </summary>
    public static Sprite?[] BulletSprites() => BulletLooks.Select(l => (Sprite?)Looks.GetSprite(l)).ToArray();

    private static GameObject Bullet()
    {
        var go = Templates.Create("PreviewBullet");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(BulletLooks[0]);
        sprite.SortingLayerName = PlayerShop.DefaultLayer;
        go.AddComponent<Animator>();
        var bullet = go.AddComponent<Bullet>();
        bullet.spriteRenderer = sprite;
        bullet.bulletSprite = sprite.Sprite;
        bullet.layerName = PlayerShop.DefaultLayer;
        var splash = Templates.CreateChild(go, "Splash");
        var splashLook = splash.AddComponent<SpriteRenderer>();
        splashLook.Sprite = Looks.GetSprite("bullet_splash");
        splashLook.SortingLayerName = PlayerShop.DefaultLayer;
        var splashAnim = splash.AddComponent<Animator>();
        var splashController = new AnimatorController("PreviewSplash");
        // The type is written as Weapons.Bullet because in an expression the plain name Bullet
        // would find this class's factory method.
        splashController.AddState(Weapons.Bullet.SplashState, Weapons.Bullet.SplashSeconds);
        splashAnim.Controller = splashController;
        bullet.splashAnim = splashAnim;
        // The splash, the back-fire sprite and the trail all start inactive, so a new bullet shows
        // just its main sprite until something activates them.
        splash.SetActive(false);
        var back = Templates.CreateChild(go, "BackFire");
        var backLook = back.AddComponent<SpriteRenderer>();
        backLook.Sprite = Looks.GetSprite("backfire_shot");
        backLook.SortingLayerName = PlayerShop.DefaultLayer;
        back.SetActive(false);
        var trailObject = Templates.CreateChild(go, "ProtonTrail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.StartColor = new Color(0.55f, 0.9f, 1f, 0.8f);
        // The end colour differs from the start colour in its alpha alone, 0 against 0.8, so the
        // trail fades out along its length without changing hue.
        trail.EndColor = new Color(0.55f, 0.9f, 1f, 0f);
        trail.SortingLayerName = PlayerShop.DefaultLayer;
        trailObject.SetActive(false);
        // The positions are a contract with users of childObject: 0 is the splash, 1 the back-fire
        // sprite and 2 the trail. Reordering them would switch on the wrong child.
        bullet.childObject = [splash, back, trailObject];
        return go;
    }

    // A muzzle effect: an animator with "Main" whose start shows the look for a moment (its first child holds both
    // when <paramref name="inChild"/>, as the plasma effect's does).
    private static GameObject Effect(string name, string look, bool inChild, bool keepShown = false)
    {
        var go = Templates.Create(name);
        // Sprite, scale, animator and flash all go on the holder. With inChild the root keeps its
        // own scale, and code that looks for the animator has to go to the first child.
        var holder = inChild ? Templates.CreateChild(go, "Look") : go;
        var sprite = holder.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.SortingLayerName = PlayerShop.DefaultLayer;
        holder.Transform.LocalScale = new Vector3(EffectLookScale, EffectLookScale, 1f);
        if (keepShown) return go;
        var animator = holder.AddComponent<Animator>();
        var controller = new AnimatorController(name);
        controller.AddState(PlayerShop.EffectMainState, EffectSeconds);
        animator.Controller = controller;
        // The flash must share an object with the animator, because its Awake looks for the
        // Animator there and LateUpdate does nothing without one.
        holder.AddComponent<ShopEffectFlash>().sprite = sprite;
        return go;
    }

    private static GameObject FlameThrower()
    {
        var go = Templates.Create("FlameThrower");
        var holder = Templates.CreateChild(go, "Flame");
        var sprite = holder.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite("flame_jet");
        sprite.SortingLayerName = PlayerShop.DefaultLayer;
        holder.Transform.LocalScale = new Vector3(EffectLookScale, EffectLookScale, 1f);
        var animator = holder.AddComponent<Animator>();
        var controller = new AnimatorController("FlameThrower");
        // Adding a number to the prefix makes the state names, ending in 1 and 2. Both states last
        // 0.4 seconds, twice as long as a muzzle effect.
        controller.AddState(PlayerShop.FlameStatePrefix + 1, FlameSeconds);
        controller.AddState(PlayerShop.FlameStatePrefix + 2, FlameSeconds);
        animator.Controller = controller;
        holder.AddComponent<ShopEffectFlash>().sprite = sprite;
        return go;
    }

    private static GameObject Laser()
    {
        var go = Templates.Create("Laser");
        var sprite = go.AddComponent<SpriteRenderer>();
        var texture = LookTextures.Get("laser_beam");
        // The sprite covers the whole texture with its pivot at the middle of the left edge, so
        // the beam extends to the right from the object's position. If the texture is missing, the
        // stock sprite is used with whatever pivot it has.
        sprite.Sprite = texture != null
            ? Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0f, 0.5f), LookTextures.PixelsPerUnit)
            : Looks.GetSprite("laser_beam");
        sprite.DrawMode = SpriteDrawMode.Sliced;
        sprite.SortingLayerName = PlayerShop.DefaultLayer;
        var movement = go.AddComponent<MaterialMovement>();
        // The movement works on this renderer's own Material reference, so the sprite has to be
        // set up on the renderer first.
        movement.material = sprite.Material;
        movement.speed = LaserScrollSpeed;
        return go;
    }
}

/// <summary>Shows an effect's look while the state its animator entered last is within its length, hidden otherwise.</summary>
public sealed class ShopEffectFlash : Behaviour
{
    public SpriteRenderer? sprite;
    private Animator? animator;

    protected override void Awake() => animator = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (sprite == null || animator == null) return;
        var info = animator.GetCurrentStateInfo(0);
        // NormalizedTime reaches 1 after one full length. For a 0.2 second state played at normal
        // speed, 0.1 seconds gives 0.5 and the look shows, while 0.3 seconds gives 1.5 and it is
        // hidden. A state of zero length stays hidden. The renderer is switched rather than the
        // object, so this behaviour keeps running and can show the look again.
        sprite.Enabled = info.Length > 0f && info.NormalizedTime < 1f;
    }
}

/// <summary>A muzzle flash hides itself a moment after it is shown.</summary>
public sealed class ShopFlashHide : Behaviour
{
    public const float ShowSeconds = 0.1f;
    private float left;

    /// <summary>
    /// Refilling the time here gives the flash its full duration each time the object is activated
    /// again.
    /// </summary>
    protected override void OnEnable() => left = ShowSeconds;

    protected override void Update()
    {
        // With frames of 0.04 seconds the remaining time goes 0.06, 0.02, -0.02, so the object
        // goes off on the third frame.
        left -= Time.DeltaTime;
        if (left <= 0f) GameObject.SetActive(false);
    }
}
