using Game.Player;

namespace Game.Enemies;

/// <summary>
/// The player's drawn body as a flat point: what the enemies aim at, measure their range to and touch. Every enemy
/// asks for it every frame, so the point is kept while neither the body's transform nor any above it has changed
/// since it was read; then it is the point as it stands, and the next change reads it again.
/// </summary>
public static class PlayerBodyPoint
{
    private static Transform? of;
    private static long clock;
    private static Vector2 point;

    static PlayerBodyPoint() => ResetRegistry.Register(nameof(PlayerBodyPoint), Forget);

    /// <summary>The world point of the player's skeleton, or of its root when it has none.</summary>
    public static Vector2 Of(PlayerController p)
    {
        var t = p.skeletonAnimationTran != null ? p.skeletonAnimationTran : p.Transform;
        if (ReferenceEquals(t, of) && t.UnchangedSince(clock)) return point;
        clock = Transform.PoseClock;
        var v = t.Position;
        point = new Vector2(v.X, v.Y);
        of = t;
        return point;
    }

    /// <summary>Lets go of the kept point (the next ask reads it afresh).</summary>
    public static void Forget() => of = null;
}
