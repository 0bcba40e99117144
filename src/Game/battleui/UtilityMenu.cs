using System.Globalization;
using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;
using Game.LuaBridge;
using Game.Player;
using Game.Presentation;

namespace Game.BattleUI;

/// <summary>
/// The pre-battle overlay between the battle's set-up and the start of play: the scene runs slowed behind a dark
/// veil with the camera zoomed in. A stage row that is neither of front type 3 nor 4 leaves it at once with the
/// Easy difficulty (outside the tutorial mission); the others wait for the player (the exit button, Return, or in
/// the tutorial mission Escape, Space, Return and the arrows). In the random-buff mission it rolls one buff for
/// the player and one for the enemies and shows them. Leaving, once, sends "GAMESTART" and starts the battle.
/// </summary>
public class UtilityMenu : Behaviour
{
    /// <summary>The event leaving the overlay sends.</summary>
    public const string GameStartEvent = Globals.GAME_START_EVENT;
    public const string MousePointerHideEvent = "MOUSE_POINTER_HIDE";

    /// <summary>The preference of the chosen difficulty.</summary>
    public const string GamePlayModeKey = Globals.GAME_PLAY_MODE_KEY;

    /// <summary>The veil's opacity (0..255) while the overlay stands, the camera's extra zoom (design units) and the time scale behind it.</summary>
    public const float VeilOpacity = 100f;
    public const float WaitingZoom = -200f;
    public const float WaitingTimeScale = 0.1f;

    /// <summary>Leaving: the veil's fade, the slide to <see cref="LeftPosition"/> (unscaled seconds) and the zoom request.</summary>
    public const float VeilFadeSeconds = 0.35f;
    public const float SlideSeconds = 0.15f;
    public static readonly Vector2 LeftPosition = new(0f, -500f);
    public const float LeaveZoomInSeconds = 0.001f;

    /// <summary>The texts of the random buffs.</summary>
    public const string PlayerBuffPrefix = "玩家随机获得:";
    public const string EnemyBuffPrefix = "敌人随机获得:";
    public const string BuffTip = "点击屏幕开始挑战";

    public const string ClickSound = "click";
    public const string CursorSound = "cursorClick";

    public const string TweenIdPrefix = "UM";
    public const string SchedulerIdPrefix = "UMS";

    /// <summary>The overlay's visible part (the overlay's own object).</summary>
    public GameObject? panel;

    public Button? exitButton;
    public Image? blackOverlay;
    public Text? playerBuffTMP;
    public Text? enemyBuffTMP;
    public Text? tipBuffTMP;

    /// <summary>The overlay has been left.</summary>
    public bool isExit;

    /// <summary>Choices walked with the arrow keys; filled only by the scene.</summary>
    public List<CustomButton> startingButtons = new();

    public int selected;
    public string tweenId = string.Empty;
    public string schedulerId = string.Empty;

    private bool opened;
    private bool listening;

    /// <summary>True from <see cref="Init"/> until the overlay is left.</summary>
    public bool isOpen => opened && !isExit;

    /// <summary>Opens the overlay; a regular mission leaves it again at once.</summary>
    public void Init()
    {
        var id = GetInstanceID().ToString(CultureInfo.InvariantCulture);
        schedulerId = SchedulerIdPrefix + id;
        tweenId = TweenIdPrefix + id;
        if (exitButton != null && !listening)
        {
            listening = true;
            exitButton.OnClick.AddListener(OnExitClicked);
        }
        if (blackOverlay != null)
        {
            blackOverlay.GameObject.SetActive(true);
            blackOverlay.SetOpacity(VeilOpacity);
        }
        Globals.SetZoomValueWhileGame(Globals.DesignToWorld(WaitingZoom));
        var gm = GameManager.instance;
        if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(WaitingTimeScale);
        selected = 0;
        opened = true;
        var stage = Globals.g_currentStageData;
        Globals.g_showDifficultyInUtilityMenu = false;
        if (stage != null && stage.FrontType is not (CatMainStage.Types.Item.LevelScaledStage or CatMainStage.Types.Item.LevelScaledStage2) && CurrentMission != 0)
            CreateDifficultyButtons();
        if (CurrentMission == CatMainStage.Types.Item.RandomBuffMission) CreateRandomBuff();
        else SetBuffTexts(string.Empty, string.Empty, string.Empty);
        GameObject.SetActive(true);
    }

