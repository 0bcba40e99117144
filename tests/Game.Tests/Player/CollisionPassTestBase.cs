using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Net;
using Game.Player;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;
using Game.Tests.Enemies;
using Game.Weapons;
using Google.Protobuf;

namespace Game.Tests.Player;

/// <summary>A companion's gun for the tests: it fires nothing and records each press and release with the companion's target.</summary>
public sealed class TestGun : Weapon
{
    public readonly List<string> Calls = new();

    /// <summary>Run at every press.</summary>
    public Action? onPress;

    protected override void Start()
    {
    }

    public override void SetShootMode(bool val)
    {
        isShooting = val;
        var target = GetComponent<PlayerController>()?.shootTarget;
        Calls.Add((val ? "start " : "end ") + (target != null ? target.Name : "-"));
        if (val) onPress?.Invoke();
    }
}

/// <summary>
/// An enemy for the hit tests: the base set-up with its own stats records and no step of its own, so it stays where
/// the test puts it; numbered by the test for its records.
/// </summary>
public abstract class StillTestEnemy : TestEnemy
{
    public int Number;

    protected internal override void Update()
    {
    }

    /// <summary>A template of <typeparamref name="T"/> under a name: a fighter's body and a health bar.</summary>
    public static Enemy Template<T>(string name) where T : StillTestEnemy, new() => EnemyTestBase.FighterTemplate<T>(name);
}

/// <summary>
/// The battle of mission 1 on the sample content with the overlay left and the enemy factory off, for the collision
/// pass: the aircraft at (0, 4) with a full energy tank, test chasers under "BEE", a server clock the test moves, the
/// outer game noting the sounds it is asked for, and test rows of the drop, item and model tables (ids 2801 on).
/// </summary>
public abstract class CollisionPassTestBase : BattleTestBase
{
    /// <summary>Drop rows: three coins (item 101) always; one rare loot (item 109, kind 7) always; two orbs (106);
    /// an item the item table lacks; an item whose model row names a hostile path; an item with a model outside the
    /// folder; two rolls of three coins.</summary>
    public const int ThreeCoins = 2801;
    public const int OneLoot = 2802;
    public const int TwoOrbs = 2803;
    public const int MissingItem = 2804;
    public const int HostileModel = 2805;
    public const int RootedModel = 2806;
    public const int TwoRollsOfCoins = 2807;
    public const int MissingDrop = 2899;

    /// <summary>Items with models of their own (ids below 1000) whose model rows name paths outside the drop folder.</summary>
    public const int HostileItem = 281;
    public const int RootedItem = 282;

    protected const string OuterGameWithSounds = OuterGame + """

        function SoundManager.HostPlaySound(id, delay, flag)
          if flag == nil then note("sound " .. tostring(id)) else note("sound " .. tostring(id) .. " " .. tostring(delay) .. " " .. tostring(flag)) end
        end
        """;

    private protected readonly Game.Tests.Net.TestClock Clock = new();

    protected CollisionPassTestBase(BuiltTables content)
        : base(content, OuterGameWithSounds)
    {
        var tables = HotResManager.PbSource;
        HotResManager.PbSource = name => name switch
        {
            "CatDrop" => WithTestDrops(tables(name)),
            "Medicament" => WithTestItems(tables(name)),
            "Creature" => WithTestModels(tables(name)),
            _ => tables(name),
        };
        NetClock.Current = Clock;
        Premier.ResetInstance();
        EnterTestBattle();
    }

    /// <summary>Mission 1's battle as the tests take it; again, a new battle of the same program.</summary>
    protected void EnterTestBattle() => EnterTestBattle("");

    /// <summary>The same battle with the outer game's sidekicks of <paramref name="sidekicks"/> (items, "|" between).</summary>
    protected void EnterTestBattle(string sidekicks)
    {
        GoToBattle(1, sidekicks);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        Gm.enemyData = [new GameManager.EnemyData { name = EnemyTestBase.ChaserName, enemy = EnemyTestBase.ChaserTemplate() }, .. Gm.enemyData];
        PutPlayer(0f, 4f);
        var stats = Gm.player!.Stats;
        stats.maxEnergy = stats.energy = 1000;
    }

    public override void Dispose()
    {
        NetClock.Current = NetClock.Real;
        Premier.ResetInstance();
        base.Dispose();
    }

    private static byte[] WithTestDrops(byte[] bytes)
    {
        var table = CatDrop.Parser.ParseFrom(bytes);
        void Add(int id, string goods, int limit = 1) => table.Items.Add(new CatDrop.Types.Item { Id = id, Goods = goods, Limit = limit });
        Add(ThreeCoins, "0;101;3;10000");
        Add(OneLoot, "0;109;1;10000");
        Add(TwoOrbs, "0;106;2;10000");
        Add(MissingItem, "0;2899;1;10000|0;101;1;10000");
        Add(HostileModel, "0;281;1;10000");
        Add(RootedModel, "0;282;1;10000");
        Add(TwoRollsOfCoins, "0;101;3;10000", 2);
        return table.ToByteArray();
    }

