using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The story dialogue of a battle: the lines of the current boss event ("Dialogues/Event&lt;n&gt;" of the game
/// texts), before the battle on "SpawnStartingDialogues" and after it on "SpawnEndingDialogues". A line stays
/// until <see cref="ShowNextLine"/>; after the last line of the pre-battle set the first-launch battle ends its
/// tutorial when asked to, and play starts when it has not started yet.
/// </summary>
public class DialoguePopup : Behaviour
{
    public const string StartingEvent = "SpawnStartingDialogues";
    public const string EndingEvent = "SpawnEndingDialogues";

    /// <summary>The lines being shown, in order.</summary>
    public List<string> lines = new();

    /// <summary>The index of the line shown; -1 when none is.</summary>
    public int lineIndex = -1;

    /// <summary>True while the post-battle lines are shown.</summary>
    public bool isPostBattle;

    /// <summary>The line on screen, or null.</summary>
    public string? CurrentLine => lineIndex >= 0 && lineIndex < lines.Count ? lines[lineIndex] : null;

    /// <summary>Creates the battle's story dialogue under the controller's dialogue panel.</summary>
    public static DialoguePopup CreateAsPreBattle()
    {
        var go = new GameObject("DialoguePopup");
        var gm = GameManager.instance;
        if (gm != null && gm.dialoguesPanelTransform != null) go.Transform.SetParent(gm.dialoguesPanelTransform, false);
        return go.AddComponent<DialoguePopup>();
    }

    protected override void Awake()
    {
        Observer.RegisterCustomEvent(GameObject, StartingEvent, StartPreBattle);
        Observer.RegisterCustomEvent(GameObject, EndingEvent, StartPostBattle);
    }

    protected override void OnDestroy() => Observer.UnregisterAllCustomEventsOnObject(GameObject);

    private void StartPreBattle() => Begin("PreBattle", false);

    private void StartPostBattle() => Begin("PostBattle", true);

    private void Begin(string set, bool post)
    {
        isPostBattle = post;
        lines.Clear();
        var progress = GameData.instance != null ? GameData.instance.fileHandler : null;
        var eventNumber = progress?.currentEvent ?? 0;
        var dict = GameData.instance?.GetTextData(Globals.DIALOGUES)?.GetDict("Event" + eventNumber)?.GetDict(set);
        if (dict != null)
        {
            for (var i = 1; dict.GetDict("DialogueInfo" + i) is { } info; i++)
                lines.Add(info.GetText("Dialogue") ?? string.Empty);
        }
        lineIndex = -1;
        ShowNextLine();
    }

    /// <summary>Shows the next line; past the last one the dialogue ends.</summary>
    public void ShowNextLine()
    {
        if (lineIndex >= lines.Count) return;
        lineIndex++;
        if (lineIndex < lines.Count) return;
        if (!isPostBattle) LastPreBattleLineShown();
    }

    private static void LastPreBattleLineShown()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var progress = GameData.instance != null ? GameData.instance.fileHandler : null;
        if (progress != null && progress.currentMission == 0 && Globals.endFtue)
        {
            Globals.introComplete = true;
            gm.FtueEnd();
            Globals.endFtue = false;
        }
        if (!Globals.gameplayStarted) gm.StartGameplay();
    }
}
