using System.Numerics;
using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Player;

/// <summary>
/// A pooled battle pickup: a gold coin, an orb, or an item of the item table that a kill dropped. The drop step
/// gives it its item (<see cref="SetCollectData"/>) and places it where the enemy died.
/// </summary>
public class Coin : Behaviour
{
    /// <summary>Seconds between the collect animation's start and the coin leaving the field.</summary>
    public const float RemoveDelay = 0.1f;

    /// <summary>The bounce direction's components are drawn from this range (upper end excluded).</summary>
    public const int ReflectMin = -100;
    public const int ReflectMax = 100;

    /// <summary>The pickup is flying to the player.</summary>
    public bool follow;

    /// <summary>Set for every pooled coin.</summary>
    public bool isRemovable;

    /// <summary>True while the coin is taken from its pool.</summary>
    public bool isInUse;

    /// <summary>An orb shows its combo animation when collected, a coin its collect animation.</summary>
    public bool isOrb;

    /// <summary>Item id, script sound and item row of the pickup.</summary>
    public int _goodID;
    public int _soundID;
    public Medicament.Types.Item? _medicamentData;

    /// <summary>The pickup bounces about inside the screen.</summary>
    public bool _needSpecialMove;

    /// <summary>The player the pickup belongs to.</summary>
    public PlayerController? _player;

    /// <summary>Travel direction of the bounce.</summary>
    public Vector3 _reflectDirction;

    /// <summary>Size of the group made together, and the pickup's index in it from 0.</summary>
    public int _totalNum = 1;
    public int _numIndex;

    /// <summary>The pickup has settled and may be collected.</summary>
    public bool isMoved;

    /// <summary>The pickup counts toward the battle currency.</summary>
    public bool isCaculate;

    /// <summary>True from <see cref="RemoveCoin"/> until the coin has left the field.</summary>
    public bool isRemoving;

    private Action? finish;

    /// <summary>Stores the item of the pickup, its sound, its player and its place in its group; no bounce, a new random bounce direction.</summary>
    public void SetCollectData(int goodID, int soundID, Medicament.Types.Item? item, PlayerController? player, int totalNum, int numIndex)
    {
        _goodID = goodID;
        _soundID = soundID;
        _medicamentData = item;
        _player = player;
        _totalNum = totalNum;
        _numIndex = numIndex;
        _needSpecialMove = false;
        var random = RandomSource.Shared;
        _reflectDirction = new Vector3(random.Range(ReflectMin, ReflectMax), random.Range(ReflectMin, ReflectMax), 0f);
    }

    public void SetIsCaculate(bool val) => isCaculate = val;

    public bool IsCaculate() => isCaculate;

    public bool IsMoved() => isMoved;

    /// <summary>Sets the pickup up as a coin (or item) at (x, y, 0).</summary>
    public void CreateWithLocation(float x, float y)
    {
        Setup();
        Transform.Position = new Vector3(x, y, 0f);
    }

    /// <summary>Sets the pickup up as an orb at (x, y, 0).</summary>
    public void CreateAsOrb(float x, float y)
    {
        isOrb = true;
        Setup();
        Transform.Position = new Vector3(x, y, 0f);
    }

    private void Setup()
    {
        follow = false;
        isMoved = false;
    }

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
        isOrb = false;
        var data = GameSharedData.Instance;
        if (data != null) data.RemoveCoinsFromList(this);
        if (IsAlive(this)) GameObject.SetActive(false);
    }
}
