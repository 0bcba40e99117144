using Game.Enemies;
using Game.Weapons;

namespace Game.Bosses;

// The formations' volleys of pooled enemy bullets. A volley ends early when the pool runs dry.
public partial class BotController
{
    public const int FLAME_CHILD = 4;
    public const int FIREBALL_CHILD = 5;
    public const string BLUE_FLAME = "blueFlame";

    /// <summary>The star's slash: 25 bullets from the root, 0.05 s apart after 1.5 s, 2000 design units in 1.5 s.</summary>
    public const int SLASH_BULLETS = 25;
    public const float SLASH_DELAY = 1.5f;
    public const float SLASH_STEP = 0.05f;
    public const float SLASH_SECONDS = 1.5f;
    public const float SLASH_DISTANCE = 2000f;
    public const float SLASH_RADIUS = 100f;
    public const double SLASH_DAMAGE = 125;

    /// <summary>The wall's volley: 20 bullets from 1560 design units either side, 3000 across in 1.5 s.</summary>
    public const int WALL_BULLETS = 20;
    public const float WALL_SIDE = 1560f;
    public const float WALL_LOW = 200f;
    public const float WALL_SPREAD = 2000f;
    public const float WALL_DELAY = 1.5f;
    public const float WALL_STEP = 0.05f;
    public const float WALL_SECONDS = 1.5f;
    public const float WALL_DISTANCE = 3000f;
    public const float WALL_RADIUS = 100f;
    public const double WALL_DAMAGE = 100;

    /// <summary>The tank's cannon ball: 3000 design units back in 1.5 s after 2 s.</summary>
    public const float CANNON_DELAY = 2f;
    public const float CANNON_SECONDS = 1.5f;
    public const float CANNON_DURATION = 3.5f;
    public const float CANNON_DISTANCE = 3000f;
    public const float CANNON_RADIUS = 400f;
    public const float CANNON_SCALE = 3f;
    public const double CANNON_DAMAGE = 500;
    public const float SPLASH_SHAKE = 10f;
    public const int SPLASH_SHAKES = 5;

    /// <summary>The circle's shot: from a random bot through the formation, 2000 design units in 4 s.</summary>
    public const float CIRCLE_SECONDS = 4f;
    public const float CIRCLE_DISTANCE = 2000f;
    public const float CIRCLE_RADIUS = 100f;
    public const double CIRCLE_DAMAGE = 100;

    private static Vector2 Along(float degrees, float distance)
    {
        var (s, c) = MathF.SinCos(degrees * Mathx.Deg2Rad);
        return new Vector2(distance * s, distance * c);
    }

    private static void ShowChild(Bullet bullet, int index, bool show)
    {
        var child = bullet.GetBulletChild(index);
        if (child != null) child.SetActive(show);
    }

    private static void Fly(Bullet bullet, float seconds, Vector2 by) => bullet.PlayBulletAnim(seconds, by, false, null, null, Ease.Linear);

    private static void List(Bullet bullet) => GameSharedData.Instance?.enemyBulletInUse.Add(bullet);

    private Vector3 RootPosition => rootBone != null && _botParent != null ? rootBone.GetWorldPosition(_botParent.Transform) : _botParent?.Transform.Position ?? Vector3.Zero;

    /// <summary>
    /// A free enemy bullet for a shot that is let go later: hidden, with its damage, its squared hit radius (design
    /// units converted) and type, and no picture of its own; none when all fly.
    /// </summary>
    private static Bullet? TakeHeldBullet(double damage, float radiusDesign, Bullet.BulletType type)
    {
        var bullet = EnemyShots.TakeBullet();
        if (bullet == null) return null;
        bullet.GameObject.SetActive(false);
        bullet.setDamage(damage);
        bullet.setRadiusEffectSquared(D(radiusDesign));
        bullet.SetBulletType(type);
        bullet.SetSpriteFrame(null);
        return bullet;
    }

    /// <summary>25 blue bullets in random directions from the formation's root, let go one after another.</summary>
    public void SpawnSlashForStar()
    {
        var from = RootPosition;
        for (var i = 0; i < SLASH_BULLETS; i++)
        {
            var bullet = TakeHeldBullet(ByEvent(SLASH_DAMAGE, WEAK_DAMAGE), SLASH_RADIUS, Bullet.BulletType.EnemyBulletBlueExplosion);
            if (bullet == null) return;
            bullet.Transform.Position = from;
            var a = RandomSource.Shared.Value * 360f;
            bullet.Transform.ZRotation = a;
            ShowChild(bullet, FIREBALL_CHILD, false);
            bullet.Transform.LocalScale = Vector3.One;
            // The flight's own lifetime, so that a shorter one left from the bullet's last use does not cut it short.
            bullet.duration = SLASH_SECONDS;
            List(bullet);
            var by = Along(a, D(SLASH_DISTANCE));
            Tween.Sequence().AppendInterval(SLASH_DELAY + SLASH_STEP * i)
                .AppendCallback(HeldRelease.Take(this, bullet, ReleaseKind.Turned, SLASH_SECONDS, by)).SetId(tweenID);
        }
    }

