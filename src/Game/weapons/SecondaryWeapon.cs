using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;

namespace Game.Weapons;

/// <summary>
/// The aircraft's rear gun with its special ability. The rear gun fires on its own once a second while a secondary
/// equipment is worn (a flame thrower, a proton shield of orbiting balls or a back-fire volley); every round charges
/// the special ability, which at 100 the player can release: homing wing missiles, a clearing of the enemy shots or a
/// back-fire burst. In the first-launch battle (mission 0) the rear gun is a proton shield with the shop's numbers and
/// the special deals fixed damage to every enemy.
/// </summary>
public partial class SecondaryWeapon : Behaviour
{
    /// <summary>Names of the rear guns in the shop list.</summary>
    public enum RearGunStrings
    {
        INCINERATOR = 0,
        PROTONSHIELD = 1,
        BACKFIRE = 2,
    }

    public const int FlameThrowerType = 6;
    public const int ProtonShieldType = 7;
    public const int BackFireType = 8;
    public const int TutorialGunType = 1;
    public const int WingMissilesType = 9;
    public const int ClearShotsType = 10;
    public const int BackFireBurstType = 11;

    /// <summary>The rear-gun timer: first round after this many seconds, then one every period.</summary>
    public const float FirstRoundDelay = 2f;
    public const float RoundPeriod = 1f;

    /// <summary>The charge at which the special is ready.</summary>
    public const float SpecialReady = 100f;

    /// <summary>Running time of each special, in seconds.</summary>
    public const float WingsSeconds = 2f;
    public const float ClearShotsSeconds = 2.5f;
    public const float BurstSeconds = 4f;
    public const float TutorialSpecialSeconds = 2.5f;

    /// <summary>Damage to every enemy of the first-launch battle's special.</summary>
    public const float TutorialSpecialDamage = 50f;

    /// <summary>Wing missiles: first at this delay, then this far apart; acceleration; homing starts after 0.1 + 0.1 u s.</summary>
    public const float WingFirstDelay = 0.5f;
    public const float WingSpacing = 0.05f;
    public const float WingAcceleration = 90f;
    public const float WingHomingDelay = 0.1f;

    /// <summary>The forced salvo's missiles, homing delay and damage bonus.</summary>
    public const int ForcedWingCount = 40;
    public const float ForcedHomingDelay = 0.15f;
    public const double ForcedWingBonus = 12;

    /// <summary>Damage of the plain rear missile.</summary>
    public const double PlainMissileDamage = 5;

    /// <summary>The back-fire burst: its delay, its spacing, its recoil (design units), its shake, its spread and muzzle.</summary>
    public const float BurstDelay = 0.75f;
    public const float BurstSpacing = 0.04f;
    public const float BurstRecoil = 3.5f;
    public const float BurstShakeIntensity = 0.2f;
    public const int BurstShakes = 1;
    public const float BurstSpread = 60f;
    public const float BurstMuzzle = 30f;
    public const float NoWaterBelow = -200f;

    /// <summary>The burst skeletons shown when a special starts: their scales, colour and life.</summary>
    public static readonly float[] BurstScales = [35f, 25f, 15f, 10f];
    public const float WingsBurstScale = 8f;
    public const float PowerUpSeconds = 0.75f;
    public static readonly Color PowerUpColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Proton ring: the balls' distance and the mission-0 radius (design units), their scale factor, sorting order.</summary>
    public const float ProtonDistance = 100f;
    public const float ProtonScale = 4.2f;
    public const int ProtonOrder = -19;
    public const int TutorialPlaces = 3;

    /// <summary>The mission-0 orbit turns like a proton bullet: degrees per 1/60 s.</summary>
    public const float TutorialOrbitStep = ProtonBullet.DefaultTurnSpeed;

    /// <summary>Flame shot: hit radius (design units), flight seconds and world units, effect time.</summary>
    public const float FlameRadius = 120f;
    public const float FlameSeconds = 0.3f;
    public const float FlameDistance = 4f;
    public const float FlameEffectSeconds = 0.367f;
    public const float FlameEffectScale = 1.5f;
    public const float FlameScale = 2f;

    /// <summary>Back fire: the effect's distance behind (design units) and scale; the shots' offsets and distances.</summary>
    public const float BackFireEffectBehind = 80f;
    public const float BackFireEffectScale = 2f;
    public static readonly float[] BackFireOffsets = [0f, -10f, 10f, -30f, 30f];
    public const float BackFireNear = 60f;
    public const float BackFireFar = 80f;
    public const float BackFireScale = 2f;

