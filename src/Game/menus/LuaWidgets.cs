using System.Numerics;
using Engine;
using Game.LuaBridge;
using Game.Startup;

namespace Game.Menus;

/// <summary>Relays the start and the end of a drag on its object (a scrolling list, say) to Lua's listeners.</summary>
public class CFixGridRect : Behaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    private UIEvent m_OnBeginDragChange = new();
    private UIEvent m_OnEndDragChange = new();

    public UIEvent onBeginDragChange
    {
        get => m_OnBeginDragChange;
        set => m_OnBeginDragChange = value ?? new UIEvent();
    }

    public UIEvent onEndDragChange
    {
        get => m_OnEndDragChange;
        set => m_OnEndDragChange = value ?? new UIEvent();
    }

    public void OnBeginDrag(PointerEventData eventData) => m_OnBeginDragChange.Invoke();

    public void OnEndDrag(PointerEventData eventData) => m_OnEndDragChange.Invoke();

    // A drag must be taken on this object for its start and end to reach it.
    public void OnDrag(PointerEventData eventData)
    {
    }
}

/// <summary>Gives the raw image on its object the picture <see cref="imageName"/> when it wakes, unless it has one.</summary>
public class RawImageAssist : Behaviour
{
    public string imageName = string.Empty;

    protected override void Awake()
    {
        var image = GetComponent<RawImage>();
        if (image == null)
        {
            Helper.LogWarning("ImageAssist 找不到RawImage组件 " + GameObject.Name);
            return;
        }
        if (image.Texture != null) return;
        var texture = string.IsNullOrEmpty(imageName) ? null : HotResManager.ReadImage(imageName);
        if (texture != null) image.Texture = texture;
        else Helper.LogWarning("ImageAssist 找不到目标图片 " + GameObject.Name + "  " + imageName);
    }
}

/// <summary>Gives the text label on its object the game's font when it wakes and at every <see cref="Reflush"/>.</summary>
public class TextAssist : Behaviour
{
    public const string GameFont = "NotoSansSC-Black.otf";

    public string fontName = GameFont;

    protected override void Awake() => Reflush();

    /// <summary>Loads the game's font into a label that has none; without the font the default font chain draws the text.</summary>
    public void Reflush()
    {
        fontName = GameFont;
        var text = GetComponent<Text>();
        if (text == null)
        {
            Helper.LogWarning("TextAssist 找不到Text组件 " + GameObject.Name);
            return;
        }
        if (text.Font != null) return;
        var font = Helper.LoadResourceFont(fontName);
        if (font != null) text.Font = font;
        else Helper.LogWarning("TextAssist 找不到目标字体 " + GameObject.Name + "  " + fontName);
    }
}

/// <summary>
/// Sizes its rectangle to its content every frame: the preferred sizes of its labels plus the sizes of its other
/// rectangles, both directions summed over every item, plus the offsets; a locked direction keeps its size.
/// </summary>
public class ContentSizeFitter : Behaviour
{
    public List<Text> textUI = new();
    public List<RectTransform> miscContent = new();
    public float offsetX;
    public float offsetY;
    public bool lockX;
    public bool lockY;
    public RectTransform? rectTransform;
    public float preferredWidth;
    public float preferredHeight;

    protected override void Awake() => rectTransform = GameObject.Transform as RectTransform;

    protected override void Update() => SetSize();

    public void SetSize()
    {
        if (rectTransform == null) return;
        float w = 0f, h = 0f;
        foreach (var text in textUI)
        {
            if (text == null) continue;
            w += text.PreferredWidth;
            h += text.PreferredHeight;
        }
        foreach (var rect in miscContent)
        {
            if (rect == null) continue;
            var size = rect.Rect.Size;
            w += size.X;
            h += size.Y;
        }
        preferredWidth = w;
        preferredHeight = h;
        var current = rectTransform.Rect.Size;
        var width = lockX ? current.X : preferredWidth + offsetX;
        var height = lockY ? current.Y : preferredHeight + offsetY;
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        rectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
    }
}

/// <summary>
/// Re-sends the pointer's down, up and click (with a submit first) to the object really on top under the
/// pointer, when that is not the object the event is already meant for.
/// </summary>
public class UIButtonEventDown : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<RaycastResult> hits = new();

    public void OnPointerDown(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerDownHandler);

    public void OnPointerUp(PointerEventData eventData) => Pass(eventData, ExecuteEvents.PointerUpHandler);

    public void OnPointerClick(PointerEventData eventData)
    {
        Pass(eventData, ExecuteEvents.SubmitHandler);
        Pass(eventData, ExecuteEvents.PointerClickHandler);
    }

    /// <summary>Casts anew and sends the event to the topmost hit when it differs from the event's own hit; answers whether it sent.</summary>
    public bool Pass<T>(PointerEventData eventData, EventFunction<T> handler) where T : class, IEventSystemHandler
    {
        var events = EventSystem.Current;
        if (events == null || eventData == null) return false;
        hits.Clear();
        events.RaycastAll(eventData, hits);
        if (hits.Count == 0) return false;
        var top = hits[0].GameObject;
        if (top == null || ReferenceEquals(top, eventData.PointerCurrentRaycast.GameObject)) return false;
        ExecuteEvents.Execute(top, eventData, handler);
        return true;
    }
}
