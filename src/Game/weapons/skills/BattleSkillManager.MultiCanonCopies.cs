using Engine;

namespace Game.Weapons;

// The multi-cannon's copies of the pooled bullet are kept once their area has run out, switched off under the
// manager, and taken again by the next burst, which then needs no new copy of the bullet's whole object.
public sealed partial class BattleSkillManager
{
    /// <summary>The name the multi-cannon's copies carry.</summary>
    public const string MultiCanonCopyName = "MultiCanonBullet";

    private readonly List<GameObject> multiCanonSpares = new();

    // Copies whose area ran out this frame; they go at the end of it, as a destroyed object would.
    private static readonly List<GameObject> MultiCanonReturns = new();
    private static bool multiCanonReturnsHooked;

    /// <summary>How many multi-cannon copies wait to be taken again.</summary>
    public int MultiCanonSpareCount => multiCanonSpares.Count;

    // A copy of the pooled bullet under the pivot: a kept one showing what a fresh copy of the bullet would, or a
    // new copy when none is kept.
    private GameObject MultiCanonCopy(GameObject pooled, Transform pivot)
    {
        while (multiCanonSpares.Count > 0)
        {
            var last = multiCanonSpares.Count - 1;
            var spare = multiCanonSpares[last];
            multiCanonSpares.RemoveAt(last);
            if (!EngineObject.IsAlive(spare)) continue;
            var kept = spare.GetComponent<Bullet>();
            var source = pooled.GetComponent<Bullet>();
            if (kept == null || source == null)
            {
                EngineObject.Destroy(spare);
                continue;
            }
            kept.TakeLookOf(source);
            spare.Transform.SetParent(pivot, false);
            return spare;
        }
        var copy = EngineObject.Instantiate(pooled);
        copy.Name = MultiCanonCopyName;
        copy.Transform.SetParent(pivot, false);
        var b = copy.GetComponent<Bullet>();
        if (b != null) b.isMultiCanonCopy = true;
        return copy;
    }

    /// <summary>
    /// Takes back a multi-cannon copy whose area has run out (at the end of the frame, when a destroyed one would
    /// go); false for any other object, which the caller destroys.
    /// </summary>
    public static bool TakeBackMultiCanonCopy(GameObject go)
    {
        var b = go.GetComponent<Bullet>();
        if (b == null || !b.isMultiCanonCopy || Instance == null) return false;
        if (!multiCanonReturnsHooked)
        {
            multiCanonReturnsHooked = true;
            Runtime.AddPhaseHandler(FramePhase.EndOfFrame, RunMultiCanonReturns);
            Runtime.ResetHandlers += MultiCanonReturns.Clear;
        }
        MultiCanonReturns.Add(go);
        return true;
    }

    private static void RunMultiCanonReturns()
    {
        if (MultiCanonReturns.Count == 0) return;
        var keeper = Instance;
        for (var i = 0; i < MultiCanonReturns.Count; i++)
        {
            var go = MultiCanonReturns[i];
            if (!EngineObject.IsAlive(go)) continue;
            if (keeper == null || !EngineObject.IsAlive(keeper))
            {
                EngineObject.Destroy(go);
                continue;
            }
            go.Transform.KillTweens();
            go.SetActive(false);
            go.Transform.SetParent(keeper.Transform, false);
            keeper.multiCanonSpares.Add(go);
        }
        MultiCanonReturns.Clear();
    }
}
