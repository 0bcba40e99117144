using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Weapons;

namespace Game.Presentation;

/// <summary>
/// The battle's explosion spawner. A request of a kind takes free skeletal explosions from the pools of the shared
/// battle data, places, scales and turns them, staggers their starts, plays the explosion sounds, adds the splashes
/// of the current background, debris and delayed follow-up requests, and gives every piece back to its pool when
/// its time is over. The second entry sets off the damaging explosion of the Zul_ skill set.
/// <para>
/// The timed steps are routines of this component: each keeps its own request's arguments, runs its first step
/// inside the call that starts it and resumes after the frame steps once its wait is over on a later frame, as a
/// routine waiting for game time does. They are pooled, so a battle full of explosions allocates nothing.
/// </para>
/// </summary>
public partial class Explosions : Behaviour
{
    /// <summary>The explosion sounds, one of the two at random, and the splash sound with its volume.</summary>
    public const string EnemyPlaneSound = "explosionEnemyPlane";
    public const string EnemyPlaneSound2 = "explosionEnemyPlane2";
    public const string SplashSound = "splashFast";
    public const float SplashSoundVolume = 0.5f;

    /// <summary>The splash animation that holds its entry without showing it.</summary>
    public const string HiddenSplash = "bg0";

    /// <summary>The flash of the special pool.</summary>
    public const string SpecialFlash = "powerUp3";

    /// <summary>The explosion animations "explosion1" to "explosion8" by number (entry 0 unused).</summary>
    public static readonly string[] ExplosionAnimations = Names("explosion", 9);

    /// <summary>The splash animations "bg0" to "bg7" by splash number.</summary>
    public static readonly string[] SplashAnimations = Names("bg", 8);

    private static string[] Names(string prefix, int count)
    {
        var names = new string[count];
        for (var i = 0; i < count; i++) names[i] = prefix + i;
        return names;
    }

    private enum RoutineKind
    {
        Play,
        PlayZul,
        Delayed,
        Debris,
    }

    /// <summary>The arguments of one request.</summary>
    private struct Request
    {
        public ExplosionType Type;
        public Vector3 Point;
        public bool Rubble;
        public int Count;
        public float Scale;
        public float Spread;
    }

    /// <summary>One timed routine of the spawner with everything it needs of its request.</summary>
    private sealed class ExplosionRoutine
    {
        public RoutineKind Kind;
        public int Step;
        public bool Done;
        public ProjectileWait Wait;

        // The play routine of one pooled piece.
        public Explosion? Explosion;
        public Zul_Explosion? Zul;
        public string Animation = string.Empty;
        public float EndDelay;

        // A delayed request, and what runs after it.
        public Request Request;
        public Action? OnComplete;
        public bool SideColumns;
        public Request Owner;

        // A burst of debris.
        public int LoopsLeft;
        public int ParticleCount;
        public float Force;
        public float Interval;
        public Vector2 At;

        public void Clear()
        {
            Explosion = null;
            Zul = null;
            Animation = string.Empty;
            OnComplete = null;
            SideColumns = false;
            Wait.Stop();
        }
    }

    /// <summary>Room for the routines of a crowded battle, made once.</summary>
    public const int RoutineCapacity = 256;

    private readonly List<ExplosionRoutine> routines = new(RoutineCapacity);
    private readonly Stack<ExplosionRoutine> spare = new(RoutineCapacity);
    private Action? stepRoutines;

    /// <summary>The number of timed steps running now.</summary>
    internal int RunningRoutines
    {
        get
        {
            var n = 0;
            for (var i = 0; i < routines.Count; i++)
                if (!routines[i].Done) n++;
            return n;
        }
    }

    /// <summary>Routines made with the spawner, so that a battle's first explosions make none of their own.</summary>
    public const int PreparedRoutines = 64;

    protected override void Awake()
    {
        for (var i = spare.Count; i < PreparedRoutines; i++) spare.Push(new ExplosionRoutine());
    }

    protected override void OnEnable()
    {
        stepRoutines ??= StepRoutines;
        Runtime.AddPhaseHandler(FramePhase.Routines, stepRoutines);
    }

    // Deactivation stops every routine; the pieces they held stay as they are.
    protected override void OnDisable()
    {
        if (stepRoutines != null) Runtime.RemovePhaseHandler(FramePhase.Routines, stepRoutines);
        for (var i = 0; i < routines.Count; i++) Release(routines[i]);
        routines.Clear();
    }

    // ---------------- the routines ----------------

