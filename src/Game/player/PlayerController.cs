using System.Globalization;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Weapons;
using R3;

namespace Game.Player;

/// <summary>A name and a sprite, filled in the scene (the skills take their sprites from the aircraft's list).</summary>
[Serializable]
public sealed class NamedSprite
{
    public string Name = string.Empty;
    public Sprite? Sprite;
}

/// <summary>
/// The player's aircraft in a battle: its stats, state machine, energy, boost flame, berserk mode and shooting
/// switch, linked to the main gun, rear gun, movement and power-ups on the same object. The same component, switched
/// by <see cref="isWhiteCatType"/>, drives the white-cat companions; the places that name the flag behave
/// differently for them.
/// </summary>
/// <remarks>
/// Mended here: a skin id that the equipment table lacks no longer stops the wake-up before the stats exist (it is
/// logged, the default skin and plane 5 are used, and the stats are built); <see cref="LevelUp"/> reads both
/// multipliers before it writes anything; a negative energy tank is set to 0 with a warning instead of making the
/// energy clamp throw.
/// </remarks>
public partial class PlayerController : Behaviour
{
    public enum PLAYERMODE
    {
        PLAYER_MODE_FLYING = 0,
        PLAYER_MODE_DEATHDROP = 1,
        PLAYER_MODE_DEAD = 2,
        PLAYER_MODE_BEFORECHUTE = 3,
        PLAYER_MODE_ENDMISSION = 4,
    }

    public enum PlayerAnimation
    {
        None = 0,
        Idle = 1,
        Flying = 2,
        Flip = 3,
        Dash = 4,
        Shoot = 5,
    }

    /// <summary>The aircraft's radius in world units in every contact test of enemies, lasers and skills.</summary>
    public const float PlayerCollisionRadius = 1.75f;

    /// <summary>The plane model outside missions (and when the skin's equipment row is missing).</summary>
    public const int DefaultPlaneIndex = 5;

    /// <summary>Equipment group ids of aircraft are the plane model number plus this.</summary>
    public const int PlaneGroupBase = 200;

    /// <summary>Skin ids are the scene's skin list positions counted from this.</summary>
    public const int FirstSkinId = 101;

    /// <summary>The default skin child: the scene's default aircraft skeleton.</summary>
    public const string DefaultSkinName = "plane_default";

    /// <summary>Seconds between the one-second regeneration ticks and until the first health-bar refresh.</summary>
    public const float RegenerationInterval = 1f;
    public const float FirstHealthBarRefresh = 5f;

    /// <summary>The preference that marks the waiting dash lesson.</summary>
    public const string DashTutorialKey = "DashTutorial2";

    public Transform? skeletonAnimationTran;
    public AnimatedSkeleton? skeletonAnimation;
    public AnimatedSkeleton? berserkSkeleton;
    public AnimatedSkeleton? effectsSkeleton;
    public string idle = string.Empty;
    public string flying = string.Empty;
    public string flip = string.Empty;
    public string dash = string.Empty;
    public string shooting = string.Empty;
    public string plasmaShooting = string.Empty;
    public GameObject? hitTextGO;
    public TrailRenderer? berzerkTrail;
    public ParticleSystem? mechParticle;
    public ParticleSystem? lowHealthSmoke;
    public ParticleSystem? boostStartingParticle;
    public Transform? dashTransform;
    public Transform? boostTransform;
    public Animator? dashAnimator;
    public Animator? healthRegenAnimator;
    public PlayerHud? playerHud;
    public Transform? planeTransform;
    public Weapon? weapon;
    public PlayerMovement? playerMovement;
    public PlayerPowerUp? playerPowerUp;
    public PlayerAnimation currentAnimation = PlayerAnimation.None;
    public PlayerStateMachine? stateMachine;
    public SecondaryWeapon? secondaryWeapon;
    public int planeIndex;
    public float energyCooldownDt;
    public bool poisonPlayer;
    public bool isBerzerkMode;
    public bool thrust;
    public bool allowDryShot = true;
    public bool canHit = true;
    public bool isTutorialGunCooldownUpdate;
    public bool isBoostOn;
    public Attributes baseStats = new();
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;
    public GameObject? dashSmall;
    public double defaultMaxHealth;
    public double defaultAttack;
    public float defaultSpeed;
    public float defaultAttackScope;
    public double defaultDamageReduction;
    public double defaultAddDamage;
    public float defaultBulletSpeedAddRate;
    public float tempSaveSpeed;
    public float enemyCountMulte;
    public float enemyScreenCountMulte;
    public Transform? healthBarRect;
    public Transform? energyBarRect;
    public Transform? shootTarget;
    public Transform[] playerTransList = [];
    public Dictionary<int, string> playerSkipList = new();
    public Transform? playerCopyTran;
    public List<NamedSprite> Sprites = new();
    public bool isWhiteCatType;
    public int ListIndex;
    public int curWhiteCatIndex;
    public float TempMovementValueX;
    public float playerMovementValue;
    public float _distance;
    public float _whiteCatmaxDistance = 5f;
    public System.Numerics.Vector3 _targetPositon;

