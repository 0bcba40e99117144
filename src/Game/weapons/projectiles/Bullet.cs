using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>The kind of an optional child object of the bullet's template.</summary>
public enum BulletChild
{
    Splash = 0,
    RearBullet = 1,
    Trail = 2,
    Lightning = 3,
    flame = 4,
    SonicBullet = 5,
    FireBall = 6,
    LightningBall = 7,
    ElectricBall = 8,
    TinyBot = 9,
    PlasmaBullet = 10,
    Missile = 11,
    FireballParticle = 12,
}

/// <summary>One child object of a bullet's template with its kind.</summary>
public struct BulletChildStruct
{
    public BulletChild childType;
    public GameObject? child;
}

/// <summary>What the frame-stepped move of a bullet is given: its time, its end point and what is carried along.</summary>
public struct MovementParameters
{
    public float duration;
    public Vector2 destination;
    public bool doScaleDown;
    public Action<Bullet>? onComplete;
}

/// <summary>
/// The pooled projectile of the player, the sidekicks, the enemies and the bosses. A shooter takes a free bullet,
/// sets it up and launches it; it flies by a relative move or by the flight mode of its type; it ends by its move,
/// its lifetime or a hit with a splash, a scale-down or nothing; and it returns to its pool by a reset at the end of
/// the frame, so the lists it is in do not change while the frame walks them.
/// </summary>
public partial class Bullet : Behaviour
{
    public enum BulletType
    {
        FrontMachineGun = 0,
        FrontMultiCanon = 1,
        FrontPlasma = 2,
        FrontRocket = 3,
        RearFlameThrower = 4,
        RearHomingRockets = 5,
        ProtonCanon = 6,
        EnemyBulletFireball = 7,
        EnemyBulletBlueExplosion = 8,
        EnemyBulletFireballTrail = 9,
        ReflectButtle = 10,
        Boomerang = 11,
        Skyfire = 12,
        ProtectiveShield = 13,
        IceBall = 14,
        IceBullet = 15,
        HammerBullet = 16,
        Skyfire_new01 = 17,
    }

    /// <summary>Hit radius, in world units, that a reset gives back.</summary>
    public const float DefaultRadius = 1f;

    /// <summary>Lifetime, in seconds, of a bullet no shooter gave one.</summary>
    public const float DefaultDuration = 3f;

    /// <summary>Pause between the shots of a bullet's own firing routine, in seconds.</summary>
    public const float DefaultIntervalTime = 0.1f;

    /// <summary>The skill row of a player or skill bullet; none for enemy bullets. Declared first of the bullet's
    /// references, so that it lies beside the hit flag, which the collision pass reads with it for every bullet.</summary>
    public CatSkill.Types.Item? skillData;

    /// <summary>The bullet's sprite; hidden on every end, shown again by the reset.</summary>
    public SpriteRenderer? spriteRenderer;

    /// <summary>The template's default sprite, which the reset puts back.</summary>
    public Sprite? bulletSprite;

    /// <summary>The sorting layer and order applied to the sprite when the bullet starts and at every reset.</summary>
    public string layerName = "PlayerBullet";
    public int orderInLayer;

    /// <summary>Set by the collision pass when the bullet hit; later tests skip it.</summary>
    public bool hasHit;

    /// <summary>Set by the shooter that takes the bullet; list pools hand out only bullets without it.</summary>
    public bool isInUse
    {
        get => inUse;
        set
        {
            if (inUse == value) return;
            inUse = value;
            freeSlots?.Changed(this, value);
        }
    }

    private bool inUse;

    // The record of free bullets of the pool this bullet is listed in, told whenever the flag changes.
    internal EnemyBulletSlots? freeSlots;
    internal int freeSlot = -1;

    /// <summary>Only a removable bullet reacts to <see cref="HasHit"/>.</summary>
    public bool isRemovable = true;

    /// <summary>A hit ends the bullet (true) or it pierces, its hits throttled by <see cref="PenetrationDetection"/>.</summary>
    public bool isDestroyAfterCollision = true;

