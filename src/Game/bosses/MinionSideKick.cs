using Game.Enemies;
using Game.Player;

namespace Game.Bosses;

/// <summary>
/// A small two-gun companion on the enemy side: it trails the enemy it is told to follow, faces the player, keeps
/// both gun bones aimed at the player and can fire one enemy bullet from each gun. It has no health and is not in
/// the enemy list; it works once a caller has run <see cref="Init"/> and <see cref="SetFollowMode"/>.
/// </summary>
public class MinionSideKick : Behaviour
{
    /// <summary>The skeleton's size at construction.</summary>
    public const float DEFAULT_SCALE = 0.22f;

    /// <summary>The height it takes at <see cref="Init"/> (world units).</summary>
    public const float START_Y = 1.2f;

    /// <summary>Gun angles: facing right, 85 and 110 less the angle to the player; facing left, that angle less 95 and 70.</summary>
    public const float GUN1_RIGHT = 85f;
    public const float GUN2_RIGHT = 110f;
    public const float GUN1_LEFT = -95f;
    public const float GUN2_LEFT = -70f;

    /// <summary>The trail point behind the followed enemy (design units) and the share of the way it closes per second.</summary>
    public const float TRAIL_BACK = 100f;
    public const float TRAIL_UP = 160f;
    public const float TRAIL_RATE = 2.2f;

    /// <summary>The shot: damage, scale, hit radius, lifetime, travel (design units).</summary>
    public const double BULLET_DAMAGE = 12;
    public const float BULLET_SCALE = 0.8f;
    public const float BULLET_RADIUS = 0.75f;
    public const float BULLET_SECONDS = 7f;
    public const float BULLET_TRAVEL = 3500f;
    public const float NO_AIM = 1e-5f;

    public const string IDLE_ANIMATION = "idle";
    public const string GUN1_BONE = "gun1";
    public const string GUN2_BONE = "gun2";
    public const string SHOOT_EVENT = "shoot";

    // ---------------- fields ----------------

    public AnimatedSkeleton? sideKickSprite;

    /// <summary>The enemy to trail; none until <see cref="SetFollowMode"/>.</summary>
    public Enemy? followObj;

    public Sprite? bulletSprite;

    /// <summary>Not used.</summary>
    public Bone? boneToUse;

    /// <summary>The target, taken by <see cref="Init"/>.</summary>
    public PlayerController? player;

    public float scale = DEFAULT_SCALE;

    /// <summary>The muzzles.</summary>
    public Bone? gun1;
    public Bone? gun2;

    private SkeletonEventHandler? onSkeletonEvent;

    /// <summary>The player, "idle" looping, its height, the gun bones and the event handler.</summary>
    public void Init()
    {
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        Transform.SetWorldPositionY(START_Y);
        if (sideKickSprite == null || sideKickSprite.Skeleton == null)
        {
            Log.WarningOnce("Minion.noskeleton", $"MinionSideKick {Name}: there is no skeleton; the minion stands still");
            return;
        }
        sideKickSprite.SetAnimation(0, IDLE_ANIMATION, true);
        gun1 = Bone(GUN1_BONE);
        gun2 = Bone(GUN2_BONE);
        var state = sideKickSprite.AnimationState;
        if (state == null) return;
        onSkeletonEvent ??= HandleAnimationEvent;
        state.Listen(onSkeletonEvent);
    }

    private Bone? Bone(string name)
    {
        var b = sideKickSprite!.FindBone(name);
        if (b == null) Log.WarningOnce("Minion.nobone." + name, $"MinionSideKick {Name}: the skeleton \"{sideKickSprite.DataName}\" has no bone \"{name}\"");
        return b;
    }

    /// <summary>Sets the enemy to trail.</summary>
    public void SetFollowMode(Enemy? obj) => followObj = obj;

    /// <summary>The event "shoot" is recognised and does nothing.</summary>
    public void HandleAnimationEvent(TrackEntry entry, SkeletonEvent e)
    {
        _ = e.Name == SHOOT_EVENT;
    }