    /// <summary>
    /// The play routine of one pooled explosion: in use at once; after <paramref name="startDelay"/> s an explosion
    /// sound at its position and the animation (none for "bg0"); after <paramref name="endDelay"/> s back to its pool.
    /// </summary>
    public void PlayExplosion(Explosion explosion, string animationName, float startDelay, float endDelay, ExplosionType explosionType)
    {
        if (explosion == null) return;
        explosion.IsInUse = true;
        var r = Begin(RoutineKind.Play, startDelay);
        r.Explosion = explosion;
        r.Animation = animationName ?? string.Empty;
        r.EndDelay = endDelay;
    }

    /// <summary>The play routine of a Zul_ explosion: as <see cref="PlayExplosion"/>, showing its own effect.</summary>
    public void PlayZulExplosion(Zul_Explosion explosion, string animationName, float startDelay, float endDelay, ExplosionType explosionType)
    {
        if (explosion == null) return;
        explosion.IsInUse = true;
        var r = Begin(RoutineKind.PlayZul, startDelay);
        r.Zul = explosion;
        r.EndDelay = endDelay;
    }

    /// <summary>After <paramref name="delay"/> s the request of those arguments is made, then <paramref name="OnComplete"/> runs.</summary>
    public void CreateWithExplosion(float delay, ExplosionType expType, Vector3 point, bool rubble, int numberOfExplosions, float scale, float varDistance, Action? OnComplete)
    {
        var r = Delayed(delay, new Request { Type = expType, Point = point, Rubble = rubble, Count = numberOfExplosions, Scale = scale, Spread = varDistance });
        r.OnComplete = OnComplete;
    }

    /// <summary>
    /// <paramref name="loopCount"/> times: <paramref name="interval"/> s, then a smoke puff from the debris pool armed
    /// with the particle count and force, at the point (z 0). Nothing with a count of 0 or less.
    /// </summary>
    public void CreateDebris(int loopCount, int particleCount, float force, float interval, Vector2 point)
    {
        if (loopCount <= 0) return;
        var r = Begin(RoutineKind.Debris, interval);
        r.LoopsLeft = loopCount;
        r.ParticleCount = particleCount;
        r.Force = force;
        r.Interval = interval;
        r.At = point;
    }

    private ExplosionRoutine Delayed(float delay, in Request request)
    {
        var r = Begin(RoutineKind.Delayed, delay);
        r.Request = request;
        return r;
    }

    // The first step of every routine: its wait starts now.
    private ExplosionRoutine Begin(RoutineKind kind, float wait)
    {
        var r = spare.Count > 0 ? spare.Pop() : new ExplosionRoutine();
        r.Kind = kind;
        r.Step = 1;
        r.Done = false;
        r.Wait.Start(wait);
        routines.Add(r);
        return r;
    }

