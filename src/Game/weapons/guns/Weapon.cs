using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using R3;

namespace Game.Weapons;

/// <summary>
/// The main gun of an aircraft (the player's, or a white-cat companion's). It fires with one skill row: the row's
/// type picks the pattern, its numbers give damage, energy, speed, count, spread and cool-down. While the fire
/// control is held a firing routine fires a volley, waits the cool-down and fires again. In a numbered mission the
/// numbers come from the row; in the first-launch battle (mission 0) damage, multiplier and energy come from the shop
/// property list and several patterns use fixed numbers.
/// </summary>
/// <remarks>
/// Mended here: a release of the fire control is taken while the battle is paused, while the controls are held and
/// while tap shooting is locked (only presses wait for those), so a gun let go during a pause stops; the skill-up
/// subscription is made once per gun however often <see cref="Init"/> runs; only the battle player's own gun hands
/// its parts to the battle skills, so a white cat's gun never takes the player's place there.
/// </remarks>
public partial class Weapon : Behaviour
{
    /// <summary>The names of the guns in the shop property list, by skill type.</summary>
    public enum GunTypeStrings
    {
        WARMACHINE = 0,
        LOOSECANNON = 1,
        LASER = 2,
        DEATOMIZER = 3,
        ROCKET = 4,
    }

    /// <summary>The Lua function that raises a skill to its top level.</summary>
    public const string LuaUpgradeSkillToMax = "BattleManager.UpgradeSkillToMax";

    /// <summary>The atlas of the skill projectiles and the prefix of their sprite names ("jn" + row id).</summary>
    public const string BulletAtlas = "Bullet";
    public const string SkillSpritePrefix = "jn";

    /// <summary>The state of the plasma and rocket effects played at each shot.</summary>
    public const string EffectState = "Main";

    /// <summary>The attached effects: offsets along the world's right axis and scales.</summary>
    public const float PlasmaEffectOffset = 0.1f;
    public const float PlasmaEffectScale = 3.5f;
    public const float RocketEffectOffset = -0.2f;
    public const float RocketEffectScale = 4f;
    public const float MultiCanonEffectScale = 2f;

    // ---------------- fields ----------------

    /// <summary>The aircraft that owns the gun; set in the scene (the gun's own aircraft when left empty).</summary>
    public PlayerController? player;

    /// <summary>The gun's sprites; entry 8 is the sky-fire shell. Handed to the battle skills.</summary>
    public Sprite?[] bulletSprites = [];

    /// <summary>The object whose sprite-bearing children are the muzzle flashes.</summary>
    public GameObject? bulletFlashParent;

    public GameObject? multiCanonEffectTemplate;
    public GameObject? plasmaEffectTemplate;
    public GameObject? rocketEffectTemplate;

    /// <summary>Energy one volley (or shot) costs.</summary>
    public float energyCostFromPlist;

    /// <summary>Base damage: the row's attack value, or the shop list's in mission 0.</summary>
    public int bulletDamageFromPlist;

    /// <summary>The fire control as last taken by <see cref="SetShootMode"/>; the firing routines run while it is set.</summary>
    public bool isShooting;

    /// <summary>When set, the fire control is ignored altogether.</summary>
    public bool disableShooting;

    /// <summary>Damage multiplier: the row's DamageCoe / 10000, or the shop list's in mission 0.</summary>
    public float bulletMultiplierFromPlist;

    /// <summary>The muzzle: the node of the aircraft's skeleton; shots start at its position and take its rotation.</summary>
    public Transform? playerSkeletonTran;

    /// <summary>The muzzle flashes, inactive between uses.</summary>
    public GameObject[] bulletFlash = [];

    /// <summary>The projectile being set up last.</summary>
    public Bullet? bullet;

    public Animator? plasmaEffectAnim;
    public Animator? rocketEffectAnim;

    /// <summary>The gun's skill row.</summary>
    public CatSkill.Types.Item? csvRow_CatSkill;

    /// <summary>The equipment row the Lua layer chose for the battle.</summary>
    public Equipment.Types.Item? csvRow_Equipment;

    /// <summary>Spread step in degrees.</summary>
    public int _bulletAngle;

    /// <summary>The holder of the sky-fire areas' art, made on first use.</summary>
    public GameObject? skyBoomParent;

