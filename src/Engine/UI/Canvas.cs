using System.Numerics;

namespace Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels; the canvas fills the screen.</summary>
    ScreenSpaceOverlay,

    /// <summary>Fills the view of its camera at <see cref="Canvas.PlaneDistance"/>; without a camera it acts as an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>A rectangle in the world, placed by its own transform and seen through the cameras.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a piece of UI: the graphics below it are drawn in hierarchy order (children over their parents).
/// A root canvas, or a nested one that overrides sorting, is drawn as a unit among the others by its sorting
/// order; a nested canvas without the override is drawn as part of its parent. A screen-space root canvas is
/// sized to the screen divided by its scale factor, which a <see cref="CanvasScaler"/> on the same object sets.
/// </summary>
public sealed class Canvas : Behaviour
{
    private CanvasRenderMode renderMode;
    private int sortingOrder;
    private bool overrideSorting;
    private float scaleFactor = 1f;
    private float planeDistance = 100f;
    private float referencePixelsPerUnit = 100f;
    private Camera? worldCamera;

    [CloneSkip] internal CanvasScaler? scaler;
    [CloneSkip] internal int registryIndex = -1;
    [CloneSkip] internal int renderOrder = -1;

    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = value;
            if (IsActiveAndEnabled) UpdateRootRect();
        }
    }

    /// <summary>Draw order among canvases: higher is drawn later, on top. Nested canvases use it only with <see cref="OverrideSorting"/>.</summary>
    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>A nested canvas that overrides sorting is drawn and hit-tested by its own sorting order.</summary>
    public bool OverrideSorting
    {
        get => overrideSorting;
        set => overrideSorting = value;
    }

    /// <summary>Canvas units per screen pixel inverse: a scale factor of 2 draws every unit as two pixels.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: canvas scale factor {value} ignored; it must be positive");
                return;
            }
            if (value == scaleFactor) return;
            scaleFactor = value;
            if (IsActiveAndEnabled) UpdateRootRect();
        }
    }

    /// <summary>The camera a camera canvas fills, and the camera a world canvas is hit-tested through (the main camera when null).</summary>
    public Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            if (IsActiveAndEnabled) UpdateRootRect();
        }
    }

    /// <summary>Distance of a camera canvas in front of its camera, in world units.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set
        {
            planeDistance = float.IsFinite(value) ? value : planeDistance;
            if (IsActiveAndEnabled) UpdateRootRect();
        }
    }

    /// <summary>Sprite pixels per canvas unit at a sprite's own pixels per unit (sliced borders use it).</summary>
    public float ReferencePixelsPerUnit
    {
        get => referencePixelsPerUnit;
        set => referencePixelsPerUnit = value > 0f && float.IsFinite(value) ? value : referencePixelsPerUnit;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    /// <summary>The topmost enabled canvas of this hierarchy (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c != null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>The render mode that applies: a nested canvas takes its root's.</summary>
    public CanvasRenderMode EffectiveRenderMode => RootCanvas.renderMode;

    /// <summary>Drawn as a unit of its own: a root canvas, or a nested one that overrides sorting.</summary>
    public bool IsSortingRoot => overrideSorting || IsRootCanvas;

    /// <summary>The canvas whose sorting this one follows (itself when it is a sorting root).</summary>
    public Canvas SortingRoot
    {
        get
        {
            var c = this;
            while (!c.overrideSorting)
            {
                var up = c.FindParentCanvas();
                if (up == null) break;
                c = up;
            }
            return c;
        }
    }

    /// <summary>The effective sorting order: this canvas's own when it is a sorting root, else its sorting root's.</summary>
    public int EffectiveSortingOrder => SortingRoot.sortingOrder;

    /// <summary>The place of this canvas's sorting root in the last drawn frame (0 first); -1 before it was drawn.</summary>
    public int RenderOrder => SortingRoot.renderOrder;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => RectTransform.Size;

    /// <summary>The screen rectangle a screen-space canvas covers, in pixels (its camera's for a camera canvas).</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root.renderMode == CanvasRenderMode.ScreenSpaceCamera && root.WorldCamera != null) return root.WorldCamera.PixelRect;
            return new Rect(0f, 0f, Screen.Width, Screen.Height);
        }
    }

    /// <summary>The canvas above this one, enabled and on an active object, or null.</summary>
    internal Canvas? FindParentCanvas()
    {
        for (var t = Transform.parent; t != null; t = t.parent)
        {
            var comps = t.GameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.IsActiveAndEnabled && !c.destroyed) return c;
        }
        return null;
    }

    /// <summary>Runs the layout of every canvas now instead of before the next drawing.</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateCanvases();

    protected internal override void Awake() => EnsureRectTransform(this);

    protected internal override void OnEnable()
    {
        EnsureRectTransform(this);
        UISystem.Register(this);
        UpdateRootRect();
    }

    protected internal override void OnDisable() => UISystem.Unregister(this);

    internal static void EnsureRectTransform(Component c)
    {
        if (c.GameObject.Transform is not Engine.RectTransform) c.GameObject.AddComponent<Engine.RectTransform>();
    }

    /// <summary>Sizes a screen-space root canvas to the screen; nested and world canvases keep their layout.</summary>
    internal void UpdateRootRect()
    {
        if (renderMode == CanvasRenderMode.WorldSpace || !IsRootCanvas) return;
        if (Transform is not Engine.RectTransform rt) return;
        var s = scaler != null && scaler.IsActiveAndEnabled ? scaler.ComputeScaleFactor(this) : scaleFactor;
        if (!float.IsFinite(s) || s <= 0f) s = 1f;
        scaleFactor = s;
        if (!UISystem.PlaceOnCamera(this, rt, s))
        {
            var w = (float)Screen.Width;
            var h = (float)Screen.Height;
            var half = new Vector2(0.5f, 0.5f);
            if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.Zero || rt.Pivot != half || rt.SizeDelta != new Vector2(w / s, h / s))
            {
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.Zero;
                rt.Pivot = half;
                rt.SizeDelta = new Vector2(w / s, h / s);
            }
            UISystem.SetWorldPose(rt, new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.Identity, s);
        }
    }
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The canvas keeps close to <see cref="CanvasScaler.ReferenceResolution"/> units whatever the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width and the height by <see cref="CanvasScaler.MatchWidthOrHeight"/> (logarithmically).</summary>
    MatchWidthOrHeight,

    /// <summary>The reference resolution fits inside the canvas: the canvas is never smaller than it.</summary>
    Expand,

    /// <summary>The canvas fits inside the reference resolution: it is never larger.</summary>
    Shrink,
}

