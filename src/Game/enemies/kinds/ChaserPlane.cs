namespace Game.Enemies;

/// <summary>
/// The chasing plane's method set, shared by every plane that turns a skeleton: the skeleton turns its nose toward
/// the player at the turn rate and the root flies along it; at every check interval a roll, the nose cone and the range
/// start or stop a looping firing animation whose "shootleft" and "shootright" events fire single bullets from two
/// guns; the picture flips so it is never upside down; the bar hangs under it; and it dies over two frame ends. The
/// members differ only in the values and the few steps they override.
/// </summary>
public abstract class ChaserPlane : ChaserEnemy
{
    /// <summary>The skeleton's idle animation and gun events.</summary>
    public const string IDLE_ANIMATION = "idle";
    public const string SHOOT_LEFT_EVENT = "shootleft";
    public const string SHOOT_RIGHT_EVENT = "shootright";

    /// <summary>The skeleton's size.</summary>
    public const float SCALE_FACTOR = 0.21f;

    /// <summary>The set-up puts the plane beside the player up to this high (design units).</summary>
    public const float ENTRY_HEIGHT_DESIGN = 1400f;

    /// <summary>Movement: design units per unit of speed and second.</summary>
    public const float STEP_DESIGN = 60f;

    /// <summary>A bullet's flight takes its bullet speed over this share of the speed, in seconds.</summary>
    public const float BULLET_TIME_FACTOR = 0.25f;

    private static readonly string[] GunEvents = [SHOOT_LEFT_EVENT, SHOOT_RIGHT_EVENT];

    // ---------------- fields ----------------

    /// <summary>The skeleton's size; its sign flips the picture.</summary>
    public float scaleFactor;

    /// <summary>This frame's factors on the vertical movement and on the turn rate.</summary>
    public float tSpeed;
    public float rSpeed;

    /// <summary>The heading in degrees the plane wants: toward the player.</summary>
    public float playerRotation;

    private SkeletonEventHandler? onSkeletonEvent;

    // ---------------- what the members set ----------------

    /// <summary>The looping firing animation.</summary>
    protected abstract string ShootAnimation { get; }

    /// <summary>The skeleton's animation speed.</summary>
    protected abstract float AnimationSpeed { get; }

    /// <summary>How far beside the player the set-up puts the plane (design units).</summary>
    protected abstract float EntryDistanceDesign { get; }

    /// <summary>Whether <see cref="SetVariable"/> sets <see cref="Enemy.scheduleUpdate"/> and creates the red marker.</summary>
    protected virtual bool SchedulesInSetVariable => true;
    protected virtual bool MarksInSetVariable => true;

    /// <summary>The heading is taken round the other way while the player is lower, or also while level.</summary>
    protected virtual bool FlipsWhenLevel => false;

    /// <summary>The squared range within which the plane fires.</summary>
    protected virtual float ShootingRange => stats.distanceToShoot;

    /// <summary>The factor on the bullets' local scale.</summary>
    protected virtual float BulletScale => 1f;

    /// <summary>The seconds a bullet of the left or the right gun takes.</summary>
    protected virtual float BulletTime(bool leftGun) => stats.bulletSpeed / (stats.speed * BULLET_TIME_FACTOR);

    /// <summary>The factor on the bullets' travel.</summary>
    protected virtual float TravelFactor => 1f;

    /// <summary>Whether the per-frame step runs, the nose may turn, and a firing check may start the firing.</summary>
    protected virtual bool StepsEnabled => true;
    protected virtual bool CanTurn => true;
    protected virtual bool HoldsFire => false;

    /// <summary>The member's first set-up steps, before <see cref="SetVariable"/>, and its steps after <see cref="SetAnimationVariables"/>.</summary>
    protected virtual void BeforeSetVariable()
    {
    }

    protected virtual void AfterAnimationVariables()
    {
    }

    /// <summary>New stats and base stats with the member's own values; the spawner's level set-up replaces most of them.</summary>
    public abstract void InitStats();

    // ---------------- set-up ----------------

