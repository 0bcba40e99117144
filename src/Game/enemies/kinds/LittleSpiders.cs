using System.Collections;
using System.Globalization;
using Game.Data;
using Game.Presentation;
using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// The little walker of the spider family: it drops onto the ground line beside the player, walks to a spot near
/// the player, attacks (a laser spider raises a vertical beam, a gun spider fires fans of bullets upward), rests and
/// walks again for as long as it lives. Spawned uninitialised and set up through <see cref="CreateWithType"/>;
/// hits, death and removal are the base class's.
/// </summary>
public class LittleSpiders : WalkerSpider
{
    /// <summary>Animation and event names besides the walkers' own.</summary>
    public const string SHOOT_ANIMATION = "littleShoot";
    public const string IMPACT_ANIMATION = "animation";
    public const string SHOOT_EVENT = "littleShoot";
    public const string START_CYCLE_CALL = nameof(ChangeSpiderStatesAtStartWithDelay);
    public const string TWEEN_PREFIX = "LittleSpiders";

    /// <summary>Set-up stats: health and bullet damage.</summary>
    public const double HEALTH = 2500;
    public const double BULLET_DAMAGE = 40;

    /// <summary>Entry: the spread about the player (design units).</summary>
    public const float ENTRY_BEHIND_DESIGN = 200f;
    public const float ENTRY_SPREAD_DESIGN = 400f;
    public const float CYCLE_START_SECONDS = 2f;

    /// <summary>The beam: turn, impact height, health bar placement (design units).</summary>
    public const float LASER_ANGLE = 90f;
    public const float IMPACT_Y_DESIGN = 64f;
    public const float HEALTH_BAR_Y_DESIGN = -50f;
    public const float HEALTH_BAR_BEHIND_DESIGN = 10f;
    public const float HEALTH_BAR_ABOVE_GROUND_DESIGN = 0.1f;
    public const float BEAM_OFFSET_X = 0.25f;
    public const float BEAM_OFFSET_Y = -0.5f;
    public const float BEAM_HALF_WIDTH_DESIGN = 64f;
    public const float BEAM_LENGTH_DESIGN = 2500f;
    public const float BEAM_WIDTH_DESIGN = 200f;
    public const float BEAM_SHORTEN_DESIGN = 50f;
    public const float BEAM_END_OFFSET = 0.25f;
    public const float BEAM_END_OFFSET_AT_PLAYER = 0.5f;
    public const double BEAM_DAMAGE_PER_FRAME = 5;

    /// <summary>The attack cycle: the walk target (player's x − 2 design units + up to 5 world units), the walk speed and the waits.</summary>
    public const float WALK_TARGET_BEHIND_DESIGN = 2f;
    public const float WALK_TARGET_SPREAD = 5f;
    public const float WALK_SPEED_DESIGN = 2000f;
    public const float LASER_SECONDS = 2.45f;
    public const float GUN_SECONDS = 1.85f;
    public const float REST_SECONDS = 1f;

    /// <summary>The gun volley: fan headings, side pair headings and its drop below the bone (design units), flight and hit radius.</summary>
    public const float FAN_STEP = 45f;
    public const float FAN_START = -45f;
    public const float SIDE_STEP = 180f;
    public const float SIDE_START = -90f;
    public const float SIDE_DROP_DESIGN = 30f;
    public const float BULLET_LIFETIME = 6.5f;
    public const float BULLET_TRAVEL_DESIGN = 5000f;
    public const float BULLET_FLIGHT_SECONDS = 2f;
    public const float BULLET_RADIUS_DESIGN = 55f;
    public const float LAND_ZOOM_DESIGN = 2f;

    // ---------------- fields ----------------

    public SpiderStates currentSpiderState = SpiderStates.Walk;
    public SpiderType currentSpiderType = SpiderType.LASER;

    /// <summary>The look of the gun spider's bullets.</summary>
    public Sprite? bulletImage;

    /// <summary>The glow at the beam's end.</summary>
    public AnimatedSkeleton? laserImpact;

    /// <summary>A splash that the spider keeps hidden.</summary>
    public AnimatedSkeleton? waterExplosion;

    /// <summary>The bone last looked up.</summary>
    public Bone? bone;

    /// <summary>The bullet being launched.</summary>
    public Bullet? bullet;

    /// <summary>The "laser" bone's x and y in skeleton space, refreshed every frame.</summary>
    public float attackPosX;
    public float attackPosY;

    private SpriteRenderer? beamRenderer;

    /// <summary>Stores the type and runs the set-up.</summary>
    public void CreateWithType(SpiderType type)
    {
        currentSpiderType = type;
        Init();
    }