    private void StepRoutines()
    {
        // Routines started during the pass are appended and wait for a later frame.
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Done || !r.Wait.Step()) continue;
            Advance(r);
        }
        var kept = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Done) Release(r);
            else routines[kept++] = r;
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    private void Release(ExplosionRoutine r)
    {
        r.Done = true;
        r.Clear();
        spare.Push(r);
    }

    private void Advance(ExplosionRoutine r)
    {
        switch (r.Kind)
        {
            case RoutineKind.Play:
                AdvancePlay(r);
                break;
            case RoutineKind.PlayZul:
                AdvancePlayZul(r);
                break;
            case RoutineKind.Delayed:
                r.Done = true;
                Spawn(r.Request);
                if (r.SideColumns) SideColumns(r.Owner);
                else r.OnComplete?.Invoke();
                break;
            case RoutineKind.Debris:
                AdvanceDebris(r);
                break;
        }
    }

    private void AdvancePlay(ExplosionRoutine r)
    {
        var e = r.Explosion;
        if (e == null)
        {
            r.Done = true;
            return;
        }
        if (r.Step == 1)
        {
            PlayEnemyPlaneSound(e.Transform.Position);
            if (r.Animation != HiddenSplash) e.PlayAnimation(r.Animation);
            r.Step = 2;
            r.Wait.Start(r.EndDelay);
            return;
        }
        r.Done = true;
        e.Reset();
    }

    private void AdvancePlayZul(ExplosionRoutine r)
    {
        var z = r.Zul;
        if (z == null)
        {
            r.Done = true;
            return;
        }
        if (r.Step == 1)
        {
            PlayEnemyPlaneSound(z.Transform.Position);
            z.PlayAnimation();
            r.Step = 2;
            r.Wait.Start(r.EndDelay);
            return;
        }
        r.Done = true;
        z.Reset();
    }

    private void AdvanceDebris(ExplosionRoutine r)
    {
        var data = GameSharedData.Instance;
        var piece = data != null ? TakeDebris(data) : null;
        if (piece == null)
        {
            r.Done = true;
            return;
        }
        piece.CreateWithData(r.ParticleCount, r.Force, false, false);
        piece.Transform.Position = new Vector3(r.At.X, r.At.Y, 0f);
        if (--r.LoopsLeft > 0) r.Wait.Start(r.Interval);
        else r.Done = true;
    }

    // ---------------- the damaging skill explosion ----------------

    /// <summary>
    /// The damaging explosion of the Zul_ skill set: the first free one of its pool, hidden, scaled, turned and put
    /// exactly at the point with the damage and the skill row, then set off at once. The kind and the spread are
    /// not used; nothing happens when every one is in use.
    /// </summary>
    public void GenerateParticlesAt(ExplosionType expType, Vector3 point, float scale, float varDistance, double damage, CatSkill.Types.Item? skillData)
    {
        var data = SharedData();
        if (data == null) return;
        Zul_ExplosionAttack? attack = null;
        var pool = data.zulExplosionsAttackList;
        for (var i = 0; i < pool.Count; i++)
        {
            if (pool[i] == null || pool[i].IsInUse) continue;
            attack = pool[i];
            break;
        }
        if (attack == null) return;
        attack.GameObject.SetActive(false);
        var t = attack.Transform;
        t.LocalScale = new Vector3(scale, scale, scale);
        t.ZRotation = RandomSource.Shared.Value * 360f;
        t.Position = point;
        attack.damage = damage;
        attack.skillData = skillData;
        PlayExplosionAttack(attack);
    }

    /// <summary>Sets the damaging explosion off within the call: its sound, its hit effect, its damage, and back to its pool.</summary>
    public void PlayExplosionAttack(Zul_ExplosionAttack explosion)
    {
        if (explosion == null) return;
        explosion.IsInUse = true;
        PlayEnemyPlaneSound(explosion.Transform.Position);
        explosion.PlayAnimation();
        AttackEnemy(explosion);
        explosion.Reset();
    }

    /// <summary>
    /// Hurts every live enemy, in list order, that takes part in distance tests and lies (in x and y) closer to the
    /// explosion than the skill row's radius × 0.00004 world units: the damage is reported for the row's skill type
    /// and dealt through the enemy's hit, and a kill goes through the collision pass's kill step once.
    /// </summary>
    public void AttackEnemy(Zul_ExplosionAttack expAttack)
    {
        var data = GameSharedData.Instance;
        if (expAttack == null || data == null) return;
        var row = expAttack.skillData;
        var radius = row != null ? row.DamageRadius * 0.00004f : 0f;
        var at = expAttack.Transform.Position;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy == null || !enemy.canCheckDistance) continue;
            var p = enemy.Transform.Position;
            if (!(Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(p.X, p.Y)) < radius)) continue;
            if (row != null) LuaBattleBridge.Instance.AddSkillDamageCount(row.Type, expAttack.damage);
            if (!enemy.TakeHit(expAttack.damage) || enemy.isDestroyed) continue;
            enemy.isDestroyed = true;
            var gm = GameManager.instance;
            if (gm != null && gm.physicsManager != null) gm.physicsManager.DestroyEnemy(enemy);
            else Log.WarningOnce("Explosions.nokillstep", "Explosions: the battle has no collision pass; an enemy killed by a skill explosion is not removed");
        }
    }

    // ---------------- shared steps ----------------

    private static GameSharedData? SharedData()
    {
        var data = GameSharedData.Instance;
        if (data == null) Log.WarningOnce("Explosions.nodata", "Explosions: there is no shared battle data; explosions are dropped");
        return data;
    }

    private static void PlayEnemyPlaneSound(Vector3 at) =>
        AudioManager.instance?.PlaySound(AudioType.ThreeD, RandomSource.Shared.Value < 0.5f ? EnemyPlaneSound : EnemyPlaneSound2, 1f, new Vector2(at.X, at.Y));

    private static void PlaySplashSound() => AudioManager.instance?.PlaySound(AudioType.Explosion, SplashSound, SplashSoundVolume);

    // A debris piece of the template pool, marked in use; none when the pool cannot hand one out.
    private static Gibs? TakeDebris(GameSharedData data)
    {
        var go = data.GetTemplateByType(DefaultObjectType.Debris);
        if (go == null) return null;
        var piece = go.GetComponent<Gibs>();
        if (piece == null)
        {
            Log.WarningOnce("Explosions.debris", "Explosions: the debris template has no Gibs; no debris is thrown");
            return null;
        }
        piece.isInUse = true;
        return piece;
    }

    private static Explosion? FirstFree(List<Explosion> pool)
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var e = pool[i];
            if (e != null && !e.IsInUse) return e;
        }
        return null;
    }
}
