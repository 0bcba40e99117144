using Game.Enemies;
using Game.Weapons;

namespace Game.Bosses;

// The dragon's four shots, its close-attack check and its post changes.
public partial class Dragon
{
    public const string TRAIL_ANIMATION = "fireball";

    /// <summary>The attack loop's fireballs: lifetime (s), rotations, hit radius (design units), animation time scale.</summary>
    public const float SHOT_DURATION = 12f;
    public const float SHOT_ROTATION = 100f;
    public const float SHOT_TRAIL_ROTATION = 460f;
    public const float SHOT_DOWN_ROTATION = 280f;
    public const float SHOT_RADIUS = 120f;
    public const float SHOT_TIME_SCALE = 0.8f;

    /// <summary>Damage factors of the attack loop's fireballs by play mode.</summary>
    public const double EASY_FACTOR = 0.5;
    public const double MEDIUM_FACTOR = 1;
    public const double HARD_FACTOR = 2;

    /// <summary>The sky throw: damage factor, radius, scales, lifetime and flight (design units, seconds).</summary>
    public const double SKY_FACTOR = 4;
    public const float SKY_RADIUS = 220f;
    public const float SKY_START_SCALE = 0.5f;
    public const float SKY_SCALE = 3f;
    public const float SKY_GROW_SECONDS = 0.25f;
    public const float SKY_DURATION = 5f;
    public const float SKY_SIDEWAYS = 500f;
    public const float SKY_RISE = 1500f;
    public const float SKY_SECONDS = 1f;

    /// <summary>The aimed shot: damage factor, radius, lifetime, scale and flight.</summary>
    public const double AIM_FACTOR = 1.5;
    public const float AIM_RADIUS = 200f;
    public const float AIM_DURATION = 1f;
    public const float AIM_SCALE = 2f;
    public const float AIM_GROW_SECONDS = 0.25f;
    public const float AIM_DISTANCE = 3000f;
    public const float AIM_SECONDS = 1f;
    public const float SKELETON_SHOT_TIME_SCALE = 0.8f;

    /// <summary>The close burst: radius, lifetime, flight, and the flame thrower's scale, offset and state.</summary>
    public const float BURST_RADIUS = 250f;
    public const float BURST_DURATION = 1.5f;
    public const float BURST_DISTANCE = 3000f;
    public const float BURST_SECONDS = 1.5f;
    public const float FLAME_SCALE = 3f;
    public const float FLAME_OFFSET = 100f;
    public const float FLAME_ROTATION = 180f;
    public const string FLAME_STATE = "flame4";
    public const int CLOSE_ATTACK_TRACK = 1;

    /// <summary>The close-attack reach and the post change: the left post lies 3200 - 200 design units left of the right one.</summary>
    public const float CLOSE_ATTACK_REACH = 500f;
    public const float POST_DISTANCE = 3200f;
    public const float POST_INSET = 200f;
    public const float POST_SECONDS = 2f;

    private static List<Bullet>? InFlight => GameSharedData.Instance?.enemyBulletInUse;

    // ---------------- shots ----------------

    /// <summary>The attack loop's fireball from the mouth: it drifts and weaves away from the side the dragon faces.</summary>
    public void Shoot(bool isUp)
    {
        if (_isDead || _killMode) return;
        TidyHealthBar();
        var bullet = TakeShot(FIRE_BONE, null, stats.bulletDamage * ModeFactor(Globals.gameModeType), SHOT_RADIUS, out var at);
        if (bullet == null) return;
        bullet.duration = SHOT_DURATION;
        bullet.Transform.ZRotation = SHOT_ROTATION;
        var trail = Trail(bullet);
        if (trail != null) trail.Transform.ZRotation = SHOT_TRAIL_ROTATION;
        Place(bullet, at);
        var state = enemySprite?.AnimationState;
        if (state != null) state.TimeScale = SHOT_TIME_SCALE;
        bullet.isFireBallActive = true;
        // A right-facing dragon throws to the right; a left-facing one leaves the bullet's own (leftward) drift.
        if (RootScaleX() == -1f) bullet.moveFireballLeft = false;
        if (!isUp)
        {
            bullet.Transform.ZRotation = SHOT_DOWN_ROTATION;
            if (trail != null) trail.Transform.ZRotation = SHOT_DOWN_ROTATION;
        }
        bullet.ResetWithDelay();
        InFlight?.Add(bullet);
    }