    /// <summary>The set-up, once: stats, the entry beside the player, the beam prepared, the cycle 2 s later.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowRelocate = false;
        currentSpiderState = SpiderStates.Idle;
        isLittleSpider = true;
        explosionType = ExplosionType.ExplosionTypeBuilding;
        tweenId = TWEEN_PREFIX + GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
        InitStats();
        var px = player != null ? player.Transform.Position.X : 0f;
        var x = px - Globals.DesignToWorld(ENTRY_BEHIND_DESIGN) + Globals.DesignToWorld(ENTRY_SPREAD_DESIGN) * RandomSource.Shared.Value;
        Transform.Position = new Vector3(x, GROUND_Y, 0f);
        StartSkeleton(WALK_ANIMATION, SHOOT_ANIMATION, [LAND_EVENT, LASER_ON_EVENT, LASER_OFF_EVENT, SHOOT_EVENT]);
        if (laser != null)
        {
            laser.SetActive(false);
            laser.Transform.ZRotation = LASER_ANGLE;
            beamRenderer = laser.GetComponentInChildren<SpriteRenderer>(true);
        }
        if (laserImpact != null)
        {
            laserImpact.SetAnimation(0, IMPACT_ANIMATION, true);
            var l = laserImpact.Transform.LocalPosition;
            laserImpact.Transform.LocalPosition = new Vector3(l.X, Globals.DesignToWorld(IMPACT_Y_DESIGN), l.Z);
        }
        HideHealthBarAt(HEALTH_BAR_Y_DESIGN);
        Invoke(START_CYCLE_CALL, ChangeSpiderStatesAtStartWithDelay, CYCLE_START_SECONDS);
    }

    /// <summary>Both stats records: speed and turn speed 2, <see cref="healthMultiplier"/> × 2500 health, bullet damage 40.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
        _allowKillPoint = true;
    }

    private Attributes NewStats() => SpiderStats(HEALTH, BULLET_DAMAGE);

    /// <summary>Stats from the boss entry in use (none while no boss entry is set); nothing in the battle calls it.</summary>
    public void SetAttribute()
    {
        if (Globals.boosLevel == 0) return;
        var entry = GameData.instance?.GetBoss(Globals.boosLevel)?.GetDict("Stats");
        if (entry == null)
        {
            Log.Warning($"LittleSpiders: boss entry {Globals.boosLevel} has no \"Stats\"; the spider keeps its stats");
            return;
        }
        stats = BossStats(entry);
        baseStats = BossStats(entry);
        var drop = entry.GetDict("CatDropID");
        prizeID = drop != null && drop.TryGetFloat("value", out var id) ? (int)id : 0;
    }

    private static Attributes BossStats(PList entry)
    {
        float Value(string key) => entry.GetDict(key) is { } d && d.TryGetFloat("value", out var v) ? v : 0f;
        return NewStats(new KindStats(Speed: Value("moveSpeed"), Health: Value("health") / 3, TurnSpeed: Value("turnSpeed"), BulletDamage: Value("attack"), Regen: Value("regen"), Xp: Value("xp"), Coins: (int)Value("coins"), MissileDamage: 5.0 * Value("attack")));
    }

    /// <summary>The start of the attack cycle: the step on, the health bar shown, the first run.</summary>
    public void ChangeSpiderStatesAtStartWithDelay()
    {
        scheduleUpdate = true;
        if (healthBar != null) healthBar.GameObject.SetActive(true);
        StartRoutine(ChangeSpiderState());
    }

    /// <summary>After a step's wait: the step on again and the next run.</summary>
    public void ReturnToNormalStates()
    {
        scheduleUpdate = true;
        StartRoutine(ChangeSpiderState());
    }

    /// <summary>One step of the cycle by state (walk, attack, rest), its wait, then the next run.</summary>
    public IEnumerator ChangeSpiderState()
    {
        if (!scheduleUpdate) yield break;
        float wait;
        switch (currentSpiderState)
        {
            case SpiderStates.Idle:
            {
                scheduleUpdate = false;
                var px = player != null ? player.Transform.Position.X : Transform.Position.X;
                var target = px - Globals.DesignToWorld(WALK_TARGET_BEHIND_DESIGN) + WALK_TARGET_SPREAD * RandomSource.Shared.Value;
                currentSpiderState = SpiderStates.Walk;
                wait = MathF.Abs(target - Transform.Position.X) / Globals.DesignToWorld(WALK_SPEED_DESIGN);
                Transform.TweenMoveX(target, wait).SetId(tweenId);
                enemySprite?.SetAnimation(0, WALK_ANIMATION, true);
                break;
            }
            case SpiderStates.Walk:
                currentSpiderState = SpiderStates.Shoot;
                scheduleUpdate = false;
                if (currentSpiderType == SpiderType.LASER)
                {
                    enemySprite?.SetAnimation(0, LASER_ANIMATION, true);
                    wait = LASER_SECONDS;
                }
                else if (currentSpiderType == SpiderType.GUN)
                {
                    enemySprite?.SetAnimation(0, SHOOT_ANIMATION, true);
                    ShootGun();
                    wait = GUN_SECONDS;
                }
                else yield break;
                break;
            default:
                scheduleUpdate = false;
                currentSpiderState = SpiderStates.Idle;
                laser?.SetActive(false);
                enemySprite?.SetAnimation(0, IDLE_ANIMATION, true);
                wait = REST_SECONDS;
                break;
        }
        yield return Wait.Seconds(wait);
        ReturnToNormalStates();
    }

    // Every frame: the bar under the spider, the bone's place, and a laser spider's beam while it attacks.
    protected override void Update()
    {
        var body = SpriteTransform.Position;
        if (healthBar != null)
            healthBar.Transform.SetWorldPosition(body.X - Globals.DesignToWorld(HEALTH_BAR_BEHIND_DESIGN), Globals.LOWERBOUNDARY + Globals.DesignToWorld(HEALTH_BAR_ABOVE_GROUND_DESIGN));
        bone = LaserBone();
        if (bone != null)
        {
            attackPosX = bone.WorldX;
            attackPosY = bone.WorldY;
        }
        if (currentSpiderType != SpiderType.LASER || currentSpiderState != SpiderStates.Shoot || laser == null) return;
        var lx = body.X + attackPosX + BEAM_OFFSET_X;
        var ly = body.Y + attackPosY + BEAM_OFFSET_Y;
        laser.Transform.SetWorldPosition(lx, ly);
        float length, endOffset;
        var half = Globals.DesignToWorld(BEAM_HALF_WIDTH_DESIGN);
        var p = player != null ? PlayerPoint(player) : Vector2.Zero;
        if (player != null && p.X > lx - half && p.X < lx + half && laser.ActiveInHierarchy && player.canHit)
        {
            player.GotHit(BEAM_DAMAGE_PER_FRAME, false);
            length = MathF.Abs(p.Y - ly) - Globals.DesignToWorld(BEAM_SHORTEN_DESIGN);
            endOffset = BEAM_END_OFFSET_AT_PLAYER;
        }
        else
        {
            length = Globals.DesignToWorld(BEAM_LENGTH_DESIGN);
            endOffset = BEAM_END_OFFSET;
        }
        SetBeam(length, Globals.DesignToWorld(BEAM_WIDTH_DESIGN), endOffset);
    }

    /// <summary>The beam's drawn length (a shortened beam never below zero) and width, with the impact at its end.</summary>
    public float BeamLength => beamRenderer != null ? beamRenderer.Size.X : 0f;

    // The beam's picture starts at the beam's origin and runs along its x; the impact sits past its end.
    private void SetBeam(float length, float width, float endOffset)
    {
        length = MathF.Max(0f, length);
        if (beamRenderer != null)
        {
            beamRenderer.Size = new Vector2(length, width);
            if (beamRenderer.GameObject != laser) beamRenderer.Transform.LocalPosition = new Vector3(length / 2f, 0f, 0f);
        }
        if (laserImpact != null)
        {
            var l = laserImpact.Transform.LocalPosition;
            laserImpact.Transform.LocalPosition = new Vector3(length + endOffset, l.Y, l.Z);
        }
    }

    /// <summary>
    /// The volley: a fan of three from the "laser" bone (up-left, up, up-right) and a pair 30 design units below it
    /// (left and right). Bullets the pool cannot give are skipped.
    /// </summary>
    public void ShootGun()
    {
        var body = SpriteTransform.Position;
        var b0 = LaserBone();
        var at = b0 != null && enemySprite != null ? enemySprite.GetBoneWorldPosition(LASER_BONE) : body;
        var bx = b0 != null ? b0.WorldX : 0f;
        var by = b0 != null ? b0.WorldY : 0f;
        for (var i = 0; i < 3; i++)
            if (!Fire(new Vector2(at.X, at.Y), FAN_STEP * i + FAN_START)) return;
        var side = new Vector2(body.X + bx, body.Y + by - Globals.DesignToWorld(SIDE_DROP_DESIGN));
        for (var i = 0; i < 2; i++)
            if (!Fire(side, SIDE_STEP * i + SIDE_START)) return;
    }

    private bool Fire(Vector2 at, float heading)
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return false;
        bullet = b;
        b.setDamage(stats.bulletDamage);
        b.SetSpriteFrame(bulletImage);
        b.GameObject.SetActive(true);
        b.Transform.SetScale(1f);
        b.Transform.Position = new Vector3(at, 0f);
        b.Transform.ZRotation = heading;
        b.duration = BULLET_LIFETIME;
        var z = heading * Mathx.Deg2Rad;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL_DESIGN);
        b.PlayBulletAnim(BULLET_FLIGHT_SECONDS, new Vector2(travel * MathF.Sin(z), travel * MathF.Cos(z)), false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, Globals.DesignToWorld(BULLET_RADIUS_DESIGN));
        return true;
    }

    /// <summary>The skeleton's events: the landing zoom, the splash kept hidden, the beam on and off, a volley.</summary>
    public override void HandleAnimationEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == LAND_EVENT && Globals.zoomValueWhileGame < Globals.DesignToWorld(LAND_ZOOM_DESIGN))
            Globals.SetZoomValueWhileGame(Globals.DesignToWorld(LAND_ZOOM_DESIGN));
        if (waterExplosion != null) waterExplosion.GameObject.SetActive(false);
        switch (e.Name)
        {
            case LASER_ON_EVENT:
                laser?.SetActive(true);
                break;
            case LASER_OFF_EVENT:
                laser?.SetActive(false);
                break;
            case SHOOT_EVENT:
                ShootGun();
                break;
        }
    }

    private Transform SpriteTransform => enemySprite != null ? enemySprite.Transform : Transform;
}
