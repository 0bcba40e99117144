using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>
/// The weapons' templates: the pooled bullet (the list pools of both sides and the typed kind
/// <c>DefaultObjectType.Bullet</c> are made from it), the player missile, the hammer bullet's hit effect, the
/// main gun's art (see the gun part) and the sidekicks with their zap art (see the sidekicks' part). Each is built on first use.
/// </summary>
public static partial class WeaponsTemplates
{
    public const string BulletKey = "battle/weapons/Bullet";
    public const string PlayerMissileKey = "battle/weapons/PlayerMissile";
    public const string BoomerangEffectKey = "battle/weapons/BoomerangEffect";

    /// <summary>The skeleton of the enemy fireball art and its looping animation.</summary>
    public const string FireballSkeleton = "fireball";
    public const string FireballAnimation = "fireball";

    // Looks of the bullet and its children.
    private const string BulletLook = "bullet_player";
    private const string SplashLook = "bullet_splash";
    private const string SmokeLook = "smoke_puff";
    private const string TrailLook = "glow";
    private const string SonicLook = "bullet_skill";
    private const string MissileLook = "missile_player";
    private const string PlasmaShotLook = "plasma_ball";

    private const float BoomerangEffectSize = 0.8f;

    // Sizes (uniform local scales) and timings of the children's art.
    private const float SplashScale = 0.6f;
    private const float FireballTrailScale = 0.5f;
    private const float SonicScale = 1.6f;
    private const float LightningBallScale = 0.9f;
    private const float ElectricBallScale = 1.1f;
    private const float LightningScale = 1.2f;
    private const float SmokeLifetime = 1.2f;
    private const int SmokeBurst = 12;
    private const float EmberLifetime = 0.6f;
    private const float EmberRate = 30f;
    private const float ReflectTrailSeconds = 0.3f;
    private const float ReflectTrailWidth = 0.25f;
    private const float MissileTrailSeconds = 0.25f;
    private const float MissileTrailWidth = 0.12f;
    private const float ParticleSpeed = 0.4f;
    private const float ParticleSize = 0.3f;
    private const float ProtonHaloScale = 0.35f;

    private static readonly Color BlueTrail = new(0.35f, 0.6f, 1f, 0.85f);
    private static readonly Color RedTrail = new(1f, 0.35f, 0.15f, 0.85f);
    private static readonly Color LightningBlue = new(0.55f, 0.85f, 1f, 1f);
    private static readonly Color ElectricViolet = new(0.75f, 0.55f, 1f, 1f);
    private static readonly Color EmberOrange = new(1f, 0.6f, 0.2f, 1f);
    private static readonly Color ProtonBlue = new(0.5f, 0.75f, 1f, 0.7f);
    private static readonly Color SmokeGrey = new(0.5f, 0.5f, 0.5f, 0.8f);

    /// <summary>Registers the weapons' templates (built when a battle scene first asks for them).</summary>
    public static void Register()
    {
        Templates.RegisterFactory(BulletKey, BulletTemplate);
        Templates.RegisterFactory(PlayerMissileKey, PlayerMissileTemplate);
        Templates.RegisterFactory(BoomerangEffectKey, () => SceneKit.SpriteTemplate<EmptyComponent>("BoomerangEffect", "glow", BoomerangEffectSize).GameObject);
        BattleTemplates.AddByKind(DefaultObjectType.Bullet, BulletKey);
        BattleTemplates.AddByKind(DefaultObjectType.BoomerangEffect, BoomerangEffectKey);
        RegisterGunTemplates();
        RegisterRearGunTemplates();
        RegisterSidekickTemplates();
        RegisterSkillTemplates();
        RegisterLaserTemplates();
    }

