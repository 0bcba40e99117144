using Engine;
using Game.Foundation;
using Game.Presentation;

namespace Game.Player;

/// <summary>The closing of the first-launch battle: an explosion at the craft, the event "DeathControlsInit" and a slow-down of time.</summary>
public class PlayerDeathControls : Behaviour
{
    public const string InitEvent = "DeathControlsInit";

    /// <summary>The time scale of the slow-down.</summary>
    public float slowTimeScale = 0.3f;

    /// <summary>True once the closing has begun.</summary>
    public bool isInitialised;

    public void Init()
    {
        isInitialised = true;
        GameObject.SetActive(true);
        var gm = GameManager.instance;
        var data = GameSharedData.Instance;
        if (gm != null && gm.player != null && data != null && data.explosions != null)
            data.explosions.GenerateParticlesAt(ExplosionType.ExplosionTypePlayer, gm.player.Transform.Position, false, 1, 1f, 0f);
        Observer.DispatchCustomEvent(InitEvent);
        if (gm != null && gm.timeManager != null) gm.timeManager.SetTimescale(slowTimeScale);
    }
}