    /// <summary>Mirrors the push-back the collision pass gives what the bullet hits.</summary>
    public bool isFlipped;

    /// <summary>The player bullet also ends the enemy bullets it touches.</summary>
    public bool canCollionWithNormalEnemyBullet;

    /// <summary>A shop-screen demonstration bullet: its reset leaves the battle lists alone.</summary>
    public bool isMenuBullet;

    public double _damage;
    public float _radiusEffect = DefaultRadius;
    public float _radiusEffectSquared = DefaultRadius * DefaultRadius;
    public float defaultRadius = DefaultRadius;
    public float _pushBack;
    public bool _reactToWater = true;

    /// <summary>Lifetime in seconds that <see cref="ResetWithDelay"/> arms; shooters set it per shot.</summary>
    public float duration = DefaultDuration;

    public BulletType bulletType
    {
        get => typeValue;
        set
        {
            ResumeSteps();
            typeValue = value;
            flightMode = FlightModeOf(value);
        }
    }

    private BulletType typeValue;

    /// <summary>Called with the bullet by <see cref="HasHit"/> and <see cref="RemoveProtonBullet"/>.</summary>
    public Action<Bullet>? onHit;

    /// <summary>Called with the bullet by the reset.</summary>
    public Action<Bullet>? bulletActionComplete;

    /// <summary>The collision pass may roll a critical hit for this bullet.</summary>
    public bool canCheckIsCriticalHit;

    /// <summary>Remaining plasma split generations.</summary>
    public int canSplitNum;

    /// <summary>Server second of the last counted hit per enemy (piercing bullets): the bullet's own table, or a
    /// larger spare while it crosses a crowd.</summary>
    public Dictionary<Enemy, uint> penetrationEnemy = new(PenetratedEnemiesKept, ReferenceEqualityComparer.Instance);

    // The bullet's own hit table while it holds a spare, which it goes back to when it returns to its pool.
    private Dictionary<Enemy, uint>? ownPenetrationTable;

    /// <summary>Template setting: when not 0 the piercing throttle uses the fixed interval.</summary>
    public int penetrationIntervalTime;

    /// <summary>"bullet" and "bulletS" followed by the instance number; the reset kills every tween carrying either.</summary>
    public string tweenId
    {
        get
        {
            NoteIdsHandedOut();
            return tweenName;
        }
        set
        {
            idsHandedOut = true;
            tweenName = value;
        }
    }

    public string schedulerId
    {
        get
        {
            NoteIdsHandedOut();
            return schedulerName;
        }
        set
        {
            idsHandedOut = true;
            schedulerName = value;
        }
    }

    private string tweenName = string.Empty;
    private string schedulerName = string.Empty;
    // The instance the two ids were made for (0: none yet).
    private int namedFor;

    /// <summary>The reflect ring's trail, switched off by the reset.</summary>
    public GameObject? raflectTrail;

    /// <summary>The splash animation child; its state "On" plays on the splash ends.</summary>
    public Animator? splashAnim
    {
        get => splashAnimator;
        set
        {
            splashAnimator = value;
            childrenLookedAt = 0;
        }
    }

    /// <summary>Child objects addressed by index.</summary>
    public GameObject[] childObject
    {
        get => childObjects;
        set
        {
            childObjects = value;
            childrenLookedAt = 0;
        }
    }

    /// <summary>Child objects addressed by kind.</summary>
    public BulletChildStruct[] bulletChildren
    {
        get => childKinds;
        set
        {
            childKinds = value;
            childrenLookedAt = 0;
        }
    }

    private Animator? splashAnimator;
    private GameObject[] childObjects = [];
    private BulletChildStruct[] childKinds = [];

    /// <summary>The fireball art of enemy fireballs; its first child is the blue trail, its second the red trail.</summary>
    public AnimatedSkeleton? fireBall;

