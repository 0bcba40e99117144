using Game.Enemies;
using Game.Weapons;

namespace Game.Bosses;

// The portal's attacks and its minion and boundary checks.
public partial class Portal
{
    public const int LIGHTNING_RUN = 7;
    public const int SKY_FIREBALLS = 25;
    public const float BOUNDARY_CHECK_INTERVAL = 0.45f;

    /// <summary>The blade fan: three from −85°, 85° per list entry; 3000 design units in 4 s; contact 15 in event 10.</summary>
    public const int BLADES_PER_THROW = 3;
    public const float BLADE_FIRST_ANGLE = -85f;
    public const float BLADE_STEP = 85f;
    public const float BLADE_DISTANCE = 3000f;
    public const float BLADE_SECONDS = 4f;
    public const float BLADE_REACH_SQ = 1000f;
    public const double BLADE_DAMAGE = 15;

    /// <summary>The lasers: ten a burst, warned 2 s before, firing 1.5 s and shrinking in 100 steps.</summary>
    public const int LASERS_PER_BURST = 10;
    public const float LASER_LENGTH = 40f;
    public const float LASER_WARNING = 2f;
    public const float LASER_ON = 1.5f;
    public const int LASER_SHRINK_STEPS = 100;
    public const float LASER_SHRINK_STEP = 0.01f;
    public const float LASER_SHRINK_WAIT = 0.01f;
    public const double LASER_DAMAGE = 20;
    public const float LASER_BLADES_FIRST = 1.5f;
    public const float LASER_BLADES_SECOND = 2.5f;

    /// <summary>The fireballs (design units, seconds).</summary>
    public const float FIREBALL_SCALE = 0.75f;
    public const float UP_SECONDS = 1.5f;
    public const float UP_DISTANCE = 2500f;
    public const double UP_DAMAGE = 100;
    public const float UP_RADIUS = 150f;
    public const int FAN_BULLETS = 7;
    public const float FAN_STEP = 30f;
    public const float FAN_START = -90f;
    public const int PAIR_BULLETS = 2;
    public const float PAIR_STEP = 200f;
    public const float PAIR_START = -100f;
    public const float PAIR_DROP = 30f;
    public const float FAN_SECONDS = 6.5f;
    public const float FAN_DISTANCE = 5000f;
    public const double FAN_DAMAGE = 200;
    public const float FAN_RADIUS = 170f;
    public const float RAIN_BEHIND = 1000f;
    public const float RAIN_SPREAD = 2000f;
    public const float RAIN_Y = 1850f;
    public const float RAIN_SECONDS = 4f;
    public const float RAIN_DISTANCE = -6500f;
    public const double RAIN_DAMAGE = 175;
    public const float RAIN_RADIUS = 150f;
    public const string BLUE_FLAME = "blueFlame";

    /// <summary>The minions: bombers wait while more than 20 enemies live, the phases end at 4 and 3 left.</summary>
    public const int BOMBERS_WAIT_ABOVE = 20;
    public const int BOMBERS_END_AT = 4;
    public const int SPIDERS_END_AT = 3;
    public const float BOMBER_TURN = 0.5f;
    public const float BOMBER_SPEED = 1.35f;

    /// <summary>The boundary: spiders come when the player is within 1500 design units; posts at 3000, walls at 2500.</summary>
    public const float BOUNDARY_NEAR = 1500f;
    public const float BOUNDARY_POST = 3000f;
    public const float BOUNDARY_WALL = 2500f;
    public const float BOUNDARY_SETTLE = 20f;
    public const string BOUNDARY_LASER = "littleLaserOn";

    // ---------------- lightning and blades ----------------

    /// <summary>The next lightning strike, 0 to 6 in turn.</summary>
    public void CreateLightning()
    {
        if (lightningCount >= 0 && lightningCount < lightning.Length) lightning[lightningCount]?.PlayLightningAnim();
        lightningCount = lightningCount >= LIGHTNING_RUN - 1 ? 0 : lightningCount + 1;
    }