    public const string StartRearShootEvent = "start_rear_shoot";
    public const string FlameBone = "flame";

    /// <summary>The aircraft skeleton's slots whose attachments belong to the rear guns.</summary>
    public static readonly string[] AttachmentSlots =
        ["flameGlow", "flame", "flameThrower", "backGlow", "backGun", "protonBar", "protonCannon", "protonLight"];

    public int gunType;
    public PlayerController? player;
    public GameObject? flameThrowerEffectTemplate;
    public GameObject? flameThrowerTemplate;
    public GameObject? backfireEffectTemplate;
    public Animator? specialWingsAnim;
    public GameObject? coinsPowerupTemplate;
    public List<Sprite?> bulletSprites = new();
    public int gunLevel;
    public int backFireLevel = 3;
    public bool specialAbilityActive;
    public bool equipped;
    public float rearGunTimerVal;
    public float rearGunCDFromPlist;
    public float bulletDamageFromPlist;
    public float bulletMultiplierFromPlist;
    public Bullet? bulletLayer;

    /// <summary>The aircraft's skeleton that shows the rear-gun parts; set in the scene.</summary>
    public AnimatedSkeleton? playerSkeleton;

    public Animator? flameThrowerAnim;
    public Animator? backfireAnim;
    public AnimatedSkeleton? flameThrowerEffectAnimation;
    public ProtonBulletSlot[] protonBulletSlots = [];
    public Equipment.Types.Item? _secondEquipmentData;
    public int _protonNum;
    public CatSkill.Types.Item? _primarySkill;
    public CatSkill.Types.Item? _secondarySkill;
    public double defaultDamege;
    public double secondaryDamage;

    // Every running rear-gun timer: each start adds one.
    private readonly List<Routine> rearTimers = new();
    private Action<Bullet>? freeSlot;
    private bool loggedOtherType;

    /// <summary>A numbered mission is running.</summary>
    private static bool IsMission => PlayerController.CurrentMission != 0;

    public bool IsEquipped() => equipped;

    // ---------------- start-up ----------------

    protected override void Start() => StartUp();

    /// <summary>The start-up; run again (by tests) it stops the running timers and frees the ring first.</summary>
    internal void StartUp()
    {
        SetShootMode(false);
        Observer.UnregisterCustomEvent(GameObject, StartRearShootEvent);
        for (var i = 0; i < protonBulletSlots.Length; i++)
            if (protonBulletSlots[i].bullet is { } ball) ball.ResetBullet();
        protonBulletSlots = [];
        player ??= GetComponent<PlayerController>();
        if (player != null && player.isWhiteCatType)
        {
            Enabled = false;
            return;
        }
        freeSlot ??= FreeSlot;
        MakeSpecialCallbacks();
        if (IsMission) StartMission();
        else StartTutorial();
    }

    private void StartMission()
    {
        var id = LuaBattleBridge.Instance.SecondEquipmentID;
        equipped = false;
        rearGunCDFromPlist = 0f;
        if (id != 0 && !ReadRows(id)) id = 0;
        gunLevel = 1;
        var gm = GameManager.instance;
        if (gm != null) gm.SetSpecialAbilityButton(equipped);
        if (!equipped) return;

        var add = player != null ? player.Stats.addBulletNum : 0;
        _protonNum = _primarySkill!.AttackCount + add;
        backFireLevel = _secondarySkill!.AttackCount + add;
        // A row without a count has no places (and no division by zero).
        protonBulletSlots = new ProtonBulletSlot[Math.Max(0, _protonNum)];
        var spacing = _protonNum > 0 ? 360 / _protonNum : 0;
        for (var i = 0; i < protonBulletSlots.Length; i++) protonBulletSlots[i].angle = spacing * i;
        Observer.RegisterCustomEvent(GameObject, StartRearShootEvent, OnStartRearShoot);
        SetAnimComponents();
        InstantiateEffects();
        PrepareBursts();
        SetShootMode(true);
        rearGunTimerVal = 0f;
        specialAbilityActive = false;
    }

