using System.Collections;
using System.Globalization;
using Game.Data;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;

namespace Game.Enemies;

/// <summary>
/// The base of every enemy, boss and most mission structures. It holds what they share (hit point and radius,
/// health bar, current and base stats, brush row, movement flags, buff timers, chain indexes, tween ids) and the
/// virtual operations through which the spawner, the collision pass and the kill step drive every kind alike.
/// An enemy joins the battle's live lists when it initialises and leaves the enemy list at the end of the frame
/// in which it is destroyed. Stats, level, difficulty and buffs are in Enemy.Stats.cs; hits, contact and the chase
/// in Enemy.Hits.cs; the removal in Enemy.Removal.cs.
/// </summary>
public partial class Enemy : Behaviour
{
    /// <summary>The rank of an enemy; the kill step explodes it that many times (1, 4, 6, 10).</summary>
    public enum MonsterType
    {
        normal = 0,
        select = 1,
        elit = 2,
        boss = 3,
    }

    /// <summary>A handler run once when the enemy is removed.</summary>
    public delegate void AdditionalOnDestroy();

    /// <summary>How far in x (world units) a relocating enemy may fall behind the player before it is moved up.</summary>
    public const float ENEMY_RELOCATE_DISTANCE = 80.0f;

    /// <summary>Radius of the circle collider every enemy gets at set-up.</summary>
    public const float BODY_COLLIDER_RADIUS = 0.7f;

    /// <summary>The relocation watcher's first wait and its interval, in seconds.</summary>
    public const float RELOCATE_FIRST_WAIT = 1f;
    public const float RELOCATE_INTERVAL = 3f;

    /// <summary>The routine name of the relocation watcher.</summary>
    public const string RELOCATE_ROUTINE = "IRelocate";

    /// <summary>The named event on which every enemy scales its difficulty again.</summary>
    public const string SET_DIFFICULTY_EVENT = "SET_DIFFICULTY";

    /// <summary>The Lua function that plays an enemy's death sound.</summary>
    public const string DESTROY_SOUND_FUNCTION = "SoundManager.HostPlaySound";

    /// <summary>The prefix of the tween id that hides an enemy's health bar ("HealthBar" followed by its instance id).</summary>
    public const string HEALTH_BAR_TWEEN_PREFIX = "HealthBar";

    // ---------------- fields ----------------

    /// <summary>Hit radius around <see cref="enemyPoint"/>, in world units.</summary>
    public float enemyCollisionRadius
    {
        get => collisionRadius;
        set
        {
            collisionRadius = value;
            NoteShapeWrite();
        }
    }

    private float collisionRadius = 1.65f;

    /// <summary>The enemy's drawn body; its renderer's material takes the hit flash and buff tints.</summary>
    public AnimatedSkeleton? enemySprite;

    /// <summary>The point of every hit and contact test; the sprite's transform when the template sets none.</summary>
    public Transform? enemyPoint
    {
        get => hitPoint;
        set
        {
            hitPoint = value;
            NoteShapeWrite();
        }
    }

    private Transform? hitPoint;

    /// <summary>The bar over the enemy; without one the base <see cref="TakeHit"/> deals no damage.</summary>
    public HealthBar? healthBar;

    /// <summary>Local position of the burning flame; aim assist aims this far from the enemy's position.</summary>
    public Vector2 offset;

    public Vector2 tmpOffset;

    /// <summary>The explosion kind of the death and of a ram.</summary>
    public ExplosionType explosionType = ExplosionType.ExplosionTypeZulEnemy1;

    /// <summary>Set from the moment the enemy is killed or destroyed; every damage source and the contact test skip it.</summary>
    public bool isDestroyed
    {
        get => destroyedFlag;
        set
        {
            destroyedFlag = value;
            NoteShapeWrite();
        }
    }

    private bool destroyedFlag;

    public bool takeDamage = true;

    /// <summary>A killed boss ends boss mode and the kill step ends the battle.</summary>
    public bool isBoss;

    public bool allowStack = true;
    public bool allowLessFrames = true;

    /// <summary>Whether the kill step counts this enemy's death.</summary>
    public bool _allowKillPoint = true;

