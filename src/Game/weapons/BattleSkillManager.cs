using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using R3;

namespace Game.Weapons;

/// <summary>One white-cat companion of the battle.</summary>
public struct WhiteCateStruct
{
    public PlayerController? player;
    public float angle;
    public bool isOccupied;
}

/// <summary>
/// Runs the in-battle cat skills the Lua layer asks for by skill row id: it reads the row, works out the skill's
/// speed, projectile count and damage, and hands them to the skill family of the row's type. It keeps no cool-down
/// and spends no energy (the Lua layer decides when a skill is used); every request is carried out. It also keeps
/// what outlives one activation: the shield ring, the white cats, the boomerangs of the last throw, the laser ray and
/// the time of the last ice ball.
/// </summary>
public sealed partial class BattleSkillManager : Singleton<BattleSkillManager>
{
    /// <summary>The skill types of the families, as the CatSkill table gives them.</summary>
    public const int ReflectRingType = 12;
    public const int BoomerangType = 13;
    public const int MultiCanonType = 14;
    public const int FireWheelType = 15;
    public const int IceBallType = 16;
    public const int PulseChainType = 17;
    public const int MissileType = 18;
    public const int WhiteCatType = 19;
    public const int HammerType = 20;
    public const int WhiteCatBType = 21;
    public const int LaserRayType = 22;
    public const int LaserRayType2 = 23;

    /// <summary>The nearest enemy on one side is looked for closer than this (world units).</summary>
    public const float NearestSideRange = 200f;

    /// <summary>The hit radius of the skill bullets (design units).</summary>
    public const float SkillBulletRadius = 85f;

    /// <summary>A player below this height (design units) fires skill bullets that ignore the water line.</summary>
    public const float WaterShotHeight = -200f;

    /// <summary>The equipment row of the main gun (from <see cref="init"/>).</summary>
    public Equipment.Types.Item? csvRow_Equipment_Weapon;

    public int _bulletAngle;

    /// <summary>The bullet a skill (or the gun that set the manager up) took last.</summary>
    public Bullet? bullet;

    /// <summary>The attack value of the gun that set the manager up last.</summary>
    public int bulletDamageFromPlist;

    /// <summary>The gun's DamageCoe / 10000 from <see cref="init"/>; every activation replaces it with its row's.</summary>
    public float bulletMultiplierFromPlist;

    /// <summary>The gun's bullet sprites; the multi-cannon burst takes the first.</summary>
    public Sprite?[] bulletSprites = [];

    /// <summary>The skeleton node of the gun's aircraft; its z rotation is the facing of the skills.</summary>
    public Transform? playerSkeleton;

    /// <summary>The gun's aircraft.</summary>
    public PlayerController? playerController;

    /// <summary>The gun's muzzle flashes (kept, not read).</summary>
    public GameObject[] bulletFlash = [];

    /// <summary>The ring of the fire-wheel shield; absent until the first shield.</summary>
    public ProtonBulletSlot[]? protonBulletSlots;

    /// <summary>The white cats in the order they were made; absent until the first white-cat skill.</summary>
    public List<WhiteCateStruct>? whiteCatList;

    /// <summary>The white-cat companion B; absent until its skill makes it.</summary>
    public PlayerController? whiteCatB;

    /// <summary>The main gun's sky-fire area art below and at the top level (kept, not read).</summary>
    public GameObject? _skyFireBoomTemplate;
    public GameObject? _skyFireBoomMaxTemplate;

    /// <summary>The gun that set the manager up last; the buff code reaches the gun through it.</summary>
    public Weapon? _weapon;

    /// <summary>The level last applied to white cat B; −1 until then.</summary>
    public int tempSkillLevel = -1;

    /// <summary>The running skill's speed: the player's bullet speed rate × the row's AttackSpeed (per ten thousand).</summary>
    public float realSkillSpeed;

    /// <summary>The running skill's damage.</summary>
    public double defaultDamege;

    /// <summary>Server time (whole seconds) of the last ice ball; a double, as a float cannot hold a server time to the second.</summary>
    public double iceBallTime;

    /// <summary>The boomerangs of the last throw (emptied at each throw); the collision pass reads them.</summary>
    public List<Bullet>? allBoomerangBullet;

    /// <summary>Gate of the first chain sound of the chain lightning; set only on the manager's object.</summary>
    public bool LightSoundOnce;

