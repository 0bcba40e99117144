using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Vell.Extension;

namespace Game.Weapons;

// The missile skill: streams of small missiles from launchers on the aircraft, each missile flying a cubic Bezier
// path that curls out behind the aircraft, above (or, mirrored, below) the aim line, and down onto the target.
//
// Mended here: a stream that ends with no missile in flight removes its launcher (also when its target was gone
// before its first launch), and a stream's launcher is removed by its last arrival only once the stream has made
// its last launch, so later launches never go to a removed launcher. The launcher undoes the aircraft's scale, so
// that its frame, and with it the path, is in world units.
public sealed partial class BattleSkillManager
{
    /// <summary>The missiles' sprites below and at the top level, as the aircraft names them.</summary>
    public const string MissileSpriteName = "daodan";
    public const string MissileTopSpriteName = "daodan1";

    /// <summary>The skill's opening sound and its volume; the Lua sounds of a launch and of an arrival.</summary>
    public const string MissileOpenSound = "rocketeerShoot";
    public const float MissileOpenVolume = 0.3f;
    public const int MissileLaunchSound = 6023;
    public const int MissileArrivalSound = 6024;

    /// <summary>The launcher's and the missile's object names.</summary>
    public const string MissileEjecterName = "MissileEject";
    public const string MissileObjectName = "missle";
    public const string MissileLayer = "PlayerBullet";

    /// <summary>A missile advances at least this share of its path per frame, and has arrived at this share.</summary>
    public const float MissilePctStepMin = 0.0001f;
    public const float MissileArrivalPct = 0.9999f;

    /// <summary>A target closer than this gives the launcher no aim.</summary>
    public const float MissileMinAimDistance = 0.00001f;

    /// <summary>The error of a row whose launch interval is not above 0 ({0}: the row's id).</summary>
    public const string MissileIntervalError = "技能配置错误:[ID={0}] AttackRadius用于发射间隔时长,应该大于0";

    /// <summary>Missiles launched and missiles that have arrived so far.</summary>
    internal int MissilesLaunched { get; private set; }
    internal int MissileArrivals { get; set; }

    /// <summary>Arrivals that found their target alive and hurt it.</summary>
    internal int MissileHits { get; set; }

    /// <summary>
    /// Starts the missile skill a frame later: the nearest enemy within the attack range of the manager's aircraft is
    /// the target, and for each of the row's AttackCount rounds one stream curls out above the aim line and one below.
    /// Without a target nothing happens.
    /// </summary>
    public void StartSkill_Missile(CatSkill.Types.Item row)
    {
        if (!missileCasts.TryPop(out var run)) run = new MissileCastRun(this);
        run.Start(row);
    }

    // The casts, streams and flights whose runs have ended, kept for later ones.
    private readonly Stack<MissileCastRun> missileCasts = new();
    private readonly Stack<MissileStreamRun> missileStreams = new();
    private readonly Stack<MissileFlightRun> missileFlights = new();

    // The skill's start, a frame after the cast.
    private sealed class MissileCastRun(BattleSkillManager skills) : WaitingRun
    {
        private CatSkill.Types.Item? row;

        public void Start(CatSkill.Types.Item r)
        {
            row = r;
            Await(Frames.NextFrame(skills.DestroyCancellationToken));
        }

        protected override void Resumed(bool cancelled)
        {
            // Cancelled: the manager has gone with its scene.
            var r = row!;
            row = null;
            skills.missileCasts.Push(this);
            if (cancelled) return;
            try
            {
                skills.LaunchStreams(r);
            }
            catch (Exception e)
            {
                Log.Error($"BattleSkillManager.StartSkill_Missile: skill {Invariant(r.Id)} failed: {e}");
            }
        }
    }

    // The target and the streams of a start.
    private void LaunchStreams(CatSkill.Types.Item row)
    {
        var controller = playerController;
        var data = GameSharedData.Instance;
        if (controller == null || data == null) return;
        var bridge = LuaBattleBridge.Instance;
        var attribute = (int)Globals.UpgradeSkillAttibute.攻击距离;
        var range = (1f + bridge.GetSkillAttributePercent(attribute) / 10000f) * (Globals.playerAssistDirection + bridge.GetSkillAttributeCount(attribute));
        var from = controller.Transform.Position;
        Enemy? target = null;
        var best = default(DistancePointToCircle);
        foreach (var e in data.enemyList)
        {
            if (e == null || e.isDestroyed || !e.canCheckDistance || e.laserDamaging) continue;
            var ep = e.Transform.Position;
            var distance = Ext_Geometry.CalcDistance2D_PointToCircle(from, new Vector2(ep.X, ep.Y), e.enemyCollisionRadius);
            if (!(range >= distance.DistanceToEdge - controller.CollisionRadius)) continue;
            // The first of equally near enemies wins.
            if (target == null || distance.CompareTo(best) < 0)
            {
                best = distance;
                target = e;
            }
        }
        if (target == null) return;
        var sprite = NamedSprite(controller, row.NextLv == 0 ? MissileTopSpriteName : MissileSpriteName);
        PlaySound(MissileOpenSound, MissileOpenVolume);
        var end = target.Transform.Position;
        var radius = target.enemyCollisionRadius;
        var player = BattlePlayer;
        var speed = (player != null ? player.Stats.bulletSpeedAddRate : 1f) * row.AttackSpeed / 10000f;
        for (var round = 0; round < row.AttackCount; round++)
        {
            foreach (var up in (ReadOnlySpan<bool>)[true, false])
            {
                if (!missileStreams.TryPop(out var stream)) stream = new MissileStreamRun(this);
                var vm = stream.Prepare();
                vm.MissileEjecter = Ejecter(controller, end);
                vm.Enemy = target;
                vm.EndPosition = end;
                vm.EnemyRadius = radius;
                vm.csvRow_CatSkill = row;
                vm.Speed = speed;
                stream.Start(sprite, row, up);
            }
        }
    }