    /// <summary>The automatic start: the Easy difficulty, stored, and the overlay left.</summary>
    public void CreateDifficultyButtons()
    {
        Observer.DispatchCustomEvent(MousePointerHideEvent);
        Globals.PlaySound(ClickSound);
        Globals.gameModeType = GamePlayMode.Easy;
        Preferences.SetInt(GamePlayModeKey, (int)GamePlayMode.Easy);
        OnExitButtonCallBack();
    }

    // ---------------- random buffs ----------------

    /// <summary>
    /// Rolls the random buffs of the stage's "FightSkill" (player ids, "|", enemy ids; ids separated by ";"): one
    /// player buff given as a starting buff and one enemy buff whose first effect the enemies carry. A side without
    /// a usable id, or whose id the buff table lacks, is skipped with a logged line; the overlay opens either way.
    /// </summary>
    public void CreateRandomBuff()
    {
        var stage = Globals.g_currentStageData;
        var text = stage?.FightSkill;
        if (string.IsNullOrEmpty(text))
        {
            SetBuffTexts(string.Empty, string.Empty, string.Empty);
            return;
        }
        var halves = text.Split('|');
        if (halves.Length > 2) Log.Warning($"UtilityMenu: \"FightSkill\" \"{text}\" has more than two lists; the lists after the second are ignored");
        var playerBuff = Pick(halves[0], "player");
        var enemyBuff = Pick(halves.Length > 1 ? halves[1] : null, "enemy");
        var playerText = playerBuff != null ? PlayerBuffPrefix + playerBuff.Name : string.Empty;
        var enemyText = enemyBuff != null ? EnemyBuffPrefix + enemyBuff.Name : string.Empty;
        SetBuffTexts(playerText, enemyText, BuffTip);
        if (playerBuff != null) PlayerAttributeManager.Instance.UpgradeBuff(playerBuff.Id, true);
        if (enemyBuff == null) return;
        if (BuffEffectScheme.Instance.TryGetItem(enemyBuff.EffectID1, out var effect)) LuaBattleBridge.Instance.AddEnemyBuff(effect);
        else Log.Warning($"UtilityMenu: the enemy buff {enemyBuff.Id} names effect {enemyBuff.EffectID1}, which is not in the BuffEffect table; the enemies get no buff");
    }

    // One id of a list, each usable id equally likely, and its buff row; none (logged) without a usable id.
    private static Buff.Types.Item? Pick(string? list, string side)
    {
        var ids = new List<int>();
        if (list != null)
        {
            foreach (var piece in list.Split(';'))
            {
                var p = piece.Trim();
                if (p.Length == 0) continue;
                if (int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) ids.Add(id);
                else Log.Warning($"UtilityMenu: the {side} buff id \"{p}\" is not a whole number; it is left out");
            }
        }
        if (ids.Count == 0)
        {
            Log.Warning($"UtilityMenu: \"FightSkill\" names no {side} buff; the {side} side gets none");
            return null;
        }
        var chosen = ids[RandomSource.Shared.Range(0, ids.Count)];
        if (BuffScheme.Instance.TryGetItem(chosen, out var buff)) return buff;
        Log.Warning($"UtilityMenu: the {side} buff {chosen} is not in the Buff table; the {side} side gets none");
        return null;
    }

    private void SetBuffTexts(string player, string enemy, string tip)
    {
        if (playerBuffTMP != null) playerBuffTMP.Content = player;
        if (enemyBuffTMP != null) enemyBuffTMP.Content = enemy;
        if (tipBuffTMP != null) tipBuffTMP.Content = tip;
    }

