using System.Collections;
using Game.Data;
using Game.Enemies;
using Game.Player;
using Game.Weapons;

namespace Game.Bosses;

/// <summary>
/// The spiked round fighter of boss event 1. It turns its body toward the player, fires single bullets from two
/// burst turrets on the events of its gun animation while the player is in front and in range, fires a three-bullet
/// charge shot from its cannon every 5 s (which also drives the HUD's dash hint), and chases with the enemy base's
/// step. One phase; hits and hit tests are the base's.
/// </summary>
public class Spikey : Enemy
{
    /// <summary>Animations, events and bones of the body and the turret.</summary>
    public const string IDLE_BOSS_ANIMATION = "idleBoss";
    public const string IDLE_ANIMATION = "idle";
    public const string SHOOT_ANIMATION = "shootEnemyPlane6";
    public const string CHARGE_ANIMATION = "Charge";
    public const string TURRET_SHOOT_ANIMATION = "shoot2";
    public const string SHOOT_LEFT_EVENT = "shootleft";
    public const string SHOOT_RIGHT_EVENT = "shootright";
    public const string TURRET_SHOOT_EVENT = "shoot";
    public const string LEFT_TURRET_BONE = "burstleft";
    public const string RIGHT_TURRET_BONE = "burstright";

    /// <summary>The named steps: the charge shot every 5 s from 5 s, and the release of the charge 1 s after it fires.</summary>
    public const string CHARGE_SHOT_STEP = nameof(ChargeShot);
    public const string DISABLE_CHARGE_SHOT_STEP = nameof(DisableChargeShot);
    public const float CHARGE_SHOT_PERIOD = 5f;
    public const float CHARGE_RELEASE_DELAY = 1f;

    /// <summary>Sounds.</summary>
    public const string INTRO_SOUND = "spikyIntro";
    public const string SHOOT_SOUND = "spikyShoot";
    public const float SHOOT_VOLUME = 0.7f;
    public const string CHARGE_SOUND = "SpiderCatFall";
    public const float CHARGE_VOLUME = 0.5f;

    /// <summary>The dash hint: the preference, the event and how many hints before the button shows instead.</summary>
    public const string DASH_TUTORIAL_KEY = "DashTutorial";
    public const string DASH_TUTORIAL_EVENT = "DashTutorial";
    public const int DASH_HINTS = 3;
    public const int DASH_HINTS_DONE = 5;

    /// <summary>Body size, the squared range (world units squared), the hit radius and the bullet speed.</summary>
    public const float SCALE_FACTOR = 0.35f;
    public const float SHOOT_RANGE_SQUARED = 2f * 5000f / 103.632965f;
    public const float COLLISION_RADIUS = 1.7f;
    public const float BULLET_SPEED = 5f;

    /// <summary>Placement beside the player, and the bar's drop (design units).</summary>
    public const float ENTRY_SIDE_DESIGN = 800f;
    public const float ENTRY_HEIGHT_DESIGN = 800f;
    public const float HEALTH_BAR_DROP_DESIGN = 75f;

    /// <summary>Gun bullets: travel (design units), the flight's share of the bullet speed, hit radius (world units).</summary>
    public const float GUN_TRAVEL_DESIGN = 3000f;
    public const float GUN_TIME_FACTOR = 0.5f;
    public const float GUN_RADIUS = 1f;

    /// <summary>Charge shot: bullets, their spread, travel (design units), flight seconds and hit radius (design units).</summary>
    public const int CHARGE_BULLETS = 3;
    public const float CHARGE_SPREAD = 10f;
    public const float CHARGE_TRAVEL_DESIGN = 2600f;
    public const float CHARGE_SECONDS = 1f;
    public const float CHARGE_RADIUS_DESIGN = 120f;

    /// <summary>Death: chance of debris and the pieces.</summary>
    public const float DEBRIS_CHANCE = 0.2f;
    public const int DEBRIS_PIECES = 3;
    public const int DEBRIS_PARTICLES = 400;
    public const float DEBRIS_FORCE = 5f;

    private const float Deg = MathF.PI / 180f;

    // ---------------- fields ----------------

    public Sprite? bulletSprite;
    public Sprite? chargeShotSprite;

    /// <summary>The charge cannon, a second skeleton with its own "shoot" event.</summary>
    public AnimatedSkeleton? turret;

