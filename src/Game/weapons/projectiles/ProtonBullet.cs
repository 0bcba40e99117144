using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>A bullet that circles its player object on its own, counter-clockwise, its orbit angle in <see cref="Bullet.bulletRotation"/>.</summary>
public class ProtonBullet : Bullet
{
    /// <summary>The turn step in degrees per 1/60 s, and the orbit radius in design units, after <see cref="Init"/>.</summary>
    public const float DefaultTurnSpeed = 2f;
    public const float DefaultRadiusDesign = 100f;

    public Sprite? sprite;
    public bool dynamicPosition;
    public float turnSpeed = DefaultTurnSpeed;
    public float radius = DefaultRadiusDesign;
    public GameObject? player;
    public bool allowUpdate;
    public Vector2 staticPosition;

    public void setTurnSpeed(float speed) => turnSpeed = speed;

    public new void Init()
    {
        allowUpdate = false;
        _reactToWater = false;
        _damage = ProtonDamage;
        radius = Globals.DesignToWorld(DefaultRadiusDesign);
        turnSpeed = DefaultTurnSpeed;
        bulletRotation = 0f;
        SetSpriteFrame(sprite);
    }

    /// <summary>Fades the sprite in from nothing over half a second; a dynamic one is let update.</summary>
    public void InitProtonBullet()
    {
        if (spriteRenderer != null)
        {
            SetOpacity(0f);
            Tween.Fade(spriteRenderer, static s => s.Color, static (s, c) => s.Color = c, 1f, ProtonFadeSeconds);
        }
        if (dynamicPosition) allowUpdate = true;
    }

    // The orbit replaces the bullet's own step: no type dispatch and no fireball drift.
    protected override void Update()
    {
        if (player != null)
        {
            var c = player.Transform.Position;
            var b = bulletRotation * (MathF.PI / 180f);
            Transform.Position = new Vector3(c.X + radius * MathF.Cos(b), c.Y + radius * MathF.Sin(b), 0f);
        }
        bulletRotation += turnSpeed * Time.DeltaTime * 60f;
        StepRoutines();
    }
}
