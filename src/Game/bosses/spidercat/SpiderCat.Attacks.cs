using Game.BattleUI;
using Game.Enemies;
using Game.Presentation;
using Game.Weapons;

namespace Game.Bosses;

// The tripod's guns, its muzzle blasts and its minion waves.
public partial class SpiderCat
{
    /// <summary>Every bullet: its sorting, and the tutorial form's push-back of the rotating pair.</summary>
    public const string BULLET_LAYER = "Enemies";
    public const int BULLET_ORDER = 6;
    public const float FTUE_PUSH_BACK = 0.25f;

    /// <summary>The rotating pair: its turn per pair (degrees), flight (design units), time and hit radius.</summary>
    public const float PAIR_TURN = 10f;
    public const float PAIR_TRAVEL = 5000f;
    public const float PAIR_SECONDS = 6.5f;
    public const float BULLET_RADIUS = 75f;

    /// <summary>The wave fan: its bullets (index 5 left out), its three moves (design units, the last in world units) and lifetime.</summary>
    public const int FAN_INDICES = 10;
    public const int FAN_SKIPPED = 5;
    public const float FAN_PUSH = 100f;
    public const float FAN_PUSH_SECONDS = 0.5f;
    public const float FAN_SPREAD_STEP = 200f;
    public const float FAN_SPREAD_BASE = 1000f;
    public const float FAN_SPREAD_SECONDS = 1f;
    public const float FAN_FLIGHT_WORLD = 30f;
    public const float FAN_FLIGHT_SECONDS = 5f;
    public const float FAN_LIFETIME = 6.5f;

    /// <summary>The volleys run five wave fans, then five big shots.</summary>
    public const int VOLLEY_CYCLE = 10;
    public const int FANS_PER_CYCLE = 5;

    /// <summary>The big shot: size, damage factor, hit radius, wait, flight (design units) and time.</summary>
    public const float BIG_SCALE = 2f;
    public const double BIG_DAMAGE_FACTOR = 2;
    public const float BIG_RADIUS = 120f;
    public const float BIG_WAIT = 1.5f;
    public const float BIG_TRAVEL = 3000f;
    public const float BIG_SECONDS = 5f;

    /// <summary>The muzzle blast's size.</summary>
    public const float BLAST_SCALE = 5f;

    /// <summary>Minions: their spawn names, the waves' delays, boundary places (design units) and health factors.</summary>
    public const string LITTLE_SPIDERS = EnemiesTemplates.LittleSpidersBossName;
    public const string BOUNDARY_SPIDERS = EnemiesTemplates.BoundarySpidersName;
    public const float SPIDER1_WAVE_DELAY = 4f;
    public const float SPIDER2_FIRST_DELAY = 3f;
    public const float SPIDER2_SECOND_DELAY = 4f;
    public const float SPIDER1_BOUNDARY = 2500f;
    public const float LASER2_LEFT_POST = 450f;
    public const float LASER2_RIGHT_POST = 4500f;
    public const float LASER1_HEALTH_MULTIPLIER = 2f;
    public const float LASER2_HEALTH_MULTIPLIER = 20f;

    /// <summary>Boundary spider side codes: left, right, and left with its laser kept on.</summary>
    public const int SIDE_LEFT = 1;
    public const int SIDE_RIGHT = 0;
    public const int SIDE_LASER = 3;

    /// <summary>Volleys fired so far (the tests read them).</summary>
    public int pairsFired;

    // ---------------- guns ----------------

    /// <summary>Two bullets from "gun1" on opposite headings; the heading turns 10° after the pair.</summary>
    public void Shoot()
    {
        var gun = PhaseBoss.FindBone(enemySprite, GUN1_BONE, nameof(SpiderCat));
        if (gun == null || enemySprite == null) return;
        var at = gun.GetWorldPosition(enemySprite.Transform) with { Z = 0f };
        for (var k = 0; k < 2; k++)
        {
            var b = TakeBullet(stats.bulletDamage, BULLET_RADIUS);
            if (b == null) return;
            var h = (Pattern1Angle + 180f * k) * Deg;
            b.Transform.Position = at;
            b.Transform.ZRotation = Pattern1Angle + 180f * k;
            if (isFtueBoss) b.PushBack = FTUE_PUSH_BACK;
            b.duration = PAIR_SECONDS;
            b.PlayBulletAnim(PAIR_SECONDS, new Vector2(-MathF.Sin(h), MathF.Cos(h)) * D(PAIR_TRAVEL), false, null, null, Ease.Linear);
            Listed(b, at);
            PhaseBoss.Sound(AudioType.Enemy, BULLET_SOUND);
        }
        StoreAim(at);
        Pattern1Angle += PAIR_TURN;
        pairsFired++;
    }

