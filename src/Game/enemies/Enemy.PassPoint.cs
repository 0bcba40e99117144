using System.Reflection;

namespace Game.Enemies;

// A quick "cannot touch" test for the collision pass: the hit point taken once per pass (and again after the
// enemy's own hit), compared by squared distance with a little slack, so the pass skips pairs that are clearly
// apart before the real hit test. Kinds that replace the point-and-radius test are always tested for real.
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
    private int passPointEpoch = -1;

    /// <summary>Starts a new pass: every enemy takes its hit point afresh when next asked.</summary>
    public static void BeginHitPass() => passEpoch++;

    /// <summary>The pass that hit points are taken for now; it changes with every <see cref="BeginHitPass"/>.</summary>
    public static int HitPass => passEpoch;

    /// <summary>This enemy's hit point is taken afresh when next asked (it moved, or may have).</summary>
    public void ForgetPassPoint() => passPointEpoch = -1;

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

    private void Refresh()
    {
        if (passPointEpoch == passEpoch) return;
        passPointEpoch = passEpoch;
        passHasPoint = enemyPoint != null;
        if (!passHasPoint) return;
        var p = enemyPoint!.Position;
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