    /// <summary>Up to three free blades from the portal's middle, each at its list entry's angle.</summary>
    public void CreateBlades()
    {
        var a = BLADE_FIRST_ANGLE;
        var launched = 0;
        for (var k = 0; k < bladeList.Count && launched < BLADES_PER_THROW; k++, a += BLADE_STEP)
        {
            var blade = bladeList[k];
            if (blade == null || blade.isInUse) continue;
            blade.Launch(a, new Vector3(PortalMid.X, PortalMid.Y, 0f), "idle");
            PlayBladeAnim(blade);
            launched++;
        }
    }

    /// <summary>One blade's flight along its angle; at its end it is free, hidden and back at its holder's origin.</summary>
    public void PlayBladeAnim(Blade blade) => blade.Fly(D(BLADE_DISTANCE), BLADE_SECONDS, blade.GetTweenID(), hideAtRest: true);

    /// <summary>Every blade in flight that is near and holds the player in its box hits once this frame.</summary>
    public void CheckPlayerCollisions() => Blade.HitPlayer(bladeList, player, D(BLADE_REACH_SQ), ByEvent(BLADE_DAMAGE, 1));

    // ---------------- fireballs ----------------

    // A pooled fireball, shown, 0.75 large, with its blue flame; listed once it is set up.
    private Bullet? Fireball(double damage, float radius)
    {
        var bullet = EnemyShots.TakeBullet();
        if (bullet == null) return null;
        bullet.GameObject.SetActive(true);
        bullet.setDamage(damage);
        bullet.setRadiusEffectSquared(D(radius));
        bullet.SetSpriteFrame(null);
        bullet.Transform.LocalScale = new Vector3(FIREBALL_SCALE, FIREBALL_SCALE, FIREBALL_SCALE);
        var flame = bullet.GetBulletChild(BotController.FLAME_CHILD);
        if (flame != null)
        {
            flame.SetActive(true);
            flame.GetComponent<AnimatedSkeleton>()?.SetAnimation(0, BLUE_FLAME, true);
        }
        bullet.SetBulletType(Bullet.BulletType.EnemyBulletFireball);
        return bullet;
    }

    // Each volley's bullet gets the lifetime of its own flight, so a shorter one left from its last use cannot end it early.
    private static void Launch(Bullet bullet, float seconds, Vector2 by)
    {
        bullet.duration = seconds;
        GameSharedData.Instance?.enemyBulletInUse.Add(bullet);
        bullet.PlayBulletAnim(seconds, by, false, null, null, Ease.Linear);
    }

    private static Vector2 Along(float degrees, float distance)
    {
        var (s, c) = MathF.SinCos(degrees * Mathx.Deg2Rad);
        return new Vector2(distance * s, distance * c);
    }

    /// <summary>One fireball straight up from the bone "fire".</summary>
    public void ShootFireballUp()
    {
        var bullet = Fireball(ByEvent(UP_DAMAGE, 1), UP_RADIUS);
        if (bullet == null) return;
        bullet.SetSpriteFrame(bulletEnemySprite);
        if (bullet.spriteRenderer != null) bullet.spriteRenderer.Color = bullet.spriteRenderer.Color.WithAlpha(1f);
        bullet.Transform.Position = BonePosition(FIRE_BONE);
        Launch(bullet, UP_SECONDS, new Vector2(0f, D(UP_DISTANCE)));
    }