    // A launcher under the aircraft at its place, its x axis toward the end point, its frame in world units: a kept
    // one standing as a new one would, or a new one.
    private GameObject Ejecter(PlayerController controller, Vector3 end)
    {
        GameObject? go = null;
        while (go == null && ejecterSpares.TryPop(out var spare))
            if (EngineObject.IsAlive(spare)) go = spare;
        go ??= new GameObject(MissileEjecterName);
        var t = go.Transform;
        t.SetParent(controller.Transform, false);
        t.LocalRotation = Quaternion.Identity;
        var s = controller.Transform.LossyScale;
        t.LocalScale = new Vector3(s.X != 0f ? 1f / s.X : 1f, s.Y != 0f ? 1f / s.Y : 1f, 1f);
        var p = controller.Transform.Position;
        t.Position = p;
        var d = end - p;
        if (d.Length() >= MissileMinAimDistance) t.Right = Vector3.Normalize(d);
        if (!go.ActiveSelf) go.SetActive(true);
        return go;
    }

    /// <summary>
    /// One stream: after its delay, a missile every AttackRadius milliseconds for DamageTime milliseconds. A row whose
    /// interval is not above 0 launches nothing and says so. The stream's end removes the launcher when no missile
    /// of it flies. The run serves a later stream once its launches and flights have ended.
    /// </summary>
    private sealed class MissileStreamRun(BattleSkillManager skills) : WaitingRun
    {
        public ViewModel.Missile? Missile;
        private Sprite? sprite;
        private CatSkill.Types.Item? row;
        private bool up;
        private bool looping;
        private int at;
        private bool streaming;
        private int flights;

        // The stream's missile record, standing as a new one.
        public ViewModel.Missile Prepare()
        {
            if (Missile == null) Missile = new ViewModel.Missile();
            else Missile.Renew();
            return Missile;
        }

        public void Start(Sprite? s, CatSkill.Types.Item r, bool u)
        {
            sprite = s;
            row = r;
            up = u;
            looping = false;
            at = 0;
            streaming = true;
            flights = 0;
            Missile!.Launching = true;
            Await(Frames.Delay(Missile.EjectDelay / 1000f, skills.DestroyCancellationToken));
        }

