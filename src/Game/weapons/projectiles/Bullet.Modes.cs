using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>One place of a ring of orbiting bullets: its bullet (none when free), its angle in degrees, taken or not.</summary>
public struct ProtonBulletSlot
{
    public Bullet? bullet;
    public float angle;
    public bool isOccupied;
}

// The flight modes of the skill bullets: the reflect ring, the boomerang, the top-level throw, the hammer and the
// rotating shield. Each has a set-up the skill calls after placing the bullet, and some a per-frame step.
public partial class Bullet
{
    /// <summary>The reflect ring's spin in degrees per frame, and the range of the random sideways part of a bounce.</summary>
    public const float ReflectSpinPerFrame = 30f;
    public const float ReflectScatter = 10f;

    /// <summary>Refraction ratio of a bounce toward the player.</summary>
    public const float ReflectRatio = 0.5f;

    /// <summary>The boomerang's spin set-up: share of each step, rate and change of rate (degrees per second).</summary>
    public const float BoomerangSmoothness = 0.8f;
    public const float BoomerangAngularVelocity = -720f;
    public const float BoomerangAngularAcceleration = -100f;

    /// <summary>Seconds between the strikes of the boomerang's travelling area.</summary>
    public const float BoomerangStrikeInterval = 1f;

    /// <summary>The top-level throw: seconds it grows and seconds it pauses before it flies.</summary>
    public const float ThrowGrowSeconds = 0.15f;
    public const float ThrowPauseSeconds = 1f;

    /// <summary>The hammer rests this long after its fall, then shakes the camera this hard, once.</summary>
    public const float HammerRestSeconds = 1f;
    public const float HammerShakeIntensity = 0.5f;
    public const int HammerShakes = 1;

    private const float DirectionEpsilon = 1e-5f;

    /// <summary>Orbit angle in degrees of a bullet that circles on its own.</summary>
    public float bulletRotation;

    public float reflectBulletDuration;
    public Vector3 _reflectDirction;
    public bool isReflectRota;
    public float _leftBorder, _rightBorder, _topBorder, _downBorder;

    public float angularVelocity;
    public float angularAcceleration;
    public float rotationSmoothness;
    public bool startRevolution;
    public TweenSequence? BoomerangMoveSeq;

    public ProtonBulletSlot[] protonBulletSlots = [];
    public float _protonMaxDistance;
    public float _protonCurrentDistance;
    public bool _isProtonDistanceAdd;
    public float _protectiveShieldturnSpeed;
    public bool _isProtectiveShieldMaxLevel;

    private float boomerangDuration;
    private float boomerangDistance;
    /// <summary>The heading the top-level throw flies at, in degrees.</summary>
    public float _throwDirection;
    private float throwDistance;
    private float throwTime;
    private Action? boomerangSecondLeg;
    private Action? resetAction;
    private Action? throwFly;
    private Action? hammerLanded;

    private static Vector3 NormalisedOrZero(Vector3 v) => v.Length() > DirectionEpsilon ? Vector3.Normalize(v) : Vector3.Zero;

    private static Vector3 PlayerPosition(Vector3 fallback)
    {
        var gm = GameManager.instance;
        return gm != null && gm.player != null ? gm.player.Transform.Position : fallback;
    }

    private Action ResetAction => resetAction ??= ResetBullet;

    // ---- reflect ring ----

    /// <summary>Reflect set-up: the flight time and speed, the direction the bullet faces, and piercing.</summary>
    public void SetReflectBulletParam(float duration, float speed)
    {
        reflectBulletDuration = duration;
        _speed = speed;
        _reflectDirction = NormalisedOrZero(Transform.Right);
        isDestroyAfterCollision = false;
    }

    public void SetRefectRota(bool rota) => isReflectRota = rota;

    // One frame of the reflect ring: its time, the bounce off the edges (tested every frame, so one outside turns
    // again each frame until it is back), the move and the spin. A run-out time still lets this frame's move happen.
    partial void ReflectMove()
    {
        if (!isInUse) return;
        reflectBulletDuration -= Time.DeltaTime;
        if (reflectBulletDuration <= 0f) ResetBullet();
        var p = Transform.Position;
        // The edges of what the camera shows where the player flies; without a camera the last edges stay.
        if (Globals.TryGetScreenBorderAt(PlayerPosition(p).Z, out var top, out var bottom, out var left, out var right))
            (_topBorder, _downBorder, _leftBorder, _rightBorder) = (top, bottom, left, right);
        else Log.WarningOnce("Bullet.reflect.nocamera", "Bullet: no main camera; the reflect ring keeps its last screen edges");
        if (p.Y >= _topBorder || p.Y <= _downBorder || p.X >= _rightBorder || p.X <= _leftBorder) DoReflection();
        var dir = NormalisedOrZero(_reflectDirction);
        if (dir != Vector3.Zero) Transform.Position = Transform.Position + dir * _speed * Time.DeltaTime;
        if (isReflectRota) Transform.Rotate(ReflectSpinPerFrame);
    }