    /// <summary>
    /// The bullet: its sprite, the splash (index 0, with the state "On"), the smoke (index 1), the fireball art with
    /// its blue and red trails, and the children by kind (sonic bullet, lightning ball, electric ball, fireball embers,
    /// the reflect ring's trail). Every child starts switched off.
    /// </summary>
    private static GameObject BulletTemplate()
    {
        var go = Templates.Create("Bullet");
        var sprite = go.AddComponent<SpriteRenderer>();
        var look = Looks.GetSprite(BulletLook);
        sprite.Sprite = look;
        sprite.SortingLayerName = "PlayerBullet";
        var bullet = go.AddComponent<Bullet>();
        bullet.spriteRenderer = sprite;
        bullet.bulletSprite = look;

        var splash = Child(go, "Splash", SplashScale);
        AddSprite(splash, SplashLook, Color.White);
        var splashAnim = splash.AddComponent<Animator>();
        splashAnim.Controller = SplashController();
        bullet.splashAnim = splashAnim;

        var smoke = Child(go, "Smoke", 1f);
        bullet.smokeParticle = Particles(smoke, SmokeLook, SmokeGrey, SmokeLifetime, 0f, SmokeBurst, playOnAwake: false);

        var fireBall = Child(go, "FireBall", 1f);
        var skeleton = fireBall.AddComponent<AnimatedSkeleton>();
        skeleton.DataName = FireballSkeleton;
        skeleton.InitialAnimation = FireballAnimation;
        SkeletonRenderer.AddTo(fireBall).SortingLayerName = "EnemyBullet";
        AddSprite(Child(fireBall, "BlueTrail", FireballTrailScale), TrailLook, BlueTrail);
        AddSprite(Child(fireBall, "RedTrail", FireballTrailScale), TrailLook, RedTrail);
        bullet.fireBall = skeleton;

        var sonic = Child(go, "SonicBullet", SonicScale);
        AddSprite(sonic, SonicLook, Color.White);
        var lightningBall = Child(go, "LightningBall", LightningBallScale);
        AddSprite(lightningBall, TrailLook, LightningBlue);
        var electricBall = Child(go, "ElectricBall", ElectricBallScale);
        AddSprite(electricBall, TrailLook, ElectricViolet);
        var embers = Child(go, "FireballParticle", 1f);
        Particles(embers, SmokeLook, EmberOrange, EmberLifetime, EmberRate, 0, playOnAwake: true);

        var reflect = Child(go, "ReflectTrail", 1f);
        var trail = reflect.AddComponent<TrailRenderer>();
        trail.Time = ReflectTrailSeconds;
        trail.StartWidth = ReflectTrailWidth;
        trail.StartColor = LightningBlue;
        trail.EndColor = LightningBlue.WithAlpha(0f);
        trail.SortingLayerName = "PlayerBullet";
        bullet.raflectTrail = reflect;
        bullet.trail = trail;

        var lightning = Child(go, "Lightning", LightningScale);
        bullet.lightning = AddSprite(lightning, TrailLook, LightningBlue);

        // The proton ball's halo, switched on by the rear gun's proton shield.
        var halo = Child(go, "ProtonHalo", ProtonHaloScale);
        AddSprite(halo, TrailLook, ProtonBlue);

        // The power-ups' plasma shot and front rocket art, at their child indexes 11 and 12.
        var plasma = Child(go, "PlasmaShot", 1f);
        AddSprite(plasma, PlasmaShotLook, Color.White);
        var rocket = Child(go, "FrontRocket", 1f);
        AddSprite(rocket, MissileLook, Color.White);

        bullet.childObject = [splash, smoke, halo, null!, null!, null!, null!, null!, null!, null!, null!, plasma, rocket];
        bullet.bulletChildren =
        [
            new BulletChildStruct { childType = BulletChild.FireBall, child = fireBall },
            new BulletChildStruct { childType = BulletChild.SonicBullet, child = sonic },
            new BulletChildStruct { childType = BulletChild.LightningBall, child = lightningBall },
            new BulletChildStruct { childType = BulletChild.ElectricBall, child = electricBall },
            new BulletChildStruct { childType = BulletChild.FireballParticle, child = embers },
            new BulletChildStruct { childType = BulletChild.Trail, child = reflect },
        ];
        return go;
    }

    /// <summary>The player missile: its sprite and a short smoke trail.</summary>
    private static GameObject PlayerMissileTemplate()
    {
        var go = Templates.Create("PlayerMissile");
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(MissileLook);
        sprite.SortingLayerName = "PlayerBullet";
        var missile = go.AddComponent<PlayerMissile>();
        missile.spriteRenderer = sprite;
        var trailObject = Templates.CreateChild(go, "Trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        trail.Time = MissileTrailSeconds;
        trail.StartWidth = MissileTrailWidth;
        trail.StartColor = SmokeGrey;
        trail.EndColor = SmokeGrey.WithAlpha(0f);
        trail.SortingLayerName = "PlayerBullet";
        return go;
    }

    // The splash animation: one state "On" as long as the splash shows.
    private static AnimatorController SplashController()
    {
        var controller = new AnimatorController("BulletSplash");
        controller.AddState(Bullet.SplashState, Bullet.SplashSeconds);
        return controller;
    }

    private static GameObject Child(GameObject parent, string name, float scale)
    {
        var child = Templates.CreateChild(parent, name);
        child.Transform.LocalScale = new Vector3(scale, scale, 1f);
        child.SetActive(false);
        return child;
    }

    private static SpriteRenderer AddSprite(GameObject go, string look, Color color)
    {
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = Looks.GetSprite(look);
        sprite.Color = color;
        sprite.SortingLayerName = "PlayerBullet";
        sprite.SortingOrder = 1;
        return sprite;
    }

    private static ParticleSystem Particles(GameObject go, string look, Color color, float lifetime, float rate, int burst, bool playOnAwake)
    {
        var particles = go.AddComponent<ParticleSystem>();
        particles.Look = look;
        particles.StartColor = color;
        particles.StartLifetime = lifetime;
        particles.StartSpeed = ParticleSpeed;
        particles.StartSize = ParticleSize;
        particles.EmissionRate = rate;
        particles.Loop = playOnAwake;
        particles.PlayOnAwake = playOnAwake;
        particles.Duration = lifetime;
        if (burst > 0) particles.Bursts = [new ParticleBurst(0f, burst)];
        particles.MaxParticles = Math.Max(burst, (int)MathF.Ceiling(rate * lifetime) + 1);
        ParticleSystemRenderer.AddTo(go).SortingLayerName = "PlayerBullet";
        return particles;
    }
}
