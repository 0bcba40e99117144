namespace Game.Bosses;

/// <summary>A one-shot effect object: each time it is shown it hides itself again after <see cref="seconds"/> of game time.</summary>
public sealed class EffectLifetime : Behaviour
{
    public const string HideStep = nameof(Hide);

    public float seconds = 0.3f;

    protected override void OnEnable()
    {
        CancelInvoke(HideStep);
        Invoke(HideStep, Hide, seconds);
    }

    private void Hide() => GameObject.SetActive(false);
}
