using System.Globalization;
using System.Numerics;
using Engine;
using Game.Enemies;
using Game.Foundation;

namespace Game.Desktop;

/// <summary>An enemy to spawn once play has run for <see cref="Seconds"/> seconds of battle time.</summary>
public sealed record SpawnRequest(string Key, float Seconds)
{
    public override string ToString() => Seconds > 0f ? string.Create(CultureInfo.InvariantCulture, $"{Key}@{Seconds}") : Key;
}

/// <summary>
/// The scripted test drive of a run (<c>--input</c>, <c>--autostart</c>, <c>--hold-fire</c>, <c>--spawn</c>,
/// <c>--seed</c>). It drives the game only through the engine's input layer, with a <see cref="ScriptedInput"/>
/// laid over the device's input, and through the game's public calls; it reads the battle's state to know
/// when the pre-battle overlay is open and when play has started. <see cref="AfterFrame"/> runs after every
/// frame, so what it changes shows in the next frame.
/// </summary>
public sealed class TestDrive
{
    /// <summary>The start key that leaves a waiting pre-battle overlay, and the keyboard's fire control.</summary>
    public const Key StartKey = Key.Return;
    public const Key FireKey = Key.Space;

    private readonly ScriptedInput script = new();
    private readonly bool autostart;
    private readonly bool holdFire;
    private readonly TutorialDrive? tutorial;
    private readonly List<SpawnRequest> spawns;
    private int frame;
    private int startPressedFrame = -1;
    private int startReleasedFrame = -1;
    private bool holding;
    private bool playSeen;
    private float battleTime;
    private int spawned;
    private readonly float? winAfter;
    private bool won;
    private float resultShownFor = -1f;

    /// <summary>How long the result screen has shown when a --win run takes its picture.</summary>
    public const float ResultShotDelay = 5f;

    /// <summary>True from the frame in which a --win run's picture is due (5 s after the result screen opened).</summary>
    public bool ResultShotDue { get; private set; }

    private TestDrive(DesktopOptions options)
    {
        autostart = options.Autostart;
        holdFire = options.HoldFire;
        spawns = options.Spawns.ToList();
        winAfter = options.WinAfter;
        if (options.PlayTutorial) tutorial = new TutorialDrive(script);
        foreach (var e in options.InputScript) script.Schedule(e.Frame, e.Apply);
    }

    /// <summary>Whether the options ask for anything this drive does.</summary>
    public static bool IsWanted(DesktopOptions o) => o.InputScript.Count > 0 || o.Autostart || o.HoldFire || o.Spawns.Count > 0 || o.WinAfter != null || o.PlayTutorial;

    /// <summary>
    /// Seeds the shared random source when asked and, when the options script anything, lays the script over
    /// the current input source (the window's, or none in a headless run). Call after the engine is initialised.
    /// </summary>
    public static TestDrive? Install(DesktopOptions options)
    {
        if (options.Seed is { } seed)
        {
            RandomSource.Seed(seed);
            Log.Info($"random source seeded with {seed}");
        }
        if (!IsWanted(options)) return null;
        var drive = new TestDrive(options);
        Input.Source = new OverlaidInput(Input.Source, drive.script);
        if (drive.spawns.Count > 0) RunSummary.Register("spawned", () => drive.spawned.ToString(CultureInfo.InvariantCulture));
        return drive;
    }

    /// <summary>One step after each frame: the start key, the fire control and the spawns that are due.</summary>
    public void AfterFrame()
    {
        frame++;
        var gm = GameManager.instance;
        if (autostart) StepAutostart(gm);
        StepResultShot();
        var playing = gm != null && Globals.gameplayStarted;
        if (!playing) return;
        if (!playSeen)
        {
            playSeen = true;
            Log.Info("test drive: play started");
        }
        // The start key's own press is let go first, so holding fire is a press of its own.
        if (holdFire && !holding && (startPressedFrame < 0 || (startReleasedFrame >= 0 && frame > startReleasedFrame)))
        {
            holding = true;
            script.KeyDown(FireKey);
            Log.Info($"test drive: holding the fire control ({FireKey})");
        }
        tutorial?.Step(gm!);
        battleTime += Time.DeltaTime;
        if (winAfter is { } at && !won && battleTime >= at)
        {
            won = true;
            Log.Info("test drive: the battle is won by script");
            gm!.missionManager?.MissionComplete();
            gm.GameOver();
        }
        for (var i = 0; i < spawns.Count; i++)
        {
            if (spawns[i].Seconds > battleTime) continue;
            Spawn(gm!, spawns[i]);
            spawns.RemoveAt(i--);
        }
    }

    private void StepResultShot()
    {
        if (!won || ResultShotDue) return;
        if (resultShownFor < 0f)
        {
            if (!Game.LuaBridge.LuaBattleBridge.Instance.GameOverMovileIsShow) return;
            resultShownFor = 0f;
            Log.Info("test drive: the result screen is shown");
            return;
        }
        resultShownFor += Time.DeltaTime;
        if (resultShownFor < ResultShotDelay) return;
        ResultShotDue = true;
        Log.Info("test drive: the result screen has shown for 5 s");
    }

