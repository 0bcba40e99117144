using System.Numerics;
using Engine;

namespace Game.Weapons;

// The player lasers' art: the beam body (a sliced, scrolling sprite), the impact piece (also the start piece), the
// muzzle light that grows and shrinks, the muzzle particles, and the sector beam's triangle body with its two textures.
public static partial class WeaponsTemplates
{
    public const string LaserBeamKey = "battle/weapons/LaserBeam";
    public const string LaserImpactKey = "battle/weapons/LaserImpact";
    public const string LaserStartGlowKey = "battle/weapons/LaserStartGlow";
    public const string LaserStartParticleKey = "battle/weapons/LaserStartParticle";
    public const string SectorLaserKey = "battle/weapons/SectorLaser";

    /// <summary>The looks of the beam body, the impact piece and the muzzle light.</summary>
    public const string LaserBeamLook = "laser_beam";
    public const string LaserImpactLook = "laser_impact";
    public const string LaserGlowLook = "glow";

    /// <summary>How fast the beam body's texture scrolls (texture widths per second).</summary>
    public const float LaserScrollSpeed = 2f;

    /// <summary>The muzzle light's smallest and largest scale and the seconds of a full grow.</summary>
    public const float LaserGlowMinScale = 0f;
    public const float LaserGlowMaxScale = 1.6f;
    public const float LaserGlowSeconds = 0.3f;

    /// <summary>The muzzle particles: seconds each lives and how many a second.</summary>
    public const float LaserSparkSeconds = 0.4f;
    public const float LaserSparkRate = 20f;

    private static readonly Color LaserBlue = new(0.55f, 0.9f, 1f, 1f);

    private static void RegisterLaserTemplates()
    {
        Templates.RegisterFactory(LaserBeamKey, LaserBeamTemplate);
        Templates.RegisterFactory(LaserImpactKey, LaserImpactTemplate);
        Templates.RegisterFactory(LaserStartGlowKey, LaserStartGlowTemplate);
        Templates.RegisterFactory(LaserStartParticleKey, LaserStartParticleTemplate);
        Templates.RegisterFactory(SectorLaserKey, SectorLaserTemplate);
    }

    /// <summary>Gives the gun the laser templates.</summary>
    public static void EquipLasers(Weapon gun)
    {
        gun.laserTemplate = Templates.Get(LaserBeamKey);
        gun.laserImpactTemplate = Templates.Get(LaserImpactKey);
        gun.laserStartGlowTemplate = Templates.Get(LaserStartGlowKey);
        gun.laserStartParticleTemplate = Templates.Get(LaserStartParticleKey);
        gun.SectorLaserTemplate = Templates.Get(SectorLaserKey);
    }

    /// <summary>
    /// The beam body: the beam picture as a texture starting at the object's origin (so a sliced size of (length,
    /// width) reaches from the muzzle to the target), with its own material and the scrolling of its texture.
    /// </summary>
    private static GameObject LaserBeamTemplate()
    {
        var go = Templates.Create("LaserBeam");
        var sprite = go.AddComponent<SpriteRenderer>();
        var texture = LookTextures.Get(LaserBeamLook);
        sprite.Sprite = texture != null
            ? Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0f, 0.5f), LookTextures.PixelsPerUnit)
            : Looks.GetSprite(LaserBeamLook);
        sprite.SortingLayerName = "PlayerBullet";
        sprite.DrawMode = SpriteDrawMode.Sliced;
        var movement = go.AddComponent<MaterialMovement>();
        movement.material = sprite.Material;
        movement.speed = LaserScrollSpeed;
        return go;
    }

    private static GameObject LaserImpactTemplate()
    {
        var go = Templates.Create("LaserImpact");
        AddSprite(go, LaserImpactLook, Color.White).SortingOrder = 2;
        return go;
    }

    /// <summary>The muzzle light: a glow that starts at its smallest scale and grows while the laser fires.</summary>
    private static GameObject LaserStartGlowTemplate()
    {
        var go = Templates.Create("LaserStartGlow");
        AddSprite(go, LaserGlowLook, LaserBlue).SortingOrder = 3;
        var glow = go.AddComponent<LaserStartGlow>();
        glow.minScale = LaserGlowMinScale;
        glow.maxScale = LaserGlowMaxScale;
        glow.animationDuration = LaserGlowSeconds;
        go.Transform.LocalScale = new Vector3(LaserGlowMinScale, LaserGlowMinScale, 1f);
        return go;
    }

    private static GameObject LaserStartParticleTemplate()
    {
        var go = Templates.Create("LaserStartParticle");
        Particles(go, LaserGlowLook, LaserBlue, LaserSparkSeconds, LaserSparkRate, 0, playOnAwake: false);
        return go;
    }

    /// <summary>The sector beam's body: a mesh holder without a mesh (each beam draws its own), its renderer and the two textures.</summary>
    private static GameObject SectorLaserTemplate()
    {
        var go = Templates.Create("SectorLaser");
        go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SortingLayerName = "PlayerBullet";
        var image = go.AddComponent<SectorImage>();
        image.lowTexture = LookTextures.Get(image.lowLaserIcon);
        image.hightTexture = LookTextures.Get(image.hightLaserIcon);
        return go;
    }
}
