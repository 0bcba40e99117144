using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;
using Google.Protobuf;

namespace Game.Tests.Enemies;

/// <summary>An enemy for the tests: the base set-up with its own stats records.</summary>
public abstract class TestEnemy : Enemy
{
    public override void Init()
    {
        if (initialized) return;
        base.Init();
        stats = new Attributes();
        baseStats = new Attributes();
    }
}

/// <summary>
/// A chaser for the tests: the base set-up, its own stats records, and every frame the base chase step while
/// <see cref="chase"/> is set.
/// </summary>
public sealed class TestChaser : TestEnemy
{
    public bool chase = true;

    protected internal override void Update()
    {
        if (chase) CheckUpdate();
    }
}

/// <summary>
/// The battle of mission 1 on the sample content with the overlay left, the outer game noting the death sounds it
/// is asked for, the enemy factory switched off, and a test chaser under the sample brush name "BEE" (brush 101).
/// Three extra table rows: buff 2601 (a slow of 800 ms), buff 2602 with effect 2601 (a burning of 10 every
/// 500 ms for 2 s).
/// </summary>
public abstract class EnemyTestBase : BattleTestBase
{
    public const string ChaserName = "BEE";
    public const int ChaserBrush = 101;
    public const int ChainBrush = 201;
    public const int ShortSlowBuff = 2601;
    public const int FastBurnBuff = 2602;
    public const int SlowBuff = 2001;
    public const int BurnBuff = 2002;
    public const int BoostBuff = 2003;

    protected const string OuterGameWithSounds = OuterGame + """

        function SoundManager.HostPlaySound(id) note("sound " .. tostring(id)) end
        """;

    protected EnemyTestBase(BuiltTables content, GamePlayMode mode = GamePlayMode.Medium)
        : base(content, OuterGameWithSounds)
    {
        var tables = HotResManager.PbSource;
        HotResManager.PbSource = name => name switch
        {
            "Buff" => WithTestBuffs(tables(name)),
            "BuffEffect" => WithTestEffects(tables(name)),
            _ => tables(name),
        };
        EnterTestBattle(mode);
    }

    /// <summary>Mission 1's battle as the tests take it; again, a new battle of the same program.</summary>
    protected void EnterTestBattle(GamePlayMode mode = GamePlayMode.Medium)
    {
        GoToBattle(1, mode: mode);
        LeaveOverlay();
        if (Gm.eFactory != null) Gm.eFactory.SetEnabled(false);
        // First, so a spawn by the name takes the test chaser rather than the battle's own bee.
        Gm.enemyData = [new GameManager.EnemyData { name = ChaserName, enemy = ChaserTemplate() }, .. Gm.enemyData];
    }

    private static byte[] WithTestBuffs(byte[] bytes)
    {
        var table = Buff.Parser.ParseFrom(bytes);
        table.Items.Add(new Buff.Types.Item { Id = ShortSlowBuff, KeepTime = 800, EffectID1 = 4 });
        table.Items.Add(new Buff.Types.Item { Id = FastBurnBuff, KeepTime = 2000, MaxTime = 2000, EffectID1 = 2601 });
        return table.ToByteArray();
    }

    private static byte[] WithTestEffects(byte[] bytes)
    {
        var table = BuffEffect.Parser.ParseFrom(bytes);
        table.Items.Add(new BuffEffect.Types.Item { Id = 2601, Param1 = (int)BuffEffectCode.Burn, Param2 = 1, Param3 = 10, Param7 = 500 });
        return table.ToByteArray();
    }

    internal static Enemy ChaserTemplate() => FighterTemplate<TestChaser>(ChaserName);

    /// <summary>A template of a test enemy <typeparamref name="T"/> under a name: a fighter's body and a health bar.</summary>
    internal static Enemy FighterTemplate<T>(string name) where T : Enemy, new()
    {
        var go = Templates.Create(name);
        var enemy = go.AddComponent<T>();
        var body = Templates.CreateChild(go, "Body");
        body.AddComponent<SpriteRenderer>().Sprite = Looks.GetSprite("enemy_fighter");
        enemy.enemySprite = body.AddComponent<AnimatedSkeleton>();
        EnemiesTemplates.AddHealthBar(enemy);
        return enemy;
    }

    /// <summary>A test chaser spawned by name at a point, standing still unless <paramref name="chase"/>.</summary>
    protected static TestChaser Spawn(float x, float y, bool chase = false, double health = 100, float speed = 4f)
    {
        var e = (TestChaser)Gm.SpawnEnemy(ChaserName, new Vector2(x, y))!;
        e.chase = chase;
        e.stats.health = e.baseStats.health = health;
        e.stats.maxHealth.Value = e.baseStats.maxHealth.Value = health;
        e.stats.speed = e.baseStats.speed = speed;
        return e;
    }

    /// <summary>The colour of the chaser's body material.</summary>
    protected static Color BodyColor(Enemy e) => e.enemySprite!.GetComponent<Renderer>()!.Material.Color;

    /// <summary>The death-sound calls the outer game had.</summary>
    protected static int DeathSounds(int id = 7100) =>
        LuaCalls.Split(';').Count(c => c == "sound " + id);

    protected static LuaBattleBridge Bridge => LuaBattleBridge.Instance;
}