    /// <summary>The running laser ray; absent when none runs.</summary>
    public ViewModel.LaserShooter? LaserShooter { get; set; }

    /// <summary>Frame waits made at the set-up: room for the skills' waits under way at once (a crowded battle reaches about 20).</summary>
    public const int WaitsAhead = 32;

    // The one skill-up subscription of the manager's life.
    private IDisposable? skillUpSubscription;

    /// <summary>The id of the skills' delayed steps (strikes, bolts, throws), killed when the battle ends.</summary>
    public const string SkillTweenId = "BattleSkills";

    // Set when the result screen opens: no activation runs and the flights under way stop.
    private bool skillsStopped;

    /// <summary>The battle has ended: the skills cast nothing more.</summary>
    public bool SkillsStopped => skillsStopped;

    /// <summary>Activations started so far (every request makes one).</summary>
    internal int Activations { get; private set; }

    /// <summary>Keeps what a gun hands over at its set-up in a mission, and starts listening to skill-ups once.</summary>
    public void init(PlayerController? playerController, Equipment.Types.Item? equipment, Bullet? bullet, int BulletDamageFromPlist,
        Sprite?[] BulletSprites, Transform? PlayerSkeleton, GameObject[] BulletFlash, float BulletMultiplierFromPlist,
        GameObject? boomTemplate, GameObject? boomMaxTemplate, Weapon weapon)
    {
        this.playerController = playerController;
        csvRow_Equipment_Weapon = equipment;
        this.bullet = bullet;
        bulletDamageFromPlist = BulletDamageFromPlist;
        bulletSprites = BulletSprites;
        playerSkeleton = PlayerSkeleton;
        bulletFlash = BulletFlash;
        bulletMultiplierFromPlist = BulletMultiplierFromPlist;
        _skyFireBoomTemplate = boomTemplate;
        _skyFireBoomMaxTemplate = boomMaxTemplate;
        _weapon = weapon;
        skillUpSubscription ??= MessageBroker.Default.Receive<GameEvent.SkillUp>()
            .Subscribe(this, static (message, m) => m.OnSkillUp(message))
            .DisposeWith(this);
        // The flights, sweeps and stops of the skills wait frame by frame; their waits are made now, not in play.
        Frames.Reserve(WaitsAhead, DestroyCancellationToken);
    }

    /// <summary>
    /// The result screen is up: activations under way stop, the delayed strikes, bolts and throws are dropped,
    /// the missiles in flight go and the laser ray ends; later requests do nothing.
    /// </summary>
    public void StopSkills()
    {
        skillsStopped = true;
        StopAllRoutines();
        Tween.Kill(SkillTweenId);
        if (LaserShooter != null) StopSkill_LaserRay(false);
    }

    protected override void OnDestroy()
    {
        skillUpSubscription?.Dispose();
        skillUpSubscription = null;
        base.OnDestroy();
    }

    /// <summary>
    /// A routine that performs skill row <paramref name="skillID"/> once: the row's speed, count and damage, then its
    /// family; it ends one frame after the family's work (the hammers wait between their hammers first). An id the
    /// table lacks, a type of no family, or a manager whose gun never set it up fires nothing (with a line saying why).
    /// The routine's object is the manager's: once it has ended, a later activation takes it again.
    /// </summary>
    public IEnumerator AutoRunSkill(int skillID)
    {
        if (!freeCasts.TryPop(out var cast)) cast = new SkillCast(this);
        cast.Begin(skillID);
        return cast;
    }

