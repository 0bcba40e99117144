using Engine;

namespace Game.Foundation;

/// <summary>
/// Owns the time scale during a battle. Requested scales are clamped to 0..1, and a request of 1
/// (or more) stands for the battle's speed setting <see cref="Globals.game_speed"/>.
/// </summary>
public partial class TimeManager : Behaviour
{
    public string? tweenID;
    public string? schedulerID;

    protected override void Start()
    {
        tweenID = "TimeManagerTween";
        schedulerID = "TimeManagerScheduler";
    }

    /// <summary>The current global time scale.</summary>
    public float TimeScale() => Time.TimeScale;

    public void SetTimescale(float scale) => Time.TimeScale = MapScale(scale);

    public void ResetTimescale() => Time.TimeScale = Globals.game_speed;

    /// <summary>Below 0 gives 0; 1 and above give the speed setting; between stays as it is.</summary>
    internal static float MapScale(float scale)
    {
        if (scale < 0f) return 0f;
        var s = MathF.Min(scale, 1f);
        return s == 1f ? Globals.game_speed : s;
    }
}
