using Engine;
using Game.Foundation;

namespace Game.Player;

/// <summary>A pooled coin or orb on the play field.</summary>
public class Coin : Behaviour
{
    /// <summary>Seconds between the collect animation's start and the coin leaving the field.</summary>
    public const float RemoveDelay = 0.1f;

    /// <summary>Set for every pooled coin.</summary>
    public bool isRemovable;

    /// <summary>True while the coin is taken from its pool.</summary>
    public bool isInUse;

    /// <summary>An orb shows its combo animation when collected, a coin its collect animation.</summary>
    public bool isOrb;

    /// <summary>True from <see cref="RemoveCoin"/> until the coin has left the field.</summary>
    public bool isRemoving;

    private Action? finish;

    /// <summary>Stops the coin and, 0.1 s later, takes it out of the coins in use and deactivates it.</summary>
    public void RemoveCoin()
    {
        if (isRemoving) return;
        isRemoving = true;
        Transform.KillTweens();
        finish ??= FinishRemoval;
        Tween.DelayedCall(RemoveDelay, finish);
    }

    private void FinishRemoval()
    {
        isRemoving = false;
        isInUse = false;
        var data = GameSharedData.Instance;
        if (data != null) data.RemoveCoinsFromList(this);
        if (IsAlive(this)) GameObject.SetActive(false);
    }
}
