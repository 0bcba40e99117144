using R3;

namespace Game.Foundation;

/// <summary>
/// The combat numbers of the player, an enemy, a boss or a structure. Values marked per ten
/// thousand in the readers go through <see cref="Globals.PerTenThousand(double)"/>. The maximum health
/// notifies its subscribers: the current value on subscribing, then each change to a different value.
/// </summary>
public class Attributes
{
    public double attack;
    public double armor;
    public ReactiveProperty<double> maxHealth = new(0.0);
    public double health;
    public double shield;
    public float speed;
    public double regen;
    public double xp;
    public double energy;
    public double energyRegen;
    public double boostSpeed;
    public double consumption = 1.0;
    public double bulletDamage;
    public double missileDamage;
    public float bulletSpeed;
    public float attackSpeed;
    public float attackSpeedPecent;
    public int coinAwarded;
    public float turnSpeed;
    public double absorb;
    public int level = 1;
    public int armorType;
    public int mode;
    public float attackScope;
    public float attackDistance = 1f;
    public double damageReduction;
    public double addDamage;
    public float bulletSpeedAddRate;
    public double addAttack;
    public float bulletDamageAddRate;
    public float rageModeTime;
    public double maxEnergy;
    public double rageAddDamage;
    public float rearGunCD;
    public double rearGunDamage;
    public double damageAddPoint;
    public double damageReductionPoint;
    public double AbsorbHP;
    public int addBulletNum;
    public double halfHealthAddDamage;
    public float criticalHitRate;
    public float distanceToShoot;
    public int mainWeaponUltimateSkills;
    public double antiCriticalStrike;
    public double parry;
    public double damageBossAddPct;
    public double damageCritical;

    /// <summary>A record with the eleven given values; every other field keeps its initial value.</summary>
    public static Attributes Create(double maxHealth, double health, float speed, double boostSpeed, double armor,
        double bulletDamage, double missileDamage, float bulletSpeed, float attackSpeed, float turnSpeed, double shield)
    {
        var a = new Attributes
        {
            health = health,
            speed = speed,
            boostSpeed = boostSpeed,
            armor = armor,
            bulletDamage = bulletDamage,
            missileDamage = missileDamage,
            bulletSpeed = bulletSpeed,
            attackSpeed = attackSpeed,
            turnSpeed = turnSpeed,
            shield = shield,
        };
        a.maxHealth.Value = maxHealth;
        return a;
    }
}
