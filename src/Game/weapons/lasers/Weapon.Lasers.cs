using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Laser = Game.Weapons.ViewModel.Laser;
using Game.Foundation;
using Game.LuaBridge;
using Game.Weapons.ViewModel;
using Vell.Extension;

namespace Game.Weapons;

// The main gun's laser modes: the lock-on laser (row type 3), which keeps up to AttackCount beams locked on the
// nearest enemies in range, and the sector laser (type 24), whose every shot opens up to AttackCount triangles that
// hurt every enemy inside them for a while. Everything runs as tasks of the main loop that end with the gun.
//
// Mended here: no targets are selected while the aircraft's health is 0 or below (the watches would end the new beams
// at the end of the frame, after a frame of damage); a sector shooter that its watch tears down, or whose shot finds
// no enemy, is torn down and leaves the running list at once; the candidates are sorted stably, since their order
// is not a consistent one and equal distances must keep list order. The beam body's size is given in the world's
// units, so the aircraft's own scale does not leave the beam short of its target.
public partial class Weapon
{
    /// <summary>The sound of a laser being stopped, and its volume.</summary>
    public const string LaserEndSound = "laserEnd";
    public const float LaserEndVolume = 0.5f;

    /// <summary>The lock-on beam's width when the row gives none.</summary>
    public const float DefaultLaserWidth = 1f;

    /// <summary>The sector half-width per unit of the row's angle, and the half-width for an angle below 1.</summary>
    public const float SectorHalfWidthPerAngle = 0.5f;
    public const float MinSectorHalfWidth = 0.5f;

    // Scratch of the target selection: the candidates with their distances.
    private readonly List<(Enemy Enemy, DistancePointToCircle Distance)> laserCandidates = new();

    /// <summary>
    /// The selection range in world units: the base range (the white cats' for a companion's gun) plus the
    /// attack-range upgrade's count, raised by its percent.
    /// </summary>
    public float LaserRange()
    {
        var bridge = LuaBattleBridge.Instance;
        var count = bridge.GetSkillAttributeCount((int)Globals.UpgradeSkillAttibute.攻击距离);
        var percent = bridge.GetSkillAttributePercent((int)Globals.UpgradeSkillAttibute.攻击距离);
        var baseRange = IsWhiteCat ? Globals.whiteCatAssistDirection : Globals.playerAssistDirection;
        return (1f + percent / 10000f) * (baseRange + count);
    }

    /// <summary>The lock-on beam's width: the row's DamageRadius / 10000, or 1 when that is not above 0.</summary>
    public static float LockOnLaserWidth(CatSkill.Types.Item row)
    {
        var width = row.DamageRadius / 10000f;
        return width > 0f ? width : DefaultLaserWidth;
    }

    /// <summary>The sector triangle's half-width: the row's AttackAngle × 0.5, or 0.5 for an angle below 1.</summary>
    public static float SectorLaserHalfWidth(CatSkill.Types.Item row) =>
        row.AttackAngle < 1 ? MinSectorHalfWidth : row.AttackAngle * SectorHalfWidthPerAngle;

    // The damage per second of the beams a selection starts; it becomes the gun's current damage.
    private double LaserDamage(CatSkill.Types.Item row)
    {
        defaultDamege = Helper.GetPlayerBulletRealDamage(defaultDamege, Globals.PerTenThousand(row.DamageCoe));
        return defaultDamege;
    }

