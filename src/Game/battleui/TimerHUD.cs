using Engine;

namespace Game.BattleUI;

/// <summary>The mission timer: counts a number of seconds of game time down to 0 once started.</summary>
public class TimerHUD : Behaviour
{
    /// <summary>Seconds left.</summary>
    public float remaining;

    /// <summary>True while the timer counts.</summary>
    public bool isRunning;

    /// <summary>Sets the timer to <paramref name="sec"/> seconds (not below 0) and shows it, stopped.</summary>
    public void CreateWithTime(float sec)
    {
        remaining = MathF.Max(0f, float.IsFinite(sec) ? sec : 0f);
        isRunning = false;
        GameObject.SetActive(true);
    }

    public void StartTimer() => isRunning = true;

    protected override void Update()
    {
        if (!isRunning) return;
        remaining -= Time.DeltaTime;
        if (remaining > 0f) return;
        remaining = 0f;
        isRunning = false;
    }
}
