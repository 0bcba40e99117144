namespace Game.Weapons;

/// <summary>
/// The repair sidekick of the second art set, which shoots instead of repairing: as <see cref="Zul_GunKitty"/> every
/// 0.15 s, except that facing right its first bullet deals the player's attack × 0.5 + 3 and both bullets are
/// turned 90 degrees back from the line they travel along.
/// </summary>
public class Zul_Mechanic : Zul_GunKitty
{
    public const double AttackFactor = 0.5;
    public const double AttackBonus = 3;
    public const float RightTurn = 90f;

    protected override float Interval => 0.15f;

    protected override double BulletDamage(bool facingLeft, int k)
    {
        if (facingLeft || k != 0) return base.BulletDamage(facingLeft, k);
        return (player != null ? player.Stats.attack : 0) * AttackFactor + AttackBonus;
    }

    protected override float BulletRotation(bool facingLeft) =>
        facingLeft ? shootAngle : SidekickShots.Positive(shootAngle - RightTurn);
}