    /// <summary>
    /// The nearest enemy on one side of the player (x greater for the right, smaller for the left) closer than
    /// 200 world units; the first of equally near enemies wins. Destroyed-marked enemies still count.
    /// </summary>
    public Enemy? FindRightOrLeftNearestAliveEnemy(bool isRight)
    {
        var data = GameSharedData.Instance;
        var player = BattlePlayer;
        if (data == null || player == null) return null;
        var p = player.Transform.Position;
        var from = new Vector2(p.X, p.Y);
        Enemy? best = null;
        var bestDistance = NearestSideRange;
        var enemies = data.enemyList;
        for (var i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null) continue;
            var q = e.Transform.Position;
            if (isRight ? !(q.X > p.X) : !(q.X < p.X)) continue;
            var d = Vector2.Distance(from, new Vector2(q.X, q.Y));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e;
            }
        }
        return best;
    }

    // A skill-up of the laser ray's types stops the running ray; the Lua layer starts it again at the new level.
    private void OnSkillUp(GameEvent.SkillUp message)
    {
        var row = message.csvRow_CatSkill;
        if (row == null || (row.Type != LaserRayType && row.Type != LaserRayType2)) return;
        StopSkill_LaserRay(true);
    }

    // ---------------- shared helpers ----------------

    private static PlayerController? BattlePlayer => GameManager.instance != null ? GameManager.instance.player : null;

    private static bool InMission => PlayerController.CurrentMission != 0;

    // The skill damage: the damage formula in a mission, the gun's plist numbers outside one.
    private double SkillDamage(CatSkill.Types.Item row, PlayerController player) => InMission
        ? Helper.GetPlayerBulletRealDamage(row.AttackValue, row.DamageCoe / 10000f)
        : player.Stats.attack * bulletMultiplierFromPlist + bulletDamageFromPlist;

    // The facing of the skills: the z rotation of the gun's skeleton.
    private float Facing => playerSkeleton != null ? playerSkeleton.ZRotation : 0f;

    /// <summary>
    /// A skill bullet of a kind made ready as every family makes its bullets: the row, the type (none keeps the one
    /// it has), the damage, removable, the sprite and scale, the water rule, the place and z angle (x and y from the
    /// skeleton), the hit radius, switched on and without push-back. None when the kind's pool gives nothing.
    /// </summary>
    private Bullet? PrepareBullet(DefaultObjectType kind, CatSkill.Types.Item row, Bullet.BulletType? type, double damage,
        Sprite? sprite, bool setSprite, float scale, Vector3 position, float zAngle, PlayerController player)
    {
        var data = GameSharedData.Instance;
        var go = data != null ? data.GetBulletTemplate(kind, true) : null;
        var b = go != null ? go.GetComponent<Bullet>() : null;
        if (b == null) return null;
        bullet = b;
        b.skillData = row;
        if (type is { } t) b.SetBulletType(t);
        b.setDamage(damage);
        b.isRemovable = true;
        if (setSprite) b.SetSpriteFrame(sprite);
        b.Transform.LocalScale = new Vector3(scale, scale, scale);
        ApplyWaterRule(b, player);
        b.Transform.Position = position;
        var e = playerSkeleton != null ? playerSkeleton.EulerAngles : Vector3.Zero;
        b.Transform.EulerAngles = new Vector3(e.X, e.Y, zAngle);
        b.setRadiusEffectSquared(Globals.DesignToWorld(SkillBulletRadius));
        b.GameObject.SetActive(true);
        b.PushBack = 0f;
        return b;
    }

    // A skill bullet reacts to the water line unless the player flies below the water shot height.
    private static void ApplyWaterRule(Bullet b, PlayerController player)
    {
        b.setReactToWater(true);
        if (player.Transform.Position.Y < Globals.DesignToWorld(WaterShotHeight)) b.setReactToWater(false);
    }

    // The bullet is in flight: the collision pass tests it from now on.
    private static void PutInUse(Bullet b)
    {
        b.isInUse = true;
        var data = GameSharedData.Instance;
        if (data != null) data.playerBulletInUse.Add(b);
    }

    private static Vector3 PlayerPosition(PlayerController player) => player.Transform.Position;

    // A sound of the Lua layer's sound table; a failing call is logged.
    internal static void HostSound(int soundID) => HostSound(soundID, static (lua, id) => lua.RunLuaFunction(Helper.HostPlaySoundFunction, id));

    // The same with the further arguments the lightning strike passes.
    internal static void HostSound(int soundID, int delay, bool flag)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            lua.RunLuaFunction(Helper.HostPlaySoundFunction, soundID, delay, flag);
        }
        catch (LuaCallException e)
        {
            Log.Error($"BattleSkillManager: {Helper.HostPlaySoundFunction}({Invariant(soundID)}) failed: {e.Message}");
        }
    }

    private static void HostSound(int soundID, Action<LuaManager, int> call)
    {
        var lua = LuaManager.Instance;
        if (lua.LuaState_ == null) return;
        try
        {
            call(lua, soundID);
        }
        catch (LuaCallException e)
        {
            Log.Error($"BattleSkillManager: {Helper.HostPlaySoundFunction}({Invariant(soundID)}) failed: {e.Message}");
        }
    }

    private static void PlaySound(string name, float volume)
    {
        var audio = Sounds.Player;
        if (audio != null) audio.PlaySound(AudioType.Player, name, volume);
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
