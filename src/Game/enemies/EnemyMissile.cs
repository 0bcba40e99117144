using System.Collections;
using Game.Player;
using Game.Presentation;

namespace Game.Enemies;

/// <summary>
/// The base of the pooled projectiles that enemies launch other than plain bullets (water missiles, homing
/// missiles, mines, bombs). It carries what the collision pass reads (damage, hit radius, water behaviour,
/// explosion kind), the lifetime timer, and the removal that explodes the projectile and gives it back to its pool
/// at the end of the frame, so the collision pass never sees a half-reset projectile.
/// </summary>
public class EnemyMissile : Behaviour
{
    /// <summary>Explosion scale at removal for the small alternate-art kind, and for every other kind.</summary>
    public const float ZUL_EXPLOSION_SCALE = 0.5f;
    public const float EXPLOSION_SCALE = 1.3f;

    /// <summary>Values a new or reset projectile has.</summary>
    public const float DEFAULT_RADIUS_SQ = 0.12f;
    public const float DEFAULT_DURATION = 5f;

    /// <summary>Prefixes of the ids of a projectile whose class gives none of its own.</summary>
    public const string BASE_TWEEN_PREFIX = "EnemyM";
    public const string BASE_SCHEDULER_PREFIX = "EnemyMS";

    // ---------------- fields ----------------

    /// <summary>The drawn projectile; switched on again at every reset.</summary>
    public SpriteRenderer? missileSprite;

    /// <summary>The projectile has hit or exploded; the pool does not hand it out and the collision pass stops at it.</summary>
    public bool hasHit
    {
        get => hit;
        set
        {
            if (hit == value) return;
            hit = value;
            StateChanges++;
        }
    }

    private bool hit;

    /// <summary>
    /// Moves on whenever a projectile's <see cref="hasHit"/> or <see cref="radiusSQ"/> changes: while it is the same,
    /// what was read of them stands.
    /// </summary>
    public static long StateChanges { get; private set; }

    /// <summary>The projectile can hit the player.</summary>
    public bool isCollidable = true;

    /// <summary>It explodes when it sinks below the water line.</summary>
    public bool _doExplodeOnWater;

    /// <summary>Squared hit radius against the player's drawn body (world units squared).</summary>
    public float radiusSQ
    {
        get => radius;
        set
        {
            // Compared by its bits: writing back the same figure changes nothing.
            if (BitConverter.SingleToInt32Bits(radius) == BitConverter.SingleToInt32Bits(value)) return;
            radius = value;
            StateChanges++;
        }
    }

    private float radius = DEFAULT_RADIUS_SQ;

    /// <summary>It makes one water splash when it first sinks below the water line.</summary>
    public bool reactToWater = true;

    /// <summary>Lifetime in seconds of the timed removal.</summary>
    public float duration = DEFAULT_DURATION;

    /// <summary>A screen marker follows it.</summary>
    public bool allowPing;

    /// <summary>Player weapons can shoot it down.</summary>
    public bool isDestructable = true;

    public bool _allowComboPoint;

    /// <summary>True while the projectile is taken from its pool.</summary>
    public bool isInUse;

    /// <summary>The battle's player, taken when the component starts.</summary>
    public PlayerController? player;

    /// <summary>Gate of the subclass's per-frame step.</summary>
    public bool scheduleUpdate;

    /// <summary>The explosion kind at removal and at a hit.</summary>
    public ExplosionType explosionType = ExplosionType.ExplosionTypeAir2;

    /// <summary>Run once when the projectile explodes at its removal.</summary>
    public Action? endFunc;

    /// <summary>Ids of its tweens and of its timers; each subclass makes them from a prefix and the instance id.</summary>
    public string? tweenId;
    public string? schedulerId;

    /// <summary>Damage dealt to the player.</summary>
    public double damage;

    /// <summary>The removal explodes the projectile.</summary>
    public bool createExplosion = true;

    private Action? removeMissile;

    // ---------------- the virtual operations ----------------

