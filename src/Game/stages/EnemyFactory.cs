using System.Collections;
using System.Globalization;
using Game.Player;
using Game.Data;
using Game.LuaBridge;

namespace Game.Stages;

/// <summary>
/// The battle's enemy factory. It reads the current mission's row of the mission table (its brushes, survival waves
/// and stage records) and runs a queue over the brushes "Enemy1", "Enemy2" ...: each brush waits for room on
/// screen and for its delay, then a burst of generation steps spawns it (EnemyFactory.Generation.cs). The queue is
/// a chain of the factory's own game-time timers, which <see cref="SetEnabled"/>(false) stops. Chain paths are in
/// EnemyFactory.Paths.cs, the survival waves in EnemyFactory.Survival.cs.
/// </summary>
public partial class EnemyFactory : Behaviour
{
    /// <summary>The record text of "true" in the tables.</summary>
    public const string trueMark = "TRUE";

    /// <summary>The queue names of the brushes: this prefix followed by 1, 2, 3 ...</summary>
    public const string BrushKeyPrefix = "Enemy";

    /// <summary>The brush a queue held by a tutorial step repeats.</summary>
    public const uint HeldBrush = 2;

    /// <summary>Seconds between two looks for room on screen, or for the field a solo boss must leave empty.</summary>
    public const float RoomRetrySeconds = 0.5f;

    /// <summary>Seconds after the set-up before the survival or skill-upgrade start stops the player's shooting.</summary>
    public const float StopShootDelay = 0.8f;

    /// <summary>Seconds after the set-up before the queue takes its first brush.</summary>
    public const float FirstQueueDelay = 1.2f;

    /// <summary>The stage kind that starts with the skill upgrades.</summary>
    public const int SkillUpgradeFrontType = 2;

    /// <summary>The Lua function told, with false, that a survival or skill-upgrade battle starts.</summary>
    public const string LuaUpgradeSkillHandle = "BattleManager.UpgradeSkillHandle";

    // ---------------- fields ----------------

    /// <summary>The queue may run; true on creation.</summary>
    public bool _isEnabled = true;

    /// <summary>The brushes by their queue names.</summary>
    public Dictionary<string, BattleBrushEnemy.Types.Item>? _eInfo;

    /// <summary>The stage records by key ("Stage1" ...), read by the staged missions.</summary>
    public Dictionary<string, StageInfoStruct>? _sInfo;

    /// <summary>The survival waves by key ("Wave1" ...).</summary>
    public Dictionary<string, WaveInfoStruct>? _wInfo;

    /// <summary>Generation steps done for the current brush since it was last passed.</summary>
    public int _interEnemyCount;

    /// <summary>The brush list starts again after its last brush.</summary>
    public bool _repeatable;

    /// <summary>Brushes passed; the next brush is number <c>_eCount + 1</c>.</summary>
    public uint _eCount;

    /// <summary>How often a repeating list was started from its first brush; from 2 on its enemies give no xp or coins.</summary>
    public int disableReward;

    /// <summary>A boss that fights alone is on the field; the queue waits for an empty field.</summary>
    public bool isBoosSoloMode;

    /// <summary>The mission, brush and event tables are read from the built-in copies (mission 0).</summary>
    public bool readFromResources;

    /// <summary>Survival: enemies generated in the current wave.</summary>
    public int enemiesGeneratedInCurrentWave;

    /// <summary>The survival bonus-monster row of the mission, or none.</summary>
    public MonsterGold.Types.Item? extendMonster;

    /// <summary>The queue number the next column of chain enemies gets.</summary>
    public int zumaIndex;

    /// <summary>The stage the factory spawns for.</summary>
    public CatMainStage.Types.Item? stage;

    // The mission key the factory read, for its log lines.
    private string missionKey = string.Empty;

    // The timers of the queue chains that are still waiting.
    private readonly List<Routine> chainTimers = new();

    // The waits of the queue chains (a brush's retry for room, a brush's burst after its delay), each with the pooled
    // routine it runs on, reused once ended.
    private readonly List<ChainWait> chainWaits = new();

    // The queue names of the brush list's brushes, by number from 1, made as the list is set up.
    private readonly List<string> queueKeys = new();

    // Problems reported once per factory.
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    private Action? onNewWave;

    /// <summary>The spawning switch.</summary>
    public bool isEnabled
    {
        get => _isEnabled;
        set => _isEnabled = value;
    }

    /// <summary>The mission key the factory read ("Mission0" in the first-launch battle); empty before <see cref="Init"/>.</summary>
    public string MissionKey => missionKey;