    /// <summary>The fireball thrown into the sky on a shoot-up: up and away from the dragon's post.</summary>
    public void ShootUpEvent()
    {
        var bullet = TakeShot(FIRE_BONE, bulletSprite, stats.bulletDamage * SKY_FACTOR, SKY_RADIUS, out var at);
        if (bullet == null) return;
        bullet.Transform.LocalScale = new Vector3(SKY_START_SCALE, SKY_START_SCALE, SKY_START_SCALE);
        bullet.Transform.TweenScale(SKY_SCALE, SKY_GROW_SECONDS);
        bullet.duration = SKY_DURATION;
        bullet.SetBulletType(Bullet.BulletType.EnemyBulletFireball);
        Trail(bullet);
        Place(bullet, at);
        var sideways = _dragonPosition == DragonPosition.RIGHT ? -SKY_SIDEWAYS : SKY_SIDEWAYS;
        FlyThenSplash(bullet, new Vector2(D(sideways), D(SKY_RISE)), SKY_SECONDS);
        InFlight?.Add(bullet);
    }

    /// <summary>The kill mode's aimed fireball, straight at the player.</summary>
    public void ShootAtYou()
    {
        var bullet = TakeShot(FIRE_BONE, bulletSprite, stats.bulletDamage * AIM_FACTOR, AIM_RADIUS, out var at);
        if (bullet == null) return;
        bullet.duration = AIM_DURATION;
        bullet.Transform.ZRotation = SHOT_ROTATION;
        bullet.SetBulletType(Bullet.BulletType.EnemyBulletFireball);
        Trail(bullet);
        bullet.Transform.TweenScale(AIM_SCALE, AIM_GROW_SECONDS);
        if (enemySprite != null) enemySprite.TimeScale = SKELETON_SHOT_TIME_SCALE;
        Place(bullet, at);
        bullet.PlayBulletAnim(AIM_SECONDS, AimOffset(bullet, AIM_DISTANCE, out _), false, null, null, Ease.Linear);
        InFlight?.Add(bullet);
    }

    /// <summary>The close burst from the flame bone, straight at the player, under the flame thrower's blast.</summary>
    public void DedadedAttack()
    {
        var bullet = TakeShot(DEDADED_BONE, null, stats.bulletDamage, BURST_RADIUS, out var at);
        if (bullet == null) return;
        bullet.duration = BURST_DURATION;
        bullet.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
        if (enemySprite != null) enemySprite.TimeScale = SKELETON_SHOT_TIME_SCALE;
        Place(bullet, at);
        var offset = AimOffset(bullet, BURST_DISTANCE, out var angle);
        bullet.Transform.ZRotation = angle;
        if (dedadedAttackBullet != null)
        {
            dedadedAttackBullet.SetActive(true);
            var t = dedadedAttackBullet.Transform;
            t.LocalScale = new Vector3(FLAME_SCALE, FLAME_SCALE, FLAME_SCALE);
            t.Position = new Vector3(at.X - D(FLAME_OFFSET), at.Y, at.Z);
            t.ZRotation = FLAME_ROTATION;
            flameThrowerAnimator?.Play(FLAME_STATE, 0, 1f);
        }
        FlyThenSplash(bullet, offset, BURST_SECONDS);
        InFlight?.Add(bullet);
    }

    /// <summary>Damage factor of the attack loop's fireballs in a play mode.</summary>
    public static double ModeFactor(GamePlayMode mode) => mode switch
    {
        GamePlayMode.Easy => EASY_FACTOR,
        GamePlayMode.Hard => HARD_FACTOR,
        _ => MEDIUM_FACTOR,
    };

    // The offset from the bullet toward the player, of the given length (design units), and the aim angle.
    private Vector2 AimOffset(Bullet bullet, float distance, out float angle)
    {
        var p = player != null ? player : GameManager.instance?.player;
        var target = p != null ? p.Transform.Position : bullet.Transform.Position;
        angle = Globals.CalcAngle(target, bullet.Transform.Position);
        var (s, c) = MathF.SinCos((angle - 90f) * Mathx.Deg2Rad);
        return new Vector2(s * D(distance), c * D(distance));
    }

