using System.Globalization;
using Engine;
using Game.Foundation;
using Game.Player;

namespace Game.Stages;

/// <summary>
/// The mission clock of timed missions: a number that ticks once a second of game time while the player flies,
/// up or down. Counting down, each second earns a mission point; at zero the clock switches the mission's lasers
/// off, announces a destroyed generator, completes the mission and goes 3 s later. A clock started at zero or
/// below ends at its first tick; starting it again replaces the running loop.
/// </summary>
public class TimerHUD : Behaviour
{
    public const string SchedulerIdPrefix = "Timer";
    public const string DeactiveLaserEvent = "deactiveLaser";
    public const string GeneratorDestroyedEvent = "GeneratorDestroyed";

    /// <summary>Seconds between ticks, and how long the clock stays after its end.</summary>
    public const float TickSeconds = 1f;
    public const float HideAfterEndSeconds = 3f;

    /// <summary>The number; set in the scene.</summary>
    public Text? gameLabel;

    /// <summary>Counting down earns points and completes the mission.</summary>
    public bool completeMission = true;

    /// <summary>The current value in whole seconds.</summary>
    public int time;

    /// <summary>Count up instead of down.</summary>
    public bool forwardTimer;

    public string schedulerId = string.Empty;
    public PlayerController? player;
    public MissionManager? missionManager;

    private Action? tick;
    private Action? hide;

    /// <summary>Shows the clock with <paramref name="sec"/> seconds, not yet ticking.</summary>
    public void CreateWithTime(int sec)
    {
        GameObject.SetActive(true);
        var gm = GameManager.instance;
        player = gm != null ? gm.player : null;
        missionManager = gm != null ? gm.missionManager : null;
        schedulerId = SchedulerIdPrefix + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        Init(sec);
    }

    public void Init(int t)
    {
        time = t;
        if (gameLabel != null) gameLabel.GameObject.SetActive(false);
    }

    /// <summary>Starts the one-second tick; its first tick comes at once. A running tick loop is replaced.</summary>
    public void StartTimer()
    {
        if (schedulerId.Length == 0) schedulerId = SchedulerIdPrefix + GetInstanceID().ToString(CultureInfo.InvariantCulture);
        Tween.Kill(schedulerId);
        tick ??= ScheduleFunction;
        Tween.Sequence().AppendCallback(tick).AppendInterval(TickSeconds).SetLoops(-1).SetId(schedulerId);
    }

    public void StartWithForwardTimer()
    {
        forwardTimer = true;
        StartTimer();
    }

    public void StartWithBackwardTimer()
    {
        forwardTimer = false;
        StartTimer();
    }

    public void UpdateLabel()
    {
        if (gameLabel == null) return;
        gameLabel.Content = time.ToString(CultureInfo.InvariantCulture);
        gameLabel.GameObject.SetActive(true);
    }

    /// <summary>One tick; seconds while the player is not flying do not count.</summary>
    public void ScheduleFunction()
    {
        if (player != null && player.Mode != PlayerController.PLAYERMODE.PLAYER_MODE_FLYING) return;
        if (forwardTimer)
        {
            time++;
            UpdateLabel();
            return;
        }
        if (time > 0)
        {
            time--;
            if (completeMission && missionManager != null) missionManager.AddPoint();
            UpdateLabel();
            if (time > 0) return;
        }
        else UpdateLabel();
        End();
    }

    private void End()
    {
        Tween.Kill(schedulerId);
        Observer.DispatchCustomEvent(DeactiveLaserEvent);
        Observer.DispatchCustomEvent(GeneratorDestroyedEvent);
        if (completeMission && missionManager != null) missionManager.MissionComplete();
        hide ??= () => GameObject.SetActive(false);
        Tween.Sequence().AppendInterval(HideAfterEndSeconds).AppendCallback(hide).SetId(schedulerId);
    }

    protected override void OnDestroy()
    {
        if (schedulerId.Length > 0) Tween.Kill(schedulerId);
    }
}
