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
// for AttackTime and burn every enemy they touch. One ray runs at a time; its cancellation source ends every part
// of it together.
//
// The beams hang under the aircraft, whose scale is not 1: the body's drawn size and the touch test are given in
// world units (the test runs along a probe at the start piece's place and heading), so a beam burns what it shows.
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

    /// <summary>Rays started so far.</summary>
    internal int LaserRays { get; private set; }

    // The lists of touched enemies of beams that have ended, kept for the next ray's beams: a list keeps the room it
    // grew to, so a later sweep fills it without growing it.
    private readonly Stack<List<Enemy>> sweepLists = new();

    /// <summary>
    /// Starts the laser ray a frame later, unless one runs (then only the warning): the muzzle glow, then AttackCount
    /// beams at 360 / AttackCount degrees apart, and after AttackTime the end sound and the stop.
    /// </summary>
    public async Task StartSkill_LaserRay(CatSkill.Types.Item row)
    {
        var token = DestroyCancellationToken;
        try
        {
            await Frames.NextFrame(token);
            if (LaserShooter != null)
            {
                Log.Warning(LaserRayTwiceWarning);
                return;
            }
            var shooter = new ViewModel.LaserShooter();
            LaserShooter = shooter;
            LaserRays++;
            var gun = _weapon ?? throw new InvalidOperationException("no gun has set the battle skills up");
            await shooter.CreateLightGlow(gun, row.BulletScale);
            defaultDamege = Helper.GetPlayerBulletRealDamage(defaultDamege, row.DamageCoe / 10000f);
            var cancel = shooter.LaserCancel.Token;
            for (var i = 0; i < row.AttackCount; i++)
                _ = LaserOne(cancel, 360f / row.AttackCount * i, row.AttackRadius / 10000f, row.DamageRadius / 10000f, row.Level, row.AttackAngle, defaultDamege, row);
            using (var waiting = CancellationTokenSource.CreateLinkedTokenSource(cancel, token))
                await Frames.Delay(row.AttackTime / 10000f, waiting.Token);
            if (cancel.IsCancellationRequested) return;
            PlaySound(LaserEndSound, LaserEndVolume);
            _ = StopSkill_LaserRay(true);
        }
        catch (OperationCanceledException)
        {
            // Stopped, or the manager has gone with its scene.
        }
        catch (Exception e)
        {
            Log.Error($"BattleSkillManager.StartSkill_LaserRay: skill {Invariant(row.Id)} failed: {e}");
            _ = StopSkill_LaserRay(false);
        }
    }

    /// <summary>
    /// One beam of the ray: from the aircraft, <paramref name="lenght"/> long against the x axis of the skeleton's
    /// parent and turned by <paramref name="angleInit"/>; every frame with time its end turns round its start at
    /// <paramref name="angleSpeed"/> degrees per second and it burns what it touches by <paramref name="damage"/> per
    /// second. A beam that cannot be made is logged; the ray goes on without it.
    /// </summary>
    public async Task LaserOne(CancellationToken cancel, float angleInit, float lenght, float width, int skillLevel, float angleSpeed, double damage,
        CatSkill.Types.Item row)
    {
        Laser beam;
        MaterialMovement? movement;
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
            beam = shooter.EjectLaser(gun, new Vector2(end.X, end.Y), skillLevel);
            var middle = beam.LaserMiddle!;
            var body = middle.GetComponent<SpriteRenderer>();
            var controller = playerController;
            if (body != null)
            {
                body.Size = WorldSize(middle.Transform, lenght, width);
                body.Sprite = controller != null ? NamedSprite(controller, row.NextLv == 0 ? LaserRayTopSpriteName : LaserRaySpriteName) : null;
            }
            movement = middle.GetComponent<MaterialMovement>();
            if (movement != null)
            {
                // Each beam scrolls its own copy of the body's material.
                if (body != null) movement.material = body.Material;
                movement.ResetOffset();
            }
            middle.SetActive(true);
            beam.LaserBegin?.SetActive(true);
            beam.LaserEnd?.SetActive(true);
            probe = new GameObject("LaserRayProbe").Transform;
            probe.SetParent(middle.Transform, false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error(LaserRayBeamError + e);
            return;
        }
        await BeamSweep(cancel, beam, movement, probe, lenght, width, angleSpeed, damage);
    }

    // The beam's frame: the end turns round the start, the start and the body face it, the body scrolls, and every
    // enemy the beam touches takes a frame of damage. It ends with the body or the ray.
    private async Task BeamSweep(CancellationToken cancel, Laser beam, MaterialMovement? movement, Transform probe, float lenght, float width,
        float angleSpeed, double damage)
    {
        var touched = sweepLists.TryPop(out var kept) ? kept : new List<Enemy>();
        try
        {
            while (true)
            {
                await Frames.NextFrame(cancel);
                var middle = beam.LaserMiddle;
                if (middle == null || beam.LaserBegin == null || beam.LaserEnd == null) return;
                var dt = Time.DeltaTime;
                if (!(dt > 0f)) continue;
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
                if (data == null || physics == null) continue;
                data.GetEnemiesTouchLaser(probe, lenght, width, touched);
                foreach (var e in touched) physics.LaserHitEnemy(damage, e);
            }
        }
        catch (OperationCanceledException)
        {
            // The ray has stopped.
        }
        catch (Exception e)
        {
            Log.Error($"BattleSkillManager: a laser ray beam failed: {e}");
            _ = StopSkill_LaserRay(false);
        }
        finally
        {
            touched.Clear();
            sweepLists.Push(touched);
        }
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
    /// Stops the running laser ray at the end of the frame: its cancellation ends every beam and the start's wait, a
    /// fresh source replaces it, the glow and beams go and the manager lets go of it; with
    /// <paramref name="shouldPlaySound"/> its end sound plays. Without a ray nothing happens.
    /// </summary>
    public async Task StopSkill_LaserRay(bool shouldPlaySound)
    {
        try
        {
            await Frames.EndOfFrame(DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        var ray = LaserShooter;
        if (ray == null) return;
        ray.LaserCancel.Cancel();
        ray.LaserCancel = new CancellationTokenSource();
        ray.Destroy();
        LaserShooter = null;
        if (!shouldPlaySound) return;
        PlaySound(LaserEndSound, LaserEndVolume);
        var gm = GameManager.instance;
        if (gm != null) gm.ToggleDarkEffect(false);
    }
}
