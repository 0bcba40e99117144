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
    internal int MissileArrivals { get; private set; }

    /// <summary>Arrivals that found their target alive and hurt it.</summary>
    internal int MissileHits { get; private set; }

    /// <summary>
    /// Starts the missile skill a frame later: the nearest enemy within the attack range of the manager's aircraft is
    /// the target, and for each of the row's AttackCount rounds one stream curls out above the aim line and one below.
    /// Without a target nothing happens.
    /// </summary>
    public async Task StartSkill_Missile(CatSkill.Types.Item row)
    {
        var token = DestroyCancellationToken;
        try
        {
            await Frames.NextFrame(token);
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
                    var vm = new ViewModel.Missile
                    {
                        MissileEjecter = Ejecter(controller, end),
                        Enemy = target,
                        EndPosition = end,
                        EnemyRadius = radius,
                        csvRow_CatSkill = row,
                        Speed = speed,
                    };
                    _ = DoSkill_MissilePath(vm, sprite, row, up);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The manager has gone with its scene.
        }
        catch (Exception e)
        {
            Log.Error($"BattleSkillManager.StartSkill_Missile: skill {Invariant(row.Id)} failed: {e}");
        }
    }

    // A launcher under the aircraft at its place, its x axis toward the end point, its frame in world units.
    private static GameObject Ejecter(PlayerController controller, Vector3 end)
    {
        var go = new GameObject(MissileEjecterName);
        var t = go.Transform;
        t.SetParent(controller.Transform, false);
        var s = controller.Transform.LossyScale;
        t.LocalScale = new Vector3(s.X != 0f ? 1f / s.X : 1f, s.Y != 0f ? 1f / s.Y : 1f, 1f);
        var p = controller.Transform.Position;
        t.Position = p;
        var d = end - p;
        if (d.Length() >= MissileMinAimDistance) t.Right = Vector3.Normalize(d);
        return go;
    }

    /// <summary>
    /// One stream: after its delay, a missile every AttackRadius milliseconds for DamageTime milliseconds. A row whose
    /// interval is not above 0 launches nothing and says so. The stream's end removes the launcher when no missile
    /// of it flies.
    /// </summary>
    public async Task DoSkill_MissilePath(ViewModel.Missile missile, Sprite? sprite, CatSkill.Types.Item row, bool up)
    {
        var token = DestroyCancellationToken;
        missile.Launching = true;
        try
        {
            await Frames.Delay(missile.EjectDelay / 1000f, token);
            if (row.AttackRadius <= 0)
                Log.Error(string.Format(CultureInfo.InvariantCulture, MissileIntervalError, row.Id));
            else
            {
                for (var m = 0; m < row.DamageTime && !skillsStopped; m += row.AttackRadius)
                {
                    DoSkill_MissileOne(missile, sprite, up);
                    await Frames.Delay(row.AttackRadius / 1000f, token);
                }
            }
        }
        catch (OperationCanceledException)
        {
            missile.Launching = false;
            return;
        }
        catch (Exception e)
        {
            Log.Error($"BattleSkillManager.DoSkill_MissilePath: skill {Invariant(row.Id)} failed: {e}");
            missile.Launching = false;
            DestroyEjecter(missile);
            return;
        }
        missile.Launching = false;
        if (missile.EjectNum < 1) DestroyEjecter(missile);
    }

    /// <summary>
    /// Launches one missile of the stream from its launcher, unless the target is gone or marked destroyed: it flies
    /// its path every frame and hurts the target (critical hits allowed) when it arrives.
    /// </summary>
    public void DoSkill_MissileOne(ViewModel.Missile missile, Sprite? sprite, bool up)
    {
        var target = missile.Enemy;
        if (target == null || target.isDestroyed) return;
        var ejecter = missile.MissileEjecter;
        if (ejecter == null) return;
        var go = MissileObject(ejecter.Transform, sprite);
        HostSound(MissileLaunchSound);
        missile.EjectNum++;
        MissilesLaunched++;
        _ = MissileFlight(missile, go, up);
    }

    // The key points and path of the missile whose flight step runs, rebuilt in place, so flights allocate nothing.
    private readonly Vector3[] missileKeys = new Vector3[ViewModel.Missile.KeyPointCount];
    private readonly CubicBezierPath missilePath = new([], CubicBezierPath.Type.Open);

    // The flight: every frame with time the path is rebuilt toward the target's distance and the missile moves along
    // it; on arrival it hurts a live target, goes, and the stream's last arrival removes the launcher.
    private async Task MissileFlight(ViewModel.Missile missile, GameObject go, bool up)
    {
        var token = DestroyCancellationToken;
        var pctFly = 0f;
        var durationFly = 0f;
        try
        {
            while (true)
            {
                await Frames.NextFrame(token);
                var ejecter = missile.MissileEjecter;
                if (ejecter == null) return;
                if (skillsStopped)
                {
                    // The battle has ended: the missile goes without its hit, the launcher with the last one.
                    GiveBackMissileObject(go);
                    if (--missile.EjectNum < 1) DestroyEjecter(missile);
                    return;
                }
                var dt = Time.DeltaTime;
                if (!(dt > 0f)) continue;
                var target = missile.Enemy;
                if (target != null) missile.EndPosition = target.Transform.Position;
                durationFly += dt;
                if (!(durationFly > 0f)) continue;
                // The shared path is rebuilt and read within this step, with no wait between: flights take turns.
                var path = missilePath;
                missile.CalcKeyPositions(missileKeys);
                path.InterpolatePoints(missileKeys, CubicBezierPath.Type.Open);
                var step = dt * missile.Speed / path.ComputeApproxLength();
                // A step of no number (no speed over no length) is the smallest step.
                pctFly += step > MissilePctStepMin ? step : MissilePctStepMin;
                if (pctFly >= MissileArrivalPct)
                {
                    await Arrive(missile, go, token);
                    return;
                }
                var p = path.GetPointNorm(pctFly);
                var g = path.GetTangentNorm(pctFly);
                if (!up)
                {
                    p = new Vector3(p.X, -p.Y, 0f);
                    g = new Vector3(g.X, -g.Y, 0f);
                }
                var t = ejecter.Transform;
                if (go == null) return;
                go.Transform.Position = t.TransformPoint(p);
                var heading = t.TransformPoint(g) - t.Position;
                if (heading.LengthSquared() > 0f) go.Transform.Right = Vector3.Normalize(heading);
            }
        }
        catch (OperationCanceledException)
        {
            // The manager has gone with its scene.
        }
    }

    private async Task Arrive(ViewModel.Missile missile, GameObject go, CancellationToken token)
    {
        missile.EjectNum--;
        MissileArrivals++;
        var target = missile.Enemy;
        var row = missile.csvRow_CatSkill;
        if (target != null && !target.isDestroyed && row != null)
        {
            var physics = GameManager.instance != null ? GameManager.instance.physicsManager : null;
            if (physics != null)
            {
                physics.EnemyTakeHit(target, Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f), true);
                MissileHits++;
            }
        }
        GiveBackMissileObject(go);
        HostSound(MissileArrivalSound);
        if (missile.EjectNum >= 1 || missile.Launching) return;
        await Frames.EndOfFrame(token);
        DestroyEjecter(missile);
    }

    private static void DestroyEjecter(ViewModel.Missile missile)
    {
        var ejecter = missile.MissileEjecter;
        if (ejecter != null) EngineObject.Destroy(ejecter);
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