    /// <summary>The set-up, once: flags and stats, the skeleton facing the player and idling, a place beside the player.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowFollow = true;
        BeforeSetVariable();
        SetVariable();
        SetAnimationVariables();
        AfterAnimationVariables();
        PlaceBesidePlayer();
    }

    /// <summary>The flags and the stats (and, for most members, the update flag and the red marker).</summary>
    public virtual void SetVariable()
    {
        if (SchedulesInSetVariable) scheduleUpdate = true;
        SetChaserFlags();
        scaleFactor = SCALE_FACTOR;
        InitStats();
        if (MarksInSetVariable) CreateRedMarker();
    }

    /// <summary>The skeleton facing the player at its size, its speed, "idle" looping and its gun events routed to <see cref="HandleAnimationEvent"/>.</summary>
    public void SetAnimationVariables()
    {
        var body = Body;
        var s = body.Position;
        var p = player != null ? player.Transform.Position : s;
        body.ZRotation = MathF.Atan2(p.Y - s.Y, p.X - s.X) / Deg;
        body.LocalScale = new Vector3(-scaleFactor, scaleFactor, 0f);
        if (enemySprite != null)
        {
            enemySprite.TimeScale = AnimationSpeed;
            enemySprite.SetAnimation(0, IDLE_ANIMATION, true);
            var state = enemySprite.AnimationState;
            if (state != null)
            {
                onSkeletonEvent ??= HandleAnimationEvent;
                state.Listen(onSkeletonEvent);
                ReportMissingEvents(enemySprite.SkeletonData);
            }
        }
        changeAllowFollow();
        changeBoost();
    }

    // Beside the player on a random side, at a random height; the skeleton was turned before the move.
    private void PlaceBesidePlayer()
    {
        var random = RandomSource.Shared;
        var px = player != null ? player.Transform.Position.X : 0f;
        var side = random.Value < 0.5f ? -1f : 1f;
        var y = random.Value * Globals.DesignToWorld(ENTRY_HEIGHT_DESIGN);
        Transform.Position = new Vector3(px + side * Globals.DesignToWorld(EntryDistanceDesign), y, 0f);
    }

    private void ReportMissingEvents(SkeletonData? data)
    {
        if (data == null) return;
        foreach (var name in GunEvents)
            if (data.FindEvent(name) == null)
                Log.WarningOnce($"Chaser.event.{data.Name}.{name}", $"{GetType().Name}: skeleton {data.Name} has no event \"{name}\"; that gun never fires");
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!StepsEnabled || stats == null || player == null || enemyPoint == null) return;
        FetchHealthBar();
        // The body's point is read once for the three steps: turning the body does not move it, and nothing else
        // moves before the flight step.
        var s = BodyPoint;
        SetUpdateVariables(s);
        HandleRotation(s);
        FetchHealthBarTransform();
        HandleShooting(s);
        HandleMovement();
        SetEnemyImage();
        PlaceHealthBar(Body.Position);
    }

    /// <summary>This frame's distance to the player and the factors under water (slow climb, fast turn) and above the ceiling (fast turn).</summary>
    public void SetUpdateVariables() => SetUpdateVariables(BodyPoint);

    private void SetUpdateVariables(Vector2 s)
    {
        totalDistanceSquared = Vector2.DistanceSquared(s, PlayerRoot(s));
        (tSpeed, rSpeed) = FieldFactors(s.Y);
    }

    /// <summary>The heading toward the player, and the nose turned toward it while the plane follows.</summary>
    public void HandleRotation() => HandleRotation(BodyPoint);

    private void HandleRotation(Vector2 s)
    {
        var body = Body;
        playerRotation = HeadingToward(Transform, PlayerRoot(s), body.ZRotation, FlipsWhenLevel);
        if (!allowFollow || !CanTurn) return;
        TurnToward(body, playerRotation, rSpeed * stats.turnSpeed);
    }

    /// <summary>
    /// At every check interval: a failed roll idles the plane; a passed one starts the firing loop while the player is
    /// inside the nose cone and the range, and stops it otherwise.
    /// </summary>
    public void HandleShooting() => HandleShooting(null);

    // The body's point as the caller read it this frame, or none to read it here.
    private void HandleShooting(Vector2? point)
    {
        if (!ShootCheckDue()) return;
        var s = point ?? BodyPoint;
        posDiff2 = PlayerRoot(s) - s;
        shootRandom = RandomSource.Shared.Range(0, 10000);
        if (skillShootProbability < shootRandom)
        {
            Play(IDLE_ANIMATION);
            allowShooting = false;
            return;
        }
        var z = Body.ZRotation * Deg;
        var a = EnemyShots.AngleBetween(posDiff2, new Vector2(MathF.Cos(z), MathF.Sin(z)));
        if (a < angleToShoot && totalDistanceSquared < ShootingRange && !HoldsFire)
        {
            if (allowShooting) return;
            allowShooting = true;
            Play(ShootAnimation);
        }
        else if (allowShooting)
        {
            Play(IDLE_ANIMATION);
            allowShooting = false;
        }
    }

    /// <summary>Nose-first flight, the vertical part scaled by this frame's factor.</summary>
    public virtual void HandleMovement()
    {
        var v = stats.speed;
        var z = Body.ZRotation * Deg;
        var dt = Time.DeltaTime;
        var k = Globals.DesignToWorld(STEP_DESIGN);
        Transform.Position += new Vector3(v * MathF.Cos(z) * dt * k, v * MathF.Sin(z) * dt * k * tSpeed, 0f);
    }

    /// <summary>The picture upright: flipped upside down while the nose points left (90 to 270 degrees).</summary>
    public void SetEnemyImage()
    {
        var body = Body;
        var z = body.ZRotation;
        var y = z < 90f || z > 270f ? scaleFactor : -scaleFactor;
        body.LocalScale = new Vector3(scaleFactor, y, 0f);
    }

    // ---------------- guns ----------------

    /// <summary>The gun events; which gun each fires depends on whether the picture is flipped. Other events do nothing.</summary>
    public void HandleAnimationEvent(TrackEntry trackEntry, SkeletonEvent e)
    {
        var upright = Body.LocalScale.Y > 0f;
        switch (e.Name)
        {
            case SHOOT_RIGHT_EVENT:
                if (upright) shootLeft();
                else shootRight();
                break;
            case SHOOT_LEFT_EVENT:
                if (upright) shootRight();
                else shootLeft();
                break;
        }
    }

    /// <summary>One bullet from the left gun while firing.</summary>
    public override void shootLeft() => Shoot(LEFT_GUN_ANGLE, true);

    /// <summary>One bullet from the right gun while firing.</summary>
    public void shootRight() => Shoot(RIGHT_GUN_ANGLE, false);

    // A bullet from the gun's muzzle, turned a quarter off the nose, flying 3000 design units along the nose.
    private void Shoot(float gunAngle, bool leftGun)
    {
        if (!allowShooting || stats == null || enemyPoint == null) return;
        var b = LoadBullet();
        if (b == null) return;
        if (BulletScale != 1f) b.Transform.LocalScale *= BulletScale;
        var zDeg = Body.ZRotation;
        b.Transform.Position = Muzzle(BodyPoint, zDeg, gunAngle);
        b.Transform.ZRotation = zDeg - 90f;
        b.GameObject.SetActive(true);
        var z = zDeg * Deg;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL_DESIGN) * TravelFactor;
        Launch(b, BulletTime(leftGun), new Vector2(MathF.Cos(z), MathF.Sin(z)) * travel);
    }

    // ---------------- hooks of the family ----------------

    public void changeAllowFollow()
    {
    }

    public void changeBoost()
    {
    }

    public void initWithInfo(WaveStructure? info)
    {
    }

    public void chargeShot(float dt)
    {
    }

    public void shootWaterMissile(float dt)
    {
    }

    // ---------------- points ----------------

    private void Play(string animation)
    {
        if (enemySprite != null) enemySprite.SetAnimation(0, animation, true);
    }

    /// <summary>What the plane turns and flips: its skeleton, or its bare aiming point when the template has no skeleton.</summary>
    protected Transform Body => enemySprite != null ? enemySprite.Transform : enemyPoint!;

    private Vector2 BodyPoint => Flat(Body.Position);
}
