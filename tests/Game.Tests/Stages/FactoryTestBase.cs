using System.Numerics;
using Engine;
using Game.Data;
using Game.Enemies;
using Game.Foundation;
using Game.LuaBridge;
using Game.Stages;
using Game.Startup;
using Game.Tests.Battle;
using Game.Tests.Content;
using Google.Protobuf;

namespace Game.Tests.Stages;

/// <summary>An enemy for the factory's tests that stands where it is put, with a reward of its own.</summary>
public sealed class StandingEnemy : Enemy
{
    public const double Xp = 25;
    public const int Coins = 3;

    public override void Init()
    {
        if (initialized) return;
        base.Init();
        stats = new Attributes { xp = Xp, coinAwarded = Coins, health = 50 };
        baseStats = new Attributes { health = 50 };
        stats.maxHealth.Value = baseStats.maxHealth.Value = 50;
    }
}

/// <summary>
/// The enemy factory on the real battle scene. The outer game sends the equipment the brush stats need and notes the
/// survival start's skill-upgrade call; fixture tables can add brushes, a test mission under stage 7 (whose game-data
/// entry has no filler enemies) and bonus rows before the battle is sent; test enemies can be added under any name.
/// Every enemy that joins the live list is noted with the time it came.
/// </summary>
public abstract class FactoryTestBase : BattleTestBase
{
    public const int FixtureStage = 7;
    public const string FixtureMission = "Mission4501";

    protected const string FactoryOuterGame = OuterGame + """

        function BattleManager.UpgradeSkillHandle(show) note("upgrade " .. tostring(show)) end
        """;

    private readonly List<BattleBrushEnemy.Types.Item> extraBrushes = new();
    private readonly List<MissionInfo.Types.Item> extraMissions = new();
    private MonsterGold.Types.Item? bonusRow;
    private bool fixtureStage;

    /// <summary>Every enemy seen in the live list, in the order they came, with the battle time they came at.</summary>
    protected readonly List<(Enemy Enemy, float Time)> Seen = new();

    private readonly HashSet<Enemy> seenSet = new(ReferenceEqualityComparer.Instance);
    protected float Clock;

    protected FactoryTestBase(BuiltTables content)
        : base(content, FactoryOuterGame)
    {
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        var tables = HotResManager.PbSource;
        HotResManager.PbSource = name => name switch
        {
            "BattleBrushEnemy" => With(BattleBrushEnemy.Parser.ParseFrom(tables(name)), t => t.Items, extraBrushes, r => r.Id).ToByteArray(),
            "MissionInfo" => With(MissionInfo.Parser.ParseFrom(tables(name)), t => t.Items, extraMissions, r => r.MissionID).ToByteArray(),
            "MonsterGold" => WithBonus(MonsterGold.Parser.ParseFrom(tables(name))).ToByteArray(),
            "CatMainStage" => WithFixtureStage(CatMainStage.Parser.ParseFrom(tables(name))).ToByteArray(),
            _ => tables(name),
        };
    }

    private static T With<T, TRow, TKey>(T table, Func<T, Google.Protobuf.Collections.RepeatedField<TRow>> items, List<TRow> extra, Func<TRow, TKey> key)
    {
        var rows = items(table);
        foreach (var row in extra)
        {
            var at = rows.ToList().FindIndex(r => EqualityComparer<TKey>.Default.Equals(key(r), key(row)));
            if (at >= 0) rows[at] = row;
            else rows.Add(row);
        }
        return table;
    }

    private MonsterGold WithBonus(MonsterGold table)
    {
        if (bonusRow == null) return table;
        var at = table.Items.ToList().FindIndex(r => r.MissionID == bonusRow.MissionID);
        if (at >= 0) table.Items[at] = bonusRow;
        else table.Items.Add(bonusRow);
        return table;
    }

    private CatMainStage WithFixtureStage(CatMainStage table)
    {
        if (!fixtureStage) return table;
        var stage = table.Items.Single(r => r.Id == FixtureStage);
        stage.Maps.Clear();
        stage.Maps.Add(FixtureMission);
        return table;
    }

    /// <summary>A brush row with harmless defaults: one bug bot, 0.1 s delay, a limit of 20 on screen.</summary>
    protected static BattleBrushEnemy.Types.Item Brush(int id, int number, string name, Action<BattleBrushEnemy.Types.Item>? more = null)
    {
        var b = new BattleBrushEnemy.Types.Item
        {
            Id = id, EnemyNumber = EnemyFactory.BrushKey((uint)number), EnemyName = name, EventID = -1, Type = 0, Level = 0,
            DelayTime = "0.1", Count = 1, CountOnScreen = 20, BossSolo = "FALSE", BossCG = "FALSE", BrushNum = 1,
            DistanceToActor = 0f, CameraPositionZ = 10f, Hp = 50, PhysicsAttack = 2, PhysicsDefense = 400, CriticalStrike = 0,
            MoveSpeed = 30000, PrizeID = 0, TurnSpeed = 10000, Skill = 1, AttackRate = 1000, MoveType = 0,
        };
        more?.Invoke(b);
        return b;
    }

