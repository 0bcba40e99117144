using System.Numerics;
using Engine;
using Game.LuaBridge;

namespace Game.Weapons;

/// <summary>
/// The music sidekick of the second art set, which fires: once started, every 0.08 s while the player fires it
/// launches a large, fast, short-lived player missile, and says whether it found one.
/// </summary>
public class Zul_Lyrrel : Sidekick
{
    public const string ShootCall = "Shoot";
    public const float Interval = 0.08f;
    public const float MissileSeconds = 2f;
    public const float MissileSpeed = 100f;

    /// <summary>The aim point; not read.</summary>
    public Vector2 direction;

    /// <summary>Set by <see cref="Init"/>; not read.</summary>
    public bool shootLeft;

    /// <summary>The uniform scale of its missiles.</summary>
    protected virtual float MissileScale => 4f;

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        scheduleUpdate = false;
        shootLeft = true;
        SetStartingPosition();
    }

    public override void StartSidekick()
    {
        CancelInvoke(ShootCall);
        InvokeRepeating(ShootCall, Shoot, Interval, Interval);
    }

    /// <summary>The first free player missile, when the gate is open; "didFindBullet=" says whether there was one.</summary>
    public void Shoot()
    {
        if (!Zul_GunKitty.GateOpen) return;
        var missile = SidekickShots.FreeMissile();
        Log.Info("didFindBullet=" + (missile != null ? "True" : "False"));
        if (missile == null) return;
        missile.SurvivalTime = MissileSeconds;
        missile.initSpeed = MissileSpeed;
        missile.Init();
        if (spriteFrame != null) missile.SetSpriteFrame(spriteFrame);
        SidekickShots.Fly(this, missile, Helper.GetPlayerBulletRealDamage(damage, 1f), Transform.Position);
        var s = MissileScale;
        missile.Transform.LocalScale = new Vector3(s, s, s);
    }
}
