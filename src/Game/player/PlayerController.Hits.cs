using Game.Foundation;
using Game.Presentation;

namespace Game.Player;

public partial class PlayerController
{
    /// <summary>
    /// One hit: ignored while the aircraft cannot be hit or is dying; otherwise at least 1 comes off the health with
    /// the sound "playerHit", and at 0 health or less the death begins. The health bar is refreshed.
    /// </summary>
    public virtual void GotHit(double damage, bool playHitSound)
    {
        if (!canHit || stateMachine?.GetState() is PlayerDeath) return;
        var applied = damage >= 1 ? damage : 1;
        var audio = AudioManager.TryGetInstance;
        if (audio != null) audio.PlaySound(AudioType.Player, "playerHit", 0.6f);
        Stats.health -= applied;
        if (Stats.health <= 0) ChangePlayerDeath();
        UpdateHealthBar(true);
    }
}
