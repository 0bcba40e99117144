using Engine;

namespace Game.Weapons;

/// <summary>
/// Hides its effect object a set time after it was shown, counted in its own step, so an effect shown on every hit
/// makes no timer or closure per hit. Showing it again restarts the time.
/// </summary>
public class EffectHideTimer : Behaviour
{
    private float remaining;
    private bool running;

    /// <summary>Shows the effect now and hides it after <paramref name="seconds"/> of game time.</summary>
    public void ShowFor(float seconds)
    {
        remaining = seconds;
        running = true;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!running) return;
        remaining -= Time.DeltaTime;
        if (remaining > 0f) return;
        running = false;
        GameObject.SetActive(false);
    }

    protected override void OnDisable() => running = false;
}
