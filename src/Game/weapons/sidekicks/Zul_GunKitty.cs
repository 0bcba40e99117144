using System.Numerics;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Weapons;

/// <summary>
/// The gun sidekick of the second art set: once started, every 0.3 s while the player fires it shoots two bullets
/// from its gun point along its aim (at the nearest enemy with touch controls, else along the player's heading),
/// with the player bullet damage formula on its damage. Its facing is the template's.
/// </summary>
public class Zul_GunKitty : Sidekick
{
    public const string ShootCall = "Shoot";

    /// <summary>The flight of the bullets facing right and facing left, seconds.</summary>
    public const float RightSeconds = 2f;
    public const float LeftSeconds = 4f;

    /// <summary>The aim point.</summary>
    public Vector2 direction;

    /// <summary>Set by <see cref="Init"/>; not read.</summary>
    public bool shootLeft;

    /// <summary>The aim angle, degrees counter-clockwise from +x.</summary>
    public float shootAngle;

    /// <summary>Not written.</summary>
    public float distance;

    /// <summary>Not read.</summary>
    public float maxDistance = 11f;

    /// <summary>Seconds between two volleys.</summary>
    protected virtual float Interval => 0.3f;

    /// <summary>The gate of a Zul_ volley: sidekicks may attack and the player's main gun is firing.</summary>
    public static bool GateOpen => SidekickShots.Allowed && Globals.beginSidekickShoot;

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        scheduleUpdate = false;
        shootLeft = true;
        SetStartingPosition();
    }

    /// <summary>A volley every interval of game time, the first after one interval.</summary>
    public override void StartSidekick()
    {
        CancelInvoke(ShootCall);
        InvokeRepeating(ShootCall, Shoot, Interval, Interval);
    }

    protected override void Update()
    {
        if (!scheduleUpdate || sidekickSkeletonTran == null || !Globals.beginSidekickShoot) return;
        direction = SidekickShots.AimPoint;
        var p = Transform.Position;
        if (Globals.mobileControls) shootAngle = SidekickShots.AngleOf(direction - new Vector2(p.X, p.Y));
        else if (player != null) shootAngle = player.RotationInDegrees;
    }

    /// <summary>Two bullets from the gun point along the aim, when the gate is open.</summary>
    public void Shoot()
    {
        if (!GateOpen) return;
        var left = Transform.LocalScale.X < 0f;
        var seconds = left ? LeftSeconds : RightSeconds;
        for (var k = 0; k < 2; k++)
        {
            var b = SidekickShots.TakeBullet();
            if (b == null) return;
            b.setDamage(BulletDamage(left, k));
            var small = new Vector3(SidekickShots.SmallBulletScale, SidekickShots.SmallBulletScale, 1f);
            if (left) b.Transform.LocalScale = k == 0 ? Vector3.One : small;
            else if (k == 0) b.Transform.LocalScale = small;
            var gun = sidekickSkeletonTran != null ? sidekickSkeletonTran.Position : Transform.Position;
            b.Transform.Position = SidekickShots.GunPoint(Transform, gun);
            b.Transform.ZRotation = BulletRotation(left);
            if (spriteFrame != null) b.SetSpriteFrame(spriteFrame);
            SidekickShots.Launch(this, b, seconds, SidekickShots.GunFlight(shootAngle));
        }
    }

    /// <summary>The damage of bullet <paramref name="k"/> (0 first) of a volley.</summary>
    protected virtual double BulletDamage(bool facingLeft, int k) => Helper.GetPlayerBulletRealDamage(damage, 1f);

    /// <summary>The rotation of a volley's bullets.</summary>
    protected virtual float BulletRotation(bool facingLeft) => shootAngle;
}