    /// <summary>A filler enemy counts in <see cref="Globals.numberOfEnemies"/> while it lives.</summary>
    public bool _isFiller;

    public float enemySchedulerSpeed = 0.041f;
    public bool _isInteractable = true;

    /// <summary>The battle's player, taken at <see cref="Init"/>.</summary>
    public PlayerController? player;

    public float _jsonScale = 1f;

    /// <summary>Player weapons damage the enemy only while this is set.</summary>
    public bool isDestructable = true;

    public bool isBossChild;
    public bool isTripodBoss;
    public bool isTutorialTower;
    public bool isOktoBoss;
    public bool isSentinelBoss;
    public bool isCurrentlyTarget;
    public bool isLaserBase;
    public bool isLittleSpider;

    /// <summary>
    /// Gate of the subclasses' per-frame steps; cleared when a boss is killed. A kind whose step does nothing while
    /// it is off (<see cref="StepsOnlyWhenScheduledAttribute"/>) leaves the update walk meanwhile, keeping its place.
    /// </summary>
    public bool scheduleUpdate
    {
        get => scheduled;
        set
        {
            scheduled = value;
            if (!stepWaitsOnSchedule || keepsUnscheduledSteps) return;
            if (value) Runtime.ResumeUpdates(this);
            else Runtime.PauseUpdatesUntilResumed(this);
        }
    }

    private bool scheduled;

    public MonsterType monsterType = MonsterType.normal;

    /// <summary>The sound id played when the enemy is destroyed.</summary>
    public int dieathSoundID = 7100;

    public int _enemyLevel = 1;

    /// <summary>Set by the first <see cref="Init"/>; later calls do nothing.</summary>
    public bool initialized;

    /// <summary>The current stats; none until the subclass's own set-up makes them.</summary>
    public Attributes stats = null!;

    /// <summary>The stats before buffs; a slow's end restores the speed from them. None until the subclass makes them.</summary>
    public Attributes baseStats = null!;

    public bool _allowRelocate;
    public bool _allowFollow;
    public bool _allowDeathParticles;
    public bool _allowPushBack;

    /// <summary>The drop row rolled when the enemy dies.</summary>
    public int prizeID;

    /// <summary>The brush row the enemy was spawned from (set by the level set-up).</summary>
    public BattleBrushEnemy.Types.Item? monsterData;

    /// <summary>Shooting chance out of 10000 per shooting check.</summary>
    public double skillShootProbability = 10000;

    /// <summary>Widest angle in degrees between the nose and the player at which a chaser fires.</summary>
    public float angleToShoot = 20f;

    public Vector2 posDiff2;
    public int shootRandom;

    /// <summary>Seconds between shooting checks.</summary>
    public float checkStateTime = 0.5f;

    public float curCheckStateTime;

    /// <summary>Set by the player's laser skills while their beam holds this enemy.</summary>
    public bool laserDamaging;

    /// <summary>The player's beam holding this enemy.</summary>
    public Game.Weapons.ViewModel.Laser? laser;

    public TweenSequence _buffSeq;

    /// <summary>Remaining seconds per active timed buff effect id; made when the enemy wakes (or on the first buff).</summary>
    public Dictionary<int, float>? _buffTime;

    public Dictionary<int, float>? _buffTimeTemp;
    public List<int>? _needRemoveBuff;

    /// <summary>Set by the removal; buff removals do nothing afterwards.</summary>
    public bool _hadDestroy;

    /// <summary>Seconds of stop mode.</summary>
    public float timeOfStopMode;

    public bool startMove;

    /// <summary>Stop-mode side: true = right of the player.</summary>
    public bool isBorthRight;

    /// <summary>The removal resets the in-battle camera zoom.</summary>
    public bool needResetZoom;

    /// <summary>Timer of the laser-hit critical text.</summary>
    public float lasterTime;

    /// <summary>Whether area and targeting queries consider this enemy.</summary>
    public bool canCheckDistance = true;

    /// <summary>Handlers run once by the removal.</summary>
    public event AdditionalOnDestroy? additionalOnDestroy;

    /// <summary>Ids of the enemy's tweens and timers; the removal kills everything under both.</summary>
    public string? tweenId;
    public string? schedulerId;

