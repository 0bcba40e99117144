using Game.Enemies;
using Game.Presentation;

namespace Game.Bosses;

// SugarPuff's bombs, the burst of the destructible one, its blast on the boss and the shield's homing missiles.
public partial class SugarPuff
{
    /// <summary>Bombs: squared hit radius, the drop's height over the boss (world units), the drift divisor, the tilt facing left.</summary>
    public const float BOMB_RADIUS_SQ = 0.2f;
    public const float BOMB_DROP_RISE = 0.2f;
    public const float BOMB_DRIFT_DIVISOR = 500f;
    public const float BOMB_LEFT_TILT = -20f;

    /// <summary>The burst: area explosion scale, the height over the water that fires the fan (world units).</summary>
    public const float BURST_SCALE = 3f;
    public const float BURST_WATER_HEIGHT = 1f;

    /// <summary>The fan: bullets, first rotation and step (degrees), hit radius (world units), lifetime, flight seconds, travel (design units).</summary>
    public const int FAN_BULLETS = 7;
    public const float FAN_FIRST_ROTATION = -90f;
    public const float FAN_STEP = 30f;
    public const float FAN_RADIUS = 0.7f;
    public const float FAN_LIFETIME = 6.5f;
    public const float FAN_SECONDS = 6f;
    public const float FAN_TRAVEL_DESIGN = 5000f;

    /// <summary>The blast: reach (design units) and damage to the boss.</summary>
    public const float BLAST_REACH_DESIGN = 800f;
    public const double BLAST_DAMAGE = 100;

    /// <summary>The shield's missiles: count, heading step, lifetime, speed, homing seconds and turn factor; their end explosion's scale.</summary>
    public const int INVINCIBLE_MISSILES = 10;
    public const float MISSILE_HEADING_STEP = 36f;
    public const float MISSILE_LIFETIME = 35f;
    public const float MISSILE_SPEED = 8f;
    public const float MISSILE_HOMING_SECONDS = 20f;
    public const float MISSILE_HOMING_MULTIPLIER = 1f;
    public const float MISSILE_END_SCALE = 3f;

    /// <summary>
    /// One bomb, unless bombs are paused or the pool has none free (then nothing is counted). Every eighth can be
    /// shot down, keeps the bomb's own picture and bursts when the all-enemy damage clears it.
    /// </summary>
    public void Shoot()
    {
        if (_bmode || isDestroyed) return;
        var data = GameSharedData.Instance;
        if (data == null) return;
        var bomb = EnemyMissile.TakeFromPool(data.enemyBombPool);
        if (bomb == null) return;
        bombCount++;
        newBomb = bomb;
        bomb.Init();
        data.enemyMissilesInUse.Add(bomb);
        if (bombCount % sugarBombs != 0)
        {
            bomb.isDestructable = false;
            if (bomb.missileSprite != null) bomb.missileSprite.Sprite = bombSprite;
        }
        else
        {
            bomb.isDestructable = true;
            if (bomb.missileSprite != null) bomb.missileSprite.Sprite = bomb.defaultSprite;
            bomb.endFunc = () => Burst(bomb);
        }
        PhaseBoss.Sound(AudioType.ThreeD, BOMB_SOUND, 1f, SkeletonAt());
        bomb.radiusSQ = BOMB_RADIUS_SQ;
        bomb._doExplodeOnWater = true;
        var p = Transform.Position;
        bomb.Transform.Position = new Vector3(p.X, p.Y + BOMB_DROP_RISE, 0f);
        bomb.SetDamage(stats.bulletDamage);
        var drift = stats.speed / BOMB_DRIFT_DIVISOR;
        if (movingLeft)
        {
            drift = -drift;
            var s = bomb.Transform.LocalScale;
            bomb.Transform.LocalScale = s with { X = -s.X };
            bomb.Transform.ZRotation = BOMB_LEFT_TILT;
        }
        bomb.SetHorizontalVelocity(drift);
        bomb.RemoveAfterDuration();
    }

