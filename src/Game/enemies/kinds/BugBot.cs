using System.Collections;
using System.Globalization;
using Game.Player;

namespace Game.Enemies;

/// <summary>
/// The small flying robot thrown at the player in numbers. As a chasing bot it turns toward the player, flies at it,
/// detonates on contact and self-destructs 12 s after its set-up; as a laser droid (<see cref="InitAsLaserDroids"/>)
/// it holds a post beside the player and fires its beam when told; as a sticky bot it first holds a world point for
/// a while. Shots never kill it through the collision pass: its own "destroy" animation credits the kill and removes it.
/// </summary>
[StepsOnlyWhenScheduled]
public class BugBot : Enemy
{
    public const string TWEEN_PREFIX = "BugBot";
    public const string SCHEDULER_PREFIX = "BugBotS";
    public const string BLAST_PREFIX = "blast";

    /// <summary>Animation, event, slot and sound names.</summary>
    public const string IDLE_ANIMATION = "idle";
    public const string LASER_LOAD_ANIMATION = "laserLoad";
    public const string LASER_SHOOT_ANIMATION = "laserShoot";
    public const string DESTROY_ANIMATION = "destroy";
    public const string LASER_ON_EVENT = "laserOn";
    public const string DESTROY_EVENT = "destroy";
    public const string SHIELD_SLOT = "shield";
    public const string SHIELD_ATTACHMENT = "shield";
    public const string LASER_ON_SOUND = "flameThrowerShoot";
    public const string HEAL_EVENT = "Heal";
    public const string NEW_WAVE_EVENT = "newWave";

    /// <summary>The contact threshold before and after the set-up (squared world units).</summary>
    public const float DETONATION_DISTANCE_START = 5f;
    public const float DETONATION_DISTANCE = 1f;

    /// <summary>Set-up stats.</summary>
    public const float SPEED_BASE = 10f;
    public const float SPEED_RANDOM = 3f;
    public const double HEALTH = 350;
    public const double BOT_SWARM_DAMAGE = 50;
    public const int BOT_SWARM_EVENT = 10;
    public const double DAMAGE = 1;
    public const double MISSILE_DAMAGE = 4;
    public const double XP = 50;
    public const float COLLISION_RADIUS = 1f;
    public const float SELF_DESTRUCT_SECONDS = 12f;

    /// <summary>The droid: speeds, hit radius, beam damage per second and beam scale (length, width).</summary>
    public const float DROID_SPEED = 20f;
    public const float DROID_COLLISION_RADIUS = 0.01f;
    public const double DROID_BEAM_DAMAGE = 10;
    public const double DROID_BEAM_DAMAGE_DIVISOR = 10;
    public static readonly Vector2 DroidBeamScale = new(23f, 1f);
    public const float DROID_BEAM_ROTATION = 180f;
    public const float DROID_POST_REACHED_DESIGN = 100f;
    public const float DROID_LASER_EXTRA_SECONDS = 2f;

    /// <summary>Steering factors (turn, flight) of the chase and of the droid's approach, and the speed gained per step.</summary>
    public const float CHASE_TURN_FACTOR = 10f;
    public const float CHASE_FLIGHT_FACTOR = 0.6f;
    public const float DROID_TURN_FACTOR = 100f;
    public const float DROID_FLIGHT_FACTOR = 1f;
    public const float SPEED_GAIN_PER_STEP = 0.005f;

    /// <summary>Filler stats: speed, turn speed, and health and damage as a + b × the current mission.</summary>
    public const float FILLER_SPEED = 5f;
    public const float FILLER_TURN_SPEED = 3.3333333f;
    public const double FILLER_HEALTH_PER_MISSION = 2;
    public const double FILLER_HEALTH_BASE = 3;
    public const double FILLER_DAMAGE_PER_MISSION = 3;
    public const double FILLER_DAMAGE_BASE = 5;
    public const float FILLER_PLACEMENT_DESIGN = 1500f;

    /// <summary>The detonation: explosion scale, blast scale and times, removal delay.</summary>
    public const float EXPLOSION_SCALE = 2.5f;
    public const float BLAST_SCALE = 2.5f;
    public const float BLAST_GROW_SECONDS = 0.2f;
    public const float BLAST_HOLD_SECONDS = 0.1f;
    public const float BLAST_FADE_SECONDS = 0.3f;
    public const float DETONATION_REMOVAL_SECONDS = 0.5f;
    public const float DESTROY_EVENT_REMOVAL_SECONDS = 1f;

