using System.Numerics;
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

    private Vector2 passPoint;
    private bool passHasPoint;
    private int passPointEpoch = -1;

    /// <summary>Starts a new pass: every enemy takes its hit point afresh when next asked.</summary>
    public static void BeginHitPass() => passEpoch++;

    /// <summary>This enemy's hit point is taken afresh when next asked (it moved, or may have).</summary>
    public void ForgetPassPoint() => passPointEpoch = -1;

    /// <summary>
    /// False only when the point lies clearly outside the reach of the point-and-radius hit test; true for kinds
    /// that replace that test.
    /// </summary>
    public bool MayTouch(Vector2 point, float radius)
    {
        if (!UsesBaseHitTest(GetType())) return true;
        if (passPointEpoch != passEpoch)
        {
            passPointEpoch = passEpoch;
            passHasPoint = enemyPoint != null;
            if (passHasPoint)
            {
                var p = enemyPoint!.Position;
                passPoint = new Vector2(p.X, p.Y);
            }
        }
        if (!passHasPoint) return false;
        var reach = enemyCollisionRadius + radius + PassPointSlack;
        return !(Vector2.DistanceSquared(point, passPoint) >= reach * reach) || !float.IsFinite(reach);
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
