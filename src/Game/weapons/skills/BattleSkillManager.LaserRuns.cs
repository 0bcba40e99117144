using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Laser = Game.Weapons.ViewModel.Laser;

namespace Game.Weapons;

// The laser ray's kept bodies and pieces.
public sealed partial class BattleSkillManager
{
    // A beam's pieces and probe switched off under the manager, with the templates they were copied from and the
    // record they go back into.
    private sealed class KeptBeam(Laser beam, Transform probe, GameObject? impactTemplate, GameObject? bodyTemplate)
    {
        public readonly Laser Beam = beam;
        public readonly Transform Probe = probe;
        public readonly GameObject? ImpactTemplate = impactTemplate;
        public readonly GameObject? BodyTemplate = bodyTemplate;
        public GameObject? Begin, Middle, End;

        public bool Alive() =>
            EngineObject.IsAlive(Begin) && EngineObject.IsAlive(Middle) && EngineObject.IsAlive(End) && EngineObject.IsAlive(Probe.GameObject);

        public void Drop()
        {
            if (EngineObject.IsAlive(Begin)) EngineObject.Destroy(Begin!);
            if (EngineObject.IsAlive(Middle)) EngineObject.Destroy(Middle!);
            if (EngineObject.IsAlive(End)) EngineObject.Destroy(End!);
        }
    }

    // A kept beam of the gun's templates, back in its record (switched off, under the manager); none when none is kept.
    private KeptBeam? TakeKeptBeam(Weapon gun)
    {
        while (keptBeams.Count > 0)
        {
            var kept = keptBeams[^1];
            keptBeams.RemoveAt(keptBeams.Count - 1);
            if (kept.ImpactTemplate == null || kept.BodyTemplate == null || kept.ImpactTemplate != gun.laserImpactTemplate
                || kept.BodyTemplate != gun.laserTemplate || !kept.Alive())
            {
                kept.Drop();
                continue;
            }
            var beam = kept.Beam;
            beam.LaserBegin = kept.Begin;
            beam.LaserMiddle = kept.Middle;
            beam.LaserEnd = kept.End;
            kept.Begin = kept.Middle = kept.End = null;
            return kept;
        }
        return null;
    }

    // The ray's end for a shooter the manager made: the muzzle light and glow and the beams' pieces are switched off
    // under the manager (a destroyed piece would go at the end of this frame, before anything draws again), the
    // beams' records let go of their pieces, and the shooter waits for the next ray.
    private void PutRayAway(ViewModel.LaserShooter ray)
    {
        ray.StopAnimate();
        var keep = EngineObject.IsAlive(this);
        PutAway(ray.LaserLight, keptLight, keep);
        PutAway(ray.LaserGlow, keptGlow, keep);
        ray.LaserLight = null;
        ray.LaserGlow = null;
        for (var i = 0; i < beamsInUse.Count; i++)
        {
            var kept = beamsInUse[i];
            var beam = kept.Beam;
            kept.Begin = beam.LaserBegin;
            kept.Middle = beam.LaserMiddle;
            kept.End = beam.LaserEnd;
            beam.LaserBegin = beam.LaserMiddle = beam.LaserEnd = null;
            if (beam.Enemy != null)
            {
                beam.Enemy.laser = null;
                beam.Enemy.laserDamaging = false;
            }
            if (!keep || !kept.Alive())
            {
                kept.Drop();
                continue;
            }
            Park(kept.Begin!);
            Park(kept.Middle!);
            Park(kept.End!);
            keptBeams.Add(kept);
        }
        beamsInUse.Clear();
        // Beams the shooter holds that the ray did not make go whole.
        foreach (var beam in ray.Lasers) beam.Destroy();
        ray.Lasers.Clear();
        keptShooter = ray;
    }

    // The muzzle light or glow of a ray: switched off under the manager when it is the kept copy, else it goes.
    private void PutAway(GameObject? piece, KeptCopy? kept, bool keep)
    {
        if (piece == null) return;
        if (keep && kept != null && kept.Copy == piece) kept.PutAway(Transform);
        else EngineObject.Destroy(piece);
    }

