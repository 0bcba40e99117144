using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Weapons;

namespace Game.Tests.Weapons;

/// <summary>
/// The player's main gun on the real battle scene of mission 1 (sent without equipment, so each test arms the gun
/// with the skill row it needs) with a full energy tank of 1000, play started, and the collision pass with its
/// automatic fire switched off.
/// </summary>
public abstract class GunTestBase : BattleTestBase
{
    protected GunTestBase(BuiltTables content)
        : base(content)
    {
        EnterTestBattle();
    }

    /// <summary>Mission 1's battle as the tests take it; again, a new battle of the same program.</summary>
    protected void EnterTestBattle()
    {
        GoToBattle(1);
        LeaveOverlay();
        // The gun under the fire control alone.
        StopCollisionPass();
        // The battle's record sends no energy tank; the guns get one.
        var stats = Gm.player!.Stats;
        stats.maxEnergy = stats.energy = 1000;
    }

    protected static Weapon Gun => Gm.player!.weapon!;

    /// <summary>A skill row drawing the sprite of row 1001, with the numbers a test sets.</summary>
    protected static CatSkill.Types.Item Row(int type, int count = 1, int angle = 0, int level = 1, int nextLv = 2, int cd = 10000,
        int minCd = 0, int speed = 100000, int time = 10000, int scale = 10000, int energy = 1) => new()
    {
        Id = 1001, Type = type, AttackCount = count, AttackAngle = angle, Level = level, NextLv = nextLv, Cd = cd, MinCD = minCd,
        AttackSpeed = speed, AttackTime = time, BulletScale = scale, ConsumNum = energy, AttackValue = 20, DamageCoe = 10000,
    };

    /// <summary>Gives the gun the row and reads its numbers, as a row change does.</summary>
    protected static Weapon Arm(CatSkill.Types.Item row)
    {
        var gun = Gun;
        gun.csvRow_CatSkill = row;
        gun.ReadRowNumbers();
        return gun;
    }

    /// <summary>Turns the aircraft to a heading.</summary>
    protected static void Heading(float degrees) => Gm.player!.playerMovement!.playerDir = degrees;

    /// <summary>The bullets in flight, in the order they were launched.</summary>
    protected static List<Bullet> InFlight => Shared.playerBulletInUse.ToList();

    protected static Vector3 Muzzle => Gun.playerSkeletonTran!.Position;

    /// <summary>The direction (degrees, 0..360) a bullet has moved from where it started.</summary>
    protected static float FlightAngle(Bullet b, Vector3 from)
    {
        var d = b.Transform.Position - from;
        var a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return MathF.Round(a < -0.001f ? a + 360f : a, 2);
    }

    /// <summary>The copies of the typed bullet pool made so far.</summary>
    protected static int TypedPoolSize(DefaultObjectType type) =>
        ObjectPoolManager.Instance.AllObjectPool.TryGetValue(Shared.templateConfig.First(t => t.Type == type).template!.Name, out var pool)
            ? pool.copies.Count
            : 0;
}