    /// <summary>A fan of seven fireballs from the bone "fire" and a pair just below it.</summary>
    public void ShootFireballAllDirections()
    {
        var fire = BonePosition(FIRE_BONE);
        for (var i = 0; i < FAN_BULLETS; i++)
        {
            var bullet = Fireball(ByEvent(FAN_DAMAGE, 1), FAN_RADIUS);
            if (bullet == null) return;
            var a = FAN_STEP * i + FAN_START;
            bullet.Transform.ZRotation = a;
            bullet.Transform.Position = new Vector3(fire.X, fire.Y, 0f);
            Launch(bullet, FAN_SECONDS, Along(a, D(FAN_DISTANCE)));
        }
        for (var j = 0; j < PAIR_BULLETS; j++)
        {
            var bullet = Fireball(ByEvent(FAN_DAMAGE, 1), FAN_RADIUS);
            if (bullet == null) return;
            var a = PAIR_STEP * j + PAIR_START;
            bullet.Transform.ZRotation = a;
            bullet.Transform.Position = new Vector3(fire.X, fire.Y - D(PAIR_DROP), bullet.Transform.Position.Z);
            Launch(bullet, FAN_SECONDS, Along(a, D(FAN_DISTANCE)));
        }
    }

    /// <summary>One fireball falling from the sky near the player; always 175.</summary>
    public void CreateSkyFireballs()
    {
        var bullet = Fireball(RAIN_DAMAGE, RAIN_RADIUS);
        if (bullet == null) return;
        if (bullet.spriteRenderer != null) bullet.spriteRenderer.Color = bullet.spriteRenderer.Color.WithAlpha(1f);
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        var x = px - D(RAIN_BEHIND) + RandomSource.Shared.Value * D(RAIN_SPREAD);
        bullet.Transform.Position = new Vector3(x, D(RAIN_Y), bullet.Transform.Position.Z);
        Launch(bullet, RAIN_SECONDS, new Vector2(0f, D(RAIN_DISTANCE)));
    }

    // ---------------- lasers ----------------

    /// <summary>Ten lasers in random directions from the bone "fire", each warned by a strip; blades too below 10 %.</summary>
    public void CreateLaser()
    {
        foreach (var delay in new[] { LASER_BLADES_FIRST, LASER_BLADES_SECOND })
            Tween.Sequence().AppendInterval(delay).AppendCallback(() =>
            {
                if (stats != null && stats.health / stats.maxHealth.Value < BLADES_WITH_LASERS_BELOW) CreateBlades();
            }).SetId(tweenID);
        for (var i = 0; i < LASERS_PER_BURST; i++)
        {
            var a = RandomSource.Shared.Value * 360f;
            var f = BonePosition(FIRE_BONE);
            Strip(a, f);
            var laser = lasers.FirstOrDefault(l => l != null && !l.isInUse);
            if (laser == null) continue;
            laser.isInUse = true;
            laser.Transform.ZRotation = a + 180f;
            laser.SetLaserScale(LASER_LENGTH, 1f);
            laser.setDamage = ByEvent(LASER_DAMAGE, 1);
            laser.Transform.Position = f;
            var run = Tween.Sequence().AppendInterval(LASER_WARNING).AppendCallback(() =>
            {
                if (EngineObject.IsAlive(laser)) laser.SetIsActive(true);
            }).AppendInterval(LASER_ON).SetId(tweenID);
            for (var k = 0; k < LASER_SHRINK_STEPS; k++)
                run.AppendCallback(() =>
                {
                    if (!EngineObject.IsAlive(laser)) return;
                    var s = laser.GetLaserScale();
                    laser.SetLaserScale(s.X, s.Y - LASER_SHRINK_STEP);
                }).AppendInterval(LASER_SHRINK_WAIT);
            run.AppendCallback(() =>
            {
                if (!EngineObject.IsAlive(laser)) return;
                laser.isInUse = false;
                laser.SetIsActive(false);
            });
        }
    }

