using System.Numerics;
using Engine;
using Game.Foundation;

namespace Game.BattleUI;

/// <summary>
/// The shared button of the battle UI and the menus: a face (<see cref="mainImage"/>) over a darker base, an on
/// and an off state with a label and an action each, colours painted at run time, a grey look while not
/// interactable, a hover lift, a press dip and a release jump, and a looping bounce that calls for attention.
/// A skeleton button (a skeletal face) grows and loops its hover animation instead of lifting. The pointer
/// reaches it through the event system; menus and overlays also call the pointer steps directly. Every part
/// but the face and the base is optional, and each step skips what the button lacks.
/// </summary>
public class CustomButton : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>How far the face rises while hovered, and dips while pressed (UI units).</summary>
    public const float HoverLift = 3f;
    public const float PressDip = 7.5f;

    /// <summary>The press dip and the release jump: duration, jump height and hops.</summary>
    public const float PressDuration = 0.04f;
    public const float ReleaseJumpPower = 12f;
    public const int ReleaseJumps = 1;
    public const float ReleaseDuration = 0.1f;

    /// <summary>The hover scale of a skeleton button's parent.</summary>
    public const float SkeletonHoverScale = 1.1f;

    /// <summary>The attention bounce: its time unit (scaled by the speed), its dip, the height it rises to.</summary>
    public const float AttentionStep = 0.04f;
    public const float AttentionDip = 0.75f;
    public const float AttentionTop = 5f;

    /// <summary>How long the face takes back to rest when the bounce stops.</summary>
    public const float StopAttentionDuration = 0.1f;

    /// <summary>The skeleton face's hover loop and its resting loop.</summary>
    public const string HoverAnimation = "animation";
    public const string RestAnimation = "none";

    public Image? mainImage;
    public Text? defaultLabel;
    public Text? btn_txt;
    public Color fontColor = ButtonPalette.HoverText;
    public Shader? greyScaleShader;
    public Image? baseImage;

    public Color BLUE = ButtonPalette.Blue;
    public Color GREEN = ButtonPalette.Green;
    public Color YELLOW = ButtonPalette.Yellow;
    public Color RED = ButtonPalette.Red;
    public Color MUTED_GREEN = ButtonPalette.MutedGreen;
    public Color PURPLE = ButtonPalette.Purple;

    public Text? offLabel;
    public bool isSkeletonButton;

    /// <summary>Scaled on hover of a skeleton button.</summary>
    public Transform? parent;

    public SkeletonBehaviour? skeletonObject;
    public Sprite? pressedSprite;
    public Sprite? defaultSprite;

    /// <summary>Run on release in the on state and in the off state.</summary>
    public Action? defaultAction;
    public Action? offAction;

    public bool isOn = true;
    public bool isInteractable = true;

    /// <summary>The face's anchored y at start (its rest height).</summary>
    public float defaultPos;

    public bool isMouseDown;
    public bool isAttentive;
    public bool isMouseDragging;

    /// <summary>The grey material (made on first use) and the materials the base and the face had before.</summary>
    public Material? imageMat;
    public Material? baseOriginalMat;
    public Material? mainOriginalMat;

    /// <summary>The attention loop's re-arm timer.</summary>
    public TweenSequence seq;

    private RectTransform? Face => mainImage != null ? mainImage.RectTransform : null;

    // The pointer steps do nothing while the map is being dragged by touch or the button is not interactable.
    private bool Ignored => Globals.isTouchDragging || !isInteractable;

    protected override void Start()
    {
        // A skeleton face is what the pointer meets.
        if (isSkeletonButton && skeletonObject is UIAnimatedSkeleton face) face.RaycastTarget = true;
        if (mainImage == null) return;
        defaultPos = mainImage.RectTransform.AnchoredPosition.Y;
        defaultSprite = mainImage.Sprite;
    }

    protected override void OnDestroy() => seq.Kill();

    // ---------------- looks ----------------

    /// <summary>Switches the state: its labels, and the face and base painted <see cref="GREEN"/> (on) or <see cref="RED"/> (off).</summary>
    public void SetIsOn(bool val)
    {
        if (defaultLabel != null) defaultLabel.Enabled = val;
        if (btn_txt != null) btn_txt.Enabled = val;
        if (offLabel != null) offLabel.Enabled = !val;
        Paint(val ? GREEN : RED);
        isOn = val;
    }

    /// <summary>Paints the face <paramref name="color"/> and the base the same colour darkened.</summary>
    public void SetButtonColor(Color color) => Paint(color);

    private void Paint(Color color)
    {
        if (mainImage != null) mainImage.Color = color;
        if (baseImage != null) baseImage.Color = ButtonPalette.Shade(color);
    }

    /// <summary>
    /// Whether the button reacts to the pointer. With a grey shader the face and the base share one grey material
    /// (made on first use) while not interactable, and get their own materials back when interactable again.
    /// </summary>
    public void SetInteractable(bool val)
    {
        isInteractable = val;
        if (greyScaleShader == null) return;
        if (imageMat == null)
        {
            mainOriginalMat = mainImage != null ? mainImage.Material : null;
            baseOriginalMat = baseImage != null ? baseImage.Material : null;
            imageMat = new Material(greyScaleShader);
            SetMaterials(imageMat, imageMat);
        }
        if (val)
        {
            imageMat.SetFloat(Material.EffectAmountName, 0f);
            SetMaterials(mainOriginalMat, baseOriginalMat);
        }
        else
        {
            SetMaterials(imageMat, imageMat);
            imageMat.SetFloat(Material.EffectAmountName, 1f);
        }
    }

    private void SetMaterials(Material? face, Material? under)
    {
        if (mainImage != null) mainImage.Material = face;
        if (baseImage != null) baseImage.Material = under;
    }

    public bool GetInteractable() => isInteractable;

    public SkeletonBehaviour? GetSkeletonObject() => skeletonObject;

    /// <summary>Buttons that open a pop-up take it here; this one opens none.</summary>
    public void ShowPopUp(GameObject? popUp)
    {
    }

    // ---------------- pointer steps ----------------

    public void OnMouseEnter()
    {
        if (Ignored) return;
        MenuRequests.SetMissionButtonsPressable(false);
        if (isSkeletonButton)
        {
            if (defaultLabel != null) defaultLabel.Color = fontColor;
            if (btn_txt != null) btn_txt.Color = fontColor;
            if (parent != null) parent.LocalScale = new Vector3(SkeletonHoverScale);
            PlayFace(HoverAnimation);
            return;
        }
        if (!isAttentive) SetFace(defaultPos + HoverLift);
        if (isOn)
        {
            if (defaultLabel != null) defaultLabel.Color = fontColor;
            if (btn_txt != null) btn_txt.Color = fontColor;
        }
        else if (offLabel != null) offLabel.Color = fontColor;
    }

    public void OnMouseExit()
    {
        if (Ignored) return;
        MenuRequests.SetMissionButtonsPressable(true);
        if (isSkeletonButton)
        {
            if (defaultLabel != null) defaultLabel.Color = Color.White;
            if (btn_txt != null) btn_txt.Color = fontColor;
            if (parent != null) parent.LocalScale = Vector3.One;
            PlayFace(RestAnimation);
            if (pressedSprite != null && mainImage != null) mainImage.Sprite = defaultSprite;
        }
        else
        {
            if (isOn)
            {
                if (defaultLabel != null) defaultLabel.Color = Color.White;
                if (btn_txt != null) btn_txt.Color = fontColor;
            }
            else if (offLabel != null) offLabel.Color = Color.White;
            if (!isAttentive) SetFace(defaultPos);
        }
        isMouseDown = false;
    }

    public void OnMouseDown()
    {
        if (Ignored) return;
        MenuRequests.SetMissionButtonsPressable(false);
        if (isMouseDown) return;
        if (isSkeletonButton)
        {
            if (pressedSprite != null && mainImage != null) mainImage.Sprite = pressedSprite;
        }
        else if (!isAttentive && Face is { } face) face.TweenAnchorPosY(defaultPos - PressDip, PressDuration);
        isMouseDown = true;
    }

    public void OnMouseUp()
    {
        if (Ignored || isMouseDragging) return;
        MenuRequests.SetMissionButtonsPressable(true);
        if (!isMouseDown) return;
        if (isSkeletonButton)
        {
            if (pressedSprite != null && mainImage != null) mainImage.Sprite = defaultSprite;
        }
        else if (!isAttentive && Face is { } face) face.TweenJumpAnchorPos(Vector2.Zero, ReleaseJumpPower, ReleaseJumps, ReleaseDuration);
        try
        {
            if (isOn) defaultAction?.Invoke();
            else offAction?.Invoke();
        }
        finally
        {
            isMouseDown = false;
        }
    }

    /// <summary>A keyboard or gamepad press: a press and a release at once.</summary>
    public void Submit()
    {
        isMouseDown = true;
        OnMouseUp();
    }

    public void OnBeginDrag()
    {
        if (Ignored) return;
        isMouseDragging = true;
    }

    // The end of a drag always clears the flag, so a drag that ended while the button was greyed or the map was
    // being dragged cannot leave the button refusing every later release.
    public void OnEndDrag() => isMouseDragging = false;

    public void OnPointerEnter(PointerEventData eventData) => OnMouseEnter();

    public void OnPointerExit(PointerEventData eventData) => OnMouseExit();

    public void OnPointerDown(PointerEventData eventData) => OnMouseDown();

    public void OnPointerUp(PointerEventData eventData) => OnMouseUp();

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDrag();

    // A drag must land on the button itself for its start and end to reach it.
    public void OnDrag(PointerEventData eventData)
    {
    }

    public void OnEndDrag(PointerEventData eventData) => OnEndDrag();

    // ---------------- attention ----------------

    /// <summary>
    /// Bounces the face once and re-arms itself for ever: down by a little in speed × 0.04 s, a pause of
    /// (speed + 1) × 0.04 s, up to 5 in speed × 0.04 s, and the next bounce (4 × speed + 2) × 0.04 s after this
    /// call. Each call replaces the previous re-arm timer, so two loops never run side by side.
    /// </summary>
    public void CallForAttention(float speed)
    {
        if (!float.IsFinite(speed) || speed < 0f)
        {
            Log.WarningOnce("CustomButton.CallForAttention.speed", $"CustomButton.CallForAttention: speed {speed} is not 0 or more; 0 is used");
            speed = 0f;
        }
        isAttentive = true;
        SetFace(defaultPos);
        seq.Kill();
        if (Face is { } face)
        {
            Tween.Sequence()
                .Append(face.TweenAnchorPos(new Vector2(0f, defaultPos - AttentionDip), speed * AttentionStep))
                .AppendInterval((speed + 1f) * AttentionStep)
                .Append(face.TweenAnchorPos(new Vector2(0f, AttentionTop), speed * AttentionStep))
                .SetTarget(face);
        }
        seq = Tween.Sequence()
            .AppendInterval((4f * speed + 2f) * AttentionStep)
            .AppendCallback(() => CallForAttention(speed))
            .SetTarget(this);
    }

    /// <summary>Ends the attention loop: a bounce under way finishes and the face goes back to rest.</summary>
    public void StopAttention()
    {
        isAttentive = false;
        seq.Kill();
        if (Face is { } face) face.TweenAnchorPos(new Vector2(0f, defaultPos), StopAttentionDuration);
    }

    // ---------------- helpers ----------------

    private void SetFace(float y)
    {
        if (Face is { } face) face.AnchoredPosition = new Vector2(0f, y);
    }

    private void PlayFace(string animation)
    {
        if (skeletonObject == null) return;
        skeletonObject.SetAnimation(0, animation, true);
    }
}