    // The bullet moves by the offset, then ends with its splash if it has not hit before.
    private static void FlyThenSplash(Bullet bullet, Vector2 by, float seconds)
    {
        bullet.Transform.TweenMoveBy(new Vector3(by, 0f), seconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (IsAlive(bullet) && bullet.isInUse && bullet.GameObject.ActiveInHierarchy) bullet.RemoveWithSplash();
        });
    }

    // The red trail on, looping its flame; null without fireball art.
    private static AnimatedSkeleton? Trail(Bullet bullet)
    {
        var trail = bullet.GetRedFireballTrail();
        if (trail == null) return null;
        trail.GameObject.SetActive(true);
        trail.SetAnimation(0, TRAIL_ANIMATION, true);
        return trail;
    }

    private static void Place(Bullet bullet, Vector3 at)
    {
        bullet.Transform.Position = at;
        bullet.GameObject.SetActive(true);
    }

    // The bone's point in the world: the dragon's position plus the bone's skeleton-space point times the local y scale.
    // A free bullet with the look, damage and hit radius (design units), and the bone's point; none without the
    // bone or a free bullet.
    private Bullet? TakeShot(string bone, Sprite? look, double damage, float radius, out Vector3 at)
    {
        if (!TryBone(bone, out at)) return null;
        var bullet = EnemyShots.TakeBullet();
        if (bullet == null) return null;
        bullet.SetSpriteFrame(look);
        bullet.setDamage(damage);
        bullet.setRadiusEffectSquared(D(radius));
        return bullet;
    }

    private bool TryBone(string name, out Vector3 at)
    {
        at = Vector3.Zero;
        var bone = enemySprite?.FindBone(name);
        if (bone == null)
        {
            Log.WarningOnce("Dragon.bone:" + name, $"Dragon {Name}: the skeleton has no bone \"{name}\"; its shot is not fired");
            return false;
        }
        _bone = bone;
        var s = Transform.LocalScale.Y;
        var p = Transform.Position;
        at = new Vector3(p.X + bone.WorldX * s, p.Y + bone.WorldY * s, 0f);
        return true;
    }

    private float RootScaleX() => enemySprite?.FindBone(ROOT_BONE)?.ScaleX ?? 1f;

    private void SetRootScaleX(float x)
    {
        var root = enemySprite?.FindBone(ROOT_BONE);
        if (root != null) root.ScaleX = x;
    }

    // ---------------- close attack and posts ----------------

    /// <summary>Every 3 s: the close burst when the player has come within 500 design units on the dragon's open side.</summary>
    public void CheckDedadedAttack()
    {
        if (!IsAlive(this) || _isDead || _killMode || enemySprite == null) return;
        var p = player != null ? player : GameManager.instance?.player;
        if (p == null) return;
        var px = p.Transform.Position.X;
        var x = Transform.Position.X;
        var close = _dragonPosition == DragonPosition.RIGHT ? px > x - D(CLOSE_ATTACK_REACH) : px < x + D(CLOSE_ATTACK_REACH);
        if (close && HasAnimations(DEDADED_ATTACK)) enemySprite.SetAnimation(CLOSE_ATTACK_TRACK, DEDADED_ATTACK, false);
    }

    /// <summary>Every second: the bounds refreshed, then a post change when allowed and the player has flown past.</summary>
    public void UpdateBounds()
    {
        if (!IsAlive(this)) return;
        CopyBounds();
        if (!_allowChangeLocations || _killMode) return;
        var p = player != null ? player : GameManager.instance?.player;
        if (p == null) return;
        var px = p.Transform.Position.X;
        var x = Transform.Position.X;
        if (_dragonPosition == DragonPosition.LEFT && px < x) MoveRight();
        else if (_dragonPosition == DragonPosition.RIGHT && px > x) MoveLeft();
    }

    /// <summary>To the left post in 2 s, then the attack loop facing right.</summary>
    public void MoveLeft()
    {
        _dragonPosition = DragonPosition.LEFT;
        if (HasAnimations(FLY)) enemySprite!.SetAnimation(0, FLY, true);
        var to = new Vector3(_initialPosition.X - D(POST_DISTANCE) + D(POST_INSET), _initialPosition.Y, Transform.Position.Z);
        Transform.TweenMove(to, POST_SECONDS).OnComplete(() => Arrive(-1f));
    }

    /// <summary>Back to the right post in 2 s, then the attack loop facing left.</summary>
    public void MoveRight()
    {
        _dragonPosition = DragonPosition.RIGHT;
        if (HasAnimations(FLY)) enemySprite!.SetAnimation(0, FLY, true);
        var to = new Vector3(_initialPosition.X, _initialPosition.Y, Transform.Position.Z);
        Transform.TweenMove(to, POST_SECONDS).OnComplete(() => Arrive(1f));
    }

    private void Arrive(float facing)
    {
        if (!IsAlive(this)) return;
        if (enemySprite != null && HasAnimations(IDLE, ATTACK))
        {
            enemySprite.SetAnimation(0, IDLE, false);
            enemySprite.SetAnimation(0, ATTACK, true);
        }
        SetRootScaleX(facing);
    }
}
