using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Weapons;

namespace Game.Player;

// The target search and the automatic fire: every frame the first enemy in range becomes the battle's target,
// the aircraft's gun is switched on after its interval while there is one and off when there is none, and the
// white-cat companions fire a volley per interval.
public partial class PhysicsManager
{
    /// <summary>The in-battle upgrade of the attack distance.</summary>
    public const int AttackDistanceUpgrade = 5;

    /// <summary>The fire timers never run above this many seconds.</summary>
    public const float AutoTimerMax = 1f;

    /// <summary>The attack range: (1 + percent / 10000) × (the assist radius + count), with the attack-distance upgrade.</summary>
    public static float AttackRange()
    {
        var bridge = LuaBattleBridge.Instance;
        var c = bridge.GetSkillAttributeCount(AttackDistanceUpgrade);
        var p = bridge.GetSkillAttributePercent(AttackDistanceUpgrade);
        return (1f + p / 10000f) * (Globals.whiteCatAssistDirection + c);
    }

    /// <summary>
    /// The target search and fire, nothing while the battle is paused. The target is the first enemy of the list
    /// (not the nearest) with distance checks on whose aim point lies within the attack range of the aircraft; it is
    /// published from the second frame that has one on.
    /// </summary>
    public void FindNearestAliveEnemy()
    {
        if (Time.TimeScale == 0f) return;
        var data = GameSharedData.Instance;
        var aircraft = Aircraft;
        if (data == null || aircraft == null)
        {
            Globals.nearestEnemy = null;
            return;
        }
        var range = AttackRange();
        var enemies = data.enemyList;
        var target = FirstInRange(enemies, Flat(aircraft.Transform.Position), range);
        Globals.nearestEnemy = target;
        var gm = GameManager.instance;
        var dt = Time.DeltaTime;
        if (target != null)
        {
            var at = target.Transform.Position;
            Globals.nearestAliveEnemy = new Vector2(at.X, at.Y) + target.offset;
            Globals.nearestEnemy = TenDistanceHadEnemy ? target : null;
            if (Globals.autoShootMode)
            {
                TenDistanceHadEnemy = true;
                curAutoInterval = Math.Clamp(curAutoInterval + dt, 0f, AutoTimerMax);
                var interval = FireInterval(aircraft);
                checkAutoInterval = interval;
                if (curAutoInterval >= interval && !aircraft.IsShooting)
                {
                    curAutoInterval = 0f;
                    if (gm != null) gm.StartAutoShoot();
                }
            }
        }
        else if (aircraft.IsShooting && gm != null) gm.EndAutoShoot();
        CompanionVolleys(aircraft, enemies, range, dt);
    }

    private static float FireInterval(PlayerController aircraft) =>
        aircraft.isBerzerkMode ? Globals.autoShootBerzerInterval : Globals.autoShootInterval;

    private static Enemy? FirstInRange(List<Enemy> enemies, Vector2 from, float range)
    {
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (InRange(e, from, range)) return e;
        }
        return null;
    }

    private static bool InRange(Enemy? e, Vector2 from, float range)
    {
        if (!IsAlive(e) || !e.canCheckDistance) return false;
        var at = e.Transform.Position;
        return Vector2.Distance(new Vector2(at.X, at.Y) + e.offset, from) < range;
    }

    // One volley per interval for each companion, aimed at the last enemy in its range in list order; the timer
    // stands still while the aircraft has no energy or waits for it.
    private void CompanionVolleys(PlayerController aircraft, List<Enemy> enemies, float range, float dt)
    {
        if (!Globals.autoShootMode || !(aircraft.Stats.energy > 0) || Globals.antoShootRestoredEnergying) return;
        var skills = BattleSkillManager.TryGetInstance;
        var cats = skills != null ? skills.whiteCatList : null;
        if (cats == null || cats.Count == 0) return;
        curABAutoInterval = Math.Clamp(curABAutoInterval + dt, 0f, AutoTimerMax);
        var interval = FireInterval(aircraft);
        checkAutoInterval = interval;
        if (curABAutoInterval < interval) return;
        curABAutoInterval = 0f;
        for (var c = 0; c < cats.Count; c++)
        {
            var cat = cats[c].player;
            if (cat == null) continue;
            var from = Flat((cat.skeletonAnimationTran != null ? cat.skeletonAnimationTran : cat.Transform).Position);
            var any = false;
            for (var i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!InRange(e, from, range)) continue;
                cat.SetShootGarget(e.Transform);
                if (!cat.IsShooting) cat.StartShooting();
                any = true;
            }
            // The gun fires its first shot when it starts, so starting and ending makes one volley.
            if (any && cat.IsShooting) cat.EndShooting();
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
