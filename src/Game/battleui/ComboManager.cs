using System.Globalization;
using Engine;
using Game.Foundation;
using Game.Stages;

namespace Game.BattleUI;

/// <summary>
/// The kill combo with its draining timer bar. Each accepted kill fills the bar and raises the combo; the bar
/// drains by a fixed step every frame (the window of a full bar, max(4 − 0.2 × combo, 1.5) s, is written for 60
/// frames a second and not scaled by the frame time); an empty bar costs one combo step and refills to three
/// quarters. Ten kills end the combo and block it for ten seconds. In "Multiplier" missions the mission's points
/// follow the combo.
/// </summary>
public class ComboManager : Behaviour
{
    /// <summary>The event sent when the combo loses a step and when its block ends.</summary>
    public const string EVENT_COMBO = "ComboEnd";

    /// <summary>The mission type whose points follow the combo.</summary>
    public const string MultiplierMission = "Multiplier";

    /// <summary>The drain: frames a second it is written for, the window at combo 0, its drop per combo step and its floor (seconds).</summary>
    public const float DrainFramesPerSecond = 60f;
    public const float BaseWindow = 4f;
    public const float WindowPerCombo = 0.2f;
    public const float MinimumWindow = 1.5f;

    /// <summary>The fill an emptied bar starts again from.</summary>
    public const float RefillAfterLoss = 0.75f;

    /// <summary>The combo that ends it, and the seconds kills are blocked after it.</summary>
    public const int MaxCombo = 10;
    public const float BlockSeconds = 10f;

    public const string SchedulerIdPrefix = "CMS";
    public const string TweenIdPrefix = "CM";

    /// <summary>The bar drains every frame; set by <see cref="Init"/>.</summary>
    public bool schedulerUpdate;

    /// <summary>The combo timer bar; set in the scene.</summary>
    public Image? timer;

    /// <summary>Kills are accepted.</summary>
    public bool allowIncrease = true;

    /// <summary>The current combo.</summary>
    public int killComboCounter;

    public string schedulerId = string.Empty;
    public string tweenId = string.Empty;

    // The fill when no timer bar is set, so the combo still drains.
    private float fill = 1f;
    private Action? unblock;

    /// <summary>The bar's fill, 0..1.</summary>
    public float Fill => timer != null ? timer.FillAmount : fill;

    /// <summary>Seconds a full bar lasts at 60 frames a second for a combo.</summary>
    public static float Window(int combo) => MathF.Max(BaseWindow - WindowPerCombo * combo, MinimumWindow);

    /// <summary>Builds the two ids, sets the combo to 0 and starts the drain.</summary>
    public void Init()
    {
        var id = GetInstanceID().ToString(CultureInfo.InvariantCulture);
        schedulerId = SchedulerIdPrefix + id;
        tweenId = TweenIdPrefix + id;
        killComboCounter = 0;
        schedulerUpdate = true;
        // Made here, so that the battle's first ten-kill block makes no callback.
        unblock ??= Unblock;
    }

    protected override void Update()
    {
        if (schedulerUpdate) Drain();
    }

    /// <summary>One frame of the drain.</summary>
    public void Drain()
    {
        if (killComboCounter == 0)
        {
            SetFill(1f);
            return;
        }
        var percent = Fill * 100f - 100f / (DrainFramesPerSecond * Window(killComboCounter));
        if (percent >= 0f)
        {
            SetFill(percent / 100f);
            return;
        }
        EndKillCombo();
        SetFill(RefillAfterLoss);
    }

    /// <summary>One combo step lost: not in the first-launch tutorial; in a "Multiplier" mission the points follow; "ComboEnd" is sent.</summary>
    public void EndKillCombo()
    {
        if (Globals.isFTUETutorial) return;
        killComboCounter--;
        var mission = Mission;
        if (mission != null && mission.missionType == MultiplierMission) mission.SetPoint(killComboCounter);
        Observer.DispatchCustomEvent(EVENT_COMBO);
    }

    /// <summary>One accepted kill: a full bar, the combo and the HUD's next light; at ten the combo ends and kills are blocked for ten seconds.</summary>
    public void AddKill()
    {
        if (!allowIncrease) return;
        SetFill(1f);
        killComboCounter++;
        if (schedulerId.Length > 0) Tween.Kill(schedulerId);
        if (tweenId.Length > 0) Tween.Kill(tweenId);
        var gm = GameManager.instance;
        if (gm != null && gm.playerHud != null) gm.playerHud.AddComboPoint();
        var mission = Mission;
        if (mission != null && mission.missionType == MultiplierMission) mission.SetPoint(killComboCounter);
        if (killComboCounter < MaxCombo) return;
        killComboCounter = 0;
        allowIncrease = false;
        unblock ??= Unblock;
        Tween.Sequence().AppendInterval(BlockSeconds).AppendCallback(unblock).SetId(schedulerId);
    }

    private void Unblock()
    {
        Observer.DispatchCustomEvent(EVENT_COMBO);
        allowIncrease = true;
    }

    protected override void OnDestroy()
    {
        if (schedulerId.Length > 0) Tween.Kill(schedulerId);
    }

    private void SetFill(float value)
    {
        fill = value;
        if (timer != null) timer.FillAmount = value;
    }

    private static MissionManager? Mission
    {
        get
        {
            var gm = GameManager.instance;
            return gm != null ? gm.missionManager : null;
        }
    }
}
