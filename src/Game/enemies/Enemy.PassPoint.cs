using System.Reflection;

namespace Game.Enemies;

// A quick "cannot touch" test for the collision pass: the hit point, kept while neither it nor any transform above
// it changes, compared by squared distance with a little slack, so the pass skips pairs that are clearly apart
// before the real hit test. Kinds that replace the point-and-radius test are always tested for real.
public partial class Enemy
{
    /// <summary>Extra reach of the quick test (world units), so rounding never skips a pair the real test would take.</summary>
    public const float PassPointSlack = 0.05f;

    private static readonly Dictionary<Type, bool> BaseHitTestByKind = new();
    private static int passEpoch;

    // -1 until known: whether this enemy's kind keeps the base point-and-radius test.
    private sbyte passBaseTest = -1;
    private Vector2 passPoint;
    private bool passHasPoint;

    // Where the point was read from, at which pose clock, and by which enemy (a copy of this enemy starts afresh).
    private Engine.Transform? passPointOf;
    private long passPointClock;
    private int passPointOwner;
    private int passPointReads;

    /// <summary>How many times a hit point has been read afresh: while it stays, neither it nor anything above it has changed.</summary>
    internal int PassPointReads => passPointReads;

    /// <summary>Starts a new pass (after a kill the enemy list may have changed: the player-bullet step's grid checks it again).</summary>
    public static void BeginHitPass() => passEpoch++;

    /// <summary>The pass that hit points are taken for now; it changes with every <see cref="BeginHitPass"/>.</summary>
    public static int HitPass => passEpoch;

    /// <summary>This enemy's hit point is taken afresh when next asked (it moved, or may have).</summary>
    public void ForgetPassPoint() => passPointOf = null;

    /// <summary>
    /// False only when the point lies clearly outside the reach of the point-and-radius hit test; true for kinds
    /// that replace that test.
    /// </summary>
    public bool MayTouch(Vector2 point, float radius)
    {
        if (passBaseTest < 0) passBaseTest = UsesBaseHitTest(GetType()) ? (sbyte)1 : (sbyte)0;
        if (passBaseTest == 0) return true;
        Refresh();
        if (!passHasPoint) return false;
        var reach = enemyCollisionRadius + radius + PassPointSlack;
        return !(Vector2.DistanceSquared(point, passPoint) >= reach * reach) || !float.IsFinite(reach);
    }

    /// <summary>
    /// <see cref="MayTouch"/> and then <see cref="CheckCollision(Vector2, float)"/>, as the player-bullet step asks
    /// them. For kinds that keep the point-and-radius test the real test reads the point the quick test has just
    /// made sure of: it is the hit point as it stands, so the answer is the same without working it out again.
    /// </summary>
    public bool Touches(Vector2 point, float radius)
    {
        if (passBaseTest < 0) passBaseTest = UsesBaseHitTest(GetType()) ? (sbyte)1 : (sbyte)0;
        if (passBaseTest == 0) return CheckCollision(point, radius);
        Refresh();
        if (!passHasPoint) return false;
        var reach = enemyCollisionRadius + radius + PassPointSlack;
        if (Vector2.DistanceSquared(point, passPoint) >= reach * reach && float.IsFinite(reach)) return false;
        return Vector2.Distance(point, passPoint) < enemyCollisionRadius + radius;
    }

    /// <summary>
    /// This pass's hit point of an enemy that keeps the base point-and-radius test (false otherwise); with
    /// <paramref name="filed"/> true and no point, the enemy has no hit point and can never be hit by that test.
    /// </summary>
    public bool TryGetPassPoint(out Vector2 point, out bool filed)
    {
        point = default;
        filed = false;
        if (passBaseTest < 0) passBaseTest = UsesBaseHitTest(GetType()) ? (sbyte)1 : (sbyte)0;
        if (passBaseTest == 0) return false;
        filed = true;
        Refresh();
        point = passPoint;
        return passHasPoint;
    }

    // The point is read again only when the hit point or anything above it changed since it was read: a hit that
    // pushes back this enemy, or an enemy that carries it, is seen by the next test, and an unmoved enemy costs no
    // recomputation through its parents however often a pass begins.
    private void Refresh()
    {
        var point = enemyPoint;
        var alive = Engine.EngineObject.IsAlive(point);
        if (alive && ReferenceEquals(point, passPointOf) && passPointOwner == GetInstanceID() && point!.UnchangedSince(passPointClock))
        {
            passHasPoint = true;
            return;
        }
        passHasPoint = alive;
        passPointOf = null;
        if (!alive) return;
        passPointReads++;
        passPointClock = Engine.Transform.PoseClock;
        passPointOf = point;
        passPointOwner = GetInstanceID();
        var p = point!.Position;
        passPoint = new Vector2(p.X, p.Y);
    }

    private static bool UsesBaseHitTest(Type kind)
    {
        if (BaseHitTestByKind.TryGetValue(kind, out var uses)) return uses;
        var method = kind.GetMethod(nameof(CheckCollision), BindingFlags.Public | BindingFlags.Instance, [typeof(Vector2), typeof(float)]);
        uses = method != null && method.DeclaringType == typeof(Enemy);
        BaseHitTestByKind[kind] = uses;
        return uses;
    }
}
