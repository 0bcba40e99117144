using System.Globalization;
using System.Numerics;
using Engine;

namespace Game.Menus;

/// <summary>
/// Fits UI rectangles to the canvas once when it starts: each of <see cref="screenRect"/> inside the screen, and,
/// with <see cref="resizeBG"/>, each of <see cref="bgRect"/> so that it covers it.
/// </summary>
public class RectScaler : Behaviour
{
    public RectTransform? canvasRect;
    public List<RectTransform> screenRect = new();
    public List<RectTransform> bgRect = new();
    public Vector2 referenceSize = new(960f, 600f);
    public Vector2 referenceBgSize = new(1350f, 750f);
    public bool resizeBG;
    public bool executeInEditMode;

    protected override void Start()
    {
        executeInEditMode = false;
        Fit();
    }

    protected override void Update()
    {
        if (executeInEditMode) Fit();
    }

    /// <summary>Scales <paramref name="rect"/> to fit inside the canvas.</summary>
    public void SetScreenSize(RectTransform rect)
    {
        if (!Canvas(out var size) || rect == null) return;
        var s = ScreenFit.FitInside(size, referenceSize);
        rect.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>With <see cref="resizeBG"/>: scales <paramref name="rect"/> to cover the canvas and shifts it by a third of the overhang.</summary>
    public void SetBgSize(RectTransform rect)
    {
        if (!resizeBG || rect == null || !Canvas(out var size)) return;
        var s = ScreenFit.Cover(size, referenceBgSize);
        rect.LocalScale = new Vector3(s, s, 1f);
        rect.AnchoredPosition = new Vector2((s * referenceBgSize.X - size.X) / 3f, 0f);
    }

    private void Fit()
    {
        foreach (var rect in screenRect) SetScreenSize(rect);
        foreach (var rect in bgRect) SetBgSize(rect);
    }

    private bool Canvas(out Vector2 size)
    {
        size = canvasRect != null ? canvasRect.Rect.Size : Vector2.Zero;
        return canvasRect != null;
    }
}

/// <summary>Scales its own rectangle's size and position once by how the canvas fits the reference resolution.</summary>
public class ResizeUIElement : Behaviour
{
    public RectTransform? canvasRect;
    public Vector2 referenceResolution;
    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    protected override void Start() => ResizeItem();

    /// <summary>Multiplies the size and the anchored position by the fit-inside scale; a zero reference leaves both as they are.</summary>
    public void ResizeItem()
    {
        if (rectTransform == null || canvasRect == null) return;
        if (referenceResolution.X == 0f || referenceResolution.Y == 0f)
        {
            Log.Warning($"ResizeUIElement on {Name}: the reference resolution {referenceResolution.X.ToString(CultureInfo.InvariantCulture)} x {referenceResolution.Y.ToString(CultureInfo.InvariantCulture)} has a zero side; the rectangle is left as it is");
            return;
        }
        var s = ScreenFit.FitInside(canvasRect.Rect.Size, referenceResolution);
        rectTransform.SizeDelta *= s;
        rectTransform.AnchoredPosition *= s;
    }
}

/// <summary>A skeleton UI graphic's fitter whose resize step is empty.</summary>
public class ResizeSkeletonUI : Behaviour
{
    public UIAnimatedSkeleton? skeletonGraphic;
    public Vector2 referenceResolution;
    public bool resizeOnStart = true;
    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    protected override void Start()
    {
        if (resizeOnStart) Resize();
    }

    public void Resize()
    {
    }
}

/// <summary>Plays a looping hover animation on its skeleton while the pointer is over it.</summary>
public class SkeletonHoverButton : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public UIAnimatedSkeleton? skeleton;
    public string animationName = string.Empty;
    public string noneAnimationName = string.Empty;

    // The skeleton is what the pointer meets.
    protected override void Awake()
    {
        if (skeleton != null) skeleton.RaycastTarget = true;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (skeleton != null) skeleton.SetAnimation(0, animationName, true);
    }

    /// <summary>Leaving counts as a release over the button, then the rest animation plays once.</summary>
    public void OnPointerExit(PointerEventData eventData)
    {
        ExecuteEvents.Execute(GameObject, new PointerEventData(EventSystem.Current), ExecuteEvents.PointerUpHandler);
        if (skeleton != null) skeleton.SetAnimation(0, noneAnimationName, false);
    }
}