    /// <summary>
    /// The burst of a destructible bomb where it ended: the area explosion; near the water the seven-bullet fan and
    /// its sound; in boss mode the blast test; the sound. An empty bullet pool ends the burst at that bullet.
    /// </summary>
    public void Burst(EnemyMissile bomb)
    {
        var at = bomb.Transform.Position with { Z = 0f };
        PhaseBoss.Explode(ExplosionType.ExplosionTypeAoe, at, 1, BURST_SCALE);
        var at2 = new Vector2(at.X, at.Y);
        if (at.Y < Globals.LOWERBOUNDARY + BURST_WATER_HEIGHT)
        {
            var travel = Globals.DesignToWorld(FAN_TRAVEL_DESIGN);
            for (var i = 0; i < FAN_BULLETS; i++)
            {
                var b = PhaseBoss.TakeBullet(stats.bulletDamage, bulletSprite);
                if (b == null) return;
                bullet = b;
                var r = FAN_FIRST_ROTATION + FAN_STEP * i;
                b.Transform.Position = at;
                b.Transform.LocalScale = Vector3.One;
                b.Transform.ZRotation = r;
                b.duration = FAN_LIFETIME;
                b.GameObject.SetActive(true);
                var h = (r + 90f) * Mathx.Deg2Rad;
                b.PlayBulletAnim(FAN_SECONDS, new Vector2(MathF.Cos(h), MathF.Sin(h)) * travel, false, null, null, Ease.Linear);
                EnemyShots.ListInFlight(b, FAN_RADIUS);
            }
            PhaseBoss.Sound(AudioType.ThreeD, BURST_SOUND, 1f, at2);
        }
        if (Globals.isBossMode) HandleBlast(bomb.Transform);
        PhaseBoss.Sound(AudioType.ThreeD, BURST_SOUND, 1f, at2);
    }

    /// <summary>
    /// A blast within 800 design units of the boss shows <see cref="dash"/> turned toward the boss and costs the
    /// boss 100 through its own hit step; a killing blast goes through the collision pass's kill step.
    /// </summary>
    public void HandleBlast(Transform blast)
    {
        if (isDestroyed) return;
        var from = blast.Position;
        var boss = Transform.Position;
        if (!(Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(boss.X, boss.Y)) < Globals.DesignToWorld(BLAST_REACH_DESIGN))) return;
        if (dash != null)
        {
            dash.SetActive(true);
            dash.Transform.ZRotation = Globals.CalcAngle(from, boss) % 360f - 90f;
        }
        if (!TakeHit(BLAST_DAMAGE)) return;
        var gm = GameManager.instance;
        if (gm != null && gm.physicsManager != null) gm.physicsManager.DestroyEnemy(this);
        else Destroy();
    }

    /// <summary>Ten homing missiles at 36° steps that cannot be shot down; fewer when the pool runs out.</summary>
    public void ShootInvincibleMissiles()
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        for (var i = 0; i < INVINCIBLE_MISSILES; i++)
        {
            var m = EnemyMissile.TakeFromPool(data.enemyHomingMissilePool);
            if (m == null) return;
            var heading = MISSILE_HEADING_STEP * i;
            Log.Info($"SugarPuff missile heading {heading.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            m.Transform.Position = Transform.Position with { Z = 0f };
            if (m.missileSprite != null && bombSprite != null) m.missileSprite.Sprite = bombSprite;
            m.duration = MISSILE_LIFETIME;
            m.Transform.ZRotation = heading;
            m.SetSpeed(MISSILE_SPEED);
            m.SetDamage(stats.missileDamage);
            m.homingMultiplier = MISSILE_HOMING_MULTIPLIER;
            m.isDestructable = false;
            var missile = m;
            m.endFunc = () => PhaseBoss.Explode(ExplosionType.ExplosionTypeAir2, missile.Transform.Position with { Z = 0f }, 1, MISSILE_END_SCALE);
            data.enemyMissilesInUse.Add(m);
            m.CreateWithHomingDuration(MISSILE_HOMING_SECONDS);
            m.RemoveAfterDuration();
        }
    }
}
