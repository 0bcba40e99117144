using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Weapons;

namespace Game.Player;

// The power-ups' art: the falling power-up (its falling look and its burst, both skeletons playing "powerUp", and
// its pickup box), the muzzle flash of the power-up machine gun, the flame burst, and the aircraft's power-up parts:
// the flashes, the proton ball's sprite, the flame and rear-gun templates and the laser beam with its two ends.
public static partial class PlayerTemplates
{
    public const string PowerUpFlashKey = "battle/player/PowerUpFlash";
    public const string PowerUpFlameBurstKey = "battle/player/PowerUpFlameBurst";

    /// <summary>The falling look's and the burst's skeletons, and the pickup box (world units).</summary>
    public const string PowerupSkeleton = "powerUp";
    public const string PowerupBurstSkeleton = "powerUpBurst";
    public static readonly Vector2 PowerupBox = new(1.6f, 1.6f);
    public const int PowerupOrder = 20;

    /// <summary>Looks of the flash, the flame burst and the proton ball; the flash's and burst's lives (s).</summary>
    public const string PowerUpFlashLook = "muzzle_flash";
    public const string PowerUpFlameBurstLook = "glow";
    public const string ProtonBallLook = "proton_ball";
    public const float PowerUpFlashSeconds = 0.1f;
    public const float PowerUpFlameBurstSeconds = 0.367f;
    public const float PowerUpFlameBurstSize = 0.6f;

    /// <summary>How many flashes the aircraft has for the power-up machine gun (one per barrel, two volleys).</summary>
    public const int PowerUpFlashCount = 10;

    private static void RegisterPowerUps()
    {
        Templates.RegisterFactory(PowerupKey, PowerupTemplate);
        Templates.RegisterFactory(PowerUpFlashKey, PowerUpFlashTemplate);
        Templates.RegisterFactory(PowerUpFlameBurstKey, FlameBurstTemplate);
        BattleTemplates.AddNamed(GameManager.PowerupTemplate, PowerupKey);
    }

    private static GameObject PowerupTemplate()
    {
        var go = Templates.Create("Powerup");
        var powerup = go.AddComponent<Powerup>();
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = PowerupBox;
        powerup.boundsCollider = box;
        powerup.powerUpSkeleton = PowerupSkeletonChild(go, "Falling", PowerupSkeleton);
        powerup.effectSkeleton = PowerupSkeletonChild(go, "Burst", PowerupBurstSkeleton);
        powerup.effectSkeleton.GameObject.SetActive(false);
        return go;
    }

    private static AnimatedSkeleton PowerupSkeletonChild(GameObject parent, string name, string data)
    {
        var child = Templates.CreateChild(parent, name);
        var skeleton = child.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = data;
        var renderer = child.AddComponent<SkeletonRenderer>();
        renderer.SortingLayerName = PlayerScenePart.SortingLayer;
        renderer.SortingOrder = PowerupOrder;
        return skeleton;
    }

    private static GameObject PowerUpFlashTemplate()
    {
        var go = Templates.Create("PowerUpFlash");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(PowerUpFlashLook);
        sprite.SortingLayerName = "PlayerBullet";
        go.AddComponent<FlashOut>().seconds = PowerUpFlashSeconds;
        return go;
    }

    // The flame burst: a glow whose state "Main" fades it out.
    private static GameObject FlameBurstTemplate()
    {
        var go = Templates.Create("PowerUpFlameBurst");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(PowerUpFlameBurstLook);
        sprite.Color = new Color(1f, 0.55f, 0.15f, 1f);
        sprite.SortingLayerName = PlayerScenePart.SortingLayer;
        sprite.SortingOrder = PowerupOrder;
        go.Transform.LocalScale = new Vector3(PowerUpFlameBurstSize, PowerUpFlameBurstSize, 1f);
        var controller = new AnimatorController("PowerUpFlameBurst");
        controller.AddState(PlayerPowerUp.MainState, PowerUpFlameBurstSeconds).AddHook(FadeOverState.Instance);
        go.AddComponent<Animator>().Controller = controller;
        return go;
    }

    /// <summary>
    /// The aircraft's power-up parts: the flashes and the laser sit under holders in world units beside the aircraft
    /// (the beam's thickness is measured against its holder's scale); the effect templates are the rear gun's art.
    /// </summary>
    public static void EquipPowerUps(PlayerController player, PlayerPowerUp powerUps)
    {
        powerUps.player = player;
        var flashes = new GameObject("PowerUpFlashes");
        var flash = Art(PowerUpFlashKey);
        if (flash != null)
        {
            for (var i = 0; i < PowerUpFlashCount; i++)
            {
                var f = EngineObject.Instantiate(flash, flashes.Transform, false);
                f.Name = "Flash" + i;
            }
        }
        powerUps.bulletFlashParent = flashes;
        powerUps.protonBulletSprite = Looks.GetSprite(ProtonBallLook);
        powerUps.flameThrowerTemplate = Art(WeaponsTemplates.FlameKey);
        powerUps.flameThrowerEffectTemplate = Art(PowerUpFlameBurstKey);
        powerUps.backfireEffectTemplate = Art(WeaponsTemplates.BackfireEffectKey);

        var laser = new GameObject("PowerUpLaser");
        var beam = Copy(WeaponsTemplates.LaserBeamKey, laser.Transform);
        var start = Copy(WeaponsTemplates.LaserImpactKey, laser.Transform);
        var end = Copy(WeaponsTemplates.LaserImpactKey, laser.Transform);
        powerUps.laserRenderer = beam != null ? beam.GetComponent<SpriteRenderer>() : null;
        powerUps.laserStartImpact = start;
        powerUps.laserEndImpact = end;
        if (start != null) start.Name = "LaserStart";
        if (end != null) end.Name = "LaserEnd";
        if (beam != null) beam.SetActive(false);
        if (start != null) start.SetActive(false);
        if (end != null) end.SetActive(false);
    }

    // A piece of art the power-ups can do without: a battle built without it has a power-up without that look.
    private static GameObject? Art(string key)
    {
        if (Templates.Contains(key)) return Templates.Get(key);
        Log.WarningOnce("PlayerTemplates.art." + key, $"PlayerTemplates: no template \"{key}\"; the power-ups go without it");
        return null;
    }

    private static GameObject? Copy(string key, Transform parent)
    {
        var template = Art(key);
        return template != null ? EngineObject.Instantiate(template, parent, false) : null;
    }
}

/// <summary>Switches its object off a set time after it was switched on (a flash goes out by itself).</summary>
public sealed class FlashOut : Behaviour
{
    public float seconds = 0.1f;
    private float remaining;

    protected override void OnEnable() => remaining = seconds;

    protected override void Update()
    {
        remaining -= Time.DeltaTime;
        if (remaining <= 0f) GameObject.SetActive(false);
    }
}