    /// <summary>The second gun's volley: five wave fans, then five big shots, and so on.</summary>
    public void Shoot2()
    {
        var gun = PhaseBoss.FindBone(enemySprite, GUN2_BONE, nameof(SpiderCat));
        if (gun == null || enemySprite == null) return;
        var at = gun.GetWorldPosition(enemySprite.Transform) with { Z = 0f };
        var side = playerTransform != null && playerTransform.Position.X > Transform.Position.X ? 1f : -1f;
        if (numberOfFires % VOLLEY_CYCLE < FANS_PER_CYCLE)
        {
            for (var i = 0; i < FAN_INDICES; i++)
            {
                if (i == FAN_SKIPPED) continue;
                var b = TakeBullet(stats.bulletDamage, BULLET_RADIUS);
                if (b == null) return;
                b.Transform.Position = at;
                b.duration = FAN_LIFETIME;
                b.GameObject.SetActive(true);
                b.ResetWithDelay();
                var t = b.Transform;
                Tween.Sequence()
                    .Append(t.TweenMoveBy(new Vector3(side * D(FAN_PUSH), 0f, 0f), FAN_PUSH_SECONDS).SetEase(Ease.Linear))
                    .Append(t.TweenMoveBy(new Vector3(0f, D(FAN_SPREAD_STEP * i - FAN_SPREAD_BASE), 0f), FAN_SPREAD_SECONDS).SetEase(Ease.Linear))
                    .Append(t.TweenMoveBy(new Vector3(side * FAN_FLIGHT_WORLD, 0f, 0f), FAN_FLIGHT_SECONDS).SetEase(Ease.Linear))
                    .SetTarget(t);
                Listed(b, at);
                PhaseBoss.Sound(AudioType.Enemy, BULLET_SOUND);
            }
            StoreAim(at);
        }
        else
        {
            var b = TakeBullet(stats.bulletDamage * BIG_DAMAGE_FACTOR, BIG_RADIUS);
            if (b == null) return;
            b.Transform.Position = at;
            b.Transform.SetScale(BIG_SCALE);
            b.duration = BIG_WAIT + BIG_SECONDS;
            b.GameObject.SetActive(true);
            b.ResetWithDelay();
            var shot = b;
            Tween.Sequence()
                .AppendInterval(BIG_WAIT)
                .Append(b.Transform.TweenMoveBy(new Vector3(side * D(BIG_TRAVEL), 0f, 0f), BIG_SECONDS).SetEase(Ease.Linear))
                .AppendCallback(() =>
                {
                    if (IsAlive(shot) && shot.GameObject.ActiveSelf) shot.RemoveWithSplash();
                })
                .SetTarget(b.Transform);
            Listed(b, at);
            PhaseBoss.Sound(AudioType.Enemy, BULLET_SOUND);
        }
        numberOfFires++;
    }

    /// <summary>The muzzle blast of the second phase ("gunBB1") and of the first minion phase ("gunBB2").</summary>
    public void Explosion()
    {
        var name = currentState switch
        {
            TripodStates.Shoot2 => GUNBB1_BONE,
            TripodStates.Spider1 => GUNBB2_BONE,
            _ => null,
        };
        if (name == null) return;
        BlastAt(name, BLAST_SCALE);
    }

    private void BlastAt(string boneName, float scale)
    {
        var bone = PhaseBoss.FindBone(enemySprite, boneName, nameof(SpiderCat));
        if (bone == null || enemySprite == null) return;
        PhaseBoss.Explode(ExplosionType.ExplosionTypeAir1, bone.GetWorldPosition(enemySprite.Transform) with { Z = 0f }, 1, scale);
    }

