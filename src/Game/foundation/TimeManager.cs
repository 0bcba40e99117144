using Engine;

namespace Game.Foundation;

/// <summary>
/// Owns the time scale during a battle. Requested scales are clamped to 0..1, and a request of 1
/// (or more) stands for the battle's speed setting <see cref="Globals.game_speed"/>. Delayed changes
/// are tween sequences on game time tagged with <see cref="schedulerID"/>, so a scale of 0 holds them.
/// </summary>
public partial class TimeManager : Behaviour
{
    public string? tweenID;
    public string? schedulerID;

    /// <summary>The run summary's fact of the time scale at the end of the run.</summary>
    public const string TimeScaleFactKey = "timeScale";

    protected override void Start()
    {
        tweenID = "TimeManagerTween";
        schedulerID = "TimeManagerScheduler";
        RunSummary.Register(TimeScaleFactKey, TimeScaleFact);
    }

    // Said while a battle is loaded.
    private static string? TimeScaleFact() =>
        GameManager.instance != null ? Time.TimeScale.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>The current global time scale.</summary>
    public float TimeScale() => Time.TimeScale;

    public void SetTimescale(float scale) => Time.TimeScale = MapScale(scale);

    public void ResetTimescale() => Time.TimeScale = Globals.game_speed;

    /// <summary>After <paramref name="delay"/> seconds of game time, as <see cref="SetTimescale"/>.</summary>
    public void SetTimescaleWithDelay(float scale, float delay) =>
        Tween.Sequence().AppendInterval(delay).AppendCallback(() => SetTimescale(scale)).SetId(schedulerID);

    /// <summary>
    /// After <paramref name="delay"/> seconds of real time, as <see cref="SetTimescale"/>: a slow motion timed this
    /// way lasts what it says whatever the scale it set. A battle paused (scale 0) by then is left paused; its
    /// resume brings the speed back.
    /// </summary>
    public void SetTimescaleAfterRealSeconds(float scale, float delay) =>
        Tween.Sequence().AppendInterval(delay).AppendCallback(() =>
        {
            if (Time.TimeScale > 0f) SetTimescale(scale);
        }).SetUpdate(true).SetId(schedulerID);

    /// <summary>After <paramref name="delay"/> seconds of game time, back to the speed setting.</summary>
    public void ResetTimescaleWithDelay(float delay) =>
        Tween.Sequence().AppendInterval(delay).AppendCallback(ResetTimescale).SetId(schedulerID);

    /// <summary>
    /// One timeline: after <paramref name="setDelay"/> the scale is set, and <paramref name="resetDelay"/>
    /// later it is reset; the second wait runs at the scale just set.
    /// </summary>
    public void SetResetWithDelay(float setDelay, float setScale, float resetDelay) =>
        Tween.Sequence()
            .AppendInterval(setDelay)
            .AppendCallback(() => SetTimescale(setScale))
            .AppendInterval(resetDelay)
            .AppendCallback(ResetTimescale)
            .SetId(schedulerID);

    /// <summary>Below 0 gives 0; 1 and above give the speed setting; between stays as it is.</summary>
    private static float MapScale(float scale)
    {
        if (scale < 0f) return 0f;
        var s = MathF.Min(scale, 1f);
        return s == 1f ? Globals.game_speed : s;
    }
}
