using Game.Weapons;

namespace Game.Enemies;

/// <summary>
/// The jellyfish the octopus boss sends up out of the sea: it drifts straight at the player and stings on contact;
/// whenever it is removed, by its sting or by the player's shots, it bursts into a ring of six slow blue bullets.
/// </summary>
[StepsOnlyWhenScheduled]
public class JellyFish : Enemy
{
    /// <summary>Tween id prefixes.</summary>
    public const string TWEEN_PREFIX = "JF";
    public const string SCHEDULER_PREFIX = "SchJF";

    /// <summary>Stats.</summary>
    public const float SPEED = 5.5f;
    public const float TURN_SPEED = 2f;
    public const double HEALTH = 650;
    public const double STING_DAMAGE = 150;
    public const double MISSILE_DAMAGE = 4;
    public const double XP = 50;

    /// <summary>It rises on the upper half of a circle of this radius (design units) about its x and the lower boundary.</summary>
    public const float START_RADIUS = 1800f;

    /// <summary>Its drift: this part of its speed, straight at the player.</summary>
    public const float DRIFT_FACTOR = 0.6f;

    /// <summary>It stings when the player's squared distance is below this (world units squared).</summary>
    public const float STING_DISTANCE_SQUARED = 2.5f;

    /// <summary>The sting: the explosion's scale and spread (design units), the flash's size and times, and the delay to the burst.</summary>
    public const float STING_EXPLOSION_SCALE = 2.5f;
    public const float STING_EXPLOSION_SPREAD = 100f;
    public const float BLAST_SCALE = 2.5f;
    public const float BLAST_GROW_SECONDS = 0.2f;
    public const float BLAST_HOLD_SECONDS = 0.1f;
    public const float BLAST_FADE_SECONDS = 0.3f;
    public const float STING_DESTROY_DELAY = 0.5f;

    /// <summary>The ring: bullets, the random turn's range, the step, lifetime, hit radius (design units), damage, travel (design units), time, push-back and alpha.</summary>
    public const int RING_BULLETS = 6;
    public const float RING_TURN_RANDOM = 4000f;
    public const float RING_STEP = 60f;
    public const float RING_LIFETIME = 6.5f;
    public const float RING_RADIUS = 100f;
    public const double RING_DAMAGE = 30;
    public const float RING_TRAVEL = 5000f;
    public const float RING_SECONDS = 8f;
    public const float RING_PUSH_BACK = 0.3f;
    public const float RING_ALPHA = 0.1f;
    public const string RING_SOUND = "spiderCatBullet2";

    public const string IDLE_ANIMATION = "idle2";

    // ---------------- fields ----------------

    /// <summary>The sting flash, a child of the jellyfish until it stings.</summary>
    public GameObject? blast;

    /// <summary>The look of the ring bullets.</summary>
    public Sprite? bulletSprite;

    /// <summary>Not read; the contact test uses <see cref="STING_DISTANCE_SQUARED"/>.</summary>
    public float detonationDistance;

    // Set by the first ring: a second removal in the same frame bursts nothing more.
    private bool burst;
    private Action? destroy;