    /// <summary>True while a queue chain waits on one of its timers.</summary>
    public bool HasPendingChain
    {
        get
        {
            chainTimers.RemoveAll(static r => r.IsFinished);
            if (chainTimers.Count > 0) return true;
            foreach (var wait in chainWaits)
                if (wait.Run.IsRunning) return true;
            return false;
        }
    }

    /// <summary>Creates a scene object with a factory set up for the current stage and started.</summary>
    public static EnemyFactory Create()
    {
        var factory = new GameObject("EnemyFactory").AddComponent<EnemyFactory>();
        factory.stage = Globals.g_currentStageData;
        factory.Init();
        return factory;
    }

    // ---------------- set-up ----------------

    /// <summary>
    /// Reads the mission's row and starts the queue: the mission key (the stage's "Maps" entry of the difficulty,
    /// "Mission0" from the built-in tables in the first-launch battle), the bonus monster, the brushes, the waves
    /// with the HUD's survival counts, the stage records; the counters rewound; the first-launch battle starts
    /// disabled; the survival and skill-upgrade starts stop the player's shooting after 0.8 s; the queue takes its
    /// first brush after 1.2 s; "newWave" runs the survival next-wave step. A missing stage or mission row, or
    /// waves without "Wave1", end the set-up with an error line: the factory then spawns nothing.
    /// </summary>
    public void Init()
    {
        var mission = CurrentMission;
        string? key;
        if (mission != 0)
        {
            var st = stage ?? Globals.g_currentStageData;
            if (st == null)
            {
                Log.Error($"EnemyFactory: mission {Invariant(mission)} has no current stage row; the factory spawns nothing");
                return;
            }
            stage = st;
            key = st.GetMissionKey(Globals.gameModeType);
            if (key == null)
            {
                Log.Error($"EnemyFactory: stage {Invariant(st.Id)} names no mission key in \"Maps\"; the factory spawns nothing");
                return;
            }
        }
        else
        {
            key = StageRules.TutorialMissionKey;
            readFromResources = true;
        }
        missionKey = key;
        extendMonster = MonsterGoldScheme.Instance.TryGetItem(key, out var gold) ? gold : null;
        if (!MissionInfoScheme.Instance.TryGetItem(key, out var row, out var problem, readFromResources))
        {
            Log.Error($"EnemyFactory: the mission table has no row \"{key}\" ({problem}); the factory spawns nothing");
            return;
        }
        _repeatable = row.RepeatEnemies == trueMark;
        SetAllEnemyInfoData(row.EnemyInfoes);
        if (_repeatable) WarnBurstsPastTheEnd();
        if (row.WaveInfo != RecordText.None)
        {
            if (!SetAllWaveData(row.WaveInfo)) return;
            if (!_wInfo!.TryGetValue(WaveKey(1), out var first))
            {
                Log.Error($"EnemyFactory: mission \"{key}\" field \"WaveInfo\" \"{row.WaveInfo}\" has no record \"{WaveKey(1)}\"; the set-up stops and the factory spawns nothing");
                return;
            }
            Globals.totalEnemiesInCurrentWave = first.EnemyCount;
            Hud?.SetSurvivalWaves(first.EnemyCount, _wInfo);
        }
        if (row.StageID != RecordText.None && !SetAllStageData(row.StageID)) return;
        _interEnemyCount = 0;
        _eCount = 0;
        disableReward = 0;
        if (mission == 0) SetEnabled(false);
        if (Globals.gameType == GameType.Survival || (stage != null && stage.FrontType == SkillUpgradeFrontType))
            RunAction(StopShootDelay, static () =>
            {
                LuaBattleBridge.Instance.StopShoot();
                LuaManager.Instance.RunLuaFunction(LuaUpgradeSkillHandle, false);
            });
        MakeChainWaitsAhead();
        ChainTimer(FirstQueueDelay, CheckQueue);
        onNewWave ??= OnNewWave;
        Observer.RegisterCustomEvent(GameObject, NewWaveEvent, onNewWave);
    }

