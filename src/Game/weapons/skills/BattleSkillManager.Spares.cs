using System.Numerics;
using Engine;

namespace Game.Weapons;

// Objects the skills would make anew for every shot and destroy after it are kept instead: switched off under the
// manager at the end of the frame they finish in (when a destroyed one would go), and taken again by the next shot.
// The multi-cannon's copies of the pooled bullet so need no new copy of the bullet's whole object, and the missiles
// no new object and picture.
public sealed partial class BattleSkillManager
{
    /// <summary>The name the multi-cannon's copies carry.</summary>
    public const string MultiCanonCopyName = "MultiCanonBullet";

    private readonly List<GameObject> multiCanonSpares = new();

    private readonly List<GameObject> missileSpares = new();

    // What a kept object is.
    private enum Kept
    {
        Missile,
        MultiCanonCopy,
        BoomerangArea,
    }

    // Objects given back this frame, with what each is.
    private static readonly List<(GameObject Go, Kept Kind)> Returns = new();
    private static bool returnsHooked;

    /// <summary>How many multi-cannon copies wait to be taken again.</summary>
    public int MultiCanonSpareCount => multiCanonSpares.Count;

    /// <summary>How many missile objects wait to be taken again.</summary>
    public int MissileSpareCount => missileSpares.Count;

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
    /// go); false for any other object, which the caller destroys. The area, which its list drops now, serves a
    /// later copy.
    /// </summary>
    public static bool TakeBackMultiCanonCopy(GameObject go)
    {
        var keeper = Instance;
        if (keeper == null) return false;
        if (keeper.boomerangAreasInUse.Remove(go, out var boomerangArea))
        {
            // A boomerang's area object goes the same way; it and its area serve a later throw.
            keeper.boomerangAreas.Push(boomerangArea);
            GiveBack(go, Kept.BoomerangArea);
            return true;
        }
        var b = go.GetComponent<Bullet>();
        if (b == null || !b.isMultiCanonCopy) return false;
        if (b.multiCanonArea != null) keeper.multiCanonAreas.Push(b.multiCanonArea);
        b.multiCanonArea = null;
        GiveBack(go, Kept.MultiCanonCopy);
        return true;
    }

    // ---------------- the boomerangs' areas ----------------

    /// <summary>The name of a boomerang's area object.</summary>
    public const string BoomerangAreaName = "BoomerangArea";

    // The boomerang area objects kept for later throws, and those in play with their areas.
    private readonly List<GameObject> boomerangAreaSpares = new();
    private readonly Stack<SkyFireStruct> boomerangAreas = new();
    private readonly Dictionary<GameObject, SkyFireStruct> boomerangAreasInUse = new();

    /// <summary>
    /// The object of a boomerang's damage area under the boomerang, standing as a new one would: a kept one, or a
    /// new one (without a manager, a new one that its area's end destroys).
    /// </summary>
    internal static GameObject BoomerangAreaObject(Transform boomerang)
    {
        var keeper = Instance;
        GameObject? go = null;
        var spares = keeper != null ? keeper.boomerangAreaSpares : null;
        while (go == null && spares != null && spares.Count > 0)
        {
            var spare = spares[^1];
            spares.RemoveAt(spares.Count - 1);
            if (EngineObject.IsAlive(spare)) go = spare;
        }
        if (go == null) go = new GameObject(BoomerangAreaName);
        var t = go.Transform;
        t.SetParent(boomerang, false);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (!go.ActiveSelf) go.SetActive(true);
        return go;
    }

    /// <summary>The damage area of a boomerang's area object, a kept one set as a new one would be.</summary>
    internal static SkyFireStruct BoomerangArea(GameObject go, double damage, float life, float radius, float interval)
    {
        var keeper = Instance;
        if (keeper == null) return new SkyFireStruct(go, damage, life, radius, interval);
        if (keeper.boomerangAreas.TryPop(out var area)) area.Set(go, damage, life, radius, interval);
        else area = new SkyFireStruct(go, damage, life, radius, interval);
        keeper.boomerangAreasInUse[go] = area;
        return area;
    }

    // The areas of copies taken back, for the next copies.
    private readonly Stack<SkyFireStruct> multiCanonAreas = new();

    // The damage area of a copy, a kept one set as a new one would be.
    private SkyFireStruct MultiCanonArea(Bullet copy, double damage, int life)
    {
        if (multiCanonAreas.TryPop(out var area)) area.Set(copy.GameObject, damage, life, MultiCanonAreaRadius, MultiCanonAreaInterval);
        else area = new SkyFireStruct(copy.GameObject, damage, life, MultiCanonAreaRadius, MultiCanonAreaInterval);
        copy.multiCanonArea = area;
        return area;
    }

    // ---------------- the multi-cannon's lines ----------------

    // Lines whose hold has ended, ready for the next burst.
    private readonly Stack<MultiCanonLine> multiCanonLines = new();

    // A line for a burst with a new pivot at the top of the scene.
    private MultiCanonLine TakeMultiCanonLine()
    {
        if (!multiCanonLines.TryPop(out var line)) line = new MultiCanonLine(this);
        line.Pivot = new GameObject(MultiCanonPivotName);
        return line;
    }

    /// <summary>The name of the multi-cannon's pivots.</summary>
    public const string MultiCanonPivotName = "MultiCanonPivot";

    // One line of a burst: its pivot and its hold after the swing, with the steps its sequences call made once per
    // line object, which serves a later burst once its pivot has gone.
    private sealed class MultiCanonLine
    {
        private readonly BattleSkillManager keeper;
        public GameObject Pivot = null!;
        public float Hold;
        public readonly Action SwingDone;
        private readonly Action holdDone;