    /// <summary>Names <see cref="tweenId"/> and <see cref="schedulerId"/>: each prefix followed by the decimal instance id of this component.</summary>
    protected void SetInstanceIds(string tweenPrefix, string schedulerPrefix) => NameIds(tweenPrefix, schedulerPrefix, GetInstanceID());

    /// <summary>The same with the instance id of the enemy's game object.</summary>
    protected void SetObjectIds(string tweenPrefix, string schedulerPrefix) => NameIds(tweenPrefix, schedulerPrefix, GameObject.GetInstanceID());

    private void NameIds(string tweenPrefix, string schedulerPrefix, int instanceId)
    {
        var id = instanceId.ToString(CultureInfo.InvariantCulture);
        tweenId = tweenPrefix + id;
        schedulerId = schedulerPrefix + id;
    }

    public TweenSequence seq;
    public int _tag;

    /// <summary>The body of the velocity chase; added at <see cref="Init"/>.</summary>
    public PhysicsBody2D? rigid;

    /// <summary>Speed reduction in percent near the player.</summary>
    public float reducePercent = 60f;

    /// <summary>The near-player slow-down has started.</summary>
    public bool isReduceSpeed;

    /// <summary>Chain enemies: spawn step number, last path point reached, point moved toward, path.</summary>
    public int ZumaQueneIndex;
    public int ZumaPathPosIndex;
    public int ZumaMoveTargetPosIndex;
    public int zumaPathIndex;

    /// <summary>Burning: total seconds, seconds between ticks, damage per tick, seconds to the next tick, and the driving effect id.</summary>
    public float _combustionTotalTime;
    public float _combustionEveryTime;
    public float _combustionDamage;
    public float _combustionTempTime;
    public int _combustionBuffID;

    /// <summary>The flame shown while burning.</summary>
    public GameObject? _flameObject;

    // The pending end-of-frame removal (replaced when Destroy comes again in the same frame), and its body, made
    // when the enemy wakes (a spawn's frame) and run again by every removal after, so that a death makes none. A
    // copy makes its own body, not running, so the handle it carries from the original is never used.
    private RoutineHandle removal;
    private EndOfFrameSteps? removalSteps;
    // Made once per object; a copy of a live enemy (whose fields carry the original's) makes its own.
    private string? healthBarTweenId;
    private int healthBarTweenIdOf;
    private Action? onSetDifficulty;
    private Action? hideHealthBar;

    // ---------------- properties ----------------

    /// <summary>Lets the relocation watcher move the enemy.</summary>
    public bool allowRelocate { get => _allowRelocate; set => _allowRelocate = value; }

    /// <summary>A chaser turns and moves toward the player.</summary>
    public bool allowFollow { get => _allowFollow; set => _allowFollow = value; }

    /// <summary>A chaser's death spawns debris.</summary>
    public bool allowDeathParticles { get => _allowDeathParticles; set => _allowDeathParticles = value; }

    /// <summary>Player bullets push the enemy back.</summary>
    public bool allowPushBack { get => _allowPushBack; set => _allowPushBack = value; }

    /// <summary>The configured size.</summary>
    public float jsonScale { get => _jsonScale; set => _jsonScale = value; }

    /// <summary>The chain-lightning mark: 0 free, 1 struck in the current chain, 2 never struck.</summary>
    public new int Tag { get => _tag; set => _tag = value; }

    /// <summary>The id of the tween sequence that hides the health bar.</summary>
    protected string HealthBarTweenId
    {
        get
        {
            var of = GetInstanceID();
            if (healthBarTweenId == null || healthBarTweenIdOf != of)
            {
                healthBarTweenId = HEALTH_BAR_TWEEN_PREFIX + of.ToString(CultureInfo.InvariantCulture);
                healthBarTweenIdOf = of;
            }
            return healthBarTweenId;
        }
    }

    // ---------------- the virtual operations ----------------

