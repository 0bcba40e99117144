namespace Game.Enemies;

/// <summary>
/// What the two walking spiders share: the ground line, the names of their skeleton's animations, bone and events,
/// the walk's animation mixes and the entry, the starting stats but for health and bullet damage, the health
/// factor, the beam picture, and the skeleton's events routed to the kind's handler.
/// </summary>
public abstract class WalkerSpider : SpiderEnemy
{
    /// <summary>Animation, bone and event names.</summary>
    public const string ENTRY_ANIMATION = "littleEntry";
    public const string IDLE_ANIMATION = "littleIdle";
    public const string WALK_ANIMATION = "littleWalk";
    public const string LASER_ANIMATION = "littleLaser";
    public const string LASER_BONE = "laser";
    public const string LAND_EVENT = "land";
    public const string LASER_ON_EVENT = "littleLaserOn";
    public const string LASER_OFF_EVENT = "littleLaserOff";

    /// <summary>Set-up stats: speed (also the turn speed), missile damage, coins, experience.</summary>
    public const float SPEED = 2f;
    public const double MISSILE_DAMAGE = 4;
    public const int COINS = 10;
    public const double XP = 50;

    /// <summary>The ground line (world units) and the animation mixes (seconds).</summary>
    public const float GROUND_Y = -2.87f;
    public const float MIX_SECONDS = 0.2f;

    private SkeletonEventHandler? onEvent;

    /// <summary>The kind's answer to its skeleton's events.</summary>
    public abstract void HandleAnimationEvent(TrackEntry entry, SkeletonEvent e);

    /// <summary>
    /// The skeleton's start: the walk's mixes and the kind's own one, the event handler (once), the missing events
    /// reported, then the entry animation with idle after it.
    /// </summary>
    protected void StartSkeleton(string mixFrom, string mixTo, string[] events)
    {
        if (enemySprite == null) return;
        var state = enemySprite.AnimationState;
        if (state != null)
        {
            state.SetMix(ENTRY_ANIMATION, IDLE_ANIMATION, MIX_SECONDS);
            state.SetMix(IDLE_ANIMATION, WALK_ANIMATION, MIX_SECONDS);
            state.SetMix(WALK_ANIMATION, LASER_ANIMATION, MIX_SECONDS);
            state.SetMix(LASER_ANIMATION, IDLE_ANIMATION, MIX_SECONDS);
            state.SetMix(mixFrom, mixTo, MIX_SECONDS);
            onEvent ??= HandleAnimationEvent;
            state.Listen(onEvent);
            SpiderSkeletons.ReportMissing(enemySprite, GetType().Name, events);
        }
        enemySprite.SetAnimation(0, ENTRY_ANIMATION, false);
        enemySprite.AddAnimation(0, IDLE_ANIMATION, true);
    }

    /// <summary>A stats record with the shared numbers, <see cref="healthMultiplier"/> × the given health, and the given bullet damage.</summary>
    protected Attributes SpiderStats(double health, double bulletDamage) =>
        NewStats(new KindStats(Speed: SPEED, TurnSpeed: SPEED, Health: healthMultiplier * health, BulletDamage: bulletDamage, MissileDamage: MISSILE_DAMAGE, Coins: COINS, Xp: XP));

    /// <summary>A fifth of a lord's damage and health.</summary>
    public void SetAttributeByLord(double damage, double health)
    {
        stats.bulletDamage = damage / 5;
        stats.maxHealth.Value = health / 5;
        stats.health = health / 5;
    }

    /// <summary>The "laser" bone, or none (logged once).</summary>
    protected Bone? LaserBone() => SpiderSkeletons.Bone(enemySprite, LASER_BONE, GetType().Name);
}

/// <summary>What the spiders share about their skeletons: the bone look-up and the report of missing events, each logged once.</summary>
internal static class SpiderSkeletons
{
    public static Bone? Bone(AnimatedSkeleton? skeleton, string name, string kind)
    {
        if (skeleton == null) return null;
        var bone = skeleton.FindBone(name);
        if (bone == null && skeleton.Skeleton != null)
            Log.WarningOnce($"{kind}.bone.{skeleton.DataName}.{name}", $"{kind}: skeleton \"{skeleton.DataName}\" has no bone \"{name}\"; its attack starts at the spider");
        return bone;
    }

    public static void ReportMissing(AnimatedSkeleton skeleton, string kind, string[] events)
    {
        var data = skeleton.SkeletonData;
        if (data == null) return;
        foreach (var name in events)
            if (data.FindEvent(name) == null)
                Log.WarningOnce($"{kind}.event.{data.Name}.{name}", $"{kind}: skeleton \"{data.Name}\" has no event \"{name}\"");
    }
}