        protected override void Resumed(bool cancelled)
        {
            var missile = Missile!;
            var r = row!;
            if (cancelled)
            {
                missile.Launching = false;
                Done();
                return;
            }
            try
            {
                if (!looping)
                {
                    if (r.AttackRadius <= 0)
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, MissileIntervalError, r.Id));
                        Finish();
                        return;
                    }
                    looping = true;
                }
                else at += r.AttackRadius;
                if (at < r.DamageTime && !skills.skillsStopped)
                {
                    skills.DoSkill_MissileOne(this, sprite, up);
                    Await(Frames.Delay(r.AttackRadius / 1000f, skills.DestroyCancellationToken));
                    return;
                }
            }
            catch (Exception e)
            {
                Log.Error($"BattleSkillManager.DoSkill_MissilePath: skill {Invariant(r.Id)} failed: {e}");
                missile.Launching = false;
                DestroyEjecter(missile);
                Done();
                return;
            }
            Finish();
        }

        private void Finish()
        {
            var missile = Missile!;
            missile.Launching = false;
            if (missile.EjectNum < 1) DestroyEjecter(missile);
            Done();
        }

        private void Done()
        {
            streaming = false;
            Release();
        }

        public void FlightStarted() => flights++;

        public void FlightEnded()
        {
            flights--;
            Release();
        }

        private void Release()
        {
            if (streaming || flights > 0) return;
            sprite = null;
            row = null;
            skills.missileStreams.Push(this);
        }
    }

    // Launches one missile of the stream from its launcher, unless the target is gone or marked destroyed: it flies
    // its path every frame and hurts the target (critical hits allowed) when it arrives.
    private void DoSkill_MissileOne(MissileStreamRun stream, Sprite? sprite, bool up)
    {
        var missile = stream.Missile!;
        var target = missile.Enemy;
        if (target == null || target.isDestroyed) return;
        var ejecter = missile.MissileEjecter;
        if (ejecter == null) return;
        var go = MissileObject(ejecter.Transform, sprite);
        HostSound(MissileLaunchSound);
        missile.EjectNum++;
        MissilesLaunched++;
        if (!missileFlights.TryPop(out var flight)) flight = new MissileFlightRun(this);
        flight.Start(stream, go, up);
    }

    // The key points and path of the missile whose flight step runs, rebuilt in place, so flights allocate nothing.
    private readonly Vector3[] missileKeys = new Vector3[ViewModel.Missile.KeyPointCount];
    private readonly CubicBezierPath missilePath = new([], CubicBezierPath.Type.Open);

    // The flight: every frame with time the path is rebuilt toward the target's distance and the missile moves along
    // it; on arrival it hurts a live target, goes, and the stream's last arrival removes the launcher.
    private sealed class MissileFlightRun(BattleSkillManager skills) : WaitingRun
    {
        private MissileStreamRun? stream;
        private GameObject? go;
        private bool up;
        private float pctFly;
        private float durationFly;
        private bool arrived;

        public void Start(MissileStreamRun s, GameObject g, bool u)
        {
            stream = s;
            go = g;
            up = u;
            pctFly = 0f;
            durationFly = 0f;
            arrived = false;
            s.FlightStarted();
            NextFrame();
        }

        private void NextFrame() => Await(Frames.NextFrame(skills.DestroyCancellationToken));

        protected override void Resumed(bool cancelled)
        {
            // Cancelled: the manager has gone with its scene.
            if (cancelled)
            {
                End();
                return;
            }
            var missile = stream!.Missile!;
            if (arrived)
            {
                DestroyEjecter(missile);
                End();
                return;
            }
            bool waits;
            try
            {
                waits = Fly(missile);
            }
            catch (Exception)
            {
                // A flight that fails stops where it is, as a faulted flight did.
                waits = false;
            }
            if (!waits) End();
        }

        // One frame of the flight; true when it waits for another frame (or the end of this one).
        private bool Fly(ViewModel.Missile missile)
        {
            var ejecter = missile.MissileEjecter;
            if (ejecter == null) return false;
            if (skills.skillsStopped)
            {
                // The battle has ended: the missile goes without its hit, the launcher with the last one.
                GiveBackMissileObject(go);
                if (--missile.EjectNum < 1) DestroyEjecter(missile);
                return false;
            }
            var dt = Time.DeltaTime;
            if (!(dt > 0f)) return Again();
            var target = missile.Enemy;
            if (target != null) missile.EndPosition = target.Transform.Position;
            durationFly += dt;
            if (!(durationFly > 0f)) return Again();
            // The shared path is rebuilt and read within this step, with no wait between: flights take turns.
            var path = skills.missilePath;
            missile.CalcKeyPositions(skills.missileKeys);
            path.InterpolatePoints(skills.missileKeys, CubicBezierPath.Type.Open);
            var step = dt * missile.Speed / path.ComputeApproxLength();
            // A step of no number (no speed over no length) is the smallest step.
            pctFly += step > MissilePctStepMin ? step : MissilePctStepMin;
            if (pctFly >= MissileArrivalPct) return Arrive(missile);
            var p = path.GetPointNorm(pctFly);
            var g = path.GetTangentNorm(pctFly);
            if (!up)
            {
                p = new Vector3(p.X, -p.Y, 0f);
                g = new Vector3(g.X, -g.Y, 0f);
            }
            var t = ejecter.Transform;
            if (go == null) return false;
            go.Transform.Position = t.TransformPoint(p);
            var heading = t.TransformPoint(g) - t.Position;
            if (heading.LengthSquared() > 0f) go.Transform.Right = Vector3.Normalize(heading);
            return Again();
        }

        private bool Again()
        {
            NextFrame();
            return true;
        }

        // The arrival; the stream's last removes the launcher at the end of the frame.
        private bool Arrive(ViewModel.Missile missile)
        {
            missile.EjectNum--;
            skills.MissileArrivals++;
            var target = missile.Enemy;
            var row = missile.csvRow_CatSkill;
            if (target != null && !target.isDestroyed && row != null)
            {
                var physics = GameManager.instance != null ? GameManager.instance.physicsManager : null;
                if (physics != null)
                {
                    physics.EnemyTakeHit(target, Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f), true);
                    skills.MissileHits++;
                }
            }
            GiveBackMissileObject(go);
            HostSound(MissileArrivalSound);
            if (missile.EjectNum >= 1 || missile.Launching) return false;
            arrived = true;
            Await(Frames.EndOfFrame(skills.DestroyCancellationToken));
            return true;
        }

        private void End()
        {
            var s = stream!;
            stream = null;
            go = null;
            skills.missileFlights.Push(this);
            s.FlightEnded();
        }
    }

    // A sprite the aircraft names; none (with a warning once) when it has no such name.
    private static Sprite? NamedSprite(PlayerController controller, string name)
    {
        foreach (var s in controller.Sprites)
            if (s != null && s.Name == name) return s.Sprite;
        Log.WarningOnce("BattleSkillManager.sprite." + name, $"BattleSkillManager: the aircraft {controller.Name} has no sprite \"{name}\"; the skill flies without a picture");
        return null;
    }
}