    /// <summary>The smoke of a destroyed fireball.</summary>
    public ParticleSystem? smokeParticle;

    public TrailRenderer? trail;
    public SpriteRenderer? lightning;
    public Animator? flameThrower;

    /// <summary>The bullet drifts as an enemy fireball in its per-frame step.</summary>
    public bool isFireBallActive
    {
        get => fireBallActive;
        set
        {
            ResumeSteps();
            fireBallActive = value;
        }
    }

    private bool fireBallActive;

    /// <summary>The fireball drifts toward negative x.</summary>
    public bool moveFireballLeft = true;

    public bool _playSound;

    /// <summary>Pause between the shots of the bullet's own firing routine.</summary>
    public float _intervalTime = DefaultIntervalTime;

    /// <summary>The shield orbit is started: the per-frame step turns the bullet around the player.</summary>
    public bool _startProtonTrun;


    // ---- set-up and accessors ----

    public void setDamage(double damage) => _damage = damage;

    public double getDamage() => _damage;

    /// <summary>Sets the sprite; none leaves the bullet without a picture (it still flies).</summary>
    public void SetSpriteFrame(Sprite? sprite)
    {
        if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
    }

    /// <summary>Sets the hit radius r (world units) and r squared.</summary>
    public void setRadiusEffectSquared(float r)
    {
        _radiusEffect = r;
        _radiusEffectSquared = r * r;
    }

    public float getRadiusEffect() => _radiusEffect;

    public float getRadiusEffectSquared() => _radiusEffectSquared;

    public float PushBack
    {
        get => _pushBack;
        set => _pushBack = value;
    }

    public bool PlaySound
    {
        get => _playSound;
        set => _playSound = value;
    }

    public BulletType Type => bulletType;

    public void SetBulletType(BulletType type) => bulletType = type;

    public void setReactToWater(bool react) => _reactToWater = react;

    public bool getReactToWater() => _reactToWater;