    /// <summary>The sky-fire area's art below the top level and at the top level.</summary>
    public GameObject? skyBoomTemplate;
    public GameObject? skyBoomMaxTemplate;

    /// <summary>The battle player's bulletSpeedAddRate × the row's AttackSpeed (still per ten thousand).</summary>
    public float realSkillSpeed;

    /// <summary>The damage the last pattern computed.</summary>
    public double defaultDamege;

    /// <summary>The laser modes' templates: start, beam, impact, start particles, start glow and sector beam.</summary>
    public GameObject? laserStartTemplate;
    public GameObject? laserTemplate;
    public GameObject? laserImpactTemplate;
    public GameObject? laserStartParticleTemplate;
    public GameObject? laserStartGlowTemplate;
    public GameObject? SectorLaserTemplate;

    private readonly List<ViewModel.LaserShooter> laserShooters = new();
    private readonly List<ViewModel.LaserShooter> sectorLaserShooters = new();

    /// <summary>Seconds until the next rocket may leave.</summary>
    public float rocketSkillCD;

    /// <summary>The sector laser's running firing routine, or none.</summary>
    public Routine? ShootModeHandel;

    /// <summary>The sector laser is ready for a new press.</summary>
    public bool shootReading;

    /// <summary>The running lock-on lasers.</summary>
    public IReadOnlyList<ViewModel.LaserShooter> LaserShooters => laserShooters;

    /// <summary>The running sector lasers.</summary>
    public IReadOnlyList<ViewModel.LaserShooter> SectorLaserShooters => sectorLaserShooters;

    // Set by the first Init, so the start-up does not run it a second time.
    private bool initDone;

    // The skill-up subscription (one per gun) and the active-and-enabled watch.
    private IDisposable? skillUpSubscription;
    private IDisposable? activeWatch;

    /// <summary>Skill-up messages this gun has heard.</summary>
    internal int SkillUpsHeard { get; private set; }

    /// <summary>Projectiles (bullets, rockets, shells, jets) this gun has launched.</summary>
    public int ShotsFired { get; private set; }

    // ---------------- start-up ----------------

    protected override void Start()
    {
        if (player == null) player = GetComponent<PlayerController>();
        if (!ReadBattleRows()) return;
        // A white cat's set-up ran Init already (its row and its ring are in place): once is enough.
        if (!initDone) Init();
        MakeFirstLoop();
        activeWatch = Observable.EveryValueChanged(this, static w => w.IsActiveAndEnabled)
            .Skip(1)
            .Subscribe(this, static (_, w) => w.StopAllLasers())
            .DisposeWith(this);
    }

    protected override void OnDestroy()
    {
        skillUpSubscription?.Dispose();
        activeWatch?.Dispose();
    }

    // The equipment the Lua layer sent and its skill row; false (with an error naming the id) when a table lacks one.
    private bool ReadBattleRows()
    {
        var equipmentId = LuaBattleBridge.Instance.EquipmentID;
        if (equipmentId == 0 || IsWhiteCat) return true;
        try
        {
            csvRow_Equipment = EquipmentScheme.Instance.GetItem(equipmentId);
            csvRow_CatSkill ??= CatSkillScheme.Instance.GetItem(csvRow_Equipment.ConsignmentStyle);
            return true;
        }
        catch (SchemeException e)
        {
            var skill = csvRow_Equipment != null ? $", skill {Invariant(csvRow_Equipment.ConsignmentStyle)}" : string.Empty;
            Log.Error($"Weapon: the main gun of equipment {Invariant(equipmentId)}{skill} cannot be read ({e.Message}); the gun stays silent");
            return false;
        }
    }

    protected override void Update()
    {
        if (rocketSkillCD > 0f) rocketSkillCD -= Time.DeltaTime;
    }

    // ---------------- set-up ----------------