    /// <summary>
    /// The test mission played under stage 7 with these brushes (numbered by their order unless they say otherwise).
    /// Call before the battle is sent.
    /// </summary>
    protected void FixtureBrushes(bool repeat, params BattleBrushEnemy.Types.Item[] brushes)
    {
        fixtureStage = true;
        extraBrushes.AddRange(brushes);
        var mission = new MissionInfo.Types.Item { MissionID = FixtureMission, RepeatEnemies = repeat ? "TRUE" : "FALSE", WaveInfo = "-1", StageID = "-1" };
        mission.EnemyInfoes.AddRange(brushes.Length == 0 ? [-1] : brushes.Select(b => b.Id));
        extraMissions.Add(mission);
    }

    /// <summary>Stage 7 plays the test mission, which has no mission row unless one is added (call before the battle is sent).</summary>
    protected void FixtureStageWithoutMission() => fixtureStage = true;

    /// <summary>Replaces or adds a mission row (call before the battle is sent).</summary>
    protected void FixtureMissionRow(MissionInfo.Types.Item row, params BattleBrushEnemy.Types.Item[] brushes)
    {
        extraMissions.Add(row);
        extraBrushes.AddRange(brushes);
    }

    /// <summary>Replaces the survival bonus row (call before the battle is sent).</summary>
    protected void FixtureBonus(MonsterGold.Types.Item row) => bonusRow = row;

    /// <summary>Adds brush rows (call before the battle is sent).</summary>
    protected void FixtureRows(params BattleBrushEnemy.Types.Item[] brushes) => extraBrushes.AddRange(brushes);

    /// <summary>Sends the battle of <paramref name="stage"/> with the equipment that gives enemies their brush stats and leaves the overlay.</summary>
    protected void StartBattle(int stage = FixtureStage, Action? beforeStart = null)
    {
        GoToBattleBehindOverlay(stage);
        LuaBattleBridge.Instance.EquipmentID = 5;
        beforeStart?.Invoke();
        LeaveOverlay();
        // The HUD's dash lesson on "DashTutorial" holds the battle at a crawl until the player dashes; here the
        // player answers it at once, as a dash does, so the factory's timers keep their pace.
        Observer.RegisterCustomEvent(new GameObject("dash answer"), "DashTutorial", static () =>
        {
            Preferences.SetInt(Game.Player.PlayerController.DashTutorialKey, 0);
            if (Gm.timeManager != null) Gm.timeManager.SetTimescale(1f);
        });
        Clock = 0f;
        Note();
    }

    /// <summary>Adds a standing test enemy under <paramref name="name"/> to the controller's spawn names.</summary>
    protected static void AddTestEnemy(string name)
    {
        var go = Templates.Create(name);
        var e = go.AddComponent<StandingEnemy>();
        var body = Templates.CreateChild(go, "Body");
        e.enemySprite = body.AddComponent<AnimatedSkeleton>();
        Gm.enemyData = [new GameManager.EnemyData { name = name, enemy = e }, .. Gm.enemyData];
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of battle time, noting every enemy that comes.</summary>
    protected void Run(float seconds, Action? everyFrame = null)
    {
        var frames = (int)MathF.Ceiling(seconds * 30f - 0.001f);
        for (var i = 0; i < frames; i++)
        {
            Frames();
            Clock += Time.DeltaTime;
            Note();
            everyFrame?.Invoke();
        }
    }

    /// <summary>
    /// Starts the battle on one fixture brush of three bug bots allowed only while fewer than eight enemies live, with
    /// eight parked bots already on the field; returns that crowd.
    /// </summary>
    protected List<Enemy> StartOnAFullScreen(int brushId)
    {
        FixtureBrushes(false, Brush(brushId, 1, Globals.BUG_BOT, b =>
        {
            b.CountOnScreen = 8;
            b.Count = 3;
            b.DelayTime = "0";
        }));
        StartBattle();
        var crowd = Enumerable.Range(0, 8).Select(i => Gm.SpawnEnemy(Globals.BUG_BOT2, new Vector2(30f + i, 5f))!).ToList();
        ParkBots();
        return crowd;
    }

    /// <summary>Holds every bug bot of the field where it is, without its self-destruct, so it stays as a standing enemy.</summary>
    protected static void ParkBots()
    {
        foreach (var e in Shared.enemyList)
        {
            if (e is not BugBot bot || !bot.scheduleUpdate) continue;
            bot.scheduleUpdate = false;
            if (bot.schedulerId != null) Tween.Kill(bot.schedulerId);
        }
    }

    private void Note()
    {
        foreach (var e in Shared.enemyList)
            if (seenSet.Add(e)) Seen.Add((e, Clock));
    }

    protected static EnemyFactory Factory => Gm.eFactory ?? throw new InvalidOperationException("no enemy factory");

    /// <summary>The enemies seen that were copied from the template named <paramref name="name"/>.</summary>
    protected List<Enemy> SeenNamed(string name) => Seen.Where(s => s.Enemy.Name == name).Select(s => s.Enemy).ToList();

    protected static Vector2 PlayerAt
    {
        get
        {
            var p = Gm.player!.Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    protected static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The lines written at or above <paramref name="level"/>.</summary>
    protected IEnumerable<string> Lines(LogLevel level) => Logs.Where(l => l.Level >= level).Select(l => l.Text);
}
