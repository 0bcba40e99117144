using Game.Enemies;
using Game.Weapons;

namespace Game.Stages;

/// <summary>
/// An indestructible geyser that the stone tower raises in rows: every 4 s it plays its attack, and on the
/// animation's "Attack" event shoots a stretched energy orb straight up, with the one orb effect hung on it.
/// </summary>
public class ElectricGeyser : Enemy
{
    static ElectricGeyser() => ResetRegistry.Register(nameof(ElectricGeyser), static () => geyserBasePath = Type1Skin);

    public const string Type1Skin = "Geyser1";
    public const string Type2Skin = "Geyser2";
    public const string IdleAnimation = "idle";
    public const string AttackAnimation = "attack";
    public const string AttackEventName = "Attack";

    /// <summary>The named repeating call of the attack, its first run and its period (seconds).</summary>
    public const string AttackCall = "Attack";
    public const float FirstAttack = 0.1f;
    public const float AttackPeriod = 4f;

    /// <summary>It stands this far below the water line (design units).</summary>
    public const float SinkDepth = 30f;

    /// <summary>The shot (design units unless said): damage (passed through the conversion), lifetime, muzzle, flight.</summary>
    public const double ShotDamageDesign = 200;
    public const float ShotLifetime = 6.5f;
    public const float ShotMuzzle = 200f;
    public const float ShotFlightSeconds = 20f;
    public const float ShotTravel = 10000f;
    public static readonly Vector3 ShotStartScale = new(1f, 3f, 0f);
    public const float ShotScale = 2f;
    public const float ShotGrowSeconds = 1.25f;
    public const float ShotRadius = 135f;
    public const float ShotPushBack = 0.25f;

    /// <summary>The orb effect's children spin this much per this many seconds, one each way.</summary>
    public const float OrbSpin = 800f;
    public const float OrbSpinSeconds = 0.5f;

    /// <summary>The skin of the geyser being set up.</summary>
    public static string geyserBasePath = Type1Skin;

    // ---------------- fields ----------------

    /// <summary>The picture of its shot.</summary>
    public Sprite? bulletSprite;

    /// <summary>The one orb effect, hung on each new shot.</summary>
    public GameObject? orbEffectPrefab;

    /// <summary>Whether the orb effect's spin pair is running.</summary>
    public bool orbSpinning;

    private Action? attack;
    private SkeletonListener? listener;
    private string? orbSpinId;

    public void CreateType1()
    {
        geyserBasePath = Type1Skin;
        Init();
    }

    public void CreateType2()
    {
        geyserBasePath = Type2Skin;
        Init();
    }

