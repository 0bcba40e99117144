using Game.Enemies;

namespace Game.Stages;

/// <summary>
/// A gunner on a shore base: it plays its firing loop and shoots one pooled enemy bullet on each "gunShoot" event
/// of its skeleton; when its base burns it runs instead.
/// </summary>
public class Soldier : Behaviour
{
    public const string FireAnimation = "fire";
    public const string RunAnimation = "run";
    public const string ShootEventName = "gunShoot";
    public const string MuzzleBone = "gunShoot";

    public const float FireTimeScale = 0.6f;
    public const float RunTimeScale = 0.6f;
    public const float RunTimeScaleSpread = 0.8f;

    /// <summary>The shot: lifetime (s), hit radius (world), damage, scale, travel (design units) and the turns by facing.</summary>
    public const float ShotSeconds = 2f;
    public const float ShotRadius = 1f;
    public const double ShotDamage = 15;
    public const float ShotScale = 0.5f;
    public const float ShotTravel = 2500f;
    public const float FacingRightTurn = 30f;
    public const float FacingLeftTurn = -90f;

    // ---------------- fields ----------------

    public AnimatedSkeleton? enemySprite;
    public Sprite? bulletSprite;

    /// <summary>The muzzle, looked up at each shot.</summary>
    public Bone? bone;

    private bool started;
    private SkeletonListener? listener;

    /// <summary>Fires in a loop and listens for "gunShoot", once.</summary>
    public void Init()
    {
        if (started) return;
        started = true;
        if (enemySprite == null)
        {
            Log.Warning($"Soldier {Name}: there is no skeleton; the soldier stands without firing");
            return;
        }
        var entry = enemySprite.SetAnimation(0, FireAnimation, true);
        if (entry != null) entry.TimeScale = FireTimeScale;
        MissionBuildings.RequireEvent(enemySprite, ShootEventName, nameof(Soldier));
        Listen();
    }

    /// <summary>Runs in a loop at a random pace.</summary>
    public void Run()
    {
        if (enemySprite == null) return;
        var entry = enemySprite.SetAnimation(0, RunAnimation, true);
        if (entry != null) entry.TimeScale = RunTimeScale + RunTimeScaleSpread * RandomSource.Shared.Value;
    }

    /// <summary>One bullet from the muzzle, turned by the soldier's facing; none without a free bullet.</summary>
    public void Shoot()
    {
        bone = enemySprite != null ? enemySprite.FindBone(MuzzleBone) : null;
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.duration = ShotSeconds;
        b.setDamage(ShotDamage);
        b.SetSpriteFrame(bulletSprite);
        b.GameObject.SetActive(true);
        b.Transform.LocalScale = new Vector3(ShotScale, ShotScale, ShotScale);
        var at = enemySprite != null ? enemySprite.GetBoneWorldPosition(MuzzleBone) : Transform.Position;
        b.Transform.Position = new Vector3(at.X, at.Y, 0f);
        var aim = enemySprite != null ? enemySprite.GetBoneWorldRotation(MuzzleBone) : Transform.ZRotation;
        b.Transform.ZRotation = aim + (Transform.LocalScale.X > 0f ? FacingRightTurn : FacingLeftTurn);
        var r = b.Transform.ZRotation * MathF.PI / 180f;
        var travel = Globals.DesignToWorld(ShotTravel);
        b.PlayBulletAnim(ShotSeconds, new Vector2(travel * MathF.Sin(r), travel * MathF.Cos(r)), false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, ShotRadius);
    }

    private void OnSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == ShootEventName) Shoot();
    }

    protected override void OnEnable()
    {
        if (started && listener?.Listened == null) Listen();
    }

    protected override void OnDisable()
    {
        listener?.Stop();
    }

    private void Listen()
    {
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state != null) (listener ??= new SkeletonListener(OnSkeletonEvent)).ListenTo(state);
    }
}
