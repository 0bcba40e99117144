using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Scenes;
using Game.Startup;
using Game.Tests.Content;

namespace Game.Tests.Battle;

/// <summary>
/// A fresh headless engine on the built sample content, a real Lua state running a small outer game, and the
/// battle scene registered. The outer game records the battle calls it gets; <see cref="GoToBattle"/> sends a
/// battle through the bridge and loads the scene the way the Lua layer does. Every registered static is put back
/// before and after each test.
/// </summary>
public abstract class BattleTestBase : IDisposable
{
    protected const string OuterGame = """
        BattleManager = {}
        SoundManager = {}
        local calls = {}
        local function note(s) calls[#calls + 1] = s end
        function BattleManager.StartBattle(gameType) note("StartBattle " .. tostring(gameType)) end
        function BattleManager.CloseSillView() note("CloseSillView") end
        function SoundManager.HostPlayMusic(id) note("music " .. tostring(id)) end
        function SoundManager.HostPauseMusic() note("pause") end
        function GoToBattle(stage, sidekicks)
          LuaBattleBridge.Instance:LuaSendData(5, stage, 0, 0, '{"HP":1200,"level":3}', 0, sidekicks, 0, "", false, false)
          SceneManager.LoadScene("GameScene")
        end
        function Calls() return table.concat(calls, ";") end
        """;

    protected readonly List<(LogLevel Level, string Text)> Logs = new();
    private readonly bool consoleWas = Log.ConsoleEnabled;

    private readonly BuiltTables content;
    private readonly string? outerGame;

    protected BattleTestBase(BuiltTables content, string? outerGame = OuterGame)
    {
        this.content = content;
        this.outerGame = outerGame;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnLog;
        StartProgram();
    }

    /// <summary>
    /// Puts every registered static back and starts the program's battle side as a test's first step does: the
    /// engine, a seeded random source, fresh preferences, the content's folder, a new Lua state with the outer
    /// game, and the battle scene registered.
    /// </summary>
    protected void StartProgram()
    {
        ResetRegistry.ResetAll();
        Runtime.Initialize();
        RandomSource.Seed(20240611);
        Preferences.UseStore(new MemoryPreferencesStore());
        HotResManager.PackagedFolder = content.OutDir;
        BuiltinResources.Root = Path.Combine(content.OutDir, BuiltinResources.FolderName);
        LuaResLoader.BundleSource = _ => null;
        Assert.True(LuaManager.Instance.Create());
        if (outerGame != null) Lua(outerGame);
        GameSceneBuilder.Register();
    }

    public virtual void Dispose()
    {
        ResetRegistry.ResetAll();
        Log.MessageLogged -= OnLog;
        Log.ConsoleEnabled = consoleWas;
        Preferences.UseStore(new MemoryPreferencesStore());
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogLevel level, string text, string stack) => Logs.Add((level, text));

    /// <summary>Stops noting the log's lines, so that a line nobody gets is not made.</summary>
    protected void StopNotingLogs() => Log.MessageLogged -= OnLog;

    protected IEnumerable<string> Errors => Logs.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text);

    protected static object?[] Lua(string code) => LuaManager.Instance.LuaState_!.DoString(code, "outer game");

    /// <summary>The battle calls the outer game has had, in order, joined by ";".</summary>
    protected static string LuaCalls => Lua("return Calls()")[0] as string ?? string.Empty;

    protected static void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++) Runtime.Step();
    }

    /// <summary>Steps headless frames (1/30 s of game time each at time scale 1) for about <paramref name="seconds"/>.</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds * 30f - 0.001f));

    protected static GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("no battle controller");

    protected static GameSharedData Shared => GameSharedData.Instance ?? throw new InvalidOperationException("no shared battle data");

    /// <summary>
    /// The outer game sends the battle of <paramref name="stage"/> with the sidekick items and loads the battle
    /// scene; the scene loads after the frame and the controller sets the battle up in the next one. A regular
    /// mission leaves the pre-battle overlay in that frame with the Easy difficulty; the battle then plays at
    /// <paramref name="mode"/>, as if the player had picked it.
    /// </summary>
    protected void GoToBattle(int stage, string sidekicks = "", GamePlayMode mode = GamePlayMode.Medium)
    {
        Lua($"GoToBattle({stage}, '{sidekicks}')");
        Globals.gameModeType = mode;
        Frames(2);
        Assert.NotNull(GameManager.instance);
        Globals.gameModeType = mode;
    }

    /// <summary>
    /// As <see cref="GoToBattle"/> (played at <paramref name="mode"/>), but while the scene sets up the battle's stage row reads as a stage of front type 3,
    /// so the battle waits behind its pre-battle overlay until the test leaves it; the real row is back before then,
    /// for the start of play (the enemy factory and the mission read it).
    /// </summary>
    protected void GoToBattleBehindOverlay(int stage, string sidekicks = "", GamePlayMode mode = GamePlayMode.Medium)
    {
        Lua($"GoToBattle({stage}, '{sidekicks}')");
        Globals.gameModeType = mode;
        // A stage without a row waits as it is.
        var row = Globals.g_currentStageData;
        if (row != null)
        {
            var waiting = row.Clone();
            waiting.FrontType = CatMainStage.Types.Item.LevelScaledStage;
            Globals.g_currentStageData = waiting;
        }
        Frames(2);
        Globals.g_currentStageData = row;
        Assert.True(Gm.utilityMenu!.isOpen);
        Globals.gameModeType = mode;
    }

    /// <summary>
    /// Switches the collision pass off, and with it the automatic fire that its wake switched on: the fire control
    /// is taken again, fire no longer ends while no enemy is in range, and nothing the test makes is hit or hits.
    /// Its kill step still works when called.
    /// </summary>
    protected static void StopCollisionPass()
    {
        Gm.physicsManager!.Enabled = false;
        Globals.autoShootMode = false;
    }

    /// <summary>
    /// Play has started: a regular mission left the pre-battle overlay by itself; a mission that waits there (the
    /// tutorial, stages of front type 3 or 4) is left as the player leaves it. One frame follows.
    /// </summary>
    protected static void LeaveOverlay()
    {
        if (Gm.utilityMenu!.isOpen) Gm.utilityMenu.Leave();
        Assert.True(Gm.utilityMenu.isExit);
        Frames();
    }

    /// <summary>
    /// Clicks through every story line that shows (each click once its box has risen), frame by frame, for up to
    /// <paramref name="maxFrames"/> frames or until at least <paramref name="lines"/> were clicked, play has started
    /// and no line is up; answers the lines clicked.
    /// </summary>
    protected static int ClickThroughStory(int lines = 0, int maxFrames = 600)
    {
        var input = Engine.Input.Source as ScriptedInput ?? ScriptedInput.Install();
        var clicked = 0;
        for (var i = 0; i < maxFrames; i++)
        {
            var box = EngineObject.FindObjectsOfType<Game.BattleUI.Dialogue>().FirstOrDefault(d => d.dialogueShowing);
            if (box != null)
            {
                input.Click(System.Numerics.Vector2.Zero);
                clicked++;
                Frames(3);
                continue;
            }
            var pending = EngineObject.FindObjectsOfType<Game.BattleUI.DialoguePopup>().Sum(p => p._dialogueArray.Count);
            if (clicked >= lines && (clicked > 0 || Globals.gameplayStarted) && pending == 0 && Engine.Time.TimeScale > 0f) break;
            Frames();
        }
        return clicked;
    }
}