    /// <summary>A bot shot below zero health: the wait before "destroy" and the animation speed of its end.</summary>
    public const float SHOT_DOWN_SECONDS = 0.3f;
    public const float SHOT_DOWN_TIME_SCALE = 5f;

    public const float NEW_WAVE_DELAY = 1f;
    public const float NO_LENGTH = 1e-15f;

    // ---------------- fields ----------------

    /// <summary>The beam part; droids fire it, other bots hide it.</summary>
    public Laser? laserObj;

    /// <summary>The flash of the detonation.</summary>
    public GameObject? blast;

    /// <summary>The contact threshold compared with the squared distance to the player.</summary>
    public float detonationDistance = DETONATION_DISTANCE_START;

    public bool isLaserDroid;

    /// <summary>A droid on the left turns its sprite round at its post, and only it sounds the beam's start.</summary>
    public bool isLeft;

    /// <summary>The post (droid: x offset from the player's x, world y) or the sticky world point; zero is none.</summary>
    public Vector2 stickyPos;

    /// <summary>Seconds the sticky point holds; 0 is no timer.</summary>
    public float stickyTime;

    /// <summary>The "destroy" animation has started.</summary>
    public bool isDead;

    /// <summary>The droid has reached its post.</summary>
    public bool isStuck;

    /// <summary>The heading in degrees.</summary>
    public float rotationAngle;

    /// <summary>Doomed; together with <see cref="isDead"/> it takes the bot out of the enemy list.</summary>
    public bool isBotDestroyed;

    // The bot has detonated: it waits for its removal and takes no more damage.
    private bool detonated;
    private SkeletonEventHandler? onEvent;
    private Action? startDying;
    // Made at the set-up, so that a detonation or a shot-down removal makes no delegate.
    private Action? destroyNow;

