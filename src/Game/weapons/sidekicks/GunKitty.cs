using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>
/// The machine-gun sidekick: once started, each "shoot" event of its animation fires two bullets, one from each gun
/// bone, toward the nearest enemy (along the player's heading without touch controls). It turns to face its aim.
/// </summary>
public class GunKitty : Sidekick
{
    public const string Gun1Bone = "gun1";
    public const string Gun2Bone = "gun2";

    /// <summary>The bullets' damage: the player's attack × 0.5 plus 3 (plus 5 for the second gun facing left).</summary>
    public const double AttackFactor = 0.5;
    public const double RightBonus = 3;
    public const double LeftSecondBonus = 5;

    /// <summary>The gun bones' turns against the aim, degrees: gun1 and gun2 facing right, gun2 facing left.</summary>
    public const float Gun1Turn = 95f;
    public const float Gun2RightTurn = 70f;
    public const float Gun2LeftTurn = 120f;

    /// <summary>The sprite given to every bullet it fires.</summary>
    public Sprite? bulletSprite;

    /// <summary>The aim point, copied each frame from <see cref="Globals.nearestAliveEnemy"/>.</summary>
    public Vector2 direction;

    /// <summary>Set by <see cref="Init"/>; nothing reads it.</summary>
    public bool shootLeft;

    /// <summary>The aim angle in degrees, counter-clockwise from +x.</summary>
    public float shootAngle;

    public Bone? gun1;
    public Bone? gun2;

    /// <summary>The distance to the aim point, world units.</summary>
    public float distance;

    /// <summary>The aim follows the nearest enemy only when it is nearer than this (world units).</summary>
    public float maxDistance = 11f;

    private SkeletonEventHandler? onEvent;
    private SkeletonAnimationState? listened;

    public override void Init()
    {
        if (isInitialized) return;
        base.Init();
        scheduleUpdate = false;
        shootLeft = true;
        SetAnimation(MenuIdleAnimation, true);
        ApplyScale();
        SetStartingPosition();
    }

    /// <summary>Blends from "select" into "idle", finds the gun bones and fires on the animations' "shoot" events from now on.</summary>
    public override void StartSidekick()
    {
        var state = sidekickSkeleton != null ? sidekickSkeleton.AnimationState : null;
        if (state == null)
        {
            ReportNoArt();
            return;
        }
        state.SetMix(SelectAnimation, IdleAnimationName, SelectToIdleMix);
        SetAnimation(SelectAnimation, true);
        SetAnimation(IdleAnimationName, true);
        gun1 = FindGun(Gun1Bone);
        gun2 = FindGun(Gun2Bone);
        Listen(state);
    }

    protected override void Update()
    {
        if (!scheduleUpdate || sidekickSkeleton == null) return;
        Aim();
        var s = scale;
        Transform.LocalScale = new Vector3(shootAngle > 90f && shootAngle < 270f ? -s : s, s, 1f);
        SidekicksUpdate();
    }

    // Follows the nearest enemy while it is nearer than the limit; with touch controls at it, otherwise along the heading.
    private void Aim()
    {
        direction = SidekickShots.AimPoint;
        var p = Transform.Position;
        distance = Vector2.Distance(new Vector2(p.X, p.Y), direction);
        if (distance >= maxDistance) return;
        if (Globals.mobileControls) shootAngle = SidekickShots.AngleOf(direction - new Vector2(p.X, p.Y));
        else shootAngle = player != null ? player.RotationInDegrees : shootAngle;
    }

    /// <summary>The handler of the art's events: "shoot" fires a volley.</summary>
    public void ShootEvent(TrackEntry entry, SkeletonEvent e)
    {
        if (e.Name == ShootEventName) Shoot();
    }

    /// <summary>One volley: a bullet from gun1, then one from gun2, with the damage and bone turn of the facing.</summary>
    public void Shoot()
    {
        if (!SidekickShots.Allowed) return;
        var left = Transform.LocalScale.X < 0f;
        var attack = player != null ? player.Stats.attack : 0;
        Fire(gun1, Gun1Damage(left, attack, damage, InMission), left ? -SidekickShots.Positive(shootAngle - Gun1Turn) : SidekickShots.Positive(shootAngle - Gun1Turn));
        Fire(gun2, Gun2Damage(left, attack), left ? -SidekickShots.Positive(shootAngle - Gun2LeftTurn) : SidekickShots.Positive(shootAngle - Gun2RightTurn));
    }

    /// <summary>The first gun's damage: the sidekick's own damage facing left in a mission, else attack × 0.5 + 3.</summary>
    public static double Gun1Damage(bool facingLeft, double attack, double sidekickDamage, bool inMission) =>
        facingLeft && inMission ? sidekickDamage : attack * AttackFactor + RightBonus;

    /// <summary>The second gun's damage: attack × 0.5 + 5 facing left, else attack × 0.5 + 3.</summary>
    public static double Gun2Damage(bool facingLeft, double attack) =>
        attack * AttackFactor + (facingLeft ? LeftSecondBonus : RightBonus);

    private void Fire(Bone? gun, double bulletDamage, float boneRotation)
    {
        var b = SidekickShots.TakeBullet();
        if (b == null) return;
        b.setDamage(bulletDamage);
        b.SetSpriteFrame(bulletSprite);
        b.Transform.LocalScale = new Vector3(SidekickShots.SmallBulletScale, SidekickShots.SmallBulletScale, 1f);
        var art = sidekickSkeleton != null ? sidekickSkeleton.Transform : Transform;
        var at = gun != null ? gun.GetWorldPosition(art) : Transform.Position;
        b.Transform.Position = SidekickShots.GunPoint(Transform, at);
        if (gun != null) gun.Rotation = boneRotation;
        b.Transform.ZRotation = shootAngle;
        SidekickShots.Launch(this, b, SidekickShots.GunSeconds, SidekickShots.GunFlight(shootAngle));
    }

    // A missing bone is reported once by the skeleton; that gun then fires from the sidekick's centre.
    private Bone? FindGun(string name) => sidekickSkeleton != null ? sidekickSkeleton.FindBone(name) : null;

    private void Listen(SkeletonAnimationState state)
    {
        onEvent ??= ShootEvent;
        if (listened != null) listened.Event -= onEvent;
        state.Event += onEvent;
        listened = state;
    }

    protected override void OnDisable()
    {
        if (listened != null && onEvent != null) listened.Event -= onEvent;
        listened = null;
    }
}