    /// <summary>
    /// Up to <paramref name="n"/> targets, nearest first, into <paramref name="into"/> (cleared first): live enemies
    /// that distance tests may choose and no lock-on beam holds, whose circle's edge lies within
    /// <paramref name="range"/> of the aircraft's collision circle. Equal distances keep the list's order. None while
    /// the aircraft's health is 0 or below.
    /// </summary>
    public int SelectLaserTargets(int n, float range, List<Enemy> into)
    {
        into.Clear();
        var data = GameSharedData.Instance;
        var aircraft = player;
        if (data == null || aircraft == null || n <= 0) return 0;
        if (aircraft.Stats.health <= 0) return 0;
        var p = aircraft.Transform.Position;
        laserCandidates.Clear();
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || enemy.isDestroyed || !enemy.canCheckDistance || enemy.laserDamaging) continue;
            var ep = enemy.Transform.Position;
            var distance = Ext_Geometry.CalcDistance2D_PointToCircle(p, new Vector2(ep.X, ep.Y), enemy.enemyCollisionRadius);
            if (distance.DistanceToEdge - aircraft.CollisionRadius > range) continue;
            // Insertion sort: stable, and it ends whatever the order answers.
            var at = laserCandidates.Count;
            while (at > 0 && distance.CompareTo(laserCandidates[at - 1].Distance) < 0) at--;
            laserCandidates.Insert(at, (enemy, distance));
        }
        for (var i = 0; i < laserCandidates.Count && i < n; i++) into.Add(laserCandidates[i].Enemy);
        laserCandidates.Clear();
        return into.Count;
    }

    // ---------------- the lock-on laser ----------------

    /// <summary>
    /// Starts a lock-on shooter: one frame, the muzzle glow, then every frame tops its beams up to the row's
    /// AttackCount on the nearest enemies, for as long as its muzzle light exists. A failure is logged and stops it.
    /// </summary>
    public async Task StartSkill_Laser()
    {
        var shooter = new LaserShooter();
        var gunToken = DestroyCancellationToken;
        try
        {
            await Frames.NextFrame(gunToken);
            laserShooters.Add(shooter);
            var row = csvRow_CatSkill;
            await shooter.CreateLightGlow(this, row != null ? row.BulletScale : 0);
            using var running = CancellationTokenSource.CreateLinkedTokenSource(gunToken, shooter.LaserCancel.Token);
            var targets = new List<Enemy>();
            while (shooter.LaserLight != null)
            {
                TargetingStep(shooter, targets);
                await Frames.NextFrame(running.Token);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped during the glow, or the gun has gone: a normal end.
        }
        catch (Exception e)
        {
            Log.Error($"Weapon.StartSkill_Laser on {Name}: {e}");
            if (laserShooters.Contains(shooter)) _ = StopSkill_Laser(shooter.LaserSkillNo, false);
            else shooter.Destroy();
        }
    }

    // One frame of the lock-on shooter: new beams on the nearest free enemies while it holds fewer than AttackCount.
    private void TargetingStep(LaserShooter shooter, List<Enemy> targets)
    {
        if (Time.DeltaTime == 0f) return;
        var row = csvRow_CatSkill;
        if (row == null || shooter.Lasers.Count >= row.AttackCount) return;
        var range = LaserRange();
        var width = LockOnLaserWidth(row);
        var damage = LaserDamage(row);
        SelectLaserTargets(row.AttackCount - shooter.Lasers.Count, range, targets);
        foreach (var enemy in targets) _ = DoSkill_Laser(shooter, width, enemy, damage);
    }

    /// <summary>
    /// One lock-on beam on <paramref name="enemy"/>: every frame aimed at it, sized, scrolled and hurting it by
    /// <paramref name="damage"/> per second; its watch ends it at the end of the frame in which the enemy dies or goes,
    /// the aircraft's health reaches 0 or the shooter is stopped. A failure is logged and stops the shooter.
    /// </summary>
    public async Task DoSkill_Laser(LaserShooter laserShooter, float width, Enemy enemy, double damage)
    {
        Laser? laser = null;
        var gunToken = DestroyCancellationToken;
        try
        {
            var row = csvRow_CatSkill;
            var ep = enemy.Transform.Position;
            laser = laserShooter.EjectLaser(this, new Vector2(ep.X, ep.Y), row != null ? row.Level : 1);
            laser.Enemy = enemy;
            var movement = laser.LaserMiddle != null ? laser.LaserMiddle.GetComponent<MaterialMovement>() : null;
            if (movement != null)
            {
                // Each beam scrolls its own copy of the body's material.
                var renderer = laser.LaserMiddle!.GetComponent<SpriteRenderer>();
                if (renderer != null) movement.material = renderer.Material;
                movement.ResetOffset();
            }
            var beam = BeamStep(laserShooter, laser, enemy, width, damage, movement, gunToken);
            var watch = LockOnWatch(laserShooter, laser, enemy, gunToken);
            // A failure of the beam step counts at once, not when the watch ends.
            await await Task.WhenAny(beam, watch);
            await Task.WhenAll(beam, watch);
        }
        catch (OperationCanceledException)
        {
            throw;
        }
        catch (Exception e)
        {
            Log.Error($"Weapon.DoSkill_Laser on {Name}: {e}");
            await Frames.EndOfFrame(gunToken);
            if (laser != null && laserShooter.Lasers.Contains(laser)) _ = StopSkill_Laser(laserShooter.LaserSkillNo, false);
            laser?.Destroy();
        }
    }

    // The beam's frame: impact on the enemy, start piece and body along the line to it, the body as long as the line,
    // shown and scrolling, the enemy held, and a frame of damage. It ends with the gun, the body, the enemy or the shooter.
    private async Task BeamStep(LaserShooter shooter, Laser laser, Enemy enemy, float width, double damage, MaterialMovement? movement,
        CancellationToken gunToken)
    {
        using var running = CancellationTokenSource.CreateLinkedTokenSource(gunToken, shooter.LaserCancel.Token);
        var body = laser.LaserMiddle != null ? laser.LaserMiddle.GetComponent<SpriteRenderer>() : null;
        while (true)
        {
            await Frames.NextFrame(running.Token);
            if (enemy == null || laser.LaserEnd == null || laser.LaserMiddle == null) return;
            if (Time.DeltaTime == 0f) continue;
            var p = AircraftPosition;
            var ep = enemy.Transform.Position;
            laser.LaserEnd.Transform.Position = ep;
            var d = LaserShooter.Direction(p, ep);
            if (laser.LaserBegin != null) laser.LaserBegin.Transform.Right = d;
            laser.LaserMiddle.Transform.Right = d;
            if (body != null) body.Size = BodySize(laser.LaserMiddle.Transform, Vector3.Distance(p, ep), width);
            laser.SetActive(true);
            if (movement != null) movement.OffsetUpdate();
            enemy.laser = laser;
            enemy.laserDamaging = true;
            var physics = GameManager.instance != null ? GameManager.instance.physicsManager : null;
            if (physics != null) physics.LaserHitEnemy(damage, enemy);
        }
    }

    // The body's sliced size for a beam of that length and width in the world: the body hangs under the aircraft,
    // whose own scale would otherwise shorten the beam short of its target.
    private static Vector2 BodySize(Transform body, float length, float width)
    {
        var scale = body.LossyScale;
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        return new Vector2(sx > 0f ? length / sx : length, sy > 0f ? width / sy : width);
    }

    // At the end of every frame: the beam ends when its shooter is stopped, the aircraft's health is 0 or below, or the
    // enemy is gone or destroyed. A failure of a check is logged as two lines and the next frame checks again.
    private async Task LockOnWatch(LaserShooter shooter, Laser laser, Enemy enemy, CancellationToken gunToken)
    {
        using var watching = CancellationTokenSource.CreateLinkedTokenSource(gunToken, laser.cts_Watch.Token);
        while (true)
        {
            await Frames.NextFrame(watching.Token);
            if (Time.DeltaTime == 0f) continue;
            await Frames.EndOfFrame(watching.Token);
            try
            {
                if (!shooter.LaserCancel.IsCancellationRequested && !AircraftDown && enemy != null && !enemy.isDestroyed) continue;
                shooter.Lasers.Remove(laser);
                laser.Destroy();
                laser.cts_Watch.Cancel();
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Info(e.Message);
                Log.Info(e.StackTrace ?? string.Empty);
            }
        }
    }

    /// <summary>
    /// At the end of the frame, stops and tears down the lock-on shooter of that number (when it runs); with
    /// <paramref name="isPlaySound"/>, plays "laserEnd" whether or not one was found.
    /// </summary>
    public async Task StopSkill_Laser(long laserSkillNo, bool isPlaySound)
    {
        await Frames.EndOfFrame(DestroyCancellationToken);
        var i = laserShooters.FindIndex(s => s.LaserSkillNo == laserSkillNo);
        if (i >= 0)
        {
            var shooter = laserShooters[i];
            shooter.LaserCancel.Cancel();
            laserShooters.RemoveAt(i);
            shooter.Destroy();
        }
        if (isPlaySound) PlayLaserEnd();
    }

    // ---------------- the sector laser ----------------

    /// <summary>
    /// One shot of the sector laser: one frame, the muzzle glow, then AttackCount rounds, each opening a beam towards
    /// each of the nearest enemies up to AttackCount beams in all. A shot that finds no enemy is torn down at once.
    /// </summary>
    public async Task StartSkill_SectorLaser()
    {
        var shooter = new LaserShooter();
        var gunToken = DestroyCancellationToken;
        try
        {
            await Frames.NextFrame(gunToken);
            sectorLaserShooters.Add(shooter);
            var first = csvRow_CatSkill;
            await shooter.CreateLightGlow(this, first != null ? first.BulletScale : 0);
            var targets = new List<Enemy>();
            for (var round = 0; csvRow_CatSkill is { } row && round < row.AttackCount; round++)
            {
                var range = LaserRange();
                var width = SectorLaserHalfWidth(row);
                var damage = LaserDamage(row);
                SelectLaserTargets(row.AttackCount - shooter.Lasers.Count, range, targets);
                foreach (var enemy in targets) _ = DoSkill_SectorLaser(shooter, width, enemy, damage);
            }
            if (shooter.Lasers.Count == 0) EndSectorShooter(shooter);
        }
        catch (OperationCanceledException)
        {
            // Stopped during the glow, or the gun has gone; a shooter without beams has no watch to tear it down.
            if (shooter.Lasers.Count == 0) EndSectorShooter(shooter);
        }
        catch (Exception e)
        {
            Log.Error($"Weapon.StartSkill_SectorLaser on {Name}: {e}");
            shooter.LaserCancel.Cancel();
            foreach (var laser in shooter.Lasers) laser.cts_Watch.Cancel();
            EndSectorShooter(shooter);
        }
    }

    // The state of one sector beam: its time has run out; it is up and its watch may end it.
    private sealed class SectorBeamState
    {
        public bool timeOut;
        public bool beginShootLaser;
    }

    /// <summary>
    /// One sector beam towards <paramref name="enemy"/>: a triangle DamageRadius / 10000 long and ±<paramref name="width"/>
    /// wide pointing at the enemy, hurting by <paramref name="damage"/> per second every enemy inside it until its
    /// AttackTime / 10000 seconds are over; then its watch tears the whole shooter down.
    /// </summary>
    public async Task DoSkill_SectorLaser(LaserShooter laserShooter, float width, Enemy enemy, double damage)
    {
        var row = csvRow_CatSkill;
        if (row == null) return;
        var gunToken = DestroyCancellationToken;
        var r = row.DamageRadius / 10000f;
        var state = new SectorBeamState { beginShootLaser = true };
        var ep = enemy.Transform.Position;
        if (laserShooter.EjectSectorLaser(this, new Vector2(ep.X, ep.Y), row.Level) is not SectorLaser laser) return;
        laser.Enemy = enemy;
        var d = LaserShooter.Direction(AircraftPosition, ep);
        if (laser.LaserBegin != null) laser.LaserBegin.Transform.Right = d;
        laser.SetActive(true);
        laser.SetSectorLaser(r, width, new Vector2(r * d.X, r * d.Y), row.NextLv);
        _ = SectorDamageStep(laserShooter, laser, enemy, damage, gunToken);
        _ = SectorTimer(laser, state, row.AttackTime / 10000f, gunToken);
        _ = SectorWatch(laserShooter, laser, state, gunToken);
        await Frames.EndOfFrame(gunToken);
    }

    // Every frame: the impact piece follows the target while it exists, and every enemy inside the triangle takes a
    // frame of damage (the target's death does not end the beam).
    private async Task SectorDamageStep(LaserShooter shooter, SectorLaser laser, Enemy enemy, double damage, CancellationToken gunToken)
    {
        using var running = CancellationTokenSource.CreateLinkedTokenSource(gunToken, shooter.LaserCancel.Token);
        var inside = new List<Enemy>();
        while (true)
        {
            await Frames.NextFrame(running.Token);
            if (laser.LaserMiddle == null) return;
            if (Time.DeltaTime == 0f) continue;
            if (enemy != null && laser.LaserEnd != null) laser.LaserEnd.Transform.Position = enemy.Transform.Position;
            var data = GameSharedData.Instance;
            var physics = GameManager.instance != null ? GameManager.instance.physicsManager : null;
            if (data == null || physics == null) continue;
            data.GetEnemiesTouchLaser(laser.LaserMiddle.Transform, inside);
            foreach (var e in inside) physics.LaserHitEnemy(damage, e);
        }
    }

    private static async Task SectorTimer(SectorLaser laser, SectorBeamState state, float seconds, CancellationToken gunToken)
    {
        using var timing = CancellationTokenSource.CreateLinkedTokenSource(gunToken, laser.cts_Watch.Token);
        state.timeOut = false;
        await Frames.Delay(seconds, timing.Token);
        state.timeOut = true;
    }

    // At the end of every frame while the beam is up: when the shooter is stopped, the aircraft's health is 0 or
    // below, or the beam's time is over, the beam ends and the whole shooter is torn down and leaves the list.
    private async Task SectorWatch(LaserShooter shooter, SectorLaser laser, SectorBeamState state, CancellationToken gunToken)
    {
        using var watching = CancellationTokenSource.CreateLinkedTokenSource(gunToken, laser.cts_Watch.Token);
        while (true)
        {
            await Frames.NextFrame(watching.Token);
            if (Time.DeltaTime == 0f || !state.beginShootLaser) continue;
            await Frames.EndOfFrame(watching.Token);
            try
            {
                if (!shooter.LaserCancel.IsCancellationRequested && !AircraftDown && !state.timeOut) continue;
                shooter.Lasers.Remove(laser);
                laser.Destroy();
                laser.cts_Watch.Cancel();
                // The shooter's other beams go with it; their watches end too.
                foreach (var other in shooter.Lasers) other.cts_Watch.Cancel();
                EndSectorShooter(shooter);
                state.beginShootLaser = false;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Info(e.Message);
                Log.Info(e.StackTrace ?? string.Empty);
            }
        }
    }

    // Tears a sector shooter down and takes it out of the running list.
    private void EndSectorShooter(LaserShooter shooter)
    {
        shooter.Destroy();
        sectorLaserShooters.Remove(shooter);
    }

    /// <summary>
    /// At the end of the frame, stops the sector shooter of that number (cancelled and out of the list; its watches
    /// tear it down); with <paramref name="isPlaySound"/>, plays "laserEnd" whether or not one was found.
    /// </summary>
    public async Task StopSkill_SectorLaser(long laserSkillNo, bool isPlaySound)
    {
        await Frames.EndOfFrame(DestroyCancellationToken);
        var i = sectorLaserShooters.FindIndex(s => s.LaserSkillNo == laserSkillNo);
        if (i >= 0)
        {
            sectorLaserShooters[i].LaserCancel.Cancel();
            sectorLaserShooters.RemoveAt(i);
        }
        if (isPlaySound) PlayLaserEnd();
    }

    private void PlayLaserEnd()
    {
        Sounds.Player?.PlaySound(AudioType.Player, LaserEndSound, LaserEndVolume);
        var gm = GameManager.instance;
        if (gm != null) gm.ToggleDarkEffect(false);
    }

    private Vector3 AircraftPosition => player != null ? player.Transform.Position : Transform.Position;

    private bool AircraftDown => player != null && player.Stats.health <= 0;
}
