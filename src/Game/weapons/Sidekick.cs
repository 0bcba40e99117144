using Engine;
using Game.Data;
using Game.Foundation;

namespace Game.Weapons;

/// <summary>
/// A helper craft that flies and fights beside the player. It joins the battle's sidekick list and takes the
/// next sidekick number when it wakes; it fights once started.
/// </summary>
public class Sidekick : Behaviour
{
    /// <summary>The sidekick's monster row.</summary>
    public MonsterNew.Types.Item? monsterNew;

    /// <summary>The damage of its shots.</summary>
    public double damage;

    /// <summary>Its flying speed.</summary>
    public float speed = 6f;

    /// <summary>Its number among the battle's sidekicks, from 1.</summary>
    public int sidekickNumber;

    /// <summary>True once the battle started the sidekick.</summary>
    public bool isStarted;

    protected override void Awake()
    {
        var data = GameSharedData.Instance;
        if (data != null && !data.sidekicksList.Contains(this)) data.sidekicksList.Add(this);
        Globals.numberOfSideKicks++;
        sidekickNumber = Globals.numberOfSideKicks;
    }

    protected override void OnDestroy()
    {
        var data = GameSharedData.Instance;
        if (data != null) data.sidekicksList.Remove(this);
    }

    /// <summary>Starts a spawned sidekick.</summary>
    public virtual void StartSidekick() => isStarted = true;
}