    /// <summary>
    /// Adds the brush rows of <paramref name="ids"/> under their queue names (nothing for a list starting with -1).
    /// An id the table lacks is skipped with a warning; a queue name already present stops the adding with an error.
    /// </summary>
    public void SetAllEnemyInfoData(IList<int> ids)
    {
        _eInfo ??= new Dictionary<string, BattleBrushEnemy.Types.Item>(StringComparer.Ordinal);
        if (ids == null || ids.Count == 0 || ids[0] == -1) return;
        foreach (var (name, brush) in BattleBrushes.FileList(ids, readFromResources))
        {
            if (_eInfo.TryAdd(name, brush)) continue;
            Log.Error($"EnemyFactory: brush {Invariant(brush.Id)} \"{name}\" (field \"EnemyNumber\") is already in the brush list of \"{missionKey}\"; the brushes after it are not added");
            return;
        }
        var count = _eInfo.Count;
        for (var n = 1; n <= count; n++)
        {
            var key = BrushKey((uint)n);
            if (queueKeys.Count < n) queueKeys.Add(key);
            if (_eInfo.ContainsKey(key)) continue;
            Report("queue." + key, $"EnemyFactory: the brush list of \"{missionKey}\" has no \"{key}\" (field \"EnemyNumber\"); its brushes must be numbered from \"{BrushKey(1)}\", and the queue stops there");
            break;
        }
    }

    // A burst's steps after its brush's Count count toward the brushes after it; in a repeating list they can pass
    // the last brush and go on into the next cycle. The queue wraps such a count; the row is named once here.
    private void WarnBurstsPastTheEnd()
    {
        if (_eInfo == null) return;
        var count = (uint)_eInfo.Count;
        for (var n = 1u; n <= count; n++)
        {
            if (!_eInfo.TryGetValue(BrushKey(n), out var brush)) break;
            var after = brush.BrushNum - Math.Max(brush.Count, 1);
            if (after <= 0) continue;
            for (var k = n + 1; k <= count && after > 0; k++)
                after -= _eInfo.TryGetValue(BrushKey(k), out var next) ? Math.Max(next.Count, 1) : 1;
            if (after <= 0) continue;
            Log.Warning($"EnemyFactory: brush {Invariant(brush.Id)} \"{brush.EnemyNumber}\" of the repeating brush list of \"{missionKey}\" spawns {Invariant(brush.BrushNum)} per burst (field \"BrushNum\") with \"Count\" {Invariant(brush.Count)}: its bursts run past the last brush \"{BrushKey(count)}\", and their later steps count toward the next cycle");
        }
    }

    /// <summary><see cref="SetAllEnemyInfoData"/> with the brushes of the brush-set row <paramref name="id"/> (logged and nothing when the table lacks it).</summary>
    public void SetAllEnemyInfoDataByID(int id)
    {
        if (!BattleEnemyInfoScheme.Instance.TryGetItem(id, out var row, out var problem))
        {
            Log.Error($"EnemyFactory: the brush-set table has no row {Invariant(id)} ({problem}); no brushes are added");
            return;
        }
        SetAllEnemyInfoData(row.EnemyInfoes);
    }

    /// <summary>
    /// Files the wave records of <paramref name="text"/> ("WaveN;EnemyCount;RewardCoins" separated by "|") into
    /// <see cref="_wInfo"/>; unreadable records are skipped with a warning. False, with an error, when a key is already
    /// present (the records after it are not filed).
    /// </summary>
    public bool SetAllWaveData(string text)
    {
        _wInfo ??= new Dictionary<string, WaveInfoStruct>(StringComparer.Ordinal);
        return FileRecords(_wInfo, MissionInfo.Types.Item.ParseWaveRecords(text, $"EnemyFactory {missionKey} WaveInfo"), "WaveInfo");
    }

    /// <summary>As <see cref="SetAllWaveData"/> for the stage records ("StageN;Mission;SpawnDistance;BoundaryDistance;AllowBoundaryFollow;DestroyAll;EnemyInfoID").</summary>
    public bool SetAllStageData(string text)
    {
        _sInfo ??= new Dictionary<string, StageInfoStruct>(StringComparer.Ordinal);
        return FileRecords(_sInfo, MissionInfo.Types.Item.ParseStageRecords(text, $"EnemyFactory {missionKey} StageID"), "StageID");
    }

    private bool FileRecords<T>(Dictionary<string, T> into, Dictionary<string, T> records, string field)
    {
        foreach (var (key, value) in records)
        {
            if (into.TryAdd(key, value)) continue;
            Log.Error($"EnemyFactory: mission \"{missionKey}\" field \"{field}\" files \"{key}\" a second time; the set-up stops there");
            return false;
        }
        return true;
    }

    // ---------------- switch and queue ----------------

    /// <summary>
    /// Switches the queue on or off. Off stops every pending timer of the factory (queue retries, brush delays, the
    /// start-up timers, the next-wave delay). On takes the next brush at once, unless a queue chain is still
    /// waiting: then only the flag is set, so repeated calls never multiply the spawning.
    /// </summary>
    public void SetEnabled(bool val)
    {
        _isEnabled = val;
        if (!val)
        {
            StopAllRoutines();
            chainTimers.Clear();
            return;
        }
        if (!HasPendingChain) CheckQueue();
    }