    /// <summary>The live stats; only the aircraft replaces the record, others change its fields.</summary>
    public Attributes Stats { get; protected set; } = new();

    /// <summary>The effect rows applied to the player.</summary>
    public BuffEffectList BuffEffects { get; } = new();

    /// <summary>The marker on the aircraft's parent on which weapons and skills run their timed steps.</summary>
    public EmptyComponent? TaskWaiter { get; private set; }

    /// <summary>Flying, or not (any value other than flying).</summary>
    public PLAYERMODE Mode { get; set; }

    /// <summary>The main gun's firing flag.</summary>
    public bool IsShooting => weapon != null && weapon.isShooting;

    public bool IsInBerzerk => isBerzerkMode;

    public float CollisionRadius => PlayerCollisionRadius;

    /// <summary>The type name of the current state; empty before the aircraft starts.</summary>
    public string State => stateMachine?.GetState()?.GetStateType() ?? string.Empty;

    public float RotationInDegrees => playerMovement != null ? playerMovement.playerDir : 0f;

    public System.Numerics.Vector2 Acceleration => playerMovement != null ? playerMovement.GetAcceleration() : default;

    /// <summary>The full name of the last animation request (the request itself plays nothing).</summary>
    public string LastAnimationName { get; private set; } = string.Empty;

    // The equipment row of the chosen skin, looked up at wake-up; null when the skin id has none.
    private Equipment.Types.Item? skinRow;
    private IDisposable? maxHealthSubscription;

    // ---------------- wake ----------------

    protected override void Awake()
    {
        // A new battle's craft can be hit again. A companion made during the battle leaves the battle's flag alone,
        // so it cannot make the aircraft hittable where the battle had made it safe.
        if (!IsCompanionOfBattle()) Globals.allowPlayerHit = true;
        var holder = Transform.Parent != null ? Transform.Parent.GameObject : GameObject;
        TaskWaiter = holder.GetOrAddComponent<EmptyComponent>();
        weapon = GetComponent<Weapon>();
        secondaryWeapon = GetComponent<SecondaryWeapon>();
        playerMovement = GetComponent<PlayerMovement>();
        playerPowerUp = GetComponent<PlayerPowerUp>();
        for (var i = 0; i < playerTransList.Length; i++)
            if (playerTransList[i] != null) playerSkipList[FirstSkinId + i] = playerTransList[i].Name;
        ChooseSkin();
        planeTransform = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        exitBerzerk ??= ExitBerzerkMode;
        InitStats();
    }

    // A craft made while the battle already has an aircraft of its own (a white-cat companion).
    private bool IsCompanionOfBattle()
    {
        var gm = GameManager.instance;
        var leader = gm != null ? gm.player : null;
        return leader != null && leader != this;
    }

    // Finds the skin child named by the equipment row of the sent skin; the aircraft's body is that child. A
    // companion made during the battle (a white cat) has no skin children: it keeps its own body.
    private void ChooseSkin()
    {
        var skinId = LuaBattleBridge.Instance.AircraftSkinID;
        skinRow = null;
        if (IsCompanionOfBattle()) skinId = 0;
        else if (skinId == 0)
        {
            if (!isWhiteCatType) Log.Warning("PlayerController: no aircraft skin was sent; the default skin is used");
        }
        else if (!EquipmentScheme.Instance.TryGetItem(skinId, out var row))
            Log.Error($"PlayerController: aircraft skin {Invariant(skinId)} is not in the Equipment table; the default skin and plane {DefaultPlaneIndex} are used");
        else skinRow = row;

        var name = DefaultSkinName;
        if (skinRow != null)
        {
            if (playerSkipList.TryGetValue(skinRow.RightWeapon, out var listed)) name = listed;
            else Log.Warning($"PlayerController: aircraft skin {Invariant(skinId)} names skin {Invariant(skinRow.RightWeapon)}, which the aircraft lacks; the default skin is used");
        }
        var child = Transform.FindDeep(name);
        skeletonAnimationTran = child ?? (skeletonAnimation != null ? skeletonAnimation.Transform : null);
        // The aircraft's skeleton wears the skin of the chosen child (the default child wears its default skin).
        if (child != null && name != DefaultSkinName && skeletonAnimation != null) skeletonAnimation.SetSkin(name);
        if (playerCopyTran != null)
        {
            var copy = playerCopyTran.FindDeep(name);
            if (copy != null) copy.GameObject.SetActive(true);
        }
    }