    /// <summary>The set-up, once: indestructible, its skin, idle, below the water line, attacking every 4 s.</summary>
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowRelocate = false;
        CancelRelocate();
        isDestructable = false;
        takeDamage = false;
        // It has no stats of its own; the battle's steps that read an enemy's stats find empty ones.
        stats = new Attributes();
        baseStats = new Attributes();
        if (enemySprite != null)
        {
            if (!enemySprite.SetSkin(geyserBasePath))
                Log.WarningOnce("ElectricGeyser.skin." + geyserBasePath, $"ElectricGeyser: the skeleton \"{enemySprite.DataName}\" has no skin \"{geyserBasePath}\"; it keeps its default look");
            if (!enemySprite.HasAnimation(IdleAnimation) || !enemySprite.HasAnimation(AttackAnimation))
                Log.WarningOnce("ElectricGeyser.animations." + enemySprite.DataName, $"ElectricGeyser: the skeleton \"{enemySprite.DataName}\" lacks \"{IdleAnimation}\" or \"{AttackAnimation}\"");
            enemySprite.SetAnimation(0, IdleAnimation, true);
        }
        Transform.Position = new Vector3(Transform.Position.X, Globals.LOWERBOUNDARY - Globals.DesignToWorld(SinkDepth), 0f);
        attack ??= Attack;
        InvokeRepeating(AttackCall, attack, FirstAttack, AttackPeriod);
        MissionBuildings.RequireEvent(enemySprite, AttackEventName, nameof(ElectricGeyser));
        var state = enemySprite != null ? enemySprite.AnimationState : null;
        if (state == null) return;
        (listener ??= new SkeletonListener(HandleSkeletonEvent)).ListenTo(state);
    }

    /// <summary>The attack animation once, then idle.</summary>
    public void Attack()
    {
        PlayThenLoop(AttackAnimation, IdleAnimation);
    }

    public void HandleSkeletonEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == AttackEventName && GameObject.ActiveInHierarchy) Shoot();
    }

    /// <summary>One stretched orb straight up; none without a free pooled bullet.</summary>
    public void Shoot()
    {
        var b = EnemyShots.TakeBullet();
        if (b == null) return;
        b.SetSpriteFrame(bulletSprite);
        b.setDamage(Globals.DesignToWorld((float)ShotDamageDesign));
        b.duration = ShotLifetime;
        var at = Transform.Position;
        b.Transform.Position = new Vector3(at.X, at.Y + Globals.DesignToWorld(ShotMuzzle), 0f);
        b.PlayBulletAnim(ShotFlightSeconds, new Vector2(0f, Globals.DesignToWorld(ShotTravel)), false, null, null, Ease.Linear);
        b.Transform.LocalScale = ShotStartScale;
        b.Transform.TweenScale(ShotScale, ShotGrowSeconds).SetEase(Ease.OutElastic);
        b.setRadiusEffectSquared(Globals.DesignToWorld(ShotRadius));
        b.PushBack = ShotPushBack;
        b.SetBulletType(Bullet.BulletType.EnemyBulletBlueExplosion);
        var data = GameSharedData.Instance;
        if (data != null) data.enemyBulletInUse.Add(b);
        RotateOrbEffect(b.Transform, b.Transform.Position.X, b.Transform.Position.Y);
    }

    /// <summary>
    /// Hangs the orb effect on the shot and keeps one pair of endless spins running on its two children (started
    /// with the first shot; later shots reuse it).
    /// </summary>
    public void RotateOrbEffect(Transform bullet, float x, float y)
    {
        var orb = orbEffectPrefab;
        if (orb == null) return;
        orb.Transform.SetParent(bullet, true);
        orb.Transform.Position = new Vector3(x, y, 0f);
        orb.SetActive(true);
        orb.Transform.LocalScale = Vector3.One;
        orbSpinId ??= MissionBuildings.Id("GeyserOrb", this);
        if (orbSpinning && Tween.IsTweening(orbSpinId)) return;
        Tween.Kill(orbSpinId);
        if (orb.Transform.ChildCount < 2)
        {
            Log.WarningOnce("ElectricGeyser.orb", "ElectricGeyser: the orb effect has fewer than two children; it does not spin");
            return;
        }
        orbSpinning = true;
        orb.Transform.GetChild(0).TweenLocalRotateZBy(OrbSpin, OrbSpinSeconds).SetEase(Ease.Linear).SetLoops(-1).SetId(orbSpinId);
        orb.Transform.GetChild(1).TweenLocalRotateZBy(-OrbSpin, OrbSpinSeconds).SetEase(Ease.Linear).SetLoops(-1).SetId(orbSpinId);
    }

    /// <summary>Never damaged.</summary>
    public override bool TakeHit(double damage) => false;

    /// <summary>The enemy base's end, then the attack call cancelled.</summary>
    public override void Destroy()
    {
        base.Destroy();
        CancelInvoke(AttackCall);
    }

    protected override void OnDisable()
    {
        listener?.Stop();
    }

    protected override void OnDestroy()
    {
        if (orbSpinId != null) Tween.Kill(orbSpinId);
        var orb = orbEffectPrefab;
        // The orb rides on a pooled bullet; it leaves with the geyser.
        if (orb != null && IsAlive(orb) && orb.Transform.Parent != Transform) EngineObject.Destroy(orb);
        base.OnDestroy();
    }
}
