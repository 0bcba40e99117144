using Game.Presentation;

namespace Game.Enemies;

/// <summary>
/// The spider that lands on the ground line, walks to its post and raises a vertical laser wall there. While a side
/// spider's wall stands it drags the battle's left or right boundary toward itself, and a "startWalk" event sends it
/// slowly inward. Spawned uninitialised and set up through <see cref="CreateWithPosition"/>; damage and death are the
/// base class's.
/// </summary>
public class BoundarySpiders : WalkerSpider
{
    public enum States
    {
        Walk = 0,
        Shoot = 1,
        Idle = 2,
    }

    /// <summary>The values of <see cref="_isLeft"/>: the right spider, the left one, and a fixed wall.</summary>
    public const int RightSide = 0;
    public const int LeftSide = 1;
    public const int Stopped = 3;

    /// <summary>Animation and event names besides the walkers' own.</summary>
    public const string LASER_ON_ANIMATION = "littleLaserOn";
    public const string LASER_ON2_ANIMATION = "littleLaserOn2";
    public const string START_WALK_EVENT = "startWalk";

    /// <summary>Set-up stats: health and bullet damage.</summary>
    public const double HEALTH = 3500;
    public const double BULLET_DAMAGE = 4;

    /// <summary>Animation speeds and waits.</summary>
    public const float ENTRY_TIME_SCALE = 10f;
    public const float WALK_TIME_SCALE = 3f;
    public const float INWARD_TIME_SCALE = 0.5f;
    public const float FIRST_STEP_SECONDS = 1f;
    public const float REST_SECONDS = 1f;
    public const float WALK_SPEED_DESIGN = 2000f;

    /// <summary>The inward walk (design units over seconds), the narrowest field that is still dragged, the hit range of shots.</summary>
    public const float INWARD_DESIGN = 2500f;
    public const float INWARD_SECONDS = 30f;
    public const float NARROWEST_FIELD_DESIGN = 4000f;
    public const float HIT_RANGE_DESIGN = 400f;

    /// <summary>The wall: its half width (world units) and its damage per frame (in the bot-swarm event, else).</summary>
    public const float WALL_HALF_WIDTH = 0.5f;
    public const double WALL_DAMAGE_SWARM = 30;
    public const double WALL_DAMAGE = 1;
    public const int SWARM_EVENT = 10;

    /// <summary>The landing shake.</summary>
    public const float LAND_SHAKE = 2f;
    public const int LAND_SHAKES = 10;

    // ---------------- fields ----------------

    /// <summary>The collider whose bounds are the spider's hit box.</summary>
    public Collider2D? boundsCollider;

    /// <summary>1 the left spider, 0 the right spider, 3 a fixed wall; any other value neither drags nor walks.</summary>
    public int _isLeft;

    public bool _didStartWalking;

    /// <summary>The world x the spider walks to before raising its wall.</summary>
    public float boundaryPosX;

    public bool _allowBoundaryChange;

    /// <summary>The collider's bounds, refreshed every frame.</summary>
    public Bounds _bounds;

    public Bone? _bone;
    public States _currentState;
    public Transform? playerTransform;

    /// <summary>Whether the wall drags a boundary.</summary>
    public bool AllowBoundaryChange
    {
        get => _allowBoundaryChange;
        set => _allowBoundaryChange = value;
    }

    /// <summary>Stores the post and the side, then runs the set-up.</summary>
    public void CreateWithPosition(float pos, int left)
    {
        boundaryPosX = pos;
        _isLeft = left;
        Init();
    }