    /// <summary>The set-up, once: ids, stats, its rise on the half circle about its x, "idle2" looping.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        tweenId = BalloonParts.IdOf(TWEEN_PREFIX, GameObject);
        schedulerId = BalloonParts.IdOf(SCHEDULER_PREFIX, GameObject);
        InitStats();
        allowLessFrames = false;
        var a = (180f * RandomSource.Shared.Value - 90f) * Mathx.Deg2Rad;
        var r = Globals.DesignToWorld(START_RADIUS);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + r * MathF.Sin(a), Globals.LOWERBOUNDARY + r * MathF.Cos(a), p.Z);
        if (enemySprite != null) enemySprite.SetAnimation(0, IDLE_ANIMATION, true);
        scheduleUpdate = true;
    }

    /// <summary>New stats records with the jellyfish's values.</summary>
    public void InitStats()
    {
        stats = NewStats();
        baseStats = NewStats();
    }

    private static Attributes NewStats()
    {
        return NewStats(new KindStats(Speed: SPEED, TurnSpeed: TURN_SPEED, Health: HEALTH, BulletDamage: STING_DAMAGE, MissileDamage: MISSILE_DAMAGE, Xp: XP));
    }

    /// <summary>The contact test, then the heading and the drift straight at the player.</summary>
    protected override void Update()
    {
        if (!initialized || !scheduleUpdate || player == null || stats == null) return;
        CheckSting();
        if (!scheduleUpdate) return;
        var p = Transform.Position;
        var to = BalloonParts.PlayerPoint(player) - new Vector2(p.X, p.Y);
        var phi = BalloonParts.SignedAngle(BalloonParts.RightOf(Transform), to);
        var a = BalloonParts.Positive(90f - phi);
        if (enemySprite != null) enemySprite.Transform.LocalZRotation = -a;
        var (s, c) = MathF.SinCos(a * Mathx.Deg2Rad);
        var step = stats.speed * Time.DeltaTime * DRIFT_FACTOR;
        Transform.Position = new Vector3(p.X + s * step, p.Y + c * step, p.Z);
    }

    // A player who can be hit closer than the sting distance: the jellyfish hides, flashes, bursts 0.5 s later and
    // stings the player for its bullet damage.
    private void CheckSting()
    {
        var p = Transform.Position;
        var d = BalloonParts.PlayerPoint(player!) - new Vector2(p.X, p.Y);
        if (!(d.LengthSquared() < STING_DISTANCE_SQUARED) || !player!.canHit) return;
        scheduleUpdate = false;
        if (enemySprite != null)
        {
            var renderer = enemySprite.GetComponent<SkeletonRenderer>();
            if (renderer != null) renderer.Enabled = false;
        }
        var data = GameSharedData.Instance;
        if (data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypeAir2, p, false, 1, STING_EXPLOSION_SCALE, Globals.DesignToWorld(STING_EXPLOSION_SPREAD));
        if (!string.IsNullOrEmpty(tweenId)) Tween.Kill(tweenId);
        Flash(p);
        destroy ??= Destroy;
        Tween.Sequence().AppendInterval(STING_DESTROY_DELAY).AppendCallback(destroy).SetId(tweenId);
        player.GotHit(stats.bulletDamage, true);
    }

    // The flash grows and fades on its own, out of the jellyfish, and is destroyed when it has faded.
    private void Flash(Vector3 at)
    {
        if (!IsAlive(blast)) return;
        var b = blast!;
        b.SetActive(true);
        Tween.Sequence().Append(b.Transform.TweenScale(new Vector3(BLAST_SCALE, BLAST_SCALE, 1f), BLAST_GROW_SECONDS)).AppendInterval(BLAST_HOLD_SECONDS).SetId(tweenId);
        var sprite = b.GetComponent<SpriteRenderer>();
        var fade = Tween.Sequence();
        if (sprite != null) fade.Append(Tween.Fade(sprite, static r => r.Color, static (r, c) => r.Color = c, 0f, BLAST_FADE_SECONDS));
        else fade.AppendInterval(BLAST_FADE_SECONDS);
        fade.AppendCallback(() => { if (IsAlive(b)) EngineObject.Destroy(b); }).SetId(tweenId);
        b.Transform.SetParent(null, true);
        b.Transform.Position = at;
        blast = null;
    }

    /// <summary>The ring burst (once), its sound, and the removal.</summary>
    public override void Destroy()
    {
        if (!burst && !_hadDestroy)
        {
            burst = true;
            Burst();
        }
        base.Destroy();
    }

    // Six bullets about the jellyfish from a random turn, 60 degrees apart; bullets the pool lacks are skipped.
    private void Burst()
    {
        var p = Transform.Position;
        var r = RING_TURN_RANDOM * RandomSource.Shared.Value;
        var travel = Globals.DesignToWorld(RING_TRAVEL);
        for (var i = 0; i < RING_BULLETS; i++)
        {
            var b = EnemyShots.TakeBullet();
            if (b == null) break;
            b.SetSpriteFrame(bulletSprite);
            b.duration = RING_LIFETIME;
            b.Transform.SetScale(1f);
            b.setRadiusEffectSquared(Globals.DesignToWorld(RING_RADIUS));
            b.setDamage(RING_DAMAGE);
            b.Transform.Position = new Vector3(p.X, p.Y, 0f);
            var z = r + RING_STEP * i;
            b.Transform.ZRotation = z;
            var (s, c) = MathF.SinCos(b.Transform.ZRotation * Mathx.Deg2Rad);
            b.PlayBulletAnim(RING_SECONDS, new Vector2(travel * s, -travel * c), false, null, null, Ease.Linear);
            b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
            b.PushBack = RING_PUSH_BACK;
            b.SetBulletChild(BulletChild.SonicBullet);
            var sprite = b.GetSpriteRendererComponent();
            if (sprite != null) sprite.Color = new Color(1f, 1f, 1f, RING_ALPHA);
            var data = GameSharedData.Instance;
            if (data != null) data.enemyBulletInUse.Add(b);
        }
        Sounds.Player?.PlaySound(AudioType.ThreeD, RING_SOUND, 1f, new Vector2(p.X, p.Y));
    }
}