    /// <summary>The set-up, once (see the class summary); a second call does nothing.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        detonationDistance = DETONATION_DISTANCE;
        if (enemySprite != null) enemySprite.GameObject.SetActive(true);
        SetObjectIds(TWEEN_PREFIX, SCHEDULER_PREFIX);
        blastId = BLAST_PREFIX + tweenId;
        hideBlast ??= HideBlast;
        destroyNow ??= Destroy;
        fadeBlast ??= FadeBlast;
        allowRelocate = false;
        if (!isLaserDroid) allowPushBack = true;
        _allowKillPoint = true;
        InitStats();
        enemyCollisionRadius = COLLISION_RADIUS;
        _jsonScale = 1f;
        RegisterEvents();
        rotationAngle = SpriteTransform.ZRotation;
        if (isLaserDroid) PrepareBeam();
        else if (laserObj != null) laserObj.GameObject.SetActive(false);
        if (isLaserDroid)
        {
            stats.speed = DROID_SPEED;
            stats.turnSpeed = DROID_SPEED;
            enemyCollisionRadius = DROID_COLLISION_RADIUS;
            if (enemySprite != null && !enemySprite.SetAttachment(SHIELD_SLOT, SHIELD_ATTACHMENT))
                Log.WarningOnce("BugBot.shield." + enemySprite.DataName, $"BugBot: skeleton \"{enemySprite.DataName}\" has no attachment \"{SHIELD_ATTACHMENT}\" in slot \"{SHIELD_SLOT}\"");
        }
        else DestroyAfter(SELF_DESTRUCT_SECONDS);
        // The sticky timer comes after the self-destruct, whose start kills every pending sequence of the bot.
        if (stickyTime > 0f)
            Tween.Sequence().AppendInterval(stickyTime).AppendCallback(() => stickyPos = Vector2.Zero).SetId(schedulerId);
        scheduleUpdate = true;
    }

    /// <summary>Set-up stats: a speed of 10 to 13 (only in the current stats), half of it as turn speed, 350 health.</summary>
    public void InitStats()
    {
        var speed = SPEED_BASE + SPEED_RANDOM * RandomSource.Shared.Value;
        stats = SetUpStats(speed);
        baseStats = SetUpStats(speed);
        stats.speed = speed;
    }

    private static Attributes SetUpStats(float speed)
    {
        var progress = Game.Data.GameData.instance?.fileHandler;
        var damage = progress != null && progress.currentEvent == BOT_SWARM_EVENT ? BOT_SWARM_DAMAGE : DAMAGE;
        return NewStats(new KindStats(TurnSpeed: speed / 2f, Health: HEALTH, BulletDamage: damage, MissileDamage: MISSILE_DAMAGE, Xp: XP));
    }

    /// <summary>A bot sent to a world point for <paramref name="time"/> seconds before it chases the player.</summary>
    public void InitWithStickyPositionFor(Vector2 pos, float time)
    {
        stickyPos = pos;
        stickyTime = time;
        Init();
    }

    /// <summary>
    /// A laser droid for the post (x offset from the player, world y): no health bar, doomed from the start. A bot
    /// initialised before keeps the chasing set-up (speeds, radius, hidden beam, self-destruct).
    /// </summary>
    public void InitAsLaserDroids(Vector2 pos, bool left)
    {
        stickyPos = pos;
        isLeft = left;
        isLaserDroid = true;
        healthBar = null;
        Init();
        isBotDestroyed = true;
    }

    /// <summary>After <paramref name="afterTime"/> s "laserLoad" then "laserShoot" looped; <paramref name="time"/> + 2 s later "idle" and the beam off.</summary>
    public void TurnOnLaserFor(float time, float afterTime)
    {
        Tween.Sequence()
            .AppendInterval(afterTime)
            .AppendCallback(() =>
            {
                if (enemySprite == null) return;
                enemySprite.SetAnimation(0, LASER_LOAD_ANIMATION, false);
                enemySprite.AddAnimation(0, LASER_SHOOT_ANIMATION, true);
            })
            .AppendInterval(time + DROID_LASER_EXTRA_SECONDS)
            .AppendCallback(() =>
            {
                enemySprite?.SetAnimation(0, IDLE_ANIMATION, true);
                laserObj?.SetIsActive(false);
            })
            .SetId(tweenId);
    }

    /// <summary>Cancels the bot's sequences; <paramref name="delay"/> s later it is dead and doomed, plays "destroy" and its beam goes off.</summary>
    public void DestroyAfter(float delay)
    {
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        // A doomed bot hit again: its death wait of the same length still runs under the id, and is started over
        // where it is, as a new one made now would play, once every other tween under the id has gone.
        if (!string.IsNullOrEmpty(schedulerId) && delay == deathWaitSeconds && deathWait.IsActive
            && string.Equals(deathWait.Id, schedulerId, StringComparison.Ordinal))
        {
            Tween.KillExcept(schedulerId, deathWait);
            deathWait.Restart();
            return;
        }
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        startDying ??= StartDying;
        deathWait = Tween.Sequence().AppendInterval(delay).AppendCallback(startDying).SetId(schedulerId);
        deathWaitSeconds = delay;
    }

    // The last death wait and its length.
    private TweenSequence deathWait;
    private float deathWaitSeconds;

    private void StartDying()
    {
        isDead = true;
        isBotDestroyed = true;
        laserObj?.SetIsActive(false);
        var data = enemySprite != null ? enemySprite.SkeletonData : null;
        if (enemySprite != null && data != null && data.FindEvent(DESTROY_EVENT) != null && enemySprite.SetAnimation(0, DESTROY_ANIMATION, false) != null)
            return;
        // Without its "destroy" animation the bot would never leave the battle: its end runs at once.
        Log.WarningOnce("BugBot.destroy." + (enemySprite?.DataName ?? ""), $"BugBot {Name}: no \"{DESTROY_ANIMATION}\" animation with a \"{DESTROY_EVENT}\" event; the bot ends at once");
        OnDestroyEvent();
    }

    /// <summary>The bullet damage of both stats records; a droid's beam then hurts damage / 10 per second.</summary>
    public void SetBulletDamage(double damage)
    {
        stats.bulletDamage = damage;
        baseStats.bulletDamage = damage;
        if (isLaserDroid && laserObj != null) laserObj.setDamage = damage / DROID_BEAM_DAMAGE_DIVISOR;
    }

    /// <summary>The filler form: 1500 design units to the right or left of the player at the bot's height, with the filler stats.</summary>
    public void Restat()
    {
        var px = player != null ? player.Transform.Position.X : 0f;
        var side = RandomSource.Shared.Value > 0.5f ? 1f : -1f;
        var p = Transform.Position;
        Transform.Position = new Vector3(px + side * Globals.DesignToWorld(FILLER_PLACEMENT_DESIGN), p.Y, p.Z);
        var mission = CurrentMission;
        var health = FILLER_HEALTH_PER_MISSION * mission + FILLER_HEALTH_BASE;
        stats = NewStats(new KindStats(Speed: FILLER_SPEED, TurnSpeed: FILLER_TURN_SPEED, Health: health, BulletDamage: FILLER_DAMAGE_PER_MISSION * mission + FILLER_DAMAGE_BASE, MissileDamage: MISSILE_DAMAGE));
    }

    /// <summary>Credits the kill (when kill points are allowed): totals, the HUD's count, and a survival wave's end.</summary>
    public void KillCount()
    {
        if (!_allowKillPoint) return;
        var progress = Game.Data.GameData.instance?.fileHandler;
        if (progress != null) progress.totalKills++;
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.killsThisRun++;
        if (gm.playerHud != null) gm.playerHud.survivalCurPoint = gm.killsThisRun;
        if (Globals.gameType != GameType.Survival) return;
        var waveEnd = Globals.totalEnemiesInCurrentWave + Globals.enemiesTillLastWave;
        if (gm.killsThisRun != waveEnd) return;
        Globals.enemiesTillLastWave = waveEnd;
        Tween.Sequence().AppendInterval(NEW_WAVE_DELAY).AppendCallback(static () => Observer.DispatchCustomEvent(NEW_WAVE_EVENT));
    }

    /// <summary>
    /// Only a bot with a health bar loses health (the bar follows, the sprite flashes); below zero it is doomed and
    /// plays "destroy" 0.3 s later, fast. Always false: the collision pass never ends a bot itself.
    /// </summary>
    public override bool TakeHit(double damage)
    {
        if (detonated || stats == null) return false;
        if (healthBar != null)
        {
            stats.health -= damage;
            healthBar.SetDisplayHealth((float)(stats.health / stats.maxHealth.Value));
            BlinkRedInPlace(SpriteMaterial());
            NoteHitParts();
        }
        if (stats.health < 0)
        {
            isBotDestroyed = true;
            DestroyAfter(SHOT_DOWN_SECONDS);
            if (healthBar != null) healthBar.GameObject.SetActive(false);
            if (enemySprite != null) enemySprite.TimeScale = SHOT_DOWN_TIME_SCALE;
        }
        return false;
    }

    /// <summary>The skeleton's events: "laserOn" switches the beam on, "destroy" ends the bot.</summary>
    public void HandleAnimationEvent(TrackEntry entry, SkeletonEvent e)
    {
        switch (e.Name)
        {
            case LASER_ON_EVENT:
                if (isLaserDroid && isLeft) Sounds.Player?.PlaySound(AudioType.Enemy, LASER_ON_SOUND, 1f);
                laserObj?.SetIsActive(true);
                break;
            case DESTROY_EVENT:
                OnDestroyEvent();
                break;
        }
    }

    private void OnDestroyEvent()
    {
        KillCount();
        scheduleUpdate = false;
        CancelInvoke();
        if (enemySprite != null) enemySprite.GameObject.SetActive(false);
        Explode();
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        Tween.Sequence().AppendInterval(DESTROY_EVENT_REMOVAL_SECONDS).AppendCallback(destroyNow ??= Destroy).SetId(tweenId);
    }

    // ---------------- the per-frame steps ----------------

    protected override void Update()
    {
        if (!scheduleUpdate || stats == null) return;
        CheckContact();
        if (!scheduleUpdate) return;
        var dt = Time.DeltaTime;
        if (player != null)
        {
            if (!isLaserDroid)
                Steer(stickyPos != Vector2.Zero ? stickyPos : PlayerPoint(player), CHASE_TURN_FACTOR, CHASE_FLIGHT_FACTOR, dt);
            else HoldPost(dt);
        }
        if (laserObj != null)
        {
            laserObj.Transform.Position = Transform.Position;
            laserObj.SetLaserRotation(DROID_BEAM_ROTATION);
        }
    }

    // The droid flies to its post beside the player, sticks once within 100 design units, then is pulled along with it.
    private void HoldPost(float dt)
    {
        var post = new Vector2(player!.Transform.Position.X + stickyPos.X, stickyPos.Y);
        var p = Transform.Position;
        if (!isStuck)
        {
            if (Vector2.Distance(new Vector2(p.X, p.Y), post) > Globals.DesignToWorld(DROID_POST_REACHED_DESIGN))
            {
                Steer(post, DROID_TURN_FACTOR, DROID_FLIGHT_FACTOR, dt);
                laserObj?.SetIsActive(false);
            }
            else isStuck = true;
            return;
        }
        Transform.Position = new Vector3(p.X + dt * (post.X - p.X) * stats.speed, p.Y + dt * (post.Y - p.Y) * stats.speed, p.Z);
        SpriteTransform.ZRotation = isLeft ? 180f : 0f;
    }

    /// <summary>
    /// Turns the heading toward the angle of (bot − target) by at most dt × turn speed × k degrees, speeds up by
    /// 0.005, and flies against the heading (toward the target) at speed × f.
    /// </summary>
    public void Steer(Vector2 target, float k, float f, float dt)
    {
        var p = Transform.Position;
        var v = new Vector2(p.X, p.Y) - target;
        var a = v.Length() < NO_LENGTH ? 0f : MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg;
        if (a < 0f) a += 360f;
        rotationAngle = Globals.MoveAngleTowards(rotationAngle, a, dt * stats.turnSpeed * k);
        var sprite = SpriteTransform;
        sprite.ZRotation = rotationAngle;
        stats.speed += SPEED_GAIN_PER_STEP;
        var z = sprite.ZRotation * Mathx.Deg2Rad;
        Transform.Position = new Vector3(p.X - dt * MathF.Cos(z) * stats.speed * f, p.Y - dt * MathF.Sin(z) * stats.speed * f, p.Z);
    }

    // Detonates on a flying player closer than the threshold (squared); droids and dying bots never do.
    private void CheckContact()
    {
        if (player == null || isLaserDroid || isDead) return;
        if (player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        var p = Transform.Position;
        if (!(Vector2.DistanceSquared(PlayerPoint(player), new Vector2(p.X, p.Y)) < detonationDistance)) return;
        Detonate();
    }

    internal void Detonate()
    {
        detonated = true;
        scheduleUpdate = false;
        if (enemySprite != null) enemySprite.GameObject.SetActive(false);
        Explode();
        KillCount();
        ShowBlast();
        // A pending "destroy" (a bot already shot below zero) would credit the kill a second time.
        if (!string.IsNullOrEmpty(schedulerId)) Tween.Kill(schedulerId);
        Tween.Sequence().AppendInterval(DETONATION_REMOVAL_SECONDS).AppendCallback(destroyNow ??= Destroy).SetId(schedulerId);
        player?.GotHit(stats.bulletDamage, true);
        Observer.DispatchCustomEvent(HEAL_EVENT);
    }

    // The blast's tween id and steps, made at the set-up, so that a detonation makes none.
    private string? blastId;
    private Action? hideBlast;
    private Action<float>? fadeBlast;
    private SpriteRenderer? blastRenderer;

    private void ShowBlast()
    {
        if (blast == null) return;
        blast.SetActive(true);
        var id = blastId ?? BLAST_PREFIX + tweenId;
        var t = blast.Transform;
        Tween.Sequence()
            .Append(t.TweenScale(BLAST_SCALE, BLAST_GROW_SECONDS))
            .AppendInterval(BLAST_HOLD_SECONDS)
            .AppendCallback(hideBlast ??= HideBlast)
            .SetId(id);
        var renderer = blast.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            blastRenderer = renderer;
            Tween.Value(1f, 0f, BLAST_FADE_SECONDS, fadeBlast ??= FadeBlast).SetId(id);
        }
    }

    private void HideBlast()
    {
        if (IsAlive(blast)) blast!.SetActive(false);
    }

    private void FadeBlast(float a)
    {
        var renderer = blastRenderer;
        if (IsAlive(renderer)) renderer!.Color = Color.White.WithAlpha(a);
    }

    private void Explode()
    {
        var explosions = GameSharedData.Instance?.explosions;
        if (explosions != null) explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeAir2, Transform.Position, false, 1, EXPLOSION_SCALE, 0f);
    }

    /// <summary>After every frame a doomed, dead bot leaves the enemy list, so shots no longer find it.</summary>
    protected override void LateUpdate()
    {
        if (!isBotDestroyed || !isDead) return;
        var data = GameSharedData.Instance;
        if (data is not null) RemoveFrom(data.enemyList, this);
        isBotDestroyed = false;
    }

    /// <summary>Removes the blast's sequences with the bot's own.</summary>
    public override void Destroy()
    {
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(blastId ?? BLAST_PREFIX + tweenId);
        base.Destroy();
    }

    private void PrepareBeam()
    {
        if (laserObj == null)
        {
            Log.WarningOnce("BugBot.nobeam", $"BugBot {Name}: a laser droid without a beam part fires nothing");
            return;
        }
        laserObj.Init();
        laserObj.setDamage = DROID_BEAM_DAMAGE;
        laserObj.SetLaserScale(DroidBeamScale.X, DroidBeamScale.Y);
        laserObj.setAllowSound = true;
        laserObj.SetAllowShrink(false);
        laserObj.SetIsActive(false);
    }

    private void RegisterEvents()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state == null) return;
        onEvent ??= HandleAnimationEvent;
        state.Listen(onEvent);
    }

    private Transform SpriteTransform => enemySprite != null ? enemySprite.Transform : Transform;
}
