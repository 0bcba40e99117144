using Engine;

namespace Game.Presentation;

/// <summary>
/// The component on every effect object of <see cref="EffectMgr"/>: it counts down its play time, hands itself back
/// to the manager when the time is over, and is destroyed when nobody reused it within its release wait.
/// </summary>
public class EffectUnit : Behaviour
{
    /// <summary>The path the effect was made from; empty until its first show.</summary>
    public string ResPath = string.Empty;

    /// <summary>Seconds an effect shown without a duration plays.</summary>
    public float DefaultTime = 2f;

    /// <summary>Seconds a finished effect rests, hidden and reusable, before it is destroyed.</summary>
    public float ReleaseWaitTime = 10f;

    /// <summary>Above 0 while shown (seconds left); counting down below 0 while resting.</summary>
    public float playTime;

    public void SetPlayTime(float time) => playTime = time;

    // A unit shown without a play time of its own plays the default time.
    protected override void OnEnable()
    {
        if (playTime <= 0f) playTime = DefaultTime;
    }

    /// <summary>One frame: the play time runs down to the recycle, then the rest down to the release.</summary>
    public void OnUpdate()
    {
        var dt = Time.DeltaTime;
        if (playTime > 0f)
        {
            playTime -= dt;
            if (playTime <= 0f) Recycle();
            return;
        }
        if (playTime < -ReleaseWaitTime) return;
        playTime -= dt;
        if (playTime < -ReleaseWaitTime) Release();
    }

    /// <summary>Back to the manager: under its object, hidden, from the shown list to the resting list.</summary>
    public void Recycle()
    {
        var manager = EffectMgr.Instance;
        Transform.SetParent(manager.Transform, true);
        GameObject.SetActive(false);
        manager.UseEffects.Remove(this);
        manager.UnuseEffects.Add(this);
    }

    /// <summary>Destroys the effect's object through the manager.</summary>
    public void Release() => EffectMgr.Instance.ReleaseEffect(this);

    protected override void OnDestroy()
    {
        var manager = EffectMgr.Current;
        if (manager is null) return;
        manager.UseEffects.Remove(this);
        manager.UnuseEffects.Remove(this);
    }
}
