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
public class SecondaryWeapon : Behaviour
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

    // ---------------- one round ----------------

    /// <summary>One round of the rear gun by its kind, and its charge.</summary>
    public void InitRearWeapons()
    {
        if (Globals.resetControls || !equipped) return;
        var data = GameSharedData.Instance;
        if (data == null || player == null) return;
        if (LuaBattleBridge.Instance.SecondEquipmentID == 0 || !IsMission)
        {
            if (!FireProton(data, fromListPool: false)) return;
        }
        else
        {
            switch (gunType)
            {
                case FlameThrowerType:
                    FireFlame(data);
                    break;
                case ProtonShieldType:
                    if (!FireProton(data, fromListPool: true)) return;
                    break;
                case BackFireType:
                    FireBackFire(data);
                    break;
            }
        }
        rearGunTimerVal += rearGunCDFromPlist;
        if (player.playerHud != null) player.playerHud.UpdateSpecialBar(rearGunTimerVal);
    }

    /// <summary>The damage of one rear-gun shot: the row's in a mission, the shop's in mission 0; also kept in <see cref="defaultDamege"/>.</summary>
    public double RearDamage()
    {
        double damage;
        if (IsMission && _primarySkill != null)
            damage = Helper.GetPlayerBulletRealDamage(_primarySkill.AttackValue, Globals.PerTenThousand(_primarySkill.DamageCoe));
        else
            damage = (player != null ? player.Stats.attack : 0) * bulletMultiplierFromPlist + bulletDamageFromPlist;
        defaultDamege = damage;
        return damage;
    }

    private float SkillScale => IsMission && _primarySkill != null ? Globals.PerTenThousand(_primarySkill.BulletScale) : 1f;

    private float Heading => player != null ? player.RotationInDegrees : 0f;

    private float BulletSpeedRate => GameManager.instance?.player?.Stats.bulletSpeedAddRate ?? 1f;

    private static void Play(string sound)
    {
        var audio = AudioManager.TryGetInstance;
        if (audio != null) audio.PlaySound(AudioType.Player, sound);
    }

    // The back-fire shot's art: our pooled bullet's second child is its smoke, so the shot wears its look as its sprite.
    private Sprite? BackFireSprite => bulletSprites.Count > 1 ? bulletSprites[1] : null;

    private static Bullet? TakeTyped(GameSharedData data)
    {
        var go = data.GetBulletTemplate(DefaultObjectType.Bullet);
        return go != null ? go.GetComponent<Bullet>() : null;
    }

    // The nozzle: the skeleton bone "flame" in world space, or the aircraft itself (logged once) without it.
    private Vector3 NozzlePosition()
    {
        if (playerSkeleton != null && playerSkeleton.FindBone(FlameBone) != null) return playerSkeleton.GetBoneWorldPosition(FlameBone);
        Log.WarningOnce("SecondaryWeapon.nobone", "SecondaryWeapon: the aircraft's skeleton has no bone \"flame\"; the flame leaves from the aircraft");
        return player != null ? player.Transform.Position : Transform.Position;
    }

    private void FireFlame(GameSharedData data)
    {
        var b = TakeTyped(data);
        if (b == null) return;
        Play("flameThrowerShoot");
        bulletLayer = b;
        b.setDamage(RearDamage());
        b.SetBulletType(Bullet.BulletType.RearFlameThrower);
        var at = NozzlePosition();
        b.Transform.Position = at;
        b.setRadiusEffectSquared(Globals.DesignToWorld(FlameRadius));
        b.GameObject.SetActive(true);
        b.isInUse = true;
        b.isRemovable = false;
        b.SetSpriteFrame(null);
        data.playerBulletInUse.Add(b);
        var h = Heading * (MathF.PI / 180f);
        b.PlayBulletAnim(FlameSeconds, new Vector2(FlameDistance * MathF.Cos(h), FlameDistance * MathF.Sin(h)), true, null, null);
        if (GameObject.ActiveInHierarchy) StartRoutine(nameof(PlayFlameThrowerEffectAnim), PlayFlameThrowerEffectAnim());
        if (flameThrowerAnim != null)
        {
            var holder = flameThrowerAnim.Transform.Parent;
            if (holder != null)
            {
                holder.Position = at;
                holder.ZRotation = Heading;
            }
            flameThrowerAnim.Play("flame2", -1, 0f);
        }
    }

    /// <summary>Shows the flame burst at the nozzle for 0.367 s.</summary>
    public IEnumerator PlayFlameThrowerEffectAnim()
    {
        if (flameThrowerEffectAnimation == null) yield break;
        flameThrowerEffectAnimation.GameObject.SetActive(true);
        flameThrowerEffectAnimation.AddAnimation(0, "idle", false, 0f);
        yield return Wait.Seconds(FlameEffectSeconds);
        if (flameThrowerEffectAnimation != null) flameThrowerEffectAnimation.GameObject.SetActive(false);
    }

    // One proton ball into the first free place; false (no charge) when no bullet was free.
    private bool FireProton(GameSharedData data, bool fromListPool)
    {
        var index = -1;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            if (protonBulletSlots[i].isOccupied) continue;
            index = i;
            break;
        }
        if (index < 0) return true;
        Play("magicFire");
        Bullet? b = null;
        if (fromListPool)
        {
            foreach (var candidate in data.playerBulletPool)
            {
                if (candidate == null || candidate.isInUse) continue;
                b = candidate;
                break;
            }
        }
        else b = TakeTyped(data);
        if (b == null) return false;
        bulletLayer = b;
        b.InitProtonBullet(freeSlot, freeSlot);
        b.GameObject.SetActive(true);
        b.SetBulletType(Bullet.BulletType.ProtonCanon);
        b.setDamage(RearDamage());
        b.isRemovable = true;
        b.isInUse = true;
        if (fromListPool) b.isDestroyAfterCollision = true;
        b.SetSpriteFrame(bulletSprites.Count > 0 ? bulletSprites[0] : null);
        var third = b.GetBulletChild(2);
        if (third != null) third.SetActive(true);
        var a = protonBulletSlots[index].angle * (MathF.PI / 180f);
        var c = player!.Transform.Position;
        var d = Globals.DesignToWorld(ProtonDistance);
        b.Transform.Position = new Vector3(c.X + d * MathF.Cos(a), c.Y + d * MathF.Sin(a), 0f);
        var s = SkillScale;
        b.Transform.LocalScale = new Vector3(ProtonScale * s, ProtonScale * s, s);
        if (fromListPool) b.canCollionWithNormalEnemyBullet = true;
        data.playerBulletInUse.Add(b);
        protonBulletSlots[index].bullet = b;
        protonBulletSlots[index].isOccupied = true;
        b.SetSortingLayer("Player", ProtonOrder);
        return true;
    }

    // Both the end and the hit of a ball free the place that holds it.
    private void FreeSlot(Bullet b)
    {
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            if (!ReferenceEquals(protonBulletSlots[i].bullet, b)) continue;
            protonBulletSlots[i].bullet = null;
            protonBulletSlots[i].isOccupied = false;
        }
    }

    private void FireBackFire(GameSharedData data)
    {
        Play("backFireSound");
        var v = BulletSpeedRate * Globals.PerTenThousand(_primarySkill!.AttackSpeed);
        var t = Globals.PerTenThousand(_primarySkill.AttackTime);
        var w = Globals.PerTenThousand(_primarySkill.BulletScale);
        var heading = Heading;
        var h = ((heading + 180f) % 360f) * (MathF.PI / 180f);
        var flight = new Vector2(v * t * MathF.Cos(h), v * t * MathF.Sin(h));
        var c = player!.Transform.Position;
        for (var i = 0; i < _protonNum; i++)
        {
            var b = TakeTyped(data);
            if (b == null) return;
            bulletLayer = b;
            b.SetBulletType(Bullet.BulletType.FrontMachineGun);
            b.setDamage(RearDamage());
            b.Transform.LocalScale = new Vector3(BackFireScale * w, BackFireScale * w, w);
            b.SetSpriteFrame(BackFireSprite);
            var second = b.GetBulletChild(1);
            if (second != null) second.SetActive(true);
            var (offset, distance) = BackFireStart(i);
            var g = heading + 180f + offset;
            g = g < 0f ? g + 360f : g % 360f;
            var gr = g * (MathF.PI / 180f);
            var dist = Globals.DesignToWorld(distance);
            b.Transform.Position = new Vector3(c.X + dist * MathF.Cos(gr), c.Y + dist * MathF.Sin(gr), 0f);
            if (playerSkeleton != null) b.Transform.Rotation = playerSkeleton.Transform.Rotation;
            b.GameObject.SetActive(true);
            b.isInUse = true;
            b.isRemovable = true;
            b.isFlipped = true;
            data.playerBulletInUse.Add(b);
            b.PlayBulletAnim(t, flight, true, null, null);
            if (backfireAnim != null) backfireAnim.Play("Main", -1, 0f);
        }
    }

    /// <summary>The start of back-fire shot <paramref name="i"/>: its angle off straight back and its distance, in design units.</summary>
    public static (float Offset, float Distance) BackFireStart(int i) =>
        i >= 1 && i <= 4 ? (BackFireOffsets[i], BackFireNear) : (0f, BackFireFar);

    // ---------------- the proton orbit ----------------

    protected override void Update() => ProtonUpdate();

    /// <summary>Keeps the balls of the occupied places around the aircraft and turns every place.</summary>
    public void ProtonUpdate()
    {
        float r, step;
        if (IsMission)
        {
            if (_primarySkill == null || gunType != ProtonShieldType) return;
            r = _primarySkill.AttackRadius / 10000;
            step = BulletSpeedRate * Globals.PerTenThousand(_primarySkill.AttackSpeed);
        }
        else
        {
            r = Globals.DesignToWorld(ProtonDistance);
            step = TutorialOrbitStep;
        }
        var dt = Time.DeltaTime;
        for (var i = 0; i < protonBulletSlots.Length; i++)
        {
            ref var slot = ref protonBulletSlots[i];
            if (slot.isOccupied && slot.bullet != null && player != null)
            {
                var c = player.Transform.Position;
                var a = slot.angle * (MathF.PI / 180f);
                slot.bullet.Transform.Position = new Vector3(c.X + r * MathF.Cos(a), c.Y + r * MathF.Sin(a), 0f);
            }
            slot.angle += step * dt * 60f;
            if (slot.angle < 0f) slot.angle += 360f;
        }
    }

    // ---------------- the special ability ----------------

    /// <summary>Releases the special ability when it is ready: charged to 100 or more, none running, the aircraft flying.</summary>
    public void ActivateSpecialAbility()
    {
        if (specialAbilityActive || !equipped || rearGunTimerVal < SpecialReady) return;
        if (player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        rearGunTimerVal = 0f;
        if (player.playerHud != null) player.playerHud.UpdateSpecialBar(0f);
        ActiveSpecial();
        if (!IsMission && !Globals.specialAbilityUsedInTutorial)
        {
            Globals.specialAbilityUsedInTutorial = true;
            var gm = GameManager.instance;
            if (gm != null && gm.controlsTutorialManager != null) gm.controlsTutorialManager.ChangeState(TutorialState.Exit_Special_Ability_Mode);
        }
    }

    /// <summary>Runs the special ability by its kind.</summary>
    public void ActiveSpecial()
    {
        if (!IsMission)
        {
            Tween.Sequence().AppendInterval(TutorialSpecialSeconds).AppendCallback(EndSpecial);
            Globals.allDamage = TutorialSpecialDamage;
            Play("powerUpCollected2");
            specialAbilityActive = true;
            return;
        }
        var type = _secondarySkill != null ? _secondarySkill.Type : 0;
        switch (type)
        {
            case ClearShotsType:
                Tween.Sequence().AppendInterval(ClearShotsSeconds).AppendCallback(EndSpecial);
                Globals.isClearAllButtle = true;
                break;
            case BackFireBurstType:
                foreach (var scale in BurstScales) PowerUpBurst(scale);
                var level = backFireLevel;
                var burst = Tween.Sequence().AppendInterval(BurstDelay);
                for (var i = 0; i < level; i++)
                {
                    if (i > 0) burst.AppendInterval(BurstSpacing);
                    burst.AppendCallback(BackfireSpecial);
                }
                Tween.Sequence().AppendInterval(BurstSeconds).AppendCallback(EndSpecial);
                break;
            case WingMissilesType:
                PowerUpBurst(WingsBurstScale);
                if (specialWingsAnim != null) specialWingsAnim.Play("Main", -1, 0f);
                Play("wings");
                var wings = Tween.Sequence().AppendInterval(WingFirstDelay);
                for (var i = 0; i < _secondarySkill!.AttackCount; i++)
                {
                    if (i > 0) wings.AppendInterval(WingSpacing);
                    wings.AppendCallback(FireWingMissile);
                }
                Tween.Sequence().AppendInterval(WingsSeconds).AppendCallback(EndSpecial);
                break;
            default:
                if (!loggedOtherType)
                {
                    loggedOtherType = true;
                    Log.Warning($"SecondaryWeapon: the special of type {Invariant(type)} does nothing; its charge is spent");
                }
                return;
        }
        Play("powerUpCollected2");
        specialAbilityActive = true;
    }

    private void EndSpecial() => specialAbilityActive = false;

    // A burst skeleton at this component's origin, gone 0.75 s later.
    private void PowerUpBurst(float scale)
    {
        if (coinsPowerupTemplate == null) return;
        var go = Instantiate(coinsPowerupTemplate);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalScale = new Vector3(scale);
        go.SetActive(true);
        var skeleton = go.GetComponent<AnimatedSkeleton>();
        if (skeleton != null)
        {
            skeleton.Color = PowerUpColor;
            skeleton.SetAnimation(0, "powerUp", false);
        }
        Destroy(go, PowerUpSeconds);
    }

    private PlayerMissile? FreeMissile()
    {
        var data = GameSharedData.Instance;
        if (data == null) return null;
        foreach (var m in data.playerMissilePool)
            if (m != null && !m.isInUse) return m;
        return null;
    }

    // One homing wing missile of the special's row; none free: none fired.
    private void FireWingMissile()
    {
        var m = FreeMissile();
        var data = GameSharedData.Instance;
        if (m == null || data == null || _secondarySkill == null) return;
        var speed = BulletSpeedRate * Globals.PerTenThousand(_secondarySkill.AttackSpeed);
        m.curSpeed = speed;
        m.acceleration = WingAcceleration;
        m.SurvivalTime = Globals.PerTenThousand(_secondarySkill.AttackTime);
        m.Init();
        m.isHoming = false;
        m.isInUse = true;
        Tween.Sequence().AppendInterval(WingHomingDelay + WingHomingDelay * RandomSource.Shared.Value).AppendCallback(m.StartHoming);
        var rearDamage = player != null ? player.Stats.rearGunDamage : 0;
        secondaryDamage = Helper.GetPlayerBulletRealDamage(rearDamage * _secondarySkill.AttackValue, Globals.PerTenThousand(_secondarySkill.DamageCoe));
        m.curSpeed = speed;
        m.damage = secondaryDamage;
        var p = Transform.Position;
        m.Transform.Position = new Vector3(p.X, p.Y, 0f);
        if (playerSkeleton != null) m.Transform.EulerAngles = playerSkeleton.Transform.EulerAngles;
        m.boomRadius = Globals.PerTenThousand(_secondarySkill.DamageRadius);
        m.isSpecialTracking = true;
        data.playerMissilesInUse.Add(m);
    }

    /// <summary>One shot of the back-fire burst, with its recoil and shake; only while the aircraft flies.</summary>
    public void BackfireSpecial()
    {
        if (player == null || player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        var data = GameSharedData.Instance;
        if (data == null || _secondarySkill == null) return;
        var heading = Heading;
        var hr = heading * (MathF.PI / 180f);
        var recoil = Globals.DesignToWorld(BurstRecoil);
        var pos = player.Transform.Position;
        player.Transform.Position = new Vector3(pos.X - recoil * MathF.Cos(hr), pos.Y - recoil * MathF.Sin(hr), pos.Z);
        var gm = GameManager.instance;
        if (gm != null) gm.ShakeCamera(BurstShakeIntensity, BurstShakes);
        var b = TakeTyped(data);
        if (b == null) return;
        Play("backFireSound");
        b.SetBulletType(Bullet.BulletType.FrontMachineGun);
        if (player.Transform.Position.Y < Globals.DesignToWorld(NoWaterBelow)) b.setReactToWater(false);
        b.setDamage(RearDamage());
        b.SetSpriteFrame(BackFireSprite);
        var second = b.GetBulletChild(1);
        if (second != null) second.SetActive(true);
        b.Transform.LocalScale = new Vector3(BackFireScale);
        b.isRemovable = true;
        b.isFlipped = true;
        if (backfireAnim != null) backfireAnim.Play("Main", -1, 0f);
        var t = Globals.PerTenThousand(_secondarySkill.AttackTime);
        var distance = BulletSpeedRate * Globals.PerTenThousand(_secondarySkill.AttackSpeed) * t;
        var s = BurstSpread * RandomSource.Shared.Value - BurstSpread / 2f;
        var muzzle = Globals.DesignToWorld(BurstMuzzle);
        var p = player.Transform.Position;
        b.Transform.Position = new Vector3(p.X + muzzle * MathF.Cos(hr), p.Y + muzzle * MathF.Sin(hr), p.Z);
        var fr = (heading + s) * (MathF.PI / 180f);
        b.PlayBulletAnim(t, new Vector2(-distance * MathF.Cos(fr), -distance * MathF.Sin(fr)), true, null, null);
        b.Transform.ZRotation = heading + s;
        data.playerBulletInUse.Add(b);
    }

    /// <summary>A salvo of 40 wing missiles without charge.</summary>
    public void ForceActivateWingsSpecial()
    {
        PowerUpBurst(WingsBurstScale);
        Play("wings");
        var seq = Tween.Sequence().AppendInterval(WingFirstDelay);
        for (var i = 0; i < ForcedWingCount; i++)
        {
            if (i > 0) seq.AppendInterval(WingSpacing);
            seq.AppendCallback(FireForcedMissile);
        }
    }

    private void FireForcedMissile()
    {
        var m = FreeMissile();
        var data = GameSharedData.Instance;
        if (m == null || data == null) return;
        m.Init();
        m.isHoming = false;
        m.isInUse = true;
        Tween.Sequence().AppendInterval(ForcedHomingDelay + ForcedHomingDelay * RandomSource.Shared.Value).AppendCallback(m.StartHoming);
        var level = GameData.instance?.fileHandler?.playerLevel ?? 0;
        m.damage = gunLevel * level + ForcedWingBonus;
        var p = Transform.Position;
        m.Transform.Position = new Vector3(p.X, p.Y, 0f);
        data.playerMissilesInUse.Add(m);
    }

    /// <summary>One plain player missile of damage 5.</summary>
    public void FireMissile()
    {
        var m = FreeMissile();
        var data = GameSharedData.Instance;
        if (m == null || data == null) return;
        m.Init();
        m.isInUse = true;
        m.damage = PlainMissileDamage;
        var p = Transform.Position;
        m.Transform.Position = new Vector3(p.X, p.Y, 0f);
        data.playerMissilesInUse.Add(m);
    }

    // ---------------- looks ----------------

    /// <summary>The wings rest at the end of their state.</summary>
    public void SetAnimComponents()
    {
        if (specialWingsAnim != null) specialWingsAnim.Play("Main", -1, 1f);
    }

    /// <summary>The effect objects of the flame thrower or the back fire.</summary>
    public void InstantiateEffects()
    {
        if (player == null) return;
        var parent = playerSkeleton != null ? playerSkeleton.Transform : player.Transform;
        if (gunType == BackFireType && backfireEffectTemplate != null)
        {
            var go = Instantiate(backfireEffectTemplate);
            var p = player.Transform.Position;
            go.Transform.Position = new Vector3(p.X - Globals.DesignToWorld(BackFireEffectBehind), p.Y, 0f);
            go.Transform.LocalScale = new Vector3(BackFireEffectScale, BackFireEffectScale, 1f);
            go.Transform.SetParent(parent, true);
            go.SetActive(true);
            backfireAnim = go.GetComponent<Animator>();
            if (backfireAnim != null) backfireAnim.Play("Main", -1, 1f);
        }
        else if (gunType == FlameThrowerType)
        {
            var at = NozzlePosition();
            if (flameThrowerEffectTemplate != null)
            {
                var go = Instantiate(flameThrowerEffectTemplate);
                go.Transform.SetParent(parent, false);
                go.Transform.Position = at;
                var s = SkillScale;
                go.Transform.LocalScale = new Vector3(FlameEffectScale * s, FlameEffectScale * s, s);
                flameThrowerEffectAnimation = go.GetComponent<AnimatedSkeleton>();
                go.SetActive(false);
            }
            if (flameThrowerTemplate != null)
            {
                var go = Instantiate(flameThrowerTemplate);
                go.Transform.Position = at;
                var k = Transform.LocalScale.X;
                go.Transform.LocalScale = new Vector3(FlameScale * k, FlameScale * k, 1f);
                go.SetActive(true);
                flameThrowerAnim = go.Transform.ChildCount > 0 ? go.Transform.GetChild(0).GameObject.GetComponent<Animator>() : null;
                if (flameThrowerAnim != null) flameThrowerAnim.Play("flame1", -1, 1f);
            }
        }
    }

    /// <summary>When a rear gun is worn, clears the rear-gun parts from the aircraft's skeleton.</summary>
    public void RemoveAttachments()
    {
        if (!equipped || playerSkeleton == null) return;
        foreach (var slot in AttachmentSlots)
        {
            if (playerSkeleton.SetAttachment(slot, null)) continue;
            Log.WarningOnce("SecondaryWeapon.noslot." + slot, $"SecondaryWeapon: the aircraft's skeleton has no slot \"{slot}\"; nothing to clear there");
        }
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