    /// <summary>Rewinds the queue to the first brush.</summary>
    public void Reset()
    {
        _eCount = 0;
        _interEnemyCount = 0;
    }

    /// <summary>
    /// Takes the next brush: nothing while disabled or without brushes. A repeating list wraps to "Enemy1" after
    /// its last brush (counting a new cycle when no step of the brush ran since it was passed); a non-repeating
    /// list ends after its last brush. The brush goes to its timer, and a brush that is starting sends its event.
    /// </summary>
    public void CheckQueue()
    {
        if (!_isEnabled || _eInfo == null || _eInfo.Count == 0) return;
        var count = (uint)_eInfo.Count;
        uint n;
        if (_repeatable)
        {
            if (_eCount % count != 0)
            {
                // A burst whose later steps counted past the last brush started the next cycle: the queue goes on
                // at the brush those steps reached.
                if (_eCount > count)
                {
                    _eCount %= count;
                    disableReward += 1;
                }
                n = _eCount + 1;
            }
            else
            {
                WrapRepeatingList();
                n = 1;
            }
        }
        else
        {
            if (_eCount + 1 > count) return;
            n = _eCount + 1;
            if (!Globals.canProceedInEnemyFactory)
            {
                // A tutorial step holds the queue on its second brush: even once that brush has spawned its
                // count, the brushes after it (the tutorial's boss) wait until the tutorial lets the queue go on.
                n = Math.Min(n, HeldBrush);
                _eCount = HeldBrush - 1;
            }
        }
        var key = QueueKey(n);
        if (!_eInfo.TryGetValue(key, out var brush))
        {
            Report("queue." + key, $"EnemyFactory: the brush list of \"{missionKey}\" has no \"{key}\"; the queue stops there");
            return;
        }
        SetTimerOnGeneration(brush);
        if (brush.HasEvent && _interEnemyCount == 0) SendBrushEvent(brush);
    }

    // The queue's wrap of a repeating list back to its first brush.
    private void WrapRepeatingList()
    {
        _eCount = 0;
        if (_interEnemyCount == 0) disableReward += 1;
    }

    private void SendBrushEvent(BattleBrushEnemy.Types.Item brush)
    {
        if (!BattleEventInfoScheme.Instance.TryGetItem(brush.EventID, out var row, out var problem, readFromResources))
        {
            Log.Error($"EnemyFactory: brush {Invariant(brush.Id)} \"{brush.EnemyNumber}\" field \"EventID\" names event {Invariant(brush.EventID)}, which the event table lacks ({problem}); no event is sent");
            return;
        }
        Observer.DispatchCustomEvent(row.Name);
    }

    /// <summary>
    /// Waits for the brush's turn: while a solo boss is on the field, until no enemy is alive (0.5 s looks); while
    /// the live enemies fill the brush's on-screen limit and the factory is enabled, 0.5 s more; then the camera
    /// moves to the brush's depth over 3 s, the chain paths are built when none exist, and after the brush's delay
    /// a burst of its size runs and the queue goes on. A delay that is not a number stops the chain with an error.
    /// </summary>
    public void SetTimerOnGeneration(BattleBrushEnemy.Types.Item brush)
    {
        ArgumentNullException.ThrowIfNull(brush);
        if (isBoosSoloMode)
        {
            if (LiveEnemyCount == 0) isBoosSoloMode = false;
            else
            {
                RetryLater(brush);
                return;
            }
        }
        if (LiveEnemyCount >= brush.CountOnScreen && _isEnabled)
        {
            RetryLater(brush);
            return;
        }
        if (!brush.TryGetDelaySeconds(out var delay))
        {
            Report("delay." + brush.Id, $"EnemyFactory: brush {Invariant(brush.Id)} \"{brush.EnemyNumber}\" field \"DelayTime\" \"{brush.DelayTime}\" is not a number of seconds; its timer chain stops");
            return;
        }
        var size = brush.BrushNum;
        MoveCamera(brush.CameraPositionZ);
        var data = GameSharedData.Instance;
        if (data != null && data.ZumaPathsPosList.Count == 0) InitZumaPath(brush);
        BurstAfter(delay, brush, size);
    }

    // The brush's burst after its delay, on a reused wait: a chain timer that makes nothing.
    private void BurstAfter(float delay, BattleBrushEnemy.Types.Item brush, int size) => WaitInChain(delay, brush, size, false);