    /// <summary>The set-up, once: stats, the landing at the player, the entry animations, the first step 1 s later.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        InitStats();
        playerTransform = GameManager.instance?.player?.Transform;
        _currentState = States.Idle;
        explosionType = ExplosionType.ExplosionTypeBuilding;
        var px = playerTransform != null ? playerTransform.Position.X : 0f;
        Transform.Position = new Vector3(px, GROUND_Y, 0f);
        StartSkeleton(LASER_ON_ANIMATION, LASER_ON2_ANIMATION, [LAND_EVENT, LASER_ON_EVENT, START_WALK_EVENT]);
        if (enemySprite != null) enemySprite.TimeScale = ENTRY_TIME_SCALE + RandomSource.Shared.Value;
        laser?.SetActive(false);
        Tween.Sequence().AppendInterval(FIRST_STEP_SECONDS).AppendCallback(changeState ??= ChangeState);
        inwardEnd ??= InwardEnd;
        if (healthBar != null) healthBar.GameObject.SetActive(true);
    }

    /// <summary>Both stats records: speed and turn speed 2, <see cref="healthMultiplier"/> × 3500 health, bullet damage 4.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private Attributes NewStats() => SpiderStats(HEALTH, BULLET_DAMAGE);

    // The step to the next state, made at the set-up's first step: the walk's end and the rest's end reuse it.
    private Action? changeState;

    /// <summary>Idle → Walk (to the post), Walk → Shoot (the wall up), Shoot → Idle; nothing once destroyed.</summary>
    public void ChangeState()
    {
        if (isDestroyed || !IsAlive(this)) return;
        switch (_currentState)
        {
            case States.Idle:
            {
                _currentState = States.Walk;
                if (enemySprite != null)
                {
                    enemySprite.SetAnimation(0, WALK_ANIMATION, true);
                    enemySprite.TimeScale = WALK_TIME_SCALE;
                }
                var p = Transform.Position;
                var time = MathF.Abs(boundaryPosX - p.X) / Globals.DesignToWorld(WALK_SPEED_DESIGN);
                Transform.TweenMove(new Vector3(boundaryPosX, p.Y, p.Z), time).OnComplete(changeState ??= ChangeState);
                break;
            }
            case States.Walk:
                _currentState = States.Shoot;
                if (enemySprite != null)
                {
                    if (_isLeft == Stopped) enemySprite.SetAnimation(0, LASER_ON_ANIMATION, true);
                    else
                    {
                        enemySprite.SetAnimation(0, LASER_ON_ANIMATION, false);
                        enemySprite.AddAnimation(0, LASER_ON2_ANIMATION, true);
                    }
                    enemySprite.TimeScale = 1f;
                }
                ShootLaser();
                break;
            default:
                _currentState = States.Idle;
                laser?.SetActive(false);
                enemySprite?.SetAnimation(0, IDLE_ANIMATION, true);
                Tween.Sequence().AppendInterval(REST_SECONDS).AppendCallback(changeState ??= ChangeState);
                break;
        }
    }

    /// <summary>Shows the wall.</summary>
    public void ShootLaser() => laser?.SetActive(true);

    /// <summary>Stops every tween of the spider's transform, unless it is gone or destroyed.</summary>
    public void StopAllActions()
    {
        if (!IsAlive(this) || isDestroyed) return;
        Transform.KillTweens();
    }

    /// <summary>True for a point within 400 design units of the spider that lies inside its hit box.</summary>
    public override bool CheckCollision(Vector2 point)
    {
        var p = Transform.Position;
        if (!(Vector2.Distance(point, new Vector2(p.X, p.Y)) < Globals.DesignToWorld(HIT_RANGE_DESIGN))) return false;
        return _bounds.Contains(new Vector3(point, _bounds.Center.Z));
    }

    /// <summary>Stops the spider's moves, then the base removal.</summary>
    public override void Destroy()
    {
        StopAllActions();
        base.Destroy();
    }

    /// <summary>The skeleton's events: the landing shake, the wall on and off, and the inward walk (once).</summary>
    public override void HandleAnimationEvent(TrackEntry entry, SkeletonEvent e)
    {
        switch (e.Name)
        {
            case LAND_EVENT:
                GameManager.instance?.ShakeCamera(LAND_SHAKE, LAND_SHAKES);
                break;
            case LASER_ON_EVENT:
                laser?.SetActive(true);
                break;
            case LASER_OFF_EVENT:
                laser?.SetActive(false);
                break;
            case START_WALK_EVENT:
                StartWalk();
                break;
        }
    }

    private void StartWalk()
    {
        if (isDestroyed) return;
        if (enemySprite != null) enemySprite.TimeScale = INWARD_TIME_SCALE;
        if (_didStartWalking) return;
        _didStartWalking = true;
        float direction;
        if (_isLeft == RightSide) direction = -1f;
        else if (_isLeft == LeftSide) direction = 1f;
        else return;
        Transform.TweenMoveBy(new Vector3(direction * Globals.DesignToWorld(INWARD_DESIGN), 0f, 0f), INWARD_SECONDS)
            .OnComplete(inwardEnd ??= InwardEnd);
    }

    // The inward walk's end, made at the set-up.
    private Action? inwardEnd;

    private void InwardEnd()
    {
        if (IsAlive(this)) enemySprite?.SetAnimation(0, LASER_ON_ANIMATION, true);
    }

    // Every frame: the hit box, the drag of a boundary, and the wall's damage to a player inside it.
    protected override void Update()
    {
        if (boundsCollider != null) _bounds = boundsCollider.Bounds;
        if (_currentState != States.Shoot) return;
        var x = Transform.Position.X;
        if (AllowBoundaryChange && _isLeft != Stopped && Globals.RIGHTBOUNDARY - Globals.LEFTBOUNDARY > Globals.DesignToWorld(NARROWEST_FIELD_DESIGN))
        {
            var dt = Time.DeltaTime;
            if (_isLeft == RightSide) Globals.RIGHTBOUNDARY += dt * (x - Globals.RIGHTBOUNDARY);
            else if (_isLeft == LeftSide) Globals.LEFTBOUNDARY += dt * (x - Globals.LEFTBOUNDARY);
        }
        if (laser == null) return;
        _bone = LaserBone();
        if (_bone != null && enemySprite != null)
        {
            var at = enemySprite.GetBoneWorldPosition(LASER_BONE);
            laser.Transform.SetWorldPosition(at.X, at.Y);
        }
        var player = GameManager.instance?.player;
        if (player == null || !laser.ActiveInHierarchy || !player.canHit) return;
        if (!(MathF.Abs(PlayerPoint(player).X - laser.Transform.Position.X) < WALL_HALF_WIDTH)) return;
        var progress = Game.Data.GameData.instance?.fileHandler;
        player.GotHit(progress != null && progress.currentEvent == SWARM_EVENT ? WALL_DAMAGE_SWARM : WALL_DAMAGE, false);
    }
}