    /// <summary>Lets go of the kept shooter, muzzle light and glow and beam pieces, so that the next ray makes its own anew.</summary>
    internal void ForgetKeptLaserRay()
    {
        foreach (var kept in keptBeams) kept.Drop();
        keptBeams.Clear();
        keptShooter = null;
        Drop(ref keptLight);
        Drop(ref keptGlow);
    }

    private static void Drop(ref KeptCopy? kept)
    {
        kept?.Discard();
        kept = null;
    }

    private void Park(GameObject piece)
    {
        piece.SetActive(false);
        piece.Transform.SetParent(Transform, false);
    }

    // The start: a frame later the shooter and its glow, after the glow the beams, after the ray's time its end.
    // Each step after a wait runs only while its ray is the running one.
    private sealed class RayStartRun(BattleSkillManager skills) : WaitingRun
    {
        public CatSkill.Types.Item Row = null!;
        public int Number;
        private int stage;

        public void Start(CatSkill.Types.Item row)
        {
            Row = row;
            Number = 0;
            stage = 0;
            Await(Frames.NextFrame(skills.DestroyCancellationToken));
        }

        public void Wait(Frames.FrameWait wait) => Await(wait);

        protected override void Resumed(bool cancelled)
        {
            var waits = false;
            // Cancelled: the manager has gone with its scene, or the gun during the glow.
            if (!cancelled && (stage == 0 || Number == skills.liveRay))
            {
                try
                {
                    stage++;
                    waits = stage switch
                    {
                        1 => skills.RayFirstFrame(this),
                        2 => skills.RayGlowDone(this),
                        _ => TimeUp(),
                    };
                }
                catch (Exception e)
                {
                    skills.RayFailed(Row, e);
                    waits = false;
                }
            }
            if (waits) return;
            Row = null!;
            skills.rayStarts.Push(this);
        }

        private bool TimeUp()
        {
            skills.RayTimeUp();
            return false;
        }
    }

    // A beam's sweep, a frame at a time while its ray runs and its pieces live.
    private sealed class BeamSweepRun(BattleSkillManager skills) : WaitingRun
    {
        // The enemies the beam touches this frame; the list keeps the room it grew to for later sweeps.
        private readonly List<Enemy> touched = new();
        private int ray;
        private Laser beam = null!;
        private MaterialMovement? movement;
        private Transform probe = null!;
        private float lenght, width, angleSpeed;
        private double damage;

        public void Start(int r, Laser b, MaterialMovement? m, Transform p, float l, float w, float speed, double d)
        {
            ray = r;
            beam = b;
            movement = m;
            probe = p;
            lenght = l;
            width = w;
            angleSpeed = speed;
            damage = d;
            // Room for every enemy of the battle, so that a sweep over a crowd does not grow the list.
            var data = GameSharedData.Instance;
            if (data != null && touched.Capacity < data.enemyList.Capacity) touched.Capacity = data.enemyList.Capacity;
            Await(Frames.NextFrame());
        }

        protected override void Resumed(bool cancelled)
        {
            var goes = false;
            if (!cancelled && ray == skills.liveRay)
            {
                try
                {
                    goes = SweepFrame(beam, movement, probe, lenght, width, angleSpeed, damage, touched);
                }
                catch (Exception e)
                {
                    Log.Error($"BattleSkillManager: a laser ray beam failed: {e}");
                    skills.StopSkill_LaserRay(false);
                }
            }
            if (goes)
            {
                Await(Frames.NextFrame());
                return;
            }
            touched.Clear();
            beam = null!;
            movement = null;
            probe = null!;
            skills.beamSweeps.Push(this);
        }
    }

    // The stop at the end of the frame it is asked in.
    private sealed class RayStopRun(BattleSkillManager skills) : WaitingRun
    {
        private bool sound;

        public void Start(bool withSound)
        {
            sound = withSound;
            Await(Frames.EndOfFrame(skills.DestroyCancellationToken));
        }

        protected override void Resumed(bool cancelled)
        {
            var withSound = sound;
            skills.rayStops.Push(this);
            if (!cancelled) skills.StopRayNow(withSound);
        }
    }
}