        public MultiCanonLine(BattleSkillManager keeper)
        {
            this.keeper = keeper;
            SwingDone = OnSwingDone;
            holdDone = OnHoldDone;
        }

        private void OnSwingDone() => Tween.Sequence().AppendInterval(Hold).AppendCallback(holdDone);

        private void OnHoldDone()
        {
            var pivot = Pivot;
            Pivot = null!;
            if (pivot != null) EngineObject.Destroy(pivot);
            keeper.multiCanonLines.Push(this);
        }
    }

    // ---------------- the missiles' launchers ----------------

    // Launchers kept for later streams.
    private readonly Stack<GameObject> ejecterSpares = new();

    // Launchers whose streams are done with them, with their streams' records: kept in this frame's destroy step,
    // where a destroyed one would go.
    private static readonly List<(GameObject Ejecter, ViewModel.Missile Missile)> EndedEjecters = new();
    private static bool endedEjectersHooked;

    /// <summary>How many missile launchers wait to be taken again.</summary>
    public int EjecterSpareCount => ejecterSpares.Count;

    // The stream's launcher goes at the end of the frame.
    private static void DestroyEjecter(ViewModel.Missile missile)
    {
        var ejecter = missile.MissileEjecter;
        if (ejecter == null) return;
        if (!endedEjectersHooked)
        {
            endedEjectersHooked = true;
            Runtime.AddPhaseHandler(FramePhase.Destroy, KeepEndedEjecters);
            Runtime.ResetHandlers += EndedEjecters.Clear;
        }
        for (var i = 0; i < EndedEjecters.Count; i++)
            if (ReferenceEquals(EndedEjecters[i].Ejecter, ejecter)) return;
        EndedEjecters.Add((ejecter, missile));
    }

    // The ended launchers: what is still under them goes as it would with them, their streams let go of them, and
    // they are switched off and kept under the manager (without a manager they are destroyed).
    private static void KeepEndedEjecters()
    {
        if (EndedEjecters.Count == 0) return;
        var keeper = Instance;
        for (var i = 0; i < EndedEjecters.Count; i++)
        {
            var (ejecter, missile) = EndedEjecters[i];
            if (ReferenceEquals(missile.MissileEjecter, ejecter)) missile.MissileEjecter = null;
            if (!EngineObject.IsAlive(ejecter)) continue;
            if (keeper == null || !EngineObject.IsAlive(keeper))
            {
                EngineObject.Destroy(ejecter);
                continue;
            }
            var t = ejecter.Transform;
            for (var c = t.ChildCount - 1; c >= 0; c--) EngineObject.Destroy(t.GetChild(c).GameObject);
            t.KillTweens();
            ejecter.SetActive(false);
            t.SetParent(keeper.Transform, false);
            keeper.ejecterSpares.Push(ejecter);
        }
        EndedEjecters.Clear();
    }

    // A missile's object under its launcher, at the launcher's place, showing the sprite on the missiles' layer: a
    // kept one put back as a new object would stand, or a new one.
    private GameObject MissileObject(Transform ejecter, Sprite? sprite)
    {
        GameObject? go = null;
        SpriteRenderer? renderer = null;
        while (go == null && missileSpares.Count > 0)
        {
            var last = missileSpares.Count - 1;
            var spare = missileSpares[last];
            missileSpares.RemoveAt(last);
            if (!EngineObject.IsAlive(spare)) continue;
            renderer = spare.GetComponent<SpriteRenderer>();
            if (renderer == null)
            {
                EngineObject.Destroy(spare);
                continue;
            }
            go = spare;
        }
        if (go == null)
        {
            go = new GameObject(MissileObjectName);
            go.Transform.SetParent(ejecter, false);
            renderer = go.AddComponent<SpriteRenderer>();
        }
        else
        {
            var t = go.Transform;
            t.SetParent(ejecter, false);
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        go.Transform.Position = ejecter.Position;
        renderer!.Sprite = sprite;
        renderer.SortingLayerName = MissileLayer;
        go.SetActive(true);
        return go;
    }

    // The missile's object is done with: kept for the next missile at the end of the frame.
    private static void GiveBackMissileObject(GameObject? go)
    {
        if (go != null) GiveBack(go, Kept.Missile);
    }

    private static void GiveBack(GameObject go, Kept kind)
    {
        if (!returnsHooked)
        {
            returnsHooked = true;
            Runtime.AddPhaseHandler(FramePhase.EndOfFrame, RunReturns);
            Runtime.ResetHandlers += Returns.Clear;
        }
        Returns.Add((go, kind));
    }

    private static void RunReturns()
    {
        if (Returns.Count == 0) return;
        var keeper = Instance;
        for (var i = 0; i < Returns.Count; i++)
        {
            var (go, kind) = Returns[i];
            if (!EngineObject.IsAlive(go)) continue;
            if (keeper == null || !EngineObject.IsAlive(keeper))
            {
                EngineObject.Destroy(go);
                continue;
            }
            go.Transform.KillTweens();
            go.SetActive(false);
            go.Transform.SetParent(keeper.Transform, false);
            (kind switch
            {
                Kept.Missile => keeper.missileSpares,
                Kept.MultiCanonCopy => keeper.multiCanonSpares,
                _ => keeper.boomerangAreaSpares,
            }).Add(go);
        }
        Returns.Clear();
    }
}
