using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;

namespace Game.Player;

/// <summary>
/// The battle's one collision pass. Once per frame it walks the live lists of the shared battle data in a fixed
/// order of steps (player bullets, pending strikes, player missiles, pickups, enemy shots, target search and fire,
/// sky-fire areas, damaging explosions, and a strike or a clearing
/// asked for during the frame); enemies, skills and sidekicks call its kill step <see cref="DestroyEnemy"/>. Every
/// test is a plain distance test or an enemy's own hit test. The steps live in PhysicsManager.Bullets.cs,
/// .Strikes.cs, .EnemyShots.cs, .Targets.cs and .Hits.cs; the kill step, the drops and the pickups in KillStep.cs.
/// </summary>
public partial class PhysicsManager : Behaviour
{
    /// <summary>The prefix of <see cref="schedulerId"/>, followed by the instance id.</summary>
    public const string SchedulerPrefix = "PhysicsS";

    /// <summary>The battle scene's setting of <see cref="allowParticles"/>.</summary>
    public const bool AllowParticlesInBattle = true;

    /// <summary>A pending strike or clearing found at the end of the frame is carried out this many seconds later.</summary>
    public const float LateStrikeDelay = 0.75f;

    /// <summary>A pending damage to every enemy is acted on only above this.</summary>
    public const float AllDamageThreshold = 5f;

    // ---------------- fields ----------------

    /// <summary>Player bullets that dip below the water line splash it.</summary>
    public bool allowParticles;

    /// <summary>The player's aircraft; set in the scene.</summary>
    public PlayerController? player;

    /// <summary>Position 0..4 of the enemy-shot cycle.</summary>
    public int scheduleShift;

    /// <summary>Set once the target search has found a target while the automatic fire is on.</summary>
    public bool TenDistanceHadEnemy;

    /// <summary>Owner id of the pass's tagged timed steps: "PhysicsS" followed by the instance id.</summary>
    public string schedulerId = string.Empty;

    /// <summary>The automatic fire's timers: the aircraft's, the companions', and the interval used last.</summary>
    public float curAutoInterval;
    public float curABAutoInterval;
    public float checkAutoInterval;

    /// <summary>The shared result of the laser queries.</summary>
    public object?[] _lasterReturnResult = new object?[2];

    /// <summary>Damage of the hit being resolved; the last value stays.</summary>
    public double _bulletOrMissileDamage;

    // The strikes and clearings of step 9 and 10, made once.
    private Action? clearAllBullet;

    // ---------------- wake and frame ----------------

    protected override void Awake()
    {
        schedulerId = SchedulerPrefix + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        var bridge = LuaBattleBridge.Instance;
        bridge.curPhysicsManager = this;
        // The automatic fire is therefore the normal way of shooting in every battle.
        bridge.CheckAutoShootMode();
    }

    /// <summary>Stopwatch ticks the last frame's step took (the crowded-battle bench reads it).</summary>
    public static long LastStepTicks { get; private set; }

    /// <summary>The pass's steps in their fixed order.</summary>
    protected override void Update()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Step();
        LastStepTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    /// <summary>The names of the pass's steps, in their order, as <see cref="LastStepTicksBySteps"/> holds them.</summary>
    public static readonly string[] StepNames =
        ["player bullets", "area damage", "player missiles", "pickups", "enemy shots", "target search", "sky fire", "explosions", "late requests"];

    /// <summary>Stopwatch ticks each step of the last frame's pass took, in the order of <see cref="StepNames"/>.</summary>
    public static long[] LastStepTicksBySteps { get; } = new long[9];

    // The frame's pass, in its order.
    private void Step()
    {
        var t = LastStepTicksBySteps;
        var at = System.Diagnostics.Stopwatch.GetTimestamp();
        PlayerBulletCollionUpdate();
        at = Lap(t, 0, at);
        AreaDamage();
        at = Lap(t, 1, at);
        PlayerCollisionMissileUpdate();
        at = Lap(t, 2, at);
        PlayerCollisionCollectorUpdate();
        at = Lap(t, 3, at);
        ScheduleShift();
        at = Lap(t, 4, at);
        FindNearestAliveEnemy();
        at = Lap(t, 5, at);
        SkyFireBoomUpdate();
        at = Lap(t, 6, at);
        PlayerCollisionExplosionAttackUpdate();
        at = Lap(t, 7, at);
        LateRequests();
        Lap(t, 8, at);
    }