    // The equipment row and its two skill rows; false, with an error naming the id, when a table lacks one.
    private bool ReadRows(int id)
    {
        try
        {
            _secondEquipmentData = EquipmentScheme.Instance.GetItem(id);
            _primarySkill = CatSkillScheme.Instance.GetItem(_secondEquipmentData.ConsignmentStyle);
            _secondarySkill = CatSkillScheme.Instance.GetItem(_secondEquipmentData.ActvID);
        }
        catch (SchemeException e)
        {
            Log.Error($"SecondaryWeapon: the rear gun of equipment {Invariant(id)} cannot be read ({e.Message}); no rear gun in this battle");
            _secondEquipmentData = null;
            _primarySkill = null;
            _secondarySkill = null;
            return false;
        }
        var cd = player != null ? player.Stats.rearGunCD : 0f;
        rearGunCDFromPlist = cd * _secondEquipmentData.CalcLevel;
        if (_secondEquipmentData.CalcLevel == 0)
            Log.WarningOnce("SecondaryWeapon.calc0." + Invariant(id), $"SecondaryWeapon: equipment {Invariant(id)} has CalcLevel 0; its special never charges");
        equipped = true;
        gunType = _primarySkill.Type;
        return true;
    }

    private void StartTutorial()
    {
        gunType = TutorialGunType;
        var guns = GameData.instance != null ? GameData.instance.GetShop()?.GetDict("Category2") : null;
        var name = guns?.GetDict("Gun" + Invariant(gunType + 1))?.GetText("Name");
        var level = string.IsNullOrEmpty(name) ? 0 : Preferences.GetInt(name);
        equipped = gunType != 0 || level > 0;
        var gm = GameManager.instance;
        if (gm != null) gm.SetSpecialAbilityButton(equipped);
        protonBulletSlots = new ProtonBulletSlot[TutorialPlaces];
        for (var i = 0; i < TutorialPlaces; i++) protonBulletSlots[i].angle = 360 / TutorialPlaces * i;
        Observer.RegisterCustomEvent(GameObject, StartRearShootEvent, OnStartRearShoot);
        gunLevel = level != 0 ? level : 1;
        ReadShopNumbers(guns);
        SetAnimComponents();
        InstantiateEffects();
        SetShootMode(true);
        rearGunTimerVal = 0f;
        specialAbilityActive = false;
        SetShootMode(false);
    }

    // The shop entry named after the gun kind: damage at the gun's level, multiplier and charge per round.
    private void ReadShopNumbers(PList? guns)
    {
        if (guns == null) return;
        if (!guns.TryGetInt("Total", out var total) && !int.TryParse(guns.GetText("Total"), NumberStyles.Integer, CultureInfo.InvariantCulture, out total)) return;
        if (!Enum.IsDefined(typeof(RearGunStrings), gunType)) return;
        var wanted = ((RearGunStrings)gunType).ToString();
        for (var i = 1; i <= total; i++)
        {
            var gun = guns.GetDict("Gun" + Invariant(i));
            if (gun == null || gun.GetText("Name") != wanted) continue;
            var levels = gun.GetDict("Stats")?.GetDict("stat1")?.GetDict("Level");
            if (levels != null && levels.TryGetFloat("L" + Invariant(gunLevel), out var damage)) bulletDamageFromPlist = damage;
            if (gun.TryGetFloat("Multiplier", out var multiplier)) bulletMultiplierFromPlist = multiplier;
            if (gun.TryGetFloat("CoolDown", out var cd)) rearGunCDFromPlist = cd;
        }
    }

    private void OnStartRearShoot()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.SetSpecialAbilityButton(true);
        SetShootMode(true);
    }

    protected override void OnDestroy()
    {
        StopPuttingAwayBursts();
        if (GameObject != null) Observer.UnregisterCustomEvent(GameObject, StartRearShootEvent);
    }

    // ---------------- the rear-gun timer ----------------

    /// <summary>True starts one more rear-gun timer (first round after 2 s, then one a second); false stops them all.</summary>
    public void SetShootMode(bool val)
    {
        if (!val)
        {
            foreach (var r in rearTimers) StopRoutine(r);
            rearTimers.Clear();
            return;
        }
        rearTimers.RemoveAll(static r => r.IsFinished);
        var routine = StartRoutine(RearTimer());
        if (routine != null) rearTimers.Add(routine);
    }

    /// <summary>The number of rear-gun timers running.</summary>
    public int RunningTimers
    {
        get
        {
            rearTimers.RemoveAll(static r => r.IsFinished);
            return rearTimers.Count;
        }
    }

    private IEnumerator RearTimer()
    {
        // One wait object per timer, reused every round, so the rounds allocate nothing.
        var wait = Wait.Seconds(FirstRoundDelay);
        yield return wait;
        wait.Seconds = RoundPeriod;
        while (true)
        {
            InitRearWeapons();
            yield return wait;
        }
    }
}