    /// <summary>
    /// The set-up, once per object: flags cleared, a gravity-free body with frozen rotation and a circle collider,
    /// the player, the live lists, the relocation watcher, the "SET_DIFFICULTY" handler, the bar hidden, and the
    /// sprite's transform as hit point when the template set none. An override returns when <see cref="initialized"/>
    /// is set, calls this, then does its own set-up.
    /// </summary>
    public virtual void Init()
    {
        if (initialized) return;
        initialized = true;
        allowRelocate = false;
        allowDeathParticles = false;
        allowPushBack = false;
        isReduceSpeed = false;
        isDestroyed = false;
        rigid = AddComponent<PhysicsBody2D>();
        rigid.GravityScale = 0f;
        rigid.FreezeRotation = true;
        AddComponent<CircleCollider2D>().Radius = BODY_COLLIDER_RADIUS;
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        if (player == null) Log.WarningOnce("Enemy.noplayer", $"Enemy {Name}: there is no battle player; the enemy neither chases nor rams");
        var data = GameSharedData.Instance;
        if (data == null) Log.Warning($"Enemy {Name}: there is no shared battle data; the enemy is not in the battle's lists");
        else data.AddBattleScript(this);
        Relocate(RELOCATE_FIRST_WAIT, RELOCATE_INTERVAL);
        if (data != null) data.enemyList.Add(this);
        onSetDifficulty ??= OnSetDifficulty;
        Observer.RegisterCustomEvent(GameObject, SET_DIFFICULTY_EVENT, onSetDifficulty);
        if (healthBar != null) healthBar.GameObject.SetActive(false);
        _hadDestroy = false;
        lasterTime = 0f;
        if (enemyPoint == null && enemySprite != null) enemyPoint = enemySprite.Transform;
        // What a hit needs is made with the enemy, so that hits allocate nothing: the bar hide's id and step, and
        // the sprite's own material with its colour written once (the red flash then only overwrites it).
        if (healthBar != null)
        {
            _ = HealthBarTweenId;
            hideHealthBar ??= HideHealthBar;
            if (SpriteMaterial() is { } material) material.Color = material.Color;
        }
    }

    /// <summary>Called by the enemy factory after the level is set; empty in the base.</summary>
    public virtual void InitSkill()
    {
    }

    /// <summary>
    /// Applies the effect of a buff row (Enemy.Stats.cs); 0 applies the effect the Lua layer handed over, untimed.
    /// A buff or effect id the tables lack is logged and changes nothing.
    /// </summary>
    public virtual void ApplyBuff(int buffID) => ApplyBuffEffect(buffID);

    /// <summary>True when the point lies closer than <see cref="enemyCollisionRadius"/> to <see cref="enemyPoint"/>.</summary>
    public virtual bool CheckCollision(Vector2 point) => IsWithin(point, enemyCollisionRadius);

    /// <summary>True when the point lies closer than <see cref="enemyCollisionRadius"/> plus <paramref name="radius"/> to <see cref="enemyPoint"/>.</summary>
    public virtual bool CheckCollision(Vector2 point, float radius) => IsWithin(point, enemyCollisionRadius + radius);

    /// <summary>True when the player's body is closer to <see cref="enemyPoint"/> than both radii together.</summary>
    public virtual bool CheckCollidePlayer() => TouchesPlayer();

    /// <summary>Applies a hit (Enemy.Hits.cs); true when it killed the enemy.</summary>
    public virtual bool TakeHit(double damage) => ApplyHit(damage);

    /// <summary>
    /// Marks the enemy destroyed, plays its death sound and removes it at the end of the frame: from its own
    /// routine while its object is active, else from the shared battle data's. A second call in the same frame
    /// replaces the pending removal, so the removal runs once.
    /// </summary>
    public virtual void Destroy()
    {
        isDestroyed = true;
        PlayDestroySound();
        if (!IsAlive(this)) return;
        StartRemoval();
    }

    /// <summary>The subclass's hook at the end of the level set-up; empty in the base.</summary>
    public virtual void SetEnemySpecialAttributes()
    {
    }

    /// <summary>
    /// After every frame: buff timers and burning (Enemy.Stats.cs). With no timed buff left, a kind whose
    /// after-frame step is this one leaves the after-frame walk until a timed buff starts.
    /// </summary>
    protected override void LateUpdate()
    {
        StepBuffs(Time.DeltaTime);
        if (_buffTime is { Count: > 0 } || keepsLateStep || !lateStepIsBuffs) return;
        Runtime.PauseLateUpdates(this);
    }