/// <summary>
/// A frame-rate label kept across scenes (the first one wins; a later one removes itself): it counts frames and
/// game time and, every 1 / <see cref="updateRate"/> seconds, shows the frames counted over the time passed; the
/// remainder of the time carries over.
/// </summary>
public class FrameCounter : Behaviour
{
    public const string LabelPrefix = "FPS : ";

    static FrameCounter() => Foundation.ResetRegistry.Register(nameof(FrameCounter), static () => instance = null);

    public static FrameCounter? instance;

    public Text? fpsLabel;
    public int frameCount;
    public float dt;
    public float fps;
    public int updateRate = 4;

    protected override void Start()
    {
        if (IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Update() => Count(Time.DeltaTime);

    /// <summary>One frame of <paramref name="delta"/> game seconds.</summary>
    public void Count(float delta)
    {
        frameCount++;
        dt += delta;
        if (updateRate > 0 && 1.0 / updateRate < dt)
        {
            fps = frameCount / dt;
            dt -= 1f / updateRate;
            frameCount = 0;
        }
        if (fpsLabel != null) fpsLabel.Content = LabelPrefix + fps.ToString("F0", CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>One second of game time after it starts, loads the scene after the active one in build order.</summary>
public class NextScene : Behaviour
{
    public const float Delay = 1f;

    protected override void Start() => Invoke(nameof(StartNextScene), StartNextScene, Delay);

    public void StartNextScene() => SceneManager.LoadScene(SceneManager.ActiveSceneIndex + 1);
}

/// <summary>A debugging aid: prints the screen-height ratios of its rectangle when it starts.</summary>
public class SkeletonScaler : Behaviour
{
    public const float ReferenceHeight = 750f;

    public RectTransform? rectTransform;
    public CanvasScaler? canvasScaler;

    protected override void Start()
    {
        rectTransform = Transform as RectTransform;
        float h = Screen.Height;
        var ratio = ReferenceHeight / h;
        var scaleY = rectTransform != null ? rectTransform.LocalScale.Y : 1f;
        Log.Info((h / ReferenceHeight).ToString(CultureInfo.InvariantCulture));
        Log.Info((ratio * (scaleY / ratio)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The screen rectangle (top-left origin) of world <paramref name="bounds"/> through the main camera.</summary>
    public static Rect BoundsToScreenRect(Bounds bounds)
    {
        var camera = Camera.Main;
        if (camera == null) return default;
        var p1 = camera.WorldToScreenPoint(new Vector3(bounds.Min.X, bounds.Max.Y, 0f));
        var p2 = camera.WorldToScreenPoint(new Vector3(bounds.Max.X, bounds.Min.Y, 0f));
        return new Rect(p1.X, Screen.Height - p1.Y, p2.X - p1.X, p1.Y - p2.Y);
    }
}

/// <summary>A debugging aid: prints the size of its sprite's bounds when it starts.</summary>
public class SpriteWorldUnits : Behaviour
{
    public SpriteRenderer? spriteRenderer;

    protected override void Awake() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void Start()
    {
        if (spriteRenderer == null) return;
        var size = spriteRenderer.Bounds.Size;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"({size.X}, {size.Y}, {size.Z})"));
    }
}

/// <summary>A debugging aid: prints every frame whether <see cref="col"/> holds the position of <see cref="t"/>.</summary>
public class CheckBounds : Behaviour
{
    public Collider2D? col;
    public Transform? t;

    protected override void Update()
    {
        if (col == null || t == null) return;
        var p = t.Position;
        Log.Info(col.OverlapPoint(new Vector2(p.X, p.Y)) ? "inside" : "outside");
    }
}

/// <summary>A component of the older menus without behaviour.</summary>
public class MouseOver : Behaviour
{
    protected override void Update()
    {
    }
}

/// <summary>A component of the older menus without behaviour.</summary>
public class ValueMap : Behaviour
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}

/// <summary>A component of the older menus without behaviour.</summary>
public class CustomScrollView : Behaviour
{
}

/// <summary>A component of the older menus without behaviour.</summary>
public class EndScreenManager : Behaviour
{
}

/// <summary>A component of the older menus without behaviour.</summary>
public class ScrollHandler : Behaviour
{
}