    /// <summary>Frames between two clicks on a waiting story line: the click's press and release, then the next line's slide-in.</summary>
    public const int StoryClickGap = 3;

    private int storyClickedFrame = -StoryClickGap;
    private int storyClicks;

    // A story line waiting for its click (a boss stage's dialogue before play) is clicked away, one click a line.
    private void StepStory()
    {
        if (frame - storyClickedFrame < StoryClickGap) return;
        var waiting = false;
        foreach (var box in EngineObject.FindObjectsOfType<Game.BattleUI.Dialogue>())
            waiting |= box.dialogueShowing;
        if (!waiting) return;
        storyClickedFrame = frame;
        storyClicks++;
        script.Click(Vector2.Zero);
        Log.Info($"test drive: a story line is waiting; clicking it ({storyClicks.ToString(CultureInfo.InvariantCulture)})");
    }

    private void StepAutostart(GameManager? gm)
    {
        if (gm != null) StepStory();
        if (startPressedFrame < 0)
        {
            if (gm?.utilityMenu is not { isOpen: true }) return;
            startPressedFrame = frame;
            script.KeyDown(StartKey);
            Log.Info($"test drive: the pre-battle overlay is open; pressing {StartKey}");
        }
        else if (startReleasedFrame < 0 && frame > startPressedFrame)
        {
            startReleasedFrame = frame;
            script.KeyUp(StartKey);
        }
    }

    private void Spawn(GameManager gm, SpawnRequest request)
    {
        var enemy = EnemySpawning.SpawnLevelled(gm, request.Key);
        if (enemy == null)
        {
            Log.Warning($"spawn {request}: no enemy template \"{request.Key}\" is registered; nothing spawned");
            return;
        }
        spawned++;
        Log.Info("spawned " + request.Key);
    }

    /// <summary>At the end of the run: one line for each battle option that found no battle to act on.</summary>
    public void Finish()
    {
        if (winAfter != null && !won) Log.Info("--win: play did not last long enough in this run; the battle was not won");
        if (autostart && startPressedFrame < 0) Log.Info("--autostart: no pre-battle overlay opened in this run; nothing was pressed");
        if (holdFire && !holding) Log.Info("--hold-fire: play did not start in this run; the fire control was not held");
        if (spawns.Count > 0)
        {
            var why = playSeen ? "the run ended before their time" : "play did not start in this run";
            Log.Info($"--spawn: {string.Join(",", spawns)} not spawned: {why}");
        }
    }

    /// <summary>The device's input with the script laid over it: keys and buttons held by either, the script's pointer once it has moved it.</summary>
    private sealed class OverlaidInput(IInputSource? device, ScriptedInput script) : IInputSource
    {
        private static readonly Key[] AllKeys = Enum.GetValues<Key>();
        private static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>();
        private readonly InputState scripted = new();
        private Vector2 lastScriptPointer;
        private Vector2 lastDevicePointer;
        private bool scriptHasPointer;

        public void Poll(InputState state)
        {
            if (device == null) state.Clear();
            else device.Poll(state);
            script.Poll(scripted);
            foreach (var key in AllKeys)
                if (scripted.IsKeyDown(key)) state.SetKey(key, true);
            for (var b = MouseButton.Left; b <= MouseButton.Middle; b++)
                if (scripted.IsMouseButtonDown(b)) state.SetMouseButton(b, true);
            state.MousePresent |= scripted.MousePresent;
            // The pointer is the script's from its first move until the device's pointer moves again.
            if (state.MousePosition != lastDevicePointer) scriptHasPointer = false;
            if (scripted.MousePosition != lastScriptPointer) scriptHasPointer = true;
            lastDevicePointer = state.MousePosition;
            lastScriptPointer = scripted.MousePosition;
            if (scriptHasPointer || device == null) state.MousePosition = scripted.MousePosition;
            state.Scroll += scripted.Scroll;
            for (var slot = 0; slot < InputState.MaxGamepads; slot++)
            {
                var pad = scripted.Gamepad(slot);
                if (!pad.Connected) continue;
                var target = state.Gamepad(slot);
                if (!target.Connected)
                {
                    pad.CopyTo(target);
                    continue;
                }
                foreach (var b in AllPadButtons)
                    if (pad.IsButtonDown(b)) target.SetButton(b, true);
                if (pad.LeftStick != Vector2.Zero) target.LeftStick = pad.LeftStick;
                if (pad.RightStick != Vector2.Zero) target.RightStick = pad.RightStick;
                target.LeftTrigger = Math.Max(target.LeftTrigger, pad.LeftTrigger);
                target.RightTrigger = Math.Max(target.RightTrigger, pad.RightTrigger);
            }
        }
    }
}