    /// <summary>Switches the per-frame step on and activates the projectile's object.</summary>
    public virtual void Init()
    {
        scheduleUpdate = true;
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Starts the removal when the projectile's object exists and is active: the explosion (when
    /// <see cref="createExplosion"/> is set) with <see cref="endFunc"/> once, pending named calls cancelled, then at
    /// the end of the frame its tweens and timers killed, the object off, out of the missiles in flight, and reset.
    /// An inactive projectile is left as it is.
    /// </summary>
    public virtual void RemoveMissile()
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy) return;
        // The removal's first part runs now, its second at the end of the frame, through steps run again by every
        // removal; a second removal in the same frame gets steps of its own.
        if (removeSteps == null || removeSteps.Running) removeSteps = new EndOfFrameSteps(FinishRemoval);
        var run = StartPooledRoutine(removeSteps.Begin());
        try
        {
            BeginRemoval();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"routine (unnamed) on {Name}");
            run.Stop();
            removeSteps.Abandon();
        }
    }

    // Made when the projectile wakes (at the pool's load or its first launch), so that a removal makes none.
    private EndOfFrameSteps? removeSteps;

    // ---------------- operations ----------------

    public void SetDamage(double val) => damage = val;

    public double GetDamage() => damage;

    /// <summary>Arms the lifetime: after <see cref="duration"/> seconds the projectile is removed without an explosion.</summary>
    public void RemoveAfterDuration()
    {
        createExplosion = false;
        removeMissile ??= RemoveMissile;
        Tween.Sequence().AppendInterval(duration).AppendCallback(removeMissile).SetId(schedulerId);
    }

    /// <summary>
    /// Puts the flags back as a new projectile has them and switches the sprite on; the explosion kind, the damage
    /// and the ids are kept.
    /// </summary>
    public void ResetValues()
    {
        // A launcher may mirror or size the projectile; back in the pool it has the pool's scale again.
        if (poolScale is { } scale) Transform.LocalScale = scale;
        hasHit = false;
        isCollidable = true;
        _doExplodeOnWater = false;
        radiusSQ = DEFAULT_RADIUS_SQ;
        reactToWater = true;
        duration = DEFAULT_DURATION;
        allowPing = false;
        isDestructable = true;
        _allowComboPoint = false;
        isInUse = false;
        scheduleUpdate = false;
        if (missileSprite != null) missileSprite.Enabled = true;
        createExplosion = true;
    }

    // The scale the pool made the projectile with; none for a projectile made outside a pool.
    private Vector3? poolScale;

    /// <summary>Makes every return to the pool put the projectile's present scale back.</summary>
    public void KeepPoolScale() => poolScale = Transform.LocalScale;

    /// <summary>
    /// The first projectile of a pool that is not in use, marked in use; none when every one is (then nothing is
    /// fired). The firer sets it up with <see cref="Init"/> and lists it in flight.
    /// </summary>
    public static T? TakeFromPool<T>(List<T> pool) where T : EnemyMissile
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var m = pool[i];
            if (m == null || m.isInUse) continue;
            m.isInUse = true;
            PoolWatch.Taken(PoolName<T>.Name, PoolWatch.InUse(pool, static x => x.isInUse));
            return m;
        }
        PoolWatch.Dry(PoolName<T>.Name, pool.Count);
        return null;
    }

    // The name the pool watch gives the pool of a projectile kind.
    private static class PoolName<T>
    {
        public static readonly string Name = typeof(T).Name switch
        {
            nameof(HomingMissile) => PoolWatch.HomingMissiles,
            nameof(WaterMissile) => PoolWatch.WaterMissiles,
            nameof(Bomb) => PoolWatch.Bombs,
            nameof(Mine) => PoolWatch.Mines,
            var other => other,
        };
    }

    /// <summary>
    /// Makes <see cref="tweenId"/> and <see cref="schedulerId"/> from the instance id; a subclass gives them its
    /// own prefixes. Every projectile has ids, so its removal kills its lifetime timer and a stale timer never
    /// ends the projectile's next flight.
    /// </summary>
    protected virtual void MakeIds() => MakeIds(BASE_TWEEN_PREFIX, BASE_SCHEDULER_PREFIX);

    /// <summary>The ids: each prefix followed by the instance id.</summary>
    protected void MakeIds(string tweenPrefix, string schedulerPrefix)
    {
        tweenId = tweenPrefix + InstanceIdText;
        schedulerId = schedulerPrefix + InstanceIdText;
    }

    /// <summary>The instance id as text, for the ids of the subclasses.</summary>
    protected string InstanceIdText => GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        MakeIds();
        removeSteps ??= new EndOfFrameSteps(FinishRemoval);
    }

    protected override void Start()
    {
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
    }

    private void BeginRemoval()
    {
        if (createExplosion)
        {
            Explode();
            endFunc?.Invoke();
        }
        endFunc = null;
        CancelInvoke();
    }

    private void FinishRemoval()
    {
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        GameObject.SetActive(false);
        var data = GameSharedData.Instance;
        if (data != null) data.enemyMissilesInUse.Remove(this);
        ResetValues();
    }

    private void Explode()
    {
        var data = GameSharedData.Instance;
        var explosions = data != null ? data.explosions : null;
        if (explosions == null)
        {
            Log.WarningOnce("EnemyMissile.noexplosions", $"EnemyMissile {Name}: there is no explosion spawner; the projectile vanishes without one");
            return;
        }
        var scale = explosionType == ExplosionType.ExplosionTypeZulEnemy1 ? ZUL_EXPLOSION_SCALE : EXPLOSION_SCALE;
        explosions.GenerateParticlesAt(explosionType, Transform.Position, false, 1, scale, 0f);
    }
}
