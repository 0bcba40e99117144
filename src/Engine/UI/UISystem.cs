using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The UI's part of the frame loop. Before the components' frame steps it sizes the screen canvases and lets
/// the current event system send its events (then the world-object pointer events run). Before drawing it runs
/// the layout of every canvas, sizes the canvases again and builds the UI draw list, then collects the
/// overlay labels. It also keeps the registries of enabled canvases and ray casters.
/// </summary>
internal static class UISystem
{
    private static readonly List<Canvas> CanvasList = new(32);
    private static readonly List<BaseRaycaster> RaycasterList = new(32);
    private static readonly List<Canvas> SortingRoots = new(32);
    private static readonly Comparison<Canvas> DrawOrder = CompareCanvases;
    private static bool installed;

#pragma warning disable CA2255 // Objects made with a rect transform need the type registered before any UI code runs.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        GameObject.RectTransformFactory = static () =>
        {
            var rt = new RectTransform();
            rt.BindAtOrigin();
            return rt;
        };
        EnsureInstalled();
    }

    internal static void EnsureInstalled()
    {
        if (installed) return;
        installed = true;
        Runtime.AddPhaseHandler(FramePhase.Update, BeginFrame);
        Runtime.AddPhaseHandler(FramePhase.Render, EndFrame);
        Runtime.ResetHandlers += Reset;
    }

    public static IReadOnlyList<Canvas> Canvases => CanvasList;

    public static IReadOnlyList<BaseRaycaster> Raycasters => RaycasterList;

    internal static void Register(Canvas c)
    {
        if (c.registryIndex >= 0) return;
        c.registryIndex = CanvasList.Count;
        CanvasList.Add(c);
    }

    internal static void Unregister(Canvas c)
    {
        var i = c.registryIndex;
        if (i < 0) return;
        CanvasList.RemoveAt(i);
        for (var k = i; k < CanvasList.Count; k++) CanvasList[k].registryIndex = k;
        c.registryIndex = -1;
        c.renderOrder = -1;
    }

    internal static void Register(BaseRaycaster r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = RaycasterList.Count;
        RaycasterList.Add(r);
    }

    internal static void Unregister(BaseRaycaster r)
    {
        var i = r.registryIndex;
        if (i < 0) return;
        RaycasterList.RemoveAt(i);
        for (var k = i; k < RaycasterList.Count; k++) RaycasterList[k].registryIndex = k;
        r.registryIndex = -1;
    }

    internal static int RegistrationOrder(BaseRaycaster r) => r.registryIndex;

    // ---------------- the frame ----------------

    private static void BeginFrame()
    {
        UpdateRootRects();
        var es = EventSystem.Current;
        if (es != null)
        {
            try
            {
                es.Process();
            }
            catch (Exception e)
            {
                Log.Exception(e, "event system");
            }
        }
        try
        {
            WorldPointer.Process();
        }
        catch (Exception e)
        {
            Log.Exception(e, "world pointer events");
        }
    }

    private static void EndFrame()
    {
        Selectable.RefreshAll();
        UpdateCanvases();
        try
        {
            UIDrawList.Current.Build(SortingRoots);
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI drawing");
        }
        OverlayGUI.RunPass();
    }

    /// <summary>Sizes the screen canvases and runs every canvas's layout.</summary>
    internal static void UpdateCanvases()
    {
        UpdateRootRects();
        RefreshOrder();
        for (var i = 0; i < SortingRoots.Count; i++)
        {
            var c = SortingRoots[i];
            if (!c.IsRootCanvas) continue;
            try
            {
                LayoutRebuilder.Rebuild(c.RectTransform);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.Name}: layout");
            }
        }
    }

    private static void UpdateRootRects()
    {
        for (var i = 0; i < CanvasList.Count; i++)
        {
            var c = CanvasList[i];
            if (c.IsDestroyed) continue;
            try
            {
                c.UpdateRootRect();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.Name}: canvas size");
            }
        }
    }

    /// <summary>Orders the sorting-root canvases for drawing and hit testing (render order 0 is drawn first).</summary>
    internal static void RefreshOrder()
    {
        SortingRoots.Clear();
        for (var i = 0; i < CanvasList.Count; i++)
        {
            var c = CanvasList[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (c.IsSortingRoot) SortingRoots.Add(c);
            else c.renderOrder = -1;
        }
        // Insertion sort: stable and allocation-free for the few canvases there are.
        for (var i = 1; i < SortingRoots.Count; i++)
        {
            var c = SortingRoots[i];
            var j = i - 1;
            while (j >= 0 && DrawOrder(c, SortingRoots[j]) < 0)
            {
                SortingRoots[j + 1] = SortingRoots[j];
                j--;
            }
            SortingRoots[j + 1] = c;
        }
        for (var i = 0; i < SortingRoots.Count; i++) SortingRoots[i].renderOrder = i;
    }

    // Overlay canvases after the others; then by sorting order; camera canvases farther first; then hierarchy order.
    private static int CompareCanvases(Canvas a, Canvas b)
    {
        var ma = ModeRank(a);
        var mb = ModeRank(b);
        if (ma != mb) return ma.CompareTo(mb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        var root = a.RootCanvas;
        if (root.RenderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera != null)
        {
            var da = a.RootCanvas.PlaneDistance;
            var db = b.RootCanvas.PlaneDistance;
            if (da != db) return db.CompareTo(da);
        }
        return HierarchyOrder(a.Transform, b.Transform);
    }

    private static int ModeRank(Canvas c)
    {
        var root = c.RootCanvas;
        return root.RenderMode switch
        {
            CanvasRenderMode.ScreenSpaceOverlay => 2,
            CanvasRenderMode.ScreenSpaceCamera => root.WorldCamera != null ? 1 : 2,
            _ => 0,
        };
    }

    /// <summary>Compares two objects by where they come in a depth-first walk of the scenes.</summary>
    internal static int HierarchyOrder(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        Span<int> pa = stackalloc int[64];
        Span<int> pb = stackalloc int[64];
        var na = Path(a, pa, out var ra);
        var nb = Path(b, pb, out var rb);
        if (!ReferenceEquals(ra.GameObject.Scene, rb.GameObject.Scene))
            return ReferenceEquals(ra.GameObject.Scene, SceneManager.ActiveScene) ? -1 : 1;
        var n = Math.Min(na, nb);
        for (var i = 0; i < n; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return na.CompareTo(nb);
    }

    // Sibling indices from the root down (the root's index among the scene's roots first).
    private static int Path(Transform t, Span<int> into, out Transform root)
    {
        var depth = 0;
        for (var p = t; p != null; p = p.parent) depth++;
        depth = Math.Min(depth, into.Length);
        var i = depth;
        root = t;
        for (var p = t; p != null; p = p.parent)
        {
            root = p;
            if (--i >= 0) into[i] = p.GetSiblingIndex();
        }
        return depth;
    }

    // ---------------- hierarchy walks ----------------

    /// <summary>
    /// The graphics drawn as part of <paramref name="canvas"/> (not of nested canvases), with their drawing order
    /// within the canvas's sorting root, in that order.
    /// </summary>
    internal static void CollectGraphics(Canvas canvas, List<(Behaviour Graphic, int Depth)> into)
    {
        var root = canvas.SortingRoot;
        var depth = 0;
        Collect(root.Transform, root, canvas, into, ref depth, true);
    }

    // Graphics and UI skeletons share the drawing order, as in the draw list.
    private static void Collect(Transform t, Canvas owner, Canvas wanted, List<(Behaviour, int)> into, ref int depth, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (t is RectTransform rt) rt.SyncSelf();
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Canvas c || !c.IsActiveAndEnabled) continue;
            if (!isRoot && c.OverrideSorting) return;
            owner = c;
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not (Graphic or UIAnimatedSkeleton) || !((Behaviour)comps[i]).IsActiveAndEnabled) continue;
            var d = depth++;
            if (ReferenceEquals(owner, wanted)) into.Add(((Behaviour)comps[i], d));
        }
        var children = t.children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], owner, wanted, into, ref depth, false);
    }

    // ---------------- canvas placement ----------------

    /// <summary>Fills the view of a camera canvas's camera; false when it has none (it then acts as an overlay).</summary>
    internal static bool PlaceOnCamera(Canvas canvas, RectTransform rt, float scale)
    {
        if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceCamera) return false;
        var cam = canvas.WorldCamera;
        if (cam == null || !cam) return false;
        var pixels = cam.PixelRect;
        var w = MathF.Max(1f, pixels.Width);
        var h = MathF.Max(1f, pixels.Height);
        var distance = canvas.PlaneDistance;
        var halfHeight = cam.View.HalfHeightAt(distance);
        var unitsPerPixel = halfHeight * 2f / h;
        var size = new Vector2(w / scale, h / scale);
        var half = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != half || rt.SizeDelta != size)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.Zero;
            rt.Pivot = half;
            rt.SizeDelta = size;
        }
        var camT = cam.Transform;
        SetWorldPose(rt, camT.Position + camT.Forward * distance, camT.Rotation, scale * unitsPerPixel);
        return true;
    }

    /// <summary>Puts a root canvas at a world pose with a uniform world scale, whatever its parents.</summary>
    internal static void SetWorldPose(RectTransform rt, Vector3 position, Quaternion rotation, float scale)
    {
        if (rt.Position != position) rt.Position = position;
        if (rt.Rotation != rotation) rt.Rotation = rotation;
        var ps = rt.parent?.LossyScale ?? Vector3.One;
        var local = new Vector3(Div(scale, ps.X), Div(scale, ps.Y), Div(scale, ps.Z));
        if (rt.LocalScale != local) rt.LocalScale = local;
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    private static void Reset()
    {
        foreach (var c in CanvasList)
        {
            c.registryIndex = -1;
            c.renderOrder = -1;
        }
        foreach (var r in RaycasterList) r.registryIndex = -1;
        CanvasList.Clear();
        RaycasterList.Clear();
        SortingRoots.Clear();
        EventSystem.ResetAll();
        Selectable.ResetAll();
        WorldPointer.Reset();
        OverlayGUI.Reset();
        UIDrawList.Current.Clear();
    }
}