    // ---------------- keys ----------------

    protected override void Update()
    {
        if (isOpen) OnKeyPressed();
    }

    /// <summary>The keys of the waiting overlay; a key counts on its release.</summary>
    public void OnKeyPressed()
    {
        if (CurrentMission == 0)
        {
            if (Input.GetKeyUp(Key.Escape) || Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.Return) || Input.GetKeyUp(Key.LeftArrow) ||
                Input.GetKeyUp(Key.RightArrow) || Input.GetKeyUp(Key.UpArrow) || Input.GetKeyUp(Key.DownArrow))
                OnExitButtonCallBack();
            return;
        }
        if (startingButtons.Count > 0)
        {
            var moved = false;
            if (Input.GetKeyUp(Key.LeftArrow) && selected > 0)
            {
                selected--;
                moved = true;
            }
            if (Input.GetKeyUp(Key.RightArrow) && selected < startingButtons.Count - 1)
            {
                selected++;
                moved = true;
            }
            if (moved)
            {
                selected = Math.Clamp(selected, 0, startingButtons.Count - 1);
                foreach (var b in startingButtons)
                    if (b != null) b.OnMouseExit();
                if (startingButtons[selected] != null) startingButtons[selected].OnMouseEnter();
                PlaySound(CursorSound);
            }
        }
        if (!Input.GetKeyUp(Key.Return)) return;
        if (startingButtons.Count == 0)
        {
            Globals.gameModeType = (GamePlayMode)selected;
            Preferences.SetInt(GamePlayModeKey, selected);
            OnExitButtonCallBack();
        }
        else
        {
            var button = startingButtons[Math.Clamp(selected, 0, startingButtons.Count - 1)];
            button?.defaultAction?.Invoke();
        }
        PlaySound(ClickSound);
    }

    private static void PlaySound(string name)
    {
        var audio = AudioManager.instance;
        if (audio != null) audio.PlaySound(AudioType.Enemy, name, 1f);
    }

    // ---------------- leaving ----------------

    // A tap on a story line is the line's, not the overlay's: while a line is up the exit button does nothing.
    private void OnExitClicked()
    {
        if (Dialogue.AnyUp) return;
        OnExitButtonCallBack();
    }

    /// <summary>Leaves the overlay, once: the veil fades, the overlay slides away, "GAMESTART" goes out and the battle starts.</summary>
    public void OnExitButtonCallBack()
    {
        if (isExit) return;
        isExit = true;
        Globals.canGenerateLightening = true;
        Globals.zoomInForSec = LeaveZoomInSeconds;
        if (blackOverlay != null) Tween.Sequence().Append(blackOverlay.TweenFade(0f, VeilFadeSeconds)).SetUpdate(true).SetId(tweenId);
        var go = GameObject;
        var slide = Tween.Sequence();
        if (Transform is RectTransform rect) slide.Append(rect.TweenAnchorPos(LeftPosition, SlideSeconds).SetEase(Ease.OutExpo));
        slide.AppendCallback(() =>
        {
            if (IsAlive(go)) go.SetActive(false);
        }).SetUpdate(true).SetId(tweenId);
        Observer.DispatchCustomEvent(GameStartEvent);
        var gm = GameManager.instance;
        if (gm == null)
        {
            Log.Error("UtilityMenu: there is no battle controller; the battle cannot start");
            return;
        }
        gm.StartGame();
    }

    /// <summary>Leaves the overlay as its exit button does.</summary>
    public void Leave() => OnExitButtonCallBack();

    public void InitGamePad()
    {
    }

    public void AddButtonitems(Transform parent, int price)
    {
    }

    protected override void OnDestroy()
    {
        if (tweenId.Length > 0) Tween.Kill(tweenId);
    }

    private static int CurrentMission => GameData.instance?.fileHandler?.currentMission ?? 0;
}