    // A free pooled bullet with the boss's look, sorting, damage and hit radius (design units); none when all fly.
    private Bullet? TakeBullet(double damage, float radius)
    {
        var b = PhaseBoss.TakeBullet(damage, creepyBulletSprite);
        if (b == null) return null;
        b.SetSortingLayer(BULLET_LAYER, BULLET_ORDER);
        b.Transform.SetScale(1f);
        b.setRadiusEffectSquared(D(radius));
        return b;
    }

    private void Listed(Bullet b, Vector3 at) => GameSharedData.Instance?.enemyBulletInUse.Add(b);

    // The gun's offset from the boss and the last spawn point: the boss's aim point.
    private void StoreAim(Vector3 at)
    {
        var p = Transform.Position;
        AdditionalPosition = new Vector2(at.X - p.X, at.Y - p.Y);
        armPosX = at.X;
        armPosY = at.Y;
    }

    // ---------------- minions ----------------

    private void FirstWave()
    {
        if (isDestroyed) return;
        var max = stats.maxHealth.Value;
        LittleSpider(LittleSpiders.SpiderType.LASER, max, 1f);
        LittleSpider(LittleSpiders.SpiderType.LASER, max, 1f);
        var px = playerTransform != null ? playerTransform.Position.X : Transform.Position.X;
        BoundarySpider(px - D(SPIDER1_BOUNDARY), SIDE_LEFT, max, 1f);
        BoundarySpider(px + D(SPIDER1_BOUNDARY), SIDE_RIGHT, stats.health, 1f);
    }

    private void GunSpiders()
    {
        if (isDestroyed) return;
        LittleSpider(LittleSpiders.SpiderType.GUN, stats.maxHealth.Value, 1f);
        LittleSpider(LittleSpiders.SpiderType.GUN, stats.maxHealth.Value, 1f);
    }

    /// <summary>A little spider of the type, uninitialised until its type is given; a fifth of the boss's damage and of the health.</summary>
    public LittleSpiders? LittleSpider(LittleSpiders.SpiderType type, double health, float multiplier)
    {
        var spawned = GameManager.instance?.SpawnEnemy(LITTLE_SPIDERS, null, true);
        if (spawned is not LittleSpiders spider)
        {
            MissingMinion(spawned, LITTLE_SPIDERS);
            return null;
        }
        spider.healthMultiplier = multiplier;
        spider.CreateWithType(type);
        spider._allowKillPoint = false;
        spider.SetAttributeByLord(stats.bulletDamage, health);
        Mark(spider);
        return spider;
    }

    /// <summary>A boundary spider walking to the post with the side code, following later bound changes.</summary>
    public BoundarySpiders? BoundarySpider(float post, int side, double health, float multiplier)
    {
        var spawned = GameManager.instance?.SpawnEnemy(BOUNDARY_SPIDERS, null, false);
        if (spawned is not BoundarySpiders spider)
        {
            MissingMinion(spawned, BOUNDARY_SPIDERS);
            return null;
        }
        spider._allowKillPoint = false;
        spider.healthMultiplier = multiplier;
        spider.boundaryPosX = post;
        spider._isLeft = side;
        spider.AllowBoundaryChange = true;
        spider.SetAttributeByLord(stats.bulletDamage, health);
        Mark(spider);
        return spider;
    }

    private static void MissingMinion(Enemy? spawned, string name)
    {
        if (spawned == null) Log.WarningOnce("SpiderCat.nominion." + name, $"SpiderCat: there is no \"{name}\" enemy; its wave comes without it");
        else
        {
            Log.WarningOnce("SpiderCat.kind." + name, $"SpiderCat: \"{name}\" makes a {spawned.GetType().Name}; it is removed");
            spawned.Destroy();
        }
    }

    // A yellow marker at the screen's edge toward the minion.
    private static void Mark(Enemy minion)
    {
        var marker = GameManager.InstantiateTemplate(Dozer.PING_TEMPLATE);
        var ping = marker != null ? marker.GetComponent<PlayerPing>() : null;
        if (ping != null) ping.Init(minion.Transform, true, PlayerPing.Type.Yellow);
    }
}
