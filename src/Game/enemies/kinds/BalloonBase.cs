using Game.BattleUI;

namespace Game.Enemies;

/// <summary>
/// What the two balloons share: shots hit the box of the skeleton's current bounding box, tween and timer ids of
/// their own, a current speed and turn speed with a random share of 1 over the starting stats, an offset from the
/// player, and the pair of screen markers.
/// </summary>
public abstract class BalloonBase : Enemy
{
    /// <summary>Gives the current bounding-box collider of the skeleton.</summary>
    public BoundingBoxTracker? boundingBox;

    /// <summary>How far from the player's x (world units, negative: behind) it keeps.</summary>
    public float balloonOffset;

    /// <summary>The last screen marker made for the balloon.</summary>
    public PlayerPing? missionPing;

    private Action? markers;

    /// <summary>The two records; the current one's speed and turn speed each get a random share of 1.</summary>
    protected void SetStats(Attributes current, Attributes start, float speed, float turnSpeed)
    {
        var random = RandomSource.Shared;
        var s = speed + random.Value;
        var t = turnSpeed + random.Value;
        stats = current;
        stats.speed = s;
        stats.turnSpeed = t;
        baseStats = start;
    }

    /// <summary>The pair of markers, after the delay, on the balloon's timer id.</summary>
    protected void MakeMarkersAfter(float seconds)
    {
        markers ??= () => missionPing = BalloonParts.MakeMarkerPair(Transform, missionPing);
        Tween.Sequence().AppendInterval(seconds).AppendCallback(markers).SetId(schedulerId);
    }

    /// <summary>True when the point lies in the bounds of the skeleton's current bounding box.</summary>
    public override bool CheckCollision(Vector2 point) => BalloonParts.BoxContains(boundingBox, point);

    /// <summary>Shots keep the box test: the bounds of the current bounding box widened by the shot's radius.</summary>
    public override bool CheckCollision(Vector2 point, float radius) => BalloonParts.BoxContains(boundingBox, point, radius);
}
