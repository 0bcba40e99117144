using Game.Foundation;

namespace Game.Weapons.ViewModel;

/// <summary>One firing of a player laser weapon, known by its number; the guns keep the running ones in lists.</summary>
public sealed class LaserShooter
{
    /// <summary>The next number to hand out: 0 when the program starts, never reset by a battle.</summary>
    public static long LastLaserSkillNo;

    static LaserShooter() => ResetRegistry.Register(nameof(LaserShooter), static () => LastLaserSkillNo = 0);

    /// <summary>The shooter's number, taken when it is created.</summary>
    public long LaserSkillNo { get; } = NextLaserSkillNo();

    /// <summary>Hands out <see cref="LastLaserSkillNo"/> and raises it by 1.</summary>
    public static long NextLaserSkillNo() => LastLaserSkillNo++;
}