    /// <summary>The charge effect; its position is the charge shot's muzzle.</summary>
    public GameObject? chargeAnimationObject;

    /// <summary>The muzzle flash of a charge shot.</summary>
    public GameObject? bulletFlash;

    public Bone? leftTurretBone;
    public Bone? rightTurretBone;

    public bool allowShooting;
    public float scaleFactor = SCALE_FACTOR;
    public bool allowRotation = true;
    public float distanceToShoot = SHOOT_RANGE_SQUARED;

    /// <summary>A charge shot is under way: no new gun animation starts.</summary>
    public bool _charge;

    public Bullet? bullet;
    public float totalDistanceSquared;
    public float playerRotation;

    private SkeletonEventHandler? onGunEvent;
    private SkeletonEventHandler? onChargeEvent;

    // ---------------- set-up ----------------

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        allowFollow = true;
        SetVariable();
        SetAnimationVariables();
        PhaseBoss.Sound(AudioType.Enemy, INTRO_SOUND);
        var progress = GameData.instance?.fileHandler;
        if (progress != null) progress.dashTutorialTime = Preferences.GetInt(DASH_TUTORIAL_KEY, 0) == 1 ? 0 : DASH_HINTS_DONE;
        var random = RandomSource.Shared;
        var px = player != null ? player.Transform.Position.X : Transform.Position.X;
        var side = random.Value < 0.5f ? -1f : 1f;
        Transform.Position = new Vector3(px + side * Globals.DesignToWorld(ENTRY_SIDE_DESIGN), random.Value * Globals.DesignToWorld(ENTRY_HEIGHT_DESIGN), 0f);
        explosionType = ExplosionType.ExplosionTypeBoss;
    }

    /// <summary>Range, size, relocation off, push-back and death particles on, the hit radius; then the stats.</summary>
    public void SetVariable()
    {
        distanceToShoot = SHOOT_RANGE_SQUARED;
        scaleFactor = SCALE_FACTOR;
        allowRelocate = false;
        allowPushBack = true;
        allowDeathParticles = true;
        enemyCollisionRadius = COLLISION_RADIUS;
        InitStats();
    }

    /// <summary>The boss stats rule from the current event in a boss mission, else entry 1; bullet speed 5.</summary>
    public void InitStats()
    {
        BossStats.Init(this, BossStatsOptions.Spikey);
        stats.bulletSpeed = BULLET_SPEED;
        baseStats.bulletSpeed = BULLET_SPEED;
    }

    /// <summary>The body's size and idle, both skeletons' events, the charge shot every 5 s, the turret bones.</summary>
    public void SetAnimationVariables()
    {
        Body.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        enemySprite?.SetAnimation(0, IDLE_BOSS_ANIMATION, true);
        onGunEvent ??= HandleGunShoot;
        onChargeEvent ??= HandleBossChargeShot;
        if (!PhaseBoss.Subscribe(enemySprite, onGunEvent))
            Log.WarningOnce("Spikey.noskeleton", $"Spikey {Name}: the body has no skeleton; its guns never fire");
        if (!PhaseBoss.Subscribe(turret, onChargeEvent))
            Log.WarningOnce("Spikey.noturret", $"Spikey {Name}: there is no turret skeleton; its charge shots never fire");
        InvokeRepeating(CHARGE_SHOT_STEP, ChargeShot, CHARGE_SHOT_PERIOD, CHARGE_SHOT_PERIOD);
        leftTurretBone = PhaseBoss.FindBone(enemySprite, LEFT_TURRET_BONE, nameof(Spikey));
        rightTurretBone = PhaseBoss.FindBone(enemySprite, RIGHT_TURRET_BONE, nameof(Spikey));
    }

    public override void SetEnemySpecialAttributes()
    {
    }

    public void initWithInfo(WaveStructure? info)
    {
    }

    // ---------------- the per-frame step ----------------

    protected override void Update()
    {
        if (!initialized || isDestroyed || stats == null) return;
        SetUpdateVariables();
        HandleRotation();
        HandleShooting();
        CheckUpdate();
        SetEnemyImage();
        if (healthBar != null)
        {
            var b = Body.Position;
            healthBar.Transform.Position = new Vector3(b.X, b.Y - Globals.DesignToWorld(HEALTH_BAR_DROP_DESIGN), 0f);
        }
    }

    /// <summary>This frame's squared distance between the body and the player, and the boss position.</summary>
    public void SetUpdateVariables()
    {
        var s = BodyPoint;
        totalDistanceSquared = Vector2.DistanceSquared(s, PlayerAt(s));
        Globals.bossPosition = Transform.Position;
    }

    /// <summary>The heading toward the player, brought within 200° of the body's, and the body turned toward it.</summary>
    public void HandleRotation()
    {
        var body = Body;
        playerRotation = ChaserEnemy.HeadingToward(Transform, PlayerAt(BodyPoint), body.ZRotation, false);
        if (!allowFollow || !allowRotation) return;
        ChaserEnemy.TurnToward(body, playerRotation, stats.turnSpeed);
    }

    /// <summary>
    /// Every check interval: a roll above the shooting chance idles and stops the guns; otherwise, with the player
    /// inside the nose cone and the range and no charge under way, the gun animation starts (if it was not firing);
    /// in any other case the guns stop and the current animation keeps running.
    /// </summary>
    public void HandleShooting()
    {
        if (!ShootCheckDue()) return;
        var s = BodyPoint;
        posDiff2 = PlayerAt(s) - s;
        shootRandom = RandomSource.Shared.Range(0, 10000);
        Decide(shootRandom);
    }

    /// <summary>The shooting decision for a roll in 0..9999.</summary>
    public void Decide(int roll)
    {
        if (roll > skillShootProbability)
        {
            enemySprite?.SetAnimation(0, IDLE_ANIMATION, true);
            allowShooting = false;
            return;
        }
        var z = Body.ZRotation * Deg;
        var angle = EnemyShots.AngleBetween(posDiff2, new Vector2(MathF.Cos(z), MathF.Sin(z)));
        if (angle < angleToShoot && totalDistanceSquared < distanceToShoot && !_charge)
        {
            if (allowShooting) return;
            allowShooting = true;
            enemySprite?.SetAnimation(0, SHOOT_ANIMATION, true);
            return;
        }
        allowShooting = false;
    }

    /// <summary>The body upright: flipped while its heading points left (90° to 270°).</summary>
    public void SetEnemyImage()
    {
        var body = Body;
        var z = body.ZRotation;
        body.LocalScale = new Vector3(scaleFactor, z < 90f || z > 270f ? scaleFactor : -scaleFactor, 1f);
    }

    // ---------------- guns ----------------

    /// <summary>The body's gun events; the turret each fires depends on whether the body is flipped.</summary>
    public void HandleGunShoot(TrackEntry trackEntry, SkeletonEvent e)
    {
        var upright = Body.LocalScale.Y > 0f;
        switch (e.Name)
        {
            case SHOOT_LEFT_EVENT:
                if (upright) shootRight();
                else shootLeft();
                break;
            case SHOOT_RIGHT_EVENT:
                if (upright) shootLeft();
                else shootRight();
                break;
        }
    }

    public void shootLeft() => ShootFrom(leftTurretBone);

    public void shootRight() => ShootFrom(rightTurretBone);

    // One bullet at the turret bone, 3000 design units along the heading in half the bullet speed's seconds.
    private void ShootFrom(Bone? bone)
    {
        if (!allowShooting || bone == null || enemySprite == null) return;
        var b = PhaseBoss.TakeBullet(stats.bulletDamage, bulletSprite);
        if (b == null) return;
        bullet = b;
        PhaseBoss.Sound(AudioType.Enemy, SHOOT_SOUND, SHOOT_VOLUME);
        var c = Body.ZRotation;
        b.Transform.Position = bone.GetWorldPosition(enemySprite.Transform) with { Z = 0f };
        b.Transform.LocalScale = Vector3.One;
        b.Transform.ZRotation = c - 90f;
        b.GameObject.SetActive(true);
        var travel = Globals.DesignToWorld(GUN_TRAVEL_DESIGN);
        var time = ChaserEnemy.FlightTime(stats.bulletSpeed * GUN_TIME_FACTOR, b);
        b.PlayBulletAnim(time, new Vector2(MathF.Cos(c * Deg), MathF.Sin(c * Deg)) * travel, false, null, null, Ease.Linear);
        EnemyShots.ListInFlight(b, GUN_RADIUS);
    }

    // ---------------- charge shot ----------------

    /// <summary>Charges: "Charge" then "idleBoss" on the body, the charge effect shown, "shoot2" on the turret.</summary>
    public void ChargeShot()
    {
        if (isDestroyed) return;
        _charge = true;
        if (enemySprite != null)
        {
            enemySprite.SetAnimation(0, CHARGE_ANIMATION, false);
            enemySprite.AddAnimation(0, IDLE_BOSS_ANIMATION, true, 0f);
        }
        if (chargeAnimationObject != null) chargeAnimationObject.SetActive(true);
        turret?.SetAnimation(0, TURRET_SHOOT_ANIMATION, false);
    }

    /// <summary>Ends the charge: the gun animation may start again.</summary>
    public void DisableChargeShot() => _charge = false;

    /// <summary>The turret's "shoot": the dash hint, three bullets, the flash and the charge's release 1 s later.</summary>
    public void HandleBossChargeShot(TrackEntry trackEntry, SkeletonEvent e)
    {
        if (e.Name != TURRET_SHOOT_EVENT || isDestroyed) return;
        DashHint();
        var c = Body.ZRotation;
        var muzzle = chargeAnimationObject != null ? chargeAnimationObject.Transform.Position : Body.Position;
        var travel = Globals.DesignToWorld(CHARGE_TRAVEL_DESIGN);
        for (var i = 0; i < CHARGE_BULLETS; i++)
        {
            // The boss's bullet damage: a pooled bullet would otherwise keep its previous shooter's.
            var b = PhaseBoss.TakeBullet(stats.bulletDamage, chargeShotSprite);
            if (b == null) return;
            bullet = b;
            PhaseBoss.Sound(AudioType.Enemy, CHARGE_SOUND, CHARGE_VOLUME);
            var offset = (i - 1) * CHARGE_SPREAD;
            b.Transform.Position = muzzle with { Z = 0f };
            b.Transform.LocalScale = Vector3.One;
            b.Transform.ZRotation = c - 90f + offset;
            b.GameObject.SetActive(true);
            var h = (c + offset) * Deg;
            b.PlayBulletAnim(CHARGE_SECONDS, new Vector2(MathF.Cos(h), MathF.Sin(h)) * travel, false, null, null, Ease.Linear);
            EnemyShots.ListInFlight(b, Globals.DesignToWorld(CHARGE_RADIUS_DESIGN));
        }
        if (bulletFlash != null) bulletFlash.SetActive(true);
        Invoke(DISABLE_CHARGE_SHOT_STEP, DisableChargeShot, CHARGE_RELEASE_DELAY);
    }

    // Outside survival: the first three charge shots send the HUD's dash hint, later ones show the dash button.
    private static void DashHint()
    {
        if (Globals.gameType == GameType.Survival) return;
        var progress = GameData.instance?.fileHandler;
        if (progress != null && progress.dashTutorialTime < DASH_HINTS)
        {
            progress.dashTutorialTime++;
            Observer.DispatchCustomEvent(DASH_TUTORIAL_EVENT);
            Preferences.SetInt(DASH_TUTORIAL_KEY, 0);
            return;
        }
        InputController.instance?.SetDash(true);
    }

    // ---------------- death ----------------

    /// <summary>With an active object: now and then three burning pieces, the base destruction and the zoom reset; always the bound reset.</summary>
    public override void Destroy()
    {
        if (IsAlive(this) && GameObject.ActiveInHierarchy)
        {
            DeathEffects();
            Globals.ResetZoomValue();
        }
        Globals.ResetBoundary();
    }

    /// <summary>At the end of the frame, the death's effects without the bound reset.</summary>
    public IEnumerator DestroyRoutine()
    {
        yield return Wait.EndOfFrame;
        DeathEffects();
        Globals.ResetZoomValue();
    }

    private void DeathEffects()
    {
        if (RandomSource.Shared.Value < DEBRIS_CHANCE && allowDeathParticles) ThrowDebris();
        base.Destroy();
    }

    private void ThrowDebris()
    {
        BattleEffects.ThrowDebris(Transform.Position, DEBRIS_PIECES, DEBRIS_PARTICLES, DEBRIS_FORCE);
    }

    // ---------------- points ----------------

    /// <summary>The body that turns and flips: the skeleton, or the aim point without one.</summary>
    protected Transform Body => enemySprite != null ? enemySprite.Transform : enemyPoint ?? Transform;

    private Vector2 BodyPoint => new(Body.Position.X, Body.Position.Y);

    private Vector2 PlayerAt(Vector2 fallback)
    {
        if (player == null) return fallback;
        var p = player.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
