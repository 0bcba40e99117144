using System.Globalization;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// One story conversation of a battle: the lines of the current boss event and phase ("Dialogues/Event&lt;n&gt;/
/// &lt;phase&gt;" of the game texts), one at a time, the speaker's face sliding in from its edge and the line in a box
/// that rises from below. The battle stands still while a line shows; a tap moves on. After the last line play
/// starts if it has not started yet (and the first-launch battle ends its tutorial when asked to).
/// </summary>
public class DialoguePopup : Behaviour
{
    public const string StartingEvent = BattleDialogues.StartingEvent;
    public const string MidEvent = "SpawnMidDialogues";
    public const string EndingEvent = "SpawnEndingDialogues";
    public const string InvestigateSignal = BattleDialogues.InvestigateSignal;

    public const string PreBattle = "PreBattle";
    public const string MidBattle = "MidBattle";
    public const string PostBattle = "PostBattle";
    public const string TemplatesName = "DialoguesTemplates";
    public const string BoxTemplate = "DialogueBox";
    public const string PlayerFace = "Player";
    public const string MechanicFace = "Mechanic";
    public const string RocketeerFace = "Rocketeer";
    public const string MerlinFace = "Merlin";
    public const string PlayerPath = "res/Player/player";
    public const string MerlinPath = "res/SideKicks/merlin";
    public const string MechanicPath = "res/SideKicks/mechanic";
    public const string RocketeerPath = "res/SideKicks/rocketeer";
    public const string KeysKey = "Keys";
    public const string RightPosition = "Right";
    public const string DefeatTalk = "defeatTalk";

    /// <summary>The survive mission, whose timer starts on <see cref="InvestigateSignal"/>.</summary>
    public const int SurviveMission = 10018;

    /// <summary>The event whose opponent is shown with the Merlin face.</summary>
    public const int MerlinOpponentEvent = 10;

    /// <summary>The events above this get no pre-battle conversation.</summary>
    public const int LastStoryEvent = 99;

    /// <summary>The line sounds "a1" to "a22".</summary>
    public const int LineSoundCount = 22;

    public const float FaceSlideSeconds = 0.2f;

    /// <summary>One line.</summary>
    public readonly record struct DialogueInfo(int dialogueNumber, string text, string Path, bool alignLeft, string heading);

    public List<DialogueInfo> _dialogueArray = new();
    public TemplatesContainer? dialoguesTemplates;
    public Dialogue? dialogueBoxDialogue;
    public RectTransform? enemyDialogueRect, playerDialogueRect, merlinDialogueRect, sidekickDialogueRect, rocketeerDialogueRect;
    public RectTransform? currentRect;
    public float initialEnemyX, initialPlayerX, initialMerlinX, initialSidekickX, initialRocketeerX;
    public string battleString = PreBattle;
    public int ftueMidDialogueIndex = 1;

    /// <summary>The line on screen, or null.</summary>
    public DialogueInfo? CurrentLine { get; private set; }

    // The survive mission's timer starts once per battle, not once per line.
    private static bool investigateSent;

    static DialoguePopup() => ResetRegistry.Register(nameof(DialoguePopup), static () => investigateSent = false);

    private static FileHandler? Progress => GameData.instance?.fileHandler;
    private static int CurrentEvent => Progress?.currentEvent ?? 0;
    private static int CurrentMission => Progress?.currentMission ?? 0;

    /// <summary>A new conversation object; up to event 99 it gets the pre-battle phase and is set up.</summary>
    public static DialoguePopup CreateAsPreBattle()
    {
        var popup = new GameObject("DialoguePopup").AddComponent<DialoguePopup>();
        var gm = GameManager.instance;
        if (gm != null && gm.dialoguesPanelTransform != null) popup.Transform.SetParent(gm.dialoguesPanelTransform, false);
        investigateSent = false;
        if (CurrentEvent <= LastStoryEvent)
        {
            popup.battleString = PreBattle;
            popup.Init();
        }
        return popup;
    }

    /// <summary>The survival message: one Merlin line, shown at once.</summary>
    public static DialoguePopup CreateForSurvival()
    {
        var popup = new GameObject("DialoguePopup").AddComponent<DialoguePopup>();
        var gm = GameManager.instance;
        if (gm != null && gm.dialoguesPanelTransform != null) popup.Transform.SetParent(gm.dialoguesPanelTransform, false);
        var text = GameData.instance?.GetMenuData("InGameMessage")?.GetText("Mission18") ?? string.Empty;
        popup._dialogueArray = [new DialogueInfo(0, text, MerlinPath, true, string.Empty)];
        popup.dialoguesTemplates = TemplatesContainer.Load(TemplatesName);
        popup.dialogueBoxDialogue = popup.MakeBox();
        popup.merlinDialogueRect = popup.MakeFace(MerlinFace, ref popup.initialMerlinX);
        popup.WireBox();
        if (popup.merlinDialogueRect != null)
        {
            popup.merlinDialogueRect.KillTweens();
            popup.merlinDialogueRect.AnchoredPosition = popup.merlinDialogueRect.AnchoredPosition with { X = HiddenX(popup.merlinDialogueRect) };
        }
        popup.StartPreBattleDialogue();
        return popup;
    }