    private static long Lap(long[] ticks, int step, long since)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        ticks[step] = now - since;
        return now;
    }

    // Steps 9 and 10: a strike asked for after step 2 (an enemy destroyed in the steps since) and a clearing of
    // the enemy shots, each carried out 0.75 s later by a timed step without owner id.
    private void LateRequests()
    {
        if (Globals.allDamage > AllDamageThreshold)
        {
            ScheduleLateStrike(Globals.allDamage);
            Globals.allDamage = 0f;
        }
        if (Globals.isClearAllButtle)
        {
            Globals.isClearAllButtle = false;
            clearAllBullet ??= DoClearAllBullet;
            Tween.Sequence().AppendInterval(LateStrikeDelay).AppendCallback(clearAllBullet);
        }
    }

    // A method of its own: the closure over the damage is made only when a strike is scheduled, not on every frame's
    // call of LateRequests.
    private void ScheduleLateStrike(float damage) =>
        Tween.Sequence().AppendInterval(LateStrikeDelay).AppendCallback(() => DoAllEnemyDamage(damage));

    // ---------------- helpers ----------------

    // A sound of the sound table through the Lua layer; nothing without a Lua state, a failure is logged. Hits
    // play sounds many times a frame: the function's handle is kept in the bridge's cache (until the scene goes),
    // so a call looks nothing up and the arguments go to Lua unboxed.
    private static void HostSound(int soundID)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            Helper.GetLuaFunction(Helper.HostPlaySoundFunction)?.Call(soundID);
        }
        catch (LuaCallException e)
        {
            Log.Error($"PhysicsManager: {Helper.HostPlaySoundFunction}({soundID.ToString(CultureInfo.InvariantCulture)}) failed: {e.Message}");
        }
    }

    private static void HostSound(int soundID, int delay, bool flag)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            Helper.GetLuaFunction(Helper.HostPlaySoundFunction)?.Call(soundID, delay, flag);
        }
        catch (LuaCallException e)
        {
            Log.Error($"PhysicsManager: {Helper.HostPlaySoundFunction}({soundID.ToString(CultureInfo.InvariantCulture)}, {delay.ToString(CultureInfo.InvariantCulture)}, {flag}) failed: {e.Message}");
        }
    }

    private static void Explode(GameSharedData data, Foundation.ExplosionType kind, Vector3 at, float scale)
    {
        if (data.explosions != null) data.explosions.GenerateParticlesAt(kind, at, false, 1, scale, 0f);
    }

    private static void Shake(float intensity, int shakes)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(intensity, shakes);
    }

    // The aircraft the pass tests: the one set in the scene, else the battle controller's.
    internal PlayerController? Aircraft
    {
        get
        {
            if (player != null) return player;
            var gm = GameManager.instance;
            return gm != null ? gm.player : null;
        }
    }

    // ---------------- the kill step and the pickups ----------------

    private KillStep? killStep;

    /// <summary>The pass's kill step, drops and pickup collection.</summary>
    public KillStep Kills => killStep ??= new KillStep(this);

    /// <summary>The kill step, once per enemy that its caller has marked destroyed (see <see cref="KillStep.DestroyEnemy"/>).</summary>
    public void DestroyEnemy(Enemy enemy)
    {
        Enemy.BreakHitRun();
        Kills.DestroyEnemy(enemy);
    }

    /// <summary>Collects every settled pickup that touches the player (see <see cref="KillStep.PlayerCollisionCollectorUpdate"/>).</summary>
    public void PlayerCollisionCollectorUpdate() => Kills.PlayerCollisionCollectorUpdate();

    /// <summary>The wide follow of the pickups (see <see cref="KillStep.AutoPlayerCollisionCollectorUpdate"/>).</summary>
    public IEnumerator AutoPlayerCollisionCollectorUpdate() => Kills.AutoPlayerCollisionCollectorUpdate();
}
