using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Stages;

/// <summary>
/// The mission building of "SaveBuildingFromBalloon" as far as the bomb balloon needs it: where it stands (its
/// skeleton's position, or its own without one), the ids of its timers, and its object, which the balloon hides
/// when the building is destroyed. The tower's own strikes are not part of it.
/// </summary>
public class Tesla : Behaviour
{
    /// <summary>Tween id prefixes: the zap-off steps and the strike loop.</summary>
    public const string TWEEN_PREFIX = "tesla";
    public const string SCHEDULER_PREFIX = "teslaS";

    /// <summary>The tower's skeleton; its position is the tower's position.</summary>
    public AnimatedSkeleton? tesla;

    public string? tweenId;
    public string? schedulerId;

    /// <summary>Starts the tower.</summary>
    public void Create() => Init();

    /// <summary>Names the tower's timers by its instance id.</summary>
    public void Init()
    {
        var id = GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);
        tweenId = TWEEN_PREFIX + id;
        schedulerId = SCHEDULER_PREFIX + id;
    }

    /// <summary>The tower's position.</summary>
    public Vector3 Position => (tesla != null ? tesla.Transform : Transform).Position;

    /// <summary>Has no effect.</summary>
    public void Destroy()
    {
    }
}