    // ---------------- start ----------------

    protected override void Start()
    {
        Mode = PLAYERMODE.PLAYER_MODE_FLYING;
        planeIndex = DefaultPlaneIndex;
        if (CurrentMission != 0 && !isWhiteCatType && skinRow != null) planeIndex = skinRow.GroupID - PlaneGroupBase;
        PrepareAnimationNames();
        // The health report's number formatting is used once here, so that its first use in play makes nothing.
        WriteHealthText(healthText, 0, 0);
        stateMachine = PlayerStateMachine.Create(this);
        stateMachine.AddState<PlayerIdle>();
        stateMachine.AddState<PlayerFlying>();
        stateMachine.AddState<PlayerFlip>();
        stateMachine.AddState<PlayerDash>();
        stateMachine.AddState<PlayerShoot>();
        stateMachine.AddState<PlayerDeath>();
        stateMachine.SetState<PlayerIdle>();
        var id = GetInstanceID().ToString(CultureInfo.InvariantCulture);
        tweenId = "Player" + id;
        schedulerId = "PlayerS" + id;
        canHit = true;
        if (lowHealthSmoke != null) lowHealthSmoke.Stop();
        if (boostTransform != null)
        {
            boostTransform.SetScale(isWhiteCatType ? BoostFlameScale : 0f);
            boostTransform.GameObject.SetActive(isWhiteCatType);
        }
        if (dashAnimator != null) dashAnimator.Play(DashState, 0, 1f);
        var stage = Globals.g_currentStageData;
        if (stage != null && !stage.IsLevelScaled)
        {
            GameObservable.Interval(RegenerationInterval, this)
                .Where(static _ => Time.DeltaTime > 0f)
                .Subscribe(this, static (_, p) => p.RegenerateHealth());
        }
        if (berzerkTrail != null) berzerkTrail.Emitting = false;
        if (effectsSkeleton != null) effectsSkeleton.GameObject.SetActive(false);
        Tween.Sequence().AppendInterval(FirstHealthBarRefresh).AppendCallback(() => UpdateHealthBar(false));
    }

    protected override void OnDestroy()
    {
        maxHealthSubscription?.Dispose();
        if (tweenId.Length > 0) Tween.Kill(tweenId);
        if (schedulerId.Length > 0) Tween.Kill(schedulerId);
    }

    // ---------------- frame step ----------------

    protected override void Update()
    {
        stateMachine?.UpdateWithDeltaTime();
        var input = playerMovement != null && playerMovement.GotMovementInput;
        if (input && !isBoostOn) TurnOnBoost(true, false);
        else if (!input && isBoostOn) TurnOnBoost(false, true);
        if (Mode != PLAYERMODE.PLAYER_MODE_FLYING) return;
        RegenerateEnergy(Time.DeltaTime);
        if (isWhiteCatType) WhiteCatUpdate();
    }

    /// <summary>Switches the aircraft's state machine to state class T.</summary>
    public bool SetState<T>() where T : State
    {
        if (stateMachine == null)
        {
            Log.Warning($"PlayerController.SetState<{typeof(T).Name}>: the aircraft has not started; the switch is dropped");
            return false;
        }
        return stateMachine.SetState<T>();
    }

    public float GetPlaneScale() => planeTransform != null ? planeTransform.LocalScale.Y : 1f;

    public AnimatedSkeleton? GetSkeletonAnimation() => skeletonAnimation;

    public void SetShootGarget(Transform? target) => shootTarget = target;

    /// <summary>Does nothing (the music sidekick calls it).</summary>
    public void SetMusicParticle(bool on)
    {
    }

    /// <summary>Does nothing (the main gun calls it).</summary>
    public void PushBack(float intensity)
    {
    }

    /// <summary>Walks the battle's sidekicks and changes nothing.</summary>
    public virtual void SetSideKickShoot(bool on)
    {
        var data = GameSharedData.Instance;
        if (data == null) return;
        // The walk reads each sidekick and leaves its fire as it is.
        foreach (var sidekick in data.sidekicksList)
        {
            _ = sidekick;
        }
    }

    /// <summary>Plays the repair effect.</summary>
    public void PlayMechParticle()
    {
        if (mechParticle != null) mechParticle.Play();
    }

    public void SetTutorialCooldownUpdate(bool val) => isTutorialGunCooldownUpdate = val;

    // ---------------- helpers ----------------

    /// <summary>The mission being played; 0 (the first-launch battle) without a progress record.</summary>
    internal static int CurrentMission => GameData.instance?.fileHandler?.currentMission ?? 0;

    internal static FileHandler? Progress => GameData.instance?.fileHandler;

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
