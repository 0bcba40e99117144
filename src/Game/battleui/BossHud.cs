using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>The boss bar; it sets itself up on "InitBossHud" while it is enabled.</summary>
public class BossHud : Behaviour
{
    public const string InitEvent = "InitBossHud";

    /// <summary>True once the bar has been set up.</summary>
    public bool isInitialised;

    private Action? init;

    protected override void OnEnable()
    {
        init ??= InitBar;
        Observer.RegisterCustomEvent(GameObject, InitEvent, init);
    }

    protected override void OnDisable() => Observer.UnregisterCustomEvent(GameObject, InitEvent);

    private void InitBar() => isInitialised = true;
}
