using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Vell.Extension;
using Laser = Game.Weapons.ViewModel.Laser;

namespace Game.Weapons;

// The laser ray: AttackCount beams spread evenly round the aircraft that sweep round it at the row's turning speed
// for AttackTime and burn every enemy they touch. One ray runs at a time; its stop ends every part of it together.
//
// The beams hang under the aircraft, whose scale is not 1: the body's drawn size and the touch test are given in
// world units (the test runs along a probe at the start piece's place and heading), so a beam burns what it shows.
//
// A ray's start, its beams' sweeps and its stop are kept bodies run again by later rays, and its shooter and its
// beams' pieces are kept too, switched off under the manager, so that a later ray makes nothing new.
public sealed partial class BattleSkillManager
{
    /// <summary>The ray's end sound and its volume.</summary>
    public const string LaserEndSound = "laserEnd";
    public const float LaserEndVolume = 0.5f;

    /// <summary>The beam body's sprites below and at the top level, as the aircraft names them.</summary>
    public const string LaserRaySpriteName = "laserParticles01";
    public const string LaserRayTopSpriteName = "laserParticles04";

    /// <summary>The warning of a start while a ray runs, and the error of a beam that cannot be made.</summary>
    public const string LaserRayTwiceWarning = "激光射线多次启动！自动忽略";
    public const string LaserRayBeamError = "激光射线：创建激光失败";

    /// <summary>The name of a beam's probe.</summary>
    public const string LaserRayProbeName = "LaserRayProbe";

    /// <summary>Rays started so far.</summary>
    internal int LaserRays { get; private set; }

    // The number of the ray that runs (0: none). A start, sweep or stop of another number has been stopped: it ends
    // at its next wake without doing anything, as a cancelled wait ended it.
    private int liveRay;
    private int rayNumbers;

    // The kept bodies, the shooter of the last ray and the pieces of its beams.
    private readonly Stack<RayStartRun> rayStarts = new();
    private readonly Stack<BeamSweepRun> beamSweeps = new();
    private readonly Stack<RayStopRun> rayStops = new();
    private ViewModel.LaserShooter? keptShooter;
    private ViewModel.LaserShooter? ownShooter;
    private readonly List<KeptBeam> keptBeams = new();
    private readonly List<KeptBeam> beamsInUse = new();
    private KeptCopy? keptLight, keptGlow;

    /// <summary>
    /// Starts the laser ray a frame later, unless one runs (then only the warning): the muzzle glow, then AttackCount
    /// beams at 360 / AttackCount degrees apart, and after AttackTime the end sound and the stop.
    /// </summary>
    public void StartSkill_LaserRay(CatSkill.Types.Item row)
    {
        if (!rayStarts.TryPop(out var run)) run = new RayStartRun(this);
        run.Start(row);
    }

    // The start's steps after its waits; false when it is over.
    private bool RayFirstFrame(RayStartRun run)
    {
        if (LaserShooter != null)
        {
            Log.Warning(LaserRayTwiceWarning);
            return false;
        }
        var shooter = keptShooter ?? new ViewModel.LaserShooter();
        if (keptShooter != null)
        {
            keptShooter = null;
            shooter.Renumber();
        }
        LaserShooter = ownShooter = shooter;
        liveRay = run.Number = ++rayNumbers;
        LaserRays++;
        var gun = _weapon ?? throw new InvalidOperationException("no gun has set the battle skills up");
        shooter.ShowLightGlow(gun, run.Row.BulletScale, ref keptLight, ref keptGlow);
        run.Wait(Frames.Delay(ViewModel.LaserShooter.LightGlowSeconds, gun.DestroyCancellationToken));
        return true;
    }