    /// <summary>
    /// (Re)reads the row into the gun: muzzle flashes, the muzzle node, the attached effects, the skill-up listener and
    /// the numbers (the row's in a mission, the shop list's in mission 0); in a mission the battle player's gun hands
    /// its parts to the battle skills.
    /// </summary>
    public void Init()
    {
        initDone = true;
        InitBulletFlash();
        SetAnimComponents();
        InstantiateEffects();
        shootReading = true;
        skillUpSubscription ??= MessageBroker.Default.Receive<GameEvent.SkillUp>()
            .Subscribe(this, static (message, w) => w.OnSkillUp(message))
            .DisposeWith(this);
        if (IsMission)
        {
            ReadRowNumbers();
            if (IsBattlePlayersGun)
            {
                BattleSkillManager.Instance.init(player, csvRow_Equipment, bullet, bulletDamageFromPlist, bulletSprites,
                    playerSkeletonTran, bulletFlash, bulletMultiplierFromPlist, skyBoomTemplate, skyBoomMaxTemplate, this);
            }
        }
        else ReadShopNumbers();
    }

    /// <summary>
    /// Collects the sprite-bearing objects under the flash parent as the muzzle flashes, each switched off, with its
    /// animator bound now rather than at the flash's first show.
    /// </summary>
    public void InitBulletFlash()
    {
        if (bulletFlashParent == null)
        {
            bulletFlash = [];
            return;
        }
        var sprites = bulletFlashParent.GetComponentsInChildren<SpriteRenderer>(true);
        var flashes = new List<GameObject>(sprites.Length);
        foreach (var sprite in sprites)
        {
            if (sprite.GameObject == bulletFlashParent) continue;
            flashes.Add(sprite.GameObject);
            sprite.GameObject.SetActive(false);
            var animator = sprite.GameObject.GetComponent<Animator>();
            if (animator != null) animator.Prepare();
        }
        bulletFlash = flashes.ToArray();
    }

    /// <summary>The muzzle is the node of the aircraft's skeleton.</summary>
    public void SetAnimComponents()
    {
        if (player != null) playerSkeletonTran = player.skeletonAnimationTran;
    }

    /// <summary>
    /// Attaches the effect of the row's type to the muzzle node: the plasma glow (type 4) or the rocket flare (type 5)
    /// in a mission, the multi-cannon ring for type 2 and for every gun of mission 0.
    /// </summary>
    public void InstantiateEffects()
    {
        var node = playerSkeletonTran;
        if (node == null) return;
        var type = csvRow_CatSkill != null ? csvRow_CatSkill.Type : 0;
        if (IsMission && type != 2)
        {
            if (type == 4 && plasmaEffectTemplate != null)
            {
                var effect = Attach(plasmaEffectTemplate, node, PlasmaEffectOffset, PlasmaEffectScale);
                plasmaEffectAnim = effect.Transform.ChildCount > 0 ? effect.Transform.GetChild(0).GetComponent<Animator>() : null;
                if (plasmaEffectAnim != null) plasmaEffectAnim.Play(EffectState, 0, 1f);
            }
            else if (type == 5 && rocketEffectTemplate != null)
            {
                var effect = Attach(rocketEffectTemplate, node, RocketEffectOffset, RocketEffectScale);
                rocketEffectAnim = effect.GetComponent<Animator>();
                if (rocketEffectAnim != null) rocketEffectAnim.Play(EffectState, 0, 1f);
            }
            return;
        }
        if (multiCanonEffectTemplate != null) Attach(multiCanonEffectTemplate, node, 0f, MultiCanonEffectScale);
    }

    // A copy of the template under the node, moved along the world's right axis and scaled (z 1).
    private static GameObject Attach(GameObject template, Transform node, float offset, float scale)
    {
        var effect = Instantiate(template);
        effect.Transform.SetParent(node, true);
        effect.Transform.Position = node.Position + Vector3.UnitX * offset;
        effect.Transform.LocalScale = new Vector3(scale, scale, 1f);
        effect.SetActive(true);
        return effect;
    }

    // A skill-up of the lock-on laser restarts the lasers, whatever the fire control is doing.
    private void OnSkillUp(GameEvent.SkillUp message)
    {
        SkillUpsHeard++;
        if (message.csvRow_CatSkill is not { Type: 3 }) return;
        StopLockOnLasers();
        _ = StartSkill_Laser();
    }