/// <summary>Sets the scale factor of a screen-space root canvas on the same object from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    private CanvasScaleMode uiScaleMode;
    private Vector2 referenceResolution = new(800f, 600f);
    private ScreenMatchMode screenMatchMode;
    private float matchWidthOrHeight;
    private float scaleFactor = 1f;

    public CanvasScaleMode UiScaleMode
    {
        get => uiScaleMode;
        set
        {
            uiScaleMode = value;
            Refresh();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                Log.Warning($"{Name}: reference resolution {value} ignored; both sides must be positive");
                return;
            }
            referenceResolution = value;
            Refresh();
        }
    }

    public ScreenMatchMode ScreenMatchMode
    {
        get => screenMatchMode;
        set
        {
            screenMatchMode = value;
            Refresh();
        }
    }

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set
        {
            matchWidthOrHeight = Mathx.Clamp01(float.IsFinite(value) ? value : 0f);
            Refresh();
        }
    }

    /// <summary>The scale factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Log.Warning($"{Name}: scale factor {value} ignored; it must be positive");
                return;
            }
            scaleFactor = value;
            Refresh();
        }
    }

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        var sx = screenWidth / referenceResolution.X;
        var sy = screenHeight / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, Mathx.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), matchWidthOrHeight)),
        };
    }

    internal float ComputeScaleFactor(Canvas canvas) => ComputeScaleFactor(Screen.Width, Screen.Height);

    protected internal override void OnEnable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null)
        {
            Log.WarningOnce($"ui:scaler-canvas:{GetInstanceID()}", $"{Name}: a canvas scaler needs a canvas on the same object");
            return;
        }
        canvas.scaler = this;
        Refresh();
    }

    protected internal override void OnDisable()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.scaler == this) canvas.scaler = null;
    }

    private void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsActiveAndEnabled) canvas.UpdateRootRect();
    }
}

/// <summary>
/// Fades, disables and lets pointer rays through everything below it. Alpha multiplies down the hierarchy;
/// <see cref="IgnoreParentGroups"/> stops the groups above from counting.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Mathx.Clamp01(float.IsFinite(value) ? value : alpha);
    }

    /// <summary>Controls below take no input while false.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Graphics below catch pointer rays only while true.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => BlocksRaycasts;

    /// <summary>Whether the groups on <paramref name="go"/> and above let controls there take input.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.parent)
        {
            var comps = t.GameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The product of the alphas of the groups on <paramref name="go"/> and above.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        var a = 1f;
        for (var t = go.Transform; t != null; t = t.parent)
        {
            var comps = t.GameObject.components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                a *= g.alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }
}