    private static byte[] WithTestItems(byte[] bytes)
    {
        var table = Medicament.Parser.ParseFrom(bytes);
        table.Items.Add(new Medicament.Types.Item { Id = HostileItem, SubType = 8, CreatureID = 2801 });
        table.Items.Add(new Medicament.Types.Item { Id = RootedItem, SubType = 8, CreatureID = 2802 });
        return table.ToByteArray();
    }

    private static byte[] WithTestModels(byte[] bytes)
    {
        var table = Creature.Parser.ParseFrom(bytes);
        table.Items.Add(new Creature.Types.Item { Id = 2801, Template = "diaoluo/../battle/player/Coin", Scale = 1f });
        table.Items.Add(new Creature.Types.Item { Id = 2802, Template = "/diaoluo/Coin", Scale = 1f });
        return table.ToByteArray();
    }

    protected static PhysicsManager Pass => Gm.physicsManager!;

    protected static LuaBattleBridge Bridge => LuaBattleBridge.Instance;

    protected static void PutPlayer(float x, float y) => Gm.player!.Transform.Position = new Vector3(x, y, 0f);

    /// <summary>A test chaser standing at a point with its health.</summary>
    protected static TestChaser Spawn(float x, float y, double health = 100)
    {
        var e = (TestChaser)Gm.SpawnEnemy(EnemyTestBase.ChaserName, new Vector2(x, y))!;
        e.chase = false;
        e.stats.health = e.baseStats.health = health;
        e.stats.maxHealth.Value = e.baseStats.maxHealth.Value = health;
        return e;
    }

    /// <summary>A free bullet of the player's pool, shown at a point and listed in flight, with a damage.</summary>
    protected static Bullet PlayerBullet(Vector3 at, double damage = 10, bool endsOnHit = true, CatSkill.Types.Item? row = null)
    {
        var b = Shared.playerBulletPool.First(x => !x.isInUse && !x.GameObject.ActiveSelf);
        b.isInUse = true;
        b.GameObject.SetActive(true);
        b.Transform.Position = at;
        b.setDamage(damage);
        b.isDestroyAfterCollision = endsOnHit;
        b.skillData = row;
        Shared.playerBulletInUse.Add(b);
        return b;
    }

    /// <summary>A free bullet of the enemies' pool, shown at a point and listed in flight, with a damage and hit radius.</summary>
    protected static Bullet EnemyBullet(Vector3 at, double damage = 7, float radius = 1f)
    {
        var b = EnemyShots.TakeBullet()!;
        b.GameObject.SetActive(true);
        b.Transform.Position = at;
        b.setDamage(damage);
        EnemyShots.ListInFlight(b, radius);
        return b;
    }

    /// <summary>A water missile held still at a point.</summary>
    protected static WaterMissile Missile(Vector3 at)
    {
        var m = WaterMissile.Launch(at, 90f, 0f, 90f, 5f, skipHit: true)!;
        m.scheduleUpdate = false;
        m.Transform.Position = at;
        return m;
    }

    /// <summary>The pickups in play.</summary>
    protected static List<Coin> Pickups => Shared.coinsInUse;

    /// <summary>The critical-hit texts showing.</summary>
    protected static List<WorldText> CriticalTexts =>
        ObjectPoolManager.Instance.AllObjectPool.TryGetValue("CriticalText", out var pool)
            ? pool.copies.Where(c => c.ActiveSelf).Select(c => c.GetComponent<WorldText>()!).ToList()
            : [];

    /// <summary>A white-cat companion standing at a point with a recording gun, listed with the battle skills.</summary>
    protected static (PlayerController Cat, TestGun Gun) Companion(float x, float y)
    {
        var go = new GameObject("WhiteCat");
        go.SetActive(false);
        go.Transform.Position = new Vector3(x, y, 0f);
        var gun = go.AddComponent<TestGun>();
        var cat = go.AddComponent<PlayerController>();
        cat.isWhiteCatType = true;
        // It stands where it is put: its own step (the flight to its place in the formation) stays off.
        cat.Enabled = false;
        go.SetActive(true);
        var skills = BattleSkillManager.Instance;
        skills.whiteCatList ??= new List<WhiteCateStruct>();
        skills.whiteCatList.Add(new WhiteCateStruct { player = cat });
        return (cat, gun);
    }

    protected static int SoundCalls(string call) => LuaCalls.Split(';').Count(c => c == call);
}
