using System.Numerics;
using Engine;
using Game.BattleUI;
using Game.Bosses;
using Game.Enemies;
using Game.Data;
using Game.Foundation;
using Game.Player;
using Game.Presentation;
using Game.Scenes;
using Game.Stages;
using Game.Tests.Content;
using Game.Weapons;


namespace Game.Tests.Battle;

/// <summary>
/// The first battle's controls tutorial on the real battle scene: the sample skeletons and a recorded sound device,
/// the tutorial's objects, its state log, heard events and the steps that bring a test to play.
/// </summary>
public abstract class ControlsTutorialTestBase : BattleTestBase
{
    protected readonly Game.Tests.Player.SoundRecorder Sounds = new();

    protected ControlsTutorialTestBase(BuiltTables content)
        : base(content)
    {
        // The boot scene loads the sample skeletons; these tests go to battle without it.
        SkeletonLibrary.LoadDirectory(Path.Combine(content.ContentDir, "skeletons"));
        Audio.SetDevice(Sounds);
        AudioClips.Register(AudioClip.Create(ControlsTutorialManager.LevelUpSound, new float[400], 1, 8000));
    }

    public override void Dispose()
    {
        Audio.SetDevice(null);
        base.Dispose();
    }

    protected static ControlsTutorialManager Tm => Gm.controlsTutorialManager!;
    protected static TutorialDialogue Td => Tm.td!;
    protected static TutorialDialoguePopup Tdp => Td.tdp!;
    protected static string BubbleText => Tdp.textLabel!.Content;
    protected static float W(float design) => Globals.DesignToWorld(design);
    protected static string Text(string key, string table = "NewFTUE") => TutorialDialogue.MenuText(table, key);

    /// <summary>The tutorial's state names in the log, in order.</summary>
    protected List<TutorialState> StateLog => Logs
        .Where(l => l.Level == LogLevel.Info && l.Text.Length > 0 && char.IsLetter(l.Text[0]) && Enum.TryParse<TutorialState>(l.Text, out _))
        .Select(l => Enum.Parse<TutorialState>(l.Text)).ToList();

    // Records how often events were sent.
    protected readonly Dictionary<string, int> heard = new();
    protected GameObject? listener;

    protected void Listen(params string[] names)
    {
        listener ??= new GameObject("TestListener");
        foreach (var n in names)
        {
            heard[n] = 0;
            Observer.RegisterCustomEvent(listener, n, () => heard[n]++);
        }
    }

    /// <summary>The first battle up to play: the story clicked through and the overlay left.</summary>
    protected void StartTutorial()
    {
        GoToBattle(0);
        ClickThroughStory(2);
        // The first step comes 0.1 s of game time after the set-up, behind the overlay.
        for (var i = 0; i < 90 && Tm.currentState != TutorialState.Movement; i++) Frames();
        LeaveOverlay();
        StopCollisionPass();
        Assert.Equal(TutorialState.Movement_Start, Tm.currentState);
    }

    protected static LaserTower Tower => EngineObject.FindObjectsOfType<LaserTower>().Single();

    protected static void ReachAndDestroyTower()
    {
        var tower = Tower;
        Gm.player!.Transform.Position = new Vector3(tower.Transform.Position.X - W(650f), 0f, 0f);
        Seconds(1.2f);
        Assert.Equal(TutorialState.Shooting, Tm.currentState);
        Gm.physicsManager!.DestroyEnemy(tower);
        Frames(2);
        Assert.Equal(TutorialState.Aim_Assist_Rotation, Tm.currentState);
    }

    protected static void KillAll<T>() where T : Enemy
    {
        foreach (var e in EngineObject.FindObjectsOfType<T>().Where(e => !e.isDestroyed).ToList()) Gm.physicsManager!.DestroyEnemy(e);
        Frames(2);
    }

    protected static string Story(string phase, int line) =>
        GameData.instance!.GetTextData(Globals.DIALOGUES)!.GetDict("Event0")!.GetDict(phase)!.GetDict("DialogueInfo" + line)!.GetText("Dialogue")!;

    /// <summary>
    /// The tutorial SpiderCat's fight and the end of the first battle: one tripod however often the brushes pass, the
    /// first hit below 80 % leads to its laser and the second mid-battle story, its defeat, then the skip key ends the
    /// battle: the death-sequence controls throw the aircraft up, time slows, the sky figure grows and charges, and its
    /// white screen leads into the story video.
    /// </summary>
}