    /// <summary>20 blue bullets from either side of the wall, across the field.</summary>
    public void WallShoot()
    {
        var root = RootPosition;
        for (var i = 0; i < WALL_BULLETS; i++)
        {
            var bullet = TakeHeldBullet(ByEvent(WALL_DAMAGE, WEAK_DAMAGE), WALL_RADIUS, Bullet.BulletType.EnemyBulletBlueExplosion);
            if (bullet == null) return;
            bullet.duration = WALL_DELAY + WALL_STEP * i;
            ShowChild(bullet, FIREBALL_CHILD, false);
            bullet.Transform.LocalScale = Vector3.One;
            var r1 = RandomSource.Shared.Value;
            var right = r1 < 0.5f;
            var r2 = RandomSource.Shared.Value;
            var x = right ? root.X - D(WALL_SIDE) : root.X + D(WALL_SIDE);
            bullet.Transform.ZRotation = right ? 0f : 180f;
            bullet.Transform.Position = new Vector3(x, root.Y - D(WALL_LOW) + r2 * D(WALL_SPREAD), 0f);
            List(bullet);
            var by = new Vector2(right ? D(WALL_DISTANCE) : -D(WALL_DISTANCE), 0f);
            Tween.Sequence().AppendInterval(bullet.duration)
                .AppendCallback(HeldRelease.Take(this, bullet, ReleaseKind.Straight, WALL_SECONDS, by)).SetId(tweenID);
        }
    }

    /// <summary>The tank fires one big fireball from its gun bone, let go after 2 s with a splash and a shake.</summary>
    public void CannonAttack()
    {
        var formation = _botParent;
        formation?.SetAnimation(0, "tankShoot", false);
        var bullet = TakeHeldBullet(ByEvent(CANNON_DAMAGE, WEAK_DAMAGE), CANNON_RADIUS, Bullet.BulletType.EnemyBulletFireball);
        if (bullet == null) return;
        bullet.Transform.Position = formation != null ? formation.GetBoneWorldPosition(TANK_BONE) : Vector3.Zero;
        bullet.duration = CANNON_DURATION;
        bullet.Transform.LocalScale = new Vector3(CANNON_SCALE, CANNON_SCALE, 1f);
        ShowChild(bullet, FLAME_CHILD, true);
        bullet.GetBulletChild(FLAME_CHILD)?.GetComponent<AnimatedSkeleton>()?.SetAnimation(0, BLUE_FLAME, true);
        List(bullet);
        Tween.Sequence().AppendInterval(CANNON_DELAY)
            .AppendCallback(HeldRelease.Take(this, bullet, ReleaseKind.Cannon, CANNON_SECONDS, new Vector2(-D(CANNON_DISTANCE), 0f))).SetId(tweenID);
    }

    /// <summary>The cannon's recoil: bots let go of their bones and the camera shakes.</summary>
    public void TankSplash()
    {
        stick = false;
        GameManager.instance?.ShakeCamera(SPLASH_SHAKE, SPLASH_SHAKES);
    }

    /// <summary>
    /// One shot from a random live enemy through the formation. With no enemy left the bullet keeps the place
    /// it had (the roll is skipped: a modulo by an empty list would throw).
    /// </summary>
    public void CircleShoot()
    {
        var bullet = TakeHeldBullet(ByEvent(CIRCLE_DAMAGE, WEAK_DAMAGE), CIRCLE_RADIUS, Bullet.BulletType.EnemyBulletBlueExplosion);
        if (bullet == null) return;
        var list = Enemies;
        var n = list.Count;
        if (n > 0)
        {
            var k = (int)(RandomSource.Shared.Value * (int.MaxValue - 1)) % n;
            var e = list[k];
            if (k < n && e != null && e.enemySprite != null) bullet.Transform.Position = e.Transform.Position;
        }
        var target = _botParent != null ? _botParent.Transform.Position : bullet.Transform.Position;
        var from = bullet.Transform.Position;
        var dir = new Vector2(target.X - from.X, target.Y - from.Y);
        var by = dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) * D(CIRCLE_DISTANCE) : new Vector2(0f, D(CIRCLE_DISTANCE));
        bullet.Transform.ZRotation = MathF.Atan2(by.Y, by.X) * Mathx.Rad2Deg;
        bullet.duration = CIRCLE_SECONDS;
        ShowChild(bullet, FIREBALL_CHILD, true);
        bullet.Transform.LocalScale = Vector3.One;
        List(bullet);
        Fly(bullet, CIRCLE_SECONDS, by);
    }
}