    // Keeps the after-frame step every frame (the twin that takes the long way).
    internal bool keepsLateStep;

    // Whether the kind keeps the after-frame step above as it is, looked up when the enemy is made (as a template
    // is built), not at its first step in play.
    private readonly bool lateStepIsBuffs;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> LateStepIsBuffsOf = new();

    // Whether the kind's per-frame step is one marked as doing nothing while the gate is off: a subclass with a
    // step of its own is not, unless marked itself.
    private readonly bool stepWaitsOnSchedule;

    // Keeps stepping while the gate is off (the twin that takes the long way).
    internal bool keepsUnscheduledSteps;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> StepWaitsOnScheduleOf = new();

    public Enemy()
    {
        lateStepIsBuffs = LateStepIsBuffsOf.GetOrAdd(GetType(), static t =>
            t.GetMethod(nameof(LateUpdate), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType == typeof(Enemy));
        stepWaitsOnSchedule = StepWaitsOnScheduleOf.GetOrAdd(GetType(), static t =>
            t.GetMethod(nameof(Update), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType
                ?.IsDefined(typeof(StepsOnlyWhenScheduledAttribute), false) == true);
    }

    /// <summary>The chase step (Enemy.Hits.cs); subclasses call it from their per-frame step.</summary>
    public virtual void CheckUpdate() => Chase();

    /// <summary>Asks the Lua layer to play the death sound <see cref="dieathSoundID"/>.</summary>
    public virtual void PlayDestroySound() => LuaManager.Instance.RunLuaFunction(DESTROY_SOUND_FUNCTION, dieathSoundID);

    // ---------------- placement, filler, relocation ----------------

    /// <summary>Runs <see cref="Init"/>, then puts the enemy at the point (z 0); without one, at the origin.</summary>
    public void InitWithPosition(Vector2 position = default)
    {
        Init();
        Transform.Position = new Vector3(position, 0f);
    }

    /// <summary>Marks the enemy as a filler enemy, counted once in <see cref="Globals.numberOfEnemies"/>.</summary>
    public void isAFillerEnemy()
    {
        if (_isFiller) return;
        _isFiller = true;
        Globals.numberOfEnemies++;
    }

    /// <summary>Starts the relocation watcher (routine "IRelocate").</summary>
    public void Relocate(float initialWait, float interval) => StartRoutine(RELOCATE_ROUTINE, IRelocate(initialWait, interval));

    /// <summary>Stops the relocation watcher.</summary>
    public void CancelRelocate() => StopRoutine(RELOCATE_ROUTINE);

    /// <summary>Empty in the base; the battle controller's mission-complete step calls it.</summary>
    public void SetAllowPing(bool val, int pType)
    {
    }

    /// <summary>Fires the spider enemy's bullet; other enemies have none.</summary>
    public virtual void SpawnSpiderBulletOnButton()
    {
    }

    // After the first wait, and then every interval while relocation is allowed, an enemy more than 80 units
    // behind or ahead of the player in x is moved to exactly 80 units on a random side, keeping its y.
    internal IEnumerator IRelocate(float initialWait, float interval)
    {
        // One wait, set again for each interval: a routine reads its seconds as it is yielded.
        var wait = new WaitSeconds(initialWait);
        yield return wait;
        while (allowRelocate)
        {
            RelocateNearPlayer();
            wait.Seconds = interval;
            yield return wait;
        }
    }

    private void RelocateNearPlayer()
    {
        if (player == null) return;
        var px = player.Transform.Position.X;
        var p = Transform.Position;
        if (!(p.X > px + ENEMY_RELOCATE_DISTANCE || p.X < px - ENEMY_RELOCATE_DISTANCE)) return;
        var side = RandomSource.Shared.Value < 0.5f ? -1f : 1f;
        Transform.Position = new Vector3(px + side * ENEMY_RELOCATE_DISTANCE, p.Y, 0f);
    }

    private void OnSetDifficulty() => SetEnemyDifficulty(DIFFICULTY_EASY, DIFFICULTY_HARD);
}