    /// <summary>Collects the phase's lines, makes the box and the faces under the dialogue panel and listens to the three phase events.</summary>
    public void Init()
    {
        _dialogueArray = new List<DialogueInfo>();
        CollectPhase();
        dialoguesTemplates = TemplatesContainer.Load(TemplatesName);
        dialogueBoxDialogue = MakeBox();
        playerDialogueRect = MakeFace(PlayerFace, ref initialPlayerX);
        sidekickDialogueRect = MakeFace(MechanicFace, ref initialSidekickX);
        rocketeerDialogueRect = MakeFace(RocketeerFace, ref initialRocketeerX);
        merlinDialogueRect = MakeFace(MerlinFace, ref initialMerlinX);
        var opponent = CurrentEvent == MerlinOpponentEvent ? MerlinFace : CurrentEvent.ToString(CultureInfo.InvariantCulture);
        enemyDialogueRect = MakeFace(opponent, ref initialEnemyX);
        WireBox();
        Observer.RegisterCustomEvent(GameObject, StartingEvent, StartPreBattleDialogue);
        Observer.RegisterCustomEvent(GameObject, MidEvent, StartMidBattleDialogue);
        Observer.RegisterCustomEvent(GameObject, EndingEvent, StartPostBattleDialogue);
        ResetAllRects();
    }

    protected override void OnDestroy() => Observer.UnregisterAllCustomEventsOnObject(GameObject);

    private void WireBox()
    {
        if (dialogueBoxDialogue == null) return;
        dialogueBoxDialogue.onCloseDialogue = ShowNextDialogue;
        dialogueBoxDialogue.closeFaceDialogue = HideFace;
    }

    private Transform Panel => GameManager.instance?.dialoguesPanelTransform ?? Transform;

    private Dialogue? MakeBox()
    {
        var template = dialoguesTemplates?.GetObject(BoxTemplate);
        if (template == null)
        {
            Log.Error($"DialoguePopup: the dialogue templates have no \"{BoxTemplate}\"; lines pass without a box");
            return null;
        }
        return EngineObject.Instantiate(template, Panel, false).GetComponent<Dialogue>();
    }

    private RectTransform? MakeFace(string name, ref float initialX)
    {
        var template = dialoguesTemplates?.GetObject(name);
        if (template == null)
        {
            Log.WarningOnce("DialoguePopup.face." + name, $"DialoguePopup: the dialogue templates have no face \"{name}\"; its lines show without a face");
            return null;
        }
        var face = EngineObject.Instantiate(template, Panel, false).Transform as RectTransform;
        if (face != null) initialX = MathF.Abs(face.AnchoredPosition.X);
        return face;
    }

    public void StartPreBattleDialogue()
    {
        battleString = PreBattle;
        ShowNextDialogue();
    }

    public void StartMidBattleDialogue()
    {
        if (CurrentMission == 0)
        {
            battleString = MidBattle + ftueMidDialogueIndex.ToString(CultureInfo.InvariantCulture);
            ftueMidDialogueIndex++;
        }
        else battleString = MidBattle;
        StartPhase();
    }

    public void StartPostBattleDialogue()
    {
        battleString = PostBattle;
        StartPhase();
    }

    private void StartPhase()
    {
        _dialogueArray = new List<DialogueInfo>();
        CollectPhase();
        ResetAllRects();
        ShowNextDialogue();
    }

    private PList? Phase() =>
        GameData.instance?.GetTextData(Globals.DIALOGUES)?.GetDict("Event" + CurrentEvent.ToString(CultureInfo.InvariantCulture))?.GetDict(battleString);

    private void CollectPhase()
    {
        var phase = Phase();
        if (phase == null) return;
        for (var n = 1; phase.Count >= n; n++) AddDialogueToVector(n);
    }