    /// <summary>
    /// A bounce: the random incoming direction refracted (ratio 0.5) through a surface whose normal points from the
    /// player to the bullet, which always keeps a part toward the player and adds a random sideways one.
    /// </summary>
    public void DoReflection()
    {
        var p = Transform.Position;
        var n = NormalisedOrZero(PlayerPosition(p) - p);
        var random = RandomSource.Shared;
        var u = random.Value * 2f * ReflectScatter - ReflectScatter;
        var v = random.Value * 2f * ReflectScatter - ReflectScatter;
        var i = new Vector3(u, v, n.Z);
        var c = -Vector3.Dot(i, n);
        var k = 1f - ReflectRatio * ReflectRatio * (1f - c * c);
        var dir = k > 0f ? ReflectRatio * i + (ReflectRatio * c + MathF.Sqrt(k)) * n : Vector3.Zero;
        _reflectDirction = dir;
        var right = NormalisedOrZero(dir);
        if (right != Vector3.Zero) Transform.Right = right;
    }

    // ---- boomerang ----

    /// <summary>
    /// Boomerang set-up: it pierces and spins; it moves out by the offset over the duration, then, without spin, on
    /// by the distance along the heading the spin reached, and resets; a damaging area travels with it through both
    /// legs. The scale and level are not used.
    /// </summary>
    public void SetBoomerangParam(float duration, Vector2 offset, Vector3 scale, int level, float distance)
    {
        isDestroyAfterCollision = false;
        rotationSmoothness = BoomerangSmoothness;
        startRevolution = true;
        angularVelocity = BoomerangAngularVelocity;
        angularAcceleration = BoomerangAngularAcceleration;
        if (BoomerangMoveSeq is { } previous) previous.Kill();
        BoomerangMoveSeq = Tween.Sequence().Append(Transform.TweenMoveBy(new Vector3(offset, 0f), duration).SetEase(Ease.OutQuad)).SetId(tweenId);
        boomerangDuration = duration;
        boomerangDistance = distance;
        boomerangSecondLeg ??= BoomerangSecondLeg;
        Tween.Sequence().AppendInterval(duration).AppendCallback(boomerangSecondLeg).SetId(tweenId);

        var area = BattleSkillManager.BoomerangAreaObject(Transform);
        area.Transform.Position = Transform.Position;
        var radius = skillData != null ? Globals.PerTenThousand(skillData.DamageRadius) : 0f;
        var data = GameSharedData.Instance;
        if (data != null) data.skyFireBoomPool.Add(BattleSkillManager.BoomerangArea(area, _damage, 2f * duration, radius, BoomerangStrikeInterval));
    }

    private void BoomerangSecondLeg()
    {
        if (!IsAlive(this)) return;
        startRevolution = false;
        var z = Transform.ZRotation * (MathF.PI / 180f);
        var by = new Vector3(boomerangDistance * MathF.Cos(z), boomerangDistance * MathF.Sin(z), 0f);
        Transform.TweenMoveBy(by, boomerangDuration).SetEase(Ease.OutQuad).OnComplete(ResetAction).SetId(tweenId);
    }

    // One frame of the boomerang's spin: the rate grows, the step is brought into -180..180 and applied in part.
    partial void BoomerangMove()
    {
        if (!isInUse || !startRevolution) return;
        var dt = Time.DeltaTime;
        angularVelocity += angularAcceleration * dt;
        var step = angularVelocity * dt;
        var d = step - 360f * MathF.Floor(step / 360f);
        if (d > 180f) d -= 360f;
        Transform.ZRotation += d * Math.Clamp(rotationSmoothness, 0f, 1f);
    }