    // The row's numbers; nothing changes without a row.
    internal void ReadRowNumbers()
    {
        var row = csvRow_CatSkill;
        if (row == null) return;
        bulletDamageFromPlist = row.AttackValue;
        bulletMultiplierFromPlist = row.DamageCoe / 10000f;
        energyCostFromPlist = row.ConsumNum;
        _bulletAngle = row.AttackAngle;
        var battlePlayer = BattlePlayer;
        realSkillSpeed = (battlePlayer != null ? battlePlayer.Stats.bulletSpeedAddRate : 0f) * row.AttackSpeed;
        // The row's bullet sprite is looked up now rather than at the first shot.
        SkillSprites.Prepare(row);
    }

    /// <summary>
    /// Mission 0: damage (at the row's level), multiplier and energy of the shop's main gun named after the row's
    /// type. A list without "Total", a type without a name, no entry of that name or a level that is not a number
    /// leaves the three as they are.
    /// </summary>
    internal void ReadShopNumbers()
    {
        var row = csvRow_CatSkill;
        if (row == null) return;
        if (!Enum.IsDefined(typeof(GunTypeStrings), row.Type)) return;
        var name = ((GunTypeStrings)row.Type).ToString();
        var guns = GameData.instance != null ? GameData.instance.GetShop()?.GetDict("Category1") : null;
        if (guns == null || !TryReadTotal(guns, out var total)) return;
        for (var i = 1; i <= total; i++)
        {
            var gun = guns.GetDict("Gun" + Invariant(i));
            if (gun == null || gun.GetText("Name") != name) continue;
            var levels = gun.GetDict("Stats")?.GetDict("stat1")?.GetDict("Level");
            if (levels == null || !levels.TryGetInt("L" + Invariant(row.Level), out var damage)) return;
            bulletDamageFromPlist = damage;
            if (gun.TryGetFloat("Multiplier", out var multiplier)) bulletMultiplierFromPlist = multiplier;
            if (gun.TryGetFloat("Energy", out var energy)) energyCostFromPlist = energy;
            return;
        }
    }

    // "Total" as an integer (integer text is taken too).
    private static bool TryReadTotal(PList guns, out int total)
    {
        if (guns.TryGetInt("Total", out total)) return true;
        return int.TryParse(guns.GetText("Total"), NumberStyles.Integer, CultureInfo.InvariantCulture, out total);
    }

    /// <summary>
    /// Makes skill row <paramref name="skillID"/> the gun's row and reads the row's numbers (flashes, effects, the
    /// listener and the battle skills are left as they are); an unknown id raises the loader's error and keeps the row.
    /// </summary>
    public virtual void UpdateSkill(int skillID)
    {
        csvRow_CatSkill = CatSkillScheme.Instance.GetItem(skillID);
        ReadRowNumbers();
    }

    /// <summary>Asks the Lua layer to raise a skill to its top level: the gun's row id and whether it is the main skill.</summary>
    public void UpdateToMax(bool isMainSkill)
    {
        var id = csvRow_CatSkill != null ? csvRow_CatSkill.Id : 0;
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null)
        {
            Log.Warning($"Weapon.UpdateToMax: there is no Lua state; {LuaUpgradeSkillToMax} is not called");
            return;
        }
        try
        {
            lua.RunLuaFunction(LuaUpgradeSkillToMax, id, isMainSkill);
        }
        catch (LuaCallException e)
        {
            Log.Error($"Weapon.UpdateToMax({isMainSkill}): {LuaUpgradeSkillToMax}({Invariant(id)}) failed: {e.Message}");
        }
    }

    /// <summary>Does nothing (the main gun has no attachments of its own).</summary>
    public void RemoveAttachments()
    {
    }

    // ---------------- helpers ----------------

    /// <summary>A numbered mission is running (mission 0 is the first-launch battle).</summary>
    internal static bool IsMission => PlayerController.CurrentMission != 0;

    private bool IsWhiteCat => player != null && player.isWhiteCatType;

    // The battle's player (damage and speeds are the player's, also for a companion's shots).
    private static PlayerController? BattlePlayer => GameManager.instance != null ? GameManager.instance.player : null;

    // The gun of the battle's own player: not a companion's, and the battle controller's player when there is one.
    private bool IsBattlePlayersGun
    {
        get
        {
            if (player == null || player.isWhiteCatType) return false;
            var battlePlayer = BattlePlayer;
            return battlePlayer == null || ReferenceEquals(battlePlayer, player);
        }
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
