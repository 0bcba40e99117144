using Game.LuaBridge;

namespace Game.Weapons;

/// <summary>The rocket sidekick of the second art set: once started, every 0.18 s while the player fires it launches a short-lived player missile.</summary>
public class Zul_Rocketeer : Sidekick
{
    public const string ShootCall = "Shoot";
    public const float Interval = 0.18f;

    /// <summary>The missiles' survival time, seconds.</summary>
    public const float MissileSeconds = 2f;

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        SetStartingPosition();
    }

    public override void StartSidekick()
    {
        CancelInvoke(ShootCall);
        InvokeRepeating(ShootCall, Shoot, Interval, Interval);
    }

    protected override void Update() => SidekicksUpdate();

    /// <summary>The first free player missile from the sidekick, when the gate is open; none when all are in use.</summary>
    public void Shoot()
    {
        if (!Zul_GunKitty.GateOpen) return;
        var missile = SidekickShots.FreeMissile();
        if (missile == null) return;
        missile.SurvivalTime = MissileSeconds;
        missile.Init();
        if (spriteFrame != null) missile.SetSpriteFrame(spriteFrame);
        SidekickShots.Fly(this, missile, Helper.GetPlayerBulletRealDamage(damage, 1f), Transform.Position);
    }
}