    // The warning strip of one laser: the first strip whose holder is hidden, fading in red over 2 s.
    private void Strip(float angle, Vector3 at)
    {
        var strip = strobes.FirstOrDefault(s => s != null && s.Transform.Parent != null && !s.Transform.Parent.GameObject.ActiveSelf);
        var holder = strip?.Transform.Parent;
        if (strip == null || holder == null) return;
        holder.GameObject.SetActive(true);
        holder.LocalScale = new Vector3(LASER_LENGTH, 1f, 1f);
        strip.Color = new Color(1f, 0f, 0f, 0f);
        holder.ZRotation = angle;
        holder.Position = at;
        Tween.Sequence().Append(Tween.ToColor(() => strip.Color, c => strip.Color = c, new Color(1f, 0f, 0f, 1f), LASER_WARNING)).AppendCallback(() =>
        {
            if (EngineObject.IsAlive(holder.GameObject)) holder.GameObject.SetActive(false);
        }).SetId(tweenID);
    }

    // ---------------- minions ----------------

    /// <summary>One bomber bot from the portal's middle while the field is not crowded; the fireballs once they are spent and thinned out.</summary>
    public void SpawnBombers()
    {
        var list = Enemies;
        if (list.Count > BOMBERS_WAIT_ABOVE) return;
        if (_bombersCount > 0)
        {
            var spawned = GameManager.instance?.SpawnEnemy(Globals.BUG_BOT, PortalMid, false);
            if (spawned is BugBot bot)
            {
                bot.SetBulletDamage(stats.bulletDamage);
                bot.stats.turnSpeed *= BOMBER_TURN;
                bot.stats.speed *= BOMBER_SPEED;
            }
            else if (spawned == null) Log.WarningOnce("Portal.nobomber", "Portal: there is no \"BUGBOT\" enemy; no bomber comes out");
            _bombersCount--;
        }
        if (_bombersCount == 0 && list.Count <= BOMBERS_END_AT)
        {
            _currentState = PortalStates.FIREBALL_1;
            spawnBombers.Kill();
            Tween.Sequence().AppendInterval(3f).AppendCallback(changeState ??= ChangeState).SetId(tweenID);
        }
    }

    /// <summary>The spider phase ends, and the portal can be hurt again, once at most three enemies are left.</summary>
    public void CheckForSpiderLaser()
    {
        if (_currentState != PortalStates.SPIDER_LASER || Enemies.Count > SPIDERS_END_AT) return;
        _currentState = PortalStates.LASER;
        Tween.Sequence().AppendInterval(3f).AppendCallback(changeState ??= ChangeState).SetId(tweenID);
        checkForSpiderLaser.Kill();
        isInvulnerable = false;
    }

    /// <summary>Once the player is near, two boundary spiders close the field 2500 design units either side.</summary>
    public void CheckToActivateBoundary()
    {
        var p = player;
        if (p == null || !(MathF.Abs(p.Transform.Position.X - Transform.Position.X) < D(BOUNDARY_NEAR))) return;
        checkToActivateBoundary.Kill();
        var x = Transform.Position.X;
        Boundary(x - D(BOUNDARY_POST), BoundarySpiders.LeftSide);
        Globals.LEFTBOUNDARY = x - D(BOUNDARY_WALL);
        Boundary(x + D(BOUNDARY_POST), BoundarySpiders.RightSide);
        Globals.RIGHTBOUNDARY = x + D(BOUNDARY_WALL);
    }

    private void Boundary(float post, int side)
    {
        var spawned = GameManager.instance?.SpawnEnemy(EnemiesTemplates.BoundarySpidersName, null, false);
        if (spawned is not BoundarySpiders spider)
        {
            if (spawned == null) Log.WarningOnce("Portal.noboundary", "Portal: there is no \"BOUNDARYSPIDERS\" enemy; the field stays open");
            return;
        }
        spider.boundaryPosX = post;
        spider._isLeft = side;
        spider.AllowBoundaryChange = true;
        Tween.Sequence().AppendInterval(BOUNDARY_SETTLE).AppendCallback(() =>
        {
            if (!EngineObject.IsAlive(spider)) return;
            spider._isLeft = BoundarySpiders.Stopped;
            spider.StopAllActions();
            spider.enemySprite?.SetAnimation(0, BOUNDARY_LASER, true);
            spider.AllowBoundaryChange = false;
        }).SetId(BoundarySpidersID);
    }
}
