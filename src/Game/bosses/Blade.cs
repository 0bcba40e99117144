using System.Globalization;
using Game.Player;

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

    /// <summary>
    /// Takes the blade for a throw: in use, turned to <paramref name="zRotation"/> degrees and placed, its renderer
    /// on, shown, and <paramref name="animation"/> played once on track 0 of its skeleton.
    /// </summary>
    public void Launch(float zRotation, Vector3 position, string animation)
    {
        isInUse = true;
        Transform.ZRotation = zRotation;
        Transform.Position = position;
        if (meshRenderer != null) meshRenderer.Enabled = true;
        GameObject.SetActive(true);
        skeletonAnimation?.SetAnimation(0, animation, false);
    }

    /// <summary>
    /// The flight: a sequence tagged <paramref name="tweenId"/> moves the blade by (−distance × sin z, distance × cos z)
    /// world units over <paramref name="seconds"/>, z being its angle now; at its end the blade rests (<see cref="Rest"/>).
    /// </summary>
    public void Fly(float distance, float seconds, string? tweenId, bool hideAtRest)
    {
        var (s, c) = MathF.SinCos(Transform.ZRotation * Mathx.Deg2Rad);
        var move = new Vector3(-distance * s, distance * c, 0f);
        Tween.Sequence().Append(Transform.TweenMoveBy(move, seconds)).AppendCallback(() =>
        {
            if (!IsAlive(this)) return;
            Rest(hideAtRest);
        }).SetId(tweenId);
    }

    /// <summary>
    /// Back at its holder's origin and free: track 0 emptied with no mix, rotation and local position zero, renderer
    /// off; hidden too when <paramref name="hide"/>.
    /// </summary>
    public void Rest(bool hide)
    {
        skeletonAnimation?.SetEmptyAnimation(0, 0f);
        Transform.ZRotation = 0f;
        Transform.LocalPosition = Vector3.Zero;
        isInUse = false;
        if (meshRenderer != null) meshRenderer.Enabled = false;
        if (hide) GameObject.SetActive(false);
    }

    /// <summary>
    /// Every thrown blade whose squared distance to the player is below <paramref name="reachSq"/> (world units) and
    /// whose hurt area holds the player's position hits a player who can be hit, once per blade and frame.
    /// </summary>
    public static void HitPlayer(List<Blade> blades, PlayerController? player, float reachSq, double damage)
    {
        if (player == null) return;
        var at = player.Transform.Position;
        var point = new Vector2(at.X, at.Y);
        for (var i = 0; i < blades.Count; i++)
        {
            var blade = blades[i];
            // A blade not thrown hurts nobody.
            if (blade == null || !blade.isInUse) continue;
            var b = blade.Transform.Position;
            var d = new Vector2(b.X - at.X, b.Y - at.Y).LengthSquared();
            if (d < reachSq && player.canHit && blade.HurtAreaContains(point)) player.GotHit(damage, false);
        }
    }

    /// <summary>Whether a world point lies within the bounds of <see cref="boundingBox"/> (in x and y).</summary>
    public bool HurtAreaContains(Vector2 point)
    {
        if (boundingBox == null) return false;
        var b = boundingBox.Bounds;
        return point.X >= b.Min.X && point.X <= b.Max.X && point.Y >= b.Min.Y && point.Y <= b.Max.Y;
    }
}
