using System.Collections;
using Engine;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Weapons;

// The fire control, the firing routine with its cool-down, and the laser modes' entry points.
public partial class Weapon
{
    /// <summary>The skill types that fire lasers instead of volleys: the lock-on laser and the sector laser.</summary>
    public const int LockOnLaserType = 3;
    public const int SectorLaserType = 24;

    // Every firing run that an accepted press started and no release has stopped yet, with the loop it runs.
    private readonly List<(RoutineHandle Run, FiringLoop Loop)> firingRuns = new(FiringRoom);

    // Loops whose runs have ended, for the next presses: a press makes no routine of its own. The first press finds
    // one made at the start.
    private readonly Stack<FiringLoop> idleLoops = new(FiringRoom);

    // Runs at once that the lists hold without growing: a press and a release a frame apart leave two.
    private const int FiringRoom = 4;

    private void MakeFirstLoop()
    {
        if (idleLoops.Count == 0 && firingRuns.Count == 0) idleLoops.Push(new FiringLoop(this));
        firingRuns.EnsureCapacity(FiringRoom);
    }

    /// <summary>
    /// The fire control, pressed (true) or released (false). Ignored altogether while <see cref="disableShooting"/>
    /// is set. A press is taken only while the controls are live, the battle runs and tap shooting is unlocked; a
    /// release is always taken. Each accepted press of a volley gun starts one more firing routine and a release stops
    /// them all; the lock-on laser restarts on a press; the sector laser fires one routine at a time and, once
    /// released, waits its cool-down before it takes a press again.
    /// </summary>
    public virtual void SetShootMode(bool val)
    {
        if (disableShooting) return;
        if (val && (Globals.resetControls || Time.TimeScale == 0f || !Globals.unlockTapShoot)) return;
        isShooting = val;
        var type = csvRow_CatSkill != null ? csvRow_CatSkill.Type : 0;
        if (!val)
        {
            Release(type);
            return;
        }
        if (csvRow_CatSkill == null)
        {
            Log.WarningOnce("Weapon.norow." + GetInstanceID(), $"Weapon on {Name}: the gun has no skill row; it does not fire");
            return;
        }
        switch (type)
        {
            case LockOnLaserType:
                StopLockOnLasers();
                _ = StartSkill_Laser();
                break;
            case SectorLaserType:
                if (!shootReading)
                {
                    // The release cool-down runs: the press has no effect.
                    isShooting = !isShooting;
                    break;
                }
                if (ShootModeHandel != null) break;
                ShootModeHandel = StartRoutine(ShootRoutine());
                shootReading = false;
                break;
            default:
                for (var i = firingRuns.Count - 1; i >= 0; i--)
                {
                    if (firingRuns[i].Run.IsRunning) continue;
                    idleLoops.Push(firingRuns[i].Loop);
                    firingRuns.RemoveAt(i);
                }
                var loop = idleLoops.Count > 0 ? idleLoops.Pop() : new FiringLoop(this);
                var run = StartPooledRoutine(loop);
                if (run.IsRunning) firingRuns.Add((run, loop));
                else idleLoops.Push(loop);
                break;
        }
    }

    private void Release(int type)
    {
        switch (type)
        {
            case LockOnLaserType:
                return;
            case SectorLaserType:
                if (ShootModeHandel == null) return;
                StopRoutine(ShootModeHandel);
                ShootModeHandel = null;
                StartRoutine(EndShootCD());
                return;
            default:
                foreach (var (run, loop) in firingRuns)
                {
                    run.Stop();
                    idleLoops.Push(loop);
                }
                firingRuns.Clear();
                return;
        }
    }

    // The firing loop of ShootRoutine as a body that runs again once its run has ended.
    private sealed class FiringLoop(Weapon weapon) : IEnumerator
    {
        private readonly WaitSeconds wait = new(0f);

        public object Current => wait;

        public bool MoveNext()
        {
            if (!weapon.isShooting) return false;
            weapon.FireVolley();
            wait.Seconds = weapon.CoolDown();
            return true;
        }

        public void Reset()
        {
        }
    }

    /// <summary>The firing loop: while the fire control is held, fire the row's pattern, then wait the cool-down.</summary>
    public IEnumerator ShootRoutine()
    {
        var wait = new WaitSeconds(0f);
        while (isShooting)
        {
            FireVolley();
            // A wait of game time always ends on a later frame, so a cool-down of 0 fires once a frame.
            wait.Seconds = CoolDown();
            yield return wait;
        }
    }

    // One round of the pattern of the row's type; the routines run beside the loop.
    private void FireVolley()
    {
        var row = csvRow_CatSkill;
        if (row == null) return;
        switch (row.Type)
        {
            case 4:
            case 5:
                StartRoutine(ShootSlowGuns());
                break;
            case 1 when IsMission:
                if (player != null && player.Stats.addBulletNum > 0) StartRoutine(IEShoot());
                else ShootMachineGunAtOnce();
                break;
            case 6:
                StartRoutine(IEFlameThrower());
                break;
            case SectorLaserType:
                _ = StartSkill_SectorLaser();
                break;
            case 25:
                StartRoutine(IESkyFire());
                break;
            default:
                Shoot();
                break;
        }
    }

    /// <summary>
    /// Seconds between two volleys: the row's cool-down shortened by the attack-speed upgrade the Lua layer sent and
    /// the aircraft's attack-speed percent, never below the row's floor; 0 without a row.
    /// </summary>
    public float CoolDown()
    {
        var row = csvRow_CatSkill;
        if (row == null) return 0f;
        var upgrade = LuaBattleBridge.Instance.GetSkillAttributePercent((int)Globals.UpgradeSkillAttibute.攻击速度);
        var percent = player != null ? player.Stats.attackSpeedPecent : 0f;
        return row.MainGunCooldown(upgrade, percent);
    }

    /// <summary>The sector laser's release cool-down: after it the gun takes a press again.</summary>
    public IEnumerator EndShootCD()
    {
        yield return Wait.Seconds(CoolDown());
        shootReading = true;
    }

    // ---------------- laser modes ----------------

    // Every lock-on laser, the last first.
    private void StopLockOnLasers()
    {
        for (var i = laserShooters.Count - 1; i >= 0; i--) _ = StopSkill_Laser(laserShooters[i].LaserSkillNo, false);
    }

    // Every lock-on laser, then every sector laser, the last first.
    private void StopAllLasers()
    {
        StopLockOnLasers();
        for (var i = sectorLaserShooters.Count - 1; i >= 0; i--) _ = StopSkill_SectorLaser(sectorLaserShooters[i].LaserSkillNo, false);
    }
}