    /// <summary>One bullet from each gun straight at the player while sidekick shots are allowed; none when the pool is empty for the first.</summary>
    public void Shoot()
    {
        if (!Globals.allowSidekickShoot || sideKickSprite == null || player == null) return;
        var first = EnemyShots.TakeBullet();
        if (first == null) return;
        Fire(first, GUN1_BONE);
        var second = EnemyShots.TakeBullet();
        if (second != null) Fire(second, GUN2_BONE);
    }

    private void Fire(Game.Weapons.Bullet b, string bone)
    {
        b.setDamage(BULLET_DAMAGE);
        b.SetSpriteFrame(bulletSprite);
        var at3 = sideKickSprite!.GetBoneWorldPosition(bone);
        var at = new Vector2(at3.X, at3.Y);
        b.Transform.Position = new Vector3(at, 0f);
        b.Transform.LocalScale = new Vector3(BULLET_SCALE, BULLET_SCALE, 1f);
        var v = BalloonParts.PlayerPoint(player!) - at;
        var theta = BalloonParts.Positive(-MathF.Atan2(v.Y, v.X) * Mathx.Rad2Deg);
        var length = v.Length();
        if (length > NO_AIM) b.Transform.Right = new Vector3(v / length, 0f);
        EnemyShots.ListInFlight(b, BULLET_RADIUS);
        b.duration = BULLET_SECONDS;
        var travel = Globals.DesignToWorld(BULLET_TRAVEL);
        var (s, c) = MathF.SinCos(theta * Mathx.Deg2Rad);
        b.PlayBulletAnim(BULLET_SECONDS, new Vector2(travel * c, -travel * s), false, null, null, Ease.Linear);
        b.GameObject.SetActive(true);
    }

    /// <summary>Facing, gun aim and the trail behind the followed enemy; nothing without a skeleton or a followed enemy.</summary>
    protected override void Update()
    {
        if (sideKickSprite == null || !IsAlive(followObj) || player == null) return;
        var target = BalloonParts.PlayerPoint(player);
        var right = Transform.Position.X < player.Transform.Position.X;
        sideKickSprite.Transform.LocalScale = new Vector3(right ? scale : -scale, scale, 1f);
        Aim(gun1, GUN1_BONE, right ? GUN1_RIGHT : GUN1_LEFT, right, target);
        Aim(gun2, GUN2_BONE, right ? GUN2_RIGHT : GUN2_LEFT, right, target);

        var f = followObj!;
        var ft = f.enemySprite != null ? f.enemySprite.Transform : f.Transform;
        var z = ft.ZRotation;
        var fp = f.Transform.Position;
        // The 90 is taken from the angle in radians, as the trail has always been placed.
        var trail = new Vector2(
            fp.X - Globals.DesignToWorld(TRAIL_BACK) * MathF.Cos(z * MathF.PI / 180f - 90f),
            fp.Y + Globals.DesignToWorld(TRAIL_UP) * MathF.Sin(-z * MathF.PI / 180f));
        var p = Transform.Position;
        var move = (trail - new Vector2(p.X, p.Y)) * Time.DeltaTime * TRAIL_RATE;
        Transform.Position = new Vector3(p.X + move.X, p.Y + move.Y, p.Z);
    }

    // Facing right the gun turns to (base − φ), facing left to (φ + base), φ the angle from the minion's right axis
    // to the player seen from the bone; plus 360 when negative.
    private void Aim(Bone? gun, string name, float offset, bool facingRight, Vector2 target)
    {
        if (gun == null) return;
        var at = sideKickSprite!.GetBoneWorldPosition(name);
        var phi = BalloonParts.SignedAngle(BalloonParts.RightOf(Transform), target - new Vector2(at.X, at.Y));
        gun.Rotation = BalloonParts.Positive(facingRight ? offset - phi : phi + offset);
    }
}
