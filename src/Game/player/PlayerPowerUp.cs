using Engine;

namespace Game.Player;

/// <summary>The aircraft's timed power-ups; the current kind lives in the progress record's power-up field.</summary>
public class PlayerPowerUp : Behaviour
{
}