    /// <summary>Appends line n of the phase; a missing line is logged and skipped, a speaker without heading gets an empty one.</summary>
    public void AddDialogueToVector(int infoNumber)
    {
        var info = Phase()?.GetDict("DialogueInfo" + infoNumber.ToString(CultureInfo.InvariantCulture));
        if (info == null)
        {
            Log.Warning($"DialoguePopup: event {CurrentEvent.ToString(CultureInfo.InvariantCulture)} {battleString} has no line {infoNumber.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        var path = info.GetText("Path") ?? string.Empty;
        var text = info.GetText("Dialogue") ?? string.Empty;
        var alignLeft = info.GetText("Position") != RightPosition;
        var heading = GameData.instance?.GetTextData(Globals.DIALOGUES)?.GetDict(KeysKey)?.GetText(path) ?? string.Empty;
        _dialogueArray.Add(new DialogueInfo(0, text, path, alignLeft, heading));
    }

    /// <summary>Shows the next line; with none left, ends the phase (and starts play when it has not started).</summary>
    public void ShowNextDialogue()
    {
        if (CurrentMission == SurviveMission && !investigateSent)
        {
            investigateSent = true;
            Observer.DispatchCustomEvent(InvestigateSignal);
        }
        if (_dialogueArray.Count == 0)
        {
            CurrentLine = null;
            EndOfPhase();
            return;
        }
        var line = _dialogueArray[0];
        CurrentLine = line;
        var pauseAll = CurrentMission != 0 || !Globals.isTutorial;
        AudioManager.instance?.PlaySound(AudioType.Menu, "a" + RandomSource.Shared.Range(1, LineSoundCount + 1).ToString(CultureInfo.InvariantCulture), 1f);
        var (face, x, factor, left) = FaceFor(line);
        if (battleString == PostBattle && face == enemyDialogueRect && face != null)
            face.GameObject.GetComponentInChildren<SkeletonBehaviour>()?.SetAnimation(0, DefeatTalk, true);
        _dialogueArray.RemoveAt(0);
        if (face != null) ShowFace(face, x, factor, left);
        else currentRect = null;
        if (dialogueBoxDialogue != null) dialogueBoxDialogue.Init(line.heading, line.Path, line.text, !line.alignLeft, pauseAll, false);
    }

    private (RectTransform? Face, float X, int Factor, bool Left) FaceFor(DialogueInfo line)
    {
        var left = line.alignLeft;
        float Side(float x) => left ? x : -x;
        return line.Path switch
        {
            PlayerPath => (playerDialogueRect, initialPlayerX, 1, true),
            MerlinPath => (merlinDialogueRect, initialMerlinX, 1, true),
            MechanicPath => (sidekickDialogueRect, Side(initialSidekickX), left ? 1 : -1, left),
            RocketeerPath => (rocketeerDialogueRect, Side(initialRocketeerX), left ? 1 : -1, left),
            _ => (enemyDialogueRect, Side(initialEnemyX), left ? -1 : 1, left),
        };
    }

    private static void EndOfPhase()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        if (CurrentMission == 0 && Globals.endFtue)
        {
            Globals.introComplete = true;
            gm.FtueEnd();
            Globals.endFtue = false;
        }
        if (!Globals.gameplayStarted) gm.StartGameplay();
    }

    /// <summary>Slides a face in from its edge to its shown x, mirrored by the factor, on unscaled time.</summary>
    public void ShowFace(RectTransform rect, float initialX, int scaleMultipier, bool isLeft)
    {
        currentRect = rect;
        rect.KillTweens();
        var anchor = new System.Numerics.Vector2(isLeft ? 0f : 1f, 0f);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = new System.Numerics.Vector2(HiddenX(rect), isLeft ? BattleUITemplates.LeftFaceY : BattleUITemplates.FacePlace.Y);
        var s = rect.LocalScale;
        rect.LocalScale = s with { X = MathF.Abs(s.X) * scaleMultipier };
        rect.TweenAnchorPosX(initialX, FaceSlideSeconds).SetUpdate(true);
    }

    /// <summary>Slides the shown face out past its edge.</summary>
    public void HideFace()
    {
        if (currentRect == null) return;
        currentRect.KillTweens();
        currentRect.TweenAnchorPosX(HiddenX(currentRect), FaceSlideSeconds).SetUpdate(true);
    }

    /// <summary>Stops the faces and puts them all out past their edge.</summary>
    public void ResetAllRects()
    {
        foreach (var r in new[] { enemyDialogueRect, playerDialogueRect, merlinDialogueRect, sidekickDialogueRect, rocketeerDialogueRect })
        {
            if (r == null) continue;
            r.KillTweens();
            r.AnchoredPosition = r.AnchoredPosition with { X = HiddenX(r) };
        }
    }

    /// <summary>
    /// The anchored x at which a face lies just past its screen edge: its whole width outside, whatever its pivot
    /// (a face anchored on the left hides to the left, one anchored on the right to the right).
    /// </summary>
    public static float HiddenX(RectTransform rect)
    {
        var width = MathF.Abs(rect.SizeDelta.X * rect.LocalScale.X);
        return rect.AnchorMin.X >= 0.5f ? width * rect.Pivot.X : -width * (1f - rect.Pivot.X);
    }

    /// <summary>Drops the lines still to show.</summary>
    public void End() => _dialogueArray.Clear();
}
