using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Finds what lies under a pointer for the event system. Enabled ray casters on active objects take part.</summary>
public abstract class BaseRaycaster : Behaviour
{
    [CloneSkip] internal int registryIndex = -1;

    /// <summary>The camera the hits are seen through; null for a screen overlay.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Hits of this caster sort before those of casters with a lower value (overlay canvases: their sorting order).</summary>
    public virtual int SortOrderPriority => int.MinValue;

    /// <summary>The tie-breaker after <see cref="SortOrderPriority"/> (overlay canvases: their drawing order).</summary>
    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>Adds every hit under the pointer to <paramref name="results"/> (which it does not clear).</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected internal override void OnEnable() => UISystem.Register(this);

    protected internal override void OnDisable() => UISystem.Unregister(this);
}

/// <summary>
/// Hit-tests the graphics of the canvas on its object (not those of nested canvases, which need ray casters of
/// their own): a graphic is hit when it is a ray target, the point lies in its rectangle and its ray filters
/// agree. Hits come front first.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    private static readonly List<(Behaviour Graphic, int Depth)> Found = new(64);
    private static readonly Comparison<(Behaviour Graphic, int Depth)> DeepestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    [CloneSkip] private Canvas? canvas;

    /// <summary>Skips graphics that face away from the camera.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => canvas != null && canvas ? canvas : canvas = GetComponent<Canvas>();

    public override Camera? EventCamera
    {
        get
        {
            var c = Canvas;
            if (c == null) return null;
            var root = c.RootCanvas;
            return root.RenderMode switch
            {
                CanvasRenderMode.ScreenSpaceOverlay => null,
                CanvasRenderMode.ScreenSpaceCamera => root.WorldCamera != null ? root.WorldCamera : null,
                _ => root.WorldCamera != null ? root.WorldCamera : Camera.Main,
            };
        }
    }

    public override int SortOrderPriority
    {
        get
        {
            var c = Canvas;
            return c != null && c.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceOverlay ? c.EffectiveSortingOrder : base.SortOrderPriority;
        }
    }

    public override int RenderOrderPriority
    {
        get
        {
            var c = Canvas;
            return c != null && c.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceOverlay ? c.RenderOrder : base.RenderOrderPriority;
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = Canvas;
        if (c == null || !c.IsActiveAndEnabled) return;
        var cam = EventCamera;
        var screenPoint = eventData.Position;
        if (cam != null && !cam.PixelRect.Contains(screenPoint)) return;
        Found.Clear();
        UISystem.CollectGraphics(c, Found);
        var foundSpan = CollectionsMarshal.AsSpan(Found);
        var n = 0;
        for (var i = 0; i < foundSpan.Length; i++)
        {
            if (!Hit(foundSpan[i].Graphic, screenPoint, cam)) continue;
            foundSpan[n++] = foundSpan[i];
        }
        var hits = foundSpan[..n];
        hits.Sort(DeepestFirst);
        var sortingOrder = c.EffectiveSortingOrder;
        for (var i = 0; i < hits.Length; i++)
        {
            var g = hits[i].Graphic;
            var t = g.Transform;
            var distance = 0f;
            if (cam != null)
            {
                var camT = cam.Transform;
                var forward = camT.Forward;
                var normal = t.Forward;
                if (IgnoreReversedGraphics && Vector3.Dot(forward, normal) <= 0f) continue;
                var ray = cam.ScreenPointToRay(new Vector3(screenPoint, 0f));
                var denom = Vector3.Dot(normal, ray.Direction);
                distance = MathF.Abs(denom) > 1e-6f ? Vector3.Dot(normal, t.Position - ray.Origin) / denom : 0f;
                if (distance < 0f) continue;
            }
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = distance,
                Index = results.Count,
                Depth = hits[i].Depth,
                SortingOrder = sortingOrder,
                ScreenPosition = screenPoint,
                WorldPosition = cam != null ? cam.ScreenPointToRay(new Vector3(screenPoint, 0f)).GetPoint(distance) : new Vector3(screenPoint, 0f),
                WorldNormal = -t.Forward,
            });
        }
        Found.Clear();
    }

    // A graphic, or a UI skeleton taking rays, whose rectangle holds the point and whose ray filters agree.
    private static bool Hit(Behaviour target, Vector2 screenPoint, Camera? cam)
    {
        switch (target)
        {
            case Graphic g:
                return g.RaycastTarget && RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, screenPoint, cam) && g.Raycast(screenPoint, cam);
            case UIAnimatedSkeleton s:
                return s.RaycastTarget && s.Transform is RectTransform rt && RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, cam)
                    && Graphic.FiltersAgree(s, screenPoint, cam);
            default:
                return false;
        }
    }

    protected internal override void OnEnable()
    {
        canvas = GetComponent<Canvas>();
        if (canvas == null) Log.WarningOnce($"ui:raycaster-canvas:{GetInstanceID()}", $"{Name}: a graphic ray caster needs a canvas on the same object");
        base.OnEnable();
    }
}