    private bool RayGlowDone(RayStartRun run)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.ToggleDarkEffect(true);
        var row = run.Row;
        defaultDamege = Helper.GetPlayerBulletRealDamage(defaultDamege, row.DamageCoe / 10000f);
        for (var i = 0; i < row.AttackCount; i++)
            StartBeam(run.Number, 360f / row.AttackCount * i, row.AttackRadius / 10000f, row.DamageRadius / 10000f, row.Level, row.AttackAngle, defaultDamege, row);
        run.Wait(Frames.Delay(row.AttackTime / 10000f, DestroyCancellationToken));
        return true;
    }

    private void RayTimeUp()
    {
        PlaySound(LaserEndSound, LaserEndVolume);
        StopSkill_LaserRay(true);
    }

    private void RayFailed(CatSkill.Types.Item row, Exception e)
    {
        Log.Error($"BattleSkillManager.StartSkill_LaserRay: skill {Invariant(row.Id)} failed: {e}");
        StopSkill_LaserRay(false);
    }

    /// <summary>
    /// One beam of the ray: from the aircraft, <paramref name="lenght"/> long against the x axis of the skeleton's
    /// parent and turned by <paramref name="angleInit"/>; every frame with time its end turns round its start at
    /// <paramref name="angleSpeed"/> degrees per second and it burns what it touches by <paramref name="damage"/> per
    /// second. A beam that cannot be made is logged; the ray goes on without it.
    /// </summary>
    private void StartBeam(int ray, float angleInit, float lenght, float width, int skillLevel, float angleSpeed, double damage, CatSkill.Types.Item row)
    {
        Laser beam;
        Transform probe;
        try
        {
            var shooter = LaserShooter ?? throw new InvalidOperationException("no ray runs");
            var gun = _weapon ?? throw new InvalidOperationException("no gun has set the battle skills up");
            var skeleton = playerSkeleton ?? throw new InvalidOperationException("the gun has no skeleton");
            var pos = skeleton.Position;
            var x = skeleton.Parent != null ? skeleton.Parent.Right : Vector3.UnitX;
            var end = pos - lenght * x;
            if (angleInit != 0f) end = Ext_Geometry.RotateAround(end, pos, Vector3.UnitZ, angleInit);
            var kept = TakeKeptBeam(gun);
            beam = shooter.EjectLaser(gun, new Vector2(end.X, end.Y), skillLevel, kept?.Beam);
            var middle = beam.LaserMiddle!;
            var body = middle.GetComponent<SpriteRenderer>();
            var controller = playerController;
            if (body != null)
            {
                body.Size = WorldSize(middle.Transform, lenght, width);
                body.Sprite = controller != null ? NamedSprite(controller, row.NextLv == 0 ? LaserRayTopSpriteName : LaserRaySpriteName) : null;
            }
            var movement = middle.GetComponent<MaterialMovement>();
            if (movement != null)
            {
                // Each beam scrolls its own copy of the body's material, from the start as a new copy's first step has it.
                if (body != null) movement.material = body.Material;
                if (kept != null) movement.offsetX = 0f;
                movement.ResetOffset();
            }
            middle.SetActive(true);
            beam.LaserBegin?.SetActive(true);
            beam.LaserEnd?.SetActive(true);
            if (kept != null)
            {
                // Where a new probe starts: on the body, unturned and unscaled.
                probe = kept.Probe;
                probe.LocalPosition = Vector3.Zero;
                probe.LocalRotation = Quaternion.Identity;
                probe.LocalScale = Vector3.One;
            }
            else
            {
                probe = new GameObject(LaserRayProbeName).Transform;
                probe.SetParent(middle.Transform, false);
            }
            kept ??= new KeptBeam(beam, probe, gun.laserImpactTemplate, gun.laserTemplate);
            beamsInUse.Add(kept);
            if (!beamSweeps.TryPop(out var sweep)) sweep = new BeamSweepRun(this);
            sweep.Start(ray, beam, movement, probe, lenght, width, angleSpeed, damage);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error(LaserRayBeamError + e);
        }
    }

    // The beam's frame: the end turns round the start, the start and the body face it, the body scrolls, and every
    // enemy the beam touches takes a frame of damage. False when the beam has ended (its body has gone).
    private static bool SweepFrame(Laser beam, MaterialMovement? movement, Transform probe, float lenght, float width, float angleSpeed,
        double damage, List<Enemy> touched)
    {
        var middle = beam.LaserMiddle;
        if (middle == null || beam.LaserBegin == null || beam.LaserEnd == null) return false;
        var dt = Time.DeltaTime;
        if (!(dt > 0f)) return true;
        var begin = beam.LaserBegin.Transform;
        var endPiece = beam.LaserEnd.Transform;
        endPiece.Position = Ext_Geometry.RotateAround(endPiece.Position, begin.Position, Vector3.UnitZ, angleSpeed * dt);
        var dir = endPiece.Position - begin.Position;
        if (dir.LengthSquared() > 0f)
        {
            var d = Vector3.Normalize(dir);
            middle.Transform.Right = d;
            begin.Right = d;
        }
        movement?.OffsetUpdate();
        // The probe stands at the start piece's place and heading in world units.
        probe.Position = begin.Position;
        probe.Rotation = begin.Rotation;
        probe.LocalScale = Vector3.One;
        var s = probe.LossyScale;
        probe.LocalScale = new Vector3(s.X != 0f ? 1f / s.X : 1f, s.Y != 0f ? 1f / s.Y : 1f, 1f);
        var data = GameSharedData.Instance;
        var physics = GameManager.instance != null ? GameManager.instance.physicsManager : null;
        if (data == null || physics == null) return true;
        data.GetEnemiesTouchLaser(probe, lenght, width, touched);
        foreach (var e in touched) physics.LaserHitEnemy(damage, e);
        return true;
    }

    // The sliced body's size for a beam of that length and width in the world, under the aircraft's scale.
    private static Vector2 WorldSize(Transform body, float length, float width)
    {
        var scale = body.LossyScale;
        var sx = MathF.Abs(scale.X);
        var sy = MathF.Abs(scale.Y);
        return new Vector2(sx > 0f ? length / sx : length, sy > 0f ? width / sy : width);
    }

    /// <summary>
    /// Stops the running laser ray at the end of the frame: its start and every beam end, the glow and beams go and
    /// the manager lets go of it; with <paramref name="shouldPlaySound"/> its end sound plays. Without a ray nothing
    /// happens.
    /// </summary>
    public void StopSkill_LaserRay(bool shouldPlaySound)
    {
        if (!rayStops.TryPop(out var run)) run = new RayStopRun(this);
        run.Start(shouldPlaySound);
    }

    private void StopRayNow(bool shouldPlaySound)
    {
        var ray = LaserShooter;
        if (ray == null) return;
        liveRay = 0;
        if (ray == ownShooter) PutRayAway(ray);
        else
        {
            // A shooter the manager did not make goes as a ray's did: its source ends what it bound, and it goes whole.
            ray.LaserCancel.Cancel();
            ray.LaserCancel = new CancellationTokenSource();
            ray.Destroy();
        }
        LaserShooter = null;
        if (!shouldPlaySound) return;
        PlaySound(LaserEndSound, LaserEndVolume);
        var gm = GameManager.instance;
        if (gm != null) gm.ToggleDarkEffect(false);
    }
}