    /// <summary>Sets the sprite's alpha, clamped to 0..1, keeping its colour.</summary>
    public void SetOpacity(float alpha)
    {
        if (spriteRenderer != null) spriteRenderer.Color = spriteRenderer.Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));
    }

    /// <summary>Applies a sorting layer and order to the sprite now; the stored ones stay.</summary>
    public void SetSortingLayer(string name, int order)
    {
        if (spriteRenderer == null) return;
        spriteRenderer.SortingLayerName = name;
        spriteRenderer.SortingOrder = order;
    }

    public TrailRenderer? GetTrailRenderer() => trail;

    public SpriteRenderer? GetSpriteRendererComponent() => spriteRenderer;

    public SpriteRenderer? GetLightning() => lightning;

    public Animator? GetFlameThrower() => flameThrower;

    /// <summary>Shows the red trail (the fireball's second child) and returns the fireball art.</summary>
    public AnimatedSkeleton? GetRedFireballTrail() => ShowFireballChild(1);

    /// <summary>Shows the blue trail (the fireball's first child) and returns the fireball art.</summary>
    public AnimatedSkeleton? GetBlueFireBallTrail() => ShowFireballChild(0);

    private AnimatedSkeleton? ShowFireballChild(int index)
    {
        if (fireBall == null) return null;
        var t = fireBall.Transform;
        if (index < t.ChildCount) t.GetChild(index).GameObject.SetActive(true);
        return fireBall;
    }

    /// <summary>Switches on every child of that kind.</summary>
    public void SetBulletChild(BulletChild kind)
    {
        for (var i = 0; i < bulletChildren.Length; i++)
        {
            var entry = bulletChildren[i];
            if (entry.childType == kind && entry.child != null) entry.child.SetActive(true);
        }
    }

    /// <summary>The child at an index; none when the index is not a position of the array.</summary>
    public GameObject? GetBulletChild(int index) => index >= 0 && index < childObject.Length ? childObject[index] : null;

    /// <summary>Switches off every present, active child addressed by index or by kind.</summary>
    public void ResetChildObjects()
    {
        // The children's flags are asked for all at once rather than met one by one: most are off already.
        for (var i = 0; i < childObject.Length; i++) childObject[i]?.FetchActiveSelf();
        for (var i = 0; i < bulletChildren.Length; i++) bulletChildren[i].child?.FetchActiveSelf();
        SwitchOffChildren();
    }

    // The end-of-frame resets have asked for the children's flags a reset earlier, unless the bullet's transform
    // tells that no child but the splash can be on.
    private void SwitchOffChildren()
    {
        if (OnlySplashMayBeOn(out var splashObject))
        {
            splashObject.SetActive(false);
            return;
        }
        for (var i = 0; i < childObject.Length; i++)
        {
            var child = childObject[i];
            if (child != null && child.ActiveSelf) child.SetActive(false);
        }
        for (var i = 0; i < bulletChildren.Length; i++)
        {
            var child = bulletChildren[i].child;
            if (child != null && child.ActiveSelf) child.SetActive(false);
        }
    }

    // What the last look at the child arrays found, and for which children list: every object they hold is a child
    // of the bullet's own object, and the splash's object is one of them (0: not looked at since the arrays or the
    // splash were set). The arrays are set whole (the templates build them), never changed in place.
    private long childrenLookedAt;
    private bool ownChildrenOnly;

    // Whether the arrays are known, as they are now, to hold the bullet's own children alone, the splash among them.
    private bool HoldsOwnChildrenOnly(Transform own) => childrenLookedAt != 0 && childrenLookedAt == own.ChildListStamp && ownChildrenOnly;

    // Whether switching off the children the arrays hold would switch off the splash's object alone (when it is on):
    // every one they hold is a child of the bullet's object, and its transform knows that none but the splash is
    // switched on.
    private bool OnlySplashMayBeOn(out GameObject splashObject)
    {
        splashObject = null!;
        if (splashAnim is not { } splash) return false;
        var own = Transform;
        if (childrenLookedAt == 0 || childrenLookedAt != own.ChildListStamp) LookAtChildren(own, splash.GameObject);
        if (!ownChildrenOnly) return false;
        splashObject = splash.GameObject;
        return own.NoOtherChildOn(splashObject.Transform);
    }

    private void LookAtChildren(Transform own, GameObject splashObject)
    {
        childrenLookedAt = own.ChildListStamp;
        var found = false;
        var all = true;
        for (var i = 0; i < childObjects.Length && all; i++)
        {
            var child = childObjects[i];
            if (child is null) continue;
            all = ReferenceEquals(child.Transform.Parent, own);
            found |= ReferenceEquals(child, splashObject);
        }
        for (var i = 0; i < childKinds.Length && all; i++)
        {
            var child = childKinds[i].child;
            if (child is null) continue;
            all = ReferenceEquals(child.Transform.Parent, own);
            found |= ReferenceEquals(child, splashObject);
        }
        ownChildrenOnly = all && found;
    }

    /// <summary>Switches the bullet's object on.</summary>
    public void InitializeBullet() => GameObject.SetActive(true);

    public void Init()
    {
        // The plain bullet needs no set-up; shooters set every field they use.
    }

    // ---- engine steps ----

    protected override void Awake() => NameTweens();

    // The ids are made once for this very bullet: a copy takes its template's ids along and makes its own here.
    private void NameTweens()
    {
        var instance = GetInstanceID();
        if (namedFor == instance) return;
        namedFor = instance;
        var id = instance.ToString(System.Globalization.CultureInfo.InvariantCulture);
        tweenName = "bullet" + id;
        schedulerName = "bulletS" + id;
        // The new ids have been given to no one yet.
        idsHandedOut = false;
    }

    protected override void Start() => ApplySortingLayer();

    private void ApplySortingLayer()
    {
        if (spriteRenderer == null) return;
        spriteRenderer.SortingLayerName = layerName;
        spriteRenderer.SortingOrder = orderInLayer;
    }
}
