using System.Globalization;
using Engine;

namespace Game.Bosses;

/// <summary>
/// A blade that a boss throws (the octopus, the portal, the ship): its own skeleton, switched on while it flies,
/// and a collider whose bounds are the area in which it hurts the player. The thrower marks it in use while it
/// flies and gives it back when the flight ends.
/// </summary>
public class Blade : Behaviour
{
    public const string TweenPrefix = "Blade";

    /// <summary>Taken by an attack.</summary>
    public bool isInUse;

    /// <summary>The renderer of its skeleton, on while it flies.</summary>
    public SkeletonRenderer? meshRenderer;

    public AnimatedSkeleton? skeletonAnimation;

    /// <summary>Its hurt area is the bounds of this collider.</summary>
    public Collider2D? boundingBox;

    private string? tweenIdText;

    /// <summary>The id of tween sequences that belong to this one blade: "Blade" followed by its object's instance id.</summary>
    public string GetTweenID() => tweenIdText ??= TweenPrefix + GameObject.GetInstanceID().ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a world point lies within the bounds of <see cref="boundingBox"/> (in x and y).</summary>
    public bool HurtAreaContains(System.Numerics.Vector2 point)
    {
        if (boundingBox == null) return false;
        var b = boundingBox.Bounds;
        return point.X >= b.Min.X && point.X <= b.Max.X && point.Y >= b.Min.Y && point.Y <= b.Max.Y;
    }
}