    // The brush's camera depth is the view distance: the rig, which holds the depth, eases to it (its follow
    // step takes about 3 s); moving the camera child as well would add the two distances up.
    private static void MoveCamera(float cameraPositionZ)
    {
        var gm = GameManager.instance;
        var rig = gm != null ? gm.cameraMovement : null;
        if (rig == null) return;
        rig.brushDistance = float.IsFinite(cameraPositionZ) && cameraPositionZ > 0f ? cameraPositionZ : 0f;
    }

    // ---------------- timers ----------------

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time; ends with the factory or <see cref="SetEnabled"/>(false).</summary>
    public void RunAction(float delay, Action action) => StartTimer(delay, action);

    /// <summary>As <see cref="RunAction"/>.</summary>
    public void ScheduleFunction(float delay, Action action) => StartTimer(delay, action);

    private Routine? StartTimer(float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"EnemyFactory: a timer of {delay.ToString(CultureInfo.InvariantCulture)} s is not started: the factory is inactive or gone");
            return null;
        }
        return StartRoutine(Timer(delay, action));
    }

    private static IEnumerator Timer(float delay, Action action)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    // A timer of a queue chain: a chain waits while one of these is pending.
    private void ChainTimer(float delay, Action action)
    {
        var r = StartTimer(delay, action);
        if (r != null && !r.IsFinished) chainTimers.Add(r);
    }

    // A queue chain's wait for room: the same timer as a chain timer, on a reused wait, since a full screen retries
    // every half second for as long as it stays full.
    private void RetryLater(BattleBrushEnemy.Types.Item brush) => WaitInChain(RoomRetrySeconds, brush, 0, true);

    private void WaitInChain(float seconds, BattleBrushEnemy.Types.Item brush, int size, bool retry)
    {
        if (!IsAlive(this) || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"EnemyFactory: a timer of {seconds.ToString(CultureInfo.InvariantCulture)} s is not started: the factory is inactive or gone");
            return;
        }
        ChainWait? free = null;
        foreach (var w in chainWaits)
        {
            if (w.Run.IsRunning) continue;
            free = w;
            break;
        }
        if (free == null) chainWaits.Add(free = new ChainWait(this));
        free.Start(seconds, brush, size, retry);
    }

    // How many chain waits may run at once without one being made in play: a brush's burst after its delay and the
    // next brush's look for room overlap.
    internal const int ChainWaitsAhead = 2;

    // The set-up makes the chain waits and the pooled routines they run on, so the queue's first waits make none.
    private void MakeChainWaitsAhead()
    {
        var more = ChainWaitsAhead - chainWaits.Count;
        if (more <= 0) return;
        for (var i = 0; i < more; i++) chainWaits.Add(new ChainWait(this));
        ReservePooledRoutines(more);
    }

    // The timer body of a chain's wait: the seconds, then the brush's look for room again or its burst.
    private sealed class ChainWait(EnemyFactory factory) : IEnumerator
    {
        private readonly WaitSeconds wait = new(RoomRetrySeconds);
        private BattleBrushEnemy.Types.Item? brush;
        private int size;
        private bool retry;
        private int step;

        public RoutineHandle Run { get; private set; }

        public object? Current { get; private set; }

        public void Start(float seconds, BattleBrushEnemy.Types.Item b, int burst, bool again)
        {
            brush = b;
            size = burst;
            retry = again;
            wait.Seconds = seconds;
            step = 0;
            Current = null;
            Run = factory.StartPooledRoutine(this);
        }

        public bool MoveNext()
        {
            if (step++ == 0)
            {
                Current = wait;
                return true;
            }
            Current = null;
            if (step != 2) return false;
            if (retry) factory.SetTimerOnGeneration(brush!);
            else factory.SpawnBurst(brush!, size);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    // ---------------- helpers ----------------

    /// <summary>The queue name of brush number <paramref name="n"/>.</summary>
    public static string BrushKey(uint n) => BrushKeyPrefix + n.ToString(CultureInfo.InvariantCulture);

    // The queue name of brush number n as the queue asks it in play: the name the brush list's set-up made.
    private string QueueKey(uint n) => n >= 1 && n <= queueKeys.Count ? queueKeys[(int)n - 1] : BrushKey(n);

    private static int LiveEnemyCount
    {
        get
        {
            var data = GameSharedData.Instance;
            return data != null ? data.enemyList.Count : 0;
        }
    }

    private static int CurrentMission => GameData.instance?.fileHandler?.currentMission ?? 0;

    private static IHudReports? Hud
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null && gm.playerHud != null ? gm.playerHud : null;
        }
    }

    // An error line once per problem and factory, for problems that come back at every pass of the queue.
    private void Report(string key, string message)
    {
        if (reported.Add(key)) Log.Error(message);
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