    /// <summary>
    /// The top-level reflect ring's delayed throw: the bullet, scaled to nothing and not yet hittable, waits, grows,
    /// pauses, and then flies at the nearest enemy (or at <paramref name="rot"/> without one) and resets.
    /// </summary>
    public void SetBoomerangParamMax(Game.Enemies.Enemy? near, float rot, float distance, float time, float showTime, float scale)
    {
        var dir = rot;
        if (IsAlive(near))
        {
            var to = near!.Transform.Position - Transform.Position;
            dir = to.X == 0f && to.Y == 0f ? 0f : MathF.Atan2(to.Y, to.X) * (180f / MathF.PI);
        }
        _throwDirection = dir;
        throwDistance = distance;
        throwTime = time;
        throwFly ??= ThrowFly;
        Tween.Sequence()
            .AppendInterval(showTime)
            .Append(Transform.TweenScale(new Vector3(scale), ThrowGrowSeconds).SetEase(Ease.InOutQuad))
            .AppendInterval(ThrowPauseSeconds)
            .AppendCallback(throwFly)
            .SetId(tweenId);
    }

    private void ThrowFly()
    {
        if (!IsAlive(this)) return;
        isDestroyAfterCollision = false;
        isInUse = true;
        GameSharedData.Instance?.playerBulletInUse.Add(this);
        Transform.ZRotation = _throwDirection;
        var r = _throwDirection * (MathF.PI / 180f);
        var length = (1f + RandomSource.Shared.Value) * throwDistance;
        Transform.TweenMoveBy(new Vector3(length * MathF.Cos(r), length * MathF.Sin(r), 0f), throwTime).SetEase(Ease.OutQuad).OnComplete(ResetAction).SetId(tweenId);
    }

    // ---- hammer ----

    /// <summary>Hammer set-up: it pierces, falls onto the point while growing to the scale, rests, shakes the camera and resets.</summary>
    public void SetHammerParam(float duration, Vector2 destination, Vector3 scale, int level)
    {
        isDestroyAfterCollision = false;
        hammerLanded ??= HammerLanded;
        Tween.Sequence()
            .Append(Transform.TweenMove(new Vector3(destination, 0f), duration).SetEase(Ease.InCubic))
            .Join(Transform.TweenScale(scale, duration))
            .AppendInterval(HammerRestSeconds)
            .AppendCallback(hammerLanded)
            .SetId(tweenId);
    }

    private void HammerLanded()
    {
        if (!IsAlive(this)) return;
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(HammerShakeIntensity, HammerShakes);
        ResetBullet();
    }

    // The hammer's flight is its tween sequence alone.
    partial void HammerMove()
    {
    }

    // ---- rotating shield ----

    /// <summary>
    /// Makes this bullet drive the ring of the given slots at the radius and turn step (degrees per 1/60 s). Every
    /// bullet of the ring pierces, its hits throttled per enemy, so a wheel that hits keeps guarding.
    /// </summary>
    public void SetProtectiveShield(ProtonBulletSlot[] slots, bool isMax, float maxRadius, float turnSpeed)
    {
        protonBulletSlots = slots;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].bullet is { } wheel) wheel.isDestroyAfterCollision = false;
        isDestroyAfterCollision = false;
        _protonCurrentDistance = 0f;
        _protonMaxDistance = maxRadius;
        _isProtectiveShieldMaxLevel = isMax;
        _startProtonTrun = true;
        _isProtonDistanceAdd = true;
        _protectiveShieldturnSpeed = turnSpeed;
    }

    // One frame of the ring: every occupied slot's bullet stands at the radius around the player, and every slot
    // turns clockwise by the turn step per 1/60 s. At the top level a swinging distance is kept as well; the ring
    // stays at its full radius.
    partial void ProtonUpdate()
    {
        if (!isInUse) return;
        var dt = Time.DeltaTime;
        if (_isProtectiveShieldMaxLevel)
        {
            _protonCurrentDistance += (_isProtonDistanceAdd ? 1f : -1f) * _protectiveShieldturnSpeed * dt;
            if (_protonCurrentDistance >= _protonMaxDistance) _isProtonDistanceAdd = false;
            else if (_protonCurrentDistance <= 0f) _isProtonDistanceAdd = true;
        }
        var center = PlayerPosition(Transform.Position);
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            ref var slot = ref protonBulletSlots[i];
            if (slot.isOccupied && slot.bullet != null)
            {
                var a = slot.angle * (MathF.PI / 180f);
                slot.bullet.Transform.Position = new Vector3(center.X + _protonMaxDistance * MathF.Cos(a), center.Y + _protonMaxDistance * MathF.Sin(a), 0f);
            }
            slot.angle -= _protectiveShieldturnSpeed * dt * 60f;
            if (slot.angle < 0f) slot.angle += 360f;
        }
    }
}
